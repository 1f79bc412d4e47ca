using System.Collections;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Services;

namespace Quillomar.Foundation;

/// <summary>
/// The start-up object: gates the first start on consent, fixes the frame rate and the language,
/// holds the level catalogue and the index of the level to play, and carries the level builder.
/// One instance survives every scene change; the copy that each later home scene brings hands over
/// to it and removes itself.
/// </summary>
public sealed class FirebaseDataManager : Behaviour
{
    public static FirebaseDataManager? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<FirebaseDataManager?> TheInstance = new();

    public int currentLevel;
    /// <summary>The maze of the day being played, when the level scene plays it and not a level of the catalogue.</summary>
    public DailyLevel? daily;
    public AllLevels allData = new();
    public mazeManager? levelReference;
    public Consent_Screen? consentScreen;
    public GameManager? gameManager;
    /// <summary>Tuning: [0] lengthens the time limit, [1] speeds up the ball, [2] sets the win coin bonus.</summary>
    public int[] stats = { 0, 0, 0 };
    public bool consentWindowOpen;
    /// <summary>The rewarded-video wrapper of this scene, started once consent is known.</summary>
    public GoogleAds? googleAds;

    private bool _isDuplicate;

    /// <summary>The environment the system language is read from (tests replace it).</summary>
    public static Func<string, string?>? systemEnvironment { get => TheSystemEnvironment.Value; set => TheSystemEnvironment.Value = value; }
    private static readonly WorldValue<Func<string, string?>?> TheSystemEnvironment = new();

    public const int TargetFrameRate = 30;
    /// <summary>A frame at <see cref="TargetFrameRate"/>: what per-frame amounts of play are given for.</summary>
    public const float TargetFrameTime = 1f / TargetFrameRate;

    protected override void Awake()
    {
        // Analytics collection stays off for the whole run; events are still submitted.
        SwitchAnalyticsOff();
        // The saved current level (a negative one reads as 0).
        currentLevel = SavedLevel.Read(allData);
        // The consent check switches the analytics settings off once more.
        bool consent = PlayerPrefs.HasKey(SaveKeys.Consent);
        SwitchAnalyticsOff();

        if (!consent)
        {
            // First start: the consent windows come first; the overlay stands still behind them.
            consentWindowOpen = true;
            if (consentScreen != null)
            {
                consentScreen.GameObject.SetActive(true);
                consentScreen.Initialize(this);
            }
            World.Find("LoadingScreen")?.GetComponent<Engine.Animation.Animation>()?.Stop();
        }
        else if (instance == null)
        {
            // A normal first start.
            World.Clock.TargetFrameRate = TargetFrameRate;
            Analytics.LogEvent("Open_App", ("Level", currentLevel));
            gameManager?.SetFirstTimeBool();
            PlayGamesScript.Init();
            instance = this;
            World.DontDestroyOnLoad(GameObject);
            StartAds();
        }
        else
        {
            // Home again after a level: the survivor prepares the level, this copy goes.
            _isDuplicate = true;
            instance.PrepareCurrentLevel(currentLevel);
            LoadingScreen.instance?.PlayClip(LoadingScreen.ClipOut);
            gameManager?.Init();
            World.Destroy(GameObject);
        }

        // Language, in every case.
        ApplyLanguage();
    }

    protected override void Start()
    {
        if (_isDuplicate) return;
        StartCoroutine(FirstFrame());
    }

    private IEnumerator FirstFrame()
    {
        while (consentWindowOpen) yield return null;
        LoadingScreen.instance?.PlayClip(LoadingScreen.ClipOut);
        PlayGamesScript.Init();
        gameManager?.Init();
    }

    /// <summary>The after-consent sequence; the consent screen starts it after its last window.</summary>
    public void AcceptedConsent() => StartCoroutine(ConsentAccepted());

    public void InitialConsentProcesDone() => AcceptedConsent();

    private IEnumerator ConsentAccepted()
    {
        LoadingScreen.instance?.PlayDefault();
        yield return new Engine.Timing.WaitForSeconds(1f);
        StartAds();
        consentWindowOpen = false;
        World.Clock.TargetFrameRate = TargetFrameRate;
        Analytics.LogEvent("Open_App", ("Level", currentLevel));
        instance = this;
        gameManager?.SetFirstTimeBool();
        World.DontDestroyOnLoad(GameObject);
    }

    private void StartAds()
    {
        if (googleAds != null) googleAds.StartAdsService();
        else GoogleAds.Instance?.StartAdsService();
    }

    /// <summary>Selects the record of <paramref name="level"/> for the builder.</summary>
    public void PrepareCurrentLevel(int level)
    {
        daily = null;
        currentLevel = level;
        if (levelReference == null) return;
        var levels = allData.allLevels ?? Array.Empty<LevelData>();
        if (level < 0 || level >= levels.Length)
        {
            // Past the last authored level (every level won): keep the last record so the builder
            // always has something sound to build; the home screen shows the catalogue as done.
            if (level == levels.Length) Log.Info($"every one of the {levels.Length} levels is won; the builder keeps the last one's record");
            else Log.Warn($"level {level} is outside the catalogue of {levels.Length} levels");
            if (levels.Length == 0) return;
            level = Math.Clamp(level, 0, levels.Length - 1);
        }
        levelReference.lvlData = levels[level];
        levelReference.SetLoadedValues();
    }

    /// <summary>
    /// Selects the maze of a day for the builder. It plays as its look's stage's middle level, with no
    /// boosters: an attempt stakes no life, pays no coins and moves no progress (see the level engine).
    /// </summary>
    public void PrepareDaily(DailyLevel day)
    {
        daily = day;
        currentLevel = day.SceneIndex;
        Array.Clear(BoostersScript.enabledBoosters);
        if (levelReference == null) return;
        levelReference.lvlData = day.Record;
        levelReference.SetLoadedValues();
    }

    public void PrivacyPolicyOpen() => Device.Current.OpenUrl(GameSettings.Current.PrivacyPolicyUrl);

    public static int GetRateFirstTime() => 5;
    public static int GetRateRepeatLevels() => 10;
    public static int GetLevelBonusLevel() => 9999;

    /// <summary>The rate prompt's title in the language in use (each language's table has it).</summary>
    public static string GetRateTit() => Localization.Current.Get("RT_Title");

    public static string GetRateMsg() => Localization.Current.Get("RT_Msg");

    private static void SwitchAnalyticsOff()
    {
        var sink = Analytics.Sink;
        sink.CollectionEnabled = false;
        sink.DeviceStatsEnabled = false;
        sink.InitializeOnStartup = false;
    }

    /// <summary>The first start writes the language once, from the system; later only the settings change it.</summary>
    public static void ApplyLanguage()
    {
        var loc = Localization.Current;
        if (!PlayerPrefs.HasKey(SaveKeys.CurrLanguage))
            SavedLanguage.Keep(loc.CultureFor(Localization.SystemLanguage(systemEnvironment)));
        loc.SetCulture(SavedLanguage.Current(PlayerPrefs.Store, loc, systemEnvironment));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
