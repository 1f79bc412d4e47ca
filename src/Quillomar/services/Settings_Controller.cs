using System.Collections;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// The settings window and everything behind it: the music and sound factors every sound follows,
/// the language, the game-services buttons, the quit window of each scene and the pause of a level.
/// One instance lives for the whole run; the copy each later home scene brings removes itself.
/// </summary>
public sealed class Settings_Controller : Behaviour
{
    public const int HomeScene = 0;
    public const int LevelScene = 1;
    public const int ButtonSound = Interscene_Sounds_Controller.ButtonSound;
    public const string WindowOut = "WindowOutCanvas";

    public static Settings_Controller? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<Settings_Controller?> TheInstance = new();

    public float music = 1f;
    public float sounds = 1f;
    public Slider? musicSlider;
    public Slider? soundsSlider;
    /// <summary>The window is open: the level treats it as a pause.</summary>
    public bool gamePaused => UiWindows.IsOpen(settingsWindow);

    /// <summary>The window itself; it slides in with its default clip and out with "WindowOutCanvas".</summary>
    public GameObject? settingsWindow;
    /// <summary>[0] the home screen's part of the window, [1] the level's.</summary>
    public GameObject[] objectToEnableAtScene = Array.Empty<GameObject>();
    /// <summary>Controls shown on the home screen only.</summary>
    public GameObject[] androidFeatures = Array.Empty<GameObject>();
    /// <summary>Quit window per scene index (0 home, 1 level).</summary>
    public GameObject[] quitWindows = Array.Empty<GameObject>();
    /// <summary>Each quit window's safe answer (keep playing), where the keyboard and pad start.</summary>
    public Button?[] quitCancelButtons = Array.Empty<Button?>();
    public Engine.Animation.Animation? languageWindow;
    /// <summary>The controls window (bindings, dead zone, mouse sensitivity).</summary>
    public GameObject? controlsWindow;
    /// <summary>The text size and reduced motion window.</summary>
    public GameObject? readingWindow;
    /// <summary>The level's quit confirmation; the level adds its give-up listener (see <see cref="WireQuitButton"/>).</summary>
    public Button? quitButton;
    public Image? flagImage;
    public Sprite[] flags = Array.Empty<Sprite>();
    public Image? heartImage;
    /// <summary>[0] a life is at stake, [1] lives are unlimited.</summary>
    public Sprite[] heartStates = Array.Empty<Sprite>();
    public Image? connectedImage;
    /// <summary>[0] connected, [1] not connected.</summary>
    public Sprite[] connectedStates = Array.Empty<Sprite>();
    public Text? connectedText;
    public Text? quitLivesText;
    /// <summary>The window's title: "Settings" at home, the pause in a level.</summary>
    public Text? titleText;
    public Text? giveUpQuestion;
    public Text? giveUpButtonText;
    public SettingsUserConsent? userConsent;

    public int lastLoadedSettings = -1;
    public bool isQuitWindowOpen => quitWindows.Any(UiWindows.IsOpen);
    public bool isLanguageWindowOpen => UiWindows.IsOpen(languageWindow?.GameObject);
    public bool isControlsWindowOpen => UiWindows.IsOpen(controlsWindow);
    public bool connectedToGoogle;
    /// <summary>The sound goes on while the window is out of focus (saved); otherwise it fades out until the focus returns.</summary>
    public bool soundOutOfFocus;

    /// <summary>Hum sources of the current level's lasers, in the order the emitters were created.</summary>
    public List<AudioSource> laserSounds = new();
    /// <summary>The lasers' own volumes, recorded once the level was built.</summary>
    public List<float> savedLasersVolume = new();
    /// <summary>The current scene's volume helper.</summary>
    public Settings_VolumeHelper? helper;

    private Action? _codeQuitListener;

    protected override void Awake()
    {
        if (!SingleObject.Keep(this, TheInstance)) return;
        // Sounds that play before the first set-up already follow the saved factors.
        music = PlayerPrefs.GetFloat(SaveKeys.Music, 1f);
        sounds = PlayerPrefs.GetFloat(SaveKeys.Sounds, 1f);
        soundOutOfFocus = PlayerPrefs.GetInt(SaveKeys.SoundOutOfFocus) == 1;
        GameSettings.ApplySavedAntiAliasing();
        GameSettings.ApplySavedComfort();
    }

    protected override void Start()
    {
        if (instance != this) return;
        StartCoroutine(SetVarsSoon());
    }

    private IEnumerator SetVarsSoon()
    {
        yield return new WaitForSeconds(0.5f);
        SetVars();
    }

    protected override void OnDestroy()
    {
        SingleObject.Release(this, TheInstance);
    }

    /// <summary>The scene the player is in (0 home, 1 level).</summary>
    public int CurrentScene => Math.Max(0, World.Scenes.ActiveSceneIndex);

    // ---- volumes ------------------------------------------------------------------------

    public void SetVars()
    {
        if (!PlayerPrefs.HasKey(SaveKeys.Music))
        {
            PlayerPrefs.SetFloat(SaveKeys.Music, 1f);
            PlayerPrefs.SetFloat(SaveKeys.Sounds, 1f);
        }
        music = PlayerPrefs.GetFloat(SaveKeys.Music, 1f);
        sounds = PlayerPrefs.GetFloat(SaveKeys.Sounds, 1f);
        SetSliders();
        OnConnectGooglePlay(PlayGamesScript.CheckIfConnected());
    }

    public void SetSliders()
    {
        musicSlider?.SetValueWithoutNotify(music);
        soundsSlider?.SetValueWithoutNotify(sounds);
        ValueChanged(true);
        ValueChanged(false);
    }

    /// <summary>Bound to the two sliders: the new value applies at once; it is stored when the window closes.</summary>
    public void ValueChanged(bool isMusic)
    {
        if (isMusic)
        {
            if (musicSlider != null) music = musicSlider.value;
        }
        else
        {
            if (soundsSlider != null) sounds = soundsSlider.value;
            if (CurrentScene == LevelScene) SetLaserSounds();
        }
        helper?.SetupVolumes();
    }

    /// <summary>The settings row: keep the sound playing while the window is out of focus, or not.</summary>
    public void SetSoundOutOfFocus(bool on)
    {
        soundOutOfFocus = on;
        PlayerPrefs.SetInt(SaveKeys.SoundOutOfFocus, on ? 1 : 0);
    }

    public void SaveSettings()
    {
        PlayerPrefs.SetFloat(SaveKeys.Music, music);
        PlayerPrefs.SetFloat(SaveKeys.Sounds, sounds);
    }

    /// <summary>Records each laser's own volume; the level builder calls it once the level stands.</summary>
    public void SaveLasersVolume()
    {
        savedLasersVolume = laserSounds.Select(s => s.IsDestroyed ? 0f : s.volume).ToList();
    }

    /// <summary>Every laser at its recorded volume times the sounds factor.</summary>
    public void SetLaserSounds()
    {
        int n = Math.Min(laserSounds.Count, savedLasersVolume.Count);
        for (int i = 0; i < n; i++)
        {
            var source = laserSounds[i];
            if (source.IsDestroyed) continue;
            source.volume = savedLasersVolume[i] * sounds;
        }
    }

    /// <summary>Silences all game audio while an ad plays, or brings it back.</summary>
    public void MuteForAds(bool mute)
    {
        if (mute) MuteSounds();
        else UnMuteSounds();
    }

    /// <summary>Both factors to 0 without storing them.</summary>
    public void MuteSounds()
    {
        music = 0f;
        sounds = 0f;
        ApplyFactors();
    }

    /// <summary>Both factors back from the sliders (or the store when there are none).</summary>
    public void UnMuteSounds()
    {
        music = musicSlider?.value ?? PlayerPrefs.GetFloat(SaveKeys.Music, 1f);
        sounds = soundsSlider?.value ?? PlayerPrefs.GetFloat(SaveKeys.Sounds, 1f);
        ApplyFactors();
    }

    private void ApplyFactors()
    {
        if (CurrentScene == LevelScene) SetLaserSounds();
        helper?.SetupVolumes();
    }

    // ---- the window ---------------------------------------------------------------------

    /// <summary>
    /// Opens or closes the window. The pause is the <see cref="gamePaused"/> flag alone: the level's
    /// timer and the ball read it. Sounds go on, so that the sliders can be heard while moved.
    /// </summary>
    public void OpenSettings()
    {
        PlaySound(ButtonSound);
        if (!gamePaused) ShowWindow();
        else HideWindow();
    }

    /// <summary>Closes the window if it is open (the bottom bar calls it when it opens one of its windows).</summary>
    public void CloseWindow()
    {
        if (!gamePaused) return;
        PlaySound(ButtonSound);
        HideWindow();
    }

    private void ShowWindow()
    {
        if (settingsWindow == null) return;
        // In a level the back key over the pause asks whether to give up; the question closes on it.
        Action? onBack = CurrentScene == LevelScene && World.Find("LevelEngine") != null ? OpenQuitWindow : null;
        UiWindows.Show(settingsWindow, onBack: onBack, onClosed: SaveSettings, inClip: null, outClip: WindowOut);
        EnableSpecificSection(CurrentScene);
        SetFlag(Localization.Current.CurrentCulture);
    }

    /// <summary>Closes the window; the small windows it opened (quit, language, privacy) go with it.</summary>
    private void HideWindow()
    {
        if (settingsWindow != null) UiWindows.Hide(settingsWindow);
    }

    /// <summary>Shows the part of the window that belongs to <paramref name="scene"/>; nothing to do when it already does.</summary>
    public void EnableSpecificSection(int scene)
    {
        if (scene == lastLoadedSettings) return;
        bool home = scene == HomeScene;
        if (objectToEnableAtScene.Length > 0) objectToEnableAtScene[0].SetActive(home);
        if (objectToEnableAtScene.Length > 1) objectToEnableAtScene[1].SetActive(!home);
        foreach (var o in androidFeatures) o.SetActive(home);
        SetTextKey(titleText, home ? "TXT_Settings" : "TXT_Pause");
        SetTextKey(giveUpQuestion, home ? "TXT_GUPH" : "TXT_GUP");
        SetTextKey(giveUpButtonText, home ? "TXT_QLH" : "TXT_QL");
        lastLoadedSettings = home ? HomeScene : scene;
    }

    /// <summary>
    /// Toggles the quit window of the current scene. In a level it also tells whether giving up costs
    /// the staked life.
    /// </summary>
    public void OpenQuitWindow()
    {
        PlaySound(ButtonSound);
        ToggleQuitWindow();
    }

    private void ToggleQuitWindow()
    {
        var open = quitWindows.FirstOrDefault(UiWindows.IsOpen);
        if (open != null)
        {
            UiWindows.Hide(open);
            return;
        }
        int scene = Math.Clamp(CurrentScene, 0, 1);
        if (scene >= quitWindows.Length) return;
        if (scene == LevelScene)
        {
            bool unlimited = LivesAreUnlimited();
            SetTextKey(quitLivesText, unlimited ? "QuSI" : "QuSL");
            if (heartImage != null && heartStates.Length > 1) heartImage.sprite = heartStates[unlimited ? 1 : 0];
        }
        UiWindows.Show(quitWindows[scene], opener: gamePaused ? settingsWindow : null,
            focus: scene < quitCancelButtons.Length ? quitCancelButtons[scene] : null);
    }

    /// <summary>
    /// Gives the level's confirm button its give-up action: the previous action added this way goes,
    /// the button's own action (closing the quit window and the settings) stays and runs first.
    /// </summary>
    public void WireQuitButton(Action onGiveUp)
    {
        if (quitButton == null) return;
        if (_codeQuitListener != null) quitButton.onClick.RemoveListener(_codeQuitListener);
        _codeQuitListener = onGiveUp;
        quitButton.onClick.AddListener(onGiveUp);
    }

    /// <summary>The scene's own action of the level's confirm button: the windows make way for what follows.</summary>
    public void OnQuitConfirmed()
    {
        if (isQuitWindowOpen) ToggleQuitWindow();
        CloseWindow();
    }

    /// <summary>Ends the application (the home screen's quit window).</summary>
    public void ExitGame()
    {
        SaveSettings();
        Log.Info("settings: quitting the game");
        Device.Current.Quit();
    }

    // ---- controls -----------------------------------------------------------------------

    /// <summary>The controls button, and the controls window's own back and close: opens or closes it over the settings.</summary>
    public void OpenControlsWindow() => ToggleOverSettings(controlsWindow);

    /// <summary>The text and motion button, and that window's back and close.</summary>
    public void OpenReadingWindow() => ToggleOverSettings(readingWindow);

    private void ToggleOverSettings(GameObject? window)
    {
        PlaySound(ButtonSound);
        if (window == null) return;
        if (UiWindows.IsOpen(window)) UiWindows.Hide(window);
        else UiWindows.Show(window, opener: settingsWindow);
    }

    // ---- language -----------------------------------------------------------------------

    public void OpenLanguageWindow()
    {
        PlaySound(ButtonSound);
        ToggleLanguageWindow();
    }

    private void ToggleLanguageWindow()
    {
        if (languageWindow == null) return;
        if (isLanguageWindowOpen) UiWindows.Hide(languageWindow.GameObject);
        else UiWindows.Show(languageWindow.GameObject, opener: gamePaused ? settingsWindow : null);
    }

    /// <summary>Switches to the language of <paramref name="code"/> and keeps it; every localised text on screen follows at once.</summary>
    public void SetLanguage(string code)
    {
        if (!Localization.Current.SetCulture(code)) return;
        SetFlag(code);
        SavedLanguage.Keep(code);
    }

    /// <summary>A picker button: the language, then the picker goes.</summary>
    public void ChooseLanguage(string code)
    {
        SetLanguage(code);
        if (isLanguageWindowOpen) OpenLanguageWindow();
    }

    /// <summary>The flags, one per language in the order the localisation offers them.</summary>
    private void SetFlag(string code)
    {
        var languages = Localization.Current.Languages;
        for (int i = 0; i < languages.Count && i < flags.Length; i++)
            if (languages[i].Code == code && flagImage != null) flagImage.sprite = flags[i];
    }

    // ---- game services ------------------------------------------------------------------

    /// <summary>The question before a sign-out, and its safe answer (staying signed in).</summary>
    public GameObject? signOutWindow;
    public Button? stayButton;

    /// <summary>
    /// Signs in when not connected; when connected, asks before signing out. The answer comes back
    /// through <see cref="OnConnectGooglePlay"/>.
    /// </summary>
    public void ConnectGooglePlay()
    {
        PlaySound(ButtonSound);
        if (connectedToGoogle && signOutWindow != null)
        {
            UiWindows.Show(signOutWindow, opener: settingsWindow, focus: stayButton);
            return;
        }
        PlayGamesScript.ToggleConnection();
    }

    /// <summary>The question's sign-out: the player leaves the game services.</summary>
    public void SignOut()
    {
        CloseSignOutQuestion();
        if (connectedToGoogle) PlayGamesScript.ToggleConnection();
    }

    public void CloseSignOutQuestion()
    {
        PlaySound(ButtonSound);
        if (signOutWindow != null) UiWindows.Hide(signOutWindow);
    }

    /// <summary>The outcome of a sign-in (its success) or of a sign-out (false).</summary>
    public void OnConnectGooglePlay(bool connected)
    {
        connectedToGoogle = connected;
        if (connectedImage != null && connectedStates.Length > 1) connectedImage.sprite = connectedStates[connected ? 0 : 1];
        SetTextKey(connectedText, connected ? "cncty" : "cnctn");
    }

    /// <summary>The client's achievements screen.</summary>
    public void OpenAchievements()
    {
        PlaySound(ButtonSound);
        PlayGamesScript.ShowAchievementsUI();
    }

    /// <summary>The client's leaderboard screen.</summary>
    public void OpenLeaderboards()
    {
        PlaySound(ButtonSound);
        PlayGamesScript.ShowLeaderboardsUI();
    }

    // ---- links --------------------------------------------------------------------------

    public const string SupportSubject = "Quillomar support";

    /// <summary>The store page of one of the two other titles (0 or 1).</summary>
    public void OpenLinkOtherGame(int game)
    {
        PlaySound(ButtonSound);
        var games = GameSettings.Current.OtherGames;
        if (game < 0 || game >= games.Count)
        {
            Log.Warn($"settings: there is no other title {game}");
            return;
        }
        Open(games[game]);
    }

    /// <summary>A mail to support, with the subject filled in.</summary>
    public void SendSupportMail()
    {
        PlaySound(ButtonSound);
        Open(MailLink.Compose(GameSettings.Current.SupportEmail, MailLink.Escape(SupportSubject), ""));
    }

    // Through the links: one that cannot be opened shows its address.
    private static void Open(string url)
    {
        if (Links_Controller.instance is { } links) links.Open(url);
        else Device.Current.OpenUrl(url);
    }

    public void OpenUserConsent()
    {
        PlaySound(ButtonSound);
        userConsent?.Open();
    }

    // ---- the back key -------------------------------------------------------------------

    protected override void Update()
    {
        // Away from the window, the sound fades out unless the player keeps it.
        World.Audio.FadedOut = !World.HasFocus && !soundOutOfFocus;
        // The open windows take the back key (the top one closes); this object lives in every scene,
        // so the key is decided here even where no event system runs.
        UiWindows.BackLeftToGame();
    }

    // ---- helpers ------------------------------------------------------------------------

    private static void PlaySound(int index) => Interscene_Sounds_Controller.instance?.PlaySound(index);

    /// <summary>Gives a text a new key; a text that follows the language keeps following it.</summary>
    private static void SetTextKey(Text? text, string key) => LocalizedText.SetKey(text, key);

    /// <summary>Lives are unlimited while their saved end lies ahead of the wall clock.</summary>
    private bool LivesAreUnlimited() =>
        TimeStamp.TryParse(PlayerPrefs.GetString(SaveKeys.LivesUnlimitedTimestamp), out var end)
        && end - World.WallClock.UnixSeconds() > 0;
}
