/*
 * Casts rays from the border of the screen at several window shapes and checks that each one meets
 * the ground box, or travels as far as the fog's end before it would.
 */
using System.Numerics;
using Quillomar.Engine.Rendering;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Level;

/// <summary>A wide window sees the stage's ground to its edges, never where the world ends.</summary>
public sealed class GroundTests
{
    [Fact]
    public void EveryEdgeOfTheViewFallsOnTheGroundOrIntoTheFog()
    {
        var (h, e) = Playing(level: 12);
        using var _ = h;
        var ground = h.Object("floor/Ground").Transform;
        // Two opposite corners of the ground's unit box, both on its top face, are taken to world
        // space; the min and max below put them in order whichever way the transform turns them.
        var a = ground.TransformPoint(new Vector3(-0.5f, 0.5f, -0.5f));
        var b = ground.TransformPoint(new Vector3(0.5f, 0.5f, 0.5f));
        var (min, max) = (Vector3.Min(a, b), Vector3.Max(a, b));

        foreach (var size in new Vector2[] { new(540, 960), new(1280, 720), new(1366, 768), new(1920, 1080), new(2560, 1080), new(450, 1010) })
        {
            h.World.ScreenSize = size;
            h.Frames(2);
            var cam = Camera.main!;
            // Five evenly spaced points on each of the four borders, with the corners reached
            // twice.
            for (int i = 0; i <= 4; i++)
                foreach (var edge in new[] { new Vector2(size.X * i / 4, 0), new Vector2(size.X * i / 4, size.Y), new Vector2(0, size.Y * i / 4), new Vector2(size.X, size.Y * i / 4) })
                {
                    var (origin, dir) = cam.ScreenPointToRay(edge, size);
                    Assert.True(dir.Y < 0, $"{size}: {edge} looks above the ground");
                    // Solves for where the ray meets the ground's height: from height 10 with
                    // dir.Y = -0.5 and ground at 0, t is 20. The check above keeps dir.Y negative,
                    // so this cannot divide by zero.
                    float t = (min.Y - origin.Y) / dir.Y;
                    var hit = origin + dir * t;
                    if (t >= cam.FogEnd) continue;
                    Assert.True(hit.X >= min.X && hit.X <= max.X && hit.Z >= min.Z && hit.Z <= max.Z,
                        $"{size}: {edge} sees past the ground's end at {hit}");
                }
        }
    }
}
