using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;

namespace Quillomar.Platform;

/// <summary>One reminder the home screen schedules when the player leaves it.</summary>
public sealed record Notification
{
    /// <summary>Not used when scheduling: every reminder is titled with the game's name.</summary>
    public string title { get; init; } = "Quillomar";
    /// <summary>Localisation key of the message.</summary>
    public string description { get; init; } = "";
    public int timeInSeconds { get; init; }
    /// <summary>The large picture, or the stem of it when the stage number is added.</summary>
    public string artworkName { get; init; } = "";
    public NotificationIcon smallIcon { get; init; }
    public string smallIconColor { get; init; } = "#FFFFFF";
    public bool sound { get; init; } = true;
    public bool vibrate { get; init; }
    public bool led { get; init; }
    public bool addStageNumberToName { get; init; }
    public bool isNextStage { get; init; }
}

public sealed class ReminderTemplatesException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The reminder templates, read from content/reminders.json.</summary>
public static partial class ReminderTemplates
{
    public const string FileName = "reminders.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter<NotificationIcon>(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        TypeInfoResolver = RemindersJson.Default,
    };

    private sealed record FileModel(List<Notification>? reminders);

    [JsonSerializable(typeof(FileModel))]
    private sealed partial class RemindersJson : JsonSerializerContext;

    public static IReadOnlyList<Notification> Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        try
        {
            return Parse(SafeFiles.ReadAllText(path, SafeFiles.ContentLimit, "a content file"), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReminderTemplatesException($"cannot read {path}: {e.Message}", e);
        }
    }

    public static IReadOnlyList<Notification> Parse(string json, string source = FileName)
    {
        List<Notification>? list;
        try
        {
            list = JsonSerializer.Deserialize(json, (JsonTypeInfo<FileModel>)Json.GetTypeInfo(typeof(FileModel)))?.reminders;
        }
        catch (JsonException e)
        {
            throw new ReminderTemplatesException($"{source}: not a list of reminders: {e.Message}", e);
        }
        if (list == null) throw new ReminderTemplatesException($"{source}: \"reminders\" must be a list");
        for (int i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (n == null || string.IsNullOrWhiteSpace(n.description))
                throw new ReminderTemplatesException($"{source}: reminders[{i}]: \"description\" must name a text");
            if (n.timeInSeconds <= 0)
                throw new ReminderTemplatesException($"{source}: reminders[{i}]: \"timeInSeconds\" must be above 0");
            if (string.IsNullOrWhiteSpace(n.artworkName))
                throw new ReminderTemplatesException($"{source}: reminders[{i}]: \"artworkName\" must name a picture");
        }
        return list;
    }
}

/// <summary>
/// The reminders that invite the player back. When the home screen's arrival ends, every reminder
/// scheduled before is cancelled and a fresh set is scheduled from the templates, so returning home
/// twice leaves one set. The full-lives reminder goes with the cancelling and is scheduled again at once.
/// </summary>
public sealed class Notification_Controller : Behaviour
{
    public const string Title = "Quillomar";
    public const string AppIcon = "app_icon";
    /// <summary>Stage numbers (from 1) above this have no picture of their own.</summary>
    public const int LastStageWithPicture = 6;

    public List<Notification> notifications = new();
    /// <summary>Schedules the full-lives reminder again after the cancelling (the home scene's lives).</summary>
    public Action? rescheduleLivesReminder;

    public void Init()
    {
        if (!Notifications.HasCurrent) return;
        Notifications.Current.CancelAll();
        for (int i = 0; i < notifications.Count; i++) SetNotification(i);
        rescheduleLivesReminder?.Invoke();
    }

    public void SetNotification(int index)
    {
        if (index < 0 || index >= notifications.Count || !Notifications.HasCurrent) return;
        var n = notifications[index];
        string picture = PictureName(n, PlayerPrefs.GetInt(SaveKeys.CurrentStage));
        int id = GameRandom.Range(0, int.MaxValue);
        string text = Localization.Current.Get(n.description);
        Notifications.Current.Schedule(id, n.timeInSeconds, Title, text, new NotificationOptions
        {
            Ticker = text,
            Sound = n.sound,
            Vibrate = n.vibrate,
            Light = n.led,
            SmallIcon = n.smallIcon,
            SmallIconColor = n.smallIconColor,
            LargeIcon = picture,
        });
    }

    /// <summary>
    /// The large picture: the template's own, or with the stage number added, that stem followed by the
    /// current stage's number (from 1) or the next one's; stages past the sixth use the game's icon.
    /// </summary>
    public static string PictureName(Notification n, int currentStage)
    {
        if (!n.addStageNumberToName) return n.artworkName;
        int s = currentStage + 1;
        if (s > LastStageWithPicture) return AppIcon;
        return n.artworkName + (n.isNextStage ? s + 1 : s).ToString(CultureInfo.InvariantCulture);
    }
}
