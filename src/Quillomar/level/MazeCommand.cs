/*
 * Builds a single maze from command line options and prints it. Run collects and validates the
 * options, gets a generator from MazeGenerators, sets its parameters, creates the grid and passes
 * it to WriteText or WriteJson. The grid is indexed [x, z], and the two outputs order their rows
 * differently: text starts at the highest z, JSON at z = 0. WriteJson also reads the openings from
 * the generator, so it must receive the same instance that made the grid.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillomar.Level;

/// <summary>
/// <c>quillomar maze --algorithm A --width W --length L --seed S [--json]</c>: generates one maze
/// with no world and prints it, as text (far edge first) or as one JSON object.
/// </summary>
public static class MazeCommand
{
    public const string Usage =
        "usage: quillomar maze --algorithm 0-3|binary-tree|backtracker|division|sidewinder --width W --length L --seed S [--json]";

    /// <summary>
    /// The position in this array is the algorithm number, so the order must match the constants in
    /// MazeGenerators.
    /// </summary>
    private static readonly string[] AlgorithmNames = ["binary-tree", "backtracker", "division", "sidewinder"];

    /// <summary>Exit 0 on success, 2 on bad arguments (one line on <paramref name="stderr"/>).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Null means not given, so that 0, a valid algorithm and seed, is not mistaken for a
        // missing option.
        int? algorithm = null, width = null, length = null, seed = null;
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--json") { json = true; continue; }
            if (a is not ("--algorithm" or "--width" or "--length" or "--seed"))
                return Fail(stderr, $"maze: unknown argument '{a}'");
            if (i + 1 >= args.Length)
                return Fail(stderr, $"maze: {a} needs a value");
            // Takes the next argument as the value whatever it looks like, so "--width --json" is
            // reported as a bad width.
            string v = args[++i];
            switch (a)
            {
                case "--algorithm":
                    algorithm = ParseAlgorithm(v);
                    if (algorithm == null)
                        return Fail(stderr, $"maze: --algorithm must be 0-3 or one of {string.Join(", ", AlgorithmNames)}, got '{v}'");
                    break;
                case "--width":
                    width = ParseCells(v);
                    if (width == null) return Fail(stderr, $"maze: --width must be {LevelCatalogue.MinCells} to {LevelCatalogue.MaxCells}, got '{v}'");
                    break;
                case "--length":
                    length = ParseCells(v);
                    if (length == null) return Fail(stderr, $"maze: --length must be {LevelCatalogue.MinCells} to {LevelCatalogue.MaxCells}, got '{v}'");
                    break;
                default:
                    // Unlike the sizes, the seed may carry a sign, so the whole 32-bit range can
                    // be entered.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                        return Fail(stderr, $"maze: --seed must be a 32-bit whole number, got '{v}'");
                    seed = s;
                    break;
            }
        }
        if (algorithm == null) return Fail(stderr, "maze: --algorithm is missing");
        if (width == null) return Fail(stderr, "maze: --width is missing");
        if (length == null) return Fail(stderr, "maze: --length is missing");
        if (seed == null) return Fail(stderr, "maze: --seed is missing");

        var gen = MazeGenerators.Create(algorithm.Value);
        // Parameters have to be set before createMaze, which takes no arguments of its own.
        gen.setParameters(width.Value, length.Value, 1f, seed.Value, 1f, 1f, true, true);
        int[,] grid = gen.createMaze();
        if (json) WriteJson(stdout, algorithm.Value, width.Value, length.Value, seed.Value, gen, grid);
        else WriteText(stdout, grid);
        stdout.Flush();
        return 0;
    }

    /// <summary>One line per row from the far edge (z = H-1) down to z = 0: '#' wall, '.' floor, ' ' unvisited.</summary>
    public static void WriteText(TextWriter w, int[,] grid)
    {
        // These are grid positions, walls included, not the cell counts given on the command line.
        int width = grid.GetLength(0), height = grid.GetLength(1);
        var line = new StringBuilder(width);
        for (int z = height - 1; z >= 0; z--)
        {
            line.Clear();
            for (int x = 0; x < width; x++)
                line.Append(grid[x, z] switch { 1 => '#', 0 => '.', _ => ' ' });
            w.Write(line);
            // A plain '\n' instead of WriteLine keeps the output identical on every platform.
            w.Write('\n');
        }
    }

    private static void WriteJson(TextWriter w, int algorithm, int width, int length, int seed, BaseGenerator gen, int[,] grid)
    {
        int gw = grid.GetLength(0), gh = grid.GetLength(1);
        var entrance = gen.getEntrance();
        var exit = gen.getExit();
        int bx = (int)entrance.X, ex = (int)exit.X;

        // Utf8JsonWriter produces bytes while the target is a TextWriter, so the JSON is gathered
        // in memory and decoded afterwards.
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer, before the stream is read
        // below; reading earlier could miss JSON still held in the writer.
        using (var j = new Utf8JsonWriter(stream))
        {
            j.WriteStartObject();
            j.WriteNumber("algorithm", algorithm);
            j.WriteNumber("width", width);
            j.WriteNumber("length", length);
            j.WriteNumber("seed", seed);
            j.WriteStartArray("grid");
            // One inner array per z, starting at z = 0, so a reader gets the value at (x, z) as
            // grid[z][x].
            for (int z = 0; z < gh; z++)
            {
                j.WriteStartArray();
                for (int x = 0; x < gw; x++) j.WriteNumberValue(grid[x, z]);
                j.WriteEndArray();
            }
            j.WriteEndArray();
            // The openings are two-dimensional, so their Y holds the grid's z.
            WriteInts(j, "entrance", bx, (int)entrance.Y);
            WriteInts(j, "exit", ex, (int)exit.Y);
            // Where the pads go, worked out from the openings so the output needs no level scene.
            WriteInts(j, "start", bx, 0, -2);
            WriteInts(j, "player", bx, 0, -2);
            WriteInts(j, "end", ex, 0, gh + 1);
            j.WriteEndObject();
        }
        // GetBuffer returns the whole internal array, which may be longer than the content, so the
        // decoding is limited to stream.Length.
        w.Write(Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length));
        w.Write('\n');
    }

    private static void WriteInts(Utf8JsonWriter j, string name, params int[] values)
    {
        j.WriteStartArray(name);
        foreach (int v in values) j.WriteNumberValue(v);
        j.WriteEndArray();
    }

    private static int? ParseAlgorithm(string v)
    {
        // Names match in any letter case; IndexOf gives -1 for anything else, which is then tried
        // as a number.
        int named = Array.IndexOf(AlgorithmNames, v.ToLowerInvariant());
        if (named >= 0) return named;
        // NumberStyles.None allows digits only: "2" gives 2, while "+2", " 2" and "4" give null
        // and lead to the caller's error message.
        return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 0 and <= 3 ? n : null;
    }

    /// <summary>
    /// Text that is no number and a number out of range both give null, so the caller needs just
    /// one message naming the limits.
    /// </summary>
    private static int? ParseCells(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
        && n >= LevelCatalogue.MinCells && n <= LevelCatalogue.MaxCells ? n : null;

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return 2;
    }
}
