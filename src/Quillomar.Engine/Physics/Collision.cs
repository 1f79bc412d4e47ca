using Quillomar.Engine.Core;

namespace Quillomar.Engine.Physics;

/// <summary>A solid contact, as seen from one of the two objects.</summary>
public sealed class Collision
{
    public Collision(Collider other) { collider = other; }
    public Collider collider { get; }
    public GameObject gameObject => collider.GameObject;
    public string tag => collider.GameObject.Tag;
    public string name => collider.GameObject.Name;
    /// <summary>The other collider's transform.</summary>
    public Transform transform => collider.GameObject.Transform;
    /// <summary>The body the other collider moves with, if any.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
