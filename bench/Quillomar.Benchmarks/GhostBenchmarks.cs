using BenchmarkDotNet.Attributes;
using Quillomar.Foundation;
using Quillomar.Replays;
using Quillomar.Scenes;

namespace Quillomar.Benchmarks;

/// <summary>
/// The ghost of a best win of the largest level: its game brought to the start of the attempt (what the
/// level's build adds), its whole run made from the recording (the rest of it the level's first frames
/// do a few milliseconds at a time while the intro plays), and one headless frame of that level while
/// the bot races it (to set beside <see cref="LevelFrameBenchmarks"/>).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GhostBenchmarks : HeadlessGame
{
    private const int FramesPerIteration = 600;
    private Recording _best = null!;

    [GlobalSetup]
    public void Setup()
    {
        Boot(LargestLevel);
        using var recorder = new ReplayRecorder(World, Cli.ShippedCatalogue);
        Recording? best = null;
        recorder.AddSink(r => best ??= r);
        App.Store.SetInt(SaveKeys.LivesCurrent, 5);
        var bot = new Autoplay.AutoplayBot(1);
        Host.BeforeFrame = bot.BeforeFrame;
        for (int i = 0; i < 30 * 60 * 6 && best == null; i++) Host.Step();
        Host.BeforeFrame = null;
        if (best is not { Outcome.Won: true }) throw new InvalidOperationException("the bot did not win the largest level");
        _best = best;
        // The win moved progress on: the home screen comes back at the largest level.
        App.Store.SetInt(SaveKeys.CurrentLevel, LargestLevel);
        LoadingScreen.instance!.LoadLevel(0);
        Until(() => World.Scenes.ActiveSceneIndex == 0 && World.FindObjectOfType<Home.GameManager>()?.initialized == true, "the home screen");
    }

    [GlobalCleanup]
    public void Cleanup() => Shutdown();

    [Benchmark]
    public int MakeGhost()
    {
        using var builder = new GhostBuilder(_best, App.Catalogue);
        builder.Complete();
        World.MakeCurrent();
        return builder.Run.Count;
    }

    /// <summary>What the level's build adds: the ghost's game started and brought to its level's start.</summary>
    [Benchmark]
    public bool PrepareGhost()
    {
        using var builder = new GhostBuilder(_best, App.Catalogue);
        bool ready = builder.Prepare();
        World.MakeCurrent();
        return ready;
    }

    [IterationSetup(Target = nameof(LevelFrameRacingGhost))]
    public void StartLevel()
    {
        Host.BeforeFrame = null;
        if (World.Scenes.ActiveSceneIndex != 0) LoadingScreen.instance!.LoadLevel(0);
        Until(() => World.Scenes.ActiveSceneIndex == 0 && World.FindObjectOfType<Home.GameManager>()?.initialized == true, "the home screen");
        App.Store.SetInt(SaveKeys.LivesCurrent, 5);
        LevelGhost.RaceNext(_best);
        var bot = new Autoplay.AutoplayBot(1);
        Host.BeforeFrame = bot.BeforeFrame;
        Until(() => World.Scenes.ActiveSceneIndex == 1 && World.Find("LevelEngine") != null, "the level");
        Host.Run(90);
        if (LevelGhost.Racing == null) throw new InvalidOperationException("the level races no ghost");
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void LevelFrameRacingGhost() => Host.Run(FramesPerIteration);
}
