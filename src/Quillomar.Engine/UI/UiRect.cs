using System.Numerics;

namespace Quillomar.Engine.UI;

/// <summary>A rectangle on screen in pixels: origin at the top left of the window, y growing downwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges are inclusive on the top left and exclusive on the bottom right, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UiRect Intersect(UiRect o)
    {
        float l = MathF.Max(Left, o.Left), t = MathF.Max(Top, o.Top);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new UiRect(l, t, MathF.Max(0, r - l), MathF.Max(0, b - t));
    }

    public UiRect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    /// <summary>The point of the rectangle nearest to <paramref name="p"/>.</summary>
    public Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, X, MathF.Max(X, Right - 0.001f)), Math.Clamp(p.Y, Y, MathF.Max(Y, Bottom - 0.001f)));

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} × {Height:0.##})";
}

/// <summary>
/// Anchors and pivot together, for placing a rectangle with one word. Anchor fractions use y up
/// (0 = bottom edge of the parent, 1 = top edge), like the anchors themselves.
/// </summary>
public readonly record struct AnchorPreset(Vector2 Min, Vector2 Max, Vector2 Pivot)
{
    private static AnchorPreset Point(float x, float y) => new(new(x, y), new(x, y), new(x, y));

    public static readonly AnchorPreset TopLeft = Point(0, 1);
    public static readonly AnchorPreset Top = Point(0.5f, 1);
    public static readonly AnchorPreset TopRight = Point(1, 1);
    public static readonly AnchorPreset Left = Point(0, 0.5f);
    public static readonly AnchorPreset Center = Point(0.5f, 0.5f);
    public static readonly AnchorPreset Right = Point(1, 0.5f);
    public static readonly AnchorPreset BottomLeft = Point(0, 0);
    public static readonly AnchorPreset Bottom = Point(0.5f, 0);
    public static readonly AnchorPreset BottomRight = Point(1, 0);
    /// <summary>Fills the parent; the size is then a margin (negative shrinks).</summary>
    public static readonly AnchorPreset Stretch = new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f));
    /// <summary>A full-width bar along the top edge; the size's y is its height.</summary>
    public static readonly AnchorPreset StretchTop = new(new(0, 1), new(1, 1), new(0.5f, 1));
    public static readonly AnchorPreset StretchBottom = new(new(0, 0), new(1, 0), new(0.5f, 0));
    public static readonly AnchorPreset StretchMiddle = new(new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f));
    public static readonly AnchorPreset StretchLeft = new(new(0, 0), new(0, 1), new(0, 0.5f));
    public static readonly AnchorPreset StretchRight = new(new(1, 0), new(1, 1), new(1, 0.5f));
    public static readonly AnchorPreset StretchCenter = new(new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f));
}

/// <summary>Where text sits in its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>The interface palette: deep navy panels, white text, gold, green and red.</summary>
public static class UiColors
{
    public static readonly Core.Color Navy = Core.Color.FromHex("#16213E");
    public static readonly Core.Color NavyLight = Core.Color.FromHex("#243B6B");
    public static readonly Core.Color NavyDark = Core.Color.FromHex("#0D1428");
    public static readonly Core.Color Text = Core.Color.FromHex("#FFFFFF");
    public static readonly Core.Color TextDim = Core.Color.FromHex("#B8C4E0");
    public static readonly Core.Color Gold = Core.Color.FromHex("#F5C542");
    public static readonly Core.Color Green = Core.Color.FromHex("#3CC46A");
    public static readonly Core.Color Red = Core.Color.FromHex("#E5484D");
    public static readonly Core.Color Shadow = new(0, 0, 0, 0.45f);
    public static readonly Core.Color Focus = Core.Color.FromHex("#FFE27A");
}
