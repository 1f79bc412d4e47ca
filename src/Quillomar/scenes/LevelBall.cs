using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using VirtualJoystick = Quillomar.Engine.Input.VirtualJoystick;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Play;
using static Quillomar.Scenes.SceneKit;
using Anim = Quillomar.Engine.Animation.Animation;
using Key = Quillomar.Engine.Animation.Key;

namespace Quillomar.Scenes;

/// <summary>The ball of the level scene, its control, collisions, magnet, and the camera that follows it.</summary>
public static class LevelBall
{
    /// <summary>
    /// Where the camera hangs relative to the ball: high and behind, so that about nine cells show across a
    /// portrait window and the way ahead (up the screen) reaches further than the way back. It looks down
    /// steeply enough (about 69°) that, over the low walls, every corridor near the ball shows its floor.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0, 18, -7);
    /// <summary>The level camera's vertical field of view, in degrees.</summary>
    public const float CameraFieldOfView = 45f;
    /// <summary>
    /// The level camera's lens shift: it still looks at the ball, but the ball shows a little below the
    /// middle of the window, leaving more of the way ahead in view under the top bar.
    /// </summary>
    public static readonly Vector2 CameraLensShift = new(0, 0.13f);
    public const float BallRadius = 0.4f;
    /// <summary>World height of the ball mesh's centre when it rests on the floor.</summary>
    public const float RestY = LevelTemplates.FloorTop + BallRadius;
    /// <summary>Reach of the magnet booster.</summary>
    public const float MagnetRadius = 2.2f;
    public const int MagnetSpeed = 6;

    private static readonly Material MagnetRing = new(new Color(0.55f, 0.75f, 1f, 0.32f), TextureFactory.RadialDisc(64, Color.White.WithAlpha(0), Color.White, 0.5f), "magnet-ring") { Unlit = true, Transparent = true };

    /// <summary>The ball, "LevelEngine/Player": its body, collider, shadow and the visible mesh "BallMesh" that rolls.</summary>
    public static GameObject CreatePlayer(GameObject engineGo)
    {
        var skin = BallSkins.Load(BallSkins.PathPrefix + PlayerPrefs.GetInt(SaveKeys.CurrBallSet) * 3);
        var ballMat = new Material(Color.White, skin, "ball");
        var player = engineGo.CreateChild("Player");
        var rb = player.AddComponent<Rigidbody>();
        rb.isKinematic = true; // the intro lets it drop in and hands it to physics
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.mass = 1f;
        rb.drag = 4f; // a knock from a wall dies away quickly; steering asks for positions anyway
        player.AddComponent<SphereCollider>().radius = BallRadius;
        // A firm shadow right under the ball, clear on the darkest floor as on the lightest, and laid just
        // above the pads so it shows on them too.
        player.AddComponent(new BlobShadow { Radius = BallRadius * 1.4f, Opacity = 0.8f, LightShift = 1f, FloorY = LevelTemplates.FloorTop + 0.05f });
        // The visible ball is a child so that it can roll while the body only slides.
        var mesh = player.CreateChild("BallMesh", new Vector3(0, RestY, 0));
        mesh.Transform.LocalScale = new Vector3(BallRadius * 2);
        mesh.AddComponent(new MeshRenderer(Mesh.Sphere, ballMat));
        mesh.AddComponent(new BallMeshHeight { restY = RestY });
        return player;
    }

    /// <summary>Wires the ball to the controller: control, animator, collisions, magnet, and the camera on it.</summary>
    public static void Build(LevelEngine engine, GameObject player, Color sky)
    {
        var mesh = player.Transform.Find("BallMesh")!;
        engine.ballMesh = mesh;
        engine.playerMat = mesh.GameObject.GetComponent<MeshRenderer>()?.Material;

        // The stick's canvas comes before the level's other canvases, so their buttons stay on top.
        var stick = Joystick();

        var animator = mesh.GameObject.AddComponent(BallAnimator(mesh.LocalScale.X));
        var move = player.AddComponent(new MouseMove2D
        {
            leftController = stick,
            RotationObject = mesh,
            MeshAnimator = animator,
            EndObject = engine.endObject,
        });
        move.Enabled = false; // the level flow gives control
        engine.playerMovement = move;

        var sounds = player.CreateChild("Sounds");
        player.AddComponent(new Collisions
        {
            lvlEngine = engine,
            movement = move,
            arrowOn = LevelTemplates.ArrowOnSprite,
            CoinSound = Varied(Sound(sounds, SoundBank.Coin, 0.8f)),
            energySound = Sound(sounds, SoundBank.Pickup, 0.8f, 1.25f),
            unlockSound = Sound(sounds, SoundBank.Lock, 0.9f),
            arrowSound = Sound(sounds, SoundBank.Pickup, 0.5f, 1.6f),
            keySound = Sound(sounds, SoundBank.Key, 0.85f),
            victorySound = Sound(sounds, SoundBank.Win, 0.9f),
        });

        engine.magnetEffect = Magnet(player.Transform);

        var cam = CameraAndLight(player.Transform.Position + CameraOffset, player.Transform.Position, sky);
        cam.FieldOfView = CameraFieldOfView;
        cam.LensShift = CameraLensShift;
        // The fog starts past the far edge of the view, so only the maze's distant end fades into the sky.
        cam.FogStart = 32f;
        cam.FogEnd = 80f;
        engine.camFollow = cam.GameObject.AddComponent(new CameraSmoothFollow { target = player.Transform, offset = CameraOffset });
    }

    /// <summary>The on-screen stick over the whole window ("Canvas_Joystick/Joystick"), hidden until control starts.</summary>
    private static VirtualJoystick Joystick()
    {
        var canvas = Ui.Canvas("Canvas_Joystick");
        var stick = Ui.Joystick(canvas);
        // Played by the level's end, as the stick goes away.
        stick.GameObject.AddComponent<Anim>().AddClip(StandardClips.ItemScaleOut());
        stick.GameObject.SetActive(false);
        return stick;
    }

    /// <summary>
    /// The ball mesh's animator. "Start": the ball hops up out of the start pad and bounces down;
    /// "Dead": it shrinks away and grows back once it stands at the respawn point; "Ended": little
    /// happy hops on the end pad. Heights go through <see cref="BallMeshHeight.lift"/>, so the mesh rests
    /// on the floor whatever height the body has.
    /// </summary>
    public static Animator BallAnimator(float scale)
    {
        var a = new Animator();
        a.AddFloat("moveSpeed").AddBool("Ended").AddTrigger("Start").AddTrigger("Dead");
        a.AddState("Idle");

        var squash = new Vector3(scale * 1.18f, scale * 0.8f, scale * 1.18f);
        var stretch = new Vector3(scale * 0.9f, scale * 1.14f, scale * 0.9f);
        var rest = new Vector3(scale);
        var drop = new AnimationClip("BallDropIn")
            .Add(Lift(Key.At(0f, 0f, Curve.EaseOut), Key.At(0.28f, 1.6f, Curve.EaseIn), Key.At(0.62f, 0f, Curve.EaseOut),
                Key.At(0.78f, 0.35f, Curve.EaseIn), Key.At(0.92f, 0f, Curve.EaseOut), Key.At(1.0f, 0.08f, Curve.EaseIn), Key.At(1.08f, 0f)))
            .Scale("", Key.At(0f, squash), Key.At(0.12f, stretch), Key.At(0.28f, rest), Key.At(0.56f, stretch),
                Key.At(0.64f, squash), Key.At(0.74f, rest), Key.At(0.92f, rest), Key.At(0.95f, Vector3.Lerp(rest, squash, 0.5f)), Key.At(1.08f, rest));
        a.AddState("Start", drop);

        var dead = new AnimationClip("BallDead")
            .Scale("", Key.At(0f, rest, Curve.EaseIn), Key.At(0.4f, Vector3.Zero), Key.At(0.6f, Vector3.Zero, Curve.EaseOut),
                Key.At(0.85f, rest * 1.1f, Curve.EaseInOut), Key.At(0.95f, rest))
            .Add(Lift(Key.At(0f, 0f)));
        a.AddState("Dead", dead);

        var hop = new AnimationClip("BallEnded", WrapMode.Loop)
            .Add(Lift(Key.At(0f, 0f, Curve.EaseOut), Key.At(0.25f, 0.45f, Curve.EaseIn), Key.At(0.5f, 0f), Key.At(0.9f, 0f)))
            .Scale("", Key.At(0f, rest), Key.At(0.5f, rest), Key.At(0.55f, squash), Key.At(0.7f, rest), Key.At(0.9f, rest));
        a.AddState("Ended", hop);

        a.AddAnyStateTransition("Dead").WhenTrigger("Dead").CanTransitionToSelf = true;
        a.AddAnyStateTransition("Start").WhenTrigger("Start");
        a.AddAnyStateTransition("Ended").WhenBool("Ended", true);
        a.AddTransition("Start", "Idle").AfterExitTime(1f);
        a.AddTransition("Dead", "Idle").AfterExitTime(1f);
        a.DefaultState = "Idle";
        return a;
    }

    private static FloatTrack Lift(params Key<float>[] keys) =>
        FloatTrack.Of<BallMeshHeight>("", h => h.lift, (h, v) => h.lift = v, keys);

    /// <summary>
    /// The magnet booster's effect: an object of its own that follows the ball, with the trigger that
    /// pulls pickups and a soft ring on the floor. Inactive until the booster is used.
    /// </summary>
    public static GameObject Magnet(Transform ball)
    {
        var go = new GameObject("MagnetEffect");
        go.Transform.Position = ball.Position;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.radius = MagnetRadius;
        trigger.isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent(new MagnetizeScript { Player = ball, speed = MagnetSpeed });
        var ring = LevelTemplates.Part(go, "Ring", Mesh.Quad, MagnetRing, new Vector3(0, LevelTemplates.FloorTop + 0.02f, 0),
            new Vector3(MagnetRadius * 2, MagnetRadius * 2, 1), MathX.FromEuler(90, 0, 0));
        ring.AddComponent(new BallMeshHeight { restY = LevelTemplates.FloorTop + 0.02f }); // on the floor, however high the ball's body is
        var pulse = ring.AddComponent<Anim>();
        pulse.clip = StandardClips.Pulse("MagnetPulse", 0.08f, 1.2f);
        pulse.playAutomatically = true;
        // Played when the level is won.
        go.AddComponent<Anim>().AddClip(StandardClips.ItemScaleOut("MagnetParticlesOut"));
        go.SetActive(false);
        return go;
    }

    /// <summary>A sound heard again and again varies a little in pitch and level each time.</summary>
    internal static AudioSource Varied(AudioSource s)
    {
        s.pitchVariation = 0.04f;
        s.volumeVariation = 0.15f;
        return s;
    }

    private static AudioSource Sound(GameObject holder, AudioClip clip, float volume, float pitch = 1f)
    {
        var s = holder.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.pitch = pitch;
        return s;
    }
}
