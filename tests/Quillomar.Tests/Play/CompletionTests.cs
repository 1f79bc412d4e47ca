/*
 * Plays a level's win and checks what the save, the analytics events, the achievement reports and
 * the results window hold afterwards. A test launches the level with Playing, which runs its
 * before callback on the save ahead of the launch, then sets engine fields or PlayerPrefs by hand.
 * Win triggers the ending without steering the ball to the exit, and h.Seconds moves the game's
 * clock so the results screen can count up. LevelEngine.Artefacts and LevelEnded are static, so
 * they are set through the type and not through the engine instance.
 */
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Play;
using Quillomar.Services;
using static Quillomar.Tests.Play.PlayKit;

namespace Quillomar.Tests.Play;

public sealed class CompletionTests
{
    /// <summary>What the collision handler does at the exit: the ball ends the level, then the controller closes it.</summary>
    private static void Win(LevelEngine e, int coins)
    {
        // LevelDone credits whatever the static counter holds, so the coins must be in place
        // before the call.
        LevelEngine.Artefacts = coins;
        LevelEngine.LevelEnded = true;
        e.LevelDone();
    }

    [Theory]
    [InlineData(1, 1, 2)] // the frontier level moves progress on
    [InlineData(3, 1, 3)] // a replay of an earlier level leaves it
    public void ProgressMovesOnlyForTheFrontierLevel(int stored, int played, int after)
    {
        var (h, e) = Playing(level: played);
        using var _ = h;
        // The stored level is overwritten after the launch, which lets the played level differ
        // from the frontier: in the second case level 1 runs while the save already says 3.
        PlayerPrefs.SetInt(SaveKeys.CurrentLevel, stored);
        Win(e, 0);
        Assert.Equal(after, PlayerPrefs.GetInt(SaveKeys.CurrentLevel));
    }

    [Fact]
    public void AWinCreditsTheCoinsOnceGivesTheLifeBackAndReportsIt()
    {
        // The streak of 1 out of 3 has to be in the save before the launch, because it is the
        // launch that puts it at risk; the win below then moves it from 1 to 2.
        var (h, e) = Playing(level: 1, before: h =>
        {
            h.App.Store.SetInt(SaveKeys.Coins, 50);
            h.App.Store.SetInt(SaveKeys.CurrentStreakObjective, 3);
            h.App.Store.SetInt(SaveKeys.CurrentStreakProgress, 1);
        });
        using var _ = h;
        FirebaseDataManager.instance!.stats = new[] { 0, 0, 1 }; // a 20 % bonus
        // Read after the launch, so the later lives + 1 measures only what the win gives back.
        int lives = PlayerPrefs.GetInt(SaveKeys.LivesCurrent);
        Assert.True(PlayerPrefs.HasKey(SaveKeys.RiskedStreak));
        PlayerPrefs.SetInt(SaveKeys.Restarts, 2);
        // Reports pile up in a static list. Clearing it here makes the count of 15 below belong to
        // this win alone.
        PlayGamesScript.ClearReports();
        // The fraction matters: the event's percentage is worked out from the unrounded 30.4,
        // while the difficulty record further down receives 30.
        e.currTimeLeft = 30.4f;
        e.respawns = 2;

        Win(e, 7);
        Assert.False(e.timerOn);
        // 50 stored coins plus 7 collected. The credited count of 7 is what keeps the home screen
        // from paying the same coins again.
        Assert.Equal(57, Coins);
        Assert.Equal(7, LevelEngine.ArtefactsCredited);
        Assert.Equal(lives + 1, PlayerPrefs.GetInt(SaveKeys.LivesCurrent));
        Assert.False(PlayerPrefs.HasKey(SaveKeys.RiskedStreak));
        Assert.Equal(2, PlayerPrefs.GetInt(SaveKeys.CurrentStreakProgress));
        Assert.Equal(0, PlayerPrefs.GetInt(SaveKeys.Restarts));
        Assert.Equal("Level 2 complete!", e.levelDoneText!.text);

        var record = h.App.Catalogue.allLevels[1];
        int coinSlots = record.ob![ObjectSlots.Coin]?.pr?.Length ?? 0;
        var done = Last(h, "Level_Done");
        Assert.Equal(1, done["Level"]);
        Assert.Equal((int)Math.Round(30.4f / record.MT * 100f, MidpointRounding.ToEven), done["Time_Left"]);
        // A level without coin slots must report 0, since there is nothing to divide by.
        Assert.Equal(coinSlots > 0 ? (int)Math.Round(7f / coinSlots * 100f, MidpointRounding.ToEven) : 0, done["Collected_Coins"]);
        Assert.Equal(2, done["Respawns_Left"]);
        Assert.Equal(30f, e.difficulty!.currentTime);

        var reports = PlayGamesScript.Reports;
        // Nine level achievements, five coin achievements and one leaderboard entry, checked below
        // in that order because the assertions slice the list by position.
        Assert.Equal(15, reports.Count);
        Assert.Equal(GPGSIds.LevelAchievements, reports.Take(9).Select(r => r.Id));
        Assert.All(reports.Take(9), r => Assert.Equal(1, r.Value));
        Assert.Equal(GPGSIds.CoinAchievements, reports.Skip(9).Take(5).Select(r => r.Id));
        Assert.All(reports.Skip(9).Take(5), r => Assert.Equal(7, r.Value));
        Assert.Equal(new PlayGamesScript.Report(GPGSIds.leaderboard_progress_leader, 2, true), reports[14]);

        // The results: 0 to 7, then the 20 % bonus to 8 (8.4 rounded); the purse is not touched again.
        h.Seconds(3.35f);
        Assert.Equal("7", e.endLevelCoinsText!.text);
        Assert.False(e.canLoadHome);
        h.Seconds(1.1f);
        Assert.True(e.canLoadHome);
        Assert.Equal("8", e.endLevelCoinsText.text);
        Assert.Equal("+20% coin bonus", e.coinsBonusText!.GetComponent<Quillomar.Engine.UI.Text>()!.text);
        Assert.Equal(8, LevelEngine.Artefacts);
        // 8 coins after the bonus minus the 7 already credited leaves 1.
        Assert.Equal(1, LevelEngine.UncreditedArtefacts); // only the bonus is left for the home screen
        Assert.Equal(57, Coins);
    }

    [Fact]
    public void AWinTheSaveRefusedClaimsNoRecordAndNoCoins()
    {
        // Both stored records are poor on purpose: 30 seconds left and 7 coins would beat 0.5 and
        // 0, so only the refused save can explain the missing records.
        var (h, e) = Playing(level: 1, before: h =>
        {
            h.App.Store.SetFloat(SaveKeys.BestTimeLeft(1), 0.5f);
            h.App.Store.SetInt(SaveKeys.BestCoins(1), 0);
        });
        using var _ = h;
        e.currTimeLeft = 30f;
        // The hook throws at commit, so the win's writes do not land. There is no catch around
        // Win: LevelDone has to deal with the failure itself, as an escaping exception would fail
        // the test. The finally lets later writes through again.
        h.App.Store.BeforeCommit = _ => throw new Microsoft.Data.Sqlite.SqliteException("disk I/O error", 10);
        try { Win(e, 7); }
        finally { h.App.Store.BeforeCommit = null; }
        Assert.Equal(0, LevelEngine.ArtefactsCredited);
        Assert.False(e.NewBests.Any);
        Assert.Equal(0.5f, PersonalBests.Of(1)!.Value.TimeLeft);
        h.Seconds(1.5f);
        var marks = h.World.FindObjectOfType<Quillomar.Scenes.LevelBestMarks>(includeInactive: true)!;
        Assert.False(marks.timeMark!.ActiveSelf);
        Assert.False(marks.coinsMark!.ActiveSelf);
    }

    [Fact]
    public void GoingHomeWaitsForTheResultsScreen()
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        FirebaseDataManager.instance!.stats = new[] { 0, 0, 0 };
        Win(e, 0);
        h.Seconds(3f);
        Assert.True(Shown(h, "Canvas_Level/LevelDoneWindow"));
        // This call comes before canLoadHome is set and must be ignored: a second later the level
        // scene, index 1, is still the active one. The button click further down does the same job
        // once the results are finished.
        e.LoadHome();
        h.Seconds(1f);
        Assert.Equal(1, h.World.Scenes.ActiveSceneIndex);
        h.Seconds(0.4f);
        Assert.True(e.canLoadHome);
        Assert.Equal("0", e.endLevelCoinsText!.text);
        h.Click("Canvas_Level/LevelDoneWindow/Panel/Buttons/NextButton");
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 0, 120, "home scene");
    }

    [Fact]
    public void TheCoinCounterShowsEachPickupInOrder()
    {
        var (h, e) = Playing(level: 1);
        using var _ = h;
        LevelEngine.Artefacts++;
        e.AddCoin();
        h.Frames(3);
        LevelEngine.Artefacts++;
        e.AddCoin();
        // The text lags behind the pickups. With about 0.35 seconds passed since the first and
        // 0.25 since the second it shows 1, and a moment later 2, so a pickup displays its own
        // number and not the latest total.
        Assert.Equal("0", e.levelCoinsText!.text);
        h.Seconds(0.25f);
        Assert.Equal("1", e.levelCoinsText.text);
        h.Seconds(0.1f);
        Assert.Equal("2", e.levelCoinsText.text);
    }
}
