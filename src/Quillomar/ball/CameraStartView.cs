using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Ball;

/// <summary>
/// Puts the camera at its offset from the ball and aims it at the ball, once the level is built
/// (the build moves the ball to the start pad while the scene wakes).
/// </summary>
public sealed class CameraStartView : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0, 10, -4);

    protected override void Start() => Place();

    public void Place()
    {
        if (target == null) return;
        var p = target.Position;
        Transform.Position = p + offset;
        Transform.LookAt(p);
    }
}
