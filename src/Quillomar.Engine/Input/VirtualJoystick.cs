using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Engine.Input;

/// <summary>
/// The on-screen stick, on a (usually full-screen) UI rectangle behind the buttons. A drag that
/// starts anywhere on it places the base there and the knob follows the pointer within
/// <see cref="radius"/>; after release the vector eases back to zero in <see cref="returnTime"/>.
/// The steering keys and the gamepad's left stick add to it; a scripted vector replaces everything. The
/// stick's dead zone and the drag's sensitivity are the player's (<see cref="InputState.Controls"/>).
/// </summary>
public sealed class VirtualJoystick : Component, IPointerHandler
{
    /// <summary>Knob travel in reference units.</summary>
    public float radius = 150f;
    public float returnTime = 0.1f;
    public bool useKeyboard = true;
    public bool useGamepad = true;
    public Color baseColor = new(1, 1, 1, 0.16f);
    public Color knobColor = new(1, 1, 1, 0.42f);

    private Vector2 _drag;

    public bool IsDragging { get; private set; }
    /// <summary>Where the drag began (window pixels).</summary>
    public Vector2 BasePosition { get; private set; }
    public Vector2 KnobPosition { get; private set; }

    /// <summary>x right, y forward (up the screen), each −1 to 1, length at most 1.</summary>
    public Vector2 Direction
    {
        get
        {
            var input = World.Input;
            if (input.ScriptedJoystick is { } scripted) return ClampLength(scripted);
            if (!IsActiveAndEnabled) return Vector2.Zero;
            var v = _drag;
            if (useKeyboard) v += input.KeyboardVector;
            if (useGamepad) v += input.Controls.DeadZoned(input.PadStick);
            return ClampLength(v);
        }
    }

    /// <summary>Knob radius in window pixels.</summary>
    public float PixelRadius => radius * (GameObject.GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f);

    /// <summary>How far a drag goes for full steering, in window pixels: the radius, shortened by the player's sensitivity.</summary>
    private float SteerReach => MathF.Max(1f, PixelRadius / World.Input.Controls.PointerSensitivity);

    bool IPointerHandler.HandlesDrag => true;

    void IPointerHandler.OnPointerDown(PointerEventData e)
    {
        IsDragging = true;
        BasePosition = e.position;
        KnobPosition = e.position;
        _drag = Vector2.Zero;
    }

    void IPointerHandler.OnDrag(PointerEventData e)
    {
        if (!IsDragging) return;
        float r = SteerReach;
        var off = e.position - BasePosition;
        if (off.Length() > r) off = Vector2.Normalize(off) * r;
        // The knob shows the deflection on the stick's full radius, however short the reach.
        KnobPosition = BasePosition + off * (MathF.Max(1f, PixelRadius) / r);
        _drag = new Vector2(off.X / r, -off.Y / r);
    }

    void IPointerHandler.OnPointerUp(PointerEventData e) => IsDragging = false;

    protected internal override void Update()
    {
        if (IsDragging || _drag == Vector2.Zero) return;
        float step = returnTime <= 0 ? float.MaxValue : World.Clock.UnscaledDeltaTime / returnTime;
        float len = _drag.Length();
        _drag = len <= step ? Vector2.Zero : _drag * ((len - step) / len);
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        _drag = Vector2.Zero;
    }

    private static Vector2 ClampLength(Vector2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return Vector2.Zero;
        v = Vector2.Clamp(v, -Vector2.One, Vector2.One);
        return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
    }
}
