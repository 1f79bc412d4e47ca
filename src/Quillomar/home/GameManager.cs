using Quillomar.Engine.Core;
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

    public void SetFirstTimeBool() => firstLoadHome = true;

    public void Init()
    {
        _currentLevel = PlayerPrefs.GetInt(SaveKeys.CurrentLevel);
        _currentStage = _currentLevel / 10;
        PlayerPrefs.SetInt(SaveKeys.CurrentStage, _currentStage);
        homeRoot?.SetActive(true);
        Refresh();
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

    /// <summary>The play button: prepares the next level and switches to the level scene.</summary>
    public void ClickPlay()
    {
        if (!initialized) return;
        PlaySound(1);
        FirebaseDataManager.instance?.PrepareCurrentLevel(_currentLevel);
        LoadingScreen.instance?.LoadLevel(1);
    }

    public void PlaySound(int soundIndex) => Interscene_Sounds_Controller.instance?.PlaySound(soundIndex);

    protected override void OnDestroy()
    {
        if (initialized) Localization.Current.CultureChanged -= OnCulture;
    }
}
