using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;

namespace Quillomar.Level;

/// <summary>
/// A test bench: when its scene starts it builds one record with its own templates, so a maze and
/// a set of objects can be tried without the catalogue or the start-up object.
///
/// The bench places its record's objects exactly once: the builder is handed, for the length of
/// the build, a record with the bench's base time and no objects, so it does not place a second
/// set from whatever record it holds. Repeating the build removes the objects of the previous one.
/// </summary>
public sealed class LevelController : Behaviour
{
    public int buildType;
    public int seed;
    public int sizeX;
    public int sizeZ;
    /// <summary>One template per object slot.</summary>
    public Template?[] itemTypes = [];
    /// <summary>The record whose objects are placed.</summary>
    public LevelData? lvlData;
    /// <summary>Not read.</summary>
    public int currentLevel;
    /// <summary>Not read.</summary>
    public int maxTime = 20;
    /// <summary>Not read.</summary>
    public Material[] stage2Materials = [];

    /// <summary>The builder to run; by default the one on this object, else the one on "CurrentLevel".</summary>
    public mazeManager? builder;

    private readonly List<GameObject> _placed = new();

    /// <summary>What the last build placed, in order.</summary>
    public IReadOnlyList<GameObject> Placed => _placed;

    protected override void Start() => BuildLevel();

    /// <summary>Clears the saved state, places the record's objects, sets the builder up and builds the maze.</summary>
    public void BuildLevel()
    {
        // The bench starts from a clean saved state.
        PlayerPrefs.DeleteAll();

        foreach (var go in _placed)
            if (!go.IsDestroyed) World.DestroyImmediate(go);
        _placed.Clear();

        // The record's objects, with the bench's own templates.
        var slots = lvlData?.ob;
        if (slots != null)
        {
            for (int k = 0; k < slots.Length; k++)
            {
                var pr = slots[k]?.pr;
                if (pr == null || pr.Length == 0) continue;
                var template = k < itemTypes.Length ? itemTypes[k] : null;
                if (template == null)
                {
                    Log.Warn($"test bench: slot {k} has {pr.Length} positions but no template");
                    continue;
                }
                foreach (var p in pr)
                    _placed.Add(World.Instantiate(template, new Vector3(p.X, 0, p.Z), MathX.FromEuler(0, p.Y, 0)));
            }
        }

        // The builder's setup.
        var b = builder ??= GameObject.GetComponent<mazeManager>() ?? World.Find("CurrentLevel")?.GetComponent<mazeManager>();
        if (b == null)
        {
            Log.Warn("test bench: no level builder to run");
            return;
        }
        b.mazeSetup.mazeWidth = sizeX;
        b.mazeSetup.mazeLength = sizeZ;
        b.mazeSetup.seed = seed;
        b.mazeSetup.buildMode = buildType;

        // The build, with the objects already placed.
        var kept = b.lvlData;
        b.lvlData = new LevelData { MT = lvlData?.MT ?? kept?.MT ?? 0 };
        try { b.createMaze(0, true); }
        finally { b.lvlData = kept; }
    }
}
