namespace Quillomar.Platform;

/// <summary>The plural categories a language may tell apart, as the CLDR names them.</summary>
public enum PluralCategory { Zero, One, Two, Few, Many, Other }

/// <summary>
/// Which plural form a whole count takes in a language, after the CLDR's cardinal rules. A language
/// names its rules by a language code ("en", "ru", "pl"...); a code the table does not know falls back
/// to the rules of its language part ("pt-BR" → "pt"), and then to English's one / other.
/// </summary>
public static class PluralRules
{
    /// <summary>The category names as they are written in the tables ("one", "few"...).</summary>
    public static string Name(PluralCategory c) => c switch
    {
        PluralCategory.Zero => "zero",
        PluralCategory.One => "one",
        PluralCategory.Two => "two",
        PluralCategory.Few => "few",
        PluralCategory.Many => "many",
        _ => "other",
    };

    public static bool TryParse(string name, out PluralCategory category)
    {
        foreach (var c in Enum.GetValues<PluralCategory>())
            if (Name(c) == name) { category = c; return true; }
        category = PluralCategory.Other;
        return false;
    }

    /// <summary>True when the table has rules of its own for <paramref name="rules"/> (or its language part).</summary>
    public static bool Knows(string rules) => Rule(rules) != null;

    /// <summary>The category of <paramref name="count"/> under <paramref name="rules"/>.</summary>
    public static PluralCategory Category(string rules, long count) => (Rule(rules) ?? OneOther)(Math.Abs(count));

    private static Func<long, PluralCategory>? Rule(string rules)
    {
        var code = rules.Trim().ToLowerInvariant();
        if (Table.TryGetValue(code, out var rule)) return rule;
        int cut = code.IndexOfAny(['-', '_']);
        return cut > 0 && Table.TryGetValue(code[..cut], out rule) ? rule : null;
    }

    // Only whole counts are shown, so each rule is the CLDR rule with the fraction digits at zero.
    private static PluralCategory OneOther(long n) => n == 1 ? PluralCategory.One : PluralCategory.Other;

    private static PluralCategory NoForms(long n) => PluralCategory.Other;

    // Spanish, Italian, Portuguese and French set a million apart ("un millón de monedas").
    private static PluralCategory OneManyOther(long n) =>
        n == 1 ? PluralCategory.One : n != 0 && n % 1_000_000 == 0 ? PluralCategory.Many : PluralCategory.Other;

    // French and Brazilian Portuguese count zero as one.
    private static PluralCategory ZeroOneManyOther(long n) => n is 0 or 1 ? PluralCategory.One : OneManyOther(n);

    private static bool TwoToFour(long n) => n % 10 is >= 2 and <= 4 && n % 100 is not (>= 12 and <= 14);

    private static PluralCategory EastSlavic(long n) =>
        n % 10 == 1 && n % 100 != 11 ? PluralCategory.One : TwoToFour(n) ? PluralCategory.Few : PluralCategory.Many;

    private static PluralCategory Polish(long n) =>
        n == 1 ? PluralCategory.One : TwoToFour(n) ? PluralCategory.Few : PluralCategory.Many;

    private static PluralCategory CzechSlovak(long n) =>
        n == 1 ? PluralCategory.One : n is >= 2 and <= 4 ? PluralCategory.Few : PluralCategory.Other;

    private static PluralCategory Arabic(long n) => n switch
    {
        0 => PluralCategory.Zero,
        1 => PluralCategory.One,
        2 => PluralCategory.Two,
        _ when n % 100 is >= 3 and <= 10 => PluralCategory.Few,
        _ when n % 100 is >= 11 and <= 99 => PluralCategory.Many,
        _ => PluralCategory.Other,
    };

    private static readonly Dictionary<string, Func<long, PluralCategory>> Table = new(StringComparer.Ordinal)
    {
        ["en"] = OneOther, ["de"] = OneOther, ["nl"] = OneOther, ["sv"] = OneOther, ["da"] = OneOther,
        ["nb"] = OneOther, ["fi"] = OneOther, ["et"] = OneOther, ["el"] = OneOther, ["hu"] = OneOther,
        ["tr"] = OneOther, ["bg"] = OneOther, ["eu"] = OneOther, ["ca"] = OneManyOther, ["it"] = OneManyOther,
        ["es"] = OneManyOther, ["pt-pt"] = OneManyOther, ["pt"] = ZeroOneManyOther, ["fr"] = ZeroOneManyOther,
        ["ru"] = EastSlavic, ["uk"] = EastSlavic, ["be"] = EastSlavic,
        ["pl"] = Polish, ["cs"] = CzechSlovak, ["sk"] = CzechSlovak,
        ["ar"] = Arabic,
        ["ja"] = NoForms, ["zh"] = NoForms, ["ko"] = NoForms, ["vi"] = NoForms, ["th"] = NoForms, ["id"] = NoForms,
    };
}
