using System.Collections;
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Services;

namespace Quillomar.Ball;

/// <summary>
/// Steers the ball with the joystick at a top speed; the walls stop it. The visible mesh rolls with
/// the movement. Once the exit is reached, steering ends and the ball glides onto the end pad.
/// The level flow enables and disables this component to give and take control.
/// </summary>
public sealed class MouseMove2D : Behaviour
{
    /// <summary>Top speed per axis at full deflection, in units per second (raised by the tuning stat).</summary>
    public float speedMovements = 5f;
    /// <summary>Glide step: the end glide covers 1.5 × this per physics step.</summary>
    public float moveSpeed = 0.1f;
    public VirtualJoystick? leftController;
    public Transform? player;
    /// <summary>The visible ball, turned to show rolling and to face the end pad.</summary>
    public Transform? RotationObject;
    /// <summary>The mesh's animator: "moveSpeed" (float) and "Ended" (bool).</summary>
    public Animator? MeshAnimator;
    public Transform? EndObject;
    public bool EndReached;
    public float startPosY;
    public Vector3 StartPosition;
    public Vector3 posToMove;
    public Vector3 prevPos;
    /// <summary>The last rolling measurement: the negative of the ball's velocity.</summary>
    public Vector3 currVel;
    public Vector3 newPos;
    /// <summary>Suspends steering while set.</summary>
    public bool goToStart;

    /// <summary>Degrees the mesh turns per frame at the game's 30 fps for each unit per second of movement (a frame of another length turns it in proportion).</summary>
    public const float RollDegrees = 5f;

    private Rigidbody? _body;

    /// <summary>The physics body asked to move (found at start).</summary>
    public Rigidbody? Body => _body;

    protected override void Start()
    {
        player = Transform;
        startPosY = player.Position.Y;
        StartPosition = player.Position;
        // Measured from here, so the first frame does not read a jump from the origin.
        prevPos = player.Position;
        StartCoroutine(Rolling());
        _body = GetComponent<Rigidbody>();
        leftController?.GameObject.SetActive(true);
        var stats = FirebaseDataManager.instance?.stats;
        if (stats != null && stats.Length > 1)
            speedMovements += speedMovements * stats[1] * 0.1f;
    }

    protected override void FixedUpdate()
    {
        if (LevelEngine.LevelEnded && !EndReached) return;
        var t = player ?? Transform;
        if (EndReached)
        {
            t.Position = MathX.MoveTowards(t.Position, posToMove, 1.5f * moveSpeed);
            RotationObject?.LookAt(posToMove);
            return;
        }
        if (goToStart || Settings_Controller.instance?.gamePaused == true) return;

        var j = leftController?.Direction ?? Vector2.Zero;
        float dt = Time.deltaTime;
        newPos = t.Position + t.Forward * speedMovements * dt * j.Y + t.Right * speedMovements * dt * j.X;
        if (_body != null) _body.MovePosition(newPos);
        else t.Position = newPos;
    }

    // Once per frame, after drawing: how far the ball went this frame turns the mesh and feeds the animator.
    private IEnumerator Rolling()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            float dt = Time.deltaTime;
            var t = player ?? Transform;
            var pos = t.Position;
            if (dt > 0f)
            {
                var d = (prevPos - pos) / dt;
                currVel = d;
                MeshAnimator?.SetFloat("moveSpeed", d.Length() / 5f);
                // Forward (+z) movement gives d.z < 0: a positive turn about world x brings the top
                // forward; sideways (+x) gives d.x < 0: a negative turn about world z brings it to the right.
                float roll = RollDegrees * (dt / FirebaseDataManager.TargetFrameTime);
                RotationObject?.Rotate(new Vector3(-roll * d.Z, 0f, roll * d.X), world: true);
            }
            prevPos = pos;
        }
    }

    /// <summary>The ball entered the end pad: steering ends and the glide onto the pad begins.</summary>
    public void OnHitEndColl()
    {
        LevelEngine.LevelEnded = true;
        var end = EndObject?.Position ?? (player ?? Transform).Position;
        posToMove = new Vector3(end.X, startPosY, end.Z);
        EndReached = true;
        MeshAnimator?.SetBool("Ended", true);
    }
}
