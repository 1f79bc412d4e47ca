/*
 * Turns pointer and directional input into a number, and shows that number by moving the anchors
 * of child rectangles. In both controls a press, drag or key step ends in the value setter, which
 * goes through Set: it limits the number, stores it, calls UpdateVisuals and then tells the
 * listeners if it changed. The pointer path first measures the position as a share of the track,
 * flipped for vertical and reversed directions. Slider maps that share onto its own range, while
 * Scrollbar keeps a value from 0 to 1 and also allows for the handle's size and the point where it
 * was grabbed.
 */
using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by dragging along the
/// track or, when focused, by the arrow keys, the d-pad or the stick along its axis.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;
    /// <summary>
    /// The range and direction are plain fields, so writing them neither limits the stored value
    /// again nor moves the visuals; that waits for the next Set or UpdateVisuals.
    /// </summary>
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>The bar that grows with the value (its anchors are driven).</summary>
    public RectTransform? fillRect;
    /// <summary>The knob that sits at the value (its anchors are driven).</summary>
    public RectTransform? handleRect;
    /// <summary>Share of the range one key press moves (whole-number sliders move by 1).</summary>
    public float keyStep = 0.1f;
    public readonly UiEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Position in the range as a share: with a range of 10 to 30, a value of 15 reads as 0.25, and
    /// writing 0.25 gives 15. An empty range reads as 0, which avoids dividing by zero.
    /// </summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
        set => this.value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0, 1));
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) throw new ArgumentException("slider value is not a number");
        // The bounds are put in order because Math.Clamp throws when its minimum is above its
        // maximum.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value still refreshes the anchors, since the range or direction may have
        // changed, but raises no event. A listener that writes the same value back therefore stops
        // here.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v, this);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    internal void UpdateVisuals()
    {
        // The share is limited again because the range can change after the value was stored.
        float n = Math.Clamp(normalizedValue, 0, 1);
        int axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            var min = fillRect.anchorMin; var max = fillRect.anchorMax;
            // Only the anchors along the slider's axis change. At a share of 0.25 the fill spans 0
            // to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) { Set(ref min, axis, 1 - n); Set(ref max, axis, 1); }
            else { Set(ref min, axis, 0); Set(ref max, axis, n); }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = handleRect.anchorMin; var max = handleRect.anchorMax;
            float at = Reversed ? 1 - n : n;
            Set(ref min, axis, at); Set(ref max, axis, at);
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>The rectangle the value runs along: the fill's parent when there is one.</summary>
    private UiRect Track => (fillRect?.ParentRect ?? handleRect?.ParentRect ?? rectTransform).GetScreenRect();

    public override bool HandlesDrag => true;
    public override void OnPointerDown(PointerEventData e) => SetFromPointer(e.position);
    public override void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    /// <summary>Sets the value from a point on screen (as a press there would).</summary>
    public void SetFromPointer(Vector2 p)
    {
        if (!IsInteractable()) return;
        var r = Track;
        // Screen y grows downwards, so the vertical share is flipped: on a track from y 100 with
        // height 200, a press at 250 gives 1 - 150/200 = 0.25.
        float n = Vertical
            ? (r.Height > 0 ? 1 - (p.Y - r.Y) / r.Height : 0)
            : (r.Width > 0 ? (p.X - r.X) / r.Width : 0);
        if (Reversed) n = 1 - n;
        normalizedValue = Math.Clamp(n, 0, 1);
    }

    internal override bool OnMove(Vector2 d)
    {
        if (!IsInteractable()) return false;
        float along = Vertical ? -d.Y : d.X; // d is in screen space, y down
        // Returning false leaves a push mostly across the axis free for navigation.
        if (MathF.Abs(along) < 0.5f) return false;
        if (Reversed) along = -along;
        // A range of 0 to 20 with a keyStep of 0.1 moves by 2.
        float step = wholeNumbers ? 1f : (maxValue - minValue) * keyStep;
        value += MathF.Sign(along) * step;
        return true;
    }
}

/// <summary>A scroll bar: a handle of <see cref="size"/> (share of the track) at <see cref="value"/> (0 to 1).</summary>
public sealed class Scrollbar : Selectable
{
    private float _value;
    private float _size = 0.2f;
    public SliderDirection direction = SliderDirection.BottomToTop;
    public RectTransform? handleRect;
    public float keyStep = 0.1f;
    public readonly UiEvent<float> onValueChanged = new();
    /// <summary>
    /// Distance from the handle's centre to the pointer at the press, as a share of the track;
    /// later drags subtract it.
    /// </summary>
    private float _grab;

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float size
    {
        get => _size;
        set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) throw new ArgumentException("scrollbar value is not a number");
        v = Math.Clamp(v, 0, 1);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v, this);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    internal void UpdateVisuals()
    {
        if (handleRect == null) return;
        // The handle's near edge travels only the room the handle leaves free: size 0.2 and value
        // 0.25 give 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float start = _value * (1 - _size);
        if (Reversed) start = 1 - _size - start;
        var min = handleRect.anchorMin; var max = handleRect.anchorMax;
        if (Vertical) { min.Y = start; max.Y = start + _size; }
        else { min.X = start; max.X = start + _size; }
        handleRect.anchorMin = min; handleRect.anchorMax = max;
    }

    private UiRect Track => (handleRect?.ParentRect ?? rectTransform).GetScreenRect();

    public override bool HandlesDrag => true;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // Grabbing the handle keeps the point under the pointer; a press on the track jumps there.
        var h = handleRect?.GetScreenRect();
        if (h is { } hr && hr.Contains(e.position)) _grab = Along(e.position) - Along(hr.Center);
        else _grab = 0;
        SetFromPointer(e.position);
    }

    public override void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.position); }

    /// <summary>
    /// Share of the track measured from the end where the value is 0. It is not limited here, so a
    /// pointer past the track gives a result outside 0 to 1, which Set later clamps.
    /// </summary>
    private float Along(Vector2 p)
    {
        var r = Track;
        float n = Vertical ? (r.Height > 0 ? 1 - (p.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (p.X - r.X) / r.Width : 0);
        return Reversed ? 1 - n : n;
    }

    private void SetFromPointer(Vector2 p)
    {
        float room = 1 - _size;
        // A handle that fills the track has nowhere to go, and the division below would be by
        // zero.
        if (room <= 0) return;
        float center = Along(p) - _grab;
        // Reverses the placement in UpdateVisuals: a centre at 0.3 with size 0.2 gives (0.3 - 0.1)
        // / 0.8 = 0.25.
        value = (center - _size / 2) / room;
    }

    internal override bool OnMove(Vector2 d)
    {
        if (!IsInteractable()) return false;
        float along = Vertical ? -d.Y : d.X;
        if (MathF.Abs(along) < 0.5f) return false;
        if (Reversed) along = -along;
        value += MathF.Sign(along) * keyStep;
        return true;
    }
}
