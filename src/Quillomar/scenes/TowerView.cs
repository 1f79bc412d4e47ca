using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using EngineAnimation = Quillomar.Engine.Animation.Animation;
using InputKey = Quillomar.Engine.Input.Key;
using PadButton = Quillomar.Engine.Input.PadButton;

namespace Quillomar.Scenes;

/// <summary>
/// The tower screen: the nine stages drawn as the floors of a tower, each in its stage's colours,
/// with its door turned so that it faces the camera when the tower stands on that floor. Two
/// press-and-hold buttons (and the arrow keys) turn the tower and raise the camera floor by floor;
/// a close button (or Escape / B, through the window stack) puts the screen away.
///
/// It is a window on the stack over whatever scene is open: while it shows, the other cameras and the
/// canvases below it are switched off (their objects stay active, so their timers go on), and they
/// come back when it closes.
/// </summary>
public static class TowerView
{
    public const int Floors = 9;
    public const float FloorHeight = 1.3f;
    public const float TurnPerFloor = 40f;
    public const int CanvasOrder = 90;
    /// <summary>How far the camera stands from the tower: far enough to hold the whole tower at every step.</summary>
    public const float CameraDistance = 31f;
    /// <summary>The camera's height at the lowest step, and how much it rises per step.</summary>
    public const float CameraBaseHeight = 7f;
    public const float CameraRisePerFloor = 0.25f;
    /// <summary>Height of the roof's flag top: the tower's highest point.</summary>
    public const float TopHeight = Floors * FloorHeight + 1.45f;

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
    public sealed record Parts(TowerRotation Tower, Camera Camera, GameObject Root, Canvas Canvas, GameObject Window,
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
        // The window the stack holds: the whole screen, everything drawn over the tower in it.
        var screen = Ui.Fill(canvas, "TowerWindow");
        var left = Hold(screen, "Left", AnchorPreset.BottomLeft, new Vector2(60f, 90f), "<");
        var right = Hold(screen, "Right", AnchorPreset.BottomRight, new Vector2(-60f, 90f), ">");

        // The title over the tower: the number and the name of the floor the tower stands on.
        var badge = Ui.Panel(screen, "Stage", AnchorPreset.Top, new Vector2(620f, 150f), new Vector2(0f, -40f));
        var number = Ui.Text(badge, "Number", "1", AnchorPreset.Left, new Vector2(150f, 150f), new Vector2(20f, 0f), fontSize: Ui.TitleSize, bold: true, color: UiColors.Gold);
        var name = Ui.Text(badge, "Name", "", AnchorPreset.Left, new Vector2(440f, 150f), new Vector2(170f, 0f), fontSize: Ui.BodySize * 1.1f, bold: true, align: TextAnchor.MiddleLeft);

        var here = Ui.Text(badge, "Here", Platform.Localization.Current.Get("TXT_StageHere"), AnchorPreset.Left, new Vector2(440f, 50f), new Vector2(170f, -44f),
            fontSize: Ui.SmallSize * 0.8f, color: UiColors.Gold, align: TextAnchor.MiddleLeft);

        // Every floor's name beside it; the player's stage in gold.
        int current = Math.Clamp(Foundation.SavedLevel.Read() / 10, 0, Floors - 1);
        var labels = new RectTransform[Floors];
        for (int i = 0; i < Floors; i++)
        {
            bool isCurrent = i == current;
            var pill = Ui.Image(screen, "FloorLabel" + i, AnchorPreset.TopLeft, new Vector2(250f, 62f), Vector2.Zero,
                color: isCurrent ? UiColors.Gold : UiColors.Navy.WithAlpha(0.82f), radius: 31f);
            pill.raycastTarget = false;
            pill.rectTransform.pivot = new Vector2(0f, 0.5f);
            var text = Ui.Text(pill, "Name", StageName(i), AnchorPreset.Stretch, Vector2.Zero, fontSize: Ui.SmallSize * 0.9f, bold: true,
                color: isCurrent ? UiColors.Navy : UiColors.Text);
            text.rectTransform.Stretch(14f, 2f, 14f, 2f);
            labels[i] = pill.rectTransform;
        }

        // The screen is a window on the stack: the stack gives it the keys and the pad and routes
        // Escape / B to it; however it closes, what it covered comes back.
        var window = screen.GameObject;
        bool closed = false;
        void GiveBack()
        {
            if (closed) return;
            closed = true;
            world.Destroy(root);
            world.Destroy(canvas.GameObject);
            foreach (var c in hiddenCameras) if (!c.IsDestroyed) c.Enabled = true;
            foreach (var c in hiddenCanvases) if (!c.IsDestroyed) c.Enabled = true;
            onClose?.Invoke();
        }
        void CloseNow()
        {
            if (UiWindows.IsOpen(window)) UiWindows.Hide(window);
            else GiveBack();
        }

        var close = WindowKit.CloseButton(screen, CloseNow);
        root.AddComponent(new TowerViewInput { tower = tower, left = left, right = right, number = number });
        root.AddComponent(new TowerLabels { tower = tower, camera = cam, title = name, here = here.GameObject, current = current, labels = labels });
        UiWindows.Show(window, onClosed: GiveBack);
        // The tower fills the screen with its own camera: nothing behind it shows, so nothing dims it.
        WindowStack.Of(world).Covers(window);
        return new Parts(tower, cam, root, canvas, window, left, right, close, CloseNow);
    }

    private static (TowerRotation, Camera) BuildTower(World world, GameObject root)
    {
        var ground = root.CreateChild("Ground", new Vector3(0f, -0.1f, 0f));
        ground.Transform.LocalScale = new Vector3(90f, 0.05f, 90f);
        ground.AddComponent(new MeshRenderer(Mesh.Cylinder, new Material(new Color(0.42f, 0.62f, 0.36f), null, "tower-ground")));

        var towerGo = root.CreateChild("Tower");
        int current = Math.Clamp(Foundation.SavedLevel.Read() / 10, 0, Floors - 1);
        for (int i = 0; i < Floors; i++) BuildFloor(towerGo, i, i == current);
        // A flag on the roof.
        float roof = Floors * FloorHeight;
        Box(towerGo, "Mast", new Vector3(0f, roof + 0.7f, 0f), new Vector3(0.08f, 1.4f, 0.08f), new Color(0.85f, 0.85f, 0.85f));
        Box(towerGo, "Flag", new Vector3(0.35f, roof + 1.2f, 0f), new Vector3(0.6f, 0.4f, 0.04f), UiColors.Red);

        var camGo = world.CreateObject("TowerCamera", Site + new Vector3(0f, CameraBaseHeight, -CameraDistance));
        camGo.Transform.EulerAngles = new Vector3(2f, 0f, 0f);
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
            moveCamAmount = CameraRisePerFloor,
            maxLevel = Floors - 1,
            camToMove = cam,
        });
        return (tower, cam);
    }

    /// <summary>The stage's name as the player reads it.</summary>
    public static string StageName(int stage) => Platform.Localization.Current.Get("TXT_Stage" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// One stage as a floor: walls dressed in its maze walls, a slab of its maze floor, a door and windows
    /// in its accent. The player's stage wears a gold band and a pennant.
    /// </summary>
    private static void BuildFloor(GameObject tower, int i, bool current)
    {
        var (_, wall, floor, accent) = Stages[i];
        var f = tower.CreateChild("Floor" + i, new Vector3(0f, i * FloorHeight, 0f));
        // Turned back by its step, so that the door faces the camera when the tower stands on it.
        f.Transform.LocalEulerAngles = new Vector3(0f, -TurnPerFloor * i, 0f);
        float w = 4.2f - i * 0.14f;
        float h = FloorHeight - 0.16f;
        var wallLook = StageLooks.WallSideLook(i);
        wallLook.Tiling = new Vector2(3f, 0.5f);
        Part(f, "Walls", new Vector3(0f, h / 2f, 0f), new Vector3(w, h, w), wallLook);
        var floorLook = StageLooks.FloorLook(i);
        floorLook.Tiling = new Vector2(3f, 3f);
        Part(f, "Slab", new Vector3(0f, FloorHeight - 0.08f, 0f), new Vector3(w + 0.35f, 0.16f, w + 0.35f), floorLook);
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
            Box(f, "Post" + k, new Vector3(x, h / 2f, z), new Vector3(0.22f, h, 0.22f), wall.Scaled(0.8f));
        }
        if (current)
        {
            var gold = new Color(1f, 0.8f, 0.22f);
            Box(f, "HereBand", new Vector3(0f, FloorHeight - 0.08f, 0f), new Vector3(w + 0.55f, 0.2f, w + 0.55f), gold);
            Box(f, "HerePole", new Vector3(w / 2f + 0.1f, FloorHeight + 0.45f, -w / 2f - 0.1f), new Vector3(0.06f, 0.9f, 0.06f), new Color(0.9f, 0.9f, 0.92f));
            Box(f, "HerePennant", new Vector3(w / 2f + 0.38f, FloorHeight + 0.74f, -w / 2f - 0.1f), new Vector3(0.5f, 0.3f, 0.03f), gold);
        }
    }

    private static GameObject Part(GameObject parent, string name, Vector3 position, Vector3 scale, Material material)
    {
        var go = parent.CreateChild(name, position);
        go.Transform.LocalScale = scale;
        go.AddComponent(new MeshRenderer(Mesh.Cube, material));
        return go;
    }

    private static GameObject Box(GameObject parent, string name, Vector3 position, Vector3 scale, Color color)
    {
        var go = parent.CreateChild(name, position);
        go.Transform.LocalScale = scale;
        go.AddComponent(new MeshRenderer(Mesh.Cube, new Material(color, null, "tower-" + name)));
        return go;
    }

    /// <summary>A round arrow button; its hold is read by <see cref="TowerViewInput"/> (a click does nothing).</summary>
    private static Button Hold(UiParent parent, string name, AnchorPreset anchor, Vector2 position, string arrow)
    {
        var b = Ui.Button(parent, name, arrow, anchor, new Vector2(220f, 220f), position, null, UiColors.Green, Ui.TitleSize * 1.2f, radius: 110f);
        // The arrow keys turn the tower; they must not also walk the focus between these two.
        b.navigable = false;
        return b;
    }
}

/// <summary>
/// Keeps every floor's name beside its floor as the camera rises and sinks, and the title on the floor
/// the tower stands on.
/// </summary>
public sealed class TowerLabels : Behaviour
{
    public TowerRotation? tower;
    public Camera? camera;
    public Text? title;
    /// <summary>"You are here", shown while the tower stands on the player's stage.</summary>
    public GameObject? here;
    public int current;
    public RectTransform[] labels = [];

    protected override void LateUpdate()
    {
        if (tower == null || camera == null) return;
        if (title != null) title.text = TowerView.StageName(tower.level);
        here?.SetActive(tower.level == current);
        var screen = World.ScreenSize;
        for (int i = 0; i < labels.Length; i++)
        {
            var rt = labels[i];
            var canvas = rt.Canvas;
            float k = canvas?.ScaleFactor ?? 1f;
            // Just right of the floor's widest reach, at its middle height.
            float w = 4.2f - i * 0.14f;
            var at = tower.Transform.Position + new Vector3(w * 0.64f + 0.25f, (i + 0.45f) * TowerView.FloorHeight, 0f);
            var p = camera.WorldToScreenPoint(at, screen);
            rt.anchoredPosition = new Vector2(p.X / k, -p.Y / k);
        }
    }
}
