using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Audio;
using Quillomar.Play;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Harness.SoundAnalysis;

namespace Quillomar.Tests.Ball;

/// <summary>Hazards heard from the ball, through a recording of the stereo mix.</summary>
internal static class HazardEar
{
    /// <summary>
    /// Records a scene that <paramref name="place"/> builds around a ball at the origin, for
    /// <paramref name="frames"/> frames after the settings have read the volumes (the sounds slider
    /// is set then), with the level tune playing at <paramref name="music"/> when that is above 0.
    /// </summary>
    public static Stereo Record(Action<HazardWorld> place, float sounds = 1f, float music = 0f, int frames = 40, Action<HazardWorld>? then = null, string? keepAs = null, int stage = 0, float from = FirstSection)
    {
        var w = new HazardWorld();
        LevelEngine.LevelEnded = false; // an attempt is on
        using var temp = new TempDir("quillomar-hazard-");
        var dir = temp.Path;
        try
        {
            Quillomar.Engine.Storage.PlayerPrefs.Store = Quillomar.Engine.Storage.KeyValueStore.InMemory();
            Quillomar.Platform.GameServicesClient.Current = new Quillomar.Platform.DesktopGameServicesClient(null, w.World.WallClock, new Quillomar.Platform.AchievementCatalogue([], []), synchronous: true);
            var settings = w.World.CreateObject("Settings").AddComponent<Quillomar.Services.Settings_Controller>();
            w.Ball(Vector3.Zero);
            place(w);
            if (music > 0) HazardEar.Tune(w, music, stage, from);
            w.World.Audio.RecordTo(Path.Combine(dir, "rec.wav"));
            w.Run(20); // the settings have read the saved volumes by now
            settings.SaveLasersVolume();
            settings.sounds = sounds;
            settings.SetLaserSounds();
            w.Run(frames);
            then?.Invoke(w);
            w.World.Audio.Shutdown();
            Keep(Path.Combine(dir, "rec.wav"), keepAs);
            return ReadStereo(Path.Combine(dir, "rec.wav"));
        }
        finally
        {
            w.Dispose();
            LevelEngine.LevelEnded = false;
        }
    }

    /// <summary>
    /// Stage <paramref name="stage"/>'s piece, playing at <paramref name="music"/> of its level from
    /// <paramref name="from"/> seconds in: by default the first stage's from inside its first section,
    /// where it plays at about its average loudness (its opening bars are softer, its full band louder).
    /// </summary>
    public static void Tune(HazardWorld w, float music, int stage = 0, float from = FirstSection)
    {
        var tune = w.World.CreateObject("Music").AddComponent<AudioSource>();
        tune.clip = Quillomar.Music.Pieces.Stage(stage).Clip;
        tune.loop = true;
        tune.volume = Quillomar.Music.Pieces.TuneVolume * music;
        tune.Play();
        tune.time = from;
    }

    /// <summary>Seconds into the first stage's piece where its first section plays.</summary>
    public const float FirstSection = 6.7f;

    /// <summary>The stages, by their index (for a theory over every stage's piece).</summary>
    public static TheoryData<int> Stages => new(Enumerable.Range(0, Quillomar.Music.Pieces.Keys.Length));

    /// <summary>
    /// Where each stage's piece is loudest: the start (seconds into its pass) of its loudest four
    /// seconds, as momentary loudness goes, played alone at the tunes' volume. Rendered once for all
    /// the tests that measure a hazard against it.
    /// </summary>
    public static double LoudestSection(int stage) => Loudest.Value[stage];

    /// <summary>How long a stretch counts as a piece's loudest section.</summary>
    public const double SectionSeconds = 4.0;

    private static readonly Lazy<double[]> Loudest = new(() =>
    {
        var starts = new double[Quillomar.Music.Pieces.Keys.Length];
        Parallel.For(0, starts.Length, s =>
        {
            var piece = Quillomar.Music.Pieces.Stage(s);
            var pass = MusicAnalysis.Render(piece.Open(), piece.Score.Seconds);
            starts[s] = LoudestStretch(pass, SectionSeconds).start;
        });
        return starts;
    });

    /// <summary>With QUILLOMAR_KEEP_SOUND set to a folder, a copy of the recording is kept there (for measuring with ffmpeg).</summary>
    public static void Keep(string file, string? keepAs)
    {
        if (keepAs != null && Environment.GetEnvironmentVariable("QUILLOMAR_KEEP_SOUND") is { Length: > 0 } dir)
            File.Copy(file, Path.Combine(dir, keepAs + ".wav"), overwrite: true);
    }

    /// <summary>A laser whose beam runs along z through x = <paramref name="x"/>, from z = −3 to a wall at z = 4.</summary>
    public static void LaserAlongZ(HazardWorld w, float x, string name = "Laser")
    {
        w.Wall(new Vector3(x, 0, 4));
        HazardParts.AddLaser(w.Placed(name, new Vector3(x, 0, -3), 0));
    }
}

/// <summary>The level's laser hum, heard through a recording of the mix.</summary>
public sealed class LaserHumMixTests
{
    /// <summary>
    /// Two seconds of <paramref name="lasers"/> emitters (one to three) whose beams all pass
    /// <paramref name="distance"/> from the ball, with the sounds slider moved after the first 0.67 s.
    /// </summary>
    private static Stereo Hum(int lasers, float distance, float sounds = 1f, Action<HazardWorld>? then = null) =>
        HazardEar.Record(w =>
        {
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
        }, sounds, then: then);

    private static double Loudness(Stereo s) => Lufs(s.Slice(1.0, 2.0));

    [Fact]
    public void At_the_nearest_beam_the_hum_sits_near_minus_24_LUFS()
    {
        Assert.InRange(Loudness(Hum(1, 0.5f)), -25.5, -22.5);
    }

    [Theory]
    [InlineData(3, 0.5f, 1f, -1, 1)]      // more emitters do not add up
    [InlineData(1, 4f, 1f, -0.5, 0.5)]    // two cells off: still at its full level
    [InlineData(1, 6f, 1f, -15.5, -12.5)] // three cells off: well down
    [InlineData(1, 8f, 1f, -25.5, -22.5)] // four cells off: fallen away
    [InlineData(1, 0.5f, 0.5f, -7, -5)]   // the sounds slider at half, through the settings' list
    public void The_hum_against_one_beam_at_full_level(int lasers, float distance, float sounds, double fromDb, double toDb)
    {
        double one = Loudness(Hum(1, 0.5f));
        double other = Loudness(Hum(lasers, distance, sounds));
        Assert.InRange(other - one, fromDb - 0.01, toDb + 0.01);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(2f)]
    [InlineData(-4f)]
    [InlineData(4f)]
    public void A_beam_on_one_side_of_the_ball_is_heard_on_that_side(float x)
    {
        var s = HazardEar.Record(w => HazardEar.LaserAlongZ(w, x), keepAs: $"laser-{(x < 0 ? "left" : "right")}-{Math.Abs(x):0}").Slice(1.0, 2.0);
        double left = Rms(s.Left), right = Rms(s.Right);
        double toward = x < 0 ? Db(left / right) : Db(right / left);
        // A cell off already well to that side, and never wholly in one ear.
        Assert.InRange(toward, 5, 20);
    }

    [Fact]
    public void The_hum_glides_to_the_side_of_the_nearer_beam_as_the_ball_crosses_between_two()
    {
        var s = HazardEar.Record(w =>
        {
            HazardEar.LaserAlongZ(w, -4f, "LaserLeft");
            HazardEar.LaserAlongZ(w, 4f, "LaserRight");
        }, frames: 60, then: w =>
        {
            var ball = w.World.FindWithTag("Player")!.Transform;
            ball.Position = new Vector3(-2f, 0, 0); // a cell from the left beam, three from the right
            w.Run(30);
            ball.Position = new Vector3(2f, 0, 0); // and the other way round
            w.Run(30);
        });
        double Side(double from, double to) => Db(Rms(SoundAnalysis.Slice(s.Right, from, to)) / Rms(SoundAnalysis.Slice(s.Left, from, to)));
        // Moved at 2.67 s and 3.67 s.
        Assert.InRange(Side(1.5, 2.6), -1, 1); // in the middle: both beams alike
        Assert.True(Side(2.9, 3.6) < -4, $"near the left beam the hum leans {Side(2.9, 3.6):0.0} dB right");
        Assert.True(Side(3.9, 4.6) > 4, $"near the right beam the hum leans {Side(3.9, 4.6):0.0} dB right");
        // Each move glides: no step on the way beyond the hum's own on either side of it.
        foreach (var side in new[] { s.Left, s.Right })
        {
            float settled = Math.Max(Math.Max(MaxStep(SoundAnalysis.Slice(side, 1.5, 2.6)), MaxStep(SoundAnalysis.Slice(side, 2.9, 3.6))), MaxStep(SoundAnalysis.Slice(side, 3.9, 4.6)));
            float moving = Math.Max(MaxStep(SoundAnalysis.Slice(side, 2.6, 2.9)), MaxStep(SoundAnalysis.Slice(side, 3.6, 3.9)));
            Assert.True(moving <= settled * 1.05f, $"a step of {moving:0.####} as the hum moved, against its own {settled:0.####}");
        }
    }

    [Fact]
    public void When_the_attempt_ends_the_hum_fades_out_smoothly()
    {
        var s = Hum(3, 0.5f, then: w =>
        {
            LevelEngine.LevelEnded = true;
            w.Run(30);
        }).Mid();
        Assert.True(Rms(Slice(s, 2.0, 2.2)) > Rms(Slice(s, 1.5, 1.9)) * 0.3, "the hum cut out instead of fading");
        Assert.True(Rms(Slice(s, 2.75, 3.0)) < 2e-4, "the hum goes on after the attempt ended");
        Assert.True(MaxStep(Slice(s, 1.9, 3.0)) <= MaxStep(Slice(s, 1.0, 1.9)) * 1.05f);
    }

    [Fact]
    public void Within_two_cells_of_a_beam_the_hum_is_no_more_than_6_LU_under_the_music_which_steps_aside()
    {
        // The hum alone (music slider down) and the tune alone (sounds slider down), the ball two
        // cells from the beam either way; the tune steps aside for the beam in both. Measured past
        // the piece's quiet opening bars.
        void Place(HazardWorld w) => HazardEar.LaserAlongZ(w, 2 * HazardSound.Cell);
        double hum = MeanMomentary(HazardEar.Record(Place, sounds: 1f, frames: 300, keepAs: "hum-two-cells").Slice(6.5, 10.6));
        double tune = MeanMomentary(HazardEar.Record(Place, sounds: 0f, music: 1f, frames: 300, keepAs: "tune-two-cells").Slice(6.5, 10.6));
        double free = MeanMomentary(HazardEar.Record(_ => { }, sounds: 0f, music: 1f, frames: 300).Slice(6.5, 10.6));
        Assert.True(hum >= tune - 6, $"the hum {hum:0.0} LUFS against the tune's {tune:0.0}");
        Assert.True(hum <= tune + 3, $"the hum {hum:0.0} LUFS buries the tune's {tune:0.0}");
        Assert.InRange(free - tune, 0.5, 4.5); // a step aside, not a drop
    }

    /// <summary>The hum alone, two cells from a beam, from the recording's second to its fifth (made once).</summary>
    private static readonly Lazy<double> HumTwoCells = new(() =>
        MeanMomentary(HazardEar.Record(TwoCellsRight, sounds: 1f, frames: 150).Slice(1.0, 1.0 + HazardEar.SectionSeconds)));

    private static void TwoCellsRight(HazardWorld w) => HazardEar.LaserAlongZ(w, 2 * HazardSound.Cell);

    [Theory]
    [MemberData(nameof(HazardEar.Stages), MemberType = typeof(HazardEar))]
    public void Two_cells_from_a_beam_the_hum_holds_within_6_LU_of_each_stage_piece_at_its_loudest(int stage)
    {
        // The tune alone (stepped aside for the beam), its loudest four seconds from the recording's
        // second on, against the hum alone in the same place.
        float from = (float)Math.Max(0, HazardEar.LoudestSection(stage) - 1.0);
        string name = Quillomar.Music.Pieces.Names[stage + 1];
        var tune = MeanMomentary(HazardEar.Record(TwoCellsRight, sounds: 0f, music: 1f, frames: 150, stage: stage, from: from,
            keepAs: $"tune-two-cells-{name}").Slice(1.0, 1.0 + HazardEar.SectionSeconds));
        Assert.True(HumTwoCells.Value >= tune - 6, $"{name}: the hum {HumTwoCells.Value:0.0} LUFS against the piece's loudest {tune:0.0}");
    }
}

/// <summary>A pistol's shot and its bullet's splash, heard from the ball.</summary>
public sealed class PistolSoundTests
{
    /// <summary>
    /// One cycle of a pistol facing a wall five units on, heard from <paramref name="ear"/>, over the
    /// level tune at <paramref name="music"/> when above 0: the recording and the seconds of the shot and the splash.
    /// </summary>
    private static (Stereo s, double fired, double splashed) Cycle(Vector3 ear, float music = 0f, float sounds = 1f, string? keepAs = null, int stage = 0, float from = HazardEar.FirstSection)
    {
        var w = new HazardWorld();
        using var temp = new TempDir("quillomar-pistol-");
        var dir = temp.Path;
        try
        {
            w.Wall(new Vector3(0, 0, 5));
            w.Ball(ear);
            var pistol = HazardParts.AddPistol(w.Placed("Pistol", Vector3.Zero, 0));
            if (sounds < 1f) { pistol.fireVolume *= sounds; pistol.splashVolume *= sounds; }
            if (music > 0) HazardEar.Tune(w, music, stage, from);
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
            HazardEar.Keep(Path.Combine(dir, "p.wav"), keepAs);
            return (ReadStereo(Path.Combine(dir, "p.wav")), fired, splashed);
        }
        finally
        {
            w.Dispose();
        }
    }

    [Fact]
    public void The_shot_and_the_splash_are_heard_and_a_far_pistol_is_quieter()
    {
        var (stereo, fired, splashed) = Cycle(new Vector3(2, 0, 2));
        var near = stereo.Mid();
        Assert.True(fired > 0 && splashed > fired, "the pistol did not go through a cycle");
        Assert.True(Rms(Slice(near, 0, fired - 0.1)) < 1e-4, "sound while the pistol loads");
        // Both short sounds well above −40 dBFS (the level tune plays near −24 dBFS).
        double shot = Rms(Slice(near, fired - 0.05, fired + 0.12)), splash = Rms(Slice(near, splashed - 0.05, splashed + 0.15));
        Assert.True(shot > 0.02, $"the shot is hardly heard ({shot:0.###})");
        Assert.True(splash > 0.015, $"the splash is hardly heard ({splash:0.###})");
        var (far, farFired, _) = Cycle(new Vector3(12, 0, 2));
        Assert.True(Db(Rms(Slice(far.Mid(), farFired - 0.05, farFired + 0.12)) / shot) <= -12, "a pistol across the maze sounds as loud as one beside the ball");
        // The pistol stands to the ball's left (the ball is two units to its right): so is its shot.
        double lean = Db(Rms(Slice(stereo.Left, fired - 0.05, fired + 0.12)) / Rms(Slice(stereo.Right, fired - 0.05, fired + 0.12)));
        Assert.True(lean > 3, $"the shot leans {lean:0.0} dB left of a ball on its right");
    }

    [Fact]
    public void A_shot_four_cells_off_cracks_through_the_music_between_2_and_5_kHz()
    {
        Assert.True(ShotOverTune(0, HazardEar.FirstSection, "pistol-four-cells", "tune-pistol") is var over && over >= 0,
            $"the shot's transient is {over:0.0} dB against the tune in 2-5 kHz");
    }

    [Theory]
    [MemberData(nameof(HazardEar.Stages), MemberType = typeof(HazardEar))]
    public void A_shot_four_cells_off_cracks_through_each_stage_piece_at_its_loudest(int stage)
    {
        // The piece's loudest four seconds start as the tune is first measured (half a second in).
        float from = (float)Math.Max(0, HazardEar.LoudestSection(stage) - 0.5);
        string name = Quillomar.Music.Pieces.Names[stage + 1];
        double over = ShotOverTune(stage, from, $"pistol-four-cells-{name}", $"tune-pistol-{name}");
        Assert.True(over >= 0, $"{name}: the shot's transient is {over:0.0} dB against the piece in 2-5 kHz");
    }

    /// <summary>
    /// The ball four cells to the pistol's side: the shot's loudest 20 ms in the band against the
    /// tune's own mean level there (the tune alone, recorded without the pistol's sounds), in dB.
    /// </summary>
    private static double ShotOverTune(int stage, float from, string? keepShot = null, string? keepTune = null)
    {
        var ear = new Vector3(4 * HazardSound.Cell, 0, 0);
        var (withShot, fired, _) = Cycle(ear, music: 1f, keepAs: keepShot, stage: stage, from: from);
        var (tuneOnly, _, _) = Cycle(ear, music: 1f, sounds: 0f, keepAs: keepTune, stage: stage, from: from);
        var shot = BandPowers(withShot.Slice(fired - 0.04, fired + 0.16), 2000, 5000, 0.02).Max();
        var tune = BandPowers(tuneOnly.Slice(0.5, Math.Min(fired + 1.0, 0.5 + HazardEar.SectionSeconds)), 2000, 5000, 0.02).Average();
        return 10 * Math.Log10(shot / tune);
    }

    [Theory]
    [InlineData(1f, 1f)]   // a cell off the line of fire: at hand
    [InlineData(5f, 0.5f)] // two and a half cells: half way
    [InlineData(12f, 0f)]  // across the maze: none
    public void A_bullet_flying_past_the_ball_steps_the_music_aside_by_how_close_its_line_is(float side, float expected)
    {
        using var w = new HazardWorld();
        w.Wall(new Vector3(0, 0, 12));
        w.Ball(new Vector3(side, 0, 4));
        var pistol = HazardParts.AddPistol(w.Placed("Pistol", Vector3.Zero, 0));
        float loading = -1, flying = -1;
        for (int f = 0; f < 120 && flying < 0; f++)
        {
            w.Run(1);
            if (!pistol.flying) loading = w.World.Audio.Danger;
            else if (f > 0) { w.Run(2); flying = w.World.Audio.Danger; }
        }
        Assert.Equal(0f, loading); // a pistol that loads is no danger yet
        Assert.InRange(flying, expected - 0.01f, expected + 0.01f);
    }
}
