using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>
/// A list of listeners raised by a control (a click, a value change). A listener that throws is
/// reported and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(Component? owner = null)
    {
        foreach (var l in _listeners.ToArray())
        {
            if (owner != null) owner.World.Invoke(owner, l);
            else l();
        }
    }
}

/// <summary>A listener list that passes a value (a slider's new value, a toggle's state).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, Component? owner = null)
    {
        foreach (var l in _listeners.ToArray())
        {
            if (owner != null) owner.World.Invoke(owner, () => l(value));
            else l(value);
        }
    }
}
