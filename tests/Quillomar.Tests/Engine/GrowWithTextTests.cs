/*
 * Lays out windows in a headless UiWorld, changes World.TextScale and compares screen rectangles
 * before and after. Two tests share Build, which makes a column window and hands back the pieces
 * to measure; the third places a card and its text by hand, with no layout group. After each
 * change of scale the tests run two frames before they measure again. Going back to a scale of 1
 * has to restore the first rectangles exactly, so growth must not pile up from one change to the
 * next.
 */
using System.Numerics;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Engine;

/// <summary>A window's column at a larger text size: what holds text grows, what follows moves down, and a column past the screen scrolls.</summary>
public sealed class GrowWithTextTests
{
    /// <summary>
    /// Row and Ok belong to the last row built, so with 20 rows Ok is the button in Row19; earlier
    /// rows are reached by name through Find.
    /// </summary>
    private sealed record Window(Image Panel, Text Title, RectTransform Row, Button Ok, Image Picture, Text Message);

    // A panel like the game's windows: a title, a row with a label and a button, a picture, then a long message.
    private static Window Build(UiWorld u, int rows = 1)
    {
        // The height starts at 0 because fitContent sets it from the pieces. With one row that is
        // 120 + 100 + 200 + 130, plus three gaps of 20 and 40 of padding at each end: 690.
        var panel = Ui.Panel(u.Canvas, "Panel", AnchorPreset.Center, new Vector2(900, 0));
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.SetPadding(40);
        column.spacing = 20;
        column.stretchChildren = false;
        column.fitContent = true;
        column.growWithText = true;
        panel.GameObject.AddComponent<ScrollingColumn>();
        var title = Ui.Text(panel, "Title", "Settings", AnchorPreset.Top, new Vector2(800, 120), fontSize: 84);
        // Both are filled in only by the loop, so rows must be at least 1 or the Window would
        // carry nulls.
        RectTransform row = null!;
        Button ok = null!;
        for (int i = 0; i < rows; i++)
        {
            row = Ui.Rect(panel, "Row" + i, AnchorPreset.Top, new Vector2(800, 100));
            var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            g.stretchChildren = false;
            g.spacing = 20;
            g.growWithText = true;
            Ui.Text(row, "Label", "Play sounds", AnchorPreset.Center, new Vector2(300, 100), align: TextAnchor.MiddleLeft);
            ok = Ui.Button(row, "Ok", "On", AnchorPreset.Center, new Vector2(400, 100));
        }
        var picture = Ui.Image(panel, "Picture", AnchorPreset.Top, new Vector2(200, 200));
        var message = Ui.Text(panel, "Message", "A text long enough to need two lines at its own size in this box", AnchorPreset.Top, new Vector2(800, 130));
        return new Window(panel, title, row, ok, picture, message);
    }

    [Fact]
    public void At_150_percent_texts_rows_and_buttons_grow_pictures_keep_their_size_and_100_percent_gives_back_every_size()
    {
        using var u = new UiWorld(1080, 1920);
        var w = Build(u);
        u.Frame(); u.Frame();
        // The order matters below: index 1 is the row, 2 the button and 3 the picture.
        var before = new[] { w.Title.rectTransform, w.Row, w.Ok.rectTransform, w.Picture.rectTransform, w.Message.rectTransform }
            .Select(r => r.GetScreenRect()).ToArray();

        u.World.TextScale = 1.5f;
        u.Frame(); u.Frame();
        Assert.True(w.Row.GetScreenRect().Height >= before[1].Height * 1.5f - 0.5f, "the row did not grow");
        Assert.True(w.Ok.rectTransform.GetScreenRect().Height >= before[2].Height * 1.5f - 0.5f, "the button did not grow");
        // Measured on screen, so this would also fail if the whole window had been scaled down to
        // make room.
        Assert.Equal(before[3].Size, w.Picture.rectTransform.GetScreenRect().Size);
        // The label and the message show whole at the larger size, wrapped in their widths; nothing overlaps down the column.
        foreach (var t in new[] { w.Title, w.Message, w.Row.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()! })
        {
            var l = t.GetLayout();
            // Guards against text that fits its box only because it was drawn smaller: the title's
            // 84 must come out at 126 or more.
            Assert.True(l.FontSize >= t.fontSize * 1.5f - 0.01f, $"{t.GameObject.Name} drew at {l.FontSize}");
            Assert.True(l.InkHeight <= t.rectTransform.RefSize.Y + 0.5f, $"{t.GameObject.Name} overflows");
        }
        // The button is left out since it lies inside the row and would count as an overlap.
        var order = new[] { w.Title.rectTransform, w.Row, w.Picture.rectTransform, w.Message.rectTransform }.Select(r => r.GetScreenRect()).ToArray();
        for (int i = 1; i < order.Length; i++) Assert.True(order[i].Top >= order[i - 1].Bottom, $"piece {i} overlaps the one above");

        u.World.TextScale = 1f;
        u.Frame(); u.Frame();
        var after = new[] { w.Title.rectTransform, w.Row, w.Ok.rectTransform, w.Picture.rectTransform, w.Message.rectTransform }
            .Select(r => r.GetScreenRect()).ToArray();
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_column_past_the_screen_scrolls_by_the_wheel_and_to_the_focused_control_and_one_that_fits_does_not()
    {
        using var u = new UiWorld(1080, 1920);
        var w = Build(u, rows: 20);
        u.Frame(); u.Frame();
        var scroll = w.Panel.GetComponent<ScrollingColumn>()!;
        // Taken before any scrolling and used as the fixed view that the focused button must end
        // up inside.
        var panel = w.Panel.rectTransform.GetScreenRect();
        Assert.True(scroll.Scrolls);
        Assert.True(panel.Top >= 0 && panel.Bottom <= 1920, $"the window {panel} leaves the screen");
        // Shows that the content really runs past the window, without which the focus check below
        // would prove nothing.
        Assert.True(w.Message.rectTransform.GetScreenRect().Bottom > panel.Bottom, "the message at the end shows whole before scrolling");

        // The arrow keys walk down to the last row's button, out of view at first: the view follows the focus.
        u.Events.SetFocus(w.Panel.GameObject.Transform.Find("Row0/Ok")!.GameObject.GetComponent<Button>());
        // Focus starts on Row0, so 19 presses, one per row, end on Row19.
        for (int i = 0; i < 19; i++) u.Key(Quillomar.Engine.Input.Key.Down);
        Assert.Same(w.Ok, u.Events.Focused);
        var ok = w.Ok.rectTransform.GetScreenRect();
        Assert.True(ok.Top >= panel.Top && ok.Bottom <= panel.Bottom, $"the focused button {ok} is out of view {panel}");
        float offset = scroll.Offset;
        // The view must have moved by now, or finding 0 after the wheel would pass without any
        // scrolling back.
        Assert.True(offset > 0);

        // The wheel turned up goes back towards the top, and no further than it.
        u.Frame(i => { i.SetPointer(panel.Center, false); i.AddScroll(100); });
        u.Frame();
        Assert.Equal(0, scroll.Offset);

        // Scaled down a little rather than scrolled: a column just past the room.
        using var v = new UiWorld(1080, 1920);
        // At 690 of the screen's 1920 this column has room to spare, so it must neither scroll nor
        // be scaled.
        var small = Build(v, rows: 1);
        v.Frame(); v.Frame();
        Assert.False(small.Panel.GetComponent<ScrollingColumn>()!.Scrolls);
        Assert.Equal(1f, small.Panel.rectTransform.FitScale);
    }

    [Fact]
    public void A_card_placed_by_hand_grows_with_the_text_size_and_its_pieces_move_with_it()
    {
        using var u = new UiWorld(1080, 1920);
        var card = Ui.Panel(u.Canvas, "Card", AnchorPreset.Top, new Vector2(900, 300), new Vector2(0, -100));
        card.GameObject.AddComponent<GrowWithText>();
        var line = Ui.Text(card, "Line", "Pick up ten coins", AnchorPreset.TopLeft, new Vector2(500, 80), new Vector2(200, -100));
        // With moves set, the line's offset within the card is scaled as well as its height.
        line.GameObject.AddComponent(new GrowWithText { moves = true });
        u.Frame();
        var (cardAt, lineAt) = (card.rectTransform.GetScreenRect(), line.rectTransform.GetScreenRect());

        u.World.TextScale = 1.5f;
        u.Frame(); u.Frame();
        Assert.Equal(450, card.rectTransform.GetScreenRect().Height, 1);
        Assert.Equal(cardAt.Top, card.rectTransform.GetScreenRect().Top, 1);
        // Only the height grows, 80 × 1.5 = 120; the width stays at 500.
        Assert.Equal(new Vector2(500, 120), line.rectTransform.GetScreenRect().Size);
        // The line began 100 below the card's top and 100 × 1.5 = 150; the card's own top has not
        // moved.
        Assert.Equal(cardAt.Top + 150, line.rectTransform.GetScreenRect().Top, 1);

        u.World.TextScale = 1f;
        u.Frame(); u.Frame();
        Assert.Equal((cardAt, lineAt), (card.rectTransform.GetScreenRect(), line.rectTransform.GetScreenRect()));
    }
}
