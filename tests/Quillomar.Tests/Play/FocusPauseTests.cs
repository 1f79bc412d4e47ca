/*
 * Switches Host.Focused off and on to act out a player who looks away, then checks the pause, the
 * clock, the sound's fade and the continue offer. A change of focus shows only after frames have
 * run, so the tests step the world before they assert. Returning does not resume the level: the
 * player has to press Resume.
 */
using Quillomar.Engine.Input;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Services;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

/// <summary>A player who switches to another window, or minimises this one, loses no time.</summary>
public sealed class FocusPauseTests
{
    [Fact]
    public void LosingTheFocusPausesTheLevelTheClockStandsAndTheAttemptGoesOnFromThePause()
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        var c = Settings_Controller.instance!;
        h.Seconds(1f);
        int respawns = e.respawns;

        h.Host.Focused = false;
        h.Frames(1);
        Assert.True(c.gamePaused);
        // Read after the pausing frame, so the eight seconds away can be compared exactly.
        float left = e.currTimeLeft;
        h.Seconds(8f);
        Assert.Equal(left, e.currTimeLeft);
        Assert.Equal(0f, h.World.Audio.FadeLevel);

        // Coming back finds the pause as it was left; the sound returns.
        h.Host.Focused = true;
        h.Seconds(1f);
        Assert.True(c.gamePaused);
        Assert.Equal(left, e.currTimeLeft);
        Assert.Equal(1f, h.World.Audio.FadeLevel);

        h.Click("Settings/Canvas_Settings/SettingsWindow/Panel/LevelSection/ResumeButton");
        Assert.False(c.gamePaused);
        h.Seconds(1f);
        Assert.True(e.timerOn);
        // One second of play after Resume costs about one second; the nine seconds spent paused
        // cost nothing.
        Assert.InRange(e.currTimeLeft, left - 1.1f, left - 0.9f);
        Assert.Equal(respawns, e.respawns);
        Assert.Equal(0, Count(h, "Failed_ByTime") + Count(h, "Failed_ByRespawns"));
    }

    [Fact]
    public void AFocusLostDuringTheIntroPausesAsPlayBegins()
    {
        var (h, e) = ToLevel(level: 1);
        using var _ = h;
        h.Host.Focused = false;
        PastIntro(h, e);
        h.Seconds(2f);
        Assert.True(Settings_Controller.instance!.gamePaused);
        // The full limit is left, so the pause came before the clock took its first step.
        Assert.Equal(e.timeLimit, e.currTimeLeft);
    }

    [Fact]
    public void TheSoundKeepsPlayingAwayWhenThePlayerAsksAndTheChoiceIsKept()
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        e.PauseGame();
        h.Frames(1);
        h.Click("Settings/Canvas_Settings/SettingsWindow/Panel/SoundAwayRow/Choices/On");
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.SoundOutOfFocus));
        h.Restart();
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.SoundOutOfFocus));
        // Restart ends the run that e belonged to, so the engine is taken anew from Enter.
        e = Enter(h);
        PastIntro(h, e);
        h.Host.Focused = false;
        h.Seconds(2f);
        Assert.Equal(1f, h.World.Audio.FadeLevel);
        Assert.True(Settings_Controller.instance!.soundOutOfFocus);
    }

    [Fact]
    public void TheContinueOfferWaitsForAPlayerWhoLookedAway()
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        e.currTimeLeft = 0.05f;
        h.Until(() => e.ContinueOfferOpen, 30, "continue offer");
        h.Host.Focused = false;
        // This is longer than the whole countdown, so an offer that ignored the focus would have
        // closed by now.
        h.Seconds(LevelEngine.ContinueTicks * LevelEngine.ContinueTickSeconds + 5f);
        Assert.True(e.ContinueOfferOpen);
        // The count does run down while the player is away; it is the closing at its end that
        // waits for the focus.
        Assert.True(e.continueTime <= 1);
        h.Host.Focused = true;
        h.Seconds(LevelEngine.ContinueTicks * LevelEngine.ContinueTickSeconds + 1f);
        Assert.False(e.ContinueOfferOpen);
    }
}
