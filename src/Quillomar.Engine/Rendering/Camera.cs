using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// A perspective view from its object's transform, looking along the transform's forward.
/// <see cref="main"/> is the first enabled camera of the current world.
/// </summary>
public sealed class Camera : Behaviour, IOrdered
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 45f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    /// <summary>The sky: what the screen is cleared to before the scene is drawn.</summary>
    public Color ClearColor = new(0.45f, 0.65f, 0.85f);
    /// <summary>Distance at which surfaces start to fade into <see cref="ClearColor"/>.</summary>
    public float FogStart = 30f;
    /// <summary>Distance at which they are gone into it; at or below <see cref="FogStart"/> there is no fog.</summary>
    public float FogEnd = 90f;
    /// <summary>
    /// Lens shift, in frames: the image moves without turning the camera. A positive y moves the view up,
    /// so what the camera looks at shows below the middle of the screen (0.1: a tenth of the height lower).
    /// </summary>
    public Vector2 LensShift;

    public long Order { get; private set; }

    /// <summary>The first enabled camera of the current world, or null.</summary>
    public static Camera? main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var cams = RenderScene.For(World.Current).Cameras;
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    protected internal override void Awake() => Order = RenderScene.For(World).NextOrder();
    protected internal override void OnEnable() => RenderScene.For(World).Add(this);
    protected internal override void OnDisable() => RenderScene.For(World).Remove(this);

    /// <summary>
    /// World to eye space (row-vector convention). The eye space is the usual GL one (looking down
    /// −z); because the world's axes are left-handed, x is mirrored on the way, which keeps +x on
    /// the right of the screen.
    /// </summary>
    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    /// <summary>Eye space to clip space (row-vector convention, GL depth range −1 to 1).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => CameraMath.Perspective(FieldOfView, aspect, NearClip, FarClip, LensShift);

    /// <summary>
    /// Screen pixel (origin top left) of a world point; z is the distance in front of the camera
    /// (negative when the point is behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(screenSize.X / MathF.Max(1, screenSize.Y)));
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * screenSize.X, (0.5f - clip.Y / w * 0.5f) * screenSize.Y, clip.W);
    }

    /// <summary>A ray from the camera through a screen pixel: origin and unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(1, screenSize.Y);
        float ndcX = screenPoint.X / MathF.Max(1, screenSize.X) * 2 - 1;
        float ndcY = 1 - screenPoint.Y / MathF.Max(1, screenSize.Y) * 2;
        float t = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2);
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(new Vector3((ndcX + 2 * LensShift.X) * t * aspect, (ndcY + 2 * LensShift.Y) * t, 1), rot);
        return (Transform.Position, Vector3.Normalize(dir));
    }
}

/// <summary>The view and projection maths shared by cameras and the renderer.</summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(position, r), -Vector3.Dot(position, u), Vector3.Dot(position, f), 1);
    }

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far, Vector2 shift = default)
    {
        if (near <= 0 || far <= near) throw new ArgumentOutOfRangeException(nameof(near), $"clip planes must satisfy 0 < near < far (got {near}, {far})");
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathX.Deg2Rad / 2);
        if (aspect <= 0) aspect = 1;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            2 * shift.X, 2 * shift.Y, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }
}

/// <summary>
/// The six planes of a camera's view (and its eight corners), for telling what can show on screen.
/// Planes face inwards: a point is inside when it is on the positive side of all six.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane[] _planes;
    private readonly Vector3[] _corners;

    /// <summary>From a view × projection matrix in the row-vector convention (GL clip space).</summary>
    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 }
            .Select(p => Plane.Normalize(new Plane(p.X, p.Y, p.Z, p.W))).ToArray();
        _corners = new Vector3[8];
        if (Matrix4x4.Invert(m, out var inv))
            for (int i = 0; i < 8; i++)
            {
                var ndc = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
                var w = Vector4.Transform(ndc, inv);
                _corners[i] = new Vector3(w.X, w.Y, w.Z) / w.W;
            }
    }

    /// <summary>True when a sphere reaches into the view (a sphere near a corner may be let through).</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        foreach (var p in _planes)
            if (Vector3.Dot(p.Normal, centre) + p.D < -radius) return false;
        return true;
    }

    private bool Contains(Vector3 p, float slack)
    {
        foreach (var pl in _planes)
            if (Vector3.Dot(pl.Normal, p) + pl.D < -slack) return false;
        return true;
    }

    // The corners are numbered by bits (x, y, z): an edge joins two corners one bit apart.
    private static readonly (int a, int b)[] Edges =
    {
        (0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7),
    };

    /// <summary>
    /// The greatest distance from <paramref name="eye"/> to a point of the box (<paramref name="min"/>,
    /// <paramref name="max"/>) that lies in the view; 0 when none of it does. The part of the box in view
    /// is convex, so its farthest point is one of its corners: a corner of either shape inside the other,
    /// or where an edge of one crosses a face of the other.
    /// </summary>
    public float FarthestInView(Vector3 eye, Vector3 min, Vector3 max)
    {
        float size = Vector3.Distance(min, max);
        float slack = 1e-4f * (1 + size);
        float best = 0;
        bool any = false;
        void Take(Vector3 p) { best = MathF.Max(best, Vector3.Distance(eye, p)); any = true; }
        bool InBox(Vector3 p) =>
            p.X >= min.X - slack && p.X <= max.X + slack && p.Y >= min.Y - slack && p.Y <= max.Y + slack && p.Z >= min.Z - slack && p.Z <= max.Z + slack;

        Span<Vector3> box = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            box[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        foreach (var c in _corners) if (InBox(c)) Take(c);
        foreach (var c in box) if (Contains(c, slack)) Take(c);
        foreach (var (a, b) in Edges)
        {
            // An edge of the view across a face of the box.
            Vector3 p = _corners[a], q = _corners[b], d = q - p;
            for (int axis = 0; axis < 3; axis++)
            {
                float da = Get(d, axis);
                if (MathF.Abs(da) < 1e-12f) continue;
                for (int side = 0; side < 2; side++)
                {
                    float plane = Get(side == 0 ? min : max, axis);
                    float t = (plane - Get(p, axis)) / da;
                    if (t < 0 || t > 1) continue;
                    var x = p + d * t;
                    if (InBox(x)) Take(x);
                }
            }
            // An edge of the box across a plane of the view.
            Vector3 bp = box[a], bq = box[b], bd = bq - bp;
            foreach (var pl in _planes)
            {
                float sp = Vector3.Dot(pl.Normal, bp) + pl.D, sq = Vector3.Dot(pl.Normal, bq) + pl.D;
                if ((sp < 0) == (sq < 0) || sp == sq) continue;
                var x = bp + bd * (sp / (sp - sq));
                if (Contains(x, slack)) Take(x);
            }
        }
        return any ? best : 0;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
