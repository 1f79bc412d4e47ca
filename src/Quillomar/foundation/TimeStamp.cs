using System.Globalization;

namespace Quillomar.Foundation;

/// <summary>
/// Saved time stamps: seconds since 1970-01-01 UTC as decimal text with "." as the decimal point;
/// "0" means no timer runs.
/// </summary>
public static class TimeStamp
{
    public const string None = "0";

    /// <summary>True for "0" (and an empty stamp): no timer runs.</summary>
    public static bool IsNone(string? text) => string.IsNullOrEmpty(text) || text.Trim() == None;

    /// <summary>The local date as one number, YYYYMMDD, so that later dates are larger.</summary>
    public static int DateNumber(DateTime local) => local.Year * 10000 + local.Month * 100 + local.Day;

    /// <summary>General format with at most 15 significant digits, "." as the decimal point.</summary>
    public static string Format(double unixSeconds) => unixSeconds.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>
    /// Parses a stored stamp; false for "0" (no timer runs: never a moment in 1970), and for empty or
    /// damaged text (the caller decides what that means; <see cref="IsNone"/> tells the two apart).
    /// </summary>
    public static bool TryParse(string? text, out double unixSeconds)
    {
        unixSeconds = 0;
        if (string.IsNullOrWhiteSpace(text) || IsNone(text)) return false;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out unixSeconds)
               && double.IsFinite(unixSeconds);
    }
}
