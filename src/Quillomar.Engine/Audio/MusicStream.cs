namespace Quillomar.Engine.Audio;

/// <summary>Sound made as it is taken: stereo frames, left and right interleaved, block after block.</summary>
public abstract class SoundStream
{
    /// <summary>The next <paramref name="stereo"/>.Length / 2 frames (left, right, left, …).</summary>
    public abstract void Read(Span<float> stereo);

    /// <summary>Moves on <paramref name="frames"/> frames, making them as if they were heard (so what follows is the same).</summary>
    public void Skip(long frames)
    {
        Span<float> scratch = stackalloc float[512];
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, scratch.Length / 2);
            Read(scratch[..(2 * n)]);
            frames -= n;
        }
    }
}

/// <summary>
/// Plays a <see cref="Score"/> as it is heard, a block at a time: notes start on their own sample,
/// each sounds on a voice of its instrument until its release has died, and the voices add into a
/// stereo pair that ends in a ping-pong echo. Nothing is held but the ringing voices and the echo's
/// line, so a long piece costs no more memory than a short one. The same score gives the same
/// samples however the blocks are cut (every voice counts its time from its own start), so a stream
/// is deterministic from its start and skipping ahead lands on the very samples a player would hear.
/// </summary>
public sealed class MusicStream : SoundStream
{
    public const int Rate = 44100;
    /// <summary>Seconds a piece that plays once rings on after its last beat (its releases and the echo).</summary>
    public const float Tail = 2f;
    private const int Chunk = 256;
    private const int MaxVoices = 128;
    /// <summary>Seconds over which the pressure voices follow a change of the pressure.</summary>
    public const float PressureGlide = 0.8f;
    private static readonly float PressureK = 1f - MathF.Exp(-1f / (PressureGlide * Rate));

    private readonly Score _score;
    private readonly bool _loop;
    private readonly MusicPiece? _piece;
    private readonly long[] _start;
    private readonly int[] _gate;
    private readonly long _lap;
    private long _lapStart;
    private int _next;
    private int _lapIndex;
    private long _pos;      // frames rendered (whole chunks)
    private long _heard;    // frames read
    private int _outAt = Chunk;
    private readonly float[] _outL = new float[Chunk], _outR = new float[Chunk];
    private bool _notesDone;
    // The first _count voices sound; the rest wait for notes.
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _count;
    private readonly float[] _l = new float[Chunk], _r = new float[Chunk], _sl = new float[Chunk], _sr = new float[Chunk], _press = new float[Chunk];
    private float _pressure;
    private readonly float[] _echoL, _echoR;
    private int _echoAt;
    private float _echoLpL, _echoLpR;
    private readonly float _echoFb;
    private static readonly float EchoDamp = 1f - MathF.Exp(-2f * MathF.PI * 2800f / Rate);

    public MusicStream(Score score, bool loop, MusicPiece? piece = null)
    {
        _score = score;
        _loop = loop;
        _piece = piece;
        double spb = score.SecondsPerBeat * Rate;
        _lap = (long)Math.Round(score.LengthBeats * spb);
        var notes = score.Notes;
        _start = new long[notes.Count];
        _gate = new int[notes.Count];
        for (int i = 0; i < notes.Count; i++)
        {
            _start[i] = (long)Math.Round(notes[i].Beat * spb);
            _gate[i] = Math.Max(1, (int)Math.Round(notes[i].Beats * spb));
        }
        _notesDone = notes.Count == 0;
        int delay = Math.Max(1, (int)Math.Round(score.EchoBeats * spb));
        _echoL = new float[delay];
        _echoR = new float[delay];
        _echoFb = Math.Clamp(score.EchoFeedback, 0f, 0.8f);
        for (int i = 0; i < MaxVoices; i++) _voices[i] = new Voice();
    }

    public Score Score => _score;
    /// <summary>Frames read so far.</summary>
    public long Position => _heard;
    /// <summary>Voices sounding now.</summary>
    public int Sounding => _count;
    /// <summary>A piece that plays once has ended (its tail included): from here on it is silent.</summary>
    public bool Ended => !_loop && _heard >= End;
    private long End => _lap + (long)(Tail * Rate);
    /// <summary>Seconds over which a piece that plays once fades at the end of its tail (what is left of the echo).</summary>
    private const float EndFade = 0.5f;

    public override void Read(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        int done = 0;
        float g = _score.Gain;
        while (done < frames)
        {
            // The sound is made in whole chunks from the start, however the reads are cut, so every
            // sum is made in the same order and the samples never depend on the reader.
            if (_outAt == Chunk)
            {
                RenderChunk(Chunk);
                Array.Copy(_l, _outL, Chunk);
                Array.Copy(_r, _outR, Chunk);
                _outAt = 0;
            }
            int n = Math.Min(Chunk - _outAt, frames - done);
            var o = stereo.Slice(2 * done, 2 * n);
            for (int i = 0; i < n; i++)
            {
                float k = g;
                if (!_loop)
                {
                    long left = End - (_heard + i);
                    k = left <= 0 ? 0 : left < EndFade * Rate ? g * left / (EndFade * Rate) : g;
                }
                o[2 * i] = _outL[_outAt + i] * k;
                o[2 * i + 1] = _outR[_outAt + i] * k;
            }
            _outAt += n;
            _heard += n;
            done += n;
        }
        if ((stereo.Length & 1) != 0) stereo[^1] = 0;
    }

    private void RenderChunk(int n)
    {
        Array.Clear(_l, 0, n);
        Array.Clear(_r, 0, n);
        Array.Clear(_sl, 0, n);
        Array.Clear(_sr, 0, n);
        float target = _piece?.Pressure ?? 0f;
        bool pressing = target > 0 || _pressure > 0;
        for (int i = 0; i < n; i++)
        {
            _pressure += (target - _pressure) * PressureK;
            if (target == 0 && _pressure < 1e-4f) _pressure = 0;
            _press[i] = _pressure;
        }
        long end = _pos + n;
        StartNotes(end);
        for (int v = _count - 1; v >= 0; v--)
        {
            var voice = _voices[v];
            int from = (int)Math.Max(0, voice.Start - _pos);
            bool alive = voice.Render(_l, _r, _sl, _sr, from, n, voice.Instrument.Pressure ? (pressing ? _press : null) : null, voice.Instrument.Pressure);
            if (!alive)
            {
                _voices[v] = _voices[--_count];
                _voices[_count] = voice;
            }
        }
        Echo(n);
        _pos = end;
    }

    // Starts every note due before the chunk ends (on its own sample within the chunk).
    private void StartNotes(long end)
    {
        var notes = _score.Notes;
        while (!_notesDone)
        {
            long at = _lapStart + _start[_next];
            if (at >= end) break;
            if (_count < MaxVoices)
            {
                _voices[_count].Begin(notes[_next], _score.Instruments[notes[_next].Instrument], at, _gate[_next], (uint)(_next * 2654435761u + _lapIndex * 40503u + 1));
                _count++;
            }
            // (with every voice busy the note is left out rather than cutting another off short)
            if (++_next == notes.Count)
            {
                if (!_loop) { _notesDone = true; break; }
                _next = 0;
                _lapIndex++;
                _lapStart += _lap;
            }
        }
    }

    // Each side's echo comes back on the other side, a little darker each time round.
    private void Echo(int n)
    {
        int d = _echoL.Length;
        for (int i = 0; i < n; i++)
        {
            float outL = _echoL[_echoAt], outR = _echoR[_echoAt];
            _echoLpL += EchoDamp * (outL - _echoLpL);
            _echoLpR += EchoDamp * (outR - _echoLpR);
            _echoL[_echoAt] = _sl[i] + _echoFb * _echoLpR;
            _echoR[_echoAt] = _sr[i] + _echoFb * _echoLpL;
            _l[i] += outL;
            _r[i] += outR;
            if (++_echoAt == d) _echoAt = 0;
        }
    }

    /// <summary>One sounding note.</summary>
    private sealed class Voice
    {
        public Instrument Instrument = null!;
        public long Start;
        private int _k, _total, _gateSamples;
        private float _gate, _amp, _freq, _detune;
        private float _gl1, _gr1, _gl2, _gr2, _send;
        private double _p1, _p2, _pm;
        private float _a1, _a2, _b1, _b2; // low-pass states: left pair, right pair
        private float _coef, _bright, _brightMul;
        private uint _noise;

        public void Begin(in ScoreNote note, Instrument inst, long start, int gate, uint seed)
        {
            Instrument = inst;
            Start = start;
            _k = 0;
            var env = inst.Envelope;
            if (inst.IsDrum || env.Sustain <= 0) gate = Math.Min(gate, (int)((Math.Max(env.Attack, Envelope.MinAttack) + env.Decay) * Rate));
            _gateSamples = Math.Max(1, gate);
            _gate = _gateSamples / (float)Rate;
            _total = _gateSamples + (int)Math.Ceiling(Math.Max(env.Release, Envelope.MinRelease) * Rate) + 1;
            _amp = inst.Gain * Math.Clamp(note.Velocity, 0f, 1.5f);
            _freq = Synth.Note(note.Pitch);
            _detune = inst.Detune != 0 ? MathF.Pow(2, inst.Detune / 1200f) : 1f;
            // Constant-power placement; a tuned voice's two oscillators sit either side of it.
            float spread = inst.IsDrum ? 0 : inst.Width * 0.5f;
            Pan(inst.Pan - spread, out _gl1, out _gr1);
            Pan(inst.Pan + spread, out _gl2, out _gr2);
            _send = inst.Echo;
            _p1 = 0; _p2 = 0.37; _pm = 0;
            _a1 = _a2 = _b1 = _b2 = 0;
            _bright = 1f;
            _brightMul = MathF.Exp(-1f / (Math.Max(inst.BrightDecay, 1e-3f) * Rate));
            _coef = Coef(inst.Cutoff * (1 + inst.CutoffBoost));
            _noise = seed == 0 ? 0x9E3779B9u : seed;
        }

        private static void Pan(float pan, out float l, out float r)
        {
            float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            l = MathF.Cos(a) * MathF.Sqrt(2f);
            r = MathF.Sin(a) * MathF.Sqrt(2f);
        }

        private static float Coef(float hz) => hz <= 0 ? 1f : 1f - MathF.Exp(-2f * MathF.PI * Math.Min(hz, 0.45f * Rate) / Rate);

        /// <summary>Adds samples <paramref name="from"/>..<paramref name="to"/> of the chunk; false once the note has died away.</summary>
        public bool Render(float[] l, float[] r, float[] sl, float[] sr, int from, int to, float[]? level, bool pressure)
        {
            if (pressure && level == null)
            {
                // Unheard (no pressure): the note's time passes without its sound.
                _k += to - from;
                return _k < _total;
            }
            var inst = Instrument;
            var env = inst.Envelope;
            const float inv = 1f / Rate;
            for (int i = from; i < to; i++)
            {
                if (_k >= _total) return false;
                float t = _k * inv;
                float e = env.At(t, _gate) * _amp;
                if (level != null) e *= level[i];
                float xl, xr;
                switch (inst.Timbre)
                {
                    case Timbre.Fm:
                    {
                        float idx = inst.Index * (0.25f + 0.75f * _bright);
                        _bright *= _brightMul;
                        float c = MathF.Sin(2f * MathF.PI * (float)_p1 + idx * MathF.Sin(2f * MathF.PI * (float)_pm));
                        float f = _freq * Vibrato(inst, t);
                        _p1 += f * inv; if (_p1 >= 1) _p1 -= 1;
                        _pm += f * inst.Ratio * inv; if (_pm >= 1) _pm -= Math.Floor(_pm);
                        float c2 = c;
                        if (_detune != 1f)
                        {
                            c2 = MathF.Sin(2f * MathF.PI * (float)_p2 + idx * MathF.Sin(2f * MathF.PI * (float)_pm));
                            _p2 += f * _detune * inv; if (_p2 >= 1) _p2 -= 1;
                        }
                        xl = 0.5f * (c * _gl1 + c2 * _gl2);
                        xr = 0.5f * (c * _gr1 + c2 * _gr2);
                        break;
                    }
                    case Timbre.Analog:
                    {
                        if ((_k & 31) == 0 && inst.CutoffBoost > 0)
                        {
                            _coef = Coef(inst.Cutoff * (1 + inst.CutoffBoost * _bright));
                        }
                        _bright *= _brightMul;
                        float f = _freq * Vibrato(inst, t);
                        float dt1 = f * inv, dt2 = dt1 * _detune;
                        float o1 = SynthBuffer.Band(inst.Wave, (float)_p1, dt1);
                        float o2 = SynthBuffer.Band(inst.Wave, (float)_p2, dt2);
                        _p1 += dt1; if (_p1 >= 1) _p1 -= 1;
                        _p2 += dt2; if (_p2 >= 1) _p2 -= 1;
                        float inL = 0.5f * (o1 * _gl1 + o2 * _gl2), inR = 0.5f * (o1 * _gr1 + o2 * _gr2);
                        _a1 += _coef * (inL - _a1); _a2 += _coef * (_a1 - _a2);
                        _b1 += _coef * (inR - _b1); _b2 += _coef * (_b1 - _b2);
                        xl = _a2; xr = _b2;
                        break;
                    }
                    case Timbre.Kick:
                    {
                        float f = _freq * (1f + 2.5f * _bright);
                        _bright *= _brightMul;
                        float s = MathF.Sin(2f * MathF.PI * (float)_p1);
                        _p1 += f * inv; if (_p1 >= 1) _p1 -= 1;
                        xl = s * _gl1; xr = s * _gr1;
                        break;
                    }
                    case Timbre.Snare:
                    {
                        float w = White();
                        // A band of noise (between two low-passes) over a short tone that dies first.
                        _a1 += _coef * (w - _a1);
                        _a2 += 0.12f * (w - _a2);
                        float band = _a1 - _a2;
                        float tone = MathF.Sin(2f * MathF.PI * (float)_p1) * _bright;
                        _bright *= _brightMul;
                        _p1 += _freq * inv; if (_p1 >= 1) _p1 -= 1;
                        float s = band * 1.6f + tone * 0.5f;
                        xl = s * _gl1; xr = s * _gr1;
                        break;
                    }
                    default:
                    {
                        float w = White();
                        _a1 += _coef * (w - _a1);
                        float s = w - _a1;
                        xl = s * _gl1; xr = s * _gr1;
                        break;
                    }
                }
                xl *= e; xr *= e;
                l[i] += xl; r[i] += xr;
                if (_send > 0) { sl[i] += xl * _send; sr[i] += xr * _send; }
                _k++;
            }
            return _k < _total;
        }

        private float White()
        {
            uint s = _noise;
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            _noise = s;
            return s / (float)uint.MaxValue * 2f - 1f;
        }

        // A held note grows its vibrato after a moment; a short one stays steady.
        private static float Vibrato(Instrument inst, float t)
        {
            if (inst.Vibrato <= 0 || t < 0.15f) return 1f;
            float grow = Math.Min((t - 0.15f) / SynthBuffer.VibratoOnset, 1f);
            return 1f + inst.Vibrato * grow * MathF.Sin(2f * MathF.PI * inst.VibratoHz * (t - 0.15f));
        }
    }
}
