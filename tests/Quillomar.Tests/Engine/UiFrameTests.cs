using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Engine;

/// <summary>The interface in frames as the window runs them: input first, then the drawing lays it out.</summary>
public sealed class UiFrameTests
{
    private static readonly Vector2 Mid = new(270, 480);

    private static IReadOnlyList<UiNode> DrawnFrame(UiWorld u, Action<Quillomar.Engine.Input.InputState>? feed = null, Action? beforeDrawing = null)
    {
        IReadOnlyList<UiNode> drawn = [];
        u.World.Input.BeginFrame();
        feed?.Invoke(u.World.Input);
        u.World.RunFrame(UiWorld.Dt, () => { beforeDrawing?.Invoke(); drawn = UiSystem.LayoutForDrawing(u.World); });
        return drawn;
    }

    private static List<(string, UiRect)> Rects(IEnumerable<UiNode> nodes) => nodes.Select(n => (n.GameObject.Name, n.ScreenRect)).ToList();

    private static void Tap(UiWorld u, Vector2 at)
    {
        DrawnFrame(u, i => i.SetPointer(at, true));
        DrawnFrame(u, i => i.SetPointer(at, false));
    }

    [Fact]
    public void A_drawn_frame_lays_the_interface_out_once_and_the_pointer_uses_it()
    {
        using var u = new UiWorld();
        int clicks = 0;
        var column = Ui.Rect(u.Canvas, "Column", AnchorPreset.Center, new Vector2(600, 0));
        var g = column.GameObject.AddComponent<VerticalLayoutGroup>();
        g.fitContent = true;
        Ui.Button(column, "A", "A", AnchorPreset.Top, new Vector2(400, 200));
        Ui.Button(column, "B", "B", AnchorPreset.Top, new Vector2(400, 200), onClick: () => clicks++);
        DrawnFrame(u);
        var b = u.World.Find("Canvas/Column/B")!.GetComponent<RectTransform>()!;
        var at = b.GetScreenRect().Center;

        int before = UiSystem.LayoutPasses(u.World);
        IReadOnlyList<UiNode> drawn = [];
        for (int i = 0; i < 5; i++) drawn = DrawnFrame(u);
        Assert.Equal(5, UiSystem.LayoutPasses(u.World) - before);
        Assert.Equal(Rects(UiSystem.Collect(u.World)), Rects(drawn));
        Tap(u, at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void What_is_switched_on_or_moved_after_the_input_was_read_is_drawn_where_it_goes()
    {
        using var u = new UiWorld();
        var column = Ui.Rect(u.Canvas, "Column", AnchorPreset.Center, new Vector2(600, 0));
        var g = column.GameObject.AddComponent<VerticalLayoutGroup>();
        g.fitContent = true;
        var a = Ui.Button(column, "A", "A", AnchorPreset.Top, new Vector2(400, 200));
        var b = Ui.Button(column, "B", "B", AnchorPreset.Top, new Vector2(400, 200));
        a.GameObject.SetActive(false);
        DrawnFrame(u);

        // A row switched on by the game after the input was read: the column is stacked again for the drawing.
        int before = UiSystem.LayoutPasses(u.World);
        var drawn = DrawnFrame(u, beforeDrawing: () => a.GameObject.SetActive(true));
        Assert.Equal(2, UiSystem.LayoutPasses(u.World) - before);
        Assert.Equal(Rects(UiSystem.Collect(u.World)), Rects(drawn));
        // A control tweened along (no row shown or hidden) is walked again where it now stands, without a new layout.
        before = UiSystem.LayoutPasses(u.World);
        drawn = DrawnFrame(u, beforeDrawing: () => b.Transform.LocalPosition = new Vector3(50, 0, 0));
        Assert.Equal(1, UiSystem.LayoutPasses(u.World) - before);
        Assert.Equal(Rects(UiSystem.Collect(u.World)), Rects(drawn));
    }

    public enum Change { Nothing, WindowOpenedOver, SwitchedOff, Destroyed, WindowResized }

    // After a drawn frame the button changes; the next tap where it was drawn hits it only when it still stands there.
    // (Input meets the interface laid out as it is when the input is read, the same with a window or without.)
    [Theory]
    [InlineData(Change.Nothing, true)]
    [InlineData(Change.WindowOpenedOver, false)]
    [InlineData(Change.SwitchedOff, false)]
    [InlineData(Change.Destroyed, false)]
    [InlineData(Change.WindowResized, false)]
    public void The_pointer_meets_the_interface_as_it_stands_when_the_input_is_read(Change change, bool clicked)
    {
        using var u = new UiWorld();
        int clicks = 0;
        var button = Ui.Button(u.Canvas, "B", "B", AnchorPreset.Center, new Vector2(300, 120), onClick: () => clicks++);
        var window = Ui.Panel(u.Canvas, "Window", AnchorPreset.Center, new Vector2(800, 800)).GameObject;
        window.SetActive(false);
        DrawnFrame(u);
        switch (change)
        {
            case Change.WindowOpenedOver:
                window.SetActive(true);
                WindowStack.Of(u.World).Push(window, () => window.SetActive(false));
                break;
            case Change.SwitchedOff: button.GameObject.SetActive(false); break;
            case Change.Destroyed: u.World.DestroyImmediate(button.GameObject); break;
            case Change.WindowResized: u.World.ScreenSize = new Vector2(1080, 700); break;
        }
        Tap(u, Mid);
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void A_click_asked_for_right_after_a_change_finds_the_control_where_it_is_now()
    {
        using var u = new UiWorld();
        int clicks = 0;
        var button = Ui.Button(u.Canvas, "B", "B", AnchorPreset.Center, new Vector2(300, 120), onClick: () => clicks++);
        DrawnFrame(u);
        button.rectTransform.anchoredPosition = new Vector2(0, 600);   // up by 300 pixels
        Assert.False(u.Events.ClickAt(Mid));
        Assert.True(u.Events.ClickAt(Mid - new Vector2(0, 300)));
        Assert.Equal(1, clicks);
    }
}
