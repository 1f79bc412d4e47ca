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
    /// <summary>Where F12 screenshots go (created on demand); null: the current directory.</summary>
    public string? ScreenshotDirectory { get; set; }
    /// <summary>With <see cref="ScreenshotAfterFrames"/>: save the frame to exactly this file, then quit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotAfterFrames { get; set; } = 1;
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

    /// <summary>Opens the window and runs frames until it is closed or the game quits.</summary>
    public void Run()
    {
        if (!DisplayAvailable) throw new InvalidOperationException("no display to open a window on (DISPLAY is not set)");
        // The window has no samples of its own: multisampled frames are drawn off screen, so that the
        // player's choice applies at once.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // raylib's own chatter stays out of the game's output; our log says what matters.
        Raylib.SetTraceLogLevel(Log.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!string.IsNullOrWhiteSpace(PadMappings))
        {
            if (Raylib.SetGamepadMappings(PadMappings) <= 0) Log.Warn("pad mappings: the mappings given could not be read");
            else Log.Info($"pad mappings: {PadMappings.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length} lines given to the pad driver");
        }
        OpenMultisampling();
        int fps = World.Clock.TargetFrameRate;
        Raylib.SetTargetFPS(Uncapped ? 0 : fps);
        var meter = MeasureFrames is int measured ? new FrameMeter(MeasureWarmup, measured) : null;
        World.Audio.OpenDevice();
        Renderer = new Renderer3D();
        bool wasFocused = true;
        try
        {
            while (!Raylib.WindowShouldClose() && !World.QuitRequested)
            {
                if (MaxFrames is int max && FramesRun >= max) break;
                if (World.Clock.TargetFrameRate != fps)
                {
                    fps = World.Clock.TargetFrameRate;
                    if (!Uncapped) Raylib.SetTargetFPS(fps);
                }
                bool focused = Raylib.IsWindowFocused();
                if (wasFocused && !focused) World.Input.ReleaseAll();
                wasFocused = focused;

                World.Input.BeginFrame();
                ReadDevices(World.Input);
                World.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                BeforeFrame?.Invoke(World);

                if (World.Input.WasPressed(InputAction.Fullscreen)) Raylib.ToggleBorderlessWindowed();
                bool userShot = World.Input.WasPressed(InputAction.Screenshot);

                float dt = Raylib.GetFrameTime();
                FramesRun++;
                bool scriptedShot = ScreenshotPath != null && FramesRun == Math.Max(1, ScreenshotAfterFrames);
                if (RunFrames != null) RunFrames(dt, () => DrawFrame(userShot, scriptedShot));
                else World.RunFrame(dt, () => DrawFrame(userShot, scriptedShot));
                GpuResources.EndFrame();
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
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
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

    private static void ReadDevices(InputState input)
    {
        foreach (var (key, rl) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rl));

        if (Raylib.GetTouchPointCount() > 0)
            input.SetPointer(Raylib.GetTouchPosition(0), true);
        else
            input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.AddScroll(Raylib.GetMouseWheelMove());

        // Every connected pad plays: a button is down when it is down on any of them, and the stick is
        // the one pushed furthest. The stick goes in as it reads; the player's dead zone is applied where
        // it steers.
        var stick = Vector2.Zero;
        foreach (var (button, _) in PadMap) PadButtons[button] = false;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            var s = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
            foreach (var (button, rl) in PadMap) if (Raylib.IsGamepadButtonDown(pad, rl)) PadButtons[button] = true;
        }
        input.SetPadStick(stick);
        foreach (var (button, _) in PadMap) input.SetPadButton(button, PadButtons[button]);
    }

    /// <summary>raylib's (GLFW's) pads are numbered from 0; four are read.</summary>
    private const int MaxPads = 4;
    private static readonly Dictionary<PadButton, bool> PadButtons = new();

    /// <summary>
    /// Pad mappings in SDL's game controller format, one a line, handed to raylib once the window is open
    /// (for pads its own table does not know, or maps wrongly).
    /// </summary>
    public string? PadMappings { get; set; }
}
