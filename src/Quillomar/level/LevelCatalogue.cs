using Quillomar.Engine.Storage;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Quillomar.Level;

/// <summary>
/// Reads and writes the level catalogue file:
/// {"allLevels":[{"ob":[{"pr":[[x,y,z],...]},...],"BT":0,"MT":30,"SX":5,"SZ":8,"S":123},...]}.
/// Reading checks every level and fails with a message that names the file, the level and the
/// field; writing goes through a temporary file so that a failed or interrupted save leaves the
/// previous catalogue whole.
/// </summary>
public static class LevelCatalogue
{
    /// <summary>The sizes a catalogue file may hold for the tools; the game plays only what <see cref="LoadForPlay"/> lets through.</summary>
    public const int MinCells = 1;
    public const int MaxCells = 1000;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The most a catalogue file can be: ninety levels take well under a megabyte.</summary>
    public const long SizeLimit = 64 * SafeFiles.MiB;

    /// <summary>Reads and checks a catalogue file.</summary>
    /// <exception cref="LevelFileException">The file cannot be read or holds a broken level.</exception>
    public static AllLevels Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFiles.ReadAllBytes(path, SizeLimit, "a level catalogue");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new LevelFileException(path, null, null, $"cannot read the file: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>
    /// Reads a catalogue for the game to play: <see cref="Load"/>, and every level's size and base time
    /// within the ranges `levels check` holds a shipped level to. The tools read with <see cref="Load"/>, so
    /// that the checker can list every problem and the editor can open a level to mend it; the game refuses
    /// what the checker refuses (a 1000 × 1000 maze would take minutes and gigabytes to build).
    /// </summary>
    /// <exception cref="LevelFileException">The first level out of range, naming file, level and field.</exception>
    public static AllLevels LoadForPlay(string path)
    {
        var all = Load(path);
        if (all.allLevels.Length == 0) throw new LevelFileException(path, null, null, LevelChecker.NoLevels);
        for (int i = 0; i < all.allLevels.Length; i++)
        {
            var l = all.allLevels[i];
            if (l.SX < LevelChecker.MinSX || l.SX > LevelChecker.MaxSX)
                throw new LevelFileException(path, i, "SX", $"SX must be {LevelChecker.MinSX} to {LevelChecker.MaxSX}, got {l.SX}");
            if (l.SZ < LevelChecker.MinSZ || l.SZ > LevelChecker.MaxSZ)
                throw new LevelFileException(path, i, "SZ", $"SZ must be {LevelChecker.MinSZ} to {LevelChecker.MaxSZ}, got {l.SZ}");
            if (l.MT < LevelChecker.MinMT || l.MT > LevelChecker.MaxMT)
                throw new LevelFileException(path, i, "MT", $"MT must be {LevelChecker.MinMT} to {LevelChecker.MaxMT} seconds, got {l.MT}");
        }
        return all;
    }

    /// <summary>Parses catalogue JSON; <paramref name="source"/> names it in error messages.</summary>
    public static AllLevels Parse(string json, string source) => Parse(Encoding.UTF8.GetBytes(json), source);

    public static AllLevels Parse(ReadOnlyMemory<byte> json, string source)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark; it is not part of the JSON.
        if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line
                ? $"line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}"
                : "unknown position";
            throw new LevelFileException(source, null, null, $"malformed JSON at {where}: {FirstSentence(e.Message)}", e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new LevelFileException(source, null, null, "the catalogue must be a JSON object with \"allLevels\"");
            if (!root.TryGetProperty("allLevels", out var list))
                throw new LevelFileException(source, null, "allLevels", "allLevels is missing");
            if (list.ValueKind != JsonValueKind.Array)
                throw new LevelFileException(source, null, "allLevels", $"allLevels must be an array, got {Describe(list)}");

            var levels = new LevelData[list.GetArrayLength()];
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                levels[i] = ReadLevel(item, source, i);
                i++;
            }
            var all = new AllLevels { allLevels = levels };
            Validate(all, source);
            return all;
        }
    }

    /// <summary>
    /// Checks the values of every level (sizes, times, positions).
    /// </summary>
    /// <exception cref="LevelFileException">The first broken level, with its field.</exception>
    public static void Validate(AllLevels levels, string source)
    {
        if (levels.allLevels == null)
            throw new LevelFileException(source, null, "allLevels", "allLevels is missing");
        for (int i = 0; i < levels.allLevels.Length; i++)
        {
            var l = levels.allLevels[i];
            if (l == null) throw new LevelFileException(source, i, null, "the level is null");
            if (l.SX < MinCells || l.SX > MaxCells)
                throw new LevelFileException(source, i, "SX", $"SX must be {MinCells} to {MaxCells}, got {l.SX}");
            if (l.SZ < MinCells || l.SZ > MaxCells)
                throw new LevelFileException(source, i, "SZ", $"SZ must be {MinCells} to {MaxCells}, got {l.SZ}");
            if (l.MT < 0)
                throw new LevelFileException(source, i, "MT", $"MT must be 0 or more, got {l.MT}");
            if (l.ob == null) continue;
            for (int k = 0; k < l.ob.Length; k++)
            {
                var pr = l.ob[k]?.pr;
                if (pr == null) continue;
                for (int p = 0; p < pr.Length; p++)
                {
                    var v = pr[p];
                    if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                        throw new LevelFileException(source, i, $"ob[{k}].pr[{p}]",
                            $"ob[{k}].pr[{p}] must be finite numbers, got [{F(v.X)}, {F(v.Y)}, {F(v.Z)}]");
                }
            }
        }
    }

    /// <summary>The catalogue as JSON text, one level per line.</summary>
    public static string ToJson(AllLevels levels)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"allLevels\": [");
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        for (int i = 0; i < levels.allLevels.Length; i++)
        {
            buffer.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(buffer))
                WriteLevel(w, levels.allLevels[i]);
            sb.Append(i == 0 ? "\n    " : ",\n    ");
            sb.Append(Encoding.UTF8.GetString(buffer.WrittenSpan));
        }
        sb.Append(levels.allLevels.Length == 0 ? "]\n}\n" : "\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>One level record as a line of JSON, in the catalogue's own shape.</summary>
    public static string ToJson(LevelData level)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
            WriteLevel(w, level);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes the catalogue: checked first, then written to a temporary file beside the target,
    /// flushed to disk and moved over the target in one step.
    /// </summary>
    /// <exception cref="LevelFileException">A broken level, or the file could not be written; the old file is untouched.</exception>
    public static void Save(string path, AllLevels levels) =>
        Save(path, levels, p => new FileStream(p, FileMode.CreateNew, FileAccess.Write, FileShare.None));

    /// <summary>Save with the temporary file's stream supplied by the caller (tests inject failures here).</summary>
    internal static void Save(string path, AllLevels levels, Func<string, Stream> openTemp)
    {
        Validate(levels, path);
        byte[] bytes = Encoding.UTF8.GetBytes(ToJson(levels));
        string? temp = null;
        try
        {
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full) ?? ".";
            temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
            using (var s = openTemp(temp))
            {
                s.Write(bytes);
                if (s is FileStream fs) fs.Flush(flushToDisk: true);
                else s.Flush();
            }
            System.IO.File.Move(temp, full, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new LevelFileException(path, null, null, $"cannot save: {e.Message}", e);
        }
        finally
        {
            if (temp != null)
            {
                try { System.IO.File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    // ---- reading ---------------------------------------------------------------------

    private static LevelData ReadLevel(JsonElement e, string source, int index)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new LevelFileException(source, index, null, $"a level must be an object, got {Describe(e)}");
        var level = new LevelData
        {
            BT = ReadInt(e, "BT", source, index),
            MT = ReadInt(e, "MT", source, index),
            SX = ReadInt(e, "SX", source, index),
            SZ = ReadInt(e, "SZ", source, index),
            S = ReadInt(e, "S", source, index),
        };
        if (e.TryGetProperty("ob", out var ob) && ob.ValueKind != JsonValueKind.Null)
        {
            if (ob.ValueKind != JsonValueKind.Array)
                throw new LevelFileException(source, index, "ob", $"ob must be an array, got {Describe(ob)}");
            level.ob = new ObjectType[ob.GetArrayLength()];
            int k = 0;
            foreach (var slot in ob.EnumerateArray())
            {
                level.ob[k] = ReadSlot(slot, source, index, k);
                k++;
            }
        }
        return level;
    }

    private static ObjectType ReadSlot(JsonElement e, string source, int index, int k)
    {
        var slot = new ObjectType();
        if (e.ValueKind == JsonValueKind.Null) return slot;
        if (e.ValueKind != JsonValueKind.Object)
            throw new LevelFileException(source, index, $"ob[{k}]", $"ob[{k}] must be an object, got {Describe(e)}");
        if (!e.TryGetProperty("pr", out var pr) || pr.ValueKind == JsonValueKind.Null) return slot;
        if (pr.ValueKind != JsonValueKind.Array)
            throw new LevelFileException(source, index, $"ob[{k}].pr", $"ob[{k}].pr must be an array, got {Describe(pr)}");
        slot.pr = new Vector3[pr.GetArrayLength()];
        int p = 0;
        Span<float> c = stackalloc float[3];
        foreach (var v in pr.EnumerateArray())
        {
            string field = $"ob[{k}].pr[{p}]";
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                throw new LevelFileException(source, index, field, $"{field} must be [x, y, z], got {Describe(v)}");
            int j = 0;
            foreach (var n in v.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out c[j]))
                    throw new LevelFileException(source, index, field, $"{field} must be [x, y, z] numbers, got {Describe(v)}");
                j++;
            }
            slot.pr[p++] = new Vector3(c[0], c[1], c[2]);
        }
        return slot;
    }

    private static int ReadInt(JsonElement level, string name, string source, int index)
    {
        if (!level.TryGetProperty(name, out var v))
            throw new LevelFileException(source, index, name, $"{name} is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new LevelFileException(source, index, name, $"{name} must be a whole number, got {Describe(v)}");
        return n;
    }

    private static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private static string FirstSentence(string message)
    {
        // The parser appends its own "Path: ... | LineNumber: ..." tail; the position is given already.
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return message.TrimEnd();
    }

    // ---- writing ---------------------------------------------------------------------

    private static void WriteLevel(Utf8JsonWriter w, LevelData l)
    {
        w.WriteStartObject();
        if (l.ob != null)
        {
            w.WriteStartArray("ob");
            foreach (var slot in l.ob)
            {
                w.WriteStartObject();
                if (slot?.pr != null)
                {
                    w.WriteStartArray("pr");
                    foreach (var v in slot.pr)
                    {
                        w.WriteStartArray();
                        w.WriteNumberValue(v.X);
                        w.WriteNumberValue(v.Y);
                        w.WriteNumberValue(v.Z);
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteNumber("BT", l.BT);
        w.WriteNumber("MT", l.MT);
        w.WriteNumber("SX", l.SX);
        w.WriteNumber("SZ", l.SZ);
        w.WriteNumber("S", l.S);
        w.WriteEndObject();
    }

    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
}
