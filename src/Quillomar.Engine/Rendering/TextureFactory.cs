using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>Integer hashing for procedural content; independent of the game's random generator.</summary>
public static class Hash
{
    public static uint Mix(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    public static uint Of(int x, int y, int seed) =>
        Mix((uint)x * 0x8DA6B343u ^ Mix((uint)y * 0xD8163841u ^ Mix((uint)seed * 0xCB1AB31Fu)));

    /// <summary>A value in [0, 1) from three integers.</summary>
    public static float Unit(int x, int y, int seed) => (Of(x, y, seed) >> 8) * (1f / 16777216f);
}

/// <summary>
/// Textures drawn in code for the stage looks: noise, floor tiles, bricks, stripes, checks, a soft
/// disc and a star field. Every texture is a pure function of its arguments (the seed included),
/// painted when its pixels are first read, and the repeating ones join seamlessly at their edges.
/// </summary>
public static class TextureFactory
{
    /// <summary>Cloudy value noise blending <paramref name="a"/> to <paramref name="b"/>; <paramref name="cells"/> lumps per side.</summary>
    public static Texture Noise(int size, Color a, Color b, int seed, int cells = 4, int octaves = 3)
    {
        CheckSize(size);
        var t = new Texture(size, size, $"noise-{seed}");
        return t.FillLazily((x, y) => Color.Lerp(a, b, Fbm(x, y, size, cells, octaves, seed)));
    }

    /// <summary>Square floor tiles with grout lines; each tile a little lighter or darker than the next.</summary>
    public static Texture Tiles(int size, Color tile, Color grout, int seed, int tilesPerSide = 2, float variation = 0.06f, int groutWidth = 0)
    {
        CheckSize(size);
        if (tilesPerSide < 1) throw new ArgumentOutOfRangeException(nameof(tilesPerSide), "at least one tile per side");
        int cell = Math.Max(1, size / tilesPerSide);
        int gw = groutWidth > 0 ? groutWidth : Math.Max(1, cell / 24);
        var t = new Texture(size, size, $"tiles-{seed}");
        return t.FillLazily((x, y) =>
        {
            int cx = x / cell, cy = y / cell;
            int lx = x % cell, ly = y % cell;
            if (lx < gw || ly < gw) return grout;
            float tone = 1f + (Hash.Unit(cx, cy, seed) * 2 - 1) * variation;
            float grain = 1f + (Fbm(x, y, size, 8, 2, seed + 17) - 0.5f) * variation;
            // A faint bevel: the tile's top-left edges catch the light.
            float bevel = (lx < gw * 3 || ly < gw * 3) ? 1.05f : 1f;
            return tile.Scaled(tone * grain * bevel);
        });
    }

    /// <summary>Running-bond bricks: <paramref name="rows"/> courses, <paramref name="perRow"/> bricks each, half offset every other course.</summary>
    public static Texture Bricks(int size, Color brick, Color mortar, int seed, int rows = 4, int perRow = 2, float variation = 0.1f)
    {
        CheckSize(size);
        if (rows < 1 || perRow < 1) throw new ArgumentOutOfRangeException(nameof(rows), "at least one brick");
        float rowH = (float)size / rows, brickW = (float)size / perRow;
        int mw = Math.Max(1, size / 64);
        var t = new Texture(size, size, $"bricks-{seed}");
        return t.FillLazily((x, y) =>
        {
            int row = (int)(y / rowH);
            float shift = (row % 2) * brickW / 2;
            float bx = (x + shift) % size;
            int col = (int)(bx / brickW) % perRow;
            float lx = bx - col * brickW, ly = y - row * rowH;
            if (lx < mw || ly < mw) return mortar;
            float tone = 1f + (Hash.Unit(col, row, seed) * 2 - 1) * variation;
            float grain = 1f + (Fbm(x, y, size, 16, 2, seed + 5) - 0.5f) * variation;
            return brick.Scaled(tone * grain);
        });
    }

    /// <summary>Stripes of equal width, <paramref name="count"/> pairs per repeat; diagonal ones run at 45°.</summary>
    public static Texture Stripes(int size, Color a, Color b, int count = 4, bool diagonal = false)
    {
        CheckSize(size);
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), "at least one stripe");
        var t = new Texture(size, size, "stripes");
        return t.FillLazily((x, y) =>
        {
            int p = diagonal ? (x + y) % size : x;
            return (p * count * 2 / size) % 2 == 0 ? a : b;
        });
    }

    public static Texture Checker(int size, Color a, Color b, int cells = 8)
    {
        CheckSize(size);
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells), "at least one cell");
        var t = new Texture(size, size, "checker");
        return t.FillLazily((x, y) => ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
    }

    /// <summary>
    /// A round disc fading from <paramref name="inner"/> at the centre to <paramref name="outer"/> at
    /// the rim (and clear outside); <paramref name="softness"/> is the share of the radius that fades.
    /// </summary>
    public static Texture RadialDisc(int size, Color inner, Color outer, float softness = 1f)
    {
        CheckSize(size);
        softness = Math.Clamp(softness, 0.001f, 1f);
        var t = new Texture(size, size, "disc") { Mipmaps = false };
        float c = (size - 1) / 2f;
        return t.FillLazily((x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
            if (d >= 1f) return outer.WithAlpha(0);
            float k = Math.Clamp((d - (1 - softness)) / softness, 0, 1);
            k = k * k * (3 - 2 * k);
            return Color.Lerp(inner, outer, k);
        });
    }

    /// <summary>A night sky: <paramref name="count"/> specks of varied brightness on a background.</summary>
    public static Texture Stars(int size, Color background, Color star, int seed, int count = 60)
    {
        CheckSize(size);
        var t = new Texture(size, size, $"stars-{seed}");
        return t.PaintLazily(painted => DrawStars(painted, background, star, seed, count));
    }

    private static void DrawStars(Texture t, Color background, Color star, int seed, int count)
    {
        int size = t.Width;
        t.Fill((_, _) => background);
        for (int i = 0; i < count; i++)
        {
            int sx = (int)(Hash.Unit(i, 1, seed) * size), sy = (int)(Hash.Unit(i, 2, seed) * size);
            float bright = 0.4f + 0.6f * Hash.Unit(i, 3, seed);
            bool big = Hash.Unit(i, 4, seed) > 0.85f;
            var c = Color.Lerp(background, star, bright);
            Plot(t, sx, sy, c);
            if (big)
            {
                var halo = Color.Lerp(background, star, bright * 0.45f);
                Plot(t, sx + 1, sy, halo); Plot(t, sx - 1, sy, halo); Plot(t, sx, sy + 1, halo); Plot(t, sx, sy - 1, halo);
            }
        }
    }

    private static void Plot(Texture t, int x, int y, Color c)
    {
        x = ((x % t.Width) + t.Width) % t.Width;
        y = ((y % t.Height) + t.Height) % t.Height;
        t.SetPixel(x, y, c);
    }

    private static void CheckSize(int size)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), $"texture size must be 1 to 4096, got {size}");
    }

    /// <summary>Tileable fractal value noise in [0, 1] at pixel (x, y) of a size × size picture.</summary>
    /// <summary>The cloudy noise of <see cref="Noise"/> at one pixel, 0 to 1; it repeats every <paramref name="size"/> pixels.</summary>
    public static float NoiseAt(int x, int y, int size, int cells, int seed, int octaves = 3) => Fbm(x, y, size, cells, octaves, seed);

    private static float Fbm(int x, int y, int size, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int period = Math.Max(1, cells << o);
            sum += amp * ValueNoise(x * (float)period / size, y * (float)period / size, period, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float V(int i, int j) => Hash.Unit(((i % period) + period) % period, ((j % period) + period) % period, seed);
        float a = V(x0, y0), b = V(x0 + 1, y0), c = V(x0, y0 + 1), d = V(x0 + 1, y0 + 1);
        return MathX.Lerp(MathX.Lerp(a, b, fx), MathX.Lerp(c, d, fx), fy);
    }

    // A shared soft disc for blob shadows: black, opaque at the centre, clear at the rim.
    private static readonly Lazy<Texture> ShadowDisc = new(() => RadialDisc(64, new Color(0, 0, 0, 1), new Color(0, 0, 0, 0), 0.55f));
    internal static Texture ShadowTexture => ShadowDisc.Value;

    private static readonly Lazy<Texture> SoftDotTexture = new(() => RadialDisc(32, Color.White, Color.White.WithAlpha(0), 0.7f));
    /// <summary>A white dot fading out to its rim: what a particle looks like.</summary>
    public static Texture SoftDot => SoftDotTexture.Value;
}
