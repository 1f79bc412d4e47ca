using Quillomar.Autoplay;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Play;

public sealed class PersonalBestsTests
{
    /// <summary>What a key holds, written the way `store dump` shows it (absent: null).</summary>
    private static string? Shown(KeyValueStore s, string key) =>
        s.Entries().FirstOrDefault(e => e.Key == key) is { Key: not null } e ? $"{e.TypeName} {e.ValueText}" : null;

    public static TheoryData<string, Action<KeyValueStore>, bool, bool, bool> Cases() => new()
    {
        // First win: both records are the win's.
        { "never won", _ => { }, true, true, true },
        // A better time stands; fewer coins give way.
        { "better time saved", s => { s.SetFloat(SaveKeys.BestTimeLeft(0), 999f); s.SetInt(SaveKeys.BestCoins(0), 0); }, false, true, false },
        // A record of the wrong type is kept as it is, the other is still taken.
        { "damaged time", s => s.SetString(SaveKeys.BestTimeLeft(0), "soon"), false, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWinKeepsTheLevelsBestTimeLeftAndMostCoins(string what, Action<KeyValueStore> before, bool newTime, bool newCoins, bool first)
    {
        using var h = GameHarness.Consented(g => { g.App.Store.SetInt(SaveKeys.CurrentLevel, 0); before(g.App.Store); });
        var store = h.App.Store;
        string? timeBefore = Shown(store, SaveKeys.BestTimeLeft(0));
        var bot = new AutoplayBot(1);
        h.Host.BeforeFrame = bot.BeforeFrame;
        h.Until(() => LevelEngine.LevelEnded, 30 * 60 * 2, "the level won");
        var engine = h.World.FindObjectOfType<LevelEngine>()!;
        int picked = LevelEngine.Artefacts;
        Assert.True(picked > 0, "the bot picks up coins on level 1");
        Assert.Equal(new NewBests(newTime, newCoins, first), engine.NewBests);

        if (newTime) Assert.Equal(engine.currTimeLeft, store.GetFloat(SaveKeys.BestTimeLeft(0)));
        else Assert.Equal(timeBefore, Shown(store, SaveKeys.BestTimeLeft(0)));
        if (newCoins) Assert.Equal(picked, store.GetInt(SaveKeys.BestCoins(0)));

        // The results mark a record beaten, not a first win.
        h.Seconds(1.5f);
        var marks = h.World.FindObjectOfType<Quillomar.Scenes.LevelBestMarks>(includeInactive: true)!;
        Assert.Equal(newTime && !first, marks.timeMark!.ActiveSelf);
        Assert.Equal(newCoins && !first, marks.coinsMark!.ActiveSelf);

        // The same win again beats nothing.
        Assert.False(PersonalBests.RecordWin(0, engine.currTimeLeft, picked).Any, what);
    }

    [Fact]
    public void TheBestKeysStandApartFromEveryOtherSavedKey()
    {
        var names = SaveKeys.All.Select(k => k.Name.TrimEnd('+')).ToArray();
        foreach (var best in new[] { SaveKeys.BestTimeLeftPrefix, SaveKeys.BestCoinsPrefix })
            foreach (var other in names.Where(n => n != best))
                Assert.False(best.StartsWith(other, StringComparison.Ordinal) || other.StartsWith(best, StringComparison.Ordinal), $"{best} and {other} overlap");
    }
}
