using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Play;
using Quillomar.Replays;

namespace Quillomar.Home;

/// <summary>
/// "Today's maze", the bottom bar's last window: the day's maze as a small map, the best time today,
/// the last seven days (tried, won, best) and Play, with Watch where today's best win is kept. The day
/// is the local date when the window opens; playing it stakes no life and pays no coins.
/// </summary>
public sealed class DailyWindow : Behaviour
{
    public const int Days = 7;

    public GameObject? window;
    public Image? map;
    /// <summary>The window's column, and the map's card in it (in a landscape window the card stands on the column's left).</summary>
    public RectTransform? column, mapFrame;
    /// <summary>Width over height from which the window counts as landscape (as the home screen's layout does).</summary>
    public float landscapeFrom = 1.2f;
    public Text? dateText, bestText, triesText;
    public Button? playButton, watchButton;
    /// <summary>Per day of the strip, oldest first: its name, its mark and its best.</summary>
    public Text?[] dayNames = new Text?[Days], dayBests = new Text?[Days];
    public Image?[] dayMarks = new Image?[Days];
    public Texture? wonMark, triedMark, noneMark;
    /// <summary>The window's clips: it slides up from the bar and back down.</summary>
    public string clipIn = UiWindows.In, clipOut = UiWindows.Out;
    /// <summary>What Escape / B and the close button do (the bar keeps its pressed button in step).</summary>
    public Action? onBack;

    public bool isOpen;
    /// <summary>The day the window shows (set as it opens).</summary>
    public DailyLevel? Today { get; private set; }

    private DateOnly _mapOf;
    private bool _wide;

    /// <summary>The map stands beside the column (a landscape window) rather than in it.</summary>
    public bool MapBeside => _wide;

    // Map sizes (reference units of the map's height): in the column, and beside it.
    private const float ColumnMap = 500, BesideMap = 1060, FramePad = 20, Gap = 80;

    protected override void OnEnable() => Localization.Current.CultureChanged += OnCulture;
    protected override void OnDisable() => Localization.Current.CultureChanged -= OnCulture;

    private void OnCulture(string _)
    {
        if (isOpen) Refresh();
    }

    /// <summary>The local date now, by the game's wall clock.</summary>
    public static DateOnly LocalToday => DateOnly.FromDateTime(Engine.Core.World.Current.WallClock.Now);

    public void OpenOrClose(bool open)
    {
        var w = window ?? GameObject;
        if (!open)
        {
            if (!isOpen) return;
            isOpen = false;
            UiWindows.Hide(w, clipOut);
            return;
        }
        isOpen = true;
        Refresh();
        UiWindows.Show(w, onBack: onBack, onClosed: () => isOpen = false, inClip: clipIn, outClip: clipOut);
        if (playButton != null) GameManager.Focus(playButton);
    }

    /// <summary>Shows the day as the clock and the save have it now.</summary>
    public void Refresh()
    {
        var date = LocalToday;
        if (Today == null || Today.Date != date) Today = DailyMaze.For(date);
        var loc = Localization.Current;
        bool wide = Wide();
        if (map != null && (_mapOf != date || wide != _wide))
        {
            _wide = wide;
            _mapOf = date;
            float height = wide ? BesideMap : ColumnMap;
            var picture = DailyMap.Paint(Today, (int)(height * 0.72f), (int)height);
            map.texture = picture;
            LayMap(picture, height);
        }
        if (dateText != null)
            dateText.text = DailyMaze.Format(date) + "  ·  " + loc.Get("S" + Today.Stage.ToString(CultureInfo.InvariantCulture) + "T");
        var today = DailyRecords.Of(date);
        if (bestText != null)
        {
            bestText.text = today.Best is float best ? string.Format(CultureInfo.InvariantCulture, loc.Get("DM_Best"), Seconds(best)) : loc.Get("DM_NoBest");
            bestText.color = today.Won ? UiColors.Gold : UiColors.TextDim;
        }
        if (triesText != null)
            triesText.text = loc.Plural("DM_Tries", today.Plays).Replace("@", today.Plays.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var week = DailyRecords.Week(date, Days);
        for (int i = 0; i < Days; i++)
        {
            var d = week[i];
            if (dayNames[i] is { } name) name.text = loc.Get("DM_D" + ((int)d.Date.DayOfWeek).ToString(CultureInfo.InvariantCulture));
            if (dayMarks[i] is { } mark) mark.texture = d.Won ? wonMark : d.Played ? triedMark : noneMark;
            if (dayBests[i] is { } t)
            {
                t.text = d.Best is float b ? Seconds(b) + "s" : d.Played ? loc.Get("DM_Tried") : loc.Get("DM_None");
                t.color = d.Won ? UiColors.Gold : UiColors.TextDim;
            }
        }
        bool kept = HasBestRecording(date);
        watchButton?.GameObject.SetActive(kept);
        // With today's best kept (and ghosts on), Play races its ghost, and says so.
        LocalizedText.SetKey(playButton?.Label, kept && Scenes.LevelGhost.On ? "DM_Race" : "TXT_Play");
    }

    private bool Wide()
    {
        var screen = World.ScreenSize;
        return screen.Y > 0 && screen.X / screen.Y >= landscapeFrom;
    }

    /// <summary>The card hugs the map, however the day's maze is shaped; beside the column in a landscape window, in it otherwise.</summary>
    private void LayMap(Texture picture, float height)
    {
        if (mapFrame == null) return;
        var size = new System.Numerics.Vector2(2 * FramePad + height * picture.Width / picture.Height, 2 * FramePad + height);
        mapFrame.sizeDelta = size;
        var element = mapFrame.GameObject.GetComponent<LayoutElement>() ?? mapFrame.GameObject.AddComponent<LayoutElement>();
        element.ignoreLayout = _wide;
        float columnWidth = column?.sizeDelta.X ?? 1000;
        // The card and the column side by side, the pair centred in the window.
        if (column != null) column.anchoredPosition = new System.Numerics.Vector2(_wide ? (size.X + Gap) / 2 : 0, column.anchoredPosition.Y);
        // Beside it, both stand in the middle of the window's height.
        if (column?.GameObject.GetComponent<VerticalLayoutGroup>() is { } stack) stack.childAlignment = _wide ? TextAnchor.MiddleCenter : TextAnchor.UpperCenter;
        float room = column?.RefSize.Y ?? size.Y;
        if (_wide) mapFrame.anchoredPosition = new System.Numerics.Vector2(-(columnWidth / 2 + Gap + size.X / 2), -MathF.Max(0, (room - size.Y) / 2));
    }

    /// <summary>Seconds to a tenth, as the window shows a best.</summary>
    public static string Seconds(float s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    private static bool HasBestRecording(DateOnly date) => GameReplays.Current?.HasDailyBest(date) == true;

    /// <summary>Play: the day's maze, straight into the level (no boosters, no life staked).</summary>
    public void Play()
    {
        var fdm = FirebaseDataManager.instance;
        if (fdm == null || LoadingScreen.instance is not { canLoadLevel: true } overlay || World.Scenes.IsLoading) return;
        Today ??= DailyMaze.For(LocalToday);
        Interscene_Sounds_Controller.instance?.PlaySound(Interscene_Sounds_Controller.ButtonSound);
        fdm.PrepareDaily(Today);
        overlay.LoadLevel(1);
    }

    /// <summary>Watch: today's best win in the replay view.</summary>
    public void Watch()
    {
        if (Today != null) GameReplays.Current?.WatchDailyBest(Today.Date);
    }

    protected override void Update()
    {
        // Past midnight with the window open, it turns to the new day; turned to landscape or back, it lays itself out again.
        if (isOpen && Today != null && (Today.Date != LocalToday || Wide() != _wide)) Refresh();
    }
}

/// <summary>A day's maze as a small map: the walls in its stage's capping colour over its floor, the pads and the objects as dots.</summary>
public static class DailyMap
{
    // Each look's floor and wall-top colours, as its stage paints them.
    private static readonly (string floor, string top)[] Palette =
    [
        ("#8E6C48", "#C9F09A"), ("#AC5038", "#FFF3D2"), ("#5670B4", "#F2FEFF"),
        ("#7A6040", "#A6D66A"), ("#7E3A26", "#C4C8D2"), ("#2E6CA8", "#DDFBEF"),
        ("#8C5A40", "#FFF0F6"), ("#465090", "#E2CCFF"), ("#8E4A32", "#FFF0C4"),
    ];

    /// <summary>The day's map, at most <paramref name="maxWidth"/> × <paramref name="maxHeight"/> pixels, made once a run (every home screen shows the same).</summary>
    public static Texture Paint(DailyLevel day, int maxWidth, int maxHeight) =>
        TextureCache.Get(TextureCache.KeyOf("daily-map", day.Date, maxWidth, maxHeight), () => Make(day, maxWidth, maxHeight));

    private static Texture Make(DailyLevel day, int maxWidth, int maxHeight)
    {
        var layout = DailyMaze.KeepingTheRandomSequence(() => LevelLayout.Generate(day.Record));
        int w = layout.W, h = layout.H + 6; // three rows for each pad
        int cell = Math.Max(2, Math.Min(maxWidth / w, maxHeight / h));
        var (floorHex, topHex) = Palette[Math.Clamp(day.Stage, 0, Palette.Length - 1)];
        Color floor = Color.FromHex(floorHex), top = Color.FromHex(topHex), edge = Color.Lerp(top, Color.Black, 0.45f);
        var dots = new Dictionary<(int, int), Color>();
        for (int slot = 0; slot < ObjectSlots.Count; slot++)
        {
            var kind = ObjectSlots.Get(slot);
            var color = slot == ObjectSlots.Coin ? UiColors.Gold
                : kind.Hurts != Harm.No ? UiColors.Red
                : slot == ObjectSlots.Key || slot == ObjectSlots.Lock ? Color.FromHex("#FF9F1C")
                : Color.FromHex("#5CE1E6");
            foreach (var p in ObjectSlots.Positions(day.Record, slot))
                dots[((int)MathF.Round(p.X), (int)MathF.Round(p.Z))] = color;
        }
        var t = new Texture(w * cell, h * cell, $"daily-map-{day.Key}-{cell}") { Mipmaps = false };
        return t.FillLazily((px, py) =>
        {
            int gx = px / cell, row = py / cell;
            int gz = layout.H + 2 - row; // the far edge at the top; the end pad above it, the start pad below
            float u = (px % cell + 0.5f) / cell - 0.5f, v = (py % cell + 0.5f) / cell - 0.5f;
            if (gz < 0 || gz >= layout.H)
            {
                // The pads: a disc in front of the entrance and beyond the exit.
                int padX = gz < 0 ? layout.EntranceX : layout.ExitX;
                int padZ = gz < 0 ? -2 : layout.H + 1;
                float dx = gx - padX + u, dz = gz - padZ - v;
                float r = MathF.Sqrt(dx * dx + dz * dz);
                if (r < 1.1f) return gz < 0 ? UiColors.Green : UiColors.Gold;
                if (r < 1.35f) return Color.White.WithAlpha(0.9f);
                return Color.Clear;
            }
            if (layout.Grid[gx, gz] == 1)
            {
                bool rim = MathF.Abs(u) > 0.38f || MathF.Abs(v) > 0.38f;
                return rim ? Color.Lerp(top, edge, 0.35f) : top;
            }
            if (dots.TryGetValue((gx, gz), out var c) && u * u + v * v < 0.16f) return c;
            return floor;
        });
    }
}
