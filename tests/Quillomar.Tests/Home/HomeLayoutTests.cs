using System.Numerics;
using Quillomar.Engine.UI;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Home;

/// <summary>The home screen uses the window's shape: a column in portrait, the card beside the controls in landscape.</summary>
public sealed class HomeLayoutTests
{
    private const string Card = "Canvas_Home/StageLayer/StageCard/Stage/Card";
    private static readonly string[] Controls =
        { "Canvas_Home/Home/ProgressButtons", "Canvas_Home/Home/PlayButton", "Canvas_Home/Home/Streak" };

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(450, 1010, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1366, 768, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, true)]
    public void TheCardAndTheControlsShareTheWindowWithoutOverlapping(int w, int h, bool landscape)
    {
        using var g = GameHarness.AtRest();
        var size = new Vector2(w, h);
        g.World.ScreenSize = size;
        g.Frames(3);
        UiRect Rect(string path) => g.Object(path).GetComponent<RectTransform>()!.GetScreenRect();
        var card = Rect(Card);
        var bar = Rect("Canvas_Home/BotBarBack");
        foreach (var path in Controls)
        {
            var r = Rect(path);
            Assert.True(r.Left >= 0 && r.Right <= w && r.Top >= 0 && r.Bottom <= bar.Top, $"{w}×{h}: {path} {r} is off the free screen");
            Assert.True(card.Intersect(r).Width <= 0 || card.Intersect(r).Height <= 0, $"{w}×{h}: {path} {r} overlaps the card {card}");
            if (landscape)
            {
                // Beside the card, at about its middle height.
                Assert.True(r.Left > card.Right, $"{w}×{h}: {path} {r} is not right of the card {card}");
                Assert.InRange(r.Center.Y, card.Top, card.Bottom);
            }
            else Assert.True(r.Top > card.Bottom, $"{w}×{h}: {path} {r} is not under the card {card}");
        }
        // In landscape the card and the controls stand either side of the middle, not in one narrow column.
        if (landscape) Assert.True(card.Center.X < w / 2f && Rect("Canvas_Home/Home/PlayButton").Center.X > w / 2f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void ThePlayPointerStandsOverPlayInEitherLayoutAndBobsDownToIt(int w, int h)
    {
        using var g = HomeKit.AtHome(1, before: x => x.DailyTaken());
        g.World.ScreenSize = new Vector2(w, h);
        // Level index 1 brings the unlimited lives' window on every arrival; the pointer follows it.
        HomeKit.WaitFor(g, HomeKit.Unlimited + "/Panel/OkButton");
        g.Click(HomeKit.Unlimited + "/Panel/OkButton");
        g.Until(() => g.World.Find("PlayPointer") is { ActiveInHierarchy: true }, 1200, "the play pointer");
        UiRect Rect(string path) => g.Object(path).GetComponent<RectTransform>()!.GetScreenRect();
        for (int f = 0; f < 40; f++)
        {
            g.Frames(1);
            var play = Rect("Canvas_Home/Home/PlayButton");
            var pointer = Rect("PlayPointer");
            Assert.True(Math.Abs(pointer.Center.X - play.Center.X) < 1f, $"{w}×{h}: the pointer {pointer} is not over Play {play}");
            Assert.True(pointer.Bottom <= play.Top + 0.5f && pointer.Bottom >= play.Top - pointer.Height / 2, $"{w}×{h}: the pointer {pointer} does not point at Play {play}");
            // It comes down between Stages and Levels without covering their edges.
            foreach (var button in new[] { "StagesButton", "LevelsButton" })
            {
                var b = Rect("Canvas_Home/Home/ProgressButtons/" + button);
                Assert.True(pointer.Intersect(b).Width <= 0.5f || pointer.Intersect(b).Height <= 0.5f, $"{w}×{h}: the pointer {pointer} covers {button} {b}");
            }
        }
    }
}
