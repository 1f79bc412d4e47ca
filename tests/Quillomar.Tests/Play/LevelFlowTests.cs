using Quillomar.Engine.Audio;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Services;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

public sealed class LevelFlowTests
{
    [Fact]
    public void TheIntroHoldsTheClockThenStakesALifeDropsTheBallAndStartsTheTimer()
    {
        var (h, e) = ToLevel(level: 1);
        using var _ = h;
        int lives = PlayerPrefs.GetInt(SaveKeys.LivesCurrent);
        Assert.Equal(3, e.respawns);
        Assert.Equal("3", TextOf(h, "Canvas_Level/TopBar/RespawnsText"));
        // The intro shows the time there will be, not a clock at zero.
        string limit = MathF.Round(e.timeLimit, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + "s";
        Assert.Equal(limit, TextOf(h, "Canvas_Level/TopBar/TimerText"));
        Assert.Equal(e.timeLimit, e.currTimeLeft);
        Assert.Equal("Level 2", TextOf(h, "Canvas_Level/LevelIntro/Panel/Title"));
        Assert.Equal(Quillomar.Platform.Localization.Current.Get("G_FTE"), TextOf(h, "Canvas_Level/LevelIntro/Panel/Message"));
        var body = h.Object("LevelEngine/Player").GetComponent<Rigidbody>()!;

        h.Seconds(3.5f);
        Assert.False(e.timerOn);
        Assert.Equal(limit, TextOf(h, "Canvas_Level/TopBar/TimerText"));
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
        Assert.Same(SoundBank.MusicLevel, music.clip);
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
        h.Seconds(2.5f);
        e = Enter(h);
        h.Frames(2);
        Assert.Equal(1, Count(h, "Level_Started"));
        Assert.Equal(1, Count(h, "Level_Restarted"));
        Assert.Equal(1, Last(h, "Level_Restarted")["Level"]);
        Assert.Equal(1, PlayerPrefs.GetInt(SaveKeys.Restarts)); // counted before the key is written
        Assert.Equal(3, e.respawns);

        e.ExitLevel();
        h.Seconds(2.5f);
        Assert.Equal(1, Last(h, "Level_Exit")["Level"]);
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
        h.Seconds(3f);
        Assert.False(e.timerOn);
        Assert.Equal(e.timeLimit, e.currTimeLeft);

        h.Click("Canvas_Level/TutorialWindow/Panel/ContinueButton");
        h.Seconds(1.3f);
        Assert.False(e.timerOn);
        h.Seconds(0.2f);
        Assert.True(e.timerOn);
        Assert.False(Shown(h, "Canvas_Level/TutorialWindow"));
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
        Assert.Equal(2.5f, intro.GetComponent<AudioSource>()!.pitch);
        Assert.Equal(2.5f, intro.GetComponent<Quillomar.Engine.Animation.Animation>()!["LevelIntro"]!.speed);
        // About 2.9 s of intro are left, which now pass in under 1.2 s.
        h.Seconds(1.3f);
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
        e.PauseGame();

        e.timeFreeze = true;
        e.currTimeLeft = 0.5f;
        h.Seconds(2f);
        Assert.Equal(0.5f, e.currTimeLeft);
        Assert.Equal("0s", TextOf(h, "Canvas_Level/TopBar/TimerText"));
        Assert.False(e.ContinueOfferOpen);
    }

    [Theory]
    [InlineData(45.4f, "45s")]
    [InlineData(44.5f, "44s")]
    [InlineData(45.5f, "46s")]
    [InlineData(0.4f, "0s")]
    public void TheTimerShowsWholeSecondsRoundingHalvesToEven(float left, string shown)
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        e.timeFreeze = true;
        e.currTimeLeft = left;
        h.Frames(1);
        Assert.Equal(shown, TextOf(h, "Canvas_Level/TopBar/TimerText"));
    }

    [Fact]
    public void TheBackKeyPausesAndThenAsksToQuit()
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        var c = Settings_Controller.instance!;
        h.Host.BeforeFrame = w => { w.Input.TapKey(Quillomar.Engine.Input.Key.Escape); h.Host.BeforeFrame = null; };
        h.Frames(1);
        Assert.True(c.gamePaused);
        h.Host.BeforeFrame = w => { w.Input.TapKey(Quillomar.Engine.Input.Key.Escape); h.Host.BeforeFrame = null; };
        h.Frames(1);
        Assert.True(c.isQuitWindowOpen);
        // Confirming gives the attempt up (no streak at stake: straight to the failed window).
        h.Click("Settings/Canvas_Settings/QuitWindowLevel/QuitButton");
        h.Frames(10);
        Assert.True(Shown(h, "Canvas_Level/FailedWindow"));
        Assert.Equal(1, Count(h, "Failed_ByRespawns"));
        Assert.False(c.gamePaused);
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

        e.livesManager!.currentLives = 0;
        e.RestartLevel();
        Assert.True(e.canLoadHome);
        h.Seconds(0.25f);
        Assert.Equal(1, h.World.Scenes.ActiveSceneIndex);
        h.Seconds(2.5f);
        Assert.Equal(0, h.World.Scenes.ActiveSceneIndex);
    }
}
