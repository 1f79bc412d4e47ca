using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Audio;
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
    // A dark bevel round each pad, so the pad sits in the floor instead of on a bright seam.
    private static readonly Material PadRim = new(Color.FromHex("#1F2A3D"), name: "pad-rim");
    private static readonly Material EndGlow = new(Color.FromHex("#FFE27A").WithAlpha(0.5f), TextureFactory.RadialDisc(64, Color.White, Color.White.WithAlpha(0), 1f), "end-glow") { Unlit = true, Transparent = true };

    public static void Build(World world, GameApp app)
    {
        int level = FirebaseDataManager.instance?.currentLevel ?? 0;
        int stage = Level.LevelStage.Of(level);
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

        // The level's own lives and skill measure sit on the controller's object.
        var lives = engineGo.AddComponent<Home.LivesManager>();
        var difficulty = engineGo.AddComponent<Level.DifficultyManager>();

        engineGo.AddComponent(new LevelEngine
        {
            livesManager = lives,
            difficulty = difficulty,
            stagesData = looks,
            mazeObjects = LevelTemplates.Create(),
            startObject = start.Transform,
            endObject = end.Transform,
            playerFollower = follower.Transform,
            stagesVFX = vfx,
        });

        var engine = engineGo.GetComponent<LevelEngine>()!;
        LevelBall.Build(engine, player, StageLooks.Sky(stage));
        new GameObject("WallShadows").AddComponent<WallFootShadows>();
        new GameObject("WallMeshes").AddComponent<WallMeshes>();
        var hud = LevelHud.Build(engine, level);
        LevelGhost.Build(engine, hud, level);
        LevelBoosters.Build(engine);
        // The scene's own camera: while the scene is being built, the main camera may still be the old scene's.
        var cam = engine.camFollow?.GameObject.GetComponent<Camera>();
        Effects(engine, start, cam);
        Sounds(engine, cam, stage);
        _ = app;
    }

    /// <summary>The look-up starts as the camera stops following (0.5 s after the exit) and ends as the results come in (0.8 s).</summary>
    public const float CamLookUpSeconds = 0.3f;
    public static readonly Vector3 CamLookUpMove = new(0, -3f, 0.5f);
    public const float CamLookUpPitch = -18f;

    /// <summary>The camera's look up at the end, the smoke at the start pad and the active checkpoint's glow.</summary>
    private static void Effects(LevelEngine engine, GameObject start, Camera? cam)
    {
        if (cam != null)
        {
            var look = cam.GameObject.AddComponent<Engine.Animation.Animation>();
            // Winning tips the camera up over the end pad: it sinks a little and raises its gaze, done by
            // the time the results come in, with the ball still in the lower part of the view.
            const float t = CamLookUpSeconds;
            look.AddClip(new Engine.Animation.AnimationClip("CamLookUp")
                .Add(new Engine.Animation.PositionTrack("", Engine.Animation.Key.At(0f, Vector3.Zero, Engine.Animation.Curve.EaseInOut), Engine.Animation.Key.At(t, CamLookUpMove)) { Base = Engine.Animation.TrackBase.FromPlayStart })
                .Add(new Engine.Animation.RotationTrack("", Engine.Animation.Key.At(0f, Vector3.Zero, Engine.Animation.Curve.EaseInOut), Engine.Animation.Key.At(t, new Vector3(CamLookUpPitch, 0, 0))) { Base = Engine.Animation.TrackBase.FromPlayStart }));
            engine.camAnim = look;
        }

        var smoke = start.CreateChild("StartSmoke", new Vector3(0, LevelTemplates.FloorTop + 0.3f, 0));
        engine.startSmoke = smoke.AddComponent(new ParticleBurst { Count = 28, Color = new Color(0.92f, 0.94f, 1f), Speed = 2.2f, Lifetime = 0.9f, Size = 0.22f, Gravity = -0.6f, Upwards = 1.2f, PlayOnEnable = false });

        var glow = new GameObject("CheckPointParticles");
        LevelTemplates.Part(glow, "Glow", Mesh.Quad, CheckGlow, new Vector3(0, 0.47f + LevelTemplates.FloorTop, 0), new Vector3(1.6f, 1.6f, 1), MathX.FromEuler(90, 0, 0));
        glow.AddComponent(new ParticleBurst { Count = 16, Color = Color.FromHex("#7CF29A"), Speed = 1.6f, Lifetime = 0.8f, Size = 0.12f, Gravity = -1f, Upwards = 1.5f, PlayOnEnable = false });
        glow.SetActive(false);
        engine.checkPointParticles = glow.Transform;
    }

    private static readonly Material CheckGlow = new(Color.FromHex("#7CF29A").WithAlpha(0.55f), TextureFactory.RadialDisc(64, Color.White, Color.White.WithAlpha(0), 1f), "checkpoint-glow") { Unlit = true, Transparent = true };

    /// <summary>The stage's piece on the camera, its sting for the intro and the level's sound effects; all follow the settings' sliders.</summary>
    private static void Sounds(LevelEngine engine, Camera? cam, int stage)
    {
        var camGo = cam?.GameObject ?? new GameObject("LevelMusic");
        var music = camGo.AddComponent<AudioSource>();
        var piece = Music.Pieces.Stage(stage);
        music.clip = piece.Clip;
        music.loop = true;
        music.volume = Music.Pieces.TuneVolume; // every stage's piece is as loud as the home one
        engine.levelMusic = music;
        engine.levelPiece = piece;

        var go = new GameObject("LevelSounds");
        AudioSource Source(string clip, float volume, bool loop = false)
        {
            var a = go.AddComponent<AudioSource>();
            a.clip = SoundBank.Get(clip);
            a.volume = volume;
            a.loop = loop;
            return a;
        }
        var sting = go.AddComponent<AudioSource>();
        var stingPiece = Music.Pieces.StingOf(stage);
        sting.clip = stingPiece.Clip;
        engine.introSting = sting;
        engine.stingSeconds = (float)stingPiece.Score.Seconds;
        engine.defeatSound = Source("Fail", 0.8f);
        engine.tictacSound = Source("TickTock", 0.8f, loop: true);
        engine.timeUpSound = Source("TimeUp", 0.5f);
        engine.continueTickSound = LevelBall.Varied(Source("Tick", 0.8f));
        engine.laserDamageSound = LevelBall.Varied(Source("Hit", 1f)); // over the hum of the beam it came from
        engine.shieldProtectSound = Source("Pickup", 0.7f);
        engine.shieldStartSound = Source("Pickup", 0.7f);
        engine.coinSound = Source("Coin", 0.6f, loop: true);
        engine.checkPointSound = Source("Checkpoint", 0.7f);
        engine.reviveSound = Source("Whoosh", 0.6f);
        engine.doorSound = Source("Lock", 0.7f);
        var intro = engine.levelIntro?.GameObject.GetComponent<AudioSource>();
        var ready = engine.getReadyWindow?.GameObject.GetComponent<AudioSource>();
        SettingsWindow.ForLevel(music, engine.defeatSound, engine.tictacSound, engine.laserDamageSound, engine.shieldProtectSound,
            engine.shieldStartSound, engine.coinSound, engine.checkPointSound, engine.reviveSound, engine.doorSound, intro, ready,
            engine.timeUpSound, engine.continueTickSound);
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
