/*
 * Runs the game as a separate process once for each anti-aliasing setting, each time with its own
 * data directory, and checks the log against what Multisampling.Resolve gives for the same wish
 * and the same offer. The store commands come before the run because they fill the directory that
 * the run starts from. The screenshots are gathered by setting and compared only after the last
 * run, with the one for "0" as the measure.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillomar.Engine.Rendering;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Window;

/// <summary>The game in a window with each anti-aliasing setting: it starts, draws with what the driver can give, and the picture is the same picture.</summary>
public sealed class WindowAntiAliasingTests
{
    [WindowFact]
    public void TheGameStartsAndDrawsWithEachSetting()
    {
        using var temp = new TempDir("quillomar-window-aa-");
        var root = temp.Path;
        var shots = new Dictionary<string, GameProcess.Png>();
        foreach (var saved in new[] { "none", "0", "2", "4" })
        {
            var dir = Path.Combine(root, saved);
            foreach (var (key, value) in new[] { ("Consent", 1), ("currentLevel", 3), ("lastDay", DateTime.Now.Day), ("guideStoryStage", 0) })
                Assert.Equal(0, GameProcess.Run(new[] { "--data-dir", dir, "store", "set", key, "int", value.ToString(CultureInfo.InvariantCulture) }).ExitCode);
            // With "none" the key stays unset, so this run uses the default that the log names.
            if (saved != "none") Assert.Equal(0, GameProcess.Run(new[] { "--data-dir", dir, "store", "set", "antiAliasing", "int", saved }).ExitCode);
            var shot = Path.Combine(dir, "home.png");
            var r = GameProcess.Run(new[] { "--data-dir", dir, "--screenshot", shot, "--frames", "45" });
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal("", r.StdErr);

            // What the driver offered and what the window drew with, as the log says.
            var log = File.ReadAllText(Path.Combine(dir, "quillomar.log"));
            var said = Regex.Match(log, @"anti-aliasing offered: ([A-Za-z0-9, ]+); by default (\w+)");
            Assert.True(said.Success, log);
            var offered = said.Groups[1].Value.Split(", ").Select(Enum.Parse<AntiAliasing>).ToList();
            var wanted = saved == "none" ? Enum.Parse<AntiAliasing>(said.Groups[2].Value) : (AntiAliasing)int.Parse(saved, CultureInfo.InvariantCulture);
            var expected = Multisampling.Resolve(wanted, offered);
            var drawn = Regex.Match(log, @"anti-aliasing: drawing with (\d+) samples");
            // The enum's value is also the sample count, so a resolved 4 must be logged as 4
            // samples. When the result is Off, the log must have no such line.
            Assert.True(expected == AntiAliasing.Off ? !drawn.Success : drawn.Success && int.Parse(drawn.Groups[1].Value, CultureInfo.InvariantCulture) == (int)expected,
                $"saved {saved}: expected {expected}, the log says: {(drawn.Success ? drawn.Value : "no multisampled drawing")}");
            shots[saved] = GameProcess.Load(shot);
        }

        // Every setting draws the same home screen, the right way up; only edges differ.
        var plain = shots["0"];
        Assert.True(plain.DistinctColours > 50, "the screenshot is nearly blank");
        foreach (var (saved, png) in shots)
        {
            // Zip stops at the shorter picture, so without this check a difference in size could
            // go unnoticed.
            Assert.Equal((plain.Width, plain.Height), (png.Width, png.Height));
            // The three channel differences are summed: 20 in each makes 60, which still counts as
            // the same. Of the 518,400 pixels of a 540 × 960 picture, fewer than 25,920 may
            // differ.
            int differ = plain.Pixels.Zip(png.Pixels).Count(p => Math.Abs(p.First.r - p.Second.r) + Math.Abs(p.First.g - p.Second.g) + Math.Abs(p.First.b - p.Second.b) > 60);
            Assert.True(differ < plain.Pixels.Length / 20, $"saved {saved}: {differ} of {plain.Pixels.Length} pixels differ from the picture without anti-aliasing");
        }
    }
}
