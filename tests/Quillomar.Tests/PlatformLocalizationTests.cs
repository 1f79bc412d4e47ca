using Quillomar.Engine.Core;
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests;

public sealed class PlatformLocalizationTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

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
        var loc = Localization.Load(ContentDir);
        Assert.Equal(english, loc.Get(key));
        loc.SetCulture(Localization.Spanish);
        Assert.Equal(spanish, loc.Get(key));
    }

    [Fact]
    public void The_consent_terms_mention_the_privacy_policy_in_both_languages()
    {
        var loc = Localization.Load(ContentDir);
        Assert.Contains("privacy policy", loc.Table("en")["CN_TERMS"]);
        Assert.Contains("política de privacidad", loc.Table("es-ES")["CN_TERMS"]);
    }

    [Fact]
    public void A_missing_key_shows_the_key_and_is_logged_once_per_culture()
    {
        var loc = Small();
        Log.ClearRecent();
        Assert.Equal("G_FTE", loc.Get("G_FTE"));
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
        Assert.False(loc.SetCulture("fr"));
        Assert.Equal("es-ES", loc.CurrentCulture);
        Assert.True(loc.SetCulture("en"));
        Assert.Equal("Level", loc.Get("TXT_Level"));
        Assert.Equal(["es-ES", "en"], heard);
    }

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
        var locale = Localization.SystemLanguage(n => env.GetValueOrDefault(n));
        Assert.Equal(spanish, locale.IsSpanish);
        Assert.Equal(source, locale.Source);
        Assert.Equal(spanish ? "es-ES" : "en", locale.CultureCode);
    }

    [Theory]
    [InlineData("{ \"TXT_Level\": \"Level\", ", "not valid JSON")]
    [InlineData("[\"TXT_Level\"]", "JSON object")]
    [InlineData("{ \"TXT_Level\": 3 }", "\"TXT_Level\" must map to a text")]
    [InlineData("{ \"TXT_Level\": \"a\", \"TXT_Level\": \"b\" }", "appears twice")]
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
        var e = Assert.Throws<LocalizationException>(() => Localization.Load(dir.Path));
        Assert.Contains("en.json", e.Message);
    }
}
