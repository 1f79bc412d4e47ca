/*
 * Covers the offer to continue that opens when time or respawns run out, and the streak warning
 * that can follow a refusal. TimeOut brings the offer up, then buttons are clicked by their scene
 * path and the clock is stepped to see the outcome. Accepting, with coins or a video, adds up to
 * ten seconds, shows a get-ready countdown of about two seconds and starts the timer again.
 * Declining leads to the failed window, with the streak warning in between when a streak is at
 * risk. Coins and streak values are seeded in the before callback, so the launch already sees
 * them.
 */
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;
using Quillomar.Platform;
using Quillomar.Services;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

public sealed class ContinueTests
{
    private const string Window = "Canvas_Level/ContinueWindow/Panel";

    /// <summary>A video that is always loaded and pays out as soon as it is shown.</summary>
    private sealed class LoadedVideo : IRewardedVideo
    {
        public bool IsLoaded => true;
        public IReadOnlyDictionary<string, string>? LastRequestExtras { get; private set; }
        public int Shown;
        public void Load(string adUnitId, IReadOnlyDictionary<string, string> extras) => LastRequestExtras = extras;
        /// <summary>
        /// Raises the events inside the call, in the order opened, rewarded, closed, so the payout
        /// has been announced by the time Show returns.
        /// </summary>
        public void Show() { Shown++; Opened?.Invoke(); Rewarded?.Invoke(); Closed?.Invoke(); }
        /// <summary>
        /// The interface asks for these two events, but nothing here raises them: the video counts
        /// as loaded from the start. The empty accessors simply drop subscribers.
        /// </summary>
        public event Action? Loaded { add { } remove { } }
        public event Action? FailedToLoad { add { } remove { } }
        public event Action? Opened, Rewarded, Closed;
    }

    /// <summary>
    /// Leaves a tenth of a second on the clock and lets the engine run out by itself, so the offer
    /// opens along the normal path. The timer must be running when this is called.
    /// </summary>
    private static void TimeOut(GameHarness h, LevelEngine e)
    {
        e.currTimeLeft = 0.1f;
        h.Until(() => e.ContinueOfferOpen, 30, "continue offer");
    }

    [Fact]
    public void TheOfferCountsDownEightSecondsOnAShrinkingBar()
    {
        var (h, e) = Playing();
        using var _ = h;
        TimeOut(h, e);
        var bar = e.continueBarTimer!;
        Assert.Equal(1f, bar.size);
        float[] sizes = { 0.8f, 0.6f, 0.4f, 0.2f, 0f };
        // Shifts the samples off the moments when the bar steps. They fall at 1.6, 3.1, 4.6, 6.1
        // and 7.6 seconds, each just after a drop of 0.2, so a frame of jitter does not change the
        // reading.
        h.Seconds(0.1f);
        for (int i = 0; i < 5; i++)
        {
            h.Seconds(1.5f);
            Assert.Equal(sizes[i], bar.size, 3);
        }
        Assert.Equal(LevelEngine.UrgencyRed, e.handleAnim!.GameObject.GetComponent<Quillomar.Engine.UI.Image>()!.color);
        Assert.Equal(0, Count(h, "Failed_ByTime"));
        // Carries the offer from 7.6 to 8.1 seconds, just past its limit, so the failure has to
        // appear between these two checks.
        h.Seconds(0.5f);
        Assert.Equal(1, Count(h, "Failed_ByTime"));
        h.Seconds(3f);
        Assert.Equal(1, Count(h, "Failed_ByTime")); // the check runs once
    }

    [Fact]
    public void CoinContinuesCostMoreEachTimeAndAddTenSeconds()
    {
        // 900 coins pay for exactly the first two continues, 300 and 600, and leave nothing for
        // the third.
        var (h, e) = Playing(before: h => h.App.Store.SetInt(SaveKeys.Coins, 900));
        using var _ = h;
        Assert.False(Shown(h, Window + "/VideoButton")); // the desktop service holds no video
        int[] prices = { 300, 600 };
        int coins = 900;
        foreach (int price in prices)
        {
            TimeOut(h, e);
            Assert.Equal(price.ToString(), TextOf(h, Window + "/CoinsButton/Cost"));
            Assert.Equal("Keep going with 10 more seconds?", TextOf(h, Window + "/Message"));
            h.Click(Window + "/CoinsButton");
            coins -= price;
            Assert.Equal(coins, Coins);
            // The clock stood at 0 when the offer opened, so ten added seconds give exactly 10.
            // The timer is still off during the countdown and the value holds.
            Assert.Equal(10f, e.currTimeLeft);
            Assert.True(Shown(h, "Canvas_Level/GetReadyWindow"));
            Assert.Equal("Ready?", e.getReadyCountdown!.text);
            h.Seconds(1.1f);
            Assert.Equal("Start!", e.getReadyCountdown.text);
            h.Seconds(1.1f);
            Assert.True(e.timerOn);
        }
        Assert.Equal(2, Count(h, "Continued_Coins"));
        Assert.Equal(2, e.currContinues);

        // 0 coins left for a 900-coin continue: nothing is bought and the offer waits, stopped.
        TimeOut(h, e);
        h.Click(Window + "/CoinsButton");
        Assert.Equal(0, Coins);
        Assert.True(e.ContinueOfferOpen);
        // Ten seconds would outlast the eight-second offer, so an offer still open, with a full
        // bar and no failure logged, shows that the refused purchase stopped the countdown.
        h.Seconds(10f);
        Assert.True(e.ContinueOfferOpen);
        Assert.Equal(1f, e.continueBarTimer!.size);
        Assert.Equal(0, Count(h, "Failed_ByTime"));
    }

    [Fact]
    public void AContinueAfterTheLastDeathRevivesTheBallUpToTheTimeLimit()
    {
        var (h, e) = Playing(before: h => h.App.Store.SetInt(SaveKeys.Coins, 300));
        using var _ = h;
        e.respawns = 0;
        // Five seconds below the limit, so the ten added by the continue would overshoot by five
        // and have to be cut at the limit.
        e.currTimeLeft = e.timeLimit - 5f;
        // Puts the ball well away from the start, otherwise the position check at the end would
        // pass without any revive. No checkpoint has been taken, so it must come back to x 1, z
        // -2.
        h.Object("LevelEngine/Player").Transform.Position = new System.Numerics.Vector3(4, 0, 9);
        e.RecieveDamage();
        h.Until(() => e.ContinueOfferOpen, 30, "offer");
        Assert.Equal("Out of respawns!", TextOf(h, Window + "/Title"));
        h.Click(Window + "/CoinsButton");
        Assert.Equal(0, Coins);
        Assert.Equal(e.timeLimit, e.currTimeLeft);
        h.Seconds(0.6f);
        var ball = h.Object("LevelEngine/Player").Transform.Position;
        Assert.Equal(1f, ball.X, 3);
        Assert.Equal(-2f, ball.Z, 3);
    }

    /// <summary>
    /// With a limit of 30, 20 + 5 stays as it is, 25 + 10 = 35 is cut to 30, and an empty clock
    /// simply takes the 5.
    /// </summary>
    [Theory]
    [InlineData(20f, 5f, 25f)]
    [InlineData(25f, 10f, 30f)]
    [InlineData(0f, 5f, 5f)]
    public void AddedTimeStopsAtTheLimit(float left, float added, float expected)
    {
        var (h, e) = Playing();
        using var _ = h;
        e.timeLimit = 30f;
        e.timeFreeze = true;
        e.currTimeLeft = left;
        e.AddGameTime(added);
        Assert.Equal(expected, e.currTimeLeft);
        // The label shows the amount asked for, not the amount gained: 25 + 10 gains only 5
        // seconds but still reads "+10 sec".
        Assert.Equal("+" + added + " sec", e.damageText!.text);
        Assert.Equal(LevelEngine.AddedTimeColor, e.damageText.color);
    }

    [Fact]
    public void TheFirstOfferWithAVideoIsTheVideoOneAndItsPayoutContinuesForFree()
    {
        // Enough coins for a paid continue, so the missing coins button comes from the video
        // taking precedence and not from an empty purse. The unchanged 1000 later shows that the
        // video cost nothing.
        var (h, e) = Playing(before: h => h.App.Store.SetInt(SaveKeys.Coins, 1000));
        using var _ = h;
        var video = new LoadedVideo();
        // Swapped in before the time-out, because the offer chooses its button when it opens.
        GoogleAds.Instance!.rewardBasedVideo = video;
        TimeOut(h, e);
        Assert.True(Shown(h, Window + "/VideoButton"));
        Assert.False(Shown(h, Window + "/CoinsButton"));
        Assert.Equal("Watch a short video and keep going with 10 more seconds!", TextOf(h, Window + "/Message"));
        h.Click(Window + "/VideoButton");
        h.Frames(1);
        Assert.Equal(1, video.Shown);
        Assert.Equal(1, Count(h, "Continued_Video"));
        Assert.Equal(10f, e.currTimeLeft);
        Assert.Equal(1000, Coins);
        // A video does not count as a paid continue, which is why the coins offer further down
        // still asks the first price of 300.
        Assert.Equal(0, e.currContinues);
        h.Seconds(2.2f);
        Assert.True(e.timerOn);

        // The second offer is the coins one, even with a video loaded.
        TimeOut(h, e);
        Assert.False(Shown(h, Window + "/VideoButton"));
        Assert.True(Shown(h, Window + "/CoinsButton"));
        Assert.Equal("300", TextOf(h, Window + "/CoinsButton/Cost"));
    }

    /// <summary>
    /// The two ways to reach the warning: declining the offer shows OptionA, and
    /// CheckForStreak(true), the settings route, shows OptionB.
    /// </summary>
    [Theory]
    [InlineData(false, "OptionA")]
    [InlineData(true, "OptionB")]
    public void ARiskedStreakIsWarnedAboutBeforeTheAttemptFails(bool fromSettings, string option)
    {
        var (h, e) = Playing(before: h =>
        {
            // A streak of 2 out of 4 gives the numbers checked below: the bar at 0.5, four visible
            // stars, the star at index 1 lit and the one at index 2 not.
            h.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 2);
            h.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 4);
        });
        using var _ = h;
        Assert.True(BoostersScript.instance!.riskStreak); // the frontier level was launched
        Assert.True(h.App.Store.HasKey(SaveKeys.RiskedStreak));
        if (fromSettings) e.CheckForStreak(true);
        else
        {
            TimeOut(h, e);
            h.Click(Window + "/DeclineButton");
        }
        Assert.True(Shown(h, "Canvas_Level/StreakWindow"));
        Assert.True(Shown(h, "Canvas_Level/StreakWindow/Panel/" + option));
        // The flag is raised only when the warning follows a declined offer; from the settings the
        // window shows while the flag stays false.
        Assert.Equal(!fromSettings, e.streakIsOpen);
        Assert.Equal(0.5f, e.streakBar!.size, 3);
        var stars = e.starsParent!;
        Assert.Equal(4, stars.Children.Count(s => s.GameObject.ActiveSelf));
        Assert.Same(e.enabledStar, stars.GetChild(1).GameObject.GetComponent<Quillomar.Engine.UI.Image>()!.sprite);
        Assert.NotSame(e.enabledStar, stars.GetChild(2).GameObject.GetComponent<Quillomar.Engine.UI.Image>()!.sprite);
        Assert.False(Shown(h, "Canvas_Level/FailedWindow"));

        h.Click("Canvas_Level/StreakWindow/Panel/" + option + "/GiveUpButton");
        Assert.True(Shown(h, "Canvas_Level/FailedWindow"));
        Assert.False(e.streakIsOpen);
        // The window closes with a delay, so its absence is checked only after a pause, while the
        // flag and the failed window change at once.
        h.Seconds(0.6f);
        Assert.False(Shown(h, "Canvas_Level/StreakWindow"));
    }

    [Fact]
    public void AContinueFromTheStreakWarningClosesIt()
    {
        var (h, e) = Playing(before: h =>
        {
            h.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 1);
            h.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 3);
            h.App.Store.SetInt(SaveKeys.Coins, 300);
        });
        using var _ = h;
        TimeOut(h, e);
        h.Click(Window + "/DeclineButton");
        Assert.Equal("300", TextOf(h, "Canvas_Level/StreakWindow/Panel/OptionA/CoinsButton/Cost"));
        h.Click("Canvas_Level/StreakWindow/Panel/OptionA/CoinsButton");
        Assert.False(e.streakIsOpen);
        Assert.Equal(0, Coins);
        h.Seconds(0.6f);
        Assert.False(Shown(h, "Canvas_Level/StreakWindow"));
        // Together with the 0.6 seconds above this makes 2.2 since the click, the same get-ready
        // countdown as after a continue bought in the offer itself.
        h.Seconds(1.6f);
        Assert.True(e.timerOn);
    }
}
