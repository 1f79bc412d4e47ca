using BenchmarkDotNet.Attributes;
using Quillomar.Engine.Audio;
using Quillomar.Music;

namespace Quillomar.Benchmarks;

/// <summary>
/// Making one second of a piece as it plays (stereo, in the 1024-frame blocks a sound device asks
/// for), on and on through the piece: the synthesis the mixer pulls for the music, alone. Volcano is
/// the busiest piece, night the sparest; the level's pressure layer sounds at its full in the last case.
/// </summary>
[MemoryDiagnoser]
public class MusicBenchmarks
{
    private MusicStream _stream = null!;
    private readonly float[] _block = new float[2 * 1024];

    [Params("home", "volcano", "night", "volcano, pressed")]
    public string Piece { get; set; } = "home";

    [GlobalSetup]
    public void Setup()
    {
        var piece = Pieces.Named(Piece.Split(',')[0])!;
        if (Piece.EndsWith("pressed", StringComparison.Ordinal)) piece.Pressure = 1;
        _stream = piece.Open();
    }

    [Benchmark]
    public void OneSecondOfMusic()
    {
        for (int made = 0; made < MusicStream.Rate; made += 1024) _stream.Read(_block);
    }
}
