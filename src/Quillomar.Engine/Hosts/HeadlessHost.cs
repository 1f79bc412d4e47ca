using Quillomar.Engine.Core;

namespace Quillomar.Engine.Hosts;

/// <summary>
/// Runs the world with no window, no audio and no GPU: a virtual clock that advances a fixed time a
/// frame (1/30 s unless told otherwise), as fast as the CPU allows. Tests, command-line tools and the
/// autoplay bot use it.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The frame time a host has unless it is given another.</summary>
    public const float FrameTime = 1f / 30f;

    /// <summary>The virtual clock's step: the time each frame lasts (another one plays the game at another frame rate).</summary>
    public float FrameSeconds
    {
        get => _frameSeconds;
        init
        {
            // The world clamps a frame to a quarter of a second; a longer one would run another clock than it says.
            if (!(value > 0f && value <= 0.25f)) throw new ArgumentOutOfRangeException(nameof(FrameSeconds), value, "a frame lasts more than 0 s and at most 0.25 s");
            _frameSeconds = value;
        }
    }
    private readonly float _frameSeconds = FrameTime;

    private readonly System.Diagnostics.Stopwatch _running = System.Diagnostics.Stopwatch.StartNew();

    public HeadlessHost(World world) { World = world; }

    public World World { get; }
    /// <summary>Called before each frame, after the input edges are cleared: scripts feed input here.</summary>
    public Action<World>? BeforeFrame { get; set; }

    /// <summary>Whether the (virtual) window has the focus; a test takes it away to play a player switching windows.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Frames this host has run.</summary>
    public int FramesRun { get; private set; }

    public void Step()
    {
        FramesRun++;
        World.Input.BeginFrame();
        if (World.HasFocus && !Focused) World.Input.ReleaseAll();
        World.HasFocus = Focused;
        BeforeFrame?.Invoke(World);
        World.RunFrame(FrameSeconds);
        NoteStretch();
    }

    // The longest run of frames in one scene, without its first frame (the scene's build): steady play.
    private int _stretchScene = int.MinValue, _stretchFrames, _longestFrames;
    private long _stretchStart;
    private double _longestSeconds;

    private void NoteStretch()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        int scene = World.Scenes.IsLoading ? -1 : World.Scenes.ActiveSceneIndex;
        if (scene != _stretchScene)
        {
            _stretchScene = scene;
            _stretchFrames = 0;
            _stretchStart = now;
            return;
        }
        if (++_stretchFrames <= _longestFrames) return;
        _longestFrames = _stretchFrames;
        _longestSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(_stretchStart, now).TotalSeconds;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) Step();
    }

    /// <summary>Runs until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (World.QuitRequested) return false;
            Step();
        }
        return condition();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>
    /// How fast this host ran: its frames a second since it was made, over the whole process's wall
    /// time so far (start-up, scene builds and all), and in the longest stretch of frames in one scene
    /// (steady play, the scene already built). A headless run logs it as its last line.
    /// </summary>
    public string PaceLine()
    {
        double loop = _running.Elapsed.TotalSeconds;
        double process = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"headless: {FramesRun} frames, {FramesRun / Math.Max(process, 1e-9):F0} a second over the process's {process:F2} s, "
            + $"{FramesRun / Math.Max(loop, 1e-9):F0} a second over {loop:F2} s of frames, "
            + $"{_longestFrames / Math.Max(_longestSeconds, 1e-9):F0} a second over the longest stretch in one scene ({_longestFrames} frames)");
    }
}
