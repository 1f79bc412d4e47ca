using System.Collections;
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using Quillomar.Services;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Home;

/// <summary>
/// The ball collection: sets of three balls (ball i is in set i / 3, place i % 3). A set can be worn
/// once all three of its balls are owned; the level's ball wears the set in "currBallSet". Under
/// <see cref="itemsParent"/> child 0 is the header and child s + 1 is set s, whose three children are
/// its balls, each with its picture as child 0 (enabled when owned).
/// </summary>
public sealed class Collections_System : Behaviour
{
    /// <summary>Gifts give balls 0 to 20 (sets 0 to 6).</summary>
    public const int GiftBallCount = 21;
    public const string OpenClip = "WindowInCanvas";
    public const string CloseClip = "WindowOutCanvas";
    public GameObject? helpWindow;
    public GameManager? gm;
    public Transform? itemsParent;
    public RectTransform? selector;
    public AnimationClip? fadeSetClip;
    /// <summary>The collection button's alert (the bottom bar's button 2).</summary>
    public Action<bool>? setAlert;
    /// <summary>The collection window (this object, or the one it opens).</summary>
    public GameObject? window;
    public int alarmID = -1;
    public bool inited;
    public bool isOpen;
    /// <summary>Answers the back key while the window is open (the bar closes it, keeping its button in step).</summary>
    public Action? onBack;
    /// <summary>Called with the set the player now wears.</summary>
    public Action<int>? onWorn;

    public int SetCount => itemsParent == null ? 0 : Math.Max(0, itemsParent.ChildCount - 1);

    /// <summary>
    /// The first run's balls: the first set, and every second set from set 7 on where the collection
    /// has it (gifts never reach those), with the first set worn.
    /// </summary>
    public static void GrantFirstRunBalls(int setCount = Ball.BallSkins.SetCount)
    {
        PlayerPrefs.Transaction(() =>
        {
            for (int i = 0; i < 3; i++) PlayerPrefs.SetInt(SaveKeys.Ball(i), 1);
            for (int s = 7; s < setCount; s += 2)
                for (int i = 0; i < 3; i++) PlayerPrefs.SetInt(SaveKeys.Ball(s * 3 + i), 1);
            PlayerPrefs.SetInt(SaveKeys.CurrBallSet, 0);
        });
    }

    public static bool Owned(int ballID) => PlayerPrefs.HasKey(SaveKeys.Ball(ballID));

    public static bool hasSet(int setID) => setID >= 0 && Owned(setID * 3) && Owned(setID * 3 + 1) && Owned(setID * 3 + 2);

    public void OpenOrClose(bool open)
    {
        var w = window ?? GameObject;
        if (!open)
        {
            if (!isOpen) return;
            isOpen = false;
            UiWindows.Hide(w, CloseClip); // and the help it opened
            return;
        }
        if (!inited) Init();
        isOpen = true;
        UiWindows.Show(w, onBack: onBack, inClip: OpenClip, outClip: CloseClip, onClosed: () => isOpen = false);
        RefreshPictures();
        if (SetItem(PlayerPrefs.GetInt(SaveKeys.CurrBallSet))?.GetComponent<Button>() is { } b) GameManager.Focus(b);
        StartCoroutine(SetSelector());
    }

    public void Init()
    {
        RefreshPictures();
        inited = true;
    }

    // The pictures follow the keys (also when the window opens again after a gift).
    private void RefreshPictures()
    {
        for (int id = 0; id < 3 * SetCount; id++) EnableSingleBall(id, Owned(id));
    }

    public IEnumerator SetSelector()
    {
        if (selector == null) yield break;
        selector.GameObject.Transform.LocalScale = Vector3.Zero;
        yield return new WaitForSeconds(0.9f);
        PlaceSelector(PlayerPrefs.GetInt(SaveKeys.CurrBallSet));
        selector.GameObject.GetComponent<Anim>()?.Play();
    }

    private void PlaceSelector(int setID)
    {
        if (selector == null || SetItem(setID)?.GetComponent<RectTransform>() is not { } rt) return;
        selector.anchoredPosition = new Vector2(0, rt.anchoredPosition.Y);
        selector.GameObject.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The tap on a set: a complete set is worn; an incomplete one shows how to complete it.</summary>
    public void SelectBallSet(int setID)
    {
        if (!hasSet(setID))
        {
            if (helpWindow != null)
            {
                if (gm != null) gm.ShowWindow(helpWindow);
                else UiWindows.Show(helpWindow);
            }
            return;
        }
        selector?.GameObject.GetComponent<Anim>()?.Play();
        PlaceSelector(setID);
        PlayerPrefs.SetInt(SaveKeys.CurrBallSet, setID);
        if (setID == alarmID)
        {
            var item = SetItem(setID);
            item?.GetComponent<Anim>()?.Stop();
            if (item?.GetComponent<CanvasGroup>() is { } g) g.alpha = 1;
            setAlert?.Invoke(false);
            alarmID = -1;
        }
        onWorn?.Invoke(setID);
    }

    /// <summary>Records a new ball and gives its picture.</summary>
    public Sprite? UnlockNewBall(int ballID)
    {
        setAlert?.Invoke(true);
        PlayerPrefs.SetInt(SaveKeys.Ball(ballID), 1);
        if (hasSet(ballID / 3)) NewSetAlert(ballID / 3);
        EnableSingleBall(ballID, true);
        if (GameServicesClient.Current.IsSignedIn)
            foreach (var id in GPGSIds.CollectorAchievements) PlayGamesScript.IncrementAchievement(id, 1);
        return BallPicture(ballID);
    }

    public void NewSetAlert(int setID)
    {
        alarmID = setID;
        var item = SetItem(setID);
        if (item == null || fadeSetClip == null) return;
        var a = item.GetComponent<Anim>() ?? item.AddComponent<Anim>();
        a.useUnscaledTime = true;
        a.RemoveClip("clip");
        a.AddClip(fadeSetClip, "clip");
        a.Play("clip");
    }

    public void EnableSingleBall(int ballID) => EnableSingleBall(ballID, true);

    private void EnableSingleBall(int ballID, bool owned)
    {
        var ball = BallSlot(ballID);
        if (ball == null || ball.ChildCount == 0) return;
        if (ball.GetChild(0).GameObject.GetComponent<Image>() is { } img) img.Enabled = owned;
        // A slot without its ball shows its place: the child after the picture, when there is one.
        if (ball.ChildCount > 1) ball.GetChild(1).GameObject.SetActive(!owned);
    }

    private GameObject? SetItem(int setID) =>
        itemsParent != null && setID >= 0 && setID + 1 < itemsParent.ChildCount ? itemsParent.GetChild(setID + 1).GameObject : null;

    private Transform? BallSlot(int ballID)
    {
        var set = SetItem(ballID / 3)?.Transform;
        return set != null && ballID % 3 < set.ChildCount ? set.GetChild(ballID % 3) : null;
    }

    /// <summary>The picture of a ball as the collection shows it.</summary>
    public Sprite? BallPicture(int ballID) =>
        BallSlot(ballID)?.ChildCount > 0 ? BallSlot(ballID)!.GetChild(0).GameObject.GetComponent<Image>()?.sprite : null;
}
