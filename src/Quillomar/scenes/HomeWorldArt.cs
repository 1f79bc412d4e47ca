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

    /// <summary>
    /// The stage picture <paramref name="preview"/> as a frame of <paramref name="w"/> × <paramref name="h"/> pixels
    /// shows it: the middle across and a band round the landscape's subject, cut to the frame's shape and
    /// painted at its size (the stage card's frame is several times the map's). Null for a picture that is
    /// no stage's.
    /// </summary>
    public static Texture? Cover(Texture preview, int w, int h)
    {
        int stage = Enumerable.Range(0, StageLooks.StageCount).FirstOrDefault(s => ReferenceEquals(Preview(s), preview), -1);
        if (stage < 0 || w <= 0 || h <= 0) return null;
        float aspect = w / (float)h, full = Landscape.Aspect;
        // Wider than the landscape: all of it across, its lower part; narrower: all of it down, its middle across.
        float du = MathF.Min(1, aspect / full), dv = MathF.Min(1, full / aspect);
        string key = $"cover-{stage}";
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var t) && t.Width == w && t.Height == h) return t;
            // One a stage: a new frame size paints it afresh and the old one goes.
            float v0 = Landscape.BandTop(stage, dv);
            return Cache[key] = Landscape.Paint(stage, w, h, 0.5f - du / 2, v0, 0.5f + du / 2, v0 + dv, "stage-cover-" + stage);
        }
    }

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
