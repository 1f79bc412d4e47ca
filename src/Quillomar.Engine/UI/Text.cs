using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>A text in a UI rectangle; sizes are reference units (titles about 96, body 48, small print 36).</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines to the box width.</summary>
    public bool wrap = true;
    /// <summary>Shrinks the size (down to <see cref="minFontSize"/>) until the text fits the box.</summary>
    public bool bestFit;
    public float minFontSize = 18;
    /// <summary>Multiplies the distance between lines.</summary>
    public float lineSpacing = 1f;
    public bool outline;
    public Color outlineColor = new(0, 0, 0, 0.85f);
    /// <summary>Outline thickness in reference units.</summary>
    public float outlineWidth = 3;
    public bool shadow;
    public Color shadowColor = new(0, 0, 0, 0.5f);
    /// <summary>Shadow offset in reference units (y up).</summary>
    public Vector2 shadowOffset = new(3, -4);

    private (string, float, float, float, bool, bool, float, bool, float, float) _key;
    private TextLayout? _cached;

    public Text() { raycastTarget = false; }

    // What the renderer last drew, so a text whose look keeps changing is not pictured every frame.
    internal int drawnLook, drawnLookFrame = int.MinValue / 2, directUntil = int.MinValue / 2;

    /// <summary>The text laid out in its rectangle at the size it will be drawn, in reference units.</summary>
    public TextLayout GetLayout()
    {
        var box = GameObject.GetComponent<RectTransform>()?.RefSize ?? new Vector2(float.MaxValue, float.MaxValue);
        return GetLayout(box);
    }

    internal TextLayout GetLayout(Vector2 box)
    {
        float scale = World.TextScale;
        var key = (text ?? "", fontSize, box.X, box.Y, wrap, bestFit, minFontSize, bold, lineSpacing, scale);
        if (_cached != null && key == _key) return _cached;
        _key = key;
        // A larger text size: larger by the scale, but a text that does not shrink to fit grows only as
        // far as its box allows (never below its own size), so the larger size cuts nothing off.
        bool grows = scale > 1f && !bestFit;
        _cached = TextLayout.Create(text ?? "", ScaledSize(scale), box.X, box.Y, wrap, bestFit || grows, grows ? fontSize : minFontSize,
            FontMetrics.For(bold), lineSpacing);
        return _cached;
    }

    private float ScaledSize(float scale) => fontSize * scale;

    /// <summary>The height the text's ink takes at its size for the player's text size, broken to <paramref name="width"/> (reference units).</summary>
    internal float InkHeightAt(float width)
    {
        float size = ScaledSize(World.TextScale);
        var key = (text ?? "", size, width, wrap, bold, lineSpacing);
        if (key != _inkKey)
        {
            _inkKey = key;
            _inkHeight = TextLayout.Create(text ?? "", size, width, float.MaxValue, wrap, false, size, FontMetrics.For(bold), lineSpacing).InkHeight;
        }
        return _inkHeight;
    }

    // The last answer of InkHeightAt: layouts ask every frame.
    private (string, float, float, bool, bool, float) _inkKey;
    private float _inkHeight;

    /// <summary>Width and height the text needs at its font size with no wrapping, in reference units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float size = ScaledSize(World.TextScale);
            var l = TextLayout.Create(text ?? "", size, float.MaxValue, float.MaxValue, false, false, size, FontMetrics.For(bold));
            return new Vector2(l.Width, l.Height);
        }
    }
}
