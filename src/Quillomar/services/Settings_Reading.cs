using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// The settings' text and motion window's text sizes: a button per size (100 %, 125 %, 150 %), the one in
/// use gold (reduced motion, off or on, is a switch row). A press applies at once to every window and is
/// kept in the save.
/// </summary>
public sealed class Settings_Reading : Behaviour
{
    /// <summary>In the order of <see cref="GameSettings.TextSizes"/>.</summary>
    public Button[] sizeButtons = Array.Empty<Button>();

    protected override void OnEnable() => Refresh();

    public void ChooseTextSize(int percent)
    {
        GameSettings.ChooseTextSize(percent);
        Refresh();
    }

    public void Refresh()
    {
        int size = GameSettings.SavedTextSize();
        for (int i = 0; i < sizeButtons.Length && i < GameSettings.TextSizes.Count; i++) Scenes.WindowKit.ShowChosen(sizeButtons[i], GameSettings.TextSizes[i] == size);
    }
}
