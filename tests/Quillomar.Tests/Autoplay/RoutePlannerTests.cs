/*
 * Checks the route planner on real level data and on one small maze built by hand. The first test
 * walks every planned route cell by cell, keeping its own count of keys, while the second plans
 * the same maze with a lock alone and then with a key added. Both compare whole cells, so C rounds
 * object positions onto the grid.
 */
using System.Numerics;
using Quillomar.Autoplay;
using Quillomar.Level;

namespace Quillomar.Tests.Autoplay;

public sealed class RoutePlannerTests
{
    private static readonly Lazy<AllLevels> Shipped = new(() =>
        LevelCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels.json")));

    [Fact]
    public void EveryShippedLevelHasAWayThatPassesNoHazardAndUsesKeysBeforeLocks()
    {
        var levels = Shipped.Value.allLevels;
        for (int i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            var route = RoutePlanner.Plan(level);
            Assert.True(route != null, $"level {i}: no route");
            var layout = LevelLayout.Generate(level);
            Assert.Equal((layout.EntranceX, -2), route![0]);
            Assert.Equal((layout.ExitX, layout.H + 1), route[^1]);
            // Neighbouring cells differ by one step on one axis: (3, 4) to (3, 5) gives 1, while a
            // diagonal gives 2 and a repeated cell 0.
            for (int k = 1; k < route.Count; k++)
                Assert.Equal(1, Math.Abs(route[k].x - route[k - 1].x) + Math.Abs(route[k].z - route[k - 1].z));

            var keys = ObjectSlots.Positions(level, ObjectSlots.Key).Select(C).ToHashSet();
            var locks = ObjectSlots.Positions(level, ObjectSlots.Lock).Select(C).ToHashSet();
            var hazards = new[] { ObjectSlots.Laser, ObjectSlots.NormalObstacle, ObjectSlots.Obstacle, ObjectSlots.Pistol }
                .SelectMany(s => ObjectSlots.Positions(level, s)).Select(C).ToHashSet();
            int held = 0;
            var seenKeys = new HashSet<(int, int)>();
            var seenLocks = new HashSet<(int, int)>();
            foreach (var c in route)
            {
                Assert.DoesNotContain(c, hazards);
                // A route may cross a cell twice, so the sets let a key count once and a lock take
                // only one key.
                if (keys.Contains(c) && seenKeys.Add(c)) held++;
                if (locks.Contains(c) && seenLocks.Add(c)) { Assert.True(held > 0, $"level {i}: lock at {c} before a key"); held--; }
            }
        }
    }

    [Fact]
    public void AMazeWithALockAndNoKeyHasNoRoute()
    {
        var level = new LevelData { BT = 3, SX = 5, SZ = 8, S = 353393, MT = 30 };
        var layout = LevelLayout.Generate(level);
        var way = layout.ShortestPath()!;
        var ob = new ObjectType[ObjectSlots.Count];
        for (int i = 0; i < ob.Length; i++) ob[i] = new ObjectType();
        var gap = way[way.Count / 2];
        ob[ObjectSlots.Lock].pr = new[] { new Vector3(gap.x, 0, gap.z) };
        level.ob = ob;
        // Sidewinder mazes are perfect: the lock on the only way cannot be walked round.
        Assert.Null(RoutePlanner.Plan(level));
        // The key lies at index 2 of the way and the lock at index Count / 2, so the planner can
        // now fetch one before the other.
        ob[ObjectSlots.Key].pr = new[] { new Vector3(way[2].x, 0, way[2].z) };
        Assert.NotNull(RoutePlanner.Plan(level));
    }

    private static (int x, int z) C(Vector3 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
}
