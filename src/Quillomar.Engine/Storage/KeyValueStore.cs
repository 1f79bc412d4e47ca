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

/// <summary>What the store had to do with the save it found, for the notice the game shows once.</summary>
public enum StoreProblem
{
    None,
    /// <summary>The save could not be read; it was moved aside and a new game started.</summary>
    Recovered,
    /// <summary>The save was read, but its directory cannot be written: progress made now is not kept.</summary>
    ReadOnlyCopy,
    /// <summary>The save could not be opened at all: a new game in memory, not kept.</summary>
    NotOpened,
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
/// Writes that belong together go in one transaction (<see cref="BeginTransaction"/>): all of them reach
/// the file in one commit, or none. A commit or read that SQLite refuses is tried once more on a freshly
/// opened connection; if it fails again it is counted (<see cref="FailureCount"/>) for the player to be
/// told, and a key whose value could not be read is not written until it reads again.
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
    private SqliteConnection _connection;
    private SqliteCommand _select = null!;
    private SqliteCommand _upsert = null!;
    private SqliteCommand _delete = null!;
    private readonly HashSet<string> _reportedBadKeys = new(StringComparer.Ordinal);
    // Keys whose stored value could not be read: writing them now could replace a value we never saw.
    private readonly HashSet<string> _unreadKeys = new(StringComparer.Ordinal);
    // A transaction belongs to the thread that began it; the ads thread's writes never join the game's.
    private readonly ThreadLocal<Batch?> _batch = new();
    private bool _disposed;

    private KeyValueStore(SqliteConnection connection, string? path)
    {
        _connection = connection;
        FilePath = path;
        PrepareCommands();
        if (path != null) _identity = FileIdentity.Of(path);
    }

    // What the save file was when it was opened, to know it again before each commit.
    private FileIdentity? _identity;

    private void PrepareCommands()
    {
        _select = Prepare($"SELECT type, value FROM {Table} WHERE key = $key", "$key");
        _upsert = Prepare(
            $"INSERT INTO {Table}(key, type, value) VALUES($key, $type, $value) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value",
            "$key", "$type", "$value");
        _delete = Prepare($"DELETE FROM {Table} WHERE key = $key", "$key");
    }

    /// <summary>Full path of the database file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool IsInMemory => FilePath == null;

    /// <summary>
    /// Set when the store could not use the existing save (it was moved aside, or could not be opened at
    /// all and this store lives in memory): one line for the player. Null when all is well.
    /// </summary>
    public string? RecoveryNotice { get; private set; }

    /// <summary>What <see cref="RecoveryNotice"/> is about (it stays after the notice was acknowledged).</summary>
    public StoreProblem Problem { get; private set; }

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
            var opened = new KeyValueStore(OpenFile(path), path);
            Opened?.Invoke(opened);
            return opened;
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
            var store = new KeyValueStore(OpenFile(path), path) { RecoveryNotice = notice, DamagedFilePath = aside, Problem = StoreProblem.Recovered };
            return store;
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException)
        {
            throw new StoreException($"cannot create a fresh {path} after moving the damaged one to {aside}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The game's boot path: <see cref="Open"/>, and when even that fails, a store in memory so the game can
    /// still be played, with <see cref="ProgressNotKept"/> set and a notice that this session's progress will
    /// not be kept. When the save is there but its directory cannot be written (read-only), the memory store
    /// starts as a copy of it: the player plays on with their progress, which simply is not written back.
    /// </summary>
    public static KeyValueStore OpenOrInMemory(string directory, IWallClock? clock = null)
    {
        try
        {
            return Open(directory, clock);
        }
        catch (StoreException e)
        {
            return NotKept(directory, e.Message);
        }
    }

    /// <summary>
    /// The save in <paramref name="directory"/> read into memory and never written back, for a run that must
    /// not write there (its directory cannot be locked): <see cref="ProgressNotKept"/> is set and the player
    /// told, as for a directory that cannot be written.
    /// </summary>
    public static KeyValueStore ReadOnlyCopy(string directory, string reason) => NotKept(directory, reason);

    /// <summary>
    /// A copy of the save in <paramref name="directory"/> to play on and throw away: nothing written to it
    /// reaches the file, and nobody is told (the caller says what it is for). A save that cannot be read
    /// gives an empty copy, and the log says why.
    /// </summary>
    public static KeyValueStore ScratchCopy(string directory)
    {
        try
        {
            return OpenForReading(directory);
        }
        catch (StoreException e)
        {
            Log.Warn($"store: {e.Message}; the scratch copy starts empty");
            return InMemory();
        }
    }

    private static KeyValueStore NotKept(string directory, string reason)
    {
        var path = SavePath(directory);
        KeyValueStore? copy = null;
        if (path != null && File.Exists(path))
        {
            try
            {
                copy = CopyIntoMemory(path);
            }
            catch (Exception c) when (c is StoreException or SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
            {
                Log.Warn($"store: the save at {path} could not be read either: {c.Message}");
            }
        }
        var store = copy ?? InMemory();
        store.ProgressNotKept = true;
        store.Problem = copy != null ? StoreProblem.ReadOnlyCopy : StoreProblem.NotOpened;
        store.RecoveryNotice = copy != null
            ? "Your saved game was read, but its folder cannot be written, so progress made now will not be kept."
            : "Your saved game could not be opened, so progress made now will not be kept.";
        Log.Error($"store: {reason}; {(copy != null ? "playing on from a copy of the save in memory" : "playing in memory")}; progress of this session will not be kept");
        return store;
    }

    /// <summary>
    /// True when this store stands in for a save it cannot write (see <see cref="OpenOrInMemory"/>): the game
    /// tells the player that progress is not being kept.
    /// </summary>
    public bool ProgressNotKept { get; private set; }

    /// <summary>
    /// Opens the save in <paramref name="directory"/> to look at it, changing nothing on disk: no journal set
    /// up, no schema made, a damaged file left where it is (a <see cref="StoreException"/> says why). No save
    /// there gives an empty store. What it reads it holds in memory, so writes to it go nowhere.
    /// </summary>
    public static KeyValueStore OpenForReading(string directory)
    {
        var path = SavePath(directory) ?? throw new StoreException($"cannot use data directory {directory}");
        if (File.Exists(directory)) throw new StoreException($"the data directory {directory} is a file, not a directory");
        if (!File.Exists(path)) return InMemory();
        try
        {
            return CopyIntoMemory(path);
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"the save {path} cannot be read ({e.Message}); it is left as it is", e);
        }
    }

    private static string? SavePath(string directory)
    {
        try
        {
            return Path.Combine(Path.GetFullPath(directory), FileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>The most a save file can be: a few hundred keys take a few dozen kilobytes.</summary>
    public const long SizeLimit = 256 * SafeFiles.MiB;

    // The save copied into a fresh memory database, the file opened by its path and never written. With no
    // journal beside it the file's bytes are read and handed to SQLite as they are, so not even the
    // journal's index files are created (a read-only connection to a journalled file would make them);
    // with one (the game is running, or was killed) it is read through a read-only connection, journal included.
    private static KeyValueStore CopyIntoMemory(string path)
    {
        if (!File.Exists(path + "-wal")) return FromBytes(path);
        var source = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        using (source)
        {
            source.Open();
            Validate(source);
            var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            try
            {
                if (HasTable(source)) source.BackupDatabase(memory);
                if (!HasTable(memory)) CreateSchema(memory);
                return new KeyValueStore(memory, null);
            }
            catch
            {
                memory.Dispose();
                throw;
            }
        }
    }

    private static KeyValueStore FromBytes(string path)
    {
        var bytes = SafeFiles.ReadAllBytes(path, SizeLimit, "a save");
        // A journalled file says so in its header (bytes 18 and 19); a memory database has no journal, so
        // the copy is marked as an ordinary one. Nothing else of the file changes.
        if (bytes.Length >= 20 && bytes[18] == 2 && bytes[19] == 2) bytes[18] = bytes[19] = 1;
        var memory = new SqliteConnection("Data Source=:memory:");
        memory.Open();
        try
        {
            if (bytes.Length > 0)
            {
                // SQLite takes the buffer over (freed when the connection closes) and may grow it as the copy is written.
                var buffer = SQLitePCL.raw.sqlite3_malloc64(bytes.Length);
                if (buffer == IntPtr.Zero) throw new StoreException($"no memory to read {path}");
                System.Runtime.InteropServices.Marshal.Copy(bytes, 0, buffer, bytes.Length);
                int rc = SQLitePCL.raw.sqlite3_deserialize(memory.Handle!, "main", buffer, bytes.Length, bytes.Length,
                    SQLitePCL.raw.SQLITE_DESERIALIZE_FREEONCLOSE | SQLitePCL.raw.SQLITE_DESERIALIZE_RESIZEABLE);
                if (rc != 0) throw new StoreException($"cannot read {path} (SQLite error {rc})");
            }
            Validate(memory);
            if (!HasTable(memory)) CreateSchema(memory);
            return new KeyValueStore(memory, null);
        }
        catch
        {
            memory.Dispose();
            throw;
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
        var target = SafeFiles.DamagedName(path, clock.Now);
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
            if (!TryView(key, out var type, out var raw)) return defaultValue;
            if (type != StoreValueType.Int) return WrongType(key, "int", type, defaultValue);
            return DecodeInt(key, raw, defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!TryView(key, out var type, out var raw)) return defaultValue;
            if (type != StoreValueType.Float) return WrongType(key, "float", type, defaultValue);
            return DecodeFloat(key, raw, defaultValue);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!TryView(key, out var type, out var raw)) return defaultValue;
            if (type != StoreValueType.Text) return WrongType(key, "text", type, defaultValue);
            return DecodeText(key, raw, defaultValue);
        }
    }

    private T WrongType<T>(string key, string expected, StoreValueType found, T defaultValue)
    {
        if (_reportedBadKeys.Add(key))
            Log.Warn($"store: key '{key}' holds a {TypeName(found)}, not a {expected}; reading the default");
        return defaultValue;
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
        lock (_gate) return TryViewRow(key, out _, out _);
    }

    /// <summary>The type of <paramref name="key"/>, or null when it is absent (or of an unknown kind).</summary>
    public StoreValueType? TypeOf(string key)
    {
        lock (_gate) return TryView(key, out var type, out _) ? type : null;
    }

    /// <summary>Every key with its type and value, sorted by key (ordinal). Rows that cannot be read are logged and left out.</summary>
    public IReadOnlyList<StoreEntry> Entries()
    {
        lock (_gate)
        {
            CheckOpen();
            var rows = new Dictionary<string, (string type, object? raw)>(StringComparer.Ordinal);
            var batch = _batch.Value;
            if (batch is not { ClearAll: true })
            {
                try
                {
                    WithRetry("list keys", () =>
                    {
                        rows.Clear();
                        BeforeRead?.Invoke("*");
                        using var cmd = _connection.CreateCommand();
                        cmd.CommandText = $"SELECT key, type, value FROM {Table}";
                        using var reader = cmd.ExecuteReader();
                        while (reader.Read())
                            rows[reader.GetString(0)] = (reader.IsDBNull(1) ? "" : reader.GetValue(1).ToString() ?? "", reader.IsDBNull(2) ? null : reader.GetValue(2));
                    });
                }
                catch (StoreException e)
                {
                    Log.Error($"store: {e.Message}");
                }
            }
            if (batch != null)
                foreach (var (key, p) in batch.Writes)
                {
                    if (p.Type == null) rows.Remove(key);
                    else rows[key] = (p.Type, p.Value);
                }

            // Decoded by the same rules as the getters, so a listing shows what the game would read.
            var result = new List<StoreEntry>(rows.Count);
            foreach (var (key, (typeName, raw)) in rows.OrderBy(r => r.Key, StringComparer.Ordinal))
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

    // The value as this thread sees it: its own transaction's writes first, then the file.
    private bool TryView(string key, out StoreValueType type, out object? raw)
    {
        type = default;
        if (!TryViewRow(key, out var typeName, out raw)) return false;
        return DecodeType(key, typeName, raw, out type);
    }

    private bool TryViewRow(string key, out string typeName, out object? raw)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckOpen();
        if (_batch.Value is { } batch)
        {
            if (batch.Writes.TryGetValue(key, out var p))
            {
                typeName = p.Type ?? "";
                raw = p.Value;
                return p.Type != null;
            }
            if (batch.ClearAll)
            {
                typeName = "";
                raw = null;
                return false;
            }
        }
        return TryReadRow(key, out typeName, out raw);
    }

    private bool TryReadRow(string key, out string typeName, out object? raw)
    {
        string t = "";
        object? r = null;
        bool found = false;
        try
        {
            WithRetry($"read key '{key}'", () =>
            {
                BeforeRead?.Invoke(key);
                _select.Parameters[0].Value = key;
                using var reader = _select.ExecuteReader();
                found = reader.Read();
                if (!found) return;
                t = reader.IsDBNull(0) ? "" : reader.GetValue(0).ToString() ?? "";
                r = reader.IsDBNull(1) ? null : reader.GetValue(1);
            });
            _unreadKeys.Remove(key);
        }
        catch (StoreException e)
        {
            // The default is handed out so the game goes on, but the key is not writable until it reads
            // again: a default plus an increment written back would replace the player's real value.
            _unreadKeys.Add(key);
            RecordFailure(e.Message);
            found = false;
        }
        typeName = t;
        raw = r;
        return found;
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

    // ---- failures --------------------------------------------------------------------------------

    /// <summary>
    /// How many reads or writes failed even after the connection was reopened. Once this is above zero
    /// the game tells the player that progress is not being saved, and headless runs end with status 1.
    /// </summary>
    public int FailureCount { get { lock (_gate) return _failureCount; } }

    /// <summary>The last failure's message (for the log and the player's notice), or null.</summary>
    public string? LastFailure { get { lock (_gate) return _lastFailure; } }

    private int _failureCount;
    private string? _lastFailure;

    private void RecordFailure(string message)
    {
        _failureCount++;
        _lastFailure = message;
        Log.Error($"store: {message}");
    }

    // Runs a statement; when SQLite refuses it, the connection is reopened (a failed statement can leave
    // it stuck, every later one failing the same way) and the statement runs once more.
    private void WithRetry(string what, Action body)
    {
        try
        {
            body();
            return;
        }
        catch (SqliteException first)
        {
            if (IsInMemory) throw new StoreException($"cannot {what}: {first.Message}", first);
            Log.Warn($"store: cannot {what} ({first.Message}); reopening the save and trying once more");
            try
            {
                Reopen();
                body();
            }
            catch (SqliteException e)
            {
                throw new StoreException($"cannot {what}: {e.Message}", e);
            }
            catch (DamagedStoreException e)
            {
                throw new StoreException($"cannot {what}: {e.Message}", e);
            }
        }
    }

    private void Reopen()
    {
        CheckStillThere();
        var fresh = OpenFile(FilePath!);
        DisposeCommands();
        _connection.Dispose();
        _connection = fresh;
        PrepareCommands();
    }

    // ---- test hooks ------------------------------------------------------------------------------

    /// <summary>Called with every store <see cref="Open"/> opens (tests reach the store a command opens here).</summary>
    internal static Action<KeyValueStore>? Opened { get; set; }

    /// <summary>Called before each commit is tried, with the number of commits tried so far. Tests throw a
    /// <see cref="SqliteException"/> here to stand for a failing disk, or copy the file to stand for a kill.</summary>
    internal Action<int>? BeforeCommit { get; set; }

    /// <summary>Called before each read of the file with the key read ("*" for a listing).</summary>
    internal Action<string>? BeforeRead { get; set; }

    private int _commitsTried;

    /// <summary>Copies what is committed (what a process killed now would leave) to <paramref name="file"/>.</summary>
    internal void CopyCommittedTo(string file)
    {
        lock (_gate)
        {
            using var target = new SqliteConnection($"Data Source={file};Pooling=False");
            target.Open();
            _connection.BackupDatabase(target);
        }
    }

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

    /// <summary>
    /// Adds <paramref name="delta"/> to an int key and returns what is stored, held within
    /// [<paramref name="min"/>, <paramref name="max"/>]: counters stop at their limit instead of wrapping round,
    /// and a bad stored value below the floor comes back to it.
    /// </summary>
    public int AddInt(string key, int delta, int min = 0, int max = int.MaxValue)
    {
        if (min > max) throw new ArgumentOutOfRangeException(nameof(min), $"min {min} is above max {max}");
        lock (_gate)
        {
            // A stored value outside the limits (a damaged or hand-edited save) counts from the limit.
            long sum = (long)Math.Clamp(GetInt(key, Math.Clamp(0, min, max)), min, max) + delta;
            int value = (int)Math.Clamp(sum, min, max);
            SetInt(key, value);
            return value;
        }
    }

    /// <summary>Removes <paramref name="key"/>; true when it was there.</summary>
    public bool DeleteKey(string key)
    {
        lock (_gate)
        {
            bool existed = HasKey(key);
            Write(key, null, null);
            return existed;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            CheckOpen();
            if (_batch.Value is { } batch)
            {
                batch.Writes.Clear();
                batch.ClearAll = true;
                return;
            }
            Commit(new Batch { ClearAll = true }, "delete all keys");
        }
    }

    /// <summary>
    /// Kept for the game's explicit saves. Every write is already committed and synced when its setter
    /// returns (or its transaction commits), so there is nothing to flush; this only checks the store is open.
    /// </summary>
    public void Save()
    {
        lock (_gate) CheckOpen();
    }

    // type null: delete the key.
    private void Write(string key, string? type, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("a key cannot be empty", nameof(key));
        lock (_gate)
        {
            CheckOpen();
            var what = type == null ? $"delete key '{key}'" : $"write key '{key}'";
            var batch = _batch.Value;
            if (_unreadKeys.Contains(key))
            {
                var reason = $"did not {what}: its stored value could not be read";
                if (batch != null)
                {
                    batch.Doom(reason);
                    return;
                }
                RecordFailure(reason);
                throw new StoreException(reason);
            }
            if (batch != null)
            {
                batch.Writes[key] = new Pending(type, value);
                return;
            }
            var single = new Batch();
            single.Writes[key] = new Pending(type, value);
            Commit(single, what);
        }
    }

    /// <summary>
    /// Set once the save file was found removed or replaced (its data directory deleted or moved away, another
    /// file put in its place) while it was open: from then on nothing more is written, anywhere, and every
    /// write fails (<see cref="FailureCount"/>), so the player is told and a headless run fails.
    /// </summary>
    public string? SaveLost { get { lock (_gate) return _saveLost; } }

    private string? _saveLost;

    private void CheckStillThere()
    {
        if (_saveLost == null && _identity != null && !_identity.StillAt(FilePath!))
        {
            _saveLost = $"the save {FilePath} was removed or replaced while the game ran";
            Log.Error($"store: {_saveLost}");
        }
        if (_saveLost != null) throw new StoreException(_saveLost);
    }

    /// <summary>
    /// The side table where a stored value that could not be read (of another type, out of range, NULL, bytes)
    /// is kept as it was found, in the same commit that replaces it: the player's real value is never lost
    /// to a default written over it.
    /// </summary>
    public const string DamagedTable = "damaged";

    // One SQLite transaction with every write of the batch: on disk there is all of it or none of it.
    private void Commit(Batch batch, string what)
    {
        // Keys whose stored value read as damaged: kept aside before this batch replaces them.
        var keep = batch.ClearAll ? [] : batch.Writes.Keys.Where(_reportedBadKeys.Contains).ToList();
        try
        {
            CheckStillThere();
            WithRetry(what, () =>
            {
                BeforeCommit?.Invoke(++_commitsTried);
                using var tx = _connection.BeginTransaction();
                if (keep.Count > 0)
                {
                    Execute(_connection, $"CREATE TABLE IF NOT EXISTS {DamagedTable} (key TEXT NOT NULL, type, value)", tx);
                    using var copy = _connection.CreateCommand();
                    copy.Transaction = tx;
                    copy.CommandText = $"INSERT INTO {DamagedTable}(key, type, value) SELECT key, type, value FROM {Table} WHERE key = $key";
                    var k = copy.Parameters.Add(new SqliteParameter("$key", null));
                    foreach (var key in keep)
                    {
                        k.Value = key;
                        copy.ExecuteNonQuery();
                    }
                }
                if (batch.ClearAll) Execute(_connection, $"DELETE FROM {Table}", tx);
                foreach (var (key, p) in batch.Writes)
                {
                    if (p.Type == null)
                    {
                        _delete.Transaction = tx;
                        _delete.Parameters[0].Value = key;
                        _delete.ExecuteNonQuery();
                    }
                    else
                    {
                        _upsert.Transaction = tx;
                        _upsert.Parameters[0].Value = key;
                        _upsert.Parameters[1].Value = p.Type;
                        _upsert.Parameters[2].Value = p.Value;
                        _upsert.ExecuteNonQuery();
                    }
                }
                tx.Commit();
            });
        }
        catch (StoreException e)
        {
            RecordFailure(e.Message);
            throw;
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
        }
        if (batch.ClearAll) _reportedBadKeys.Clear();
        foreach (var key in batch.Writes.Keys) _reportedBadKeys.Remove(key);
        foreach (var key in keep)
            Log.Warn($"store: the unreadable value of key '{key}' was kept in the save's table \"{DamagedTable}\" as a new value replaced it");
    }

    // ---- transactions ----------------------------------------------------------------------------

    private readonly record struct Pending(string? Type, object? Value);

    private sealed class Batch
    {
        public readonly Dictionary<string, Pending> Writes = new(StringComparer.Ordinal);
        public bool ClearAll;
        public int Depth;
        public string? DoomedBy;

        public void Doom(string reason) => DoomedBy ??= reason;
    }

    /// <summary>
    /// Starts a batch of writes that reach the file together when the outermost scope commits: until then
    /// this thread reads its own writes and nobody else sees them; a kill or a failed commit leaves none of
    /// them stored. A scope begun inside another joins it. A scope disposed without <see cref="StoreTransaction.Commit"/>
    /// (an exception on the way) drops the whole batch.
    /// </summary>
    public StoreTransaction BeginTransaction()
    {
        lock (_gate)
        {
            CheckOpen();
            var batch = _batch.Value ??= new Batch();
            batch.Depth++;
            return new StoreTransaction(this, batch.Depth == 1);
        }
    }

    /// <summary>Runs <paramref name="body"/> in a transaction (see <see cref="BeginTransaction"/>) and commits it.</summary>
    public void InTransaction(Action body)
    {
        ArgumentNullException.ThrowIfNull(body);
        using var tx = BeginTransaction();
        body();
        tx.Commit();
    }

    /// <summary>True while this thread is inside a transaction.</summary>
    public bool InTransactionNow => _batch.Value != null;

    internal void EndScope(bool outer, bool commit)
    {
        lock (_gate)
        {
            var batch = _batch.Value ?? throw new InvalidOperationException("no transaction is open on this thread");
            batch.Depth--;
            if (!commit) batch.Doom("a part of it was abandoned");
            if (!outer) return;
            _batch.Value = null;
            if (!commit || _disposed) return;
            if (batch.DoomedBy != null)
            {
                var message = $"nothing of a batch of {batch.Writes.Count} writes was stored: {batch.DoomedBy}";
                RecordFailure(message);
                throw new StoreException(message);
            }
            if (batch.Writes.Count == 0 && !batch.ClearAll) return;
            Commit(batch, $"commit {batch.Writes.Count} writes together ({string.Join(", ", batch.Writes.Keys.Take(6))}{(batch.Writes.Count > 6 ? ", …" : "")})");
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

    private void DisposeCommands()
    {
        _select.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
    }

    private void CheckOpen() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            // Fold the journal into the file, so what is left on disk is one self-contained save.
            if (!IsInMemory && _batch.Value == null)
            {
                try { Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE)"); }
                catch (SqliteException e) { Log.Warn($"store: checkpoint failed: {e.Message}"); }
            }
            _disposed = true;
            DisposeCommands();
            _connection.Dispose();
            // Only after SQLite has let go of the file: closing another handle on it would drop its locks.
            _identity?.Dispose();
            _batch.Dispose();
        }
    }
}
