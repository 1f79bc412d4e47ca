namespace Quillomar.Engine.Audio;

/// <summary>
/// The game's own mixer: every voice is mixed in software into one mono stream at <see cref="Rate"/>.
/// Each frame the main thread renders as much sound as the frame's game time calls for; a sound
/// device takes that stream from its own thread (and renders on by itself when a slow frame has not
/// fed it, so the sound never starves), and a recording writes every sample that was rendered.
///
/// Nothing here cuts a sound dead: a stopped or released voice fades out (tunes over
/// <see cref="CrossFade"/>, other loops over <see cref="LoopFade"/>, one-shots over a few
/// milliseconds), a tune also comes in over <see cref="CrossFade"/> (so at a scene change the old
/// tune and the new one cross), a restarted voice lets its old copy fade while the new one starts,
/// volume changes glide, and music is ducked while a jingle sounds.
/// Last of all a look-ahead limiter (<see cref="Limiter"/>) holds every output, the peaks between
/// samples included, under −1 dBTP.
/// All calls may come from the main thread while the device thread renders; one lock guards both.
///
/// A mixer can also play another game's mix (<see cref="AddInput"/>: a replay watched inside the
/// game), or feed its own into one (<see cref="FeedInto"/>). While an input is attached this mixer's
/// own loops and music fade out under it (they run on, unheard), and come back when it goes; its
/// one-shots (the buttons' clicks) are heard as always.
/// </summary>
internal sealed class Mixer : AudioBackend
{
    public const int Rate = 44100;
    /// <summary>Seconds over which a stopped loop fades out.</summary>
    public const float LoopFade = 0.15f;
    private const float ShotFade = 0.01f;
    private const float PauseFade = 0.01f;
    private const float StartRamp = 0.002f;
    /// <summary>Music level while a jingle sounds (about −9 dB).</summary>
    public const float DuckLevel = 0.35f;
    /// <summary>Seconds the music takes to step back under a jingle, and to come back after it.</summary>
    public const float DuckAttack = 0.12f, DuckRelease = 0.4f;
    /// <summary>Seconds over which a tune comes in, and a stopped one goes: at a scene change the two overlap.</summary>
    public const float CrossFade = 0.75f;
    /// <summary>Seconds over which the own loops and music leave under an input, and come back after it.</summary>
    public const float BedAttack = 0.25f, BedRelease = 0.5f;
    /// <summary>How far (seconds) the device may mix on ahead of the game's clock while a frame stalls.</summary>
    public const double MaxAhead = 1.0;
    private static readonly float VolumeGlide = 1f - MathF.Exp(-1f / (0.008f * Rate));
    private static readonly float MasterGlide = 1f - MathF.Exp(-1f / (0.02f * Rate));

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool Loop;
        public bool Playing;
        public bool Paused;
        public double Pos;
        public double Step;
        public float Volume = 1f, CurrentVolume = 1f;
        public float Gain = 1f, GainTarget = 1f, GainStep;
        /// <summary>A streamed clip's stream (made as it plays); a fading copy keeps the one it was playing.</summary>
        public SoundStream? Stream;
        public Voice Copy() => (Voice)MemberwiseClone();
        public float Fade => Clip.Role == AudioRole.Music ? CrossFade : Loop ? LoopFade : ShotFade;
    }

    private readonly object _gate = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _tails = new(); // stopped copies fading out
    private int _next = 1;
    private float _master = 1f, _masterNow = 1f;
    private float _duck = 1f, _duckPhase;
    private double _owed;
    private float[] _block = new float[2048];
    private float[] _bedCurve = new float[2048];
    private float[] _musicCurve = new float[2048];
    private float _bed = 1f;
    private readonly List<MixInput> _inputs = new();
    private MixInput? _feeds;
    private readonly float[] _ring = new float[Rate / 4];
    private int _ringStart, _ringCount;
    private DeviceOutput? _device;
    private WavWriter? _recorder;
    private bool _deviceFailed;
    private readonly Limiter _limiter = new(Rate);

    /// <summary>Samples rendered since the mixer was made (by either thread).</summary>
    public long Rendered { get; private set; }
    public bool HasDevice => _device != null;
    public bool IsRecording => _recorder != null;
    public bool HasOutput => _device != null || _recorder != null || _feeds != null;
    /// <summary>A new input: whatever is written to it is mixed into this mixer's output.</summary>
    public MixInput AddInput()
    {
        var input = new MixInput();
        lock (_gate) _inputs.Add(input);
        return input;
    }

    /// <summary>From now on every sample this mixer renders goes to <paramref name="input"/> (another mixer's).</summary>
    public void FeedInto(MixInput input)
    {
        lock (_gate) _feeds = input;
    }

    /// <summary>Starts the sound device. Whatever the sound system says while it starts is returned, not printed.</summary>
    public bool AttachDevice(out string chatter)
    {
        chatter = "";
        if (_device != null) return true;
        if (_deviceFailed) return false;
        var device = new DeviceOutput(this);
        bool ok = false;
        chatter = NativeStderr.Capture(() => ok = device.Open());
        if (!ok) { _deviceFailed = true; return false; }
        lock (_gate) _device = device;
        return true;
    }

    /// <summary>Writes everything rendered from now on to <paramref name="path"/> as a mono 16-bit WAV file.</summary>
    public void AttachRecorder(string path)
    {
        var w = new WavWriter(path, Rate);
        lock (_gate)
        {
            _recorder?.Dispose();
            _recorder = w;
        }
    }

    // ---- the backend's voice calls (main thread) ----------------------------------------

    public override bool Open() => true;

    public override void Close()
    {
        DeviceOutput? device;
        lock (_gate)
        {
            device = _device;
            _device = null;
        }
        // The device thread takes the lock in its callback: close it outside.
        device?.Close();
        lock (_gate)
        {
            _recorder?.Dispose();
            _recorder = null;
            _feeds?.Close();
            _feeds = null;
            _inputs.Clear();
            _voices.Clear();
            _tails.Clear();
        }
    }

    public override int CreateVoice(AudioClip clip, bool loop)
    {
        // A clip made on first use is made here, on the game's thread, not in the middle of a mix.
        clip.Prepare();
        lock (_gate)
        {
            int id = _next++;
            _voices[id] = new Voice { Clip = clip, Loop = loop, Step = clip.SampleRate / (double)Rate };
            return id;
        }
    }

    public override void ReleaseVoice(int voice)
    {
        lock (_gate)
        {
            if (!_voices.Remove(voice, out var v)) return;
            FadeAway(v, v.Fade);
        }
    }

    public override void Play(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            FadeAway(v, v.Fade);
            v.Playing = true;
            v.Paused = false;
            v.Pos = 0;
            v.Stream = v.Clip.IsStreamed ? v.Clip.OpenStream() : null;
            v.CurrentVolume = v.Volume;
            Ramp(v, 0f, 1f, v.Clip.Role == AudioRole.Music ? CrossFade : StartRamp);
        }
    }

    public override void Stop(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            FadeAway(v, v.Fade);
            v.Playing = false;
            v.Pos = 0;
        }
    }

    public override void Pause(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
            FadeAway(v, PauseFade);
            v.Paused = true;
        }
    }

    public override void Resume(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
            v.Paused = false;
            Ramp(v, 0f, 1f, PauseFade);
        }
    }

    public override void SetVolume(int voice, float volume)
    {
        lock (_gate)
            if (_voices.TryGetValue(voice, out var v)) v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public override void SetPitch(int voice, float pitch)
    {
        lock (_gate)
            if (_voices.TryGetValue(voice, out var v)) v.Step = Math.Max(pitch, 0.01f) * v.Clip.SampleRate / (double)Rate;
    }

    public override void Seek(int voice, float seconds)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            FadeAway(v, ShotFade);
            v.Pos = Math.Clamp(seconds * v.Clip.SampleRate, 0, Math.Max(0, v.Clip.SampleCount - 1));
            if (v.Clip.IsStreamed)
            {
                // A stream is made from its start: the same samples a voice playing on would have reached.
                v.Stream = v.Clip.OpenStream();
                v.Pos = Math.Floor(v.Pos);
                v.Stream.Skip((long)v.Pos);
            }
            Ramp(v, 0f, 1f, PauseFade);
        }
    }

    public override void SetMasterVolume(float volume)
    {
        lock (_gate) _master = Math.Clamp(volume, 0f, 1f);
    }

    public override void Update(float dt)
    {
        lock (_gate)
        {
            _owed = Math.Clamp(_owed + dt * (double)Rate, -MaxAhead * Rate, Rate / 2.0);
            int n = (int)Math.Floor(_owed);
            if (n <= 0) return;
            if (_device != null) n = Math.Min(n, _ring.Length - _ringCount);
            _owed -= n;
            while (n > 0)
            {
                int k = Math.Min(n, _block.Length);
                var span = _block.AsSpan(0, k);
                Render(span);
                if (_device != null) PushRing(span);
                _feeds?.Write(span);
                n -= k;
            }
        }
    }

    /// <summary>The device thread asks for <paramref name="dst"/>: what the frames rendered, then fresh sound if they fell behind.</summary>
    internal void Pull(Span<float> dst)
    {
        lock (_gate)
        {
            int got = PopRing(dst);
            var rest = dst[got..];
            // Through a long stall the device runs on ahead of the game's clock, up to a limit; past
            // it (the game is frozen) it gets silence rather than sound the game never asked for.
            int allowed = (int)Math.Max(0, _owed + MaxAhead * Rate);
            while (rest.Length > 0 && allowed > 0)
            {
                int k = Math.Min(Math.Min(rest.Length, _block.Length), allowed);
                Render(rest[..k]);
                _owed -= k;
                allowed -= k;
                rest = rest[k..];
            }
            rest.Clear();
        }
    }

    /// <summary>The mix of everything sounding, <paramref name="dst"/>.Length samples on (also used by tests).</summary>
    internal void Render(Span<float> dst)
    {
        dst.Clear();
        if (_block.Length < dst.Length) _block = new float[dst.Length];
        if (_bedCurve.Length < dst.Length) { _bedCurve = new float[dst.Length]; _musicCurve = new float[dst.Length]; }
        _inputs.RemoveAll(i => i.Closed);
        float bedTarget = _inputs.Count > 0 ? 0f : 1f;
        float bedK = 1f - MathF.Exp(-1f / ((bedTarget < _bed ? BedAttack : BedRelease) / 4f * Rate));
        bool jingle = false;
        foreach (var v in _voices.Values)
            if (v.Playing && !v.Paused && v.Clip.Role == AudioRole.Jingle && v.Volume > 0) { jingle = true; break; }
        // The duck follows a raised cosine from full level to its depth: it starts and lands without
        // a corner, and holds exactly at the depth while the jingle lasts.
        float duckStep = jingle ? 1f / (DuckAttack * Rate) : -1f / (DuckRelease * Rate);
        for (int i = 0; i < dst.Length; i++)
        {
            if (_duckPhase != (jingle ? 1f : 0f))
            {
                _duckPhase = Math.Clamp(_duckPhase + duckStep, 0f, 1f);
                _duck = 1f + (DuckLevel - 1f) * (0.5f - 0.5f * MathF.Cos(MathF.PI * _duckPhase));
            }
            _bed += (bedTarget - _bed) * bedK;
            if (Math.Abs(_bed - bedTarget) < 1e-4f) _bed = bedTarget;
            _bedCurve[i] = _bed;
            _musicCurve[i] = _duck * _bed;
        }
        foreach (var v in _voices.Values)
            if (v.Playing && !v.Paused && !Mix(v, dst)) v.Playing = false;
        for (int i = _tails.Count - 1; i >= 0; i--)
            if (!Mix(_tails[i], dst)) _tails.RemoveAt(i);
        foreach (var input in _inputs) input.AddTo(dst);
        for (int i = 0; i < dst.Length; i++)
        {
            _masterNow += (_master - _masterNow) * MasterGlide;
            dst[i] *= _masterNow;
        }
        _limiter.Process(dst);
        Rendered += dst.Length;
        _recorder?.Write(dst);
    }

    /// <summary>Adds one voice into <paramref name="dst"/>; false once it has ended (its clip ran out or it faded to nothing).</summary>
    private bool Mix(Voice v, Span<float> dst)
    {
        if (v.Stream != null) return MixStream(v, v.Stream, dst);
        var d = v.Clip.Data;
        int len = d.Length;
        if (len == 0) return false;
        // Music follows the jingle duck and an input's bed, other loops the bed alone.
        var curve = v.Clip.Role == AudioRole.Music ? _musicCurve : v.Loop ? _bedCurve : null;
        double pos = v.Pos, step = v.Step;
        float vol = v.CurrentVolume, target = v.Volume;
        float g = v.Gain, gt = v.GainTarget, gs = v.GainStep;
        bool alive = true;
        for (int i = 0; i < dst.Length; i++)
        {
            if (g != gt) g = g < gt ? Math.Min(g + gs, gt) : Math.Max(g - gs, gt);
            if (g <= 0f && gt <= 0f) { alive = false; break; }
            vol += (target - vol) * VolumeGlide;
            int i0 = (int)pos;
            float fr = (float)(pos - i0);
            float a = d[i0];
            float b = i0 + 1 < len ? d[i0 + 1] : v.Loop ? d[0] : 0f;
            float s = (a + (b - a) * fr) * vol * g;
            dst[i] += curve != null ? s * curve[i] : s;
            pos += step;
            if (pos >= len)
            {
                if (!v.Loop) { alive = false; break; }
                pos %= len;
            }
        }
        v.Pos = pos;
        v.CurrentVolume = vol;
        v.Gain = g;
        return alive;
    }

    private float[] _stream = new float[4096];

    // A streamed voice: its stream's next frames at the mixer's rate (its pitch is not changed), both sides to the one output.
    private bool MixStream(Voice v, SoundStream stream, Span<float> dst)
    {
        var curve = v.Clip.Role == AudioRole.Music ? _musicCurve : v.Loop ? _bedCurve : null;
        int n = dst.Length;
        if (!v.Loop) n = (int)Math.Clamp(v.Clip.SampleCount - (long)v.Pos, 0, n);
        if (_stream.Length < 2 * n) _stream = new float[2 * n];
        var s = _stream.AsSpan(0, 2 * n);
        stream.Read(s);
        float vol = v.CurrentVolume, target = v.Volume;
        float g = v.Gain, gt = v.GainTarget, gs = v.GainStep;
        bool alive = n == dst.Length || v.Loop;
        for (int i = 0; i < n; i++)
        {
            if (g != gt) g = g < gt ? Math.Min(g + gs, gt) : Math.Max(g - gs, gt);
            if (g <= 0f && gt <= 0f) { alive = false; break; }
            vol += (target - vol) * VolumeGlide;
            float x = 0.5f * (s[2 * i] + s[2 * i + 1]) * vol * g;
            dst[i] += curve != null ? x * curve[i] : x;
        }
        v.Pos += n;
        v.CurrentVolume = vol;
        v.Gain = g;
        return alive;
    }

    private void FadeAway(Voice v, float seconds)
    {
        if (!v.Playing || v.Paused) return;
        var tail = v.Copy();
        Ramp(tail, tail.Gain, 0f, seconds);
        _tails.Add(tail);
    }

    private static void Ramp(Voice v, float from, float to, float seconds)
    {
        v.Gain = from;
        v.GainTarget = to;
        v.GainStep = 1f / Math.Max(1f, seconds * Rate);
    }

    private void PushRing(ReadOnlySpan<float> s)
    {
        foreach (var x in s)
        {
            if (_ringCount == _ring.Length) return;
            _ring[(_ringStart + _ringCount) % _ring.Length] = x;
            _ringCount++;
        }
    }

    private int PopRing(Span<float> dst)
    {
        int n = Math.Min(dst.Length, _ringCount);
        for (int i = 0; i < n; i++)
        {
            dst[i] = _ring[_ringStart];
            _ringStart = (_ringStart + 1) % _ring.Length;
        }
        _ringCount -= n;
        return n;
    }

    /// <summary>Voices still sounding (playing ones and fading copies).</summary>
    internal int Sounding
    {
        get { lock (_gate) return _voices.Values.Count(v => v.Playing && !v.Paused) + _tails.Count; }
    }
}
