using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Engine.Animation;

/// <summary>A value at a time; <see cref="Curve"/> shapes the way from this key to the next.</summary>
public readonly record struct Key<T>(float Time, T Value, Curve Curve = Curve.Linear);

public static class Key
{
    public static Key<T> At<T>(float time, T value, Curve curve = Curve.Linear) => new(time, value, curve);
}

/// <summary>What a track's values are measured from.</summary>
public enum TrackBase
{
    /// <summary>The values are the property's values.</summary>
    Absolute,
    /// <summary>
    /// The values are relative to the property's value when this player first played the clip (its rest
    /// pose): added for position, rotation and float properties, multiplied for scale, alpha and colour.
    /// A slide out followed by a slide in then comes back to where the object rests.
    /// </summary>
    FromRest,
    /// <summary>As <see cref="FromRest"/>, but measured again at every play.</summary>
    FromPlayStart,
}

/// <summary>One animated property of the clip's object or of a child of it (by a relative path, "Panel/Icon").</summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(string path) { Path = path ?? ""; }

    /// <summary>Child path from the animated object; empty for the object itself.</summary>
    public string Path { get; }

    /// <summary>A missing target is skipped silently instead of being reported.</summary>
    public bool Optional { get; init; }

    /// <summary>Time of the last key.</summary>
    public abstract float Duration { get; }

    public string Describe() => $"{GetType().Name} on '{(Path.Length == 0 ? "." : Path)}'";

    /// <summary>Finds the track's target under <paramref name="root"/>; null with a reason when it is not there.</summary>
    internal abstract TrackBinding? Bind(Transform root, out string? problem);

    protected static GameObject? Resolve(Transform root, string path) =>
        path.Length == 0 ? root.GameObject : root.Find(path)?.GameObject;
}

internal abstract class TrackBinding
{
    public abstract void Apply(float t);
    /// <summary>Measures the base value again (for tracks based on the play start).</summary>
    public virtual void Rebase() { }
}

/// <summary>A track of keys of one value type.</summary>
public abstract class KeyedTrack<T> : AnimationTrack
{
    private readonly Key<T>[] _keys;

    protected KeyedTrack(string path, Key<T>[] keys) : base(path)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException($"{GetType().Name} on '{path}' needs at least one key", nameof(keys));
        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time) || keys[i].Time < 0)
                throw new ArgumentException($"{GetType().Name} on '{path}': key {i} has a bad time {keys[i].Time}", nameof(keys));
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException($"{GetType().Name} on '{path}': key times must not go backwards (key {i} at {keys[i].Time} after {keys[i - 1].Time})", nameof(keys));
        }
        _keys = keys;
    }

    public IReadOnlyList<Key<T>> Keys => _keys;
    public TrackBase Base { get; init; } = TrackBase.Absolute;
    public override float Duration => _keys[^1].Time;

    /// <summary>Values that cannot blend (pictures, flags) step from key to key.</summary>
    protected virtual bool Discrete => false;

    protected abstract T Blend(T a, T b, float u);

    /// <summary>The track's value at <paramref name="t"/> seconds; before the first key it is the first key, after the last the last.</summary>
    public T Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 0;
        while (i < k.Length - 2 && t >= k[i + 1].Time) i++;
        var a = k[i];
        var b = k[i + 1];
        float span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        if (Discrete || a.Curve == Curve.Constant) return a.Value;
        float u = (t - a.Time) / span;
        return Blend(a.Value, b.Value, Ease.Apply(a.Curve, u));
    }

    protected static float Mix(float a, float b, float u) => a * (1 - u) + b * u; // exact at u = 0 and u = 1

    protected static Vector3 Mix(Vector3 a, Vector3 b, float u) => new(Mix(a.X, b.X, u), Mix(a.Y, b.Y, u), Mix(a.Z, b.Z, u));

    /// <summary>A binding over get/set delegates with the base value handling shared by all tracks.</summary>
    internal sealed class Binding(KeyedTrack<T> track, Func<T> get, Action<T> set, Func<T, T, T> combine) : TrackBinding
    {
        private T _base = get();

        public override void Apply(float t)
        {
            var v = track.Evaluate(t);
            set(track.Base == TrackBase.Absolute ? v : combine(_base, v));
        }

        public override void Rebase()
        {
            if (track.Base == TrackBase.FromPlayStart) _base = get();
        }
    }

    internal TrackBinding? BindComponent<TTarget>(Transform root, out string? problem, Func<TTarget, T> get, Action<TTarget, T> set, Func<T, T, T> combine)
        where TTarget : class
    {
        var go = Resolve(root, Path);
        if (go == null) { problem = $"no child '{Path}'"; return null; }
        var target = go.GetComponent<TTarget>();
        if (target == null) { problem = $"'{go.Name}' has no {typeof(TTarget).Name}"; return null; }
        problem = null;
        return new Binding(this, () => get(target), v => set(target, v), combine);
    }
}

/// <summary>A keyed vector property of a transform; the subclasses say which one and how offsets combine.</summary>
public abstract class TransformTrack(string path, params Key<Vector3>[] keys) : KeyedTrack<Vector3>(path, keys)
{
    protected override Vector3 Blend(Vector3 a, Vector3 b, float u) => Mix(a, b, u);

    protected abstract Vector3 Get(Transform t);
    protected abstract void Set(Transform t, Vector3 v);
    protected abstract Vector3 Combine(Vector3 rest, Vector3 value);

    internal override TrackBinding? Bind(Transform root, out string? problem)
    {
        var go = Resolve(root, Path);
        problem = go == null ? $"no child '{Path}'" : null;
        if (go == null) return null;
        var t = go.Transform;
        return new Binding(this, () => Get(t), v => Set(t, v), Combine);
    }
}

public sealed class PositionTrack(string path, params Key<Vector3>[] keys) : TransformTrack(path, keys)
{
    protected override Vector3 Get(Transform t) => t.LocalPosition;
    protected override void Set(Transform t, Vector3 v) => t.LocalPosition = v;
    protected override Vector3 Combine(Vector3 rest, Vector3 value) => rest + value;
}

public sealed class ScaleTrack(string path, params Key<Vector3>[] keys) : TransformTrack(path, keys)
{
    /// <summary>The same factor on all three axes.</summary>
    public static ScaleTrack Uniform(string path, params Key<float>[] keys) =>
        new(path, Array.ConvertAll(keys, k => new Key<Vector3>(k.Time, new Vector3(k.Value), k.Curve)));

    public static ScaleTrack Uniform(string path, TrackBase trackBase, params Key<float>[] keys) =>
        new(path, Array.ConvertAll(keys, k => new Key<Vector3>(k.Time, new Vector3(k.Value), k.Curve))) { Base = trackBase };

    protected override Vector3 Get(Transform t) => t.LocalScale;
    protected override void Set(Transform t, Vector3 v) => t.LocalScale = v;
    protected override Vector3 Combine(Vector3 rest, Vector3 value) => rest * value;
}

/// <summary>Local rotation as Euler angles in degrees (blended per angle, so 0 → 360 is a full turn).</summary>
public sealed class RotationTrack(string path, params Key<Vector3>[] keys) : TransformTrack(path, keys)
{
    protected override Vector3 Get(Transform t) => t.LocalEulerAngles;
    protected override void Set(Transform t, Vector3 v) => t.LocalEulerAngles = v;
    protected override Vector3 Combine(Vector3 rest, Vector3 value) => rest + value;
}

public sealed class AlphaTrack(string path, params Key<float>[] keys) : KeyedTrack<float>(path, keys)
{
    protected override float Blend(float a, float b, float u) => Mix(a, b, u);

    internal override TrackBinding? Bind(Transform root, out string? problem) =>
        BindComponent<IAlphaTarget>(root, out problem, x => x.Alpha, (x, v) => x.Alpha = v, (b, v) => b * v);
}

public sealed class ColorTrack(string path, params Key<Color>[] keys) : KeyedTrack<Color>(path, keys)
{
    protected override Color Blend(Color a, Color b, float u) =>
        new(Mix(a.R, b.R, u), Mix(a.G, b.G, u), Mix(a.B, b.B, u), Mix(a.A, b.A, u));

    internal override TrackBinding? Bind(Transform root, out string? problem) =>
        BindComponent<IColorTarget>(root, out problem, x => x.Color, (x, v) => x.Color = v,
            (b, v) => new Color(b.R * v.R, b.G * v.G, b.B * v.B, b.A * v.A));
}

/// <summary>Swaps pictures; each key's sprite shows until the next key.</summary>
public sealed class SpriteTrack(string path, params Key<Sprite?>[] keys) : KeyedTrack<Sprite?>(path, keys)
{
    protected override bool Discrete => true;
    protected override Sprite? Blend(Sprite? a, Sprite? b, float u) => u < 1 ? a : b;

    internal override TrackBinding? Bind(Transform root, out string? problem) =>
        BindComponent<ISpriteTarget>(root, out problem, x => x.Sprite, (x, v) => x.Sprite = v, (_, v) => v);
}

/// <summary>Switches an object on or off at key times.</summary>
public sealed class ActiveTrack(string path, params Key<bool>[] keys) : KeyedTrack<bool>(path, keys)
{
    protected override bool Discrete => true;
    protected override bool Blend(bool a, bool b, float u) => u < 1 ? a : b;

    internal override TrackBinding? Bind(Transform root, out string? problem)
    {
        var go = Resolve(root, Path);
        problem = go == null ? $"no child '{Path}'" : null;
        if (go == null) return null;
        return new Binding(this, () => go.ActiveSelf, go.SetActive, (_, v) => v);
    }
}

/// <summary>Any float property, through a getter and a setter on the target object.</summary>
public sealed class FloatTrack(string path, Func<GameObject, float> get, Action<GameObject, float> set, params Key<float>[] keys)
    : KeyedTrack<float>(path, keys)
{
    /// <summary>A float on a component of the target object.</summary>
    public static FloatTrack Of<TComponent>(string path, Func<TComponent, float> get, Action<TComponent, float> set, params Key<float>[] keys)
        where TComponent : class
    {
        return new FloatTrack(path,
            go => go.GetComponent<TComponent>() is { } c ? get(c) : 0f,
            (go, v) => { if (go.GetComponent<TComponent>() is { } c) set(c, v); },
            keys);
    }

    protected override float Blend(float a, float b, float u) => Mix(a, b, u);

    internal override TrackBinding? Bind(Transform root, out string? problem)
    {
        var go = Resolve(root, Path);
        problem = go == null ? $"no child '{Path}'" : null;
        if (go == null) return null;
        return new Binding(this, () => get(go), v => set(go, v), (b, v) => b + v);
    }
}
