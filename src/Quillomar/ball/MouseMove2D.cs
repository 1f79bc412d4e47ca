using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;

namespace Quillomar.Ball;

/// <summary>Steers the ball with the joystick at a top speed; the walls stop it. (Steering comes next.)</summary>
public sealed class MouseMove2D : Behaviour
{
    public float speedMovements = 5f;
    public float moveSpeed = 0.1f;
    public VirtualJoystick? leftController;
    public Transform? player;
    public Transform? RotationObject;
    public Animator? MeshAnimator;
    public Transform? EndObject;
    public bool EndReached;
    public float startPosY;
    public Vector3 StartPosition;
    public Vector3 posToMove;
    public Vector3 prevPos;
    public Vector3 currVel;
    public Vector3 newPos;
    public bool goToStart;

    /// <summary>The ball entered the end pad.</summary>
    public void OnHitEndColl() { }
}
