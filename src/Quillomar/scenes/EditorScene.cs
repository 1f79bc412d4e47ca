/*
 * Builds the level authoring screen and runs its panel and camera. Build creates the disabled
 * level controller, the camera, the builder with its editor and the cursor, then the panel and
 * last the view, because the panel looks up the controller's templates and the view needs both
 * panel and cursor. From then on the LevelEditor holds the shared state: panel buttons and view
 * input call its methods, and EditorPanel copies its state back into texts and tints in
 * LateUpdate. EditorView moves the camera in Update, turns clicks into editor calls and uses the
 * panel's pixel width to centre the maze in the space beside it.
 */
using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Play;

namespace Quillomar.Scenes;

/// <summary>
/// The authoring mode's scene: the level scene's controller with its pads and templates (it never
/// starts an attempt), the start-up object carrying the builder and the <see cref="LevelEditor"/>,
/// a camera over the whole maze that the author pans and zooms, a cursor on the cell under the
/// pointer and the side panel with every control. The author's tool speaks English only.
/// </summary>
public static class EditorScene
{
    /// <summary>The panel's reference space: landscape, unlike the game's portrait screens.</summary>
    public static readonly Vector2 ReferenceResolution = new(1600, 1080);
    /// <summary>
    /// In reference units, not pixels: EditorPanel.PixelWidth multiplies it by the canvas scale
    /// before the camera code uses it.
    /// </summary>
    public const float PanelWidth = 640;

    private static readonly Material StartPadMat = new(Color.FromHex("#4FA3E0"), name: "editor-start-pad");
    private static readonly Material EndPadMat = new(Color.FromHex("#3DBB5C"), name: "editor-end-pad");
    private static readonly Material PadRim = new(Color.FromHex("#F4F1EA"), name: "editor-pad-rim");
    private static readonly Material BallMat = new(Color.FromHex("#F4F1EA"), name: "editor-ball");
    /// <summary>
    /// One material shared by all cursors: EditorView.UpdateCursor overwrites its colour whenever
    /// it shows the cursor, so this white holds only until then.
    /// </summary>
    internal static readonly Material CursorMat = new(Color.White.WithAlpha(0.55f), name: "editor-cursor") { Unlit = true, Transparent = true };

    /// <summary>The objects the boot code and the tests reach.</summary>
    public sealed record Parts(LevelEditor Editor, EditorView View, EditorPanel Panel, FirebaseDataManager StartUp, mazeManager Builder, LevelEngine Engine);

    /// <summary>
    /// Wires the objects in dependency order. The object name "LevelEngine" is part of the
    /// contract, since BuildPanel finds the controller by it to count the palette buttons.
    /// </summary>
    public static Parts Build(World world, AllLevels catalogue, string? catalogueFile)
    {
        // The controller first, disabled: its templates, looks and pads serve the builder, but it
        // never runs an attempt. It wakes before the start-up object exists, so it builds nothing.
        var engineGo = new GameObject("LevelEngine");
        var start = Pad(engineGo, "Start", StartPadMat);
        var end = Pad(engineGo, "End", EndPadMat);
        var player = engineGo.CreateChild("Player");
        // The ball is 0.8 across and lifted by its radius of 0.4, so it rests on the floor.
        LevelTemplates.Part(player, "BallMesh", Mesh.Sphere, BallMat, new Vector3(0, LevelTemplates.FloorTop + 0.4f, 0), new Vector3(0.8f));
        var engine = engineGo.AddComponent(new LevelEngine
        {
            Enabled = false,
            stagesData = StageLooks.Create(),
            mazeObjects = LevelTemplates.Create(),
            startObject = start.Transform,
            endObject = end.Transform,
        });

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = Color.FromHex("#1B2233");
        cam.FogStart = 0;
        cam.FogEnd = 0; // no fog: the whole maze stays readable from any height
        // Well beyond EditorView.MaxHeight (600), so the ground is not clipped away at full zoom
        // out.
        cam.FarClip = 4000;
        new GameObject("Directional Light").AddComponent<Light>();

        // The start-up object with the builder and the tool. Its own start routine (consent,
        // the home screen) has no place here, so it stays disabled.
        var fdmGo = new GameObject("FirebaseDataManager");
        var builder = fdmGo.AddComponent<mazeManager>();
        var fdm = fdmGo.AddComponent(new FirebaseDataManager { Enabled = false, allData = catalogue, levelReference = builder });
        var editor = fdmGo.AddComponent(new LevelEditor { catalogueFile = catalogueFile });

        var cursor = new GameObject("EditorCursor");
        // Lays the quad flat on the ground. Cells are one unit apart, so the 0.96 scale leaves a
        // thin gap to the neighbouring cells.
        cursor.Transform.LocalRotation = MathX.FromEuler(90, 0, 0);
        cursor.Transform.LocalScale = new Vector3(0.96f, 0.96f, 1);
        cursor.AddComponent(new MeshRenderer(Mesh.Quad, CursorMat));
        // Stays hidden until UpdateCursor finds a grid cell under the pointer.
        cursor.SetActive(false);

        var panel = BuildPanel(editor);
        // The view must sit on the camera's own object: it looks up its Camera there and moves its
        // own Transform.
        var view = camGo.AddComponent(new EditorView { editor = editor, cursor = cursor, panel = panel });
        return new Parts(editor, view, panel, fdm, builder, engine);
    }

    /// <summary>
    /// Makes a pad of two stacked plates. The slab's top is at FloorTop + 0.045 and the rim's at
    /// FloorTop + 0.03, so the two faces don't coincide, and the wider rim shows 0.15 on each side.
    /// </summary>
    private static GameObject Pad(GameObject parent, string name, Material top)
    {
        var pad = parent.CreateChild(name);
        LevelTemplates.Part(pad, "Rim", Mesh.Cube, PadRim, new Vector3(0, LevelTemplates.FloorTop + 0.015f, 0), new Vector3(5.1f, 0.03f, 5.1f));
        LevelTemplates.Part(pad, "Slab", Mesh.Cube, top, new Vector3(0, LevelTemplates.FloorTop + 0.025f, 0), new Vector3(4.8f, 0.04f, 4.8f));
        return pad;
    }

    // ---- the panel ---------------------------------------------------------------------------

    private const float Row = 48, Margin = 20, Inner = PanelWidth - 2 * Margin;
    private static readonly Color ButtonColor = UiColors.NavyLight;
    private static readonly Color Selected = Color.FromHex("#C9962B");

    /// <summary>
    /// Lays the controls out from top to bottom. The variable y is the distance from the panel's
    /// top and grows after each row, so a row added or resized moves everything under it and
    /// changes the height left for the status box.
    /// </summary>
    private static EditorPanel BuildPanel(LevelEditor editor)
    {
        var canvas = Ui.Canvas("Canvas_Editor");
        canvas.referenceResolution = ReferenceResolution;
        var p = new EditorPanel { editor = editor };
        var bg = Ui.Image(canvas, "Panel", AnchorPreset.StretchRight, new Vector2(PanelWidth, 0), color: UiColors.Navy.WithAlpha(0.96f));
        bg.raycastTarget = true; // clicks on the panel never reach the maze
        p.background = bg;

        float y = 14;
        Label(bg, "Title", "Level editor", Margin, y, Inner, 40, 34, UiColors.Gold, bold: true);
        y += 50;

        Btn(bg, "PrevLevel", "<", Margin, y, 64, () => editor.StepLevel(-1));
        p.levelText = Label(bg, "LevelText", "", Margin + 74, y, Inner - 148, Row, 28, align: TextAnchor.MiddleCenter);
        Btn(bg, "NextLevel", ">", Margin + Inner - 64, y, 64, () => editor.StepLevel(1));
        y += Row + 8;
        // Three columns with two gaps of 10: (600 - 20) / 3 is about 193.3. The palette, the tools
        // and the clear buttons share this grid.
        float third = (Inner - 20) / 3;
        Btn(bg, "LoadButton", "Load", Margin, y, third, () => editor.LoadLevelFromAllLevels());
        Btn(bg, "SaveButton", "Save", Margin + third + 10, y, third, () => editor.Save(), UiColors.Green);
        Btn(bg, "AddLevelButton", "Add level", Margin + 2 * (third + 10), y, third, () => editor.AddLevel());
        y += Row + 16;

        Label(bg, "MazeHeader", "Maze", Margin, y, Inner, 32, 26, UiColors.TextDim, bold: true);
        y += 36;
        p.widthText = Stepper(bg, "Width", y, () => Size(editor, -1, 0), () => Size(editor, 1, 0));
        y += Row + 8;
        p.lengthText = Stepper(bg, "Length", y, () => Size(editor, 0, -1), () => Size(editor, 0, 1));
        y += Row + 8;
        p.seedText = Label(bg, "SeedText", "", Margin, y, 250, Row, 28, align: TextAnchor.MiddleLeft);
        Btn(bg, "SeedMinus", "-", Margin + 260, y, 70, () => Seed(editor, -1));
        Btn(bg, "SeedPlus", "+", Margin + 340, y, 70, () => Seed(editor, 1));
        Btn(bg, "SeedRandom", "Random", Margin + 420, y, Inner - 420, editor.RandomSeed);
        y += Row + 8;
        Label(bg, "AlgorithmLabel", "Algorithm", Margin, y, 200, Row, 28, align: TextAnchor.MiddleLeft);
        p.algorithmButton = Btn(bg, "AlgorithmButton", LevelEditor.AlgorithmName(0), Margin + 210, y, Inner - 210, editor.CycleAlgorithm);
        y += Row + 8;
        p.timeText = Stepper(bg, "BaseTime", y, () => Time(editor, -1), () => Time(editor, 1));
        y += Row + 8;
        float half = (Inner - 10) / 2;
        Btn(bg, "RebuildButton", "Rebuild", Margin, y, half, editor.Rebuild);
        // The click does nothing yet because the view doesn't exist at this point;
        // EditorView.Start adds Frame as the listener.
        p.frameButton = Btn(bg, "FrameButton", "Whole maze", Margin + half + 10, y, half, () => { });
        y += Row + 16;

        Label(bg, "ObjectsHeader", "Objects", Margin, y, Inner, 32, 26, UiColors.TextDim, bold: true);
        y += 36;
        // Without a controller in the world the list is empty, and the palette falls back to
        // ObjectSlots.Count buttons.
        var templates = editor.GameObject.World.Find("LevelEngine")?.GetComponent<LevelEngine>()?.mazeObjects ?? [];
        // The larger count wins, so each template gets a button; ObjectSlots.Get is then also
        // asked for slots at or past ObjectSlots.Count.
        int slots = Math.Max(templates.Length, ObjectSlots.Count);
        p.palette = new Button[slots];
        for (int k = 0; k < slots; k++)
        {
            // A copy for the click handler: the loop has a single k, so handlers capturing it
            // would all select the final value, slots.
            int slot = k;
            float x = Margin + (k % 3) * (third + 10);
            // Fills rows of three: k = 4 lands in the second column of the second row, 54 units
            // under the first.
            float ry = y + (k / 3) * (Row + 6);
            p.palette[k] = Btn(bg, "Palette" + k, Capital(ObjectSlots.Get(k).Kind), x, ry, third, () => editor.SelectSlot(slot), fontSize: 24);
        }
        // Rounds up to whole rows: 7 slots give (7 + 2) / 3 = 3 rows, so y grows by 3 * 54 + 8 =
        // 170.
        y += ((slots + 2) / 3) * (Row + 6) + 8;
        // The index must equal the numeric value of the EditorTool, because EditorPanel.Refresh
        // highlights the button whose index is (int)e.tool.
        p.tools = new Button[3];
        p.tools[0] = Btn(bg, "PlaceTool", "Place", Margin, y, third, () => editor.SelectTool(EditorTool.Place));
        p.tools[1] = Btn(bg, "RotateTool", "Rotate", Margin + third + 10, y, third, () => editor.SelectTool(EditorTool.Rotate));
        p.tools[2] = Btn(bg, "RemoveTool", "Remove", Margin + 2 * (third + 10), y, third, () => editor.SelectTool(EditorTool.Remove));
        y += Row + 12;
        Btn(bg, "ClearObjectsButton", "Clear objects", Margin, y, third, editor.ClearObjects, fontSize: 24);
        Btn(bg, "ClearSceneButton", "Clear scene", Margin + third + 10, y, third, editor.ClearScene, fontSize: 24);
        p.confirm = BuildConfirm(editor);
        var confirm = p.confirm;
        // Only opens the question; the reset itself runs from the ConfirmReset button.
        Btn(bg, "ResetAllButton", "Reset all levels", Margin + 2 * (third + 10), y, third, () => confirm.SetActive(true), UiColors.Red, fontSize: 24);
        y += Row + 14;

        // Takes the height that is left, with 1080 standing for ReferenceResolution.Y, so the two
        // must change together. With 6 palette slots y is 838 here and the box is 228 high; each
        // further palette row takes 54 from it.
        var box = Ui.Image(bg, "StatusBox", AnchorPreset.TopLeft, new Vector2(Inner, 1080 - y - 14), new Vector2(Margin, -y), color: UiColors.NavyDark, radius: 14);
        box.raycastTarget = false;
        p.statusText = Ui.Text(box, "StatusText", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 24, align: TextAnchor.UpperLeft, bestFit: true);
        p.statusText.rectTransform.Stretch(14, 10, 14, 44);
        p.statusText.minFontSize = 14;
        var help = Ui.Text(box, "HelpText", "Click: use the tool · Q R X: place, rotate, remove · arrows, WASD or right-drag: pan · wheel: zoom · Home: whole maze",
            AnchorPreset.StretchBottom, new Vector2(-28, 40), new Vector2(0, 6), fontSize: 19, color: UiColors.TextDim, align: TextAnchor.MiddleLeft);
        help.minFontSize = 12;

        // Attached after its fields are filled, and to the canvas object itself, because
        // PixelWidth reads the scale from the Canvas beside it.
        return canvas.GameObject.AddComponent(p);
    }

    /// <summary>
    /// Builds the question on its own canvas, ordered at 50 to lie over the panel, and returns it
    /// hidden. Both answers hide the whole canvas, including the dimming that blocks clicks, so the
    /// same object can be shown again later.
    /// </summary>
    private static GameObject BuildConfirm(LevelEditor editor)
    {
        var canvas = Ui.Canvas("Canvas_EditorConfirm", 50);
        canvas.referenceResolution = ReferenceResolution;
        var dim = Ui.Image(canvas, "Dim", AnchorPreset.Stretch, Vector2.Zero, color: new Color(0, 0, 0, 0.6f));
        dim.raycastTarget = true; // nothing behind the question can be pressed
        var w = Ui.Panel(canvas, "ConfirmWindow", AnchorPreset.Center, new Vector2(820, 430));
        Ui.Text(w, "Title", "Reset all levels?", AnchorPreset.Top, new Vector2(740, 70), new Vector2(0, -30), fontSize: 44, color: UiColors.Gold, bold: true);
        Ui.Text(w, "Message", "This empties the whole catalogue (every level) and clears the saved game. The catalogue file changes only when you press Save.",
            AnchorPreset.Top, new Vector2(740, 170), new Vector2(0, -110), fontSize: 28, color: UiColors.Text);
        var go = canvas.GameObject;
        var yes = Ui.Button(w, "ConfirmReset", "Reset everything", AnchorPreset.Bottom, new Vector2(340, 90), new Vector2(-185, 40), () =>
        {
            go.SetActive(false);
            editor.ResetAllLevels();
        }, UiColors.Red, 30);
        var no = Ui.Button(w, "CancelReset", "Cancel", AnchorPreset.Bottom, new Vector2(340, 90), new Vector2(185, 40), () =>
        {
            go.SetActive(false);
            // Writing the field is enough: EditorPanel.Refresh shows the status at its next run.
            editor.status = "Reset cancelled: nothing changed";
        }, ButtonColor, 30);
        yes.navigable = no.navigable = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// One row for a value with its two buttons. The text is 430 wide and the buttons start at 440
    /// and 525, filling the 600 of Inner. The returned Text is empty until EditorPanel.Refresh
    /// writes the value.
    /// </summary>
    private static Text Stepper(Image bg, string name, float y, Action minus, Action plus)
    {
        var t = Label(bg, name + "Text", "", Margin, y, Inner - 170, Row, 28, align: TextAnchor.MiddleLeft);
        Btn(bg, name + "Minus", "-", Margin + Inner - 160, y, 75, minus);
        Btn(bg, name + "Plus", "+", Margin + Inner - 75, y, 75, plus);
        return t;
    }

    /// <summary>
    /// Takes y as a distance down from the parent's top and negates it, since anchored offsets grow
    /// upwards. Btn does the same.
    /// </summary>
    private static Text Label(Image parent, string name, string text, float x, float y, float w, float h, float size,
        Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
        => Ui.Text(parent, name, text, AnchorPreset.TopLeft, new Vector2(w, h), new Vector2(x, -y), fontSize: size, color: color, align: align, bold: bold);

    private static Button Btn(Image parent, string name, string label, float x, float y, float w, Action onClick, Color? color = null, float fontSize = 28)
    {
        var b = Ui.Button(parent, name, label, AnchorPreset.TopLeft, new Vector2(w, Row), new Vector2(x, -y), onClick, color ?? ButtonColor, fontSize, radius: 12);
        b.navigable = false; // the arrow keys move the camera, not the focus
        if (b.targetGraphic is Image img) { img.shadowOffset = new Vector2(0, -4); img.shadowSoftness = 6; }
        return b;
    }

    /// <summary>
    /// The empty string is returned as it is, because s[0] would throw on it.
    /// </summary>
    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>
    /// Steps from the current size, so width 10 with dx = -1 asks SetSize for 9. Without a setup
    /// the click does nothing; Seed and Time treat a missing setup or builder the same way.
    /// </summary>
    private static void Size(LevelEditor e, int dx, int dz)
    {
        if (e.Setup is { } s) e.SetSize(s.mazeWidth + dx, s.mazeLength + dz);
    }

    private static void Seed(LevelEditor e, int d)
    {
        if (e.Setup is { } s) e.SetSeed(s.seed + d);
    }

    private static void Time(LevelEditor e, int d)
    {
        if (e.Builder is { } b) e.SetBaseTime(b.levelTime + d);
    }
}

/// <summary>Keeps the panel's texts and highlights in step with the editor.</summary>
public sealed class EditorPanel : Behaviour
{
    public LevelEditor? editor;
    public Image? background;
    public Text? levelText, widthText, lengthText, seedText, timeText, statusText;
    public Button? algorithmButton, frameButton;
    /// <summary>
    /// Indexed by object slot, in the order BuildPanel creates the buttons.
    /// </summary>
    public Button[] palette = [];
    public Button[] tools = [];
    public GameObject? confirm;

    /// <summary>
    /// The same colour the buttons are built with, so a button that loses its highlight looks like
    /// the untouched ones.
    /// </summary>
    private static readonly Color Normal = UiColors.NavyLight;
    private static readonly Color Chosen = Color.FromHex("#C9962B");

    /// <summary>The panel's width in window pixels.</summary>
    public float PixelWidth => background == null ? 0 : EditorScene.PanelWidth * (GameObject.GetComponent<Canvas>()?.ScaleFactor ?? 1);

    protected override void LateUpdate() => Refresh();

    /// <summary>
    /// Polls the editor rather than waiting for a notice, so code that changes the editor's fields
    /// need not tell the panel. Missing controls are skipped, and without a setup or builder their
    /// texts keep the last value.
    /// </summary>
    public void Refresh()
    {
        var e = editor;
        if (e == null) return;
        var inv = CultureInfo.InvariantCulture;
        int count = e.LevelCount;
        // The empty catalogue is tested first, as the range would otherwise read 0 to -1. With 5
        // levels, number 7 gives "not in 0–4", while number 2 gives "of 5, in the scene" if it is
        // loaded and "of 5, not loaded" if not.
        string where = count == 0 ? "catalogue empty"
            : !e.InCatalogue(e.editorLevel) ? $"not in 0–{count - 1}"
            : e.editorLevel == e.loadedLevel ? $"of {count}, in the scene" : $"of {count}, not loaded";
        Set(levelText, $"Level {e.editorLevel.ToString(inv)} ({where})");
        if (e.Setup is { } s)
        {
            Set(widthText, $"Width (SX)  {s.mazeWidth.ToString(inv)} cells");
            Set(lengthText, $"Length (SZ)  {s.mazeLength.ToString(inv)} cells");
            Set(seedText, $"Seed  {s.seed.ToString(inv)}");
            if (algorithmButton?.Label is { } al) al.text = $"{s.buildMode}: {LevelEditor.AlgorithmName(s.buildMode)}";
        }
        if (e.Builder is { } b) Set(timeText, $"Base time (MT)  {b.levelTime.ToString(inv)} s");
        for (int k = 0; k < palette.Length; k++)
            Tint(palette[k], e.tool == EditorTool.Place && e.selectedSlot == k);
        for (int i = 0; i < tools.Length; i++) Tint(tools[i], (int)e.tool == i);

        // Lists the first six problems under the status and counts the rest: with 9 problems the
        // last line says "and 3 more".
        var sb = new System.Text.StringBuilder(e.status);
        const int shown = 6;
        for (int i = 0; i < e.problems.Count && i < shown; i++) sb.Append("\n• ").Append(e.problems[i].Reason);
        if (e.problems.Count > shown) sb.Append("\n… and ").Append(e.problems.Count - shown).Append(" more (levels check lists them all)");
        Set(statusText, sb.ToString());
    }

    /// <summary>
    /// Assigns only a changed string, since Refresh runs continually and most texts stay the same
    /// between runs.
    /// </summary>
    private static void Set(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }

    /// <summary>
    /// Sets the colour on each refresh, so a tint given to a palette or tool button elsewhere lasts
    /// only until the next one.
    /// </summary>
    private static void Tint(Button b, bool on)
    {
        if (b.targetGraphic is Image img) img.color = on ? Chosen : Normal;
    }
}

/// <summary>
/// The author's view: the camera looks straight down on the maze; arrows or WASD pan, the wheel or
/// Page Up/Down zoom, Home (or the Whole maze button) shows the whole maze again, and a drag with
/// the right or middle button (fed by the window) pans. Q, R and X pick the place, rotate and
/// remove tools. Loading a level or changing the maze's size shows the whole maze again. A left click on the maze uses the tool;
/// the cursor marks the cell under the pointer (green: free, red: refused, gold: an object).
/// </summary>
public sealed class EditorView : Behaviour
{
    public LevelEditor? editor;
    public GameObject? cursor;
    public EditorPanel? panel;
    /// <summary>The ground point under the middle of the free area.</summary>
    public Vector3 target;
    /// <summary>Height of the camera over the ground.</summary>
    public float height = 30;
    /// <summary>
    /// Limits for both Frame and Zoom. The minimum must stay above zero, because Zoom multiplies
    /// the height and could never leave 0.
    /// </summary>
    public const float MinHeight = 4, MaxHeight = 600;

    private static readonly Color Free = Color.FromHex("#4CE08A").WithAlpha(0.55f);
    private static readonly Color Refused = Color.FromHex("#FF5A5A").WithAlpha(0.55f);
    private static readonly Color Occupied = Color.FromHex("#FFD24A").WithAlpha(0.6f);

    private Camera? Cam => GameObject.GetComponent<Camera>();

    protected override void Start()
    {
        if (panel?.frameButton is { } f) f.onClick.AddListener(Frame);
        Frame();
    }

    /// <summary>Shows the whole maze with both pads inside the area left of the panel.</summary>
    public void Frame()
    {
        // Without a setup the default maze's size is framed, so the camera has a sensible place
        // from the start.
        var s = editor?.Setup ?? new DefaultMazeSetup();
        // A maze of n cells spans 2n + 1 grid units, so a width of 10 gives 21.
        float w = 2 * s.mazeWidth + 1, l = 2 * s.mazeLength + 1;
        // The pads stand 2 units before and after the grid and are 5 across.
        float minX = -1.5f, maxX = w + 0.5f, minZ = -5f, maxZ = l + 4f;
        var screen = World.ScreenSize;
        // Kept at 1 or more, so a window no wider than the panel doesn't lead to a division by
        // zero below.
        float freeW = MathF.Max(1, screen.X - PanelPixels), freeH = MathF.Max(1, screen.Y);
        float tan = MathF.Tan((Cam?.FieldOfView ?? 45) * MathX.Deg2Rad / 2);
        // The height at which half the extent fills half the view angle. Length 10 spans -5 to 25,
        // so at 45 degrees it needs 15 / 0.414, about 36.2; width 10 in a square free area needs
        // about 27.8. The larger wins, and the 6% margin makes it about 38.4.
        float hForZ = (maxZ - minZ) / 2 / tan;
        float hForX = (maxX - minX) / 2 / (tan * freeW / freeH);
        height = Math.Clamp(MathF.Max(hForZ, hForX) * 1.06f, MinHeight, MaxHeight);
        target = new Vector3((minX + maxX) / 2, 0, (minZ + maxZ) / 2);
        // Records what was framed, so Update can tell when the size or the loaded level changes.
        _framed = (s.mazeWidth, s.mazeLength, editor?.loadedLevel ?? -1);
        Apply();
    }

    private float PanelPixels => panel?.PixelWidth ?? 0;

    /// <summary>Moves the view by a drag of <paramref name="pixels"/> (the maze follows the pointer).</summary>
    public void Pan(Vector2 pixels)
    {
        // Ground units per pixel: the visible depth divided by the window's height. At height 30,
        // 45 degrees and 1080 pixels it is about 0.023, so a drag of 100 pixels moves the view 2.3
        // units.
        float perPixel = 2 * height * MathF.Tan((Cam?.FieldOfView ?? 45) * MathX.Deg2Rad / 2) / MathF.Max(1, World.ScreenSize.Y);
        // The target moves against the drag to make the ground follow the pointer; Y keeps its
        // sign because pixels count downwards while +Z points up the screen.
        target += new Vector3(-pixels.X * perPixel, 0, pixels.Y * perPixel);
        Apply();
    }

    /// <summary>
    /// Positive steps move closer, each multiplying the height by 0.87, so 30 becomes 26.1.
    /// Fractions are allowed, and several small steps equal one large step within the limits.
    /// </summary>
    public void Zoom(float steps)
    {
        height = Math.Clamp(height * MathF.Pow(0.87f, steps), MinHeight, MaxHeight);
        Apply();
    }

    private (int w, int l, int level) _framed;

    /// <summary>
    /// Moves the camera first and handles the pointer last. Tool keys come before the click, so a
    /// key and a click in the same frame use the new tool.
    /// </summary>
    protected override void Update()
    {
        // A new level or a new size: show the whole maze again.
        if (editor?.Setup is { } setup && (setup.mazeWidth, setup.mazeLength, editor.loadedLevel) != _framed) Frame();
        var input = World.Input;
        float dt = World.Clock.UnscaledDeltaTime;
        var v = input.KeyboardVector;
        // Speed grows with height to look the same at each zoom: at height 30 it is 27 units a
        // second. Only the target changes here; the Apply further down moves the camera.
        if (v != Vector2.Zero) target += new Vector3(v.X, 0, v.Y) * height * 0.9f * dt;
        if (input.IsDown(Key.PageUp)) Zoom(dt * 6);
        if (input.IsDown(Key.PageDown)) Zoom(-dt * 6);
        if (input.WasPressed(Key.Home)) Frame();
        if (editor != null)
        {
            if (input.WasPressed(Key.Q)) editor.SelectTool(EditorTool.Place);
            if (input.WasPressed(Key.R)) editor.SelectTool(EditorTool.Rotate);
            if (input.WasPressed(Key.X)) editor.SelectTool(EditorTool.Remove);
        }

        bool overUi = OverInterface(input.PointerPosition);
        if (input.ScrollWheel != 0 && !overUi) Zoom(input.ScrollWheel);
        // Must come before the click and cursor lookups, which find the cell through the camera.
        // Running it each frame also re-centres the view after a window resize.
        Apply();

        if (input.PointerPressed && !overUi) editor?.ClickAt(input.PointerPosition);
        UpdateCursor(overUi ? null : LevelEditor.CellAt(Cam, input.PointerPosition, World.ScreenSize));
    }

    /// <summary>
    /// Any graphic hit counts, so the open reset question, whose dimming covers the window, also
    /// blocks clicks and the wheel from the maze.
    /// </summary>
    private bool OverInterface(Vector2 p) => UiSystem.Raycast(UiSystem.Collect(World, refresh: false), p) != null;

    /// <summary>Places the camera: straight down over <see cref="target"/>, shifted so the target sits in the middle of the free area.</summary>
    public void Apply()
    {
        var screen = World.ScreenSize;
        float tan = MathF.Tan((Cam?.FieldOfView ?? 45) * MathX.Deg2Rad / 2);
        float visibleW = 2 * height * tan * screen.X / MathF.Max(1, screen.Y);
        // Half the panel's width, turned into ground units. The camera moves right by it, so the
        // target appears left of the window's middle. At 1600 by 1080, scale 1 and height 30, it
        // is 320 / 1600 * 36.8, about 7.4 units.
        float shift = PanelPixels / 2 / MathF.Max(1, screen.X) * visibleW;
        Transform.Position = target + new Vector3(shift, height, 0);
        Transform.Rotation = MathX.FromEuler(90, 0, 0);
    }

    private void UpdateCursor((int x, int z)? cell)
    {
        if (cursor == null) return;
        var e = editor;
        // No cell is passed while the pointer is over the interface, and GridAt gives -1 outside
        // the grid; both hide the cursor.
        if (cell is not { } c || e == null || e.GridAt(c.x, c.z) == -1)
        {
            if (cursor.ActiveSelf) cursor.SetActive(false);
            return;
        }
        if (!cursor.ActiveSelf) cursor.SetActive(true);
        bool wall = e.GridAt(c.x, c.z) == 1;
        bool taken = !wall && e.ObjectAt(c.x, c.z) != null;
        // Place needs a free floor cell, so walls and objects show red. Rotate and Remove need an
        // object, so there an object shows gold and the rest red.
        var color = e.tool == EditorTool.Place ? (wall || taken ? Refused : Free) : taken ? Occupied : Refused;
        EditorScene.CursorMat.Color = color;
        // Over floor the 0.06 lift keeps the marker above the pads, whose slabs end at 0.045; over
        // a wall it is raised to 0.52.
        cursor.Transform.Position = new Vector3(c.x, wall ? 0.52f : LevelTemplates.FloorTop + 0.06f, c.z);
    }
}
