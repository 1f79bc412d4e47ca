using System.Diagnostics;

namespace Quillomar.Engine.Hosts;

/// <summary>What a measured stretch of drawn frames cost.</summary>
public readonly record struct FrameMeasure(int Frames, double CpuMsPerFrame, double FramesPerSecond, long PeakResidentBytes, double FirstFrameSeconds)
{
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"measured {Frames} frames: {CpuMsPerFrame:0.0} ms CPU a frame, {FramesPerSecond:0.0} frames a second, peak memory {PeakResidentBytes / (1024.0 * 1024.0):0} MB, first frame {FirstFrameSeconds:0.00} s after start");
}

/// <summary>
/// Counts the host's drawn frames: skips a warm-up, then times a stretch by the process's CPU clock
/// (all threads, so a software GL driver's pixel work counts) and the wall clock. It also notes how
/// long the first frame took to reach the screen from the moment the process started (the runtime's
/// own start, loading, the window and the first drawing all count).
/// </summary>
internal sealed class FrameMeter
{
    private readonly int _warmup, _frames;
    private TimeSpan _cpuStart;
    private long _wallStart;
    private double _firstFrame;

    public FrameMeter(int warmup, int frames)
    {
        _warmup = Math.Max(1, warmup);
        _frames = Math.Max(1, frames);
    }

    /// <summary>Called after each drawn frame with the host's count; returns the figures once the stretch is done.</summary>
    public FrameMeasure? Count(int framesRun)
    {
        if (framesRun == 1) _firstFrame = SinceProcessStart().TotalSeconds;
        if (framesRun == _warmup)
        {
            _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            _wallStart = Stopwatch.GetTimestamp();
            return null;
        }
        if (framesRun != _warmup + _frames) return null;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuStart;
        var wall = Stopwatch.GetElapsedTime(_wallStart);
        return new FrameMeasure(_frames, cpu.TotalMilliseconds / _frames, _frames / wall.TotalSeconds, PeakResident(), _firstFrame);
    }

    /// <summary>Wall time since the process was started (by the system's record of its start).</summary>
    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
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
