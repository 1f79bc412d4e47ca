using System.Collections;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Home;

/// <summary>
/// The pre-level window: it shows the level about to be played and sends the player into it. One
/// instance survives every scene change (the copy each later home scene brings removes itself), so
/// the same window serves the home screen and a restart in the level. Window w is the w-th child of
/// the first child of the object's canvas: 0 the play window, 1 the buy window, 2 the suggestion window.
/// </summary>
public sealed class BoostersScript : Behaviour
{
    public const float PlayClickGuardSeconds = 2f;

    public static BoostersScript? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<BoostersScript?> TheInstance = new();

    /// <summary>Booster i (0 time freeze, 1 shields, 2 magnet) is selected for the next attempt; the level start consumes the flags.</summary>
    public static bool[] enabledBoosters { get => TheEnabledBoosters.Value; set => TheEnabledBoosters.Value = value; }
    private static readonly WorldValue<bool[]> TheEnabledBoosters = new(() => new bool[3]);

    public int[] boostersAmounts = new int[3];
    public int currLevel;
    /// <summary>This attempt is at the player's frontier level and so risks the win streak.</summary>
    public bool riskStreak;
    public bool canPurchase;
    public bool canClick = true;
    public const int WindowCount = 3;
    public Text? titleText;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The window with index <paramref name="w"/>, or null when the scene has none.</summary>
    public GameObject? Window(int w)
    {
        var holder = GameObject.Transform.ChildCount > 0 ? GameObject.Transform.GetChild(0) : null;
        return holder != null && w >= 0 && w < holder.ChildCount ? holder.GetChild(w).GameObject : null;
    }

    public void SetupPlayWindow(int level)
    {
        currLevel = level;
        SetTitle();
        riskStreak = level == PlayerPrefs.GetInt(SaveKeys.CurrentLevel);
    }

    /// <summary>Opens window <paramref name="windowIndex"/>, or closes it when it is open.</summary>
    public void OpenWindow(int windowIndex)
    {
        if (windowIndex < 0 || windowIndex >= WindowCount) return;
        Interscene_Sounds_Controller.instance?.PlaySound(1);
        var window = Window(windowIndex);
        if (UiWindows.IsOpen(window))
        {
            UiWindows.Hide(window!);
            return;
        }
        if (windowIndex == 0)
        {
            SetupBoosters();
            // Every attempt starts with no booster selected.
            for (int i = 0; i < enabledBoosters.Length; i++) enabledBoosters[i] = false;
        }
        if (window != null) UiWindows.Show(window);
        canPurchase = true;
    }

    /// <summary>Reads the stock and sets the title; the booster buttons come with the booster choice.</summary>
    public void SetupBoosters()
    {
        SetTitle();
        for (int i = 0; i < boostersAmounts.Length; i++) boostersAmounts[i] = PlayerPrefs.GetInt(SaveKeys.Booster(i));
        canPurchase = true;
    }

    /// <summary>The play button of the window: prepares the level and loads the level scene.</summary>
    public void PlayLevel()
    {
        if (!canClick) return;
        StartCoroutine(WaitForNextClick());
        bool atHome = LoadingScreen.instance == null || LoadingScreen.instance.currentScene == 0;
        if (atHome) FirebaseDataManager.instance?.PrepareCurrentLevel(currLevel);
        OpenWindow(0);
        if (riskStreak) PlayerPrefs.SetInt(SaveKeys.RiskedStreak, 1);
        Analytics.LogEvent("Load_Game", ("Level", currLevel));
        LoadingScreen.instance?.LoadLevel(1);
    }

    public IEnumerator WaitForNextClick()
    {
        canClick = false;
        yield return new WaitForSecondsRealtime(PlayClickGuardSeconds);
        canClick = true;
    }

    private void SetTitle()
    {
        if (titleText != null) titleText.text = $"{Localization.Current.Get("TXT_Level")} {currLevel + 1}";
    }
}
