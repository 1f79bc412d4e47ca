using System.Collections;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;

namespace Quillomar.Platform;

/// <summary>
/// Shows notifications that come due while the game runs: a small card slides in at the top of the
/// window (at its foot while a window is open, clear of that window's title), stays about three
/// seconds and slides out; several due at once follow one another. It lives
/// on an overlay canvas that survives scene switches, so a reminder shows in the level as well.
/// </summary>
public sealed class NotificationToast : Behaviour
{
    public const string ClipIn = "ToastIn";
    public const string ClipOut = "ToastOut";
    /// <summary>The same, at the foot of the screen: while a window is open its title is at the top.</summary>
    public const string ClipInLow = "ToastInLow";
    public const string ClipOutLow = "ToastOutLow";

    /// <summary>Reference units between the card and the screen's edge.</summary>
    public const float Margin = 36;

    public static NotificationToast? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<NotificationToast?> TheInstance = new();

    /// <summary>The card (inactive while nothing shows); it carries the two clips.</summary>
    public GameObject? card;
    public Text? titleText;
    public Text? messageText;
    public float showSeconds = 3f;
    /// <summary>The card's picture: the heart for the lives reminder, the medal for everything else.</summary>
    public Image? icon;
    public Sprite? heartSprite;
    public Texture? medalTexture;

    private readonly Queue<PendingNotification> _queue = new();
    private bool _showing;

    /// <summary>The notification on show, or null.</summary>
    public PendingNotification? Current { get; private set; }

    protected override void Awake()
    {
        if (!SingleObject.Keep(this, TheInstance)) return;
        card?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SingleObject.Release(this, TheInstance);
    }

    /// <summary>Shows a message of the game's own (an unlocked achievement) the way a notification shows.</summary>
    public void ShowMessage(string title, string message)
        => _queue.Enqueue(new PendingNotification(-1, 0, title, message, new NotificationOptions { SmallIcon = NotificationIcon.Star }));

    protected override void Update()
    {
        if (Notifications.HasCurrent && Notifications.Current is DesktopNotificationScheduler desktop)
            foreach (var n in desktop.DeliverDue()) _queue.Enqueue(n);
        if (!_showing && _queue.Count > 0) StartCoroutine(Show(_queue.Dequeue()));
    }

    private IEnumerator Show(PendingNotification n)
    {
        _showing = true;
        Current = n;
        if (titleText != null) titleText.text = n.Title;
        if (messageText != null) messageText.text = n.Message;
        if (icon != null)
        {
            bool heart = n.Options.SmallIcon == NotificationIcon.Heart || medalTexture == null;
            icon.sprite = heart ? heartSprite : null;
            icon.texture = heart ? null : medalTexture;
        }
        var anim = card?.GetComponent<Engine.Animation.Animation>();
        // Over an open window the card comes in at the foot of the screen, clear of the window's title.
        bool low = UiWindows.Top != null && anim?.GetClip(ClipInLow) != null;
        if (card?.GetComponent<RectTransform>() is { } rt)
        {
            rt.SetAnchors(low ? AnchorPreset.Bottom : AnchorPreset.Top);
            rt.anchoredPosition = new System.Numerics.Vector2(0, low ? Margin : -Margin);
        }
        card?.SetActive(true);
        anim?.Play(low ? ClipInLow : ClipIn);
        // Real seconds: a paused level does not hold the card on screen.
        yield return new WaitForSecondsRealtime(showSeconds);
        string clipOut = low ? ClipOutLow : ClipOut;
        if (anim != null && anim.GetClip(clipOut) != null && anim.Play(clipOut))
            yield return new WaitWhile(() => anim.IsPlaying(clipOut));
        card?.SetActive(false);
        Current = null;
        _showing = false;
    }
}
