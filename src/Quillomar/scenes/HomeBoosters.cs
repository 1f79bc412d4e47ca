/*
 * Builds the pre-level windows and the gift-video button in code, then hands their parts to the
 * components that run them. Build is the entry: it reuses or creates the one BoostersScript, adds
 * the video button to the top bars, and links both to the streak and missions found on the home
 * screen. The three window builders share one set of icon textures and fill the script's arrays by
 * booster index 0 to 2, so a slot, its buy page and its suggestion page agree only through that
 * index. Taps go back into BoostersScript or RewardVid; no purchase or reward is decided here.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Missions;
using Quillomar.Platform;
using Quillomar.Services;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>
/// The home screen's boosters and videos: the pre-level window with its buy and suggestion windows
/// (long-lived: the copies later home scenes bring remove themselves), the gift-video button on the
/// top bars with its offers, and the full-window video player.
/// </summary>
public static class HomeBoosters
{
    /// <summary>
    /// Between HomeChain.CollectionOrder (24) and HomeChain.ChainOrder (45), which ranks these
    /// windows above the collection and below the arrival chain's windows.
    /// </summary>
    public const int BoostersOrder = 30;
    public const int VideoOrder = 190; // over everything but the consent windows

    private static readonly Color TileColor = UiColors.NavyLight;
    private static readonly Color BadgeText = Color.FromHex("#3A2A05");

    /// <summary>Builds them and wires them to the home screen's streak and missions (call it after those are built).</summary>
    public static void Build(GameManager gm)
    {
        // The long-lived windows are built once; a later home scene finds them standing.
        var boosters = BoostersScript.instance ?? BuildBoosters();
        // Checked apart from the boosters, so whichever of the two is missing gets built without a
        // second copy of the other.
        if (RewardedVideoOverlay.instance == null) VideoClip.Build();
        // Unlike the two above, the video button is built on each call, because it belongs to this
        // gm and to the top bars.
        var rewVid = BuildVideoButton(gm);

        // The play window's streak row is the one the win streak fills.
        if (gm.streakSys != null)
        {
            // The play window may outlive the streak system, so its bar and stars are handed over
            // again on each Build. Without a streak system the row stays as it was.
            gm.streakSys.playBar = boosters.streakBar;
            gm.streakSys.playStars = boosters.streakStarsParent;
            // Slot 0 of starStates is the empty star (HomeChain.BuildStreak fills it as off, on).
            // If it is null, the star drawn in BuildBoosters stays.
            if (gm.streakSys.starStates[0] is { } off) boosters.disabledStar = off; // one look for an empty star
        }
        // The search includes inactive objects, so missions whose window is hidden are found too.
        // The link goes both ways: the video reward needs the missions, and they start the video
        // through vidRew.
        if (World.Current.FindObjectOfType<Missions_Controller>(includeInactive: true) is { } missions)
        {
            rewVid.missions = missions;
            missions.generalRefs.vidRew = rewVid.WatchMissionRewarded;
        }
    }

    // ---- the pre-level windows -------------------------------------------------------------

    private static BoostersScript BuildBoosters()
    {
        var canvas = Ui.Canvas("Canvas_Boosters", BoostersOrder);
        var boosters = canvas.GameObject.AddComponent<BoostersScript>(); // first: a duplicate goes before the rest wakes
        var windows = Ui.Fill(canvas, "Windows");
        // These sprites must be set before the windows are built: PlayWindow reads disabledStar
        // for its streak row and BoosterSlot reads boosterYellow for its badge while they build.
        boosters.boosterYellow = new Sprite(BoosterIcons.Badge("yellow"), "booster-yellow");
        boosters.boosterGreen = new Sprite(BoosterIcons.Badge("green"), "booster-green");
        boosters.boosterLocked = new Sprite(BoosterIcons.Badge("locked"), "booster-locked");
        boosters.disabledStar = new Sprite(LevelIcons.Star(96, false), "star-off");
        // One texture per booster index, drawn once and shared by the play, buy and suggestion
        // windows.
        var icons = new Texture[3];
        for (int i = 0; i < 3; i++) icons[i] = BoosterIcons.Booster(i);

        PlayWindow(boosters, windows, icons);
        BuyWindow(boosters, windows, icons);
        SuggestionWindow(boosters, windows, icons);
        return boosters;
    }

    private static void PlayWindow(BoostersScript boosters, RectTransform windows, Texture[] icons)
    {
        var w = WindowKit.Window(windows, "PlayWindow", null, onClose: () => boosters.OpenWindow(0), spacing: 22);
        var panel = w.Panel;
        boosters.titleText = Ui.Text(panel, "Title", "", AnchorPreset.Top, new Vector2(600, WindowKit.TitleHeight), fontSize: Ui.TitleSize, bold: true);

        // The streak row: the stars of the current row over a bar (the win streak fills it).
        var streak = WindowKit.Section(panel, "StreakRow", spacing: 16);
        var stars = WindowKit.Row(streak, "Stars", 96, spacing: 18);
        // All five stars exist from the start and three are active, so a longer row needs only
        // SetActive and no new objects.
        for (int i = 0; i < 5; i++)
        {
            var s = WindowKit.Picture(stars, "Star" + i, new Vector2(96, 96), sprite: boosters.disabledStar);
            s.GameObject.SetActive(i < 3);
        }
        boosters.streakBar = WindowKit.Bar(streak, "StreakBar", AnchorPreset.Top, new Vector2(560, 30), UiColors.Gold, value: BoostersScript.StreakBarFloor);
        boosters.streakStarsParent = stars.GameObject.Transform;

        boosters.chooseText = LText(panel, "Choose", "BW_Choose", AnchorPreset.Top, new Vector2(800, 64), fontSize: Ui.SmallSize * 1.2f, color: UiColors.TextDim);
        var row = WindowKit.Row(panel, "Boosters", 330, spacing: 30);
        for (int i = 0; i < 3; i++) BoosterSlot(boosters, row, i, icons[i]);

        boosters.lifeCostText = LText(panel, "LifeCost", "BW_LifeCost", AnchorPreset.Top, new Vector2(760, 70), fontSize: Ui.SmallSize * 1.1f, color: UiColors.TextDim);
        boosters.playButton = LButton(panel, "PlayLevelButton", "TXT_Play", AnchorPreset.Top, new Vector2(560, 170), Vector2.Zero, boosters.PlayLevel, fontSize: 80);
    }

    private static void BoosterSlot(BoostersScript boosters, RectTransform row, int i, Texture icon)
    {
        var slot = Ui.Rect(row, "Slot" + i, AnchorPreset.Left, new Vector2(250, 330));
        int index = i;
        var tile = Ui.Button(slot, "Booster" + i, "", AnchorPreset.Top, new Vector2(220, 220), new Vector2(0, -16), () =>
        {
            // The sound controller may be absent; then only the click sound is skipped and the
            // booster is still selected.
            Interscene_Sounds_Controller.instance?.PlaySound(0);
            boosters.SelectBooster(index);
        }, TileColor, radius: 44);
        var bg = tile.GameObject.GetComponent<Image>()!;
        bg.outlineWidth = 6;
        bg.outlineColor = boosters.availableRim;
        var img = Ui.Image(tile, "Icon", AnchorPreset.Center, new Vector2(150, 150));
        img.texture = icon;
        // The icon and the badge lie over the tile, so they take no pointer; otherwise a tap on
        // them would not reach the button beneath.
        img.raycastTarget = false;
        var badge = Ui.Image(tile, "Badge", AnchorPreset.TopRight, new Vector2(92, 92), new Vector2(26, 26));
        badge.sprite = boosters.boosterYellow;
        badge.raycastTarget = false;
        var amount = Ui.Text(badge, "Amount", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 50, color: BadgeText, bold: true);
        amount.rectTransform.Stretch(8, 8, 8, 12);
        var title = Ui.Text(slot, "Title", "", AnchorPreset.Bottom, new Vector2(250, 70), new Vector2(0, 10), fontSize: 40, bold: true);

        // The arrays are indexed by slot. Note that boostersButtons receives the badge image, not
        // the tile's button; the tile itself is reached through boostersBgs.
        boosters.boostersBgs[i] = bg;
        boosters.boostersImages[i] = img;
        boosters.boostersButtons[i] = badge;
        boosters.boostersAmount[i] = amount;
        boosters.boosterTitle[i] = title;
    }

    private static void BuyWindow(BoostersScript boosters, RectTransform windows, Texture[] icons)
    {
        // Closing goes through the script with OpenWindow(1), where the play window's close passes
        // 0, so the script learns of the close and picks what shows next.
        var w = WindowKit.Window(windows, "BuyWindow", null, width: 860, onClose: () => boosters.OpenWindow(1), color: Color.FromHex("#1E2C52"));
        var coin = LevelIcons.Coin(96);
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one i for all its passes, so the lambda needs a copy of its own.
            // Capturing i would make each buy button call PurchaseBooster(3) after the loop ends.
            int index = i;
            // One page per booster; the window shows the one of the booster tapped.
            var page = WindowKit.Section(w.Panel, "Booster" + i, spacing: 24);
            LText(page, "Title", "Boost_" + i, AnchorPreset.Top, new Vector2(600, WindowKit.TitleHeight), fontSize: 80, color: UiColors.Gold, bold: true);
            var art = Ui.Image(page, "Art", AnchorPreset.Top, new Vector2(300, 260), color: UiColors.NavyLight, radius: 60);
            art.raycastTarget = false;
            var icon = Ui.Image(art, "Icon", AnchorPreset.Center, new Vector2(200, 200));
            icon.texture = icons[i];
            icon.raycastTarget = false;
            var pack = Ui.Text(art, "Pack", "×" + BoostersScript.PackSize, AnchorPreset.BottomRight, new Vector2(130, 90), new Vector2(20, -10), fontSize: 72, bold: true);
            pack.outline = true;
            LText(page, "Message", "BW_Buy" + i, AnchorPreset.Top, new Vector2(720, 140), fontSize: Ui.SmallSize * 1.15f, color: UiColors.TextDim);
            var buy = Ui.Button(page, "BuyButton", "", AnchorPreset.Top, new Vector2(520, 160), Vector2.Zero, () => boosters.PurchaseBooster(index), UiColors.Green);
            // The label is made from the same PackPrice that the check below compares with, so the
            // price shown and the price tested cannot drift apart.
            var price = Ui.Text(buy, "Price", BoostersScript.PackPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), AnchorPreset.Stretch, Vector2.Zero, fontSize: 64, bold: true, align: TextAnchor.MiddleRight);
            // The wide right margin of 250 keeps the right-aligned digits clear of the coin, which
            // stands at that end of the button.
            price.rectTransform.Stretch(30, 10, 250, 10);
            price.outline = true;
            var coinIcon = Ui.Image(buy, "CoinIcon", AnchorPreset.Right, new Vector2(100, 100), new Vector2(-130, 0));
            coinIcon.texture = coin;
            coinIcon.raycastTarget = false;
            // The saved coins are read when the check runs, not when the window is built, so the
            // result follows the current balance. With >=, a purse of exactly PackPrice is enough.
            WindowKit.Affordable(buy, price, () => Engine.Storage.PlayerPrefs.GetInt(SaveKeys.Coins) >= BoostersScript.PackPrice);
            // Pages start hidden and are reached through boosters.windows, so the script can show
            // the one that was tapped.
            page.GameObject.SetActive(false);
            boosters.windows[i] = page.GameObject;
            boosters.buyButtons[i] = buy;
        }
    }

    private static void SuggestionWindow(BoostersScript boosters, RectTransform windows, Texture[] icons)
    {
        // Closing this window counts as declining, so the script hears of it and is not left
        // waiting for an answer.
        var w = WindowKit.Window(windows, "SuggestionWindow", "BW_SuggestTitle", width: 860, onClose: boosters.DeclineSuggestion,
            color: Color.FromHex("#2B2150"), titleColor: UiColors.Gold, titleSize: 76);
        for (int i = 0; i < 3; i++)
        {
            var page = WindowKit.Section(w.Panel, "Booster" + i, spacing: 24);
            WindowKit.Picture(page, "Icon", new Vector2(220, 220), icons[i]);
            LText(page, "Message", "BW_Suggest" + i, AnchorPreset.Top, new Vector2(720, 160), fontSize: Ui.SmallSize * 1.2f, color: UiColors.TextDim);
            // AcceptSuggestion takes no index, unlike PurchaseBooster, so the script itself has to
            // know which booster it is suggesting.
            var accept = LButton(page, "AcceptButton", "BW_Use", AnchorPreset.Top, new Vector2(520, 160), Vector2.Zero, boosters.AcceptSuggestion, fontSize: 64);
            page.GameObject.SetActive(false);
            boosters.suggestionBoosters[i] = page.GameObject;
            boosters.acceptButtons[i] = accept;
        }
    }

    // ---- the gift video --------------------------------------------------------------------

    private static RewardVid BuildVideoButton(GameManager gm)
    {
        // If the top bars are not there yet, a canvas of the same name and order is made, so later
        // lookups by that name find it.
        var bars = World.Current.Find(HomeLives.TopBarsName) ?? Ui.Canvas(HomeLives.TopBarsName, HomeLives.TopBarsOrder).GameObject;
        // lm takes the value gm.livesSys has at this moment, so the lives system must be on gm
        // before Build is called.
        var rewVid = bars.AddComponent(new RewardVid { lm = gm.livesSys });
        gm.rewVid = rewVid;

        var button = Ui.Button(bars, "VideoButton", "", AnchorPreset.BottomLeft, new Vector2(180, 180), new Vector2(50, 430), rewVid.WatchCoinsRewarded, Color.FromHex("#7A4DE0"), radius: 90);
        var icon = Ui.Image(button, "Icon", AnchorPreset.Center, new Vector2(120, 120), new Vector2(0, 10));
        icon.texture = LevelIcons.Play(120);
        icon.raycastTarget = false;
        var caption = LText(button, "Caption", "VID_Gift", AnchorPreset.Bottom, new Vector2(220, 56), new Vector2(0, -40), fontSize: 34, bold: true);
        caption.outline = true;
        var badge = Ui.Image(button, "Badge", AnchorPreset.TopRight, new Vector2(74, 74), new Vector2(14, 14), color: UiColors.Red, radius: 37);
        badge.raycastTarget = false;
        var count = Ui.Text(badge, "Count", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 44, bold: true);
        count.rectTransform.Stretch(4, 4, 4, 8);
        var pulse = button.GameObject.AddComponent<Engine.Animation.Animation>();
        pulse.clip = Engine.Animation.StandardClips.Pulse("VideoPulse", 0.06f, 1.4f);
        pulse.playAutomatically = true;
        // The button starts hidden; RewardVid gets it as videoButton, together with the count
        // label, to show it when there is something to offer.
        button.GameObject.SetActive(false);
        rewVid.videoButton = button.GameObject;
        rewVid.videoLabel = count;
        return rewVid;
    }
}
