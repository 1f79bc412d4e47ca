using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Level;

namespace Quillomar.Scenes;

/// <summary>
/// The maze's wall pieces drawn as a few merged meshes: once the pieces stand (and again whenever
/// pieces come or go), the faces that can show are gathered into one mesh per wall look and square of
/// <see cref="ChunkCells"/> cells, and the pieces' own renderers are switched off. A face that can never
/// show is left out: every bottom (it lies on the floor) and every side against another piece of the
/// same height. The pieces keep their colliders, names and renderers (only switched off), so play and
/// everything that looks at a piece stay as they were; the squares let the renderer skip what is out
/// of view and draw the near walls first.
/// </summary>
public sealed class WallMeshes : Behaviour
{
    /// <summary>Cells along each side of the square one merged mesh covers.</summary>
    public const int ChunkCells = 16;

    private const float Tolerance = 1e-3f;

    private int _seenVersion = -1;
    private readonly List<MeshRenderer> _folded = new();
    private readonly List<GameObject> _chunks = new();

    /// <summary>The merged meshes now drawn, one object each.</summary>
    public IReadOnlyList<GameObject> Chunks => _chunks;

    protected override void LateUpdate()
    {
        // Nobody looks at an unseen world: its pieces stay as they stand.
        if (World.Unseen) return;
        // A piece taken away leaves no trace in the scene (its renderer was already off), so the
        // folded ones are looked at every frame; a new piece shows as a renderer added to the scene.
        bool changed = false;
        foreach (var r in _folded)
            if (r.IsDestroyed || r.GameObject.IsDestroyed) { changed = true; break; }
        var scene = RenderScene.For(World);
        if (!changed && scene.Version != _seenVersion)
            foreach (var r in scene.Renderers)
                if (r.GameObject.Tag == mazeManager.MazeElementTag) { changed = true; break; }
        if (changed) Rebuild();
        _seenVersion = scene.Version;
    }

    /// <summary>Gathers every wall piece into merged meshes again.</summary>
    public void Rebuild()
    {
        foreach (var c in _chunks) if (!c.IsDestroyed) World.DestroyImmediate(c);
        _chunks.Clear();
        _folded.Clear();

        var tagged = World.FindGameObjectsWithTag(mazeManager.MazeElementTag);
        var pieces = new List<(MeshRenderer renderer, (int x, int z) cell, float bottom, float top)>(tagged.Length);
        _folded.Capacity = Math.Max(_folded.Capacity, tagged.Length);
        foreach (var go in tagged)
        {
            if (!go.ActiveInHierarchy) continue;
            var r = go.GetComponent<MeshRenderer>();
            if (r?.Mesh == null) continue;
            if (UnitBox(r.Mesh, go.Transform.WorldMatrix) is { } box) pieces.Add((r, box.cell, box.bottom, box.top));
        }
        var heights = new Dictionary<(int x, int z), (float bottom, float top)>(pieces.Count);
        foreach (var p in pieces) heights[p.cell] = (p.bottom, p.top);

        // Counted first, so that each square's lists are made the size its pieces need.
        var groups = new Dictionary<(Material material, int cx, int cz), Part>();
        foreach (var p in pieces)
        {
            var key = KeyOf(p.renderer, p.cell);
            if (!groups.TryGetValue(key, out var part)) groups[key] = part = new Part();
            part.Expect(p.renderer.Mesh!);
        }
        foreach (var (renderer, cell, bottom, top) in pieces)
        {
            groups[KeyOf(renderer, cell)].Add(renderer.Mesh!, renderer.Transform.WorldMatrix, cell, bottom, top, heights);
            renderer.Enabled = false;
            _folded.Add(renderer);
        }

        foreach (var ((material, cx, cz), part) in groups)
            foreach (var mesh in part.Build($"walls-{material.Name}-{cx}-{cz}"))
            {
                var chunk = GameObject.CreateChild("WallChunk");
                chunk.AddComponent(new MeshRenderer(mesh, material));
                _chunks.Add(chunk);
            }
    }

    /// <summary>
    /// Whether a face of a piece standing in <paramref name="cell"/>, turned along <paramref name="normal"/>
    /// (world), can ever show: not the bottom, and not a side against another piece of the same height.
    /// </summary>
    public static bool Shows(Vector3 normal, (int x, int z) cell, float bottom, float top, IReadOnlyDictionary<(int x, int z), (float bottom, float top)> pieces)
    {
        if (normal.Y < -0.5f) return false;
        if (normal.Y > 0.5f) return true;
        var next = (cell.x + (int)MathF.Round(normal.X), cell.z + (int)MathF.Round(normal.Z));
        return !(pieces.TryGetValue(next, out var h) && MathF.Abs(h.bottom - bottom) < Tolerance && MathF.Abs(h.top - top) < Tolerance);
    }

    /// <summary>The cell and height range of a piece that fills exactly one unit cell across; null for any other shape.</summary>
    private static ((int x, int z) cell, float bottom, float top)? UnitBox(Mesh mesh, Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var w = Vector3.Transform(v, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var centre = (min + max) / 2;
        int x = (int)MathF.Round(centre.X), z = (int)MathF.Round(centre.Z);
        bool unit = MathF.Abs(min.X - (x - 0.5f)) < Tolerance && MathF.Abs(max.X - (x + 0.5f)) < Tolerance
            && MathF.Abs(min.Z - (z - 0.5f)) < Tolerance && MathF.Abs(max.Z - (z + 0.5f)) < Tolerance;
        return unit ? ((x, z), min.Y, max.Y) : null;
    }

    private static (Material material, int cx, int cz) KeyOf(MeshRenderer renderer, (int x, int z) cell) =>
        (renderer.Material ?? Engine.Rendering.RenderBatcher.DefaultMaterial, FloorDiv(cell.x, ChunkCells), FloorDiv(cell.z, ChunkCells));

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    /// <summary>The faces of one look in one square, split into meshes of at most <see cref="Mesh.MaxVertices"/> vertices.</summary>
    private sealed class Part
    {
        private readonly List<(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> i)> _meshes = new();
        private int[] _remap = [];
        // What the pieces still to come can add at most, for sizing the next mesh's lists.
        private int _vertices, _indices;

        public void Expect(Mesh mesh)
        {
            _vertices += mesh.Vertices.Length;
            _indices += mesh.Indices.Length;
        }

        public void Add(Mesh mesh, Matrix4x4 world, (int x, int z) cell, float bottom, float top, IReadOnlyDictionary<(int x, int z), (float bottom, float top)> pieces)
        {
            if (_meshes.Count == 0 || _meshes[^1].v.Count + mesh.Vertices.Length > Mesh.MaxVertices)
            {
                int v = Math.Min(_vertices, Mesh.MaxVertices);
                int i = (int)((long)_indices * v / Math.Max(1, _vertices));
                _meshes.Add((new(v), new(v), new(v), new(i)));
            }
            _vertices -= mesh.Vertices.Length;
            _indices -= mesh.Indices.Length;
            var (vs, ns, uvs, ids) = _meshes[^1];
            if (_remap.Length < mesh.Vertices.Length) _remap = new int[mesh.Vertices.Length];
            Array.Fill(_remap, -1, 0, mesh.Vertices.Length);
            var idx = mesh.Indices;
            var normals = InverseTranspose(world);
            for (int t = 0; t < idx.Length; t += 3)
            {
                // The faces of a box are flat: a corner's normal is the face's.
                if (!Shows(SafeNormal(Vector3.TransformNormal(mesh.Normals[idx[t]], normals)), cell, bottom, top, pieces)) continue;
                for (int k = 0; k < 3; k++)
                {
                    int src = idx[t + k];
                    int dst = _remap[src];
                    if (dst < 0)
                    {
                        dst = vs.Count;
                        _remap[src] = dst;
                        vs.Add(Vector3.Transform(mesh.Vertices[src], world));
                        ns.Add(SafeNormal(Vector3.TransformNormal(mesh.Normals[src], normals)));
                        uvs.Add(mesh.Uvs[src]);
                    }
                    ids.Add(dst);
                }
            }
        }

        public IEnumerable<Mesh> Build(string name)
        {
            foreach (var (v, n, uv, i) in _meshes)
                if (i.Count > 0) yield return new Mesh(v.ToArray(), i.ToArray(), n.ToArray(), uv.ToArray(), name);
        }

        private static Matrix4x4 InverseTranspose(Matrix4x4 m)
        {
            m.M41 = m.M42 = m.M43 = 0;
            return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        }

        private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
    }
}
