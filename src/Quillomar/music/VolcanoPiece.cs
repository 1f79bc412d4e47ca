using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Volcano: C harmonic minor at 132 beats a minute, driving. A saw bass in eighths and a hard kick
/// under a square-wave riff (A), the riff again over power chords with a new turn in its last bar
/// (A'), a half-time contrast where a bell tolls over A flat and F minor (B), the riff back with the
/// bass an octave up (A''), a bar-long drum break, and the riff once more, ending on the dominant
/// so the piece falls back into its start. 52 bars, 95 s.
/// </summary>
internal static class VolcanoPiece
{
    public static readonly Pieces.Key Key = new(60, Mode.HarmonicMinor, 132);

    public static Score Write()
    {
        var w = new ScoreWriter("volcano", Key.Bpm, 4, Key.Tonic, Key.Mode);
        int lead = w.Add(Band.Lead(Waveform.Square, 0.05f) with { Gain = 0.13f, Cutoff = 2400f, CutoffBoost = 1.2f, Envelope = new Envelope(0.008f, 0.2f, 0.6f, 0.1f), Vibrato = 0.006f });
        int power = w.Add(Band.Pad() with { Gain = 0.045f, Cutoff = 1600f, CutoffBoost = 1.5f, BrightDecay = 0.3f, Envelope = new Envelope(0.02f, 0.4f, 0.6f, 0.2f) });
        int bell = w.Add(Band.Bell(-0.35f) with { Ratio = 1.41f, Index = 2.5f, Gain = 0.13f });
        int bass = w.Add(Band.Bass(Waveform.Saw) with { Gain = 0.24f, Cutoff = 500f, CutoffBoost = 4f });
        int kick = w.Add(Band.Kick() with { Gain = 0.55f });
        int snare = w.Add(Band.Snare() with { Gain = 0.2f });
        int hat = w.Add(Band.Hat(0.3f) with { Gain = 0.06f });
        var p = PressureLayer.AddPressure(w, Waveform.Saw);

        const string a = "i i VI V i i iv V";
        const string riff = "1 - 1 3 5 - 3 - | 1 - 1 3 5 6 5 - | 6 - 5 - 3 - 6 5 | 7, - 2 - 5 - - - | " +
                            "8 - 7 8 5 - 3 - | 1 - 3 5 8 - 7 - | 6 - 5 4 3 - 2 - | 7, - - - 2 - 5, -";
        const string riff2 = "1 - 1 3 5 - 3 - | 1 - 1 3 5 6 5 - | 6 - 5 - 3 - 6 5 | 7, - 2 - 5 - - - | " +
                             "8 - 7 8 5 - 3 - | 1 - 3 5 8 - 7 - | 6 - 8 - 7 - 5 - | 7 - - - - - 7, -";
        void Drive(double bar, string chords, int bassOctave = -2, bool hats16 = false)
        {
            int bars = chords.Split(' ').Length;
            w.Arp(bass, bar, chords, 4, "0 0 0 0 0 0 2, 0", 0.5, octave: bassOctave, hold: 0.7);
            w.Chords(power, bar, chords, 4, octave: -1, velocity: 0.6f, tones: "0 2 3");
            w.Drums(kick, bar, bars, "x . . . x . . . x . . . x . . x", 0.25);
            w.Drums(snare, bar, bars, ". . . . x . . . . . . . x . . .", 0.25);
            w.Drums(hat, bar, bars, hats16 ? "x o o o" : "x . o .", 0.25);
        }

        // Intro: the bass and the drums alone.
        Drive(0, "i i V V");
        PressureLayer.Pressure(w, p, 0, "i i V V", 4, pattern: "0 0 0 0", step: 0.25, octave: -1);

        w.Melody(lead, 4, riff);
        Drive(4, a);
        PressureLayer.Pressure(w, p, 4, a, 4, pattern: "0 0 0 0", step: 0.25, octave: -1);

        w.Melody(lead, 12, riff2, velocity: 0.9f);
        w.Melody(bell, 12, "1 - - - - - - - | . . . . . . . . | 6 - - - - - - - | 7, - - - - - - - | 8 - - - - - - - | . . . . . . . . | 6 - - - - - - - | 7 - - - - - - -", velocity: 0.5f, octave: 1);
        Drive(12, a, hats16: true);
        w.Drums(snare, 19, 1, ". . . . x . x . x x x x X X X X", 0.25);
        PressureLayer.Pressure(w, p, 12, a, 4, pattern: "0 0 0 0", step: 0.25, octave: -1);

        // B: half time; the bell tolls, the lead holds long notes.
        const string b = "VI iv i V VI iv V V";
        w.Melody(bell, 20, "3 - 4 5 | 6 - 5 4 | 3 - - 2 | 1 - 7, - | 3 - 4 5 | 6 - 8 - | 7 - 5 - | 7 - - -", step: 1, velocity: 0.85f);
        w.Melody(lead, 24, "8 - - - | 6 - - - | 5 - - - | 7 - - -", step: 1, velocity: 0.5f, octave: -1);
        w.Chords(power, 20, b, 4, octave: -1, velocity: 0.7f, tones: "0 1 2 3");
        w.Arp(bass, 20, b, 4, "0 - - - . . 0 -", 0.5, octave: -2);
        w.Drums(kick, 20, 8, "x . . . . . . . . . x . . . . .", 0.25);
        w.Drums(snare, 20, 8, ". . . . . . . . x . . . . . . .", 0.25);
        w.Drums(hat, 20, 8, "x . o .", 0.5);
        PressureLayer.Pressure(w, p, 20, b, 4, pattern: "0 0 0 0", step: 0.25, octave: -1);

        // A'': the riff back, the bass an octave up and the hats in sixteenths.
        w.Melody(lead, 28, riff);
        w.Melody(lead, 28, riff, velocity: 0.35f, octave: -1);
        Drive(28, a, bassOctave: -1, hats16: true);
        PressureLayer.Pressure(w, p, 28, a, 4, pattern: "0 0 0 0", step: 0.25, octave: -1);

        // The break: a bar of drums alone, then the riff once more, ending on the dominant.
        w.Drums(kick, 36, 1, "x . . x . . x . x . . x . . x .", 0.25);
        w.Drums(snare, 36, 1, ". . x . . x . . . x . x x x X X", 0.25);
        PressureLayer.Pressure(w, p, 36, "i", 4, pattern: "0 0 0 0", step: 0.25, octave: -1);
        w.Melody(lead, 37, riff2, velocity: 0.9f);
        Drive(37, a, hats16: true);
        PressureLayer.Pressure(w, p, 37, a, 4, pattern: "0 0 0 0", step: 0.25, octave: -1);
        w.Melody(bell, 45, "5 - - - - - - - | 7, - - - - - - -", velocity: 0.6f, octave: 1);
        Drive(45, "VI iv i i V V V", hats16: false);
        PressureLayer.Pressure(w, p, 45, "VI iv i i V V V", 4, pattern: "0 0 0 0", step: 0.25, octave: -1);
        return w.Build(52, gain: 1.07f);
    }
}
