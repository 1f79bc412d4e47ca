using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>
/// Pictures of the world around the levels, drawn in code from the stage looks: a landscape per
/// stage (the card's picture and the map's items), a background per stage, and the plates of the map.
/// Each is made once and reached by resource path ("Home/Previews/" + stage).
/// </summary>
public static class HomeWorldArt
{
    public const int PictureWidth = 320, PictureHeight = 200;
    private static readonly Dictionary<string, Texture> Cache = new(StringComparer.Ordinal);

    /// <summary>The picture at a resource path, or null when there is none.</summary>
    public static Texture? Load(string path)
    {
        const string prefix = "Home/Previews/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !int.TryParse(path.AsSpan(prefix.Length), out int s)) return null;
        if (s < 0 || s >= StageLooks.StageCount) return null;
        return Preview(s);
    }

    public static Texture Preview(int stage) => Cached("preview-" + stage, () => Landscape.Paint(stage, PictureWidth, PictureHeight));

    public static Texture Background(int stage) => Cached("stage-bg-" + stage, () => Landscape.Backdrop(stage, 64, 256));

    private static Texture Cached(string key, Func<Texture> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var t)) Cache[key] = t = make();
            return t;
        }
    }
}
