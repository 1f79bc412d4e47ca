/*
 * Checks desktop notifications at two levels: the scheduler alone, and the toast card in a running
 * game. The scheduler tests share a temporary directory, a clock moved by hand and a list of
 * launched commands, and each builds its scheduler through Open, so a second Open on the same
 * directory stands for a restart. The toast tests run a GameHarness instead and reach the
 * scheduler through Notifications.Current. In both, time has to be advanced before a notification
 * can come due.
 */
using Quillomar.Engine.UI;
using Quillomar.Home;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Platform;

public sealed class NotificationSchedulerTests : IDisposable
{
    private readonly TempDir _temp = new("quillomar-notif-");
    private string _dir => _temp.Path;
    /// <summary>
    /// Time stands still until a test calls Advance, so due times can be compared with exact
    /// offsets from this start.
    /// </summary>
    private readonly ManualWallClock _clock = new(new DateTime(2026, 3, 6, 18, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Records each command the scheduler would have started, so no real process runs.
    /// </summary>
    private readonly List<(string file, IReadOnlyList<string> args)> _launched = new();
    /// <summary>
    /// What the lookup in Open answers for notify-send; null plays a machine that lacks it.
    /// </summary>
    private string? _notifySend = "/usr/bin/notify-send";

    public void Dispose()
    {
        _temp.Dispose();
    }

    /// <summary>
    /// The earlier scheduler is never closed before the next Open, so whatever a new one reads must
    /// already have been written by Schedule, a cancel or DeliverDue. The launcher copies the
    /// arguments and reports success. The lookup reads _notifySend when it is called, and any other
    /// program name gives null.
    /// </summary>
    private DesktopNotificationScheduler Open() =>
        new(_dir, _clock, (f, a) => { _launched.Add((f, a.ToArray())); return true; }, p => p == "notify-send" ? _notifySend : null);

    private string FilePath => Path.Combine(_dir, DesktopNotificationScheduler.FileName);

    [Fact]
    public void PendingNotificationsSurviveARestartWithEverythingTheyCarry()
    {
        var options = new NotificationOptions { Ticker = "t", Sound = false, Vibrate = true, Light = true, SmallIcon = NotificationIcon.Heart, SmallIconColor = "#FFFFFF", LargeIcon = "app_icon" };
        var first = Open();
        first.Schedule(7, 1800, "Quillomar", "Lives are full", options);
        first.Schedule(9, 60, "Quillomar", "Come back «pronto»");

        var again = Open();
        // Scheduled as 7 then 9, but 9 is due after 60 seconds and 7 after 1800, so the order
        // comes from the due time and not from the id or the call.
        Assert.Equal(new[] { 9, 7 }, again.Pending.Select(n => n.Id)); // soonest first
        var seven = again.Pending.Single(n => n.Id == 7);
        Assert.Equal(_clock.UnixSeconds() + 1800, seven.DueAt, 6);
        Assert.Equal("Lives are full", seven.Message);
        // The options were read back into a new object, so this holds only while
        // NotificationOptions compares by value.
        Assert.Equal(options, seven.Options);
        Assert.Equal("Come back «pronto»", again.Pending[0].Message);
        // No temporary file may be left beside the saved one.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void ScheduleReplacesTheSameIdAndCancelsAreKept()
    {
        var s = Open();
        s.Schedule(1, 100, "a", "first");
        s.Schedule(1, 200, "a", "second");
        s.Schedule(2, 300, "b", "b");
        s.Schedule(3, -50, "c", "c"); // a delay below zero is due now
        Assert.Equal("second", s.Pending.Single(n => n.Id == 1).Message);
        Assert.Equal(_clock.UnixSeconds(), s.Pending.Single(n => n.Id == 3).DueAt, 6);

        Assert.True(s.CancelById(2));
        // The result tells whether something was removed, so cancelling the same id again gives
        // false.
        Assert.False(s.CancelById(2));
        // 3 is due now and 1 in 200 seconds, the delay of its second scheduling.
        Assert.Equal(new[] { 3, 1 }, s.Pending.Select(n => n.Id));
        Assert.Equal(new[] { 3, 1 }, Open().Pending.Select(n => n.Id)); // 3 is due: a new start keeps it to show once
        s.CancelAll();
        Assert.Empty(Open().Pending);
    }

    [Fact]
    public void OfWhatCameDueWhileTheGameWasClosedTheNewestShowsOnceAtTheNextStart()
    {
        var s = Open();
        s.Schedule(1, 60, "t", "soon");
        s.Schedule(4, 1800, "t", "newest due");
        s.Schedule(2, 7200, "t", "later");
        // One hour passes the due times at 60 and 1800 seconds but not the one at 7200.
        _clock.Advance(3600);
        var after = Open();
        Assert.Equal(new[] { 4, 2 }, after.Pending.Select(n => n.Id)); // the older one that came due is dropped
        Assert.Equal("newest due", Assert.Single(after.DeliverDue()).Message);
        Assert.Single(_launched);
        Assert.Empty(after.DeliverDue());
        Assert.Equal(new[] { 2 }, Open().Pending.Select(n => n.Id)); // shown once: the next start has only what is still to come
        Assert.Single(_launched);
    }

    [Fact]
    public void ADueNotificationGoesToNotifySendAsAnArgumentList()
    {
        var s = Open();
        var delivered = new List<int>();
        s.Delivered += n => delivered.Add(n.Id);
        // The message starts with a dash and holds quotes, a variable and a semicolon. It has to
        // arrive unchanged as one argument, which a command line passed through a shell would not
        // give.
        s.Schedule(5, 10, "Quillomar", "-rf \"$HOME\"; your lives are full", new NotificationOptions { Sound = false, SmallIcon = NotificationIcon.Heart });
        s.Schedule(6, 20, "Quillomar", "later");
        // The delay is 10 seconds: at 9.9 nothing is due, and the further 0.1 lands on the due
        // time itself, which already counts as due.
        _clock.Advance(9.9);
        Assert.Empty(s.DeliverDue());

        _clock.Advance(0.1);
        Assert.Equal(5, s.DeliverDue().Single().Id);
        Assert.Equal(new[] { 5 }, delivered);
        var (file, args) = _launched.Single();
        Assert.Equal("/usr/bin/notify-send", file);
        // The Heart icon becomes emblem-favorite and Sound = false becomes the suppress-sound
        // hint. The bare "--" ends the options, so a message with a leading dash is not read as
        // one.
        Assert.Equal(new[]
        {
            "--app-name=Quillomar", "--urgency=normal", "--icon=emblem-favorite", "--hint=boolean:suppress-sound:true",
            "--", "Quillomar", "-rf \"$HOME\"; your lives are full",
        }, args);
        Assert.Equal(new[] { 6 }, Open().Pending.Select(n => n.Id));
    }

    [Fact]
    public void WithoutNotifySendADueNotificationIsStillDelivered()
    {
        _notifySend = null;
        var s = Open();
        s.Schedule(1, 5, "t", "m");
        _clock.Advance(5);
        // Delivery does not depend on a launch: the notification is still returned, though no
        // command was started.
        Assert.Single(s.DeliverDue());
        Assert.Empty(_launched);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, an entry with only an id, and a list where an
    /// object belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"notifications\":[{\"id\":1}]}")]
    [InlineData("[]")]
    public void ADamagedFileIsSetAsideAndSchedulingGoesOn(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.Empty(s.Pending);
        var aside = Assert.Single(Directory.GetFiles(_dir, DesktopNotificationScheduler.FileName + ".damaged-*"));
        // The copy keeps the damaged content as it was, while the next Schedule writes a fresh
        // file that Open can read.
        Assert.Equal(content, File.ReadAllText(aside));
        s.Schedule(1, 60, "t", "m");
        Assert.Single(Open().Pending);
    }

    [Fact]
    public void InMemoryWritesNoFile()
    {
        // A null directory keeps the schedule in memory only.
        var s = new DesktopNotificationScheduler(null, _clock, (_, _) => true, _ => null);
        s.Schedule(1, 60, "t", "m");
        Assert.Single(s.Pending);
        Assert.Empty(Directory.GetFiles(_dir));
    }
}

public sealed class NotificationToastTests
{
    private const string Card = "Canvas_Notifications/Toast";

    [Fact]
    public void ANotificationDueWhileTheGameRunsSlidesInAtTheTopForAboutThreeSeconds()
    {
        using var h = new GameHarness();
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        // The consent is stored first so that the new run starts with it.
        h.Restart();
        h.Frames(2);
        Assert.Null(h.World.Find(Card));
        Notifications.Current.Schedule(42, 30, "Quillomar", "Your lives are full");
        Notifications.Current.Schedule(43, 31, "Quillomar", "Second");
        h.Clock.Advance(29);
        h.Frames(3);
        Assert.Null(h.World.Find(Card));

        // This reaches the 30 seconds exactly, and one frame is enough for the card to appear.
        h.Clock.Advance(1);
        h.Frames(1);
        var toast = h.World.FindObjectOfType<NotificationToast>()!;
        Assert.True(h.Object(Card).ActiveInHierarchy);
        Assert.Equal("Your lives are full", h.Object(Card + "/Message").GetComponent<Text>()!.text);
        Assert.Equal(42, toast.Current!.Id);
        // The notification on show has left the pending list; only 43 is still there.
        Assert.Single(Notifications.Current.Pending);

        // The second waits for the first to leave, then has its own turn.
        h.Clock.Advance(5);
        // The clock now stands at 35 seconds, past the 31 of the second one, yet 42 keeps the card
        // at 2.5 seconds. By 3.7 seconds in all it has given way to 43.
        h.Seconds(2.5f);
        Assert.Equal(42, toast.Current!.Id);
        h.Seconds(1.2f);
        Assert.Equal(43, toast.Current!.Id);
        h.Seconds(3.7f);
        Assert.Null(toast.Current);
        Assert.Null(h.World.Find(Card));
        Assert.Empty(Notifications.Current.Pending);
    }

    [Fact]
    public void TheToastOverlaySurvivesALevelAndTheSchedulerFileARestart()
    {
        using var h = new GameHarness();
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        // Kept so that the check after the level load can compare the object itself: the overlay
        // must be carried over, not built again.
        var toast = NotificationToast.instance!;
        Notifications.Current.Schedule(1, 3600, "Quillomar", "m");
        LoadingScreen.instance!.LoadLevel(1);
        h.Until(() => h.World.Find("Canvas_Level") != null, 120, "level scene");
        Assert.Same(toast, NotificationToast.instance);
        Assert.Single(h.World.FindObjectsOfType<NotificationToast>());

        h.Restart();
        Assert.Equal(1, Notifications.Current.Pending.Single().Id);
        Assert.True(File.Exists(Path.Combine(h.DataDir, "notifications", DesktopNotificationScheduler.FileName)));
    }
}
