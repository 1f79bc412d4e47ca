/*
 * Checks what a hit costs and how an attempt ends. RecieveDamage is the entry point: it spends a
 * shield if there is one, otherwise it starts a death, which takes a respawn about half a second
 * later and puts the ball on the current checkpoint or the start pad. A protection window of about
 * 1.2 seconds swallows further hits. With no respawns or time left the continue offer opens, and
 * refusing or ignoring it fails the attempt. This explains the waits: 0.6 seconds to see a revive,
 * 1.3 before the next hit can count.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Engine.Timing;
using Quillomar.Play;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

public sealed class DamageTests
{
    private static Vector3 Ball(GameHarness h) => h.Object("LevelEngine/Player").Transform.Position;

    [Fact]
    public void FourShieldsAbsorbFourHitsFromTheLastIconDownAndTheFifthKills()
    {
        var (h, e) = Playing();
        using var _ = h;
        e.shieldsAmount = 4;
        var icons = h.World.Find("Canvas_Level")!.Transform.Find("Shields")!;
        for (int hit = 1; hit <= 4; hit++)
        {
            e.RecieveDamage();
            Assert.Equal(4 - hit, e.shieldsAmount);
            Assert.Equal("Shield!", e.damageText!.text);
            Assert.Equal(LevelEngine.ShieldTextColor, e.damageText.color);
            // Icons go out from the end: with four shields the first hit animates index 3 and the
            // fourth index 0.
            Assert.True(icons.GetChild(4 - hit).GameObject.GetComponent<Quillomar.Engine.Animation.Animation>()!.isPlaying);
            Assert.Equal(3, e.respawns);
            h.Seconds(1.3f);
        }
        // With the shields at 0 this hit goes through to the ball. The count still drops, to -1,
        // so a value below zero is a normal state after a death.
        e.RecieveDamage();
        Assert.Equal(-1, e.shieldsAmount);
        Assert.Equal(LevelEngine.HitColor, e.damageImage!.GetComponent<Quillomar.Engine.UI.Image>()!.color);
        h.Seconds(0.6f);
        Assert.Equal(2, e.respawns);
    }

    [Fact]
    public void AStreamOfHitsKillsOnceInTheProtectionWindow()
    {
        var (h, e) = Playing();
        using var _ = h;
        e.RecieveDamage();
        Assert.False(e.canGetDamage);
        Assert.True(Shown(h, "Canvas_Level/DamageImage"));
        // One hit per frame for 30 frames, about a second, all inside the window opened by the
        // first hit, so the respawns fall from 3 to 2 and no further.
        for (int i = 0; i < 30; i++) { e.RecieveDamage(); h.Frames(1); }
        Assert.Equal(2, e.respawns);
        Assert.Equal("2", TextOf(h, "Canvas_Level/TopBar/RespawnsText"));
        h.Seconds(0.25f); // 1.2 s since the hit
        Assert.True(e.canGetDamage);
        Assert.False(Shown(h, "Canvas_Level/DamageImage"));
        e.RecieveDamage();
        h.Seconds(0.6f);
        Assert.Equal(1, e.respawns);
    }

    [Fact]
    public void HitsWhileTheTimerIsOffAreIgnored()
    {
        // ToLevel stops before the timer starts. That canGetDamage stays true shows the hit was
        // dropped outright and did not even open the protection window.
        var (h, e) = ToLevel();
        using var _ = h;
        e.RecieveDamage();
        Assert.True(e.canGetDamage);
        h.Seconds(1f);
        Assert.Equal(3, e.respawns);
    }

    [Fact]
    public void ADeathBeforeAnyCheckpointRevivesByTheStartAndTheBallShrinksAndComesBack()
    {
        var (h, e) = Playing();
        using var _ = h;
        var mesh = h.Object("LevelEngine/Player/BallMesh").Transform;
        var full = new Vector3(Quillomar.Scenes.LevelBall.BallRadius * 2); // the ball's rest size (the drop-in may still squash it now)
        int revived = PlayerPrefs.GetInt(SaveKeys.RevivedTimes);
        e.RecieveDamage();
        h.Seconds(0.4f);
        // The death in three looks: at 0.4 seconds the ball has shrunk below half its size, at 0.6
        // it is on the start pad, and at 1.2 it is back to full size.
        Assert.True(mesh.LocalScale.X < full.X * 0.5f);
        h.Seconds(0.2f);
        var pad = e.startObject!.Position;
        Assert.Equal(pad.X, Ball(h).X, 3);
        Assert.Equal(pad.Z, Ball(h).Z, 3);
        h.Seconds(0.6f);
        Assert.Equal(full.X, mesh.LocalScale.X, 3);
        Assert.Equal(full.Y, mesh.LocalScale.Y, 3);
        Assert.Equal(revived + 1, PlayerPrefs.GetInt(SaveKeys.RevivedTimes));
    }

    // Levels whose entrance is in column 1, 3, 5 and 7: the ball comes back on the start pad, in front
    // of that entrance, and can be steered into the maze again.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(26, 3)]
    [InlineData(45, 5)]
    [InlineData(87, 7)]
    public void ADeathBeforeAnyCheckpointRevivesOnTheStartPadInFrontOfTheEntrance(int level, int column)
    {
        var (h, e) = Playing(level);
        using var _ = h;
        Assert.Equal(column, e.startObject!.Position.X, 3);
        e.RecieveDamage();
        h.Seconds(1.3f);
        Assert.Equal(2, e.respawns);
        Assert.Equal(column, Ball(h).X, 2);
        Assert.True(e.camFollow!.follow);
        Assert.Equal(column + LevelScene.CameraOffset.X, e.camFollow.Transform.Position.X, 1);

        // Pushes the ball straight ahead, away from the camera side and through the entrance. Had
        // it come back in front of a wall, it could not pass z 1. Setting null gives the joystick
        // back.
        h.World.Input.ScriptedJoystick = new Vector2(0, 1);
        h.Seconds(1.5f);
        h.World.Input.ScriptedJoystick = null;
        Assert.True(Ball(h).Z > 1f, $"level {level}: the ball stays outside the maze at {Ball(h)}");
        Assert.Equal(column, Ball(h).X, 1);
    }

    [Fact]
    public void CheckpointsTakeTheRespawnAndTheLastOneShowsAsPassed()
    {
        var (h, e) = Playing();
        using var _ = h;
        var a = h.World.Instantiate(e.mazeObjects[Quillomar.Level.ObjectSlots.CheckPoint], new Vector3(3, 0, 4), Quaternion.Identity);
        var b = h.World.Instantiate(e.mazeObjects[Quillomar.Level.ObjectSlots.CheckPoint], new Vector3(5, 0, 8), Quaternion.Identity);
        h.Frames(1);
        Material Flag(GameObject go) => go.Transform.Find("Flag")!.GameObject.GetComponent<MeshRenderer>()!.Material!;
        // Kept from before a checkpoint is taken, while the flag still uses the template's
        // material, to show later that this one was not recoloured.
        var shared = Flag(a);

        e.SetNewCheckpoint(a.Transform);
        e.SetNewCheckpoint(b.Transform);
        // Returning to the first checkpoint makes it current again: a has colour 0, the current
        // one, and b falls back to colour 1, passed.
        e.SetNewCheckpoint(a.Transform);
        Assert.Same(a.Transform, e.currentCheckPoint);
        Assert.Equal(e.checkPointColors[0], Flag(a).Color);
        Assert.Equal(e.checkPointColors[1], Flag(b).Color);
        // The flags need materials of their own, since colouring a shared one would repaint the
        // others as well.
        Assert.NotSame(Flag(a), Flag(b));
        Assert.NotEqual(e.checkPointColors[0], shared.Color); // every other flag keeps the template's colour
        Assert.Same(a.Transform, e.checkPointParticles!.Parent);
        Assert.Equal(new Vector3(0, -0.45f, 0), e.checkPointParticles.LocalPosition);

        e.RecieveDamage();
        h.Seconds(0.6f);
        // The ball returns to a at (3, 4), the checkpoint taken last, and not to b, which lies
        // further on at (5, 8).
        Assert.Equal(3f, Ball(h).X, 3);
        Assert.Equal(4f, Ball(h).Z, 3);
    }

    [Fact]
    public void AfterTheLastRespawnTheOfferOpensAndDecliningFailsByRespawns()
    {
        var (h, e) = Playing();
        using var _ = h;
        // The pause outlasts the protection window; without it the second and third hits would be
        // ignored and the respawns would not reach 0.
        for (int i = 0; i < 3; i++) { e.RecieveDamage(); h.Seconds(1.3f); }
        Assert.Equal(0, e.respawns);
        e.RecieveDamage();
        h.Seconds(0.6f);
        Assert.True(e.ContinueOfferOpen);
        Assert.Equal("Out of respawns!", TextOf(h, "Canvas_Level/ContinueWindow/Panel/Title"));
        Assert.False(e.timerOn);

        h.Click("Canvas_Level/ContinueWindow/Panel/DeclineButton");
        // The failure is reported once and under its real cause, even though the same offer also
        // serves a time-out.
        Assert.Equal(1, Count(h, "Failed_ByRespawns"));
        Assert.Equal(0, Count(h, "Failed_ByTime"));
        Assert.True(Shown(h, "Canvas_Level/FailedWindow"));
        Assert.Equal("No respawns left.", TextOf(h, "Canvas_Level/FailedWindow/Panel/Reason"));
        Assert.Equal("You lost a life.", e.lostLifeText!.text);
        // The heart changes its picture part of the way through the window's animation, so the
        // sprite is checked only after a pause.
        h.Seconds(1.2f);
        Assert.Same(e.brokenHeartSprite, e.brokenHeartImage!.sprite);
    }

    [Fact]
    public void WithUnlimitedLivesTheFailedWindowShowsTheInfiniteHeart()
    {
        // Ten minutes ahead on the harness's clock, so the unlimited lives are still running when
        // the attempt fails.
        var (h, e) = Playing(before: h =>
            h.App.Store.SetString(SaveKeys.LivesUnlimitedTimestamp, TimeStamp.Format(h.Clock.UnixSeconds() + 600)));
        using var _ = h;
        // Fails the attempt directly, without going through the continue offer.
        e.EndLevel();
        Assert.Equal("Your lives are unlimited: no life lost!", e.lostLifeText!.text);
        h.Seconds(1.2f);
        Assert.Same(e.infiniteHeartSprite, e.brokenHeartImage!.sprite);
    }

    [Fact]
    public void RunningOutOfTimeOffersAContinueAndWithoutAnAnswerFailsByTime()
    {
        var (h, e) = Playing();
        using var _ = h;
        e.currTimeLeft = 0.5f;
        h.Seconds(0.6f);
        Assert.True(e.ContinueOfferOpen);
        // 0.6 seconds pass with only 0.5 on the clock, yet it reads exactly 0 and does not go
        // negative.
        Assert.Equal(0f, e.currTimeLeft);
        Assert.Equal("Out of time!", TextOf(h, "Canvas_Level/ContinueWindow/Panel/Title"));
        // Slightly longer than the offer's eight seconds. Leaving it unanswered has the same
        // effect as declining, reported here as a failure by time.
        h.Seconds(8.2f);
        Assert.Equal(1, Count(h, "Failed_ByTime"));
        Assert.Equal(0, Count(h, "Failed_ByRespawns"));
        Assert.True(Shown(h, "Canvas_Level/FailedWindow"));
    }
}
