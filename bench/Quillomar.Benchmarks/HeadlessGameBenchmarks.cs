using BenchmarkDotNet.Attributes;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;
using Quillomar.Foundation;

namespace Quillomar.Benchmarks;

/// <summary>
/// The whole game on the headless host, as the tests and the bot run it: a saved game in memory with
/// the consent given and today's reward taken.
/// </summary>
public abstract class HeadlessGame
{
    /// <summary>The largest level of the catalogue (15 × 30 cells).</summary>
    public const int LargestLevel = 89;

    protected GameApp App = null!;
    protected HeadlessHost Host = null!;
    private string _dir = "";

    protected World World => App.World;

    /// <summary>Starts the game at level <paramref name="level"/> and waits until the home screen has settled.</summary>
    protected void Boot(int level = 3)
    {
        _dir = Directory.CreateTempSubdirectory("quillomar-bench-").FullName;
        var start = new DateTime(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc);
        App = GameApp.Start(new GameOptions
        {
            DataDir = _dir,
            InMemoryStore = true,
            Clock = new Engine.Timing.ManualWallClock(start),
            ContentDir = Path.Combine(Path.GetDirectoryName(typeof(GameApp).Assembly.Location)!, "content"),
            Environment = k => k == "LANG" ? "en_GB.UTF-8" : null,
            Launcher = (_, _) => true,
            BeforeScenes = store =>
            {
                store.SetInt(SaveKeys.Consent, 1);
                store.SetInt(SaveKeys.CurrentLevel, level);
                store.SetInt(SaveKeys.LastDay, start.Day);
            },
        });
        Host = new HeadlessHost(App.World);
        Settle();
    }

    /// <summary>Closes whatever the home screen's arrival opens, with the back key, until it stays quiet.</summary>
    protected void Settle()
    {
        for (int quiet = 0, frames = 0; quiet < 60 && frames < 3000; frames++)
        {
            if (UiWindows.Top != null)
            {
                quiet = 0;
                Host.BeforeFrame = w => { w.Input.TapKey(Key.Escape); Host.BeforeFrame = null; };
            }
            else quiet++;
            Host.Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (and no scene is loading).</summary>
    protected void Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < 3000; i++)
        {
            if (!World.Scenes.IsLoading && condition()) return;
            Host.Step();
        }
        throw new InvalidOperationException($"{what} did not come");
    }

    /// <summary>Enters level <paramref name="level"/> as the play window does and waits for its scene.</summary>
    protected void EnterLevel(int level)
    {
        FirebaseDataManager.instance!.PrepareCurrentLevel(level);
        LoadingScreen.instance!.LoadLevel(1);
        Until(() => World.Scenes.ActiveSceneIndex == 1 && World.Find("LevelEngine") != null, $"level {level}");
    }

    /// <summary>Builds the largest level's scene as entering it does and runs its first frame.</summary>
    protected int BuildLargestLevelScene()
    {
        FirebaseDataManager.instance!.PrepareCurrentLevel(LargestLevel);
        World.Scenes.LoadScene(1);
        Host.Step();
        return World.Objects.Count;
    }

    protected void Shutdown()
    {
        App.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One headless frame of the home screen at rest.</summary>
[MemoryDiagnoser]
public class HomeFrameBenchmarks : HeadlessGame
{
    [GlobalSetup]
    public void Setup()
    {
        Boot();
        Host.Run(300);
    }

    [GlobalCleanup]
    public void Cleanup() => Shutdown();

    [Benchmark]
    public void HomeFrame() => Host.Step();
}

/// <summary>
/// One headless frame of the largest level in play, the bot steering the ball along its route. Every
/// iteration the bot starts the level afresh from the home screen (the countdown would run out
/// otherwise) and plays past the get-ready before the frames are timed. The first few dozen iterations
/// can run before the runtime has optimised all of a frame's code; the median shows the steady frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelFrameBenchmarks : HeadlessGame
{
    private const int FramesPerIteration = 600;

    [GlobalSetup]
    public void Setup() => Boot(LargestLevel);

    [GlobalCleanup]
    public void Cleanup() => Shutdown();

    [IterationSetup]
    public void StartLevel()
    {
        Host.BeforeFrame = null;
        if (World.Scenes.ActiveSceneIndex != 0) LoadingScreen.instance!.LoadLevel(0);
        Until(() => World.Scenes.ActiveSceneIndex == 0 && World.FindObjectOfType<Home.GameManager>()?.initialized == true, "the home screen");
        App.Store.SetInt(SaveKeys.LivesCurrent, 5); // every start stakes a life
        var bot = new Autoplay.AutoplayBot(1);
        Host.BeforeFrame = bot.BeforeFrame;
        Until(() => World.Scenes.ActiveSceneIndex == 1 && World.Find("LevelEngine") != null, "the level");
        Host.Run(90);
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void LevelFrame() => Host.Run(FramesPerIteration);
}

/// <summary>
/// Entering the largest level: the level scene built (the maze, its pieces and objects, the interface
/// and its pictures) and its first frame run, from the home screen or from the level itself.
/// </summary>
[MemoryDiagnoser]
public class LevelSceneBuildBenchmarks : HeadlessGame
{
    [GlobalSetup]
    public void Setup()
    {
        Boot();
        EnterLevel(LargestLevel);
        Host.Run(2);
    }

    [GlobalCleanup]
    public void Cleanup() => Shutdown();

    [Benchmark]
    public int BuildLevelScene() => BuildLargestLevelScene();
}

/// <summary>
/// Entering the largest level for the first time in a run, as a player's first level does: the game
/// started and settled at home, then the level scene built, with whatever the home screen has not
/// already made (the level's pictures, its code running for the first time). Each measurement is a
/// process of its own, so that nothing is made beforehand.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class LevelSceneFirstBuildBenchmarks : HeadlessGame
{
    [GlobalSetup]
    public void Setup() => Boot();

    [GlobalCleanup]
    public void Cleanup() => Shutdown();

    [Benchmark]
    public int BuildLevelSceneFirstTime() => BuildLargestLevelScene();
}
