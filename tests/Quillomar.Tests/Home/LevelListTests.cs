/*
 * Checks the level list that opens from the home screen: where it stands, how tall its items are,
 * their marks, scrolling, focus and the best wins it offers. Opened starts a game at a given
 * level, settles the home screen and clicks through to the list; the tests then send wheel,
 * pointer, key or pad input and measure the items' rectangles. A stage is ten levels and an item's
 * child index is level % 10, with child 0 at the foot of the list. Item sizes change as the list
 * moves, so NothingSpills is run again after a move.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Home;

public sealed class LevelListTests
{
    private const string Content = "Canvas_Levels/LevelsWindow/List/Viewport/Content";

    /// <summary>
    /// currentLevel counts from 0, so 13 means level 14. It is stored before the game starts, while
    /// before runs with the home screen settled and the list still closed, the place to change the
    /// screen size, the language or the records the list will show. The caller disposes the
    /// harness.
    /// </summary>
    private static GameHarness Opened(int currentLevel, Action<GameHarness>? before = null)
    {
        var h = GameHarness.Consented(h => h.App.Store.SetInt(SaveKeys.CurrentLevel, currentLevel));
        h.SettleHome();
        before?.Invoke(h);
        h.Click("Canvas_Home/Home/ProgressButtons/LevelsButton");
        h.Frames(3);
        return h;
    }

    private static RectTransform Item(GameHarness h, int i) =>
        h.Object(Content).Transform.GetChild(i).GameObject.GetComponent<RectTransform>()!;

    private static float Height(GameHarness h, int i) => Item(h, i).GetScreenRect().Height;

    /// <summary>
    /// MaxBy keeps the first of equals, so a tie goes to the lower item; a result of 9 means that
    /// item 9 is taller than all the others.
    /// </summary>
    private static int Tallest(GameHarness h) => Enumerable.Range(0, 10).MaxBy(i => Height(h, i));

    /// <summary>Nothing of an item shows outside it: a label and a mark only in an item tall enough to hold them.</summary>
    private static void NothingSpills(GameHarness h)
    {
        for (int i = 0; i < 10; i++)
        {
            var item = Item(h, i).Transform;
            var label = item.Find("Label")!.GameObject;
            var mark = item.Find("Mark")!.GameObject;
            var box = Item(h, i).GetScreenRect();
            if (label.ActiveSelf)
            {
                var text = label.GetComponent<Text>()!;
                Assert.True(text.fontSize <= Item(h, i).sizeDelta.Y, $"item {i}: text of {text.fontSize} in an item {Item(h, i).sizeDelta.Y} tall");
            }
            // An item without its mark may still show its label, but only from a height of
            // ItemHeight × ReadableShare upwards.
            if (mark.ActiveSelf)
            {
                var m = mark.GetComponent<RectTransform>()!.GetScreenRect();
                Assert.True(m.Top >= box.Top - 0.5f && m.Bottom <= box.Bottom + 0.5f, $"item {i}: the mark leaves its item");
            }
            else Assert.False(label.ActiveSelf && Item(h, i).sizeDelta.Y < LevelListView.ItemHeight * LevelListView.ReadableShare);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(450, 1010)]
    [InlineData(540, 960)]
    public void TheListOpensWithTheCurrentLevelWhollyInView(int w, int height)
    {
        // The levels cover both ends of a stage (0 and 9), their neighbours (1, 8 and 11) and the
        // middle (4 and 13), in the first stage and the second.
        foreach (int level in new[] { 0, 1, 4, 8, 9, 11, 13 })
        {
            // The screen is sized before the list opens, and two frames are run, so that the
            // opening position is worked out for the shape under test.
            using var h = Opened(level, g => { g.World.ScreenSize = new Vector2(w, height); g.Frames(2); });
            h.Seconds(1f);
            var view = h.Object("Canvas_Levels/LevelsWindow/List/Viewport").GetComponent<RectTransform>()!.GetScreenRect();
            bool WhollyIn(int i) => Item(h, i).GetScreenRect() is var r && r.Top >= view.Top - 0.5f && r.Bottom <= view.Bottom + 0.5f;
            Assert.True(WhollyIn(level % 10), $"{w}×{height}, level {level + 1}: {Item(h, level % 10).GetScreenRect()} is not wholly in the list's view {view}");
            // Next to an end of the list, the end's item is not left cut at the edge: the list stands at that end.
            if (level % 10 == 1) Assert.True(WhollyIn(0), $"{w}×{height}, level {level + 1}: the stage's first level {Item(h, 0).GetScreenRect()} is cut by the view {view}");
            if (level % 10 == 8) Assert.True(WhollyIn(9), $"{w}×{height}, level {level + 1}: the stage's last level {Item(h, 9).GetScreenRect()} is cut by the view {view}");
        }
    }

    [Fact]
    public void TheListShowsTheStagesTenLevelsMarkedAndStandsAtTheNextOne()
    {
        // Index 13 is level 14, the fourth of the stage from 11 to 20: items 0 to 2 are won, item
        // 3 is current and the rest are locked.
        using var h = Opened(13);
        var content = h.Object(Content).Transform;
        Assert.Equal(10, content.ChildCount);
        var labels = Enumerable.Range(0, 10).Select(i => content.GetChild(i).Find("Label")!.GameObject.GetComponent<Text>()!.text).ToArray();
        Assert.Equal("Level 11", labels[0]);
        Assert.Equal("Level 20", labels[9]);
        Assert.Equal(UiColors.Gold, content.GetChild(3).GameObject.GetComponent<Image>()!.color);
        Assert.Equal(UiColors.Green, content.GetChild(2).GameObject.GetComponent<Image>()!.color);
        var view = h.Object("Canvas_Levels/LevelsWindow").GetComponent<LevelListView>()!;
        Assert.Equal(new[] { LevelListView.State.Done, LevelListView.State.Done, LevelListView.State.Done, LevelListView.State.Current, LevelListView.State.Locked },
            Enumerable.Range(0, 5).Select(view.StateOf));
        var marks = Enumerable.Range(0, 10).Select(i => content.GetChild(i).Find("Mark")!.GameObject.GetComponent<Image>()!.texture!.Name).ToArray();
        Assert.Equal(3, marks.Distinct().Count());
        Assert.Equal(marks[0], marks[2]);
        Assert.Equal(marks[4], marks[9]);

        // Level 11 stands at the foot, the list at the next level to play, which is the tallest.
        var rects = Enumerable.Range(0, 10).Select(i => Item(h, i).GetScreenRect()).ToArray();
        // Screen Y grows downwards, so the lower item has the larger Y.
        Assert.True(rects[0].Y > rects[9].Y, "level 11 is not below level 20");
        Assert.Equal(3, Tallest(h));
        NothingSpills(h);
    }

    [Fact]
    public void TheWheelAndADragReachBothEndsAndEveryLevelThereComesToFullSize()
    {
        using var h = Opened(5);
        var view = h.Object("Canvas_Levels/LevelsWindow/List/Viewport").GetComponent<RectTransform>()!.GetScreenRect();
        // Input as the window host gives it: set at the start of each frame.
        void Frame(Action<InputState> set) { h.NextFrame(set); h.Frames(1); }
        // The pointer is held over the list, not pressed, while the wheel turns. Thirty frames of
        // 3 steps each run into the end of the list, where the position has to stay at 1.
        for (int i = 0; i < 30; i++) Frame(input => { input.SetPointer(view.Center, false); input.AddScroll(3); });
        // Wheel up: the list climbs to level 10 at its top.
        var scroll = h.Object("Canvas_Levels/LevelsWindow/List").GetComponent<ScrollRect>()!;
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(9, Tallest(h));
        Assert.True(Item(h, 9).sizeDelta.Y >= 0.98f * LevelListView.ItemHeight);
        NothingSpills(h);

        // Dragging up, a few strokes, pushes the list back down to its foot.
        for (int stroke = 0; stroke < 6; stroke++)
        {
            // Each stroke starts 30% of the view's height below the centre and moves 8 × 40 = 320
            // pixels up, so six strokes travel 1920.
            var p = view.Center + new Vector2(0, view.Height * 0.3f);
            Frame(input => input.SetPointer(p, true));
            for (int i = 0; i < 8; i++)
            {
                p -= new Vector2(0, 40);
                // A lambda captures the variable, not its value; p moves on, so each step keeps a
                // copy of its own.
                var at = p;
                Frame(input => input.SetPointer(at, true));
            }
            var end = p;
            Frame(input => input.SetPointer(end, false));
        }
        h.Frames(2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(0, Tallest(h));
        Assert.True(Item(h, 0).sizeDelta.Y >= 0.98f * LevelListView.ItemHeight);
        NothingSpills(h);
    }

    [Fact]
    public void TheArrowKeysWalkTheLevelsTheOneReachedSwellsAndEscapeCloses()
    {
        using var h = Opened(12);
        var window = h.Object("Canvas_Levels/LevelsWindow");
        // Level index 12 is item 2, where the walk starts; four steps up end at 2 + 4 = 6.
        Assert.Equal(2, Tallest(h));
        for (int i = 0; i < 4; i++)
        {
            // The i inside the lambda is the input state and hides the loop counter.
            h.NextFrame(i => i.TapKey(Key.Up));
            h.Frames(2);
        }
        Assert.Equal(6, Tallest(h));
        Assert.Same(Item(h, 6).GameObject, EventSystem.Current!.Focused!.GameObject);
        NothingSpills(h);

        h.NextFrame(i => i.TapKey(Key.Escape));
        h.Seconds(0.5f);
        Assert.False(window.ActiveInHierarchy);
    }

    [Fact]
    public void AWonLevelOpensItsPreLevelWindowAndALockedOneDoesNothing()
    {
        using var h = Opened(12);
        // Items are named by their place in the stage, from 0: Level5 is level index 15, beyond
        // the current 12 and so locked, while Level1 is index 11, already won.
        h.Click(Content + "/Level5");
        Assert.True(h.Object("Canvas_Levels/LevelsWindow").ActiveInHierarchy);
        h.Click(Content + "/Level1");
        h.Seconds(0.5f);
        Assert.False(h.World.Find("Canvas_Levels/LevelsWindow")?.ActiveInHierarchy ?? false);
        Assert.Equal(11, BoostersScript.instance!.currLevel);
        Assert.True(h.World.Find(Quillomar.Tests.Play.PlayKit.PlayLevel)?.ActiveInHierarchy ?? false);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("es-ES")]
    public void WonLevelsShowTheirBestsAndOfferTheirBestWinOnlyWhereItIsRecorded(string language)
    {
        var (rec, _, _) = Quillomar.Tests.Replay.ReplayTests.BotRecording(0);
        Quillomar.Replays.ReplayRecorder? recorder = null;
        // Levels 1 to 3 won: 1 and 2 with their records, only 1 with its best win kept; 3 won before records were kept.
        using var h = Opened(3, g =>
        {
            // Times are shown to the nearest second, 31.4 as 31 and 12.6 as 13, and a single coin
            // takes the singular.
            g.App.Store.SetFloat(SaveKeys.BestTimeLeft(0), 31.4f);
            g.App.Store.SetInt(SaveKeys.BestCoins(0), 3);
            g.App.Store.SetFloat(SaveKeys.BestTimeLeft(1), 12.6f);
            g.App.Store.SetInt(SaveKeys.BestCoins(1), 1);
            Quillomar.Services.Settings_Controller.instance!.ChooseLanguage(language);
            recorder = Quillomar.Replays.ReplayCommand.Attach(g.App, Cli.ShippedCatalogue, null);
            // Saved under the best path of index 0 alone, and only after Attach, since the path is
            // reached through GameReplays.Current.
            rec.Save(Quillomar.Replays.GameReplays.Current!.Shelf!.BestPath(0));
        });
        // Declared after h, so the recorder is disposed first, while the game it is attached to
        // still exists.
        using var _ = recorder;
        var content = h.Object(Content).Transform;
        GameObject Part(int i, string name) => content.GetChild(i).Find(name)!.GameObject;
        if (language == "en")
        {
            Assert.Equal("Best: 31s left · 3 coins", Part(0, "Bests").GetComponent<Text>()!.text);
            Assert.Equal("Best: 13s left · 1 coin", Part(1, "Bests").GetComponent<Text>()!.text);
        }
        // Index 2 is won but has no record, 3 is the current level and 4 is locked, so none of
        // them has a line to show.
        Assert.Equal([true, true, false, false, false], Enumerable.Range(0, 5).Select(i => Part(i, "Bests").ActiveSelf));
        Assert.Equal([true, false, false, false, false], Enumerable.Range(0, 5).Select(i => Part(i, "WatchBest").ActiveSelf));
        NothingSpills(h);

        // The keys walk down to level 1, Right reaches its button, the pad's A plays the best win.
        // There, at full size, its bests line keeps clear of that button (the Spanish line is the longer).
        void Pad(PadButton b)
        {
            // Press and release are set in separate frames, so that each call counts as one new
            // press.
            h.NextFrame(i => i.SetPadButton(b, true));
            h.Frames(1);
            h.NextFrame(i => i.SetPadButton(b, false));
            h.Frames(1);
        }
        for (int i = 0; i < 3; i++) Pad(PadButton.DpadDown);
        Assert.Same(content.GetChild(0).GameObject, EventSystem.Current!.Focused!.GameObject);
        h.Seconds(0.5f);
        var line = Part(0, "Bests").GetComponent<Text>()!;
        var lineBox = line.rectTransform.GetScreenRect();
        // Layout width times the parent's scale is the width in screen pixels, cut to the line's
        // box. The check below takes the line as centred, so it ends half that width right of the
        // centre: centre 300 and drawn width 200 end at 400, and the button may start at 408 at
        // the earliest.
        float drawn = MathF.Min(line.GetLayout().Width * line.rectTransform.ParentRect!.ChildScale.X, lineBox.Width);
        var button = Part(0, "WatchBest").GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Single(line.GetLayout().Lines);
        Assert.True(lineBox.Center.X + drawn / 2 <= button.Left - 8, $"{language}: the bests line ends at {lineBox.Center.X + drawn / 2:0.#}, against the watch button {button}");
        Pad(PadButton.DpadRight);
        Assert.Same(Part(0, "WatchBest"), EventSystem.Current!.Focused!.GameObject);
        Pad(PadButton.A);
        var view = Quillomar.Replays.ReplayView.Open ?? throw new Xunit.Sdk.XunitException("the best win did not open");
        Assert.Equal(0, view.Player.Recording.Start.Level);
        // The A that starts the replay must not also open the level's own window.
        Assert.False(h.World.Find(Quillomar.Tests.Play.PlayKit.PlayLevel)?.ActiveInHierarchy ?? false);

        // B closes the replay, back to the list.
        Pad(PadButton.B);
        h.Seconds(0.5f);
        Assert.Null(Quillomar.Replays.ReplayView.Open);
        Assert.Equal("LevelsWindow", UiWindows.Top?.Name);
    }
}
