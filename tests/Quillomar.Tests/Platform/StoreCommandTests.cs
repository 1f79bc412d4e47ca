/*
 * Checks the store command, which reads and changes the game's saved values from the command line.
 * Run feeds one command line to StoreCommand and gives back its exit code and both outputs; Seed
 * fills a save with four known values. Exit code 0 means done, 1 that the command could not be
 * carried out and 2 that it was badly formed. The tests also hold it to leaving the directory
 * untouched when it only looks, and to refusing a change while it cannot get the directory's lock.
 */
using Quillomar.Engine.Storage;
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests;

public sealed class PlatformStoreCommandTests
{
    /// <summary>
    /// The fixed line ending keeps the expected texts the same on every platform.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(string dataDir, string command)
    {
        var outW = new StringWriter { NewLine = "\n" };
        var errW = new StringWriter { NewLine = "\n" };
        // Split keeps empty pieces, so "get " gives an empty key and "set  int 1" an empty one
        // between the two spaces. An empty command is turned into no arguments, because splitting
        // it would give one empty piece.
        var code = StoreCommand.Run(command.Length == 0 ? [] : command.Split(' '), dataDir, outW, errW);
        return (code, outW.ToString(), errW.ToString());
    }

    /// <summary>
    /// The store is closed on return, so the command under test finds a finished save.
    /// </summary>
    private static void Seed(string dir)
    {
        using var s = KeyValueStore.Open(dir);
        s.SetInt("currentLevel", 12);
        s.SetFloat("music", 0.1f);
        s.SetString("lm_reset_timestamp", "1710408413.25");
        s.SetInt("Consent", 1);
    }

    /// <summary>
    /// The leading word "store" may be left out, but is not a command alone. Keys are
    /// case-sensitive: "currentlevel" is not found and exits with 1, whereas deleting a missing key
    /// succeeds. Numbers must fit their type and use a point: 99999999999 is too large for an int,
    /// 1e40 for a float, and "0,5" is refused.
    /// </summary>
    [Theory]
    [InlineData("store dump", 0, "Consent int 1\ncurrentLevel int 12\nlm_reset_timestamp text 1710408413.25\nmusic float 0.1\n")]
    [InlineData("dump", 0, "Consent int 1\ncurrentLevel int 12\nlm_reset_timestamp text 1710408413.25\nmusic float 0.1\n")]
    [InlineData("get currentLevel", 0, "12\n")]
    [InlineData("get music", 0, "0.1\n")]
    [InlineData("get lm_reset_timestamp", 0, "1710408413.25\n")]
    [InlineData("get currentlevel", 1, "")]
    [InlineData("get nothing", 1, "")]
    [InlineData("set coins int 250", 0, "")]
    [InlineData("set coins int -3", 0, "")]
    [InlineData("set music float 1e-3", 0, "")]
    [InlineData("set name text hello", 0, "")]
    [InlineData("delete Consent", 0, "")]
    [InlineData("delete nothing", 0, "")]
    [InlineData("reset", 0, "")]
    [InlineData("", 2, "")]
    [InlineData("store", 2, "")]
    [InlineData("list", 2, "")]
    [InlineData("get", 2, "")]
    [InlineData("get a b", 2, "")]
    [InlineData("dump extra", 2, "")]
    [InlineData("set coins int", 2, "")]
    [InlineData("set coins bool 1", 2, "")]
    [InlineData("set coins int 2.5", 2, "")]
    [InlineData("set coins int 99999999999", 2, "")]
    [InlineData("set coins int ten", 2, "")]
    [InlineData("set music float 0,5", 2, "")]
    [InlineData("set music float 1e40", 2, "")]
    [InlineData("set music float NaN", 2, "")]
    [InlineData("set  int 1", 2, "")] // an empty key
    [InlineData("get ", 2, "")]
    [InlineData("delete ", 2, "")]
    public void Commands_print_and_exit_as_documented(string command, int code, string stdout)
    {
        using var dir = new TempDir();
        Seed(dir.Path);
        // Taken through the command itself, to compare with the dump after a failure.
        var before = Run(dir.Path, "dump").stdout;

        var result = Run(dir.Path, command);

        Assert.Equal(code, result.code);
        Assert.Equal(stdout, result.stdout);
        if (code == 0) Assert.Equal("", result.stderr);
        else Assert.Equal(1, result.stderr.Count(c => c == '\n')); // exactly one clear line
        if (code != 0) Assert.Equal(before, Run(dir.Path, "dump").stdout); // a failed command changes nothing
    }

    /// <summary>
    /// Each pair makes a change and reads it back through a separate run, so the value must have
    /// reached the disk. 0.333333343 comes back as 0.33333334, the shorter text of the same float.
    /// </summary>
    [Theory]
    [InlineData("set coins int 250", "get coins", "250\n")]
    [InlineData("set currentLevel float 2.5", "get currentLevel", "2.5\n")] // replaces the int
    [InlineData("set music float 0.333333343", "get music", "0.33333334\n")]
    [InlineData("delete currentLevel", "dump", "Consent int 1\nlm_reset_timestamp text 1710408413.25\nmusic float 0.1\n")]
    [InlineData("reset", "dump", "")]
    public void Changes_are_seen_by_the_next_command(string change, string check, string expected)
    {
        using var dir = new TempDir();
        Seed(dir.Path);
        Assert.Equal(0, Run(dir.Path, change).code);
        var (code, stdout, _) = Run(dir.Path, check);
        Assert.Equal(0, code);
        Assert.Equal(expected, stdout);
    }

    [Fact]
    public void Keys_and_texts_with_spaces_and_line_breaks_stay_on_one_dump_line()
    {
        using var dir = new TempDir();
        var outW = new StringWriter { NewLine = "\n" };
        // The arguments are passed as a list because Run would split the text at its spaces.
        Assert.Equal(0, StoreCommand.Run(["set", "note", "text", "two words\nand a\\line"], dir.Path, outW, TextWriter.Null));
        Assert.Equal(0, StoreCommand.Run(["set", "odd\nkey", "int", "3"], dir.Path, outW, TextWriter.Null));
        Assert.Equal(0, StoreCommand.Run(["dump"], dir.Path, outW, TextWriter.Null));
        // A line break is written as a backslash and n, and a backslash is doubled, so the two
        // stay distinct. The two set commands print nothing, so the dump is all there is.
        Assert.Equal("note text two words\\nand a\\\\line\nodd\\nkey int 3\n", outW.ToString());
    }

    [Fact]
    public void Looking_at_a_damaged_save_changes_nothing_and_a_change_sets_it_aside()
    {
        using var dir = new TempDir();
        const string bytes = "not a database at all, but somebody's bytes";
        File.WriteAllText(dir.SaveDb, bytes);
        foreach (var look in new[] { "dump", "get coins" })
        {
            var (code, stdout, stderr) = Run(dir.Path, look);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.Equal(1, stderr.Count(c => c == '\n'));
            Assert.Contains("left as it is", stderr);
        }
        // Looking has neither moved the damaged file nor made another beside it.
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Equal(bytes, File.ReadAllText(dir.SaveDb));

        var set = Run(dir.Path, "set coins int 5");
        Assert.Equal(0, set.code);
        // A change does go through: it starts a new save, and the message tells that the old one
        // was kept.
        Assert.Contains("kept aside", set.stderr);
        Assert.Single(Directory.GetFiles(dir.Path, "save.db.damaged-*"));

        // A path that names a file cannot serve as the data directory, so even a change ends with
        // exit code 1.
        File.WriteAllText(dir.File("file"), "");
        var failed = Run(dir.File("file"), "set coins int 1");
        Assert.Equal(1, failed.code);
        Assert.StartsWith("quillomar store:", failed.stderr);
    }

    [Fact]
    public void Looking_at_a_good_save_leaves_the_directory_as_it_was()
    {
        using var dir = new TempDir();
        Seed(dir.Path); // closed: the journal is folded into the file
        var before = Directory.GetFiles(dir.Path).Order().ToArray();
        Assert.Equal("12\n", Run(dir.Path, "get currentLevel").stdout);
        // Both lists are sorted, since GetFiles promises no order.
        Assert.Equal(before, Directory.GetFiles(dir.Path).Order().ToArray());
        var empty = new TempDir();
        using (empty)
        {
            // An empty directory is a save without values: the dump succeeds, prints nothing and
            // creates no file.
            Assert.Equal((0, ""), (Run(empty.Path, "dump").code, Run(empty.Path, "dump").stdout));
            Assert.Empty(Directory.GetFiles(empty.Path));
        }
    }

    [Fact]
    public void A_change_is_refused_while_the_game_runs_but_looking_is_not()
    {
        using var dir = new TempDir();
        Seed(dir.Path);
        // LockWait is static and shared, so the old value is put back in the finally block. The
        // shorter wait lets the refusal come quickly.
        var wait = StoreCommand.LockWait;
        StoreCommand.LockWait = TimeSpan.FromMilliseconds(200);
        try
        {
            // Holding the lock here plays the running game; leaving the inner using block releases
            // it.
            Assert.Equal(DataDirLock.Outcome.Acquired, DataDirLock.TryAcquire(dir.Path, TimeSpan.Zero, out var game, out _));
            using (game)
            {
                var (code, _, stderr) = Run(dir.Path, "set currentLevel int 3");
                Assert.Equal(1, code);
                Assert.Contains("the game is running", stderr);
                // Reading works while the lock is held, and shows that the refused change wrote
                // nothing.
                Assert.Equal("12\n", Run(dir.Path, "get currentLevel").stdout);
            }
            Assert.Equal(0, Run(dir.Path, "set currentLevel int 3").code);
            Assert.Equal("3\n", Run(dir.Path, "get currentLevel").stdout);
        }
        finally
        {
            StoreCommand.LockWait = wait;
        }
    }

    [Fact]
    public void A_change_is_refused_when_the_lock_cannot_be_taken_but_looking_is_not()
    {
        using var dir = new TempDir();
        Seed(dir.Path);
        Directory.CreateDirectory(dir.File(DataDirLock.FileName)); // a lock file that cannot be opened
        var (code, _, stderr) = Run(dir.Path, "set currentLevel int 3");
        Assert.Equal(1, code);
        Assert.Contains("cannot lock the data directory", stderr);
        // Looking does not need the lock, so the old value is still readable.
        Assert.Equal((0, "12\n"), (Run(dir.Path, "get currentLevel").code, Run(dir.Path, "get currentLevel").stdout));
    }

    [Theory]
    [InlineData(false)] // the sibling's save closed: its file alone
    [InlineData(true)]  // the sibling's game running: its file and journal
    public void A_directory_name_is_a_path_and_never_reads_another_directorys_save(bool siblingOpen)
    {
        using var root = new TempDir();
        var sibling = root.File("aAb");
        using (var s = KeyValueStore.Open(sibling)) s.SetInt("coins", 999);
        // An open store keeps its journal beside the save, which the second case needs. When it is
        // null, the using does nothing.
        using var running = siblingOpen ? KeyValueStore.Open(sibling) : null;
        // In a URI, %41 stands for A, so a path decoded on its way to the database would turn
        // "a%41b" into "aAb" and show the sibling's 999 coins.
        var escaped = root.File("a%41b");
        Directory.CreateDirectory(escaped);
        Assert.Equal(1, Run(escaped, "get coins").code);
        Assert.Equal("", Run(escaped, "dump").stdout);

        // With a save in each directory, every name must lead to its own value.
        using (var s = KeyValueStore.Open(escaped)) s.SetInt("coins", 5);
        Assert.Equal("5\n", Run(escaped, "get coins").stdout);
        Assert.Equal("999\n", Run(sibling, "get coins").stdout);
    }

    [Fact]
    public void A_data_directory_that_is_a_file_is_one_line_and_exit_one_for_looking_too()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "");
        foreach (var look in new[] { "dump", "get coins" })
        {
            var (code, stdout, stderr) = Run(dir.File("file"), look);
            // Looking fails here too, unlike in an empty directory, where a dump exits with 0.
            Assert.Equal((1, ""), (code, stdout));
            Assert.Equal(1, stderr.Count(c => c == '\n'));
            Assert.Contains("is a file, not a directory", stderr);
        }
    }
}
