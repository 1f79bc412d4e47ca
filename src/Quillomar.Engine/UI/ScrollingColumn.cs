using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>
/// A window's column (a <see cref="VerticalLayoutGroup"/> that fits what it holds) that keeps within the
/// room its parent leaves: a little too tall or too wide, it is scaled down as a whole (as
/// <see cref="FitInParent"/> does, to <see cref="leastScale"/> at most for the height); taller still, it
/// stays as tall as the room and what it holds scrolls, by the wheel, by a drag, and by the focus moving
/// onto a control out of view. A thin bar at its right edge shows that there is more and where the view
/// is. A column that fits is left exactly as it is.
/// </summary>
public sealed class ScrollingColumn : Component, IPointerHandler, IScrollHandler
{
    /// <summary>Room kept free on each side, in reference units.</summary>
    public float margin = 16f;
    /// <summary>A column too tall is scaled down this far before it scrolls (so larger text stays larger).</summary>
    public float leastScale = 0.9f;
    /// <summary>Reference units moved per wheel notch.</summary>
    public float scrollSensitivity = 120f;
    /// <summary>Room left around a control scrolled into view (reference units), so its focus ring shows.</summary>
    public float revealMargin = 20f;

    private Image? _bar;
    private RectMask2D? _mask;
    private VerticalLayoutGroup? _group;
    private RectTransform? _rect;

    // Looked up once: the column's own group and rectangle stay with it for its life.
    private VerticalLayoutGroup? Group => _group is { IsDestroyed: false } ? _group : _group = GameObject.GetComponent<VerticalLayoutGroup>();
    private RectTransform? Rect => _rect is { IsDestroyed: false } ? _rect : _rect = GameObject.GetComponent<RectTransform>();

    /// <summary>True while the column holds more than it shows.</summary>
    public bool Scrolls => Group is { } g && Holds(g);

    private static bool Holds(VerticalLayoutGroup g) => g.maxLength > 0 && g.ContentLength > g.maxLength + 0.5f;

    /// <summary>How far down the view is, in reference units from the top.</summary>
    public float Offset => Group?.scrollOffset ?? 0;

    protected internal override void OnEnable()
    {
        if (Group is { } g) g.scrollOffset = 0;
    }

    protected internal override void LateUpdate()
    {
        var g = Group;
        var rt = Rect;
        var parent = rt?.ParentRect;
        if (g == null || rt == null || parent == null) return;
        var room = parent.RefSize - new Vector2(2 * margin);
        float width = rt.RefSize.X, whole = g.ContentLength;
        if (room.X <= 0 || room.Y <= 0 || width <= 0 || whole <= 0) return;
        float scale = MathF.Min(1f, MathF.Min(room.X / width, MathF.Max(leastScale, room.Y / whole)));
        rt.FitScale = scale;
        g.maxLength = room.Y / scale;
        g.scrollOffset = Math.Clamp(g.scrollOffset, 0, MathF.Max(0, g.ContentLength - g.maxLength));
        bool scrolls = Holds(g);
        // Only a column that scrolls clips what it holds: one that fits draws as it always did, with no mask.
        if (scrolls && _mask == null) _mask = GameObject.GetComponent<RectMask2D>() ?? GameObject.AddComponent<RectMask2D>();
        if (_mask != null) _mask.Enabled = scrolls;
        ShowBar(g, scrolls);
    }

    private void ShowBar(VerticalLayoutGroup g, bool scrolls)
    {
        if (_bar == null)
        {
            if (!scrolls) return;
            _bar = Ui.Image(this, "ScrollBar", AnchorPreset.TopRight, new Vector2(12, 100), color: UiColors.TextDim.WithAlpha(0.7f), radius: 6);
            _bar.raycastTarget = false;
            _bar.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        }
        _bar.GameObject.SetActive(scrolls);
        if (!scrolls) return;
        float view = g.maxLength, whole = MathF.Max(g.ContentLength, 1);
        float track = view - 2 * revealMargin;
        float length = MathF.Max(60, track * view / whole);
        float along = (track - length) * (g.scrollOffset / MathF.Max(1, whole - view));
        _bar.rectTransform.sizeDelta = new Vector2(12, length);
        _bar.rectTransform.anchoredPosition = new Vector2(-14, -(revealMargin + along));
    }

    /// <summary>Moves the view by <paramref name="units"/> reference units (down when positive), within what there is.</summary>
    public void ScrollBy(float units)
    {
        if (Group is not { } g) return;
        g.scrollOffset = Math.Clamp(g.scrollOffset + units, 0, MathF.Max(0, g.ContentLength - g.maxLength));
    }

    /// <summary>Scrolls the least needed so that <paramref name="target"/> (inside the column) is in view.</summary>
    public void EnsureVisible(RectTransform target)
    {
        var rt = Rect;
        if (rt == null || !Scrolls) return;
        var view = rt.GetScreenRect();
        float k = MathF.Max(1e-6f, MathF.Abs(rt.ChildScale.Y));
        var r = target.GetScreenRect();
        float top = r.Top - revealMargin * k, bottom = r.Bottom + revealMargin * k;
        if (top < view.Top) ScrollBy((top - view.Top) / k);
        else if (bottom > view.Bottom) ScrollBy(MathF.Min(bottom - view.Bottom, top - view.Top) / k);
        Ui.Refresh();
    }

    bool IPointerHandler.HandlesDrag => Scrolls;

    void IPointerHandler.OnDrag(PointerEventData e)
    {
        var rt = Rect;
        if (rt == null) return;
        ScrollBy(-e.delta.Y / MathF.Max(1e-6f, MathF.Abs(rt.ChildScale.Y)));
    }

    void IScrollHandler.OnScroll(float amount) => ScrollBy(-amount * scrollSensitivity);
}
