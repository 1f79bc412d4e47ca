/*
 * Runs MazeCommand in process and compares its text and JSON output with a grid built by
 * MazeGeneratorTests.Generate from the same algorithm, width, length and seed. A maze of width by
 * length cells becomes a grid of 2 * width + 1 by 2 * length + 1, since walls take up grid squares
 * too. Text lists the rows from the far edge and JSON from the near edge, so the two tests index z
 * in opposite directions. The last test covers arguments that are refused.
 */
using System.Text.Json;
using Quillomar.Level;

namespace Quillomar.Tests.Level;

public sealed class MazeCommandTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = MazeCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Text_prints_the_far_edge_first()
    {
        var (code, stdout, stderr) = Run("--algorithm", "sidewinder", "--width", "6", "--length", "3", "--seed", "11");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);

        var gen = MazeGeneratorTests.Generate(3, 6, 3, 11, out var grid);
        // Splitting on a bare newline and then checking for 13 characters means that a carriage
        // return would fail the test, so the command must write plain newlines on all platforms.
        string[] lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Equal(7, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            int z = 6 - i;
            Assert.Equal(13, lines[i].Length);
            for (int x = 0; x < 13; x++)
                Assert.Equal(grid[x, z] == 1 ? '#' : '.', lines[i][x]);
        }
        Assert.Equal('.', lines[0][(int)gen.getExit().X]);      // exit in the top line
        Assert.Equal('.', lines[^1][(int)gen.getEntrance().X]); // entrance in the bottom line
    }

    [Fact]
    public void Text_shows_an_unvisited_cell_as_a_space()
    {
        var (code, stdout, _) = Run("--algorithm", "1", "--width", "1", "--length", "1", "--seed", "3");
        Assert.Equal(0, code);
        // One cell gives a 3 by 3 grid whose middle square is neither wall nor passage, hence a
        // third symbol. The openings in the top and bottom lines stay dots.
        Assert.Equal("#.#\n# #\n#.#\n", stdout);
    }

    /// <summary>
    /// Algorithms may be given by number or by name; "0" and "binary-tree" must both be reported as
    /// 0. The seed of -40 also shows that a value may begin with a dash.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("backtracker", 1)]
    [InlineData("division", 2)]
    [InlineData("3", 3)]
    [InlineData("binary-tree", 0)]
    public void Json_holds_grid_rows_from_the_near_edge_and_the_pad_positions(string algorithm, int bt)
    {
        var (code, stdout, stderr) = Run("--width", "9", "--length", "5", "--seed", "-40", "--algorithm", algorithm, "--json");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.EndsWith("\n", stdout);

        var gen = MazeGeneratorTests.Generate(bt, 9, 5, -40, out var grid);
        int bx = (int)gen.getEntrance().X, ex = (int)gen.getExit().X;
        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        // Compares sequences, so the order of the properties is fixed as well as their names.
        Assert.Equal(["algorithm", "width", "length", "seed", "grid", "entrance", "exit", "start", "player", "end"],
            root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(bt, root.GetProperty("algorithm").GetInt32());
        Assert.Equal(9, root.GetProperty("width").GetInt32());
        Assert.Equal(5, root.GetProperty("length").GetInt32());
        Assert.Equal(-40, root.GetProperty("seed").GetInt32());

        var rows = root.GetProperty("grid").EnumerateArray().ToArray();
        Assert.Equal(11, rows.Length);
        for (int z = 0; z < 11; z++)
            Assert.Equal(Enumerable.Range(0, 19).Select(x => grid[x, z]), rows[z].EnumerateArray().Select(v => v.GetInt32()));

        // Pairs are grid x and z; triples are x, y, z. For length 5 the rows run from 0 to 10, so
        // the exit lies at z = 9, just inside the far wall, and the end pad at 12, beyond it.
        int[] Ints(string name) => root.GetProperty(name).EnumerateArray().Select(v => v.GetInt32()).ToArray();
        Assert.Equal([bx, 1], Ints("entrance"));
        Assert.Equal([ex, 9], Ints("exit"));
        Assert.Equal([bx, 0, -2], Ints("start"));
        Assert.Equal([bx, 0, -2], Ints("player"));
        Assert.Equal([ex, 0, 12], Ints("end"));
    }

    /// <summary>
    /// 0 and 1001 lie just outside the size range, and 99999999999 does not fit a 32-bit integer.
    /// The arguments are split at spaces, so no single value here can contain one.
    /// </summary>
    [Theory]
    [InlineData("--width 5 --length 5 --seed 1", "--algorithm is missing")]
    [InlineData("--algorithm 0 --length 5 --seed 1", "--width is missing")]
    [InlineData("--algorithm 0 --width 5 --seed 1", "--length is missing")]
    [InlineData("--algorithm 0 --width 5 --length 5", "--seed is missing")]
    [InlineData("--algorithm 4 --width 5 --length 5 --seed 1", "--algorithm must be")]
    [InlineData("--algorithm maze --width 5 --length 5 --seed 1", "--algorithm must be")]
    [InlineData("--algorithm 0 --width 0 --length 5 --seed 1", "--width must be 1 to 1000")]
    [InlineData("--algorithm 0 --width 5 --length 1001 --seed 1", "--length must be 1 to 1000")]
    [InlineData("--algorithm 0 --width five --length 5 --seed 1", "--width must be")]
    [InlineData("--algorithm 0 --width 5 --length 5 --seed 99999999999", "--seed must be")]
    [InlineData("--algorithm 0 --width 5 --length 5 --seed", "--seed needs a value")]
    [InlineData("--algorithm 0 --width 5 --length 5 --seed 1 --colour", "unknown argument '--colour'")]
    public void Bad_arguments_give_one_line_and_exit_2(string args, string message)
    {
        var (code, stdout, stderr) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }
}
