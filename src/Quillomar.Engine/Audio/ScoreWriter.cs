using System.Globalization;

namespace Quillomar.Engine.Audio;

/// <summary>The scale a piece is written in.</summary>
public enum Mode { Major, Minor, Dorian, Phrygian, Lydian, Mixolydian, HarmonicMinor, PhrygianDominant, Pentatonic }

/// <summary>
/// Writes a <see cref="Score"/> in the way a musician jots one down: lines of scale degrees, chord
/// symbols, arpeggio and drum patterns, each placed at a bar.
///
/// A melody line is a row of tokens, each one step long: a scale degree (1–7; 8 and 9 are the octave's
/// 1 and 2), raised an octave by each <c>'</c> and lowered by each <c>,</c>, sharpened by a leading
/// <c>#</c> or flattened by a <c>b</c>; <c>-</c> holds the note before, <c>.</c> rests, a leading
/// <c>&gt;</c> accents and <c>~</c> softens; <c>|</c> marks bars and is skipped. Chords are roman
/// numerals on the scale's degrees (<c>vi</c>, <c>IV7</c>, <c>Vsus</c>; <c>-</c> holds the last one);
/// an arpeggio pattern names chord tones by number (0 the root, 1 the third, 2 the fifth, 3 the
/// root an octave up, …); a drum pattern is <c>x</c> (a hit), <c>o</c> (a soft one) and <c>.</c>.
/// </summary>
public sealed class ScoreWriter
{
    private static readonly Dictionary<Mode, int[]> Scales = new()
    {
        [Mode.Major] = [0, 2, 4, 5, 7, 9, 11],
        [Mode.Minor] = [0, 2, 3, 5, 7, 8, 10],
        [Mode.Dorian] = [0, 2, 3, 5, 7, 9, 10],
        [Mode.Phrygian] = [0, 1, 3, 5, 7, 8, 10],
        [Mode.Lydian] = [0, 2, 4, 6, 7, 9, 11],
        [Mode.Mixolydian] = [0, 2, 4, 5, 7, 9, 10],
        [Mode.HarmonicMinor] = [0, 2, 3, 5, 7, 8, 11],
        [Mode.PhrygianDominant] = [0, 1, 4, 5, 7, 8, 10],
        // Five notes and two passing ones (the 4th and 7th, used sparingly), so degrees read as in the major scale.
        [Mode.Pentatonic] = [0, 2, 4, 5, 7, 9, 11],
    };

    private readonly List<Instrument> _instruments = new();
    private readonly List<ScoreNote> _notes = new();
    private readonly int[] _scale;

    public ScoreWriter(string name, float bpm, int beatsPerBar, int tonic, Mode mode)
    {
        Name = name;
        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        Tonic = tonic;
        _scale = Scales[mode];
    }

    public string Name { get; }
    public float Bpm { get; }
    public int BeatsPerBar { get; }
    /// <summary>The MIDI note of the scale's first degree (in the octave melodies are written in).</summary>
    public int Tonic { get; }
    public IReadOnlyList<ScoreNote> Notes => _notes;

    public int Add(Instrument instrument)
    {
        _instruments.Add(instrument);
        return _instruments.Count - 1;
    }

    private double BeatOf(double bar) => bar * BeatsPerBar;

    /// <summary>The MIDI pitch of scale degree <paramref name="degree"/> (1-based, any number: 8 is the octave) plus <paramref name="semitones"/>.</summary>
    public int Pitch(int degree, int semitones = 0)
    {
        int d = degree - 1;
        int oct = (int)Math.Floor(d / 7.0);
        int idx = d - oct * 7;
        return Tonic + 12 * oct + _scale[idx] + semitones;
    }

    public void Note(int instrument, double beat, double beats, int pitch, float velocity = 0.8f) =>
        _notes.Add(new ScoreNote(beat, beats, pitch, instrument, velocity));

    /// <summary>A melody line from <paramref name="bar"/>, each token <paramref name="step"/> beats long, shifted by whole octaves.</summary>
    /// <returns>The bar after the line's last step.</returns>
    public double Melody(int instrument, double bar, string line, double step = 0.5, float velocity = 0.8f, int octave = 0, int degreeShift = 0, double hold = 0.92)
    {
        double beat = BeatOf(bar);
        int? pitch = null;
        double start = 0, len = 0;
        float vel = velocity;
        void Flush()
        {
            if (pitch is { } p) Note(instrument, start, len * hold, p, vel);
            pitch = null;
        }
        foreach (var tok in Tokens(line))
        {
            if (tok == "-") { len += step; beat += step; continue; }
            Flush();
            if (tok != ".")
            {
                var (deg, semis, oct, accent) = ParseDegree(tok);
                pitch = Pitch(deg + degreeShift, semis) + 12 * (oct + octave);
                start = beat;
                len = step;
                vel = velocity * accent;
            }
            beat += step;
        }
        Flush();
        return beat / BeatsPerBar;
    }

    /// <summary>Chords from <paramref name="bar"/>, one every <paramref name="beatsEach"/> beats, held (a pad) with every tone from <paramref name="pattern"/> sounding together.</summary>
    public double Chords(int instrument, double bar, string chords, double beatsEach, int octave = 0, float velocity = 0.6f, string tones = "0 1 2", double hold = 0.98)
    {
        double beat = BeatOf(bar);
        int[] idx = Tokens(tones).Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        foreach (var (chord, beats) in Spans(chords, beatsEach))
        {
            if (chord is { } c)
                foreach (int i in idx) Note(instrument, beat, beats * hold, ChordTone(c, i) + 12 * octave, velocity);
            beat += beats;
        }
        return beat / BeatsPerBar;
    }

    /// <summary>
    /// A pattern over chords: for each chord (every <paramref name="beatsEach"/> beats) the pattern's
    /// tokens, <paramref name="step"/> beats apart, name its tones (a bass line, an arpeggio).
    /// </summary>
    public double Arp(int instrument, double bar, string chords, double beatsEach, string pattern, double step, int octave = 0, float velocity = 0.7f, double hold = 0.9)
    {
        double beat = BeatOf(bar);
        var pat = Tokens(pattern).ToArray();
        foreach (var (chord, beats) in Spans(chords, beatsEach))
        {
            if (chord is { } c)
            {
                int steps = (int)Math.Round(beats / step);
                for (int s = 0; s < steps; s++)
                {
                    string tok = pat[s % pat.Length];
                    if (tok is "." or "-") continue;
                    int n = 1;
                    while (s + n < steps && pat[(s + n) % pat.Length] == "-") n++;
                    float v = velocity;
                    if (tok[0] == '>') { v *= 1.2f; tok = tok[1..]; }
                    else if (tok[0] == '~') { v *= 0.65f; tok = tok[1..]; }
                    int down = 0;
                    while (tok.EndsWith(',')) { down++; tok = tok[..^1]; }
                    int tone = int.Parse(tok, CultureInfo.InvariantCulture);
                    Note(instrument, beat + s * step, n * step * hold, ChordTone(c, tone) + 12 * (octave - down), v);
                }
            }
            beat += beats;
        }
        return beat / BeatsPerBar;
    }

    /// <summary>A drum pattern repeated over <paramref name="bars"/> bars, each token <paramref name="step"/> beats.</summary>
    public void Drums(int instrument, double bar, double bars, string pattern, double step, int pitch = 36, float velocity = 0.8f)
    {
        var pat = Tokens(pattern).ToArray();
        double beat = BeatOf(bar), end = BeatOf(bar + bars);
        for (int s = 0; beat + s * step < end - 1e-9; s++)
        {
            string tok = pat[s % pat.Length];
            float v = tok switch { "x" => velocity, "X" => velocity * 1.25f, "o" => velocity * 0.55f, _ => 0 };
            if (v > 0) Note(instrument, beat + s * step, step, pitch, v);
        }
    }

    public Score Build(double bars, float gain = 1f, float echoBeats = 0.75f, float echoFeedback = 0.3f) =>
        new(Name, Bpm, BeatsPerBar, BeatOf(bars), _instruments, _notes, gain, echoBeats, echoFeedback);

    // ---- reading the notation --------------------------------------------------------------

    private static IEnumerable<string> Tokens(string line) =>
        line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|");

    private static (int degree, int semis, int octave, float accent) ParseDegree(string tok)
    {
        float accent = 1f;
        int semis = 0, oct = 0, i = 0;
        for (; i < tok.Length; i++)
        {
            char c = tok[i];
            if (c == '>') accent *= 1.2f;
            else if (c == '~') accent *= 0.65f;
            else if (c == '#') semis++;
            else if (c == 'b') semis--;
            else break;
        }
        int j = i;
        while (j < tok.Length && char.IsAsciiDigit(tok[j])) j++;
        if (j == i) throw new FormatException($"'{tok}' is not a scale degree");
        int degree = int.Parse(tok.AsSpan(i, j - i), CultureInfo.InvariantCulture);
        for (; j < tok.Length; j++)
        {
            if (tok[j] == '\'') oct++;
            else if (tok[j] == ',') oct--;
            else throw new FormatException($"'{tok}' is not a scale degree");
        }
        return (degree, semis, oct, accent);
    }

    private readonly record struct Chord(int Root, bool Seventh, bool Sus, int Semis);

    // Chord symbols, each lasting beatsEach beats, a "-" lengthening the one before.
    private IEnumerable<(Chord? chord, double beats)> Spans(string chords, double beatsEach)
    {
        Chord? cur = null;
        double len = 0;
        foreach (var tok in Tokens(chords))
        {
            if (tok == "-") { len += beatsEach; continue; }
            if (len > 0) yield return (cur, len);
            cur = tok == "." ? null : ParseChord(tok);
            len = beatsEach;
        }
        if (len > 0) yield return (cur, len);
    }

    private static readonly string[] Numerals = ["VII", "III", "IV", "VI", "II", "V", "I"];
    private static readonly int[] NumeralDegree = [7, 3, 4, 6, 2, 5, 1];

    private static Chord ParseChord(string tok)
    {
        int semis = 0;
        string t = tok;
        if (t.StartsWith('b')) { semis = -1; t = t[1..]; }
        else if (t.StartsWith('#')) { semis = 1; t = t[1..]; }
        string up = t.ToUpperInvariant();
        for (int i = 0; i < Numerals.Length; i++)
            if (up.StartsWith(Numerals[i], StringComparison.Ordinal))
            {
                string rest = up[Numerals[i].Length..];
                return new Chord(NumeralDegree[i], rest.Contains('7'), rest.Contains("SUS", StringComparison.Ordinal), semis);
            }
        throw new FormatException($"'{tok}' is not a chord");
    }

    // Tone i of the chord, stacked in thirds on the scale (0 root, 1 third, 2 fifth, then the next octave up; a seventh chord has four).
    private int ChordTone(Chord c, int i)
    {
        int per = c.Seventh ? 4 : 3;
        int oct = i / per, k = i % per;
        int step = k * 2;
        if (c.Sus && k == 1) step = 3;
        return Pitch(c.Root + step, c.Semis) + 12 * oct;
    }
}
