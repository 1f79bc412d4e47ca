using System.Numerics;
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
    public const float ItemHeight = LevelListView.ItemHeight;

    public static void Build(GameObject homeRoot)
    {
        // The two stand apart by more than the play pointer's width: the pointer comes down between them to Play.
        var row = Ui.Rect(homeRoot, "ProgressButtons", AnchorPreset.Bottom, new Vector2(900, 130), new Vector2(0, 640));
        LButton(row, "StagesButton", "TXT_Stages", AnchorPreset.Left, new Vector2(380, 120), Vector2.Zero,
            () => TowerView.Build(World.Current), UiColors.NavyLight, Ui.SmallSize * 1.2f);
        var list = BuildLevelList();
        LButton(row, "LevelsButton", "TXT_Levels", AnchorPreset.Right, new Vector2(380, 120), Vector2.Zero,
            () => Open(list), UiColors.NavyLight, Ui.SmallSize * 1.2f);
    }

    private static GameObject BuildLevelList()
    {
        GameObject? list = null;
        list = LevelListView.BuildWindow(
            window => WindowKit.CloseButton(window, () => UiWindows.Hide(window)),
            level =>
            {
                // A won level or the next one: its pre-level window, over the home screen.
                if (list != null) UiWindows.Hide(list);
                var boosters = BoostersScript.instance;
                if (boosters == null) return;
                boosters.SetupPlayWindow(level);
                boosters.OpenWindow(0);
            });
        return list;
    }

    private static void Open(GameObject window)
    {
        UiWindows.Show(window);
        window.GetComponent<LevelListView>()?.Refresh();
    }

    private static RectTransform rectTransform(this ScrollRect s) => s.GameObject.GetComponent<RectTransform>()!;
}
