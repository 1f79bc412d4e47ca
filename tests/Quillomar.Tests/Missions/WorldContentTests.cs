/*
 * Checks how WorldContent turns a folder of JSON files into missions and dialogues. The broken
 * cases write a small folder of their own and read the exception's message; the others load the
 * content folder beside the test binaries. The last test joins that content to the Localization
 * tables, so a mission asking for one of something must have a text for it in both languages.
 */
using Quillomar.Missions;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Missions;

public sealed class WorldContentTests
{
    /// <summary>
    /// Valid dialogues, so that the missions file is the only thing in the folder that can make the
    /// load fail.
    /// </summary>
    private const string Dialogues = """{ "story": [], "afterLevel": [ { "phases": [ { "pos": [0, 1], "message": "PX_A0_0", "answer": "PX_OK" } ] } ] }""";
    /// <summary>
    /// Fits the first place in the list, where the requirement is 3. Cases about a later entry put
    /// it first to get past that check.
    /// </summary>
    private const string Main = """{ "title": "a", "description": "b", "counter": "mainMissionProgress", "levels": [ { "req": 3, "reward": 10 } ] }""";
    /// <summary>
    /// A valid mission with a requirement of 5: good as a second entry, but refused in first place,
    /// as the second case shows.
    /// </summary>
    private const string Side = """{ "title": "a", "description": "b", "counter": "collected_coins", "levels": [ { "req": 5, "reward": 10 } ] }""";

    /// <summary>
    /// Each case breaks one rule and gives a part of the expected message. The first asks for 3
    /// slots with only two missions, Main and Side. Entries count from 0 in the messages, so
    /// "mission 1" is the one after Main.
    /// </summary>
    [Theory]
    [InlineData("{ \"slots\": 3, \"missions\": [" + Main + "," + Side + "] }", "3 slots need at least 3 mission types")]
    [InlineData("{ \"slots\": 1, \"missions\": [" + Side + "] }", "each of its levels needs a requirement of 3")]
    [InlineData("{ \"slots\": 1, \"missions\": [ { \"title\": \"a\", \"description\": \"b\", \"counter\": \"c\", \"levels\": [] } ] }", "needs at least one level")]
    [InlineData("{ \"slots\": 1, \"missions\": [" + Main + "], \"timeToWait\": 0 }", "must be above 0")]
    [InlineData("{ \"slots\": 1, \"missions\": [", "not valid")]
    // A name the game does not know is named with its entry and field, not shown as something else.
    [InlineData("{ \"slots\": 1, \"missions\": [" + Main + ", { \"title\": \"a\", \"description\": \"b\", \"counter\": \"coins\", \"levels\": [ { \"req\": 5, \"reward\": 10 } ] } ] }",
        "mission 1, \"counter\": 'coins' is not a counter a mission can count")]
    [InlineData("{ \"slots\": 1, \"missions\": [" + Main + ", { \"title\": \"a\", \"description\": \"b\", \"counter\": \"collectedKeys\", \"icon\": \"keys\", \"levels\": [ { \"req\": 5, \"reward\": 10 } ] } ] }",
        "mission 1, \"icon\": no icon named 'keys'")]
    [InlineData("{ \"slots\": 1, \"missions\": [" + Main + ", { \"title\": \"a\", \"description\": \"b\", \"counter\": \"collectedKeys\", \"go\": \"shop\", \"levels\": [ { \"req\": 5, \"reward\": 10 } ] } ] }",
        "mission 1, \"go\": 'shop' is not a place to go")]
    public void ABrokenMissionsFileNamesItselfAndWhatIsWrong(string missions, string message)
    {
        using var temp = new TempDir("quillomar-content-");
        var dir = temp.Path;
        File.WriteAllText(Path.Combine(dir, "missions.json"), missions);
        File.WriteAllText(Path.Combine(dir, "dialogues.json"), Dialogues);
        var e = Assert.Throws<WorldContentException>(() => WorldContent.Load(dir));
        // The folder holds two files, so the message must say which one is at fault.
        Assert.Contains("missions.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheShippedContentLoads()
    {
        var c = WorldContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(c.HasSpecialMission);
        Assert.Equal(9, c.Story.Count);
        Assert.True(c.AfterLevel.Count >= 3);
        // The same rule that the 3-slot case breaks above: there must be at least as many missions
        // as slots.
        Assert.True(c.Missions.Count >= c.Slots);
    }

    [Theory]
    [InlineData("en", "Use 1 booster in a level", "Use 3 boosters in levels")]
    [InlineData("es-ES", "Usa 1 potenciador en un nivel", "Usa 3 potenciadores en los niveles")]
    public void AMissionForOneReadsInTheSingularInEveryLanguage(string culture, string one, string three)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content");
        var loc = Quillomar.Platform.Localization.Load(dir, culture);
        // Builds the text in two steps: Plural picks the wording for the count, then the number
        // replaces the @. With MS_D4 and 3 in English this gives "Use 3 boosters in levels".
        string Shown(string key, int req) => loc.Plural(key, req).Replace("@", req.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(one, Shown("MS_D4", 1));
        Assert.Equal(three, Shown("MS_D4", 3));
        // Every count of one the shipped missions ask for has its singular text.
        foreach (var m in WorldContent.Load(dir).Missions.Skip(1))
            if (m.Levels.Any(l => l.Req == 1)) Assert.True(loc.Has(m.Description + Quillomar.Platform.Localization.PluralMark + "one"), $"{culture}: {m.Description} has no text for a count of one");
    }
}
