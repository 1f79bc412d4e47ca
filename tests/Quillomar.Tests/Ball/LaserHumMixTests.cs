using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Audio;
using Quillomar.Play;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Harness.SoundAnalysis;

namespace Quillomar.Tests.Ball;

/// <summary>The level's laser hum, heard through a recording of the mix.</summary>
[Collection("Engine")]
public sealed class LaserHumMixTests
{
    /// <summary>
    /// Records two seconds of <paramref name="lasers"/> emitters (one to three) whose beams all pass
    /// <paramref name="distance"/> from the ball, with the sounds slider moved after the first 0.67 s;
    /// returns the loudness of the last second, and the samples.
    /// </summary>
    private static (double lufs, float[] samples) Hum(int lasers, float distance, float sounds = 1f, Action<HazardWorld>? then = null)
    {
        var w = new HazardWorld();
        LevelEngine.LevelEnded = false; // an attempt is on
        var dir = Directory.CreateTempSubdirectory("quillomar-hum-").FullName;
        try
        {
            Quillomar.Engine.Storage.PlayerPrefs.Store = Quillomar.Engine.Storage.KeyValueStore.InMemory();
            Quillomar.Platform.GameServicesClient.Current = new Quillomar.Platform.DesktopGameServicesClient();
            var settings = w.World.CreateObject("Settings").AddComponent<Quillomar.Services.Settings_Controller>();
            w.Ball(Vector3.Zero);
            // Parallel beams on either side and one across, each ending at a wall four units on.
            (Vector3 at, float yaw, Vector3 wall)[] layout =
            [
                (new Vector3(-2, 0, distance), 90, new Vector3(4, 0, distance)),
                (new Vector3(-2, 0, -distance), 90, new Vector3(4, 0, -distance)),
                (new Vector3(distance, 0, -3), 0, new Vector3(distance, 0, 4)),
            ];
            for (int i = 0; i < lasers; i++)
            {
                w.Wall(layout[i].wall);
                HazardParts.AddLaser(w.Placed("Laser" + i, layout[i].at, layout[i].yaw));
            }
            w.World.Audio.RecordTo(Path.Combine(dir, "hum.wav"));
            w.Run(20); // the settings have read the saved volumes by now
            settings.SaveLasersVolume();
            settings.sounds = sounds;
            settings.SetLaserSounds();
            w.Run(40);
            then?.Invoke(w);
            w.World.Audio.Shutdown();
            var s = Quillomar.Engine.Audio.Wav.Read(Path.Combine(dir, "hum.wav"), out _);
            return (Lufs(Slice(s, 1.0, 2.0)), s);
        }
        finally
        {
            w.Dispose();
            LevelEngine.LevelEnded = false;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void At_the_nearest_beam_the_hum_sits_near_minus_30_LUFS()
    {
        var (lufs, _) = Hum(1, 0.5f);
        Assert.InRange(lufs, -31.5, -28.5);
    }

    [Theory]
    [InlineData(3, 0.5f, 1f, 0, 1)]      // more emitters do not add up
    [InlineData(1, 4f, 1f, -14, -10)]     // four units off: 6 dB less for each doubling past the first unit
    [InlineData(1, 0.5f, 0.5f, -7, -5)]   // the sounds slider at half, through the settings' list
    public void The_hum_against_one_beam_at_full_level(int lasers, float distance, float sounds, double fromDb, double toDb)
    {
        var (one, _) = Hum(1, 0.5f);
        var (other, _) = Hum(lasers, distance, sounds);
        Assert.InRange(other - one, fromDb - 0.01, toDb + 0.01);
        if (lasers > 1) Assert.InRange(other - one, -1, 1);
    }

    [Fact]
    public void When_the_attempt_ends_the_hum_fades_out_smoothly()
    {
        var (_, s) = Hum(3, 0.5f, then: w =>
        {
            LevelEngine.LevelEnded = true;
            w.Run(30);
        });
        Assert.True(Rms(Slice(s, 2.0, 2.2)) > Rms(Slice(s, 1.5, 1.9)) * 0.3, "the hum cut out instead of fading");
        Assert.True(Rms(Slice(s, 2.75, 3.0)) < 1e-4, "the hum goes on after the attempt ended");
        Assert.True(MaxStep(Slice(s, 1.9, 3.0)) <= MaxStep(Slice(s, 1.0, 1.9)) * 1.05f);
    }
}
