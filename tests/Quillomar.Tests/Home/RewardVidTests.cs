/*
 * Checks the rewarded videos offered on the home screen: how many gift videos are held, when the
 * button shows, and what a watched or abandoned clip pays. Home seeds the store and starts the
 * game; LoadedAndBackHome then waits for the requested video and returns from a level, because the
 * button is decided when the home starts. From there the tests click the button and move the clock
 * past the clip, linger and load times of the desktop service. The stored "LWL" number and the
 * held count must change together, and only when a gift clip reaches its end.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using Quillomar.Services;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Home;

public sealed class RewardVidTests
{
    private const string VideoButton = "Canvas_BotTop_Bars/VideoButton";
    private const string Player = "Canvas_Video/Player";

    /// <summary>
    /// The values are stored before the game starts, as the held videos are counted on arrival. An
    /// lwl of 0 is not written at all, so those cases run with the key absent.
    /// </summary>
    private static GameHarness Home(int level, int lwl = 0, VideoTiming videos = VideoTiming.WorldClock)
    {
        var h = GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentLevel, level);
            if (lwl > 0) g.App.Store.SetInt(SaveKeys.Lwl, lwl);
        }, videos);
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        return h;
    }

    private static RewardVid Offers(GameHarness h) => h.Object(RewardVid.HolderName).GetComponent<RewardVid>()!;

    /// <summary>Waits for the video the start asked for, then comes home again from a level, as a player would.</summary>
    private static void LoadedAndBackHome(GameHarness h, int level)
    {
        h.Seconds((float)DesktopRewardedVideoService.LoadDelay + 0.5f);
        Assert.True(GoogleAds.Instance!.RewardedIsReady());
        h.OpenLevel(level);
        LoadingScreen.instance!.LoadLevel(0);
        // The pattern also copes with a moment when no GameManager is found during the scene
        // change, which would otherwise throw here.
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0 && h.World.FindObjectOfType<GameManager>() is { initialized: true }, 200, "home again");
        h.Frames(2);
    }

    [Theory]
    // level index, "LWL" before: videos held, "LWL" after
    [InlineData(0, 0, 0, 0)]
    [InlineData(2, 0, 0, 0)]
    [InlineData(3, 0, 1, 0)]
    [InlineData(7, 0, 2, 0)]
    [InlineData(11, 0, 2, 4)] // the oldest unwatched video is dropped
    [InlineData(11, 8, 1, 8)]
    [InlineData(40, 4, 2, 32)]
    public void AGiftVideoEveryFourLevelsAtMostTwoHeld(int level, int lwl, int videos, int lwlAfter)
    {
        // The rows agree with (level + 1 - LWL) / 4 in whole numbers, capped at 2. Level 11 with 0
        // gives 12 / 4 = 3, so one is dropped by moving LWL to 4. Level 40 with 4 gives 37 / 4 =
        // 9, so seven are dropped and LWL becomes 4 + 7 * 4 = 32.
        using var h = Home(level, lwl, VideoTiming.Off);
        Assert.Equal(videos, Offers(h).videos);
        Assert.Equal(lwlAfter, h.App.Store.GetInt(SaveKeys.Lwl));
        Assert.False(Shown(h, VideoButton)); // no video is loaded with videos off
    }

    [Theory]
    [InlineData("coins: an unlimited period runs", true, 0)]
    [InlineData("coins: a low draw", false, 0)]
    [InlineData("unlimited lives: a high draw", false, 80)]
    public void AGiftVideoWatchedToTheEndPaysOnce(string _, bool unlimitedRunning, int drawAtLeast)
    {
        using var h = Home(3);
        Assert.False(Shown(h, VideoButton)); // asked for at the start; shown from the next home start
        LoadedAndBackHome(h, 3);
        Assert.True(Shown(h, VideoButton));
        Assert.Equal("1", TextOf(h, VideoButton + "/Badge/Count"));
        var lives = h.World.FindObjectOfType<LivesManager>()!;
        if (unlimitedRunning) lives.getUnlimitedLives();
        int coins = Coins;
        // Reports are kept on the type and not on the harness, so they are emptied before the
        // clip; the counts of 1 further down then belong to this payout.
        PlayGamesScript.ClearReports();

        h.Click(VideoButton);
        h.Frames(2);
        Assert.True(Shown(h, Player));
        Assert.True(h.World.Audio.Paused);
        // Stops about a second short of the end, so that the payout's random draw is still to come
        // and can be fixed below.
        h.Seconds((float)DesktopRewardedVideoService.ClipSeconds - 1f);
        Assert.Equal(coins, Coins); // nothing before the end
        Assert.Equal(0, Count(h, "Gift_Video"));

        // A draw the test picks: the first seed whose first draw is in the wanted range.
        int seed = 0;
        while (true)
        {
            GameRandom.InitState(seed);
            int r = GameRandom.Range(0, 100);
            // A bound of 0 stands for the low range, 0 to 79; otherwise the draw must reach the
            // bound, here 80 to 99.
            if (drawAtLeast == 0 ? r < 80 : r >= drawAtLeast) break;
            seed++;
        }
        // The loop has used up the first draw while looking at it. Seeding again with the same
        // number puts it back, so the payout gets the value just tested.
        GameRandom.InitState(seed);
        h.Seconds(1.5f);
        var gift = Last(h, "Gift_Video");
        Assert.Equal(3, gift["Level"]);
        // The event carries the count from before the payout, 1, although the held count is
        // already 0 when it is read here.
        Assert.Equal(1, gift["AvailableVideos"]);
        Assert.Equal(0, gift["VideoNumber"]);
        // One gift uses up four levels: LWL goes from 0 to 4, and at level 3 that leaves (4 - 4) /
        // 4 = 0 videos.
        Assert.Equal(4, h.App.Store.GetInt(SaveKeys.Lwl));
        Assert.Equal(0, Offers(h).videos);
        Assert.False(Shown(h, VideoButton));
        // Unlimited lives are paid only on a high draw with no unlimited period running. Of the
        // three rows only the last meets both conditions; the other two pay coins.
        bool livesPaid = drawAtLeast >= 80 && !unlimitedRunning;
        h.Seconds(2f);
        Assert.Equal(livesPaid ? coins : coins + RewardVid.GiftCoins, Coins);
        // True in the first row as well, where the period was started by the test and not by the
        // gift.
        Assert.Equal(livesPaid || unlimitedRunning, lives.isUnlimitedLives());
        foreach (var id in new[] { GPGSIds.achievement_video_addict, GPGSIds.achievement_supporting_the_team, GPGSIds.achievement_thank_you })
            Assert.Equal(1, PlayGamesScript.Reports.Count(r => r.Id == id));
        // The player closes by itself after the payout; the sound comes back.
        h.Seconds((float)DesktopRewardedVideoService.LingerSeconds);
        Assert.False(Shown(h, Player));
        Assert.False(h.World.Audio.Paused);
        Assert.Equal(1, Count(h, "Gift_Video"));
    }

    [Fact]
    public void WithTwoHeldTheSecondGiftVideoIsOfferedOnceItHasLoaded()
    {
        using var h = Home(7);
        LoadedAndBackHome(h, 7);
        Assert.Equal("2", TextOf(h, VideoButton + "/Badge/Count"));
        h.Click(VideoButton);
        h.Seconds((float)DesktopRewardedVideoService.ClipSeconds + 0.5f);
        Assert.Equal(1, Count(h, "Gift_Video"));
        Assert.Equal(1, Offers(h).videos);
        // One video is still held, so the button needs both a held gift and a loaded clip.
        Assert.False(Shown(h, VideoButton)); // nothing loaded yet
        // The next clip is ready only after the finished player has lingered and a fresh load has
        // run, hence the sum of both times plus a margin.
        h.Seconds((float)(DesktopRewardedVideoService.LingerSeconds + DesktopRewardedVideoService.LoadDelay) + 0.5f);
        Assert.True(Shown(h, VideoButton));
        Assert.Equal("1", TextOf(h, VideoButton + "/Badge/Count"));
        h.Click(VideoButton);
        h.Frames(2);
        Assert.True(Shown(h, Player));
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothingAndChangesNothing()
    {
        using var h = Home(7);
        LoadedAndBackHome(h, 7);
        Assert.Equal("2", TextOf(h, VideoButton + "/Badge/Count"));
        int coins = Coins;
        h.Click(VideoButton);
        h.Seconds(2.1f);
        Assert.True(Shown(h, Player));
        Assert.Equal("4", TextOf(h, Player + "/RingBack/Seconds"));
        h.NextFrame(i => i.TapKey(Key.Escape));
        h.Frames(3);
        Assert.False(Shown(h, Player));
        Assert.False(h.World.Audio.Paused);
        // Waits a whole clip length after closing, so a payout still running on the old clip's
        // clock would show up below.
        h.Seconds((float)DesktopRewardedVideoService.ClipSeconds);
        Assert.Equal(coins, Coins);
        Assert.Equal(0, Count(h, "Gift_Video"));
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.Lwl));
        Assert.Equal(2, Offers(h).videos);
        Assert.True(Shown(h, VideoButton)); // the offer stands

        // Asking again with nothing loaded asks for a video and shows nothing now; the next tap plays it.
        h.Click(VideoButton);
        h.Frames(2);
        Assert.False(Shown(h, Player));
        h.Seconds((float)DesktopRewardedVideoService.LoadDelay + 0.2f);
        h.Click(VideoButton);
        h.Frames(2);
        Assert.True(Shown(h, Player));
    }

    [Fact]
    public void AMissionVideoPaysOnlyTheSkip()
    {
        using var h = Home(3); // past index 1, whose arrival gives unlimited lives
        h.SettleHome();
        // The skip plays a clip at once only if one is loaded, so the video requested at the start
        // gets its loading time first.
        h.Seconds((float)DesktopRewardedVideoService.LoadDelay + 0.5f);
        var missions = h.World.FindObjectOfType<Quillomar.Missions.Missions_Controller>(includeInactive: true)!;
        missions.missions_Slots[0].regenerationTimeStamp = "2000000000"; // a wait running
        int coins = Coins;
        missions.SkipButton(0);
        // The type is already set while the clip plays. The checks after the end show that the
        // slot's wait is cleared while coins, gift events and unlimited lives stay as they were.
        Assert.Equal(1, Offers(h).typeOfRewarded);
        h.Seconds((float)DesktopRewardedVideoService.ClipSeconds + 0.5f);
        Assert.Equal("0", missions.missions_Slots[0].regenerationTimeStamp); // the wait is over
        Assert.Equal(coins, Coins);
        Assert.Equal(0, Count(h, "Gift_Video"));
        Assert.False(h.World.FindObjectOfType<LivesManager>()!.isUnlimitedLives());
    }

    [Fact]
    public void EveryRequestCarriesTheAdsChoice()
    {
        using var h = Home(0);
        var service = (DesktopRewardedVideoService)RewardedVideoService.Current;
        Assert.Equal("1", service.RewardedVideo.LastRequestExtras!["npa"]); // absent: non-personalised
        GoogleAds.SetNonPersonalizedAds(0);
        // Changing the choice does not alter a request already sent. A new request is needed
        // before the extras can read "0".
        GoogleAds.Instance!.WatchRewarded(); // nothing loaded yet: asks again
        Assert.Equal("0", service.RewardedVideo.LastRequestExtras!["npa"]);
    }
}
