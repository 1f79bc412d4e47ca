namespace Quillomar.Engine.Audio;

/// <summary>
/// The game's own mixer: every voice is mixed in software into one stereo stream at <see cref="Rate"/>
/// (interleaved frames: left, right). A voice plays a mono clip, placed between the speakers by its
/// pan (equal power: a sound in the middle is 3 dB down on each side, so it is as loud as it is on
/// one side alone), or reads a <see cref="SoundStream"/> that makes stereo frames as it plays (its
/// pan then only balances the two sides). Every voice sends a little of itself into one shared
/// room (<see cref="Reverb"/>), music and effects alike.
/// Each frame the main thread renders as much sound as the frame's game time calls for; a sound
/// device takes that stream from its own thread (and renders on by itself when a slow frame has not
/// fed it, so the sound never starves), and a recording writes every sample that was rendered.
///
/// Nothing here cuts a sound dead: a stopped or released voice fades out (tunes over
/// <see cref="CrossFade"/>, other loops over <see cref="LoopFade"/>, one-shots over a few
/// milliseconds), a tune also comes in over <see cref="CrossFade"/> (so at a scene change the old
/// tune and the new one cross), a restarted voice lets its old copy fade while the new one starts,
/// volume and pan changes glide, music is ducked while a jingle sounds, and it steps a little aside
/// (<see cref="DangerLevel"/>) while a hazard is close to the player.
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
    /// <summary>The mix is stereo: each frame is a left and a right sample.</summary>
    public const int Channels = 2;
    /// <summary>Seconds over which a stopped loop fades out.</summary>
    public const float LoopFade = 0.15f;
    private const float ShotFade = 0.01f;
    private const float PauseFade = 0.01f;
    private const float StartRamp = 0.002f;
    /// <summary>Music level while a jingle sounds (about −9 dB).</summary>
    public const float DuckLevel = 0.35f;
    /// <summary>Seconds the music takes to step back under a jingle, and to come back after it.</summary>
    public const float DuckAttack = 0.12f, DuckRelease = 0.4f;
    /// <summary>Music level with a hazard at hand (about −4 dB); it follows the hazard's closeness on the way.</summary>
    public const float DangerLevel = 0.635f;
    /// <summary>Seconds the danger step takes to follow the hazard's closeness.</summary>
    public const float DangerGlide = 0.25f;
    /// <summary>The share of each kind of sound that goes into the room, at a reverb mix of 1.</summary>
    public const float MusicSend = 0.35f, EffectSend = 0.25f;
    /// <summary>Seconds over which a tune comes in, and a stopped one goes: at a scene change the two overlap.</summary>
    public const float CrossFade = 0.75f;
    /// <summary>Seconds over which the own loops and music leave under an input, and come back after it.</summary>
    public const float BedAttack = 0.25f, BedRelease = 0.5f;
    /// <summary>How far (seconds) the device may mix on ahead of the game's clock while a frame stalls.</summary>
    public const double MaxAhead = 1.0;
    private static readonly float VolumeGlide = 1f - MathF.Exp(-1f / (0.008f * Rate));
    private static readonly float MasterGlide = 1f - MathF.Exp(-1f / (0.02f * Rate));
    private static readonly float PanGlide = 1f - MathF.Exp(-1f / (0.02f * Rate));
    private static readonly float DangerK = 1f - MathF.Exp(-1f / (DangerGlide / 4f * Rate));
    private static readonly float Middle = MathF.Sqrt(0.5f);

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
        public float Pan, Send = 1f;
        /// <summary>The two sides' gains now; they glide to where the pan puts them.</summary>
        public float Left = float.NaN, Right;
        /// <summary>A streamed clip's stream (made as it plays); a fading copy keeps the one it was playing.</summary>
        public SoundStream? Stream;
        /// <summary>A streamed voice being paused: it fades out on its own stream, then holds where it got to.</summary>
        public bool Pausing;
        public Voice Copy() => (Voice)MemberwiseClone();
        public float Fade => Clip.Role == AudioRole.Music ? CrossFade : Loop ? LoopFade : ShotFade;

        /// <summary>
        /// The sides' gains the pan asks for: equal power for a mono clip; for a stereo stream a
        /// balance, 3 dB down like a mono sound in the middle, so a stream whose sides are alike is
        /// as loud as the same sound from a clip.
        /// </summary>
        public (float left, float right) PanGains()
        {
            float p = Math.Clamp(Pan, -1f, 1f);
            if (Stream != null) return (Middle * Math.Min(1f, 1f - p), Middle * Math.Min(1f, 1f + p));
            float a = (p + 1f) * MathF.PI / 4f;
            return (MathF.Cos(a), MathF.Sin(a));
        }
    }

    private readonly object _gate = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _tails = new(); // stopped copies fading out
    private int _next = 1;
    private float _master = 1f, _masterNow = 1f;
    private float _duck = 1f, _duckPhase;
    private double _owed;
    private float _danger, _dangerNow;
    private float[] _block = new float[2 * 2048];
    private float[] _bedCurve = new float[2048];
    private float[] _musicCurve = new float[2048];
    private float[] _send = new float[2048];
    private float[] _streamed = new float[2 * 2048];
    private float _bed = 1f;
    private readonly List<MixInput> _inputs = new();
    private MixInput? _feeds;
    // What the frames rendered and the device has not taken yet (interleaved, like the mix).
    private readonly float[] _ring = new float[Channels * (Rate / 4)];
    private int _ringStart, _ringCount;
    private DeviceOutput? _device;
    private WavWriter? _recorder;
    private bool _deviceFailed;
    private readonly Limiter _limiter = new(Rate);
    private readonly Reverb _room = new(Rate);

    /// <summary>Frames rendered since the mixer was made (by either thread).</summary>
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

    /// <summary>Writes everything rendered from now on to <paramref name="path"/> as a stereo 16-bit WAV file.</summary>
    public void AttachRecorder(string path)
    {
        var w = new WavWriter(path, Rate, Channels);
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
            _voices[id] = new Voice
            {
                Clip = clip, Loop = loop, Step = clip.SampleRate / (double)Rate,
                Send = clip.Role == AudioRole.Music ? MusicSend : EffectSend,
            };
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
            v.Pausing = false;
            v.Stream = v.Clip.IsStreamed ? v.Clip.OpenStream() : null;
            v.CurrentVolume = v.Volume;
            (v.Left, v.Right) = v.PanGains();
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
            // The fading copy reads the stream out; the voice lets go of it (a play opens a new one).
            v.Stream = null;
        }
    }

    public override void Pause(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v) || v.Paused || v.Pausing) return;
            if (v.Stream != null && v.Playing)
            {
                // A fading copy would read on from the same stream: the voice fades out itself and
                // holds where it got to, so it goes on from there.
                v.Pausing = true;
                Ramp(v, v.Gain, 0f, PauseFade);
                return;
            }
            FadeAway(v, PauseFade);
            v.Paused = true;
        }
    }

    public override void Resume(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            if (v.Pausing)
            {
                v.Pausing = false;
                Ramp(v, v.Gain, 1f, PauseFade);
                return;
            }
            if (!v.Paused) return;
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
        Voice sought;
        AudioClip clip;
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            (sought, clip) = (v, v.Clip);
            if (!clip.IsStreamed)
            {
                FadeAway(v, ShotFade);
                v.Pos = SeekPos(clip, seconds);
                Ramp(v, 0f, 1f, PauseFade);
                return;
            }
        }
        // A stream is made from its start: the same samples a voice playing on would have reached.
        // Making them takes as long as playing that far, so it happens outside the lock: the device
        // goes on hearing the voice as it was until the new stream is swapped in.
        double pos = Math.Floor(SeekPos(clip, seconds));
        var stream = clip.OpenStream();
        stream.Skip((long)pos);
        lock (_gate)
        {
            // The voice was let go in the meantime: the stream made is no one's.
            if (!_voices.TryGetValue(voice, out var v) || !ReferenceEquals(v, sought)) return;
            FadeAway(v, ShotFade);
            v.Pos = pos;
            v.Stream = stream;
            Ramp(v, 0f, 1f, PauseFade);
        }
    }

    private static double SeekPos(AudioClip clip, float seconds) =>
        Math.Clamp(seconds * clip.SampleRate, 0, Math.Max(0, clip.SampleCount - 1));

    public override void SetMasterVolume(float volume)
    {
        lock (_gate) _master = Math.Clamp(volume, 0f, 1f);
    }

    public override void SetPan(int voice, float pan)
    {
        lock (_gate)
            if (_voices.TryGetValue(voice, out var v)) v.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
    }

    public override void SetReverbMix(int voice, float mix)
    {
        lock (_gate)
            if (_voices.TryGetValue(voice, out var v))
                v.Send = Math.Clamp(float.IsFinite(mix) ? mix : 1f, 0f, 1.1f) * (v.Clip.Role == AudioRole.Music ? MusicSend : EffectSend);
    }

    public override void SetDanger(float closeness)
    {
        lock (_gate) _danger = float.IsFinite(closeness) ? Math.Clamp(closeness, 0f, 1f) : 0f;
    }

    public override void Update(float dt)
    {
        lock (_gate)
        {
            _owed = Math.Clamp(_owed + dt * (double)Rate, -MaxAhead * Rate, Rate / 2.0);
            int n = (int)Math.Floor(_owed);
            if (n <= 0) return;
            if (_device != null) n = Math.Min(n, (_ring.Length - _ringCount) / Channels);
            _owed -= n;
            while (n > 0)
            {
                int k = Math.Min(n, _block.Length / Channels);
                var span = _block.AsSpan(0, Channels * k);
                Render(span);
                if (_device != null) PushRing(span);
                _feeds?.Write(span);
                n -= k;
            }
        }
    }

    /// <summary>The device thread asks for <paramref name="dst"/> (interleaved frames): what the frames rendered, then fresh sound if they fell behind.</summary>
    internal void Pull(Span<float> dst)
    {
        lock (_gate)
        {
            dst = dst[..(dst.Length / Channels * Channels)];
            int got = PopRing(dst);
            var rest = dst[got..];
            // Through a long stall the device runs on ahead of the game's clock, up to a limit; past
            // it (the game is frozen) it gets silence rather than sound the game never asked for.
            int allowed = (int)Math.Max(0, _owed + MaxAhead * Rate);
            while (rest.Length > 0 && allowed > 0)
            {
                int k = Math.Min(Math.Min(rest.Length, _block.Length) / Channels, allowed);
                Render(rest[..(Channels * k)]);
                _owed -= k;
                allowed -= k;
                rest = rest[(Channels * k)..];
            }
            rest.Clear();
        }
    }

    /// <summary>The mix of everything sounding, <paramref name="dst"/>.Length / 2 interleaved frames on (also used by tests).</summary>
    internal void Render(Span<float> dst)
    {
        dst.Clear();
        int frames = dst.Length / Channels;
        dst = dst[..(Channels * frames)];
        if (_block.Length < dst.Length) _block = new float[dst.Length];
        if (_streamed.Length < dst.Length) _streamed = new float[dst.Length];
        if (_bedCurve.Length < frames)
        {
            _bedCurve = new float[frames];
            _musicCurve = new float[frames];
            _send = new float[frames];
        }
        var send = _send.AsSpan(0, frames);
        send.Clear();
        _inputs.RemoveAll(i => i.Closed);
        float bedTarget = _inputs.Count > 0 ? 0f : 1f;
        float bedK = 1f - MathF.Exp(-1f / ((bedTarget < _bed ? BedAttack : BedRelease) / 4f * Rate));
        bool jingle = false;
        foreach (var v in _voices.Values)
            if (v.Playing && !v.Paused && v.Clip.Role == AudioRole.Jingle && v.Volume > 0) { jingle = true; break; }
        // The duck follows a raised cosine from full level to its depth: it starts and lands without
        // a corner, and holds exactly at the depth while the jingle lasts.
        float duckStep = jingle ? 1f / (DuckAttack * Rate) : -1f / (DuckRelease * Rate);
        for (int i = 0; i < frames; i++)
        {
            if (_duckPhase != (jingle ? 1f : 0f))
            {
                _duckPhase = Math.Clamp(_duckPhase + duckStep, 0f, 1f);
                _duck = 1f + (DuckLevel - 1f) * (0.5f - 0.5f * MathF.Cos(MathF.PI * _duckPhase));
            }
            _bed += (bedTarget - _bed) * bedK;
            if (Math.Abs(_bed - bedTarget) < 1e-4f) _bed = bedTarget;
            if (_dangerNow != _danger)
            {
                _dangerNow += (_danger - _dangerNow) * DangerK;
                if (Math.Abs(_dangerNow - _danger) < 1e-4f) _dangerNow = _danger;
            }
            _bedCurve[i] = _bed;
            _musicCurve[i] = _duck * _bed * (1f + (DangerLevel - 1f) * _dangerNow);
        }
        foreach (var v in _voices.Values)
        {
            if (!v.Playing || v.Paused || Mix(v, dst, send)) continue;
            if (v.Pausing) (v.Pausing, v.Paused) = (false, true); // faded out: it holds here
            else (v.Playing, v.Stream) = (false, null); // ended: a stream it read is let go
        }
        for (int i = _tails.Count - 1; i >= 0; i--)
            if (!Mix(_tails[i], dst, send)) _tails.RemoveAt(i);
        _room.AddTo(send, dst);
        foreach (var input in _inputs) input.AddTo(dst);
        for (int i = 0; i < dst.Length; i += Channels)
        {
            _masterNow += (_master - _masterNow) * MasterGlide;
            dst[i] *= _masterNow;
            dst[i + 1] *= _masterNow;
        }
        _limiter.Process(dst);
        Rendered += frames;
        _recorder?.Write(dst);
    }

    /// <summary>Adds one voice into <paramref name="dst"/> and its share of the room into <paramref name="send"/>; false once it has ended (its sound ran out or it faded to nothing).</summary>
    private bool Mix(Voice v, Span<float> dst, Span<float> send)
    {
        if (v.Stream != null) return MixStream(v, dst, send);
        var d = v.Clip.Data;
        int len = d.Length;
        if (len == 0) return false;
        // Music follows the jingle duck and an input's bed, other loops the bed alone.
        var curve = v.Clip.Role == AudioRole.Music ? _musicCurve : v.Loop ? _bedCurve : null;
        double pos = v.Pos, step = v.Step;
        float vol = v.CurrentVolume, target = v.Volume;
        float g = v.Gain, gt = v.GainTarget, gs = v.GainStep;
        var (tl, tr) = v.PanGains();
        if (float.IsNaN(v.Left)) (v.Left, v.Right) = (tl, tr);
        float gl = v.Left, gr = v.Right, share = v.Send;
        bool alive = true;
        int frames = dst.Length / Channels;
        for (int i = 0; i < frames; i++)
        {
            if (g != gt) g = g < gt ? Math.Min(g + gs, gt) : Math.Max(g - gs, gt);
            if (g <= 0f && gt <= 0f) { alive = false; break; }
            vol += (target - vol) * VolumeGlide;
            gl += (tl - gl) * PanGlide;
            gr += (tr - gr) * PanGlide;
            int i0 = (int)pos;
            float fr = (float)(pos - i0);
            float a = d[i0];
            float b = i0 + 1 < len ? d[i0 + 1] : v.Loop ? d[0] : 0f;
            float s = (a + (b - a) * fr) * vol * g;
            if (curve != null) s *= curve[i];
            dst[2 * i] += s * gl;
            dst[2 * i + 1] += s * gr;
            send[i] += s * share;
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
        v.Left = gl;
        v.Right = gr;
        return alive;
    }

    /// <summary>A streamed voice: the next frames read from its stream, at their own rate (a stream is not re-pitched).</summary>
    private bool MixStream(Voice v, Span<float> dst, Span<float> send)
    {
        var stream = v.Stream!;
        int frames = dst.Length / Channels;
        // A sound that plays once ends at its length; a looping one goes on.
        int got = v.Loop ? frames : (int)Math.Clamp(v.Clip.SampleCount - (long)v.Pos, 0, frames);
        var buf = _streamed.AsSpan(0, Channels * got);
        stream.Read(buf);
        var curve = v.Clip.Role == AudioRole.Music ? _musicCurve : v.Loop ? _bedCurve : null;
        float vol = v.CurrentVolume, target = v.Volume;
        float g = v.Gain, gt = v.GainTarget, gs = v.GainStep;
        var (tl, tr) = v.PanGains();
        if (float.IsNaN(v.Left)) (v.Left, v.Right) = (tl, tr);
        float gl = v.Left, gr = v.Right, share = v.Send * 0.5f;
        bool alive = got == frames;
        for (int i = 0; i < got; i++)
        {
            if (g != gt) g = g < gt ? Math.Min(g + gs, gt) : Math.Max(g - gs, gt);
            if (g <= 0f && gt <= 0f) { alive = false; break; }
            vol += (target - vol) * VolumeGlide;
            gl += (tl - gl) * PanGlide;
            gr += (tr - gr) * PanGlide;
            float k = vol * g * (curve != null ? curve[i] : 1f);
            float l = buf[2 * i] * k, r = buf[2 * i + 1] * k;
            dst[2 * i] += l * gl;
            dst[2 * i + 1] += r * gr;
            send[i] += (l + r) * share;
        }
        v.Pos += got;
        v.CurrentVolume = vol;
        v.Gain = g;
        v.Left = gl;
        v.Right = gr;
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
