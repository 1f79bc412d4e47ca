using BenchmarkDotNet.Attributes;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;

namespace Quillomar.Benchmarks;

/// <summary>
/// Mixing one second of a busy level (music, the hum, the tick-tock and a burst of effects every few
/// frames) into a recording, 30 frames of the game's clock.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private World _world = null!;
    private string _dir = null!;
    private AudioSource[] _effects = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _dir = Directory.CreateTempSubdirectory("quillomar-bench-audio-").FullName;
        _world.Audio.RecordTo(Path.Combine(_dir, "mix.wav"));
        foreach (var (clip, vol) in new[] { (Quillomar.Music.Pieces.Stage(4).Clip, 0.45f), (SoundBank.LaserHum, 0.18f), (SoundBank.TickTock, 0.8f) })
        {
            var loop = _world.CreateObject(clip.Name).AddComponent<AudioSource>();
            loop.clip = clip;
            loop.loop = true;
            loop.volume = vol;
            loop.Play();
        }
        _effects = new[] { SoundBank.Coin, SoundBank.PistolFire, SoundBank.Splash, SoundBank.Hit, SoundBank.Click }
            .Select(c => { var s = _world.CreateObject(c.Name).AddComponent<AudioSource>(); s.clip = c; return s; }).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Shutdown();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void OneSecondOfALevel()
    {
        for (int i = 0; i < 30; i++)
        {
            if (++_frame % 4 == 0) _effects[_frame / 4 % _effects.Length].Play();
            _world.RunFrame(1f / 30f);
        }
    }
}
