using System.Collections;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;

namespace Quillomar.Ball;

/// <summary>
/// The level camera: hangs at an offset from the ball, follows it after every frame and looks at it
/// with world +z as its up, so the far end of the maze is at the top of the screen. After a death it
/// travels to the respawn point (<see cref="Revive"/>) and then follows again.
/// </summary>
public sealed class CameraSmoothFollow : Behaviour
{
    public Transform? target;
    /// <summary>Smoothing factor: the smoothing time is this times the frame time.</summary>
    public float smoothSpeed = 0.125f;
    public Vector3 offset = new(0, 10, -4);
    public bool follow = true;
    public Vector3 velocity = Vector3.One;

    /// <summary>The camera's up direction: the far end of the maze.</summary>
    public static readonly Vector3 ScreenUp = Vector3.UnitZ;

    private Coroutine? _travel;

    /// <summary>True while the revive travel runs.</summary>
    public bool Travelling => _travel is { IsDone: false };

    // The build puts the ball on the start pad while the scene wakes: start on it rather than swoop in.
    protected override void Start()
    {
        if (target == null) return;
        Transform.Position = target.Position + offset;
        Transform.LookAt(target.Position, ScreenUp);
    }

    protected override void LateUpdate()
    {
        if (!follow || target == null) return;
        var wanted = target.Position + offset;
        float dt = Time.deltaTime;
        Transform.Position = MathX.SmoothDamp(Transform.Position, wanted, ref velocity, smoothSpeed * dt, dt);
        Transform.LookAt(target.Position, ScreenUp);
    }

    /// <summary>Travels to <paramref name="endPos"/> (plus the offset) over about a second, turning the gaze from the ball to it.</summary>
    public void Revive(Vector3 endPos)
    {
        if (_travel != null) StopCoroutine(_travel);
        _travel = StartCoroutine(Travel(endPos));
    }

    private IEnumerator Travel(Vector3 endPos)
    {
        var destination = endPos + offset;
        var gazeStart = target?.Position ?? endPos;
        follow = false;
        float t = 0f;
        while (t < 1f)
        {
            t = MathF.Min(t + Time.deltaTime, 1f);
            var gaze = gazeStart + (endPos - gazeStart) * MathF.Min(3f * t + 0.1f, 1f);
            // Moved first, so the frame drawn really looks at the gaze point.
            Transform.Position += (destination - Transform.Position) * t;
            Transform.LookAt(gaze, ScreenUp);
            yield return null;
        }
        follow = true;
    }
}
