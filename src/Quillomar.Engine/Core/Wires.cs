using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quillomar.Engine.Core;

/// <summary>
/// Marks a component's field that scene assembly must set: without it the component cannot do its job.
/// Fields left nullable because a scene may go without them are not marked.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class WireAttribute : Attribute { }

/// <summary>Finds the marked wires (<see cref="WireAttribute"/>) a built scene left unset.</summary>
public static class Wires
{
    /// <summary>The members the check looks at, which every component type keeps (<see cref="Component"/>).</summary>
    internal const DynamicallyAccessedMemberTypes Fields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Marked = new();

    /// <summary>One line for each unset wire of the world's components: the component, where it sits, the field.</summary>
    public static IReadOnlyList<string> Missing(World world)
    {
        var missing = new List<string>();
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.Components)
                foreach (var f in FieldsOf(c.GetType()))
                    if (f.GetValue(c) == null) missing.Add($"{c.GetType().Name} on '{PathOf(go)}': {f.Name} is not wired");
        }
        return missing;
    }

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Fields)] Type t)
    {
        if (Marked.TryGetValue(t, out var known)) return known;
        // A type's own fields and those it inherits (private ones of a base are not returned for the type).
        var fields = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in Declared(k))
                if (f.IsDefined(typeof(WireAttribute), inherit: true)) fields.Add(f);
        return Marked[t] = fields.ToArray();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component keeps the fields of every component type and of its bases.")]
    private static FieldInfo[] Declared(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
