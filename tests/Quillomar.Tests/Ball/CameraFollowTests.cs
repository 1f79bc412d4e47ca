using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using static Quillomar.Tests.Ball.BallWorld;

namespace Quillomar.Tests.Ball;

public sealed class CameraFollowTests
{
    private static readonly Vector3 Offset = new(0, 10, -4);
    private const float Frame = 1f / 30f;

    private static CameraSmoothFollow Camera(BallWorld w)
    {
        var go = w.World.CreateObject("Main Camera", new Vector3(-5, 3, 20));
        return go.AddComponent(new CameraSmoothFollow { target = w.Player.Transform, offset = Offset });
    }

    // Where the camera's line of sight meets the floor plane y = 0.
    private static Vector3 Gaze(Transform cam)
    {
        var f = cam.Forward;
        float k = -cam.Position.Y / f.Y;
        return cam.Position + f * k;
    }

    [Fact]
    public void The_camera_hangs_at_its_offset_looking_at_the_ball_with_the_far_end_up()
    {
        using var w = new BallWorld(new Vector3(3, 0, 2));
        var cam = Camera(w);
        w.Joystick = new Vector2(0.6f, 0.8f);
        w.Frames(40, Frame);
        w.Joystick = null;
        w.Frames(2, Frame);

        Near(w.Position + Offset, cam.Transform.Position, 0.02f);
        Near(Vector3.Normalize(w.Position - cam.Transform.Position), cam.Transform.Forward, 1e-3f);
        Near(Vector3.UnitX, cam.Transform.Right, 1e-3f); // world +x to the right, +z up the screen
        Assert.True(cam.Transform.Up.Z > 0.9f);
    }

    [Fact]
    public void The_revive_travel_turns_the_gaze_from_the_death_point_to_the_respawn_point_within_the_protection()
    {
        var death = new Vector3(2, 0, 3);
        var respawn = new Vector3(9, 0, 11);
        using var w = new BallWorld(death, kinematic: true);
        var cam = Camera(w);
        w.Frames(5, Frame);

        cam.Revive(respawn);
        Assert.False(cam.follow);
        // Right away the camera still looks at where the ball died (a tenth plus one frame of the way on).
        float along = Vector3.Dot(Gaze(cam.Transform) - death, Vector3.Normalize(respawn - death)) / Vector3.Distance(death, respawn);
        Assert.InRange(along, 0f, 0.25f);

        // The ball is put at the respawn point while the camera travels.
        w.Frames(9, Frame);
        Near(respawn, Gaze(cam.Transform), 0.02f); // 0.3 s in: on the respawn point
        w.Player.Transform.Position = respawn;

        int frames = 10;
        while (!cam.follow && frames < 100) { w.Frames(1, Frame); frames++; }
        Assert.True(frames * Frame < 1.2f, $"the travel took {frames * Frame:0.00} s");
        Near(respawn + Offset, cam.Transform.Position, 0.02f);
        w.Frames(3, Frame);
        Near(respawn + Offset, cam.Transform.Position, 0.02f);
        Near(respawn, Gaze(cam.Transform), 0.02f);
    }

    [Fact]
    public void A_stopped_camera_stays_where_it_is()
    {
        using var w = new BallWorld(Vector3.Zero);
        var cam = Camera(w);
        w.Frames(2, Frame);
        cam.follow = false;
        var at = cam.Transform.Position;
        w.Joystick = new Vector2(0, 1);
        w.Frames(20, Frame);
        Assert.True(w.Position.Z > 2f);
        Assert.Equal(at, cam.Transform.Position);
    }
}
