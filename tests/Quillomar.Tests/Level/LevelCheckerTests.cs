/*
 * Runs LevelChecker over levels with a planted fault and over sound ones. Fixture generates one
 * maze from fixed numbers and pairs it with its shortest way; a case's maker gets that Maze, picks
 * cells from it and returns a LevelData, mostly through Level and At. Two theories send the Broken
 * and Sound cases through CheckLevel, and a separate test runs Check over a small catalogue. The
 * cases depend on the maze these constants give, so changing one moves the cells the makers pick.
 */
using System.Numerics;
using Quillomar.Level;

namespace Quillomar.Tests.Level;

/// <summary>
/// Broken and sound records built around one small generated maze: the positions come from the
/// maze itself (its shortest way, its walls, its dead ends), so each case puts its object exactly
/// where the fault is.
/// </summary>
public sealed class LevelCheckerTests
{
    /// <summary>
    /// SX and SZ count cells, while the grid also holds the walls round them: 8 cells in z make 2 *
    /// 8 + 1 = 17 rows. The expected text "(1, 17)" below rests on that.
    /// </summary>
    private const int BT = 1, SX = 6, SZ = 8, Seed = 4242;

    public sealed record Maze(LevelLayout Layout, List<(int x, int z)> Path)
    {
        /// <summary>A position of the way, counted from the entrance, with exactly two open neighbours.</summary>
        public (int x, int z) Corridor(int from)
        {
            // Stops two short of the end so that a caller can still place something two steps
            // further on: with 20 positions the last one tried is 17, and 17 + 2 is the last
            // index, 19.
            for (int i = from; i < Path.Count - 2; i++)
                if (Layout.OpenNeighbours(Path[i].x, Path[i].z) == 2) return Path[i];
            throw new InvalidOperationException("no corridor on the way");
        }

        public int IndexOnWay((int x, int z) p) => Path.IndexOf(p);

        /// <summary>A position off the way with a rotation whose ray ends at a wall and passes the test.</summary>
        public (int x, int z, int rot) Emitter(Func<List<(int x, int z)>, bool> beamTest)
        {
            for (int z = 0; z < Layout.H; z++)
                for (int x = 0; x < Layout.W; x++)
                {
                    // The emitter itself must stand clear of the way and the openings, so that its
                    // beam alone decides whether the way is crossed.
                    if (!Layout.IsOpen(x, z) || Path.Contains((x, z)) || Layout.IsOpening(x, z)) continue;
                    foreach (int rot in (int[])[0, 90, 180, 270])
                    {
                        // A ray that leaves through an opening would bring up a different fault,
                        // so it must end at a wall. The count is checked because an empty beam
                        // would meet a test for staying off the way without covering a single
                        // cell.
                        var beam = Layout.Ray(x, z, rot, out var end);
                        if (end == RayEnd.Wall && beam.Count > 0 && beamTest(beam)) return (x, z, rot);
                    }
                }
            throw new InvalidOperationException("no such emitter position in the fixture maze");
        }
    }

    private static Maze Fixture()
    {
        var layout = LevelLayout.Generate(BT, SX, SZ, Seed);
        return new Maze(layout, layout.ShortestPath()!);
    }

    private static LevelData Level(params (int slot, float x, float rot, float z)[] objects)
    {
        var ob = new ObjectType[ObjectSlots.Count];
        for (int k = 0; k < ob.Length; k++)
        {
            // The turn travels in the Y of the vector, between x and z. A slot that no tuple names
            // ends up with null positions.
            var pr = objects.Where(o => o.slot == k).Select(o => new Vector3(o.x, o.rot, o.z)).ToArray();
            ob[k] = new ObjectType { pr = pr.Length == 0 ? null : pr };
        }
        return new LevelData { ob = ob, BT = BT, MT = 30, SX = SX, SZ = SZ, S = Seed };
    }

    private static (int, float, float, float) At(int slot, (int x, int z) p, int rot = 0) => (slot, p.x, rot, p.z);

    public static TheoryData<string, Func<Maze, LevelData>, string> Broken => new()
    {
        { "SX too small", _ => new LevelData { BT = BT, MT = 30, SX = 1, SZ = SZ, S = Seed }, "SX must be 2 to 60, got 1" },
        { "SX too large", _ => new LevelData { BT = BT, MT = 30, SX = 61, SZ = SZ, S = Seed }, "SX must be 2 to 60, got 61" },
        { "SZ too large", _ => new LevelData { BT = BT, MT = 30, SX = SX, SZ = 81, S = Seed }, "SZ must be 2 to 80, got 81" },
        { "MT too short", _ => new LevelData { BT = BT, MT = 4, SX = SX, SZ = SZ, S = Seed }, "MT must be 5 to 600 seconds, got 4" },
        { "MT too long", _ => new LevelData { BT = BT, MT = 601, SX = SX, SZ = SZ, S = Seed }, "MT must be 5 to 600 seconds, got 601" },
        { "unknown algorithm", _ => new LevelData { BT = 7, MT = 30, SX = SX, SZ = SZ, S = Seed }, "BT must be 0 to 3, got 7" },
        { "too many slots", _ => new LevelData { ob = new ObjectType[12], BT = BT, MT = 30, SX = SX, SZ = SZ, S = Seed }, "ob has 12 slots, at most 11" },
        { "object on a wall", _ => Level((ObjectSlots.Coin, 0, 0, 4)), "coin at (0, 4) stands on a wall piece" },
        { "object outside", _ => Level((ObjectSlots.Key, -3, 0, 5)), "key at (-3, 5) is outside the maze" },
        { "object beyond the far edge", m => Level((ObjectSlots.Energy, 1, 0, m.Layout.H)), "time bonus at (1, 17) is outside the maze" },
        { "object in the entrance gap", m => Level(At(ObjectSlots.Coin, m.Layout.Entrance)), "stands in the entrance gap" },
        { "two on one spot", m => Level(At(ObjectSlots.Coin, m.Path[4]), At(ObjectSlots.CheckPoint, m.Path[4])), "checkpoint at" },
        { "position not whole", _ => Level((ObjectSlots.Coin, 1.5f, 0, 3)), "coin 0 must stand on whole positions, got (1.5, 3)" },
        { "rotation out of range", m => Level(At(ObjectSlots.Coin, m.Path[4], 360)), "needs a whole rotation 0 to 359, got 360" },
        { "lock before any key", m =>
            {
                // The key lies two steps behind the lock on the way, so the player meets the lock
                // first.
                var door = m.Corridor(4);
                return Level(At(ObjectSlots.Lock, door), At(ObjectSlots.Key, m.Path[m.IndexOnWay(door) + 2]));
            }, "no key can be picked up before the lock at" },
        { "two locks, one key", m =>
            {
                // The key at index 2 comes before both locks, the first at index 4 or later and
                // the second at least 3 further on. One key serves one lock, so the second has
                // none left.
                var first = m.Corridor(4);
                var second = m.Corridor(m.IndexOnWay(first) + 3);
                return Level(At(ObjectSlots.Key, m.Path[2]), At(ObjectSlots.Lock, first), At(ObjectSlots.Lock, second));
            }, "no key can be picked up before the lock at" },
        { "obstacle on the only way", m => Level(At(ObjectSlots.NormalObstacle, m.Corridor(5))), "blocks the only way" },
        { "laser beam across the only way", m =>
            {
                var e = m.Emitter(beam => beam.Any(m.Path.Contains));
                return Level((ObjectSlots.Laser, e.x, e.rot, e.z));
            }, "crosses the only way" },
        { "laser facing the open exit", m => Level((ObjectSlots.Laser, m.Layout.ExitX, 0, m.Layout.H - 2)), "does not face a wall: it fires out through the open exit" },
        { "pistol facing the open entrance", m => Level((ObjectSlots.Pistol, m.Layout.EntranceX, 180, 1)), "does not face a wall: it fires out through the open entrance" },
        { "laser turned off the grid lines", m => Level(At(ObjectSlots.Laser, m.Path[4], 45)), "must face along the grid" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Catches_each_kind_of_fault(string name, Func<Maze, LevelData> make, string expected)
    {
        var problems = LevelChecker.CheckLevel(make(Fixture()), 7);
        // One matching problem is enough, as a fault may bring others along; the 7 shows that the
        // index passed in comes back unchanged.
        Assert.True(problems.Any(p => p.Level == 7 && p.Reason.Contains(expected, StringComparison.Ordinal)),
            $"{name}: expected a problem containing '{expected}', got: {string.Join(" | ", problems.Select(p => p.Reason))}");
    }

    public static TheoryData<string, Func<Maze, LevelData>> Sound => new()
    {
        { "no objects at all", _ => new LevelData { BT = BT, MT = 30, SX = SX, SZ = SZ, S = Seed } },
        { "coins on the way", m => Level(At(ObjectSlots.Coin, m.Path[3]), At(ObjectSlots.Coin, m.Path[6])) },
        { "key before its lock", m =>
            {
                // Corridor(6) gives index 6 or more, so 3 steps back is index 3 at the least and
                // stays on the way in front of the lock.
                var door = m.Corridor(6);
                return Level(At(ObjectSlots.Key, m.Path[m.IndexOnWay(door) - 3]), At(ObjectSlots.Lock, door));
            } },
        { "laser beam off the way", m =>
            {
                var e = m.Emitter(beam => !beam.Any(m.Path.Contains));
                return Level((ObjectSlots.Laser, e.x, e.rot, e.z));
            } },
        { "pistol firing across the way", m =>
            {
                // Picks its cell by the same test as the laser fault above; the slot is what
                // differs, so a pistol's line of fire must not count as blocking.
                var e = m.Emitter(beam => beam.Any(m.Path.Contains));
                return Level((ObjectSlots.Pistol, e.x, e.rot, e.z));
            } },
        { "timed tile on the way", m => Level(At(ObjectSlots.LosaTimer, m.Corridor(5))) },
    };

    [Theory]
    [MemberData(nameof(Sound))]
    public void Passes_sound_levels(string name, Func<Maze, LevelData> make)
    {
        var problems = LevelChecker.CheckLevel(make(Fixture()), 0);
        Assert.True(problems.Count == 0, $"{name}: {string.Join(" | ", problems.Select(p => p.Reason))}");
    }

    [Fact]
    public void Check_reports_every_broken_level_by_index()
    {
        var m = Fixture();
        var all = new AllLevels
        {
            allLevels =
            [
                Level(At(ObjectSlots.Coin, m.Path[3])),
                Level((ObjectSlots.Coin, 0, 0, 4)),
                Level(),
                new LevelData { BT = BT, MT = 2, SX = SX, SZ = SZ, S = Seed },
            ],
        };
        var problems = LevelChecker.Check(all, "test.json");
        // Distinct lets a level bring more than one problem while its index still has to come out
        // once, in catalogue order.
        Assert.Equal([1, 3], problems.Select(p => p.Level).Distinct().ToArray());
        Assert.StartsWith("level 1: ", problems[0].ToString());
    }
}
