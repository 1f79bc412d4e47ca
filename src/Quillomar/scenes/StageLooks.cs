using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Level;

namespace Quillomar.Scenes;

/// <summary>
/// The nine stage looks: wall variants, floor and ambient effect per stage, and the sky behind them.
/// Textures are drawn in code from fixed seeds, and every piece of a variant shares one material.
///
/// Wall pieces are modelled with their up axis along local +z: the builder turns each one −90°
/// about x, which stands it up. With the game's sizes (cell, wall line and height all 1) every piece
/// is then a unit box standing on the floor with its texture upright. The builder's scale is read
/// in the model's frame (x across, y along the ground, z up).
/// </summary>
public static class StageLooks
{
    public const int StageCount = 9;

    public static readonly string[] Names = { "meadow", "desert", "ice", "forest", "volcano", "ocean", "candy", "night", "temple" };

    public static readonly Color[] Skies =
    {
        Color.FromHex("#8EC5E8"), Color.FromHex("#F3CF96"), Color.FromHex("#CDEBFA"),
        Color.FromHex("#4F7D5C"), Color.FromHex("#3A1A12"), Color.FromHex("#2F7FC4"),
        Color.FromHex("#FFD1E6"), Color.FromHex("#0B0E24"), Color.FromHex("#EBCB8B"),
    };

    /// <summary>A unit cube whose "up" is local +z, so that the builder's −90° turn about x stands it upright.</summary>
    public static readonly Mesh WallMesh = BuildWallMesh();

    /// <summary>
    /// The floor slab as it can be seen: the top face of a unit cube (mapped as the cube's top), the
    /// only face of the thin slab that ever shows from above.
    /// </summary>
    public static readonly Mesh FloorMesh = BuildFloorMesh();

    /// <summary>The sky of <paramref name="stage"/> (the last stage's past the end).</summary>
    public static Color Sky(int stage) => Skies[Math.Clamp(stage, 0, StageCount - 1)];

    private static StageRefsHolder[]? _looks;
    private static readonly Material?[] WallMaterials = new Material?[StageCount];
    private static readonly Material?[] FloorMaterials = new Material?[StageCount];

    private static readonly object Making = new();

    /// <summary>The nine looks, made once and shared by every level scene (and every world: two made at once wait for one).</summary>
    public static StageRefsHolder[] Create()
    {
        if (Volatile.Read(ref _looks) is { } made) return made;
        lock (Making) return _looks ??= Build();
    }

    /// <summary>A copy of the stage's first wall side (without its cap), for showing the stage elsewhere.</summary>
    public static Material WallSideLook(int stage)
    {
        Create();
        var m = WallMaterials[Math.Clamp(stage, 0, StageCount - 1)]!.Clone();
        m.Tiling = new Vector2(1f, 0.5f);
        m.Offset = new Vector2(0f, 0.5f);
        return m;
    }

    /// <summary>A copy of the stage's floor look.</summary>
    public static Material FloorLook(int stage)
    {
        Create();
        var m = FloorMaterials[Math.Clamp(stage, 0, StageCount - 1)]!.Clone();
        m.Tiling = Vector2.One;
        m.Offset = Vector2.Zero;
        return m;
    }

    // Every stage keeps the same order of tones, so the maze reads as relief on any of them: wall sides
    // darkest (they also face away from most of the light), the floor a clear step lighter, and the
    // wall tops lightest of all, each with a lit rim like a capping stone.
    private static StageRefsHolder[] Build()
    {
        static Color C(string h) => Color.FromHex(h);
        return new[]
        {
            Stage(0, new[]
                {
                    Wall(TextureFactory.Noise(128, C("#5FAF45"), C("#347E2E"), seed: 1001, cells: 6), C("#CFEFA2"), C("#B7E184")),
                    Wall(TextureFactory.Noise(128, C("#4F9E3C"), C("#2A6A26"), seed: 1002, cells: 8), C("#C4EA95"), C("#ABDC7A")),
                    Wall(TextureFactory.Bricks(128, C("#D9CDA8"), C("#A89B78"), seed: 1003, rows: 4, perRow: 2), C("#FFF9E8"), C("#F1E8CC")),
                },
                TextureFactory.Tiles(128, C("#9CBD69"), C("#84A656"), seed: 1010, tilesPerSide: 2, variation: 0.04f),
                true, Drift(C("#FFF4C8"), 5, 0.07f, 0.12f, 0.35f)),
            Stage(1, new[]
                {
                    Wall(TextureFactory.Bricks(128, C("#D2AA62"), C("#9E7A3E"), seed: 1101, rows: 4, perRow: 2), C("#FFF3D8"), C("#F6E4BC")),
                    Wall(TextureFactory.Bricks(128, C("#C0603A"), C("#834024"), seed: 1102, rows: 4, perRow: 2), C("#FBE6CF"), C("#F0D2B3")),
                },
                TextureFactory.Noise(128, C("#D6B474"), C("#C39F60"), seed: 1110, cells: 5),
                false, Drift(C("#F5E2B5"), 6, 0.05f, 0.02f, 0.6f)),
            Stage(2, new[]
                {
                    Wall(TextureFactory.Noise(128, C("#A8E0F2"), C("#62BBD8"), seed: 1201, cells: 3), C("#FFFFFF"), C("#EEF8FD")),
                    Wall(TextureFactory.Tiles(128, C("#92D4EA"), C("#55A9C8"), seed: 1202, tilesPerSide: 2), C("#F7FCFF"), C("#E3F3FA")),
                },
                TextureFactory.Tiles(128, C("#8CC0D8"), C("#76AAC4"), seed: 1210, tilesPerSide: 2, variation: 0.03f),
                true, Drift(C("#FFFFFF"), 12, 0.07f, 0.35f, 0.15f)),
            Stage(3, new[]
                {
                    Wall(TextureFactory.Stripes(128, C("#5E3C24"), C("#70492C"), 5), C("#A6D66A"), C("#8FC457")),
                    Wall(TextureFactory.Noise(128, C("#3A6E32"), C("#1F4420"), seed: 1302, cells: 7), C("#B2DE78"), C("#98CC60")),
                },
                TextureFactory.Noise(128, C("#8E7550"), C("#76603F"), seed: 1310, cells: 6),
                true, Drift(C("#E8A33C"), 5, 0.09f, 0.2f, 0.3f)),
            Stage(4, new[]
                {
                    Wall(TextureFactory.Noise(128, C("#34343A"), C("#17171A"), seed: 1401, cells: 6), C("#C2BAB2"), C("#A9A097"), glow: C("#FF7A22")),
                    Wall(TextureFactory.Bricks(128, C("#2E2C30"), C("#FF6A1A"), seed: 1402, rows: 3, perRow: 2, variation: 0.2f), C("#B8AFA6"), C("#9E948A"), glow: C("#FF7A22")),
                },
                TextureFactory.Noise(128, C("#7D5B47"), C("#654737"), seed: 1410, cells: 5),
                false, Drift(C("#FF8A2A"), 10, 0.06f, -0.25f, 0.3f)),
            Stage(5, new[]
                {
                    Wall(TextureFactory.Bricks(128, C("#2A9D8F"), C("#1C6B62"), seed: 1501, rows: 4, perRow: 2), C("#E8FBF7"), C("#CDEFE8")),
                    Wall(TextureFactory.Noise(128, C("#3478BD"), C("#1F4E85"), seed: 1502, cells: 5), C("#E4F4FF"), C("#C8E4F7")),
                },
                TextureFactory.Tiles(128, C("#6DB1AC"), C("#5B9C97"), seed: 1510, tilesPerSide: 2, variation: 0.04f),
                true, Drift(C("#E4F8FF"), 7, 0.08f, -0.2f, 0.2f)),
            // Candy stripes stand upright, so neighbouring blocks turned any way still line up.
            Stage(6, new[]
                {
                    Wall(TextureFactory.Stripes(128, C("#EE86B2"), C("#FBE3EE"), 3), C("#FFFFFF"), C("#FFF0F6"), rim: C("#FFB3D1")),
                    Wall(TextureFactory.Stripes(128, C("#5FC8A8"), C("#E3F8F0"), 3), C("#FFFFFF"), C("#F0FFF9"), rim: C("#9BE7CF")),
                    Wall(TextureFactory.Noise(128, C("#EE6FA6"), C("#D2508A"), seed: 1603, cells: 5), C("#FFF6FA"), C("#FFE4F0")),
                },
                TextureFactory.Tiles(128, C("#C7AEDF"), C("#B49ACF"), seed: 1610, tilesPerSide: 2, variation: 0.03f),
                true, Drift(C("#FFF07A"), 8, 0.06f, 0.25f, 0.4f)),
            Stage(7, new[]
                {
                    Wall(TextureFactory.Stars(64, C("#1A1F4E"), C("#FFFFFF"), seed: 1701, count: 70), C("#B2A6F0"), C("#978AE0")),
                    Wall(TextureFactory.Stars(64, C("#33265F"), C("#FFE9B0"), seed: 1702, count: 70), C("#C0A8EE"), C("#A58ADC")),
                },
                TextureFactory.Tiles(128, C("#4E5494"), C("#424880"), seed: 1710, tilesPerSide: 2, variation: 0.05f),
                true, Drift(C("#FFF6C8"), 6, 0.06f, 0f, 0.05f)),
            Stage(8, new[]
                {
                    Wall(TextureFactory.Bricks(128, C("#C99A3E"), C("#8A6424"), seed: 1801, rows: 3, perRow: 2), C("#FFF0C4"), C("#F6DEA0")),
                    Wall(TextureFactory.Bricks(128, C("#D8B050"), C("#9C7428"), seed: 1802, rows: 3, perRow: 2), C("#FFF4CF"), C("#F8E4AC")),
                    Wall(TextureFactory.Tiles(128, C("#B98A35"), C("#7C5A1E"), seed: 1803, tilesPerSide: 2), C("#FCEAB8"), C("#F0D692")),
                },
                TextureFactory.Tiles(128, C("#C6A86E"), C("#B2945C"), seed: 1810, tilesPerSide: 2, variation: 0.04f),
                false, Drift(C("#FFD86B"), 5, 0.06f, -0.05f, 0.2f)),
        };
    }

    private static (Texture side, Color topA, Color topB, Color? rim, Color? glow) Wall(Texture side, Color topA, Color topB, Color? rim = null, Color? glow = null)
        => (side, topA, topB, rim, glow);

    /// <summary>
    /// A wall variant's picture: the capping stone in the upper half (what the top face shows) and the
    /// side in the lower half, darkening towards the floor where less light reaches. The two halves
    /// are mapped by <see cref="WallMesh"/>.
    /// </summary>
    public static Texture WallTexture(Texture side, Color topA, Color topB, int seed, string name, Color? rim = null, Color? glow = null)
    {
        const int n = 128;
        var t = new Texture(n, 2 * n, name);
        var rimColor = rim ?? Color.Lerp(topA, Color.White, 0.45f);
        // Painted when first shown (a level shows one stage of the nine): the side is read then, and
        // let go again once the wall is drawn, as it can be painted afresh whenever it is needed again.
        return t.PaintLazily(painted =>
        {
            painted.Fill(Painter(side, topA, topB, seed, rimColor, glow));
            side.ReleasePixels();
        });
    }

    private static Func<int, int, Color> Painter(Texture side, Color topA, Color topB, int seed, Color rimColor, Color? glow)
    {
        const int n = 128;
        var sideTone = Mean(side);
        return (x, y) =>
        {
            if (y < n)
            {
                // The cap: a quiet speckle, a lit rim and a fine groove inside it.
                var c = Color.Lerp(topA, topB, TextureFactory.NoiseAt(x, y, n, 4, seed));
                int edge = Math.Min(Math.Min(x, n - 1 - x), Math.Min(y, n - 1 - y));
                // Its outermost pixel or so leans towards the side's tone, so the cap's outline against
                // the darker sides and floor reads smooth where the frame is drawn without anti-aliasing.
                if (edge < 2) return Color.Lerp(Color.Lerp(c, rimColor, 0.75f - edge * 0.08f), sideTone, edge == 0 ? 0.45f : 0.2f);
                if (edge < 6) return Color.Lerp(c, rimColor, 0.75f - edge * 0.08f);
                if (edge < 8) return c.Scaled(0.9f);
                if (glow is { } g)
                {
                    // Embers: a few thin glowing cracks across the cap.
                    float k = MathF.Abs(TextureFactory.NoiseAt(x, y, n, 3, seed + 9) - 0.5f);
                    if (k < 0.025f) return Color.Lerp(c, g, 0.85f);
                }
                return c;
            }
            int sy = y - n;
            var p = side.GetPixel(x * side.Width / n, sy * side.Height / n);
            float shade = 1f - 0.3f * MathF.Pow(sy / (float)(n - 1), 1.6f);
            return p.Scaled(shade);
        };
    }
    private static Color Mean(Texture t)
    {
        float r = 0, g = 0, b = 0;
        var p = t.Pixels;
        for (int i = 0; i < p.Length; i += 4) { r += p[i]; g += p[i + 1]; b += p[i + 2]; }
        float n = p.Length / 4 * 255f;
        return new Color(r / n, g / n, b / n);
    }

    private static (Color color, float rate, float size, float gravity, float speed) Drift(Color c, float rate, float size, float gravity, float speed)
        => (c, rate, size, gravity, speed);

    private static StageRefsHolder Stage(int index, (Texture side, Color topA, Color topB, Color? rim, Color? glow)[] wallLooks, Texture floorTexture, bool randomRotation,
        (Color color, float rate, float size, float gravity, float speed) drift)
    {
        string name = Names[index];
        var walls = new Template[wallLooks.Length];
        for (int v = 0; v < walls.Length; v++)
        {
            var look = wallLooks[v];
            var tex = WallTexture(look.side, look.topA, look.topB, 1900 + index * 10 + v, $"wall-{name}-{v}", look.rim, look.glow);
            var mat = new Material(Color.White, tex, $"wall-{name}-{v}");
            if (v == 0) WallMaterials[index] = mat;
            walls[v] = new Template($"Wall-{name}-{v}", go =>
            {
                go.AddComponent(new MeshRenderer(WallMesh, mat));
                go.AddComponent<BoxCollider>();
            }, mazeManager.MazeElementTag);
        }
        // Drawn after the walls and objects that stand on it, so what they hide of it is never shaded.
        var floorMat = new Material(Color.White, floorTexture, $"floor-{name}") { DrawOrder = 1 };
        FloorMaterials[index] = floorMat;
        var floor = new Template($"Floor-{name}", go => go.AddComponent(new MeshRenderer(FloorMesh, floorMat)), mazeManager.FloorTag);
        var vfx = new Template($"VFX-{name}", go => go.AddComponent(new AmbientDrift
        {
            color = drift.color, rate = drift.rate, size = drift.size, gravity = drift.gravity, speed = drift.speed,
            lifetime = 5f,
        }));
        return new StageRefsHolder { walls = walls, floor = floor, VFX = vfx, randomRotation = randomRotation };
    }

    private static Mesh BuildFloorMesh()
    {
        var cube = Mesh.Cube;
        var keep = new List<int>();
        for (int i = 0; i < cube.Indices.Length; i += 3)
            if (cube.Normals[cube.Indices[i]].Y > 0.5f) keep.AddRange(cube.Indices.AsSpan(i, 3).ToArray());
        // Only the four corners of the top are used; the indices are renumbered to them.
        var used = keep.Distinct().ToArray();
        var map = used.Select((v, i) => (v, i)).ToDictionary(p => p.v, p => p.i);
        return new Mesh(used.Select(i => cube.Vertices[i]).ToArray(), keep.Select(i => map[i]).ToArray(),
            used.Select(i => cube.Normals[i]).ToArray(), used.Select(i => cube.Uvs[i]).ToArray(), "FloorTop");
    }

    private static Mesh BuildWallMesh()
    {
        var cube = Mesh.Cube;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var v = new Vector3[cube.Vertices.Length];
        var n = new Vector3[cube.Normals.Length];
        var uv = new Vector2[cube.Uvs.Length];
        // Half a texel keeps the two halves of the picture from bleeding into each other.
        const float inset = 0.5f / 256f;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Transform(cube.Vertices[i], turn);
            n[i] = Vector3.Transform(cube.Normals[i], turn);
            // The cube's own top (before the turn) is the one that ends up on top once the builder stands the piece up.
            bool top = cube.Normals[i].Y > 0.5f;
            float tv = cube.Uvs[i].Y;
            uv[i] = new Vector2(cube.Uvs[i].X, top ? inset + tv * (0.5f - 2 * inset) : 0.5f + inset + tv * (0.5f - 2 * inset));
        }
        return new Mesh(v, (int[])cube.Indices.Clone(), n, uv, "WallZUp");
    }
}
