using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// Night: B minor at 72 beats a minute, hushed. A soft lead over keys and a dark pad, brushed (A);
/// a bell tune over G and A that lifts the colour (B); the first tune again on the keys with the bell
/// answering and a changed last phrase (A'); and a short coda on the sub bass. 28 bars, 93 s.
/// </summary>
internal static class NightPiece
{
    public static readonly Pieces.Key Key = new(71, Mode.Minor, 72);

    public static Score Write()
    {
        var w = new ScoreWriter("night", Key.Bpm, 4, Key.Tonic, Key.Mode);
        int lead = w.Add(Band.Lead(Waveform.Triangle, -0.1f) with { Gain = 0.19f, Cutoff = 2000f, Envelope = new Envelope(0.06f, 0.5f, 0.7f, 0.5f), Vibrato = 0.007f, VibratoHz = 4.8f });
        int keys = w.Add(Band.Keys(0.35f) with { Gain = 0.13f, Index = 1.1f });
        int bell = w.Add(Band.Bell(-0.4f) with { Gain = 0.12f, Echo = 0.45f });
        int pad = w.Add(Band.Pad() with { Gain = 0.06f, Cutoff = 700f, Width = 1f });
        int sub = w.Add(Band.Bass(Waveform.Triangle) with { Cutoff = 300f, Gain = 0.3f, Envelope = new Envelope(0.05f, 0.8f, 0.6f, 0.5f) });
        int brush = w.Add(Band.Shaker(0.15f) with { Gain = 0.045f, Envelope = new Envelope(0.03f, 0.15f, 0f, 0.08f), Cutoff = 5000f });
        int kick = w.Add(Band.Kick() with { Gain = 0.3f, Envelope = new Envelope(0.003f, 0.5f, 0f, 0.1f) });
        var p = PressureLayer.AddPressure(w, Waveform.Triangle);

        const string a = "i VI III VII i VI iv v";
        const string tune = "5 - 4 3 | 3 - - 1 | 2 - 3 5 | 4 - - - | 5 - 6 5 | 8 - 6 3 | 4 - 3 2 | 2 - - -";
        void Night(double bar, string chords, string arp, float brushVel = 0.6f)
        {
            int bars = chords.Split(' ').Length;
            w.Chords(pad, bar, chords, 4, velocity: 0.55f);
            w.Arp(keys, bar, chords, 4, arp, 0.5, velocity: 0.45f);
            w.Arp(sub, bar, chords, 4, "0 - - - - - - -", 0.5, octave: -2, velocity: 0.7f);
            w.Drums(brush, bar, bars, "x . o . x . o o", 0.5, velocity: brushVel);
            w.Drums(kick, bar, bars, "x . . . . . . . . . . . . . . .", 0.25, velocity: 0.6f);
        }

        w.Chords(pad, 0, "i VI", 4, velocity: 0.7f);
        w.Arp(keys, 0, "i VI", 4, "0 . 2 . 3 . 2 .", 0.5, velocity: 0.45f);
        w.Arp(sub, 0, "i VI", 4, "0 - - - - - - -", 0.5, octave: -2, velocity: 0.6f); // hushed, never near silence
        PressureLayer.Pressure(w, p, 0, "i VI", 4, pattern: "0 . . 0");

        w.Melody(lead, 2, tune, step: 1);
        Night(2, a, "0 . 2 . 3 . 2 .");
        PressureLayer.Pressure(w, p, 2, a, 4, pattern: "0 . . 0");

        // B: the bell over the major chords.
        const string b = "VI VII i i VI VII v v";
        w.Melody(bell, 10, "8 - 7 6 | 5 - - - | 6 - 5 4 | 3 - - - | 8 - 9 8 | 7 - - - | 5 - 4 2 | 2 - - -", step: 1, velocity: 0.8f);
        w.Melody(lead, 14, "1 - - - | 2 - - - | 7, - - - | 5, - - -", step: 1, velocity: 0.45f);
        Night(10, b, "0 1 2 3 2 1 2 1", 0.7f);
        PressureLayer.Pressure(w, p, 10, b, 4, pattern: "0 . . 0");

        // A': the keys take the tune, the bell answers, the last phrase falls home.
        w.Melody(keys, 18, "5 - 4 3 | 3 - - 1 | 2 - 3 5 | 4 - - - | 5 - 6 5 | 8 - 6 3 | 2 - 3 2 | 1 - - -", step: 1, velocity: 0.8f);
        w.Melody(bell, 18, ". . . . | . . 5 - | . . . . | . . 6 5 | . . . . | . . 3 - | . . . . | . . . .", step: 1, velocity: 0.5f, octave: 1);
        Night(18, "i VI III VII i VI v i", "3 . 2 . 1 . 2 .");
        PressureLayer.Pressure(w, p, 18, "i VI III VII i VI v i", 4, pattern: "0 . . 0");

        // Coda: the sub bass and the pad, a last bell.
        w.Chords(pad, 26, "iv v", 4, velocity: 0.5f, tones: "0 1 2 3");
        w.Arp(sub, 26, "iv v", 4, "0 - - - - - - -", 0.5, octave: -2, velocity: 0.6f);
        w.Melody(bell, 26, "1 - - - - - - - | 7, - - - - - - -", velocity: 0.5f);
        PressureLayer.Pressure(w, p, 26, "iv v", 4, pattern: "0 . . 0");
        return w.Build(28, gain: 2.3f, echoBeats: 1.5f, echoFeedback: 0.35f);
    }
}
