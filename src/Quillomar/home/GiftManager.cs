using System.Collections;
using System.Numerics;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Home;

/// <summary>
/// The gift box a full win-streak row opens: it drops in, idles until tapped, bursts open to show a
/// ball drawn from the few lowest the player lacks, and the ball flies to the collection. With every
/// gift ball owned the box holds <see cref="FullCollectionCoins"/> coins instead, which fly to the purse.
/// Either way the streak is told, so the row clears and the home chain goes on.
/// </summary>
public sealed class GiftManager : Behaviour
{
    public const int FullCollectionCoins = 300;
    /// <summary>The won ball shows this much larger than where it lands.</summary>
    public const float RevealScale = 2.4f;

    public StreakSystem? streakSystem;
    public Collections_System? collections_System;
    public UI_RewardGiver? rewardGiver;
    /// <summary>The gift object (the whole box window).</summary>
    public GameObject? gift;
    public GameObject? stars, clouds, lights, smoke;
    public Anim? giftAnim;
    public Image? giftImage;
    public RectTransform? ballTarget;
    /// <summary>The picture shown when the box holds coins.</summary>
    public Sprite? coinsSprite;
    public Text? caption;
    public bool canGetGift;
    /// <summary>Set while a box is out (shown and not yet handed back); for the bot and tests.</summary>
    public bool busy;

    private Vector3 _flyRest;
    private bool _haveRest;

    /// <summary>The id of the ball to give: one of the (at most four) lowest not yet owned, never above 20; −1 when all are owned.</summary>
    public static int getBallId()
    {
        int c = 0;
        while (Collections_System.Owned(c)) c++;
        if (c >= Collections_System.GiftBallCount) return -1;
        int hi = Math.Min(c + 4, Collections_System.GiftBallCount);
        int id;
        do id = GameRandom.Range(c, hi);
        while (Collections_System.Owned(id));
        return id;
    }

    public void ShowGift()
    {
        if (gift == null) { streakSystem?.RewardRecieved(); return; }
        busy = true;
        var fly = giftImage?.GameObject.Transform.Parent;
        if (fly != null)
        {
            if (!_haveRest) { _flyRest = fly.LocalPosition; _haveRest = true; }
            fly.LocalPosition = _flyRest;
            fly.LocalScale = Vector3.One;
            fly.GameObject.SetActive(false);
        }
        if (caption != null) caption.text = Localization.Current.Get("GF_Tap");
        smoke?.SetActive(false);
        UiWindows.Show(gift, back: Engine.UI.BackKey.Closes, onBack: GetGift, inClip: Collections_System.OpenClip, outClip: Collections_System.CloseClip);
        if (gift.Transform.ChildCount > 0) gift.Transform.GetChild(0).GameObject.GetComponent<AudioSource>()?.Play();
        Effect(clouds, true);
        Effect(lights, true);
        Effect(stars, true);
        giftAnim?.GameObject.SetActive(true);
        giftAnim?.Play("GiftIn");
        if (giftAnim?.GetComponent<Button>() is { } b) GameManager.Focus(b);
        StartCoroutine(AfterAction(() =>
        {
            giftAnim?.Play("GiftIdle");
            canGetGift = true;
        }, 1.5f, true));
    }

    public IEnumerator AfterAction(Action method, float time, bool canGift)
    {
        yield return new WaitForSeconds(time);
        method();
    }

    /// <summary>The tap on the box (and its back key): opens it once it idles.</summary>
    public void GetGift()
    {
        if (!canGetGift) return;
        canGetGift = false;
        StartCoroutine(GettingGift());
    }

    public IEnumerator GettingGift()
    {
        int id = getBallId();
        Sprite? picture;
        if (id >= 0)
        {
            picture = collections_System?.UnlockNewBall(id);
            PlayerPrefs.Transaction(() =>
            {
                PlayerPrefs.SetInt(SaveKeys.Ball(id), 1);
                PlayerPrefs.AddInt(SaveKeys.TotalBalls, 1);
            });
            if (caption != null) caption.text = Localization.Current.Get("GF_NewBall");
        }
        else
        {
            picture = coinsSprite;
            if (rewardGiver != null) rewardGiver.GetReward(0, FullCollectionCoins, 2.5f);
            else PlayerPrefs.AddInt(SaveKeys.Coins, FullCollectionCoins);
            if (caption != null) caption.text = Localization.Current.Get("GF_Coins");
        }
        if (giftImage != null && picture != null) giftImage.sprite = picture;
        Effect(stars, false);
        giftAnim?.Play("GiftOut");
        gift?.GetComponent<AudioSource>()?.Play();
        var fly = giftImage?.GameObject.Transform.Parent;
        if (fly != null)
        {
            fly.GameObject.SetActive(true);
            fly.LocalScale = new Vector3(RevealScale);
        }
        yield return new WaitForSeconds(1f);
        Effect(smoke, true);
        yield return new WaitForSeconds(2f);
        if (fly != null)
        {
            var target = TargetFor(fly);
            float t = 0;
            while (t < 1f)
            {
                t = MathF.Min(t + Time.deltaTime, 1f);
                fly.LocalPosition = Vector3.Lerp(fly.LocalPosition, target, t);
                fly.LocalScale = Vector3.Lerp(fly.LocalScale, Vector3.One, t);
                yield return null;
            }
        }
        streakSystem?.RewardRecieved();
        if (gift != null) UiWindows.Hide(gift, Collections_System.CloseClip);
        yield return new WaitForSeconds(0.5f);
        Effect(clouds, false);
        Effect(lights, false);
        Effect(smoke, false);
        gift?.SetActive(false);
        busy = false;
    }

    // Where the flying part ends, in its parent's space: over the target (the collection button).
    private Vector3 TargetFor(Transform fly)
    {
        var flyRt = fly.GameObject.GetComponent<RectTransform>();
        var canvas = fly.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (ballTarget == null || flyRt == null || canvas == null) return fly.LocalPosition + new Vector3(0, -700, 0);
        var from = flyRt.GetScreenRect().Center;
        var to = ballTarget.GetScreenRect().Center;
        float s = canvas.ScaleFactor;
        return fly.LocalPosition + new Vector3((to.X - from.X) / s, -(to.Y - from.Y) / s, 0);
    }

    private static void Effect(GameObject? effect, bool on)
    {
        if (effect == null) return;
        effect.SetActive(on);
        if (on) effect.GetComponent<Anim>()?.Play();
    }
}
