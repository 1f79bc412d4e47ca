using Quillomar.Engine.Core;

namespace Quillomar.Engine.Animation;

/// <summary>A clip as held by one player: its name there, speed and time.</summary>
public sealed class AnimationState
{
    internal readonly ClipPlayback Playback;
    private float _speed = 1f;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        Playback = new ClipPlayback(clip) { WrapMode = clip.WrapMode };
    }

    public string name { get; }
    public AnimationClip clip => Playback.Clip;
    public float length => Playback.Length;

    /// <summary>Play-rate multiplier (1 = as authored). Negative speeds are not supported.</summary>
    public float speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"animation '{name}': speed must be 0 or more");
            _speed = value;
        }
    }

    /// <summary>Seconds into the clip (wrapped for looping clips). Setting it moves the play head without sampling.</summary>
    public float time
    {
        get => Playback.ClipTime;
        set => Playback.Played = float.IsFinite(value) ? Math.Max(0, value) : 0;
    }

    public float normalizedTime
    {
        get => length > 0 ? Playback.Played / length : 1f;
        set => time = value * length;
    }

    public WrapMode wrapMode
    {
        get => Playback.WrapMode;
        set => Playback.WrapMode = value;
    }

    /// <summary>True while the state is playing.</summary>
    public bool enabled => Playback.Playing;
}

/// <summary>
/// An animation player: clips by name, one playing at a time, advanced every frame by the frame time
/// (or the unscaled frame time, so interface animations still run while the game's time scale is 0).
/// An inactive object or a disabled player does not advance.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();
    private AnimationClip? _clip;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The default clip (played by <see cref="Play()"/>); setting it also adds it under its own name.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null && Find(value.Name) == null) AddClip(value, value.Name);
        }
    }

    /// <summary>Play the default clip every time the player is enabled.</summary>
    public bool playAutomatically { get; set; }

    /// <summary>Advance with the unscaled frame time.</summary>
    public bool useUnscaledTime { get; set; }

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Playback.Playing) return true;
            return false;
        }
    }

    public IReadOnlyList<AnimationState> States => _states;

    public AnimationState? this[string name] => Find(name);

    /// <summary>Adds <paramref name="newClip"/> under <paramref name="name"/> (its own name by default); a clip of the same name is replaced.</summary>
    public void AddClip(AnimationClip newClip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        name ??= newClip.Name;
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int i = _states.FindIndex(s => s.name == name);
        var state = new AnimationState(name, newClip);
        if (i >= 0) _states[i] = state;
        else _states.Add(state);
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.name == name);

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    public int GetClipCount() => _states.Count;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        if (_clip != null)
        {
            var state = _states.Find(s => ReferenceEquals(s.clip, _clip)) ?? Find(_clip.Name);
            if (state != null) return Play(state.name);
        }
        if (_states.Count > 0) return Play(_states[0].name);
        Warn("", $"animation on '{Name}': nothing to play");
        return false;
    }

    /// <summary>Plays the clip called <paramref name="name"/> from its start, stopping any other; false when there is none.</summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state == null)
        {
            Warn(name, $"animation on '{Name}': no clip named '{name}'");
            return false;
        }
        foreach (var s in _states)
            if (!ReferenceEquals(s, state)) s.Playback.Playing = false;
        state.Playback.Start(Transform, Name);
        return true;
    }

    public bool IsPlaying(string name) => Find(name)?.Playback.Playing ?? false;

    /// <summary>Stops every clip where it is (values stay as last sampled).</summary>
    public void Stop()
    {
        foreach (var s in _states) s.Playback.Playing = false;
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s != null) s.Playback.Playing = false;
    }

    /// <summary>Applies the playing clips at their current times without moving them on.</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s.Playback.Playing) s.Playback.Sample();
    }

    /// <summary>Moves the playing clips on by <paramref name="dt"/> seconds (what the frame does; handy for tools).</summary>
    public void Advance(float dt)
    {
        // The states as they stand now: an event's callback may add or replace clips. A player that
        // holds one state (nearly all) needs no copy, as a replaced state is never advanced twice.
        if (_states.Count == 1)
        {
            AdvanceState(_states[0], dt);
            return;
        }
        int n = _states.Count;
        bool pooled = !_walking;
        var walk = pooled && _walk.Length >= n ? _walk : new AnimationState[n];
        if (pooled) { _walk = walk; _walking = true; }
        _states.CopyTo(walk);
        try
        {
            for (int i = 0; i < n; i++) AdvanceState(walk[i], dt);
        }
        finally
        {
            if (pooled)
            {
                Array.Clear(walk, 0, n);
                _walking = false;
            }
        }
    }

    // The states being advanced, copied here (a callback advancing the player again gets its own copy).
    private AnimationState[] _walk = [];
    private bool _walking;

    private void AdvanceState(AnimationState s, float dt)
    {
        if (!s.Playback.Playing) return;
        if (s.clip.Ornament && World.ReducedMotion)
        {
            // Held at rest: nothing moves, and the pose is the clip's first.
            if (s.Playback.Played != 0) { s.Playback.Played = 0; s.Playback.Sample(); }
            return;
        }
        var due = s.Playback.Advance(dt * s.speed);
        if (due.Count == 0) return;
        foreach (var e in due.ToArray())
        {
            try { e.Callback(GameObject); }
            catch (Exception ex) { World.ReportError(this, ex); }
        }
    }

    protected internal override void OnEnable()
    {
        if (playAutomatically && (_clip != null || _states.Count > 0)) Play();
    }

    protected internal override void Update()
    {
        Advance(useUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime);
    }

    private AnimationState? Find(string name)
    {
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    private void Warn(string key, string message)
    {
        if (_warned.Add(key)) Log.Warn(message);
    }
}
