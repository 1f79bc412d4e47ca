using Quillomar.Engine.Core;

namespace Quillomar.Engine.Hosts;

/// <summary>
/// Runs the world with no window, no audio and no GPU: a virtual clock that advances 1/30 s a
/// frame, as fast as the CPU allows. Tests, command-line tools and the autoplay bot use it.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 30f;

    public HeadlessHost(World world) { World = world; }

    public World World { get; }
    /// <summary>Called before each frame, after the input edges are cleared: scripts feed input here.</summary>
    public Action<World>? BeforeFrame { get; set; }

    public void Step()
    {
        World.Input.BeginFrame();
        BeforeFrame?.Invoke(World);
        World.RunFrame(FrameTime);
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

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));
}
