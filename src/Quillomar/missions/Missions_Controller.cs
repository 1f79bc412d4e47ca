/*
 * Runs the missions window on saved counters. A slot's state is its entry in applied_Missions, a
 * mission type index or -1 while it waits, and PlayerPrefs keeps the same number for the next
 * start. Init has to run before the slots are used, because it sizes that list and hooks up the
 * buttons; opening the window calls it. ApplyData draws a slot and, if the slot is waiting, starts
 * checkRegenerationTime, which compares the slot's stamp with the wall clock once a second and
 * calls SetNewMission when the time is up. CompleteMission pays, raises the level and sends the
 * slot back into a wait.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;

namespace Quillomar.Missions;

/// <summary>One requirement and reward of a mission type.</summary>
public sealed class MissionLevel
{
    /// <summary>
    /// Compared with Progress, so it is an amount to gain after the mission was assigned, not a
    /// total of the counter.
    /// </summary>
    public int missionReq;
    public int rewardA;
}

/// <summary>A kind of mission: reach so many more of a counted thing.</summary>
public sealed class MissionType
{
    public string missionTitle = "";
    public string missionDescription = "";
    public Sprite? icon;
    /// <summary>
    /// Index into levels, saved per type, so it outlives the slot that held the mission.
    /// </summary>
    public int currentLevel;
    public GameObject? objectToEnable;
    public List<MissionLevel> levels = new();
    /// <summary>
    /// The counter's reading when the mission was assigned. It is saved as well, so progress
    /// survives a restart.
    /// </summary>
    public int startValue;
    public int currentValue;
    /// <summary>
    /// The PlayerPrefs key of the counter this type watches.
    /// </summary>
    public string valueName = "";

    /// <summary>
    /// An index past either end is pulled back: with three levels, a saved 7 gives the entry at 2.
    /// The list needs at least one entry, since Math.Clamp throws when the upper bound is -1.
    /// </summary>
    public MissionLevel Level => levels[Math.Clamp(currentLevel, 0, levels.Count - 1)];
    /// <summary>
    /// Assigned at 40 and now at 47 gives 7. It turns negative if the counter drops below its
    /// start, which is why ApplyData shows no less than 0.
    /// </summary>
    public int Progress => currentValue - startValue;
    public bool IsComplete => Progress >= Level.missionReq;
}

/// <summary>The view of one mission slot.</summary>
public sealed class MissionRefs
{
    public Image? icon_Image;
    public Text? title_Text;
    public Text? description_Text;
    public Text? rewardA_Text;
    public Button? action_Button;
    public Button? skip_Button;
    public GameObject? wait_Zone;
    public Text? timer_Text;
    /// <summary>
    /// End of the wait in Unix seconds, as text. It is the working copy of the saved MissionTime
    /// entry; the countdown reads this one, so whoever changes the saved stamp must change this
    /// too.
    /// </summary>
    public string regenerationTimeStamp = "";
    public int currentSkips;
}

/// <summary>What every slot shares.</summary>
public sealed class GeneralRefs
{
    public RectTransform? smallIconsParent;
    public Sprite? collectButton;
    public Sprite? goButton;
    public Sprite? DisabledButton;
    public string rewardA_ref = "";
    /// <summary>Pays coins (amount, counter delay in seconds) through the reward giver.</summary>
    public Action<int, float>? reward_Controller;
    [Wire]
    public BotBar_Controller? botbar_Controller;
    /// <summary>Asks the rewarded-video offer for a mission video.</summary>
    public Action? vidRew;
}

/// <summary>
/// The missions window: a few slots, each holding one mission at a time. A finished mission is
/// collected for coins, raises its type's level and puts the slot on a wait of four hours (on the
/// wall clock); a video can end a wait at once. In the main-mission layout slot 0 always holds
/// mission type 0, which counts the side missions collected, three to a round.
/// </summary>
public sealed class Missions_Controller : Behaviour
{
    public const string ClipIn = "WindowInCanvas";
    public const string ClipOut = "WindowOutCanvas";

    public List<MissionType> missions_Data = new();
    public List<MissionRefs> missions_Slots = new();
    public GeneralRefs generalRefs = new();
    public bool hasSpecialMission = true;
    public int totalSlots;
    /// <summary>
    /// One entry per slot, in the order of missions_Slots: the index of its type in missions_Data,
    /// or -1 while the slot has no mission.
    /// </summary>
    public List<int> applied_Missions = new();
    /// <summary>
    /// Carries the slot number from SkipButton to RewardedDone, which gets no argument. The latest
    /// press wins.
    /// </summary>
    public int currentSkippedWaitSlot;
    /// <summary>
    /// Seconds: 14400 / 3600 = 4 hours. checkRegenerationTime also uses it as the upper limit of a
    /// wait.
    /// </summary>
    public int timeToWait = 14400;
    public int reqVideoToSkip = 1;
    public bool inited;

    /// <summary>The window (its animation holds "WindowInCanvas" and "WindowOutCanvas").</summary>
    [Wire]
    public GameObject? window;
    /// <summary>The window's sound, played on a collection.</summary>
    public AudioSource? sound;
    /// <summary>True while the window is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>
    /// Countdowns and icon flights started through Track, kept so that closing the window can stop
    /// them.
    /// </summary>
    private readonly List<Coroutine> _windowRoutines = new();

    /// <summary>
    /// Works once; a second pass would add the button listeners again. The slot count comes first
    /// because GetAppliedMissions sizes applied_Missions by it, and the alert check comes last
    /// because it reads that list.
    /// </summary>
    public void Init()
    {
        if (inited) return;
        totalSlots = missions_Slots.Count;
        for (int n = 0; n < totalSlots; n++)
        {
            // The listeners need a copy of their own: a for loop has a single n, and after the
            // loop every listener would see it equal to totalSlots.
            int slot = n;
            var s = missions_Slots[n];
            s.action_Button?.onClick.AddListener(() => ActionButton(slot));
            s.skip_Button?.onClick.AddListener(() => SkipButton(slot));
        }
        GetAppliedMissions();
        inited = true;
        checkForAlert();
    }

    public void OpenCloseButton(bool open)
    {
        if (open)
        {
            // On the window stack: the back key closes it as its bar button does.
            if (window != null && !UiWindows.IsOpen(window))
                UiWindows.Show(window, onBack: BackKey, inClip: ClipIn, outClip: ClipOut);
            IsOpen = true;
            Init();
            // Redrawing rereads the side missions' counters, which may have moved while the window
            // was closed, and restarts the countdowns that closing stopped.
            for (int n = 0; n < totalSlots; n++) ApplyData(n);
            return;
        }
        checkForAlert();
        if (window != null && UiWindows.IsOpen(window)) UiWindows.Hide(window, ClipOut);
        IsOpen = false;
        // No time is lost by stopping the countdowns, since the stamps are wall-clock times. A
        // flight stopped here never reaches its own ending, so EndFlight has to put the icon back.
        foreach (var c in _windowRoutines) StopCoroutine(c);
        _windowRoutines.Clear();
        EndFlight();
    }

    private void BackKey()
    {
        // If the bar opened this window last, the bar closes it, so that its own record of the
        // open window is dealt with too; otherwise the window closes directly.
        if (generalRefs.botbar_Controller is { lastWindowOpened: BotBar_Controller.MissionsButton } bar) bar.CloseLastWindow();
        else OpenCloseButton(false);
    }

    // ---- loading and assigning ---------------------------------------------------------------

    private void GetAppliedMissions()
    {
        applied_Missions.Clear();
        // The whole list is filled before any slot is loaded, because SetNewMission searches it
        // and Assign writes to it by index.
        for (int n = 0; n < totalSlots; n++) applied_Missions.Add(-1);
        for (int n = 0; n < totalSlots; n++)
        {
            if (hasMissionAsigned(n))
            {
                int k = PlayerPrefs.GetInt(SaveKeys.CurrentSlot(n));
                if (k >= missions_Data.Count || k < -1)
                {
                    // A slot naming a mission type that is no longer there draws a new one.
                    Log.Warn($"missions: slot {n} names mission type {k}, which does not exist; drawing a new one");
                    SetNewMission(n);
                    continue;
                }
                applied_Missions[n] = k;
                // A saved -1 means the slot was waiting. It stays -1, and ApplyData below starts
                // the countdown, which draws a mission at once if the wait ended in the meantime.
                if (k != -1) LoadType(k);
            }
            else if (!hasWaitTime(n))
            {
                // Reached with neither a saved slot nor time left to wait, as on a first start.
                // SetNewMission draws the slot itself, hence the continue.
                SetNewMission(n);
                continue;
            }
            else
            {
                applied_Missions[n] = -1;
                missions_Slots[n].currentSkips = PlayerPrefs.GetInt(SaveKeys.CurrSkips(n));
            }
            ApplyData(n);
        }
    }

    /// <summary>
    /// Restores a mission in progress. Unlike Assign it reads the saved start value instead of
    /// taking a new one, so progress made earlier still counts.
    /// </summary>
    private void LoadType(int k)
    {
        var m = missions_Data[k];
        m.currentLevel = PlayerPrefs.GetInt(SaveKeys.MissionLevel(k));
        m.currentValue = PlayerPrefs.GetInt(m.valueName);
        m.startValue = PlayerPrefs.GetInt(SaveKeys.StartingValue(k));
    }

    /// <summary>
    /// Also true for a waiting slot, whose saved value is -1: it tells whether the slot was ever
    /// saved, not whether it holds a mission.
    /// </summary>
    public bool hasMissionAsigned(int n) => PlayerPrefs.HasKey(SaveKeys.CurrentSlot(n));

    public bool hasWaitTime(int n) => PlayerPrefs.HasKey(SaveKeys.MissionTime(n)) && SecondsLeft(PlayerPrefs.GetString(SaveKeys.MissionTime(n))) > 0;

    public bool isThisMissionActive(int k) => applied_Missions.Contains(k);

    public double getCurrentTimeInSeconds() => World.WallClock.UnixSeconds();

    /// <summary>
    /// Fills a slot and draws it. When no free type is found it returns with the slot unchanged, so
    /// callers check applied_Missions[n] to learn whether it worked.
    /// </summary>
    public void SetNewMission(int n)
    {
        if (hasSpecialMission && n == 0)
        {
            Assign(0, 0);
        }
        else
        {
            int k;
            // Type 0 is the main mission in that layout; otherwise it is never drawn either.
            int first = 1;
            if (missions_Data.Count - first <= 0) return;
            int guard = 0;
            // Draws at random until a type comes up that no slot holds. The guard ends the loop
            // after 1000 draws, as it would otherwise never end with all types taken.
            do { k = GameRandom.Range(first, missions_Data.Count); }
            while (isThisMissionActive(k) && ++guard < 1000);
            if (isThisMissionActive(k)) return; // fewer free types than slots: leave the slot waiting
            Assign(n, k);
        }
        ApplyData(n);
    }

    /// <summary>Puts mission type <paramref name="k"/> in slot <paramref name="n"/>, counting from the value it has now.</summary>
    private void Assign(int n, int k)
    {
        PlayerPrefs.SetInt(SaveKeys.CurrentSlot(n), k);
        applied_Missions[n] = k;
        var m = missions_Data[k];
        m.currentLevel = PlayerPrefs.GetInt(SaveKeys.MissionLevel(k));
        // Start and current value are set to the same reading, so a new mission begins at 0
        // whatever the counter has reached. For the main mission this is what starts the next
        // round.
        m.startValue = m.currentValue = PlayerPrefs.GetInt(m.valueName);
        PlayerPrefs.SetInt(SaveKeys.StartingValue(k), m.startValue);
    }

    // ---- showing -----------------------------------------------------------------------------

    public void ApplyData(int n)
    {
        // Before Init totalSlots is 0 unless set elsewhere, and the check then turns the call into
        // a no-op.
        if (n < 0 || n >= totalSlots || n >= applied_Missions.Count) return;
        var slot = missions_Slots[n];
        int k = applied_Missions[n];
        if (k == -1)
        {
            ShowWaiting(slot, true);
            InitCounter(n);
            return;
        }
        ShowWaiting(slot, false);
        var m = missions_Data[k];
        // The main mission's counter is not reread. CompleteMission saves its new value at once,
        // while the value in memory rises in MoveIconToMainMission; rereading here could light the
        // next small icon before the flight has ended.
        if (!(hasSpecialMission && k == 0)) m.currentValue = PlayerPrefs.GetInt(m.valueName);
        var loc = Localization.Current;
        string req = m.Level.missionReq.ToString(CultureInfo.InvariantCulture);
        if (slot.icon_Image != null) slot.icon_Image.sprite = m.icon;
        if (slot.title_Text != null) slot.title_Text.text = loc.Get(m.missionTitle);
        // Plural picks the wording for the required number, and @ marks where that number goes.
        // PlainText then strips the colour tags just put round it.
        if (slot.description_Text != null) slot.description_Text.text = PlainText(loc.Plural(m.missionDescription, m.Level.missionReq).Replace("@", "<color=yellow>" + req + "</color>"));
        if (slot.rewardA_Text != null) slot.rewardA_Text.text = m.Level.rewardA.ToString(CultureInfo.InvariantCulture);
        var button = slot.action_Button;
        var label = button?.Label;
        var buttonImg = button?.targetGraphic as Image;
        bool main = hasSpecialMission && n == 0;
        if (!m.IsComplete)
        {
            if (label != null)
            {
                label.text = Math.Max(0, m.Progress).ToString(CultureInfo.InvariantCulture) + "/" + req;
                label.GameObject.SetActive(!main);
            }
            if (button != null)
            {
                bool go = m.objectToEnable != null;
                if (buttonImg != null) buttonImg.sprite = go ? generalRefs.goButton : generalRefs.DisabledButton;
                button.interactable = go;
            }
            // Only the main slot switches the small icons on; for other slots the present state is
            // written back unchanged.
            generalRefs.smallIconsParent?.GameObject.SetActive(main ? true : generalRefs.smallIconsParent.GameObject.ActiveSelf);
        }
        else
        {
            if (buttonImg != null) buttonImg.sprite = generalRefs.collectButton;
            if (label != null) { label.text = loc.Get("TXT_Coll"); label.GameObject.SetActive(true); }
            if (button != null) button.interactable = true;
            if (main) generalRefs.smallIconsParent?.GameObject.SetActive(false);
        }
        if (n == 0 && hasSpecialMission && generalRefs.smallIconsParent != null)
        {
            var icons = generalRefs.smallIconsParent.Transform;
            // With a progress of 2, icons 0 and 1 are white and those from 2 on are dimmed.
            for (int i = 0; i < icons.ChildCount; i++)
                if (icons.GetChild(i).GameObject.GetComponent<Image>() is { } img)
                    img.color = i < m.Progress ? Color.White : new Color(0, 0, 0, 0.5f);
        }
    }

    /// <summary>The text without colour tags (the interface's text draws one colour per text).</summary>
    public static string PlainText(string marked) =>
        System.Text.RegularExpressions.Regex.Replace(marked, "</?color(=[^>]*)?>", "");

    /// <summary>
    /// Swaps the slot's content and its waiting panel. The panel is switched on and off, but the
    /// content is only made transparent and deaf to input, so its object stays active.
    /// </summary>
    private static void ShowWaiting(MissionRefs slot, bool waiting)
    {
        var zone = slot.wait_Zone;
        if (zone == null) return;
        zone.SetActive(waiting);
        var content = Content(slot);
        if (content?.GetComponent<CanvasGroup>() is { } g)
        {
            g.alpha = waiting ? 0f : 1f;
            g.interactable = g.blocksRaycasts = !waiting;
        }
        if (zone.GetComponent<CanvasGroup>() is { } z)
        {
            z.alpha = waiting ? 1f : 0f;
            z.interactable = z.blocksRaycasts = waiting;
        }
    }

    /// <summary>The slot's content: the first child of the waiting panel's parent.</summary>
    private static GameObject? Content(MissionRefs slot)
    {
        var parent = slot.wait_Zone?.Transform.Parent;
        return parent != null && parent.ChildCount > 0 ? parent.GetChild(0).GameObject : null;
    }

    // ---- actions -----------------------------------------------------------------------------

    public void ActionButton(int n)
    {
        if (n < 0 || n >= totalSlots) return;
        int k = applied_Missions[n];
        if (k < 0) return;
        if (!missions_Data[k].IsComplete) { GoToButton(n); return; }
        CompleteMission(n);
        sound?.Play();
    }

    public void GoToButton(int n)
    {
        int k = applied_Missions[n];
        if (k < 0) return;
        var target = missions_Data[k].objectToEnable;
        if (target == null) return;
        if (window != null && UiWindows.IsOpen(window)) UiWindows.Hide(window, ClipOut);
        target.SetActive(true);
    }

    /// <summary>
    /// Does not test IsComplete; ActionButton does so before calling.
    /// </summary>
    public void CompleteMission(int n)
    {
        int k = applied_Missions[n];
        if (k < 0) return;
        var m = missions_Data[k];
        // Paid before the level goes up, since Level would then give the next level's reward.
        Pay(m.Level.rewardA);
        // A side mission counts towards the main one while that stands at 0, 1 or 2. At 3 the
        // round is full, and further ones add nothing until the main mission is collected.
        if (hasSpecialMission && n != 0 && applied_Missions[0] != -1 && missions_Data[0].Progress <= 2)
        {
            var main = missions_Data[0];
            PlayerPrefs.SetInt(main.valueName, PlayerPrefs.GetInt(main.valueName) + 1);
            Track(StartCoroutine(MoveIconToMainMission(n)));
        }
        // The last level is not left: once there, the type repeats it.
        if (m.currentLevel < m.levels.Count - 1)
        {
            m.currentLevel++;
            PlayerPrefs.SetInt(SaveKeys.MissionLevel(k), m.currentLevel);
        }
        applied_Missions[n] = -1;
        PlayerPrefs.SetInt(SaveKeys.CurrentSlot(n), -1);
        ShowWaiting(missions_Slots[n], true);
        // The stamp must be set before the countdown starts; with the old one the slot could be
        // refilled immediately.
        setLifeRegenerationTimer(n);
        StartNewTimer(n);
    }

    private void Pay(int coins)
    {
        if (generalRefs.reward_Controller != null) { generalRefs.reward_Controller(coins, 1.0f); return; }
        // Without a reward giver the coins go straight into the saved balance.
        PlayerPrefs.SetInt(SaveKeys.Coins, PlayerPrefs.GetInt(SaveKeys.Coins) + coins);
    }

    public void SkipButton(int n)
    {
        currentSkippedWaitSlot = n;
        // Nothing is shortened yet; the wait changes only when RewardedDone is called.
        generalRefs.vidRew?.Invoke();
    }

    /// <summary>A mission video paid out: one step towards ending the wait of the slot whose skip was pressed.</summary>
    public void RewardedDone()
    {
        int n = currentSkippedWaitSlot;
        if (n < 0 || n >= totalSlots) return;
        var slot = missions_Slots[n];
        slot.currentSkips++;
        // With reqVideoToSkip at 1 the first video ends the wait. The stamp becomes 0, a time long
        // past, and a running countdown fills the slot at its next check.
        if (slot.currentSkips >= reqVideoToSkip)
        {
            slot.currentSkips = 0;
            PlayerPrefs.DeleteKey(SaveKeys.MissionTime(n));
            slot.regenerationTimeStamp = "0";
        }
        PlayerPrefs.SetInt(SaveKeys.CurrSkips(n), slot.currentSkips);
    }

    public void checkForAlert()
    {
        var bar = generalRefs.botbar_Controller;
        int level = FirebaseDataManager.instance?.currentLevel ?? SavedLevel.Read();
        // An unlocking list too short to hold the missions button gives 0.
        int unlock = bar != null && bar.unlockingLevel.Length > BotBar_Controller.MissionsButton ? bar.unlockingLevel[BotBar_Controller.MissionsButton] : 0;
        if (level < unlock) return;
        for (int n = 0; n < applied_Missions.Count; n++)
        {
            int k = applied_Missions[n];
            if (k < 0) continue;
            var m = missions_Data[k];
            if (!(hasSpecialMission && k == 0)) m.currentValue = PlayerPrefs.GetInt(m.valueName);
            // One finished mission is enough to light the mark, so the search stops there. This
            // method never switches the mark off.
            if (m.IsComplete) { bar?.EnableNotification(true, BotBar_Controller.MissionsButton); return; }
        }
    }

    // ---- waits -------------------------------------------------------------------------------

    // An empty, missing or damaged stamp counts as "0": the wait is over.
    private static double ParseStamp(string? stamp) => TimeStamp.TryParse(stamp, out var v) && double.IsFinite(v) ? v : 0;

    // No wait ("0"), or a damaged stamp: nothing left, whatever the clock says.
    private double SecondsLeft(string? stamp) => TimeStamp.TryParse(stamp, out _) ? ParseStamp(stamp) - getCurrentTimeInSeconds() : 0;

    /// <summary>
    /// Negative once the stamp has passed; checkRegenerationTime takes 0 or less as the end of the
    /// wait.
    /// </summary>
    public double getRefillSecondsLeft(int n) => SecondsLeft(missions_Slots[n].regenerationTimeStamp);

    public string getTimeLeftMsg(int n) => secondsToTimeFormatter(getRefillSecondsLeft(n));

    /// <summary>Under an hour "m:ss"; from an hour on, the hours rounded up and "h".</summary>
    public static string secondsToTimeFormatter(double seconds)
    {
        if (seconds < 0) seconds = 0;
        // 125.7 seconds give 125 and so 2:05; 3600 gives 1h, while 3601 is rounded up to 2h.
        if (seconds < 3600)
        {
            int whole = (int)Math.Floor(seconds);
            return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", whole / 60, whole % 60);
        }
        return ((int)Math.Ceiling(seconds / 3600)).ToString(CultureInfo.InvariantCulture) + "h";
    }

    public void setLifeRegenerationTimer(int n)
    {
        string stamp = TimeStamp.Format(getCurrentTimeInSeconds() + timeToWait);
        missions_Slots[n].regenerationTimeStamp = stamp;
        PlayerPrefs.SetString(SaveKeys.MissionTime(n), stamp);
    }

    public void resetMissionTime(int n)
    {
        missions_Slots[n].regenerationTimeStamp = TimeStamp.None;
        PlayerPrefs.DeleteKey(SaveKeys.MissionTime(n));
    }

    public void StartNewTimer(int n) => Track(StartCoroutine(checkRegenerationTime(n)));

    public void InitCounter(int n)
    {
        var key = SaveKeys.MissionTime(n);
        if (PlayerPrefs.HasKey(key)) missions_Slots[n].regenerationTimeStamp = PlayerPrefs.GetString(key);
        StartNewTimer(n);
    }

    private void Track(Coroutine c)
    {
        // Finished routines are dropped on each addition, so the list does not grow with every
        // redraw.
        _windowRoutines.RemoveAll(r => r.IsDone);
        _windowRoutines.Add(c);
    }

    public IEnumerator checkRegenerationTime(int n)
    {
        var slot = missions_Slots[n];
        var zone = slot.wait_Zone;
        zone?.GetComponent<Engine.Animation.Animation>()?.Play();
        if (zone?.GetComponent<CanvasGroup>() is { } zg) zg.blocksRaycasts = true;
        Transform? small = null, big = null;
        if (zone != null && zone.Transform.ChildCount > 0 && zone.Transform.GetChild(0).ChildCount > 1)
        {
            small = zone.Transform.GetChild(0).GetChild(0);
            big = zone.Transform.GetChild(0).GetChild(1);
        }
        bool moved = false;
        while (true)
        {
            // Several countdowns can run for one slot, because each ApplyData on a waiting slot
            // starts another. Once one has filled the slot, the others end here.
            if (applied_Missions[n] != -1) yield break;
            double left = getRefillSecondsLeft(n);
            bool assigned = false;
            if (left <= 0)
            {
                zone?.GetComponent<Engine.Animation.Animation>()?.Stop();
                ShowWaiting(slot, false);
                SetNewMission(n);
                // If no type was free, the waiting panel returns and the expired stamp stays, so
                // the draw is tried again every second.
                assigned = applied_Missions[n] != -1;
                if (!assigned) ShowWaiting(slot, true);
            }
            else if (left > timeToWait)
            {
                // The clock was set back: the wait never exceeds its full length.
                setLifeRegenerationTimer(n);
                left = getRefillSecondsLeft(n);
                // The flag allows this detaching and reattaching of the slot's panel once per run
                // of the routine, however often the clock jumps back.
                if (!moved)
                {
                    moved = true;
                    var panel = slot.icon_Image?.Transform.Parent?.Parent;
                    var list = panel?.Parent;
                    if (panel != null && list != null) { panel.SetParent(null); panel.SetParent(list); }
                }
            }
            if (slot.timer_Text != null) slot.timer_Text.text = getTimeLeftMsg(n);
            int whole = (int)Math.Max(0, Math.Floor(left));
            // The division is between integers, so this hand moves in steps of 45 degrees per full
            // hour left: 14400 gives 180, 14399 gives 135. The other turns 30 degrees per second,
            // a full circle in 12.
            if (big != null) big.LocalEulerAngles = new Vector3(0, 0, whole / 3600 * 45f);
            if (small != null) small.LocalEulerAngles = new Vector3(0, 0, whole * 30f);
            if (assigned)
            {
                // The stamp is cleared only after the text above has used it, and only when a
                // mission was really assigned.
                resetMissionTime(n);
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
    }

    // ---- the icon flight ---------------------------------------------------------------------

    private (Transform icon, Vector3 start, ScrollRect? scroll)? _flight;

    public IEnumerator MoveIconToMainMission(int n)
    {
        var slot = missions_Slots[n];
        var icon = slot.icon_Image?.Transform;
        if (icon == null) yield break;
        var scroll = Ancestor(icon, 5)?.GameObject.GetComponent<ScrollRect>();
        if (scroll != null) scroll.scrollingEnabled = false;
        float t = 0;
        icon.GameObject.GetComponent<Engine.Animation.Animation>()?.Play();
        var start = icon.LocalPosition;
        var main = missions_Data[0];
        var end = start;
        var icons = generalRefs.smallIconsParent?.Transform;
        // Progress has not been raised yet, so it is the index of the first unlit icon: at 1 the
        // flight goes to the second one. The clamp keeps it within the existing icons.
        int target = Math.Clamp(main.Progress, 0, Math.Max(0, (icons?.ChildCount ?? 1) - 1));
        var iconRect = icon.GameObject.GetComponent<RectTransform>();
        var targetRect = icons != null && icons.ChildCount > target ? icons.GetChild(target).GameObject.GetComponent<RectTransform>() : null;
        if (iconRect != null && targetRect != null && iconRect.ParentRect is { } pr)
        {
            Ui.Refresh();
            var k = pr.ChildScale;
            var d = targetRect.GetScreenRect().Center - iconRect.GetScreenRect().Center;
            // Turns a distance on the screen into the parent's units, with Y reversed. At a scale
            // of 2, (100, 50) becomes (50, -25). The lower limit prevents a division by zero.
            end = start + new Vector3(d.X / MathF.Max(k.X, 1e-4f), -d.Y / MathF.Max(k.Y, 1e-4f), 0);
        }
        // Raised before the first yield, so that closing the window in mid-flight does not lose
        // the step.
        main.currentValue++;
        _flight = (icon, start, scroll);
        while (t < 1f)
        {
            t = MathF.Min(t + World.Clock.DeltaTime, 1f);
            icon.LocalPosition = Vector3.Lerp(start, end, t);
            // The flight takes one second of clock time. There is no yield at t = 1, so the icon
            // is put back in the same frame in which it arrives.
            if (t < 1f) yield return null;
        }
        EndFlight();
        var content = Content(slot);
        content?.GetComponent<Engine.Animation.Animation>()?.Play();
        ApplyData(0);
    }

    /// <summary>Puts a flying icon back (also when the window closes in mid-flight) and lets the list scroll again.</summary>
    private void EndFlight()
    {
        // With no flight recorded there is nothing to undo, so closing the window may call this at
        // any time.
        if (_flight is not { } f) return;
        f.icon.LocalPosition = f.start;
        f.icon.LocalScale = Vector3.One;
        if (f.scroll != null) f.scroll.scrollingEnabled = true;
        _flight = null;
    }

    /// <summary>True while an icon is on its way to the main mission.</summary>
    public bool IconFlying => _flight != null;

    /// <summary>
    /// Zero levels give t itself; null comes back when the chain of parents ends first.
    /// </summary>
    private static Transform? Ancestor(Transform t, int levels)
    {
        Transform? a = t;
        for (int i = 0; i < levels && a != null; i++) a = a.Parent;
        return a;
    }
}
