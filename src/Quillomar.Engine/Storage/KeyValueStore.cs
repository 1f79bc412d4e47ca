using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;

namespace Quillomar.Engine.Storage;

/// <summary>The three kinds of value a key can hold. A key has exactly one of them at a time.</summary>
public enum StoreValueType
{
    Int,
    Float,
    Text,
}

/// <summary>One stored key with its value, as listed by <see cref="KeyValueStore.Entries"/>.</summary>
public readonly record struct StoreEntry(string Key, StoreValueType Type, int IntValue, float FloatValue, string TextValue)
{
    public string TypeName => KeyValueStore.TypeName(Type);

    /// <summary>The value as text: ints in decimal, floats round-trippable with "." as the point, text as is.</summary>
    public string ValueText => Type switch
    {
        StoreValueType.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        StoreValueType.Float => KeyValueStore.FormatFloat(FloatValue),
        _ => TextValue,
    };
}

/// <summary>The store could not be opened or written, for a reason other than a damaged file.</summary>
public sealed class StoreException : Exception
{
    public StoreException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The saved game: a key → int | float | text map in one SQLite file (<see cref="FileName"/>).
/// Every write is its own committed transaction with synchronous=FULL, so when a setter returns the value
/// is on disk; a crash or a kill afterwards loses nothing, and <see cref="Save"/> has nothing left to do.
///
/// A file that is not a database, is corrupt, or holds somebody else's tables is never overwritten: it is
/// renamed to "save.db.damaged-YYYYMMDD-HHMMSS", a fresh store starts, and <see cref="RecoveryNotice"/>
/// carries a line for the player. Reads never throw for bad stored data; they log and give the default.
/// One lock guards the connection: the game thread owns the store, but the ads service may report
/// (and write) from its own thread.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "save.db";

    // "QLMR": marks the file as ours, so a database from elsewhere is never taken for a save.
    private const int ApplicationId = 0x514C4D52;
    private const int SchemaVersion = 1;
    private const string Table = "prefs";

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _exists;
    private readonly HashSet<string> _reportedBadKeys = new(StringComparer.Ordinal);
    private bool _disposed;

    private KeyValueStore(SqliteConnection connection, string? path)
    {
        _connection = connection;
        FilePath = path;
        _select = Prepare($"SELECT type, value FROM {Table} WHERE key = $key", "$key");
        _upsert = Prepare(
            $"INSERT INTO {Table}(key, type, value) VALUES($key, $type, $value) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value",
            "$key", "$type", "$value");
        _delete = Prepare($"DELETE FROM {Table} WHERE key = $key", "$key");
        _exists = Prepare($"SELECT 1 FROM {Table} WHERE key = $key", "$key");
    }

    /// <summary>Full path of the database file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool IsInMemory => FilePath == null;

    /// <summary>
    /// Set when the store could not use the existing save (it was moved aside, or could not be opened at
    /// all and this store lives in memory): one line for the player. Null when all is well.
    /// </summary>
    public string? RecoveryNotice { get; private set; }

    /// <summary>Where the unreadable save was moved, when it was.</summary>
    public string? DamagedFilePath { get; private set; }

    /// <summary>The game calls this once it has shown <see cref="RecoveryNotice"/>, so it is shown once.</summary>
    public void AcknowledgeRecoveryNotice() => RecoveryNotice = null;

    // ---- opening -----------------------------------------------------------------------------------

    /// <summary>A store that lives only as long as the object: tests, benchmarks, tools.</summary>
    public static KeyValueStore InMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        CreateSchema(connection);
        return new KeyValueStore(connection, null);
    }

    /// <summary>
    /// Opens (or creates) <see cref="FileName"/> in <paramref name="directory"/>. A damaged file is moved aside
    /// and a fresh store returned with <see cref="RecoveryNotice"/> set. Throws <see cref="StoreException"/> when
    /// the directory or file cannot be used at all (permissions, a full disk, a file locked elsewhere): then
    /// nothing has been touched.
    /// </summary>
    public static KeyValueStore Open(string directory, IWallClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        string path;
        try
        {
            Directory.CreateDirectory(directory);
            path = Path.Combine(Path.GetFullPath(directory), FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreException($"cannot use data directory {directory}: {e.Message}", e);
        }

        string? damage;
        try
        {
            return new KeyValueStore(OpenFile(path), path);
        }
        catch (DamagedStoreException e) { damage = e.Message; }
        catch (SqliteException e) when (IsDamage(e)) { damage = e.Message; }
        catch (SqliteException e)
        {
            throw new StoreException($"cannot open {path}: {e.Message}", e);
        }

        var aside = MoveAside(path, clock ?? new SystemWallClock());
        var notice = $"Your saved game could not be read. It was kept aside as {Path.GetFileName(aside)} and a new game was started.";
        Log.Warn($"store: {path} is unreadable ({damage}); moved to {aside}; starting a fresh store");
        try
        {
            var store = new KeyValueStore(OpenFile(path), path) { RecoveryNotice = notice, DamagedFilePath = aside };
            return store;
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException)
        {
            throw new StoreException($"cannot create a fresh {path} after moving the damaged one to {aside}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The game's boot path: <see cref="Open"/>, and when even that fails, an in-memory store so the game can
    /// still be played, with a notice that this session's progress will not be kept.
    /// </summary>
    public static KeyValueStore OpenOrInMemory(string directory, IWallClock? clock = null)
    {
        try
        {
            return Open(directory, clock);
        }
        catch (StoreException e)
        {
            Log.Error($"store: {e.Message}; progress of this session will not be kept");
            var store = InMemory();
            store.RecoveryNotice = "Your saved game could not be opened, so progress made now will not be kept.";
            return store;
        }
    }

    private sealed class DamagedStoreException(string message) : Exception(message);

    // Not-a-database and corruption mean the bytes are bad; anything else (permissions, locks, I/O) is the
    // machine's problem and must not cost the player their save.
    private static bool IsDamage(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    private static SqliteConnection OpenFile(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pooling: the file must really be closed when we let go of it (moving it aside, Dispose).
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Look before writing anything: a damaged or foreign file is moved aside exactly as it was found.
            Validate(connection);
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            if (!HasTable(connection)) CreateSchema(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Validate(SqliteConnection connection)
    {
        var check = Scalar(connection, "PRAGMA quick_check") as string;
        if (check != "ok") throw new DamagedStoreException($"integrity check failed: {check ?? "no answer"}");

        var appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        var objectCount = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
        if (objectCount == 0 && appId == 0) return; // a brand-new (or zero-length) file

        if (appId != ApplicationId && appId != 0)
            throw new DamagedStoreException("not a Quillomar save (foreign application id)");
        if (!HasTable(connection))
            throw new DamagedStoreException("not a Quillomar save (unknown tables)");

        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = $"PRAGMA table_info({Table})";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(1));
        }
        if (!columns.Order(StringComparer.Ordinal).SequenceEqual(["key", "type", "value"]))
            throw new DamagedStoreException($"not a Quillomar save (table {Table} has columns {string.Join(",", columns)})");
    }

    private static bool HasTable(SqliteConnection connection) =>
        Scalar(connection, $"SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = '{Table}'") != null;

    private static void CreateSchema(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction();
        // "value" has no declared type on purpose: SQLite then keeps each value exactly as it was bound.
        Execute(connection, $"CREATE TABLE {Table} (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)", tx);
        Execute(connection, $"PRAGMA application_id = {ApplicationId}", tx);
        Execute(connection, $"PRAGMA user_version = {SchemaVersion}", tx);
        tx.Commit();
    }

    private static string MoveAside(string path, IWallClock clock)
    {
        SqliteConnection.ClearAllPools();
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            // The journal files belong to the damaged file; keep them with it.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"{path} is unreadable and could not be moved aside: {e.Message}", e);
        }
        return target;
    }

    // ---- reading ---------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!TryRead(key, out var type, out var raw) || type != StoreValueType.Int) return defaultValue;
            return DecodeInt(key, raw, defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!TryRead(key, out var type, out var raw) || type != StoreValueType.Float) return defaultValue;
            return DecodeFloat(key, raw, defaultValue);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!TryRead(key, out var type, out var raw) || type != StoreValueType.Text) return defaultValue;
            return DecodeText(key, raw, defaultValue);
        }
    }

    private int DecodeInt(string key, object? raw, int defaultValue)
    {
        if (raw is long l && l is >= int.MinValue and <= int.MaxValue) return (int)l;
        if (raw is string s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        ReportBad(key, "int", raw);
        return defaultValue;
    }

    private float DecodeFloat(string key, object? raw, float defaultValue)
    {
        switch (raw)
        {
            case double d: return (float)d;
            case long l: return l;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed): return parsed;
        }
        ReportBad(key, "float", raw);
        return defaultValue;
    }

    private string DecodeText(string key, object? raw, string defaultValue)
    {
        if (raw is string s) return s;
        ReportBad(key, "text", raw);
        return defaultValue;
    }

    private bool DecodeType(string key, string typeName, object? raw, out StoreValueType type)
    {
        switch (typeName)
        {
            case "int": type = StoreValueType.Int; return true;
            case "float": type = StoreValueType.Float; return true;
            case "text": type = StoreValueType.Text; return true;
            default:
                type = default;
                ReportBad(key, $"type '{typeName}'", raw);
                return false;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            CheckOpen();
            try
            {
                _exists.Parameters[0].Value = key;
                return _exists.ExecuteScalar() != null;
            }
            catch (SqliteException e)
            {
                Log.Error($"store: cannot read key '{key}': {e.Message}");
                return false;
            }
        }
    }

    /// <summary>The type of <paramref name="key"/>, or null when it is absent (or of an unknown kind).</summary>
    public StoreValueType? TypeOf(string key)
    {
        lock (_gate) return TryRead(key, out var type, out _) ? type : null;
    }

    /// <summary>Every key with its type and value, sorted by key (ordinal). Rows that cannot be read are logged and left out.</summary>
    public IReadOnlyList<StoreEntry> Entries()
    {
        lock (_gate)
        {
            CheckOpen();
            var rows = new List<(string key, string type, object? raw)>();
            try
            {
                using var cmd = _connection.CreateCommand();
                cmd.CommandText = $"SELECT key, type, value FROM {Table}";
                using var reader = cmd.ExecuteReader();
                while (reader.Read())
                    rows.Add((reader.GetString(0), reader.IsDBNull(1) ? "" : reader.GetValue(1).ToString() ?? "", reader.IsDBNull(2) ? null : reader.GetValue(2)));
            }
            catch (SqliteException e)
            {
                Log.Error($"store: cannot list keys: {e.Message}");
            }
            rows.Sort((a, b) => StringComparer.Ordinal.Compare(a.key, b.key));

            // Decoded by the same rules as the getters, so a listing shows what the game would read.
            var result = new List<StoreEntry>(rows.Count);
            foreach (var (key, typeName, raw) in rows)
            {
                if (!DecodeType(key, typeName, raw, out var type)) continue;
                result.Add(type switch
                {
                    StoreValueType.Int => new StoreEntry(key, type, DecodeInt(key, raw, 0), 0f, ""),
                    StoreValueType.Float => new StoreEntry(key, type, 0, DecodeFloat(key, raw, 0f), ""),
                    _ => new StoreEntry(key, type, 0, 0f, DecodeText(key, raw, "")),
                });
            }
            return result;
        }
    }

    private bool TryRead(string key, out StoreValueType type, out object? raw)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckOpen();
        type = default;
        raw = null;
        string typeName;
        try
        {
            _select.Parameters[0].Value = key;
            using var reader = _select.ExecuteReader();
            if (!reader.Read()) return false;
            typeName = reader.IsDBNull(0) ? "" : reader.GetValue(0).ToString() ?? "";
            raw = reader.IsDBNull(1) ? null : reader.GetValue(1);
        }
        catch (SqliteException e)
        {
            Log.Error($"store: cannot read key '{key}': {e.Message}");
            return false;
        }

        return DecodeType(key, typeName, raw, out type);
    }

    private void ReportBad(string key, string expected, object? raw)
    {
        // Once per key: a component may read the same key every frame.
        if (_reportedBadKeys.Add(key))
            Log.Warn($"store: key '{key}' holds {Describe(raw)}, not a valid {expected}; reading the default");
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        string s => $"text \"{(s.Length > 40 ? s[..40] + "…" : s)}\"",
        byte[] b => $"{b.Length} bytes",
        _ => $"{raw.GetType().Name} {Convert.ToString(raw, CultureInfo.InvariantCulture)}",
    };

    // ---- writing ---------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Write(key, "int", (long)value);

    public void SetFloat(string key, float value) =>
        // SQLite turns a NaN real into NULL; as text it survives and parses back.
        Write(key, "float", float.IsNaN(value) ? "NaN" : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, "text", value);
    }

    /// <summary>Removes <paramref name="key"/>; true when it was there.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            CheckOpen();
            try
            {
                _delete.Parameters[0].Value = key;
                return _delete.ExecuteNonQuery() > 0;
            }
            catch (SqliteException e)
            {
                throw new StoreException($"cannot delete key '{key}': {e.Message}", e);
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            CheckOpen();
            try
            {
                Execute(_connection, $"DELETE FROM {Table}");
            }
            catch (SqliteException e)
            {
                throw new StoreException($"cannot delete all keys: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Kept for the game's explicit saves. Every write is already committed and synced when its setter
    /// returns, so there is nothing to flush; this only checks the store is still open.
    /// </summary>
    public void Save()
    {
        lock (_gate) CheckOpen();
    }

    private void Write(string key, string type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            CheckOpen();
            try
            {
                _upsert.Parameters[0].Value = key;
                _upsert.Parameters[1].Value = type;
                _upsert.Parameters[2].Value = value;
                _upsert.ExecuteNonQuery();
                _reportedBadKeys.Remove(key);
            }
            catch (SqliteException e)
            {
                throw new StoreException($"cannot write key '{key}': {e.Message}", e);
            }
        }
    }

    // ---- plumbing --------------------------------------------------------------------------------

    internal static string TypeName(StoreValueType type) => type switch
    {
        StoreValueType.Int => "int",
        StoreValueType.Float => "float",
        _ => "text",
    };

    internal static string FormatFloat(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        return cmd;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void CheckOpen() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _select.Dispose();
            _upsert.Dispose();
            _delete.Dispose();
            _exists.Dispose();
            _connection.Dispose();
        }
    }
}
