using System.Collections;
using System.Numerics;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;

namespace Quillomar.Ball;

/// <summary>
/// A laser emitter: its beam runs straight ahead to the first solid thing and hurts the ball that
/// enters it (the ball's collision handler reports the hit and calls <see cref="EnableScale"/>).
/// While the ball stands in the beam the beam ends at the ball; it grows back once the ray meets
/// the wall again.
///
/// The beam's local y scale is its length factor: twice the distance it covers, because the beam
/// object's box runs from 0 to 0.5 along its local y (the beam is turned so that its y points
/// along the emitter's forward).
/// </summary>
public sealed class LaserScript : Behaviour
{
    /// <summary>Width and height of the beam, as its local x and z scale.</summary>
    public const float BeamThickness = 0.1f;

    /// <summary>The beam (a child of the emitter); holds the trigger tagged "Laser" and the hum.</summary>
    public Transform? Laser;
    /// <summary>The spark where the beam meets the wall.</summary>
    public Transform? ending;
    /// <summary>The beam is following the ball (the cut-short sequence runs).</summary>
    public bool laserEnabled;
    /// <summary>Full length factor of the beam, measured at start; 0 when the ray met nothing.</summary>
    public float startScale;

    /// <summary>
    /// The beam's hum: its volume is this laser's share of the level's hum (it follows the sounds
    /// slider through the settings' list), while the level's <see cref="LaserHumMix"/> does the sounding.
    /// Looked up on <see cref="Laser"/> when not set.
    /// </summary>
    public AudioSource? laserSound;
    /// <summary>Optional sparks thrown now and then from <see cref="ending"/>.</summary>
    public ParticleBurst? sparks;
    /// <summary>Optional outer glow of the beam; its alpha pulses.</summary>
    public MeshRenderer? glow;
    /// <summary>Seconds between two spark bursts at the wall.</summary>
    public float sparkInterval = 0.35f;


    private float _sparkClock;
    private float _pulseClock;
    private float _glowAlpha = -1f;

    protected override void Awake()
    {
        laserSound ??= Laser?.GameObject.GetComponent<AudioSource>();
        // Every emitter's hum joins the settings' laser-sound list as it is created.
        if (laserSound != null) Services.Settings_Controller.instance?.laserSounds.Add(laserSound);
        // The hums of a level sound as one, led by the nearest beam.
        LaserHumMix.Of(World).Add(this);
    }

    protected override void Start()
    {
        if (Measure(Transform.Position, Transform.Forward, out float measure)) startScale = measure;
        if (Laser != null) Laser.LocalScale = new Vector3(BeamThickness, startScale, BeamThickness);
        if (ending != null) ending.LocalPosition = new Vector3(0f, 0f, startScale * 0.5f - 0.56f);
        // A beam that meets nothing has nowhere to spark.
        ending?.GameObject.SetActive(startScale > 0f);
    }

    /// <summary>The ball entered the beam: cut the beam at the ball until it leaves (once at a time).</summary>
    public void EnableScale()
    {
        if (laserEnabled || !GameObject.ActiveInHierarchy) return;
        StartCoroutine(CutShort());
    }

    private IEnumerator CutShort()
    {
        laserEnabled = true;
        float c = 0f;
        // The ray is fixed once: a beam does not swing with anything.
        var origin = Transform.Position;
        var direction = Transform.Forward;
        while (laserEnabled)
        {
            if (Measure(origin, direction, out float measure)) c = measure;
            if (Laser != null) Laser.LocalScale = new Vector3(BeamThickness, c + 0.25f, BeamThickness);
            // The same ray from the same place meets the wall at the same distance again.
            if (MathF.Abs(c - startScale) < 1e-4f) laserEnabled = false;
            yield return null;
        }
        if (Laser != null) Laser.LocalScale = new Vector3(BeamThickness, startScale, BeamThickness);
    }

    /// <summary>Twice the distance from <paramref name="origin"/> to the origin of the first solid object the ray meets.</summary>
    private bool Measure(Vector3 origin, Vector3 direction, out float measure)
    {
        measure = 0f;
        if (!World.Physics.Raycast(origin, direction, out var hit)) return false;
        measure = 2f * Vector3.Distance(origin, hit.transform.Position);
        return true;
    }

    protected override void Update()
    {
        float dt = HazardClock.DeltaTime;
        _pulseClock += dt;
        if (glow?.Material is { } m)
        {
            // A slow shimmer: bright enough to read at a glance, alive enough to look dangerous.
            float a = 0.32f + 0.14f * MathF.Sin(_pulseClock * 9f);
            if (MathF.Abs(a - _glowAlpha) > 0.01f)
            {
                _glowAlpha = a;
                m.Color = m.Color with { A = a };
            }
        }
        if (sparks != null && ending != null && ending.GameObject.ActiveInHierarchy)
        {
            _sparkClock += dt;
            if (_sparkClock >= sparkInterval)
            {
                _sparkClock = 0f;
                sparks.Emit(3);
            }
        }
    }
}
