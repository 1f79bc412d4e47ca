using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>What every stage piece has: the pressure layer that follows the level's clock.</summary>
internal static class PressureLayer
{
    public readonly record struct PressureVoices(int Pulse, int Hat);

    public static PressureVoices AddPressure(ScoreWriter w, Waveform wave = Waveform.Square) =>
        new(w.Add(Band.Pulse() with { Wave = wave }), w.Add(Band.PressureHat()));

    /// <summary>
    /// The pressure over a stretch of chords: a pulse on each chord's root (and its fifth, as the
    /// pattern says) and a ticking hat between the beats. Unheard with time to spare, it comes up as
    /// the clock runs low.
    /// </summary>
    public static void Pressure(ScoreWriter w, PressureVoices p, double bar, string chords, double beatsEach, string pattern = "0 0 0 0 2 0 0 0",
        double step = 0.5, int octave = -1, string hat = ". x")
    {
        double end = w.Arp(p.Pulse, bar, chords, beatsEach, pattern, step, octave, velocity: 0.85f);
        w.Drums(p.Hat, bar, end - bar, hat, 0.5);
    }
}
