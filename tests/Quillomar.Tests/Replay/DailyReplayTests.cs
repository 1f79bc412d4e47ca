/*
 * Plays the maze of one fixed date with the bot and checks that its recording replays by that
 * date: through ReplayPlayer, in the replay view and from the command line. The two in-process
 * tests each call PlayDay for a fresh winning recording. The command-line test instead runs the
 * game as a separate process and replays the file it leaves in a temporary folder.
 */
using Quillomar.Autoplay;
using Quillomar.Level;
using Quillomar.Replays;
using Quillomar.Tests.Harness;
using Quillomar.Tests.Window;

namespace Quillomar.Tests.Replay;

/// <summary>A recording of the maze of a day carries its date: it plays again anywhere, whatever catalogue the game has.</summary>
public sealed class DailyReplayTests
{
    /// <summary>
    /// A leap day, so the day after is 2028-03-01, as the refusal test expects. The title, file
    /// name and --date argument below spell this date out and must change with it.
    /// </summary>
    private static readonly DateOnly Day = new(2028, 2, 29);

    private static Recording PlayDay()
    {
        using var h = GameHarness.Consented();
        using var recorder = ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        var bot = new AutoplayBot(1) { Daily = Day };
        h.Host.BeforeFrame = bot.BeforeFrame;
        h.Until(() => GameReplays.Current?.LastAttempt != null, 30 * 60 * 3, "the maze played");
        var rec = GameReplays.Current!.LastAttempt!;
        // The wait above ends on any finished attempt, so a loss stops here instead of reaching
        // the replay checks.
        Assert.True(rec.Outcome.Won);
        return rec;
    }

    [Fact]
    public void ADailyRecordingPlaysWithAnotherCatalogueAndAStrangeMazeIsRefused()
    {
        var rec = PlayDay();
        var bytes = rec.ToBytes().ToArray();
        // Read as a game with another catalogue reads it: the date, not the catalogue, says what was played.
        var again = Recording.Parse(bytes, "daily.qreplay", "another catalogue");
        Assert.Equal(Day, again.Start.Daily);
        var shipped = LevelCatalogue.Load(Cli.ShippedCatalogue);
        // Reversing the order puts other levels at most indexes, so a replay that looked its maze
        // up by index would go astray.
        var other = new AllLevels { allLevels = shipped.allLevels.Reverse().ToArray() };
        using (var player = new ReplayPlayer(again, other))
        {
            Assert.True(player.Begin());
            Assert.True(ReplayCommand.Matches(player.PlayToEnd(), rec.Outcome), "the replay ends as the attempt did");
        }

        // A recording that claims another day than the maze it holds plays nothing.
        var wrongDay = new Recording { Catalogue = rec.Catalogue, Start = rec.Start with { Daily = Day.AddDays(1) }, Frames = rec.Frames, Outcome = rec.Outcome };
        // The shipped catalogue is used here so that the date is the only thing wrong. The
        // constructor itself must throw; Dispose runs only if it doesn't.
        var e = Assert.Throws<ReplayFileException>(() => new ReplayPlayer(wrongDay, shipped).Dispose());
        Assert.Contains("is not the maze of 2028-03-01", e.Message);
    }

    [Fact]
    public void TheReplayViewOfADaysMazeIsTitledByTheDayNotByTheLevelWhoseLookItWears()
    {
        var rec = PlayDay();
        using var h = GameHarness.AtRest(level: 0);
        var view = ReplayView.Show(rec, LevelCatalogue.Load(Cli.ShippedCatalogue));
        h.Until(() => view.Player.Started, 600, "the day's attempt beginning");
        h.Frames(1);
        var status = h.Object("Canvas_Replay/ReplayWindow/Foot/Bar/Status").GetComponent<Quillomar.Engine.UI.Text>()!.text;
        Assert.StartsWith("Replay of the maze of Tuesday, February 29, 2028", status, StringComparison.Ordinal);
    }

    [Fact]
    public void TheReplayCommandPlaysTheDaysBestHeadless()
    {
        using var temp = new TempDir("quillomar-daily-replay-");
        var play = GameProcess.Run(["--data-dir", temp.Path, "--autoplay", "--headless", "--daily", "--date", "2028-02-29"], timeoutSeconds: 120);
        Assert.True(play.ExitCode == 0, play.StdOut + play.StdErr);
        var file = Path.Combine(temp.Path, "replays", "daily-20280229.qreplay");
        var r = GameProcess.Run(["replay", file, "--headless"], timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        // Only the first line of the play's output counts, but the replay's whole trimmed output
        // must equal it, so an extra line printed by the replay fails the test.
        Assert.Equal(play.StdOut.Split('\n')[0].Trim(), r.StdOut.Trim());
    }
}
