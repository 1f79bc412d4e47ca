using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Scenes;

/// <summary>Paints the nine stage landscapes and their backdrops, one small painter per stage.</summary>
internal static class Landscape
{
    private static Color C(string h) => Color.FromHex(h);

    // Sky top, sky bottom, far ground, near ground, accent.
    private static readonly (Color top, Color bottom, Color far, Color near, Color accent)[] Palette =
    {
        (C("#6FB7F0"), C("#D9F1FF"), C("#7FC46A"), C("#3F8A35"), C("#FFF4C8")), // meadow
        (C("#F0A65A"), C("#FCE3B0"), C("#DDB872"), C("#C8673D"), C("#FFF1C0")), // desert
        (C("#8FD3F5"), C("#EAF8FF"), C("#BFE6F5"), C("#FFFFFF"), C("#5AC8E8")), // ice
        (C("#3E6B52"), C("#A7C9A0"), C("#2E5A3A"), C("#1C3A24"), C("#8A5A35")), // forest
        (C("#2A0E0A"), C("#B2401C"), C("#3A2A28"), C("#1E1614"), C("#FF8A1C")), // volcano
        (C("#2F7FC4"), C("#9CDDF2"), C("#1E9AA8"), C("#12607E"), C("#F3E2A6")), // ocean
        (C("#FFB3D6"), C("#FFF0F7"), C("#9DE8C8"), C("#FF7FB5"), C("#FFFFFF")), // candy
        (C("#070A1C"), C("#2A2466"), C("#3A2F7A"), C("#1B1646"), C("#F4F0C8")), // night
        (C("#E9A94A"), C("#FCE7B4"), C("#C9913F"), C("#8C5A22"), C("#F5C542")), // temple
    };

    /// <summary>
    /// The clamp covers only the palette lookup. Sky and Ground switch on the number as given, so
    /// Paint should be called with 0 to 8.
    /// </summary>
    public static (Color top, Color bottom, Color far, Color near, Color accent) Colors(int stage) => Palette[Math.Clamp(stage, 0, Palette.Length - 1)];

    /// <summary>The landscape's width to its height, as the world map shows it whole.</summary>
    public const float Aspect = 1.6f;

    // How far down each landscape its subject sits (0 top, 1 bottom): a wide frame that shows only a band of
    // it keeps the band round this (the meadow's flowers, the pyramid, the peaks, the volcano's cone ...).
    private static readonly float[] Focus = { 0.74f, 0.6f, 0.5f, 0.66f, 0.56f, 0.58f, 0.6f, 0.66f, 0.54f };

    /// <summary>The band from <paramref name="v0"/> to <paramref name="v0"/> + <paramref name="height"/> (of 1) to show of the stage's landscape.</summary>
    public static float BandTop(int stage, float height) =>
        Math.Clamp(Focus[Math.Clamp(stage, 0, Focus.Length - 1)] - height / 2, 0, 1 - height);

    public static Texture Paint(int stage, int w, int h) => Paint(stage, w, h, 0, 0, 1, 1, "stage-picture-" + stage);

    /// <summary>
    /// The part (<paramref name="u0"/>, <paramref name="v0"/>) to (<paramref name="u1"/>, <paramref name="v1"/>) of the
    /// landscape (0 to 1 across and down) painted over <paramref name="w"/> × <paramref name="h"/> pixels, so a
    /// large frame shows it at its own resolution: edges stay a pixel soft and the small things in it (flowers,
    /// stars, embers) are drawn round at any size.
    /// </summary>
    public static Texture Paint(int stage, int w, int h, float u0, float v0, float u1, float v1, string name)
    {
        var t = new Texture(w, h, name) { Mipmaps = false };
        var p = Colors(stage);
        // About a pixel, in the landscape's units down its height.
        float px = 1.2f * (v1 - v0) / MathF.Max(1, h - 1);
        return t.FillLazily((x, y) =>
        {
            float u = u0 + x / (float)Math.Max(1, w - 1) * (u1 - u0), v = v0 + y / (float)Math.Max(1, h - 1) * (v1 - v0); // v = 0 at the top
            var c = Color.Lerp(p.top, p.bottom, v);
            c = Sky(stage, u, v, c, p, px);
            return Ground(stage, u, v, c, p, px);
        });
    }

    /// <summary>A tall soft backdrop in the stage's colours for the card and the map.</summary>
    public static Texture Backdrop(int stage, int w, int h)
    {
        var t = new Texture(w, h, "stage-backdrop-" + stage) { Mipmaps = false };
        var p = Colors(stage);
        return t.FillLazily((x, y) =>
        {
            float v = y / (float)(h - 1);
            float u = x / (float)(w - 1);
            // Runs from the sky colour, mixed 35 % towards the near ground, down to the near
            // ground darkened by 55 %.
            var c = Color.Lerp(Color.Lerp(p.top, p.near, 0.35f), Color.Lerp(p.near, Color.Black, 0.55f), v);
            // A soft diagonal sheen in the stage's accent.
            float sheen = MathF.Max(0, MathF.Sin((u * 0.6f + v * 2.2f) * MathF.PI * 2)) * 0.08f;
            // At most 8 % of the accent is added, and the negative half of the sine is cut to
            // zero, so plain gaps lie between the bands.
            return Color.Lerp(c, p.accent, sheen);
        });
    }

    /// <summary>
    /// Sum of two sines, used as an offset to a horizon line. It stays within a1 + a2 either way:
    /// the far hills of stage 0 lie at 0.55 plus or minus 0.07.
    /// </summary>
    private static float Wave(float u, float f1, float a1, float f2, float a2, float phase) =>
        MathF.Sin(u * f1 + phase) * a1 + MathF.Sin(u * f2 + phase * 1.7f) * a2;

    /// <summary>
    /// Clamps t so that callers can pass ramps with no upper bound, such as a depth below the
    /// horizon times 3.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0, 1));

    // Soft inside-edge for a shape: 1 inside, fading over a pixel or so.
    private static float Edge(float d, float px) => Math.Clamp(0.5f - d / px, 0, 1);

    /// <summary>
    /// Round dots scattered on a jittered grid of cells <paramref name="cell"/> tall (and as wide, on the
    /// picture): the share of the pixel at (u, v) the nearest dot of <paramref name="radius"/> covers (0 off
    /// every dot), which dot it is, and how far from its centre the pixel lies, in radii.
    /// </summary>
    private static (float cover, uint id, float at) Dots(float u, float v, float cell, float chance, float radius, float px, int seed)
    {
        float x = u * Aspect / cell, y = v / cell;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        (float cover, uint id, float at) best = (0, 0, 1);
        for (int j = cy - 1; j <= cy + 1; j++)
            for (int i = cx - 1; i <= cx + 1; i++)
            {
                uint hash = Hash.Of(i, j, seed);
                if ((hash & 0xFFFF) / 65535f >= chance) continue;
                float dx = x - (i + 0.2f + 0.6f * ((hash >> 16) & 0xFF) / 255f), dy = y - (j + 0.2f + 0.6f * (hash >> 24) / 255f);
                float d = MathF.Sqrt(dx * dx + dy * dy) * cell;
                float cover = Math.Clamp((radius - d) / px + 0.5f, 0, 1);
                if (cover > best.cover) best = (cover, hash, d / radius);
            }
        return best;
    }

    private static Color Sky(int stage, float u, float v, Color c, (Color top, Color bottom, Color far, Color near, Color accent) p, float px)
    {
        switch (stage)
        {
            case 0: case 1: case 8: // a sun
            {
                float d = MathF.Sqrt((u - 0.78f) * (u - 0.78f) + (v - 0.22f) * (v - 0.22f) * 0.4f) - 0.09f;
                c = Mix(c, p.accent, 0.25f * Math.Clamp(1 - (d + 0.09f) / 0.35f, 0, 1));
                return Mix(c, p.accent, Edge(d, px));
            }
            case 2: // pale low sun and light bands
                return Mix(c, Color.White, 0.25f * MathF.Max(0, MathF.Sin(v * 18 + u * 4)));
            case 3: // light through the canopy
                return Mix(c, C("#E9F5C8"), 0.35f * MathF.Max(0, 1 - MathF.Abs(u - 0.3f - v * 0.3f) * 6));
            case 4: // ash and embers
            {
                var (cover, _, at) = Dots(u, v, 0.035f, 0.2f, 0.0032f, px, 404);
                return Mix(c, Mix(p.accent, C("#FFE27A"), 1 - at), 0.9f * cover);
            }
            case 5: // gulls of cloud
            {
                float cloud = MathF.Max(0, 1 - MathF.Abs(v - 0.2f - MathF.Sin(u * 9) * 0.02f) * 14) * (MathF.Sin(u * 5 + 1) > 0.2f ? 1 : 0);
                return Mix(c, Color.White, 0.6f * cloud);
            }
            case 6: // candy clouds
            {
                float d = MathF.Min(Blob(u, v, 0.25f, 0.22f, 0.09f), Blob(u, v, 0.36f, 0.2f, 0.11f));
                d = MathF.Min(d, Blob(u, v, 0.72f, 0.28f, 0.08f));
                return Mix(c, Color.White, Edge(d, px));
            }
            default: // 7: stars and moon
            {
                float moon = MathF.Sqrt((u - 0.2f) * (u - 0.2f) + (v - 0.22f) * (v - 0.22f) * 0.4f) - 0.07f;
                float bite = MathF.Sqrt((u - 0.23f) * (u - 0.23f) + (v - 0.2f) * (v - 0.2f) * 0.4f) - 0.065f;
                if (moon < 0 && bite > 0) return Mix(c, p.accent, Edge(moon, px));
                if (v >= 0.7f) return c;
                var (cover, id, at) = Dots(u, v, 0.03f, 0.35f, 0.003f, px, 707);
                // Some stars shine brighter than others.
                return Mix(c, Color.White, cover * ((id >> 8 & 3) == 0 ? 0.95f : 0.6f * (1 - 0.5f * at)));
            }
        }
    }

    private static float Blob(float u, float v, float cx, float cy, float r) =>
        MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy) * 0.4f) - r;

    private static Color Ground(int stage, float u, float v, Color c, (Color top, Color bottom, Color far, Color near, Color accent) p, float px)
    {
        switch (stage)
        {
            case 0: // rolling hills with flowers
            {
                float far = 0.55f + Wave(u, 7, 0.05f, 13, 0.02f, 0.3f);
                float near = 0.72f + Wave(u, 4, 0.07f, 11, 0.02f, 2.1f);
                if (v > far) c = Mix(c, Mix(p.far, p.near, (v - far) * 2), Edge(far - v, px));
                if (v > near)
                {
                    c = Mix(c, Mix(p.near, C("#2A6226"), (v - near) * 2.5f), Edge(near - v, px));
                    // Flowers, larger nearer: cream and pink petals round a yellow heart.
                    float near01 = Math.Clamp((v - near) / (1 - near), 0, 1);
                    var (cover, id, at) = Dots(u, v, 0.024f, 0.5f, 0.003f + 0.004f * near01, px, 11);
                    if (cover > 0)
                    {
                        var petal = (id >> 8 & 1) == 0 ? C("#FFF4C8") : C("#F27BA8");
                        c = Mix(c, at < 0.38f ? C("#FFD23F") : petal, cover);
                    }
                }
                return c;
            }
            case 1: // dunes and a pyramid
            {
                float pyr = 0.6f - 0.5f * (0.16f - MathF.Abs(u - 0.3f)) * 2.2f;
                if (MathF.Abs(u - 0.3f) < 0.16f && v > pyr) c = Mix(c, u < 0.3f ? C("#E7C27E") : C("#B98C4F"), Edge(pyr - v, px));
                float d1 = 0.66f + Wave(u, 5, 0.05f, 9, 0.015f, 1.0f);
                float d2 = 0.8f + Wave(u, 3.5f, 0.06f, 8, 0.02f, 4.0f);
                if (v > d1) c = Mix(c, Mix(p.far, C("#C99A58"), (v - d1) * 2), Edge(d1 - v, px));
                if (v > d2) c = Mix(c, Mix(p.near, C("#7E3A1E"), (v - d2) * 3), Edge(d2 - v, px));
                return c;
            }
            case 2: // snowy peaks over ice
            {
                float peak = 0.62f - MathF.Max(Tri(u, 0.25f, 0.22f) * 0.35f, Tri(u, 0.62f, 0.3f) * 0.45f);
                if (v > peak)
                {
                    var rock = Mix(C("#9CC4DC"), C("#6E9AB8"), u);
                    // Snow on the heights and a thin rim of it down the ridges.
                    bool snow = v < 0.4f + 0.03f * MathF.Sin(u * 47) || v < peak + 0.025f;
                    c = Mix(c, snow ? Color.White : rock, Edge(peak - v, px));
                }
                if (v > 0.74f) c = Mix(C("#DDF4FF"), C("#8FD3F5"), (v - 0.74f) * 3 + 0.15f * MathF.Sin(u * 40) * 0.2f);
                return c;
            }
            case 3: // pine rows
            {
                for (int row = 0; row < 2; row++)
                {
                    float baseV = row == 0 ? 0.7f : 0.9f, hgt = row == 0 ? 0.32f : 0.42f;
                    float spacing = row == 0 ? 0.09f : 0.14f;
                    float cell = MathF.Floor((u + row * 0.05f) / spacing);
                    float cx = (cell + 0.5f) * spacing - row * 0.05f;
                    float jitter = Hash.Unit((int)cell, row, 33) * 0.08f;
                    float top = baseV - hgt + jitter;
                    float half = (v - top) / hgt * spacing * 0.55f;
                    if (v > top && v < baseV && MathF.Abs(u - cx) < half)
                        c = row == 0 ? p.far : p.near;
                    if (v >= baseV && row == 1) c = Mix(p.near, C("#0E2214"), (v - baseV) * 4);
                    if (row == 0 && v >= baseV && v < 0.9f && MathF.Abs(u - cx) < 0.006f) c = p.accent;
                }
                return c;
            }
            case 4: // a volcano with lava
            {
                float cone = 0.35f + MathF.Abs(u - 0.5f) * 1.1f;
                if (MathF.Abs(u - 0.5f) < 0.06f) cone = 0.41f;
                if (v > cone) c = Mix(c, Mix(p.far, p.near, (v - cone) * 2), Edge(cone - v, px));
                float river = MathF.Abs(u - 0.5f - MathF.Sin(v * 14) * 0.03f * (v - 0.4f) * 3);
                if (v > 0.42f && river < 0.012f + (v - 0.42f) * 0.04f) c = Mix(p.accent, C("#FFE27A"), 0.4f + 0.4f * MathF.Sin(v * 60));
                float glow = MathF.Max(0, 1 - MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.36f) * (v - 0.36f)) * 5);
                return Mix(c, p.accent, glow * 0.45f);
            }
            case 5: // sea, waves and an island
            {
                float isl = 0.62f - MathF.Max(0, 0.05f - MathF.Abs(u - 0.7f) * 0.35f) * 1.5f;
                if (MathF.Abs(u - 0.7f) < 0.14f && v > isl && v < 0.64f) c = C("#F3E2A6");
                float trunk = MathF.Abs(u - 0.7f - (0.6f - v) * 0.3f);
                if (v < 0.6f && v > 0.44f && trunk < 0.006f) c = C("#8A5A35");
                if (v < 0.47f && v > 0.4f && MathF.Abs(u - 0.745f) < 0.06f - MathF.Abs(v - 0.44f) * 0.9f) c = C("#3FA34D");
                float sea = 0.62f + MathF.Sin(u * 50) * 0.005f;
                if (v > sea)
                {
                    c = Mix(p.far, p.near, (v - sea) * 2.5f);
                    if (MathF.Sin(u * 60 + v * 90) > 0.93f) c = Mix(c, Color.White, 0.7f);
                }
                return c;
            }
            case 6: // candy hills and lollipops
            {
                float hill = 0.7f + Wave(u, 6, 0.06f, 14, 0.015f, 0.8f);
                for (int i = 0; i < 3; i++)
                {
                    float cx = 0.2f + i * 0.3f, cy = 0.5f + (i % 2) * 0.06f;
                    if (MathF.Abs(u - cx) < 0.005f && v > cy && v < hill + 0.02f) c = Color.White;
                    float d = Blob(u, v, cx, cy, 0.07f);
                    if (d < 0)
                    {
                        float ang = MathF.Atan2((v - cy) * 0.63f, u - cx) + MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) * 60;
                        c = MathF.Sin(ang * 2) > 0 ? (i == 1 ? C("#8EE0C2") : C("#FF7FB5")) : Color.White;
                    }
                }
                if (v > hill) c = Mix(c, MathF.Sin((u + v) * 50) > 0 ? p.near : C("#FF9CC6"), Edge(hill - v, px));
                return c;
            }
            case 7: // violet hills under the stars
            {
                float far = 0.62f + Wave(u, 5, 0.06f, 12, 0.02f, 3.0f);
                float near = 0.78f + Wave(u, 3, 0.06f, 9, 0.02f, 0.5f);
                if (v > far) c = Mix(c, p.far, Edge(far - v, px));
                if (v > near) c = Mix(c, p.near, Edge(near - v, px));
                if (v > near + 0.05f)
                {
                    // Fireflies: a warm point in a soft glow.
                    var (glow, _, at) = Dots(u, v, 0.05f, 0.3f, 0.008f, px * 4, 71);
                    c = Mix(c, C("#FFE27A"), glow * (at < 0.35f ? 1f : 0.35f));
                }
                return c;
            }
            default: // 8: a stepped temple
            {
                float steps = 6;
                float top = 0.3f;
                float level = MathF.Floor((v - top) / (0.5f / steps));
                float half = 0.06f + level * 0.045f;
                if (v > top && v < 0.8f && MathF.Abs(u - 0.5f) < half)
                {
                    bool lit = u < 0.5f;
                    c = lit ? p.far : Mix(p.far, p.near, 0.6f);
                    if (MathF.Abs(u - 0.5f) < 0.025f && v > 0.62f) c = C("#3A220C"); // doorway
                    if ((v - top) % (0.5f / steps) < 0.006f) c = Mix(c, p.near, 0.6f);
                }
                if (v > 0.28f && v < 0.3f && MathF.Abs(u - 0.5f) < 0.05f) c = p.accent;
                if (v >= 0.8f) c = Mix(C("#D9B06A"), C("#8C5A22"), (v - 0.8f) * 4);
                return c;
            }
        }
    }

    // A mountain: 1 at its peak, falling to 0 at half its width away.
    private static float Tri(float u, float at, float half) => MathF.Max(0, 1 - MathF.Abs(u - at) / half);
}
