using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Ball;

/// <summary>
/// Keeps the visible ball resting on the floor whatever height its body is given (the intro lifts the
/// body, respawn points differ in height; the physics never uses the height). <see cref="lift"/> raises
/// it above the floor, for hops the animator plays.
/// </summary>
public sealed class BallMeshHeight : Behaviour
{
    /// <summary>World height of the mesh's centre at rest.</summary>
    public float restY;
    /// <summary>Height above the rest, animated.</summary>
    public float lift;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        float parentY = Transform.Parent?.Position.Y ?? 0f;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, restY + lift - parentY, p.Z);
    }
}
