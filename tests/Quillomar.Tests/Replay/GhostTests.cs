using System.Numerics;
using Quillomar.Autoplay;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Replays;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Replay;

/// <summary>The ghost of a best win: where it runs, that it touches nothing, what its replay shows and which bests it races.</summary>
public sealed class GhostTests
{
    private static readonly string CatalogueId = Recording.CatalogueId(Cli.ShippedCatalogue);
    // A short level with a checkpoint, so a figure shows on the way as well as at the end.
    private const int Level = 22;

    /// <summary>The bot's win of the level, with the window out of focus (the level paused) for five seconds on the way.</summary>
    private static readonly Lazy<Recording> Best = new(() => ReplayTests.AwayRecording(Level, e => e.PlayClock > 2f));

    private static Recording ThroughFile(Recording rec)
    {
        var file = new MemoryStream();
        rec.Write(file);
        return Recording.Parse(file.ToArray(), "test", CatalogueId);
    }

    /// <summary>One frame of the level: its play clock, the ball, and the ghost where it is drawn (null: not shown).</summary>
    private sealed record Seen(float Clock, Vector3 Ball, Vector3? Ghost);

    private static List<Seen> Watch(World world)
    {
        var seen = new List<Seen>();
        LevelEngine? engine = null;
        world.FrameEnded += () =>
        {
            if (world.Scenes.ActiveSceneIndex != 1) return;
            if (engine == null || engine.IsDestroyed) engine = world.FindObjectOfType<LevelEngine>();
            if (engine?.Ball is { } ball) seen.Add(new Seen(engine.PlayClock, ball.Position, LevelGhost.Racing?.Shown));
        };
        return seen;
    }

    [Fact]
    public void TheGhostRunsWhereAReplayOfItsFileRunsFrameForFrameAndStandsStillWithTheClock()
    {
        var file = ThroughFile(Best.Value);
        using var player = new ReplayPlayer(ThroughFile(Best.Value), ReplayTests.Catalogue.Value);
        // The replayed level races the same file, made into a ghost as a level makes its best's.
        player.World.Scenes.SceneBuilding += i => { if (i == 1) LevelGhost.RaceNext(file); };
        var seen = Watch(player.World);
        Assert.True(player.Begin());
        var outcome = player.PlayToEnd();
        Assert.True(ReplayCommand.Matches(outcome, file.Outcome), $"replayed {outcome}, recorded {file.Outcome}");

        int running = 0, still = 0;
        for (int i = 1; i < seen.Count; i++)
        {
            var (was, now) = (seen[i - 1], seen[i]);
            if (now.Clock > was.Clock)
            {
                running++;
                Assert.True(now.Ghost == now.Ball, $"frame {i}: the ghost at {now.Ghost}, the ball at {now.Ball}");
            }
            else if (now.Clock > 0)
            {
                still++;
                Assert.Equal(was.Ghost, now.Ghost);
            }
        }
        Assert.True(running > 150, $"{running} frames of play");
        Assert.True(still >= 150, $"{still} frames paused");

        player.World.MakeCurrent();
        var ghost = LevelGhost.Racing!;
        Assert.True(ghost.Run.Complete);
        Assert.NotEmpty(ghost.Run.Checkpoints);
        // Raced against itself, every checkpoint and the end are level.
        Assert.Equal(ghost.Run.Checkpoints.Count + 1, ghost.Deltas.Count);
        Assert.All(ghost.Deltas, d => Assert.Equal(0f, d));
        Assert.Equal("0.0 s", ghost.DeltaText);
        // And the results say so under the time left.
        Assert.Equal("0.0 s vs best", player.World.Find("GhostResult")?.GetComponent<Text>()?.text);
    }

    private static (Recording rec, List<Seen> seen, int letGo) Race(Recording best, bool ghosts)
    {
        using var h = GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentLevel, Level);
            if (!ghosts) g.App.Store.SetInt(SaveKeys.Ghosts, 0);
        });
        using var recorder = ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        best.Save(GameReplays.Current!.Shelf!.BestPath(Level));
        Recording? rec = null;
        recorder.AddSink(r => rec = r);
        var seen = Watch(h.World);
        int letGo = 0;
        h.World.LetGoOfMemory += () => letGo++;
        var bot = new AutoplayBot(1);
        h.Host.BeforeFrame = bot.BeforeFrame;
        h.Until(() => bot.Done && rec != null, 30 * 60 * 8, "the level played and recorded");
        Assert.Equal(0, h.World.ErrorCount);
        return (rec!, seen.Take(rec!.Frames.Count + 1).ToList(), letGo);
    }

    [Fact]
    public void RacingTheGhostChangesNothingInTheAttemptAndItsReplayShowsTheSameGhost()
    {
        var (on, seenOn, letGoOn) = Race(Best.Value, ghosts: true);
        var (off, seenOff, letGoOff) = Race(Best.Value, ghosts: false);
        // The game tells its host before the ghost's game is made and once it has gone (its run known;
        // once more between, when the level's build did not see it through), so a window collects at once.
        Assert.InRange(letGoOn, 2, 3);
        Assert.Equal(0, letGoOff);

        // The same attempt frame for frame, whether a ghost raced it or not.
        Assert.Equal(off.Outcome, on.Outcome);
        Assert.Equal(off.Frames.Select(f => f.Dt), on.Frames.Select(f => f.Dt));
        Assert.Equal(seenOff.Select(s => (s.Clock, s.Ball)), seenOn.Select(s => (s.Clock, s.Ball)));
        Assert.All(seenOff, s => Assert.Null(s.Ghost));
        Assert.Null(off.Ghost);
        Assert.True(seenOn.Count(s => s.Ghost != null) > 150);

        // The recording says which best it raced, and its replay draws the ghost where the attempt did.
        Assert.NotNull(on.Ghost);
        Assert.Equal(Best.Value.Checksum, on.Ghost!.BestChecksum);
        using var player = new ReplayPlayer(ThroughFile(on), ReplayTests.Catalogue.Value);
        var replayed = Watch(player.World);
        Assert.True(player.Begin());
        player.PlayToEnd();
        Assert.Equal(seenOn, replayed.Take(seenOn.Count));
    }

    public static TheoryData<string> NotRaced => new() { "another catalogue", "damaged", "ghosts off", "no best" };

    [Theory]
    [MemberData(nameof(NotRaced))]
    public void OnlyAReadableBestOfThisCatalogueIsRacedWithGhostsOn(string kind)
    {
        using var h = GameHarness.AtRest(level: Level + 1, before: g => { if (kind == "ghosts off") g.App.Store.SetInt(SaveKeys.Ghosts, 0); });
        using var recorder = ReplayCommand.Attach(h.App, Cli.ShippedCatalogue, null);
        var path = GameReplays.Current!.Shelf!.BestPath(Level);
        var best = Best.Value;
        switch (kind)
        {
            case "another catalogue":
                new Recording { Catalogue = new string('0', 64), Start = best.Start, Frames = best.Frames, Outcome = best.Outcome }.Save(path);
                break;
            case "damaged":
                var bytes = best.ToBytes().ToArray();
                bytes[bytes.Length / 2] ^= 0x20;
                Recording.Save(path, bytes);
                break;
            case "ghosts off":
                best.Save(path);
                break;
        }
        h.OpenLevel(Level);
        h.Frames(5);
        Assert.Null(LevelGhost.Racing);
        Assert.Null(h.World.Find("Ghost"));

        // The same level with a good best (and the setting on) races it; this time its build makes none of
        // the ghost's run, all of it is left for the intro.
        best.Save(path);
        LevelGhost.On = true;
        LevelGhost.BuildBudgetMs = 0;
        FirebaseDataManager.instance!.PrepareCurrentLevel(Level);
        LoadingScreen.instance!.LoadLevel(1);
        h.Until(() => LevelGhost.Racing != null, 300, "the level racing its best");

        // Left before the ghost is made, its game goes with the level.
        Assert.False(LevelGhost.Racing!.Run.Complete);
        h.World.FindObjectOfType<LevelEngine>()!.ExitLevel();
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0 && !h.World.Scenes.IsLoading, 300, "the home screen");
        h.Frames(5);
        Assert.Equal(0, h.World.ErrorCount);
    }

    [Fact]
    public void ARecordingKeepsItsGhostThroughTheFileAndABrokenGhostIsRefused()
    {
        var rec = ThroughFile(Best.Value);
        Assert.Null(rec.Ghost);
        using (var builder = new GhostBuilder(rec, ReplayTests.Catalogue.Value))
        {
            Assert.True(builder.Complete());
            Assert.True(builder.Done);
            rec.Ghost = builder.Run;
        }
        var read = ThroughFile(rec);
        Assert.Equal(rec.Ghost.Clock, read.Ghost!.Clock);
        Assert.Equal(rec.Ghost.Path, read.Ghost.Path);
        Assert.Equal(rec.Ghost.Checkpoints.Select(c => c.clock), read.Ghost.Checkpoints.Select(c => c.clock));
        Assert.Equal(rec.Ghost.Finish, read.Ghost.Finish);
        Assert.True(read.Ghost.Complete);

        // A ghost whose clock goes back (a moment at 5 s before its first) is no ghost: the file is damaged.
        var text = System.Text.Encoding.UTF8.GetString(rec.ToBytes());
        var start = text.IndexOf("\"clock\":[", StringComparison.Ordinal) + 9;
        var broken = text[..start] + "5," + text[start..];
        var path = broken.IndexOf("\"path\":[", StringComparison.Ordinal) + 8;
        broken = broken[..path] + "0,0,0," + broken[path..];
        var lines = broken.Split('\n');
        var body = string.Join('\n', lines[..^2]) + "\n";
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(body)));
        var last = System.Text.RegularExpressions.Regex.Replace(lines[^2], "\"sha256\":\"[0-9a-f]+\"", $"\"sha256\":\"{hash}\"");
        var e = Assert.Throws<ReplayFileException>(() => Recording.Parse(System.Text.Encoding.UTF8.GetBytes(body + last + "\n"), "broken", CatalogueId));
        Assert.Contains("damaged", e.Message);
        Assert.Contains("goes back", e.Message);
    }

    // A small ghost as a recording's start line keeps it: three moments, one checkpoint, its end.
    private const string SmallGhost = """{"best":"ab","bestTimeLeft":12.5,"complete":true,"finish":3,"clock":[1,2,3],"path":[0,0,0,1,0,1,2,0,2],"checkpoints":[[1,1,2]]}""";

    [Theory]
    [InlineData("\"clock\":[1,2,3]", "\"clock\":[1,3,2]", "goes back")]
    [InlineData("\"clock\":[1,2,3]", "\"clock\":[1,2,3,4]", "do not match")]
    [InlineData("\"path\":[0,0,0,", "\"path\":[1e9,0,0,", "a ghost's place")]
    [InlineData("\"finish\":3", "\"finish\":1e30", "the ghost's finish")]
    [InlineData("[[1,1,2]]", "[[1,1]]", "x, z, clock")]
    public void ABrokenGhostIsRefusedSayingWhatIsWrong(string part, string broken, string says)
    {
        Assert.Equal(3, GhostRun.Read(System.Text.Json.JsonDocument.Parse(SmallGhost).RootElement).Count);
        var e = Assert.Throws<FormatException>(() => GhostRun.Read(System.Text.Json.JsonDocument.Parse(SmallGhost.Replace(part, broken, StringComparison.Ordinal)).RootElement));
        Assert.Contains(says, e.Message);
    }

    [Theory]
    [InlineData("en", -1.44f, "−1.4 s")]
    [InlineData("en", 0.8f, "+0.8 s")]
    [InlineData("en", 0.04f, "0.0 s")]
    [InlineData("en", -0.04f, "0.0 s")]
    [InlineData("en", -12.06f, "−12.1 s")]
    [InlineData("es-ES", -1.44f, "−1,4 s")]
    [InlineData("es-ES", 0.75f, "+0,8 s")]
    public void TheFigureSaysAheadOrBehindInTheLanguage(string culture, float seconds, string expected)
    {
        var loc = Quillomar.Platform.Localization.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(loc.SetCulture(culture));
        Assert.Equal(expected, LevelGhost.DeltaFigure(seconds, loc));
        Assert.Equal(expected[0] switch { '−' => UiColors.Green, '+' => UiColors.Red, _ => UiColors.Text }, LevelGhost.DeltaColor(seconds));
    }
}
