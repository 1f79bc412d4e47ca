using System.Buffers.Binary;

namespace Quillomar.Engine.Audio;

/// <summary>WAV files: 16-bit mono PCM, the header and a writer that streams samples to disk.</summary>
public static class Wav
{
    public const int HeaderSize = 44;

    /// <summary>The 44-byte header of a 16-bit mono PCM file holding <paramref name="dataBytes"/> bytes of samples.</summary>
    public static void WriteHeader(Span<byte> s, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
    }

    public static short ToPcm16(float x) => (short)Math.Clamp(MathF.Round(x * 32767f), -32768f, 32767f);

    /// <summary>Reads a 16-bit mono PCM file back as samples in −1..1 (recordings, in tests and tools).</summary>
    public static float[] Read(string path, out int sampleRate)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < HeaderSize || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file");
        if (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)) != 1 || BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)) != 16)
            throw new InvalidDataException($"{path}: not 16-bit mono");
        sampleRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int bytes = Math.Min(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)), b.Length - HeaderSize);
        var s = new float[bytes / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(HeaderSize + 2 * i)) / 32768f;
        return s;
    }
}

/// <summary>
/// Streams samples into a WAV file. The header's sizes are brought up to date about once a second,
/// so a run that is killed still leaves a file that plays up to that point.
/// </summary>
internal sealed class WavWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly int _rate;
    private readonly byte[] _buffer = new byte[8192];
    private long _samples;
    private long _sinceHeader;

    public WavWriter(string path, int sampleRate)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        _rate = sampleRate;
        FilePath = full;
        WriteHeader();
    }

    public string FilePath { get; }
    public long Samples => _samples;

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
        if (_sinceHeader >= _rate)
        {
            _sinceHeader = 0;
            WriteHeader();
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[Wav.HeaderSize];
        Wav.WriteHeader(h, _rate, (int)Math.Min(int.MaxValue - 36, _samples * 2));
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
