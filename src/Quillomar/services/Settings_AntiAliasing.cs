using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// The settings window's anti-aliasing row: one button a choice (off, 2×, 4×), the one in use gold. A
/// press applies at once and is kept in the save. A choice the graphics driver cannot draw as named is
/// dimmed; the keys and the pad still reach it, so the focus moves along the row as the player sees it,
/// and a press on it changes nothing but a line under the row that says why.
/// </summary>
public sealed class Settings_AntiAliasing : Behaviour
{
    /// <summary>The buttons, in the order of <see cref="Multisampling.Choices"/>.</summary>
    public Button[] buttons = Array.Empty<Button>();
    /// <summary>Says why a choice is dimmed; shown once the player presses one.</summary>
    public Text? note;

    protected override void OnEnable() => Refresh();

    /// <summary>A button's press: the choice, when the driver offers it.</summary>
    public void Choose(AntiAliasing choice)
    {
        // A dimmed choice says why it cannot be had.
        note?.GameObject.SetActive(!Multisampling.IsOffered(choice));
        if (!Multisampling.IsOffered(choice)) return;
        if (Multisampling.Requested != choice) GameSettings.ChooseAntiAliasing(choice);
        Refresh();
    }

    /// <summary>The look follows the choice in use and what the driver offers.</summary>
    public void Refresh()
    {
        var inUse = Multisampling.Effective;
        for (int i = 0; i < buttons.Length && i < Multisampling.Choices.Count; i++)
        {
            var choice = Multisampling.Choices[i];
            Scenes.WindowKit.ShowChosen(buttons[i], choice == inUse, Multisampling.IsOffered(choice) ? UiColors.Text : UiColors.TextDim);
        }
    }
}
