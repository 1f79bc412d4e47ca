using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>The pictures of the home screen's gifts and rewards, drawn in code (x right, y up, −1 to 1).</summary>
internal static class HomeChainIcons
{
    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float Seg(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        return Len(px - ax - t * dx, py - ay - t * dy);
    }

    /// <summary>A gift box: a violet box with a gold ribbon and a bow.</summary>
    public static Texture GiftBox(int size) => LevelIcons.Paint(size, "gift-box", (x, y) =>
    {
        // The bow: two loops above the lid.
        if (y > 0.32f)
        {
            float lx = MathF.Abs(x) - 0.22f, ly = y - 0.55f;
            if (lx * lx / 0.05f + ly * ly / 0.03f < 1f) return Color.Lerp(Color.FromHex("#F5C542"), Color.FromHex("#FFE9A0"), Math.Clamp(ly * 4 + 0.5f, 0, 1));
            if (Len(x, y - 0.42f) < 0.09f) return Color.FromHex("#E0A82E");
        }
        bool lid = y <= 0.34f && y > 0.12f && MathF.Abs(x) < 0.82f;
        bool box = y <= 0.12f && y > -0.85f && MathF.Abs(x) < 0.7f;
        if (!lid && !box) return Color.Clear;
        if (MathF.Abs(x) < 0.11f) return Color.Lerp(Color.FromHex("#F5C542"), Color.FromHex("#FFE27A"), Math.Clamp(0.5f + y, 0, 1));
        float shade = Math.Clamp(0.55f - x * 0.25f + y * 0.2f, 0, 1);
        var c = Color.Lerp(Color.FromHex("#5B2BB5"), Color.FromHex("#9B6BFF"), shade);
        return lid ? c.Scaled(1.08f) : c;
    });

    /// <summary>A heap of coins: three gold discs, one over the other two.</summary>
    public static Texture CoinPile(int size) => LevelIcons.Paint(size, "coin-pile", (x, y) =>
    {
        (float cx, float cy)[] coins = { (0, 0.22f), (-0.36f, -0.3f), (0.36f, -0.3f) };
        foreach (var (cx, cy) in coins)
        {
            float d = Len(x - cx, y - cy);
            if (d > 0.48f) continue;
            if (d > 0.4f) return Color.FromHex("#C98A12");
            return Color.Lerp(Color.FromHex("#F2B632"), Color.FromHex("#FFE9A0"), Math.Clamp(0.5f + (y - cy) - (x - cx) * 0.4f, 0, 1));
        }
        return Color.Clear;
    });

    /// <summary>A green disc with a white tick: a day already taken.</summary>
    public static Texture Check(int size) => LevelIcons.Paint(size, "check", (x, y) =>
    {
        float r = Len(x, y);
        if (r > 0.95f) return Color.Clear;
        if (Seg(x, y, -0.45f, 0.02f, -0.12f, -0.32f) < 0.12f || Seg(x, y, -0.12f, -0.32f, 0.48f, 0.36f) < 0.12f) return Color.White;
        return r > 0.84f ? Color.FromHex("#2A9A52") : Color.FromHex("#3CC46A");
    });

    /// <summary>A golden cup with two handles on a short foot.</summary>
    public static Texture Trophy(int size) => LevelIcons.Paint(size, "trophy", (x, y) =>
    {
        var gold = Color.Lerp(Color.FromHex("#D89A1C"), Color.FromHex("#FFE58A"), Math.Clamp(0.5f - x * 0.5f + y * 0.2f, 0, 1));
        // Cup: a bowl that narrows towards the stem.
        if (y > -0.1f && y < 0.8f && MathF.Abs(x) < 0.28f + 0.32f * ((y + 0.1f) / 0.9f)) return gold;
        if (y > 0.72f && y < 0.82f && MathF.Abs(x) < 0.64f) return gold.Scaled(1.1f);
        float hx = MathF.Abs(x) - 0.62f, hy = y - 0.42f;
        float hr = Len(hx, hy);
        if (hr < 0.24f && hr > 0.13f && MathF.Abs(x) > 0.5f) return gold.Scaled(0.9f);
        if (y > -0.45f && y <= -0.1f && MathF.Abs(x) < 0.1f) return gold.Scaled(0.85f);
        if (y > -0.8f && y <= -0.45f && MathF.Abs(x) < 0.45f) return y > -0.55f ? gold : Color.FromHex("#6B3F1D");
        return Color.Clear;
    });

    /// <summary>A hand pointing down at the play button.</summary>
    public static Texture Pointer(int size) => LevelIcons.Paint(size, "pointer", (x, y) =>
    {
        // An arrow head with a shaft, white with a gold rim.
        bool head = y < -0.05f && y > -0.9f && MathF.Abs(x) < (y + 0.9f) * 0.75f;
        bool shaft = y >= -0.05f && y < 0.85f && MathF.Abs(x) < 0.24f;
        bool inner = (y < -0.12f && y > -0.78f && MathF.Abs(x) < (y + 0.78f) * 0.75f - 0.04f) || (y >= -0.12f && y < 0.77f && MathF.Abs(x) < 0.15f);
        if (!head && !shaft) return Color.Clear;
        return inner ? Color.White : Color.FromHex("#F5C542");
    });

    /// <summary>Soft light rays round a centre (behind the gift box), clear at the middle and the rim.</summary>
    public static Texture Rays(int size) => LevelIcons.Paint(size, "gift-rays", (x, y) =>
    {
        float r = Len(x, y);
        if (r > 1f) return Color.Clear;
        float a = MathF.Atan2(y, x);
        float ray = MathF.Pow(MathF.Max(0, MathF.Cos(a * 8)), 3);
        float fade = (1 - r) * MathF.Min(1, r * 3);
        return new Color(1f, 0.93f, 0.6f, Math.Clamp(ray * fade * 0.9f + fade * 0.15f, 0, 1));
    });

    /// <summary>A four-pointed twinkle.</summary>
    public static Texture Sparkle(int size) => LevelIcons.Paint(size, "sparkle", (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float k = MathF.Sqrt(ax) + MathF.Sqrt(ay);
        if (k > 1f) return Color.Clear;
        return new Color(1f, 1f, 0.85f, Math.Clamp((1 - k) * 3, 0, 1));
    });

    /// <summary>A soft round puff (clouds and smoke).</summary>
    public static Texture Puff(int size) => LevelIcons.Paint(size, "puff", (x, y) =>
    {
        float r = Len(x, y);
        if (r > 1f) return Color.Clear;
        return new Color(1f, 1f, 1f, MathF.Pow(1 - r, 1.5f));
    });
}
