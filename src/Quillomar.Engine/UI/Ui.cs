using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;

namespace Quillomar.Engine.UI;

/// <summary>Anything a UI object can be created under: an object or any component on it.</summary>
public readonly struct UiParent
{
    public UiParent(GameObject go) { GameObject = go; }
    public GameObject GameObject { get; }
    public static implicit operator UiParent(GameObject go) => new(go);
    public static implicit operator UiParent(Component c) => new(c.GameObject);
}

/// <summary>
/// Short helpers for scene assembly. Positions and sizes are reference units; anchors use y up
/// (see <see cref="RectTransform"/>). Each returns the main component of what it made.
/// <code>
/// var canvas = Ui.Canvas("HomeCanvas");
/// Ui.Text(canvas, "Title", "Quillomar", AnchorPreset.Top, new(900, 140), new(0, -120), size: 96);
/// Ui.Button(canvas, "Play", "Play", AnchorPreset.Center, new(520, 150)).onClick.AddListener(Play);
/// </code>
/// </summary>
public static class Ui
{
    public const float TitleSize = 96, BodySize = 48, SmallSize = 36;

    /// <summary>A full-window canvas (and the scene's event system when it has none yet).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, bool withEventSystem = true)
    {
        var world = World.Current;
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (withEventSystem && world.FindObjectOfType<EventSystem>(includeInactive: true) == null)
            new GameObject("EventSystem").AddComponent<EventSystem>();
        return c;
    }

    /// <summary>An empty rectangle (a container).</summary>
    public static RectTransform Rect(UiParent parent, string name, AnchorPreset anchor, Vector2 size, Vector2 position = default)
    {
        var go = parent.GameObject.CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(anchor);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, inset by a margin on every side.</summary>
    public static RectTransform Fill(UiParent parent, string name, float margin = 0)
    {
        var rt = Rect(parent, name, AnchorPreset.Stretch, Vector2.Zero);
        rt.Stretch(margin, margin, margin, margin);
        return rt;
    }

    public static Image Image(UiParent parent, string name, AnchorPreset anchor, Vector2 size, Vector2 position = default,
        Color? color = null, float radius = 0, bool shadow = false)
    {
        var img = Rect(parent, name, anchor, size, position).GameObject.AddComponent<Image>();
        img.color = color ?? Color.White;
        img.cornerRadius = radius;
        img.shadow = shadow;
        return img;
    }

    /// <summary>A deep navy rounded panel with a soft shadow; it stops clicks to what is behind it.</summary>
    public static Image Panel(UiParent parent, string name, AnchorPreset anchor, Vector2 size, Vector2 position = default,
        Color? color = null, float radius = 40, bool shadow = true)
        => Image(parent, name, anchor, size, position, color ?? UiColors.Navy, radius, shadow);

    public static Text Text(UiParent parent, string name, string text, AnchorPreset anchor, Vector2 size, Vector2 position = default,
        float fontSize = BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bestFit = true, bool bold = false)
    {
        var t = Rect(parent, name, anchor, size, position).GameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? UiColors.Text;
        t.alignment = align;
        t.bestFit = bestFit;
        t.minFontSize = MathF.Min(t.minFontSize, fontSize);
        t.bold = bold;
        return t;
    }

    /// <summary>A rounded button with a centred label (child "Text"); green by default, the colour of go.</summary>
    public static Button Button(UiParent parent, string name, string label, AnchorPreset anchor, Vector2 size, Vector2 position = default,
        Action? onClick = null, Color? color = null, float fontSize = BodySize, float radius = 32)
    {
        var img = Image(parent, name, anchor, size, position, color ?? UiColors.Green, radius, shadow: true);
        img.shadowOffset = new Vector2(0, -8);
        img.shadowSoftness = 14;
        var b = img.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label.Length > 0)
        {
            var t = Text(img, "Text", label, AnchorPreset.Stretch, Vector2.Zero, fontSize: fontSize, bold: true);
            t.rectTransform.Stretch(24, 10, 24, 10);
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal slider: track, green fill and a white knob.</summary>
    public static Slider Slider(UiParent parent, string name, AnchorPreset anchor, Vector2 size, Vector2 position = default,
        float value = 0.5f, Action<float>? onValueChanged = null, Color? fill = null)
    {
        var root = Rect(parent, name, anchor, size, position);
        var track = Image(root, "Background", AnchorPreset.StretchMiddle, new Vector2(0, size.Y * 0.36f), color: UiColors.NavyDark, radius: size.Y * 0.18f);
        track.raycastTarget = true;
        var area = Rect(root, "Fill Area", AnchorPreset.StretchMiddle, new Vector2(-size.Y, size.Y * 0.36f));
        var fillImg = Image(area, "Fill", AnchorPreset.Stretch, Vector2.Zero, color: fill ?? UiColors.Green, radius: size.Y * 0.18f);
        fillImg.rectTransform.sizeDelta = new Vector2(size.Y, 0); // reaches under the knob at both ends
        var handleArea = Rect(root, "Handle Slide Area", AnchorPreset.Stretch, new Vector2(-size.Y, 0));
        var handle = Image(handleArea, "Handle", AnchorPreset.StretchCenter, new Vector2(size.Y, 0), color: Color.White, radius: size.Y / 2, shadow: true);
        handle.shadowSoftness = 8; handle.shadowOffset = new Vector2(0, -4);
        var s = root.GameObject.AddComponent<Slider>();
        s.fillRect = fillImg.rectTransform;
        s.handleRect = handle.rectTransform;
        s.targetGraphic = handle;
        s.SetValueWithoutNotify(value);
        if (onValueChanged != null) s.onValueChanged.AddListener(onValueChanged);
        return s;
    }

    /// <summary>A vertical scroll view: viewport (clipped) with a content column stacked by a layout group, and a thin scroll bar.</summary>
    public static ScrollRect ScrollView(UiParent parent, string name, AnchorPreset anchor, Vector2 size, Vector2 position = default,
        float spacing = 20, float padding = 20, bool scrollbar = true)
    {
        var root = Image(parent, name, anchor, size, position, color: Color.Clear);
        var viewport = Fill(root, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Rect(viewport, "Content", AnchorPreset.StretchTop, new Vector2(0, 0));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.SetPadding(padding);
        layout.fitContent = true;
        var sr = root.GameObject.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        if (scrollbar)
        {
            viewport.Stretch(0, 0, 28, 0);
            var barImg = Image(root, "Scrollbar", AnchorPreset.StretchRight, new Vector2(16, 0), color: UiColors.NavyDark.WithAlpha(0.6f), radius: 8);
            var handle = Image(Fill(barImg, "Sliding Area"), "Handle", AnchorPreset.Stretch, Vector2.Zero, color: UiColors.TextDim, radius: 8);
            var bar = barImg.GameObject.AddComponent<Scrollbar>();
            bar.handleRect = handle.rectTransform;
            bar.targetGraphic = handle;
            bar.navigable = false;
            sr.verticalScrollbar = bar;
        }
        return sr;
    }

    /// <summary>A countdown ring (radial fill) in a square.</summary>
    public static Image Ring(UiParent parent, string name, AnchorPreset anchor, float diameter, Vector2 position = default,
        float fill = 1f, Color? color = null, float thickness = 0.25f)
    {
        var img = Image(parent, name, anchor, new Vector2(diameter, diameter), position, color ?? UiColors.Gold);
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = fill;
        img.ringThickness = thickness;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>The on-screen stick over the whole canvas; create it before the buttons so they stay on top.</summary>
    public static VirtualJoystick Joystick(UiParent parent, string name = "Joystick")
    {
        var rt = Fill(parent, name);
        return rt.GameObject.AddComponent<VirtualJoystick>();
    }

    /// <summary>Runs layout and control visuals now, as the next frame would (for code that reads rectangles right after building).</summary>
    public static void Refresh() => UiSystem.Collect(World.Current);
}
