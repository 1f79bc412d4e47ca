using System.Numerics;

namespace Quillomar.Engine.Input;

/// <summary>
/// Everything the input held for one frame, edges included, so that the frame can be given again
/// exactly (a replay feeds these back one per frame).
/// </summary>
public sealed record InputFrame
{
    public Key[] Down { get; init; } = [];
    public Key[] Pressed { get; init; } = [];
    public Key[] Released { get; init; } = [];
    public PadButton[] PadDown { get; init; } = [];
    public PadButton[] PadPressed { get; init; } = [];
    public Vector2 PadStick { get; init; }
    public Vector2 Pointer { get; init; }
    public bool PointerDown { get; init; }
    public bool PointerPressed { get; init; }
    public bool PointerReleased { get; init; }
    public float Scroll { get; init; }
    public Vector2? Joystick { get; init; }

    public static readonly InputFrame Idle = new();
}

public sealed partial class InputState
{
    /// <summary>What the input holds now, as the host wrote it for this frame.</summary>
    public InputFrame Capture() => new()
    {
        Down = Sorted(_down),
        Pressed = Sorted(_pressed),
        Released = Sorted(_released),
        PadDown = Sorted(_padDown),
        PadPressed = Sorted(_padPressed),
        PadStick = PadStick,
        Pointer = PointerPosition,
        PointerDown = PointerDown,
        PointerPressed = PointerPressed,
        PointerReleased = PointerReleased,
        Scroll = ScrollWheel,
        Joystick = ScriptedJoystick,
    };

    /// <summary>Makes the input hold exactly <paramref name="frame"/>, whatever it held before.</summary>
    public void Apply(InputFrame frame)
    {
        Fill(_down, frame.Down);
        Fill(_pressed, frame.Pressed);
        Fill(_released, frame.Released);
        Fill(_padDown, frame.PadDown);
        Fill(_padPressed, frame.PadPressed);
        PadStick = frame.PadStick;
        PointerPosition = frame.Pointer;
        PointerDown = frame.PointerDown;
        PointerPressed = frame.PointerPressed;
        PointerReleased = frame.PointerReleased;
        ScrollWheel = frame.Scroll;
        ScriptedJoystick = frame.Joystick;
    }

    private static T[] Sorted<T>(HashSet<T> set) where T : struct, Enum
    {
        if (set.Count == 0) return [];
        var a = set.ToArray();
        Array.Sort(a);
        return a;
    }

    private static void Fill<T>(HashSet<T> set, T[] items)
    {
        set.Clear();
        foreach (var i in items) set.Add(i);
    }
}
