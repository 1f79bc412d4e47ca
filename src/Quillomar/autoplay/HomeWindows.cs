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
}
