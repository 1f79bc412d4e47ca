using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Candy: a bouncy D major at 140 beats a minute. A pulse-wave lead skips over octave-jumping bass
/// and a mallet offbeat (A), the tune again with the mallet doubling and a bar that lands home (A'),
/// a syncopated contrast over IV and the minor chords (B), a breakdown where the mallet plays the
/// tune alone over claps (C), the contrast again an octave up (B'), and the tune to finish (A'').
/// 54 bars, 93 s.
/// </summary>
internal static class CandyPiece
{
    public static readonly Pieces.Key Key = new(74, Mode.Major, 140);

    public static Score Write()
    {
        var w = new ScoreWriter("candy", Key.Bpm, 4, Key.Tonic, Key.Mode);
        int lead = w.Add(Band.Lead(Waveform.Square, 0f) with { Gain = 0.11f, Cutoff = 3200f, Envelope = new Envelope(0.006f, 0.15f, 0.55f, 0.08f), Vibrato = 0.004f, VibratoHz = 6.5f });
        int mallet = w.Add(Band.Mallet(0.4f) with { Gain = 0.14f });
        int keys = w.Add(Band.Keys(-0.4f) with { Gain = 0.1f, Envelope = new Envelope(0.008f, 0.25f, 0f, 0.08f) });
        int bass = w.Add(Band.Bass(Waveform.Square) with { Gain = 0.2f, Cutoff = 550f });
        int kick = w.Add(Band.Kick() with { Gain = 0.5f });
        int clap = w.Add(Band.Snare(-0.1f) with { Gain = 0.18f, Cutoff = 6000f, Envelope = new Envelope(0.002f, 0.12f, 0f, 0.05f) });
        int hat = w.Add(Band.Hat(0.35f) with { Gain = 0.06f });
        var p = PressureLayer.AddPressure(w);

        const string a = "I vi ii V I vi IV V";
        const string aHome = "I vi ii V I vi IV I";
        const string tune = "8 - 5 - 6 8 - 5 | 6 - 3 - 5 6 - 3 | 4 - 6 - 5 4 3 2 | 3 - 5 - 2 - - - | " +
                            "8 - 5 - 6 8 - 5 | 9 - 8 - 6 - 5 - | 4 - 6 - 8 - 7 - | 9 - - - 7 - - -";
        const string tuneHome = "8 - 5 - 6 8 - 5 | 6 - 3 - 5 6 - 3 | 4 - 6 - 5 4 3 2 | 3 - 5 - 2 - - - | " +
                                "8 - 5 - 6 8 - 5 | 9 - 8 - 6 - 5 - | 4 - 6 - 7 - 9 - | 8 - - - - - . .";
        const string b = "IV V iii vi ii V I I";
        const string bTune = "6 - 6 - 5 - 4 - | 5 - 5 - 4 - 3 - | 3 - 5 - 7 - 5 - | 6 - - - - - . . | " +
                             "4 - 6 - 8 - 6 - | 7 - 5 - 2 - 4 - | 3 - 2 - 1 - 3 - | 5 - - - - - . .";
        void Bounce(double bar, string chords, bool full = true)
        {
            int bars = chords.Split(' ').Length;
            w.Arp(bass, bar, chords, 4, "0 3 0 3 0 3 2 3", 0.5, octave: -2, hold: 0.6);
            w.Arp(keys, bar, chords, 4, ". 1 . 2 . 1 . 2", 0.5, octave: -1, velocity: 0.6f);
            w.Drums(kick, bar, bars, "x . . . x . . . x . . . x . . .", 0.25);
            w.Drums(hat, bar, bars, full ? ". . x . . . x . . . x . . . x x" : ". . x .", 0.25);
            if (full) w.Drums(clap, bar, bars, ". . . . x . . . . . . . x . . .", 0.25);
        }

        Bounce(0, "I V", full: false);
        PressureLayer.Pressure(w, p, 0, "I V", 4, pattern: "0 0 3 0", step: 0.25);

        w.Melody(lead, 2, tune);
        Bounce(2, a);
        PressureLayer.Pressure(w, p, 2, a, 4, pattern: "0 0 3 0", step: 0.25);

        w.Melody(lead, 10, tuneHome, velocity: 0.85f);
        w.Melody(mallet, 10, tuneHome, velocity: 0.4f, octave: 1);
        Bounce(10, aHome);
        w.Drums(clap, 17, 1, ". . . . x . . . x . x . x x x x", 0.25);
        PressureLayer.Pressure(w, p, 10, aHome, 4, pattern: "0 0 3 0", step: 0.25);

        w.Melody(lead, 18, bTune);
        w.Arp(mallet, 18, b, 4, "3 . . 2 . . 1 .", 0.5, velocity: 0.5f);
        Bounce(18, b);
        PressureLayer.Pressure(w, p, 18, b, 4, pattern: "0 0 3 0", step: 0.25);

        // C: the mallet alone with the tune, over claps and the bass; the kick returns for the last two bars.
        w.Melody(mallet, 26, tune, velocity: 0.8f);
        w.Arp(bass, 26, a, 4, "0 - . 0 . . 0 .", 0.5, octave: -2, hold: 0.6);
        w.Drums(clap, 26, 8, ". . . . x . . . . . . . x . . .", 0.25, velocity: 0.7f);
        w.Drums(kick, 32, 2, "x . x . x . x . x x x x x x x x", 0.25, velocity: 0.6f);
        PressureLayer.Pressure(w, p, 26, a, 4, pattern: "0 0 3 0", step: 0.25);

        // B': the contrast an octave up, the mallet under it.
        w.Melody(lead, 34, bTune, octave: 1, velocity: 0.65f);
        w.Melody(mallet, 34, bTune, velocity: 0.45f);
        Bounce(34, b);
        PressureLayer.Pressure(w, p, 34, b, 4, pattern: "0 0 3 0", step: 0.25);

        // A'': the tune, then a two-bar tag that bounces back to the start.
        w.Melody(lead, 42, tuneHome);
        w.Melody(mallet, 42, ". . . . . . . . | . . . . . . . . | . . . . . . . . | 5 - 6 - 7 - 8 - | . . . . . . . . | . . . . . . . . | . . . . . . . . | 5 4 3 2 1 - . .", velocity: 0.5f, octave: 1);
        Bounce(42, aHome);
        PressureLayer.Pressure(w, p, 42, aHome, 4, pattern: "0 0 3 0", step: 0.25);
        w.Melody(lead, 50, "5 - 6 - 7 - 8 - | 9 - 7 - 5 - - -", velocity: 0.6f);
        Bounce(50, "IV V IV V");
        PressureLayer.Pressure(w, p, 50, "IV V IV V", 4, pattern: "0 0 3 0", step: 0.25);
        return w.Build(54, gain: 1.29f);
    }
}
