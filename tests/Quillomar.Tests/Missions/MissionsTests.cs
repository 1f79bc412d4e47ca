/*
 * Runs the missions on the home screen through a GameHarness, from the first fill of the slots to
 * collecting, waiting and drawing again. Slot 0 starts with the main mission, which counts
 * collected side missions, and slots 1 and 2 hold side missions. applied_Missions maps a slot to
 * an index in missions_Data and holds -1 while the slot waits. Progress comes from counters in the
 * store, so the tests raise a counter and call ApplyData to have it read. Waits follow h.Clock,
 * which the tests move by hours, and a short h.Seconds afterwards lets the slots react.
 */
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Missions;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Missions;

public sealed class MissionsTests
{
    /// <summary>A game past the consent windows on the home screen, at a level where the missions button works.</summary>
    private static GameHarness Home(Action<GameHarness>? before = null)
    {
        var h = GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentLevel, 5);
            before?.Invoke(g);
        });
        // Slots are filled during set-up, so a test that read them before inited was true could
        // find them empty.
        h.Until(() => h.World.FindObjectOfType<Missions_Controller>() is { inited: true }, 30, "missions set up");
        return h;
    }

    /// <summary>
    /// Looked up afresh on each call, because a controller held from before h.Restart would belong
    /// to the old scene.
    /// </summary>
    private static Missions_Controller M(GameHarness h) => h.World.FindObjectOfType<Missions_Controller>()!;
    private static BotBar_Controller Bar(GameHarness h) => h.World.FindObjectOfType<BotBar_Controller>()!;

    private static void Open(GameHarness h)
    {
        // The button toggles its window, so pressing it while missions are open would close them.
        if (Bar(h).lastWindowOpened != BotBar_Controller.MissionsButton) Bar(h).ButtonClick(BotBar_Controller.MissionsButton);
        h.Frames(2);
    }

    /// <summary>Fills side slot <paramref name="n"/>'s counter so that its mission is done, and collects it.</summary>
    private static void Finish(GameHarness h, int n)
    {
        var m = M(h);
        // The slot must hold a mission: during a wait its entry is -1, which is no valid index.
        var type = m.missions_Data[m.applied_Missions[n]];
        // Adds the requirement to the counter's present value. Progress is measured from where the
        // counter stood when the mission was drawn, so setting it to the bare requirement might
        // not be enough.
        h.App.Store.SetInt(type.valueName, h.App.Store.GetInt(type.valueName) + type.Level.missionReq);
        m.ApplyData(n);
        Assert.True(type.IsComplete);
        m.missions_Slots[n].action_Button!.Press();
        h.Frames(1);
    }

    [Fact]
    public void FirstRunFillsEverySlotWithTheMainMissionFirst()
    {
        using var h = Home();
        var m = M(h);
        Assert.Equal(3, m.totalSlots);
        Assert.Equal(0, m.applied_Missions[0]);
        // At least 1 rules out both the main mission, 0, and a waiting slot, -1.
        Assert.All(m.applied_Missions.Skip(1), k => Assert.True(k >= 1));
        Assert.Equal(m.applied_Missions.Count, m.applied_Missions.Distinct().Count());
        Open(h);
        var stars = m.generalRefs.smallIconsParent!.Transform;
        Assert.Equal(3, stars.ChildCount);
        // Half opacity marks a star not yet earned; the collecting test expects 1 for a lit one.
        // The last argument is the number of decimals compared.
        for (int i = 0; i < 3; i++) Assert.Equal(0.5f, stars.GetChild(i).GameObject.GetComponent<Image>()!.color.A, 3);
        Assert.Contains("0/", m.missions_Slots[1].action_Button!.Label!.text);
    }

    /// <summary>
    /// Hours round up, so 3600.5 s reads 2h while exactly 3600 s reads 1h. Below an hour, fractions
    /// are dropped: 0.4 s reads 0:00.
    /// </summary>
    [Theory]
    [InlineData(14400, "4h")]
    [InlineData(3600.5, "2h")]
    [InlineData(3600, "1h")]
    [InlineData(3599, "59:59")]
    [InlineData(61, "1:01")]
    [InlineData(0.4, "0:00")]
    public void TheWaitReadsInHoursFromAnHourOnAndInMinutesBelow(double seconds, string shown) =>
        Assert.Equal(shown, Missions_Controller.secondsToTimeFormatter(seconds));

    [Fact]
    public void CollectingPaysCoinsLightsAStarAndWaitsFourHoursOnTheWallClock()
    {
        using var h = Home();
        Open(h);
        var m = M(h);
        // Index, reward and coins are noted before collecting, because the slot then turns to -1
        // and the mission moves up a level.
        int k = m.applied_Missions[1];
        int reward = m.missions_Data[k].Level.rewardA;
        int coins = h.App.Store.GetInt(SaveKeys.Coins);
        Finish(h, 1);
        h.Seconds(1.5f);
        Assert.Equal(coins + reward, h.App.Store.GetInt(SaveKeys.Coins));
        Assert.Equal(-1, h.App.Store.GetInt(SaveKeys.CurrentSlot(1)));
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.MissionLevel(k)));
        Assert.Equal(1, m.missions_Data[0].Progress);
        Assert.Equal(1f, m.generalRefs.smallIconsParent!.Transform.GetChild(0).GameObject.GetComponent<Image>()!.color.A, 3);
        Assert.False(m.IconFlying);
        Assert.Equal("4h", m.missions_Slots[1].timer_Text!.text);

        // 3599 s left shows minutes and seconds.
        h.Clock.Advance(TimeSpan.FromSeconds(14400 - 3599));
        h.Seconds(1.1f);
        Assert.Equal("59:59", m.missions_Slots[1].timer_Text!.text);
    }

    [Theory]
    [InlineData(1)] // back less than twice the wait
    [InlineData(24)]
    public void AClockSetBackLeavesAtMostFourHoursAndAClockMovedOnADayEndsTheWaitOnce(int hoursBack)
    {
        using var h = Home();
        Open(h);
        var m = M(h);
        Finish(h, 1);
        Finish(h, 2);
        h.Frames(2);

        // Without a limit, a clock set back 1 hour would leave 5 hours to wait, and one set back
        // 24 hours would leave 28.
        h.Clock.Advance(TimeSpan.FromHours(-hoursBack));
        h.Seconds(1.2f);
        for (int n = 1; n <= 2; n++)
        {
            Assert.True(TimeStamp.TryParse(h.App.Store.GetString(SaveKeys.MissionTime(n)), out var at));
            double left = at - h.Clock.UnixSeconds();
            // The stored deadline itself has to be brought back to four hours from now, not just
            // the text. The two seconds of room cover the time played since.
            Assert.InRange(left, 14398, 14400);
            Assert.Equal("4h", m.missions_Slots[n].timer_Text!.text);
        }

        var drawn = new List<int>();
        h.Clock.Advance(TimeSpan.FromDays(1));
        h.Seconds(1.2f);
        for (int n = 1; n <= 2; n++)
        {
            Assert.True(m.applied_Missions[n] >= 1, $"slot {n} got a new mission");
            Assert.False(h.App.Store.HasKey(SaveKeys.MissionTime(n)));
            drawn.Add(m.applied_Missions[n]);
        }
        // Later ticks of every clock running for the slot leave the new missions alone.
        h.Seconds(3f);
        Assert.Equal(drawn, new[] { m.applied_Missions[1], m.applied_Missions[2] });
        Assert.Equal(3, m.applied_Missions.Distinct().Count());
    }

    [Fact]
    public void AMissionDrawnLaterCountsFromWhatItsCounterHeldThen()
    {
        using var h = Home();
        Open(h);
        var m = M(h);
        // A player who has already collected, hit and won plenty: every counter stands well above 0.
        foreach (var type in m.missions_Data.Skip(1)) h.App.Store.SetInt(type.valueName, h.App.Store.GetInt(type.valueName) + 40);
        Finish(h, 1);
        h.Seconds(1.2f);
        h.Clock.Advance(TimeSpan.FromHours(4.1));
        h.Seconds(1.2f);

        var drawn = m.missions_Data[m.applied_Missions[1]];
        // With a requirement of 1, the single step below would complete the mission and the check
        // for an unfinished one would fail.
        Assert.True(drawn.Level.missionReq > 1);
        // The counter stands at 40 or more, yet progress is 0, because it is counted from the
        // value at the draw.
        Assert.Equal(0, drawn.Progress);
        Assert.StartsWith("0/", m.missions_Slots[1].action_Button!.Label!.text);
        h.App.Store.SetInt(drawn.valueName, h.App.Store.GetInt(drawn.valueName) + 1);
        m.ApplyData(1);
        Assert.Equal(1, drawn.Progress);
        Assert.False(drawn.IsComplete);
        Assert.StartsWith("1/", m.missions_Slots[1].action_Button!.Label!.text);
    }

    [Fact]
    public void WaitsAreSettledAtTheNextHomeStartAndADamagedDeadlineEndsTheWait()
    {
        using var h = Home();
        Open(h);
        Finish(h, 1);
        Finish(h, 2);
        // Slot 2 gets a deadline that cannot be read, while slot 1 keeps a real one that the five
        // hours outlast. Both must hold a mission after the restart.
        h.App.Store.SetString(SaveKeys.MissionTime(2), "not a time");
        h.Clock.Advance(TimeSpan.FromHours(5));
        h.Restart();
        h.Until(() => M(h) is { inited: true }, 30, "missions set up");
        h.Seconds(1.2f);
        var m = M(h);
        Assert.True(m.applied_Missions[1] >= 1);
        Assert.True(m.applied_Missions[2] >= 1);
    }

    [Fact]
    public void TheMainMissionCountsThreeAndStopsWhileItIsComplete()
    {
        using var h = Home();
        Open(h);
        var m = M(h);
        for (int round = 0; round < 3; round++)
        {
            // Takes slots 1, 2 and 1 in turn. The 4.1 hours after each round outlast the wait, so
            // the slot has a new mission when it is used again.
            Finish(h, round % 2 + 1);
            h.Seconds(1.2f);
            h.Clock.Advance(TimeSpan.FromHours(4.1));
            h.Seconds(1.2f);
        }
        Assert.True(m.missions_Data[0].IsComplete);
        int counter = h.App.Store.GetInt(SaveKeys.MainMissionProgress);
        // A fourth side mission is collected while the main one is complete: no star flies and the
        // counter stays where it was.
        Finish(h, 1);
        Assert.False(m.IconFlying);
        Assert.Equal(counter, h.App.Store.GetInt(SaveKeys.MainMissionProgress));

        // Collecting the main mission pays and the slot waits like any other.
        h.Seconds(1.5f);
        int coins = h.App.Store.GetInt(SaveKeys.Coins);
        int reward = m.missions_Data[0].Level.rewardA;
        m.missions_Slots[0].action_Button!.Press();
        h.Seconds(1.5f);
        Assert.Equal(coins + reward, h.App.Store.GetInt(SaveKeys.Coins));
        Assert.Equal(-1, m.applied_Missions[0]);
    }

    [Fact]
    public void AMissionAtItsLastLevelStaysThere()
    {
        using var h = Home();
        Open(h);
        var m = M(h);
        int k = m.applied_Missions[1];
        int last = m.missions_Data[k].levels.Count - 1;
        // The level is set both in the store and in the loaded mission, since the running
        // controller works with its own copy.
        h.App.Store.SetInt(SaveKeys.MissionLevel(k), last);
        m.missions_Data[k].currentLevel = last;
        Finish(h, 1);
        // Collecting normally raises the level by one, which here would point past the end of
        // levels.
        Assert.Equal(last, h.App.Store.GetInt(SaveKeys.MissionLevel(k)));
    }

    [Fact]
    public void AVideoEndsTheWaitWithinASecond()
    {
        using var h = Home();
        Open(h);
        var m = M(h);
        Finish(h, 1);
        m.missions_Slots[1].skip_Button!.Press();
        Assert.Equal(1, m.currentSkippedWaitSlot);
        // Called directly in place of a finished video; currentSkippedWaitSlot tells it which
        // slot's wait to end.
        m.RewardedDone();
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.CurrSkips(1)));
        Assert.False(h.App.Store.HasKey(SaveKeys.MissionTime(1)));
        h.Seconds(1.2f);
        Assert.True(m.applied_Missions[1] >= 1);
    }

    [Fact]
    public void TheMissionsButtonPulsesOnClosingWithAMissionDoneOnlyOnceItWorks()
    {
        using (var h = Home())
        {
            var m = M(h);
            Open(h);
            var type = m.missions_Data[m.applied_Missions[1]];
            h.App.Store.SetInt(type.valueName, h.App.Store.GetInt(type.valueName) + type.Level.missionReq);
            // The window is open, so this click closes it, with a finished mission still
            // uncollected.
            Bar(h).ButtonClick(BotBar_Controller.MissionsButton);
            h.Frames(2);
            Assert.True(Bar(h).IsPulsing(BotBar_Controller.MissionsButton));
        }

        using var low = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.CurrentLevel, 0));
        low.Until(() => M(low) is { inited: true }, 30, "missions set up");
        var lm = M(low);
        var lt = lm.missions_Data[lm.applied_Missions[1]];
        low.App.Store.SetInt(lt.valueName, lt.Level.missionReq);
        // At level 0 the button does not work yet, so the check is called directly instead of by
        // closing the window.
        lm.checkForAlert();
        Assert.False(Bar(low).IsPulsing(BotBar_Controller.MissionsButton));
    }
}
