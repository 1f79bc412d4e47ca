using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Play;
using static Quillomar.Tests.Ball.BallWorld;

namespace Quillomar.Tests.Ball;

public sealed class BallControlTests
{
    // One second of steering is 50 physics steps; one frame per step keeps the count exact.
    [Theory]
    [InlineData(0, 0f, 1f, 0f, 5f)]     // full forward: 5 units along +z
    [InlineData(2, 0f, 1f, 0f, 6f)]     // the speed stat raises the top speed by a tenth per point
    [InlineData(0, 1f, 0f, 5f, 0f)]     // full right
    [InlineData(0, -0.6f, -0.8f, -3f, -4f)] // both axes at once, each at its share of full speed
    [InlineData(0, 0f, 0f, 0f, 0f)]
    public void Steering_moves_the_ball_at_the_top_speed_per_axis(int stat, float jx, float jy, float dx, float dz)
    {
        using var w = new BallWorld(new Vector3(2, 0, 3));
        w.Stats(stat);
        w.Joystick = new Vector2(jx, jy);
        w.Seconds(1f);
        Near(new Vector3(2 + dx, 0, 3 + dz), w.Position, 0.02f);
        Assert.Equal(5f + 5f * stat * 0.1f, w.Move.speedMovements, 4);
    }

    public enum Hold { Paused, LevelEnded, GoToStart }

    [Theory]
    [InlineData(Hold.Paused)]
    [InlineData(Hold.LevelEnded)]
    [InlineData(Hold.GoToStart)]
    public void The_joystick_has_no_effect_while_steering_is_held(Hold hold)
    {
        using var w = new BallWorld(Vector3.Zero);
        var settings = w.Settings();
        if (hold == Hold.Paused) settings.OpenSettings();
        Assert.Equal(hold == Hold.Paused, settings.gamePaused);
        LevelEngine.LevelEnded = hold == Hold.LevelEnded;
        w.Move.goToStart = hold == Hold.GoToStart;
        w.Joystick = new Vector2(0, 1);
        w.Seconds(0.5f);
        Near(Vector3.Zero, w.Position);

        // Released, the same stick moves it.
        settings.CloseWindow();
        Assert.False(settings.gamePaused);
        LevelEngine.LevelEnded = false;
        w.Move.goToStart = false;
        w.Seconds(0.5f);
        Near(new Vector3(0, 0, 2.5f), w.Position, 0.02f);
    }

    [Fact]
    public void A_wall_stops_the_ball()
    {
        using var w = new BallWorld(Vector3.Zero);
        w.Wall(new Vector3(0, 0, 2));
        w.Joystick = new Vector2(0, 1);
        w.Seconds(1f);
        Assert.InRange(w.Position.Z, 0.9f, 1.1f + 0.02f); // the wall's face at 1.5, less the radius
    }

    [Fact]
    public void After_the_exit_the_ball_glides_onto_the_end_pad_and_ignores_the_stick()
    {
        using var w = new BallWorld(new Vector3(1, 0.3f, 1));
        var end = w.World.CreateObject("End", new Vector3(4, 0, 5)).Transform;
        w.Move.EndObject = end;
        w.Frames(1);
        w.Move.OnHitEndColl();
        Assert.True(LevelEngine.LevelEnded);
        Assert.True(w.Animator.GetBool("Ended"));
        var target = new Vector3(4, 0.3f, 5); // the pad's x and z at the starting height
        Assert.Equal(target, w.Move.posToMove);

        w.Joystick = new Vector2(-1, 0); // pushing away changes nothing
        float before = Vector3.Distance(w.Position, target);
        w.Frames(4);
        Assert.Equal(before - 4 * 0.15f, Vector3.Distance(w.Position, target), 3);
        Assert.Equal(0.3f, w.Position.Y, 3);
        // The mesh faces the pad in the frame as drawn (the roll at the end of the frame comes after).
        var seen = w.Mesh.GameObject.AddComponent<ForwardProbe>();
        w.Frames(1);
        var toPad = Vector3.Normalize(target - w.Mesh.Position);
        Assert.True(Vector3.Dot(seen.Forward, toPad) > 0.999f, $"mesh forward {seen.Forward}, to pad {toPad}");

        w.Seconds(1.5f);
        Near(target, w.Position, 1e-3f);
    }

    /// <summary>The object's forward as drawn: after the frame's calls, before the end of the frame.</summary>
    private sealed class ForwardProbe : Behaviour
    {
        public Vector3 Forward;
        protected internal override void LateUpdate() => Forward = Transform.Forward;
    }

    // The mesh turns 5° per frame of 1/30 s for every unit per second in world axes (150° for each unit
    // it travels); at 5 units per second one 0.02 s frame is 15°, and the top of the ball leans the way it goes.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    public void The_mesh_rolls_the_way_the_ball_goes(float jx, float jy)
    {
        using var w = new BallWorld(Vector3.Zero);
        w.Joystick = new Vector2(jx, jy);
        w.Frames(1);
        var up = w.Mesh.Up;
        var way = new Vector3(jx, 0, jy);
        Assert.Equal(MathF.Sin(15f * MathX.Deg2Rad), Vector3.Dot(up, way), 3);
        Assert.Equal(1f, w.Animator.GetFloat("moveSpeed"), 3);

        // At rest the animator reads 0, and the mesh stops turning.
        w.Joystick = Vector2.Zero;
        w.Frames(2);
        var still = w.Mesh.Rotation;
        w.Frames(3);
        Assert.Equal(0f, w.Animator.GetFloat("moveSpeed"));
        Assert.True(Quaternion.Dot(still, w.Mesh.Rotation) > 0.99999f);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(144)]
    public void The_mesh_turns_as_far_for_the_way_it_rolls_at_any_frame_rate(int fps)
    {
        using var w = new BallWorld(Vector3.Zero);
        w.Joystick = new Vector2(0f, 1f);
        var from = w.Player.Transform.Position;
        w.Frames((int)MathF.Round(0.16f * fps), 1f / fps);
        float way = w.Player.Transform.Position.Z - from.Z;
        var up = w.Mesh.Up;
        float turned = MathF.Atan2(up.Z, up.Y) * MathX.Rad2Deg;
        Assert.True(way > 0.5f, $"the ball went {way}");
        Assert.Equal(150f * way, turned, 0);
    }

    [Fact]
    public void The_mesh_rests_on_the_floor_whatever_the_height_of_the_body()
    {
        using var w = new BallWorld(new Vector3(0, 1, 0));
        w.Frames(1);
        Assert.Equal(Quillomar.Scenes.LevelBall.RestY, w.Mesh.Position.Y, 4);
        w.Player.Transform.Position = new Vector3(0, 0, 0);
        w.Frames(1);
        Assert.Equal(Quillomar.Scenes.LevelBall.RestY, w.Mesh.Position.Y, 4);
    }

    [Fact]
    public void The_animator_drops_the_ball_in_and_shrinks_it_away_on_death()
    {
        using var w = new BallWorld(Vector3.Zero);
        float scale = Quillomar.Scenes.LevelBall.BallRadius * 2;
        w.Frames(1);
        Assert.Equal("Idle", w.Animator.CurrentStateName);

        w.Animator.SetTrigger("Start");
        w.Seconds(0.3f);
        Assert.True(w.Mesh.Position.Y > Quillomar.Scenes.LevelBall.RestY + 1f, "the ball hops up");
        w.Seconds(1f);
        Assert.Equal("Idle", w.Animator.CurrentStateName);
        Assert.Equal(Quillomar.Scenes.LevelBall.RestY, w.Mesh.Position.Y, 3);

        w.Animator.SetTrigger("Dead");
        w.Seconds(0.46f);
        Assert.Equal(0f, w.Mesh.LocalScale.X, 3);
        w.Seconds(0.7f);
        Assert.Equal("Idle", w.Animator.CurrentStateName);
        Assert.Equal(scale, w.Mesh.LocalScale.X, 3);
    }
}
