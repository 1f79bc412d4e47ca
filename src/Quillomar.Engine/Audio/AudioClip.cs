using System.Buffers.Binary;

namespace Quillomar.Engine.Audio;

/// <summary>What a clip is to the mix: jingles duck the music while they sound.</summary>
public enum AudioRole { Effect, Music, Jingle }

/// <summary>
/// A mono sound held as float samples in −1..1. Clips are plain data: the audio system makes the
/// device copy lazily the first time a clip plays, so clips can be built and inspected headless.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;
    private readonly float[] _samples;

    /// <param name="loopable">The clip was made to repeat without a seam (music, hums).</param>
    public AudioClip(string name, int sampleRate, float[] samples, bool loopable = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be between 8000 and 192000 Hz");
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"clip '{name}': sample {i} is not a finite number", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
        Loopable = loopable;
        Id = Interlocked.Increment(ref _nextId);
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
    public int SampleCount => _samples.Length;
    public ReadOnlySpan<float> Samples => _samples;
    /// <summary>The samples themselves, for the mixer (never written).</summary>
    internal float[] Data => _samples;
    /// <summary>Length in seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;
    public float length => Length;

    /// <summary>Largest absolute sample.</summary>
    public float Peak()
    {
        float p = 0;
        foreach (var s in _samples) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    /// <summary>Root mean square level.</summary>
    public float Rms()
    {
        if (_samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in _samples) sum += s * (double)s;
        return (float)Math.Sqrt(sum / _samples.Length);
    }

    /// <summary>The samples as signed 16-bit PCM (clamped, rounded).</summary>
    public short[] ToPcm16() => Array.ConvertAll(_samples, Wav.ToPcm16);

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
