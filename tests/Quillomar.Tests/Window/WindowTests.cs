/*
 * Starts the game in a window, takes screenshots and checks pixels at places worked out by a
 * headless layout. Two tests run the game as a separate process with a fresh data directory, then
 * ask CentreOf where a control should lie and sample the picture there. The measuring test reads
 * the printed report instead, and the last one opens two windows inside the test process.
 * Positions and pixels agree only because both sides use a 540 by 960 screen.
 */
using System.Numerics;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Window;

/// <summary>The game in a real window: what it draws is what the headless layout says.</summary>
[Collection(Shared.WindowInProcess)]
public sealed class WindowTests
{
    /// <summary>
    /// Lays the game out in a harness of its own and returns the control's centre in screen pixels.
    /// The consent flag must match the state the photographed process started in, or another screen
    /// is laid out.
    /// </summary>
    private static Vector2 CentreOf(string path, bool consent)
    {
        using var h = new GameHarness();
        if (consent)
        {
            h.App.Store.SetInt(SaveKeys.Consent, 1);
            h.App.Store.SetInt(SaveKeys.CurrentLevel, 3);
            // The day comes from the harness clock, while the separate process is given the day
            // from DateTime.Now.
            h.App.Store.SetInt(SaveKeys.LastDay, h.Clock.Now.Day);
            h.App.Store.SetInt(SaveKeys.GuideStoryStage, 0);
            // The values are stored before the restart, so the restarted game begins with them.
            h.Restart();
        }
        h.World.ScreenSize = new Vector2(540, 960);
        h.Frames(40);
        return h.Object(path).GetComponent<RectTransform>()!.GetScreenRect().Center;
    }

    private static bool IsGreen((byte r, byte g, byte b) c) => c.g > 150 && c.r < 120 && c.b < 150;

    [WindowFact]
    public void TheFirstStartDrawsTheConsentWindow()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        var shot = Path.Combine(dir, "consent.png");
        var r = GameProcess.Run(new[] { "--data-dir", dir, "--screenshot", shot, "--frames", "30" });
        Assert.True(r.ExitCode == 0, r.StdErr);
        var png = GameProcess.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours > 50, "the screenshot is nearly blank");
        var accept = CentreOf("Canvas_Consent/TermsWindow/AcceptButton", consent: false);
        // Samples 60 pixels left of the centre, since a label in the middle could hide the
        // button's green.
        Assert.True(IsGreen(png.At(accept.X - 60, accept.Y)), $"no green accept button at {accept}: {png.At(accept.X - 60, accept.Y)}");
    }

    [WindowFact]
    public void WithConsentTheHomeScreenComesUp()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        // A player inside a stage who took today's reward and heard its story: nothing opens over the home screen.
        foreach (var (key, value) in new[] { ("Consent", 1), ("currentLevel", 3), ("lastDay", DateTime.Now.Day), ("guideStoryStage", 0) })
            Assert.Equal(0, GameProcess.Run(new[] { "--data-dir", dir, "store", "set", key, "int", value.ToString(System.Globalization.CultureInfo.InvariantCulture) }).ExitCode);
        var shot = Path.Combine(dir, "home.png");
        var r = GameProcess.Run(new[] { "--data-dir", dir, "--screenshot", shot, "--frames", "45" });
        Assert.True(r.ExitCode == 0, r.StdErr);
        var png = GameProcess.Load(shot);
        var play = CentreOf("Canvas_Home/Home/PlayButton", consent: true);
        Assert.True(IsGreen(png.At(play.X - 80, play.Y)), $"no green play button at {play}: {png.At(play.X - 80, play.Y)}");
        var coin = CentreOf("Canvas_BotTop_Bars/TopBar/Coins/CoinIcon", consent: true);
        // Pixels are stored row by row, so this takes 40 whole rows around the coin's centre: with
        // a centre at Y 40 and width 540 it skips 10800 pixels and takes 21600. A gold pixel at
        // any X in that band passes.
        Assert.True(png.Pixels.Skip((int)(coin.Y - 20) * png.Width).Take(40 * png.Width).Any(c => c.r > 200 && c.g > 150 && c.b < 120),
            "no gold coin in the top bar");
    }

    [WindowFact]
    public void MeasuringCountsTheDrawnFramesAndQuits()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        var r = GameProcess.Run(new[] { "--data-dir", dir, "--uncapped", "--measure", "20", "--warmup", "10" });
        Assert.True(r.ExitCode == 0, r.StdErr);
        // Multiline lets the anchors match one line among other output.
        var m = System.Text.RegularExpressions.Regex.Match(r.StdOut, @"^measured 20 frames: ([0-9.]+) ms CPU a frame, ([0-9.]+) frames a second, peak memory ([0-9]+) MB, first frame ([0-9.]+) s after start$", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(m.Success, r.StdOut);
        Assert.True(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.True(int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) > 10);
        Assert.True(double.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture) > 0);
    }

    [WindowFact]
    public void ASecondWindowInOneProcessDrawsItsTextsToo()
    {
        using var temp = new TempDir("quillomar-window-");
        var dir = temp.Path;
        // Each call builds a new harness and window in this same process and counts the near-white
        // label pixels within Play's rectangle.
        int WhiteInPlay(int run)
        {
            using var h = GameHarness.AtRest(level: 12);
            h.World.ScreenSize = new Vector2(540, 960);
            h.Frames(2);
            var shot = Path.Combine(dir, $"home{run}.png");
            // The run ends at frame 21, leaving room for the screenshot set for 20.
            new Quillomar.Engine.Hosts.WindowHost(h.World) { ScreenshotPath = shot, ScreenshotAfterFrames = 20, MaxFrames = 21, Uncapped = true }.Run();
            var r = h.Object("Canvas_Home/Home/PlayButton").GetComponent<RectTransform>()!.GetScreenRect();
            var png = GameProcess.Load(shot);
            int white = 0;
            for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                    if (png.At(x, y) is var c && c.r > 230 && c.g > 230 && c.b > 230) white++;
            return white;
        }
        int first = WhiteInPlay(1), second = WhiteInPlay(2);
        Assert.True(first > 200, $"the first window drew no label on Play ({first} white pixels)");
        // The second count may differ by a fifth, in whole numbers: a first count of 333 allows
        // 266 to 399.
        Assert.InRange(second, first * 8 / 10, first * 12 / 10);
    }
}
