using Quillomar.Engine.Core;

namespace Quillomar.Engine.Physics;

/// <summary>Base of the floor-plane colliders.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps but does not block.</summary>
    public bool isTrigger;
}
