using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;

namespace Quillomar.Ball;

/// <summary>Turns its object about the world vertical at a steady rate (coins, bonus bolts).</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 120f;

    protected override void Update()
    {
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime * MathX.Deg2Rad) * Transform.Rotation;
    }
}

/// <summary>Bobs its object up and down about where it started (pickups hovering over the floor).</summary>
public sealed class Bobber : Behaviour
{
    public float height = 0.08f;
    public float period = 1.6f;
    private Vector3 _home;
    private float _phase;

    protected override void Start()
    {
        _home = Transform.LocalPosition;
        // Neighbours do not bob in step: the phase comes from where the object stands.
        var p = Transform.Position;
        _phase = (p.X * 0.37f + p.Z * 0.61f) % 1f;
    }

    protected override void Update()
    {
        float t = (Time.time / period + _phase) * MathF.PI * 2;
        Transform.LocalPosition = _home + new Vector3(0, MathF.Sin(t) * height, 0);
    }
}
