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

/// <summary>
/// The world around the levels on the home screen: the stage card, the world map, the bottom bar,
/// the missions window and the guide.
/// </summary>
public static class HomeWorld
{
    public const int StageCardOrder = 5;
    public const int BottomBarOrder = 12;
    public const int MissionsOrder = 25;
    public const int WorldMapOrder = 36;
    public const int GuideOrder = 45;

    // Until the home screen controller has its own chain, its stand-in operations land here.
    internal static Action<int>? OnChain;
    internal static StageController? Stage;

    /// <summary>Everything this file builds, for the rest of the home scene's assembly.</summary>
    public sealed record Parts(StageController Card, WorldMap Map, BotBar_Controller Bar, Missions_Controller Missions, Prixie_Controller Guide);

    public static Parts Build(GameManager gm)
    {
        var card = BuildStageCard();
        var map = BuildWorldMap(gm, card);
        var missions = BuildMissions();
        var bar = BuildBottomBar(gm, map, missions);
        var guide = BuildGuide(gm);
        Stage = card;
        OnChain = null;
        card.GameObject.AddComponent(new HomeWorldBoot { gm = gm, card = card, missions = missions });
        return new Parts(card, map, bar, missions, guide);
    }

    // ---- the stage card ----------------------------------------------------------------------

    private static readonly Vector4[] CardMargins =
    {
        new(150, 220, 150, 760), // squarish and wide windows: height is the short side of the reference
        new(90, 220, 90, 760),
        new(60, 220, 60, 760),   // 16:9
        new(50, 300, 50, 860),   // tall phones: more room above and below
    };

    private static StageController BuildStageCard()
    {
        var canvas = Ui.Canvas("Canvas_Stage", StageCardOrder);
        var fade = Ui.Rect(canvas, "StageCard", AnchorPreset.StretchCenter, new Vector2(1080, 0));
        fade.GameObject.AddComponent<CanvasGroup>();
        var stage = Ui.Rect(fade, "Stage", AnchorPreset.Stretch, Vector2.Zero);
        var cardImg = Ui.Panel(stage, "Card", AnchorPreset.Stretch, Vector2.Zero, radius: 48);
        cardImg.raycastTarget = false;
        var bg = Ui.Image(cardImg, "Background", AnchorPreset.Stretch, Vector2.Zero, radius: 48);
        bg.raycastTarget = false;
        bg.rectTransform.Stretch(10, 10, 10, 10);

        var title = Ui.Text(cardImg, "Title", "", AnchorPreset.StretchTop, new Vector2(-80, 110), new Vector2(0, -36), fontSize: 76, bold: true);
        title.outline = true;
        var range = Ui.Text(cardImg, "FromTo", "", AnchorPreset.StretchTop, new Vector2(-80, 60), new Vector2(0, -146), fontSize: 42, color: UiColors.TextDim);

        var frame = Ui.Image(cardImg, "PreviewFrame", AnchorPreset.Stretch, Vector2.Zero, color: Color.White, radius: 36, shadow: true);
        frame.rectTransform.Stretch(40, 220, 40, 190);
        frame.raycastTarget = false;
        var preview = Ui.Image(frame, "Preview", AnchorPreset.Stretch, Vector2.Zero, radius: 30);
        preview.rectTransform.Stretch(8, 8, 8, 8);
        preview.raycastTarget = false;
        preview.cornerRadius = 0;

        var strip = Ui.Rect(cardImg, "Levels", AnchorPreset.Bottom, new Vector2(760, 130), new Vector2(0, 36));
        var row = strip.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 22;
        row.stretchChildren = false;
        row.childAlignment = TextAnchor.MiddleCenter;
        for (int k = 0; k < 5; k++)
        {
            var slot = Ui.Image(strip, "Slot" + k, AnchorPreset.Center, new Vector2(130, 130), color: UiColors.NavyLight, radius: 65, shadow: true);
            slot.raycastTarget = false;
            var n = Ui.Text(slot, "Number", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 54, bold: true);
            slot.GameObject.AddComponent(new StageSlotLook { face = slot, label = n });
        }

        var sprites = new Sprite[StageLooks.StageCount];
        for (int s = 0; s < sprites.Length; s++) sprites[s] = new Sprite(HomeWorldArt.Background(s), "stage-bg-" + s);
        return canvas.GameObject.AddComponent(new StageController
        {
            bg = bg, preview = preview, title = title, fromTo = range,
            stage = stage, levelsParent = strip, bgs = sprites,
            offSetStageWindow = CardMargins,
            loadPicture = HomeWorldArt.Load,
        });
    }

    // ---- the world map -----------------------------------------------------------------------

    private static WorldMap BuildWorldMap(GameManager gm, StageController card)
    {
        var canvas = Ui.Canvas("Canvas_WorldMap", WorldMapOrder);
        var dim = Ui.Image(canvas, "Dim", AnchorPreset.Stretch, Vector2.Zero, color: new Color(0, 0, 0, 0.55f));
        dim.raycastTarget = true;
        var window = Ui.Panel(canvas, "WorldMapWindow", AnchorPreset.Center, new Vector2(960, 1680));
        var anim = window.GameObject.AddComponent<Engine.Animation.Animation>();
        anim.useUnscaledTime = true;
        anim.AddClip(StandardClips.BasicWindowIn(WorldMap.ClipIn));
        anim.AddClip(StandardClips.BasicWindowOut(deactivateAtEnd: false, WorldMap.ClipOut));
        LText(window, "Title", "TXT_WorldMap", AnchorPreset.Top, new Vector2(860, 120), new Vector2(0, -40), fontSize: 80, bold: true);

        var list = Ui.Rect(window, "Stages", AnchorPreset.Stretch, Vector2.Zero);
        list.Stretch(40, 180, 40, 200);
        var col = list.GameObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 14;
        col.reverseArrangement = true; // stage 1 at the foot, the map climbs
        var plateLocked = new Sprite(Texture.Solid(Color.FromHex("#243B6B")), "plate-locked");
        var plateDone = new Sprite(Texture.Solid(Color.FromHex("#2E8C58")), "plate-done");
        var plateSelected = new Sprite(Texture.Solid(Color.FromHex("#C9962A")), "plate-selected");
        for (int s = 0; s < StageLooks.StageCount; s++)
        {
            var item = Ui.Image(list, "Stage" + s, AnchorPreset.Center, new Vector2(0, 130), radius: 30, shadow: true);
            item.sprite = plateLocked;
            var pic = Ui.Image(item, "Picture", AnchorPreset.Left, new Vector2(190, 110), new Vector2(14, 0), radius: 20);
            pic.texture = HomeWorldArt.Preview(s);
            Ui.Text(item, "Number", (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), AnchorPreset.Left, new Vector2(90, 110), new Vector2(220, 0), fontSize: 60, bold: true);
            LText(item, "Name", "S" + s + "T", AnchorPreset.Left, new Vector2(440, 110), new Vector2(310, 0), fontSize: 48, align: TextAnchor.MiddleLeft);
            GreyLook.Set(item, true);
            GreyLook.Set(pic, true);
            item.GameObject.AddComponent<WorldMapItem>();
        }
        var map = canvas.GameObject.AddComponent(new WorldMap
        {
            levelsParent = list, doneLevel = plateDone, selectedLevel = plateSelected,
            zoomClip = StandardClips.Pulse(WorldMap.Zoomer, 0.06f, 1f),
            flipClip = new AnimationClip(WorldMap.Flip).Add(new ScaleTrack("", Key.At(0f, Vector3.One, Curve.EaseIn), Key.At(0.25f, new Vector3(1, 0.05f, 1), Curve.EaseOut), Key.At(0.5f, Vector3.One))),
            gm = gm, window = window.GameObject,
            sound = canvas.GameObject.AddComponent(new AudioSource { clip = SoundBank.Whoosh, volume = 0.6f }),
        });
        LButton(window, "CloseButton", "TXT_Close", AnchorPreset.Bottom, new Vector2(420, 130), new Vector2(0, 44), map.OpenWindow, UiColors.Red);
        window.GameObject.SetActive(false);
        dim.GameObject.SetActive(false);
        canvas.GameObject.AddComponent(new ShowWith { target = dim.GameObject, with = window.GameObject });

        var open = LButton(card.stage!.Transform.GetChild(0).GameObject, "WorldMapButton", "TXT_WorldMap", AnchorPreset.TopRight, new Vector2(230, 90), new Vector2(-30, -150), map.OpenWindow, UiColors.NavyLight, Ui.SmallSize);
        map.openButton = open.GameObject;
        return map;
    }

    // ---- missions, bar and guide -------------------------------------------------------------

    private static Missions_Controller BuildMissions()
    {
        var canvas = Ui.Canvas("Canvas_Missions", MissionsOrder);
        var window = Ui.Panel(canvas, "MissionsWindow", AnchorPreset.Stretch, Vector2.Zero, radius: 0);
        window.rectTransform.Stretch(0, 200, 0, 230);
        WindowClips(window.GameObject);
        LText(window, "Title", "TXT_Missions", AnchorPreset.Top, new Vector2(860, 120), new Vector2(0, -30), fontSize: 80, bold: true);
        window.GameObject.SetActive(false);
        return canvas.GameObject.AddComponent(new Missions_Controller { window = window.GameObject });
    }

    private static BotBar_Controller BuildBottomBar(GameManager gm, WorldMap map, Missions_Controller missions)
    {
        var canvas = Ui.Canvas("Canvas_BottomBar", BottomBarOrder);
        var bar = Ui.Panel(canvas, "BotBar", AnchorPreset.StretchBottom, new Vector2(0, 200), radius: 0);
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.stretchChildren = false;
        row.childAlignment = TextAnchor.MiddleCenter;
        string[] labels = { "TXT_Shop", "TXT_Missions", "TXT_Balls", "TXT_Events" };
        var buttons = new GameObject[4];
        var controller = bar.GameObject.AddComponent(new BotBar_Controller { gm = gm, wm = map, missions = missions });
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            var b = Ui.Button(bar, "Button" + i, "", AnchorPreset.Center, new Vector2(250, 180), onClick: () => controller.ButtonClick(index), color: Color.White, radius: 30);
            var icon = Ui.Image(b, "Icon", AnchorPreset.Top, new Vector2(90, 90), new Vector2(0, -16), color: UiColors.Gold, radius: 45);
            icon.raycastTarget = false;
            LText(b, "Label", labels[i], AnchorPreset.Bottom, new Vector2(230, 56), new Vector2(0, 14), fontSize: 36, bold: true);
            var pulse = b.GameObject.AddComponent<Engine.Animation.Animation>();
            pulse.clip = StandardClips.Pulse("Attention", 0.08f, 0.9f);
            buttons[i] = b.GameObject;
        }
        var line = Ui.Image(bar, "TopLine", AnchorPreset.StretchTop, new Vector2(0, 6), color: UiColors.NavyLight);
        line.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var tip = Ui.Rect(bar, "LockTooltip", AnchorPreset.BottomLeft, new Vector2(320, 110), new Vector2(0, 210));
        tip.GameObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var bubble = Ui.Panel(tip, "Bubble", AnchorPreset.Stretch, Vector2.Zero, color: UiColors.NavyDark, radius: 30);
        Ui.Image(bubble, "Lock", AnchorPreset.Left, new Vector2(60, 60), new Vector2(20, 0), UiColors.Gold, radius: 12);
        Ui.Image(bubble, "Pointer", AnchorPreset.Bottom, new Vector2(30, 30), new Vector2(0, -14), UiColors.NavyDark, radius: 4);
        Ui.Text(bubble, "Text", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 40, bold: true).rectTransform.Stretch(90, 6, 16, 6);
        var tipAnim = tip.GameObject.AddComponent<Engine.Animation.Animation>();
        tipAnim.clip = new AnimationClip("Tooltip").Add(ScaleTrack.Uniform("", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.2f, 1.1f), Key.At(0.3f, 1f), Key.At(1.8f, 1f, Curve.EaseIn), Key.At(2.1f, 0f))).DeactivateAtEnd();
        tip.GameObject.SetActive(false);
        controller.buttons = buttons;
        return controller;
    }

    private static Prixie_Controller BuildGuide(GameManager gm)
    {
        var canvas = Ui.Canvas("Canvas_Prixie", GuideOrder);
        return canvas.GameObject.AddComponent(new Prixie_Controller { gm = gm });
    }
}

/// <summary>Sets the stage card and the missions up once the home screen has come up.</summary>
public sealed class HomeWorldBoot : Behaviour
{
    public GameManager? gm;
    public StageController? card;
    public Missions_Controller? missions;

    protected override void Update()
    {
        if (gm is not { initialized: true }) return;
        card?.Init(gm._currentLevel);
        missions?.Init();
        Enabled = false;
    }
}

/// <summary>Keeps one object shown exactly while another is (a window's dim backdrop).</summary>
public sealed class ShowWith : Behaviour
{
    public GameObject? target;
    public GameObject? with;

    protected override void LateUpdate()
    {
        if (target == null || with == null) return;
        bool on = with.ActiveSelf;
        if (target.ActiveSelf != on) target.SetActive(on);
    }
}
