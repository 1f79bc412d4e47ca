namespace Quillomar.Engine.Audio;

/// <summary>
/// The game's ready-made sounds, synthesised when first heard (or read) and kept. Names (for <see cref="Get"/>):
/// "Coin", "Key", "Lock", "LaserHum", "Hit", "Win", "Fail", "Click", "Whoosh", "Pickup", "Countdown",
/// "Checkpoint", "TickTock", "Tick", "TimeUp", "PistolFire", "Splash", "Swish", "Reveal". "LaserHum" and
/// "TickTock" loop seamlessly; "Win" and "Fail" are jingles to the mixer. (The music is written as
/// scores and made as it plays: see <see cref="MusicStream"/>.)
/// </summary>
public static class SoundBank
{
    // What each clip is (its rate, length, whether it loops, its part in the mix) is known without
    // making it: a clip is synthesised only when its samples are first needed, so a run that never
    // sounds one (headless, say) never spends the time.
    private readonly record struct Recipe(string Name, int Rate, float Seconds, bool Loop, AudioRole Role, Action<SynthBuffer> Draw)
    {
        public float[] Synthesise()
        {
            var b = new SynthBuffer(Rate, Seconds, Loop);
            Draw(b);
            return b.Data;
        }
    }

    private static Recipe Effect(string name, float seconds, Action<SynthBuffer> draw) => new(name, Hi, seconds, false, AudioRole.Effect, draw);
    private static Recipe Jingle(string name, float seconds, Action<SynthBuffer> draw) => new(name, Hi, seconds, false, AudioRole.Jingle, draw);
    private static Recipe Loop(string name, int rate, float seconds, Action<SynthBuffer> draw) => new(name, rate, seconds, true, AudioRole.Effect, draw);

    private static readonly Recipe[] Recipes =
    [
        Effect("Coin", 0.6f, DrawCoin), Effect("Key", 1.1f, DrawKey), Effect("Lock", 0.5f, DrawLock),
        Loop("LaserHum", Synth.LowRate, 1f, DrawLaserHum), Effect("Hit", 0.4f, DrawHit),
        Jingle("Win", 1.8f, DrawWin), Jingle("Fail", 1.5f, DrawFail), Effect("Click", 0.06f, DrawClick),
        Effect("Whoosh", 0.65f, DrawWhoosh), Effect("Pickup", 0.2f, DrawPickup), Effect("Countdown", 0.2f, DrawCountdown),
        Effect("Checkpoint", 0.9f, DrawCheckpoint), Loop("TickTock", Hi, 1f, DrawTickTock), Effect("Tick", 0.12f, DrawTick),
        Effect("TimeUp", 0.9f, DrawTimeUp), Effect("PistolFire", 0.22f, DrawPistolFire), Effect("Splash", 0.35f, DrawSplash),
        Effect("Swish", 0.35f, DrawSwish), Effect("Reveal", 0.6f, DrawReveal),
    ];

    private static readonly Dictionary<string, AudioClip> Cache =
        Recipes.ToDictionary(r => r.Name, r => new AudioClip(r.Name, r.Rate, SynthBuffer.LengthOf(r.Rate, r.Seconds), r.Synthesise, r.Loop) { Role = r.Role },
            StringComparer.Ordinal);

    public static IReadOnlyList<string> Names { get; } = Recipes.Select(r => r.Name).ToArray();

    public static AudioClip Get(string name) =>
        Cache.TryGetValue(name, out var c) ? c
            : throw new KeyNotFoundException($"no sound named '{name}' in the bank (known: {string.Join(", ", Names)})");

    public static bool Has(string name) => Cache.ContainsKey(name);

    /// <summary>Makes the clip afresh, bypassing the cache (to check that generation repeats exactly).</summary>
    internal static AudioClip Generate(string name)
    {
        var r = Array.Find(Recipes, m => m.Name == name);
        if (r.Draw == null) throw new KeyNotFoundException(name);
        return new AudioClip(r.Name, r.Rate, r.Synthesise(), r.Loop) { Role = r.Role };
    }

    public static AudioClip Coin => Get("Coin");
    public static AudioClip Key => Get("Key");
    public static AudioClip Lock => Get("Lock");
    public static AudioClip LaserHum => Get("LaserHum");
    public static AudioClip Hit => Get("Hit");
    public static AudioClip Win => Get("Win");
    public static AudioClip Fail => Get("Fail");
    public static AudioClip Click => Get("Click");
    public static AudioClip Whoosh => Get("Whoosh");
    public static AudioClip Pickup => Get("Pickup");
    public static AudioClip Countdown => Get("Countdown");
    public static AudioClip Checkpoint => Get("Checkpoint");
    public static AudioClip TickTock => Get("TickTock");
    public static AudioClip Tick => Get("Tick");
    public static AudioClip TimeUp => Get("TimeUp");
    public static AudioClip PistolFire => Get("PistolFire");
    public static AudioClip Splash => Get("Splash");
    public static AudioClip Swish => Get("Swish");
    public static AudioClip Reveal => Get("Reveal");

    private const int Hi = Synth.HighRate;
    private static float N(int midi) => Synth.Note(midi);

    // Two bright tones a fourth apart, the second ringing on.
    private static void DrawCoin(SynthBuffer b)
    {
        b.Tone(0, 0.07f, N(83), Waveform.Sine, new Envelope(0.002f, 0.06f, 0.5f, 0.03f), 0.6f);
        b.Tone(0, 0.07f, N(95), Waveform.Triangle, new Envelope(0.002f, 0.05f, 0.2f, 0.03f), 0.12f);
        b.Tone(0.075f, 0.05f, N(88), Waveform.Sine, new Envelope(0.002f, 0.4f, 0f, 0.3f), 0.7f);
        b.Tone(0.075f, 0.05f, N(100), Waveform.Triangle, new Envelope(0.002f, 0.2f, 0f, 0.15f), 0.12f);
        b.Echo(0.09f, 0.25f, 0.25f);
        Finish(b);
    }

    // A small bell: inharmonic partials, each dying away at its own rate.
    private static void DrawKey(SynthBuffer b)
    {
        float f = N(81);
        (float ratio, float amp, float decay)[] partials = [(1f, 0.6f, 0.9f), (2.76f, 0.25f, 0.5f), (5.4f, 0.12f, 0.3f), (8.93f, 0.06f, 0.15f)];
        foreach (var (r, a, d) in partials)
            b.Tone(0, 0.01f, f * r, Waveform.Sine, new Envelope(0.002f, d, 0f, d), a);
        b.Fm(0.12f, 0.01f, N(88), 3.5f, 1.5f, new Envelope(0.002f, 0.6f, 0f, 0.5f), 0.3f, brightDecay: 0.2f); // a bell's answer
        Finish(b);
    }

    // A latch giving way: a bright tick, a wooden clack near 600 Hz and a lower clunk near 380 Hz,
    // all in the middle of the range so it reads over the hum and on small speakers.
    private static void DrawLock(SynthBuffer b)
    {
        b.Noise(0, 0.008f, new Envelope(0.001f, 0.015f, 0f, 0.015f), 0.25f, 3000, 1200, seed: 7);
        b.Tone(0, 0.02f, 640, Waveform.Triangle, Envelope.Pluck(0.08f), 0.6f, freqEnd: 580, lowpassHz: 2000);
        b.Tone(0, 0.02f, 1280, Waveform.Sine, Envelope.Pluck(0.035f), 0.12f);
        b.Tone(0.085f, 0.03f, 420, Waveform.Triangle, Envelope.Pluck(0.18f), 0.8f, freqEnd: 360, lowpassHz: 1400);
        b.Tone(0.085f, 0.03f, 780, Waveform.Sine, Envelope.Pluck(0.09f), 0.22f, freqEnd: 700);
        b.Noise(0.085f, 0.02f, new Envelope(0.001f, 0.04f, 0f, 0.04f), 0.2f, 1200, 500, seed: 8);
        Finish(b);
    }

    // One second of a soft electric buzz. Every partial and the wobble are whole numbers of cycles
    // per second, so the clip repeats without a seam.
    private static void DrawLaserHum(SynthBuffer clip)
    {
        const int rate = Synth.LowRate;
        var data = new float[rate];
        for (int i = 0; i < data.Length; i++)
        {
            double t = i / (double)rate;
            double v = 0;
            for (int k = 1; k <= 7; k++) v += Math.Sin(2 * Math.PI * 110 * k * t) / (k * k * 0.6 + 0.4);
            v += 0.3 * Math.Sin(2 * Math.PI * 221 * t); // a slow beat against the second partial
            double wobble = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 6 * t);
            data[i] = (float)(v * wobble);
        }
        Array.Copy(data, clip.Data, data.Length);
        clip.Normalize(0.45f);
    }

    // An electric zap: a buzzing saw diving from 3.2 kHz to 900 Hz over a crackle, bright enough to
    // cut through the hum, with only a touch of body beneath.
    private static void DrawHit(SynthBuffer b)
    {
        b.Tone(0, 0.18f, 3200, Waveform.Saw, new Envelope(0.001f, 0.12f, 0.5f, 0.09f), 0.45f, freqEnd: 1000, lowpassHz: 5000, vibratoHz: 55, vibratoDepth: 0.09f);
        b.Tone(0, 0.16f, 2300, Waveform.Saw, new Envelope(0.001f, 0.1f, 0.4f, 0.08f), 0.25f, freqEnd: 1250, lowpassHz: 5000, vibratoHz: 43, vibratoDepth: 0.07f);
        b.Tone(0, 0.09f, 1900, Waveform.Square, new Envelope(0.001f, 0.06f, 0.25f, 0.06f), 0.22f, freqEnd: 1200, lowpassHz: 4500);
        b.Noise(0, 0.06f, new Envelope(0.001f, 0.07f, 0f, 0.07f), 0.45f, 6000, 2200, seed: 3);
        b.Tone(0, 0.03f, 240, Waveform.Sine, Envelope.Pluck(0.07f), 0.18f, freqEnd: 140);
        Finish(b);
    }

    // C major rising to the octave, ending on a held chord.
    private static void DrawWin(SynthBuffer b)
    {
        var notes = Synth.Notes(72, 76, 79, 84, 88);
        b.Arpeggio(0, 0.09f, 0.12f, notes, Waveform.Triangle, new Envelope(0.004f, 0.15f, 0.3f, 0.15f), 0.45f, lowpassHz: 5000);
        b.Chord(0.45f, 0.5f, Synth.Notes(72, 76, 79, 84), Waveform.Sine, new Envelope(0.01f, 0.3f, 0.5f, 0.5f), 0.25f);
        b.Reverb(0.3f);
        Finish(b);
    }

    // Falling minor steps with a last note that sags.
    private static void DrawFail(SynthBuffer b)
    {
        var notes = Synth.Notes(67, 63, 60);
        b.Arpeggio(0, 0.18f, 0.16f, notes, Waveform.Triangle, new Envelope(0.005f, 0.1f, 0.5f, 0.1f), 0.5f, lowpassHz: 3000);
        b.Tone(0.54f, 0.45f, N(55), Waveform.Triangle, new Envelope(0.005f, 0.2f, 0.6f, 0.3f), 0.55f, freqEnd: N(53), lowpassHz: 2500);
        b.Reverb(0.25f);
        Finish(b);
    }

    private static void DrawClick(SynthBuffer b)
    {
        b.Tone(0, 0.005f, 1800, Waveform.Sine, new Envelope(0.001f, 0.015f, 0f, 0.015f), 0.7f, freqEnd: 1200);
        b.Noise(0, 0.003f, new Envelope(0.001f, 0.006f, 0f, 0.006f), 0.3f, 6000, 6000, seed: 11);
        Finish(b);
    }

    // Air rushing past: noise swelling and fading while its cut-off sweeps up.
    private static void DrawWhoosh(SynthBuffer b)
    {
        b.Noise(0, 0.3f, new Envelope(0.25f, 0.05f, 0.8f, 0.3f), 0.9f, 300, 2600, seed: 5);
        Finish(b, 0.7f);
    }

    private static void DrawPickup(SynthBuffer b)
    {
        b.Tone(0, 0.06f, 420, Waveform.Sine, new Envelope(0.002f, 0.08f, 0.2f, 0.08f), 0.8f, freqEnd: 1250);
        b.Tone(0, 0.04f, 840, Waveform.Triangle, new Envelope(0.002f, 0.04f, 0f, 0.04f), 0.15f, freqEnd: 2500);
        Finish(b);
    }

    private static void DrawCountdown(SynthBuffer b)
    {
        b.Tone(0, 0.1f, 880, Waveform.Square, new Envelope(0.003f, 0.04f, 0.6f, 0.05f), 0.5f, lowpassHz: 2200);
        Finish(b, 0.7f);
    }

    // A checkpoint reached: a quick rising C–E–G, the last note held with a shimmer.
    private static void DrawCheckpoint(SynthBuffer b)
    {
        var notes = Synth.Notes(84, 88, 91);
        b.Arpeggio(0, 0.065f, 0.05f, notes, Waveform.Triangle, new Envelope(0.002f, 0.05f, 0.4f, 0.05f), 0.35f, lowpassHz: 5000);
        b.Arpeggio(0, 0.065f, 0.05f, Synth.Notes(96, 100, 103), Waveform.Sine, Envelope.Pluck(0.06f), 0.08f);
        b.Tone(0.13f, 0.2f, N(91), Waveform.Triangle, new Envelope(0.003f, 0.3f, 0.3f, 0.3f), 0.35f, vibratoHz: 7, vibratoDepth: 0.006f);
        b.Tone(0.13f, 0.05f, N(103), Waveform.Sine, Envelope.Pluck(0.25f), 0.1f);
        b.Echo(0.1f, 0.2f, 0.2f);
        Finish(b, 0.8f);
    }

    // A wood block: a short high partial and its inharmonic overtone, with a tiny click.
    private static void Block(SynthBuffer b, float at, float freq, float amp)
    {
        b.Tone(at, 0.004f, freq, Waveform.Sine, Envelope.Pluck(0.045f), amp);
        b.Tone(at, 0.003f, freq * 2.7f, Waveform.Sine, Envelope.Pluck(0.018f), amp * 0.3f);
        b.Noise(at, 0.002f, new Envelope(0.001f, 0.004f, 0f, 0.004f), amp * 0.25f, 7000, 7000, seed: (uint)(freq + 1));
    }

    // A clock's tick and tock, one second a cycle, in step with the timer's seconds.
    private static void DrawTickTock(SynthBuffer b)
    {
        Block(b, 0, 1900, 0.6f);
        Block(b, 0.5f, 1350, 0.5f);
        b.Normalize(0.7f);

    }

    private static void DrawTick(SynthBuffer b)
    {
        Block(b, 0, 1600, 0.6f);
        Finish(b, 0.7f);
    }

    // Time's up: three quick beeps stepping down, the last one held.
    private static void DrawTimeUp(SynthBuffer b)
    {
        float[] f = [N(83), N(79), N(76)];
        for (int i = 0; i < 3; i++)
        {
            float len = i == 2 ? 0.32f : 0.08f;
            b.Tone(i * 0.14f, len, f[i], Waveform.Square, new Envelope(0.003f, 0.05f, 0.6f, 0.08f), 0.3f, lowpassHz: 2600);
            b.Tone(i * 0.14f, len, f[i] / 2, Waveform.Triangle, new Envelope(0.003f, 0.05f, 0.6f, 0.08f), 0.25f);
        }
        Finish(b, 0.8f);
    }

    // A pistol's shot: a short square "pew" diving from 1.4 kHz over a bright crack (a saw diving
    // from 3.6 kHz and a pop of noise) that carries between 2 and 5 kHz, where it is heard even over
    // the bells of the brightest bars.
    private static void DrawPistolFire(SynthBuffer b)
    {
        b.Tone(0, 0.09f, 1400, Waveform.Square, new Envelope(0.001f, 0.08f, 0.2f, 0.05f), 0.3f, freqEnd: 320, lowpassHz: 3800);
        b.Tone(0, 0.05f, 3600, Waveform.Saw, new Envelope(0.001f, 0.04f, 0.3f, 0.03f), 0.4f, freqEnd: 2400, lowpassHz: 5500);
        b.Noise(0, 0.03f, new Envelope(0.001f, 0.04f, 0f, 0.03f), 0.4f, 6000, 2500, seed: 13);
        Finish(b, 0.95f);
    }

    // A bullet bursting on a wall: a wet splat of noise closing down and a bubble that rises.
    private static void DrawSplash(SynthBuffer b)
    {
        b.Noise(0, 0.06f, new Envelope(0.001f, 0.12f, 0f, 0.12f), 0.7f, 3500, 350, seed: 17);
        b.Tone(0.01f, 0.06f, 300, Waveform.Sine, new Envelope(0.003f, 0.06f, 0.3f, 0.05f), 0.5f, freqEnd: 760);
        Finish(b, 0.75f);
    }

    // The loading curtain closing: a short, soft flick of air with a faint rising glide.
    private static void DrawSwish(SynthBuffer b)
    {
        b.Noise(0, 0.08f, new Envelope(0.06f, 0.05f, 0.3f, 0.12f), 0.6f, 1500, 7000, seed: 19);
        b.Tone(0, 0.18f, 500, Waveform.Sine, new Envelope(0.05f, 0.05f, 0.5f, 0.08f), 0.12f, freqEnd: 1100);
        Finish(b, 0.5f);
    }

    // The curtain opening on the new scene: two soft high notes, a little sparkle.
    private static void DrawReveal(SynthBuffer b)
    {
        b.Tone(0, 0.03f, N(88), Waveform.Sine, Envelope.Pluck(0.2f), 0.4f);
        b.Tone(0.07f, 0.03f, N(95), Waveform.Sine, Envelope.Pluck(0.3f), 0.35f);
        b.Echo(0.11f, 0.25f, 0.25f);
        Finish(b, 0.5f);
    }

    private static void Finish(SynthBuffer b, float peak = 0.85f)
    {
        b.Normalize(peak);
        b.FadeOutTail();
    }
}
