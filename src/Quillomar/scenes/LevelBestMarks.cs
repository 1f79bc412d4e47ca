using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Play;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>The results' "new best" marks under the time left and the coins, shown when the win beat the level's earlier best.</summary>
public sealed class LevelBestMarks : Behaviour
{
    public LevelEngine? engine;
    public GameObject? timeMark, coinsMark;

    /// <summary>Adds the marks to the results' time and coin boxes (they take room only when they show).</summary>
    public static void Add(LevelEngine engine, RectTransform timeBox, RectTransform coinBox)
    {
        var marks = timeBox.GameObject.AddComponent<LevelBestMarks>();
        marks.engine = engine;
        marks.timeMark = Mark(timeBox, "NewBestTime");
        marks.coinsMark = Mark(coinBox, "NewBestCoins");
    }

    private static GameObject Mark(RectTransform box, string name)
    {
        var t = LText(box, name, "RP_NewBest", AnchorPreset.Top, new Vector2(340, 56), fontSize: Ui.SmallSize * 1.15f, color: UiColors.Gold, bold: true);
        t.GameObject.SetActive(false);
        return t.GameObject;
    }

    // The results window shows after the win has stored its records.
    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var bests = engine?.NewBests ?? default;
        Show(timeMark, bests.BeatTime);
        Show(coinsMark, bests.BeatCoins);
    }

    private static void Show(GameObject? mark, bool on)
    {
        if (mark != null && mark.ActiveSelf != on) mark.SetActive(on);
    }
}
