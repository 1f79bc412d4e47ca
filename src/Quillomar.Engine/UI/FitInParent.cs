using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>
/// Keeps a rectangle inside its parent: when it grows taller or wider than the parent (less a margin
/// on each side), it is scaled down as a whole, so a long window stays on screen in a short one. The
/// shrink is the rectangle's <see cref="RectTransform.FitScale"/>: a window's pop-in scale works on top of it.
/// </summary>
public sealed class FitInParent : Component
{
    /// <summary>Room kept free on each side, in reference units.</summary>
    public float margin = 16f;

    protected internal override void LateUpdate()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        var parent = rt?.ParentRect;
        if (rt == null || parent == null) return;
        var size = rt.RefSize;
        var room = parent.RefSize - new Vector2(2 * margin);
        if (size.X <= 0 || size.Y <= 0 || room.X <= 0 || room.Y <= 0) return;
        rt.FitScale = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
    }
}
