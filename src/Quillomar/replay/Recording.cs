using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillomar.Engine.Input;
using Quillomar.Engine.Storage;

namespace Quillomar.Replays;

/// <summary>How an attempt ended: won or failed, the time left at the end pad and the coins of the attempt.</summary>
public sealed record ReplayOutcome(bool Won, float TimeLeft, int Coins)
{
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine: a win with 12.34
    /// left and 5 coins reads "won 12.3 5".
    /// </summary>
    public override string ToString() =>
        $"{(Won ? "won" : "failed")} {TimeLeft.ToString("F1", CultureInfo.InvariantCulture)} {Coins}";
}

/// <summary>
/// One frame of an attempt: its frame time, the input, the buttons a script pressed before it, the
/// window size when it changed, and whether the window was out of focus (the level pauses then).
/// </summary>
public sealed record ReplayFrame(float Dt, InputFrame Input, string[] Presses, Vector2? Screen, bool Away = false)
{
    /// <summary>What play learnt from the rewarded-video service in this frame, when it asked anything.</summary>
    public VideoFacts? Video { get; set; }
}

/// <summary>
/// The rewarded-video service's answers in one frame of an attempt: whether a video was ready, each
/// time play asked (the continue offer chooses by it), and whether a video paid out to the level.
/// </summary>
public sealed class VideoFacts
{
    public List<bool> Ready { get; init; } = new();
    public bool Paid { get; set; }
}

/// <summary>
/// The moment the level scene started building: everything play reads that does not come from the
/// level scene itself.
/// </summary>
public sealed record ReplayStart
{
    public int Level { get; init; }
    /// <summary>The day whose maze was played (null: a level of the catalogue). Such a recording carries its own level and plays with any catalogue.</summary>
    public DateOnly? Daily { get; init; }
    /// <summary>The level record as the catalogue writes it.</summary>
    public string Record { get; init; } = "";
    public DateTime Utc { get; init; }
    public (uint, uint, uint, uint) Random { get; init; }
    public float Time { get; init; }
    public float UnscaledTime { get; init; }
    public int FrameCount { get; init; }
    public float TimeScale { get; init; } = 1f;
    public float PhysicsBacklog { get; init; }
    public Vector2 Screen { get; init; }
    public bool[] Boosters { get; init; } = [];
    public int[] Stats { get; init; } = [];
    public int Artefacts { get; init; }
    public int ArtefactsCredited { get; init; }
    public bool LevelEnded { get; init; }
    /// <summary>The whole save as it stood.</summary>
    public StoreEntry[] Store { get; init; } = [];
    /// <summary>The player's controls (bindings, dead zone, drag sensitivity); recordings without them played with the defaults.</summary>
    public ControlSettings Controls { get; init; } = ControlSettings.Default;
}

/// <summary>
/// GameReplays catches this type alone and logs its message, so whatever makes a recording
/// unreadable has to arrive as this exception to end in a refusal.
/// </summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// A recorded level attempt and its file: JSON lines, the first the start (with the format version and
/// the catalogue's identity), one line per frame, and the last the outcome, the frame count and a
/// SHA-256 of every line before it, so a damaged or cut-off file is known as such.
/// </summary>
public sealed class Recording
{
    public const int FormatVersion = 1;
    public const string Extension = ".qreplay";
    /// <summary>The most a recording file can be: an attempt of many minutes takes a few megabytes, 64 MB are hours of play.</summary>
    public const long SizeLimit = 64 * SafeFiles.MiB;

    public required string Catalogue { get; init; }
    public required ReplayStart Start { get; init; }
    public List<ReplayFrame> Frames { get; init; } = new();
    public ReplayOutcome Outcome { get; set; } = new(false, 0, 0);
    /// <summary>
    /// The ghost the attempt raced (a best win), as far as it was known when the attempt ended; null
    /// when it raced none. Kept in the start line as "ghost", which older files do not have.
    /// </summary>
    public GhostRun? Ghost { get; set; }

    private string? _checksum;

    /// <summary>The file's checksum (the "sha256" of its last line): the identity of a recording once it is finished.</summary>
    public string Checksum => _checksum ?? Convert.ToHexStringLower(SHA256.HashData(BodyBytes().WrittenSpan));

    /// <summary>The identity of a catalogue file: the SHA-256 of its bytes, in hex.</summary>
    public static string CatalogueId(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    // ---- writing -----------------------------------------------------------------------

    public void Write(Stream to) => to.Write(Encode().WrittenSpan);

    /// <summary>The file's bytes.</summary>
    public ReadOnlySpan<byte> ToBytes() => Encode().WrittenSpan;

    private ArrayBufferWriter<byte> Encode()
    {
        var body = BodyBytes();
        using var w = new Utf8JsonWriter(body);
        var hash = Convert.ToHexStringLower(SHA256.HashData(body.WrittenSpan));
        w.WriteStartObject();
        w.WriteString("end", Outcome.Won ? "won" : "failed");
        w.WriteNumber("timeLeft", Outcome.TimeLeft);
        w.WriteNumber("coins", Outcome.Coins);
        w.WriteNumber("frames", Frames.Count);
        w.WriteString("sha256", hash);
        w.WriteEndObject();
        EndLine(w, body);
        return body;
    }

    // Every line before the last: the start and the frames.
    private ArrayBufferWriter<byte> BodyBytes()
    {
        // One writer over one buffer sized for the frames (and the ghost's frames), a line a value.
        var body = new ArrayBufferWriter<byte>(64 * (Frames.Count + 16) + 40 * (Ghost?.Count ?? 0));
        using var w = new Utf8JsonWriter(body);
        WriteStart(w);
        EndLine(w, body);
        foreach (var f in Frames)
        {
            WriteFrame(w, f);
            EndLine(w, body);
        }
        return body;
    }

    /// <summary>Writes the file whole: to a temporary file beside it, then moved over it.</summary>
    public void Save(string path) => Save(path, ToBytes());

    /// <summary>Writes a recording's bytes (<see cref="ToBytes"/>) whole, as <see cref="Save(string)"/> does.</summary>
    public static void Save(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        SafeFiles.ReplaceWhole(path, bytes);
    }

    /// <summary>
    /// Ends one JSON value and readies the writer for the next. Flush has to come first, or the
    /// newline would land ahead of bytes the writer still holds; Reset has to follow, because the
    /// writer refuses a second root value after a finished one.
    /// </summary>
    private static void EndLine(Utf8JsonWriter w, ArrayBufferWriter<byte> body)
    {
        w.Flush();
        body.GetSpan(1)[0] = (byte)'\n';
        body.Advance(1);
        w.Reset();
    }

    private void WriteStart(Utf8JsonWriter w)
    {
        var s = Start;
        w.WriteStartObject();
        w.WriteNumber("quillomarReplay", FormatVersion);
        w.WriteString("catalogue", Catalogue);
        w.WriteNumber("level", s.Level);
        if (s.Daily is DateOnly day) w.WriteString("daily", Level.DailyMaze.Format(day));
        w.WritePropertyName("record");
        w.WriteRawValue(s.Record);
        w.WriteString("utc", s.Utc.ToString("O", CultureInfo.InvariantCulture));
        w.WriteStartArray("random");
        var (a, b, c, d) = s.Random;
        foreach (var u in new[] { a, b, c, d }) w.WriteNumberValue(u);
        w.WriteEndArray();
        w.WriteNumber("time", s.Time);
        w.WriteNumber("unscaledTime", s.UnscaledTime);
        w.WriteNumber("frame", s.FrameCount);
        w.WriteNumber("timeScale", s.TimeScale);
        w.WriteNumber("physicsBacklog", s.PhysicsBacklog);
        Vec(w, "screen", s.Screen);
        w.WriteStartArray("boosters");
        foreach (var x in s.Boosters) w.WriteBooleanValue(x);
        w.WriteEndArray();
        w.WriteStartArray("stats");
        foreach (var x in s.Stats) w.WriteNumberValue(x);
        w.WriteEndArray();
        w.WriteNumber("artefacts", s.Artefacts);
        w.WriteNumber("artefactsCredited", s.ArtefactsCredited);
        w.WriteBoolean("levelEnded", s.LevelEnded);
        w.WritePropertyName("controls");
        s.Controls.Write(w);
        w.WriteStartArray("store");
        foreach (var e in s.Store)
        {
            w.WriteStartArray();
            w.WriteStringValue(e.Key);
            w.WriteStringValue(e.TypeName);
            switch (e.Type)
            {
                case StoreValueType.Int: w.WriteNumberValue(e.IntValue); break;
                case StoreValueType.Float: w.WriteNumberValue(e.FloatValue); break;
                default: w.WriteStringValue(e.TextValue); break;
            }
            w.WriteEndArray();
        }
        w.WriteEndArray();
        if (Ghost is { } ghost)
        {
            w.WritePropertyName("ghost");
            ghost.Write(w);
        }
        w.WriteEndObject();
    }

    // Only what is not idle is written: a frame of a still ball is {"dt":0.033333335}.
    private static void WriteFrame(Utf8JsonWriter w, ReplayFrame f)
    {
        var i = f.Input;
        w.WriteStartObject();
        w.WriteNumber("dt", f.Dt);
        if (i.Joystick is { } j) Vec(w, "j", j);
        Names(w, "k", i.Down);
        Names(w, "kp", i.Pressed);
        Names(w, "kr", i.Released);
        Names(w, "b", i.PadDown);
        Names(w, "bp", i.PadPressed);
        if (i.PadStick != Vector2.Zero) Vec(w, "s", i.PadStick);
        if (i.Pointer != Vector2.Zero) Vec(w, "p", i.Pointer);
        if (i.PointerDown) w.WriteBoolean("pd", true);
        if (i.PointerPressed) w.WriteBoolean("pp", true);
        if (i.PointerReleased) w.WriteBoolean("pr", true);
        if (i.Scroll != 0) w.WriteNumber("w", i.Scroll);
        if (f.Presses.Length > 0)
        {
            w.WriteStartArray("press");
            foreach (var p in f.Presses) w.WriteStringValue(p);
            w.WriteEndArray();
        }
        if (f.Screen is { } sc) Vec(w, "screen", sc);
        if (f.Away) w.WriteBoolean("away", true);
        if (f.Video is { } v)
        {
            if (v.Ready.Count > 0)
            {
                w.WriteStartArray("ad");
                foreach (var r in v.Ready) w.WriteBooleanValue(r);
                w.WriteEndArray();
            }
            if (v.Paid) w.WriteBoolean("paid", true);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a vector as two numbers, so a 1280 by 720 window becomes "screen":[1280,720]; ReadVec
    /// takes them back by position.
    /// </summary>
    private static void Vec(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    /// <summary>
    /// Stores enum members by name, so reordering them does no harm to old files, while renaming
    /// one makes ReadNames refuse the files that hold it. An empty list is left out and read back
    /// as empty.
    /// </summary>
    private static void Names<T>(Utf8JsonWriter w, string name, T[] items) where T : struct, Enum
    {
        if (items.Length == 0) return;
        w.WriteStartArray(name);
        foreach (var x in items) w.WriteStringValue(x.ToString());
        w.WriteEndArray();
    }

    // ---- reading -----------------------------------------------------------------------

    /// <summary>Reads a recording made with the catalogue <paramref name="catalogue"/>.</summary>
    /// <exception cref="ReplayFileException">Unreadable, damaged, cut short, another format version or another catalogue; the message is one line.</exception>
    public static Recording Load(string path, string catalogue)
    {
        byte[] bytes;
        try { bytes = SafeFiles.ReadAllBytes(path, SizeLimit, "a recording"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"cannot read the recording {path}: {e.Message}");
        }
        return Parse(bytes, path, catalogue);
    }

    public static Recording Parse(byte[] bytes, string source, string catalogue)
    {
        var lines = SplitLines(bytes);
        if (lines.Count == 0) throw new ReplayFileException($"{source} is empty, not a recording");
        JsonElement head;
        try { head = JsonDocument.Parse(lines[0].bytes).RootElement; }
        catch (JsonException) { throw Damaged(source, "its first line"); }
        if (head.ValueKind != JsonValueKind.Object || !head.TryGetProperty("quillomarReplay", out var v) || !v.TryGetInt32(out int version))
            throw new ReplayFileException($"{source} is not a recording of this game");
        if (version != FormatVersion)
            throw new ReplayFileException($"{source} is a recording of format {version}; this game plays format {FormatVersion}");

        if (lines.Count < 2) throw Cut(source);
        var (lastStart, lastBytes) = lines[^1];
        JsonElement end;
        try { end = JsonDocument.Parse(lastBytes).RootElement; }
        catch (JsonException) { throw Cut(source); }
        if (end.ValueKind != JsonValueKind.Object || !end.TryGetProperty("sha256", out var sha)) throw Cut(source);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes.AsSpan(0, lastStart)));
        if (sha.GetString() != hash) throw Damaged(source, "its contents (the checksum does not match)");

        try
        {
            // A maze of the day is made from its date, not taken from the catalogue.
            if (!head.TryGetProperty("daily", out _) && Str(head, "catalogue") != catalogue)
                throw new ReplayFileException($"{source} was recorded with another level catalogue");
            int frameCount = Int(end, "frames", 0, int.MaxValue);
            if (frameCount != lines.Count - 2) throw Cut(source);
            var rec = new Recording
            {
                Catalogue = catalogue,
                Start = ReadStart(head),
                Outcome = new ReplayOutcome(Str(end, "end") == "won", Float(end, "timeLeft", -MaxTimeLeft, MaxTimeLeft), Int(end, "coins", 0, int.MaxValue)),
                Ghost = head.TryGetProperty("ghost", out var ghost) ? ReadGhost(ghost, source) : null,
                _checksum = hash,
            };
            for (int i = 1; i < lines.Count - 1; i++)
            {
                try { rec.Frames.Add(ReadFrame(JsonDocument.Parse(lines[i].bytes).RootElement)); }
                catch (JsonException) { throw Damaged(source, $"line {i + 1}"); }
                catch (OutOfRange e) { throw new ReplayFileException($"{source} holds a value out of range on line {i + 1}: {e.Message}; nothing was played"); }
            }
            return rec;
        }
        catch (OutOfRange e)
        {
            throw new ReplayFileException($"{source} holds a value out of range: {e.Message}; nothing was played");
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            throw Damaged(source, "a value in it");
        }
    }

    // The ghost says what in it is wrong; the rest of a damaged start line is "a value in it".
    private static GhostRun ReadGhost(JsonElement ghost, string source)
    {
        try { return GhostRun.Read(ghost); }
        catch (FormatException e) { throw Damaged(source, $"its ghost: {e.Message}"); }
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so the compiler knows those catch
    /// blocks never fall through and accepts head and end as assigned.
    /// </summary>
    private static ReplayFileException Damaged(string source, string where) => new($"{source} is damaged ({where}); nothing was played");
    private static ReplayFileException Cut(string source) => new($"{source} is cut short (its last line is missing); nothing was played");

    /// <summary>
    /// Splits at newlines, skips empty lines and keeps each line's byte offset, which Parse needs
    /// for the checksum. The loop runs one step past the end so that a last line without a newline
    /// counts too: "ab\ncd" gives "ab" at 0 and "cd" at 3. Empty input gives an empty list.
    /// </summary>
    private static List<(int start, byte[] bytes)> SplitLines(byte[] bytes)
    {
        var lines = new List<(int, byte[])>();
        int from = 0;
        for (int i = 0; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != (byte)'\n') continue;
            if (i > from) lines.Add((from, bytes[from..i]));
            from = i + 1;
        }
        return lines;
    }

    private static ReplayStart ReadStart(JsonElement h)
    {
        var r = h.GetProperty("random");
        return new ReplayStart
        {
            Level = Int(h, "level", 0, MaxLevel),
            Daily = h.TryGetProperty("daily", out var daily)
                ? Level.DailyMaze.TryParse(daily.GetString() ?? "", out var day) ? day : throw new FormatException()
                : null,
            Record = h.GetProperty("record").GetRawText(),
            Utc = DateTime.Parse(Str(h, "utc"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
            Random = (r[0].GetUInt32(), r[1].GetUInt32(), r[2].GetUInt32(), r[3].GetUInt32()),
            Time = Float(h, "time", 0, MaxClock),
            UnscaledTime = Float(h, "unscaledTime", 0, MaxClock),
            FrameCount = Int(h, "frame", 0, int.MaxValue),
            TimeScale = Float(h, "timeScale", 0, MaxTimeScale),
            PhysicsBacklog = Float(h, "physicsBacklog", 0, 1),
            Screen = ReadScreen(h.GetProperty("screen"), "screen"),
            Boosters = Items(h, "boosters", MaxBoosters).Select(x => x.GetBoolean()).ToArray(),
            Stats = Items(h, "stats", MaxStats).Select(x => x.GetInt32()).ToArray(),
            Artefacts = Int(h, "artefacts", 0, MaxCount),
            ArtefactsCredited = Int(h, "artefactsCredited", 0, MaxCount),
            LevelEnded = h.GetProperty("levelEnded").GetBoolean(),
            Store = Items(h, "store", MaxStoreKeys).Select(ReadEntry).ToArray(),
            Controls = h.TryGetProperty("controls", out var controls) ? ReadControls(controls) : ControlSettings.Default,
        };
    }

    private static ControlSettings ReadControls(JsonElement e)
    {
        try { return ControlSettings.Read(e); }
        catch (ControlSettingsException x) { throw new FormatException(x.Message, x); }
    }

    // What a recording's values can be. A value outside is refused as the file is read: nothing the game
    // runs may be driven by a number a file can make huge (a time scale of 1e30 would spin a frame for ever).
    private const int MaxLevel = 9999;
    private const float MaxClock = 1e7f;           // seconds: months of play before the level began
    private const float MaxTimeScale = 10f;
    private const float MaxScreen = 16384f;        // pixels, either side
    private const float MaxDt = 1f;                // seconds a frame
    private const float MaxStick = 2f;             // a stick or joystick is at most 1 long; some slack for rounding
    private const float MaxPointer = 1e6f;
    private const float MaxScroll = 1e4f;
    private const float MaxTimeLeft = 1e6f;
    private const int MaxCount = 1_000_000;
    private const int MaxBoosters = 64;
    private const int MaxStats = 1024;
    private const int MaxStoreKeys = 100_000;
    private const int MaxPresses = 256;
    private const int MaxNames = 256;

    /// <summary>A value of the file outside what a recording can hold: the message names the field and its range.</summary>
    private sealed class OutOfRange(string message) : Exception(message);

    private static float Ranged(float v, string name, float min, float max) =>
        float.IsFinite(v) && v >= min && v <= max ? v
            : throw new OutOfRange($"{name} is {v.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");

    private static int Ranged(int v, string name, int min, int max) =>
        v >= min && v <= max ? v
            : throw new OutOfRange($"{name} is {v.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");

    private static JsonElement.ArrayEnumerator Items(JsonElement o, string name, int most)
    {
        var a = o.GetProperty(name);
        Ranged(a.GetArrayLength(), $"the number of {name}", 0, most);
        return a.EnumerateArray();
    }

    private static Vector2 ReadScreen(JsonElement a, string name) => Ranged(ReadVec(a), name, 1, MaxScreen);

    private static Vector2 Ranged(Vector2 v, string name, float min, float max) =>
        new(Ranged(v.X, name, min, max), Ranged(v.Y, name, min, max));

    private static StoreEntry ReadEntry(JsonElement e)
    {
        string key = e[0].GetString() ?? throw new FormatException();
        // A save has no value without a key: one would stop the replay's game as it starts.
        if (key.Length == 0) throw new FormatException();
        return e[1].GetString() switch
        {
            "int" => new StoreEntry(key, StoreValueType.Int, e[2].GetInt32(), 0, ""),
            "float" => new StoreEntry(key, StoreValueType.Float, 0, e[2].GetSingle(), ""),
            "text" => new StoreEntry(key, StoreValueType.Text, 0, 0, e[2].GetString() ?? ""),
            _ => throw new FormatException(),
        };
    }

    private static ReplayFrame ReadFrame(JsonElement f) => ReadInput(f) with { Video = ReadVideo(f) };

    private static VideoFacts? ReadVideo(JsonElement f)
    {
        bool paid = f.TryGetProperty("paid", out var p) && p.GetBoolean();
        bool asked = f.TryGetProperty("ad", out _);
        if (!asked && !paid) return null;
        return new VideoFacts
        {
            Ready = asked ? Items(f, "ad", MaxPresses).Select(x => x.GetBoolean()).ToList() : new(),
            Paid = paid,
        };
    }

    private static ReplayFrame ReadInput(JsonElement f) => new(
        Float(f, "dt", 0, MaxDt),
        new InputFrame
        {
            Joystick = f.TryGetProperty("j", out var j) ? Ranged(ReadVec(j), "j", -MaxStick, MaxStick) : null,
            Down = ReadNames<Key>(f, "k"),
            Pressed = ReadNames<Key>(f, "kp"),
            Released = ReadNames<Key>(f, "kr"),
            PadDown = ReadNames<PadButton>(f, "b"),
            PadPressed = ReadNames<PadButton>(f, "bp"),
            PadStick = f.TryGetProperty("s", out var s) ? Ranged(ReadVec(s), "s", -MaxStick, MaxStick) : Vector2.Zero,
            Pointer = f.TryGetProperty("p", out var p) ? Ranged(ReadVec(p), "p", -MaxPointer, MaxPointer) : Vector2.Zero,
            PointerDown = f.TryGetProperty("pd", out var pd) && pd.GetBoolean(),
            PointerPressed = f.TryGetProperty("pp", out var pp) && pp.GetBoolean(),
            PointerReleased = f.TryGetProperty("pr", out var pr) && pr.GetBoolean(),
            Scroll = f.TryGetProperty("w", out var w) ? Ranged(w.GetSingle(), "w", -MaxScroll, MaxScroll) : 0f,
        },
        f.TryGetProperty("press", out _) ? Items(f, "press", MaxPresses).Select(x => x.GetString() ?? throw new FormatException()).ToArray() : [],
        f.TryGetProperty("screen", out var sc) ? ReadScreen(sc, "screen") : null,
        f.TryGetProperty("away", out var away) && away.GetBoolean());

    private static T[] ReadNames<T>(JsonElement f, string name) where T : struct, Enum =>
        f.TryGetProperty(name, out _)
            ? Items(f, name, MaxNames).Select(x => Enum.TryParse<T>(x.GetString(), out var k) && Enum.IsDefined(k) ? k : throw new FormatException()).ToArray()
            : [];

    private static Vector2 ReadVec(JsonElement a) => a.GetArrayLength() == 2 ? new(a[0].GetSingle(), a[1].GetSingle()) : throw new FormatException();
    private static string Str(JsonElement o, string name) => o.GetProperty(name).GetString() ?? throw new FormatException();
    private static int Int(JsonElement o, string name, int min, int max) => Ranged(o.GetProperty(name).GetInt32(), name, min, max);
    private static float Float(JsonElement o, string name, float min, float max) => Ranged(o.GetProperty(name).GetSingle(), name, min, max);
}
