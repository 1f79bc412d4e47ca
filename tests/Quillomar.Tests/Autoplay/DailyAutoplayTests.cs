/*
 * Plays daily mazes to the end with the bot, first inside the test process and then through the
 * real program. The in-process test sends each day through PlayDay, which hooks a fresh bot into
 * its own harness, and collects the losses from parallel runs in one concurrent bag. The other two
 * tests start the game on a temporary data folder and judge it by exit code and printed lines.
 */
using System.Collections.Concurrent;
using Quillomar.Autoplay;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Tests.Harness;
using Quillomar.Tests.Window;

namespace Quillomar.Tests.Autoplay;

public sealed class DailyAutoplayTests
{
    /// <summary>The bot wins the maze of one day headless, in a game of its own.</summary>
    private static AutoplayBot PlayDay(DateOnly day)
    {
        using var h = GameHarness.Consented();
        var bot = new AutoplayBot(1) { Daily = day };
        // The bot acts only through this hook, so it has to be set before Until starts running
        // frames.
        h.Host.BeforeFrame = bot.BeforeFrame;
        h.Until(() => bot.Done, 30 * 60 * 3, $"the maze of {DailyMaze.Format(day)} played");
        return bot;
    }

    [Fact]
    public void TheBotWinsThirtyDaysOfTheThousandTheCheckerAccepts()
    {
        // Spread over the thousand days the checker test covers, a leap day and a year's end among them.
        var first = new DateOnly(2026, 6, 1);
        // Offsets run from 3 to 948 days in steps of 35, and neither added date (offsets 638 and
        // 578) falls on a step, so all thirty differ.
        var days = Enumerable.Range(0, 28).Select(i => first.AddDays(i * 35 + 3)).Append(new DateOnly(2028, 2, 29)).Append(new DateOnly(2027, 12, 31)).ToArray();
        Assert.Equal(30, days.Distinct().Count());
        var lost = new ConcurrentBag<string>();
        // Each game is its own world, so they play side by side.
        Parallel.ForEach(days, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, day =>
        {
            var bot = PlayDay(day);
            // Stuck is looked at first because Single throws unless the bot holds exactly one
            // result.
            if (bot.Stuck != null) lost.Add($"{DailyMaze.Format(day)}: stuck, {bot.Stuck}");
            else if (bot.Results.Single() is { Won: false } r) lost.Add(r.ToString());
        });
        Assert.True(lost.IsEmpty, string.Join("\n", lost));
    }

    [Fact]
    public void TheCommandLineBotPlaysTodaysMazeFromItsWindowAndPaysNothing()
    {
        using var temp = new TempDir("quillomar-daily-bot-");
        var r = GameProcess.Run(["--data-dir", temp.Path, "--autoplay", "--headless", "--daily"], timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        var lines = r.StdOut.Trim().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^daily \d{4}-\d\d-\d\d won \d+\.\d \d+$", lines[0].Trim());
        // The purse holds the first day's reward and nothing from the maze.
        Assert.Matches(@"^purse 100: 0 before \+ 0 from levels \+ 100 home rewards - 0 spent, agrees$", lines[1].Trim());
    }

    [Theory]
    [InlineData(new[] { "--daily" }, "--daily goes with --autoplay")]
    [InlineData(new[] { "--autoplay", "--headless", "--date", "2027-01-03" }, "--date goes with --daily")]
    [InlineData(new[] { "--autoplay", "--headless", "--daily", "--date", "2027-02-30" }, "--date needs a date of the form YYYY-MM-DD")]
    [InlineData(new[] { "--autoplay", "--headless", "--daily", "--level", "3" }, "--daily plays the maze of a day")]
    public void BadDailyArgumentsAreOneLineAndExitTwo(string[] args, string says)
    {
        using var temp = new TempDir("quillomar-daily-args-");
        var r = GameProcess.Run(["--data-dir", temp.Path, .. args], timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(says, r.StdErr);
        // Trim takes off the final newline, which would otherwise split into a second, empty line.
        Assert.Single(r.StdErr.Trim().Split('\n'));
        // Bad arguments must be refused before a save is created.
        Assert.False(File.Exists(Path.Combine(temp.Path, "save.db")));
    }
}
