using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>One UI object as seen this frame: its rectangle, clip, group alpha and flags.</summary>
public sealed class UiNode
{
    public required GameObject GameObject { get; init; }
    public required RectTransform Rect { get; init; }
    public required Canvas Canvas { get; init; }
    /// <summary>Window pixels, origin top left, y down.</summary>
    public UiRect ScreenRect { get; internal set; }
    /// <summary>Pixels per reference unit for this object's content (text size, corner radius).</summary>
    public Vector2 Scale { get; internal set; }
    /// <summary>Where drawing and hits are clipped (scroll viewports); null for no clip.</summary>
    public UiRect? Clip { get; internal set; }
    public float Alpha { get; internal set; } = 1f;
    public bool BlocksRaycasts { get; internal set; } = true;
    public bool GroupInteractable { get; internal set; } = true;
    /// <summary>Position in drawing order (later is on top).</summary>
    public int Order { get; internal set; }
    public int Depth { get; internal set; }

    public bool IsRaycastTarget
    {
        get
        {
            foreach (var c in GameObject.Components)
            {
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Graphic g && g.raycastTarget) return true;
                if (c is IPointerHandler) return true;
            }
            return false;
        }
    }
}

/// <summary>
/// The shared walk over all canvases: layout refresh, drawing order, rectangles and hit testing.
/// The event system and the renderer both go through it, so what is hit is what is drawn.
/// </summary>
public static class UiSystem
{
    /// <summary>
    /// Runs layout groups, scroll clamps and control visuals, then returns every active UI object in
    /// drawing order (canvases by sorting order, then the hierarchy depth first). Windows open on the
    /// world's <see cref="WindowStack"/> leave their place in the hierarchy and come after the canvases
    /// below the stack's layer, in stack order, the dim lying just under the top one.
    /// </summary>
    public static List<UiNode> Collect(World world, bool refresh = true)
    {
        var roots = Canvas.RootsOf(world);
        if (refresh) Refresh(roots);
        var nodes = new List<UiNode>();
        var stack = WindowStack.Find(world);
        var lifted = stack?.Lifted();
        HashSet<GameObject>? skip = null;
        int layer = WindowStack.Layer;
        if (lifted is { Count: > 0 })
        {
            stack!.StepDim();
            skip = new HashSet<GameObject>();
            foreach (var (w, _) in lifted)
            {
                skip.Add(w);
                if (w.GetComponent<RectTransform>()?.Canvas is { } c) layer = Math.Max(layer, c.sortingOrder);
            }
        }
        var screen = world.ScreenSize;
        bool liftedDone = skip == null;
        foreach (var canvas in roots)
        {
            if (!liftedDone && canvas.sortingOrder > layer) { WalkLifted(world, stack!, lifted!, nodes, skip!); liftedDone = true; }
            var rt = canvas.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            float s = canvas.ScaleFactor;
            Walk(canvas, canvas.Transform, new UiRect(0, 0, screen.X, screen.Y), new Vector2(s, s), null, 1f, true, true, 0, nodes, isRoot: true, skip);
        }
        if (!liftedDone) WalkLifted(world, stack!, lifted!, nodes, skip!);
        return nodes;
    }

    private static void WalkLifted(World world, WindowStack stack, List<(GameObject window, bool open)> lifted, List<UiNode> nodes, HashSet<GameObject> skip)
    {
        // The dim goes under the top open window, or under the first closing one while it fades out.
        int dimAt = lifted.FindLastIndex(l => l.open);
        if (dimAt < 0) dimAt = 0;
        for (int i = 0; i < lifted.Count; i++)
        {
            var (window, open) = lifted[i];
            var rt = window.GetComponent<RectTransform>();
            var canvas = rt?.Canvas;
            if (rt == null || canvas == null || !window.ActiveInHierarchy || !canvas.IsActiveAndEnabled) continue;
            if (i == dimAt && stack.Dim is { } dim && stack.DimLevel > 0.002f && dim.GetComponent<RectTransform>() is { } drt)
            {
                var screen = world.ScreenSize;
                nodes.Add(new UiNode
                {
                    GameObject = dim, Rect = drt, Canvas = canvas, ScreenRect = new UiRect(0, 0, screen.X, screen.Y),
                    Scale = Vector2.One, Alpha = stack.DimLevel * (dimAt > 0 ? WindowStack.StackedDim : 1f), BlocksRaycasts = lifted.Exists(l => l.open),
                    Order = nodes.Count, Depth = 0,
                });
            }
            // What the window's ancestors would have passed down to it.
            float alpha = 1f;
            bool blocks = open, interactable = open;
            for (var t = window.Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } g)
                {
                    alpha *= Math.Clamp(g.alpha, 0, 1);
                    blocks &= g.blocksRaycasts;
                    interactable &= g.interactable;
                }
            var parent = rt.ParentRect;
            UiRect parentRect;
            Vector2 k;
            if (parent != null) { parentRect = parent.GetScreenRect(); k = parent.ChildScale; }
            else
            {
                float s = canvas.ScaleFactor;
                parentRect = new UiRect(0, 0, world.ScreenSize.X, world.ScreenSize.Y);
                k = new Vector2(s, s);
            }
            skip.Remove(window);
            Walk(canvas, window.Transform, parentRect, k, null, alpha, blocks, interactable, 1, nodes, isRoot: false, skip);
            skip.Add(window);
        }
    }

    private static void Walk(Canvas canvas, Transform t, UiRect parentRect, Vector2 k, UiRect? clip,
        float alpha, bool blocks, bool interactable, int depth, List<UiNode> nodes, bool isRoot, HashSet<GameObject>? skip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (skip != null && skip.Contains(go)) return;
        var rt = go.GetComponent<RectTransform>();
        UiRect rect = parentRect;
        Vector2 childK = k;
        if (rt != null && !isRoot) (rect, childK) = rt.Compute(parentRect, k);
        if (go.GetComponent<CanvasGroup>() is { } g && g.Enabled)
        {
            alpha *= Math.Clamp(g.alpha, 0, 1);
            blocks &= g.blocksRaycasts;
            interactable &= g.interactable;
        }
        if (rt != null)
        {
            nodes.Add(new UiNode
            {
                GameObject = go, Rect = rt, Canvas = canvas, ScreenRect = rect, Scale = childK, Clip = clip,
                Alpha = alpha, BlocksRaycasts = blocks, GroupInteractable = interactable, Order = nodes.Count, Depth = depth,
            });
        }
        if (go.GetComponent<RectMask2D>() is { Enabled: true })
            clip = clip is { } c ? c.Intersect(rect) : rect;
        for (int i = 0; i < t.ChildCount; i++)
            Walk(canvas, t.GetChild(i), rect, childK, clip, alpha, blocks, interactable, depth + 1, nodes, isRoot: false, skip);
    }

    private static void Refresh(List<Canvas> roots)
    {
        var layouts = new List<(LayoutGroup g, int depth)>();
        var scrolls = new List<ScrollRect>();
        var selectables = new List<Selectable>();
        foreach (var c in roots) Gather(c.Transform, 0, layouts, scrolls, selectables);
        // Deepest groups first, so a content that fits its children is sized before its parent stacks it.
        layouts.Sort((a, b) => b.depth.CompareTo(a.depth));
        foreach (var (g, _) in layouts) g.Rebuild();
        foreach (var s in scrolls) s.Clamp();
        foreach (var s in selectables)
        {
            if (s is Slider sl) sl.UpdateVisuals();
            else if (s is Scrollbar sb) sb.UpdateVisuals();
            s.ApplyTint();
        }
    }

    private static void Gather(Transform t, int depth, List<(LayoutGroup, int)> layouts, List<ScrollRect> scrolls, List<Selectable> selectables)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is LayoutGroup lg) layouts.Add((lg, depth));
            else if (c is ScrollRect sr) scrolls.Add(sr);
            else if (c is Selectable s) selectables.Add(s);
        }
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i), depth + 1, layouts, scrolls, selectables);
    }

    /// <summary>The topmost node under a point that takes the pointer, or null.</summary>
    public static UiNode? Raycast(List<UiNode> nodes, Vector2 point)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.BlocksRaycasts) continue;
            if (n.Clip is { } c && !c.Contains(point)) continue;
            if (!n.ScreenRect.Contains(point)) continue;
            if (n.IsRaycastTarget) return n;
        }
        return null;
    }

    /// <summary>The nearest pointer handler on the object or above it, within its canvas.</summary>
    public static IPointerHandler? HandlerOf(GameObject go, Func<IPointerHandler, bool>? accept = null)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is IPointerHandler h && !c.IsDestroyed && c.Enabled && (accept == null || accept(h))) return h;
            if (t.GameObject.GetComponent<Canvas>() is { } cv && cv.IsRoot) break;
        }
        return null;
    }

    public static T? InParents<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is { } c && (c is not Component comp || comp.Enabled)) return c;
            if (t.GameObject.GetComponent<Canvas>() is { } cv && cv.IsRoot) break;
        }
        return null;
    }
}
