/*
 * Tests the 90 levels in levels.json against the design rules, then LevelProposer itself. The file
 * is found by ShippedPath and loaded once through a shared Lazy, so the catalogue tests read one
 * AllLevels object and must not change it. Tests that need geometry rebuild the maze with
 * LevelLayout.Generate and measure objects and times against its ShortestPath, called the way.
 * Levels run from 0 to 89, ten to a stage, so level n belongs to stage n / 10.
 */
using Quillomar.Level;

namespace Quillomar.Tests.Level;

/// <summary>The shipped catalogue against the level-design rules, and the proposer that made it.</summary>
public sealed class LevelProposerTests
{
    /// <summary>
    /// Looks beside the test binaries first, then climbs towards the root, trying the source tree's
    /// copy under each parent. dir becomes null above the root, which ends the loop in the
    /// exception. LevelsCommandTests uses this path too.
    /// </summary>
    internal static string ShippedPath()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content", "levels.json");
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Quillomar", "content", "levels.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("the shipped levels.json was not found");
    }

    /// <summary>
    /// Loading waits for first use, so a file that does not load fails the tests that read it and
    /// leaves the Propose tests running.
    /// </summary>
    private static readonly Lazy<AllLevels> Shipped = new(() => LevelCatalogue.Load(ShippedPath()));

    private static LevelData[] Levels => Shipped.Value.allLevels;

    private static readonly int[] Hazards =
        [ObjectSlots.Laser, ObjectSlots.Pistol, ObjectSlots.LosaTimer, ObjectSlots.NormalObstacle, ObjectSlots.Obstacle];

    [Fact]
    public void Shipped_catalogue_has_90_levels_that_pass_the_checker()
    {
        Assert.Equal(90, Levels.Length);
        var problems = LevelChecker.Check(Shipped.Value, "levels.json");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Sizes_grow_over_the_stages_with_a_breather_first_and_the_hardest_last()
    {
        int Cells(LevelData l) => l.SX * l.SZ;
        Assert.Equal((5, 8), (Levels[0].SX, Levels[0].SZ));
        Assert.Equal((15, 30), (Levels[89].SX, Levels[89].SZ));
        double previous = 0;
        // Stage means must rise strictly, but the first and last level need only equal the stage's
        // minimum and maximum, so ties pass. Stage 0 skips the minimum check.
        for (int s = 0; s < 9; s++)
        {
            var stage = Levels.Skip(s * 10).Take(10).ToArray();
            double mean = stage.Average(Cells);
            Assert.True(mean > previous, $"stage {s} is not larger than the one before");
            previous = mean;
            Assert.Equal(stage.Max(Cells), Cells(stage[9]));
            if (s > 0) Assert.Equal(stage.Min(Cells), Cells(stage[0]));
        }
    }

    [Fact]
    public void All_four_algorithms_appear_and_backtracker_and_sidewinder_lead()
    {
        var counts = Enumerable.Range(0, 4).Select(bt => Levels.Count(l => l.BT == bt)).ToArray();
        Assert.All(counts, c => Assert.True(c > 0));
        Assert.True(counts[1] > counts[0] && counts[1] > counts[2]);
        Assert.True(counts[3] > counts[0] && counts[3] > counts[2]);
    }

    [Fact]
    public void Level_0_is_gentle()
    {
        var l = Levels[0];
        foreach (int slot in Hazards.Append(ObjectSlots.Lock)) Assert.Empty(ObjectSlots.Positions(l, slot));
        Assert.InRange(ObjectSlots.Positions(l, ObjectSlots.Coin).Length, 1, 5);
        int way = LevelLayout.Generate(l).WayUnits();
        // Allows 5 units a second plus 60 percent: a way of 30 units takes 6 s, so MT must be at
        // least 9.6.
        Assert.True(l.MT >= way / 5.0 * 1.6, $"MT {l.MT} for a way of {way} units");
    }

    [Fact]
    public void Kinds_appear_one_at_a_time_in_the_intended_order()
    {
        // Gives -1 for a kind no level uses. As the first entry must be 0 and the rest must rise,
        // such a kind fails too.
        int First(int slot) => Array.FindIndex(Levels, l => ObjectSlots.Positions(l, slot).Length > 0);
        int[] order =
        [
            ObjectSlots.Coin, ObjectSlots.Key, ObjectSlots.Energy, ObjectSlots.GroundArrow, ObjectSlots.CheckPoint,
            ObjectSlots.Laser, ObjectSlots.NormalObstacle, ObjectSlots.Obstacle, ObjectSlots.Pistol, ObjectSlots.LosaTimer,
        ];
        var firsts = order.Select(First).ToArray();
        Assert.Equal(0, firsts[0]);
        for (int i = 1; i < firsts.Length; i++)
            Assert.True(firsts[i] > firsts[i - 1], $"{ObjectSlots.Get(order[i]).Kind} first at {firsts[i]}, not after {firsts[i - 1]}");
        Assert.Equal(First(ObjectSlots.Key), First(ObjectSlots.Lock));
    }

    [Fact]
    public void Objects_keep_the_design_rules_on_the_way()
    {
        for (int n = 0; n < Levels.Length; n++)
        {
            var l = Levels[n];
            var layout = LevelLayout.Generate(l);
            var path = layout.ShortestPath()!;
            var onWay = new HashSet<(int, int)>(path);

            Assert.Equal(ObjectSlots.Positions(l, ObjectSlots.Key).Length, ObjectSlots.Positions(l, ObjectSlots.Lock).Length);
            foreach (var p in ObjectSlots.Positions(l, ObjectSlots.Lock))
            {
                // A lock stands on the way and the way cannot go round it.
                (int x, int z) at = ((int)p.X, (int)p.Z);
                Assert.Contains(at, onWay);
                Assert.Null(layout.ShortestPath((x, z) => (x, z) == at));
            }
            foreach (var p in ObjectSlots.Positions(l, ObjectSlots.Laser))
            {
                var beam = layout.Ray((int)p.X, (int)p.Z, (int)p.Y, out _);
                Assert.False(beam.Any(onWay.Contains), $"level {n}: a beam crosses the way");
            }
            // Only the cell a pistol stands on is checked. Its line of fire may cross the way, and
            // the base time test adds a wait for that.
            foreach (int slot in (int[])[ObjectSlots.Pistol, ObjectSlots.NormalObstacle, ObjectSlots.Obstacle])
                Assert.DoesNotContain(ObjectSlots.Positions(l, slot), p => onWay.Contains(((int)p.X, (int)p.Z)));

            // Checkpoints are listed in the order the way meets them.
            var along = ObjectSlots.Positions(l, ObjectSlots.CheckPoint).Select(p => path.IndexOf(((int)p.X, (int)p.Z))).ToArray();
            // Needed beside the order check: a checkpoint off the way has index -1, and -1, 4, 9
            // would still pass as sorted.
            Assert.DoesNotContain(-1, along);
            Assert.Equal(along.Order().ToArray(), along);
        }
    }

    [Fact]
    public void Base_times_follow_the_way_with_a_margin_narrowing_from_60_to_20_percent()
    {
        for (int n = 0; n < Levels.Length; n++)
        {
            var l = Levels[n];
            var layout = LevelLayout.Generate(l);
            var path = layout.ShortestPath()!;
            int way = path.Count - 1 + 4;
            // Detours to keys off the way: there and back again.
            var fromWay = DistanceFromWay(layout, path);
            int detour = ObjectSlots.Positions(l, ObjectSlots.Key).Sum(k => 2 * fromWay[(int)k.X, (int)k.Z]);
            // Integer division picks the stage: level 47 gives 4, so the margin is 0.60 - 0.20 =
            // 0.40 for that whole stage.
            double margin = 0.60 - 0.05 * (n / 10);
            // Waiting is allowed for: a bullet to go by at every line of fire the way crosses, a tile on the way.
            var onWay = path.ToHashSet();
            int crossings = ObjectSlots.Positions(l, ObjectSlots.Pistol)
                .Count(p => layout.Ray((int)p.X, (int)p.Z, (int)p.Y, out _).Any(onWay.Contains));
            int tiles = ObjectSlots.Positions(l, ObjectSlots.LosaTimer).Count(p => onWay.Contains(((int)p.X, (int)p.Z)));
            double waits = crossings * LevelProposer.PistolWaitSeconds + tiles * LevelProposer.TileWaitSeconds;
            // low leaves key detours out; high takes them in, with 2 s to spare. For a way of 50,
            // detours of 10, a margin of 0.40 and no waits, MT must lie between 14 and 18.8. Both
            // ends are raised to at least 10, so a range wholly below that demands exactly 10.
            double low = way / 5.0 * (1 + margin) + waits;
            double high = (way + detour) / 5.0 * (1 + margin) + waits + 2;
            Assert.True(l.MT >= Math.Max(10, low - 1e-9) && l.MT <= Math.Max(10, high),
                $"level {n}: MT {l.MT} outside {low:F1}..{high:F1} for a way of {way} and key detours of {detour}");
        }
    }

    /// <summary>
    /// Breadth-first search started from the whole path at once, so a cell gets its step count to
    /// the nearest way cell. The path cells must be 0 before the loop starts, because -1 marks a
    /// cell as not yet reached; cells the search never reaches keep it.
    /// </summary>
    private static int[,] DistanceFromWay(LevelLayout layout, List<(int x, int z)> path)
    {
        var dist = new int[layout.W, layout.H];
        for (int x = 0; x < layout.W; x++)
            for (int z = 0; z < layout.H; z++) dist[x, z] = -1;
        var queue = new Queue<(int x, int z)>(path);
        foreach (var (x, z) in path) dist[x, z] = 0;
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            foreach (var (nx, nz) in layout.Neighbours(x, z))
            {
                if (dist[nx, nz] >= 0) continue;
                dist[nx, nz] = dist[x, z] + 1;
                queue.Enqueue((nx, nz));
            }
        }
        return dist;
    }

    [Fact]
    public void Proposing_is_deterministic_and_follows_the_seed()
    {
        string a = LevelCatalogue.ToJson(LevelProposer.Propose(4, 7, 99));
        string b = LevelCatalogue.ToJson(LevelProposer.Propose(4, 7, 99));
        Assert.Equal(a, b);
        Assert.NotEqual(LevelProposer.Propose(4, 7, 99).S, LevelProposer.Propose(4, 7, 100).S);
        // 47 is the catalogue number of stage 4, index 7.
        Assert.Empty(LevelChecker.CheckLevel(LevelProposer.Propose(4, 7, 100), 47));
    }

    /// <summary>
    /// Stages run from 0 to 8 and indexes from 0 to 9; each case puts one argument just past an end
    /// and keeps the other valid.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(9, 0)]
    [InlineData(0, 10)]
    [InlineData(0, -1)]
    public void Proposing_outside_the_catalogue_is_refused(int stage, int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelProposer.Propose(stage, index, 1));
}
