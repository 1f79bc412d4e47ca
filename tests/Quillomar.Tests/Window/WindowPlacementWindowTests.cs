using Quillomar.Tests.Harness;
namespace Quillomar.Tests.Window;

/// <summary>The window opens where and as it was left.</summary>
public sealed class WindowPlacementWindowTests
{
    [WindowFact]
    public void TheWindowIsRememberedAndADamagedRecordGivesTheFirstWindowAndALogLine()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        var file = Path.Combine(dir, "window.json");
        var shot = Path.Combine(dir, "shot.png");
        string[] run = { "--data-dir", dir, "--screenshot", shot, "--frames", "10" };

        // The first start: the game's own size on a screen with room for it, and kept as it closes.
        var r = GameProcess.Run(run);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var png = GameProcess.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.Contains("\"width\": 540", File.ReadAllText(file));

        // A window the player made wider (as the file says) opens so again, and stays so.
        File.WriteAllText(file, "{\"x\": 20, \"y\": 30, \"width\": 800, \"height\": 600, \"maximized\": false, \"fullscreen\": false}");
        r = GameProcess.Run(run);
        Assert.True(r.ExitCode == 0, r.StdErr);
        png = GameProcess.Load(shot);
        Assert.Equal((800, 600), (png.Width, png.Height));
        var kept = File.ReadAllText(file);
        Assert.Contains("\"width\": 800", kept);
        Assert.Contains("\"height\": 600", kept);

        // Damaged: the first window again, one log line, nothing on the terminal.
        File.WriteAllText(file, "{\"width\": ");
        r = GameProcess.Run(run);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal("", r.StdErr.Trim());
        png = GameProcess.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.Single(File.ReadAllLines(Path.Combine(dir, "quillomar.log")), l => l.Contains("window.json is damaged"));
    }
}
