using Quillomar.Engine.Core;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// Identifiers of the achievements and the leaderboard. The values are what the game-services console
/// issues for this game; only the names are fixed in the code. Their step counts and names on screen
/// are content (achievements.json).
/// </summary>
public static class GPGSIds
{
    public const string achievement_newbie = "achievement_newbie";
    public const string achievement_rookie = "achievement_rookie";
    public const string achievement_skilled = "achievement_skilled";
    public const string achievement_seasoned = "achievement_seasoned";
    public const string achievement_experienced = "achievement_experienced";
    public const string achievement_senior = "achievement_senior";
    public const string achievement_expert = "achievement_expert";
    public const string achievement_the_goat = "achievement_the_goat";
    public const string achievement_quillomar_god = "achievement_quillomar_god";
    public const string achievement_coin_master_i = "achievement_coin_master_i";
    public const string achievement_coin_master_ii = "achievement_coin_master_ii";
    public const string achievement_coin_master_iii = "achievement_coin_master_iii";
    public const string achievement_coin_master_iv = "achievement_coin_master_iv";
    public const string achievement_coin_master_v = "achievement_coin_master_v";
    public const string achievement_boosted_i = "achievement_boosted_i";
    public const string achievement_boosted_ii = "achievement_boosted_ii";
    public const string achievement_boosted_iii = "achievement_boosted_iii";
    public const string achievement_collector_i = "achievement_collector_i";
    public const string achievement_collector_ii = "achievement_collector_ii";
    public const string achievement_collector_iii = "achievement_collector_iii";
    public const string achievement_collector_iv = "achievement_collector_iv";
    public const string achievement_collector_v = "achievement_collector_v";
    public const string achievement_video_addict = "achievement_video_addict";
    public const string achievement_supporting_the_team = "achievement_supporting_the_team";
    public const string achievement_thank_you = "achievement_thank_you";
    public const string leaderboard_progress_leader = "leaderboard_progress_leader";

    /// <summary>The one-step achievements of a completed level, in the order they are reported.</summary>
    public static readonly string[] LevelAchievements =
    [
        achievement_newbie, achievement_rookie, achievement_skilled, achievement_seasoned, achievement_experienced,
        achievement_senior, achievement_expert, achievement_the_goat, achievement_quillomar_god,
    ];

    /// <summary>The coin achievements of a completed level (steps: the coins of that level), in order.</summary>
    public static readonly string[] CoinAchievements =
    [
        achievement_coin_master_i, achievement_coin_master_ii, achievement_coin_master_iii, achievement_coin_master_iv, achievement_coin_master_v,
    ];

    /// <summary>A step on each for every booster switched on at a level's start.</summary>
    public static readonly string[] BoosterAchievements = [achievement_boosted_i, achievement_boosted_ii, achievement_boosted_iii];

    /// <summary>A step on each for every ball unlocked in the collection.</summary>
    public static readonly string[] CollectorAchievements =
    [
        achievement_collector_i, achievement_collector_ii, achievement_collector_iii, achievement_collector_iv, achievement_collector_v,
    ];

    /// <summary>A step on each for every rewarded video paid out on the home screen.</summary>
    public static readonly string[] VideoAchievements = [achievement_video_addict, achievement_supporting_the_team, achievement_thank_you];

    /// <summary>Every achievement identifier, in the order of the table above.</summary>
    public static readonly string[] AllAchievements =
        [.. LevelAchievements, .. CoinAchievements, .. BoosterAchievements, .. CollectorAchievements, .. VideoAchievements];
}

/// <summary>
/// The game's side of the game-services client: sign-in and out, achievement steps and the leaderboard
/// score. Reports are sent and forgotten; the game never reads an outcome back.
/// </summary>
public static class PlayGamesScript
{
    /// <summary>One report as it was handed to the client.</summary>
    public readonly record struct Report(string Id, long Value, bool IsScore);

    private static readonly WorldValue<List<Report>> TheReports = new(() => new List<Report>());
    private static List<Report> _reports => TheReports.Value;

    /// <summary>The reports of this run, in order, for inspection (the game itself never reads them).</summary>
    public static IReadOnlyList<Report> Reports => _reports;

    /// <summary>Configures the client and signs in silently.</summary>
    public static void Init()
    {
        var client = GameServicesClient.Current;
        client.Configure();
        Authenticate(true);
    }

    /// <summary>True signs in (silently: a sign-out the player chose holds) and tells the settings how it went; false signs out.</summary>
    public static void Authenticate(bool login) => Authenticate(login, silent: true);

    /// <summary>The settings' connect button: the player asks to sign in (or out) in person.</summary>
    public static void ToggleConnection() => Authenticate(!CheckIfConnected(), silent: false);

    private static void Authenticate(bool login, bool silent)
    {
        var client = GameServicesClient.Current;
        if (login)
        {
            client.Authenticate(silent, ok => Settings_Controller.instance?.OnConnectGooglePlay(ok));
            return;
        }
        client.SignOut();
        Settings_Controller.instance?.OnConnectGooglePlay(false);
    }

    public static bool CheckIfConnected() => GameServicesClient.HasCurrent && GameServicesClient.Current.IsSignedIn;

    /// <summary>Adds steps to an incremental achievement; sent and forgotten.</summary>
    public static void IncrementAchievement(string id, int stepsToAdd)
    {
        _reports.Add(new Report(id, stepsToAdd, false));
        if (GameServicesClient.HasCurrent) GameServicesClient.Current.IncrementAchievement(id, stepsToAdd);
    }

    /// <summary>Reports an achievement as complete; sent and forgotten.</summary>
    public static void UnlockAchievement(string id)
    {
        _reports.Add(new Report(id, long.MaxValue, false));
        if (GameServicesClient.HasCurrent) GameServicesClient.Current.UnlockAchievement(id);
    }

    /// <summary>Posts a score; sent and forgotten.</summary>
    public static void AddScoreToLeaderboards(string id, long score)
    {
        _reports.Add(new Report(id, score, true));
        if (GameServicesClient.HasCurrent) GameServicesClient.Current.ReportScore(id, score);
    }

    /// <summary>The client's achievements screen.</summary>
    public static void ShowAchievementsUI() => GameServicesScreens.instance?.ShowAchievements();

    /// <summary>The client's leaderboard screen.</summary>
    public static void ShowLeaderboardsUI() => GameServicesScreens.instance?.ShowLeaderboard();

    /// <summary>Signs in through the client's plain local-player call; nothing listens to the answer.</summary>
    public static void SignIn() => GameServicesClient.Current.Authenticate(silent: true, _ => { });

    /// <summary>Forgets the reports kept for inspection (a fresh start of the game).</summary>
    public static void ClearReports() => _reports.Clear();
}
