using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>The parts of a window built by <see cref="WindowKit.Window"/>.</summary>
/// <param name="Root">What <see cref="UiWindows.Show"/> and <see cref="UiWindows.Hide(GameObject)"/> take: the whole window, off until shown.</param>
/// <param name="Panel">The panel; its column stacks what is added to it, and its height follows.</param>
/// <param name="Title">The title (null for a window without one).</param>
/// <param name="Close">The close button in the top right corner (null when there is none).</param>
public sealed record WindowParts(GameObject Root, Image Panel, Text? Title, Button? Close)
{
    public RectTransform Body => Panel.rectTransform;
    public VerticalLayoutGroup Column => Panel.GameObject.GetComponent<VerticalLayoutGroup>()!;
}

/// <summary>
/// Windows as one build function each. A window is a panel whose column stacks its rows from the top,
/// centred, with padding and spacing, and whose height is what the rows need; a row lays its pieces
/// side by side. Nothing is placed by hand, so a row added or hidden moves the others.
/// <code>
/// var w = WindowKit.Window(canvas, "LivesWindow", "LM_NoLivesTitle", onClose: () => UiWindows.Hide(w.Root));
/// LText(w.Panel, "Message", "LM_NoLivesMsg", AnchorPreset.Top, new Vector2(780, 160));
/// var row = WindowKit.Row(w.Panel, "Buttons", 140);
/// LButton(row, "Ok", "TXT_OK", AnchorPreset.Center, new Vector2(400, 140), Vector2.Zero, Ok);
/// ...
/// UiWindows.Show(w.Root);
/// </code>
/// </summary>
public static class WindowKit
{
    public const float Width = 900;
    public const float Padding = 56;
    public const float Spacing = 30;
    public const float CloseSize = 104;
    public const float TitleHeight = 130;
    /// <summary>The price of an offer the player cannot pay.</summary>
    public static readonly Color PriceShort = Color.FromHex("#FF6B6B");

    /// <summary>
    /// A window over the whole screen with a centred panel (moved by <paramref name="position"/>),
    /// the title at the top of its column and, with <paramref name="onClose"/>, the close button.
    /// It pops in and out with the window clips, and is off until shown.
    /// </summary>
    public static WindowParts Window(UiParent parent, string name, string? titleKey, float width = Width, Action? onClose = null,
        Color? color = null, Vector2 position = default, Color? titleColor = null, float titleSize = 84, float spacing = Spacing,
        float padding = Padding, bool popClips = true)
    {
        var root = Ui.Fill(parent, name);
        root.GameObject.AddComponent<CanvasGroup>();
        if (popClips) WindowClips(root.GameObject);
        var panel = Ui.Panel(root, "Panel", AnchorPreset.Center, new Vector2(width, 0), position, color);
        return Fill(root.GameObject, panel, titleKey, width, onClose, titleColor, titleSize, spacing, padding);
    }

    /// <summary>A window that is only its panel (a small question over another window); otherwise as <see cref="Window"/>.</summary>
    public static WindowParts Popup(UiParent parent, string name, string? titleKey, float width = Width, Action? onClose = null,
        Color? color = null, Vector2 position = default, Color? titleColor = null, float titleSize = 72, float spacing = Spacing,
        float padding = Padding)
    {
        var panel = Ui.Panel(parent, name, AnchorPreset.Center, new Vector2(width, 0), position, color);
        WindowClips(panel.GameObject);
        return Fill(panel.GameObject, panel, titleKey, width, onClose, titleColor, titleSize, spacing, padding);
    }

    private static WindowParts Fill(GameObject root, Image panel, string? titleKey, float width, Action? onClose,
        Color? titleColor, float titleSize, float spacing, float padding)
    {
        Column(panel, spacing, padding);

        Text? title = null;
        if (titleKey != null)
        {
            // The title keeps clear of the close button on both sides, so it stays centred.
            float room = width - 2 * (onClose != null ? CloseSize + 40 : padding);
            title = LText(panel, "Title", titleKey, AnchorPreset.Top, new Vector2(room, TitleHeight), fontSize: titleSize, color: titleColor, bold: true);
        }
        var close = onClose != null ? CloseButton(panel, onClose) : null;
        root.SetActive(false);
        return new WindowParts(root, panel, title, close);
    }

    /// <summary>
    /// A panel whose column stacks what is added to it, as a window's does, that is no window: it comes
    /// and goes by itself (a level's intro) and is not put on the window stack.
    /// </summary>
    public static Image Card(UiParent parent, string name, float width, Vector2 position = default, float spacing = Spacing,
        float padding = Padding, Color? color = null)
    {
        var panel = Ui.Panel(parent, name, AnchorPreset.Center, new Vector2(width, 0), position, color);
        Column(panel, spacing, padding);
        return panel;
    }

    /// <summary>
    /// A panel's column: rows from the top, centred, and (with <paramref name="fitContent"/>) the panel as tall as they need.
    /// Its rows and texts grow taller with the player's text size, and the panel with them; past the screen's height it scrolls.
    /// </summary>
    internal static void Column(Image panel, float spacing, float padding, bool fitContent = true)
    {
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.SetPadding(padding);
        column.spacing = spacing;
        column.stretchChildren = false;
        column.childAlignment = TextAnchor.UpperCenter;
        column.fitContent = fitContent;
        column.growWithText = true;
        // A window taller than the screen (a larger text, a short window) scrolls what it holds; one wider is scaled down.
        if (fitContent) panel.GameObject.AddComponent<ScrollingColumn>();
        else panel.GameObject.AddComponent<FitInParent>();
    }

    /// <summary>The one close button: a red disc with a white cross in the top right corner, outside the column.</summary>
    public static Button CloseButton(UiParent panel, Action onClick)
    {
        var b = Ui.Button(panel, "CloseButton", "", AnchorPreset.TopRight, new Vector2(CloseSize, CloseSize), new Vector2(-28, -28), onClick, UiColors.Red, radius: CloseSize / 2);
        b.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var cross = Ui.Image(b, "Cross", AnchorPreset.Center, new Vector2(CloseSize * 0.46f, CloseSize * 0.46f));
        cross.texture = Cross;
        cross.raycastTarget = false;
        return b;
    }

    /// <summary>A row in a column: its pieces side by side, centred, across the column's width.</summary>
    public static RectTransform Row(UiParent column, string name, float height, float spacing = 24, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var row = Ui.Rect(column, name, AnchorPreset.Top, new Vector2(0, height));
        row.GameObject.AddComponent(new LayoutElement { stretchAcross = true });
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = spacing;
        g.stretchChildren = false;
        g.childAlignment = align;
        g.growWithText = true;
        return row;
    }

    /// <summary>A column inside a column (a section that shows in one scene only, say); its height is what it holds.</summary>
    public static RectTransform Section(UiParent column, string name, float spacing = Spacing)
    {
        var s = Ui.Rect(column, name, AnchorPreset.Top, Vector2.Zero);
        s.GameObject.AddComponent(new LayoutElement { stretchAcross = true });
        var g = s.GameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing;
        g.stretchChildren = false;
        g.childAlignment = TextAnchor.UpperCenter;
        g.fitContent = true;
        g.growWithText = true;
        return s;
    }

    /// <summary>Empty room in a column or row.</summary>
    public static RectTransform Gap(UiParent parent, float size, string name = "Gap") =>
        Ui.Rect(parent, name, AnchorPreset.Top, new Vector2(size, size));

    /// <summary>A faint line across a column.</summary>
    public static Image Separator(UiParent column, float width = 820)
    {
        var line = Ui.Image(column, "Separator", AnchorPreset.Top, new Vector2(width, 4), color: UiColors.TextDim.WithAlpha(0.25f));
        line.raycastTarget = false;
        return line;
    }

    /// <summary>A bar that fills from the left to show a share (a countdown, progress): a track and its handle, not a control.</summary>
    public static Scrollbar Bar(UiParent parent, string name, AnchorPreset anchor, Vector2 size, Color fill, Vector2 position = default, float value = 1f)
    {
        var track = Ui.Image(parent, name, anchor, size, position, color: UiColors.NavyDark, radius: size.Y / 2);
        var handle = Ui.Image(Ui.Fill(track, "Sliding Area"), "Handle", AnchorPreset.Stretch, Vector2.Zero, color: fill, radius: size.Y / 2);
        handle.raycastTarget = false;
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.direction = SliderDirection.LeftToRight;
        bar.handleRect = handle.rectTransform;
        bar.interactable = false;
        bar.navigable = false;
        bar.size = value;
        return bar;
    }

    /// <summary>A picture of a given size (no pointer).</summary>
    public static Image Picture(UiParent parent, string name, Vector2 size, Texture? texture = null, Sprite? sprite = null)
    {
        var img = Ui.Image(parent, name, AnchorPreset.Top, size);
        img.texture = texture;
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// An offer's look follows whether the player can pay it: the price turns red and the button dims when
    /// not. The button stays pressable; what a press does is the offer's own business.
    /// </summary>
    public static AffordLook Affordable(Button button, Text? price, Func<bool> canPay) =>
        button.GameObject.AddComponent(new AffordLook { button = button, price = price, canPay = canPay });

    /// <summary>
    /// A choice's button as the settings show it: gold with a navy label for the one in use (or the one
    /// waiting for its answer), navy light with <paramref name="otherText"/> (white) for the rest.
    /// </summary>
    public static void ShowChosen(Button button, bool chosen, Color? otherText = null)
    {
        if (button.targetGraphic is Image img) img.color = chosen ? UiColors.Gold : UiColors.NavyLight;
        if (button.Label is { } label) label.color = chosen ? UiColors.Navy : otherText ?? UiColors.Text;
    }

    private static Texture? _cross;

    /// <summary>A white cross with round ends.</summary>
    public static Texture Cross => _cross ??= LevelIcons.Paint(64, "close-cross", (x, y) =>
    {
        float d1 = MathF.Abs(x - y) / MathF.Sqrt(2), d2 = MathF.Abs(x + y) / MathF.Sqrt(2);
        bool inside = MathF.Abs(x) < 0.72f && MathF.Abs(y) < 0.72f;
        return inside && MathF.Min(d1, d2) < 0.17f ? Color.White : Color.Clear;
    });
}

/// <summary>Dims an offer's button and reddens its price while the player cannot pay it (see <see cref="WindowKit.Affordable"/>).</summary>
public sealed class AffordLook : Behaviour
{
    public const float CheckSeconds = 0.25f;
    private static readonly Color Dimmed = new(0.55f, 0.57f, 0.62f, 0.75f);
    private static readonly Color DimmedLit = new(0.62f, 0.64f, 0.69f, 0.8f);
    private static readonly Color DimmedPressed = new(0.45f, 0.46f, 0.5f, 0.75f);

    public Button? button;
    public Text? price;
    public Func<bool>? canPay;
    private Color _normal = Color.White, _highlighted, _pressed, _priceColor;
    private bool _captured;
    private float _wait;

    /// <summary>The look shown now.</summary>
    public bool LooksAffordable { get; private set; } = true;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        _wait -= World.Clock.UnscaledDeltaTime;
        if (_wait <= 0) Refresh();
    }

    public void Refresh()
    {
        _wait = CheckSeconds;
        if (button == null || canPay == null) return;
        if (!_captured)
        {
            _captured = true;
            _normal = button.normalColor;
            _highlighted = button.highlightedColor;
            _pressed = button.pressedColor;
            _priceColor = price?.color ?? Color.White;
        }
        bool ok = canPay();
        LooksAffordable = ok;
        button.normalColor = ok ? _normal : Dimmed;
        button.highlightedColor = ok ? _highlighted : DimmedLit;
        button.pressedColor = ok ? _pressed : DimmedPressed;
        if (price != null) price.color = ok ? _priceColor : WindowKit.PriceShort;
    }
}
