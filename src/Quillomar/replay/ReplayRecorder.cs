using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Play;
using Quillomar.Services;

namespace Quillomar.Replays;

/// <summary>
/// Follows a level attempt from the outside: how it ended (the time left when the ball reached the
/// end pad, the coins once the attempt is over) and when it is over.
/// </summary>
public sealed class OutcomeWatch
{
    private LevelEngine? _engine;
    private bool _won;
    private float _timeLeft;

    /// <summary>After each frame of the attempt.</summary>
    public void Observe(World world)
    {
        if (_engine == null || _engine.IsDestroyed) _engine = world.FindObjectOfType<LevelEngine>();
        if (_won || _engine == null || !LevelEngine.LevelEnded) return;
        _won = true;
        _timeLeft = _engine.currTimeLeft;
    }

    /// <summary>
    /// The attempt has come to its end: a win once the results have counted the coins up (their bonus
    /// included), a loss once the failed window is up. What follows (a button pressed, the way home) is
    /// no part of it.
    /// </summary>
    public bool Over => _engine is { IsDestroyed: false } e
        && (_won ? e.canLoadHome && !e.ResultsRunning : e.failedWindow is { ActiveInHierarchy: true });

    public ReplayOutcome Outcome => new(_won, _won ? _timeLeft : 0f, LevelEngine.Artefacts);
}

/// <summary>
/// Records every level attempt of a run: the start as the level scene begins to build, then each
/// frame, until the attempt is over (won and counted, or failed), the scene is left or the run ends.
/// A finished recording goes to each of the sinks at once, so the results can offer it.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly World _world;
    private readonly string _catalogue;
    private readonly List<Action<Recording>> _sinks = new();
    private Recording? _current;
    private OutcomeWatch? _watch;
    private readonly List<string> _presses = new();
    private bool _inFrame;
    private System.Numerics.Vector2 _screen;

    public ReplayRecorder(World world, string catalogueFile)
    {
        _world = world;
        _catalogue = Recording.CatalogueId(catalogueFile);
        world.Scenes.SceneBuilding += OnSceneBuilding;
        world.FrameStarting += OnFrameStarting;
        world.FrameEnded += OnFrameEnded;
        Button.AnyPressed += OnPressed;
    }

    /// <summary>The id of the catalogue the recordings are made against (see <see cref="Recording.CatalogueId"/>).</summary>
    public string CatalogueId => _catalogue;

    public void AddSink(Action<Recording> sink) => _sinks.Add(sink);

    /// <summary>Raised as an attempt begins to be recorded.</summary>
    public event Action? Began;

    /// <summary>The attempt being recorded, if one is.</summary>
    public Recording? Current => _current;

    private void OnSceneBuilding(int index)
    {
        Finish();
        if (index == 1) Begin();
    }

    private void Begin()
    {
        var fdm = FirebaseDataManager.instance;
        int level = fdm?.currentLevel ?? 0;
        var levels = fdm?.allData.allLevels ?? [];
        var daily = fdm?.daily;
        _screen = _world.ScreenSize;
        _current = new Recording
        {
            Catalogue = _catalogue,
            Start = new ReplayStart
            {
                Level = level,
                Daily = daily?.Date,
                Record = daily != null ? LevelCatalogue.ToJson(daily.Record)
                    : level >= 0 && level < levels.Length ? LevelCatalogue.ToJson(levels[level]) : "",
                Utc = _world.WallClock.UtcNow,
                Random = _world.Random.State,
                Time = _world.Clock.Time,
                UnscaledTime = _world.Clock.UnscaledTime,
                FrameCount = _world.Clock.FrameCount,
                TimeScale = _world.Clock.TimeScale,
                PhysicsBacklog = _world.PhysicsBacklog,
                Screen = _screen,
                Boosters = (bool[])BoostersScript.enabledBoosters.Clone(),
                Stats = (int[])(fdm?.stats ?? []).Clone(),
                Artefacts = LevelEngine.Artefacts,
                ArtefactsCredited = LevelEngine.ArtefactsCredited,
                LevelEnded = LevelEngine.LevelEnded,
                Store = PlayerPrefs.HasStore ? PlayerPrefs.Store.Entries().ToArray() : [],
                Controls = _world.Input.Controls,
            },
        };
        _watch = new OutcomeWatch();
        _presses.Clear();
        WatchVideos(GoogleAds.Instance);
        Began?.Invoke();
    }

    private void OnFrameStarting(float dt)
    {
        _inFrame = true;
        if (_current == null) return;
        var screen = _world.ScreenSize;
        _current.Frames.Add(new ReplayFrame(dt, _world.Input.Capture(), _presses.ToArray(), screen != _screen ? screen : null, !_world.HasFocus));
        _screen = screen;
        _presses.Clear();
    }

    private void OnFrameEnded()
    {
        _inFrame = false;
        if (_current == null || _watch == null) return;
        _watch.Observe(_world);
        if (_watch.Over) Finish();
    }

    // A press from inside the frame comes from the input (a click, Enter): the input replays it. One
    // between frames comes from a script (the bot) and is recorded by the button's path.
    private void OnPressed(Button b)
    {
        if (_current == null || _inFrame || !World.HasCurrent || World.Current != _world) return;
        _presses.Add(PathOf(b.GameObject));
    }

    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // The video service answers from outside the attempt: what play was told goes with the frame.
    private GoogleAds? _ads;

    private void WatchVideos(GoogleAds? ads)
    {
        if (ads == _ads) return;
        if (_ads != null)
        {
            _ads.ReadyAnswered -= OnReadyAnswered;
            _ads.LevelPaid -= OnLevelPaid;
        }
        _ads = ads;
        if (ads == null) return;
        ads.ReadyAnswered += OnReadyAnswered;
        ads.LevelPaid += OnLevelPaid;
    }

    private VideoFacts? FrameVideo => _current is { Frames.Count: > 0 } c ? c.Frames[^1].Video ??= new VideoFacts() : null;

    private void OnReadyAnswered(bool ready)
    {
        if (_inFrame) FrameVideo?.Ready.Add(ready);
    }

    private void OnLevelPaid()
    {
        if (_inFrame && FrameVideo is { } v) v.Paid = true;
    }

    /// <summary>Ends the attempt being recorded (if any) and hands it to the sinks.</summary>
    public void Finish()
    {
        var rec = _current;
        if (rec == null) return;
        _current = null;
        rec.Outcome = _watch?.Outcome ?? rec.Outcome;
        // The ghost the attempt raced goes with it, as far as it was known, so its replay shows it too.
        if (Scenes.LevelGhost.Racing is { Run: { Count: > 0 } run }) rec.Ghost = run.Snapshot();
        foreach (var sink in _sinks)
        {
            try { sink(rec); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"could not keep the recording of level {rec.Start.Level}: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        Finish();
        _world.Scenes.SceneBuilding -= OnSceneBuilding;
        _world.FrameStarting -= OnFrameStarting;
        _world.FrameEnded -= OnFrameEnded;
        Button.AnyPressed -= OnPressed;
    }
}

/// <summary>
/// The recordings kept in the data directory's <c>replays/</c>: the last <see cref="KeptAttempts"/>
/// attempts and the best win of each level.
/// </summary>
public sealed class ReplayShelf(string directory)
{
    public const int KeptAttempts = 20;
    public string Directory { get; } = directory;

    public static string BestName(int level) => $"best-level{level:D3}{Recording.Extension}";
    public string BestPath(int level) => Path.Combine(Directory, BestName(level));

    /// <summary>The fastest win of a day's maze: daily-YYYYMMDD.qreplay.</summary>
    public static string DailyName(DateOnly date) => $"daily-{DailyMaze.DateKey(date)}{Recording.Extension}";
    public string DailyPath(DateOnly date) => Path.Combine(Directory, DailyName(date));

    /// <summary>The attempts kept, oldest first.</summary>
    public string[] Attempts() =>
        System.IO.Directory.Exists(Directory)
            ? System.IO.Directory.GetFiles(Directory, "attempt-*" + Recording.Extension).Order(StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>Keeps <paramref name="rec"/> as the newest attempt (the oldest beyond the limit go) and as the level's best when it beats it.</summary>
    public string Keep(Recording rec)
    {
        var attempts = Attempts();
        long next = attempts.Length == 0 ? 1 : Sequence(attempts[^1]) + 1;
        string what = rec.Start.Daily is DateOnly day ? $"daily{DailyMaze.DateKey(day)}" : $"level{rec.Start.Level:D3}";
        var path = Path.Combine(Directory, $"attempt-{next:D8}-{what}{Recording.Extension}");
        // Encoded once for both files when it is also the level's new best.
        var bytes = rec.ToBytes();
        Recording.Save(path, bytes);
        foreach (var old in Attempts().SkipLast(KeptAttempts)) File.Delete(old);
        if (rec.Start.Daily is DateOnly date)
        {
            // A day's maze is the same clock for everyone: the most time left is the fastest win.
            if (rec.Outcome.Won && Beats(rec.Outcome, Outcome(DailyPath(date), rec.Catalogue, $"the maze of {DailyMaze.Format(date)}"))) Recording.Save(DailyPath(date), bytes);
        }
        else if (rec.Outcome.Won && Beats(rec.Outcome, BestOutcome(rec.Start.Level, rec.Catalogue))) Recording.Save(BestPath(rec.Start.Level), bytes);
        return path;
    }

    private static long Sequence(string file)
    {
        var name = Path.GetFileName(file);
        return name.Length > 16 && long.TryParse(name.AsSpan(8, 8), out long n) ? n : 0;
    }

    /// <summary>A win beats another with more time left, or as much and more coins; anything beats no best (or an unreadable one).</summary>
    public static bool Beats(ReplayOutcome a, ReplayOutcome? b) =>
        b == null || a.TimeLeft > b.TimeLeft || (a.TimeLeft == b.TimeLeft && a.Coins > b.Coins);

    private ReplayOutcome? BestOutcome(int level, string catalogue) => Outcome(BestPath(level), catalogue, $"level {level}");

    private static ReplayOutcome? Outcome(string path, string catalogue, string of)
    {
        if (!File.Exists(path)) return null;
        try { return Recording.Load(path, catalogue).Outcome; }
        catch (ReplayFileException e)
        {
            Log.Warn($"the best recording of {of} cannot be read and is replaced: {e.Message}");
            return null;
        }
    }
}
