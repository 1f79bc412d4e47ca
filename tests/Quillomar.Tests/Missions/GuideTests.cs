using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Missions;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Missions;

public sealed class GuideTests
{
    private static GameHarness Home(int level)
    {
        var h = GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentLevel, level);
            g.App.Store.SetInt(SaveKeys.GuideStoryStage, 8); // no story comes by itself
        });
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 30, "home screen");
        h.Frames(3);
        return h;
    }

    private static Prixie_Controller Guide(GameHarness h) => h.World.FindObjectOfType<Prixie_Controller>()!;

    /// <summary>A seed whose first draw of 0 to 99 is <paramref name="draw"/>.</summary>
    private static int SeedDrawing(int draw) =>
        Enumerable.Range(1, 100_000).First(seed => new Quillomar.Engine.Core.RandomGenerator(seed).Range(0, 100) == draw);

    [Theory]
    [InlineData(true, 81, true)] // 19 draws in 100 (81 to 99) bring the guide after a win
    [InlineData(true, 99, true)]
    [InlineData(true, 80, false)]
    [InlineData(true, 0, false)]
    [InlineData(false, 99, false)] // never without a win
    public void AfterAWinTheGuideComesOnNineteenDrawsInAHundred(bool won, int draw, bool comes)
    {
        using var h = Home(5);
        var gm = h.World.FindObjectOfType<GameManager>()!;
        Quillomar.Play.LevelEngine.LevelEnded = won;
        Quillomar.Engine.Core.GameRandom.InitState(SeedDrawing(draw));
        gm.NextChainAction(ChainStep.Guide);
        // The guide's turn holds the chain at its first step; otherwise it moves straight on.
        Assert.Equal(comes, gm.chainStep == ChainStep.Guide);
    }

    /// <summary>
    /// The rows fit (current - 1) mod 4 over the four dialogues: 8 gives 7 mod 4 = 3, while 5 gives
    /// 4 mod 4 = 0 and so wraps round to the first.
    /// </summary>
    [Theory]
    [InlineData(5, 0)] // level index 4 just finished, four dialogues
    [InlineData(6, 1)]
    [InlineData(1, 0)]
    [InlineData(8, 3)]
    public void TheAfterLevelDialogueFollowsTheLevelJustFinished(int current, int dialogue)
    {
        using var h = Home(current);
        Assert.Equal(4, Guide(h).afterLevelPhases.Count);
        Assert.Equal(dialogue, Guide(h).AfterLevelDialogueIndex);
    }

    [Fact]
    public void TheAfterLevelDialogueSpeaksLetterByLetterAndHandsTheChainOnAtStepOne()
    {
        using var h = Home(25);
        var g = Guide(h);
        var steps = new List<int>();
        h.SettleHome();
        h.World.FindObjectOfType<GameManager>()!.ChainStepped += steps.Add;
        g.StartPrixie(PhaseType.afterLevelPhase);
        h.Seconds(1.7f); // the flight in, the panel, a few letters
        Assert.True(g.Speaking);
        int shown = g.LettersShown;
        Assert.InRange(shown, 1, g.refs.theText!.text.Length);
        Assert.True(g.refs.mouth!.ActiveSelf);
        Assert.False(g.refs.actionButton!.GameObject.ActiveSelf);

        // A tap on the panel: the rest at once, five letters a frame.
        h.Click("Canvas_Prixie/Overlay/Dim");
        h.Frames(30);
        Assert.False(g.Speaking);
        Assert.False(g.refs.mouth.ActiveSelf);
        Assert.Equal(Quillomar.Platform.Localization.Current.Get(g.currPhaseData!.message), g.refs.theText.text);

        // Two bubbles, then away; the home screen goes on at step 1, once.
        for (int bubble = 0; bubble < 2; bubble++)
        {
            h.Until(() => g.refs.actionButton.GameObject.ActiveInHierarchy, 300, "answer button");
            h.Click("Canvas_Prixie/Overlay/Space/Panel/Bubble/AnswerButton");
        }
        Assert.Equal(ChainStep.StageAndCoins, Assert.Single(steps, n => n == ChainStep.StageAndCoins));
        Assert.Equal(ChainStep.StageAndCoins, steps[0]);
        h.Seconds(1.2f);
        Assert.False(g.OnScreen);
        Assert.False(g.overlay!.ActiveSelf);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheFirstStoryComesBackWithTheWorldMapAndItsPlayCopyOpensTheLevelsWindow(int width, int height)
    {
        using var h = Home(0);
        h.World.ScreenSize = new System.Numerics.Vector2(width, height);
        h.Frames(2);
        var map = h.World.FindObjectOfType<WorldMap>()!;
        if (map.open) map.OpenWindow();
        var g = Guide(h);
        var stories = h.World.FindObjectOfType<GuideStories>()!;
        h.App.Store.DeleteKey(SaveKeys.GuideStoryStage);
        stories.Tell();
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.GuideStoryStage));
        const string answer = "Canvas_Prixie/Overlay/Space/Panel/Bubble/AnswerButton";
        h.Until(() => g.refs.actionButton!.GameObject.ActiveInHierarchy, 600, "first answer");
        h.Click(answer);
        h.Until(() => g.currPhaseData?.reopenPrixie != null && g.refs.actionButton!.GameObject.ActiveInHierarchy, 600, "second answer");
        h.Click(answer);
        h.Seconds(1.2f);
        Assert.False(g.OnScreen);
        // The real map button opens the map and brings the guide back for the rest.
        h.Click("Canvas_Home/StageLayer/StageCard/Stage/Card/WorldMapButton");
        Assert.True(map.open);
        Assert.True(g.OnScreen);
        Assert.Equal(2, g.currentPhase);
        h.Until(() => g.refs.actionButton!.GameObject.ActiveInHierarchy, 600, "third answer");
        h.Click(answer);

        // The last bubble offers a copy of the play button in place of the answer.
        h.Until(() => g.currCopyCat != null, 600, "copy of the play button");
        Assert.False(g.refs.actionButton!.GameObject.ActiveSelf);
        var copy = g.currCopyCat!;
        Assert.Equal("PlayButton (copy)", copy.Name);
        // The copy sits clear of the guide's speech bubble, and the bubble stays inside the window.
        h.Seconds(0.5f);
        var bubble = h.Object("Canvas_Prixie/Overlay/Space/Panel/Bubble").GetComponent<Quillomar.Engine.UI.RectTransform>()!.GetScreenRect();
        var button = copy.GetComponent<Quillomar.Engine.UI.RectTransform>()!.GetScreenRect();
        Assert.True(bubble.Intersect(button) is { Width: <= 0 } or { Height: <= 0 }, $"{width}×{height}: the copy {button} covers the guide's bubble {bubble}");
        Assert.True(bubble.Left >= 0 && bubble.Right <= width, $"{width}×{height}: the bubble {bubble} leaves the window");
        // Pressing it does what Play does: the guide goes, the map makes way, the level's window opens.
        copy.GetComponent<Quillomar.Engine.UI.Button>()!.Press();
        h.Seconds(1.2f);
        Assert.False(g.OnScreen);
        Assert.False(map.open);
        Assert.True(h.World.Find(Quillomar.Tests.Play.PlayKit.PlayLevel)?.ActiveInHierarchy ?? false, "the level's window");
    }
}
