using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Engine.UI;

/// <summary>
/// Pictures the interface draws once and then reuses, kept while they are drawn: an entry not asked
/// for in <see cref="IdleFrames"/> frames is let go (through the free function). Asking with a key
/// that differs makes a new entry; the same key returns the one held.
/// </summary>
internal sealed class FrameCache<TKey, TValue>(Func<TKey, TValue> make, Action<TValue> free, int idleFrames = 90)
    where TKey : notnull
{
    private readonly Dictionary<TKey, (TValue value, int used)> _held = new();
    private readonly List<TKey> _stale = new();
    private int _frame;

    public int IdleFrames { get; } = idleFrames;
    public int Count => _held.Count;
    /// <summary>How many entries were made so far.</summary>
    public int Made { get; private set; }

    public TValue Get(TKey key)
    {
        if (_held.TryGetValue(key, out var e))
        {
            if (e.used != _frame) _held[key] = (e.value, _frame);
            return e.value;
        }
        var v = make(key);
        Made++;
        _held[key] = (v, _frame);
        return v;
    }

    public bool Contains(TKey key) => _held.ContainsKey(key);

    /// <summary>Ends a frame: what was not asked for in the last <see cref="IdleFrames"/> frames goes.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        foreach (var (k, e) in _held)
            if (_frame - e.used > IdleFrames) _stale.Add(k);
        foreach (var k in _stale)
        {
            free(_held[k].value);
            _held.Remove(k);
        }
        _stale.Clear();
    }

    /// <summary>Forgets every entry without freeing (their GPU context is gone).</summary>
    public void Forget() => _held.Clear();
}

/// <summary>One piece of a picture drawn in pieces: where it goes on screen and which texels it shows.</summary>
internal readonly record struct PicturePiece(UiRect Dest, UiRect Source);

/// <summary>
/// A soft shadow as one picture: the falloff round a rounded rectangle, drawn once for each shape
/// (corner radius against softness) and stretched as nine pieces to any size. Drawn white; the
/// shadow's colour is the tint.
/// </summary>
internal static class ShadowPicture
{
    /// <summary>Texels across the softness.</summary>
    public const int SoftTexels = 16;
    /// <summary>The falloff reaches a little past the softness, as the layered shadow it replaces did.</summary>
    public const float Reach = 13f / 12f;

    /// <summary>What a shadow's picture depends on: texels across the softness and the corner radius in texels.</summary>
    public readonly record struct Shape(int Soft, int Radius)
    {
        /// <summary>Texels from a corner's centre to the picture's edge (the slice size).</summary>
        public int Corner => (int)MathF.Ceiling(Radius + Soft * Reach) + 1;
        public int Size => 2 * Corner + 2;
    }

    /// <summary>The picture's shape for a corner radius and softness in pixels (the radius already capped by the shape's size).</summary>
    public static Shape ShapeFor(float radiusPx, float softPx)
    {
        float ratio = MathF.Max(0, radiusPx) / MathF.Max(1e-3f, softPx);
        int soft = SoftTexels;
        // Large radii against a small softness would make a large picture: fewer texels across the softness then.
        if (ratio * soft > 160) soft = Math.Max(1, (int)MathF.Round(160 / ratio));
        return new Shape(soft, (int)MathF.Round(ratio * soft));
    }

    /// <summary>Opacity a distance past the shape's edge, in softness units (0 at the edge), before the colour's own alpha.</summary>
    public static float Falloff(float distance)
    {
        float t = Math.Clamp(Reach - distance, 0, 1);
        // The layered shadow's stack of six translucent layers, made smooth: 1 - (1 - a)^t for a shadow of about 0.45.
        return (1 - MathF.Pow(0.55f, t)) / 0.45f;
    }

    public static Texture Picture(Shape shape) =>
        TextureCache.Get(("ui-shadow", shape.Soft, shape.Radius), () => Paint(shape));

    private static Texture Paint(Shape shape)
    {
        int n = shape.Size, c = shape.Corner;
        var t = new Texture(n, n, $"ui-shadow-{shape.Soft}-{shape.Radius}") { Mipmaps = false, Smooth = true };
        var px = t.Pixels;
        float centre = c + 1;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance to a rounded box whose straight part is the two middle texels.
                float qx = MathF.Max(MathF.Abs(x + 0.5f - centre) - 1, 0), qy = MathF.Max(MathF.Abs(y + 0.5f - centre) - 1, 0);
                float d = MathF.Sqrt(qx * qx + qy * qy) - shape.Radius;
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Falloff(d / shape.Soft) * 255);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// The pieces of a shadow round <paramref name="shape"/> (the rectangle the falloff starts from) with
    /// a corner radius and softness in pixels; parts inside <paramref name="hidden"/> (under an opaque
    /// panel) are left out. The pieces are added to <paramref name="into"/>.
    /// </summary>
    public static Shape Pieces(UiRect shapeRect, float radiusPx, float softPx, UiRect? hidden, List<PicturePiece> into)
    {
        float radius = MathF.Min(MathF.Max(0, radiusPx), MathF.Min(shapeRect.Width, shapeRect.Height) / 2);
        var shape = ShapeFor(radius, softPx);
        float k = softPx / shape.Soft;              // pixels a texel
        float r = shape.Radius * k;                 // the radius as the picture has it
        float c = shape.Corner * k;
        int ct = shape.Corner;
        // Columns and rows: the corners' centres sit the radius in from the shape's edges.
        float x1 = shapeRect.Left + r, x2 = MathF.Max(x1, shapeRect.Right - r);
        float y1 = shapeRect.Top + r, y2 = MathF.Max(y1, shapeRect.Bottom - r);
        Span<float> xs = [x1 - c, x1, x2, x2 + c];
        Span<float> ys = [y1 - c, y1, y2, y2 + c];
        Span<float> us = [0, ct, ct + 2, 2 * ct + 2];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var dest = new UiRect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                var src = new UiRect(us[col], us[row], us[col + 1] - us[col], us[row + 1] - us[row]);
                AddOutside(dest, src, hidden, into);
            }
        return shape;
    }

    // Adds what of a piece lies outside the hidden rectangle (up to four parts), its texels cut in step.
    private static void AddOutside(UiRect dest, UiRect src, UiRect? hidden, List<PicturePiece> into)
    {
        if (dest.Width <= 0.001f || dest.Height <= 0.001f) return;
        if (hidden is not { } h || h.Right <= dest.Left || h.Left >= dest.Right || h.Bottom <= dest.Top || h.Top >= dest.Bottom)
        {
            into.Add(new PicturePiece(dest, src));
            return;
        }
        var i = dest.Intersect(h);
        AddPart(dest, src, new UiRect(dest.X, dest.Y, dest.Width, i.Top - dest.Top), into);
        AddPart(dest, src, new UiRect(dest.X, i.Bottom, dest.Width, dest.Bottom - i.Bottom), into);
        AddPart(dest, src, new UiRect(dest.X, i.Top, i.Left - dest.Left, i.Height), into);
        AddPart(dest, src, new UiRect(i.Right, i.Top, dest.Right - i.Right, i.Height), into);
    }

    private static void AddPart(UiRect dest, UiRect src, UiRect part, List<PicturePiece> into)
    {
        if (part.Width <= 0.001f || part.Height <= 0.001f) return;
        float sx = src.Width / dest.Width, sy = src.Height / dest.Height;
        into.Add(new PicturePiece(part, new UiRect(src.X + (part.X - dest.X) * sx, src.Y + (part.Y - dest.Y) * sy, part.Width * sx, part.Height * sy)));
    }
}

/// <summary>
/// What an outlined line's picture is drawn from: the text, the font and its size in pixels, the
/// outline's width and colour, the fill and the shadow. The group's fade is not part of it (the
/// picture is faded as it is drawn), nor is where the line stands.
/// </summary>
internal readonly record struct LineKey(string Text, bool Bold, float FontPx, float Spacing, float OutlinePx,
    Color Fill, Color Outline, bool Shadow, Vector2 ShadowOffsetPx, Color ShadowColor)
{
    public static LineKey For(Text t, string line, float fontPx, float spacing, float scale)
    {
        var fill = t.TintedColor;
        return new LineKey(line, t.bold, fontPx, spacing, MathF.Max(1, t.outlineWidth * scale),
            fill, t.outlineColor with { A = t.outlineColor.A * fill.A },
            t.shadow, t.shadow ? new Vector2(t.shadowOffset.X, -t.shadowOffset.Y) * scale : Vector2.Zero,
            t.shadow ? t.shadowColor with { A = t.shadowColor.A * fill.A } : default);
    }
}

/// <summary>
/// A rounded rectangle, filled or as a band round its edge, with its edges smoothed over a pixel: pieces
/// of one picture per corner radius and band width (in whole pixels; the picture is drawn a little larger
/// or smaller for the fraction), so panels, buttons and outlines keep smooth corners without
/// multisampling. The middle of a fill is left to a plain fill; a band has none.
/// </summary>
internal static class RoundPicture
{
    /// <summary>The outer corner radius and the band's width in texels (pixels at the size drawn; no band: filled).</summary>
    public readonly record struct Shape(int Radius, int Band = 0)
    {
        /// <summary>Texels from the picture's edge to where its straight middle starts.</summary>
        public int Corner => Radius + 2;
        public int Size => 2 * Corner + 2;
    }

    // Pictures for the radii of this window size; one not drawn for a while (an old size) goes.
    private static readonly FrameCache<Shape, Texture> Held = new(Paint, _ => { }, idleFrames: 300);

    public static Texture Picture(Shape shape) => Held.Get(shape);

    public static void EndFrame() => Held.EndFrame();

    private static Texture Paint(Shape shape)
    {
        int n = shape.Size;
        var t = new Texture(n, n, $"ui-round-{shape.Radius}-{shape.Band}") { Mipmaps = false, Smooth = true };
        var px = t.Pixels;
        // The shape fills the picture less one texel all round, so its smoothed edge fits inside.
        float centre = n / 2f, half = centre - 1, r = shape.Radius;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float qx = MathF.Abs(x + 0.5f - centre) - (half - r), qy = MathF.Abs(y + 0.5f - centre) - (half - r);
                float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
                float a = Math.Clamp(0.5f - d, 0, 1);
                if (shape.Band > 0) a -= Math.Clamp(0.5f - d - shape.Band, 0, 1);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// The pieces of <paramref name="rect"/> rounded by <paramref name="radiusPx"/> (capped at half the
    /// shorter side): filled (<paramref name="bandPx"/> 0) or a band of that width inside its edge, added
    /// to <paramref name="into"/>. A fill's middle, which is solid, comes back in <paramref name="middle"/>
    /// (empty for a band).
    /// </summary>
    public static Shape Pieces(UiRect rect, float radiusPx, float bandPx, List<PicturePiece> into, out UiRect middle)
    {
        float radius = MathF.Min(MathF.Max(0, radiusPx), MathF.Min(rect.Width, rect.Height) / 2);
        int rt = Math.Max(1, (int)MathF.Round(radius));
        float k = radius >= 0.5f ? radius / rt : 1;   // pixels a texel
        int band = bandPx > 0 ? Math.Clamp((int)MathF.Round(bandPx / k), 1, rt) : 0;
        var shape = new Shape(rt, band);
        float c = shape.Corner * k;
        int ct = shape.Corner, n = shape.Size;
        Span<float> xs = [rect.Left - k, 0, 0, rect.Right + k];
        Span<float> ys = [rect.Top - k, 0, 0, rect.Bottom + k];
        Split(xs, c);
        Split(ys, c);
        Span<float> us = [0, ct, ct + 2, n];
        middle = band > 0 ? default : new UiRect(xs[1], ys[1], xs[2] - xs[1], ys[2] - ys[1]);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1) continue;
                var dest = new UiRect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                if (dest.Width <= 0.001f || dest.Height <= 0.001f) continue;
                into.Add(new PicturePiece(dest, new UiRect(us[col], us[row], us[col + 1] - us[col], us[row + 1] - us[row])));
            }
        return shape;
    }

    // The corners take their size from each end; when they would meet (a pill, a disc) they share the room.
    private static void Split(Span<float> at, float corner)
    {
        float mid = (at[0] + at[3]) / 2;
        at[1] = MathF.Min(at[0] + corner, mid);
        at[2] = MathF.Max(at[3] - corner, mid);
    }
}
