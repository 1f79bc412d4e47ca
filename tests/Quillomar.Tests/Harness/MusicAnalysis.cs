using System.Security.Cryptography;
using System.Runtime.InteropServices;
using Quillomar.Engine.Audio;

namespace Quillomar.Tests.Harness;

/// <summary>Measures on streamed music: rendering it, finding exact repeats, and clicks where notes start.</summary>
public static class MusicAnalysis
{
    /// <summary><paramref name="seconds"/> of a stream as one mono signal (the two sides averaged), read in blocks of <paramref name="block"/> frames.</summary>
    public static float[] Mono(SoundStream s, double seconds, int block = 1024)
    {
        int frames = (int)Math.Round(seconds * MusicStream.Rate);
        var mono = new float[frames];
        var buf = new float[2 * block];
        for (int at = 0; at < frames; at += block)
        {
            int n = Math.Min(block, frames - at);
            s.Read(buf.AsSpan(0, 2 * n));
            for (int i = 0; i < n; i++) mono[at + i] = 0.5f * (buf[2 * i] + buf[2 * i + 1]);
        }
        return mono;
    }

    /// <summary><paramref name="seconds"/> of a stream, its two sides apart.</summary>
    public static Stereo Render(SoundStream s, double seconds, int block = 1024)
    {
        int frames = (int)Math.Round(seconds * MusicStream.Rate);
        var left = new float[frames];
        var right = new float[frames];
        var buf = new float[2 * block];
        for (int at = 0; at < frames; at += block)
        {
            int n = Math.Min(block, frames - at);
            s.Read(buf.AsSpan(0, 2 * n));
            for (int i = 0; i < n; i++) { left[at + i] = buf[2 * i]; right[at + i] = buf[2 * i + 1]; }
        }
        return new Stereo(left, right);
    }

    /// <summary>
    /// The first bar-long stretch (starting on a beat) that sounds exactly, as 16-bit samples, like an
    /// earlier one, as the pair of their start times in seconds; null when nothing repeats.
    /// </summary>
    public static (double first, double again)? FirstExactRepeat(float[] mono, double secondsPerBeat, int beatsPerBar)
    {
        int bar = (int)Math.Round(secondsPerBeat * beatsPerBar * MusicStream.Rate);
        var seen = new Dictionary<string, double>();
        for (int beat = 0; ; beat++)
        {
            int at = (int)Math.Round(beat * secondsPerBeat * MusicStream.Rate);
            if (at + bar > mono.Length) return null;
            var pcm = new short[bar];
            for (int i = 0; i < bar; i++) pcm[i] = Wav.ToPcm16(mono[at + i]);
            var key = Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(pcm.AsSpan())));
            double t = at / (double)MusicStream.Rate;
            if (!seen.TryAdd(key, t)) return (seen[key], t);
        }
    }

    /// <summary>|x[i] − 2x[i−1] + x[i−2]|: a corner (a sound that starts or jumps abruptly) stands out here even when the step is small.</summary>
    public static float[] Bends(ReadOnlySpan<float> s)
    {
        var b = new float[s.Length];
        for (int i = 2; i < s.Length; i++) b[i] = Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]);
        return b;
    }

    /// <summary>
    /// The worst onset: the largest bend in the first 5 ms after any of <paramref name="onsets"/>
    /// (sample indices), against the largest the signal makes anywhere else (a ratio; above 1 a start
    /// is sharper than anything the sound does while it plays, a bright strike included).
    /// </summary>
    public static (double ratio, int at) WorstOnset(float[] s, IEnumerable<int> onsets)
    {
        var bends = Bends(s);
        int w = (int)(0.005 * MusicStream.Rate);
        var inWindow = new bool[s.Length];
        foreach (int o in onsets)
            for (int i = Math.Max(0, o); i < Math.Min(s.Length, o + w); i++) inWindow[i] = true;
        float own = 1e-7f, worst = 0;
        int where = -1;
        for (int i = 2; i < s.Length; i++)
        {
            if (!inWindow[i]) own = Math.Max(own, bends[i]);
            else if (bends[i] > worst) { worst = bends[i]; where = i; }
        }
        return (worst / own, where);
    }

    /// <summary>The sample each note of <paramref name="score"/> starts on, within <paramref name="seconds"/>.</summary>
    public static IEnumerable<int> Onsets(Score score, double seconds) =>
        score.Notes.Select(n => (int)Math.Round(n.Beat * score.SecondsPerBeat * MusicStream.Rate))
            .Where(i => i < seconds * MusicStream.Rate);
}
