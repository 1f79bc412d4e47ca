using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Play;

namespace Quillomar.Level;

/// <summary>
/// The level builder. It lives on the start-up object and survives scene changes with it; the
/// level scene asks it to build the selected record: the record's objects, the time limit, the maze
/// grid from the seed, the floor slab and one wall piece per wall position.
/// </summary>
public sealed class mazeManager : Behaviour
{
    public const string MazeElementTag = "mazeElement";
    public const string FloorTag = "floor";
    /// <summary>The slot whose instances are named after their place in the slot's list.</summary>
    public const int NamedSlot = ObjectSlots.CheckPoint;
    public const int BonusFillerSlot = ObjectSlots.BonusFiller;
    public const int CoinSlot = ObjectSlots.Coin;
    /// <summary>Positions across and along the bonus room, walls included.</summary>
    public const int BonusWidth = 7, BonusLength = 15;

    public int levelTime;
    public LevelData? lvlData;
    public DefaultMazeSetup mazeSetup = new();
    public int mWidth, mHeight;
    public int[,]? mazeGrid;
    public int currentStage;
    public bool makeEntrance = true, makeExit = true;
    public List<Vector2> solutionPath = new();
    public BaseGenerator? generator;
    public LevelEngine? lvlEngine;

    protected override void Start()
    {
        // Surviving scene changes comes with the start-up object this builder sits on.
        var fdm = FirebaseDataManager.instance;
        if (fdm != null) currentStage = LevelStage.Of(fdm.currentLevel);
    }

    /// <summary>Copies the record's size, seed and algorithm into the setup.</summary>
    public void SetLoadedValues()
    {
        if (lvlData == null) return;
        mazeSetup.mazeWidth = lvlData.SX;
        mazeSetup.mazeLength = lvlData.SZ;
        mazeSetup.seed = lvlData.S;
        mazeSetup.buildMode = lvlData.BT;
    }

    /// <summary>
    /// Builds the level from <see cref="lvlData"/> and <see cref="mazeSetup"/>. Both arguments are
    /// kept for the callers' sake: the algorithm always comes from the setup.
    /// </summary>
    public void createMaze(int algorithm, bool standardConfig)
    {
        _ = algorithm;
        _ = standardConfig;
        // Objects first: whatever they draw when created happens before the generator re-seeds,
        // so it cannot change the maze.
        GenerateLevelObjects();

        var s = mazeSetup;
        mWidth = 2 * s.mazeWidth + 1;
        mHeight = 2 * s.mazeLength + 1;
        if (s.buildMode is < MazeGenerators.BinaryTree or > MazeGenerators.Sidewinder) s.buildMode = 0;
        generator = MazeGenerators.Create(s.buildMode);
        generator.setParameters(s.mazeWidth, s.mazeLength, s.mazeHeight, s.seed, s.wallWidth, s.tileSize, makeEntrance, makeExit);
        mazeGrid = generator.createMaze();

        deleteFloor();
        addFloor();
        displayMazeCubes();
    }

    /// <summary>Places the record's objects and sets the attempt's time limit.</summary>
    public void GenerateLevelObjects()
    {
        var fdm = FirebaseDataManager.instance;
        if (fdm != null)
        {
            ClearLaserSounds();
            currentStage = LevelStage.Of(fdm.currentLevel);
        }
        var data = lvlData;
        levelTime = data?.MT ?? 0;
        lvlEngine = World.Find("LevelEngine")?.GetComponent<LevelEngine>();

        // The maze of the day gives every player the same clock: its base time, no skill or tuning on top.
        if (fdm?.daily != null && lvlEngine != null) lvlEngine.timeLimit = levelTime;
        else if (fdm != null && lvlEngine != null)
        {
            int skill = PlayerPrefs.GetInt(SaveKeys.SkillLevel);
            lvlEngine.timeLimit = DifficultyManager.TimeLimit(levelTime, fdm.stats[0], skill);
        }

        var slots = data?.ob;
        if (slots != null)
        {
            var templates = lvlEngine?.mazeObjects ?? [];
            for (int k = 0; k < slots.Length; k++)
            {
                var pr = slots[k]?.pr;
                if (pr == null || pr.Length == 0) continue;
                if (k >= templates.Length || templates[k] == null)
                {
                    Log.Warn($"level object slot {k} has {pr.Length} positions but no template; nothing placed");
                    continue;
                }
                for (int i = 0; i < pr.Length; i++)
                {
                    var p = pr[i];
                    var go = World.Instantiate(templates[k], new Vector3(p.X, 0, p.Z), MathX.FromEuler(0, p.Y, 0));
                    if (ObjectSlots.Get(k).Placement == Placement.InOrderMet) go.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }

        if (fdm != null) ApplyLaserSounds();
    }

    /// <summary>Removes every floor slab of an earlier build.</summary>
    public void deleteFloor()
    {
        foreach (var go in World.FindGameObjectsWithTag(FloorTag)) World.DestroyImmediate(go);
    }

    /// <summary>Lays the stage's floor slab under the grid, 5 units wider on each side and 10 longer at each end.</summary>
    public void addFloor()
    {
        var stage = Stage();
        if (stage?.floor == null)
        {
            Log.Warn($"stage {currentStage} has no floor template");
            return;
        }
        var s = mazeSetup;
        float fx = s.wallWidth * (s.mazeWidth + 1) + s.tileSize * s.mazeWidth;
        float fz = s.wallWidth * (s.mazeLength + 1) + s.tileSize * s.mazeLength;
        var floor = World.Instantiate(stage.floor);
        floor.Transform.LocalScale = new Vector3(fx + 10, 0.01f, fz + 20);
        floor.Transform.LocalPosition = new Vector3(fx / 2 - s.wallWidth / 2, 0.01f - s.mazeHeight / 2, fz / 2 - s.wallWidth / 2);
        var mat = floor.GetComponentInChildren<MeshRenderer>()?.Material;
        if (mat != null) mat.Tiling = new Vector2(fx + 10, fz + 20); // the stage's shared floor material
        floor.Name = FloorTag;
        floor.Tag = FloorTag;
        if (mat != null) AddGround(floor, mat, fx + 10, fz + 20);
    }

    /// <summary>How far the ground runs on past the slab on every side, in whole units.</summary>
    public const int GroundMargin = 60;

    /// <summary>
    /// The stage's ground on past the slab, a hair below it, so that a wide window (or full screen)
    /// sees the world to its edges and not where it ends. A child of the slab, it goes with it; whole
    /// units of margin keep its texture in step with the slab's, so no seam shows.
    /// </summary>
    private static void AddGround(GameObject floor, Engine.Rendering.Material slabLook, float sx, float sz)
    {
        var slab = floor.GetComponent<MeshRenderer>();
        if (slab?.Mesh == null) return;
        var look = slabLook.Clone();
        look.Tiling = new Vector2(sx + 2 * GroundMargin, sz + 2 * GroundMargin);
        var ground = floor.CreateChild("Ground");
        ground.Transform.LocalScale = new Vector3((sx + 2 * GroundMargin) / sx, 1f, (sz + 2 * GroundMargin) / sz);
        // The slab is 0.01 thick: its top is half of it above its centre; the ground's lies below that.
        ground.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        ground.AddComponent(new MeshRenderer(slab.Mesh, look));
    }

    /// <summary>Puts a wall piece on every wall position of the grid (after removing an earlier set).</summary>
    public void displayMazeCubes()
    {
        foreach (var go in World.FindGameObjectsWithTag(MazeElementTag)) World.DestroyImmediate(go);
        var grid = mazeGrid;
        var stage = Stage();
        if (grid == null || stage == null) return;
        var variants = stage.walls;
        int n = variants.Length;
        if (n == 0)
        {
            Log.Warn($"stage {currentStage} has no wall templates");
            return;
        }
        var s = mazeSetup;
        float step = (s.tileSize + s.wallWidth) / 2;
        var upright = MathX.FromEuler(-90, 0, 0);
        int w = Math.Min(mWidth, grid.GetLength(0)), h = Math.Min(mHeight, grid.GetLength(1));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int z = 0; z < h; z++)
        {
            float sz = (z & 1) == 1 ? s.tileSize : s.wallWidth;
            for (int x = 0; x < w; x++)
            {
                if (grid[x, z] != 1) continue;
                int v = GameRandom.Range(0, n);
                var piece = World.Instantiate(variants[v], new Vector3(step * x, 0, step * z), upright);
                piece.Transform.LocalScale = new Vector3((x & 1) == 1 ? s.tileSize : s.wallWidth, s.mazeHeight, sz);
                piece.Name = string.Concat("mazeElement-", x.ToString(inv), "-", z.ToString(inv));
                if (stage.randomRotation)
                {
                    int r = GameRandom.Range(0, 4);
                    piece.Transform.Rotation = MathX.FromEuler(-90, 90 * r, 0);
                }
            }
        }
    }

    /// <summary>
    /// The fixed bonus room of 7 × 15 positions: walls round it with an opening at each end, coins
    /// in six cells and the filler object everywhere else. It does not read the record.
    /// </summary>
    public void CreateBonusLevel()
    {
        lvlEngine = World.Find("LevelEngine")?.GetComponent<LevelEngine>();
        if (lvlEngine != null) lvlEngine.isBonusLevel = true;
        var stage = Stage();
        if (stage == null) return;

        if (stage.floor != null)
        {
            var floor = World.Instantiate(stage.floor, new Vector3(3, -0.5f, 7), Quaternion.Identity);
            floor.Transform.LocalScale = new Vector3(7, 0.1f, 15);
            var mr = floor.GetComponentInChildren<MeshRenderer>();
            if (mr?.Material != null) mr.Material = mr.Material.Clone(); // its own copy: the stage's stays as it is
            if (mr?.Material != null) mr.Material.Tiling = new Vector2(7, 15);
        }

        var walls = stage.walls;
        int n = walls.Length;
        var objects = lvlEngine?.mazeObjects ?? [];
        Template? filler = objects.Length > BonusFillerSlot ? objects[BonusFillerSlot] : null;
        Template? coin = objects.Length > CoinSlot ? objects[CoinSlot] : null;
        int middle = BonusWidth / 2;
        for (int i = 0; i < BonusWidth; i++)
        {
            for (int j = 0; j < BonusLength; j++)
            {
                // Side walls; end walls open in the middle; coins in the odd columns of rows 5 and 10.
                Template? t;
                if (i == 0 || i == BonusWidth - 1) t = n > 0 ? walls[GameRandom.Range(0, n)] : null;
                else if (j == 0 || j == BonusLength - 1) t = i == middle ? null : n > 0 ? walls[GameRandom.Range(0, n)] : null;
                else t = (i & 1) == 1 && (j == 5 || j == 10) ? coin : filler;
                if (t != null) World.Instantiate(t, new Vector3(i, 0, j), Quaternion.Identity);
            }
        }

        Move(BaseGenerator.StartPath, new Vector3(3, 0, -2));
        Move(BaseGenerator.PlayerPath, new Vector3(3, 0, -2));
        Move(BaseGenerator.EndPath, new Vector3(3, 0, 16));
    }

    private void Move(string path, Vector3 p)
    {
        var go = World.Find(path);
        if (go != null) go.Transform.Position = p;
    }

    private StageRefsHolder? Stage()
    {
        lvlEngine ??= World.Find("LevelEngine")?.GetComponent<LevelEngine>();
        var stages = lvlEngine?.stagesData;
        if (stages == null || stages.Length == 0) return null;
        if (currentStage < 0 || currentStage >= stages.Length)
        {
            Log.Warn($"no look for stage {currentStage}; using the last one");
            return stages[Math.Clamp(currentStage, 0, stages.Length - 1)];
        }
        return stages[currentStage];
    }

    // ---- laser sounds -----------------------------------------------------------------------
    // The settings keep a list of the level's laser hums so the sound volume reaches them. The
    // list and its operations belong to the settings and the laser emitters, which come later;
    // these are the three places the build touches it.

    /// <summary>Empties the settings' laser-sound list before a build.</summary>
    private static void ClearLaserSounds() => Services.Settings_Controller.instance?.laserSounds.Clear();

    /// <summary>Has the settings record the listed sounds' volumes and apply the sound volume to them.</summary>
    private static void ApplyLaserSounds()
    {
        var settings = Services.Settings_Controller.instance;
        if (settings == null) return;
        settings.SaveLasersVolume();
        settings.SetLaserSounds();
    }
}
