using System.Collections;
using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Home;

/// <summary>
/// The pre-level window: it shows the level about to be played, lets the player pick boosters for the
/// attempt (0 time freeze, 1 shields, 2 magnet), sells a pack of three for coins when a stock is empty,
/// suggests a booster on a retry and sends the player into the level. One instance survives every scene
/// change (the copy each later home scene brings removes itself), so the same window serves the home
/// screen and a restart in the level. Window w is the w-th child of the first child of the object's
/// canvas: 0 the play window, 1 the buy window, 2 the suggestion window.
/// </summary>
public sealed class BoostersScript : Behaviour
{
    public const float PlayClickGuardSeconds = 2f;
    public const int PackPrice = 1100;
    public const int PackSize = 3;
    /// <summary>The play window's streak bar never shrinks below this, so its rounded end stays visible.</summary>
    public const float StreakBarFloor = 0.08f;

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
    public int boosterToShow;

    /// <summary>Window w is open (0 the play window, 1 the buy window, 2 the suggestion window); the window stack keeps the record.</summary>
    public bool IsOpen(int w) => UiWindows.IsOpen(Window(w));

    // ---- scene references ----------------------------------------------------------------
    public Text? titleText;
    /// <summary>Per booster: stock text (on its badge), title, badge image, icon, and the tile that carries the button.</summary>
    public Text?[] boostersAmount = new Text?[3];
    public Text?[] boosterTitle = new Text?[3];
    public Image?[] boostersButtons = new Image?[3];
    public Image?[] boostersImages = new Image?[3];
    public Image?[] boostersBgs = new Image?[3];
    public Sprite? boosterYellow, boosterGreen, boosterLocked, disabledStar;
    /// <summary>The greyed look of a locked booster's tile and icon (interface images are tinted, not shaded).</summary>
    public Color uiGreyMaterial = new(0.42f, 0.44f, 0.5f, 1f);
    /// <summary>The tile's rim: gold while available, green while selected.</summary>
    public Color availableRim = UiColors.Gold.WithAlpha(0.55f), selectedRim = UiColors.Green;
    /// <summary>The buy window's panels, one per booster, and the suggestion window's.</summary>
    public GameObject?[] windows = new GameObject?[3];
    public GameObject?[] suggestionBoosters = new GameObject?[3];
    /// <summary>The buy window's buy buttons, per booster (their look follows the purse).</summary>
    public Button?[] buyButtons = new Button?[3];
    /// <summary>
    /// The play window's streak row. The win streak fills it when the home screen sets up; a retry
    /// that loses the streak clears it here.
    /// </summary>
    public Scrollbar? streakBar;
    public Transform? streakStarsParent;
    /// <summary>The play button of the play window (focused when the window opens).</summary>
    public Button? playButton;
    /// <summary>The suggestion window's accept button on each booster's page.</summary>
    public Button?[] acceptButtons = new Button?[3];

    private readonly Color[] _normalTint = { Color.White, Color.White, Color.White };
    private readonly Color[] _normalIconTint = { Color.White, Color.White, Color.White };
    private bool _tintsKept;

    protected override void Awake()
    {
        if (!SingleObject.Keep(this, TheInstance)) return;
    }

    protected override void OnDestroy()
    {
        SingleObject.Release(this, TheInstance);
    }

    /// <summary>Level number (index + 1) from which booster <paramref name="i"/> can be used: 3, 6, 9.</summary>
    public static int UnlockLevelNumber(int i) => 3 * i + 3;

    /// <summary>Booster <paramref name="i"/> is still locked at the current level (the one the start-up object holds).</summary>
    public bool IsLocked(int i) => LevelForUnlock() + 1 < UnlockLevelNumber(i);

    // The lock test looks at the player's current level, as the start-up object holds it.
    private int LevelForUnlock() => FirebaseDataManager.instance?.currentLevel ?? SavedLevel.Read();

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
        riskStreak = level == SavedLevel.Read();
    }

    /// <summary>Opens window <paramref name="windowIndex"/>, or closes it when it is open.</summary>
    public void OpenWindow(int windowIndex)
    {
        if (windowIndex < 0 || windowIndex >= WindowCount) return;
        Interscene_Sounds_Controller.instance?.PlaySound(Interscene_Sounds_Controller.ButtonSound);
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
            bool stale = false;
            for (int i = 0; i < enabledBoosters.Length; i++)
            {
                if (!enabledBoosters[i]) continue;
                if (boostersAmounts[i] >= 1 && !IsLocked(i)) SelectBooster(i);
                enabledBoosters[i] = false;
                stale = true;
            }
            if (stale) SetupBoosters();
        }
        if (window != null) UiWindows.Show(window);
        canPurchase = true;
        if (windowIndex == 0 && !IsOpen(2) && InLevelScene)
        {
            // A retry from the level: a booster is suggested, and the streak at stake is lost.
            EnableSuggestion();
            ResetStreak();
        }
        Focus(windowIndex);
    }

    private static bool InLevelScene => LoadingScreen.instance != null ? LoadingScreen.instance.currentScene != 0 : World.Current.Scenes.ActiveSceneIndex != 0;

    /// <summary>The line over the boosters and the one under them (what the attempt costs).</summary>
    public Text? chooseText, lifeCostText;

    /// <summary>Reads the stock and shows each booster as locked, available or selected.</summary>
    public void SetupBoosters()
    {
        SetTitle();
        // Nothing to choose while every booster is locked; no life is spent while lives are unlimited.
        bool allLocked = Enumerable.Range(0, 3).All(IsLocked);
        LocalizedText.SetKey(chooseText, allLocked ? "BW_AllLocked" : "BW_Choose");
        bool unlimited = World.FindObjectOfType<LivesManager>()?.isUnlimitedLives() ?? false;
        LocalizedText.SetKey(lifeCostText, unlimited ? "BW_LifeFree" : "BW_LifeCost");
        KeepTints();
        var loc = Localization.Current;
        for (int i = 0; i < boostersAmounts.Length; i++)
        {
            boostersAmounts[i] = PlayerPrefs.GetInt(SaveKeys.Booster(i));
            if (IsLocked(i))
            {
                SetText(boostersAmount[i], "");
                if (boostersButtons[i] is { } badge) badge.sprite = boosterLocked;
                if (boostersBgs[i] is { } bg)
                {
                    bg.color = uiGreyMaterial;
                    bg.outlineColor = uiGreyMaterial;
                    if (bg.GameObject.GetComponent<Button>() is { } b) b.interactable = false;
                }
                if (boostersImages[i] is { } icon) icon.color = uiGreyMaterial;
                SetText(boosterTitle[i], loc.Get("TXT_Level") + " " + UnlockLevelNumber(i).ToString(CultureInfo.InvariantCulture));
                continue;
            }
            if (!enabledBoosters[i])
            {
                SetText(boostersAmount[i], StockLabel(boostersAmounts[i]));
                if (boostersButtons[i] is { } badge) badge.sprite = boosterYellow;
            }
            UnlockNewBooster(i);
        }
        canPurchase = true;
    }

    /// <summary>The stock as the badge shows it: the number, or "+" (buy) when it is empty.</summary>
    public static string StockLabel(int stock) => stock > 0 ? stock.ToString(CultureInfo.InvariantCulture) : "+";

    public void UnlockNewBooster(int i)
    {
        if (!enabledBoosters[i] && boostersButtons[i] is { } badge) badge.sprite = boosterYellow;
        if (boostersBgs[i] is { } bg)
        {
            bg.color = _normalTint[i];
            bg.outlineColor = enabledBoosters[i] ? selectedRim : availableRim;
            if (bg.GameObject.GetComponent<Button>() is { } b) b.interactable = true;
        }
        if (boostersImages[i] is { } icon) icon.color = _normalIconTint[i];
        SetText(boosterTitle[i], Localization.Current.Get("Boost_" + i.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>A tap on a booster: selects or unselects it, or offers a pack when its stock is empty.</summary>
    public void SelectBooster(int boosterInt)
    {
        int b = boosterInt;
        if (b < 0 || b >= enabledBoosters.Length || IsLocked(b)) return;
        if (boostersAmounts[b] < 1)
        {
            if (!IsOpen(1)) OpenWindow(1);
            for (int i = 0; i < windows.Length; i++) windows[i]?.SetActive(i == b);
            Focus(1);
            return;
        }
        if (enabledBoosters[b])
        {
            if (boostersButtons[b] is { } badge) badge.sprite = boosterYellow;
            SetText(boostersAmount[b], StockLabel(boostersAmounts[b]));
            enabledBoosters[b] = false;
            if (boostersBgs[b] is { } bg) bg.outlineColor = availableRim;
        }
        else
        {
            if (boostersButtons[b] is { } badge) badge.sprite = boosterGreen;
            SetText(boostersAmount[b], "");
            enabledBoosters[b] = true;
            if (boostersBgs[b] is { } bg) bg.outlineColor = selectedRim;
        }
    }

    /// <summary>The buy button: a pack of three for 1100 coins, selected at once. Short of coins nothing happens.</summary>
    public void PurchaseBooster(int boosterNumber)
    {
        int n = boosterNumber;
        if (!canPurchase || n < 0 || n >= boostersAmounts.Length) return;
        int coins = PlayerPrefs.GetInt(SaveKeys.Coins);
        if (coins < PackPrice) return;
        // At home the purse's counter takes the coins; the price and the pack are stored together.
        var purse = InLevelScene ? null : World.Find(RewardVid.HolderName)?.GetComponent<UI_RewardGiver>();
        bool stored = PlayerPrefs.Transaction(() =>
        {
            if (purse != null) purse.SpendCurrency(0, PackPrice, 0f);
            else PlayerPrefs.SetInt(SaveKeys.Coins, coins - PackPrice);
            PlayerPrefs.SetInt(SaveKeys.Booster(n), PackSize);
        });
        purse?.ShowStored(0);
        World.FindObjectOfType<GameManager>()?.RefreshCoins();
        if (!stored) return; // nothing was bought: purse and stock are as they were
        Interscene_Sounds_Controller.instance?.PlaySound(2);
        OpenWindow(1);
        SetupBoosters();
        canPurchase = false;
        SelectBooster(n);
        Focus(0);
    }

    /// <summary>On a retry: the highest booster with stock is offered.</summary>
    public void EnableSuggestion()
    {
        int best = -1;
        for (int i = 0; i < boostersAmounts.Length; i++)
            if (PlayerPrefs.GetInt(SaveKeys.Booster(i)) > 0) best = i;
        if (best < 0) return;
        boosterToShow = best;
        OpenWindow(2);
        for (int i = 0; i < suggestionBoosters.Length; i++) suggestionBoosters[i]?.SetActive(i == best);
    }

    public void AcceptSuggestion()
    {
        // A suggested booster that is still locked is not selected; the window just closes.
        if (!enabledBoosters[boosterToShow]) SelectBooster(boosterToShow);
        if (IsOpen(2)) OpenWindow(2);
        suggestionBoosters[boosterToShow]?.SetActive(false);
        Focus(0);
    }

    /// <summary>A retry at the frontier level loses the streak.</summary>
    public void ResetStreak()
    {
        if (!riskStreak) return;
        Analytics.LogEvent("LostStreak", ("Level", currLevel), ("Progress", PlayerPrefs.GetInt(SaveKeys.CurrentStreakProgress)), ("Reason", 0));
        PlayerPrefs.SetInt(SaveKeys.CurrentStreakProgress, 0);
        if (streakBar != null) streakBar.size = StreakBarFloor;
        int objective = PlayerPrefs.GetInt(SaveKeys.CurrentStreakObjective);
        if (streakStarsParent != null)
            for (int i = 0; i < objective && i < streakStarsParent.ChildCount; i++)
                if (streakStarsParent.GetChild(i).GameObject.GetComponent<Image>() is { } star) star.sprite = disabledStar;
    }

    /// <summary>The play button of the window: prepares the level and loads the level scene.</summary>
    public void PlayLevel()
    {
        if (!canClick) return;
        StartCoroutine(WaitForNextClick());
        if (!InLevelScene) FirebaseDataManager.instance?.PrepareCurrentLevel(currLevel);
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

    /// <summary>The suggestion window's close control: no booster is chosen. (Escape / B close it through the window stack.)</summary>
    public void DeclineSuggestion()
    {
        if (IsOpen(2)) OpenWindow(2);
        Focus(0);
    }

    private void Focus(int window)
    {
        var es = EventSystem.Current;
        if (es == null) return;
        Selectable? target = window switch
        {
            0 => playButton,
            1 => BuyFocus(),
            2 => acceptButtons[boosterToShow],
            _ => null,
        };
        // The play window's button waits under an open buy or suggestion window.
        if (window == 0 && (IsOpen(1) || IsOpen(2))) return;
        if (target != null && target.GameObject.ActiveInHierarchy) es.SetFocus(target, es.FocusVisible);
    }

    private Selectable? BuyFocus()
    {
        for (int i = 0; i < windows.Length; i++)
            if (windows[i] is { ActiveSelf: true } && buyButtons[i] is { } b) return b;
        return null;
    }

    private void KeepTints()
    {
        if (_tintsKept) return;
        _tintsKept = true;
        for (int i = 0; i < 3; i++)
        {
            if (boostersBgs[i] is { } bg) _normalTint[i] = bg.color;
            if (boostersImages[i] is { } icon) _normalIconTint[i] = icon.color;
        }
    }

    private void SetTitle() => SetText(titleText, $"{Localization.Current.Get("TXT_Level")} {currLevel + 1}");

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
