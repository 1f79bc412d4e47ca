using System.Globalization;
using System.Text;
using Quillomar.Engine.Storage;

namespace Quillomar.Platform;

/// <summary>
/// quillomar store dump | get KEY | set KEY int|float|text VALUE | delete KEY | reset
/// Exit status: 0 done, 1 the store failed (or get found no such key), 2 bad usage or a value that does not parse.
/// </summary>
public static class StoreCommand
{
    public const string Usage = "usage: quillomar store dump | get KEY | set KEY int|float|text VALUE | delete KEY | reset";

    /// <summary>How long a change waits for a game that is closing to let go of the data directory.</summary>
    public static TimeSpan LockWait { get; set; } = TimeSpan.FromSeconds(2);

    /// <param name="args">The words after "store" (a leading "store" is skipped too).</param>
    public static int Run(string[] args, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length > 0 && args[0] == "store") args = args[1..];
        if (args.Length == 0) return Fail(stderr, 2, Usage);

        var verb = args[0];
        var expected = verb switch
        {
            "dump" or "reset" => 1,
            "get" or "delete" => 2,
            "set" => 4,
            _ => -1,
        };
        if (expected < 0) return Fail(stderr, 2, $"quillomar store: unknown command '{verb}'; {Usage}");
        if (args.Length != expected) return Fail(stderr, 2, $"quillomar store {verb}: wrong number of arguments; {Usage}");

        // Check the key and the value before touching the save, so a typo changes nothing.
        if (args.Length > 1 && args[1].Length == 0) return Fail(stderr, 2, $"quillomar store {verb}: a key cannot be empty");
        object? value = null;
        if (verb == "set")
        {
            var error = ParseValue(args[2], args[3], out value);
            if (error != null) return Fail(stderr, 2, $"quillomar store set: {error}");
        }

        // Looking changes nothing: no lock, no journal set up, a damaged save left where it is. A change
        // waits briefly for a running game to let go of the directory, and is refused while it plays,
        // since the game would write over it from what it read before.
        bool reading = verb is "dump" or "get";
        DataDirLock? dirLock = null;
        if (!reading)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(stderr, 1, $"quillomar store: cannot use data directory {dataDir}: {e.Message}");
            }
            var locked = DataDirLock.TryAcquire(dataDir, LockWait, out dirLock, out _);
            if (locked == DataDirLock.Outcome.Busy)
                return Fail(stderr, 1, $"quillomar store {verb}: the game is running with the data directory {dataDir}; close it first");
            if (locked == DataDirLock.Outcome.Blocked)
                return Fail(stderr, 1, $"quillomar store {verb}: cannot lock the data directory {dataDir}; nothing was changed");
        }

        KeyValueStore store;
        try
        {
            store = reading ? KeyValueStore.OpenForReading(dataDir) : KeyValueStore.Open(dataDir);
        }
        catch (StoreException e)
        {
            dirLock?.Dispose();
            return Fail(stderr, 1, $"quillomar store: {e.Message}");
        }

        using (dirLock)
        using (store)
        {
            if (store.RecoveryNotice != null) stderr.WriteLine($"quillomar store: {store.RecoveryNotice}");
            try
            {
                switch (verb)
                {
                    case "dump":
                        foreach (var e in store.Entries())
                            stdout.WriteLine($"{EscapeLine(e.Key)} {e.TypeName} {(e.Type == StoreValueType.Text ? EscapeLine(e.ValueText) : e.ValueText)}");
                        return 0;
                    case "get":
                        var entry = store.Entries().FirstOrDefault(x => x.Key == args[1]);
                        if (entry.Key == null) return Fail(stderr, 1, $"quillomar store get: no key '{args[1]}'");
                        stdout.WriteLine(entry.ValueText);
                        return 0;
                    case "set":
                        switch (value)
                        {
                            case int i: store.SetInt(args[1], i); break;
                            case float f: store.SetFloat(args[1], f); break;
                            default: store.SetString(args[1], (string)value!); break;
                        }
                        return 0;
                    case "delete":
                        store.DeleteKey(args[1]);
                        return 0;
                    default: // reset
                        store.DeleteAll();
                        return 0;
                }
            }
            catch (StoreException e)
            {
                return Fail(stderr, 1, $"quillomar store {verb}: {e.Message}");
            }
        }
    }

    private static string? ParseValue(string type, string text, out object? value)
    {
        value = null;
        switch (type)
        {
            case "int":
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                    return $"'{text}' is not a whole number between {int.MinValue} and {int.MaxValue}";
                value = i;
                return null;
            case "float":
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                    return $"'{text}' is not a finite number (use '.' as the decimal point)";
                value = f;
                return null;
            case "text":
                value = text;
                return null;
            default:
                return $"unknown type '{type}' (int, float or text)";
        }
    }

    // One key per line: a line break inside a key or a text must not start a false entry.
    private static string EscapeLine(string text)
    {
        if (text.AsSpan().IndexOfAny("\\\n\r\t") < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
            sb.Append(c switch { '\\' => "\\\\", '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => c.ToString() });
        return sb.ToString();
    }

    private static int Fail(TextWriter stderr, int code, string message)
    {
        stderr.WriteLine(message);
        return code;
    }
}
