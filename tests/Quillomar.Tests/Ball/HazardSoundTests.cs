using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Audio;
using Quillomar.Play;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Harness.SoundAnalysis;

namespace Quillomar.Tests.Ball;

/// <summary>The level's laser hum, heard through a recording of the mix.</summary>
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
        using var temp = new TempDir("quillomar-hum-");
        var dir = temp.Path;
        try
        {
            Quillomar.Engine.Storage.PlayerPrefs.Store = Quillomar.Engine.Storage.KeyValueStore.InMemory();
            Quillomar.Platform.GameServicesClient.Current = new Quillomar.Platform.DesktopGameServicesClient(null, w.World.WallClock, new Quillomar.Platform.AchievementCatalogue([], []), synchronous: true);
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

/// <summary>A pistol's shot and its bullet's splash, heard from the ball.</summary>
public sealed class PistolSoundTests
{
    /// <summary>One cycle of a pistol facing a wall five units on, heard from <paramref name="ear"/>: the recording and the seconds of the shot and the splash.</summary>
    private static (float[] s, double fired, double splashed) Cycle(Vector3 ear)
    {
        var w = new HazardWorld();
        using var temp = new TempDir("quillomar-pistol-");
        var dir = temp.Path;
        try
        {
            w.Wall(new Vector3(0, 0, 5));
            w.Ball(ear);
            var pistol = HazardParts.AddPistol(w.Placed("Pistol", Vector3.Zero, 0));
            w.World.Audio.RecordTo(Path.Combine(dir, "p.wav"));
            int frame = 0;
            double fired = -1, splashed = -1;
            while (splashed < 0 && frame < 300)
            {
                bool was = pistol.flying;
                w.Run(1);
                frame++;
                if (!was && pistol.flying) fired = frame / 30.0;
                if (was && !pistol.flying) splashed = frame / 30.0;
            }
            w.Run(10);
            w.World.Audio.Shutdown();
            return (Quillomar.Engine.Audio.Wav.Read(Path.Combine(dir, "p.wav"), out _), fired, splashed);
        }
        finally
        {
            w.Dispose();
        }
    }

    [Fact]
    public void The_shot_and_the_splash_are_heard_and_a_far_pistol_is_quieter()
    {
        var (near, fired, splashed) = Cycle(new Vector3(2, 0, 2));
        Assert.True(fired > 0 && splashed > fired, "the pistol did not go through a cycle");
        Assert.True(Rms(Slice(near, 0, fired - 0.1)) < 1e-4, "sound while the pistol loads");
        // Both short sounds well above −40 dBFS (the level tune plays near −24 dBFS).
        double shot = Rms(Slice(near, fired - 0.05, fired + 0.12)), splash = Rms(Slice(near, splashed - 0.05, splashed + 0.15));
        Assert.True(shot > 0.02, $"the shot is hardly heard ({shot:0.###})");
        Assert.True(splash > 0.015, $"the splash is hardly heard ({splash:0.###})");
        var (far, farFired, _) = Cycle(new Vector3(12, 0, 2));
        Assert.True(Db(Rms(Slice(far, farFired - 0.05, farFired + 0.12)) / shot) <= -12, "a pistol across the maze sounds as loud as one beside the ball");
    }
}
