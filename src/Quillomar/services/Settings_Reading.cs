using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// The settings' text and motion window: a button per text size (100 %, 125 %, 150 %) and reduced motion
/// off or on, the choice in use gold. A press applies at once to every window and is kept in the save.
/// </summary>
public sealed class Settings_Reading : Behaviour
{
    /// <summary>In the order of <see cref="GameSettings.TextSizes"/>.</summary>
    public Button[] sizeButtons = Array.Empty<Button>();
    /// <summary>[0] off, [1] on.</summary>
    public Button[] motionButtons = Array.Empty<Button>();

    protected override void OnEnable() => Refresh();

    public void ChooseTextSize(int percent)
    {
        GameSettings.ChooseTextSize(percent);
        Refresh();
    }

    public void ChooseReducedMotion(bool reduced)
    {
        GameSettings.ChooseReducedMotion(reduced);
        Refresh();
    }

    public void Refresh()
    {
        int size = GameSettings.SavedTextSize();
        for (int i = 0; i < sizeButtons.Length && i < GameSettings.TextSizes.Count; i++) Mark(sizeButtons[i], GameSettings.TextSizes[i] == size);
        bool reduced = World.ReducedMotion;
        for (int i = 0; i < motionButtons.Length; i++) Mark(motionButtons[i], reduced == (i == 1));
    }

    private static void Mark(Button b, bool chosen)
    {
        if (b.targetGraphic is Image img) img.color = chosen ? UiColors.Gold : UiColors.NavyLight;
        if (b.Label is { } label) label.color = chosen ? UiColors.Navy : UiColors.Text;
    }
}
