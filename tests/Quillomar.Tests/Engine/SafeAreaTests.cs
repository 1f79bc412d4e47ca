/*
 * Checks, for a tall and a wide window, that the safe area equals the whole window and that
 * fitting stretches a centred 100 by 100 rect to it, shutting the world down last.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Engine;

public sealed class SafeAreaTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void OnADesktopTheSafeAreaIsTheWholeWindowAndFittingFillsIt(int w, int h)
    {
        var world = new World { ScreenSize = new Vector2(w, h) };
        Assert.Equal(new UiRect(0, 0, w, h), SafeArea.Of(world));
        var canvas = Ui.Canvas("C", withEventSystem: false);
        var rect = Ui.Rect(canvas, "Content", AnchorPreset.Center, new Vector2(100, 100));
        SafeArea.Fit(rect);
        Assert.Equal(new UiRect(0, 0, w, h), rect.GetScreenRect());
        world.Shutdown();
    }
}
