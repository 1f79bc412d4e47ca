using System.Collections;
using System.Numerics;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Ball;

/// <summary>
/// A pistol: loads a bullet (it grows while the barrel spins once), fires it straight at the wall
/// it faces, splashes there and loads again, for as long as the scene lives. The bullet is a
/// trigger named "Bullet" and tagged "Laser"; the ball's collision handler counts the hits, and
/// the ball does not stop it.
///
/// The flight keeps time, not frames: <see cref="speed"/> is the distance a frame of the game's own
/// 30 fps, and a frame of another length moves the bullet in proportion, so a shot crosses the
/// corridor in the same time at 20, 30 or 144 frames a second.
/// </summary>
public sealed class PistolScript : Behaviour
{
    /// <summary>How far a pistol facing open space fires before its bullet bursts in the air.</summary>
    public const float OpenSpaceRange = 30f;
    /// <summary>Within this distance (four cells) the shot and the splash are clearly heard.</summary>
    public const float ShotClearWithin = 4 * HazardSound.Cell;

    /// <summary>Bullet flight in world units per frame at the game's 30 fps (4.5 units a second at 0.15).</summary>
    public float speed = 0.15f;
    /// <summary>Load rate: progress grows by this times the frame time, so a load lasts 1 / loadDuration s.</summary>
    public float loadDuration = 1f;
    /// <summary>The bullet's scale once loaded.</summary>
    public float finalScale = 0.4f;
    /// <summary>The bullet (child of the pistol); rests at local (0, 0, 0).</summary>
    public Transform? bullet;
    /// <summary>The spinning part of the pistol.</summary>
    public Transform? pistol;
    /// <summary>The splash at the wall; its default clip is played when a bullet arrives.</summary>
    public Engine.Animation.Animation? theSplash;
    /// <summary>Where bullets fly to: the origin of the object the pistol faces.</summary>
    public Vector3 endPoint;

    /// <summary>Optional: the bullet's look, tinted from <see cref="emptyColor"/> to <see cref="loadedColor"/> as it loads.</summary>
    public MeshRenderer? bulletRenderer;
    public Color emptyColor = new(1f, 0.95f, 0.55f);
    public Color loadedColor = new(1f, 0.45f, 0.05f);

    /// <summary>The shot and the splash at the wall, heard from the ball (made on the pistol when not set).</summary>
    public AudioSource? fireSound, splashSound;
    /// <summary>
    /// Their volumes: the shot is the warning, so four cells off its crack between 2 and 5 kHz stands
    /// over even the brightest bars of a stage's piece (the bells of the ice stage's).
    /// </summary>
    public float fireVolume = 0.85f, splashVolume = 0.4f;

    private Transform? _ear;

    /// <summary>False while loading, true while the bullet flies.</summary>
    public bool flying { get; private set; }

    protected override void Awake()
    {
        fireSound ??= Sound(SoundBank.PistolFire);
        splashSound ??= Sound(SoundBank.Splash);
    }

    private AudioSource Sound(AudioClip clip)
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    protected override void Start()
    {
        StartCoroutine(Load());
        var origin = Transform.Position;
        var forward = Transform.Forward;
        if (World.Physics.Raycast(origin, forward, out var hit))
            endPoint = hit.transform.Position;
        else
            // Every shipped pistol faces a wall (the level checker refuses any other). One that does
            // not still works: its bullet flies a fixed range and bursts there, so it never flies for ever.
            endPoint = origin + forward * OpenSpaceRange;
        if (theSplash != null)
        {
            float d = Vector3.Distance(endPoint, origin);
            var t = theSplash.Transform;
            t.LocalPosition = new Vector3(0f, 0f, d - 0.3f);
            t.LocalRotation = MathX.FromEuler(16f, 0f, 0f);
        }
    }

    private IEnumerator Load()
    {
        flying = false;
        float p = 0f;
        while (true)
        {
            p = MathF.Min(p + loadDuration * HazardClock.DeltaTime, 1f);
            // Sums of frame times land a hair short of 1; that must not cost a whole extra frame.
            if (p > 1f - 1e-5f) p = 1f;
            float s = finalScale * p;
            if (pistol != null) pistol.LocalRotation = MathX.FromEuler(0f, 0f, 360f * p);
            if (bullet != null) bullet.LocalScale = new Vector3(s, s, s);
            if (bulletRenderer?.Material is { } m) m.Color = Color.Lerp(emptyColor, loadedColor, p);
            yield return null;
            if (p >= 1f) break;
        }
        StartCoroutine(Flight());
    }

    /// <summary>Distance on the floor from <paramref name="p"/> to the line the bullets fly along.</summary>
    public float DistanceToLine(Vector3 p)
    {
        var a = new Vector2(Transform.Position.X, Transform.Position.Z);
        var b = new Vector2(endPoint.X, endPoint.Z);
        var q = new Vector2(p.X, p.Z);
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(a + ab * t, q);
    }

    private IEnumerator Flight()
    {
        flying = true;
        if (bullet != null)
        {
            // Heard clearly within four cells: a shot that close is a warning.
            HazardSound.PlayAt(fireSound, fireVolume, Transform.Position, ShotClearWithin);
            while (Vector3.Distance(bullet.Position, endPoint) > 0.25f)
            {
                if (HazardClock.Paused)
                {
                    yield return null;
                    continue;
                }
                // A bullet flying past the ball close by is a danger the music steps aside for.
                if (_ear == null || _ear.GameObject.IsDestroyed) _ear = HazardSound.Listener(World);
                if (_ear?.Position is Vector3 ear)
                    World.Audio.ReportDanger(HazardSound.Closeness(DistanceToLine(ear), 2 * HazardSound.Cell, 3 * HazardSound.Cell));
                // The share of a 30 fps frame comes first: at 30 fps it is exactly 1 and the step exactly speed.
                float frames = HazardClock.DeltaTime / Foundation.FirebaseDataManager.TargetFrameTime;
                bullet.Position = MathX.MoveTowards(bullet.Position, endPoint, speed * frames);
                yield return null;
            }
            theSplash?.Play();
            HazardSound.PlayAt(splashSound, splashVolume, endPoint, ShotClearWithin);
            bullet.LocalPosition = Vector3.Zero;
            bullet.LocalScale = Vector3.Zero;
        }
        else yield return null; // nothing to fire; keep the cycle from spinning within one frame
        StartCoroutine(Load());
    }
}
