using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Desert: D in the Phrygian dominant (the bright third over a flat second) at 96 beats a minute.
/// A drone and a frame-drum groove under a reedy tune that curls around the tonic (A), the tune again
/// with a plucked answer and the drums fuller (A'), a high wandering line over G minor and B flat (B),
/// and the tune back in the lower octave over a doubled drone, with a last bar that climbs instead
/// of falling (A''). 38 bars, 95 s.
/// </summary>
internal static class DesertPiece
{
    public static readonly Pieces.Key Key = new(62, Mode.PhrygianDominant, 96);

    public static Score Write()
    {
        var w = new ScoreWriter("desert", Key.Bpm, 4, Key.Tonic, Key.Mode);
        int reed = w.Add(Band.Lead(Waveform.Square, -0.05f) with { Gain = 0.14f, Cutoff = 1900f, Vibrato = 0.009f, VibratoHz = 6f, Detune = 4f });
        int oud = w.Add(Band.Pluck(Waveform.Saw, 0.4f) with { Gain = 0.15f, Cutoff = 900f, CutoffBoost = 4f, BrightDecay = 0.05f });
        int drone = w.Add(Band.Pad(-0.2f) with { Cutoff = 700f, Gain = 0.06f });
        int bass = w.Add(Band.Bass(Waveform.Triangle) with { Cutoff = 600f, Gain = 0.32f });
        int doum = w.Add(Band.Kick() with { Gain = 0.5f, BrightDecay = 0.02f, Envelope = new Envelope(0.002f, 0.25f, 0f, 0.05f) });
        int tek = w.Add(Band.Snare(0.3f) with { Gain = 0.12f, Cutoff = 7000f, Envelope = new Envelope(0.0015f, 0.07f, 0f, 0.03f) });
        int shaker = w.Add(Band.Shaker(-0.35f));
        var p = PressureLayer.AddPressure(w, Waveform.Saw);

        const string a = "I II I vii I II iv I";
        const string tune = "1 - 2 3 2 - 1 - | 2 - 3 4 3 2 1 - | 5 - 4 3 4 - 3 2 | 1 - - - 7, - 1 - | " +
                            "5 - 6 5 4 3 4 5 | 6 - 5 - 4 - 3 2 | 3 - 4 - 2 - 3 - | 1 - - - - - . .";
        void Groove(double bar, int bars, bool full)
        {
            w.Drums(doum, bar, bars, full ? "x . . . . . x . . . x . . . . ." : "x . . . . . . . . . x . . . . .", 0.25);
            w.Drums(tek, bar, bars, full ? ". . x . . . . x x . . . x . o o" : ". . x . . . . . x . . . x . . .", 0.25);
            w.Drums(shaker, bar, bars, "x o o x o o x o", 0.5);
        }
        void Drone(double bar, int bars, int octave = 0) => w.Chords(drone, bar, "I" + string.Concat(Enumerable.Repeat(" -", bars - 1)), 4, octave, 0.6f, tones: "0 2");

        // Intro: the drone and the drum, over the bass's low tonic (so it is heard from the first beat).
        Drone(0, 2);
        w.Note(bass, 0, 7.8, w.Pitch(1) - 24, 0.6f);
        w.Drums(doum, 0, 2, "x . . . . . . . . . x . . . . .", 0.25);
        w.Arp(oud, 1, "I", 4, "0 . 1 . 2 1 0 .", 0.5, velocity: 0.5f);
        PressureLayer.Pressure(w, p, 0, "I I", 4, pattern: "0 . 0 .");

        // A.
        w.Melody(reed, 2, tune);
        Drone(2, 8);
        w.Arp(bass, 2, a, 4, "0 - . 0 . . 0 .", 0.5, octave: -2);
        w.Arp(oud, 2, a, 4, "0 . . 2 . . 1 .", 0.5, velocity: 0.5f);
        Groove(2, 8, full: false);
        PressureLayer.Pressure(w, p, 2, a, 4, pattern: "0 . 0 . 0 0 0 .");

        // A': the oud answers between the phrases, the groove fills out.
        w.Melody(reed, 10, tune, velocity: 0.85f);
        w.Melody(oud, 10, ". . . . . . 3 2 | . . . . . . 5 4 | . . . . . . . . | . . 1 2 3 - 2 - | . . . . . . 8 7 | . . . . . . 2 1 | . . . . . . 5 4 | 3 2 1 2 1 - . .", velocity: 0.7f, octave: 1);
        Drone(10, 8);
        w.Arp(bass, 10, a, 4, "0 - . 0 . 2, 0 .", 0.5, octave: -2);
        Groove(10, 8, full: true);
        PressureLayer.Pressure(w, p, 10, a, 4, pattern: "0 . 0 . 0 0 0 .");

        // B: high and wandering, over the minor fourth and the sixth.
        const string b = "iv - VI - iv VI II I";
        w.Melody(reed, 18, "4 - 5 6 | 8 - 7 6 | 5 - 6 5 | 3 - - - | 4 5 6 5 | 6 - 5 4 | 2 - 3 2 | 1 - - -", step: 1, octave: 1, velocity: 0.7f);
        w.Chords(drone, 18, b, 4, velocity: 0.6f);
        w.Arp(oud, 18, b, 4, "0 1 2 1 0 1 2 3", 0.5, velocity: 0.45f);
        w.Arp(bass, 18, b, 4, "0 - - - 0 - - -", 0.5, octave: -2);
        w.Drums(doum, 18, 8, "x . . . . . . . . . . . . . . .", 0.25);
        w.Drums(tek, 18, 8, ". . . . . . . . x . . . . . . .", 0.25, velocity: 0.6f);
        w.Drums(shaker, 18, 8, "x o o x o o x o", 0.5, velocity: 0.6f);
        PressureLayer.Pressure(w, p, 18, b, 4, pattern: "0 . 0 .");

        // A'': the tune low, the drone doubled, the last bar climbing back to the start.
        w.Melody(reed, 26, "1 - 2 3 2 - 1 - | 2 - 3 4 3 2 1 - | 5 - 4 3 4 - 3 2 | 1 - - - 7, - 1 - | " +
                           "5 - 6 5 4 3 4 5 | 6 - 5 - 4 - 3 2 | 3 - 4 - 2 - 3 - | 1 - 2 - 3 - 5 -", velocity: 0.9f, octave: -1);
        w.Melody(oud, 26, "8 - . . . . . . | 9 - . . . . . . | 5 - . . . . . . | 8 - . . . . . . | 5 - . . . . . . | 6 - . . . . . . | 3 - . . . . . . | 8 - . . . . . .", velocity: 0.6f);
        Drone(26, 8);
        Drone(26, 8, octave: -1);
        w.Arp(bass, 26, a, 4, "0 - . 0 . 2, 0 .", 0.5, octave: -2);
        Groove(26, 8, full: true);
        w.Drums(tek, 33, 1, ". . x . x . x x x x o o x x X X", 0.25);
        PressureLayer.Pressure(w, p, 26, a, 4, pattern: "0 . 0 . 0 0 0 .");

        // The turn: two bars of drone and drum, as at the start.
        Drone(34, 4);
        w.Arp(oud, 34, "I II I II", 4, "0 . 1 . 2 1 0 .", 0.5, velocity: 0.5f);
        w.Arp(bass, 34, "I II I II", 4, "0 - - - 0 - - -", 0.5, octave: -2);
        Groove(34, 4, full: false);
        PressureLayer.Pressure(w, p, 34, "I II I II", 4, pattern: "0 . 0 .");
        return w.Build(38, gain: 1.8f);
    }
}
