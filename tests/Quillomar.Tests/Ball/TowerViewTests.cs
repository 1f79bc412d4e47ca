/*
 * Runs the tower screen in a headless host and checks how it takes over from the home screen,
 * turns, and hands back. The fixture borrows HazardWorld only for its bare world and installs
 * in-memory preferences and the game's texts before a view is built. One test drives the view
 * through held keys, the on-screen arrow and Escape; the other steps it floor by floor and
 * projects points of the tower to the screen. State changes only as the host runs frames, so input
 * is set first and results are read afterwards.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Scenes;

namespace Quillomar.Tests.Ball;

public sealed class TowerViewTests : IDisposable
{
    private readonly HazardWorld _w = new();
    private readonly Quillomar.Engine.Storage.KeyValueStore _store = Quillomar.Engine.Storage.KeyValueStore.InMemory();

    public TowerViewTests()
    {
        Quillomar.Engine.Storage.PlayerPrefs.Store = _store;
        _w.World.MakeCurrent();
        // Preferences and texts are static, so they have to be in place before TowerView.Build;
        // the texts come from the content folder in the directory the tests run from.
        Quillomar.Platform.Localization.Current = Quillomar.Platform.Localization.Load(Path.Combine(AppContext.BaseDirectory, "content"));
    }

    public void Dispose()
    {
        // The world goes first, so the store is still open while its objects shut down.
        _w.Dispose();
        _store.Dispose();
    }

    [Fact]
    public void Tower_screen_covers_the_scene_turns_while_a_key_is_held_and_gives_the_scene_back()
    {
        // What the home screen has: its camera and a canvas.
        var homeCam = _w.World.CreateObject("Main Camera").AddComponent<Camera>();
        var homeCanvas = Ui.Canvas("HomeCanvas");
        var host = new HeadlessHost(_w.World);
        host.Run(2);

        int closed = 0;
        // The callback counts closings, so a second call would show up as well as a missing one.
        var view = TowerView.Build(_w.World, () => closed++);
        host.Run(1);
        Assert.Same(view.Camera, Camera.main);
        // The home canvas is taken out of the world's roots while the tower is open, not merely
        // drawn over.
        Assert.DoesNotContain(homeCanvas, Canvas.RootsOf(_w.World));
        Assert.Equal(TowerView.Floors - 1, view.Tower.maxLevel);

        // Held for a second: two steps of half a second.
        host.BeforeFrame = w => w.Input.SetKey(Key.Right, true);
        host.RunSeconds(1f);
        host.BeforeFrame = w => w.Input.SetKey(Key.Right, false);
        // A further second with the key up shows that the turning stops on release.
        host.RunSeconds(1f);
        Assert.Equal(2, view.Tower.level);
        Assert.Equal(2f * TowerView.TurnPerFloor, view.Tower.Transform.EulerAngles.Y, 2);
        // Levels count from zero and the number shown counts from one, so level 2 reads "3".
        Assert.Equal("3", view.Canvas.GameObject.GetComponentsInChildren<Text>().Single(t => t.Name == "Number").text);

        // Holding the on-screen left arrow comes back down.
        host.BeforeFrame = null;
        view.Left.IsPressed = true;
        // Time for three steps where only two are left, so this also checks that the level stops
        // at 0.
        host.RunSeconds(1.5f);
        view.Left.IsPressed = false;
        host.Run(20);
        Assert.Equal(0, view.Tower.level);

        host.BeforeFrame = w => w.Input.TapKey(Key.Escape);
        host.Run(1);
        // Cleared after one frame, so Escape is tapped once and the count below stays meaningful.
        host.BeforeFrame = null;
        host.Run(1);
        Assert.Equal(1, closed);
        Assert.Same(homeCam, Camera.main);
        Assert.Contains(homeCanvas, Canvas.RootsOf(_w.World));
        Assert.Null(_w.World.Find("TowerView"));
    }

    [Fact]
    public void The_whole_tower_stays_in_frame_under_its_title_at_every_step_with_each_floor_named()
    {
        var host = new HeadlessHost(_w.World);
        // Set before the view is built, so layout and projection use the same portrait size.
        _w.World.ScreenSize = new Vector2(540, 960);
        var view = TowerView.Build(_w.World);
        host.Run(2);
        var title = view.Window.Transform.Find("Stage")!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        for (int step = 0; step <= view.Tower.maxLevel; step++)
        {
            if (step > 0)
            {
                view.Tower.RotateSide(true);
                // Longer than the half second a step takes, so the tower is at rest when measured.
                host.RunSeconds(0.6f);
            }
            Assert.Equal(step, view.Tower.level);
            var site = view.Tower.Transform.Position;
            // The top of the tower and the four corners of its 4.8-wide base; as the tower turns,
            // these outermost points decide whether it fits.
            foreach (var (x, y, z) in new[] { (0f, TowerView.TopHeight, 0f), (-2.4f, 0f, -2.4f), (2.4f, 0f, -2.4f), (-2.4f, 0f, 2.4f), (2.4f, 0f, 2.4f) })
            {
                var p = view.Camera.WorldToScreenPoint(site + new Vector3(x, y, z), _w.World.ScreenSize);
                Assert.True(p.X > 0 && p.X < 540 && p.Y < 960, $"step {step}: ({x}, {y}, {z}) shows at {p}");
                // Screen Y grows downwards here, so a point below the title has a larger Y than
                // the title's bottom edge.
                Assert.True(p.Y > title.Bottom, $"step {step}: the title covers ({x}, {y}, {z}) at {p.Y:0}");
            }
            // Every floor's name stands beside its floor, on the screen.
            for (int i = 0; i < TowerView.Floors; i++)
            {
                var label = view.Window.Transform.Find("FloorLabel" + i)!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
                // The middle of floor i: half a floor above its base, so floor 0 is measured at
                // 0.5 × FloorHeight.
                var floor = view.Camera.WorldToScreenPoint(site + new Vector3(0, (i + 0.5f) * TowerView.FloorHeight, 0), _w.World.ScreenSize);
                Assert.InRange(label.Center.Y, floor.Y - TowerView.FloorHeight * 30, floor.Y + TowerView.FloorHeight * 30);
                // The name has to start to the right of the tower's axis and end within the
                // 540-wide screen.
                Assert.True(label.Right <= 540 && label.Left > floor.X, $"step {step}: floor {i}'s name at {label}");
            }
        }
        // Read after the loop, so this is the name shown at the topmost step.
        Assert.Equal("Temple", view.Window.Transform.Find("Stage/Name")!.GameObject.GetComponent<Text>()!.text);
    }
}
