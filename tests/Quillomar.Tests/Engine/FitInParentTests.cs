/*
 * Checks, in a UiWorld of 1080 × 1920, that FitInParent leaves a panel that fits alone and shrinks
 * a taller one by a single factor on both sides.
 */
using System.Numerics;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Engine;

public sealed class FitInParentTests
{
    [Theory]
    [InlineData(600, 1000, 1f)]      // fits: left as it is
    [InlineData(600, 2400, 0.8f)]    // too tall for the 1920 of the screen: scaled to 1920 / 2400
    public void A_window_taller_than_the_screen_is_scaled_to_fit(float w, float h, float expected)
    {
        using var u = new UiWorld(1080, 1920);
        var panel = Ui.Panel(u.Canvas, "Panel", AnchorPreset.Center, new Vector2(w, h));
        panel.GameObject.AddComponent(new FitInParent { margin = 0 });
        u.Frame();
        u.Frame();
        var r = panel.rectTransform.GetScreenRect();
        // At 0.8 the 600 × 2400 panel has to measure 480 × 1920.
        Assert.Equal(h * expected, r.Height, 1);
        Assert.Equal(w * expected, r.Width, 1);
    }
}
