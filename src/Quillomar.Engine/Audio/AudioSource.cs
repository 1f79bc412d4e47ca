using Quillomar.Engine.Core;

namespace Quillomar.Engine.Audio;

/// <summary>
/// Plays a clip. The play head is kept here, on the frame clock (unscaled time, so pausing the game
/// through its time scale does not stop sounds), whether or not a device is open: a one-shot stops by
/// itself after its length divided by its pitch; a looping source goes on until stopped. Disabling
/// or destroying the source (or deactivating its object) stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State { Stopped, Scheduled, Playing, Paused }

    private State _state;
    private float _time;
    private float _delay;
    private int _startFrame = -1;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private float _reverbMix = 1f;
    private bool _mute;
    private bool _loop;
    private bool _ignoreListenerPause;
    // This play's own small change of pitch and level (see pitchVariation, volumeVariation).
    private float _varyPitch = 1f, _varyVolume = 1f;
    // Device side.
    private int _voice;
    private AudioClip? _voiceClip;
    private bool _voiceLoop;
    private bool _voiceSounding;
    private bool _voicePaused;
    private bool _warnedInactive;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != State.Stopped) Stop();
            _clip = value;
        }
    }

    /// <summary>0..1; applies at once, also to a sound that is playing.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); PushVolume(); }
    }

    /// <summary>Playback speed and pitch (1 = as recorded); applies at once. Values below 0 count as 0.</summary>
    public float pitch
    {
        get => _pitch;
        set { _pitch = float.IsFinite(value) ? Math.Max(0f, value) : 1f; PushPitch(); }
    }

    /// <summary>Where the sound sits between the speakers: −1 left, 0 the middle, 1 right; applies at once (gliding).</summary>
    public float panStereo
    {
        get => _pan;
        set { _pan = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f); PushPan(); }
    }

    /// <summary>How much of the sound goes into the mix's shared room: 1 its usual share, 0 dry, up to 1.1.</summary>
    public float reverbZoneMix
    {
        get => _reverbMix;
        set { _reverbMix = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1.1f); PushReverbMix(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; PushVolume(); }
    }

    /// <summary>
    /// Each play sounds up to this fraction higher or lower (0.03: three per cent), so a sound heard
    /// again and again (a coin, a tick, a click) is never quite the same twice.
    /// </summary>
    public float pitchVariation { get; set; }

    /// <summary>Each play is up to this fraction quieter than <see cref="volume"/>.</summary>
    public float volumeVariation { get; set; }

    /// <summary>Repeat the clip. A change takes effect at the next <see cref="Play"/>.</summary>
    public bool loop { get => _loop; set => _loop = value; }

    /// <summary>Start playing when the source is enabled.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>Keep playing while the whole game's audio is paused (interface sounds over an ad, say).</summary>
    public bool ignoreListenerPause
    {
        get => _ignoreListenerPause;
        set { _ignoreListenerPause = value; OnGlobalPauseChanged(); }
    }

    /// <summary>Playing, or waiting out a <see cref="PlayDelayed"/> delay; false once stopped or paused.</summary>
    public bool isPlaying => _state is State.Playing or State.Scheduled;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => _time;
        set
        {
            float len = _clip?.Length ?? 0;
            _time = Math.Clamp(float.IsFinite(value) ? value : 0, 0, len);
            if (_voice != 0 && _voiceSounding) World.Audio.Device(b => b.Seek(_voice, _time), "seek");
        }
    }

    /// <summary>Seconds left before a delayed play starts.</summary>
    public float delayLeft => _state == State.Scheduled ? _delay : 0;

    private bool HeldByGlobalPause => World.Audio.Paused && !_ignoreListenerPause;

    public void Play() => PlayDelayed(0);

    /// <summary>Starts after <paramref name="seconds"/> (of unscaled time); replaces any play in progress.</summary>
    public void PlayDelayed(float seconds)
    {
        if (!IsActiveAndEnabled)
        {
            if (!_warnedInactive) Log.Warn($"audio: cannot play the disabled source on '{Name}'");
            _warnedInactive = true;
            return;
        }
        if (_clip == null) return;
        StopVoice();
        Vary();
        _time = 0;
        _startFrame = World.Clock.FrameCount;
        if (seconds > 0 && float.IsFinite(seconds))
        {
            _state = State.Scheduled;
            _delay = seconds;
        }
        else
        {
            _state = State.Playing;
            _delay = 0;
            StartVoice();
        }
    }

    public void Stop()
    {
        _state = State.Stopped;
        _time = 0;
        _delay = 0;
        StopVoice();
    }

    /// <summary>Holds the sound where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (_state is State.Playing or State.Scheduled)
        {
            _resumeTo = _state;
            _state = State.Paused;
            SyncVoicePause();
        }
    }

    private State _resumeTo;

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = _resumeTo;
        SyncVoicePause();
    }

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever this source plays, with this source's pitch.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!IsActiveAndEnabled || _mute) return;
        Vary();
        World.Audio.PlayOneShot(oneShot, Math.Clamp(_volume * _varyVolume * volumeScale, 0, 1), Math.Max(_pitch * _varyPitch, 0.01f), _pan);
    }

    /// <summary>The pitch and volume this play sounds at, its variation included.</summary>
    internal (float pitch, float volume) Sounding => (_pitch * _varyPitch, _volume * _varyVolume);

    // The draws come from the world's audio generator (one per world, seeded alike every time): a
    // run repeats exactly, and the game's own draws (play, rewards) are the same whether a sound
    // varies or not.
    private void Vary()
    {
        var r = World.Audio.Random;
        _varyPitch = pitchVariation > 0 ? 1f + pitchVariation * (2f * r.Value - 1f) : 1f;
        _varyVolume = volumeVariation > 0 ? 1f - Math.Clamp(volumeVariation, 0f, 1f) * r.Value : 1f;
    }

    // ---- life cycle ---------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        World.Audio.Register(this);
        _warnedInactive = false;
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        World.Audio.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
        World.Audio.Unregister(this);
    }

    // ---- driven by the audio system -----------------------------------------------------

    internal void Advance(float dt, int frame)
    {
        if (_state is State.Stopped or State.Paused) return;
        if (HeldByGlobalPause) return;
        // The frame that started the sound has already used up its time before the call.
        if (frame == _startFrame) return;
        if (_clip == null) { Stop(); return; }

        if (_state == State.Scheduled)
        {
            _delay -= dt;
            if (_delay > 0) return;
            float carry = -_delay;
            _state = State.Playing;
            _delay = 0;
            _time = 0;
            StartVoice();
            dt = carry;
        }

        _time += dt * _pitch * _varyPitch;
        float len = _clip.Length;
        if (_time < len) return;
        if (_loop && len > 0) _time %= len;
        else Stop();
    }

    internal void OnGlobalPauseChanged() => SyncVoicePause();

    internal void OnDeviceOpened()
    {
        if (_state == State.Playing) { StartVoice(); if (_time > 0) time = _time; }
        SyncVoicePause();
    }

    // ---- device side ---------------------------------------------------------------------

    private void StartVoice()
    {
        var audio = World.Audio;
        if (!audio.HasOutput || _clip == null) return;
        if (_voice == 0 || !ReferenceEquals(_voiceClip, _clip) || _voiceLoop != _loop)
        {
            ReleaseVoice();
            _voice = audio.CreateVoice(_clip, _loop);
            _voiceClip = _clip;
            _voiceLoop = _loop;
            if (_voice == 0) return;
        }
        PushVolume();
        PushPitch();
        PushPan();
        PushReverbMix();
        int v = _voice;
        audio.Device(b => b.Play(v), "play");
        _voiceSounding = true;
        _voicePaused = false;
        SyncVoicePause();
    }

    private void StopVoice()
    {
        if (_voice == 0 || !_voiceSounding) return;
        int v = _voice;
        World.Audio.Device(b => b.Stop(v), "stop");
        _voiceSounding = false;
        _voicePaused = false;
    }

    private void ReleaseVoice()
    {
        if (_voice == 0) return;
        int v = _voice;
        World.Audio.Device(b => b.ReleaseVoice(v), "release a voice");
        _voice = 0;
        _voiceClip = null;
        _voiceSounding = false;
    }

    private void SyncVoicePause()
    {
        if (_voice == 0 || !_voiceSounding || GameObject == null) return;
        bool want = _state == State.Paused || HeldByGlobalPause;
        if (want == _voicePaused) return;
        int v = _voice;
        World.Audio.Device(b => { if (want) b.Pause(v); else b.Resume(v); }, want ? "pause" : "resume");
        _voicePaused = want;
    }

    // A source's settings may change every frame (a hazard's volume and pan follow the ball): static
    // calls with the values passed along, so that costs the frame no garbage.
    private void PushVolume() => Push(static (b, a) => b.SetVolume(a.voice, a.value), _mute ? 0 : _volume * _varyVolume, "set volume");
    private void PushPan() => Push(static (b, a) => b.SetPan(a.voice, a.value), _pan, "set pan");
    private void PushReverbMix() => Push(static (b, a) => b.SetReverbMix(a.voice, a.value), _reverbMix, "set reverb mix");
    private void PushPitch() => Push(static (b, a) => b.SetPitch(a.voice, a.value), _pitch * _varyPitch, "set pitch");

    private void Push(Action<AudioBackend, (int voice, float value)> set, float value, string what)
    {
        if (_voice == 0 || GameObject == null) return;
        World.Audio.Device(set, (_voice, value), what);
    }
}
