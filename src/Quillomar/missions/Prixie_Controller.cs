using System.Collections;
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;

namespace Quillomar.Missions;

/// <summary>Kinds of dialogue the guide runs.</summary>
public enum PhaseType { storyPhase = 0, afterLevelPhase = 1 }

/// <summary>The guide's face for a bubble (recorded with the bubble).</summary>
public enum Expression { wide_open = 0, sleepy = 1, happy = 2, sad = 3 }

/// <summary>One speech bubble: where the guide stands, what it says and how the player answers.</summary>
public sealed class PhaseData
{
    public Vector3 pos;
    public float scale = 1f;
    public float rot;
    public Expression face;
    public string message = "";
    public string answer = "";
    /// <summary>A control to copy and highlight; its copy replaces the answer button.</summary>
    public GameObject? copyCat;
    /// <summary>A real button that brings the guide back for the next bubble once it has left.</summary>
    public Button? reopenPrixie;
}

/// <summary>One dialogue: its bubbles in order.</summary>
public sealed class Etapa
{
    public List<PhaseData> phases = new();
}

/// <summary>What the guide is made of on the screen.</summary>
public sealed class References
{
    public Engine.Animation.Animation? eyesBlink;
    public GameObject? mouth;
    public Image? eye_L;
    public Image? eye_R;
    public Sprite? eyes_closed;
    public Sprite? eyes_open;
    public Transform? prixiePos;
    public Transform? panelPos;
    public Transform? panelPicoPos;
    public Transform? copyCatParent;
    public Button? actionButton;
    public Text? theText;
    public AnimationClip? fadeInClip;
    public AnimationClip? fadeOutClip;
    public GameManager? gm;
    public Engine.Animation.Animation? barsAnim;
}

/// <summary>
/// The guide: flies onto the home screen, blinks, says its lines letter by letter with a voice and
/// a moving mouth, waits for the answer (or for a press on a highlighted copy of a real control)
/// and flies off. After a won level it tells one of its after-level dialogues, chosen by the level
/// just finished, and then lets the home screen go on.
/// </summary>
public sealed class Prixie_Controller : Behaviour
{
    public const string FadeIn = "FadeInCanvasGroup";
    public const string FadeOut = "FadeOutCanvasGroup";
    public const string BarsOut = "BarsOut";
    public const string BarsIn = "BarsIn";
    public const string PanelIn = "PanelAnimIn";
    public const string PanelOut = "PanelAnimOut";
    /// <summary>Reference units per unit of a bubble's position.</summary>
    public const float Unit = 100f;

    public List<Etapa> storyPhases = new();
    public List<Etapa> afterLevelPhases = new();
    public int etapa;
    public int currentPhase;
    public PhaseType currPhaseType;
    public PhaseData? currPhaseData;
    public GameObject? currCopyCat;
    public bool blinking = true;
    public float waitForTextTime = 0.05f;
    public Expression currExpression;
    public References refs = new();
    /// <summary>Everything the guide shows (hidden while it is away).</summary>
    public GameObject? overlay;
    /// <summary>The voice, restarted for every bubble.</summary>
    public AudioSource? voice;

    /// <summary>True from the guide's arrival until it has left.</summary>
    public bool OnScreen { get; private set; }
    /// <summary>True while a bubble's text is being spoken.</summary>
    public bool Speaking { get; private set; }
    /// <summary>The number of letters of the current text shown so far.</summary>
    public int LettersShown { get; private set; }

    /// <summary>The guide's fades ("FadeInCanvasGroup", "FadeOutCanvasGroup"), on what it shows.</summary>
    public Engine.Animation.Animation? fader;
    private Etapa? _running;

    public void StartPrixie(PhaseType phase)
    {
        Appear();
        refs.prixiePos?.GameObject.SetActive(true);
        currPhaseType = phase;
        OnScreen = true;
        StartCoroutine(Blinking());
        SetCurrentPhase(currentPhase);
        if (currPhaseData == null)
        {
            // Nothing to say: away again at once, and the home screen is not kept waiting.
            Leave();
            if (phase == PhaseType.afterLevelPhase) refs.gm?.NextChainAction(ChainStep.StageAndCoins);
            return;
        }
        StartMove();
    }

    private Etapa? Dialogue()
    {
        if (currPhaseType == PhaseType.storyPhase)
            return etapa >= 0 && etapa < storyPhases.Count ? storyPhases[etapa] : null;
        int d = AfterLevelDialogueIndex;
        return d < 0 ? null : afterLevelPhases[d];
    }

    /// <summary>The after-level dialogue the level just finished calls for ("currentLevel" − 1, cycling through the list); −1 with none.</summary>
    public int AfterLevelDialogueIndex
    {
        get
        {
            if (afterLevelPhases.Count == 0) return -1;
            int last = SavedLevel.Read() - 1;
            return ((last % afterLevelPhases.Count) + afterLevelPhases.Count) % afterLevelPhases.Count;
        }
    }

    public void SetCurrentPhase(int phaseNumber)
    {
        _running = Dialogue();
        currPhaseData = _running != null && currentPhase >= 0 && currentPhase < _running.phases.Count ? _running.phases[currentPhase] : null;
        if (currPhaseData != null) currExpression = currPhaseData.face;
    }

    public bool hasNextPhase() => _running != null && currentPhase < _running.phases.Count;

    private void StartMove()
    {
        var p = currPhaseData!;
        StartCoroutine(Move(p.pos, p.scale, p.rot));
    }

    public IEnumerator Move(Vector3 endPos, float endfScale, float endfRot)
    {
        var body = refs.prixiePos;
        if (body == null) yield break;
        var startPos = body.LocalPosition / Unit;
        var startScale = body.LocalScale;
        float startRot = body.LocalEulerAngles.Z;
        if (startRot > 180) startRot -= 360;
        var endScale = new Vector3(endfScale, endfScale, endfScale);
        float t = 0;
        while (true)
        {
            t = MathF.Min(t + World.Clock.DeltaTime, 1f);
            body.LocalPosition = Vector3.Lerp(startPos, endPos, t) * Unit;
            body.LocalScale = Vector3.Lerp(startScale, endScale, t);
            body.LocalEulerAngles = new Vector3(0, 0, float.Lerp(startRot, endfRot, t));
            if (t >= 1f) break;
            yield return null;
        }
        StartCoroutine(Talking(1, 2));
    }

    public IEnumerator Talking(float delay, float duration)
    {
        var p = currPhaseData;
        if (p == null) yield break;
        refs.actionButton?.GameObject.SetActive(false);
        SetupTextPanel();
        refs.panelPos?.GameObject.GetComponent<Engine.Animation.Animation>()?.Play(PanelIn);
        if (voice != null) { voice.Stop(); voice.Play(); }
        Speaking = true;
        LettersShown = 0;
        yield return new WaitForSeconds(0.5f);
        refs.mouth?.SetActive(true);
        refs.mouth?.GetComponent<Engine.Animation.Animation>()?.Play();
        waitForTextTime = 0.03f;
        if (refs.theText != null) refs.theText.text = "";
        string text = Localization.Current.Get(p.message);
        for (int i = 0; i < text.Length; i++)
        {
            if (refs.theText != null) refs.theText.text += text[i];
            LettersShown = i + 1;
            if (waitForTextTime != 0) yield return new WaitForSeconds(waitForTextTime);
            else if ((i + 1) % 5 == 0) yield return null;
        }
        refs.mouth?.SetActive(false);
        voice?.Stop();
        Speaking = false;
        if (currCopyCat != null) { GameObject.Destroy(currCopyCat); currCopyCat = null; }
        if (p.copyCat == null && refs.actionButton is { } answer)
        {
            answer.GameObject.SetActive(true);
            EventSystem.Current?.SetFocus(answer, EventSystem.Current.FocusVisible);
        }
        else SetupCopyCatButton();
    }

    public void SetupTextPanel()
    {
        var p = currPhaseData;
        if (p == null) return;
        var panel = refs.panelPos;
        if (panel != null)
        {
            panel.LocalScale = Vector3.One;
            var lp = panel.LocalPosition;
            panel.LocalPosition = new Vector3(0, (p.pos.Y - 1f) * Unit, lp.Z);
        }
        float aside = panel != null ? AsideOfCopy(panel, p.copyCat) : 0f;
        if (panel != null && aside != 0f) panel.LocalPosition += new Vector3(aside, 0, 0);
        if (refs.theText != null) refs.theText.text = "";
        if (refs.actionButton?.Label is { } label) label.text = Localization.Current.Get(p.answer);
        var pico = refs.panelPicoPos;
        if (pico != null)
        {
            // Still under the guide when the bubble stepped aside.
            var lp = pico.LocalPosition;
            float half = (pico.Parent?.GameObject.GetComponent<RectTransform>()?.sizeDelta.X ?? 0f) / 2f - 60f;
            pico.LocalPosition = new Vector3(Math.Clamp(p.pos.X * Unit - aside, -MathF.Max(0, half), MathF.Max(0, half)), lp.Y, lp.Z);
        }
    }

    /// <summary>
    /// How far (in the bubble's own units) the bubble steps sideways so that the highlighted copy of
    /// <paramref name="control"/>, shown where the real control is, does not cover what the guide says:
    /// in a wide window the control can stand beside the bubble's middle. 0 when it is clear, or when
    /// no sideways place inside the window clears it.
    /// </summary>
    private static float AsideOfCopy(Transform panel, GameObject? control)
    {
        if (control?.GetComponent<RectTransform>() is not { } target || panel.GameObject.GetComponent<RectTransform>() is not { ParentRect: { } space } bubble
            || bubble.Canvas?.GameObject.GetComponent<RectTransform>() is not { } screenRect) return 0f;
        Ui.Refresh();
        var b = bubble.GetScreenRect();
        var c = target.GetScreenRect();
        var screen = screenRect.GetScreenRect();
        float gap = screen.Width * 0.02f;
        if (b.Intersect(c.Inflate(gap)) is { Width: <= 0 } or { Height: <= 0 }) return 0f;
        float left = c.Left - gap - b.Right, right = c.Right + gap - b.Left; // left < 0 < right
        bool leftFits = b.Left + left >= screen.Left, rightFits = b.Right + right <= screen.Right;
        float dx = leftFits && (!rightFits || -left <= right) ? left : rightFits ? right : 0f;
        float k = space.ChildScale.X;
        return k > 0 ? dx / k : 0f;
    }

    public void SetupCopyCatButton()
    {
        var source = currPhaseData?.copyCat;
        if (source == null || refs.copyCatParent == null) return;
        var copy = UiCopy.Of(source, refs.copyCatParent.GameObject);
        var anim = copy.GetComponent<Engine.Animation.Animation>() ?? copy.AddComponent<Engine.Animation.Animation>();
        anim.useUnscaledTime = true;
        if (copy.GetComponent<CanvasGroup>() == null) copy.AddComponent<CanvasGroup>();
        if (refs.fadeInClip != null) anim.AddClip(refs.fadeInClip, "FadeIn");
        if (refs.fadeOutClip != null) anim.AddClip(refs.fadeOutClip, "FadeOut");
        anim.Play("FadeIn");
        var real = source.GetComponent<Button>();
        copy.GetComponent<Button>()?.onClick.AddListener(() => PressedCopy(real));
        currCopyCat = copy;
        if (copy.GetComponent<Button>() is { } b) EventSystem.Current?.SetFocus(b, EventSystem.Current.FocusVisible);
    }

    /// <summary>
    /// The copy of a real control was pressed: the dialogue moves on, and once the guide has gone the
    /// real control is pressed too (the windows over it make way), so the copy does what it shows.
    /// </summary>
    private void PressedCopy(Button? real)
    {
        if (!OnScreen || Speaking) return;
        NextPhase();
        if (OnScreen || real == null) return;
        for (int i = 0; i < 8 && UiWindows.Top is { } top && !Under(real.Transform, top.Transform); i++) UiWindows.Hide(top);
        real.Press();
    }

    private static bool Under(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The answer: on to the next bubble, or away.</summary>
    public void NextPhase()
    {
        if (!OnScreen || Speaking) return;
        refs.actionButton?.GameObject.SetActive(false);
        refs.panelPos?.GameObject.GetComponent<Engine.Animation.Animation>()?.Play(PanelOut);
        if (currCopyCat != null)
        {
            currCopyCat.GetComponent<Engine.Animation.Animation>()?.Play("FadeOut");
            if (currCopyCat.GetComponent<CanvasGroup>() is { } g) g.blocksRaycasts = false;
        }
        var p = currPhaseData;
        if (p?.reopenPrixie == null)
        {
            currentPhase++;
            if (hasNextPhase())
            {
                SetCurrentPhase(currentPhase);
                StartMove();
                return;
            }
            // Off the window stack first, so that what the home screen opens next is not counted as opened by the guide.
            Leave();
            if (currPhaseType == PhaseType.afterLevelPhase) refs.gm?.NextChainAction(ChainStep.StageAndCoins);
            return;
        }
        var story = etapa >= 0 && etapa < storyPhases.Count && currentPhase < storyPhases[etapa].phases.Count ? storyPhases[etapa].phases[currentPhase] : null;
        story?.reopenPrixie?.onClick.AddListener(ReOpen);
        _waitingReopen = story?.reopenPrixie;
        Leave();
    }

    private Button? _waitingReopen;

    public void ReOpen()
    {
        var b = currPhaseData?.reopenPrixie ?? _waitingReopen;
        b?.onClick.RemoveListener(ReOpen);
        _waitingReopen = null;
        Appear();
        refs.prixiePos?.GameObject.SetActive(true);
        OnScreen = true;
        currentPhase++;
        var dialogue = currPhaseType == PhaseType.storyPhase
            ? (etapa >= 0 && etapa < storyPhases.Count ? storyPhases[etapa] : null)
            : (etapa >= 0 && etapa < afterLevelPhases.Count ? afterLevelPhases[etapa] : null);
        if (dialogue == null || currentPhase >= dialogue.phases.Count) { Leave(); return; }
        StartCoroutine(Blinking());
        SetCurrentPhase(currentPhase);
        StartMove();
    }

    public void SkipTextWait() => waitForTextTime = 0;

    // The guide comes on the window stack: it has the focus, and the back key answers for the player.
    private void Appear()
    {
        refs.barsAnim?.Play(BarsOut);
        if (overlay != null) UiWindows.Show(overlay, onBack: OnBackKey, inClip: FadeIn, outClip: FadeOut);
        else fader?.Play(FadeIn);
    }

    /// <summary>The back key: the rest of the text at once, then the answer (a copied control must be pressed itself).</summary>
    public void OnBackKey()
    {
        if (!OnScreen) return;
        if (Speaking) { SkipTextWait(); return; }
        if (currCopyCat == null && refs.actionButton is { } b && b.GameObject.ActiveInHierarchy) b.Press();
    }

    private void Leave()
    {
        OnScreen = false;
        if (overlay != null && UiWindows.IsOpen(overlay)) UiWindows.Hide(overlay, FadeOut);
        else fader?.Play(FadeOut);
        StartCoroutine(LeaveScreen());
    }

    public IEnumerator LeaveScreen()
    {
        var body = refs.prixiePos;
        if (body != null)
        {
            var startPos = body.LocalPosition / Unit;
            var startScale = body.LocalScale;
            var target = new Vector3(8, 8, startPos.Z);
            float t = 0;
            while (true)
            {
                t = MathF.Min(t + World.Clock.DeltaTime, 1f);
                body.LocalPosition = Vector3.Lerp(startPos, target, t) * Unit;
                body.LocalScale = Vector3.Lerp(startScale, Vector3.Zero, t);
                if (t >= 1f) break;
                yield return null;
            }
        }
        refs.barsAnim?.Play(BarsIn);
        if (!OnScreen) overlay?.SetActive(false);
    }

    public IEnumerator Blinking()
    {
        while (blinking && OnScreen)
        {
            yield return new WaitForSeconds(GameRandom.Range(1.5f, 2.5f));
            if (!blinking || !OnScreen) yield break;
            yield return Blink();
            if (GameRandom.Range(0, 100) >= 91)
            {
                yield return new WaitForSeconds(0.2f);
                yield return Blink();
            }
        }
    }

    private IEnumerator Blink()
    {
        refs.eyesBlink?.Play();
        yield return new WaitForSeconds(0.1f);
        SetEyes(refs.eyes_closed);
        yield return new WaitForSeconds(0.2f);
        SetEyes(refs.eyes_open);
    }

    private void SetEyes(Sprite? s)
    {
        if (refs.eye_L != null) refs.eye_L.sprite = s;
        if (refs.eye_R != null) refs.eye_R.sprite = s;
    }
}

/// <summary>A copy of a control made for the guide: its pictures and texts, at the same place on the screen, pressable.</summary>
public static class UiCopy
{
    public static GameObject Of(GameObject source, GameObject parent)
    {
        Ui.Refresh();
        var srcRect = source.GetComponent<RectTransform>();
        var copy = parent.CreateChild(source.Name + " (copy)");
        var rt = copy.AddComponent<RectTransform>();
        var pr = rt.ParentRect;
        if (srcRect != null && pr != null)
        {
            // Same place and size on the screen, whatever the two parents.
            var r = srcRect.GetScreenRect();
            var p = pr.GetScreenRect();
            var k = pr.ChildScale;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(r.Width / k.X, r.Height / k.Y);
            rt.anchoredPosition = new Vector2((r.X + r.Width / 2 - p.X) / k.X, -(r.Y + r.Height / 2 - p.Y) / k.Y);
        }
        CopyLooks(source, copy);
        foreach (var child in source.Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            var c = copy.CreateChild(child.GameObject.Name);
            var crt = c.AddComponent<RectTransform>();
            if (child.GameObject.GetComponent<RectTransform>() is { } src)
            {
                crt.anchorMin = src.anchorMin; crt.anchorMax = src.anchorMax; crt.pivot = src.pivot;
                crt.anchoredPosition = src.anchoredPosition; crt.sizeDelta = src.sizeDelta;
            }
            CopyLooks(child.GameObject, c);
        }
        if (source.GetComponent<Button>() is { } sb)
        {
            var b = copy.AddComponent<Button>();
            b.targetGraphic = copy.GetComponent<Image>();
            b.normalColor = sb.normalColor; b.highlightedColor = sb.highlightedColor; b.pressedColor = sb.pressedColor;
        }
        else
        {
            var b = copy.AddComponent<Button>();
            b.targetGraphic = copy.GetComponent<Image>();
        }
        copy.AddComponent(new CopyGlow());
        return copy;
    }

    private static void CopyLooks(GameObject from, GameObject to)
    {
        if (from.GetComponent<Image>() is { } i)
        {
            var img = to.AddComponent<Image>();
            img.color = i.color; img.sprite = i.sprite; img.texture = i.texture; img.cornerRadius = i.cornerRadius;
            img.shadow = i.shadow; img.shadowColor = i.shadowColor; img.shadowOffset = i.shadowOffset; img.shadowSoftness = i.shadowSoftness;
            img.preserveAspect = i.preserveAspect; img.outlineWidth = i.outlineWidth; img.outlineColor = i.outlineColor;
            img.raycastTarget = true;
        }
        if (from.GetComponent<Text>() is { } t)
        {
            var txt = to.AddComponent<Text>();
            txt.text = t.text; txt.fontSize = t.fontSize; txt.bold = t.bold; txt.alignment = t.alignment; txt.color = t.color;
            txt.bestFit = t.bestFit; txt.minFontSize = t.minFontSize; txt.outline = t.outline; txt.wrap = t.wrap;
        }
    }
}

/// <summary>The highlight round a copied control: a gold outline that breathes.</summary>
public sealed class CopyGlow : Behaviour
{
    protected override void Update()
    {
        if (GameObject.GetComponent<Image>() is not { } img) return;
        float t = World.Clock.UnscaledTime;
        img.outlineWidth = 8;
        img.outlineColor = UiColors.Focus.WithAlpha(0.6f + 0.4f * MathF.Sin(t * 5));
    }
}
