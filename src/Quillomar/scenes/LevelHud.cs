using System.Numerics;
using System.Runtime.CompilerServices;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using Quillomar.Play;
using static Quillomar.Scenes.SceneKit;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Scenes;

/// <summary>
/// The level's interface: the top bar (time, coins, respawns, keys, pause), the hit flash and the
/// floating message, and the windows of an attempt (intro, tutorial, get ready, continue offer,
/// streak warning, failed, results). Everything is wired to the level controller here.
/// </summary>
public static class LevelHud
{
    /// <summary>
    /// LevelBoosters.FrostOrder is this value minus one, so the frost sits at 4, directly under the
    /// level's canvas. A change here moves both together, but other canvases with fixed orders must
    /// still fit round the pair.
    /// </summary>
    public const int LevelCanvasOrder = 5;
    public static readonly Color CoinGold = Color.FromHex("#FFC83D");
    public static readonly Color BarColor = UiColors.Navy.WithAlpha(0.92f);
    private static readonly Color Dim = new(0, 0, 0, 0.55f);

    /// <summary>Builds the interface; the level's canvas, for the parts that add to it.</summary>
    public static Canvas Build(LevelEngine engine, int level)
    {
        var canvas = Ui.Canvas("Canvas_Level", LevelCanvasOrder);

        // Under everything else: the hit flash, then the floating message.
        engine.damageImage = DamageFlash(canvas);
        engine.damageText = FloatingText(canvas);

        TopBar(engine, canvas, level);
        Shields(engine, canvas);

        Intro(engine, canvas);
        Tutorial(engine, canvas);
        GetReady(engine, canvas);
        ContinueWindow(engine, canvas);
        StreakWindow(engine, canvas);
        FailedWindow(engine, canvas);
        ResultsWindow(engine, canvas);

        engine.brokenHeartSprite = new Sprite(LevelIcons.BrokenHeart(160), "heart-broken");
        engine.infiniteHeartSprite = new Sprite(HomeLives.HeartTexture(160, infinite: true), "heart-infinite");
        engine.enabledStar = new Sprite(LevelIcons.Star(128, true), "star-on");
        engine.frozenTimerIcon = new Sprite(LevelIcons.Timer(128, Color.FromHex("#7FE3FF")), "timer-frozen");
        return canvas;
    }

    // ---- the top bar -----------------------------------------------------------------------

    /// <summary>How far the top bar reaches down the window, in reference units: the maze shows below it.</summary>
    public const float TopBarBottom = 24 + 184;

    private static void TopBar(LevelEngine engine, Canvas canvas, int level)
    {
        var bar = Ui.Panel(canvas, "TopBar", AnchorPreset.StretchTop, new Vector2(-40, 184), new Vector2(0, -24), color: BarColor, radius: 40);
        var barAnim = bar.GameObject.AddComponent<Anim>();
        barAnim.clip = new AnimationClip("TopBarOut")
            .Add(new PositionTrack("", Key.At(0f, Vector3.Zero, Curve.EaseIn), Key.At(0.45f, new Vector3(0, 320, 0))) { Base = TrackBase.FromRest });
        engine.topBarAnim = barAnim;

        // Time.
        var timerIcon = Icon(bar, "TimerIcon", LevelIcons.Timer(128, Color.White), 84, new Vector2(30, 0));
        engine.timerIcon = timerIcon;
        engine.timerBarHandle = Pop(timerIcon.GameObject, "TimerPop", 1.35f);
        engine.timerText = Ui.Text(bar, "TimerText", "0s", AnchorPreset.Left, new Vector2(160, 110), new Vector2(124, 0), fontSize: 64, bold: true, align: TextAnchor.MiddleLeft);

        // Coins of this attempt.
        var coin = Icon(bar, "CoinIcon", LevelIcons.Coin(128), 74, new Vector2(296, 0));
        engine.coinImage = Pop(coin.GameObject, "CoinPop", 1.4f);
        engine.levelCoinsText = Ui.Text(bar, "CoinsText", "0", AnchorPreset.Left, new Vector2(120, 110), new Vector2(380, 0), fontSize: 60, color: CoinGold, bold: true, align: TextAnchor.MiddleLeft);

        // Respawns left.
        var ball = Icon(bar, "RespawnsIcon", LevelIcons.Ball(128), 72, new Vector2(510, 0));
        engine.checkPointUIAnim = Pop(ball.GameObject, "RespawnPop", 1.4f);
        engine.respawnsText = Ui.Text(bar, "RespawnsText", "3", AnchorPreset.Left, new Vector2(70, 110), new Vector2(592, 0), fontSize: 60, bold: true, align: TextAnchor.MiddleLeft);

        // Keys: three faint slots, and over them the held keys. "Keys" is the first icon; its
        // children are the second and the third, each shown as a key is picked up.
        var keyTex = LevelIcons.Key(128, CoinGold);
        for (int i = 0; i < 3 && LevelHasKeys(level); i++)
        {
            var slot = Icon(bar, "KeySlot" + i, keyTex, 60, new Vector2(672 + i * 60, 0));
            slot.color = new Color(1, 1, 1, 0.18f);
        }
        var keys = Icon(bar, "Keys", keyTex, 60, new Vector2(672, 0));
        for (int i = 1; i <= 2; i++)
        {
            var k = Ui.Image(keys, "Key" + (i + 1), AnchorPreset.Center, new Vector2(60, 60), new Vector2(60 * i, 0));
            k.texture = keyTex;
            k.raycastTarget = false;
            k.GameObject.SetActive(false);
        }
        keys.GameObject.SetActive(false);
        engine.keysIcons = keys.GameObject;

        // Pause.
        var pause = Ui.Button(bar, "PauseButton", "", AnchorPreset.Right, new Vector2(116, 116), new Vector2(-18, 0), engine.PauseGame, UiColors.NavyLight, radius: 60);
        var pauseIcon = Ui.Image(pause, "Icon", AnchorPreset.Center, new Vector2(64, 64));
        pauseIcon.texture = LevelIcons.Pause(64);
        pauseIcon.raycastTarget = false;

        // The level's name heads the bar, over the row of counters, and follows a language switch.
        var title = Ui.Text(bar, "LevelTitle", "", AnchorPreset.Top, new Vector2(360, 44), new Vector2(0, -8), fontSize: 36, bold: true,
            color: UiColors.Text.WithAlpha(0.8f));
        if (FirebaseDataManager.instance?.daily != null) LocalizedText.Bind(title, "DM_Title");
        else
        {
            title.GameObject.AddComponent(new LocalizedText { key = "TXT_Level", format = "{0} " + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) });
            title.text = Localization.Current.Get("TXT_Level") + " " + (level + 1);
        }
    }

    /// <summary>True when the level's record places any key (the top bar shows key slots only then).</summary>
    public static bool LevelHasKeys(int level)
    {
        // Reads the level's record from the loaded data. The answer is false when there is no data
        // manager, no level list, an index out of range or an empty record, so the bar is then
        // built without slots instead of failing.
        var levels = FirebaseDataManager.instance?.allData.allLevels;
        if (levels == null || level < 0 || level >= levels.Length) return false;
        var ob = levels[level]?.ob;
        // The object list may be shorter than the key slot's index, so its length is tested before
        // the slot is read. A slot that exists but holds no placements also counts as having no
        // keys.
        return ob != null && ob.Length > Level.ObjectSlots.Key && ob[Level.ObjectSlots.Key]?.pr is { Length: > 0 };
    }

    /// <summary>The shield booster's four icons, under the bar on the left; hidden until the booster is in play.</summary>
    private static void Shields(LevelEngine engine, Canvas canvas)
    {
        var parent = Ui.Rect(canvas, "Shields", AnchorPreset.TopLeft, new Vector2(320, 80), new Vector2(40, -270)).GameObject;
        var tex = LevelIcons.Shield(96);
        for (int i = 0; i < 4; i++)
        {
            var s = Ui.Image(parent, "Shield" + i, AnchorPreset.Left, new Vector2(70, 70), new Vector2(40 + i * 78, 0));
            s.texture = tex;
            s.raycastTarget = false;
            // Each shield has its own player, whose clip shrinks it away and then turns the object
            // off. To bring the row back, the single icons must be activated again and not just
            // the parent. The parent gets a separate player, with the entry and sway clips, from
            // LevelBoosters.
            var a = s.GameObject.AddComponent<Anim>();
            a.clip = StandardClips.ItemScaleOut("ShieldUsed").DeactivateAtEnd();
        }
        parent.SetActive(false);
        engine.shieldsParent = parent;
    }

    // ---- feedback ---------------------------------------------------------------------------

    /// <summary>A red vignette that flashes on a hit (a shield turns it yellow).</summary>
    private static GameObject DamageFlash(Canvas canvas)
    {
        // The red is a tint over a white texture, so the flash can change colour without a new
        // picture being painted.
        var img = Ui.Image(canvas, "DamageImage", AnchorPreset.Stretch, Vector2.Zero, color: new Color(1, 0, 0, 1));
        img.texture = LevelIcons.Paint(64, "vignette", (x, y) =>
        {
            // Clear in the middle, growing towards the edges and the corners.
            float r = MathF.Sqrt(x * x + y * y);
            // k is 0 up to a radius of 0.45 and 1 from 1.3 on, and the next line smooths it so
            // that no ring shows where the fade begins. At the middle of an edge r is 1, k is
            // about 0.65 and the alpha about 0.61; in a corner r is 1.41, k is clamped to 1 and
            // the alpha is the full 0.85.
            float k = Math.Clamp((r - 0.45f) / 0.85f, 0f, 1f);
            return Color.White.WithAlpha(k * k * (3 - 2 * k) * 0.85f);
        });
        img.raycastTarget = false;
        var group = img.GameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;
        var a = img.GameObject.AddComponent<Anim>();
        // A steep rise to full in 0.06 s, a quick drop to about a third, then a slow tail until
        // 1.1 s. It starts and ends at alpha 0, in line with the group's starting value, so
        // nothing is left on screen when the clip is over.
        a.clip = new AnimationClip("DamageFlash")
            .Alpha("", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.06f, 1f, Curve.EaseIn), Key.At(0.45f, 0.35f, Curve.EaseInOut), Key.At(1.1f, 0f));
        // The object starts inactive as well as transparent, so it has to be activated before the
        // flash can be seen.
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    /// <summary>The short message that rises and fades ("Shield!", "+10 sec").</summary>
    private static Text FloatingText(Canvas canvas)
    {
        var t = Ui.Text(canvas, "DamageText", "", AnchorPreset.Center, new Vector2(900, 140), new Vector2(0, 420), fontSize: 84, bold: true);
        t.outline = true;
        t.outlineWidth = 5;
        var group = t.GameObject.AddComponent<CanvasGroup>();
        // The text's object stays active, unlike the hit flash; zero alpha is what hides it
        // between messages. The clip brings it up and returns it to zero at 1.1 s.
        group.alpha = 0;
        group.blocksRaycasts = false;
        var a = t.GameObject.AddComponent<Anim>();
        // The rise of 160 is measured from the resting place, so a message that follows another
        // starts from the same height instead of climbing further each time.
        a.clip = new AnimationClip("DamageTextFloat")
            .Add(new PositionTrack("", Key.At(0f, Vector3.Zero, Curve.EaseOut), Key.At(1.1f, new Vector3(0, 160, 0))) { Base = TrackBase.FromRest })
            .Alpha("", Key.At(0f, 0f), Key.At(0.1f, 1f), Key.At(0.7f, 1f, Curve.EaseIn), Key.At(1.1f, 0f))
            .UniformScale("", Key.At(0f, 0.6f, Curve.EaseOut), Key.At(0.15f, 1.1f), Key.At(0.3f, 1f));
        return t;
    }

    // ---- the intro, the tutorial and the get-ready countdown -------------------------------

    private static void Intro(LevelEngine engine, Canvas canvas)
    {
        var root = Ui.Rect(canvas, "LevelIntro", AnchorPreset.Stretch, Vector2.Zero).GameObject;
        root.AddComponent<CanvasGroup>();
        // A tap anywhere speeds the intro up.
        var tap = Ui.Button(root, "SkipButton", "", AnchorPreset.Stretch, Vector2.Zero, onClick: engine.SkipStartAnim, color: Color.Clear, radius: 0);
        // The button covers the whole screen and is there to catch taps, so its shadow is turned
        // off. It is also taken out of navigation, so that focus does not land on an invisible
        // control.
        tap.GetComponent<Image>()!.shadow = false;
        tap.navigable = false;
        // The level's name, what it asks and the hint, one under another.
        var panel = WindowKit.Card(root, "Panel", 880, new Vector2(0, 180), spacing: 12, padding: 50);
        // Replaces the card's padding of 50 at the bottom alone, so the small hint sits closer to
        // the lower edge.
        panel.GameObject.GetComponent<VerticalLayoutGroup>()!.paddingBottom = 30;
        // The card is created after the tap button and lies over it. If it caught the pointer, a
        // tap on the card itself would not skip the intro.
        panel.raycastTarget = false;
        engine.levelIntroTitle = Ui.Text(panel, "Title", "", AnchorPreset.Top, new Vector2(800, 140), fontSize: Ui.TitleSize, color: CoinGold, bold: true);
        engine.levelIntroMessage = Ui.Text(panel, "Message", "", AnchorPreset.Top, new Vector2(780, 150), fontSize: Ui.BodySize);
        LText(panel, "Hint", "G_TAP", AnchorPreset.Top, new Vector2(780, 60), fontSize: Ui.SmallSize * 0.9f, color: UiColors.TextDim);
        var sound = root.AddComponent<AudioSource>();
        sound.clip = SoundBank.Whoosh;
        sound.volume = 0.6f;
        var a = root.AddComponent<Anim>();
        // The card pops in by 0.45 s, holds until 3.5 s, and then shrinks while the whole root
        // fades until 4 s. The path "Panel" is the name given to the card above, so renaming the
        // card would cut the scale track off. The alpha track works on the root, which has its own
        // CanvasGroup.
        a.clip = new AnimationClip("LevelIntro")
            .UniformScale("Panel", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.3f, 1.08f, Curve.EaseInOut), Key.At(0.45f, 1f), Key.At(3.5f, 1f, Curve.EaseIn), Key.At(4f, 0.8f))
            .Alpha("", Key.At(0f, 1f), Key.At(3.5f, 1f, Curve.EaseIn), Key.At(4f, 0f));
        root.SetActive(false);
        engine.levelIntro = a;
    }

    /// <summary>
    /// Builds the steering help shown as a window: three rows of picture and text, the goal, and
    /// the button that leads on to engine.ContinueTutorial.
    /// </summary>
    private static void Tutorial(LevelEngine engine, Canvas canvas)
    {
        var w = WindowKit.Window(canvas, "TutorialWindow", "G_TUTT", 920, titleColor: CoinGold, titleSize: 80, position: new Vector2(0, -60));
        // Three ways to steer, each with its picture.
        string[] keys = { "G_TUT1", "G_TUT2", "G_TUT3" };
        // Runs parallel to the text keys: picture i belongs to key i. A fourth way to steer needs
        // an entry in both arrays and a higher loop limit.
        Texture[] pictures = { LevelIcons.Drag(128), LevelIcons.Arrows(128), LevelIcons.Stick(128) };
        for (int i = 0; i < 3; i++)
        {
            var row = WindowKit.Row(w.Panel, "Way" + i + "Row", 150, spacing: 30);
            WindowKit.Picture(row, "Picture" + i, new Vector2(130, 130), pictures[i]);
            LText(row, "Way" + i, keys[i], AnchorPreset.Center, new Vector2(620, 150), fontSize: 44, align: TextAnchor.MiddleLeft);
        }
        LText(w.Panel, "Goal", "G_TUT", AnchorPreset.Top, new Vector2(820, 150), fontSize: 42, color: UiColors.TextDim);
        LButton(w.Panel, "ContinueButton", "G_TUTB", AnchorPreset.Top, new Vector2(560, 130), Vector2.Zero, engine.ContinueTutorial);
        // Adds a closing clip to the player that the window kit has already put on the root;
        // without that player this line would throw while the level is built. The clip does not
        // deactivate the window at its end, so whoever plays it also has to turn the window off.
        w.Root.GetComponent<Anim>()!.AddClip(StandardClips.BasicWindowOut(deactivateAtEnd: false, name: "TutorialOut"));
        engine.tutWindow = w.Root;
    }

    /// <summary>
    /// Builds the countdown before play starts: a dimmed full-screen button with a large text over
    /// it. The text is left empty for the engine to fill.
    /// </summary>
    private static void GetReady(LevelEngine engine, Canvas canvas)
    {
        var root = Ui.Rect(canvas, "GetReadyWindow", AnchorPreset.Stretch, Vector2.Zero).GameObject;
        root.AddComponent<CanvasGroup>();
        // One control does two jobs: its colour darkens the maze behind the countdown, and a tap
        // on it shortens the wait.
        var tap = Ui.Button(root, "SpeedButton", "", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, () => engine.SkipCurrWaitTime(3), Dim, radius: 0);
        tap.GetComponent<Image>()!.shadow = false;
        tap.navigable = false;
        var text = Ui.Text(root, "Countdown", "", AnchorPreset.Center, new Vector2(900, 240), new Vector2(0, 120), fontSize: 150, color: CoinGold, bold: true);
        text.outline = true;
        text.outlineWidth = 6;
        var pop = text.GameObject.AddComponent<Anim>();
        // Each number lands from 1.8 times its size and settles in 0.3 s. The engine is given the
        // text and not this player, so the pop has to be reached through the text's object.
        pop.clip = new AnimationClip("CountdownPop").UniformScale("", Key.At(0f, 1.8f, Curve.EaseOut), Key.At(0.3f, 1f));
        engine.getReadyCountdown = text;
        var sound = root.AddComponent<AudioSource>();
        sound.clip = SoundBank.Countdown;
        sound.volume = 0.7f;
        var a = root.AddComponent<Anim>();
        // The root's default clip is the way out, from opaque to clear in 0.45 s, and it needs the
        // CanvasGroup added above. Showing the window is a matter of activating the root.
        a.clip = StandardClips.Fade("GetReadyOut", 1f, 0f, 0.45f);
        root.SetActive(false);
        engine.getReadyWindow = a;
    }

    // ---- the continue offer and the streak warning -----------------------------------------

    private static void ContinueWindow(LevelEngine engine, Canvas canvas)
    {
        var w = WindowKit.Window(canvas, "ContinueWindow", "OOT", titleColor: UiColors.Red, position: new Vector2(0, -40));
        engine.continueTitleText = w.Title;
        WindowKit.Picture(w.Panel, "Clock", new Vector2(150, 150), LevelIcons.Timer(128, Color.White));
        engine.continueMessageText = LText(w.Panel, "Message", "CN_MSGC", AnchorPreset.Top, new Vector2(800, 150));

        // The coin button and the video button both end in ContinueButton(true), so the call does
        // not tell the engine which of them was pressed. It has to know from its own state how the
        // continue is paid for.
        var coins = ContinueCoinsButton(w.Panel, "CoinsButton", engine, out var cost);
        engine.continueCoinsButton = coins;
        engine.continueCostText = cost;
        engine.continueVideoButton = VideoButton(w.Panel, "VideoButton", () => engine.ContinueButton(true));

        // The countdown bar: it shrinks a fifth every 1.5 s; its handle's colour says how urgent.
        var bar = WindowKit.Bar(w.Panel, "TimerBar", AnchorPreset.Top, new Vector2(760, 44), LevelEngine.UrgencyGreen);
        engine.continueBarTimer = bar;
        // The tick sits on the bar's handle, so the bar must have one; a bar without a handle
        // would throw here.
        var tick = bar.handleRect!.GameObject.AddComponent<Anim>();
        // Only the height jumps, to one and a half times, and falls back in 0.3 s. The x scale
        // stays at 1, so the tick does not make the remaining time look longer or shorter.
        tick.clip = new AnimationClip("HandleTick").Scale("", Key.At(0f, new Vector3(1, 1.5f, 1), Curve.EaseOut), Key.At(0.3f, Vector3.One));
        engine.handleAnim = tick;

        LButton(w.Panel, "DeclineButton", "CN_NO", AnchorPreset.Top, new Vector2(480, 110), Vector2.Zero, () => engine.ContinueButton(false), UiColors.NavyLight, Ui.SmallSize * 1.2f);
        engine.continueWindow = w.Root;
    }

    /// <summary>
    /// A green continue button with its price in coins under the label. With fewer coins than the price
    /// the button dims and the price turns red; a press still goes to the offer, which then buys nothing.
    /// </summary>
    private static GameObject ContinueCoinsButton(UiParent parent, string name, LevelEngine engine, out Text cost)
    {
        var b = Ui.Button(parent, name, "", AnchorPreset.Top, new Vector2(640, 170), Vector2.Zero, () => engine.ContinueButton(true), UiColors.Green);
        // The label over the price, their boxes apart, so a larger text in one never runs into the other.
        LText(b, "Label", "CN_CONT", AnchorPreset.Top, new Vector2(560, 78), new Vector2(0, -10), fontSize: 56, bold: true);
        var coin = Ui.Image(b, "Coin", AnchorPreset.Bottom, new Vector2(56, 56), new Vector2(-80, 20));
        coin.texture = LevelIcons.Coin(96);
        coin.raycastTarget = false;
        cost = Ui.Text(b, "Cost", "300", AnchorPreset.Bottom, new Vector2(200, 70), new Vector2(56, 10), fontSize: 50, color: Color.FromHex("#FFF2B0"), bold: true, align: TextAnchor.MiddleLeft);
        WindowKit.Affordable(b, cost, () => PlayerPrefs.GetInt(SaveKeys.Coins) >= engine.ContinuePrice);
        return b.GameObject;
    }

    private static GameObject VideoButton(UiParent parent, string name, Action onClick)
    {
        var b = Ui.Button(parent, name, "", AnchorPreset.Top, new Vector2(640, 170), Vector2.Zero, onClick, Color.FromHex("#7A4DE0"));
        // The icon, then the label beside it (never under it).
        var icon = Ui.Image(b, "Icon", AnchorPreset.Left, new Vector2(90, 90), new Vector2(50, 0));
        icon.texture = LevelIcons.Play(96);
        icon.raycastTarget = false;
        var label = LText(b, "Label", "CN_VIDEO", AnchorPreset.Left, new Vector2(450, 120), new Vector2(164, 0), fontSize: 50, bold: true, align: TextAnchor.MiddleLeft);
        label.bestFit = true;
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    /// <summary>
    /// Builds one warning window for two situations. The stars and the bar are shared; the choices
    /// sit in two sections, OptionA and OptionB, stored separately and both left active here, so
    /// the engine has to choose which of them shows.
    /// </summary>
    private static void StreakWindow(LevelEngine engine, Canvas canvas)
    {
        var w = WindowKit.Window(canvas, "StreakWindow", "G_STRK", 920, color: Color.FromHex("#2B2150"), titleColor: CoinGold, titleSize: 72, position: new Vector2(0, -40));

        // The goal's stars, as many as it has, centred by the row.
        var stars = WindowKit.Row(w.Panel, "Stars", 130, spacing: 30);
        // All five stars share this unlit sprite. The lit one is engine.enabledStar, set at the
        // end of Build, and a star is lit by swapping its sprite.
        var off = new Sprite(LevelIcons.Star(128, false), "star-off");
        for (int i = 0; i < 5; i++)
        {
            var s = Ui.Image(stars, "Star" + i, AnchorPreset.Center, new Vector2(120, 120));
            s.sprite = off;
            s.raycastTarget = false;
        }
        // The engine gets the row's transform and not a list, so a star is found by its place
        // among the children. Anything else added to this row would shift that count.
        engine.starsParent = stars.GameObject.Transform;

        engine.streakBar = WindowKit.Bar(w.Panel, "StreakBar", AnchorPreset.Top, new Vector2(720, 36), CoinGold);

        // On the continue path: the same continue once more, or give the streak up.
        var a = WindowKit.Section(w.Panel, "OptionA");
        LText(a, "Message", "G_STRKA", AnchorPreset.Top, new Vector2(800, 170));
        engine.continueStreakCoinsButton = ContinueCoinsButton(a, "CoinsButton", engine, out var cost);
        engine.continueStreakCostText = cost;
        engine.continueStreakVideoButton = VideoButton(a, "VideoButton", () => engine.ContinueButton(true));
        // Giving up closes the warning and then ends the attempt, the same pair of calls as in
        // OptionB. Closing alone means playing on, which is what the keep button there does.
        LButton(a, "GiveUpButton", "TXT_GiveUp", AnchorPreset.Top, new Vector2(480, 120), Vector2.Zero, () => { engine.CloseStreakWin(); engine.EndLevel(); }, UiColors.Red);
        engine.streakOptionA = a.GameObject;

        // After giving up from the pause menu: confirm, or play on.
        var b = WindowKit.Section(w.Panel, "OptionB");
        LText(b, "Message", "G_STRKB", AnchorPreset.Top, new Vector2(800, 200));
        LButton(b, "KeepButton", "G_KEEP", AnchorPreset.Top, new Vector2(560, 130), Vector2.Zero, engine.CloseStreakWin);
        LButton(b, "GiveUpButton", "TXT_GiveUp", AnchorPreset.Top, new Vector2(480, 120), Vector2.Zero, () => { engine.CloseStreakWin(); engine.EndLevel(); }, UiColors.Red);
        engine.streakOptionB = b.GameObject;

        engine.streakWindow = w.Root;
    }

    // ---- the end of an attempt -------------------------------------------------------------

    private static void FailedWindow(LevelEngine engine, Canvas canvas)
    {
        var w = WindowKit.Window(canvas, "FailedWindow", "G_FAIL", titleColor: UiColors.Red, titleSize: Ui.TitleSize, position: new Vector2(0, -40));
        engine.failedReasonText = LText(w.Panel, "Reason", "G_FRT", AnchorPreset.Top, new Vector2(800, 80), color: UiColors.TextDim);
        // The heart starts whole. The image is stored below, so that it can later take the broken
        // sprite prepared in Build.
        var heart = WindowKit.Picture(w.Panel, "Heart", new Vector2(240, 240), sprite: new Sprite(HomeLives.HeartTexture(160, infinite: false), "heart"));
        heart.preserveAspect = false;
        engine.brokenHeartImage = heart;
        engine.lostLifeText = LText(w.Panel, "LivesText", "LFYL", AnchorPreset.Top, new Vector2(800, 120), fontSize: 44);
        LButton(w.Panel, "RetryButton", "TXT_Retry", AnchorPreset.Top, new Vector2(600, 140), Vector2.Zero, engine.RestartLevel);
        WatchButton(w.Panel);
        LButton(w.Panel, "HomeButton", "TXT_Home", AnchorPreset.Top, new Vector2(600, 120), Vector2.Zero, engine.ExitLevel, UiColors.NavyLight);
        engine.failedWindow = w.Root;
    }

    /// <summary>Where the results panel's top edge sits, in reference units below the top of the screen: the end pad and the ball show under it.</summary>
    public const float ResultsTop = 200;

    private static void ResultsWindow(LevelEngine engine, Canvas canvas)
    {
        var root = Ui.Fill(canvas, "LevelDoneWindow").GameObject;
        // A tap speeds the count-up.
        var tap = Ui.Button(root, "SpeedButton", "", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, () => engine.SkipCurrWaitTime(3), Color.Clear, radius: 0);
        tap.GetComponent<Image>()!.shadow = false;
        tap.navigable = false;
        var panel = Ui.Panel(root, "Panel", AnchorPreset.Top, new Vector2(900, 0), new Vector2(0, -ResultsTop));
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.SetPadding(WindowKit.Padding);
        column.paddingTop = 40;
        column.spacing = 18;
        column.stretchChildren = false;
        column.fitContent = true;
        column.growWithText = true;

        // The star stands inside the panel, over the title.
        var star = WindowKit.Picture(panel, "Star", new Vector2(220, 220), LevelIcons.Star(256, true));
        star.GameObject.Transform.LocalScale = Vector3.Zero;
        var starAnim = star.GameObject.AddComponent<Anim>();
        starAnim.clip = new AnimationClip("EndStar")
            .UniformScale("", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.35f, 1.25f, Curve.EaseInOut), Key.At(0.55f, 1f))
            .Rotation("", Key.At(0f, new Vector3(0, 0, -90), Curve.EaseOut), Key.At(0.55f, Vector3.Zero));
        engine.endStar = starAnim;
        engine.levelDoneText = Ui.Text(panel, "Title", "", AnchorPreset.Top, new Vector2(800, 120), fontSize: 76, color: UiColors.Green, bold: true);

        // Time left and coins count up side by side.
        // Both boxes hang from the top, so their labels stay level under the title whatever marks (a new best,
        // the figure against a ghost) either box adds below; the row is as tall as its taller box.
        var counts = WindowKit.Row(panel, "Counts", 200, spacing: 40, align: TextAnchor.UpperCenter);
        counts.GameObject.GetComponent<HorizontalLayoutGroup>()!.fitAcross = true;
        var timeBox = WindowKit.Section(counts, "TimeLeft", spacing: 6);
        timeBox.GameObject.GetComponent<LayoutElement>()!.stretchAcross = false;
        timeBox.sizeDelta = new Vector2(340, 0);
        // The maze of the day is timed by the seconds it took, as its best is kept.
        LText(timeBox, "TimeLabel", FirebaseDataManager.instance?.daily != null ? "DM_Time" : "G_TIMELEFT", AnchorPreset.Top, new Vector2(340, 60), fontSize: Ui.SmallSize * 1.2f, color: UiColors.TextDim);
        var timeRow = WindowKit.Row(timeBox, "TimeRow", 130, spacing: 16);
        WindowKit.Picture(timeRow, "Clock", new Vector2(96, 96), LevelIcons.Timer(128, Color.White));
        engine.endLevelTimeText = Ui.Text(timeRow, "TimeText", "0s", AnchorPreset.Center, new Vector2(200, 130), fontSize: 96, bold: true, align: TextAnchor.MiddleLeft);
        var coinBox = WindowKit.Section(counts, "CoinsBox", spacing: 6);
        coinBox.GameObject.GetComponent<LayoutElement>()!.stretchAcross = false;
        coinBox.sizeDelta = new Vector2(340, 0);
        // The maze of the day pays none of the coins it counts, and says so.
        LText(coinBox, "CoinsLabel", FirebaseDataManager.instance?.daily != null ? "DM_Coins" : "G_COINS", AnchorPreset.Top, new Vector2(340, 60), fontSize: Ui.SmallSize * 1.2f, color: UiColors.TextDim);
        var coinRow = WindowKit.Row(coinBox, "CoinRow", 130, spacing: 16);
        WindowKit.Picture(coinRow, "Coin", new Vector2(100, 100), LevelIcons.Coin(128));
        engine.endLevelCoinsText = Ui.Text(coinRow, "CoinsText", "0", AnchorPreset.Center, new Vector2(200, 130), fontSize: 96, color: CoinGold, bold: true, align: TextAnchor.MiddleLeft);
        LevelBestMarks.Add(engine, timeBox, coinBox);

        // The bonus line keeps its room, so the buttons do not jump when it shows.
        var bonusSlot = Ui.Rect(panel, "BonusSlot", AnchorPreset.Top, new Vector2(800, 70));
        var bonus = Ui.Text(bonusSlot, "BonusText", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 52, color: UiColors.Green, bold: true);
        bonus.GameObject.SetActive(false);
        engine.coinsBonusText = bonus.GameObject;

        var buttons = WindowKit.Section(panel, "Buttons", spacing: 20);
        buttons.GameObject.GetComponent<VerticalLayoutGroup>()!.fitContent = false;
        buttons.sizeDelta = new Vector2(0, 140 + 20 + 120 + 20 + 120);
        buttons.GameObject.AddComponent<CanvasGroup>();
        LButton(buttons, "NextButton", "TXT_Next", AnchorPreset.Top, new Vector2(600, 140), Vector2.Zero, engine.LoadHome);
        WatchButton(buttons);
        LButton(buttons, "HomeButton", "TXT_Home", AnchorPreset.Top, new Vector2(600, 120), Vector2.Zero, engine.LoadHome, UiColors.NavyLight);
        var fade = buttons.GameObject.AddComponent<Anim>();
        fade.clip = StandardClips.Fade("ButtonsIn", 0f, 1f, 0.35f);
        // The buttons hold their place while they wait to fade in.
        buttons.GameObject.GetComponent<LayoutElement>()!.keepRoomWhenOff = true;
        buttons.GameObject.SetActive(false);
        engine.fadeText = fade;

        var a = root.AddComponent<Anim>();
        a.useUnscaledTime = true;
        a.clip = new AnimationClip("ResultsIn").UniformScale("Panel", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.25f, 1.08f, Curve.EaseInOut), Key.At(0.35f, 1f));
        root.SetActive(false);
        engine.lvlDoneAnim = a;
    }

    // ---- small parts ------------------------------------------------------------------------

    /// <summary>"Watch replay": the attempt just played, in the replay view.</summary>
    private static void WatchButton(UiParent column)
    {
        // The button's own action is empty, so what a press does has to come from WatchReplay.On,
        // which is given the button on the next line.
        var b = LButton(column, "WatchButton", "RP_Watch", AnchorPreset.Top, new Vector2(600, 120), Vector2.Zero, () => { }, Replays.ReplayView.ButtonColor);
        Replays.WatchReplay.On(b);
    }

    /// <summary>
    /// Places a square picture at an offset from the parent's left side. It ignores the pointer, so
    /// an icon does not block what lies under it.
    /// </summary>
    private static Image Icon(UiParent parent, string name, Texture tex, float size, Vector2 leftPos)
    {
        var img = Ui.Image(parent, name, AnchorPreset.Left, new Vector2(size, size), leftPos);
        img.texture = tex;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A quick scale pop, the default clip of a new animation player on the object.</summary>
    private static Anim Pop(GameObject go, string name, float peak)
    {
        var a = go.AddComponent<Anim>();
        // Begins and ends at scale 1, so the object is back at its normal size after 0.3 s however
        // often the pop is played.
        a.clip = new AnimationClip(name).UniformScale("", Key.At(0f, 1f, Curve.EaseOut), Key.At(0.1f, peak, Curve.EaseInOut), Key.At(0.3f, 1f));
        return a;
    }
}

/// <summary>The level interface's pictures, drawn in code with soft edges.</summary>
internal static class LevelIcons
{
    /// <summary>
    /// Paints a square picture: <paramref name="paint"/> gets a point with x right and y up, both from
    /// -1 to 1, and gives its colour (clear outside the shape). Nine samples per pixel. Whatever else the
    /// painter reads (a colour passed in, say) goes in <paramref name="drawnFrom"/>: the picture is kept by the
    /// place that paints it, its name, its size and that.
    /// </summary>
    public static Texture Paint(int size, string name, Func<float, float, Color> paint, object? drawnFrom = null,
        [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        IconPainter.Paint(size, name, paint, drawnFrom, file, line);

    internal static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Distance from a point to the segment a–b.</summary>
    internal static float Seg(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        // t is how far along the segment the nearest point lies, clamped so that points beyond an
        // end measure to that end. For a segment from (0, 0) to (0.5, 0), the point (1, 1) gives t
        // = 2, clamped to 1, and a distance of about 1.12. The two ends must differ, since the
        // squared length is the divisor.
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        return Len(x - ax - t * dx, y - ay - t * dy);
    }

    /// <summary>
    /// Tells whether a point lies in a rectangle centred on the origin. hw and hh are half the full
    /// width and height with the rounding included, and r is the corner radius, which should not
    /// exceed either of them.
    /// </summary>
    private static bool InRoundRect(float x, float y, float hw, float hh, float r)
    {
        // Measures from the inner rectangle that holds the corner circles' centres. With hw 0.16,
        // hh 0.7 and r 0.1, the corner point (0.16, 0.7) gives qx = qy = 0.1, a length of 0.14 and
        // a result above zero, so the sharp corner is cut off.
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r <= 0;
    }

    /// <summary>
    /// The tests run from the outside inwards and the first match decides: clear beyond 0.95, the
    /// dark rim down to 0.8, then the face with its upright mark.
    /// </summary>
    public static Texture Coin(int size) => Paint(size, "coin", (x, y) =>
    {
        float d = Len(x, y);
        if (d > 0.95f) return Color.Clear;
        if (d > 0.8f) return Color.FromHex("#D99A1E");
        // A raised centre with a light from the upper left, and a mark in the middle.
        float light = Math.Clamp(0.55f + 0.45f * (y - x) * 0.6f, 0, 1);
        var face = Color.Lerp(Color.FromHex("#F2B233"), Color.FromHex("#FFE27A"), light);
        if (MathF.Abs(x) < 0.13f && MathF.Abs(y) < 0.45f) return Color.FromHex("#D99A1E");
        return face;
    });

    public static Texture Timer(int size, Color color) => Paint(size, "timer", (x, y) =>
    {
        float cy = y + 0.1f;
        float d = Len(x, cy);
        if (MathF.Abs(x) < 0.14f && y > 0.72f && y < 0.95f) return color; // the crown
        if (d > 0.82f) return Color.Clear;
        if (d > 0.66f) return color;
        // Hands at ten past twelve.
        if (Seg(x, cy, 0, 0, 0, 0.5f) < 0.08f || Seg(x, cy, 0, 0, 0.36f, 0.1f) < 0.08f) return color;
        return color.WithAlpha(0.18f);
    }, color);

    public static Texture Ball(int size) => Paint(size, "ball", (x, y) =>
    {
        float d = Len(x, y);
        if (d > 0.92f) return Color.Clear;
        float hx = x + 0.35f, hy = y - 0.35f;
        // The highlight is centred at (-0.35, 0.35) and fades to nothing about 0.9 away. Squaring
        // it on the last line keeps the white spot small and its edge soft.
        float shine = Math.Clamp(1 - Len(hx, hy) * 1.1f, 0, 1);
        var body = Color.Lerp(Color.FromHex("#2F6FD6"), Color.FromHex("#7FB5FF"), Math.Clamp(0.5f - 0.5f * d + 0.3f * (y - x), 0, 1));
        return Color.Lerp(body, Color.White, shine * shine);
    });

    public static Texture Key(int size, Color color) => Paint(size, "key", (x, y) =>
    {
        // A ring on the upper left, a shaft down to the lower right, two teeth.
        float rx = x + 0.42f, ry = y - 0.42f;
        float d = Len(rx, ry);
        if (d < 0.42f && d > 0.2f) return color;
        if (Seg(x, y, -0.14f, 0.14f, 0.78f, -0.78f) < 0.11f) return color;
        if (Seg(x, y, 0.42f, -0.42f, 0.62f, -0.22f) < 0.09f) return color;
        if (Seg(x, y, 0.62f, -0.62f, 0.82f, -0.42f) < 0.09f) return color;
        return Color.Clear;
    }, color);

    /// <summary>
    /// Two upright bars centred at x = -0.36 and 0.36, each 0.32 wide, which leaves a gap of 0.4
    /// between them.
    /// </summary>
    public static Texture Pause(int size) => Paint(size, "pause", (x, y) =>
        InRoundRect(x + 0.36f, y, 0.16f, 0.7f, 0.1f) || InRoundRect(x - 0.36f, y, 0.16f, 0.7f, 0.1f) ? Color.White : Color.Clear);

    public static Texture Play(int size) => Paint(size, "play", (x, y) =>
    {
        if (Len(x, y) > 0.95f) return Color.Clear;
        // A white triangle in a disc.
        bool tri = x > -0.32f && MathF.Abs(y) < (0.5f - x) * 0.62f && x < 0.5f;
        // The triangle takes the purple and the disc the white. It is the same purple as the video
        // button's own colour, so the triangle looks cut out of the disc; the two have to change
        // together.
        return tri ? Color.FromHex("#7A4DE0") : Color.White;
    });

    public static Texture Shield(int size) => Paint(size, "shield", (x, y) =>
    {
        // Half the shield's width at this height: 0.8 in the upper part, then narrowing to a point
        // at y = -0.95. At y = 0.2 the root is 1, so the two parts meet, and at y = -0.375 the
        // half width is about 0.57. The maximum with 0 keeps the root valid for points below the
        // tip, which the next line then drops.
        float w = y > 0.2f ? 0.8f : 0.8f * MathF.Sqrt(Math.Max(0, (y + 0.95f) / 1.15f));
        if (y > 0.85f || y < -0.95f || MathF.Abs(x) > w) return Color.Clear;
        bool rim = MathF.Abs(x) > w - 0.14f || y > 0.71f;
        return rim ? Color.FromHex("#FFE27A") : Color.FromHex("#3C8BE0");
    });

    public static Texture Star(int size, bool on) => Paint(size, on ? "star-on" : "star-off", (x, y) =>
    {
        // A five-pointed star: the radius swings between the inner and outer one with the angle.
        float a = MathF.Atan2(x, y);
        float seg = MathF.PI * 2 / 5;
        // k is 1 on a point of the star and 0 halfway between two points. The remainder is taken
        // twice because it keeps the sign of a negative angle: -0.3 becomes about 0.96 within a
        // segment of 1.26.
        float k = MathF.Abs(((a % seg) + seg) % seg - seg / 2) / (seg / 2);
        float r = Len(x, y);
        // The outline's radius in this direction: 0.44 in the notches, about 0.61 at k = 0.5, and
        // 1 at the points, which the next line trims to 0.95 so that they stay inside the picture.
        float limit = 0.44f / MathF.Max(0.05f, 1 - k * 0.56f);
        limit = MathF.Min(limit, 0.95f);
        if (r > limit) return Color.Clear;
        if (!on) return r > limit - 0.12f ? Color.FromHex("#8C93B0") : Color.FromHex("#3A3F5C");
        return r > limit - 0.12f ? Color.FromHex("#E09A10") : Color.Lerp(Color.FromHex("#FFC83D"), Color.FromHex("#FFF1A8"), Math.Clamp(y * 0.6f + 0.3f, 0, 1));
    });

    /// <summary>A grey heart split by a crack, its halves drawn apart.</summary>
    public static Texture BrokenHeart(int size) => TextureCache.Get(("broken-heart", size), () => DrawBrokenHeart(size));

    /// <summary>
    /// Derives the broken heart from the whole one pixel by pixel, so a change to the heart's shape
    /// in HomeLives carries over to both. BrokenHeart calls it through the texture cache, with the
    /// size as part of the key.
    /// </summary>
    private static Texture DrawBrokenHeart(int size)
    {
        var whole = HomeLives.HeartTexture(size, infinite: false);
        var t = new Texture(size, size, "heart-broken") { Mipmaps = false };
        return t.FillLazily((x, y) =>
        {
            float u = x / (float)size, v = y / (float)size;
            // The crack zigzags down the middle; each half is shifted away from it.
            float crack = 0.5f + 0.06f * MathF.Sin(v * 28f);
            // Each half reads from nearer the middle or beyond, which moves what is drawn away
            // from the crack. For a size of 160 the shift is 5.6, cut to 5 pixels.
            int shift = (int)(size * 0.035f);
            int sx = u < crack ? x + shift : x - shift;
            // The gap is 0.05 of the width, 8 pixels at size 160. The shifted column can fall
            // outside the picture near the crack-side limits of the range, so it is tested before
            // the pixel is read.
            if (MathF.Abs(u - crack) < 0.025f || sx < 0 || sx >= size) return Color.Clear;
            var c = whole.GetPixel(sx, y);
            // The colours are averaged to a brightness and then tinted towards a dull red: 0.5
            // becomes (0.575, 0.275, 0.3). The alpha is taken over unchanged, so the outline keeps
            // its soft edge.
            float grey = (c.R + c.G + c.B) / 3f;
            return new Color(grey * 0.75f + 0.2f, grey * 0.55f, grey * 0.6f, c.A);
        });
    }

    /// <summary>A finger on the screen with arrows round it: drag to steer.</summary>
    public static Texture Drag(int size) => Paint(size, "drag", (x, y) =>
    {
        var white = Color.White;
        if (Len(x, y + 0.05f) < 0.22f) return Color.FromHex("#FFE27A");
        // The fingertip ends at 0.22, and this clear ring up to 0.3 keeps it apart from the
        // arrows.
        if (Len(x, y + 0.05f) < 0.3f) return Color.Clear;
        // Four short arrows pointing out.
        for (int i = 0; i < 4; i++)
        {
            float ang = i * MathF.PI / 2;
            float dx = MathF.Cos(ang), dy = MathF.Sin(ang);
            // Turns the point into the arrow's own frame, so one shape serves all four directions.
            // For i = 1, pointing up, the point (0.05, 0.8) gives along 0.8 and across -0.05; the
            // head is 0.108 wide to each side there, so the point is white.
            float along = x * dx + y * dy, across = -x * dy + y * dx;
            if (along > 0.45f && along < 0.92f && MathF.Abs(across) < (0.92f - along) * 0.9f && along > 0.62f) return white;
            // The shaft runs to 0.65 and the head begins at 0.62; the small overlap keeps a gap
            // from opening between them.
            if (along > 0.4f && along < 0.65f && MathF.Abs(across) < 0.07f) return white;
        }
        return Color.Clear;
    });

    /// <summary>The four arrow keys.</summary>
    public static Texture Arrows(int size) => Paint(size, "arrows", (x, y) =>
    {
        (float cx, float cy, int dir)[] keys = { (0, 0.45f, 0), (-0.62f, -0.2f, 1), (0, -0.2f, 2), (0.62f, -0.2f, 3) };
        // The keys do not overlap: their centres are 0.62 apart sideways and each is 0.56 wide.
        // The first key that holds the point can therefore decide the colour.
        foreach (var (cx, cy, dir) in keys)
        {
            float lx = x - cx, ly = y - cy;
            if (!InRoundRect(lx, ly, 0.28f, 0.28f, 0.08f)) continue;
            // The arrow on the key: up, left, down, right.
            float along = dir switch { 0 => ly, 2 => -ly, 1 => -lx, _ => lx };
            float across = dir is 0 or 2 ? lx : ly;
            // The head reaches from -0.05 to its tip at 0.16 and the shaft continues back to
            // -0.16. The sign of across does not matter, since both parts are symmetrical.
            bool arrow = along > -0.05f && along < 0.16f && MathF.Abs(across) < (0.16f - along) * 1.1f
                || along > -0.16f && along <= -0.05f && MathF.Abs(across) < 0.04f;
            return arrow ? Color.FromHex("#16213E") : Color.White;
        }
        return Color.Clear;
    });

    /// <summary>A gamepad's left stick seen from above.</summary>
    public static Texture Stick(int size) => Paint(size, "stick", (x, y) =>
    {
        float d = Len(x, y);
        if (d > 0.9f) return Color.Clear;
        if (d > 0.78f) return Color.FromHex("#B8C4E0");
        // The knob's centre is moved up and right from the base's centre, so the stick looks
        // pushed over. Its dark edge lies between 0.34 and 0.42, and the shading inside is lighter
        // towards the upper left.
        float k = Len(x - 0.12f, y - 0.12f);
        if (k < 0.42f) return k > 0.34f ? Color.FromHex("#0D1428") : Color.Lerp(Color.FromHex("#5C6A8E"), Color.FromHex("#8FA0C8"), Math.Clamp(0.5f + y - x, 0, 1));
        return Color.FromHex("#2A3658");
    });
}
