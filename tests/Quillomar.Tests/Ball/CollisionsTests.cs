/*
 * Drives the collision handler by moving a ball into pickups, locks, pads, beams and obstacles,
 * then reads the results from the engine, the saved counters and the objects themselves. Most
 * tests hold the ball kinematic and place it with MoveTo, so a contact happens at a known frame;
 * those about blocking steer a dynamic ball instead. Some contacts are handed straight to
 * OnCollisionEnter. The engine never wakes, so what changes on it comes from the handler or the
 * test. Handler must be called before the contact under test.
 */
using System.Numerics;
using Quillomar.Level;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Scenes;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Tests.Ball;

/// <summary>The ball's collision handler against the level's own templates, in a bare world.</summary>
public sealed class CollisionsTests
{
    /// <summary>
    /// Building a BallWorld puts an in-memory store behind PlayerPrefs, so the counters start at 0
    /// in each test and can be read only once the world exists.
    /// </summary>
    private static int Saved(string key) => PlayerPrefs.GetInt(key);

    /// <summary>
    /// Setting the position alone triggers nothing: the overlap is noticed when a frame runs, so at
    /// least one is needed. The ball should be kinematic, or steering and physics may move it on.
    /// </summary>
    private static void MoveTo(BallWorld w, Vector3 p, int frames = 1)
    {
        w.Player.Transform.Position = p;
        w.Frames(frames);
    }

    [Theory]
    [InlineData(ObjectSlots.Coin, "ItemScaleOut", SaveKeys.CollectedCoins)]
    [InlineData(ObjectSlots.Key, "KeyOut", SaveKeys.CollectedKeys)]
    [InlineData(ObjectSlots.Energy, "EnergyOut", null)]
    public void A_pickup_pops_once_and_is_removed_after_a_moment(int slot, string clip, string? counter)
    {
        using var w = new BallWorld(Vector3.Zero, kinematic: true);
        var (engine, _) = w.Handler();
        engine.timeLimit = 100;
        engine.currTimeLeft = 10;
        var item = w.Placed(slot, new Vector3(0, 0, 3));
        var trigger = item.GetComponent<Collider>()!;
        w.Frames(2);

        MoveTo(w, new Vector3(0, 0, 3));
        Assert.False(trigger.Enabled); // off at the moment of collection
        Assert.True(item.Transform.GetChild(0).GameObject.GetComponent<Anim>()!.IsPlaying(clip));
        Assert.NotNull(w.World.Find("PickupBurst")?.GetComponent<ParticleBurst>());

        // Out and in again: nothing more.
        MoveTo(w, Vector3.Zero, 3);
        MoveTo(w, new Vector3(0, 0, 3), 3);
        // The energy case passes no counter; its single effect shows in the time left below.
        if (counter != null) Assert.Equal(1, Saved(counter));
        switch (slot)
        {
            case ObjectSlots.Key: Assert.Equal(1, engine.keys); break;
            // One pickup takes the time from 10 to 15; a second count would make it 20.
            case ObjectSlots.Energy: Assert.Equal(15f, engine.currTimeLeft, 3); break;
            // Artefacts belongs to the class and not to this engine, so only a lower bound is
            // checked.
            case ObjectSlots.Coin: Assert.True(LevelEngine.Artefacts >= 1); break;
        }

        // Six frames, 0.12 s, have already passed since the collection. The item must still be
        // there after 1.42 s and gone after 1.62 s.
        w.Seconds(1.3f);
        Assert.False(item.IsDestroyed);
        w.Seconds(0.2f);
        Assert.True(item.IsDestroyed);
    }

    /// <summary>"Canvas_Level/TopBar/Keys" as the top bar builds it: the first icon, hidden, with icons 2 and 3 as children 1 and 2.</summary>
    private static Transform KeyIcons(BallWorld w)
    {
        var canvas = w.World.CreateObject("Canvas_Level");
        var keys = canvas.CreateChild("TopBar").CreateChild("Keys");
        keys.CreateChild("Image");
        // Icons 2 and 3 are hidden on their own, so showing the parent reveals just the first one.
        keys.CreateChild("Key2").SetActive(false);
        keys.CreateChild("Key3").SetActive(false);
        keys.SetActive(false);
        return keys.Transform;
    }

    [Fact]
    public void Keys_show_at_most_three_icons_and_used_keys_hide_them_from_the_back()
    {
        using var w = new BallWorld(Vector3.Zero, kinematic: true);
        var icons = KeyIcons(w);
        var (engine, handler) = w.Handler();
        w.Frames(1);
        // The handler was given no parent for the icons, so it has to find this one itself within
        // the first frame.
        Assert.Same(icons, handler.keysParent); // found by its path although hidden

        bool[] Shown() => new[] { icons.GameObject.ActiveSelf, icons.GetChild(1).GameObject.ActiveSelf, icons.GetChild(2).GameObject.ActiveSelf };

        for (int i = 0; i < 4; i++) handler.AddKey(true);
        Assert.Equal(4, engine.keys);
        Assert.Equal(new[] { true, true, true }, Shown());

        handler.AddKey(false); // 3 left: the fourth key had no icon
        w.Seconds(0.4f);
        Assert.Equal(new[] { true, true, true }, Shown());

        handler.AddKey(false); // 2 left: the third icon pops, then goes
        Assert.True(icons.GetChild(2).GameObject.GetComponent<Anim>()!.IsPlaying("ItemScaleOut"));
        // The icon stays active while its clip plays: still there after 0.2 s, gone by 0.4 s.
        w.Seconds(0.2f);
        Assert.True(icons.GetChild(2).GameObject.ActiveSelf);
        w.Seconds(0.2f);
        Assert.Equal(new[] { true, true, false }, Shown());

        // Two keys are used with no frame between them, taking the count from 2 to 0 while both
        // icons are still due to go.
        handler.AddKey(false);
        handler.AddKey(false);
        w.Seconds(0.4f);
        Assert.Equal(0, engine.keys);
        Assert.False(icons.GameObject.ActiveSelf);

        // A new key brings the first icon back at its own size.
        handler.AddKey(true);
        Assert.True(icons.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, icons.LocalScale);
    }

    [Fact]
    public void A_key_opens_a_lock_once_and_the_door_folds_away()
    {
        using var w = new BallWorld(Vector3.Zero);
        var (engine, handler) = w.Handler();
        // With two keys a double charge would show: one use leaves 1, a second would leave 0.
        engine.keys = 2;
        var lockGo = w.Placed(ObjectSlots.Lock, new Vector3(0, 0, 2));
        w.Joystick = new Vector2(0, 1);
        w.Seconds(0.4f);

        Assert.Equal(1, engine.keys);
        Assert.Equal(1, Saved(SaveKeys.UnlockedLocks));
        Assert.Equal(lockGo.Transform.Position, handler.LastLockPosition);
        Assert.True(lockGo.GetComponent<Anim>()!.IsPlaying("LockOutAnim"));

        // Touching the same lock again uses no further key.
        handler.OnCollisionEnter(new Collision(lockGo.GetComponent<Collider>()!));
        Assert.Equal(1, engine.keys);

        // The clip switches the door off: the way is free.
        w.Seconds(1f);
        Assert.False(lockGo.ActiveSelf);
        Assert.True(w.Position.Z > 2.5f, $"the ball stands at {w.Position}");
        Assert.Equal(1, Saved(SaveKeys.UnlockedLocks));
    }

    [Fact]
    public void Without_a_key_a_lock_shows_its_sign_for_a_moment_and_a_second_lock_then_shows_none()
    {
        using var w = new BallWorld(Vector3.Zero, kinematic: true);
        var (engine, handler) = w.Handler();
        var a = w.Placed(ObjectSlots.Lock, new Vector3(0, 0, 2));
        var b = w.Placed(ObjectSlots.Lock, new Vector3(3, 0, 2));
        var hintA = a.Transform.GetChild(2).GameObject;
        var hintB = b.Transform.GetChild(2).GameObject;
        w.Frames(1);
        Assert.False(hintA.ActiveSelf);

        handler.OnCollisionEnter(new Collision(a.GetComponent<Collider>()!));
        Assert.True(hintA.ActiveSelf);
        Assert.True(handler.showingKey);
        w.Seconds(1f);
        // The first sign is still up, which keeps the second lock from showing its own.
        handler.OnCollisionEnter(new Collision(b.GetComponent<Collider>()!));
        Assert.False(hintB.ActiveSelf);

        // This makes 1.52 s since the first touch, so the second touch has not extended the first
        // sign's time.
        w.Seconds(0.52f);
        Assert.False(hintA.ActiveSelf);
        Assert.False(handler.showingKey);
        Assert.Equal(0, engine.keys);
        Assert.True(a.ActiveSelf);
        Assert.Equal(0, Saved(SaveKeys.UnlockedLocks));
    }

    [Fact]
    public void The_end_pad_ends_the_level_once()
    {
        using var w = new BallWorld(Vector3.Zero, kinematic: true);
        var (_, handler) = w.Handler();
        // The pad reaches from z = 4.5 to 7.5, so the ball is outside it at 0 and inside at 5.
        var end = w.Volume("End", "Untagged", new Vector3(0, 0, 6), new Vector3(3, 1, 3));
        w.Move.EndObject = end.Transform;
        // About 2.5 s on the clock add 2 to the 100 stored below, as the fraction is dropped.
        w.Seconds(2.5f);
        PlayerPrefs.SetInt(SaveKeys.PlayTime, 100);

        MoveTo(w, new Vector3(0, 0, 5));
        Assert.True(handler.hitend);
        Assert.True(w.Move.EndReached);
        Assert.True(LevelEngine.LevelEnded);
        Assert.Equal(102, Saved(SaveKeys.PlayTime)); // the whole seconds since the scene loaded

        // Cleared by hand so that a second report from the pad would set it again and be caught.
        w.Move.EndReached = false;
        MoveTo(w, new Vector3(0, 0, 0), 3);
        MoveTo(w, new Vector3(0, 0, 5), 3);
        Assert.False(w.Move.EndReached);
        Assert.Equal(102, Saved(SaveKeys.PlayTime));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_start_pad_starts_the_timer(bool running)
    {
        using var w = new BallWorld(Vector3.Zero, kinematic: true);
        var (engine, _) = w.Handler();
        engine.timerOn = running;
        w.Volume("Start", "Untagged", Vector3.Zero, new Vector3(3, 1, 3));
        w.Frames(3);
        Assert.Equal(running, engine.timerOn); // standing on it changes nothing
        // The pad ends at z = 1.5, so this jump leaves it, and the second case shows that leaving
        // does not switch a running timer off.
        MoveTo(w, new Vector3(0, 0, 4), 2);
        Assert.True(engine.timerOn);
    }

    private static LaserScript Emitter(BallWorld w, Vector3 at, float yaw = 0f)
    {
        var go = w.World.CreateObject("LaserObject", at);
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // The wall goes in after the turn because its place follows Forward: yaw 0 puts it 5 units
        // along +z, yaw 180 along -z.
        w.Wall(at + go.Transform.Forward * 5);
        return HazardParts.AddLaser(go);
    }

    [Fact]
    public void A_beam_cuts_short_at_the_ball_counts_a_hit_and_reports_every_step_inside()
    {
        using var w = new BallWorld(new Vector3(-3, 0, 2), kinematic: true);
        var (engine, handler) = w.Handler();
        var laser = Emitter(w, Vector3.Zero);
        w.Frames(2);

        MoveTo(w, new Vector3(0, 0, 2));
        Assert.True(laser.laserEnabled);
        Assert.Equal(1, engine.difficulty!.currentLaserHits);
        Assert.Equal(1, Saved(SaveKeys.LaserHits));
        // The number of reports in the entry frame is left open, so the next check counts from
        // here.
        int reports = handler.DamageReports;
        Assert.True(reports >= 1);

        w.Frames(10); // ten physics steps inside the beam
        // One frame lasts one physics step of 0.02 s, so ten frames bring ten reports, while the
        // hit itself is counted once on entry.
        Assert.Equal(reports + 10, handler.DamageReports);
        Assert.Equal(1, engine.difficulty.currentLaserHits);
    }

    [Fact]
    public void A_bullet_counts_as_a_laser_hit_but_no_emitter_shows_it()
    {
        using var w = new BallWorld(new Vector3(-3, 0, 2), kinematic: true);
        var (engine, handler) = w.Handler();
        // The bullet flies under an object that is an emitter too (its beam points away): it must not be told.
        var emitter = Emitter(w, new Vector3(0, 0, -2), yaw: 180f);
        var bullet = w.Volume("Bullet", "Laser", new Vector3(0, 0, 2), new Vector3(0.4f, 1, 0.4f));
        // keepWorld leaves the bullet at z = 2, although its new parent stands at z = -2 and is
        // turned round.
        bullet.Transform.SetParent(emitter.Transform, keepWorld: true);
        w.Frames(2);

        MoveTo(w, new Vector3(0, 0, 2));
        Assert.False(emitter.laserEnabled);
        Assert.Equal(1, engine.difficulty!.currentLaserHits);
        Assert.Equal(1, Saved(SaveKeys.LaserHits));
        Assert.True(handler.DamageReports >= 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a kind added to the table alone, solid and hurting on contact, is handled the same way
    public void An_obstacle_hurts_on_contact(bool newKind)
    {
        // The new kind takes the slot at the old Count, which is Count - 1 once added. It must be
        // in the table before Placed builds the templates, and it is disposed after the world, as
        // using variables go in reverse order.
        using var added = newKind ? ObjectSlots.Add(ObjectSlots.Get(ObjectSlots.NormalObstacle) with { Slot = ObjectSlots.Count, Kind = "thorn bush", Tag = "ThornBush" }) : null;
        using var w = new BallWorld(Vector3.Zero);
        var (engine, handler) = w.Handler();
        w.Placed(newKind ? ObjectSlots.Count - 1 : ObjectSlots.NormalObstacle, new Vector3(0, 0, 2));
        w.Joystick = new Vector2(0, 1);
        // Free rolling would cover 2.5 units, past the obstacle. The ball keeps pushing against
        // it, yet one contact gives one report, unlike a beam, which reports on every step.
        w.Seconds(0.5f);
        Assert.Equal(1, handler.DamageReports);
        Assert.Equal(1, engine.difficulty!.currentObstacles);
        Assert.Equal(1, Saved(SaveKeys.ObstacleHits));
        Assert.True(w.Position.Z < 1.2f); // and it blocks
    }

    [Fact]
    public void Arrows_light_up_checkpoints_report_and_tiles_start_their_countdown()
    {
        using var w = new BallWorld(Vector3.Zero, kinematic: true);
        var (engine, _) = w.Handler();
        var arrow = w.Placed(ObjectSlots.GroundArrow, new Vector3(0, 0, 2));
        var check = w.Placed(ObjectSlots.CheckPoint, new Vector3(0, 0, 4));
        var tile = w.Placed(ObjectSlots.LosaTimer, new Vector3(0, 0, 6));
        w.Frames(2);

        MoveTo(w, new Vector3(0, 0, 2));
        Assert.False(arrow.GetComponent<Collider>()!.Enabled);
        var lit = arrow.Transform.GetChild(0).GameObject.GetComponentsInChildren<MeshRenderer>();
        // Assert.All passes on an empty list, so the renderers must be shown to exist first.
        Assert.NotEmpty(lit);
        Assert.All(lit, r => Assert.Same(LevelTemplates.ArrowOnSprite.Texture, r.Material!.Texture));

        MoveTo(w, new Vector3(0, 0, 4));
        Assert.Same(check.Transform, engine.currentCheckPoint);

        MoveTo(w, new Vector3(0, 0, 6));
        Assert.True(tile.GetComponent<LosaTiming>()!.inited);
    }

    [Fact]
    public void The_magnet_pulls_pickups_in_reach_onto_the_ball()
    {
        using var w = new BallWorld(Vector3.Zero, kinematic: true);
        w.Handler();
        var magnet = LevelBall.Magnet(w.Player.Transform);
        Assert.False(magnet.ActiveSelf); // off until the booster is used
        magnet.SetActive(true);
        var near = w.Placed(ObjectSlots.Coin, new Vector3(0, 0, 2));
        var far = w.Placed(ObjectSlots.Key, new Vector3(5, 0, 0));
        // The flag stands nearer than the coin, so if it stays put, that is because of its kind
        // and not its distance; the key tests the distance.
        var flag = w.Placed(ObjectSlots.CheckPoint, new Vector3(-1.5f, 0, 0));
        w.Frames(2);
        var before = near.Transform.Position;

        w.Frames(5);
        float moved = Vector3.Distance(before, near.Transform.Position);
        // Five steps of 0.02 s at MagnetSpeed, give or take 0.13 units.
        Assert.InRange(moved, 5 * LevelBall.MagnetSpeed * BallWorld.Step - 0.13f, 5 * LevelBall.MagnetSpeed * BallWorld.Step + 0.13f);
        Assert.Equal(before.Y, near.Transform.Position.Y);

        w.Seconds(0.5f);
        Assert.Equal(1, PlayerPrefs.GetInt(SaveKeys.CollectedCoins));
        // The coin is removed only some 1.5 s after it is collected, and its pull must be gone
        // from the magnet's count by then.
        w.Seconds(1.6f);
        Assert.True(near.IsDestroyed);
        Assert.Equal(0, magnet.GetComponent<MagnetizeScript>()!.PullCount);
        Assert.Equal(new Vector3(5, 0, 0), far.Transform.Position);
        Assert.Equal(new Vector3(-1.5f, 0, 0), flag.Transform.Position);
    }
}
