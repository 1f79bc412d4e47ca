using System.Globalization;
using System.Runtime.InteropServices;
using Quillomar.Autoplay;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Engine.Hosts;
using Quillomar.Level;
using Quillomar.Platform;

namespace Quillomar;

/// <summary>The command line: play, headless runs, screenshots and the tools.</summary>
public static class Cli
{
    public const string Usage = """
        usage:
          quillomar                               play in a window
            --data-dir DIR                        use DIR for the save, logs and screenshots
            --headless --frames N                 run N frames without a window
            --screenshot FILE --frames N          save a screenshot after N frames and quit
            --events FILE                         append every analytics event as a JSON line
            --audio-out FILE                      write what the game plays to a WAV file (also headless)
            --autoplay [--level N] [--levels K]   a bot plays K levels from level N (with --headless: no window;
                                                  with --frames N: stops after N frames)
            --record DIR                          with --autoplay: keep a recording of each level in DIR
            --daily [--date YYYY-MM-DD]           with --autoplay: the bot plays the maze of the day (today unless given)
            --speed K                             with --autoplay in a window: its clock runs K times real
                                                  time (1 to 8; silent above 1)
            --fps N                               with --headless: N frames a second of game time (5 to 1000;
                                                  30 unless given)
            --verbose                             log to stderr as well
            --no-videos                           no rewarded videos (the bot never has them)
            --uncapped                            draw as fast as the machine can (for measuring)
            --measure N [--warmup W]              after W frames (90), measure N drawn frames (CPU a frame,
                                                  frames a second, peak memory; and the first frame's time
                                                  from the start), print one line and quit
          quillomar maze --algorithm A --width W --length L --seed S [--json]
          quillomar levels check [FILE]           validate a catalogue
          quillomar levels show N [FILE]          a level drawn as text, with its objects
          quillomar levels propose --stage S --index I [--seed N] [--json]
          quillomar levels generate FILE          write a whole proposed catalogue
          quillomar daily [--date YYYY-MM-DD]     the maze of the day (today unless given) drawn as text
          quillomar edit [--level N] [--catalogue FILE] [--screenshot FILE --frames N]
                                                  the authoring mode
          quillomar store dump | get KEY | set KEY int|float|text VALUE | delete KEY | reset
          quillomar replay FILE [--speed 1|2|4]   watch a recorded attempt (Space pause, Up/Down speed, R restart)
          quillomar replay FILE --headless        play it without a window; exit 0 when it ends as recorded
            --audio-out FILE                      write what the replay sounds like to a WAV file
          quillomar music --piece NAME --out FILE [--seconds S] [--time-left T]
                                                  write a piece as the game plays it to a WAV file (NAME: home,
                                                  a stage, or a stage's sting as "meadow-sting"; 100 s unless
                                                  given; --time-left: a level's clock running down from T s)
          quillomar --help | -h                   this text
          quillomar --version | -V                the game's version
        """;

    /// <summary>The catalogue that ships with the game, beside the program.</summary>
    public static string ShippedCatalogue => Path.Combine(ShippedContent, "levels.json");

    /// <summary>
    /// Built from the program's own folder, not the working directory, so the game finds its
    /// content wherever it is started from.
    /// </summary>
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Thrown by Value, Count, FullPath, Parse and Play for a command line that cannot be carried
    /// out; Run catches it, adds the pointer to --help and returns 2.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // Global options may stand before a tool's name (--data-dir applies to store).
            string? dataDir = null;
            var rest = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--data-dir")
                {
                    dataDir = Value(args, ref i);
                    continue;
                }
                rest.Add(args[i]);
            }

            if (rest.Count > 0)
            {
                switch (rest[0])
                {
                    case "store":
                        return StoreCommand.Run(rest.Skip(1).ToArray(), DataPaths.Choose(dataDir), stdout, stderr);
                    case "maze":
                        return MazeCommand.Run(rest.Skip(1).ToArray(), stdout, stderr);
                    case "edit":
                    {
                        // The editor plays levels on the same save: one run at a time on a data directory
                        // (where there is none yet, no game can be running in it).
                        var editDir = DataPaths.Choose(dataDir);
                        DataDirLock? editLock = null;
                        if (Directory.Exists(editDir) && HoldDataDir(editDir, stderr, out editLock) is int busy) return busy;
                        using (editLock)
                            return EditCommand.Run([.. rest.Skip(1), "--data-dir", editDir], stdout, stderr);
                    }
                    case "replay":
                        return Replays.ReplayCommand.Run(rest.Skip(1).ToArray(), ShippedCatalogue, stdout, stderr);
                    case "levels":
                        return LevelsCommand.Run(rest.Skip(1).ToArray(), ShippedCatalogue, stdout, stderr);
                    case "daily":
                        return DailyCommand.Run(rest.Skip(1).ToArray(), DateOnly.FromDateTime(DateTime.Now), stdout, stderr);
                    case "--help" or "-h" or "help":
                        stdout.WriteLine(Usage);
                        return 0;
                    case "--version" or "-V":
                        stdout.WriteLine(GameVersion.Line);
                        return 0;
                    case "icon":
                        return IconCommand.Run(rest.Skip(1).ToArray(), stdout, stderr);
                    case "music":
                        return Music.MusicCommand.Run(rest.Skip(1).ToArray(), stdout, stderr);
                }
            }
            return Play(rest, dataDir, stdout, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"quillomar: {e.Message} (see quillomar --help)");
            return 2;
        }
        catch (StartupException e)
        {
            stderr.WriteLine($"quillomar: {e.Message}");
            return 2;
        }
        catch (DataPathsException e)
        {
            stderr.WriteLine($"quillomar: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Reads the whole number after the option at i and leaves i on it. NumberStyles.None allows
    /// digits alone, so "-5", "+5" and " 5" are refused, as is a number too large for an int. With
    /// allowZero false, "--frames 0" ends in "--frames needs a positive whole number, got '0'".
    /// </summary>
    private static int Count(string[] args, ref int i, bool allowZero)
    {
        // Kept before Value moves i, so that the message can name the option and not its value.
        var name = args[i];
        var f = Value(args, ref i);
        if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || (n == 0 && !allowZero))
            throw new UsageException($"{name} needs a {(allowZero ? "" : "positive ")}whole number, got '{f}'");
        return n;
    }

    /// <summary>With --audio-out, the game's mixed sound goes to that file from the first frame on.</summary>
    private static void RecordSound(GameApp app, string? path)
    {
        if (path == null) return;
        // A file that cannot be opened becomes a StartupException, so the run ends with one line
        // and status 2 before the first frame is played.
        try { app.World.Audio.RecordTo(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the sound to {path}: {e.Message}", e);
        }
    }
    /// <summary>
    /// Returns the argument after the option at i and moves i onto it, so the caller's loop steps
    /// past both: in "--frames 300 --verbose" i goes from 0 to 1 here, and the loop's i++ then
    /// reaches --verbose at 2.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        // Text starting with "--" is taken for the next option, so "--events --verbose" reports a
        // missing value instead of writing to a file named --verbose. A single dash passes, which
        // leaves "-5" for Count to refuse.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{args[i]} needs a value");
        return args[++i];
    }

    /// <summary>What a game run was asked for on the command line.</summary>
    private sealed class PlayArgs
    {
        public bool Headless, Verbose, Autoplay, NoVideos, Uncapped, ReadMaze, Daily;
        public DateOnly? Date;
        public int? Frames, StartLevel, LevelCount, Measure, Warmup, Fps, Speed;
        public string? Screenshot, Events, AudioOut, Record;
    }

    // A frame of more than a quarter of a second is cut short by the world's clock.
    private const int MinFps = 5, MaxFps = 1000;
    private const int MaxSpeed = 8;

    private static HeadlessHost NewHeadless(GameApp app, PlayArgs run) =>
        new(app.World) { FrameSeconds = run.Fps is int fps ? 1f / fps : HeadlessHost.FrameTime };

    private static PlayArgs Parse(List<string> args)
    {
        var run = new PlayArgs();
        var a = args.ToArray();
        for (int i = 0; i < a.Length; i++)
        {
            switch (a[i])
            {
                case "--headless": run.Headless = true; break;
                case "--verbose": run.Verbose = true; break;
                case "--no-videos": run.NoVideos = true; break;
                case "--frames":
                    run.Frames = Count(a, ref i, allowZero: false);
                    break;
                case "--screenshot": run.Screenshot = FullPath(Value(a, ref i)); break;
                case "--autoplay": run.Autoplay = true; break;
                case "--level": run.StartLevel = Count(a, ref i, allowZero: true); break;
                case "--levels": run.LevelCount = Count(a, ref i, allowZero: false); break;
                case "--events": run.Events = FullPath(Value(a, ref i)); break;
                case "--audio-out": run.AudioOut = FullPath(Value(a, ref i)); break;
                case "--record": run.Record = FullPath(Value(a, ref i)); break;
                case "--uncapped": run.Uncapped = true; break;
                case "--measure": run.Measure = Count(a, ref i, allowZero: false); break;
                case "--warmup": run.Warmup = Count(a, ref i, allowZero: false); break;
                case "--read-maze": run.ReadMaze = true; break;
                case "--daily": run.Daily = true; break;
                case "--date":
                {
                    var text = Value(a, ref i);
                    if (!DailyMaze.TryParse(text, out var day)) throw new UsageException($"--date needs a date of the form YYYY-MM-DD (2027-01-31, say), got '{text}'");
                    run.Date = day;
                    break;
                }
                case "--fps":
                    run.Fps = Count(a, ref i, allowZero: false);
                    if (run.Fps is < MinFps or > MaxFps) throw new UsageException($"--fps takes {MinFps} to {MaxFps} frames a second, not {run.Fps}");
                    break;
                case "--speed":
                    run.Speed = Count(a, ref i, allowZero: false);
                    if (run.Speed > MaxSpeed) throw new UsageException($"--speed takes 1 to {MaxSpeed} times real time, not {run.Speed}");
                    break;
                default: throw new UsageException($"unknown argument '{a[i]}'");
            }
        }
        if (run.Record != null && !run.Autoplay) throw new UsageException("--record goes with --autoplay");
        if (run.Daily && !run.Autoplay) throw new UsageException("--daily goes with --autoplay");
        if (run.Date != null && !run.Daily) throw new UsageException("--date goes with --daily");
        if (run.Daily && (run.StartLevel != null || run.LevelCount != null)) throw new UsageException("--daily plays the maze of a day, not --level or --levels");
        if ((run.StartLevel != null || run.LevelCount != null) && !run.Autoplay) throw new UsageException("--level and --levels go with --autoplay");
        if (run.Headless && run.Frames == null && !run.Autoplay) throw new UsageException("--headless needs --frames N");
        if (run.Headless && run.Screenshot != null) throw new UsageException("--screenshot needs a window; leave out --headless");
        if (run.Screenshot != null && run.Frames == null) throw new UsageException("--screenshot needs --frames N");
        if (run.Warmup != null && run.Measure == null) throw new UsageException("--warmup goes with --measure");
        if (run.Headless && (run.Uncapped || run.Measure != null)) throw new UsageException("--uncapped and --measure need a window; leave out --headless");
        if (run.Fps != null && !run.Headless) throw new UsageException("--fps goes with --headless (a window keeps real time)");
        if (run.Speed != null && (!run.Autoplay || run.Headless)) throw new UsageException("--speed goes with --autoplay in a window (headless play runs as fast as it can)");
        if (run.ReadMaze && (!run.Autoplay || run.Headless)) throw new UsageException("--read-maze goes with --autoplay in a window");
        // Where the run will write must take it, before anything is written: a run must not end with its
        // recording or events dropped, nor fail after the save has moved on.
        WritableFile(run.Screenshot, "the screenshot");
        WritableFile(run.Events, "the events");
        WritableFile(run.AudioOut, "the sound");
        if (run.Record != null && SafeFiles.WhyNotWritableDirectory(run.Record) is string why)
            throw new UsageException($"cannot write the recordings to {run.Record}: {why}");
        return run;
    }

    /// <summary>A path the run writes to that cannot take a file: a usage error naming it and why.</summary>
    internal static void WritableFile(string? path, string what)
    {
        if (path != null && SafeFiles.WhyNotWritableFile(path) is string why)
            throw new UsageException($"cannot write {what} to {path}: {why}");
    }

    /// <summary>
    /// Makes a path absolute against the working directory while the arguments are still being
    /// checked, so a malformed name fails as a usage error before the game starts. It does not test
    /// whether the file can be written.
    /// </summary>
    private static string FullPath(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"'{path}' is not a usable file name");
        }
    }

    private static int Play(List<string> args, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        // Every argument is checked before anything is written, so a bad one changes nothing on disk;
        // the catalogue too, before a window opens.
        var run = Parse(args);
        // The content files are read, and a window's typefaces rasterised, on workers while the catalogue is
        // checked: the typefaces once the language tables have named the letters they use.
        var content = GameContent.Read(ShippedContent);
        if (!run.Headless) content.Localization.ContinueWith(_ => Engine.UI.UiRenderer.PrepareFonts(), TaskScheduler.Default);
        AllLevels catalogue;
        try
        {
            catalogue = LevelCatalogue.LoadForPlay(ShippedCatalogue);
        }
        catch (LevelFileException e)
        {
            throw new StartupException(e.Message, e);
        }
        int total = catalogue.allLevels.Length;
        if (run.StartLevel is int start && start >= total)
            throw new UsageException($"--level {start} is past the last level ({total - 1})");

        var paths = DataPaths.Resolve(dataDir);
        if (HoldDataDir(paths.Root, stderr, out var dirLock, out var unlocked) is int busy) return busy;
        using var heldLock = dirLock;
        // The bot never lowers the player's progress: a level up to the saved one is picked from the level
        // list; one past it is played on a scratch copy of the save, thrown away at the end.
        bool scratch = false;
        if (run.StartLevel is int wanted && wanted > SavedFrontier(paths.Root, catalogue))
        {
            scratch = true;
            stderr.WriteLine($"quillomar: level {wanted} is past the saved progress; the bot plays on a scratch copy of the save, which is thrown away");
        }
        using var signals = new StopSignals();
        using var app = GameApp.Start(new GameOptions
        {
            DataDir = paths.Root,
            ReadOnlyBecause = unlocked,
            ScratchSave = scratch,
            EventsFile = run.Events,
            Verbose = run.Verbose,
            Catalogue = catalogue,
            Content = content,
            // The bot never has videos; headless, a video keeps the world's time, so a run repeats frame for frame.
            Videos = run.NoVideos || run.Autoplay ? VideoTiming.Off : run.Headless ? VideoTiming.WorldClock : VideoTiming.Threads,
            BeforeScenes = store => { if (scratch) store.SetInt(SaveKeys.CurrentLevel, run.StartLevel!.Value); },
        });
        // Without a window (or with the bot answering it) nobody reads the notice of a save moved aside: the terminal is told, once.
        if ((run.Headless || run.Autoplay) && app.Store.Problem == Engine.Storage.StoreProblem.Recovered && app.Store.RecoveryNotice is string notice)
            stderr.WriteLine($"quillomar: {notice}");
        if (!run.Headless) app.PaintFirstPictures();
        RecordSound(app, run.AudioOut);
        signals.Attach(app.World);
        using var recorder = Replays.ReplayCommand.Attach(app, ShippedCatalogue, run.Record);

        int code;
        try
        {
            code = run.Autoplay ? Autoplay(app, run, stdout, stderr) : RunHosts(app, run, stdout);
        }
        catch (Exception e) when (e is not StartupException and not UsageException)
        {
            Log.Error($"run failed: {e}");
            stderr.WriteLine($"quillomar: {e.Message}");
            return 1;
        }

        // A save that could not be written fails the run: a script must not take lost progress for success.
        if ((app.Store.FailureCount > 0 || app.Store.ProgressNotKept) && (run.Headless || run.Autoplay))
        {
            var why = app.Store.LastFailure ?? $"the data directory {app.Paths.Root} cannot be written";
            stderr.WriteLine($"quillomar: progress could not be saved: {why}");
            return 1;
        }
        if (signals.Received is string signal)
        {
            Log.Info($"stopping on {signal}");
            return 0;
        }
        return code;
    }

    /// <summary>
    /// Takes the data directory for this run; exit status 1 (and one line) when another copy of the game
    /// holds it, or when the lock cannot be taken in a directory that can be written. A directory where
    /// nothing can be written (read-only) is used without it, and the save is only read.
    /// </summary>
    private static int? HoldDataDir(string root, TextWriter stderr, out DataDirLock? held) => HoldDataDir(root, stderr, out held, out _);

    /// <param name="unlocked">Why the directory could not be locked (for the log), when it could not.</param>
    private static int? HoldDataDir(string root, TextWriter stderr, out DataDirLock? held, out string? unlocked)
    {
        unlocked = null;
        switch (DataDirLock.TryAcquire(root, TimeSpan.Zero, out held, out var problem))
        {
            case DataDirLock.Outcome.Busy:
                stderr.WriteLine($"quillomar: the game is already running with the data directory {root}");
                return 1;
            case DataDirLock.Outcome.Blocked:
                stderr.WriteLine($"quillomar: cannot lock the data directory {root} ({problem}); another copy of the game could be using it");
                return 1;
            case DataDirLock.Outcome.Unavailable:
                unlocked = $"cannot lock the data directory {root} ({problem}); nothing can be written there";
                return null;
            default:
                return null;
        }
    }

    private static int RunHosts(GameApp app, PlayArgs run, TextWriter stdout)
    {
        if (run.Headless)
        {
            NewHeadless(app, run).Run(run.Frames!.Value);
            return app.World.ErrorCount > 0 ? 1 : 0;
        }
        NewWindow(app, run, stdout).Run();
        return 0;
    }

    private static WindowHost NewWindow(GameApp app, PlayArgs run, TextWriter stdout) => new(app.World)
    {
        ScreenshotDirectory = app.Paths.Screenshots,
        PadMappings = PlayerControls.PadMappings(app.Paths.ConfigRoot),
        PlacementFile = app.Paths.WindowFile,
        ScreenshotPath = run.Screenshot,
        ScreenshotAfterFrames = run.Frames ?? 1,
        MaxFrames = run.Screenshot == null ? run.Frames : null,
        Uncapped = run.Uncapped,
        Speed = run.Speed ?? 1,
        // The bot plays on when its window is not in front (a demo beside other work, tests side by side).
        IgnoreFocus = run.Autoplay,
        MeasureFrames = run.Measure,
        MeasureWarmup = run.Warmup ?? 90,
        Measured = m => stdout.WriteLine(m),
        // A replay watched inside the game draws its picture over the window.
        AfterDraw = Replays.ReplayView.DrawOpen,
        Icons = Scenes.AppIcon.Window(),
    };

    /// <summary>The saved current level (the first not yet won), as the game reads it; 0 for a save that cannot be read.</summary>
    private static int SavedFrontier(string root, AllLevels catalogue)
    {
        try
        {
            using var peek = Engine.Storage.KeyValueStore.OpenForReading(root);
            return SavedLevel.Mend(peek.GetInt(SaveKeys.CurrentLevel), catalogue.allLevels.Length);
        }
        catch (Engine.Storage.StoreException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The bot plays levels as a player would, one line per level; exit 0 when it won every one (with
    /// --frames, every one it finished in that many frames).
    /// </summary>
    private static int Autoplay(GameApp app, PlayArgs run, TextWriter stdout, TextWriter stderr)
    {
        if (run.Daily) return AutoplayDaily(app, run, stdout, stderr);
        int from = run.StartLevel ?? app.Store.GetInt(SaveKeys.CurrentLevel);
        int total = app.Catalogue.allLevels.Length;
        if (from < 0) throw new StartupException($"the saved level is {from}, below 0; choose where to start with --level N");
        if (from >= total) throw new StartupException($"every level is done (the saved level is {from}, the last is {total - 1}); replay one with --level N");
        int count = Math.Min(run.LevelCount ?? total - from, total - from);
        var bot = new AutoplayBot(count) { OnResult = r => stdout.WriteLine(r), FirstLevel = run.StartLevel };
        int frames = 0;
        if (run.Headless)
        {
            var host = NewHeadless(app, run);
            host.BeforeFrame = bot.BeforeFrame;
            int limit = run.Frames ?? (count * bot.SecondsPerLevel + 60) * (run.Fps ?? 30);
            for (; frames < limit && !bot.Finished && !app.World.QuitRequested; frames++) host.Step();
            Log.Info(host.PaceLine());
        }
        else
        {
            var host = NewWindow(app, run, stdout);
            host.BeforeFrame = w => { bot.BeforeFrame(w); if (bot.Finished) w.Quit(); };
            if (run.ReadMaze) host.AfterDraw += ReadMazeOnce(stdout);
            host.Run();
            frames = host.FramesRun;
        }
        if (bot.Stuck != null) stderr.WriteLine($"quillomar: autoplay stopped: {bot.Stuck}");
        if (bot.Results.Count > 0) stdout.WriteLine(bot.PurseLine(app.Store.GetInt(SaveKeys.Coins)));
        bool cutShort = run.Frames is int n && frames >= n || app.World.QuitRequested && !bot.Done;
        bool allWon = bot.Stuck == null && bot.Results.All(r => r.Won) && (bot.Results.Count == count || cutShort);
        return allWon ? 0 : 1;
    }

    /// <summary>The bot plays the maze of a day (today by the game's clock unless --date): one line, then the purse's.</summary>
    private static int AutoplayDaily(GameApp app, PlayArgs run, TextWriter stdout, TextWriter stderr)
    {
        var day = run.Date ?? Home.DailyWindow.LocalToday;
        var bot = new AutoplayBot(1) { OnResult = r => stdout.WriteLine(r), Daily = day };
        if (run.Headless)
        {
            var host = NewHeadless(app, run);
            host.BeforeFrame = bot.BeforeFrame;
            int limit = run.Frames ?? (bot.SecondsPerLevel + 60) * (run.Fps ?? 30);
            for (int frames = 0; frames < limit && !bot.Finished && !app.World.QuitRequested; frames++) host.Step();
            Log.Info(host.PaceLine());
        }
        else
        {
            var host = NewWindow(app, run, stdout);
            host.BeforeFrame = w => { bot.BeforeFrame(w); if (bot.Finished) w.Quit(); };
            host.Run();
        }
        if (bot.Stuck != null) stderr.WriteLine($"quillomar: autoplay stopped: {bot.Stuck}");
        if (bot.Results.Count > 0) stdout.WriteLine(bot.PurseLine(app.Store.GetInt(SaveKeys.Coins)));
        return bot.Stuck == null && bot.Results.Count == 1 && bot.Results[0].Won ? 0 : 1;
    }

    /// <summary>
    /// Once the ball is given control in a level, reads the frame just drawn: how the maze reads there, as
    /// one row of the README's table; then the run stops.
    /// </summary>
    private static Action<World> ReadMazeOnce(TextWriter stdout) => w =>
    {
        if (w.QuitRequested || w.Find("LevelEngine")?.GetComponent<Play.LevelEngine>()?.playerMovement is not { Enabled: true }) return;
        stdout.WriteLine(Scenes.MazeReading.Measure(w, WindowHost.ReadScreen())?.ToString() ?? "no maze to read");
        w.Quit();
    };

    /// <summary>
    /// SIGINT (Ctrl+C) and SIGTERM end the run the way closing the window does: the frame loop stops,
    /// the save is checkpointed and closed, the log says so, and the exit status is 0.
    /// </summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();
        // One lock for the handler and Attach: a signal that comes as the world is attached is never missed by both.
        private readonly object _gate = new();
        private World? _world;
        private volatile string? _received;

        public StopSignals()
        {
            foreach (var (signal, name) in new[] { (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGTERM, "SIGTERM") })
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        context.Cancel = true;
                        lock (_gate)
                        {
                            _received ??= name;
                            _world?.Quit();
                        }
                    }));
                }
                catch (PlatformNotSupportedException) { }
            }
        }

        public string? Received => _received;

        public void Attach(World world)
        {
            lock (_gate)
            {
                _world = world;
                if (_received != null) world.Quit();
            }
        }

        public void Dispose()
        {
            // Unregistering gives the signals their default effect back, so this must come after
            // the app has closed.
            foreach (var r in _registrations) r.Dispose();
        }
    }
}
