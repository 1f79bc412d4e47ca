using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Harness;

/// <summary>
/// Boots the real game on the headless host with a temporary data directory and a settable clock,
/// and drives it frame by frame. Every scenario test goes through the real scenes and components.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public static readonly DateTime DefaultStart = new(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc);

    private readonly TempDir? _ownDir;

    public GameHarness(string? dataDir = null, IDictionary<string, string>? env = null, DateTime? utc = null,
        Quillomar.Platform.VideoTiming videos = Quillomar.Platform.VideoTiming.Off, float frameSeconds = HeadlessHost.FrameTime)
    {
        Videos = videos;
        FrameSeconds = frameSeconds;
        if (dataDir == null) _ownDir = new TempDir();
        DataDir = dataDir ?? _ownDir!.Path;
        Clock = new ManualWallClock(utc ?? DefaultStart);
        Env = new Dictionary<string, string>(env ?? new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8" });
        Opened = new List<(string file, IReadOnlyList<string> args)>();
        (App, Host) = Boot();
    }

    private (GameApp, HeadlessHost) Boot()
    {
        var app = GameApp.Start(new GameOptions
        {
            DataDir = DataDir,
            Clock = Clock,
            Environment = k => Env.TryGetValue(k, out var v) ? v : null,
            Launcher = (file, args) => { Opened.Add((file, args.ToArray())); return true; },
            Videos = Videos,
        });
        app.World.ThrowOnError = true;
        return (app, new HeadlessHost(app.World) { FrameSeconds = FrameSeconds });
    }

    /// <summary>How long each frame of the headless host lasts (1/30 s unless the test plays another frame rate).</summary>
    public float FrameSeconds { get; }

    /// <summary>A game whose player went through the consent windows on an earlier start.</summary>
    public static GameHarness Consented(Action<GameHarness>? before = null, Quillomar.Platform.VideoTiming videos = Quillomar.Platform.VideoTiming.Off,
        float frameSeconds = HeadlessHost.FrameTime)
    {
        var h = new GameHarness(videos: videos, frameSeconds: frameSeconds);
        h.App.Store.SetInt(Foundation.SaveKeys.Consent, 1);
        h.DailyTaken();
        before?.Invoke(h);
        h.Restart();
        return h;
    }

    /// <summary>
    /// A home screen with nothing of its arrival left to show: consent given, today's daily reward
    /// taken, and every window the arrival chain opens (the world map at a new stage, a gift) closed
    /// with the back key, as a player would.
    /// </summary>
    public static GameHarness AtRest(int level = 3, Action<GameHarness>? before = null)
    {
        var h = Consented(g =>
        {
            g.App.Store.SetInt(Foundation.SaveKeys.CurrentLevel, level);
            g.App.Store.SetInt(Foundation.SaveKeys.LastDay, g.Clock.Now.Day);
            before?.Invoke(g);
        });
        h.Settle();
        return h;
    }

    /// <summary>Lets the home screen's arrival chain run to its end, closing each window it opens with the back key.</summary>
    public void Settle(int maxFrames = 900)
    {
        var before = Host.BeforeFrame;
        Host.BeforeFrame = w => { if (Foundation.UiWindows.Top != null && w.FrameCount % 10 == 0) w.Input.TapKey(Key.Escape); };
        try
        {
            Until(() => World.Scenes.ActiveSceneIndex == 0
                && World.FindObjectOfType<Quillomar.Home.GameManager>() is { initialized: true, ChainDone: true }
                && Foundation.UiWindows.Top == null, maxFrames, "the home screen's arrival, answered with the back key");
        }
        finally { Host.BeforeFrame = before; }
        Frames(2);
    }

    /// <summary>Loads the scene of level <paramref name="level"/> straight away (as the play window would) and waits for it.</summary>
    public void OpenLevel(int level)
    {
        Frames(3);
        Foundation.FirebaseDataManager.instance!.PrepareCurrentLevel(level);
        Foundation.LoadingScreen.instance!.LoadLevel(1);
        Until(() => World.Find("LevelEngine") != null, 120, "level scene");
        Frames(2);
    }

    /// <summary>Today's daily reward is already taken, so the home screen's arrival opens no reward window.</summary>
    public void DailyTaken() => App.Store.SetInt(Foundation.SaveKeys.LastDay, Clock.Now.Day);

    /// <summary>
    /// Waits for the home screen and answers what its arrival opens by itself (the world map of a new
    /// stage, a gift, a prompt) the way a player in a hurry would, until the play button can be pressed.
    /// </summary>
    public void SettleHome(int maxFrames = 900)
    {
        Until(() =>
        {
            if (World.Scenes.ActiveSceneIndex != 0 || World.FindObjectOfType<Quillomar.Home.GameManager>() is not { initialized: true } gm) return false;
            Quillomar.Autoplay.HomeWindows.AnswerTopWindow(World);
            return gm.ChainDone;
        }, maxFrames, "the home screen's arrival");
        Frames(2);
    }

    public string DataDir { get; }
    /// <summary>How the rewarded videos keep time (off unless a test asks for them; the world's clock keeps runs repeatable).</summary>
    public Quillomar.Platform.VideoTiming Videos { get; }
    public ManualWallClock Clock { get; }
    public Dictionary<string, string> Env { get; }
    public GameApp App { get; private set; }
    public HeadlessHost Host { get; private set; }
    public World World => App.World;
    /// <summary>Addresses handed to the desktop's handler (file name and argument list).</summary>
    public List<(string file, IReadOnlyList<string> args)> Opened { get; }

    public void Frames(int n) => Host.Run(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    public void Until(Func<bool> condition, int maxFrames = 600, string what = "condition")
    {
        if (!Host.RunUntil(condition, maxFrames))
            throw new Xunit.Sdk.XunitException($"{what} did not hold within {maxFrames} frames");
    }

    public GameObject Object(string nameOrPath) =>
        World.Find(nameOrPath) ?? throw new Xunit.Sdk.XunitException($"no active object '{nameOrPath}'");

    /// <summary>Presses the active button on the object of that name (or path), as a click would.</summary>
    public void Click(string nameOrPath)
    {
        var button = Object(nameOrPath).GetComponent<Button>()
            ?? throw new Xunit.Sdk.XunitException($"'{nameOrPath}' has no button");
        Assert.True(button.IsInteractable(), $"button '{nameOrPath}' is not interactable");
        Assert.True(button.Press(), $"button '{nameOrPath}' did not press");
        Frames(1);
    }

    /// <summary>A tap of a key, a press and release of a pad button over two frames, or both at once; two frames run.</summary>
    public void Tap(Key? key, PadButton? pad)
    {
        Host.BeforeFrame = w =>
        {
            if (key is { } k) w.Input.TapKey(k);
            if (pad is { } p) w.Input.SetPadButton(p, true);
            Host.BeforeFrame = pad is { } up ? w2 => { w2.Input.SetPadButton(up, false); Host.BeforeFrame = null; } : null;
        };
        Frames(2);
    }

    /// <summary>A tap of the key, or of the pad button when <paramref name="pad"/>; two frames run.</summary>
    public void Tap(bool pad, Key key, PadButton button) => Tap(pad ? null : key, pad ? button : null);

    /// <summary>Gives the next frame this input (a key tapped, a button held or let go); no frame runs.</summary>
    public void NextFrame(Action<InputState> input) =>
        Host.BeforeFrame = w => { input(w.Input); Host.BeforeFrame = null; };

    /// <summary>Closes the game and starts it again on the same data directory, as a player would.</summary>
    public void Restart()
    {
        App.Dispose();
        (App, Host) = Boot();
    }

    public void Dispose()
    {
        App.Dispose();
        _ownDir?.Dispose();
    }
}
