using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;

namespace Quillomar.Foundation;

/// <summary>
/// Whether the wall clock can be believed: one before 1970 or at the very end of the calendar (after
/// 9999) is a bad clock. What the clock pays (daily rewards, the lives gift, lives coming back) pays
/// nothing while it is bad, and the log says so once.
/// </summary>
public static class ClockCheck
{
    private static readonly DateTime Last = new(9999, 12, 31, 0, 0, 0, DateTimeKind.Utc);
    private static int _reported;

    public static bool Sane(IWallClock clock)
    {
        var utc = clock.UtcNow;
        if (utc >= DateTime.UnixEpoch && utc < Last) return true;
        if (Interlocked.Exchange(ref _reported, 1) == 0)
            Log.Warn($"the wall clock reads {utc:yyyy-MM-dd HH:mm:ss} UTC, outside 1970 to 9999; nothing that depends on it is paid until it is set right");
        return false;
    }
}
