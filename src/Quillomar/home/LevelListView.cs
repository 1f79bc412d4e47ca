using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Home;

/// <summary>Fills the level list with the ten levels of the player's stage: green when won, gold for the next, navy still closed.</summary>
public sealed class LevelListView : Behaviour
{
    public (Image bg, Text label)[] items = [];
    public ItemSizeController? sizer;
    public ScrollRect? scroll;

    protected override void OnEnable() => StartCoroutine(SizeAfterLayout());

    // The sizer finds its items at its start; size them, and stand the list at its foot (level 1), a frame later.
    private System.Collections.IEnumerator SizeAfterLayout()
    {
        yield return null;
        if (scroll != null) scroll.verticalNormalizedPosition = 0;
        sizer?.UpdateSizes();
    }

    public void Refresh()
    {
        int current = PlayerPrefs.GetInt(SaveKeys.CurrentLevel);
        int first = Level.LevelStage.Of(current) * Level.LevelStage.LevelsPerStage;
        var loc = Localization.Current;
        for (int i = 0; i < items.Length; i++)
        {
            int level = first + i;
            var (bg, label) = items[i];
            label.text = $"{loc.Get("TXT_Level")} {level + 1}";
            bg.color = level < current ? UiColors.Green : level == current ? UiColors.Gold : UiColors.NavyLight;
            label.color = level == current ? UiColors.Navy : UiColors.Text;
        }
        sizer?.UpdateSizes();
    }
}
