using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Play;
using Quillomar.Scenes;
using Quillomar.Services;

namespace Quillomar.Tests.Ball;

/// <summary>
/// A bare world with walls and a ball built as the level builds it: dynamic body, control, the mesh
/// with its animator, and (on demand) the collision handler reporting to a level controller that
/// never wakes (its operations are called as the handler calls them, nothing else runs).
/// </summary>
internal sealed class BallWorld : IDisposable
{
    public const float Step = 0.02f;

    public readonly World World = new() { ThrowOnError = true };
    public readonly GameObject Player;
    public readonly Transform Mesh;
    public readonly Animator Animator;
    public readonly MouseMove2D Move;
    public readonly VirtualJoystick Stick;
    public readonly Rigidbody Body;

    public BallWorld(Vector3 start, bool kinematic = false)
    {
        World.MakeCurrent();
        PlayerPrefs.Store = KeyValueStore.InMemory();
        // The level's completion writes localised texts.
        Quillomar.Platform.Localization.Current = Quillomar.Platform.Localization.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Quillomar.Platform.Analytics.Sink = new Quillomar.Platform.DesktopAnalyticsSink();

        var stickGo = World.CreateObject("Joystick");
        Stick = stickGo.AddComponent<VirtualJoystick>();
        stickGo.SetActive(false);

        Player = World.CreateObject("Player", start);
        Body = Player.AddComponent<Rigidbody>();
        Body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        Body.isKinematic = kinematic;
        Player.AddComponent<SphereCollider>().radius = LevelBall.BallRadius;
        var mesh = Player.CreateChild("BallMesh", new Vector3(0, LevelBall.RestY, 0));
        mesh.Transform.LocalScale = new Vector3(LevelBall.BallRadius * 2);
        mesh.AddComponent(new BallMeshHeight { restY = LevelBall.RestY });
        Animator = mesh.AddComponent(LevelBall.BallAnimator(LevelBall.BallRadius * 2));
        Mesh = mesh.Transform;
        Move = Player.AddComponent(new MouseMove2D { leftController = Stick, RotationObject = Mesh, MeshAnimator = Animator });
    }

    public void Dispose() => World.Shutdown();

    public Vector2? Joystick { set => World.Input.ScriptedJoystick = value; }

    /// <summary>A solid box with its centre at <paramref name="position"/>.</summary>
    public GameObject Wall(Vector3 position, Vector3? size = null, string name = "mazeElement", string tag = "mazeElement")
    {
        var go = World.CreateObject(name, position);
        go.Tag = tag;
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return go;
    }

    /// <summary>A trigger box with its centre at <paramref name="position"/>.</summary>
    public GameObject Volume(string name, string tag, Vector3 position, Vector3? size = null)
    {
        var go = World.CreateObject(name, position);
        go.Tag = tag;
        var c = go.AddComponent<BoxCollider>();
        c.size = size ?? Vector3.One;
        c.isTrigger = true;
        return go;
    }

    /// <summary>One of the level's placed objects, built by its template.</summary>
    public GameObject Placed(int slot, Vector3 position) =>
        World.Instantiate(LevelTemplates.Create()[slot], position, Quaternion.Identity);

    /// <summary>The start-up object with the given ball-speed tuning, without running its start-up.</summary>
    public void Stats(int speedStat)
    {
        var go = World.CreateObject("FirebaseDataManager");
        go.SetActive(false);
        var f = go.AddComponent<FirebaseDataManager>();
        f.stats = new[] { 0, speedStat, 0 };
        FirebaseDataManager.instance = f;
    }

    /// <summary>A settings controller (asleep) with a bare window, which the tests open and close as the pause.</summary>
    public Settings_Controller Settings()
    {
        var go = World.CreateObject("Settings");
        go.SetActive(false);
        var window = World.CreateObject("SettingsWindow");
        window.AddComponent<Quillomar.Engine.UI.RectTransform>();
        window.SetActive(false);
        var s = go.AddComponent(new Settings_Controller { settingsWindow = window });
        Settings_Controller.instance = s;
        return s;
    }

    /// <summary>A level controller that never wakes, with its skill tracker, and the handler on the ball.</summary>
    public (LevelEngine engine, Collisions handler) Handler(Transform? keysParent = null)
    {
        var go = World.CreateObject("LevelEngine");
        go.SetActive(false);
        var engine = go.AddComponent<LevelEngine>();
        engine.difficulty = go.AddComponent<DifficultyManager>();
        var handler = Player.AddComponent(new Collisions { lvlEngine = engine, movement = Move, keysParent = keysParent, arrowOn = LevelTemplates.ArrowOnSprite });
        return (engine, handler);
    }

    public void Frames(int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) World.RunFrame(dt);
    }

    public void Seconds(float s, float dt = Step) => Frames((int)MathF.Round(s / dt), dt);

    public Vector3 Position => Player.Transform.Position;

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
