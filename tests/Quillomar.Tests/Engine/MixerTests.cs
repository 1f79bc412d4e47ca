using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Harness.SoundAnalysis;

namespace Quillomar.Tests.Engine;

/// <summary>The game's mixer, heard through a recording of its output.</summary>
public sealed class MixerTests : IDisposable
{
    private readonly World _world = new() { ThrowOnError = true };
    private readonly HeadlessHost _host;
    private readonly TempDir _temp = new("quillomar-mix-");
    private string _dir => _temp.Path;
    private string Wav => Path.Combine(_dir, "out.wav");

    public MixerTests()
    {
        _host = new HeadlessHost(_world);
        _world.Audio.RecordTo(Wav);
    }

    public void Dispose()
    {
        _world.Shutdown();
        _temp.Dispose();
    }

    /// <summary>The recording folded to its middle (a sound in the centre at its own level).</summary>
    private float[] Recording() => StereoRecording().Mid();

    private Stereo StereoRecording()
    {
        _world.Audio.Shutdown();
        return ReadStereo(Wav);
    }

    /// <summary>
    /// The peak is amp, so the RMS is amp / √2: 0.5 gives about 0.354. A looped clip needs hz ×
    /// seconds to be a whole number, as 440 × 1 is, or its end would not meet its start and the
    /// seam itself would click.
    /// </summary>
    private static AudioClip Sine(string name, float hz, float seconds, float amp = 0.5f, bool loop = false, AudioRole role = AudioRole.Effect)
    {
        var b = new SynthBuffer(44100, seconds, loop);
        for (int i = 0; i < b.Data.Length; i++) b.Data[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / 44100f);
        return b.ToClip(name, role);
    }

    /// <summary>A source heard dry (out of the room), so its own level and shape can be read off the recording.</summary>
    private AudioSource Source(AudioClip clip, bool loop = false, float pan = 0f, float room = 0f)
    {
        var s = _world.CreateObject(clip.Name).AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.panStereo = pan;
        s.reverbZoneMix = room;
        return s;
    }

    [Fact]
    public void The_master_volume_scales_everything_heard()
    {
        var hum = Source(Sine("hum", 440, 1f, amp: 0.4f, loop: true), loop: true);
        hum.Play();
        _host.Run(30);
        _world.Audio.MasterVolume = 0.25f;
        _host.Run(30);
        _world.Audio.MasterVolume = 0f;
        _host.Run(30);
        var s = Recording();
        double full = Rms(Slice(s, 0.5, 1.0)), quarter = Rms(Slice(s, 1.5, 2.0)), none = Rms(Slice(s, 2.5, 3.0));
        Assert.InRange(full, 0.25, 0.3); // a 0.4 sine
        Assert.InRange(quarter / full, 0.23, 0.27);
        Assert.True(none < 1e-4, $"{none} heard at master volume 0");
    }

    /// <summary>
    /// Thirty frames make one second, so the 0.2 s beep fills 1.0 to 1.2 s of a 2 s recording. The
    /// tone is measured from 1.02 to 1.18 s to keep clear of both edges.
    /// </summary>
    [Fact]
    public void The_recording_runs_on_the_game_clock_with_each_sound_where_its_frame_played_it()
    {
        var beep = Source(Sine("beep", 1000, 0.2f));
        _host.Run(30);
        beep.Play();
        _host.Run(30);
        var s = Recording();
        Assert.InRange(s.Length, At(2.0) - 1, At(2.0) + 1);
        Assert.True(Rms(Slice(s, 0, 0.95)) < 1e-4, "sound before the frame that played it");
        Assert.InRange(Tone(Slice(s, 1.02, 1.18), 1000), 0.4, 0.6);
        Assert.True(Rms(Slice(s, 1.3, 2)) < 1e-4, "the one-shot did not end");
    }

    [Fact]
    public void Stopped_and_dropped_loops_fade_out_without_a_click_and_a_restart_does_not_click()
    {
        var clip = Sine("loop", 440, 1f, loop: true);
        var other = Sine("other", 660, 1f, loop: true);
        var a = Source(clip, loop: true);
        var b = Source(other, loop: true);
        a.Play();
        b.Play();
        _host.Run(15);
        a.Stop();
        _world.DestroyImmediate(b.GameObject); // as a scene change does
        _host.Run(15);
        var shotClip = Sine("shot", 880, 0.5f);
        var shot = Source(shotClip);
        shot.Play();
        _host.Run(5);
        shot.Play(); // pressed again while it still sounds
        _host.Run(10);
        var s = Recording();
        double stop = 15 * HeadlessHost.FrameTime;
        // Two loops sounding together can step no further than the sum of their own largest steps,
        // about 0.031 + 0.047 for these clips. A loop cut off in mid-wave could jump by up to 0.5.
        float own = MaxStep(clip.Samples) + MaxStep(other.Samples);
        Assert.True(MaxStep(Slice(s, 0, 2 * stop)) <= own, $"a step of {MaxStep(Slice(s, 0, 2 * stop)):0.###} against the loops' own {own:0.###}");
        Assert.True(MaxStep(Slice(s, 2 * stop, 3)) <= MaxStep(shotClip.Samples) * 1.05f, "the restarted sound clicked");
        // With the stop at 0.5 s, the loops must still be heard from 0.56 to 0.59 s and be gone
        // from 0.7 s on, which bounds the fade from both sides.
        Assert.True(Rms(Slice(s, stop + 0.06, stop + 0.09)) > 0.02, "the loops were cut, not faded");
        Assert.True(Rms(Slice(s, stop + 0.2, stop + 0.45)) < 1e-4, "the loops went on after their fade");
    }

    [Fact]
    public void Music_steps_back_while_a_jingle_sounds_and_comes_back_after()
    {
        var music = Source(Sine("music", 200, 1f, 0.4f, loop: true, role: AudioRole.Music), loop: true);
        var jingle = Source(Sine("jingle", 2000, 0.8f, 0.3f, role: AudioRole.Jingle));
        music.Play();
        _host.Run(45); // the tune has come in
        jingle.Play(); // 1.5 .. 2.3 s
        _host.Run(75);
        var s = Recording();
        double before = Tone(Slice(s, 1.0, 1.45), 200);
        double under = Tone(Slice(s, 1.7, 2.25), 200);
        double after = Tone(Slice(s, 3.1, 3.5), 200);
        Assert.InRange(before, 0.39, 0.41);
        Assert.InRange(Db(under / before), -12, -6);
        Assert.InRange(Db(after / before), -0.5, 0.5);
        // A smooth ramp down to the depth, which then holds: no dip below it, no wobble.
        double depth = Db(Mixer.DuckLevel), last = 0;
        for (double t = 1.5; t < 2.25; t += 0.02)
        {
            double level = Db(Tone(Slice(s, t, t + 0.02), 200) / before);
            Assert.True(level >= depth - 0.5, $"the tune dipped to {level:0.0} dB at {t:0.00} s under a duck of {depth:0.0} dB");
            Assert.True(level <= last + 0.3, $"the duck went back up at {t:0.00} s ({last:0.0} to {level:0.0} dB)");
            if (t >= 1.5 + Mixer.DuckAttack + 0.02) Assert.InRange(level, depth - 0.5, depth + 0.5);
            last = level;
        }
    }

    [Fact]
    public void A_slow_frame_does_not_starve_the_device_which_mixes_on_by_itself()
    {
        var mixer = new Mixer();
        var clip = Sine("tone", 300, 1f, loop: true);
        int v = mixer.CreateVoice(clip, loop: true);
        mixer.Play(v);
        mixer.Update(1 / 30f);
        // The device wants 200 ms while the game is stuck in one long frame.
        var out1 = new float[Mixer.Channels * At(0.2)];
        mixer.Pull(out1);
        for (int i = 0; i < out1.Length; i += Mixer.Channels * At(0.02))
            Assert.True(Rms(out1.AsSpan(i, Mixer.Channels * At(0.02))) > 0.2, $"silence at {i / (double)(Mixer.Channels * Rate):0.###} s");
        // When the long frame ends, the game's clock does not add that time a second time.
        long before = mixer.Rendered;
        mixer.Update(0.2f);
        Assert.True(mixer.Rendered - before < At(0.05), $"{mixer.Rendered - before} samples rendered twice");
    }

    [Fact]
    public void Another_games_mix_is_heard_a_moment_later_in_place_of_the_music_and_fades_when_it_stalls_or_is_muted()
    {
        var music = Source(Sine("music", 200, 1f, 0.3f, loop: true, role: AudioRole.Music), loop: true);
        music.Play();
        _host.Run(15);
        var child = new World { ThrowOnError = true };
        try
        {
            var childHost = new HeadlessHost(child);
            var feed = child.Audio.FeedInto(_world.Audio)!;
            AudioSource Tone(float hz)
            {
                child.MakeCurrent();
                var s = child.CreateObject($"tone{hz}").AddComponent<AudioSource>();
                s.clip = Sine($"tone{hz}", hz, 1f, 0.4f, loop: true);
                s.loop = true;
                s.Play();
                _world.MakeCurrent();
                return s;
            }
            // The other game makes its frames first, as a replay does in the frame that runs it.
            void Both(int frames, int childFrames = 1)
            {
                for (int f = 0; f < frames; f++)
                {
                    child.MakeCurrent();
                    childHost.Run(childFrames);
                    _world.MakeCurrent();
                    _host.Run(1);
                }
            }
            var a = Tone(457);
            Both(32);           // 0.5 .. 1.57 s: heard (ending mid-wave)
            _host.Run(13);      // 1.57 .. 2.0 s: it stalls (a replay paused)
            feed.Heard = false;
            Both(30, 4);        // 2.0 .. 3.0 s: muted while it runs four times as fast
            feed.Heard = true;
            a.Stop();
            var b = Tone(677);
            Both(30);           // 3.0 .. 4.0 s: heard again, a new tone from the first frame
            feed.Dispose();
            _host.Run(45);      // 4.0 .. 5.5 s: gone

            var s = Recording();
            const double before = 0.3; // the tune's own level
            Assert.InRange(SoundAnalysis.Tone(Slice(s, 1.1, 1.5), 457), 0.3, 0.5);
            Assert.True(SoundAnalysis.Tone(Slice(s, 1.1, 1.5), 200) < before / 20, "the music did not step aside");
            float own = MaxStep(Sine("x", 457, 0.1f, 0.4f).Samples) + MaxStep(Sine("y", 200, 0.1f, 0.3f).Samples);
            Assert.True(MaxStep(Slice(s, 0.4, 2.0)) <= own, $"a click of {MaxStep(Slice(s, 0.4, 2.0)):0.###} as the feed came or stalled");
            Assert.True(Rms(Slice(s, 1.7, 3.0)) < 1e-4, $"heard while stalled or muted: {Rms(Slice(s, 1.7, 3.0)):0.#####}");
            // Nothing made while muted is held back for later.
            Assert.InRange(SoundAnalysis.Tone(Slice(s, 3.3, 4.0), 677), 0.3, 0.5);
            Assert.True(SoundAnalysis.Tone(Slice(s, 3.3, 4.0), 457) < 0.01, "sound from before the mute came late");
            Assert.InRange(Db(SoundAnalysis.Tone(Slice(s, 5.0, 5.5), 200) / before), -0.5, 0.5);
        }
        finally
        {
            child.Shutdown();
            _world.MakeCurrent();
        }
    }

    private static AudioClip Clip(string name, float seconds, Func<int, float> sample, bool loop = false, AudioRole role = AudioRole.Effect)
    {
        var b = new SynthBuffer(44100, seconds, loop);
        for (int i = 0; i < b.Data.Length; i++) b.Data[i] = sample(i);
        return b.ToClip(name, role);
    }

    public static TheoryData<string> LoudCases => new() { "between samples", "stacked", "edges" };

    [Theory]
    [MemberData(nameof(LoudCases))]
    public void Nothing_leaves_the_mix_above_minus_one_dbtp_even_between_samples(string kind)
    {
        AudioClip[] clips = kind switch
        {
            // A quarter of the rate, 45° on: every sample is at 0.92, the wave between them at 1.3.
            "between samples" => [Clip("q", 1f, i => 1.3f * MathF.Sin(MathF.PI / 2 * i + MathF.PI / 4))],
            "stacked" => [Sine("a", 300, 1f, 0.7f), Sine("b", 450, 1f, 0.7f), Sine("c", 3100, 1f, 0.3f)],
            // A square wave rings past its flat tops when it is rebuilt.
            "edges" => [Clip("sq", 1f, i => i / 22 % 2 == 0 ? 0.95f : -0.95f)],
            _ => throw new ArgumentException(kind),
        };
        // Full in the room, and hard to one side, so one channel takes it all.
        foreach (var c in clips) Source(c, pan: -1f, room: 1f).Play();
        _host.Run(45);
        var s = StereoRecording();
        double peak = TruePeakDb(s);
        Assert.True(peak <= -1.0, $"true peak {peak:0.00} dBTP");
        // Held down to the ceiling, not far under it.
        Assert.True(peak >= -2.5, $"true peak {peak:0.00} dBTP: the limiter took more than it had to");
    }

    [Fact]
    public void The_limiter_leaves_quiet_sound_alone_and_brings_the_music_back_after_a_loud_moment()
    {
        var tune = Sine("tune", 220, 1f, 0.3f, loop: true, role: AudioRole.Music);
        var music = Source(tune, loop: true);
        // Hard right, so that side reaches full scale and the limiter must act.
        var bang = Source(Clip("bang", 0.3f, i => (i / 40 % 2 == 0 ? 1f : -1f) * MathF.Min(1, (0.3f * 44100 - i) / 400f)), pan: 1f);
        music.Play();
        _host.Run(30);
        bang.Play();
        _host.Run(45);
        var st = StereoRecording();
        var s = st.Mid();
        double before = Tone(Slice(s, 0.78, 0.98), 220); // the tune has come in
        double after = Tone(Slice(s, 1.8, 2.4), 220);
        Assert.InRange(before, 0.29, 0.31);
        Assert.InRange(Db(after / before), -0.2, 0.2);
        Assert.True(TruePeakDb(st) <= -1.0, $"true peak {TruePeakDb(st):0.00} dBTP");
        // The two sides are held down together: under the bang the tune falls as far on the left as on the right.
        double left = Tone(Slice(st.Left, 1.02, 1.2), 220), leftBefore = Tone(Slice(st.Left, 0.78, 0.98), 220);
        Assert.True(Db(left / leftBefore) < -0.5, $"the left side was not held down with the right ({Db(left / leftBefore):0.0} dB)");
        // The gain falls ahead of the bang and comes back smoothly: no step larger than the sounds' own.
        float own = MaxStep(bang.clip!.Samples) + MaxStep(tune.Samples);
        foreach (var side in new[] { st.Left, st.Right })
            Assert.True(MaxStep(side) <= own, $"a step of {MaxStep(side):0.###} against the sounds' own {own:0.###}");
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.5f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_placed_sound_keeps_its_power_and_leans_to_its_side(float pan)
    {
        Source(Sine("tone", 500, 1f, 0.4f, loop: true), loop: true, pan: pan).Play();
        _host.Run(30);
        var s = StereoRecording().Slice(0.3, 0.9);
        double left = Tone(s.Left, 500), right = Tone(s.Right, 500);
        // Equal power: the two sides' powers add up to the sound's own wherever it stands.
        Assert.InRange(left * left + right * right, 0.4 * 0.4 * 0.98, 0.4 * 0.4 * 1.02);
        double angle = (pan + 1) * Math.PI / 4;
        Assert.InRange(left, 0.4 * Math.Cos(angle) - 0.005, 0.4 * Math.Cos(angle) + 0.005);
        Assert.InRange(right, 0.4 * Math.Sin(angle) - 0.005, 0.4 * Math.Sin(angle) + 0.005);
    }

    /// <summary>A stream of a tone on each side (left <paramref name="left"/> Hz, right <paramref name="right"/> Hz), <paramref name="frames"/> frames long.</summary>
    private sealed class TwoTones(float left, float right, float amp) : SoundStream
    {
        private long _at;
        public override void Read(Span<float> stereo)
        {
            for (int i = 0; i + 1 < stereo.Length; i += 2, _at++)
            {
                stereo[i] = amp * MathF.Sin(2 * MathF.PI * left * _at / Rate);
                stereo[i + 1] = amp * MathF.Sin(2 * MathF.PI * right * _at / Rate);
            }
        }
    }

    [Fact]
    public void A_stream_keeps_its_two_sides_and_a_paused_one_goes_on_where_it_was()
    {
        var clip = AudioClip.Streamed("two", Rate, Rate * 4, () => new TwoTones(300, 700, 0.4f), loopable: true, AudioRole.Effect);
        var src = Source(clip, loop: true);
        src.Play();
        _host.Run(30);
        src.Pause();
        _host.Run(15);
        src.UnPause();
        _host.Run(30);
        var s = StereoRecording();
        var first = s.Slice(0.3, 0.9);
        // Each side as the stream made it, 3 dB down like a sound in the middle, and nothing crosses over.
        Assert.InRange(Tone(first.Left, 300), 0.27, 0.29);
        Assert.InRange(Tone(first.Right, 700), 0.27, 0.29);
        Assert.True(Tone(first.Left, 700) < 0.003 && Tone(first.Right, 300) < 0.003, "one side leaks into the other");
        Assert.True(Rms(Slice(s.Left, 1.1, 1.45)) < 1e-4, "the paused stream still sounds");
        // Resumed, the tone carries on in phase with the one before the pause (held, not restarted or skipped).
        float own = MaxStep(Sine("x", 700, 0.1f, 0.4f * 0.71f).Samples);
        Assert.True(MaxStep(Slice(s.Right, 0.9, 2.5)) <= own * 1.02f, "the pause or the resume clicked");
        Assert.InRange(Tone(Slice(s.Right, 1.8, 2.4), 700), 0.27, 0.29);
    }

    /// <summary>A stream that, once read, holds its reader until <paramref name="go"/> is set (a seek far into a long piece).</summary>
    private sealed class HeldStream(ManualResetEventSlim reading, ManualResetEventSlim go) : SoundStream
    {
        public override void Read(Span<float> stereo)
        {
            reading.Set();
            go.Wait();
            stereo.Clear();
        }
    }

    [Fact]
    public async Task A_stream_seeking_far_leaves_the_mixer_playing_meanwhile()
    {
        using var reading = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        int opened = 0;
        SoundStream Open() => Interlocked.Increment(ref opened) == 1 ? new TwoTones(300, 700, 0.4f) : new HeldStream(reading, go);
        var mixer = new Mixer();
        int voice = mixer.CreateVoice(AudioClip.Streamed("far", Rate, Rate * 120, Open, loopable: true, AudioRole.Music), loop: true);
        mixer.Play(voice);
        var seek = Task.Run(() => mixer.Seek(voice, 60f));
        try
        {
            Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), "the seek never made its stream");
            // What the device and the frames ask of the mixer goes on while the stream is skipped forward.
            var render = Task.Run(() => mixer.Update(1f / 60));
            bool free = await Task.WhenAny(render, Task.Delay(TimeSpan.FromSeconds(10))) == render;
            Assert.True(free, "the seek holds the mixer while it skips its stream");
        }
        finally { go.Set(); }
        await seek;
    }

    [Fact]
    public void A_stopped_or_ended_stream_is_let_go_once_its_fade_is_over()
    {
        // A piece's stream holds its ringing voices and its echo line: a voice that no longer plays keeps none of it.
        var made = new List<WeakReference>();
        SoundStream Open()
        {
            var s = new TwoTones(300, 700, 0.4f);
            made.Add(new WeakReference(s));
            return s;
        }
        var looping = Source(AudioClip.Streamed("loop", Rate, Rate * 4, Open, loopable: true, AudioRole.Effect), loop: true);
        var once = Source(AudioClip.Streamed("once", Rate, Rate / 4, Open, loopable: false, AudioRole.Effect));
        looping.Play();
        once.Play();
        _host.Run(10);
        looping.Stop();
        _host.Run(30);
        Assert.Equal(2, made.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(made, w => Assert.False(w.IsAlive, "the mixer still holds a stream no voice plays"));
    }

    [Fact]
    public void The_room_adds_a_short_quiet_tail_and_the_same_sounds_give_the_same_room()
    {
        float[] Shot(float room)
        {
            var w = new World { ThrowOnError = true };
            using var temp = new TempDir("quillomar-room-");
            try
            {
                var host = new HeadlessHost(w);
                var file = Path.Combine(temp.Path, "r.wav");
                w.Audio.RecordTo(file);
                var s = w.CreateObject("shot").AddComponent<AudioSource>();
                s.clip = Clip("burst", 0.05f, i => 0.5f * MathF.Sin(2 * MathF.PI * 900 * i / Rate) * MathF.Sin(MathF.PI * i / (0.05f * Rate)));
                s.reverbZoneMix = room;
                s.Play();
                host.Run(45);
                w.Audio.Shutdown();
                return ReadStereo(file).Mid();
            }
            finally
            {
                w.Shutdown();
                _world.MakeCurrent();
            }
        }
        var dry = Shot(0f);
        var wet = Shot(1f);
        Assert.Equal(wet, Shot(1f)); // deterministic
        Assert.True(Rms(Slice(dry, 0.15, 0.3)) < 1e-5, "a dry sound has a tail");
        double body = Rms(Slice(wet, 0.0, 0.06)), tail = Rms(Slice(wet, 0.1, 0.25)), late = Rms(Slice(wet, 1.0, 1.4));
        // A room, not a hall: heard just after the sound, well under it, and gone within a second.
        Assert.InRange(Db(tail / body), -36, -14);
        Assert.True(Db(late / body) < -60, $"the room still rings {Db(late / body):0} dB a second on");
    }

    [Fact]
    public void Tunes_cross_fade_smoothly_on_both_sides()
    {
        var a = Source(Sine("a", 220, 1f, 0.4f, loop: true, role: AudioRole.Music), loop: true);
        var b = Source(Sine("b", 330, 1f, 0.4f, loop: true, role: AudioRole.Music), loop: true);
        a.Play();
        _host.Run(45);
        a.Stop();
        b.Play(); // at 1.5 s: the two cross over 0.75 s
        _host.Run(60);
        var s = StereoRecording();
        float own = MaxStep(Sine("x", 330, 0.1f, 0.4f).Samples) * MathF.Sqrt(0.5f) * 1.05f;
        foreach (var side in new[] { s.Left, s.Right })
        {
            Assert.True(MaxStep(Slice(side, 1.0, 3.0)) <= own, "the cross-fade clicked");
            // Half way through both are heard; neither falls out before the other comes.
            var mid = Slice(side, 1.8, 2.0);
            Assert.True(Tone(mid, 220) > 0.05 && Tone(mid, 330) > 0.05, "the tunes did not overlap");
            double sum = Rms(Slice(side, 1.5, 2.3));
            Assert.True(sum > 0.1, $"a dip to {sum:0.###} between the tunes");
        }
    }

    [Fact]
    public void Music_steps_a_little_aside_while_a_hazard_is_reported_near_and_glides_back()
    {
        var tune = Sine("tune", 200, 1f, 0.4f, loop: true, role: AudioRole.Music);
        var effect = Sine("fx", 900, 1f, 0.2f, loop: true);
        Source(tune, loop: true).Play();
        Source(effect, loop: true).Play();
        _host.Run(45); // the tune has come in
        for (int f = 0; f < 45; f++) // 1.5 .. 3.0 s: a hazard at hand
        {
            _world.Audio.ReportDanger(1f);
            _host.Run(1);
        }
        _host.Run(45); // none reported: the music comes back
        var s = Recording();
        double before = Tone(Slice(s, 1.0, 1.45), 200), near = Tone(Slice(s, 2.4, 2.95), 200), after = Tone(Slice(s, 4.0, 4.45), 200);
        Assert.InRange(Db(near / before), -4, -3);
        Assert.InRange(Db(after / before), -0.2, 0.2);
        // Only the music steps aside; the effects stay where they are.
        Assert.InRange(Db(Tone(Slice(s, 2.4, 2.95), 900) / Tone(Slice(s, 1.0, 1.45), 900)), -0.2, 0.2);
        float own = MaxStep(tune.Samples) + MaxStep(effect.Samples);
        Assert.True(MaxStep(Slice(s, 1.0, 4.5)) <= own, "the step aside clicked");
    }
}
