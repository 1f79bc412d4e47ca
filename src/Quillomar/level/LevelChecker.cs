using System.Globalization;
using System.Numerics;

namespace Quillomar.Level;

/// <summary>One broken rule of one level (<see cref="Level"/> is -1 for the catalogue as a whole).</summary>
public readonly record struct LevelProblem(int Level, string Reason)
{
    public override string ToString() => Level >= 0 ? $"level {Level}: {Reason}" : Reason;
}

/// <summary>A placed object of a record, with the grid position it stands on.</summary>
public readonly record struct PlacedObject(int Slot, int Index, int X, int Z, int Rotation)
{
    public ObjectKind Kind => ObjectSlots.Get(Slot);
    public (int x, int z) Position => (X, Z);
    public override string ToString() => $"{Kind.Kind} at ({X}, {Z})";
}

/// <summary>
/// A level's maze grid regenerated from its record, with the openings and the searches the
/// checker, the drawing and the proposer share. Generating draws from the shared random source
/// (it is re-seeded with the level seed), but needs no world.
/// </summary>
public sealed class LevelLayout
{
    private static readonly (int dx, int dz)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    public int[,] Grid { get; }
    public int W { get; }
    public int H { get; }
    /// <summary>Column of the entrance gap in row 0 (the start pad stands at (EntranceX, -2)).</summary>
    public int EntranceX { get; }
    /// <summary>Column of the exit gap in row H-1 (the end pad stands at (ExitX, H+1)).</summary>
    public int ExitX { get; }

    public (int x, int z) Entrance => (EntranceX, 0);
    public (int x, int z) Exit => (ExitX, H - 1);

    private LevelLayout(int[,] grid, int entranceX, int exitX)
    {
        Grid = grid;
        W = grid.GetLength(0);
        H = grid.GetLength(1);
        EntranceX = entranceX;
        ExitX = exitX;
    }

    public static LevelLayout Generate(int bt, int sx, int sz, int seed)
    {
        var gen = MazeGenerators.Create(bt);
        gen.setParameters(sx, sz, 1f, seed, 1f, 1f, true, true);
        int[,] grid = gen.createMaze();
        return new LevelLayout(grid, (int)gen.getEntrance().X, (int)gen.getExit().X);
    }

    public static LevelLayout Generate(LevelData level) => Generate(level.BT, level.SX, level.SZ, level.S);

    public bool Inside(int x, int z) => x >= 0 && z >= 0 && x < W && z < H;

    /// <summary>Open floor: anything but a wall piece (an unvisited cell gets no wall piece either).</summary>
    public bool IsOpen(int x, int z) => Inside(x, z) && Grid[x, z] != 1;

    public bool IsOpening(int x, int z) => (x, z) == Entrance || (x, z) == Exit;

    public int OpenNeighbours(int x, int z)
    {
        int n = 0;
        foreach (var (dx, dz) in Steps) if (IsOpen(x + dx, z + dz)) n++;
        return n;
    }

    public IEnumerable<(int x, int z)> Neighbours(int x, int z)
    {
        foreach (var (dx, dz) in Steps)
            if (IsOpen(x + dx, z + dz)) yield return (x + dx, z + dz);
    }

    /// <summary>The way a rotation (degrees about the vertical axis, a multiple of 90) faces: 0 +z, 90 +x, 180 -z, 270 -x.</summary>
    public static (int dx, int dz) Facing(int rotation) => (((rotation % 360) + 360) % 360) switch
    {
        90 => (1, 0),
        180 => (0, -1),
        270 => (-1, 0),
        _ => (0, 1),
    };

    /// <summary>The rotation that faces from one position to a neighbouring one.</summary>
    public static int RotationTowards((int x, int z) from, (int x, int z) to) =>
        (to.x - from.x, to.z - from.z) switch
        {
            (1, 0) => 90,
            (0, -1) => 180,
            (-1, 0) => 270,
            _ => 0,
        };

    public static string FacingName(int rotation) => Facing(rotation) switch
    {
        (1, 0) => "+x",
        (0, -1) => "-z",
        (-1, 0) => "-x",
        _ => "+z",
    };

    /// <summary>
    /// The positions a straight ray from (x, z) covers over open floor, not counting (x, z) itself.
    /// <paramref name="end"/> tells what stopped it: a wall piece, or the open entrance/exit (the ray left the grid).
    /// </summary>
    public List<(int x, int z)> Ray(int x, int z, int rotation, out RayEnd end)
    {
        var (dx, dz) = Facing(rotation);
        var cells = new List<(int x, int z)>();
        int cx = x + dx, cz = z + dz;
        while (true)
        {
            if (!Inside(cx, cz))
            {
                end = cz < 0 ? RayEnd.Entrance : cz >= H ? RayEnd.Exit : RayEnd.Nothing;
                return cells;
            }
            if (Grid[cx, cz] == 1)
            {
                end = RayEnd.Wall;
                return cells;
            }
            cells.Add((cx, cz));
            cx += dx;
            cz += dz;
        }
    }

    /// <summary>Steps from <paramref name="from"/> to every position reachable over open floor (-1: not reachable).</summary>
    public int[,] Distances((int x, int z) from, Func<int, int, bool>? blocked = null)
    {
        var dist = new int[W, H];
        for (int x = 0; x < W; x++)
            for (int z = 0; z < H; z++) dist[x, z] = -1;
        if (!IsOpen(from.x, from.z) || (blocked?.Invoke(from.x, from.z) ?? false)) return dist;
        var queue = new Queue<(int x, int z)>();
        dist[from.x, from.z] = 0;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            foreach (var (nx, nz) in Neighbours(x, z))
            {
                if (dist[nx, nz] >= 0 || (blocked?.Invoke(nx, nz) ?? false)) continue;
                dist[nx, nz] = dist[x, z] + 1;
                queue.Enqueue((nx, nz));
            }
        }
        return dist;
    }

    /// <summary>The positions of the shortest way from the entrance gap to the exit gap, both included; null when there is none.</summary>
    public List<(int x, int z)>? ShortestPath(Func<int, int, bool>? blocked = null)
    {
        var dist = Distances(Exit, blocked);
        if (dist[EntranceX, 0] < 0) return null;
        var path = new List<(int x, int z)> { Entrance };
        var cur = Entrance;
        while (cur != Exit)
        {
            // Walk downhill towards the exit, in a fixed neighbour order so the way is always the same.
            foreach (var n in Neighbours(cur.x, cur.z))
            {
                if (dist[n.x, n.z] == dist[cur.x, cur.z] - 1) { cur = n; break; }
            }
            path.Add(cur);
        }
        return path;
    }

    /// <summary>
    /// World units from the start pad to the end pad along the shortest way: two units onto the
    /// grid, the steps through it, two units off it. -1 when the maze has no way through.
    /// </summary>
    public int WayUnits()
    {
        var path = ShortestPath();
        return path == null ? -1 : path.Count - 1 + 4;
    }

    /// <summary>Start pad to end pad as the crow flies along the grid lines.</summary>
    public int StraightUnits() => H + 3 + Math.Abs(ExitX - EntranceX);
}

public enum RayEnd { Wall, Entrance, Exit, Nothing }

/// <summary>
/// Checks level records against the rules a shipped level must keep: sizes and times in range,
/// every object on open floor inside the maze and alone on its position, lasers and pistols facing
/// a wall, and a way from the start pad to the end pad that no obstacle or beam closes and whose
/// locks can all be opened with keys picked up before them.
/// </summary>
public static class LevelChecker
{
    public const int MinSX = 2, MaxSX = 60;
    public const int MinSZ = 2, MaxSZ = 80;
    public const int MinMT = 5, MaxMT = 600;
    public const int MinBT = 0, MaxBT = 3;
    /// <summary>The lock search follows every set of keys and opened locks; beyond this it would take too long.</summary>
    public const int MaxKeysOrLocks = 8;
    /// <summary>A catalogue with no level in it: nothing could be played.</summary>
    public const string NoLevels = "the catalogue holds no levels";

    /// <summary>Every problem of every level, in level order.</summary>
    public static IReadOnlyList<LevelProblem> Check(AllLevels levels, string source)
    {
        var problems = new List<LevelProblem>();
        if (levels?.allLevels == null)
        {
            problems.Add(new LevelProblem(-1, $"{source}: allLevels is missing"));
            return problems;
        }
        if (levels.allLevels.Length == 0) problems.Add(new LevelProblem(-1, $"{source}: {NoLevels}"));
        for (int i = 0; i < levels.allLevels.Length; i++)
        {
            var level = levels.allLevels[i];
            if (level == null) problems.Add(new LevelProblem(i, "the level is null"));
            else problems.AddRange(CheckLevel(level, i));
        }
        return problems;
    }

    /// <summary>The problems of one level; empty when it holds.</summary>
    public static List<LevelProblem> CheckLevel(LevelData level, int index)
    {
        var problems = new List<LevelProblem>();
        void Add(string reason) => problems.Add(new LevelProblem(index, reason));

        if (level.SX < MinSX || level.SX > MaxSX) Add($"SX must be {MinSX} to {MaxSX}, got {level.SX}");
        if (level.SZ < MinSZ || level.SZ > MaxSZ) Add($"SZ must be {MinSZ} to {MaxSZ}, got {level.SZ}");
        if (level.MT < MinMT || level.MT > MaxMT) Add($"MT must be {MinMT} to {MaxMT} seconds, got {level.MT}");
        if (level.BT < MinBT || level.BT > MaxBT) Add($"BT must be {MinBT} to {MaxBT}, got {level.BT}");
        if (level.ob != null && level.ob.Length > ObjectSlots.Count)
            Add($"ob has {level.ob.Length} slots, at most {ObjectSlots.Count}");

        var objects = ReadObjects(level, Add);
        // Without a sensible size there is no maze to check the objects against.
        if (level.SX < MinSX || level.SX > MaxSX || level.SZ < MinSZ || level.SZ > MaxSZ) return problems;

        var layout = LevelLayout.Generate(level);
        var placed = new List<PlacedObject>();
        var taken = new Dictionary<(int, int), PlacedObject>();
        foreach (var o in objects)
        {
            if (!layout.Inside(o.X, o.Z))
            {
                Add($"{o} is outside the maze (x 0 to {layout.W - 1}, z 0 to {layout.H - 1})");
                continue;
            }
            if (!layout.IsOpen(o.X, o.Z)) { Add($"{o} stands on a wall piece"); continue; }
            if (o.Position == layout.Entrance) { Add($"{o} stands in the entrance gap"); continue; }
            if (o.Position == layout.Exit) { Add($"{o} stands in the exit gap"); continue; }
            if (taken.TryGetValue(o.Position, out var first))
            {
                Add($"{o} shares its position with the {first.Kind.Kind} there");
                continue;
            }
            taken[o.Position] = o;
            placed.Add(o);
        }

        var beams = new List<(PlacedObject emitter, List<(int x, int z)> cells)>();
        foreach (var o in placed)
        {
            bool facesWall = o.Kind.Placement == Placement.FacingAWall, casts = o.Kind.Blocks == WayBlock.CellAndBeam;
            if (!facesWall && !casts) continue;
            if (o.Rotation % 90 != 0)
            {
                if (facesWall) Add($"{o} must face along the grid (rotation a multiple of 90), got {o.Rotation}");
                continue;
            }
            var cells = layout.Ray(o.X, o.Z, o.Rotation, out var end);
            string facing = LevelLayout.FacingName(o.Rotation);
            if (facesWall && end == RayEnd.Entrance) Add($"{o} facing {facing} does not face a wall: it fires out through the open entrance");
            else if (facesWall && end == RayEnd.Exit) Add($"{o} facing {facing} does not face a wall: it fires out through the open exit");
            else if (facesWall && end == RayEnd.Nothing) Add($"{o} facing {facing} does not face a wall");
            else if (casts) beams.Add((o, cells));
        }

        CheckWay(layout, placed, beams, Add);
        return problems;
    }

    /// <summary>The record's objects of the known slots, with their numbers checked.</summary>
    private static List<PlacedObject> ReadObjects(LevelData level, Action<string> add)
    {
        var list = new List<PlacedObject>();
        if (level.ob == null) return list;
        int slots = Math.Min(level.ob.Length, ObjectSlots.Count);
        for (int k = 0; k < slots; k++)
        {
            var pr = level.ob[k]?.pr;
            if (pr == null) continue;
            for (int i = 0; i < pr.Length; i++)
            {
                Vector3 v = pr[i];
                string kind = ObjectSlots.Get(k).Kind;
                if (!IsWhole(v.X) || !IsWhole(v.Z))
                {
                    add($"{kind} {i} must stand on whole positions, got ({F(v.X)}, {F(v.Z)})");
                    continue;
                }
                if (!IsWhole(v.Y) || v.Y < 0 || v.Y > 359)
                {
                    add($"{kind} at ({F(v.X)}, {F(v.Z)}) needs a whole rotation 0 to 359, got {F(v.Y)}");
                    continue;
                }
                list.Add(new PlacedObject(k, i, (int)v.X, (int)v.Z, (int)v.Y));
            }
        }
        return list;
    }

    private static void CheckWay(LevelLayout layout, List<PlacedObject> placed,
        List<(PlacedObject emitter, List<(int x, int z)> cells)> beams, Action<string> add)
    {
        if (layout.ShortestPath() == null)
        {
            add("the maze has no way from the start to the end");
            return;
        }

        // What never lets the ball through, as the table of kinds says: obstacles, the bodies of lasers
        // and pistols, and beams. Pistol bullets come and go, and a timed tile only blocks for part of its
        // cycle, so neither closes the way.
        var solid = placed.Where(o => o.Kind.Blocks is WayBlock.Cell or WayBlock.CellAndBeam).ToList();
        var blocked = new HashSet<(int, int)>(solid.Select(o => o.Position));
        foreach (var (_, cells) in beams) blocked.UnionWith(cells);

        if (layout.ShortestPath((x, z) => blocked.Contains((x, z))) == null)
        {
            bool named = false;
            foreach (var o in solid)
            {
                if (layout.ShortestPath((x, z) => (x, z) == o.Position) != null) continue;
                add(o.Kind.Placement == Placement.FacingAWall ? $"{o} stands on the only way" : $"{o} blocks the only way");
                named = true;
            }
            foreach (var (emitter, cells) in beams)
            {
                var beam = new HashSet<(int, int)>(cells);
                if (layout.ShortestPath((x, z) => beam.Contains((x, z))) != null) continue;
                add($"the beam of the {emitter} crosses the only way");
                named = true;
            }
            if (!named) add("obstacles and laser beams together close the way to the end");
            return;
        }

        var keys = placed.Where(o => o.Slot == ObjectSlots.Key).ToList();
        var locks = placed.Where(o => o.Slot == ObjectSlots.Lock).ToList();
        if (locks.Count == 0) return;
        if (keys.Count > MaxKeysOrLocks || locks.Count > MaxKeysOrLocks)
        {
            add($"too many keys or locks to follow ({keys.Count} keys, {locks.Count} locks; at most {MaxKeysOrLocks} of each)");
            return;
        }
        var stuck = LockedOut(layout, blocked, keys, locks);
        foreach (var l in stuck)
            add($"the end cannot be reached: no key can be picked up before the {l}");
        if (stuck.Count == 0 && !ReachesEnd(layout, blocked, keys, locks))
            add("the end cannot be reached past the locks");
    }

    private static bool ReachesEnd(LevelLayout layout, HashSet<(int, int)> blocked, List<PlacedObject> keys, List<PlacedObject> locks) =>
        Search(layout, blocked, keys, locks, out _);

    /// <summary>The locks the ball reaches but can never open, when the end cannot be reached; empty when it can.</summary>
    private static List<PlacedObject> LockedOut(LevelLayout layout, HashSet<(int, int)> blocked, List<PlacedObject> keys, List<PlacedObject> locks)
    {
        if (Search(layout, blocked, keys, locks, out var stuck)) return [];
        return locks.Where((_, i) => stuck[i]).ToList();
    }

    /// <summary>
    /// Breadth-first search over (position, keys picked up, locks opened). A lock opens when the ball
    /// holds more keys than it has used, and each key opens one lock. <paramref name="stuck"/> marks
    /// the locks that were met without a key and never opened on any route.
    /// </summary>
    private static bool Search(LevelLayout layout, HashSet<(int, int)> blocked, List<PlacedObject> keys,
        List<PlacedObject> locks, out bool[] stuck)
    {
        var keyAt = new Dictionary<(int, int), int>();
        for (int i = 0; i < keys.Count; i++) keyAt[keys[i].Position] = i;
        var lockAt = new Dictionary<(int, int), int>();
        for (int i = 0; i < locks.Count; i++) lockAt[locks[i].Position] = i;

        var metShut = new bool[locks.Count];
        var opened = new bool[locks.Count];
        var seen = new HashSet<(int x, int z, int keys, int locks)>();
        var queue = new Queue<(int x, int z, int keys, int locks)>();
        var start = (layout.EntranceX, 0, 0, 0);
        seen.Add(start);
        queue.Enqueue(start);
        bool reached = false;
        while (queue.Count > 0 && !reached)
        {
            var (x, z, km, lm) = queue.Dequeue();
            foreach (var (nx, nz) in layout.Neighbours(x, z))
            {
                if (blocked.Contains((nx, nz))) continue;
                int nk = km, nl = lm;
                if (lockAt.TryGetValue((nx, nz), out int li) && (lm & (1 << li)) == 0)
                {
                    if (BitOperations.PopCount((uint)km) <= BitOperations.PopCount((uint)lm))
                    {
                        metShut[li] = true;
                        continue;
                    }
                    nl |= 1 << li;
                    opened[li] = true;
                }
                if (keyAt.TryGetValue((nx, nz), out int ki)) nk |= 1 << ki;
                if ((nx, nz) == layout.Exit) { reached = true; break; }
                var state = (nx, nz, nk, nl);
                if (seen.Add(state)) queue.Enqueue(state);
            }
        }
        stuck = new bool[locks.Count];
        for (int i = 0; i < locks.Count; i++) stuck[i] = metShut[i] && !opened[i];
        return reached;
    }

    private static bool IsWhole(float f) => float.IsFinite(f) && MathF.Round(f) == f;

    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
}
