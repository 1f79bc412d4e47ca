using System.Numerics;

namespace Quillomar.Engine.Rendering;

/// <summary>Every renderer that shares a mesh and a material, drawn in one instanced call.</summary>
public sealed class RenderBatch
{
    internal readonly List<MeshRenderer> Members = new();

    internal RenderBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    /// <summary>Place in the batch list: keeps the drawing order of equal batches from frame to frame.</summary>
    internal int Order;
    public int Count => Members.Count;
    public IReadOnlyList<MeshRenderer> Renderers => Members;
    /// <summary>
    /// One model matrix per member, refreshed by <see cref="RenderBatcher.Update"/>, in the
    /// column-vector layout the GPU side expects (the transpose of <c>Transform.WorldMatrix</c>).
    /// </summary>
    public Matrix4x4[] Transforms { get; internal set; } = Array.Empty<Matrix4x4>();

    /// <summary>The members in view after <see cref="RenderBatcher.Cull"/>: their matrices, in the layout of <see cref="Transforms"/>.</summary>
    public Matrix4x4[] Visible { get; internal set; } = Array.Empty<Matrix4x4>();
    public int VisibleCount { get; internal set; }
    /// <summary>Distance from the eye to the nearest member in view (the sort key of solid batches).</summary>
    public float Nearest { get; internal set; }
    /// <summary>Distance from the eye to the farthest point of any member in view.</summary>
    public float Farthest { get; internal set; }
}

/// <summary>
/// The CPU side of drawing: groups the scene's renderers by (mesh, material), regrouping only when
/// the scene's set of renderers changed, and refreshes the model matrices every frame. Solid batches
/// come first, transparent ones last.
/// </summary>
public sealed class RenderBatcher
{
    private readonly Dictionary<(Mesh, Material), RenderBatch> _byKey = new();
    private readonly List<RenderBatch> _batches = new();
    private RenderScene? _scene;
    private int _version = -1;

    /// <summary>Used for renderers that have no material.</summary>
    public static readonly Material DefaultMaterial = new() { Name = "default" };

    public IReadOnlyList<RenderBatch> Batches => _batches;
    /// <summary>How many times the grouping was rebuilt (it should stay put while nothing is added or removed).</summary>
    public int Regroupings { get; private set; }

    /// <summary>Brings the batches up to date with <paramref name="scene"/>; true when they were regrouped.</summary>
    public bool Update(RenderScene scene)
    {
        bool regroup = scene != _scene || scene.Version != _version;
        if (regroup) Regroup(scene);
        RefreshTransforms();
        return regroup;
    }

    private void Regroup(RenderScene scene)
    {
        _scene = scene;
        _version = scene.Version;
        Regroupings++;
        foreach (var b in _batches) b.Members.Clear();
        foreach (var r in scene.Renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var mat = r.Material ?? DefaultMaterial;
            if (!_byKey.TryGetValue((mesh, mat), out var batch))
            {
                batch = new RenderBatch(mesh, mat);
                _byKey[(mesh, mat)] = batch;
            }
            batch.Members.Add(r);
        }
        // Drop the empty groups so meshes and materials no longer drawn can be let go.
        var empty = new List<(Mesh, Material)>();
        foreach (var (key, b) in _byKey) if (b.Members.Count == 0) empty.Add(key);
        foreach (var key in empty) _byKey.Remove(key);

        _batches.Clear();
        foreach (var b in _byKey.Values) if (!b.Material.Transparent) _batches.Add(b);
        foreach (var b in _byKey.Values) if (b.Material.Transparent) _batches.Add(b);
        for (int i = 0; i < _batches.Count; i++) _batches[i].Order = i;
        foreach (var b in _batches)
            if (b.Transforms.Length < b.Members.Count || b.Transforms.Length > b.Members.Count * 2)
                b.Transforms = new Matrix4x4[b.Members.Count];
    }

    private readonly List<RenderBatch> _solidInView = new();
    private readonly List<RenderBatch> _transparentInView = new();

    /// <summary>Solid batches with members in view after <see cref="Cull"/>: by draw order, then nearest first.</summary>
    public IReadOnlyList<RenderBatch> SolidInView => _solidInView;
    /// <summary>Transparent batches with members in view after <see cref="Cull"/>, in batch order.</summary>
    public IReadOnlyList<RenderBatch> TransparentInView => _transparentInView;

    /// <summary>
    /// Keeps of each batch the members whose bounding sphere reaches into <paramref name="frustum"/>
    /// (after <see cref="Update"/>), and orders the solid batches so that near surfaces are drawn
    /// before what they hide.
    /// </summary>
    /// <remarks>
    /// <see cref="RenderBatch.Farthest"/> is exact (the farthest point of a member's box that is in view)
    /// for members reaching past <paramref name="fogStart"/>, and the bounding sphere's far side for the rest.
    /// </remarks>
    public void Cull(in Frustum frustum, Vector3 eye, float fogStart = float.PositiveInfinity)
    {
        _solidInView.Clear();
        _transparentInView.Clear();
        foreach (var b in _batches)
        {
            var (centre, radius) = b.Mesh.BoundingSphere;
            if (b.Visible.Length < b.Members.Count) b.Visible = new Matrix4x4[b.Transforms.Length];
            var t = b.Transforms;
            var vis = b.Visible;
            int n = 0;
            float near = float.MaxValue, far = 0;
            for (int i = 0; i < b.Members.Count; i++)
            {
                // The matrices are stored transposed: the translation is the fourth column.
                ref readonly var m = ref t[i];
                var c = new Vector3(
                    m.M11 * centre.X + m.M12 * centre.Y + m.M13 * centre.Z + m.M14,
                    m.M21 * centre.X + m.M22 * centre.Y + m.M23 * centre.Z + m.M24,
                    m.M31 * centre.X + m.M32 * centre.Y + m.M33 * centre.Z + m.M34);
                float sx = m.M11 * m.M11 + m.M21 * m.M21 + m.M31 * m.M31;
                float sy = m.M12 * m.M12 + m.M22 * m.M22 + m.M32 * m.M32;
                float sz = m.M13 * m.M13 + m.M23 * m.M23 + m.M33 * m.M33;
                float r = radius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
                if (!frustum.Reaches(c, r)) continue;
                vis[n++] = m;
                float d = Vector3.Distance(c, eye);
                near = MathF.Min(near, d - r);
                if (d + r > fogStart && far <= fogStart) far = MathF.Max(far, FarthestInView(frustum, eye, m, b.Mesh));
                else far = MathF.Max(far, MathF.Min(d + r, fogStart));
            }
            b.VisibleCount = n;
            b.Nearest = near;
            b.Farthest = far;
            if (n == 0) continue;
            (b.Material.Transparent ? _transparentInView : _solidInView).Add(b);
        }
        _solidInView.Sort(static (a, b) =>
        {
            int o = a.Material.DrawOrder.CompareTo(b.Material.DrawOrder);
            if (o == 0) o = a.Nearest.CompareTo(b.Nearest);
            return o != 0 ? o : a.Order.CompareTo(b.Order);
        });
    }

    private static float FarthestInView(in Frustum frustum, Vector3 eye, in Matrix4x4 m, Mesh mesh)
    {
        var (min, max) = mesh.CachedBounds;
        Vector3 c = (min + max) / 2, e = (max - min) / 2;
        var wc = new Vector3(
            m.M11 * c.X + m.M12 * c.Y + m.M13 * c.Z + m.M14,
            m.M21 * c.X + m.M22 * c.Y + m.M23 * c.Z + m.M24,
            m.M31 * c.X + m.M32 * c.Y + m.M33 * c.Z + m.M34);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M12) * e.Y + MathF.Abs(m.M13) * e.Z,
            MathF.Abs(m.M21) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M23) * e.Z,
            MathF.Abs(m.M31) * e.X + MathF.Abs(m.M32) * e.Y + MathF.Abs(m.M33) * e.Z);
        return frustum.FarthestInView(eye, wc - we, wc + we);
    }

    private void RefreshTransforms()
    {
        foreach (var b in _batches)
        {
            var t = b.Transforms;
            var m = b.Members;
            for (int i = 0; i < m.Count; i++) t[i] = Matrix4x4.Transpose(m[i].Transform.WorldMatrix);
        }
    }
}
