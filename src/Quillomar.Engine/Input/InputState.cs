using System.Numerics;

namespace Quillomar.Engine.Input;

/// <summary>Keys the game listens to, independent of any windowing library.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Enter, Space, Escape, Tab, Backspace,
    F11, F12, Delete, R, E, Q, Z, X, C, PageUp, PageDown, Home, End, LeftShift, LeftControl,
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

    public bool IsDown(Key k) => _down.Contains(k);
    public bool WasPressed(Key k) => _pressed.Contains(k);
    public bool WasReleased(Key k) => _released.Contains(k);
    public bool IsDown(PadButton b) => _padDown.Contains(b);
    public bool WasPressed(PadButton b) => _padPressed.Contains(b);

    /// <summary>Escape or the pad's B button: the platform back key.</summary>
    public bool BackPressed => WasPressed(Key.Escape) || WasPressed(PadButton.B);

    /// <summary>Enter, Space or the pad's A button: presses the focused control.</summary>
    public bool SubmitPressed => WasPressed(Key.Enter) || WasPressed(Key.Space) || WasPressed(PadButton.A);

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

    /// <summary>Arrow keys and WASD as a vector (x right, y forward).</summary>
    public Vector2 KeyboardVector
    {
        get
        {
            float x = 0, y = 0;
            if (IsDown(Key.Right) || IsDown(Key.D)) x += 1;
            if (IsDown(Key.Left) || IsDown(Key.A)) x -= 1;
            if (IsDown(Key.Up) || IsDown(Key.W)) y += 1;
            if (IsDown(Key.Down) || IsDown(Key.S)) y -= 1;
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
