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
    public int Count => Members.Count;
    public IReadOnlyList<MeshRenderer> Renderers => Members;
    /// <summary>
    /// One model matrix per member, refreshed by <see cref="RenderBatcher.Update"/>, in the
    /// column-vector layout the GPU side expects (the transpose of <c>Transform.WorldMatrix</c>).
    /// </summary>
    public Matrix4x4[] Transforms { get; internal set; } = Array.Empty<Matrix4x4>();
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
        foreach (var b in _batches)
            if (b.Transforms.Length < b.Members.Count || b.Transforms.Length > b.Members.Count * 2)
                b.Transforms = new Matrix4x4[b.Members.Count];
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
