/*
 * Plays the maze of the day with an autoplay bot and compares a text snapshot of the save from
 * before and after. AtLevel builds the harness with some progress, the bot is hooked into
 * Host.BeforeFrame, and h.Until runs frames until the wanted moment. Setting the hook to null
 * takes the controls away from the bot so a test can force an ending itself. The replay tests also
 * attach a recorder before the attempt, since the day's best and the ghost come from its
 * recordings. The last tests call DailyRecords directly, without playing.
 */
using Quillomar.Autoplay;
using Quillomar.Engine.Input;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Play;
using Quillomar.Replays;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Play;

/// <summary>An attempt at the maze of the day: it stakes no life, pays no coins and moves nothing of the catalogue's progress.</summary>
public sealed class DailyPlayTests
{
    /// <summary>
    /// Taken from the harness's start time and not from the machine's clock, so the day the game
    /// sees and the save keys built from Key agree.
    /// </summary>
    private static readonly DateOnly Today = DateOnly.FromDateTime(GameHarness.DefaultStart);
    private static int Key => DailyMaze.DateNumber(Today);

    /// <summary>What the save holds that a daily must leave alone.</summary>
    private static string Progress(KeyValueStore s) => string.Join(", ",
        new[] { SaveKeys.CurrentLevel, SaveKeys.Coins, SaveKeys.LivesCurrent, SaveKeys.CurrentStreakProgress, SaveKeys.SkillLevel,
                SaveKeys.Restarts, SaveKeys.LastLevelStarted, SaveKeys.CollectedCoins, SaveKeys.PlayTime, SaveKeys.RevivedTimes, SaveKeys.BestTimeLeft(25) }
            .Select(k => $"{k}={(s.HasKey(k) ? s.Entries().First(e => e.Key == k).ValueText : "-")}"));

    /// <summary>
    /// Seeds a streak of 1 so that both a gain and a loss would show in the snapshot. The before
    /// action runs last and can override these values.
    /// </summary>
    private static GameHarness AtLevel(int level, Action<KeyValueStore>? before = null) =>
        GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentLevel, level);
            g.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 1);
            before?.Invoke(g.App.Store);
        });

    [Fact]
    public void AWinFromTheWindowKeepsTheDaysBestAndItsRecordingAndNothingElse()
    {
        using var h = AtLevel(12);
        using var recorder = ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        var store = h.App.Store;
        h.SettleHome();
        // Taken once the home screen has settled, so its own writes are not blamed on the daily. A
        // missing key is written as "-", which means a key created by the attempt shows up as a
        // difference too.
        string before = Progress(store);
        var bot = new AutoplayBot(1) { Daily = Today };
        h.Host.BeforeFrame = bot.BeforeFrame;
        // Stops at the moment of the win, while the level scene and its engine still exist to be
        // inspected. The same bot then carries on through the results to the home screen.
        h.Until(() => LevelEngine.LevelEnded, 30 * 60 * 2, "the maze won");
        var engine = h.World.FindObjectOfType<LevelEngine>()!;
        var day = DailyMaze.For(Today);
        Assert.True(engine.IsDaily);
        Assert.Equal(day.SceneIndex, engine.currentLevel);
        // Everyone's clock is the maze's base time.
        Assert.Equal(day.Record.MT, engine.timeLimit);
        h.Until(() => bot.Finished, 30 * 60, "home again");
        Assert.True(bot.Results.Single().Won);
        // Without a coin picked up, the unchanged purse in the next check would prove nothing.
        Assert.True(bot.Results.Single().Coins > 0, "the bot picks coins up on the way");

        Assert.Equal(before, Progress(store));
        Assert.Equal(1, store.GetInt(SaveKeys.DailyPlays(Key)));
        float best = store.GetFloat(SaveKeys.DailyBest(Key));
        // The day's best is time used, the base time minus the time left, so a smaller number is
        // better. That is the reverse of a level's BestTimeLeft.
        Assert.Equal(day.Record.MT - bot.Results.Single().TimeLeft, best, 1);
        // The fastest win is on the shelf and plays again to the same end.
        var shelf = GameReplays.Current!.Shelf!;
        var rec = Recording.Load(shelf.DailyPath(Today), recorder.CatalogueId);
        Assert.Equal(Today, rec.Start.Daily);
        using (var player = new ReplayPlayer(rec, h.App.Catalogue))
        {
            Assert.True(player.Begin());
            Assert.True(ReplayCommand.Matches(player.PlayToEnd(), rec.Outcome));
        }
        // Playing the recording can leave another world current, so the harness's own is made
        // current again before its window is used.
        h.World.MakeCurrent();

        // The window shows the day won, with its best and Watch.
        var window = h.World.FindObjectOfType<DailyWindow>(includeInactive: true)!;
        h.Click("Canvas_Home/BotBarBack/BotBar/Button3");
        Assert.Equal($"Best today: {DailyWindow.Seconds(best)}s", window.bestText!.text);
        Assert.Equal("1 try today", window.triesText!.text);
        Assert.True(window.watchButton!.GameObject.ActiveSelf);
        Assert.Equal("Race best", window.playButton!.Label!.text);
        // The marks run from oldest to newest, so the last one is today.
        Assert.Same(window.wonMark, window.dayMarks[^1]!.texture);
    }

    [Fact]
    public void AWinTheSaveRefusedIsNoNewBestOfTheDay()
    {
        // A best of 9999 seconds is slower than a win here could be, so only the refused save can
        // keep it in place.
        using var h = AtLevel(12, s => s.SetFloat(SaveKeys.DailyBest(Key), 9999f));
        h.SettleHome();
        var bot = new AutoplayBot(1) { Daily = Today };
        h.Host.BeforeFrame = bot.BeforeFrame;
        h.Until(() => h.World.FindObjectOfType<LevelEngine>() is { timerOn: true }, 30 * 60, "the attempt under way");
        // The bot has served its purpose once the timer runs. Left attached, it would play on to a
        // win of its own outside the refused commit.
        h.Host.BeforeFrame = null;
        var engine = h.World.FindObjectOfType<LevelEngine>()!;
        Assert.True(engine.IsDaily);
        h.App.Store.BeforeCommit = _ => throw new Microsoft.Data.Sqlite.SqliteException("disk I/O error", 10);
        try
        {
            LevelEngine.LevelEnded = true;
            engine.LevelDone();
        }
        finally { h.App.Store.BeforeCommit = null; }
        Assert.False(engine.NewBests.BeatTime);
        Assert.Equal(9999f, h.App.Store.GetFloat(SaveKeys.DailyBest(Key)));
        h.Seconds(1.5f);
        var marks = h.World.FindObjectOfType<Quillomar.Scenes.LevelBestMarks>(includeInactive: true)!;
        Assert.False(marks.timeMark!.ActiveSelf);
    }

    [Fact]
    public void TheNextAttemptRacesTheGhostOfTheDaysBestAndNeverALevelsBest()
    {
        using var h = AtLevel(40);
        using var recorder = ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        var day = DailyMaze.For(Today);
        // A best of the catalogue's level the maze stands in for is kept: it must not be raced.
        var level = new AutoplayBot(1) { FirstLevel = day.SceneIndex };
        h.Host.BeforeFrame = level.BeforeFrame;
        h.Until(() => level.Finished, 30 * 60 * 3, "the catalogue's level won");
        // The daily uses the same scene index as this level, so a lookup by index alone would find
        // this recording. Having it on the shelf makes the null ghost below meaningful.
        Assert.True(GameReplays.Current!.HasBest(day.SceneIndex));
        var first = new AutoplayBot(1) { Daily = Today };
        h.Host.BeforeFrame = first.BeforeFrame;
        h.Until(() => h.World.FindObjectOfType<LevelEngine>() is { timerOn: true }, 30 * 60, "the first attempt under way");
        Assert.Null(Quillomar.Scenes.LevelGhost.Racing);
        h.Until(() => first.Finished, 30 * 60 * 3, "the first attempt won");
        // The first win has left a recording for the day, and this is what the second attempt must
        // find and race.
        Assert.True(GameReplays.Current!.HasDailyBest(Today));

        var second = new AutoplayBot(1) { Daily = Today };
        h.Host.BeforeFrame = second.BeforeFrame;
        h.Until(() => h.World.FindObjectOfType<LevelEngine>() is { timerOn: true }, 30 * 60, "the second attempt under way");
        var ghost = Quillomar.Scenes.LevelGhost.Racing;
        Assert.NotNull(ghost);
        h.Until(() => second.Finished, 30 * 60 * 3, "the second attempt played");
        Assert.True(second.Results.Single().Won);
        Assert.Equal(day.SceneIndex, second.Results.Single().Level);
    }

    [Fact]
    public void ATimeOutEndsTheAttemptWithoutAContinueAndTakesNoLifeOrCoins()
    {
        using var h = AtLevel(12);
        var store = h.App.Store;
        h.SettleHome();
        string before = Progress(store);
        var bot = new AutoplayBot(1) { Daily = Today };
        h.Host.BeforeFrame = bot.BeforeFrame;
        // Waits for a pickup, since only with coins in hand can the later checks show that a lost
        // daily pays none.
        h.Until(() => h.World.FindObjectOfType<LevelEngine>() is { timerOn: true } && LevelEngine.Artefacts > 0, 30 * 60, "a coin picked up");
        h.Host.BeforeFrame = null;
        var engine = h.World.FindObjectOfType<LevelEngine>()!;
        // Little enough to run out within the three frames that follow.
        engine.currTimeLeft = 0.05f;
        h.Frames(3);
        Assert.True(engine.failedWindow!.ActiveSelf);
        Assert.False(engine.continueWindow!.ActiveSelf);
        Assert.Equal("Today's maze costs no life.", engine.lostLifeText!.text);
        // Home again: the coins picked up are granted nowhere.
        h.Click("HomeButton");
        // The home screen is where uncredited coins would be paid out, so the snapshot is compared
        // only after it has settled.
        h.SettleHome();
        Assert.Equal(before, Progress(store));
        // A lost attempt still counts as a try, but leaves no best behind.
        Assert.Equal(1, store.GetInt(SaveKeys.DailyPlays(Key)));
        Assert.False(store.HasKey(SaveKeys.DailyBest(Key)));
        Assert.Equal(0, LevelEngine.UncreditedArtefacts);
    }

    [Fact]
    public void TheWeekEndsOnTheDayAndStopsAtTheCalendarsStart()
    {
        using var h = AtLevel(3, s => s.SetFloat(SaveKeys.DailyBest(Key), 12.5f));
        // DailyRecords is given no store or world, so it works on the current one, which has to be
        // this harness's.
        h.World.MakeCurrent();
        var week = DailyRecords.Week(Today);
        // Range(-6, 7) yields -6 to 0: seven days, oldest first, ending today. Only today has a
        // stored best, hence the single true at the end.
        Assert.Equal(Enumerable.Range(-6, 7).Select(Today.AddDays), week.Select(d => d.Date));
        Assert.Equal([false, false, false, false, false, false, true], week.Select(d => d.Won));
        // DateOnly has no day before MinValue and AddDays would throw there, so the earlier places
        // in the week repeat the first day.
        var first = DailyRecords.Week(DateOnly.MinValue);
        Assert.All(first, d => Assert.Equal(DateOnly.MinValue, d.Date));
    }

    /// <summary>
    /// The win being recorded takes 20 seconds. 500 is slower and is replaced, 1 is faster and
    /// stays. Text, a negative time and an int do not count as a best; the int 2 is replaced
    /// although it is below 20, because of its type.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>, bool> StoredBests() => new()
    {
        { "none", _ => { }, true },
        { "slower", s => s.SetFloat(SaveKeys.DailyBest(Key), 500f), true },
        { "faster", s => s.SetFloat(SaveKeys.DailyBest(Key), 1f), false },
        { "text", s => s.SetString(SaveKeys.DailyBest(Key), "quick"), true },
        { "negative", s => s.SetFloat(SaveKeys.DailyBest(Key), -3f), true },
        { "an int", s => s.SetInt(SaveKeys.DailyBest(Key), 2), true },
    };

    [Theory]
    [MemberData(nameof(StoredBests))]
    public void AWinReplacesOnlyASlowerOrUnreadableBest(string what, Action<KeyValueStore> stored, bool replaced)
    {
        using var h = AtLevel(3, stored);
        var store = h.App.Store;
        h.World.MakeCurrent();
        // Emptied so that the count at the end covers only what RecordWin logs.
        Quillomar.Engine.Core.Log.ClearRecent();
        bool won = false;
        store.InTransaction(() => won = DailyRecords.RecordWin(Today, 20f));
        Assert.Equal(replaced, won);
        // The 1 belongs to the "faster" row, the only one whose stored value survives.
        Assert.Equal(replaced ? 20f : 1f, store.GetFloat(SaveKeys.DailyBest(Key)));
        // What was there and did not read is kept in the save's table of damaged values, with a line in the log.
        bool unreadable = what is "text" or "an int";
        Assert.Equal(unreadable ? 1 : 0, Quillomar.Engine.Core.Log.Recent().Count(l => l.Contains("kept in the save's table", StringComparison.Ordinal)));
    }
}
