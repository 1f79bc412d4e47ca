using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// The instruments the pieces are written for. Each is a starting point: a piece takes one and
/// changes what it needs (<c>with</c>), so the stages share a sound without sounding alike.
/// </summary>
public static class Band
{
    /// <summary>An electric piano: FM at ratio 1, bright at the strike and mellowing, with a touch of chorus.</summary>
    public static Instrument Keys(float pan = 0f) => new("keys", Timbre.Fm)
    {
        Envelope = new Envelope(0.008f, 0.9f, 0.15f, 0.25f), Gain = 0.16f, Pan = pan, Ratio = 1f, Index = 1.6f, BrightDecay = 0.25f,
        Detune = 5f, Width = 0.35f, Echo = 0.18f,
    };

    /// <summary>A bell: FM at an inharmonic ratio that rings long.</summary>
    public static Instrument Bell(float pan = 0f) => new("bell", Timbre.Fm)
    {
        Envelope = new Envelope(0.005f, 1.6f, 0f, 0.6f), Gain = 0.12f, Pan = pan, Ratio = 3.5f, Index = 1.8f, BrightDecay = 0.35f,
        Echo = 0.3f,
    };

    /// <summary>A marimba-like mallet: FM at ratio 4 with a fast-closing brightness.</summary>
    public static Instrument Mallet(float pan = 0f) => new("mallet", Timbre.Fm)
    {
        Envelope = new Envelope(0.008f, 0.45f, 0f, 0.12f), Gain = 0.16f, Pan = pan, Ratio = 4f, Index = 2.2f, BrightDecay = 0.04f, Echo = 0.12f,
    };

    /// <summary>A singing lead: a detuned wave through a soft low-pass, with vibrato on held notes.</summary>
    public static Instrument Lead(Waveform wave = Waveform.Triangle, float pan = 0f) => new("lead", Timbre.Analog)
    {
        Envelope = new Envelope(0.02f, 0.3f, 0.7f, 0.18f), Gain = 0.2f, Pan = pan, Wave = wave, Cutoff = 2600f, CutoffBoost = 0.6f,
        BrightDecay = 0.2f, Detune = 6f, Width = 0.2f, Vibrato = 0.005f, VibratoHz = 5.2f, Echo = 0.2f,
    };

    /// <summary>A pad: wide detuned saws, a slow swell and a dark filter.</summary>
    public static Instrument Pad(float pan = 0f) => new("pad", Timbre.Analog)
    {
        Envelope = new Envelope(0.35f, 0.6f, 0.8f, 0.8f), Gain = 0.05f, Pan = pan, Wave = Waveform.Saw, Cutoff = 1100f, CutoffBoost = 0.4f,
        BrightDecay = 1.2f, Detune = 11f, Width = 0.9f, Echo = 0.1f,
    };

    /// <summary>A bass: a saw through a low-pass that opens at the pluck and closes fast.</summary>
    public static Instrument Bass(Waveform wave = Waveform.Saw) => new("bass", Timbre.Analog)
    {
        Envelope = new Envelope(0.008f, 0.3f, 0.55f, 0.09f), Gain = 0.26f, Wave = wave, Cutoff = 420f, CutoffBoost = 3f, BrightDecay = 0.09f,
        Detune = 4f, Width = 0.1f,
    };

    /// <summary>A plucked string: a bright wave whose filter snaps shut.</summary>
    public static Instrument Pluck(Waveform wave = Waveform.Saw, float pan = 0f) => new("pluck", Timbre.Analog)
    {
        Envelope = new Envelope(0.008f, 0.35f, 0f, 0.1f), Gain = 0.13f, Pan = pan, Wave = wave, Cutoff = 700f, CutoffBoost = 5f,
        BrightDecay = 0.06f, Detune = 3f, Width = 0.3f, Echo = 0.25f,
    };

    public static Instrument Kick() => new("kick", Timbre.Kick)
    {
        Envelope = new Envelope(0.002f, 0.32f, 0f, 0.05f), Gain = 0.55f, BrightDecay = 0.035f,
    };

    public static Instrument Snare(float pan = 0.08f) => new("snare", Timbre.Snare)
    {
        Envelope = new Envelope(0.0015f, 0.18f, 0f, 0.06f), Gain = 0.2f, Pan = pan, Cutoff = 5200f, BrightDecay = 0.045f, Echo = 0.08f,
    };

    public static Instrument Hat(float pan = -0.25f) => new("hat", Timbre.Hat)
    {
        Envelope = new Envelope(0.0015f, 0.05f, 0f, 0.03f), Gain = 0.07f, Pan = pan, Cutoff = 7000f,
    };

    /// <summary>A shaker: softer, longer, lower than a hat.</summary>
    public static Instrument Shaker(float pan = 0.3f) => new("shaker", Timbre.Hat)
    {
        Envelope = new Envelope(0.012f, 0.07f, 0f, 0.04f), Gain = 0.06f, Pan = pan, Cutoff = 4200f,
    };

    /// <summary>The pressure pulse: a muted pulse an octave over the bass, heard only as the clock runs low.</summary>
    public static Instrument Pulse(float pan = 0f) => new("pressure", Timbre.Analog)
    {
        Envelope = new Envelope(0.009f, 0.12f, 0.2f, 0.06f), Gain = 0.4f, Pan = pan, Wave = Waveform.Square, Cutoff = 900f, CutoffBoost = 2f,
        BrightDecay = 0.05f, Detune = 8f, Width = 0.6f, Pressure = true,
    };

    /// <summary>The pressure's ticking hat, on the off-beats.</summary>
    public static Instrument PressureHat(float pan = 0.35f) => Hat(pan) with { Name = "pressure hat", Gain = 0.11f, Pressure = true };
}
