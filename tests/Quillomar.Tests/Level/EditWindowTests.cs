using Quillomar.Tests.Window;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Level;

/// <summary>The authoring mode in a real window: it opens on the level and draws the maze beside the panel.</summary>
public sealed class EditWindowTests
{
    [WindowFact]
    public void The_editor_draws_the_whole_maze_beside_its_panel()
    {
        using var temp = new TempDir("quillomar-editwin-");
        var dir = temp.Path;
        var catalogue = Path.Combine(dir, "levels.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels.json"), catalogue);
        var before = File.ReadAllBytes(catalogue);
        var shot = Path.Combine(dir, "edit.png");

        var r = GameProcess.Run(["edit", "--level", "12", "--catalogue", catalogue, "--data-dir", Path.Combine(dir, "data"),
            "--screenshot", shot, "--frames", "8"]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var png = GameProcess.Load(shot);
        Assert.True(png.DistinctColours > 200, $"only {png.DistinctColours} colours");
        // The panel on the right is the deep navy of the interface; the maze's floor sits left of it.
        var panel = png.At(png.Width * 0.8f, png.Height * 0.5f);
        Assert.True(panel.b > panel.r && panel.b > 40, $"panel pixel {panel}");
        Assert.NotEqual(png.At(png.Width * 0.3f, png.Height * 0.5f), png.At(5, 5));
        Assert.Equal(before, File.ReadAllBytes(catalogue)); // opening writes nothing
    }
}
