/*
 * Runs the level editor from the command line. Arguments are parsed into options, the app is
 * started from them, and a window host then runs its world until the window closes or a frame
 * limit ends the run. Starting goes in a fixed order: catalogue path, data paths and log, content,
 * store, world and services, scene, level. The log and the current world's services are shared
 * state reached through static members, so the app must be disposed when the run ends. Expected
 * failures become one line on the error stream and an exit status.
 */
using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Scenes;

namespace Quillomar;

/// <summary>How to start the authoring mode.</summary>
public sealed class EditorOptions
{
    /// <summary>The catalogue to edit and write back; null: the source tree's content/levels.json.</summary>
    public string? CatalogueFile { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Defaults to 0. A number the catalogue lacks is accepted: the editor then opens on a newly
    /// built maze instead of failing.
    /// </summary>
    public int Level { get; init; }
    public bool Verbose { get; init; }
    /// <summary>
    /// Wins over DataDir for the saved state: with both set, the log file is still opened under the
    /// data paths but nothing is read into the store from there.
    /// </summary>
    public bool InMemoryStore { get; init; }
    public IWallClock? Clock { get; init; }
    /// <summary>Where the localisation and settings files are (the build output's content folder).</summary>
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>
/// The authoring world: the saved state (the editor writes "currentLevel" and can clear it all),
/// the catalogue read from its file, and the editor scene with the start-up object, the builder
/// and the level controller's templates. Hosts run <see cref="World"/>; tests boot one each.
/// </summary>
public sealed class EditorApp : IDisposable
{
    /// <summary>The base time the builder starts with when no level is loaded.</summary>
    public const int NewLevelTime = 30;

    private EditorApp(World world, KeyValueStore store, EditorScene.Parts parts, string catalogueFile)
    {
        World = world;
        Store = store;
        Parts = parts;
        CatalogueFile = catalogueFile;
    }

    public World World { get; }
    public KeyValueStore Store { get; }
    public EditorScene.Parts Parts { get; }
    public LevelEditor Editor => Parts.Editor;
    public string CatalogueFile { get; }

    /// <summary>The source tree's catalogue: src/Quillomar/content/levels.json below the folder that holds Quillomar.slnx.</summary>
    public static string? FindSourceCatalogue(string? from = null)
    {
        // Walks from the start folder up to the root, where Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(from ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillomar.slnx")))
            {
                var file = Path.Combine(dir.FullName, "src", "Quillomar", "content", "levels.json");
                // The first folder holding the solution file decides: if the catalogue is missing
                // below it, the answer is null and no higher folder is tried.
                return File.Exists(file) ? file : null;
            }
        }
        return null;
    }

    /// <exception cref="StartupException">The catalogue cannot be found or read.</exception>
    public static EditorApp Start(EditorOptions options)
    {
        // An explicit path is made absolute against the current directory. The search runs only
        // when none was given, and finding nothing ends the start before a log or store is opened.
        string file = options.CatalogueFile != null ? Path.GetFullPath(options.CatalogueFile)
            : FindSourceCatalogue() ?? throw new StartupException(
                "cannot find the source catalogue (no Quillomar.slnx with src/Quillomar/content/levels.json above the program); pass --catalogue FILE");

        // Null only for an in-memory run without a data directory; such a run opens no log file.
        var paths = options.InMemoryStore && options.DataDir == null ? null : DataPaths.Resolve(options.DataDir);
        Log.Verbose = options.Verbose;
        if (paths != null) Log.OpenFile(paths.LogFile);
        Log.Info($"quillomar editor starting on {file}");

        AllLevels catalogue;
        Localization localization;
        // Both files are read before the store and the world exist, so a broken one leaves neither
        // behind. Only these two exception types become a StartupException; others pass through
        // unchanged.
        try
        {
            catalogue = LevelCatalogue.Load(file);
            localization = Localization.Load(options.ContentDir);
        }
        catch (Exception e) when (e is LevelFileException or LocalizationException)
        {
            throw new StartupException(e.Message, e);
        }

        var store = options.InMemoryStore || paths == null ? KeyValueStore.InMemory() : KeyValueStore.OpenOrInMemory(paths.Root, options.Clock);
        if (store.RecoveryNotice != null) Log.Warn(store.RecoveryNotice);

        var world = new World(options.Clock);
        // Must come before the assignments below, because the services are set on the current
        // world and go when it shuts down.
        world.MakeCurrent();
        PlayerPrefs.Store = store;
        Localization.Current = localization;
        // The start-up object reports its start and signs in; in the editor both go nowhere.
        Analytics.Sink = new DesktopAnalyticsSink();
        GameServicesClient.Current = new DesktopGameServicesClient(null, world.WallClock, new AchievementCatalogue([], []), synchronous: true);

        EditorScene.Parts? parts = null;
        // Registering only stores the builder; LoadScene runs it, which fills parts. The value is
        // therefore read only after that call.
        world.Scenes.Register(1, "editor", w => parts = EditorScene.Build(w, catalogue, file));
        world.Scenes.LoadScene(1);
        var p = parts!;
        FirebaseDataManager.instance = p.StartUp;
        world.Clock.TargetFrameRate = 60;
        world.Audio.MasterVolume = 0; // twenty laser hums are no help while authoring

        var editor = p.Editor;
        // Set before loading, since LoadLevelFromAllLevels takes no argument and the level wanted
        // is held by the editor.
        editor.editorLevel = options.Level;
        if (editor.InCatalogue(options.Level)) editor.LoadLevelFromAllLevels();
        else
        {
            // Show a maze to start from, and say why the level is not there.
            p.Builder.levelTime = NewLevelTime;
            editor.Rebuild();
            editor.LoadLevelFromAllLevels();
        }
        return new EditorApp(world, store, p, file);
    }

    /// <summary>
    /// The world goes before the store its services use, and the log closes last so that the stop
    /// message still reaches the file.
    /// </summary>
    public void Dispose()
    {
        World.Shutdown();
        Store.Dispose();
        Log.Info("quillomar editor stopped");
        Log.CloseFile();
    }
}

/// <summary><c>quillomar edit [--level N] [--catalogue FILE] [--data-dir DIR] [--screenshot FILE --frames N] [--verbose]</c>.</summary>
public static class EditCommand
{
    public const string Usage = "usage: quillomar edit [--level N] [--catalogue FILE] [--data-dir DIR] [--screenshot FILE --frames N] [--verbose]";

    /// <summary>
    /// An empty message means that help was asked for: Run prints the usage to standard output and
    /// returns 0 instead of 2.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Returns 0 after a normal run or help, 2 for bad arguments or a StartupException, and 1 for
    /// no display, unusable data paths or a failure while running.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        EditorOptions options;
        string? screenshot;
        int? frames;
        try
        {
            (options, screenshot, frames) = Parse(args);
        }
        catch (UsageException e)
        {
            if (e.Message.Length == 0)
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            stderr.WriteLine($"quillomar edit: {e.Message} ({Usage})");
            return 2;
        }

        // Tested after parsing, so help and argument errors work without a display, and before
        // Start, so no log or store is opened in vain.
        if (!WindowHost.DisplayAvailable)
        {
            stderr.WriteLine("quillomar edit: no display to open the editor's window on (DISPLAY is not set)");
            return 1;
        }

        EditorApp app;
        try
        {
            app = EditorApp.Start(options);
        }
        catch (StartupException e)
        {
            stderr.WriteLine($"quillomar edit: {e.Message}");
            return 2;
        }
        catch (DataPathsException e)
        {
            stderr.WriteLine($"quillomar edit: {e.Message}");
            return 1;
        }

        // The using block encloses the try, so a failure is logged before Dispose closes the log.
        using (app)
        {
            try
            {
                var view = app.Parts.View;
                // The frame count has two uses: 120 with a screenshot sets ScreenshotAfterFrames
                // and leaves MaxFrames null, while 120 alone becomes MaxFrames.
                var host = new WindowHost(app.World)
                {
                    Width = 1280,
                    Height = 860,
                    Title = "Quillomar level editor",
                    Icons = Scenes.AppIcon.Window(),
                    ScreenshotPath = screenshot,
                    ScreenshotAfterFrames = frames ?? 1,
                    MaxFrames = screenshot == null ? frames : null,
                    // A drag with the second button pans the view.
                    BeforeFrame = w =>
                    {
                        if (w.Input.SecondaryDrag != System.Numerics.Vector2.Zero) view.Pan(w.Input.SecondaryDrag);
                    },
                };
                bool framed = false;
                // Added with +=, so the panning handler above stays and runs first; a plain
                // assignment would drop it.
                host.BeforeFrame += w =>
                {
                    // The first frame knows the real window size: frame the maze for it.
                    if (framed) return;
                    framed = true;
                    view.Frame();
                };
                host.Run();
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                Log.Error($"editor failed: {e}");
                stderr.WriteLine($"quillomar edit: {e.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// A repeated option keeps its last value. Checks that involve several options or the disk wait
    /// until the loop ends, so --frames may stand before or after --screenshot.
    /// </summary>
    private static (EditorOptions, string?, int?) Parse(string[] args)
    {
        int level = 0;
        string? catalogue = null, dataDir = null, screenshot = null;
        int? frames = null;
        bool verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level": level = Whole(args, ref i, allowZero: true); break;
                case "--frames": frames = Whole(args, ref i, allowZero: false); break;
                case "--catalogue": catalogue = Value(args, ref i); break;
                case "--data-dir": dataDir = Value(args, ref i); break;
                case "--screenshot": screenshot = Path.GetFullPath(Value(args, ref i)); break;
                case "--verbose": verbose = true; break;
                case "--help" or "-h": throw new UsageException("");
                default: throw new UsageException($"unknown argument '{args[i]}'");
            }
        }
        if (screenshot != null && frames == null) throw new UsageException("--screenshot needs --frames N");
        if (catalogue != null && !File.Exists(catalogue)) throw new UsageException($"no catalogue file '{catalogue}'");
        // A null answer means no obstacle was found; a string is the reason, reported before any
        // window opens.
        if (screenshot != null && Engine.Storage.SafeFiles.WhyNotWritableFile(screenshot) is string why)
            throw new UsageException($"cannot write the screenshot to {screenshot}: {why}");
        return (new EditorOptions { Level = level, CatalogueFile = catalogue, DataDir = dataDir, Verbose = verbose }, screenshot, frames);
    }

    private static string Value(string[] args, ref int i)
    {
        // A following option is not taken as a value: "--catalogue --verbose" reports a missing
        // value. A single dash passes, so "-5" gets as far as Whole, which refuses it.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{args[i]} needs a value");
        // Moves the caller's index onto the value: from "--level" at 0 it goes to 1, and the
        // loop's own step then reaches 2.
        return args[++i];
    }

    private static int Whole(string[] args, ref int i, bool allowZero)
    {
        // Kept now because Value moves the index, and the error message must name the option.
        string name = args[i];
        string v = Value(args, ref i);
        // NumberStyles.None allows digits only, so "-1", "+5" and " 7" fail, as does 2147483648,
        // which overflows an int. "0" passes for --level but not for --frames.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || (!allowZero && n == 0))
            throw new UsageException($"{name} needs a {(allowZero ? "whole number 0 or more" : "positive whole number")}, got '{v}'");
        return n;
    }
}
