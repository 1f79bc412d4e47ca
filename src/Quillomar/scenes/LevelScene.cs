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
    public static Vector3 CameraOffset => LevelBall.CameraOffset;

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

        var player = LevelBall.CreatePlayer(engineGo);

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
            playerFollower = follower.Transform,
            stagesVFX = vfx,
        });

        var engine = engineGo.GetComponent<LevelEngine>()!;
        LevelBall.Build(engine, player, StageLooks.Sky(stage));
        LevelHud.Build(engine, level);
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
