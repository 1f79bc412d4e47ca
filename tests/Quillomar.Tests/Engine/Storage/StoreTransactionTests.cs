/*
 * Exercises KeyValueStore's transactions, counters and failure handling, both directly and through
 * the static PlayerPrefs facade. Tests that care what is on disk open a store in a temporary
 * directory and read the file over a second connection, since the store's own reads on the writing
 * thread include uncommitted changes; the others use an in-memory store. Failures are injected
 * through the BeforeCommit and BeforeRead hooks, which throw a SQLite disk error. A test that puts
 * its store into PlayerPrefs.Store sets it back to null in a finally, before the store is
 * disposed.
 */
using Microsoft.Data.Sqlite;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Engine.Storage;

// Log assertions read the shared log tail, so these run apart from the tests that clear it.
public sealed class StoreTransactionTests
{
    /// <summary>
    /// 10 is SQLite's result code for an I/O error.
    /// </summary>
    private static SqliteException DiskError() => new("disk I/O error", 10);

    // What another process (or the next launch) would read from the file now.
    private static long? OnDisk(TempDir dir, string key)
    {
        // Read-only, so the check cannot create or change the file, and unpooled, so disposing the
        // connection really closes it before the temporary directory goes.
        using var c = new SqliteConnection($"Data Source={dir.SaveDb};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // SQLite integers arrive as long. A missing row gives null, and so would a value of
        // another type.
        return cmd.ExecuteScalar() as long?;
    }

    [Fact]
    public void Writes_of_a_transaction_reach_the_file_together_when_the_outermost_scope_commits()
    {
        using var dir = new TempDir();
        using var s = KeyValueStore.Open(dir.Path);
        s.SetInt("coins", 10);
        s.SetInt("gone", 1);

        using (var outer = s.BeginTransaction())
        {
            s.SetInt("currentLevel", 4);
            // The sum starts from what this transaction sees and the new total is returned: 10 + 2
            // = 12.
            Assert.Equal(12, s.AddInt("coins", 2));
            using (var inner = s.BeginTransaction())
            {
                Assert.False(inner.IsOuter);
                s.DeleteKey("gone");
                // Committing the inner scope stores nothing yet: "gone" is still 1 on disk until
                // the outer commit.
                inner.Commit();
            }
            // This thread reads its own writes; the file does not have them yet.
            Assert.Equal(4, s.GetInt("currentLevel"));
            Assert.False(s.HasKey("gone"));
            Assert.Equal(["coins int 12", "currentLevel int 4"], s.Entries().Select(e => $"{e.Key} {e.TypeName} {e.ValueText}"));
            Assert.Equal(10, OnDisk(dir, "coins"));
            Assert.Null(OnDisk(dir, "currentLevel"));
            Assert.Equal(1, OnDisk(dir, "gone"));
            outer.Commit();
        }
        Assert.Equal(12, OnDisk(dir, "coins"));
        Assert.Equal(4, OnDisk(dir, "currentLevel"));
        Assert.Null(OnDisk(dir, "gone"));
        Assert.False(s.InTransactionNow);
    }

    [Fact]
    public void A_scope_left_by_an_exception_drops_the_whole_batch_even_when_nested()
    {
        using var s = KeyValueStore.InMemory();
        s.SetInt("coins", 10);

        // The exception passes through both scopes and reaches the caller as it was thrown, not
        // wrapped in a StoreException.
        Assert.Throws<InvalidOperationException>(() => s.InTransaction(() =>
        {
            s.SetInt("coins", 99);
            s.InTransaction(() =>
            {
                s.SetInt("currentLevel", 5);
                throw new InvalidOperationException("boom");
            });
        }));
        Assert.Equal(10, s.GetInt("coins"));
        Assert.False(s.HasKey("currentLevel"));

        // An inner scope ended without its commit spoils the outer one too: nothing half-done is stored.
        var outer = s.BeginTransaction();
        s.SetInt("coins", 50);
        s.BeginTransaction().Dispose();
        // The refused commit also ends the batch: the read after it finds 10, not 50, though outer
        // has not been disposed.
        Assert.Throws<StoreException>(outer.Commit);
        Assert.Equal(10, s.GetInt("coins"));

        // The facade's scope: the same, and a failed commit is an answer, not an exception.
        PlayerPrefs.Store = s;
        try
        {
            // The scope ends without a commit, so the 70 is dropped and the transaction below
            // counts from 10: 10 + 5 = 15.
            using (PlayerPrefs.BeginTransaction()) PlayerPrefs.SetInt("coins", 70);
            Assert.Equal(10, s.GetInt("coins"));
            Assert.True(PlayerPrefs.Transaction(() => PlayerPrefs.AddInt("coins", 5)));
            Assert.Equal(15, s.GetInt("coins"));
        }
        finally
        {
            PlayerPrefs.Store = null;
        }
    }

    [Fact]
    public void The_ads_thread_writes_outside_the_game_threads_transaction()
    {
        using var s = KeyValueStore.InMemory();
        using var tx = s.BeginTransaction();
        s.SetInt("coins", 3);
        // Both starting values would fail the assertions below, so the test passes only if the
        // thread really set them.
        bool sawBatch = true;
        int coinsSeen = -1;
        var ads = new Thread(() =>
        {
            sawBatch = s.InTransactionNow;
            coinsSeen = s.GetInt("coins");
            s.SetInt("ads_watched", 1);
        });
        ads.Start();
        // The transaction is still open here: if the other thread's write had to wait for the
        // commit below, the test would hang.
        ads.Join();
        Assert.False(sawBatch);
        // 0 is the default for a key that is not there yet, as the 3 is still uncommitted.
        Assert.Equal(0, coinsSeen);
        Assert.Equal(1, s.GetInt("ads_watched"));
        tx.Commit();
        Assert.Equal(3, s.GetInt("coins"));
    }

    /// <summary>
    /// The stored value is brought into range before the delta is added: -7 becomes 0 and then 1,
    /// whereas clamping only the sum of -6 would give 0. The sum must not wrap either: int.MaxValue
    /// - 1 plus 5 would turn negative in 32 bits and end at 0 instead of the top.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Counters => new()
    {
        // what, stored, delta, min, max, expected
        { "coins at the top stay there", int.MaxValue, 2, 0, int.MaxValue, int.MaxValue },
        { "coins near the top stop at it", int.MaxValue - 1, 5, 0, int.MaxValue, int.MaxValue },
        { "a spend beyond the purse stops at 0", 3, -300, 0, int.MaxValue, 0 },
        { "a negative stored count counts from 0", -7, 1, 0, int.MaxValue, 1 },
        { "the lowest int minus more stays at the floor", int.MinValue, int.MinValue, 0, int.MaxValue, 0 },
        { "a counter with its own limit", 4, 3, 0, 5, 5 },
        { "plain adding", 40, 2, 0, int.MaxValue, 42 },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void Counters_saturate_at_their_limits_and_never_go_negative(string what, int stored, int delta, int min, int max, int expected)
    {
        using var s = KeyValueStore.InMemory();
        s.SetInt("k", stored);
        Assert.True(expected == s.AddInt("k", delta, min, max), what);
        Assert.Equal(expected, s.GetInt("k"));
    }

    [Fact]
    public void A_failed_commit_is_retried_once_on_a_fresh_connection_then_counted_and_nothing_of_it_stored()
    {
        using var dir = new TempDir();
        using var s = KeyValueStore.Open(dir.Path);
        s.SetInt("coins", 10);

        // One failure: the retry after reopening stores it and nobody is told.
        int failures = 1;
        // The hook runs at each attempt to commit and counts down: with 1 the first attempt throws
        // and the retry passes, with 2 both throw. After that the counter is at 0 or below and
        // commits go through.
        s.BeforeCommit = _ => { if (failures-- > 0) throw DiskError(); };
        s.SetInt("coins", 12);
        Assert.Equal(12, OnDisk(dir, "coins"));
        Assert.Equal(0, s.FailureCount);

        // Two in a row: the batch is lost as a whole, the failure counted, and the next write works again.
        failures = 2;
        using (var tx = s.BeginTransaction())
        {
            s.SetInt("currentLevel", 3);
            s.AddInt("coins", 2);
            Assert.Throws<StoreException>(tx.Commit);
        }
        Assert.Equal(1, s.FailureCount);
        Assert.Contains("disk I/O error", s.LastFailure);
        Assert.Equal(12, OnDisk(dir, "coins"));
        Assert.Null(OnDisk(dir, "currentLevel"));
        s.SetInt("coins", 13);
        Assert.Equal(13, OnDisk(dir, "coins"));
    }

    [Fact]
    public void A_read_that_fails_is_never_written_back_as_the_default()
    {
        using var dir = new TempDir();
        using var s = KeyValueStore.Open(dir.Path);
        s.SetInt("coins", 500);
        PlayerPrefs.Store = s;
        try
        {
            bool failing = true;
            // Only coins fails, so the write to level further down shows that other keys stay
            // usable.
            s.BeforeRead = key => { if (failing && key == "coins") throw DiskError(); };
            // The game reads 0 and adds a win's coins: the 500 on disk must survive that.
            Assert.Equal(0, PlayerPrefs.GetInt("coins"));
            // The read gives 0, so this would put 2 over the 500 if a key whose read has failed
            // could be written.
            PlayerPrefs.SetInt("coins", PlayerPrefs.GetInt("coins") + 2);
            PlayerPrefs.AddInt("coins", 2);
            Assert.True(PlayerPrefs.Transaction(() => PlayerPrefs.SetInt("level", 1)));
            // The failed coins update takes the whole batch with it: the answer is false and level
            // stays 1, not 2.
            Assert.False(PlayerPrefs.Transaction(() => { PlayerPrefs.SetInt("level", 2); PlayerPrefs.AddInt("coins", 2); }));
            Assert.Equal(500, OnDisk(dir, "coins"));
            Assert.Equal(1, OnDisk(dir, "level"));
            Assert.True(s.FailureCount > 0);

            // Once it reads again, it is writable again.
            failing = false;
            // 500 + 2 = 502: the sum starts from the stored value, not from anything the game
            // computed while reads failed.
            Assert.Equal(502, PlayerPrefs.AddInt("coins", 2));
            Assert.Equal(502, OnDisk(dir, "coins"));
        }
        finally
        {
            PlayerPrefs.Store = null;
        }
    }

    [Fact]
    public void A_value_of_the_wrong_type_reads_the_default_and_says_so_once()
    {
        using var s = KeyValueStore.InMemory();
        s.SetString("coins", "lots");
        // Emptied first, so that Assert.Single counts only what the two reads below have logged.
        Log.ClearRecent();
        Assert.Equal(0, s.GetInt("coins"));
        Assert.Equal(0, s.GetInt("coins"));
        Assert.Single(Log.Recent(), l => l.Contains("key 'coins' holds a text, not a int", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_key_is_refused()
    {
        using var s = KeyValueStore.InMemory();
        Assert.Throws<ArgumentException>(() => s.SetInt("", 1));
        // The refusal comes before anything is stored.
        Assert.Empty(s.Entries());
    }
}
