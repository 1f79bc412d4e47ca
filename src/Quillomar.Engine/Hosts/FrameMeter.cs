using System.Diagnostics;

namespace Quillomar.Engine.Hosts;

/// <summary>What a measured stretch of drawn frames cost.</summary>
public readonly record struct FrameMeasure(int Frames, double CpuMsPerFrame, double FramesPerSecond, long PeakResidentBytes)
{
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"measured {Frames} frames: {CpuMsPerFrame:0.0} ms CPU a frame, {FramesPerSecond:0.0} frames a second, peak memory {PeakResidentBytes / (1024.0 * 1024.0):0} MB");
}

/// <summary>
/// Counts the host's drawn frames: skips a warm-up, then times a stretch by the process's CPU clock
/// (all threads, so a software GL driver's pixel work counts) and the wall clock.
/// </summary>
internal sealed class FrameMeter
{
    private readonly int _warmup, _frames;
    private TimeSpan _cpuStart;
    private long _wallStart;

    public FrameMeter(int warmup, int frames)
    {
        _warmup = Math.Max(1, warmup);
        _frames = Math.Max(1, frames);
    }

    /// <summary>Called after each drawn frame with the host's count; returns the figures once the stretch is done.</summary>
    public FrameMeasure? Count(int framesRun)
    {
        if (framesRun == _warmup)
        {
            _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            _wallStart = Stopwatch.GetTimestamp();
            return null;
        }
        if (framesRun != _warmup + _frames) return null;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuStart;
        var wall = Stopwatch.GetElapsedTime(_wallStart);
        return new FrameMeasure(_frames, cpu.TotalMilliseconds / _frames, _frames / wall.TotalSeconds, PeakResident());
    }

    /// <summary>The process's peak resident set (VmHWM) where the system reports it, else the current working set.</summary>
    public static long PeakResident()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), out long kb))
                    return kb * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}
