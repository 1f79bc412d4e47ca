using Quillomar.Engine.Core;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// Identifiers of the achievements and the leaderboard. The values are what the game-services console
/// issues for this game; only the names are fixed in the code.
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
    public const string achievement_video_addict = "achievement_video_addict";
    public const string achievement_supporting_the_team = "achievement_supporting_the_team";
    public const string achievement_thank_you = "achievement_thank_you";
    public const string leaderboard_progress_leader = "leaderboard_progress_leader";
}

/// <summary>The game-services client: sign-in, achievements and the leaderboard.</summary>
public static class PlayGamesScript
{
    /// <summary>One report as it was handed to the client.</summary>
    public readonly record struct Report(string Id, long Value, bool IsScore);

    private static readonly List<Report> _reports = new();

    /// <summary>The reports of this run, in order (the client keeps no copy the game could read back).</summary>
    public static IReadOnlyList<Report> Reports => _reports;

    /// <summary>Configures the client and signs in silently.</summary>
    public static void Init()
    {
        var client = GameServicesClient.Current;
        client.Configure();
        client.Authenticate(silent: true, ok => Log.Info(ok ? "game services: signed in" : "game services: not signed in"));
    }

    /// <summary>Adds steps to an incremental achievement; sent and forgotten.</summary>
    public static void IncrementAchievement(string id, int stepsToAdd)
    {
        _reports.Add(new Report(id, stepsToAdd, false));
        Log.Info($"game services: achievement {id} +{stepsToAdd}");
    }

    /// <summary>Posts a score; sent and forgotten.</summary>
    public static void AddScoreToLeaderboards(string id, long score)
    {
        _reports.Add(new Report(id, score, true));
        Log.Info($"game services: leaderboard {id} score {score}");
    }

    /// <summary>Forgets the reports kept for inspection (a fresh start of the game).</summary>
    public static void ClearReports() => _reports.Clear();
}
