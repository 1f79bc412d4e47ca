using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Timing;

namespace Quillomar.Ball;

/// <summary>
/// A stage's ambient effect: a few particles at a time drifting through the air around the object
/// (leaves, snow, embers, bubbles, stars). The object is moved along with the ball by the level
/// controller; particles already in the air stay where they are. It draws from its own hash, never
/// from the game's random source.
/// </summary>
public sealed class AmbientDrift : Behaviour
{
    /// <summary>Particles per second.</summary>
    public float rate = 6f;
    /// <summary>Half the side of the square the particles start in.</summary>
    public float spread = 7f;
    public float height = 2.5f;
    public Color color = Color.White;
    public float size = 0.08f;
    public float lifetime = 4f;
    public float speed = 0.4f;
    /// <summary>Negative rises (embers, bubbles).</summary>
    public float gravity = 0.15f;

    private ParticleBurst? _burst;
    private float _due;
    private const float MaxPerFrame = 16f;
    private int _n;

    protected override void Awake()
    {
        var holder = GameObject.CreateChild("Emitter");
        _burst = holder.AddComponent(new ParticleBurst
        {
            PlayOnEnable = false, Count = 1, Color = color, Size = size, Lifetime = lifetime,
            Speed = speed, Gravity = gravity, Upwards = 0f,
        });
    }

    protected override void Update()
    {
        if (_burst == null) return;
        // At most a handful of motes a frame, however long the frame: a long stall must not become a long loop.
        _due = Math.Min(_due + Time.deltaTime * rate, MaxPerFrame);
        var centre = Transform.Position;
        while (_due >= 1f)
        {
            _due -= 1f;
            _n++;
            float x = (Hash.Unit(_n, 1, 913) * 2 - 1) * spread;
            float z = (Hash.Unit(_n, 2, 913) * 2 - 1) * spread;
            float y = Hash.Unit(_n, 3, 913) * height;
            _burst.Transform.Position = centre + new Vector3(x, y, z);
            _burst.Emit(1);
        }
    }
}
