/*
 * Works the settings' two-choice rows without a mouse, running each test once with the keys and
 * once with the pad. A test opens the settings, steps the focus down to a row, moves sideways to a
 * choice and presses it through Tap, which gets both a key and a pad button. The gold fill tells
 * which choice is in force, and the world, the store or the feature's own switch confirms that the
 * press took effect.
 */
using Quillomar.Engine.Input;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Services;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Services;

/// <summary>The settings' full-screen and sound-in-background rows, by the keys and the pad.</summary>
public sealed class SwitchRowsTests
{
    private const string Panel = "Settings/Canvas_Settings/SettingsWindow/Panel/";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRowsAreWalkedToAndPressedAndShowWhatIsInForce(bool pad)
    {
        using var h = GameHarness.AtRest();
        h.Click("Canvas_SettingsButton/SettingsButton");
        h.Seconds(0.4f);
        var es = EventSystem.Current!;
        Button On(string row) => h.Object(Panel + row + "/Choices/On").GetComponent<Button>()!;
        bool Gold(string row, string which) => h.Object(Panel + row + "/Choices/" + which).GetComponent<Image>()!.color == UiColors.Gold;

        foreach (var row in new[] { "FullscreenRow", "SoundAwayRow" })
        {
            // A choice sits two levels below its row (row, Choices, button), hence the double
            // Parent. The limit of 12 steps turns an unreachable row into a failed check and not
            // an endless loop.
            for (int i = 0; i < 12 && es.Focused?.Transform.Parent?.Parent?.GameObject.Name != row; i++) h.Tap(pad, Key.Down, PadButton.DpadDown);
            Assert.Equal(row, es.Focused?.Transform.Parent?.Parent?.GameObject.Name);
            // Moves only if On is not focused yet, since the focus may enter the row on either
            // choice.
            for (int i = 0; i < 2 && es.Focused != On(row); i++) h.Tap(pad, Key.Right, PadButton.DpadRight);
            Assert.Same(On(row), es.Focused);
            Assert.True(Gold(row, "Off"));
            h.Tap(pad, Key.Enter, PadButton.A);
            Assert.True(Gold(row, "On") && !Gold(row, "Off"), row);
        }
        Assert.True(h.World.Fullscreen);
        Assert.True(Settings_Controller.instance!.soundOutOfFocus);
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.SoundOutOfFocus));

        // F11 (read by the window) turns full screen off again: the row follows.
        h.World.Fullscreen = false;
        // The row is not told of the change, so it gets a frame to catch up with the world's
        // state.
        h.Frames(1);
        Assert.True(Gold("FullscreenRow", "Off"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGhostRowStartsOnAndTurnsGhostsOffInTheSave(bool pad)
    {
        using var h = GameHarness.AtRest();
        // Checked before anything is pressed: with nothing chosen, ghosts are on.
        Assert.True(Quillomar.Scenes.LevelGhost.On);
        h.Click("Canvas_SettingsButton/SettingsButton");
        h.Seconds(0.4f);
        var es = EventSystem.Current!;
        const string row = "GhostRow";
        Button Choice(string which) => h.Object(Panel + row + "/Choices/" + which).GetComponent<Button>()!;
        bool Gold(string which) => h.Object(Panel + row + "/Choices/" + which).GetComponent<Image>()!.color == UiColors.Gold;
        Assert.True(Gold("On") && !Gold("Off"));

        for (int i = 0; i < 12 && es.Focused?.Transform.Parent?.Parent?.GameObject.Name != row; i++) h.Tap(pad, Key.Down, PadButton.DpadDown);
        Assert.Equal(row, es.Focused?.Transform.Parent?.Parent?.GameObject.Name);
        for (int i = 0; i < 2 && es.Focused != Choice("Off"); i++) h.Tap(pad, Key.Left, PadButton.DpadLeft);
        h.Tap(pad, Key.Enter, PadButton.A);
        Assert.True(Gold("Off") && !Gold("On"));
        // The fallback of 1 matters: a missing key would read as 1, so a 0 proves that the choice
        // was written.
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.Ghosts, 1));
        Assert.False(Quillomar.Scenes.LevelGhost.On);
    }
}
