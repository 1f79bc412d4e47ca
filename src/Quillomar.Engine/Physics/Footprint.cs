using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Quillomar.Engine.Physics;

/// <summary>
/// A body's frame on the floor: an origin and a turn. Shapes are built in it from world points
/// (world x → frame x, world z → frame y).
/// </summary>
internal readonly struct Frame2D
{
    public readonly float X, Y, Cos, Sin;

    public Frame2D(float x, float y, float angle)
    {
        X = x; Y = y; Cos = MathF.Cos(angle); Sin = MathF.Sin(angle);
    }

    /// <summary>A world point (x, z of <paramref name="world"/>) in this frame.</summary>
    public AVec ToLocal(Vector3 world) => ToLocal(world.X, world.Z);

    public AVec ToLocal(float wx, float wz)
    {
        float dx = wx - X, dy = wz - Y;
        return new AVec(Cos * dx + Sin * dy, -Sin * dx + Cos * dy);
    }
}

/// <summary>Outlines of 3D collider volumes on the floor plane.</summary>
internal static class Footprint
{
    // Smaller than this and a shape is treated as absent (a bullet shrunk to nothing overlaps nothing).
    private const float MinExtent = 1e-4f;
    private const float MinArea = 1e-6f;
    internal const float Density = 1f;

    public static void CheckFinite(Collider c, Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new InvalidOperationException($"{c.GetType().Name} on '{c.Name}': {what} must be finite, got {v}");
    }

    /// <summary>The floor angle of a world rotation: how far its local +x turns away from world +x, in the floor's own sense.</summary>
    public static float Angle(Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        if (right.X * right.X + right.Z * right.Z < 1e-12f) return 0f;
        return MathF.Atan2(right.Z, right.X);
    }

    /// <summary>A box of world size <paramref name="scaledSize"/> (size × scale) centred at <paramref name="center"/>.</summary>
    public static void AddBox(Vector3 center, Quaternion rotation, Vector3 scaledSize, in Frame2D frame, List<Shape> shapes)
    {
        var ex = Vector3.Transform(Vector3.UnitX, rotation) * (MathF.Abs(scaledSize.X) * 0.5f);
        var ey = Vector3.Transform(Vector3.UnitY, rotation) * (MathF.Abs(scaledSize.Y) * 0.5f);
        var ez = Vector3.Transform(Vector3.UnitZ, rotation) * (MathF.Abs(scaledSize.Z) * 0.5f);
        Span<AVec> pts = stackalloc AVec[8];
        int n = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = center + ((i & 1) != 0 ? ex : -ex) + ((i & 2) != 0 ? ey : -ey) + ((i & 4) != 0 ? ez : -ez);
            pts[n++] = frame.ToLocal(p);
        }
        AddHull(pts, shapes);
    }

    public static void AddCircle(Vector3 center, float radius, in Frame2D frame, List<Shape> shapes)
    {
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Z) || !float.IsFinite(radius))
            throw new InvalidOperationException("the collider's placement is not finite (a transform holds NaN or infinity)");
        if (!(radius >= MinExtent)) return;
        shapes.Add(new CircleShape(radius, Density) { Position = frame.ToLocal(center) });
    }

    /// <summary>A capsule between two world points; its floor outline is a circle or a rounded strip.</summary>
    public static void AddCapsule(Vector3 a, Vector3 b, float radius, in Frame2D frame, List<Shape> shapes)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Z) || !float.IsFinite(b.X) || !float.IsFinite(b.Z) || !float.IsFinite(radius))
            throw new InvalidOperationException("the collider's placement is not finite (a transform holds NaN or infinity)");
        if (!(radius >= MinExtent)) return;
        var pa = frame.ToLocal(a);
        var pb = frame.ToLocal(b);
        var d = pb - pa;
        float len = d.Length();
        if (len < MinExtent)
        {
            shapes.Add(new CircleShape(radius, Density) { Position = (pa + pb) * 0.5f });
            return;
        }
        shapes.Add(new CircleShape(radius, Density) { Position = pa });
        shapes.Add(new CircleShape(radius, Density) { Position = pb });
        var n = new AVec(-d.Y / len * radius, d.X / len * radius);
        Span<AVec> pts = stackalloc AVec[4];
        pts[0] = pa + n; pts[1] = pa - n; pts[2] = pb - n; pts[3] = pb + n;
        AddHull(pts, shapes);
    }

    /// <summary>Adds the convex hull of <paramref name="pts"/> as one polygon, unless it has no area.</summary>
    private static void AddHull(Span<AVec> pts, List<Shape> shapes)
    {
        foreach (var p in pts)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new InvalidOperationException("the collider's placement is not finite (a transform holds NaN or infinity)");
        // Monotone chain: sort by x then y, build the lower and upper chains counter-clockwise.
        for (int i = 1; i < pts.Length; i++)
        {
            var v = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > v.X || (pts[j].X == v.X && pts[j].Y > v.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = v;
        }
        Span<AVec> hull = stackalloc AVec[pts.Length * 2];
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= MinArea) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= MinArea) k--;
            hull[k++] = pts[i];
        }
        k--; // the last point repeats the first
        if (k < 3) return;
        float area = 0f;
        for (int i = 0; i < k; i++)
        {
            var p = hull[i];
            var q = hull[(i + 1) % k];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (area * 0.5f < MinArea) return;
        var verts = new Vertices(k);
        for (int i = 0; i < k; i++) verts.Add(hull[i]);
        shapes.Add(new PolygonShape(verts, Density));
    }

    private static float Cross(AVec o, AVec a, AVec b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
