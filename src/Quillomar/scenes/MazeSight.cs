using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>
/// How much of the maze's floor the play camera sees, worked out from the camera and the walls alone:
/// a point of the floor shows when the line from the camera to it passes over every wall on the way and
/// it lands on the window below the level's top bar. The grid is the maze's (1 for a wall), one unit a
/// position; walls stand from the floor to <see cref="View.WallTop"/>.
/// </summary>
public static class MazeSight
{
    /// <summary>The camera as it hangs over the ball at rest, the window and the heights of floor and wall tops.</summary>
    public readonly record struct View(Vector3 Offset, float FieldOfView, Vector2 LensShift, Vector2 Screen, float TopBarBottom, float FloorTop, float WallTop)
    {
        /// <summary>The play camera in a window of <paramref name="screen"/> pixels.</summary>
        public static View Play(Vector2 screen)
        {
            float scale = new Engine.UI.Canvas().ScaleFor(screen);
            return new View(LevelBall.CameraOffset, LevelBall.CameraFieldOfView, LevelBall.CameraLensShift, screen,
                LevelHud.TopBarBottom * scale, LevelTemplates.FloorTop, StageLooks.WallTop);
        }
    }

    /// <summary>The least seen share, where the ball stood and which floor position it was.</summary>
    public readonly record struct Worst(float Share, (int x, int z) Ball, (int x, int z) Cell);

    // Points sampled across a position's floor, along each side.
    private const int Samples = 16;

    /// <summary>The share (0 to 1) of floor position <paramref name="cell"/> the camera sees with the ball resting on <paramref name="ball"/>.</summary>
    public static float Visible(int[,] grid, (int x, int z) ball, (int x, int z) cell, in View view)
    {
        var target = new Vector3(ball.x, 0, ball.z);
        var eye = target + view.Offset;
        var dir = target - eye;
        var rotation = MathX.LookRotation(Vector3.Normalize(dir), CameraSmoothFollow.ScreenUp);
        var viewProj = CameraMath.View(eye, rotation) * CameraMath.Perspective(view.FieldOfView, view.Screen.X / view.Screen.Y, 0.1f, 500f, view.LensShift);
        int seen = 0;
        for (int i = 0; i < Samples; i++)
            for (int j = 0; j < Samples; j++)
            {
                var p = new Vector3(cell.x - 0.5f + (i + 0.5f) / Samples, view.FloorTop, cell.z - 0.5f + (j + 0.5f) / Samples);
                if (OnScreen(p, viewProj, view) && !Hidden(grid, eye, p, view.WallTop)) seen++;
            }
        return seen / (float)(Samples * Samples);
    }

    /// <summary>
    /// The least share of any open floor position within <paramref name="reach"/> units of the ball, over the
    /// ball positions <paramref name="from"/> (by default every open position of the grid).
    /// </summary>
    public static Worst Least(int[,] grid, in View view, float reach = 4f, IEnumerable<(int x, int z)>? from = null)
    {
        var worst = new Worst(1f, (0, 0), (0, 0));
        int w = grid.GetLength(0), h = grid.GetLength(1), r = (int)MathF.Ceiling(reach);
        foreach (var (bx, bz) in from ?? OpenPositions(grid))
            for (int x = Math.Max(0, bx - r); x <= Math.Min(w - 1, bx + r); x++)
                for (int z = Math.Max(0, bz - r); z <= Math.Min(h - 1, bz + r); z++)
                {
                    if (grid[x, z] == 1 || (x - bx) * (x - bx) + (z - bz) * (z - bz) > reach * reach) continue;
                    float share = Visible(grid, (bx, bz), (x, z), view);
                    if (share < worst.Share) worst = new Worst(share, (bx, bz), (x, z));
                }
        return worst;
    }

    /// <summary>Every position of the grid that is not a wall.</summary>
    public static IEnumerable<(int x, int z)> OpenPositions(int[,] grid)
    {
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] != 1) yield return (x, z);
    }

    private static bool OnScreen(Vector3 p, Matrix4x4 viewProj, in View view)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
        if (clip.W <= 0) return false;
        float sx = (clip.X / clip.W * 0.5f + 0.5f) * view.Screen.X;
        float sy = (0.5f - clip.Y / clip.W * 0.5f) * view.Screen.Y;
        return sx >= 0 && sx < view.Screen.X && sy >= view.TopBarBottom && sy < view.Screen.Y;
    }

    /// <summary>True when a wall stands between the eye and the floor point <paramref name="p"/>.</summary>
    private static bool Hidden(int[,] grid, Vector3 eye, Vector3 p, float wallTop)
    {
        // The line is above the wall tops until its last stretch: only walls under that stretch can hide the point.
        float t0 = Math.Clamp((eye.Y - wallTop) / (eye.Y - p.Y), 0f, 1f);
        var from = Vector3.Lerp(eye, p, t0);
        int x0 = (int)MathF.Floor(MathF.Min(from.X, p.X) + 0.5f), x1 = (int)MathF.Floor(MathF.Max(from.X, p.X) + 0.5f);
        int z0 = (int)MathF.Floor(MathF.Min(from.Z, p.Z) + 0.5f), z1 = (int)MathF.Floor(MathF.Max(from.Z, p.Z) + 0.5f);
        for (int x = Math.Max(0, x0); x <= Math.Min(grid.GetLength(0) - 1, x1); x++)
            for (int z = Math.Max(0, z0); z <= Math.Min(grid.GetLength(1) - 1, z1); z++)
                if (grid[x, z] == 1 && Crosses(from, p, new Vector3(x - 0.5f, p.Y, z - 0.5f), new Vector3(x + 0.5f, wallTop, z + 0.5f)))
                    return true;
        return false;
    }

    // Whether the segment a→b passes through the inside of the box (touching its faces at b does not count).
    private static bool Crosses(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        const float eps = 1e-4f;
        float lo = 0, hi = 1 - eps;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float pa = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float mn = (axis == 0 ? min.X : axis == 1 ? min.Y : min.Z) + eps;
            float mx = (axis == 0 ? max.X : axis == 1 ? max.Y : max.Z) - eps;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (pa < mn || pa > mx) return false;
                continue;
            }
            float t1 = (mn - pa) / da, t2 = (mx - pa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            lo = MathF.Max(lo, t1);
            hi = MathF.Min(hi, t2);
            if (lo > hi) return false;
        }
        return true;
    }
}
