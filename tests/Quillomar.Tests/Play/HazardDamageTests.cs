using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Level;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

/// <summary>Beams and bullets in a running level go through the damage rules like any other hit.</summary>
public sealed class HazardDamageTests
{
    private static GameObject Ball(Quillomar.Tests.Harness.GameHarness h) => h.Object("LevelEngine/Player");

    [Fact]
    public void StandingInABeamCostsARespawnAndTheEmitterShowsIt()
    {
        var (h, e) = Playing();
        using var _ = h;
        var ball = Ball(h).Transform.Position;
        // An emitter in the start enclosure's corner, firing across the pad at its side wall; it measures
        // its beam when it starts, then the ball rolls into the beam.
        var emitter = h.World.Instantiate(e.mazeObjects[ObjectSlots.Laser], new Vector3(MathF.Round(ball.X) - 1, 0, -1), MathX.FromEuler(0, 90, 0));
        int hits = PlayerPrefs.GetInt(SaveKeys.LaserHits);
        h.Frames(2);
        Ball(h).Transform.Position = new Vector3(MathF.Round(ball.X) + 0.7f, ball.Y, -1);
        h.Frames(3);
        Assert.True(PlayerPrefs.GetInt(SaveKeys.LaserHits) > hits);
        Assert.False(emitter.GetComponent<LaserScript>()!.laserEnabled); // the beam shows its hit, cut short at the ball
        Assert.False(e.canGetDamage); // the hit counted: the protection window runs
        // The ball dies and comes back at the respawn point with one respawn fewer.
        h.Seconds(1.2f);
        Assert.Equal(2, e.respawns);
    }

    [Fact]
    public void ABulletCountsAsALaserHitWithoutAnEmitterShowingIt()
    {
        var (h, e) = Playing();
        using var _ = h;
        var ball = Ball(h).Transform.Position;
        var pistol = h.World.Instantiate(e.mazeObjects[ObjectSlots.Pistol], new Vector3(MathF.Round(ball.X) - 1, 0, ball.Z), MathX.FromEuler(0, 90, 0));
        var laserHits = e.difficulty!.currentLaserHits;
        int stored = PlayerPrefs.GetInt(SaveKeys.LaserHits);
        h.Until(() => !e.canGetDamage, 200, "the bullet's hit");
        h.Seconds(1.2f);
        Assert.Equal(2, e.respawns);
        Assert.True(e.difficulty.currentLaserHits > laserHits);
        Assert.True(PlayerPrefs.GetInt(SaveKeys.LaserHits) > stored); // counted with the laser hits
        Assert.Equal("Bullet", pistol.GetComponent<PistolScript>()!.bullet!.GameObject.Name);
    }
}
