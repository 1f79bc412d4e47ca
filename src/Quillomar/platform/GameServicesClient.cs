using Quillomar.Engine.Storage;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;

namespace Quillomar.Platform;

/// <summary>An achievement as the client knows it: how far the player is and whether it is unlocked.</summary>
public sealed record AchievementProgress(AchievementInfo Info, int Steps, double? UnlockedAt)
{
    public bool Unlocked => UnlockedAt != null;
    /// <summary>0 to 1, for a progress bar.</summary>
    public float Fraction => Info.Steps <= 0 ? 1f : Math.Clamp((float)Steps / Info.Steps, 0f, 1f);
}

/// <summary>One score the player posted on a leaderboard, and when (seconds since 1970 UTC).</summary>
public sealed record ScoreEntry(string Leaderboard, long Score, double At);

/// <summary>The game-services client (achievements and a leaderboard).</summary>
public interface IGameServicesClient
{
    void Configure();
    /// <summary>Signs the player in; <paramref name="done"/> gets the answer on the game's thread.</summary>
    void Authenticate(bool silent, Action<bool> done);
    void SignOut();
    bool IsSignedIn { get; }
    /// <summary>Adds steps to an incremental achievement; sent and forgotten.</summary>
    void IncrementAchievement(string id, int steps);
    /// <summary>Sets an achievement to its full step count; sent and forgotten.</summary>
    void UnlockAchievement(string id);
    /// <summary>Posts a score; sent and forgotten.</summary>
    void ReportScore(string leaderboardId, long score);
    /// <summary>Deletes the achievements and scores kept for the player (the sign-in choice stays).</summary>
    void DeleteRecords();
}

/// <summary>The game-services client of this run.</summary>
public static class GameServicesClient
{
    private static readonly WorldService<IGameServicesClient> _current = new("no game-services client is set"); // the current world's
    public static IGameServicesClient Current
    {
        get => _current.Current;
        set => _current.Current = value;
    }

    public static bool HasCurrent => _current.IsSet;
}

/// <summary>
/// The desktop client. It keeps the player's achievements, leaderboard scores and sign-in choice in one
/// JSON file beside the save (gameservices.json), replaced whole through a temporary file. Reports are
/// queued and applied in order by a worker thread, so a report never holds up a frame; the game reads
/// the results only for the client's own screens and for the unlock toast, which it takes from
/// <see cref="TakeUnlocks"/> on its own thread. Reports made while signed out are dropped, as an online
/// client would refuse them.
/// </summary>
public sealed partial class DesktopGameServicesClient : IGameServicesClient, IDisposable
{
    public const string FileName = "gameservices.json";
    /// <summary>How many scores a leaderboard keeps per player (the best ones).</summary>
    public const int KeptScores = 10;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = RecordJson.Default,
    };

    private static JsonTypeInfo<Record> RecordInfo => (JsonTypeInfo<Record>)Json.GetTypeInfo(typeof(Record));

    private readonly string? _path;
    private readonly IWallClock _clock;
    private readonly AchievementCatalogue _catalogue;
    private readonly object _gate = new();
    private readonly BlockingCollection<Action> _queue = new();
    private readonly ConcurrentQueue<AchievementProgress> _unlocks = new();
    private readonly Thread? _worker;
    private Record _record;
    private int _pending;

    /// <param name="directory">Where the record file is kept; null keeps it in memory only.</param>
    /// <param name="synchronous">Applies reports at once on the caller's thread (tools and tests that want no thread).</param>
    public DesktopGameServicesClient(string? directory, IWallClock clock, AchievementCatalogue catalogue, bool synchronous = false)
    {
        _path = directory == null ? null : Path.Combine(directory, FileName);
        _clock = clock;
        _catalogue = catalogue;
        _record = Load();
        if (!synchronous)
        {
            _worker = new Thread(Work) { IsBackground = true, Name = "game services" };
            _worker.Start();
        }
    }

    public AchievementCatalogue Catalogue => _catalogue;
    public int AuthenticateCalls { get; private set; }
    public string? FilePath => _path;

    public bool IsSignedIn { get; private set; }

    public void Configure() { }

    /// <summary>
    /// A silent sign-in respects a sign-out the player chose (it stays signed out until the player signs in
    /// from the settings); an explicit one always succeeds on the desktop.
    /// </summary>
    public void Authenticate(bool silent, Action<bool> done)
    {
        AuthenticateCalls++;
        bool ok;
        lock (_gate)
        {
            ok = !silent || !_record.SignedOut;
            if (ok && _record.SignedOut) { _record.SignedOut = false; Enqueue(SaveLocked); }
        }
        IsSignedIn = ok;
        Log.Info(ok ? "game services: signed in" : "game services: staying signed out, as the player chose");
        done(ok);
    }

    public void SignOut()
    {
        IsSignedIn = false;
        lock (_gate) _record.SignedOut = true;
        Enqueue(SaveLocked);
        Log.Info("game services: signed out");
    }

    public void IncrementAchievement(string id, int steps)
    {
        if (!Accepting(id)) return;
        Enqueue(() => Apply(id, s => s + Math.Max(0, steps)));
    }

    public void UnlockAchievement(string id)
    {
        if (!Accepting(id)) return;
        Enqueue(() => Apply(id, _ => int.MaxValue));
    }

    public void ReportScore(string leaderboardId, long score)
    {
        if (!IsSignedIn) return;
        if (_catalogue.Leaderboard(leaderboardId) == null)
        {
            Log.Warn($"game services: no leaderboard '{leaderboardId}'; score {score} dropped");
            return;
        }
        double at = _clock.UnixSeconds();
        Enqueue(() =>
        {
            lock (_gate)
            {
                var mine = _record.Scores.Where(s => s.Leaderboard == leaderboardId).Append(new ScoreEntry(leaderboardId, score, at))
                    .OrderByDescending(s => s.Score).ThenBy(s => s.At).Take(KeptScores).ToList();
                _record.Scores.RemoveAll(s => s.Leaderboard == leaderboardId);
                _record.Scores.AddRange(mine);
                SaveLocked();
            }
        });
    }

    public void DeleteRecords()
    {
        Enqueue(() =>
        {
            lock (_gate) _record = new Record { SignedOut = _record.SignedOut };
            SaveLocked();
        });
    }

    /// <summary>Every achievement of the catalogue with the player's progress, in catalogue order.</summary>
    public IReadOnlyList<AchievementProgress> Achievements
    {
        get
        {
            lock (_gate)
                return _catalogue.Achievements.Select(a => new AchievementProgress(a,
                    _record.Steps.TryGetValue(a.Id, out var s) ? Math.Min(s, a.Steps) : 0,
                    _record.UnlockedAt.TryGetValue(a.Id, out var at) ? at : null)).ToArray();
        }
    }

    /// <summary>The player's best scores on a leaderboard, best first.</summary>
    public IReadOnlyList<ScoreEntry> Scores(string leaderboardId)
    {
        lock (_gate) return _record.Scores.Where(s => s.Leaderboard == leaderboardId).OrderByDescending(s => s.Score).ThenBy(s => s.At).ToArray();
    }

    /// <summary>Achievements unlocked since the last call, in the order they unlocked (for the toast).</summary>
    public IReadOnlyList<AchievementProgress> TakeUnlocks()
    {
        if (_unlocks.IsEmpty) return Array.Empty<AchievementProgress>();
        var list = new List<AchievementProgress>();
        while (_unlocks.TryDequeue(out var a)) list.Add(a);
        return list;
    }

    /// <summary>Waits until every queued report has been applied and written (tests, and the game's shutdown).</summary>
    public void Flush(TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        while (Volatile.Read(ref _pending) > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
    }

    public void Dispose()
    {
        Flush();
        _queue.CompleteAdding();
        _worker?.Join(TimeSpan.FromSeconds(2));
    }

    // ---- applying reports ------------------------------------------------------------

    private bool Accepting(string id)
    {
        if (!IsSignedIn) return false;
        if (_catalogue.Achievement(id) != null) return true;
        Log.Warn($"game services: no achievement '{id}'; report dropped");
        return false;
    }

    private void Enqueue(Action work)
    {
        if (_worker == null) { work(); return; }
        Interlocked.Increment(ref _pending);
        try { _queue.Add(work); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _pending); }
    }

    private void Work()
    {
        foreach (var work in _queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { Log.Error($"game services: a report failed: {e.Message}"); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    private void Apply(string id, Func<int, int> next)
    {
        var info = _catalogue.Achievement(id)!;
        lock (_gate)
        {
            if (_record.UnlockedAt.ContainsKey(id)) return; // an unlocked achievement stays as it is
            int before = _record.Steps.TryGetValue(id, out var s) ? s : 0;
            int after = Math.Min(info.Steps, next(before));
            _record.Steps[id] = after;
            if (after >= info.Steps)
            {
                double at = _clock.UnixSeconds();
                _record.UnlockedAt[id] = at;
                _unlocks.Enqueue(new AchievementProgress(info, after, at));
                Log.Info($"game services: achievement {id} unlocked");
            }
            SaveLocked();
        }
    }

    // ---- the record file -------------------------------------------------------------

    private sealed class Record
    {
        public int Version { get; set; } = 1;
        public bool SignedOut { get; set; }
        public Dictionary<string, int> Steps { get; set; } = new();
        public Dictionary<string, double> UnlockedAt { get; set; } = new();
        public List<ScoreEntry> Scores { get; set; } = new();
    }

    [JsonSerializable(typeof(Record))]
    private sealed partial class RecordJson : JsonSerializerContext;

    private Record Load()
    {
        if (_path == null || !File.Exists(_path)) return new Record();
        try
        {
            var r = JsonSerializer.Deserialize(SafeFiles.ReadAllText(_path, SafeFiles.ContentLimit, "a game-services record"), RecordInfo) ?? throw new JsonException("the file is empty");
            if (r.Version != 1) throw new JsonException($"version {r.Version} is not one this game reads");
            if (r.Steps == null || r.UnlockedAt == null || r.Scores == null || r.Scores.Any(s => s == null || s.Leaderboard == null))
                throw new JsonException("a part of the record is missing");
            if (r.Steps.Values.Any(v => v < 0) || r.UnlockedAt.Values.Any(v => !double.IsFinite(v)) || r.Scores.Any(s => !double.IsFinite(s.At)))
                throw new JsonException("a value is out of range");
            return r;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep the damaged file for a look and start a fresh record; the save itself is untouched.
            var aside = SafeFiles.SetAside(_path, _clock.Now);
            Log.Warn($"game services: {_path} could not be read ({e.Message}); {(aside != null ? $"it was set aside as {Path.GetFileName(aside)}" : "it could not be moved aside")} and a fresh record started");
            return new Record();
        }
    }

    private void SaveLocked()
    {
        if (_path == null) return;
        string text;
        lock (_gate) text = JsonSerializer.Serialize(_record, RecordInfo);
        try
        {
            SafeFiles.ReplaceWhole(_path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"game services: could not write {_path}: {e.Message}");
        }
    }
}
