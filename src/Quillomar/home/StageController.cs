using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Platform;

namespace Quillomar.Home;

/// <summary>
/// The stage card on the home screen: the current stage's background, title, level range and
/// picture, and a strip of five level numbers around the next level. It fades out while another
/// window has the screen and back in when that window closes.
/// </summary>
public sealed class StageController : Behaviour
{
    public const int StageCount = 9;

    public Image? bg;
    public Image? preview;
    public Text? title;
    public Text? fromTo;
    /// <summary>The card; its parent carries the fade group.</summary>
    public RectTransform? stage;
    /// <summary>Five level slots; slot k shows its number in its child 0.</summary>
    public RectTransform? levelsParent;
    /// <summary>One background per stage.</summary>
    public Sprite[] bgs = Array.Empty<Sprite>();
    /// <summary>Margins (left, top, right, bottom) of the card for four screen proportions, squarest first.</summary>
    public Vector4[] offSetStageWindow = new Vector4[4];
    /// <summary>The running fade, if any.</summary>
    public Coroutine? fader;
    /// <summary>Finds a picture by its resource path ("Home/Previews/" + stage).</summary>
    public Func<string, Texture?>? loadPicture;

    /// <summary>The stage the card shows (the last stage once every level is done).</summary>
    public int ShownStage { get; private set; }
    /// <summary>True once every level is done: the card shows the last stage, finished.</summary>
    public bool AllDone { get; private set; }
    private int _level;

    public const string PreviewPath = "Home/Previews/";

    public void Init(int currentLevel)
    {
        _level = Math.Max(0, currentLevel);
        // Past the last level the card stays on the last stage, every number of its strip done.
        AllDone = _level >= StageCount * 10;
        int s = Math.Min(Level.LevelStage.Of(_level), StageCount - 1);
        int p = AllDone ? 9 : _level % 10;
        ShownStage = s;
        if (bg != null && bgs.Length > 0) bg.sprite = bgs[Math.Clamp(s, 0, bgs.Length - 1)];
        if (preview != null && loadPicture != null) preview.texture = loadPicture(PreviewPath + s.ToString(CultureInfo.InvariantCulture));
        Refresh();
        if (levelsParent != null)
        {
            for (int k = -2; k <= 2; k++)
            {
                if (k + 2 >= levelsParent.Transform.ChildCount) break;
                var slot = levelsParent.Transform.GetChild(k + 2).GameObject;
                int pk = p + k;
                bool inStage = pk >= 0 && pk <= 9;
                slot.SetActive(inStage);
                if (!inStage) continue;
                var label = slot.Transform.ChildCount > 0 ? slot.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
                if (label != null) label.text = (pk + 10 * s + 1).ToString(CultureInfo.InvariantCulture);
                slot.GetComponent<StageSlotLook>()?.Set(AllDone || k < 0 ? StageSlotLook.State.Done : k == 0 ? StageSlotLook.State.Next : StageSlotLook.State.Ahead);
            }
        }
        SetStagesAnchors();
        if (!_listening) { Localization.Current.CultureChanged += OnCulture; _listening = true; }
    }

    private bool _listening;
    private void OnCulture(string _) => Refresh();

    private void Refresh()
    {
        int s = ShownStage;
        if (title != null) title.text = Localization.Current.Get("S" + s.ToString(CultureInfo.InvariantCulture) + "T");
        if (fromTo != null)
        {
            string range = (10 * s + 1).ToString(CultureInfo.InvariantCulture) + "-" + (10 * s + 10).ToString(CultureInfo.InvariantCulture);
            fromTo.text = AllDone ? range + "  " + Localization.Current.Get("TXT_AllDone") : range;
        }
    }

    /// <summary>Which margin set a screen of this size uses: 0 for squarish screens up to 3 for the tallest.</summary>
    public static int MarginIndex(Vector2 screen)
    {
        float shorter = MathF.Min(screen.X, screen.Y), longer = MathF.Max(screen.X, screen.Y);
        float r = longer > 0 ? shorter / longer : 1f;
        if (r >= 0.7f) return 0;
        if (r >= 0.6f) return 1;
        if (r > 0.5f) return 2;
        return 3;
    }

    /// <summary>Fits the card to the screen's proportions.</summary>
    public void SetStagesAnchors()
    {
        if (stage == null || stage.Transform.ChildCount == 0 || offSetStageWindow.Length < 4) return;
        var m = offSetStageWindow[MarginIndex(World.ScreenSize)];
        var first = stage.Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        if (first == null) return;
        // Lower-left offset (left, bottom), upper-right offset (−right, −top).
        first.Stretch(m.X, m.Y, m.Z, m.W);
    }

    private int _lastIndex = -1;

    protected override void Update()
    {
        // A window resized to other proportions takes the matching margins.
        int i = MarginIndex(World.ScreenSize);
        if (i != _lastIndex) { _lastIndex = i; SetStagesAnchors(); }
    }

    /// <summary>The fade group on the card's parent.</summary>
    public CanvasGroup? Group => stage?.Transform.Parent?.GameObject.GetComponent<CanvasGroup>();

    /// <summary>Fades the card in (0.25 s from nothing) or out (0.5 s from full).</summary>
    public void ShowLevels(bool show)
    {
        if (fader != null) StopCoroutine(fader);
        fader = null;
        var group = Group;
        if (group == null) return;
        if (!GameObject.ActiveInHierarchy) { group.alpha = show ? 1 : 0; Interact(group, show); return; }
        fader = StartCoroutine(Fade(group, show));
    }

    private static void Interact(CanvasGroup g, bool on) { g.interactable = on; g.blocksRaycasts = on; }

    private IEnumerator Fade(CanvasGroup group, bool show)
    {
        Interact(group, show);
        if (show)
        {
            while (group.alpha < 1f)
            {
                group.alpha = MathF.Min(1f, group.alpha + 4f * World.Clock.DeltaTime);
                if (group.alpha < 1f) yield return null;
            }
            group.alpha = 1f;
        }
        else
        {
            while (group.alpha > 0f)
            {
                group.alpha = MathF.Max(0f, group.alpha - 2f * World.Clock.DeltaTime);
                if (group.alpha > 0f) yield return null;
            }
            group.alpha = 0f;
        }
        fader = null;
    }

    protected override void OnDestroy()
    {
        if (_listening) Localization.Current.CultureChanged -= OnCulture;
    }
}

/// <summary>The look of one number in the stage card's strip: done, next, or still ahead.</summary>
public sealed class StageSlotLook : Behaviour
{
    public enum State { Done, Next, Ahead }
    public Image? face;
    public Text? label;
    public Color done = new(0.3f, 0.75f, 0.4f), next = new(1f, 0.8f, 0.25f), ahead = new(0.2f, 0.25f, 0.42f);
    public State Current { get; private set; }

    public void Set(State s)
    {
        Current = s;
        if (face != null) face.color = s switch { State.Done => done, State.Next => next, _ => ahead };
        if (label != null) label.color = s == State.Next ? new Color(0.1f, 0.13f, 0.25f) : Color.White;
        Transform.LocalScale = s == State.Next ? new Vector3(1.2f, 1.2f, 1) : Vector3.One;
    }
}
