using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Level;
using Quillomar.Play;

namespace Quillomar.Scenes;

/// <summary>
/// How a level's maze reads on screen, measured on a drawn frame: every pixel below the top bar is
/// traced back through the camera to the floor, a wall top or a wall side (pixels over the ball and the
/// placed objects are left out), and the median colour of each is taken from the picture. With the
/// least share of the floor the camera sees near the ball (<see cref="MazeSight"/>), that is one row of
/// the table the README keeps.
/// </summary>
public static class MazeReading
{
    /// <summary>One stage's figures: relative luminances (0 to 1), hues (degrees) and the least seen share.</summary>
    public readonly record struct Row(string Stage, double Floor, double Top, double Side, double FloorHue, double TopHue, double SideHue, float LeastSeen)
    {
        public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

        /// <summary>The gap between two hues, 0 to 180 degrees.</summary>
        public static double HueGap(double a, double b) => 180 - Math.Abs(Math.Abs(a - b) % 360 - 180);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"| {Stage} | {Floor:0.000} | {Top:0.000} | {Side:0.000} | {Contrast(Floor, Top):0.00} | {Contrast(Top, Side):0.00} | {Contrast(Floor, Side):0.00} | {FloorHue:0}° | {TopHue:0}° | {HueGap(FloorHue, TopHue):0}° | {LeastSeen * 100:0} % |");
    }

    private enum Surface { None, Floor, Top, Side }

    /// <summary>The level scene's figures on <paramref name="screen"/>, the frame just drawn; null when no level is built.</summary>
    public static Row? Measure(World world, Texture screen)
    {
        var engine = world.Find("LevelEngine")?.GetComponent<LevelEngine>();
        var maze = engine?.mazeManagerScript;
        var grid = maze?.mazeGrid;
        var cam = Camera.main;
        var ball = engine?.Ball;
        if (grid == null || cam == null || ball == null || maze == null) return null;

        var size = new Vector2(screen.Width, screen.Height);
        var view = MazeSight.View.Play(size);
        var busy = BusyCells(maze.lvlData, ball.Position);
        var samples = new Dictionary<Surface, List<Color>> { [Surface.Floor] = new(), [Surface.Top] = new(), [Surface.Side] = new() };
        for (int y = (int)MathF.Ceiling(view.TopBarBottom); y < screen.Height; y++)
            for (int x = 0; x < screen.Width; x++)
            {
                var (origin, dir) = cam.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f), size);
                var (surface, cell) = Trace(grid, origin, dir, view.FloorTop, view.WallTop);
                if (surface == Surface.None || surface == Surface.Floor && busy.Contains(cell)) continue;
                samples[surface].Add(screen.GetPixel(x, y));
            }
        if (samples.Values.Any(l => l.Count == 0)) return null;

        // Wherever the ball can rest, and where it stands now (the start pad, before the maze).
        var least = MazeSight.Least(grid, view, from: MazeSight.OpenPositions(grid).Append(((int)MathF.Round(ball.Position.X), (int)MathF.Round(ball.Position.Z))));
        var (floor, floorHue) = Median(samples[Surface.Floor]);
        var (top, topHue) = Median(samples[Surface.Top]);
        var (side, sideHue) = Median(samples[Surface.Side]);
        int stage = Math.Clamp(maze.currentStage, 0, StageLooks.StageCount - 1);
        return new Row(StageLooks.Names[stage], floor, top, side, floorHue, topHue, sideHue, least.Share);
    }

    // The floor positions something stands on (the ball, with its shadow, and every placed object).
    private static HashSet<(int x, int z)> BusyCells(LevelData? level, Vector3 ball)
    {
        var busy = new HashSet<(int x, int z)>();
        int bx = (int)MathF.Round(ball.X), bz = (int)MathF.Round(ball.Z);
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++) busy.Add((bx + dx, bz + dz));
        foreach (var slot in level?.ob ?? [])
            foreach (var p in slot?.pr ?? [])
                busy.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Z)));
        return busy;
    }

    /// <summary>What a ray from the camera meets first: a wall's top, a camera-facing side, the maze's floor, or nothing of these.</summary>
    private static (Surface, (int x, int z)) Trace(int[,] grid, Vector3 origin, Vector3 dir, float floorTop, float wallTop)
    {
        if (dir.Y >= -1e-6f) return (Surface.None, default);
        bool Wall(int x, int z) => x >= 0 && z >= 0 && x < grid.GetLength(0) && z < grid.GetLength(1) && grid[x, z] == 1;
        static int Cell(float v) => (int)MathF.Floor(v + 0.5f);
        var a = origin + dir * ((wallTop - origin.Y) / dir.Y);
        var b = origin + dir * ((floorTop - origin.Y) / dir.Y);
        int cx = Cell(a.X), cz = Cell(a.Z);
        if (Wall(cx, cz)) return (Surface.Top, (cx, cz));
        // Below the tops: step along until a wall is entered or the floor is reached.
        const int steps = 64;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)steps);
            int nx = Cell(p.X), nz = Cell(p.Z);
            if ((nx, nz) == (cx, cz)) continue;
            if (Wall(nx, nz))
            {
                // Only a side turned towards the camera (the far end of the maze is up the screen) counts as "the side".
                return nz > cz && nx == cx ? (Surface.Side, (nx, nz)) : (Surface.None, default);
            }
            (cx, cz) = (nx, nz);
        }
        bool inside = cx > 0 && cz > 0 && cx < grid.GetLength(0) - 1 && cz < grid.GetLength(1) - 1;
        return inside ? (Surface.Floor, (cx, cz)) : (Surface.None, default);
    }

    // The median relative luminance of a set of pixels, and the hue of their median colour.
    private static (double luminance, double hue) Median(List<Color> pixels)
    {
        var lum = pixels.Select(Luminance).Order().ToArray();
        float r = MedianOf(pixels.Select(p => p.R)), g = MedianOf(pixels.Select(p => p.G)), b = MedianOf(pixels.Select(p => p.B));
        return (lum[lum.Length / 2], Hue(r, g, b));
    }

    private static float MedianOf(IEnumerable<float> v)
    {
        var a = v.Order().ToArray();
        return a[a.Length / 2];
    }

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>The hue of an sRGB colour, 0 to 360 degrees (0 for a grey).</summary>
    public static double Hue(Color c) => Hue(c.R, c.G, c.B);

    private static double Hue(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        if (d < 1e-6f) return 0;
        double h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (h * 60 + 360) % 360;
    }
}
