using Quillomar.Engine.Audio;
using static Quillomar.Tests.Harness.SoundAnalysis;

namespace Quillomar.Tests.Engine;

/// <summary>The synthesiser's voices, note by note.</summary>
public sealed class SynthTests
{
    private const float Start = 0.05f, Length = 0.3f;

    // One note of each voice the tunes and effects play, as they play it.
    private static readonly Dictionary<string, Action<SynthBuffer>> Voices = new()
    {
        ["keys (fm)"] = b => b.Fm(Start, Length, Synth.Note(72), 1f, 1.2f, Envelope.Pluck(0.3f), 0.4f, brightDecay: 0.15f),
        ["bell (fm)"] = b => b.Fm(Start, Length, Synth.Note(88), 3.5f, 1.5f, new Envelope(0.002f, 0.6f, 0f, 0.5f), 0.4f, brightDecay: 0.2f),
        ["melody (triangle, detuned, vibrato)"] = b => b.Tone(Start, Length, Synth.Note(76), Waveform.Triangle, new Envelope(0.012f, 0.25f, 0.45f, 0.12f), 0.4f,
            lowpassHz: 3000, vibratoHz: 5, vibratoDepth: 0.004f, detuneCents: 6),
        ["lead (square)"] = b => b.Tone(Start, Length, Synth.Note(79), Waveform.Square, new Envelope(0.008f, 0.12f, 0.5f, 0.08f), 0.4f,
            lowpassHz: 2000, detuneCents: 7),
        ["bass (saw)"] = b => b.Tone(Start, Length, Synth.Note(45), Waveform.Saw, new Envelope(0.006f, 0.1f, 0.4f, 0.05f), 0.4f, lowpassHz: 600, detuneCents: 5),
        ["pluck (sine)"] = b => b.Tone(Start, Length, Synth.Note(84), Waveform.Sine, Envelope.Pluck(0.2f), 0.4f),
    };

    public static TheoryData<string> VoiceNames => new(Voices.Keys);

    // The largest change of slope between neighbouring samples: a corner (an envelope that starts or
    // stops abruptly) shows here even when the step itself is small.
    private static float MaxBend(ReadOnlySpan<float> s)
    {
        float m = 0;
        for (int i = 2; i < s.Length; i++) m = Math.Max(m, Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
        return m;
    }

    [Theory]
    [MemberData(nameof(VoiceNames))]
    public void A_note_starts_and_ends_without_a_click(string voice)
    {
        var b = new SynthBuffer(Rate, 0.9f);
        Voices[voice](b);
        var s = b.Data;
        // The note's own sound, against its first millisecond and its last, where a click would be.
        var own = Slice(s, Start, Start + Length);
        int last = Array.FindLastIndex(s, v => v != 0);
        foreach (var (part, edge) in new[] { ("start", Slice(s, Start - 0.005, Start + 0.001)), ("end", s[(last - 44)..Math.Min(s.Length, last + 44)]) })
        {
            Assert.True(MaxStep(edge) <= MaxStep(own) * 1.05f, $"{voice} {part}: a step of {MaxStep(edge):0.####} against the note's own {MaxStep(own):0.####}");
            Assert.True(MaxBend(edge) <= MaxBend(own) * 1.05f, $"{voice} {part}: a corner of {MaxBend(edge):0.#####} against the note's own {MaxBend(own):0.#####}");
        }
    }

    [Fact]
    public void Held_notes_sing_with_vibrato_and_short_ones_stay_steady()
    {
        // Pitch from zero crossings in a window: a sine at 440 Hz with 1 % vibrato at 5 Hz.
        double Hz(float[] s, double from, double to)
        {
            int first = -1, last = -1, n = 0;
            for (int i = At(from) + 1; i < At(to); i++)
                if (s[i - 1] < 0 && s[i] >= 0) { if (first < 0) first = i; last = i; n++; }
            return (n - 1) * Rate / (double)(last - first);
        }
        var b = new SynthBuffer(Rate, 1.2f);
        b.Tone(0, 1f, 440, Waveform.Sine, Envelope.Organ, 0.5f, vibratoHz: 5, vibratoDepth: 0.01f);
        var s = b.Data;
        // The first tenth of a second: the vibrato has hardly begun.
        Assert.InRange(Hz(s, 0.01, 0.1), 438, 442);
        // Held: over a half cycle of the vibrato the pitch is well off 440 Hz, one way then the other.
        double up = Hz(s, 0.8, 0.9), down = Hz(s, 0.9, 1.0);
        Assert.True(Math.Abs(up - down) > 4, $"no vibrato on the held note ({up:0.0} and {down:0.0} Hz)");
    }

    [Theory]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    public void Bright_waves_are_band_limited(Waveform wave)
    {
        // A high note: a naive wave folds its harmonics back under the note as a hiss.
        var b = new SynthBuffer(Rate, 0.5f);
        b.Tone(0, 0.45f, 3520, wave, Envelope.Organ, 0.5f);
        var s = Slice(b.Data, 0.05, 0.4);
        // Below the note there is nothing to hear but what aliasing puts there.
        double under = BandEnergy(s, 200, 3000), note = BandEnergy(s, 3300, 3700);
        Assert.True(10 * Math.Log10(under / note) < -30, $"{wave}: {10 * Math.Log10(under / note):0.0} dB of folded-back sound under the note");
    }
}
