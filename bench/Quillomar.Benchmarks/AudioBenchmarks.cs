using BenchmarkDotNet.Attributes;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Music;

namespace Quillomar.Benchmarks;

/// <summary>
/// Mixing one second of a busy level (music, the hum, the tick-tock and a burst of effects every few
/// frames, placed about the ball) into a stereo recording through the shared room, 30 frames of the
/// game's clock. The music is a stage's piece, either made as it plays or its first 15 s held whole
/// (as the tunes once were).
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private World _world = null!;
    private string _dir = null!;
    private AudioSource[] _effects = null!;
    private int _frame;

    /// <summary>True: the music is a streamed piece (synthesised in blocks as it plays); false: 15 s of it, held.</summary>
    [Params(false, true)]
    public bool StreamedMusic { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _dir = Directory.CreateTempSubdirectory("quillomar-bench-audio-").FullName;
        _world.Audio.RecordTo(Path.Combine(_dir, "mix.wav"));
        var music = StreamedMusic ? Pieces.Stage(4).Clip : Held(Pieces.Stage(4), 15);
        foreach (var (clip, vol, pan) in new[] { (music, 0.45f, 0f), (SoundBank.LaserHum, 0.18f, -0.4f), (SoundBank.TickTock, 0.8f, 0f) })
        {
            var loop = _world.CreateObject(clip.Name).AddComponent<AudioSource>();
            loop.clip = clip;
            loop.loop = true;
            loop.volume = vol;
            loop.panStereo = pan;
            loop.Play();
        }
        _effects = new[] { SoundBank.Coin, SoundBank.PistolFire, SoundBank.Splash, SoundBank.Hit, SoundBank.Click }
            .Select((c, i) => { var s = _world.CreateObject(c.Name).AddComponent<AudioSource>(); s.clip = c; s.panStereo = i * 0.4f - 0.8f; return s; }).ToArray();
    }

    // The piece's first seconds made beforehand and held as one mono loop.
    private static AudioClip Held(MusicPiece piece, int seconds)
    {
        var stereo = new float[2 * seconds * MusicStream.Rate];
        piece.Open().Read(stereo);
        var mono = new float[seconds * MusicStream.Rate];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
        return new AudioClip(piece.Name + " (held)", MusicStream.Rate, mono, loopable: true) { Role = AudioRole.Music };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The recording lives in this directory, so the world shuts down before the delete.
        _world.Shutdown();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void OneSecondOfALevel()
    {
        for (int i = 0; i < 30; i++)
        {
            if (++_frame % 4 == 0) _effects[_frame / 4 % _effects.Length].Play();
            _world.Audio.ReportDanger(0.5f); // a beam near the ball: the music steps half aside
            _world.RunFrame(1f / 30f);
        }
    }
}
