/*
 * Plays an attempt up to one of its windows and checks what the player then meets: the continue
 * offer, the failed window, a video over the offer, the results and the key slots. Tests write
 * engine fields such as currTimeLeft to reach the moment quickly, then run frames so that the game
 * itself opens or closes the window. TimeOut and Back are the shared steps, and UiWindows.Top
 * tells which window would take the next back key. Each harness is held by a using or disposed by
 * hand, so one game ends before the next begins.
 */
using System.Numerics;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Play;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

/// <summary>The windows of an attempt as the player meets them: on the window stack, priced, placed.</summary>
public sealed class FlowWindowTests
{
    private const string Continue = "Canvas_Level/ContinueWindow";
    private const string Failed = "Canvas_Level/FailedWindow";

    /// <summary>
    /// Opens the offer by the game's own path: a tenth of a second is left on the clock and play
    /// uses it up. The ten frames after that let the window settle before a test presses anything
    /// in it.
    /// </summary>
    private static void TimeOut(GameHarness h, LevelEngine e)
    {
        e.currTimeLeft = 0.1f;
        h.Until(() => e.ContinueOfferOpen, 30, "continue offer");
        h.Frames(10);
    }

    /// <summary>
    /// Sends one back press from the pad or the keyboard, so a test can mix both devices in one
    /// run. The press only counts once a frame has read it.
    /// </summary>
    private static void Back(GameHarness h, bool pad)
    {
        if (pad) h.Tap(null, PadButton.B);
        else { h.NextFrame(i => i.TapKey(Key.Escape)); h.Frames(1); }
    }

    /// <summary>
    /// The price is 300, so 299 and 300 stand on either side of the limit and 0 covers the empty
    /// purse.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void The_coins_continue_looks_as_affordable_as_it_is(int coins, bool affordable)
    {
        var (h, e) = Playing(before: h => h.App.Store.SetInt(SaveKeys.Coins, coins));
        using var _ = h;
        TimeOut(h, e);
        var look = h.Object(Continue + "/Panel/CoinsButton").GetComponent<AffordLook>()!;
        Assert.Equal(affordable, look.LooksAffordable);
        Assert.Equal(affordable, e.continueCostText!.color != WindowKit.PriceShort);
        // Pressing still goes to the offer: without the coins nothing is bought and the offer stays.
        h.Click(Continue + "/Panel/CoinsButton");
        // With 300 coins the press leaves 0 and closes the offer; with 299 it leaves 299 and the
        // offer open.
        Assert.Equal(affordable ? coins - 300 : coins, Coins);
        Assert.Equal(!affordable, e.ContinueOfferOpen);
    }

    [Fact]
    public void The_back_key_declines_the_offer_then_leaves_the_failed_window_for_home()
    {
        var (h, e) = Playing();
        using var _ = h;
        TimeOut(h, e);
        Assert.Same(h.Object(Continue), UiWindows.Top);
        Back(h, pad: false);
        h.Frames(10);
        Assert.False(e.ContinueOfferOpen);
        Assert.Same(h.Object(Failed), UiWindows.Top);   // no streak at stake: straight to the failed window
        Back(h, pad: true);
        // Home is loaded only after HomeDelay, so that time is run first and the scene change is
        // then waited for.
        h.Seconds(LevelEngine.HomeDelay + 0.1f);
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0, 120, "home");
    }

    [Fact]
    public void The_back_key_closes_a_video_over_the_offer_and_leaves_the_offer_open()
    {
        // The harness is built here because the video timing has to be passed in, so consent,
        // level and entry are set up by hand. The values are stored before Restart so that the new
        // run starts with them.
        using var h = new GameHarness(videos: Quillomar.Platform.VideoTiming.WorldClock);
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.App.Store.SetInt(SaveKeys.CurrentLevel, 1);
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<Quillomar.Home.GameManager>()!.initialized, 10, "home screen");
        var e = Enter(h);
        PastIntro(h, e);
        h.Seconds(4f); // a video loads
        TimeOut(h, e);
        h.Click(Continue + "/Panel/VideoButton");
        h.Frames(5);
        var overlay = Quillomar.Services.RewardedVideoOverlay.instance!.root!;
        Assert.Same(overlay, UiWindows.Top);
        Back(h, pad: false);
        h.Frames(5);
        Assert.False(overlay.ActiveSelf);
        Assert.True(e.ContinueOfferOpen);               // the offer still waits for its answer
        Assert.Same(h.Object(Continue), UiWindows.Top);
    }

    [Fact]
    public void The_results_come_in_over_the_lifted_camera_and_count_up_time_left_and_coins()
    {
        var (h, e) = Playing();
        using var _ = h;
        e.currTimeLeft = 23.4f;
        // The frozen clock keeps 23.4 s, which the results must show as 23s at the end.
        e.timeFreeze = true;
        LevelEngine.Artefacts = 4;
        LevelEngine.LevelEnded = true;
        e.LevelDone();
        // The two waits bracket the window's arrival: still closed 0.75 s after LevelDone, open by
        // 0.85 s.
        h.Seconds(0.75f);
        Assert.False(UiWindows.IsOpen(e.lvlDoneAnim!.GameObject));
        h.Seconds(0.1f);
        Assert.True(UiWindows.IsOpen(e.lvlDoneAnim.GameObject));
        Assert.False(e.camAnim!.isPlaying);                // the look-up is over as the window comes

        // The ball stands clear of the panel, inside the window.
        var cam = e.camFollow!.GameObject.GetComponent<Camera>()!;
        var ball = cam.WorldToScreenPoint(e.Ball!.Position, h.World.ScreenSize);
        var panel = h.Object("Canvas_Level/LevelDoneWindow/Panel").GetComponent<RectTransform>()!;
        h.Seconds(0.5f);
        var rect = panel.GetScreenRect();
        // Screen Y grows downwards, so clear of the panel means below its bottom edge, with ten
        // pixels to spare there and at the window's edges.
        Assert.InRange(ball.Y, rect.Bottom + 10, h.World.ScreenSize.Y - 10);
        Assert.InRange(ball.X, 10, h.World.ScreenSize.X - 10);
        // The star stands inside the panel.
        var star = h.Object("Canvas_Level/LevelDoneWindow/Panel/Star").GetComponent<RectTransform>()!;
        h.Seconds(2.5f);
        Assert.True(star.GetScreenRect().Y >= rect.Y);

        h.Until(() => e.canLoadHome, 200, "results over");
        Assert.Equal("23s", e.endLevelTimeText!.text);
        Assert.Equal("4", e.endLevelCoinsText!.text);
    }

    [Fact]
    public void Key_slots_show_only_in_levels_that_have_keys()
    {
        var probe = GameHarness.Consented();
        var levels = probe.App.Catalogue.allLevels;
        // A null, an array too short to reach the Key index, a null entry and a zero length all
        // count as no keys.
        bool HasKeys(int i) => levels[i].ob is { } ob && ob.Length > ObjectSlots.Key && ob[ObjectSlots.Key]?.pr is { Length: > 0 };
        // The search leaves out level 0. First throws when nothing matches, so the catalogue must
        // hold a level of both kinds.
        int with = Enumerable.Range(1, levels.Length - 1).First(HasKeys);
        int without = Enumerable.Range(1, levels.Length - 1).First(i => !HasKeys(i));
        probe.Dispose();

        foreach (var (level, slots) in new[] { (with, true), (without, false) })
        {
            var (h, _) = ToLevel(level);
            using var __ = h;
            Assert.Equal(slots, h.World.Find("Canvas_Level/TopBar/KeySlot0") != null);
        }
    }
}
