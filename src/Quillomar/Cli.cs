using System.Globalization;
using Quillomar.Autoplay;
using Quillomar.Engine.Core;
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
            --autoplay [--level N] [--levels K]   a bot plays K levels from level N (with --headless: no window)
            --verbose                             log to stderr as well
            --no-videos                           no rewarded videos (the bot never has them)
          quillomar maze --algorithm A --width W --length L --seed S [--json]
          quillomar levels check [FILE]           validate a catalogue
          quillomar levels show N [FILE]          a level drawn as text, with its objects
          quillomar levels propose --stage S --index I [--seed N] [--json]
          quillomar levels generate FILE          write a whole proposed catalogue
          quillomar edit [--level N] [--catalogue FILE] [--screenshot FILE --frames N]
                                                  the authoring mode
          quillomar store dump | get KEY | set KEY int|float|text VALUE | delete KEY | reset
        """;

    /// <summary>The catalogue that ships with the game, beside the program.</summary>
    public static string ShippedCatalogue => Path.Combine(AppContext.BaseDirectory, "content", "levels.json");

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
                        return StoreCommand.Run(rest.Skip(1).ToArray(), DataPaths.Resolve(dataDir).Root, stdout, stderr);
                    case "maze":
                        return MazeCommand.Run(rest.Skip(1).ToArray(), stdout, stderr);
                    case "edit":
                        return EditCommand.Run(dataDir == null ? rest.Skip(1).ToArray() : [.. rest.Skip(1), "--data-dir", dataDir], stdout, stderr);
                    case "levels":
                        return LevelsCommand.Run(rest.Skip(1).ToArray(), ShippedCatalogue, stdout, stderr);
                    case "--help" or "-h" or "help":
                        stdout.WriteLine(Usage);
                        return 0;
                }
            }
            return Play(rest, dataDir, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"quillomar: {e.Message}");
            stderr.WriteLine("try 'quillomar --help'");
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

    private static int Count(string[] args, ref int i, bool allowZero)
    {
        var name = args[i];
        var f = Value(args, ref i);
        if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || (n == 0 && !allowZero))
            throw new UsageException($"{name} needs a {(allowZero ? "" : "positive ")}whole number, got '{f}'");
        return n;
    }

    /// <summary>The bot plays levels as a player would; exit 0 when it won every one.</summary>
    private static int Autoplay(string? dataDir, bool headless, bool verbose, string? events, int? startLevel, int? levelCount, string? audioOut)
    {
        using var app = GameApp.Start(new GameOptions
        {
            DataDir = dataDir,
            EventsFile = events,
            Verbose = verbose,
            BeforeScenes = store => { if (startLevel is int n) store.SetInt(SaveKeys.CurrentLevel, n); },
        });
        RecordSound(app, audioOut);
        int from = app.Store.GetInt(SaveKeys.CurrentLevel);
        int total = app.Catalogue.allLevels.Length;
        if (from >= total) throw new UsageException($"level {from} is past the last level ({total - 1})");
        int count = Math.Min(levelCount ?? total - from, total - from);
        var bot = new AutoplayBot(count) { OnResult = r => Console.Out.WriteLine(r) };
        if (headless)
        {
            var host = new HeadlessHost(app.World) { BeforeFrame = bot.BeforeFrame };
            int limit = count * bot.FramesPerLevel + 30 * 60;
            for (int f = 0; f < limit && !bot.Finished && !app.World.QuitRequested; f++) host.Step();
        }
        else
        {
            var host = new WindowHost(app.World)
            {
                ScreenshotDirectory = app.Paths.Screenshots,
                BeforeFrame = w => { bot.BeforeFrame(w); if (bot.Finished) w.Quit(); },
            };
            host.Run();
        }
        if (bot.Stuck != null) Console.Error.WriteLine($"quillomar: autoplay stopped: {bot.Stuck}");
        Console.Out.WriteLine(bot.PurseLine(app.Store.GetInt(SaveKeys.Coins)));
        bool allWon = bot.Results.Count == count && bot.Results.All(r => r.Won);
        return allWon ? 0 : 1;
    }

    /// <summary>With --audio-out, the game's mixed sound goes to that file from the first frame on.</summary>
    private static void RecordSound(GameApp app, string? path)
    {
        if (path == null) return;
        try { app.World.Audio.RecordTo(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the sound to {path}: {e.Message}", e);
        }
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{args[i]} needs a value");
        return args[++i];
    }

    private static int Play(List<string> args, string? dataDir, TextWriter stderr)
    {
        bool headless = false, verbose = false, autoplay = false, noVideos = false;
        int? frames = null, startLevel = null, levelCount = null;
        string? screenshot = null, events = null, audioOut = null;
        var a = args.ToArray();
        for (int i = 0; i < a.Length; i++)
        {
            switch (a[i])
            {
                case "--headless": headless = true; break;
                case "--verbose": verbose = true; break;
                case "--no-videos": noVideos = true; break;
                case "--frames":
                    frames = Count(a, ref i, allowZero: false);
                    break;
                case "--screenshot": screenshot = Path.GetFullPath(Value(a, ref i)); break;
                case "--autoplay": autoplay = true; break;
                case "--level": startLevel = Count(a, ref i, allowZero: true); break;
                case "--levels": levelCount = Count(a, ref i, allowZero: false); break;
                case "--events": events = Path.GetFullPath(Value(a, ref i)); break;
                case "--audio-out": audioOut = Path.GetFullPath(Value(a, ref i)); break;
                default: throw new UsageException($"unknown argument '{a[i]}'");
            }
        }
        if ((startLevel != null || levelCount != null) && !autoplay) throw new UsageException("--level and --levels go with --autoplay");
        if (autoplay) return Autoplay(dataDir, headless, verbose, events, startLevel, levelCount, audioOut);
        if (headless && frames == null) throw new UsageException("--headless needs --frames N");
        if (headless && screenshot != null) throw new UsageException("--screenshot needs a window; leave out --headless");
        if (screenshot != null && frames == null) throw new UsageException("--screenshot needs --frames N");

        // Headless, a video keeps the world's time, so a run repeats frame for frame.
        var videos = noVideos ? VideoTiming.Off : headless ? VideoTiming.WorldClock : VideoTiming.Threads;
        using var app = GameApp.Start(new GameOptions { DataDir = dataDir, EventsFile = events, Verbose = verbose, Videos = videos });
        RecordSound(app, audioOut);
        try
        {
            if (headless)
            {
                new HeadlessHost(app.World).Run(frames!.Value);
            }
            else
            {
                var host = new WindowHost(app.World)
                {
                    ScreenshotDirectory = app.Paths.Screenshots,
                    ScreenshotPath = screenshot,
                    ScreenshotAfterFrames = frames ?? 1,
                    MaxFrames = screenshot == null ? frames : null,
                };
                host.Run();
            }
        }
        catch (Exception e) when (e is not StartupException)
        {
            Log.Error($"run failed: {e}");
            stderr.WriteLine($"quillomar: {e.Message}");
            return 1;
        }
        return app.World.ErrorCount > 0 && headless ? 1 : 0;
    }
}
