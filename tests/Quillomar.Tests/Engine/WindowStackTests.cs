/*
 * Drives a stack of UI windows through a simulated UI world: key, pad and pointer input is fed in
 * frame by frame, and the tests then check which window is on top, which control has the focus and
 * which clicks arrived. Window builds a panel whose button adds the window's name to a list, so
 * that list records what the input really reached. Open shows a panel and pushes it with an action
 * that hides it again, and Back sends the back input from keyboard or pad. Helpers and tests look
 * the stack up by world, so nothing has to be passed between them.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Engine;

public sealed class WindowStackTests
{
    /// <summary>A full-window panel with one button in its middle; the stack hides it by switching it off.</summary>
    private static (GameObject window, Button button) Window(UiParent parent, string name, List<string> pressed, Vector2 at = default)
    {
        var panel = Ui.Panel(parent, name, AnchorPreset.Center, new Vector2(700, 500), at);
        var b = Ui.Button(panel, "Button", name, AnchorPreset.Center, new Vector2(300, 120), onClick: () => pressed.Add(name));
        return (panel.GameObject, b);
    }

    private static void Open(UiWorld u, GameObject window, GameObject? opener = null, BackKey back = BackKey.Closes, Action? onBack = null)
    {
        // The stack is handed a way to hide the window but none to show it, so the panel is
        // switched on here, before the push.
        window.SetActive(true);
        WindowStack.Of(u.World).Push(window, () => window.SetActive(false), opener, back, onBack);
    }

    private static void Back(UiWorld u, bool pad)
    {
        if (pad)
        {
            // A pad button is a held state, so it needs a frame down and a frame up. Without the
            // release, the next call in the same test would find the button still held and make no
            // new press.
            u.Frame(i => i.SetPadButton(PadButton.B, true));
            u.Frame(i => i.SetPadButton(PadButton.B, false));
        }
        else u.Key(Key.Escape);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_windows_close_from_the_top_with_the_back_key(bool pad)
    {
        using var u = new UiWorld(1080, 1920);
        var pressed = new List<string>();
        var behind = Ui.Button(u.Canvas, "Behind", "Behind", AnchorPreset.Center, new Vector2(1000, 1800), onClick: () => pressed.Add("Behind"));
        // The offsets come out as 300, 0 and -300, so the 500-high panels overlap their neighbours
        // while the 120-high buttons stay clear of each other.
        var windows = new[] { "A", "B", "C" }.Select((n, i) => Window(u.Canvas, n, pressed, new Vector2(0, 300 - 300 * i))).ToArray();
        foreach (var (w, _) in windows) w.SetActive(false);
        var stack = WindowStack.Of(u.World);
        foreach (var (w, _) in windows) { Open(u, w); u.Frame(); }

        // Each pass closes one window, so top runs 2, 1, 0 and the windows below it must still be
        // showing after the back key.
        for (int top = 2; top >= 0; top--)
        {
            Assert.Same(windows[top].window, stack.Top);
            // Only the top window's control can be reached, by keys and by the pointer.
            u.Key(Key.Down);
            Assert.Same(windows[top].button, u.Events.Focused);
            // The point misses every panel but touches Behind, which is 1800 high on a 1920 screen
            // and so begins 60 from the edge. An empty list therefore means the open window kept
            // the tap from it.
            u.Frame(i => i.TapPointer(new Vector2(540, 60)));
            Assert.Empty(pressed);
            Back(u, pad);
            Assert.False(windows[top].window.ActiveSelf);
            for (int below = 0; below < top; below++) Assert.True(windows[below].window.ActiveSelf);
        }
        Assert.Null(stack.Top);
        // With nothing open the key is the scene's again, and what was behind takes the pointer.
        u.Frame(i => i.TapKey(Key.Escape));
        Assert.True(stack.BackLeftToGame(u.Input));
        // Closing the last window also starts the guard that swallows clicks, so its whole time is
        // let pass before Behind is tapped.
        for (float t = 0; t <= u.Events.windowChangeGuard; t += UiWorld.Dt) u.Frame();
        u.Frame(i => i.TapPointer(new Vector2(540, 60)));
        Assert.Equal(["Behind"], pressed);
        Assert.True(behind.IsInteractable());
    }

    [Fact]
    public void Closing_a_window_closes_what_it_opened_and_gives_the_focus_back()
    {
        using var u = new UiWorld(1080, 1920);
        var pressed = new List<string>();
        var gear = Ui.Button(u.Canvas, "Gear", "", AnchorPreset.TopRight, new Vector2(120, 120), onClick: () => pressed.Add("Gear"));
        var (settings, _) = Window(u.Canvas, "Settings", pressed);
        var (quit, _) = Window(u.Canvas, "Quit", pressed);
        var (toast, _) = Window(u.Canvas, "Toast", pressed, new Vector2(0, 700));
        // With the three windows off, the gear is the one control left for the Down key below to
        // focus.
        foreach (var w in new[] { settings, quit, toast }) w.SetActive(false);
        var stack = WindowStack.Of(u.World);
        u.Frame();
        u.Key(Key.Down);
        Assert.Same(gear, u.Events.Focused);

        Open(u, settings);
        Open(u, quit, opener: settings);        // a question the settings asked
        var closed = new List<string>();
        toast.SetActive(true);
        // No opener is given, which is what keeps the toast open: it lies above the settings, but
        // closing follows the opener and not the position in the stack.
        stack.Push(toast, () => { toast.SetActive(false); closed.Add("Toast"); });   // opened over them on its own: stays
        u.Frame();

        Assert.True(stack.Close(settings));
        Assert.False(settings.ActiveSelf);
        Assert.False(quit.ActiveSelf);
        Assert.True(toast.ActiveSelf);
        // The toast's own close action has not run either, so it was left alone and not closed and
        // shown again.
        Assert.Empty(closed);
        Assert.Same(toast, stack.Top);
        stack.Close(toast);
        Assert.Equal(["Toast"], closed);
        Assert.Same(gear, u.Events.Focused);    // back where it was before the first window
        Assert.False(stack.Close(settings));    // already closed: nothing happens
    }

    [Fact]
    public void A_window_may_ignore_the_back_key_or_answer_it_itself()
    {
        using var u = new UiWorld(1080, 1920);
        var pressed = new List<string>();
        var (consent, _) = Window(u.Canvas, "Consent", pressed);
        var (pause, _) = Window(u.Canvas, "Pause", pressed);
        var stack = WindowStack.Of(u.World);
        int asked = 0;

        Open(u, consent, back: BackKey.Ignored);
        u.Key(Key.Escape);
        Assert.True(consent.ActiveSelf);
        Assert.False(stack.BackLeftToGame(u.Input)); // the window took the key, the scene does not see it

        // The back key is left at its default, Closes, yet the window stays: a given onBack runs
        // in place of closing.
        Open(u, pause, onBack: () => asked++);
        u.Key(Key.Escape);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(1, asked);
        // Asked twice in one frame, the key is decided once.
        u.Frame(i => i.TapKey(Key.Escape));
        // The frame above has already answered this key press. A second answer to it would make
        // the count 3.
        stack.HandleBack(u.Input);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void An_open_window_draws_over_higher_canvases_with_the_dim_just_under_it()
    {
        using var u = new UiWorld(1080, 1920);
        var pressed = new List<string>();
        // The gear's canvas has order 50, so the test shows that an open window is lifted above a
        // canvas that was given an order of its own.
        var gearCanvas = Ui.Canvas("Gear", 50);
        var gear = Ui.Button(gearCanvas, "Gear", "", AnchorPreset.Center, new Vector2(200, 200), onClick: () => pressed.Add("Gear"));
        var (window, button) = Window(u.Canvas, "Lives", pressed);
        window.SetActive(false);
        var overlay = Ui.Canvas("Overlay", WindowStack.Layer + 10);
        // Gives the overlay something to draw, so that its place can be found in the list below.
        Ui.Rect(overlay, "Spinner", AnchorPreset.TopLeft, new Vector2(10, 10));

        Open(u, window);
        for (float t = 0; t <= u.Events.windowChangeGuard; t += UiWorld.Dt) u.Frame();
        var names = UiSystem.Collect(u.World).Select(n => n.GameObject.Name).ToList();
        int dim = names.IndexOf("WindowDim");
        // A later place in the list means drawn on top. A missing dim would have index -1 and fail
        // the first comparison.
        Assert.True(names.IndexOf("Gear") < dim && dim < names.IndexOf("Lives") && names.IndexOf("Lives") < names.IndexOf("Spinner"));
        // The window's button, centred over the gear, takes the tap.
        u.Frame(i => i.TapPointer(new Vector2(540, 960)));
        Assert.Equal(["Lives"], pressed);
        Assert.False(gear.IsFocused);
        Assert.True(button.IsInteractable());
    }

    [Theory]
    [InlineData("a window replaces another", true)]
    [InlineData("a window closes to what was behind it", false)]
    public void A_click_just_after_the_top_window_changes_lands_nowhere(string change, bool replace)
    {
        using var u = new UiWorld(1080, 1920);
        var pressed = new List<string>();
        var behind = Ui.Button(u.Canvas, "Behind", "Behind", AnchorPreset.Center, new Vector2(300, 120), onClick: () => pressed.Add("Behind"));
        var (offer, _) = Window(u.Canvas, "Offer", pressed);
        var (failed, _) = Window(u.Canvas, "Failed", pressed);
        failed.SetActive(false);
        Open(u, offer);
        // A second passes with the offer open, so that the guard checked below comes from the
        // change and not from the opening.
        for (float t = 0; t < 1f; t += UiWorld.Dt) u.Frame();

        // The offer runs out as the player reaches for its button: what comes up in its place takes no click yet.
        WindowStack.Of(u.World).Close(offer);
        if (replace) Open(u, failed);
        u.Frame();
        // The buttons of Offer, Failed and Behind all lie at this point, so in both cases a click
        // that got through would land in the list.
        u.Frame(i => i.TapPointer(new Vector2(540, 960)));
        Assert.True(u.Events.PointerGuarded, change);
        Assert.Empty(pressed);
        // A press begun before the change does not click on release either.
        u.Pointer(new Vector2(540, 960), true);
        // The button is held down until the guard has run out and let go only then, so a click
        // judged by the release alone would wrongly count.
        for (float t = 0; t < u.Events.windowChangeGuard; t += UiWorld.Dt) u.Frame();
        u.Pointer(new Vector2(540, 960), false);
        Assert.Empty(pressed);

        // A moment later the pointer works again.
        Assert.False(u.Events.PointerGuarded);
        u.Frame(i => i.TapPointer(new Vector2(540, 960)));
        Assert.Equal([replace ? "Failed" : "Behind"], pressed);
    }

    [Fact]
    public void A_window_can_start_the_keys_on_its_safe_answer()
    {
        using var u = new UiWorld(1080, 1920);
        var pressed = new List<string>();
        var panel = Ui.Panel(u.Canvas, "Question", AnchorPreset.Center, new Vector2(700, 500));
        // GiveUp is created first, so the focus landing on Cancel comes from the focus argument
        // and not from the order of creation.
        Ui.Button(panel, "GiveUp", "Give up", AnchorPreset.Center, new Vector2(300, 120), new Vector2(0, 100), onClick: () => pressed.Add("GiveUp"));
        var cancel = Ui.Button(panel, "Cancel", "Cancel", AnchorPreset.Center, new Vector2(300, 120), new Vector2(0, -100), onClick: () => pressed.Add("Cancel"));
        u.Frame();
        WindowStack.Of(u.World).Push(panel.GameObject, () => panel.GameObject.SetActive(false), focus: cancel);
        u.Frame();
        Assert.Same(cancel, u.Events.Focused);
        u.Key(Key.Enter);
        Assert.Equal(["Cancel"], pressed);
    }
}
