using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// Pictures drawn once per process and shared by every scene and world that asks for the same one.
/// A generated picture is a pure function of what it is drawn from, so the key is exactly that (the
/// painter's name and its arguments); the texture is frozen, so no user can change it under another.
/// The window host uploads each shared texture once and frees the copy when it is no longer drawn.
/// </summary>
public static class TextureCache
{
    private static readonly ConcurrentDictionary<object, Lazy<Texture>> Made = new();

    /// <summary>The texture for <paramref name="key"/>, drawn by <paramref name="make"/> the first time it is asked for.</summary>
    public static Texture Get(object key, Func<Texture> make) =>
        Made.GetOrAdd(key, _ => new Lazy<Texture>(() => make().Freeze(), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Paints pictures on worker threads ahead of their first draw (each at most once; a picture being
    /// read meanwhile waits for its painter), so the window's first frame finds them ready.
    /// </summary>
    public static Task PaintAhead(IEnumerable<Texture> pictures)
    {
        var distinct = pictures.Where(t => !t.HasPixels).Distinct().ToArray();
        return distinct.Length == 0 ? Task.CompletedTask
            : Task.Run(() => Parallel.ForEach(distinct, t => _ = t.Pixels));
    }

    /// <summary>How many pictures are held.</summary>
    public static int Count => Made.Count;

    /// <summary>
    /// The key of a picture drawn by <paramref name="painter"/> from <paramref name="arguments"/>: the
    /// painter's code, every value it captured and the arguments. Null when the painter holds on to an
    /// object (anything but plain values: numbers, text, colours and structs of them), whose state could
    /// change between two calls; such a picture is drawn afresh each time.
    /// </summary>
    public static object? KeyOf(Delegate painter, params object?[] arguments)
    {
        var parts = new List<object?> { painter.Method };
        parts.AddRange(arguments);
        return Captured(painter.Target, parts) ? new Key(parts.ToArray()) : null;
    }

    // Adds the values a closure holds; false when one of them is not a plain value.
    private static bool Captured(object? target, List<object?> parts)
    {
        if (target == null) return true;
        var type = target.GetType();
        if (!type.IsDefined(typeof(CompilerGeneratedAttribute), false)) return false;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = field.GetValue(target);
            if (PlainValues.GetOrAdd(field.FieldType, IsPlain)) parts.Add(value);
            else if (!field.FieldType.IsDefined(typeof(CompilerGeneratedAttribute), false) || !Captured(value, parts)) return false;
        }
        return true;
    }

    private static readonly ConcurrentDictionary<Type, bool> PlainValues = new();

    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
        || (t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => PlainValues.GetOrAdd(f.FieldType, IsPlain)));

    private sealed class Key(object?[] parts)
    {
        private readonly object?[] _parts = parts;
        private readonly int _hash = parts.Aggregate(17, (h, p) => h * 31 + (p?.GetHashCode() ?? 0));

        public override int GetHashCode() => _hash;

        public override bool Equals(object? obj) =>
            obj is Key other && other._hash == _hash && other._parts.Length == _parts.Length
            && _parts.Zip(other._parts).All(p => Equals(p.First, p.Second));
    }
}
