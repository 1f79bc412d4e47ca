/*
 * Draws icons, clock parts and the guide's pictures by computing a colour for each pixel, with no
 * image files. Cached maps the pixels to a square from -1 to 1 with y growing downwards, and keeps
 * each texture under its key. The shape helpers return a distance that is negative inside: Min
 * joins shapes, Max keeps their overlap, and Max with a negated shape cuts it out. Shade turns a
 * distance into a soft-edged colour, and Over stacks such colours.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>Small pictures of the home world, drawn as signed-distance shapes: mission icons, clock hands, the guide.</summary>
public static class HomeWorldIcons
{
    /// <summary>
    /// Entries are not removed, so a texture asked for again is the same object, shared by all its
    /// users. Changing one changes it everywhere.
    /// </summary>
    private static readonly Dictionary<string, Texture> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The key must hold everything that alters the picture: when it is already known, the size and
    /// paint given are ignored.
    /// </summary>
    private static Texture Cached(string key, int size, Func<float, float, Color> paint)
    {
        // Search and insert happen under one lock, so two threads cannot create two textures for
        // the same key.
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var t)) return t;
            t = new Texture(size, size, key) { Mipmaps = false };
            // Takes the centre of each pixel: at size 96, column 0 gives about -0.995 and column
            // 95 about 0.995, so the picture is symmetric.
            t.FillLazily((x, y) => paint((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1));
            Cache[key] = t;
            return t;
        }
    }

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    /// <summary>
    /// A rounded box. The half sizes hw and hh include the corner radius, so r rounds the corners
    /// without making the box larger; r should not exceed the smaller half size.
    /// </summary>
    private static float Box(float x, float y, float cx, float cy, float hw, float hh, float r = 0)
    {
        float dx = MathF.Abs(x - cx) - hw + r, dy = MathF.Abs(y - cy) - hh + r;
        // The first part measures inside the box, where both gaps are negative, and the second
        // measures outside, around the corners. With hw 0.7 and r 0.12, the point at x = 0.7 gives
        // 0.12 - 0.12 = 0, exactly the edge.
        return MathF.Min(MathF.Max(dx, dy), 0) + MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dy, 0) * MathF.Max(dy, 0)) - r;
    }
    /// <summary>
    /// A line with round ends and half thickness r. The two ends must differ, because the squared
    /// length between them is a divisor.
    /// </summary>
    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        // How far along the line the nearest point lies, from 0 to 1; the clamp is what makes the
        // ends round.
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        return MathF.Sqrt((px - dx * h) * (px - dx * h) + (py - dy * h) * (py - dy * h)) - r;
    }
    private static float Star(float x, float y, float r)
    {
        float a = MathF.Atan2(x, -y), d = MathF.Sqrt(x * x + y * y);
        float k = MathF.PI / 5;
        // The angle is negative on the left half, and % keeps that sign, so one turn of 2k is
        // added before the second %: -0.1 becomes about 1.157.
        float m = MathF.Abs(((a % (2 * k)) + 2 * k) % (2 * k) - k) / k; // 0 at a point, 1 between
        // The outline's reach falls evenly from r to 0.45 r between a point and a notch. The
        // result is the gap along the ray from the centre, not the shortest distance to the
        // outline.
        float rr = float.Lerp(r, r * 0.45f, m);
        return d - rr;
    }

    // Paints fill inside d < 0 with a soft edge and a darker rim.
    private static Color Shade(float d, Color fill, Color rim, float px = 0.03f, float rimWidth = 0.08f)
    {
        // Opacity is 1 from px / 2 inside the edge, 0.5 on it and 0 from px / 2 outside. With the
        // default 0.03, a distance of -0.015 is already solid.
        float a = Math.Clamp(0.5f - d / px, 0, 1);
        var c = d > -rimWidth ? rim : fill;
        // Multiplies the colour's own alpha, so see-through fills stay see-through.
        return c.WithAlpha(c.A * a);
    }

    private static Color Over(Color top, Color bottom)
    {
        float a = top.A + bottom.A * (1 - top.A);
        // Two fully clear layers would make the division below 0 by 0.
        if (a <= 0) return Color.Clear;
        // The colours are not premultiplied, so the weighted sum is divided by the combined alpha:
        // half-clear white over solid black gives alpha 1 and grey 0.5.
        return new Color((top.R * top.A + bottom.R * bottom.A * (1 - top.A)) / a, (top.G * top.A + bottom.G * bottom.A * (1 - top.A)) / a,
            (top.B * top.A + bottom.B * bottom.A * (1 - top.A)) / a, a);
    }

    private static readonly Color Gold = Color.FromHex("#F5C542"), GoldDark = Color.FromHex("#B7861A");

    /// <summary>The names <see cref="Mission"/> draws (the missions file names its icons by them).</summary>
    public static readonly IReadOnlyList<string> MissionIcons = ["star", "coin", "key", "lock", "bolt", "heart", "clock", "ball", "video"];

    /// <summary>A mission's icon by name (<see cref="MissionIcons"/>); any other name is a gold disc.</summary>
    public static Texture Mission(string name) => Cached("mission-" + name, 96, (x, y) => name switch
    {
        "star" => Shade(Star(x, y + 0.05f, 0.9f), Gold, GoldDark),
        "coin" => Over(Shade(Box(x, y, 0, 0, 0.08f, 0.42f, 0.06f), GoldDark.WithAlpha(0.9f), GoldDark), Shade(Circle(x, y, 0, 0, 0.85f), Gold, GoldDark)),
        "key" => Shade(MathF.Min(MathF.Max(Circle(x, y, -0.4f, -0.3f, 0.4f), -Circle(x, y, -0.4f, -0.3f, 0.17f)),
                    MathF.Min(Segment(x, y, -0.1f, 0f, 0.75f, 0.75f, 0.1f), Segment(x, y, 0.45f, 0.45f, 0.25f, 0.65f, 0.08f))), Gold, GoldDark),
        "lock" => Over(Shade(MathF.Min(Circle(x, y, 0, 0.12f, 0.12f), Box(x, y, 0, 0.35f, 0.05f, 0.2f)), Color.FromHex("#3A2A10"), Color.FromHex("#3A2A10")),
                    Shade(MathF.Min(Box(x, y, 0, 0.25f, 0.7f, 0.55f, 0.12f), MathF.Max(Circle(x, y, 0, -0.3f, 0.48f), -Circle(x, y, 0, -0.3f, 0.3f))), Color.FromHex("#C9CED8"), Color.FromHex("#7C8596"))),
        "bolt" => Shade(Bolt(x, y), Color.FromHex("#5BE0F5"), Color.FromHex("#1E8FB0")),
        "heart" => Shade(Heart(x, y), Color.FromHex("#E5484D"), Color.FromHex("#9E2024")),
        "clock" => Over(Shade(MathF.Min(Segment(x, y, 0, 0, 0, -0.55f, 0.07f), Segment(x, y, 0, 0, 0.4f, 0.15f, 0.07f)), Color.FromHex("#16213E"), Color.FromHex("#16213E")),
                    Shade(Circle(x, y, 0, 0, 0.85f), Color.White, Color.FromHex("#7C8596"), rimWidth: 0.12f)),
        "ball" => BallIcon(x, y),
        "video" => Over(Shade(Triangle(x - 0.05f, y), Color.White, Color.White), Shade(Box(x, y, 0, 0, 0.85f, 0.6f, 0.2f), Color.FromHex("#E5484D"), Color.FromHex("#9E2024"))),
        _ => Shade(Circle(x, y, 0, 0, 0.8f), Gold, GoldDark),
    });

    /// <summary>The icon of loading tip <paramref name="n"/> (1-based), each showing what its tip is about.</summary>
    public static Texture Tip(int n) => n switch
    {
        1 => Mission("ball"), 2 => Mission("coin"), 3 => Mission("key"), 4 => Mission("bolt"),
        5 => Shape("arrow"), 6 => Shape("flag"), 7 => Shape("laser"), 8 => Shape("bullet"),
        9 => Shape("tile"), 10 => Shape("shield"), 11 => Mission("ball"), 12 => Mission("heart"),
        13 => GuideBody(), 14 => Mission("star"), 15 => Shape("map"),
        _ => Mission("star"),
    };

    /// <summary>
    /// Pictures for Tip that are not mission icons. The "tip-" prefix keeps their keys apart from
    /// Mission's, and an unknown name gives a clear texture here, not a gold disc. The laser and
    /// the bullet lie over a plain fading glow, written as a colour without Shade.
    /// </summary>
    private static Texture Shape(string name) => Cached("tip-" + name, 96, (x, y) => name switch
    {
        "arrow" => Shade(MathF.Min(Box(x, y, 0, 0.25f, 0.18f, 0.5f, 0.05f), MathF.Max(MathF.Abs(x) * 0.9f + y * 0.75f - 0.05f, -y - 0.7f)), Color.FromHex("#7CE38B"), Color.FromHex("#2F9A48")),
        "flag" => Over(Shade(MathF.Max(MathF.Max(-x - 0.4f, y - 0.1f), MathF.Max(-y - 0.75f, x * 0.6f - y * 0.35f - 0.42f)), Color.FromHex("#E5484D"), Color.FromHex("#9E2024")),
                    Shade(Segment(x, y, -0.45f, -0.8f, -0.45f, 0.85f, 0.07f), Color.FromHex("#C9CED8"), Color.FromHex("#7C8596"))),
        "laser" => Over(Shade(Segment(x, y, -0.85f, 0.5f, 0.85f, -0.5f, 0.09f), Color.White, Color.FromHex("#FF5A5A"), 0.03f, 0.06f),
                    new Color(1f, 0.2f, 0.2f, Math.Clamp(0.6f - MathF.Abs(x * 0.5f + y * 0.86f) * 1.5f, 0, 0.6f) * (MathF.Abs(x) < 0.9f ? 1 : 0))),
        "bullet" => Over(Shade(Circle(x, y, 0.1f, 0, 0.45f), Color.FromHex("#FFB347"), Color.FromHex("#D9731C")),
                    new Color(1f, 0.6f, 0.2f, Math.Clamp(0.5f - (MathF.Abs(y) - 0.15f) * 2, 0, 0.5f) * (x < 0 && x > -0.9f ? 1 : 0))),
        "tile" => TileIcon(x, y),
        "shield" => Shade(MathF.Min(Box(x, y, 0, -0.25f, 0.65f, 0.45f, 0.15f), Circle(x * 0.8f, y - 0.05f, 0, 0, 0.55f)) + (y > 0.3f ? (y - 0.3f) * 0.9f + MathF.Abs(x) * 0.3f : 0), Color.FromHex("#5BB8F5"), Color.FromHex("#1E6FB0")),
        "map" => MapIcon(x, y),
        _ => Color.Clear,
    });

    private static Color TileIcon(float x, float y)
    {
        // In the order of q below: top left, top right, bottom left, bottom right.
        string[] hex = { "#3CC46A", "#F5D742", "#F59A42", "#E5484D" };
        int q = (x < 0 ? 0 : 1) + (y < 0 ? 0 : 2);
        // Each tile reaches from 0.06 to 0.78 on both axes, which leaves a gap of 0.12 between
        // neighbours.
        float d = Box(x, y, x < 0 ? -0.42f : 0.42f, y < 0 ? -0.42f : 0.42f, 0.36f, 0.36f, 0.08f);
        return Shade(d, Color.FromHex(hex[q]), Color.Lerp(Color.FromHex(hex[q]), Color.Black, 0.3f), 0.03f, 0.06f);
    }

    private static Color MapIcon(float x, float y)
    {
        // Three folds of width 0.6 cover -0.9 to 0.9; x = 0.2 gives 1.1 / 0.6 = 1.83, so the
        // middle one. The clamp gives points outside the sheet to the nearest fold.
        int panel = Math.Clamp((int)MathF.Floor((x + 0.9f) / 0.6f), 0, 2);
        float skew = panel % 2 == 0 ? 0.12f : -0.12f;
        // Each fold slants the opposite way to its neighbour. At a crease both are shifted by the
        // same 0.12, so the edges meet there in a zigzag without a step.
        float d = MathF.Max(MathF.Abs(x) - 0.9f, MathF.Abs(y + skew * (x - (-0.6f + panel * 0.6f)) / 0.3f) - 0.62f);
        var paper = panel == 1 ? Color.FromHex("#E9DDB4") : Color.FromHex("#F6EBC8");
        var c = Shade(d, paper, Color.FromHex("#B79B5B"), 0.03f, 0.05f);
        float path = MathF.Abs(y - MathF.Sin(x * 4) * 0.2f) - 0.05f;
        // Only even tenths of the width are coloured, which breaks the winding line into dashes;
        // the test on d keeps them off the rim.
        if (path < 0 && d < -0.05f && ((int)((x + 1) * 10) % 2 == 0)) c = Color.FromHex("#E5484D");
        return c;
    }

    /// <summary>
    /// Three strokes joined end to end: down to the left, a short one back to the right, and down
    /// to the left again.
    /// </summary>
    private static float Bolt(float x, float y)
    {
        float a = Segment(x, y, 0.25f, -0.8f, -0.2f, 0.05f, 0.12f);
        float b = Segment(x, y, -0.2f, 0.05f, 0.25f, 0.0f, 0.12f);
        float c = Segment(x, y, 0.25f, 0.0f, -0.2f, 0.8f, 0.12f);
        return MathF.Min(a, MathF.Min(b, c));
    }

    private static float Heart(float x, float y)
    {
        // Turns y upwards, so the numbers below read with the lobes at the top and the tip at
        // -0.8.
        y = -y + 0.15f;
        // Folds the left half onto the right, so one lobe and one slanted side draw both.
        x = MathF.Abs(x);
        float d1 = Circle(x, y, 0.36f, 0.25f, 0.42f);
        float d2 = Segment(x, y, 0.0f, -0.8f, 0.62f, 0.0f, 0.02f);
        // The lower part: below 0.3, above the tip, and inside a slanted side that starts at the
        // tip and reaches x = 0.64 at y = 0.
        float wedge = MathF.Max(y - 0.3f, MathF.Max(-y - 0.8f, (x * 0.78f - (y + 0.8f) * 0.62f)));
        return MathF.Min(d1, MathF.Min(wedge, d2 + 10));
    }

    /// <summary>
    /// Points to the right: a straight left side at -0.25 and two slanted sides that meet near x =
    /// 0.34, cut off at 0.35 above and below the middle.
    /// </summary>
    private static float Triangle(float x, float y) => MathF.Max(MathF.Max(-x - 0.25f, x * 0.87f + MathF.Abs(y) * 0.5f - 0.3f), MathF.Abs(y) - 0.35f);

    private static Color BallIcon(float x, float y)
    {
        float d = Circle(x, y, 0, 0, 0.85f);
        if (d > 0.03f) return Color.Clear;
        // Shades the disc as a ball lit from the upper left. The square root is the height of the
        // ball's surface, with 0.72 close to the squared radius, and Max keeps it real at the rim.
        float light = Math.Clamp(0.55f + 0.6f * (-x * 0.4f - y * 0.5f + MathF.Sqrt(MathF.Max(0, 0.72f - x * x - y * y)) * 0.5f), 0.3f, 1.2f);
        var baseC = MathF.Abs(y + x * 0.3f) < 0.18f ? Color.White : Color.FromHex("#3C8CE5");
        // The light goes up to 1.2, so the channels are clamped back to 1.
        var c = new Color(Math.Clamp(baseC.R * light, 0, 1), Math.Clamp(baseC.G * light, 0, 1), Math.Clamp(baseC.B * light, 0, 1));
        return c.WithAlpha(Math.Clamp(0.5f - d / 0.03f, 0, 1));
    }

    /// <summary>A clock hand pointing at an angle (degrees, clockwise from twelve), on a clear square.</summary>
    public static Texture ClockHand(int degrees, float length, float width, Color color) =>
        Cached($"hand-{degrees}-{length}-{width}-{color}", 96, (x, y) =>
        {
            float a = degrees * MathF.PI / 180f;
            // Zero degrees points up, which is -y here: 90 gives (length, 0) and 180 gives (0,
            // length).
            float tx = MathF.Sin(a) * length, ty = -MathF.Cos(a) * length;
            return Shade(Segment(x, y, 0, 0, tx, ty, width), color, color, 0.04f, 0);
        });

    public static Texture ClockFace() => Cached("clock-face", 128, (x, y) =>
    {
        float d = Circle(x, y, 0, 0, 0.92f);
        var c = Shade(d, Color.White, Color.FromHex("#F5C542"), 0.03f, 0.1f);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            // Ticks run from 0.62 to 0.72 of the way out, and every third one, at 12, 3, 6 and 9,
            // is twice as thick.
            float tick = Segment(x, y, MathF.Sin(a) * 0.62f, -MathF.Cos(a) * 0.62f, MathF.Sin(a) * 0.72f, -MathF.Cos(a) * 0.72f, i % 3 == 0 ? 0.05f : 0.025f);
            if (tick < 0) c = Over(Shade(tick, Color.FromHex("#16213E"), Color.FromHex("#16213E"), 0.03f, 0), c);
        }
        float hub = Circle(x, y, 0, 0, 0.08f);
        return hub < 0 ? Over(Shade(hub, Color.FromHex("#16213E"), Color.FromHex("#16213E")), c) : c;
    });

    /// <summary>
    /// A rounded plate in one colour, lighter at the top with a darker lip below, drawn nine-sliced
    /// (its corners keep their size however the plate is stretched).
    /// </summary>
    public static Sprite Plate(string hex, string name)
    {
        var c = Color.FromHex(hex);
        // The key holds the colour but not the sprite's name, so plates of one colour share a
        // texture while each call makes its own Sprite.
        var t = Cached("plate-" + hex, 64, (x, y) =>
        {
            float d = Box(x, y, 0, 0, 1f, 1f, 0.7f);
            if (d > 0.03f) return Color.Clear;
            float a = Math.Clamp(0.5f - d / 0.03f, 0, 1);
            var top = Color.Lerp(c, Color.White, 0.14f);
            // Lightest at the top, and down to the plain colour at y = 0.4.
            var body = Color.Lerp(top, c, Math.Clamp((y + 1) / 1.4f, 0, 1));
            // Covers the bottom 12 of the 64 rows, which lie inside the border of 24, so the lip
            // does not thicken when the plate is stretched.
            if (y > 0.62f) body = Color.Lerp(c, Color.Black, 0.28f); // the lip
            return body.WithAlpha(a);
        });
        // The corner radius is 0.7 of 32 pixels, about 22.4, so a border of 24 holds each round
        // corner whole.
        return new Sprite(t, name) { Border = new Vector4(24, 24, 24, 24) };
    }

    // ---- the guide ---------------------------------------------------------------------------------

    private static readonly Color Body = Color.FromHex("#8FE3D6"), BodyDark = Color.FromHex("#3FA79A"), Cheek = Color.FromHex("#FF8FB1");

    /// <summary>The guide's round body: a soft mint sphere with a glow, cheeks and a little leaf on top.</summary>
    public static Texture GuideBody() => Cached("guide-body", 256, (x, y) =>
    {
        float d = Circle(x, y, 0, 0.08f, 0.72f);
        // The halo is strongest up to 0.1 inside the body's edge and gone 0.18 outside it.
        // Squaring it in the next line makes it fade faster, with an alpha of about 0.2 at most.
        float glow = Math.Clamp(1 - (d + 0.1f) / 0.28f, 0, 1) * 0.45f;
        var c = new Color(0.85f, 1f, 0.95f, glow * glow);
        if (d < 0.03f)
        {
            // How far the surface faces the viewer: 1 at the centre and 0 at the rim. Max is
            // needed because the soft edge reaches slightly past the radius, where the root would
            // be of a negative number.
            float nz = MathF.Sqrt(MathF.Max(0, 1 - (x * x + (y - 0.08f) * (y - 0.08f)) / (0.72f * 0.72f)));
            float light = Math.Clamp(0.55f + 0.5f * (nz * 0.6f - x * 0.35f - (y - 0.08f) * 0.45f), 0.45f, 1.15f);
            // With light between 0.45 and 1.15, the blend runs from 0.15 to 0.85, so neither
            // colour appears pure.
            var b = Color.Lerp(BodyDark, Body, light - 0.3f);
            b = new Color(Math.Clamp(b.R * light, 0, 1), Math.Clamp(b.G * light, 0, 1), Math.Clamp(b.B * light, 0, 1));
            float cheek = MathF.Min(Circle(x, y, -0.42f, 0.3f, 0.11f), Circle(x, y, 0.42f, 0.3f, 0.11f));
            // The depth inside the cheek sets its strength, so it fades out at its edge; the cap
            // of 0.75 lets the body's shading show through.
            if (cheek < 0) b = Color.Lerp(b, Cheek, Math.Clamp(-cheek / 0.06f, 0, 0.75f));
            float shine = Circle(x, y, -0.28f, -0.3f, 0.12f);
            if (shine < 0) b = Color.Lerp(b, Color.White, Math.Clamp(-shine / 0.08f, 0, 0.7f));
            // Laid over the halo, so the ball's soft edge blends into the glow and not into clear
            // pixels.
            c = Over(b.WithAlpha(Math.Clamp(0.5f - d / 0.02f, 0, 1)), c);
        }
        // A curled sprout on the head.
        float stem = Segment(x, y, 0.02f, -0.62f, 0.08f, -0.86f, 0.035f);
        // A circle with a second one cut out of its upper right, which leaves a curved leaf.
        float leaf = MathF.Max(Circle(x, y, 0.2f, -0.88f, 0.13f), -Circle(x, y, 0.28f, -0.97f, 0.1f));
        float sprout = MathF.Min(stem, leaf);
        if (sprout < 0.02f) c = Over(Shade(sprout, Color.FromHex("#5BC46A"), Color.FromHex("#2F8A3E"), 0.02f, 0.025f), c);
        return c;
    });

    /// <summary>A wing: two pale, see-through lobes (a big one up and out, a small one below), with light veins.</summary>
    public static Texture GuideWing(bool left) => Cached("guide-wing-" + left, 128, (x, y) =>
    {
        // The shape is written for the right wing and mirrored for the left, so a change to it
        // reaches both.
        if (left) x = -x;
        // Lobes reach out to the right from the body side (x = -1).
        float upper = Circle((x + 0.1f) * 0.85f, (y + 0.25f) * 1.25f, 0, 0, 0.62f);
        float lower = Circle((x + 0.3f) * 1.1f, (y - 0.45f) * 1.3f, 0, 0, 0.42f);
        float d = MathF.Min(upper, lower);
        if (d > 0.03f) return Color.Clear;
        float a = Math.Clamp(0.5f - d / 0.04f, 0, 1);
        float shade = Math.Clamp(0.5f + 0.5f * (-y * 0.6f + x * 0.3f), 0, 1);
        var c = Color.Lerp(new Color(0.72f, 0.93f, 1f), new Color(1f, 0.92f, 1f), shade).WithAlpha(0.62f * a);
        float vein = MathF.Min(Segment(x, y, -0.9f, 0.05f, 0.45f, -0.55f, 0.018f), Segment(x, y, -0.9f, 0.1f, 0.05f, 0.55f, 0.018f));
        if (vein < 0 && d < -0.02f) c = new Color(1, 1, 1, 0.8f * a);
        // Comes after the veins, so the rim stays unbroken where a vein runs into it.
        if (d > -0.05f) c = new Color(1, 1, 1, 0.85f * a); // a bright rim
        return c;
    });

    /// <summary>An open eye (big dark pupil with two shines) or a closed one (a smiling arc).</summary>
    public static Texture GuideEye(bool open) => Cached("guide-eye-" + open, 96, (x, y) =>
    {
        if (!open)
        {
            // Taking the absolute distance to a circle and subtracting 0.07 leaves a ring 0.14
            // thick.
            float arc = MathF.Abs(Circle(x, y, 0, -0.35f, 0.55f)) - 0.07f;
            // The ring's centre lies above the eye, so keeping only the part below y = -0.1 leaves
            // an arc that curves like a smile.
            return y > -0.1f ? Shade(arc, Color.FromHex("#1B2340"), Color.FromHex("#1B2340"), 0.05f, 0) : Color.Clear;
        }
        // The corner radius equals the half width, which gives an upright oval with round ends;
        // the pupil is made the same way.
        float white = Box(x, y, 0, 0, 0.55f, 0.78f, 0.55f);
        var c = Shade(white, Color.White, Color.FromHex("#C8D6E8"), 0.05f, 0.06f);
        float pupil = Box(x, y, 0.02f, 0.12f, 0.4f, 0.56f, 0.4f);
        if (pupil < 0.03f) c = Over(Shade(pupil, Color.FromHex("#1B2340"), Color.FromHex("#1B2340"), 0.04f, 0), c);
        float s1 = Circle(x, y, -0.12f, -0.12f, 0.15f), s2 = Circle(x, y, 0.18f, 0.36f, 0.07f);
        // Drawn last, so both shines lie on top of the pupil.
        if (MathF.Min(s1, s2) < 0.03f) c = Over(Shade(MathF.Min(s1, s2), Color.White, Color.White, 0.04f, 0), c);
        return c;
    });

    /// <summary>The mouth: 0 a closed smile, 1 half open, 2 open wide.</summary>
    public static Texture GuideMouth(int shape) => Cached("guide-mouth-" + shape, 96, (x, y) =>
    {
        if (shape == 0)
        {
            // The closed eye's ring again, a little larger, and cut to its lower part in the next
            // line.
            float arc = MathF.Abs(Circle(x, y, 0, -0.45f, 0.6f)) - 0.07f;
            return y > -0.05f ? Shade(arc, Color.FromHex("#7A2E3E"), Color.FromHex("#7A2E3E"), 0.05f, 0) : Color.Clear;
        }
        // Shape 1 is half open; any number other than 0 and 1 gives the wide mouth.
        float h = shape == 1 ? 0.28f : 0.5f;
        // The radius is held to the smaller half size, as Box needs: 0.28 for the half-open mouth
        // and 0.42 for the wide one.
        float d = Box(x, y, 0, 0.05f, 0.42f, h, MathF.Min(0.42f, h));
        var c = Shade(d, Color.FromHex("#7A2E3E"), Color.FromHex("#5A1E2C"), 0.04f, 0.06f);
        float tongue = Circle(x, y, 0, 0.05f + h * 0.9f, h * 0.7f);
        // The tongue's circle hangs over the lower lip, so the test on d trims it to the opening.
        // In the wide mouth its top is at y = 0.5 - 0.35 = 0.15.
        if (tongue < 0 && d < 0) c = Color.FromHex("#FF8FA3");
        return c;
    });
}
