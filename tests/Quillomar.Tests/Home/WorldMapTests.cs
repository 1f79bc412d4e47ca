/*
 * Checks the stage card on the home screen and the world map behind it. Most tests start the game
 * at a stored level through Home, then read the card's texts and pictures or the look of the map's
 * items as the clock moves. Levels are stored from 0 and come in stages of ten, so level / 10 is
 * the stage index and the number shown is one higher. On the first arrival at a new stage the map
 * opens by itself and holds up the home screen's arrival chain until it is closed.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Missions;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Home;

public sealed class WorldMapTests
{
    private static GameHarness Home(int level)
    {
        var h = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.CurrentLevel, level));
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 30, "home screen");
        h.Frames(2);
        return h;
    }

    private static WorldMap Map(GameHarness h) => h.World.FindObjectOfType<WorldMap>()!;
    private static StageController Card(GameHarness h) => h.World.FindObjectOfType<StageController>()!;
    private static WorldMapItem Item(GameHarness h, int s) => Map(h).levelsParent!.Transform.GetChild(s).GameObject.GetComponent<WorldMapItem>()!;

    /// <summary>
    /// Hidden cells become "-" and keep their place, so the text also shows where in the strip the
    /// gaps are.
    /// </summary>
    private static string[] Strip(GameHarness h) =>
        Card(h).levelsParent!.Transform.Children.Select(t => t.GameObject.ActiveSelf ? t.GetChild(0).GameObject.GetComponent<Text>()!.text : "-").ToArray();

    [Theory]
    [InlineData(3)]
    [InlineData(23)]
    [InlineData(57)]
    [InlineData(85)]
    public void The_map_opens_scrolled_to_the_players_stage(int level)
    {
        using var h = GameHarness.AtRest(level);
        h.Click("Canvas_Home/StageLayer/StageCard/Stage/Card/WorldMapButton");
        h.Seconds(0.8f);
        var view = h.Object("Canvas_WorldMap/WorldMapWindow/StagesView/Viewport").GetComponent<RectTransform>()!.GetScreenRect();
        // Whole division gives the item: level 57 is at index 5, the sixth stage.
        var item = Map(h).levelsParent!.Transform.GetChild(level / 10).GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        // Half a pixel of slack on either edge absorbs rounding in the layout; beyond that the
        // item must be fully visible.
        Assert.True(item.Top >= view.Top - 0.5f && item.Bottom <= view.Bottom + 0.5f, $"stage {level / 10 + 1} at {item} outside the view {view}");
    }

    [Theory]
    [InlineData(0, "1-10", new[] { "-", "-", "1", "2", "3" }, "Meadow")]
    [InlineData(27, "21-30", new[] { "26", "27", "28", "29", "30" }, "Ice Fields")]
    [InlineData(35, "31-40", new[] { "34", "35", "36", "37", "38" }, "Deep Forest")]
    [InlineData(89, "81-90", new[] { "88", "89", "90", "-", "-" }, "Temple")]
    public void TheCardShowsTheStageAndFiveLevelsAroundTheNext(int level, string range, string[] strip, string title)
    {
        using var h = Home(level);
        var card = Card(h);
        Assert.Equal(range, card.fromTo!.text);
        Assert.Equal(title, card.title!.text);
        // The strip starts two before the next level. Level 27 is shown as number 28, giving 26 to
        // 30; level 0 would start at -1, so its first two cells are hidden.
        Assert.Equal(strip, Strip(h));
        // The card may draw a resized copy of the landscape. In that case texture is null and the
        // original is read from the CoverPicture beside it.
        Assert.Same(Quillomar.Scenes.HomeWorldArt.Preview(Math.Min(level / 10, 8)), card.preview!.texture ?? card.preview.GetComponent<Quillomar.Scenes.CoverPicture>()!.Source);
        Assert.Same(card.bgs[level / 10], card.bg!.sprite);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void TheCardsPictureIsPaintedPixelForPixelAtTheSizeTheCardShowsIt(int width, int height)
    {
        using var h = Home(23);
        // The size changes after the home is up, so the picture must be painted again for the new
        // frame; the two frames that follow leave time for that.
        h.World.ScreenSize = new Vector2(width, height);
        h.Frames(2);
        var preview = Card(h).preview!;
        var frame = preview.rectTransform.GetScreenRect();
        var shown = preview.sprite!.Texture;
        Assert.Equal(((int)MathF.Round(frame.Width), (int)MathF.Round(frame.Height)), (shown.Width, shown.Height));
        // The source covers the whole texture, so nothing is cropped or scaled when it is drawn.
        Assert.Equal(new Vector4(0, 0, shown.Width, shown.Height), preview.sprite.Source);
        // The map keeps the whole landscape at its own size.
        Assert.Equal((HomeWorldArt.PictureWidth, HomeWorldArt.PictureHeight), (HomeWorldArt.Preview(2).Width, HomeWorldArt.Preview(2).Height));
    }

    [Fact]
    public void WithEveryLevelDoneTheCardAndTheMapStayOnTheLastStageFinished()
    {
        using var h = Home(90);
        Assert.Equal("81-90  all done!", Card(h).fromTo!.text);
        // Level 90 lies past the last stage, yet the strip is the same as for level 89: the window
        // stays on the last level that exists.
        Assert.Equal(new[] { "88", "89", "90", "-", "-" }, Strip(h));
        // OpenWindow toggles, so calling it on a map that is already open would close it.
        if (!Map(h).open) Map(h).OpenWindow();
        h.Seconds(3f);
        for (int s = 0; s < 9; s++) Assert.Equal(WorldMapItem.Look.Done, Item(h, s).Current);
    }

    [Fact]
    public void AtTheFirstLevelTheMapOpensByItselfAndStageOneFlipsToSelected()
    {
        using var h = Home(0);
        var map = Map(h);
        Assert.True(map.open);
        // The item starts out locked although the player is already on it; the flip to Selected is
        // what the next wait covers.
        Assert.Equal(WorldMapItem.Look.Locked, Item(h, 0).Current);
        h.Seconds(1.7f);
        Assert.Equal(WorldMapItem.Look.Selected, Item(h, 0).Current);
        Assert.Equal(WorldMapItem.Look.Locked, Item(h, 1).Current);
    }

    [Fact]
    public void AtANewStageTheFinishedOneFlipsFirstAndClosingLetsTheHomeScreenGoOnOnce()
    {
        using var h = Home(30);
        var map = Map(h);
        Assert.True(map.open);
        h.Seconds(1.7f);
        // At level 30 index 2 is the stage just finished and index 3 the new one. They flip in
        // turn: after 1.7 s only the first has changed, after 2.9 s the second has too.
        Assert.Equal(WorldMapItem.Look.Done, Item(h, 2).Current);
        Assert.Equal(WorldMapItem.Look.Locked, Item(h, 3).Current);
        h.Seconds(1.2f);
        Assert.Equal(WorldMapItem.Look.Selected, Item(h, 3).Current);
        h.Seconds(0.6f);
        Assert.True(map.currLevelAnim!.isPlaying);
        Assert.Equal(WorldMapItem.Look.Done, Item(h, 0).Current);

        // Closing lets the home screen go on: its chain runs to the end.
        var gm = h.World.FindObjectOfType<GameManager>()!;
        // The chain is still waiting for the map, so the close button is what lets it finish.
        Assert.False(gm.ChainDone);
        h.Click("Canvas_WorldMap/WorldMapWindow/CloseButton");
        Assert.False(map.open);
        Assert.True(map.calledNextAction);
        Assert.True(map.openButton!.ActiveSelf);
        h.Until(() => gm.ChainDone, 300, "the rest of the arrival");

        // Reopening and closing does not resume the chain again (its step 1 would open the map anew).
        gm.watchedWorldMap = false;
        // The first call opens the window and the second closes it. The flag was cleared above, so
        // a chain resumed by that close would open the map again and fail the last check.
        map.OpenWindow();
        h.Frames(2);
        map.OpenWindow();
        h.Frames(2);
        Assert.False(map.open);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(20, true)]
    [InlineData(80, true)]
    [InlineData(15, false)]
    [InlineData(1, false)]
    public void OnlyTheFirstLevelOfAStageOpensTheMapByItself(int level, bool opens)
    {
        using var h = Home(level);
        // Multiples of ten are the first level of a stage; 15 and 1 lie inside one.
        Assert.Equal(opens, Map(h).open);
    }

    [Fact]
    public void TheMapOpensByItselfOncePerStageAtTheFirstArrivalOfTheStage()
    {
        using var h = Home(10);
        Assert.True(Map(h).open);
        h.Click("Canvas_WorldMap/WorldMapWindow/CloseButton");
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.ChainDone, 300, "the rest of the arrival");

        // Back home at the same level (a lost attempt, a new start): the map stays shut.
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 30, "home screen");
        h.Frames(2);
        var gm = h.World.FindObjectOfType<GameManager>()!;
        Assert.False(Map(h).open);
        h.Until(() => gm.ChainDone, 300, "the arrival");
        // Opened and closed by the player, it does not start the arrival over.
        int chains = gm.ChainEntries;
        Map(h).OpenWindow();
        h.Frames(2);
        Map(h).OpenWindow();
        h.Frames(2);
        Assert.Equal(chains, gm.ChainEntries);

        // The next stage opens it once more.
        h.App.Store.SetInt(SaveKeys.CurrentLevel, 20);
        // The new level is stored while the old home is still up; the restart brings the arrival
        // that has to notice it.
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 30, "home screen");
        h.Frames(2);
        Assert.True(Map(h).open);
    }

    [Fact]
    public void TheBackKeyClosesTheMap()
    {
        using var h = Home(10);
        Assert.True(Map(h).open);
        h.NextFrame(i => i.TapKey(Quillomar.Engine.Input.Key.Escape));
        h.Frames(2);
        Assert.False(Map(h).open);
    }

    /// <summary>
    /// The rows follow the longer side divided by the shorter, so turning the screen changes
    /// nothing: 1080 x 1920 and 1920 x 1080 both give 1.78 and index 2. Ratios of 1 and 1.33 share
    /// index 0, while 2 and 2.22 share index 3.
    /// </summary>
    [Theory]
    [InlineData(1080, 1440, 0)] // 4:3
    [InlineData(1000, 1000, 0)]
    [InlineData(1080, 1620, 1)] // 2:3
    [InlineData(1080, 1920, 2)] // 16:9
    [InlineData(1920, 1080, 2)]
    [InlineData(1080, 2160, 3)] // 18:9
    [InlineData(1080, 2400, 3)]
    public void TheCardTakesTheMarginsOfTheScreensProportions(float w, float hgt, int index) =>
        Assert.Equal(index, StageController.MarginIndex(new Vector2(w, hgt)));

    [Fact]
    public void ShowingTheCardWhileItFadesOutTurnsTheFadeAroundFromWhereItIs()
    {
        using var h = Home(5);
        var card = Card(h);
        card.ShowLevels(true);
        h.Seconds(0.4f);
        // The fade must start from a fully visible card, or the value measured halfway down would
        // mean nothing.
        Assert.Equal(1f, card.Group!.alpha);
        card.ShowLevels(false);
        h.Frames(6); // 0.2 s: about 0.6 left
        float mid = card.Group.alpha;
        Assert.InRange(mid, 0.5f, 0.7f);
        card.ShowLevels(true);
        h.Frames(1);
        // One frame later the value must already be above the halfway one. A fade restarted from 0
        // would be far below it.
        Assert.True(card.Group.alpha > mid);
        h.Seconds(0.2f);
        // Only about 0.4 is left to regain, so the rest of the way fits into this short wait.
        Assert.Equal(1f, card.Group.alpha);
    }
}
