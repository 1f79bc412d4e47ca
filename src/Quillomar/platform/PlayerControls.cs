using Quillomar.Engine.Storage;
using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Timing;

namespace Quillomar.Platform;

/// <summary>
/// The player's controls on disk: controls.json in the config folder, a readable JSON file of the
/// bindings, the dead zone and the mouse sensitivity, and the pad mappings (gamecontrollerdb.txt there,
/// and SDL_GAMECONTROLLERCONFIG). A damaged file is moved aside as controls.json.damaged-… and the
/// defaults apply; the log says so once.
/// </summary>
public sealed class PlayerControls
{
    public const string FileName = "controls.json";
    public const string MappingsFileName = "gamecontrollerdb.txt";
    /// <summary>A controls file is a few kilobytes; anything much larger is not one.</summary>
    private const long MaxFileBytes = 256 * 1024;

    private static readonly WorldValue<PlayerControls?> _current = new(); // the current world's

    private readonly World _world;

    private PlayerControls(World world, string? dir)
    {
        _world = world;
        Directory = dir;
    }

    /// <summary>The run's controls; absent in a game without a config folder of its own (a replay's).</summary>
    public static PlayerControls? Current { get => _current.Value; set => _current.Value = value; }

    /// <summary>The config folder; null: the controls are kept in memory only.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);

    public ControlSettings Settings => _world.Input.Controls;

    /// <summary>Reads the controls from <paramref name="dir"/> and gives them to the world's input.</summary>
    public static PlayerControls Open(World world, string? dir, IWallClock clock)
    {
        var c = new PlayerControls(world, dir);
        world.Input.Controls = c.FilePath is { } path ? Read(path, clock) : ControlSettings.Default;
        return c;
    }

    /// <summary>The controls in <paramref name="path"/>: the defaults when there is no file or it is damaged (then it is set aside).</summary>
    public static ControlSettings Read(string path, IWallClock clock)
    {
        string json;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ControlSettings.Default;
            if (info.Length > MaxFileBytes) return Damaged(path, $"it is larger than {MaxFileBytes / 1024} KiB", clock);
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"controls: {path} cannot be read ({e.Message}); the default controls apply");
            return ControlSettings.Default;
        }
        try
        {
            return ControlSettings.Parse(json);
        }
        catch (ControlSettingsException e)
        {
            return Damaged(path, e.Message, clock);
        }
    }

    private static ControlSettings Damaged(string path, string why, IWallClock clock)
    {
        if (SafeFiles.SetAside(path, clock.Now) is { } aside)
            Log.Warn($"controls: {path} is damaged ({why}); it was kept as {Path.GetFileName(aside)} and the default controls apply");
        else
            Log.Warn($"controls: {path} is damaged ({why}) and could not be set aside; the default controls apply");
        return ControlSettings.Default;
    }

    /// <summary>Applies <paramref name="settings"/> at once and keeps them (written whole through a temporary file).</summary>
    public void Change(ControlSettings settings)
    {
        if (settings.Equals(Settings)) return;
        _world.Input.Controls = settings;
        if (FilePath is not { } path) return;
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            SafeFiles.ReplaceWhole(path, settings.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"controls: {path} could not be written ({e.Message}); the change holds until the game closes");
        }
    }

    /// <summary>
    /// Pad mappings in SDL's format: SDL_GAMECONTROLLERCONFIG, then the lines of gamecontrollerdb.txt in
    /// the config folder (a later line for the same pad wins); null when there are none.
    /// </summary>
    public static string? PadMappings(string? configDir, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var lines = new List<string>();
        if (getEnv("SDL_GAMECONTROLLERCONFIG") is { } fromEnv) lines.AddRange(MappingLines(fromEnv));
        if (configDir != null)
        {
            var file = Path.Combine(configDir, MappingsFileName);
            try
            {
                if (File.Exists(file)) lines.AddRange(MappingLines(File.ReadAllText(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"pad mappings: {file} cannot be read ({e.Message})");
            }
        }
        return lines.Count == 0 ? null : string.Join('\n', lines) + "\n";
    }

    // A mapping is "GUID,name,a:b0,..."; comments and blank lines go.
    private static IEnumerable<string> MappingLines(string text) =>
        text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#' && l.Count(c => c == ',') >= 2);
}
