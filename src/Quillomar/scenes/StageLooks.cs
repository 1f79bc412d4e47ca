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

    /// <summary>The sky of <paramref name="stage"/> (the last stage's past the end).</summary>
    public static Color Sky(int stage) => Skies[Math.Clamp(stage, 0, StageCount - 1)];

    private static StageRefsHolder[]? _looks;

    /// <summary>The nine looks, made once and shared by every level scene.</summary>
    public static StageRefsHolder[] Create() => _looks ??= Build();

    private static StageRefsHolder[] Build()
    {
        static Color C(string h) => Color.FromHex(h);
        return new[]
        {
            Stage(0, new[]
                {
                    TextureFactory.Noise(128, C("#6DBB4F"), C("#3F8A35"), seed: 1001, cells: 6),
                    TextureFactory.Noise(128, C("#5AA843"), C("#2F7229"), seed: 1002, cells: 8),
                    TextureFactory.Bricks(128, C("#E8DEC0"), C("#B8AC8A"), seed: 1003, rows: 4, perRow: 2),
                },
                TextureFactory.Tiles(128, C("#D4E6B5"), C("#B2CC93"), seed: 1010, tilesPerSide: 2, variation: 0.04f),
                true, Drift(C("#FFF4C8"), 5, 0.07f, 0.12f, 0.35f)),
            Stage(1, new[]
                {
                    TextureFactory.Bricks(128, C("#DDB872"), C("#B08A4A"), seed: 1101, rows: 4, perRow: 2),
                    TextureFactory.Bricks(128, C("#C8673D"), C("#8C4526"), seed: 1102, rows: 4, perRow: 2),
                },
                TextureFactory.Noise(128, C("#EDD6A0"), C("#D9BC7E"), seed: 1110, cells: 5),
                false, Drift(C("#F5E2B5"), 6, 0.05f, 0.02f, 0.6f)),
            Stage(2, new[]
                {
                    TextureFactory.Noise(128, C("#BDEDFB"), C("#78CFE8"), seed: 1201, cells: 3),
                    TextureFactory.Tiles(128, C("#A4E2F3"), C("#62BCD8"), seed: 1202, tilesPerSide: 2),
                },
                TextureFactory.Tiles(128, C("#EEF9FF"), C("#C3E1EE"), seed: 1210, tilesPerSide: 2, variation: 0.03f),
                true, Drift(C("#FFFFFF"), 12, 0.07f, 0.35f, 0.15f)),
            Stage(3, new[]
                {
                    TextureFactory.Stripes(128, C("#5E3C24"), C("#70492C"), 5),
                    TextureFactory.Noise(128, C("#3A6E32"), C("#1F4420"), seed: 1302, cells: 7),
                },
                TextureFactory.Noise(128, C("#5C7A3A"), C("#4A6530"), seed: 1310, cells: 6),
                true, Drift(C("#E8A33C"), 5, 0.09f, 0.2f, 0.3f)),
            Stage(4, new[]
                {
                    TextureFactory.Noise(128, C("#34343A"), C("#17171A"), seed: 1401, cells: 6),
                    TextureFactory.Bricks(128, C("#2E2C30"), C("#FF6A1A"), seed: 1402, rows: 3, perRow: 2, variation: 0.2f),
                },
                TextureFactory.Noise(128, C("#4B3A33"), C("#30261F"), seed: 1410, cells: 5),
                false, Drift(C("#FF8A2A"), 10, 0.06f, -0.25f, 0.3f)),
            Stage(5, new[]
                {
                    TextureFactory.Bricks(128, C("#2A9D8F"), C("#1C6B62"), seed: 1501, rows: 4, perRow: 2),
                    TextureFactory.Noise(128, C("#3478BD"), C("#1F4E85"), seed: 1502, cells: 5),
                },
                TextureFactory.Tiles(128, C("#C2E8E2"), C("#93CCC6"), seed: 1510, tilesPerSide: 2, variation: 0.04f),
                true, Drift(C("#E4F8FF"), 7, 0.08f, -0.2f, 0.2f)),
            Stage(6, new[]
                {
                    TextureFactory.Stripes(128, C("#F59BC1"), C("#FFF3F8"), 3, diagonal: true),
                    TextureFactory.Stripes(128, C("#7FD8BE"), C("#EFFFF8"), 3, diagonal: true),
                    TextureFactory.Noise(128, C("#F57FB2"), C("#E25C98"), seed: 1603, cells: 5),
                },
                TextureFactory.Tiles(128, C("#FFF1E6"), C("#F6D6E2"), seed: 1610, tilesPerSide: 2, variation: 0.03f),
                true, Drift(C("#FFF07A"), 8, 0.06f, 0.25f, 0.4f)),
            Stage(7, new[]
                {
                    TextureFactory.Stars(64, C("#1E2356"), C("#FFFFFF"), seed: 1701, count: 70),
                    TextureFactory.Stars(64, C("#3A2A6E"), C("#FFE9B0"), seed: 1702, count: 70),
                },
                TextureFactory.Tiles(128, C("#262C5E"), C("#1A1F45"), seed: 1710, tilesPerSide: 2, variation: 0.05f),
                true, Drift(C("#FFF6C8"), 6, 0.06f, 0f, 0.05f)),
            Stage(8, new[]
                {
                    TextureFactory.Bricks(128, C("#C99A3E"), C("#8A6424"), seed: 1801, rows: 3, perRow: 2),
                    TextureFactory.Bricks(128, C("#E3BC5C"), C("#9C7428"), seed: 1802, rows: 3, perRow: 2),
                    TextureFactory.Tiles(128, C("#B98A35"), C("#7C5A1E"), seed: 1803, tilesPerSide: 2),
                },
                TextureFactory.Tiles(128, C("#DCC48E"), C("#BA9E62"), seed: 1810, tilesPerSide: 2, variation: 0.04f),
                false, Drift(C("#FFD86B"), 5, 0.06f, -0.05f, 0.2f)),
        };
    }

    private static (Color color, float rate, float size, float gravity, float speed) Drift(Color c, float rate, float size, float gravity, float speed)
        => (c, rate, size, gravity, speed);

    private static StageRefsHolder Stage(int index, Texture[] wallTextures, Texture floorTexture, bool randomRotation,
        (Color color, float rate, float size, float gravity, float speed) drift)
    {
        string name = Names[index];
        var walls = new Template[wallTextures.Length];
        for (int v = 0; v < walls.Length; v++)
        {
            var mat = new Material(Color.White, wallTextures[v], $"wall-{name}-{v}");
            walls[v] = new Template($"Wall-{name}-{v}", go =>
            {
                go.AddComponent(new MeshRenderer(WallMesh, mat));
                go.AddComponent<BoxCollider>();
            }, mazeManager.MazeElementTag);
        }
        var floorMat = new Material(Color.White, floorTexture, $"floor-{name}");
        var floor = new Template($"Floor-{name}", go => go.AddComponent(new MeshRenderer(Mesh.Cube, floorMat)), mazeManager.FloorTag);
        var vfx = new Template($"VFX-{name}", go => go.AddComponent(new AmbientDrift
        {
            color = drift.color, rate = drift.rate, size = drift.size, gravity = drift.gravity, speed = drift.speed,
            lifetime = 5f,
        }));
        return new StageRefsHolder { walls = walls, floor = floor, VFX = vfx, randomRotation = randomRotation };
    }

    private static Mesh BuildWallMesh()
    {
        var cube = Mesh.Cube;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var v = new Vector3[cube.Vertices.Length];
        var n = new Vector3[cube.Normals.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Transform(cube.Vertices[i], turn);
            n[i] = Vector3.Transform(cube.Normals[i], turn);
        }
        return new Mesh(v, (int[])cube.Indices.Clone(), n, (Vector2[])cube.Uvs.Clone(), "WallZUp");
    }
}
