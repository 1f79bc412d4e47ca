using Quillomar.Engine.Core;

namespace Quillomar.Engine.Timing;

/// <summary>Frame timing of the running world.</summary>
public sealed class FrameClock
{
    public const float FixedStep = 0.02f; // 50 Hz physics

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public float Time { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float SceneStartTime { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>True while physics steps run; <see cref="Timing.Time.deltaTime"/> then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Puts the clocks back where they stood (a replay starts from a recorded moment).</summary>
    public void Restore(float time, float unscaledTime, int frameCount)
    {
        Time = time;
        UnscaledTime = unscaledTime;
        FrameCount = frameCount;
    }
}

/// <summary>Static view of the running world's clock, in the names game code expects.</summary>
public static class Time
{
    private static FrameClock C => World.Current.Clock;
    public static float deltaTime => C.InFixedStep ? FrameClock.FixedStep * C.TimeScale : C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float fixedDeltaTime => FrameClock.FixedStep;
    public static float time => C.Time;
    public static float unscaledTime => C.UnscaledTime;
    public static float timeSinceLevelLoad => C.Time - C.SceneStartTime;
    public static int frameCount => C.FrameCount;
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = Math.Max(0f, value); }
}
