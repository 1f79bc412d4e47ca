using Quillomar.Tests.Harness;
namespace Quillomar.Tests.Window;

/// <summary>A windowed start keeps the terminal quiet whatever the sound system finds.</summary>
public sealed class WindowSoundTests
{
    [WindowFact]
    public void AWindowedStartWithoutASoundDeviceSaysSoOnceInTheLogAndNothingOnTheTerminal()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        // An ALSA set-up that names no card: the sound system complains at length while it looks.
        var asound = Path.Combine(dir, "asound.conf");
        File.WriteAllText(asound, "pcm.!default { type hw card 9 }\n");
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = asound, ["PULSE_SERVER"] = "unix:/nonexistent" };
        var r = GameProcess.Run(new[] { "--data-dir", dir, "--uncapped", "--frames", "20" }, env: env);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal("", r.StdErr);
        Assert.Equal("", r.StdOut);
        var log = File.ReadAllLines(Path.Combine(dir, "quillomar.log"));
        int silent = log.Count(l => l.Contains("the game runs silent"));
        bool open = log.Any(l => l.Contains("audio: sound device open"));
        Assert.True(open ? silent == 0 : silent == 1, string.Join("\n", log.Where(l => l.Contains("audio"))));
    }
}
