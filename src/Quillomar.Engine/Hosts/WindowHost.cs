using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Raylib_cs;

namespace Quillomar.Engine.Hosts;

/// <summary>
/// Runs the world in a raylib window: reads the devices into <see cref="World.Input"/>, runs a
/// frame, draws the 3D scene and the interface over it. F11 toggles borderless full screen, F12
/// saves a screenshot into <see cref="ScreenshotDirectory"/>. Anti-aliasing follows
/// <see cref="Multisampling.Effective"/> from one frame to the next (see <see cref="MultisampleTarget"/>).
/// </summary>
public sealed class WindowHost
{
    public WindowHost(World world) { World = world; }

    public World World { get; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Quillomar";
    /// <summary>The window's icon, one picture a size (square, RGBA); none leaves the desktop's default.</summary>
    public IReadOnlyList<Texture> Icons { get; set; } = [];
    /// <summary>Where F12 screenshots go (created on demand); null: the current directory.</summary>
    public string? ScreenshotDirectory { get; set; }
    /// <summary>With <see cref="ScreenshotAfterFrames"/>: save the frame to exactly this file, then quit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotAfterFrames { get; set; } = 1;
    /// <summary>
    /// Where the window's placement is remembered between runs. When set, the window opens where and
    /// as it was left (or, the first time, as large as fits the screen) and is kept there as it closes;
    /// when null it opens at <see cref="Width"/> × <see cref="Height"/>.
    /// </summary>
    public string? PlacementFile { get; set; }
    /// <summary>Stop after this many frames.</summary>
    public int? MaxFrames { get; set; }
    /// <summary>Called before each frame, after the devices were read (tools and tests feed input here).</summary>
    public Action<World>? BeforeFrame { get; set; }
    /// <summary>
    /// When set, runs the world's frames in place of the host (a replay runs recorded frames, or none
    /// while paused): it gets the window's frame time and the drawing, to be run once per window frame.
    /// </summary>
    public Action<float, Action>? RunFrames { get; set; }
    /// <summary>Called after the 3D pass and the interface, before the frame is shown (overlays).</summary>
    public Action<World>? AfterDraw { get; set; }

    /// <summary>Draw as fast as the machine can, whatever frame rate the game asks for (for measuring).</summary>
    public bool Uncapped { get; set; }
    /// <summary>
    /// The game's clock runs this many times real time (a bot played faster than it can be watched). The
    /// window asks for as many times the game's frame rate, so a frame keeps its length of game time and
    /// the window's own unevenness stays in it. Above 1 the game runs silent: its sound would lag behind.
    /// </summary>
    public int Speed { get; set; } = 1;
    /// <summary>
    /// The game is driven by a script, not watched by a player (the bot): it plays on whatever window has
    /// the focus, so several can run side by side on one desktop.
    /// </summary>
    public bool IgnoreFocus { get; set; }
    /// <summary>
    /// Measure this many frames after <see cref="MeasureWarmup"/> frames: the process's CPU time per drawn
    /// frame (every thread, the GL driver's included), the frame rate and the peak resident memory, handed
    /// to <see cref="Measured"/>; then the window closes.
    /// </summary>
    public int? MeasureFrames { get; set; }
    public int MeasureWarmup { get; set; } = 90;
    public Action<FrameMeasure>? Measured { get; set; }

    public int FramesRun { get; private set; }
    /// <summary>The file the last screenshot went to.</summary>
    public string? LastScreenshot { get; private set; }
    public Renderer3D? Renderer { get; private set; }
    private MultisampleTarget? _multisample;

    /// <summary>True when there is a display to open a window on.</summary>
    public static bool DisplayAvailable =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();
    private static readonly (PadButton button, GamepadButton rl)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    };

    /// <summary>Every game key with the window key that drives it.</summary>
    internal static IReadOnlyList<(Key key, KeyboardKey rl)> KeyBindings => KeyMap;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            KeyboardKey rl = k switch
            {
                Key.None => KeyboardKey.Null,
                Key.Up => KeyboardKey.Up, Key.Down => KeyboardKey.Down, Key.Left => KeyboardKey.Left, Key.Right => KeyboardKey.Right,
                Key.Enter => KeyboardKey.Enter, Key.Space => KeyboardKey.Space, Key.Escape => KeyboardKey.Escape,
                Key.Tab => KeyboardKey.Tab, Key.Backspace => KeyboardKey.Backspace, Key.Delete => KeyboardKey.Delete,
                Key.PageUp => KeyboardKey.PageUp, Key.PageDown => KeyboardKey.PageDown, Key.Home => KeyboardKey.Home,
                Key.End => KeyboardKey.End, Key.LeftShift => KeyboardKey.LeftShift, Key.LeftControl => KeyboardKey.LeftControl,
                Key.F11 => KeyboardKey.F11, Key.F12 => KeyboardKey.F12,
                >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
                >= Key.Keypad0 and <= Key.Keypad9 => KeyboardKey.Kp0 + (k - Key.Keypad0),
                Key.KeypadEnter => KeyboardKey.KpEnter,
                // Letters share their names.
                _ => Enum.TryParse<KeyboardKey>(k.ToString(), out var letter) ? letter
                    : throw new InvalidOperationException($"no window key for {k}"),
            };
            if (rl != KeyboardKey.Null) list.Add((k, rl));
        }
        return list.ToArray();
    }

    private int _settleIn = -1;

    // Drawn frames after a scene change by which the scene's pictures are on the GPU and their pixels let go.
    private const int SettleFrames = 3;

    private void OnSceneLoaded(int index) => _settleIn = SettleFrames;

    // Something large went mid-scene (a game run inside this one): collected at once, before the frames pile onto it.
    private static void OnLetGo() => Settle();

    /// <summary>
    /// Once a new scene has drawn its first frames, the garbage of building it (the last scene's objects,
    /// the pictures' pixels now on the GPU, the maze's scratch) is collected at once and the memory it took
    /// goes back to the system: a few milliseconds, once a scene. Left alone, the collector would let it
    /// stand through many seconds of play, and what the frames allocate would pile onto it before the first
    /// collection came.
    /// </summary>
    private void SettleAfterSceneChange()
    {
        if (_settleIn < 0 || --_settleIn > 0) return;
        _settleIn = -1;
        Settle();
    }

    private static void Settle() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    // Bytes allocated when the youngest generation was last collected here.
    private long _collectedAt;

    /// <summary>How much the frames may allocate before their garbage is collected.</summary>
    internal const long FrameGarbageBudget = 1 << 20;

    /// <summary>
    /// Collects the youngest generation once the frames have allocated <see cref="FrameGarbageBudget"/>: the
    /// collector sizes that generation by the processor's cache, and on a quiet screen (a few kilobytes a
    /// frame) it grew for minutes before its first collection, each megabyte of it resident. A collection of
    /// a megabyte of short-lived garbage takes a fraction of a millisecond.
    /// </summary>
    private void CollectFrameGarbage()
    {
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        if (allocated - _collectedAt < FrameGarbageBudget) return;
        if (GC.CollectionCount(0) == _collections) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _collections = GC.CollectionCount(0);
        _collectedAt = GC.GetTotalAllocatedBytes(precise: false);
    }

    private int _collections;

    /// <summary>Opens the window and runs frames until it is closed or the game quits.</summary>
    public void Run()
    {
        if (!DisplayAvailable) throw new InvalidOperationException("no display to open a window on (DISPLAY is not set)");
        // The window has no samples of its own: multisampled frames are drawn off screen, so that the
        // player's choice applies at once.
        // Hidden until it is placed, so that it does not jump on the screen.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (PlacementFile != null ? ConfigFlags.HiddenWindow : 0));
        // raylib's own chatter stays out of the game's output; our log says what matters.
        Raylib.SetTraceLogLevel(Log.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        if (PlacementFile != null) Place(PlacementFile);
        PictureFile.SetWindowIcons(Icons);
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!string.IsNullOrWhiteSpace(PadMappings))
        {
            if (Raylib.SetGamepadMappings(PadMappings) <= 0) Log.Warn("pad mappings: the mappings given could not be read");
            else Log.Info($"pad mappings: {PadMappings.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length} lines given to the pad driver");
        }
        OpenMultisampling();
        HookMouse();
        _pads = EvdevPads.Open(_events);
        if (_pads != null) Log.Info($"input: pad buttons are heard as the pads report them ({_pads.Count} found)");
        int fps = World.Clock.TargetFrameRate;
        Raylib.SetTargetFPS(Uncapped ? 0 : fps * Speed);
        var meter = MeasureFrames is int measured ? new FrameMeter(MeasureWarmup, measured) : null;
        if (Speed == 1) World.Audio.OpenDevice();
        else Log.Info($"audio: the clock runs {Speed} times real time; the game runs silent");
        Renderer = new Renderer3D();
        bool wasFocused = true;
        // What starting left behind (the content read, the save opened, the first scene built) goes before
        // the first frame piles its pictures onto it; the first scene then settles like any other.
        Settle();
        _settleIn = SettleFrames;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        World.LetGoOfMemory += OnLetGo;
        int clipboardSeen = World.ClipboardVersion;
        try
        {
            while (!Raylib.WindowShouldClose() && !World.QuitRequested)
            {
                if (MaxFrames is int max && FramesRun >= max) break;
                if (World.Clock.TargetFrameRate != fps)
                {
                    fps = World.Clock.TargetFrameRate;
                    if (!Uncapped) Raylib.SetTargetFPS(fps * Speed);
                }
                World.Input.BeginFrame();
                // Out of focus or minimised, the player is not looking: held input lets go and the game hears of it.
                bool focused = IgnoreFocus || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
                if (wasFocused && !focused) World.Input.ReleaseAll();
                wasFocused = focused;
                World.HasFocus = focused;
                ReadDevices(World.Input);
                World.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                BeforeFrame?.Invoke(World);

                if (World.Input.WasPressed(InputAction.Fullscreen)) World.Fullscreen = !World.Fullscreen;
                FollowFullscreen();
                if (World.ClipboardVersion != clipboardSeen)
                {
                    clipboardSeen = World.ClipboardVersion;
                    Raylib.SetClipboardText(World.Clipboard ?? "");
                }
                bool userShot = World.Input.WasPressed(InputAction.Screenshot);

                float dt = Raylib.GetFrameTime() * Speed;
                FramesRun++;
                bool scriptedShot = ScreenshotPath != null && FramesRun == Math.Max(1, ScreenshotAfterFrames);
                if (RunFrames != null) RunFrames(dt, () => DrawFrame(userShot, scriptedShot));
                else World.RunFrame(dt, () => DrawFrame(userShot, scriptedShot));
                GpuResources.EndFrame();
                SettleAfterSceneChange();
                CollectFrameGarbage();
                if (scriptedShot) World.Quit();
                if (meter != null && meter.Count(FramesRun) is FrameMeasure m)
                {
                    Measured?.Invoke(m);
                    World.Quit();
                }
            }
        }
        finally
        {
            World.Scenes.SceneLoaded -= OnSceneLoaded;
            World.LetGoOfMemory -= OnLetGo;
            if (PlacementFile != null) Remember(PlacementFile);
            RaylibGlfw.Unhook();
            _pads?.Dispose();
            _pads = null;
            Renderer.Dispose();
            Renderer = null;
            _multisample?.Dispose();
            _multisample = null;
            UI.UiRenderer.ReleaseFonts();
            GpuResources.ReleaseAll();
            World.Audio.Shutdown();
            Raylib.CloseWindow();
        }
    }

    // The window's last place and size as a window (not maximised, not full screen): what is remembered.
    private (int x, int y, int w, int h) _windowed;

    private static bool IsMaximized => RaylibGlfw.IsMaximized() ?? Raylib.IsWindowMaximized();

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Full screen (borderless, on the window's monitor) as the game or F11 asks; what it really is is written back.</summary>
    private void FollowFullscreen()
    {
        if (World.Fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        World.Fullscreen = IsFullscreen;
        if (!World.Fullscreen && !IsMaximized && !Raylib.IsWindowMinimized())
        {
            var at = Raylib.GetWindowPosition();
            _windowed = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Puts the hidden window where it was left, or the first time as large as fits its screen, and shows it.</summary>
    private void Place(string file)
    {
        var remembered = WindowPlacement.Load(file, out var problem);
        if (problem != null) Log.Warn($"window: {problem}");
        var frame = RaylibGlfw.FrameSize();
        var placement = remembered ?? FirstPlacement(Raylib.GetCurrentMonitor(), frame);
        // Fitted onto the monitor it lies on (or the current one, if it lies on none any more).
        int monitor = MonitorAt(placement.X + placement.Width / 2, placement.Y + placement.Height / 2) ?? Raylib.GetCurrentMonitor();
        var (ax, ay, aw, ah) = UsableArea(monitor);
        placement = placement.FitInto(ax + frame.left, ay + frame.top, aw - frame.left - frame.right, ah - frame.top - frame.bottom);
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        _windowed = (placement.X, placement.Y, placement.Width, placement.Height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Maximized) Raylib.MaximizeWindow();
        World.Fullscreen = placement.Fullscreen;
        FollowFullscreen();
        Log.Info($"window: {placement.Width} × {placement.Height} at {placement.X}, {placement.Y} on monitor {monitor} ({aw} × {ah} free)"
            + (placement.Maximized ? ", maximised" : "") + (placement.Fullscreen ? ", full screen" : "") + (remembered != null ? ", as it was left" : ""));
    }

    private static WindowPlacement FirstPlacement(int monitor, (int left, int top, int right, int bottom) frame)
    {
        var (ax, ay, aw, ah) = UsableArea(monitor);
        var (w, h) = WindowPlacement.FirstSize(aw - frame.left - frame.right, ah - frame.top - frame.bottom, RaylibGlfw.ContentScale(monitor));
        return new WindowPlacement(ax + (aw - w) / 2, ay + frame.top + (ah - frame.top - frame.bottom - h) / 2, w, h, false, false);
    }

    /// <summary>The monitor's work area (without panels and docks), or the whole monitor when that is not known.</summary>
    private static (int x, int y, int w, int h) UsableArea(int monitor)
    {
        if (RaylibGlfw.WorkArea(monitor) is { } area) return area;
        var at = Raylib.GetMonitorPosition(monitor);
        return ((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    private static int? MonitorAt(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + Raylib.GetMonitorWidth(m) && y < at.Y + Raylib.GetMonitorHeight(m)) return m;
        }
        return null;
    }

    private void Remember(string file)
    {
        var (x, y, w, h) = _windowed;
        if (w <= 0 || h <= 0) return;
        new WindowPlacement(x, y, w, h, IsMaximized && !IsFullscreen, IsFullscreen).Save(file);
    }

    private void DrawFrame(bool userShot, bool scriptedShot)
    {
        var cam = Rendering.Camera.main;
        var sky = cam?.ClearColor ?? new Core.Color(0.1f, 0.12f, 0.2f);
        Raylib.BeginDrawing();
        bool multisampled = _multisample!.Begin((int)Multisampling.Effective, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.ClearBackground(new Raylib_cs.Color(sky.R8, sky.G8, sky.B8, (byte)255));
        Renderer!.Draw(World, World.ScreenSize);
        UI.UiRenderer.Draw(World);
        AfterDraw?.Invoke(World);
        // 2D drawing is batched: flush it before the samples are resolved or the back buffer is read.
        if (multisampled || scriptedShot || userShot) Rlgl.DrawRenderBatchActive();
        if (multisampled) _multisample.End();
        if (scriptedShot) SaveScreenshot(ScreenshotPath!);
        if (userShot) SaveScreenshot(UserScreenshotPath());
        Raylib.EndDrawing();
    }

    /// <summary>Finds out what the driver is and which sample counts it draws with, for the settings.</summary>
    private void OpenMultisampling()
    {
        _multisample = MultisampleTarget.Open();
        var driver = _multisample.Driver();
        var offered = _multisample.Offered();
        World.MakeCurrent();
        Multisampling.Driver = driver;
        Multisampling.OfferedByDriver = offered;
        // Should the driver refuse the copy to the window, the settings offer nothing but off from then on.
        _multisample.Failed += () => Multisampling.OfferedByDriver = new[] { AntiAliasing.Off };
        Log.Info($"GL: {driver.Renderer} ({driver.Vendor}, {driver.Version}){(driver.IsSoftware ? ", a software renderer" : "")}; "
            + $"anti-aliasing offered: {string.Join(", ", offered)}; by default {driver.DefaultAntiAliasing}");
    }

    /// <summary>
    /// The window's pixels as drawn so far this frame: call it while the frame is drawn (from
    /// <see cref="AfterDraw"/>), with anti-aliasing off (a multisampled frame is not in the window yet).
    /// </summary>
    public static Texture ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadScreenImage();
        try
        {
            var t = new Texture(img.Width, img.Height, "screen");
            unsafe { new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(t.Pixels); }
            return t;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// The window's pixels, as many as it has: raylib's own screen read multiplies the size by the desktop's
    /// scale, which on X11 (where the window's pixels are the screen's) reads a frame twice the size on a 2×
    /// desktop, the picture in one corner and the rest black.
    /// </summary>
    private static unsafe Image LoadScreenImage()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(w, h),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    private string UserScreenshotPath()
    {
        var dir = ScreenshotDirectory ?? Directory.GetCurrentDirectory();
        var stamp = World.WallClock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"quillomar-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"quillomar-{stamp}-{i}.png");
        return path;
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            path = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(path);
            // A --screenshot path is made whole; F12's folder only inside a data directory that is still there.
            bool asked = ScreenshotPath != null && path == Path.GetFullPath(ScreenshotPath);
            if (!string.IsNullOrEmpty(dir) && (asked || Directory.Exists(Path.GetDirectoryName(dir)))) Directory.CreateDirectory(dir);
            var img = LoadScreenImage();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) throw new IOException("the image could not be written");
            LastScreenshot = path;
            Log.Info($"screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot to '{path}' failed: {e.Message}");
        }
    }

    private readonly DeviceEvents _events = new();
    private static readonly Dictionary<int, Key> KeyOfCode = KeyMap.ToDictionary(m => (int)m.rl, m => m.key);

    /// <summary>The left mouse button's presses and releases as GLFW reports them, between two frames.</summary>
    private void HookMouse()
    {
        if (!RaylibGlfw.HookMouseButtons((button, down) =>
            {
                if (button == (int)MouseButton.Left) _events.Pointer(Raylib.GetMousePosition(), down);
            }))
            return;
        Log.Info("input: mouse clicks are heard as the window reports them");
    }

    private void ReadDevices(InputState input)
    {
        // What happened since the last frame, in order: raylib's queue of pressed keys (a key let go
        // again before this frame is in it, though no longer held) and the mouse button's reports.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyOfCode.TryGetValue(code, out var pressed)) _events.Key(pressed, true);
        _events.ApplyTo(input);
        // Then what is held now: steering by held keys reads this.
        foreach (var (key, rl) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rl));

        if (Raylib.GetTouchPointCount() > 0)
            input.SetPointer(Raylib.GetTouchPosition(0), true);
        else
            input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.AddScroll(Raylib.GetMouseWheelMove());
        if (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle)) input.AddSecondaryDrag(Raylib.GetMouseDelta());

        // Every connected pad plays: a button is down when it is down on any of them, and the stick is
        // the one pushed furthest. The stick goes in as it reads; the player's dead zone is applied where
        // it steers. The buttons came with the events above while the pads' devices are read; otherwise
        // they are what is held now.
        var stick = Vector2.Zero;
        int connected = 0;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            connected++;
            var s = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        input.SetPadStick(stick);
        // A pad raylib knows that is not among the devices read (not a gamepad by its keys) is polled.
        if (_pads is { Active: true } && connected <= _pads.Count) return;
        foreach (var (button, rl) in PadMap)
        {
            bool down = false;
            for (int pad = 0; pad < MaxPads && !down; pad++) down = Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, rl);
            input.SetPadButton(button, down);
        }
    }

    private EvdevPads? _pads;

    /// <summary>raylib's (GLFW's) pads are numbered from 0; four are read.</summary>
    private const int MaxPads = 4;

    /// <summary>
    /// Pad mappings in SDL's game controller format, one a line, handed to raylib once the window is open
    /// (for pads its own table does not know, or maps wrongly).
    /// </summary>
    public string? PadMappings { get; set; }
}
