/*
 * Checks how the game reads a saved level that its catalogue does not have: a negative one as 0,
 * and one past the end as 90, one more than the last level, which means that all are done. The
 * number is put straight into the store and the game restarted to read it, after which the recent
 * log is searched for a single line about it.
 */
using Quillomar.Engine.Core;
using Quillomar.Foundation;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.FoundationTests;

public sealed class SavedLevelTests
{
    [Theory]
    [InlineData(-3, 0, "saved level -3 is below 0; reading it as level 0")]
    [InlineData(int.MinValue, 0, "is below 0")]
    [InlineData(501, 90, "saved level 501 is past the last level (89); every level counts as done")]
    [InlineData(90, 90, null)] // every level won: not a mend
    [InlineData(17, 17, null)]
    public void The_game_reads_a_saved_level_outside_the_catalogue_as_a_level_it_has(int stored, int read, string? logged)
    {
        using var h = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.CurrentLevel, stored));
        // Drops the lines logged while the save was prepared, so that the count below starts with
        // the restart.
        Log.ClearRecent();
        h.Restart();
        h.Frames(5);
        Assert.Equal(read, FirebaseDataManager.instance!.currentLevel);
        Assert.Equal(read, SavedLevel.Read()); // read again and again, logged once
        var mends = Log.Recent().Count(l => l.Contains($"saved level {stored} ", StringComparison.Ordinal));
        if (logged == null) Assert.Equal(0, mends);
        else
        {
            Assert.Equal(1, mends);
            Assert.Contains(Log.Recent(), l => l.Contains(logged, StringComparison.Ordinal));
        }
        Assert.Equal(stored, h.App.Store.GetInt(SaveKeys.CurrentLevel)); // the save itself is left as it was
    }

    [Fact]
    public void Winning_level_0_with_a_negative_saved_level_moves_progress_on()
    {
        var (h, e) = Quillomar.Tests.Play.PlayKit.Playing(level: 0, before: g => g.App.Store.SetInt(SaveKeys.CurrentLevel, -3));
        using var _ = h;
        Assert.Equal(0, e.currentLevel);
        Quillomar.Play.LevelEngine.LevelEnded = true;
        // The win counts from the level as read, not as stored: 0 + 1 gives 1, where -3 + 1 would
        // have left -2 in the save.
        e.LevelDone();
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.CurrentLevel));
    }
}
