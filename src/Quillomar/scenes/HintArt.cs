using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>The tip card's badge: a glowing light bulb on a navy medallion in a gold ring.</summary>
internal static class HintArt
{
    private static float Len(float x, float y) => LevelIcons.Len(x, y);

    public static Texture Bulb(int size) => LevelIcons.Paint(size, "tip-bulb", (x, y) =>
    {
        float d = Len(x, y);
        if (d > 0.96f) return Color.Clear;
        // The gold ring, lit from the upper left.
        if (d > 0.8f) return Color.Lerp(Color.FromHex("#C98A12"), Color.FromHex("#FFE08A"), Math.Clamp(0.5f + (y - x) * 0.45f, 0, 1));
        var back = Color.Lerp(Color.FromHex("#16204A"), Color.FromHex("#2B3C7A"), Math.Clamp(0.5f + y * 0.5f, 0, 1));
        // The glass: a round head and a narrowing neck.
        float gy = y - 0.16f;
        float head = Len(x, gy);
        bool neck = y < -0.1f && y > -0.38f && MathF.Abs(x) < 0.2f + (y + 0.38f) * 0.35f;
        if (head < 0.42f || neck)
        {
            float shine = Math.Clamp(1f - Len(x + 0.16f, gy - 0.16f) * 2.4f, 0, 1);
            var glass = Color.Lerp(Color.FromHex("#FFC83D"), Color.FromHex("#FFF6C8"), Math.Clamp(0.4f + 0.6f * (1 - head / 0.42f), 0, 1));
            return Color.Lerp(glass, Color.White, shine * 0.8f);
        }
        // The screw base: grey bands.
        if (y <= -0.38f && y > -0.6f && MathF.Abs(x) < 0.18f)
            return ((int)((y + 0.6f) / 0.055f) % 2 == 0) ? Color.FromHex("#9AA3B5") : Color.FromHex("#6B7388");
        if (y <= -0.6f && y > -0.68f && MathF.Abs(x) < 0.08f) return Color.FromHex("#6B7388");
        // A soft halo round the bulb, and a few rays.
        float halo = Math.Clamp(1f - (head - 0.42f) / 0.3f, 0, 1);
        float a = MathF.Atan2(gy, x);
        bool ray = head > 0.5f && head < 0.68f && MathF.Abs(MathF.Sin(a * 4f)) < 0.16f && gy > -0.2f;
        if (ray) return Color.FromHex("#FFE27A");
        return Color.Lerp(back, Color.FromHex("#FFD75E"), halo * 0.35f);
    });
}
