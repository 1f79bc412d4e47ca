/*
 * Builds the home screen's lives display, its two lives windows and the notification toast, and
 * draws the heart pictures they show. Build makes the shared sprites first, attaches a
 * LivesManager to the game manager's object, then lets each builder create its part and store the
 * labels and windows on the LivesManager, the GameManager or the toast. Those stored references
 * are how the parts are reached later, so a renamed or dropped assignment leaves a part that
 * nothing updates. The unlimited-lives window goes on the canvas that the no-lives window creates,
 * so their order matters.
 */
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>
/// The lives on the home screen: the top bar (lives counter, next-life countdown, coins), the window
/// for no lives left, the unlimited-lives window and the notification toast.
/// The toast survives scene switches; the copies that later home scenes bring remove themselves.
/// </summary>
public static class HomeLives
{
    /// <summary>
    /// Used both to look the canvas up and to create it, so whichever code comes second finds the
    /// same object.
    /// </summary>
    public const string TopBarsName = "Canvas_BotTop_Bars";
    public const int TopBarsOrder = 10;
    public const int LivesWindowsOrder = 20;
    public const int ToastOrder = 160; // over the loading overlay, under the consent windows

    private static readonly Color HeartRed = Color.FromHex("#E5484D");
    private static readonly Color HeartLight = Color.FromHex("#FF8A8E");

    public static LivesManager Build(GameManager gm)
    {
        var heart = new Sprite(HeartTexture(128, infinite: false), "heart");
        var infiniteHeart = new Sprite(HeartTexture(128, infinite: true), "heart-infinite");
        var coin = LevelIcons.Coin(96);
        gm.heartSprite = heart;
        gm.infiniteHeartSprite = infiniteHeart;

        // The initializer sets both fields before AddComponent receives the manager, so it is
        // never attached without its GameManager.
        var lives = gm.GameObject.AddComponent(new LivesManager { isHome = true, gameManager = gm });
        gm.livesSys = lives;

        BuildTopBar(gm, lives, heart, coin);
        // Has to run before the next call, which requires the Canvas_Lives made here.
        BuildLivesWindow(gm, lives, heart, coin);
        BuildUnlimitedWindow(lives, infiniteHeart);
        BuildToast(heart);
        return lives;
    }

    // ---- top bar ------------------------------------------------------------------------

    private static void BuildTopBar(GameManager gm, LivesManager lives, Sprite heart, Texture coin)
    {
        var existing = World.Current.Find(TopBarsName);
        // Reuses the bars canvas when the scene already has one, so the top bar joins it instead
        // of starting a second canvas of the same name.
        var bars = existing ?? Ui.Canvas(TopBarsName, TopBarsOrder).GameObject;
        var bar = Ui.Panel(bars, "TopBar", AnchorPreset.StretchTop, new Vector2(-48, 150), new Vector2(0, -28), radius: 44);
        bar.raycastTarget = false;

        // Lives: a heart with the number on it, and the countdown beside it.
        var livesPill = Ui.Image(bar, "LivesTimer", AnchorPreset.Left, new Vector2(330, 96), new Vector2(110, 0), UiColors.NavyDark, radius: 48);
        livesPill.raycastTarget = false;
        var timer = Ui.Text(livesPill, "TimerText", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 48, bold: true);
        // The left inset keeps the countdown clear of the heart: the heart ends at 28 + 150 = 178
        // in the bar, which is 68 inside the pill starting at 110, and the text begins at 90.
        timer.rectTransform.Stretch(90, 6, 20, 6);
        var icon = Ui.Image(bar, "Heart", AnchorPreset.Left, new Vector2(150, 140), new Vector2(28, 0));
        icon.sprite = heart;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var count = Ui.Text(icon, "LivesText", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 58, bold: true);
        count.rectTransform.Stretch(20, 26, 20, 30);
        count.outline = true;

        // Coins on the right.
        var coinPill = Ui.Image(bar, "Coins", AnchorPreset.Right, new Vector2(300, 96), new Vector2(-28, 0), UiColors.NavyDark, radius: 48);
        coinPill.raycastTarget = false;
        var coinsText = Ui.Text(coinPill, "CoinsText", "0", AnchorPreset.Stretch, Vector2.Zero, fontSize: 52, color: UiColors.Gold, bold: true, align: TextAnchor.MiddleRight);
        coinsText.rectTransform.Stretch(20, 6, 36, 6);
        var coinIcon = Ui.Image(coinPill, "CoinIcon", AnchorPreset.Left, new Vector2(110, 110), new Vector2(-30, 0));
        coinIcon.texture = coin;
        coinIcon.raycastTarget = false;

        lives.timerText = timer;
        lives.livesText = count;
        lives.smallIconHeart = icon;
        gm.coinsText = coinsText;
        // Comes after coinsText is assigned, so the refresh has this label to work on and the "0"
        // is only a starting text.
        gm.RefreshCoins();
    }

    // ---- the window for no lives left -----------------------------------------------------

    private static void BuildLivesWindow(GameManager gm, LivesManager lives, Sprite heart, Texture coin)
    {
        var canvas = Ui.Canvas("Canvas_Lives", LivesWindowsOrder);
        // Declared before it is built because the close callback needs the window that the same
        // call returns. The lambda captures the variable, not its value, so by the time of a click
        // it holds the finished window.
        WindowParts? w = null;
        w = WindowKit.Window(canvas, "LivesWindow", "LM_NoLivesTitle", 920, () => gm.HideWindow(w!.Root), titleSize: 80);

        var big = WindowKit.Picture(w.Panel, "Heart", new Vector2(280, 260), sprite: heart);
        big.color = new Color(0.55f, 0.55f, 0.6f); // an empty heart: greyed
        var zero = Ui.Text(big, "Count", "0", AnchorPreset.Stretch, Vector2.Zero, fontSize: 96, bold: true);
        zero.rectTransform.Stretch(30, 50, 30, 60);

        var countdown = Ui.Text(w.Panel, "TimerText", "", AnchorPreset.Top, new Vector2(800, 150), fontSize: 56, color: UiColors.Gold, bold: true);
        LText(w.Panel, "Message", "LM_NoLivesMsg", AnchorPreset.Top, new Vector2(780, 180), fontSize: Ui.SmallSize * 1.15f, color: UiColors.TextDim);

        // The refill names its price; with fewer coins it shows that it cannot be bought.
        var refill = LButton(w.Panel, "RefillButton", "LM_Refill", AnchorPreset.Top, new Vector2(700, 160), Vector2.Zero, gm.PurchaseLives, UiColors.Green, 52);
        var label = refill.Label!;
        // The right inset of 150 leaves room for the coin, which is 100 wide and stands 40 from
        // the edge.
        label.rectTransform.Stretch(40, 10, 150, 10);
        var coinIcon = Ui.Image(refill, "CoinIcon", AnchorPreset.Right, new Vector2(100, 100), new Vector2(-40, 0));
        coinIcon.texture = coin;
        coinIcon.raycastTarget = false;
        // The test is passed as a function, so the balance is read when the test runs, not when
        // the window is built. A balance equal to the price is enough.
        WindowKit.Affordable(refill, label, () => PlayerPrefs.GetInt(SaveKeys.Coins) >= GameManager.LivesRefillPrice);

        lives.homeWindowTimerText = countdown;
        gm.livesWindow = w.Root;
    }

    // ---- the unlimited-lives window -----------------------------------------------------------

    private static void BuildUnlimitedWindow(LivesManager lives, Sprite infiniteHeart)
    {
        var canvas = World.Current.Require("Canvas_Lives");
        WindowParts? w = null;
        // Shared by the window's own close control and the OK button, so either way
        // DisableWindowTimer is called before the window is hidden.
        void Close()
        {
            lives.DisableWindowTimer();
            UiWindows.Hide(w!.Root);
        }
        w = WindowKit.Window(canvas, "UnlimitedWindow", "LM_UnlimitedTitle", 920, Close, titleColor: UiColors.Gold, titleSize: 80);
        WindowKit.Picture(w.Panel, "Heart", new Vector2(300, 280), sprite: infiniteHeart);
        var timer = Ui.Text(w.Panel, "TimerText", "", AnchorPreset.Top, new Vector2(600, 120), fontSize: 84, bold: true);
        LText(w.Panel, "Message", "LM_UnlimitedMsg", AnchorPreset.Top, new Vector2(780, 180), fontSize: Ui.SmallSize * 1.15f, color: UiColors.TextDim);
        LButton(w.Panel, "OkButton", "TXT_OK", AnchorPreset.Top, new Vector2(460, 150), Vector2.Zero, Close, fontSize: 56);

        lives.unlimitedWindow = w.Root;
        lives.infiniteLivesTimer = timer;
    }

    // ---- the toast --------------------------------------------------------------------------

    private static void BuildToast(Sprite heart)
    {
        var canvas = Ui.Canvas("Canvas_Notifications", ToastOrder);
        // Sits on the canvas rather than on the card, because the closing clips deactivate the
        // card and would switch off a component living there.
        var toast = canvas.GameObject.AddComponent<NotificationToast>();
        var card = Ui.Panel(canvas, "Toast", AnchorPreset.Top, new Vector2(980, 200), new Vector2(0, -NotificationToast.Margin), color: UiColors.NavyLight, radius: 36);
        card.raycastTarget = false; // a passing card never takes a click meant for the screen
        card.outlineWidth = 4;
        card.outlineColor = UiColors.Gold;
        // The title over the message, right of the icon; the card is as tall as they need at the player's text size.
        var column = card.GameObject.AddComponent<VerticalLayoutGroup>();
        // The icon ends at 36 + 120 = 156, so a left padding of 190 leaves 34 between it and the
        // text.
        column.paddingLeft = 190; column.paddingTop = 24; column.paddingRight = 36; column.paddingBottom = 18;
        column.spacing = 8;
        column.fitContent = true;
        column.growWithText = true;
        var icon = Ui.Image(card, "Icon", AnchorPreset.Left, new Vector2(120, 112), new Vector2(36, 0));
        icon.sprite = heart;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // Without this the column would stack the icon above the title as one more row.
        icon.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var titleText = Ui.Text(card, "Title", "", AnchorPreset.Top, new Vector2(0, 50), fontSize: 44, bold: true, align: TextAnchor.UpperLeft);
        var messageText = Ui.Text(card, "Message", "", AnchorPreset.Top, new Vector2(0, 100), fontSize: Ui.SmallSize, color: UiColors.TextDim, align: TextAnchor.UpperLeft);

        var anim = card.GameObject.AddComponent<Engine.Animation.Animation>();
        // Keeps the card moving when game time is slowed or stopped.
        anim.useUnscaledTime = true;
        var offscreen = new Vector3(0, 280, 0);
        // Two pairs of clips with opposite offsets: this pair moves the card in from above and out
        // again, the Low pair does the same from below. Both closing clips deactivate the card at
        // their end.
        anim.AddClip(StandardClips.WindowInCanvas(offscreen, NotificationToast.ClipIn));
        anim.AddClip(StandardClips.WindowOutCanvas(offscreen, deactivateAtEnd: true, NotificationToast.ClipOut));
        anim.AddClip(StandardClips.WindowInCanvas(-offscreen, NotificationToast.ClipInLow));
        anim.AddClip(StandardClips.WindowOutCanvas(-offscreen, deactivateAtEnd: true, NotificationToast.ClipOutLow));

        toast.card = card.GameObject;
        toast.titleText = titleText;
        toast.icon = icon;
        toast.heartSprite = heart;
        toast.medalTexture = GameServicesWindows.Medal(96, unlocked: true);
        toast.messageText = messageText;
    }

    // ---- pieces -----------------------------------------------------------------------------

    /// <summary>
    /// A heart picture, drawn from the heart curve (x² + y² − 1)³ = x²y³ with three-by-three samples per
    /// pixel for soft edges; the unlimited one carries a white lemniscate (∞) across it.
    /// </summary>
    public static Texture HeartTexture(int size, bool infinite) =>
        TextureCache.Get(("life-heart", size, infinite), () => DrawHeart(size, infinite));

    /// <summary>
    /// Reached through the cache, keyed by size and by the infinite flag, so asking again for the
    /// same heart gives the cached texture.
    /// </summary>
    private static Texture DrawHeart(int size, bool infinite)
    {
        var t = new Texture(size, size, infinite ? "heart-infinite" : "heart") { Mipmaps = false };
        // The square of the plane that the picture covers: x from -1.35 to 1.35 and y from 1.38
        // down to -1.32. At size 128 one pixel is about 0.021 wide.
        const float span = 2.7f, top = 1.38f, left = -1.35f;
        float px = span / size;
        return t.FillLazily((x, y) =>
        {
            int inside = 0;
            for (int sy = 0; sy < 3; sy++)
                for (int sx = 0; sx < 3; sx++)
                {
                    // Samples lie at 1/6, 1/2 and 5/6 of the pixel. Pixel rows count downwards
                    // while the curve's y points up, hence the subtraction on the next line.
                    float hx = left + (x + (sx + 0.5f) / 3f) * px;
                    float hy = top - (y + (sy + 0.5f) / 3f) * px;
                    float a = hx * hx + hy * hy - 1;
                    // Negative or zero means inside or on the curve. The centre (0, 0) gives a =
                    // -1 and -1, inside; (0, 1.2) gives a = 0.44 and about 0.085, outside.
                    if (a * a * a - hx * hx * hy * hy * hy <= 0) inside++;
                }
            if (inside == 0) return Color.Clear;
            // Colour is worked out once, at the pixel's centre; only the coverage uses the nine
            // samples.
            float cx = left + (x + 0.5f) * px, cy = top - (y + 0.5f) * px;
            // Lighter towards the upper left, as if lit from there.
            float shade = Math.Clamp(0.5f + 0.35f * (cy - cx * 0.6f), 0, 1);
            // The factor 0.6 caps the highlight: shade 0.5 at the centre gives 0.3 of the way to
            // HeartLight, and full shade gives 0.6.
            var c = Color.Lerp(HeartRed, HeartLight, shade * 0.6f);
            if (infinite)
            {
                // Half the length of the ∞ and half the thickness of its stroke: the loops reach x
                // = ±0.72 and the line is 0.15 wide. The shift of 0.12 below raises the sign above
                // the origin.
                const float ia = 0.72f, width = 0.075f;
                float lx = cx, ly = cy - 0.12f;
                float r2 = lx * lx + ly * ly;
                // Zero on the lemniscate (x² + y²)² = a²(x² − y²), but away from it the value is
                // no distance; gx and gy are its slopes in x and y.
                float f = r2 * r2 - ia * ia * (lx * lx - ly * ly);
                float gx = 4 * lx * r2 - 2 * ia * ia * lx, gy = 4 * ly * r2 + 2 * ia * ia * ly;
                // Dividing by the length of the slope turns the value into an approximate
                // distance, so the stroke stays about equally thick. Where the loops cross, value
                // and slope are both 0; the floor of 0.05 makes that 0 / 0.05 = 0, full white,
                // instead of 0 / 0.
                float d = MathF.Abs(f) / MathF.Max(MathF.Sqrt(gx * gx + gy * gy), 0.05f);
                // Fades the stroke over one pixel: at exactly the half-thickness the cover is 0.5,
                // half a pixel further out it is 0.
                float cover = Math.Clamp((width - d) / px + 0.5f, 0, 1);
                c = Color.Lerp(c, Color.White, cover);
            }
            // The share of samples inside becomes the alpha: 3 of 9 gives about 0.33 on the edge,
            // 9 of 9 is opaque.
            return c.WithAlpha(inside / 9f);
        });
    }
}
