/*
 * Checks the desktop rewarded video service in its three timings: on timer threads, switched off,
 * and on the game's own clock. The first two tests use the service alone. The others let
 * WatchingTheContinueVideo bring a level to its continue offer with the video playing, then either
 * break the video off or let it pay out. A payout reaches the level as the rewardedWatched flag,
 * which the level acts on in its own frame.
 */
using System.Collections.Concurrent;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using Quillomar.Play;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Platform;

public sealed class RewardedVideoServiceTests
{
    private static readonly Dictionary<string, string> Npa = new() { ["npa"] = "1" };

    [Fact]
    public void OnTimerThreadsTheVideoReportsFromOutsideTheCallersThread()
    {
        // Short times keep the test quick, as the thread timing runs in real time.
        var service = new DesktopRewardedVideoService(VideoTiming.Threads, loadSeconds: 0.05, clipSeconds: 0.1);
        var video = service.RewardedVideo;
        // The events arrive on other threads while the test thread waits, so the collection has to
        // be thread-safe and able to block.
        var events = new BlockingCollection<(string name, int thread)>();
        video.Loaded += () => events.Add(("loaded", Environment.CurrentManagedThreadId));
        video.Opened += () => events.Add(("opened", Environment.CurrentManagedThreadId));
        video.Rewarded += () => events.Add(("rewarded", Environment.CurrentManagedThreadId));
        video.Closed += () => events.Add(("closed", Environment.CurrentManagedThreadId));
        int me = Environment.CurrentManagedThreadId;

        video.Load("unit", Npa);
        // The wait has a limit, so a missing event fails the test and does not hang it.
        Assert.True(events.TryTake(out var loaded, TimeSpan.FromSeconds(20)));
        Assert.Equal("loaded", loaded.name);
        Assert.True(video.IsLoaded);
        video.Show();
        Assert.False(video.IsLoaded); // a shown video is used up
        var seen = new List<(string name, int thread)> { loaded };
        while (seen.Count < 4 && events.TryTake(out var e, TimeSpan.FromSeconds(20))) seen.Add(e);
        Assert.Equal(new[] { "loaded", "opened", "rewarded", "closed" }, seen.Select(e => e.name));
        // Handlers run off the caller's thread, so a subscriber must not touch game state from
        // them directly in this timing.
        Assert.DoesNotContain(seen, e => e.thread == me);
    }

    [Fact]
    public void WithVideosOffARequestIsNotedAndNothingLoads()
    {
        var service = new DesktopRewardedVideoService(VideoTiming.Off);
        service.RewardedVideo.Load("unit", Npa);
        service.RewardedVideo.Show();
        Assert.False(service.RewardedVideo.IsLoaded);
        Assert.False(service.Playback.IsShowing);
        // The request's extras are kept even though nothing is loaded.
        Assert.Equal("1", service.RewardedVideo.LastRequestExtras!["npa"]);
    }

    /// <summary>A level past its intro, timed out with a video loaded, the video continue pressed.</summary>
    private static (GameHarness, LevelEngine) WatchingTheContinueVideo()
    {
        var h = GameHarness.Consented(g => { g.App.Store.SetInt(SaveKeys.CurrentLevel, 4); g.DailyTaken(); }, VideoTiming.WorldClock);
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        h.SettleHome();
        var e = Enter(h);
        PastIntro(h, e);
        // The video needs its load delay to pass before the level times out, or it would not be
        // ready when the offer opens.
        h.Seconds((float)DesktopRewardedVideoService.LoadDelay);
        // Leaves a tenth of a second, so the level runs out of time almost at once and makes the
        // offer.
        e.currTimeLeft = 0.1f;
        h.Until(() => e.ContinueOfferOpen, 30, "continue offer");
        Assert.True(Shown(h, "Canvas_Level/ContinueWindow/Panel/VideoButton"));
        h.Click("Canvas_Level/ContinueWindow/Panel/VideoButton");
        h.Frames(2);
        Assert.True(Shown(h, "Canvas_Video/Player"));
        // The game's sound is held while the clip plays.
        Assert.True(h.World.Audio.Paused);
        return (h, e);
    }

    [Fact]
    public void TheBackKeyClosesTheVideoAndLeavesTheOfferOpen()
    {
        var (h, e) = WatchingTheContinueVideo();
        using var _ = h;
        h.Seconds(1f);
        h.NextFrame(i => i.TapKey(Quillomar.Engine.Input.Key.Escape));
        h.Frames(3);
        Assert.False(Shown(h, "Canvas_Video/Player"));
        Assert.True(e.ContinueOfferOpen); // not declined by the same key
        Assert.True(Shown(h, "Canvas_Level/ContinueWindow"));
        // Waits out the full clip length to show that a video closed early does not pay later.
        h.Seconds((float)DesktopRewardedVideoService.ClipSeconds);
        Assert.False(e.timerOn); // nothing paid
        Assert.Equal(0, Count(h, "Failed_ByTime"));
    }

    [Fact]
    public void TheContinueVideoPlaysOverTheLevelAndContinuesTheFrameAfterItPaidOut()
    {
        var (h, e) = WatchingTheContinueVideo();
        using var _ = h;

        // Nothing is granted while the clip plays; the payout raises the flag and the level acts on it.
        bool flagSeen = false;
        // The level may clear the flag within the frame that uses it, so it is sampled before
        // every frame and any sighting is kept.
        h.Host.BeforeFrame = _ => flagSeen |= e.rewardedWatched;
        // The time left was put at 0.1, so a value above 1 can only come from the continue.
        h.Until(() => e.timerOn || e.currTimeLeft > 1, (int)(30 * (DesktopRewardedVideoService.ClipSeconds + 3)), "continue after the video");
        h.Host.BeforeFrame = null;
        Assert.True(flagSeen, "the payout should reach the level as a flag between frames");
        // The continue gives ten seconds on the level's timer.
        Assert.Equal(10f, e.currTimeLeft, 1);
        Assert.Equal(1, Count(h, "Continued_Video"));
        // The player stays up for LingerSeconds after the payout; only once it is gone does the
        // sound resume.
        h.Seconds((float)DesktopRewardedVideoService.LingerSeconds + 0.5f);
        Assert.False(Shown(h, "Canvas_Video/Player"));
        Assert.False(h.World.Audio.Paused);
    }
}
