using System.Numerics;
using System.Collections;
using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using Quillomar.Services;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Play;

// The continue offer when an attempt would end, the streak warning, and adding time to the clock.
public sealed partial class LevelEngine
{
    public const int ContinuePriceStep = 300;
    public const int ContinueTicks = 5;
    public const float ContinueTickSeconds = 1.5f;
    public const float ContinueSecondsAdded = 10f;
    public static readonly Color UrgencyGreen = UiColors.Green;
    public static readonly Color UrgencyYellow = Color.FromHex("#F5C542");
    public static readonly Color UrgencyRed = UiColors.Red;
    public static readonly Color AddedTimeColor = new(0f, 1f, 1f, 1f);

    /// <summary>What the next coins continue costs.</summary>
    public int ContinuePrice => ContinuePriceStep * (currContinues + 1);

    private void StartContinueOffer()
    {
        // The maze of the day offers no continue (it would cost coins or a video): the attempt ends.
        if (IsDaily)
        {
            if (LevelEnded || failedWindow is { ActiveSelf: true }) return;
            timerOn = false;
            if (currTimeLeft < 1) currTimeLeft = 0;
            EndLevel();
            return;
        }
        // The offer takes the timer off at once, so a time-out starts it once.
        timerOn = false;
        if (_continueTimer != null) StopCoroutine(_continueTimer);
        _continueTimer = StartCoroutine(DoContinueTimer());
    }

    /// <summary>Chooses the video or the coins continue and sets the window's texts.</summary>
    public void SetupWindow()
    {
        bool video = !watchedContinueVideo && (GoogleAds.Instance?.RewardedIsReady() ?? false);
        continueVideoButton?.SetActive(video);
        continueStreakVideoButton?.SetActive(video);
        continueCoinsButton?.SetActive(!video);
        continueStreakCoinsButton?.SetActive(!video);
        SetKey(continueMessageText, video ? "CN_MSGV" : "CN_MSGC");
        continueForCoins = !video;
        watchedContinueVideo = true;
        SetKey(continueTitleText, respawns != 0 ? "OOT" : "OOR");
    }

    /// <summary>Opens the offer and counts it down: 8 s without an answer, then the streak check.</summary>
    public IEnumerator DoContinueTimer()
    {
        // The offer opens over the stopped level, with its price.
        SetupWindow();
        timerOn = false;
        if (currTimeLeft < 1) currTimeLeft = 0;
        SetTimerText();
        if (continueWindow != null && !continueWindow.ActiveSelf) UiWindows.Show(continueWindow, onBack: () => ContinueButton(false));
        _continueOpen = true;
        SetControl(false);
        string price = ContinuePrice.ToString(CultureInfo.InvariantCulture);
        SetText(continueCostText, price);
        SetText(continueStreakCostText, price);
        continueTime = 0;
        SetBar(0);
        // Its countdown, one tick of the bar at a time.
        while (continueTime < ContinueTicks)
        {
            yield return new WaitForSeconds(ContinueTickSeconds);
            // The offer waits for a player who has looked away.
            while (!World.HasFocus) yield return null;
            continueTime++;
            handleAnim?.Play();
            OnContinueTick();
            SetBar(continueTime);
        }
        // Unanswered: it closes and the streak check follows.
        yield return new WaitForSeconds(0.5f);
        _continueTimer = null;
        CloseContinueWindow();
        CheckForStreak(false);
    }

    /// <summary>The bar shrinks a fifth per tick; its handle goes from green to yellow to red.</summary>
    private void SetBar(int ticks)
    {
        if (continueBarTimer != null) continueBarTimer.size = 1f - 0.2f * ticks;
        var color = ticks <= 1 ? UrgencyGreen : ticks <= 3 ? UrgencyYellow : UrgencyRed;
        if (handleAnim?.GameObject.GetComponent<Image>() is { } img) img.color = color;
    }

    /// <summary>The offer's answer: false declines; true takes the prepared continue (coins or video).</summary>
    public void ContinueButton(bool accept)
    {
        // A second press while the offer is already closing (a double click) must not decide twice;
        // the streak warning over a declined offer still takes its continue.
        if (!_continueOpen && !streakIsOpen) return;
        if (_continueTimer != null)
        {
            StopCoroutine(_continueTimer);
            _continueTimer = null;
        }
        continueTime = 0;
        SetBar(0);
        if (!accept)
        {
            CloseContinueWindow();
            CheckForStreak(false);
            return;
        }
        if (continueForCoins)
        {
            int price = ContinuePrice;
            int coins = PlayerPrefs.GetInt(SaveKeys.Coins);
            // Not enough coins: nothing is bought; the offer waits, its countdown stopped, for a decline.
            if (coins < price) return;
            Analytics.LogEvent("Continued_Coins", ("Level", currentLevel));
            if (respawns == 0) StartCoroutine(Revive());
            AddGameTime(ContinueSecondsAdded);
            SetText(respawnsText, respawns);
            // The purchase is one outcome: whatever it stores goes in together.
            int left = coins - price;
            PlayerPrefs.Transaction(() => left = PlayerPrefs.AddInt(SaveKeys.Coins, -price));
            SetText(totalCoinsText, left);
            currContinues++;
            StartCoroutine(GetReady());
            CloseContinueWindow();
            if (streakIsOpen)
            {
                StartCoroutine(CloseStreakWindow());
                streakIsOpen = false;
            }
            return;
        }
        Analytics.LogEvent("Continued_Video", ("Level", currentLevel));
        GoogleAds.Instance?.WatchRewarded();
    }

    /// <summary>Asks the ads wrapper for a video, with no analytics (for a control of its own).</summary>
    public void ShowIncentivizedAd() => GoogleAds.Instance?.WatchRewarded();

    /// <summary>The video paid out: the continue, for free.</summary>
    public void OnAdCompleted()
    {
        AddGameTime(ContinueSecondsAdded);
        if (respawns == 0) StartCoroutine(Revive());
        StartCoroutine(GetReady());
        CloseContinueWindow();
        if (streakIsOpen)
        {
            StartCoroutine(CloseStreakWindow());
            streakIsOpen = false;
        }
    }

    private void CloseContinueWindow()
    {
        _continueOpen = false;
        if (continueWindow == null || !continueWindow.ActiveSelf) return;
        UiWindows.Hide(continueWindow);
    }

    /// <summary>Adds time to the clock, never past the level's limit, and says so on screen.</summary>
    public void AddGameTime(float timeToAdd)
    {
        currTimeLeft = Math.Clamp(currTimeLeft + timeToAdd, 0f, MathF.Max(0f, timeLimit));
        SetTimerText();
        if (damageText != null)
        {
            damageText.text = "+" + timeToAdd.ToString(CultureInfo.InvariantCulture) + " " + Localization.Current.Get("sec");
            damageText.color = AddedTimeColor;
            RestartTextAnim(damageText);
        }
        timerBarHandle?.Play();
    }

    // ---- the win streak at stake --------------------------------------------------------

    /// <summary>Before failing: a win streak that this attempt risks gets a warning first.</summary>
    public void CheckForStreak(bool fromSettings)
    {
        _givingUp = fromSettings;
        if (IsDaily) { EndLevel(); return; }
        bool risked = BoostersScript.instance?.riskStreak ?? false;
        if (PlayerPrefs.GetInt(SaveKeys.CurrentStreakProgress) > 0 && risked) OpenStreakWindow(fromSettings);
        else EndLevel();
    }

    /// <summary>True from the pause menu's give-up until the attempt fails or play goes on: the failed window says so.</summary>
    private bool _givingUp;

    public void OpenStreakWindow(bool fromSettings)
    {
        int p = PlayerPrefs.GetInt(SaveKeys.CurrentStreakProgress);
        int g = PlayerPrefs.GetInt(SaveKeys.CurrentStreakObjective);
        if (starsParent != null)
        {
            for (int i = 0; i < starsParent.ChildCount; i++)
            {
                var star = starsParent.GetChild(i).GameObject;
                star.SetActive(i < g);
                // The row of the goal's stars stands centred, however many there are.
                if (i < g && star.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2((i - (g - 1) / 2f) * 150f, 0);
                if (i < p && enabledStar != null && star.GetComponent<Image>() is { } img) img.sprite = enabledStar;
            }
        }
        if (streakBar != null) streakBar.size = g > 0 ? Math.Clamp((float)p / g, 0f, 1f) : 0f;
        // The back key answers as the window's lower button does: keep playing, or give the attempt up.
        if (streakWindow != null)
            UiWindows.Show(streakWindow, onBack: fromSettings ? CloseStreakWin : () => { CloseStreakWin(); EndLevel(); });
        if (fromSettings)
        {
            streakOptionB?.SetActive(true);
            streakOptionA?.SetActive(false);
        }
        else
        {
            streakIsOpen = true;
            streakOptionA?.SetActive(true);
            streakOptionB?.SetActive(false);
        }
    }

    public IEnumerator CloseStreakWindow()
    {
        if (streakWindow != null) UiWindows.Hide(streakWindow);
        yield return new WaitForSeconds(0.5f);
        streakWindow?.SetActive(false);
    }

    /// <summary>A control of the warning: closes it.</summary>
    public void CloseStreakWin()
    {
        StartCoroutine(CloseStreakWindow());
        streakIsOpen = false;
    }

    /// <summary>Gives a text a new key; one that follows the language keeps following it.</summary>
    private static void SetKey(Text? text, string key) => LocalizedText.SetKey(text, key);
}
