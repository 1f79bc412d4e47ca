using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>The boosters' pictures: their icons, the badges of their state, and the clip's pieces.</summary>
internal static class BoosterIcons
{
    public static readonly Color Ice = Color.FromHex("#7FE3FF");
    public static readonly Color IceDeep = Color.FromHex("#2F9ED8");
    private static readonly Color MagnetRed = Color.FromHex("#E5484D");
    private static readonly Color MagnetDark = Color.FromHex("#A62A35");
    private static readonly Color Steel = Color.FromHex("#DDE4F0");

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float Seg(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        return Len(x - ax - t * dx, y - ay - t * dy);
    }

    /// <summary>Icon of booster <paramref name="i"/>: 0 a snowflake over a clock, 1 a shield, 2 a magnet.</summary>
    public static Texture Booster(int i, int size = 160) => i switch
    {
        0 => Freeze(size),
        1 => LevelIcons.Shield(size),
        _ => Magnet(size),
    };

    /// <summary>A six-armed snowflake with little branches, on a pale ice disc.</summary>
    public static Texture Freeze(int size) => LevelIcons.Paint(size, "booster-freeze", (x, y) =>
    {
        float d = Len(x, y);
        if (d > 0.95f) return Color.Clear;
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            if (Seg(x, y, 0, 0, cx * 0.78f, cy * 0.78f) < 0.07f) return Color.White;
            // Two branches on each arm, pointing outwards.
            for (int b = 1; b <= 2; b++)
            {
                float r = 0.28f * b, len = 0.2f - 0.03f * b;
                float px = cx * r, py = cy * r;
                float a1 = a + 0.75f, a2 = a - 0.75f;
                if (Seg(x, y, px, py, px + MathF.Cos(a1) * len, py + MathF.Sin(a1) * len) < 0.05f) return Color.White;
                if (Seg(x, y, px, py, px + MathF.Cos(a2) * len, py + MathF.Sin(a2) * len) < 0.05f) return Color.White;
            }
        }
        if (d > 0.86f) return IceDeep;
        return Color.Lerp(Ice, IceDeep, Math.Clamp(0.2f + 0.5f * (d - y * 0.4f), 0, 1));
    });

    /// <summary>A red horseshoe magnet with steel tips, tilted, with two sparks.</summary>
    public static Texture Magnet(int size) => LevelIcons.Paint(size, "booster-magnet", (x0, y0) =>
    {
        // Tilted by 30 degrees.
        const float c = 0.866f, s = 0.5f;
        float x = x0 * c - y0 * s, y = x0 * s + y0 * c;
        float cy = y + 0.05f;
        float d = Len(x, cy);
        bool arch = cy <= 0 && d < 0.62f && d > 0.24f;
        bool leg = cy > 0 && cy < 0.55f && MathF.Abs(x) < 0.62f && MathF.Abs(x) > 0.24f;
        bool tip = cy >= 0.55f && cy < 0.8f && MathF.Abs(x) < 0.62f && MathF.Abs(x) > 0.24f;
        if (tip) return Steel;
        if (arch || leg)
        {
            float shade = Math.Clamp(0.5f + 0.5f * (MathF.Abs(x) - 0.43f) / 0.19f * MathF.Sign(-x), 0, 1);
            return Color.Lerp(MagnetRed, MagnetDark, shade * 0.7f);
        }
        // Sparks above the tips.
        if (Seg(x0, y0, 0.55f, 0.62f, 0.72f, 0.85f) < 0.04f || Seg(x0, y0, 0.7f, 0.38f, 0.92f, 0.45f) < 0.04f) return Color.FromHex("#FFE27A");
        return Color.Clear;
    });

    /// <summary>The stock badge: gold (available, shows the count), green with a tick (selected), grey with a padlock (locked).</summary>
    public static Texture Badge(string kind, int size = 96) => LevelIcons.Paint(size, "booster-badge-" + kind, (x, y) =>
    {
        float d = Len(x, y);
        if (d > 0.95f) return Color.Clear;
        var (rim, top, bottom) = kind switch
        {
            "green" => (Color.FromHex("#1F8A47"), Color.FromHex("#6BE08F"), Color.FromHex("#2FAE5C")),
            "locked" => (Color.FromHex("#4A5068"), Color.FromHex("#9AA3B5"), Color.FromHex("#646C84")),
            _ => (Color.FromHex("#C98A12"), Color.FromHex("#FFE27A"), Color.FromHex("#F2B233")),
        };
        if (d > 0.8f) return rim;
        if (kind == "green" && (Seg(x, y, -0.38f, 0.02f, -0.1f, -0.3f) < 0.11f || Seg(x, y, -0.1f, -0.3f, 0.42f, 0.32f) < 0.11f))
            return Color.White;
        if (kind == "locked")
        {
            // A padlock: a shackle over a body.
            if (MathF.Abs(x) < 0.36f && y < 0.02f && y > -0.5f) return MathF.Abs(x) < 0.06f && y < -0.12f && y > -0.34f ? Color.FromHex("#4A5068") : Color.White;
            float sd = Len(x, y - 0.05f);
            if (y >= 0.02f && sd < 0.3f && sd > 0.17f) return Color.White;
        }
        return Color.Lerp(bottom, top, Math.Clamp(0.5f + y * 0.6f, 0, 1));
    });

    /// <summary>
    /// A frosted rim for the screen, drawn at the window's shape: clear in the middle, icy towards the
    /// edges and thickest in the corners, with crystals of frost scattered over the ice.
    /// </summary>
    public static Texture Frost(int width, int height) => TextureCache.Get(("frost", width, height), () => DrawFrost(width, height));

    private static Texture DrawFrost(int width, int height)
    {
        var t = new Texture(width, height, "frost") { Mipmaps = false };
        return t.FillLazily((px, py) =>
        {
            float x = (px + 0.5f) / width * 2 - 1, y = (py + 0.5f) / height * 2 - 1;
            float aspect = (float)height / width;
            // Distance to the nearest edge, in widths, so the rim is as thick at the sides as at the top.
            float edge = MathF.Min(1 - MathF.Abs(x), (1 - MathF.Abs(y)) * aspect);
            float corner = (1 - MathF.Abs(x)) * (1 - MathF.Abs(y)) * aspect;
            float k = Math.Clamp(1 - MathF.Min(edge, corner * 1.6f) / 0.3f, 0, 1);
            uint h = (uint)(px * 73856093) ^ (uint)(py * 19349663);
            h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
            float speck = (h & 255) / 255f > 0.9f ? 1f : 0f;
            float a = Math.Clamp(k * k * 0.7f + speck * k * 0.4f, 0, 0.85f);
            return Color.Lerp(Ice, Color.White, 0.3f + speck * 0.7f).WithAlpha(a);
        });
    }
}
