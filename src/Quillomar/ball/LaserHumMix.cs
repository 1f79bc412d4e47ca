using System.Numerics;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Play;

namespace Quillomar.Ball;

/// <summary>
/// The level's laser hums, heard as one sound. Each emitter keeps its own hum source (it stands in
/// the settings' laser-sound list, so its volume follows the sounds slider), but those sources stay
/// silent: this one loop plays instead, as loud as the nearest beam calls for and placed between
/// the speakers where the near beams are (each beam's side weighted by how loud it is heard).
/// Emitters never add up in phase however many there are; the hum grows as the ball nears a beam
/// and fades on the results and failure windows. How close the nearest beam is also steps the music
/// a little aside (<see cref="AudioSystem.ReportDanger"/>), so a beam at hand is heard over the tune.
/// </summary>
public sealed class LaserHumMix : Behaviour
{
    /// <summary>Hum volume per unit of a laser's own volume, with the ball within two cells of its beam (about −24 LUFS at the authored 0.35).</summary>
    public float gainAtBeam = 1f;
    /// <summary>
    /// Within this distance of a beam (two cells) the hum plays at its full level, so it holds within
    /// 6 LU of the loudest bars of any stage's piece stepped aside; beyond, it falls 24 dB each time
    /// the distance doubles (<see cref="Falloff"/>): about −38 LUFS three cells off, −48 four cells off.
    /// </summary>
    public float clearWithin = 2 * HazardSound.Cell;
    /// <summary>While the ball gets over a hit, the hum steps this far down (about 6 dB, gliding) so the hit's zap is heard over the beam it came from.</summary>
    public float underHit = 0.5f;
    /// <summary>The music steps fully aside with a beam within two cells, and not at all from three cells off.</summary>
    public float dangerFrom = 3 * HazardSound.Cell, dangerFull = 2 * HazardSound.Cell;
    /// <summary>Seconds for the hum to go from full to silent when the attempt ends (and back).</summary>
    public float fadeSeconds = 0.6f;
    /// <summary>Where the player hears from: the ball (looked up when not set).</summary>
    public Transform? listener;

    private readonly List<LaserScript> _lasers = new();
    private AudioSource? _hum;
    private LevelEngine? _engine;
    private float _presence = 1f;
    private float _hitDip = 1f;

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
        // A steady tone in the room rings at the room's own resonances, differently on each side,
        // which would blur where the beam is: the hum takes little of it.
        _hum.reverbZoneMix = 0.25f;
    }

    protected override void Start()
    {
        _engine = World.FindObjectOfType<LevelEngine>();
        foreach (var l in _lasers) l.laserSound?.Stop();
        _presence = InPlay() ? 1f : 0f;
        Listen();
        _hum!.Play();
    }

    protected override void Update()
    {
        if (_hum == null) return;
        _lasers.RemoveAll(l => l.IsDestroyed);
        float step = Engine.Timing.Time.unscaledDeltaTime / Math.Max(0.01f, fadeSeconds);
        _presence = InPlay() ? Math.Min(1f, _presence + step) : Math.Max(0f, _presence - step);
        float dipTo = _engine != null && !_engine.canGetDamage ? underHit : 1f;
        float dipStep = Engine.Timing.Time.unscaledDeltaTime / HitGlide;
        _hitDip = dipTo < _hitDip ? Math.Max(dipTo, _hitDip - dipStep) : Math.Min(dipTo, _hitDip + dipStep);
        Listen();
    }

    /// <summary>The attempt is on: neither the results nor the continue offer nor the failed window is up.</summary>
    private bool InPlay()
    {
        if (LevelEngine.LevelEnded) return false;
        var e = _engine;
        if (e == null) return true;
        return !e.ContinueOfferOpen && !(e.failedWindow?.ActiveInHierarchy ?? false);
    }

    /// <summary>
    /// Sets the hum from the beams as the ball hears them: as loud as the loudest one's share (its
    /// own volume, less with the ball's distance from it), placed at the side of the beams weighted
    /// by the power each is heard with; and the music's step aside from the nearest beam.
    /// </summary>
    private void Listen()
    {
        var ear = Ear();
        float best = 0f, weights = 0f, sides = 0f, nearest = float.PositiveInfinity;
        foreach (var l in _lasers)
        {
            if (l.laserSound is not { } own || own.IsDestroyed || !l.GameObject.ActiveInHierarchy) continue;
            float d = 0f, pan = 0f;
            if (ear is Vector3 p)
            {
                var at = NearestOnBeam(l, p);
                d = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z));
                pan = HazardSound.Pan(World, p, at);
            }
            float heard = own.volume * Falloff(d, clearWithin);
            best = Math.Max(best, heard);
            weights += heard * heard;
            sides += heard * heard * pan;
            nearest = Math.Min(nearest, d);
        }
        _hum!.volume = Math.Clamp(best * gainAtBeam, 0f, 1f) * _presence * _hitDip;
        _hum.panStereo = weights > 0 ? sides / weights : 0f;
        if (float.IsFinite(nearest)) World.Audio.ReportDanger(HazardSound.Closeness(nearest, dangerFull, dangerFrom) * _presence);
    }

    /// <summary>Seconds the hum takes to step down under a hit, and back.</summary>
    public const float HitGlide = 0.08f;

    /// <summary>The hum's level <paramref name="distance"/> from a beam: full within <paramref name="clearWithin"/>, then 24 dB less each time the distance doubles.</summary>
    public static float Falloff(float distance, float clearWithin)
    {
        if (distance <= clearWithin) return 1f;
        float r = clearWithin / distance;
        return r * r * r * r;
    }

    private Vector3? Ear()
    {
        if (listener == null || listener.GameObject.IsDestroyed) listener = HazardSound.Listener(World);
        return listener?.Position;
    }

    /// <summary>Distance on the floor from <paramref name="p"/> to the beam as it stands at full length.</summary>
    public static float BeamDistance(LaserScript laser, Vector3 p)
    {
        var at = NearestOnBeam(laser, p);
        return Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z));
    }

    /// <summary>The point of the beam (at full length, on the floor) nearest to <paramref name="p"/>.</summary>
    public static Vector3 NearestOnBeam(LaserScript laser, Vector3 p)
    {
        var o = laser.Transform.Position;
        var f = laser.Transform.Forward;
        var a = new Vector2(o.X, o.Z);
        var dir = new Vector2(f.X, f.Z);
        float len = Math.Max(0f, laser.startScale * 0.5f);
        if (dir.LengthSquared() < 1e-6f) return new Vector3(o.X, p.Y, o.Z);
        dir = Vector2.Normalize(dir);
        var q = new Vector2(p.X, p.Z);
        float t = Math.Clamp(Vector2.Dot(q - a, dir), 0f, len);
        var at = a + dir * t;
        return new Vector3(at.X, p.Y, at.Y);
    }
}

/// <summary>
/// How hazards and pickups are heard: from the ball, placed left or right of it as the screen shows
/// them, quieter with distance, at the sounds slider's level.
/// </summary>
public static class HazardSound
{
    /// <summary>World units from one cell of the maze to the next (a cell and a wall).</summary>
    public const float Cell = 2f;
    /// <summary>The pan never goes all the way to one speaker: a sound beside the ball is still heard a little in the other ear.</summary>
    public const float WidestPan = 0.85f;

    /// <summary>The ball of the running level (or, in a bare scene, the object tagged "Player").</summary>
    public static Transform? Listener(World world) =>
        world.FindObjectOfType<LevelEngine>()?.Ball ?? world.FindWithTag("Player")?.Transform;

    /// <summary>
    /// The level a sound <paramref name="distance"/> units away is heard at: full within half of
    /// <paramref name="clearWithin"/>, gently down to −3 dB at it (so everything that close is
    /// clearly heard), then 18 dB less each time the distance doubles, so far things fall away.
    /// </summary>
    public static float Falloff(float distance, float clearWithin)
    {
        float near = clearWithin * 0.5f;
        if (distance <= near) return 1f;
        if (distance <= clearWithin) return MathF.Sqrt(near / distance);
        float r = clearWithin / distance;
        return MathF.Sqrt(0.5f) * r * r * r;
    }

    /// <summary>
    /// Where a sound at <paramref name="where"/> sits between the speakers, heard from
    /// <paramref name="ear"/>: by how far it stands to the right of the ball on the screen (the
    /// camera's right, along the floor), a cell off already well to that side.
    /// </summary>
    public static float Pan(World world, Vector3 ear, Vector3 where)
    {
        var cameras = RenderScene.For(world).Cameras;
        var right = cameras.Count > 0 ? cameras[0].Transform.Right : Vector3.UnitX;
        var side = new Vector2(right.X, right.Z);
        side = side.LengthSquared() < 1e-6f ? Vector2.UnitX : Vector2.Normalize(side);
        float dx = Vector2.Dot(new Vector2(where.X - ear.X, where.Z - ear.Z), side);
        return WidestPan * dx / (MathF.Abs(dx) + Cell);
    }

    /// <summary>How close a hazard <paramref name="distance"/> away is: 1 within <paramref name="full"/>, falling to 0 at <paramref name="from"/>.</summary>
    public static float Closeness(float distance, float full, float from) =>
        Math.Clamp((from - distance) / Math.Max(0.01f, from - full), 0f, 1f);

    /// <summary>The settings' sound-effect factor (full in a scene without the settings).</summary>
    public static float SoundsFactor => Services.Settings_Controller.instance?.sounds ?? 1f;

    /// <summary>
    /// Plays a hazard's one-shot at <paramref name="where"/>: placed where it is against the ball,
    /// as loud as the ball's distance from it allows.
    /// </summary>
    public static void PlayAt(AudioSource? source, float authoredVolume, Vector3 where, float clearWithin = 2 * Cell)
    {
        if (source == null || !source.IsActiveAndEnabled) return;
        var ear = Listener(source.World)?.Position;
        float d = ear is Vector3 p ? Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(where.X, where.Z)) : 0f;
        source.volume = authoredVolume * SoundsFactor * Falloff(d, clearWithin);
        source.panStereo = ear is Vector3 e ? Pan(source.World, e, where) : 0f;
        source.Play();
    }

    /// <summary>Places a sound that plays at the ball's own spot (a pickup taken, a hit) where <paramref name="where"/> is against it.</summary>
    public static void Place(AudioSource? source, Vector3 where)
    {
        if (source == null || source.IsDestroyed) return;
        var ear = Listener(source.World)?.Position;
        source.panStereo = ear is Vector3 e ? Pan(source.World, e, where) : 0f;
    }
}
