using System.Collections;
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;

namespace Quillomar.Home;

/// <summary>
/// The world map: one item per stage, finished stages marked done, the current one selected and
/// pulsing, later ones grey. At the first level of a stage the home screen opens it by itself; the
/// map then flips the stage just finished and the new one, and on closing lets the home screen go
/// on, once per visit.
/// </summary>
public sealed class WorldMap : Behaviour
{
    public const string ClipIn = "WorldMapIn";
    public const string ClipOut = "WorldMapOut";
    public const string Zoomer = "zoomer";
    public const string Flip = "flip";

    /// <summary>Child s is the item of stage s.</summary>
    [Wire]
    public RectTransform? levelsParent;
    public Sprite? doneLevel;
    public Sprite? selectedLevel;
    public AnimationClip? zoomClip;
    public AnimationClip? flipClip;
    public GameObject? openButton;
    public GameManager? gm;
    public Engine.Animation.Animation? currLevelAnim;
    public int currLevel;
    public bool setupDone;
    public bool open;
    public bool calledNextAction;

    /// <summary>The window that comes in and goes out (its animation holds "WorldMapIn" and "WorldMapOut").</summary>
    public GameObject? window;
    /// <summary>The map's sound, played as an item flips.</summary>
    public AudioSource? sound;

    public int StageCount => levelsParent?.Transform.ChildCount ?? 0;

    // The level the home screen works with (a damaged negative save reads as level 0 there too),
    // so that the map resumes the chain it was opened by.
    private int CurrentLevel => Math.Max(0, gm != null && gm.initialized ? gm._currentLevel : PlayerPrefs.GetInt(SaveKeys.CurrentLevel));

    /// <summary>The open button: opens the map, or closes it when open.</summary>
    public void OpenWindow()
    {
        if (open)
        {
            Close(stopPulse: true);
            // Only the map the chain opened holds the chain; one the player opens does not restart it.
            if (currLevel % 10 == 0 && !calledNextAction && (gm == null || gm.watchedWorldMap))
            {
                calledNextAction = true;
                gm?.NextChainAction(ChainStep.StageAndCoins);
            }
            return;
        }
        // On the window stack: the back key answers as the close button does.
        if (window != null) UiWindows.Show(window, onBack: OpenWindow, onClosed: OnStackClosed, inClip: ClipIn, outClip: ClipOut);
        if (!setupDone) SetupLevels();
        ShowCurrentStage();
        currLevelAnim?.Play(Zoomer);
        openButton?.SetActive(false);
        open = true;
    }

    /// <summary>Closes the map if it is open (another window takes the screen).</summary>
    public void CloseWindow()
    {
        if (open) Close(stopPulse: false);
    }

    // Closed from outside (the window that opened it went): the map only notes it.
    private void OnStackClosed()
    {
        if (!open) return;
        open = false;
        openButton?.SetActive(true);
    }

    private void Close(bool stopPulse)
    {
        if (window != null) UiWindows.Hide(window, ClipOut);
        if (stopPulse && currLevelAnim != null)
        {
            currLevelAnim.Stop();
            currLevelAnim.Transform.LocalScale = Vector3.One;
        }
        openButton?.SetActive(true);
        open = false;
    }

    // Scrolls the map to the player's stage and gives it the focus.
    private void ShowCurrentStage()
    {
        int s = Math.Min(CurrentLevel / 10, StageCount - 1);
        var item = Item(s);
        if (item == null) return;
        Ui.Refresh();
        if (item.GetComponent<Button>() is { } b && EventSystem.Current is { } es) es.SetFocus(b, es.FocusVisible);
        if (item.GetComponent<RectTransform>() is { } rt && item.GetComponentInParent<ScrollRect>() is { } scroll) StartCoroutine(ScrollTo(scroll, rt));
    }

    // The window grows in from nothing: the list can only be scrolled once it has a size on screen.
    private IEnumerator ScrollTo(ScrollRect scroll, RectTransform item)
    {
        for (int frame = 0; frame < 60 && window != null && window.Transform.LocalScale.Y < 0.2f; frame++) yield return null;
        if (!open || scroll.IsDestroyed || item.IsDestroyed) yield break;
        Ui.Refresh();
        scroll.EnsureVisible(item);
    }

    public void SetupLevels()
    {
        int c = CurrentLevel;
        currLevel = c;
        int total = StageCount;
        // Past the last level every stage is done and the last one stays selected.
        int s = Math.Min(Level.LevelStage.Of(c), Math.Max(0, total - 1));
        bool allDone = c >= total * 10;
        bool newStage = c % 10 == 0 && !allDone;
        for (int i = 0; i < s; i++)
        {
            if (newStage && i == s - 1) Animate(i, 0, 1f);
            else UnlockLevel(true, i);
        }
        if (allDone) UnlockLevel(true, s);
        else if (newStage) Animate(s, 1, s > 0 ? 2f : 1f);
        else UnlockLevel(false, s);
        setupDone = true;
    }

    private GameObject? Item(int i) =>
        levelsParent != null && i >= 0 && i < levelsParent.Transform.ChildCount ? levelsParent.Transform.GetChild(i).GameObject : null;

    private static void Ungrey(GameObject item)
    {
        GreyLook.Set(item.GetComponent<Image>(), false);
        if (item.Transform.ChildCount > 0) GreyLook.Set(item.Transform.GetChild(0).GameObject.GetComponent<Image>(), false);
    }

    public void UnlockLevel(bool isDone, int level)
    {
        var item = Item(level);
        if (item == null) return;
        Ungrey(item);
        var img = item.GetComponent<Image>();
        if (isDone)
        {
            if (img != null && doneLevel != null) img.sprite = doneLevel;
            item.GetComponent<WorldMapItem>()?.Show(WorldMapItem.Look.Done);
            return;
        }
        if (img != null && selectedLevel != null) img.sprite = selectedLevel;
        item.GetComponent<WorldMapItem>()?.Show(WorldMapItem.Look.Selected);
        var anim = item.GetComponent<Engine.Animation.Animation>() ?? item.AddComponent<Engine.Animation.Animation>();
        anim.useUnscaledTime = true;
        if (zoomClip != null && anim.GetClip(Zoomer) == null) anim.AddClip(zoomClip, Zoomer);
        currLevelAnim = anim;
    }

    public void Animate(int itemIndex, int typeOfAnim, float delay) => StartCoroutine(AnimateItem(itemIndex, typeOfAnim, delay));

    public IEnumerator AnimateItem(int itemIndex, int typeOfAnim, float delay)
    {
        var item = Item(itemIndex);
        if (item == null) yield break;
        if (typeOfAnim == 0) Ungrey(item);
        yield return new WaitForSeconds(delay);
        sound?.Play();
        var anim = item.GetComponent<Engine.Animation.Animation>() ?? item.AddComponent<Engine.Animation.Animation>();
        anim.useUnscaledTime = true;
        if (flipClip != null && anim.GetClip(Flip) == null) anim.AddClip(flipClip, Flip);
        anim.Play(Flip);
        yield return new WaitForSeconds(0.5f);
        UnlockLevel(typeOfAnim == 0, itemIndex);
        yield return new WaitForSeconds(0.5f);
        if (typeOfAnim == 1) anim.Play(Zoomer);
    }
}

/// <summary>How an item of the map shows its stage: locked, done (a tick) or selected (the player's stage).</summary>
public sealed class WorldMapItem : Behaviour
{
    public enum Look { Locked, Done, Selected }
    public GameObject? doneMark;
    public GameObject? lockMark;
    public GameObject? hereMark;
    public Look Current { get; private set; } = Look.Locked;

    public void Show(Look look)
    {
        Current = look;
        doneMark?.SetActive(look == Look.Done);
        lockMark?.SetActive(look == Look.Locked);
        hereMark?.SetActive(look == Look.Selected);
    }
}
