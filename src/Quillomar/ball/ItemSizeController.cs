using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Ball;

/// <summary>
/// Makes the ten items of a scrolling list taller the closer they sit to the scroll position:
/// item i gets (1 − |v − 0.11·i|) × <see cref="heightValue"/> for scrollbar value v. The items are
/// the children of the object's child 0 (the list's content). The scene decides when
/// <see cref="UpdateSizes"/> runs, usually on every change of the scrollbar.
/// </summary>
public sealed class ItemSizeController : Behaviour
{
    public const int ItemCount = 10;
    /// <summary>Scroll distance between two neighbouring items.</summary>
    public const float ItemSpacing = 0.11f;

    /// <summary>The list's scrollbar.</summary>
    public Scrollbar? sb;
    /// <summary>The ten items (found under child 0 at start).</summary>
    public Transform?[] childs = new Transform?[ItemCount];
    /// <summary>Full height of an item.</summary>
    public float heightValue = 35f;

    protected override void Start()
    {
        if (Transform.ChildCount == 0)
        {
            Log.Warn($"item sizer on '{Name}': no list content (child 0) to size");
            return;
        }
        var content = Transform.GetChild(0);
        if (content.ChildCount < ItemCount)
            Log.Warn($"item sizer on '{Name}': the list has {content.ChildCount} items, not {ItemCount}; the missing ones are skipped");
        for (int i = 0; i < ItemCount; i++)
            childs[i] = i < content.ChildCount ? content.GetChild(i) : null;
    }

    /// <summary>The height item <paramref name="index"/> gets at scrollbar value <paramref name="value"/>.</summary>
    public float HeightAt(float value, int index) => (1f - MathF.Abs(value - ItemSpacing * index)) * heightValue;

    /// <summary>With reduced motion the items do not swell: each is as tall as the item next to the one in view.</summary>
    public float StillHeight => (1f - ItemSpacing) * heightValue;

    /// <summary>Resizes the items for the scrollbar's current value, keeping their anchors.</summary>
    public void UpdateSizes()
    {
        if (sb == null) return;
        float v = sb.value;
        for (int i = 0; i < ItemCount && i < childs.Length; i++)
        {
            var rect = childs[i]?.GameObject.GetComponent<RectTransform>();
            if (rect == null) continue;
            float h = World.ReducedMotion ? StillHeight : HeightAt(v, i);
            // With stretched anchors the size is relative to the parent's height.
            if (rect.anchorMin.Y != rect.anchorMax.Y && rect.ParentRect is { } parent)
                h -= parent.RefSize.Y * (rect.anchorMax.Y - rect.anchorMin.Y);
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, h);
        }
    }
}
