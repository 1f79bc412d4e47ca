using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Rendering;
using Quillomar.Level;
using Quillomar.Scenes;

namespace Quillomar.Tests.Looks;

/// <summary>The walls drawn as merged meshes keep every face that can show and only those.</summary>
public sealed class WallMeshesTests : IDisposable
{
    private readonly World _world = new() { ThrowOnError = true };
    private readonly HeadlessHost _host;
    private readonly Material _stone = new(Color.White, name: "stone");
    private readonly Material _brick = new(Color.Gray, name: "brick");

    public WallMeshesTests() { _host = new HeadlessHost(_world); }

    public void Dispose() => _world.Shutdown();

    // A small maze: an L of three pieces, a row across the border of two squares (x 15 | 16, 17) with
    // a piece of another look in it, a piece alone, and one turned the way the meadow turns its pieces.
    private static readonly (int x, int z)[] Fixture = { (0, 0), (1, 0), (1, 1), (15, 4), (16, 4), (17, 4), (5, 5), (8, 2) };

    private GameObject Piece(int x, int z, Material look, int turns = 0)
    {
        var go = _world.CreateObject($"mazeElement-{x}-{z}", new Vector3(x, 0, z));
        go.Tag = mazeManager.MazeElementTag;
        go.Transform.Rotation = MathX.FromEuler(-90, 90 * turns, 0);
        go.AddComponent(new MeshRenderer(StageLooks.WallMesh, look));
        return go;
    }

    private List<GameObject> Build()
    {
        var pieces = new List<GameObject>();
        foreach (var (x, z) in Fixture) pieces.Add(Piece(x, z, x == 16 ? _brick : _stone, turns: x == 8 ? 1 : 0));
        return pieces;
    }

    /// <summary>Every face of the merged meshes as (cell it belongs to, the way it faces), with its look.</summary>
    private static List<((int x, int z) cell, (int x, int y, int z) facing, string look)> Faces(WallMeshes walls)
    {
        var faces = new List<((int, int), (int, int, int), string)>();
        foreach (var chunk in walls.Chunks)
        {
            var r = chunk.GetComponent<MeshRenderer>()!;
            var m = r.Mesh!;
            Assert.Equal(Matrix4x4.Identity, chunk.Transform.WorldMatrix);
            for (int i = 0; i < m.Indices.Length; i += 6) // two triangles a face
            {
                Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                Assert.True(Vector3.Dot(n, m.Normals[m.Indices[i]]) > 0.999f, "a triangle faces away from its normal");
                var centre = (a + b + c) / 3;
                var cell = ((int)MathF.Round(centre.X - n.X * 0.5f), (int)MathF.Round(centre.Z - n.Z * 0.5f));
                faces.Add((cell, ((int)MathF.Round(n.X), (int)MathF.Round(n.Y), (int)MathF.Round(n.Z)), r.Material!.Name));
            }
        }
        return faces;
    }

    private static HashSet<((int x, int z) cell, (int x, int y, int z) facing)> Expected(IEnumerable<(int x, int z)> cells)
    {
        var set = cells.ToHashSet();
        var faces = new HashSet<((int, int), (int, int, int))>();
        foreach (var c in set)
        {
            faces.Add((c, (0, 1, 0)));
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                if (!set.Contains((c.x + dx, c.z + dz))) faces.Add((c, (dx, 0, dz)));
        }
        return faces;
    }

    [Fact]
    public void EveryFaceNextToTheFloorIsKeptAndEveryFaceBetweenTwoPiecesOrOnTheFloorIsGone()
    {
        var pieces = Build();
        var walls = _world.CreateObject("WallMeshes").AddComponent<WallMeshes>();
        _host.Step();

        var faces = Faces(walls);
        Assert.Equal(faces.Count, faces.Select(f => (f.cell, f.facing)).Distinct().Count());
        Assert.Equal(Expected(Fixture), faces.Select(f => (f.cell, f.facing)).ToHashSet());
        // Each face keeps its piece's look, and the pieces no longer draw themselves.
        Assert.All(faces, f => Assert.Equal(f.cell.x == 16 ? "brick" : "stone", f.look));
        Assert.All(pieces, p => Assert.False(p.GetComponent<MeshRenderer>()!.Enabled));
        // The first square's stone, the second's stone and brick: three meshes.
        Assert.Equal(3, walls.Chunks.Count);
    }

    [Fact]
    public void AnUnseenWorldMakesNoMeshesNorShadowsAndItsPiecesStayAsTheyStand()
    {
        _world.Unseen = true;
        var pieces = Build();
        var walls = _world.CreateObject("WallMeshes").AddComponent<WallMeshes>();
        var shadows = _world.CreateObject("WallShadows").AddComponent<WallFootShadows>();
        _host.Step();
        _host.Step();

        Assert.Empty(walls.Chunks);
        Assert.Null(shadows.picture);
        Assert.All(pieces, p => Assert.True(p.GetComponent<MeshRenderer>()!.Enabled));
    }

    [Fact]
    public void APieceTakenAwayOrAddedLaterIsDrawnAgainRight()
    {
        var pieces = Build();
        var walls = _world.CreateObject("WallMeshes").AddComponent<WallMeshes>();
        _host.Step();

        _world.DestroyImmediate(pieces[1]); // the corner of the L: its neighbours' sides show again
        _host.Step();
        var cells = Fixture.Where(c => c != (1, 0)).ToList();
        Assert.Equal(Expected(cells), Faces(walls).Select(f => (f.cell, f.facing)).ToHashSet());

        Piece(5, 6, _stone);
        _host.Step();
        cells.Add((5, 6));
        Assert.Equal(Expected(cells), Faces(walls).Select(f => (f.cell, f.facing)).ToHashSet());
    }

    [Fact]
    public void PiecesOfOtherHeightsKeepTheFacesBetweenThemAndAPieceWiderThanACellDrawsItself()
    {
        Piece(0, 0, _stone);
        var tall = Piece(1, 0, _stone);
        tall.Transform.LocalScale = new Vector3(1, 1, 2); // twice as high (z is up in the piece's frame)
        var wide = Piece(5, 0, _stone);
        wide.Transform.LocalScale = new Vector3(2, 1, 1);
        var walls = _world.CreateObject("WallMeshes").AddComponent<WallMeshes>();
        _host.Step();

        var both = Expected(new[] { (0, 0) }).Concat(Expected(new[] { (1, 0) })).ToHashSet();
        Assert.Equal(both, Faces(walls).Select(f => (f.cell, f.facing)).ToHashSet());
        Assert.False(tall.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(wide.GetComponent<MeshRenderer>()!.Enabled);
    }
}
