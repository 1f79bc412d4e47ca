/*
 * Holds recordings to two promises: an attempt played back ends as the live one did, and a file
 * that is damaged or holds impossible values is refused without touching the save. The playback
 * tests run a real game with a recorder attached, usually pass the recording through its written
 * bytes, then step it in a ReplayPlayer and compare outcomes. The file tests play nothing: they
 * start from a small hand-made recording, spoil its bytes or values and look at the error.
 * Recorders and traces must be attached before the run they watch, because they only gather what
 * happens from then on.
 */
using System.Numerics;
using Quillomar.Autoplay;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Replays;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Replay;

/// <summary>
/// The recording helpers marked internal also serve the sound and view tests, so a change to how
/// they play or what they return reaches those tests too.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Recording.Parse is given this id as the one to expect, and the fixture is stamped with it,
    /// so both must come from the same shipped catalogue.
    /// </summary>
    private static readonly string CatalogueId = Recording.CatalogueId(Cli.ShippedCatalogue);
    /// <summary>
    /// Loaded on first use and then shared by the tests, including those of other classes. Since
    /// they hold the same instance, a test that altered a level would change it for the rest.
    /// </summary>
    internal static readonly Lazy<AllLevels> Catalogue = new(() => LevelCatalogue.LoadForPlay(Cli.ShippedCatalogue));

    /// <summary>The ball's place after every frame of the attempt, to hold a playback to the recorded run frame for frame.</summary>
    private static List<Vector3> TraceBall(World world)
    {
        // Returned empty and filled later by the handler as the world runs, so the caller must
        // subscribe before the first frame it wants and read the list after the last.
        var trace = new List<Vector3>();
        world.FrameEnded += () =>
        {
            // Frames outside scene 1, or without a ball, add nothing, so a position in the list is
            // not a frame number of the world. The live run and the playback are filtered alike,
            // which keeps their lists comparable.
            if (world.Scenes.ActiveSceneIndex == 1 && world.Find("LevelEngine/Player") is { } ball) trace.Add(ball.Transform.Position);
        };
        return trace;
    }

    /// <summary>The bot plays level <paramref name="level"/> once, recorded; the recording and the ball's path.</summary>
    internal static (Recording rec, LevelResult result, List<Vector3> trace) BotRecording(int level)
    {
        // The level is chosen through the save: the bot simply plays on from the current level it
        // finds there.
        using var h = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.CurrentLevel, level));
        Recording? rec = null;
        using var recorder = new ReplayRecorder(h.World, Cli.ShippedCatalogue);
        // The sink is called with the finished recording, so rec stays null until the attempt is
        // over; the wait below relies on that.
        recorder.AddSink(r => rec = r);
        var trace = TraceBall(h.World);
        var bot = new AutoplayBot(1);
        h.Host.BeforeFrame = bot.BeforeFrame;
        // The limit is counted in frames: 30 a second for 8 minutes, or 14,400. Both conditions
        // are needed, as the bot's result and the recording are read afterwards.
        h.Until(() => bot.Done && rec != null, 30 * 60 * 8, $"level {level} played and recorded");
        // A bot that got stuck can be done as well, so being done does not yet mean that the level
        // was played through.
        Assert.Null(bot.Stuck);
        // The recording ends with the attempt (the results counted up); the bot goes on to the next button.
        return (rec!, bot.Results[0], trace.Take(rec!.Frames.Count + 1).ToList());
    }

    // One level of each kind of hazard, and the first, plain one.
    [Theory]
    [InlineData(0)]   // nothing that hurts
    [InlineData(25)]  // lasers
    [InlineData(33)]  // obstacles
    [InlineData(43)]  // pistols
    [InlineData(53)]  // timed tiles
    public void ABotAttemptPlayedBackHeadlessEndsTheSameFrameForFrame(int level)
    {
        // The win is asserted first because a playback of a lost attempt could match too, without
        // having passed the level's hazards.
        var (rec, result, trace) = BotRecording(level);
        Assert.True(result.Won, result.ToString());
        Assert.Equal(new ReplayOutcome(result.Won, result.TimeLeft, result.Coins), rec.Outcome);

        // Through the file, as the command reads it.
        var file = new MemoryStream();
        // Writing and parsing in memory makes the playback depend only on what the file format
        // keeps; a value missing from the file would show up as a different run.
        rec.Write(file);
        var read = Recording.Parse(file.ToArray(), "test", CatalogueId);

        using var player = new ReplayPlayer(read, Catalogue.Value);
        // Attached before Begin, so that no frame of the attempt goes by untraced.
        var replayed = TraceBall(player.World);
        Assert.True(player.Begin());
        var outcome = player.PlayToEnd();
        // An error logged in the replayed world fails the test even if the outcome happens to
        // agree.
        Assert.Equal(0, player.World.ErrorCount);
        Assert.True(ReplayCommand.Matches(outcome, rec.Outcome), $"replayed {outcome}, recorded {rec.Outcome}");
        // The lengths are compared first, so a playback that runs longer or shorter is reported as
        // that and not as a difference between positions.
        Assert.Equal(trace.Count, replayed.Count);
        // Positions are compared exactly, with no tolerance: a small drift in physics or timing
        // early in the run is already a failure, even if the level ends the same.
        Assert.Equal(trace, replayed);
    }

    [Fact]
    public void AnAttemptPausedByALostFocusPlaysBackTheSame()
    {
        var rec = AwayRecording();
        // Guards the test itself: if the loss of focus had not been recorded, the playback below
        // would match without proving anything about it.
        Assert.Contains(rec.Frames, f => f.Away);
        var file = new MemoryStream();
        rec.Write(file);
        using var player = new ReplayPlayer(Recording.Parse(file.ToArray(), "test", CatalogueId), Catalogue.Value);
        Assert.True(player.Begin());
        var outcome = player.PlayToEnd();
        Assert.True(ReplayCommand.Matches(outcome, rec.Outcome), $"replayed {outcome}, recorded {rec.Outcome}");
    }

    /// <summary>
    /// The bot wins <paramref name="level"/>, recorded, with the window out of focus for five seconds once
    /// the clock runs (or from the moment <paramref name="from"/> says).
    /// </summary>
    internal static Recording AwayRecording(int level = 4, Func<Quillomar.Play.LevelEngine, bool>? from = null)
    {
        // Without a condition from the caller, the focus is lost as soon as the level's clock is
        // running.
        from ??= e => e.timerOn;
        using var h = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.CurrentLevel, level));
        Recording? rec = null;
        using var recorder = new ReplayRecorder(h.World, Cli.ShippedCatalogue);
        recorder.AddSink(r => rec = r);
        var bot = new AutoplayBot(1);
        // Zero means that the focus has not been lost yet. It becomes 1 on the frame the condition
        // first holds and only grows after that, so the window goes away once.
        int away = 0;
        h.Host.BeforeFrame = w =>
        {
            // The scene and engine are checked before the caller's condition, which can therefore
            // count on a live LevelEngine.
            if (away == 0 && w.Scenes.ActiveSceneIndex == 1 && w.FindObjectOfType<Quillomar.Play.LevelEngine>() is { } e && from(e)) away = 1;
            // The count goes up only once it has started. Values 1 to 150 leave the window
            // unfocused, which is 150 frames or five seconds at 30 a second; from 151 on it has
            // the focus again.
            h.Host.Focused = !(away > 0 && away++ <= 150);
            bot.BeforeFrame(w);
        };
        h.Until(() => bot.Done && rec != null, 30 * 60 * 8, "level played and recorded");
        // A bot beaten by the pause would still leave a recording, so the win is checked here for
        // the callers that rely on it.
        Assert.True(bot.Results[0].Won, bot.Results[0].ToString());
        return rec!;
    }

    [Fact]
    public void TheBotsRunsAreKeptPerLevelAndInTheDataDirectoryAndPlayBack()
    {
        using var temp = new TempDir("quillomar-replay-");
        var dir = temp.Path;
        var record = Path.Combine(dir, "rec");
        var data = Path.Combine(dir, "data");
        // One command writes to two places: the folder named by --record and the replays folder
        // inside the data directory. Both are checked below.
        var (code, stdout, stderr) = Game.CliTests.Run("--data-dir", data, "--autoplay", "--headless", "--levels", "2", "--record", record);
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n');
        // Directory.GetFiles promises no order, so the names are sorted before they are compared
        // with the expected list.
        Assert.Equal(["level000.qreplay", "level001.qreplay"], Directory.GetFiles(record).Select(Path.GetFileName).Order());
        // Two wins leave four files here: an attempt each, numbered across levels from 1, and a
        // best for each level.
        Assert.Equal(["attempt-00000001-level000.qreplay", "attempt-00000002-level001.qreplay", "best-level000.qreplay", "best-level001.qreplay"],
            Directory.GetFiles(Path.Combine(data, "replays")).Select(Path.GetFileName).Order());
        for (int level = 0; level < 2; level++)
        {
            // Played from the --record folder, so these files are shown to be complete recordings
            // and not just present under the right names.
            var played = Game.CliTests.Run("replay", Path.Combine(record, $"level{level:D3}.qreplay"), "--headless");
            Assert.True(played.code == 0, played.stderr);
            // The same line as the bot's for that level.
            Assert.Equal(lines[level], played.stdout.TrimEnd('\n'));
        }
    }

    [Fact]
    public void AFailedAttemptIsRecordedAsFailedAndPlaysBackSo()
    {
        // A player who never moves: the time runs out and the continue offer comes.
        Recording? rec = null;
        // The block ends the live game and its recorder before the playback starts, so the two
        // games do not run side by side.
        using (var h = GameHarness.AtRest(level: 1))
        {
            using var recorder = new ReplayRecorder(h.World, Cli.ShippedCatalogue);
            recorder.AddSink(r => rec = r);
            h.OpenLevel(1);
            // Either window counts as failing, since a continue may or may not be on offer. The
            // limit is 30 × 80 = 2,400 frames, or 80 seconds of play.
            h.Until(() => h.World.Find("ContinueWindow") != null || h.World.Find("FailedWindow") != null, 30 * 80, "the attempt failing");
        }
        // The wait above looks only for a window, so this is what shows that the recorder handed
        // over the attempt.
        Assert.NotNull(rec);
        Assert.False(rec!.Outcome.Won);

        using var player = new ReplayPlayer(rec, Catalogue.Value);
        Assert.True(player.Begin());
        var outcome = player.PlayToEnd();
        Assert.True(ReplayCommand.Matches(outcome, rec.Outcome), $"replayed {outcome}, recorded {rec.Outcome}");
        // The same either-or as in the live run: the playback must leave one of the two windows up
        // when it ends.
        Assert.NotNull(player.World.Find("ContinueWindow") ?? player.World.Find("FailedWindow"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReplayOffersTheContinueTheAttemptWasOfferedAndContinuesWhereItDid(bool watch)
    {
        // A player who never moves, with a video loaded by the time the clock runs out.
        Recording? rec = null;
        // Counted inside the block, while the live game still exists, and compared with the
        // playback's count at the end.
        int liveVideoContinues;
        using (var h = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.CurrentLevel, 1), Quillomar.Platform.VideoTiming.WorldClock))
        {
            h.Settle();
            using var recorder = new ReplayRecorder(h.World, Cli.ShippedCatalogue);
            recorder.AddSink(r => rec = r);
            h.OpenLevel(1);
            h.Until(() => h.World.Find("ContinueWindow") != null, 30 * 80, "the continue offer");
            var engine = h.World.Find("LevelEngine")!.GetComponent<Quillomar.Play.LevelEngine>()!;
            // Establishes the case under test: the live game offers the video, not the coins. If
            // it offered coins, the comparison with the replay below would mean nothing.
            Assert.False(engine.continueForCoins);
            // When the video is not watched nothing is pressed at all, and the offer is left to
            // run its course.
            if (watch) h.Click("Canvas_Level/ContinueWindow/Panel/VideoButton");
            h.Until(() => rec != null, 30 * 120, "the attempt failing in the end");
            liveVideoContinues = h.App.AnalyticsSink.Events.Count(e => e.Name == "Continued_Video");
        }
        // Proves that the click really led to a continue, so the two cases of the theory differ as
        // intended.
        Assert.Equal(watch ? 1 : 0, liveVideoContinues);

        var file = new MemoryStream();
        rec!.Write(file);
        using var player = new ReplayPlayer(Recording.Parse(file.ToArray(), "test", CatalogueId), Catalogue.Value);
        Assert.True(player.Begin());
        // Null means that no offer has been seen, which is kept apart from an offer that was not
        // for coins.
        bool? offeredCoins = null;
        // Steps a frame at a time because the offer has to be read while its window is up;
        // PlayToEnd would run past it.
        while (!player.Finished && offeredCoins == null)
        {
            player.Step();
            if (player.World.Find("ContinueWindow") != null) offeredCoins = player.World.Find("LevelEngine")!.GetComponent<Quillomar.Play.LevelEngine>()!.continueForCoins;
        }
        // Assert.False also fails on null, so a replay that finishes without making an offer is
        // caught here too.
        Assert.False(offeredCoins, "the replay offered the coins where the attempt offered the video");
        // Goes on from the frame where the loop stopped, so the continue itself is played back and
        // not only the offer.
        var outcome = player.PlayToEnd();
        Assert.True(ReplayCommand.Matches(outcome, rec.Outcome), $"replayed {outcome}, recorded {rec.Outcome}");
        Assert.Equal(liveVideoContinues, player.App.AnalyticsSink.Events.Count(e => e.Name == "Continued_Video"));
    }

    private static Recording Fixture(bool won = true, float timeLeft = 10f, int coins = 3, int level = 4) => new()
    {
        Catalogue = CatalogueId,
        Start = new ReplayStart
        {
            Level = level,
            Record = LevelCatalogue.ToJson(Catalogue.Value.allLevels[level]),
            Utc = new DateTime(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc),
            Random = (1, 2, 3, 4),
            Screen = new Vector2(540, 960),
            Boosters = [true, false, true],
            Stats = [1, 0, 2],
            // The player's own controls go with the attempt: a replay steers as the player did.
            Controls = ControlSettings.Default.WithKey(InputAction.SteerUp, Key.I).WithPad(InputAction.Back, PadButton.Y).WithDeadZone(0.35f),
            Store = [new("coins", StoreValueType.Int, 12, 0, ""), new("music", StoreValueType.Float, 0, 0.25f, ""), new("lm_reset_timestamp", StoreValueType.Text, 0, 0, "a \"quoted\"\nline")],
        },
        Frames =
        {
            new ReplayFrame(1f / 30, InputFrame.Idle, [], null),
            new ReplayFrame(0.0171f, new InputFrame
            {
                Down = [Key.Up, Key.D], Pressed = [Key.D], Released = [Key.Escape], PadDown = [PadButton.A], PadPressed = [PadButton.A],
                PadStick = new Vector2(0.3f, -1f), Pointer = new Vector2(100.5f, 7), PointerDown = true, PointerPressed = true,
                PointerReleased = false, Scroll = -2f, Joystick = new Vector2(0.1f, 0.7f),
            }, ["Canvas/Windows/FailedWindow/HomeButton"], new Vector2(800, 600)),
        },
        Outcome = new ReplayOutcome(won, timeLeft, coins),
    };

    [Fact]
    public void APlayerWhoseGameCannotStartLeavesNoFolderBehind()
    {
        using var root = new TempDir("quillomar-replay-root-");
        // A saved value with no key: putting the recorded save back fails inside the game's start.
        var fixture = Fixture();
        // Handed straight to the player, not through Parse, which would refuse the empty key
        // before a game was started.
        var rec = new Recording { Catalogue = fixture.Catalogue, Start = fixture.Start with { Store = [new("", StoreValueType.Int, 1, 0, "")] }, Frames = fixture.Frames, Outcome = fixture.Outcome };
        Assert.ThrowsAny<ArgumentException>(() => new ReplayPlayer(rec, Catalogue.Value, false, null, root.Path));
        // The root was empty before, so anything found here was left by the failed start.
        Assert.Empty(Directory.GetFileSystemEntries(root.Path));
    }

    /// <summary>
    /// Writes the recording the normal way, so a value changed beforehand is covered by the file's
    /// checksum like any other.
    /// </summary>
    private static byte[] Bytes(Recording r)
    {
        var m = new MemoryStream();
        r.Write(m);
        return m.ToArray();
    }

    [Fact]
    public void AFileReadsBackAsItWasWritten()
    {
        var rec = Fixture();
        var back = Recording.Parse(Bytes(rec), "test", CatalogueId);
        // Record equality compares collections by reference, and the parsed ones are new objects.
        // They are blanked on both sides for this check and then compared item by item below.
        Assert.Equal(rec.Start with { Boosters = [], Stats = [], Store = [] }, back.Start with { Boosters = [], Stats = [], Store = [] });
        Assert.Equal(rec.Start.Boosters, back.Start.Boosters);
        Assert.Equal(rec.Start.Stats, back.Start.Stats);
        Assert.Equal(rec.Start.Store, back.Start.Store);
        Assert.Equal(rec.Outcome, back.Outcome);
        Assert.Equal(rec.Frames.Count, back.Frames.Count);
        for (int i = 0; i < rec.Frames.Count; i++)
        {
            var (a, b) = (rec.Frames[i], back.Frames[i]);
            Assert.Equal(a.Dt, b.Dt);
            Assert.Equal(a.Presses, b.Presses);
            Assert.Equal(a.Screen, b.Screen);
            // The same blanking as for the start: this line covers the plain values, such as
            // pointer, stick and scroll, and the lines after it cover the key and button lists.
            Assert.Equal(a.Input with { Down = [], Pressed = [], Released = [], PadDown = [], PadPressed = [] },
                b.Input with { Down = [], Pressed = [], Released = [], PadDown = [], PadPressed = [] });
            Assert.Equal(a.Input.Down, b.Input.Down);
            Assert.Equal(a.Input.Pressed, b.Input.Pressed);
            Assert.Equal(a.Input.Released, b.Input.Released);
            Assert.Equal(a.Input.PadDown, b.Input.PadDown);
            Assert.Equal(a.Input.PadPressed, b.Input.PadPressed);
        }
    }

    [Fact]
    public void TheInputIsGivenBackWithItsEdges()
    {
        var input = new InputState();
        input.SetKey(Key.Up, true);
        input.SetPointer(new Vector2(5, 6), true);
        input.SetPadButton(PadButton.B, true);
        // A tap goes down and up within one frame, so Escape must come back as both pressed and
        // released. A record of held keys alone would lose it.
        input.TapKey(Key.Escape);
        input.AddScroll(1.5f);
        input.ScriptedJoystick = new Vector2(0, 1);
        var frame = input.Capture();

        var other = new InputState();
        // A key held beforehand shows that Apply replaces the state and does not add to it: Left
        // must be up afterwards.
        other.SetKey(Key.Left, true);
        other.Apply(frame);
        Assert.True(other.IsDown(Key.Up) && other.WasPressed(Key.Up) && !other.IsDown(Key.Left));
        Assert.True(other.WasPressed(Key.Escape) && other.WasReleased(Key.Escape) && other.BackPressed);
        Assert.True(other.PointerDown && other.PointerPressed && other.PointerPosition == new Vector2(5, 6));
        Assert.True(other.WasPressed(PadButton.B));
        Assert.Equal(1.5f, other.ScrollWheel);
        Assert.Equal(new Vector2(0, 1), other.ScriptedJoystick);
        // Capturing again must give an equal frame, which also covers parts of the input that the
        // checks above do not name.
        Assert.Equal(frame, other.Capture() with { }, new InputFrameComparer());
    }

    private sealed class InputFrameComparer : IEqualityComparer<InputFrame>
    {
        /// <summary>
        /// Compares the lists by content and the rest by record equality with the lists blanked. A
        /// list added to InputFrame must be added in both places, or equal frames will compare as
        /// different. Null equals nothing here, not even null.
        /// </summary>
        public bool Equals(InputFrame? a, InputFrame? b) => a != null && b != null
            && a.Down.SequenceEqual(b.Down) && a.Pressed.SequenceEqual(b.Pressed) && a.Released.SequenceEqual(b.Released)
            && a.PadDown.SequenceEqual(b.PadDown) && a.PadPressed.SequenceEqual(b.PadPressed)
            && (a with { Down = [], Pressed = [], Released = [], PadDown = [], PadPressed = [] }) == (b with { Down = [], Pressed = [], Released = [], PadDown = [], PadPressed = [] });
        /// <summary>
        /// A constant is a valid hash, since equal frames must share one; the comparer is only used
        /// for equality.
        /// </summary>
        public int GetHashCode(InputFrame f) => 0;
    }

    /// <summary>
    /// Each row gives a name, a change to a good file's bytes, and a piece of the expected message.
    /// For the missing last line, the search starts at Length - 2 to step over the final newline:
    /// in "A\nB\n" it starts at index 2, finds the newline at 1 and keeps "A\n". The number rows go
    /// through Header, Frame or Bytes, which ignore the bytes passed in and write a fresh fixture.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles() => new()
    {
        { "empty", _ => [], "is empty" },
        { "not a recording", _ => "{\"hello\":1}\n"u8.ToArray(), "not a recording of this game" },
        { "another format", b => Replace(b, "\"quillomarReplay\":1", "\"quillomarReplay\":9"), "format 9; this game plays format 1" },
        { "another catalogue", b => Replace(b, CatalogueId, new string('0', 64)), "damaged" },
        { "last line gone", b => b[..(Array.LastIndexOf(b, (byte)'\n', b.Length - 2) + 1)], "cut short" },
        { "cut mid-line", b => b[..(b.Length - 20)], "cut short" },
        { "a frame changed", b => Replace(b, "0.0171", "0.0172"), "damaged" },
        { "a frame dropped", b => DropLine(b, 1), "damaged" },
        // Well-formed and checksummed, but holding a value no attempt can have.
        { "time scale 1e30", Header(s => s with { TimeScale = 1e30f }), "timeScale is 1E+30, outside 0 to 10" },
        { "time scale below 0", Header(s => s with { TimeScale = -1f }), "timeScale is -1" },
        { "clock in the far future", Header(s => s with { Time = 3e9f }), "time is 3E+09" },
        { "unscaled clock below 0", Header(s => s with { UnscaledTime = -5f }), "unscaledTime is -5" },
        { "physics backlog of hours", Header(s => s with { PhysicsBacklog = 9000f }), "physicsBacklog is 9000" },
        { "no screen", Header(s => s with { Screen = Vector2.Zero }), "screen is 0" },
        { "a screen of a billion pixels", Header(s => s with { Screen = new Vector2(540, 1e9f) }), "screen is 1E+09" },
        { "level below 0", Header(s => s with { Level = -1 }), "level is -1" },
        { "frame below 0", Header(s => s with { FrameCount = -1 }), "frame is -1" },
        { "artefacts below 0", Header(s => s with { Artefacts = -4 }), "artefacts is -4" },
        { "a million boosters", Header(s => s with { Boosters = new bool[100_000] }), "the number of boosters is 100000" },
        { "a frame of 1e30 seconds", Frame(f => f with { Dt = 1e30f }), "line 2: dt is 1E+30" },
        { "a frame of negative time", Frame(f => f with { Dt = -0.1f }), "dt is -0.1" },
        { "a joystick pushed to 1e30", Frame(f => f with { Input = f.Input with { Joystick = new Vector2(1e30f, 0) } }), "j is 1E+30" },
        { "a wheel turned 1e30 times", Frame(f => f with { Input = f.Input with { Scroll = 1e30f } }), "w is 1E+30" },
        { "a window resized to nothing", Frame(f => f with { Screen = new Vector2(-3, 600) }), "screen is -3" },
        { "coins below 0", b => Bytes(With(Fixture(), outcome: new ReplayOutcome(true, 1, -7))), "coins is -7" },
    };

    /// <summary>
    /// The change is made before writing, so the checksum fits and the refusal has to come from the
    /// check on the value itself. Changing the text afterwards would only ever give "damaged".
    /// </summary>
    private static Func<byte[], byte[]> Header(Func<ReplayStart, ReplayStart> change) => _ =>
    {
        var r = Fixture();
        return Bytes(With(r, start: change(r.Start)));
    };

    private static Func<byte[], byte[]> Frame(Func<ReplayFrame, ReplayFrame> change) => _ =>
    {
        var r = Fixture();
        r.Frames[0] = change(r.Frames[0]);
        return Bytes(r);
    };

    /// <summary>
    /// A null argument keeps the recording's own part. The copy gets its own frame list, so adding
    /// or replacing frames in it leaves the source alone.
    /// </summary>
    private static Recording With(Recording r, ReplayStart? start = null, ReplayOutcome? outcome = null)
    {
        var copy = new Recording { Catalogue = r.Catalogue, Start = start ?? r.Start, Outcome = outcome ?? r.Outcome };
        copy.Frames.AddRange(r.Frames);
        return copy;
    }

    private static byte[] Replace(byte[] b, string what, string with)
    {
        var s = System.Text.Encoding.UTF8.GetString(b);
        // Without this, a change in how the file is written could turn a spoiling case into an
        // untouched file.
        Assert.Contains(what, s);
        return System.Text.Encoding.UTF8.GetBytes(s.Replace(what, with));
    }

    private static byte[] DropLine(byte[] b, int index)
    {
        var lines = System.Text.Encoding.UTF8.GetString(b).Split('\n').ToList();
        lines.RemoveAt(index);
        return System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABrokenRecordingIsRefusedWithOneLineAndTheSaveStaysAsItWas(string what, Func<byte[], byte[]> spoil, string message)
    {
        using var temp = new TempDir("quillomar-replay-");
        var dir = temp.Path;
        // Gives the directory a real save with a known value, closed again before its bytes are
        // read.
        using (var s = KeyValueStore.Open(dir)) s.SetInt(SaveKeys.Coins, 77);
        // Closed SQLite connections stay in a pool and can keep the file open; clearing the pool
        // lets go of it before it is read and compared as plain bytes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var save = File.ReadAllBytes(Path.Combine(dir, KeyValueStore.FileName));
        var file = Path.Combine(dir, "broken" + Recording.Extension);
        File.WriteAllBytes(file, spoil(Bytes(Fixture())));

        var (code, stdout, stderr) = Game.CliTests.Run("--data-dir", dir, "replay", file, "--headless");
        Assert.True(code == 2, $"{what}: exit {code}, {stderr}");
        Assert.Equal("", stdout);
        // A single line on the error stream means a plain message, with no stack trace after it.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains(message, stderr);
        // Compared byte for byte, so even a write that left the coins at 77 would be noticed.
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(dir, KeyValueStore.FileName)));
        // A refused file must not start the keeping of replays in the player's data directory
        // either.
        Assert.False(Directory.Exists(Path.Combine(dir, "replays")));
    }

    [Fact]
    public void ARecordingWhoseSaveHasAValueWithoutAKeyIsRefused()
    {
        var fixture = Fixture();
        var rec = new Recording { Catalogue = fixture.Catalogue, Start = fixture.Start with { Store = [new("", StoreValueType.Int, 1, 0, "")] }, Frames = fixture.Frames, Outcome = fixture.Outcome };
        // The file is written normally and its checksum fits, so it is the empty key that Parse
        // must refuse, before a player is built from it.
        var e = Assert.Throws<ReplayFileException>(() => Recording.Parse(Bytes(rec), "x", CatalogueId));
        Assert.Contains("damaged", e.Message);
    }

    [Fact]
    public void ARecordingOfAnotherCatalogueIsRefused()
    {
        var bytes = Bytes(Fixture());
        // Here the file is intact and the expected id differs. Changing the id inside the file, as
        // one of the spoiled cases does, is reported as damage instead.
        var e = Assert.Throws<ReplayFileException>(() => Recording.Parse(bytes, "x", new string('0', 64)));
        Assert.Contains("another level catalogue", e.Message);
    }

    [Fact]
    public void TheShelfKeepsTheLastAttemptsAndEachLevelsBestWin()
    {
        using var temp = new TempDir("quillomar-replays-");
        var dir = temp.Path;
        var shelf = new ReplayShelf(dir);
        // Keeps 22 failed attempts where 20 are allowed, on levels 0 to 2, so level 4 is still
        // without a best for the second half of the test.
        for (int i = 0; i < ReplayShelf.KeptAttempts + 2; i++) shelf.Keep(Fixture(won: false, level: i % 3));
        var kept = shelf.Attempts();
        Assert.Equal(ReplayShelf.KeptAttempts, kept.Length);
        // The list runs from oldest to newest. Attempts 1 and 2 have been dropped, and the numbers
        // go on counting instead of being used again.
        Assert.StartsWith("attempt-00000003-", Path.GetFileName(kept[0]));
        Assert.StartsWith("attempt-00000022-", Path.GetFileName(kept[^1]));
        Assert.False(File.Exists(shelf.BestPath(0)), "a failed attempt is nobody's best");

        // Reads the file anew on each call, so it shows what is on disk after the latest Keep.
        ReplayOutcome Best() => Recording.Load(shelf.BestPath(4), CatalogueId).Outcome;
        shelf.Keep(Fixture(timeLeft: 10f, coins: 3));
        shelf.Keep(Fixture(timeLeft: 9f, coins: 9));     // less time left: not better
        // Time left decides before coins: 9 seconds with 9 coins does not replace 10 seconds with
        // 3.
        Assert.Equal(new ReplayOutcome(true, 10f, 3), Best());
        shelf.Keep(Fixture(timeLeft: 10f, coins: 4));    // as much time, more coins
        Assert.Equal(new ReplayOutcome(true, 10f, 4), Best());
        File.WriteAllText(shelf.BestPath(4), "damaged");
        shelf.Keep(Fixture(timeLeft: 1f, coins: 0));     // an unreadable best gives way
        // One second and no coins would lose to the earlier best, so this result shows that the
        // damaged file was not counted as a rival.
        Assert.Equal(new ReplayOutcome(true, 1f, 0), Best());
        // The four wins were kept as attempts as well, pushing out four older ones, while the best
        // file is not counted among them.
        Assert.Equal(ReplayShelf.KeptAttempts, shelf.Attempts().Length);
    }
}
