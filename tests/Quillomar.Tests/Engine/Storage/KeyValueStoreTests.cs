/*
 * Pins down how the key-value store behaves in memory and on disk: typed reads and writes,
 * defaults, deletion, listing, and what survives a reopen or a copy taken while the store is open.
 * Files that are not a usable save must be moved aside byte for byte and replaced by a fresh
 * store, while a single unreadable value only reads as its default. Tests that need a bad state
 * write it with file calls or a raw SQLite connection, then look at the store's results, its
 * recovery notice and the log. The last test covers the static PlayerPrefs front, which needs a
 * store set on it first.
 */
using Microsoft.Data.Sqlite;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests;

public sealed class StorageKeyValueStoreTests
{
    /// <summary>
    /// A fixed time makes the suffix of a moved-aside file predictable; nothing here advances it,
    /// so two recoveries fall in the same second.
    /// </summary>
    private static readonly ManualWallClock Clock = new(new DateTime(2025, 3, 14, 9, 26, 53, DateTimeKind.Utc));

    /// <summary>
    /// Covers the ends of the int range, floats that lose digits if formatted carelessly, infinity
    /// and NaN, which Equals treats as equal to itself. The text cases include a string that looks
    /// like a number and must stay text, and one with an embedded NUL that must not cut it short.
    /// </summary>
    public static TheoryData<StoreValueType, object> Values => new()
    {
        { StoreValueType.Int, 0 },
        { StoreValueType.Int, -5 },
        { StoreValueType.Int, int.MaxValue },
        { StoreValueType.Int, int.MinValue },
        { StoreValueType.Float, 0.1f },
        { StoreValueType.Float, -1.5e-30f },
        { StoreValueType.Float, float.MaxValue },
        { StoreValueType.Float, float.PositiveInfinity },
        { StoreValueType.Float, float.NaN },
        { StoreValueType.Text, "" },
        { StoreValueType.Text, "1710408413.25" },
        { StoreValueType.Text, "Año ñandú 🎱\nsegunda línea\0fin" },
    };

    /// <summary>
    /// The casts unbox, so the boxed value must have exactly the type named: an int paired with
    /// Float would throw rather than convert.
    /// </summary>
    private static void Set(KeyValueStore s, string key, StoreValueType type, object value)
    {
        switch (type)
        {
            case StoreValueType.Int: s.SetInt(key, (int)value); break;
            case StoreValueType.Float: s.SetFloat(key, (float)value); break;
            default: s.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// The defaults match no entry in Values, so a lost value cannot pass as a stored one; with 0
    /// as the default, a missing int 0 would go unnoticed.
    /// </summary>
    private static object Get(KeyValueStore s, string key, StoreValueType type) => type switch
    {
        StoreValueType.Int => s.GetInt(key, 12345),
        StoreValueType.Float => s.GetFloat(key, 12345f),
        _ => s.GetString(key, "default"),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip_in_memory_and_across_reopen(StoreValueType type, object value)
    {
        using (var mem = KeyValueStore.InMemory())
        {
            Set(mem, "k", type, value);
            Assert.Equal(value, Get(mem, "k", type));
            Assert.Equal(type, mem.TypeOf("k"));
        }

        using var dir = new TempDir();
        // The store is disposed before the next open, so the value read below has to come from
        // disk.
        using (var s = KeyValueStore.Open(dir.Path))
            Set(s, "k", type, value);
        using (var s = KeyValueStore.Open(dir.Path))
        {
            Assert.Null(s.RecoveryNotice);
            Assert.Equal(value, Get(s, "k", type));
        }
    }

    [Fact]
    public void Absent_keys_read_their_defaults_and_keys_are_case_sensitive()
    {
        using var s = KeyValueStore.InMemory();
        Assert.Equal(0, s.GetInt("currentLevel"));
        Assert.Equal(5, s.GetInt("lm_current_lives", 5));
        Assert.Equal(0f, s.GetFloat("music"));
        Assert.Equal(1f, s.GetFloat("music", 1f));
        Assert.Equal("", s.GetString("lm_reset_timestamp"));
        Assert.False(s.HasKey("Consent"));

        // Case matters for writes too: "coins" and "Coins" end up as two entries holding 10 and 3.
        s.SetInt("coins", 10);
        Assert.Equal(0, s.GetInt("Coins"));
        Assert.False(s.HasKey("COINS"));
        s.SetInt("Coins", 3);
        Assert.Equal(10, s.GetInt("coins"));
        Assert.Equal(3, s.GetInt("Coins"));
    }

    [Fact]
    public void Writing_another_type_replaces_the_value_and_other_typed_reads_give_defaults()
    {
        using var s = KeyValueStore.InMemory();
        s.SetInt("npa", 1);
        s.SetFloat("npa", 0.5f);
        Assert.Equal(StoreValueType.Float, s.TypeOf("npa"));
        Assert.Equal(0.5f, s.GetFloat("npa"));
        // A stored float is not converted for an int read: the caller gets its own default, 7,
        // rather than 0.5 cut down to 0.
        Assert.Equal(7, s.GetInt("npa", 7));
        Assert.Equal("d", s.GetString("npa", "d"));

        s.SetString("npa", "x");
        Assert.Equal(0f, s.GetFloat("npa"));
        Assert.Equal("x", s.GetString("npa"));
        // Three writes under one key leave one entry, since a change of type replaces the row
        // instead of adding another.
        Assert.Single(s.Entries());
    }

    [Fact]
    public void Delete_one_and_delete_all()
    {
        using var s = KeyValueStore.InMemory();
        s.SetInt("ball0", 1);
        s.SetInt("ball1", 1);
        Assert.True(s.DeleteKey("ball0"));
        // Deleting returns whether the key was there, so the second call gives false and does not
        // throw.
        Assert.False(s.DeleteKey("ball0"));
        Assert.False(s.HasKey("ball0"));
        Assert.True(s.HasKey("ball1"));
        s.DeleteAll();
        Assert.Empty(s.Entries());
    }

    [Fact]
    public void Entries_are_sorted_ordinally_with_their_types()
    {
        using var s = KeyValueStore.InMemory();
        s.SetString("lm_reset_timestamp", "0");
        s.SetFloat("music", 0.25f);
        s.SetInt("ball10", 1);
        s.SetInt("ball2", 1);
        s.SetInt("Consent", 1);
        var lines = s.Entries().Select(e => $"{e.Key} {e.TypeName} {e.ValueText}");
        // Ordinal order compares character codes: "C" comes before "b", and "ball10" before
        // "ball2" because "1" is less than "2". Sorting by culture or by number would break this
        // list.
        Assert.Equal(["Consent int 1", "ball10 int 1", "ball2 int 1", "lm_reset_timestamp text 0", "music float 0.25"], lines);
    }

    [Fact]
    public void A_write_is_committed_when_the_setter_returns()
    {
        using var dir = new TempDir();
        using var s = KeyValueStore.Open(dir.Path);
        s.SetInt("coins", 250);
        s.SetString("lm_reset_timestamp", "1710408413.5");

        // No Save, no Dispose: another connection (another process, in effect) already sees both.
        using (var other = new SqliteConnection($"Data Source={dir.SaveDb};Mode=ReadOnly;Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = 'coins'";
            // SQLite integers come back as long, hence 250L.
            Assert.Equal(250L, cmd.ExecuteScalar());
        }
        using var second = KeyValueStore.Open(dir.Path);
        Assert.Null(second.RecoveryNotice);
        Assert.Equal("1710408413.5", second.GetString("lm_reset_timestamp"));

        // And what the second one writes, the first one reads.
        second.SetInt("coins", 260);
        // The first store read nothing of this key before, but it wrote 250 itself; a copy of that
        // held in memory and trusted here would give the wrong answer.
        Assert.Equal(260, s.GetInt("coins"));
    }

    [Fact]
    public void The_files_on_disk_after_a_write_hold_it_even_if_the_process_dies_there()
    {
        // A kill leaves exactly the files as they are now, with the store still open: copy them and start
        // from the copy as the next launch would.
        using var dir = new TempDir();
        // The copy goes to a directory of its own, because the first store still has its files
        // open.
        using var crashed = new TempDir();
        using var s = KeyValueStore.Open(dir.Path);
        s.SetInt("lm_current_lives", 4);
        s.SetString("lm_reset_timestamp", "1710408413.5");
        // Deleting and writing again checks that the order of the writes survives: the last one,
        // "0", must win over both the old text and the delete.
        s.DeleteKey("lm_reset_timestamp");
        s.SetString("lm_reset_timestamp", "0");
        // In WAL mode a fresh commit can sit in the -wal file alone, so the loop below copies the
        // whole directory. Closing the store first would normally fold the log into the main file
        // and leave nothing to test.
        Assert.True(File.Exists(dir.SaveDb + "-wal"), "journal mode is WAL");
        foreach (var f in Directory.GetFiles(dir.Path))
            File.Copy(f, Path.Combine(crashed.Path, Path.GetFileName(f)));

        using var next = KeyValueStore.Open(crashed.Path);
        Assert.Null(next.RecoveryNotice);
        Assert.Equal(4, next.GetInt("lm_current_lives"));
        Assert.Equal("0", next.GetString("lm_reset_timestamp"));
    }

    /// <summary>
    /// Each action gets the path of the save and leaves a file there that the store must refuse.
    /// The first two are not SQLite at all, the third is a save cut short, and the last two are
    /// valid databases with the wrong tables. The garbage comes from a formula, so it is the same
    /// on each run.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedFiles => new()
    {
        { "garbage bytes", path => File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251)).ToArray()) },
        { "text file", path => File.WriteAllText(path, "coins=100\nlevel=3\n") },
        { "truncated save", path =>
            {
                var dir = Path.GetDirectoryName(path)!;
                using (var s = KeyValueStore.Open(dir))
                    for (var i = 0; i < 400; i++) s.SetString("mission_" + i, new string('x', 200) + i);
                // With the store disposed and pooled connections closed, the main file holds the
                // rows and can be read and rewritten.
                SqliteConnection.ClearAllPools();
                var bytes = File.ReadAllBytes(path);
                // A SQLite file is a whole number of pages; half of it plus 100 bytes keeps the
                // header but ends inside a page.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2 + 100)]);
            } },
        { "foreign schema", path =>
            {
                using var c = new SqliteConnection($"Data Source={path};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE songs(id INTEGER PRIMARY KEY, title TEXT); INSERT INTO songs(title) VALUES ('keep me');";
                cmd.ExecuteNonQuery();
            } },
        { "our table name with other columns", path =>
            {
                // A table called prefs is not enough: this one lacks the key, type and value
                // columns the store uses.
                using var c = new SqliteConnection($"Data Source={path};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE prefs(name TEXT, data BLOB)";
                cmd.ExecuteNonQuery();
            } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_untouched_and_a_fresh_store_starts(string what, Action<string> damage)
    {
        using var dir = new TempDir();
        damage(dir.SaveDb);
        // Read before the store opens, so the comparison below proves that recovery did not alter
        // the file it moved.
        var original = File.ReadAllBytes(dir.SaveDb);
        Log.ClearRecent();

        using (var s = KeyValueStore.Open(dir.Path, Clock))
        {
            // The suffix is the clock's time as year, month, day, then hour, minute, second.
            var aside = dir.File("save.db.damaged-20250314-092653");
            Assert.Equal(aside, s.DamagedFilePath);
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.NotNull(s.RecoveryNotice);
            Assert.DoesNotContain('\n', s.RecoveryNotice);
            Assert.Contains("kept aside", s.RecoveryNotice);
            Assert.Contains(Log.Recent(), l => l.StartsWith("warn store:", StringComparison.Ordinal) && l.Contains(aside));

            Assert.Empty(s.Entries());
            s.SetInt("currentLevel", 4);
            // Acknowledging clears the notice at once, without a reopen.
            s.AcknowledgeRecoveryNotice();
            Assert.Null(s.RecoveryNotice);
        }

        // The fresh store is a good save: the next start keeps it and says nothing.
        using (var s = KeyValueStore.Open(dir.Path, Clock))
        {
            Assert.True(s.RecoveryNotice == null, what);
            Assert.Equal(4, s.GetInt("currentLevel"));
        }
        // Still one file after two opens, so the second start moved nothing aside.
        Assert.Single(Directory.GetFiles(dir.Path, "save.db.damaged-*"));
    }

    [Fact]
    public void A_second_damage_in_the_same_second_does_not_overwrite_the_first()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.SaveDb, "first");
        // This moves "first" aside and leaves a new save, released by Dispose so that the next
        // line can overwrite it. The clock has not moved, so the second recovery meets a taken
        // name and must add "-2".
        KeyValueStore.Open(dir.Path, Clock).Dispose();
        File.WriteAllText(dir.SaveDb, "second");
        using var s = KeyValueStore.Open(dir.Path, Clock);
        Assert.Equal("first", File.ReadAllText(dir.File("save.db.damaged-20250314-092653")));
        Assert.Equal("second", File.ReadAllText(dir.File("save.db.damaged-20250314-092653-2")));
    }

    [Fact]
    public void A_good_save_is_reopened_as_it_was()
    {
        using var dir = new TempDir();
        using (var s = KeyValueStore.Open(dir.Path))
        {
            s.SetInt("currentLevel", 17);
            s.SetFloat("music", 0.3f);
            s.SetInt("Consent", 1);
        }
        // Emptying the file drops the values set above, which is why currentLevel is written again
        // before the loop.
        File.WriteAllBytes(dir.SaveDb, []); // a zero-length file is an empty database, not damage
        using (var empty = KeyValueStore.Open(dir.Path)) Assert.Null(empty.RecoveryNotice);

        using (var s = KeyValueStore.Open(dir.Path)) s.SetInt("currentLevel", 17);
        for (var i = 0; i < 3; i++)
        {
            using var s = KeyValueStore.Open(dir.Path);
            Assert.Null(s.RecoveryNotice);
            Assert.Equal(17, s.GetInt("currentLevel"));
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*damaged*"));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_used_is_an_error_not_a_wipe()
    {
        // A path that names a plain file cannot serve as the data directory. Open must throw with
        // that path in the message, OpenOrInMemory must give a working store with a notice, and
        // the file must keep its content either way.
        using var dir = new TempDir();
        var notADir = dir.File("plain-file");
        File.WriteAllText(notADir, "x");
        var e = Assert.Throws<StoreException>(() => KeyValueStore.Open(notADir));
        Assert.Contains(notADir, e.Message);

        using var fallback = KeyValueStore.OpenOrInMemory(notADir);
        Assert.True(fallback.IsInMemory);
        Assert.NotNull(fallback.RecoveryNotice);
        fallback.SetInt("coins", 1);
        Assert.Equal(1, fallback.GetInt("coins"));
        Assert.Equal("x", File.ReadAllText(notADir));
    }

    /// <summary>
    /// Each row is the stored type, the value as a SQL literal, the typed read and its expected
    /// result. 1099511627776 is 2 to the 40th, above int.MaxValue, so it must give the default and
    /// not a wrapped number.
    /// </summary>
    public static TheoryData<string, string, Func<KeyValueStore, object>, object> BadValues => new()
    {
        { "float", "'abc'", s => s.GetFloat("k", 7f), 7f },
        { "float", "x'00ff'", s => s.GetFloat("k", 7f), 7f },
        { "float", "NULL", s => s.GetFloat("k", 7f), 7f },
        { "int", "'twelve'", s => s.GetInt("k", 7), 7 },
        { "int", "1099511627776", s => s.GetInt("k", 7), 7 },
        { "int", "2.5", s => s.GetInt("k", 7), 7 },
        { "text", "x'00ff'", s => s.GetString("k", "d"), "d" },
        { "bool", "1", s => s.GetInt("k", 7), 7 },
        // Numbers written as text by hand still read: the type column decides.
        { "int", "'42'", s => s.GetInt("k", 7), 42 },
        { "float", "'0.75'", s => s.GetFloat("k", 7f), 0.75f },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_stored_value_that_does_not_parse_reads_the_default_and_is_logged_once(
        string type, string sqlLiteral, Func<KeyValueStore, object> read, object expected)
    {
        using var dir = new TempDir();
        using var s = KeyValueStore.Open(dir.Path);
        // Puts the row in place through the store, so that the raw UPDATE has exactly one row to
        // change.
        s.SetInt("k", 1);
        using (var c = new SqliteConnection($"Data Source={dir.SaveDb};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"UPDATE prefs SET type = '{type}', value = {sqlLiteral} WHERE key = 'k'";
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        Log.ClearRecent();

        Assert.Equal(expected, read(s));
        // The second read and the listing below meet the same bad value again, yet the log may
        // name the key only once.
        Assert.Equal(expected, read(s));
        s.Entries(); // listing goes through the same rules and must not throw
        var warnings = Log.Recent().Count(l => l.StartsWith("warn store: key 'k'", StringComparison.Ordinal));
        // 42 and 0.75f are the results of the two readable rows, which must log nothing; the rest
        // expect one warning. Another readable row in BadValues needs its result added to this
        // pattern.
        Assert.Equal(expected is 42 or 0.75f ? 0 : 1, warnings);
    }

    [Fact]
    public async Task Writes_from_another_thread_are_safe()
    {
        using var s = KeyValueStore.InMemory();
        // Each task writes keys under its own prefix and reads the other's, so reads and writes
        // overlap on one store. Both write 500 different keys, which makes 1000 entries if none is
        // lost, and WhenAll rethrows an exception from either.
        var game = Task.Run(() => { for (var i = 0; i < 500; i++) { s.SetInt("g" + i, i); s.GetInt("v" + i); } });
        var ads = Task.Run(() => { for (var i = 0; i < 500; i++) { s.SetInt("v" + i, i); s.HasKey("g" + i); } });
        await Task.WhenAll(game, ads);
        Assert.Equal(1000, s.Entries().Count);
        Assert.Equal(499, s.GetInt("v499"));
    }

    [Fact]
    public void PlayerPrefs_needs_a_store_and_then_passes_through()
    {
        // The store belongs to the world: a fresh one has none until the game sets it.
        var world = new World();
        try
        {
            // With no store set, a read must throw and name the property to set, rather than
            // quietly return 0.
            var e = Assert.Throws<InvalidOperationException>(() => PlayerPrefs.GetInt("coins"));
            Assert.Contains("PlayerPrefs.Store", e.Message);

            using var s = KeyValueStore.InMemory();
            PlayerPrefs.Store = s;
            PlayerPrefs.SetInt("coins", 3);
            PlayerPrefs.SetFloat("music", 0.5f);
            PlayerPrefs.SetString("lm_reset_timestamp", "0");
            PlayerPrefs.Save();
            // Reading from s directly shows that the static call reached this very store.
            Assert.Equal(3, s.GetInt("coins"));
            Assert.Equal(0.5f, PlayerPrefs.GetFloat("music"));
            Assert.Equal("0", PlayerPrefs.GetString("lm_reset_timestamp"));
            PlayerPrefs.DeleteKey("coins");
            Assert.False(PlayerPrefs.HasKey("coins"));
            PlayerPrefs.DeleteAll();
            Assert.Empty(s.Entries());
        }
        finally
        {
            // Runs even when an assert fails, so this world is not left behind for later tests.
            // The store is disposed on leaving the try block, before this call.
            world.Shutdown();
        }
    }
}
