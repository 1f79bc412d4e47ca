using System.Text;
using System.Text.Json;
using Quillomar.Engine.Core;

namespace Quillomar.Platform;

/// <summary>One submitted event: its name, its integer parameters in the order given, and when it happened.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, int>> Parameters, int Frame, double Time)
{
    /// <summary>The value of parameter <paramref name="key"/>, or null when the event does not carry it.</summary>
    public int? this[string key]
    {
        get
        {
            foreach (var p in Parameters) if (p.Key == key) return p.Value;
            return null;
        }
    }

    /// <summary>{"event":"Open_App","params":{"Level":0},"frame":12,"time":0.4}</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", Name);
            json.WriteStartObject("params");
            foreach (var (key, value) in Parameters) json.WriteNumber(key, value);
            json.WriteEndObject();
            json.WriteNumber("frame", Frame);
            json.WriteNumber("time", Math.Round(Time, 4));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>The analytics service as the game sees it: three switches and custom events with integer parameters.</summary>
public interface IAnalyticsSink
{
    bool CollectionEnabled { get; set; }
    bool DeviceStatsEnabled { get; set; }
    bool InitializeOnStartup { get; set; }
    void LogEvent(string name, params (string key, int value)[] parameters);
    /// <summary>Every event submitted so far, oldest first, whatever the switches say.</summary>
    IReadOnlyList<AnalyticsEvent> Events { get; }
    /// <summary>Deletes every record of events this machine keeps (the player asked for their data to go).</summary>
    void DeleteRecords();
}

/// <summary>
/// The desktop sink. Every event is kept in memory and, when an events file is given (--events FILE), appended
/// to it as one JSON line. With collection switched on the line also goes to analytics.jsonl in the data
/// directory, standing in for the upload a phone would do.
/// </summary>
public sealed class DesktopAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string CollectedFileName = "analytics.jsonl";

    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _events = new();
    private readonly Func<(int frame, double time)> _now;
    private readonly string? _collectedPath;
    private StreamWriter? _eventsFile;
    private StreamWriter? _collectedFile;
    private bool _warnedEventsFile, _warnedCollectedFile;

    /// <param name="eventsFile">The --events file, or null.</param>
    /// <param name="dataDir">Where analytics.jsonl goes while collection is on; null for none.</param>
    /// <param name="now">Frame and game time of an event; defaults to the running world's clock.</param>
    public DesktopAnalyticsSink(string? eventsFile = null, string? dataDir = null, Func<(int frame, double time)>? now = null)
    {
        _now = now ?? WorldTime;
        _collectedPath = dataDir == null ? null : Path.Combine(dataDir, CollectedFileName);
        if (eventsFile != null) _eventsFile = OpenAppend(eventsFile, ref _warnedEventsFile);
    }

    public bool CollectionEnabled { get; set; } = true;
    public bool DeviceStatsEnabled { get; set; } = true;
    public bool InitializeOnStartup { get; set; } = true;

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public void LogEvent(string name, params (string key, int value)[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var (frame, time) = _now();
        var ev = new AnalyticsEvent(name, parameters.Select(p => new KeyValuePair<string, int>(p.key, p.value)).ToArray(), frame, time);
        lock (_gate)
        {
            _events.Add(ev);
            if (_eventsFile == null && !CollectionEnabled) return;
            var line = ev.ToJson();
            Append(ref _eventsFile, line, "--events file", ref _warnedEventsFile);
            if (CollectionEnabled && _collectedPath != null)
            {
                _collectedFile ??= OpenAppend(_collectedPath, ref _warnedCollectedFile);
                Append(ref _collectedFile, line, CollectedFileName, ref _warnedCollectedFile);
            }
        }
    }

    public void ClearEvents()
    {
        lock (_gate) _events.Clear();
    }

    /// <summary>The collected file goes, and the events held in memory; the --events file is the caller's own.</summary>
    public void DeleteRecords()
    {
        lock (_gate)
        {
            _events.Clear();
            _collectedFile?.Dispose();
            _collectedFile = null;
            if (_collectedPath == null) return;
            try { File.Delete(_collectedPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"analytics: cannot delete {_collectedPath}: {e.Message}");
            }
        }
    }

    private static (int, double) WorldTime() =>
        World.HasCurrent ? (World.Current.FrameCount, World.Current.Clock.Time) : (0, 0d);

    private static StreamWriter? OpenAppend(string path, ref bool warned)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!warned) Log.Warn($"analytics: cannot open {path}: {e.Message}; events stay in memory");
            warned = true;
            return null;
        }
    }

    private static void Append(ref StreamWriter? writer, string line, string what, ref bool warned)
    {
        if (writer == null) return;
        try
        {
            writer.WriteLine(line);
        }
        catch (IOException e)
        {
            if (!warned) Log.Warn($"analytics: cannot write the {what}: {e.Message}; events stay in memory");
            warned = true;
            writer.Dispose();
            writer = null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _eventsFile?.Dispose();
            _collectedFile?.Dispose();
            _eventsFile = _collectedFile = null;
        }
    }
}

/// <summary>What game code calls: <c>Analytics.LogEvent("Level_Done", ("Level", 3), ("Time_Left", 12))</c>.</summary>
public static class Analytics
{
    private static readonly WorldService<IAnalyticsSink> _sink = new("Analytics.Sink is not set: the game assigns its analytics sink at boot."); // the current world's

    public static IAnalyticsSink Sink
    {
        get => _sink.Current;
        set => _sink.Current = value;
    }

    public static bool HasSink => _sink.IsSet;

    public static void LogEvent(string name, params (string key, int value)[] parameters) => Sink.LogEvent(name, parameters);
}
