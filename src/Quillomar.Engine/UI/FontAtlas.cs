using System.Runtime.InteropServices;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Quillomar.Engine.UI;

/// <summary>
/// A typeface's glyphs in one picture for the GPU. Text is white ink, so the atlas holds only the ink's
/// cover, one byte a pixel, and the GPU is told to read it as white with that cover as alpha: half the
/// memory of a grey-and-alpha atlas, for the same pixels on screen. Glyphs are packed in rows, tallest
/// first, and the picture is only as tall as its rows, with its smaller copies (mipmaps) in the same block.
/// </summary>
internal static class FontAtlas
{
    /// <summary>Width of every atlas: the widest glyph at the base size is a small part of it.</summary>
    public const int Width = 2048;

    /// <summary>
    /// Places boxes of the given sizes in rows, tallest first, with <paramref name="padding"/> clear pixels
    /// on every side of each. Returns each box's top-left corner (inside its padding) and, in
    /// <paramref name="height"/>, the height the rows take, rounded up to a multiple of four so the first
    /// two smaller copies halve it exactly.
    /// </summary>
    public static (int X, int Y)[] Pack(ReadOnlySpan<(int W, int H)> sizes, int width, int padding, out int height)
    {
        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var heights = new int[sizes.Length];
        for (int i = 0; i < heights.Length; i++) heights[i] = sizes[i].H;
        // Tallest first; equal heights keep their order, so a packing is the same on every run.
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        var at = new (int X, int Y)[sizes.Length];
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w < 0 || h < 0) throw new ArgumentException($"box {i} has a negative size ({w} × {h})", nameof(sizes));
            int cellW = w + 2 * padding, cellH = h + 2 * padding;
            if (cellW > width) throw new ArgumentException($"box {i} ({w} px wide with its padding) does not fit an atlas {width} px wide", nameof(sizes));
            if (x > 0 && x + cellW > width)
            {
                y += row;
                x = row = 0;
            }
            at[i] = (x + padding, y + padding);
            x += cellW;
            row = Math.Max(row, cellH);
        }
        height = Math.Max(4, (y + row + 3) / 4 * 4);
        return at;
    }

    /// <summary>Number of levels from a picture down to one pixel, each halving the size (rounding down, never below one).</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        return levels;
    }

    /// <summary>Bytes of a one-byte-a-pixel picture with all its levels.</summary>
    public static long Bytes(int width, int height)
    {
        long total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h;
            if (w == 1 && h == 1) return total;
        }
    }

    /// <summary>
    /// Fills every level after the first of a one-byte-a-pixel chain: each pixel the mean of the 2 × 2
    /// above it (the last row or column standing in for a missing one), as the GPU's own mipmaps are made.
    /// </summary>
    public static void BuildLevels(Span<byte> chain, int width, int height)
    {
        int src = 0;
        for (int sw = width, sh = height; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh;
            for (int y = 0; y < dh; y++)
            {
                int r0 = src + Math.Min(2 * y, sh - 1) * sw, r1 = src + Math.Min(2 * y + 1, sh - 1) * sw;
                int o = dst + y * dw;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    chain[o + x] = (byte)((chain[r0 + x0] + chain[r0 + x1] + chain[r1 + x0] + chain[r1 + x1] + 2) / 4);
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>
    /// Builds the atlas of glyphs rasterised by raylib: their pictures are copied in and let go. Returns
    /// the atlas (one byte a pixel, with its mipmaps) and the glyphs' places in it, allocated as raylib
    /// frees them with the font.
    /// </summary>
    public static unsafe RImage Build(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        var sizes = new (int W, int H)[count];
        for (int i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var at = Pack(sizes, Width, padding, out int height);
        long bytes = Bytes(Width, height);
        var chain = (byte*)Raylib.MemAlloc((uint)bytes);
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        if (chain == null || recs == null)
        {
            Raylib.MemFree(chain);
            Raylib.MemFree(recs);
            recs = null;
            throw new OutOfMemoryException("no memory for the font atlas");
        }
        var pixels = new Span<byte>(chain, (int)bytes);
        // MemAlloc clears, so the padding and the space between rows stay clear.
        for (int i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            if (image.Data != null && image.Format != PixelFormat.UncompressedGrayscale) Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
            var (x, y) = at[i];
            if (image.Data != null)
                for (int row = 0; row < image.Height; row++)
                    new ReadOnlySpan<byte>((byte*)image.Data + row * image.Width, image.Width).CopyTo(pixels.Slice((y + row) * Width + x));
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            // Text is drawn from the atlas alone: the glyph's own picture is not kept.
            Raylib.UnloadImage(image);
            image = default;
        }
        BuildLevels(pixels, Width, height);
        return new RImage { Data = chain, Width = Width, Height = height, Mipmaps = Levels(Width, height), Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// Uploads an atlas so that it draws as white ink with its cover as alpha. Where the GL library cannot
    /// be reached to say so, the atlas goes up as grey and alpha (twice the memory, the same look).
    /// The atlas's pixels are let go either way.
    /// </summary>
    public static unsafe Texture2D Upload(RImage atlas)
    {
        var texture = Raylib.LoadTextureFromImage(atlas);
        if (texture.Id != 0 && InkSwizzle(texture.Id))
        {
            Raylib.UnloadImage(atlas);
            return texture;
        }
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        var grey = ToGreyAlpha(atlas);
        Raylib.UnloadImage(atlas);
        texture = Raylib.LoadTextureFromImage(grey);
        Raylib.UnloadImage(grey);
        return texture;
    }

    /// <summary>The same chain as grey (always white) and alpha, two bytes a pixel.</summary>
    public static unsafe RImage ToGreyAlpha(RImage atlas)
    {
        long bytes = Bytes(atlas.Width, atlas.Height);
        var two = (byte*)Raylib.MemAlloc((uint)(bytes * 2));
        if (two == null) throw new OutOfMemoryException("no memory for the font atlas");
        var from = (byte*)atlas.Data;
        for (long i = 0; i < bytes; i++)
        {
            two[2 * i] = 255;
            two[2 * i + 1] = from[i];
        }
        return new RImage { Data = two, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private const int GlTexture2D = 0x0DE1, GlSwizzleR = 0x8E42, GlSwizzleG = 0x8E43, GlSwizzleB = 0x8E44, GlSwizzleA = 0x8E45, GlOne = 1, GlRed = 0x1903;

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(int target, int name, int value);

    private static bool InkSwizzle(uint texture)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            Rlgl.EnableTexture(texture);
            GlTexParameteri(GlTexture2D, GlSwizzleR, GlOne);
            GlTexParameteri(GlTexture2D, GlSwizzleG, GlOne);
            GlTexParameteri(GlTexture2D, GlSwizzleB, GlOne);
            GlTexParameteri(GlTexture2D, GlSwizzleA, GlRed);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        finally { Rlgl.DisableTexture(); }
    }
}
