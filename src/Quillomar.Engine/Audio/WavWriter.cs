using System.Buffers.Binary;

namespace Quillomar.Engine.Audio;

/// <summary>WAV files: 16-bit PCM (mono clips, the stereo mix), the header and a writer that streams samples to disk.</summary>
public static class Wav
{
    public const int HeaderSize = 44;

    /// <summary>
    /// The 44-byte header of a 16-bit PCM file of <paramref name="channels"/> interleaved channels
    /// holding <paramref name="dataBytes"/> bytes of samples.
    /// </summary>
    public static void WriteHeader(Span<byte> s, int sampleRate, int dataBytes, int channels = 1)
    {
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2 * channels);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(2 * channels));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
    }

    public static short ToPcm16(float x) => (short)Math.Clamp(MathF.Round(x * 32767f), -32768f, 32767f);

    /// <summary>
    /// Reads a 16-bit PCM file (mono or stereo) back as its channels, each in −1..1 (recordings, in
    /// tests and tools). A mono file gives one channel.
    /// </summary>
    public static float[][] ReadChannels(string path, out int sampleRate)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < HeaderSize || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file");
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        if (channels is < 1 or > 2 || BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)) != 16)
            throw new InvalidDataException($"{path}: not 16-bit mono or stereo");
        sampleRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        // A header cut short by a killed run (or a damaged one) reads as far as the samples go.
        int bytes = Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)), 0, b.Length - HeaderSize);
        int frames = bytes / (2 * channels);
        var c = new float[channels][];
        for (int ch = 0; ch < channels; ch++) c[ch] = new float[frames];
        for (int i = 0; i < frames; i++)
            for (int ch = 0; ch < channels; ch++)
                c[ch][i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(HeaderSize + 2 * (i * channels + ch))) / 32768f;
        return c;
    }

    /// <summary>
    /// Reads a 16-bit PCM file back as one channel in −1..1. A stereo file is folded to its middle,
    /// (left + right) / √2, so a sound placed in the centre (−3 dB on each side) reads back at its
    /// own level.
    /// </summary>
    public static float[] Read(string path, out int sampleRate)
    {
        var c = ReadChannels(path, out sampleRate);
        if (c.Length == 1) return c[0];
        var m = new float[c[0].Length];
        for (int i = 0; i < m.Length; i++) m[i] = (c[0][i] + c[1][i]) * MathF.Sqrt(0.5f);
        return m;
    }
}

/// <summary>
/// Streams interleaved samples into a WAV file. The header's sizes are brought up to date about once
/// a second, so a run that is killed still leaves a file that plays up to that point.
/// </summary>
internal sealed class WavWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly int _rate;
    private readonly int _channels;
    private readonly byte[] _buffer = new byte[8192];
    private long _samples;
    private long _sinceHeader;

    public WavWriter(string path, int sampleRate, int channels = 1)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        _rate = sampleRate;
        _channels = channels;
        FilePath = full;
        WriteHeader();
    }

    public string FilePath { get; }
    /// <summary>Frames written (a sample of each channel).</summary>
    public long Frames => _samples / _channels;

    /// <summary>Writes interleaved samples (whole frames: a multiple of the channel count).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _buffer.Length / 2);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(2 * i), Wav.ToPcm16(samples[i]));
            _file.Write(_buffer, 0, 2 * n);
            samples = samples[n..];
            _samples += n;
            _sinceHeader += n;
        }
        if (_sinceHeader >= _rate * _channels)
        {
            _sinceHeader = 0;
            WriteHeader();
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[Wav.HeaderSize];
        long whole = _samples / _channels * _channels;
        Wav.WriteHeader(h, _rate, (int)Math.Min((int.MaxValue - 36) / (2 * _channels) * 2 * _channels, whole * 2), _channels);
        long at = _file.Position;
        _file.Position = 0;
        _file.Write(h);
        _file.Position = Math.Max(at, Wav.HeaderSize);
        _file.Flush();
    }

    public void Dispose()
    {
        WriteHeader();
        _file.Dispose();
    }
}
