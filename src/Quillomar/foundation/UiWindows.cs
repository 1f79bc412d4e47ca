using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Foundation;

/// <summary>
/// Opening and closing the game's windows, through the world's <see cref="WindowStack"/>. A window
/// comes in with "BasicWindowIn" and leaves with "BasicWindowOut" (or the clips given). While open it
/// dims what is behind it, has the keyboard and gamepad focus and closes on Escape / B.
/// <code>
/// UiWindows.Show(window);                                    // closes on back (and on nothing else's closing)
/// UiWindows.Show(question, opener: settings);                // goes when the settings window goes
/// UiWindows.Show(offer, onBack: () => Decline());            // back answers "no" instead of just closing
/// UiWindows.Show(consent, back: BackKey.Ignored);            // back does nothing: a choice must be made
/// UiWindows.Show(picker, onClosed: () => Refresh());         // told however it closed (button, back, opener)
/// UiWindows.Show(question, focus: cancel);                   // Enter / A starts on the safe answer
/// UiWindows.Hide(window);                                    // closes it and every window it opened
/// if (UiWindows.IsOpen(window)) ...                          // the stack is the only record of what is open
/// if (UiWindows.BackLeftToGame()) OpenPause();               // the back key when no window took it
/// </code>
/// </summary>
public static class UiWindows
{
    public const string In = "BasicWindowIn";
    public const string Out = "BasicWindowOut";

    private static WindowStack Stack => WindowStack.Of(World.Current);

    /// <summary>
    /// Shows a window and puts it on top of the stack. <paramref name="opener"/>: the window whose closing
    /// also closes this one (none by default). <paramref name="onBack"/> runs instead of
    /// closing when the back key reaches it; <paramref name="onClosed"/> runs once it has been closed.
    /// <paramref name="inClip"/> / <paramref name="outClip"/>: the clips to play (null plays the window's
    /// default clip coming in). <paramref name="focus"/>: the control the keyboard and pad start on.
    /// </summary>
    public static void Show(GameObject window, GameObject? opener = null, BackKey back = BackKey.Closes,
        Action? onBack = null, Action? onClosed = null, string? inClip = In, string outClip = Out, Selectable? focus = null)
    {
        window.SetActive(true);
        var anim = window.GetComponent<Engine.Animation.Animation>();
        if (anim != null)
        {
            if (inClip == null) anim.Play();
            else anim.Play(inClip);
        }
        Stack.Push(window, () => PlayOut(window, outClip), opener, back, onBack, onClosed, focus);
    }

    /// <summary>
    /// Closes a window with its out clip, and every window it opened. A window the stack does not hold
    /// (never shown through it, or already leaving) is only hidden.
    /// </summary>
    public static void Hide(GameObject window)
    {
        var stack = Stack;
        if (stack.Close(window) || stack.IsClosing(window)) return;
        PlayOut(window, Out);
    }

    /// <summary>Takes a window off the stack (with what it opened) and leaves by a clip of its own; it switches off when that ends.</summary>
    public static void Hide(GameObject window, string outClip)
    {
        var stack = Stack;
        if (stack.Close(window, () => PlayOut(window, outClip)) || stack.IsClosing(window)) return;
        PlayOut(window, outClip);
    }

    public static bool IsOpen(GameObject? window) => window != null && World.HasCurrent && Stack.IsOpen(window);

    /// <summary>The window on top, or null.</summary>
    public static GameObject? Top => World.HasCurrent ? Stack.Top : null;

    /// <summary>True when the back key was pressed this frame and no open window took it.</summary>
    public static bool BackLeftToGame() => World.HasCurrent && Stack.BackLeftToGame(World.Current.Input);

    private static void PlayOut(GameObject window, string outClip)
    {
        if (window.IsDestroyed) return;
        var anim = window.GetComponent<Engine.Animation.Animation>();
        if (anim == null || anim.GetClip(outClip) == null || !anim.Play(outClip)) window.SetActive(false);
    }
}
