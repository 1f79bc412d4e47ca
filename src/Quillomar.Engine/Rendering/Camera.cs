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
