using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;

namespace Quillomar.Level;

/// <summary>
/// Scores a won level on time left, restarts, obstacle hits and laser hits, and moves the saved skill
/// level one step towards the result. The skill level then sets how much extra time later levels get.
/// </summary>
/// <remarks>
/// Restarts: starting the level that was started last again counts as a restart (<see cref="CountStart"/>,
/// called by the level flow before it records "lastLevelStarted"); starting another level sets the count
/// back to 0, and a win does too. The count stops at <see cref="MaxRestarts"/>, so the restart score runs
/// from 3 down to 0 like the other three. A replay of a level just won counts as its first restart.
/// </remarks>
public sealed class DifficultyManager : Behaviour
{
    public const int MaxRestarts = 3;
    public const int MaxSkill = 2;
    /// <summary>Seconds of time limit each skill level below the top adds.</summary>
    public const int SecondsPerSkillStep = 10;
    /// <summary>The most points each of the four scores gives.</summary>
    public const int MaxPoints = 3;
    /// <summary>Laser hits a level allows per emitter before the laser score reaches 0.</summary>
    public const int HitsPerEmitter = 3;

    public int skillLevel;
    public float totalTime;
    public int totalRestarts;
    public float totalObstacles;
    public float totalLaserHits;
    public float currentTime;
    public int currentRestarts;
    public float currentObstacles;
    public float currentLaserHits;
    public int pointsTime, pointsRestarts, pointsObstacles, pointsLaserHits;

    /// <summary>
    /// An attempt's time limit: the base time plus a skill step for every skill level below the top, and as
    /// many more as the time tuning <paramref name="timeStat"/> asks for (0 to 20 s more without tuning).
    /// </summary>
    public static int TimeLimit(int baseTime, int timeStat, int skill) => baseTime + (timeStat + MaxSkill - skill) * SecondsPerSkillStep;

    /// <summary>At the start of an attempt, once the level has been built.</summary>
    public void Setup()
    {
        totalTime = BaseTimeOfCurrentLevel();
        totalRestarts = MaxRestarts;
        totalObstacles = Placed(SkillCount.Obstacle);
        totalLaserHits = HitsPerEmitter * Placed(SkillCount.LaserEmitter);
        currentRestarts = PlayerPrefs.GetInt(SaveKeys.Restarts);
    }

    /// <summary>When the level is won, after <see cref="currentTime"/> has been set.</summary>
    public void SetSkillLevel()
    {
        currentObstacles = MathF.Min(currentObstacles, totalObstacles);
        currentLaserHits = MathF.Min(currentLaserHits, totalLaserHits);

        // Multiplying first keeps an exact half exact (15 of 30 s is 1.5 points, not 1.4999999).
        pointsTime = totalTime > 0 ? RoundEven(currentTime * MaxPoints / totalTime) : 0;
        pointsRestarts = totalRestarts - currentRestarts;
        if (totalObstacles > 0) pointsObstacles = RoundEven((totalObstacles - currentObstacles) * MaxPoints / totalObstacles);
        if (totalLaserHits > 0) pointsLaserHits = RoundEven((totalLaserHits - currentLaserHits) * MaxPoints / totalLaserHits);

        // The best sum the level allows (time and restarts always score; obstacles and lasers when it has them),
        // cut into as many equal bands as there are skill levels.
        int best = 2 * MaxPoints + (totalObstacles > 0 ? MaxPoints : 0) + (totalLaserHits > 0 ? MaxPoints : 0);
        int sum = pointsTime + pointsRestarts + pointsObstacles + pointsLaserHits;
        skillLevel = (int)Math.Floor(sum * (MaxSkill + 1.0) / best);

        int stored = PlayerPrefs.GetInt(SaveKeys.SkillLevel);
        stored += Math.Sign(skillLevel - stored);
        PlayerPrefs.SetInt(SaveKeys.SkillLevel, Math.Clamp(stored, 0, MaxSkill));
    }

    /// <summary>
    /// Counts a start of <paramref name="level"/>: a restart when it is the level started last, a fresh
    /// count otherwise. Call it before "lastLevelStarted" is written for this start.
    /// </summary>
    public static void CountStart(int level)
    {
        bool again = PlayerPrefs.HasKey(SaveKeys.LastLevelStarted) && PlayerPrefs.GetInt(SaveKeys.LastLevelStarted) == level;
        int restarts = again ? Math.Min(PlayerPrefs.GetInt(SaveKeys.Restarts) + 1, MaxRestarts) : 0;
        PlayerPrefs.SetInt(SaveKeys.Restarts, restarts);
    }

    /// <summary>The placed objects of the kinds the table counts as <paramref name="count"/>.</summary>
    private int Placed(SkillCount count) =>
        ObjectSlots.Where(k => k.Skill == count).Sum(k => World.FindGameObjectsWithTag(k.Tag).Length);

    private static int RoundEven(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    private static float BaseTimeOfCurrentLevel()
    {
        var fdm = FirebaseDataManager.instance;
        var levels = fdm?.allData.allLevels ?? Array.Empty<LevelData>();
        if (fdm == null || levels.Length == 0)
        {
            Log.Warn("difficulty: no level catalogue; the time score will be 0");
            return 0;
        }
        int level = Math.Clamp(fdm.currentLevel, 0, levels.Length - 1);
        return levels[level].MT;
    }
}
