/*
 * Runs the command line inside the test process and checks its exit code, its two output streams
 * and what is left in the data directory. Run captures the output, and SavedGame supplies a
 * directory with a small save whose dump and file list can be compared before and after a command.
 * Across these tests 0 means success, 2 a command refused for its arguments or the saved level,
 * and 1 a run that could not start or save. The tests near the end start the game directly on a
 * copied content directory with broken files.
 */
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Game;

public sealed class CliTests
{
    /// <summary>
    /// Gives the command string writers in place of the console, so each call has its own output
    /// and the tests can compare it exactly.
    /// </summary>
    internal static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A data directory with a save in it, removed afterwards.</summary>
    private sealed class SavedGame : IDisposable
    {
        /// <summary>
        /// The store is closed again when the constructor ends, so the command under test opens the
        /// save from disk and does not share it with a connection left open here.
        /// </summary>
        public SavedGame(int level = 4, int coins = 120)
        {
            Dir = _temp.Path;
            using var s = Quillomar.Engine.Storage.KeyValueStore.Open(Dir);
            s.SetInt(Foundation.SaveKeys.Consent, 1);
            s.SetInt(Foundation.SaveKeys.CurrentLevel, level);
            s.SetInt(Foundation.SaveKeys.Coins, coins);
        }

        /// <summary>
        /// Field initialisers run before the constructor's body, so the directory exists by the
        /// time the constructor reads its path.
        /// </summary>
        private readonly TempDir _temp = new("quillomar-cli-");
        public string Dir { get; }
        /// <summary>
        /// Goes through the command line's own dump, so two dumps compare the stored values and not
        /// the bytes of the database file.
        /// </summary>
        public string Dump() => Run("--data-dir", Dir, "store", "dump").stdout;
        /// <summary>
        /// Sorted, because the order in which the system lists files is not fixed and the lists are
        /// compared item by item.
        /// </summary>
        public string[] Files() => Directory.GetFiles(Dir, "*", SearchOption.AllDirectories).Order().ToArray();

        public void Dispose() => _temp.Dispose();
    }

    /// <summary>
    /// The rows sit on the edges of the ranges: 90 is one past the last level, 89, and 4 and 1001
    /// lie just outside 5 to 1000. A zero gets the message about a positive whole number and not
    /// the one about the range, so that check comes first.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--autoplay", "--level", "999" }, "--level 999 is past the last level (89)")]
    [InlineData(new[] { "--headless", "--autoplay", "--level", "90" }, "--level 90 is past the last level")]
    [InlineData(new[] { "--headless", "--autoplay", "--level", "-1" }, "--level needs a whole number, got '-1'")]
    [InlineData(new[] { "--headless", "--autoplay", "--level", "x" }, "--level needs a whole number, got 'x'")]
    [InlineData(new[] { "--headless", "--autoplay", "--levels", "0" }, "--levels needs a positive whole number")]
    [InlineData(new[] { "--headless", "--level", "3" }, "--level and --levels go with --autoplay")]
    [InlineData(new[] { "--autoplay", "--headless", "--screenshot", "a.png", "--frames", "5" }, "needs a window")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames N")]
    [InlineData(new[] { "--headless", "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--headless", "--frames", "x" }, "positive whole number")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N")]
    [InlineData(new[] { "--headless", "--frames", "3", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--bogus" }, "unknown argument '--bogus'")]
    [InlineData(new[] { "--headless", "--frames", "3", "--audio-out" }, "--audio-out needs a value")]
    [InlineData(new[] { "--headless", "--frames", "3", "--measure", "10" }, "need a window")]
    [InlineData(new[] { "--warmup", "10" }, "--warmup goes with --measure")]
    [InlineData(new[] { "--read-maze" }, "--read-maze goes with --autoplay in a window")]
    [InlineData(new[] { "--headless", "--autoplay", "--read-maze" }, "--read-maze goes with --autoplay in a window")]
    [InlineData(new[] { "--autoplay", "--fps", "60" }, "--fps goes with --headless")]
    [InlineData(new[] { "--headless", "--autoplay", "--fps", "4" }, "--fps takes 5 to 1000 frames a second, not 4")]
    [InlineData(new[] { "--headless", "--autoplay", "--fps", "1001" }, "--fps takes 5 to 1000 frames a second, not 1001")]
    [InlineData(new[] { "--headless", "--autoplay", "--fps", "0" }, "--fps needs a positive whole number")]
    [InlineData(new[] { "--speed", "4" }, "--speed goes with --autoplay in a window")]
    [InlineData(new[] { "--headless", "--autoplay", "--speed", "4" }, "--speed goes with --autoplay in a window")]
    [InlineData(new[] { "--autoplay", "--speed", "9" }, "--speed takes 1 to 8 times real time, not 9")]
    [InlineData(new[] { "--autoplay", "--speed", "0" }, "--speed needs a positive whole number")]
    // Paths the run would write to, "{dir}" standing for the data directory (which holds the file save.db).
    [InlineData(new[] { "--headless", "--frames", "3", "--audio-out", "{dir}" }, "cannot write the sound to {dir}: it is a directory")]
    [InlineData(new[] { "--headless", "--frames", "3", "--events", "{dir}" }, "cannot write the events to {dir}: it is a directory")]
    [InlineData(new[] { "--headless", "--frames", "3", "--events", "/proc/x/y" }, "cannot write the events to /proc/x/y")]
    [InlineData(new[] { "--headless", "--autoplay", "--record", "{dir}/save.db" }, "cannot write the recordings to {dir}/save.db")]
    [InlineData(new[] { "--headless", "--autoplay", "--record", "/proc/x" }, "cannot write the recordings to /proc/x")]
    [InlineData(new[] { "--screenshot", "{dir}", "--frames", "3" }, "cannot write the screenshot to {dir}")]
    [InlineData(new[] { "replay", "{dir}/none.qreplay", "--speed", "3" }, "--speed takes 1, 2 or 4, not '3'")]
    [InlineData(new[] { "replay", "{dir}/none.qreplay", "--headless", "--audio-out", "{dir}" }, "cannot write the sound to {dir}")]
    public void BadUsageExitsTwoWithOneClearLineAndChangesNothing(string[] args, string message)
    {
        using var game = new SavedGame();
        // Taken before the command runs. The files are compared as well as the values, since a
        // refused command could leave the save alone and still drop an output file or a log.
        var (dump, files) = (game.Dump(), game.Files());
        args = args.Select(a => a.Replace("{dir}", game.Dir)).ToArray();
        message = message.Replace("{dir}", game.Dir);
        var (code, stdout, err) = Run(["--data-dir", game.Dir, .. args]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // One line break in the whole text means one line, ended properly; a stack trace or a
        // second message would add more.
        Assert.Equal(1, err.Count(c => c == '\n'));
        Assert.Contains(message, err);
        Assert.Equal(dump, game.Dump());
        Assert.Equal(files, game.Files());
    }

    [Theory]
    [InlineData(-3, "the saved level is -3, below 0")]
    [InlineData(90, "every level is done (the saved level is 90")]
    [InlineData(500, "every level is done (the saved level is 500")]
    public void TheBotRefusesASavedLevelOutsideTheCatalogueWithOneLine(int saved, string message)
    {
        // The store takes any whole number, so a level the catalogue lacks can be planted in the
        // save directly.
        using var game = new SavedGame(level: saved);
        var (code, stdout, err) = Run("--data-dir", game.Dir, "--headless", "--autoplay");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal(1, err.Count(c => c == '\n'));
        Assert.Contains(message, err);
        // The refusal must not mend the save: the odd number is still there afterwards.
        Assert.Contains($"currentLevel int {saved}", game.Dump());
    }

    [Fact]
    public void ASecondCopyOnTheSameDataDirectorySaysSoAndExitsOne()
    {
        using var game = new SavedGame();
        // The test holds the lock itself and so plays the part of the first copy. A wait of zero
        // makes the attempt answer at once.
        Assert.Equal(Quillomar.Platform.DataDirLock.Outcome.Acquired, Quillomar.Platform.DataDirLock.TryAcquire(game.Dir, TimeSpan.Zero, out var first, out _));
        using (first)
        {
            // Two kinds of command are tried, a bot run and an edit, as both have to respect the
            // lock.
            foreach (var second in new[] { new[] { "--headless", "--autoplay", "--levels", "1" }, ["edit", "--level", "0"] })
            {
                var (code, _, err) = Run(["--data-dir", game.Dir, .. second]);
                Assert.Equal(1, code);
                Assert.Equal($"quillomar: the game is already running with the data directory {game.Dir}\n", err.ReplaceLineEndings("\n"));
            }
            // The dump works while the lock is held, so looking at the save does not need it.
            Assert.Contains("currentLevel int 4", game.Dump());
        }
        // Leaving the block released the lock, and the same directory starts normally again.
        Assert.Equal(0, Run("--data-dir", game.Dir, "--headless", "--frames", "3").code);
    }

    [Fact]
    public void ALockThatCannotBeTakenRefusesTheStartAsASecondCopyWouldAndLookingStillWorks()
    {
        using var game = new SavedGame();
        // A directory with the lock file's name stands in its way, so the lock cannot be opened as
        // a file. This fails for other reasons than a second copy does, and the message must say
        // so.
        Directory.CreateDirectory(Path.Combine(game.Dir, Quillomar.Platform.DataDirLock.FileName));
        var (dump, files) = (game.Dump(), game.Files());
        foreach (var run in new[] { new[] { "--headless", "--autoplay", "--levels", "1" }, ["--headless", "--frames", "3"], ["edit", "--level", "0"] })
        {
            var (code, stdout, err) = Run(["--data-dir", game.Dir, .. run]);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.Equal(1, err.Count(c => c == '\n'));
            Assert.StartsWith($"quillomar: cannot lock the data directory {game.Dir}", err);
        }
        Assert.Equal(dump, game.Dump());
        // The list holds files and not directories, so the blocking directory is in neither list
        // and does not disturb the comparison.
        Assert.Equal(files, game.Files());
        Assert.Equal("4", Run("--data-dir", game.Dir, "store", "get", "currentLevel").stdout.Trim());
    }

    [Theory]
    [InlineData("/proc/self")] // there, but nothing can be written in it
    [InlineData("/proc/none")] // cannot be made
    public void ADataDirectoryThatCannotBeWrittenIsOneLineAndExitOne(string dir)
    {
        // Both paths lie in Linux's process file system, where a program cannot create files of
        // its own, whatever its user may do elsewhere.
        var (code, _, err) = Run("--data-dir", dir, "--headless", "--frames", "3");
        Assert.Equal(1, code);
        Assert.Equal(1, err.Count(c => c == '\n'));
        Assert.Contains(dir, err);
    }

    [Fact]
    public void ABotRunOnADamagedSaveSaysOnceThatItWasKeptAside()
    {
        using var temp = new TempDir("quillomar-cli-");
        var dir = temp.Path;
        // Plain text in place of a database: the game has to set it aside and begin a new save,
        // and the run still ends with 0.
        File.WriteAllText(Path.Combine(dir, "save.db"), "not a save");
        var (code, stdout, err) = Run("--data-dir", dir, "--headless", "--autoplay", "--levels", "1");
        Assert.True(code == 0, stdout + err);
        Assert.Equal(1, err.Count(c => c == '\n'));
        Assert.Contains("could not be read", err);
        // Exactly one file kept aside shows that the damaged save was neither deleted nor moved
        // twice during the run.
        Assert.Single(Directory.GetFiles(dir, "save.db.damaged-*"));
    }

    [Theory]
    [InlineData(1, 0)] // one failure: the store reopens and the retry stores it
    [InlineData(int.MaxValue, 1)] // the disk keeps refusing: the run must not pass for a success
    public void AFailedSaveOfTheWinFailsTheBotsRun(int failures, int exit)
    {
        using var game = new SavedGame(level: 0, coins: 0);
        // The commit hook below counts this down, and both hooks capture the same variable, so the
        // count carries over when the store is reopened.
        int left = failures;
        // Only this game's save: tests elsewhere may open stores meanwhile.
        Quillomar.Engine.Storage.KeyValueStore.Opened = s =>
        {
            // A store without a file path gives null here, which is not true either, so it is
            // passed over like one from another directory.
            if (s.FilePath?.StartsWith(game.Dir, StringComparison.Ordinal) != true) return;
            s.BeforeCommit = _ =>
            {
                // Nothing fails until the level has ended, so the start of the run saves normally.
                // With 1 failure the first commit after the win takes left from 1 to 0 and throws,
                // and the next one finds 0 and goes through. With int.MaxValue the count does not
                // run out within a run.
                if (Quillomar.Play.LevelEngine.LevelEnded && left > 0 && left-- > 0)
                    throw new Microsoft.Data.Sqlite.SqliteException("disk I/O error", 10);
            };
        };
        try
        {
            var (code, stdout, err) = Run("--data-dir", game.Dir, "--headless", "--autoplay", "--levels", "1");
            Assert.True(exit == code, stdout + err);
            // The win is reported in both cases; a failed save shows in the exit code and on the
            // error stream.
            Assert.True(stdout.StartsWith("0 won"), stdout + err);
            if (exit == 1) Assert.StartsWith("quillomar: progress could not be saved: ", err);
            else Assert.Contains("currentLevel int 1", game.Dump());
        }
        finally
        {
            // The hook is static and would otherwise stay in place for stores that later tests
            // open.
            Quillomar.Engine.Storage.KeyValueStore.Opened = null;
        }
    }

    [Theory]
    [InlineData(new[] { "--level", "0", "--levels", "1" }, "0 won", 20, "")]       // a won level, replayed from the list
    [InlineData(new[] { "--level", "5", "--frames", "5" }, null, 20, "")]          // nothing played
    [InlineData(new[] { "--level", "19", "--levels", "2" }, "20 won", 21, "")]     // a replay, then the next level for real
    [InlineData(new[] { "--level", "25", "--levels", "1" }, "25 won", 20, "past the saved progress")] // on a scratch copy
    public void TheBotNeverLowersTheSavedProgress(string[] args, string? lastLine, int saved, string stderr)
    {
        // The save stands at level 20, which gives the rows their numbers. Replaying level 0
        // leaves 20. Starting at 19 with two levels replays 19 and then wins 20, which gives 21.
        // Level 25 is ahead of the save, so its win must not reach it and 20 stays.
        using var game = new SavedGame(level: 20, coins: 120);
        var (code, stdout, err) = Run(["--data-dir", game.Dir, "--headless", "--autoplay", .. args]);
        Assert.True(code == 0, stdout + err);
        // The line is looked for among all the lines, since a run of two levels prints more than
        // one result.
        if (lastLine != null) Assert.Contains(stdout.Split('\n'), l => l.StartsWith(lastLine, StringComparison.Ordinal));
        Assert.Contains($"currentLevel int {saved}", game.Dump());
        if (stderr.Length == 0) Assert.Equal("", err);
        else
        {
            Assert.Contains(stderr, err);
            Assert.Contains("coins int 120", game.Dump()); // the scratch copy's coins went with it
        }
    }

    [Fact]
    public void TheBotWithFramesStopsAfterThatManyFrames()
    {
        using var game = new SavedGame(level: 0);
        // Here the frame limit and not a number of levels ends the run. Stopping in the middle of
        // a level is a success, with exit code 0 and the progress untouched.
        var (code, stdout, err) = Run("--data-dir", game.Dir, "--headless", "--autoplay", "--frames", "60");
        Assert.True(code == 0, err);
        Assert.DoesNotContain(stdout.Split('\n'), l => l.Contains(" won ") || l.Contains(" failed ")); // no level ends within two seconds
        Assert.Contains("currentLevel int 0", game.Dump());
    }

    [Fact]
    public void HelpListsTheCommands()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless --frames N", output);
        Assert.Contains("store dump", output);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("-V")]
    public void TheVersionOptionPrintsTheBuildsVersion(string option)
    {
        var (code, output, err) = Run(option);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The version set for the build, and nothing after it (no source revision).
        var build = typeof(Cli).Assembly.GetName().Version!;
        Assert.Equal($"quillomar {build.Major}.{build.Minor}.{build.Build}\n", output.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void TheLogOfARunStartsWithTheVersion()
    {
        // A process of its own: the log file is the process's, and other tests' games running in this one
        // (their worker threads too) could write into it before the first line.
        using var game = new SavedGame();
        var run = Window.GameProcess.Run(["--data-dir", game.Dir, "--headless", "--frames", "2"]);
        Assert.True(run.ExitCode == 0, run.StdOut + run.StdErr);
        // ReadLines reads as it goes, so taking the first line does not load the whole log.
        var first = File.ReadLines(Path.Combine(game.Dir, "quillomar.log")).First();
        Assert.EndsWith($"quillomar {Foundation.GameVersion.Current} starting", first);
    }

    [Fact]
    public void TheStoreToolWorksOnTheDataDirectory()
    {
        using var temp = new TempDir("quillomar-cli-");
        var dir = temp.Path;
        // Each call opens the store anew, so the value read next has been through the disk.
        Assert.Equal(0, Run("--data-dir", dir, "store", "set", "coins", "int", "250").code);
        var (code, output, _) = Run("--data-dir", dir, "store", "get", "coins");
        Assert.Equal((0, "250"), (code, output.Trim()));
        // A key that is not there exits with 1, while a value that does not fit its type counts as
        // bad usage and exits with 2. The dump at the end shows that the refused value left 250 in
        // place.
        Assert.Equal(1, Run("--data-dir", dir, "store", "get", "nothing").code);
        Assert.Equal(2, Run("--data-dir", dir, "store", "set", "coins", "int", "lots").code);
        Assert.Contains("coins int 250", Run("--data-dir", dir, "store", "dump").stdout);
    }

    [Fact]
    public void AHeadlessRunPlaysFramesAndKeepsTheSave()
    {
        using var temp = new TempDir("quillomar-cli-");
        var dir = temp.Path;
        var events = Path.Combine(dir, "events.jsonl");
        // Consent is stored beforehand, so the run starts as one for a player who has already
        // agreed.
        Assert.Equal(0, Run("--data-dir", dir, "store", "set", "Consent", "int", "1").code);
        var (code, _, err) = Run("--data-dir", dir, "--headless", "--frames", "20", "--events", events);
        Assert.True(code == 0, err);
        Assert.Contains("\"event\":\"Open_App\"", File.ReadAllText(events));
        // The save held nothing but the consent before the run, so this entry was written by the
        // run itself and kept after it ended.
        Assert.Contains("currLanguage text ", Run("--data-dir", dir, "store", "dump").stdout);
    }

    [Fact]
    public void AudioOutRecordsTheGamesSoundOnItsOwnClockAndAPathItCannotWriteIsOneLine()
    {
        using var temp = new TempDir("quillomar-cli-");
        var dir = temp.Path;
        // The folder "sound" does not exist yet, so the run has to make it.
        var wav = Path.Combine(dir, "sound", "run.wav");
        var (code, _, err) = Run("--data-dir", dir, "--headless", "--frames", "45", "--audio-out", wav);
        Assert.True(code == 0, err);
        var channels = Quillomar.Engine.Audio.Wav.ReadChannels(wav, out int rate);
        Assert.Equal(2, channels.Length); // stereo
        // The length follows from the frames and not from how long the run took: 45 frames at 30 a
        // second are 1.5 seconds, or 66150 samples for each channel.
        Assert.Equal(44100 * 45 / 30, channels[0].Length);
        // The right length could still be silence, so the loudness of both channels is checked
        // too.
        Assert.True(SoundAnalysis.Rms(channels[0]) > 0.01 && SoundAnalysis.Rms(channels[1]) > 0.01, "the home screen's music is missing from the recording");

        // A file stands where the path needs a directory, so the recording cannot be created even
        // by a user with full rights.
        File.WriteAllText(Path.Combine(dir, "afile"), "");
        (code, _, err) = Run("--data-dir", dir, "--headless", "--frames", "3", "--audio-out", Path.Combine(dir, "afile", "x.wav"));
        Assert.Equal(2, code);
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("cannot write the sound", err);
    }

    [Fact]
    public void TwoHeadlessRunsOfALaserLevelRecordTheSameSoundByteForByte()
    {
        // Each recording gets a data directory of its own. On a shared one the second run would
        // start from the progress and coins of the first and might differ for that reason.
        byte[] Record(string name)
        {
            using var temp = new TempDir("quillomar-cli-");
            var wav = Path.Combine(temp.Path, name + ".wav");
            Assert.Equal(0, Run("--data-dir", temp.Path, "store", "set", "Consent", "int", "1").code);
            // The bot plays a level of beams (placed, stepping the music aside) from home to its end.
            var (code, _, err) = Run("--data-dir", temp.Path, "--autoplay", "--headless", "--level", "48", "--levels", "1", "--audio-out", wav);
            Assert.True(code == 0, err);
            return File.ReadAllBytes(wav);
        }
        var first = Record("a");
        // Two empty or very short files would also be equal, so a least size comes first: 44100
        // samples a second, 4 bytes for a stereo sample and 10 seconds make 1,764,000 bytes.
        Assert.True(first.Length > 44100 * 4 * 10, "less than ten seconds recorded");
        Assert.True(first.AsSpan().SequenceEqual(Record("b")), "two runs of the same level sound different");
    }

    [Fact]
    public void ABrokenCatalogueStopsTheGameBeforeAnythingOpensNamingFileLevelAndField()
    {
        using var content = CopyOfContent();
        using var data = new TempDir("quillomar-cli-");
        // The first level is valid and the second has an SX of 1000. Levels count from 0, so the
        // message has to name level 1.
        File.WriteAllText(content.File("levels.json"),
            "{\"allLevels\":[{\"BT\":1,\"MT\":30,\"SX\":5,\"SZ\":8,\"S\":1},{\"BT\":1,\"MT\":30,\"SX\":1000,\"SZ\":8,\"S\":1}]}");
        // The game is started directly and not through Run, so the exception itself can be caught
        // and its message searched for the file, the level and the field.
        var e = Assert.Throws<StartupException>(() => GameApp.Start(new GameOptions { DataDir = data.Path, ContentDir = content.Path }));
        Assert.Contains("levels.json", e.Message);
        Assert.Contains("level 1", e.Message);
        Assert.Contains("SX", e.Message);
        // The order is the point here: content is checked first, so a broken catalogue does not
        // even create an empty save.
        Assert.False(File.Exists(data.File("save.db")), "the save was opened before the content was checked");
    }

    /// <summary>
    /// Copies the content beside the test build into a temporary directory, so that a test can
    /// break a file without spoiling it for the others. The caller owns the copy and disposes of
    /// it.
    /// </summary>
    private static TempDir CopyOfContent()
    {
        var content = new TempDir("quillomar-content-");
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories))
        {
            var to = content.File(Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), f));
            // File.Copy does not make missing folders, so each file's folder is made first; for
            // one that is already there this does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return content;
    }

    [Fact]
    public void OfTwoBrokenContentFilesTheFirstInReadingOrderIsReported()
    {
        // The files are read side by side; which one fails first must not depend on which thread is quicker.
        using var content = CopyOfContent();
        using var data = new TempDir("quillomar-cli-");
        File.WriteAllText(content.File("settings.json"), "{ not json");
        File.WriteAllText(content.File("reminders.json"), "{ not json");
        // A result that hangs on thread timing can come out right once by luck, so the start is
        // tried five times and has to name the same file each time.
        for (int i = 0; i < 5; i++)
        {
            var e = Assert.Throws<StartupException>(() => GameApp.Start(new GameOptions { DataDir = data.Path, ContentDir = content.Path }));
            Assert.Contains("settings.json", e.Message);
        }
        Assert.False(File.Exists(data.File("save.db")), "the save was opened before the content was checked");
    }

    [Fact]
    public void TheMazeToolPrintsAGrid()
    {
        var (code, output, _) = Run("maze", "--algorithm", "1", "--width", "3", "--length", "2", "--seed", "5");
        Assert.Equal(0, code);
        // The height of the grid is checked and not its walls: a length of 2 prints as 5 lines.
        Assert.Equal(5, output.Trim().Split('\n').Length);
    }
}
