/*
 * Checks how file reading and writing behave at their edges: endless files, the size limit, a
 * replacement that cannot finish, damaged copies set aside, and a log on a full disk. The table of
 * loaders feeds one theory: each row plants a symbolic link in the test's directory, runs a loader
 * and hands back the resulting exception, whose message must name the limit. The other tests call
 * SafeFiles directly, or Log, whose state is static and has to be put back. Symbolic links,
 * /dev/zero and /dev/full tie these tests to a system that has them.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Replays;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Engine.Storage;

/// <summary>
/// Log is static and one test here points it at another file. xUnit runs the classes of one
/// collection one after another, so the others in it do not log into that file meanwhile.
/// </summary>
[Collection(Shared.LogFile)]
public sealed class SafeFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of the theory gets its own
    /// directory and the links cannot collide.
    /// </summary>
    private readonly TempDir _temp = new("quillomar-files-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    // /dev/zero never ends: a reader without a cap grows until the process runs out of memory.
    public static TheoryData<string, Func<string, Exception>, string> EndlessFiles => new()
    {
        { "catalogue", dir => Assert.Throws<LevelFileException>(() => LevelCatalogue.Load(Link(dir, "levels.json"))), "64 MB, the most a level catalogue" },
        { "recording", dir => Assert.Throws<ReplayFileException>(() => Recording.Load(Link(dir, "a.qreplay"), "")), "64 MB, the most a recording" },
        { "settings", dir => Assert.Throws<GameSettingsException>(() => GameSettings.Load(LinkIn(dir, GameSettings.FileName))), "16 MB, the most a content file" },
        { "reminders", dir => Assert.Throws<ReminderTemplatesException>(() => ReminderTemplates.Load(LinkIn(dir, ReminderTemplates.FileName))), "16 MB, the most a content file" },
        { "window placement", dir => new IOException(Assert.IsType<string>(Placement(Link(dir, "window.json")))), "1 MB, the most a window placement" },
    };

    /// <summary>
    /// This loader answers null and a message instead of throwing, so the table wraps the message
    /// in an IOException to fit the shape of the other rows.
    /// </summary>
    private static string? Placement(string path)
    {
        Assert.Null(Quillomar.Engine.Hosts.WindowPlacement.Load(path, out var problem));
        return problem;
    }

    private static string Link(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        File.CreateSymbolicLink(path, "/dev/zero");
        return path;
    }

    /// <summary>
    /// For loaders that take a directory and look in it for their file by a fixed name: the link is
    /// made under that name, but the directory is what they are given.
    /// </summary>
    private static string LinkIn(string dir, string name)
    {
        Link(dir, name);
        return dir;
    }

    [Theory]
    [MemberData(nameof(EndlessFiles))]
    public void AFileWithoutAnEndIsRefusedByItsSizeNamingTheLimit(string what, Func<string, Exception> read, string limit)
    {
        var e = read(_dir);
        Assert.True(e.Message.Contains(limit, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void AFileUpToTheLimitIsReadWhole()
    {
        var path = Path.Combine(_dir, "f");
        File.WriteAllBytes(path, new byte[1000]);
        // The limit is inclusive: 1000 bytes pass under a limit of 1000 and are refused under 999.
        Assert.Equal(1000, SafeFiles.ReadAllBytes(path, 1000, "a test file").Length);
        Assert.Throws<FileTooLargeException>(() => SafeFiles.ReadAllBytes(path, 999, "a test file"));
    }

    [Fact]
    public void AReplacementThatFailsLeavesTheOldFileAndNoTemporaryFile()
    {
        var path = Path.Combine(_dir, "record.json");
        File.WriteAllText(path, "old");
        SafeFiles.ReplaceWhole(path, "new");
        Assert.Equal("new", File.ReadAllText(path));

        // A directory in the way of the move stands for any failure after the temporary file was made.
        var blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(blocked);
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        Assert.ThrowsAny<IOException>(() => SafeFiles.ReplaceWhole(blocked, "new"));
        // In descending order record.json comes before blocked. Only the top level is listed, so
        // "inside" is absent, and a temporary file left beside the target would show as a third
        // entry.
        Assert.Equal(["record.json", "blocked"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).OrderDescending());
    }

    [Fact]
    public void DamagedCopiesAreNamedByTheLocalDateAndTimeAndNeverOverwriteOneAnother()
    {
        var path = Path.Combine(_dir, "gameservices.json");
        // 13:49:11 on 3 January 2027 becomes 20270103-134911. The three copies share that second,
        // so the first has no suffix and the later ones get -2 and -3.
        var now = new DateTime(2027, 1, 3, 13, 49, 11, DateTimeKind.Local);
        var names = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, $"broken {i}");
            names.Add(Path.GetFileName(SafeFiles.SetAside(path, now)));
        }
        Assert.Equal(["gameservices.json.damaged-20270103-134911", "gameservices.json.damaged-20270103-134911-2", "gameservices.json.damaged-20270103-134911-3"], names);
        // The second round wrote "broken 1"; finding it under -2 shows that the third copy did not
        // land on top of it.
        Assert.Equal("broken 1", File.ReadAllText(path + ".damaged-20270103-134911-2"));
    }

    [Fact]
    public void ALogFileThatCannotBeWrittenNeverStopsTheGame()
    {
        // /dev/full answers every write with "no space left on device".
        Log.OpenFile("/dev/full");
        // Without the finally, a failed assertion would leave the static log pointed at /dev/full
        // for the tests that follow.
        try
        {
            Log.Info("a line the disk has no room for");
            Log.Error("and another");
            Assert.Contains(Log.Recent(), l => l.Contains("cannot write the log file /dev/full", StringComparison.Ordinal));
            Assert.NotNull(Log.FileProblem);
            // The line that could not reach the file is still kept in memory, with its level in
            // front.
            Assert.Contains("info a line the disk has no room for", Log.Recent());
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
