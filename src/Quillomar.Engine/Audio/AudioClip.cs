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
        : this(name, sampleRate, sampleCount, loopable)
    {
        ArgumentNullException.ThrowIfNull(make);
        _make = make;
    }

    private AudioClip(string name, int sampleRate, int sampleCount, Func<SoundStream> open, bool loopable)
        : this(name, sampleRate, sampleCount, loopable) => _open = open;

    // What every clip made later (or as it plays) has from the start: its name, rate, length and identity.
    private AudioClip(string name, int sampleRate, int sampleCount, bool loopable)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Check(name, sampleRate);
        Name = name;
        SampleRate = sampleRate;
        _count = sampleCount;
        Loopable = loopable;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A clip made as it plays (music): each voice that plays it takes a fresh stereo stream from
    /// <paramref name="open"/>, <paramref name="frames"/> frames long (a looping one repeats after as
    /// many). Its samples are never held, so they cannot be read whole.
    /// </summary>
    public static AudioClip Streamed(string name, int sampleRate, int frames, Func<SoundStream> open, bool loopable, AudioRole role)
    {
        ArgumentNullException.ThrowIfNull(open);
        return new AudioClip(name, sampleRate, frames, open, loopable) { Role = role };
    }

    /// <summary>The clip is made as it plays (<see cref="OpenStream"/>), not held.</summary>
    public bool IsStreamed => _open != null;

    /// <summary>A new stream of a streamed clip, from its start.</summary>
    public SoundStream OpenStream() =>
        _open?.Invoke() ?? throw new InvalidOperationException($"clip '{Name}' holds its samples; it has no stream");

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

    private float[] Made => Volatile.Read(ref _samples)
        ?? (_open != null ? throw new InvalidOperationException($"clip '{Name}' is made as it plays; its samples are not held") : Make());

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
    public void Prepare()
    {
        if (_open == null) _ = Made;
    }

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
