using System.Numerics;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// Triangle geometry as plain data: positions, normals, texture coordinates and indices. It holds
/// no GPU handle; the window host uploads it the first time it is drawn and again after
/// <see cref="Version"/> changes.
///
/// Winding: a triangle (a, b, c) faces the way of cross(b − a, c − a), which in this world's
/// axes (+x right, +y up, +z forward) means clockwise when seen from the front. Use
/// <see cref="OrientToNormals"/> when the winding of hand-made data is unknown.
///
/// Built-in shapes keep the sizes game content is usually authored for: a unit cube, a sphere of
/// diameter 1, a cylinder and a capsule of diameter 1 and height 2, a 1 × 1 quad facing −z, and a
/// 10 × 10 plane facing up.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, string name = "mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length == 0) throw new ArgumentException("a mesh needs at least one vertex", nameof(vertices));
        if (vertices.Length > MaxVertices)
            throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, got {vertices.Length}", nameof(vertices));
        if (indices.Length == 0 || indices.Length % 3 != 0)
            throw new ArgumentException($"index count must be a positive multiple of 3, got {indices.Length}", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"index {indices[i]} at {i} is outside the {vertices.Length} vertices", nameof(indices));
        if (normals != null && normals.Length != vertices.Length)
            throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices", nameof(normals));
        if (uvs != null && uvs.Length != vertices.Length)
            throw new ArgumentException($"{uvs.Length} texture coordinates for {vertices.Length} vertices", nameof(uvs));

        Name = name;
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? ComputeNormals(vertices, indices);
        Uvs = uvs ?? new Vector2[vertices.Length];
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Indices are 16-bit on the GPU.</summary>
    public const int MaxVertices = 65535;

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;
    /// <summary>Raised after the arrays were edited in place, so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    private int _shapeVersion = -1;
    private Vector3 _centre, _min, _max;
    private float _radius;
    private bool _faceted;

    /// <summary>A sphere holding every vertex (centre of the bounds, radius to the farthest vertex), for culling.</summary>
    public (Vector3 centre, float radius) BoundingSphere
    {
        get { RefreshShape(); return (_centre, _radius); }
    }

    /// <summary>The bounds as kept since the last change (no walk over the vertices).</summary>
    public (Vector3 min, Vector3 max) CachedBounds
    {
        get { RefreshShape(); return (_min, _max); }
    }

    /// <summary>
    /// True when every triangle is flat shaded: its three normals are the same (boxes, quads, planes). Light from one direction is then the same all over each triangle, so it
    /// can be worked out at the corners; curved shapes (spheres, cylinders) need it at every pixel.
    /// </summary>
    public bool IsFaceted
    {
        get { RefreshShape(); return _faceted; }
    }

    private void RefreshShape()
    {
        if (_shapeVersion == Version) return;
        (_min, _max) = Bounds;
        _centre = (_min + _max) / 2;
        float r2 = 0;
        foreach (var v in Vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, _centre));
        _radius = MathF.Sqrt(r2);
        _faceted = true;
        for (int i = 0; i < Indices.Length && _faceted; i += 3)
        {
            Vector3 a = Normals[Indices[i]], b = Normals[Indices[i + 1]], c = Normals[Indices[i + 2]];
            if (Vector3.DistanceSquared(a, b) > 1e-8f || Vector3.DistanceSquared(a, c) > 1e-8f) _faceted = false;
        }
        _shapeVersion = Version;
    }

    /// <summary>The smallest box holding every vertex (min, max).</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// <summary>Turns every triangle so that it faces the way its vertices' normals point.</summary>
    public Mesh OrientToNormals()
    {
        for (int i = 0; i < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            var n = Normals[a] + Normals[b] + Normals[c];
            if (Vector3.Dot(face, n) < 0) { Indices[i + 1] = c; Indices[i + 2] = b; }
        }
        MarkChanged();
        return this;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < idx.Length; i += 3)
        {
            var f = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            n[idx[i]] += f; n[idx[i + 1]] += f; n[idx[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    // ---- built-in shapes (shared, data only) ----------------------------------------

    private static readonly Lazy<Mesh> CubeMesh = new(() => BuildBox("Cube"));
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(24, 16));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => BuildCylinder(24));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => BuildCapsule(24, 8));
    private static readonly Lazy<Mesh> QuadMesh = new(BuildQuad);
    private static readonly Lazy<Mesh> PlaneMesh = new(BuildPlane);

    /// <summary>Cube of side 1 centred on the origin.</summary>
    public static Mesh Cube => CubeMesh.Value;
    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh Sphere => SphereMesh.Value;
    /// <summary>Cylinder along y, diameter 1, height 2, with caps.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;
    /// <summary>Capsule along y, diameter 1, height 2 overall.</summary>
    public static Mesh Capsule => CapsuleMesh.Value;
    /// <summary>1 × 1 square in the x-y plane facing −z (towards a camera looking forward).</summary>
    public static Mesh Quad => QuadMesh.Value;
    /// <summary>10 × 10 square in the x-z plane facing up; texture v runs from the far (+z) edge.</summary>
    public static Mesh Plane => PlaneMesh.Value;

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); T.Add(uv); return V.Count - 1; }

        /// <summary>A triangle turned to face along the average of its normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build(string name) => new(V.ToArray(), I.ToArray(), N.ToArray(), T.ToArray(), name);
    }

    private static Mesh BuildBox(string name)
    {
        var b = new Builder();
        // Each face: normal, and the axes that run along texture u (right) and v (down) seen from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (new(0, 0, -1), new(1, 0, 0), new(0, -1, 0)),  // front
            (new(0, 0, 1), new(-1, 0, 0), new(0, -1, 0)),  // back
            (new(1, 0, 0), new(0, 0, 1), new(0, -1, 0)),   // right
            (new(-1, 0, 0), new(0, 0, -1), new(0, -1, 0)), // left
            (new(0, 1, 0), new(1, 0, 0), new(0, 0, -1)),   // top: far edge at the top of the picture
            (new(0, -1, 0), new(1, 0, 0), new(0, 0, 1)),   // bottom
        };
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new(0, 0));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new(1, 0));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new(1, 1));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build(name);
    }

    private static Mesh BuildSphere(int segments, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f, n, new((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                if (r != 0) b.Tri(a, a + 1, c + 1);
                if (r != rings - 1) b.Tri(a, c + 1, c);
            }
        return b.Build("Sphere");
    }

    private static Mesh BuildCylinder(int segments)
    {
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float t = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            b.Add(n * 0.5f + new Vector3(0, 1, 0), n, new((float)s / segments, 0));
            b.Add(n * 0.5f - new Vector3(0, 1, 0), n, new((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++) b.Quad(2 * s, 2 * s + 2, 2 * s + 3, 2 * s + 1);
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
            int first = b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float t = 2 * MathF.PI * s / segments;
                b.Add(new(MathF.Cos(t) * 0.5f, y, MathF.Sin(t) * 0.5f), n, new(0.5f + MathF.Cos(t) * 0.5f, 0.5f - MathF.Sin(t) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Tri(centre, first + s, first + s + 1);
        }
        return b.Build("Cylinder");
    }

    private static Mesh BuildCapsule(int segments, int capRings)
    {
        var b = new Builder();
        // Rings from the top pole to the bottom pole; the two hemispheres are 1 apart.
        var rings = new List<(float phi, float yOffset)>();
        for (int r = 0; r <= capRings; r++) rings.Add((MathF.PI / 2 * r / capRings, 0.5f));
        for (int r = 0; r <= capRings; r++) rings.Add((MathF.PI / 2 + MathF.PI / 2 * r / capRings, -0.5f));
        for (int r = 0; r < rings.Count; r++)
        {
            var (phi, yo) = rings[r];
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f + new Vector3(0, yo, 0), n, new((float)s / segments, (float)r / (rings.Count - 1)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings.Count - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                if (r != 0) b.Tri(a, a + 1, c + 1);
                if (r != rings.Count - 2) b.Tri(a, c + 1, c);
            }
        return b.Build("Capsule");
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder();
        var n = new Vector3(0, 0, -1);
        int i0 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 0));
        int i1 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 0));
        int i2 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 1));
        int i3 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Quad");
    }

    private static Mesh BuildPlane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int i0 = b.Add(new(-5, 0, 5), n, new(0, 0));
        int i1 = b.Add(new(5, 0, 5), n, new(1, 0));
        int i2 = b.Add(new(5, 0, -5), n, new(1, 1));
        int i3 = b.Add(new(-5, 0, -5), n, new(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Plane");
    }
}
