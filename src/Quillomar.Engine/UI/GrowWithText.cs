using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>
/// Gives a rectangle placed by hand (not stacked by a layout group: a list card, the title and the
/// description on it) the room a larger text size asks for: its height, and with <see cref="moves"/> its
/// vertical offset from its anchor, times the text size. What it was given is what 100 % gives back.
/// </summary>
public sealed class GrowWithText : Component
{
    /// <summary>The vertical offset grows too, so that pieces below a grown one keep clear of it.</summary>
    public bool moves;

    private float _height, _offset, _applied = 1f;
    private bool _captured;

    protected internal override void LateUpdate() => Apply();

    /// <summary>Sizes the rectangle for the text size now (the UI also does it each frame).</summary>
    public void Apply()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        if (!_captured)
        {
            _captured = true;
            _height = rt.sizeDelta.Y;
            _offset = rt.anchoredPosition.Y;
        }
        float s = World.TextScale;
        if (s == _applied) return;
        _applied = s;
        rt.sizeDelta = rt.sizeDelta with { Y = _height * s };
        if (moves) rt.anchoredPosition = rt.anchoredPosition with { Y = _offset * s };
    }
}
