using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>What the event system tells a control about the pointer. Positions are window pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the last event, in pixels.</summary>
    public Vector2 delta;
    /// <summary>True once the pointer has moved past the drag threshold.</summary>
    public bool dragging;
}

/// <summary>A UI component that takes the pointer. The event system finds it on the hit object or its ancestors.</summary>
public interface IPointerHandler
{
    /// <summary>True for controls that follow a drag (sliders, scroll views, the joystick); a drag that starts on a plain button moves to such an ancestor.</summary>
    bool HandlesDrag => false;
    void OnPointerDown(PointerEventData e) { }
    void OnDrag(PointerEventData e) { }
    void OnPointerUp(PointerEventData e) { }
    /// <summary>Press and release over the same control.</summary>
    void OnPointerClick(PointerEventData e) { }
}

/// <summary>Receives the mouse wheel over it (scroll views).</summary>
public interface IScrollHandler
{
    void OnScroll(float amount);
}

/// <summary>
/// Base of the controls a player can press or focus: interactable flag, colour tint by state,
/// and a place in keyboard and gamepad navigation.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    public bool interactable = true;
    /// <summary>Reached by arrows, the d-pad and the stick.</summary>
    public bool navigable = true;
    /// <summary>The graphic tinted by state (usually the control's background image).</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(1.12f, 1.12f, 1.12f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused => EventSystem.Current?.Focused == this;

    public RectTransform rectTransform => GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"'{Name}' has no RectTransform");

    /// <summary>Interactable here and in every canvas group above, and on an active object.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { interactable: false }) return false;
        return true;
    }

    public virtual bool HandlesDrag => false;

    public Color CurrentTint
    {
        get
        {
            if (!IsInteractable()) return disabledColor;
            if (IsPressed) return pressedColor;
            var es = EventSystem.Current;
            if (IsHovered || (es != null && es.Focused == this && es.FocusVisible)) return highlightedColor;
            return normalColor;
        }
    }

    /// <summary>Pushes the state tint to the target graphic (called once a frame by the UI refresh).</summary>
    internal void ApplyTint()
    {
        if (targetGraphic != null) targetGraphic.stateTint = CurrentTint;
    }

    /// <summary>A key or pad press while focused; true when the control used it (so it does not navigate).</summary>
    internal virtual bool OnMove(Vector2 direction) => false;

    /// <summary>Enter, Space or the A button while focused.</summary>
    internal virtual void OnSubmit() { }

    public virtual void OnPointerDown(PointerEventData e) { }
    public virtual void OnDrag(PointerEventData e) { }
    public virtual void OnPointerUp(PointerEventData e) { }
    public virtual void OnPointerClick(PointerEventData e) { }
}

/// <summary>A control that runs its listeners when clicked, tapped or submitted. It plays nothing itself.</summary>
public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();

    /// <summary>The button's text (the first one below it), if any.</summary>
    public Text? Label => GameObject.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>Runs the click listeners, as a real click would; nothing happens when the button is not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        onClick.Invoke(this);
        AnyPressed?.Invoke(this);
        return true;
    }

    /// <summary>Raised after any button's listeners ran (the game's interface sound listens).</summary>
    public static event Action<Button>? AnyPressed;

    public override void OnPointerClick(PointerEventData e) => Press();
    internal override void OnSubmit() => Press();
}

/// <summary>An on/off switch; the check graphic shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            UpdateGraphic();
            onValueChanged.Invoke(value, this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { _isOn = value; UpdateGraphic(); }

    internal void UpdateGraphic()
    {
        if (graphic != null && graphic.GameObject.ActiveSelf != _isOn) graphic.GameObject.SetActive(_isOn);
    }

    public override void OnPointerClick(PointerEventData e) { if (IsInteractable()) isOn = !isOn; }
    internal override void OnSubmit() { if (IsInteractable()) isOn = !isOn; }
}
