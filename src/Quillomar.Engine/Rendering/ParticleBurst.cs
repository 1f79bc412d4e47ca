using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// A burst of small particles thrown out from the object: each flies off at about
/// <see cref="Speed"/>, falls with <see cref="Gravity"/> and shrinks away over its lifetime. The
/// simulation runs in Update, so it behaves the same with or without a window. Directions come from
/// a generator of the burst's own, so effects never shift the game's random sequence.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;

        /// <summary>0 at birth, 1 at death.</summary>
        public readonly float Progress => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0, 1);
        /// <summary>The drawn size: full for the first half of the life, then shrinking to nothing.</summary>
        public readonly float CurrentSize => Size * Math.Clamp(2f * (1f - Progress), 0f, 1f);
    }

    public int Count = 12;
    public Color Color = new(1f, 0.85f, 0.2f);
    public float Speed = 3f;
    public float Lifetime = 0.6f;
    public float Size = 0.12f;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity = 9f;
    /// <summary>0 throws in every direction; 1 only upwards (a fountain).</summary>
    public float Upwards = 0.5f;
    /// <summary>Emit <see cref="Count"/> particles as soon as the component is enabled.</summary>
    public bool PlayOnEnable = true;
    /// <summary>Destroy the object once every particle has died (one-shot effects).</summary>
    public bool DestroyWhenDone;
    /// <summary>Glowing (unlit) particles, the default for sparks and pops.</summary>
    public bool Unlit = true;

    private readonly List<Particle> _particles = new();
    private uint _rng;
    private const uint FirstSeed = 0x9E3779B9u;
    /// <summary>Each world starts the bursts' seeds afresh, so that a run repeats frame for frame.</summary>
    private static readonly WorldValue<uint> SeedCounter = new(() => FirstSeed);
    private Material? _material;

    public IReadOnlyList<Particle> Particles => _particles;
    public int AliveCount => _particles.Count;
    public bool IsPlaying => _particles.Count > 0;

    /// <summary>The material the renderer draws the particles with (follows <see cref="Color"/>).</summary>
    public Material Material
    {
        get
        {
            // Soft round dots that face the camera, brightest in the middle.
            _material ??= new Material { Name = "particles", Texture = TextureFactory.SoftDot, Transparent = true };
            _material.Color = Color;
            _material.Unlit = Unlit;
            return _material;
        }
    }

    /// <summary>Fixes the direction sequence (tests, replays); otherwise every burst gets its own.</summary>
    public void SetSeed(uint seed) => _rng = seed == 0 ? 1u : seed;

    protected internal override void Awake()
    {
        if (_rng == 0) _rng = Hash.Mix(SeedCounter.Value += 0x6D2B79F5u) | 1u;
    }

    protected internal override void OnEnable()
    {
        RenderScene.For(World).Add(this);
        if (PlayOnEnable) Emit(Count);
    }

    protected internal override void OnDisable()
    {
        RenderScene.For(World).Remove(this);
        _particles.Clear();
    }

    /// <summary>Emits <see cref="Count"/> particles.</summary>
    public void Play() => Emit(Count);

    /// <summary>Emits <paramref name="count"/> particles from the object's position.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var origin = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            var dir = RandomDirection();
            float speed = Speed * (0.6f + 0.4f * Next01());
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Lifetime = Lifetime * (0.75f + 0.5f * Next01()),
                Size = Size * (0.7f + 0.6f * Next01()),
            });
        }
    }

    public void Clear() => _particles.Clear();

    protected internal override void Update() => Simulate(Timing.Time.deltaTime);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and drops the dead ones.</summary>
    public void Simulate(float dt)
    {
        if (_particles.Count == 0) return;
        var g = new Vector3(0, -Gravity, 0);
        int w = 0;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _particles.RemoveRange(w, _particles.Count - w);
        if (_particles.Count == 0 && DestroyWhenDone) World.Destroy(GameObject);
    }

    private float Next01()
    {
        _rng = Hash.Mix(_rng + 0x9E3779B9u);
        return (_rng >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere, then bent upwards by Upwards.
        float z = Next01() * 2 - 1;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var d = new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
        d.Y = MathX.Lerp(d.Y, MathF.Abs(d.Y) + 0.3f, Math.Clamp(Upwards, 0, 1));
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitY;
    }
}
