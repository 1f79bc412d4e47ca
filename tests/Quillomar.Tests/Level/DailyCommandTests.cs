/*
 * Runs the daily maze command in process against string writers and a fixed date, so the results
 * do not depend on the clock. One test ties the no-argument output to the explicit date and to the
 * drawing of the level viewer; the other checks that bad input leaves stdout empty.
 */
using Quillomar.Level;

namespace Quillomar.Tests.Level;

public sealed class DailyCommandTests
{
    private static readonly DateOnly Today = new(2027, 1, 3);

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = DailyCommand.Run(args, Today, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void TodayOrAGivenDayIsDrawnAsLevelsShowDrawsALevel()
    {
        var (code, today, _) = Run();
        Assert.Equal(0, code);
        // The same date by default and by option must print identical text; the seed in its first
        // line is 20270103 with a final 0.
        Assert.Equal(today, Run("--date", "2027-01-03").stdout);
        var day = DailyMaze.For(Today);
        var lines = today.Split('\n');
        Assert.StartsWith("maze of 2027-01-03 (seed 202701030, the look of stage 3, forest): BT=", lines[0]);
        // Then the very drawing and legend of levels show.
        Assert.Equal(LevelShow.Render(day.Record, day.SceneIndex).Split('\n')[1..], lines[1..]);
        Assert.NotEqual(today, Run("--date", "2028-02-29").stdout);
    }

    [Theory]
    [InlineData(new[] { "--date", "2027-02-29" }, "'2027-02-29' is not a date of the form YYYY-MM-DD")]
    [InlineData(new[] { "--date", "tomorrow" }, "'tomorrow' is not a date")]
    [InlineData(new[] { "--date" }, "--date needs a date")]
    [InlineData(new[] { "--seed", "4" }, "unknown argument '--seed'")]
    public void ABadDateOrArgumentIsOneLineAndExitTwo(string[] args, string says)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(says, stderr);
        // The trailing newline is trimmed first, because splitting would otherwise yield a second,
        // empty entry.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }
}
