using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>
/// The build functions of the placed-object templates of the level scene (the table of kinds,
/// <see cref="Level.ObjectSlots"/>, names each kind's). Each gives the collider its kind needs; the
/// look says at a glance what it is.
/// Objects stand at (x, 0, z): y = 0 is the middle of a wall piece and the floor's top lies at
/// <see cref="FloorTop"/>. Every template fits a one-unit corridor.
/// </summary>
public static class LevelTemplates
{
    /// <summary>Height of the floor slab's top face (the slab is centred at 0.01 − ½ and 0.01 thick).</summary>
    public const float FloorTop = -0.485f;

    // Materials are shared by every instance of a kind: one batch per part, however many are placed.
    private static readonly Material Gold = new(Color.FromHex("#FFC83D"), name: "gold");
    private static readonly Material GoldDark = new(Color.FromHex("#D89A1C"), name: "gold-dark");
    private static readonly Material Hole = new(Color.FromHex("#2A1C08"), name: "keyhole");
    private static readonly Material DoorWood = new(Color.White, TextureFactory.Stripes(64, Color.FromHex("#A8432F"), Color.FromHex("#8E3524"), 3), "door");
    private static readonly Material Iron = new(Color.FromHex("#4A4F57"), name: "iron");
    private static readonly Material Cyan = new(Color.FromHex("#3FE3FF"), name: "cyan");
    private static readonly Material CyanGlow = new(Color.FromHex("#3FE3FF").WithAlpha(0.35f), TextureFactory.RadialDisc(64, Color.White, Color.White.WithAlpha(0), 1f), "cyan-glow") { Unlit = true, Transparent = true };
    private static readonly Material White = new(Color.FromHex("#F4F6F8"), name: "white");
    private static readonly Material ArrowDim = new(Color.FromHex("#8C7A3A"), name: "arrow");
    private static readonly Material HintBubble = new(Color.FromHex("#FFFFFF"), name: "hint-bubble") { Unlit = true };
    private static readonly Material HintCross = new(Color.FromHex("#E5484D"), name: "hint-cross") { Unlit = true };

    /// <summary>
    /// The lit look of a floor arrow, given to its child 0 when the ball runs over it: a glowing yellow
    /// with a brighter core.
    /// </summary>
    public static readonly Sprite ArrowOnSprite = new(TextureFactory.RadialDisc(32, Color.FromHex("#FFF7B0"), Color.FromHex("#FFD21F"), 1f), "arrow-on");
    private static readonly Material ArrowPlate = new(Color.FromHex("#2E3440"), name: "arrow-plate");
    private static readonly Material DarkMetal = new(Color.White, TextureFactory.Noise(64, Color.FromHex("#30343B"), Color.FromHex("#1C1F24"), seed: 51, cells: 6), "dark-metal");
    private static readonly Material Post = new(Color.FromHex("#E8E2D0"), name: "post");
    private static readonly Material Flag = new(Color.FromHex("#E0E4EA"), name: "flag");
    private static readonly Material CheckRing = new(Color.FromHex("#5AD1FF"), name: "check-ring") { Unlit = true };
    // Obstacles are heavy dark iron: plates with seams, a hot red band where they hurt.
    private static readonly Material Hazard = new(Color.White, TextureFactory.Tiles(64, Color.FromHex("#3B3F46"), Color.FromHex("#1A1C20"), seed: 91, tilesPerSide: 2, variation: 0.08f, groutWidth: 3), "hazard");
    private static readonly Material DangerGlow = new(Color.FromHex("#FF3B1F"), name: "danger-glow") { Unlit = true };
    private static readonly Material DangerBase = new(Color.FromHex("#7A1616"), name: "danger");
    private static readonly Material Spike = new(Color.FromHex("#D9DDE3"), name: "spike");
    private static readonly Material Crate = new(Color.White, TextureFactory.Tiles(64, Color.FromHex("#4A4E56"), Color.FromHex("#23262B"), seed: 77, tilesPerSide: 2, variation: 0.1f, groutWidth: 3), "crate");

    /// <summary>A four-sided pyramid with its base (side 1) at y = −½ and its tip at y = +½.</summary>
    public static readonly Mesh Pyramid = BuildPyramid();

    /// <summary>The templates in slot order, one per kind of the table.</summary>
    public static Template[] Create() => Level.ObjectSlots.Table.Select(k => k.Template()).ToArray();

    // ---- pickups ------------------------------------------------------------------------------

    // A gold key lying on its side, hovering and turning: bow with a hole, shaft and two teeth.
    internal static void BuildKey(GameObject go)
    {
        Trigger(go, new Vector3(0.6f, 1, 0.6f));
        var pop = PopPart(go, "KeyOut", -0.12f);
        var spin = pop.CreateChild("Model");
        spin.AddComponent(new Spinner { speed = 90 });
        spin.AddComponent(new Bobber { height = 0.06f });
        var key = spin.CreateChild("Key");
        key.Transform.LocalRotation = MathX.FromEuler(-25, 0, 0); // lies almost flat, tipped towards the camera
        key.Transform.LocalScale = new Vector3(1.9f);
        Part(key, "Bow", Mesh.Cylinder, Gold, new Vector3(0, 0, -0.17f), new Vector3(0.3f, 0.03f, 0.3f));
        Part(key, "Hole", Mesh.Cylinder, Hole, new Vector3(0, 0, -0.17f), new Vector3(0.12f, 0.035f, 0.12f));
        Part(key, "Shaft", Mesh.Cube, Gold, new Vector3(0, 0, 0.08f), new Vector3(0.08f, 0.06f, 0.36f));
        Part(key, "Tooth1", Mesh.Cube, GoldDark, new Vector3(0.07f, 0, 0.2f), new Vector3(0.08f, 0.06f, 0.05f));
        Part(key, "Tooth2", Mesh.Cube, GoldDark, new Vector3(0.07f, 0, 0.1f), new Vector3(0.06f, 0.06f, 0.05f));
    }

    // A gold coin standing on its edge, spinning above a faint glow.
    internal static void BuildCoin(GameObject go)
    {
        Trigger(go, new Vector3(0.6f, 1, 0.6f));
        var pop = PopPart(go, "ItemScaleOut", -0.12f);
        var spin = pop.CreateChild("Model");
        spin.AddComponent(new Spinner { speed = 160 });
        spin.AddComponent(new Bobber { height = 0.05f });
        var rot = MathX.FromEuler(90, 0, 0);
        Part(spin, "Disc", Mesh.Cylinder, Gold, Vector3.Zero, new Vector3(0.52f, 0.04f, 0.52f), rot);
        Part(spin, "Face", Mesh.Cylinder, GoldDark, Vector3.Zero, new Vector3(0.36f, 0.05f, 0.36f), rot);
        Part(spin, "Mark", Mesh.Cube, Gold, Vector3.Zero, new Vector3(0.07f, 0.2f, 0.1f));
        Part(pop, "Glow", Mesh.Quad, GoldGlow, new Vector3(0, FloorTop + 0.01f + 0.12f, 0), new Vector3(0.8f, 0.8f, 1), MathX.FromEuler(90, 0, 0));
    }

    private static readonly Material GoldGlow = new(Color.FromHex("#FFD75E").WithAlpha(0.45f), TextureFactory.RadialDisc(64, Color.White, Color.White.WithAlpha(0), 1f), "gold-glow") { Unlit = true, Transparent = true };

    // A cyan energy capsule with a white band, tilted and turning over a cyan glow.
    internal static void BuildEnergy(GameObject go)
    {
        Trigger(go, new Vector3(0.6f, 1, 0.6f));
        var pop = PopPart(go, "EnergyOut", -0.15f);
        var spin = pop.CreateChild("Model");
        spin.AddComponent(new Spinner { speed = 120 });
        spin.AddComponent(new Bobber { height = 0.06f });
        var tilt = MathX.FromEuler(0, 0, 60);
        Part(spin, "Capsule", Mesh.Capsule, Cyan, Vector3.Zero, new Vector3(0.3f, 0.27f, 0.3f), tilt);
        Part(spin, "Band", Mesh.Cylinder, White, Vector3.Zero, new Vector3(0.32f, 0.04f, 0.32f), tilt);
        Part(pop, "Glow", Mesh.Quad, CyanGlow, new Vector3(0, FloorTop + 0.01f + 0.15f, 0), new Vector3(0.9f, 0.9f, 1), MathX.FromEuler(90, 0, 0));
    }

    // A flat plate on the floor with two chevrons pointing along the object's forward (+z).
    internal static void BuildArrow(GameObject go)
    {
        Trigger(go, new Vector3(0.9f, 1, 0.9f));
        // Child 0 is the part that lights up when the ball runs over it.
        var arrow = go.CreateChild("Arrow", new Vector3(0, FloorTop + 0.025f, 0));
        for (int i = 0; i < 2; i++)
        {
            float z = -0.14f + i * 0.26f;
            Part(arrow, "ChevronL" + i, Mesh.Cube, ArrowDim, new Vector3(-0.11f, 0, z), new Vector3(0.09f, 0.02f, 0.34f), MathX.FromEuler(0, 45, 0));
            Part(arrow, "ChevronR" + i, Mesh.Cube, ArrowDim, new Vector3(0.11f, 0, z), new Vector3(0.09f, 0.02f, 0.34f), MathX.FromEuler(0, -45, 0));
        }
        Part(go, "Plate", Mesh.Cube, ArrowPlate, new Vector3(0, FloorTop + 0.01f, 0), new Vector3(0.86f, 0.02f, 0.86f));
    }

    // A flag on a post over a light ring; the flag changes colour when the checkpoint is taken.
    internal static void BuildCheckPoint(GameObject go)
    {
        Trigger(go, new Vector3(0.9f, 1, 0.9f));
        Part(go, "Ring", Mesh.Cylinder, CheckRing, new Vector3(0, FloorTop + 0.01f, 0), new Vector3(0.8f, 0.008f, 0.8f));
        Part(go, "Pad", Mesh.Cylinder, Post, new Vector3(0, FloorTop + 0.02f, 0), new Vector3(0.64f, 0.01f, 0.64f));
        Part(go, "Post", Mesh.Cylinder, Post, new Vector3(-0.15f, FloorTop + 0.45f, 0), new Vector3(0.07f, 0.45f, 0.07f));
        Part(go, "Knob", Mesh.Sphere, Gold, new Vector3(-0.15f, FloorTop + 0.92f, 0), new Vector3(0.11f, 0.11f, 0.11f));
        Part(go, "Flag", Mesh.Cube, Flag, new Vector3(0.07f, FloorTop + 0.74f, 0), new Vector3(0.42f, 0.28f, 0.03f));
    }

    // ---- things in the way -----------------------------------------------------------------------

    // A door that fills its corridor: a slab with iron bands and a gold keyhole plate on top and on both faces.
    internal static void BuildLock(GameObject go)
    {
        Solid(go, new Vector3(1, 1, 0.5f));
        // The clip folds the door away and switches the lock off, which removes its collider.
        var anim = go.AddComponent<Engine.Animation.Animation>();
        anim.AddClip(StandardClips.LockOut());
        // As tall as the walls beside it, so it reads as the corridor shut and hides no more of the way beyond.
        var door = go.CreateChild("Door", new Vector3(0, -0.5f + StageLooks.WallHeight / 2, 0));
        door.Transform.LocalScale = new Vector3(1, StageLooks.WallHeight, 1);
        Part(door, "Slab", Mesh.Cube, DoorWood, Vector3.Zero, new Vector3(0.98f, 0.98f, 0.42f));
        Part(door, "BandTop", Mesh.Cube, Iron, new Vector3(0, 0.3f, 0), new Vector3(1f, 0.08f, 0.46f));
        Part(door, "BandLow", Mesh.Cube, Iron, new Vector3(0, -0.3f, 0), new Vector3(1f, 0.08f, 0.46f));
        Part(door, "TopPlate", Mesh.Cylinder, Gold, new Vector3(0, 0.5f, 0), new Vector3(0.34f, 0.02f, 0.34f));
        Part(door, "TopHole", Mesh.Cube, Hole, new Vector3(0, 0.52f, -0.03f), new Vector3(0.07f, 0.02f, 0.16f));
        Part(door, "TopHoleRound", Mesh.Cylinder, Hole, new Vector3(0, 0.52f, 0.05f), new Vector3(0.12f, 0.011f, 0.12f));
        foreach (int side in new[] { -1, 1 })
        {
            var face = MathX.FromEuler(90, 0, 0);
            Part(door, "Plate" + side, Mesh.Cylinder, Gold, new Vector3(0, 0.05f, side * 0.22f), new Vector3(0.26f, 0.02f, 0.26f), face);
            Part(door, "Hole" + side, Mesh.Cube, Hole, new Vector3(0, 0.0f, side * 0.235f), new Vector3(0.06f, 0.14f, 0.02f));
            Part(door, "HoleRound" + side, Mesh.Cylinder, Hole, new Vector3(0, 0.08f, side * 0.235f), new Vector3(0.1f, 0.012f, 0.1f), face);
        }
        // Child 1: a dark sill the door stands on.
        Part(go, "Sill", Mesh.Cube, Iron, new Vector3(0, FloorTop + 0.01f, 0), new Vector3(1f, 0.02f, 0.5f));
        // Child 2: the sign that a key is needed, shown for a moment when the ball bumps the door
        // without one: a white bubble above the door with a key struck through.
        var hint = go.CreateChild("KeyHint", new Vector3(0, 0.95f, -0.1f));
        hint.Transform.LocalRotation = MathX.FromEuler(-22, 0, 0); // faces the camera, which looks down from behind
        Part(hint, "Bubble", Mesh.Cylinder, HintBubble, Vector3.Zero, new Vector3(0.62f, 0.02f, 0.62f));
        Part(hint, "Bow", Mesh.Cylinder, Gold, new Vector3(-0.11f, 0.02f, 0), new Vector3(0.16f, 0.02f, 0.16f));
        Part(hint, "Shaft", Mesh.Cube, Gold, new Vector3(0.06f, 0.02f, 0), new Vector3(0.24f, 0.02f, 0.05f));
        Part(hint, "Tooth", Mesh.Cube, GoldDark, new Vector3(0.14f, 0.02f, -0.04f), new Vector3(0.04f, 0.02f, 0.06f));
        Part(hint, "Cross", Mesh.Cube, HintCross, new Vector3(0, 0.035f, 0), new Vector3(0.5f, 0.02f, 0.06f), MathX.FromEuler(0, 45, 0));
        var pulse = hint.AddComponent<Engine.Animation.Animation>();
        pulse.clip = StandardClips.Pulse("HintPulse", 0.12f, 0.6f);
        pulse.playAutomatically = true;
        hint.SetActive(false);
    }

    // A low iron block bristling with steel spikes over a red-hot plate: it hurts to touch.
    internal static void BuildSpikes(GameObject go)
    {
        Solid(go, new Vector3(0.8f, 1, 0.8f));
        Part(go, "Base", Mesh.Cube, Hazard, new Vector3(0, FloorTop + 0.15f, 0), new Vector3(0.8f, 0.3f, 0.8f));
        Part(go, "Top", Mesh.Cube, DangerBase, new Vector3(0, FloorTop + 0.32f, 0), new Vector3(0.74f, 0.04f, 0.74f));
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                float h = i == 0 && j == 0 ? 0.5f : 0.34f;
                Part(go, $"Spike{i + 1}{j + 1}", Pyramid, Spike, new Vector3(i * 0.24f, FloorTop + 0.34f + h / 2, j * 0.24f), new Vector3(0.18f, h, 0.18f));
            }
    }

    // A heavy block of iron plates with a glowing red band and rivets: nothing to push against lightly.
    internal static void BuildBlock(GameObject go)
    {
        Solid(go, new Vector3(0.9f, 1, 0.9f));
        Part(go, "Crate", Mesh.Cube, Crate, new Vector3(0, FloorTop + 0.42f, 0), new Vector3(0.84f, 0.84f, 0.84f));
        Part(go, "Band", Mesh.Cube, DangerGlow, new Vector3(0, FloorTop + 0.5f, 0), new Vector3(0.86f, 0.07f, 0.86f));
        Part(go, "Rim", Mesh.Cube, Hazard, new Vector3(0, FloorTop + 0.86f, 0), new Vector3(0.9f, 0.06f, 0.9f));
        Part(go, "Foot", Mesh.Cube, Hazard, new Vector3(0, FloorTop + 0.04f, 0), new Vector3(0.9f, 0.08f, 0.9f));
        foreach (var (x, z) in new[] { (-0.36f, -0.36f), (0.36f, -0.36f), (-0.36f, 0.36f), (0.36f, 0.36f) })
            Part(go, $"Rivet{(x > 0 ? 1 : 0)}{(z > 0 ? 1 : 0)}", Mesh.Sphere, Spike, new Vector3(x, FloorTop + 0.9f, z), new Vector3(0.09f));
    }

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>
    /// A pickup's child 0: everything it shows, with the clip it pops out with when collected. The glow
    /// on the floor goes out as the pop starts.
    /// </summary>
    private static GameObject PopPart(GameObject go, string clip, float height)
    {
        var pop = go.CreateChild("Pop", new Vector3(0, height, 0));
        var c = clip == "ItemScaleOut" ? StandardClips.ItemScaleOut() : StandardClips.RiseAndPop(clip);
        c.Add(new ActiveTrack("Glow", Engine.Animation.Key.At(0f, false)) { Optional = true });
        pop.AddComponent<Engine.Animation.Animation>().AddClip(c);
        return pop;
    }

    internal static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Quaternion? rot = null)
    {
        var go = parent.CreateChild(name, pos);
        go.Transform.LocalScale = scale;
        if (rot != null) go.Transform.LocalRotation = rot.Value;
        go.AddComponent(new MeshRenderer(mesh, mat));
        return go;
    }

    private static void Trigger(GameObject go, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
    }

    private static void Solid(GameObject go, Vector3 size) => go.AddComponent<BoxCollider>().size = size;

    private static Mesh BuildPyramid()
    {
        var apex = new Vector3(0, 0.5f, 0);
        Vector3[] b = { new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f) };
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var p = b[i];
            var q = b[(i + 1) % 4];
            var normal = Vector3.Normalize(Vector3.Cross(q - p, apex - p));
            if (Vector3.Dot(normal, (p + q) / 2 - new Vector3(0, -0.5f, 0)) < 0) normal = -normal;
            int s = v.Count;
            v.Add(p); v.Add(q); v.Add(apex);
            n.Add(normal); n.Add(normal); n.Add(normal);
            uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(0.5f, 0));
            idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
        }
        int baseStart = v.Count;
        foreach (var p in b) { v.Add(p); n.Add(-Vector3.UnitY); uv.Add(new Vector2(p.X + 0.5f, p.Z + 0.5f)); }
        idx.AddRange(new[] { baseStart, baseStart + 1, baseStart + 2, baseStart, baseStart + 2, baseStart + 3 });
        return new Mesh(v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray(), "Pyramid").OrientToNormals();
    }
}
