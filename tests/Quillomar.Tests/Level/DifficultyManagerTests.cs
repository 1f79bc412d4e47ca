/*
 * Checks how a won level is scored and how that score moves the stored skill, which ranges from 0
 * to 2 in these cases. The table tests fill a DifficultyManager by hand, call SetSkillLevel and
 * read both its points and the key in the store. Others call CountStart, which must see the last
 * started level before it can tell a restart from a fresh start. The last two run through a
 * GameHarness and read that harness's store, not the one held by the class.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Level;

public sealed class DifficultyManagerTests : IDisposable
{
    private readonly KeyValueStore _store = KeyValueStore.InMemory();

    /// <summary>
    /// PlayerPrefs.Store is static, so the constructor points it at this instance's store; xUnit
    /// makes a new instance per test case, which gives each case an empty save.
    /// </summary>
    public DifficultyManagerTests() => PlayerPrefs.Store = _store;

    public void Dispose() => _store.Dispose();

    /// <summary>A won attempt: base time, seconds left, restarts, obstacles and hits, laser emitters and hits.</summary>
    private static DifficultyManager Won(float baseTime, float left, int restarts = 0, int obstacles = 0, float obstacleHits = 0, int lasers = 0, float laserHits = 0) => new()
    {
        totalTime = baseTime,
        totalRestarts = 3,
        totalObstacles = obstacles,
        totalLaserHits = 3 * lasers,
        currentTime = left,
        currentRestarts = restarts,
        currentObstacles = obstacleHits,
        currentLaserHits = laserHits,
    };

    /// <summary>
    /// The expected targets agree with score * 3 / maximum, rounded down. Time and restarts give a
    /// maximum of 6, and obstacles and lasers add 3 each when the level has them. For the middling
    /// run, time gives 10 / 30 * 3 = 1, restarts 3 - 1 = 2 and obstacles 1.5, rounded to 2: 5 of 9,
    /// so the target is 1.
    /// </summary>
    public static TheoryData<string, DifficultyManager, int, int, int> Attempts => new()
    {
        // name, attempt, stored skill before, target, stored skill after
        { "no obstacles or lasers, full time: 6 of 6", Won(30, 30), 0, 3, 1 },
        { "the same at the top: stays at 2", Won(30, 30), 2, 3, 2 },
        { "a quarter of the time, every obstacle and laser hit: 4 of 12", Won(40, 10, 0, 4, 4, 2, 6), 2, 1, 1 },
        { "the same from 0: one step up", Won(40, 10, 0, 4, 4, 2, 6), 0, 1, 1 },
        { "time above the base: more than 3 time points", Won(30, 50), 2, 4, 2 },
        { "hits beyond the count are capped, no negative score", Won(30, 0, 3, 2, 9, 1, 20), 2, 0, 1 },
        { "a middling run keeps the skill: 5 of 9", Won(30, 10, 1, 2, 1), 1, 1, 1 },
        { "half an obstacle point rounds to 0: 6 of 9", Won(30, 30, 0, 6, 5), 0, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void AWinMovesTheSkillOneStepTowardsTheTarget(string name, DifficultyManager d, int before, int target, int after)
    {
        // The old skill must be stored before SetSkillLevel, which moves it by at most one step:
        // from 0 a target of 3 stores 1, and from 2 a target of 0 also stores 1.
        _store.SetInt(SaveKeys.SkillLevel, before);
        d.SetSkillLevel();
        Assert.True(target == d.skillLevel, $"{name}: target {d.skillLevel}, expected {target}");
        Assert.Equal(after, _store.GetInt(SaveKeys.SkillLevel));
        Assert.InRange(d.pointsObstacles, 0, 3);
        Assert.InRange(d.pointsLaserHits, 0, 3);
    }

    [Fact]
    public void TimeAboveTheBaseScoresAboveThree()
    {
        var d = Won(30, 50);
        d.SetSkillLevel();
        // 50 seconds left of a base of 30 gives 50 / 30 * 3 = 5, so time points are not capped at
        // 3 as the obstacle and laser points are.
        Assert.Equal(5, d.pointsTime);
    }

    [Theory]
    [InlineData(5f, 0)]   // 0.5 → 0
    [InlineData(15f, 2)]  // 1.5 → 2
    [InlineData(25f, 2)]  // 2.5 → 2
    [InlineData(35f, 4)]  // 3.5 → 4
    [InlineData(16f, 2)]  // 1.6 → 2
    public void TimePointsRoundHalvesToEven(float left, int points)
    {
        // With a base of 30, the points before rounding are left / 10, so 5, 15, 25 and 35 seconds
        // land exactly on halves.
        var d = Won(30, left);
        d.SetSkillLevel();
        Assert.Equal(points, d.pointsTime);
    }

    [Theory]
    [InlineData(null, 4, 0)]  // never started: a first start
    [InlineData(4, 4, 1)]     // the same level again
    [InlineData(3, 4, 0)]     // another level: a fresh count
    public void StartingTheLastStartedLevelAgainCountsARestart(int? lastStarted, int level, int restarts)
    {
        // For null the key is left unset, which is a different case from a stored level number.
        if (lastStarted is int l) _store.SetInt(SaveKeys.LastLevelStarted, l);
        DifficultyManager.CountStart(level);
        Assert.Equal(restarts, _store.GetInt(SaveKeys.Restarts));
    }

    [Fact]
    public void RestartsStopAtThreeSoTheirScoreNeverGoesNegative()
    {
        _store.SetInt(SaveKeys.LastLevelStarted, 2);
        // The last started level is already 2, so all six calls count as restarts and the counter
        // has to stop at its limit.
        for (int i = 0; i < 6; i++) DifficultyManager.CountStart(2);
        Assert.Equal(DifficultyManager.MaxRestarts, _store.GetInt(SaveKeys.Restarts));
    }

    [Fact]
    public void TwoRestartsAndAWinScoreTwoRestarts()
    {
        var (h, e) = Quillomar.Tests.Play.PlayKit.Playing(level: 2);
        using var _ = h;
        for (int restart = 1; restart <= 2; restart++)
        {
            // The old engine is kept so that the wait below ends only on a different LevelEngine,
            // not on the one being replaced.
            var before = e;
            Quillomar.Tests.Play.PlayKit.PastIntro(h, e);
            e.RestartLevel();
            h.Frames(10);
            h.Click(Quillomar.Tests.Play.PlayKit.PlayLevel);
            h.Until(() => h.World.Find("LevelEngine")?.GetComponent<Quillomar.Play.LevelEngine>() is { } now && now != before, 200, "the level again");
            h.Frames(2);
            e = h.Object("LevelEngine").GetComponent<Quillomar.Play.LevelEngine>()!;
            Assert.Equal(restart, h.App.Store.GetInt(SaveKeys.Restarts));
        }
        Quillomar.Tests.Play.PlayKit.PastIntro(h, e);
        // The win is forced through the static flag and a direct LevelDone call, without rolling
        // the ball to the end.
        Quillomar.Play.LevelEngine.LevelEnded = true;
        e.LevelDone();
        Assert.Equal(2, e.difficulty!.currentRestarts);
        // Two of the three allowed restarts were used, leaving 3 - 2 = 1 point. The win clears the
        // stored counter, while the attempt's own copy still holds 2.
        Assert.Equal(1, e.difficulty.pointsRestarts);
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.Restarts));
    }

    [Fact]
    public void SetupCountsTheTaggedObjectsAndReadsTheBaseTimeOfTheCurrentLevel()
    {
        using var h = new GameHarness();
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.App.Store.SetInt(SaveKeys.CurrentLevel, 1);
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        h.App.Store.SetInt(SaveKeys.Restarts, 2);
        for (int i = 0; i < 3; i++) new GameObject("Obstacle" + i) { Tag = "Obstacle" };
        for (int i = 0; i < 2; i++) new GameObject("Laser" + i) { Tag = "LaserObject" };
        // This object has the obstacle tag but is inactive, so the total below stays at 3, not 4.
        new GameObject("Hidden") { Tag = "Obstacle" }.SetActive(false);

        var d = new GameObject("Difficulty").AddComponent<DifficultyManager>();
        d.Setup();
        Assert.Equal(h.App.Catalogue.allLevels[1].MT, d.totalTime);
        Assert.Equal(3, d.totalRestarts);
        Assert.Equal(3f, d.totalObstacles);
        // Each laser emitter counts for three possible hits: 2 * 3 = 6.
        Assert.Equal(6f, d.totalLaserHits);
        Assert.Equal(2, d.currentRestarts);
    }
}
