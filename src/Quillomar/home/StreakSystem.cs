using System.Collections;
using System.Numerics;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Play;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Home;

/// <summary>
/// The win streak on the home screen: a row of stars and a bar. Every won attempt at the frontier
/// level earns a star; a full row opens the gift box and then starts a new row; an attempt at the
/// frontier that is not won loses the row. The number of stars needed grows with the collection.
/// It also sets up the pre-level window's small row of the same stars.
/// </summary>
public sealed class StreakSystem : Behaviour
{
    public const float HomeBarFloor = 0.09f;

    [Wire]
    public GameManager? gm;
    public GiftManager? giftManager;
    public RectTransform? streakObject;
    public Transform? starsParent;
    [Wire]
    public Scrollbar? bar;
    /// <summary>0 the empty star, 1 the earned star.</summary>
    public Sprite?[] starStates = new Sprite?[2];
    public AudioSource? starSound;
    public int currentStreakProgress;
    public int currentStreakObjective;

    /// <summary>Stars needed for a new row: 3 below 20 gift balls, 4 from 20, 5 from 30.</summary>
    public static int GetNewStreakObjective(int totalBalls) => totalBalls < 20 ? 3 : totalBalls < 30 ? 4 : 5;

    /// <summary>
    /// The objective of the running row, written the first time it is needed; the level's streak
    /// warning reads the same key, so it shows the row the home screen shows.
    /// </summary>
    public static int EnsureObjective()
    {
        if (PlayerPrefs.HasKey(SaveKeys.CurrentStreakObjective))
        {
            int stored = PlayerPrefs.GetInt(SaveKeys.CurrentStreakObjective);
            if (stored is >= 1 and <= 5) return stored;
            Log.Warn($"streak: stored objective {stored} is out of range; a new row starts");
        }
        int o = GetNewStreakObjective(PlayerPrefs.GetInt(SaveKeys.TotalBalls));
        PlayerPrefs.Transaction(() =>
        {
            PlayerPrefs.SetInt(SaveKeys.CurrentStreakObjective, o);
            PlayerPrefs.SetInt(SaveKeys.CurrentStreakProgress, 0);
        });
        return o;
    }

    public void SetupObject(int stage)
    {
        gm ??= GameObject.GetComponent<GameManager>();
        if (streakObject != null) streakObject.anchoredPosition = new Vector2(0, streakObject.anchoredPosition.Y);
        // A stored progress past the row (a damaged save) counts as a full row, so its gift still comes.
        currentStreakObjective = EnsureObjective();
        currentStreakProgress = Math.Clamp(PlayerPrefs.GetInt(SaveKeys.CurrentStreakProgress), 0, currentStreakObjective);
        // A row about to be lost shows what is lost (its stars then go one by one); a row about to be
        // replayed starts empty.
        bool losing = !LevelEngine.LevelEnded && PlayerPrefs.HasKey(SaveKeys.RiskedStreak);
        int shownEarned = losing ? currentStreakProgress : 0;
        ShowStars(starsParent, currentStreakObjective, shownEarned);
        if (bar != null) bar.size = MathF.Max(shownEarned / (float)currentStreakObjective, HomeBarFloor);
        if (LevelEngine.LevelEnded)
        {
            if (bar != null) bar.size = MathF.Max((currentStreakProgress - 1) / (float)currentStreakObjective, HomeBarFloor);
            ShowStars(starsParent, currentStreakObjective, currentStreakProgress - 1);
        }
        if (currentStreakProgress == currentStreakObjective) return;
        SetupPlayRow();
    }

    /// <summary>The pre-level window's row (its bar and its stars), when the scene has that window.</summary>
    public Scrollbar? playBar;
    public Transform? playStars;

    /// <summary>The pre-level window's row: its bar at progress / objective (at least a sliver), earned stars below the progress.</summary>
    public void SetupPlayRow()
    {
        if (playBar != null)
        {
            float size = currentStreakObjective > 0 ? currentStreakProgress / (float)currentStreakObjective : 0;
            playBar.size = size <= BoostersScript.StreakBarFloor ? BoostersScript.StreakBarFloor : size;
        }
        if (playStars == null) return;
        for (int i = 0; i < playStars.ChildCount; i++)
        {
            var star = playStars.GetChild(i).GameObject;
            star.SetActive(i < currentStreakObjective);
            SetStar(star, i < currentStreakProgress);
        }
    }

    // The first `shown` stars show, the first `earned` of them as earned stars.
    private void ShowStars(Transform? parent, int shown, int earned)
    {
        if (parent == null) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var star = parent.GetChild(i).GameObject;
            star.SetActive(i < shown);
            SetStar(star, i < earned);
        }
    }

    private void SetStar(GameObject star, bool earned)
    {
        if (star.GetComponent<Image>() is { } img && starStates[earned ? 1 : 0] is { } s) img.sprite = s;
    }

    private GameObject? Star(int i) => starsParent != null && i >= 0 && i < starsParent.ChildCount ? starsParent.GetChild(i).GameObject : null;

    /// <summary>Step 3 of the arrival chain: the row's news, then step 4 or the gift.</summary>
    public void GiveStreakFeedback(float waitTime)
    {
        int o = currentStreakObjective, p = currentStreakProgress;
        if (LevelEngine.LevelEnded)
        {
            bool risked = BoostersScript.instance?.riskStreak ?? false;
            if (!risked)
            {
                if (bar != null) bar.size = MathF.Max(p / (float)o, HomeBarFloor);
                ShowStars(starsParent, o, p);
                gm?.NextChainAction(ChainStep.Finish);
            }
            else StartCoroutine(AnimateBar(waitTime, p - 1, p));
        }
        else if (PlayerPrefs.HasKey(SaveKeys.RiskedStreak))
        {
            StartCoroutine(ClearBar(p));
            currentStreakProgress = 0;
        }
        else StartCoroutine(AnimateBar(waitTime, 0, p));
    }

    /// <summary>The gift has been received: the full row empties and a new one starts.</summary>
    public void RewardRecieved() => StartCoroutine(ClearBar(currentStreakObjective));

    public IEnumerator AnimateBar(float startWaitTime, float startPoint, float endPoint)
    {
        yield return new WaitForSeconds(startWaitTime);
        int o = Math.Max(1, currentStreakObjective);
        int i = (int)Math.Clamp(startPoint, 0, 99);
        while (endPoint > i)
        {
            float from = i / (float)o, to = (i + 1) / (float)o, t = 0;
            while (true)
            {
                t = MathF.Min(t + Time.deltaTime, 1f);
                if (bar != null) bar.size = MathF.Max(float.Lerp(from, to, t), HomeBarFloor);
                if (t >= 1f) break;
                yield return null;
            }
            var star = Star(i);
            star?.GetComponent<Anim>()?.Play();
            starSound?.Play();
            yield return new WaitForSeconds(0.2f);
            if (star != null) SetStar(star, true);
            i++;
        }
        if ((int)endPoint == currentStreakObjective && giftManager != null) giftManager.ShowGift();
        else gm?.NextChainAction(ChainStep.Finish);
    }

    public IEnumerator ClearBar(float startPoint)
    {
        PlayerPrefs.Transaction(() =>
        {
            PlayerPrefs.DeleteKey(SaveKeys.CurrentStreakObjective);
            PlayerPrefs.DeleteKey(SaveKeys.CurrentStreakProgress);
        });
        int o = Math.Max(1, currentStreakObjective);
        int i = (int)startPoint - 1;
        while (i >= 0)
        {
            float from = (i + 1) / (float)o, to = i == 0 ? HomeBarFloor : i / (float)o, t = 0;
            while (true)
            {
                t = MathF.Min(t + Time.deltaTime * 3f, 1f);
                if (bar != null) bar.size = MathF.Max(float.Lerp(from, to, t), HomeBarFloor);
                if (t >= 1f) break;
                yield return null;
            }
            var star = Star(i);
            star?.GetComponent<Anim>()?.Play();
            yield return new WaitForSeconds(0.05f);
            if (star != null) SetStar(star, false);
            i--;
        }
        SetupObject(SavedLevel.Read() / 10);
        gm?.NextChainAction(ChainStep.Finish);
    }
}
