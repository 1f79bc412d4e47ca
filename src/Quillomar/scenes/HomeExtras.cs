using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>
/// Two home-screen views of the player's progress: the stage tower (the nine stages as floors of a
/// tower, turned with two held buttons) and the level list of the current stage (its ten levels
/// in a scrolling list whose items swell near the scroll position).
/// </summary>
internal static class HomeExtras
{
    public const float ItemHeight = 190f;

    public static void Build(GameObject homeRoot)
    {
        var row = Ui.Rect(homeRoot, "ProgressButtons", AnchorPreset.Bottom, new Vector2(900, 130), new Vector2(0, 640));
        LButton(row, "StagesButton", "TXT_Stages", AnchorPreset.Left, new Vector2(420, 120), Vector2.Zero,
            () => TowerView.Build(World.Current), UiColors.NavyLight, Ui.SmallSize * 1.2f);
        var list = BuildLevelList();
        LButton(row, "LevelsButton", "TXT_Levels", AnchorPreset.Right, new Vector2(420, 120), Vector2.Zero,
            () => Open(list), UiColors.NavyLight, Ui.SmallSize * 1.2f);
    }

    private static GameObject BuildLevelList()
    {
        var canvas = Ui.Canvas("Canvas_Levels", 40);
        var window = Ui.Panel(canvas, "LevelsWindow", AnchorPreset.Center, new Vector2(900, 1400));
        WindowClips(window.GameObject);
        LText(window, "Title", "TXT_Levels", AnchorPreset.Top, new Vector2(800, 130), new Vector2(0, -40), fontSize: 80, bold: true);
        var scroll = Ui.ScrollView(window, "List", AnchorPreset.Stretch, Vector2.Zero, spacing: 16, padding: 24);
        scroll.rectTransform().Stretch(40, 190, 40, 50);

        // The levels climb from the bottom: level 1 at the foot of the list, where the scroll starts,
        // so the item that swells is the one the list stands at.
        scroll.content!.GameObject.GetComponent<VerticalLayoutGroup>()!.reverseArrangement = true;
        var sizer = scroll.viewport!.GameObject.AddComponent(new ItemSizeController { sb = scroll.verticalScrollbar, heightValue = ItemHeight });
        var items = new List<(Image bg, Text label)>();
        for (int i = 0; i < ItemSizeController.ItemCount; i++)
        {
            var bg = Ui.Image(scroll.content!, "Level" + i, AnchorPreset.StretchTop, new Vector2(0, ItemHeight), color: UiColors.NavyLight, radius: 28);
            var label = Ui.Text(bg, "Label", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 56, bold: true);
            items.Add((bg, label));
        }
        scroll.verticalScrollbar?.onValueChanged.AddListener(_ => sizer.UpdateSizes());
        window.GameObject.AddComponent(new LevelListView { items = items.ToArray(), sizer = sizer, scroll = scroll });

        WindowKit.CloseButton(window, () => UiWindows.Hide(window.GameObject));
        window.GameObject.SetActive(false);
        return window.GameObject;
    }

    private static void Open(GameObject window)
    {
        UiWindows.Show(window);
        window.GetComponent<LevelListView>()?.Refresh();
    }

    private static RectTransform rectTransform(this ScrollRect s) => s.GameObject.GetComponent<RectTransform>()!;
}
