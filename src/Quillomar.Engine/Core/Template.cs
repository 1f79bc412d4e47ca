namespace Quillomar.Engine.Core;

/// <summary>
/// A registered recipe for an object (what other engines call a prefab): a name and a function
/// that adds the components and children to a fresh object. Components are woken only after the
/// recipe has run, so the recipe may wire fields freely.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
        _build = build;
    }

    public string Name { get; }
    /// <summary>The tag the instances carry (read by tools that sort objects by kind).</summary>
    public string Tag { get; }

    internal void Build(GameObject go) => _build(go);

    public override string ToString() => $"Template {Name}";
}
