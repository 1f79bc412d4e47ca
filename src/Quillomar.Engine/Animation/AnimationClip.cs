using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Engine.Animation;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Plays once, leaves the end values in place and stops.</summary>
    Once,
    Loop,
    /// <summary>Forwards, backwards, forwards...</summary>
    PingPong,
    /// <summary>Plays once and then holds the end values, still counting as playing.</summary>
    ClampForever,
}

/// <summary>A callback at a time of a clip; it gets the object the clip is playing on.</summary>
public sealed record AnimationEvent(float Time, Action<GameObject> Callback);

/// <summary>
/// A named tween: tracks of keys over time, plus events. Clips are data and can be shared by many
/// players; the length is that of the longest track or event unless set.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once, float length = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        WrapMode = wrapMode;
        Length = length;
    }

    public string Name { get; }
    public WrapMode WrapMode { get; set; }
    /// <summary>Motion that only ornaments (a pulse, a breathing): with the world's reduced motion it rests at its start.</summary>
    public bool Ornament { get; set; }

    /// <summary>Seconds. Setting 0 goes back to the length of the content.</summary>
    public float Length
    {
        get
        {
            if (_length > 0) return _length;
            float l = 0;
            foreach (var t in _tracks) l = Math.Max(l, t.Duration);
            foreach (var e in _events) l = Math.Max(l, e.Time);
            return l;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"clip '{Name}': length must be 0 or more");
            _length = value;
        }
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip Add(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return this;
    }

    public AnimationClip AddEvent(float time, Action<GameObject> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, $"clip '{Name}': event time must be 0 or more");
        int i = _events.FindLastIndex(e => e.Time <= time) + 1; // kept in time order; equal times in insertion order
        _events.Insert(i, new AnimationEvent(time, callback));
        return this;
    }

    public AnimationClip AddEvent(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return AddEvent(time, _ => callback());
    }

    // Shorthands for the common tracks.
    public AnimationClip Position(string path, params Key<Vector3>[] keys) => Add(new PositionTrack(path, keys));
    public AnimationClip Scale(string path, params Key<Vector3>[] keys) => Add(new ScaleTrack(path, keys));
    public AnimationClip UniformScale(string path, params Key<float>[] keys) => Add(ScaleTrack.Uniform(path, keys));
    public AnimationClip Rotation(string path, params Key<Vector3>[] keys) => Add(new RotationTrack(path, keys));
    public AnimationClip Alpha(string path, params Key<float>[] keys) => Add(new AlphaTrack(path, keys));
    public AnimationClip Tint(string path, params Key<Color>[] keys) => Add(new ColorTrack(path, keys));
    public AnimationClip Sprites(string path, params Key<Sprite?>[] keys) => Add(new SpriteTrack(path, keys));
    public AnimationClip Active(string path, params Key<bool>[] keys) => Add(new ActiveTrack(path, keys));

    /// <summary>Switches the playing object off when the clip reaches its end.</summary>
    public AnimationClip DeactivateAtEnd() => AddEvent(Length, go => go.SetActive(false));

    public override string ToString() => $"{Name} ({Length:0.###} s, {WrapMode})";
}
