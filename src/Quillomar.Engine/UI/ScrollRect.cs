using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>
/// A scroll view: a <see cref="content"/> rectangle moved inside a <see cref="viewport"/> (clipped
/// when drawn) by dragging, the mouse wheel, its scroll bars, or focus moving onto a control
/// inside it. The content always stays within its limits (no elastic overshoot).
/// Normalized positions follow the usual convention: vertical 1 is the top, horizontal 0 the left.
/// </summary>
public sealed class ScrollRect : Component, IPointerHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window onto the content; this object's own rectangle when null.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Reference units moved per wheel notch.</summary>
    public float scrollSensitivity = 120f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    /// <summary>Dragging and the wheel do nothing while false (the position can still be set).</summary>
    public bool scrollingEnabled = true;
    public readonly UiEvent<Vector2> onValueChanged = new();

    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private Scrollbar? _hookedH, _hookedV;
    private bool _syncing;

    public RectTransform Viewport => viewport ?? GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"scroll view '{Name}' has no rectangle");

    protected internal override void Awake()
    {
        if (Viewport.GameObject.GetComponent<RectMask2D>() == null) Viewport.GameObject.AddComponent<RectMask2D>();
    }

    bool IPointerHandler.HandlesDrag => true;

    void IPointerHandler.OnDrag(PointerEventData e)
    {
        if (!scrollingEnabled) return;
        MoveContent(new Vector2(horizontal ? e.delta.X : 0, vertical ? e.delta.Y : 0));
    }

    void IScrollHandler.OnScroll(float amount)
    {
        if (!scrollingEnabled || content == null) return;
        var k = Viewport.ChildScale;
        // Wheel up (positive) shows what is above: the content moves down the screen.
        if (vertical) MoveContent(new Vector2(0, amount * scrollSensitivity * k.Y));
        else if (horizontal) MoveContent(new Vector2(amount * scrollSensitivity * k.X, 0));
    }

    /// <summary>Moves the content by a screen-pixel delta (y down), then clamps it.</summary>
    public void MoveContent(Vector2 pixels)
    {
        if (content == null) return;
        var k = ParentScale(content);
        content.anchoredPosition += new Vector2(pixels.X / k.X, -pixels.Y / k.Y);
        Clamp();
    }

    private static Vector2 ParentScale(RectTransform rt)
    {
        var p = rt.ParentRect;
        var k = p?.ChildScale ?? new Vector2(rt.Canvas?.ScaleFactor ?? 1f);
        return new Vector2(MathF.Abs(k.X) < 1e-6f ? 1 : k.X, MathF.Abs(k.Y) < 1e-6f ? 1 : k.Y);
    }

    /// <summary>Keeps the content inside its limits and syncs the scroll bars; raises onValueChanged when the position moved.</summary>
    public void Clamp()
    {
        if (content == null) return;
        var view = Viewport.GetScreenRect();
        var c = content.GetScreenRect();
        var k = ParentScale(content);
        float dx = 0, dy = 0;
        // Vertical: the content's top may go up past the view's top by at most the overflow.
        float rangeY = MathF.Max(0, c.Height - view.Height);
        float offY = view.Top - c.Top; // how far the content has scrolled up, in pixels
        float wantY = vertical ? Math.Clamp(offY, 0, rangeY) : offY;
        if (vertical && rangeY <= 0) wantY = 0;
        dy = offY - wantY;
        float rangeX = MathF.Max(0, c.Width - view.Width);
        float offX = view.Left - c.Left;
        float wantX = horizontal ? Math.Clamp(offX, 0, rangeX) : offX;
        if (horizontal && rangeX <= 0) wantX = 0;
        dx = offX - wantX;
        if (MathF.Abs(dx) > 0.001f || MathF.Abs(dy) > 0.001f)
            content.anchoredPosition += new Vector2(dx / k.X, -dy / k.Y);
        SyncScrollbars();
        var n = normalizedPosition;
        if (!float.IsNaN(_lastNormalized.X) && Vector2.Distance(n, _lastNormalized) > 1e-5f) onValueChanged.Invoke(n, this);
        _lastNormalized = n;
    }

    /// <summary>(horizontal, vertical), each 0 to 1; 0 horizontal is the left edge, 1 vertical the top edge.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1;
            var view = Viewport.GetScreenRect(); var c = content.GetScreenRect();
            float range = c.Height - view.Height;
            return range <= 0.001f ? 1 : Math.Clamp(1 - (view.Top - c.Top) / range, 0, 1);
        }
        set => SetNormalized(1, value);
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var view = Viewport.GetScreenRect(); var c = content.GetScreenRect();
            float range = c.Width - view.Width;
            return range <= 0.001f ? 0 : Math.Clamp((view.Left - c.Left) / range, 0, 1);
        }
        set => SetNormalized(0, value);
    }

    private void SetNormalized(int axis, float v)
    {
        if (content == null || float.IsNaN(v)) return;
        v = Math.Clamp(v, 0, 1);
        var view = Viewport.GetScreenRect(); var c = content.GetScreenRect();
        if (axis == 1)
        {
            float range = MathF.Max(0, c.Height - view.Height);
            float wantTop = view.Top - (1 - v) * range;
            MoveContentRaw(new Vector2(0, wantTop - c.Top));
        }
        else
        {
            float range = MathF.Max(0, c.Width - view.Width);
            float wantLeft = view.Left - v * range;
            MoveContentRaw(new Vector2(wantLeft - c.Left, 0));
        }
        Clamp();
    }

    private void MoveContentRaw(Vector2 pixels)
    {
        var k = ParentScale(content!);
        content!.anchoredPosition += new Vector2(pixels.X / k.X, -pixels.Y / k.Y);
    }

    /// <summary>Room left around a control scrolled into view (reference units), so its focus ring shows.</summary>
    public float revealMargin = 20f;

    /// <summary>Scrolls the least needed so that <paramref name="target"/> (inside the content) is in view.</summary>
    public void EnsureVisible(RectTransform target)
    {
        if (content == null) return;
        var view = Viewport.GetScreenRect();
        var k = Viewport.ChildScale;
        var r = target.GetScreenRect();
        r = new UiRect(r.X - revealMargin * k.X, r.Y - revealMargin * k.Y, r.Width + 2 * revealMargin * k.X, r.Height + 2 * revealMargin * k.Y);
        float dy = 0, dx = 0;
        if (vertical)
        {
            if (r.Top < view.Top) dy = view.Top - r.Top;
            else if (r.Bottom > view.Bottom) dy = MathF.Max(view.Bottom - r.Bottom, view.Top - r.Top);
        }
        if (horizontal)
        {
            if (r.Left < view.Left) dx = view.Left - r.Left;
            else if (r.Right > view.Right) dx = MathF.Max(view.Right - r.Right, view.Left - r.Left);
        }
        if (dx != 0 || dy != 0) MoveContent(new Vector2(dx, dy));
    }

    private void SyncScrollbars()
    {
        if (content == null) return;
        HookScrollbars();
        _syncing = true;
        try
        {
            var view = Viewport.GetScreenRect(); var c = content.GetScreenRect();
            if (verticalScrollbar != null)
            {
                verticalScrollbar.size = c.Height > 0 ? Math.Clamp(view.Height / c.Height, 0, 1) : 1;
                verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
            }
            if (horizontalScrollbar != null)
            {
                horizontalScrollbar.size = c.Width > 0 ? Math.Clamp(view.Width / c.Width, 0, 1) : 1;
                horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
            }
        }
        finally { _syncing = false; }
    }

    private void HookScrollbars()
    {
        if (verticalScrollbar != _hookedV)
        {
            _hookedV?.onValueChanged.RemoveListener(OnVerticalBar);
            verticalScrollbar?.onValueChanged.AddListener(OnVerticalBar);
            _hookedV = verticalScrollbar;
        }
        if (horizontalScrollbar != _hookedH)
        {
            _hookedH?.onValueChanged.RemoveListener(OnHorizontalBar);
            horizontalScrollbar?.onValueChanged.AddListener(OnHorizontalBar);
            _hookedH = horizontalScrollbar;
        }
    }

    private void OnVerticalBar(float v) { if (!_syncing) verticalNormalizedPosition = v; }
    private void OnHorizontalBar(float v) { if (!_syncing) horizontalNormalizedPosition = v; }
}
