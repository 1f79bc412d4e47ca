/*
 * Builds the home world's missions window and the small behaviours it needs. BuildMissions makes
 * the canvas, the sliding window and the controller, fills the controller with button sprites and
 * mission data, then has BuildSlot make each card and hand back references to the parts that
 * change. The sprites have to be set before the slots are built, because BuildSlot reads one of
 * them from the controller. GoToPlay acts as a switch that fires when its object is enabled, and
 * ClockHandLook redraws a clock hand as its transform turns.
 */
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Home;
using Quillomar.Missions;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

public static partial class HomeWorld
{
    public const float SlotHeight = 330;

    private static Sprite Flat(string hex, string name) => HomeWorldIcons.Plate(hex, name);

    /// <summary>
    /// Returns the controller with its window built but switched off. The controller's link to the
    /// bottom bar, generalRefs.botbar_Controller, is not set here. The lambda and GoToPlay look it
    /// up only when they run, and closing does nothing while it is null.
    /// </summary>
    private static Missions_Controller BuildMissions(GameManager gm)
    {
        var content = WorldContent.Current;
        var canvas = Ui.Canvas("Canvas_Missions", MissionsOrder);
        var window = BarWindow(canvas, "MissionsWindow", Missions_Controller.ClipIn, Missions_Controller.ClipOut);

        var column = Ui.Rect(window, "Column", AnchorPreset.StretchCenter, new Vector2(1000, 0));
        LText(column, "Title", "TXT_Missions", AnchorPreset.Top, new Vector2(760, 120), new Vector2(0, -24), fontSize: 80, bold: true);
        var scroll = Ui.ScrollView(column, "List", AnchorPreset.Stretch, Vector2.Zero, spacing: 26, padding: 20);
        // The title takes the top 144 units (24 down plus 120 tall), so the inset of 160 starts
        // the list 16 below it.
        scroll.GameObject.GetComponent<RectTransform>()!.Stretch(0, 160, 0, 20);

        // The controller and its sound sit on the canvas object, not on the window, so they stay
        // active while the window is switched off.
        var controller = canvas.GameObject.AddComponent(new Missions_Controller
        {
            window = window.GameObject,
            hasSpecialMission = content.HasSpecialMission,
            timeToWait = content.TimeToWait,
            reqVideoToSkip = content.ReqVideoToSkip,
            sound = canvas.GameObject.AddComponent(new AudioSource { clip = SoundBank.Coin, volume = 0.8f }),
        });
        // Collections pay through the purse's reward animation (built later in the scene, so looked up when paying).
        controller.generalRefs.reward_Controller = (coins, delay) =>
        {
            if (gm.rewardGiver != null) { gm.rewardGiver.GetReward(0, coins, delay); return; }
            // Without a reward giver the coins go straight into the saved total and the delay is
            // ignored: 100 saved and a reward of 50 store 150. The refresh comes after the save so
            // that it follows the new total.
            Engine.Storage.PlayerPrefs.SetInt(Foundation.SaveKeys.Coins, Engine.Storage.PlayerPrefs.GetInt(Foundation.SaveKeys.Coins) + coins);
            gm.RefreshCoins();
        };
        // Set before the slot loop below: BuildSlot puts DisabledButton on every action button as
        // it makes it.
        controller.generalRefs.collectButton = Flat("#3CC46A", "collect-button");
        controller.generalRefs.goButton = Flat("#3C8CE5", "go-button");
        controller.generalRefs.DisabledButton = Flat("#3A4A6E", "disabled-button");

        var goPlay = new GameObject("GoPlay");
        goPlay.AddComponent(new GoToPlay { gm = gm, missions = controller });
        // Kept inactive, so that switching it on later is what runs GoToPlay.OnEnable. Missions
        // share this one object through objectToEnable.
        goPlay.SetActive(false);

        foreach (var m in content.Missions)
        {
            // Only a mission whose Go equals GoPlay gets an object to enable; any other has null
            // there. Levels keep the order they have in the content.
            controller.missions_Data.Add(new MissionType
            {
                missionTitle = m.Title,
                missionDescription = m.Description,
                icon = new Sprite(HomeWorldIcons.Mission(m.Icon), "mission-" + m.Icon),
                valueName = m.Counter,
                objectToEnable = m.Go == WorldContent.GoPlay ? goPlay : null,
                levels = m.Levels.Select(l => new MissionLevel { missionReq = l.Req, rewardA = l.Reward }).ToList(),
            });
        }
        // The number of cards comes from Slots, not from how many missions there are. Only card 0
        // can be the main one, and only when the content has a special mission.
        for (int n = 0; n < content.Slots; n++)
            controller.missions_Slots.Add(BuildSlot(scroll.content!, n, controller, n == 0 && content.HasSpecialMission));

        WindowKit.CloseButton(column, () => controller.generalRefs.botbar_Controller?.CloseLastWindow());
        window.GameObject.SetActive(false);
        return controller;
    }

    /// <summary>A window of the bottom bar: between the top bar and the bottom one, sliding up from the bar.</summary>
    private static Image BarWindow(Canvas canvas, string name, string clipIn, string clipOut)
    {
        var window = Ui.Panel(canvas, name, AnchorPreset.Stretch, Vector2.Zero, radius: 0, color: UiColors.Navy.WithAlpha(0.97f));
        // Leaves 190 free at the top and 200 at the bottom, which keeps both bars uncovered.
        window.rectTransform.Stretch(0, 190, 0, 200);
        window.raycastTarget = true;
        var anim = window.GameObject.AddComponent<Engine.Animation.Animation>();
        // Unscaled time lets the window slide even while game time is slowed or stopped.
        anim.useUnscaledTime = true;
        anim.AddClip(StandardClips.WindowInCanvas(SlideEdge.Bottom, clipIn));
        // The closing clip switches the window off at its end, so playing it is enough to hide the
        // window.
        anim.AddClip(StandardClips.WindowOutCanvas(SlideEdge.Bottom, deactivateAtEnd: true, clipOut));
        return window;
    }

    /// <summary>
    /// Lays two layers over the same card: Content for a running mission and WaitZone for the
    /// countdown. Title, description, reward and timer start empty and are reached through the
    /// returned references. For the main card it also sets smallIconsParent on the controller.
    /// </summary>
    private static MissionRefs BuildSlot(RectTransform list, int n, Missions_Controller controller, bool main)
    {
        var panel = Ui.Panel(list, "Slot" + n, AnchorPreset.StretchTop, new Vector2(0, SlotHeight), color: main ? Color.FromHex("#2A3F73") : UiColors.NavyLight, radius: 36);
        panel.raycastTarget = false;
        var content = Ui.Fill(panel, "Content");
        content.GameObject.AddComponent<CanvasGroup>();
        var pop = content.GameObject.AddComponent<Engine.Animation.Animation>();
        pop.clip = new AnimationClip("Pop").Add(ScaleTrack.Uniform("", TrackBase.FromRest, Key.At(0f, 1f, Curve.EaseOut), Key.At(0.12f, 1.04f, Curve.EaseIn), Key.At(0.3f, 1f)));

        // Radius 85 is half of 170, which makes a disc. The 140 icon starts at 45, 15 further in
        // than the disc's 30, so it sits in its centre.
        var iconBack = Ui.Image(content, "IconBack", AnchorPreset.Left, new Vector2(170, 170), new Vector2(30, 30), color: UiColors.NavyDark, radius: 85);
        iconBack.raycastTarget = false;
        var icon = Ui.Image(content, "Icon", AnchorPreset.Left, new Vector2(140, 140), new Vector2(45, 30));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var iconAnim = icon.GameObject.AddComponent<Engine.Animation.Animation>();
        // Unlike Pop, which returns to full size, this swells to 1.35 and ends at 0.5; the clip
        // has no key that restores the icon.
        iconAnim.clip = new AnimationClip("Fly").Add(ScaleTrack.Uniform("", Key.At(0f, 1f, Curve.EaseOut), Key.At(0.3f, 1.35f, Curve.EaseInOut), Key.At(1f, 0.5f)));

        // Text starts at 230, 30 past the icon disc (30 + 170). The title ends 98 down and the
        // description runs from 100 to 188, just above the button, whose top is 190 down (330 - 30
        // - 110).
        var title = Ui.Text(content, "Title", "", AnchorPreset.TopLeft, new Vector2(500, 70), new Vector2(230, -28), fontSize: 50, bold: true, align: TextAnchor.MiddleLeft);
        // The description ends above the slot's button and stars at the bottom right, whatever the text size.
        var desc = Ui.Text(content, "Description", "", AnchorPreset.TopLeft, new Vector2(500, 88), new Vector2(230, -100), fontSize: 38, color: UiColors.TextDim, align: TextAnchor.UpperLeft);
        // At a larger text size the card is taller and its title and description take the room, the reward and the button staying at its foot.
        panel.GameObject.AddComponent<GrowWithText>();
        title.GameObject.AddComponent(new GrowWithText { moves = true });
        desc.GameObject.AddComponent(new GrowWithText { moves = true });

        var reward = Ui.Image(content, "Reward", AnchorPreset.BottomLeft, new Vector2(210, 72), new Vector2(230, 26), color: UiColors.NavyDark, radius: 36);
        reward.raycastTarget = false;
        var coin = Ui.Image(reward, "Coin", AnchorPreset.Left, new Vector2(64, 64), new Vector2(6, 0));
        coin.texture = HomeWorldIcons.Mission("coin");
        coin.raycastTarget = false;
        var rewardText = Ui.Text(reward, "Text", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 42, color: UiColors.Gold, bold: true);
        // The left inset of 76 clears the coin, which ends at 70 (6 + 64).
        rewardText.rectTransform.Stretch(76, 4, 14, 4);

        var action = Ui.Button(content, "ActionButton", "0/0", AnchorPreset.BottomRight, new Vector2(230, 110), new Vector2(-30, 30), color: Color.White, fontSize: 44);
        (action.targetGraphic as Image)!.sprite = controller.generalRefs.DisabledButton;

        if (main)
        {
            // Over the button: the stars stand in for its count until the main mission is done.
            var icons = Ui.Rect(content, "SmallIcons", AnchorPreset.BottomRight, new Vector2(230, 110), new Vector2(-30, 30));
            var row = icons.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.spacing = 8; row.stretchChildren = false; row.childAlignment = TextAnchor.MiddleCenter;
            for (int i = 0; i < 3; i++)
            {
                var star = Ui.Image(icons, "Star" + i, AnchorPreset.Center, new Vector2(72, 72), color: new Color(0, 0, 0, 0.5f));
                star.texture = HomeWorldIcons.Mission("star");
                // The stars lie over the action button, so they must not catch the pointer or they
                // would block its clicks.
                star.raycastTarget = false;
            }
            controller.generalRefs.smallIconsParent = icons;
        }

        // The waiting panel: a clock counting down to the next mission, and a video to skip the wait.
        var wait = Ui.Fill(panel, "WaitZone");
        var waitGroup = wait.GameObject.AddComponent<CanvasGroup>();
        // Hidden twice over, by zero alpha here and by being inactive below; both must change
        // before the panel is seen.
        waitGroup.alpha = 0;
        var waitAnim = wait.GameObject.AddComponent<Engine.Animation.Animation>();
        // The track finds its target by the name "Clock", so the image made next has to keep that
        // name.
        waitAnim.clip = new AnimationClip("Breathe", WrapMode.Loop).Add(ScaleTrack.Uniform("Clock", TrackBase.FromRest, Key.At(0f, 1f, Curve.EaseInOut), Key.At(0.5f, 1.06f, Curve.EaseInOut), Key.At(1f, 1f)));
        var clock = Ui.Image(wait, "Clock", AnchorPreset.Left, new Vector2(170, 170), new Vector2(30, 0));
        clock.texture = HomeWorldIcons.ClockFace();
        clock.raycastTarget = false;
        var small = Ui.Image(clock, "SmallHand", AnchorPreset.Stretch, Vector2.Zero);
        small.raycastTarget = false;
        // Despite its name, SmallHand is the longer and thinner hand: 0.7 by 0.05, against 0.45 by
        // 0.08 for BigHand.
        small.GameObject.AddComponent(new ClockHandLook { length = 0.7f, width = 0.05f, color = Color.FromHex("#E5484D") });
        var big = Ui.Image(clock, "BigHand", AnchorPreset.Stretch, Vector2.Zero);
        big.raycastTarget = false;
        big.GameObject.AddComponent(new ClockHandLook { length = 0.45f, width = 0.08f, color = Color.FromHex("#16213E") });
        LText(wait, "WaitText", "TXT_NewMission", AnchorPreset.TopLeft, new Vector2(420, 70), new Vector2(230, -50), fontSize: 42, color: UiColors.TextDim, align: TextAnchor.MiddleLeft);
        var timer = Ui.Text(wait, "TimerText", "", AnchorPreset.TopLeft, new Vector2(420, 110), new Vector2(230, -120), fontSize: 80, bold: true, align: TextAnchor.MiddleLeft);
        var skip = Ui.Button(wait, "SkipButton", "", AnchorPreset.BottomRight, new Vector2(250, 110), new Vector2(-30, 30), color: Color.FromHex("#8A4FD8"), fontSize: 44);
        var video = Ui.Image(skip, "Video", AnchorPreset.Left, new Vector2(70, 56), new Vector2(20, 0));
        video.texture = HomeWorldIcons.Mission("video");
        video.raycastTarget = false;
        // The left inset of 96 clears the video picture, which ends at 90 (20 + 70).
        LText(skip, "Label", "TXT_Skip", AnchorPreset.Stretch, Vector2.Zero, fontSize: 42, bold: true).rectTransform.Stretch(96, 8, 14, 8);
        wait.GameObject.SetActive(false);

        return new MissionRefs
        {
            icon_Image = icon, title_Text = title, description_Text = desc, rewardA_Text = rewardText,
            action_Button = action, skip_Button = skip, wait_Zone = wait.GameObject, timer_Text = timer,
        };
    }
}

/// <summary>A clock hand: shows the picture of its hand at the angle its transform is turned to (to the nearest 15°).</summary>
public sealed class ClockHandLook : Behaviour
{
    public float length = 0.7f, width = 0.05f;
    public Color color = Color.White;
    /// <summary>
    /// Steps run from 0 to 23, so -1 matches none and the first Show always goes on to draw.
    /// </summary>
    private int _shown = -1;

    protected override void Start() => Show();
    /// <summary>
    /// Runs after the frame's Update calls, so a turn made in one of them shows in the same frame.
    /// </summary>
    protected override void LateUpdate() => Show();

    private void Show()
    {
        float z = Transform.LocalEulerAngles.Z;
        // Adding 24 before the second remainder brings negative angles into 0 to 23. For z = -20,
        // -1.33 rounds to -1, which becomes step 23 and then 15 degrees clockwise below.
        int step = ((int)MathF.Round(z / 15f) % 24 + 24) % 24;
        // The picture is fetched only when the step changes, so a new length, width or colour
        // shows only at the next step.
        if (step == _shown) return;
        _shown = step;
        // The transform turns anticlockwise for a positive angle; the clock runs the other way round.
        int degrees = (360 - step * 15) % 360;
        if (GameObject.GetComponent<Image>() is { } img) img.texture = HomeWorldIcons.ClockHand(degrees, length, width, color);
    }
}

/// <summary>A mission's "go": the missions window closes and the play window opens.</summary>
public sealed class GoToPlay : Behaviour
{
    public GameManager? gm;
    public Missions_Controller? missions;

    protected override void OnEnable()
    {
        missions?.generalRefs.botbar_Controller?.CloseLastWindow();
        gm?.ClickPlay();
        // Switches itself off again so that the next mission to enable it triggers OnEnable once
        // more.
        GameObject.SetActive(false);
    }
}
