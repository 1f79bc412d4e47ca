using System.Runtime.CompilerServices;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>
/// Draws the interface's square pictures from their shape functions, nine samples a pixel, and keeps
/// each one for the rest of the run: the same shape at the same size is drawn once, however many
/// scenes show it.
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// The picture <paramref name="name"/> at <paramref name="size"/>, drawn by <paramref name="paint"/> when it is
    /// first shown. Its key is the place in the code that paints it, the name, the size and
    /// <paramref name="drawnFrom"/>: every value the painter reads besides the point (a colour, say; several as a
    /// tuple). Two calls that differ in any of them get pictures of their own.
    /// </summary>
    public static Texture Paint(int size, string name, Func<float, float, Color> paint, object? drawnFrom = null,
        [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        // Icons are mostly drawn smaller than painted (half size in the usual window): mipmaps keep them smooth.
        var key = TextureCache.KeyOf("icon", file, line, name, size, drawnFrom);
        return TextureCache.Get(key, () => new Texture(size, size, name).PaintLazily(t => Draw(t, paint)));
    }

    private static void Draw(Texture t, Func<float, float, Color> paint)
    {
        int size = t.Width;
        var pixels = t.Pixels;
        for (int y = 0, i = 0; y < size; y++)
            for (int x = 0; x < size; x++, i += 4)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < 3; sy++)
                    for (int sx = 0; sx < 3; sx++)
                    {
                        float u = (x + (sx + 0.5f) / 3f) / size * 2 - 1;
                        float v = 1 - (y + (sy + 0.5f) / 3f) / size * 2;
                        var c = paint(u, v);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                if (a <= 0) continue; // clear: the pixels start at zero
                var p = new Color(r / a, g / a, b / a, a / 9f);
                pixels[i] = p.R8; pixels[i + 1] = p.G8; pixels[i + 2] = p.B8; pixels[i + 3] = p.A8;
            }
        t.MarkChanged();
    }
}
