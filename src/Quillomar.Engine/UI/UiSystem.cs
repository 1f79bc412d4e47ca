using System.Numerics;
using System.Runtime.CompilerServices;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>One UI object as seen this frame: its rectangle, clip, group alpha and flags.</summary>
public sealed class UiNode
{
    internal UiNode() { }

    public GameObject GameObject { get; internal set; } = null!;
    public RectTransform Rect { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;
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
            var cs = GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
            {
                var c = cs[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Graphic g && g.raycastTarget) return true;
                if (c is IPointerHandler) return true;
            }
            return false;
        }
    }

    internal void Set(GameObject go, RectTransform rt, Canvas canvas, UiRect rect, Vector2 scale, UiRect? clip, float alpha,
        bool blocks, bool interactable, int order, int depth)
    {
        GameObject = go; Rect = rt; Canvas = canvas; ScreenRect = rect; Scale = scale; Clip = clip;
        Alpha = alpha; BlocksRaycasts = blocks; GroupInteractable = interactable; Order = order; Depth = depth;
    }
}

/// <summary>A list of nodes that is filled afresh each time, its node objects kept for the next fill.</summary>
internal sealed class UiNodeBuffer
{
    private readonly List<UiNode> _spare = new();
    public List<UiNode> Nodes { get; } = new();

    public void Clear()
    {
        Nodes.Clear();
    }

    public UiNode Next()
    {
        int i = Nodes.Count;
        if (i == _spare.Count) _spare.Add(new UiNode());
        var n = _spare[i];
        Nodes.Add(n);
        return n;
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
        var nodes = new List<UiNode>();
        CollectInto(world, refresh, nodes, null);
        return nodes;
    }

    /// <summary>
    /// The interface for drawing, in drawing order (the window host's renderer calls it once a frame). The
    /// layout made when this frame's input was read is walked again, for what moved since and for the
    /// controls' looks; the layout groups run again only when what is shown changed since (a window
    /// opened, a row switched on or off), so a frame's interface is laid out once.
    /// </summary>
    public static IReadOnlyList<UiNode> LayoutForDrawing(World world)
    {
        var state = States.GetValue(world, _ => new FrameState());
        var draw = state.Draw;
        if (state.InputFrame == world.Clock.FrameCount && state.Screen == world.ScreenSize
            && state.StackVersion == (WindowStack.Find(world)?.Version ?? 0))
        {
            Looks(state.Input.Nodes);
            draw.Clear();
            CollectInto(world, false, draw.Nodes, draw);
            if (SameObjects(draw.Nodes, state.Input.Nodes)) return draw.Nodes;
        }
        draw.Clear();
        CollectInto(world, true, draw.Nodes, draw);
        return draw.Nodes;
    }

    /// <summary>
    /// The interface laid out afresh as input meets it now (the event system's frame, a click or a move
    /// asked for by code), into the world's input list, reused from call to call.
    /// </summary>
    internal static List<UiNode> ForInput(World world)
    {
        var state = States.GetValue(world, _ => new FrameState());
        state.Input.Clear();
        CollectInto(world, true, state.Input.Nodes, state.Input);
        state.InputFrame = world.Clock.FrameCount;
        state.Screen = world.ScreenSize;
        state.StackVersion = WindowStack.Find(world)?.Version ?? 0;
        return state.Input.Nodes;
    }

    private sealed class FrameState
    {
        public readonly UiNodeBuffer Input = new(), Draw = new();
        public int InputFrame = -1;
        public Vector2 Screen;
        public int StackVersion;
    }

    private static readonly ConditionalWeakTable<World, FrameState> States = new();

    private static bool SameObjects(List<UiNode> a, List<UiNode> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].GameObject != b[i].GameObject) return false;
        return true;
    }

    // The controls' looks (slider handles, tints after hover and focus), as the layout sets them.
    private static void Looks(List<UiNode> nodes)
    {
        foreach (var n in nodes)
        {
            var cs = n.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is Selectable s && !s.IsDestroyed && s.Enabled) Look(s);
        }
    }

    private static void Look(Selectable s)
    {
        if (s is Slider sl) sl.UpdateVisuals();
        else if (s is Scrollbar sb) sb.UpdateVisuals();
        s.ApplyTint();
    }

    /// <summary>How many times a world's interface was laid out (layout groups, scroll limits, control looks), for tests.</summary>
    internal static int LayoutPasses(World world) => Passes.TryGetValue(world, out var n) ? n.Value : 0;

    private static readonly ConditionalWeakTable<World, StrongBox<int>> Passes = new();

    private static void CollectInto(World world, bool refresh, List<UiNode> nodes, UiNodeBuffer? buffer)
    {
        // The working lists are kept from walk to walk; a walk started from inside another (a scroll
        // listener asking for a refresh, say) gets lists of its own.
        var scratch = _depth++ == 0 ? (_scratch ??= new Scratch()) : new Scratch();
        try { CollectInto(world, refresh, nodes, buffer, scratch); }
        finally { _depth--; }
    }

    private sealed class Scratch
    {
        public readonly List<Canvas> Roots = new();
        public readonly HashSet<GameObject> Skip = new();
        public readonly List<(LayoutGroup g, int depth)> Layouts = new();
        public readonly List<ScrollRect> Scrolls = new();
        public readonly List<Selectable> Selectables = new();
    }

    [ThreadStatic] private static Scratch? _scratch;
    [ThreadStatic] private static int _depth;

    private static void CollectInto(World world, bool refresh, List<UiNode> nodes, UiNodeBuffer? buffer, Scratch scratch)
    {
        var roots = Canvas.RootsOf(world, scratch.Roots);
        if (refresh)
        {
            Passes.GetValue(world, _ => new StrongBox<int>()).Value++;
            Refresh(roots, scratch);
        }
        var stack = WindowStack.Find(world);
        var lifted = stack?.Lifted();
        HashSet<GameObject>? skip = null;
        int layer = WindowStack.Layer;
        if (lifted is { Count: > 0 })
        {
            stack!.StepDim();
            skip = scratch.Skip;
            skip.Clear();
            foreach (var (w, _) in lifted)
            {
                skip.Add(w);
                if (w.GetComponent<RectTransform>()?.Canvas is { } c) layer = Math.Max(layer, c.sortingOrder);
            }
        }
        var screen = world.ScreenSize;
        bool liftedDone = skip == null;
        var walk = new Walker(nodes, buffer, skip);
        foreach (var canvas in roots)
        {
            if (!liftedDone && canvas.sortingOrder > layer) { WalkLifted(world, stack!, lifted!, walk); liftedDone = true; }
            var rt = canvas.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            float s = canvas.ScaleFactor;
            walk.Walk(canvas, canvas.Transform, new UiRect(0, 0, screen.X, screen.Y), new Vector2(s, s), null, 1f, true, true, 0, isRoot: true);
        }
        if (!liftedDone) WalkLifted(world, stack!, lifted!, walk);
        skip?.Clear();
        roots.Clear();
    }

    private static void WalkLifted(World world, WindowStack stack, List<(GameObject window, bool open)> lifted, Walker walk)
    {
        var nodes = walk.Nodes;
        var skip = walk.SkipSet!;
        // The dim goes under the top open window, or under the first closing one while it fades out.
        int dimAt = -1;
        for (int i = lifted.Count - 1; i >= 0 && dimAt < 0; i--) if (lifted[i].open) dimAt = i;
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
                bool anyOpen = false;
                foreach (var l in lifted) anyOpen |= l.open;
                walk.Add(dim, drt, canvas, new UiRect(0, 0, screen.X, screen.Y), Vector2.One, null,
                    stack.DimLevel * (dimAt > 0 ? WindowStack.StackedDim : 1f), anyOpen, true, 0);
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
            walk.Walk(canvas, window.Transform, parentRect, k, null, alpha, blocks, interactable, 1, isRoot: false);
            skip.Add(window);
        }
    }

    // The depth-first walk that fills a node list, taking node objects from a buffer when there is one.
    private readonly struct Walker(List<UiNode> nodes, UiNodeBuffer? buffer, HashSet<GameObject>? skip)
    {
        public List<UiNode> Nodes => nodes;
        public HashSet<GameObject>? SkipSet => skip;

        public void Add(GameObject go, RectTransform rt, Canvas canvas, UiRect rect, Vector2 scale, UiRect? clip, float alpha,
            bool blocks, bool interactable, int depth)
        {
            int order = nodes.Count;
            var n = buffer != null ? buffer.Next() : AddNew();
            n.Set(go, rt, canvas, rect, scale, clip, alpha, blocks, interactable, order, depth);
        }

        private UiNode AddNew()
        {
            var n = new UiNode();
            nodes.Add(n);
            return n;
        }

        public void Walk(Canvas canvas, Transform t, UiRect parentRect, Vector2 k, UiRect? clip,
            float alpha, bool blocks, bool interactable, int depth, bool isRoot)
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
            if (rt != null) Add(go, rt, canvas, rect, childK, clip, alpha, blocks, interactable, depth);
            if (go.GetComponent<RectMask2D>() is { Enabled: true })
                clip = clip is { } c ? c.Intersect(rect) : rect;
            for (int i = 0; i < t.ChildCount; i++)
                Walk(canvas, t.GetChild(i), rect, childK, clip, alpha, blocks, interactable, depth + 1, isRoot: false);
        }
    }

    private static void Refresh(List<Canvas> roots, Scratch scratch)
    {
        var layouts = scratch.Layouts; layouts.Clear();
        var scrolls = scratch.Scrolls; scrolls.Clear();
        var selectables = scratch.Selectables; selectables.Clear();
        foreach (var c in roots) Gather(c.Transform, 0, layouts, scrolls, selectables);
        // Deepest groups first, so a content that fits its children is sized before its parent stacks it.
        layouts.Sort(DeepestFirst);
        // A group placed by its parent after it was stacked itself (a row stretched across a new window)
        // is stacked again at once, so a change is laid out in the frame it is made.
        bool moved = false;
        foreach (var (g, _) in layouts) moved |= g.Rebuild();
        if (moved)
            foreach (var (g, _) in layouts) g.Rebuild();
        foreach (var s in scrolls) s.Clamp();
        foreach (var s in selectables) Look(s);
        layouts.Clear(); scrolls.Clear(); selectables.Clear();
    }

    private static readonly Comparison<(LayoutGroup g, int depth)> DeepestFirst = (a, b) => b.depth.CompareTo(a.depth);

    private static void Gather(Transform t, int depth, List<(LayoutGroup, int)> layouts, List<ScrollRect> scrolls, List<Selectable> selectables)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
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
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is IPointerHandler h && !cs[i].IsDestroyed && cs[i].Enabled && (accept == null || accept(h))) return h;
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
