/*
 * Checks the maze generators in two ways: by rules that a finished grid must keep, and by
 * rebuilding the expected grid with plain versions of the algorithms. Generate makes a maze from
 * an algorithm number, a size and a seed, and the tests then read the grid, the entrance and the
 * exit. A grid is indexed [x, z] and has 2·n+1 lines for n cells, with cells at odd indices and
 * walls or passages between them; 1 is wall, 0 is open and 2 is an unvisited cell. The replays
 * seed the same global GameRandom as the generators, so the order and number of draws is part of
 * what is tested. A draw kept for a later comparison must be taken before anything seeds the
 * source again.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Level;

namespace Quillomar.Tests.Level;

// The generators draw from the one global random source; running beside other tests that draw
// from it would interleave the sequences, so these run in the serial collection.
public sealed class MazeGeneratorTests
{
    internal static BaseGenerator Generate(int bt, int width, int length, int seed, out int[,] grid)
    {
        // The parameters must be set before createMaze, and the openings are read from the
        // returned generator afterwards. Arguments other than size and seed are fixed, so equal
        // inputs ask for the same maze.
        var gen = MazeGenerators.Create(bt);
        gen.setParameters(width, length, 1f, seed, 1f, 1f, true, true);
        grid = gen.createMaze();
        return gen;
    }

    public static TheoryData<int, int, int> Sizes()
    {
        // Four algorithms times eight sizes give 32 cases. The sizes include a single cell (a 3 ×
        // 3 grid), one-cell-wide strips in both directions, and uneven shapes where mixing up x
        // and z would show.
        var data = new TheoryData<int, int, int>();
        foreach (int bt in new[] { 0, 1, 2, 3 })
            foreach (var (w, l) in new[] { (1, 1), (1, 6), (6, 1), (2, 2), (3, 7), (7, 4), (20, 30), (63, 17) })
                data.Add(bt, w, l);
        return data;
    }

    /// <summary>
    /// The numbers 7 and -1 have no algorithm of their own and must fall back to the binary tree
    /// instead of throwing. IsType compares the exact type, so a subclass would not pass.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(binaryTree))]
    [InlineData(1, typeof(recursiveBacktracker))]
    [InlineData(2, typeof(recursiveDivisionMaze))]
    [InlineData(3, typeof(sideWinder))]
    [InlineData(7, typeof(binaryTree))]
    [InlineData(-1, typeof(binaryTree))]
    public void Factory_picks_the_algorithm_by_number(int bt, Type expected) =>
        Assert.IsType(expected, MazeGenerators.Create(bt));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Same_seed_gives_the_same_maze_and_other_seeds_differ(int bt)
    {
        var a = Generate(bt, 12, 9, 4242, out var g1);
        // Something else drawing in between must not matter: generation re-seeds.
        GameRandom.Range(0, 100);
        var b = Generate(bt, 12, 9, 4242, out var g2);
        Assert.Equal(g1, g2);
        Assert.Equal(a.getEntrance(), b.getEntrance());
        Assert.Equal(a.getExit(), b.getExit());

        // A neighbouring seed and a negative one must both lead to a different grid.
        Generate(bt, 12, 9, 4243, out var g3);
        Generate(bt, 12, 9, -7, out var g4);
        Assert.NotEqual(g1, g3);
        Assert.NotEqual(g1, g4);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Openings_sit_in_the_right_quarters_and_the_border_is_walled(int bt, int width, int length)
    {
        for (int seed = 0; seed < 12; seed++)
        {
            // Multiplying by 7919 spreads the twelve seeds from 0 to 87109 instead of using
            // neighbouring numbers.
            var gen = Generate(bt, width, length, seed * 7919, out var grid);
            int w = 2 * width + 1, h = 2 * length + 1;
            Assert.Equal(w, grid.GetLength(0));
            Assert.Equal(h, grid.GetLength(1));

            int bx = (int)gen.getEntrance().X, ex = (int)gen.getExit().X;
            // The reported positions are the cells just inside the wall, in rows 1 and h - 2,
            // while the openings are cut in rows 0 and h - 1. With length 1, h is 3 and both
            // positions lie in row 1.
            Assert.Equal(new Vector2(bx, 1), gen.getEntrance());
            Assert.Equal(new Vector2(ex, h - 2), gen.getExit());
            // For width 20, w is 41 and w / 4 is 10: the entrance draw is 1 to 9, giving odd
            // columns 1 to 9, and the exit draw is 30 to 39, giving odd columns 31 to 39.
            Assert.Contains(bx, OpeningColumns(1, w / 4));
            Assert.Contains(ex, OpeningColumns(w / 4 * 3, w - 1));

            for (int z = 0; z < h; z++)
            {
                Assert.Equal(1, grid[0, z]);
                Assert.Equal(1, grid[w - 1, z]);
            }
            // The corners were checked with the side walls, so this covers the columns between
            // them. Each end row must have exactly one gap, at its own opening's column.
            for (int x = 1; x < w - 1; x++)
            {
                Assert.Equal(x == bx ? 0 : 1, grid[x, 0]);
                Assert.Equal(x == ex ? 0 : 1, grid[x, h - 1]);
            }
        }
    }

    /// <summary>The columns 2·(r/2)+1 for every r the draw [min, max) can give (min alone when max ≤ min).</summary>
    private static HashSet<int> OpeningColumns(int min, int max)
    {
        var set = new HashSet<int>();
        // Math.Max makes the loop run once for an empty range, as with min 1 and max 0. Draws 2
        // and 3 both give column 3, so the set drops the repeats.
        for (int r = min; r < Math.Max(max, min + 1); r++) set.Add(2 * (r / 2) + 1);
        return set;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Narrow_mazes_enter_at_column_one(int width)
    {
        // Widths 1, 2 and 3 give w = 3, 5 and 7, so w / 4 is 0, 1 and 1. The draw from 1 up to
        // that limit has no room, gives 1, and 2·(1/2)+1 is column 1.
        foreach (int bt in new[] { 0, 1, 2, 3 })
            for (int seed = 0; seed < 20; seed++)
                Assert.Equal(1, (int)Generate(bt, width, 4, seed, out _).getEntrance().X);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_open_position_is_reachable_from_the_entrance(int bt, int width, int length)
    {
        for (int seed = 0; seed < 8; seed++)
        {
            var gen = Generate(bt, width, length, 1000 + seed, out var grid);
            int w = grid.GetLength(0), h = grid.GetLength(1);
            // Counts whatever is not wall, so a cell left at 2 counts as open here, just as the
            // flood fill treats it.
            int open = 0;
            for (int x = 0; x < w; x++)
                for (int z = 0; z < h; z++)
                    if (grid[x, z] != 1) open++;

            // The fill starts in the entrance gap itself, so both openings belong to the total. If
            // a pocket or the exit were cut off, the fill would count fewer positions than the
            // grid holds.
            Assert.Equal(open, Reachable(grid, (int)gen.getEntrance().X, 0));
            for (int x = 1; x < w; x += 2)
                for (int z = 1; z < h; z += 2)
                    Assert.NotEqual(1, grid[x, z]); // no cell is ever walled up

            // Division is left out because its open count is not fixed: it can redraw part of an
            // existing wall with another gap, as NestedDivision shows.
            if (bt != 2)
            {
                // Perfect mazes: the cells plus exactly cells-1 passages between them, plus two openings.
                int cells = width * length;
                // Cells joined by one passage fewer than their number, with all of them reachable,
                // form a tree, so there is one route between any two. For 3 × 7 the count is 21 +
                // 20 + 2 = 43.
                Assert.Equal(cells + (cells - 1) + 2, open);
            }
            // A lone cell has no neighbour to move to, so the backtracker never turns its 2 into
            // 0.
            if (!(bt == 1 && width == 1 && length == 1))
                Assert.DoesNotContain(2, grid.Cast<int>());
        }
    }

    /// <summary>
    /// Flood fill over the four straight neighbours that returns how many positions it reached. The
    /// start is counted without looking at its value, so the caller must pass an open one.
    /// </summary>
    private static int Reachable(int[,] grid, int sx, int sz)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        var seen = new bool[w, h];
        var queue = new Queue<(int, int)>();
        queue.Enqueue((sx, sz));
        seen[sx, sz] = true;
        int count = 0;
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            count++;
            foreach (var (nx, nz) in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
            {
                // The bounds are tested before seen and grid are indexed, otherwise a step out
                // through an opening would throw.
                if (nx < 0 || nz < 0 || nx >= w || nz >= h || seen[nx, nz] || grid[nx, nz] == 1) continue;
                // Marking on entry to the queue, not on leaving it, keeps a position with two open
                // neighbours from being queued and counted twice.
                seen[nx, nz] = true;
                queue.Enqueue((nx, nz));
            }
        }
        return count;
    }

    [Fact]
    public void One_cell_backtracker_maze_keeps_its_cell_unvisited()
    {
        Generate(1, 1, 1, 99, out var grid);
        // Indexed [x, z]: column 0 and column 2 are walls; column 1 is entrance, the cell, exit.
        Assert.Equal(new[,] { { 1, 1, 1 }, { 0, 2, 0 }, { 1, 1, 1 } }, grid);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(9, 4)]
    [InlineData(5, 11)]
    [InlineData(30, 30)]
    public void Binary_tree_last_row_and_column_and_sidewinder_last_row_are_corridors(int width, int length)
    {
        for (int seed = 0; seed < 6; seed++)
        {
            Generate(0, width, length, seed, out var tree);
            int w = tree.GetLength(0), h = tree.GetLength(1);
            // Row h - 2 is the last row of cells. The walk includes the even x between cells, so
            // it proves that the passages are open too. The next loop does the same for the last
            // column.
            for (int x = 1; x <= w - 2; x++) Assert.Equal(0, tree[x, h - 2]);
            for (int z = 1; z <= h - 2; z++) Assert.Equal(0, tree[w - 2, z]);

            Generate(3, width, length, seed, out var winder);
            for (int x = 1; x <= w - 2; x++) Assert.Equal(0, winder[x, h - 2]);
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(123456)]
    [InlineData(-9)]
    public void Binary_tree_draws_in_row_order_with_east_first(int seed)
    {
        // 2 × 2 cells (5 × 5 grid). Replay the draws by hand: cell (1,1) chooses E/N, (3,1) can only
        // go N, (1,3) only E, (3,3) has no choice and no draw; then the entrance and exit draws.
        GameRandom.InitState(seed);
        // Range(0, 1) can give only 0, yet the replay still calls it for the forced choices, so
        // that whatever it takes from the sequence is taken here as well.
        int first = GameRandom.Range(0, 2);
        int second = GameRandom.Range(0, 1);
        int third = GameRandom.Range(0, 1);
        // 5 / 4 is 1, so the entrance draw is Range(1, 1), which gives 1, and the exit draw is
        // Range(3, 4), which gives 3.
        int r = GameRandom.Range(1, 5 / 4);
        int e = GameRandom.Range(5 / 4 * 3, 4);
        // Taken now because Generate seeds the source again; the last assertion compares it with
        // the draw that follows generation.
        int afterwards = GameRandom.Range(0, 1_000_000);
        Assert.Equal((0, 0, 1, 3), (second, third, r, e));

        var expected = new int[5, 5];
        // Starts with the four cells open and everything else walled; the lines below open the
        // passages and the two gaps.
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 5; z++)
                expected[x, z] = x % 2 == 1 && z % 2 == 1 ? 0 : 1;
        if (first == 0) expected[2, 1] = 0; else expected[1, 2] = 0;
        expected[3, 2] = 0; // (3,1) north
        expected[2, 3] = 0; // (1,3) east
        expected[1, 0] = 0; // entrance at 2·(1/2)+1
        expected[3, 4] = 0; // exit at 2·(3/2)+1

        var gen = Generate(0, 2, 2, seed, out var grid);
        Assert.Equal(expected, grid);
        Assert.Equal(new Vector2(1, 1), gen.getEntrance());
        Assert.Equal(new Vector2(3, 3), gen.getExit());
        // Nothing more was drawn: the sequence continues exactly where the replay stopped.
        Assert.Equal(afterwards, GameRandom.Range(0, 1_000_000));
    }

    [Theory]
    [InlineData(2, 2, 1)]
    [InlineData(6, 5, 17)]
    [InlineData(9, 9, 3)]
    [InlineData(25, 14, 2024)]
    [InlineData(40, 40, -5)]
    public void Division_splits_depth_first_like_the_nested_description(int width, int length, int seed)
    {
        Generate(2, width, length, seed, out var grid);
        Assert.Equal(NestedDivision(width, length, seed), grid);
    }

    /// <summary>Recursive division written as nested calls, to check the work-stack version's draw order.</summary>
    private static int[,] NestedDivision(int width, int length, int seed)
    {
        int w = 2 * width + 1, h = 2 * length + 1;
        GameRandom.InitState(seed);
        // The grid starts all open and walls are added, the reverse of the algorithms that carve
        // passages out of solid wall.
        var g = new int[w, h];

        // The bounds are inclusive and, for a region that holds cells, odd. The two directions
        // alternate from call to call.
        void Divide(bool horizontal, int minX, int maxX, int minZ, int maxZ)
        {
            if (horizontal)
            {
                // Stops at a region one cell wide, and also at an empty one, whose upper bound
                // lies below its lower bound.
                if (maxX - minX < 2) return;
                // Walls need an even index. With minZ 3 and maxZ 7, draws 3 to 7 give rows 2, 4,
                // 4, 6 and 6. A draw of minZ lands on the wall that already bounds the region and
                // redraws it; the first half is then empty and the second is the whole region,
                // split the other way next.
                int wz = 2 * (GameRandom.Range(minZ, maxZ + 1) / 2);
                // Gaps sit at odd indices, in line with cells. As both bounds are odd, the result
                // stays inside the span: with maxX 7, draws 6 and 7 both give 7. The wall is drawn
                // before the gap, and swapping the two would change every later draw.
                int gap = 2 * (GameRandom.Range(minX, maxX + 1) / 2) + 1;
                for (int x = minX; x <= maxX; x++) g[x, wz] = x == gap ? 0 : 1;
                // The lower half is finished completely before the upper half draws anything. A
                // work stack has to take its regions in this same order to get the same maze.
                Divide(false, minX, maxX, minZ, wz - 1);
                Divide(false, minX, maxX, wz + 1, maxZ);
            }
            else
            {
                if (maxZ - minZ < 2) return;
                int wx = 2 * (GameRandom.Range(minX, maxX + 1) / 2);
                int gap = 2 * (GameRandom.Range(minZ, maxZ + 1) / 2) + 1;
                for (int z = minZ; z <= maxZ; z++) g[wx, z] = z == gap ? 0 : 1;
                Divide(true, minX, wx - 1, minZ, maxZ);
                Divide(true, wx + 1, maxX, minZ, maxZ);
            }
        }

        Divide(true, 1, w - 2, 1, h - 2);
        // The border goes on last because a split that draws index 1 writes its wall, with a gap,
        // into row or column 0. Drawn earlier, the border could be left with stray holes.
        for (int z = 0; z < h; z++) { g[0, z] = 1; g[w - 1, z] = 1; }
        for (int x = 1; x < w - 1; x++) { g[x, 0] = 1; g[x, h - 1] = 1; }
        // The entrance is drawn before the exit, and both after the last split.
        g[2 * (GameRandom.Range(1, w / 4) / 2) + 1, 0] = 0;
        g[2 * (GameRandom.Range(w / 4 * 3, w - 1) / 2) + 1, h - 1] = 0;
        return g;
    }

    [Theory]
    [InlineData(1, 1, 99)]
    [InlineData(1, 7, 5)]
    [InlineData(7, 1, 5)]
    [InlineData(2, 2, 0)]
    [InlineData(6, 5, 17)]
    [InlineData(15, 30, 4242)]
    [InlineData(31, 8, -123)]
    [InlineData(120, 90, 2024)]
    public void Backtracker_walks_like_the_plain_description(int width, int length, int seed)
    {
        // Levels are stored as seeds: a maze must come out the same, and leave the generator where it did.
        var gen = Generate(1, width, length, seed, out var grid);
        // Must be drawn before PlainBacktracker runs, since that seeds the shared source again.
        int next = GameRandom.Range(0, 1 << 30);
        var (expected, entrance, exit, expectedNext) = PlainBacktracker(width, length, seed);
        Assert.Equal(expected, grid);
        Assert.Equal(entrance, gen.getEntrance());
        Assert.Equal(exit, gen.getExit());
        Assert.Equal(expectedNext, next);
    }

    [Theory]
    [InlineData(1, 1, 99, "27DB36E109F5D069")]
    [InlineData(1, 7, 5, "ED63007950975CA8")]
    [InlineData(7, 1, 5, "3BEC70947541CC36")]
    [InlineData(6, 5, 17, "F1D039B942F4D47A")]
    [InlineData(15, 30, 4242, "67F6558C02DE9A93")]
    [InlineData(31, 8, -123, "B554B1B074CFB2E0")]
    [InlineData(120, 90, 2024, "3C3402B13E7D1FA0")]
    [InlineData(1000, 1000, 12345, "D3FB12614AC927EF")]
    public void Backtracker_keeps_the_mazes_it_made_before(int width, int length, int seed, string stored)
    {
        // The catalogue keeps seeds, not mazes: these are digests of what the generator made (grid,
        // openings and the draw after it) when they were stored, whatever the walk's code is now.
        var gen = Generate(1, width, length, seed, out var grid);
        int next = GameRandom.Range(0, 1 << 30);
        var text = new System.Text.StringBuilder();
        // The digest depends on this order, x outside and z inside, with one digit per position.
        // Changing the text in any way would change every stored value.
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                text.Append((char)('0' + grid[x, z]));
        text.Append($"|{gen.getEntrance().X},{gen.getEntrance().Y}|{gen.getExit().X},{gen.getExit().Y}|{next}");
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(text.ToString())));
        // The first 16 hex digits stand for 8 of the hash's 32 bytes.
        Assert.Equal(stored, digest[..16]);
    }

    /// <summary>
    /// The recursive backtracker carving the wall grid itself: cells start unvisited (2), the walk
    /// looks east, west, north, south in that order and draws one of the open ones; then the openings.
    /// Also gives the generator's next draw after it.
    /// </summary>
    private static (int[,] grid, Vector2 entrance, Vector2 exit, int next) PlainBacktracker(int width, int length, int seed)
    {
        int w = 2 * width + 1, h = 2 * length + 1;
        GameRandom.InitState(seed);
        var g = new int[w, h];
        for (int x = 0; x < w; x++)
            for (int z = 0; z < h; z++)
                g[x, z] = x % 2 == 1 && z % 2 == 1 ? 2 : 1;
        var trail = new Stack<(int, int)>();
        int cx = 1, cz = 1;
        while (true)
        {
            var options = new List<(int dx, int dz)>();
            // Neighbouring cells are two steps away, with the wall between them skipped. The
            // bounds keep the look-ahead inside the border and come before the grid is read.
            if (cx + 2 < w && g[cx + 2, cz] == 2) options.Add((1, 0));
            if (cx - 2 > 0 && g[cx - 2, cz] == 2) options.Add((-1, 0));
            if (cz + 2 < h && g[cx, cz + 2] == 2) options.Add((0, 1));
            if (cz - 2 > 0 && g[cx, cz - 2] == 2) options.Add((0, -1));
            if (options.Count == 0)
            {
                // At a dead end the walk steps back without a draw. An empty trail means that it
                // is back at the start with nothing left to visit, so the maze is complete.
                if (trail.Count == 0) break;
                (cx, cz) = trail.Pop();
                continue;
            }
            trail.Push((cx, cz));
            // Matters for the first cell, which no move has opened; later cells were already set
            // to 0 on arrival. In a 1 × 1 maze this line is never reached and the cell stays 2.
            g[cx, cz] = 0;
            // A draw is made even when there is just one option, and it counts in the sequence.
            var (dx, dz) = options[GameRandom.Range(0, options.Count)];
            g[cx + dx, cz + dz] = 0;
            cx += 2 * dx; cz += 2 * dz;
            g[cx, cz] = 0;
        }
        int bx = 2 * (GameRandom.Range(1, w / 4) / 2) + 1;
        g[bx, 0] = 0;
        int ex = 2 * (GameRandom.Range(w / 4 * 3, w - 1) / 2) + 1;
        g[ex, h - 1] = 0;
        // The extra draw comes after both openings, so it shows whether the generator used the
        // same number of draws.
        return (g, new Vector2(bx, 1), new Vector2(ex, h - 2), GameRandom.Range(0, 1 << 30));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Largest_mazes_generate_without_deep_recursion(int bt)
    {
        // A call per cell could nest up to a million deep here, and in .NET a stack overflow ends
        // the whole test process instead of failing one test.
        var gen = Generate(bt, 1000, 1000, 31337, out var grid);
        Assert.Equal(2001, grid.GetLength(0));
        Assert.Equal(2001, grid.GetLength(1));
        Assert.Equal(0, grid[(int)gen.getEntrance().X, 0]);
        Assert.Equal(0, grid[(int)gen.getExit().X, 2000]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Openings_move_start_ball_and_end_pad_of_the_level_scene(int bt)
    {
        var world = new World();
        try
        {
            // The three objects are children of LevelEngine, away from the world's origin, so the
            // expected positions below cannot be met by objects left where they were created.
            var engine = world.CreateObject("LevelEngine", new Vector3(50, 0, 50));
            var start = engine.CreateChild("Start");
            var player = engine.CreateChild("Player");
            var end = engine.CreateChild("End");

            var gen = Generate(bt, 14, 6, 77, out _);
            int bx = (int)gen.getEntrance().X, ex = (int)gen.getExit().X;
            Assert.Equal(new Vector3(bx, 0, -2), start.Transform.Position);
            Assert.Equal(new Vector3(bx, 0, -2), player.Transform.Position);
            // Length 6 gives h = 13, and the end pad stands one past that, at z = 14.
            Assert.Equal(new Vector3(ex, 0, 13 + 1), end.Transform.Position);

            // A scene without the pads (the editor, tools) is left alone and generation still works.
            world.DestroyImmediate(engine);
            // An object that merely shares the name Start, with no LevelEngine above it, must stay
            // where it is.
            var other = world.CreateObject("Start");
            Generate(bt, 14, 6, 77, out _);
            Assert.Equal(Vector3.Zero, other.Transform.Position);
        }
        finally { world.Shutdown(); }
    }
}
