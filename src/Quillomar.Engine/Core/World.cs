using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Quillomar.Engine.Timing;

namespace Quillomar.Engine.Core;

/// <summary>
/// The running world: objects, components, the frame loop, scenes, clocks, physics, input, audio, the
/// random generator and the run's services (<see cref="WorldValue{T}"/>). One world is current at a time
/// in a thread or async flow (<see cref="Current"/>); hosts drive it with <see cref="RunFrame"/>.
///
/// The frame, in order (the host has already cleared last frame's input edges and read the devices or
/// the script into <see cref="Input"/>):
/// <list type="number">
/// <item>The world becomes current; the clocks advance (frame time clamped to 0.25 s, scaled by the time scale).</item>
/// <item>Starts: components created or enabled in earlier frames that have not started get <c>Start</c>.</item>
/// <item>Physics: fixed 50 Hz steps as the scaled time calls for (at most 8; a longer backlog is dropped).
/// Each step: per-step calls (<c>FixedUpdate</c>); then the simulation (pending bodies and colliders join,
/// transforms are read, the bodies move, transforms are written back); then trigger and contact events.</item>
/// <item>Per-frame calls (<c>Update</c>).</item>
/// <item>Timed sequences resume: those waiting for the next frame, for seconds, real seconds, a condition
/// or another sequence.</item>
/// <item>After-frame calls (<c>LateUpdate</c>).</item>
/// <item>Scene-load progress moves on (it holds at <see cref="SceneLoadOperation.ReadyProgress"/> until activation is allowed).</item>
/// <item>Audio: sources advance by the unscaled frame time (delayed plays start, fades run), finished one-shots
/// free their voices, and the mixer mixes the frame's time of sound.</item>
/// <item>Drawing, by the window host (the headless host draws nothing).</item>
/// <item>Sequences waiting for the end of the frame resume.</item>
/// <item>Scene activation: a load that is ready and allowed tears down every object not kept across loads and
/// builds the new scene in one batch (its components wake when the batch ends; they start next frame).</item>
/// <item>Delayed removals: objects whose removal time has come, or that were removed this frame, go.</item>
/// </list>
/// Components created inside a batch (scene assembly, template instantiation) wake (<c>Awake</c>,
/// <c>OnEnable</c>) when the batch ends; outside a batch they wake at once.
/// </summary>
public sealed class World
{
    // The current world belongs to the thread or async flow that made it current, and to what that flow
    // starts afterwards (a timer, a worker thread, a task): two worlds can run side by side on two threads.
    private static readonly AsyncLocal<World?> _current = new();

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<(GameObject go, float at)> _delayedDestroy = new();
    private readonly List<Component> _deferredWake = new();
    private int _batchDepth;
    private float _physicsAccumulator;
    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();
    private readonly Dictionary<object, object> _values = new();
    // The per-step, per-frame and after-frame calls go through one list each, copied into this buffer
    // first (a call may add or remove components); a frame run from inside a call gets its own copy.
    private Component[] _callBuffer = new Component[64];
    private bool _callBufferBusy;
    // What Find answered for each name or path, while nothing that decides it has changed.
    private readonly Dictionary<string, GameObject?> _found = new(StringComparer.Ordinal);
    private int _foundAtVersion = -1;

    public World(IWallClock? wallClock = null)
    {
        WallClock = wallClock ?? new SystemWallClock();
        Clock = new FrameClock();
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneManager(this);
        Input = new Input.InputState();
        _current.Value = this;
        Physics = new Physics.PhysicsWorld(this);
        Audio = new Audio.AudioSystem(this);
    }

    /// <summary>The world that game code talks to.</summary>
    public static World Current => _current.Value ?? throw new InvalidOperationException("no world is running");
    public static bool HasCurrent => _current.Value != null;
    internal static World? CurrentOrNull => _current.Value;

    public FrameClock Clock { get; }
    public IWallClock WallClock { get; set; }
    public CoroutineRunner Coroutines { get; }
    public SceneManager Scenes { get; }
    public Input.InputState Input { get; }

    /// <summary>
    /// The player asked for less motion: clips that only ornament (<see cref="Animation.AnimationClip.Ornament"/>,
    /// a pulse or a breathing) rest at their start, and game code leaves out motion of its own that says nothing.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>
    /// Nothing ever draws this world (a game played inside another only to learn where its ball went):
    /// parts that only make pictures of the scene may leave them unmade. Play is the same either way.
    /// </summary>
    public bool Unseen { get; set; }

    /// <summary>
    /// Raised by <see cref="LetGo"/>: much of what this world's process held has just become garbage, and a
    /// host that collects it at a quiet moment (the window) may do so now.
    /// </summary>
    public event Action? LetGoOfMemory;

    /// <summary>Says that much memory has just been let go (a game run inside this one has gone).</summary>
    public void LetGo() => LetGoOfMemory?.Invoke();

    /// <summary>Every text of the interface is drawn this much larger (1, 1.25 or 1.5), fitted to its box.</summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    private float _textScale = 1f;
    public Physics.PhysicsWorld Physics { get; }
    public Audio.AudioSystem Audio { get; }
    /// <summary>This world's random generator, seeded 0 when the world is made (<see cref="GameRandom"/> reads it).</summary>
    public RandomGenerator Random { get; } = new(0);

    /// <summary>Window (or virtual screen) size in pixels; the host keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);
    /// <summary>
    /// Whether the player is looking at the game: false while its window is out of focus or minimised.
    /// The host keeps it current before each frame; the headless host is focused unless told otherwise.
    /// </summary>
    public bool HasFocus { get; set; } = true;
    /// <summary>
    /// Whether the window should fill the screen. The game may set it (a settings row); the window host
    /// follows it and writes back what the window really is (F11 flips it too). No effect headless.
    /// </summary>
    public bool Fullscreen { get; set; }
    /// <summary>
    /// Text the game put on the clipboard (an address to paste elsewhere). The window host hands each new
    /// text to the system's clipboard; headless it only stays here.
    /// </summary>
    public string? Clipboard
    {
        get => _clipboard;
        set { _clipboard = value; ClipboardVersion++; }
    }
    private string? _clipboard;
    /// <summary>Counts the texts put on the clipboard, so a host sees each one once.</summary>
    public int ClipboardVersion { get; private set; }
    // Asked for from other threads too (a signal's handler): every frame loop sees it at once.
    private volatile bool _quitRequested;
    public bool QuitRequested => _quitRequested;
    public int FrameCount => Clock.FrameCount;
    public int ErrorCount { get; private set; }
    public Exception? LastError { get; private set; }
    /// <summary>When set, an exception in a component is rethrown instead of logged (tests use it).</summary>
    public bool ThrowOnError { get; set; }

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>
    /// Goes up whenever something that finding depends on changes: an object made or removed, renamed,
    /// re-parented, switched on or off, a component added or removed. Equal values mean every search
    /// by name, path or type would give the same answer as before.
    /// </summary>
    public int StructureVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;

    public void MakeCurrent() => _current.Value = this;

    /// <summary>This world's copy of a <see cref="WorldValue{T}"/>, made from its initial value on first use.</summary>
    internal System.Runtime.CompilerServices.StrongBox<T> ValueBox<T>(WorldValue<T> key, Func<T> initial)
    {
        // Locked: a service's event thread may read a value (the store, a single object) while the game adds one.
        lock (_values)
        {
            if (!_values.TryGetValue(key, out var box))
                _values[key] = box = new System.Runtime.CompilerServices.StrongBox<T>(initial());
            return (System.Runtime.CompilerServices.StrongBox<T>)box;
        }
    }

    public void Quit() => _quitRequested = true;

    // ---- object registry -------------------------------------------------------------

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        StructureVersion++;
    }

    internal void Unregister(GameObject go)
    {
        _objects.Remove(go);
        StructureVersion++;
    }

    internal void OnComponentAdded(Component c)
    {
        StructureVersion++;
        var t = c.GetType();
        if (Overrides(t, nameof(Component.Update))) _updaters.Add(c);
        if (Overrides(t, nameof(Component.FixedUpdate))) _fixedUpdaters.Add(c);
        if (Overrides(t, nameof(Component.LateUpdate))) _lateUpdaters.Add(c);
    }

    internal void OnComponentRemoved(Component c)
    {
        StructureVersion++;
        _updaters.Remove(c);
        _fixedUpdaters.Remove(c);
        _lateUpdaters.Remove(c);
        if (c.StartQueued)
        {
            c.StartQueued = false;
            _pendingStart.Remove(c);
        }
    }

    /// <summary>The members <see cref="Overrides"/> looks at, which every component type keeps.</summary>
    internal const DynamicallyAccessedMemberTypes ComponentCalls =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>What every component type keeps for a look at it: its calls, and its fields for <see cref="Wires"/>.</summary>
    internal const DynamicallyAccessedMemberTypes ComponentMembers = ComponentCalls | Wires.Fields;

    /// <summary>True when <paramref name="t"/> overrides the component call <paramref name="method"/> (cached).</summary>
    internal static bool Overrides([DynamicallyAccessedMembers(ComponentCalls)] Type t, string method)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            v = m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
            OverrideCache[(t, method)] = v;
            return v;
        }
    }

    internal void QueueStart(Component c)
    {
        if (c.StartQueued) return;
        c.StartQueued = true;
        _pendingStart.Add(c);
    }

    /// <summary>
    /// Defers waking (awake and enable) of components created inside, until the outermost batch
    /// ends. Scene assembly and template instantiation run in a batch, so that every field and
    /// reference is set before any component wakes.
    /// </summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--_batchDepth > 0) return;
        while (_deferredWake.Count > 0)
        {
            var list = _deferredWake.ToArray();
            _deferredWake.Clear();
            foreach (var c in list) c.RefreshEnabledState();
        }
    }

    internal bool Batching => _batchDepth > 0;

    internal void DeferWake(Component c) => _deferredWake.Add(c);

    internal void Invoke(Component c, Action call)
    {
        try { call(); }
        catch (Exception e) { ReportError(c, e); }
    }

    /// <summary>Calls <paramref name="call"/> on each started, enabled component of <paramref name="list"/> as it stands now.</summary>
    private void CallEach(List<Component> list, Action<Component> call)
    {
        int n = list.Count;
        if (n == 0) return;
        bool pooled = !_callBufferBusy;
        Component[] buffer;
        if (pooled)
        {
            if (_callBuffer.Length < n) _callBuffer = new Component[Math.Max(n, _callBuffer.Length * 2)];
            buffer = _callBuffer;
            _callBufferBusy = true;
        }
        else buffer = new Component[n];
        list.CopyTo(buffer);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = buffer[i];
                if (!c.EffectivelyEnabled || !c.Started) continue;
                try { call(c); }
                catch (Exception e) { ReportError(c, e); }
            }
        }
        finally
        {
            if (pooled)
            {
                Array.Clear(buffer, 0, n);
                _callBufferBusy = false;
            }
        }
    }

    private static readonly Action<Component> CallFixedUpdate = static c => c.FixedUpdate();
    private static readonly Action<Component> CallUpdate = static c => c.Update();
    private static readonly Action<Component> CallLateUpdate = static c => c.LateUpdate();

    internal void ReportError(Component c, Exception e)
    {
        ErrorCount++;
        LastError = e;
        Log.Error($"{c.GetType().Name} on '{c.GameObject?.Name}': {e}");
        if (ThrowOnError) throw new ComponentException(c, e);
    }

    // ---- creation and removal --------------------------------------------------------

    public GameObject CreateObject(string name, Vector3 position = default, GameObject? parent = null)
    {
        var go = new GameObject(name, this);
        if (parent != null) go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = position;
        return go;
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBatch();
        try
        {
            var go = new GameObject(template.Name, this) { Tag = template.Tag };
            if (parent != null) go.Transform.SetParent(parent);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            template.Build(go);
            return go;
        }
        finally { EndBatch(); }
    }

    public GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Removes the object at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(GameObject go, float delay = 0f)
    {
        if (go.IsDestroyed) return;
        if (delay <= 0f) go.PendingDestroy = true;
        _delayedDestroy.Add((go, Clock.Time + Math.Max(0f, delay)));
    }

    /// <summary>Removes the object at once.</summary>
    public void DestroyImmediate(GameObject go) => go.DestroyNow();

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        foreach (var o in root.GameObject.EnumerateSelfAndDescendants()) o.Survives = true;
    }

    // ---- finding ---------------------------------------------------------------------

    /// <summary>Finds what a scene cannot do without (see <see cref="Find"/>); its absence is a fault in the scene, named by its path.</summary>
    public GameObject Require(string nameOrPath) =>
        Find(nameOrPath) ?? throw new InvalidOperationException($"the scene has no active '{nameOrPath}'");

    /// <summary>
    /// Finds an active object by name, or by a path from a root object ("LevelEngine/Start").
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        // The answer is remembered until the objects change (scripts ask for the same few every frame).
        if (_foundAtVersion != StructureVersion || _found.Count > 256)
        {
            _found.Clear();
            _foundAtVersion = StructureVersion;
        }
        else if (_found.TryGetValue(nameOrPath, out var known)) return known;
        var found = Search(nameOrPath);
        _found[nameOrPath] = found;
        return found;
    }

    private GameObject? Search(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            foreach (var go in _objects)
                if (go.Name == nameOrPath && go.ActiveInHierarchy && !go.IsDestroyed) return go;
            return null;
        }
        var first = nameOrPath.AsSpan(0, slash);
        var rest = nameOrPath.AsSpan(slash + 1);
        foreach (var go in _objects)
        {
            if (go.Transform.Parent != null || !first.SequenceEqual(go.Name) || !go.ActiveInHierarchy) continue;
            var t = go.Transform.Find(rest);
            if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Every live component of a type, on active objects unless asked otherwise, in creation order.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    // ---- the frame -------------------------------------------------------------------

    /// <summary>The longest a frame runs, however long the host took to hand it in.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; <paramref name="draw"/> is the host's drawing.</summary>
    public void RunFrame(float dt, Action? draw = null)
    {
        MakeCurrent();
        // A stalled window (dragged, suspended, a machine under load) can hand in a frame of seconds; the
        // frame runs a quarter of one at most, and that is what a recording of it must say too.
        dt = Math.Clamp(dt, 0f, MaxFrameSeconds);
        FrameStarting?.Invoke(dt);
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = dt;
        Clock.DeltaTime = dt * Clock.TimeScale;
        Clock.UnscaledTime += dt;
        Clock.Time += Clock.DeltaTime;

        RunStarts();

        _physicsAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= FrameClock.FixedStep - 1e-6f && steps < 8)
        {
            _physicsAccumulator -= FrameClock.FixedStep;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                CallEach(_fixedUpdaters, CallFixedUpdate);
                Physics.Step(FrameClock.FixedStep);
            }
            finally { Clock.InFixedStep = false; }
        }
        if (steps == 8) _physicsAccumulator = 0f;

        CallEach(_updaters, CallUpdate);

        Coroutines.ResumeFrame();

        CallEach(_lateUpdaters, CallLateUpdate);

        Scenes.FrameStep();
        Audio.Update();

        draw?.Invoke();

        Coroutines.ResumeEndOfFrame();
        Scenes.ActivatePending();
        ProcessDestroys();
        FrameEnded?.Invoke();
    }

    /// <summary>Raised as a frame begins, with the frame time the host gave, its input already written.</summary>
    public event Action<float>? FrameStarting;
    /// <summary>Raised once a frame has run to its end.</summary>
    public event Action? FrameEnded;
    /// <summary>Scaled time not yet taken by a physics step.</summary>
    public float PhysicsBacklog { get => _physicsAccumulator; set => _physicsAccumulator = value; }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var list = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in list)
        {
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started || c.GameObject.PendingDestroy) continue;
            if (!c.EffectivelyEnabled) { continue; } // started when next enabled
            c.Started = true;
            Invoke(c, c.Start);
        }
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            var (go, at) = _delayedDestroy[i];
            if (go.IsDestroyed) { _delayedDestroy.RemoveAt(i--); continue; }
            if (Clock.Time + 1e-6f >= at || go.PendingDestroy)
            {
                _delayedDestroy.RemoveAt(i--);
                go.DestroyNow();
            }
        }
    }

    /// <summary>Tears down every object that does not survive loads (used on scene switches).</summary>
    internal void ClearSceneObjects()
    {
        foreach (var go in _objects.ToArray())
            if (!go.Survives && !go.IsDestroyed && go.Transform.Parent == null) go.DestroyNow();
        _delayedDestroy.RemoveAll(d => d.go.IsDestroyed);
    }

    /// <summary>Tears everything down; the world is unusable afterwards.</summary>
    public void Shutdown()
    {
        foreach (var go in _objects.ToArray())
            if (!go.IsDestroyed && go.Transform.Parent == null) go.DestroyNow();
        Audio.Shutdown();
        lock (_values) _values.Clear();
        if (_current.Value == this) _current.Value = null;
    }
}

/// <summary>An exception thrown by a component, rethrown when the world runs with <see cref="World.ThrowOnError"/>.</summary>
public sealed class ComponentException(Component component, Exception inner)
    : Exception($"{component.GetType().Name} on '{component.GameObject?.Name}' failed: {inner.Message}", inner);
