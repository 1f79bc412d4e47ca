using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Home;

[Collection("Engine")]
public sealed class LevelListTests
{
    [Fact]
    public void TheListShowsTheStagesTenLevelsFromTheFootWithTheNextOneGold()
    {
        using var h = new GameHarness();
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.App.Store.SetInt(SaveKeys.CurrentLevel, 13);
        h.Restart();
        h.Frames(5);
        h.Click("Canvas_Home/Home/ProgressButtons/LevelsButton");
        h.Frames(3);
        var content = h.Object("Canvas_Levels/LevelsWindow/List/Viewport/Content").Transform;
        Assert.Equal(10, content.ChildCount);
        var labels = Enumerable.Range(0, 10).Select(i => content.GetChild(i).Find("Label")!.GameObject.GetComponent<Text>()!.text).ToArray();
        Assert.Equal("Level 11", labels[0]);
        Assert.Equal("Level 20", labels[9]);
        Assert.Equal(UiColors.Gold, content.GetChild(3).GameObject.GetComponent<Image>()!.color);
        Assert.Equal(UiColors.Green, content.GetChild(2).GameObject.GetComponent<Image>()!.color);

        // Level 11 stands at the foot, where the list starts, and is the tallest.
        var rects = Enumerable.Range(0, 10).Select(i => content.GetChild(i).GameObject.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();
        Assert.True(rects[0].Y > rects[9].Y, "level 11 is not below level 20");
        Assert.True(rects[0].Height > rects[5].Height && rects[5].Height > rects[9].Height);
    }
}
