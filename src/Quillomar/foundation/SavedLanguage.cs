using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Platform;

namespace Quillomar.Foundation;

/// <summary>
/// The player's language in the save: "currLanguage" holds the language's code ("en", "es-ES"). Saves of
/// the time when it held a number read 0 as English and 1 as Spanish; that number stays as it is until the
/// player chooses again. A value that names no language the game has reads as the desktop's language,
/// and the log says so once.
/// </summary>
public static class SavedLanguage
{
    /// <summary>The numbers older saves hold, by the language they meant.</summary>
    private static readonly string[] Numbered = [Localization.English, Localization.Spanish];

    private static readonly WorldValue<string?> _reported = new(); // the value the log already spoke of

    /// <summary>The code the stored value stands for, or null when there is none or it names no language.</summary>
    public static string? Read(KeyValueStore store, Localization loc) => store.TypeOf(SaveKeys.CurrLanguage) switch
    {
        null => null,
        StoreValueType.Int => Decode(StoreValueType.Int, store.GetInt(SaveKeys.CurrLanguage, -1), "", loc),
        StoreValueType.Text => Decode(StoreValueType.Text, 0, store.GetString(SaveKeys.CurrLanguage), loc),
        var other => Decode(other.Value, 0, "", loc),
    };

    /// <summary>The same for a save kept as entries (a recording's start).</summary>
    public static string? Read(IEnumerable<StoreEntry> entries, Localization loc)
    {
        foreach (var e in entries)
            if (e.Key == SaveKeys.CurrLanguage) return Decode(e.Type, e.IntValue, e.TextValue, loc);
        return null;
    }

    private static string? Decode(StoreValueType type, int n, string text, Localization loc)
    {
        string? code;
        string shown;
        switch (type)
        {
            case StoreValueType.Int:
                code = n >= 0 && n < Numbered.Length ? Numbered[n] : null;
                shown = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case StoreValueType.Text:
                code = text.Trim();
                shown = '"' + code + '"';
                break;
            default:
                code = null;
                shown = "a number with a fraction";
                break;
        }
        if (code != null && loc.Language(code) != null) return code;
        if (_reported.Value != shown)
        {
            _reported.Value = shown;
            Log.Warn($"settings: the saved \"{SaveKeys.CurrLanguage}\" ({shown}) names no language of the game; the desktop's language applies");
        }
        return null;
    }

    /// <summary>The language to show: the saved one, else the desktop's.</summary>
    public static string Current(KeyValueStore store, Localization loc, Func<string, string?>? environment = null) =>
        Read(store, loc) ?? loc.CultureFor(Localization.SystemLanguage(environment));

    /// <summary>Keeps the player's choice.</summary>
    public static void Keep(string code) => PlayerPrefs.SetString(SaveKeys.CurrLanguage, code);
}
