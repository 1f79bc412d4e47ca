using Quillomar.Autoplay;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Play;

/// <summary>
/// Kills the game at each commit of two won levels in turn. The store copies what is committed just
/// before each commit is tried: exactly what a process killed at that moment leaves on disk (SQLite
/// makes the commit itself all or nothing). Each copy, opened as the next launch would, must be a
/// readable save in which every win is stored whole or not at all.
/// </summary>
public sealed class CompletionCrashTests
{
    [Fact]
    public void A_kill_at_any_commit_keeps_each_win_whole_or_not_at_all()
    {
        // Today's daily reward already taken: the purse then holds only what the wins bring.
        using var h = GameHarness.Consented(g => g.App.Store.SetInt(SaveKeys.LastDay, g.Clock.Now.Day));
        using var temp = new TempDir("quillomar-kill-");
        var kills = temp.Path;
        var snapshots = new List<string>();
        h.App.Store.BeforeCommit = n =>
        {
            var dir = Path.Combine(kills, n.ToString("D4"));
            Directory.CreateDirectory(dir);
            h.App.Store.CopyCommittedTo(Path.Combine(dir, KeyValueStore.FileName));
            snapshots.Add(dir);
        };
        var bot = new AutoplayBot(2);
        h.Host.BeforeFrame = bot.BeforeFrame;
        h.Until(() => bot.Done, 30 * 60 * 4, "two levels played");
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0, 300, "home again");
        h.Frames(10);
        Assert.All(bot.Results, r => Assert.True(r.Won, r.ToString()));
        h.App.Store.BeforeCommit = null;
        Assert.True(snapshots.Count > 10, $"only {snapshots.Count} commits");

        var coinsOf = bot.Results.ToDictionary(r => r.Level, r => r.Coins);
        var seen = new HashSet<int>();
        foreach (var dir in snapshots)
        {
            using var s = KeyValueStore.Open(dir);
            Assert.Null(s.RecoveryNotice);
            int done = s.GetInt(SaveKeys.CurrentLevel);
            seen.Add(done);
            var at = $"kill before commit {Path.GetFileName(dir)}: currentLevel {done}";
            Assert.InRange(done, 0, 2);
            Assert.True(Enumerable.Range(0, done).Sum(l => coinsOf[l]) == s.GetInt(SaveKeys.Coins), $"{at}, coins {s.GetInt(SaveKeys.Coins)}");
            // A stored win has reset the restarts and taken the streak off risk with it.
            if (done > 0 && !s.HasKey(SaveKeys.RiskedStreak))
                Assert.True(s.GetInt(SaveKeys.CurrentStreakProgress) >= done, $"{at}, streak {s.GetInt(SaveKeys.CurrentStreakProgress)}");
        }
        Assert.Equal([0, 1, 2], seen.Order());
        Assert.Equal(coinsOf.Values.Sum(), h.App.Store.GetInt(SaveKeys.Coins));
    }
}
