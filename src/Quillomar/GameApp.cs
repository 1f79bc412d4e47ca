using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Scenes;

namespace Quillomar;

/// <summary>How to start the game.</summary>
public sealed class GameOptions
{
    public string? DataDir { get; init; }
    public string? EventsFile { get; init; }
    public bool Verbose { get; init; }
    public IWallClock? Clock { get; init; }
    /// <summary>Where the content files are (defaults to the build output's content folder).</summary>
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Replaces the process launcher of the device service and of the desktop notifications (tests record instead of opening).</summary>
    public ProcessLauncher? Launcher { get; init; }
    /// <summary>Keeps the save in memory (benchmarks and some tests).</summary>
    public bool InMemoryStore { get; init; }
    /// <summary>
    /// Why this run must not write the save (its directory cannot be locked): the save is read into memory,
    /// and the player told that progress is not kept. Null for an ordinary run.
    /// </summary>
    public string? ReadOnlyBecause { get; init; }
    /// <summary>
    /// Plays on a copy of the save that is thrown away at the end (a bot run past the player's progress):
    /// nothing of the run reaches the save, the achievements record or the reminders.
    /// </summary>
    public bool ScratchSave { get; init; }
    /// <summary>Runs on the opened store before the first scene is built (tools set keys here).</summary>
    public Action<KeyValueStore>? BeforeScenes { get; init; }
    /// <summary>The system's environment, for the language (tests replace it).</summary>
    public Func<string, string?>? Environment { get; init; }
    /// <summary>How the desktop's rewarded videos keep time; off unless a run asks for them.</summary>
    public VideoTiming Videos { get; init; } = VideoTiming.Off;
    /// <summary>The level catalogue when the caller has loaded (and checked) it already.</summary>
    public AllLevels? Catalogue { get; init; }
    /// <summary>A game run inside the running one (a replay being watched): the run's log is left as it is.</summary>
    public bool Nested { get; init; }
    /// <summary>The other content files when the caller has begun reading them (from <see cref="ContentDir"/>).</summary>
    public GameContent? Content { get; init; }
}

/// <summary>
/// The content files besides the level catalogue, read side by side on worker threads from the moment
/// this is made; <see cref="GameApp.Start"/> takes them in a fixed order, so a broken file is reported
/// as if they had been read one after another.
/// </summary>
public sealed class GameContent
{
    private GameContent(string dir)
    {
        Settings = Task.Run(() => GameSettings.Load(dir));
        Localization = Task.Run(() => Platform.Localization.Load(dir));
        Achievements = Task.Run(() => AchievementCatalogue.Load(dir));
        Reminders = Task.Run(() => ReminderTemplates.Load(dir));
        World = Task.Run(() => Missions.WorldContent.Load(dir));
    }

    public static GameContent Read(string contentDir) => new(contentDir);

    internal Task<GameSettings> Settings { get; }
    internal Task<Localization> Localization { get; }
    internal Task<AchievementCatalogue> Achievements { get; }
    internal Task<IReadOnlyList<Notification>> Reminders { get; }
    internal Task<Missions.WorldContent> World { get; }

    /// <summary>The file's content, or the exception reading it threw (as itself, not wrapped).</summary>
    internal static T Take<T>(Task<T> reading) => reading.GetAwaiter().GetResult();
}

/// <summary>A failure to start that the player or author must fix: one line, exit status 2.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The game, assembled: data directory, log, store, content, platform services and the world with its
/// two scenes. Hosts run <see cref="World"/>; tests boot one per test.
/// </summary>
public sealed class GameApp : IDisposable
{
    private GameApp(World world, KeyValueStore store, DataPaths paths, AllLevels catalogue, DesktopAnalyticsSink analytics)
    {
        World = world;
        Store = store;
        Paths = paths;
        Catalogue = catalogue;
        AnalyticsSink = analytics;
    }

    public World World { get; }
    public KeyValueStore Store { get; }
    public DataPaths Paths { get; }
    public AllLevels Catalogue { get; }
    public DesktopAnalyticsSink AnalyticsSink { get; }
    /// <summary>The local achievements and leaderboard client.</summary>
    public DesktopGameServicesClient GameServices { get; private init; } = null!;
    /// <summary>The reminder templates the home screen schedules.</summary>
    public IReadOnlyList<Notification> Reminders { get; private init; } = [];
    private bool Nested { get; init; }

    /// <summary>Loads and checks the content, then builds the home scene.</summary>
    public static GameApp Start(GameOptions options)
    {
        var paths = DataPaths.Resolve(options.DataDir, options.Environment);
        if (!options.Nested)
        {
            Log.Verbose = options.Verbose;
            Log.OpenFile(paths.LogFile);
            Log.Info($"{GameVersion.Line} starting");
        }

        // Content first: a broken file stops the game before anything opens.
        AllLevels catalogue;
        GameSettings settings;
        Localization localization;
        AchievementCatalogue achievements;
        IReadOnlyList<Notification> reminders;
        Missions.WorldContent worldContent;
        var content = options.Content ?? GameContent.Read(options.ContentDir);
        try
        {
            catalogue = options.Catalogue ?? LevelCatalogue.LoadForPlay(Path.Combine(options.ContentDir, "levels.json"));
            settings = GameContent.Take(content.Settings);
            localization = GameContent.Take(content.Localization);
            achievements = GameContent.Take(content.Achievements);
            reminders = GameContent.Take(content.Reminders);
            worldContent = GameContent.Take(content.World);
        }
        catch (Exception e) when (e is LevelFileException or GameSettingsException or LocalizationException or AchievementCatalogueException or ReminderTemplatesException or Missions.WorldContentException)
        {
            throw new StartupException(e.Message, e);
        }

        var store = options.InMemoryStore ? KeyValueStore.InMemory()
            : options.ScratchSave ? KeyValueStore.ScratchCopy(paths.Root)
            : options.ReadOnlyBecause is string why ? KeyValueStore.ReadOnlyCopy(paths.Root, why)
            : KeyValueStore.OpenOrInMemory(paths.Root, options.Clock);
        bool keepsFiles = !options.InMemoryStore && !options.ScratchSave;
        if (store.RecoveryNotice != null) Log.Warn(store.RecoveryNotice);

        var world = new World(options.Clock);
        var analytics = new DesktopAnalyticsSink(options.EventsFile, paths.Root, () => (world.FrameCount, world.Clock.Time));
        var gameServices = new DesktopGameServicesClient(keepsFiles ? paths.Root : null, world.WallClock, achievements);
        InstallServices(world, options, keepsFiles, paths, store, settings, localization, analytics, gameServices);
        Missions.WorldContent.Current = worldContent;

        var app = new GameApp(world, store, paths, catalogue, analytics) { GameServices = gameServices, Reminders = reminders, Nested = options.Nested };
        world.Scenes.Register(0, "home", w => HomeScene.Build(w, app));
        world.Scenes.Register(1, "level", w => LevelScene.Build(w, app));
        options.BeforeScenes?.Invoke(store);
        world.Scenes.LoadScene(0);
        return app;
    }

    /// <summary>
    /// Starts painting, on worker threads, the pictures of the interface the first frame shows (those of
    /// active images), while the window opens.
    /// </summary>
    public Task PaintFirstPictures() => TextureCache.PaintAhead(
        World.FindObjectsOfType<Engine.UI.Image>()
            .Where(i => i.IsActiveAndEnabled)
            .Select(i => i.sprite?.Texture ?? i.texture)
            .OfType<Texture>());

    /// <summary>
    /// The run's services, each set on the world (game code reaches them through <c>PlayerPrefs</c>,
    /// <c>Localization.Current</c>, <c>GameSettings.Current</c>, <c>Analytics</c>, <c>Device.Current</c>,
    /// <c>RewardedVideoService.Current</c>, <c>GameServicesClient.Current</c>, <c>Notifications.Current</c>;
    /// the random generator is the world's own). They go when the world shuts down.
    /// </summary>
    private static void InstallServices(World world, GameOptions options, bool keepsFiles, DataPaths paths, KeyValueStore store,
        GameSettings settings, Localization localization, DesktopAnalyticsSink analytics, IGameServicesClient gameServices)
    {
        world.MakeCurrent();
        PlayerPrefs.Store = store;
        GameSettings.Current = settings;
        Localization.Current = localization;
        Analytics.Sink = analytics;
        Device.Current = new DesktopDevice(options.Launcher, world.Quit);
        RewardedVideoService.Current = new DesktopRewardedVideoService(options.Videos);
        GameServicesClient.Current = gameServices;
        Notifications.Current = new DesktopNotificationScheduler(keepsFiles ? paths.Notifications : null, world.WallClock, options.Launcher);
        FirebaseDataManager.systemEnvironment = options.Environment;
        // A game inside the running one (a replay) plays with the controls it was recorded with.
        PlayerControls.Current = options.Nested ? null
            : PlayerControls.Open(world, options.InMemoryStore ? null : paths.ConfigRoot, world.WallClock);
    }

    public void Dispose()
    {
        // The world takes its services and single objects with it; the store facade then points nowhere.
        World.Shutdown();
        GameServices.Dispose();
        AnalyticsSink.Dispose();
        Store.Dispose();
        if (Nested) return;
        Log.Info("quillomar stopped");
        Log.CloseFile();
    }
}
