/*
 * Builds the guide that talks to the player on the home screen, and the pieces that feed and start
 * it. BuildGuide assembles the figure, speech panel, clips and voice, and passes them to a
 * Prixie_Controller on an overlay that starts switched off. GuideDialogues then turns the
 * content's dialogues into the controller's phases in Awake, so they are ready before a story is
 * asked for. A tap on the stage card's button runs GuideStories.Tell, which picks the stage's
 * story and starts the controller. While the guide talks, BarsSlide moves the home screen's bars
 * by an amount that clips animate, and FaceTilt shifts the face parts with the body's angle.
 */
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Missions;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

public static partial class HomeWorld
{
    /// <summary>
    /// The controller, voice, bar slide and dialogues sit on the canvas, which stays active; the
    /// visible parts sit under the overlay, which is switched off between talks. Keep new helpers
    /// that must run while the guide is hidden out of the overlay.
    /// </summary>
    private static Prixie_Controller BuildGuide(GameManager gm, BotBar_Controller bar)
    {
        var content = WorldContent.Current;
        var canvas = Ui.Canvas("Canvas_Prixie", GuideOrder);
        var overlay = Ui.Fill(canvas, "Overlay");
        // Lets the AlphaTracks of the fader fade everything under the overlay as one.
        overlay.GameObject.AddComponent<CanvasGroup>();
        // The window stack dims what is behind; a tap anywhere on it shows the rest of the text.
        var dim = Ui.Image(overlay, "Dim", AnchorPreset.Stretch, Vector2.Zero, color: Color.Clear);
        // The image is transparent but still takes taps, so they reach the skip button and not the
        // home screen behind.
        dim.raycastTarget = true;
        var skipArea = dim.GameObject.AddComponent<Button>();
        skipArea.navigable = false;
        // With no target graphic there is nothing to tint when the whole screen is pressed.
        skipArea.targetGraphic = null;

        // The guide's space: its centre at the middle of the screen, positions in units of 100.
        var space = Ui.Rect(overlay, "Space", AnchorPreset.Center, Vector2.Zero);
        var body = Ui.Rect(space, "Prixie", AnchorPreset.Center, new Vector2(240, 240));
        // Waits up and to the right of the centre at scale zero, so nothing shows until the
        // controller moves and scales it through prixiePos.
        body.Transform.LocalPosition = new Vector3(8, 8, 0) * Prixie_Controller.Unit;
        body.Transform.LocalScale = Vector3.Zero;
        var wingL = Ui.Image(body, "WingL", AnchorPreset.Center, new Vector2(130, 150), new Vector2(-112, 34));
        wingL.texture = HomeWorldIcons.GuideWing(left: true);
        var wingR = Ui.Image(body, "WingR", AnchorPreset.Center, new Vector2(130, 150), new Vector2(112, 34));
        wingR.texture = HomeWorldIcons.GuideWing(left: false);
        foreach (var w in new[] { wingL, wingR })
        {
            w.raycastTarget = false;
            var flap = w.GameObject.AddComponent<Engine.Animation.Animation>();
            flap.playAutomatically = true;
            // One beat takes 0.28 s: the wing narrows to 55% of its width and opens again. Equal
            // first and last keys keep the loop smooth.
            flap.clip = new AnimationClip("Flap", WrapMode.Loop).Add(new ScaleTrack("", Key.At(0f, Vector3.One, Curve.EaseInOut), Key.At(0.14f, new Vector3(0.55f, 1.05f, 1), Curve.EaseInOut), Key.At(0.28f, Vector3.One)));
        }
        var bodyImg = Ui.Image(body, "Body", AnchorPreset.Stretch, Vector2.Zero);
        bodyImg.texture = HomeWorldIcons.GuideBody();
        bodyImg.raycastTarget = false;
        var bob = body.GameObject.AddComponent<Engine.Animation.Animation>();

        // Both eyes share this parent, so the one blink clip squashes them together.
        var eyes = Ui.Rect(body, "Eyes", AnchorPreset.Center, new Vector2(150, 80), new Vector2(0, 4));
        // One sprite for each state, shared by both eyes; the controller gets the pair in its
        // references so it can swap them.
        var eyesOpen = new Sprite(HomeWorldIcons.GuideEye(true), "eyes-open");
        var eyesClosed = new Sprite(HomeWorldIcons.GuideEye(false), "eyes-closed");
        var eyeL = Ui.Image(eyes, "EyeL", AnchorPreset.Center, new Vector2(52, 72), new Vector2(-36, 0));
        var eyeR = Ui.Image(eyes, "EyeR", AnchorPreset.Center, new Vector2(52, 72), new Vector2(36, 0));
        eyeL.sprite = eyeR.sprite = eyesOpen;
        eyeL.raycastTarget = eyeR.raycastTarget = false;
        var blink = eyes.GameObject.AddComponent<Engine.Animation.Animation>();
        // Squashes the eyes to a fifth of their height in 0.1 s and reopens them over the next 0.2
        // s. It has no loop mode, so each blink is a separate play through eyesBlink.
        blink.clip = new AnimationClip("Blink").Add(new ScaleTrack("", Key.At(0f, Vector3.One, Curve.EaseIn), Key.At(0.1f, new Vector3(1.05f, 0.2f, 1), Curve.EaseOut), Key.At(0.3f, Vector3.One)));

        // Two mouths share one place: this closed one for silence and the animated one for speech.
        var rest = Ui.Image(body, "MouthRest", AnchorPreset.Center, new Vector2(54, 40), new Vector2(0, -50));
        rest.texture = HomeWorldIcons.GuideMouth(0);
        rest.raycastTarget = false;
        var mouth = Ui.Image(body, "Mouth", AnchorPreset.Center, new Vector2(54, 44), new Vector2(0, -50));
        mouth.raycastTarget = false;
        var talk = mouth.GameObject.AddComponent<Engine.Animation.Animation>();
        talk.playAutomatically = true;
        Sprite? M(int i) => new Sprite(HomeWorldIcons.GuideMouth(i), "mouth-" + i);
        // Kept in a variable because it serves three times: as the mouth's first picture and as
        // the step between closed and wide open in both directions.
        var half = M(1);
        mouth.sprite = half;
        // The frames run half, wide, half, closed, 0.12 s each. The last key is at 0.36, so the
        // length of 0.48 is given to let the closed frame last as long as the others.
        talk.clip = new AnimationClip("Talk", WrapMode.Loop, 0.48f).Add(new SpriteTrack("", Key.At(0f, half), Key.At(0.12f, M(2)), Key.At(0.24f, half), Key.At(0.36f, M(0))));
        mouth.GameObject.SetActive(false);
        // Ties the resting mouth to the talking one the other way round, so the controller has one
        // object to switch, refs.mouth. It sits on the body because the mouth itself is inactive
        // while the guide is silent.
        mouth.GameObject.AddComponent(new ShowWith { target = rest.GameObject, with = mouth.GameObject, invert = true });
        body.GameObject.AddComponent<FaceTilt>();

        // The speech panel, under the guide; its pointer looks up at it.
        var panel = Ui.Rect(space, "Panel", AnchorPreset.Center, new Vector2(920, 420));
        // With the pivot at the middle of the top edge, the panel grows downwards from its pointer
        // when the clips scale it.
        panel.pivot = new Vector2(0.5f, 1f);
        var panelImg = Ui.Panel(panel, "Bubble", AnchorPreset.Stretch, Vector2.Zero, color: Color.FromHex("#F7F4EA"), radius: 44);
        // A child of the panel and not of the bubble, with the same colour as the bubble so the
        // two read as one shape; the controller receives its transform as panelPicoPos.
        var pico = Ui.Image(panel, "Pointer", AnchorPreset.Top, new Vector2(56, 56), new Vector2(0, 22), color: Color.FromHex("#F7F4EA"), radius: 10);
        pico.raycastTarget = false;
        var name = LText(panelImg, "Name", "PX_Guide", AnchorPreset.TopLeft, new Vector2(260, 60), new Vector2(40, -22), fontSize: 40, color: Color.FromHex("#3FA79A"), align: TextAnchor.MiddleLeft, bold: true);
        _ = name;
        var text = Ui.Text(panelImg, "Text", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: 46, color: Color.FromHex("#1B2340"), align: TextAnchor.UpperLeft, bestFit: false);
        // The insets keep the text off its neighbours: 90 at the top clears the name, which ends
        // at 22 + 60 = 82, and 140 at the bottom clears the answer button, which reaches 26 + 110
        // = 136.
        text.rectTransform.Stretch(44, 90, 44, 140);
        var answer = Ui.Button(panelImg, "AnswerButton", "OK", AnchorPreset.BottomRight, new Vector2(300, 110), new Vector2(-36, 26), color: UiColors.Green, fontSize: 46);
        var panelAnim = panel.GameObject.AddComponent<Engine.Animation.Animation>();
        panelAnim.useUnscaledTime = true;
        // The clip names are the controller's own constants, because it picks between the two
        // clips on this component by name.
        panelAnim.AddClip(new AnimationClip(Prixie_Controller.PanelIn).Add(ScaleTrack.Uniform("", Key.At(0f, 0f, Curve.EaseOut), Key.At(0.2f, 1.05f, Curve.EaseInOut), Key.At(0.3f, 1f))));
        panelAnim.AddClip(new AnimationClip(Prixie_Controller.PanelOut).Add(ScaleTrack.Uniform("", Key.At(0f, 1f, Curve.EaseIn), Key.At(0.2f, 0f))));
        // Matches the first key of PanelIn, so the first opening starts from nothing.
        panel.Transform.LocalScale = Vector3.Zero;

        // Comes after the guide's space in the overlay, and receives the controls that dialogues
        // copy, through copyCatParent.
        var copies = Ui.Fill(overlay, "CopyCats");

        // Fades of the whole guide, and the home screen's bars sliding away while it talks.
        var fader = overlay.GameObject.AddComponent<Engine.Animation.Animation>();
        fader.useUnscaledTime = true;
        fader.AddClip(new AnimationClip(Prixie_Controller.FadeIn).Add(new AlphaTrack("", Key.At(0f, 0f), Key.At(0.3f, 1f))));
        // Takes 1 s against 0.3 s for the fade in, and then switches the overlay off, which also
        // stops it from catching taps.
        fader.AddClip(new AnimationClip(Prixie_Controller.FadeOut).Add(new AlphaTrack("", Key.At(0f, 1f), Key.At(1f, 0f))).DeactivateAtEnd());
        // The controller's component sits on the button row, so its parent, the backdrop, is what
        // has to slide; moving the row alone would leave the empty bar on screen. The top bar is
        // only named here, and BarsSlide finds it when first needed.
        var bars = canvas.GameObject.AddComponent(new BarsSlide { bottom = bar.Transform.Parent?.GameObject ?? bar.GameObject, topName = HomeLives.TopBarsName + "/TopBar" });
        var barsAnim = canvas.GameObject.CreateChild("Bars").AddComponent<Engine.Animation.Animation>();
        barsAnim.useUnscaledTime = true;
        // The track drives BarsSlide.amount through these two lambdas and ignores the target it is
        // given. BarsIn below runs the same range backwards.
        barsAnim.AddClip(new AnimationClip(Prixie_Controller.BarsOut).Add(new FloatTrack("", _ => bars.amount, (_, v) => bars.amount = v, Key.At(0f, 0f, Curve.EaseIn), Key.At(0.35f, 1f))));
        barsAnim.AddClip(new AnimationClip(Prixie_Controller.BarsIn).Add(new FloatTrack("", _ => bars.amount, (_, v) => bars.amount = v, Key.At(0f, 1f, Curve.EaseOut), Key.At(0.35f, 0f))));

        var voice = canvas.GameObject.AddComponent(new AudioSource { clip = GuideVoice(), volume = 0.45f, loop = true });
        // The etapa taken from the content is only the starting value; GuideStories.Tell replaces
        // it with the player's stage before a story.
        var guide = canvas.GameObject.AddComponent(new Prixie_Controller
        {
            overlay = overlay.GameObject,
            fader = fader,
            voice = voice,
            etapa = content.Etapa,
            refs = new Missions.References
            {
                eyesBlink = blink, mouth = mouth.GameObject, eye_L = eyeL, eye_R = eyeR, eyes_closed = eyesClosed, eyes_open = eyesOpen,
                prixiePos = body.Transform, panelPos = panel.Transform, panelPicoPos = pico.Transform, copyCatParent = copies.Transform,
                actionButton = answer, theText = text,
                fadeInClip = StandardClips.Fade("FadeIn", 0f, 1f, 0.3f), fadeOutClip = StandardClips.Fade("FadeOut", 1f, 0f, 0.3f, deactivateAtEnd: true),
                gm = gm, barsAnim = barsAnim,
            },
        });
        skipArea.onClick.AddListener(guide.SkipTextWait);
        answer.onClick.AddListener(guide.NextPhase);
        answer.GameObject.SetActive(false);
        _ = bob;
        // Comes after the whole tree is built; the controller has to switch the overlay on before
        // a fade in can be seen.
        overlay.GameObject.SetActive(false);
        canvas.GameObject.AddComponent(new GuideDialogues { guide = guide, content = content });
        return guide;
    }

    /// <summary>
    /// Puts the button under the first child of the card's stage, so the card must already have its
    /// stage, and that stage at least one child.
    /// </summary>
    private static void BuildGuideButton(GameManager gm, StageController card, Prixie_Controller guide)
    {
        var parent = card.stage!.Transform.GetChild(0).GameObject;
        var b = Ui.Button(parent, "GuideButton", "", AnchorPreset.TopLeft, new Vector2(120, 120), new Vector2(24, -24), color: Color.FromHex("#2A3F73"), radius: 60);
        var face = Ui.Image(b, "Face", AnchorPreset.Stretch, Vector2.Zero);
        face.texture = HomeWorldIcons.GuideBody();
        // Leaves 6 units of the button's blue around the face as a ring.
        face.rectTransform.Stretch(6, 6, 6, 6);
        face.raycastTarget = false;
        var glow = b.GameObject.AddComponent<Engine.Animation.Animation>();
        glow.useUnscaledTime = true;
        glow.clip = StandardClips.Pulse("Glow", 0.1f, 0.9f);
        var stories = b.GameObject.AddComponent(new GuideStories
        {
            guide = guide, gm = gm, glow = glow,
        });
        b.onClick.AddListener(stories.Tell);
    }

    /// <summary>A bright, quick babble: short chirps at changing pitches, looping.</summary>
    private static AudioClip GuideVoice()
    {
        // Eight chirps start 0.15 s apart, which fills the 1.2 s exactly, so the rhythm carries on
        // over the loop point. Each tone lasts 0.07 s and leaves a short gap before the next.
        var b = new SynthBuffer(Synth.LowRate, 1.2f, loop: true);
        // One entry per chirp of the loop below. Each chirp slides up by 15%, so the first goes
        // from 620 to 713.
        float[] pitches = { 620, 760, 540, 820, 680, 590, 900, 700 };
        for (int i = 0; i < 8; i++)
            b.Tone(i * 0.15f, 0.07f, pitches[i], Waveform.Triangle, new Envelope(0.005f, 0.05f, 0.3f, 0.03f), 0.35f, freqEnd: pitches[i] * 1.15f);
        return b.ToClip("GuideVoice");
    }
}

/// <summary>Fills the guide's dialogues from the content, finding the controls they copy by their path in the scene.</summary>
public sealed class GuideDialogues : Behaviour
{
    [Wire] public Prixie_Controller? guide;
    [Wire] public WorldContent? content;

    // At the end of the scene's assembly, before the home screen's arrival can start the guide.
    protected override void Awake()
    {
        if (guide == null || content == null) return;
        // ToList makes the lookups and their error messages happen now and once; a lazy Select
        // would repeat them on each reading. The list order is the content's order, and etapa is
        // the index into it.
        guide.storyPhases = content.Story.Select((d, i) => Etapa(d, Where("story", i))).ToList();
        guide.afterLevelPhases = content.AfterLevel.Select((d, i) => Etapa(d, Where("afterLevel", i))).ToList();
    }

    /// <summary>
    /// What the content's dialogues name that the scene does not have, one line each, naming the file, the
    /// bubble and the field (a missing control leaves its bubble with its answer button instead).
    /// </summary>
    public static IReadOnlyList<string> Check(World world, WorldContent content)
    {
        // Uses the same Copied and Reopener lookups as the loading in Awake, so both agree on what
        // is missing. An empty list means every named control was found.
        var problems = new List<string>();
        void Dialogues(IReadOnlyList<IReadOnlyList<BubbleSpec>> list, string kind)
        {
            for (int d = 0; d < list.Count; d++)
                for (int b = 0; b < list[d].Count; b++)
                {
                    var bubble = list[d][b];
                    string where = $"{Where(kind, d)}, bubble {b}";
                    // A null name means that the bubble asks for no control, which is not a
                    // problem to report.
                    if (bubble.CopyCat != null && Copied(world, bubble.CopyCat) == null)
                        problems.Add(Missing(where, "copyCat", bubble.CopyCat, "control"));
                    if (bubble.ReopenPrixie != null && Reopener(world, bubble.ReopenPrixie) == null)
                        problems.Add(Missing(where, "reopenPrixie", bubble.ReopenPrixie, "button"));
                }
        }
        Dialogues(content.Story, "story");
        Dialogues(content.AfterLevel, "afterLevel");
        return problems;
    }

    /// <summary>
    /// Dialogues and bubbles are counted from 0 here, so "story dialogue 0, bubble 2" is the third
    /// bubble of the first story.
    /// </summary>
    private static string Where(string kind, int dialogue) => $"{kind} dialogue {dialogue}";

    /// <summary>
    /// Shared by Check and Said, so the check and the log word a missing control alike.
    /// </summary>
    private static string Missing(string where, string field, string path, string what) =>
        $"{WorldContent.DialoguesFileName}: {where}, \"{field}\": no {what} '{path}' in the home scene";

    private static GameObject? Copied(World world, string path) => world.Find(path);
    /// <summary>
    /// Gives null both when the path finds nothing and when the object found has no Button, so
    /// either case is reported as a missing button.
    /// </summary>
    private static Button? Reopener(World world, string path) => world.Find(path)?.GetComponent<Button>();

    /// <summary>
    /// Turns one dialogue into the controller's form. Pos needs at least two numbers, and z becomes
    /// 0 when there is no third. Controls are looked up as the phases are made, so they must
    /// already be in the scene.
    /// </summary>
    private Etapa Etapa(IReadOnlyList<BubbleSpec> bubbles, string where) => new()
    {
        phases = bubbles.Select((b, i) => new PhaseData
        {
            pos = new Vector3(b.Pos[0], b.Pos[1], b.Pos.Length > 2 ? b.Pos[2] : 0),
            scale = b.Scale, rot = b.Rot, face = b.Face, message = b.Message, answer = b.Answer,
            copyCat = b.CopyCat != null ? Said(Copied(World, b.CopyCat), $"{where}, bubble {i}", "copyCat", b.CopyCat, "control") : null,
            reopenPrixie = b.ReopenPrixie != null ? Said(Reopener(World, b.ReopenPrixie), $"{where}, bubble {i}", "reopenPrixie", b.ReopenPrixie, "button") : null,
        }).ToList(),
    };

    /// <summary>
    /// Passes the lookup's result through unchanged and only logs when it is null, so a bad path
    /// costs one bubble its control and not the whole dialogue.
    /// </summary>
    private static T? Said<T>(T? found, string where, string field, string path, string what) where T : class
    {
        if (found == null) Log.Error(Missing(where, field, path, what) + "; the bubble shows its answer button instead");
        return found;
    }
}

/// <summary>Slides the home screen's top bar up and bottom bar down by <see cref="amount"/> (0 in place, 1 away).</summary>
public sealed class BarsSlide : Behaviour
{
    public float amount;
    public GameObject? bottom;
    public string topName = "";
    private GameObject? _top;
    /// <summary>
    /// Starts outside the 0 to 1 range of amount, so the first LateUpdate places the bars whatever
    /// the amount is.
    /// </summary>
    private float _shown = -1;

    protected override void LateUpdate()
    {
        // Positions are written only when the amount changes, so between slides this leaves the
        // bars alone.
        if (amount == _shown) return;
        _shown = amount;
        // Remembered once found; while it is missing, the search is repeated at the next change of
        // amount.
        _top ??= World.Find(topName);
        // Sets the position outright, so the bar must rest at local zero. Half way, at 0.5, it
        // stands 130 up; the bottom bar goes 130 down, and its full 260 is 60 more than BarHeight.
        if (_top != null) _top.Transform.LocalPosition = new Vector3(0, 260 * amount, 0);
        if (bottom != null) bottom.Transform.LocalPosition = new Vector3(0, -260 * amount, 0);
    }
}

/// <summary>Turns the face with the body: the eyes and mouth keep their places on the round body at its tilt.</summary>
public sealed class FaceTilt : Behaviour
{
    /// <summary>
    /// The places of the direct children before any tilt. Each frame turns these and not the
    /// current positions, so errors do not add up.
    /// </summary>
    private readonly Dictionary<RectTransform, Vector2> _rest = new();

    protected override void Start()
    {
        // Runs once, so a child added later would not follow the tilt. The eyes move as one,
        // through their shared parent.
        foreach (var c in Transform.Children)
            if (c.GameObject.GetComponent<RectTransform>() is { } rt) _rest[rt] = rt.anchoredPosition;
    }

    protected override void LateUpdate()
    {
        float z = Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        float cos = MathF.Cos(z), sin = MathF.Sin(z);
        // A plain rotation about the body's centre: at 90 degrees the mouth's (0, -50) becomes
        // (50, 0).
        foreach (var (rt, p) in _rest)
            rt.anchoredPosition = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
    }
}

/// <summary>
/// The guide's button on the stage card: the story of the player's stage. It glows until that story
/// has been told; the player chooses when to hear it, so the guide never comes over a screen in use.
/// </summary>
public sealed class GuideStories : Behaviour
{
    public Prixie_Controller? guide;
    public GameManager? gm;
    public Engine.Animation.Animation? glow;

    /// <summary>
    /// Ten levels make a stage: level index 27 gives stage 2. A missing manager or a negative level
    /// counts as 0, and levels past the end stay on the last stage.
    /// </summary>
    public int Stage => Math.Min(Math.Max(0, gm?._currentLevel ?? 0) / 10, StageController.StageCount - 1);
    /// <summary>
    /// One number is saved, and it covers the earlier stages too. HasKey tells "nothing told yet"
    /// apart from a saved stage 0.
    /// </summary>
    public bool Told => PlayerPrefs.HasKey(SaveKeys.GuideStoryStage) && PlayerPrefs.GetInt(SaveKeys.GuideStoryStage) >= Stage;

    /// <summary>Tells the story of the player's stage (the button).</summary>
    public void Tell()
    {
        if (guide == null || guide.OnScreen) return;
        // The story and its first bubble must be set before StartPrixie. A tap while the guide is
        // on screen has already returned above, so a running talk is not reset.
        guide.etapa = Stage;
        guide.currentPhase = 0;
        // Saved as the story starts, so leaving it half way still counts as told. Writing only
        // when not yet told keeps this from lowering the saved stage.
        if (!Told) PlayerPrefs.SetInt(SaveKeys.GuideStoryStage, Stage);
        glow?.Stop();
        // Stopping can leave the button at whatever size the pulse had reached, so its scale is
        // put back.
        if (glow != null) glow.Transform.LocalScale = Vector3.One;
        guide.StartPrixie(PhaseType.storyPhase);
    }

    protected override void Update()
    {
        // The button glows while the player's stage has a story not yet told.
        if (gm is not { initialized: true } || glow == null) return;
        // Testing isPlaying first keeps the clip from being started over in each frame. The check
        // above waits for the manager to be initialized, because Stage reads the current level
        // from it.
        if (!Told && !glow.isPlaying) glow.Play();
    }
}
