using Quillomar.Engine.Hosts;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Engine;

public sealed class WindowPlacementTests
{
    [Theory]
    // free width, free height, desktop scale → the first window
    [InlineData(1280, 1024, 1f, 540, 960)]   // room to spare: the game's own size
    [InlineData(1366, 728, 1f, 409, 728)]    // a laptop with a panel: as tall as fits, the game's shape
    [InlineData(1920, 1040, 2f, 585, 1040)]  // a doubled desktop: larger, yet within the screen
    [InlineData(3840, 2100, 2f, 1080, 1920)] // a doubled 4K desktop: twice the game's size at most
    [InlineData(400, 1000, 1f, 400, 711)]    // narrow: as wide as fits
    [InlineData(800, 600, 0f, 337, 600)]     // an unknown scale counts as 1
    public void TheFirstWindowIsTheLargestPortraitWindowThatFits(int areaW, int areaH, float scale, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.FirstSize(areaW, areaH, scale));
    }

    [Fact]
    public void APlacementIsKeptReadBackAndFittedOntoASmallerScreen()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        var file = Path.Combine(dir, "window.json");
        Assert.Null(WindowPlacement.Load(file, out var none));
        Assert.Null(none);
        var p = new WindowPlacement(1500, 80, 1280, 720, Maximized: true, Fullscreen: false);
        p.Save(file);
        Assert.Equal(p, WindowPlacement.Load(file, out var problem));
        Assert.Null(problem);
        Assert.Contains("\"width\": 1280", File.ReadAllText(file));

        // On a 1366 × 768 screen it moves inside; on a smaller one it shrinks too, in its own shape.
        Assert.Equal(p with { X = 86, Y = 48, Width = 1280, Height = 720 }, p.FitInto(0, 0, 1366, 768));
        Assert.Equal(p with { X = 0, Y = 24, Width = 1024, Height = 576 }, p.FitInto(0, 0, 1024, 600));
        // Left on a second monitor that is gone: back onto the nearest edge of the one there is.
        Assert.Equal(new WindowPlacement(740, 0, 540, 960, false, false), new WindowPlacement(3000, -500, 540, 960, false, false).FitInto(0, 0, 1280, 1024));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 540}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 5, \"height\": 960, \"maximized\": false, \"fullscreen\": false}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": \"wide\", \"height\": 960, \"maximized\": false, \"fullscreen\": false}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 540, \"height\": 960, \"maximized\": 1, \"fullscreen\": false}")]
    public void ADamagedFileGivesNoPlacementAndSaysWhy(string text)
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        var file = Path.Combine(dir, "window.json");
        File.WriteAllText(file, text);
        Assert.Null(WindowPlacement.Load(file, out var problem));
        Assert.Contains("damaged", problem);
        Assert.Equal(text, File.ReadAllText(file));
    }
}
