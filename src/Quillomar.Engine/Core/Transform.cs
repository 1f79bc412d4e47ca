using System.Numerics;

namespace Quillomar.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are derived
/// on demand from the parent chain; hierarchies in this game are shallow, so no caching is needed.
/// Axes: +x right, +y up, +z forward (far end of the maze).
///
/// Static colliders are placed once from their transform chain; each transform counts the static
/// colliders at or below it (<see cref="StaticCollidersBelow"/>), so that a pose change under which one
/// sits tells the physics world, and nothing else costs anything.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (value != _localPosition) { _localPosition = value; PoseChanged(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (value != _localRotation) { _localRotation = value; PoseChanged(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (value != _localScale) { _localScale = value; PoseChanged(); } }
    }

    /// <summary>Static colliders placed from this transform or one below it (kept by the physics world).</summary>
    internal int StaticCollidersBelow;

    private void PoseChanged()
    {
        if (StaticCollidersBelow > 0) GameObject.World.Physics.OnPoseChanged(this);
    }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world position and rotation stay put.</summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        int below = StaticCollidersBelow;
        for (var p = _parent; p != null && below != 0; p = p._parent) p.StaticCollidersBelow -= below;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        for (var p = _parent; p != null && below != 0; p = p._parent) p.StaticCollidersBelow += below;
        GameObject.World.StructureChanged();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        PoseChanged();
        GameObject.OnParentChanged();
    }

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? LocalRotation : Quaternion.Normalize(_parent.Rotation * LocalRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>World rotation as Euler angles in degrees (x, then y, then z; applied z, x, y like a typical game world).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(LocalRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Vector3 LossyScale => _parent == null ? LocalScale : _parent.LossyScale * LocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns by Euler degrees, in world axes when <paramref name="world"/>, else in local axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathX.FromEuler(eulerDegrees);
        if (world) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(LocalRotation * q);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(Vector3.Normalize(dir), up);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Title").</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <inheritdoc cref="Find(string)"/>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        foreach (var range in path.Split('/'))
        {
            var part = path[range];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachChildrenList() => _children.Clear();
    internal void RemoveChild(Transform child) => _children.Remove(child);
    internal void ClearParent() => _parent = null;
}
