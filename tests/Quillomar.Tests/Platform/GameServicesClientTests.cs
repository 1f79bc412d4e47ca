/*
 * Checks the desktop client that keeps achievements, scores and the sign-in choice in a local
 * folder, and the catalogue that lists what can be earned. A restart is played by disposing one
 * client and opening another on the same folder, so whatever the second one knows came from disk.
 * Clients opened without the synchronous flag are flushed before their results are read. The
 * catalogue tests at the end need no client and parse JSON or load the shipped content.
 */
using Quillomar.Engine.Timing;
using Quillomar.Platform;
using Quillomar.Services;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Platform;

public sealed class GameServicesClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a folder is shared by the
    /// clients of one case but not between cases.
    /// </summary>
    private readonly TempDir _temp = new("quillomar-gs-");
    private string _dir => _temp.Path;
    /// <summary>
    /// Moves only when a test advances it, which makes the times of scores predictable.
    /// </summary>
    private readonly ManualWallClock _clock = new(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// One achievement of five steps, one of a single step and one board: enough to test partial
    /// progress, an unlock in one report and the ranking.
    /// </summary>
    private static readonly AchievementCatalogue Small = AchievementCatalogue.Parse("""
        { "achievements": [
            { "id": "five", "steps": 5, "title": { "en": "Five", "es-ES": "Cinco" }, "description": { "en": "d", "es-ES": "d" } },
            { "id": "one", "steps": 1, "title": { "en": "One", "es-ES": "Uno" }, "description": { "en": "d", "es-ES": "d" } } ],
          "leaderboards": [ { "id": "board", "title": { "en": "B", "es-ES": "B" }, "description": { "en": "d", "es-ES": "d" } } ] }
        """);

    public void Dispose()
    {
        _temp.Dispose();
    }

    /// <summary>
    /// Signs in silently unless told not to, since reports made while signed out are dropped. Tests
    /// about signing in pass signIn: false and call Authenticate themselves.
    /// </summary>
    private DesktopGameServicesClient Open(bool signIn = true, bool synchronous = false)
    {
        var c = new DesktopGameServicesClient(_dir, _clock, Small, synchronous);
        if (signIn) c.Authenticate(silent: true, _ => { });
        return c;
    }

    /// <summary>
    /// Single also fails the test if the id is missing or listed twice.
    /// </summary>
    private static AchievementProgress Of(DesktopGameServicesClient c, string id) => c.Achievements.Single(a => a.Info.Id == id);

    [Theory]
    [InlineData(new[] { 4 }, 4, false)]
    [InlineData(new[] { 4, 1 }, 5, true)]    // exactly at its step count
    [InlineData(new[] { 3, 9 }, 5, true)]    // more steps than it needs stop at the count
    [InlineData(new[] { 0, 0 }, 0, false)]   // a level with no coins reports 0 steps: nothing moves
    [InlineData(new[] { -3, 2 }, 2, false)]  // a step count below zero adds nothing
    public void AnAchievementUnlocksExactlyAtItsStepCountAndStaysAfterARestart(int[] reports, int steps, bool unlocked)
    {
        // The block disposes this client before the next one opens the same folder.
        using (var c = Open())
        {
            foreach (var r in reports) c.IncrementAchievement("five", r);
            c.Flush();
            Assert.Equal(steps, Of(c, "five").Steps);
            Assert.Equal(unlocked, Of(c, "five").Unlocked);
            // TakeUnlocks hands over the new unlocks and clears them, so the second call below
            // finds none.
            Assert.Equal(unlocked ? new[] { "five" } : [], c.TakeUnlocks().Select(a => a.Info.Id));
            Assert.Empty(c.TakeUnlocks()); // told once
        }
        using var again = Open();
        Assert.Equal(steps, Of(again, "five").Steps);
        Assert.Equal(unlocked, Of(again, "five").Unlocked);
        // Five more steps complete the achievement from any count: 4 + 5 stops at 5 and gives one
        // new unlock. Where it was already unlocked, nothing new is told.
        again.IncrementAchievement("five", 5);
        again.Flush();
        Assert.Equal(unlocked ? 0 : 1, again.TakeUnlocks().Count); // an unlocked achievement does not unlock again
    }

    [Fact]
    public void ReportsWhileSignedOutAreDroppedAndASilentSignInRespectsTheSignOut()
    {
        using (var c = Open())
        {
            // The sign-out has to come before the reports, as it is what makes the client ignore
            // them.
            c.SignOut();
            c.IncrementAchievement("one", 1);
            c.ReportScore("board", 7);
            c.Flush();
            Assert.False(Of(c, "one").Unlocked);
            Assert.Empty(c.Scores("board"));
        }
        using var again = Open(signIn: false);
        // Starts as null so that a callback that never ran fails the check, rather than passing
        // for a refusal.
        bool? answer = null;
        again.Authenticate(silent: true, ok => answer = ok);
        Assert.False(answer);
        Assert.False(again.IsSignedIn);
        again.Authenticate(silent: false, ok => answer = ok); // the player signs in from the settings
        Assert.True(answer);
        again.Flush();
        // Open signs in silently, which works again because the sign-in asked for by the player
        // replaced the stored sign-out.
        using var third = Open();
        Assert.True(third.IsSignedIn);
    }

    [Fact]
    public void TheLeaderboardKeepsThePlayersTenBestScoresBestFirst()
    {
        using var c = Open(synchronous: true);
        // Thirteen scores in mixed order, with 12 twice. The ten best end at 4, so 3, 2 and 1 fall
        // off.
        foreach (var s in new long[] { 3, 12, 1, 5, 12, 8, 2, 9, 4, 7, 6, 11, 10 })
        {
            c.ReportScore("board", s);
            // A minute passes after each report, so the two scores of 12 carry different times and
            // their order can be checked.
            _clock.Advance(60);
        }
        // With 99 it would head the list below if it were put on the known board.
        c.ReportScore("nowhere", 99); // an unknown board takes nothing
        var scores = c.Scores("board");
        Assert.Equal(new long[] { 12, 12, 11, 10, 9, 8, 7, 6, 5, 4 }, scores.Select(s => s.Score));
        Assert.True(scores[0].At < scores[1].At); // of two equal scores the earlier ranks first
    }

    /// <summary>
    /// Text that is not JSON, an unknown version, a negative step count and a null in place of the
    /// steps: one unusable value is enough to set the whole record aside.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "version": 9, "steps": {}, "unlockedAt": {}, "scores": [] }""")]
    [InlineData("""{ "version": 1, "steps": { "five": -4 }, "unlockedAt": {}, "scores": [] }""")]
    [InlineData("""{ "version": 1, "steps": null, "unlockedAt": {}, "scores": [] }""")]
    public void ADamagedRecordIsSetAsideAndAFreshOneStarts(string content)
    {
        // Written before the client opens, so that it meets this record as its saved one.
        File.WriteAllText(Path.Combine(_dir, DesktopGameServicesClient.FileName), content);
        using var c = Open();
        Assert.All(c.Achievements, a => Assert.Equal(0, a.Steps));
        // Exactly one copy is set aside, with its text unchanged, so the player's old record is
        // not lost.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, DesktopGameServicesClient.FileName + ".damaged-*"))));
        c.IncrementAchievement("one", 1);
        c.Flush();
        using var again = Open();
        Assert.True(Of(again, "one").Unlocked); // the fresh record is written and read back
    }

    [Fact]
    public void TheShippedCatalogueNamesEveryAchievementOnceWithItsStepsInBothLanguages()
    {
        var shipped = AchievementCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        // Compares the order as well as the ids, so the catalogue must list them as
        // AllAchievements does.
        Assert.Equal(GPGSIds.AllAchievements, shipped.Achievements.Select(a => a.Id));
        Assert.Equal(25, shipped.Achievements.Count);
        Assert.Equal(GPGSIds.leaderboard_progress_leader, Assert.Single(shipped.Leaderboards).Id);
    }

    /// <summary>
    /// Each case has one fault to find: zero steps, a missing Spanish title, an empty id, a
    /// repeated id, and a list at the top level. Entries are named by their index from 0, with the
    /// id added where there is one.
    /// </summary>
    [Theory]
    [InlineData("""{ "achievements": [ { "id": "a", "steps": 0, "title": { "en": "x", "es-ES": "x" }, "description": { "en": "x", "es-ES": "x" } } ], "leaderboards": [] }""", "achievements[0] (a): \"steps\"")]
    [InlineData("""{ "achievements": [ { "id": "a", "steps": 2, "title": { "en": "x" }, "description": { "en": "x", "es-ES": "x" } } ], "leaderboards": [] }""", "\"title\" has no \"es-ES\" text")]
    [InlineData("""{ "achievements": [], "leaderboards": [ { "id": "", "title": {}, "description": {} } ] }""", "leaderboards[0]: \"id\"")]
    [InlineData("""{ "achievements": [ { "id": "a", "steps": 1, "title": { "en": "x", "es-ES": "x" }, "description": { "en": "x", "es-ES": "x" } }, { "id": "a", "steps": 1, "title": { "en": "x", "es-ES": "x" }, "description": { "en": "x", "es-ES": "x" } } ], "leaderboards": [] }""", "listed twice")]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    public void ABrokenCatalogueNamesTheEntryAndTheField(string json, string expected)
    {
        // The second argument is the file name that the message must begin with.
        var e = Assert.Throws<AchievementCatalogueException>(() => AchievementCatalogue.Parse(json, "achievements.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("achievements.json", e.Message);
    }
}
