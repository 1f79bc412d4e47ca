using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using static Quillomar.Scenes.LevelIcons;

namespace Quillomar.Scenes;

/// <summary>
/// The game's own icon, for the window and the desktop's menus: a blue ball in a small maze of
/// capped walls, the gold end pad in the far corner, on a rounded night-blue tile. Painted at each
/// size it is shown at, so the small ones stay sharp.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes the desktop's icon theme keeps (hicolor), smallest first.</summary>
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 96, 128, 256, 512];

    /// <summary>The sizes handed to the window (the desktop picks one for the title bar and the task list).</summary>
    public static readonly int[] WindowSizes = [16, 24, 32, 48, 64, 128];

    public static Texture Picture(int size) => Paint(size, "app-icon", Sample);

    public static IReadOnlyList<Texture> Window() => WindowSizes.Select(Picture).ToArray();

    // A 3 × 3 maze between -0.66 and 0.66: the way runs from the ball's corner (lower left) to the pad (upper right).
    private const float Cell = 0.44f, Half = 0.66f, WallHalf = 0.05f, SideDrop = 0.07f;

    private static readonly (float ax, float ay, float bx, float by)[] Walls =
    [
        (-Half, -Half, Half, -Half),              // bottom
        (-Half, Half, Half - Cell, Half),         // top, open over the pad's cell
        (-Half, -Half + Cell, -Half, Half),       // left, open beside the ball
        (Half, -Half, Half, Half),                // right
        (-Half + Cell, -Half, -Half + Cell, Half - Cell),   // first inner wall, from the bottom
        (Half - Cell, -Half + Cell, Half - Cell, Half),     // second inner wall, from the top
    ];

    private static readonly Color Rim = Color.FromHex("#0D1430"), TileLow = Color.FromHex("#1E3A78"), TileHigh = Color.FromHex("#3565B8");
    private static readonly Color Floor = Color.FromHex("#6FB35A"), FloorLight = Color.FromHex("#9BD27A");
    private static readonly Color WallTop = Color.FromHex("#F6EBCB"), WallSide = Color.FromHex("#3A2A1E");

    private static Color Sample(float x, float y)
    {
        // The tile: a rounded square with a dark rim.
        float qx = MathF.Abs(x) - 0.62f, qy = MathF.Abs(y) - 0.62f;
        float outside = Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - 0.32f;
        if (outside > 0) return Color.Clear;
        if (outside > -0.05f) return Rim;

        // The ball, lit from the upper left, with its shadow on the floor.
        const float bx = -Half + Cell * 0.5f, by = -Half + Cell * 0.5f, br = 0.19f;
        float d = Len(x - bx, y - by);
        if (d < br)
        {
            float shine = Math.Clamp(1 - Len(x - bx + 0.06f, y - by - 0.06f) / (br * 0.8f), 0, 1);
            var body = Color.Lerp(Color.FromHex("#1F56B8"), Color.FromHex("#6FA8FF"), Math.Clamp(0.5f + (y - by - (x - bx)) / (2 * br), 0, 1));
            return Color.Lerp(body, Color.White, shine * shine);
        }

        // The walls: a light cap, and below it the side that faces the viewer.
        foreach (var (ax, ay, wx, wy) in Walls)
            if (Seg(x, y, ax, ay, wx, wy) < WallHalf) return Color.Lerp(WallTop, Color.White, Math.Clamp(y * 0.3f + 0.2f, 0, 1));
        foreach (var (ax, ay, wx, wy) in Walls)
            if (Seg(x, y + SideDrop, ax, ay, wx, wy) < WallHalf) return WallSide;

        bool inMaze = MathF.Abs(x) < Half && MathF.Abs(y) < Half;
        if (inMaze)
        {
            // The end pad, gold with a bright middle.
            const float px = Half - Cell * 0.5f, py = Half - Cell * 0.5f;
            float p = Len(x - px, y - py);
            if (p < 0.15f) return p < 0.08f ? Color.FromHex("#FFE27A") : Color.FromHex("#E0A82E");
            float shadow = Len((x - bx - 0.05f) * 1.1f, (y - by + 0.06f) * 1.6f);
            var floor = Color.Lerp(Floor, FloorLight, Math.Clamp(0.5f + y * 0.4f, 0, 1));
            return shadow < br ? floor.Scaled(0.6f) : floor;
        }
        return Color.Lerp(TileLow, TileHigh, Math.Clamp(0.5f + y * 0.5f, 0, 1));
    }
}
