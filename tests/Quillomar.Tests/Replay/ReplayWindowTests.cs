/*
 * Drives a ReplayWindow with no real window: the test taps keys into the player's own world and
 * calls RunFrames, which returns how many recorded frames it played. A key has no effect on the
 * view until Controls reads it. Speed, pause, finish, restart and quit are run in that order, and
 * each step starts from the speed and pause state the last one left.
 */
using Quillomar.Engine.Input;
using Quillomar.Replays;

namespace Quillomar.Tests.Replay;

/// <summary>The window's replay controls, driven frame by frame without a window.</summary>
[Collection("Engine")]
public sealed class ReplayWindowTests
{
    /// <summary>
    /// At speed 1 a step this long plays one recorded frame, so the counts expected below equal the
    /// speed.
    /// </summary>
    private const float WindowFrame = 1f / 30f;

    [Fact]
    public void PauseSpeedAndRestartChangeThePaceNotTheRun()
    {
        var (rec, _, _) = ReplayTests.BotRecording(0);
        using var player = new ReplayPlayer(rec, ReplayTests.Catalogue.Value);
        var view = new ReplayWindow(player);
        var world = player.World;

        void Press(Key key)
        {
            world.Input.BeginFrame();
            world.Input.TapKey(key);
            view.Controls(world);
        }
        void UntilStarted()
        {
            // Each call before the attempt begins must play 0 frames, including the one that turns
            // Started true; the 900 limit keeps a stuck replay from hanging the test.
            for (int i = 0; i < 900 && !player.Started; i++) Assert.Equal(0, view.RunFrames(WindowFrame, null));
            Assert.True(player.Started, "the recorded attempt never began");
        }

        UntilStarted();
        Assert.Equal(1, view.RunFrames(WindowFrame, null));
        Press(Key.Up);
        Press(Key.Up);
        Press(Key.Up); // no faster than the fastest
        Assert.Equal(4, view.Speed);
        Assert.Equal(4, view.RunFrames(WindowFrame, null));
        Press(Key.Space);
        int at = player.FramesPlayed;
        Assert.Equal(0, view.RunFrames(WindowFrame, null));
        Assert.Equal(at, player.FramesPlayed);
        Press(Key.Space);
        // The second Space has resumed play, and Down halves the speed from 4 to 2.
        Press(Key.Down);
        Assert.Equal(2, view.Speed);
        Assert.Equal(2, view.RunFrames(WindowFrame, null));
        // The viewer's keys never reach the game (Space would press the focused control): it gets the recorded input.
        Assert.False(world.Input.WasPressed(Key.Space) || world.Input.WasPressed(Key.Down));

        while (!player.Finished) view.RunFrames(WindowFrame, null);
        Assert.True(ReplayCommand.Matches(player.Outcome, rec.Outcome), $"replayed {player.Outcome}, recorded {rec.Outcome}");

        // From the top again, at 2×: the same attempt.
        Press(Key.R);
        Assert.False(player.Started);
        UntilStarted();
        Assert.Equal(0, player.FramesPlayed);
        while (!player.Finished) view.RunFrames(WindowFrame, null);
        Assert.True(ReplayCommand.Matches(player.Outcome, rec.Outcome), $"after a restart replayed {player.Outcome}, recorded {rec.Outcome}");
        Assert.Equal(0, world.ErrorCount);

        Press(Key.Escape);
        Assert.True(world.QuitRequested);
    }
}
