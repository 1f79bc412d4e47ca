/*
 * Drives a table of counters through a single theory. A row gives a label, the save key, the value
 * stored beforehand, the action that raises the counter and the value expected afterwards. The
 * actions receive the harness and engine as arguments because the table is built before either
 * exists. A new counter needs only a new row.
 */
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Play;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

/// <summary>Every counter the game raises stops at its limit and never goes below 0, whatever the save held.</summary>
public sealed class CounterLimitTests
{
    private static void Win(GameHarness h, LevelEngine e, int coins)
    {
        LevelEngine.Artefacts = coins;
        LevelEngine.LevelEnded = true;
        e.LevelDone();
    }

    /// <summary>
    /// Moves the ball onto an active coin so the game's own collision does the counting; the three
    /// frames give it time to be noticed.
    /// </summary>
    private static void PickUpACoin(GameHarness h, LevelEngine e)
    {
        var coin = h.World.FindGameObjectsWithTag("Artefact").First(c => c.ActiveInHierarchy);
        h.Object("LevelEngine/Player").Transform.Position = coin.Transform.Position;
        h.Frames(3);
    }

    /// <summary>
    /// Plain int addition at int.MaxValue would wrap to a negative number, so those rows expect the
    /// value to stay put. A negative value counts as 0 before the gain: -5 and a win of 2 give 2,
    /// not -3, and -9 and one pickup give 1. The streak row sets RiskedStreak itself so the win
    /// counts towards the streak.
    /// </summary>
    public static TheoryData<string, string, int, Action<GameHarness, LevelEngine>, int> Counters => new()
    {
        { "coins at the top and a win", SaveKeys.Coins, int.MaxValue, (h, e) => Win(h, e, 2), int.MaxValue },
        { "a damaged negative purse and a win", SaveKeys.Coins, -5, (h, e) => Win(h, e, 2), 2 },
        { "the streak at the top and a risked win", SaveKeys.CurrentStreakProgress, int.MaxValue, (h, e) => { PlayerPrefs.SetInt(SaveKeys.RiskedStreak, 1); Win(h, e, 0); }, int.MaxValue },
        { "revives at the top and a revive", SaveKeys.RevivedTimes, int.MaxValue, (h, e) => { e.StartCoroutine(e.Revive()); h.Seconds(LevelEngine.ReviveSeconds + 0.2f); }, int.MaxValue },
        { "coins picked up at the top and one more", SaveKeys.CollectedCoins, int.MaxValue, PickUpACoin, int.MaxValue },
        { "a damaged negative statistic and a pickup", SaveKeys.CollectedCoins, -9, PickUpACoin, 1 },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void A_counter_stops_at_its_limit_and_never_goes_negative(string what, string key, int stored, Action<GameHarness, LevelEngine> act, int expected)
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        // Stored after the launch, so that nothing done while starting the level can alter the
        // value under test.
        PlayerPrefs.SetInt(key, stored);
        act(h, e);
        // Assert.True with a message is used to name the failing row and the value found.
        Assert.True(expected == PlayerPrefs.GetInt(key), $"{what}: {key} is {PlayerPrefs.GetInt(key)}");
    }
}
