namespace Quillomar.Engine.Core;

/// <summary>Progress of a background scene load.</summary>
public sealed class SceneLoadOperation
{
    /// <summary>Where the progress of a load holds until activation is allowed.</summary>
    public const float ReadyProgress = 0.9f;

    internal SceneLoadOperation(int index) { SceneIndex = index; }
    public int SceneIndex { get; }
    /// <summary>0 to 0.9 while loading; holds at 0.9 until activation is allowed; 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Scenes are numbered and built by registered functions. A switch tears down every object that is
/// not marked to survive and runs the builder of the new scene in one batch. Background loads report
/// progress over a few frames and activate at the end of a frame once allowed.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string name, Action<World> build)> _builders = new();
    private SceneLoadOperation? _pending;
    private const float ProgressPerFrame = 0.3f;

    internal SceneManager(World world) { _world = world; }

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => _builders.TryGetValue(ActiveSceneIndex, out var b) ? b.name : "";
    public bool IsLoading => _pending != null;
    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<int>? SceneLoaded;
    /// <summary>Raised as a scene is about to be built: the old scene is gone, the new one not yet made.</summary>
    public event Action<int>? SceneBuilding;

    public void Register(int index, string name, Action<World> build) => _builders[index] = (name, build);

    public bool HasScene(int index) => _builders.ContainsKey(index);

    /// <summary>Switches now (used at start-up and by tools).</summary>
    public void LoadScene(int index)
    {
        if (!_builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        Activate(index);
    }

    /// <summary>Starts a background load. A second request while one runs returns the running one.</summary>
    public SceneLoadOperation LoadSceneAsync(int index)
    {
        if (!_builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        if (_pending != null) return _pending;
        _pending = new SceneLoadOperation(index);
        return _pending;
    }

    internal void FrameStep()
    {
        if (_pending == null || _pending.Progress >= SceneLoadOperation.ReadyProgress) return;
        _pending.Progress = Math.Min(SceneLoadOperation.ReadyProgress, _pending.Progress + ProgressPerFrame);
    }

    internal void ActivatePending()
    {
        var op = _pending;
        if (op == null || op.Progress < SceneLoadOperation.ReadyProgress || !op.AllowSceneActivation) return;
        _pending = null;
        Activate(op.SceneIndex);
        op.Progress = 1f;
        op.IsDone = true;
    }

    private void Activate(int index)
    {
        _world.ClearSceneObjects();
        _world.Physics.OnSceneCleared();
        SceneBuilding?.Invoke(index);
        ActiveSceneIndex = index;
        _world.Clock.SceneStartTime = _world.Clock.Time;
        _world.BeginBatch();
        try { _builders[index].build(_world); }
        finally { _world.EndBatch(); }
        // A wire the assembly forgot would make its component do nothing, silently: say so now.
        var unwired = Wires.Missing(_world);
        foreach (var line in unwired) Log.Error($"scene {index} ({_builders[index].name}): {line}");
        if (unwired.Count > 0 && _world.ThrowOnError)
            throw new InvalidOperationException($"scene {index} ({_builders[index].name}) is built with wires missing: {string.Join("; ", unwired)}");
        Log.Info($"scene {index} ({_builders[index].name}) loaded, {_world.Objects.Count} objects");
        SceneLoaded?.Invoke(index);
    }
}
