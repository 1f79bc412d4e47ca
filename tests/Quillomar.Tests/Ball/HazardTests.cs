/*
 * Checks the laser emitter, the pistol and the timed tile by running them in a small world and
 * reading their state between frames. HazardWorld owns that world and builds walls, balls and
 * placed objects, which the HazardParts calls then turn into hazards. BallProbe rides on the ball
 * and passes a beam hit back to the emitter, so the beam can be cut there. Tests put up their
 * walls before the first frame, because the hazards measure the way ahead early on. xUnit makes a
 * new class instance per test, so no two tests share a world.
 */
using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Scenes;

namespace Quillomar.Tests.Ball;

/// <summary>Stands in for the ball's collision handler: tells an emitter of its hit, counts beam and bullet reports.</summary>
internal sealed class BallProbe : Behaviour
{
    /// <summary>
    /// Beam and bullet entries are kept apart, while Exits counts beams only: a bullet leaving the
    /// ball is not recorded.
    /// </summary>
    public int BeamEnters, BeamStays, BulletEnters, Exits;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Laser") return;
        // Bullets carry the same "Laser" tag as beams, so only the name tells them apart.
        // Returning here keeps a bullet out of BeamEnters and away from EnableScale.
        if (other.Name == "Bullet") { BulletEnters++; return; }
        BeamEnters++;
        // The beam's collider sits on a child of the emitter, so the script is looked up on the
        // parent. Without a parent or a LaserScript the entry is still counted, but no beam is
        // cut.
        other.Transform.Parent?.GameObject.GetComponent<LaserScript>()?.EnableScale();
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        // Rises once per physics step and touching beam, not once per frame, so the expected
        // figures follow the 50 Hz step rate.
        if (other.Tag == "Laser" && other.Name != "Bullet") BeamStays++;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (other.Tag == "Laser" && other.Name != "Bullet") Exits++;
    }
}

/// <summary>A bare world with wall pieces, a ball and the hazards built as the level templates build them.</summary>
internal sealed class HazardWorld : IDisposable
{
    public readonly World World = new() { ThrowOnError = true };

    public HazardWorld() => World.MakeCurrent();

    public void Dispose() => World.Shutdown();

    /// <summary>A 1 × 1 wall piece with its origin at <paramref name="position"/>.</summary>
    public GameObject Wall(Vector3 position)
    {
        // The position is the centre of the piece, so its near face lies half a unit closer: a
        // wall at distance 3 is met at 2.5.
        var go = World.CreateObject("mazeElement", position);
        go.Tag = "mazeElement";
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>
    /// Yaw is in degrees about the vertical axis. The object comes back bare, for a HazardParts
    /// call to fit out.
    /// </summary>
    public GameObject Placed(string name, Vector3 position, float yaw)
    {
        var go = World.CreateObject(name, position);
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return go;
    }

    /// <summary>A ball of radius 0.4 (kinematic: the tests put it where they want it).</summary>
    public (GameObject go, BallProbe probe) Ball(Vector3 position, bool kinematic = true)
    {
        var go = World.CreateObject("Player", position);
        go.Tag = "Player";
        go.AddComponent<SphereCollider>().radius = 0.4f;
        // A ball that physics has to move, by velocity or by being pushed, needs kinematic set to
        // false; otherwise it stays where the test puts it.
        go.AddComponent<Rigidbody>().isKinematic = kinematic;
        return (go, go.AddComponent<BallProbe>());
    }

    /// <summary>
    /// Time passes only through this call. At the default step 30 frames make one second, so 15
    /// frames are 0.5 s.
    /// </summary>
    public void Run(int frames, float dt = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(dt);
    }
}

public sealed class LaserTests : IDisposable
{
    private readonly HazardWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Turns a distance along +Z by the yaw: Along(0, 3) is (0, 0, 3) and Along(90, 3) is (3, 0,
    /// 0), up to rounding.
    /// </summary>
    private static Vector3 Along(float yaw, float d) =>
        Vector3.Transform(new Vector3(0f, 0f, d), MathX.FromEuler(0f, yaw, 0f));

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(270f)]
    public void Beam_is_measured_to_the_wall_piece_it_faces(float yaw)
    {
        var origin = new Vector3(4f, 0f, 5f);
        _w.Wall(origin + Along(yaw, 3f));
        _w.Wall(origin + Along(yaw + 90f, 2f)); // beside it, not in the way
        var laser = HazardParts.AddLaser(_w.Placed("Laser", origin, yaw));
        _w.Run(2);

        // The beam's scale is twice the distance to the wall's origin: 3 units give 6. The piece
        // at the side, 2 units off, would have given 4.
        Assert.Equal(6f, laser.startScale, 3);
        Assert.Equal(6f, laser.Laser!.LocalScale.Y, 3);
        Assert.Equal(0.1f, laser.Laser.LocalScale.X);
        // The wall's face is at 3 - 0.5 = 2.5, and the spark sits 0.06 before it.
        Assert.Equal(2.44f, laser.ending!.LocalPosition.Z, 3);
        // The spark sits just in front of the wall's face (half a unit before its origin).
        float sparkDistance = Vector3.Distance(origin, laser.ending.Position with { Y = 0f });
        // Height was flattened to 0 above, the same as the origin's, so only the distance along
        // the floor is compared.
        Assert.InRange(sparkDistance, 2.4f, 2.5f);
        Assert.Equal("LaserObject", laser.Tag);
        Assert.Equal("Laser", laser.Laser.GameObject.Tag);
    }

    [Fact]
    public void Beam_that_meets_nothing_keeps_length_zero_and_no_spark()
    {
        var laser = HazardParts.AddLaser(_w.Placed("Laser", Vector3.Zero, 0f));
        _w.Run(5);
        Assert.Equal(0f, laser.startScale);
        Assert.Equal(0f, laser.Laser!.LocalScale.Y);
        // With no wall hit there is no end point to show, so the spark object is inactive.
        Assert.False(laser.ending!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Beam_ends_at_the_ball_while_it_stands_in_it_and_grows_back_after()
    {
        _w.Wall(new Vector3(0f, 0f, 3f));
        var laser = HazardParts.AddLaser(_w.Placed("Laser", Vector3.Zero, 0f));
        // Two units to the side with a radius of 0.4, the ball is clear of the beam, which first
        // reaches its full length of 2 × 3 = 6.
        var (ball, probe) = _w.Ball(new Vector3(2f, 0f, 2f));
        _w.Run(3);
        Assert.Equal(0, probe.BeamEnters);
        Assert.Equal(6f, laser.Laser!.LocalScale.Y, 3);

        ball.Transform.Position = new Vector3(0f, 0f, 2f);
        _w.Run(3);
        Assert.Equal(1, probe.BeamEnters);
        Assert.True(laser.laserEnabled);
        // The cut length is twice the ball's distance plus 0.25, here 4.25. The extra keeps the
        // beam's end inside the ball; were it to stop short, the contact would be lost and the
        // beam would flicker.
        Assert.Equal(2f * 2f + 0.25f, laser.Laser.LocalScale.Y, 3);
        // The spark stays at the wall while the beam is cut.
        Assert.Equal(2.44f, laser.ending!.LocalPosition.Z, 3);

        // Standing still, the shortened beam still holds the ball: a hit is reported every step.
        int stays = probe.BeamStays;
        _w.Run(15);
        Assert.Equal(1, probe.BeamEnters);
        Assert.Equal(0, probe.Exits);
        // 0.5 s holds 25 steps; one more or less is allowed because frames and physics steps do
        // not line up.
        Assert.InRange(probe.BeamStays - stays, 24, 26); // 0.5 s of 50 Hz steps

        ball.Transform.Position = new Vector3(2f, 0f, 2f);
        _w.Run(3);
        // The flag drops and the length returns to 6 within three frames of the ball leaving,
        // without any call from the test.
        Assert.False(laser.laserEnabled);
        Assert.Equal(6f, laser.Laser.LocalScale.Y, 3);
    }

    [Fact]
    public void Ball_rolling_down_the_beam_stays_in_it_and_the_beam_follows()
    {
        _w.Wall(new Vector3(0f, 0f, 6f));
        var laser = HazardParts.AddLaser(_w.Placed("Laser", Vector3.Zero, 0f));
        var (ball, probe) = _w.Ball(new Vector3(2f, 0f, 1f), kinematic: false);
        _w.Run(2);
        ball.Transform.Position = new Vector3(0f, 0f, 1f);
        _w.Run(2);
        Assert.Equal(1, probe.BeamEnters);
        // Three units per second away from the emitter, as a steered ball moves.
        var body = ball.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 25; i++)
        {
            // Written anew for each frame, so nothing physics did to the speed carries over. 25
            // frames at 3 units a second cover 2.5 units, taking the ball from 1 to about 3.5.
            body.velocity = new Vector3(0f, 0f, 3f);
            _w.Run(1);
        }
        Assert.Equal(1, probe.BeamEnters);
        Assert.Equal(0, probe.Exits);
        float d = ball.Transform.Position.Z;
        Assert.InRange(d, 3f, 4.6f);
        // The last argument is a tolerance, not a number of decimals. 0.5 of scale is 0.25 units
        // of distance, between two and three frames of travel, which leaves the beam room to lag a
        // little.
        Assert.Equal(2f * d + 0.25f, laser.Laser!.LocalScale.Y, 0.5f);
    }

    [Fact]
    public void Second_entry_during_a_cut_starts_no_second_sequence()
    {
        _w.Wall(new Vector3(0f, 0f, 3f));
        var laser = HazardParts.AddLaser(_w.Placed("Laser", Vector3.Zero, 0f));
        var (ball, _) = _w.Ball(new Vector3(2f, 0f, 2f));
        _w.Run(2);
        ball.Transform.Position = new Vector3(0f, 0f, 2f);
        _w.Run(2);
        Assert.True(laser.laserEnabled);
        // Counted while the cut is already running, so a second sequence would show as a higher
        // number after the direct calls.
        int running = _w.World.Coroutines.Count;
        laser.EnableScale();
        laser.EnableScale();
        Assert.Equal(running, _w.World.Coroutines.Count);
        ball.Transform.Position = new Vector3(3f, 0f, 0f);
        _w.Run(3);
        Assert.False(laser.laserEnabled);
    }

    [Fact]
    public void Each_emitter_enters_its_looping_hum_in_the_settings_list_as_it_is_created()
    {
        // The store is static, so it is replaced before the settings object is created and the
        // test starts from empty preferences.
        Quillomar.Engine.Storage.PlayerPrefs.Store = Quillomar.Engine.Storage.KeyValueStore.InMemory();
        // Has to exist before the emitters do, as they enter their sound while being added; no
        // frame is run in this test.
        var settings = _w.World.CreateObject("Settings").AddComponent<Quillomar.Services.Settings_Controller>();
        var sounds = settings.laserSounds;
        var a = HazardParts.AddLaser(_w.Placed("A", Vector3.Zero, 0f));
        var b = HazardParts.AddLaser(_w.Placed("B", new Vector3(2f, 0f, 0f), 0f));
        Assert.Equal(new[] { a.laserSound, b.laserSound }, sounds);
        Assert.True(sounds[0]!.loop);
        Assert.Same(Quillomar.Engine.Audio.SoundBank.LaserHum, sounds[0]!.clip);
        // The sound source sits on the beam object, not on the emitter itself.
        Assert.Same(a.Laser!.GameObject, sounds[0]!.GameObject);
    }
}

public sealed class PistolTests : IDisposable
{
    private readonly HazardWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A wallAt of zero or less leaves the line of fire open. The fields are overwritten before the
    /// first frame, so the pistol runs on these values from the start.
    /// </summary>
    private PistolScript Pistol(float wallAt = 4f, float loadDuration = 2f)
    {
        if (wallAt > 0) _w.Wall(new Vector3(0f, 0f, wallAt));
        var p = HazardParts.AddPistol(_w.Placed("Pistol", Vector3.Zero, 0f));
        // Works as a rate: the load lasts 1 / loadDuration, so 2 gives half a second.
        p.loadDuration = loadDuration;
        p.finalScale = 0.4f;
        p.speed = 0.15f;
        return p;
    }

    [Theory]
    [InlineData(40)]
    [InlineData(60)]
    public void Load_lasts_one_over_loadDuration_while_the_barrel_turns_once(int fps)
    {
        var p = Pistol();
        float dt = 1f / fps;
        int frame = 0;
        float halfAngle = -1f;
        // Ends when the bullet reaches its final size; the cap of 200 frames turns a pistol that
        // never loads into a failed assertion instead of an endless loop.
        while (p.bullet!.LocalScale.X < p.finalScale && frame < 200)
        {
            _w.Run(1, dt);
            frame++;
            if (frame == fps / 4) halfAngle = p.pistol!.LocalEulerAngles.Z; // a quarter second in: half loaded
        }
        // Half a second is 20 frames at 40 fps and 30 at 60 fps, so a load counted in frames would
        // fail one of the cases.
        Assert.Equal(0.5f, frame * dt, 3);
        Assert.Equal(180f, halfAngle, 1);
        Assert.Equal(new Vector3(0.4f), p.bullet.LocalScale);
        Assert.Equal(0f, MathX.Wrap360(p.pistol!.LocalEulerAngles.Z), 1);
        Assert.False(p.flying);
        // Loading and flying do not overlap: flight begins on the frame after the bullet is fully
        // grown.
        _w.Run(1, dt);
        Assert.True(p.flying);
    }

    /// <summary>Frames the bullet spends in flight and the furthest it gets.</summary>
    private static (int frames, float reach) Fly(HazardWorld w, PistolScript p, float dt)
    {
        // Shared by both loops. If the pistol does not fire within 500 frames the second loop is
        // skipped and zero frames are returned, which fails the caller's check.
        int guard = 0;
        while (!p.flying && guard++ < 500) w.Run(1, dt);
        int frames = 0;
        float reach = 0f;
        while (p.flying && guard++ < 1000)
        {
            // Read before the frame runs, because the frame that ends the flight also puts the
            // bullet back at the pistol.
            reach = MathF.Max(reach, p.bullet!.Position.Z);
            w.Run(1, dt);
            frames++;
        }
        return (frames, reach);
    }

    [Fact]
    public void Flight_at_30_fps_covers_the_distance_at_speed_a_frame_and_stops_short_of_the_wall_origin()
    {
        var at30 = Fly(_w, Pistol(), 1f / 30f);
        // 3.75 units to cover at 0.15 per frame.
        Assert.Equal(25, at30.frames);
        // The flight ends 0.25 short of the wall's origin at 4. The small allowance absorbs
        // rounding from 25 additions of 0.15.
        Assert.InRange(at30.reach, 3.75f - 1e-3f, 4f);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void Flight_takes_the_same_time_at_any_frame_rate(int fps)
    {
        // A player on a slow machine or a fast screen dodges the same bullet: 25 frames at 30 fps.
        var flight = Fly(_w, Pistol(), 1f / fps);
        // 25 / 30 is 0.833 s, or 50 frames at 60 fps and 120 at 144 fps. At 20 fps it is 16.7
        // frames, hence the allowance of one frame.
        Assert.InRange(flight.frames / (float)fps, 25f / 30f - 1f / fps, 25f / 30f + 1f / fps);
        Assert.InRange(flight.reach, 3.75f - 0.15f, 4f);
    }

    [Fact]
    public void Bullet_splashes_at_the_wall_then_reloads_from_the_pistol()
    {
        var p = Pistol();
        // One frame is enough for the pistol to find the wall and set its end point and splash.
        _w.Run(1);
        // The splash is placed 0.3 before the wall's origin, while endPoint is that origin itself.
        Assert.Equal(new Vector3(0f, 0f, 3.7f), p.theSplash!.Transform.LocalPosition);
        Assert.Equal(16f, p.theSplash.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(new Vector3(0f, 0f, 4f), p.endPoint);

        Fly(_w, p, 1f / 30f);
        // Back at the pistol with nothing to show, the splash going off at the wall.
        Assert.True(p.theSplash.isPlaying);
        Assert.Equal(Vector3.Zero, p.bullet!.LocalPosition);
        Assert.True(p.bullet.LocalScale.X < 0.1f);
        _w.Run(1);
        Assert.True(p.theSplash.GetComponent<ParticleBurst>()!.AliveCount > 0);
        _w.Run(4);
        Assert.False(p.flying);
        // Five frames after the flight the next load has begun; it needs 15, so the bullet is
        // growing but not yet flying.
        Assert.True(p.bullet.LocalScale.X > 0f);
        // And round again.
        var second = Fly(_w, p, 1f / 30f);
        Assert.Equal(25, second.frames);
    }

    [Fact]
    public void Bullet_hits_the_ball_on_each_pass_and_flies_through_it()
    {
        var p = Pistol();
        // The ball comes into the line of fire after the pistol took its aim, as in a level.
        var (ball, probe) = _w.Ball(new Vector3(2f, 0f, 2f));
        // The aim is taken in this frame with the ball 2 units aside, so the end point is the wall
        // and not the ball.
        _w.Run(1);
        ball.Transform.Position = new Vector3(0f, 0f, 2f);
        var first = Fly(_w, p, 1f / 30f);
        Assert.Equal(1, probe.BulletEnters);
        // Reaching the full distance shows that the hit at 2 did not stop the bullet.
        Assert.True(first.reach >= 3.75f - 1e-3f);
        Fly(_w, p, 1f / 30f);
        Assert.Equal(2, probe.BulletEnters);
        Assert.Equal("Bullet", p.bullet!.GameObject.Name);
        Assert.Equal("Laser", p.bullet.GameObject.Tag);
    }

    [Fact]
    public void Pistol_facing_open_space_fires_a_fixed_range_and_goes_on()
    {
        var p = Pistol(wallAt: 0f);
        var flight = Fly(_w, p, 1f / 30f);
        Assert.Equal(new Vector3(0f, 0f, PistolScript.OpenSpaceRange), p.endPoint);
        // The same sum as with a wall: the range less 0.25, divided by 0.15 a frame, rounded up to
        // whole frames.
        Assert.Equal((int)MathF.Ceiling((PistolScript.OpenSpaceRange - 0.25f) / 0.15f), flight.frames);
        _w.Run(2);
        Assert.False(p.flying);
    }
}

public sealed class TimedTileTests : IDisposable
{
    private readonly HazardWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The tile's first child carries both the collider and the visible face, so its place among
    /// the children matters.
    /// </summary>
    private BoxCollider Box(LosaTiming tile) => tile.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!;

    /// <summary>Runs at 30 fps for <paramref name="seconds"/>, noting the times at which the box went on and off.</summary>
    private (List<float> on, List<float> off) Watch(LosaTiming tile, float seconds, Action<float>? at = null)
    {
        var on = new List<float>();
        var off = new List<float>();
        // The starting state is the baseline, so a box already up is not reported as having just
        // gone on.
        bool was = Box(tile).Enabled;
        float t0 = _w.World.Clock.Time;
        // The small margin stops rounding in the summed clock from adding a frame: 2.5 s stays 75
        // frames.
        while (_w.World.Clock.Time - t0 < seconds - 1e-4f)
        {
            _w.Run(1);
            float t = _w.World.Clock.Time - t0;
            // Called after the frame but before the box is read, so whatever the callback changes
            // at once is part of this sample.
            at?.Invoke(t);
            bool now = Box(tile).Enabled;
            if (now && !was) on.Add(t);
            if (!now && was) off.Add(t);
            was = now;
        }
        return (on, off);
    }

    [Fact]
    public void Box_is_up_only_in_the_third_step_and_a_second_start_is_ignored()
    {
        var tile = HazardParts.AddLosaTimer(_w.Placed("Tile", Vector3.Zero, 0f));
        _w.Run(2);
        Assert.False(Box(tile).Enabled);
        var shown = new List<Texture?>();
        var face = tile.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;

        tile.EnableTimer();
        Assert.True(tile.inited);
        var (on, off) = Watch(tile, 2.5f, t =>
        {
            // 0.017 is just over half a frame, so only the frame at 0.3 s qualifies; its
            // neighbours are 0.033 s away.
            if (MathF.Abs(t - 0.3f) < 0.017f) tile.EnableTimer(); // stepped on again mid-countdown
            // Stores a picture only when it differs from the last one, leaving the order of
            // changes without their durations.
            if (shown.Count == 0 || shown[^1] != face.Material!.Texture) shown.Add(face.Material!.Texture);
        });
        // Single also proves that the box rose just once. A restart at 0.3 s would have moved the
        // rise to about 1.3 s, well outside the one-frame tolerance.
        Assert.Equal(1.0f, Assert.Single(on), 1f / 30f + 1e-3f);
        Assert.Equal(1.5f, Assert.Single(off), 1f / 30f + 1e-3f);
        Assert.False(tile.inited);
        // Green, yellow, orange, red, then back to rest.
        Assert.Equal(tile.steps.Select(s => s.Texture).Append(tile.idleSprite!.Texture), shown);
    }

    [Fact]
    public void Tile_can_be_set_off_again_after_two_seconds()
    {
        var tile = HazardParts.AddLosaTimer(_w.Placed("Tile", Vector3.Zero, 0f));
        _w.Run(1);
        tile.EnableTimer();
        _w.Run(59); // 1.97 s: still counting
        Assert.True(tile.inited);
        // Must be ignored: had it restarted the countdown, the tile would still be busy two frames
        // later.
        tile.EnableTimer();
        _w.Run(2);
        Assert.False(tile.inited);
        tile.EnableTimer();
        var (on, _) = Watch(tile, 2.2f);
        Assert.Single(on);
    }

    [Fact]
    public void Rising_box_pushes_a_ball_standing_on_the_tile_off_it()
    {
        var tile = HazardParts.AddLosaTimer(_w.Placed("Tile", Vector3.Zero, 0f));
        // Not kinematic, so the box can push it, and placed a little off the tile's centre.
        var (ball, _) = _w.Ball(new Vector3(0.1f, 0f, 0.05f), kinematic: false);
        _w.Run(1);
        tile.EnableTimer();
        // Stops just before 1.5 s, when the box goes off again, so the checks below see it raised.
        Watch(tile, 1.45f);
        var p = ball.Transform.Position;
        // Out of the 0.94-wide box: the box blocks, it does not swallow the ball.
        Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 0.47f + 0.3f, $"ball still on the box at {p}");
        Assert.True(tile.raisedBox!.GameObject.ActiveSelf);
        Assert.True(tile.raisedBox.LocalScale.Y > 0.9f * tile.boxHeight, "the box is fully up");
        Watch(tile, 1f);
        Assert.False(tile.raisedBox.GameObject.ActiveSelf);
    }
}
