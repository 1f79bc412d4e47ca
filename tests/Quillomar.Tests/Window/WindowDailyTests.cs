/*
 * Plays one game world twice: first headless, where a bot wins today's maze, then in a real
 * window, where a script opens the daily window and starts the maze from it. The script is a small
 * state machine: step says which screen it is on and wait counts the frames since the last change.
 * BeforeFrame acts and asks for a picture by setting shoot; AfterDraw saves that picture and
 * clears the request. What the window showed is noted during the run, and nearly all of it is
 * checked after host.Run returns.
 */
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Play;
using Quillomar.Tests.Harness;
using Raylib_cs;

namespace Quillomar.Tests.Window;

/// <summary>"Today's maze" in a real window: in both languages, portrait and landscape, and the day's level it plays.</summary>
[Collection(Shared.WindowInProcess)]
public sealed class WindowDailyTests
{
    [WindowFact]
    public void TheWindowShowsTheDaysMapAndWeekAndItsPlayButtonPlaysTheMaze()
    {
        using var temp = new TempDir("quillomar-window-daily-");
        var today = DateOnly.FromDateTime(GameHarness.DefaultStart);
        using var h = GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentLevel, 12);
            // A week of play behind today: won, tried, skipped.
            var s = g.App.Store;
            // Each entry is days ago, plays and best time. A best of -1 is not stored, which makes
            // the day tried but not won; 4 and 2 days ago have no entry and so count as skipped.
            foreach (var (ago, plays, best) in new[] { (6, 2, 31.4f), (5, 1, -1f), (3, 4, 27.9f), (1, 1, 40.2f), (0, 3, 29.6f) })
            {
                int n = DailyMaze.DateNumber(today.AddDays(-ago));
                s.SetInt(SaveKeys.DailyPlays(n), plays);
                if (best >= 0) s.SetFloat(SaveKeys.DailyBest(n), best);
            }
        });
        // Today's maze won once already (headless, quickly): its best is kept, to watch or to race.
        using var recorder = Quillomar.Replays.ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        var bot = new Quillomar.Autoplay.AutoplayBot(1) { Daily = today };
        h.Host.BeforeFrame = bot.BeforeFrame;
        h.Until(() => bot.Finished, 30 * 60 * 3, "today's maze won headless");
        // The bot must let go here, because the script below drives the same world.
        h.Host.BeforeFrame = null;
        // Read back after the bot's win, since that win may have replaced the 29.6 saved above.
        float best = h.App.Store.GetFloat(SaveKeys.DailyBest(DailyMaze.DateNumber(today)));
        var shots = new Dictionary<string, string>();
        string? shoot = null;
        var maps = new Dictionary<string, Quillomar.Engine.UI.UiRect>();
        int step = 0, wait = 0;
        (string? top, string best, char[] marks) seen = default;
        var host = new WindowHost(h.World) { Width = 540, Height = 960, MaxFrames = 30 * 90, IgnoreFocus = true };
        DailyWindow Window() => h.World.FindObjectOfType<DailyWindow>(includeInactive: true)!;
        host.BeforeFrame = w =>
        {
            wait++;
            switch (step)
            {
                // Each answered window sets wait back to 0, so the button is pressed only after
                // more than 30 frames with nothing to answer. If Press returns false, the next
                // frame tries again.
                case 0:
                    // The home screen's arrival first, answered as a player would.
                    if (Quillomar.Autoplay.HomeWindows.AnswerTopWindow(w)) { wait = 0; break; }
                    if (w.FindObjectOfType<GameManager>() is { ChainDone: true } && LoadingScreen.instance is { canLoadLevel: true } && wait > 30
                        && w.Find("Canvas_Home/BotBarBack/BotBar/Button3")?.GetComponent<Quillomar.Engine.UI.Button>() is { } b && b.Press())
                    { step++; wait = 0; }
                    break;
                case 1:
                    // A picture is taken at the end of the frame that asks for it, and each change
                    // comes two frames later, so it can't slip into the picture before it. The
                    // frames after a change give the window time to settle.
                    if (wait == 30) shoot = "en-540x960";
                    if (wait == 32) Quillomar.Platform.Localization.Current.SetCulture("es-ES");
                    if (wait == 40) shoot = "es-540x960";
                    if (wait == 42) Raylib.SetWindowSize(1280, 720);
                    if (wait == 60) shoot = "es-1280x720";
                    if (wait == 62) Quillomar.Platform.Localization.Current.SetCulture("en");
                    if (wait == 70) shoot = "en-1280x720";
                    if (wait == 72)
                    {
                        var window = Window();
                        // Noted before Enter leaves the window, and after the language is back to
                        // English, as the expected texts are English.
                        seen = (UiWindows.Top?.Name, window.bestText!.text + " " + window.playButton!.Label!.text + " " + window.watchButton!.GameObject.ActiveSelf,
                            window.dayMarks.Select(m => m!.texture == window.wonMark ? 'W' : m.texture == window.triedMark ? 't' : '.').ToArray());
                        w.Input.TapKey(Key.Enter);
                        step++;
                        wait = 0;
                    }
                    break;
                case 2:
                    // Enter pressed Play (it has the focus): the day's maze, the ball in play.
                    if (w.FindObjectOfType<LevelEngine>() is { timerOn: true, IsDaily: true } && wait < 1000) wait = 1000;
                    if (wait == 1030) shoot = "level";
                    if (wait == 1032) w.Quit();
                    break;
            }
        };
        host.AfterDraw = w =>
        {
            if (shoot == null) return;
            // The map's place is taken in the same frame as the picture, so the two match; the
            // level has no map to measure.
            if (shoot != "level") maps[shoot] = Window().map!.rectTransform.GetScreenRect();
            var path = Path.Combine(temp.Path, shoot + ".png");
            GameProcess.SaveScreen(path);
            shots[shoot] = path;
            shoot = null;
        };
        host.Run();
        // Copied before the checks below, so the pictures are kept even when one of those fails.
        if (Environment.GetEnvironmentVariable("QUILLOMAR_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var (name, path) in shots) File.Copy(path, Path.Combine(keep, "daily-" + name + ".png"), overwrite: true);
        }
        Assert.Equal(["en-1280x720", "en-540x960", "es-1280x720", "es-540x960", "level"], shots.Keys.Order(StringComparer.Ordinal));

        // The map shows where the window put it (in the column, or beside it in landscape): a picture of
        // many colours, not a plain card; beside the column it is drawn larger.
        foreach (var (name, rect) in maps)
        {
            var png = GameProcess.Load(shots[name]);
            // Samples a 20 × 20 grid inside the map, clear of its edges. For i = 45 the column is
            // 5 and the row 2, which is 0.3 of the width and 0.18 of the height.
            int colours = Enumerable.Range(0, 400).Select(i => png.At(rect.X + rect.Width * (0.1f + 0.8f * (i % 20) / 20f), rect.Y + rect.Height * (0.1f + 0.8f * (i / 20) / 20f))).Distinct().Count();
            Assert.True(colours > 4, $"{name}: the map shows only {colours} colours");
        }
        // The portrait height is first scaled to the lower window: 1.5 × 720 / 960 is 1.125, so a
        // map 400 high in portrait must be over 450 here.
        Assert.True(maps["en-1280x720"].Height > 1.5f * maps["en-540x960"].Height * 720 / 960f, "beside the column the map is larger");
        Assert.Equal("DailyWindow", seen.top);
        Assert.Equal($"Best today: {DailyWindow.Seconds(best)}s Race best True", seen.best);
        // Oldest day first: won 6 days ago, tried 5, skipped 4, won 3, skipped 2, won yesterday
        // and today.
        Assert.Equal("Wt.W.WW", new string(seen.marks));
    }
}
