using System.Numerics;
using Quillomar.Engine.Core;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Quillomar.Engine.Physics;

/// <summary>
/// Base of the floor-plane colliders. A collider takes part in physics while it is enabled on an
/// active object. It moves with the nearest <see cref="Rigidbody"/> on its object or a parent; without
/// one it is static, and follows its transform whenever game code moves it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>A trigger reports overlaps but does not block.</summary>
    public bool isTrigger { get => _isTrigger; set { _isTrigger = value; SettingsChanged(); } }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => Attached;

    // ---- bookkeeping owned by PhysicsWorld ------------------------------------------------
    internal int Id;                       // creation order; fixes the order of events
    internal bool Registered;
    internal bool Dirty;                   // waits for its fixtures to be (re)built
    internal Rigidbody? Attached;
    internal Body? OwnBody;                // the static body of a collider without a rigidbody (maybe shared)
    internal bool Moves;                   // a static collider that game code has moved: it gets a body of its own
    internal readonly List<Fixture> Fixtures = new(1);
    internal int ListIndex = -1;           // slot in the static or the attached list
    internal bool InStaticList;
    internal bool BuiltTrigger;
    internal Quaternion BuiltRotation;
    internal Vector3 BuiltScale;
    internal TransformLink[] Chain = Array.Empty<TransformLink>();
    internal int ChainLength;
    internal bool Suspect;                 // a static collider to look at in the next step

    /// <summary>Called when a setting of the collider changes: a placed static collider is looked at again.</summary>
    protected void SettingsChanged()
    {
        if (Registered && InStaticList) World.Physics.Suspect(this);
    }

    protected internal sealed override void OnEnable() => World.Physics.AddCollider(this);
    protected internal sealed override void OnDisable() => World.Physics.RemoveCollider(this);
    protected internal sealed override void OnDestroy() => World.Physics.RemoveCollider(this);

    /// <summary>The collider's centre in its object's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Adds the floor footprint, in the coordinates of <paramref name="frame"/>, to <paramref name="shapes"/>.</summary>
    internal abstract void BuildShapes(in Frame2D frame, List<Shape> shapes);

    /// <summary>True when a size field changed since the fixtures were built.</summary>
    internal abstract bool ShapeFieldsChanged();

    internal abstract void RememberShapeFields();
}

/// <summary>
/// A box. Its floor footprint is the outline of the box seen from above: for an upright box the
/// x and z of <see cref="size"/> times the object's scale, turned by the object's yaw.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One, _center;

    public Vector3 size { get => _size; set { _size = value; SettingsChanged(); } }
    public Vector3 center { get => _center; set { _center = value; SettingsChanged(); } }

    private Vector3 _builtSize, _builtCenter;

    internal override Vector3 LocalCenter => center;

    internal override void BuildShapes(in Frame2D frame, List<Shape> shapes)
    {
        Footprint.CheckFinite(this, size, nameof(size));
        Footprint.CheckFinite(this, center, nameof(center));
        var t = Transform;
        Footprint.AddBox(t.TransformPoint(center), t.Rotation, t.LossyScale * size, frame, shapes);
    }

    internal override bool ShapeFieldsChanged() => size != _builtSize || center != _builtCenter;

    internal override void RememberShapeFields() { _builtSize = size; _builtCenter = center; }
}

/// <summary>A sphere; on the floor a circle of <see cref="radius"/> times the larger of the x and z scales.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float radius { get => _radius; set { _radius = value; SettingsChanged(); } }
    public Vector3 center { get => _center; set { _center = value; SettingsChanged(); } }

    private float _builtRadius;
    private Vector3 _builtCenter;

    internal override Vector3 LocalCenter => center;

    internal override void BuildShapes(in Frame2D frame, List<Shape> shapes)
    {
        Footprint.CheckFinite(this, new Vector3(radius), nameof(radius));
        Footprint.CheckFinite(this, center, nameof(center));
        var t = Transform;
        var s = t.LossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        Footprint.AddCircle(t.TransformPoint(center), r, frame, shapes);
    }

    internal override bool ShapeFieldsChanged() => radius != _builtRadius || center != _builtCenter;

    internal override void RememberShapeFields() { _builtRadius = radius; _builtCenter = center; }
}

/// <summary>
/// A capsule along one local axis (<see cref="direction"/> 0 = x, 1 = y, 2 = z). Upright it stands on
/// the floor as a circle; lying down it is a rounded strip.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    private Vector3 _center;

    public float radius { get => _radius; set { _radius = value; SettingsChanged(); } }
    public float height { get => _height; set { _height = value; SettingsChanged(); } }
    /// <summary>The axis the capsule lies along.</summary>
    public int direction { get => _direction; set { _direction = value; SettingsChanged(); } }
    public Vector3 center { get => _center; set { _center = value; SettingsChanged(); } }

    private float _builtRadius, _builtHeight;
    private int _builtDirection;
    private Vector3 _builtCenter;

    internal override Vector3 LocalCenter => center;

    internal override void BuildShapes(in Frame2D frame, List<Shape> shapes)
    {
        if (direction is < 0 or > 2)
            throw new InvalidOperationException($"capsule on '{Name}': direction must be 0, 1 or 2, not {direction}");
        Footprint.CheckFinite(this, new Vector3(radius, height, 0f), "radius and height");
        Footprint.CheckFinite(this, center, nameof(center));
        var t = Transform;
        var s = t.LossyScale;
        float axisScale, radiusScale;
        Vector3 axis;
        switch (direction)
        {
            case 0: axis = Vector3.UnitX; axisScale = MathF.Abs(s.X); radiusScale = MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)); break;
            case 1: axis = Vector3.UnitY; axisScale = MathF.Abs(s.Y); radiusScale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)); break;
            default: axis = Vector3.UnitZ; axisScale = MathF.Abs(s.Z); radiusScale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); break;
        }
        float r = radius * radiusScale;
        float half = MathF.Max(0f, height * axisScale * 0.5f - r);
        var worldAxis = Vector3.Transform(axis, t.Rotation);
        var c = t.TransformPoint(center);
        Footprint.AddCapsule(c - worldAxis * half, c + worldAxis * half, r, frame, shapes);
    }

    internal override bool ShapeFieldsChanged() =>
        radius != _builtRadius || height != _builtHeight || direction != _builtDirection || center != _builtCenter;

    internal override void RememberShapeFields()
    {
        _builtRadius = radius; _builtHeight = height; _builtDirection = direction; _builtCenter = center;
    }
}

/// <summary>One level of a transform chain as it was when a collider was last placed.</summary>
internal struct TransformLink
{
    public Transform Transform;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
}
