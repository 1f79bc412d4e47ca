using System.Numerics;

namespace Quillomar.Engine.Input;

/// <summary>Keys the game listens to, independent of any windowing library.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Enter, Space, Escape, Tab, Backspace,
    F11, F12, Delete, R, E, Q, Z, X, C, PageUp, PageDown, Home, End, LeftShift, LeftControl,
    // The rest of the keys a player may bind (names are kept in recordings and the controls file).
    B, F, G, H, I, J, K, L, M, N, O, P, T, U, V, Y,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
    RightShift, RightControl, LeftAlt, RightAlt, Insert,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
}

public enum PadButton { A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder }

/// <summary>
/// What the player is doing this frame. The host writes it before each frame (a window host from the
/// devices, the headless host from a script or a bot); game code reads it.
/// </summary>
public sealed partial class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly HashSet<PadButton> _padDown = new();
    private readonly HashSet<PadButton> _padPressed = new();

    /// <summary>Pointer position in screen pixels (origin top left).</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollWheel { get; private set; }
    /// <summary>How far the pointer moved this frame while a second button (right or middle) was held; zero otherwise.</summary>
    public Vector2 SecondaryDrag { get; private set; }
    /// <summary>The gamepad's left stick, x right and y forward (up), each −1 to 1.</summary>
    public Vector2 PadStick { get; private set; }
    /// <summary>
    /// A joystick vector set directly by a test or the autoplay bot; when not null it replaces what
    /// the devices say.
    /// </summary>
    public Vector2? ScriptedJoystick { get; set; }

    /// <summary>The player's bindings, dead zone and drag sensitivity, which the action queries below follow.</summary>
    public ControlSettings Controls { get; set; } = ControlSettings.Default;

    /// <summary>
    /// While set (a controls window waits for the key or button to bind), no action acts: the press
    /// that is being bound neither steers, presses, goes back nor toggles anything. Raw keys still read.
    /// </summary>
    public bool ActionsHeld { get; set; }

    public bool IsDown(InputAction a)
    {
        if (ActionsHeld) return false;
        var b = Controls[a];
        foreach (var k in b.Keys) if (_down.Contains(k)) return true;
        return b.Pad is { } p && _padDown.Contains(p);
    }

    public bool WasPressed(InputAction a)
    {
        if (ActionsHeld) return false;
        var b = Controls[a];
        foreach (var k in b.Keys) if (_pressed.Contains(k)) return true;
        return b.Pad is { } p && _padPressed.Contains(p);
    }

    /// <summary>The first key pressed this frame, if any (for binding).</summary>
    public Key? FirstPressedKey() => _pressed.Count == 0 ? null : _pressed.Min();

    /// <summary>The first pad button pressed this frame, if any (for binding).</summary>
    public PadButton? FirstPressedPadButton() => _padPressed.Count == 0 ? null : _padPressed.Min();

    public bool IsDown(Key k) => _down.Contains(k);
    public bool WasPressed(Key k) => _pressed.Contains(k);
    public bool WasReleased(Key k) => _released.Contains(k);
    public bool IsDown(PadButton b) => _padDown.Contains(b);
    public bool WasPressed(PadButton b) => _padPressed.Contains(b);

    /// <summary>The back action (Escape and the pad's B unless the player bound others): the platform back key.</summary>
    public bool BackPressed => WasPressed(InputAction.Back);

    /// <summary>The press action (Enter, Space or the pad's A unless rebound): presses the focused control.</summary>
    public bool SubmitPressed => WasPressed(InputAction.Press);

    /// <summary>Shortcut for tests and scripts: a pointer press and release at one point within a frame.</summary>
    public void TapPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerPressed = true;
        PointerReleased = true;
        PointerDown = false;
    }

    /// <summary>Starts a frame: the per-frame edges are cleared; held state stays.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _padPressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        ScrollWheel = 0;
        SecondaryDrag = Vector2.Zero;
    }

    public void SetKey(Key k, bool down)
    {
        if (down && _down.Add(k)) _pressed.Add(k);
        else if (!down && _down.Remove(k)) _released.Add(k);
    }

    /// <summary>A key pressed and released within one frame (a tap from a script).</summary>
    public void TapKey(Key k)
    {
        _pressed.Add(k);
        _released.Add(k);
    }

    public void SetPadButton(PadButton b, bool down)
    {
        if (down && _padDown.Add(b)) _padPressed.Add(b);
        else if (!down) _padDown.Remove(b);
    }

    /// <summary>A pad button pressed and released within one frame (a tap from a script).</summary>
    public void TapPadButton(PadButton b) => _padPressed.Add(b);

    public void SetPadStick(Vector2 v) => PadStick = Vector2.Clamp(v, -Vector2.One, Vector2.One);

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerDown = down;
    }

    public void AddScroll(float amount) => ScrollWheel += amount;

    public void AddSecondaryDrag(Vector2 delta) => SecondaryDrag += delta;

    /// <summary>Releases everything (used when the window loses focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in _down) _released.Add(k);
        _down.Clear();
        _padDown.Clear();
        if (PointerDown) PointerReleased = true;
        PointerDown = false;
        PadStick = Vector2.Zero;
    }

    /// <summary>The steering keys and pad buttons (arrows, WASD and the d-pad unless rebound) as a vector (x right, y forward).</summary>
    public Vector2 KeyboardVector
    {
        get
        {
            float x = 0, y = 0;
            if (IsDown(InputAction.SteerRight)) x += 1;
            if (IsDown(InputAction.SteerLeft)) x -= 1;
            if (IsDown(InputAction.SteerUp)) y += 1;
            if (IsDown(InputAction.SteerDown)) y -= 1;
            var v = new Vector2(x, y);
            return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
        }
    }
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    public static InputState State => Core.World.Current.Input;
}
