using Quillomar.Level;

namespace Quillomar.Replays;

/// <summary><c>quillomar replay FILE --headless</c>: plays a recording and says how it ended.</summary>
public static class ReplayCommand
{
    public static int Run(string[] args, string catalogueFile, TextWriter stdout, TextWriter stderr)
    {
        string? file = null;
        bool headless = false;
        foreach (var a in args)
        {
            if (a == "--headless") headless = true;
            else if (a.StartsWith("--", StringComparison.Ordinal) || file != null)
            {
                stderr.WriteLine($"quillomar: unknown argument '{a}' (see quillomar --help)");
                return 2;
            }
            else file = a;
        }
        if (file == null)
        {
            stderr.WriteLine("quillomar: replay needs a recording file (see quillomar --help)");
            return 2;
        }
        if (!headless)
        {
            stderr.WriteLine("quillomar: replays play headless for now; add --headless");
            return 2;
        }

        Recording rec;
        AllLevels catalogue;
        try
        {
            catalogue = LevelCatalogue.LoadForPlay(catalogueFile);
            rec = Recording.Load(file, Recording.CatalogueId(catalogueFile));
        }
        catch (Exception e) when (e is ReplayFileException or LevelFileException)
        {
            stderr.WriteLine($"quillomar: {e.Message}");
            return 2;
        }

        ReplayOutcome outcome;
        try
        {
            using var player = new ReplayPlayer(rec, catalogue);
            if (!player.Begin())
            {
                stderr.WriteLine("quillomar: the recorded level did not start");
                return 1;
            }
            outcome = player.PlayToEnd();
        }
        catch (ReplayFileException e)
        {
            stderr.WriteLine($"quillomar: {e.Message}");
            return 2;
        }
        stdout.WriteLine($"{rec.Start.Level} {outcome}");
        if (Matches(outcome, rec.Outcome)) return 0;
        stderr.WriteLine($"quillomar: the replay ended '{outcome}', the recording says '{rec.Outcome}'");
        return 1;
    }

    /// <summary>Same result, the same time left to the bit and the same coins.</summary>
    public static bool Matches(ReplayOutcome a, ReplayOutcome b) =>
        a.Won == b.Won && BitConverter.SingleToInt32Bits(a.TimeLeft) == BitConverter.SingleToInt32Bits(b.TimeLeft) && a.Coins == b.Coins;

    /// <summary>
    /// Every level attempt of a game run is recorded into the data directory's replays/; with
    /// <paramref name="perLevelDir"/> (the bot's --record DIR) also one file per level there.
    /// </summary>
    public static ReplayRecorder Attach(GameApp app, string catalogueFile, string? perLevelDir)
    {
        var recorder = new ReplayRecorder(app.World, catalogueFile);
        var shelf = new ReplayShelf(Path.Combine(app.Paths.Root, "replays"));
        // Nothing is written where the save itself is not kept.
        if (!app.Store.IsInMemory) recorder.AddSink(r => shelf.Keep(r));
        if (perLevelDir != null)
            recorder.AddSink(r => r.Save(Path.Combine(perLevelDir, $"level{r.Start.Level:D3}{Recording.Extension}")));
        return recorder;
    }
}
