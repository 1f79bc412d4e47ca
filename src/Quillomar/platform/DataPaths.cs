namespace Quillomar.Platform;

public sealed class DataPathsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Where the game keeps the player's files: the save, the log, screenshots and pending notifications.</summary>
public sealed record DataPaths(string Root)
{
    public const string AppFolder = "quillomar";

    public string SaveDb => Path.Combine(Root, Quillomar.Engine.Storage.KeyValueStore.FileName);
    public string LogFile => Path.Combine(Root, "quillomar.log");
    public string Screenshots => Path.Combine(Root, "screenshots");
    public string Notifications => Path.Combine(Root, "notifications");
    public string AnalyticsFile => Path.Combine(Root, DesktopAnalyticsSink.CollectedFileName);

    /// <summary>
    /// --data-dir when given; else $XDG_DATA_HOME/quillomar (only an absolute XDG_DATA_HOME counts, as the
    /// base-directory rules say); else ~/.local/share/quillomar. The folders are created.
    /// </summary>
    public static DataPaths Resolve(string? dataDirArg, Func<string, string?>? getEnv = null)
    {
        var root = Path.GetFullPath(Choose(dataDirArg, getEnv ?? Environment.GetEnvironmentVariable));
        var paths = new DataPaths(root);
        try
        {
            Directory.CreateDirectory(paths.Root);
            Directory.CreateDirectory(paths.Screenshots);
            Directory.CreateDirectory(paths.Notifications);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataPathsException($"cannot create the data directory {root}: {e.Message}", e);
        }
        return paths;
    }

    private static string Choose(string? dataDirArg, Func<string, string?> getEnv)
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
