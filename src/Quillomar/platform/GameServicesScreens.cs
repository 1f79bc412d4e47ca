using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Foundation;

namespace Quillomar.Platform;

/// <summary>
/// The game-services client's own screens: the achievements with their progress, and the leaderboard
/// with the player's best scores. They live on an overlay canvas that survives scene switches, so the
/// settings can open them in the home screen and in a level. Achievements that unlock show as a toast.
/// </summary>
public sealed class GameServicesScreens : Behaviour
{
    public static GameServicesScreens? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<GameServicesScreens?> TheInstance = new();

    public GameObject? achievementsWindow;
    public GameObject? leaderboardWindow;
    /// <summary>Rows are built into these each time a screen opens.</summary>
    public RectTransform? achievementsList;
    public RectTransform? scoresList;
    public Text? achievementsSummary;
    public Text? boardTitle, boardDescription, bestScore;
    /// <summary>Shown instead of the lists while nobody is signed in.</summary>
    public GameObject? achievementsSignedOut, leaderboardSignedOut;
    /// <summary>Builds one row of each list; set by the scene.</summary>
    public Action<RectTransform, AchievementProgress, string>? buildAchievementRow;
    public Action<RectTransform, int, ScoreEntry, string>? buildScoreRow;

    protected override void Awake()
    {
        if (!SingleObject.Keep(this, TheInstance)) return;
        achievementsWindow?.SetActive(false);
        leaderboardWindow?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SingleObject.Release(this, TheInstance);
    }

    private static DesktopGameServicesClient? Client => GameServicesClient.HasCurrent ? GameServicesClient.Current as DesktopGameServicesClient : null;

    private static string Culture => Localization.HasCurrent ? Localization.Current.CurrentCulture : Localization.English;

    protected override void Update()
    {
        var client = Client;
        if (client == null) return;
        foreach (var a in client.TakeUnlocks())
            NotificationToast.instance?.ShowMessage(Localization.Current.Get("GS_Unlocked"), a.Info.Title.In(Culture));
    }

    public void ShowAchievements()
    {
        if (achievementsWindow == null) return;
        FillAchievements();
        UiWindows.Show(achievementsWindow);
    }

    public void ShowLeaderboard()
    {
        if (leaderboardWindow == null) return;
        FillLeaderboard();
        UiWindows.Show(leaderboardWindow);
    }

    public void CloseAchievements() { if (achievementsWindow != null) UiWindows.Hide(achievementsWindow); }
    public void CloseLeaderboard() { if (leaderboardWindow != null) UiWindows.Hide(leaderboardWindow); }

    /// <summary>The sign-in button of a screen shown while signed out: signs in and shows the screen's content.</summary>
    public void SignInFromScreen()
    {
        Services.PlayGamesScript.ToggleConnection();
        if (!Services.PlayGamesScript.CheckIfConnected()) return;
        if (achievementsWindow?.ActiveSelf == true) FillAchievements();
        if (leaderboardWindow?.ActiveSelf == true) FillLeaderboard();
    }

    private void FillAchievements()
    {
        var client = Client;
        bool signedIn = client?.IsSignedIn == true;
        achievementsSignedOut?.SetActive(!signedIn);
        if (achievementsList == null) return;
        achievementsList.GameObject.SetActive(signedIn);
        Clear(achievementsList);
        if (!signedIn || client == null) { SetText(achievementsSummary, ""); return; }
        var all = client.Achievements;
        // Unlocked first (newest first), then the rest by how close they are.
        var ordered = all.OrderByDescending(a => a.Unlocked).ThenByDescending(a => a.UnlockedAt ?? 0).ThenByDescending(a => a.Fraction).ToList();
        foreach (var a in ordered) buildAchievementRow?.Invoke(achievementsList, a, Culture);
        SetText(achievementsSummary, string.Format(CultureInfo.InvariantCulture, Localization.Current.Get("GS_UnlockedCount"), all.Count(a => a.Unlocked), all.Count));
    }

    private void FillLeaderboard()
    {
        var client = Client;
        bool signedIn = client?.IsSignedIn == true;
        leaderboardSignedOut?.SetActive(!signedIn);
        if (scoresList == null) return;
        scoresList.GameObject.SetActive(signedIn);
        Clear(scoresList);
        var board = client?.Catalogue.Leaderboards.FirstOrDefault();
        SetText(boardTitle, board?.Title.In(Culture) ?? "");
        SetText(boardDescription, board?.Description.In(Culture) ?? "");
        if (!signedIn || client == null || board == null) { SetText(bestScore, ""); return; }
        var scores = client.Scores(board.Id);
        // No scores yet: no empty frame, the best line says how to post one.
        scoresList.GameObject.SetActive(scores.Count > 0);
        SetText(bestScore, scores.Count == 0 ? Localization.Current.Get("GS_NoScores")
            : string.Format(CultureInfo.InvariantCulture, Localization.Current.Get("GS_BestScore"), scores[0].Score));
        for (int i = 0; i < scores.Count; i++) buildScoreRow?.Invoke(scoresList, i + 1, scores[i], Culture);
    }

    private static void Clear(RectTransform list)
    {
        foreach (var child in list.Transform.Children.ToArray()) Engine.Core.World.Current.DestroyImmediate(child.GameObject);
    }

    private static void SetText(Text? t, string s) { if (t != null) t.text = s; }
}
