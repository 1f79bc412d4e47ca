using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Scenes;
using static Quillomar.Scenes.SceneKit;
using Color = Quillomar.Engine.Core.Color;
using Image = Quillomar.Engine.UI.Image;

namespace Quillomar.Replays;

/// <summary>
/// Watching a recording: a window over the whole screen, opened on the running game's window stack,
/// with the replayed attempt in a picture and its controls in a bar under it (restart, slower, pause,
/// faster, and the corner button that closes). The keys work too: Space / A pauses, Up / RB goes faster,
/// Down / LB slower (1×, 2×, 4×), R / Y starts again, Escape / B closes.
///
/// The attempt plays on a game of its own (<see cref="ReplayPlayer"/>: its own world, a store in
/// memory), fed only the recorded frames, so nothing the viewer does reaches it and nothing it does
/// reaches the save: a replayed win pays no coins, lives, progress, missions or achievements again.
/// The two worlds take turns: the running game's frame handles the viewer and runs as many recorded
/// frames as the pace asks for; the window draws that game's latest frame into the picture.
///
/// The replay is heard at 1× while it plays: its game's mix, made on its own frames as the attempt
/// made it, is played through the running game's (the one sound device, and --audio-out), at the
/// running game's music and sound volumes. At 2× and 4×, paused, and while the attempt loads it is
/// muted. While the view is open the running game's own music and loops fade out (its buttons still
/// click), and they come back as it closes.
/// </summary>
public sealed class ReplayView : Behaviour
{
    public static readonly int[] Speeds = [1, 2, 4];
    /// <summary>Recorded frames run at most this many to a window frame (a long stall is not caught up).</summary>
    public const int MaxFramesPerDraw = 8;
    /// <summary>The most time a window frame gives the replay's start (its home screen and the level's build), in milliseconds.</summary>
    public const int StartBudgetMs = 12;
    /// <summary>The colour of the buttons that open a replay.</summary>
    public static readonly Color ButtonColor = Color.FromHex("#5B4BC4");
    /// <summary>Seconds after opening when the view covers the window (its in clip has ended).</summary>
    public const float CoverAfter = 0.4f;
    /// <summary>The bar under the picture.</summary>
    public const float BarHeight = 400;

    private static readonly WorldValue<ReplayView?> TheOpen = new();

    /// <summary>The view open in the running game, if one is.</summary>
    public static ReplayView? Open => World.HasCurrent ? TheOpen.Value : null;

    private ReplayPlayer _player = null!;
    private World _home = null!;
    private GameObject _root = null!, _canvas = null!;
    private RectTransform _screen = null!;
    private Text _status = null!, _starting = null!;
    private Image _pauseIcon = null!;
    private Scrollbar _progress = null!;
    private Action? _onClosed;
    private int _speed;
    private float _backlog;
    private bool _asked, _closed;
    private readonly List<Engine.Rendering.Camera> _covered = new();
    private float _open;
    private SoundFeed? _sound;
    private readonly WorldPicture _picture = new();

    public int Speed => Speeds[_speed];
    public bool Paused { get; private set; }
    /// <summary>The replay's sound is heard now: at 1×, playing (not paused, not loading).</summary>
    public bool Heard => Speed == 1 && !Paused && _player.Started;
    /// <summary>The replay's sound is played through the running game's (false where that makes no sound).</summary>
    public bool HasSound => _sound != null;
    public ReplayPlayer Player => _player;
    /// <summary>How the replayed attempt has come out so far (read in the replayed game).</summary>
    public ReplayOutcome Outcome
    {
        get
        {
            var o = default(ReplayOutcome);
            InReplay(() => o = _player.Outcome);
            return o!;
        }
    }
    /// <summary>The window on the stack.</summary>
    public GameObject Window => _root;

    /// <summary>Opens the view on <paramref name="rec"/> over whatever the running game shows.</summary>
    /// <exception cref="ReplayFileException">The recording's level is not the catalogue's.</exception>
    public static ReplayView Show(Recording rec, AllLevels catalogue, int speed = 1, Action? onClosed = null)
    {
        var home = World.Current;
        ReplayPlayer player;
        try { player = new ReplayPlayer(rec, catalogue, nested: true, volumes: ReplayPlayer.VolumesOf(home)); }
        finally { home.MakeCurrent(); }
        return Show(player, speed, onClosed);
    }

    /// <summary>Opens the view on a player already made (the replay command's window).</summary>
    public static ReplayView Show(ReplayPlayer player, int speed, Action? onClosed)
    {
        var canvas = Ui.Canvas("Canvas_Replay", WindowStack.Layer - 1);
        var root = Ui.Fill(canvas, "ReplayWindow");
        var backdrop = root.GameObject.AddComponent<Image>();
        backdrop.color = UiColors.Navy;
        root.GameObject.AddComponent<CanvasGroup>();
        WindowClips(root.GameObject);
        var view = root.GameObject.AddComponent<ReplayView>();
        view._player = player;
        view._home = World.Current;
        view._root = root.GameObject;
        view._canvas = canvas.GameObject;
        view._onClosed = onClosed;
        view._speed = Math.Max(0, Array.IndexOf(Speeds, speed));
        view.Build(root);
        TheOpen.Value = view;
        UiWindows.Show(root.GameObject, onBack: view.Close, onClosed: view.Closed);
        return view;
    }

    private void Build(RectTransform root)
    {
        // The picture fills what the bar leaves; the replayed frame is fitted into it, its shape kept.
        _screen = Ui.Rect(root, "Screen", AnchorPreset.Stretch, Vector2.Zero);
        _screen.Stretch(24, 24, 24, BarHeight + 24);
        _starting = LText(_screen, "Starting", "RP_Starting", AnchorPreset.Center, new Vector2(800, 120), fontSize: Ui.BodySize, color: UiColors.TextDim);

        var foot = Ui.Rect(root, "Foot", AnchorPreset.StretchBottom, new Vector2(0, BarHeight));
        var bar = WindowKit.Popup(foot, "Bar", null, width: 1000, onClose: Close, color: UiColors.NavyLight.WithAlpha(0.35f), spacing: 18, padding: 36);
        bar.Root.SetActive(true);
        // Escape / B close it; Space must not press the corner button.
        bar.Close!.navigable = false;
        _status = Ui.Text(bar.Panel, "Status", "", AnchorPreset.Top, new Vector2(700, 64), fontSize: Ui.BodySize, color: UiColors.Gold, bold: true);
        _progress = WindowKit.Bar(bar.Panel, "Progress", AnchorPreset.Top, new Vector2(720, 18), UiColors.Gold, value: 0f);
        var row = WindowKit.Row(bar.Panel, "Controls", 128, spacing: 36);
        Control(row, "RestartButton", ReplayIcons.Restart, Restart);
        Control(row, "SlowerButton", ReplayIcons.Slower, Slower);
        _pauseIcon = Control(row, "PauseButton", ReplayIcons.Pause, TogglePause, UiColors.Green);
        Control(row, "FasterButton", ReplayIcons.Faster, Faster);
        LText(bar.Panel, "Help", "RP_Help", AnchorPreset.Top, new Vector2(900, 50), fontSize: Ui.SmallSize * 0.9f, color: UiColors.TextDim);
        Refresh();
    }

    // A round button with a picture. The keys are the shortcuts shown under the bar, so the buttons
    // take no focus: Space / A always pauses, whatever was clicked last.
    private static Image Control(RectTransform row, string name, Texture icon, Action onClick, Color? color = null)
    {
        var b = Ui.Button(row, name, "", AnchorPreset.Center, new Vector2(128, 128), Vector2.Zero, onClick, color ?? UiColors.NavyLight, radius: 64);
        b.navigable = false;
        var img = Ui.Image(b, "Icon", AnchorPreset.Center, new Vector2(68, 68));
        img.texture = icon;
        img.raycastTarget = false;
        return img;
    }

    public void TogglePause() { Paused = !Paused; Refresh(); }
    public void Faster() { _speed = Math.Min(_speed + 1, Speeds.Length - 1); Refresh(); }
    public void Slower() { _speed = Math.Max(_speed - 1, 0); Refresh(); }

    /// <summary>From the top: the recorded level is loaded again and the attempt starts over.</summary>
    public void Restart()
    {
        InReplay(_player.Rewind);
        _asked = false;
        _backlog = 0;
        Refresh();
    }

    /// <summary>Closes the view (its out clip plays; the replayed game goes once it is off the stack).</summary>
    public void Close() => UiWindows.Hide(_root);

    protected override void Update()
    {
        if (_closed) return;
        // Once the view has come in and covers the window, what it covers is not drawn.
        if (_open < CoverAfter && (_open += World.Clock.UnscaledDeltaTime) >= CoverAfter) Cover();
        Shortcuts(World.Input);
        Listen();
        RunFrames(World.Clock.UnscaledDeltaTime);
        Refresh();
    }

    private void Shortcuts(InputState i)
    {
        // Only while the view is on top: a notice over it has the keys.
        if (UiWindows.Top != _root) return;
        if (i.WasPressed(Key.Space) || i.WasPressed(PadButton.A)) TogglePause();
        if (i.WasPressed(Key.Up) || i.WasPressed(PadButton.RightShoulder)) Faster();
        if (i.WasPressed(Key.Down) || i.WasPressed(PadButton.LeftShoulder)) Slower();
        if (i.WasPressed(Key.R) || i.WasPressed(PadButton.Y)) Restart();
    }

    // The replay's sound goes into the running game's from the first frame the view is open (a window
    // opens its sound device as it starts), muted until the attempt plays at 1×.
    private void Listen()
    {
        if (_sound == null) InReplay(() => _sound = _player.World.Audio.FeedInto(_home.Audio));
        if (_sound != null) _sound.Heard = Heard;
    }

    /// <summary>One window frame of <paramref name="realDt"/> seconds; how many recorded frames it ran.</summary>
    public int RunFrames(float realDt)
    {
        int count = 0;
        InReplay(() =>
        {
            if (!_player.Started)
            {
                // Until the attempt begins (the replayed game's home screen, the level's build) it runs
                // unseen with no input, as fast as a frame's budget allows.
                var clock = Stopwatch.StartNew();
                while (!_player.Started && clock.ElapsedMilliseconds < StartBudgetMs)
                {
                    if (!_asked && _player.CanStart) { _player.StartLevel(); _asked = true; }
                    _player.Host.Step();
                }
                return;
            }
            if (Paused || _player.Finished) return;
            _backlog += realDt * Speed;
            float left = _backlog;
            for (int k = _player.FramesPlayed; k < _player.FrameCount && count < MaxFramesPerDraw; k++)
            {
                float dt = _player.Recording.Frames[k].Dt;
                if (left < dt) break;
                left -= dt;
                count++;
            }
            _backlog = count == MaxFramesPerDraw ? 0 : left;
            for (int k = 0; k < count; k++) _player.Step();
        });
        return count;
    }

    /// <summary>Runs <paramref name="a"/> with the replayed game current, and hands the running game back after.</summary>
    private void InReplay(Action a)
    {
        _player.World.MakeCurrent();
        try { a(); }
        finally { _home.MakeCurrent(); }
    }

    private (bool started, bool finished, bool paused, int speed)? _shown;

    private void Refresh()
    {
        var rec = _player.Recording;
        bool started = _player.Started, finished = _player.Finished;
        _progress.size = rec.Frames.Count == 0 ? 0 : Math.Clamp(_player.FramesPlayed / (float)rec.Frames.Count, 0f, 1f);
        // The words change only with the state.
        var state = (started, finished, Paused, Speed);
        if (_shown == state) return;
        _shown = state;
        var loc = Localization.Current;
        string word = !started ? loc.Get("RP_Loading")
            : finished ? (rec.Outcome.Won ? loc.Get("RP_Won") : loc.Get("RP_Failed"))
            : Paused ? loc.Get("RP_Paused")
            : Speed.ToString(CultureInfo.InvariantCulture) + "×";
        // A day's maze is named by its day, not by the catalogue level whose look it wears.
        string title = rec.Start.Daily is DateOnly day
            ? loc.Get("DM_Replay").Replace("{0}", day.ToString("D", CultureInfo.GetCultureInfo(loc.CurrentCulture)), StringComparison.Ordinal)
            : loc.Get("RP_Title").Replace("{0}", (rec.Start.Level + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        _status.text = title + "  ·  " + word;
        _pauseIcon.texture = Paused || finished ? ReplayIcons.Play : ReplayIcons.Pause;
        if (_starting.GameObject.ActiveSelf == started) _starting.GameObject.SetActive(!started);
    }

    // The running game's scene under the view is not drawn while the view covers it.
    private void Cover()
    {
        foreach (var cam in World.FindObjectsOfType<Engine.Rendering.Camera>())
        {
            if (!cam.Enabled) continue;
            cam.Enabled = false;
            _covered.Add(cam);
        }
    }

    private void Uncover()
    {
        foreach (var cam in _covered)
            if (!cam.IsDestroyed) cam.Enabled = true;
        _covered.Clear();
    }

    private void Closed()
    {
        if (_closed) return;
        _closed = true;
        if (TheOpen.Value == this) TheOpen.Value = null;
        // The scene shows again as the view leaves.
        Uncover();
        Release();
        _onClosed?.Invoke();
    }

    // The out clip has switched the window off: the view goes with its canvas.
    protected override void OnDisable()
    {
        if (_closed && !_canvas.IsDestroyed) World.Destroy(_canvas);
    }

    protected override void OnDestroy()
    {
        // The scene went with the view still open (the game closed, say).
        if (!_closed)
        {
            _closed = true;
            if (TheOpen.Value == this) TheOpen.Value = null;
            Release();
        }
    }

    private void Release()
    {
        var home = World.HasCurrent ? World.Current : _home;
        _sound?.Dispose();
        _sound = null;
        _player.Dispose();
        home.MakeCurrent();
        _picture.Dispose();
    }

    // ---- drawing (in a window) -----------------------------------------------------------------

    /// <summary>The window host's after-draw: the open view's picture over its place in the window.</summary>
    public static void DrawOpen(World world)
    {
        if (Open is { _closed: false } view && view._root.ActiveInHierarchy) view.DrawPicture();
    }

    private void DrawPicture()
    {
        if (!_player.Started) return;
        var world = _player.World;
        // The replayed game's frame, drawn as its own window would show it.
        InReplay(() => _picture.Capture(world, Engine.Rendering.Camera.main?.ClearColor ?? UiColors.Navy));
        // Fitted into the screen area, centred; its alpha follows the window's fade.
        _picture.Draw(_screen.GetScreenRect(), _root.GetComponent<CanvasGroup>()?.alpha ?? 1f);
    }

    // ---- the replay command's window ----------------------------------------------------------------

    /// <summary>
    /// The replay command's window: a small game of the view alone (no save, no scenes) whose window
    /// shows the view; closing the view ends it.
    /// </summary>
    public static void ShowInWindow(ReplayPlayer player, int speed = 1, string? screenshot = null, int? frames = null, string? audioOut = null)
    {
        var shell = new World();
        try
        {
            shell.MakeCurrent();
            if (audioOut != null) shell.Audio.RecordTo(audioOut);
            string content = Path.Combine(AppContext.BaseDirectory, "content");
            var loc = Localization.Load(content);
            loc.SetCulture(SavedLanguage.Read(player.Recording.Start.Store, loc) ?? loc.CultureFor(Localization.SystemLanguage()));
            Localization.Current = loc;
            Show(player, speed, onClosed: shell.Quit);
            var screen = player.Recording.Start.Screen;
            var host = new Engine.Hosts.WindowHost(shell)
            {
                Width = (int)MathF.Max(320, screen.X),
                Height = (int)MathF.Max(480, screen.Y + BarHeight / 2),
                Title = "Quillomar",
                Icons = Scenes.AppIcon.Window(),
                AfterDraw = DrawOpen,
                ScreenshotPath = screenshot,
                ScreenshotAfterFrames = frames ?? 1,
            };
            host.Run();
        }
        finally
        {
            shell.MakeCurrent();
            shell.Shutdown();
        }
    }

}

/// <summary>The replay controls' pictures, white on the buttons.</summary>
public static class ReplayIcons
{
    private static readonly Color Ink = Color.White;

    // A triangle pointing right, its tip at x = tip, its back at x = back, half as tall as it is long.
    private static bool Triangle(float x, float y, float back, float tip, float half) =>
        x >= back && x <= tip && MathF.Abs(y) <= half * (tip - x) / (tip - back);

    private static readonly Lazy<Texture> ThePlay = new(() => LevelIcons.Paint(96, "replay-play", (x, y) => Triangle(x, y, -0.5f, 0.7f, 0.78f) ? Ink : Color.Clear));
    private static readonly Lazy<Texture> ThePause = new(() => LevelIcons.Pause(96));

    public static Texture Play => ThePlay.Value;
    public static Texture Pause => ThePause.Value;
    public static Texture Faster => LevelIcons.Paint(96, "replay-faster", (x, y) =>
        Triangle(x, y, -0.85f, 0.05f, 0.7f) || Triangle(x, y, -0.05f, 0.85f, 0.7f) ? Ink : Color.Clear);
    public static Texture Slower => LevelIcons.Paint(96, "replay-slower", (x, y) =>
        Triangle(-x, y, -0.85f, 0.05f, 0.7f) || Triangle(-x, y, -0.05f, 0.85f, 0.7f) ? Ink : Color.Clear);

    /// <summary>
    /// Watching a recorded attempt: a small play triangle inside an arrow going round, so it reads as
    /// "play again" beside the plain triangle that means "play this level".
    /// </summary>
    public static Texture Watch => LevelIcons.Paint(96, "replay-watch", (x, y) =>
        RoundArrow(x, y, 0.66f, 0.86f, 0.2f, 1.3f, 0.2f, 0.74f, 0.3f, 0.16f, 0.3f) || Triangle(x + 0.05f, y, -0.3f, 0.4f, 0.4f) ? Ink : Color.Clear);

    /// <summary>An arrow going round, three quarters of a ring with its head at the top.</summary>
    public static Texture Restart => LevelIcons.Paint(96, "replay-restart", (x, y) =>
        RoundArrow(x, y, 0.5f, 0.74f, 0.15f, 1.35f, 0.12f, 0.62f, 0.32f, 0.18f, 0.34f) ? Ink : Color.Clear);

    /// <summary>
    /// An arrow going round: a ring from <paramref name="inner"/> to <paramref name="outer"/> with a gap at
    /// the upper right between the angles <paramref name="gapFrom"/> and <paramref name="gapTo"/>, and at
    /// the ring's end a head, a triangle pointing clockwise (to the right, at the top) whose base is
    /// <paramref name="back"/> behind (<paramref name="headX"/>, <paramref name="headY"/>) and its tip
    /// <paramref name="tip"/> ahead, <paramref name="half"/> high on each side at its base.
    /// </summary>
    private static bool RoundArrow(float x, float y, float inner, float outer, float gapFrom, float gapTo,
        float headX, float headY, float back, float tip, float half)
    {
        float r = LevelIcons.Len(x, y);
        float a = MathF.Atan2(y, x);
        bool ring = r > inner && r < outer && !(a > gapFrom && a < gapTo);
        float hx = x - headX, hy = y - headY;
        bool head = hx >= -back && hx <= tip && MathF.Abs(hy) <= half * (tip - hx) / (tip + back);
        return ring || head;
    }
}
