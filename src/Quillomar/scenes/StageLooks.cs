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

    /// <summary>
    /// How tall a wall piece shows, in cells. Walls are low enough that the play camera sees over them
    /// into the corridors beyond; their footprint (and everything the physics sees) is the whole cell.
    /// </summary>
    public const float WallHeight = 0.65f;

    /// <summary>World height of a wall piece's top face (pieces stand at y = 0 with their base at −½).</summary>
    public const float WallTop = -0.5f + WallHeight;

    /// <summary>
    /// A unit-footprint box <see cref="WallHeight"/> tall whose "up" is local +z, so that the builder's −90°
    /// turn about x stands it upright on its base at −½.
    /// </summary>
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
    // wall tops lightest of all, each with a lit rim like a capping stone. Tops and floor also differ in
    // hue: a path of earth, clay, deep ice or stone between the stage's light capping stones.
    private static StageRefsHolder[] Build()
    {
        static Color C(string h) => Color.FromHex(h);
        return new[]
        {
            // Meadow: hedges and cream stones over an earth path.
            Stage(0, new[]
                {
                    Wall(TextureFactory.Noise(128, C("#4E9A38"), C("#2A6A26"), seed: 1001, cells: 6), C("#C9F09A"), C("#B2E37E")),
                    Wall(TextureFactory.Noise(128, C("#438C33"), C("#235C20"), seed: 1002, cells: 8), C("#BFEA8E"), C("#A6DB74")),
                    Wall(TextureFactory.Bricks(128, C("#B8AC88"), C("#8A7E5E"), seed: 1003, rows: 4, perRow: 2), C("#FFF9E8"), C("#F1E8CC")),
                },
                TextureFactory.Tiles(128, C("#8E6C48"), C("#7E5F3E"), seed: 1010, tilesPerSide: 2, variation: 0.04f),
                true, Drift(C("#FFF4C8"), 5, 0.07f, 0.12f, 0.35f)),
            // Desert: sandstone with pale caps over a terracotta clay floor.
            Stage(1, new[]
                {
                    Wall(TextureFactory.Bricks(128, C("#B89050"), C("#8A6632"), seed: 1101, rows: 4, perRow: 2), C("#FFF3D2"), C("#F8E6B8")),
                    Wall(TextureFactory.Bricks(128, C("#A8573A"), C("#733820"), seed: 1102, rows: 4, perRow: 2), C("#FCEBCB"), C("#F3DDB4")),
                },
                TextureFactory.Noise(128, C("#AC5038"), C("#96442F"), seed: 1110, cells: 5),
                false, Drift(C("#F5E2B5"), 6, 0.05f, 0.02f, 0.6f)),
            // Ice: white-cyan blocks over deep blue ice.
            Stage(2, new[]
                {
                    Wall(TextureFactory.Noise(128, C("#4C94BA"), C("#2A6690"), seed: 1201, cells: 3), C("#F2FEFF"), C("#DDF6FC")),
                    Wall(TextureFactory.Tiles(128, C("#428CB4"), C("#245E86"), seed: 1202, tilesPerSide: 2), C("#EAFCFF"), C("#D2F2FA")),
                },
                TextureFactory.Tiles(128, C("#5670B4"), C("#4A62A2"), seed: 1210, tilesPerSide: 2, variation: 0.03f),
                true, Drift(C("#FFFFFF"), 12, 0.07f, 0.35f, 0.15f)),
            // Forest: mossy tops and bark over a dark earth floor.
            Stage(3, new[]
                {
                    Wall(TextureFactory.Stripes(128, C("#4E321E"), C("#5E3D25"), 5), C("#A6D66A"), C("#8FC457")),
                    Wall(TextureFactory.Noise(128, C("#2F5E29"), C("#1A3A1B"), seed: 1302, cells: 7), C("#B2DE78"), C("#98CC60")),
                },
                TextureFactory.Noise(128, C("#7A6040"), C("#664F33"), seed: 1310, cells: 6),
                true, Drift(C("#E8A33C"), 5, 0.09f, 0.2f, 0.3f)),
            // Volcano: charcoal blocks with cool ash caps and glowing cracks, over dark red rock.
            Stage(4, new[]
                {
                    Wall(TextureFactory.Noise(128, C("#2C2C32"), C("#141416"), seed: 1401, cells: 6), C("#C4C8D2"), C("#A8ADB9"), glow: C("#FF7A22")),
                    Wall(TextureFactory.Bricks(128, C("#28262A"), C("#E85A14"), seed: 1402, rows: 3, perRow: 2, variation: 0.2f), C("#BCC0CA"), C("#A0A5B0"), glow: C("#FF7A22")),
                },
                TextureFactory.Noise(128, C("#7E3A26"), C("#66301F"), seed: 1410, cells: 5),
                false, Drift(C("#FF8A2A"), 10, 0.06f, -0.25f, 0.3f)),
            // Ocean: teal and blue blocks with sea-foam caps over deep blue water tiles.
            Stage(5, new[]
                {
                    Wall(TextureFactory.Bricks(128, C("#23867A"), C("#165A52"), seed: 1501, rows: 4, perRow: 2), C("#DDFBEF"), C("#C2F0DE")),
                    Wall(TextureFactory.Noise(128, C("#2C68A6"), C("#1A4474"), seed: 1502, cells: 5), C("#D8F7F0"), C("#BCEBE0")),
                },
                TextureFactory.Tiles(128, C("#2E6CA8"), C("#285E94"), seed: 1510, tilesPerSide: 2, variation: 0.04f),
                true, Drift(C("#E4F8FF"), 7, 0.08f, -0.2f, 0.2f)),
            // Candy stripes stand upright, so neighbouring blocks turned any way still line up; the floor is chocolate.
            Stage(6, new[]
                {
                    Wall(TextureFactory.Stripes(128, C("#B84C7E"), C("#D890B0"), 3), C("#FFFFFF"), C("#FFF0F6"), rim: C("#FFB3D1")),
                    Wall(TextureFactory.Stripes(128, C("#2A8C70"), C("#7ACCAE"), 3), C("#FFFFFF"), C("#F0FFF9"), rim: C("#9BE7CF")),
                    Wall(TextureFactory.Noise(128, C("#B8447A"), C("#962C5E"), seed: 1603, cells: 5), C("#FFF6FA"), C("#FFE4F0")),
                },
                TextureFactory.Tiles(128, C("#8C5A40"), C("#7A4C35"), seed: 1610, tilesPerSide: 2, variation: 0.03f),
                true, Drift(C("#FFF07A"), 8, 0.06f, 0.25f, 0.4f)),
            // Night: starry blocks with moonlit violet caps over navy tiles.
            Stage(7, new[]
                {
                    Wall(TextureFactory.Stars(64, C("#161A44"), C("#FFFFFF"), seed: 1701, count: 70), C("#E2CCFF"), C("#CDB2F6")),
                    Wall(TextureFactory.Stars(64, C("#2C2156"), C("#FFE9B0"), seed: 1702, count: 70), C("#EAD4FF"), C("#D4BAF4")),
                },
                TextureFactory.Tiles(128, C("#465090"), C("#3C447E"), seed: 1710, tilesPerSide: 2, variation: 0.05f),
                true, Drift(C("#FFF6C8"), 6, 0.06f, 0f, 0.05f)),
            // Temple: ochre and gold blocks over red-brown flagstones.
            Stage(8, new[]
                {
                    Wall(TextureFactory.Bricks(128, C("#8C6424"), C("#5A3E16"), seed: 1801, rows: 3, perRow: 2), C("#FFF0C4"), C("#F6DEA0")),
                    Wall(TextureFactory.Bricks(128, C("#9C7A30"), C("#664A16"), seed: 1802, rows: 3, perRow: 2), C("#FFF4CF"), C("#F8E4AC")),
                    Wall(TextureFactory.Tiles(128, C("#825C1E"), C("#523A10"), seed: 1803, tilesPerSide: 2), C("#FCEAB8"), C("#F0D692")),
                },
                TextureFactory.Tiles(128, C("#8E4A32"), C("#7C3F2A"), seed: 1810, tilesPerSide: 2, variation: 0.04f),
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
            var p = Vector3.Transform(cube.Vertices[i], turn);
            bool upper = p.Z > 0;
            // Cut down to the wall's height from its base.
            v[i] = new Vector3(p.X, p.Y, -0.5f + (p.Z + 0.5f) * WallHeight);
            n[i] = Vector3.Transform(cube.Normals[i], turn);
            // The cube's own top (before the turn) is the one that ends up on top once the builder stands the piece up.
            bool top = cube.Normals[i].Y > 0.5f;
            float tv = cube.Uvs[i].Y;
            // A side shows the upper part of the side picture, as tall as the wall, so its pattern keeps its proportions.
            uv[i] = new Vector2(cube.Uvs[i].X, top ? inset + tv * (0.5f - 2 * inset) : 0.5f + inset + (upper ? 0 : WallHeight) * (0.5f - 2 * inset));
        }
        return new Mesh(v, (int[])cube.Indices.Clone(), n, uv, "WallZUp");
    }
}
