using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>The level list's marks: a tick for a won level, a play mark for the next, a padlock for the rest.</summary>
internal static class ListIcons
{
    private static float Len(float x, float y) => LevelIcons.Len(x, y);

    private static float Seg(float x, float y, float ax, float ay, float bx, float by) => LevelIcons.Seg(x, y, ax, ay, bx, by);

    /// <summary>A white tick in a dark green disc.</summary>
    public static Texture Tick(int size) => LevelIcons.Paint(size, "list-tick", (x, y) =>
    {
        if (Len(x, y) > 0.92f) return Color.Clear;
        bool tick = Seg(x, y, -0.45f, 0.02f, -0.12f, -0.32f) < 0.13f || Seg(x, y, -0.12f, -0.32f, 0.48f, 0.36f) < 0.13f;
        return tick ? Color.White : Color.FromHex("#1F7A43");
    });

    /// <summary>A navy disc with a white triangle pointing on.</summary>
    public static Texture PlayMark(int size) => LevelIcons.Paint(size, "list-play", (x, y) =>
    {
        if (Len(x, y) > 0.92f) return Color.Clear;
        bool tri = x > -0.28f && x < 0.5f && MathF.Abs(y) < (0.5f - x) * 0.66f;
        return tri ? Color.White : Color.FromHex("#1B2447");
    });

    /// <summary>A padlock: a shackle over a rounded body with a keyhole.</summary>
    public static Texture Lock(int size) => LevelIcons.Paint(size, "list-lock", (x, y) =>
    {
        var metal = Color.FromHex("#C9D1E6");
        float bx = MathF.Abs(x), by = y + 0.22f;
        bool body = bx < 0.6f && by > -0.5f && by < 0.42f && (bx < 0.48f || (by > -0.38f && by < 0.3f) || Len(bx - 0.48f, by - (by > 0 ? 0.3f : -0.38f)) < 0.12f);
        if (body)
        {
            bool hole = Len(x, by + 0.0f) < 0.13f || (MathF.Abs(x) < 0.06f && by < 0 && by > -0.3f);
            return hole ? Color.FromHex("#1B2447") : metal;
        }
        float r = Len(x, y - 0.28f);
        if (y > 0.2f && r > 0.28f && r < 0.44f) return metal;
        if (y > 0.18f && y <= 0.28f && bx > 0.28f && bx < 0.44f) return metal;
        return Color.Clear;
    });
}
