using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. The UI hierarchy is the object
/// hierarchy: the parent rectangle is the nearest ancestor with a RectTransform (a canvas is the
/// whole window).
///
/// Conventions: anchors, pivot, anchoredPosition and sizeDelta use y up, like common engines
/// (anchor (0, 0) is the parent's bottom left, (1, 1) its top right; a positive anchoredPosition.y
/// moves up). Offsets and sizes are in reference units (the canvas's 1080 × 1920 space) and are
/// multiplied by the canvas scale. What <see cref="GetScreenRect"/> returns is in window pixels with
/// the origin at the top left and y down, which is what drawing and the pointer use.
///
/// The object's Transform also counts, so that position and scale tweens move UI: LocalPosition x/y
/// is added to anchoredPosition, and LocalScale x/y scales the rectangle (and its children) about
/// its pivot. Rotation is ignored. So does <see cref="FitScale"/>, the shrink that keeps a window on
/// screen (<see cref="FitInParent"/>), on top of whatever a tween does with the scale.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Scales the rectangle and its children about the pivot, with the object's own scale.</summary>
    public float FitScale
    {
        get => _fitScale;
        set => _fitScale = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    private float _fitScale = 1f;

    // The height the game gave this rectangle, and the height a layout group grew it to for a larger text
    // (see LayoutGroup.growWithText); a height set since is the game's again.
    internal float authoredHeight, grownHeight = float.NaN;
    internal bool grown, holdsText;

    public void SetAnchors(AnchorPreset preset)
    {
        anchorMin = preset.Min;
        anchorMax = preset.Max;
        pivot = preset.Pivot;
    }

    /// <summary>Fills the parent with margins (left, top, right, bottom in reference units).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The parent's RectTransform, or null when this is a canvas or sits under no rectangle.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { } c && c.IsRoot) return null;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<RectTransform>() is { } rt) return rt;
            return null;
        }
    }

    /// <summary>The canvas this rectangle belongs to (its own, or the nearest ancestor's).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>() is { } c ? c.RootCanvas : null;

    /// <summary>The rectangle in window pixels (origin top left, y down).</summary>
    public UiRect GetScreenRect() => Resolve().rect;

    /// <summary>Window pixels per reference unit for this rectangle's own children (canvas scale times ancestor scales).</summary>
    public Vector2 ChildScale => Resolve().childScale;

    public bool Contains(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    /// <summary>
    /// Size in reference units, before this object's own scale: what text fits into. A scale tween
    /// shrinks the drawing, not the layout, so text does not re-wrap while a window pops in.
    /// </summary>
    public Vector2 RefSize
    {
        get
        {
            var (rect, k) = Resolve();
            return new Vector2(rect.Width / Safe(k.X), rect.Height / Safe(k.Y));
        }
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;
    private static Vector2 Safe(Vector2 v) => new(Safe(v.X), Safe(v.Y));

    private (UiRect rect, Vector2 childScale) Resolve()
    {
        if (GameObject.GetComponent<Canvas>() is { } c && c.IsRoot)
        {
            var size = World.ScreenSize;
            var s = c.ScaleFactor;
            return (new UiRect(0, 0, size.X, size.Y), new Vector2(s, s));
        }
        var parent = ParentRect;
        if (parent == null)
        {
            var canvas = Canvas;
            float s = canvas?.ScaleFactor ?? 1f;
            var size = World.ScreenSize;
            return Compute(new UiRect(0, 0, size.X, size.Y), new Vector2(s, s));
        }
        var (pr, pk) = parent.Resolve();
        return Compute(pr, pk);
    }

    /// <summary>Places this rectangle in <paramref name="parent"/>, whose children are drawn at <paramref name="k"/> pixels per unit.</summary>
    internal (UiRect rect, Vector2 childScale) Compute(UiRect parent, Vector2 k)
    {
        var lp = Transform.LocalPosition;
        var ls = Transform.LocalScale * _fitScale;
        // Work in the parent's local space with y up from its bottom edge, then flip once at the end.
        float minX = parent.Width * anchorMin.X, maxX = parent.Width * anchorMax.X;
        float minY = parent.Height * anchorMin.Y, maxY = parent.Height * anchorMax.Y;
        float w = maxX - minX + sizeDelta.X * k.X;
        float h = maxY - minY + sizeDelta.Y * k.Y;
        float px = minX + (maxX - minX) * pivot.X + (anchoredPosition.X + lp.X) * k.X;
        float py = minY + (maxY - minY) * pivot.Y + (anchoredPosition.Y + lp.Y) * k.Y;
        w *= ls.X;
        h *= ls.Y;
        float left = px - w * pivot.X;
        float bottom = py - h * pivot.Y;
        var rect = new UiRect(parent.X + left, parent.Y + parent.Height - (bottom + h), w, h);
        return (rect, new Vector2(k.X * ls.X, k.Y * ls.Y));
    }
}
