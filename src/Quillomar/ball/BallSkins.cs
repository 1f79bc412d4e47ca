using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Ball;

/// <summary>
/// The ball skins, drawn in code and reached by resource path "Balls/" + id (id = set × 3 + place in
/// the set). Each set shares a palette; its three balls differ in pattern. Textures are made once.
/// </summary>
public static class BallSkins
{
    public const string PathPrefix = "Balls/";
    public const int SetCount = 10;
    public const int Count = SetCount * 3;

    // Two colours per set: the main one and the pattern.
    private static readonly (string main, string pattern)[] Palettes =
    {
        ("#F4F1EA", "#E2453C"), // classic: white and red
        ("#2F80ED", "#F2C94C"), // blue and gold
        ("#27AE60", "#F4F1EA"), // green and cream
        ("#9B51E0", "#56CCF2"), // violet and sky
        ("#F2994A", "#333333"), // orange and charcoal
        ("#EB5757", "#FFFFFF"), // red and white
        ("#1ABC9C", "#16324F"), // teal and navy
        ("#F7A1C4", "#7FD8BE"), // candy pink and mint
        ("#222831", "#FFD369"), // night and amber
        ("#D4A017", "#7A4B0C"), // gold and bronze
    };

    private static readonly Dictionary<int, Texture> Cache = new();

    /// <summary>The skin at <paramref name="path"/> ("Balls/7"), or null when there is none.</summary>
    public static Texture? Load(string path)
    {
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal)) return null;
        if (!int.TryParse(path.AsSpan(PathPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return null;
        return Get(id);
    }

    /// <summary>Skin <paramref name="id"/>, or null outside 0 to <see cref="Count"/> − 1.</summary>
    public static Texture? Get(int id)
    {
        if (id < 0 || id >= Count) return null;
        lock (Cache)
        {
            if (!Cache.TryGetValue(id, out var t)) Cache[id] = t = Make(id);
            return t;
        }
    }

    // The sphere's texture wraps u around the equator and v from pole to pole.
    private static Texture Make(int id)
    {
        var (m, p) = Palettes[id / 3];
        var main = Color.FromHex(m);
        var pattern = Color.FromHex(p);
        const int w = 128, h = 64;
        var t = new Texture(w, h, "ball-" + id);
        switch (id % 3)
        {
            case 0: // beach ball: six segments round, with a band at the equator
                t.FillLazily((x, y) =>
                {
                    if (Math.Abs(y - h / 2) < 3) return pattern.Scaled(0.85f);
                    return (x * 6 / w) % 2 == 0 ? main : pattern;
                });
                break;
            case 1: // dots
                t.FillLazily((x, y) =>
                {
                    int cx = x % 16 - 8, cy = y % 16 - 8;
                    bool shifted = (y / 16) % 2 == 1;
                    if (shifted) cx = (x + 8) % 16 - 8;
                    return cx * cx + cy * cy < 20 ? pattern : main;
                });
                break;
            default: // marble
                var noise = TextureFactory.Noise(64, main, pattern, seed: 400 + id, cells: 3, octaves: 4);
                t.FillLazily((x, y) =>
                {
                    var c = noise.GetPixel(x % 64, y);
                    float k = 0.5f + 0.5f * MathF.Sin((x / (float)w * 4 + y / (float)h * 2) * MathF.PI + c.R * 6);
                    return Color.Lerp(main, pattern, k * k);
                });
                break;
        }
        return t;
    }
}
