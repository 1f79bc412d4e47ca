namespace Quillomar.Platform;

public sealed class DataPathsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Where the game keeps the player's files: the save, the log, screenshots and pending notifications.</summary>
public sealed record DataPaths(string Root)
{
    public const string AppFolder = "quillomar";

    public string SaveDb => Path.Combine(Root, Quillomar.Engine.Storage.KeyValueStore.FileName);
    public string LogFile => Path.Combine(Root, "quillomar.log");
    public string Screenshots => Path.Combine(Root, "screenshots");
    /// <summary>Where the window was left, and how (maximised, full screen).</summary>
    public string WindowFile => Path.Combine(Root, "window.json");
    public string Notifications => Path.Combine(Root, "notifications");
    public string AnalyticsFile => Path.Combine(Root, DesktopAnalyticsSink.CollectedFileName);
    /// <summary>Where the player's controls are kept (made when first written): beside the save with --data-dir, else the desktop's config folder.</summary>
    public string ConfigRoot { get; init; } = Root;

    /// <summary>
    /// --data-dir when given; else $XDG_DATA_HOME/quillomar (only an absolute XDG_DATA_HOME counts, as the
    /// base-directory rules say); else ~/.local/share/quillomar. The folders are created.
    /// </summary>
    public static DataPaths Resolve(string? dataDirArg, Func<string, string?>? getEnv = null)
    {
        var root = Choose(dataDirArg, getEnv);
        var paths = new DataPaths(root) { ConfigRoot = dataDirArg != null ? root : ChooseConfig(getEnv ?? Environment.GetEnvironmentVariable) ?? root };
        try
        {
            Directory.CreateDirectory(paths.Root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataPathsException($"cannot create the data directory {root}: {e.Message}", e);
        }
        try
        {
            Directory.CreateDirectory(paths.Screenshots);
            Directory.CreateDirectory(paths.Notifications);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data directory that exists but cannot be written: the save is still read (and the player
            // told that progress is not kept); screenshots and reminders simply have nowhere to go.
            Quillomar.Engine.Core.Log.Warn($"cannot create the folders in {root}: {e.Message}");
        }
        return paths;
    }

    /// <summary>The data directory as <see cref="Resolve"/> chooses it, as a full path, without creating anything.</summary>
    public static string Choose(string? dataDirArg, Func<string, string?>? getEnv = null)
    {
        try
        {
            return Path.GetFullPath(ChooseRaw(dataDirArg, getEnv ?? Environment.GetEnvironmentVariable));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataPathsException($"cannot use {dataDirArg} as the data directory: {e.Message}", e);
        }
    }

    /// <summary>$XDG_CONFIG_HOME/quillomar when that is an absolute path, else ~/.config/quillomar; null without a home.</summary>
    private static string? ChooseConfig(Func<string, string?> getEnv)
    {
        var xdg = getEnv("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, AppFolder));
        var home = getEnv("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.GetFullPath(Path.Combine(home, ".config", AppFolder));
    }

    private static string ChooseRaw(string? dataDirArg, Func<string, string?> getEnv)
    {
        if (dataDirArg != null)
        {
            if (string.IsNullOrWhiteSpace(dataDirArg)) throw new DataPathsException("--data-dir needs a directory");
            return dataDirArg;
        }
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);

        var home = getEnv("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new DataPathsException("no home directory to keep the save in; pass --data-dir DIR");
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}

/// <summary>
/// The data directory held by one game run: an exclusive lock on a file in it, released when the run ends
/// (or the process dies). Two copies of the game on one directory would each count from what they read and
/// write over the other's increments; the second one is turned away instead.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string FileName = "quillomar.lock";

    public enum Outcome
    {
        /// <summary>This run holds the directory.</summary>
        Acquired,
        /// <summary>Another process holds it.</summary>
        Busy,
        /// <summary>The lock file cannot be made (a read-only directory): nothing will be written there either.</summary>
        Unavailable,
        /// <summary>
        /// The directory can be written, but the lock cannot be taken (its file is a directory, or cannot be
        /// opened): a run there could write over another's, so it is refused as if the game were running.
        /// </summary>
        Blocked,
    }

    private readonly FileStream _file;

    private DataDirLock(FileStream file) => _file = file;

    /// <summary>Takes the lock on <paramref name="root"/>, trying again for up to <paramref name="wait"/> while another process holds it.</summary>
    public static Outcome TryAcquire(string root, TimeSpan wait, out DataDirLock? held, out string? why)
    {
        var path = Path.Combine(root, FileName);
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                // On Unix an unshared open takes an exclusive advisory lock (flock) on the file.
                var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                try
                {
                    file.SetLength(0);
                    var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                    file.Write(pid);
                    file.Flush();
                }
                catch (IOException) { } // the number is only for people; the lock is what counts
                held = new DataDirLock(file);
                why = null;
                return Outcome.Acquired;
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                if (DateTime.UtcNow >= until)
                {
                    held = null;
                    why = e.Message;
                    return Outcome.Busy;
                }
                Thread.Sleep(100);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                held = null;
                why = e.Message;
                return CanWriteIn(root) ? Outcome.Blocked : Outcome.Unavailable;
            }
        }
    }

    // Whether a new file can be made in the directory: a probe made and removed at once.
    private static bool CanWriteIn(string root)
    {
        var probe = Path.Combine(root, $".{FileName}-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsSharingViolation(IOException e) =>
        (e.HResult & 0xFFFF) is 32 /* ERROR_SHARING_VIOLATION */ or 33 /* ERROR_LOCK_VIOLATION */ or 11 /* EWOULDBLOCK */;

    public void Dispose() => _file.Dispose();
}
