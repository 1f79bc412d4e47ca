using System.Numerics;
using Quillomar.Engine.Core;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace Quillomar.Engine.Physics;

/// <summary>Axes a <see cref="Rigidbody"/> may not move or turn on. Height (y) is never simulated.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the next step (mass matters).</summary>
    Force,
    /// <summary>An acceleration over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant push (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object (and its colliders, and those of its children) a moving body on the floor.
/// A dynamic body is moved by the simulation and writes its x and z back to the transform after
/// every step; its height is left alone. A kinematic body follows its transform and is not pushed.
/// Moving the transform of a dynamic body from game code teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private float _mass = 1f;
    private float _drag;
    private Vector3 _velocity;

    // ---- bookkeeping owned by PhysicsWorld ------------------------------------------------
    internal Body? Body;
    internal bool Registered;
    internal int ListIndex = -1;
    internal bool HasMove;
    internal Vector2 MoveTarget;           // floor x, z
    internal Vector2 PendingForce;         // force for the next step
    internal Vector2 PendingVelocityChange;
    internal Vector2 LastXZ;               // the transform as last written or read
    internal Quaternion LastRotation;
    internal Vector2 VelocityBeforeMove;
    internal bool MovedThisStep;
    internal Vector2 PreStepPosition;
    internal float PreStepAngle;

    /// <summary>A kinematic body follows its transform (or <see cref="MovePosition"/>) and is not pushed by others.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null) World.Physics.ApplyBodySettings(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body != null) World.Physics.ApplyBodySettings(this);
        }
    }

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(mass), value, $"mass of '{GameObject?.Name}' must be a positive number");
            _mass = value;
            if (Body != null) World.Physics.ApplyBodySettings(this);
        }
    }

    /// <summary>Linear damping: the share of speed lost per second, roughly.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(drag), value, $"drag of '{GameObject?.Name}' must be zero or more");
            _drag = value;
            if (Body != null) World.Physics.ApplyBodySettings(this);
        }
    }

    /// <summary>Velocity on the floor (y is always 0).</summary>
    public Vector3 velocity
    {
        get
        {
            if (Body == null) return _velocity;
            var v = Body.LinearVelocity;
            return new Vector3(v.X, 0f, v.Y);
        }
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(velocity));
            _velocity = new Vector3(value.X, 0f, value.Z);
            if (Body != null && !_isKinematic) Body.LinearVelocity = new(value.X, value.Z);
        }
    }

    /// <summary>The body's position: x and z from the simulation, y from the transform.</summary>
    public Vector3 position
    {
        get
        {
            var y = Transform.Position.Y;
            if (Body == null) return Transform.Position;
            var p = Body.Position;
            return new Vector3(p.X, y, p.Y);
        }
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(position));
            Transform.Position = value; // picked up as a teleport on the next step
        }
    }

    /// <summary>
    /// Asks the body to move to <paramref name="target"/> (x, z) during the next step. Solid
    /// colliders in the way stop it; it slides along them and never passes through. A request
    /// further than two units away is only partly covered in one step.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        PhysicsWorld.CheckFinite(target, nameof(target));
        HasMove = true;
        MoveTarget = new Vector2(target.X, target.Z);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.CheckFinite(force, nameof(force));
        var f = new Vector2(force.X, force.Z);
        switch (mode)
        {
            case ForceMode.Force: PendingForce += f; break;
            case ForceMode.Acceleration: PendingForce += f * _mass; break;
            case ForceMode.Impulse: PendingVelocityChange += f / _mass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += f; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    internal Vector3 InitialVelocity => _velocity;

    protected internal override void OnEnable() => World.Physics.AddRigidbody(this);
    protected internal override void OnDisable() => World.Physics.RemoveRigidbody(this);
    protected internal override void OnDestroy() => World.Physics.RemoveRigidbody(this);
}
