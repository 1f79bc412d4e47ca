using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Level;
using Quillomar.Services;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

/// <summary>While the level is paused nothing can hurt the ball and the hazards stand still; they carry on after.</summary>
public sealed class PauseTests
{
    private static Vector3 BallAt(Quillomar.Tests.Harness.GameHarness h) => h.Object("LevelEngine/Player").Transform.Position;

    [Fact]
    public void PausedWithABeamAcrossTheBallNoRespawnIsLostUntilThePlayResumes()
    {
        var (h, e) = Playing();
        using var _ = h;
        var ball = BallAt(h);
        e.PauseGame();
        Assert.True(Settings_Controller.instance!.gamePaused);
        // An emitter behind the ball on the start pad, firing through it towards the maze.
        h.World.Instantiate(e.mazeObjects[ObjectSlots.Laser], new Vector3(ball.X, 0, ball.Z - 1), Quaternion.Identity);
        h.Seconds(2.5f);
        Assert.Equal(3, e.respawns);
        Assert.True(e.canGetDamage);
        Assert.False(Shown(h, "Canvas_Level/DamageImage"));

        e.PauseGame(); // resume
        Assert.False(Settings_Controller.instance.gamePaused);
        h.Seconds(0.7f);
        Assert.Equal(2, e.respawns);
    }

    [Fact]
    public void HazardClocksStandStillWhilePausedAndCarryOnFromWhereTheyStood()
    {
        var (h, e) = Playing();
        using var _ = h;
        var ball = BallAt(h);
        // Away from the ball: a pistol firing along the pad's back row, a laser and a timed tile beside the pad.
        var pistol = h.World.Instantiate(e.mazeObjects[ObjectSlots.Pistol], new Vector3(ball.X - 1, 0, ball.Z - 1), MathX.FromEuler(0, 90, 0)).GetComponent<PistolScript>()!;
        var laser = h.World.Instantiate(e.mazeObjects[ObjectSlots.Laser], new Vector3(ball.X + 1, 0, ball.Z), Quaternion.Identity).GetComponent<LaserScript>()!;
        var tile = h.World.Instantiate(e.mazeObjects[ObjectSlots.LosaTimer], new Vector3(ball.X - 1, 0, ball.Z + 1), Quaternion.Identity).GetComponent<LosaTiming>()!;
        var box = tile.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!;
        h.Frames(2);
        tile.EnableTimer();
        h.Seconds(0.7f); // the tile is in its second step, the pistol loading
        e.RecieveDamage(); // and the ball in its protection window
        h.Seconds(0.1f);

        var bullet = (pistol.bullet!.Position, pistol.bullet.LocalScale, pistol.flying);
        float counted = tile.CountdownTime;
        var glow = laser.glow!.Material!.Color;
        e.PauseGame();
        h.Seconds(3f);
        Assert.Equal(bullet, (pistol.bullet.Position, pistol.bullet.LocalScale, pistol.flying));
        Assert.Equal(counted, tile.CountdownTime, 3);
        Assert.True(tile.inited);
        Assert.False(box.Enabled);
        Assert.Equal(glow, laser.glow.Material.Color);
        Assert.False(e.canGetDamage);

        e.PauseGame(); // resume: the tile raises its box half a second later, as it would have
        h.Seconds(0.1f);
        Assert.False(box.Enabled);
        Assert.NotEqual(bullet, (pistol.bullet.Position, pistol.bullet.LocalScale, pistol.flying));
        h.Seconds(0.15f);
        Assert.True(box.Enabled);
        h.Seconds(1f);
        Assert.True(e.canGetDamage);
        Assert.False(tile.inited);
    }
}
