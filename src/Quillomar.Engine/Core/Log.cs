namespace Quillomar.Engine.Core;

/// <summary>
/// The world's diagnostic log. Lines go to the log file (when one is set), to stderr when verbose,
/// and to a short in-memory tail that tests read. Nothing here is shown to the player.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _path;
    // The log file that could not be written (a full disk): tried again now and then, so the log goes
    // on once there is room, and never more than once every few seconds.
    private static string? _failedPath;
    private static long _retryAt;
    private const int RetryMilliseconds = 5000;
    private static readonly LinkedList<string> Tail = new();
    // The tail a thread or async flow started for itself with ClearRecent (and what it starts afterwards):
    // a test reads the lines of its own work, not those of tests running beside it.
    private static readonly AsyncLocal<LinkedList<string>?> FlowTail = new();
    private const int TailSize = 500;

    public static bool Verbose { get; set; }

    /// <summary>
    /// Sends the log to <paramref name="path"/> as well. A file that cannot be opened or written (a
    /// read-only directory, a full disk) never stops the game: the failure is kept in the tail, the
    /// terminal hears nothing of it (the game says what matters itself), and the file is tried again later.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            DropFile();
            _failedPath = null;
            try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            TryOpen(path);
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { DropFile(); _failedPath = null; }
    }

    /// <summary>Why the log file is not being written, or null when it is (or there is none).</summary>
    public static string? FileProblem { get; private set; }

    private static void TryOpen(string path)
    {
        try
        {
            // Tried again later without making its folder: a data directory that was deleted stays deleted.
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _path = path;
            _failedPath = null;
            FileProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
            Failed(path, $"cannot open the log file {path}: {e.Message}");
        }
    }

    private static void Failed(string path, string why)
    {
        _failedPath = path;
        _retryAt = Environment.TickCount64 + RetryMilliseconds;
        if (FileProblem == null) AddTail("warn", why);
        FileProblem = why;
    }

    // A writer whose write failed may hold bytes it can no longer flush; letting it go must not throw either.
    private static void DropFile()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    private static void AddTail(string level, string message)
    {
        Keep(Tail, $"{level} {message}");
        if (FlowTail.Value is { } own) Keep(own, $"{level} {message}");
    }

    public static void Info(string message)
    {
        if (!Hushed.Value) Write("info", message);
    }

    private static readonly AsyncLocal<bool> Hushed = new();

    /// <summary>
    /// Until the scope ends, the calling flow's info lines are not kept (warnings and errors still are):
    /// for a game run unseen inside another, whose comings and goings are not the player's.
    /// </summary>
    public static Scope Hush()
    {
        var scope = new Scope(Hushed.Value);
        Hushed.Value = true;
        return scope;
    }

    public readonly struct Scope(bool was) : IDisposable
    {
        public void Dispose() => Hushed.Value = was;
    }
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>The last lines: those logged since this flow's <see cref="ClearRecent"/>, or else the whole process's.</summary>
    public static IReadOnlyList<string> Recent()
    {
        lock (Gate) return (FlowTail.Value ?? Tail).ToArray();
    }

    /// <summary>Starts a fresh tail for the calling thread or async flow (and what it starts from now on).</summary>
    public static void ClearRecent()
    {
        lock (Gate) FlowTail.Value = new LinkedList<string>();
    }

    private static void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}";
        lock (Gate)
        {
            AddTail(level, message);
            if (_file == null && _failedPath != null && Environment.TickCount64 >= _retryAt) TryOpen(_failedPath);
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    var path = _path!;
                    DropFile();
                    Failed(path, $"cannot write the log file {path}: {e.Message}");
                }
            }
            if (Verbose) Console.Error.WriteLine(line);
        }
    }

    private static void Keep(LinkedList<string> tail, string entry)
    {
        tail.AddLast(entry);
        if (tail.Count > TailSize) tail.RemoveFirst();
    }
}
