/*
 * Follows attempts from the intro through play, pause, give-up and restart, checking engine state,
 * on-screen texts, saved values and reported events at each stage. ToLevel hands over during the
 * intro and PastIntro carries on into play, while Playing does both; in level 0 it stops at the
 * tutorial window, with the timer still off. Time passes only as the harness runs frames, so the
 * waits are part of what is tested, often placed just before and just after an expected change.
 * Leaving a level makes its engine stale, and the next one comes from Enter.
 */
using Quillomar.Engine.Audio;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Services;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

public sealed class LevelFlowTests
{
    [Fact]
    public void TheIntroHoldsTheClockThenStakesALifeDropsTheBallAndStartsTheTimer()
    {
        var (h, e) = ToLevel(level: 1);
        using var _ = h;
        // Read during the intro, because the life is taken only when play begins: the same number
        // must still stand after 3.5 s and be one lower after PastIntro.
        int lives = PlayerPrefs.GetInt(SaveKeys.LivesCurrent);
        Assert.Equal(3, e.respawns);
        Assert.Equal("3", TextOf(h, "Canvas_Level/TopBar/RespawnsText"));
        // The intro shows the time there will be, not a clock at zero.
        string limit = MathF.Round(e.timeLimit, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + "s";
        Assert.Equal(limit, TextOf(h, "Canvas_Level/TopBar/TimerText"));
        Assert.Equal(e.timeLimit, e.currTimeLeft);
        // Levels are indexed from 0 but titled from 1, so index 1 reads Level 2.
        Assert.Equal("Level 2", TextOf(h, "Canvas_Level/LevelIntro/Panel/Title"));
        Assert.Equal(Quillomar.Platform.Localization.Current.Get("G_FTE"), TextOf(h, "Canvas_Level/LevelIntro/Panel/Message"));
        var body = h.Object("LevelEngine/Player").GetComponent<Rigidbody>()!;

        h.Seconds(3.5f);
        Assert.False(e.timerOn);
        Assert.Equal(limit, TextOf(h, "Canvas_Level/TopBar/TimerText"));
        // While the body is kinematic physics does not move it, so the ball cannot fall before
        // play begins.
        Assert.True(body.isKinematic);
        Assert.Equal(lives, PlayerPrefs.GetInt(SaveKeys.LivesCurrent));

        PastIntro(h, e);
        Assert.True(e.timerOn);
        Assert.Equal(lives - 1, PlayerPrefs.GetInt(SaveKeys.LivesCurrent));
        Assert.False(Shown(h, "Canvas_Level/LevelIntro"));
        h.Seconds(0.3f);
        Assert.False(body.isKinematic); // the lift is over, physics has the ball
        Assert.NotEqual("0s", TextOf(h, "Canvas_Level/TopBar/TimerText"));
        Assert.True(e.currTimeLeft < e.timeLimit);
        // The level music comes in on the camera, looping.
        var music = Quillomar.Engine.Rendering.Camera.main!.GameObject.GetComponent<AudioSource>()!;
        Assert.Same(e.levelMusic, music);
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        // The stage's own piece, made as it plays.
        Assert.Same(e.levelPiece!.Clip, music.clip);
        // Same asks for the very score object that the stage hands out, so an equal copy would
        // fail here.
        Assert.Same(Quillomar.Music.Pieces.Stage(Quillomar.Level.LevelStage.Of(e.currentLevel)).Score, e.levelPiece.Score);
        Assert.True(music.clip!.IsStreamed);
    }

    [Fact]
    public void StartingTheSameLevelAgainIsARestartAnotherLevelIsAStart()
    {
        var (h, e) = ToLevel(level: 1);
        using var _ = h;
        Assert.Equal(1, Count(h, "Level_Started"));
        Assert.Equal(1, Last(h, "Level_Started")["Level"]);
        Assert.Equal(1, PlayerPrefs.GetInt(SaveKeys.LastLevelStarted));
        Assert.Equal(0, PlayerPrefs.GetInt(SaveKeys.Restarts));

        e.ExitLevel();
        // Leaving takes time; the wait lets the home scene come up before Enter starts the level
        // again.
        h.Seconds(2.5f);
        e = Enter(h);
        h.Frames(2);
        // The second entry finds LastLevelStarted equal to the current level, 1, so it is reported
        // as a restart and the count of starts stays at 1.
        Assert.Equal(1, Count(h, "Level_Started"));
        Assert.Equal(1, Count(h, "Level_Restarted"));
        Assert.Equal(1, Last(h, "Level_Restarted")["Level"]);
        Assert.Equal(1, PlayerPrefs.GetInt(SaveKeys.Restarts)); // counted before the key is written
        Assert.Equal(3, e.respawns);

        e.ExitLevel();
        h.Seconds(2.5f);
        Assert.Equal(1, Last(h, "Level_Exit")["Level"]);
        // With CurrentLevel at 2 and LastLevelStarted still 1, the next entry differs from the
        // last and must count as a start. The saved values outlive Restart, the event counts do
        // not.
        PlayerPrefs.SetInt(SaveKeys.CurrentLevel, 2);
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<Quillomar.Home.GameManager>()!.initialized, 10, "home");
        h.SettleHome();
        Enter(h);
        Assert.Equal(1, Count(h, "Level_Started")); // a fresh run's events
        Assert.Equal(0, Count(h, "Level_Restarted"));
        Assert.Equal(2, Last(h, "Level_Started")["Level"]);
        Assert.Equal(2, PlayerPrefs.GetInt(SaveKeys.LastLevelStarted));
    }

    [Fact]
    public void TheFirstLevelWaitsForTheTutorialAndOneAndAHalfSecondsMore()
    {
        var (h, e) = Playing(level: 0);
        using var _ = h;
        Assert.True(Shown(h, "Canvas_Level/TutorialWindow"));
        // Three seconds is twice the hold that follows the tutorial, so a clock that did not wait
        // for the button would be running by now.
        h.Seconds(3f);
        Assert.False(e.timerOn);
        Assert.Equal(e.timeLimit, e.currTimeLeft);

        h.Click("Canvas_Level/TutorialWindow/Panel/ContinueButton");
        // 1.3 s falls short of the 1.5 s hold and the next 0.2 s completes it, which pins the
        // start of the timer between the two checks.
        h.Seconds(1.3f);
        Assert.False(e.timerOn);
        h.Seconds(0.2f);
        Assert.True(e.timerOn);
        Assert.False(Shown(h, "Canvas_Level/TutorialWindow"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEscapeOrAClickOnPauseShorterThanAFramePausesOnce(bool click)
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        var pause = h.Object("Canvas_Level/TopBar/PauseButton").GetComponent<Quillomar.Engine.UI.RectTransform>()!.GetScreenRect().Center;
        var events = new Quillomar.Engine.Input.DeviceEvents();
        if (click)
        {
            // Press and release are queued together, so both reach the input in one frame and the
            // button is already up when that frame reads it.
            events.Pointer(pause, true);
            events.Pointer(pause, false);
        }
        else
        {
            events.Key(Quillomar.Engine.Input.Key.Escape, true);
            events.Key(Quillomar.Engine.Input.Key.Escape, false);
        }
        // The hook clears itself after its first use, so the events are delivered once and the
        // later frames see no new input.
        h.Host.BeforeFrame = w => { events.ApplyTo(w.Input); h.Host.BeforeFrame = null; };
        h.Frames(1);
        // These frames give a press that was handled twice time to show: a second Escape would
        // open the quit window, a second click would end the pause.
        h.Frames(5);
        Assert.True(Settings_Controller.instance!.gamePaused);
        Assert.False(Settings_Controller.instance.isQuitWindowOpen);
    }

    [Fact]
    public void TheBackKeyPausesWhileTheTutorialWindowLeaves()
    {
        var (h, e) = Playing(level: 0);
        using var _ = h;
        h.Click("Canvas_Level/TutorialWindow/Panel/ContinueButton");
        // At 0.3 s the tutorial window is still leaving and the 1.5 s hold has not run out, so the
        // back key lands between tutorial and play.
        h.Seconds(0.3f);
        h.NextFrame(i => i.TapKey(Quillomar.Engine.Input.Key.Escape));
        h.Frames(1);
        Assert.True(Settings_Controller.instance!.gamePaused);
        // The clock waits for the player's return from the pause, even though the hold ran out under it.
        h.Seconds(3f);
        Assert.Equal(e.timeLimit, e.currTimeLeft);
    }

    [Fact]
    public void ThreeTapsRaiseTheIntroSpeedToTwoAndAHalf()
    {
        var (h, e) = ToLevel(level: 1);
        using var _ = h;
        h.Seconds(1f);
        for (int i = 0; i < 3; i++) h.Click("Canvas_Level/LevelIntro/SkipButton");
        Assert.Equal(2.5f, e.multiplier);
        var intro = h.Object("Canvas_Level/LevelIntro");
        // Sound and animation must take the same speed as the multiplier, or the intro's music
        // would drift from its picture.
        Assert.Equal(2.5f, intro.GetComponent<AudioSource>()!.pitch);
        Assert.Equal(2.5f, intro.GetComponent<Quillomar.Engine.Animation.Animation>()!["LevelIntro"]!.speed);
        // About 2.9 s of intro are left, which now pass in under 1.2 s.
        h.Seconds(1.3f);
        // 2.9 s at 2.5 times the speed pass in 1.16 s, so 1.3 s is enough; at normal speed the
        // timer would still be off.
        Assert.True(e.timerOn);
    }

    [Fact]
    public void TheClockStandsStillWhilePausedAndWhileFrozen()
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        e.PauseGame();
        Assert.True(Settings_Controller.instance!.gamePaused);
        float left = e.currTimeLeft;
        h.Seconds(2f);
        Assert.Equal(left, e.currTimeLeft);
        // PauseGame toggles: this second call ends the pause, so the freeze alone holds the clock
        // in the next part.
        e.PauseGame();

        e.timeFreeze = true;
        // Half a second is left and two seconds are run, so a clock that moved would reach zero
        // and open the offer. The text reads 0s because 0.5 rounds to the even 0.
        e.currTimeLeft = 0.5f;
        h.Seconds(2f);
        Assert.Equal(0.5f, e.currTimeLeft);
        Assert.Equal("0s", TextOf(h, "Canvas_Level/TopBar/TimerText"));
        Assert.False(e.ContinueOfferOpen);
    }

    /// <summary>
    /// The two halves go opposite ways: 44.5 falls to 44 and 45.5 rises to 46, since both go to the
    /// even number.
    /// </summary>
    [Theory]
    [InlineData(45.4f, "45s")]
    [InlineData(44.5f, "44s")]
    [InlineData(45.5f, "46s")]
    [InlineData(0.4f, "0s")]
    public void TheTimerShowsWholeSecondsRoundingHalvesToEven(float left, string shown)
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        // The freeze keeps the written value unchanged through the frame that redraws the text.
        e.timeFreeze = true;
        e.currTimeLeft = left;
        h.Frames(1);
        Assert.Equal(shown, TextOf(h, "Canvas_Level/TopBar/TimerText"));
    }

    /// <summary>
    /// Stores a streak that is under way, 2 of 4, so that giving up or failing asks about it in the
    /// streak window first. It is passed as the before step of Playing, to be in the store when the
    /// level is played.
    /// </summary>
    private static void StreakAtStake(GameHarness h)
    {
        h.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 2);
        h.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 4);
    }

    private static void Tap(GameHarness h, Quillomar.Engine.Input.Key key)
    {
        h.NextFrame(i => i.TapKey(key));
        h.Frames(1);
    }

    [Fact]
    public void TheBackKeyPausesThenAsksToQuitAndEnterThereKeepsPlaying()
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        var c = Settings_Controller.instance!;
        Tap(h, Quillomar.Engine.Input.Key.Escape);
        Assert.True(c.gamePaused);
        Tap(h, Quillomar.Engine.Input.Key.Escape);
        // Each back press is answered by the state it finds: in play it pauses, over the pause it
        // opens the question, over the question it closes it.
        Assert.True(c.isQuitWindowOpen);
        // The question starts on its safe answer: Enter cancels, the pause stays, nothing is lost.
        Tap(h, Quillomar.Engine.Input.Key.Enter);
        h.Frames(10);
        Assert.False(c.isQuitWindowOpen);
        Assert.True(c.gamePaused);
        Assert.False(Shown(h, "Canvas_Level/FailedWindow"));
        Assert.Equal(0, Count(h, "Failed_ByRespawns"));
        // The back key over the pause still asks, and over the question closes it.
        Tap(h, Quillomar.Engine.Input.Key.Escape);
        Assert.True(c.isQuitWindowOpen);
        Tap(h, Quillomar.Engine.Input.Key.Escape);
        h.Frames(10);
        Assert.False(c.isQuitWindowOpen);
        Assert.True(c.gamePaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GivingUpFromThePauseSaysSoAndReportsAFailureByRespawns(bool streakAtStake)
    {
        var (h, e) = Playing(level: 1, before: streakAtStake ? StreakAtStake : null);
        using var _ = h;
        var c = Settings_Controller.instance!;
        c.OpenSettings();
        c.OpenQuitWindow();
        h.Frames(10);
        h.Click("Settings/Canvas_Settings/QuitWindowLevel/QuitButton");
        if (streakAtStake)
        {
            // With a streak at stake, quitting opens the streak window first and the failure comes
            // only from its own give-up button; without one the failed window follows directly.
            h.Frames(10);
            h.Click("Canvas_Level/StreakWindow/Panel/OptionB/GiveUpButton");
        }
        h.Frames(10);
        Assert.True(Shown(h, "Canvas_Level/FailedWindow"));
        Assert.Equal("You gave up this level.", TextOf(h, "Canvas_Level/FailedWindow/Panel/Reason"));
        // The event is named for respawns, yet giving up uses none of them: all three are still
        // there.
        Assert.Equal(3, e.respawns);
        Assert.Equal(1, Count(h, "Failed_ByRespawns"));
        Assert.Equal(0, Count(h, "Failed_ByTime"));
        Assert.False(c.gamePaused);
    }

    [Fact]
    public void AGiveUpTakenBackLeavesALaterFailureItsOwnReason()
    {
        var (h, e) = Playing(level: 1, before: StreakAtStake);
        using var _ = h;
        var c = Settings_Controller.instance!;
        c.OpenSettings();
        c.OpenQuitWindow();
        h.Frames(10);
        h.Click("Settings/Canvas_Settings/QuitWindowLevel/QuitButton");
        h.Frames(10);
        // Keeping the streak takes the give-up back and returns to play, so the attempt can still
        // fail in another way.
        h.Click("Canvas_Level/StreakWindow/Panel/OptionB/KeepButton");
        h.Seconds(1f);
        e.currTimeLeft = 0.5f;
        // 0.6 s outlasts the 0.5 s left on the clock, so the time runs out and the continue offer
        // opens.
        h.Seconds(0.6f);
        h.Click("Canvas_Level/ContinueWindow/Panel/DeclineButton");
        h.Frames(10);
        // A streak lost to the clock is asked about in OptionA, while quitting from the pause
        // leads to OptionB, so the path to the button differs from the one above.
        h.Click("Canvas_Level/StreakWindow/Panel/OptionA/GiveUpButton");
        h.Frames(10);
        // The reason must come from this failure; text left over from the withdrawn give-up would
        // show here.
        Assert.Equal("The time ran out.", TextOf(h, "Canvas_Level/FailedWindow/Panel/Reason"));
    }

    [Fact]
    public void RestartOpensThePlayWindowWithALifeAndGoesHomeWithout()
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        e.RestartLevel();
        h.Frames(10);
        Assert.True(Shown(h, PlayLevel));
        Quillomar.Home.BoostersScript.instance!.OpenWindow(0);
        h.Frames(10);

        // The lives are emptied on the running manager, so the same call now finds none and takes
        // the way home.
        e.livesManager!.currentLives = 0;
        e.RestartLevel();
        Assert.True(e.canLoadHome);
        // canLoadHome is set at once but the scene changes later: a quarter of a second on the
        // level is still active, and after 2.5 s more it is home.
        h.Seconds(0.25f);
        Assert.Equal(1, h.World.Scenes.ActiveSceneIndex);
        h.Seconds(2.5f);
        Assert.Equal(0, h.World.Scenes.ActiveSceneIndex);
    }
}
