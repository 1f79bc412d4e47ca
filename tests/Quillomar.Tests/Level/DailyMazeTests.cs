using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Quillomar.Level;

namespace Quillomar.Tests.Level;

/// <summary>The maze of the day: made from the date alone, the same everywhere, and always one the checker accepts.</summary>
public sealed class DailyMazeTests
{
    /// <summary>The SHA-256 of a day's level as the catalogue writes it, with its look.</summary>
    internal static string Digest(DailyLevel d) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{d.Stage} {LevelCatalogue.ToJson(d.Record)}")))[..16];

    // Fixed for good: a change here means every player's maze of that day has changed.
    [Theory]
    [InlineData("2027-01-03", 3, "e6682d23416d66e2")]
    [InlineData("2028-02-29", 2, "6f690a48e51f374a")]
    [InlineData("2026-12-31", 0, "0941d6e765e5ed94")]
    [InlineData("2030-06-15", 2, "1350c6250d94ff99")]
    public void A_date_always_gives_the_same_maze(string date, int stage, string digest)
    {
        Assert.True(DailyMaze.TryParse(date, out var day));
        var daily = DailyMaze.For(day);
        Assert.Equal(stage, daily.Stage);
        Assert.Equal(digest, Digest(daily));
        Assert.Equal(DailyMaze.DateNumber(day) * 10, daily.Seed);
    }

    [Fact]
    public void The_seed_and_the_look_follow_the_documented_rule()
    {
        var day = new DateOnly(2027, 1, 3);
        Assert.Equal(202701030, DailyMaze.Seed(day, 0));
        Assert.Equal(202701031, DailyMaze.Seed(day, 1));
        Assert.Equal(day.DayNumber % 9, DailyMaze.StageOf(day));
        // Nine days in a row wear the nine looks.
        Assert.Equal(Enumerable.Range(0, 9).ToHashSet(), Enumerable.Range(0, 9).Select(i => DailyMaze.StageOf(day.AddDays(i))).ToHashSet());
        // The last date there is still makes a seed.
        Assert.Equal(999912319, DailyMaze.Seed(DateOnly.MaxValue, 9));
    }

    [Fact]
    public void The_checker_accepts_a_thousand_days_in_a_row_with_leap_days_and_year_ends_and_the_calendars_two_ends()
    {
        var first = new DateOnly(2026, 6, 1);
        var days = Enumerable.Range(0, 1000).Select(first.AddDays).Append(DateOnly.MinValue).Append(DateOnly.MaxValue).ToArray();
        Assert.Contains(new DateOnly(2028, 2, 29), days);
        Assert.Contains(new DateOnly(2026, 12, 31), days);
        Assert.Contains(new DateOnly(2027, 12, 31), days);
        var problems = new ConcurrentBag<string>();
        var sizes = new ConcurrentBag<int>();
        Parallel.ForEach(days, day =>
        {
            var d = DailyMaze.For(day);
            foreach (var p in LevelChecker.CheckLevel(d.Record, d.SceneIndex)) problems.Add($"{DailyMaze.Format(day)}: {p}");
            if (d.Record.MT < LevelChecker.MinMT) problems.Add($"{DailyMaze.Format(day)}: base time {d.Record.MT}");
            sizes.Add(d.Record.SX * d.Record.SZ);
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Take(20)));
        // A daily is of the middle of the catalogue: between the first stage's mazes and the last's.
        var shipped = LevelCatalogue.Load(LevelProposerTests.ShippedPath()).allLevels;
        Assert.InRange(sizes.Min(), shipped[10].SX * shipped[10].SZ, shipped[89].SX * shipped[89].SZ);
        Assert.InRange(sizes.Max(), shipped[10].SX * shipped[10].SZ, shipped[89].SX * shipped[89].SZ);
    }

    [Fact]
    public void Making_a_maze_leaves_the_shared_random_sequence_where_it_was()
    {
        var g = Quillomar.Engine.Core.GameRandom.Generator;
        g.InitState(77);
        var before = g.State;
        DailyMaze.For(new DateOnly(2027, 1, 3));
        Assert.Equal(before, g.State);
    }

    [Theory]
    [InlineData("2027-01-03", true)]
    [InlineData("2028-02-29", true)]
    [InlineData("2027-02-29", false)]
    [InlineData("2027-13-01", false)]
    [InlineData("03/01/2027", false)]
    [InlineData("20270103", false)]
    [InlineData("", false)]
    public void Dates_read_only_in_their_one_form(string text, bool ok) => Assert.Equal(ok, DailyMaze.TryParse(text, out _));
}
