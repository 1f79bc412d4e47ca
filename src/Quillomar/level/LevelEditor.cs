using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Play;

namespace Quillomar.Level;

/// <summary>What a click on the maze does in the authoring mode.</summary>
public enum EditorTool { Place, Rotate, Remove }

/// <summary>
/// The level author's tool, beside the start-up object and the builder. It moves records between
/// the catalogue and the scene (load, save), clears the scene, grows or empties the catalogue and
/// writes it back to its file. The authoring mode adds the operations behind its controls: the
/// maze settings, placing, turning and removing objects, each reported in <see cref="status"/>.
///
/// Choices made here:
/// - Loading first removes the objects of the scene, so that loading twice never doubles them.
/// - Saving into the file checks the level and shows its problems, but saves anyway: work in
///   progress (a lock placed before its key) must not be lost, and the shipped catalogue is
///   checked again by the tests and by <c>levels check</c>.
/// - Indices outside the catalogue are refused with a message; <see cref="AddLevel"/> appends.
/// - Positions round half away from zero; a turn that rounds to 360 is stored as 0.
/// </summary>
public sealed class LevelEditor : Behaviour
{
    public const string CurrentLevelKey = SaveKeys.CurrentLevel;
    public const string CurrentStageKey = SaveKeys.CurrentStage;

    /// <summary>The level index being edited.</summary>
    public int editorLevel;
    /// <summary>Kept with the tool; nothing reads it.</summary>
    public int versionNumber;
    /// <summary>The tag of each object slot, from the level controller's templates.</summary>
    public string[] objectTags = [];

    /// <summary>Where <see cref="SaveCatalogue"/> writes; null keeps the catalogue in memory only.</summary>
    public string? catalogueFile;
    /// <summary>The last action, or why it was refused; the authoring mode shows it.</summary>
    public string status = "";
    /// <summary>The checker's findings from the last save of a level.</summary>
    public List<LevelProblem> problems = new();
    /// <summary>The index whose record the scene was last built from or saved to (-1: none).</summary>
    public int loadedLevel = -1;

    public int selectedSlot;
    public EditorTool tool = EditorTool.Place;

    /// <summary>Raised after every operation, for the interface to refresh.</summary>
    public event Action? Changed;

    public FirebaseDataManager? StartUp => GameObject.GetComponent<FirebaseDataManager>() ?? FirebaseDataManager.instance;

    public mazeManager? Builder => GameObject.GetComponent<mazeManager>() ?? StartUp?.levelReference;

    public LevelEngine? Engine => World.Find("LevelEngine")?.GetComponent<LevelEngine>();

    /// <summary>The catalogue held by the start-up object.</summary>
    public AllLevels Catalogue
    {
        get
        {
            var fdm = StartUp ?? throw new InvalidOperationException("the level editor needs the start-up object");
            fdm.allData ??= new AllLevels();
            fdm.allData.allLevels ??= [];
            return fdm.allData;
        }
    }

    public int LevelCount => Catalogue.allLevels.Length;

    public bool InCatalogue(int index) => index >= 0 && index < LevelCount;

    // ---- the operations of the tool ----------------------------------------------------------

    /// <summary>The tag list: one entry per template of the level controller.</summary>
    public string[] BuildTagList()
    {
        var templates = Engine?.mazeObjects ?? [];
        objectTags = new string[templates.Length];
        for (int k = 0; k < templates.Length; k++) objectTags[k] = templates[k]?.Tag ?? "";
        return objectTags;
    }

    /// <summary>Builds the record at <see cref="editorLevel"/> in the scene, and makes the game start there.</summary>
    public bool LoadLevelFromAllLevels()
    {
        if (!InCatalogue(editorLevel)) return Refuse(OutsideMessage("load"));
        var builder = Builder;
        if (builder == null) return Refuse("no level builder in the scene");

        PlayerPrefs.SetInt(CurrentLevelKey, editorLevel);
        PlayerPrefs.SetInt(CurrentStageKey, LevelStage.Of(editorLevel));
        if (StartUp is { } fdm) fdm.currentLevel = editorLevel;
        if (Engine is { } engine) engine.currentLevel = editorLevel;

        builder.lvlData = Catalogue.allLevels[editorLevel];
        builder.SetLoadedValues();
        Log.Info("Loaded level: " + editorLevel.ToString(CultureInfo.InvariantCulture));

        ClearObjects();
        builder.currentStage = LevelStage.Of(editorLevel);
        builder.createMaze(0, true);
        Engine?.SwitchStartTiles();
        loadedLevel = editorLevel;
        problems.Clear();
        return Done($"Loaded level {editorLevel} ({Describe(builder.lvlData)})");
    }

    /// <summary>Stores the scene's objects and the builder's settings as the record at <see cref="editorLevel"/>.</summary>
    public bool SaveLevelToAllLevels()
    {
        if (!InCatalogue(editorLevel)) return Refuse(OutsideMessage("save"));
        var builder = Builder;
        if (builder == null) return Refuse("no level builder in the scene");

        var tags = BuildTagList();
        var record = new LevelData { ob = new ObjectType[tags.Length] };
        for (int k = 0; k < tags.Length; k++)
        {
            var found = tags[k].Length == 0 ? [] : World.FindGameObjectsWithTag(tags[k]);
            var pr = new Vector3[found.Length];
            for (int i = 0; i < found.Length; i++) pr[i] = Stored(found[i].Transform);
            record.ob[k] = new ObjectType { pr = pr };
        }
        var setup = builder.mazeSetup;
        record.S = setup.seed;
        record.SX = setup.mazeWidth;
        record.SZ = setup.mazeLength;
        record.BT = setup.buildMode;
        record.MT = builder.levelTime;

        Catalogue.allLevels[editorLevel] = record;
        builder.lvlData = record;
        loadedLevel = editorLevel;
        Log.Info("Saved level: " + editorLevel.ToString(CultureInfo.InvariantCulture));
        return Done($"Saved level {editorLevel} into the catalogue ({Describe(record)})");
    }

    /// <summary>Removes every placed object (every object bearing a slot's tag).</summary>
    public void ClearObjects()
    {
        foreach (var tag in BuildTagList().Distinct())
        {
            if (tag.Length == 0) continue;
            foreach (var go in World.FindGameObjectsWithTag(tag)) World.DestroyImmediate(go);
        }
        Done("Cleared the objects");
    }

    /// <summary>Removes the objects, the wall pieces (the pads' enclosures too), the checkpoints and the floor.</summary>
    public void ClearScene()
    {
        ClearObjects();
        foreach (var go in World.FindGameObjectsWithTag(mazeManager.MazeElementTag)) World.DestroyImmediate(go);
        foreach (var go in World.FindGameObjectsWithTag(ObjectTags.CheckPoint)) World.DestroyImmediate(go);
        Builder?.deleteFloor();
        loadedLevel = -1;
        Done("Cleared the scene");
    }

    /// <summary>Empties the catalogue (no records) and the whole saved state. The interface asks first.</summary>
    public void ResetAllLevels()
    {
        if (StartUp is { } fdm) fdm.allData = new AllLevels();
        PlayerPrefs.DeleteAll();
        loadedLevel = -1;
        problems.Clear();
        Done("Reset: the catalogue is empty and the saved state is cleared (Save writes the empty catalogue)");
    }

    // ---- growing and writing the catalogue ---------------------------------------------------

    /// <summary>
    /// Appends a level with the scene's maze settings and no objects, selects it and builds it.
    /// Returns its index.
    /// </summary>
    public int AddLevel()
    {
        var builder = Builder;
        var setup = builder?.mazeSetup ?? new DefaultMazeSetup();
        var record = new LevelData
        {
            SX = Math.Clamp(setup.mazeWidth, LevelChecker.MinSX, LevelChecker.MaxSX),
            SZ = Math.Clamp(setup.mazeLength, LevelChecker.MinSZ, LevelChecker.MaxSZ),
            S = setup.seed,
            BT = Math.Clamp(setup.buildMode, LevelChecker.MinBT, LevelChecker.MaxBT),
            MT = Math.Clamp(builder?.levelTime ?? 30, LevelChecker.MinMT, LevelChecker.MaxMT),
            ob = Enumerable.Range(0, Math.Max(ObjectSlots.Count, BuildTagList().Length)).Select(_ => new ObjectType { pr = [] }).ToArray(),
        };
        var cat = Catalogue;
        cat.allLevels = [.. cat.allLevels, record];
        editorLevel = cat.allLevels.Length - 1;
        LoadLevelFromAllLevels();
        Done($"Added level {editorLevel} at the end of the catalogue ({cat.allLevels.Length} levels); Save writes it to the file");
        return editorLevel;
    }

    /// <summary>Writes the whole catalogue to <see cref="catalogueFile"/> in one step (the old file stays whole on failure).</summary>
    public bool SaveCatalogue()
    {
        if (string.IsNullOrEmpty(catalogueFile)) return Refuse("no catalogue file to write to");
        try
        {
            LevelCatalogue.Save(catalogueFile, Catalogue);
        }
        catch (LevelFileException e)
        {
            Log.Error($"saving the catalogue failed: {e.Message}");
            return Refuse($"Not written: {e.Message}");
        }
        return Done($"Wrote {LevelCount} levels to {catalogueFile}");
    }

    /// <summary>
    /// The Save control: the scene into the catalogue, the checker's findings, then the file.
    /// Problems are shown but do not stop the save.
    /// </summary>
    public bool Save()
    {
        if (!SaveLevelToAllLevels()) return false;
        problems = LevelChecker.CheckLevel(Catalogue.allLevels[editorLevel], editorLevel);
        if (!SaveCatalogue()) return false;
        string file = catalogueFile is { } f ? Path.GetFileName(f) : "the file";
        return Done(problems.Count == 0
            ? $"Saved level {editorLevel} to {file}; the checker finds nothing wrong"
            : $"Saved level {editorLevel} to {file} with {problems.Count} problem{(problems.Count == 1 ? "" : "s")} to fix:");
    }

    // ---- the maze settings --------------------------------------------------------------------

    public DefaultMazeSetup? Setup => Builder?.mazeSetup;

    /// <summary>Changes the maze size (clamped to what the checker accepts) and rebuilds.</summary>
    public void SetSize(int sx, int sz)
    {
        var s = Setup;
        if (s == null) { Refuse("no level builder in the scene"); return; }
        s.mazeWidth = Math.Clamp(sx, LevelChecker.MinSX, LevelChecker.MaxSX);
        s.mazeLength = Math.Clamp(sz, LevelChecker.MinSZ, LevelChecker.MaxSZ);
        Rebuild();
    }

    public void SetSeed(int seed)
    {
        var s = Setup;
        if (s == null) { Refuse("no level builder in the scene"); return; }
        s.seed = seed;
        Rebuild();
    }

    /// <summary>A new seed from the game's random source (it continues from the last build, so a run repeats).</summary>
    public void RandomSeed() => SetSeed(GameRandom.Range(1, 1_000_000));

    /// <summary>Steps through the four algorithms.</summary>
    public void CycleAlgorithm()
    {
        var s = Setup;
        if (s == null) { Refuse("no level builder in the scene"); return; }
        s.buildMode = (Math.Clamp(s.buildMode, 0, 3) + 1) % 4;
        Rebuild();
    }

    public void SetBaseTime(int seconds)
    {
        var b = Builder;
        if (b == null) { Refuse("no level builder in the scene"); return; }
        b.levelTime = Math.Clamp(seconds, LevelChecker.MinMT, LevelChecker.MaxMT);
        Done($"Base time {b.levelTime} s");
    }

    public static string AlgorithmName(int bt) => bt switch
    {
        MazeGenerators.Backtracker => "recursive backtracker",
        MazeGenerators.Division => "recursive division",
        MazeGenerators.Sidewinder => "sidewinder",
        _ => "binary tree",
    };

    /// <summary>
    /// Builds the maze again from the builder's settings; the objects in the scene stay where they
    /// are (the record's own objects are not placed a second time).
    /// </summary>
    public void Rebuild()
    {
        var b = Builder;
        if (b == null) { Refuse("no level builder in the scene"); return; }
        var kept = b.lvlData;
        int time = b.levelTime;
        b.lvlData = new LevelData { MT = time };
        // The look is the stage of the level in the scene (or of the selected one, or the first).
        int level = loadedLevel >= 0 ? loadedLevel : InCatalogue(editorLevel) ? editorLevel : 0;
        if (Engine is { } engine) engine.currentLevel = level;
        if (StartUp is { } fdm) fdm.currentLevel = level; // the builder takes the stage from it
        try
        {
            b.currentStage = LevelStage.Of(level);
            b.createMaze(0, true);
        }
        finally { b.lvlData = kept; }
        Engine?.SwitchStartTiles();
        int onWalls = PlacedObjects().Count(o => IsWall(Cell(o.Transform)));
        Done($"Rebuilt: {Describe(b.mazeSetup, time)}" + (onWalls > 0 ? $"; {onWalls} object{(onWalls == 1 ? " now stands" : "s now stand")} on wall pieces" : ""));
    }

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>Every placed object of the scene, by slot, in the order found.</summary>
    public List<GameObject> PlacedObjects()
    {
        var list = new List<GameObject>();
        foreach (var tag in BuildTagList().Distinct())
            if (tag.Length > 0) list.AddRange(World.FindGameObjectsWithTag(tag));
        return list;
    }

    /// <summary>The placed object standing on a whole-number position, if any.</summary>
    public GameObject? ObjectAt(int x, int z) => PlacedObjects().FirstOrDefault(o => Cell(o.Transform) == (x, z));

    /// <summary>Grid value under a position: 1 wall piece, 0 open, -1 outside the maze (or no maze built).</summary>
    public int GridAt(int x, int z)
    {
        var grid = Builder?.mazeGrid;
        if (grid == null || x < 0 || z < 0 || x >= grid.GetLength(0) || z >= grid.GetLength(1)) return -1;
        return grid[x, z];
    }

    private bool IsWall((int x, int z) c) => GridAt(c.x, c.z) == 1;

    /// <summary>Puts the slot's template at (x, 0, z), turned 0; refused on a wall piece, outside the maze or on an occupied position.</summary>
    public GameObject? PlaceObject(int slot, int x, int z)
    {
        var templates = Engine?.mazeObjects ?? [];
        if (slot < 0 || slot >= templates.Length) { Refuse($"no template for slot {slot}"); return null; }
        string kind = ObjectSlots.Get(slot).Kind;
        int g = GridAt(x, z);
        if (g == -1) { Refuse($"Not placed: ({x}, {z}) is outside the maze"); return null; }
        if (g == 1) { Refuse($"Not placed: ({x}, {z}) is a wall piece"); return null; }
        if (ObjectAt(x, z) is { } there) { Refuse($"Not placed: ({x}, {z}) already holds a {KindOf(there)}"); return null; }
        var go = World.Instantiate(templates[slot], new Vector3(x, 0, z), MathX.FromEuler(0, 0, 0));
        if (ObjectSlots.Get(slot).Placement == Placement.InOrderMet)
            go.Name = (World.FindGameObjectsWithTag(templates[slot].Tag).Length - 1).ToString(CultureInfo.InvariantCulture);
        Done($"Placed a {kind} at ({x}, {z})");
        return go;
    }

    /// <summary>Turns a placed object a quarter turn about the vertical axis.</summary>
    public bool RotateObject(GameObject go)
    {
        var stored = Stored(go.Transform);
        int turn = ((int)stored.Y + 90) % 360;
        go.Transform.Rotation = MathX.FromEuler(0, turn, 0);
        return Done($"Turned the {KindOf(go)} at ({stored.X}, {stored.Z}) to {turn}°");
    }

    public bool RemoveObject(GameObject go)
    {
        var c = Cell(go.Transform);
        string kind = KindOf(go);
        World.DestroyImmediate(go);
        return Done($"Removed the {kind} at ({c.x}, {c.z})");
    }

    /// <summary>Applies the current tool to a whole-number position of the maze.</summary>
    public bool ApplyTool(int x, int z)
    {
        switch (tool)
        {
            case EditorTool.Place:
                return PlaceObject(selectedSlot, x, z) != null;
            case EditorTool.Rotate:
                return ObjectAt(x, z) is { } r ? RotateObject(r) : Refuse($"Nothing to turn at ({x}, {z})");
            default:
                return ObjectAt(x, z) is { } d ? RemoveObject(d) : Refuse($"Nothing to remove at ({x}, {z})");
        }
    }

    /// <summary>The whole-number position under a screen point: the camera's ray meets the objects' plane (y = 0).</summary>
    public static (int x, int z)? CellAt(Camera? camera, Vector2 screenPoint, Vector2 screenSize)
    {
        if (camera == null) return null;
        var (origin, dir) = camera.ScreenPointToRay(screenPoint, screenSize);
        if (MathF.Abs(dir.Y) < 1e-5f) return null;
        float t = -origin.Y / dir.Y;
        if (t <= 0) return null;
        var p = origin + dir * t;
        return (RoundWhole(p.X), RoundWhole(p.Z));
    }

    /// <summary>A click on the maze at a screen point, with the current tool.</summary>
    public bool ClickAt(Vector2 screenPoint)
    {
        var cell = CellAt(Camera.main, screenPoint, World.ScreenSize);
        return cell is { } c ? ApplyTool(c.x, c.z) : Refuse("That point is not on the floor");
    }

    public void SelectSlot(int slot)
    {
        selectedSlot = Math.Clamp(slot, 0, Math.Max(0, (Engine?.mazeObjects.Length ?? ObjectSlots.Count) - 1));
        tool = EditorTool.Place;
        Done($"Placing: {ObjectSlots.Get(selectedSlot).Kind}");
    }

    public void SelectTool(EditorTool t)
    {
        tool = t;
        Done(t switch
        {
            EditorTool.Rotate => "Turning: click an object to turn it 90°",
            EditorTool.Remove => "Removing: click an object to delete it",
            _ => $"Placing: {ObjectSlots.Get(selectedSlot).Kind}",
        });
    }

    /// <summary>Moves the selected index by <paramref name="step"/>, staying inside the catalogue; Load builds it.</summary>
    public void StepLevel(int step)
    {
        int count = LevelCount;
        if (count == 0) { Refuse("The catalogue is empty: Add level appends one"); return; }
        int next = Math.Clamp(Math.Clamp(editorLevel, 0, count - 1) + step, 0, count - 1);
        if (next == editorLevel) { Refuse(step < 0 ? "Already at the first level" : "Already at the last level: Add level appends one"); return; }
        editorLevel = next;
        Done(next == loadedLevel
            ? $"Level {next} selected (it is the one in the scene)"
            : $"Level {next} selected: Load builds it, Save writes the scene there");
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>How an object is stored: (x, turn about y, z), each rounded to a whole number.</summary>
    public static Vector3 Stored(Transform t)
    {
        var p = t.Position;
        float yaw = MathX.ToEuler(t.Rotation).Y;
        int turn = ((RoundWhole(yaw) % 360) + 360) % 360;
        return new Vector3(RoundWhole(p.X), turn, RoundWhole(p.Z));
    }

    public static int RoundWhole(float f) => (int)MathF.Round(f, MidpointRounding.AwayFromZero);

    private static (int x, int z) Cell(Transform t) => (RoundWhole(t.Position.X), RoundWhole(t.Position.Z));

    private string KindOf(GameObject go)
    {
        var tags = objectTags.Length > 0 ? objectTags : BuildTagList();
        int k = Array.IndexOf(tags, go.Tag);
        return k >= 0 ? ObjectSlots.Get(k).Kind : go.Name;
    }

    private string OutsideMessage(string what) => LevelCount == 0
        ? $"Cannot {what} level {editorLevel}: the catalogue is empty (Add level appends one)"
        : $"Cannot {what} level {editorLevel}: the catalogue holds levels 0 to {LevelCount - 1} (Add level appends one)";

    private static string Describe(LevelData? l) => l == null ? "no record"
        : $"{l.SX}×{l.SZ}, seed {l.S}, {AlgorithmName(l.BT)}, {l.MT} s";

    private static string Describe(DefaultMazeSetup s, int time) =>
        $"{s.mazeWidth}×{s.mazeLength}, seed {s.seed}, {AlgorithmName(s.buildMode)}, {time} s";

    private bool Done(string message)
    {
        status = message;
        Changed?.Invoke();
        return true;
    }

    private bool Refuse(string message)
    {
        status = message;
        Log.Info("editor: " + message);
        Changed?.Invoke();
        return false;
    }
}
