using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Autoplay;

/// <summary>
/// How the bot answers a window that the home screen puts up by itself (a gift, a reward, a prompt,
/// a map, the guide): it presses the window's main button, the one that takes what is offered and
/// lets the home screen go on, as a player in a hurry would; failing that, its close button.
/// </summary>
public static class HomeWindows
{
    /// <summary>The canvases of the home screen itself and of the pre-level window: no window of the arrival.</summary>
    private static readonly HashSet<string> NotWindows = new(StringComparer.Ordinal) { "Canvas_Home", "Canvas_BotTop_Bars", "Canvas_Boosters", "Canvas_BottomBar", "Canvas_SettingsButton", "Canvas_Stage" };

    /// <summary>Button names in the order the bot prefers them: take, answer no (a prompt that would open a page), confirm, close.</summary>
    private static readonly string[] Preferred = ["Collect", "Gift", "Ok", "No", "Answer", "Next", "Continue", "Close", "Back"];

    /// <summary>Presses the main button of the topmost window, if one is showing; true when it pressed one.</summary>
    public static bool AnswerTopWindow(World world)
    {
        var es = EventSystem.Current;
        if (es == null) return false;
        // Most frames at home show nothing the bot would press: then the interface need not be walked.
        if (!AnyPressable(world)) return false;
        var buttons = es.Candidates(Engine.UI.UiSystem.Collect(world)).OfType<Button>().ToList();
        if (buttons.Count == 0) return false;
        var canvas = buttons[0].GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null || NotWindows.Contains(canvas.Name)) return false;
        foreach (var word in Preferred)
        {
            var b = buttons.FirstOrDefault(x => x.Name.Contains(word, StringComparison.OrdinalIgnoreCase) && !x.Name.Contains("Yes", StringComparison.OrdinalIgnoreCase));
            if (b != null) return b.Press();
        }
        return false;
    }

    // Whether any button the bot could press is showing: one it can use, named as it prefers, on no
    // canvas of the home screen. Every button the full search can press is one of these (all it picks
    // from share the canvas it checks), so when there is none the answer is no.
    private static bool AnyPressable(World world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var cs = go.Components;
            for (int k = 0; k < cs.Count; k++)
            {
                if (cs[k] is not Button b || b.IsDestroyed || !b.navigable || !Preferable(b.Name) || !b.IsInteractable()) continue;
                var canvas = go.GetComponentInParent<Canvas>()?.RootCanvas;
                if (canvas != null && !NotWindows.Contains(canvas.Name)) return true;
            }
        }
        return false;
    }

    private static bool Preferable(string name)
    {
        if (name.Contains("Yes", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var word in Preferred)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
