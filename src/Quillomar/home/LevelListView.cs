using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Home;

/// <summary>
/// The level list of the player's stage: its ten levels from the foot up, won ones green with a tick,
/// the next one gold with a play mark, the rest navy with a lock. The items swell near the scroll
/// position (<see cref="ItemSizeController"/>); whatever an item shows scales with it and hides once
/// it is too small to read. Dragging, the wheel and the scroll bar move the list; the arrow keys and
/// the pad's d-pad walk the levels, and the one walked to swells. A won or the next level opens its
/// pre-level window. A won level shows its bests (the most time left and the most coins of a win)
/// under its name and, where its best win is recorded, a round button on its right that plays it
/// (reached by the mouse, and by Right on the keys or the d-pad from the item).
/// </summary>
public sealed class LevelListView : Behaviour
{
    /// <summary>Full height of an item.</summary>
    public const float ItemHeight = 190f;
    public const float LabelSize = 56f;
    public const float MarkSize = 96f;
    public const float Radius = 28f;
    public const float BestSize = 34f;
    public const float WatchSize = 112f;
    /// <summary>Below this share of its full height an item shows nothing but its colour.</summary>
    public const float ReadableShare = 0.32f;

    public enum State { Done, Current, Locked }

    public (Image bg, Text label, Image mark)[] items = [];
    /// <summary>Each item's bests line and its button that plays the level's best win.</summary>
    public (Text bests, Button watch)[] records = [];
    public ItemSizeController? sizer;
    public ScrollRect? scroll;
    /// <summary>A level chosen to be played (a won one or the next).</summary>
    public Action<int>? onPlay;

    private int _first;
    private int _current;
    private bool _syncing;
    private Selectable? _focused;

    private static readonly Lazy<Texture> Tick = new(() => Scenes.ListIcons.Tick(96));
    private static readonly Lazy<Texture> Lock = new(() => Scenes.ListIcons.Lock(96));
    private static readonly Lazy<Texture> PlayMark = new(() => Scenes.ListIcons.PlayMark(96));

    /// <summary>The first level of the list (the stage's first).</summary>
    public int FirstLevel => _first;

    /// <summary>How item <paramref name="i"/> stands for the player's progress.</summary>
    public State StateOf(int i) => _first + i < _current ? State.Done : _first + i == _current ? State.Current : State.Locked;

    protected override void Awake()
    {
        scroll?.onValueChanged.AddListener(n => { if (!_syncing) Apply(n.Y); });
    }

    protected override void OnEnable() => StartCoroutine(StandAtTheCurrentLevel());

    // The sizer finds its items at its start: a frame later the list stands at the level to play, focused.
    private System.Collections.IEnumerator StandAtTheCurrentLevel()
    {
        yield return null;
        int i = Math.Clamp(_current - _first, 0, items.Length - 1);
        ScrollTo(i);
        // Next to an end of the list (the second level of the stage to play, or the last but one) the
        // end's item would be cut at the edge of the view: the list stands at the end itself, where
        // the level to play still shows whole.
        int endItem = i == 1 ? 0 : i == items.Length - 2 ? items.Length - 1 : -1;
        if (endItem >= 0 && !WhollyInView(endItem))
        {
            Apply(endItem == 0 ? 0f : 1f);
            if (!WhollyInView(i)) ScrollTo(i);
        }
        if (i < items.Length && items[i].bg.GameObject.GetComponent<Button>() is { } b) EventSystem.Current?.SetFocus(b, visible: false);
        _focused = EventSystem.Current?.Focused;
    }

    /// <summary>Fills the items from the saved progress.</summary>
    public void Refresh()
    {
        _current = SavedLevel.Read();
        _first = Level.LevelStage.Of(_current) * Level.LevelStage.LevelsPerStage;
        var loc = Localization.Current;
        for (int i = 0; i < items.Length; i++)
        {
            var (bg, label, mark) = items[i];
            label.text = $"{loc.Get("TXT_Level")} {_first + i + 1}";
            var state = StateOf(i);
            bg.color = state switch { State.Done => UiColors.Green, State.Current => UiColors.Gold, _ => UiColors.NavyLight };
            label.color = state == State.Current ? UiColors.Navy : state == State.Locked ? UiColors.Text.WithAlpha(0.6f) : UiColors.Text;
            mark.texture = state switch { State.Done => Tick.Value, State.Current => PlayMark.Value, _ => Lock.Value };
            if (i < records.Length) ShowRecords(i, state == State.Done ? _first + i : null);
        }
        Apply(scroll?.verticalNormalizedPosition ?? 0f);
    }

    // A won level's bests and its best win; nothing for the others (nor for a win kept before bests were).
    private void ShowRecords(int i, int? level)
    {
        var (bests, watch) = records[i];
        var best = level is int l ? Play.PersonalBests.Of(l) : null;
        bests.text = best is { } b ? BestsLine(b) : "";
        _hasBests[i] = best != null;
        _hasWatch[i] = level is int w && Replays.GameReplays.Current?.HasBest(w) == true;
    }

    /// <summary>"Best: 31s left · 3 coins", in the player's language.</summary>
    public static string BestsLine(Play.LevelBest best)
    {
        var loc = Localization.Current;
        int seconds = (int)MathF.Round(best.TimeLeft, MidpointRounding.ToEven);
        return loc.Get(best.Coins == 1 ? "RP_Best1" : "RP_Best")
            .Replace("{0}", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", best.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private bool[] _hasBests = [], _hasWatch = [];

    private void Watch(int i)
    {
        if (StateOf(i) == State.Done) Replays.GameReplays.Current?.WatchBest(_first + i);
    }

    private bool WhollyInView(int i)
    {
        if (scroll?.viewport is not { } viewport || i < 0 || i >= items.Length) return false;
        Ui.Refresh();
        var view = viewport.GetScreenRect();
        var item = items[i].bg.rectTransform.GetScreenRect();
        return item.Height > 0 && item.Top >= view.Top - 0.5f && item.Bottom <= view.Bottom + 0.5f;
    }

    /// <summary>Stands the list at item <paramref name="i"/>: the scroll value at which it is full height.</summary>
    public void ScrollTo(int i) => Apply(Math.Clamp(i * ItemSizeController.ItemSpacing, 0f, 1f));

    /// <summary>The list at scroll value <paramref name="v"/>: items sized for it, laid out, and the view put back at <paramref name="v"/>.</summary>
    private void Apply(float v)
    {
        if (_syncing) return;
        _syncing = true;
        try
        {
            sizer?.sb?.SetValueWithoutNotify(v);
            sizer?.UpdateSizes();
            // The sizes change the content's height: lay it out now and stand the view where it was asked.
            scroll?.content?.GameObject.GetComponent<LayoutGroup>()?.Rebuild();
            if (scroll != null) scroll.verticalNormalizedPosition = v;
            sizer?.sb?.SetValueWithoutNotify(v);
            FitContents();
        }
        finally { _syncing = false; }
    }

    // Every item's label, mark and corners follow its height, so nothing spills out of a small one.
    private void FitContents()
    {
        for (int i = 0; i < items.Length; i++)
        {
            var (bg, label, mark) = items[i];
            float h = bg.rectTransform.sizeDelta.Y;
            float k = Math.Clamp(h / ItemHeight, 0f, 1f);
            bool readable = k >= ReadableShare;
            label.fontSize = LabelSize * MathF.Max(k, ReadableShare);
            label.GameObject.SetActive(readable);
            mark.GameObject.SetActive(readable);
            mark.rectTransform.sizeDelta = new Vector2(MarkSize * k, MarkSize * k);
            bg.cornerRadius = MathF.Min(Radius, h / 2f);
            if (i >= records.Length) continue;
            // The bests go under the name, which moves up to make room; both shrink with the item.
            var (bests, watch) = records[i];
            bool withBests = _hasBests[i];
            label.rectTransform.Stretch(140, 0, 140, withBests ? h * 0.42f : 0);
            // Clear of the watch button on the right (and as far in on the left, so it stays centred).
            float side = _hasWatch[i] ? MathF.Max(140, 24 + WatchSize * k + 24) : 140;
            bests.rectTransform.Stretch(side, h * 0.56f, side, h * 0.08f);
            bests.fontSize = BestSize * MathF.Max(k, ReadableShare);
            bests.GameObject.SetActive(readable && withBests);
            watch.GameObject.SetActive(readable && _hasWatch[i]);
            watch.GameObject.GetComponent<RectTransform>()!.sizeDelta = new Vector2(WatchSize * k, WatchSize * k);
            watch.GameObject.GetComponent<Image>()!.cornerRadius = WatchSize * k / 2;
        }
    }

    protected override void Update()
    {
        // A level walked to with the keys or the pad swells into view.
        var events = EventSystem.Current;
        var focused = events?.Focused;
        if (focused == _focused) return;
        _focused = focused;
        // A press to drag the list also takes the focus; only a visible focus (keys, pad) moves the list.
        if (events == null || !events.FocusVisible) return;
        for (int i = 0; i < items.Length; i++)
            if (focused != null && focused.GameObject == items[i].bg.GameObject) ScrollTo(i);
    }

    private void Press(int i)
    {
        if (StateOf(i) == State.Locked) return;
        onPlay?.Invoke(_first + i);
    }

    // ---- the window ----------------------------------------------------------------------------

    /// <summary>
    /// The list's window ("LevelsWindow" on "Canvas_Levels"): title, the scrolling list of ten items
    /// ("List/Viewport/Content/Level0" … "Level9", each with "Label" and "Mark") and the close button.
    /// </summary>
    public static GameObject BuildWindow(Action<GameObject> closeButton, Action<int> onPlay)
    {
        var canvas = Ui.Canvas("Canvas_Levels", 40);
        var window = Ui.Panel(canvas, "LevelsWindow", AnchorPreset.Center, new Vector2(900, 1250));
        Scenes.SceneKit.WindowClips(window.GameObject);
        Scenes.SceneKit.LText(window, "Title", "TXT_Levels", AnchorPreset.Top, new Vector2(800, 130), new Vector2(0, -40), fontSize: 80, bold: true);
        var scroll = Ui.ScrollView(window, "List", AnchorPreset.Stretch, Vector2.Zero, spacing: 16, padding: 24);
        scroll.GameObject.GetComponent<RectTransform>()!.Stretch(40, 190, 40, 50);

        // The levels climb from the bottom: level 1 at the foot of the list, where the scroll starts,
        // so the item that swells is the one the list stands at.
        scroll.content!.GameObject.GetComponent<VerticalLayoutGroup>()!.reverseArrangement = true;
        var sizer = scroll.viewport!.GameObject.AddComponent(new ItemSizeController { sb = scroll.verticalScrollbar, heightValue = ItemHeight });
        var view = new LevelListView { sizer = sizer, scroll = scroll, onPlay = onPlay };
        var items = new List<(Image, Text, Image)>();
        var records = new List<(Text, Button)>();
        for (int i = 0; i < ItemSizeController.ItemCount; i++)
        {
            int index = i;
            var button = Ui.Button(scroll.content!, "Level" + i, "", AnchorPreset.StretchTop, new Vector2(0, ItemHeight), Vector2.Zero,
                () => view.Press(index), UiColors.NavyLight, radius: Radius);
            var bg = button.GameObject.GetComponent<Image>()!;
            bg.shadow = false;
            var label = Ui.Text(bg, "Label", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: LabelSize, bold: true);
            label.rectTransform.Stretch(140, 0, 140, 0);
            var mark = Ui.Image(bg, "Mark", AnchorPreset.Left, new Vector2(MarkSize, MarkSize), new Vector2(40, 0));
            mark.raycastTarget = false;
            items.Add((bg, label, mark));
            var bests = Ui.Text(bg, "Bests", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: BestSize, color: UiColors.Text.WithAlpha(0.92f));
            bests.raycastTarget = false;
            bests.wrap = false; // one line, shrunk to its room: a number stays with its word
            bests.GameObject.SetActive(false);
            // On top of the item, so a click on it plays the best win instead of the level.
            var watch = Ui.Button(bg, "WatchBest", "", AnchorPreset.Right, new Vector2(WatchSize, WatchSize), new Vector2(-24, 0),
                () => view.Watch(index), Replays.ReplayView.ButtonColor, radius: WatchSize / 2);
            var icon = Ui.Image(watch, "Icon", AnchorPreset.Center, new Vector2(0, 0));
            icon.rectTransform.SetAnchors(AnchorPreset.Stretch);
            icon.rectTransform.Stretch(WatchSize * 0.16f, WatchSize * 0.16f, WatchSize * 0.16f, WatchSize * 0.16f);
            icon.texture = Replays.ReplayIcons.Watch;
            icon.raycastTarget = false;
            watch.GameObject.SetActive(false);
            records.Add((bests, watch));
        }
        view.items = items.ToArray();
        view.records = records.ToArray();
        view._hasBests = new bool[items.Count];
        view._hasWatch = new bool[items.Count];
        window.GameObject.AddComponent(view);
        closeButton(window.GameObject);
        window.GameObject.SetActive(false);
        return window.GameObject;
    }
}
