/*
 * Checks the reading options, text size and reduced motion, at two levels. The first two tests go
 * through the settings window in a game run by GameHarness, where a click must change the world's
 * TextScale and ReducedMotion, and the size must reach the store. The last one sets those two
 * world values itself in a bare UiWorld, to see how texts and an animation respond without the
 * window. Frames have to be advanced between a change and a check that depends on layout or
 * animation.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Services;

public sealed class ReadingSettingTests
{
    private const string Reading = "Settings/Canvas_Settings/ReadingWindow";

    [Fact]
    public void The_text_size_and_reduced_motion_apply_at_once_and_are_read_back_next_start()
    {
        using var h = GameHarness.AtRest();
        h.Click("Canvas_SettingsButton/SettingsButton");
        h.Seconds(0.4f);
        h.Click("ReadingButton");
        h.Frames(10);
        var title = h.Object("Settings/Canvas_Settings/SettingsWindow/Panel/Title").GetComponent<Text>()!;
        // Measured before the size button is pressed, because the same Text object is measured
        // again afterwards and its layout will have changed by then.
        float before = title.GetLayout().FontSize;

        h.Click($"{Reading}/Sizes/Size150");
        h.Click($"{Reading}/Motion/MotionOn");
        Assert.Equal(1.5f, h.World.TextScale);
        Assert.True(h.World.ReducedMotion);
        // The bound is 1.2 and not the full 1.5, so the title may grow by less than the scale:
        // from 40 it has to pass 48, not reach 60.
        Assert.True(title.GetLayout().FontSize > before * 1.2f);
        // The store holds the size as a whole percentage, 150, while the world holds the factor
        // 1.5.
        Assert.Equal(150, h.App.Store.GetInt(SaveKeys.TextSize));
        // The choices in force show gold, the others not.
        Color Fill(string button) => ((Image)h.Object($"{Reading}/{button}").GetComponent<Button>()!.targetGraphic!).color;
        Assert.Equal([UiColors.NavyLight, UiColors.NavyLight, UiColors.Gold], new[] { "Sizes/Size100", "Sizes/Size125", "Sizes/Size150" }.Select(Fill));
        Assert.Equal([UiColors.NavyLight, UiColors.Gold], new[] { "Motion/MotionOff", "Motion/MotionOn" }.Select(Fill));

        h.Restart();
        h.Frames(3);
        Assert.Equal(1.5f, h.World.TextScale);
        Assert.True(h.World.ReducedMotion);

        // A stored size that is none of the three reads as 100 %; the value stays for the player to choose again.
        h.App.Store.SetInt(SaveKeys.TextSize, 175);
        h.Restart();
        h.Frames(3);
        Assert.Equal(1f, h.World.TextScale);
        Assert.Equal(175, h.App.Store.GetInt(SaveKeys.TextSize));
    }

    [Theory]
    [InlineData(540, 960, "en")]
    [InlineData(540, 960, "es")]
    [InlineData(1280, 720, "en")]
    [InlineData(1280, 720, "es")]
    public void At_the_largest_text_the_settings_window_shows_its_title_and_every_row_whole(int w, int height, string language)
    {
        using var h = GameHarness.AtRest();
        h.World.ScreenSize = new Vector2(w, height);
        h.Frames(2);
        var c = Quillomar.Services.Settings_Controller.instance!;
        // Matching by prefix lets "es" find a code such as es-ES; First throws if no language
        // matches, so a missing language fails the test here.
        c.ChooseLanguage(Quillomar.Platform.Localization.Current.Languages.First(l => l.Code.StartsWith(language, StringComparison.Ordinal)).Code);
        h.Click("Canvas_SettingsButton/SettingsButton");
        h.Seconds(0.4f);
        h.Click("ReadingButton");
        h.Frames(10);
        h.Click($"{Reading}/Sizes/Size150");
        c.OpenReadingWindow();
        h.Seconds(0.6f);
        var panel = h.Object("Settings/Canvas_Settings/SettingsWindow/Panel");
        var box = panel.GetComponent<RectTransform>()!.GetScreenRect();
        // The window itself gets no tolerance at the screen's edges, unlike the texts below, which
        // may pass the window's edge by half a unit for rounding.
        Assert.True(box.Top >= 0 && box.Bottom <= height && box.Left >= 0 && box.Right <= w, $"{w}×{height} {language}: the window {box} leaves the screen");
        foreach (var text in panel.GetComponentsInChildren<Text>())
        {
            // A window taller than the screen scrolls: each text comes into view as the focus would bring it.
            panel.GetComponent<ScrollingColumn>()?.EnsureVisible(text.rectTransform);
            var r = text.rectTransform.GetScreenRect();
            Assert.True(r.Top >= box.Top - 0.5f && r.Bottom <= box.Bottom + 0.5f && r.Left >= box.Left - 0.5f && r.Right <= box.Right + 0.5f,
                $"{w}×{height} {language}: {text.GameObject.Name} {r} is cut off by the window {box}");
            var l = text.GetLayout();
            // The check above is about place, in screen coordinates; this one compares the
            // laid-out text with its own box, so a text can lie inside the window and still fail
            // here.
            Assert.True(l.Width <= text.rectTransform.RefSize.X + 0.5f && l.InkHeight <= text.rectTransform.RefSize.Y + 0.5f,
                $"{w}×{height} {language}: \"{text.text}\" overflows its box");
        }
    }

    [Fact]
    public void A_larger_text_stays_in_its_box_and_reduced_motion_rests_an_ornament()
    {
        using var u = new Quillomar.Tests.Engine.UiWorld(1080, 1920);
        var fitted = Ui.Text(u.Canvas, "Fitted", "Pantalla completa", AnchorPreset.Center, new Vector2(300, 60), fontSize: 48);
        var fixedSize = Ui.Text(u.Canvas, "Fixed", "Captura", AnchorPreset.Center, new Vector2(220, 60), fontSize: 48, bestFit: false);
        u.Frame();
        // The size at scale 1 has to be taken now, since GetLayout answers for the scale in force
        // when it is called.
        float plain = fixedSize.GetLayout().FontSize;
        u.World.TextScale = 1.5f;
        foreach (var t in new[] { fitted, fixedSize })
        {
            var l = t.GetLayout();
            Assert.True(l.Width <= t.rectTransform.RefSize.X + 0.01f && l.InkHeight <= t.rectTransform.RefSize.Y + 0.01f, $"{t.GameObject.Name} overflows its box");
        }
        // Staying in the box could also be met by ignoring the scale, so the text without best fit
        // must really have grown. The fitted one is held only to its box.
        Assert.True(fixedSize.GetLayout().FontSize > plain);

        var go = u.World.CreateObject("Marker");
        var anim = go.AddComponent<Quillomar.Engine.Animation.Animation>();
        anim.AddClip(Quillomar.Engine.Animation.StandardClips.Pulse("Pulse", 0.2f, 1f));
        anim.Play("Pulse");
        u.Frame(); u.Frame(); u.Frame(); u.Frame(); u.Frame();
        // Shows that the pulse has moved the scale away from one; without this the checks below
        // would pass even if the clip had never played.
        Assert.NotEqual(Vector3.One, go.Transform.LocalScale);
        u.World.ReducedMotion = true;
        u.Frame();
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // Two more frames show that the marker stays at rest, and that the clip does not move it
        // again after the first reset.
        u.Frame(); u.Frame();
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }
}
