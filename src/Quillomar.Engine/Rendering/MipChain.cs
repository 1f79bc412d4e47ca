namespace Quillomar.Engine.Rendering;

/// <summary>
/// The smaller copies of a picture that trilinear filtering reads when it is drawn smaller than it is
/// (a wall far down the maze, an icon at half size), each the average of four pixels of the one above.
/// The average is weighted by coverage: a clear pixel lends no colour, so an icon's edge does not darken
/// as it shrinks (averaging plain colours, as the driver's own mipmaps do, mixes in the black of the clear
/// pixels around it and leaves a dark rim).
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a picture of this size has, itself included, down to one pixel.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        return levels;
    }

    /// <summary>The bytes of every level together.</summary>
    public static int Bytes(int width, int height)
    {
        int total = 0, levels = Levels(width, height);
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * 4;
        return total;
    }

    /// <summary>RGBA pixels of every level one after another, the picture itself first, as the GPU takes them.</summary>
    public static byte[] Build(byte[] pixels, int width, int height)
    {
        var chain = new byte[Bytes(width, height)];
        Build(pixels, width, height, chain);
        return chain;
    }

    /// <summary>As <see cref="Build(byte[], int, int)"/>, into <paramref name="chain"/> of <see cref="Bytes"/> bytes.</summary>
    public static void Build(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("the pixels do not fill the size", nameof(pixels));
        if (chain.Length != Bytes(width, height)) throw new ArgumentException("the chain is not the size of every level", nameof(chain));
        pixels.CopyTo(chain);
        int from = 0, to = pixels.Length;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            Halve(chain, from, w, h, to, nw, nh);
            from = to;
            to += nw * nh * 4;
            w = nw; h = nh;
        }
    }

    private static void Halve(Span<byte> px, int from, int w, int h, int to, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int a = from + (y0 * w + x0) * 4, b = from + (y0 * w + x1) * 4, c = from + (y1 * w + x0) * 4, d = from + (y1 * w + x1) * 4;
                int aa = px[a + 3], ab = px[b + 3], ac = px[c + 3], ad = px[d + 3];
                int sum = aa + ab + ac + ad;
                int o = to + (y * nw + x) * 4;
                for (int k = 0; k < 3; k++)
                {
                    px[o + k] = sum == 0
                        ? (byte)((px[a + k] + px[b + k] + px[c + k] + px[d + k] + 2) / 4)
                        : (byte)((px[a + k] * aa + px[b + k] * ab + px[c + k] * ac + px[d + k] * ad + sum / 2) / sum);
                }
                px[o + 3] = (byte)((sum + 2) / 4);
            }
        }
    }
}
