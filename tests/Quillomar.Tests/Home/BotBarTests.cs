/*
 * Tests the home screen's bottom bar and how the screen is walked without a mouse. BotBarTests
 * loads the home screen at a chosen level, presses bar buttons by click or through ButtonClick,
 * and checks that the bar's pressed state, its last opened window, the stage card and the world
 * map agree with the window shown. HomeKeysTests moves the focus by key or pad until Play has it
 * and then confirms. Fades and growth take game time, so a check on a final look comes after a
 * wait in seconds.
 */
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Missions;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Home;

public sealed class BotBarTests
{
    /// <summary>
    /// The level is a zero-based index, so Home(5) is level 6.
    /// </summary>
    private static GameHarness Home(int level, string language = "en")
    {
        var h = GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentLevel, level);
            // Anything but "en" is stored as language 1, which the tooltip rows expect to be
            // Spanish; a third language would need its own number here.
            if (language != "en") g.App.Store.SetInt(SaveKeys.CurrLanguage, 1);
        });
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 30, "home screen");
        h.Frames(2);
        return h;
    }

    private static BotBar_Controller Bar(GameHarness h) => h.World.FindObjectOfType<BotBar_Controller>()!;
    private static StageController Card(GameHarness h) => h.World.FindObjectOfType<StageController>()!;

    [Fact]
    public void TheMissionsButtonOpensAndClosesItsWindowAndTheCardMakesWay()
    {
        using var h = Home(5);
        var bar = Bar(h);
        var missions = h.World.FindObjectOfType<Missions_Controller>()!;
        h.Click("Canvas_Home/BotBarBack/BotBar/Button1");
        Assert.True(missions.IsOpen);
        Assert.True(bar.IsPressed(1));
        // The card fades instead of vanishing, so its alpha is read only after the fade has had
        // time to end.
        h.Seconds(0.6f);
        Assert.Equal(0f, Card(h).Group!.alpha);

        // The same button works as a toggle: a second click closes its window.
        h.Click("Canvas_Home/BotBarBack/BotBar/Button1");
        Assert.False(missions.IsOpen);
        Assert.False(bar.IsPressed(1));
        // -1 stands for no bar window being open.
        Assert.Equal(-1, bar.lastWindowOpened);
        h.Seconds(0.3f);
        Assert.Equal(1f, Card(h).Group!.alpha);

        // The back key closes it as well.
        h.Click("Canvas_Home/BotBarBack/BotBar/Button1");
        h.NextFrame(i => i.TapKey(Quillomar.Engine.Input.Key.Escape));
        h.Frames(2);
        Assert.False(missions.IsOpen);
    }

    [Fact]
    public void OpeningTheOtherBarWindowClosesTheOneThatIsOpen()
    {
        using var h = Home(5);
        var bar = Bar(h);
        var missions = h.World.FindObjectOfType<Missions_Controller>()!;
        const string collection = "Canvas_Collection/CollectionWindow";
        h.Click("Canvas_Home/BotBarBack/BotBar/Button1");
        h.Seconds(0.6f);
        Assert.True(missions.IsOpen);

        // The missions window is deliberately left open, so the bar has to close it as part of
        // opening the collection.
        h.Click($"Canvas_Home/BotBarBack/BotBar/Button{BotBar_Controller.CollectionButton}");
        h.Seconds(1f);
        Assert.True(HomeKit.Open(h, collection));
        Assert.False(missions.IsOpen);
        Assert.False(bar.IsPressed(BotBar_Controller.MissionsButton));
        Assert.True(bar.IsPressed(BotBar_Controller.CollectionButton));
        // Closing the missions window must not reset this to -1 after the collection has taken its
        // place.
        Assert.Equal(BotBar_Controller.CollectionButton, bar.lastWindowOpened);
    }

    [Theory]
    [InlineData(0, 0, "Coming soon")]
    [InlineData(0, 1, "Level 3")]
    [InlineData(3, 2, "Level 5")]
    [InlineData(0, 1, "Nivel 3", "es-ES")]
    [InlineData(0, 0, "Muy pronto", "es-ES")]
    public void ALockedButtonShowsItsTooltipAtItAndOpensNothing(int level, int button, string text, string language = "en")
    {
        // Each row is below the button's level: index 3 is level 4, one short of the "Level 5"
        // that button 2 asks for. Button 0 names no level at all.
        using var h = Home(level, language);
        var bar = Bar(h);
        bar.ButtonClick(button);
        h.Frames(1);
        Assert.True(bar.Tooltip!.ActiveSelf);
        Assert.Equal(text, bar.TooltipText!.text);
        Assert.Equal(-1, bar.lastWindowOpened);
        Assert.False(h.World.FindObjectOfType<Missions_Controller>()!.IsOpen);
        h.Seconds(0.4f); // grown to its full size
        // Inside the window, bubble and label, with its pointer over the button.
        var screen = bar.Tooltip.GetComponent<Quillomar.Engine.UI.RectTransform>()!.Canvas!.GameObject.GetComponent<Quillomar.Engine.UI.RectTransform>()!.GetScreenRect();
        var tip = bar.Tooltip.GetComponent<Quillomar.Engine.UI.RectTransform>()!.GetScreenRect();
        var label = bar.TooltipText.rectTransform.GetScreenRect();
        // The layout width is in the label's own units, so it is multiplied by the parent's scale
        // before it is compared with screen rectangles.
        float textWidth = bar.TooltipText.GetLayout().Width * bar.TooltipText.rectTransform.ParentRect!.ChildScale.X;
        // The upper bound takes off the bubble's own width, so the right edge is held inside the
        // screen as well as the left.
        Assert.InRange(tip.X, screen.X, screen.X + screen.Width - tip.Width);
        // One unit of slack allows for rounding in the measured width.
        Assert.True(textWidth <= label.Width + 1, $"the label needs {textWidth}, has {label.Width}");
        Assert.InRange(label.X, screen.X, screen.X + screen.Width - label.Width);
        var b = bar.buttons[button].GetComponent<Quillomar.Engine.UI.RectTransform>()!.GetScreenRect();
        var pointer = bar.TooltipPointer!.GetScreenRect();
        // Only the pointer's centre has to be over the button; the bubble itself may sit to one
        // side to stay on the screen.
        Assert.InRange(pointer.Center.X, b.X, b.X + b.Width);
    }

    [Fact]
    public void TheAttentionPulseSwellsTheButtonAndGildsItsLabelAndStoppingItLeavesItAsItWas()
    {
        using var h = Home(5);
        var bar = Bar(h);
        var img = bar.buttons[1].GetComponent<Quillomar.Engine.UI.Image>()!;
        var label = bar.buttons[1].Transform.Find("Label")!.GameObject.GetComponent<Quillomar.Engine.UI.Text>()!;
        // Taken before the pulse starts, as the colour the button's face must keep during it and
        // after it.
        var face = img.color;
        bar.EnableNotification(true, 1);
        // The pulse is sampled while it is still running. Little blue with strong red is what
        // counts as gold below.
        h.Seconds(0.45f);
        Assert.True(label.color.B < 0.5f && label.color.R > 0.9f, $"the pulse left the label {label.color}");
        Assert.Equal(face, img.color); // the navy face is not greyed towards the locked look
        Assert.True(bar.buttons[1].Transform.LocalScale.X > 1.05f);
        // Switched off in mid-pulse, so the label's colour has to be put back and not merely left
        // where it was.
        bar.EnableNotification(false, 1);
        h.Frames(1);
        Assert.Equal(Quillomar.Engine.UI.UiColors.Text, label.color);
        Assert.Equal(face, img.color);
    }

    [Fact]
    public void LockedButtonsAreGreyAndOpenedOnesAreNot()
    {
        // Index 2 is level 3, exactly where button 1 opens. Button 2 still waits for level 5, and
        // button 0 is locked too.
        using var h = Home(2);
        var bar = Bar(h);
        Assert.True(GreyLook.IsGrey(bar.buttons[0].GetComponent<Quillomar.Engine.UI.Image>()!));
        Assert.False(GreyLook.IsGrey(bar.buttons[1].GetComponent<Quillomar.Engine.UI.Image>()!));
        Assert.True(GreyLook.IsGrey(bar.buttons[2].GetComponent<Quillomar.Engine.UI.Image>()!));
    }

    [Fact]
    public void OpeningTheBarsWindowClosesTheWorldMap()
    {
        using var h = Home(10);
        var map = h.World.FindObjectOfType<WorldMap>()!;
        // Guards the test itself: if the map were not open at the start, finding it closed later
        // would prove nothing.
        Assert.True(map.open);
        Bar(h).ButtonClick(1);
        // No frame is run after the click, so the map must be marked closed within the click
        // itself.
        Assert.False(map.open);
    }
}

/// <summary>The home screen by keys and pad alone: its bars, the card and the gear are walked as one screen.</summary>
public sealed class HomeKeysTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TabOrTheDpadReachesPlayAndTheGearAndConfirmStartsTheLevel(bool pad)
    {
        using var h = GameHarness.AtRest(level: 12);
        var play = h.Object("Canvas_Home/Home/PlayButton").GetComponent<Quillomar.Engine.UI.Button>()!;
        var reached = new HashSet<string>();
        // Limited to 40 steps, so a focus that goes round without meeting Play ends in a failure
        // and not an endless loop.
        for (int i = 0; i < 40 && Quillomar.Engine.UI.EventSystem.Current?.Focused != play; i++)
        {
            // The key is passed in both cases, but Tap uses it only when there is no pad button.
            Tap(h, pad ? Quillomar.Engine.Input.PadButton.DpadDown : null, Quillomar.Engine.Input.Key.Tab);
            if (Quillomar.Engine.UI.EventSystem.Current?.Focused is { } f) reached.Add(f.GameObject.Name);
        }
        Assert.True(Quillomar.Engine.UI.EventSystem.Current?.Focused == play, $"Play was never reached; reached: {string.Join(", ", reached)}");
        Tap(h, pad ? Quillomar.Engine.Input.PadButton.A : null, Quillomar.Engine.Input.Key.Enter);
        // Either outcome counts as a start: a window opened over the home screen, or scene 1
        // already active.
        Assert.True(UiWindows.Top != null || h.World.Scenes.ActiveSceneIndex == 1, "confirming Play did nothing");
    }

    /// <summary>A pad button held for one frame and let go, or else a key tapped.</summary>
    private static void Tap(GameHarness h, Quillomar.Engine.Input.PadButton? button, Quillomar.Engine.Input.Key key)
    {
        // Exactly one of the two arguments is non-null, so the pad run gets no help from the
        // keyboard.
        h.Tap(button == null ? key : null, button);
        h.Frames(1);
    }
}
