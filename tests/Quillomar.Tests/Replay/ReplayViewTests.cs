using Quillomar.Autoplay;
using Quillomar.Engine.Input;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Replays;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Replay;

/// <summary>Watching a recording inside the running game: the replay view over the results, and its controls.</summary>
public sealed class ReplayViewTests
{
    /// <summary>The game's replays kept as a real run keeps them; the bot plays <paramref name="level"/> until its attempt is over and recorded.</summary>
    private static (GameHarness h, ReplayRecorder recorder, GameReplays replays) Played(int level)
    {
        var h = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.CurrentLevel, level));
        var recorder = ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        var replays = GameReplays.Current!;
        var bot = new AutoplayBot(1);
        // The bot stops with the attempt: what follows is the player's.
        h.Host.BeforeFrame = w => { if (replays.LastAttempt == null) bot.BeforeFrame(w); };
        h.Until(() => replays.LastAttempt != null, 30 * 60 * 4, $"level {level} played and recorded");
        h.Host.BeforeFrame = null;
        return (h, recorder, replays);
    }

    private static void Tap(GameHarness h, Key key)
    {
        h.NextFrame(i => i.TapKey(key));
        h.Frames(1);
    }

    /// <summary>
    /// Everything the game keeps: the save's keys, and every file of the data directory but the log. The
    /// game-services record is written on its own thread: what it was given (the win's achievements) is
    /// written out first, so the files are looked at as they stand and not halfway through a write.
    /// </summary>
    private static (string[] store, Dictionary<string, string> files) Kept(GameHarness h)
    {
        h.App.GameServices.Flush();
        return (
            h.App.Store.Entries().Select(e => $"{e.Key} {e.TypeName} {e.ValueText}").Order(StringComparer.Ordinal).ToArray(),
            Directory.GetFiles(h.DataDir, "*", SearchOption.AllDirectories)
                .Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith(KeyValueStore.FileName, StringComparison.Ordinal))
                .ToDictionary(f => Path.GetRelativePath(h.DataDir, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
    }

    [Fact]
    public void TheResultsWatchReplayPlaysTheAttemptJustPlayedAndChangesNothingInTheSave()
    {
        var (h, recorder, replays) = Played(0);
        using var _ = h;
        using var __ = recorder;
        var rec = replays.LastAttempt!;
        Assert.True(rec.Outcome.Won);
        const string results = "Canvas_Level/LevelDoneWindow/Panel/Buttons/";
        h.Until(() => h.World.Find(results + "WatchButton")?.GetComponent<Button>() is { } b && b.IsInteractable(), 90, "the results' Watch replay");
        var before = Kept(h);
        int done = h.App.AnalyticsSink.Events.Count(e => e.Name == "Level_Done");

        // The keys walk to the button and press it.
        var watch = h.Object(results + "WatchButton").GetComponent<Button>()!;
        for (int i = 0; i < 4 && EventSystem.Current!.Focused != watch; i++) Tap(h, Key.Down);
        Assert.Same(watch, EventSystem.Current!.Focused);
        Tap(h, Key.Enter);
        var view = ReplayView.Open ?? throw new Xunit.Sdk.XunitException("Watch replay opened no view");
        Assert.Same(view.Window, UiWindows.Top);
        var camera = Quillomar.Engine.Rendering.Camera.main!;

        // At 4× the whole attempt plays, and ends as it did.
        Tap(h, Key.Up);
        Tap(h, Key.Up);
        Assert.Equal(4, view.Speed);
        h.Until(() => view.Player.Finished, rec.Frames.Count, "the replay played to its end");
        Assert.True(ReplayCommand.Matches(view.Outcome, rec.Outcome), $"replayed {view.Outcome}, recorded {rec.Outcome}");
        Assert.Equal(0, view.Player.World.ErrorCount);
        // The level under the view is not drawn while the view covers it.
        Assert.False(camera.Enabled);

        // The replayed win paid nothing in the game, recorded nothing, and Escape goes back to the results.
        Assert.Equal(before, Kept(h), new KeptComparer());
        Assert.Equal(done, h.App.AnalyticsSink.Events.Count(e => e.Name == "Level_Done"));
        Assert.Same(rec, replays.LastAttempt);
        Tap(h, Key.Escape);
        h.Seconds(0.5f);
        Assert.Null(ReplayView.Open);
        Assert.Null(h.World.Find("Canvas_Replay"));
        Assert.Equal("LevelDoneWindow", UiWindows.Top?.Name);
        Assert.True(camera.Enabled, "the level is not drawn again after the replay");
        Assert.Equal(before, Kept(h), new KeptComparer());

        // The game carries on from where it was.
        h.Click(results + "NextButton");
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0, 300, "home after the results");
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.CurrentLevel));
    }

    private sealed class KeptComparer : IEqualityComparer<(string[] store, Dictionary<string, string> files)>
    {
        public bool Equals((string[] store, Dictionary<string, string> files) a, (string[] store, Dictionary<string, string> files) b) =>
            a.store.SequenceEqual(b.store) && a.files.Count == b.files.Count && a.files.All(kv => b.files.TryGetValue(kv.Key, out var v) && v == kv.Value);
        public int GetHashCode((string[] store, Dictionary<string, string> files) k) => 0;
    }

    [Fact]
    public void AFailedAttemptIsOverAtTheFailedWindowAndOffersItsReplay()
    {
        using var h = GameHarness.AtRest(level: 1);
        using var recorder = ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        var replays = GameReplays.Current!;
        h.OpenLevel(1);
        // A player who never moves and declines every continue.
        h.Until(() =>
        {
            if (h.World.Find("Canvas_Level/ContinueWindow/Panel/DeclineButton")?.GetComponent<Button>() is { } no && no.IsInteractable()) no.Press();
            return h.World.Find("FailedWindow") != null;
        }, 30 * 120, "the attempt failing");
        h.Frames(2);
        var rec = replays.LastAttempt ?? throw new Xunit.Sdk.XunitException("the failed attempt was not over at the failed window");
        Assert.False(rec.Outcome.Won);
        Assert.Equal(1, h.World.Scenes.ActiveSceneIndex);
        h.Click("Canvas_Level/FailedWindow/Panel/WatchButton");
        var view = ReplayView.Open!;
        h.Until(() => view.Player.Finished, rec.Frames.Count + 300, "the failed attempt replayed");
        Assert.True(ReplayCommand.Matches(view.Outcome, rec.Outcome), $"replayed {view.Outcome}, recorded {rec.Outcome}");
    }

    [Fact]
    public void PauseSpeedAndRestartChangeThePaceNotTheRun()
    {
        var (rec, _, _) = ReplayTests.BotRecording(0);
        using var h = GameHarness.AtRest(level: 0);
        var view = ReplayView.Show(rec, ReplayTests.Catalogue.Value);
        int Frame()
        {
            int at = view.Player.FramesPlayed;
            h.Frames(1);
            return view.Player.FramesPlayed - at;
        }
        void UntilStarted()
        {
            h.Until(() => view.Player.Started, 300, "the recorded attempt beginning");
            Assert.Equal(0, view.Player.FramesPlayed);
        }

        UntilStarted();
        Assert.Equal(1, Frame());
        Tap(h, Key.Up);
        Tap(h, Key.Up);
        Tap(h, Key.Up); // no faster than the fastest
        Assert.Equal(4, view.Speed);
        Assert.Equal(4, Frame());
        Tap(h, Key.Space);
        Assert.True(view.Paused);
        Assert.Equal(0, Frame());
        h.Click("Canvas_Replay/ReplayWindow/Foot/Bar/Controls/PauseButton");
        Assert.False(view.Paused);
        h.Click("Canvas_Replay/ReplayWindow/Foot/Bar/Controls/SlowerButton");
        Assert.Equal(2, view.Speed);
        Assert.Equal(2, Frame());
        // The viewer's keys never reach the replayed game (Space would press its focused control): it gets the recorded input.
        Assert.False(view.Player.World.Input.WasPressed(Key.Space) || view.Player.World.Input.WasPressed(Key.Down));

        h.Until(() => view.Player.Finished, rec.Frames.Count, "the replay played to its end");
        Assert.True(ReplayCommand.Matches(view.Outcome, rec.Outcome), $"replayed {view.Outcome}, recorded {rec.Outcome}");

        // From the top again, at 2×: the same attempt.
        Tap(h, Key.R);
        UntilStarted();
        h.Until(() => view.Player.Finished, rec.Frames.Count, "the replay played again");
        Assert.True(ReplayCommand.Matches(view.Outcome, rec.Outcome), $"after a restart replayed {view.Outcome}, recorded {rec.Outcome}");
        Assert.Equal(0, view.Player.World.ErrorCount);

        // B closes it, as Escape does.
        h.NextFrame(i => i.SetPadButton(PadButton.B, true));
        h.Frames(1);
        h.Host.BeforeFrame = w => w.Input.SetPadButton(PadButton.B, false);
        h.Seconds(0.5f);
        Assert.Null(ReplayView.Open);
        Assert.Null(UiWindows.Top);
    }
}
