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
public static partial class HomeWorld
{
    /// <summary>
    /// The five values rise from card through bar, missions and map to guide. The map passes its
    /// own to Ui.Canvas, so compare a new value with its neighbours before changing one.
    /// </summary>
    public const int StageCardOrder = 5;
    public const int BottomBarOrder = 12;
    public const int MissionsOrder = 25;
    public const int WorldMapOrder = 36;
    public const int GuideOrder = 45;

    /// <summary>Everything this file builds, for the rest of the home scene's assembly.</summary>
    public sealed record Parts(StageController Card, WorldMap Map, BotBar_Controller Bar, Missions_Controller Missions, Prixie_Controller Guide);

    public static Parts Build(GameManager gm)
    {
        var card = BuildStageCard(gm.GameObject);
        var map = BuildWorldMap(gm, card);
        var missions = BuildMissions(gm);
        var bar = BuildBottomBar(gm, map, missions);
        // The bar takes the missions window as an argument, so the link back to the bar has to
        // wait until the bar exists. BuildMissions must have left generalRefs non-null.
        missions.generalRefs.botbar_Controller = bar;
        var guide = BuildGuide(gm, bar);
        BuildGuideButton(gm, card, guide);
        // The card takes the place of the home screen's title.
        gm.homeRoot?.Transform.Find("Title")?.GameObject.SetActive(false);
        return new Parts(card, map, bar, missions, guide);
    }

    // ---- the stage card ----------------------------------------------------------------------

    // (left, top, right, bottom): clear of the top bar and the gear above, of the buttons below. Windows
    // squarer than a phone have room at the sides (the card keeps a phone's width); taller ones above.
    private static readonly Vector4[] CardMargins =
    {
        new(60, 390, 60, 800),   // squarish and wide windows
        new(56, 390, 56, 800),
        new(50, 390, 50, 800),   // 16:9
        new(40, 410, 40, 810),   // tall phones
    };

    private static StageController BuildStageCard(GameObject homeCanvas)
    {
        var holder = Ui.Rect(homeCanvas, "StageLayer", AnchorPreset.Stretch, Vector2.Zero);
        var fade = Ui.Rect(holder, "StageCard", AnchorPreset.StretchCenter, new Vector2(1080, 0));
        fade.GameObject.AddComponent<CanvasGroup>();
        var stage = Ui.Rect(fade, "Stage", AnchorPreset.Stretch, Vector2.Zero);
        var cardImg = Ui.Panel(stage, "Card", AnchorPreset.Stretch, Vector2.Zero, radius: 48);
        cardImg.raycastTarget = false;
        var bg = Ui.Image(cardImg, "Background", AnchorPreset.Stretch, Vector2.Zero, radius: 48);
        bg.raycastTarget = false;
        bg.rectTransform.Stretch(10, 10, 10, 10);

        var title = Ui.Text(cardImg, "Title", "", AnchorPreset.StretchTop, new Vector2(-80, 110), new Vector2(0, -36), fontSize: 76, bold: true);
        title.outline = true;
        var rangePill = Ui.Image(cardImg, "Range", AnchorPreset.Top, new Vector2(360, 64), new Vector2(0, -146), color: UiColors.NavyDark.WithAlpha(0.75f), radius: 32);
        rangePill.raycastTarget = false;
        var range = Ui.Text(rangePill, "FromTo", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 42, color: UiColors.Gold, bold: true);

        var frame = Ui.Image(cardImg, "PreviewFrame", AnchorPreset.Stretch, Vector2.Zero, color: Color.White, radius: 36, shadow: true);
        frame.rectTransform.Stretch(40, 220, 40, 190);
        frame.raycastTarget = false;
        var preview = Ui.Image(frame, "Preview", AnchorPreset.Stretch, Vector2.Zero, radius: 30);
        preview.rectTransform.Stretch(8, 8, 8, 8);
        preview.raycastTarget = false;
        preview.cornerRadius = 0;
        // Painted at the size the card shows it, whatever the window.
        preview.GameObject.AddComponent(new CoverPicture { paint = HomeWorldArt.Cover });

        var strip = Ui.Rect(cardImg, "Levels", AnchorPreset.Bottom, new Vector2(760, 130), new Vector2(0, 36));
        for (int k = 0; k < 5; k++)
        {
            // Five fixed places, so that the next level stays in the middle when slots at a stage's ends are hidden.
            var slot = Ui.Image(strip, "Slot" + k, AnchorPreset.Center, new Vector2(120, 120), color: UiColors.NavyLight, radius: 60, shadow: true);
            slot.rectTransform.anchorMin = slot.rectTransform.anchorMax = new Vector2((k + 0.5f) / 5f, 0.5f);
            slot.raycastTarget = false;
            var n = Ui.Text(slot, "Number", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 54, bold: true);
            slot.GameObject.AddComponent(new StageSlotLook { face = slot, label = n });
        }

        var sprites = new Sprite[StageLooks.StageCount];
        for (int s = 0; s < sprites.Length; s++) sprites[s] = new Sprite(HomeWorldArt.Background(s), "stage-bg-" + s);
        return holder.GameObject.AddComponent(new StageController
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
        var window = Ui.Panel(canvas, "WorldMapWindow", AnchorPreset.Center, new Vector2(960, 1530));
        var anim = window.GameObject.AddComponent<Engine.Animation.Animation>();
        anim.useUnscaledTime = true;
        anim.AddClip(StandardClips.BasicWindowIn(WorldMap.ClipIn));
        anim.AddClip(StandardClips.BasicWindowOut(deactivateAtEnd: true, WorldMap.ClipOut));
        // The title keeps clear of the close button in the corner, at any text size.
        LText(window, "Title", "TXT_WorldMap", AnchorPreset.Top, new Vector2(960 - 2 * (WindowKit.CloseSize + 40), 120), new Vector2(0, -40), fontSize: 80, bold: true);

        // Behind the stages, the backdrop of the stage the map is scrolled to, cross-fading to the next.
        var backdrop = Ui.Image(window, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, color: new Color(0.72f, 0.72f, 0.78f), radius: 30);
        backdrop.rectTransform.Stretch(30, 170, 30, 40);
        backdrop.raycastTarget = false;
        var frontHolder = Ui.Fill(backdrop, "Front");
        var frontAlpha = frontHolder.GameObject.AddComponent<CanvasGroup>();
        var front = Ui.Image(frontHolder, "FrontBg", AnchorPreset.Stretch, Vector2.Zero, color: new Color(0.72f, 0.72f, 0.78f), radius: 30);
        front.raycastTarget = false;

        var scroll = Ui.ScrollView(window, "StagesView", AnchorPreset.Stretch, Vector2.Zero, spacing: 16, padding: 22);
        scroll.GameObject.GetComponent<RectTransform>()!.Stretch(30, 170, 30, 40);
        var list = scroll.content!;
        list.GameObject.GetComponent<VerticalLayoutGroup>()!.reverseArrangement = true; // stage 1 at the foot, the map climbs
        var backs = Enumerable.Range(0, StageLooks.StageCount).Select(i => new Sprite(HomeWorldArt.Background(i), "map-bg-" + i)).ToArray();
        scroll.GameObject.AddComponent(new BG_Handler { scrollbar = scroll.verticalScrollbar, backBg = backdrop, frontBg = front, frontAlpha = frontAlpha, bgSprites = backs });
        var plateLocked = HomeWorldIcons.Plate("#2E4677", "plate-locked");
        var plateDone = HomeWorldIcons.Plate("#2E8C58", "plate-done");
        var plateSelected = HomeWorldIcons.Plate("#D9A22E", "plate-selected");
        for (int s = 0; s < StageLooks.StageCount; s++)
        {
            var item = Ui.Image(list, "Stage" + s, AnchorPreset.Center, new Vector2(0, 210), radius: 30, shadow: true);
            item.sprite = plateLocked;
            var pic = Ui.Image(item, "Picture", AnchorPreset.Left, new Vector2(290, 180), new Vector2(16, 0), radius: 20);
            pic.texture = HomeWorldArt.Preview(s);
            Ui.Text(item, "Number", (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), AnchorPreset.Left, new Vector2(90, 120), new Vector2(320, 0), fontSize: 64, bold: true);
            LText(item, "Name", "S" + s + "T", AnchorPreset.Left, new Vector2(300, 120), new Vector2(410, 0), fontSize: 48, align: TextAnchor.MiddleLeft);
            // Each stage can take the focus, so the keys and the pad scroll the map; the player's own stage closes it.
            var press = item.GameObject.AddComponent<Button>();
            press.targetGraphic = item;
            GreyLook.Set(item, true);
            GreyLook.Set(pic, true);
            GameObject Mark(string name, string icon)
            {
                var m = Ui.Image(item, name, AnchorPreset.Right, new Vector2(84, 84), new Vector2(-24, 0));
                m.texture = HomeWorldIcons.Mission(icon);
                m.raycastTarget = false;
                return m.GameObject;
            }
            var look = item.GameObject.AddComponent(new WorldMapItem { lockMark = Mark("Locked", "lock"), doneMark = Mark("Done", "star"), hereMark = Mark("Here", "ball") });
            look.Show(WorldMapItem.Look.Locked);
        }
        var map = canvas.GameObject.AddComponent(new WorldMap
        {
            levelsParent = list, doneLevel = plateDone, selectedLevel = plateSelected,
            zoomClip = StandardClips.Pulse(WorldMap.Zoomer, 0.06f, 1f),
            flipClip = new AnimationClip(WorldMap.Flip).Add(new ScaleTrack("", Key.At(0f, Vector3.One, Curve.EaseIn), Key.At(0.25f, new Vector3(1, 0.05f, 1), Curve.EaseOut), Key.At(0.5f, Vector3.One))),
            gm = gm, window = window.GameObject,
            sound = canvas.GameObject.AddComponent(new AudioSource { clip = SoundBank.Whoosh, volume = 0.6f }),
        });
        for (int s = 0; s < StageLooks.StageCount; s++)
        {
            var look = list.Transform.GetChild(s).GameObject.GetComponent<WorldMapItem>()!;
            list.Transform.GetChild(s).GameObject.GetComponent<Button>()!.onClick.AddListener(() => { if (look.Current == WorldMapItem.Look.Selected) map.OpenWindow(); });
        }
        WindowKit.CloseButton(window, map.OpenWindow);
        window.GameObject.SetActive(false);

        var open = LButton(card.stage!.Transform.GetChild(0).GameObject, "WorldMapButton", "TXT_WorldMap", AnchorPreset.TopRight, new Vector2(230, 90), new Vector2(-30, -150), map.OpenWindow, UiColors.NavyLight, Ui.SmallSize);
        map.openButton = open.GameObject;
        return map;
    }
}

/// <summary>
/// Fills its image's rectangle with the picture, cropping what does not fit (no stretching); with a
/// painter, the picture is painted afresh at the rectangle's size in pixels.
/// </summary>
public sealed class CoverPicture : Behaviour
{
    /// <summary>Paints the picture for a frame of so many pixels (null: the picture itself, cut to the frame's shape).</summary>
    public Func<Texture, int, int, Texture?>? paint;

    private Texture? _source;
    private int _w, _h;

    /// <summary>The picture the frame shows, as it was handed to the image.</summary>
    public Texture? Source => _source;

    protected override void LateUpdate()
    {
        var img = GameObject.GetComponent<Image>();
        if (img == null) return;
        var tex = img.texture ?? _source;
        if (tex == null) return;
        var r = img.rectTransform.GetScreenRect();
        int w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        if (w <= 0 || h <= 0) return;
        // A picture just handed over (img.texture) is taken even when it is the one shown.
        if (img.texture == null && w == _w && h == _h) return;
        _source = tex;
        (_w, _h) = (w, h);
        if (paint?.Invoke(tex, w, h) is { } painted)
        {
            img.sprite = new Sprite(painted, painted.Name);
            img.texture = null;
            return;
        }
        float aspect = r.Width / r.Height;
        float tw = tex.Width, th = tex.Height;
        float cw = MathF.Min(tw, th * aspect), ch = MathF.Min(th, tw / aspect);
        // Keep the bottom of the picture (the ground) and the middle across.
        img.sprite = new Sprite(tex, new Vector4((tw - cw) / 2, th - ch, cw, ch), tex.Name + "-cover");
        img.texture = null;
    }
}

/// <summary>Keeps one object shown exactly while another is (a list's frame while it has rows, a text's second half).</summary>
public sealed class ShowWith : Behaviour
{
    public GameObject? target;
    public GameObject? with;
    /// <summary>Shown exactly while the other is hidden instead.</summary>
    public bool invert;

    protected override void LateUpdate()
    {
        // With either reference unset, the target keeps the state it has.
        if (target == null || with == null) return;
        // The comparison flips the state when invert is true: an active partner gives true
        // normally and false when inverted.
        bool on = with.ActiveSelf != invert;
        // SetActive is called only on a change, not on every frame.
        if (target.ActiveSelf != on) target.SetActive(on);
    }
}
