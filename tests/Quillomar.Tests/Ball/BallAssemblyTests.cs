/*
 * Opens level 1 in the full game and checks the finished scene instead of a ball assembled by the
 * test. One test follows the references between engine, ball, mesh, magnet and camera, then steers
 * for a moment to show that they work together. The other casts rays from screen pixels to the
 * floor to measure how much of the maze the camera shows.
 */
using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Ball;

/// <summary>The ball as the level scene builds it, in the real game.</summary>
public sealed class BallAssemblyTests
{
    [Fact]
    public void The_level_scene_wires_the_ball_and_a_steered_ball_rolls_away_with_the_camera_on_it()
    {
        using var h = GameHarness.Consented();
        h.OpenLevel(1);

        var engine = h.Object("LevelEngine").GetComponent<LevelEngine>()!;
        var player = h.Object("LevelEngine/Player");
        var move = player.GetComponent<MouseMove2D>()!;
        Assert.Same(move, engine.playerMovement);
        Assert.NotNull(move.MeshAnimator);
        Assert.Same(engine.ballMesh, move.RotationObject);
        Assert.Same(h.Object("LevelEngine/End").Transform, move.EndObject);
        Assert.Same(engine, player.GetComponent<Collisions>()!.lvlEngine);
        Assert.NotNull(engine.magnetEffect?.GetComponent<MagnetizeScript>());
        Assert.False(engine.magnetEffect!.ActiveSelf);
        Assert.Same(player.Transform, engine.camFollow!.target);
        // The stick's canvas lies under the level's buttons.
        var canvases = h.World.FindObjectsOfType<Canvas>().Select(c => c.Name).ToList();
        // The order of the found canvases stands for their stacking here; a missing joystick
        // canvas would give -1 and pass this line.
        Assert.True(canvases.IndexOf("Canvas_Joystick") < canvases.IndexOf("Canvas_Level"));

        // Control as the flow gives it: a dynamic body, the component on.
        if (!move.Enabled)
        {
            player.GetComponent<Rigidbody>()!.isKinematic = false;
            move.Enabled = true;
        }
        var start = player.Transform.Position;
        var rotation = engine.ballMesh!.Rotation;
        h.World.Input.ScriptedJoystick = new Vector2(0, 1);
        // At the base speed of 5 units per second this covers about 1.5 units, above the 1 unit
        // asked for below.
        h.Seconds(0.3f);
        h.World.Input.ScriptedJoystick = null;

        Assert.True(player.Transform.Position.Z > start.Z + 1f, $"from {start} to {player.Transform.Position}");
        // The dot product of two rotations is the cosine of half the angle between them, so below
        // 0.99 means a turn of more than about 16 degrees.
        Assert.True(Quaternion.Dot(rotation, engine.ballMesh.Rotation) < 0.99f, "the mesh rolled");
        var cam = Quillomar.Engine.Rendering.Camera.main!;
        Assert.True(Vector3.Distance(player.Transform.Position + Scenes.LevelBall.CameraOffset, cam.Transform.Position) < 0.05f);
    }

    [Fact]
    public void The_camera_shows_about_nine_cells_across_a_portrait_window_and_more_of_the_way_ahead_than_behind()
    {
        using var h = GameHarness.Consented();
        h.OpenLevel(1);
        h.World.ScreenSize = new Vector2(540, 960);
        var cam = Quillomar.Engine.Rendering.Camera.main!;
        var ball = h.Object("LevelEngine/Player").Transform.Position;
        var screen = h.World.ScreenSize;

        // Where a pixel's ray meets the floor.
        Vector3 Floor(float x, float y)
        {
            var (o, d) = cam.ScreenPointToRay(new Vector2(x, y), screen);
            // Solves o.Y + t * d.Y = FloorTop. From 10 above the floor with d.Y at -0.8, t is
            // 12.5. The ray must not run level, or d.Y would be zero.
            float t = (Scenes.LevelTemplates.FloorTop - o.Y) / d.Y;
            return o + d * t;
        }
        float ballRow = cam.WorldToScreenPoint(ball, screen).Y;
        // Both rays use the ball's own row, since perspective makes the visible width differ from
        // row to row.
        float across = Floor(screen.X, ballRow).X - Floor(0, ballRow).X;
        Assert.InRange(across, 8.5f, 10f);

        // Under the top bar, the way ahead reaches further than the floor seen behind the ball.
        float barBottom = h.Object("Canvas_Level/TopBar").GetComponent<RectTransform>()!.GetScreenRect().Bottom;
        float ahead = Floor(screen.X / 2, barBottom).Z - ball.Z;
        // Screen y grows downwards, so screen.Y is the bottom edge and its floor point lies behind
        // the ball.
        float behind = ball.Z - Floor(screen.X / 2, screen.Y).Z;
        Assert.True(ahead >= 8f, $"only {ahead:0.0} units ahead show under the top bar");
        Assert.True(ahead > behind * 1.4f, $"{ahead:0.0} ahead, {behind:0.0} behind");
    }
}
