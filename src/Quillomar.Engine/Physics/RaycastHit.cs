using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Physics;

/// <summary>What a ray cast met first.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, float distance, Vector3 normal)
    {
        this.collider = collider;
        this.point = point;
        this.distance = distance;
        this.normal = normal;
    }

    public Collider collider { get; }
    /// <summary>The object that owns the collider that was hit.</summary>
    public GameObject gameObject => collider.GameObject;
    /// <summary>The transform of the collider's object (not of its rigidbody).</summary>
    public Transform transform => collider.GameObject.Transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Point of impact; its height is the ray origin's.</summary>
    public Vector3 point { get; }
    /// <summary>Distance from the origin to the point of impact, on the floor.</summary>
    public float distance { get; }
    /// <summary>Surface normal at the point of impact (y = 0).</summary>
    public Vector3 normal { get; }
}
