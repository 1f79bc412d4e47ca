using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Missions;

/// <summary>The missions window on the home screen: a few slots, each holding one mission at a time.</summary>
public sealed class Missions_Controller : Behaviour
{
    public bool inited;
    public int totalSlots;
    public GameObject? window;

    /// <summary>Sets the slots up, once.</summary>
    public void Init()
    {
        if (inited) return;
        inited = true;
    }

    /// <summary>The bottom bar's missions button: opens or closes the window.</summary>
    public void OpenCloseButton(bool open)
    {
        if (window == null) return;
        if (open) { Foundation.UiWindows.Show(window); Init(); }
        else Foundation.UiWindows.Hide(window);
    }

    public void ActionButton(int n) { }
    public void SkipButton(int n) { }
    public void RewardedDone() { }
}
