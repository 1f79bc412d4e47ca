using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Ball;

/// <summary>The level camera: hangs at an offset from the ball and follows it. (Following comes next.)</summary>
public sealed class CameraSmoothFollow : Behaviour
{
    public Transform? target;
    public float smoothSpeed = 0.125f;
    public Vector3 offset = new(0, 10, -4);
    public bool follow = true;
    public Vector3 velocity = Vector3.One;

    /// <summary>Travels to the respawn point.</summary>
    public void Revive(Vector3 endPos) { }
}
