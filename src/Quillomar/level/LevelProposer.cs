using System.Numerics;

namespace Quillomar.Level;

/// <summary>
/// Proposes level records that follow the game's level-design rules: mazes growing over the
/// catalogue, a breather at the start of each stage and the hardest level at its end, one new
/// kind of object at a time (first where it cannot hurt, then where it matters), keys before their
/// locks, beams off the way, pistols across it, checkpoints at the thirds of long ways and a base
/// time from the shortest way with a margin that narrows stage by stage.
/// Every proposal passes <see cref="LevelChecker"/>; the same inputs always give the same record.
/// </summary>
public static class LevelProposer
{
    public const int Stages = 9;
    public const int LevelsPerStage = LevelStage.LevelsPerStage;
    public const int LevelCount = Stages * LevelsPerStage;
    /// <summary>The ball's top speed, units per second.</summary>
    public const double Speed = 5;
    public const int MinBaseTime = 10;
    /// <summary>
    /// Time allowed for waiting at a pistol's line that crosses the way: up to a whole cycle of the
    /// bullet (a one-second load and its flight) before it is safe to cross.
    /// </summary>
    public const double PistolWaitSeconds = 2.5;
    /// <summary>Time allowed for a timed tile on the way that is blocking when the player arrives.</summary>
    public const double TileWaitSeconds = 1.0;
    /// <summary>Mazes tried per proposal before settling for the best one found.</summary>
    public const int MazeTries = 40;
    /// <summary>A maze is interesting when its way is at least this much longer than the straight line.</summary>
    public const double InterestingRatio = 1.5;
    /// <summary>Ways from this long on get checkpoints at their thirds.</summary>
    public const int CheckpointWay = 50;
    /// <summary>Levels after a kind's first one in which it still only stands where it cannot hurt.</summary>
    private const int GentleRun = 3;

    /// <summary>The level at which a kind first appears (from the table of kinds).</summary>
    public static int FirstLevel(int slot) => ObjectSlots.Get(slot).FirstLevel;

    /// <summary>Share of time on top of the way at full speed: 60 % in stage 0 down to 20 % in stage 8.</summary>
    public static double Margin(int stage) => 0.60 - 0.40 * Math.Clamp(stage, 0, Stages - 1) / (Stages - 1);

    /// <summary>Base time for a way (start pad to end pad) plus the detours to keys, in units.</summary>
    public static int BaseTime(int wayUnits, int detourUnits, int stage) =>
        Math.Max(MinBaseTime, (int)Math.Ceiling((wayUnits + detourUnits) / Speed * (1 + Margin(stage)) - 1e-9));

    /// <summary>Cells across and along: about 5 × 8 at level 0 to 15 × 30 at level 89.</summary>
    public static (int sx, int sz) Size(int stage, int indexInStage)
    {
        int n = stage * LevelsPerStage + indexInStage;
        double t = n / (double)(LevelCount - 1);
        double bx = 5 + (15 / 1.1 - 5) * t;
        double bz = 8 + (30 / 1.1 - 8) * t;
        double f = n == 0 ? 1.0
            : indexInStage == 0 ? 0.8                         // the breather
            : 0.93 + (1.1 - 0.93) * (indexInStage - 1) / 8.0;  // up to the hardest, the tenth
        int sx = (int)Math.Round(bx * f, MidpointRounding.AwayFromZero);
        int sz = (int)Math.Round(bz * f, MidpointRounding.AwayFromZero);
        return (Math.Clamp(sx, 4, LevelChecker.MaxSX), Math.Clamp(sz, 6, LevelChecker.MaxSZ));
    }

    // Backtracker and sidewinder make the better mazes, so they carry most levels; the hardest level
    // of a stage is always a backtracker, which winds the most.
    private static readonly int[] EvenStageAlgorithms = [3, 1, 3, 1, 0, 1, 3, 2, 1, 1];
    private static readonly int[] OddStageAlgorithms = [1, 3, 1, 3, 2, 1, 3, 0, 1, 1];

    public static int Algorithm(int stage, int indexInStage) =>
        (stage % 2 == 0 ? EvenStageAlgorithms : OddStageAlgorithms)[indexInStage];

    /// <summary>The whole catalogue, stage by stage.</summary>
    public static AllLevels ProposeCatalogue(int seed)
    {
        var levels = new LevelData[LevelCount];
        for (int n = 0; n < LevelCount; n++) levels[n] = Propose(n / LevelsPerStage, n % LevelsPerStage, seed);
        return new AllLevels { allLevels = levels };
    }

    /// <summary>
    /// One level. Tries mazes until one is interesting and its objects all fit; with none
    /// interesting it keeps the one whose way winds the most.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A stage or index outside the catalogue.</exception>
    public static LevelData Propose(int stage, int indexInStage, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stage);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stage, Stages);
        ArgumentOutOfRangeException.ThrowIfNegative(indexInStage);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(indexInStage, LevelsPerStage);

        int n = stage * LevelsPerStage + indexInStage;
        var (sx, sz) = Size(stage, indexInStage);
        int bt = Algorithm(stage, indexInStage);
        LevelData? best = null;
        double bestRatio = -1;
        for (int attempt = 0; attempt < MazeTries; attempt++)
        {
            var rng = new Rng(seed, n, attempt);
            int mazeSeed = rng.Next(1, 1_000_000);
            var layout = LevelLayout.Generate(bt, sx, sz, mazeSeed);
            var path = layout.ShortestPath();
            if (path == null) continue;
            double ratio = (path.Count + 3) / (double)layout.StraightUnits();

            var level = new Placer(layout, path, stage, indexInStage, rng).Build();
            if (level == null) continue;
            level.BT = bt;
            level.SX = sx;
            level.SZ = sz;
            level.S = mazeSeed;
            if (LevelChecker.CheckLevel(level, n).Count > 0) continue;
            if (ratio >= InterestingRatio) return level;
            if (ratio > bestRatio) { best = level; bestRatio = ratio; }
        }
        return best ?? throw new InvalidOperationException($"no level could be proposed for stage {stage}, index {indexInStage}");
    }

    /// <summary>Places the objects of one level in one maze.</summary>
    private sealed class Placer
    {
        private readonly LevelLayout _m;
        private readonly List<(int x, int z)> _path;
        private readonly Dictionary<(int, int), int> _pathIndex = [];
        private readonly int[,] _depth;    // steps to the nearest position of the way
        private readonly int[,] _attach;   // index on the way of that nearest position
        private readonly int _stage, _index, _n;
        private readonly Rng _rng;
        private readonly bool _breather;
        private readonly double _intensity;

        private readonly List<Vector3>[] _ob = new List<Vector3>[ObjectSlots.Count];
        private readonly HashSet<(int, int)> _occupied = [];  // objects and the lines of fire
        private readonly HashSet<(int, int)> _blocked = [];   // what the ball can never pass
        private readonly HashSet<(int, int)> _behind = [];    // cut off by a hazard: no pickups there
        private readonly List<(int, int)> _required = [];     // must stay reachable
        private int _keyDetour;
        // Seconds a player may have to wait on the way: for a bullet to go by, for a tile to sink.
        private double _waits;

        public Placer(LevelLayout layout, List<(int x, int z)> path, int stage, int index, Rng rng)
        {
            _m = layout;
            _path = path;
            for (int i = 0; i < path.Count; i++) _pathIndex[path[i]] = i;
            _stage = stage;
            _index = index;
            _n = stage * LevelsPerStage + index;
            _rng = rng;
            _breather = index == 0;
            _intensity = _breather ? 0.5 : 0.7 + 0.3 * (index - 1) / 8.0;
            for (int k = 0; k < _ob.Length; k++) _ob[k] = [];

            _depth = new int[layout.W, layout.H];
            _attach = new int[layout.W, layout.H];
            var queue = new Queue<(int x, int z)>();
            for (int x = 0; x < layout.W; x++)
                for (int z = 0; z < layout.H; z++) _depth[x, z] = -1;
            for (int i = 0; i < path.Count; i++)
            {
                _depth[path[i].x, path[i].z] = 0;
                _attach[path[i].x, path[i].z] = i;
                queue.Enqueue(path[i]);
            }
            while (queue.Count > 0)
            {
                var (x, z) = queue.Dequeue();
                foreach (var (nx, nz) in layout.Neighbours(x, z))
                {
                    if (_depth[nx, nz] >= 0) continue;
                    _depth[nx, nz] = _depth[x, z] + 1;
                    _attach[nx, nz] = _attach[x, z];
                    queue.Enqueue((nx, nz));
                }
            }
        }

        private int N => _path.Count;

        /// <summary>The record's objects and base time, or null when a kind due here found no place.</summary>
        public LevelData? Build()
        {
            bool Has(int slot) => _n >= FirstLevel(slot);
            bool Intro(int slot) => _n == FirstLevel(slot);
            bool Gentle(int slot) => _breather || _n < FirstLevel(slot) + GentleRun;
            // After its first levels a kind turns up in most levels, not all, so the later stages mix them.
            bool Present(int slot, double chance) =>
                Has(slot) && (_n < FirstLevel(slot) + GentleRun || _rng.NextDouble() < (_breather ? chance * 0.5 : chance));
            int Count(int slot, int low, int high)
            {
                if (Gentle(slot)) return 1;
                double grow = Math.Min(1, (_n - FirstLevel(slot)) / 30.0);
                return Math.Clamp((int)Math.Round(low + (high - low) * grow * _intensity), low, high);
            }

            if (Present(ObjectSlots.Lock, 0.75))
            {
                int pairs = _breather ? 1 : _n < 30 ? 1 : _n < 60 ? (_index >= 6 ? 2 : 1) : (_index == 9 ? 3 : 2);
                if (PlaceLocks(pairs, Gentle(ObjectSlots.Lock)) == 0 && Intro(ObjectSlots.Lock)) return null;
            }
            if (Has(ObjectSlots.CheckPoint) && (Intro(ObjectSlots.CheckPoint) || WayUnits >= CheckpointWay))
            {
                if (PlaceCheckpoints() == 0 && Intro(ObjectSlots.CheckPoint)) return null;
            }
            if (Present(ObjectSlots.GroundArrow, 0.5))
            {
                if (PlaceArrows(Count(ObjectSlots.GroundArrow, 1, 3)) == 0 && Intro(ObjectSlots.GroundArrow)) return null;
            }
            if (Present(ObjectSlots.Laser, 0.7))
            {
                if (PlaceLasers(Count(ObjectSlots.Laser, 1, 4), Gentle(ObjectSlots.Laser)) == 0 && Intro(ObjectSlots.Laser)) return null;
            }
            if (Present(ObjectSlots.Pistol, 0.6))
            {
                if (PlacePistols(Count(ObjectSlots.Pistol, 1, 3), Gentle(ObjectSlots.Pistol)) == 0 && Intro(ObjectSlots.Pistol)) return null;
            }
            foreach (int slot in (int[])[ObjectSlots.NormalObstacle, ObjectSlots.Obstacle])
            {
                if (Present(slot, 0.5) && PlaceObstacles(slot, Count(slot, 1, 3), Gentle(slot)) == 0 && Intro(slot)) return null;
            }
            if (Present(ObjectSlots.LosaTimer, 0.6))
            {
                if (PlaceTimedTiles(Count(ObjectSlots.LosaTimer, 1, 3), Gentle(ObjectSlots.LosaTimer)) == 0 && Intro(ObjectSlots.LosaTimer)) return null;
            }
            if (Present(ObjectSlots.Energy, 0.6))
            {
                if (PlaceEnergy(Count(ObjectSlots.Energy, 1, 2), Gentle(ObjectSlots.Energy)) == 0 && Intro(ObjectSlots.Energy)) return null;
            }
            int coins = (int)Math.Round((3 + _n / 8.0) * (_breather ? 0.7 : 1.0), MidpointRounding.AwayFromZero);
            PlaceCoins(Math.Max(3, coins) - _ob[ObjectSlots.Coin].Count);
            if (_ob[ObjectSlots.Coin].Count == 0) return null;

            var level = new LevelData
            {
                ob = new ObjectType[ObjectSlots.Count],
                MT = BaseTime(WayUnits, _keyDetour, _stage) + (int)Math.Ceiling(_waits),
            };
            for (int k = 0; k < ObjectSlots.Count; k++)
                level.ob[k] = new ObjectType { pr = _ob[k].Count == 0 ? null : _ob[k].ToArray() };
            return level;
        }

        private int WayUnits => N - 1 + 4;

        // ---- positions -------------------------------------------------------------

        private bool OnPath((int x, int z) p) => _pathIndex.ContainsKey(p);

        /// <summary>Open floor that holds nothing yet and is not an opening or the first steps in from one.</summary>
        private bool Free((int x, int z) p)
        {
            if (!_m.IsOpen(p.x, p.z) || _m.IsOpening(p.x, p.z)) return false;
            if (_occupied.Contains(p) || _blocked.Contains(p)) return false;
            if (_pathIndex.TryGetValue(p, out int i) && (i < 3 || i > N - 3)) return false;
            return true;
        }

        private bool IsTip((int x, int z) p) => !OnPath(p) && _m.OpenNeighbours(p.x, p.z) == 1;

        private IEnumerable<(int x, int z)> OpenPositions()
        {
            for (int z = 0; z < _m.H; z++)
                for (int x = 0; x < _m.W; x++)
                    if (_m.IsOpen(x, z)) yield return (x, z);
        }

        private void Put(int slot, (int x, int z) p, int rotation = 0, bool required = false)
        {
            _ob[slot].Add(new Vector3(p.x, rotation, p.z));
            _occupied.Add(p);
            if (required) _required.Add(p);
            // What the table of kinds says closes the way for good stays closed to all placed after it.
            var kind = ObjectSlots.Get(slot);
            if (kind.Blocks is WayBlock.Cell or WayBlock.CellAndBeam) _blocked.Add(p);
            if (kind.Blocks == WayBlock.CellAndBeam)
                foreach (var c in _m.Ray(p.x, p.z, rotation, out _)) { _occupied.Add(c); _blocked.Add(c); }
        }

        private int AlongWay(int pathIndex) =>
            LevelLayout.RotationTowards(_path[pathIndex], _path[Math.Min(pathIndex + 1, N - 1)]);

        /// <summary>The free way position nearest to index <paramref name="target"/> within the range that passes the test.</summary>
        private int NearestOnWay(int target, int min, int max, Func<int, bool> ok)
        {
            for (int d = 0; d <= N; d++)
            {
                foreach (int i in (int[])[target - d, target + d])
                    if (i >= min && i <= max && i >= 0 && i < N && Free(_path[i]) && ok(i)) return i;
            }
            return -1;
        }

        /// <summary>Reachable from the entrance with everything blocked so far plus <paramref name="extra"/>.</summary>
        private int[,] Reach(IEnumerable<(int, int)>? extra = null)
        {
            var more = extra == null ? null : new HashSet<(int, int)>(extra);
            return _m.Distances(_m.Entrance, (x, z) => _blocked.Contains((x, z)) || (more?.Contains((x, z)) ?? false));
        }

        /// <summary>
        /// Whether blocking <paramref name="cells"/> keeps the end and every required object reachable;
        /// <paramref name="cutOff"/> lists the open positions that it alone would put out of reach.
        /// </summary>
        private bool CanBlock(ICollection<(int x, int z)> cells, out List<(int x, int z)> cutOff)
        {
            var before = Reach();
            var dist = Reach(cells);
            cutOff = [];
            if (dist[_m.ExitX, _m.H - 1] < 0) return false;
            foreach (var (x, z) in _required) if (dist[x, z] < 0) return false;
            var set = new HashSet<(int, int)>(cells);
            foreach (var p in OpenPositions())
                if (dist[p.x, p.z] < 0 && before[p.x, p.z] >= 0 && !set.Contains(p)) cutOff.Add(p);
            return true;
        }

        private T Pick<T>(List<T> list) => list[_rng.Next(0, list.Count)];

        // ---- kinds -----------------------------------------------------------------

        private int PlaceLocks(int pairs, bool gentle)
        {
            int placed = 0, previous = 2;
            for (int j = 0; j < pairs; j++)
            {
                int target = (int)((j + 1) / (double)(pairs + 1) * N);
                int li = NearestOnWay(target, previous + 6, N - 5, i =>
                {
                    var p = _path[i];
                    // A door in a corridor, which the way cannot go round.
                    return _m.OpenNeighbours(p.x, p.z) == 2 && _m.ShortestPath((x, z) => (x, z) == p) == null;
                });
                if (li < 0) break;

                // The key: on the way just before the lock while locks are new, later in a short side branch.
                (int x, int z) key = (-1, -1);
                if (!gentle)
                {
                    var branch = OpenPositions().Where(p => !OnPath(p) && Free(p) && _depth[p.x, p.z] is >= 2 and <= 6
                        && _attach[p.x, p.z] > previous && _attach[p.x, p.z] < li - 1).ToList();
                    var tips = branch.Where(IsTip).ToList();
                    if (tips.Count > 0) key = Pick(tips);
                    else if (branch.Count > 0) key = Pick(branch);
                }
                if (key == (-1, -1))
                {
                    int ki = NearestOnWay(Math.Max(previous + 2, li - 3 - _rng.Next(0, 4)), previous + 2, li - 2, _ => true);
                    if (ki < 0) break;
                    key = _path[ki];
                }
                else _keyDetour += 2 * _depth[key.x, key.z];

                Put(ObjectSlots.Key, key, required: true);
                Put(ObjectSlots.Lock, _path[li], AlongWay(li), required: true);
                // Keep the ground right around a door clear.
                _occupied.Add(_path[li - 1]);
                _occupied.Add(_path[li + 1]);
                previous = li;
                placed++;
            }
            return placed;
        }

        private int PlaceCheckpoints()
        {
            int placed = 0;
            for (int j = 1; j <= 2; j++)
            {
                int ci = NearestOnWay(j * N / 3, 4, N - 5, i => _m.OpenNeighbours(_path[i].x, _path[i].z) == 2);
                if (ci < 0) continue;
                Put(ObjectSlots.CheckPoint, _path[ci], AlongWay(ci), required: true);
                placed++;
            }
            return placed;
        }

        private int PlaceArrows(int count)
        {
            // Arrows point the way at the forks.
            var forks = Enumerable.Range(3, Math.Max(0, N - 6))
                .Where(i => Free(_path[i]) && _m.OpenNeighbours(_path[i].x, _path[i].z) >= 3).ToList();
            int placed = 0;
            while (placed < count && forks.Count > 0)
            {
                int i = Pick(forks);
                forks.RemoveAll(f => Math.Abs(f - i) < 6);
                Put(ObjectSlots.GroundArrow, _path[i], AlongWay(i), required: true);
                placed++;
            }
            return placed;
        }

        /// <summary>Dead ends off the way that nothing stands in yet.</summary>
        private List<(int x, int z)> FreeTips() =>
            OpenPositions().Where(p => IsTip(p) && Free(p) && !_behind.Contains(p) && !_m.IsOpening(p.x, p.z)).ToList();

        /// <summary>
        /// Free dead ends in the proposer's random order, each with the way it faces out of its dead end
        /// and the straight line from it to a wall (dead ends that would fire out of the maze are passed over).
        /// </summary>
        private IEnumerable<((int x, int z) e, int rot, List<(int x, int z)> line)> DeadEndLines()
        {
            var tips = FreeTips();
            while (tips.Count > 0)
            {
                var e = Pick(tips);
                tips.Remove(e);
                var toward = _m.Neighbours(e.x, e.z).First();
                int rot = LevelLayout.RotationTowards(e, toward);
                var line = _m.Ray(e.x, e.z, rot, out var end);
                if (end != RayEnd.Wall || line.Count == 0) continue;
                yield return (e, rot, line);
            }
        }

        private int PlaceLasers(int count, bool gentle)
        {
            // An emitter sits in a dead end and fires back out of it. While lasers are new the beam
            // stays inside the dead end; later it crosses a branch with a coin behind it.
            int placed = 0;
            if (count <= 0) return 0;
            foreach (var (e, rot, beam) in DeadEndLines())
            {
                if (beam.Any(c => OnPath(c) || _occupied.Contains(c) || _blocked.Contains(c) || _m.IsOpening(c.x, c.z))) continue;
                var cells = new List<(int x, int z)>(beam) { e };
                if (!CanBlock(cells, out var cutOff)) continue;
                var behind = cutOff.Where(p => !_behind.Contains(p)).ToList();
                if (gentle && behind.Count > 0) continue;
                (int x, int z) coin = (-1, -1);
                if (!gentle)
                {
                    var spots = behind.Where(p => Free(p)).OrderByDescending(p => _m.OpenNeighbours(p.x, p.z) == 1).ToList();
                    if (spots.Count == 0) continue;
                    coin = spots[0];
                }
                Put(ObjectSlots.Laser, e, rot);
                _behind.UnionWith(behind);
                if (coin != (-1, -1)) Put(ObjectSlots.Coin, coin);
                if (++placed >= count) break;
            }
            return placed;
        }

        private int PlacePistols(int count, bool gentle)
        {
            // A pistol sits in a dead end and fires out of it; once pistols are known it fires across the way.
            int placed = 0;
            if (count <= 0) return 0;
            foreach (var (e, rot, line) in DeadEndLines())
            {
                if (line.Any(c => _occupied.Contains(c) || _blocked.Contains(c) || _m.IsOpening(c.x, c.z))) continue;
                bool crosses = line.Any(OnPath);
                if (crosses == gentle) continue;
                if (crosses && line.Where(OnPath).Any(c => !CrossesHere(c, line))) continue;
                if (!CanBlock([e], out var cutOff) || cutOff.Count > 0) continue;
                Put(ObjectSlots.Pistol, e, rot);
                if (crosses) _waits += PistolWaitSeconds;
                foreach (var c in line) _occupied.Add(c);
                if (++placed >= count) break;
            }
            return placed;
        }

        /// <summary>
        /// The way crosses the line of fire at <paramref name="c"/> instead of running along it (a bullet
        /// flying down the corridor the ball travels would leave no gap to time), away from the openings.
        /// </summary>
        private bool CrossesHere((int x, int z) c, List<(int x, int z)> line)
        {
            int i = _pathIndex[c];
            if (i < 3 || i > N - 3) return false;
            return !line.Contains(_path[i - 1]) && !line.Contains(_path[i + 1]);
        }

        private int PlaceObstacles(int slot, int count, bool gentle)
        {
            // New obstacles wait at the ends of dead ends; later they stand at the mouth of a side
            // branch, right beside the way, where a careless turn bumps into them.
            int placed = 0;
            var spots = gentle
                ? FreeTips()
                : OpenPositions().Where(p => !OnPath(p) && _depth[p.x, p.z] == 1 && Free(p) && !_behind.Contains(p)
                    && _attach[p.x, p.z] >= 3 && _attach[p.x, p.z] <= N - 3).ToList();
            while (placed < count && spots.Count > 0)
            {
                var p = Pick(spots);
                spots.Remove(p);
                if (!CanBlock([p], out var cutOff)) continue;
                // Nothing worth having may be shut away behind it.
                if (cutOff.Any(c => _occupied.Contains(c) && !_behind.Contains(c))) continue;
                Put(slot, p);
                _behind.UnionWith(cutOff);
                placed++;
            }
            return placed;
        }

        private int PlaceTimedTiles(int count, bool gentle)
        {
            int placed = 0;
            List<(int x, int z)> spots = gentle
                ? OpenPositions().Where(p => !OnPath(p) && _depth[p.x, p.z] is >= 1 and <= 4 && Free(p) && !_behind.Contains(p)).ToList()
                : Enumerable.Range(4, Math.Max(0, N - 9)).Select(i => _path[i])
                    .Where(p => Free(p) && _m.OpenNeighbours(p.x, p.z) == 2).ToList();
            while (placed < count && spots.Count > 0)
            {
                var p = Pick(spots);
                spots.RemoveAll(q => Math.Abs(q.x - p.x) + Math.Abs(q.z - p.z) < 4);
                Put(ObjectSlots.LosaTimer, p);
                if (OnPath(p)) _waits += TileWaitSeconds;
                placed++;
            }
            return placed;
        }

        private int PlaceEnergy(int count, bool gentle)
        {
            int placed = 0;
            for (int j = 0; j < count; j++)
            {
                (int x, int z) spot = (-1, -1);
                if (!gentle)
                {
                    // A short detour in the second half of the way, where time starts to run short.
                    var near = OpenPositions().Where(p => IsTip(p) && Free(p) && !_behind.Contains(p)
                        && _depth[p.x, p.z] <= 5 && _attach[p.x, p.z] > N / 2).ToList();
                    if (near.Count > 0) spot = Pick(near);
                }
                if (spot == (-1, -1))
                {
                    int i = NearestOnWay(N / 2 + _rng.Next(0, Math.Max(1, N / 3)), N / 2, N - 4, _ => true);
                    if (i < 0) break;
                    spot = _path[i];
                }
                Put(ObjectSlots.Energy, spot);
                placed++;
            }
            return placed;
        }

        private void PlaceCoins(int count)
        {
            if (count <= 0) return;
            // Some on the way, spread along it; the rest reward a look into the dead ends.
            int onWay = (count + 1) / 2;
            for (int j = 0; j < onWay; j++)
            {
                int i = NearestOnWay((int)((j + 0.5) / onWay * N), 3, N - 4, _ => true);
                if (i >= 0) Put(ObjectSlots.Coin, _path[i]);
            }
            var reach = Reach();
            var tips = FreeTips().Where(p => reach[p.x, p.z] >= 0).ToList();
            for (int j = onWay; j < count && tips.Count > 0; j++)
            {
                var p = Pick(tips);
                tips.Remove(p);
                Put(ObjectSlots.Coin, p);
            }
        }
    }

    /// <summary>
    /// The proposer's own random numbers (splitmix64 over the inputs), kept apart from the game's
    /// shared generator, which every maze generation re-seeds.
    /// </summary>
    private sealed class Rng
    {
        private ulong _state;

        public Rng(int seed, int level, int attempt)
        {
            _state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)level << 32 ^ (ulong)(uint)attempt * 0xD1B54A32D192ED03UL);
            Step();
        }

        private ulong Step()
        {
            unchecked
            {
                _state += 0x9E3779B97F4A7C15UL;
                ulong z = _state;
                z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
                z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
                return z ^ (z >> 31);
            }
        }

        /// <summary>Whole number in [min, max).</summary>
        public int Next(int min, int max) => max <= min ? min : min + (int)(Step() % (ulong)(max - min));

        public double NextDouble() => (Step() >> 11) * (1.0 / (1UL << 53));
    }
}
