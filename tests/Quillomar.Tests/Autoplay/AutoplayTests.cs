/*
 * Runs the autoplay bot through the game and checks what it leaves behind: level results, stored
 * progress, coins and the home screen's texts. The in-process bot tests hook its BeforeFrame into
 * the harness host, then step frames until it reports Done, so the hook must be set before the
 * first wait. Two tests start the game as a separate process instead and judge it by exit code and
 * printed lines. The steering test uses no bot and presses the key itself.
 */
using Quillomar.Autoplay;
using Quillomar.Foundation;
using Quillomar.Tests.Harness;
using Quillomar.Tests.Window;

namespace Quillomar.Tests.Autoplay;

public sealed class AutoplayTests
{
    [Fact]
    public void TheBotPlaysThroughTheControlsAndWinsTheFirstLevels()
    {
        using var h = new GameHarness();
        var bot = new AutoplayBot(3);
        h.Host.BeforeFrame = bot.BeforeFrame;
        h.Until(() => bot.Done, 30 * 60 * 4, "three levels played");
        Assert.Null(bot.Stuck);
        Assert.Equal(new[] { 0, 1, 2 }, bot.Results.Select(r => r.Level));
        Assert.All(bot.Results, r => Assert.True(r.Won, r.ToString()));
        Assert.All(bot.Results, r => Assert.True(r.TimeLeft > 0, r.ToString()));
        // The scene index is tested first, so LoadingScreen.instance is dereferenced only once
        // scene 0 is active.
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0 && LoadingScreen.instance!.canLoadLevel, 300, "home again");
        // Levels count from zero: after wins on 0, 1 and 2 the stored level is 3.
        Assert.Equal(3, h.App.Store.GetInt(SaveKeys.CurrentLevel));
        Assert.Equal(5, h.App.Store.GetInt(SaveKeys.LivesCurrent));
        // Credited once per level; the home screen adds only its own rewards (the first day's 100 coins).
        // The third win fills the first row of the streak: the gift box opens and gives a ball.
        h.Until(() => { HomeWindows.AnswerTopWindow(h.World); return h.World.FindObjectOfType<Quillomar.Home.GameManager>() is { ChainDone: true }; }, 900, "arrival chain");
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.TotalBalls));
        Assert.Equal(100, bot.HomeRewards);
        Assert.Equal(bot.ExpectedPurse, h.App.Store.GetInt(SaveKeys.Coins));
        // Recomputes the purse without the bot's own ExpectedPurse; level coins of 10, 20 and 30
        // would have to give 160.
        Assert.Equal(bot.Results.Sum(r => r.Coins) + 100, h.App.Store.GetInt(SaveKeys.Coins));
        Assert.True(h.App.Store.GetInt(SaveKeys.PlayTime) > 0);
        // The home screen shows the purse.
        h.Frames(5);
        var texts = h.World.FindObjectsOfType<Quillomar.Engine.UI.Text>();
        Assert.Equal(h.App.Store.GetInt(SaveKeys.Coins).ToString(), texts.First(t => t.Name == "CoinsText").text);
        // Lives are unlimited for ten minutes from the gift of the arrival at level index 1: no count shows.
        Assert.Equal("", texts.First(t => t.Name == "LivesText").text);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheBotWinsALevelOfPistolsAtAnyFrameRate(int fps)
    {
        // Level 43 has a pistol whose bullets the bot waits for: its waits and its allowance keep time, not frames.
        using var h = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.CurrentLevel, 43), frameSeconds: 1f / fps);
        var bot = new AutoplayBot(1);
        h.Host.BeforeFrame = bot.BeforeFrame;
        // The limit grows with the rate to stay at three minutes of game time: 3600 frames at 20
        // fps, 25920 at 144.
        h.Until(() => bot.Done, fps * 60 * 3, "the level played");
        Assert.Null(bot.Stuck);
        var result = Assert.Single(bot.Results);
        Assert.Equal(43, result.Level);
        Assert.True(result.Won, result.ToString());
    }

    [Fact]
    public void AHeadlessRunRepeatsFrameForFrame()
    {
        // Each call builds its own harness and bot, so the two runs share no world or bot state.
        static List<string> Trace()
        {
            using var h = new GameHarness();
            var bot = new AutoplayBot(2);
            h.Host.BeforeFrame = bot.BeforeFrame;
            var trace = new List<string>();
            for (int f = 0; f < 30 * 60 && !bot.Done; f++)
            {
                h.Frames(1);
                var ball = h.World.Find("LevelEngine/Player");
                // Frames without a ball add no line, but the frame number in the text still
                // exposes a ball that appears earlier or later. The object count catches
                // differences that leave the ball's path unchanged.
                if (ball != null) trace.Add($"{f} {ball.Transform.Position} {h.World.Objects.Count}");
            }
            trace.AddRange(bot.Results.Select(r => r.ToString()));
            return trace;
        }
        var first = Trace();
        var second = Trace();
        // Two empty traces would be equal too, so this proves that there was something to compare.
        Assert.True(first.Count > 100);
        Assert.Equal(first, second);
    }

    [Fact]
    public void TheArrowKeysSteerTheBall()
    {
        var (h, e) = Quillomar.Tests.Play.PlayKit.Playing();
        using var _ = h;
        var ball = h.Object("LevelEngine/Player").Transform;
        h.Seconds(0.5f); // the drop onto the pad
        var before = ball.Position;
        h.World.Input.SetKey(Quillomar.Engine.Input.Key.Up, true);
        h.Seconds(0.4f);
        h.World.Input.SetKey(Quillomar.Engine.Input.Key.Up, false);
        Assert.True(ball.Position.Z - before.Z > 1.5f, $"the ball went from {before} to {ball.Position}");
        // Both values are rounded to one decimal, so only slight sideways drift passes.
        Assert.Equal(before.X, ball.Position.X, 1);
    }

    [Fact]
    public void TheCommandLineBotPrintsALinePerLevelAndExitsZeroWhenAllAreWon()
    {
        using var temp = new TempDir("quillomar-bot-");
        var dir = temp.Path;
        var r = GameProcess.Run(new[] { "--data-dir", dir, "--autoplay", "--headless", "--level", "5", "--levels", "2" }, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        // The outer Trim drops the final newline, which would otherwise count as a fourth line;
        // the Trim on single lines removes a carriage return that would defeat the patterns' end
        // anchor.
        var lines = r.StdOut.Trim().Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^5 won \d+\.\d \d+$", lines[0].Trim());
        Assert.StartsWith("6 won ", lines[1]);
        Assert.Matches(@"^purse \d+: .* agrees$", lines[2].Trim());
    }

    [WindowFact]
    public void InAWindowTheBotWinsTheFirstLevel()
    {
        using var temp = new TempDir("quillomar-bot-");
        var dir = temp.Path;
        // Without --headless the game opens its window, and the fresh data directory makes it
        // start at level 0.
        var r = GameProcess.Run(new[] { "--data-dir", dir, "--autoplay", "--levels", "1" }, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.StartsWith("0 won ", r.StdOut.Trim());
    }
}
