using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Level;

namespace Quillomar.Replays;

/// <summary>
/// The replays of the running game: the attempt just played (in memory from the moment it ended, so
/// the results can offer it even where the save is not kept), each level's best win on the shelf,
/// and watching one of them inside the game (<see cref="ReplayView"/>). Nothing watched touches the
/// save: a replay plays on a game of its own.
/// </summary>
public sealed class GameReplays(ReplayShelf? shelf, AllLevels catalogue, string catalogueId)
{
    private static readonly WorldValue<GameReplays?> TheCurrent = new();

    /// <summary>The running game's replays (none in a game started without them, as in most tests).</summary>
    public static GameReplays? Current { get => TheCurrent.Value; set => TheCurrent.Value = value; }

    /// <summary>Where the recordings are kept; null where the save itself is not kept.</summary>
    public ReplayShelf? Shelf { get; } = shelf;

    /// <summary>The attempt played last, once it is over.</summary>
    public Recording? LastAttempt { get; set; }

    /// <summary>True when level <paramref name="level"/> has a best win on the shelf.</summary>
    public bool HasBest(int level) => Shelf != null && File.Exists(Shelf.BestPath(level));

    /// <summary>True when the fastest win of the maze of <paramref name="date"/> is on the shelf.</summary>
    public bool HasDailyBest(DateOnly date) => Shelf != null && File.Exists(Shelf.DailyPath(date));

    /// <summary>Opens the fastest win of the maze of <paramref name="date"/>; false (and a line in the log) when it cannot be read.</summary>
    public bool WatchDailyBest(DateOnly date, Action? onClosed = null) =>
        Shelf != null && WatchFile(Shelf.DailyPath(date), $"the maze of {DailyMaze.Format(date)}", onClosed);

    /// <summary>
    /// The best win of <paramref name="level"/> to race as a ghost; null when there is none, or when it
    /// cannot be read or was made with another catalogue (its levels may have changed since).
    /// </summary>
    public Recording? LoadBest(int level) => Shelf == null ? null : RaceFile(Shelf.BestPath(level), $"level {level}");

    /// <summary>The fastest win of the maze of <paramref name="date"/> to race as a ghost; null when there is none or it cannot be read.</summary>
    public Recording? LoadDailyBest(DateOnly date) => Shelf == null ? null : RaceFile(Shelf.DailyPath(date), $"the maze of {DailyMaze.Format(date)}");

    private Recording? RaceFile(string path, string of)
    {
        if (!File.Exists(path)) return null;
        try { return Recording.Load(path, catalogueId); }
        catch (ReplayFileException e)
        {
            Log.Info($"the best win of {of} is not raced: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens the attempt just played in the replay view; false when there is none to watch.</summary>
    public bool WatchLast(Action? onClosed = null) => LastAttempt is { } rec && Watch(rec, onClosed);

    /// <summary>Opens the best win of <paramref name="level"/>; false (and a line in the log) when it cannot be read.</summary>
    public bool WatchBest(int level, Action? onClosed = null) => Shelf != null && WatchFile(Shelf.BestPath(level), $"level {level}", onClosed);

    private bool WatchFile(string path, string of, Action? onClosed)
    {
        if (!File.Exists(path)) return false;
        try
        {
            return Watch(Recording.Load(path, catalogueId), onClosed);
        }
        catch (ReplayFileException e)
        {
            Log.Warn($"the best win of {of} cannot be watched: {e.Message}");
            return false;
        }
    }

    private bool Watch(Recording rec, Action? onClosed)
    {
        if (ReplayView.Open != null) return false;
        try
        {
            return ReplayView.Show(rec, catalogue, onClosed: onClosed) != null;
        }
        catch (ReplayFileException e)
        {
            Log.Warn($"the recording of level {rec.Start.Level} cannot be watched: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The results' "Watch replay" button: shown where the game keeps replays, pressable once the attempt
/// just played is recorded to its end, and it opens that recording in the replay view.
/// </summary>
public sealed class WatchReplay : Behaviour
{
    private Button? _button;

    /// <summary>Makes <paramref name="button"/> a Watch replay button.</summary>
    public static WatchReplay On(Button button)
    {
        var w = button.GameObject.AddComponent<WatchReplay>();
        w._button = button;
        button.onClick.AddListener(() => GameReplays.Current?.WatchLast());
        return w;
    }

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        // A game without replays (a replay being watched, say) shows no button at all.
        if (GameReplays.Current is not { } replays) { GameObject.SetActive(false); return; }
        if (_button != null) _button.interactable = replays.LastAttempt != null;
    }
}
