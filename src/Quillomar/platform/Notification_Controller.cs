using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;

namespace Quillomar.Platform;

/// <summary>One reminder that invites the player back, a fixed time after the home screen last came up.</summary>
public sealed class Notification
{
    public string title = "Quillomar";
    /// <summary>Localisation key of the message.</summary>
    public string description = "";
    public int timeInSeconds;
    public string artworkName = "app_icon";
    public NotificationIcon smallIcon = NotificationIcon.Default;
    public string smallIconColor = "#FFFFFF";
    public bool sound = true, vibrate, led;
    public bool addStageNumberToName;
    public bool isNextStage;
}

/// <summary>
/// The reminders: each time the home screen's arrival chain ends (past level index 1) the pending set
/// is replaced by a fresh one from <see cref="notifications"/>. The lives system's full-lives reminder
/// is kept as it was: it is still true, and the lives system only schedules it again when a life goes.
/// </summary>
public sealed class Notification_Controller : Behaviour
{
    public List<Notification> notifications = new()
    {
        new Notification { description = "Notif_Back1", timeInSeconds = 24 * 3600, artworkName = "stage", addStageNumberToName = true, smallIcon = NotificationIcon.Star },
        new Notification { description = "Notif_Back2", timeInSeconds = 3 * 24 * 3600, artworkName = "stage", addStageNumberToName = true, isNextStage = true, smallIcon = NotificationIcon.Gift },
        new Notification { description = "Notif_Back3", timeInSeconds = 7 * 24 * 3600, smallIcon = NotificationIcon.Coin },
    };

    public void Init()
    {
        if (!Notifications.HasCurrent) return;
        var scheduler = Notifications.Current;
        int livesId = PlayerPrefs.GetInt(SaveKeys.LivesNotificationId);
        var lives = PlayerPrefs.HasKey(SaveKeys.LivesNotificationId) ? scheduler.Pending.FirstOrDefault(p => p.Id == livesId) : null;
        scheduler.CancelAll();
        if (lives != null)
            scheduler.Schedule(lives.Id, lives.DueAt - World.WallClock.UnixSeconds(), lives.Title, lives.Message, lives.Options);
        for (int i = 0; i < notifications.Count; i++) SetNotification(i);
    }

    public void SetNotification(int index)
    {
        if (index < 0 || index >= notifications.Count) return;
        var n = notifications[index];
        string artwork = n.artworkName;
        if (n.addStageNumberToName)
        {
            int s = PlayerPrefs.GetInt(SaveKeys.CurrentStage) + 1;
            artwork = s > 6 ? "app_icon" : n.artworkName + (n.isNextStage ? s + 1 : s).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        string text = Localization.Current.Get(n.description);
        Notifications.Current.Schedule(GameRandom.Range(0, int.MaxValue), n.timeInSeconds, "Quillomar", text, new NotificationOptions
        {
            Ticker = text,
            Sound = n.sound,
            Vibrate = n.vibrate,
            Light = n.led,
            SmallIcon = n.smallIcon,
            SmallIconColor = n.smallIconColor,
            LargeIcon = artwork,
        });
    }
}
