using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Platform;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>
/// Scene 1: a level. The controller "LevelEngine" with its pads and the ball; the controller has the
/// maze built as the scene wakes. Camera, light, the stage's sky and effect, and the top bar.
/// </summary>
public static class LevelScene
{
    /// <summary>Where the camera hangs relative to the ball.</summary>
    public static readonly Vector3 CameraOffset = new(0, 10, -4);
    public const float BallRadius = 0.4f;

    private static readonly Material StartPadMat = new(Color.White, TextureFactory.Tiles(64, Color.FromHex("#4FA3E0"), Color.FromHex("#2C6FA8"), seed: 31, tilesPerSide: 2), "start-pad");
    private static readonly Material EndPadMat = new(Color.White, TextureFactory.Checker(64, Color.FromHex("#FFD24A"), Color.FromHex("#3DBB5C"), 4), "end-pad");
    private static readonly Material PadRim = new(Color.FromHex("#F4F1EA"), name: "pad-rim");
    private static readonly Material EndGlow = new(Color.FromHex("#FFE27A").WithAlpha(0.5f), TextureFactory.RadialDisc(64, Color.White, Color.White.WithAlpha(0), 1f), "end-glow") { Unlit = true, Transparent = true };

    public static void Build(World world, GameApp app)
    {
        int level = FirebaseDataManager.instance?.currentLevel ?? 0;
        int stage = level / 10;
        var looks = StageLooks.Create();

        // The controller first: the build that runs as it wakes needs its pads and ball.
        var engineGo = new GameObject("LevelEngine");
        var start = Pad(engineGo, "Start", StartPadMat);
        var end = Pad(engineGo, "End", EndPadMat);
        LevelTemplates.Part(end, "Glow", Mesh.Quad, EndGlow, new Vector3(0, LevelTemplates.FloorTop + 0.05f, 0), new Vector3(3.2f, 3.2f, 1), MathX.FromEuler(90, 0, 0));

        var skin = BallSkins.Load(BallSkins.PathPrefix + PlayerPrefs.GetInt(SaveKeys.CurrBallSet) * 3);
        var ballMat = new Material(Color.White, skin, "ball");
        var player = engineGo.CreateChild("Player");
        var rb = player.AddComponent<Rigidbody>();
        rb.isKinematic = true; // the intro lets it drop in and hands it to physics
        player.AddComponent<SphereCollider>().radius = BallRadius;
        player.AddComponent(new BlobShadow { Radius = BallRadius * 1.3f, FloorY = LevelTemplates.FloorTop + 0.005f });
        // The visible ball is a child so that it can roll while the body only slides.
        var mesh = player.CreateChild("BallMesh", new Vector3(0, LevelTemplates.FloorTop + BallRadius, 0));
        mesh.Transform.LocalScale = new Vector3(BallRadius * 2);
        mesh.AddComponent(new MeshRenderer(Mesh.Sphere, ballMat));

        // The stage effect follows the ball along the floor once the attempt starts.
        var follower = new GameObject("PlayerFollower");
        var vfx = new GameObject?[looks.Length];
        if (stage < looks.Length && looks[stage].VFX != null)
        {
            var fx = world.Instantiate(looks[stage].VFX!, Vector3.Zero, Quaternion.Identity, follower.Transform);
            fx.SetActive(false);
            vfx[stage] = fx;
        }

        engineGo.AddComponent(new LevelEngine
        {
            stagesData = looks,
            mazeObjects = LevelTemplates.Create(),
            startObject = start.Transform,
            endObject = end.Transform,
            ballMesh = mesh.Transform,
            playerMat = ballMat,
            playerFollower = follower.Transform,
            stagesVFX = vfx,
        });

        var cam = CameraAndLight(CameraOffset, Vector3.Zero, StageLooks.Sky(stage));
        cam.FogStart = 25f;
        cam.FogEnd = 70f;
        cam.GameObject.AddComponent(new CameraStartView { target = player.Transform, offset = CameraOffset });

        var canvas = Ui.Canvas("Canvas_Level");
        var bar = Ui.Panel(canvas, "TopBar", AnchorPreset.StretchTop, new Vector2(-40, 160), new Vector2(0, -20), radius: 36);
        Ui.Text(bar, "LevelTitle", $"{Localization.Current.Get("TXT_Level")} {level + 1}", AnchorPreset.Center, new Vector2(600, 120), fontSize: 64, bold: true);
        LButton(bar, "HomeButton", "TXT_Home", AnchorPreset.Left, new Vector2(240, 110), new Vector2(150, 0),
            () => LoadingScreen.instance?.LoadLevel(0), UiColors.NavyLight, Ui.SmallSize * 1.2f);
        _ = app;
    }

    // A 5 × 5 pad on the floor with a rim, and its trigger (the ball is told when it leaves or enters it).
    private static GameObject Pad(GameObject parent, string name, Material top)
    {
        var pad = parent.CreateChild(name);
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.size = new Vector3(3, 1, 3);
        trigger.isTrigger = true;
        LevelTemplates.Part(pad, "Rim", Mesh.Cube, PadRim, new Vector3(0, LevelTemplates.FloorTop + 0.015f, 0), new Vector3(5.1f, 0.03f, 5.1f));
        LevelTemplates.Part(pad, "Slab", Mesh.Cube, top, new Vector3(0, LevelTemplates.FloorTop + 0.025f, 0), new Vector3(4.8f, 0.04f, 4.8f));
        return pad;
    }
}
