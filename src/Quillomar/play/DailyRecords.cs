using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Level;

namespace Quillomar.Play;

/// <summary>One day's maze as the player left it: attempts begun, and the seconds the fastest win took (null: not won).</summary>
public readonly record struct DailyDay(DateOnly Date, int Plays, float? Best)
{
    public bool Played => Plays > 0 || Best != null;
    public bool Won => Best != null;
}

/// <summary>
/// What the save keeps of the mazes of the day: per date, the attempts begun ("dailyPlaysYYYYMMDD") and
/// the fastest win ("dailyBestYYYYMMDD", seconds from the start to the end pad). A value that does not
/// read (another type, below zero, not a number) counts as nothing kept; a new win replaces it, and the
/// store keeps what it found in its table of damaged values.
/// </summary>
public static class DailyRecords
{
    public static DailyDay Of(DateOnly date)
    {
        int n = DailyMaze.DateNumber(date);
        int plays = Math.Max(0, PlayerPrefs.GetInt(SaveKeys.DailyPlays(n)));
        return new DailyDay(date, plays, Best(n));
    }

    /// <summary>The last <paramref name="days"/> days up to <paramref name="today"/>, oldest first.</summary>
    public static DailyDay[] Week(DateOnly today, int days = 7) =>
        Enumerable.Range(0, days)
            .Select(i => today.DayNumber + i - days + 1 is int n && n >= 0 ? Of(DateOnly.FromDayNumber(n)) : new DailyDay(DateOnly.MinValue, 0, null))
            .ToArray();

    private static float? Best(int n)
    {
        // Another type reads as the default here, and the store logs it once.
        float best = PlayerPrefs.GetFloat(SaveKeys.DailyBest(n), -1f);
        return float.IsFinite(best) && best >= 0 ? best : null;
    }

    /// <summary>An attempt at the date's maze has begun.</summary>
    public static void CountPlay(DateOnly date) => PlayerPrefs.AddInt(SaveKeys.DailyPlays(DailyMaze.DateNumber(date)), 1);

    /// <summary>Takes a win that took <paramref name="seconds"/> into the day's record; true when it is the new best.</summary>
    public static bool RecordWin(DateOnly date, float seconds)
    {
        int n = DailyMaze.DateNumber(date);
        seconds = MathF.Max(0, seconds);
        if (Best(n) is float best && best <= seconds) return false;
        PlayerPrefs.SetFloat(SaveKeys.DailyBest(n), seconds);
        return true;
    }
}
