using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Ocean: F Mixolydian (a flat seventh that sways) at 76 beats a minute, every beat rolling in three.
/// Keys roll in triplets under a slow bell-and-lead tune (A), the tune again with the lead on top and
/// a hand-drum swell (A'), a contrast in G minor and C minor where the pad opens and the keys answer
/// (B), and the tune returning an octave down over the deepest bass (A''). 32 bars, 101 s.
/// </summary>
internal static class OceanPiece
{
    public static readonly Pieces.Key Key = new(65, Mode.Mixolydian, 76);

    public static Score Write()
    {
        var w = new ScoreWriter("ocean", Key.Bpm, 4, Key.Tonic, Key.Mode);
        int lead = w.Add(Band.Lead(Waveform.Saw, 0.1f) with { Gain = 0.12f, Cutoff = 1600f, Vibrato = 0.006f, VibratoHz = 4.6f, Envelope = new Envelope(0.05f, 0.4f, 0.7f, 0.35f) });
        int keys = w.Add(Band.Keys(-0.4f) with { Gain = 0.13f });
        int bell = w.Add(Band.Bell(0.45f) with { Gain = 0.12f, Echo = 0.4f });
        int pad = w.Add(Band.Pad() with { Gain = 0.055f, Cutoff = 1000f, CutoffBoost = 0.8f, BrightDecay = 2.5f, Width = 1f });
        int bass = w.Add(Band.Bass(Waveform.Triangle) with { Cutoff = 700f, Envelope = new Envelope(0.02f, 0.5f, 0.6f, 0.3f) });
        int drum = w.Add(Band.Kick() with { Gain = 0.35f, BrightDecay = 0.05f, Envelope = new Envelope(0.003f, 0.4f, 0f, 0.1f) });
        int swish = w.Add(Band.Shaker(0.25f) with { Gain = 0.05f, Envelope = new Envelope(0.05f, 0.18f, 0f, 0.1f), Cutoff = 3000f });
        var p = PressureLayer.AddPressure(w, Waveform.Triangle);
        const double third = 1.0 / 3;

        const string a = "I VII IV I I VII ii IV";
        const string tune = "5 - - 6 5 - 3 - | 4 - - 5 4 - 2 - | 3 - - 4 6 - 5 4 | 5 - - - - - . . | " +
                            "8 - - 7 8 - 5 - | 7 - - 6 7 - 4 - | 6 - 5 - 4 - 2 - | 1 - - - - - . .";
        void Roll(double bar, string chords, string pattern = "0 1 2 3 2 1", float vel = 0.5f)
        {
            w.Arp(keys, bar, chords, 4, pattern, third, velocity: vel);
            w.Chords(pad, bar, chords, 4, velocity: 0.5f);
            w.Arp(bass, bar, chords, 4, "0 - - - - - 2, - - 0 - -", third, octave: -2);
            int bars = chords.Split(' ').Length;
            w.Drums(swish, bar, bars, "x . o x . o", third * 2);
        }

        w.Chords(pad, 0, "I VII", 4, velocity: 0.5f);
        w.Arp(keys, 0, "I VII", 4, "0 1 2 3 2 1", third, velocity: 0.4f);
        PressureLayer.Pressure(w, p, 0, "I VII", 4, pattern: "0 . 0 2 . 0", step: third, hat: "x");

        w.Melody(bell, 2, tune, velocity: 0.8f);
        Roll(2, a);
        PressureLayer.Pressure(w, p, 2, a, 4, pattern: "0 . 0 2 . 0", step: third, hat: "x");

        w.Melody(lead, 10, "5 - - 6 5 - 3 - | 4 - - 5 4 - 2 - | 3 - - 4 6 - 5 4 | 5 - - - 9 - 8 - | " +
                            "8 - - 7 8 - 5 - | 7 - - 6 7 - 4 - | 6 - 5 - 4 - 5 - | 5 - - - - - . .", velocity: 0.8f);
        w.Melody(bell, 10, "3 - - - - - - - | 2 - - - - - - - | 1 - - - - - - - | 2 - - - - - - - | 3 - - - - - - - | 4 - - - - - - - | 2 - - - - - - - | 2 - - - - - - -", velocity: 0.45f, octave: 1);
        Roll(10, "I VII IV I I VII ii V", "0 2 3 4 3 2");
        w.Drums(drum, 10, 8, "x . . . . . . . . . . . . . o .", 0.25);
        PressureLayer.Pressure(w, p, 10, "I VII IV I I VII ii V", 4, pattern: "0 . 0 2 . 0", step: third, hat: "x");

        // B: the minor chords; the keys answer the lead's long notes.
        const string b = "ii v VII IV ii v";
        w.Melody(lead, 18, "6 - - - 5 - 4 - | 5 - - - - - . . | 4 - - - 3 - 2 - | 1 - - - - - . . | 6 - - - 8 - 9 - | 7 - - - - - . .", velocity: 0.75f);
        w.Melody(keys, 18, ". . . . . . 2 3 | . . . . . 4 5 7 | . . . . . . 6 5 | . . . 3 4 5 6 - | . . . . . . . . | . . 5 4 2 . . .", velocity: 0.55f, octave: 1);
        w.Chords(pad, 18, b, 4, velocity: 0.6f, tones: "0 1 2 3");
        w.Arp(keys, 18, b, 4, "0 . 2 . 3 .", third, velocity: 0.35f);
        w.Arp(bass, 18, b, 4, "0 - - - - - - - - - - -", third, octave: -2);
        w.Drums(swish, 18, 6, "x . .", third * 2);
        PressureLayer.Pressure(w, p, 18, b, 4, pattern: "0 . 0 2 . 0", step: third, hat: "x");

        // A'': the tune an octave down on the lead, the bell above; the bass at its deepest.
        w.Melody(lead, 24, tune, velocity: 0.85f, octave: -1);
        w.Melody(bell, 24, ". . . . . . . . | . . . . 4 - 2 - | . . . . . . . . | . . . . 5 - 3 - | . . . . . . . . | . . . . 7 - 4 - | . . . . . . . . | . . . . . . . .", velocity: 0.5f, octave: 1);
        Roll(24, "I VII IV I I VII ii V", "3 2 1 0 1 2", 0.45f);
        w.Drums(drum, 24, 8, "x . . . . . . . . . o . . . . .", 0.25);
        PressureLayer.Pressure(w, p, 24, "I VII IV I I VII ii V", 4, pattern: "0 . 0 2 . 0", step: third, hat: "x");
        return w.Build(32, gain: 2.4f, echoBeats: 1f, echoFeedback: 0.35f);
    }
}
