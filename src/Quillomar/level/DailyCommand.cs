namespace Quillomar.Level;

/// <summary><c>quillomar daily [--date YYYY-MM-DD]</c>: the maze of a day (today, by the local clock) drawn as text.</summary>
public static class DailyCommand
{
    public const string Usage = "usage: quillomar daily [--date YYYY-MM-DD]";

    /// <summary>Exit 0 with the maze printed, 2 on bad usage or a date that does not read, 1 when no maze could be made for the date.</summary>
    public static int Run(string[] args, DateOnly today, TextWriter stdout, TextWriter stderr)
    {
        var date = today;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--date") return Fail(stderr, $"daily: unknown argument '{args[i]}'; {Usage}");
            if (i + 1 >= args.Length) return Fail(stderr, $"daily: --date needs a date (YYYY-MM-DD); {Usage}");
            if (!DailyMaze.TryParse(args[++i], out date))
                return Fail(stderr, $"daily: '{args[i]}' is not a date of the form YYYY-MM-DD (2027-01-31, say)");
        }
        DailyLevel daily;
        try { daily = DailyMaze.For(date); }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"quillomar: daily: {e.Message}");
            return 1;
        }
        stdout.Write(Render(daily));
        stdout.Flush();
        return 0;
    }

    /// <summary>The day's line (date, seed, look), then the level as <c>levels show</c> draws it.</summary>
    public static string Render(DailyLevel daily)
    {
        // The level's own line without the catalogue's level number, which a daily does not have.
        string shown = LevelShow.Render(daily.Record, daily.SceneIndex);
        int colon = shown.IndexOf(": ", StringComparison.Ordinal);
        return $"maze of {DailyMaze.Format(daily.Date)} (seed {daily.Seed}, the look of stage {daily.Stage}, {StageName(daily.Stage)}): {shown[(colon + 2)..]}";
    }

    public static string StageName(int stage) =>
        stage >= 0 && stage < Scenes.StageLooks.Names.Length ? Scenes.StageLooks.Names[stage] : "?";

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"quillomar: {message}");
        return 2;
    }
}
