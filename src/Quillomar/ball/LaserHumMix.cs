using System.Numerics;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Play;

namespace Quillomar.Ball;

/// <summary>
/// The level's laser hums, heard as one sound. Each emitter keeps its own hum source (it stands in
/// the settings' laser-sound list, so its volume follows the sounds slider), but those sources stay
/// silent: this one loop plays instead, as loud as the nearest beam calls for. Emitters never add up
/// in phase however many there are; the hum grows as the ball nears a beam and fades on the results
/// and failure windows.
/// </summary>
public sealed class LaserHumMix : Behaviour
{
    /// <summary>Hum volume per unit of a laser's own volume, with the ball at its beam (about −30 LUFS at the authored 0.35).</summary>
    public float gainAtBeam = 0.5f;
    /// <summary>Within this distance of a beam the hum is at its full level; beyond, it falls 6 dB each time the distance doubles.</summary>
    public float fullWithin = 1f;
    /// <summary>Seconds for the hum to go from full to silent when the attempt ends (and back).</summary>
    public float fadeSeconds = 0.6f;
    /// <summary>Where the player hears from: the ball (looked up when not set).</summary>
    public Transform? listener;

    private readonly List<LaserScript> _lasers = new();
    private AudioSource? _hum;
    private LevelEngine? _engine;
    private float _presence = 1f;

    /// <summary>The hum of the running scene, made on first use.</summary>
    public static LaserHumMix Of(World world)
    {
        var mix = world.FindObjectOfType<LaserHumMix>(includeInactive: true);
        if (mix != null && !mix.IsDestroyed) return mix;
        return world.CreateObject("LaserHum").AddComponent<LaserHumMix>();
    }

    public IReadOnlyList<LaserScript> Lasers => _lasers;
    /// <summary>The loop that sounds for every beam.</summary>
    public AudioSource? Hum => _hum;

    /// <summary>An emitter joins the mix; its own hum source is kept quiet from now on.</summary>
    public void Add(LaserScript laser)
    {
        if (!_lasers.Contains(laser)) _lasers.Add(laser);
        if (laser.laserSound is { } own)
        {
            own.playOnAwake = false;
            own.Stop();
        }
    }

    protected override void Awake()
    {
        _hum = GameObject.AddComponent<AudioSource>();
        _hum.clip = SoundBank.LaserHum;
        _hum.loop = true;
        _hum.volume = 0f;
    }

    protected override void Start()
    {
        _engine = World.FindObjectOfType<LevelEngine>();
        foreach (var l in _lasers) l.laserSound?.Stop();
        _presence = InPlay() ? 1f : 0f;
        _hum!.volume = Target() * _presence;
        _hum.Play();
    }

    protected override void Update()
    {
        if (_hum == null) return;
        _lasers.RemoveAll(l => l.IsDestroyed);
        float step = Engine.Timing.Time.unscaledDeltaTime / Math.Max(0.01f, fadeSeconds);
        _presence = InPlay() ? Math.Min(1f, _presence + step) : Math.Max(0f, _presence - step);
        _hum.volume = Target() * _presence;
    }

    /// <summary>The attempt is on: neither the results nor the continue offer nor the failed window is up.</summary>
    private bool InPlay()
    {
        if (LevelEngine.LevelEnded) return false;
        var e = _engine;
        if (e == null) return true;
        return !e.ContinueOfferOpen && !(e.failedWindow?.ActiveInHierarchy ?? false);
    }

    /// <summary>The loudest beam's share: its own volume, less with the ball's distance from it.</summary>
    private float Target()
    {
        var ear = Ear();
        float best = 0f;
        foreach (var l in _lasers)
        {
            if (l.laserSound is not { } own || own.IsDestroyed || !l.GameObject.ActiveInHierarchy) continue;
            float d = ear is Vector3 p ? BeamDistance(l, p) : 0f;
            float fall = HazardSound.Falloff(d, fullWithin);
            best = Math.Max(best, own.volume * fall);
        }
        return Math.Clamp(best * gainAtBeam, 0f, 1f);
    }

    private Vector3? Ear()
    {
        if (listener == null || listener.GameObject.IsDestroyed) listener = HazardSound.Listener(World);
        return listener?.Position;
    }

    /// <summary>Distance on the floor from <paramref name="p"/> to the beam as it stands at full length.</summary>
    public static float BeamDistance(LaserScript laser, Vector3 p)
    {
        var o = laser.Transform.Position;
        var f = laser.Transform.Forward;
        var a = new Vector2(o.X, o.Z);
        var dir = new Vector2(f.X, f.Z);
        float len = Math.Max(0f, laser.startScale * 0.5f);
        if (dir.LengthSquared() < 1e-6f) return Vector2.Distance(a, new Vector2(p.X, p.Z));
        dir = Vector2.Normalize(dir);
        var q = new Vector2(p.X, p.Z);
        float t = Math.Clamp(Vector2.Dot(q - a, dir), 0f, len);
        return Vector2.Distance(a + dir * t, q);
    }
}

/// <summary>How hazards are heard: from the ball, quieter with distance, at the sounds slider's level.</summary>
public static class HazardSound
{
    /// <summary>The ball of the running level (or, in a bare scene, the object tagged "Player").</summary>
    public static Transform? Listener(World world) =>
        world.FindObjectOfType<LevelEngine>()?.Ball ?? world.FindWithTag("Player")?.Transform;

    /// <summary>1 within <paramref name="fullWithin"/>, then 6 dB less each time the distance doubles.</summary>
    public static float Falloff(float distance, float fullWithin) => distance <= fullWithin ? 1f : fullWithin / distance;

    /// <summary>The settings' sound-effect factor (full in a scene without the settings).</summary>
    public static float SoundsFactor => Services.Settings_Controller.instance?.sounds ?? 1f;

    /// <summary>Plays a hazard's one-shot at <paramref name="where"/>, as loud as the ball's distance from it allows.</summary>
    public static void PlayAt(AudioSource? source, float authoredVolume, Vector3 where, float fullWithin = 1.5f)
    {
        if (source == null || !source.IsActiveAndEnabled) return;
        var ear = Listener(source.World)?.Position;
        float d = ear is Vector3 p ? Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(where.X, where.Z)) : 0f;
        source.volume = authoredVolume * SoundsFactor * Falloff(d, fullWithin);
        source.Play();
    }
}
