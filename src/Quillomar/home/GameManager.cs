using System.Collections;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using Quillomar.Play;

namespace Quillomar.Home;


/// <summary>The steps of the home screen's arrival chain, by the numbers <see cref="GameManager.NextChainAction"/> takes.</summary>
public static class ChainStep
{
    /// <summary>After a win, now and then, the guide's after-level talk.</summary>
    public const int Guide = 0;
    /// <summary>A stage just finished, then the attempt's coins not yet in the purse.</summary>
    public const int StageAndCoins = 1;
    /// <summary>The arrival's gifts and questions: the level booster, the daily reward, unlimited lives, the rate prompt.</summary>
    public const int Rewards = 2;
    /// <summary>The level list and the win streak's feedback.</summary>
    public const int Streak = 3;
    /// <summary>The screen handed to the player: interactions on, reminders or the play pointer.</summary>
    public const int Finish = 4;
    /// <summary>Where <see cref="GameManager.chainStep"/> stands once the chain has run to its end.</summary>
    public const int Ended = 5;
}
/// <summary>
/// Runs the home scene. <see cref="Init"/> reads the player's progress, sets the home widgets up and
/// starts the arrival chain: a fixed order of one-shot events (the guide after a won level, the world
/// map at a new stage, the coins of the last attempt, the level booster gift, the daily reward, the
/// Friday lives gift, the rate prompt, the win-streak feedback). An event that fires opens its window
/// and holds the chain until that window lets it go on; every window of the chain, however it is
/// closed, hands the chain on, so the home screen never stays blocked.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const int LivesRefillPrice = 500;
    public const int RateCoins = 100;
    public const int BoosterGiftAmount = 3;
    /// <summary>The daily reward of each day of the cycle.</summary>
    public static readonly DailyReward[] DailyRewards =
    {
        DailyReward.Coins(100), DailyReward.Booster(0), DailyReward.Coins(150), DailyReward.Booster(1),
        DailyReward.Coins(200), DailyReward.Booster(2), DailyReward.Coins(500),
    };

    public int _currentLevel;
    public int _currentStage;
    public int totalStages = 9;
    public int rewToGive;
    public bool firstLoadHome;
    public bool watchedWorldMap;
    /// <summary>Set once the home screen has come up.</summary>
    public bool initialized;
    /// <summary>The step the chain waits at (<see cref="ChainStep"/>; -1 before it starts, <see cref="ChainStep.Ended"/> once it has ended): for the bot and tests.</summary>
    public int chainStep = -1;
    public bool ChainDone => chainStep >= ChainStep.Ended;
    /// <summary>Raised each time the chain is entered at a step (for tests).</summary>
    public event Action<int>? ChainStepped;
    /// <summary>Coins of level attempts granted on arrival in this run (the bot tells them from the home screen's own rewards).</summary>
    public static int AttemptCoinsGranted { get => TheAttemptCoinsGranted.Value; set => TheAttemptCoinsGranted.Value = value; }
    private static readonly WorldValue<int> TheAttemptCoinsGranted = new();

    // ---- references set in the scene ------------------------------------------------------
    [Wire]
    public GameObject? homeRoot;
    public Text? levelText;
    [Wire]
    public Button? playButton;
    [Wire]
    public LivesManager? livesSys;
    [Wire]
    public StreakSystem? streakSys;
    [Wire]
    public UI_RewardGiver? rewardGiver;
    /// <summary>The home screen's rewarded-video offers.</summary>
    [Wire]
    public RewardVid? rewVid;
    [Wire]
    public Notification_Controller? notiffer;
    public GameObject? livesWindow, rateWindow, maxLevelWindow, rewardBoosterWindow, dailyRewardWindow;
    public GameObject? dailyRewCollectButton, playButtonPointer;
    public Transform? boosterRewardIconsParent;
    public Sprite?[] boosterSprites = new Sprite?[3];
    /// <summary>The seven days, in order: child 0 holds the taken mark (its child 0) and the reward icon (its child 1); child 1 is the part hidden once the day is taken.</summary>
    public Transform[] dailyRewardsDays = [];
    public Text? boosterRewardTitle, boosterRewardText, rateTitleText, rateMessageText;
    /// <summary>The input receivers of the home canvases.</summary>
    public CanvasGroup[] toBlock = [];
    public AudioSource? levelMusic;
    public Text? coinsText;
    public Sprite? heartSprite;
    public Sprite? infiniteHeartSprite;
    /// <summary>The daily reward window's own sound.</summary>
    public AudioSource? dailySound;

    /// <summary>Stage card, world map, guide and missions; set by their scene assembly.</summary>
    public Action<int>? stageCardInit;
    public Action<bool>? stageCardShow;
    public Action? openWorldMap;
    /// <summary>Whether the world map is open (so the chain can tell it closed).</summary>
    public Func<bool>? worldMapOpen;
    private int _chainEntries;
    /// <summary>How many times the arrival chain has been entered in this visit.</summary>
    public int ChainEntries => _chainEntries;
    public Action? startGuide;
    public Action? missionsInit;

    private bool _dailyRunning, _dailyCloseWhenDone;

    public void SetFirstTimeBool() => firstLoadHome = true;

    public void Init()
    {
        // The screen sleeps as the device says.
        if (Device.HasCurrent) Device.Current.KeepAwake(false);
        EnableInteractions(false);
        _currentLevel = SavedLevel.Read();
        _currentStage = Level.LevelStage.Of(_currentLevel);
        PlayerPrefs.SetInt(SaveKeys.CurrentStage, _currentStage);
        // First run: the first set and the sets every player owns from the start.
        if (!PlayerPrefs.HasKey(SaveKeys.Ball(0))) Collections_System.GrantFirstRunBalls();
        homeRoot?.SetActive(true);
        Refresh();
        RefreshCoins();
        streakSys?.SetupObject(_currentStage);
        stageCardInit?.Invoke(_currentLevel);
        EnableMaxLevelWindow();
        PlayMusic();
        if (!initialized) Localization.Current.CultureChanged += OnCulture;
        initialized = true;
        // With every level done the max-level window comes first; the chain waits for it, so
        // nothing the chain opens sits on it (closing a window closes what was opened over it).
        if (maxLevelWindow is { ActiveSelf: true }) StartCoroutine(ChainWhenClosed(maxLevelWindow, ChainStep.Guide));
        else NextChainAction(ChainStep.Guide);
        rewVid?.Init(_currentLevel);
        missionsInit?.Invoke();
        Analytics.LogEvent("Home_Start", ("Level", _currentLevel));
        Log.Info($"home screen up at level {_currentLevel}");
    }

    public bool AllLevelsDone => _currentLevel >= totalStages * Level.LevelStage.LevelsPerStage;

    private void OnCulture(string _) => Refresh();

    private void Refresh()
    {
        if (levelText == null) return;
        var loc = Localization.Current;
        levelText.text = AllLevelsDone ? loc.Get("HM_AllDone") : $"{loc.Get("TXT_Level")} {_currentLevel + 1}";
    }

    // ---- the arrival chain ----------------------------------------------------------------

    /// <summary>Runs the arrival chain from step <paramref name="nextAction"/> (<see cref="ChainStep"/>, 0 to 4); any other value does nothing.</summary>
    public void NextChainAction(int nextAction)
    {
        if (nextAction < ChainStep.Guide || nextAction > ChainStep.Finish) return;
        chainStep = nextAction;
        _chainEntries++;
        ChainStepped?.Invoke(nextAction);
        switch (nextAction)
        {
            case ChainStep.Guide:
                if (LevelEngine.LevelEnded && GameRandom.Range(0, 100) >= 81 && startGuide != null)
                {
                    // A frame later: Init runs while the scene is still waking, and the guide must be awake to fly in.
                    StartCoroutine(Later(startGuide));
                    return;
                }
                goto case ChainStep.StageAndCoins;
            case ChainStep.StageAndCoins:
                chainStep = ChainStep.StageAndCoins;
                if (CheckForNewStageDone()) return;
                ShowLevels(true);
                int coins = LevelEngine.UncreditedArtefacts;
                if (coins > 0)
                {
                    // Only what the level has not already put in the purse (a lost attempt's coins, a win's bonus).
                    AttemptCoinsGranted += coins;
                    rewardGiver?.GetReward(0, coins, 1.5f);
                    if (rewardGiver == null) PlayerPrefs.AddInt(SaveKeys.Coins, coins);
                    LevelEngine.Artefacts = 0;
                    LevelEngine.ArtefactsCredited = 0;
                    WaitForNextChainAction(ChainStep.Rewards, 1f);
                    return;
                }
                goto case ChainStep.Rewards;
            case ChainStep.Rewards:
                chainStep = ChainStep.Rewards;
                if (CheckForBoosterReward() || CheckForDailyReward() || CheckForInfiniteLives() || CheckForRateWindow()) return;
                goto case ChainStep.Streak;
            case ChainStep.Streak:
                chainStep = ChainStep.Streak;
                ShowLevels(true);
                if (firstLoadHome) EnableInteractions(false);
                if (streakSys != null) streakSys.GiveStreakFeedback(1f);
                else NextChainAction(ChainStep.Finish);
                return;
            case ChainStep.Finish:
                EnableInteractions(true);
                if (_currentLevel > 1) notiffer?.Init();
                else playButtonPointer?.SetActive(true);
                chainStep = ChainStep.Ended;
                return;
        }
    }

    private static IEnumerator Later(Action action)
    {
        yield return null;
        action();
    }

    public void WaitForNextChainAction(int nextAction, float delay) => StartCoroutine(WaitThenChain(nextAction, delay));

    private IEnumerator WaitThenChain(int nextAction, float delay)
    {
        yield return new WaitForSeconds(delay);
        NextChainAction(nextAction);
    }

    /// <summary>
    /// When a stage begins the world map opens by itself: at the first home arrival at the stage's first
    /// level, not again after a lost attempt or a later start. The map resumes the chain at step 1 when closed.
    /// </summary>
    public bool CheckForNewStageDone()
    {
        if (watchedWorldMap || _currentLevel % 10 != 0 || openWorldMap == null) return false;
        if (PlayerPrefs.HasKey(SaveKeys.WorldMapStage) && PlayerPrefs.GetInt(SaveKeys.WorldMapStage) >= _currentStage) return false;
        PlayerPrefs.SetInt(SaveKeys.WorldMapStage, _currentStage);
        watchedWorldMap = true;
        int entries = _chainEntries;
        openWorldMap();
        // The map goes on with step 1 when it closes; should it close without doing so (or not open
        // at all), the chain goes on by itself, so the home screen never stays blocked.
        if (worldMapOpen != null) StartCoroutine(GoOnIfMapDidNot(entries));
        return true;
    }

    private IEnumerator GoOnIfMapDidNot(int entries)
    {
        yield return null;
        while (worldMapOpen!()) yield return null;
        yield return null;
        if (_chainEntries == entries) NextChainAction(ChainStep.StageAndCoins);
    }

    // ---- the level booster gift -----------------------------------------------------------

    public static int BoosterGiftFor(int level) => level switch { 2 => 0, 5 => 1, 8 => 2, _ => -1 };

    public bool CheckForBoosterReward()
    {
        int k = BoosterGiftFor(_currentLevel);
        if (k < 0 || PlayerPrefs.GetInt(SaveKeys.LastReward) >= _currentLevel) return false;
        EnableInteractions(true);
        if (rewardBoosterWindow != null) ShowWindow(rewardBoosterWindow, onBack: CollectBoosterReward);
        ShowLevels(false);
        if (boosterRewardIconsParent != null)
            foreach (var icon in boosterRewardIconsParent.Children)
                if (icon.GameObject.GetComponent<Image>() is { } img) img.sprite = boosterSprites[k];
        var loc = Localization.Current;
        if (boosterRewardTitle != null) boosterRewardTitle.text = loc.Get("RW_BT" + k);
        if (boosterRewardText != null) boosterRewardText.text = loc.Get("RW_BM" + k);
        rewToGive = k;
        return true;
    }

    /// <summary>The booster gift window's collect button (also its back key): three of the booster, once.</summary>
    public void CollectBoosterReward()
    {
        if (rewardBoosterWindow is not { ActiveSelf: true } || !_boosterGiftOpen()) return;
        PlayerPrefs.Transaction(() =>
        {
            PlayerPrefs.AddInt(SaveKeys.Booster(rewToGive), BoosterGiftAmount);
            PlayerPrefs.SetInt(SaveKeys.LastReward, _currentLevel);
        });
        var anim = rewardBoosterWindow.GetComponent<Engine.Animation.Animation>();
        if (anim == null || !anim.Play("RecieveReward")) rewardBoosterWindow.SetActive(false);
        ShowLevels(true);
        WaitForNextChainAction(ChainStep.Streak, 3f);
    }

    // Collecting twice (a double press while the window leaves) gives nothing more.
    private bool _boosterGiftOpen() => PlayerPrefs.GetInt(SaveKeys.LastReward) < _currentLevel;

    // ---- the daily reward -----------------------------------------------------------------

    public bool CheckForDailyReward()
    {
        ShowLevels(false);
        if (!DailyRewardDue()) return false;
        EnableInteractions(true);
        if (dailyRewardWindow != null) ShowWindow(dailyRewardWindow, onBack: CollectDailyReward);
        dailyRewCollectButton?.SetActive(false);
        StartCoroutine(GiveDailyReward());
        return true;
    }

    /// <summary>
    /// A daily reward is due on a day whose day of the month differs from the last reward's, and whose
    /// date is later than the last reward's: a clock set back, or moved to and fro, pays nothing.
    /// </summary>
    public bool DailyRewardDue()
    {
        if (!ClockCheck.Sane(World.WallClock)) return false;
        var now = World.WallClock.Now;
        if (PlayerPrefs.GetInt(SaveKeys.LastDay) == now.Day) return false;
        int last = PlayerPrefs.GetInt(SaveKeys.LastDayDate);
        return TimeStamp.DateNumber(now) > last;
    }

    public IEnumerator GiveDailyReward()
    {
        _dailyRunning = true;
        _dailyCloseWhenDone = false;
        int d = PlayerPrefs.GetInt(SaveKeys.DaysPassed);
        if (d > 6 || d < 0)
        {
            PlayerPrefs.SetInt(SaveKeys.DaysPassed, 0);
            d = 0;
        }
        ResetDays(d);
        yield return new WaitForSeconds(1.5f);
        var day = Day(d);
        day?.GetChild(1).GameObject.GetComponent<Engine.Animation.Animation>()?.Play();
        day?.GetChild(0).GetChild(0).GameObject.SetActive(true);
        dailySound?.Play();
        yield return new WaitForSeconds(1f);
        // The reward and the move through the cycle are written together.
        var reward = DailyRewards[d];
        var now = World.WallClock.Now;
        int today = now.Day, date = TimeStamp.DateNumber(now);
        if (reward.IsBooster)
        {
            PlayerPrefs.Transaction(() =>
            {
                PlayerPrefs.AddInt(SaveKeys.Booster(reward.BoosterIndex), 1);
                PlayerPrefs.AddInt(SaveKeys.DaysPassed, 1);
                PlayerPrefs.SetInt(SaveKeys.LastDay, today);
                PlayerPrefs.SetInt(SaveKeys.LastDayDate, date);
            });
            var grant = StartCoroutine(GiveDailyRewardsBooster(d));
            if (d == 1) yield return grant;
        }
        else
        {
            PlayerPrefs.Transaction(() =>
            {
                if (rewardGiver != null) rewardGiver.GetReward(0, reward.Amount, 1.6f);
                else PlayerPrefs.AddInt(SaveKeys.Coins, reward.Amount);
                PlayerPrefs.AddInt(SaveKeys.DaysPassed, 1);
                PlayerPrefs.SetInt(SaveKeys.LastDay, today);
                PlayerPrefs.SetInt(SaveKeys.LastDayDate, date);
            });
        }
        yield return new WaitForSeconds(1f);
        dailyRewCollectButton?.SetActive(true);
        if (dailyRewCollectButton?.GetComponent<Button>() is { } b) Focus(b);
        _dailyRunning = false;
        if (_dailyCloseWhenDone) CollectDailyReward();
    }

    /// <summary>The booster of a daily reward reaches its icon.</summary>
    public IEnumerator GiveDailyRewardsBooster(int d)
    {
        yield return new WaitForSeconds(1.6f);
        Day(d)?.GetChild(0).GetChild(1).GameObject.GetComponent<Engine.Animation.Animation>()?.Play();
    }

    /// <summary>The daily reward window's collect button; the back key asks for it too (it closes as soon as the reward is written).</summary>
    public void CollectDailyReward()
    {
        // Once: a second press while the window leaves must not run the rest of the chain twice.
        if (dailyRewardWindow is not { ActiveSelf: true } || !UiWindows.IsOpen(dailyRewardWindow)) return;
        if (_dailyRunning)
        {
            _dailyCloseWhenDone = true;
            return;
        }
        HideWindow(dailyRewardWindow);
        ShowLevels(true);
        WaitForNextChainAction(ChainStep.Streak, 0.5f);
    }

    private Transform? Day(int d) => d >= 0 && d < dailyRewardsDays.Length ? dailyRewardsDays[d] : null;

    // Days before d were taken in this cycle; the rest wait.
    private void ResetDays(int d)
    {
        for (int i = 0; i < dailyRewardsDays.Length; i++)
        {
            var day = dailyRewardsDays[i];
            bool taken = i < d;
            day.GetChild(1).GameObject.SetActive(!taken);
            var cover = day.GetChild(1).GameObject;
            cover.Transform.LocalScale = System.Numerics.Vector3.One;
            if (cover.GetComponent<CanvasGroup>() is { } g) g.alpha = 1;
            day.GetChild(0).GetChild(0).GameObject.SetActive(taken);
        }
    }

    // ---- the Friday lives gift ------------------------------------------------------------

    public bool CheckForInfiniteLives()
    {
        if (livesSys == null || livesSys.isUnlimitedLives()) return false;
        if (!ClockCheck.Sane(World.WallClock)) return false;
        var now = World.WallClock.Now;
        bool friday = now.DayOfWeek == DayOfWeek.Friday && PlayerPrefs.GetInt(SaveKeys.LastDayInfi) != now.DayOfYear;
        if (!friday && _currentLevel != 1) return false;
        EnableInteractions(true);
        PlayerPrefs.SetInt(SaveKeys.LastDayInfi, now.DayOfYear);
        livesSys.getUnlimitedLives();
        // The window's close hands the chain on, whichever way it is closed.
        StartCoroutine(ChainWhenClosed(livesSys.unlimitedWindow, ChainStep.Streak));
        return true;
    }

    private IEnumerator ChainWhenClosed(GameObject? window, int step)
    {
        yield return null;
        while (window is { ActiveSelf: true } && !window.IsDestroyed) yield return null;
        NextChainAction(step);
    }

    // ---- the rate prompt ------------------------------------------------------------------

    public bool CheckForRateWindow()
    {
        int first = FirebaseDataManager.GetRateFirstTime(), every = FirebaseDataManager.GetRateRepeatLevels();
        bool due = _currentLevel == first || (_currentLevel > 0 && every > 0 && _currentLevel % every == 0);
        if (!LevelEngine.LevelEnded || PlayerPrefs.GetInt(SaveKeys.LastRateLevel) >= _currentLevel || !due) return false;
        EnableInteractions(true);
        if (rateTitleText != null) rateTitleText.text = FirebaseDataManager.GetRateTit();
        if (rateMessageText != null) rateMessageText.text = FirebaseDataManager.GetRateMsg();
        _rateAnswered = false;
        if (rateWindow != null) ShowWindow(rateWindow, onBack: RateButtonNo);
        PlayerPrefs.SetInt(SaveKeys.LastRateLevel, _currentLevel);
        return true;
    }

    public void RateButtonYes() => Rate(true);
    public void RateButtonNo() => Rate(false);

    private void Rate(bool yes)
    {
        if (rateWindow is not { ActiveSelf: true } || _rateAnswered) return;
        _rateAnswered = true;
        if (yes && Device.HasCurrent) Device.Current.OpenUrl(GameSettings.Current.RateUrl);
        HideWindow(rateWindow);
        WaitForNextChainAction(ChainStep.Streak, 1f);
        if (rewardGiver != null) rewardGiver.GetReward(0, RateCoins, 0.5f);
        else PlayerPrefs.AddInt(SaveKeys.Coins, RateCoins);
        Analytics.LogEvent(yes ? "Rate_Yes" : "Rate_No", ("Level", _currentLevel));
    }

    private bool _rateAnswered;

    // ---- the play button and the lives ----------------------------------------------------

    /// <summary>The play button: with a life to stake, the pre-level window for the next level; without, the lives window.</summary>
    public void ClickPlay()
    {
        if (!initialized) return;
        if (AllLevelsDone)
        {
            // Every level is done: there is nothing to play, so the max-level window answers.
            EnableMaxLevelWindow();
            return;
        }
        if (livesSys == null || livesSys.canPlay())
        {
            if (_currentLevel <= 1) playButtonPointer?.SetActive(false);
            var boosters = BoostersScript.instance;
            if (boosters != null)
            {
                boosters.SetupPlayWindow(_currentLevel);
                boosters.OpenWindow(0);
                return;
            }
            // A scene without the pre-level window goes straight in.
            PlaySound(Interscene_Sounds_Controller.ButtonSound);
            FirebaseDataManager.instance?.PrepareCurrentLevel(_currentLevel);
            LoadingScreen.instance?.LoadLevel(1);
            return;
        }
        PlaySound(Interscene_Sounds_Controller.ButtonSound);
        if (livesWindow != null) ShowWindow(livesWindow, onClosed: () => ShowLevels(true));
        ShowLevels(false);
    }

    /// <summary>The lives window's refill: every life back for 500 coins; with fewer coins nothing happens.</summary>
    public void PurchaseLives()
    {
        if (livesSys == null || PlayerPrefs.GetInt(SaveKeys.Coins) < LivesRefillPrice) return;
        PlayerPrefs.Transaction(() =>
        {
            livesSys.refillAllLives();
            if (rewardGiver != null) rewardGiver.SpendCurrency(0, LivesRefillPrice, 0);
            else PlayerPrefs.AddInt(SaveKeys.Coins, -LivesRefillPrice);
        });
        if (livesWindow != null) HideWindow(livesWindow);
        RefreshCoins();
        ShowLevels(true);
    }

    public void RefreshCoins()
    {
        if (rewardGiver != null) rewardGiver.ShowStored(0);
        else if (coinsText != null) coinsText.text = PlayerPrefs.GetInt(SaveKeys.Coins).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void EnableMaxLevelWindow()
    {
        if (AllLevelsDone && maxLevelWindow != null) ShowWindow(maxLevelWindow);
    }

    // ---- window helpers -------------------------------------------------------------------

    public void SettingsButton() => Services.Settings_Controller.instance?.OpenSettings();

    public void EnableInteractions(bool tru)
    {
        foreach (var g in toBlock) g.interactable = g.blocksRaycasts = tru;
    }

    public void ShowLevels(bool show) => stageCardShow?.Invoke(show);

    /// <summary>Shows a window on the window stack; <paramref name="onBack"/> answers the back key (by default it closes the window).</summary>
    public void ShowWindow(GameObject window, Action? onBack = null, Action? onClosed = null)
    {
        UiWindows.Show(window, onBack: onBack, onClosed: onClosed);
        // The window's first button takes the keyboard and pad focus, so Enter or A answers it at once.
        var first = window.GetComponentsInChildren<Button>().FirstOrDefault(b => b.navigable && b.IsInteractable());
        if (first != null) Focus(first);
    }

    public void HideWindow(GameObject window) => UiWindows.Hide(window);
    public void CloseActivatedWindow(GameObject window) => UiWindows.Hide(window);

    public static void Focus(Button b) => EventSystem.Current?.SetFocus(b, visible: false);

    public void PlaySound(int soundIndex) => Interscene_Sounds_Controller.instance?.PlaySound(soundIndex);

    public void PlayMusic()
    {
        if (levelMusic != null && !levelMusic.isPlaying) levelMusic.Play();
    }

    protected override void OnDestroy()
    {
        if (initialized) Localization.Current.CultureChanged -= OnCulture;
    }
}

/// <summary>One day of the daily reward cycle: coins, or one booster.</summary>
public readonly record struct DailyReward(int Amount, int BoosterIndex)
{
    public bool IsBooster => BoosterIndex >= 0;
    public static DailyReward Coins(int amount) => new(amount, -1);
    public static DailyReward Booster(int index) => new(1, index);
}
