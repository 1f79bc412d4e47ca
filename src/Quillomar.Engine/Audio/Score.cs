namespace Quillomar.Engine.Audio;

/// <summary>How an instrument makes its sound.</summary>
public enum Timbre
{
    /// <summary>Two-operator FM: a sine carrier moved by a sine at <see cref="Instrument.Ratio"/> times its pitch.</summary>
    Fm,
    /// <summary>Two detuned band-limited oscillators (<see cref="Instrument.Wave"/>) spread across the field, through a two-pole low-pass.</summary>
    Analog,
    /// <summary>A sine whose pitch drops fast: a bass drum.</summary>
    Kick,
    /// <summary>Band-passed noise over a short tone: a snare or a clap.</summary>
    Snare,
    /// <summary>High-passed noise: a hat, a shaker, a brush.</summary>
    Hat,
}

/// <summary>
/// A voice of a score: what it sounds like, where it sits and how loud it plays. Every note's attack
/// and release follow half cosines (<see cref="Envelope"/>), so no note starts or stops on a corner.
/// </summary>
public sealed record Instrument(string Name, Timbre Timbre)
{
    public Envelope Envelope { get; init; } = new(0.01f, 0.2f, 0.6f, 0.15f);
    public float Gain { get; init; } = 0.3f;
    /// <summary>−1 left … 1 right.</summary>
    public float Pan { get; init; }
    /// <summary>How far apart (0..1) the two oscillators of an <see cref="Timbre.Analog"/> voice sit.</summary>
    public float Width { get; init; } = 0.3f;
    public Waveform Wave { get; init; } = Waveform.Saw;
    /// <summary>The low-pass cut-off at rest, in Hz (0 = open), and how many times higher it starts each note.</summary>
    public float Cutoff { get; init; }
    public float CutoffBoost { get; init; }
    /// <summary>Seconds over which the boosted cut-off (or an FM voice's brightness) settles.</summary>
    public float BrightDecay { get; init; } = 0.25f;
    /// <summary>Cents between the two oscillators (a slow beating that thickens the voice).</summary>
    public float Detune { get; init; }
    /// <summary>Vibrato depth (a fraction of the pitch) that a held note grows into, and its rate.</summary>
    public float Vibrato { get; init; }
    public float VibratoHz { get; init; } = 5f;
    /// <summary>FM: modulator to carrier ratio and the modulation index at the strike.</summary>
    public float Ratio { get; init; } = 1f;
    public float Index { get; init; } = 1f;
    /// <summary>How much of the voice goes into the score's echo (0..1).</summary>
    public float Echo { get; init; }
    /// <summary>A voice that sounds only as the pressure rises (its level follows <see cref="MusicPiece.Pressure"/>).</summary>
    public bool Pressure { get; init; }

    public bool IsDrum => Timbre is Timbre.Kick or Timbre.Snare or Timbre.Hat;
}

/// <summary>One note: when it starts and how long it is held (in beats), its MIDI pitch, instrument and strength (0..1).</summary>
public readonly record struct ScoreNote(double Beat, double Beats, int Pitch, int Instrument, float Velocity);

/// <summary>
/// A piece of music as notes: tempo, instruments and every note of one pass through the piece. A
/// looping piece plays its pass again and again; notes still ringing at the end of a pass ring on
/// into the next, so the join is as smooth as any bar line.
/// </summary>
public sealed class Score
{
    public Score(string name, float bpm, int beatsPerBar, double lengthBeats, IReadOnlyList<Instrument> instruments, IEnumerable<ScoreNote> notes,
        float gain = 1f, float echoBeats = 0.75f, float echoFeedback = 0.3f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!(bpm is > 20 and < 400)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "tempo must be between 20 and 400 beats a minute");
        if (!(lengthBeats > 0)) throw new ArgumentOutOfRangeException(nameof(lengthBeats), lengthBeats, "a score must last longer than nothing");
        Name = name;
        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        LengthBeats = lengthBeats;
        Instruments = instruments.ToArray();
        var sorted = notes.ToArray();
        foreach (var n in sorted)
        {
            if ((uint)n.Instrument >= (uint)Instruments.Count)
                throw new ArgumentException($"score '{name}': a note at beat {n.Beat} names instrument {n.Instrument}, of {Instruments.Count}");
            if (n.Beat < 0 || n.Beat >= lengthBeats || !(n.Beats > 0) || n.Pitch is < 12 or > 120)
                throw new ArgumentException($"score '{name}': the note at beat {n.Beat} (pitch {n.Pitch}, {n.Beats} beats) lies outside the score");
        }
        // Stable: notes that start together keep the order they were written in.
        Notes = sorted.OrderBy(n => n.Beat).ToArray();
        Gain = gain;
        EchoBeats = echoBeats;
        EchoFeedback = echoFeedback;
    }

    public string Name { get; }
    public float Bpm { get; }
    public int BeatsPerBar { get; }
    public double LengthBeats { get; }
    public IReadOnlyList<Instrument> Instruments { get; }
    public IReadOnlyList<ScoreNote> Notes { get; }
    /// <summary>The whole piece's level.</summary>
    public float Gain { get; }
    /// <summary>The echo's delay in beats (the right side answers half a beat later) and how much of it comes back.</summary>
    public float EchoBeats { get; }
    public float EchoFeedback { get; }

    public double SecondsPerBeat => 60.0 / Bpm;
    public double Seconds => LengthBeats * SecondsPerBeat;

    /// <summary>The same score with only the notes of the instruments <paramref name="keep"/> accepts (to hear one part alone).</summary>
    public Score Only(Func<Instrument, bool> keep) =>
        new(Name, Bpm, BeatsPerBar, LengthBeats, Instruments, Notes.Where(n => keep(Instruments[n.Instrument])), Gain, EchoBeats, EchoFeedback);
}

/// <summary>
/// A score the game plays: its clip (streamed, never held whole) and the pressure its pressure voices
/// follow. The pressure may be set from the game's thread while the sound device's thread plays.
/// </summary>
public sealed class MusicPiece
{
    private float _pressure;

    /// <param name="loop">The piece repeats (a tune), or plays once (a sting).</param>
    public MusicPiece(Score score, bool loop)
    {
        Score = score;
        Loop = loop;
        long frames = (long)Math.Round(score.Seconds * MusicStream.Rate) + (loop ? 0 : (long)(MusicStream.Tail * MusicStream.Rate));
        Clip = AudioClip.Streamed(score.Name, MusicStream.Rate, checked((int)frames), () => new MusicStream(Score, loop, this), loop,
            loop ? AudioRole.Music : AudioRole.Effect);
    }

    public string Name => Score.Name;
    public bool Loop { get; }
    public Score Score { get; }
    /// <summary>The piece as a clip: each voice that plays it opens its own stream from the start.</summary>
    public AudioClip Clip { get; }

    /// <summary>0 (time to spare) … 1 (the clock about to run out): how loud the pressure voices play. They glide to it.</summary>
    public float Pressure
    {
        get => Volatile.Read(ref _pressure);
        set => Volatile.Write(ref _pressure, Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
    }

    /// <summary>A fresh stream of the piece from its start (a recording of a piece, a test).</summary>
    public MusicStream Open() => new(Score, Loop, this);
}
