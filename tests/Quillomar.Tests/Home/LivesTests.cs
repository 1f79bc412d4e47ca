/*
 * Checks the stock of lives: losing and refilling, the countdown to the next life, unlimited
 * lives, the reminder and the windows around them. The tests write a saved state, start the game
 * on it, and compare LivesManager, the store, the pending notifications and the texts on screen.
 * Frames run the game but do not move the wall clock that stamps are measured against; a test
 * advances that itself, then runs 1.1 seconds of frames so that the once-a-second check sees the
 * new time. A life takes 1800 seconds, the stock holds five, and a stamp of "0" means no timer.
 */
using System.Globalization;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Home;

public sealed class LivesTests
{
    private const string LivesWindow = "Canvas_Lives/LivesWindow";
    private const string UnlimitedWindow = "Canvas_Lives/UnlimitedWindow";
    private const string PlayWindow = "Canvas_Boosters/Windows/PlayWindow";
    private const string TopBar = "Canvas_BotTop_Bars/TopBar";

    /// <summary>A game past the consent windows, on the home screen.</summary>
    private static GameHarness Started(Action<GameHarness>? beforeRestart = null)
    {
        // The first instance gives access to the store; what is written there, by beforeRestart
        // too, is what the game finds when Restart starts it again.
        var h = new GameHarness();
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.DailyTaken();
        beforeRestart?.Invoke(h);
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        h.SettleHome();
        return h;
    }

    private static LivesManager Lives(GameHarness h) => h.World.FindObjectOfType<LivesManager>()!;
    private static double Now(GameHarness h) => h.Clock.UnixSeconds();
    private static string TextOf(GameHarness h, string path) => h.Object(path).GetComponent<Text>()!.text;

    /// <summary>
    /// The stored moment minus the wall clock, so negative once it has passed. A stamp that does
    /// not parse fails the test with its key and text.
    /// </summary>
    private static double StampLeft(GameHarness h, string key)
    {
        Assert.True(TimeStamp.TryParse(h.App.Store.GetString(key), out var at), $"{key} = '{h.App.Store.GetString(key)}'");
        return at - Now(h);
    }

    /// <summary>Writes a lives state as a previous run would have left it.</summary>
    private static void Saved(GameHarness h, int lives, string resetStamp, string unlimitedStamp = "0")
    {
        var s = h.App.Store;
        // Marks the installation as already set up; after a first start this key is 1 and the
        // stock is five, whatever count a test wanted.
        s.SetInt(SaveKeys.LivesFirstTime, 1);
        s.SetInt(SaveKeys.LivesCurrent, lives);
        s.SetInt(SaveKeys.LivesExtraSlots, 0);
        s.SetString(SaveKeys.LivesResetTimestamp, resetStamp);
        s.SetString(SaveKeys.LivesUnlimitedTimestamp, unlimitedStamp);
    }

    /// <summary>
    /// Counted from the harness clock at the time of the call, so advancing the clock afterwards
    /// shortens the wait.
    /// </summary>
    private static string In(GameHarness h, double seconds) => TimeStamp.Format(Now(h) + seconds);

    [Fact]
    public void AFreshInstallationHasFiveLivesAndNoTimer()
    {
        using var h = Started();
        var s = h.App.Store;
        Assert.Equal(5, s.GetInt(SaveKeys.LivesCurrent));
        Assert.Equal("0", s.GetString(SaveKeys.LivesResetTimestamp));
        Assert.Equal("0", s.GetString(SaveKeys.LivesUnlimitedTimestamp));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, s.GetInt(SaveKeys.LivesExtraSlots, -1));
        Assert.Equal(1, s.GetInt(SaveKeys.LivesFirstTime));
        var lives = Lives(h);
        Assert.False(lives.RegenerationCheckRunning);
        Assert.True(lives.canPlay());
        Assert.False(lives.canRefillLives());
        Assert.Equal("5", TextOf(h, TopBar + "/Heart/LivesText"));
        Assert.Equal("Full", TextOf(h, TopBar + "/LivesTimer/TimerText"));
        Assert.Empty(Notifications.Current.Pending);
    }

    [Fact]
    public void LosingLivesStartsOneCountdownAndReschedulesTheReminderForTheFullRefill()
    {
        using var h = Started();
        var lives = Lives(h);
        lives.looseOneLife();
        Assert.Equal(4, h.App.Store.GetInt(SaveKeys.LivesCurrent));
        Assert.Equal(1800, StampLeft(h, SaveKeys.LivesResetTimestamp), 3);
        Assert.True(lives.RegenerationCheckRunning);
        h.Frames(1);
        Assert.Equal("4", TextOf(h, TopBar + "/Heart/LivesText"));
        Assert.Equal("30:00", TextOf(h, TopBar + "/LivesTimer/TimerText"));

        var first = Notifications.Current.Pending.Single();
        Assert.Equal(first.Id, h.App.Store.GetInt(SaveKeys.LivesNotificationId));
        Assert.Equal(1800, first.DueAt - Now(h), 3);
        Assert.Equal("Quillomar", first.Title);
        Assert.Equal(Localization.Current.Get("Notif_Lives"), first.Message);
        Assert.Equal(new NotificationOptions
        {
            Ticker = first.Message, Sound = false, Vibrate = true, Light = true,
            SmallIcon = NotificationIcon.Heart, SmallIconColor = "#FFFFFF", LargeIcon = "app_icon",
        }, first.Options);

        // Ten minutes on, two more lives go: the countdown stays, the reminder moves to the full refill.
        h.Clock.Advance(600);
        lives.looseOneLife();
        lives.looseOneLife();
        // 1800 − 600 = 1200: later losses do not restart the countdown that is already running.
        Assert.Equal(1200, StampLeft(h, SaveKeys.LivesResetTimestamp), 3);
        // The reminder is replaced, not added to: one is pending, under a new id that is saved in
        // place of the old one.
        var now = Notifications.Current.Pending.Single();
        Assert.NotEqual(first.Id, now.Id);
        Assert.Equal(now.Id, h.App.Store.GetInt(SaveKeys.LivesNotificationId));
        // Three lives are missing: the first comes in 1200 s and the other two take 1800 s each,
        // 4800 s in all.
        Assert.Equal(1200 + 2 * 1800, now.DueAt - Now(h), 3);
        Assert.Equal(1200 + 2 * 1800, lives.getFullRefillSecondsLeft(), 3);
    }

    /// <summary>
    /// Time away first pays the life already due, then one for each further 1800 s, and the rest
    /// counts toward the next. In the second row 2700 s less 600 gives the third life, less 1800
    /// the fourth, and the 300 s left over leave 1500 to wait. The stock stops at five, so ten days
    /// away bring a player with three only two more.
    /// </summary>
    public static TheoryData<int, double, double, int, double?> ClosedGames => new()
    {
        // lives, next life due in (s), away for (s), lives after, next life due in after (null: full)
        { 2, 600, 75 * 60, 5, null },
        { 2, 600, 45 * 60, 4, 1500 },
        { 4, 600, 600, 5, null },
        { 0, 1800, 1799, 0, 1 },
        { 0, 1800, 1800, 1, 1800 },
        { 1, 1800, 3 * 1800 + 100, 4, 1700 },
        { 3, 100, 10 * 86400, 5, null },
    };

    [Theory]
    [MemberData(nameof(ClosedGames))]
    public void LivesDueWhileTheGameWasClosedComeAtTheNextStart(int lives, double dueIn, double away, int after, double? nextAfter)
    {
        using var h = Started(h => Saved(h, lives, In(h, dueIn)));
        // Closed before the clock moves, so the running game cannot pay the lives itself and
        // start-up has to.
        h.App.Dispose();
        h.Clock.Advance(away);
        // Restart reopens the same data directory with the clock moved on.
        h.Restart();
        h.Frames(1);
        Assert.Equal(after, Lives(h).currentLives);
        Assert.Equal(after, h.App.Store.GetInt(SaveKeys.LivesCurrent));
        // A stock short of five keeps its timer and the running check; a full one has its stamp
        // set to "0" and no check.
        if (nextAfter is { } left)
        {
            Assert.Equal(left, StampLeft(h, SaveKeys.LivesResetTimestamp), 1);
            Assert.True(Lives(h).RegenerationCheckRunning);
        }
        else
        {
            Assert.Equal("0", h.App.Store.GetString(SaveKeys.LivesResetTimestamp));
            Assert.False(Lives(h).RegenerationCheckRunning);
        }
    }

    [Fact]
    public void WhileTheGameRunsALifeArrivesWithinASecondOfItsTimeAndTheCountdownTicks()
    {
        using var h = Started();
        var lives = Lives(h);
        lives.looseOneLife();
        lives.looseOneLife();
        h.Clock.Advance(65.4);
        h.Seconds(1.1f);
        // 1800 − 65.4 = 1734.6 s, shown rounded down as 28:54.
        Assert.Equal("28:54", TextOf(h, TopBar + "/LivesTimer/TimerText"));

        // Brings the clock to exactly 1800 s after the first loss, the moment the life is due; the
        // frames that follow give the check its turn.
        h.Clock.Advance(1800 - 65.4);
        h.Seconds(1.1f);
        Assert.Equal(4, lives.currentLives);
        Assert.Equal(1800, StampLeft(h, SaveKeys.LivesResetTimestamp), 0);
        Assert.Single(Notifications.Current.Pending); // the full-lives reminder still waits for the last life

        h.Clock.Advance(1800);
        h.Seconds(1.1f);
        Assert.Equal(5, lives.currentLives);
        Assert.Equal("Full", TextOf(h, TopBar + "/LivesTimer/TimerText"));
        Assert.False(lives.RegenerationCheckRunning);
        Assert.Empty(Notifications.Current.Pending);
    }

    /// <summary>
    /// Below an hour the text is minutes and seconds, rounded down, and a negative time shows 0:00.
    /// From 3600 s on it is whole hours rounded up, so 3601 s is 2 h and 9000 s, two and a half
    /// hours, is 3 h.
    /// </summary>
    [Theory]
    [InlineData(1799, "29:59")]
    [InlineData(1799.9, "29:59")]
    [InlineData(600, "10:00")]
    [InlineData(59.5, "0:59")]
    [InlineData(0.4, "0:00")]
    [InlineData(-12, "0:00")]
    [InlineData(3599.99, "59:59")]
    [InlineData(3600, "1 h")]
    [InlineData(3601, "2 h")]
    [InlineData(9000, "3 h")]
    public void CountdownTexts(double seconds, string shown) =>
        Assert.Equal(shown, LivesManager.secondsToTimeFormatter(seconds));

    [Fact]
    public void TheStockNeverGoesAboveTheMaximumNorBelowZero()
    {
        using var h = Started(h => Saved(h, 9, "0"));
        var lives = Lives(h);
        Assert.Equal(5, lives.currentLives); // an oversized saved count is cut at start-up
        Assert.Equal(5, h.App.Store.GetInt(SaveKeys.LivesCurrent));
        lives.refillOneLife(false);
        Assert.Equal(5, lives.currentLives);

        // Seven losses from five lives: the last two find an empty stock and leave it at 0.
        for (int i = 0; i < 7; i++) lives.looseOneLife();
        Assert.Equal(0, lives.currentLives);
        Assert.False(lives.canPlay());
        Assert.False(lives.canLooseLife());

        lives.refillXLives(9);
        Assert.Equal(5, lives.currentLives);
        Assert.Equal(5, h.App.Store.GetInt(SaveKeys.LivesCurrent));
    }

    [Fact]
    public void UnlimitedLivesLastTenMinutesAcrossRestartsAndCannotBeStretched()
    {
        using var h = Started();
        var lives = Lives(h);
        var gm = h.World.FindObjectOfType<GameManager>()!;
        // One life is lost first, so that the rise from 4 to 5 shows that unlimited lives also
        // refill the stock.
        lives.looseOneLife();
        lives.getUnlimitedLives();
        h.Frames(1);
        Assert.Equal(5, lives.currentLives);
        Assert.True(lives.isUnlimitedLives());
        Assert.True(lives.canPlay());
        Assert.False(lives.canLooseLife());
        Assert.Equal(600, StampLeft(h, SaveKeys.LivesUnlimitedTimestamp), 3);
        Assert.True(h.Object(UnlimitedWindow).ActiveInHierarchy);
        Assert.Equal("10:00", TextOf(h, UnlimitedWindow + "/Panel/TimerText"));
        Assert.Equal("", TextOf(h, TopBar + "/Heart/LivesText"));
        Assert.Same(gm.infiniteHeartSprite, h.Object(TopBar + "/Heart").GetComponent<Image>()!.sprite);

        // Asking again neither extends the period nor shows the window again.
        h.Click(UnlimitedWindow + "/Panel/OkButton");
        h.Frames(10);
        Assert.Null(h.World.Find(UnlimitedWindow));
        h.Clock.Advance(100);
        lives.getUnlimitedLives();
        // 600 − 100 = 500: the second request left the stamp alone.
        Assert.Equal(500, StampLeft(h, SaveKeys.LivesUnlimitedTimestamp), 3);
        h.Frames(1);
        Assert.Null(h.World.Find(UnlimitedWindow));

        h.App.Dispose();
        // 100 + 499.9 = 599.9 s since the period began, a tenth of a second before its end.
        h.Clock.Advance(499.9);
        h.Restart();
        h.Frames(1);
        // The game has been started again, so the manager is looked up anew; the one found before
        // belongs to the closed game.
        lives = Lives(h);
        Assert.True(lives.isUnlimitedLives());
        Assert.Same(h.World.FindObjectOfType<GameManager>()!.infiniteHeartSprite, h.Object(TopBar + "/Heart").GetComponent<Image>()!.sprite);
        h.Clock.Advance(0.1); // exactly 600 s after it began
        h.Seconds(1.1f);
        Assert.False(lives.isUnlimitedLives());
        Assert.Equal("0", h.App.Store.GetString(SaveKeys.LivesUnlimitedTimestamp));
        Assert.Equal("5", TextOf(h, TopBar + "/Heart/LivesText"));
        Assert.Same(h.World.FindObjectOfType<GameManager>()!.heartSprite, h.Object(TopBar + "/Heart").GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void AClockSetBackNeitherFreezesTheCountdownNorStretchesUnlimitedLives()
    {
        using var h = Started();
        var lives = Lives(h);
        lives.looseOneLife();
        // The stamp now lies 7200 + 1800 = 9000 s ahead. It has to be pulled back to a countdown
        // of at most 1800 s, or the life would come two hours late.
        h.Clock.Advance(-7200); // two hours back
        h.Seconds(1.1f);
        Assert.InRange(StampLeft(h, SaveKeys.LivesResetTimestamp), 1798, 1800);
        h.Clock.Advance(1800);
        h.Seconds(1.1f);
        Assert.Equal(5, lives.currentLives);

        lives.getUnlimitedLives();
        h.App.Dispose();
        // The same at start-up: the stamp lies 86400 + 600 s ahead and has to be cut to the 600 s
        // a period lasts.
        h.Clock.Advance(-86400); // a day back while the game was closed
        h.Restart();
        h.Frames(1);
        Assert.Equal(600, StampLeft(h, SaveKeys.LivesUnlimitedTimestamp), 0);
        h.Clock.Advance(600);
        h.Seconds(1.1f);
        Assert.False(Lives(h).isUnlimitedLives());
    }

    /// <summary>
    /// None of these stamps pays a life or grants unlimited time. The two saved lives stay, a full
    /// countdown of 1800 s begins, and its end brings one life, not several.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("NaN")]
    [InlineData("1e999")]
    [InlineData("1798000000,5")]
    [InlineData("0")] // lives short with no timer: "0" is no moment, not one long past that pays every life
    public void ADamagedRegenerationStampRestartsTheCountdown(string stamp)
    {
        using var h = Started(h => Saved(h, 2, stamp, unlimitedStamp: stamp));
        var lives = Lives(h);
        Assert.Equal(2, lives.currentLives);
        Assert.False(lives.isUnlimitedLives());
        Assert.Equal(stamp.Length == 0 ? "" : "0", h.App.Store.GetString(SaveKeys.LivesUnlimitedTimestamp)); // empty already means "not unlimited"
        Assert.Equal(1800, StampLeft(h, SaveKeys.LivesResetTimestamp), 0);
        h.Clock.Advance(1800);
        h.Seconds(1.1f);
        Assert.Equal(3, lives.currentLives);
    }

    [Theory]
    [InlineData(1969, 12, 31)] // before 1970
    [InlineData(9999, 12, 31)] // at the end of the calendar
    public void ABadClockGivesNoLivesBackAndNoUnlimitedLives(int year, int month, int day)
    {
        // Started takes no date, so its steps are done here by hand on a harness that has the bad
        // date from the beginning.
        using var h = new GameHarness(utc: new DateTime(year, month, day, 12, 0, 0, DateTimeKind.Utc));
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.DailyTaken();
        Saved(h, 0, "0", unlimitedStamp: "0");
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        // Long enough for the once-a-second check to run more than once at this date.
        h.Seconds(3);
        var lives = Lives(h);
        Assert.Equal(0, lives.currentLives);
        Assert.False(lives.isUnlimitedLives());
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.LivesCurrent));
    }

    [Fact]
    public void TheStakedLifeAndTheTimerOfItsReturnReachTheSaveTogether()
    {
        using var h = Started();
        // looseOneLife must write the new count and the timer's stamp in one commit. If it used
        // two, the second would throw here and the save could keep a lost life with no timer to
        // bring it back.
        int commits = 0;
        // The disk takes one commit and refuses every one after it.
        h.App.Store.BeforeCommit = _ => { if (++commits > 1) throw new Microsoft.Data.Sqlite.SqliteException("database or disk is full", 13); };
        // The hook is removed even when the call throws, so that later writes and the closing of
        // the game meet a store that commits again.
        try { Lives(h).looseOneLife(); }
        finally { h.App.Store.BeforeCommit = null; }
        Assert.Equal(4, h.App.Store.GetInt(SaveKeys.LivesCurrent));
        Assert.Equal(1800, StampLeft(h, SaveKeys.LivesResetTimestamp), 0);
    }

    [Fact]
    public void TheReminderGoesWhenLivesAreFullAgainEarly()
    {
        using var h = Started();
        var lives = Lives(h);
        lives.looseOneLife();
        lives.looseOneLife();
        Assert.Single(Notifications.Current.Pending);
        // Two lives were lost, so this makes four of five and the reminder has to stay.
        lives.refillOneLife(false); // a won level gives the staked life back
        Assert.Single(Notifications.Current.Pending);
        lives.refillAllLives();
        Assert.Empty(Notifications.Current.Pending);
        h.Seconds(1.1f);
        Assert.Equal("0", h.App.Store.GetString(SaveKeys.LivesResetTimestamp));
        Assert.False(lives.RegenerationCheckRunning);
    }

    [Fact]
    public void PlayWithNoLivesOpensTheLivesWindowInsteadOfThePlayWindow()
    {
        // 754.5 s is rounded down to 754, which is 12 × 60 + 34 and shows as 12:34.
        using var h = Started(h => Saved(h, 0, In(h, 754.5)));
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        Assert.True(h.Object(LivesWindow).ActiveInHierarchy);
        Assert.Null(h.World.Find(PlayWindow));
        Assert.Equal("Next life in \n12:34", TextOf(h, LivesWindow + "/Panel/TimerText"));
        // Play looks it cannot be played, and the window lies over the gear, which the dim takes out of reach.
        Assert.False(h.Object("Canvas_Home/Home/PlayButton").GetComponent<Quillomar.Scenes.AffordLook>()!.LooksAffordable);
        // Collect lists the elements from back to front, so a higher index lies on top: the gear
        // under the dim, the dim under the window.
        var order = Quillomar.Engine.UI.UiSystem.Collect(h.World).Select(n => n.GameObject.Name).ToList();
        Assert.True(order.IndexOf("SettingsButton") < order.IndexOf("WindowDim"));
        Assert.True(order.IndexOf("WindowDim") < order.IndexOf("LivesWindow"));

        h.Click(LivesWindow + "/Panel/CloseButton");
        h.Frames(10);
        Assert.Null(h.World.Find(LivesWindow));
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.LivesCurrent)); // closing changes nothing
    }

    /// <summary>
    /// 500 is the exact price and enough. At 499 the click changes nothing and the window stays,
    /// and 1234 leaves 734.
    /// </summary>
    [Theory]
    [InlineData(499, 0, 499, true)]
    [InlineData(500, 5, 0, false)]
    [InlineData(1234, 5, 734, false)]
    public void TheLivesWindowRefillsEveryLifeForFiveHundredCoins(int coins, int livesAfter, int coinsAfter, bool windowStays)
    {
        using var h = Started(h => { Saved(h, 0, In(h, 600)); h.App.Store.SetInt(SaveKeys.Coins, coins); });
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), TextOf(h, TopBar + "/Coins/CoinsText"));
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        Assert.Equal(coins >= 500, h.Object(LivesWindow + "/Panel/RefillButton").GetComponent<Quillomar.Scenes.AffordLook>()!.LooksAffordable);
        h.Click(LivesWindow + "/Panel/RefillButton");
        h.Frames(10);
        Assert.Equal(livesAfter, h.App.Store.GetInt(SaveKeys.LivesCurrent));
        Assert.Equal(coinsAfter, h.App.Store.GetInt(SaveKeys.Coins));
        Assert.Equal(coinsAfter.ToString(CultureInfo.InvariantCulture), TextOf(h, TopBar + "/Coins/CoinsText"));
        Assert.Equal(windowStays, h.World.Find(LivesWindow) != null);
    }

    [Fact]
    public void PlayWithLivesOpensThePlayWindowForTheFrontierLevel()
    {
        // Levels count from 0 in the store and from 1 on screen: 3 is shown as Level 4.
        using var h = Started(h => h.App.Store.SetInt(SaveKeys.CurrentLevel, 3));
        // enabledBoosters is static, so a choice can outlive a window; set here, it must be
        // cleared by the time the play window is open.
        BoostersScript.enabledBoosters[1] = true;
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        var boosters = BoostersScript.instance!;
        Assert.True(h.Object(PlayWindow).ActiveInHierarchy);
        Assert.Null(h.World.Find(LivesWindow));
        Assert.Equal("Level 4", TextOf(h, PlayWindow + "/Panel/Title"));
        Assert.True(boosters.riskStreak);
        Assert.Equal(new[] { false, false, false }, BoostersScript.enabledBoosters);

        // The close button toggles the window shut; play again and go.
        h.Click(PlayWindow + "/Panel/CloseButton");
        h.Frames(10);
        Assert.Null(h.World.Find(PlayWindow));
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        h.Click(PlayWindow + "/Panel/PlayLevelButton");
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.RiskedStreak));
        Assert.Equal(3, h.App.AnalyticsSink.Events.Single(e => e.Name == "Load_Game")["Level"]);
        // The scene change takes some frames, so the test waits for the level's canvas before it
        // checks that index 3 has arrived there.
        h.Until(() => h.World.Find("Canvas_Level") != null, 120, "level scene");
        Assert.Equal(3, FirebaseDataManager.instance!.currentLevel);
        Assert.Null(h.World.Find(PlayWindow));
    }

    [Fact]
    public void TheHomeTextsFollowTheLanguage()
    {
        using var h = Started(h => Saved(h, 0, In(h, 90)));
        // The language changes after the game has started, so texts already on screen have to
        // change too.
        Localization.Current.SetCulture(Localization.Spanish);
        h.Frames(1);
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        Assert.Equal("Sin vidas", TextOf(h, LivesWindow + "/Panel/Title"));
        Assert.StartsWith("Próxima vida en \n1:", TextOf(h, LivesWindow + "/Panel/TimerText"));
        Lives(h).refillAllLives();
        // No frame is run between the refill and this check, so refillAllLives itself has to bring
        // the bar up to date.
        Assert.Equal("Completas", TextOf(h, TopBar + "/LivesTimer/TimerText"));
    }
}
