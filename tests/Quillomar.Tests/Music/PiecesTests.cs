using System.Runtime.ExceptionServices;
using Quillomar.Engine.Audio;
using Quillomar.Music;
using static Quillomar.Tests.Harness.MusicAnalysis;
using static Quillomar.Tests.Harness.SoundAnalysis;

namespace Quillomar.Tests.Music;

/// <summary>The game's ten pieces, as they sound: long before they repeat, smooth at every start, level with each other.</summary>
public sealed class PiecesTests
{
    public static TheoryData<string> Names => new(Pieces.Names);

    private static MusicPiece Piece(string name) => Pieces.Named(name)!;

    // Each check renders and reads a minute or more of music; the first case of a check runs it for every
    // piece at once on the machine's cores, and each case then reports its own piece.
    private static Lazy<IReadOnlyDictionary<string, ExceptionDispatchInfo?>> ForEvery(Action<string> check) => new(() =>
    {
        var outcome = new System.Collections.Concurrent.ConcurrentDictionary<string, ExceptionDispatchInfo?>();
        Parallel.ForEach(Pieces.Names, name =>
        {
            try { check(name); outcome[name] = null; }
            catch (Exception e) { outcome[name] = ExceptionDispatchInfo.Capture(e); }
        });
        return outcome;
    });

    private static void Report(Lazy<IReadOnlyDictionary<string, ExceptionDispatchInfo?>> checks, string name) => checks.Value[name]?.Throw();

    private static readonly Lazy<IReadOnlyDictionary<string, ExceptionDispatchInfo?>> Loops = ForEvery(CheckLoop);
    private static readonly Lazy<IReadOnlyDictionary<string, ExceptionDispatchInfo?>> Starts = ForEvery(CheckStarts);
    private static readonly Lazy<IReadOnlyDictionary<string, ExceptionDispatchInfo?>> Pressures = ForEvery(CheckPressure);

    // One render of a whole pass and a second past its end serves every check on the mix.
    [Theory]
    [MemberData(nameof(Names))]
    public void A_piece_runs_at_least_ninety_seconds_before_anything_repeats_and_loops_without_a_seam(string name) => Report(Loops, name);

    private static void CheckLoop(string name)
    {
        var piece = Piece(name);
        var score = piece.Score;
        Assert.True(piece.Loop);
        Assert.InRange(score.Seconds, 90, 110);
        var mono = Mono(piece.Open(), score.Seconds + 1.5);

        // No bar sounds exactly (as 16-bit samples) like an earlier one, until the pass comes round.
        if (FirstExactRepeat(mono, score.SecondsPerBeat, score.BeatsPerBar) is var (first, again))
            Assert.True(again - first >= 90, $"{name}: the bar at {again:0.00} s repeats the one at {first:0.00} s exactly");

        // Where the pass comes round, nothing bends harder than the piece itself does.
        int lap = (int)Math.Round(score.LengthBeats * score.SecondsPerBeat * MusicStream.Rate);
        var (seam, _) = WorstOnset(mono, [lap - 64]);
        Assert.True(seam <= 1.0, $"{name}: the loop point bends {seam:0.00} times the piece's own sharpest");
        Assert.True(MaxStep(mono.AsSpan(lap - 2000, 4000)) <= MaxStep(mono), $"{name}: a step at the loop point");

        // Played at the tunes' volume, every piece sits near −19 LUFS (before the mixer's room and limiter).
        var heard = mono.Select(v => v * Pieces.TuneVolume).ToArray();
        Assert.InRange(Lufs(heard), -21.5, -16.5);
    }

    // Each tuned part alone: every note's first milliseconds bend no harder than the part does while it plays.
    [Theory]
    [MemberData(nameof(Names))]
    public void No_note_starts_with_a_click(string name) => Report(Starts, name);

    private static void CheckStarts(string name)
    {
        var full = Piece(name).Score;
        const double seconds = 30;
        for (int i = 0; i < full.Instruments.Count; i++)
        {
            var inst = full.Instruments[i];
            if (inst.IsDrum) continue;
            var part = full.Only(x => ReferenceEquals(x, inst));
            if (!part.Notes.Any(n => n.Beat * full.SecondsPerBeat < seconds)) continue;
            var player = new MusicPiece(part, loop: true) { Pressure = 1 };
            var s = Mono(player.Open(), seconds);
            var (ratio, at) = WorstOnset(s, Onsets(part, seconds));
            Assert.True(ratio <= 1.0, $"{name}, {inst.Name}: the note starting near {at / (double)MusicStream.Rate:0.000} s bends {ratio:0.00} times the part's own sharpest");
        }
    }

    // The pressure layer over a level's last 24 seconds: silent with time to spare, rising as the clock runs down.
    [Theory]
    [MemberData(nameof(Names))]
    public void The_pressure_layer_rises_as_the_clock_runs_low(string name) => Report(Pressures, name);

    private static void CheckPressure(string name)
    {
        if (name == "home") return; // the home screen has no clock
        var calm = Piece(name);
        var pressed = Piece(name);
        const double seconds = 24;
        var a = Mono(calm.Open(), seconds);
        var stream = pressed.Open();
        var b = new float[a.Length];
        int frame = MusicStream.Rate / 30;
        var buf = new float[2 * frame];
        for (int at = 0; at + frame <= b.Length; at += frame)
        {
            pressed.Pressure = Pieces.PressureAt((float)(seconds - at / (double)MusicStream.Rate));
            stream.Read(buf);
            for (int i = 0; i < frame; i++) b[at + i] = 0.5f * (buf[2 * i] + buf[2 * i + 1]);
        }
        var layer = a.Zip(b, (x, y) => y - x).ToArray();
        double Level(double from, double to) => Rms(Slice(layer, from, to));
        Assert.Equal(0, Level(0, seconds - Pieces.PressureFrom));
        double low = Level(7, 10), mid = Level(12, 15), high = Level(seconds - Pieces.PressureFull + 0.5, seconds - 0.5);
        Assert.True(low < mid && mid < high, $"{name}: the layer at {low:0.0000}, {mid:0.0000}, {high:0.0000}");
        // At its full it is plainly heard under the music.
        double music = Rms(Slice(a, seconds - Pieces.PressureFull + 0.5, seconds - 0.5));
        Assert.True(Db(high / music) > -14, $"{name}: the full layer sits {Db(high / music):0.0} dB under the music");
    }

    [Fact]
    public void Every_stage_has_a_sting_in_its_key_that_fits_the_intro()
    {
        for (int stage = 0; stage < Pieces.Keys.Length; stage++)
        {
            var sting = Pieces.StingOf(stage);
            Assert.False(sting.Loop);
            Assert.InRange(sting.Score.Seconds, 1, 4); // under a four-second intro
            var first = sting.Score.Notes.MinBy(n => n.Beat);
            Assert.Equal(Pieces.Keys[stage].Tonic % 12, first.Pitch % 12);
            var s = Mono(sting.Open(), sting.Clip.Length);
            var tune = Mono(Pieces.Stage(stage).Open(), 20);
            double stingLoud = Lufs(Slice(s, 0, sting.Score.Seconds)), tuneLoud = Lufs(tune);
            Assert.True(Math.Abs(stingLoud - tuneLoud) < 5, $"stage {stage}: the sting at {stingLoud:0.0} LUFS, the piece at {tuneLoud:0.0}");
            Assert.True(s.Skip(s.Length - 100).All(v => Math.Abs(v) < 1e-4f), $"stage {stage}: the sting does not end in silence");
        }
    }

    // Under a level's intro a stage's piece comes in at its share of the tune's volume, its opening
    // bars first, as the sting rings out: from its first second on, no half second of them may fall
    // near silence (under −40 dBFS, both sides together).
    [Fact]
    public void Every_stage_piece_opens_clear_of_silence_at_its_share_under_the_intro()
    {
        double gain = Pieces.TuneVolume * Quillomar.Play.LevelEngine.IntroMusicShare;
        for (int stage = 0; stage < Pieces.Keys.Length; stage++)
        {
            var s = Render(Pieces.Stage(stage).Open(), 8);
            for (double t = 1.0; t + 0.5 <= 8; t += 0.1)
            {
                var l = Slice(s.Left, t, t + 0.5);
                var r = Slice(s.Right, t, t + 0.5);
                double rms = gain * Math.Sqrt((Rms(l) * Rms(l) + Rms(r) * Rms(r)) / 2);
                Assert.True(rms > 0.01, $"{Pieces.Names[stage + 1]}: {Db(rms):0.0} dBFS from {t:0.0} s");
            }
        }
    }

    [Fact]
    public void Pieces_are_known_by_name_and_each_scene_gets_its_own_player()
    {
        Assert.Equal(10, Pieces.Names.Select(Pieces.Named).Count(p => p != null));
        Assert.Equal("volcano sting", Pieces.Named("volcano-sting")!.Name);
        Assert.Null(Pieces.Named("home-sting"));
        Assert.Null(Pieces.Named("lava"));
        var one = Pieces.Stage(3);
        var two = Pieces.Stage(3);
        Assert.Same(one.Score, two.Score);
        one.Pressure = 1;
        Assert.Equal(0, two.Pressure);
        Assert.Equal((0f, 0f, 1f), (Pieces.PressureAt(Pieces.PressureFrom + 5), Pieces.PressureAt(float.NaN), Pieces.PressureAt(1)));
    }
}
