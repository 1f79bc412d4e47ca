using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Play;
using Quillomar.Services;

namespace Quillomar.Replays;

/// <summary>
/// Plays a recording again: a game on a store in memory and a manual clock, the level scene started
/// the way the play window starts it, everything play reads put back as it stood when the recorded
/// scene began to build, then the recorded frames fed one per frame with their frame times.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly Recording _rec;
    private readonly string _tempDir;
    private readonly ManualWallClock _clock;
    private OutcomeWatch _watch = new();
    private bool _started, _left;
    private int _next;
    private readonly (float music, float sounds)? _volumes;
    private readonly DailyLevel? _daily;

    /// <param name="nested">Played inside the running game (watched from the results or the level list): the game's log is left alone.</param>
    /// <param name="volumes">The music and sound volumes to hear the attempt at (the running game's); the recorded ones by default.</param>
    public ReplayPlayer(Recording rec, AllLevels catalogue, bool nested = false, (float music, float sounds)? volumes = null)
        : this(rec, catalogue, nested, volumes, tempRoot: null) { }

    /// <param name="tempRoot">Where the game's folder is made (the system's temporary folder when null).</param>
    internal ReplayPlayer(Recording rec, AllLevels catalogue, bool nested, (float music, float sounds)? volumes, string? tempRoot)
    {
        _rec = rec;
        _volumes = volumes;
        var levels = catalogue.allLevels;
        int level = rec.Start.Level;
        if (rec.Start.Daily is DateOnly day)
        {
            // A day's maze is made again from its date; the recording must hold that very maze.
            try { _daily = DailyMaze.For(day); }
            catch (InvalidOperationException e)
            {
                throw new ReplayFileException($"the recording is of the maze of {DailyMaze.Format(day)}, which this game cannot make ({e.Message})");
            }
            if (LevelCatalogue.ToJson(_daily.Record) != rec.Start.Record || _daily.SceneIndex != level)
                throw new ReplayFileException($"the recording's maze is not the maze of {DailyMaze.Format(day)}");
        }
        else if (level < 0 || level >= levels.Length || LevelCatalogue.ToJson(levels[level]) != rec.Start.Record)
            throw new ReplayFileException($"the recording's level {level} is not the catalogue's level {level}");
        _tempDir = tempRoot == null
            ? Directory.CreateTempSubdirectory(TempPrefix).FullName
            : Directory.CreateDirectory(Path.Combine(tempRoot, TempPrefix + Path.GetRandomFileName())).FullName;
        _clock = new ManualWallClock(rec.Start.Utc);
        GameApp? app = null;
        try
        {
            app = GameApp.Start(new GameOptions
            {
                DataDir = _tempDir,
                Clock = _clock,
                InMemoryStore = true,
                Catalogue = catalogue,
                Environment = _ => null,
                Launcher = (_, _) => true,
                BeforeScenes = Restore,
                Nested = nested,
            });
            app.World.Scenes.SceneBuilding += OnSceneBuilding;
            Host = new HeadlessHost(app.World);
            App = app;
        }
        catch
        {
            // No player comes of it to be disposed: what it made goes now.
            app?.Dispose();
            DeleteTempDir();
            throw;
        }
    }

    private const string TempPrefix = "quillomar-replay-";

    public GameApp App { get; }
    public HeadlessHost Host { get; }
    public World World => App.World;
    /// <summary>Frames fed so far, of <see cref="FrameCount"/>.</summary>
    public int FramesPlayed => _next;
    public int FrameCount => _rec.Frames.Count;
    public bool Finished => _started && (_next >= _rec.Frames.Count || _left);
    public ReplayOutcome Outcome => _watch.Outcome;

    /// <summary>Shows the ghost the recorded attempt raced (on unless the recording is played to make a ghost of it).</summary>
    public bool ShowsGhost { get; init; } = true;

    /// <summary>The recording being played.</summary>
    public Recording Recording => _rec;
    /// <summary>The recorded attempt has begun (its level scene is built and its state put back).</summary>
    public bool Started => _started;
    /// <summary>The game can start the recorded level now.</summary>
    public bool CanStart => FirebaseDataManager.instance != null && LoadingScreen.instance is { canLoadLevel: true } && !World.Scenes.IsLoading;
    /// <summary>The next recorded frame (null once all were played).</summary>
    public ReplayFrame? NextFrame => _next < _rec.Frames.Count ? _rec.Frames[_next] : null;

    /// <summary>Brings the game to the start of the recorded attempt; false when the level scene never came.</summary>
    public bool Begin(int maxFrames = 30 * 60)
    {
        // The home screen first, as far as the loading overlay and the level builder.
        if (!Host.RunUntil(() => CanStart && World.Scenes.ActiveSceneIndex == 0, maxFrames)) return false;
        StartLevel();
        return Host.RunUntil(() => _started, maxFrames);
    }

    /// <summary>Starts loading the recorded level, as the play window does; the attempt begins as it builds.</summary>
    public void StartLevel()
    {
        if (_daily != null) FirebaseDataManager.instance!.PrepareDaily(_daily);
        else FirebaseDataManager.instance!.PrepareCurrentLevel(_rec.Start.Level);
        LoadingScreen.instance!.LoadLevel(1);
    }

    /// <summary>From the top: the next build of the level scene starts the attempt again from its recorded state.</summary>
    public void Rewind()
    {
        _started = false;
        _left = false;
        _next = 0;
        _watch = new OutcomeWatch();
    }

    /// <summary>Feeds the next recorded frame; <paramref name="draw"/> is a window's drawing of it.</summary>
    public void Step(Action? draw = null)
    {
        if (Finished) return;
        var f = _rec.Frames[_next++];
        var input = World.Input;
        input.BeginFrame();
        input.Apply(f.Input);
        if (f.Screen is { } s) World.ScreenSize = s;
        World.HasFocus = !f.Away;
        foreach (var path in f.Presses) World.Find(path)?.GetComponent<Button>()?.Press();
        // The video service answers as it answered the attempt: the same offer, a reward in the same frame.
        _ready = f.Video?.Ready;
        _readyNext = 0;
        if (GoogleAds.Instance is { } ads) ads.readyAnswer = NextReady;
        if (f.Video is { Paid: true } && World.Find("LevelEngine")?.GetComponent<LevelEngine>() is { } engine) engine.rewardedWatched = true;
        World.RunFrame(f.Dt, draw);
        if (!_left) _watch.Observe(World);
    }

    private List<bool>? _ready;
    private int _readyNext;

    private bool NextReady() => _ready != null && _readyNext < _ready.Count && _ready[_readyNext++];

    /// <summary>Plays the whole recording; the outcome it came to.</summary>
    public ReplayOutcome PlayToEnd()
    {
        while (!Finished && !World.QuitRequested) Step();
        return Outcome;
    }

    private void OnSceneBuilding(int index)
    {
        if (_started)
        {
            // The attempt is over where the recording ended it: the scene was left.
            _left = true;
            return;
        }
        if (index != 1) return;
        var s = _rec.Start;
        Restore(PlayerPrefs.Store!);
        World.Random.State = s.Random;
        World.Clock.Restore(s.Time, s.UnscaledTime, s.FrameCount);
        World.Clock.TimeScale = s.TimeScale;
        World.PhysicsBacklog = s.PhysicsBacklog;
        World.ScreenSize = s.Screen;
        World.Input.Controls = s.Controls;
        _clock.UtcNow = s.Utc;
        BoostersScript.enabledBoosters = (bool[])s.Boosters.Clone();
        if (FirebaseDataManager.instance is { } fdm)
        {
            fdm.stats = (int[])s.Stats.Clone();
            fdm.currentLevel = s.Level;
            fdm.daily = _daily;
        }
        LevelEngine.Artefacts = s.Artefacts;
        LevelEngine.ArtefactsCredited = s.ArtefactsCredited;
        LevelEngine.LevelEnded = s.LevelEnded;
        // The level races the ghost the attempt raced, exactly as it knew it, and no other.
        Scenes.LevelGhost.RaceNext(null);
        Scenes.LevelGhost.ShowNext(ShowsGhost ? _rec.Ghost : null);
        _started = true;
    }

    /// <summary>The store holds exactly what it held when the recording began.</summary>
    private void Restore(KeyValueStore store)
    {
        store.DeleteAll();
        foreach (var e in _rec.Start.Store)
        {
            switch (e.Type)
            {
                case StoreValueType.Int: store.SetInt(e.Key, e.IntValue); break;
                case StoreValueType.Float: store.SetFloat(e.Key, e.FloatValue); break;
                default: store.SetString(e.Key, e.TextValue); break;
            }
        }
        // Heard at the watching player's volumes; nothing in play reads them.
        if (_volumes is var (music, sounds))
        {
            store.SetFloat(SaveKeys.Music, music);
            store.SetFloat(SaveKeys.Sounds, sounds);
        }
    }

    /// <summary>The music and sound volumes <paramref name="game"/>'s player has set.</summary>
    public static (float music, float sounds) VolumesOf(World game)
    {
        var was = World.HasCurrent ? World.Current : null;
        game.MakeCurrent();
        try
        {
            return Settings_Controller.instance is { } s
                ? (s.music, s.sounds)
                : PlayerPrefs.HasStore ? (PlayerPrefs.GetFloat(SaveKeys.Music, 1f), PlayerPrefs.GetFloat(SaveKeys.Sounds, 1f)) : (1f, 1f);
        }
        finally { was?.MakeCurrent(); }
    }

    public void Dispose()
    {
        App.Dispose();
        DeleteTempDir();
    }

    private void DeleteTempDir()
    {
        try { Directory.Delete(_tempDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
