using System.Numerics;
using System.Runtime.CompilerServices;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>How the reference resolution maps onto the window.</summary>
public enum ScreenMatchMode
{
    /// <summary>scale = min(w / refW, h / refH): the whole reference area always fits.</summary>
    Shrink,
    /// <summary>A logarithmic blend between matching the width (0) and the height (1).</summary>
    MatchWidthOrHeight,
    /// <summary>scale = max(w / refW, h / refH): the reference area always covers the window.</summary>
    Expand,
}

/// <summary>
/// Root of a UI tree drawn over the 3D view. Everything below it is laid out in a portrait
/// reference space (1080 × 1920 by default) scaled to the window.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly ConditionalWeakTable<World, List<Canvas>> Registry = new();

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int sortingOrder;
    /// <summary>
    /// While it has a control the keys or the pad can reach, the keys and the pad reach nothing on the
    /// canvases below it (an overlay that asks for an answer without being a window). Other canvases
    /// share the keys with those below: a screen's bars and buttons are walked as one.
    /// </summary>
    public bool modal;
    public Vector2 referenceResolution = new(1080, 1920);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Shrink;
    /// <summary>Used with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;

    internal int CreationIndex { get; private set; }
    private static int _created;

    /// <summary>True when no ancestor is a canvas (nested canvases just join their parent's tree).</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Window pixels per reference unit at the current window size.</summary>
    public float ScaleFactor => ScaleFor(World.ScreenSize);

    public float ScaleFor(Vector2 screen)
    {
        float sx = screen.X / MathF.Max(1, referenceResolution.X);
        float sy = screen.Y / MathF.Max(1, referenceResolution.Y);
        float s = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Max(sx, sy),
            ScreenMatchMode.MatchWidthOrHeight => MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(matchWidthOrHeight, 0, 1))),
            _ => MathF.Min(sx, sy),
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    protected internal override void Awake()
    {
        CreationIndex = Interlocked.Increment(ref _created);
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        var list = Registry.GetOrCreateValue(World);
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (Registry.TryGetValue(World, out var list)) list.Remove(this);
    }

    /// <summary>The enabled root canvases of a world, bottom first (by sorting order, then creation).</summary>
    public static List<Canvas> RootsOf(World world) => RootsOf(world, new List<Canvas>());

    /// <summary>The same, filled into <paramref name="result"/> (cleared first).</summary>
    internal static List<Canvas> RootsOf(World world, List<Canvas> result)
    {
        result.Clear();
        if (Registry.TryGetValue(world, out var list))
            foreach (var c in list)
                if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsRoot) result.Add(c);
        result.Sort(BottomFirst);
        return result;
    }

    private static readonly Comparison<Canvas> BottomFirst = (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.CreationIndex.CompareTo(b.CreationIndex);
}

/// <summary>Fades and locks a whole branch: alpha multiplies the children, interactable and blocksRaycasts gate them.</summary>
public sealed class CanvasGroup : Component, Animation.IAlphaTarget
{
    public float alpha = 1f;
    /// <summary>Lets clips fade the group.</summary>
    public float Alpha { get => alpha; set => alpha = value; }
    public bool interactable = true;
    /// <summary>When false nothing in the branch takes the pointer (clicks go through to what is behind).</summary>
    public bool blocksRaycasts = true;
}

/// <summary>Clips the children to this rectangle (scroll view viewports).</summary>
public sealed class RectMask2D : Component { }
