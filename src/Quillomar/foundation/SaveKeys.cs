namespace Quillomar.Foundation;

/// <summary>The type a saved key holds.</summary>
public enum SaveType { Int, Float, Text, Flag }

/// <summary>One saved key: its name, its type and what its absence reads as.</summary>
public sealed record SaveKey(string Name, SaveType Type, string AbsentMeans);

/// <summary>
/// Every key of the saved game, in one place. Components read and write the store with these names;
/// a family key is its prefix followed by a decimal number with no leading zeros ("ball" + 7 = "ball7").
/// </summary>
public static class SaveKeys
{
    // Progress and difficulty
    public const string CurrentLevel = "currentLevel";          // int, 0: index of the next level to play
    public const string CurrentStage = "currentStage";          // int, 0: stage of the next level
    public const string LastLevelStarted = "lastLevelStarted";  // int, absent: never started
    public const string SkillLevel = "skillLevel";              // int 0..2, 0
    public const string Restarts = "restarts";                  // int, 0

    public const string BestTimeLeftPrefix = "bestTimeLeft";  // float: the most seconds left of a win of level i
    public const string BestCoinsPrefix = "bestCoins";        // int: the most coins picked up in a win of level i
    public const string DailyPlaysPrefix = "dailyPlays";      // int: attempts begun at the maze of the day YYYYMMDD
    public const string DailyBestPrefix = "dailyBest";        // float: seconds the fastest win of the maze of the day YYYYMMDD took

    // Purse and stock
    public const string Coins = "coins";                        // int, 0
    public const string LegacyArtefacts = "Artefacts";          // int, 0: the purse's former key, read once
    public const string BoosterPrefix = "booster";              // int, 0: booster0..booster2
    public const string BallPrefix = "ball";                    // flag: ball i owned
    public const string CurrBallSet = "currBallSet";            // int, 0
    public const string TotalBalls = "totalBalls";              // int, 0

    // Win streak
    public const string RiskedStreak = "RiskedStreak";                      // flag
    public const string CurrentStreakObjective = "CurrentStreakObjective";  // int, absent: not set up
    public const string CurrentStreakProgress = "CurrentStreakProgress";    // int, 0

    // Play statistics
    public const string CollectedCoins = "collected_coins";
    public const string CollectedKeys = "collectedKeys";
    public const string UnlockedLocks = "unlockedLocks";
    public const string LaserHits = "laserHits";
    public const string ObstacleHits = "obstacleHits";
    public const string PlayTime = "playTime";
    public const string RevivedTimes = "revivedTimes";
    public const string UsedBoosters = "usedBoosters";

    /// <summary>The counters a mission may count: the play statistics, the balls owned and the main mission's progress.</summary>
    public static readonly IReadOnlyList<string> MissionCounters =
        [CollectedCoins, CollectedKeys, UnlockedLocks, LaserHits, ObstacleHits, PlayTime, RevivedTimes, UsedBoosters, TotalBalls, MainMissionProgress];

    // Home calendar and prompts
    public const string DaysPassed = "daysPassed";
    public const string LastDay = "lastDay";
    public const string LastDayDate = "lastDayDate";            // int, local date YYYYMMDD of the last daily reward: a clock set back pays nothing
    public const string LastDayInfi = "lastDayInfi";
    public const string LastRateLevel = "lastRateLevel";
    public const string LastReward = "lastReward";

    // Lives
    public const string LivesCurrent = "lm_current_lives";
    public const string LivesResetTimestamp = "lm_reset_timestamp";
    public const string LivesUnlimitedTimestamp = "lm_unlimited_timestamp";
    public const string LivesExtraSlots = "lm_extra_slots";
    public const string LivesFirstTime = "lm_first_time";
    public const string LivesNotificationId = "livesNotificationId";

    // Missions (n: slot, k: mission type)
    public const string CurrentSlotPrefix = "current_slot_";
    public const string MissionLevelPrefix = "mission_level_";
    public const string StartingValuePrefix = "starting_value_";
    public const string MissionTimePrefix = "missionTime";
    public const string CurrSkipsPrefix = "currSkips";
    public const string MainMissionProgress = "mainMissionProgress"; // int, 0: side missions collected (the main mission's counter)
    public const string GuideStoryStage = "guideStoryStage";         // int, absent: no story told; the last stage whose story the guide told
    public const string WorldMapStage = "worldMapStage";             // int, absent: none; the last stage whose beginning the world map opened for by itself

    // Rewarded video
    public const string Lwl = "LWL";
    public const string VidAmount = "vidAmount";

    // Settings and consent
    public const string Music = "music";                // float, 1
    public const string Sounds = "sounds";              // float, 1
    public const string CurrLanguage = "currLanguage";  // text: the language's code ("en", "es-ES"); older saves: int, 0 English, 1 Spanish
    public const string AntiAliasing = "antiAliasing";  // int: samples a pixel, 0, 2 or 4; absent: the GL driver's default
    public const string TextSize = "textSize";          // int: percent, 100, 125 or 150; absent: 100
    public const string ReducedMotion = "reducedMotion"; // int: 1 the screen's ornamental motion is stilled; absent: 0
    public const string SoundOutOfFocus = "soundOutOfFocus"; // int: 1 the sound goes on while the window is out of focus, 0 it fades out
    public const string Ghosts = "ghosts";              // int: 0 a level shows no ghost of its best; absent or 1 it does
    public const string Consent = "Consent";            // flag
    public const string Npa = "npa";                    // int, 1
    public const string TipsProgress = "tipsProgress";  // int, 0

    public static string BestTimeLeft(int level) => BestTimeLeftPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string BestCoins(int level) => BestCoinsPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string DailyPlays(int dateNumber) => DailyPlaysPrefix + dateNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string DailyBest(int dateNumber) => DailyBestPrefix + dateNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Booster(int i) => BoosterPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Ball(int i) => BallPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string CurrentSlot(int n) => CurrentSlotPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string MissionLevel(int k) => MissionLevelPrefix + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string StartingValue(int k) => StartingValuePrefix + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string MissionTime(int n) => MissionTimePrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string CurrSkips(int n) => CurrSkipsPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The whole table, for tools and tests: fixed keys and family prefixes (marked with "+").</summary>
    public static readonly IReadOnlyList<SaveKey> All = new SaveKey[]
    {
        new(CurrentLevel, SaveType.Int, "0"),
        new(CurrentStage, SaveType.Int, "0"),
        new(LastLevelStarted, SaveType.Int, "never started"),
        new(SkillLevel, SaveType.Int, "0"),
        new(Restarts, SaveType.Int, "0"),
        new(BestTimeLeftPrefix + "+", SaveType.Float, "level never won"),
        new(BestCoinsPrefix + "+", SaveType.Int, "level never won"),
        new(DailyPlaysPrefix + "+", SaveType.Int, "that day's maze never tried"),
        new(DailyBestPrefix + "+", SaveType.Float, "that day's maze never won"),
        new(Coins, SaveType.Int, "0"),
        new(LegacyArtefacts, SaveType.Int, "0"),
        new(BoosterPrefix + "+", SaveType.Int, "0"),
        new(BallPrefix + "+", SaveType.Flag, "not owned"),
        new(CurrBallSet, SaveType.Int, "0"),
        new(TotalBalls, SaveType.Int, "0"),
        new(RiskedStreak, SaveType.Flag, "no streak at risk"),
        new(CurrentStreakObjective, SaveType.Int, "not yet set up"),
        new(CurrentStreakProgress, SaveType.Int, "0"),
        new(CollectedCoins, SaveType.Int, "0"),
        new(CollectedKeys, SaveType.Int, "0"),
        new(UnlockedLocks, SaveType.Int, "0"),
        new(LaserHits, SaveType.Int, "0"),
        new(ObstacleHits, SaveType.Int, "0"),
        new(PlayTime, SaveType.Int, "0"),
        new(RevivedTimes, SaveType.Int, "0"),
        new(UsedBoosters, SaveType.Int, "0"),
        new(DaysPassed, SaveType.Int, "0"),
        new(LastDay, SaveType.Int, "0"),
        new(LastDayDate, SaveType.Int, "0"),
        new(LastDayInfi, SaveType.Int, "0"),
        new(LastRateLevel, SaveType.Int, "0"),
        new(LastReward, SaveType.Int, "0"),
        new(LivesCurrent, SaveType.Int, "first-run values"),
        new(LivesResetTimestamp, SaveType.Text, "empty"),
        new(LivesUnlimitedTimestamp, SaveType.Text, "empty, not unlimited"),
        new(LivesExtraSlots, SaveType.Int, "0"),
        new(LivesFirstTime, SaveType.Int, "first run"),
        new(LivesNotificationId, SaveType.Int, "0"),
        new(CurrentSlotPrefix + "+", SaveType.Int, "slot never assigned"),
        new(MissionLevelPrefix + "+", SaveType.Int, "0"),
        new(StartingValuePrefix + "+", SaveType.Int, "0"),
        new(MissionTimePrefix + "+", SaveType.Text, "no wait"),
        new(CurrSkipsPrefix + "+", SaveType.Int, "0"),
        new(MainMissionProgress, SaveType.Int, "0"),
        new(GuideStoryStage, SaveType.Int, "no story told"),
        new(WorldMapStage, SaveType.Int, "the map has not opened by itself yet"),
        new(Lwl, SaveType.Int, "0"),
        new(VidAmount, SaveType.Int, "0"),
        new(Music, SaveType.Float, "1"),
        new(Sounds, SaveType.Float, "1"),
        new(CurrLanguage, SaveType.Int, "set on first start"),
        new(AntiAliasing, SaveType.Int, "the GL driver's default (off on a software renderer, 4x on a graphics card)"),
        new(SoundOutOfFocus, SaveType.Int, "0"),
        new(Ghosts, SaveType.Int, "1"),
        new(Consent, SaveType.Flag, "consent not yet given"),
        new(Npa, SaveType.Int, "1"),
        new(TipsProgress, SaveType.Int, "0"),
    };
}
