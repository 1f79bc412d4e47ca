using System.Buffers.Binary;

namespace Quillomar.Engine.Audio;

/// <summary>What a clip is to the mix: jingles duck the music while they sound.</summary>
public enum AudioRole { Effect, Music, Jingle }

/// <summary>
/// A mono sound held as float samples in −1..1 (or, <see cref="Streamed"/>, a stereo sound made as it
/// plays). Clips are plain data: the mixer reads them the first time they play, so clips can be
/// built and inspected headless.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;
    private float[]? _samples;
    private Func<float[]>? _make;
    private readonly Func<SoundStream>? _open;
    private readonly int _count;
    private readonly object _gate = new();

    /// <param name="loopable">The clip was made to repeat without a seam (music, hums).</param>
    public AudioClip(string name, int sampleRate, float[] samples, bool loopable = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(name, sampleRate);
        CheckFinite(name, samples);
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
        _count = samples.Length;
        Loopable = loopable;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples made by <paramref name="make"/> when its samples
    /// are first read (when it first sounds, say), so a clip that is only handed around, or timed
    /// where nothing is heard, costs nothing.
    /// </summary>
    public AudioClip(string name, int sampleRate, int sampleCount, Func<float[]> make, bool loopable = false)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Check(name, sampleRate);
        Name = name;
        SampleRate = sampleRate;
        _make = make;
        _count = sampleCount;
        Loopable = loopable;
        Id = Interlocked.Increment(ref _nextId);
    }

    private AudioClip(string name, int sampleRate, int frameCount, Func<SoundStream> open, bool loopable)
    {
        Check(name, sampleRate);
        Name = name;
        SampleRate = sampleRate;
        _open = open;
        _samples = [];
        _count = frameCount;
        Loopable = loopable;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A clip that is made as it plays: every voice that plays it opens its own stream from
    /// <paramref name="open"/> and the mixer reads stereo frames from it block by block, so the sound
    /// is never held whole. <paramref name="frameCount"/> is its length (for a looping clip, one
    /// pass), which sources keep time by; it has no samples of its own to read.
    /// </summary>
    public static AudioClip Streamed(string name, int sampleRate, int frameCount, Func<SoundStream> open, bool loopable = false)
    {
        ArgumentNullException.ThrowIfNull(open);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        return new AudioClip(name, sampleRate, frameCount, open, loopable);
    }

    /// <summary>True for a clip made as it plays (<see cref="Streamed"/>).</summary>
    public bool IsStreamed => _open != null;

    /// <summary>A fresh stream of a streamed clip, at its start.</summary>
    internal SoundStream OpenStream() =>
        (_open ?? throw new InvalidOperationException($"clip '{Name}' is not streamed"))();

    private static void Check(string name, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be between 8000 and 192000 Hz");
    }

    private static void CheckFinite(string name, float[] samples)
    {
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"clip '{name}': sample {i} is not a finite number", "samples");
    }

    private float[] Made => Volatile.Read(ref _samples) ?? Make();

    private float[] Make()
    {
        lock (_gate)
        {
            if (_samples is { } done) return done;
            var samples = _make!();
            if (samples.Length != _count)
                throw new InvalidOperationException($"clip '{Name}' was made {samples.Length} samples long, not the {_count} it was given as");
            CheckFinite(Name, samples);
            Volatile.Write(ref _samples, samples);
            _make = null;
            return samples;
        }
    }

    /// <summary>Makes the samples now if they are not made yet (before the clip first sounds).</summary>
    public void Prepare() => _ = Made;

    /// <summary>Unique per clip instance; the device cache keys on it.</summary>
    public int Id { get; }
    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Same as <see cref="SampleRate"/>, in the name game code expects.</summary>
    public int frequency => SampleRate;
    public bool Loopable { get; }
    /// <summary>How the mix treats the clip (music is ducked under jingles).</summary>
    public AudioRole Role { get; init; }
    public int SampleCount => _count;
    public ReadOnlySpan<float> Samples => Made;
    /// <summary>The samples themselves, for the mixer (never written).</summary>
    internal float[] Data => Made;
    /// <summary>Length in seconds.</summary>
    public float Length => _count / (float)SampleRate;
    public float length => Length;

    /// <summary>Largest absolute sample.</summary>
    public float Peak()
    {
        float p = 0;
        foreach (var s in Made) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    /// <summary>Root mean square level.</summary>
    public float Rms()
    {
        var samples = Made;
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>The samples as signed 16-bit PCM (clamped, rounded).</summary>
    public short[] ToPcm16() => Array.ConvertAll(Made, Wav.ToPcm16);

    /// <summary>A complete 16-bit mono WAV file.</summary>
    public byte[] ToWavBytes()
    {
        var pcm = ToPcm16();
        var b = new byte[Wav.HeaderSize + pcm.Length * 2];
        Wav.WriteHeader(b, SampleRate, pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(Wav.HeaderSize + 2 * i), pcm[i]);
        return b;
    }

    /// <summary>Writes the clip as a WAV file (a debugging aid: listen to or inspect what the synth made).</summary>
    public void SaveWav(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToWavBytes());
    }

    public override string ToString() => $"{Name} ({Length:0.###} s @ {SampleRate} Hz)";
}
