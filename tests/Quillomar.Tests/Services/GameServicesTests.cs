/*
 * Covers the way of achievements and scores from the game to the player. Reports go in through the
 * static PlayGamesScript, either from a game action such as a won level or directly from a test,
 * and Flush is called before the results are read from the client, h.App.GameServices. The tests
 * look at both ends: PlayGamesScript.Reports for what was sent, and the client, the toast and the
 * two windows for what came of it. Restarting the same harness shows what is kept between runs,
 * and signing out shows what is dropped.
 */
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;
using Quillomar.Platform;
using Quillomar.Services;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Services;

/// <summary>The achievements and the leaderboard as the player meets them: won levels, the settings, the client's screens.</summary>
public sealed class GameServicesTests
{
    private const string Panel = "Settings/Canvas_Settings/SettingsWindow/Panel";
    private const string Gear = "Canvas_SettingsButton/SettingsButton";
    private const string Achievements = "Canvas_GameServices/AchievementsWindow";
    private const string Leaderboard = "Canvas_GameServices/LeaderboardWindow";

    private static GameHarness Home()
    {
        return GameHarness.AtRest();
    }

    /// <summary>
    /// Ends a level without playing it. The coins and the ended flag are static on LevelEngine and
    /// are set first, so that LevelDone runs with them in place.
    /// </summary>
    private static void Win(LevelEngine e, int coins)
    {
        LevelEngine.Artefacts = coins;
        LevelEngine.LevelEnded = true;
        e.LevelDone();
    }

    [Fact]
    public void WinningTheFirstLevelPostsScoreOneUnlocksTheFirstAchievementAndShowsItOnce()
    {
        var (h, e) = Playing(level: 0);
        // The harness arrives inside a tuple, which cannot be declared with using, so this second
        // name is there to dispose it at the end of the test.
        using var _ = h;
        // Empties the log so that the checks below see only what this win reports.
        PlayGamesScript.ClearReports();
        Win(e, 0);
        // The level's index starts at 0 but the score counts levels finished, so winning level 0
        // posts 1. It must also be the last report of the win.
        Assert.Equal(new PlayGamesScript.Report(GPGSIds.leaderboard_progress_leader, 1, true), PlayGamesScript.Reports[^1]);
        Assert.All(PlayGamesScript.Reports.Where(r => GPGSIds.CoinAchievements.Contains(r.Id)), r => Assert.Equal(0, r.Value));
        h.App.GameServices.Flush();
        h.Frames(2);
        Assert.Equal("Achievement unlocked!", NotificationToast.instance!.Current?.Title);
        Assert.Equal("Newbie", NotificationToast.instance!.Current?.Message);

        h.Restart();
        // Taken from the harness again after the restart, so the values below are those the new
        // run has, not those of an object from before.
        var client = h.App.GameServices;
        Assert.True(client.Achievements.Single(a => a.Info.Id == GPGSIds.achievement_newbie).Unlocked);
        // The one win moves the next achievement along by a step as well, while the first is
        // unlocked outright.
        Assert.Equal(1, client.Achievements.Single(a => a.Info.Id == GPGSIds.achievement_rookie).Steps);
        Assert.Equal(1, Assert.Single(client.Scores(GPGSIds.leaderboard_progress_leader)).Score);
        h.Frames(3);
        Assert.Null(NotificationToast.instance!.Current); // not told again after a restart
    }

    [Fact]
    public void AnEmptyLeaderboardSaysHowToScoreAndShowsNoEmptyList()
    {
        using var h = Home();
        h.Click(Gear);
        h.Click(Panel + "/ServicesRow/LeaderboardsButton");
        h.Frames(10);
        Assert.Equal("Finish a level to post your first score.", TextOf(h, Leaderboard + "/Panel/Best"));
        Assert.False(Shown(h, Leaderboard + "/Panel/Scores"));
    }

    [Fact]
    public void TheSettingsOpenTheAchievementsAndTheLeaderboardWithThePlayersProgress()
    {
        using var h = Home();
        // Progress is reported directly so that the numbers on screen are known: 2 steps of the 5
        // this achievement needs, then the scores 4 and 9.
        PlayGamesScript.IncrementAchievement(GPGSIds.achievement_rookie, 2);
        PlayGamesScript.AddScoreToLeaderboards(GPGSIds.leaderboard_progress_leader, 4);
        PlayGamesScript.AddScoreToLeaderboards(GPGSIds.leaderboard_progress_leader, 9);
        h.App.GameServices.Flush();
        h.Click(Gear);
        h.Click(Panel + "/ServicesRow/AchievementsButton");
        h.Frames(10);
        var list = h.Object(Achievements + "/Panel/List/Viewport/Content");
        // There is a row for each achievement, locked or not: 25 here, although the summary says
        // that none is unlocked, as 2 steps of 5 are not enough.
        Assert.Equal(25, list.Transform.ChildCount);
        // Rows carry the achievement's id as their object name, which is what lets a path find
        // one.
        var rookie = h.Object(Achievements + "/Panel/List/Viewport/Content/" + GPGSIds.achievement_rookie);
        Assert.Equal("2 / 5", rookie.Transform.Find("Count")!.GameObject.GetComponent<Text>()!.text);
        Assert.Equal("0 of 25 unlocked", TextOf(h, Achievements + "/Panel/Summary"));

        h.Click(Achievements + "/Panel/CloseButton");
        h.Frames(10);
        h.Click(Panel + "/ServicesRow/LeaderboardsButton");
        h.Frames(10);
        Assert.Equal("Your best: level 9", TextOf(h, Leaderboard + "/Panel/Best"));
        // The header shows the higher score only, while the list keeps both that were posted.
        Assert.Equal(2, h.Object(Leaderboard + "/Panel/Scores/Viewport/Content").Transform.ChildCount);
        Assert.Equal("Progress Leaders", TextOf(h, Leaderboard + "/Panel/BoardTitle"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheScreensCloseWithTheBackKeyBackToTheSettings(bool pad)
    {
        using var h = Home();
        h.Click(Gear);
        h.Click(Panel + "/ServicesRow/AchievementsButton");
        h.Frames(10);
        Assert.Same(h.Object(Achievements), UiWindows.Top);
        // One press closes one window: the list goes and the settings under it stay, until a later
        // press of their own closes them.
        Back(h, pad);
        h.Frames(15);
        Assert.False(Shown(h, Achievements));
        Assert.True(Shown(h, "Settings/Canvas_Settings/SettingsWindow"));
        h.Click(Panel + "/ServicesRow/LeaderboardsButton");
        h.Frames(10);
        Back(h, pad);
        h.Frames(15);
        Assert.False(Shown(h, Leaderboard));
        Back(h, pad);
        h.Frames(15);
        Assert.False(Shown(h, "Settings/Canvas_Settings/SettingsWindow"));
    }

    private static void Back(GameHarness h, bool pad)
    {
        // Tap takes a key and a pad button, and just one of them is given; the other is null.
        h.Tap(pad ? null : Quillomar.Engine.Input.Key.Escape, pad ? Quillomar.Engine.Input.PadButton.B : null);
    }

    [Fact]
    public void ASignOutHoldsAcrossARestartAndTheScreensOfferASignIn()
    {
        using var h = Home();
        h.Click(Gear);
        h.Click(Panel + "/ConnectButton");
        h.Frames(5);
        h.Click("Settings/Canvas_Settings/SignOutWindow/SignOutButton");
        Assert.False(PlayGamesScript.CheckIfConnected());
        // Flushed before the restart, so that the new run finds the sign-out already saved.
        h.App.GameServices.Flush();

        h.Restart();
        h.Settle();
        Assert.False(PlayGamesScript.CheckIfConnected());
        PlayGamesScript.IncrementAchievement(GPGSIds.achievement_collector_i, 1); // dropped while signed out
        h.Click(Gear);
        Assert.Equal("Game services: not signed in", TextOf(h, Panel + "/ConnectButton/Text"));
        h.Click(Panel + "/ServicesRow/AchievementsButton");
        h.Frames(10);
        Assert.True(Shown(h, Achievements + "/Panel/SignedOut"));
        Assert.False(Shown(h, Achievements + "/Panel/List/Viewport/Content"));

        // The sign-in happens inside the open window, which must swap its offer for the full list
        // without being closed and opened again.
        h.Click(Achievements + "/Panel/SignedOut/SignInButton");
        Assert.True(PlayGamesScript.CheckIfConnected());
        Assert.False(Shown(h, Achievements + "/Panel/SignedOut"));
        Assert.Equal(25, h.Object(Achievements + "/Panel/List/Viewport/Content").Transform.ChildCount);
        // Still 0 after signing in: a report made while signed out is not held back and sent
        // later.
        Assert.Equal(0, h.App.GameServices.Achievements.Single(a => a.Info.Id == GPGSIds.achievement_collector_i).Steps);
        Assert.Equal("Game services: signed in", TextOf(h, Panel + "/ConnectButton/Text"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ABallUnlockedCountsForTheCollectorAchievementsOnlyWhileSignedIn(bool signedIn, int steps)
    {
        using var h = Home();
        // The harness starts signed in, so only the other case needs a call.
        if (!signedIn) PlayGamesScript.Authenticate(false);
        PlayGamesScript.ClearReports();
        // Inactive objects are searched too, so the collection is found even while its screen is
        // closed.
        h.World.FindObjectOfType<Collections_System>(includeInactive: true)!.UnlockNewBall(7);
        // Signed in, the one ball reports to each collector achievement, in the order of that
        // list; signed out, no report is even logged.
        Assert.Equal(signedIn ? GPGSIds.CollectorAchievements : [], PlayGamesScript.Reports.Select(r => r.Id));
        h.App.GameServices.Flush();
        Assert.Equal(steps, h.App.GameServices.Achievements.Single(a => a.Info.Id == GPGSIds.achievement_collector_i).Steps);
    }
}
