/*
 * Runs LevelsCommand in process and checks its exit code, standard output and standard error. Run
 * hands it the shipped catalogue's path, which check and show read when no file is named, while
 * broken or generated catalogues go into a temporary directory. Expected drawings and records are
 * worked out again through LevelCatalogue, LevelLayout and LevelProposer, so the tests follow the
 * shipped data. Failures are expected to exit with 2 and to explain themselves on standard error.
 */
using Quillomar.Level;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Level;

public sealed class LevelsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so files written by one case
    /// are not seen by another, and Dispose runs after each.
    /// </summary>
    private readonly TempDir _temp = new("quillomar-levels-cmd-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = LevelsCommand.Run(args, LevelProposerTests.ShippedPath(), o, e);
        return (code, o.ToString(), e.ToString());
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Check_passes_the_shipped_catalogue()
    {
        var (code, stdout, stderr) = Run("check");
        Assert.Equal(0, code);
        Assert.Equal("90 levels ok\n", stdout.ReplaceLineEndings("\n"));
        Assert.Equal("", stderr);
    }

    [Fact]
    public void Check_names_each_broken_level_once()
    {
        // Level 0 is sound. Level 1 has two bad coins in entry 3 of ob, where pr holds x, y, z, so
        // [0,0,4] is reported as (0, 4). Level 2 has an MT of 3, under the minimum of 5. Three
        // problems in two levels must give two lines, with those of one level joined by a
        // semicolon.
        string file = Write("broken.json", """
            {"allLevels":[
              {"BT":1,"MT":30,"SX":5,"SZ":8,"S":3},
              {"ob":[{},{},{},{"pr":[[0,0,4],[-2,0,1]]}],"BT":1,"MT":30,"SX":5,"SZ":8,"S":3},
              {"BT":1,"MT":3,"SX":5,"SZ":8,"S":3}
            ]}
            """);
        var (code, stdout, stderr) = Run("check", file);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("level 1: coin at (0, 4) stands on a wall piece; coin at (-2, 1) is outside the maze", lines[0]);
        Assert.StartsWith("level 2: MT must be 5 to 600", lines[1]);
    }

    /// <summary>
    /// The cases fail at different stages: text cut off in the middle of a record, a record without
    /// SX, and well-formed JSON with an empty list.
    /// </summary>
    [Theory]
    [InlineData("{\"allLevels\":[{\"BT\":1,", "malformed JSON")]
    [InlineData("{\"allLevels\":[{\"BT\":1,\"MT\":30,\"SZ\":8,\"S\":3}]}", "SX is missing")]
    [InlineData("{\"allLevels\":[]}", "the catalogue holds no levels")]
    public void Check_reports_a_file_that_does_not_load(string text, string expected)
    {
        string file = Write("bad.json", text);
        var (code, _, stderr) = Run("check", file);
        Assert.Equal(2, code);
        Assert.Contains(file, stderr);
        Assert.Contains(expected, stderr);
    }

    /// <summary>
    /// Levels count from 0, so 90 is the first number past the end.
    /// </summary>
    [Theory]
    [InlineData("90")]
    [InlineData("-1")]
    [InlineData("x")]
    public void Show_refuses_a_level_outside_the_catalogue(string n)
    {
        var (code, stdout, stderr) = Run("show", n);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.NotEqual("", stderr);
    }

    [Fact]
    public void Show_draws_the_maze_with_pads_and_objects_in_place()
    {
        var (code, stdout, _) = Run("show", "25");
        Assert.Equal(0, code);
        var level = LevelCatalogue.Load(LevelProposerTests.ShippedPath()).allLevels[25];
        var layout = LevelLayout.Generate(level);
        var lines = stdout.ReplaceLineEndings("\n").Split('\n');
        Assert.StartsWith("level 25 (stage 2): BT=", lines[0]);
        Assert.Contains($"base time {level.MT} s, shortest way {layout.WayUnits()} units", lines[0]);

        // Line 1 is the end pad's row, then the maze from its far edge, then the start pad's row.
        Assert.Equal('E', lines[1][layout.ExitX]);
        Assert.Equal('S', lines[2 + layout.H][layout.EntranceX]);
        // Turns maze coordinates into a printed line. With H = 11, z = 10 is lines[2] and z = 0 is
        // lines[12], just above the start pad's row.
        char At(int x, int z) => lines[2 + (layout.H - 1 - z)][x];
        Assert.Equal('#', At(0, 0));
        for (int k = 0; k < ObjectSlots.Count; k++)
        {
            // An object must show its own symbol, so this also fails if another kind is drawn over
            // it. Kinds that are present need a legend line as well.
            foreach (var p in ObjectSlots.Positions(level, k))
                Assert.Equal(ObjectSlots.Get(k).Symbol, At((int)p.X, (int)p.Z));
            if (ObjectSlots.Positions(level, k).Length > 0)
                Assert.Contains(lines, l => l.StartsWith($"{ObjectSlots.Get(k).Symbol} {ObjectSlots.Get(k).Kind} ×", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Propose_prints_one_record_that_the_catalogue_reads_back()
    {
        var (code, stdout, stderr) = Run("propose", "--stage", "2", "--index", "5", "--seed", "8", "--json");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        string line = stdout.ReplaceLineEndings("\n").TrimEnd('\n');
        // The record must be a single line, because it is pasted into a catalogue below and
        // compared with the start of the drawn output.
        Assert.DoesNotContain('\n', line);
        var read = LevelCatalogue.Parse($"{{\"allLevels\":[{line}]}}", "stdout").allLevels[0];
        // Both sides go through ToJson, so the comparison covers the written fields and not object
        // identity.
        Assert.Equal(LevelCatalogue.ToJson(LevelProposer.Propose(2, 5, 8)), LevelCatalogue.ToJson(read));

        var (drawn, text, _) = Run("propose", "--stage", "2", "--index", "5", "--seed", "8");
        Assert.Equal(0, drawn);
        // Without --json the same record comes first and the drawing follows. Stage 2, index 5 is
        // level 2 * 10 + 5 = 25.
        Assert.StartsWith(line + "\n" + "level 25 (stage 2)", text.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// In order: a stage past 8, no stage at all, an index that is not a number, and an unknown
    /// subcommand.
    /// </summary>
    [Theory]
    [InlineData("propose", "--stage", "9", "--index", "0")]
    [InlineData("propose", "--index", "0")]
    [InlineData("propose", "--stage", "1", "--index", "two")]
    [InlineData("frobnicate")]
    public void Bad_usage_exits_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.NotEqual("", stderr);
    }

    [Fact]
    public void Generate_writes_a_catalogue_that_check_accepts()
    {
        string file = Path.Combine(_dir, "generated.json");
        var (code, stdout, _) = Run("generate", file, "--seed", "5");
        Assert.Equal(0, code);
        Assert.Contains("wrote 90 levels", stdout);
        // Passing the file makes check read the new catalogue instead of the shipped one.
        Assert.Equal(0, Run("check", file).code);
    }
}
