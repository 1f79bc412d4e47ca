using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Tests.Harness;
using Xunit.Abstractions;
using static Quillomar.Tests.Harness.SoundAnalysis;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

/// <summary>The level as a player hears it: the game's mixed output recorded through the real scenes.</summary>
public sealed class LevelSoundTests(ITestOutputHelper output)
{
    /// <summary>Records the game's sound from now; seconds into the recording are frames since then over 30.</summary>
    private sealed class Recording
    {
        private readonly GameHarness _h;
        private readonly int _frame0;
        private readonly string _path;

        public Recording(GameHarness h)
        {
            _h = h;
            _path = Path.Combine(h.DataDir, "sound.wav");
            h.World.Audio.RecordTo(_path);
            _frame0 = h.World.FrameCount;
        }

        public double Now => (_h.World.FrameCount - _frame0) / 30.0;

        /// <summary>The recording folded to its middle.</summary>
        public float[] Stop(string? keepAs = null) => StopStereo(keepAs).Mid();

        public Stereo StopStereo(string? keepAs = null)
        {
            _h.World.Audio.Shutdown();
            // Set QUILLOMAR_KEEP_SOUND to a folder to keep the recordings for listening and measuring.
            if (keepAs != null && Environment.GetEnvironmentVariable("QUILLOMAR_KEEP_SOUND") is { Length: > 0 } dir)
                File.Copy(_path, Path.Combine(dir, keepAs + ".wav"), overwrite: true);
            return ReadStereo(_path);
        }
    }

    private static void Volumes(GameHarness h, float music, float sounds)
    {
        h.App.Store.SetFloat(SaveKeys.Music, music);
        h.App.Store.SetFloat(SaveKeys.Sounds, sounds);
    }

    private static Vector3 BesideBeam(LaserScript laser, float distance)
    {
        var f = laser.Transform.Forward;
        var right = Vector3.Normalize(new Vector3(f.Z, 0, -f.X));
        return laser.Transform.Position + f * (laser.startScale * 0.25f) + right * distance;
    }

    [Fact]
    public void In_a_laser_level_the_hum_at_a_beam_is_heard_close_under_the_music()
    {
        // The tune plays under the intro too: the hum is heard alone with the music slider down, the
        // tune alone with the sounds slider down.
        double Record(float music, float sounds)
        {
            var (h, _) = ToLevel(48, before: h => Volumes(h, music, sounds));
            using var __ = h;
            var mix = h.World.FindObjectOfType<LaserHumMix>()!;
            Assert.Equal(3, mix.Lasers.Count);
            mix.listener = h.World.CreateObject("Ear", BesideBeam(mix.Lasers[0], 0.5f)).Transform;
            var rec = new Recording(h);
            h.Seconds(9f);
            return Lufs(Slice(rec.Stop(), 6.5, 9.0)); // play has started and the tune has come up
        }
        double hum = Record(music: 0f, sounds: 1f);
        double tune = Record(music: 1f, sounds: 0f);
        output.WriteLine($"hum {hum:0.0} LUFS, music {tune:0.0} LUFS");
        // Close enough to warn (the tune steps aside for it), not over the tune.
        Assert.InRange(hum, -27, -21.5);
        Assert.InRange(hum - tune, -6, 0);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(-1.5f)]
    public void In_a_laser_level_the_hum_comes_from_the_side_the_beam_is_drawn_on(float side)
    {
        var (h, _) = ToLevel(48, before: h => Volumes(h, music: 0f, sounds: 1f));
        using var __ = h;
        var mix = h.World.FindObjectOfType<LaserHumMix>()!;
        var ear = BesideBeam(mix.Lasers[0], side);
        mix.listener = h.World.CreateObject("Ear", ear).Transform;
        var rec = new Recording(h);
        h.Seconds(9f);
        // Where the level's own camera draws the beam against the ear, across the screen.
        var camera = Quillomar.Engine.Rendering.Camera.main!;
        var screen = new Vector2(540, 960);
        float beamX = camera.WorldToScreenPoint(LaserHumMix.NearestOnBeam(mix.Lasers[0], ear), screen).X;
        float earX = camera.WorldToScreenPoint(ear, screen).X;
        var s = rec.StopStereo().Slice(6.5, 9.0);
        double leftOverRight = Db(Rms(s.Left) / Rms(s.Right));
        output.WriteLine($"beam drawn {beamX - earX:0} px right of the ear; the hum {leftOverRight:0.0} dB left of right");
        Assert.True(Math.Abs(beamX - earX) > 20, "the beam is not drawn to one side");
        if (beamX < earX) Assert.True(leftOverRight > 3, $"the beam is drawn on the left, the hum leans {leftOverRight:0.0} dB left");
        else Assert.True(leftOverRight < -3, $"the beam is drawn on the right, the hum leans {-leftOverRight:0.0} dB right");
    }

    // The clock's tick (1.9 kHz) or tock (1.35 kHz) in the 40 ms from t.
    private static double TickTock(float[] s, double t) => Math.Max(Tone(Slice(s, t, t + 0.04), 1900), Tone(Slice(s, t, t + 0.04), 1350));

    private static bool TicksIn(float[] s, double from, double to, double threshold)
    {
        for (double t = from; t + 0.04 <= to; t += 0.01)
            if (TickTock(s, t) > threshold) return true;
        return false;
    }

    [Fact]
    public void The_clock_ticks_through_its_last_ten_seconds_and_stops_at_time_out_continue_and_win()
    {
        var (h, e) = Playing(1, before: h =>
        {
            Volumes(h, music: 0f, sounds: 1f);
            h.App.Store.SetInt(SaveKeys.Coins, 1000);
        });
        using var _ = h;
        var rec = new Recording(h);
        e.currTimeLeft = 12f;
        h.Until(() => e.ContinueOfferOpen, 15 * 30, "time out");
        double timeOut = rec.Now;
        h.Seconds(2f);
        h.Click("Canvas_Level/ContinueWindow/Panel/CoinsButton");
        h.Until(() => e.timerOn, 120, "play again");
        double resumed = rec.Now;
        h.Seconds(3f);
        LevelEngine.LevelEnded = true;
        e.LevelDone();
        double won = rec.Now;
        h.Seconds(2f);
        var s = rec.Stop();

        // A tick or tock reaches about 0.15 at 1.35 or 1.9 kHz; the button's click about a third of that.
        const double heard = 0.1;
        Assert.False(TicksIn(s, 0, 1.85, heard), "ticking with more than ten seconds left");
        for (int k = 0; k < 10; k++) Assert.True(TicksIn(s, 1.9 + k, 2.2 + k, heard), $"no tick {10 - k} s before the time ran out");
        Assert.True(Tone(Slice(s, timeOut - 0.05, timeOut + 0.1), 988) > 0.05, "no cue as the time ran out");
        Assert.True(Tone(Slice(s, timeOut + 1.4, timeOut + 1.6), 1600) > 0.01, "the continue offer's first step was not ticked");
        Assert.False(TicksIn(s, timeOut + 0.1, resumed - 0.1, heard), "ticking on through the time-out, the offer or the continue");
        Assert.True(TicksIn(s, resumed - 0.1, resumed + 0.2, heard), "the last seconds after a continue are not ticked");
        Assert.False(TicksIn(s, won + 0.1, won + 2, heard), "ticking after the win");
    }

    [Fact]
    public void At_a_scene_change_the_tunes_cross_with_no_gap_and_no_jump_larger_than_the_music_makes()
    {
        using var h = GameHarness.Consented(h => Volumes(h, music: 1f, sounds: 0f));
        h.Until(() => h.World.FindObjectOfType<Quillomar.Home.GameManager>()!.initialized, 10, "home screen");
        var rec = new Recording(h);
        h.Seconds(0.5f);
        FirebaseDataManager.instance!.PrepareCurrentLevel(1);
        LoadingScreen.instance!.LoadLevel(1);
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 1, 120, "level scene");
        double toLevel = rec.Now;
        // The intro, then the level tune fades in and plays on long enough to hear its own loudest steps
        // (a composed piece's hits vary from bar to bar).
        h.Seconds(14f);
        // Won: the results, then home from them.
        var e = h.World.FindObjectOfType<LevelEngine>()!;
        LevelEngine.LevelEnded = true;
        e.LevelDone();
        double won = rec.Now;
        h.Until(() => e.canLoadHome, 600, "results");
        h.Seconds(1f);
        e.LoadHome();
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0, 120, "home scene");
        double toHome = rec.Now;
        h.Seconds(1.5f);
        var s = rec.Stop("crossing");

        Assert.True(Rms(Slice(s, toHome - 1, toHome - 0.3)) > 0.02, "the level tune is not playing before the switch");
        // The tunes cross: through each switch, the level's intro and the tune's rise after it, the win
        // and the results, no half second falls near silence (under −40 dBFS).
        foreach (var (name, from, to) in new[] { ("home to level", toLevel, toLevel + 7.0), ("the win and the results", won, toHome), ("results to home", toHome, toHome + 1.0) })
            for (double t = from - 0.5; t < to; t += 0.1)
                Assert.True(Rms(Slice(s, t, t + 0.5)) > 0.01, $"{name}: the music all but stops {t - from:0.0} s in ({Db(Rms(Slice(s, t, t + 0.5))):0.0} dBFS)");
        // Each switch against the steps of the tunes that play on either side of it.
        float home = MaxStep(Slice(s, 0, toLevel - 0.3)), level = MaxStep(Slice(s, toLevel + 7, won - 0.3));
        // (The home tune comes back from its start: its own steps are those it made before the level.)
        float homeAgain = Math.Max(home, MaxStep(Slice(s, toHome + 0.5, toHome + 1.5)));
        foreach (var (name, at, own) in new[] { ("home to level", toLevel, home), ("level to home", toHome, Math.Max(level, homeAgain)) })
        {
            float jump = MaxStep(Slice(s, at - 0.3, at + 0.5));
            Assert.True(jump <= own * 1.05f, $"{name} at {at:0.00} s: a jump of {jump:0.###} where the music's own steps reach {own:0.###}");
        }
    }

    [Fact]
    public void A_hit_stands_out_of_the_hum_in_the_band_the_ear_hears_best()
    {
        var (h, e) = Playing(1, before: h => Volumes(h, music: 0f, sounds: 1f));
        using var _ = h;
        var ball = h.Object("LevelEngine/Player");
        var at = ball.Transform.Position;
        // An emitter across the start pad, the ball beside its beam, then in it.
        h.World.Instantiate(e.mazeObjects[Quillomar.Level.ObjectSlots.Laser], new Vector3(MathF.Round(at.X) - 1, 0, -1), Quillomar.Engine.Core.MathX.FromEuler(0, 90, 0));
        var rec = new Recording(h);
        h.Seconds(1.5f);
        double before = rec.Now;
        ball.Transform.Position = new Vector3(MathF.Round(at.X) + 0.7f, at.Y, -1);
        h.Until(() => !e.canGetDamage, 10, "the hit");
        double hit = rec.Now;
        h.Seconds(0.5f);
        var s = rec.Stop();

        var hum = Slice(s, before - 1, before);
        Assert.InRange(Lufs(hum), -27, -21); // the ball stands by the beam
        // The hum steps down under the hit (it is back once the ball is over it): the zap against the
        // hum as it sounds with it, once the zap has rung out.
        var under = Slice(s, hit + 0.3, hit + 0.5);
        Assert.InRange(Db(Rms(under) / Rms(hum)), -8, -4);
        double zap = BandEnergy(Slice(s, hit - 0.05, hit + 0.2), 1000, 4000);
        double above = 10 * Math.Log10(zap / BandEnergy(under, 20, 20000));
        output.WriteLine($"hit in 1-4 kHz: {above:0.0} dB above the hum");
        Assert.True(above >= 6, $"the hit's 1-4 kHz energy is only {above:0.0} dB above the hum");
    }

    [Fact]
    public void The_level_tune_steps_back_under_the_fail_jingle()
    {
        var (h, e) = Playing(1);
        using var _ = h;
        h.Seconds(3f); // the tune has faded in
        var rec = new Recording(h);
        h.Seconds(2f);
        double failed = rec.Now;
        e.EndLevel();
        h.Seconds(1.2f);
        var s = rec.Stop();
        // The tune's bright overtones, above where the jingle's soft notes reach.
        double before = BandEnergy(Slice(s, 0, failed - 0.1), 2500, 6000);
        double under = BandEnergy(Slice(s, failed + 0.2, failed + 1.1), 2500, 6000);
        output.WriteLine($"tune under the jingle: {10 * Math.Log10(under / before):0.0} dB");
        Assert.InRange(10 * Math.Log10(under / before), -14, -5);
    }

    public static TheoryData<string> Moments => new() { "home", "time-out", "death" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_game_never_goes_above_minus_one_dbtp_where_cues_land_on_the_music(string moment)
    {
        Stereo s;
        if (moment == "home")
        {
            using var h = GameHarness.Consented();
            h.Until(() => h.World.FindObjectOfType<Quillomar.Home.GameManager>()!.initialized, 10, "home screen");
            h.SettleHome();
            var rec = new Recording(h);
            h.Seconds(2f);
            h.Click("Canvas_Home/Home/PlayButton"); // its click lands on the tune
            h.Seconds(28f);
            s = rec.StopStereo(moment);
            // The tune alone, past the click and the window that opened.
            double tune = Lufs(s.Slice(5, 30));
            output.WriteLine($"home tune {tune:0.0} LUFS");
            Assert.InRange(tune, -20.5, -18.5); // (a second copy of the tune reads -18)
        }
        else
        {
            var (h, e) = Playing(1);
            using var _ = h;
            var rec = new Recording(h);
            if (moment == "time-out")
            {
                e.currTimeLeft = 4f;
                h.Until(() => e.ContinueOfferOpen, 10 * 30, "time out");
                h.Seconds(5f); // the cue and the offer's ticks over the tune
            }
            else
            {
                h.Seconds(2f);
                e.EndLevel();
                h.Seconds(3f);
            }
            s = rec.StopStereo(moment);
        }
        double peak = TruePeakDb(s);
        output.WriteLine($"{moment}: true peak {peak:0.00} dBTP");
        Assert.True(peak <= -1.0, $"{moment}: true peak {peak:0.00} dBTP");
    }
}
