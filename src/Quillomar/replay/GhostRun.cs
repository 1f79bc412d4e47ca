using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quillomar.Engine.Core;
using Quillomar.Level;
using Quillomar.Play;

namespace Quillomar.Replays;

/// <summary>
/// A won attempt as its ghost runs it: where the ball was at each moment of the attempt's play clock
/// (<see cref="LevelEngine.PlayClock"/>), when it first reached each checkpoint and when it reached the
/// end. It is made by playing the recording of that attempt headless (<see cref="GhostBuilder"/>), and a
/// recording of an attempt that raced it keeps it whole in its start line ("ghost"), so the replay of
/// that attempt shows the same ghost without the raced file.
/// </summary>
public sealed class GhostRun
{
    /// <summary>The raced recording's checksum (the "sha256" of its last line).</summary>
    public required string BestChecksum { get; init; }
    /// <summary>The raced attempt's time left at the end pad.</summary>
    public float BestTimeLeft { get; init; }

    private readonly List<float> _clock = new();
    private readonly List<Vector3> _path = new();
    private readonly List<(Vector3 at, float clock)> _checkpoints = new();

    /// <summary>The play clock when the ghost reached the end pad; null while that is not known yet.</summary>
    public float? Finish { get; private set; }
    /// <summary>The whole run is known (its end reached, or its recording played out).</summary>
    public bool Complete { get; private set; }
    public int Count => _clock.Count;
    public IReadOnlyList<float> Clock => _clock;
    public IReadOnlyList<Vector3> Path => _path;
    public IReadOnlyList<(Vector3 at, float clock)> Checkpoints => _checkpoints;

    // ---- made as the recording plays ----------------------------------------------------------

    /// <summary>The ball at <paramref name="at"/> once the play clock reads <paramref name="clock"/>; a clock that stands still keeps its first place.</summary>
    internal void Add(float clock, Vector3 at)
    {
        if (_clock.Count > 0 && clock <= _clock[^1]) return;
        _clock.Add(clock);
        _path.Add(at);
    }

    internal void AddCheckpoint(Vector3 at, float clock)
    {
        if (CheckpointClock(at) == null) _checkpoints.Add((at, clock));
    }

    internal void End(float? finish)
    {
        Finish ??= finish;
        Complete = true;
    }

    // ---- read as the attempt plays -------------------------------------------------------------

    /// <summary>The run is known as far as <paramref name="clock"/>.</summary>
    public bool Covers(float clock) => Complete || (_clock.Count > 0 && _clock[^1] >= clock);

    /// <summary>
    /// Where the ghost is when the play clock reads <paramref name="clock"/>: exactly the recorded place
    /// where the clock matches one of the run's frames, a straight line between two frames otherwise,
    /// the first place before the run's clock starts and the last once it is over. False when nothing is known.
    /// </summary>
    public bool TryAt(float clock, out Vector3 at)
    {
        at = default;
        int n = _clock.Count;
        if (n == 0) return false;
        int i = _clock.BinarySearch(clock);
        if (i >= 0) { at = _path[i]; return true; }
        i = ~i;
        if (i == 0) { at = _path[0]; return true; }
        if (i >= n) { at = _path[^1]; return true; }
        float a = _clock[i - 1], b = _clock[i];
        at = Vector3.Lerp(_path[i - 1], _path[i], (clock - a) / (b - a));
        return true;
    }

    /// <summary>Half a cell: two checkpoints are one when they stand closer than this.</summary>
    private const float SamePlace = 0.5f;

    /// <summary>The play clock when the ghost first reached the checkpoint at <paramref name="at"/>; null when it has not (yet).</summary>
    public float? CheckpointClock(Vector3 at)
    {
        foreach (var (p, c) in _checkpoints)
            if (MathF.Abs(p.X - at.X) < SamePlace && MathF.Abs(p.Z - at.Z) < SamePlace) return c;
        return null;
    }

    /// <summary>The run as far as it is known now; what is added to this one later does not reach the copy.</summary>
    public GhostRun Snapshot()
    {
        var copy = new GhostRun { BestChecksum = BestChecksum, BestTimeLeft = BestTimeLeft, Finish = Finish, Complete = Complete };
        copy._clock.AddRange(_clock);
        copy._path.AddRange(_path);
        copy._checkpoints.AddRange(_checkpoints);
        return copy;
    }

    // ---- in a recording's start line -----------------------------------------------------------

    /// <summary>Most frames a run may hold: an hour at 144 frames a second.</summary>
    private const int MaxFrames = 144 * 3600;
    private const int MaxCheckpoints = 4096;
    private const float MaxCoord = 1e5f;
    private const float MaxClock = 1e7f;

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("best", BestChecksum);
        w.WriteNumber("bestTimeLeft", BestTimeLeft);
        w.WriteBoolean("complete", Complete);
        if (Finish is { } f) w.WriteNumber("finish", f);
        w.WriteStartArray("clock");
        foreach (var c in _clock) w.WriteNumberValue(c);
        w.WriteEndArray();
        // x, y, z of each frame, one after another.
        w.WriteStartArray("path");
        foreach (var p in _path)
        {
            w.WriteNumberValue(p.X);
            w.WriteNumberValue(p.Y);
            w.WriteNumberValue(p.Z);
        }
        w.WriteEndArray();
        w.WriteStartArray("checkpoints");
        foreach (var (p, c) in _checkpoints)
        {
            w.WriteStartArray();
            w.WriteNumberValue(p.X);
            w.WriteNumberValue(p.Z);
            w.WriteNumberValue(c);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <exception cref="FormatException">A value missing, of the wrong kind or out of range; the message says which.</exception>
    internal static GhostRun Read(JsonElement e)
    {
        var run = new GhostRun
        {
            BestChecksum = e.GetProperty("best").GetString() ?? throw new FormatException("the ghost's best is not text"),
            BestTimeLeft = Ranged(e.GetProperty("bestTimeLeft").GetSingle(), "the ghost's bestTimeLeft", 1e6f),
        };
        var clock = e.GetProperty("clock");
        var path = e.GetProperty("path");
        int n = clock.GetArrayLength();
        if (n > MaxFrames || path.GetArrayLength() != 3 * n) throw new FormatException("the ghost's clock and path do not match");
        float last = float.NegativeInfinity;
        var coords = path.EnumerateArray().Select(x => Ranged(x.GetSingle(), "a ghost's place", MaxCoord)).ToArray();
        int k = 0;
        foreach (var c in clock.EnumerateArray())
        {
            float t = Ranged(c.GetSingle(), "a ghost's clock", MaxClock);
            if (t <= last) throw new FormatException("the ghost's clock goes back");
            last = t;
            run._clock.Add(t);
            run._path.Add(new Vector3(coords[3 * k], coords[3 * k + 1], coords[3 * k + 2]));
            k++;
        }
        var checkpoints = e.GetProperty("checkpoints");
        if (checkpoints.GetArrayLength() > MaxCheckpoints) throw new FormatException("the ghost has too many checkpoints");
        foreach (var c in checkpoints.EnumerateArray())
        {
            if (c.GetArrayLength() != 3) throw new FormatException("a ghost's checkpoint is not x, z, clock");
            run._checkpoints.Add((new Vector3(Ranged(c[0].GetSingle(), "a ghost's checkpoint", MaxCoord), 0, Ranged(c[1].GetSingle(), "a ghost's checkpoint", MaxCoord)),
                Ranged(c[2].GetSingle(), "a ghost's checkpoint clock", MaxClock)));
        }
        if (e.TryGetProperty("finish", out var f)) run.Finish = Ranged(f.GetSingle(), "the ghost's finish", MaxClock);
        run.Complete = e.GetProperty("complete").GetBoolean();
        return run;
    }

    private static float Ranged(float v, string name, float most) =>
        float.IsFinite(v) && MathF.Abs(v) <= most ? v
            : throw new FormatException($"{name} is {v.ToString(CultureInfo.InvariantCulture)}, outside ±{most.ToString(CultureInfo.InvariantCulture)}");
}

/// <summary>
/// Makes a <see cref="GhostRun"/> by playing its recording headless on a game of its own (a
/// <see cref="ReplayPlayer"/>: its own world and a store in memory), a little at a time, so the level
/// being played keeps its frame time: each call runs the recorded frames a time budget allows, and
/// more only when the attempt's clock has caught up with what is known. Once the run is known to its
/// end the game it played on goes.
/// </summary>
public sealed class GhostBuilder : IDisposable
{
    /// <summary>The most a frame of the level gives the ghost's making while the run is ahead of the attempt, in milliseconds.</summary>
    public const double BudgetMs = 4;
    /// <summary>
    /// The most the level's build gives the ghost's making, in milliseconds, under the loading overlay: the
    /// largest level's whole run takes about 50 here, so its game is gone before the level's first frame.
    /// </summary>
    public const double BuildBudgetMs = 100;
    /// <summary>The most recorded frames (or frames of its start) one call runs, whatever is asked: a broken recording cannot hold the game.</summary>
    public const int MaxFramesPerCall = 30 * 60 * 10;

    private ReplayPlayer? _player;
    private LevelEngine? _engine;
    private bool _asked;

    /// <param name="best">A won attempt of the catalogue <paramref name="catalogue"/>.</param>
    /// <exception cref="ReplayFileException">The recording's level is not the catalogue's.</exception>
    public GhostBuilder(Recording best, AllLevels catalogue)
    {
        Run = new GhostRun { BestChecksum = best.Checksum, BestTimeLeft = best.Outcome.TimeLeft };
        var home = World.HasCurrent ? World.Current : null;
        // The ghost's game is no part of the player's: its starts and scenes stay out of the log.
        using var hush = Log.Hush();
        try { _player = new ReplayPlayer(best, catalogue, nested: true) { ShowsGhost = false }; _player.World.Unseen = true; }
        finally { home?.MakeCurrent(); }
    }

    /// <summary>The run, as far as it is known.</summary>
    public GhostRun Run { get; }

    /// <summary>
    /// Brings the ghost's game to the start of its attempt (its home screen and the level's build, the
    /// longest frames it has), meant for while the level being played is itself being built, under the
    /// loading overlay. False when the recording could not be played.
    /// </summary>
    public bool Prepare() => Play(() => _player is not { Started: false }, 0);

    /// <summary>The run is known to its end and its game has gone.</summary>
    public bool Done => _player == null;

    /// <summary>
    /// Plays on until the run is known as far as <paramref name="clock"/>, then on while the frame's
    /// budget lasts. False when the recording could not be played (the ghost is then dropped).
    /// </summary>
    public bool Advance(float clock, double budgetMs = BudgetMs) => Play(() => Run.Covers(clock), budgetMs);

    /// <summary>Plays the recording out: the whole run is known after (its checkpoints and end too).</summary>
    public bool Complete() => Play(() => Run.Complete, double.PositiveInfinity);

    private bool Play(Func<bool> enough, double budgetMs)
    {
        if (_player is not { } player) return true;
        var home = World.HasCurrent ? World.Current : null;
        var watch = Stopwatch.StartNew();
        var hush = Log.Hush();
        try
        {
            player.World.MakeCurrent();
            for (int frames = 0; frames < MaxFramesPerCall; frames++)
            {
                if (Run.Complete) break;
                if (enough() && watch.Elapsed.TotalMilliseconds >= budgetMs) break;
                StepOnce(player);
            }
            if (Run.Complete)
            {
                Release();
                home?.LetGo();
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var of = player.Recording.Start.Daily is DateOnly day ? $"the maze of {DailyMaze.Format(day)}" : $"level {player.Recording.Start.Level}";
            Log.Warn($"the ghost of {of} cannot be shown: {e.Message}");
            Release();
            home?.LetGo();
            return false;
        }
        finally
        {
            hush.Dispose();
            home?.MakeCurrent();
        }
    }

    private void StepOnce(ReplayPlayer player)
    {
        if (!player.Started)
        {
            // The ghost's game comes to its level the way a replay does: unseen, with no input.
            if (!_asked && player.CanStart) { player.StartLevel(); _asked = true; }
            player.Host.Step();
            if (player.Host.FramesRun > MaxFramesPerCall) throw new ReplayFileException("its level never began");
            return;
        }
        if (player.Finished || player.World.QuitRequested)
        {
            Run.End(null);
            return;
        }
        player.Step();
        if (_engine == null || _engine.IsDestroyed) _engine = player.World.FindObjectOfType<LevelEngine>();
        if (_engine?.Ball is not { } ball) return;
        Run.Add(_engine.PlayClock, ball.Position);
        if (_engine.currentCheckPoint is { GameObject.IsDestroyed: false } cp) Run.AddCheckpoint(cp.Position, _engine.PlayClock);
        if (LevelEngine.LevelEnded) Run.End(_engine.PlayClock);
    }

    private void Release()
    {
        var player = _player;
        _player = null;
        _engine = null;
        player?.Dispose();
    }

    public void Dispose()
    {
        var home = World.HasCurrent ? World.Current : null;
        using var hush = Log.Hush();
        try { Release(); }
        finally { home?.MakeCurrent(); }
    }
}
