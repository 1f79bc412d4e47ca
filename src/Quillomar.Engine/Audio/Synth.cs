namespace Quillomar.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// Attack, decay, sustain, release, in seconds (sustain is a level 0..1). The release starts when the
/// note's gate closes, so a note sounds for its duration plus the release. The attack rises along a
/// half cosine and the release falls along another, so a note neither starts nor stops on a
/// corner (which the ear hears as a click); each is at least a few milliseconds long.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public const float MinAttack = 0.002f, MinRelease = 0.004f;
    /// <summary>A struck sound: a quick attack, then a decay to silence.</summary>
    public static Envelope Pluck(float decay) => new(0.004f, decay, 0f, 0.03f);
    public static readonly Envelope Organ = new(0.01f, 0.05f, 0.8f, 0.06f);

    /// <summary>Level at <paramref name="t"/> seconds into a note whose gate is open for <paramref name="gate"/> seconds.</summary>
    public float At(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        float r = Math.Max(Release, MinRelease);
        float x = (t - gate) / r;
        if (x >= 1) return 0;
        return Held(gate) * (0.5f + 0.5f * MathF.Cos(MathF.PI * x));
    }

    private float Held(float t)
    {
        float a = Math.Max(Attack, MinAttack);
        if (t < a) return 0.5f - 0.5f * MathF.Cos(MathF.PI * t / a);
        t -= a;
        if (Decay <= 0 || t >= Decay) return Sustain;
        float k = 1 - t / Decay;
        return Sustain + (1 - Sustain) * k * k;
    }
}

/// <summary>
/// A buffer that notes are mixed into. A looping buffer wraps: whatever runs past the end (a note's
/// release, an echo, the reverb tail) continues at the start, so the loop has no seam.
/// </summary>
public sealed class SynthBuffer
{
    public SynthBuffer(int sampleRate, float seconds, bool loop = false)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(seconds > 0) || seconds > 120) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "buffer length must be in (0, 120] seconds");
        SampleRate = sampleRate;
        Loop = loop;
        Data = new float[LengthOf(sampleRate, seconds)];
    }

    /// <summary>The number of samples in a buffer of <paramref name="seconds"/> at <paramref name="sampleRate"/>.</summary>
    public static int LengthOf(int sampleRate, float seconds) => (int)Math.Round(seconds * sampleRate);

    public int SampleRate { get; }
    public bool Loop { get; }
    public float[] Data { get; }
    public float Seconds => Data.Length / (float)SampleRate;

    private bool Put(int i, float v)
    {
        if (Loop) { Data[((i % Data.Length) + Data.Length) % Data.Length] += v; return true; }
        if ((uint)i >= (uint)Data.Length) return false;
        Data[i] += v;
        return true;
    }

    /// <summary>
    /// One note. The pitch glides from <paramref name="freq"/> to <paramref name="freqEnd"/> over the gate
    /// (0 keeps it steady); <paramref name="lowpassHz"/> softens bright waves (0 = off).
    /// </summary>
    /// <remarks>
    /// Square and saw waves are band-limited (their jumps are rounded off over a sample, so they do
    /// not alias into a hiss). Vibrato grows in over the note's first <see cref="VibratoOnset"/>
    /// seconds, so short notes stay steady and only held ones sing; <paramref name="detuneCents"/>
    /// adds a second oscillator that far above, a slow beating that thickens the voice.
    /// </remarks>
    public void Tone(float start, float duration, float freq, Waveform wave, Envelope env, float amp = 0.5f,
        float freqEnd = 0, float lowpassHz = 0, float vibratoHz = 0, float vibratoDepth = 0, float detuneCents = 0)
    {
        if (!(freq > 0)) throw new ArgumentOutOfRangeException(nameof(freq));
        if (freqEnd <= 0) freqEnd = freq;
        float total = duration + Math.Max(env.Release, Envelope.MinRelease);
        int i0 = (int)MathF.Round(start * SampleRate);
        int n = (int)MathF.Ceiling(total * SampleRate);
        float lpA = lowpassHz > 0 ? 1 - MathF.Exp(-2 * MathF.PI * lowpassHz / SampleRate) : 1;
        float detune = detuneCents != 0 ? MathF.Pow(2, detuneCents / 1200f) : 0;
        float voices = detune > 0 ? 0.5f : 1f;
        double phase = 0, phase2 = 0.25;
        float y = 0;
        float inv = 1f / SampleRate;
        for (int k = 0; k < n; k++)
        {
            float t = k * inv;
            float g = duration > 0 ? Math.Min(t / duration, 1) : 1;
            float f = freq + (freqEnd - freq) * g;
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * Math.Min(t / VibratoOnset, 1) * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            float dt = f * inv;
            float x = Band(wave, (float)phase, dt);
            if (detune > 0) x = voices * (x + Band(wave, (float)phase2, dt * detune));
            y += lpA * (x - y);
            if (!Put(i0 + k, y * amp * env.At(t, duration)) && i0 + k >= Data.Length) break;
            phase += dt;
            phase -= Math.Floor(phase);
            if (detune > 0)
            {
                phase2 += dt * detune;
                phase2 -= Math.Floor(phase2);
            }
        }
    }

    /// <summary>Seconds over which a note's vibrato grows to its depth.</summary>
    public const float VibratoOnset = 0.35f;

    /// <summary>
    /// Two-operator FM: a sine carrier whose phase a sine at <paramref name="ratio"/> times its
    /// frequency moves. The modulation index falls from <paramref name="index"/> to a fifth of it over
    /// <paramref name="brightDecay"/> seconds, so the note strikes bright and mellows, as a bell
    /// (ratios like 3.5) or an electric key (ratio 1) does.
    /// </summary>
    public void Fm(float start, float duration, float freq, float ratio, float index, Envelope env, float amp = 0.5f, float brightDecay = 0.3f)
    {
        if (!(freq > 0)) throw new ArgumentOutOfRangeException(nameof(freq));
        float total = duration + Math.Max(env.Release, Envelope.MinRelease);
        int i0 = (int)MathF.Round(start * SampleRate);
        int n = (int)MathF.Ceiling(total * SampleRate);
        double pc = 0, pm = 0;
        float inv = 1f / SampleRate;
        for (int k = 0; k < n; k++)
        {
            float t = k * inv;
            float idx = index * (0.2f + 0.8f * MathF.Exp(-t / Math.Max(brightDecay, 1e-3f)));
            float x = MathF.Sin(2 * MathF.PI * (float)pc + idx * MathF.Sin(2 * MathF.PI * (float)pm));
            if (!Put(i0 + k, x * amp * env.At(t, duration)) && i0 + k >= Data.Length) break;
            pc += freq * inv; pc -= Math.Floor(pc);
            pm += freq * ratio * inv; pm -= Math.Floor(pm);
        }
    }

    // A band-limited wave: the saw's and the square's jumps are corrected over the sample on either side (polyBLEP).
    internal static float Band(Waveform wave, float p, float dt)
    {
        switch (wave)
        {
            case Waveform.Saw: return 2 * p - 1 - Blep(p, dt);
            case Waveform.Square:
                float q = p + 0.5f;
                if (q >= 1) q -= 1;
                return (p < 0.5f ? 1 : -1) + Blep(p, dt) - Blep(q, dt);
            default: return Osc(wave, p);
        }
    }

    private static float Blep(float p, float dt)
    {
        if (dt <= 0) return 0;
        if (p < dt) { p /= dt; return p + p - p * p - 1; }
        if (p > 1 - dt) { p = (p - 1) / dt; return p * p + p + p + 1; }
        return 0;
    }

    public static float Osc(Waveform wave, float p) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * p),
        Waveform.Square => p < 0.5f ? 1 : -1,
        Waveform.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
        Waveform.Saw => 2 * p - 1,
        _ => 0,
    };

    /// <summary>Several notes at once.</summary>
    public void Chord(float start, float duration, IEnumerable<float> freqs, Waveform wave, Envelope env, float amp = 0.3f, float lowpassHz = 0)
    {
        foreach (var f in freqs) Tone(start, duration, f, wave, env, amp, lowpassHz: lowpassHz);
    }

    /// <summary>Notes one after another, <paramref name="step"/> seconds apart, each sounding <paramref name="noteDuration"/>.</summary>
    public void Arpeggio(float start, float step, float noteDuration, IReadOnlyList<float> freqs, Waveform wave, Envelope env, float amp = 0.4f, float lowpassHz = 0)
    {
        for (int i = 0; i < freqs.Count; i++) Tone(start + i * step, noteDuration, freqs[i], wave, env, amp, lowpassHz: lowpassHz);
    }

    /// <summary>
    /// A burst of noise (a fixed seed makes it the same every time), low-passed with a cut-off that moves
    /// from <paramref name="lowpassFrom"/> to <paramref name="lowpassTo"/> Hz over the burst (0 = unfiltered).
    /// </summary>
    public void Noise(float start, float duration, Envelope env, float amp = 0.5f, float lowpassFrom = 0, float lowpassTo = -1, uint seed = 1)
    {
        if (lowpassTo < 0) lowpassTo = lowpassFrom;
        float total = duration + Math.Max(env.Release, Envelope.MinRelease);
        int i0 = (int)MathF.Round(start * SampleRate);
        int n = (int)MathF.Ceiling(total * SampleRate);
        uint s = seed == 0 ? 0x9E3779B9u : seed;
        float y = 0, inv = 1f / SampleRate;
        for (int k = 0; k < n; k++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5; // xorshift32
            float x = (s / (float)uint.MaxValue) * 2 - 1;
            float t = k * inv;
            float fc = lowpassFrom + (lowpassTo - lowpassFrom) * Math.Min(t / Math.Max(total, 1e-6f), 1);
            float a = fc > 0 ? 1 - MathF.Exp(-2 * MathF.PI * fc / SampleRate) : 1;
            y += a * (x - y);
            if (!Put(i0 + k, y * amp * env.At(t, duration)) && i0 + k >= Data.Length) break;
        }
    }

    /// <summary>Feedback echo. On a looping buffer the echoes wrap round; otherwise leave room for the tail.</summary>
    public void Echo(float delay, float feedback, float mix)
    {
        int d = Math.Max(1, (int)MathF.Round(delay * SampleRate));
        if (d >= Data.Length) return;
        var dry = (float[])Data.Clone();
        var wet = FeedbackComb(dry, d, Math.Clamp(feedback, 0, 0.95f));
        for (int i = 0; i < Data.Length; i++) Data[i] = dry[i] + mix * wet[i];
    }

    /// <summary>A small room: four parallel combs and a gentle low-pass on the wet signal.</summary>
    public void Reverb(float mix, float size = 1f)
    {
        ReadOnlySpan<float> delays = [0.0297f, 0.0371f, 0.0411f, 0.0437f];
        var dry = (float[])Data.Clone();
        var sum = new float[Data.Length];
        foreach (var dl in delays)
        {
            int d = Math.Max(1, (int)MathF.Round(dl * size * SampleRate));
            if (d >= Data.Length) continue;
            var w = FeedbackComb(dry, d, 0.72f);
            for (int i = 0; i < sum.Length; i++) sum[i] += w[i] * 0.25f;
        }
        float a = 1 - MathF.Exp(-2 * MathF.PI * 3500f / SampleRate), y = 0;
        int passes = Loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < sum.Length; i++)
            {
                y += a * (sum[i] - y);
                if (p == passes - 1) Data[i] = dry[i] + mix * y;
            }
    }

    // The delayed, fed-back part only (y[n] = fb·(x[n−d] + y[n−d])). A loop runs the recursion over
    // several laps so the wrapped tail has settled before the last lap is kept.
    private float[] FeedbackComb(float[] x, int d, float fb)
    {
        int n = x.Length;
        var y = new float[n];
        if (!Loop)
        {
            for (int i = d; i < n; i++) y[i] = fb * (x[i - d] + y[i - d]);
            return y;
        }
        int laps = 1 + (int)Math.Ceiling(Math.Log(1e-5) / Math.Log(Math.Max(fb, 1e-3)) * d / n);
        laps = Math.Clamp(laps, 2, 6);
        for (int lap = 0; lap < laps; lap++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                if (j < 0) j += n;
                y[i] = fb * (x[j] + y[j]);
            }
        return y;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public void Normalize(float peak)
    {
        float m = 0;
        foreach (var v in Data) m = Math.Max(m, Math.Abs(v));
        if (m < 1e-9f) return;
        float k = peak / m;
        for (int i = 0; i < Data.Length; i++) Data[i] *= k;
    }

    /// <summary>A short fade at the very end so a one-shot never stops on a click.</summary>
    public void FadeOutTail(float seconds = 0.01f)
    {
        int n = Math.Min(Data.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) Data[Data.Length - 1 - i] *= i / (float)n;
    }

    public AudioClip ToClip(string name, AudioRole role = AudioRole.Effect) => new(name, SampleRate, Data, Loop) { Role = role };
}

/// <summary>Sounds made in code. Everything is deterministic: the same call gives the same samples.</summary>
public static class Synth
{
    public const int HighRate = 44100;
    public const int LowRate = 22050;

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float[] Notes(params int[] midi) => Array.ConvertAll(midi, Note);

    /// <summary>A single enveloped tone as a clip (with room for its release).</summary>
    public static AudioClip Tone(string name, float freq, float duration, Waveform wave, Envelope env, float amp = 0.8f, int sampleRate = HighRate)
    {
        var b = new SynthBuffer(sampleRate, duration + Math.Max(env.Release, Envelope.MinRelease) + 0.01f);
        b.Tone(0, duration, freq, wave, env, amp);
        b.FadeOutTail();
        return b.ToClip(name);
    }

    /// <summary>A noise burst as a clip.</summary>
    public static AudioClip NoiseBurst(string name, float duration, Envelope env, float lowpassHz = 0, float amp = 0.8f, uint seed = 1, int sampleRate = HighRate)
    {
        var b = new SynthBuffer(sampleRate, duration + Math.Max(env.Release, Envelope.MinRelease) + 0.01f);
        b.Noise(0, duration, env, amp, lowpassHz, lowpassHz, seed);
        b.FadeOutTail();
        return b.ToClip(name);
    }

    /// <summary>An arpeggio as a clip, with an optional reverb tail.</summary>
    public static AudioClip Arpeggio(string name, IReadOnlyList<float> freqs, float step, float noteDuration, Waveform wave, Envelope env, float reverb = 0, int sampleRate = HighRate)
    {
        float len = step * Math.Max(0, freqs.Count - 1) + noteDuration + env.Release + (reverb > 0 ? 0.5f : 0.02f);
        var b = new SynthBuffer(sampleRate, len);
        b.Arpeggio(0, step, noteDuration, freqs, wave, env);
        if (reverb > 0) b.Reverb(reverb);
        b.Normalize(0.85f);
        b.FadeOutTail();
        return b.ToClip(name);
    }
}
