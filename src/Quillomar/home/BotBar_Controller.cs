using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Missions;
using Quillomar.Platform;
using Quillomar.Services;

namespace Quillomar.Home;

/// <summary>
/// The home screen's bottom bar: four buttons that open the home windows. A button stays grey until
/// the player reaches its unlock level (a tap then shows a tooltip with that level); a button can
/// pulse to draw the eye (a finished mission, a new ball). At most one bar window is open at a time,
/// and the stage card hides while it is.
/// </summary>
public sealed class BotBar_Controller : Behaviour
{
    public const int ButtonCount = 4;
    public const int MissionsButton = 1;
    public const int CollectionButton = 2;
    public const int EventsButton = 3;
    public static readonly Color LockedLabel = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Per button, the level index from which it works.</summary>
    public int[] unlockingLevel = { int.MaxValue, 2, 4, 0 };
    [Wire]
    public GameManager? gm;
    public Sprite? pressedButt;
    public Sprite? unpressedButt;
    public int currentLevel;
    public int lastWindowOpened = -1;
    /// <summary>Opens or closes the ball collection (button 2).</summary>
    [Wire]
    public Action<bool>? collections;
    [Wire]
    public Missions_Controller? missions;
    /// <summary>Each button: its image, a child 0 icon and a child 1 label.</summary>
    public GameObject[] buttons = Array.Empty<GameObject>();
    [Wire]
    public WorldMap? wm;
    /// <summary>"Today's maze" (button 3).</summary>
    public DailyWindow? daily;

    /// <summary>The lock tooltip (child 5 of the bar) and its text (child 2 of its child 0).</summary>
    public GameObject? Tooltip => Transform.ChildCount > 5 ? Transform.GetChild(5).GameObject : null;
    public Text? TooltipText
    {
        get
        {
            var t = Tooltip?.Transform;
            if (t == null || t.ChildCount == 0 || t.GetChild(0).ChildCount < 3) return null;
            return t.GetChild(0).GetChild(2).GameObject.GetComponent<Text>();
        }
    }

    /// <summary>The tooltip's pointer towards its button (child 1 of its child 0).</summary>
    public RectTransform? TooltipPointer =>
        Tooltip?.Transform is { ChildCount: > 0 } t && t.GetChild(0).ChildCount > 1 ? t.GetChild(0).GetChild(1).GameObject.GetComponent<RectTransform>() : null;

    /// <summary>Reference units the tooltip keeps from the window's edges.</summary>
    public const float TooltipMargin = 16f;

    protected override void Start()
    {
        currentLevel = FirebaseDataManager.instance?.currentLevel ?? 0;
        for (int i = 0; i < buttons.Length && i < ButtonCount; i++)
        {
            if (!IsLocked(i)) continue;
            var b = buttons[i];
            GreyLook.Set(b.GetComponent<Image>(), true);
            if (b.Transform.ChildCount > 0) GreyLook.Set(b.Transform.GetChild(0).GameObject.GetComponent<Image>(), true);
            if (b.Transform.ChildCount > 1 && b.Transform.GetChild(1).GameObject.GetComponent<Text>() is { } label) label.color = LockedLabel;
        }
    }

    public bool IsLocked(int i) => i < 0 || i >= unlockingLevel.Length || currentLevel < unlockingLevel[i];

    public void ButtonClick(int buttonIndex)
    {
        if (buttonIndex < 0 || buttonIndex >= buttons.Length) return;
        EnableNotification(false, buttonIndex);
        if (IsLocked(buttonIndex))
        {
            ShowLockTooltip(buttonIndex);
            return;
        }
        if (buttonIndex == lastWindowOpened)
        {
            gm?.ShowLevels(true);
            OpenWindow(buttonIndex, false);
            SetPressed(buttonIndex, false);
            lastWindowOpened = -1;
            return;
        }
        gm?.ShowLevels(false);
        if (lastWindowOpened >= 0)
        {
            OpenWindow(lastWindowOpened, false);
            SetPressed(lastWindowOpened, false);
        }
        OpenWindow(buttonIndex, true);
        SetPressed(buttonIndex, true);
        lastWindowOpened = buttonIndex;
    }

    private void ShowLockTooltip(int i)
    {
        var tip = Tooltip;
        var text = TooltipText;
        var loc = Localization.Current;
        if (text != null)
            text.text = i == 0 || i >= unlockingLevel.Length || unlockingLevel[i] == int.MaxValue
                ? loc.Get("TXT_Soon")
                : loc.Get("TXT_Level") + " " + (unlockingLevel[i] + 1).ToString(CultureInfo.InvariantCulture);
        if (tip == null) return;
        tip.SetActive(true);
        var tipRect = tip.GetComponent<RectTransform>();
        var bRect = buttons[i].GetComponent<RectTransform>();
        if (tipRect != null && bRect != null)
        {
            // Over the button, wherever the bar's layout put it.
            Ui.Refresh();
            float k = tipRect.ParentRect?.ChildScale.X ?? 1f;
            float buttonX = bRect.GetScreenRect().Center.X;
            var tipNow = tipRect.GetScreenRect();
            float dx = buttonX - tipNow.Center.X;
            // Kept inside the window: the bubble slides in from the edge and its pointer stays over the button.
            if (tipRect.Canvas?.GameObject.GetComponent<RectTransform>() is { } canvasRect)
            {
                var screen = canvasRect.GetScreenRect();
                float margin = TooltipMargin * k;
                float width = tipRect.sizeDelta.X * k;
                float left = tipNow.Center.X + dx - width / 2, right = left + width;
                if (left < screen.X + margin) dx += screen.X + margin - left;
                else if (right > screen.X + screen.Width - margin) dx -= right - (screen.X + screen.Width - margin);
            }
            if (k > 0) tipRect.anchoredPosition += new Vector2(dx / k, 0);
            if (TooltipPointer is { } pointer && k > 0)
            {
                float half = tipRect.sizeDelta.X / 2f - TooltipMargin * 2;
                float off = (buttonX - (tipNow.Center.X + dx)) / k;
                pointer.anchoredPosition = new Vector2(Math.Clamp(off, -half, half), pointer.anchoredPosition.Y);
            }
        }
        var anim = tip.GetComponent<Engine.Animation.Animation>();
        if (anim != null) { anim.Stop(); anim.Play(); }
        LockedTooltipFor = i;
    }

    /// <summary>The button whose lock the tooltip showed last (for the screen and tests).</summary>
    public int LockedTooltipFor { get; private set; } = -1;

    private void SetPressed(int i, bool pressed)
    {
        if (i < 0 || i >= buttons.Length) return;
        var img = buttons[i].GetComponent<Image>();
        if (img != null) img.sprite = pressed ? pressedButt : unpressedButt;
        buttons[i].GetComponent<BotBarButtonLook>()?.SetPressed(pressed);
    }

    public bool IsPressed(int i) => i >= 0 && i < buttons.Length && buttons[i].GetComponent<BotBarButtonLook>()?.Pressed == true;

    public void OpenWindow(int windowIndex, bool open)
    {
        Interscene_Sounds_Controller.instance?.PlaySound(Interscene_Sounds_Controller.ButtonSound);
        switch (windowIndex)
        {
            case MissionsButton: missions?.OpenCloseButton(open); break;
            case CollectionButton: collections?.Invoke(open); break;
            case EventsButton: daily?.OpenOrClose(open); break;
        }
        Settings_Controller.instance?.CloseWindow();
        wm?.CloseWindow();
    }

    public void CloseLastWindow()
    {
        if (lastWindowOpened < 0) return;
        OpenWindow(lastWindowOpened, false);
        SetPressed(lastWindowOpened, false);
        lastWindowOpened = -1;
        gm?.ShowLevels(true);
    }

    public void EnableNotification(bool enable, int buttonIndex)
    {
        if (buttonIndex < 0 || buttonIndex >= buttons.Length) return;
        var b = buttons[buttonIndex];
        var anim = b.GetComponent<Engine.Animation.Animation>();
        if (enable) { anim?.Play(); return; }
        if (anim != null && anim.isPlaying)
        {
            anim.Stop();
            b.Transform.LocalScale = Vector3.One;
            if (b.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) label.color = UiColors.Text;
        }
    }

    public bool IsPulsing(int i) => i >= 0 && i < buttons.Length && buttons[i].GetComponent<Engine.Animation.Animation>()?.isPlaying == true;
}

/// <summary>A bar button's pressed look: raised and lit while its window is open.</summary>
public sealed class BotBarButtonLook : Behaviour
{
    public Image? face;
    public Color normal = Color.White, pressed = Color.White;
    public bool Pressed { get; private set; }

    public void SetPressed(bool on)
    {
        Pressed = on;
        if (face != null) face.color = on ? pressed : normal;
    }
}
