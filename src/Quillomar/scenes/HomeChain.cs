/*
 * Builds the home screen's reward burst, streak row, prompts, gift box and collection, and puts
 * their references and callbacks on the GameManager that runs the arrival chain. Build is the
 * entry, and its order matters: the gift box takes the reward giver, the streak and the
 * collection, so those three are made before it. The chain windows share one canvas, start
 * inactive and carry their own clips. The collection is tied to the bottom bar in both directions.
 * IconFollower serves the coin burst and the play pointer, moving a rectangle over another one
 * late in each frame.
 */
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using static Quillomar.Scenes.SceneKit;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Scenes;

/// <summary>
/// The home screen's arrival chain and progression pieces: the purse's reward burst, the win-streak
/// widget, the windows of the chain (level booster gift, daily reward, rate prompt, all levels done),
/// the gift box, the ball collection, the play-button pointer and the back key over them all.
/// </summary>
internal static class HomeChain
{
    /// <summary>With the bottom bar's other windows: between the bars, under the chain's windows.</summary>
    public const int CollectionOrder = 24;
    /// <summary>
    /// Above HomeBoosters.BoostersOrder (30) and CollectionOrder, so a window of the chain is
    /// ranked over the pre-level windows and the collection.
    /// </summary>
    public const int ChainOrder = 45;
    /// <summary>
    /// Just above ChainOrder, so the gift box is ranked over the chain's own windows.
    /// </summary>
    public const int GiftOrder = 47;
    /// <summary>Above the window stack's layer, so the coins fly over a reward's window.</summary>
    public const int BurstOrder = 96;

    private static readonly Color Dim = new(0, 0, 0, 0.6f);
    private static readonly Color Violet = Color.FromHex("#2B2150");

    /// <summary>
    /// Needs gm.homeRoot and the top bars with their coin counter, which BuildRewardGiver requires
    /// by path. homeBall is the picture that gets repainted when a ball set is worn.
    /// </summary>
    public static void Build(GameManager gm, Image homeBall, HomeWorld.Parts world)
    {
        // The stage card, the map, the guide and the missions take their places in the chain.
        gm.stageCardInit = world.Card.Init;
        gm.stageCardShow = world.Card.ShowLevels;
        gm.openWorldMap = world.Map.OpenWindow;
        // A lambda, so the map's open flag is read at each call. Storing the flag's value would
        // freeze it as it is during Build.
        gm.worldMapOpen = () => world.Map.open;
        // The lambda fixes the phase, so the chain can start the guide without knowing about
        // mission phases.
        gm.startGuide = () => world.Guide.StartPrixie(Missions.PhaseType.afterLevelPhase);
        gm.missionsInit = world.Missions.Init;

        var root = gm.homeRoot!;
        // The position in this array is the booster's index. The daily reward picks from it by
        // BoosterIndex, so the order must match BoosterIcons.Booster.
        var boosterSprites = Enumerable.Range(0, 3).Select(i => new Sprite(BoosterIcons.Booster(i), "booster" + i)).ToArray();
        gm.boosterSprites = boosterSprites;
        var coin = new Sprite(LevelIcons.Coin(128), "coin");

        // Must come before BuildGift, which reads gm.rewardGiver when it creates the GiftManager.
        gm.rewardGiver = BuildRewardGiver(gm);
        // The home tune the settings' volume helper already plays: a second copy of it would double it.
        gm.levelMusic = gm.World.Find("HomeMusic")?.GetComponent<AudioSource>()
            ?? gm.GameObject.AddComponent(new AudioSource { clip = Music.Pieces.Home().Clip, loop = true, volume = Music.Pieces.TuneVolume });

        var canvas = Ui.Canvas("Canvas_HomeChain", ChainOrder);
        BuildBoosterGift(gm, canvas, boosterSprites);
        BuildDailyReward(gm, canvas, boosterSprites, coin);
        BuildRate(gm, canvas);
        BuildMaxLevel(gm, canvas);

        var collections = BuildCollection(gm, homeBall, world.Bar);
        // The gift's flying ball lands on this button, so its rectangle is passed on to BuildGift
        // as the target.
        var collectionButton = world.Bar.buttons[BotBar_Controller.CollectionButton].GetComponent<RectTransform>()!;
        var streak = BuildStreak(gm, root);
        var gift = BuildGift(gm, streak, collections, collectionButton);
        // The streak and the gift refer to each other. The GiftManager takes the streak when it is
        // created, so the link back can only be set now.
        streak.giftManager = gift;
        BuildPointer(gm, root);

        // The home canvases' input receivers, blocked while the chain plays.
        var blockers = new List<CanvasGroup> { root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>() };
        // The two bars are optional: a path that is not found is skipped. An existing CanvasGroup
        // is reused, so blocking acts on the group the object already has.
        foreach (var path in new[] { HomeLives.TopBarsName + "/TopBar", "Canvas_Home/BotBarBack" })
            if (World.Current.Find(path) is { } part) blockers.Add(part.GetComponent<CanvasGroup>() ?? part.AddComponent<CanvasGroup>());
        gm.toBlock = blockers.ToArray();

    }

    // ---- the purse ---------------------------------------------------------------------------

    private static UI_RewardGiver BuildRewardGiver(GameManager gm)
    {
        // Require is used here, not Find, since the burst has no meaning without the coin icon and
        // the counter.
        var bars = World.Current.Require(HomeLives.TopBarsName);
        var icon = World.Current.Require(HomeLives.TopBarsName + "/TopBar/Coins/CoinIcon");
        // The flying coins rest on the counter's coin, on a canvas above the windows.
        var burstCanvas = Ui.Canvas("Canvas_RewardBurst", BurstOrder);
        var holder = Ui.Rect(burstCanvas, "CoinBurst", AnchorPreset.Center, new Vector2(110, 110));
        // The icon lives on another canvas, so the holder cannot simply be its child and still
        // draw above the windows. The follower keeps the two aligned in spite of the different
        // canvases.
        holder.GameObject.AddComponent<IconFollower>().target = icon.GetComponent<RectTransform>();
        var coinTex = LevelIcons.Coin(96);
        for (int i = 0; i < 10; i++)
        {
            var c = Ui.Image(holder, "Coin" + i, AnchorPreset.Center, new Vector2(96, 96));
            c.texture = coinTex;
            c.raycastTarget = false;
            // Scale zero hides the ten coins while they stay active, so an animation can bring
            // them up by scale alone.
            c.GameObject.Transform.LocalScale = Vector3.Zero;
        }
        var anim = holder.GameObject.AddComponent<Anim>();
        // Unscaled time keeps the coins flying even when game time is slowed or stopped.
        anim.useUnscaledTime = true;
        var sound = bars.AddComponent(new AudioSource { clip = SoundBank.Coin, volume = 0.8f });
        var counter = World.Current.Require(HomeLives.TopBarsName + "/TopBar/Coins/CoinsText").GetComponent<Text>();
        // One References entry ties together what a payout needs: the coins' parent, their
        // animation, the counter text and the sound.
        var giver = bars.AddComponent(new UI_RewardGiver
        {
            refs = [new References { parent = holder.GameObject, anim = anim, textAmount = counter, soundSource = [sound] }],
        });
        gm.rewardGiver = giver;
        return giver;
    }

    // ---- the win streak -----------------------------------------------------------------------

    private static StreakSystem BuildStreak(GameManager gm, GameObject root)
    {
        var widget = Ui.Image(root, "Streak", AnchorPreset.Bottom, new Vector2(760, 150), new Vector2(0, 225), color: UiColors.NavyDark.WithAlpha(0.55f), radius: 44);
        widget.raycastTarget = false;
        // Five stars of 96 with four gaps of 16 take 544 of the row's 560 units. The shift of 50
        // to the left leaves the right end of the widget to the gift icon.
        var stars = Row(widget, "Stars", new Vector2(560, 90), 16, new Vector2(-50, -8));
        var off = new Sprite(LevelIcons.Star(128, false), "star-off");
        var on = new Sprite(LevelIcons.Star(128, true), "star-on");
        for (int i = 0; i < 5; i++)
        {
            var s = Ui.Image(stars, "Star" + i, AnchorPreset.Center, new Vector2(96, 96));
            s.sprite = off;
            s.raycastTarget = false;
            var a = s.GameObject.AddComponent<Anim>();
            // The pop swells to 1.45 in 0.12 seconds and is back at 1 by 0.3, so a star ends at
            // its resting size. Each star has its own animation and can pop alone.
            a.clip = new AnimationClip("StarPop").Add(ScaleTrack.Uniform("", TrackBase.FromRest,
                Key.At(0f, 1f, Curve.EaseOut), Key.At(0.12f, 1.45f, Curve.EaseInOut), Key.At(0.3f, 1f)));
        }
        var bar = StreakBar(widget, new Vector2(540, 28), new Vector2(-60, 18));
        var giftIcon = Ui.Image(widget, "GiftIcon", AnchorPreset.Right, new Vector2(120, 120), new Vector2(-24, 0));
        giftIcon.texture = HomeChainIcons.GiftBox(128);
        giftIcon.raycastTarget = false;

        var sound = gm.GameObject.AddComponent(new AudioSource { clip = SoundBank.Pickup, volume = 0.8f });
        // starStates is ordered off, then on. HomeBoosters.Build takes slot 0 as the play window's
        // empty star, so the order must stay.
        var streak = gm.GameObject.AddComponent(new StreakSystem
        {
            gm = gm,
            streakObject = widget.rectTransform,
            starsParent = stars.GameObject.Transform,
            bar = bar,
            starStates = [off, on],
            starSound = sound,
        });
        // HomeBoosters.Build looks for gm.streakSys to share the play window's streak row, so it
        // has to run after this.
        gm.streakSys = streak;
        return streak;
    }

    /// <summary>The streak's flat progress bar, filling from the left; it takes no pointer.</summary>
    public static Scrollbar StreakBar(UiParent parent, Vector2 size, Vector2 bottomOffset)
    {
        var bar = WindowKit.Bar(parent, "StreakBar", AnchorPreset.Bottom, size, UiColors.Gold, bottomOffset, value: 0.2f);
        bar.GameObject.GetComponent<Image>()!.raycastTarget = false;
        return bar;
    }

    // ---- the level booster gift -------------------------------------------------------------

    private static void BuildBoosterGift(GameManager gm, Canvas canvas, Sprite[] boosterSprites)
    {
        // The window comes back inactive and already has its animation component, which the
        // receive clip below is added to.
        var (window, panel) = Window(canvas, "BoosterGiftWindow", new Vector2(920, 1000), Violet);
        var title = Ui.Text(panel, "Title", "", AnchorPreset.Top, new Vector2(820, 130), fontSize: 72, color: UiColors.Gold, bold: true);
        var icons = Row(panel, "Icons", new Vector2(760, 240), 40);
        for (int i = 0; i < 3; i++)
        {
            var img = Ui.Image(icons, "Icon" + i, AnchorPreset.Center, new Vector2(200, 200));
            // All three icons begin with booster 0. The code that opens the window reaches them
            // through boosterRewardIconsParent, so they must stay its only children.
            img.sprite = boosterSprites[0];
            img.preserveAspect = true;
            img.raycastTarget = false;
        }
        var message = Ui.Text(panel, "Message", "", AnchorPreset.Top, new Vector2(800, 220), fontSize: Ui.BodySize, color: UiColors.TextDim);
        var collect = LButton(panel, "CollectButton", "RW_Collect", AnchorPreset.Top, new Vector2(560, 160), Vector2.Zero, gm.CollectBoosterReward, fontSize: 64);
        // Stack takes the padding first, then the spacing. The parts need 130 + 240 + 220 + 160
        // plus three gaps of 30 and twice 40, which is 920 of the panel's 1000 units.
        Stack(panel, 40, 30);

        // The three boosters swell and rise a little as they shrink away, then the window goes. The
        // rise and the shrink share their curve, so an icon's top only comes down from its swollen
        // height: it never reaches the title above the row.
        var receive = new AnimationClip("RecieveReward");
        const float rise = 40f;
        // Each icon peaks and vanishes 0.08 seconds after the one before: icon 0 peaks at 0.15 and
        // is gone at 0.6, icon 2 peaks at 0.31 and is gone at 0.76.
        for (int i = 0; i < 3; i++)
        {
            // The path runs from the window's root, so it depends on the names Panel, Icons and
            // Icon0 to Icon2. Renaming any of those objects means changing it here too.
            string path = "Panel/Icons/Icon" + i;
            float t0 = 0.08f * i;
            receive.Add(ScaleTrack.Uniform(path, TrackBase.FromRest, Key.At(0f, 1f), Key.At(t0 + 0.15f, 1.3f, Curve.EaseIn), Key.At(t0 + 0.6f, 0f)));
            receive.Add(new PositionTrack(path, Key.At(0f, Vector3.Zero), Key.At(t0 + 0.15f, Vector3.Zero, Curve.EaseIn), Key.At(t0 + 0.6f, new Vector3(0, rise, 0))) { Base = TrackBase.FromRest });
        }
        // The window stays opaque until 0.7 seconds, then fades out by 0.95. The last icon ends at
        // 0.76, so the fade overlaps only the tail of its shrinking.
        receive.Add(new AlphaTrack("", Key.At(0f, 1f), Key.At(0.7f, 1f, Curve.EaseIn), Key.At(0.95f, 0f)) { Optional = true });
        receive.DeactivateAtEnd();
        window.GetComponent<Anim>()!.AddClip(receive);

        gm.rewardBoosterWindow = window;
        gm.boosterRewardIconsParent = icons.GameObject.Transform;
        gm.boosterRewardTitle = title;
        gm.boosterRewardText = message;
    }

    // ---- the daily reward -------------------------------------------------------------------

    private static void BuildDailyReward(GameManager gm, Canvas canvas, Sprite[] boosterSprites, Sprite coin)
    {
        var (window, panel) = Window(canvas, "DailyRewardWindow", new Vector2(960, 1180), Violet);
        var title = LText(panel, "Title", "DR_Title", AnchorPreset.Top, new Vector2(820, 120), fontSize: 76, color: UiColors.Gold, bold: true);
        var message = LText(panel, "Message", "DR_Msg", AnchorPreset.Top, new Vector2(820, 100), fontSize: Ui.SmallSize * 1.1f, color: UiColors.TextDim);
        // The height is two rows of 300 with a gap of 24, which makes 624. The wider row of four
        // tiles takes 860 of the 880 units.
        var grid = Ui.Rect(panel, "Days", AnchorPreset.Top, new Vector2(880, 624));
        var rows = grid.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.spacing = 24;
        rows.stretchChildren = false;
        rows.childAlignment = TextAnchor.UpperCenter;
        var rowA = Row(grid, "RowA", new Vector2(4 * 200 + 3 * 20, 300), 20);
        var rowB = Row(grid, "RowB", new Vector2(3 * 200 + 2 * 20, 300), 20);
        var days = new Transform[7];
        var check = new Sprite(HomeChainIcons.Check(96), "check");
        for (int d = 0; d < 7; d++)
        {
            // Seven tiles are built, so GameManager.DailyRewards needs at least seven entries; a
            // shorter table would fail here with an index error.
            var reward = GameManager.DailyRewards[d];
            // Days 0 to 3 go in the upper row and days 4 to 6 in the lower one, which is centred
            // because it is narrower.
            var tile = Ui.Image(d < 4 ? rowA : rowB, "Day" + d, AnchorPreset.Center, new Vector2(200, 300), color: UiColors.NavyLight, radius: 30);
            tile.raycastTarget = false;
            // Child 0: the content (child 0 the taken mark, child 1 the reward's icon).
            var content = Ui.Fill(tile, "Content");
            var mark = Ui.Image(content, "Mark", AnchorPreset.Center, new Vector2(86, 86), new Vector2(52, -30));
            mark.sprite = check;
            mark.raycastTarget = false;
            var icon = Ui.Image(content, "Icon", AnchorPreset.Center, new Vector2(130, 130), new Vector2(0, 10));
            icon.sprite = reward.IsBooster ? boosterSprites[reward.BoosterIndex] : coin;
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            icon.GameObject.AddComponent<Anim>().clip = new AnimationClip("BoosterIn").Add(ScaleTrack.Uniform("", TrackBase.FromRest,
                Key.At(0f, 1f, Curve.EaseOut), Key.At(0.15f, 1.4f, Curve.EaseInOut), Key.At(0.4f, 1f)));
            // A booster day shows ×1 and does not read Amount; a coin day shows its Amount.
            var amount = Ui.Text(content, "Amount", reward.IsBooster ? "×1" : reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
                AnchorPreset.Bottom, new Vector2(180, 60), new Vector2(0, 16), fontSize: 44, color: UiColors.Gold, bold: true);
            amount.raycastTarget = false;
            var label = Ui.Text(content, "DayLabel", "", AnchorPreset.Top, new Vector2(180, 56), new Vector2(0, -12), fontSize: 36, color: UiColors.TextDim, bold: true);
            // d counts from zero while players count from one, so the tile for d = 0 gets the
            // format "{0} 1". The number sits in the format, and only the word changes with the
            // language.
            Formatted(label, "DR_Day", "{0} " + (d + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Child 1: the glow of a day still to take; it bursts away when the day is taken.
            var glow = Ui.Image(tile, "Glow", AnchorPreset.Stretch, Vector2.Zero, color: Color.Clear, radius: 30);
            // The fill is clear, so only the gold outline is seen and the content under it stays
            // visible.
            glow.outlineWidth = 6;
            glow.outlineColor = UiColors.Gold;
            glow.raycastTarget = false;
            glow.GameObject.AddComponent<CanvasGroup>();
            glow.GameObject.AddComponent<Anim>().clip = new AnimationClip("DayTaken")
                .Add(ScaleTrack.Uniform("", TrackBase.FromRest, Key.At(0f, 1f, Curve.EaseOut), Key.At(0.5f, 1.25f)))
                .Add(new AlphaTrack("", Key.At(0f, 1f), Key.At(0.5f, 0f)) { Optional = true })
                .DeactivateAtEnd();
            // Only the tile is handed out, so its parts are reached by child position. A new child
            // added before the content or the glow would shift them.
            days[d] = tile.GameObject.Transform;
        }
        var collect = LButton(panel, "CollectButton", "RW_Collect", AnchorPreset.Top, new Vector2(560, 160), Vector2.Zero, gm.CollectDailyReward, fontSize: 64);
        // The parts with their gaps and padding come to 1174 of the panel's 1180 units, so there
        // is hardly room for anything more without enlarging the window.
        Stack(panel, 40, 30);

        gm.dailyRewardWindow = window;
        gm.dailyRewardsDays = days;
        gm.dailyRewCollectButton = collect.GameObject;
        gm.dailySound = window.AddComponent(new AudioSource { clip = SoundBank.Win, volume = 0.6f });
    }

    /// <summary>A row whose children stand side by side, centred across it.</summary>
    private static RectTransform Row(UiParent parent, string name, Vector2 size, float spacing, Vector2 position = default)
    {
        var r = Ui.Rect(parent, name, AnchorPreset.Top, size, position);
        var h = r.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = spacing;
        // Children keep the sizes they were given; stretching would distort the stars, icons and
        // tiles placed in these rows.
        h.stretchChildren = false;
        h.childAlignment = TextAnchor.MiddleCenter;
        return r;
    }

    // ---- the rate prompt -------------------------------------------------------------------

    private static void BuildRate(GameManager gm, Canvas canvas)
    {
        // Title and message start empty and are reached through gm.rateTitleText and
        // gm.rateMessageText, while the gift line and the buttons have fixed text keys.
        var (window, panel) = Window(canvas, "RateWindow", new Vector2(920, 1060), Violet);
        var title = Ui.Text(panel, "Title", "", AnchorPreset.Top, new Vector2(820, 120), fontSize: 76, color: UiColors.Gold, bold: true);
        var stars = Row(panel, "Stars", new Vector2(700, 120), 14);
        var on = new Sprite(LevelIcons.Star(128, true), "star-on");
        for (int i = 0; i < 5; i++)
        {
            var s = Ui.Image(stars, "Star" + i, AnchorPreset.Center, new Vector2(110, 110));
            s.sprite = on;
            s.raycastTarget = false;
        }
        var message = Ui.Text(panel, "Message", "", AnchorPreset.Top, new Vector2(800, 250), fontSize: Ui.BodySize * 0.9f, color: UiColors.Text);
        var gift = LText(panel, "Gift", "RT_Gift", AnchorPreset.Top, new Vector2(800, 70), fontSize: Ui.SmallSize, color: UiColors.Gold, bold: true);
        var yes = LButton(panel, "YesButton", "RT_Yes", AnchorPreset.Top, new Vector2(560, 150), Vector2.Zero, gm.RateButtonYes, fontSize: 60);
        var no = LButton(panel, "NoButton", "RT_No", AnchorPreset.Top, new Vector2(420, 110), Vector2.Zero, gm.RateButtonNo, UiColors.NavyLight, Ui.SmallSize * 1.2f);
        // A tighter gap of 24 is used because six parts are stacked here: 820 units of content,
        // 120 of gaps and 80 of padding make 1020 of 1060.
        Stack(panel, 40, 24);
        gm.rateWindow = window;
        gm.rateTitleText = title;
        gm.rateMessageText = message;
    }

    // ---- every level done -------------------------------------------------------------------

    private static void BuildMaxLevel(GameManager gm, Canvas canvas)
    {
        var (window, panel) = Window(canvas, "MaxLevelWindow", new Vector2(920, 1000), Violet);
        var cup = Ui.Image(panel, "Trophy", AnchorPreset.Top, new Vector2(260, 260));
        cup.texture = HomeChainIcons.Trophy(256);
        cup.raycastTarget = false;
        var title = LText(panel, "Title", "MX_Title", AnchorPreset.Top, new Vector2(820, 120), fontSize: 76, color: UiColors.Gold, bold: true);
        var message = LText(panel, "Message", "MX_Msg", AnchorPreset.Top, new Vector2(800, 220), fontSize: Ui.BodySize * 0.9f, color: UiColors.TextDim);
        // HideWindow needs to be told which window to close, so the lambda captures the one just
        // built.
        var ok = LButton(panel, "OkButton", "TXT_OK", AnchorPreset.Top, new Vector2(460, 150), Vector2.Zero, () => gm.HideWindow(window), fontSize: 60);
        Stack(panel, 40, 30);
        gm.maxLevelWindow = window;
    }

    // ---- the gift box -----------------------------------------------------------------------

    private static GiftManager BuildGift(GameManager gm, StreakSystem streak, Collections_System collections, RectTransform target)
    {
        var canvas = Ui.Canvas("Canvas_Gift", GiftOrder);
        var root = Ui.Fill(canvas, "Gift").GameObject;
        root.AddComponent<CanvasGroup>();
        var rootAnim = root.AddComponent<Anim>();
        rootAnim.useUnscaledTime = true;
        // The gift uses the clip names of Collections_System for opening and closing, so both
        // windows can be driven by the same two names.
        rootAnim.AddClip(StandardClips.Fade(Collections_System.OpenClip, 0f, 1f, 0.3f));
        rootAnim.AddClip(StandardClips.Fade(Collections_System.CloseClip, 1f, 0f, 0.45f));
        // Child 0 carries the sound of the box coming in.
        Ui.Rect(root, "Sound", AnchorPreset.Center, Vector2.Zero).GameObject.AddComponent(new AudioSource { clip = SoundBank.Whoosh, volume = 0.7f });
        // This second source sits on the root itself and holds the winning sound, so it is told
        // apart from child 0's by where it sits.
        root.AddComponent(new AudioSource { clip = SoundBank.Win, volume = 0.8f });

        var lights = Ui.Image(root, "Lights", AnchorPreset.Center, new Vector2(1000, 1000), new Vector2(0, 60));
        lights.texture = HomeChainIcons.Rays(256);
        lights.raycastTarget = false;
        // One full turn takes 12 seconds. 360 degrees looks the same as 0, so the loop has no
        // visible jump.
        lights.GameObject.AddComponent<Anim>().clip = new AnimationClip("Spin", WrapMode.Loop)
            .Add(new RotationTrack("", Key.At(0f, Vector3.Zero), Key.At(12f, new Vector3(0, 0, 360))));

        var clouds = Ui.Rect(root, "Clouds", AnchorPreset.Center, new Vector2(900, 500), new Vector2(0, -120));
        var puff = HomeChainIcons.Puff(128);
        var cloudClip = new AnimationClip("Puffs");
        for (int i = 0; i < 6; i++)
        {
            // The six puffs run from x = -350 to 350 in steps of 140, and their height alternates
            // between -120 and -60.
            float x = (i - 2.5f) * 140, y = (i % 2) * 60 - 120;
            var p = Ui.Image(clouds, "Puff" + i, AnchorPreset.Center, new Vector2(260, 200), new Vector2(x, y), color: new Color(0.85f, 0.8f, 1f, 0.8f));
            p.texture = puff;
            p.raycastTarget = false;
            // Each puff grows from nothing and takes 0.05 seconds longer than the one before: the
            // first is full at 0.5 seconds, the last at 0.75.
            cloudClip.Add(ScaleTrack.Uniform("Puff" + i, TrackBase.FromRest, Key.At(0f, 0f, Curve.EaseOut), Key.At(0.5f + 0.05f * i, 1f)));
        }
        clouds.GameObject.AddComponent<Anim>().clip = cloudClip;

        var stars = Ui.Rect(root, "Stars", AnchorPreset.Center, new Vector2(900, 900), new Vector2(0, 60));
        var sparkle = HomeChainIcons.Sparkle(64);
        var twinkle = new AnimationClip("Twinkle", WrapMode.Loop, 1.6f);
        for (int i = 0; i < 8; i++)
        {
            // Eight sparkles stand 45 degrees apart, turned by 0.3 radians, at radius 330 or 390
            // in turn, so the ring looks less regular.
            float a = i * MathF.PI / 4 + 0.3f, r = 330 + 60 * (i % 2);
            var s = Ui.Image(stars, "Sparkle" + i, AnchorPreset.Center, new Vector2(70, 70), new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            s.texture = sparkle;
            s.raycastTarget = false;
            float t = 0.2f * i;
            // Only the first key differs, to keep the sparkles from starting alike: 1, 0.8, 0.6,
            // 0.4 for the first four, then 0.2, 0.4, 0.6, 0.8. They all peak at 0.8 seconds.
            twinkle.Add(ScaleTrack.Uniform("Sparkle" + i, Key.At(0f, t < 0.8f ? 1f - t : t - 0.6f), Key.At(0.8f, 1.1f, Curve.EaseInOut), Key.At(1.6f, 0.2f)));
        }
        stars.GameObject.AddComponent<Anim>().clip = twinkle;

        // The box: a button over the whole middle, so a tap anywhere near it opens it.
        var box = Ui.Button(root, "GiftButton", "", AnchorPreset.Center, new Vector2(480, 480), new Vector2(0, 60), color: Color.White, radius: 0);
        // The box picture is put on the button's own image, so the art and the area that takes the
        // tap are one object.
        var boxImg = box.GameObject.GetComponent<Image>()!;
        boxImg.texture = HomeChainIcons.GiftBox(256);
        boxImg.shadow = false;
        var boxAnim = box.GameObject.AddComponent<Anim>();
        boxAnim.useUnscaledTime = true;
        // The box falls from 900 units above, lands at 0.6 seconds, hops up 30 and rests at 0.9.
        // The squash to 0.9 comes just after the landing, so the two tracks must be retimed
        // together.
        boxAnim.AddClip(new AnimationClip("GiftIn")
            .Add(new PositionTrack("", Key.At(0f, new Vector3(0, 900, 0), Curve.EaseIn), Key.At(0.6f, Vector3.Zero, Curve.EaseOut), Key.At(0.75f, new Vector3(0, 30, 0), Curve.EaseIn), Key.At(0.9f, Vector3.Zero)) { Base = TrackBase.FromRest })
            .Add(ScaleTrack.Uniform("", TrackBase.FromRest, Key.At(0f, 1f), Key.At(0.6f, 1f), Key.At(0.68f, 0.9f), Key.At(0.9f, 1f))));
        // The box rocks by 6 degrees each way in the first 0.9 seconds, then holds still until 1.8
        // while its size swells and returns. Both tracks end where they began, so the loop runs
        // smoothly.
        boxAnim.AddClip(new AnimationClip("GiftIdle", WrapMode.Loop)
            .Add(new RotationTrack("", Key.At(0f, Vector3.Zero, Curve.EaseInOut), Key.At(0.3f, new Vector3(0, 0, 6), Curve.EaseInOut), Key.At(0.6f, new Vector3(0, 0, -6), Curve.EaseInOut), Key.At(0.9f, Vector3.Zero), Key.At(1.8f, Vector3.Zero)) { Base = TrackBase.FromRest })
            .Add(ScaleTrack.Uniform("", TrackBase.FromRest, Key.At(0f, 1f, Curve.EaseInOut), Key.At(0.9f, 1.06f, Curve.EaseInOut), Key.At(1.8f, 1f))));
        // The box swells to 1.3, shrinks to nothing by 0.45 seconds and then deactivates itself,
        // so it must be activated again before the next gift.
        boxAnim.AddClip(new AnimationClip("GiftOut")
            .Add(ScaleTrack.Uniform("", TrackBase.FromRest, Key.At(0f, 1f, Curve.EaseOut), Key.At(0.2f, 1.3f, Curve.EaseIn), Key.At(0.45f, 0f)))
            .DeactivateAtEnd());

        var caption = Ui.Text(root, "Caption", "", AnchorPreset.Center, new Vector2(900, 140), new Vector2(0, -330), fontSize: 72, color: UiColors.Gold, bold: true);
        caption.outline = true;
        caption.raycastTarget = false;

        // The flying part: the won ball (or coins), shown large over the burst box, landing on the collection button.
        var fly = Ui.Rect(root, "Reveal", AnchorPreset.Center, new Vector2(140, 140), new Vector2(0, 60));
        var ball = Ui.Image(fly, "Ball", AnchorPreset.Stretch, Vector2.Zero);
        ball.raycastTarget = false;
        ball.preserveAspect = true;
        // The parent is hidden, not the ball. GiftManager gets the ball as giftImage, so its
        // parent has to be activated before the picture can be seen.
        fly.GameObject.SetActive(false);

        var smoke = Ui.Rect(root, "Smoke", AnchorPreset.Center, new Vector2(600, 600), new Vector2(0, 60));
        var smokeClip = new AnimationClip("SmokeOut");
        // Five puffs leave the middle 72 degrees apart, travel 240 units in 0.8 seconds and have
        // shrunk away by 1.4. Their names repeat those of the clouds, but the paths start at
        // Smoke, so the tracks do not mix.
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5;
            var p = Ui.Image(smoke, "Puff" + i, AnchorPreset.Center, new Vector2(220, 220), color: new Color(1, 1, 1, 0.75f));
            p.texture = puff;
            p.raycastTarget = false;
            smokeClip.Add(new PositionTrack("Puff" + i, Key.At(0f, Vector3.Zero, Curve.EaseOut), Key.At(0.8f, new Vector3(MathF.Cos(a) * 240, MathF.Sin(a) * 240, 0))) { Base = TrackBase.FromRest });
            smokeClip.Add(ScaleTrack.Uniform("Puff" + i, TrackBase.FromRest, Key.At(0f, 0.4f, Curve.EaseOut), Key.At(0.8f, 1.3f), Key.At(1.4f, 0f)));
        }
        smoke.GameObject.AddComponent<Anim>().clip = smokeClip;

        // The manager is put on gm's object and not on the gift root, so it stays active while the
        // root is hidden.
        var gift = gm.GameObject.AddComponent(new GiftManager
        {
            streakSystem = streak,
            collections_System = collections,
            rewardGiver = gm.rewardGiver,
            gift = root,
            stars = stars.GameObject,
            clouds = clouds.GameObject,
            lights = lights.GameObject,
            smoke = smoke.GameObject,
            giftAnim = boxAnim,
            giftImage = ball,
            ballTarget = target,
            coinsSprite = new Sprite(HomeChainIcons.CoinPile(256), "coin-pile"),
            caption = caption,
        });
        // The button was built without an action because the GiftManager it calls did not exist
        // yet.
        box.onClick.AddListener(gift.GetGift);
        root.SetActive(false);
        return gift;
    }

    // ---- the collection -------------------------------------------------------------------------

    private static Collections_System BuildCollection(GameManager gm, Image homeBall, BotBar_Controller bar)
    {
        var canvas = Ui.Canvas("Canvas_Collection", CollectionOrder);
        var windowRect = Ui.Fill(canvas, "CollectionWindow");
        windowRect.Stretch(0, 200, 0, 200); // between the top bar and the bottom bar
        var window = windowRect.GameObject;
        var anim = window.AddComponent<Anim>();
        anim.useUnscaledTime = true;
        anim.AddClip(StandardClips.WindowInCanvas(SlideEdge.Right, Collections_System.OpenClip));
        anim.AddClip(StandardClips.WindowOutCanvas(SlideEdge.Right, deactivateAtEnd: true, Collections_System.CloseClip));
        var bg = Ui.Image(window, "Background", AnchorPreset.Stretch, Vector2.Zero, color: UiColors.Navy);
        // The background takes the pointer, so taps between the items do not fall through to the
        // home screen behind.
        bg.raycastTarget = true;
        bg.texture = Gradient(Color.FromHex("#2B2150"), Color.FromHex("#101A33"), "collection-bg");

        // The system sits on the canvas and not on the window, so hiding the window does not
        // switch off the component that has to open it again.
        var system = canvas.GameObject.AddComponent(new Collections_System { gm = gm, window = window });
        LText(window, "Title", "CL_Title", AnchorPreset.Top, new Vector2(760, 140), new Vector2(0, -30), fontSize: 84, color: UiColors.Gold, bold: true);
        // Closing goes through the bar, which keeps its pressed button in step.
        void Close()
        {
            // CloseLastWindow is only right if the collection is the bar's last window; otherwise
            // it would act on another one. In that case the collection is closed directly.
            if (bar.lastWindowOpened == BotBar_Controller.CollectionButton) bar.CloseLastWindow();
            else system.OpenOrClose(false);
        }
        var close = Ui.Button(window, "CloseButton", "×", AnchorPreset.TopRight, new Vector2(120, 120), new Vector2(-40, -40), Close, UiColors.Red, 72, radius: 60);
        close.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.rectTransform.Stretch(0, 0, 0, 8);

        var scroll = Ui.ScrollView(window, "Sets", AnchorPreset.Stretch, Vector2.Zero, spacing: 0, padding: 0);
        // The top margin of 190 clears the title, which ends 170 units down (30 of offset and 140
        // of height).
        scroll.GameObject.GetComponent<RectTransform>()!.Stretch(50, 190, 50, 40);
        var content = scroll.content!;
        var items = Ui.Rect(content, "Items", AnchorPreset.StretchTop, new Vector2(0, 0));
        var list = items.GameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 24;
        list.paddingTop = 10;
        list.paddingBottom = 30;
        list.fitContent = true;
        list.stretchChildren = true;

        // The header is child 0 of the list that becomes itemsParent, so ball set s is child s +
        // 1. Any further line put above the sets shifts that.
        LText(items, "Header", "CL_Hint", AnchorPreset.StretchTop, new Vector2(0, 100), fontSize: Ui.SmallSize * 1.1f, color: UiColors.TextDim);
        var unknown = new Sprite(MissingBall(128), "ball-missing");
        for (int s = 0; s < Ball.BallSkins.SetCount; s++)
        {
            // The listener needs its own copy, because the loop's s is shared and would equal
            // SetCount by the time of a tap.
            int set = s;
            var item = Ui.Button(items, "Set" + s, "", AnchorPreset.StretchTop, new Vector2(0, 230), color: UiColors.NavyLight, radius: 36);
            item.onClick.AddListener(() => system.SelectBallSet(set));
            item.GameObject.AddComponent<CanvasGroup>();
            var balls = item.GameObject.AddComponent<HorizontalLayoutGroup>();
            // The left padding of 250 leaves room for the set's label, which starts at 30 and is
            // 220 wide.
            balls.paddingLeft = 250;
            balls.spacing = 40;
            balls.stretchChildren = false;
            balls.childAlignment = TextAnchor.MiddleLeft;
            for (int k = 0; k < 3; k++)
            {
                // Ball ids run through the sets in threes: set 2, place 1 is id 7. BallSkins must
                // have a skin for each id below three times SetCount, as the picture below relies
                // on it.
                int id = s * 3 + k;
                var slot = Ui.Image(item, "Ball" + k, AnchorPreset.Center, new Vector2(170, 170), color: UiColors.NavyDark, radius: 85);
                slot.raycastTarget = false;
                var pic = Ui.Image(slot, "Picture", AnchorPreset.Stretch, Vector2.Zero);
                pic.sprite = new Sprite(RoundBall(Ball.BallSkins.Get(id)!, id), "ball" + id);
                pic.raycastTarget = false;
                // Each slot holds both pictures, the ball first and the question mark over it, so
                // a ball can be revealed by hiding its Missing child.
                var missing = Ui.Image(slot, "Missing", AnchorPreset.Stretch, Vector2.Zero);
                missing.sprite = unknown;
                missing.raycastTarget = false;
            }
            var label = Ui.Text(item, "Label", "", AnchorPreset.Left, new Vector2(220, 120), new Vector2(30, 0), fontSize: 52, color: UiColors.Text, bold: true, align: TextAnchor.MiddleLeft);
            Formatted(label, "CL_Set", "{0} " + (set + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            label.raycastTarget = false;
            // Without this the row layout would place the label among the balls instead of leaving
            // it at the left edge.
            label.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        }
        // The worn set's frame, over the list (it is no item of it).
        var selector = Ui.Image(content, "Selector", AnchorPreset.StretchTop, new Vector2(0, 230), color: Color.Clear, radius: 36);
        selector.outlineWidth = 8;
        selector.outlineColor = UiColors.Gold;
        selector.raycastTarget = false;
        // With the pivot on its top edge the frame is placed by its top, and its height of 230
        // matches an item's, so it covers the item exactly when their tops meet.
        selector.rectTransform.pivot = new Vector2(0.5f, 1);
        // The frame is a sibling of the list inside the scroll content; it must be left out of the
        // layout there or it would be stacked below the list.
        selector.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var pill = Ui.Image(selector, "WornPill", AnchorPreset.TopRight, new Vector2(230, 64), new Vector2(-30, 30), color: UiColors.Gold, radius: 32);
        pill.raycastTarget = false;
        LText(pill, "Worn", "CL_Worn", AnchorPreset.Stretch, Vector2.Zero, fontSize: 34, color: UiColors.NavyDark, bold: true).raycastTarget = false;
        selector.GameObject.AddComponent<Anim>().clip = new AnimationClip("SelectorIn").Add(ScaleTrack.Uniform("", Key.At(0f, 0.9f, Curve.EaseOut), Key.At(0.15f, 1.03f, Curve.EaseInOut), Key.At(0.3f, 1f)));
        // The collection list's own layout sits at the top of the scroll content.
        var contentLayout = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
        // Without padding the list begins at the very top of the content, so the list and the
        // selector are measured from the same edge.
        contentLayout.SetPadding(0);

        // The help shown for a set not yet complete.
        var help = Ui.Fill(window, "HelpWindow").GameObject;
        // The help lies inside the collection window, so it goes away with it. It is built like
        // the chain's windows, with a group, clips and a hidden start.
        help.AddComponent<CanvasGroup>();
        WindowClips(help);
        var hp = Ui.Panel(help, "Panel", AnchorPreset.Center, new Vector2(860, 720), color: Violet);
        var ht = LText(hp, "Title", "CL_HelpTitle", AnchorPreset.Top, new Vector2(760, 120), fontSize: 68, color: UiColors.Gold, bold: true);
        var hm = LText(hp, "Message", "CL_HelpMsg", AnchorPreset.Top, new Vector2(760, 260), fontSize: Ui.BodySize * 0.9f, color: UiColors.TextDim);
        var hok = LButton(hp, "OkButton", "TXT_OK", AnchorPreset.Top, new Vector2(420, 140), Vector2.Zero, () => UiWindows.Hide(help), fontSize: 56);
        Stack(hp, 40, 30);
        help.SetActive(false);

        system.itemsParent = items.GameObject.Transform;
        system.selector = selector.rectTransform;
        system.helpWindow = help;
        // A one-second loop that dims to 0.45 and comes back to 1, so it starts and ends fully
        // visible.
        system.fadeSetClip = new AnimationClip("clip", WrapMode.Loop).Add(new AlphaTrack("", Key.At(0f, 1f, Curve.EaseInOut), Key.At(0.5f, 0.45f, Curve.EaseInOut), Key.At(1f, 1f)) { Optional = true });
        system.onWorn = set =>
        {
            // The home screen shows the first ball of the worn set: set 2 gives id 6. If there is
            // no such skin, the picture is left as it is.
            int id = set * 3;
            if (Ball.BallSkins.Get(id) is { } skin) homeBall.texture = RoundBall(skin, id);
        };
        window.SetActive(false);

        // The bar opens and closes the collection through this callback, while onBack uses the
        // same Close as the × button, so both ways out keep the bar in step.
        bar.collections = system.OpenOrClose;
        system.onBack = Close;
        system.setAlert = on => bar.EnableNotification(on, BotBar_Controller.CollectionButton);
        return system;
    }

    /// <summary>An empty place in a set: a dark disc with a question mark drawn in dots.</summary>
    private static Texture MissingBall(int size) => LevelIcons.Paint(size, "ball-missing", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        // Outside 0.96 the texture is clear, and from 0.86 to 0.96 lies the lighter rim. The mark
        // is tested after these, so it can never cover the rim.
        if (r > 0.96f) return Color.Clear;
        if (r > 0.86f) return Color.FromHex("#3A4A78");
        // A question mark: an open arc, a short stem and a dot.
        float ar = MathF.Sqrt(x * x + (y - 0.25f) * (y - 0.25f));
        // A ring round (0, 0.25), from 0.18 to 0.34 in radius, with its lower left part cut away.
        // The point (0.1, 0.01) is kept, so the hook still curls in to meet the stem.
        bool arc = MathF.Abs(ar - 0.26f) < 0.08f && !(x < 0.05f && y < 0.25f);
        bool stem = MathF.Abs(x) < 0.08f && y < 0.02f && y > -0.22f;
        // The dot reaches up to -0.32 and the stem ends at -0.22, which leaves a gap of 0.1
        // between them.
        bool dot = MathF.Sqrt(x * x + (y + 0.42f) * (y + 0.42f)) < 0.1f;
        return arc || stem || dot ? Color.FromHex("#8C93B0") : Color.FromHex("#1A2546");
    });

    // ---- the play-button pointer ---------------------------------------------------------------

    private const float PointerBob = 36;

    private static void BuildPointer(GameManager gm, GameObject root)
    {
        // It stands over Play wherever the window's shape puts the button; its bob comes down to the button's top.
        var p = Ui.Image(root, "PlayPointer", AnchorPreset.Center, new Vector2(120, 140));
        p.texture = HomeChainIcons.Pointer(128);
        p.raycastTarget = false;
        // The play button may be missing; then no follower is added. The gap is 36 + 4 = 40 units,
        // so at the lowest point of the bob the pointer is still 4 units above the button.
        if (gm.playButton?.GameObject.GetComponent<RectTransform>() is { } play)
            p.GameObject.AddComponent(new IconFollower { target = play, above = PointerBob + 4 });
        var a = p.GameObject.AddComponent<Anim>();
        a.clip = new AnimationClip("Bob", WrapMode.Loop).Add(new PositionTrack("", Key.At(0f, Vector3.Zero, Curve.EaseInOut), Key.At(0.45f, new Vector3(0, -PointerBob, 0), Curve.EaseInOut), Key.At(0.9f, Vector3.Zero)) { Base = TrackBase.FromRest });
        a.playAutomatically = true;
        p.GameObject.SetActive(false);
        gm.playButtonPointer = p.GameObject;
    }

    // ---- pieces ----------------------------------------------------------------------------------

    /// <summary>A window over the whole screen with a panel in the middle (the window stack dims what is behind).</summary>
    private static (GameObject window, Image panel) Window(Canvas canvas, string name, Vector2 size, Color color)
    {
        var root = Ui.Fill(canvas, name);
        root.GameObject.AddComponent<CanvasGroup>();
        WindowClips(root.GameObject);
        // The name Panel is part of the booster gift's animation paths, so it cannot be changed
        // here alone.
        var panel = Ui.Panel(root, "Panel", AnchorPreset.Center, size, color: color);
        panel.outlineWidth = 4;
        panel.outlineColor = UiColors.Gold.WithAlpha(0.6f);
        root.GameObject.SetActive(false);
        return (root.GameObject, panel);
    }

    /// <summary>Stacks a panel's parts from the top, centred, in a panel of its own height.</summary>
    private static void Stack(Image panel, float padding, float spacing) => WindowKit.Column(panel, spacing, padding, fitContent: false);

    /// <summary>A text that shows its key's text in a format ("{0} 3"), following the language.</summary>
    private static void Formatted(Text text, string key, string format)
    {
        var l = text.GameObject.AddComponent(new LocalizedText { key = key, format = format });
        // The text is also set at once, so the label reads correctly before the LocalizedText
        // component has done anything.
        text.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Localization.Current.Get(key));
        _ = l;
    }
}

/// <summary>
/// Keeps a centred rectangle over another one, of the same canvas or a different one (the reward burst
/// over the coin counter), or, with <see cref="above"/>, standing that far above its top edge (the play
/// pointer over Play).
/// </summary>
internal sealed class IconFollower : Behaviour
{
    /// <summary>
    /// Without a target the rectangle stays where it is.
    /// </summary>
    public RectTransform? target;
    /// <summary>When set, the gap in reference units between this rectangle's foot and the target's top.</summary>
    public float? above;

    /// <summary>
    /// Done late in the frame, so the follower uses the place its target was given by that frame's
    /// updates and does not trail behind.
    /// </summary>
    protected override void LateUpdate()
    {
        var self = GameObject.GetComponent<RectTransform>();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (target == null || self == null || canvas == null) return;
        var rect = target.GetScreenRect();
        var screen = World.ScreenSize;
        // The scale factor is screen pixels per canvas unit. The target is measured in pixels, so
        // dividing by s turns distances into this canvas's own units, whatever canvas the target
        // is on.
        float s = canvas.RootCanvas.ScaleFactor;
        // Screen y grows downwards, so standing above means subtracting. With a top at 1000, a gap
        // of 40, a height of 140 and s = 2, the centre is at 1000 - (40 + 70) * 2 = 780.
        float y = above is { } gap ? rect.Top - (gap + self.sizeDelta.Y / 2) * s : rect.Center.Y;
        // The offset is counted from the middle of the screen, so this rectangle must be anchored
        // at the centre of a full-screen parent. The sign of y is turned because canvas y grows
        // upwards: on a screen 1920 high with s = 2, y = 780 gives 90 units above the middle.
        self.anchoredPosition = new Vector2((rect.Center.X - screen.X / 2) / s, -(y - screen.Y / 2) / s);
    }
}
