using System.Collections;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Timing;

namespace Quillomar.Ball;

/// <summary>
/// A timed floor tile. When the ball steps on it (the collision handler calls
/// <see cref="EnableTimer"/>) it counts down four steps of 0.5 s, showing one picture per step; in
/// the third step the box collider of its child 0 is on, so the box is there from 1.0 s to 1.5 s.
/// After 2.0 s it can be set off again. Whether the box blocks or hurts is the tag of child 0.
/// </summary>
public sealed class LosaTiming : Behaviour
{
    /// <summary>Seconds per countdown step.</summary>
    public const float StepSeconds = 0.5f;
    /// <summary>The step during which the box is up.</summary>
    public const int BoxStep = 2;

    /// <summary>The countdown look, one picture per step; at least four.</summary>
    public Sprite[] steps = [];
    /// <summary>The face of child 0 that shows the pictures (taken from child 0 when a countdown starts).</summary>
    public MeshRenderer? daSprite;
    /// <summary>A countdown is running.</summary>
    public bool inited;

    /// <summary>Optional: the look of the tile at rest, shown at start and again after each countdown.</summary>
    public Sprite? idleSprite;
    /// <summary>Optional: the visible box, raised while the collider is on and lowered otherwise.</summary>
    public Transform? raisedBox;
    /// <summary>Height of the raised box.</summary>
    public float boxHeight = 0.8f;
    /// <summary>Height of the floor surface the box rises from, in the tile's space.</summary>
    public float floorLevel = -0.5f;

    private BoxCollider? _box;
    private Material? _face;
    private float _boxShown;

    protected override void Awake()
    {
        // The box is off until a countdown reaches its third step, whatever the template left it at.
        if (Transform.ChildCount > 0)
        {
            _box = Transform.GetChild(0).GameObject.GetComponent<BoxCollider>();
            if (_box != null) _box.Enabled = false;
        }
        if (idleSprite != null) Show(idleSprite);
        PlaceBox(0f);
    }

    /// <summary>The ball stepped on the tile: start a countdown unless one is running.</summary>
    public void EnableTimer()
    {
        if (inited || !GameObject.ActiveInHierarchy) return;
        StartCoroutine(Countdown());
    }

    /// <summary>Seconds of play since the running countdown started (a pause does not count); negative while the tile rests.</summary>
    public float CountdownTime => inited ? _elapsed : -1f;
    private float _elapsed;
    private int _startFrame;

    private IEnumerator Countdown()
    {
        inited = true;
        _elapsed = 0f;
        _startFrame = Time.frameCount;
        var child = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        daSprite = child?.GetComponent<MeshRenderer>() ?? daSprite;
        _box = child?.GetComponent<BoxCollider>() ?? _box;
        var clip = child?.GetComponent<Engine.Animation.Animation>();
        // Steps are timed from the start of the countdown, so that frame-time rounding cannot
        // stretch each of them by a frame. The count stands still while the level is paused.
        for (int i = 0; i < 4; i++)
        {
            if (i < steps.Length) Show(steps[i]);
            clip?.Play();
            if (_box != null)
            {
                if (i == BoxStep) _box.Enabled = true;
                else if (i == BoxStep + 1) _box.Enabled = false;
            }
            float until = StepSeconds * (i + 1) - 1e-4f;
            yield return new WaitUntil(() => _elapsed >= until);
        }
        inited = false;
        if (idleSprite != null) Show(idleSprite);
    }

    private void Show(Sprite sprite)
    {
        if (daSprite == null && Transform.ChildCount > 0)
            daSprite = Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
        if (daSprite == null) return;
        // The face gets a material of its own so that tiles count down independently.
        if (_face == null || daSprite.Material != _face)
        {
            _face = (daSprite.Material ?? new Material()).Clone();
            _face.Color = Color.White;
            daSprite.Material = _face;
        }
        _face.Texture = sprite.Texture;
    }

    protected override void Update()
    {
        // Counted here, before the frame's sequences resume, so the countdown reads the frame's time
        // in every part of the frame, as the frame clock would.
        if (inited && Time.frameCount > _startFrame) _elapsed += HazardClock.DeltaTime;
        if (raisedBox == null) return;
        // The box pops up fast and sinks a little slower, so its rise reads as a threat.
        float target = _box != null && _box.Enabled ? 1f : 0f;
        float rate = target > _boxShown ? 14f : 8f;
        float shown = MathX.MoveTowards(_boxShown, target, rate * Time.deltaTime);
        if (shown != _boxShown) PlaceBox(shown);
    }

    private void PlaceBox(float shown)
    {
        _boxShown = shown;
        if (raisedBox == null) return;
        float h = MathF.Max(0.001f, boxHeight * shown);
        var s = raisedBox.LocalScale;
        raisedBox.LocalScale = new Vector3(s.X, h, s.Z);
        raisedBox.LocalPosition = new Vector3(raisedBox.LocalPosition.X, floorLevel + h * 0.5f, raisedBox.LocalPosition.Z);
        bool visible = shown > 0.01f;
        if (raisedBox.GameObject.ActiveSelf != visible) raisedBox.GameObject.SetActive(visible);
    }
}
