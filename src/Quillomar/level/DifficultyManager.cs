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

    /// <summary>At the start of an attempt, once the level has been built.</summary>
    public void Setup()
    {
        totalTime = BaseTimeOfCurrentLevel();
        totalRestarts = MaxRestarts;
        totalObstacles = World.FindGameObjectsWithTag("Obstacle").Length;
        totalLaserHits = 3 * World.FindGameObjectsWithTag("LaserObject").Length;
        currentRestarts = PlayerPrefs.GetInt(SaveKeys.Restarts);
    }

    /// <summary>When the level is won, after <see cref="currentTime"/> has been set.</summary>
    public void SetSkillLevel()
    {
        currentObstacles = MathF.Min(currentObstacles, totalObstacles);
        currentLaserHits = MathF.Min(currentLaserHits, totalLaserHits);

        // Multiplying first keeps an exact half exact (15 of 30 s is 1.5 points, not 1.4999999).
        pointsTime = totalTime > 0 ? RoundEven(currentTime * 3 / totalTime) : 0;
        pointsRestarts = totalRestarts - currentRestarts;
        if (totalObstacles > 0) pointsObstacles = RoundEven((totalObstacles - currentObstacles) * 3 / totalObstacles);
        if (totalLaserHits > 0) pointsLaserHits = RoundEven((totalLaserHits - currentLaserHits) * 3 / totalLaserHits);

        int best = 6 + (totalObstacles > 0 ? 3 : 0) + (totalLaserHits > 0 ? 3 : 0);
        int sum = pointsTime + pointsRestarts + pointsObstacles + pointsLaserHits;
        skillLevel = (int)Math.Floor(sum * 3.0 / best);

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
