using System.Globalization;

namespace Quillomar.Level;

/// <summary>One day's maze: its date, the record the proposer made for it and the stage whose look it wears.</summary>
public sealed record DailyLevel(DateOnly Date, LevelData Record, int Seed, int Stage)
{
    /// <summary>The level index the level scene plays it as: its stage's middle level, so it wears that stage's look.</summary>
    public int SceneIndex => Stage * LevelStage.LevelsPerStage + DailyMaze.IndexInStage;

    /// <summary>The date as the save and the recordings name it: YYYYMMDD.</summary>
    public string Key => DailyMaze.DateKey(Date);
}

/// <summary>
/// The maze of the day, made from the local date alone, so every player has the same one on the same
/// date: the proposer makes the level of the middle of the catalogue (stage 4, its sixth level) with the
/// seed <c>YYYYMMDD × 10 + k</c>, k = 0 first and 1, 2, … only while the checker refuses what it made, and
/// the level wears the look of stage <c>DayNumber mod 9</c> (DayNumber: days since 0001-01-01), so the
/// nine looks come in turn, one a day.
/// </summary>
public static class DailyMaze
{
    /// <summary>Where in the catalogue the daily's size and hazards come from: the middle.</summary>
    public const int ProposedStage = 4, IndexInStage = 5;
    /// <summary>Seeds tried per date (the last digit of the seed).</summary>
    public const int Retries = 10;

    /// <summary>The stage whose look the date's maze wears.</summary>
    public static int StageOf(DateOnly date) => date.DayNumber % LevelProposer.Stages;

    /// <summary>The proposer's seed of the date's k-th try (the calendar's last day gives 999912319, well within a whole number).</summary>
    public static int Seed(DateOnly date, int k) => DateNumber(date) * Retries + k;

    public static int DateNumber(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    public static string DateKey(DateOnly date) => DateNumber(date).ToString("D8", CultureInfo.InvariantCulture);

    /// <summary>The maze of <paramref name="date"/>; the same for every call and every machine.</summary>
    /// <exception cref="InvalidOperationException">No try made a level the checker accepts (never seen).</exception>
    public static DailyLevel For(DateOnly date) => KeepingTheRandomSequence(() => Make(date));

    /// <summary>
    /// Runs <paramref name="make"/> (which generates mazes, re-seeding the shared generator) and puts the
    /// generator back as it was: a running game's draws go on as if no maze had been made.
    /// </summary>
    public static T KeepingTheRandomSequence<T>(Func<T> make)
    {
        var generator = Engine.Core.GameRandom.Generator;
        var state = generator.State;
        try { return make(); }
        finally { generator.State = state; }
    }

    private static DailyLevel Make(DateOnly date)
    {
        int stage = StageOf(date);
        for (int k = 0; k < Retries; k++)
        {
            int seed = Seed(date, k);
            LevelData record;
            try { record = LevelProposer.Propose(ProposedStage, IndexInStage, seed); }
            catch (InvalidOperationException) { continue; }
            var daily = new DailyLevel(date, record, seed, stage);
            if (LevelChecker.CheckLevel(record, daily.SceneIndex).Count == 0) return daily;
        }
        throw new InvalidOperationException($"no maze could be made for {date:yyyy-MM-dd}");
    }

    /// <summary>Reads YYYY-MM-DD (the command line's and the recordings' form).</summary>
    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static string Format(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads a YYYYMMDD key back into its date.</summary>
    public static bool TryParseKey(string key, out DateOnly date) =>
        DateOnly.TryParseExact(key, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}
