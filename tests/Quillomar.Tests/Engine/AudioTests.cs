/*
 * Tests clips, the sound bank, WAV files and audio sources without a real sound device. Tests that
 * need time to pass set a source going, step the headless host a known number of frames, then
 * compare the play head with frames × Dt; at 30 frames a second, the half-second clip lasts 15. A
 * few tests first open a fake backend on the world, which turns device calls into text, so they
 * can check what was sent and how the world copes when the device throws. Sources, host and
 * backend meet only through the one world that each test owns.
 */
using System.Buffers.Binary;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;

namespace Quillomar.Tests.Engine;

public sealed class AudioTests : IDisposable
{
    private readonly World _world = new() { ThrowOnError = true };
    private readonly HeadlessHost _host;
    private const float Dt = HeadlessHost.FrameTime;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, including each
    /// row of a theory, gets its own world and host, and Dispose shuts that world down. The host is
    /// made here because a field initializer cannot refer to _world.
    /// </summary>
    public AudioTests() { _host = new HeadlessHost(_world); }

    public void Dispose() => _world.Shutdown();

    // Half a second of tone, so frame counts are easy to reason about.
    private static AudioClip HalfSecond() => new("half", 22050, Enumerable.Range(0, 11025).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());

    /// <summary>
    /// With no clip given, each source gets its own new HalfSecond clip of 11025 samples at 22050
    /// Hz. When active is false, the object is switched off before the component is added, so the
    /// source never sees it active.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null, bool active = true)
    {
        var go = _world.CreateObject("speaker");
        if (!active) go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip ?? HalfSecond();
        return s;
    }

    /// <summary>
    /// The rows come from the bank's own list of names, so a clip added to that list is tested
    /// without touching this class.
    /// </summary>
    public static TheoryData<string> BankNames() => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(BankNames))]
    public void Bank_clips_repeat_exactly_are_audible_and_do_not_clip(string name)
    {
        var clip = SoundBank.Get(name);
        // Generate makes the clip afresh, while Get hands out one shared instance, as the Same
        // check at the end shows. Equal samples therefore mean the recipe gives the same result on
        // each run.
        var again = SoundBank.Generate(name);
        Assert.Equal(clip.Samples.ToArray(), again.Samples.ToArray());
        Assert.Contains(clip.SampleRate, new[] { 22050, 44100 });
        Assert.InRange(clip.Peak(), 0.2f, 0.99f);
        Assert.True(clip.Rms() > 0.02f, $"{name} is nearly silent (rms {clip.Rms()})");
        Assert.Same(clip, SoundBank.Get(name));
    }

    // Each clip as it has always sounded: its rate, length, loop and part in the mix are known before
    // it is made, and the samples made when it is first needed are exactly these (a digest of them).
    [Theory]
    [InlineData("Coin", 44100, 26460, false, AudioRole.Effect, "C9389795EFB25A98")]
    [InlineData("Key", 44100, 48510, false, AudioRole.Effect, "A86171BB84499E1C")]
    [InlineData("Lock", 44100, 22050, false, AudioRole.Effect, "5551DBFCE1A89794")]
    [InlineData("LaserHum", 22050, 22050, true, AudioRole.Effect, "3F24CE31495262F2")]
    [InlineData("Hit", 44100, 17640, false, AudioRole.Effect, "CE1F844366D7E69F")]
    [InlineData("Win", 44100, 79380, false, AudioRole.Jingle, "8809280B981CF503")]
    [InlineData("Fail", 44100, 66150, false, AudioRole.Jingle, "054215114D920FAC")]
    [InlineData("Click", 44100, 2646, false, AudioRole.Effect, "D361274C6619C0D9")]
    [InlineData("Whoosh", 44100, 28665, false, AudioRole.Effect, "00EB8A1ED8FCCE50")]
    [InlineData("Pickup", 44100, 8820, false, AudioRole.Effect, "77D592F76260D7B3")]
    [InlineData("Countdown", 44100, 8820, false, AudioRole.Effect, "47732352758CB5FB")]
    [InlineData("Checkpoint", 44100, 39690, false, AudioRole.Effect, "8DA0CB230F45B7B9")]
    [InlineData("TickTock", 44100, 44100, true, AudioRole.Effect, "BAD6784298FAAB22")]
    [InlineData("Tick", 44100, 5292, false, AudioRole.Effect, "27CA6E7B8FB0298A")]
    [InlineData("TimeUp", 44100, 39690, false, AudioRole.Effect, "F85671AE0710F67C")]
    [InlineData("PistolFire", 44100, 9702, false, AudioRole.Effect, "1CB81A86FEA0043B")]
    [InlineData("Splash", 44100, 15435, false, AudioRole.Effect, "653488F79F3C1779")]
    [InlineData("Swish", 44100, 15435, false, AudioRole.Effect, "1787572EEF49DB6B")]
    [InlineData("Reveal", 44100, 26460, false, AudioRole.Effect, "6542378608AE6128")]
    public void Bank_clips_are_made_when_first_needed_and_sound_as_they_always_have(string name, int rate, int samples, bool loop, AudioRole role, string digest)
    {
        var clip = SoundBank.Get(name);
        Assert.Equal((rate, samples, loop, role), (clip.SampleRate, clip.SampleCount, clip.Loopable, clip.Role));
        // Compared exactly, with no tolerance, so the length must be this same float division.
        // Coin, for example, is 26460 / 44100 = 0.6 s.
        Assert.Equal(samples / (float)rate, clip.Length);
        // Hashes the raw bytes of the floats and keeps the first 16 hex digits, which is 8 bytes.
        // A change in the last bit of a single sample is enough to fail the row, so any edit to a
        // recipe needs a new digest.
        Assert.Equal(digest, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples)))[..16]);
    }

    [Fact]
    public void A_clip_made_on_first_use_is_timed_without_being_made_and_made_before_it_first_sounds()
    {
        int made = 0;
        // The recipe counts its own runs. The rate and the 11025 samples are given up front, and
        // that is all the timing below has to go on.
        var clip = new AudioClip("later", 22050, 11025, () => { made++; return HalfSecond().Samples.ToArray(); });
        var source = Source(clip);
        source.Play();
        // Twenty frames are about 0.67 s, past the clip's 0.5 s, so the source must have finished
        // from the declared length alone.
        for (int i = 0; i < 20; i++) _host.Step();
        Assert.Equal(0, made); // no sound device here: it is only timed
        Assert.False(source.isPlaying);
        var mixer = new Mixer();
        mixer.CreateVoice(clip, loop: false);
        Assert.Equal(1, made);
        Assert.Equal(HalfSecond().Samples.ToArray(), clip.Samples.ToArray());
        // Reading Samples again must not run the recipe a second time. HalfSecond in the line
        // above makes a separate clip and does not touch the counter.
        Assert.Equal(1, made);
        // A recipe that makes a different length than promised is a fault of the recipe, said plainly.
        var wrong = new AudioClip("wrong", 22050, 100, () => new float[99]);
        // The constructor accepts the false promise of 100 samples. The mismatch shows only when
        // Peak needs the samples and the recipe returns 99.
        Assert.Throws<InvalidOperationException>(() => wrong.Peak());
    }

    [Theory]
    [InlineData("LaserHum", 0.5f, 2f)]
    public void Loops_have_no_seam(string name, float minSeconds, float maxSeconds)
    {
        var clip = SoundBank.Get(name);
        Assert.True(clip.Loopable);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        var s = clip.Samples;
        float maxStep = 0;
        // The largest jump between neighbouring samples is the yardstick for the seam, so the
        // limit adapts to how steep each clip is.
        for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        // Going from the last sample back to the first must look like any other step of the clip.
        Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep, $"seam step {Math.Abs(s[0] - s[^1])} > largest inner step {maxStep}");
        // And the level around the seam matches the level elsewhere (no fade-out/fade-in dip).
        int w = clip.SampleRate / 20;
        // Takes the last and the first twentieth of a second, 1102 samples each at 22050 Hz. The
        // sum is held against 0.2 × 2 × the whole clip's level, so the two ends must average more
        // than a fifth of it.
        float edge = Rms(s[^w..]) + Rms(s[..w]);
        Assert.True(edge > 0.2f * 2 * clip.Rms(), "the loop dips to silence at its seam");
    }

    /// <summary>
    /// Sums in double so that long clips do not lose small squares. An empty span would give 0 / 0,
    /// which is NaN, so callers must pass at least one sample.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void Wav_export_is_16_bit_mono_pcm()
    {
        var clip = new AudioClip("t", 22050, [0f, 0.5f, -1f, 1f]);
        var b = clip.ToWavBytes();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // Four samples of two bytes each make 8 bytes of data. The size sits at offset 40 and the
        // samples start at 44.
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        short[] pcm = [.. Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)))];
        // Full scale is 32767 on both sides, so -1 becomes -32767 and not -32768. A half is
        // 16383.5 before rounding and is stored as 16384.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, pcm);
    }

    [Fact]
    public void A_recording_is_read_back_as_its_two_sides_and_a_damaged_one_is_refused_or_read_as_far_as_it_goes()
    {
        using var temp = new Quillomar.Tests.Harness.TempDir("quillomar-wav-");
        var path = Path.Combine(temp.Path, "r.wav");
        // Samples are interleaved, left then right, so these six values are three frames. The
        // inner using closes the file before it is read back.
        using (var w = new WavWriter(path, 44100, 2)) w.Write([0.25f, -0.5f, 1f, 0f, -1f, 0.5f]);
        var c = Quillomar.Engine.Audio.Wav.ReadChannels(path, out int rate);
        Assert.Equal(44100, rate);
        // The left side is values 0, 2 and 4 of what was written. Rounding to three places absorbs
        // the error of 16-bit storage.
        Assert.Equal(new[] { 0.25f, 1f, -1f }, c[0].Select(x => MathF.Round(x, 3)));
        Assert.Equal(new[] { -0.5f, 0f, 0.5f }, c[1].Select(x => MathF.Round(x, 3)));
        // Folded to the middle, a sound alike on both sides reads at its own level.
        using (var w = new WavWriter(path, 44100, 2)) w.Write([0.3f, 0.3f]);
        // Two equal sides of 0.3 are expected back as 0.3 × √2, about 0.424, in the single folded
        // channel.
        Assert.Equal(0.3f * MathF.Sqrt(2), Quillomar.Engine.Audio.Wav.Read(path, out _)[0], 3);

        // These bytes hold the second recording, a single stereo frame. That is why a file with a
        // spoiled size can yield at most one sample a side below.
        var good = File.ReadAllBytes(path);
        (string name, Action<byte[]> spoil, bool refused)[] cases =
        [
            ("not RIFF", b => b[0] = (byte)'X', true),
            ("five channels", b => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 5), true),
            ("8-bit", b => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8), true),
            ("a negative size", b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), -8), false),
            ("a size past the end", b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), 1 << 30), false),
        ];
        foreach (var (name, spoil, refused) in cases)
        {
            // Each case spoils its own copy, so damage from one does not carry over to the next. A
            // wrong format must throw, while a wrong data size must still be read.
            var b = (byte[])good.Clone();
            spoil(b);
            File.WriteAllBytes(path, b);
            if (refused) Assert.Throws<InvalidDataException>(() => Quillomar.Engine.Audio.Wav.ReadChannels(path, out _));
            else Assert.True(Quillomar.Engine.Audio.Wav.ReadChannels(path, out _)[0].Length <= 1, name);
        }
    }

    [Theory]
    [InlineData(7000)]
    [InlineData(0)]
    public void Bad_clip_input_is_refused_clearly(int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", rate, [0f]));
        // The rate is valid here, so the NaN alone causes the refusal. Assert.Throws wants exactly
        // ArgumentException, not a type derived from it, and the message must name the zero-based
        // index of the bad sample.
        var e = Assert.Throws<ArgumentException>(() => new AudioClip("x", 22050, [0f, float.NaN]));
        Assert.Contains("sample 1", e.Message);
    }

    [Theory]
    [InlineData(1f, 14, 16)]
    [InlineData(2f, 7, 9)]
    [InlineData(0.5f, 29, 31)]
    public void One_shot_stops_after_its_length_over_pitch(float pitch, int stillPlayingAfter, int stoppedAfter)
    {
        // The clip lasts 15 / pitch frames: 15 at pitch 1, 7.5 at pitch 2 and 30 at pitch 0.5.
        // Each row checks one moment just before that end and one just after it.
        var s = Source();
        s.pitch = pitch;
        s.Play();
        _host.Run(stillPlayingAfter);
        Assert.True(s.isPlaying);
        // The play head counts clip time, not real time: 7 frames at pitch 2 put it at 7 / 30 × 2,
        // about 0.467 s.
        Assert.Equal(stillPlayingAfter * Dt * pitch, s.time, 3);
        _host.Run(stoppedAfter - stillPlayingAfter);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_repeated_sound_varies_a_little_each_play_and_a_run_repeats_exactly()
    {
        List<(float pitch, float volume)> Plays(World world, float pitchVariation, float volumeVariation)
        {
            world.MakeCurrent();
            var s = world.CreateObject("coin").AddComponent<AudioSource>();
            s.clip = HalfSecond();
            s.volume = 0.8f;
            s.pitchVariation = pitchVariation;
            s.volumeVariation = volumeVariation;
            var heard = new List<(float, float)>();
            // No frame is stepped between plays, so each Play restarts the source and Sounding
            // gives the pitch and volume chosen for that play.
            for (int i = 0; i < 20; i++) { s.Play(); heard.Add(s.Sounding); }
            return heard;
        }
        var gameDraws = _world.Random.State;
        var plays = Plays(_world, 0.04f, 0.15f);
        // Pitch varies both ways around 1, but volume only goes down from the source's own: with
        // 0.8 and a variation of 0.15 it lies between 0.68 and 0.8.
        Assert.All(plays, p => { Assert.InRange(p.pitch, 0.96f, 1.04f); Assert.InRange(p.volume, 0.8f * 0.85f, 0.8f); });
        Assert.True(plays.Distinct().Count() >= 15, "the plays hardly vary");
        Assert.Equal(gameDraws, _world.Random.State); // the game's own draws are left alone
        Assert.All(Plays(_world, 0, 0), p => Assert.Equal((1f, 0.8f), p));
        // A fresh world must give the same twenty pairs in the same order. The comparison works
        // because plays was the first batch drawn in _world. Plays makes the other world current,
        // so the finally block puts the test's own world back.
        var other = new World { ThrowOnError = true };
        try { Assert.Equal(plays, Plays(other, 0.04f, 0.15f)); }
        finally { other.Shutdown(); _world.MakeCurrent(); }
    }

    [Fact]
    public void Looping_source_wraps_and_keeps_playing()
    {
        var s = Source();
        s.loop = true;
        s.Play();
        _host.Run(45); // 1.5 s of a 0.5 s clip
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0f, 0.5f);
        // Forty-five frames are exactly three passes of the clip, so the head is back at the
        // start.
        Assert.Equal(0f, s.time, 2);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Delayed_play_waits_then_runs_its_full_length()
    {
        var s = Source();
        s.PlayDelayed(1f);
        // Twenty-nine frames are about 0.97 s, just short of the delay. A waiting source already
        // counts as playing, but its head stays at 0.
        _host.Run(29);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.True(s.delayLeft > 0);
        // Thirty-one frames in all pass the one-second mark, so the head has begun to move.
        _host.Run(2);
        Assert.True(s.time > 0);
        _host.Run(14); // 0.5 s after the start, with the frame boundaries: still on its last frames or just done
        _host.Run(2);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_play_head_and_unpause_goes_on()
    {
        var s = Source();
        s.Play();
        _host.Run(6);
        float at = s.time;
        s.Pause();
        Assert.False(s.isPlaying);
        // Two seconds is four times the clip's length, so a head that still ran would have reached
        // the end.
        _host.Run(60);
        Assert.Equal(at, s.time);
        s.UnPause();
        Assert.True(s.isPlaying);
        _host.Run(3);
        Assert.Equal(at + 3 * Dt, s.time, 3);
    }

    [Fact]
    public void Global_pause_holds_every_source_except_those_that_ignore_it()
    {
        var music = Source();
        var ui = Source();
        ui.ignoreListenerPause = true;
        music.loop = ui.loop = true;
        music.Play();
        ui.Play();
        _host.Run(3);
        // Both loops stay within their first 0.5 s pass for the whole test, at most 9 frames, so
        // the expected times need no allowance for wrapping.
        float m = music.time, u = ui.time;
        AudioListener.pause = true;
        Assert.True(_world.Audio.Paused);
        _host.Run(5);
        Assert.Equal(m, music.time);
        Assert.True(music.isPlaying); // paused from above, not stopped
        Assert.Equal(u + 5 * Dt, ui.time, 3);
        AudioListener.pause = false;
        _host.Run(1);
        Assert.Equal(m + Dt, music.time, 3);
    }

    [Fact]
    public void Sound_runs_on_while_the_game_time_scale_is_zero()
    {
        var s = Source();
        s.Play();
        _world.Clock.TimeScale = 0;
        _host.Run(6);
        // The head moves by the full frame time even though game time stands still.
        Assert.Equal(6 * Dt, s.time, 3);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_the_source()
    {
        var a = Source();
        var b = Source();
        // Looping rules out the clips simply ending, so only the deactivation and the destruction
        // can stop them.
        a.loop = b.loop = true;
        a.Play();
        b.Play();
        a.GameObject.SetActive(false);
        _world.DestroyImmediate(b.GameObject);
        _host.Run(2);
        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.DoesNotContain(a, _world.Audio.Sources);
        Assert.DoesNotContain(b, _world.Audio.Sources);
        a.GameObject.SetActive(true);
        Assert.False(a.isPlaying); // not restarted by coming back
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_a_disabled_source_cannot_play()
    {
        var go = _world.CreateObject("speaker");
        // The object is switched off before the source is added, so the clip and playOnAwake are
        // both set by the time SetActive(true) starts it.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = HalfSecond();
        s.playOnAwake = true;
        s.Play(); // inactive: ignored, no exception
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Without_a_device_everything_is_bookkeeping_and_nothing_throws()
    {
        Assert.False(_world.Audio.HasOutput);
        var s = Source(SoundBank.Coin);
        s.volume = 2f;
        // The setters clamp instead of throwing: a volume of 2 becomes 1, and a negative pitch
        // becomes 0.
        Assert.Equal(1f, s.volume);
        s.pitch = -3f;
        Assert.Equal(0f, s.pitch);
        s.pitch = 1;
        s.Play();
        s.PlayOneShot(SoundBank.Click);
        AudioListener.volume = 0.5f;
        _host.Run(3);
        Assert.True(s.isPlaying);
        // Click lasts 2646 / 44100 = 0.06 s and three frames cover 0.1 s, so no one-shot may be
        // left by now. Coin, at 0.6 s, is still playing.
        Assert.Equal(0, _world.Audio.OneShotCount);
    }

    [Fact]
    public void A_device_that_fails_to_open_leaves_the_game_silent()
    {
        // The fake throws from Open, as a missing native library would. OpenDevice must absorb
        // that and leave the world without output.
        _world.Audio.OpenDevice(new FakeBackend { FailOpen = true });
        Assert.False(_world.Audio.HasOutput);
        var s = Source();
        s.Play();
        _host.Run(3);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_device_that_breaks_mid_game_goes_silent_instead_of_throwing()
    {
        var fake = new FakeBackend();
        _world.Audio.OpenDevice(fake);
        var s = Source();
        s.Play();
        // Set only after Play, so the source already has a voice when the device starts to throw.
        // The world must drop its output while the source keeps its own timing.
        fake.ThrowOnCall = true;
        s.volume = 0.3f;
        _host.Run(3);
        Assert.False(_world.Audio.HasOutput);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Device_follows_the_sources_live()
    {
        var fake = new FakeBackend();
        _world.Audio.OpenDevice(fake);
        var music = Source(SoundBank.LaserHum);
        music.loop = true;
        music.Play();
        Assert.Contains("create loop LaserHum", fake.Calls);
        // The fake numbers voices from 1 in order of creation, so the music is voice 1 and the
        // later Hit is voice 2.
        Assert.Contains("play 1", fake.Calls);

        music.volume = 0.25f;
        music.pitch = 1.5f;
        music.mute = true;
        Assert.Contains("volume 1 0.25", fake.Calls);
        Assert.Contains("pitch 1 1.5", fake.Calls);
        // Muting sends a volume of 0 and leaves the voice running.
        Assert.Equal("volume 1 0", fake.Calls.Last(c => c.StartsWith("volume")));

        AudioListener.pause = true;
        // No frame is stepped in between, so setting the global pause must reach the device at
        // once, and as the last call made.
        Assert.Equal("pause 1", fake.Calls[^1]);
        AudioListener.pause = false;
        Assert.Equal("resume 1", fake.Calls[^1]);

        var sfx = Source(SoundBank.Hit);
        sfx.Play();
        Assert.Contains("create once Hit", fake.Calls);
        // Hit lasts 17640 / 44100 = 0.4 s. The extra 0.1 s lets the source reach its end, at which
        // point the voice is told to stop.
        _host.RunSeconds(SoundBank.Hit.Length + 0.1f);
        Assert.Contains("stop 2", fake.Calls);

        _world.DestroyImmediate(music.GameObject);
        Assert.Contains("release 1", fake.Calls);
    }

    private sealed class FakeBackend : AudioBackend
    {
        public readonly List<string> Calls = new();
        public bool FailOpen;
        public bool ThrowOnCall;
        private int _next = 1;

        /// <summary>
        /// Throws before it records, so a call that failed never appears in Calls.
        /// </summary>
        private void Note(string c)
        {
            if (ThrowOnCall) throw new InvalidOperationException("device gone");
            Calls.Add(c);
        }

        public override bool Open() => !FailOpen ? true : throw new DllNotFoundException("no libraylib");
        /// <summary>
        /// Does not go through Note, so closing works even after the device has started to throw.
        /// </summary>
        public override void Close() => Calls.Add("close");
        /// <summary>
        /// Note runs first, so a creation that throws uses up no voice number.
        /// </summary>
        public override int CreateVoice(AudioClip clip, bool loop) { Note($"create {(loop ? "loop" : "once")} {clip.Name}"); return _next++; }
        public override void ReleaseVoice(int voice) => Note($"release {voice}");
        public override void Play(int voice) => Note($"play {voice}");
        public override void Stop(int voice) => Note($"stop {voice}");
        public override void Pause(int voice) => Note($"pause {voice}");
        public override void Resume(int voice) => Note($"resume {voice}");
        public override void SetVolume(int voice, float volume) => Note($"volume {voice} {volume:0.###}");
        public override void SetPitch(int voice, float pitch) => Note($"pitch {voice} {pitch:0.###}");
        public override void Seek(int voice, float seconds) => Note($"seek {voice} {seconds:0.###}");
        public override void SetMasterVolume(float volume) => Note($"master {volume:0.###}");
        /// <summary>
        /// Leaves no entry in Calls, so frame updates cannot bury the call a test looks for at the
        /// end of the list.
        /// </summary>
        public override void Update(float dt) { if (ThrowOnCall) throw new InvalidOperationException("device gone"); }
    }
}
