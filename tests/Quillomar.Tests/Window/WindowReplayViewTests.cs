using Quillomar.Autoplay;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Replays;
using Quillomar.Tests.Harness;
using Raylib_cs;

namespace Quillomar.Tests.Window;

/// <summary>The replay view inside the game's window: the replayed attempt is drawn into its picture.</summary>
[Collection(Shared.WindowInProcess)]
public sealed class WindowReplayViewTests
{
    [WindowFact]
    public void TheResultsWatchReplayDrawsTheReplayedAttemptInTheWindow()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        var marks = new Dictionary<string, long>();
        var shots = Play(dir, sound: marks);
        // The view's picture shows a maze, not the view's own backdrop; the results under it are gone.
        foreach (var name in new[] { "replay-1x", "replay-4x" })
        {
            var png = GameProcess.Load(shots[name]);
            var picture = Enumerable.Range(0, 400).Select(i => png.At(png.Width * (0.15f + 0.7f * (i % 20) / 20f), png.Height * (0.1f + 0.6f * (i / 20) / 20f))).Distinct().Count();
            Assert.True(picture > 40, $"{name}: the picture has only {picture} colours");
        }

        // Heard through the window's sound: the replayed level at 1×, nothing of it at 4× or paused.
        var heard = Quillomar.Engine.Audio.Wav.Read(shots["sound"], out _);
        double Level(string from, string to, double skip) => SoundAnalysis.Rms(heard.AsSpan((int)marks[from] + SoundAnalysis.At(skip), (int)(marks[to] - marks[from]) - SoundAnalysis.At(skip)));
        double at1 = Level("1x", "4x", 0.3), at4 = Level("4x", "paused", 0.1), paused = Level("paused", "closed", 0.1);
        Assert.True(at1 > 0.01 && at4 < 1e-3 && paused < 1e-3, $"heard: {at1:0.00000} at 1x, {at4:0.00000} at 4x, {paused:0.00000} paused");
    }

    /// <summary>The bot wins level 1 in a window, then the player watches the attempt from the results, at 1× and then 4×; the window's pictures on the way.</summary>
    /// <param name="sound">When given, the game's sound is recorded (its file under "sound") and the mixer's place at each pace change noted here.</param>
    internal static Dictionary<string, string> Play(string dir, int language = 0, Action<Quillomar.Engine.Storage.KeyValueStore>? before = null, Dictionary<string, long>? sound = null)
    {
        using var h = GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentLevel, 0);
            g.App.Store.SetInt(SaveKeys.CurrLanguage, language);
            before?.Invoke(g.App.Store);
        });
        using var recorder = ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        var replays = GameReplays.Current!;
        var bot = new AutoplayBot(1);
        var shots = new Dictionary<string, string>();
        string? shoot = null;
        int step = 0, wait = 0;
        if (sound != null)
        {
            shots["sound"] = Path.Combine(dir, "heard.wav");
            h.World.Audio.RecordTo(shots["sound"]);
        }
        void Mark(string name) { if (sound != null) sound[name] = h.World.Audio.Mixer!.Rendered; }
        var host = new WindowHost(h.World) { Width = 540, Height = 960, MaxFrames = 30 * 120, IgnoreFocus = true };
        host.BeforeFrame = w =>
        {
            var view = ReplayView.Open;
            switch (step)
            {
                case 0:
                    if (replays.LastAttempt == null) bot.BeforeFrame(w);
                    else step++;
                    break;
                case 1:
                    // The results' buttons fade in; then Watch replay.
                    if (++wait == 20) shoot = "results";
                    if (wait == 22 && w.Find("Canvas_Level/LevelDoneWindow/Panel/Buttons/WatchButton")?.GetComponent<Button>() is { } b && b.Press()) { step++; wait = 0; }
                    break;
                case 2:
                    if ((wait > 0 || view is { Player.Started: true }) && ++wait == 1) Mark("1x");
                    if (wait == 45) shoot = "replay-1x";
                    if (wait == 47) { w.Input.TapKey(Key.Up); Mark("4x"); }
                    if (wait == 48) w.Input.TapKey(Key.Up);
                    if (wait == 80) shoot = "replay-4x";
                    if (wait == 82) { w.Input.TapKey(Key.Space); Mark("paused"); }
                    if (wait == 84) shoot = "replay-paused";
                    if (wait == 110) { w.Input.TapKey(Key.Escape); Mark("closed"); }
                    if (wait == 134) w.Quit();
                    break;
            }
        };
        host.AfterDraw = w =>
        {
            ReplayView.DrawOpen(w);
            if (shoot == null) return;
            var path = Path.Combine(dir, shoot + ".png");
            GameProcess.SaveScreen(path);
            shots[shoot] = path;
            shoot = null;
        };
        host.Run();
        h.World.Audio.Shutdown();
        Assert.Equal(["replay-1x", "replay-4x", "replay-paused", "results"], shots.Keys.Where(k => k != "sound").Order(StringComparer.Ordinal));
        Assert.Null(ReplayView.Open);
        Assert.Equal("LevelDoneWindow", UiWindows.Top?.Name);
        return shots;
    }
}
