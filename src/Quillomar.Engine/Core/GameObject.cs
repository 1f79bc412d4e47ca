/*
 * Holds an object's components and transform links, and turns changes of active state, parent or
 * lifetime into component callbacks. An object counts as active only if its own flag and those of
 * its ancestors are set, so toggling or reparenting one object walks its subtree and has the
 * components there re-evaluate themselves through RefreshEnabledState. Adding a component ends in
 * that same call, which may run Awake and OnEnable before the add returns. Destruction goes depth
 * first: children, then own components, then the links to parent and world.
 */
using System.Numerics;

namespace Quillomar.Engine.Core;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a transform and components.
/// Objects belong to the scene that was current when they were created, or to the
/// survivors' list once marked with <see cref="DontDestroyOnLoad"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public GameObject(string name = "GameObject") : this(name, World.Current) { }

    internal GameObject(string name, World world)
    {
        // Written to the field because the Name setter calls World, which is still null here.
        _name = name;
        World = world;
        Transform = new Transform(this);
        CreatedFrame = world.FrameCount;
        // Registration comes last, so the world receives an object whose name, transform and
        // creation frame are already set.
        world.Register(this);
    }

    public string Name
    {
        get => _name;
        set { _name = value; World.StructureChanged(); }
    }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public World World { get; }
    public bool IsDestroyed { get; private set; }
    public bool Survives { get; internal set; }
    internal int CreatedFrame { get; }
    internal bool PendingDestroy { get; set; }

    /// <summary>
    /// A live view of the list, not a copy: adding or removing a component during a foreach over it
    /// throws.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The components as a list, for engine loops that must not allocate an enumerator.</summary>
    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all of its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Walks from this object up to the root on each call, so the cost grows with depth and
            // there is no cached value to invalidate.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        World.StructureChanged();
        bool now = ActiveInHierarchy;
        // Under an inactive parent, was and now are both false: only the flag changes, and
        // components hear of it once the parent is activated.
        if (was != now) PropagateActive(now);
    }

    internal void OnParentChanged()
    {
        // Re-evaluates enable state after moving under an inactive or active parent.
        foreach (var c in EnumerateSelfAndDescendants())
            foreach (var comp in c._components.ToArray())
                comp.RefreshEnabledState();
    }

    private void PropagateActive(bool now)
    {
        foreach (var go in EnumerateSelfAndDescendants())
        {
            // Skips just this object's components; its descendants are still visited, but their
            // own ActiveInHierarchy check finds the inactive ancestor and keeps them off.
            if (now && !go._activeSelf) continue;
            // Iterates over a copy because Awake, OnEnable or OnDisable may add or remove
            // components on this same object.
            foreach (var comp in go._components.ToArray())
                comp.RefreshEnabledState();
        }
    }

    /// <summary>
    /// Builds the complete list before returning, so callbacks may reparent or destroy objects
    /// while a caller loops over it.
    /// </summary>
    internal IEnumerable<GameObject> EnumerateSelfAndDescendants()
    {
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        var order = new List<GameObject>();
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            order.Add(t.GameObject);
            // Pushed in reverse so that child 0 is popped first. A root with children A and B,
            // where A has child A1, gives root, A, A1, B.
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return order;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // On an active object Awake can run before this returns, so fields the caller sets
        // afterwards come too late for it; the other overload takes a component with its fields
        // already set.
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches an already built component (used by scene assembly that sets fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        // GameObject is not cleared on removal, so a component can be attached only once in its
        // life.
        if (c.GameObject != null) throw new InvalidOperationException("component is already attached");
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
        // Must come last: RefreshEnabledState does nothing until GameObject is set, and an Awake
        // run from here can already find the component through GetComponent.
        c.RefreshEnabledState();
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in order of attachment wins, and T may be an interface. Destroyed
        // components are skipped because Teardown marks them before they leave the list.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when the method returns false, despite the non-nullable type.
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Starts with this object itself, then goes depth first. The filter looks at whether
        // objects are active, not at a component's Enabled.
        foreach (var go in EnumerateSelfAndDescendants())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in EnumerateSelfAndDescendants())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            list.AddRange(go.GetComponents<T>());
        }
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Also starts at this object, and accepts matches on inactive ones.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Creates a child object at a local position.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        // Passes this object's World, so the child joins it even when World.Current is a different
        // one.
        var go = new GameObject(name, World);
        go.Transform.SetParent(Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Only drops the list entry; DestroySelf runs Teardown first so the callbacks happen.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Tears the object down now: children first, then its own components (disable, destroy).</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Counts down because each child removes itself from this transform as it is destroyed,
        // which would shift the indices still to come.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).GameObject.DestroyNow();
        bool wasActive = ActiveInHierarchy;
        foreach (var c in _components.ToArray())
            c.Teardown(wasActive);
        // Set after the teardown loop, so OnDisable and OnDestroy still see the parent link and
        // the component list, though the children are already gone.
        IsDestroyed = true;
        _components.Clear();
        Transform.Parent?.RemoveChild(Transform);
        Transform.ClearParent();
        World.Unregister(this);
    }

    public override string ToString() => $"{Name} ({Tag})";

    // Convenience statics that mirror what components commonly call.
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindGameObjectsWithTag(tag);
    /// <summary>
    /// Goes through the object's own world, whereas the lookups above search World.Current.
    /// </summary>
    public static void Destroy(GameObject go, float delay = 0f) => go.World.Destroy(go, delay);
    public static void DestroyImmediate(GameObject go) => go.World.DestroyImmediate(go);
    public static void DontDestroyOnLoad(GameObject go) => go.World.DontDestroyOnLoad(go);
}
