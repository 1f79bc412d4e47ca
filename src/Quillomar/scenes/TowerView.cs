using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using EngineAnimation = Quillomar.Engine.Animation.Animation;
using InputKey = Quillomar.Engine.Input.Key;
using PadButton = Quillomar.Engine.Input.PadButton;

namespace Quillomar.Scenes;

/// <summary>
/// The tower screen: the nine stages drawn as the floors of a tower, each in its stage's colours,
/// with its door turned so that it faces the camera when the tower stands on that floor. Two
/// press-and-hold buttons (and the arrow keys) turn the tower and raise the camera floor by floor;
/// a close button (or Escape) puts the screen away.
///
/// It sits on top of whatever scene is open: while it shows, the other cameras and the canvases
/// below it are switched off (their objects stay active, so their timers go on), and they come
/// back when it closes.
/// </summary>
public static class TowerView
{
    public const int Floors = 9;
    public const float FloorHeight = 1.3f;
    public const float TurnPerFloor = 40f;
    public const int CanvasOrder = 90;

    /// <summary>Where the tower stands, away from anything a scene puts near the origin.</summary>
    public static readonly Vector3 Site = new(400f, 0f, 400f);

    /// <summary>Each stage's look as wall, floor and accent colours, from meadow to temple.</summary>
    public static readonly (string name, Color wall, Color floor, Color accent)[] Stages =
    [
        ("meadow", new(0.45f, 0.72f, 0.35f), new(0.95f, 0.92f, 0.78f), new(0.98f, 0.85f, 0.3f)),
        ("desert", new(0.85f, 0.7f, 0.45f), new(0.78f, 0.42f, 0.28f), new(0.95f, 0.9f, 0.7f)),
        ("ice", new(0.9f, 0.96f, 1f), new(0.45f, 0.85f, 0.95f), new(0.7f, 0.9f, 1f)),
        ("forest", new(0.18f, 0.42f, 0.22f), new(0.45f, 0.3f, 0.18f), new(0.75f, 0.85f, 0.4f)),
        ("volcano", new(0.22f, 0.2f, 0.2f), new(1f, 0.5f, 0.12f), new(1f, 0.75f, 0.2f)),
        ("ocean", new(0.15f, 0.4f, 0.75f), new(0.2f, 0.7f, 0.65f), new(0.85f, 0.95f, 1f)),
        ("candy", new(0.98f, 0.6f, 0.78f), new(0.6f, 0.95f, 0.8f), new(1f, 1f, 1f)),
        ("night", new(0.12f, 0.14f, 0.38f), new(0.45f, 0.3f, 0.7f), new(1f, 0.95f, 0.7f)),
        ("temple", new(0.8f, 0.6f, 0.25f), new(0.95f, 0.8f, 0.3f), new(1f, 0.92f, 0.55f)),
    ];

    /// <summary>What <see cref="Build"/> made: the turner and the parts a caller or a test may want.</summary>
    public sealed record Parts(TowerRotation Tower, Camera Camera, GameObject Root, Canvas Canvas,
        Button Left, Button Right, Button Close, Action CloseNow);

    /// <summary>Builds the tower screen into <paramref name="world"/>; <paramref name="onClose"/> runs after it has gone.</summary>
    public static Parts Build(World world, Action? onClose = null)
    {
        world.MakeCurrent();
        var hiddenCameras = world.FindObjectsOfType<Camera>().Where(c => c.Enabled).ToList();
        var hiddenCanvases = Canvas.RootsOf(world).Where(c => c.sortingOrder < CanvasOrder).ToList();
        foreach (var c in hiddenCameras) c.Enabled = false;
        foreach (var c in hiddenCanvases) c.Enabled = false;

        var root = world.CreateObject("TowerView", Site);
        var (tower, cam) = BuildTower(world, root);

        var canvas = Ui.Canvas("TowerViewCanvas", CanvasOrder);
        var left = Hold(canvas, "Left", AnchorPreset.BottomLeft, new Vector2(60f, 90f), "<");
        var right = Hold(canvas, "Right", AnchorPreset.BottomRight, new Vector2(-60f, 90f), ">");

        var badge = Ui.Panel(canvas, "Stage", AnchorPreset.Top, new Vector2(240f, 200f), new Vector2(0f, -90f));
        var number = Ui.Text(badge, "Number", "1", AnchorPreset.Stretch, Vector2.Zero, fontSize: Ui.TitleSize * 1.3f, bold: true);
        number.rectTransform.Stretch();

        bool closed = false;
        void CloseNow()
        {
            if (closed) return;
            closed = true;
            world.Destroy(root);
            world.Destroy(canvas.GameObject);
            foreach (var c in hiddenCameras) if (!c.IsDestroyed) c.Enabled = true;
            foreach (var c in hiddenCanvases) if (!c.IsDestroyed) c.Enabled = true;
            onClose?.Invoke();
        }

        var close = WindowKit.CloseButton(canvas, CloseNow);
        root.AddComponent(new TowerViewInput { tower = tower, left = left, right = right, number = number, close = CloseNow });
        return new Parts(tower, cam, root, canvas, left, right, close, CloseNow);
    }

    private static (TowerRotation, Camera) BuildTower(World world, GameObject root)
    {
        var ground = root.CreateChild("Ground", new Vector3(0f, -0.1f, 0f));
        ground.Transform.LocalScale = new Vector3(90f, 0.05f, 90f);
        ground.AddComponent(new MeshRenderer(Mesh.Cylinder, new Material(new Color(0.42f, 0.62f, 0.36f), null, "tower-ground")));

        var towerGo = root.CreateChild("Tower");
        for (int i = 0; i < Floors; i++) BuildFloor(towerGo, i);
        // A flag on the roof.
        float roof = Floors * FloorHeight;
        Box(towerGo, "Mast", new Vector3(0f, roof + 0.7f, 0f), new Vector3(0.08f, 1.4f, 0.08f), new Color(0.85f, 0.85f, 0.85f));
        Box(towerGo, "Flag", new Vector3(0.35f, roof + 1.2f, 0f), new Vector3(0.6f, 0.4f, 0.04f), UiColors.Red);

        var camGo = world.CreateObject("TowerCamera", Site + new Vector3(0f, FloorHeight * 0.5f + 2.6f, -15f));
        camGo.Transform.EulerAngles = new Vector3(9f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = new Color(0.55f, 0.75f, 0.95f);
        cam.FogStart = 60f;
        cam.FogEnd = 200f;
        // A small breath of the lens at each step.
        var clip = new AnimationClip("TowerStep").Add(FloatTrack.Of<Camera>("", c => c.FieldOfView, (c, v) => c.FieldOfView = v,
            Key.At(0f, 45f, Curve.EaseOut), Key.At(0.25f, 42f, Curve.EaseInOut), Key.At(0.5f, 45f)));
        camGo.AddComponent<EngineAnimation>().clip = clip;
        camGo.Transform.SetParent(root.Transform, keepWorld: true);
        if (Light.main == null) root.CreateChild("TowerLight").AddComponent<Light>();

        var tower = towerGo.AddComponent(new TowerRotation
        {
            rotateAmount = TurnPerFloor,
            moveCamAmount = FloorHeight,
            maxLevel = Floors - 1,
            camToMove = cam,
        });
        return (tower, cam);
    }

    /// <summary>One stage as a floor: walls in its colour, a slab of its floor colour, a door and windows in its accent.</summary>
    private static void BuildFloor(GameObject tower, int i)
    {
        var (_, wall, floor, accent) = Stages[i];
        var f = tower.CreateChild("Floor" + i, new Vector3(0f, i * FloorHeight, 0f));
        // Turned back by its step, so that the door faces the camera when the tower stands on it.
        f.Transform.LocalEulerAngles = new Vector3(0f, -TurnPerFloor * i, 0f);
        float w = 3.2f - i * 0.12f;
        float h = FloorHeight - 0.16f;
        Box(f, "Walls", new Vector3(0f, h / 2f, 0f), new Vector3(w, h, w), wall);
        Box(f, "Slab", new Vector3(0f, FloorHeight - 0.08f, 0f), new Vector3(w + 0.35f, 0.16f, w + 0.35f), floor);
        Box(f, "Door", new Vector3(0f, 0.42f, -w / 2f - 0.01f), new Vector3(0.55f, 0.84f, 0.04f), accent.Scaled(0.45f));
        Box(f, "Lintel", new Vector3(0f, 0.9f, -w / 2f - 0.03f), new Vector3(0.8f, 0.1f, 0.06f), accent);
        for (int k = 0; k < 3; k++)
        {
            // Windows on the other three sides show which way the floor is turned.
            var side = MathX.FromEuler(0f, 90f * (k + 1), 0f);
            var at = Vector3.Transform(new Vector3(0f, h * 0.55f, -w / 2f - 0.01f), side);
            var win = Box(f, "Window" + k, at, new Vector3(0.4f, 0.4f, 0.04f), accent);
            win.Transform.LocalRotation = side;
        }
        for (int k = 0; k < 4; k++)
        {
            float x = (k % 2 == 0 ? -1 : 1) * w / 2f, z = (k < 2 ? -1 : 1) * w / 2f;
            Box(f, "Post" + k, new Vector3(x, h / 2f, z), new Vector3(0.22f, h, 0.22f), floor.Scaled(0.85f));
        }
    }

    private static GameObject Box(GameObject parent, string name, Vector3 position, Vector3 scale, Color color)
    {
        var go = parent.CreateChild(name, position);
        go.Transform.LocalScale = scale;
        go.AddComponent(new MeshRenderer(Mesh.Cube, new Material(color, null, "tower-" + name)));
        return go;
    }

    /// <summary>A round arrow button; its hold is read by <see cref="TowerViewInput"/> (a click does nothing).</summary>
    private static Button Hold(Canvas canvas, string name, AnchorPreset anchor, Vector2 position, string arrow)
    {
        var b = Ui.Button(canvas, name, arrow, anchor, new Vector2(220f, 220f), position, null, UiColors.Green, Ui.TitleSize * 1.2f, radius: 110f);
        // The arrow keys turn the tower; they must not also walk the focus between these two.
        b.navigable = false;
        return b;
    }
}
