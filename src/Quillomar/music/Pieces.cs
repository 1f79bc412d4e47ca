using Quillomar.Engine.Audio;

namespace Quillomar.Music;

/// <summary>
/// The game's music: a piece for the home screen and one for each of the nine stages, each with a
/// short sting in its key for the level's intro. A piece's score is written out when first asked for
/// and then kept (its notes only: the sound is made as it plays); each scene gets its own player of
/// it, so the pressure one level's clock puts on its piece reaches no other game's (a replay's, say).
/// </summary>
public static class Pieces
{
    /// <summary>The names <c>quillomar music --piece</c> knows: "home", then the stages in their order.</summary>
    public static readonly string[] Names = ["home", "meadow", "desert", "ice", "forest", "volcano", "ocean", "candy", "night", "temple"];

    /// <summary>How loud a tune plays on its source (the pieces sit near −19 LUFS at it).</summary>
    public const float TuneVolume = 0.95f;

    /// <summary>Seconds left on a level's clock when the pressure starts to rise, and when it is full.</summary>
    public const float PressureFrom = 20f, PressureFull = 4f;

    /// <summary>The pressure at <paramref name="timeLeft"/> seconds left: 0 until <see cref="PressureFrom"/>, rising to 1 at <see cref="PressureFull"/>.</summary>
    public static float PressureAt(float timeLeft) =>
        float.IsFinite(timeLeft) ? Math.Clamp((PressureFrom - timeLeft) / (PressureFrom - PressureFull), 0f, 1f) : 0f;

    /// <summary>A stage's key and scale and its tempo: its piece and its sting are written in them.</summary>
    public readonly record struct Key(int Tonic, Mode Mode, float Bpm);

    private static readonly Func<Score>[] Writers =
    [
        HomePiece.Write,
        MeadowPiece.Write, DesertPiece.Write, IcePiece.Write, ForestPiece.Write, VolcanoPiece.Write,
        OceanPiece.Write, CandyPiece.Write, NightPiece.Write, TemplePiece.Write,
    ];

    private static readonly Lazy<Score>[] Scores = Writers.Select(w => new Lazy<Score>(w)).ToArray();
    private static readonly Lazy<Score>[] StingScores = Enumerable.Range(0, Writers.Length - 1)
        .Select(s => new Lazy<Score>(() => Sting.Write(s))).ToArray();

    private static int StageIndex(int stage) => Math.Clamp(stage, 0, Writers.Length - 2);

    /// <summary>A new player of the home piece.</summary>
    public static MusicPiece Home() => new(Scores[0].Value, loop: true);

    /// <summary>A new player of stage <paramref name="stage"/>'s piece (0-based; past the last, the last stage's).</summary>
    public static MusicPiece Stage(int stage) => new(Scores[1 + StageIndex(stage)].Value, loop: true);

    /// <summary>A new player of the sting under the intro of a level of stage <paramref name="stage"/>.</summary>
    public static MusicPiece StingOf(int stage) => new(StingScores[StageIndex(stage)].Value, loop: false);

    /// <summary>A piece by its name ("home", a stage's, or a stage's followed by "-sting"), or null.</summary>
    public static MusicPiece? Named(string name)
    {
        bool sting = name.EndsWith("-sting", StringComparison.Ordinal);
        int i = Array.IndexOf(Names, sting ? name[..^6] : name);
        if (i < 0 || (sting && i == 0)) return null;
        return sting ? StingOf(i - 1) : i == 0 ? Home() : Stage(i - 1);
    }

    /// <summary>The keys and tempi of the stages, in their order.</summary>
    public static readonly Key[] Keys =
    [
        MeadowPiece.Key, DesertPiece.Key, IcePiece.Key, ForestPiece.Key, VolcanoPiece.Key,
        OceanPiece.Key, CandyPiece.Key, NightPiece.Key, TemplePiece.Key,
    ];
}

/// <summary>A level's intro sting: the stage's lead rising through its chord to a held bell, about two seconds.</summary>
internal static class Sting
{
    public static Score Write(int stage)
    {
        var k = Pieces.Keys[stage];
        var w = new ScoreWriter(Pieces.Names[stage + 1] + " sting", k.Bpm, 4, k.Tonic, k.Mode);
        int bell = w.Add(Band.Bell(0.3f) with { Gain = 0.14f });
        int keys = w.Add(Band.Keys(-0.3f) with { Gain = 0.16f });
        int pad = w.Add(Band.Pad() with { Envelope = new Envelope(0.08f, 0.5f, 0.8f, 0.9f), Gain = 0.06f });
        int bass = w.Add(Band.Bass());
        // Four quick steps up the tonic chord, then the chord held under a bell an octave above.
        w.Melody(keys, 0, "1 3 5 8 -", step: 0.5, velocity: 0.8f);
        w.Melody(bell, 0, ". . . . 8' - - -", step: 0.5, velocity: 0.9f);
        w.Chords(pad, 0.5, "I", 2, velocity: 0.7f);
        w.Note(bass, 2, 2, w.Pitch(1) - 24, 0.8f);
        return w.Build(1.0, gain: 1.6f);
    }
}
