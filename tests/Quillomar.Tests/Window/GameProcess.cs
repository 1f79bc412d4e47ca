using System.Diagnostics;
using Raylib_cs;

namespace Quillomar.Tests.Window;

/// <summary>Runs the built game as its own process (raylib keeps one window per process).</summary>
public static class GameProcess
{
    public static bool DisplayAvailable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "quillomar.dll");

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 120, IDictionary<string, string>? env = null)
    {
        using var game = Start(args, env);
        var p = game.Process;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) throw new TimeoutException($"the game did not finish within {timeoutSeconds} s");
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts the game with its output redirected (the caller reads it); dispose the result to end it.
    /// Where a display is set and the game keeps it, the game gets a virtual screen of its own (Xvfb,
    /// when installed): windows side by side on one screen take the focus from each other, and a game
    /// out of focus pauses.
    /// </summary>
    /// <param name="defaultSignals">
    /// Start it as from a terminal, with SIGINT and SIGTERM at their default: a process inherits an ignored
    /// SIGINT (a test run started in the background of a script has it ignored) and the runtime then leaves
    /// it ignored, as a background job should. It goes through env, which execs the game in its place.
    /// </param>
    public static RunningGame Start(IEnumerable<string> args, IDictionary<string, string>? env = null, bool defaultSignals = false)
    {
        var psi = new ProcessStartInfo(defaultSignals ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (defaultSignals) { psi.ArgumentList.Add("--default-signal=INT,TERM"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(GameDll);
        var gameArgs = args.ToList();
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var screen = DisplayAvailable && !(env?.ContainsKey("DISPLAY") ?? false) && OpensAWindow(gameArgs) ? VirtualScreen.TryStart() : null;
        if (screen != null) psi.Environment["DISPLAY"] = screen.Display;
        try { return new RunningGame(Process.Start(psi)!, screen); }
        catch { screen?.Dispose(); throw; }
    }

    // The tools that print and leave (store, maze, levels, icon) and a headless run open no window.
    private static bool OpensAWindow(IReadOnlyList<string> args)
    {
        if (args.Contains("--headless")) return false;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir") { i++; continue; }
            return args[i] is not ("store" or "maze" or "levels" or "icon");
        }
        return true;
    }

    /// <summary>
    /// A started game that is ended, with everything it started, when disposed: a test that fails before
    /// its game stops leaves nothing running.
    /// </summary>
    public sealed class RunningGame(Process process, VirtualScreen? screen = null) : IDisposable
    {
        public Process Process { get; } = process;

        public void Dispose()
        {
            try
            {
                if (!Process.HasExited) Process.Kill(entireProcessTree: true);
                Process.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { } // it ended meanwhile
            Process.Dispose();
            screen?.Dispose();
        }
    }

    /// <summary>An Xvfb server of a given size on a display number it chose itself (so servers started at once never collide).</summary>
    public sealed class VirtualScreen : IDisposable
    {
        private readonly Process _server;

        private VirtualScreen(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public string Display { get; }

        public static VirtualScreen? TryStart(string size = "1280x1024")
        {
            Process? server;
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // Kept as it is while no client is connected (an X server starts afresh when its last client leaves, and what
                // a test put on it, a desktop scale say, would go).
                foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
                server = Process.Start(psi);
            }
            catch (System.ComponentModel.Win32Exception) { return null; } // not installed: the shared display serves
            if (server == null) return null;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
            {
                try { server.Kill(); } catch (InvalidOperationException) { }
                server.Dispose();
                return null;
            }
            return new VirtualScreen(server, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            try
            {
                if (!_server.HasExited) _server.Kill();
                _server.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }

    /// <summary>Saves what this process's window shows now (the frame just drawn, with what is still batched) as a PNG.</summary>
    public static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    /// <summary>Reads a PNG into RGBA pixels (CPU only, no window needed).</summary>
    public static Png Load(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            // LoadImage answers a failed load with an empty image and does not throw, so the width
            // has to be checked.
            if (img.Width == 0) throw new IOException($"cannot read {path}");
            var px = new (byte r, byte g, byte b)[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    px[y * img.Width + x] = (c.R, c.G, c.B);
                }
            return new Png(img.Width, img.Height, px);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public sealed record Png(int Width, int Height, (byte r, byte g, byte b)[] Pixels)
    {
        /// <summary>
        /// Rows lie one after another from the top and fractions are cut off: at width 540,
        /// At(10.7, 2.9) reads index 2 * 540 + 10 = 1090.
        /// </summary>
        public (byte r, byte g, byte b) At(float x, float y) => Pixels[(int)y * Width + (int)x];
        public int DistinctColours => Pixels.Distinct().Count();
    }
}
