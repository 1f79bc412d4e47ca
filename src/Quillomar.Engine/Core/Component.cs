using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Quillomar.Engine.Timing;

namespace Quillomar.Engine.Core;

/// <summary>
/// Something attached to an object. Life cycle, in order: <see cref="Awake"/> (when first active),
/// <see cref="OnEnable"/>, <see cref="Start"/> (at the beginning of the frame after creation),
/// per frame <see cref="FixedUpdate"/> (per physics step) / <see cref="Update"/> / <see cref="LateUpdate"/>,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
/// <remarks>
/// The world calls a component's frame and physics methods only when its type overrides them, and finds
/// that out by looking at the type's methods; every component type keeps its methods for that look, in a
/// trimmed build too, and its fields for the check of a built scene's wires (<see cref="Wires"/>).
/// </remarks>
[DynamicallyAccessedMembers(World.ComponentMembers)]
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued; // waits in the world's start list (kept as a flag: a maze queues thousands)
    internal bool EffectivelyEnabled;
    internal int PhysicsHandlers = -1; // which physics events the type handles, once the physics world has asked

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; private set; }

    /// <summary>A disabled component gets no per-frame calls and no physics events.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null) RefreshEnabledState();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => EffectivelyEnabled;

    internal void Attach(GameObject go) => GameObject = go;

    internal void RefreshEnabledState()
    {
        if (IsDestroyed || GameObject == null) return;
        if (!Awoken && World.Batching) { World.DeferWake(this); return; }
        bool active = GameObject.ActiveInHierarchy;
        if (active && !Awoken)
        {
            Awoken = true;
            World.Invoke(this, Awake);
            if (IsDestroyed || GameObject.IsDestroyed) return;
            active = GameObject.ActiveInHierarchy;
        }
        bool want = active && _enabled;
        if (want == EffectivelyEnabled) return;
        EffectivelyEnabled = want;
        if (want)
        {
            World.Invoke(this, OnEnable);
            if (!Started) World.QueueStart(this);
        }
        else
        {
            World.Invoke(this, OnDisable);
            if (!active) World.Coroutines.StopAll(this); // a deactivated object's sequences end, as in most engines
        }
    }

    internal void Teardown(bool wasActive)
    {
        if (IsDestroyed) return;
        if (EffectivelyEnabled)
        {
            EffectivelyEnabled = false;
            World.Invoke(this, OnDisable);
        }
        World.Coroutines.StopAll(this);
        if (Awoken) World.Invoke(this, OnDestroy);
        IsDestroyed = true;
        World.OnComponentRemoved(this);
    }

    /// <summary>Removes this component alone from its object.</summary>
    public void DestroySelf()
    {
        Teardown(GameObject.ActiveInHierarchy);
        GameObject.RemoveComponent(this);
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Physics events. The argument is the other collider's object.
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }

    // Timed sequences.
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) World.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time (like a delayed invoke).</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(DelayedCall(action, seconds));

    private static IEnumerator DelayedCall(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
}

/// <summary>Marker base for game behaviours; identical to <see cref="Component"/> but reads better in game code.</summary>
public abstract class Behaviour : Component { }
