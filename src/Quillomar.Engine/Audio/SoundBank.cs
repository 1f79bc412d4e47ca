namespace Quillomar.Engine.Audio;

/// <summary>
/// The game's ready-made sounds, synthesised on first use and cached. Names (for <see cref="Get"/>):
/// "Coin", "Key", "Lock", "LaserHum", "Hit", "Win", "Fail", "Click", "Whoosh", "Pickup", "Countdown",
/// "Checkpoint", "TickTock", "Tick", "TimeUp", "PistolFire", "Splash", "Swish", "Reveal", "MusicHome",
/// "MusicLevel". "LaserHum", "TickTock" and the two tunes loop seamlessly; the tunes are music and
/// "Win" and "Fail" jingles to the mixer.
/// </summary>
public static class SoundBank
{
    private static readonly (string name, Func<AudioClip> make)[] Makers =
    [
        ("Coin", MakeCoin), ("Key", MakeKey), ("Lock", MakeLock), ("LaserHum", MakeLaserHum), ("Hit", MakeHit),
        ("Win", MakeWin), ("Fail", MakeFail), ("Click", MakeClick), ("Whoosh", MakeWhoosh), ("Pickup", MakePickup),
        ("Countdown", MakeCountdown), ("Checkpoint", MakeCheckpoint), ("TickTock", MakeTickTock), ("Tick", MakeTick),
        ("TimeUp", MakeTimeUp), ("PistolFire", MakePistolFire), ("Splash", MakeSplash), ("Swish", MakeSwish), ("Reveal", MakeReveal),
        ("MusicHome", MakeMusicHome), ("MusicLevel", MakeMusicLevel),
    ];

    private static readonly Dictionary<string, Lazy<AudioClip>> Cache =
        Makers.ToDictionary(m => m.name, m => new Lazy<AudioClip>(m.make, LazyThreadSafetyMode.ExecutionAndPublication), StringComparer.Ordinal);

    public static IReadOnlyList<string> Names { get; } = Makers.Select(m => m.name).ToArray();

    public static AudioClip Get(string name) =>
        Cache.TryGetValue(name, out var c) ? c.Value
            : throw new KeyNotFoundException($"no sound named '{name}' in the bank (known: {string.Join(", ", Names)})");

    public static bool Has(string name) => Cache.ContainsKey(name);

    /// <summary>Makes the clip afresh, bypassing the cache (to check that generation repeats exactly).</summary>
    internal static AudioClip Generate(string name) =>
        Array.Find(Makers, m => m.name == name).make?.Invoke() ?? throw new KeyNotFoundException(name);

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
    public static AudioClip MusicHome => Get("MusicHome");
    public static AudioClip MusicLevel => Get("MusicLevel");

    private const int Hi = Synth.HighRate;
    private static float N(int midi) => Synth.Note(midi);

    // Two bright tones a fourth apart, the second ringing on.
    private static AudioClip MakeCoin()
    {
        var b = new SynthBuffer(Hi, 0.6f);
        b.Tone(0, 0.07f, N(83), Waveform.Sine, new Envelope(0.002f, 0.06f, 0.5f, 0.03f), 0.6f);
        b.Tone(0, 0.07f, N(95), Waveform.Triangle, new Envelope(0.002f, 0.05f, 0.2f, 0.03f), 0.12f);
        b.Tone(0.075f, 0.05f, N(88), Waveform.Sine, new Envelope(0.002f, 0.4f, 0f, 0.3f), 0.7f);
        b.Tone(0.075f, 0.05f, N(100), Waveform.Triangle, new Envelope(0.002f, 0.2f, 0f, 0.15f), 0.12f);
        b.Echo(0.09f, 0.25f, 0.25f);
        return Finish(b, "Coin");
    }

    // A small bell: inharmonic partials, each dying away at its own rate.
    private static AudioClip MakeKey()
    {
        var b = new SynthBuffer(Hi, 1.1f);
        float f = N(81);
        (float ratio, float amp, float decay)[] partials = [(1f, 0.6f, 0.9f), (2.76f, 0.25f, 0.5f), (5.4f, 0.12f, 0.3f), (8.93f, 0.06f, 0.15f)];
        foreach (var (r, a, d) in partials)
            b.Tone(0, 0.01f, f * r, Waveform.Sine, new Envelope(0.002f, d, 0f, d), a);
        b.Tone(0.12f, 0.01f, N(88), Waveform.Sine, new Envelope(0.002f, 0.6f, 0f, 0.5f), 0.3f);
        return Finish(b, "Key");
    }

    // A latch giving way: a bright tick, a wooden clack near 600 Hz and a lower clunk near 380 Hz,
    // all in the middle of the range so it reads over the hum and on small speakers.
    private static AudioClip MakeLock()
    {
        var b = new SynthBuffer(Hi, 0.5f);
        b.Noise(0, 0.008f, new Envelope(0.001f, 0.015f, 0f, 0.015f), 0.25f, 3000, 1200, seed: 7);
        b.Tone(0, 0.02f, 640, Waveform.Triangle, Envelope.Pluck(0.08f), 0.6f, freqEnd: 580, lowpassHz: 2000);
        b.Tone(0, 0.02f, 1280, Waveform.Sine, Envelope.Pluck(0.035f), 0.12f);
        b.Tone(0.085f, 0.03f, 420, Waveform.Triangle, Envelope.Pluck(0.18f), 0.8f, freqEnd: 360, lowpassHz: 1400);
        b.Tone(0.085f, 0.03f, 780, Waveform.Sine, Envelope.Pluck(0.09f), 0.22f, freqEnd: 700);
        b.Noise(0.085f, 0.02f, new Envelope(0.001f, 0.04f, 0f, 0.04f), 0.2f, 1200, 500, seed: 8);
        return Finish(b, "Lock");
    }

    // One second of a soft electric buzz. Every partial and the wobble are whole numbers of cycles
    // per second, so the clip repeats without a seam.
    private static AudioClip MakeLaserHum()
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
        var clip = new SynthBuffer(rate, 1f, loop: true);
        Array.Copy(data, clip.Data, data.Length);
        clip.Normalize(0.45f);
        return clip.ToClip("LaserHum");
    }

    // An electric zap: a buzzing saw diving from 3.2 kHz to 900 Hz over a crackle, bright enough to
    // cut through the hum, with only a touch of body beneath.
    private static AudioClip MakeHit()
    {
        var b = new SynthBuffer(Hi, 0.4f);
        b.Tone(0, 0.18f, 3200, Waveform.Saw, new Envelope(0.001f, 0.12f, 0.5f, 0.09f), 0.45f, freqEnd: 1000, lowpassHz: 5000, vibratoHz: 55, vibratoDepth: 0.09f);
        b.Tone(0, 0.16f, 2300, Waveform.Saw, new Envelope(0.001f, 0.1f, 0.4f, 0.08f), 0.25f, freqEnd: 1250, lowpassHz: 5000, vibratoHz: 43, vibratoDepth: 0.07f);
        b.Tone(0, 0.09f, 1900, Waveform.Square, new Envelope(0.001f, 0.06f, 0.25f, 0.06f), 0.22f, freqEnd: 1200, lowpassHz: 4500);
        b.Noise(0, 0.06f, new Envelope(0.001f, 0.07f, 0f, 0.07f), 0.45f, 6000, 2200, seed: 3);
        b.Tone(0, 0.03f, 240, Waveform.Sine, Envelope.Pluck(0.07f), 0.18f, freqEnd: 140);
        return Finish(b, "Hit");
    }

    // C major rising to the octave, ending on a held chord.
    private static AudioClip MakeWin()
    {
        var b = new SynthBuffer(Hi, 1.8f);
        var notes = Synth.Notes(72, 76, 79, 84, 88);
        b.Arpeggio(0, 0.09f, 0.12f, notes, Waveform.Triangle, new Envelope(0.004f, 0.15f, 0.3f, 0.15f), 0.45f, lowpassHz: 5000);
        b.Chord(0.45f, 0.5f, Synth.Notes(72, 76, 79, 84), Waveform.Sine, new Envelope(0.01f, 0.3f, 0.5f, 0.5f), 0.25f);
        b.Reverb(0.3f);
        return Finish(b, "Win", role: AudioRole.Jingle);
    }

    // Falling minor steps with a last note that sags.
    private static AudioClip MakeFail()
    {
        var b = new SynthBuffer(Hi, 1.5f);
        var notes = Synth.Notes(67, 63, 60);
        b.Arpeggio(0, 0.18f, 0.16f, notes, Waveform.Triangle, new Envelope(0.005f, 0.1f, 0.5f, 0.1f), 0.5f, lowpassHz: 3000);
        b.Tone(0.54f, 0.45f, N(55), Waveform.Triangle, new Envelope(0.005f, 0.2f, 0.6f, 0.3f), 0.55f, freqEnd: N(53), lowpassHz: 2500);
        b.Reverb(0.25f);
        return Finish(b, "Fail", role: AudioRole.Jingle);
    }

    private static AudioClip MakeClick()
    {
        var b = new SynthBuffer(Hi, 0.06f);
        b.Tone(0, 0.005f, 1800, Waveform.Sine, new Envelope(0.001f, 0.015f, 0f, 0.015f), 0.7f, freqEnd: 1200);
        b.Noise(0, 0.003f, new Envelope(0.001f, 0.006f, 0f, 0.006f), 0.3f, 6000, 6000, seed: 11);
        return Finish(b, "Click");
    }

    // Air rushing past: noise swelling and fading while its cut-off sweeps up.
    private static AudioClip MakeWhoosh()
    {
        var b = new SynthBuffer(Hi, 0.65f);
        b.Noise(0, 0.3f, new Envelope(0.25f, 0.05f, 0.8f, 0.3f), 0.9f, 300, 2600, seed: 5);
        return Finish(b, "Whoosh", 0.7f);
    }

    private static AudioClip MakePickup()
    {
        var b = new SynthBuffer(Hi, 0.2f);
        b.Tone(0, 0.06f, 420, Waveform.Sine, new Envelope(0.002f, 0.08f, 0.2f, 0.08f), 0.8f, freqEnd: 1250);
        b.Tone(0, 0.04f, 840, Waveform.Triangle, new Envelope(0.002f, 0.04f, 0f, 0.04f), 0.15f, freqEnd: 2500);
        return Finish(b, "Pickup");
    }

    private static AudioClip MakeCountdown()
    {
        var b = new SynthBuffer(Hi, 0.2f);
        b.Tone(0, 0.1f, 880, Waveform.Square, new Envelope(0.003f, 0.04f, 0.6f, 0.05f), 0.5f, lowpassHz: 2200);
        return Finish(b, "Countdown", 0.7f);
    }

    // A checkpoint reached: a quick rising C–E–G, the last note held with a shimmer.
    private static AudioClip MakeCheckpoint()
    {
        var b = new SynthBuffer(Hi, 0.9f);
        var notes = Synth.Notes(84, 88, 91);
        b.Arpeggio(0, 0.065f, 0.05f, notes, Waveform.Triangle, new Envelope(0.002f, 0.05f, 0.4f, 0.05f), 0.35f, lowpassHz: 5000);
        b.Arpeggio(0, 0.065f, 0.05f, Synth.Notes(96, 100, 103), Waveform.Sine, Envelope.Pluck(0.06f), 0.08f);
        b.Tone(0.13f, 0.2f, N(91), Waveform.Triangle, new Envelope(0.003f, 0.3f, 0.3f, 0.3f), 0.35f, vibratoHz: 7, vibratoDepth: 0.006f);
        b.Tone(0.13f, 0.05f, N(103), Waveform.Sine, Envelope.Pluck(0.25f), 0.1f);
        b.Echo(0.1f, 0.2f, 0.2f);
        return Finish(b, "Checkpoint", 0.8f);
    }

    // A wood block: a short high partial and its inharmonic overtone, with a tiny click.
    private static void Block(SynthBuffer b, float at, float freq, float amp)
    {
        b.Tone(at, 0.004f, freq, Waveform.Sine, Envelope.Pluck(0.045f), amp);
        b.Tone(at, 0.003f, freq * 2.7f, Waveform.Sine, Envelope.Pluck(0.018f), amp * 0.3f);
        b.Noise(at, 0.002f, new Envelope(0.001f, 0.004f, 0f, 0.004f), amp * 0.25f, 7000, 7000, seed: (uint)(freq + 1));
    }

    // A clock's tick and tock, one second a cycle, in step with the timer's seconds.
    private static AudioClip MakeTickTock()
    {
        var b = new SynthBuffer(Hi, 1f, loop: true);
        Block(b, 0, 1900, 0.6f);
        Block(b, 0.5f, 1350, 0.5f);
        b.Normalize(0.7f);
        return b.ToClip("TickTock");
    }

    private static AudioClip MakeTick()
    {
        var b = new SynthBuffer(Hi, 0.12f);
        Block(b, 0, 1600, 0.6f);
        return Finish(b, "Tick", 0.7f);
    }

    // Time's up: three quick beeps stepping down, the last one held.
    private static AudioClip MakeTimeUp()
    {
        var b = new SynthBuffer(Hi, 0.9f);
        float[] f = [N(83), N(79), N(76)];
        for (int i = 0; i < 3; i++)
        {
            float len = i == 2 ? 0.32f : 0.08f;
            b.Tone(i * 0.14f, len, f[i], Waveform.Square, new Envelope(0.003f, 0.05f, 0.6f, 0.08f), 0.3f, lowpassHz: 2600);
            b.Tone(i * 0.14f, len, f[i] / 2, Waveform.Triangle, new Envelope(0.003f, 0.05f, 0.6f, 0.08f), 0.25f);
        }
        return Finish(b, "TimeUp", 0.8f);
    }

    // A pistol's shot: a short square "pew" diving from 1.4 kHz with a pop of noise.
    private static AudioClip MakePistolFire()
    {
        var b = new SynthBuffer(Hi, 0.22f);
        b.Tone(0, 0.09f, 1400, Waveform.Square, new Envelope(0.001f, 0.08f, 0.2f, 0.05f), 0.4f, freqEnd: 320, lowpassHz: 3800);
        b.Noise(0, 0.015f, new Envelope(0.001f, 0.03f, 0f, 0.03f), 0.4f, 5000, 1500, seed: 13);
        return Finish(b, "PistolFire", 0.75f);
    }

    // A bullet bursting on a wall: a wet splat of noise closing down and a bubble that rises.
    private static AudioClip MakeSplash()
    {
        var b = new SynthBuffer(Hi, 0.35f);
        b.Noise(0, 0.06f, new Envelope(0.001f, 0.12f, 0f, 0.12f), 0.7f, 3500, 350, seed: 17);
        b.Tone(0.01f, 0.06f, 300, Waveform.Sine, new Envelope(0.003f, 0.06f, 0.3f, 0.05f), 0.5f, freqEnd: 760);
        return Finish(b, "Splash", 0.75f);
    }

    // The loading curtain closing: a short, soft flick of air with a faint rising glide.
    private static AudioClip MakeSwish()
    {
        var b = new SynthBuffer(Hi, 0.35f);
        b.Noise(0, 0.08f, new Envelope(0.06f, 0.05f, 0.3f, 0.12f), 0.6f, 1500, 7000, seed: 19);
        b.Tone(0, 0.18f, 500, Waveform.Sine, new Envelope(0.05f, 0.05f, 0.5f, 0.08f), 0.12f, freqEnd: 1100);
        return Finish(b, "Swish", 0.5f);
    }

    // The curtain opening on the new scene: two soft high notes, a little sparkle.
    private static AudioClip MakeReveal()
    {
        var b = new SynthBuffer(Hi, 0.6f);
        b.Tone(0, 0.03f, N(88), Waveform.Sine, Envelope.Pluck(0.2f), 0.4f);
        b.Tone(0.07f, 0.03f, N(95), Waveform.Sine, Envelope.Pluck(0.3f), 0.35f);
        b.Echo(0.11f, 0.25f, 0.25f);
        return Finish(b, "Reveal", 0.5f);
    }

    private static AudioClip Finish(SynthBuffer b, string name, float peak = 0.85f, AudioRole role = AudioRole.Effect)
    {
        b.Normalize(peak);
        b.FadeOutTail();
        return b.ToClip(name, role);
    }

    // ---- music -------------------------------------------------------------------------

    // (start beat, length in beats, MIDI note)
    private readonly record struct Ev(float Beat, float Beats, int Midi);

    private static Ev[] Line(params (float beats, int midi)[] notes)
    {
        var list = new List<Ev>();
        float at = 0;
        foreach (var (len, m) in notes)
        {
            if (m > 0) list.Add(new Ev(at, len, m));
            at += len;
        }
        return list.ToArray();
    }

    // Home: easy-going C major, C–Am–F–G at 96 beats a minute, four bars (10 s).
    private static AudioClip MakeMusicHome()
    {
        const float bpm = 96;
        const int bars = 4;
        float beat = 60f / bpm;
        var b = new SynthBuffer(Synth.LowRate, bars * 4 * beat, loop: true);
        var melody = Line(
            (1, 76), (0.5f, 79), (0.5f, 76), (1, 74), (1, 72),
            (0.5f, 72), (0.5f, 74), (1, 76), (1, 69), (1, 72),
            (1, 77), (0.5f, 76), (0.5f, 74), (1, 72), (1, 69),
            (1, 71), (0.5f, 74), (0.5f, 79), (1, 77), (1, 74));
        foreach (var e in melody)
        {
            b.Tone(e.Beat * beat, e.Beats * beat * 0.9f, N(e.Midi), Waveform.Triangle, new Envelope(0.01f, 0.25f, 0.45f, 0.12f), 0.32f,
                lowpassHz: 3000, vibratoHz: 5, vibratoDepth: 0.003f);
            b.Tone(e.Beat * beat, e.Beats * beat * 0.9f, N(e.Midi + 12), Waveform.Sine, Envelope.Pluck(0.15f), 0.05f);
        }
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [48, 45, 41, 43];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int r = roots[bar];
            int[] bass = [r, r + 7, r + 12, r + 7];
            for (int q = 0; q < 4; q++)
                b.Tone(t0 + q * beat, beat * 0.8f, N(bass[q]), Waveform.Triangle, new Envelope(0.008f, 0.2f, 0.5f, 0.1f), 0.4f, lowpassHz: 900);
            int[] arp = [0, 1, 2, 1, 0, 1, 2, 1];
            for (int e = 0; e < 8; e++)
                b.Tone(t0 + e * beat / 2, beat / 2, N(chords[bar][arp[e]]), Waveform.Sine, Envelope.Pluck(0.3f), 0.1f);
        }
        b.Reverb(0.22f);
        b.Normalize(0.6f);
        return b.ToClip("MusicHome", AudioRole.Music);
    }

    // Level: brighter A minor, Am–F–C–G twice at 128 beats a minute, eight bars (15 s), with a light beat.
    private static AudioClip MakeMusicLevel()
    {
        const float bpm = 128;
        const int bars = 8;
        float beat = 60f / bpm;
        var b = new SynthBuffer(Synth.LowRate, bars * 4 * beat, loop: true);
        var melody = Line(
            (0.5f, 76), (0.5f, 76), (0.5f, 0), (0.5f, 72), (0.5f, 74), (0.5f, 76), (1, 79),
            (0.5f, 77), (0.5f, 76), (0.5f, 74), (0.5f, 72), (1, 69), (1, 72),
            (0.5f, 76), (0.5f, 79), (1, 84), (0.5f, 83), (0.5f, 79), (1, 76),
            (0.5f, 74), (0.5f, 76), (0.5f, 74), (0.5f, 71), (2, 67),
            (0.5f, 76), (0.5f, 76), (0.5f, 0), (0.5f, 72), (0.5f, 74), (0.5f, 76), (1, 79),
            (0.5f, 77), (0.5f, 81), (0.5f, 79), (0.5f, 77), (1, 76), (1, 72),
            (0.5f, 76), (0.5f, 79), (0.5f, 76), (0.5f, 72), (1, 74), (1, 76),
            (1, 74), (1, 71), (0.5f, 74), (1.5f, 76));
        foreach (var e in melody)
            b.Tone(e.Beat * beat, e.Beats * beat * 0.85f, N(e.Midi), Waveform.Square, new Envelope(0.006f, 0.12f, 0.5f, 0.08f), 0.17f,
                lowpassHz: 2000, vibratoHz: 5.5f, vibratoDepth: 0.003f);
        // The bass sits an octave up, where small speakers still carry it, and under the tune.
        int[] roots = [45, 41, 48, 43];
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int r = roots[bar % 4];
            for (int e = 0; e < 8; e++)
                b.Tone(t0 + e * beat / 2, beat / 2 * 0.7f, N(e % 2 == 0 ? r - 12 : r), Waveform.Triangle, new Envelope(0.005f, 0.1f, 0.4f, 0.05f), 0.28f, lowpassHz: 900);
            for (int e = 0; e < 8; e++)
                b.Tone(t0 + e * beat / 2, beat / 2, N(chords[bar % 4][e % 3] + 12), Waveform.Sine, Envelope.Pluck(0.2f), 0.07f);
            for (int q = 0; q < 4; q++)
            {
                if (q % 2 == 0)
                    b.Tone(t0 + q * beat, 0.02f, 130, Waveform.Sine, new Envelope(0.002f, 0.1f, 0f, 0.08f), 0.32f, freqEnd: 55);
                b.Noise(t0 + (q + 0.5f) * beat, 0.01f, new Envelope(0.001f, 0.03f, 0f, 0.03f), 0.12f, 0, 0, seed: (uint)(bar * 4 + q + 1));
            }
        }
        b.Reverb(0.15f);
        // As loud as the home tune (the two play at the same volume).
        b.Normalize(0.82f);
        return b.ToClip("MusicLevel", AudioRole.Music);
    }
}
