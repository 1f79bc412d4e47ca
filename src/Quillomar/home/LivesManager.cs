using System.Collections;
using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Home;

/// <summary>The lives rules.</summary>
public static class LMConfig
{
    public const int BASIC_LIFE_SLOTS = 5;
    public const int REFILL_LIFE_SECONDS = 1800;
    public const int UNLIMITED_LIVES_SECONDS = 600;
    public const int MAX_EXTRA_LIFE_SLOTS = 2;
}

/// <summary>
/// The player's lives: a level attempt stakes one, one comes back every half hour of real time (also
/// while the game is closed), and a gift can make them unlimited for ten minutes. Every change goes
/// to the store at once and is saved, so a scene switch or a closed game loses nothing. Each scene
/// has its own instance; they share nothing but the saved keys. At home (<see cref="isHome"/>) it also
/// keeps the lives counter, the next-life countdown and the two lives windows up to date.
///
/// Damaged or odd time stamps never stop the refill:
/// - a regeneration stamp that does not parse (while lives are missing) restarts the countdown at a
///   full half hour from now: we cannot know how much of the period had passed, granting every life
///   would make a damaged save a free refill, and waiting for a stamp that never comes would freeze it;
/// - a regeneration stamp more than a half hour ahead (the clock was set back) is pulled back to now
///   plus a half hour;
/// - an unlimited stamp that does not parse counts as not unlimited and is cleared; one more than ten
///   minutes ahead (the clock was set back during a period) is pulled back to now plus ten minutes,
///   so moving the clock cannot stretch a ten-minute gift into hours.
/// </summary>
public sealed class LivesManager : Behaviour
{
    public bool isHome;
    public Text? timerText;
    public Text? livesText;
    public Text? homeWindowTimerText;
    public Text? infiniteLivesTimer;
    public Image? smallIconHeart;
    public GameObject? unlimitedWindow;
    /// <summary>Home: the controller whose heart pictures the icon takes.</summary>
    public GameManager? gameManager;

    public int currentLives;
    public int extraLives;
    public bool iWindowTimer;
    public string regenerationTimestamp = "";
    public string unlimitedTimestamp = "";
    public string nextLifeString = "";
    public string fullLocalized = "";

    private int _regenerationLoop;   // generation of the running once-a-second check; 0 when none runs
    private int _unlimitedLoop;
    private int _loopGeneration;
    private bool _started;

    /// <summary>True while the once-a-second regeneration check runs.</summary>
    public bool RegenerationCheckRunning => _regenerationLoop != 0;
    public bool UnlimitedCheckRunning => _unlimitedLoop != 0;

    // The state is read as soon as the scene wakes, before any control can ask for it.
    protected override void Awake()
    {
        Localization.Current.CultureChanged += OnCulture;
        fullLocalized = Localization.Current.Get("FULL");
        nextLifeString = Localization.Current.Get("TXT_NextLifeIn");
        // First run.
        if (PlayerPrefs.GetInt(SaveKeys.LivesFirstTime) == 0)
        {
            PlayerPrefs.SetInt(SaveKeys.LivesCurrent, LMConfig.BASIC_LIFE_SLOTS);
            PlayerPrefs.SetString(SaveKeys.LivesResetTimestamp, TimeStamp.None);
            PlayerPrefs.SetString(SaveKeys.LivesUnlimitedTimestamp, TimeStamp.None);
            PlayerPrefs.SetInt(SaveKeys.LivesExtraSlots, 0);
            PlayerPrefs.SetInt(SaveKeys.LivesFirstTime, 1);
            PlayerPrefs.Save();
        }
        // An oversized count is cut (no explicit save: the store keeps it anyway).
        if (PlayerPrefs.GetInt(SaveKeys.LivesCurrent) >= 6) PlayerPrefs.SetInt(SaveKeys.LivesCurrent, LMConfig.BASIC_LIFE_SLOTS);
        extraLives = Math.Clamp(PlayerPrefs.GetInt(SaveKeys.LivesExtraSlots), 0, LMConfig.MAX_EXTRA_LIFE_SLOTS);
        currentLives = Math.Clamp(PlayerPrefs.GetInt(SaveKeys.LivesCurrent), 0, getMaxNumberOfLives());
        regenerationTimestamp = PlayerPrefs.GetString(SaveKeys.LivesResetTimestamp);
        unlimitedTimestamp = PlayerPrefs.GetString(SaveKeys.LivesUnlimitedTimestamp);
        if (!TimeStamp.IsNone(unlimitedTimestamp) && !TimeStamp.TryParse(unlimitedTimestamp, out _))
        {
            Log.Warn($"lives: unlimited time stamp '{unlimitedTimestamp}' does not parse; lives are not unlimited");
            unlimitedTimestamp = TimeStamp.None;
            StoreString(SaveKeys.LivesUnlimitedTimestamp, unlimitedTimestamp);
        }
        _started = true;
        updateUserInterface();
        if (currentLives < getMaxNumberOfLives()) StartRegenerationCheck();
        if (getUnlimitedSecondsLeft() > 0)
        {
            SetHeart(infinite: true);
            StartUnlimitedCheck();
        }
    }

    protected override void OnDestroy()
    {
        if (_started) Localization.Current.CultureChanged -= OnCulture;
    }

    private void OnCulture(string _)
    {
        fullLocalized = Localization.Current.Get("FULL");
        nextLifeString = Localization.Current.Get("TXT_NextLifeIn");
        updateUserInterface();
    }

    // ---- queries ------------------------------------------------------------------------

    public double getCurrentTimeInSeconds() => World.WallClock.UnixSeconds();

    public bool canPlay() => isUnlimitedLives() || currentLives > 0;
    public bool canLooseLife() => currentLives > 0 && !isUnlimitedLives();
    public bool isUnlimitedLives() => getUnlimitedSecondsLeft() > 0;
    public bool canGetUnlimitedLives() => getUnlimitedSecondsLeft() <= 0;
    public bool canRefillLives() => currentLives < getMaxNumberOfLives() && !isUnlimitedLives();
    public bool canGetExtraLifeSlot() => extraLives < LMConfig.MAX_EXTRA_LIFE_SLOTS;
    public int getMaxNumberOfLives() => LMConfig.BASIC_LIFE_SLOTS + extraLives;

    /// <summary>Seconds until the next life (negative once due). No timer ("0") and a damaged stamp read as a full period.</summary>
    public double getRefillSecondsLeft()
    {
        if (TimeStamp.TryParse(regenerationTimestamp, out var at)) return at - getCurrentTimeInSeconds();
        return LMConfig.REFILL_LIFE_SECONDS;
    }

    public double getFullRefillSecondsLeft()
    {
        int missing = getMaxNumberOfLives() - currentLives;
        if (missing < 1) return 0;
        return getRefillSecondsLeft() + (double)LMConfig.REFILL_LIFE_SECONDS * (missing - 1);
    }

    public double getUnlimitedSecondsLeft()
    {
        if (!TimeStamp.TryParse(unlimitedTimestamp, out var end) || !ClockCheck.Sane(World.WallClock)) return 0;
        return end - getCurrentTimeInSeconds();
    }

    public string getCurrentLivesMsg() => isUnlimitedLives() ? "" : currentLives.ToString(CultureInfo.InvariantCulture);

    public string getTimeLeftMsg()
    {
        if (isUnlimitedLives()) return secondsToTimeFormatter(getUnlimitedSecondsLeft());
        if (currentLives == getMaxNumberOfLives()) return fullLocalized;
        return secondsToTimeFormatter(getRefillSecondsLeft());
    }

    /// <summary>
    /// "29:59" below an hour (whole minutes, then the whole seconds within the minute: the fraction is
    /// dropped, so the shown seconds stay in 00..59); from an hour on, the hours rounded up and " h".
    /// </summary>
    public static string secondsToTimeFormatter(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        if (seconds < 3600)
        {
            int whole = (int)Math.Floor(seconds);
            return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", whole / 60, whole % 60);
        }
        return Math.Ceiling(seconds / 3600).ToString("0", CultureInfo.InvariantCulture) + " h";
    }

    // ---- commands ----------------------------------------------------------------------

    public void looseOneLife()
    {
        if (currentLives <= 0) return;
        // The staked life and the timer of its return are one write: a kill between them must not leave
        // a life short with no timer running.
        bool firstMissing = currentLives - 1 == getMaxNumberOfLives() - 1;
        PlayerPrefs.Transaction(() =>
        {
            currentLives--;
            StoreInt(SaveKeys.LivesCurrent, currentLives);
            if (firstMissing) setLifeRegenerationTimer();
        });
        if (firstMissing) StartRegenerationCheck();
        ScheduleFullLivesNotification();
        updateUserInterface();
    }

    public void refillOneLife(bool byTimer)
    {
        if (currentLives >= getMaxNumberOfLives()) return;
        currentLives++;
        StoreInt(SaveKeys.LivesCurrent, currentLives);
        if (byTimer && currentLives < getMaxNumberOfLives()) setLifeRegenerationTimer();
        if (currentLives == getMaxNumberOfLives()) CancelFullLivesNotification();
        updateUserInterface();
    }

    public void refillAllLives()
    {
        while (currentLives < getMaxNumberOfLives()) refillOneLife(true);
    }

    public void refillXLives(int livesToAdd)
    {
        for (int i = 0; i < livesToAdd; i++) refillOneLife(true);
    }

    public void getUnlimitedLives()
    {
        if (getUnlimitedSecondsLeft() > 0) return;
        refillAllLives();
        setUnlimitedTimer();
        StartUnlimitedCheck();
        if (!isHome) return;
        SetHeart(infinite: true);
        if (unlimitedWindow != null) UiWindows.Show(unlimitedWindow);
        StartCoroutine(WindowCounter());
    }

    public void getExtraLifeSlot()
    {
        if (!canGetExtraLifeSlot()) return;
        extraLives++;
        StoreInt(SaveKeys.LivesExtraSlots, extraLives);
        refillAllLives();
        updateUserInterface();
    }

    public void setLifeRegenerationTimer()
    {
        regenerationTimestamp = TimeStamp.Format(getCurrentTimeInSeconds() + LMConfig.REFILL_LIFE_SECONDS);
        StoreString(SaveKeys.LivesResetTimestamp, regenerationTimestamp);
    }

    public void setUnlimitedTimer()
    {
        unlimitedTimestamp = TimeStamp.Format(getCurrentTimeInSeconds() + LMConfig.UNLIMITED_LIVES_SECONDS);
        StoreString(SaveKeys.LivesUnlimitedTimestamp, unlimitedTimestamp);
    }

    public void checkRegenerationTime()
    {
        // A bad clock brings no lives back; the timer waits for the clock to be set right.
        if (!ClockCheck.Sane(World.WallClock))
        {
            updateUserInterface();
            return;
        }
        if (currentLives < getMaxNumberOfLives() && !TimeStamp.TryParse(regenerationTimestamp, out _))
        {
            // Lives short with no timer ("0") start one: "0" is never a moment long past.
            if (!TimeStamp.IsNone(regenerationTimestamp))
                Log.Warn($"lives: regeneration time stamp '{regenerationTimestamp}' does not parse; the countdown starts again");
            setLifeRegenerationTimer();
        }
        double s = getRefillSecondsLeft();
        if (s <= 0)
        {
            // One life for the due moment and one per further half hour; the part of the current
            // half hour that has passed keeps counting.
            double p = Math.Floor(Math.Min(Math.Abs((double)(float)s), int.MaxValue));
            long n = (long)p / LMConfig.REFILL_LIFE_SECONDS;
            for (long i = 0; i <= n && currentLives < getMaxNumberOfLives(); i++) refillOneLife(true);
            double r = p - (double)LMConfig.REFILL_LIFE_SECONDS * n;
            if (r >= 1)
            {
                regenerationTimestamp = TimeStamp.Format(getCurrentTimeInSeconds() + LMConfig.REFILL_LIFE_SECONDS - r);
                StoreString(SaveKeys.LivesResetTimestamp, regenerationTimestamp);
            }
        }
        if (s > LMConfig.REFILL_LIFE_SECONDS) setLifeRegenerationTimer(); // the clock was set back
        if (currentLives >= getMaxNumberOfLives())
        {
            _regenerationLoop = 0;
            regenerationTimestamp = TimeStamp.None;
            StoreString(SaveKeys.LivesResetTimestamp, regenerationTimestamp);
        }
        updateUserInterface();
    }

    public void checkUnlimitedTime()
    {
        double left = getUnlimitedSecondsLeft();
        if (left > LMConfig.UNLIMITED_LIVES_SECONDS) setUnlimitedTimer(); // the clock was set back
        if (left <= 0)
        {
            unlimitedTimestamp = TimeStamp.None;
            StoreString(SaveKeys.LivesUnlimitedTimestamp, unlimitedTimestamp);
            _unlimitedLoop = 0;
            SetHeart(infinite: false);
        }
        updateUserInterface();
    }

    public void updateUserInterface()
    {
        if (!isHome) return;
        if (livesText != null) livesText.text = getCurrentLivesMsg();
        if (timerText != null) timerText.text = getTimeLeftMsg();
        // The window's countdown follows every missing life (not only the last one), so a player who
        // waits at the window sees the next life arrive instead of a frozen 0:00.
        if (homeWindowTimerText != null && currentLives < getMaxNumberOfLives())
            homeWindowTimerText.text = nextLifeString + " \n" + getTimeLeftMsg();
    }

    public IEnumerator WindowCounter()
    {
        iWindowTimer = true;
        while (iWindowTimer)
        {
            if (infiniteLivesTimer != null) infiniteLivesTimer.text = getTimeLeftMsg();
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    public void DisableWindowTimer() => iWindowTimer = false;

    // ---- once-a-second checks ------------------------------------------------------------

    private void StartRegenerationCheck()
    {
        if (_regenerationLoop != 0) return;
        int id = _regenerationLoop = ++_loopGeneration;
        StartCoroutine(EverySecond(checkRegenerationTime, () => _regenerationLoop == id));
    }

    private void StartUnlimitedCheck()
    {
        if (_unlimitedLoop != 0) return;
        int id = _unlimitedLoop = ++_loopGeneration;
        StartCoroutine(EverySecond(checkUnlimitedTime, () => _unlimitedLoop == id));
    }

    // Real seconds: lives count down in a paused level too.
    private static IEnumerator EverySecond(Action check, Func<bool> running)
    {
        while (running())
        {
            check();
            if (!running()) yield break;
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    // ---- the full-lives reminder ---------------------------------------------------------

    /// <summary>After the home screen's reminders were cancelled: the full-lives one again, while lives are short.</summary>
    public void RescheduleFullLivesNotification()
    {
        if (currentLives < getMaxNumberOfLives()) ScheduleFullLivesNotification();
    }

    private void ScheduleFullLivesNotification()
    {
        if (!Notifications.HasCurrent) return;
        var scheduler = Notifications.Current;
        scheduler.CancelById(PlayerPrefs.GetInt(SaveKeys.LivesNotificationId));
        int id = GameRandom.Range(0, int.MaxValue);
        string text = Localization.Current.Get("Notif_Lives");
        scheduler.Schedule(id, getFullRefillSecondsLeft(), "Quillomar", text, new NotificationOptions
        {
            Ticker = text,
            Sound = false,
            Vibrate = true,
            Light = true,
            SmallIcon = NotificationIcon.Heart,
            SmallIconColor = "#FFFFFF",
            LargeIcon = "app_icon",
        });
        PlayerPrefs.SetInt(SaveKeys.LivesNotificationId, id);
    }

    // Full again (by the timer, a won level, coins or a gift): there is nothing left to announce.
    private void CancelFullLivesNotification()
    {
        if (!Notifications.HasCurrent || !PlayerPrefs.HasKey(SaveKeys.LivesNotificationId)) return;
        Notifications.Current.CancelById(PlayerPrefs.GetInt(SaveKeys.LivesNotificationId));
    }

    // ---- helpers -------------------------------------------------------------------------

    private void SetHeart(bool infinite)
    {
        if (!isHome || smallIconHeart == null || gameManager == null) return;
        var sprite = infinite ? gameManager.infiniteHeartSprite : gameManager.heartSprite;
        if (sprite != null) smallIconHeart.sprite = sprite;
    }

    private static void StoreInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    private static void StoreString(string key, string value)
    {
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.Save();
    }
}
