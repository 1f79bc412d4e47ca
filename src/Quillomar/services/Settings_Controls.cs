using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// The settings' controls window: for each action a key button and a pad button that show what the
/// action is bound to. A press on one waits for the next key (or pad button) and binds it; Escape gives
/// up the wait, and so does a pad that stays still for <see cref="WaitSeconds"/>. The dead zone and the
/// mouse sensitivity sliders and the reset apply at once and are kept with the bindings.
/// </summary>
public sealed class Settings_Controls : Behaviour
{
    public const float WaitSeconds = 6f;
    /// <summary>A binding button's colour; gold while it waits for the new key or button.</summary>
    public static readonly Color Idle = UiColors.NavyLight;

    /// <summary>One row per action, in the order of <see cref="ControlSettings.Actions"/>.</summary>
    public Button[] keyButtons = Array.Empty<Button>();
    public Button[] padButtons = Array.Empty<Button>();
    public Slider? deadZoneSlider;
    public Slider? sensitivitySlider;
    public Text? deadZoneValue;
    public Text? sensitivityValue;

    private InputAction? _waitingFor;
    private bool _waitingForPad;
    private int _waitFrom;
    private float _waitLeft;
    private bool _refreshing;

    /// <summary>The action whose key or button is awaited, if any.</summary>
    public InputAction? WaitingFor => _waitingFor;
    public bool WaitingForPad => _waitingForPad;

    private ControlSettings Current => World.Input.Controls;

    protected override void OnEnable()
    {
        Localization.Current.CultureChanged += OnCulture;
        Refresh();
    }

    protected override void OnDisable()
    {
        Localization.Current.CultureChanged -= OnCulture;
        StopWaiting();
    }

    private void OnCulture(string _) => Refresh();

    /// <summary>A key button's press: the next key pressed binds <paramref name="a"/>.</summary>
    public void WaitForKey(InputAction a) => Wait(a, pad: false);

    /// <summary>A pad button's press: the next pad button pressed binds <paramref name="a"/>.</summary>
    public void WaitForPad(InputAction a) => Wait(a, pad: true);

    private void Wait(InputAction a, bool pad)
    {
        _waitingFor = a;
        _waitingForPad = pad;
        // The press that asked (Enter, Space or A on the button) is not the answer.
        _waitFrom = World.Clock.FrameCount + 1;
        _waitLeft = WaitSeconds;
        World.Input.ActionsHeld = true;
        Refresh();
    }

    private void StopWaiting()
    {
        if (_waitingFor == null) return;
        _waitingFor = null;
        World.Input.ActionsHeld = false;
        Refresh();
    }

    protected override void Update()
    {
        if (_waitingFor is not { } action) return;
        var input = World.Input;
        if (World.Clock.FrameCount < _waitFrom) return;
        _waitLeft -= World.Clock.UnscaledDeltaTime;
        // A click anywhere, Escape or the time running out gives up the wait.
        if (input.WasPressed(ControlSettings.ReservedBack) || input.PointerPressed || _waitLeft <= 0)
        {
            StopWaiting();
            return;
        }
        if (_waitingForPad)
        {
            if (input.FirstPressedPadButton() is { } button)
            {
                Change(Current.WithPad(action, button));
                StopWaiting();
            }
        }
        else if (input.FirstPressedKey() is { } key)
        {
            Change(Current.WithKey(action, key));
            StopWaiting();
        }
    }

    /// <summary>Every binding back to how the game came.</summary>
    public void ResetToDefaults()
    {
        StopWaiting();
        Change(Current.WithDefaultBindings().WithDeadZone(ControlSettings.DefaultDeadZone).WithPointerSensitivity(ControlSettings.DefaultPointerSensitivity));
    }

    /// <summary>The dead zone slider: 0 to 0.6 of the stick's reach, in steps of 0.05.</summary>
    public void DeadZoneChanged()
    {
        if (_refreshing || deadZoneSlider == null) return;
        float v = MathF.Round(deadZoneSlider.value * ControlSettings.MaxDeadZone / 0.05f) * 0.05f;
        Change(Current.WithDeadZone(v));
    }

    /// <summary>The sensitivity slider: 0.5× to 2×, in steps of 0.1.</summary>
    public void SensitivityChanged()
    {
        if (_refreshing || sensitivitySlider == null) return;
        float span = ControlSettings.MaxPointerSensitivity - ControlSettings.MinPointerSensitivity;
        float v = MathF.Round((ControlSettings.MinPointerSensitivity + sensitivitySlider.value * span) * 10f) / 10f;
        Change(Current.WithPointerSensitivity(v));
    }

    private void Change(ControlSettings settings)
    {
        if (PlayerControls.Current is { } keeper) keeper.Change(settings);
        else World.Input.Controls = settings;
        Refresh();
    }

    /// <summary>Every button shows its binding (or the wait for one), the sliders their values.</summary>
    public void Refresh()
    {
        var loc = Localization.Current;
        var c = Current;
        for (int i = 0; i < ControlSettings.Actions.Count; i++)
        {
            var a = ControlSettings.Actions[i];
            bool waitKey = _waitingFor == a && !_waitingForPad, waitPad = _waitingFor == a && _waitingForPad;
            if (i < keyButtons.Length) Show(keyButtons[i], waitKey ? loc.Get("CT_PressKey") : KeysText(c[a], loc), waitKey);
            if (i < padButtons.Length) Show(padButtons[i], waitPad ? loc.Get("CT_PressButton") : PadText(c[a].Pad, loc), waitPad);
        }
        _refreshing = true;
        if (deadZoneSlider != null) deadZoneSlider.value = c.DeadZone / ControlSettings.MaxDeadZone;
        if (sensitivitySlider != null)
            sensitivitySlider.value = (c.PointerSensitivity - ControlSettings.MinPointerSensitivity) / (ControlSettings.MaxPointerSensitivity - ControlSettings.MinPointerSensitivity);
        _refreshing = false;
        if (deadZoneValue != null) deadZoneValue.text = Percent(c.DeadZone);
        if (sensitivityValue != null) sensitivityValue.text = c.PointerSensitivity.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "×";
    }

    private static string Percent(float v) => MathF.Round(v * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    private static void Show(Button b, string text, bool waiting)
    {
        if (b.Label is { } label) label.text = text;
        Scenes.WindowKit.ShowChosen(b, waiting);
    }

    /// <summary>The keys of a binding as a player reads them: "↑ / W".</summary>
    public static string KeysText(ActionBinding b, Localization loc) =>
        b.Keys.Count == 0 ? loc.Get("CT_None") : string.Join(" / ", b.Keys.Select(k => KeyName(k, loc)));

    public static string KeyName(Key k, Localization loc) => k switch
    {
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        Key.Space => loc.Get("CT_Key_Space"), Key.Enter => loc.Get("CT_Key_Enter"), Key.Escape => "Esc",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (char)('0' + (k - Key.Keypad0)),
        Key.KeypadEnter => "Num " + loc.Get("CT_Key_Enter"),
        Key.LeftShift => "Shift", Key.RightShift => "Shift →", Key.LeftControl => "Ctrl", Key.RightControl => "Ctrl →",
        Key.LeftAlt => "Alt", Key.RightAlt => "AltGr", Key.PageUp => "PgUp", Key.PageDown => "PgDn",
        Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";",
        Key.Apostrophe => "'", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\", Key.Grave => "`",
        _ => k.ToString(),
    };

    public static string PadText(PadButton? b, Localization loc) => b switch
    {
        null => loc.Get("CT_None"),
        PadButton.DpadUp => "D-pad ↑", PadButton.DpadDown => "D-pad ↓", PadButton.DpadLeft => "D-pad ←", PadButton.DpadRight => "D-pad →",
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
        PadButton.Back => "Select",
        { } other => other.ToString(),
    };
}
