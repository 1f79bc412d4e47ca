/*
 * Plants a row under "coins" that cannot be read as an int, using plain SQL past the store, then
 * adds to it through the store. The unreadable type and value must turn up unchanged in the table
 * "damaged", once and with one log line, while the count goes on from 0 and survives a reopen.
 */
using Microsoft.Data.Sqlite;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Engine.Storage;

// Log assertions read the shared log tail.
public sealed class DamagedValueTests
{
    // Rows "coins" can hold that are no int: (the stored type, the stored value as SQL).
    public static TheoryData<string, string, string> BadCoins => new()
    {
        { "a float", "'float'", "2.5" },
        { "a 64-bit number", "'int'", "1099511627776" },
        { "NULL", "'int'", "NULL" },
        { "bytes", "'int'", "x'c0ffee'" },
        { "an unknown type", "'money'", "120" },
    };

    [Theory]
    [MemberData(nameof(BadCoins))]
    public void AValueThatCannotBeReadIsKeptAsItWasBeforeAWriteReplacesIt(string what, string type, string value)
    {
        using var dir = new TempDir();
        // Opening once creates the prefs table that the raw insert needs.
        using (KeyValueStore.Open(dir.Path)) { }
        Raw(dir.SaveDb, $"INSERT INTO prefs(key, type, value) VALUES('coins', {type}, {value})");
        // quote() gives the SQL form, so NULL, a blob and a number stay distinct when compared as
        // strings.
        var found = Raw(dir.SaveDb, "SELECT quote(type) || ' ' || quote(value) FROM prefs WHERE key = 'coins'");

        using (var store = KeyValueStore.Open(dir.Path))
        {
            Log.ClearRecent();
            Assert.True(store.AddInt("coins", 10) == 10, what); // read as 0, as every damaged count is
            // By now the row holds a readable 10, so this add gives 15 and must neither log nor
            // keep a second row.
            store.AddInt("coins", 5);
            Assert.Equal(1, Log.Recent().Count(l => l.Contains("kept in the save's table \"damaged\"", StringComparison.Ordinal)));
        }
        Assert.Equal(found, Raw(dir.SaveDb, "SELECT quote(type) || ' ' || quote(value) FROM damaged WHERE key = 'coins'"));
        Assert.Equal("1", Raw(dir.SaveDb, "SELECT count(*) FROM damaged"));
        using var again = KeyValueStore.Open(dir.Path);
        Assert.Equal(15, again.GetInt("coins"));
    }

    private static string? Raw(string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()?.ToString();
    }
}
