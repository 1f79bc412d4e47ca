namespace Quillomar.Engine.Timing;

/// <summary>The one source of calendar time. Nothing else in the game reads the system clock.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    /// <summary>Local time of the device.</summary>
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that tests and tools set and move by hand; local time is UTC plus a fixed offset.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime utc, TimeSpan localOffset = default)
    {
        UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        LocalOffset = localOffset;
    }

    public DateTime UtcNow { get; set; }
    public TimeSpan LocalOffset { get; set; }
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
    public void Advance(double seconds) => UtcNow += TimeSpan.FromSeconds(seconds);
}

public static class WallClockExtensions
{
    /// <summary>Seconds since 1970-01-01 UTC, the game's time-stamp unit.</summary>
    public static double UnixSeconds(this IWallClock clock) => (clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
