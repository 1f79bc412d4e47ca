/*
 * Starts the game as a child process and judges it from outside, by its exit code, its output and
 * the files it leaves. Each test has its own temporary data directory, and the runs end by a
 * signal, by a refusal to start or by a frame limit.
 */
using System.Diagnostics;
using Quillomar.Tests.Window;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Game;

/// <summary>The command line as its own process: what a signal or a missing display does to a run.</summary>
public sealed class CliProcessTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_stops_the_game_cleanly_with_the_save_checkpointed(string signal)
    {
        using var temp = new TempDir("quillomar-signal-");
        var dir = temp.Path;
        // The frame count is far beyond what the test waits for, so it is the signal that ends the
        // run.
        using var running = GameProcess.Start(["--data-dir", dir, "--headless", "--frames", "100000000"], defaultSignals: true);
        var game = running.Process;
        // Reading starts before the wait, since a full pipe would block the game; the text is
        // awaited once the process has exited.
        var stderr = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir, "quillomar.log");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("scene 0 (home) loaded")) && DateTime.UtcNow < until) await Task.Delay(50);
        // SQLite keeps this write-ahead file beside an open database and removes it when the last
        // connection closes cleanly, so its absence at the end shows the checkpoint.
        Assert.True(File.Exists(Path.Combine(dir, "save.db-wal")), "the running game has its journal open");

        using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString()])) kill.WaitForExit();
        Assert.True(game.WaitForExit(30_000), "the game did not stop");
        Assert.Equal(0, game.ExitCode);
        Assert.Equal("", await stderr);
        var lines = File.ReadAllLines(log);
        Assert.EndsWith($"stopping on SIG{signal}", lines[^2]);
        Assert.EndsWith("quillomar stopped", lines[^1]);
        Assert.False(File.Exists(Path.Combine(dir, "save.db-wal")), "the journal was not folded into the save");
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("")]
    public void Without_a_display_a_windowed_run_says_so_in_one_line_and_exits_one(string mode)
    {
        using var temp = new TempDir("quillomar-nodisplay-");
        var dir = temp.Path;
        // An empty mode is the plain windowed start. The level count goes with autoplay and would
        // be refused as bad usage without it.
        string[] args = mode.Length == 0 ? ["--data-dir", dir] : ["--data-dir", dir, mode, "--levels", "1"];
        // Both variables are blanked, as either could lead to a display on the machine that runs
        // the tests.
        var r = GameProcess.Run(args, env: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("quillomar: no display to open a window on (DISPLAY is not set)\n", r.StdErr.ReplaceLineEndings("\n"));
    }

    [WindowFact]
    public void The_bot_in_a_window_stops_after_its_frames_and_saves_that_frame()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        var shot = Path.Combine(dir, "bot.png");
        var r = GameProcess.Run(["--data-dir", dir, "--autoplay", "--uncapped", "--frames", "90", "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.DoesNotContain(r.StdOut.Split('\n'), l => l.Contains(" won ") || l.Contains(" failed ")); // no level is over within three seconds
        var png = GameProcess.Load(shot);
        // A window that was never drawn would still give a valid image, so the colours are
        // counted.
        Assert.True(png.DistinctColours > 50, "the screenshot is nearly blank");
    }
}
