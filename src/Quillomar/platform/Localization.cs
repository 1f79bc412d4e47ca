using Quillomar.Engine.Storage;
using System.Text.Json;
using Quillomar.Engine.Core;

namespace Quillomar.Platform;

/// <summary>Text by key in the chosen language; every screen listens to <see cref="CultureChanged"/>.</summary>
public interface ILocalization
{
    string CurrentCulture { get; }
    IReadOnlyList<string> Cultures { get; }
    /// <summary>Switches language; false (and a log line) for a culture that has no table.</summary>
    bool SetCulture(string code);
    /// <summary>The text of <paramref name="key"/>; the key itself when the table lacks it.</summary>
    string Get(string key);
    bool Has(string key);
    /// <summary>Raised with the new culture code after a switch.</summary>
    event Action<string>? CultureChanged;
}

/// <summary>The language the desktop asks for, as read from the locale variables.</summary>
/// <param name="Source">The variable that decided ("LC_ALL", "LC_MESSAGES", "LANG"), or "" when none was set.</param>
/// <param name="Language">The lower-case language part ("es" for "es_ES.UTF-8"); "" for "C", "POSIX" or nothing.</param>
public readonly record struct SystemLocale(string Source, string Language)
{
    public bool IsSpanish => Language == "es";
    /// <summary>The table the game starts with on a first run.</summary>
    public string CultureCode => IsSpanish ? Localization.Spanish : Localization.English;
}

public class LocalizationException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The "en" and "es-ES" tables, flat JSON objects of key → text in content/localization/. A key missing
/// from the current table shows as the key, so the gap is visible on screen, and is logged once.
/// </summary>
public sealed class Localization : ILocalization
{
    public const string English = "en";
    public const string Spanish = "es-ES";
    public static readonly IReadOnlyList<string> KnownCultures = [English, Spanish];

    private static readonly WorldValue<Localization?> _current = new(); // the current world's

    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _tables;
    private readonly HashSet<(string culture, string key)> _reportedMissing = new();
    private IReadOnlyDictionary<string, string> _table;

    /// <summary>The game's one instance, set at boot.</summary>
    public static Localization Current
    {
        get => _current.Value ?? throw new InvalidOperationException("Localization.Current is not set: the game loads the tables at boot.");
        set => _current.Value = value;
    }

    public static bool HasCurrent => _current.Value != null;

    public Localization(IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> tables, string culture = English)
    {
        if (tables.Count == 0) throw new ArgumentException("at least one table is needed", nameof(tables));
        _tables = new Dictionary<string, IReadOnlyDictionary<string, string>>(tables, StringComparer.Ordinal);
        CurrentCulture = _tables.ContainsKey(culture) ? culture : _tables.Keys.Order(StringComparer.Ordinal).First();
        _table = _tables[CurrentCulture];
    }

    public string CurrentCulture { get; private set; }

    public IReadOnlyList<string> Cultures => _tables.Keys.Order(StringComparer.Ordinal).ToArray();

    public event Action<string>? CultureChanged;

    /// <summary>The table of one culture (for checks and tools).</summary>
    public IReadOnlyDictionary<string, string> Table(string culture) => _tables[culture];

    /// <summary>Reads localization/en.json and localization/es-ES.json under <paramref name="contentDir"/>.</summary>
    public static Localization Load(string contentDir, string culture = English)
    {
        var tables = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var code in KnownCultures)
        {
            var table = LoadTable(Path.Combine(contentDir, "localization", code + ".json"));
            // Further tables of a culture (localization/<culture>/*.json) join its main one.
            var more = Path.Combine(contentDir, "localization", code);
            if (Directory.Exists(more))
            {
                var merged = new Dictionary<string, string>(table, StringComparer.Ordinal);
                foreach (var file in Directory.GetFiles(more, "*.json").Order(StringComparer.Ordinal))
                    foreach (var (key, text) in LoadTable(file))
                        if (!merged.TryAdd(key, text))
                            throw new LocalizationException($"{file}: key \"{key}\" is already in the {code} table");
                table = merged;
            }
            tables[code] = table;
        }
        return new Localization(tables, culture);
    }

    /// <summary>One flat table; a broken file is reported with its path and position.</summary>
    public static IReadOnlyDictionary<string, string> LoadTable(string path)
    {
        string json;
        try
        {
            json = SafeFiles.ReadAllText(path, SafeFiles.ContentLimit, "a content file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalizationException($"cannot read localisation table {path}: {e.Message}", e);
        }

        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new LocalizationException($"{path}: the table must be a JSON object of key → text");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.String)
                    throw new LocalizationException($"{path}: key \"{prop.Name}\" must map to a text, not {prop.Value.ValueKind}");
                if (!table.TryAdd(prop.Name, prop.Value.GetString()!))
                    throw new LocalizationException($"{path}: key \"{prop.Name}\" appears twice");
            }
        }
        catch (JsonException e)
        {
            throw new LocalizationException($"{path}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
        return table;
    }

    public bool SetCulture(string code)
    {
        if (!_tables.TryGetValue(code, out var table))
        {
            Log.Warn($"localisation: no table for culture '{code}'; staying on {CurrentCulture}");
            return false;
        }
        if (code == CurrentCulture) return true;
        CurrentCulture = code;
        _table = table;
        CultureChanged?.Invoke(code);
        return true;
    }

    public string Get(string key)
    {
        if (_table.TryGetValue(key, out var text)) return text;
        if (_reportedMissing.Add((CurrentCulture, key)))
            Log.Warn($"localisation: key '{key}' is missing from the {CurrentCulture} table");
        return key;
    }

    public bool Has(string key) => _table.ContainsKey(key);

    /// <summary>
    /// The desktop's language: the first non-empty of LC_ALL, LC_MESSAGES and LANG, as POSIX orders them.
    /// <paramref name="getEnv"/> replaces the process environment in tests.
    /// </summary>
    public static SystemLocale SystemLanguage(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = getEnv(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return new SystemLocale(name, LanguagePart(value));
        }
        return new SystemLocale("", "");
    }

    // "es_ES.UTF-8@euro" → "es"; "C" and "POSIX" name no language.
    private static string LanguagePart(string value)
    {
        var v = value.Trim();
        var cut = v.IndexOfAny(['.', '@']);
        if (cut >= 0) v = v[..cut];
        cut = v.IndexOfAny(['_', '-']);
        if (cut >= 0) v = v[..cut];
        v = v.ToLowerInvariant();
        return v is "c" or "posix" ? "" : v;
    }
}
