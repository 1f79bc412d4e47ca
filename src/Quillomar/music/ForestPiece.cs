/*
 * Writes the forest tune as a score, with sections laid end to end by absolute bar number counted
 * from 0. Write first registers each instrument with the ScoreWriter and keeps the returned index,
 * which later calls use to say who plays. The local Groove then lays the shared accompaniment
 * under most sections, while melodies and extra parts are added around it. Each section repeats
 * its start bar and chord string in a PressureLayer call, so those must change together. Build
 * comes last, once all parts are in.
 */
using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Forest: A Dorian (minor with a bright sixth) at 100 beats a minute, woody and lilting. A marimba
/// rocks under a flute (A), the flute again over a plucked counter-line with the drums in and a
/// cadence that lands home (A'), a climbing tune over G and D (B), and the first tune on the marimba
/// with the flute a third above in its second half (A''). 40 bars, 96 s.
/// </summary>
internal static class ForestPiece
{
    /// <summary>
    /// Write takes its tempo, tonic and mode from here, so a change retunes the whole score.
    /// </summary>
    public static readonly Pieces.Key Key = new(69, Mode.Dorian, 100);

    public static Score Write()
    {
        var w = new ScoreWriter("forest", Key.Bpm, 4, Key.Tonic, Key.Mode);
        int flute = w.Add(Band.Lead(Waveform.Triangle, -0.1f) with { Gain = 0.2f, Cutoff = 3200f, Vibrato = 0.008f, VibratoHz = 5f, Envelope = new Envelope(0.035f, 0.3f, 0.7f, 0.2f) });
        int marimba = w.Add(Band.Mallet(0.35f) with { Gain = 0.17f, Ratio = 4f, Index = 1.6f, BrightDecay = 0.03f });
        int pluck = w.Add(Band.Pluck(Waveform.Triangle, -0.45f) with { Gain = 0.16f });
        int pad = w.Add(Band.Pad() with { Cutoff = 900f, Gain = 0.045f });
        int bass = w.Add(Band.Bass(Waveform.Saw) with { Cutoff = 380f });
        int kick = w.Add(Band.Kick() with { Gain = 0.42f });
        int wood = w.Add(Band.Snare(-0.2f) with { Gain = 0.1f, Cutoff = 3500f, Envelope = new Envelope(0.0015f, 0.05f, 0f, 0.03f), BrightDecay = 0.02f });
        int shaker = w.Add(Band.Shaker(0.4f));
        var p = PressureLayer.AddPressure(w, Waveform.Triangle);

        // One chord fills one bar, so eight names match the eight bars of the tune. This string
        // ends on v, under the tune's closing 5 and 2; a2 differs only in its last two chords, v
        // i, to carry tuneHome down to 1.
        const string a = "i IV i VII III VII IV v";
        const string a2 = "i IV i VII III VII v i";
        const string tune = "1 - 3 - 5 - 6 5 | 4 - 6 - 5 - 3 - | 1 - 3 - 5 - 8 7 | 7 - 5 - 4 - - - | " +
                            "3 - 5 - 8 - 7 - | 5 - 7 - 6 - 5 - | 4 - 6 - 5 3 4 - | 5 - - - 2 - - -";
        const string tuneHome = "1 - 3 - 5 - 6 5 | 4 - 6 - 5 - 3 - | 1 - 3 - 5 - 8 7 | 7 - 5 - 4 - - - | " +
                                "3 - 5 - 8 - 7 - | 5 - 7 - 6 - 5 - | 2 - 4 - 5 - 4 2 | 1 - - - - - . .";
        void Groove(double bar, string chords, string rock, bool drums)
        {
            w.Arp(marimba, bar, chords, 4, rock, 0.5, velocity: 0.55f);
            w.Arp(bass, bar, chords, 4, "0 - . 0 2, - 0 .", 0.5, octave: -2);
            w.Chords(pad, bar, chords, 4, velocity: 0.45f);
            // The drum length comes from the chord count: "i IV VII i" gives 4 bars. Names must be
            // parted by exactly one space, as a doubled space would count an extra bar.
            int bars = chords.Split(' ').Length;
            w.Drums(shaker, bar, bars, "o x o x o x o x", 0.5, velocity: 0.7f);
            // The shaker is already written by now, so drums: false drops just the kick and wood.
            if (!drums) return;
            w.Drums(kick, bar, bars, "x . . . . . x . . . x . . . . .", 0.25);
            w.Drums(wood, bar, bars, ". . x . . . . . x . . x . . x .", 0.25);
        }

        w.Arp(marimba, 0, "i IV", 4, "0 2 3 2 0 2 3 2", 0.5, velocity: 0.5f);
        w.Chords(pad, 0, "i IV", 4, velocity: 0.4f);
        PressureLayer.Pressure(w, p, 0, "i IV", 4);

        w.Melody(flute, 2, tune);
        Groove(2, a, "0 2 3 2 0 2 3 2", drums: false);
        PressureLayer.Pressure(w, p, 2, a, 4);

        w.Melody(flute, 10, tuneHome, velocity: 0.85f);
        w.Melody(pluck, 10, "5 - . . . . . . | 6 - . . . . . . | 5 - . . 3 - 5 - | 4 - . . 2 - 4 - | 5 - . . . . . . | 3 - . . . . . . | 7, - . . 2 - . . | 3 - 2 - 1 - . .", velocity: 0.6f);
        Groove(10, a2, "0 1 2 3 2 1 2 3", drums: true);
        PressureLayer.Pressure(w, p, 10, a2, 4);

        const string b = "VII IV i v III VII IV IV";
        // With step 1, four marks fill a four-beat bar, where the eighth-note tunes need eight.
        w.Melody(flute, 18, "2 - 4 5 | 6 - 4 - | 3 - 5 3 | 2 - - - | 3 - 5 6 | 7 - 5 - | 4 - 6 - | 6 - - -", step: 1, octave: 1, velocity: 0.7f);
        w.Arp(pluck, 18, b, 4, "0 1 2 3 2 1 0 1", 0.5, velocity: 0.45f);
        w.Chords(pad, 18, b, 4, velocity: 0.55f, tones: "0 1 2 3");
        w.Arp(bass, 18, b, 4, "0 - - - 0 - 2, -", 0.5, octave: -2);
        w.Drums(kick, 18, 8, "x . . . . . . . x . . . . . . .", 0.25);
        w.Drums(wood, 18, 8, ". . . . x . . . . . . . x . . .", 0.25);
        w.Drums(shaker, 18, 8, "x x", 0.5, velocity: 0.6f);
        // This fill lands on bar 25, the last of the eight begun at 18, on top of the regular wood
        // pattern.
        w.Drums(wood, 25, 1, ". . x . . x . . x . x . x x x x", 0.25);
        PressureLayer.Pressure(w, p, 18, b, 4, pattern: "0 . 0 .");

        w.Melody(marimba, 26, tune, velocity: 0.85f);
        // Enters at bar 30, four bars into the marimba's tune, and keeps two scale degrees over
        // it: 3 5 8 7 becomes 5 7 10 9.
        w.Melody(flute, 30, "5 - 7 - 10 - 9 - | 7 - 9 - 8 - 7 - | 6 - 8 - 7 5 6 - | 7 - - - 4 - - -", velocity: 0.65f);
        Groove(26, a, "0 . 2 . 3 . 2 .", drums: true);
        PressureLayer.Pressure(w, p, 26, a, 4);

        w.Melody(flute, 34, "1 - - - 3 - - - | 5 - - - 4 - - - | 3 - - - 2 - - - | 1 - - - - - . .", velocity: 0.6f);
        Groove(34, "i IV VII i", "0 2 3 2 0 2 3 2", drums: true);
        PressureLayer.Pressure(w, p, 34, "i IV VII i", 4);
        // Brings back the marimba and pad of bars 0 and 1, now with a held bass.
        w.Arp(marimba, 38, "i IV", 4, "0 2 3 2 0 2 3 2", 0.5, velocity: 0.5f);
        w.Chords(pad, 38, "i IV", 4, velocity: 0.4f);
        w.Arp(bass, 38, "i IV", 4, "0 - - - 0 - - -", 0.5, octave: -2, velocity: 0.6f);
        PressureLayer.Pressure(w, p, 38, "i IV", 4);
        // The last section starts at 38 and lasts two bars, hence 40; adding or moving sections
        // changes this count.
        return w.Build(40, gain: 1.66f);
    }
}
