using System.Collections;
using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Services;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Play;

// The coin counter, the end of a won attempt and its results screen; the boosters at the start.
public sealed partial class LevelEngine
{
    /// <summary>
    /// The part of <see cref="Artefacts"/> already in the purse. A win credits the coins picked up to
    /// "coins" at once, so that nothing won is lost if the game ends on the results screen; the home
    /// screen's arrival grant then adds only what is beyond this (the results bonus), so a won level's
    /// coins reach the purse once. After a lost attempt it is 0 and the home grants every coin.
    /// </summary>
    public static int ArtefactsCredited { get => TheArtefactsCredited.Value; set => TheArtefactsCredited.Value = value; }
    private static readonly WorldValue<int> TheArtefactsCredited = new();

    /// <summary>Per cent of the level's coins the win bonus adds per step of the coin tuning (stats[2]).</summary>
    public const int WinBonusPercentPerStep = 20;

    /// <summary>Coins of the last attempt that the home screen still has to put in the purse.</summary>
    public static int UncreditedArtefacts => Math.Max(0, Artefacts - ArtefactsCredited);

    /// <summary>The results screen is on its way; <see cref="canLoadHome"/> is set when it ends.</summary>
    public bool ResultsRunning { get; private set; }

    /// <summary>A coin was picked up (the pickup has already counted it).</summary>
    public void AddCoin()
    {
        if (coinImage != null)
        {
            coinImage.Stop();
            coinImage.Play();
        }
        StartCoroutine(UpdateTextLater(Artefacts));
    }

    public IEnumerator UpdateTextLater(int artefacts)
    {
        yield return new WaitForSeconds(0.3f);
        SetText(levelCoinsText, artefacts);
    }

    /// <summary>The ball reached the exit: the attempt is won.</summary>
    public void LevelDone()
    {
        var loc = Localization.Current;
        int won = Artefacts;
        if (daily != null)
        {
            DailyDone(daily);
            return;
        }
        // The results title.
        SetText(levelDoneText, loc.Get("TXT_Level") + " " + (currentLevel + 1).ToString(CultureInfo.InvariantCulture) + " " + loc.Get("TXT_Compl"));
        // The camera lets the ball go, the timer stops and the results screen starts.
        StartCoroutine(WaitForBallDisableCam());
        timerOn = false;
        StartCoroutine(DoAnimations());
        // The joystick goes and control ends.
        playerMovement?.leftController?.GameObject.GetComponent<Anim>()?.Play("ItemScaleOut");
        SetControl(false);
        // The life, the streak, the skill, progress and the purse are one outcome: they are stored
        // together or not at all, so a kill in the middle never keeps the level without its coins.
        bool stored;
        using (var save = PlayerPrefs.BeginTransaction())
        {
            // The staked life comes back.
            Lives?.refillOneLife(false);
            // The streak moves on.
            if (PlayerPrefs.HasKey(SaveKeys.RiskedStreak))
            {
                PlayerPrefs.DeleteKey(SaveKeys.RiskedStreak);
                PlayerPrefs.AddInt(SaveKeys.CurrentStreakProgress, 1);
            }
            // The level-done event: time left as a share of the base time, coins as a share of those placed.
            var record = CurrentRecord();
            float baseTime = record?.MT ?? 0;
            int coinSlots = record?.ob is { } ob && ob.Length > ObjectSlots.Coin ? ob[ObjectSlots.Coin]?.pr?.Length ?? 0 : 0;
            int timeLeft = baseTime > 0 ? Percent(currTimeLeft, baseTime) : 0;
            int collected = coinSlots > 0 ? Percent(won, coinSlots) : 0;
            Analytics.LogEvent("Level_Done", ("Level", currentLevel), ("Time_Left", timeLeft), ("Collected_Coins", collected), ("Respawns_Left", respawns));
            // The skill level, from the whole seconds left.
            if (difficulty != null)
            {
                difficulty.currentTime = MathF.Truncate(currTimeLeft);
                difficulty.SetSkillLevel();
            }
            // A win ends the run of restarts.
            PlayerPrefs.SetInt(SaveKeys.Restarts, 0);
            // Only a win at the frontier moves progress on.
            if (SavedLevel.Read() == currentLevel) PlayerPrefs.SetInt(SaveKeys.CurrentLevel, currentLevel + 1);
            // The coins picked up go to the purse now, once (see ArtefactsCredited).
            PlayerPrefs.AddInt(SaveKeys.Coins, won);
            RecordBests(won);
            stored = save.Commit();
        }
        ArtefactsCredited = stored ? won : 0;
        KeepBestsIf(stored);
        SetText(totalCoinsText, PlayerPrefs.GetInt(SaveKeys.Coins));
        // The timer's tick-tock and the boosters' effects end.
        StopTicTac();
        if (shieldsAmount >= 1) HideShieldsOnEnd();
        if (magnetEffect != null && magnetEffect.ActiveInHierarchy) magnetEffect.GetComponent<Anim>()?.Play("MagnetParticlesOut");
        // Achievements and the progress leaderboard.
        foreach (var id in GPGSIds.LevelAchievements) PlayGamesScript.IncrementAchievement(id, 1);
        foreach (var id in GPGSIds.CoinAchievements) PlayGamesScript.IncrementAchievement(id, won);
        PlayGamesScript.AddScoreToLeaderboards(GPGSIds.leaderboard_progress_leader, currentLevel + 1);
    }

    /// <summary>Seconds the attempt took from the start to the end pad (the clock started at the time limit).</summary>
    public float SecondsTaken => MathF.Max(0, timeLimit - currTimeLeft);

    /// <summary>The maze of the day is won: only the day's record moves; it pays no coins and stakes no life.</summary>
    private void DailyDone(DailyLevel day)
    {
        SetText(levelDoneText, Localization.Current.Get("DM_Title") + " " + Localization.Current.Get("TXT_Compl"));
        StartCoroutine(WaitForBallDisableCam());
        timerOn = false;
        StartCoroutine(DoAnimations());
        playerMovement?.leftController?.GameObject.GetComponent<Anim>()?.Play("ItemScaleOut");
        SetControl(false);
        bool first = !DailyRecords.Of(day.Date).Won;
        bool best = false;
        bool stored = PlayerPrefs.Transaction(() => best = DailyRecords.RecordWin(day.Date, SecondsTaken));
        NewBests = new NewBests(TimeLeft: best, Coins: false, First: first);
        KeepBestsIf(stored);
        // The coins picked up are counted on the results, and no purse takes them.
        ArtefactsCredited = Artefacts;
        StopTicTac();
        if (shieldsAmount >= 1) HideShieldsOnEnd();
    }

    private static LevelData? CurrentRecord()
    {
        var fdm = FirebaseDataManager.instance;
        var levels = fdm?.allData.allLevels;
        if (fdm == null || levels == null || fdm.currentLevel < 0 || fdm.currentLevel >= levels.Length) return null;
        return levels[fdm.currentLevel];
    }

    private static int RoundEven(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary><paramref name="part"/> as a whole percentage of <paramref name="whole"/>, rounded half to even.</summary>
    private static int Percent(float part, float whole) => RoundEven(part / whole * 100f);

    public IEnumerator WaitForBallDisableCam()
    {
        yield return new WaitForSeconds(0.5f);
        if (camFollow != null) camFollow.follow = false;
    }

    /// <summary>The results screen: the camera looks up, the window comes in and the coins count up.</summary>
    public IEnumerator DoAnimations()
    {
        ResultsRunning = true;
        // The camera looks up as the top bar leaves.
        yield return new WaitForSeconds(0.5f);
        camAnim?.Play("CamLookUp");
        topBarAnim?.Play();
        yield return new WaitForSeconds(0.3f);
        // The results window comes in.
        if (lvlDoneAnim != null) UiWindows.Show(lvlDoneAnim.GameObject, onBack: LoadHome, inClip: null);
        yield return new WaitForSeconds(2f);
        // The star, and the coins of the level counting up.
        endStar?.Play();
        multiplier = 1f;
        coinSound?.Play();
        yield return CountUp(0, Artefacts, withTimeLeft: true);
        // The win bonus of the coin tuning, in per cent, counted up on top.
        coinSound?.Stop();
        multiplier = 1f;
        int bonus = IsDaily ? 0 : WinBonusPercentPerStep * (FirebaseDataManager.instance?.stats is { Length: > 2 } st ? st[2] : 0);
        if (bonus >= 1)
        {
            yield return new WaitForSeconds(0.5f);
            coinSound?.Play();
            if (coinsBonusText != null)
            {
                coinsBonusText.SetActive(true);
                var t = coinsBonusText.GetComponent<Engine.UI.Text>() ?? coinsBonusText.GetComponentInChildren<Engine.UI.Text>();
                if (t != null) t.text = "+" + bonus.ToString(CultureInfo.InvariantCulture) + Localization.Current.Get("BCoi");
            }
            int s = Artefacts;
            int e = RoundEven((1 + bonus * 0.01f) * s);
            Artefacts = e;
            yield return CountUp(s, e);
            coinSound?.Stop();
        }
        fadeText?.GameObject.SetActive(true);
        fadeText?.Play();
        canLoadHome = true;
        ResultsRunning = false;
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> in 0.5 s at multiplier 1, a step per frame; the time left alongside when asked.</summary>
    private IEnumerator CountUp(int from, int to, bool withTimeLeft = false)
    {
        float t = 0f;
        while (t < 1f)
        {
            t = MathF.Min(t + Time.deltaTime * multiplier * 2f, 1f);
            SetText(endLevelCoinsText, RoundEven(from + (to - from) * t));
            if (withTimeLeft) SetText(endLevelTimeText, IsDaily
                ? (SecondsTaken * t).ToString("0.0", CultureInfo.InvariantCulture) + "s"
                : RoundEven(currTimeLeft * t).ToString(CultureInfo.InvariantCulture) + "s");
            yield return null;
        }
    }

    /// <summary>The shield icons still standing play their end animation.</summary>
    public void HideShieldsOnEnd()
    {
        if (shieldsParent == null) return;
        for (int i = 0; i < shieldsAmount && i < shieldsParent.Transform.ChildCount; i++)
            shieldsParent.Transform.GetChild(i).GameObject.GetComponent<Anim>()?.Play();
    }
}
