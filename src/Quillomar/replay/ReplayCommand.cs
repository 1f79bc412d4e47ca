/*
 * Plays a recording back from the command line, and hooks recording up to a running game. Run
 * checks its arguments, loads the catalogue and the recording, then gives a ReplayPlayer to a
 * window or plays it headless and holds its outcome against the recorded one through Matches.
 * Attach works the other way round: it puts a ReplayRecorder on the game's world and adds sinks,
 * which the recorder calls in the order added as an attempt finishes.
 */
using Quillomar.Level;

namespace Quillomar.Replays;

/// <summary><c>quillomar replay FILE [--headless]</c>: plays a recording in a window, or headless and says how it ended.</summary>
public static class ReplayCommand
{
    /// <summary>
    /// Returns the exit code: 0 when the window was shown or the headless outcome matches, 1 when
    /// the level did not start, the outcome differs or the sound could not be written, 2 for bad
    /// arguments, no display or a recording that cannot be used.
    /// </summary>
    public static int Run(string[] args, string catalogueFile, TextWriter stdout, TextWriter stderr)
    {
        string? file = null, screenshot = null, audioOut = null;
        bool headless = false;
        int? frames = null;
        int speed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = Path.GetFullPath(args[++i]); break;
                case "--audio-out" when i + 1 < args.Length: audioOut = Path.GetFullPath(args[++i]); break;
                // A missing, non-numeric or non-positive count fails the guard and falls to
                // default, so "--frames 0" is reported as unknown argument '--frames'.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0: frames = n; i++; break;
                case "--speed":
                    // Checked inside the case, not in a guard, so that a bad value gets a message
                    // listing the speeds on offer.
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out int x) || !ReplayView.Speeds.Contains(x))
                        return Bad(stderr, $"--speed takes {string.Join(", ", ReplayView.Speeds.SkipLast(1))} or {ReplayView.Speeds.Last()}{(i + 1 < args.Length ? $", not '{args[i + 1]}'" : "")}");
                    speed = x;
                    i++;
                    break;
                default:
                    // A second bare word ends here too, since only one recording is played.
                    if (a.StartsWith("--", StringComparison.Ordinal) || file != null)
                        return Bad(stderr, $"unknown argument or value '{a}'");
                    file = a;
                    break;
            }
        }
        if (file == null) return Bad(stderr, "replay needs a recording file");
        if (headless && (screenshot != null || speed != 1)) return Bad(stderr, "--screenshot and --speed need a window; leave out --headless");
        // Unequal null tests mean that just one of the two was given; both or neither pass.
        if ((screenshot == null) != (frames == null)) return Bad(stderr, "--screenshot FILE goes with --frames N");
        // Output paths are tried before anything is loaded or played, so a bad one fails at once
        // and not after the replay.
        foreach (var (path, what) in new[] { (screenshot, "the screenshot"), (audioOut, "the sound") })
            if (path != null && Engine.Storage.SafeFiles.WhyNotWritableFile(path) is string why)
                return Bad(stderr, $"cannot write {what} to {path}: {why}");
        if (!headless && !Engine.Hosts.WindowHost.DisplayAvailable)
        {
            stderr.WriteLine("quillomar: there is no display to show the replay on; add --headless");
            return 2;
        }

        Recording rec;
        AllLevels catalogue;
        try
        {
            catalogue = LevelCatalogue.LoadForPlay(catalogueFile);
            rec = Recording.Load(file, Recording.CatalogueId(catalogueFile));
        }
        catch (Exception e) when (e is ReplayFileException or LevelFileException)
        {
            stderr.WriteLine($"quillomar: {e.Message}");
            return 2;
        }

        // Set only on the headless path that plays to the end; the other ways out of the try
        // return.
        ReplayOutcome outcome;
        try
        {
            // The constructor throws ReplayFileException when the recorded level differs from the
            // catalogue's. Disposal on leaving the try also deletes the player's temporary folder.
            using var player = new ReplayPlayer(rec, catalogue);
            if (!headless)
            {
                // A window replay is not compared with the recorded outcome.
                ReplayView.ShowInWindow(player, speed, screenshot, frames, audioOut);
                return 0;
            }
            // Headless, the replayed game's own mix is what there is to hear.
            if (audioOut != null) player.World.Audio.RecordTo(audioOut);
            // Runs the home screen until the level can load, then waits for its scene; each wait
            // gives up after 30 * 60 = 1800 frames.
            if (!player.Begin())
            {
                stderr.WriteLine("quillomar: the recorded level did not start");
                return 1;
            }
            outcome = player.PlayToEnd();
        }
        catch (ReplayFileException e)
        {
            stderr.WriteLine($"quillomar: {e.Message}");
            // The "or" belongs to the type pattern, so both exception types are caught only when a
            // sound file was asked for.
            return 2;
        }
        catch (Exception e) when (audioOut != null && e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"quillomar: cannot write the sound to {audioOut}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"{(rec.Start.Daily is DateOnly day ? "daily " + DailyMaze.Format(day) : rec.Start.Level.ToString(System.Globalization.CultureInfo.InvariantCulture))} {outcome}");
        if (Matches(outcome, rec.Outcome)) return 0;
        stderr.WriteLine($"quillomar: the replay ended '{outcome}', the recording says '{rec.Outcome}'");
        return 1;
    }

    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine($"quillomar: {message} (see quillomar --help)");
        return 2;
    }

    /// <summary>Same result, the same time left to the bit and the same coins.</summary>
    public static bool Matches(ReplayOutcome a, ReplayOutcome b) =>
        a.Won == b.Won && BitConverter.SingleToInt32Bits(a.TimeLeft) == BitConverter.SingleToInt32Bits(b.TimeLeft) && a.Coins == b.Coins;

    /// <summary>
    /// Every level attempt of a game run is recorded into the data directory's replays/; with
    /// <paramref name="perLevelDir"/> (the bot's --record DIR) also one file per level there. The
    /// game's replays (<see cref="GameReplays.Current"/>) hold the attempt just played and the shelf.
    /// </summary>
    public static ReplayRecorder Attach(GameApp app, string catalogueFile, string? perLevelDir)
    {
        var recorder = new ReplayRecorder(app.World, catalogueFile);
        // Nothing is written where the save itself is not kept.
        var shelf = app.Store.IsInMemory ? null : new ReplayShelf(Path.Combine(app.Paths.Root, "replays"));
        var replays = new GameReplays(shelf, app.Catalogue, recorder.CatalogueId);
        app.World.MakeCurrent();
        GameReplays.Current = replays;
        // Cleared as an attempt begins and set again when it finishes, so an earlier attempt is
        // not offered during a new one.
        recorder.Began += () => replays.LastAttempt = null;
        recorder.AddSink(r => replays.LastAttempt = r);
        // A save found gone (its directory deleted) takes the recordings with it: nothing is made anew there.
        if (shelf != null) recorder.AddSink(r => { if (app.Store.SaveLost == null) shelf.Keep(r); });
        // Named by level alone, so level 7 gives "level007" plus the extension each time, and
        // later attempts go to the same path.
        if (perLevelDir != null)
            recorder.AddSink(r => r.Save(Path.Combine(perLevelDir, r.Start.Daily is DateOnly day
                ? $"daily{DailyMaze.DateKey(day)}{Recording.Extension}"
                : $"level{r.Start.Level:D3}{Recording.Extension}")));
        // The caller should dispose the recorder: that finishes an attempt still being recorded
        // and unhooks its events.
        return recorder;
    }
}
