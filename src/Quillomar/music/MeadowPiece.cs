using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Meadow: a bright walk in G major at 108 beats a minute. Plucked arpeggios under a whistled tune (A),
/// the tune again with a mallet answering and a changed half-cadence (A'), a broader tune over IV (B),
/// a breakdown where the mallets ripple alone and the drums build back (C), and the tune lifted an
/// octave over the full band (A''). 42 bars, 93 s.
/// </summary>
internal static class MeadowPiece
{
    public static readonly Pieces.Key Key = new(67, Mode.Major, 108);

    public static Score Write()
    {
        var w = new ScoreWriter("meadow", Key.Bpm, 4, Key.Tonic, Key.Mode);
        int lead = w.Add(Band.Lead(Waveform.Triangle, 0.1f) with { Gain = 0.19f, Vibrato = 0.007f, VibratoHz = 5.6f });
        int pluck = w.Add(Band.Pluck(Waveform.Saw, -0.4f));
        int mallet = w.Add(Band.Mallet(0.45f));
        int pad = w.Add(Band.Pad());
        int bass = w.Add(Band.Bass());
        int kick = w.Add(Band.Kick() with { Gain = 0.45f });
        int snare = w.Add(Band.Snare() with { Gain = 0.15f });
        int hat = w.Add(Band.Hat());
        var p = PressureLayer.AddPressure(w);

        const string a = "I IV vi V I IV V I";
        const string tune = "5 - 3 5 8 - 5 - | 6 - 4 6 8 - 6 - | 5 - 3 - 1 - 3 - | 2 - - - 7, - 5, - | " +
                            "5 - 3 5 8 - 9 - | 8 - 6 - 4 - 6 - | 5 - 7 - 9 - 7 5 | 8 - - - - - . .";
        const string tune2 = "5 - 3 5 8 - 5 - | 6 - 4 6 8 - 6 - | 5 - 3 - 1 - 3 - | 2 3 4 5 7 - 5 - | " +
                             "5 - 3 5 8 - 9 - | 8 - 6 - 4 - 6 - | 5 - 7 - 9 - 8 7 | 6 - - - 5 - - -";
        void Groove(double bar, string chords, string arp, bool drums, string bassLine = "0 - 0 . 2, - 0 .")
        {
            w.Arp(pluck, bar, chords, 4, arp, 0.5, velocity: 0.6f);
            w.Arp(bass, bar, chords, 4, bassLine, 0.5, octave: -2);
            w.Chords(pad, bar, chords, 4, velocity: 0.4f);
            int bars = chords.Split(' ').Length;
            w.Drums(hat, bar, bars, "x o x o", 0.5);
            if (!drums) return;
            w.Drums(kick, bar, bars, "x . . . . . . . x . x . . . . .", 0.25);
            w.Drums(snare, bar, bars, ". . . . x . . . . . . . x . . .", 0.25);
        }

        // Intro and A: the two bars before the tune already walk on their bass, so the piece is heard
        // from its first beat under a level's intro.
        w.Chords(pad, 0, "I IV", 4, velocity: 0.6f);
        w.Arp(pluck, 0, "I IV", 4, "0 1 2 3 2 1 2 1", 0.5, velocity: 0.65f);
        w.Arp(bass, 0, "I IV", 4, "0 - - - 0 - 2, -", 0.5, octave: -2, velocity: 0.8f);
        PressureLayer.Pressure(w, p, 0, "I IV", 4);
        w.Melody(lead, 2, tune);
        Groove(2, a, "0 1 2 3 2 1 2 1", drums: false);
        // A soft kick on the one and the three carries the walk until the full drums come in.
        w.Drums(kick, 2, 8, "x . . . . . . . x . . . . . . .", 0.25, velocity: 0.7f);
        w.Drums(hat, 2, 8, ". . x . . . x .", 0.5, velocity: 0.5f);
        PressureLayer.Pressure(w, p, 2, a, 4);

        // A': the mallet answers each phrase an octave up, the drums come in, the cadence turns to the sixth.
        const string a2 = "I IV vi V I IV V vi";
        w.Melody(lead, 10, tune2);
        w.Melody(mallet, 10, ". . . . . . 3 5 | 6 - . . . . 6 8 | . . . . . . 3 5 | 7 - . . . . . . | . . . . . . 8 9 | 8 - . . . . . . | . . . . . . . . | 3 - 5 - 6 - 8 -", velocity: 0.55f, octave: 1);
        Groove(10, a2, "0 2 1 3 2 4 3 2", drums: true);
        w.Drums(snare, 17, 1, ". . . . . . . . . . o o x o x X", 0.25);
        PressureLayer.Pressure(w, p, 10, a2, 4);

        // B: broader, over the subdominant.
        const string b = "IV V iii vi ii V I V";
        w.Melody(lead, 18, "4 - 5 6 | 5 - 3 - | 5 - 6 7 | 8 - - - | 6 - 5 4 | 2 - 5 - | 3 - 2 1 | 2 - - -", step: 1, velocity: 0.85f);
        w.Chords(pad, 18, b, 4, velocity: 0.55f, tones: "0 1 2 3");
        w.Arp(mallet, 18, b, 4, "3 . 2 . 1 . 2 .", 0.5, velocity: 0.45f);
        w.Arp(bass, 18, b, 4, "0 - - - 0 - 2, -", 0.5, octave: -2);
        w.Drums(kick, 18, 8, "x . . . . . . . x . . . . . . .", 0.25);
        w.Drums(snare, 18, 8, ". . . . x . . . . . . . x . . .", 0.25, velocity: 0.7f);
        w.Drums(hat, 18, 8, "x x o x", 0.5);
        PressureLayer.Pressure(w, p, 18, b, 4, pattern: "0 0 2 0");

        // C: the breakdown, mallets rippling over the pad; the kick builds back in for the last two bars.
        const string c = "vi IV I V vi IV ii V";
        w.Arp(mallet, 26, c, 4, "0 1 2 3 4 3 2 1", 0.25, velocity: 0.45f);
        w.Chords(pad, 26, c, 4, velocity: 0.6f);
        w.Arp(bass, 26, c, 4, "0 - - - - - - -", 0.5, octave: -2, velocity: 0.6f);
        w.Melody(lead, 28, "3 - - - - - - - | 1 - - - - - - - | . . . . 3 - 4 - | 5 - - - 2 - - -", velocity: 0.45f, octave: 1);
        w.Drums(kick, 32, 2, "x . . . x . . . x . . . x . . .", 0.25, velocity: 0.7f);
        w.Drums(snare, 33, 1, "o . o . x . o . x o x o x x X X", 0.25, velocity: 0.7f);
        PressureLayer.Pressure(w, p, 26, c, 4, pattern: "0 . 0 0");

        // A'': the tune an octave up with the mallet doubling it, the full band.
        w.Melody(lead, 34, tune, octave: 1, velocity: 0.75f);
        w.Melody(mallet, 34, tune, velocity: 0.4f);
        Groove(34, a, "0 1 2 3 4 3 2 1", drums: true, bassLine: "0 - 0 2, - 0 3, 0");
        PressureLayer.Pressure(w, p, 34, a, 4);
        return w.Build(42, gain: 1.7f);
    }
}
