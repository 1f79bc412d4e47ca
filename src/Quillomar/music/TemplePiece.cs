using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Temple: E Dorian, sung in its pentatonic notes, at 88 beats a minute. Gongs and low drums open;
/// a flute tune over a mallet ostinato (A); the tune with a bell a fourth above and the drums fuller
/// (A'); a contrast over A major and B minor where the gong-bells carry a climbing line (B); the
/// tune once more with the mallet in the octave and a closing fall (A''). 36 bars, 98 s.
/// </summary>
internal static class TemplePiece
{
    public static readonly Pieces.Key Key = new(64, Mode.Dorian, 88);

    public static Score Write()
    {
        var w = new ScoreWriter("temple", Key.Bpm, 4, Key.Tonic, Key.Mode);
        int flute = w.Add(Band.Lead(Waveform.Triangle, 0.1f) with { Gain = 0.2f, Cutoff = 2800f, Vibrato = 0.009f, VibratoHz = 5.4f, Envelope = new Envelope(0.04f, 0.3f, 0.7f, 0.25f) });
        int mallet = w.Add(Band.Mallet(-0.35f) with { Gain = 0.15f, Ratio = 3f, Index = 1.8f });
        int gong = w.Add(Band.Bell(0.3f) with { Ratio = 1.4f, Index = 2.2f, Gain = 0.14f, Envelope = new Envelope(0.01f, 2.5f, 0f, 1f), BrightDecay = 0.8f });
        int pad = w.Add(Band.Pad() with { Cutoff = 800f, Gain = 0.05f });
        int bass = w.Add(Band.Bass(Waveform.Triangle) with { Cutoff = 500f });
        int taiko = w.Add(Band.Kick() with { Gain = 0.5f, BrightDecay = 0.06f, Envelope = new Envelope(0.003f, 0.6f, 0f, 0.15f) });
        int rim = w.Add(Band.Snare(0.35f) with { Gain = 0.1f, Cutoff = 4500f, Envelope = new Envelope(0.0015f, 0.06f, 0f, 0.03f) });
        int shaker = w.Add(Band.Shaker(-0.3f));
        var p = PressureLayer.AddPressure(w, Waveform.Triangle);

        const string a = "i VII i IV i VII v i";
        const string tune = "1 - 3 - 4 - 5 - | 7 - 5 - 4 - - - | 3 - 4 5 7 - 5 4 | 3 - - - 1 - - - | " +
                            "5 - 7 - 8 - 7 5 | 4 - 5 - 7 - - - | 5 - 4 3 4 - 3 1 | 1 - - - - - . .";
        void Ritual(double bar, string chords, bool full)
        {
            int bars = chords.Split(' ').Length;
            w.Arp(mallet, bar, chords, 4, "0 2 3 2 0 2 4 2", 0.5, velocity: 0.5f);
            w.Chords(pad, bar, chords, 4, velocity: 0.5f, tones: "0 2");
            w.Arp(bass, bar, chords, 4, "0 - - - . . 0 -", 0.5, octave: -2);
            w.Drums(taiko, bar, bars, full ? "x . . . . . x . . . x . . . . ." : "x . . . . . . . . . . . . . . .", 0.25);
            w.Drums(rim, bar, bars, full ? ". . . . x . . x . . . . x . . ." : ". . . . . . . . x . . . . . . .", 0.25);
            w.Drums(shaker, bar, bars, "x o o o", 0.5, velocity: 0.6f);
        }

        // Intro: a gong and the drums.
        w.Note(gong, 0, 6, w.Pitch(1) - 12, 0.9f);
        w.Drums(taiko, 0, 2, "x . . . . . . . x . . . x . x .", 0.25);
        // Under them a held drone, so the opening never falls near silence between the strokes.
        w.Chords(pad, 0, "i -", 4, velocity: 0.8f, tones: "0 2");
        w.Note(bass, 0, 7.8, w.Pitch(1) - 24, 0.7f);
        PressureLayer.Pressure(w, p, 0, "i i", 4, pattern: "0 . 0 . 2 . 0 .");

        w.Melody(flute, 2, tune);
        Ritual(2, a, full: false);
        PressureLayer.Pressure(w, p, 2, a, 4, pattern: "0 . 0 . 2 . 0 .");

        w.Melody(flute, 10, tune, velocity: 0.85f);
        w.Melody(gong, 10, "4 - - - - - - - | . . . . . . . . | 7 - - - - - - - | . . . . . . . . | 8 - - - - - - - | . . . . . . . . | 8 - - - - - - - | 4 - - - - - - -", velocity: 0.45f);
        Ritual(10, a, full: true);
        PressureLayer.Pressure(w, p, 10, a, 4, pattern: "0 . 0 . 2 . 0 .");

        const string b = "IV v i VII IV v VII VII";
        w.Melody(gong, 18, "8 - 7 5 | 4 - 5 - | 7 - 5 4 | 3 - - - | 5 - 7 8 | 9 - 8 7 | 5 - 4 - | 5 - - -", step: 1, velocity: 0.8f);
        w.Melody(flute, 22, ". . . . . . . . | . . . . 9 - 8 - | 7 - - - 5 - - - | 4 - - - 2 - - -", velocity: 0.5f);
        w.Chords(pad, 18, b, 4, velocity: 0.6f);
        w.Arp(mallet, 18, b, 4, "0 . 2 . 3 . 2 .", 0.5, velocity: 0.4f);
        w.Arp(bass, 18, b, 4, "0 - - - 0 - - -", 0.5, octave: -2);
        w.Drums(taiko, 18, 8, "x . . . . . . . . . . . x . . .", 0.25);
        // A roll into the return, kept under the band: the taiko rings long, so close strokes pile up.
        w.Drums(taiko, 25, 1, "x . x . x . x x x x x x x x X X", 0.25, velocity: 0.35f);
        PressureLayer.Pressure(w, p, 18, b, 4, pattern: "0 . 0 . 2 . 0 .");

        w.Melody(flute, 26, "1 - 3 - 4 - 5 - | 7 - 5 - 4 - - - | 3 - 4 5 7 - 5 4 | 3 - - - 1 - - - | " +
                            "5 - 7 - 8 - 7 5 | 4 - 5 - 7 - - - | 8 - 7 5 4 - 3 - | 1 - - - - - . .", velocity: 0.9f);
        w.Melody(mallet, 26, tune, velocity: 0.35f, octave: 1);
        Ritual(26, a, full: true);
        PressureLayer.Pressure(w, p, 26, a, 4, pattern: "0 . 0 . 2 . 0 .");
        w.Note(gong, 34, 6, w.Pitch(5) - 12, 0.7f);
        w.Chords(pad, 34, "VII v", 4, velocity: 0.5f, tones: "0 2");
        w.Drums(taiko, 34, 2, "x . . . . . . . . . . . . . . .", 0.25);
        PressureLayer.Pressure(w, p, 34, "VII v", 4, pattern: "0 . 0 . 2 . 0 .");
        return w.Build(36, gain: 1.27f);
    }
}
