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
    /// <summary>The form of <paramref name="key"/> for <paramref name="count"/> under the language's plural rules.</summary>
    string Plural(string key, long count);
    /// <summary>Raised with the new culture code after a switch.</summary>
    event Action<string>? CultureChanged;
}

/// <summary>The language the desktop asks for, as read from the locale variables.</summary>
/// <param name="Source">The variable that decided ("LC_ALL", "LC_MESSAGES", "LANG"), or "" when none was set.</param>
/// <param name="Language">The lower-case language part ("es" for "es_ES.UTF-8"); "" for "C", "POSIX" or nothing.</param>
public readonly record struct SystemLocale(string Source, string Language);

public class LocalizationException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The languages listed in content/localization/languages.json, each with its table: a JSON object of
/// key → text, where a text that depends on a count is an object of its plural forms ("one", "few",
/// "other"...; "other" is always given). A key missing from the current table shows as the key, so the
/// gap is visible on screen, and is logged once.
/// </summary>
public sealed class Localization : ILocalization
{
    public const string English = "en";
    public const string Spanish = "es-ES";
    /// <summary>The languages the game ships with: every content file carries their texts.</summary>
    public static readonly IReadOnlyList<string> KnownCultures = [English, Spanish];
    /// <summary>Between a key and a plural category in the flat table ("MS_D4#one").</summary>
    public const char PluralMark = '#';

    private static readonly WorldService<Localization> _current = new("Localization.Current is not set: the game loads the tables at boot."); // the current world's

    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _tables;
    private readonly HashSet<(string culture, string key)> _reportedMissing = new();
    private IReadOnlyDictionary<string, string> _table;

    /// <summary>The game's one instance, set at boot.</summary>
    public static Localization Current
    {
        get => _current.Current;
        set => _current.Current = value;
    }

    public static bool HasCurrent => _current.IsSet;

    /// <param name="languages">The languages in the order they are offered; by default one per table, named by its code.</param>
    public Localization(IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> tables, string culture = English,
        IReadOnlyList<LanguageInfo>? languages = null)
    {
        if (tables.Count == 0) throw new ArgumentException("at least one table is needed", nameof(tables));
        _tables = new Dictionary<string, IReadOnlyDictionary<string, string>>(tables, StringComparer.Ordinal);
        Languages = languages?.Where(l => _tables.ContainsKey(l.Code)).ToArray()
            ?? _tables.Keys.Order(StringComparer.Ordinal).Select(c => new LanguageInfo(c, c, c, [])).ToArray();
        if (Languages.Count == 0) throw new ArgumentException("no listed language has a table", nameof(languages));
        CurrentCulture = Languages.Any(l => l.Code == culture) ? culture : Languages[0].Code;
        _table = _tables[CurrentCulture];
        _language = Language(CurrentCulture)!;
    }

    private LanguageInfo _language;

    public string CurrentCulture { get; private set; }

    /// <summary>The languages offered, in their order; the first is the one a player without a choice gets.</summary>
    public IReadOnlyList<LanguageInfo> Languages { get; }

    /// <summary>The language of <paramref name="code"/>, or null when the game has none such.</summary>
    public LanguageInfo? Language(string code) => Languages.FirstOrDefault(l => l.Code == code);

    public LanguageInfo CurrentLanguage => _language;

    public IReadOnlyList<string> Cultures => Languages.Select(l => l.Code).ToArray();

    /// <summary>The language the game starts with for a desktop locale: the first of its language, else the first offered.</summary>
    public string CultureFor(SystemLocale locale) =>
        (Languages.FirstOrDefault(l => l.LanguagePart == locale.Language) ?? Languages[0]).Code;

    public event Action<string>? CultureChanged;

    /// <summary>The table of one culture (for checks and tools).</summary>
    public IReadOnlyDictionary<string, string> Table(string culture) => _tables[culture];

    /// <summary>Reads localization/languages.json under <paramref name="contentDir"/> and the table of each language it lists.</summary>
    public static Localization Load(string contentDir, string culture = English)
    {
        var dir = Path.Combine(contentDir, "localization");
        var languages = LanguageList.Load(dir);
        var tables = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var code in languages.Select(l => l.Code))
        {
            var table = LoadTable(Path.Combine(dir, code + ".json"));
            // Further tables of a culture (localization/<culture>/*.json) join its main one.
            var more = Path.Combine(dir, code);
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
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (Path.GetFileName(file) != LanguageList.FileName && !tables.ContainsKey(name))
                Log.Warn($"localisation: {file} is not offered: {LanguageList.FileName} does not list \"{name}\"");
        }
        foreach (var code in KnownCultures)
            if (!tables.ContainsKey(code)) throw new LocalizationException($"{Path.Combine(dir, LanguageList.FileName)}: \"{code}\" must be listed");
        return new Localization(tables, culture, languages);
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

        // A window not yet drawing text rasterises the letters the table uses.
        Engine.UI.FontMetrics.Require(json);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new LocalizationException($"{path}: the table must be a JSON object of key → text");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Name.Contains(PluralMark))
                    throw new LocalizationException($"{path}: key \"{prop.Name}\" must not hold '{PluralMark}'");
                if (prop.Value.ValueKind == JsonValueKind.Object)
                {
                    AddPluralForms(table, prop, path);
                    continue;
                }
                if (prop.Value.ValueKind != JsonValueKind.String)
                    throw new LocalizationException($"{path}: key \"{prop.Name}\" must map to a text or to plural forms, not {prop.Value.ValueKind}");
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

    // A text of plural forms is kept flat: the key holds its "other" form, "key#one" and the rest the others.
    private static void AddPluralForms(Dictionary<string, string> table, JsonProperty prop, string path)
    {
        string? other = null;
        foreach (var form in prop.Value.EnumerateObject())
        {
            if (!PluralRules.TryParse(form.Name, out var category))
                throw new LocalizationException($"{path}: key \"{prop.Name}\": \"{form.Name}\" is not a plural category (zero, one, two, few, many, other)");
            if (form.Value.ValueKind != JsonValueKind.String)
                throw new LocalizationException($"{path}: key \"{prop.Name}\": the \"{form.Name}\" form must be a text");
            var text = form.Value.GetString()!;
            if (category == PluralCategory.Other) other = text;
            else if (!table.TryAdd(prop.Name + PluralMark + form.Name, text))
                throw new LocalizationException($"{path}: key \"{prop.Name}\" appears twice");
        }
        if (other == null) throw new LocalizationException($"{path}: key \"{prop.Name}\" has no \"other\" form");
        if (!table.TryAdd(prop.Name, other)) throw new LocalizationException($"{path}: key \"{prop.Name}\" appears twice");
    }

    public string Plural(string key, long count)
    {
        var category = PluralRules.Category(_language.Plurals, count);
        if (category != PluralCategory.Other && _table.TryGetValue(key + PluralMark + PluralRules.Name(category), out var form)) return form;
        return Get(key);
    }

    public bool SetCulture(string code)
    {
        if (Language(code) is not { } language || !_tables.TryGetValue(code, out var table))
        {
            Log.Warn($"localisation: no table for culture '{code}'; staying on {CurrentCulture}");
            return false;
        }
        if (code == CurrentCulture) return true;
        CurrentCulture = code;
        _table = table;
        _language = language;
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
