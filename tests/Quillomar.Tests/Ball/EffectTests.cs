/*
 * Checks three behaviours in a simulated world: a tower that turns in timed steps and lifts a
 * camera, an image that cycles through sprites, and list items whose heights follow a scrollbar.
 * The world runs at 30 frames a second and time passes only through Run, so waits are given in
 * frames and times are checked to within about one frame. xUnit makes a new instance of the class
 * for each test case, which gives each its own world, and Dispose ends it. The tower and sprite
 * tests step the world and watch the state change, while the list tests set the scroll value and
 * call UpdateSizes themselves.
 */
using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Ball;

public sealed class TowerRotationTests : IDisposable
{
    private readonly HazardWorld _w = new();
    private readonly TowerRotation _tower;
    private readonly Camera _cam;

    public TowerRotationTests()
    {
        var camGo = _w.World.CreateObject("TowerCamera", new Vector3(0f, 2f, -8f));
        _cam = camGo.AddComponent<Camera>();
        _tower = _w.World.CreateObject("Tower").AddComponent(new TowerRotation
        {
            rotateAmount = 30f, moveCamAmount = 1.5f, maxLevel = 3, camToMove = _cam,
        });
        _w.Run(1);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Runs until <paramref name="seconds"/> have passed, noting the time of every change of step.</summary>
    private List<(float t, int level)> Watch(float seconds)
    {
        var changes = new List<(float, int)>();
        float t0 = _w.World.Clock.Time;
        int last = _tower.level;
        // The small margin absorbs rounding in the summed clock, which could otherwise add a frame
        // to the wait.
        while (_w.World.Clock.Time - t0 < seconds - 1e-4f)
        {
            _w.Run(1);
            // The time is read after the frame has run, so a change is stamped with the end of the
            // frame that made it.
            if (_tower.level != last) changes.Add((_w.World.Clock.Time - t0, last = _tower.level));
        }
        return changes;
    }

    [Fact]
    public void Holding_right_from_step_0_makes_three_half_second_steps_and_stops_at_the_top()
    {
        _tower.PressedButton(true);
        Assert.Equal(1, _tower.level); // the first step starts with the press
        var changes = Watch(2.5f);
        // The press had already raised the level to 1 before Watch took its starting level, so
        // that change is added by hand at time 0.
        changes.Insert(0, (0f, 1));
        Assert.Equal(new[] { 1, 2, 3 }, changes.Select(c => c.level));
        // Each step starts in the frame after the previous one ended: 0.5 s apart, give or take a frame.
        for (int i = 1; i < changes.Count; i++)
            Assert.InRange(changes[i].t - changes[i - 1].t, 0.5f - 1e-3f, 0.5f + 1f / 30f + 1e-3f);
        Assert.False(_tower.moving);
        Assert.Equal(90f, _tower.Transform.EulerAngles.Y, 2);
        // Three steps of 1.5 lift the camera from 2 to 6.5, while its Z stays put.
        Assert.Equal(2f + 3 * 1.5f, _cam.Transform.Position.Y, 3);
        Assert.Equal(-8f, _cam.Transform.Position.Z, 3);

        // At the top the right button does nothing; the left one comes back down.
        _tower.UnpressedButton();
        _w.Run(2);
        _tower.RotateSide(true);
        // Twenty frames are about 0.67 s, longer than a step, so a step wrongly begun at the top
        // would have ended and shown in the level.
        _w.Run(20);
        Assert.Equal(3, _tower.level);
        _tower.PressedButton(false);
        // Three steps down take about 1.5 s; the button stays held for the remaining second to
        // show that the level stops at 0.
        Watch(2.5f);
        _tower.UnpressedButton();
        Assert.Equal(0, _tower.level);
        Assert.Equal(0f, MathX.Wrap360(_tower.Transform.EulerAngles.Y), 2);
        Assert.Equal(2f, _cam.Transform.Position.Y, 3);
        // At the bottom the left button does nothing.
        _tower.RotateSide(false);
        _w.Run(20);
        Assert.Equal(0, _tower.level);
        Assert.False(_tower.moving);
    }

    [Fact]
    public void A_step_lasts_half_a_second_and_a_release_lets_it_finish()
    {
        _tower.PressedButton(true);
        Assert.True(_tower.moving);
        _w.Run(6); // 0.2 s in
        _tower.UnpressedButton();
        Assert.True(_tower.moving);
        float angleMidway = _tower.Transform.EulerAngles.Y;
        // An even turn would stand at 12 degrees here (30 × 0.2 / 0.5); the wide range only rules
        // out a jump or a standstill.
        Assert.InRange(angleMidway, 5f, 25f);
        // Counts on from the six frames already run; the cap of 100 ends the loop if the step
        // never does.
        int frames = 6;
        while (_tower.moving && frames < 100) { _w.Run(1); frames++; }
        Assert.InRange(frames, 14, 15); // 0.5 s at 30 frames a second
        // One more second would fit two further steps, so a level still at 1 shows that the
        // release stopped the repeat.
        _w.Run(30);
        Assert.Equal(1, _tower.level);
        Assert.Equal(30f, _tower.Transform.EulerAngles.Y, 2);
        Assert.Equal(3.5f, _cam.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_press_the_other_way_during_a_step_waits_for_it()
    {
        _tower.PressedButton(true);
        _w.Run(3);
        _tower.RotateSide(false); // ignored: a step is running
        _tower.UnpressedButton();
        _w.Run(30);
        // The opposite press is dropped, not queued: a step back run later would have left the
        // level at 0.
        Assert.Equal(1, _tower.level);
    }
}

public sealed class SpriteSwitcherTests : IDisposable
{
    private readonly HazardWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Three_sprites_show_in_order_every_quarter_second_round_and_round()
    {
        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite(Texture.Solid(Color.White), "s" + i)).ToArray();
        var go = _w.World.CreateObject("BallPicture");
        var image = go.AddComponent<Image>();
        go.AddComponent(new SpriteSwitcher { sprites = sprites });
        var seen = new List<(float t, string name)>();
        for (int f = 0; f < 60; f++) // 2 s
        {
            string? now = image.sprite?.Name;
            // Only a change of name is noted, and frames before the image has a sprite are
            // skipped.
            if (now != null && (seen.Count == 0 || seen[^1].name != now)) seen.Add((_w.World.Clock.Time, now));
            _w.Run(1);
        }
        Assert.Equal(new[] { "s0", "s1", "s2", "s0", "s1", "s2", "s0", "s1" }, seen.Select(s => s.name));
        // A quarter second is 7.5 frames, so single gaps vary. Measuring from the first sprite
        // keeps that rounding from adding up: the fourth entry must come 0.75 to about 0.78 s
        // after the first.
        for (int i = 1; i < seen.Count; i++)
            Assert.InRange(seen[i].t - seen[0].t, 0.25f * i - 1e-3f, 0.25f * i + 1f / 30f + 1e-3f);
    }

    [Fact]
    public void No_sprites_leaves_the_image_alone()
    {
        var keep = new Sprite(Texture.Solid(Color.White), "keep");
        var go = _w.World.CreateObject("Icon");
        var image = go.AddComponent<Image>();
        image.sprite = keep;
        go.AddComponent<SpriteSwitcher>();
        _w.Run(20);
        Assert.Same(keep, image.sprite);
    }
}

public sealed class ItemSizeControllerTests : IDisposable
{
    private readonly HazardWorld _w = new();
    public void Dispose() => _w.Dispose();

    private (ItemSizeController sizer, Scrollbar bar, RectTransform[] items) List(int count = 10)
    {
        var list = _w.World.CreateObject("List");
        list.AddComponent<RectTransform>();
        var content = list.CreateChild("Content");
        content.AddComponent<RectTransform>();
        var items = new RectTransform[count];
        for (int i = 0; i < count; i++)
        {
            var rt = content.CreateChild("Item" + i).AddComponent<RectTransform>();
            // The starting height of 10 matches none of the heights expected later, so a pass
            // means the sizer wrote them.
            rt.sizeDelta = new Vector2(300f, 10f);
            items[i] = rt;
        }
        var bar = _w.World.CreateObject("Scrollbar").AddComponent<Scrollbar>();
        var sizer = list.AddComponent(new ItemSizeController { sb = bar });
        _w.Run(1);
        return (sizer, bar, items);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(0.99f)]
    public void Items_are_taller_the_closer_they_are_to_the_scroll_value(float v)
    {
        var (sizer, bar, items) = List();
        bar.value = v;
        sizer.UpdateSizes();
        for (int i = 0; i < 10; i++)
        {
            // Item i sits at 0.11 × i on the scroll range and loses height in proportion to its
            // distance: at 0.5, item 0 gets 17.5 and item 9, at 0.99, gets 17.15.
            Assert.Equal((1f - MathF.Abs(v - 0.11f * i)) * 35f, items[i].sizeDelta.Y, 3);
            Assert.Equal(300f, items[i].sizeDelta.X);
        }
    }

    [Fact]
    public void At_half_way_the_sixth_item_is_largest_then_the_fifth()
    {
        var (sizer, bar, items) = List();
        bar.value = 0.5f;
        sizer.UpdateSizes();
        var order = items.Select((r, i) => (h: r.sizeDelta.Y, i)).OrderByDescending(x => x.h).Select(x => x.i).ToArray();
        // Item 5 sits at 0.55 and item 4 at 0.44, so they are 0.05 and 0.06 away from 0.5.
        Assert.Equal(5, order[0]);
        Assert.Equal(4, order[1]);
        Assert.Equal(33.25f, items[5].sizeDelta.Y, 3);
        Assert.Equal(32.9f, items[4].sizeDelta.Y, 3);
        Assert.Equal(35f * 0.01f, ItemSizeHeightAt(sizer, 0f, 9), 3);
    }

    private static float ItemSizeHeightAt(ItemSizeController s, float v, int i) => s.HeightAt(v, i);

    [Fact]
    public void A_short_list_sizes_the_items_it_has()
    {
        var (sizer, bar, items) = List(count: 4);
        bar.value = 0.2f;
        sizer.UpdateSizes();
        Assert.Equal((1f - MathF.Abs(0.2f - 0.33f)) * 35f, items[3].sizeDelta.Y, 3);
        // The array has more slots than the list has items, and UpdateSizes has to get past the
        // empty ones.
        Assert.Null(sizer.childs[4]);
    }
}
