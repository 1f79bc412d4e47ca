using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Home;

/// <summary>Runs the home scene: reads the player's progress, shows the home screen and handles play.</summary>
public sealed class GameManager : Behaviour
{
    public int _currentLevel;
    public int _currentStage;
    public int totalStages = 9;
    public bool firstLoadHome;
    /// <summary>The home screen's content; shown by <see cref="Init"/>.</summary>
    public GameObject? homeRoot;
    public Text? levelText;
    public Button? playButton;
    /// <summary>Set once the home screen has come up.</summary>
    public bool initialized;

    // Lives on the home screen: the lives component, the window shown when none are left, the top
    // bar's coin counter and the two heart pictures of the lives counter.
    public LivesManager? livesSys;
    /// <summary>The home screen's rewarded-video offers.</summary>
    public RewardVid? rewVid;
    public GameObject? livesWindow;
    public Text? coinsText;
    public Sprite? heartSprite;
    public Sprite? infiniteHeartSprite;
    public const int LivesRefillPrice = 500;

    public void SetFirstTimeBool() => firstLoadHome = true;

    public void Init()
    {
        _currentLevel = SavedLevel.Read();
        _currentStage = _currentLevel / 10;
        PlayerPrefs.SetInt(SaveKeys.CurrentStage, _currentStage);
        homeRoot?.SetActive(true);
        Refresh();
        RefreshCoins();
        rewVid?.Init(_currentLevel);
        if (!initialized) Localization.Current.CultureChanged += OnCulture;
        initialized = true;
        Log.Info($"home screen up at level {_currentLevel}");
    }

    private void OnCulture(string _) => Refresh();

    private void Refresh()
    {
        if (levelText != null)
            levelText.text = $"{Localization.Current.Get("TXT_Level")} {_currentLevel + 1}";
    }

    /// <summary>The play button: with a life to stake, the pre-level window for the next level; without, the lives window.</summary>
    public void ClickPlay()
    {
        if (!initialized) return;
        if (livesSys != null && !livesSys.canPlay())
        {
            PlaySound(1);
            if (livesWindow != null) ShowWindow(livesWindow);
            return;
        }
        var boosters = BoostersScript.instance;
        if (boosters != null)
        {
            boosters.SetupPlayWindow(_currentLevel);
            boosters.OpenWindow(0);
            return;
        }
        // A scene without the pre-level window goes straight in.
        PlaySound(1);
        FirebaseDataManager.instance?.PrepareCurrentLevel(_currentLevel);
        LoadingScreen.instance?.LoadLevel(1);
    }

    /// <summary>The lives window's refill: every life back for 500 coins; with fewer coins nothing happens.</summary>
    public void PurchaseLives()
    {
        int coins = PlayerPrefs.GetInt(SaveKeys.Coins);
        if (coins < LivesRefillPrice || livesSys == null) return;
        livesSys.refillAllLives();
        if (livesWindow != null) HideWindow(livesWindow);
        // The purse is written here until the animated coin counter takes over the spending.
        PlayerPrefs.SetInt(SaveKeys.Coins, coins - LivesRefillPrice);
        RefreshCoins();
    }

    public void RefreshCoins()
    {
        if (coinsText != null) coinsText.text = PlayerPrefs.GetInt(SaveKeys.Coins).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowWindow(GameObject window) => UiWindows.Show(window);
    public void HideWindow(GameObject window) => UiWindows.Hide(window);

    public void PlaySound(int soundIndex) => Interscene_Sounds_Controller.instance?.PlaySound(soundIndex);

    protected override void OnDestroy()
    {
        if (initialized) Localization.Current.CultureChanged -= OnCulture;
    }
}
