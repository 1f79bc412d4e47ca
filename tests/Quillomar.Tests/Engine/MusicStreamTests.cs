/*
 * Writes small scores with ScoreWriter and checks them at three depths: the notes the notation
 * yields, the samples a MusicStream renders, and the recording a headless world's mixer makes of
 * the clip. The stream and mixer tests share the two-bar score from Small, which lasts 4 s (8
 * beats at 120 a minute), and their time windows follow from that length. A MusicPiece holds the
 * score and the pressure, and each Open gives a stream that starts from the beginning. Mono,
 * Slice, Rms and MaxStep then turn what was heard into numbers to compare.
 */
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Harness.MusicAnalysis;
using static Quillomar.Tests.Harness.SoundAnalysis;

namespace Quillomar.Tests.Engine;

/// <summary>Scores played as they are heard: the notation, the stream's samples, and the stream in the mixer.</summary>
public sealed class MusicStreamTests
{
    // Two bars of every kind of voice, the second bar a pressure pulse.
    private static Score Small(float gain = 1f)
    {
        var w = new ScoreWriter("small", 120, 4, 60, Mode.Major);
        int keys = w.Add(new Instrument("keys", Timbre.Fm) { Detune = 5, Echo = 0.3f });
        int pad = w.Add(new Instrument("pad", Timbre.Analog) { Cutoff = 900, CutoffBoost = 2, Detune = 9, Width = 0.8f, Vibrato = 0.006f });
        int kick = w.Add(new Instrument("kick", Timbre.Kick) { Envelope = new Envelope(0.002f, 0.3f, 0, 0.05f), BrightDecay = 0.03f });
        int snare = w.Add(new Instrument("snare", Timbre.Snare) { Envelope = new Envelope(0.0015f, 0.15f, 0, 0.05f), Cutoff = 5000, Pan = 0.5f });
        int hat = w.Add(new Instrument("hat", Timbre.Hat) { Envelope = new Envelope(0.0015f, 0.05f, 0, 0.03f), Cutoff = 7000, Pan = -0.5f });
        // The one voice here with Pressure set. The pressure test relies on that: the difference
        // between a calm and a pressed rendering is this voice alone.
        int pulse = w.Add(new Instrument("pulse", Timbre.Analog) { Wave = Waveform.Square, Cutoff = 1200, Pressure = true, Gain = 0.4f });
        w.Melody(keys, 0, "1 3 5 8 | 7 - 5 -", step: 1);
        w.Chords(pad, 0, "I V", 4);
        w.Drums(kick, 0, 2, "x . x .", 1);
        w.Drums(snare, 0, 2, ". x . x", 1);
        w.Drums(hat, 0, 2, "x x", 0.5);
        w.Arp(pulse, 0, "I V", 4, "0", 0.5);
        return w.Build(2, gain);
    }

    [Fact]
    public void The_notation_reads_degrees_chords_patterns_and_drums()
    {
        var w = new ScoreWriter("n", 100, 4, 60, Mode.Minor);
        int i = w.Add(new Instrument("x", Timbre.Fm));
        // Degrees in C minor: 1 3 5 8 with an octave mark, a flat, a tie and a rest.
        w.Melody(i, 0, "1 3 5' | b7 - . 8", step: 1, hold: 1);
        // Worked through: 5 is pitch 67 and the mark lifts it to 79; the minor seventh degree is
        // 70 and the flat makes it 69; the tie stretches that note to 2 beats; the rest uses up
        // beat 5, so the last note starts on beat 6.
        Assert.Equal(new (double, double, int)[] { (0, 1, 60), (1, 1, 63), (2, 1, 79), (3, 2, 69), (6, 1, 72) },
            w.Notes.Select(n => (n.Beat, n.Beats, n.Pitch)).ToArray());
        var c = new ScoreWriter("c", 100, 4, 60, Mode.Major);
        int j = c.Add(new Instrument("x", Timbre.Fm));
        c.Chords(j, 0, "V7 -", 4, tones: "0 1 2 3", hold: 1);
        // V in C major starts on 67, and the fourth chord tone is 77, the scale's own F. The dash
        // holds the chord for another 4 beats, hence the 8 below.
        Assert.Equal(new[] { 67, 71, 74, 77 }, c.Notes.Select(n => n.Pitch).ToArray());
        Assert.All(c.Notes, n => Assert.Equal(8, n.Beats));
        var d = new ScoreWriter("d", 100, 4, 60, Mode.Major);
        int k = d.Add(new Instrument("x", Timbre.Kick));
        d.Drums(k, 1, 1, "x o . X", 1);
        // Bar 1 starts on beat 4. A plain x has velocity 0.8, an o is scaled by 0.55 and an X by
        // 1.25, and the dot leaves beat 6 empty.
        Assert.Equal(new[] { (4.0, 0.8f), (5.0, 0.8f * 0.55f), (7.0, 0.8f * 1.25f) }, d.Notes.Select(n => (n.Beat, n.Velocity)).ToArray());
        var bad = new ScoreWriter("bad", 100, 4, 60, Mode.Major);
        int b = bad.Add(new Instrument("x", Timbre.Fm));
        Assert.Throws<FormatException>(() => bad.Melody(b, 0, "1 q"));
        Assert.Throws<FormatException>(() => bad.Chords(b, 0, "X", 4));
        // A note past the end of the score is the score's fault, said with the note.
        bad.Melody(b, 1, "1 2");
        // A score of one bar ends at beat 4, just where these notes begin. Melody accepts them,
        // because the length is known only when Build is called.
        Assert.Contains("outside the score", Assert.Throws<ArgumentException>(() => bad.Build(1)).Message);
    }

    [Fact]
    public void A_stream_gives_the_same_samples_however_it_is_read_and_after_a_skip()
    {
        var score = Small();
        var piece = new MusicPiece(score, loop: true);
        // Six seconds of a 4 s loop, so the comparisons below also cover the join between two
        // passes.
        var whole = Mono(piece.Open(), 6, block: 4096);
        Assert.True(Rms(whole) > 0.01);
        // The match is exact, not approximate: rendering must not depend on where one read ends
        // and the next begins, even with reads of a single sample.
        foreach (int block in new[] { 1, 37, 256, 1000 })
            Assert.Equal(whole, Mono(piece.Open(), 6, block));
        var skipped = piece.Open();
        // The odd 123 samples keep the skip from landing on a beat, so voices already sounding
        // there must be picked up in the right state.
        skipped.Skip(MusicStream.Rate * 2 + 123);
        Assert.Equal(whole[(MusicStream.Rate * 2 + 123)..], Mono(skipped, 6 - 2 - 123.0 / MusicStream.Rate));
    }

    [Fact]
    public void A_piece_that_plays_once_ends_and_a_loop_runs_on_past_its_length()
    {
        var once = new MusicPiece(Small(), loop: false);
        Assert.Equal((int)Math.Round((4 + MusicStream.Tail) * MusicStream.Rate), once.Clip.SampleCount);
        var s = once.Open();
        // Reads half a second more than the piece has. The stream must report its end and fill the
        // surplus with exact zeros.
        var heard = Mono(s, 4 + MusicStream.Tail + 0.5);
        Assert.True(s.Ended);
        Assert.True(Rms(Slice(heard, 0, 4)) > 0.01);
        Assert.All(heard[At(4 + MusicStream.Tail)..], v => Assert.Equal(0f, v));
        var loop = new MusicPiece(Small(), loop: true).Open();
        // The third pass starts at 8 s, so sound between 8 and 9 s shows that the loop has
        // restarted twice.
        var looped = Mono(loop, 9);
        Assert.False(loop.Ended);
        Assert.True(Rms(Slice(looped, 8, 9)) > 0.01);
        // A streamed clip holds no samples, and says so.
        Assert.True(once.Clip.IsStreamed);
        Assert.Throws<InvalidOperationException>(() => once.Clip.Peak());
    }

    [Fact]
    public void Pressure_voices_are_silent_with_time_to_spare_and_glide_in_as_it_rises()
    {
        var piece = new MusicPiece(Small(), loop: true);
        var calm = Mono(piece.Open(), 8);
        var s = piece.Open();
        var a = Mono(s, 2);
        // Set between two reads of a stream that is already open, so the stream has to follow the
        // piece's pressure while it plays.
        piece.Pressure = 1;
        var b = Mono(s, 6);
        piece.Pressure = 0;
        var pressed = a.Concat(b).ToArray();
        // Subtracting the calm rendering cancels the voices common to both and leaves the pressure
        // layer. The exact zero below for the first 2 s also shows that the other voices came out
        // identical.
        var layer = calm.Zip(pressed, (x, y) => y - x).ToArray();
        Assert.Equal(0, Rms(Slice(layer, 0, 2)));
        // Up over the glide, not at once; full a couple of seconds on.
        double early = Rms(Slice(layer, 2, 2.1)), later = Rms(Slice(layer, 4, 6));
        Assert.True(early < later * 0.5, $"{early} vs {later}");
        Assert.True(later > 0.02, $"{later}");
        Assert.Throws<ArgumentOutOfRangeException>(() => new Score("x", 0, 4, 4, [], []));
        // NaN passes through ordinary range comparisons as false, so it needs handling of its own;
        // it must read back as 0.
        piece.Pressure = float.NaN;
        Assert.Equal(0, piece.Pressure);
    }

    // The detector the pieces are held to: a hard attack (straight up over 3 ms) or a loop that cuts
    // its tails shows as a bend far sharper than the instrument's own; a shaped one does not.
    [Theory]
    [InlineData("shaped attack", 0.01, false)]
    [InlineData("hard attack", 0.002, true)]
    [InlineData("hard attack", 0.003, true)]
    [InlineData("hard attack", 0.004, true)]
    [InlineData("cut loop", 0.01, true)]
    public void The_click_detector_tells_a_shaped_start_from_a_hard_one(string kind, double attack, bool click)
    {
        var s = new float[MusicStream.Rate];
        int at = MusicStream.Rate / 4;
        double f = 440;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (i - at) / (double)MusicStream.Rate;
            if (t < 0) continue;
            double tone = Math.Sin(2 * Math.PI * f * t);
            // The hard attack is a straight ramp with a corner at its start. The other kinds use
            // half a cosine wave, which leaves zero and reaches one with no slope.
            double env = kind == "hard attack" ? Math.Min(1, t / attack) : 0.5 - 0.5 * Math.Cos(Math.PI * Math.Min(1, t / attack));
            s[i] = (float)(0.3 * tone * env);
        }
        if (kind == "cut loop")
            for (int i = at + 20011; i < s.Length; i++) s[i] = 0; // the sound cut off where a loop would restart
        // For the cut loop the place examined is the cut itself; the tone's start is shaped and
        // would not count as a click.
        var onsets = kind == "cut loop" ? new[] { at + 20011 } : new[] { at };
        var (ratio, _) = WorstOnset(s, onsets);
        // The comparison binds tighter than the equality, so this reads as click == (ratio > 1.0):
        // a ratio above 1 is what counts as a click.
        Assert.True(click == ratio > 1.0, $"{kind} over {attack * 1000} ms: {ratio:0.00} times the tone's own sharpest bend");
    }

    [Fact]
    public void The_mixer_plays_a_streamed_piece_and_crosses_a_restart_without_a_click()
    {
        using var temp = new TempDir("quillomar-music-");
        var wav = Path.Combine(temp.Path, "m.wav");
        var world = new World { ThrowOnError = true };
        var host = new HeadlessHost(world);
        world.Audio.RecordTo(wav);
        var piece = new MusicPiece(Small(0.8f), loop: true);
        var source = world.CreateObject("m").AddComponent<AudioSource>();
        source.clip = piece.Clip;
        source.loop = true;
        source.Play();
        host.Run(90);
        source.Play(); // the old stream fades out as a new one comes in from the start
        host.Run(60);
        world.Shutdown();
        var s = Wav.Read(wav, out _);
        Assert.True(Rms(Slice(s, 1, 3)) > 0.01);
        var steady = Slice(s, 0.8, 2.9);
        // The restart after 90 frames falls near 3 s, inside this window and in the middle of the
        // 4 s piece. The largest jump between samples here may exceed that of undisturbed playing
        // by a tenth at most.
        var cross = Slice(s, 2.95, 3.1);
        Assert.True(MaxStep(cross) <= MaxStep(steady) * 1.1f, $"{MaxStep(cross)} against {MaxStep(steady)}");
        // Two runs record the very same bytes.
        var again = Path.Combine(temp.Path, "again.wav");
        // The second world plays the same clip object, so the byte comparison also fails if the
        // first run left any state behind in the piece.
        var w2 = new World { ThrowOnError = true };
        var h2 = new HeadlessHost(w2);
        w2.Audio.RecordTo(again);
        var s2 = w2.CreateObject("m").AddComponent<AudioSource>();
        s2.clip = piece.Clip;
        s2.loop = true;
        s2.Play();
        h2.Run(90);
        s2.Play();
        h2.Run(60);
        w2.Shutdown();
        Assert.Equal(File.ReadAllBytes(wav), File.ReadAllBytes(again));
    }
}
