using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>
/// Stacks the active child rectangles one after another (top to bottom, or left to right), with
/// spacing and padding in reference units. Children keep their own size along the stacking axis
/// (a <see cref="LayoutElement"/> with a flexible share takes part of the room left over instead);
/// across it they stretch (with <see cref="stretchChildren"/>, or each with
/// <see cref="LayoutElement.stretchAcross"/>) or sit by <see cref="childAlignment"/>, which also places
/// the whole run along the axis when it is shorter than the group. With <see cref="fitContent"/> the
/// group's own length becomes the children's total: a scroll view's content, or a window sized to
/// what it holds. With <see cref="fitAcross"/> its width (of a column; height of a row) becomes its
/// widest child's. With <see cref="growWithText"/> the children that show text grow taller with the
/// player's text size, and what follows them moves down.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public TextAnchor childAlignment = TextAnchor.UpperCenter;
    public bool stretchChildren = true;
    public bool fitContent;
    /// <summary>The group's size across the stacking axis follows its largest child (plus padding).</summary>
    public bool fitAcross;
    /// <summary>Stacks the last child first (a vertical list then reads from the bottom up).</summary>
    public bool reverseArrangement;
    /// <summary>
    /// At a text size above 100 % the children holding text take more height: a text as much as it needs
    /// to show whole at its larger size (wrapped to its width), a button by the text size, a row as much as
    /// what it holds has grown; what holds no text (a picture, a gap, a line, a tile with a caption placed
    /// in it) keeps its size. Widths stay, so the texts wrap or fit in them.
    /// </summary>
    public bool growWithText;
    /// <summary>
    /// Above 0, a vertical group that fits its content is at most this tall, and its children are moved up by
    /// <see cref="scrollOffset"/> (what <see cref="ScrollingColumn"/> does with a window too tall for the screen).
    /// </summary>
    public float maxLength;
    /// <summary>How far the children are moved up (reference units), within what the group cannot show.</summary>
    public float scrollOffset;
    /// <summary>The children's whole length with the padding, as last stacked.</summary>
    public float ContentLength { get; private set; }
    /// <summary>The size across the axis of the largest child the group does not stretch, with the padding, as last stacked.</summary>
    public float ContentAcross { get; private set; }

    public void SetPadding(float all) => paddingLeft = paddingRight = paddingTop = paddingBottom = all;

    protected abstract bool Vertical { get; }

    private readonly List<(RectTransform rt, LayoutElement? le)> _children = new();

    // What the group sets on a rectangle, to tell whether a rebuild moved anything.
    private readonly record struct Placed(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placed Of(RectTransform rt) => new(rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta);
    }

    private readonly List<Placed> _before = new();

    /// <summary>Places the children now (the UI refresh also does it every frame); true when anything moved or resized.</summary>
    public bool Rebuild()
    {
        var self = GameObject.GetComponent<RectTransform>();
        if (self == null) return false;
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        var children = _children;
        children.Clear();
        for (int i = 0, n = Transform.ChildCount; i < n; i++)
        {
            var go = Transform.GetChild(reverseArrangement ? n - 1 - i : i).GameObject;
            var le = go.GetComponent<LayoutElement>();
            if ((!go.ActiveSelf && le is not { keepRoomWhenOff: true }) || le is { ignoreLayout: true }) continue;
            if (go.GetComponent<RectTransform>() is { } rt) children.Add((rt, le));
        }
        _before.Clear();
        _before.Add(Placed.Of(self));
        foreach (var (rt, _) in children) _before.Add(Placed.Of(rt));
        // A row grows what it holds only where its column makes room for it (a column that grows with the
        // text too): in a column of set heights its pieces would stand out of it over their neighbours.
        if (growWithText && (Vertical || Transform.Parent?.GameObject.GetComponent<LayoutGroup>() is { Enabled: true, growWithText: true }))
        {
            float scale = World.TextScale;
            foreach (var (rt, le) in children) Grow(rt, le, scale);
        }

        // Lengths along the axis: fixed ones as they are, flexible ones share what is left.
        float padStart = Vertical ? paddingTop : paddingLeft, padEnd = Vertical ? paddingBottom : paddingRight;
        float fixedTotal = padStart + padEnd + spacing * Math.Max(0, children.Count - 1), flexTotal = 0, widest = 0;
        foreach (var (rt, le) in children)
        {
            if (le is { flexible: > 0 }) flexTotal += le.flexible;
            else fixedTotal += Vertical ? rt.sizeDelta.Y : rt.sizeDelta.X;
            if (le is not { stretchAcross: true }) widest = MathF.Max(widest, Vertical ? rt.sizeDelta.X : rt.sizeDelta.Y);
        }
        ContentAcross = widest + (Vertical ? paddingLeft + paddingRight : paddingTop + paddingBottom);
        float length = Vertical ? self.RefSize.Y : self.RefSize.X;
        float spare = MathF.Max(0, length - fixedTotal);
        float cursor = padStart;
        // A run shorter than the group sits by the alignment along the axis (top/left, middle, bottom/right).
        if (flexTotal == 0 && !fitContent) cursor += spare * (Vertical ? row : col) * 0.5f;
        bool capped = Vertical && fitContent && maxLength > 0 && flexTotal == 0;
        float shift = capped ? Math.Clamp(scrollOffset, 0, MathF.Max(0, fixedTotal - maxLength)) : 0;
        cursor -= shift;

        int placed = 0;
        foreach (var (rt, le) in children)
        {
            if (placed++ > 0) cursor += spacing;
            bool flex = le is { flexible: > 0 };
            bool across = stretchChildren || le is { stretchAcross: true };
            if (Vertical)
            {
                if (flex) rt.sizeDelta = new Vector2(rt.sizeDelta.X, spare * le!.flexible / flexTotal);
                float h = rt.sizeDelta.Y;
                rt.anchorMin = new Vector2(rt.anchorMin.X, 1); rt.anchorMax = new Vector2(rt.anchorMax.X, 1);
                rt.pivot = new Vector2(rt.pivot.X, 1);
                float x = CrossPlace(rt, 0, col, paddingLeft, paddingRight, across);
                rt.anchoredPosition = new Vector2(x, -cursor);
                cursor += h;
            }
            else
            {
                if (flex) rt.sizeDelta = new Vector2(spare * le!.flexible / flexTotal, rt.sizeDelta.Y);
                float w = rt.sizeDelta.X;
                rt.anchorMin = new Vector2(0, rt.anchorMin.Y); rt.anchorMax = new Vector2(0, rt.anchorMax.Y);
                rt.pivot = new Vector2(0, rt.pivot.Y);
                float y = CrossPlace(rt, 1, 2 - row, paddingBottom, paddingTop, across);
                rt.anchoredPosition = new Vector2(cursor, y);
                cursor += w;
            }
        }
        cursor += padEnd + shift;
        ContentLength = cursor;
        if (fitContent)
        {
            if (Vertical && self.anchorMin.Y == self.anchorMax.Y) self.sizeDelta = new Vector2(self.sizeDelta.X, capped ? MathF.Min(cursor, maxLength) : cursor);
            if (!Vertical && self.anchorMin.X == self.anchorMax.X) self.sizeDelta = new Vector2(cursor, self.sizeDelta.Y);
        }
        if (fitAcross)
        {
            if (Vertical && self.anchorMin.X == self.anchorMax.X) self.sizeDelta = new Vector2(widest + paddingLeft + paddingRight, self.sizeDelta.Y);
            if (!Vertical && self.anchorMin.Y == self.anchorMax.Y) self.sizeDelta = new Vector2(self.sizeDelta.X, widest + paddingTop + paddingBottom);
        }
        bool moved = _before[0] != Placed.Of(self);
        for (int i = 0; i < children.Count && !moved; i++) moved = _before[i + 1] != Placed.Of(children[i].rt);
        return moved;
    }

    /// <summary>A text grows to what it needs, up to this many times its height at the larger size.</summary>
    private const float MostGrowth = 1.6f;

    // The child's height for the text size: its own at 100 %, taller above. A height that the group itself
    // sets (a flexible share, a stretch across a row), that its anchors stretch or that its own layout
    // fits to its content is left alone.
    private void Grow(RectTransform rt, LayoutElement? le, float scale)
    {
        bool setHere = Vertical ? le is { flexible: > 0 } : stretchChildren || le is { stretchAcross: true };
        var own = rt.GameObject.GetComponent<LayoutGroup>();
        bool fitsItself = own is { Enabled: true } && (own.Vertical ? own.fitContent : own.fitAcross);
        if (setHere || fitsItself || rt.anchorMin.Y != rt.anchorMax.Y || rt.GameObject.GetComponent<ScrollRect>() != null) return;
        if (!rt.grown || rt.sizeDelta.Y != rt.grownHeight)
        {
            if (scale <= 1f && !rt.grown) return;
            rt.authoredHeight = rt.sizeDelta.Y;
            rt.holdsText = HoldsText(rt);
        }
        float authored = rt.authoredHeight, h = authored;
        // A row is as tall as what it holds has grown (it was stacked first, being deeper); so is a column of a
        // set height (one that keeps its room while it is off), which grows by the text size until it was stacked.
        if (scale > 1f && own is { Enabled: true, Vertical: false }) h = MathF.Max(authored, own.ContentAcross);
        else if (scale > 1f && own is { Enabled: true, Vertical: true }) h = own.ContentLength > 0 ? MathF.Max(authored, own.ContentLength) : authored * scale;
        else if (scale > 1f && rt.holdsText)
        {
            h = authored * scale;
            if (rt.GameObject.GetComponent<Text>() is { } text)
            {
                float width = rt.anchorMin.X != rt.anchorMax.X ? rt.RefSize.X : rt.sizeDelta.X;
                h = Math.Clamp(text.InkHeightAt(width) + 4f, authored, authored * scale * MostGrowth);
            }
        }
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);
        rt.grownHeight = h;
        rt.grown = h != authored;
        if (!rt.grown) rt.grownHeight = float.NaN;
    }

    // A text, or what a text fills from top to bottom (a button and its label). A box that only has texts
    // placed somewhere inside it (a tile with its caption under it) keeps its size: its pieces stay where they are.
    private static bool HoldsText(RectTransform rt)
    {
        if (rt.GameObject.GetComponent<Text>() != null) return true;
        for (int i = 0; i < rt.Transform.ChildCount; i++)
            if (rt.Transform.GetChild(i).GameObject.GetComponent<Text>() is { } t && t.rectTransform.anchorMin.Y != t.rectTransform.anchorMax.Y) return true;
        return false;
    }

    // Places a child across the stacking axis; slot 0 = start (left/bottom), 1 = middle, 2 = end. Returns its anchored offset.
    private static float CrossPlace(RectTransform rt, int axis, int slot, float padStart, float padEnd, bool stretch)
    {
        var min = rt.anchorMin; var max = rt.anchorMax; var pivot = rt.pivot; var size = rt.sizeDelta;
        float a, p, off;
        if (stretch)
        {
            SetAxis(ref min, axis, 0); SetAxis(ref max, axis, 1); SetAxis(ref pivot, axis, 0.5f);
            SetAxis(ref size, axis, -(padStart + padEnd));
            rt.anchorMin = min; rt.anchorMax = max; rt.pivot = pivot; rt.sizeDelta = size;
            return (padStart - padEnd) * 0.5f;
        }
        a = p = slot * 0.5f;
        off = slot == 0 ? padStart : slot == 2 ? -padEnd : (padStart - padEnd) * 0.5f;
        SetAxis(ref min, axis, a); SetAxis(ref max, axis, a); SetAxis(ref pivot, axis, p);
        rt.anchorMin = min; rt.anchorMax = max; rt.pivot = pivot;
        return off;
    }

    private static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
}

public sealed class VerticalLayoutGroup : LayoutGroup { protected override bool Vertical => true; }
public sealed class HorizontalLayoutGroup : LayoutGroup { protected override bool Vertical => false; }

/// <summary>How a layout group treats one child.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>The group leaves this child where it is (a close button in a corner, a badge).</summary>
    public bool ignoreLayout;
    /// <summary>Above 0: the child's length along the axis is this share of the room the fixed children leave.</summary>
    public float flexible;
    /// <summary>The child fills the group across the axis, whatever the group does with the others.</summary>
    public bool stretchAcross;
    /// <summary>Switched off, the child still keeps its room (buttons that fade in later, say).</summary>
    public bool keepRoomWhenOff;
}
