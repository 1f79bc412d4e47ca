using System.Numerics;

namespace Quillomar.Engine.Input;

/// <summary>
/// Presses and releases the window reported between two frames, in the order they came. Reading the
/// devices once a frame sees only what is held at that moment, so a key tapped or a button clicked
/// quicker than a frame would be lost; the host collects these as they arrive and plays them into the
/// frame's input before it reads what is held.
/// </summary>
public sealed class DeviceEvents
{
    private enum Kind : byte { Key, Pointer, Pad }

    private readonly List<(Kind kind, int code, bool down, Vector2 at)> _events = new();
    private readonly object _gate = new();

    public int Count { get { lock (_gate) return _events.Count; } }

    public void Key(Key key, bool down) => Add(Kind.Key, (int)key, down, default);
    public void Pointer(Vector2 at, bool down) => Add(Kind.Pointer, 0, down, at);
    public void Pad(PadButton button, bool down) => Add(Kind.Pad, (int)button, down, default);

    private void Add(Kind kind, int code, bool down, Vector2 at)
    {
        lock (_gate) _events.Add((kind, code, down, at));
    }

    /// <summary>
    /// Plays the events into <paramref name="input"/> in order and forgets them. A press of something
    /// already held (released and pressed again within the frame) is a release and a new press.
    /// </summary>
    public void ApplyTo(InputState input)
    {
        lock (_gate)
        {
            foreach (var (kind, code, down, at) in _events)
            {
                switch (kind)
                {
                    case Kind.Key:
                        var key = (Key)code;
                        if (down && input.IsDown(key)) input.SetKey(key, false);
                        input.SetKey(key, down);
                        break;
                    case Kind.Pointer:
                        if (down && input.PointerDown) input.SetPointer(at, false);
                        input.SetPointer(at, down);
                        break;
                    case Kind.Pad:
                        var button = (PadButton)code;
                        if (down && input.IsDown(button)) input.SetPadButton(button, false);
                        input.SetPadButton(button, down);
                        break;
                }
            }
            _events.Clear();
        }
    }

    public void Clear()
    {
        lock (_gate) _events.Clear();
    }
}
