/*
 * Checks the star row on the home screen: how long a new row is, how it fills after a win, how it
 * empties after a lost attempt, and how a full row leads to the gift box. Some tests seed the
 * objective and progress and arrive home directly; others start in a level and return by winning
 * or leaving, since the arrival animates the difference. Stars turns the visible row into a short
 * text, so a test can compare what is drawn with the numbers in the store.
 */
using Quillomar.Autoplay;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;
using Quillomar.Tests.Harness;
using Quillomar.Tests.Play;
using static Quillomar.Tests.Home.HomeKit;

namespace Quillomar.Tests.Home;

public sealed class StreakSystemTests
{
    private static StreakSystem Streak(GameHarness h) => h.World.FindObjectOfType<StreakSystem>()!;

    /// <summary>Which home stars show, "*" earned and "o" empty.</summary>
    private static string Stars(GameHarness h)
    {
        var s = Streak(h);
        // Hidden children are skipped, so the length of the text is also the row's objective:
        // "*oo" means one star of three.
        return string.Concat(s.starsParent!.Children.Where(c => c.GameObject.ActiveSelf)
            .Select(c => c.GameObject.GetComponent<Image>()!.sprite == s.starStates[1] ? '*' : 'o'));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(19, 3)]
    [InlineData(20, 4)]
    [InlineData(29, 4)]
    [InlineData(30, 5)]
    [InlineData(45, 5)]
    public void ANewRowNeedsMoreStarsAsTheCollectionGrows(int totalBalls, int objective)
    {
        // No objective is stored, so the arrival has to choose one from the number of balls. The
        // rows sit on both sides of the steps: 19 gives 3, 20 gives 4, 29 gives 4 and 30 gives 5.
        using var h = AtHome(3, before: g => { g.DailyTaken(); g.App.Store.SetInt(SaveKeys.TotalBalls, totalBalls); });
        ChainEnds(h);
        Assert.Equal(objective, h.App.Store.GetInt(SaveKeys.CurrentStreakObjective));
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.CurrentStreakProgress));
        Assert.Equal(new string('o', objective), Stars(h));
    }

    [Fact]
    public void ARowInProgressKeepsItsObjectiveAndThePlayWindowShowsIt()
    {
        using var h = AtHome(3, before: g =>
        {
            g.DailyTaken();
            // A new row at 25 balls would need 4 stars. The expected 3 therefore shows that the
            // stored objective is kept while a row is under way.
            g.App.Store.SetInt(SaveKeys.TotalBalls, 25);
            g.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 3);
            g.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 1);
        });
        ChainEnds(h);
        Assert.Equal(3, h.App.Store.GetInt(SaveKeys.CurrentStreakObjective));
        Assert.Equal("*oo", Stars(h)); // replayed from empty on a plain arrival
        var b = BoostersScript.instance!;
        var s = Streak(h);
        Assert.Equal(1 / 3f, b.streakBar!.size, 3);
        var row = b.streakStarsParent!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<Image>()!.sprite).ToArray();
        Assert.Equal(new[] { s.starStates[1], s.starStates[0], s.starStates[0] }, row);
    }

    [Fact]
    public void WinningTheLastStarOfARowFillsItOpensTheGiftAndStartsANewRow()
    {
        var (h, e) = PlayKit.Playing(level: 3, before: g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 3);
            g.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 2);
        });
        // A deconstructed pair cannot be declared with using, so the harness gets a second name
        // that disposes it at the end of the test.
        using var _ = h;
        // The level is marked as ended by hand, so the win can be run without playing any moves.
        LevelEngine.LevelEnded = true;
        e.LevelDone();
        h.Until(() => e.canLoadHome, 600, "results");
        e.LoadHome();
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0 && Gm(h) is { initialized: true }, 300, "home");
        Assert.Equal("**o", Stars(h)); // the state before the newest star
        h.Seconds(1.5f);
        // The bar runs from 2 / 3, about 0.667, up to 1. Both limits lie strictly inside, so the
        // sample must fall during the fill.
        Assert.InRange(Streak(h).bar!.size, 0.67f, 0.99f); // the third star fills over a second
        WaitFor(h, Gift);
        Assert.Equal("***", Stars(h));
        var gift = h.World.FindObjectOfType<GiftManager>()!;
        // The click has to wait until the box accepts it.
        h.Until(() => gift.canGetGift, 120, "the box idles");
        h.Click(Gift + "/GiftButton");
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.TotalBalls));
        // Range(3, 4) means four ids starting at 3, so 3 to 6. Exactly one of them must have been
        // stored.
        Assert.Single(Enumerable.Range(3, 4), id => h.App.Store.HasKey(SaveKeys.Ball(id)));
        ChainEnds(h, 600);
        Assert.False(Open(h, Gift));
        // With a single ball owned, the new row is still below the step at 20 and needs 3 stars
        // again.
        Assert.Equal(3, h.App.Store.GetInt(SaveKeys.CurrentStreakObjective));
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.CurrentStreakProgress));
        Assert.Equal("ooo", Stars(h));
    }

    [Fact]
    public void LeavingAFrontierAttemptLosesTheRowStarByStarDownToASliver()
    {
        var (h, e) = PlayKit.Playing(level: 3, before: g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 3);
            g.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 2);
        });
        using var _ = h;
        // The key exists while the attempt is open, before anything has been lost.
        Assert.True(h.App.Store.HasKey(SaveKeys.RiskedStreak));
        e.ExitLevel();
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0 && Gm(h) is { initialized: true }, 300, "home");
        // The stars go one by one, from the last to the first.
        var seen = new List<string>();
        // The wait condition doubles as a recorder: at each check it notes the row if it differs
        // from the last one noted, and it ends with the arrival chain. A skipped or repeated state
        // would change the list.
        h.Until(() =>
        {
            var now = Stars(h);
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            return Gm(h).ChainDone;
        }, 300, "the end of the arrival");
        Assert.Equal(new[] { "**o", "*oo", "ooo" }, seen);
        // The emptied bar stops at a small floor and not at zero, even though the stored progress
        // is 0.
        Assert.Equal(StreakSystem.HomeBarFloor, Streak(h).bar!.size, 3);
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.CurrentStreakProgress));
        Assert.Equal(3, h.App.Store.GetInt(SaveKeys.CurrentStreakObjective));
    }

    [Fact]
    public void AFullRowNeverClearedOpensTheGiftAgainOnTheNextArrival()
    {
        using var h = AtHome(3, before: g =>
        {
            g.DailyTaken();
            g.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 3);
            g.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 3);
        });
        WaitFor(h, Gift, 600);
        ComeBack(h, Wednesday.AddMinutes(5)); // the game closed before the box was opened
        WaitFor(h, Gift, 600);
        h.SettleHome();
        // The box came up on both arrivals, yet only one ball is counted: the visit that ended
        // with the box unopened gave nothing.
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.TotalBalls));
    }
}
