using Quillomar.Engine.Core;

namespace Quillomar.Engine.Audio;

/// <summary>
/// The audio side of the world. It keeps every enabled <see cref="AudioSource"/>, moves their play
/// heads with the frame clock (unscaled: sound keeps going when the game's time scale is 0) and, when
/// a sound device is open, mirrors their state onto it. With no device the same bookkeeping runs
/// and nothing is heard, so headless runs and machines without a sound card behave alike.
/// </summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly List<AudioSource> _sources = new();
    private readonly List<(int voice, float left)> _oneShots = new();
    private AudioBackend? _backend;
    private bool _backendFailed;
    private bool _paused;
    private float _masterVolume = 1f;
    private float _fade = 1f;
    private bool _saidSilent;

    public AudioSystem(World world) { _world = world; }

    /// <summary>Draws for the small changes of pitch and level of repeated sounds (never the game's own draws).</summary>
    internal RandomGenerator Random { get; } = new(0x50D);

    /// <summary>True while something takes the sound: a sound device, a recording, or both.</summary>
    public bool HasOutput { get; private set; }

    /// <summary>The file the game's sound is being recorded to, if any.</summary>
    public string? RecordingPath { get; private set; }

    /// <summary>Pause and resume of every source (sources marked to ignore the pause go on).</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var s in _sources.ToArray()) s.OnGlobalPauseChanged();
            foreach (var (voice, _) in _oneShots) Device(b => { if (value) b.Pause(voice); else b.Resume(voice); }, "pause a one-shot");
        }
    }

    /// <summary>Overall loudness 0..1, applied on top of every source's own volume.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            Device(b => b.SetMasterVolume(Heard), "set master volume");
        }
    }

    /// <summary>
    /// True: everything fades out over <see cref="FadeSeconds"/> (the window is out of focus); false:
    /// it fades back. Sources keep playing either way, so the sound returns where it would have been.
    /// </summary>
    public bool FadedOut { get; set; }

    /// <summary>
    /// How close the nearest hazard was to the player last frame, 0 (none near) to 1 (at hand): the
    /// music steps up to <see cref="Mixer.DangerLevel"/> aside for it, gliding, so the warning is
    /// heard over it. Hazards say how close they are each frame (<see cref="ReportDanger"/>).
    /// </summary>
    public float Danger => _danger;
    private float _danger, _dangerThisFrame;

    /// <summary>A hazard's closeness to the player this frame (0..1); the closest of the frame's reports counts.</summary>
    public void ReportDanger(float closeness)
    {
        if (float.IsFinite(closeness)) _dangerThisFrame = Math.Max(_dangerThisFrame, Math.Clamp(closeness, 0f, 1f));
    }
    public float FadeSeconds { get; set; } = 0.6f;
    /// <summary>How far the fade has come: 1 fully heard, 0 faded out.</summary>
    public float FadeLevel => _fade;

    private float Heard => _masterVolume * _fade;

    /// <summary>Enabled sources, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>
    /// Tries to open the sound device; with none the game runs silent (said once in the log). What the
    /// sound system prints while it starts goes into the log, never to the terminal.
    /// </summary>
    public void OpenDevice()
    {
        var mixer = _backend as Mixer ?? new Mixer();
        if (mixer.HasDevice) return;
        bool ok = false;
        string chatter = "";
        bool failed = false;
        BackendGuard.Try(() => ok = mixer.AttachDevice(out chatter), ref failed, "opening the sound device");
        var said = chatter.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var line in said.Take(3)) Log.Info($"audio: (sound system) {line}");
        if (said.Length > 3) Log.Info($"audio: (sound system) … and {said.Length - 3} more lines like these");
        if (!ok)
        {
            if (!_saidSilent) Log.Warn("audio: no sound device; the game runs silent");
            _saidSilent = true;
            if (!mixer.HasOutput) return;
        }
        else Log.Info("audio: sound device open");
        Install(mixer);
    }

    /// <summary>
    /// Records what the game plays (the mixed output) to a 16-bit stereo WAV file at the game's own pace:
    /// each frame adds its frame time of sound, with or without a device or a window.
    /// </summary>
    public void RecordTo(string path)
    {
        var mixer = _backend as Mixer ?? new Mixer();
        mixer.AttachRecorder(path);
        RecordingPath = Path.GetFullPath(path);
        Log.Info($"audio: recording the game's sound to {RecordingPath}");
        Install(mixer);
    }

    internal void OpenDevice(AudioBackend backend)
    {
        if (HasOutput) return;
        bool ok = false;
        _backendFailed = false;
        BackendGuard.Try(() => ok = backend.Open(), ref _backendFailed, "opening the sound device");
        if (!ok)
        {
            Log.Warn("audio: no sound device; the game runs silent");
            return;
        }
        Install(backend);
        Log.Info("audio: sound device open");
    }

    private void Install(AudioBackend backend)
    {
        if (ReferenceEquals(_backend, backend)) return;
        _backend = backend;
        _backendFailed = false;
        HasOutput = true;
        Device(b => b.SetMasterVolume(Heard), "set master volume");
        float danger = _danger;
        Device(b => b.SetDanger(danger), "step the music aside");
        // Sources that were already playing start being heard now.
        foreach (var s in _sources.ToArray()) s.OnDeviceOpened();
    }

    /// <summary>
    /// Plays this world's sound through <paramref name="host"/>'s (a game watched inside another: a
    /// replay): from now on this world's mix is made on its own frames and heard in the host's, whose
    /// own loops and music step aside while the feed lasts. Null, and this world stays silent, when the
    /// host makes no sound (no device, no recording) or this world already makes its own.
    /// </summary>
    public SoundFeed? FeedInto(AudioSystem host)
    {
        if (ReferenceEquals(host, this) || host.Mixer is not { } into || _backend != null) return null;
        var input = into.AddInput();
        var mixer = new Mixer();
        mixer.FeedInto(input);
        mixer.SetMasterVolume(Heard);
        Install(mixer);
        return new SoundFeed(input);
    }

    /// <summary>The mixer, when the game's sound is being made (tests render from it).</summary>
    internal Mixer? Mixer => _backend as Mixer;

    /// <summary>Advances every source by the frame's unscaled time. The world calls this once per frame.</summary>
    public void Update()
    {
        float dt = _world.Clock.UnscaledDeltaTime;
        int frame = _world.Clock.FrameCount;
        float fadeTo = FadedOut ? 0f : 1f;
        if (_fade != fadeTo)
        {
            float step = FadeSeconds <= 0 ? 1f : dt / FadeSeconds;
            _fade = fadeTo > _fade ? Math.Min(fadeTo, _fade + step) : Math.Max(fadeTo, _fade - step);
            Device(b => b.SetMasterVolume(Heard), "fade the sound");
        }
        foreach (var s in _sources.ToArray()) s.Advance(dt, frame);
        if (_danger != _dangerThisFrame)
        {
            float danger = _danger = _dangerThisFrame;
            Device(b => b.SetDanger(danger), "step the music aside");
        }
        _dangerThisFrame = 0f;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (voice, left) = _oneShots[i];
            if (!_paused) left -= dt;
            if (left <= 0)
            {
                _oneShots.RemoveAt(i);
                Device(b => b.ReleaseVoice(voice), "release a voice");
            }
            else _oneShots[i] = (voice, left);
        }
        Device(b => b.Update(dt), "mix the frame's sound");
    }

    public void Shutdown()
    {
        foreach (var s in _sources.ToArray()) s.Stop();
        _sources.Clear();
        _oneShots.Clear();
        if (_backend != null) BackendGuard.Try(_backend.Close, ref _backendFailed, "closing the sound device");
        _backend = null;
        HasOutput = false;
        RecordingPath = null;
    }

    // ---- used by sources ----------------------------------------------------------------

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Runs a device call when there is a device; failures silence the game instead of throwing.</summary>
    internal void Device(Action<AudioBackend> call, string what) => Device(static (b, call) => call(b), call, what);

    /// <summary>A call on the backend with its arguments passed along (a voice's setting each frame, say), so a static call allocates nothing.</summary>
    internal void Device<TArgs>(Action<AudioBackend, TArgs> call, TArgs args, string what)
    {
        var b = _backend;
        if (b == null || _backendFailed) return;
        if (!BackendGuard.Try(call, b, args, ref _backendFailed, what)) HasOutput = false;
    }

    internal int CreateVoice(AudioClip clip, bool loop)
    {
        int id = 0;
        Device(b => id = b.CreateVoice(clip, loop), $"loading clip '{clip.Name}'");
        return id;
    }

    internal void PlayOneShot(AudioClip clip, float volume, float pitch, float pan = 0f)
    {
        if (_backend == null || _paused) return;
        int voice = CreateVoice(clip, false);
        if (voice == 0) return;
        Device(b => { b.SetVolume(voice, volume); b.SetPitch(voice, pitch); b.SetPan(voice, pan); b.Play(voice); }, "play a one-shot");
        _oneShots.Add((voice, clip.Length / Math.Max(pitch, 0.01f) + 0.05f));
    }

    internal int OneShotCount => _oneShots.Count;
}

/// <summary>One world's sound heard through another's (<see cref="AudioSystem.FeedInto"/>).</summary>
public sealed class SoundFeed : IDisposable
{
    private readonly MixInput _input;
    internal SoundFeed(MixInput input) { _input = input; }

    /// <summary>False mutes the feed (it fades out, and what it makes meanwhile is dropped, not held back).</summary>
    public bool Heard { get => _input.Heard; set => _input.Heard = value; }

    /// <summary>The feed is no longer heard; the host's own sound comes back.</summary>
    public void Dispose() => _input.Close();

    internal MixInput Input => _input;
}
