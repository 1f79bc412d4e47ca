/*
 * Checks how coins enter and leave the stored purse and how the home screen's coin counter
 * follows. Tests reach the home through Quiet, call the reward component on the top bar directly,
 * then compare the store with the counter text. The two may differ for a while: a reward is saved
 * at once but counted up later, whereas spending shows by the next frame.
 */
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Home.HomeKit;

namespace Quillomar.Tests.Home;

public sealed class RewardGiverTests
{
    private const string Counter = "Canvas_BotTop_Bars/TopBar/Coins/CoinsText";

    /// <summary>
    /// The caller's setup runs after DailyTaken, so whatever it stores wins. It also runs before
    /// the home is up, which lets a test seed the purse the counter starts from.
    /// </summary>
    private static GameHarness Quiet(Action<GameHarness>? before = null)
    {
        var h = AtHome(3, before: g => { g.DailyTaken(); before?.Invoke(g); });
        ChainEnds(h);
        return h;
    }

    private static UI_RewardGiver Giver(GameHarness h) => h.Object("Canvas_BotTop_Bars").GetComponent<UI_RewardGiver>()!;
    private static string Shown(GameHarness h) => h.Object(Counter).GetComponent<Text>()!.text;

    [Fact]
    public void ARewardIsStoredAtOnceAndTheCounterCountsUpAfterTheBurst()
    {
        using var h = Quiet(g => g.App.Store.SetInt(SaveKeys.Coins, 40));
        Giver(h).GetReward(0, 100, 1.6f);
        Assert.Equal(140, h.App.Store.GetInt(SaveKeys.Coins));
        h.Seconds(2.7f); // delay + burst: the counter has not moved yet
        Assert.Equal("40", Shown(h));
        h.Seconds(0.5f);
        int mid = int.Parse(Shown(h));
        // Both ends are excluded, so a counter that jumps straight from 40 to 140 fails here.
        Assert.InRange(mid, 41, 139);
        h.Seconds(0.7f);
        Assert.Equal("140", Shown(h));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(500, 10)]
    public void TheBurstShowsOneIconPerCoinUpToAllOfThem(int amount, int icons)
    {
        using var h = Quiet();
        var holder = Giver(h).refs[0].parent!.Transform;
        Giver(h).GetReward(0, amount, 0);
        Assert.Equal(10, holder.ChildCount);
        // The holder keeps ten icons whatever the amount: 3 coins leave seven inactive, 500 light
        // all ten.
        Assert.Equal(icons, holder.Children.Count(c => c.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(-500)]
    public void SpendingTakesTheAmountWhateverItsSignAndShowsItAtOnce(int amount)
    {
        using var h = Quiet(g => g.App.Store.SetInt(SaveKeys.Coins, 700));
        Giver(h).SpendCurrency(0, amount, 3f);
        // Either sign gives 700 - 500 = 200.
        Assert.Equal(200, h.App.Store.GetInt(SaveKeys.Coins));
        h.Frames(1);
        Assert.Equal("200", Shown(h));
    }

    [Theory]
    [InlineData(false, 345, 345)] // the purse's former key seeds a missing purse
    [InlineData(true, 345, 12)]   // a purse that exists is left alone
    public void ThePursesFormerKeySeedsAMissingPurseOnce(bool hasPurse, int artefacts, int expected)
    {
        using var h = Quiet(g =>
        {
            g.App.Store.SetInt(SaveKeys.LegacyArtefacts, artefacts);
            // Deleting the key makes the purse absent, which is not the same as holding zero.
            if (hasPurse) g.App.Store.SetInt(SaveKeys.Coins, 12);
            else g.App.Store.DeleteKey(SaveKeys.Coins);
        });
        Assert.Equal(expected, h.App.Store.GetInt(SaveKeys.Coins));
        Assert.Equal(expected.ToString(), Shown(h));
    }
}
