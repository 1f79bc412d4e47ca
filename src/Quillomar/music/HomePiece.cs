using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Home: an easy-going tune in C major at 92 beats a minute. Keys rock under a sung lead (A), the
/// lead comes back voiced with a bell above it and the drums in (A'), the bell takes a slower tune
/// over the relative minor (B), and the first tune returns, lifted an octave at its end, with a fill
/// into a two-bar turn that leads back to the start. 36 bars, 94 s.
/// </summary>
internal static class HomePiece
{
    public static Score Write()
    {
        var w = new ScoreWriter("home", 92, 4, 60, Mode.Major);
        int lead = w.Add(Band.Lead(Waveform.Triangle, pan: 0.05f));
        int keys = w.Add(Band.Keys(-0.35f));
        int bell = w.Add(Band.Bell(0.4f));
        int pad = w.Add(Band.Pad());
        int bass = w.Add(Band.Bass());
        int kick = w.Add(Band.Kick() with { Gain = 0.42f });
        int snare = w.Add(Band.Snare() with { Gain = 0.13f });
        int shaker = w.Add(Band.Shaker());

        const string aChords = "I vi IV V I iii IV V";
        const string aChordsHome = "I vi IV V I iii IV I";
        const string aTune = "3 - 5 - 8 - 7 6 | 5 - 3 - 1 - . 1 | 2 - 4 - 6 - 5 4 | 3 - 2 - - - . 5, | " +
                             "3 - 5 - 8 - 9 8 | 7 - 5 - 3 - 5 7 | 6 - 8 - 6 4 2 4 | 3 - - - 2 - - -";
        const string aTuneEnd = "3 - 5 - 8 - 7 6 | 5 - 3 - 1 - . 1 | 2 - 4 - 6 - 5 4 | 3 - 2 - - - . 5, | " +
                                "3 - 5 - 8 - 9 8 | 7 - 5 - 3 - 5 7 | 6 - 8 - 9 - 7 - | 8 - - - - - . .";

        // Intro: the pad and the keys alone.
        w.Chords(pad, 0, "I IV", 4);
        w.Arp(keys, 0, "I IV", 4, "0 2 3 2 1 2 3 2", 0.5, velocity: 0.55f);
        w.Drums(shaker, 1, 1, ". o . x . o . x", 0.5);

        // A: the tune.
        w.Melody(lead, 2, aTune);
        w.Arp(keys, 2, aChords, 4, "0 2 3 2 1 2 3 2", 0.5, velocity: 0.6f);
        w.Arp(bass, 2, aChords, 4, "0 - - . 2, - 0 .", 0.5, octave: -2);
        w.Chords(pad, 2, aChords, 4, velocity: 0.45f);
        w.Drums(shaker, 2, 8, ". o . x . o . x", 0.5);

        // A': the tune again, a bell doubling it an octave up, the keys in a new figure, the drums in.
        w.Melody(lead, 10, aTuneEnd, velocity: 0.85f);
        w.Melody(bell, 10, aTuneEnd, velocity: 0.45f, octave: 1);
        w.Arp(keys, 10, aChordsHome, 4, "0 1 2 3 4 3 2 1", 0.5, velocity: 0.55f);
        w.Arp(bass, 10, aChordsHome, 4, "0 - 0 2, - 3, 0 .", 0.5, octave: -2);
        w.Chords(pad, 10, aChordsHome, 4, velocity: 0.45f);
        w.Drums(kick, 10, 8, "x . . . . . x . x . . . . . . .", 0.25);
        w.Drums(snare, 10, 8, ". . . . x . . . . . . . x . . o", 0.25);
        w.Drums(shaker, 10, 8, "o x o x o x o x", 0.5);

        // B: over the relative minor, the bell sings a slower line and the groove halves.
        const string bChords = "vi iii IV I ii vi IV V";
        w.Melody(bell, 18, "8 - 7 6 | 5 - 3 - | 4 5 6 8 | 5 - - - | 6 - 5 4 | 3 - 1 - | 2 3 4 6 | 5 - - -", step: 1, velocity: 0.8f);
        w.Melody(lead, 22, ". . . . | . . . . | . . . . | . . 3 4 | 5 - - - | . . . . | 4 - - - | 7, - 2 -", step: 1, velocity: 0.5f);
        w.Chords(pad, 18, bChords, 4, velocity: 0.6f, tones: "0 1 2 3");
        w.Arp(keys, 18, bChords, 4, "0 . 2 . 3 . 2 .", 0.5, velocity: 0.45f);
        w.Arp(bass, 18, bChords, 4, "0 - - - 2, - - -", 0.5, octave: -2);
        w.Drums(kick, 18, 8, "x . . . . . . . . . . . . . . .", 0.25);
        w.Drums(snare, 18, 8, ". . . . . . . . x . . . . . . .", 0.25, velocity: 0.6f);
        w.Drums(shaker, 18, 8, ". x . x", 0.5);

        // A'': the return, lifted an octave for its second half, the keys doubled an octave up.
        w.Melody(lead, 26, "3 - 5 - 8 - 7 6 | 5 - 3 - 1 - . 1 | 2 - 4 - 6 - 5 4 | 3 - 2 - - - . 5,");
        w.Melody(lead, 30, "3 - 5 - 8 - 9 8 | 7 - 5 - 3 - 5 7 | 6 - 8 - 9 - 7 - | 8 - - - - - . .", octave: 1, velocity: 0.7f);
        w.Melody(bell, 30, "3 - - - 5 - - - | 5 - - - 3 - - - | 4 - - - 6 - - - | 5 - - - - - - -", velocity: 0.35f, octave: 1);
        w.Arp(keys, 26, aChordsHome, 4, "0 2 3 2 1 2 3 2", 0.5, velocity: 0.6f);
        w.Arp(keys, 30, "I iii IV I", 4, "3 . 4 . 5 . 4 .", 0.5, velocity: 0.3f);
        w.Arp(bass, 26, aChordsHome, 4, "0 - 0 2, - 3, 0 .", 0.5, octave: -2);
        w.Chords(pad, 26, aChordsHome, 4, velocity: 0.45f);
        w.Drums(kick, 26, 7, "x . . . . . x . x . . . . . . .", 0.25);
        w.Drums(snare, 26, 7, ". . . . x . . . . . . . x . . o", 0.25);
        w.Drums(shaker, 26, 8, "o x o x o x o x", 0.5);
        // The fill into the turn.
        w.Drums(kick, 33, 1, "x . . . . . x . x . . . x . x .", 0.25);
        w.Drums(snare, 33, 1, ". . . . x . . . o . o . x o x X", 0.25);

        // The turn: IV and V lean back to the start.
        w.Chords(pad, 34, "IV V7", 4, tones: "0 1 2 3", velocity: 0.5f);
        w.Arp(keys, 34, "IV V7", 4, "3 2 1 0 1 2 3 4", 0.5, velocity: 0.5f);
        w.Arp(bass, 34, "IV V", 4, "0 - - - 0 - 2, -", 0.5, octave: -2);
        w.Melody(lead, 34, "6 - 5 - 4 - 3 - | 2 - - - 5, - 7, -", velocity: 0.6f);
        w.Drums(shaker, 34, 2, ". o . x", 0.5);
        return w.Build(36, gain: 1.8f);
    }
}
