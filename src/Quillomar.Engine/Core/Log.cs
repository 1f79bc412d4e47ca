namespace Quillomar.Engine.Core;

/// <summary>
/// The world's diagnostic log. Lines go to the log file (when one is set), to stderr when verbose,
/// and to a short in-memory tail that tests read. Nothing here is shown to the player.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly LinkedList<string> Tail = new();
    // The tail a thread or async flow started for itself with ClearRecent (and what it starts afterwards):
    // a test reads the lines of its own work, not those of tests running beside it.
    private static readonly AsyncLocal<LinkedList<string>?> FlowTail = new();
    private const int TailSize = 500;

    public static bool Verbose { get; set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"quillomar: cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string message) => Write("info", message);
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
            Keep(Tail, $"{level} {message}");
            if (FlowTail.Value is { } own) Keep(own, $"{level} {message}");
            _file?.WriteLine(line);
            if (Verbose) Console.Error.WriteLine(line);
        }
    }

    private static void Keep(LinkedList<string> tail, string entry)
    {
        tail.AddLast(entry);
        if (tail.Count > TailSize) tail.RemoveFirst();
    }
}
