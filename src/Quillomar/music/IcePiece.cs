using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Ice: a slow, glassy waltz in A Lydian (the raised fourth shimmers) at 84 beats a minute, three to the
/// bar. Bells and a glass mallet over a wide pad (A), the tune doubled in octaves with a brushed pulse
/// (A'), a warmer line on a sung lead over the relative minor (B), the tune back in the mallet (A''),
/// and a thinning coda of bells alone. 44 bars, 94 s.
/// </summary>
internal static class IcePiece
{
    public static readonly Pieces.Key Key = new(69, Mode.Lydian, 84);

    public static Score Write()
    {
        var w = new ScoreWriter("ice", Key.Bpm, 3, Key.Tonic, Key.Mode);
        int bell = w.Add(Band.Bell(0.25f) with { Gain = 0.15f, Echo = 0.4f });
        int glass = w.Add(Band.Mallet(-0.45f) with { Ratio = 7f, Index = 1.4f, BrightDecay = 0.08f, Gain = 0.11f, Echo = 0.35f });
        int lead = w.Add(Band.Lead(Waveform.Triangle, 0f) with { Gain = 0.17f, Envelope = new Envelope(0.06f, 0.4f, 0.75f, 0.4f), Vibrato = 0.006f });
        int pad = w.Add(Band.Pad() with { Gain = 0.055f, Cutoff = 1500f, Width = 1f });
        int bass = w.Add(Band.Bass(Waveform.Triangle) with { Cutoff = 500f, Envelope = new Envelope(0.03f, 0.6f, 0.5f, 0.4f) });
        int brush = w.Add(Band.Shaker(0.2f) with { Gain = 0.05f, Cutoff = 6000f, Envelope = new Envelope(0.02f, 0.12f, 0f, 0.06f) });
        int tick = w.Add(Band.Hat(-0.5f) with { Gain = 0.04f, Cutoff = 9000f });
        var p = PressureLayer.AddPressure(w, Waveform.Triangle);

        const string a = "I II vii iii I II V I";
        const string tune = "5 - 3 - 1 - | 4 - 3 - 2 - | 5 - - - 3 4 | 5 - - - - - | 8 - 7 - 5 - | 6 - 4 - 2 - | 5 - 4 - 2 - | 1 - - - - -";
        void Bed(double bar, string chords, float padVel = 0.5f)
        {
            w.Chords(pad, bar, chords, 3, velocity: padVel, tones: "0 1 2 4");
            w.Arp(bass, bar, chords, 3, "0 - - - - -", 0.5, octave: -2, velocity: 0.6f);
            w.Arp(glass, bar, chords, 3, ". 3 4 5 4 3", 0.5, velocity: 0.4f);
        }

        Bed(0, "I II");
        PressureLayer.Pressure(w, p, 0, "I II", 3, pattern: "0 2 0 2 0 2", hat: "x x");

        // A: the bell's tune.
        w.Melody(bell, 2, tune, velocity: 0.85f);
        Bed(2, a);
        PressureLayer.Pressure(w, p, 2, a, 3, pattern: "0 2 0 2 0 2", hat: "x x");

        // A': doubled an octave down on the lead, the brush in, the seventh bar turned.
        w.Melody(bell, 10, "5 - 3 - 1 - | 4 - 3 - 2 - | 5 - - - 3 4 | 5 - - - - - | 8 - 7 - 5 - | 6 - 4 - 2 - | 7 - 6 - 4 - | 5 - - - - -", velocity: 0.8f);
        w.Melody(lead, 10, "5 - 3 - 1 - | 4 - 3 - 2 - | 5 - - - 3 4 | 5 - - - - - | 8 - 7 - 5 - | 6 - 4 - 2 - | 7 - 6 - 4 - | 5 - - - - -", velocity: 0.55f, octave: -1);
        Bed(10, "I II vii iii I II iii V");
        w.Drums(brush, 10, 8, "x . o . o .", 0.5);
        w.Drums(tick, 10, 8, ". . . x . x", 0.5);
        PressureLayer.Pressure(w, p, 10, "I II vii iii I II iii V", 3, pattern: "0 2 0 2 0 2", hat: "x x");

        // B: the lead sings over the relative minor, warmer and lower.
        const string b = "vi IV I V vi IV II II";
        w.Melody(lead, 18, "3 - 4 | 5 - 6 | 8 - 7 | 5 - - | 3 - 2 | 1 - 7, | 2 - 3 | 4 - -", step: 1, velocity: 0.8f);
        w.Melody(bell, 18, ". . . | . . . | . . 3' | - - - | . . . | . . . | . . 2' | - - -", step: 1, velocity: 0.5f);
        Bed(18, b, 0.6f);
        w.Drums(brush, 18, 8, "x . o . o .", 0.5, velocity: 0.7f);
        PressureLayer.Pressure(w, p, 18, b, 3, pattern: "0 2 0 2 0 2", hat: "x x");

        // A'': the glass mallet takes the tune, the bell rings the downbeats.
        w.Melody(glass, 26, tune, velocity: 1f, octave: 1);
        w.Melody(bell, 26, "5 - - - - - | 4 - - - - - | 5 - - - - - | 5 - - - - - | 8 - - - - - | 6 - - - - - | 5 - - - - - | 1 - - - - -", velocity: 0.5f);
        w.Chords(pad, 26, a, 3, velocity: 0.55f, tones: "0 1 2 4");
        w.Arp(bass, 26, a, 3, "0 - - - 2, -", 0.5, octave: -2, velocity: 0.6f);
        w.Drums(brush, 26, 8, "x . o . o .", 0.5);
        w.Drums(tick, 26, 8, ". . . x . x", 0.5);
        PressureLayer.Pressure(w, p, 26, a, 3, pattern: "0 2 0 2 0 2", hat: "x x");

        // C: the contrast's line again, quieter, on the bell; then the coda thins to the pad and bells.
        w.Melody(bell, 34, "3 - 4 | 5 - 6 | 8 - 7 | 5 - - | 3 - 2 | 1 - 7, | 2 - 3 | 5 - -", step: 1, velocity: 0.7f);
        Bed(34, "vi IV I V vi IV II V", 0.5f);
        PressureLayer.Pressure(w, p, 34, "vi IV I V vi IV II V", 3, pattern: "0 2 0 2 0 2", hat: "x x");
        w.Chords(pad, 42, "I II", 3, velocity: 0.4f, tones: "0 1 2 4");
        w.Melody(bell, 42, "5 - 3 - 1 - | 4 - - - - -", velocity: 0.5f);
        w.Arp(bass, 42, "I II", 3, "0 - - - - -", 0.5, octave: -2, velocity: 0.5f);
        PressureLayer.Pressure(w, p, 42, "I II", 3, pattern: "0 2 0 2 0 2", hat: "x x");
        return w.Build(44, gain: 1.93f, echoBeats: 1f, echoFeedback: 0.4f);
    }
}
