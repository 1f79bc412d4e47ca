/*
 * Covers the play window's three boosters, from unlocking and stock to buying, selecting and the
 * suggestion shown after a retry, together with the streak put at risk by playing. Tests reach the
 * window in two ways: PlayWindowAt seeds a save and opens it from the home screen, while Retry
 * starts a level and restarts it. They then click objects by path or call BoostersScript directly,
 * and read the result from the store, the widgets and the logged events. The selection lives in
 * the static BoostersScript.enabledBoosters, so it outlasts a closed window.
 */
using Quillomar.Engine.Input;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Home;

public sealed class BoostersTests
{
    private const string Play = "Canvas_Boosters/Windows/PlayWindow";
    private const string Buy = "Canvas_Boosters/Windows/BuyWindow";
    private const string Suggestion = "Canvas_Boosters/Windows/SuggestionWindow";

    /// <summary>
    /// Slot and booster share one zero-based index, so Tile(1) ends in Slot1/Booster1.
    /// </summary>
    private static string Tile(int i) => $"{Play}/Panel/Boosters/Slot{i}/Booster{i}";

    /// <summary>The home screen at a level, with the play window open.</summary>
    private static GameHarness PlayWindowAt(int level, Action<GameHarness>? before = null)
    {
        // The save is seeded in this callback, and the test's own callback runs last so that it
        // can add to these values or replace them.
        var h = GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.CurrentLevel, level);
            g.App.Store.SetInt(SaveKeys.LastReward, 99); // the level booster gifts were collected before
            before?.Invoke(g);
        });
        // The play button is clicked only once GameManager is initialized and the home screen has
        // settled; the ten frames after the click let the window open.
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        h.SettleHome();
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        return h;
    }

    /// <summary>
    /// Looked up on each use and not kept, because each test builds its own game. It throws if read
    /// before a BoostersScript exists.
    /// </summary>
    private static BoostersScript B => BoostersScript.instance!;
    /// <summary>
    /// Writes the saved count directly; called while seeding, so the window already finds the stock
    /// when it is set up.
    /// </summary>
    private static void Stock(GameHarness h, int b, int n) => h.App.Store.SetInt(SaveKeys.Booster(b), n);

    [Theory]
    // level index: the titles and which tiles are locked
    [InlineData(0, "Level 3", "Level 6", "Level 9", "LLL")]
    [InlineData(1, "Level 3", "Level 6", "Level 9", "LLL")]
    [InlineData(2, "Time freeze", "Level 6", "Level 9", "-LL")]
    [InlineData(5, "Time freeze", "Shields", "Level 9", "--L")]
    [InlineData(8, "Time freeze", "Shields", "Magnet", "---")]
    public void BoostersUnlockAtLevelsThreeSixAndNine(int level, string t0, string t1, string t2, string locks)
    {
        // Only booster 0 gets stock, so at level index 2 the tiles read "2", "" and "": one open
        // with a count, two locked. At index 0 the same stock of 2 must stay hidden behind the
        // lock.
        using var h = PlayWindowAt(level, g => Stock(g, 0, 2));
        string[] titles = { t0, t1, t2 };
        for (int i = 0; i < 3; i++)
        {
            // The level is a zero-based index: index 2 is level 3, where the first booster opens,
            // hence "-LL".
            bool locked = locks[i] == 'L';
            Assert.Equal(titles[i], TextOf(h, $"{Play}/Panel/Boosters/Slot{i}/Title"));
            Assert.Equal(locked, !h.Object(Tile(i)).GetComponent<Button>()!.IsInteractable());
            Assert.Same(locked ? B.boosterLocked : B.boosterYellow, B.boostersButtons[i]!.sprite);
            Assert.Equal(locked ? B.uiGreyMaterial : Color(1), B.boostersImages[i]!.color);
            // The stock: empty on a locked tile, the count or "+" on an open one.
            Assert.Equal(locked ? "" : i == 0 ? "2" : "+", B.boostersAmount[i]!.text);
        }
        // A tap on a locked booster does nothing.
        if (locks[2] != 'L') return;
        // The locked tile's button is not interactable, so the method is called directly:
        // SelectBooster itself has to refuse. Booster 2 has no stock here, yet the buy window must
        // not open either.
        B.SelectBooster(2);
        h.Frames(2);
        Assert.False(BoostersScript.enabledBoosters[2]);
        Assert.False(Shown(h, Buy));
    }

    /// <summary>
    /// A grey of the given brightness, fully opaque; Color(1) is white, the tint expected on an
    /// open booster's image.
    /// </summary>
    private static Quillomar.Engine.Core.Color Color(float v) => new(v, v, v, 1);

    [Theory]
    [InlineData(1100, true)]
    [InlineData(1099, false)]
    public void AnEmptyStockOffersAPackOfThreeForElevenHundredCoins(int coins, bool affordable)
    {
        // The two rows sit on either side of the price: 1100 coins are just enough, 1099 are one
        // short. Level index 8 has all three boosters open.
        using var h = PlayWindowAt(8, g => g.App.Store.SetInt(SaveKeys.Coins, coins));
        Assert.Equal("+", B.boostersAmount[1]!.text);
        h.Click(Tile(1));
        h.Frames(10);
        Assert.True(Shown(h, Buy + "/Panel/Booster1"));
        Assert.False(Shown(h, Buy + "/Panel/Booster0"));
        var buy = h.Object(Buy + "/Panel/Booster1/BuyButton").GetComponent<Button>()!;
        var price = h.Object(Buy + "/Panel/Booster1/BuyButton/Price").GetComponent<Text>()!;
        Assert.Equal("1100", price.text);
        // What the purse cannot pay for looks it: price in red, button dimmed.
        Assert.Equal(affordable, buy.GetComponent<Quillomar.Scenes.AffordLook>()!.LooksAffordable);
        Assert.Equal(affordable, price.color != Quillomar.Scenes.WindowKit.PriceShort);

        // Called past the button, so the purchase is tried even when the button is dimmed and
        // PurchaseBooster must check the coins itself.
        B.PurchaseBooster(1);
        h.Frames(10);
        if (!affordable)
        {
            Assert.Equal(1099, Coins);
            Assert.Equal(0, PlayerPrefs.GetInt("booster1"));
            Assert.True(Shown(h, Buy)); // the buy window stays open
            return;
        }
        Assert.Equal(0, Coins);
        // The pack adds three to an empty stock. The key is spelled out here, so renaming the
        // saved entry makes this row fail.
        Assert.Equal(3, PlayerPrefs.GetInt("booster1"));
        Assert.True(BoostersScript.enabledBoosters[1]); // bought and selected
        Assert.Same(B.boosterGreen, B.boostersButtons[1]!.sprite);
        // A selected tile shows no number, although three are now in stock.
        Assert.Equal("", B.boostersAmount[1]!.text);
        Assert.False(Shown(h, Buy));
        Assert.Equal("0", TextOf(h, "Canvas_BotTop_Bars/TopBar/Coins/CoinsText"));
        // A second purchase before the window is set up again is ignored.
        h.App.Store.SetInt(SaveKeys.Coins, 5000);
        // With 5000 coins a refusal cannot come from a lack of money; an accepted purchase would
        // leave 3900.
        B.PurchaseBooster(1);
        Assert.Equal(5000, Coins);
    }

    [Fact]
    public void OpeningTheWindowAgainShowsNoBoosterSelected()
    {
        using var h = PlayWindowAt(8, g => { Stock(g, 0, 1); Stock(g, 2, 4); });
        // Both tapped boosters are in stock, so each tap selects at once and no buy window gets in
        // the way.
        h.Click(Tile(0));
        h.Click(Tile(2));
        Assert.Equal(new[] { true, false, true }, BoostersScript.enabledBoosters);
        h.Click(Tile(2)); // a second tap takes it back
        Assert.Equal("4", B.boostersAmount[2]!.text);
        // Selected once more, so that two boosters are on when the window closes and reopening has
        // something to clear.
        h.Click(Tile(2));
        h.Click(Play + "/Panel/CloseButton");
        h.Frames(15);
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        Assert.Equal(new[] { false, false, false }, BoostersScript.enabledBoosters);
        Assert.Same(B.boosterYellow, B.boostersButtons[0]!.sprite);
        // The counts are still 1 and 4: selecting a booster and leaving the window spends nothing.
        Assert.Equal("1", B.boostersAmount[0]!.text);
        Assert.Equal("4", B.boostersAmount[2]!.text);
    }

    [Fact]
    public void TheBackKeyClosesTheTopWindowFirst()
    {
        using var h = PlayWindowAt(8);
        h.Click(Tile(0)); // no stock: the buy window opens over the play window
        h.Frames(10);
        Assert.True(Shown(h, Buy));
        // One press must close the buy window alone; the play window beneath needs a second one.
        Back(h);
        Assert.False(Shown(h, Buy));
        Assert.True(Shown(h, Play));
        Back(h);
        Assert.False(Shown(h, Play));
        // and the play button opens it again
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        Assert.True(Shown(h, Play));
    }

    private static void Back(GameHarness h)
    {
        // The extra frames give a window time to close before the caller looks at it.
        h.NextFrame(i => i.TapKey(Key.Escape));
        h.Frames(15);
    }

    [Fact]
    public void PlayingTheFrontierLevelRisksTheStreak()
    {
        using var h = PlayWindowAt(4);
        Assert.True(B.riskStreak);
        h.Click(PlayLevel);
        // The risk is written to the store when the level is started, not just shown in the
        // window.
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.RiskedStreak));
        // The event carries the zero-based index, so the fifth level is logged as 4.
        Assert.Equal(4, Last(h, "Load_Game")["Level"]);
    }

    /// <summary>A retry from the level scene: the play window comes with a suggestion and the streak at stake is lost.</summary>
    private static (GameHarness, LevelEngine) Retry(int level, Action<GameHarness> before)
    {
        // The harness is handed on undisposed; the calling test has to dispose it.
        var (h, e) = Playing(level, before);
        e.RestartLevel();
        h.Frames(15);
        return (h, e);
    }

    [Fact]
    public void ARetrySuggestsTheHighestBoosterInStockAndLosesTheStreak()
    {
        // Boosters 0 and 2 are both in stock, so the suggestion has to choose, and the higher
        // index wins even though booster 0 has the larger count. The streak stands at 2 of 4.
        var (h, _) = Retry(9, g =>
        {
            Stock(g, 0, 2);
            Stock(g, 2, 1);
            g.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 4);
            g.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 2);
        });
        // The harness came out of a tuple, so this second name is what disposes it at the end of
        // the test.
        using var _ = h;
        Assert.True(Shown(h, Play));
        Assert.True(Shown(h, Suggestion + "/Panel/Booster2"));
        Assert.False(Shown(h, Suggestion + "/Panel/Booster0"));

        var lost = Last(h, "LostStreak");
        Assert.Equal(9, lost["Level"]);
        // The event reports the progress as it was before the loss, 2, while the store already
        // holds 0.
        Assert.Equal(2, lost["Progress"]);
        Assert.Equal(0, lost["Reason"]);
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.CurrentStreakProgress));
        // A lost streak leaves the bar at its floor size, so compare with the constant and not
        // with zero.
        Assert.Equal(BoostersScript.StreakBarFloor, B.streakBar!.size);
        for (int i = 0; i < 4; i++)
            Assert.Same(B.disabledStar, B.streakStarsParent!.GetChild(i).GameObject.GetComponent<Image>()!.sprite);

        // Accepting selects the booster and closes only the suggestion; the play window stays for
        // the player to start from.
        h.Click(Suggestion + "/Panel/Booster2/AcceptButton");
        h.Frames(15);
        Assert.False(Shown(h, Suggestion));
        Assert.Equal(new[] { false, false, true }, BoostersScript.enabledBoosters);
        Assert.True(Shown(h, Play));
    }

    [Fact]
    public void ASuggestedBoosterStillLockedIsNotSelected()
    {
        // Level 2 (index 1) with magnets in stock from an earlier save: the magnet opens at level 9.
        var (h, _) = Retry(1, g => Stock(g, 2, 3));
        using var _ = h;
        // The suggestion goes by stock and appears even for a locked booster; the lock takes
        // effect on accepting, which closes the window but selects nothing.
        Assert.True(Shown(h, Suggestion + "/Panel/Booster2"));
        h.Click(Suggestion + "/Panel/Booster2/AcceptButton");
        h.Frames(15);
        Assert.False(Shown(h, Suggestion));
        Assert.Equal(new[] { false, false, false }, BoostersScript.enabledBoosters);
    }

    [Fact]
    public void ARetryWithoutStockOrStreakOpensOnlyThePlayWindow()
    {
        // Nothing is seeded beyond the level, so there is no booster to suggest.
        var (h, _) = Retry(3, _ => { });
        using var _ = h;
        Assert.True(Shown(h, Play));
        Assert.False(Shown(h, Suggestion));
    }
}
