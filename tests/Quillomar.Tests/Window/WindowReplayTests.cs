using Quillomar.Tests.Harness;
namespace Quillomar.Tests.Window;

/// <summary>An attempt recorded in a real window, with its uneven frame times, plays back headless the same.</summary>
public sealed class WindowReplayTests
{
    [WindowFact]
    public void AnAttemptRecordedInTheWindowPlaysBackHeadlessTheSame()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        var record = Path.Combine(dir, "rec");
        // The bot plays at 4x: the window asks for 120 frames a second and each frame's time is four times
        // what the window took, so the frames are as long in game time as at 1x and just as uneven.
        var r = GameProcess.Run(new[] { "--data-dir", Path.Combine(dir, "data"), "--autoplay", "--levels", "1", "--level", "25", "--speed", "4", "--record", record }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var file = Path.Combine(record, "level025.qreplay");
        // The window's frames are not all 1/30 s long.
        var times = File.ReadLines(file).Skip(1).SkipLast(1).Select(l => l.Split(',')[0]).Distinct().Count();
        Assert.True(times > 1, "every frame of the window took exactly the same time");

        var (code, stdout, stderr) = Game.CliTests.Run("replay", file, "--headless");
        Assert.True(code == 0, stderr);
        Assert.Equal(r.StdOut.Split('\n')[0], stdout.TrimEnd('\n'));

        // Watched in a window of its own, at 4x: the view's picture shows the maze.
        var shot = Path.Combine(dir, "replay.png");
        var watched = GameProcess.Run(new[] { "replay", file, "--speed", "4", "--screenshot", shot, "--frames", "90" }, timeoutSeconds: 120);
        Assert.True(watched.ExitCode == 0, watched.StdErr);
        var png = GameProcess.Load(shot);
        int colours = Enumerable.Range(0, 400).Select(i => png.At(png.Width * (0.15f + 0.7f * (i % 20) / 20f), png.Height * (0.1f + 0.5f * (i / 20) / 20f))).Distinct().Count();
        Assert.True(colours > 40, $"the replay's picture has only {colours} colours");
    }
}
