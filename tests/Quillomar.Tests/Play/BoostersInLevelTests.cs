/*
 * Plays the three boosters through the real interface: the harness starts a game with prepared
 * stock, picks boosters in the play window, enters the level and gets past the intro. WithBoosters
 * does all this and returns the harness and the level engine, which the tests then drive by
 * calling engine methods and advancing time. Boosters take effect only when the intro ends, so
 * effects are checked after that point. The chosen boosters, the achievement reports and the
 * level-ended flag are static, so they are not tied to one harness.
 */
using System.Numerics;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;
using Quillomar.Scenes;
using Quillomar.Services;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

public sealed class BoostersInLevelTests
{
    /// <summary>
    /// The same index names the slot and the booster in it, and matches the index used for the
    /// saved stock.
    /// </summary>
    private static string Tile(int i) => $"Canvas_Boosters/Windows/PlayWindow/Panel/Boosters/Slot{i}/Booster{i}";

    /// <summary>Level 10 (all boosters open) entered through the play window with the chosen boosters, past the intro.</summary>
    private static (GameHarness h, LevelEngine e) WithBoosters(params int[] chosen)
    {
        var h = GameHarness.Consented(g =>
        {
            // The stored level counts from zero, so 9 opens level 10; analytics reports the same
            // 9. A stock of two lets a test tell one used (1 left) from none used (2 left).
            g.App.Store.SetInt(SaveKeys.CurrentLevel, 9);
            for (int i = 0; i < 3; i++) g.App.Store.SetInt(SaveKeys.Booster(i), 2);
        });
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        h.SettleHome();
        // The report list is static; clearing it here drops reports from earlier tests and from
        // the home screen.
        PlayGamesScript.ClearReports();
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        foreach (int b in chosen) h.Click(Tile(b));
        h.Click(PlayLevel);
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 1 && h.World.Find("LevelEngine") != null, 120, "level scene");
        h.Frames(2);
        var e = h.Object("LevelEngine").GetComponent<LevelEngine>()!;
        Assert.Equal(0, Count(h, "Used_Booster")); // not before the intro ends
        PastIntro(h, e);
        return (h, e);
    }

    [Fact]
    public void AllThreeBoostersAreAppliedTakenFromTheStockAndReported()
    {
        var (h, e) = WithBoosters(0, 1, 2);
        // A deconstructed tuple cannot be declared with using, so the harness is bound again here
        // to be disposed when the test ends.
        using var _ = h;
        Assert.Equal(3, Count(h, "Used_Booster"));
        Assert.All(h.App.AnalyticsSink.Events.Where(ev => ev.Name == "Used_Booster"), ev => Assert.Equal(9, ev["Level"]));
        Assert.Equal(3, h.App.Store.GetInt(SaveKeys.UsedBoosters));
        for (int i = 0; i < 3; i++) Assert.Equal(1, h.App.Store.GetInt(SaveKeys.Booster(i)));
        Assert.Equal(new[] { false, false, false }, BoostersScript.enabledBoosters);
        // Each booster reports one step to all three achievements, so three boosters give three
        // reports of value 1 per achievement, nine in total.
        foreach (var id in new[] { GPGSIds.achievement_boosted_i, GPGSIds.achievement_boosted_ii, GPGSIds.achievement_boosted_iii })
            Assert.Equal(3, PlayGamesScript.Reports.Count(r => r.Id == id && r.Value == 1));

        // The freeze: frost, the ice shell and the icy timer; the clock does not move.
        Assert.True(e.timeFreeze);
        Assert.True(e.frozenUi!.ActiveInHierarchy);
        Assert.True(e.frozenBallEffect!.ActiveInHierarchy);
        Assert.Same(e.frozenTimerIcon, e.timerIcon!.sprite);
        Assert.Equal(LevelEngine.FrozenTimerColor, e.timerText!.color);
        // The timer stays on while the remaining time stands still, so the freeze does not work by
        // switching the timer off.
        float left = e.currTimeLeft;
        h.Seconds(3f);
        Assert.True(e.timerOn);
        Assert.Equal(left, e.currTimeLeft);
        // The shields and the magnet.
        Assert.Equal(LevelEngine.ShieldCount, e.shieldsAmount);
        Assert.True(e.shieldsParent!.ActiveInHierarchy);
        Assert.Equal(LevelEngine.ShieldFlashColor, e.damageImage!.GetComponent<Image>()!.color);
        Assert.True(e.magnetEffect!.ActiveInHierarchy);
    }

    [Fact]
    public void WithNothingChosenNothingIsUsed()
    {
        var (h, e) = WithBoosters();
        using var _ = h;
        Assert.Equal(0, Count(h, "Used_Booster"));
        // The counter must be absent, not zero: nothing may be written when no booster is used.
        Assert.False(h.App.Store.HasKey(SaveKeys.UsedBoosters));
        for (int i = 0; i < 3; i++) Assert.Equal(2, h.App.Store.GetInt(SaveKeys.Booster(i)));
        Assert.DoesNotContain(PlayGamesScript.Reports, r => r.Id.StartsWith("achievement_boosted", StringComparison.Ordinal));
        Assert.False(e.timeFreeze);
        Assert.False(e.frozenUi!.ActiveSelf);
        Assert.False(e.shieldsParent!.ActiveSelf);
        Assert.False(e.magnetEffect!.ActiveSelf);
    }

    [Fact]
    public void FourShieldsTakeFourHitsOneIconEachAndTheFifthHitCostsARespawn()
    {
        var (h, e) = WithBoosters(1);
        using var _ = h;
        var icons = Enumerable.Range(0, 4).Select(i => e.shieldsParent!.Transform.GetChild(i).GameObject).ToArray();
        for (int hit = 1; hit <= 4; hit++)
        {
            e.RecieveDamage();
            // Waits just past the protection time, so that the next hit is not made within it.
            h.Seconds(LevelEngine.ProtectionSeconds + 0.1f);
            // After the first hit 3 shields remain and icons 0 to 2 show; after the fourth none
            // remain. Respawns stay at 3 throughout.
            Assert.Equal(4 - hit, e.shieldsAmount);
            Assert.Equal(3, e.respawns);
            // The last icon standing goes first.
            for (int i = 0; i < 4; i++) Assert.Equal(i < 4 - hit, icons[i].ActiveSelf);
        }
        e.RecieveDamage();
        h.Seconds(2f);
        Assert.Equal(2, e.respawns);
        // The damage image now has the ordinary hit colour, not the shield flash, so the player
        // sees that this hit went through.
        Assert.Equal(LevelEngine.HitColor, e.damageImage!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void ShieldsLeftAtTheExitGoWithTheWin()
    {
        var (h, e) = WithBoosters(1);
        using var _ = h;
        var icons = Enumerable.Range(0, 4).Select(i => e.shieldsParent!.Transform.GetChild(i).GameObject).ToArray();
        e.RecieveDamage();
        h.Seconds(LevelEngine.ProtectionSeconds + 0.1f);
        // Three icons must still show at this point; otherwise their absence after the win would
        // prove nothing.
        Assert.Equal(3, icons.Count(i => i.ActiveSelf));
        LevelEngine.LevelEnded = true; // as the exit pad does
        e.LevelDone();
        h.Seconds(1f);
        Assert.DoesNotContain(icons, i => i.ActiveSelf); // the three left play their end animation
    }

    [Fact]
    public void TheMagnetPullsACoinThatComesWithinReach()
    {
        var (h, e) = WithBoosters(2);
        using var _ = h;
        var ball = e.Ball!.Position;
        // The coin is placed at 70% of the magnet's radius, so it is within reach from the start.
        var coin = h.World.Instantiate(e.mazeObjects[Quillomar.Level.ObjectSlots.Coin], ball + new Vector3(LevelBall.MagnetRadius * 0.7f, 0, 0), System.Numerics.Quaternion.Identity);
        h.Frames(2);
        // Distance is measured on X and Z only, so a change in height does not count as a pull.
        float before = Vector2.Distance(new(coin.Transform.Position.X, coin.Transform.Position.Z), new(e.Ball.Position.X, e.Ball.Position.Z));
        h.Frames(6);
        // A destroyed coin has already reached the ball, which is the strongest pull there is, so
        // the test passes here.
        if (coin.IsDestroyed) return; // already collected
        float after = Vector2.Distance(new(coin.Transform.Position.X, coin.Transform.Position.Z), new(e.Ball.Position.X, e.Ball.Position.Z));
        // The 0.2 margin keeps a slight drift of the ball from passing for a pull over the six
        // frames.
        Assert.True(after < before - 0.2f, $"the coin stayed {before} -> {after}");
    }
}
