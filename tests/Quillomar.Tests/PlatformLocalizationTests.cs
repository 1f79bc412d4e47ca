/*
 * Tests the text tables, the choice of language, plural forms and the list of offered languages.
 * Some tests load the content copied beside the test binaries, which pins the shipped texts;
 * others build small tables in memory or in a scratch directory to reach gaps and errors. A
 * Localization holds its tables and one current culture, and Get and Plural read the table of that
 * culture without borrowing from another. The missing-key test also reads the shared recent log,
 * so it clears that first.
 */
using Quillomar.Engine.Core;
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests;

public sealed class PlatformLocalizationTests
{
    /// <summary>
    /// Based on the binaries' directory, not the working directory, which depends on how the tests
    /// are started.
    /// </summary>
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Spanish lacks TXT_Play on purpose, so a test can tell a missing key apart from a fallback to
    /// English. With no culture given, the instance starts in English.
    /// </summary>
    private static Localization Small() => new(new Dictionary<string, IReadOnlyDictionary<string, string>>
    {
        ["en"] = new Dictionary<string, string> { ["TXT_Level"] = "Level", ["TXT_Play"] = "Play" },
        ["es-ES"] = new Dictionary<string, string> { ["TXT_Level"] = "Nivel" },
    });

    [Fact]
    public void Shipped_tables_have_the_same_keys_and_no_empty_texts()
    {
        var loc = Localization.Load(ContentDir);
        var en = loc.Table(Localization.English);
        var es = loc.Table(Localization.Spanish);
        // Except finds only what the first set has beyond the second, so both directions are
        // needed to prove the key sets equal.
        Assert.Empty(en.Keys.Except(es.Keys));
        Assert.Empty(es.Keys.Except(en.Keys));
        Assert.All(en.Concat(es), kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
    }

    [Theory]
    [InlineData("TXT_Level", "Level", "Nivel")]
    [InlineData("TXT_Play", "Play", "Jugar")]
    [InlineData("CN_ACCEPT", "Accept", "Aceptar")]
    [InlineData("TXT_Quit", "Quit", "Salir")]
    [InlineData("TXT_SaveRecovered", "Your saved game could not be read. It was kept aside and a new game was started.",
        "No se ha podido leer tu partida guardada. Se ha guardado aparte y se ha empezado una partida nueva.")]
    public void Shipped_tables_carry_the_texts_the_first_screens_show(string key, string english, string spanish)
    {
        // One instance serves both reads, so the second also proves that Get follows the culture
        // set after loading.
        var loc = Localization.Load(ContentDir);
        Assert.Equal(english, loc.Get(key));
        loc.SetCulture(Localization.Spanish);
        Assert.Equal(spanish, loc.Get(key));
    }

    [Fact]
    public void The_consent_terms_mention_the_privacy_policy_in_both_languages()
    {
        var loc = Localization.Load(ContentDir);
        // The comparison is case-sensitive: a text saying "Privacy Policy" would fail here.
        Assert.Contains("privacy policy", loc.Table("en")["CN_TERMS"]);
        Assert.Contains("política de privacidad", loc.Table("es-ES")["CN_TERMS"]);
    }

    [Fact]
    public void A_missing_key_shows_the_key_and_is_logged_once_per_culture()
    {
        var loc = Small();
        // The recent log is static and may hold lines from earlier tests, which would upset the
        // counts at the end.
        Log.ClearRecent();
        Assert.Equal("G_FTE", loc.Get("G_FTE"));
        // The repeated read matters: without it, the single log line checked below would prove
        // nothing about repeats being silenced.
        Assert.Equal("G_FTE", loc.Get("G_FTE"));
        loc.SetCulture("es-ES");
        Assert.Equal("TXT_Play", loc.Get("TXT_Play")); // present in English only: still the key, not a fallback
        Assert.Single(Log.Recent(), l => l.Contains("'G_FTE'"));
        Assert.Single(Log.Recent(), l => l.Contains("'TXT_Play'") && l.Contains("es-ES"));
    }

    [Fact]
    public void Switching_culture_changes_every_text_and_tells_listeners_once()
    {
        var loc = Small();
        var heard = new List<string>();
        loc.CultureChanged += heard.Add;

        Assert.True(loc.SetCulture("es-ES"));
        Assert.Equal("es-ES", loc.CurrentCulture);
        Assert.Equal("Nivel", loc.Get("TXT_Level"));
        Assert.True(loc.SetCulture("es-ES")); // no change, no event
        // The result tells whether the requested culture is now in force, not whether anything
        // changed: repeating "es-ES" gives true, while an unknown one gives false and leaves the
        // current culture alone.
        Assert.False(loc.SetCulture("fr"));
        Assert.Equal("es-ES", loc.CurrentCulture);
        Assert.True(loc.SetCulture("en"));
        Assert.Equal("Level", loc.Get("TXT_Level"));
        // Four calls but two events: the repeated "es-ES" and the refused "fr" raise none.
        Assert.Equal(["es-ES", "en"], heard);
    }

    /// <summary>
    /// The columns are LC_ALL, LC_MESSAGES, LANG, whether Spanish is expected, and the variable
    /// that decided. The first non-empty one wins even if it names no language: "C.UTF-8" in LC_ALL
    /// beats "es_ES.UTF-8" in LANG and gives English. An empty value counts as unset. Region,
    /// encoding, modifier and letter case do not matter, but the language part must match whole, so
    /// "eu_ES" is not Spanish.
    /// </summary>
    [Theory]
    [InlineData(null, null, "es_ES.UTF-8", true, "LANG")]
    [InlineData(null, null, "es", true, "LANG")]
    [InlineData(null, null, "es_MX", true, "LANG")]
    [InlineData(null, null, "en_GB.UTF-8", false, "LANG")]
    [InlineData(null, null, "C", false, "LANG")]
    [InlineData(null, null, "POSIX", false, "LANG")]
    [InlineData(null, null, null, false, "")]
    [InlineData("C.UTF-8", null, "es_ES.UTF-8", false, "LC_ALL")]
    [InlineData("es_ES@euro", null, "en_US", true, "LC_ALL")]
    [InlineData("", "es_AR.utf8", "en_US", true, "LC_MESSAGES")]
    [InlineData(null, "en_US.UTF-8", "es_ES", false, "LC_MESSAGES")]
    [InlineData(null, "", "ES_es", true, "LANG")]
    [InlineData(null, null, "eu_ES.UTF-8", false, "LANG")] // Basque in Spain is not Spanish
    public void System_language_follows_the_posix_order(string? lcAll, string? lcMessages, string? lang, bool spanish, string source)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup is passed in, so the cases never touch the real process environment, which
        // other tests share.
        var locale = Localization.SystemLanguage(n => env.GetValueOrDefault(n));
        Assert.Equal(source, locale.Source);
        // A locale matching no shipped language, or no locale at all, ends in "en".
        Assert.Equal(spanish ? "es-ES" : "en", Localization.Load(ContentDir).CultureFor(locale));
    }

    /// <summary>CLDR cardinal categories of whole counts, for the shipped languages and a few others.</summary>
    [Theory]
    //           count: 0        1      2      3      5       11      12      21     22     25      101    111     1000000
    [InlineData("en", "other", "one", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other")]
    [InlineData("es", "other", "one", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other", "many")]
    [InlineData("es-ES", "other", "one", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other", "many")]
    [InlineData("fr", "one", "one", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other", "many")]
    [InlineData("ru", "many", "one", "few", "few", "many", "many", "many", "one", "few", "many", "one", "many", "many")]
    [InlineData("uk", "many", "one", "few", "few", "many", "many", "many", "one", "few", "many", "one", "many", "many")]
    [InlineData("pl", "many", "one", "few", "few", "many", "many", "many", "many", "few", "many", "many", "many", "many")]
    [InlineData("cs", "other", "one", "few", "few", "other", "other", "other", "other", "other", "other", "other", "other", "other")]
    [InlineData("ar", "zero", "one", "two", "few", "few", "many", "many", "many", "many", "many", "other", "many", "other")]
    [InlineData("ja", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other")]
    [InlineData("el", "other", "one", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other", "other")]
    public void Plural_categories_follow_each_languages_rules(string rules, params string[] expected)
    {
        // The order must match the columns of the cases above, because results are compared by
        // position. For instance 21 is the eighth count, where "ru" expects "one" but "pl" expects
        // "many". One million is there because Spanish and French put it in "many", unlike their
        // smaller counts.
        long[] counts = [0, 1, 2, 3, 5, 11, 12, 21, 22, 25, 101, 111, 1_000_000];
        var got = counts.Select(n => PluralRules.Name(PluralRules.Category(rules, n))).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_plural_text_takes_the_form_of_the_count_and_falls_back_to_other()
    {
        using var dir = new TempDir();
        var path = dir.File("ru.json");
        File.WriteAllText(path, """{ "COINS": { "one": "@ монета", "few": "@ монеты", "many": "@ монет", "other": "@ монеты" }, "HI": "Привет" }""");
        var ru = Localization.LoadTable(path);
        // This is the flat shape of a plural entry: the bare key holds the "other" form and
        // "key#category" holds the rest. A file writes the forms as a nested object instead, which
        // LoadTable converts.
        var en = new Dictionary<string, string> { ["COINS"] = "@ coins", ["COINS#one"] = "@ coin" };
        var loc = new Localization(new Dictionary<string, IReadOnlyDictionary<string, string>> { ["en"] = en, ["ru"] = ru }, "ru",
            [new LanguageInfo("en", "English", "en", []), new LanguageInfo("ru", "Русский", "ru", [])]);

        // By the Russian rules 1 is "one", 3 "few" and 5 "many"; 21 is "one" again because it ends
        // in 1, while 111 ends in 11 and so is "many".
        Assert.Equal(["@ монета", "@ монеты", "@ монет", "@ монета", "@ монет"], new long[] { 1, 3, 5, 21, 111 }.Select(n => loc.Plural("COINS", n)));
        Assert.Equal("@ монеты", loc.Get("COINS")); // a plain read gives the "other" form
        Assert.Equal("Привет", loc.Plural("HI", 5)); // a plain text serves every count
        loc.SetCulture("en");
        // English puts 0 and 2 in "other", which has no suffixed key, so both get the bare text;
        // only 1 finds "COINS#one".
        Assert.Equal(["@ coins", "@ coin", "@ coins"], new long[] { 0, 1, 2 }.Select(n => loc.Plural("COINS", n)));
    }

    [Fact]
    public void A_language_added_as_files_is_offered_with_its_name_flag_and_plurals()
    {
        using var dir = new TempDir();
        var loc = Path.Combine(dir.Path, "localization");
        // Works on a copy, so the shipped content that other tests load stays as it is.
        CopyDirectory(Path.Combine(ContentDir, "localization"), loc);
        var list = File.ReadAllText(Path.Combine(loc, LanguageList.FileName));
        // Greek goes in front of the existing entries, and the trailing comma in the inserted text
        // keeps the JSON valid. The search text must match the shipped file exactly, spacing
        // included; otherwise nothing is replaced and Greek is never listed.
        list = list.Replace("\"languages\": [", """
            "languages": [
              { "code": "el", "name": "Ελληνικά", "flag": [ { "kind": "bands", "colors": ["#0D5EAF", "#FFFFFF"] }, { "kind": "cross", "color": "#FFFFFF", "width": 0.3, "x": 0.5, "y": 0.5 } ] },
            """);
        File.WriteAllText(Path.Combine(loc, LanguageList.FileName), list);
        // Two keys are enough: loading does not demand that a table be as complete as the shipped
        // ones.
        File.WriteAllText(Path.Combine(loc, "el.json"), """{ "TXT_Play": "Παίξε", "MS_D4": { "one": "@ ενισχυτής", "other": "@ ενισχυτές" } }""");

        var l = Localization.Load(dir.Path, "el");
        // The cultures come in the order of the list file, so Greek is first.
        Assert.Equal(["el", "en", "es-ES"], l.Cultures);
        Assert.Equal("Ελληνικά", l.CurrentLanguage.Name);
        Assert.Equal("Παίξε", l.Get("TXT_Play"));
        Assert.Equal("@ ενισχυτής", l.Plural("MS_D4", 1));
        // The system locale finds the new language from the list alone, with no code written for
        // it.
        Assert.Equal("el", l.CultureFor(new SystemLocale("LANG", "el")));
        // Both points lie in the first, blue band, at heights 0.1 and 0.2. The first is also on
        // the upright arm of the cross, so white there shows that later layers cover earlier ones;
        // the second, at x = 2.5, is clear of the cross.
        Assert.Equal(Color.White, l.CurrentLanguage.FlagAt(0.5f, 0.1f)); // the cross over the stripes
        Assert.Equal(Color.FromHex("#0D5EAF"), l.CurrentLanguage.FlagAt(2.5f, 0.2f));
    }

    /// <summary>
    /// Copies a directory tree recursively. The target should hold no files of the same names,
    /// since File.Copy throws rather than overwrite.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// The cases carry one fault apiece, so the message can be tied to it. The "../en" case names
    /// its plural rules explicitly, leaving the code as the only thing to refuse; a code also forms
    /// the table's file name, as "el" does with el.json.
    /// </summary>
    [Theory]
    [InlineData("{ \"languages\": [] }", "lists no language")]
    [InlineData("{ \"languages\": [ { \"code\": \"en\", \"name\": \"English\", \"flag\": [] } ] }", "\"flag\" must be a list")]
    [InlineData("{ \"languages\": [ { \"code\": \"en\", \"name\": \"English\", \"flag\": [ { \"kind\": \"star\", \"color\": \"#FFFFFF\" } ] } ] }", "\"star\" is not one of")]
    [InlineData("{ \"languages\": [ { \"code\": \"en\", \"name\": \"English\", \"flag\": [ { \"kind\": \"field\", \"color\": \"blue\" } ] } ] }", "is not a colour")]
    [InlineData("{ \"languages\": [ { \"code\": \"xx\", \"name\": \"X\", \"flag\": [ { \"kind\": \"field\", \"color\": \"#000000\" } ] } ] }", "no plural rules")]
    [InlineData("{ \"languages\": [ { \"code\": \"../en\", \"name\": \"X\", \"plurals\": \"en\", \"flag\": [ { \"kind\": \"field\", \"color\": \"#000000\" } ] } ] }", "not a language code")]
    public void A_broken_language_list_is_reported_with_its_file(string json, string expected)
    {
        // Parse gets the text directly and opens no file; the name is passed for use in the error
        // message.
        var e = Assert.Throws<LocalizationException>(() => LanguageList.Parse(json, "languages.json"));
        Assert.Contains("languages.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A key with "#" is refused because it would clash with the flat keys made from plural forms:
    /// "COINS#one" is what the "one" form of COINS becomes.
    /// </summary>
    [Theory]
    [InlineData("{ \"TXT_Level\": \"Level\", ", "not valid JSON")]
    [InlineData("[\"TXT_Level\"]", "JSON object")]
    [InlineData("{ \"TXT_Level\": 3 }", "\"TXT_Level\" must map to a text")]
    [InlineData("{ \"TXT_Level\": \"a\", \"TXT_Level\": \"b\" }", "appears twice")]
    [InlineData("{ \"COINS\": { \"one\": \"a coin\" } }", "has no \"other\" form")]
    [InlineData("{ \"COINS\": { \"single\": \"a coin\", \"other\": \"coins\" } }", "not a plural category")]
    [InlineData("{ \"COINS#one\": \"a coin\" }", "must not hold")]
    public void A_broken_table_is_reported_with_its_file(string json, string expected)
    {
        using var dir = new TempDir();
        var path = dir.File("en.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<LocalizationException>(() => Localization.LoadTable(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_table_is_reported()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "localization"));
        // Only the language list is copied, without its tables, so loading gets past the list and
        // fails on the absent en.json.
        File.WriteAllText(Path.Combine(dir.Path, "localization", LanguageList.FileName), File.ReadAllText(Path.Combine(ContentDir, "localization", LanguageList.FileName)));
        var e = Assert.Throws<LocalizationException>(() => Localization.Load(dir.Path));
        Assert.Contains("en.json", e.Message);
    }
}
