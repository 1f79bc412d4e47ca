using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>
/// The home screen's boosters and videos: the pre-level window with its buy and suggestion windows
/// (long-lived: the copies later home scenes bring remove themselves), the gift-video button on the
/// top bars with its offers, and the full-window video player.
/// </summary>
public static class HomeBoosters
{
    public const int BoostersOrder = 30;
    public const int VideoOrder = 190; // over everything but the consent windows

    private static readonly Color Dim = new(0, 0, 0, 0.6f);
    private static readonly Color TileColor = UiColors.NavyLight;
    private static readonly Color BadgeText = Color.FromHex("#3A2A05");

    public static void Build(GameManager gm)
    {
        BuildBoosters();
        BuildVideoButton(gm);
        VideoClip.Build();
    }

    // ---- the pre-level windows -------------------------------------------------------------

    private static void BuildBoosters()
    {
        var canvas = Ui.Canvas("Canvas_Boosters", BoostersOrder);
        var boosters = canvas.GameObject.AddComponent<BoostersScript>(); // first: a duplicate goes before the rest wakes
        var windows = Ui.Fill(canvas, "Windows");
        boosters.boosterYellow = new Sprite(BoosterIcons.Badge("yellow"), "booster-yellow");
        boosters.boosterGreen = new Sprite(BoosterIcons.Badge("green"), "booster-green");
        boosters.boosterLocked = new Sprite(BoosterIcons.Badge("locked"), "booster-locked");
        boosters.disabledStar = new Sprite(LevelIcons.Star(96, false), "star-off");
        boosters.enabledStar = new Sprite(LevelIcons.Star(96, true), "star-on");
        var icons = new Texture[3];
        for (int i = 0; i < 3; i++) icons[i] = BoosterIcons.Booster(i);

        PlayWindow(boosters, windows, icons);
        BuyWindow(boosters, windows, icons);
        SuggestionWindow(boosters, windows, icons);
    }

    private static void PlayWindow(BoostersScript boosters, RectTransform windows, Texture[] icons)
    {
        var play = WindowRoot(windows, "PlayWindow");
        var panel = Ui.Panel(play, "Panel", AnchorPreset.Center, new Vector2(920, 1160));
        // The panel itself stacks its content, so its controls keep short paths ("Panel/PlayLevelButton").
        var column = Stack(panel.rectTransform, spacing: 22, top: 50, bottom: 60);
        CloseButton(panel, () => boosters.OpenWindow(0));

        boosters.titleText = Ui.Text(column, "Title", "", AnchorPreset.Top, new Vector2(700, 120), fontSize: Ui.TitleSize, bold: true);

        // The streak row: the stars of the current row over a bar (its state comes from the win streak).
        var streak = Ui.Rect(column, "StreakRow", AnchorPreset.Top, new Vector2(640, 150));
        var stars = Ui.Rect(streak, "Stars", AnchorPreset.Top, new Vector2(640, 96));
        var starRow = stars.GameObject.AddComponent<HorizontalLayoutGroup>();
        starRow.spacing = 18;
        starRow.childAlignment = TextAnchor.MiddleCenter;
        starRow.stretchChildren = false;
        starRow.fitContent = true; // as wide as the stars shown, so the row stays centred
        for (int i = 0; i < 5; i++)
        {
            var s = Ui.Image(stars, "Star" + i, AnchorPreset.Left, new Vector2(96, 96));
            s.sprite = boosters.disabledStar;
            s.raycastTarget = false;
            s.GameObject.SetActive(i < 3);
        }
        var track = Ui.Image(streak, "StreakBar", AnchorPreset.Bottom, new Vector2(560, 30), new Vector2(0, 4), color: UiColors.NavyDark, radius: 15);
        var handle = Ui.Image(Ui.Fill(track, "Sliding Area"), "Handle", AnchorPreset.Stretch, Vector2.Zero, color: UiColors.Gold, radius: 15);
        handle.raycastTarget = false;
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.direction = SliderDirection.LeftToRight;
        bar.handleRect = handle.rectTransform;
        bar.interactable = false;
        bar.navigable = false;
        bar.size = BoostersScript.StreakBarFloor;
        boosters.streakBar = bar;
        boosters.streakStarsParent = stars.GameObject.Transform;

        LText(column, "Choose", "BW_Choose", AnchorPreset.Top, new Vector2(800, 64), fontSize: Ui.SmallSize * 1.2f, color: UiColors.TextDim);

        var row = Ui.Rect(column, "Boosters", AnchorPreset.Top, new Vector2(840, 330));
        var rowLayout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.spacing = 30;
        rowLayout.childAlignment = TextAnchor.MiddleCenter;
        rowLayout.stretchChildren = false;
        rowLayout.fitContent = true;
        for (int i = 0; i < 3; i++) BoosterSlot(boosters, row, i, icons[i]);

        LText(column, "LifeCost", "BW_LifeCost", AnchorPreset.Top, new Vector2(760, 70), fontSize: Ui.SmallSize * 1.1f, color: UiColors.TextDim);
        boosters.playButton = LButton(column, "PlayLevelButton", "TXT_Play", AnchorPreset.Top, new Vector2(560, 170), Vector2.Zero, boosters.PlayLevel, fontSize: 80);
        play.GameObject.SetActive(false);
    }

    private static void BoosterSlot(BoostersScript boosters, RectTransform row, int i, Texture icon)
    {
        var slot = Ui.Rect(row, "Slot" + i, AnchorPreset.Left, new Vector2(250, 330));
        int index = i;
        var tile = Ui.Button(slot, "Booster" + i, "", AnchorPreset.Top, new Vector2(220, 220), new Vector2(0, -16), () =>
        {
            Interscene_Sounds_Controller.instance?.PlaySound(0);
            boosters.SelectBooster(index);
        }, TileColor, radius: 44);
        var bg = tile.GameObject.GetComponent<Image>()!;
        bg.outlineWidth = 6;
        bg.outlineColor = UiColors.Gold.WithAlpha(0.55f);
        var img = Ui.Image(tile, "Icon", AnchorPreset.Center, new Vector2(150, 150));
        img.texture = icon;
        img.raycastTarget = false;
        var badge = Ui.Image(tile, "Badge", AnchorPreset.TopRight, new Vector2(92, 92), new Vector2(26, 26));
        badge.sprite = boosters.boosterYellow;
        badge.raycastTarget = false;
        var amount = Ui.Text(badge, "Amount", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 50, color: BadgeText, bold: true);
        amount.rectTransform.Stretch(8, 8, 8, 12);
        var title = Ui.Text(slot, "Title", "", AnchorPreset.Bottom, new Vector2(250, 70), new Vector2(0, 10), fontSize: 40, bold: true);

        boosters.boostersBgs[i] = bg;
        boosters.boostersImages[i] = img;
        boosters.boostersButtons[i] = badge;
        boosters.boostersAmount[i] = amount;
        boosters.boosterTitle[i] = title;
    }

    private static void BuyWindow(BoostersScript boosters, RectTransform windows, Texture[] icons)
    {
        var root = WindowRoot(windows, "BuyWindow");
        var panel = Ui.Panel(root, "Panel", AnchorPreset.Center, new Vector2(860, 980), color: Color.FromHex("#1E2C52"));
        CloseButton(panel, () => boosters.OpenWindow(1));
        var coin = LevelIcons.Coin(96);
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            var page = Ui.Fill(panel, "Booster" + i);
            var column = Column(page, spacing: 24, top: 50, bottom: 60);
            LText(column, "Title", "Boost_" + i, AnchorPreset.Top, new Vector2(700, 110), fontSize: 80, color: UiColors.Gold, bold: true);
            var art = Ui.Rect(column, "Art", AnchorPreset.Top, new Vector2(300, 260));
            var glow = Ui.Image(art, "Glow", AnchorPreset.Center, new Vector2(300, 260), color: UiColors.NavyLight, radius: 60);
            glow.raycastTarget = false;
            var icon = Ui.Image(art, "Icon", AnchorPreset.Center, new Vector2(200, 200));
            icon.texture = icons[i];
            icon.raycastTarget = false;
            var pack = Ui.Text(art, "Pack", "×" + BoostersScript.PackSize, AnchorPreset.BottomRight, new Vector2(130, 90), new Vector2(20, -10), fontSize: 72, color: UiColors.Text, bold: true);
            pack.outline = true;
            LText(column, "Message", "BW_Buy" + i, AnchorPreset.Top, new Vector2(740, 170), fontSize: Ui.SmallSize * 1.15f, color: UiColors.TextDim);
            var buy = Ui.Button(column, "BuyButton", "", AnchorPreset.Top, new Vector2(520, 160), Vector2.Zero, () => boosters.PurchaseBooster(index), UiColors.Green);
            var price = Ui.Text(buy, "Price", BoostersScript.PackPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), AnchorPreset.Stretch, Vector2.Zero, fontSize: 64, bold: true, align: TextAnchor.MiddleRight);
            price.rectTransform.Stretch(30, 10, 250, 10);
            price.outline = true;
            var coinIcon = Ui.Image(buy, "CoinIcon", AnchorPreset.Right, new Vector2(100, 100), new Vector2(-130, 0));
            coinIcon.texture = coin;
            coinIcon.raycastTarget = false;
            page.GameObject.SetActive(false);
            boosters.windows[i] = page.GameObject;
            boosters.priceTexts[i] = price;
            boosters.buyButtons[i] = buy;
        }
        root.GameObject.SetActive(false);
    }

    private static void SuggestionWindow(BoostersScript boosters, RectTransform windows, Texture[] icons)
    {
        var root = WindowRoot(windows, "SuggestionWindow");
        var panel = Ui.Panel(root, "Panel", AnchorPreset.Center, new Vector2(860, 900), color: Color.FromHex("#2B2150"));
        CloseButton(panel, boosters.DeclineSuggestion);
        for (int i = 0; i < 3; i++)
        {
            var page = Ui.Fill(panel, "Booster" + i);
            var column = Column(page, spacing: 24, top: 50, bottom: 60);
            LText(column, "Title", "BW_SuggestTitle", AnchorPreset.Top, new Vector2(700, 110), fontSize: 76, color: UiColors.Gold, bold: true);
            var icon = Ui.Image(column, "Icon", AnchorPreset.Top, new Vector2(220, 220));
            icon.texture = icons[i];
            icon.raycastTarget = false;
            LText(column, "Message", "BW_Suggest" + i, AnchorPreset.Top, new Vector2(740, 190), fontSize: Ui.SmallSize * 1.2f, color: UiColors.TextDim);
            var accept = LButton(column, "AcceptButton", "BW_Use", AnchorPreset.Top, new Vector2(520, 160), Vector2.Zero, boosters.AcceptSuggestion, fontSize: 64);
            page.GameObject.SetActive(false);
            boosters.suggestionBoosters[i] = page.GameObject;
            boosters.acceptButtons[i] = accept;
        }
        root.GameObject.SetActive(false);
    }

    // ---- the gift video --------------------------------------------------------------------

    private static void BuildVideoButton(GameManager gm)
    {
        var bars = World.Current.Find(HomeLives.TopBarsName) ?? Ui.Canvas(HomeLives.TopBarsName, HomeLives.TopBarsOrder).GameObject;
        var rewVid = bars.AddComponent(new RewardVid { lm = gm.livesSys });
        gm.rewVid = rewVid;

        var button = Ui.Button(bars, "VideoButton", "", AnchorPreset.TopLeft, new Vector2(180, 180), new Vector2(40, -210), rewVid.WatchCoinsRewarded, Color.FromHex("#7A4DE0"), radius: 90);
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
        button.GameObject.SetActive(false);
        rewVid.videoButton = button.GameObject;
        rewVid.videoLabel = count;
    }

    // ---- pieces -----------------------------------------------------------------------------

    /// <summary>A column filling its parent that stacks its children from the top, centred.</summary>
    private static RectTransform Column(UiParent parent, float spacing, float top, float bottom) =>
        Stack(Ui.Fill(parent, "Column"), spacing, top, bottom);

    /// <summary>Makes <paramref name="column"/> stack its children from the top, centred.</summary>
    private static RectTransform Stack(RectTransform column, float spacing, float top, float bottom)
    {
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.paddingTop = top;
        layout.paddingBottom = bottom;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.stretchChildren = false;
        return column;
    }

    /// <summary>A window over the whole screen: a dim that stops clicks to what is behind, fading and popping in with it.</summary>
    private static RectTransform WindowRoot(UiParent parent, string name)
    {
        var root = Ui.Fill(parent, name);
        root.GameObject.AddComponent<CanvasGroup>();
        WindowClips(root.GameObject);
        Ui.Image(root, "Dim", AnchorPreset.Stretch, Vector2.Zero, color: Dim).raycastTarget = true;
        return root;
    }

    private static void CloseButton(UiParent panel, Action onClick)
    {
        var b = Ui.Button(panel, "CloseButton", "×", AnchorPreset.TopRight, new Vector2(110, 110), new Vector2(24, 24), onClick, UiColors.Red, 72, radius: 55);
        b.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        b.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.rectTransform.Stretch(0, 0, 0, 8);
    }
}
