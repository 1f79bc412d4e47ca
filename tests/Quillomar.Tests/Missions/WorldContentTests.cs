using Quillomar.Missions;

namespace Quillomar.Tests.Missions;

public sealed class WorldContentTests
{
    private const string Dialogues = """{ "story": [], "afterLevel": [ { "phases": [ { "pos": [0, 1], "message": "PX_A0_0", "answer": "PX_OK" } ] } ] }""";
    private const string Main = """{ "title": "a", "description": "b", "counter": "mainMissionProgress", "levels": [ { "req": 3, "reward": 10 } ] }""";
    private const string Side = """{ "title": "a", "description": "b", "counter": "collected_coins", "levels": [ { "req": 5, "reward": 10 } ] }""";

    [Theory]
    [InlineData("{ \"slots\": 3, \"missions\": [" + Main + "," + Side + "] }", "3 slots need at least 3 mission types")]
    [InlineData("{ \"slots\": 1, \"missions\": [" + Side + "] }", "each of its levels needs a requirement of 3")]
    [InlineData("{ \"slots\": 1, \"missions\": [ { \"title\": \"a\", \"description\": \"b\", \"counter\": \"c\", \"levels\": [] } ] }", "needs at least one level")]
    [InlineData("{ \"slots\": 1, \"missions\": [" + Main + "], \"timeToWait\": 0 }", "must be above 0")]
    [InlineData("{ \"slots\": 1, \"missions\": [", "not valid")]
    public void ABrokenMissionsFileNamesItselfAndWhatIsWrong(string missions, string message)
    {
        var dir = Directory.CreateTempSubdirectory("quillomar-content-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "missions.json"), missions);
            File.WriteAllText(Path.Combine(dir, "dialogues.json"), Dialogues);
            var e = Assert.Throws<WorldContentException>(() => WorldContent.Load(dir));
            Assert.Contains("missions.json", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheShippedContentLoads()
    {
        var c = WorldContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(c.HasSpecialMission);
        Assert.Equal(9, c.Story.Count);
        Assert.True(c.AfterLevel.Count >= 3);
        Assert.True(c.Missions.Count >= c.Slots);
    }
}
