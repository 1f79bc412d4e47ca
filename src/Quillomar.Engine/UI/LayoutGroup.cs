using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>
/// Stacks the active child rectangles one after another (top to bottom, or left to right), with
/// spacing and padding in reference units. Children keep their own size along the stacking axis;
/// across it they stretch (with <see cref="stretchChildren"/>) or sit by <see cref="childAlignment"/>.
/// With <see cref="fitContent"/> the group's own length becomes the children's total, which is what a
/// scroll view's content wants.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public TextAnchor childAlignment = TextAnchor.UpperCenter;
    public bool stretchChildren = true;
    public bool fitContent;
    /// <summary>Stacks the last child first (a vertical list then reads from the bottom up).</summary>
    public bool reverseArrangement;

    public void SetPadding(float all) => paddingLeft = paddingRight = paddingTop = paddingBottom = all;

    protected abstract bool Vertical { get; }

    /// <summary>Places the children now (the UI refresh also does it every frame).</summary>
    public void Rebuild()
    {
        var self = GameObject.GetComponent<RectTransform>();
        if (self == null) return;
        float cursor = Vertical ? paddingTop : paddingLeft;
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        int placed = 0;
        var children = reverseArrangement ? Transform.Children.Reverse() : Transform.Children;
        foreach (var t in children)
        {
            var go = t.GameObject;
            if (!go.ActiveSelf || go.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (placed++ > 0) cursor += spacing;
            if (Vertical)
            {
                float h = rt.sizeDelta.Y;
                rt.anchorMin = new Vector2(rt.anchorMin.X, 1); rt.anchorMax = new Vector2(rt.anchorMax.X, 1);
                rt.pivot = new Vector2(rt.pivot.X, 1);
                float x = CrossPlace(rt, 0, col, paddingLeft, paddingRight);
                rt.anchoredPosition = new Vector2(x, -cursor);
                cursor += h;
            }
            else
            {
                float w = rt.sizeDelta.X;
                rt.anchorMin = new Vector2(0, rt.anchorMin.Y); rt.anchorMax = new Vector2(0, rt.anchorMax.Y);
                rt.pivot = new Vector2(0, rt.pivot.Y);
                float y = CrossPlace(rt, 1, 2 - row, paddingBottom, paddingTop);
                rt.anchoredPosition = new Vector2(cursor, y);
                cursor += w;
            }
        }
        cursor += Vertical ? paddingBottom : paddingRight;
        if (!fitContent) return;
        if (Vertical && self.anchorMin.Y == self.anchorMax.Y) self.sizeDelta = new Vector2(self.sizeDelta.X, cursor);
        if (!Vertical && self.anchorMin.X == self.anchorMax.X) self.sizeDelta = new Vector2(cursor, self.sizeDelta.Y);
    }

    // Places a child across the stacking axis; slot 0 = start (left/bottom), 1 = middle, 2 = end. Returns its anchored offset.
    private float CrossPlace(RectTransform rt, int axis, int slot, float padStart, float padEnd)
    {
        var min = rt.anchorMin; var max = rt.anchorMax; var pivot = rt.pivot; var size = rt.sizeDelta;
        float a, p, off;
        if (stretchChildren)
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

/// <summary>Marks a child that a layout group leaves where it is.</summary>
public sealed class LayoutElement : Component { public bool ignoreLayout; }
