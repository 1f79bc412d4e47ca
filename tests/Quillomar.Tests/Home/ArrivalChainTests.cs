using Quillomar.Autoplay;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;
using Quillomar.Tests.Harness;
using Quillomar.Tests.Play;
using static Quillomar.Tests.Home.HomeKit;

namespace Quillomar.Tests.Home;

public sealed class ArrivalChainTests
{
    private static int Coins(GameHarness h) => h.App.Store.GetInt(SaveKeys.Coins);
    private static int Stock(GameHarness h, int booster) => h.App.Store.GetInt(SaveKeys.Booster(booster));

    /// <summary>Waits for the daily reward to be written and its collect button to show, then collects it.</summary>
    private static void TakeDaily(GameHarness h)
    {
        WaitFor(h, Daily);
        WaitFor(h, Daily + "/Panel/CollectButton");
        h.Click(Daily + "/Panel/CollectButton");
        ChainEnds(h);
    }

    [Fact]
    public void TheDailyRewardWalksTheSevenDayTableOnCalendarDaysAndThenStartsAgain()
    {
        // Level index 3: no map, no booster gift, no welcome gift; the dates skip Fridays (their gift would wait a pass).
        using var h = AtHome(3);
        var days = new[] { 23, 24, 26, 27, 28, 29, 30, 31 }.Select(d => new DateTime(2026, 12, d, 10, 0, 0)).ToArray();
        var expected = new (int coins, int booster)[] { (100, -1), (0, 0), (150, -1), (0, 1), (200, -1), (0, 2), (500, -1), (100, -1) };
        for (int i = 0; i < days.Length; i++)
        {
            if (i > 0) ComeBack(h, days[i]);
            int coins = Coins(h);
            var stock = Enumerable.Range(0, 3).Select(b => Stock(h, b)).ToArray();
            TakeDaily(h);
            Assert.Equal(coins + expected[i].coins, Coins(h));
            for (int b = 0; b < 3; b++) Assert.Equal(stock[b] + (expected[i].booster == b ? 1 : 0), Stock(h, b));
            Assert.Equal(days[i].Day, h.App.Store.GetInt(SaveKeys.LastDay));
            Assert.Equal(i == 7 ? 1 : i + 1, h.App.Store.GetInt(SaveKeys.DaysPassed)); // after day 6 the cycle starts at day 0
        }
        // The days already taken in this cycle show their mark, the rest their glow.
        var day0 = Gm(h).dailyRewardsDays[0];
        Assert.True(day0.GetChild(0).GetChild(0).GameObject.ActiveSelf);
        Assert.True(Gm(h).dailyRewardsDays[1].GetChild(1).GameObject.ActiveSelf);
    }

    public static TheoryData<int, DateTime, bool> Returns => new()
    {
        // "lastDay", the day the player comes back, whether a reward waits
        { 0, new DateTime(2026, 12, 23, 8, 0, 0), true },   // never taken
        { 23, new DateTime(2026, 12, 23, 23, 59, 0), false }, // later the same day
        { 5, new DateTime(2027, 2, 5, 12, 0, 0), false },    // the same day of the month, a month later
        { 31, new DateTime(2027, 2, 1, 12, 0, 0), true },    // across a month's end
        { 28, new DateTime(2027, 3, 1, 0, 30, 0), true },    // past the end of a short February
    };

    /// <summary>Answers the arrival's windows as a player would, to its end; whether the daily reward was among them.</summary>
    private static bool DailyShownOnArrival(GameHarness h)
    {
        bool seen = false;
        h.Until(() =>
        {
            seen |= Open(h, Daily);
            HomeWindows.AnswerTopWindow(h.World);
            return Gm(h).ChainDone;
        }, 900, "the end of the arrival");
        return seen;
    }

    [Theory]
    [MemberData(nameof(Returns))]
    public void ADailyRewardWaitsOnAnyDayOfTheMonthButTheOneLastTaken(int lastDay, DateTime at, bool reward)
    {
        using var h = AtHome(3, at, before: g => g.App.Store.SetInt(SaveKeys.LastDay, lastDay));
        Assert.Equal(reward, DailyShownOnArrival(h));
        Assert.Equal(reward ? at.Day : lastDay, h.App.Store.GetInt(SaveKeys.LastDay));
    }

    public static TheoryData<string, DateTime, bool> MovedClocks => new()
    {
        // the last reward's date, the clock when the player comes back, whether a reward waits
        { "2027-01-03", new DateTime(2027, 1, 4, 9, 0, 0), true },    // the next day
        { "2027-01-04", new DateTime(2027, 1, 3, 9, 0, 0), false },   // back to yesterday, after taking tomorrow's
        { "2027-01-03", new DateTime(2026, 12, 25, 9, 0, 0), false }, // a week back, another day of the month
        { "2027-01-03", new DateTime(2025, 1, 4, 9, 0, 0), false },   // two years back
        { "2027-01-03", new DateTime(1969, 12, 30, 9, 0, 0), false }, // a clock before 1970
        { "", new DateTime(2027, 1, 4, 9, 0, 0), true },              // a save from before the date was kept
    };

    [Theory]
    [MemberData(nameof(MovedClocks))]
    public void ADailyRewardNeedsADateLaterThanTheLastOnesSoAClockSetBackPaysNothing(string last, DateTime at, bool reward)
    {
        var lastDate = last.Length == 0 ? (DateTime?)null : DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture);
        using var h = AtHome(3, at, before: g =>
        {
            g.App.Store.SetInt(SaveKeys.LastDay, lastDate?.Day ?? 3);
            if (lastDate is { } d) g.App.Store.SetInt(SaveKeys.LastDayDate, TimeStamp.DateNumber(d));
        });
        int coins = Coins(h);
        Assert.Equal(reward, DailyShownOnArrival(h));
        Assert.Equal(reward ? TimeStamp.DateNumber(at) : lastDate is { } l ? TimeStamp.DateNumber(l) : 0, h.App.Store.GetInt(SaveKeys.LastDayDate));
        if (!reward) Assert.Equal(coins, Coins(h));
    }

    [Fact]
    public void TheLevelBoosterGiftComesBackOnEveryArrivalUntilItIsCollectedThenGivesThreeOnce()
    {
        using var h = AtHome(2, before: g => g.DailyTaken());
        WaitFor(h, BoosterGift);
        Assert.Equal("A gift: Time Freeze", PlayKit.TextOf(h, BoosterGift + "/Panel/Title"));
        // The game is closed with the gift still on screen: the next arrival offers it again.
        ComeBack(h, Wednesday.AddHours(1));
        WaitFor(h, BoosterGift);
        Assert.Equal(0, Stock(h, 0));
        h.Click(BoosterGift + "/Panel/CollectButton");
        Assert.Equal(3, Stock(h, 0));
        Assert.Equal(2, h.App.Store.GetInt(SaveKeys.LastReward));
        ChainEnds(h);
        Assert.False(Open(h, BoosterGift));
        ComeBack(h, Wednesday.AddHours(2));
        ChainEnds(h);
        Assert.Equal(3, Stock(h, 0));
    }

    [Fact]
    public void TheCollectedBoostersLeaveUnderTheGiftWindowsTitle()
    {
        // Level index 5 gives shields.
        using var h = AtHome(5, before: g => g.DailyTaken());
        WaitFor(h, BoosterGift);
        h.Seconds(1f);
        float titleBottom = h.Object(BoosterGift + "/Panel/Title").GetComponent<Quillomar.Engine.UI.RectTransform>()!.GetScreenRect().Bottom;
        h.Click(BoosterGift + "/Panel/CollectButton");
        for (int f = 0; f < 60 && Open(h, BoosterGift); f++)
        {
            for (int i = 0; i < 3; i++)
            {
                var icon = h.World.Find(BoosterGift + "/Panel/Icons/Icon" + i);
                if (icon is not { ActiveInHierarchy: true }) continue;
                var r = icon.GetComponent<Quillomar.Engine.UI.RectTransform>()!.GetScreenRect();
                Assert.True(r.Height < 1f || r.Y >= titleBottom, $"icon {i} reaches the title on frame {f} ({r.Y} < {titleBottom})");
            }
            h.Frames(1);
        }
    }

    [Fact]
    public void FridayBringsUnlimitedLivesOnceThatDayAndLevelIndexOneOnEveryArrival()
    {
        var friday = new DateTime(2027, 1, 1, 9, 0, 0);
        using var h = AtHome(3, friday, before: g => g.App.Store.SetInt(SaveKeys.LastDay, 1));
        WaitFor(h, Unlimited);
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.LastDayInfi));
        Assert.True(h.World.FindObjectOfType<LivesManager>()!.isUnlimitedLives());
        h.Click(Unlimited + "/Panel/OkButton");
        ChainEnds(h);

        // Later that Friday, after the ten minutes: no second gift.
        ComeBack(h, friday.AddHours(3));
        ChainEnds(h);
        Assert.False(h.World.FindObjectOfType<LivesManager>()!.isUnlimitedLives());

        // Level index 1 brings it on a Wednesday too, and again on the next arrival once it has run out.
        h.App.Store.SetInt(SaveKeys.CurrentLevel, 1);
        h.App.Store.SetInt(SaveKeys.LastDay, 6); // that day's reward taken: one window of this kind per arrival
        ComeBack(h, friday.AddDays(5));
        WaitFor(h, Unlimited);
        PlayKit.Shown(h, Unlimited);
        h.Click(Unlimited + "/Panel/OkButton");
        ChainEnds(h);
        ComeBack(h, friday.AddDays(5).AddMinutes(11));
        WaitFor(h, Unlimited);
    }

    /// <summary>Wins the level the play button offers and comes home.</summary>
    private static void WinAndComeHome(GameHarness h, LevelEngine e)
    {
        LevelEngine.Artefacts = 0;
        LevelEngine.LevelEnded = true;
        e.LevelDone();
        h.Until(() => e.canLoadHome, 600, "results");
        e.LoadHome();
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0 && Gm(h) is { initialized: true }, 300, "home");
    }

    [Fact]
    public void TheRatePromptComesAfterAWonLevelOncePerLevelIndexAndBothAnswersPayAHundred()
    {
        var (h, e) = PlayKit.Playing(level: 4, before: g => g.App.Store.SetInt(SaveKeys.LastReward, 5));
        using var _ = h;
        WinAndComeHome(h, e);
        WaitFor(h, Rate);
        int coins = Coins(h);
        h.Click(Rate + "/Panel/NoButton");
        Assert.Equal(coins + 100, Coins(h));
        Assert.Equal(5, h.App.Store.GetInt(SaveKeys.LastRateLevel));
        Assert.Contains(h.App.AnalyticsSink.Events, ev => ev.Name == "Rate_No" && ev["Level"] == 5);
        Assert.Contains(h.App.AnalyticsSink.Events, ev => ev.Name == "Home_Start" && ev["Level"] == 5);
        ChainEnds(h);

        // Level 5 won again from a replay of level 4: the prompt does not come twice for index 5.
        h.App.Store.SetInt(SaveKeys.CurrentLevel, 4);
        ComeBack(h, Wednesday.AddMinutes(30));
        h.SettleHome();
        e = PlayKit.Enter(h);
        PlayKit.PastIntro(h, e);
        WinAndComeHome(h, e);
        bool seen = false;
        h.Until(() => { seen |= Open(h, Rate); HomeWindows.AnswerTopWindow(h.World); return Gm(h).ChainDone; }, 900, "arrival");
        Assert.False(seen);

    }

    [Fact]
    public void TheRatePromptWaitsForAWonLevel()
    {
        // At index 5, where the prompt is due, home from a level left unfinished.
        var (h, e) = PlayKit.Playing(level: 5, before: g => g.App.Store.SetInt(SaveKeys.LastReward, 5));
        using var _ = h;
        e.ExitLevel();
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0 && Gm(h) is { initialized: true }, 300, "home");
        bool seen = false;
        h.Until(() => { seen |= Open(h, Rate); HomeWindows.AnswerTopWindow(h.World); return Gm(h).ChainDone; }, 900, "arrival");
        Assert.False(seen);
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.LastRateLevel));
    }

    [Fact]
    public void TheRatePromptsYesOpensTheStorePageAndPaysTheSame()
    {
        var (h2, e2) = PlayKit.Playing(level: 9);
        using var __ = h2;
        WinAndComeHome(h2, e2);
        h2.Until(() => { HomeWindows.AnswerTopWindow(h2.World); return Open(h2, Rate); }, 900, "the prompt at index 10, after the map");
        int coins = Coins(h2);
        h2.Click(Rate + "/Panel/YesButton");
        Assert.Equal(coins + 100, Coins(h2));
        Assert.Contains(h2.Opened, o => o.args.Any(a => a.Contains(GameSettingsUrl(), StringComparison.Ordinal)));
    }

    private static string GameSettingsUrl() => Quillomar.Platform.GameSettings.Current.RateUrl;

    [Fact]
    public void ALostAttemptsCoinsReachThePurseOnceOnTheWayHome()
    {
        var (h, e) = PlayKit.Playing(level: 3);
        using var _ = h;
        int before = Coins(h);
        LevelEngine.Artefacts = 7; // picked up, then the player leaves
        e.ExitLevel();
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0 && Gm(h) is { initialized: true }, 300, "home");
        ChainEnds(h);
        Assert.Equal(before + 7, Coins(h));
        Assert.Equal(0, LevelEngine.Artefacts);
        h.Seconds(4); // the counter has counted up
        Assert.Equal((before + 7).ToString(), PlayKit.TextOf(h, "Canvas_BotTop_Bars/TopBar/Coins/CoinsText"));
        // Home again without playing: nothing more.
        ComeBack(h, Wednesday.AddHours(1));
        ChainEnds(h);
        Assert.Equal(before + 7, Coins(h));
    }

    [Fact]
    public void PastTheLastLevelTheMaxLevelWindowShowsAndPlayOffersNoLevel()
    {
        using var h = AtHome(90, before: g => g.DailyTaken());
        WaitFor(h, MaxLevel);
        h.Click(MaxLevel + "/Panel/OkButton");
        h.SettleHome();
        Assert.False(Open(h, MaxLevel));
        Assert.Equal("Every level done!", PlayKit.TextOf(h, "Canvas_Home/Home/LevelText"));
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        Assert.True(Open(h, MaxLevel));
        Assert.Equal(0, h.World.Scenes.ActiveSceneIndex);
        Assert.False(h.World.Scenes.IsLoading);
    }

    [Fact]
    public void AFirstStartOpensTheMapThenTheFirstDailyReward()
    {
        using var h = AtHome(0);
        h.Until(() => UiWindowsTopName(h) == "WorldMapWindow" || Open(h, Daily), 300, "the first window");
        Assert.False(Open(h, Daily));
        h.Until(() => { HomeWindows.AnswerTopWindow(h.World); return Open(h, Daily); }, 300, "the daily reward after the map");
        TakeDaily(h);
        Assert.Equal(100, Coins(h));
        Assert.True(Gm(h).playButtonPointer!.ActiveSelf); // a new player is shown the play button
    }

    private static string? UiWindowsTopName(GameHarness h) =>
        h.World.Find("Canvas_WorldMap/WorldMapWindow") is { ActiveInHierarchy: true } ? "WorldMapWindow" : null;

    public static TheoryData<string, Answer> Answers()
    {
        var data = new TheoryData<string, Answer>();
        foreach (var w in new[] { "daily", "booster", "gift" })
            foreach (var a in Enum.GetValues<Answer>()) data.Add(w, a);
        return data;
    }

    /// <summary>Every window of the arrival lets the chain go on, however it is answered, and the home screen takes input again.</summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void EveryWindowOfTheArrivalHandsTheChainOnByMouseKeyboardOrPad(string window, Answer how)
    {
        using var h = window switch
        {
            "daily" => AtHome(3),
            "booster" => AtHome(5, before: g => g.DailyTaken()),
            _ => AtHome(3, before: g =>
            {
                g.DailyTaken();
                g.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 3);
                g.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 3);
            }),
        };
        string path = window switch { "daily" => Daily, "booster" => BoosterGift, _ => Gift };
        string button = window switch { "gift" => Gift + "/GiftButton", _ => path + "/Panel/CollectButton" };
        WaitFor(h, path, 600);
        if (window == "gift") h.Until(() => h.World.FindObjectOfType<GiftManager>()!.canGetGift, 120, "the box idles");
        else if (window == "daily" && how is not (Answer.Escape or Answer.PadB)) WaitFor(h, button);
        Press(h, button, how);
        ChainEnds(h, 900);
        h.Frames(15);
        Assert.False(Open(h, path));
        Assert.True(h.Object("Canvas_Home/Home/PlayButton").GetComponent<Quillomar.Engine.UI.Button>()!.IsInteractable());
        switch (window)
        {
            case "daily": Assert.Equal(100, Coins(h)); break;
            case "booster": Assert.Equal(3, Stock(h, 1)); break;
            default: Assert.Equal(1, h.App.Store.GetInt(SaveKeys.TotalBalls)); break;
        }
    }
}
