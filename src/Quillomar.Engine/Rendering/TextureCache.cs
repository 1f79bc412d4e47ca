using System.Collections.Concurrent;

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
    /// The key of a picture made of <paramref name="parts"/>: the painter's name and everything the picture is
    /// drawn from (sizes, colours, flags). Two keys are equal when their parts are equal, one by one.
    /// </summary>
    public static object KeyOf(params object?[] parts) => new Key(parts);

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
