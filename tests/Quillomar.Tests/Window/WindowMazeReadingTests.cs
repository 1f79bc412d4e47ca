using Quillomar.Tests.Harness;
using System.Globalization;

namespace Quillomar.Tests.Window;

/// <summary>The maze as drawn in a window reads at a glance: measured on the frame's own pixels.</summary>
public sealed class WindowMazeReadingTests
{
    private static double[] ReadMaze(int level)
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        Assert.Equal(0, GameProcess.Run(["--data-dir", dir, "store", "set", "Consent", "int", "1"]).ExitCode);
        var r = GameProcess.Run(["--data-dir", dir, "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--levels", "1", "--read-maze"]);
        var row = r.StdOut.Split('\n').Single(l => l.StartsWith('|'));
        // | stage | floor | top | side | floor:top | top:side | floor:side | floor hue | top hue | hue gap | least seen |
        return row.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Skip(1)
            .Select(c => double.Parse(c.TrimEnd('°', '%', ' '), CultureInfo.InvariantCulture)).ToArray();
    }

    // The meadow (green on green) and the ice (white on pale blue) were the hardest to read.
    [WindowFact]
    public void FloorAndWallTopsDifferInToneAndHueAndTheSidesAreDarkest()
    {
        foreach (int level in new[] { 0, 20 })
        {
            var f = ReadMaze(level);
            double floor = f[0], top = f[1], side = f[2], floorToTop = f[3], hueGap = f[8], seen = f[9];
            Assert.True(floorToTop >= 3, $"level {level}: floor : top only {floorToTop}");
            Assert.True(side < floor && side < top, $"level {level}: the sides ({side}) are not the darkest (floor {floor}, top {top})");
            Assert.True(hueGap >= 12, $"level {level}: floor and tops are of one hue (a gap of {hueGap}°)");
            Assert.True(seen >= 50, $"level {level}: only {seen} % of a corridor near the ball shows");
        }
    }
}
