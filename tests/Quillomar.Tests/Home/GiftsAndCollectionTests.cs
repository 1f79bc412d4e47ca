/*
 * Checks which ball a streak gift can give and how the collection window shows, blinks and wears
 * the sets. Each test writes a save through the harness's store before the home screen starts,
 * drives the scenes by clicks, keys and frames, then reads the store and the objects back. Balls
 * belong to sets by threes: set s holds balls 3s, 3s + 1 and 3s + 2. The tests that open the gift
 * box start from a full streak row and let the arrival chain end before they look at the result.
 */
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;
using Quillomar.Tests.Harness;
using Quillomar.Tests.Play;
using static Quillomar.Tests.Home.HomeKit;

namespace Quillomar.Tests.Home;

public sealed class GiftsAndCollectionTests
{
    private const string Collection = "Canvas_Collection/CollectionWindow";
    private static string SetItem(int s) => $"{Collection}/Sets/Viewport/Content/Items/Set{s}";

    /// <summary>
    /// Writes one key per ball; the tests read ownership back by the key's presence. It is called
    /// from a before hook, so the game finds the balls when it starts.
    /// </summary>
    private static void Own(GameHarness g, params int[] ids)
    {
        foreach (var id in ids) g.App.Store.SetInt(SaveKeys.Ball(id), 1);
    }

    /// <summary>
    /// The draw takes four ids from the lowest missing one up and leaves out those owned or above
    /// 20. With 0 to 5 and 7 owned the four are 6, 7, 8 and 9, and 7 drops out. With 0 to 18 owned
    /// only 19 and 20 remain, and with all 21 owned the result is -1.
    /// </summary>
    public static TheoryData<int[], int[]> Draws => new()
    {
        // balls owned, the balls a gift can be
        { new[] { 0, 1, 2 }, new[] { 3, 4, 5, 6 } },
        { new[] { 0, 1, 2, 3, 4, 5, 7 }, new[] { 6, 8, 9 } },
        { Enumerable.Range(0, 19).ToArray(), new[] { 19, 20 } },
        { Enumerable.Range(0, 20).ToArray(), new[] { 20 } },
        { Enumerable.Range(0, 21).ToArray(), new[] { -1 } },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void AGiftIsOneOfTheFourLowestBallsNotOwnedAndNeverAboveTwenty(int[] owned, int[] possible)
    {
        using var h = AtHome(3, before: g => { g.DailyTaken(); Own(g, owned); });
        var seen = new HashSet<int>();
        // A draw is random, so many are taken: the set must end up with every possible id and
        // nothing else, and 300 tries for at most four ids leave little room to miss one.
        for (int i = 0; i < 300; i++) seen.Add(GiftManager.getBallId());
        Assert.Equal(possible.Order(), seen.Order());
    }

    /// <summary>A home screen whose streak row is full: the gift box opens by itself.</summary>
    private static GameHarness FullRow(Action<GameHarness> before) => AtHome(4, before: g =>
    {
        g.DailyTaken();
        g.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 3);
        g.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 3);
        before(g);
    });

    private static void OpenTheBox(GameHarness h)
    {
        WaitFor(h, Gift, 600);
        // The window being up is not enough; the click waits until the manager reports that a gift
        // can be taken.
        h.Until(() => h.World.FindObjectOfType<GiftManager>()!.canGetGift, 120, "the box idles");
        h.Click(Gift + "/GiftButton");
    }

    [Fact]
    public void WithEveryGiftBallOwnedAFullRowGivesCoinsAndStillStartsANewRow()
    {
        using var h = FullRow(g => Own(g, Enumerable.Range(0, 21).ToArray()));
        int coins = h.App.Store.GetInt(SaveKeys.Coins);
        OpenTheBox(h);
        Assert.Equal(coins + GiftManager.FullCollectionCoins, h.App.Store.GetInt(SaveKeys.Coins));
        ChainEnds(h, 600);
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.TotalBalls)); // no ball was given
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.CurrentStreakProgress));
        Assert.False(Open(h, Gift));
    }

    [Theory]
    [InlineData(1, false)] // the draw gives a ball of set 3
    [InlineData(2, true)] // the draw gives ball 8
    public void TheThirdBallOfASetMakesItBlinkAndWearingItStopsTheAlertAndDressesTheNextLevelsBall(int seed, bool completes)
    {
        // Balls 0..5 and 6, 7 owned: the only ball a gift can complete set 2 with is 8 (or start set 3).
        using var h = FullRow(g => Own(g, 0, 1, 2, 3, 4, 5, 6, 7));
        var collections = h.World.FindObjectOfType<Collections_System>()!;
        var bar = h.World.FindObjectOfType<BotBar_Controller>()!;
        // Seeded after start-up, so random numbers used on the way to the home screen cannot shift
        // the draw.
        GameRandom.InitState(seed);
        OpenTheBox(h);
        ChainEnds(h, 600);
        // With 0 to 7 owned the draw is among 8 to 11. Single fails both when no ball came and
        // when more than one did.
        int got = Enumerable.Range(8, 4).Single(id => h.App.Store.HasKey(SaveKeys.Ball(id)));
        Assert.True(bar.IsPulsing(BotBar_Controller.CollectionButton));
        // Each seed's draw is fixed, so a row cannot drift to the other case unnoticed.
        Assert.Equal(completes, got == 8);
        if (!completes)
        {
            // Balls 9 to 11 belong to set 3, so the button pulses for the new ball but no set is
            // named.
            Assert.Equal(-1, collections.alarmID);
            return; // set 2 is not complete yet
        }
        Assert.Equal(2, collections.alarmID);

        h.Click($"Canvas_Home/BotBarBack/BotBar/Button{BotBar_Controller.CollectionButton}");
        h.Seconds(1f);
        Assert.True(Open(h, Collection));
        Assert.True(h.Object(SetItem(2)).GetComponent<Quillomar.Engine.Animation.Animation>()!.IsPlaying("clip"));
        h.Click(SetItem(2));
        Assert.Equal(2, h.App.Store.GetInt(SaveKeys.CurrBallSet));
        Assert.Equal(-1, collections.alarmID);
        Assert.False(bar.IsPulsing(BotBar_Controller.CollectionButton));

        h.NextFrame(i => i.TapKey(Key.Escape));
        h.Frames(20);
        Assert.False(Open(h, Collection));
        var e = PlayKit.Enter(h);
        // Slot 0 wears the set's first ball and slot 2 its third: 2 × 3 + 0 = 6 and 2 × 3 + 2 = 8.
        Assert.Same(BallSkins.Get(6), e.playerSkins[0]);
        Assert.Same(BallSkins.Get(8), e.playerSkins[2]);
    }

    [Fact]
    public void ASetNotYetCompleteShowsHowToCompleteItAndIsNotWorn()
    {
        // Balls 3 and 4 are two thirds of set 1, which lacks ball 5; that is the slot Ball2 below.
        using var h = AtHome(4, before: g => { g.DailyTaken(); Own(g, 3, 4); });
        h.SettleHome();
        h.Click($"Canvas_Home/BotBarBack/BotBar/Button{BotBar_Controller.CollectionButton}");
        h.Seconds(1f);
        // Sets 0, 7 and 9 are owned from the first run; set 1 misses its third ball.
        foreach (var s in new[] { 0, 7, 9 }) Assert.True(Collections_System.hasSet(s), $"set {s}");
        Assert.False(Collections_System.hasSet(1));
        var picture = h.Object(SetItem(1) + "/Ball2/Picture").GetComponent<Quillomar.Engine.UI.Image>()!;
        Assert.False(picture.Enabled);
        h.Click(SetItem(1));
        h.Seconds(0.4f);
        Assert.True(Open(h, Collection + "/HelpWindow"));
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.CurrBallSet));
        // Its button closes the help; the close button the collection, and the bar's button follows.
        h.Click(Collection + "/HelpWindow/Panel/OkButton");
        h.Seconds(0.4f);
        Assert.False(Open(h, Collection + "/HelpWindow"));
        Assert.True(Open(h, Collection));
        h.Click(Collection + "/CloseButton");
        h.Seconds(0.6f);
        Assert.False(Open(h, Collection));
        Assert.False(h.World.FindObjectOfType<BotBar_Controller>()!.IsPressed(BotBar_Controller.CollectionButton));
        // Opened again, the back key closes it.
        h.Click($"Canvas_Home/BotBarBack/BotBar/Button{BotBar_Controller.CollectionButton}");
        h.Seconds(1f);
        h.NextFrame(i => i.TapKey(Key.Escape));
        h.Frames(20);
        Assert.False(Open(h, Collection));
        Assert.False(h.World.FindObjectOfType<BotBar_Controller>()!.IsPressed(BotBar_Controller.CollectionButton));
    }

    [Fact]
    public void TheFirstRunOwnsTheFirstSetAndEverySecondSetFromSevenAndWearsTheFirst()
    {
        using var h = AtHome(0);
        // Sets 0, 7 and 9 as ids: 7 × 3 gives 21 to 23 and 9 × 3 gives 27 to 29. Set 8, from 24 to
        // 26, is not owned, nor is 20, the highest ball a gift can give.
        foreach (var id in new[] { 0, 1, 2, 21, 22, 23, 27, 28, 29 }) Assert.True(h.App.Store.HasKey(SaveKeys.Ball(id)), $"ball {id}");
        foreach (var id in new[] { 3, 20, 24, 26 }) Assert.False(h.App.Store.HasKey(SaveKeys.Ball(id)), $"ball {id}");
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.CurrBallSet));
        // The nine balls owned from the start are not counted in TotalBalls.
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.TotalBalls));
    }
}
