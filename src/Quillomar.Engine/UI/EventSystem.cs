using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;

namespace Quillomar.Engine.UI;

/// <summary>
/// Turns the frame's input into UI events (one per scene). The pointer goes to the topmost control
/// under it: canvases by sorting order, then the hierarchy (later children on top); inactive objects
/// and groups that do not block raycasts are passed over; a graphic that takes raycasts but belongs
/// to no control simply stops the pointer. A click fires on release over the control that was pressed.
///
/// Keyboard and gamepad: arrows, the d-pad and the left stick move the focus to the nearest control
/// in that direction among those the player can reach on the topmost canvas (Tab and Shift+Tab walk
/// them in reading order); Enter, Space or A press it. While an on-screen joystick can take input, the
/// arrows and the stick steer it instead and only Tab moves the focus. While a window is open on the
/// <see cref="WindowStack"/>, only its controls can be reached, and the back key (Escape, B) goes to
/// it; otherwise the key is left to the game (<see cref="WindowStack.BackLeftToGame"/>).
/// </summary>
public sealed class EventSystem : Component
{
    private static EventSystem? _current;

    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float dragThreshold = 10f;
    /// <summary>Stick deflection that counts as a navigation push.</summary>
    public float stickThreshold = 0.5f;
    public float repeatDelay = 0.4f;
    public float repeatInterval = 0.15f;
    /// <summary>
    /// Unscaled seconds after the top window changes (one opens, closes or takes another's place) during
    /// which the pointer presses nothing: a click meant for what was there a moment ago lands nowhere.
    /// </summary>
    public float windowChangeGuard = 0.35f;

    private IPointerHandler? _press;
    private bool _clickCancelled;
    private PointerEventData _data = new();
    private Selectable? _hovered;
    private Vector2 _lastPointer;
    private bool _havePointer;
    private Vector2? _stickDir;
    private float _stickTimer;
    private GameObject? _lastTop;
    private bool _topSeen;
    private float _guardUntil = float.NegativeInfinity;

    /// <summary>The control keyboard and pad input acts on.</summary>
    public Selectable? Focused { get; private set; }
    /// <summary>True after keyboard or pad navigation; the highlight hides again on mouse use.</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>The UI as seen by the last update (drawing order).</summary>
    public IReadOnlyList<UiNode> Nodes { get; private set; } = Array.Empty<UiNode>();

    /// <summary>The running world's event system, if it has an active one.</summary>
    public static EventSystem? Current
    {
        get
        {
            if (!World.HasCurrent) return null;
            var w = World.Current;
            // One remembered for the last world asked; a world on another thread may replace it meanwhile.
            if (_current is { IsDestroyed: false, IsActiveAndEnabled: true } c && c.World == w) return c;
            var found = w.FindObjectOfType<EventSystem>();
            _current = found;
            return found is { IsActiveAndEnabled: true } ? found : null;
        }
    }

    protected internal override void OnEnable() => _current = this;

    protected internal override void OnDisable()
    {
        if (_current == this) _current = null;
        CancelPress();
    }

    protected internal override void Update() => Process(World.Input, World.Clock.UnscaledDeltaTime);

    /// <summary>Handles one frame of input (the per-frame call; tests may call it directly).</summary>
    public void Process(InputState input, float dt)
    {
        var nodes = UiSystem.ForInput(World);
        Nodes = nodes;
        ProcessPointer(input, nodes);
        ProcessNavigation(input, nodes, dt);
        WindowStack.Find(World)?.HandleBack(input);
    }

    private bool _focusIntoWindow;

    /// <summary>A window came on top: the focus leaves what is behind it (a keyboard user's moves into the window).</summary>
    internal void WindowOpened(Selectable? start = null)
    {
        _focusIntoWindow = FocusVisible;
        Focused = null;
        if (start is { IsDestroyed: false } && start.navigable)
        {
            // The window names the control it starts on (a question's safe answer): Enter presses that.
            Focused = start;
            FocusVisible = _focusIntoWindow;
            _focusIntoWindow = false;
        }
    }

    /// <summary>True while a click would still land on what a window change has just put under the pointer.</summary>
    public bool PointerGuarded => World.Clock.UnscaledTime < _guardUntil;

    private void WatchTopWindow()
    {
        var top = WindowStack.Find(World)?.Top;
        if (_topSeen && top != _lastTop)
        {
            _guardUntil = World.Clock.UnscaledTime + windowChangeGuard;
            CancelPress();
        }
        _lastTop = top;
        _topSeen = true;
    }

    /// <summary>A window closed: the focus goes back to what had it before the window opened, if it is still there.</summary>
    internal void WindowClosed(Selectable? previous, bool visible)
    {
        _focusIntoWindow = false;
        Focused = previous is { IsDestroyed: false } && previous.IsInteractable() ? previous : null;
        FocusVisible = visible && Focused != null;
    }

    private void ProcessPointer(InputState input, List<UiNode> nodes)
    {
        var pos = input.PointerPosition;
        if (input.PointerPressed || input.ScrollWheel != 0 || (_havePointer && Vector2.Distance(pos, _lastPointer) > 2f))
            FocusVisible = false;
        _lastPointer = pos;
        _havePointer = true;

        var hit = UiSystem.Raycast(nodes, pos);
        var hovered = hit != null ? UiSystem.HandlerOf(hit.GameObject) as Selectable : null;
        if (hovered != _hovered)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hovered;
        }
        if (_hovered != null) _hovered.IsHovered = true;

        WatchTopWindow();
        if (input.PointerPressed && PointerGuarded) CancelPress();
        else if (input.PointerPressed)
        {
            CancelPress();
            _press = hit != null ? UiSystem.HandlerOf(hit.GameObject) : null;
            _clickCancelled = false;
            _data = new PointerEventData { position = pos, pressPosition = pos };
            if (_press is Selectable s)
            {
                s.IsPressed = s.IsInteractable();
                if (s.navigable && s.IsInteractable()) Focused = s;
            }
            _press?.OnPointerDown(_data);
        }
        else if (input.PointerDown && _press != null)
        {
            _data.delta = pos - _data.position;
            _data.position = pos;
            if (!_data.dragging && Vector2.Distance(pos, _data.pressPosition) > dragThreshold)
            {
                _data.dragging = true;
                if (!_press.HandlesDrag) HandDragToParent(pos);
            }
            if (_press != null && _press.HandlesDrag && _data.delta != Vector2.Zero) _press.OnDrag(_data);
        }

        if (input.PointerReleased && _press != null)
        {
            var target = _press;
            _data.delta = pos - _data.position;
            _data.position = pos;
            if (target is Selectable s) s.IsPressed = false;
            target.OnPointerUp(_data);
            if (!_clickCancelled && hit != null && UiSystem.HandlerOf(hit.GameObject) == target) target.OnPointerClick(_data);
            _press = null;
        }

        if (input.ScrollWheel != 0 && hit != null)
            UiSystem.InParents<IScrollHandler>(hit.GameObject)?.OnScroll(input.ScrollWheel);
    }

    // A drag that starts on a button belongs to the scroll view around it: the button lets go, no click.
    private void HandDragToParent(Vector2 pos)
    {
        if (_press is not Component c || c.Transform.Parent == null) return;
        var parent = UiSystem.HandlerOf(c.Transform.Parent.GameObject, h => h.HandlesDrag);
        if (parent == null) return;
        if (_press is Selectable s) s.IsPressed = false;
        _press.OnPointerUp(_data);
        _clickCancelled = true;
        _press = parent;
        var start = new PointerEventData { position = _data.pressPosition, pressPosition = _data.pressPosition, dragging = true };
        parent.OnPointerDown(start);
        _data = new PointerEventData { position = pos, pressPosition = _data.pressPosition, delta = pos - _data.pressPosition, dragging = true };
    }

    private void CancelPress()
    {
        if (_press is Selectable s) s.IsPressed = false;
        if (_press != null) _press.OnPointerUp(_data);
        _press = null;
    }

    // ---- keyboard and gamepad ---------------------------------------------------------------

    private void ProcessNavigation(InputState input, List<UiNode> nodes, float dt)
    {
        // A window waiting for a key to bind takes every press for itself.
        if (input.ActionsHeld) { _stickDir = null; return; }
        bool steering = JoystickTakesKeys(nodes);
        Vector2? dir = null;
        if (!steering)
        {
            // The arrows and the d-pad always move the focus, and so do the keys the player steers with.
            if (Nav(input, Key.Up, PadButton.DpadUp, InputAction.SteerUp)) dir = new Vector2(0, -1);
            else if (Nav(input, Key.Down, PadButton.DpadDown, InputAction.SteerDown)) dir = new Vector2(0, 1);
            else if (Nav(input, Key.Left, PadButton.DpadLeft, InputAction.SteerLeft)) dir = new Vector2(-1, 0);
            else if (Nav(input, Key.Right, PadButton.DpadRight, InputAction.SteerRight)) dir = new Vector2(1, 0);
            dir ??= StickPush(input.PadStick, dt);
        }
        else _stickDir = null;

        if (_focusIntoWindow && Candidates(nodes) is { Count: > 0 } inWindow)
        {
            // A keyboard user's focus moves into the new window, unless the window gave it a control itself.
            _focusIntoWindow = false;
            if (Focused == null || !inWindow.Contains(Focused)) SetFocus(ReadingOrder(inWindow)[0]);
        }
        if (dir is { } d) Navigate(d, nodes);
        if (input.WasPressed(Key.Tab)) Cycle(input.IsDown(Key.LeftShift) ? -1 : 1, nodes);

        if (input.SubmitPressed && Focused is { } f && f.IsInteractable() && Candidates(nodes).Contains(f))
        {
            FocusVisible = true;
            f.OnSubmit();
        }
    }

    private static bool Nav(InputState input, Key key, PadButton pad, InputAction action) =>
        input.WasPressed(key) || input.WasPressed(pad) || input.WasPressed(action);

    private Vector2? StickPush(Vector2 stick, float dt)
    {
        if (stick.Length() < stickThreshold) { _stickDir = null; return null; }
        var d = MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
        if (_stickDir != d) { _stickDir = d; _stickTimer = repeatDelay; return d; }
        _stickTimer -= dt;
        if (_stickTimer > 0) return null;
        _stickTimer = repeatInterval;
        return d;
    }

    private bool JoystickTakesKeys(List<UiNode> nodes)
    {
        foreach (var n in nodes)
        {
            if (n.GameObject.GetComponent<VirtualJoystick>() is not { IsActiveAndEnabled: true, useKeyboard: true }) continue;
            var hit = UiSystem.Raycast(nodes, n.ScreenRect.Center);
            if (hit == n) return true;
        }
        return false;
    }

    /// <summary>Moves the focus one step in a screen direction (y down), as an arrow key would.</summary>
    public void Navigate(Vector2 direction)
    {
        var nodes = UiSystem.ForInput(World);
        Nodes = nodes;
        Navigate(direction, nodes);
    }

    private void Navigate(Vector2 d, List<UiNode> nodes)
    {
        FocusVisible = true;
        var cands = Candidates(nodes);
        if (cands.Count == 0) return;
        if (Focused == null || !cands.Contains(Focused)) { SetFocus(ReadingOrder(cands)[0]); return; }
        if (Focused.OnMove(d)) return;
        var from = Focused.rectTransform.GetScreenRect().Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in cands)
        {
            if (c == Focused) continue;
            var v = c.rectTransform.GetScreenRect().Center - from;
            float along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            float across = (v - d * along).Length();
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) SetFocus(best);
    }

    private void Cycle(int step, List<UiNode> nodes)
    {
        FocusVisible = true;
        var order = ReadingOrder(Candidates(nodes));
        if (order.Count == 0) return;
        int i = Focused != null ? order.IndexOf(Focused) : -1;
        i = i < 0 ? (step > 0 ? 0 : order.Count - 1) : ((i + step) % order.Count + order.Count) % order.Count;
        SetFocus(order[i]);
    }

    private static List<Selectable> ReadingOrder(List<Selectable> list)
    {
        var sorted = new List<Selectable>(list);
        sorted.Sort((a, b) =>
        {
            var ra = a.rectTransform.GetScreenRect(); var rb = b.rectTransform.GetScreenRect();
            // Same row when their vertical spans overlap by their centres.
            if (MathF.Abs(ra.Center.Y - rb.Center.Y) > MathF.Min(ra.Height, rb.Height) * 0.5f) return ra.Center.Y.CompareTo(rb.Center.Y);
            return ra.Center.X.CompareTo(rb.Center.X);
        });
        return sorted;
    }

    /// <summary>
    /// Controls the player can reach now: navigable, interactable, not covered by something else, and
    /// inside the top open window, or else on every canvas up from the topmost modal canvas that has
    /// any (every canvas when none is modal). A control scrolled out of a scroll view or a scrolling window still counts.
    /// </summary>
    public List<Selectable> Candidates(IReadOnlyList<UiNode> nodes)
    {
        var list = nodes as List<UiNode> ?? nodes.ToList();
        var topWindow = WindowStack.Find(World)?.Top;
        var found = new List<(Selectable s, int canvasRank, bool modal)>();
        var canvasRank = new Dictionary<Canvas, int>();
        foreach (var n in list)
        {
            if (!canvasRank.ContainsKey(n.Canvas)) canvasRank[n.Canvas] = canvasRank.Count;
            if (!n.BlocksRaycasts) continue;
            foreach (var c in n.GameObject.Components)
            {
                if (c is not Selectable s || !s.navigable || !s.IsInteractable()) continue;
                if (n.ScreenRect.Width <= 0 || n.ScreenRect.Height <= 0) continue;
                var p = n.Clip is { } clip ? clip.Clamp(n.ScreenRect.Center) : n.ScreenRect.Center;
                var hit = UiSystem.Raycast(list, p);
                if (hit == null) continue;
                bool reachable = IsUnder(hit.GameObject, s.GameObject)
                    || (UiSystem.InParents<ScrollRect>(s.GameObject) is { } sr && IsUnder(hit.GameObject, sr.GameObject))
                    || (UiSystem.InParents<ScrollingColumn>(s.GameObject) is { } column && IsUnder(hit.GameObject, column.GameObject));
                if (reachable && (topWindow == null || IsUnder(s.GameObject, topWindow))) found.Add((s, canvasRank[n.Canvas], n.Canvas.modal));
            }
        }
        if (found.Count == 0) return new List<Selectable>();
        if (topWindow != null) return found.Select(f => f.s).ToList();
        int floor = found.Where(f => f.modal).Select(f => f.canvasRank).DefaultIfEmpty(0).Max();
        return found.Where(f => f.canvasRank >= floor).Select(f => f.s).ToList();
    }

    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    /// <summary>Gives the focus to a control (and scrolls it into view inside a scroll view or a scrolling window).</summary>
    public void SetFocus(Selectable? s, bool visible = true)
    {
        Focused = s;
        FocusVisible = visible && s != null;
        if (s != null && UiSystem.InParents<ScrollRect>(s.GameObject) is { } sr) sr.EnsureVisible(s.rectTransform);
        else if (s != null && UiSystem.InParents<ScrollingColumn>(s.GameObject) is { } column) column.EnsureVisible(s.rectTransform);
    }

    /// <summary>A press and release at a point, as a tap there would do; false when no control took it.</summary>
    public bool ClickAt(Vector2 screenPoint)
    {
        var nodes = UiSystem.ForInput(World);
        Nodes = nodes;
        var hit = UiSystem.Raycast(nodes, screenPoint);
        if (hit == null) return false;
        var h = UiSystem.HandlerOf(hit.GameObject);
        if (h == null) return false;
        if (h is Selectable s && !s.IsInteractable()) return false;
        var e = new PointerEventData { position = screenPoint, pressPosition = screenPoint };
        h.OnPointerDown(e);
        h.OnPointerUp(e);
        h.OnPointerClick(e);
        return true;
    }

    /// <summary>Clicks a button directly (tests, the autoplay bot); false when it is inactive or not interactable.</summary>
    public static bool Click(Button button) => button.Press();
}
