using System.Runtime.CompilerServices;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;

namespace Quillomar.Engine.UI;

/// <summary>How an open window answers the back key (Escape, the pad's B).</summary>
public enum BackKey
{
    /// <summary>The window closes (with what it opened).</summary>
    Closes,
    /// <summary>The key does nothing while this window is on top (a choice the player must make).</summary>
    Ignored,
}

/// <summary>
/// The windows open in a world, bottom first. Which windows are open is this stack's state alone.
///
/// The top window takes keyboard and gamepad focus (nothing behind it can be reached), a dim layer
/// lies between it and everything behind, and the back key closes it unless it says otherwise.
/// Closing a window also closes every window it opened, top first. Open windows are drawn above the
/// ordinary canvases up to <see cref="Layer"/> (a window's own canvas order counts when higher), in
/// stack order; a window that is closing keeps its place until its out clip has switched it off.
///
/// The stack does not animate: <see cref="Push"/> takes the function that hides the window (an out
/// clip, say), which runs when the window is closed by <see cref="Close"/>, by the back key or by its
/// opener closing. A window switched off (or under something switched off) or destroyed from outside simply
/// drops from the stack.
/// </summary>
public sealed class WindowStack
{
    private static readonly ConditionalWeakTable<World, WindowStack> Stacks = new();

    /// <summary>Open windows draw over canvases below this sorting order (and under the loading overlay).</summary>
    public const int Layer = 95;
    /// <summary>The dim's colour at full strength.</summary>
    public static readonly Color DimColor = new(0.02f, 0.03f, 0.09f, 0.62f);
    /// <summary>Over another window the dim is this much stronger, so the window beneath hardly shows.</summary>
    public const float StackedDim = 1.35f;
    /// <summary>Seconds the dim takes to come in or go.</summary>
    public const float DimFadeSeconds = 0.18f;
    /// <summary>A closing window keeps its place at most this long (unscaled seconds).</summary>
    public const float ClosingHoldSeconds = 1f;

    public sealed class Entry
    {
        internal Entry(GameObject window) { Window = window; }
        public GameObject Window { get; }
        /// <summary>The window that opened this one (closing it closes this one), or null.</summary>
        public GameObject? Opener { get; internal set; }
        public BackKey Back { get; internal set; }
        /// <summary>Runs instead of closing when the back key reaches this window.</summary>
        public Action? OnBack { get; internal set; }
        /// <summary>Hides the window when the stack closes it.</summary>
        public Action? Hide { get; internal set; }
        /// <summary>Runs once the stack has closed the window.</summary>
        public Action? OnClosed { get; internal set; }
        /// <summary>The window covers the whole screen (see <see cref="Covers"/>): no dim is laid under it.</summary>
        public bool CoversScreen { get; internal set; }
        internal Selectable? PreviousFocus;
        internal bool PreviousFocusVisible;
        internal float ClosedAt;
    }

    private readonly World _world;
    private readonly List<Entry> _open = new();
    private readonly List<Entry> _closing = new();
    private int _backFrame = -1;
    private bool _backTaken;
    private int _dimFrame = -1;
    private GameObject? _dim;

    private WindowStack(World world) { _world = world; }

    /// <summary>The stack of a world (made on first use).</summary>
    public static WindowStack Of(World world) => Stacks.GetValue(world, w => new WindowStack(w));

    /// <summary>The stack of a world if it was ever used.</summary>
    public static WindowStack? Find(World world) => Stacks.TryGetValue(world, out var s) ? s : null;

    /// <summary>Open windows, bottom first.</summary>
    public IReadOnlyList<Entry> Open { get { Prune(); return _open; } }

    public int Count => Open.Count;

    /// <summary>The window on top, or null when none is open.</summary>
    public GameObject? Top { get { Prune(); return _open.Count > 0 ? _open[^1].Window : null; } }

    public bool IsOpen(GameObject window) { Prune(); return IndexOf(window) >= 0; }

    /// <summary>True while a closed window is still on its way out.</summary>
    public bool IsClosing(GameObject window) { Prune(); return _closing.Exists(e => e.Window == window); }

    /// <summary>
    /// Puts a window on top (the caller has switched it on). Pushing an open window again brings it
    /// to the top with the new options. Only a window given as <paramref name="opener"/> takes this one
    /// with it when it closes: windows the game opens one over another on its own (the home screen's
    /// arrival, say) stay independent. <paramref name="focus"/>: the control the keyboard and pad start
    /// on (a question that costs something names its safe answer); the reading order's first otherwise.
    /// </summary>
    public Entry Push(GameObject window, Action? hide = null, GameObject? opener = null, BackKey back = BackKey.Closes,
        Action? onBack = null, Action? onClosed = null, Selectable? focus = null)
    {
        Prune();
        _closing.RemoveAll(e => e.Window == window);
        int i = IndexOf(window);
        Entry entry;
        if (i >= 0)
        {
            entry = _open[i];
            _open.RemoveAt(i);
            opener ??= entry.Opener;
        }
        else
        {
            entry = new Entry(window);
            if (EventSystem.Current is { } es)
            {
                entry.PreviousFocus = es.Focused;
                entry.PreviousFocusVisible = es.FocusVisible;
                es.WindowOpened(focus);
            }
        }
        entry.Opener = opener;
        if (entry.Opener == window) entry.Opener = null;
        entry.Back = back;
        entry.OnBack = onBack;
        entry.Hide = hide;
        entry.OnClosed = onClosed;
        _open.Add(entry);
        Version++;
        EnsureDim();
        return entry;
    }

    /// <summary>
    /// Closes a window and every window it opened (top first): each leaves the stack, is hidden and
    /// told. <paramref name="hide"/> replaces this window's own hide this once. False when the window
    /// was not open (nothing happens then).
    /// </summary>
    public bool Close(GameObject window, Action? hide = null)
    {
        Prune();
        int i = IndexOf(window);
        if (i < 0) return false;
        var going = new List<Entry>();
        for (int k = _open.Count - 1; k >= 0; k--)
            if (k == i || OpenedBy(_open[k], window)) going.Add(_open[k]);
        var bottom = going[^1];
        foreach (var e in going) _open.Remove(e);
        Version++;
        // A window that stays, opened over one that goes, returns the focus to where that one would have.
        for (int k = i; k < _open.Count; k++)
        {
            var p = _open[k].PreviousFocus;
            if (p == null || going.Exists(g => IsUnder(p.GameObject, g.Window)))
            {
                _open[k].PreviousFocus = bottom.PreviousFocus;
                _open[k].PreviousFocusVisible = bottom.PreviousFocusVisible;
            }
        }
        float now = _world.Clock.UnscaledTime;
        foreach (var e in going)
        {
            e.ClosedAt = now;
            _closing.Add(e);
            if (e.Window == window && hide != null) hide();
            else e.Hide?.Invoke();
            e.OnClosed?.Invoke();
        }
        // The focus goes back to where it was before the lowest window that went, or into the new top.
        if (EventSystem.Current is { } es)
        {
            if (_open.Count == 0 || (bottom.PreviousFocus is { } p && IsUnder(p.GameObject, _open[^1].Window)))
                es.WindowClosed(bottom.PreviousFocus, bottom.PreviousFocusVisible);
            else if (es.Focused is not { } f || !IsUnder(f.GameObject, _open[^1].Window)) es.WindowOpened();
        }
        return true;
    }

    /// <summary>Closes every open window.</summary>
    public void CloseAll()
    {
        while (Top is { } top)
        {
            var bottom = _open[0].Window;
            if (!Close(bottom)) Close(top);
        }
    }

    private bool OpenedBy(Entry e, GameObject ancestor)
    {
        var seen = new HashSet<GameObject>();
        for (var o = e.Opener; o != null && seen.Add(o); o = _open.Find(x => x.Window == o)?.Opener)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Marks an open window as one that covers the whole screen with a scene of its own (a view drawn by
    /// its own camera, say): nothing behind it shows, so the dim stays away while it is on top. False
    /// when the window is not open.
    /// </summary>
    public bool Covers(GameObject window)
    {
        Prune();
        int i = IndexOf(window);
        if (i < 0) return false;
        _open[i].CoversScreen = true;
        return true;
    }

    // ---- the back key -------------------------------------------------------------------------

    /// <summary>
    /// The back key of this frame, given to the top window once: it closes, runs its back action, or
    /// ignores the key. Returns true when a window took the key. Safe to call more than once a frame:
    /// the key is decided the first time, so a window opened by the key this frame does not close again.
    /// </summary>
    public bool HandleBack(InputState input)
    {
        int frame = _world.Clock.FrameCount;
        if (frame == _backFrame) return _backTaken;
        _backFrame = frame;
        _backTaken = false;
        if (!input.BackPressed) return false;
        Prune();
        if (_open.Count == 0) return false;
        _backTaken = true;
        var top = _open[^1];
        if (top.OnBack != null) top.OnBack();
        else if (top.Back == BackKey.Closes) Close(top.Window);
        return true;
    }

    /// <summary>True when the back key was pressed this frame and no window took it: the scene's own use of the key.</summary>
    public bool BackLeftToGame(InputState input) => input.BackPressed && !HandleBack(input);

    // ---- drawing ------------------------------------------------------------------------------

    /// <summary>How strong the dim is now, 0 to 1 (it eases in and out with the unscaled clock).</summary>
    public float DimLevel { get; private set; }

    internal void StepDim()
    {
        int frame = _world.Clock.FrameCount;
        if (frame == _dimFrame) return;
        _dimFrame = frame;
        float target = _open.Count > 0 && !_open[^1].CoversScreen ? 1f : 0f;
        float step = _world.Clock.UnscaledDeltaTime / DimFadeSeconds;
        DimLevel = DimLevel < target ? MathF.Min(target, DimLevel + step) : MathF.Max(target, DimLevel - step);
    }

    /// <summary>Windows drawn above the canvases, in drawing order, with whether each still takes input.</summary>
    internal List<(GameObject window, bool open)> Lifted()
    {
        Prune();
        var list = _lifted;
        list.Clear();
        foreach (var e in _open) list.Add((e.Window, true));
        foreach (var e in _closing) list.Add((e.Window, false));
        return list;
    }

    private readonly List<(GameObject window, bool open)> _lifted = new();

    /// <summary>The dim layer's object (not under any canvas; the UI walk places it by hand).</summary>
    internal GameObject? Dim => _dim is { IsDestroyed: false } ? _dim : null;

    private void EnsureDim()
    {
        if (Dim != null) return;
        var go = new GameObject("WindowDim");
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.color = DimColor;
        img.raycastTarget = true;
        _world.DontDestroyOnLoad(go);
        _dim = go;
    }

    // ---- upkeep -------------------------------------------------------------------------------

    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    private int IndexOf(GameObject window) => _open.FindIndex(e => e.Window == window);

    private void Prune()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_open[i].Window.IsDestroyed || !_open[i].Window.ActiveInHierarchy) { _open.RemoveAt(i); Version++; }
        float now = _world.Clock.UnscaledTime;
        for (int i = _closing.Count - 1; i >= 0; i--)
        {
            var e = _closing[i];
            if (e.Window.IsDestroyed || !e.Window.ActiveInHierarchy || now - e.ClosedAt > ClosingHoldSeconds) { _closing.RemoveAt(i); Version++; }
        }
    }

    /// <summary>Changes whenever a window is opened, closed or drops out: what the last drawing showed may no longer stand.</summary>
    internal int Version { get; private set; }
}
