/*
 * Checks the reminders the game schedules for the time it is closed: which picture they carry,
 * when they are replaced and when they show. The picture tests call PictureName directly; the
 * others run the game in a harness, where Notification_Controller.Init schedules one reminder per
 * template and Notifications.Current holds the pending ones. The last two tests cover the template
 * file, its error messages and its texts in both languages.
 */
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Platform;

public sealed class NotificationControllerTests
{
    /// <summary>
    /// The base template for the picture cases; each case copies it with its own isNextStage, so
    /// the shared one stays unchanged.
    /// </summary>
    private static readonly Notification Stage = new() { description = "d", timeInSeconds = 60, artworkName = "stage", addStageNumberToName = true };

    /// <summary>
    /// The index counts from 0 and the picture's number from 1, so index 2 gives stage3, or stage4
    /// for the next stage. From index 6 on the app icon is used whichever stage is meant.
    /// </summary>
    [Theory]
    [InlineData(0, false, "stage1")]
    [InlineData(2, false, "stage3")]
    [InlineData(2, true, "stage4")]
    [InlineData(5, false, "stage6")]
    [InlineData(5, true, "stage7")]   // the next stage's number may pass six: only the current stage's number decides
    [InlineData(6, false, "app_icon")]
    [InlineData(6, true, "app_icon")]
    [InlineData(8, true, "app_icon")]
    public void TheStagePictureFollowsTheCurrentStageUpToTheSixth(int stageIndex, bool next, string expected)
        => Assert.Equal(expected, Notification_Controller.PictureName(Stage with { isNextStage = next }, stageIndex));

    /// <summary>
    /// Without addStageNumberToName the stage index of 3 has no effect on the name.
    /// </summary>
    [Fact]
    public void APictureWithoutTheStageNumberIsTheTemplatesOwn()
        => Assert.Equal("lives", Notification_Controller.PictureName(new Notification { artworkName = "lives" }, 3));

    private static Notification_Controller Controller(GameHarness h) => h.World.FindObjectOfType<Notification_Controller>()!;

    [Fact]
    public void ScheduledTwiceLeavesOneSetAndTheLivesReminderComesBack()
    {
        // The level is stored before the game starts, so the home screen already comes up on the
        // third stage.
        using var h = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.CurrentLevel, 25)); // stage index 2
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        var lives = h.World.FindObjectOfType<LivesManager>()!;
        // Losing a life schedules the full-lives reminder and saves its id, which is compared
        // after the two Init calls.
        lives.looseOneLife();
        int livesId = PlayerPrefs.GetInt(SaveKeys.LivesNotificationId);
        // A leftover that belongs to no template, to show that Init clears what was pending before
        // it schedules.
        Notifications.Current.Schedule(123, 50, "old", "an older reminder");

        var c = Controller(h);
        c.Init();
        c.Init();
        var pending = Notifications.Current.Pending;
        // One reminder for each template plus the full-lives one. Without the clearing, the second
        // Init would double the set.
        Assert.Equal(c.notifications.Count + 1, pending.Count);
        Assert.DoesNotContain(pending, n => n.Id == 123);
        Assert.Single(pending, n => n.Options.SmallIcon == NotificationIcon.Heart); // the full-lives one, once
        // The full-lives reminder was cleared with the rest and scheduled anew, so the saved id
        // must have moved on to the new one.
        Assert.NotEqual(livesId, PlayerPrefs.GetInt(SaveKeys.LivesNotificationId));
        Assert.All(pending, n => Assert.Equal("Quillomar", n.Title));
        var daily = pending.Single(n => n.Message == "Your daily reward is ready. Roll in and claim it!");
        Assert.Equal("stage3", daily.Options.LargeIcon);
        // Due one day, 86400 seconds, after the clock's present time, compared to three decimals.
        Assert.Equal(h.Clock.UnixSeconds() + 86400, daily.DueAt, 3);
        // This template points at the next stage, so it shows stage4 while the daily one shows
        // stage3.
        Assert.Equal("stage4", pending.Single(n => n.Message.StartsWith("A new stage", StringComparison.Ordinal)).Options.LargeIcon);
    }

    [Fact]
    public void AReminderDueWhileTheGameWasClosedShowsAtTheNextStartOnce()
    {
        using var h = GameHarness.Consented();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        Controller(h).Init();
        h.Restart();
        // The clock moves before the restart, so the reminder is already due when the game starts
        // and has to be found then.
        h.Clock.Advance(TimeSpan.FromDays(3));
        h.Restart();
        h.Frames(3);
        Assert.Equal("A new stage is waiting at the end of the maze. Can you reach it?", NotificationToast.instance!.Current?.Message);
        // A further start with no time passed: the reminder was used up when it showed, so no
        // toast is left.
        h.Restart();
        h.Frames(3);
        Assert.Null(NotificationToast.instance!.Current);
    }

    /// <summary>
    /// Levels count from 0, so 2 is the third level and the first to get the four reminders.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 4)]
    [InlineData(37, 4)]
    public void TheHomeScreenSchedulesOneSetEachVisitFromTheThirdLevelOn(int level, int expected)
    {
        using var h = GameHarness.AtRest(level);
        Assert.Equal(expected, Notifications.Current.Pending.Count);
        // The pending count must hold across the restart: a visit that added to the old set would
        // leave eight.
        h.Restart();
        h.Settle();
        Assert.Equal(expected, Notifications.Current.Pending.Count); // a second visit replaces the set
    }

    /// <summary>
    /// An empty description and a time of 0 are reported by entry and field. An unknown icon name
    /// or a missing list is reported for the file as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "reminders": [ { "description": "", "timeInSeconds": 5, "artworkName": "a" } ] }""", "reminders[0]: \"description\"")]
    [InlineData("""{ "reminders": [ { "description": "k", "timeInSeconds": 0, "artworkName": "a" } ] }""", "reminders[0]: \"timeInSeconds\"")]
    [InlineData("""{ "reminders": [ { "description": "k", "timeInSeconds": 5, "artworkName": "a", "smallIcon": "rocket" } ] }""", "not a list of reminders")]
    [InlineData("""{ "other": [] }""", "\"reminders\" must be a list")]
    public void ABrokenTemplateFileNamesTheEntry(string json, string expected)
        => Assert.Contains(expected, Assert.Throws<ReminderTemplatesException>(() => ReminderTemplates.Parse(json, "reminders.json")).Message);

    [Fact]
    public void TheShippedTemplatesHaveTheirTextsInBothLanguages()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content");
        var templates = ReminderTemplates.Load(dir);
        Assert.NotEmpty(templates);
        var loc = Localization.Load(dir);
        foreach (var culture in Localization.KnownCultures)
        {
            // Has takes no culture and answers for the current one, so the culture is switched
            // before the texts are looked up.
            loc.SetCulture(culture);
            Assert.All(templates, t => Assert.True(loc.Has(t.description), $"{culture} lacks {t.description}"));
        }
    }
}
