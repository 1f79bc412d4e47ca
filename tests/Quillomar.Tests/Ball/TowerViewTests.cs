using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Scenes;

namespace Quillomar.Tests.Ball;

[Collection("Engine")]
public sealed class TowerViewTests : IDisposable
{
    private readonly HazardWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Tower_screen_covers_the_scene_turns_while_a_key_is_held_and_gives_the_scene_back()
    {
        // What the home screen has: its camera and a canvas.
        var homeCam = _w.World.CreateObject("Main Camera").AddComponent<Camera>();
        var homeCanvas = Ui.Canvas("HomeCanvas");
        var host = new HeadlessHost(_w.World);
        host.Run(2);

        int closed = 0;
        var view = TowerView.Build(_w.World, () => closed++);
        host.Run(1);
        Assert.Same(view.Camera, Camera.main);
        Assert.DoesNotContain(homeCanvas, Canvas.RootsOf(_w.World));
        Assert.Equal(TowerView.Floors - 1, view.Tower.maxLevel);

        // Held for a second: two steps of half a second.
        host.BeforeFrame = w => w.Input.SetKey(Key.Right, true);
        host.RunSeconds(1f);
        host.BeforeFrame = w => w.Input.SetKey(Key.Right, false);
        host.RunSeconds(1f);
        Assert.Equal(2, view.Tower.level);
        Assert.Equal(2f * TowerView.TurnPerFloor, view.Tower.Transform.EulerAngles.Y, 2);
        Assert.Equal("3", view.Canvas.GameObject.GetComponentsInChildren<Text>().Single(t => t.Name == "Number").text);

        // Holding the on-screen left arrow comes back down.
        host.BeforeFrame = null;
        view.Left.IsPressed = true;
        host.RunSeconds(1.5f);
        view.Left.IsPressed = false;
        host.Run(20);
        Assert.Equal(0, view.Tower.level);

        host.BeforeFrame = w => w.Input.TapKey(Key.Escape);
        host.Run(1);
        host.BeforeFrame = null;
        host.Run(1);
        Assert.Equal(1, closed);
        Assert.Same(homeCam, Camera.main);
        Assert.Contains(homeCanvas, Canvas.RootsOf(_w.World));
        Assert.Null(_w.World.Find("TowerView"));
    }
}
