/*
 * Exercises the window for the maze of the day, from the bar button that opens it to playing the
 * maze and watching its best run. Opened starts the game at the first level and clicks the button;
 * the tests then close the window, play from it or move the clock. The day comes from the
 * harness's clock, and the expected maze is worked out separately with DailyMaze.For. The replay
 * test first has a bot win the day, because the watch button is hidden until there is a win.
 */
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Play;
using Quillomar.Replays;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Home.HomeKit;

namespace Quillomar.Tests.Home;

/// <summary>"Today's maze" by mouse, keys and pad: the bar's last button opens it, Escape or B close it, Play plays the day.</summary>
public sealed class DailyWindowTests
{
    private const string EventsButton = "Canvas_Home/BotBarBack/BotBar/Button3";
    private const string PlayButton = "Canvas_Daily/DailyWindow/Column/Buttons/PlayButton";

    /// <summary>
    /// The caller owns the returned harness and must dispose it.
    /// </summary>
    private static (GameHarness h, DailyWindow window, BotBar_Controller bar) Opened()
    {
        var h = GameHarness.AtRest(level: 0);
        h.Click(EventsButton);
        // Inactive objects are included, so a window that failed to open is still found and the
        // isOpen check reports it.
        var window = h.World.FindObjectOfType<DailyWindow>(includeInactive: true)!;
        return (h, window, h.World.FindObjectOfType<BotBar_Controller>()!);
    }

    [Fact]
    public void TheBarsLastButtonOpensTodaysMazeFromTheFirstLevel()
    {
        var (h, window, bar) = Opened();
        using var _ = h;
        Assert.False(bar.IsLocked(BotBar_Controller.EventsButton));
        Assert.True(window.isOpen);
        Assert.Equal("DailyWindow", UiWindows.Top?.Name);
        Assert.True(bar.IsPressed(BotBar_Controller.EventsButton));
        var today = DailyMaze.For(DateOnly.FromDateTime(h.Clock.Now));
        // The record is compared as JSON, which matches its contents; the window holds a
        // separately made maze.
        Assert.Equal((today.Date, today.Seed, LevelCatalogue.ToJson(today.Record)), (window.Today!.Date, window.Today.Seed, LevelCatalogue.ToJson(window.Today.Record)));
        // The literal date and theme hold only for the harness's starting date; changing that date
        // changes this text.
        Assert.Equal($"2026-12-23  ·  Desert", window.dateText!.text);
        Assert.Equal("Not won yet today", window.bestText!.text);
        Assert.Equal("0 tries today", window.triesText!.text);
        Assert.False(window.watchButton!.GameObject.ActiveSelf);
        Assert.Equal("Play", window.playButton!.Label!.text);
        Assert.All(window.dayMarks, m => Assert.Same(window.noneMark, m!.texture));
        // The map is the day's maze with a row of pads at each end.
        var layout = LevelLayout.Generate(today.Record);
        // Only the proportions are compared, to three decimals, so the picture may use any number
        // of pixels per cell.
        Assert.Equal((float)layout.W / (layout.H + 6), (float)window.map!.texture!.Width / window.map.texture.Height, 3);
    }

    [Fact]
    public void PastMidnightTheOpenWindowTurnsToTheNewDay()
    {
        var (h, window, _) = Opened();
        using var _ = h;
        var first = window.Today!;
        // Fifteen hours pass exactly one midnight as long as the harness clock starts at 09:00 or
        // later.
        h.Clock.Advance(TimeSpan.FromHours(15));
        // Nothing is clicked here: the open window has to notice the new day as frames run.
        h.Frames(2);
        Assert.Equal(first.Date.AddDays(1), window.Today!.Date);
        Assert.StartsWith("2026-12-24", window.dateText!.text);
        Assert.NotSame(first, window.Today);
    }

    [Theory]
    [InlineData(Answer.Escape)]
    [InlineData(Answer.PadB)]
    public void EscapeOrBClosesItAndTheBarLetsGoOfItsButton(Answer how)
    {
        var (h, window, bar) = Opened();
        using var _ = h;
        Press(h, PlayButton, how);
        // Closing takes time, and the bar's state is checked once it is over.
        h.Seconds(0.6f);
        Assert.False(window.isOpen);
        Assert.Null(UiWindows.Top);
        Assert.False(bar.IsPressed(BotBar_Controller.EventsButton));
        Assert.Equal(-1, bar.lastWindowOpened);
    }

    [Theory]
    [InlineData(Answer.Click)]
    [InlineData(Answer.Enter)]
    [InlineData(Answer.PadA)]
    public void PlayGoesStraightIntoTheDaysMazeWithNoPlayWindow(Answer how)
    {
        var (h, window, _) = Opened();
        using var __ = h;
        // Read before playing, to show that the daily maze costs no life.
        int lives = h.App.Store.GetInt(SaveKeys.LivesCurrent);
        Press(h, PlayButton, how);
        h.Until(() => h.World.FindObjectOfType<LevelEngine>() is { timerOn: true }, 30 * 10, "the maze under way");
        var engine = h.World.FindObjectOfType<LevelEngine>()!;
        // The engine must receive the very object the window showed, not an equal maze made again.
        Assert.Same(window.Today, engine.daily);
        Assert.Equal(lives, h.App.Store.GetInt(SaveKeys.LivesCurrent));
        // The play window is skipped, so there was no chance to pick boosters and none may be on.
        Assert.All(Quillomar.Home.BoostersScript.enabledBoosters, b => Assert.False(b));
    }

    [Fact]
    public void WatchOpensTheDaysBestInTheReplayView()
    {
        using var h = GameHarness.AtRest(level: 0);
        // Attached before the bot plays, so that the winning run is recorded from its start.
        using var recorder = ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        var today = DateOnly.FromDateTime(h.Clock.Now);
        var bot = new Quillomar.Autoplay.AutoplayBot(1) { Daily = today };
        h.Host.BeforeFrame = bot.BeforeFrame;
        h.Until(() => bot.Finished, 30 * 60 * 3, "today's maze won");
        // The bot is unhooked once it has won, so it cannot act during the clicks that follow.
        h.Host.BeforeFrame = null;
        // Opened only after the win, so the window offers the watch button.
        h.Click(EventsButton);
        h.Seconds(0.4f);
        h.Click("Canvas_Daily/DailyWindow/Column/Buttons/WatchButton");
        h.Until(() => ReplayView.Open is { Player.Started: true }, 30 * 10, "the replay view");
        // The recording carries its day, which shows that the replay is the daily run and not some
        // other level.
        Assert.Equal(today, ReplayView.Open!.Player!.Recording.Start.Daily);
    }
}
