/*
 * Exercises the UI layer without a real window: layout, pointer clicks, scrolling, keyboard and
 * pad focus, the virtual joystick and text measuring. Nearly all the tests outside the text group
 * build a UiWorld, add controls with the Ui helpers, feed input frame by frame and then read
 * rectangles, values or click counts. Expected positions are worked out from a canvas reference
 * size of 1080 × 1920, so a window of that size makes one unit one pixel, while the default 540 ×
 * 960 halves everything. Layout units run y up and screen pixels y down, which is why signs flip
 * between the inputs and the expected results. The text tests mostly call TextLayout and
 * FontMetrics directly, and the font's codepoint set is static state that outlives a single test.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Engine;

/// <summary>A world with a window size, a canvas and an event system, stepped a frame at a time.</summary>
internal sealed class UiWorld : IDisposable
{
    /// <summary>
    /// The joystick's release test counts on this step: three frames make up its 0.1 s return.
    /// </summary>
    public const float Dt = 1f / 30f;
    public readonly World World;
    public readonly Canvas Canvas;

    /// <summary>
    /// The default window is half the reference size, so the scale is 0.5 and a 400 × 200 button
    /// covers 200 × 100 pixels.
    /// </summary>
    public UiWorld(float w = 540, float h = 960)
    {
        // The world comes before the canvas because Ui.Canvas is handed no world and has to find
        // the current one. With ThrowOnError set, an error inside a frame fails the test; a test
        // that expects one turns it off and reads ErrorCount.
        World = new World { ThrowOnError = true, ScreenSize = new Vector2(w, h) };
        Canvas = Ui.Canvas("Canvas");
    }

    /// <summary>
    /// Looked up through a static on each access, so a test should keep just one UiWorld alive at a
    /// time.
    /// </summary>
    public EventSystem Events => EventSystem.Current!;
    public InputState Input => World.Input;

    /// <summary>One frame with the pointer at <paramref name="p"/>, held or not.</summary>
    public void Pointer(Vector2 p, bool down) => Frame(i => i.SetPointer(p, down));

    /// <summary>
    /// The feed runs between BeginFrame and RunFrame so that its input belongs to the frame about
    /// to run. Held keys and the stick carry over to later frames until they are set again: the
    /// joystick test presses W in one frame and still has it in the next.
    /// </summary>
    public void Frame(Action<InputState>? feed = null)
    {
        World.Input.BeginFrame();
        feed?.Invoke(World.Input);
        World.RunFrame(Dt);
    }

    /// <summary>
    /// A tap needs no release call, so repeated calls count as separate presses; the slider test
    /// makes six in a row this way.
    /// </summary>
    public void Key(Key k) => Frame(i => i.TapKey(k));

    public void Dispose() => World.Shutdown();
}

/// <summary>
/// In the default Shrink mode the scale is the smaller of width / 1080 and height / 1920, so a 1920
/// × 1080 window gives min(1.778, 0.5625) = 0.5625. The canvas is then wider than its reference,
/// 3413.33 units, and stretched rectangles grow with it.
/// </summary>
public sealed class UiLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta (reference units, y up) → pixels (y down).
    [Theory]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 540, 960, 220, 455, 100, 50)]       // centred, half scale
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 1080, 1920, 440, 910, 200, 100)]    // centred, reference size
    [InlineData(0, 1, 0, 1, 0, 1, 20, -30, 100, 50, 540, 960, 10, 15, 50, 25)]                    // top left, offset in and down
    [InlineData(1, 0, 1, 0, 1, 0, -10, 10, 100, 100, 1080, 1920, 970, 1810, 100, 100)]            // bottom right, offset in and up
    [InlineData(0, 1, 1, 1, .5f, 1, 0, -20, -40, 160, 540, 960, 10, 10, 520, 80)]                 // top bar, full width less 2×20
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -100, -100, 1920, 1080, 28.125f, 28.125f, 1863.75f, 1023.75f)] // stretched, landscape (scale 0.5625)
    [InlineData(.5f, .5f, .5f, .5f, 0, 0, -540, -960, 1080, 1920, 1920, 1080, 656.25f, 0, 607.5f, 1080)] // reference area centred in a landscape window
    public void Anchors_and_offsets_give_the_screen_rectangle(float minX, float minY, float maxX, float maxY, float pvX, float pvY,
        float posX, float posY, float sizeX, float sizeY, float screenW, float screenH, float x, float y, float w, float h)
    {
        using var u = new UiWorld(screenW, screenH);
        var rt = Ui.Rect(u.Canvas, "R", AnchorPreset.Center, new Vector2(sizeX, sizeY), new Vector2(posX, posY));
        // Anchors and pivot replace the Center preset, while position and size keep the values
        // given above. For the top bar the width is 1080 - 40 = 1040 units, or 520 px at half
        // scale; the offset of -20 from the top edge becomes 10 px down.
        rt.anchorMin = new(minX, minY); rt.anchorMax = new(maxX, maxY); rt.pivot = new(pvX, pvY);
        var r = rt.GetScreenRect();
        Assert.Equal(x, r.X, 2); Assert.Equal(y, r.Y, 2); Assert.Equal(w, r.Width, 2); Assert.Equal(h, r.Height, 2);
    }

    [Fact]
    public void Children_follow_the_parent_its_scale_and_position_tweens()
    {
        // At the reference size the scale is 1, so the numbers below are both units and pixels.
        using var u = new UiWorld(1080, 1920);
        var panel = Ui.Rect(u.Canvas, "Panel", AnchorPreset.Center, new Vector2(400, 400));
        var child = Ui.Rect(panel, "Child", AnchorPreset.TopLeft, new Vector2(100, 100), new Vector2(50, -50));
        // The 400 unit panel starts at 540 - 200 = 340 and 960 - 200 = 760; the child sits 50 in
        // and 50 down from that corner.
        Assert.Equal(new UiRect(390, 810, 100, 100), child.GetScreenRect());

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);     // a window popping in scales about its pivot
        Assert.Equal(new UiRect(440, 860, 200, 200), panel.GetScreenRect());
        // The child's inset and size are halved along with the panel: 440 + 25, 860 + 25, and 50
        // px a side.
        Assert.Equal(new UiRect(465, 885, 50, 50), child.GetScreenRect());
        Assert.Equal(new Vector2(100, 100), child.RefSize);           // layout size is unchanged by the tween

        // The scale goes back to one first, so that the slide is measured on its own.
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalPosition = new Vector3(0, 100, 0);      // a slide moves it up by 100 units
        Assert.Equal(710, child.GetScreenRect().Y, 3);
        // After the slide the child covers y 710 to 810. The second point, at y 700, misses it
        // while still lying on the panel, so Contains has to test the child's own moved rectangle.
        Assert.True(child.Contains(new Vector2(400, 720)));
        Assert.False(child.Contains(new Vector2(400, 700)));
    }

    /// <summary>
    /// The two ratios are width / 1080 and height / 1920. Shrink takes the smaller and Expand the
    /// larger, both ignoring the match value. MatchWidthOrHeight goes from width at 0 to height at
    /// 1, blending as a geometric mean: ratios 1 and 0.5 at match 0.5 give √0.5 = 0.70711, not
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenMatchMode.Shrink, 0.5f, 0.5f)]
    [InlineData(1920, 1080, ScreenMatchMode.Shrink, 0.5f, 0.5625f)]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 0.5f, 1.77778f)]
    [InlineData(1080, 960, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1080, 960, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5f)]
    [InlineData(1080, 960, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.70711f)]
    public void Canvas_scale_follows_the_window(float w, float h, ScreenMatchMode mode, float match, float expected)
    {
        using var u = new UiWorld(w, h);
        u.Canvas.screenMatchMode = mode;
        u.Canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, u.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_fits_its_length()
    {
        using var u = new UiWorld(1080, 1920);
        // The height starts at zero and is filled in by fitContent; the children likewise have
        // width zero and get theirs from the group.
        var col = Ui.Rect(u.Canvas, "Col", AnchorPreset.Top, new Vector2(600, 0));
        var lg = col.GameObject.AddComponent<VerticalLayoutGroup>();
        lg.spacing = 10; lg.SetPadding(20); lg.fitContent = true;
        var a = Ui.Rect(col, "A", AnchorPreset.Center, new Vector2(0, 100));
        var hidden = Ui.Rect(col, "Hidden", AnchorPreset.Center, new Vector2(0, 500));
        hidden.GameObject.SetActive(false);
        var b = Ui.Rect(col, "B", AnchorPreset.Center, new Vector2(0, 50));
        // Applies the layout without running a frame; the rectangles and sizeDelta are read only
        // after it.
        Ui.Refresh();
        // The column spans x 240 to 840, so 20 of padding on both sides leaves 560 from x 260. B
        // starts at 20 + 100 + 10 = 130, straight after A, with neither room nor spacing for the
        // hidden child.
        Assert.Equal(new UiRect(260, 20, 560, 100), a.GetScreenRect());
        Assert.Equal(new UiRect(260, 130, 560, 50), b.GetScreenRect());
        Assert.Equal(200, col.sizeDelta.Y);    // 20 + 100 + 10 + 50 + 20; the inactive child takes no room
    }

    [Fact]
    public void A_window_column_fits_its_rows_and_a_row_centres_or_shares_its_width()
    {
        using var u = new UiWorld(1080, 1920);
        var panel = Ui.Rect(u.Canvas, "Panel", AnchorPreset.Center, new Vector2(800, 0));
        var col = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // With stretchChildren off the title keeps its own width of 400 and is centred instead of
        // being widened.
        col.SetPadding(40); col.spacing = 20; col.fitContent = true; col.stretchChildren = false;
        var title = Ui.Rect(panel, "Title", AnchorPreset.Center, new Vector2(400, 100));
        var row = Ui.Rect(panel, "Row", AnchorPreset.Center, new Vector2(0, 120));
        // Opts this one child back into full width: 800 less 2 × 40 of padding gives the row 720.
        row.GameObject.AddComponent(new LayoutElement { stretchAcross = true });
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 20; g.stretchChildren = false; g.childAlignment = TextAnchor.MiddleCenter;
        var a = Ui.Rect(row, "A", AnchorPreset.Center, new Vector2(200, 120));
        var b = Ui.Rect(row, "B", AnchorPreset.Center, new Vector2(200, 80));
        var corner = Ui.Rect(panel, "Close", AnchorPreset.TopRight, new Vector2(100, 100));
        // Takes the close button out of the stacking, so it adds nothing to the fitted height and
        // keeps its anchor in the corner.
        corner.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        // The row's pieces are placed from a width that the column's layout gives the row, so the
        // nested result is read only after two passes.
        Ui.Refresh(); Ui.Refresh();

        Assert.Equal(40 + 100 + 20 + 120 + 40, panel.sizeDelta.Y);   // the panel is as tall as its rows
        var p = panel.GetScreenRect();
        Assert.Equal(p.X + 200, title.GetScreenRect().X, 2);           // centred across
        Assert.Equal(p.X + 190, a.GetScreenRect().X, 2);               // 720 wide row, 420 of pieces: 150 each side
        // One piece and one gap further on: 190 + 200 + 20.
        Assert.Equal(p.X + 410, b.GetScreenRect().X, 2);
        // The pieces are 120 and 80 tall, so equal centres show the middle alignment, not equal
        // tops.
        Assert.Equal(a.GetScreenRect().Center.Y, b.GetScreenRect().Center.Y, 2);
        Assert.Equal(p.Right, corner.GetScreenRect().Right, 2);        // left where it was put

        // A flexible piece takes what the fixed ones leave.
        b.GameObject.AddComponent(new LayoutElement { flexible = 1 });
        // One pass is enough here, since the row already has its width of 720.
        Ui.Refresh();
        Assert.Equal(720 - 200 - 20, b.sizeDelta.X, 2);
        Assert.Equal(p.Right - 40, b.GetScreenRect().Right, 2);
    }
}

public sealed class UiPointerTests
{
    /// <summary>
    /// The centre of the default 540 × 960 window, where the centred controls of the click scenes
    /// are stacked.
    /// </summary>
    private static readonly Vector2 Mid = new(270, 480);

    /// <summary>
    /// Each value names what is done to, or laid over, two identical buttons A and B on the same
    /// spot.
    /// </summary>
    public enum Scene { LaterSiblingOnTop, InactiveIgnored, HigherCanvasWins, GroupPassesThrough, InvisibleGroupStillBlocks, PanelBlocks, DisabledGroup }

    /// <summary>
    /// The expected string is the name of the button that gets the click, or empty when something
    /// on top swallows it. The empty cases matter as much as the named ones: a blocked click must
    /// not fall through to A.
    /// </summary>
    [Theory]
    [InlineData(Scene.LaterSiblingOnTop, "B")]
    [InlineData(Scene.InactiveIgnored, "A")]
    [InlineData(Scene.HigherCanvasWins, "Top")]
    [InlineData(Scene.GroupPassesThrough, "A")]
    [InlineData(Scene.InvisibleGroupStillBlocks, "")]
    [InlineData(Scene.PanelBlocks, "")]
    [InlineData(Scene.DisabledGroup, "")]
    public void The_topmost_control_under_the_pointer_gets_the_click(Scene scene, string expected)
    {
        using var u = new UiWorld();
        var clicked = new List<string>();
        // The buttons share one size and place, so only their stacking decides which is hit. Each
        // click adds a name, so a click delivered to two buttons would show as "A,B".
        Button Make(UiParent p, string name) => Ui.Button(p, name, name, AnchorPreset.Center, new Vector2(400, 200), onClick: () => clicked.Add(name));
        if (scene == Scene.HigherCanvasWins)
        {
            var top = Ui.Canvas("TopCanvas", sortingOrder: 5);
            Make(top, "Top");                      // created first, but drawn above
            Make(Ui.Canvas("Low", sortingOrder: 1), "Low");
        }
        Make(u.Canvas, "A");
        var b = Make(u.Canvas, "B");
        switch (scene)
        {
            case Scene.InactiveIgnored: b.GameObject.SetActive(false); break;
            // With blocksRaycasts off the pointer test ignores B and reaches A beneath it.
            case Scene.GroupPassesThrough: b.GameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Scene.InvisibleGroupStillBlocks:
                // The panel covers the whole canvas. Alpha zero hides it but does not take it out
                // of the pointer test, so the click stops there.
                var g = Ui.Panel(u.Canvas, "Overlay", AnchorPreset.Stretch, Vector2.Zero).GameObject.AddComponent<CanvasGroup>();
                g.alpha = 0;
                break;
            // 800 units are 400 px here, enough to cover both buttons; a panel has no click of its
            // own but still stops one.
            case Scene.PanelBlocks: Ui.Panel(u.Canvas, "Window", AnchorPreset.Center, new Vector2(800, 800)); break;
            case Scene.DisabledGroup:
                // Unlike blocksRaycasts, interactable = false leaves B in the way: it does not
                // fire, and A below gets nothing either.
                b.GameObject.AddComponent<CanvasGroup>().interactable = false;
                break;
        }
        u.Frame();
        u.Pointer(Mid, true);
        u.Pointer(Mid, false);
        Assert.Equal(expected, string.Join(",", clicked));
        // Checked after the list, because a click made by ClickAt itself could add a further name.
        Assert.Equal(expected.Length > 0, u.Events.ClickAt(Mid));
    }

    [Fact]
    public void A_click_fires_on_release_over_the_pressed_button_only()
    {
        using var u = new UiWorld();
        int a = 0, b = 0;
        Ui.Button(u.Canvas, "A", "A", AnchorPreset.Center, new Vector2(200, 100), new Vector2(-300, 0), () => a++);
        Ui.Button(u.Canvas, "B", "B", AnchorPreset.Center, new Vector2(200, 100), new Vector2(300, 0), () => b++);
        // At half scale the offsets of ±300 units are 150 px either side of x 270. A covers x 70
        // to 170 and B 370 to 470, while the empty point lies well above both.
        var pa = new Vector2(120, 480); var pb = new Vector2(420, 480); var empty = new Vector2(270, 100);

        u.Pointer(pa, true);
        Assert.Equal(0, a);                          // nothing on press
        // A small move inside the button must not cancel the click.
        u.Pointer(pa + new Vector2(5, 0), true);
        u.Pointer(pa, false);
        Assert.Equal((1, 0), (a, b));

        u.Pointer(pa, true); u.Pointer(pb, true); u.Pointer(pb, false);     // pressed on A, released on B
        u.Pointer(empty, true); u.Pointer(pa, true); u.Pointer(pa, false);  // pressed on nothing, released on A
        Assert.Equal((1, 0), (a, b));

        u.Frame(i => i.TapPointer(pb));              // press and release within one frame
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void Not_interactable_buttons_do_not_fire_and_a_throwing_listener_does_not_stop_the_rest()
    {
        using var u = new UiWorld();
        // The throwing listener below must be counted as an error instead of ending the test.
        u.World.ThrowOnError = false;
        int runs = 0;
        var btn = Ui.Button(u.Canvas, "B", "B", AnchorPreset.Center, new Vector2(200, 100));
        // Added first on purpose: runs can rise only if the later listener is still called after
        // the throw.
        btn.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        btn.onClick.AddListener(() => runs++);
        btn.interactable = false;
        // Both routes are refused while the button is off, the direct click and the one by
        // position. The single error counted at the end also shows that neither of them ran the
        // listeners.
        Assert.False(EventSystem.Click(btn));
        Assert.False(u.Events.ClickAt(Mid));
        btn.interactable = true;
        Assert.True(EventSystem.Click(btn));
        Assert.Equal(1, runs);
        Assert.Equal(1, u.World.ErrorCount);
    }

    [Fact]
    public void A_drag_that_starts_on_a_listed_button_scrolls_the_list_instead_of_clicking()
    {
        using var u = new UiWorld(1080, 1920);
        // The list is 1000 tall in a 1920 window, so its top edge is at (1920 - 1000) / 2 = 460.
        // Ten rows of 200 overflow it by more than the 300 px dragged below.
        var sr = Ui.ScrollView(u.Canvas, "List", AnchorPreset.Center, new Vector2(800, 1000), scrollbar: false);
        int clicks = 0;
        for (int i = 0; i < 10; i++) Ui.Button(sr.content!, $"Item{i}", $"Item {i}", AnchorPreset.Top, new Vector2(0, 200), onClick: () => clicks++);
        u.Frame();
        Assert.Equal(1, sr.verticalNormalizedPosition, 3);
        var start = new Vector2(540, 600);
        u.Pointer(start, true);
        u.Pointer(start - new Vector2(0, 150), true);
        u.Pointer(start - new Vector2(0, 300), true);
        // Released where the last move ended, so the scroll distance comes from the moves alone.
        u.Pointer(start - new Vector2(0, 300), false);
        Assert.Equal(0, clicks);
        var contentTop = sr.content!.GetScreenRect().Top;
        // The content moves by the full 300 px, so no part of the drag is lost to telling it apart
        // from a click.
        Assert.Equal(460 - 300, contentTop, 1);      // the content followed the finger up by 300 px
        Assert.True(sr.verticalNormalizedPosition < 1);
    }
}

public sealed class UiScrollTests
{
    [Fact]
    public void Scrolling_clamps_to_the_content_and_drives_the_scrollbar()
    {
        using var u = new UiWorld(1080, 1920);
        // Without spacing and padding the sums stay plain: ten rows of 300 make 3000 of content in
        // a view of 1000, which leaves a scroll range of 2000.
        var sr = Ui.ScrollView(u.Canvas, "List", AnchorPreset.Center, new Vector2(800, 1000), spacing: 0, padding: 0);
        for (int i = 0; i < 10; i++) Ui.Rect(sr.content!, $"Row{i}", AnchorPreset.Top, new Vector2(0, 300));
        var bar = sr.verticalScrollbar!;
        var inside = new Vector2(540, 960);
        u.Frame();
        var view = sr.Viewport.GetScreenRect();
        Assert.Equal(view.Top, sr.content!.GetScreenRect().Top, 2);
        // The bar's size is the visible share of the content, and its value runs from 1 at the top
        // to 0 at the bottom.
        Assert.Equal(1000f / 3000f, bar.size, 3);
        Assert.Equal(1, bar.value, 3);

        u.Frame(i => { i.SetPointer(inside, false); i.AddScroll(5); });     // wheel up at the top: nothing moves
        Assert.Equal(view.Top, sr.content.GetScreenRect().Top, 2);

        u.Frame(i => { i.SetPointer(inside, false); i.AddScroll(-1); });    // one notch down: 120 units
        Assert.Equal(view.Top - 120, sr.content.GetScreenRect().Top, 2);
        Assert.Equal(1 - 120f / 2000f, bar.value, 3);

        // A hundred notches would be 12000 units, against a range of 2000.
        u.Frame(i => { i.SetPointer(inside, false); i.AddScroll(-100); });  // far past the end: clamped to the bottom
        Assert.Equal(view.Bottom, sr.content.GetScreenRect().Bottom, 2);
        Assert.Equal(0, sr.verticalNormalizedPosition, 3);

        // Takes effect without a frame in between: half of the 2000 range puts the content top
        // 1000 above the view's top.
        bar.value = 0.5f;                                                      // the bar moves the content
        Assert.Equal(view.Top - 1000, sr.content.GetScreenRect().Top, 2);
        // 7 is clamped to 1, which is the top.
        sr.verticalNormalizedPosition = 7;                                     // out of range is clamped
        Assert.Equal(view.Top, sr.content.GetScreenRect().Top, 2);
    }
}

public sealed class UiNavigationTests
{
    // A 3 × 2 grid of buttons; the centre of the top row is offset a little to the right.
    private static Dictionary<string, Button> Grid(UiWorld u, List<string> pressed)
    {
        var d = new Dictionary<string, Button>();
        string[] names = ["TL", "TM", "TR", "BL", "BM", "BR"];
        for (int i = 0; i < names.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own name.
            var n = names[i];
            // The columns lie at -330, 0 and 330 and the rows at 300 and -300, y up, so the first
            // three names form the top row. TM sits at 60: BM is 60 to its side and BR 270, which
            // keeps the straight-down choice clear without lining the two up exactly.
            float x = (i % 3 - 1) * 330 + (n == "TM" ? 60 : 0), y = i < 3 ? 300 : -300;
            d[n] = Ui.Button(u.Canvas, n, n, AnchorPreset.Center, new Vector2(260, 150), new Vector2(x, y), () => pressed.Add(n));
        }
        return d;
    }

    [Theory]
    [InlineData("TL", Key.Right, "TM")]
    [InlineData("TM", Key.Down, "BM")]   // straight down beats the diagonal neighbour, though TM sits right of centre
    [InlineData("BR", Key.Up, "TR")]
    [InlineData("BM", Key.Left, "BL")]
    [InlineData("TR", Key.Right, "TR")]  // nothing further right: the focus stays
    public void Arrows_move_the_focus_to_the_nearest_control_in_that_direction(string from, Key key, string to)
    {
        using var u = new UiWorld(1080, 1920);
        var pressed = new List<string>();
        var grid = Grid(u, pressed);
        u.Frame();
        // Focus is given from code, so the arrow starts from a known control and not from the
        // first-focus rule.
        u.Events.SetFocus(grid[from]);
        u.Key(key);
        Assert.Same(grid[to], u.Events.Focused);
        Assert.True(u.Events.FocusVisible);
        // Presses whatever now has the focus. The list must hold that one name only, so it also
        // shows that the arrow did not press anything.
        u.Key(Key.Enter);
        Assert.Equal([to], pressed);
    }

    [Fact]
    public void Focus_starts_in_reading_order_follows_the_pad_and_hides_on_mouse_use()
    {
        using var u = new UiWorld(1080, 1920);
        var pressed = new List<string>();
        var grid = Grid(u, pressed);
        u.Frame();
        u.Key(Key.Down);                                       // no focus yet: the first control in reading order
        Assert.Same(grid["TL"], u.Events.Focused);
        u.Frame(i => i.SetPadButton(PadButton.DpadRight, true));
        // Letting go must not move the focus a second time, or it would end on TR.
        u.Frame(i => i.SetPadButton(PadButton.DpadRight, false));
        Assert.Same(grid["TM"], u.Events.Focused);
        u.Frame(i => i.SetPadStick(new Vector2(0, -1)));       // stick down
        Assert.Same(grid["BM"], u.Events.Focused);
        u.Frame(i => i.SetPadStick(new Vector2(0, -1)));       // held: no repeat before the delay
        Assert.Same(grid["BM"], u.Events.Focused);
        // The stick is centred in the same frame as the press, so that only the A button acts; it
        // fires on the press, before any release.
        u.Frame(i => { i.SetPadStick(Vector2.Zero); i.SetPadButton(PadButton.A, true); });
        Assert.Equal(["BM"], pressed);
        // Tab goes on in reading order, from BM to BR.
        u.Key(Key.Tab);
        Assert.Same(grid["BR"], u.Events.Focused);
        u.Pointer(new Vector2(10, 10), false);
        // The pointer moves with no button held; moving it is enough to hide the focus mark.
        u.Pointer(new Vector2(300, 300), false);
        Assert.False(u.Events.FocusVisible);
        u.Frame(i => i.TapKey(Key.Escape));                    // the back key is the game's: no press, no focus change
        Assert.Equal(["BM"], pressed);
        Assert.True(u.World.Input.BackPressed);
    }

    [Fact]
    public void Navigation_skips_controls_covered_by_a_window_or_below_a_modal_canvas()
    {
        using var u = new UiWorld(1080, 1920);
        var pressed = new List<string>();
        var grid = Grid(u, pressed);
        var window = Ui.Panel(u.Canvas, "Window", AnchorPreset.Stretch, Vector2.Zero);   // covers the grid
        // A child of the window, so it is drawn above the panel that covers the grid and stays
        // reachable.
        var ok = Ui.Button(window, "Ok", "Ok", AnchorPreset.Bottom, new Vector2(300, 150), new Vector2(0, 100));
        u.Frame();
        Assert.Equal([ok], u.Events.Candidates(u.Events.Nodes));
        window.GameObject.SetActive(false);
        // A bar on a canvas of its own (a corner button over the screen) is walked with the screen.
        var bar = Ui.Canvas("Bar", sortingOrder: 5);
        // Ends up at x 900 to 1040 and y 40 to 180, clear of the grid, so neither hides the other
        // from navigation.
        var gear = Ui.Button(bar, "Gear", "", AnchorPreset.TopRight, new Vector2(140, 140), new Vector2(-40, -40));
        u.Frame();
        var shared = u.Events.Candidates(u.Events.Nodes);
        Assert.Contains(gear, shared);
        Assert.All(grid.Values, b => Assert.Contains(b, shared));
        // A modal overlay takes the keys for itself while it has a control.
        var popup = Ui.Canvas("Popup", sortingOrder: 10);
        // Sorting order alone did not shut out the grid when the bar lay above it; the modal flag
        // does.
        popup.modal = true;
        var yes = Ui.Button(popup, "Yes", "Yes", AnchorPreset.Bottom, new Vector2(300, 150), new Vector2(0, 100));
        u.Frame();
        Assert.Equal([yes], u.Events.Candidates(u.Events.Nodes));   // the grid's and the bar's canvases are below
    }

    [Fact]
    public void A_focused_slider_takes_its_axis_keys_and_lets_the_other_axis_navigate()
    {
        using var u = new UiWorld(1080, 1920);
        var values = new List<float>();
        // Collects the reported changes, so the list at the end also shows which key presses
        // reported nothing.
        var s = Ui.Slider(u.Canvas, "Volume", AnchorPreset.Center, new Vector2(600, 80), value: 0.5f, onValueChanged: values.Add);
        var below = Ui.Button(u.Canvas, "Below", "Below", AnchorPreset.Center, new Vector2(300, 120), new Vector2(0, -300));
        u.Frame();
        u.Events.SetFocus(s);
        u.Key(Key.Right);
        // One key press moves a 0 to 1 slider by a tenth.
        Assert.Equal(0.6f, s.value, 4);
        // Four presses reach 1 and the last two change nothing; the list below holds 1 just once,
        // so a clamped press raises no event.
        for (int i = 0; i < 6; i++) u.Key(Key.Right);
        Assert.Equal(1f, s.value, 4);                            // clamped at the top of the range
        // The current value 1 is valid in the new range and already whole, so widening the range
        // reports no change.
        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        s.value = 3.4f;
        Assert.Equal(3f, s.value);
        // On whole numbers from 0 to 10 a press moves by 1.
        u.Key(Key.Left);
        Assert.Equal(2f, s.value);
        // Rounded because repeated steps of 0.1 gather float error.
        Assert.Equal([0.6f, 0.7f, 0.8f, 0.9f, 1f, 3f, 2f], values.Select(v => MathF.Round(v, 4)));
        u.Key(Key.Down);
        Assert.Same(below, u.Events.Focused);
    }

    [Fact]
    public void A_slider_follows_a_drag_along_its_track()
    {
        using var u = new UiWorld(1080, 1920);
        var s = Ui.Slider(u.Canvas, "Volume", AnchorPreset.Center, new Vector2(680, 80), value: 0.5f);
        u.Frame();
        // Values are measured along the track, the parent of the fill, and not along the slider's
        // own rectangle.
        var track = s.fillRect!.ParentRect!.GetScreenRect();
        u.Pointer(new Vector2(track.X + track.Width * 0.25f, 960), true);
        Assert.Equal(0.25f, s.value, 3);
        // The drag stays with the slider although the pointer is 200 px beyond the track, and the
        // value stops at the maximum.
        u.Pointer(new Vector2(track.Right + 200, 960), true);
        Assert.Equal(1f, s.value, 3);
        u.Pointer(new Vector2(track.Right + 200, 960), false);
        // The handle is placed by its anchor, whose x equals the value on a 0 to 1 range.
        Assert.Equal(1f, s.handleRect!.anchorMin.X, 3);
    }

    [Fact]
    public void Focusing_a_control_inside_a_scroll_view_scrolls_it_into_view()
    {
        using var u = new UiWorld(1080, 1920);
        var sr = Ui.ScrollView(u.Canvas, "List", AnchorPreset.Center, new Vector2(800, 1000), spacing: 0, padding: 0);
        // ToList matters: Select is lazy, and going through it again would create the buttons
        // again.
        var items = Enumerable.Range(0, 10).Select(i => Ui.Button(sr.content!, $"I{i}", $"{i}", AnchorPreset.Top, new Vector2(0, 250))).ToList();
        u.Frame();
        u.Events.SetFocus(items[3]);
        // Five steps from item 3 reach item 8, which lies 2000 to 2250 down the content. The view
        // shows 1000, so it can be inside only if moving the focus also scrolled.
        for (int i = 0; i < 5; i++) u.Key(Key.Down);
        Assert.Same(items[8], u.Events.Focused);
        var view = sr.Viewport.GetScreenRect();
        var r = items[8].rectTransform.GetScreenRect();
        Assert.True(r.Top >= view.Top - 0.5f && r.Bottom <= view.Bottom + 0.5f, $"{r} not inside {view}");
    }
}

public sealed class UiJoystickTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it; each test does so through a using
    /// on the deconstructed variable.
    /// </summary>
    private static (UiWorld u, VirtualJoystick j) Make()
    {
        var u = new UiWorld(1080, 1920);
        var j = Ui.Joystick(u.Canvas);
        // With the window at scale 1 this makes 100 px of drag a full deflection.
        j.radius = 100;
        u.Frame();
        return (u, j);
    }

    [Theory]
    [InlineData(50, 0, 0.5f, 0)]          // half way right
    [InlineData(0, -80, 0, 0.8f)]         // up the screen is forward
    [InlineData(600, 0, 1, 0)]            // far past the radius: clamped to 1
    [InlineData(300, 400, 0.6f, -0.8f)]   // diagonal beyond the radius: length 1, direction kept
    public void A_drag_sets_the_vector_from_where_it_began(float dx, float dy, float x, float y)
    {
        var (u, j) = Make();
        using var _ = u;
        var start = new Vector2(300, 1200);
        u.Pointer(start, true);
        Assert.True(j.IsDragging);
        // The stick's base jumps to where the press landed, so the vector is measured from there.
        Assert.Equal(start, j.BasePosition);
        // Screen y grows downwards, so it is negated: (300, 400) has length 500, is cut to length
        // 1 and gives (0.6, -0.8).
        u.Pointer(start + new Vector2(dx, dy), true);
        Assert.Equal(x, j.Direction.X, 3);
        Assert.Equal(y, j.Direction.Y, 3);
        Assert.True(j.Direction.Length() <= 1.0001f);
    }

    [Fact]
    public void The_vector_eases_back_to_zero_after_release()
    {
        var (u, j) = Make();
        using var _ = u;
        u.Pointer(new Vector2(300, 1200), true);
        u.Pointer(new Vector2(500, 1200), true);
        Assert.Equal(1, j.Direction.X, 3);
        u.Pointer(new Vector2(500, 1200), false);
        // A steady return would leave 2/3 after a third of the time; the wide range allows other
        // easing curves.
        Assert.InRange(j.Direction.X, 0.3f, 0.8f);       // one frame (1/30 s) into a 0.1 s return
        // Together with the release frame this makes three frames, the full 0.1 s, after which the
        // vector must be exactly zero.
        u.Frame(); u.Frame();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(j.IsDragging);
    }

    [Fact]
    public void Keys_and_the_pad_add_up_and_a_scripted_vector_replaces_everything()
    {
        var (u, j) = Make();
        using var _ = u;
        u.Frame(i => i.SetKey(Key.W, true));
        Assert.Equal(new Vector2(0, 1), j.Direction);
        // W is still held, so up and right combine; the sum is brought back to length 1 with equal
        // parts.
        u.Frame(i => i.SetKey(Key.Right, true));
        Assert.Equal(1, j.Direction.Length(), 3);
        Assert.Equal(j.Direction.X, j.Direction.Y, 3);
        // The keys are let go in the same frame, and unlike a released drag they leave nothing to
        // ease back.
        u.Frame(i => { i.SetKey(Key.W, false); i.SetKey(Key.Right, false); i.SetPadStick(new Vector2(0.1f, 0)); });
        Assert.Equal(Vector2.Zero, j.Direction);           // inside the dead zone
        u.Frame(i => i.SetPadStick(new Vector2(-1, 0)));
        Assert.Equal(-1, j.Direction.X, 3);
        // Read back without a frame in between, so Direction looks at the scripted value when it
        // is asked. It replaces the stick, still held left, and setting null brings that input
        // back.
        u.World.Input.ScriptedJoystick = new Vector2(0.25f, -0.5f);
        Assert.Equal(new Vector2(0.25f, -0.5f), j.Direction);
        u.World.Input.ScriptedJoystick = null;
        Assert.Equal(-1, j.Direction.X, 3);
    }

    [Fact]
    public void Buttons_over_the_stick_area_take_their_own_presses_and_arrows_steer_rather_than_navigate()
    {
        var (u, j) = Make();
        using var _ = u;
        int pauses = 0;
        var pause = Ui.Button(u.Canvas, "Pause", "II", AnchorPreset.TopRight, new Vector2(150, 150), new Vector2(-20, -20), () => pauses++);
        var p = pause.rectTransform.GetScreenRect().Center;
        u.Pointer(p, true);
        Assert.False(j.IsDragging);
        u.Pointer(p, false);
        Assert.Equal(1, pauses);
        // Cleared so that an arrow acting as navigation would show up as a new focus.
        u.Events.SetFocus(null);
        u.Key(Key.Up);
        Assert.Null(u.Events.Focused);                      // the arrow went to the stick
        u.Key(Key.Tab);                                     // Tab still reaches the button
        Assert.Same(pause, u.Events.Focused);
        Assert.True(u.Events.FocusVisible);
    }
}

public sealed class UiTextTests
{
    private const string Spanish = "¿Número de vidas? ¡Sí, señor! á é í ó ú ñ";

    [Fact]
    public void Wrapping_keeps_every_line_inside_the_box()
    {
        var m = FontMetrics.Regular;
        // The text is doubled so that it needs several lines at this width. The small tolerance
        // allows for float error in the summed widths.
        var l = TextLayout.Create(Spanish + " " + Spanish, 48, 500, 1000, wrap: true, bestFit: false, minSize: 10, m);
        Assert.True(l.Lines.Count >= 3, $"{l.Lines.Count} lines");
        Assert.All(l.Lines, line => Assert.True(line.Width <= 500.01f, $"'{line.Text}' is {line.Width}"));
        // Wrapping drops spaces at line ends, so both sides are compared without them; a lost or
        // repeated letter would still show.
        Assert.Equal((Spanish + " " + Spanish).Replace(" ", ""), string.Concat(l.Lines.Select(x => x.Text)).Replace(" ", ""));

        var cut = TextLayout.Create("Supercalifragilisticoespialidoso", 48, 200, 1000, true, false, 10, m);
        Assert.True(cut.Lines.Count > 1);                   // a word longer than the box is broken
        Assert.All(cut.Lines, line => Assert.True(line.Width <= 200.01f));

        // With wrapping off the text stays on one line even though it is wider than its box.
        var one = TextLayout.Create(Spanish, 48, 100, 100, wrap: false, bestFit: false, minSize: 10, m);
        Assert.Single(one.Lines);
        // An explicit line break still counts when wrapping is off.
        var two = TextLayout.Create("a\nb", 48, 100, 100, wrap: false, bestFit: false, minSize: 10, m);
        Assert.Equal(["a", "b"], two.Lines.Select(x => x.Text));
    }

    [Fact]
    public void A_no_break_space_holds_a_number_to_its_unit_and_is_as_wide_as_a_space()
    {
        var m = FontMetrics.Regular;
        const string offer = "¡Mira un vídeo corto y sigue con 10\u00a0segundos más!";
        Assert.Equal(m.Measure("10 segundos", 48), m.Measure("10\u00a0segundos", 48), 3);
        // Sweeping the width moves the break through the sentence, so that some widths would part
        // the number from its word if the space allowed it.
        for (int width = 260; width <= 1200; width += 10)
        {
            var l = TextLayout.Create(offer, 48, width, 1000, wrap: true, bestFit: false, minSize: 10, m);
            Assert.DoesNotContain(l.Lines, line => line.Text.EndsWith("10", StringComparison.Ordinal));
            // The lines are drawn as they stand every frame: the space is a plain one by then.
            Assert.DoesNotContain(l.Lines, line => line.Text.Contains('\u00a0'));
        }
    }

    [Theory]
    [InlineData(900, 200, false)]   // one line at full size would be too wide: shrinks
    [InlineData(400, 160, true)]    // wrapping into a small box: shrinks until the lines fit its height
    [InlineData(4000, 200, true)]   // plenty of room: stays at 48
    public void Best_fit_shrinks_text_until_it_fits_its_box(float w, float h, bool wrap)
    {
        using var u = new UiWorld(1080, 1920);
        var t = Ui.Text(u.Canvas, "T", Spanish + " Un texto largo que debe caber.", AnchorPreset.Center, new Vector2(w, h), fontSize: 48);
        t.wrap = wrap;
        // A low floor, so the smallest size does not stop the shrinking before the text fits.
        t.minFontSize = 8;
        var l = t.GetLayout();
        if (w >= 4000) Assert.Equal(48, l.FontSize);
        else Assert.True(l.FontSize < 48, $"size {l.FontSize}");
        Assert.True(l.Width <= w + 0.01f && l.InkHeight <= h + 0.01f, $"{l.Width} × {l.InkHeight} in {w} × {h}");
        // Without best fit the asked size is kept, even where the text overflows its box.
        t.bestFit = false;
        Assert.Equal(48, t.GetLayout().FontSize);
    }

    [Fact]
    public void A_letter_outside_the_blocks_held_is_measured_as_itself_once_a_text_uses_it()
    {
        var m = FontMetrics.Regular;   // the font is read: its first codepoints are set
        float i = m.Measure("i", 48);
        // Dotless i (Latin Extended-A) is as narrow as an i; measured as the '?' it would be twice as wide.
        var l = TextLayout.Create("ıııı", 48, 1000, 1000, wrap: false, bestFit: false, minSize: 10, m);
        Assert.Equal(4 * i, l.Width, 1);
        // Bold knows the letter although only a Regular layout has used it: the codepoint set is
        // shared by both fonts.
        Assert.Equal(FontMetrics.Bold.Measure("i", 48), FontMetrics.Bold.Measure("ı", 48), 1);
        var cps = FontMetrics.Codepoints;
        Assert.All(Enumerable.Range(0x100, 0x80), c => Assert.Contains(c, cps));   // the rest of its block came with it

        // Compared with itself and not with a fixed number, because other tests may already have
        // brought letters in.
        int version = FontMetrics.Version;
        FontMetrics.Require("ıŁ ¿señor? — 1 → 2");
        Assert.Equal(version, FontMetrics.Version);   // nothing new: an atlas made before stays whole
    }

    [Fact]
    public void A_font_file_mapped_for_a_read_gives_its_bytes_and_a_missing_or_empty_one_fails_as_its_readers_expect()
    {
        var dir = Directory.CreateTempSubdirectory("quillomar-font-");
        try
        {
            var file = Path.Combine(dir.FullName, "f.ttf");
            // The byte cast wraps at 256, and as 7 is odd the pattern passes through every byte
            // value before repeating.
            var bytes = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(file, bytes);
            // The data pointer is handed only to the callback, so the bytes are copied out there
            // and returned as Map's result.
            var read = FontMetrics.Map(file, (data, length) =>
            {
                var copy = new byte[length];
                System.Runtime.InteropServices.Marshal.Copy(data, copy, 0, length);
                return copy;
            });
            Assert.Equal(bytes, read);

            // What the measures and the atlas catch: the letters are then measured approximately, the atlas is the built-in one.
            File.WriteAllBytes(file, []);
            // InvalidDataException is not an IOException, so a reader has to catch both kinds to
            // cover an empty file and a missing one.
            Assert.Throws<InvalidDataException>(() => FontMetrics.Map(file, (_, _) => 0));
            // ThrowsAny also accepts subclasses, such as FileNotFoundException.
            Assert.ThrowsAny<IOException>(() => FontMetrics.Map(Path.Combine(dir.FullName, "gone.ttf"), (_, _) => 0));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Measurements_are_sensible_for_spanish_letters()
    {
        var m = FontMetrics.Regular;
        // The accent may change the height but not the advance, so both letters should measure the
        // same to one decimal.
        float n = m.Measure("n", 48), ñ = m.Measure("ñ", 48);
        Assert.InRange(n, 15, 40);
        Assert.Equal(n, ñ, 1);                  // an accent does not widen a letter
        Assert.True(m.Measure("WWW", 48) > m.Measure("iii", 48));
        // Width grows in proportion to the font size: twice the size, twice the width.
        Assert.Equal(2 * m.Measure(Spanish, 24), m.Measure(Spanish, 48), 2);
    }
}
