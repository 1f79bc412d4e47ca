using System.Numerics;
using Quillomar.Level;

namespace Quillomar.Autoplay;

/// <summary>
/// Plans the bot's way through a level on the maze grid: from the start pad to the end pad, picking
/// up keys before the locks they open, around whatever the table of kinds says closes the way
/// (laser beams, emitters, pistols and obstacles).
/// </summary>
public static class RoutePlanner
{
    /// <summary>The cells to visit in order, in world units, from the start pad to the end pad; null when there is no way.</summary>
    public static List<(int x, int z)>? Plan(LevelData level)
    {
        var layout = LevelLayout.Generate(level);
        // What the table says closes the way for good: the kind's position, and the beam it casts.
        var blocked = new HashSet<(int, int)>();
        foreach (var kind in ObjectSlots.Where(k => k.Blocks is WayBlock.Cell or WayBlock.CellAndBeam))
            foreach (var p in ObjectSlots.Positions(level, kind.Slot))
            {
                var (x, z) = Cell(p);
                blocked.Add((x, z));
                if (kind.Blocks == WayBlock.CellAndBeam)
                    foreach (var c in layout.Ray(x, z, (int)MathF.Round(p.Y), out _)) blocked.Add(c);
            }

        var keys = ObjectSlots.Positions(level, ObjectSlots.Key).Select(Cell).ToArray();
        var locks = ObjectSlots.Positions(level, ObjectSlots.Lock).Select(Cell).ToArray();
        if (keys.Length > 16 || locks.Length > 16) return null;
        var keyAt = new Dictionary<(int, int), int>();
        for (int i = 0; i < keys.Length; i++) keyAt.TryAdd(keys[i], i);
        var lockAt = new Dictionary<(int, int), int>();
        for (int i = 0; i < locks.Length; i++) lockAt.TryAdd(locks[i], i);

        // Breadth-first over (cell, keys picked, locks opened); a key opens any one lock.
        var start = new State(layout.EntranceX, 0, 0, 0);
        var parent = new Dictionary<State, State>();
        var queue = new Queue<State>();
        parent[start] = start;
        queue.Enqueue(start);
        State? goal = null;
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            if ((s.X, s.Z) == layout.Exit) { goal = s; break; }
            foreach (var (nx, nz) in layout.Neighbours(s.X, s.Z))
            {
                if (blocked.Contains((nx, nz))) continue;
                int picked = s.Picked, opened = s.Opened;
                if (lockAt.TryGetValue((nx, nz), out int li) && (opened & (1 << li)) == 0)
                {
                    int held = BitOperations.PopCount((uint)picked) - BitOperations.PopCount((uint)opened);
                    if (held <= 0) continue;
                    opened |= 1 << li;
                }
                if (keyAt.TryGetValue((nx, nz), out int ki)) picked |= 1 << ki;
                var n = new State(nx, nz, picked, opened);
                if (parent.ContainsKey(n)) continue;
                parent[n] = s;
                queue.Enqueue(n);
            }
        }
        if (goal is not { } g) return null;

        var cells = new List<(int x, int z)>();
        for (var s = g; ; s = parent[s])
        {
            cells.Add((s.X, s.Z));
            if (s.Equals(start)) break;
        }
        cells.Reverse();
        cells.Insert(0, (layout.EntranceX, -1));
        cells.Insert(0, (layout.EntranceX, -2));
        cells.Add((layout.ExitX, layout.H));
        cells.Add((layout.ExitX, layout.H + 1));
        return cells;
    }

    private static (int x, int z) Cell(Vector3 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Z));

    private readonly record struct State(int X, int Z, int Picked, int Opened);
}
