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

    /// <summary>Starts the game with its output redirected (the caller reads it); dispose the result to end it.</summary>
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
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return new RunningGame(Process.Start(psi)!);
    }

    /// <summary>
    /// A started game that is ended, with everything it started, when disposed: a test that fails before
    /// its game stops leaves nothing running.
    /// </summary>
    public sealed class RunningGame(Process process) : IDisposable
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
        }
    }

    /// <summary>Reads a PNG into RGBA pixels (CPU only, no window needed).</summary>
    public static Png Load(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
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
        public (byte r, byte g, byte b) At(float x, float y) => Pixels[(int)y * Width + (int)x];
        public int DistinctColours => Pixels.Distinct().Count();
    }
}
