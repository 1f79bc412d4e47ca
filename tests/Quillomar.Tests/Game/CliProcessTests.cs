using System.Diagnostics;
using Quillomar.Tests.Window;

namespace Quillomar.Tests.Game;

/// <summary>The command line as its own process: what a signal or a missing display does to a run.</summary>
[Collection("Engine")]
public sealed class CliProcessTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_stops_the_game_cleanly_with_the_save_checkpointed(string signal)
    {
        var dir = Directory.CreateTempSubdirectory("quillomar-signal-").FullName;
        try
        {
            // A process inherits an ignored SIGINT (a test run started in the background of a script has it
            // ignored) and the runtime then leaves it ignored, as a background job should: the game is
            // started as from a terminal, the two signals at their default, through env, which execs it.
            var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", GameProcess.GameDll, "--data-dir", dir, "--headless", "--frames", "100000000" }) psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            var stderr = game.StandardError.ReadToEndAsync();
            var log = Path.Combine(dir, "quillomar.log");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("scene 0 (home) loaded")) && DateTime.UtcNow < until) await Task.Delay(50);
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
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("")]
    public void Without_a_display_a_windowed_run_says_so_in_one_line_and_exits_one(string mode)
    {
        var dir = Directory.CreateTempSubdirectory("quillomar-nodisplay-").FullName;
        try
        {
            string[] args = mode.Length == 0 ? ["--data-dir", dir] : ["--data-dir", dir, mode, "--levels", "1"];
            var r = GameProcess.Run(args, env: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
            Assert.Equal(1, r.ExitCode);
            Assert.Equal("quillomar: no display to open a window on (DISPLAY is not set)\n", r.StdErr.ReplaceLineEndings("\n"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void The_bot_in_a_window_stops_after_its_frames_and_saves_that_frame()
    {
        var dir = Directory.CreateTempSubdirectory("quillomar-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "bot.png");
            var r = GameProcess.Run(["--data-dir", dir, "--autoplay", "--frames", "90", "--screenshot", shot]);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.DoesNotContain(r.StdOut.Split('\n'), l => l.Contains(" won ") || l.Contains(" failed ")); // no level is over within three seconds
            var png = GameProcess.Load(shot);
            Assert.True(png.DistinctColours > 50, "the screenshot is nearly blank");
        }
        finally { Directory.Delete(dir, true); }
    }
}
