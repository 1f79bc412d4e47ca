/*
 * Starts a virtual screen for each test and runs the game on it as a separate process, steering
 * the desktop through command-line tools. Tool runs one such command, Geometry reads the window's
 * place from wmctrl's list, and Until polls until a state is reached, because a window manager
 * answers requests in its own time. Open and Close frame each run of the game: Open returns once
 * the window is listed, and Close waits for the process to end, so that window.json can be read
 * afterwards. The scale test needs no window manager and judges by a screenshot.
 */
using System.Diagnostics;
using System.Globalization;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Window;

/// <summary>Runs where a window manager (openbox) and its remote control (wmctrl, xrdb) are installed, as CI installs them.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        // Returning before Skip is set makes the test run even with tools missing, so that it
        // fails instead of being passed over.
        if (Environment.GetEnvironmentVariable("REQUIRE_WINDOW") == "1") return;
        if (!GameProcess.DisplayAvailable) Skip = "no display (set DISPLAY, or run under xvfb-run)";
        else if (!WindowManagerTests.Installed) Skip = "openbox, wmctrl or xrdb is not installed";
    }
}

/// <summary>The window as a desktop with a window manager treats it: maximised, remembered so, and on a desktop at twice the scale.</summary>
public sealed class WindowManagerTests
{
    private static readonly string[] Tools = ["openbox", "wmctrl", "xrdb", "Xvfb"];

    /// <summary>
    /// Each tool must be found in some directory of PATH. Empty entries are left out, since they
    /// would make the path relative to the current directory.
    /// </summary>
    internal static bool Installed => Tools.All(t => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, t))));

    /// <summary>
    /// Runs one command on the given display and returns its exit code and standard output. A
    /// command that takes longer than 10 seconds is killed and gives -1 with empty output, which a
    /// polling caller sees as "not yet".
    /// </summary>
    private static (int code, string output) Tool(string display, string file, string[] args, string? input = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input != null, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Closing the input tells the command that no more is coming; one that reads to the end
        // would otherwise wait on.
        if (input != null) { p.StandardInput.Write(input); p.StandardInput.Close(); }
        // Both streams are read while the command runs, as a full pipe would block it and use up
        // the time limit.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5_000);
            return (-1, "");
        }
        return (p.ExitCode, output.Result);
    }

    /// <summary>
    /// The condition is tried before the deadline is looked at, so it is checked at least once. The
    /// limit is not exact: a check that is itself slow can run past it.
    /// </summary>
    private static void Until(Func<bool> done, string what, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new Xunit.Sdk.XunitException($"{what} did not happen within {seconds} s");
            Thread.Sleep(100);
        }
    }

    // The game window's place and size as the window manager has it (the inside of its frame).
    private static (int x, int y, int w, int h)? Geometry(string display)
    {
        foreach (var line in Tool(display, "wmctrl", ["-lG"]).output.Split('\n'))
        {
            // The columns are id, desktop, x, y, width, height, host and title. A line such as
            // "0x01 0 433 21 405 720 host Quillomar" gives (433, 21, 405, 720); with no such line
            // the result is null.
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 8 && f[^1] == "Quillomar")
                return (int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture),
                    int.Parse(f[4], CultureInfo.InvariantCulture), int.Parse(f[5], CultureInfo.InvariantCulture));
        }
        return null;
    }

    /// <summary>
    /// The caller owns the returned game and must dispose of it. Its output is read throughout so
    /// that a full pipe can't stall it.
    /// </summary>
    private static GameProcess.RunningGame Open(string dir, string display)
    {
        var game = GameProcess.Start(["--data-dir", dir], new Dictionary<string, string> { ["DISPLAY"] = display });
        _ = game.Process.StandardOutput.ReadToEndAsync();
        _ = game.Process.StandardError.ReadToEndAsync();
        try { Until(() => Geometry(display) != null, "the window showing"); }
        catch
        {
            // A window that never shows must not leave its game running after the test.
            game.Dispose();
            throw;
        }
        return game;
    }

    private static void Close(GameProcess.RunningGame game, string display)
    {
        // Asks for the window to be closed, as its close button would, instead of killing the
        // process, so the game can end by itself with exit code 0.
        Tool(display, "wmctrl", ["-c", "Quillomar"]);
        Assert.True(game.Process.WaitForExit(20_000), "the game did not close with its window");
        Assert.Equal(0, game.Process.ExitCode);
    }

    [WindowManagerFact]
    public void A_maximised_window_fills_the_screen_is_remembered_so_and_goes_back_to_its_own_size()
    {
        using var temp = new TempDir("quillomar-wm-");
        using var screen = GameProcess.VirtualScreen.TryStart("1366x768") ?? throw new Xunit.Sdk.XunitException("Xvfb did not start");
        var psi = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = screen.Display;
        using var wm = Process.Start(psi)!;
        _ = wm.StandardOutput.ReadToEndAsync();
        _ = wm.StandardError.ReadToEndAsync();
        try
        {
            // The command fails until a window manager answers. Waiting here means the game's
            // first window already gets a title bar, which the size check below depends on.
            Until(() => Tool(screen.Display, "wmctrl", ["-m"]).code == 0, "the window manager starting");
            var file = Path.Combine(temp.Path, "window.json");

            // The first window: the game's shape, as tall as the screen leaves room for under the title bar.
            (int x, int y, int w, int h) first;
            using (var game = Open(temp.Path, screen.Display))
            {
                first = Geometry(screen.Display)!.Value;
                Assert.True(first.h is > 700 and < 768, $"the first window {first} does not fit under the title bar of the 768 px screen");
                // Integer division rounds down, hence the leeway of one pixel: a height of 740
                // gives 416, so 415 to 417 pass.
                Assert.InRange(first.w, first.h * 540 / 960 - 1, first.h * 540 / 960 + 1);
                Tool(screen.Display, "wmctrl", ["-r", "Quillomar", "-b", "add,maximized_vert,maximized_horz"]);
                Until(() => Geometry(screen.Display) is { w: 1366 } g && g.h > first.h, "the window filling the screen");
                Close(game, screen.Display);
            }
            // The record must hold the size from before maximising next to the flag; otherwise the
            // second run would have no size to go back to.
            var kept = File.ReadAllText(file);
            Assert.Contains("\"maximized\": true", kept);
            Assert.Contains($"\"width\": {first.w}", kept);
            Assert.Contains($"\"height\": {first.h}", kept);

            // The next start opens maximised; un-maximised, it is the window it was.
            using (var game = Open(temp.Path, screen.Display))
            {
                Until(() => Geometry(screen.Display) is { w: 1366 }, "the window opening maximised");
                Tool(screen.Display, "wmctrl", ["-r", "Quillomar", "-b", "remove,maximized_vert,maximized_horz"]);
                Until(() => Geometry(screen.Display) is { } g && (g.w, g.h) == (first.w, first.h), $"the window going back to {first.w} × {first.h}");
                Thread.Sleep(1000); // as a player would look at it before closing it
                Close(game, screen.Display);
            }
            var again = File.ReadAllText(file);
            // The whole text is compared, so nothing but the flag may change between the two runs,
            // the window's position included.
            Assert.True(again == kept.Replace("\"maximized\": true", "\"maximized\": false"), $"first kept:\n{kept}\nthen:\n{again}");
        }
        finally
        {
            // Ended here because disposing of a Process object does not stop the process; the
            // screen it runs on is disposed of only afterwards.
            if (!wm.HasExited) wm.Kill();
            wm.WaitForExit(5_000);
        }
    }

    [WindowManagerFact]
    public void On_a_desktop_at_twice_the_scale_the_first_window_is_twice_the_size()
    {
        using var temp = new TempDir("quillomar-wm-");
        // The screen must have room for a window of 1080 × 1920, or the first window could not
        // open at its full doubled size.
        using var screen = GameProcess.VirtualScreen.TryStart("2400x2100") ?? throw new Xunit.Sdk.XunitException("Xvfb did not start");
        // How GLFW on X11 learns the desktop's scale: the Xft.dpi resource (96 is 1×).
        Assert.Equal(0, Tool(screen.Display, "xrdb", ["-nocpp", "-merge"], "Xft.dpi: 192\n").code);
        var shot = Path.Combine(temp.Path, "first.png");
        // Started only after the resource is set, since the scale is read as the window system
        // starts up.
        var r = GameProcess.Run(["--data-dir", temp.Path, "--screenshot", shot, "--frames", "20"], env: new Dictionary<string, string> { ["DISPLAY"] = screen.Display });
        Assert.True(r.ExitCode == 0, r.StdErr);
        var png = GameProcess.Load(shot);
        // 192 / 96 is a scale of 2, so the usual 540 × 960 becomes 1080 × 1920.
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        Assert.True(png.DistinctColours > 50, "the screenshot is nearly blank");
    }
}
