using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform. Data only: no GPU handles.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Mesh? _mesh;
    private Material? _material;
    private RenderScene? _scene;

    internal int SceneIndex = -1;

    public MeshRenderer() { }

    public MeshRenderer(Mesh mesh, Material material)
    {
        _mesh = mesh;
        _material = material;
    }

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (_mesh != value) { _mesh = value; _scene?.Touch(); } }
    }

    /// <summary>The (possibly shared) material; changing its fields changes every renderer that holds it.</summary>
    public Material? Material
    {
        get => _material;
        set { if (_material != value) { _material = value; _scene?.Touch(); } }
    }

    protected internal override void OnEnable()
    {
        _scene = RenderScene.For(World);
        _scene.Add(this);
    }

    protected internal override void OnDisable()
    {
        _scene?.Remove(this);
        _scene = null;
    }
}
