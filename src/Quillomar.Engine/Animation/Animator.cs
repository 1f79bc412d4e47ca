using Quillomar.Engine.Core;

namespace Quillomar.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A state of an animator: an optional clip and a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    /// <summary>A float parameter that multiplies <see cref="Speed"/> (a roll that follows the ball's speed).</summary>
    public string? SpeedParameter { get; set; }
}

public enum ConditionKind { Trigger, BoolEquals, FloatGreater, FloatLess, IntEquals, IntGreater, IntLess }

public readonly record struct AnimatorCondition(ConditionKind Kind, string Parameter, float Threshold = 0, bool Flag = false);

/// <summary>
/// A way from one state (or from any state) to another. All conditions must hold; with an exit time the
/// state must also have played that fraction of its clip. Triggers used by the conditions are consumed
/// when the transition is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(string? from, string to) { From = from; To = to; }

    /// <summary>The source state; null for an any-state transition.</summary>
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    /// <summary>The conditions as a list, for the animator's checks every frame (no enumerator to allocate).</summary>
    internal List<AnimatorCondition> ConditionList => _conditions;
    public bool HasExitTime { get; private set; }
    /// <summary>Fraction of the source state's clip that must have played (1 = one full pass).</summary>
    public float ExitTime { get; private set; }
    /// <summary>An any-state transition may restart the state it leads to (off by default).</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition WhenTrigger(string name) => With(new(ConditionKind.Trigger, name));
    public AnimatorTransition WhenBool(string name, bool value) => With(new(ConditionKind.BoolEquals, name, Flag: value));
    public AnimatorTransition WhenFloatGreater(string name, float value) => With(new(ConditionKind.FloatGreater, name, value));
    public AnimatorTransition WhenFloatLess(string name, float value) => With(new(ConditionKind.FloatLess, name, value));
    public AnimatorTransition WhenInt(string name, int value) => With(new(ConditionKind.IntEquals, name, value));
    public AnimatorTransition WhenIntGreater(string name, int value) => With(new(ConditionKind.IntGreater, name, value));
    public AnimatorTransition WhenIntLess(string name, int value) => With(new(ConditionKind.IntLess, name, value));

    public AnimatorTransition AfterExitTime(float normalized)
    {
        if (!float.IsFinite(normalized) || normalized < 0) throw new ArgumentOutOfRangeException(nameof(normalized));
        HasExitTime = true;
        ExitTime = normalized;
        return this;
    }

    private AnimatorTransition With(AnimatorCondition c)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(c.Parameter);
        _conditions.Add(c);
        return this;
    }
}

/// <summary>
/// A small state machine over clips, driven by parameters (float, int, bool, trigger). Each frame the
/// current state's clip advances, then the first transition whose conditions hold is taken:
/// any-state transitions first, then the current state's, each in the order they were added.
/// One transition per frame at most; there is no blending, the new state starts at once.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class Parameter(AnimatorParameterType type, float value)
    {
        public AnimatorParameterType Type = type;
        public float Value = value; // bools and triggers: 0 or 1; ints: whole numbers
    }

    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private ClipPlayback? _playback;
    private float _stateTime;

    /// <summary>Play-rate of every state.</summary>
    public float speed { get; set; } = 1f;
    public bool useUnscaledTime { get; set; }
    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentStateName => _current?.Name;
    /// <summary>Seconds since the current state was entered (scaled by its speed).</summary>
    public float CurrentStateTime => _stateTime;
    /// <summary>Passes of the current state's clip (1 = once through); a state without a clip reads 1.</summary>
    public float CurrentStateNormalizedTime
    {
        get
        {
            float len = _current?.Clip?.Length ?? 0;
            return len > 0 ? _stateTime / len : 1f;
        }
    }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Raised with (from, to) on every state change.</summary>
    public event Action<string?, string>? StateChanged;

    // ---- set-up -------------------------------------------------------------------------

    public Animator AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _parameters[name] = new Parameter(type, type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? (defaultValue != 0 ? 1 : 0) : defaultValue);
        return this;
    }

    public Animator AddFloat(string name, float value = 0) => AddParameter(name, AnimatorParameterType.Float, value);
    public Animator AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);
    public Animator AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public Animator AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorState AddState(string name, AnimationClip? clip = null, float stateSpeed = 1f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (FindState(name) != null) throw new ArgumentException($"animator on '{GameObject?.Name}': state '{name}' exists already", nameof(name));
        var s = new AnimatorState(name, clip, stateSpeed);
        _states.Add(s);
        return s;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        RequireState(from);
        RequireState(to);
        var t = new AnimatorTransition(from, to);
        _transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        RequireState(to);
        var t = new AnimatorTransition(null, to);
        _transitions.Add(t);
        return t;
    }

    private void RequireState(string name)
    {
        if (FindState(name) == null) throw new ArgumentException($"animator on '{GameObject?.Name}': no state '{name}'", nameof(name));
    }

    private AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    // ---- parameters ---------------------------------------------------------------------

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    public void SetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger) is { } p) p.Value = 1; }
    public void ResetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger) is { } p) p.Value = 0; }
    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Param(name, AnimatorParameterType.Trigger)?.Value > 0;

    public void SetFloat(string name, float value) { if (Param(name, AnimatorParameterType.Float) is { } p) p.Value = float.IsFinite(value) ? value : 0; }
    public float GetFloat(string name) => Param(name, AnimatorParameterType.Float)?.Value ?? 0;
    public void SetBool(string name, bool value) { if (Param(name, AnimatorParameterType.Bool) is { } p) p.Value = value ? 1 : 0; }
    public bool GetBool(string name) => Param(name, AnimatorParameterType.Bool)?.Value > 0;
    public void SetInteger(string name, int value) { if (Param(name, AnimatorParameterType.Int) is { } p) p.Value = value; }
    public int GetInteger(string name) => (int)(Param(name, AnimatorParameterType.Int)?.Value ?? 0);

    // An unknown or mistyped parameter is reported once and otherwise ignored, as a typo in a
    // parameter name should not stop the game.
    private Parameter? Param(string name, AnimatorParameterType type)
    {
        if (_parameters.TryGetValue(name, out var p) && p.Type == type) return p;
        if (_warned.Add(name))
            Log.Warn(p == null
                ? $"animator on '{GameObject?.Name}': no parameter '{name}'"
                : $"animator on '{GameObject?.Name}': parameter '{name}' is a {p.Type}, not a {type}");
        return null;
    }

    // ---- states -------------------------------------------------------------------------

    public bool IsInState(string name) => _current?.Name == name;

    /// <summary>Enters <paramref name="stateName"/> at once, from its start.</summary>
    public void Play(string stateName)
    {
        var s = FindState(stateName);
        if (s == null)
        {
            if (_warned.Add("state:" + stateName)) Log.Warn($"animator on '{GameObject?.Name}': no state '{stateName}'");
            return;
        }
        Enter(s);
    }

    private void Enter(AnimatorState s)
    {
        var from = _current?.Name;
        _current = s;
        _stateTime = 0;
        _playback = s.Clip != null ? new ClipPlayback(s.Clip) : null;
        _playback?.Start(Transform, Name);
        StateChanged?.Invoke(from, s.Name);
    }

    private void EnsureState()
    {
        if (_current != null || _states.Count == 0) return;
        var s = (DefaultState != null ? FindState(DefaultState) : null) ?? _states[0];
        Enter(s);
    }

    protected internal override void Start() => EnsureState();

    protected internal override void Update() => Step(useUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds: advance the state, then take at most one transition.</summary>
    public void Step(float dt)
    {
        EnsureState();
        if (_current == null) return;
        float rate = speed * _current.Speed;
        if (_current.SpeedParameter != null) rate *= GetFloat(_current.SpeedParameter);
        float step = Math.Max(0, dt * rate);
        _stateTime += step;
        if (_playback != null)
            foreach (var e in _playback.Advance(step).ToArray())
            {
                try { e.Callback(GameObject); }
                catch (Exception ex) { World.ReportError(this, ex); }
            }

        foreach (var t in _transitions)
            if (t.From == null && (t.CanTransitionToSelf || t.To != _current.Name) && Holds(t)) { Take(t); return; }
        foreach (var t in _transitions)
            if (t.From == _current.Name && Holds(t)) { Take(t); return; }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && CurrentStateNormalizedTime < t.ExitTime) return false;
        if (!t.HasExitTime && t.ConditionList.Count == 0) return false; // a transition needs a reason
        foreach (var c in t.ConditionList)
        {
            if (!_parameters.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = c.Kind switch
            {
                ConditionKind.Trigger => p.Type == AnimatorParameterType.Trigger && p.Value > 0,
                ConditionKind.BoolEquals => (p.Value > 0) == c.Flag,
                ConditionKind.FloatGreater => p.Value > c.Threshold,
                ConditionKind.FloatLess => p.Value < c.Threshold,
                ConditionKind.IntEquals => (int)p.Value == (int)c.Threshold,
                ConditionKind.IntGreater => p.Value > c.Threshold,
                ConditionKind.IntLess => p.Value < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var c in t.ConditionList)
            if (c.Kind == ConditionKind.Trigger && _parameters.TryGetValue(c.Parameter, out var p)) p.Value = 0;
        Enter(FindState(t.To)!);
    }
}
