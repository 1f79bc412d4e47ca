using Quillomar.Engine.Storage;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;

namespace Quillomar.Platform;

/// <summary>The small status-bar icons the scheduler offers.</summary>
public enum NotificationIcon { Default, Heart, Star, Coin, Gift }

/// <summary>How one notification presents itself, beyond its title and message.</summary>
public sealed record NotificationOptions
{
    /// <summary>The line shown while the notification arrives (defaults to the message).</summary>
    public string? Ticker { get; init; }
    public bool Sound { get; init; } = true;
    public bool Vibrate { get; init; }
    public bool Light { get; init; }
    public NotificationIcon SmallIcon { get; init; } = NotificationIcon.Default;
    /// <summary>Tint of the small icon, "#RRGGBB".</summary>
    public string SmallIconColor { get; init; } = "#FFFFFF";
    /// <summary>Name of the large picture ("app_icon", "stage3" ...), or null for none.</summary>
    public string? LargeIcon { get; init; }
}

/// <summary>A scheduled notification: when it is due (seconds since 1970 UTC) and what it says.</summary>
public sealed record PendingNotification(int Id, double DueAt, string Title, string Message, NotificationOptions Options);

/// <summary>The device's local-notification scheduler.</summary>
public interface INotificationScheduler
{
    /// <summary>
    /// Schedules a notification <paramref name="delaySeconds"/> from now; one already pending under the same
    /// id is replaced. A delay below zero counts as zero.
    /// </summary>
    void Schedule(int id, double delaySeconds, string title, string message, NotificationOptions? options = null);
    /// <summary>Removes the pending notification with this id; false when there was none.</summary>
    bool CancelById(int id);
    void CancelAll();
    /// <summary>What is pending, soonest first.</summary>
    IReadOnlyList<PendingNotification> Pending { get; }
}

/// <summary>The scheduler of this run.</summary>
public static class Notifications
{
    private static readonly WorldService<INotificationScheduler> _current = new("no notification scheduler is set: the game creates it at boot"); // the current world's

    public static INotificationScheduler Current
    {
        get => _current.Current;
        set => _current.Current = value;
    }

    public static bool HasCurrent => _current.IsSet;
}

/// <summary>
/// The desktop scheduler. Pending notifications are kept in one JSON file in the data directory
/// (notifications/pending.json, replaced whole through a temporary file, so a crash leaves the old
/// list or the new one, never half of either). While the game runs, <see cref="DeliverDue"/> hands out
/// the ones that have come due; they also go to the desktop through notify-send when it is installed.
/// Of what came due while the game was closed, the newest is handed out once at the next start; the
/// older ones are dropped.
/// </summary>
public sealed partial class DesktopNotificationScheduler : INotificationScheduler
{
    public const string FileName = "pending.json";
    public const string NotifySend = "notify-send";
    public const string AppName = "Quillomar";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter<NotificationIcon>(JsonNamingPolicy.CamelCase) },
        TypeInfoResolver = PendingJson.Default,
    };

    private static JsonTypeInfo<FileModel> FileJson => (JsonTypeInfo<FileModel>)Json.GetTypeInfo(typeof(FileModel));

    private readonly string? _directory;
    private readonly IWallClock _clock;
    private readonly ProcessLauncher _launch;
    private readonly Func<string, string?> _findProgram;
    private readonly List<PendingNotification> _pending = new();

    /// <param name="directory">Where the pending list is kept; null keeps it in memory only.</param>
    /// <param name="clock">The game's wall clock: the only time the scheduler reads.</param>
    /// <param name="launcher">Starts notify-send (tests record the call instead).</param>
    /// <param name="findProgram">Finds a program on PATH, or null when it is not installed (tests replace it).</param>
    public DesktopNotificationScheduler(string? directory, IWallClock clock, ProcessLauncher? launcher = null, Func<string, string?>? findProgram = null)
    {
        _directory = directory;
        _clock = clock;
        _launch = launcher ?? StartProcess;
        _findProgram = findProgram ?? FindOnPath;
        Load();
    }

    public string? FilePath => _directory == null ? null : Path.Combine(_directory, FileName);

    public IReadOnlyList<PendingNotification> Pending => _pending.ToArray();

    /// <summary>Raised for each notification handed out by <see cref="DeliverDue"/>.</summary>
    public event Action<PendingNotification>? Delivered;

    private double Now => _clock.UnixSeconds();

    public void Schedule(int id, double delaySeconds, string title, string message, NotificationOptions? options = null)
    {
        if (!double.IsFinite(delaySeconds))
        {
            Log.Warn($"notifications: notification {id} refused: delay {delaySeconds} is not a number of seconds");
            return;
        }
        _pending.RemoveAll(n => n.Id == id);
        _pending.Add(new PendingNotification(id, Now + Math.Max(0, delaySeconds), title ?? "", message ?? "", options ?? new NotificationOptions()));
        Sort();
        Save();
    }

    public bool CancelById(int id)
    {
        if (_pending.RemoveAll(n => n.Id == id) == 0) return false;
        Save();
        return true;
    }

    public void CancelAll()
    {
        if (_pending.Count == 0) return;
        _pending.Clear();
        Save();
    }

    /// <summary>
    /// Takes every notification whose time has come off the list, sends each to the desktop (when
    /// notify-send is there) and raises <see cref="Delivered"/>; returns them, soonest first.
    /// </summary>
    public IReadOnlyList<PendingNotification> DeliverDue()
    {
        if (_pending.Count == 0 || _pending[0].DueAt > Now) return Array.Empty<PendingNotification>();
        double now = Now;
        var due = _pending.Where(n => n.DueAt <= now).ToArray();
        _pending.RemoveAll(n => n.DueAt <= now);
        Save();
        foreach (var n in due)
        {
            SendToDesktop(n);
            Delivered?.Invoke(n);
        }
        return due;
    }

    /// <summary>The notify-send argument list for a notification (each entry is one argument; no shell).</summary>
    public static IReadOnlyList<string> NotifySendArguments(PendingNotification n)
    {
        var args = new List<string> { "--app-name=" + AppName, "--urgency=normal" };
        args.Add("--icon=" + n.Options.SmallIcon switch
        {
            NotificationIcon.Heart => "emblem-favorite",
            NotificationIcon.Star => "starred",
            _ => "dialog-information",
        });
        if (!n.Options.Sound) args.Add("--hint=boolean:suppress-sound:true");
        // Everything after "--" is text, so a title or message that starts with "-" is never read as an option.
        args.Add("--");
        args.Add(n.Title);
        args.Add(n.Message);
        return args;
    }

    private void SendToDesktop(PendingNotification n)
    {
        var program = _findProgram(NotifySend);
        if (program == null) return;
        if (!_launch(program, NotifySendArguments(n)))
            Log.Warn($"notifications: could not start {program} for notification {n.Id}");
    }

    private void Sort() => _pending.Sort((a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Id.CompareTo(b.Id));

    // ---- the file ----------------------------------------------------------------------

    private sealed record FileModel(int Version, List<PendingNotification> Notifications);

    [JsonSerializable(typeof(FileModel))]
    private sealed partial class PendingJson : JsonSerializerContext;

    private void Load()
    {
        var path = FilePath;
        if (path == null || !File.Exists(path)) return;
        List<PendingNotification>? loaded;
        try
        {
            loaded = JsonSerializer.Deserialize(SafeFiles.ReadAllText(path, SafeFiles.ContentLimit, "a list of reminders"), FileJson)?.Notifications;
            if (loaded == null || loaded.Any(n => n == null || n.Title == null || n.Message == null || n.Options == null || !double.IsFinite(n.DueAt)))
                throw new JsonException("a notification lacks its title, message, options or due time");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep the damaged file for a look and start with an empty list; the game plays on.
            var aside = SafeFiles.SetAside(path, _clock.Now);
            Log.Warn($"notifications: {path} could not be read ({e.Message}); {(aside != null ? $"it was set aside as {Path.GetFileName(aside)}" : "it could not be moved aside")}");
            return;
        }

        // One id, one notification: a hand-edited file with repeats keeps the last.
        foreach (var n in loaded) { _pending.RemoveAll(p => p.Id == n.Id); _pending.Add(n); }
        Sort();
        // What came due while the game was closed: the newest shows once, at the next delivery (the
        // start's first frame); older ones are dropped, as a pile of stale reminders helps no one.
        double now = Now;
        var stale = _pending.Where(n => n.DueAt <= now).ToList();
        if (stale.Count > 1)
        {
            var newest = stale.OrderBy(n => n.DueAt).ThenBy(n => n.Id).Last();
            _pending.RemoveAll(n => n.DueAt <= now && n != newest);
            Log.Info($"notifications: {stale.Count - 1} that came due while the game was closed were dropped; the newest shows now");
            Save();
        }
    }

    private void Save()
    {
        var path = FilePath;
        if (path == null) return;
        try
        {
            // Its own folder is made again when it went, but never the data directory around it.
            if (Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(_directory!)))) Directory.CreateDirectory(_directory!);
            SafeFiles.ReplaceWhole(path, JsonSerializer.Serialize(new FileModel(1, _pending), FileJson));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list in memory stays right for this run; only the copy on disk is behind.
            Log.Error($"notifications: could not write {path}: {e.Message}");
        }
    }

    // ---- the desktop -------------------------------------------------------------------

    /// <summary>The full path of an executable <paramref name="program"/> on PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, program);
                if (!File.Exists(candidate)) continue;
                if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                    return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }

    private static bool StartProcess(string fileName, IReadOnlyList<string> arguments)
    {
        try
        {
            var info = new ProcessStartInfo(fileName) { UseShellExecute = false, CreateNoWindow = true };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"notifications: {fileName} failed to start: {e.Message}");
            return false;
        }
    }
}
