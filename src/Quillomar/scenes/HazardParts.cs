using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using EngineAnimation = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Scenes;

/// <summary>
/// The parts of the maze hazards: each function fills a template's fresh object with the
/// hazard's component, colliders, looks and child objects, wired together. A template calls one
/// from its build function, for instance
/// <c>new Template("LaserEmitter", HazardParts.AddLaser, "LaserObject")</c>.
///
/// Placed objects stand at height 0, where the middle of a wall piece is; the floor surface is at
/// about −0.49, so the looks are built down from there.
/// </summary>
public static class HazardParts
{
    /// <summary>Height of the floor surface in a placed object's space.</summary>
    public const float Floor = -0.485f;

    // Shared looks: materials are data, so every hazard of a kind can draw with the same ones.
    private static readonly Color DarkMetal = new(0.16f, 0.17f, 0.2f);
    private static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    private static readonly Color BeamRed = new(1f, 0.12f, 0.08f);

    /// <summary>The four countdown colours of a timed tile: green, yellow, orange, red.</summary>
    public static readonly Color[] TileColors =
    [
        new(0.2f, 0.8f, 0.3f), new(1f, 0.86f, 0.15f), new(1f, 0.5f, 0.08f), new(0.9f, 0.12f, 0.1f),
    ];

    private static readonly Lazy<Sprite[]> TileSteps = new(() =>
        Enumerable.Range(0, 4).Select(i => new Sprite(TileFace(TileColors[i], 4 - i, $"losa-step-{i}"), $"losa-step-{i}")).ToArray());

    private static readonly Lazy<Sprite> TileIdle = new(() =>
        new Sprite(TileFace(new Color(0.5f, 0.56f, 0.55f), 4, "losa-idle", rim: TileColors[0], dim: true), "losa-idle"));

    private static readonly Lazy<Texture> HazardStripes = new(() =>
        TextureFactory.Stripes(64, new Color(1f, 0.78f, 0.1f), new Color(0.12f, 0.12f, 0.12f), count: 3, diagonal: true));

    private static Material Lit(Color c, string name) => new(c, null, name);
    private static Material Glow(Color c, string name, bool transparent = false) =>
        new(c, null, name) { Unlit = true, Transparent = transparent };

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale) =>
        LevelTemplates.Part(parent, name, mesh, material, position, scale);

    // One material per look, shared by every hazard of the kind (so they draw together); the looks
    // that change per instance (a beam's pulsing glow, a loading bullet) get their own.
    private static readonly Material LaserBody = Lit(DarkMetal, "laser-body");
    private static readonly Material LaserCap = Lit(Steel, "laser-cap");
    private static readonly Material LaserLens = Glow(new Color(1f, 0.35f, 0.3f), "laser-lens");
    private static readonly Material LaserCore = Glow(new Color(1f, 0.55f, 0.5f), "laser-core");
    private static readonly Material LaserSpark = Glow(new Color(1f, 0.95f, 0.75f), "laser-spark");
    private static readonly Material LaserHalo = Glow(new Color(1f, 0.35f, 0.1f, 0.5f), "laser-halo", transparent: true);
    private static readonly Material PistolGrey = Lit(new Color(0.5f, 0.52f, 0.56f), "pistol-grey");
    private static readonly Material PistolDark = Lit(new Color(0.26f, 0.27f, 0.3f), "pistol-dark");
    private static readonly Material PistolMark = Lit(new Color(0.85f, 0.3f, 0.2f), "pistol-mark");
    private static readonly Material BulletHalo = Glow(new Color(1f, 0.5f, 0.1f, 0.35f), "bullet-halo", transparent: true);
    private static readonly Material SplashFlash = Glow(new Color(1f, 0.6f, 0.15f, 0.7f), "splash-flash", transparent: true);
    private static readonly Material LosaPulse = Glow(new Color(1f, 1f, 1f, 0.35f), "losa-pulse", transparent: true);
    private static readonly Lazy<Material> LosaFace = new(() => new Material(Color.White, TileIdle.Value.Texture, "losa-face"));
    private static readonly Lazy<Material> LosaBox = new(() => new Material(Color.White, HazardStripes.Value, "losa-box"));

    // ---- lasers ----------------------------------------------------------------------------

    /// <summary>
    /// A laser emitter: a dark metal box (solid), its beam "Laser" (a trigger tagged "Laser" that
    /// hums), the spark "Ending" at the wall, and the <see cref="LaserScript"/> that measures and
    /// cuts the beam. The object is tagged "LaserObject".
    /// </summary>
    public static LaserScript AddLaser(GameObject emitter)
    {
        emitter.Tag = Level.ObjectTags.Laser;
        var body = emitter.AddComponent<BoxCollider>();
        body.size = new Vector3(0.7f, 1f, 0.7f);

        float beamY = -0.12f;
        float boxH = 0.5f;
        Part(emitter, "Body", Mesh.Cube, LaserBody, new Vector3(0f, Floor + boxH / 2f, 0f), new Vector3(0.7f, boxH, 0.7f));
        Part(emitter, "Cap", Mesh.Cube, LaserCap, new Vector3(0f, Floor + boxH + 0.02f, -0.05f), new Vector3(0.5f, 0.04f, 0.45f));
        // The lens on the front face: where the beam leaves.
        Part(emitter, "Lens", Mesh.Cylinder, LaserLens, new Vector3(0f, beamY, 0.36f), new Vector3(0.22f, 0.02f, 0.22f))
            .Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);

        // The beam: its y axis points forward; y scale 2·d makes its box 0 to d long.
        var laser = emitter.CreateChild("Laser", new Vector3(0f, beamY, 0f));
        laser.Tag = Level.ObjectTags.Beam;
        laser.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        laser.Transform.LocalScale = new Vector3(LaserScript.BeamThickness, 0f, LaserScript.BeamThickness);
        var trigger = laser.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1f, 0.5f, 1f);
        trigger.center = new Vector3(0f, 0.25f, 0f);
        Part(laser, "Core", Mesh.Cube, LaserCore, new Vector3(0f, 0.25f, 0f), new Vector3(0.7f, 0.5f, 0.7f));
        var glow = Part(laser, "Glow", Mesh.Cube, Glow(BeamRed.WithAlpha(0.4f), "laser-glow", transparent: true), new Vector3(0f, 0.25f, 0f), new Vector3(2.6f, 0.5f, 2.6f));
        var hum = laser.AddComponent<AudioSource>();
        hum.clip = SoundBank.LaserHum;
        hum.loop = true;
        hum.volume = 0.35f;
        hum.playOnAwake = true;

        // The spark at the wall: a hot white-orange point with a soft red halo and sparks.
        var ending = emitter.CreateChild("Ending", new Vector3(0f, beamY, 0f));
        Part(ending, "Spark", Mesh.Sphere, LaserSpark, Vector3.Zero, new Vector3(0.2f));
        Part(ending, "Halo", Mesh.Sphere, LaserHalo, Vector3.Zero, new Vector3(0.46f));
        var sparks = ending.AddComponent<ParticleBurst>();
        sparks.PlayOnEnable = false;
        sparks.Count = 3;
        sparks.Color = new Color(1f, 0.55f, 0.2f);
        sparks.Speed = 1.6f;
        sparks.Lifetime = 0.3f;
        sparks.Size = 0.05f;
        sparks.Gravity = 4f;
        sparks.Upwards = 0.6f;

        return emitter.AddComponent(new LaserScript
        {
            Laser = laser.Transform,
            ending = ending.Transform,
            laserSound = hum,
            sparks = sparks,
            glow = glow.GetComponent<MeshRenderer>(),
        });
    }

    // ---- pistols ---------------------------------------------------------------------------

    /// <summary>
    /// A pistol: a grey turret (solid) on a pedestal, its spinning barrel cage "Gun", the bullet
    /// "Bullet" (a trigger tagged "Laser", scale 0 until it loads) and the splash "Splash" with its
    /// default clip. The object is tagged "Pistol".
    /// </summary>
    public static PistolScript AddPistol(GameObject pistol)
    {
        pistol.Tag = Level.ObjectTags.Pistol;
        var body = pistol.AddComponent<BoxCollider>();
        body.size = new Vector3(0.7f, 1f, 0.7f);

        var grey = PistolGrey;
        var dark = PistolDark;
        float baseH = 0.3f;
        Part(pistol, "Base", Mesh.Cylinder, dark, new Vector3(0f, Floor + baseH / 2f, 0f), new Vector3(0.72f, baseH / 2f, 0.72f));
        Part(pistol, "Back", Mesh.Cube, grey, new Vector3(0f, -0.05f, -0.28f), new Vector3(0.56f, 0.42f, 0.12f));

        // The barrel cage turns about the line of fire while the bullet loads inside it.
        var gun = pistol.CreateChild("Gun");
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            var prong = Part(gun, "Barrel" + i, Mesh.Cylinder, i == 0 ? PistolMark : grey,
                new Vector3(MathF.Cos(a) * 0.25f, MathF.Sin(a) * 0.25f, 0.02f), new Vector3(0.12f, 0.3f, 0.12f));
            prong.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        }
        Part(gun, "Ring", Mesh.Cylinder, dark, new Vector3(0f, 0f, 0.3f), new Vector3(0.66f, 0.03f, 0.66f))
            .Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);

        var bulletGo = pistol.CreateChild("Bullet");
        bulletGo.Tag = Level.ObjectTags.Beam;
        bulletGo.Transform.LocalScale = Vector3.Zero;
        var bulletLook = bulletGo.AddComponent(new MeshRenderer(Mesh.Sphere, Glow(new Color(1f, 0.95f, 0.55f), "bullet")));
        var hit = bulletGo.AddComponent<SphereCollider>();
        hit.isTrigger = true;
        hit.radius = 0.5f;
        Part(bulletGo, "Halo", Mesh.Sphere, BulletHalo, Vector3.Zero, new Vector3(1.6f));

        var splashGo = pistol.CreateChild("Splash");
        Part(splashGo, "Flash", Mesh.Sphere, SplashFlash, Vector3.Zero, Vector3.Zero);
        var burst = splashGo.AddComponent<ParticleBurst>();
        burst.PlayOnEnable = false;
        burst.Count = 14;
        burst.Color = new Color(1f, 0.55f, 0.12f);
        burst.Speed = 2.4f;
        burst.Lifetime = 0.45f;
        burst.Size = 0.08f;
        burst.Upwards = 0.3f;
        var clip = new AnimationClip("Splash")
            .Add(ScaleTrack.Uniform("Flash", Key.At(0f, 0.2f, Curve.EaseOut), Key.At(0.1f, 0.75f, Curve.EaseIn), Key.At(0.3f, 0f)))
            .AddEvent(0f, go => go.GetComponent<ParticleBurst>()?.Play());
        var splash = splashGo.AddComponent<EngineAnimation>();
        splash.clip = clip;

        return pistol.AddComponent(new PistolScript
        {
            speed = 0.15f,
            loadDuration = 1f,
            finalScale = 0.4f,
            bullet = bulletGo.Transform,
            pistol = gun.Transform,
            theSplash = splash,
            bulletRenderer = bulletLook,
        });
    }

    // ---- timed floor tiles -----------------------------------------------------------------

    /// <summary>
    /// A timed floor tile: a trigger on the object (tagged "LosaTimer") that the ball steps on;
    /// child 0 "Face" shows the countdown and carries the box collider (off until the third step)
    /// and a small pulse as its default clip; child 1 "Box", the striped box that rises while the
    /// collider is on. The box blocks the ball: it is solid and untagged, so nothing hurts (the ball
    /// standing on the tile when it rises is pushed off it).
    /// </summary>
    public static LosaTiming AddLosaTimer(GameObject tile)
    {
        tile.Tag = Level.ObjectTags.LosaTimer;
        var trigger = tile.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.9f, 1f, 0.9f);

        var face = tile.CreateChild("Face", new Vector3(0f, Floor + 0.012f, 0f));
        face.Transform.LocalScale = new Vector3(0.94f, 0.02f, 0.94f);
        face.AddComponent(new MeshRenderer(Mesh.Cube, LosaFace.Value));
        var box = face.AddComponent<BoxCollider>();
        box.Enabled = false;
        var pulse = Part(face, "Pulse", Mesh.Cube, LosaPulse,
            new Vector3(0f, 0.6f, 0f), new Vector3(1f, 0.5f, 1f));
        pulse.SetActive(false);
        var anim = face.AddComponent<EngineAnimation>();
        anim.clip = new AnimationClip("LosaStep")
            .Add(new ActiveTrack("Pulse", Key.At(0f, true), Key.At(0.2f, false)))
            .Add(new ScaleTrack("Pulse", Key.At(0f, new Vector3(0.7f, 0.5f, 0.7f), Curve.EaseOut), Key.At(0.2f, new Vector3(1.15f, 0.5f, 1.15f))));

        var raised = Part(tile, "Box", Mesh.Cube, LosaBox.Value,
            new Vector3(0f, Floor, 0f), new Vector3(0.86f, 0.001f, 0.86f));
        raised.SetActive(false);

        return tile.AddComponent(new LosaTiming
        {
            steps = TileSteps.Value,
            idleSprite = TileIdle.Value,
            raisedBox = raised.Transform,
            floorLevel = Floor,
            // Flush with the wall tops while it blocks: it reads as a wall that comes and goes.
            boxHeight = StageLooks.WallHeight - 0.015f,
        });
    }

    /// <summary>
    /// A tile face: a rounded square in <paramref name="color"/> with a rim, and four pips of which
    /// the first <paramref name="lit"/> shine, so the countdown reads without colour too.
    /// </summary>
    private static Texture TileFace(Color color, int lit, string name, Color? rim = null, bool dim = false)
    {
        const int n = 64;
        var edge = rim ?? color.Scaled(0.55f);
        var t = new Texture(n, n, name);
        return t.Fill((x, y) =>
        {
            float cx = x - (n - 1) / 2f, cy = y - (n - 1) / 2f;
            float d = MathF.Max(MathF.Abs(cx), MathF.Abs(cy));
            if (d > n / 2f - 6f) return edge;
            for (int i = 0; i < 4; i++)
            {
                float px = -18f + i * 12f;
                if ((cx - px) * (cx - px) + cy * cy < 16f)
                    return i < lit && !dim ? Color.White : color.Scaled(0.7f);
            }
            return color;
        });
    }
}
