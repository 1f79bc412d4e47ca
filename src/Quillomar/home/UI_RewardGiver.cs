using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Home;

/// <summary>One currency the reward giver shows: its flying icons, burst, counter, key and sound.</summary>
public sealed class References
{
    /// <summary>Holder of the flying icons; its children are the icons.</summary>
    public GameObject? parent;
    /// <summary>The burst; its clip is made for the icons' way from the middle of the screen to the counter.</summary>
    public Anim? anim;
    public Text? textAmount;
    public string varName = SaveKeys.Coins;
    public Anim? toShow;
    /// <summary>Entry 0 is the reward sound.</summary>
    public AudioSource[] soundSource = [];
}

/// <summary>
/// The purse on the home screen's top bar and the way home components give or take currency. A
/// reward is stored at once; then a burst of coins flies from the middle of the screen into the
/// counter, a sound plays and the counter counts up from the old amount to the new one. Spending
/// stores and shows the new amount at once. Currency 0 is the coin purse ("coins").
/// </summary>
public sealed class UI_RewardGiver : Behaviour
{
    public const string BurstClip = "RewardBurst";
    public const float SoundDelay = 0.7f;
    public const float BurstSeconds = 1.2f;

    public References[] refs = [];

    /// <summary>Coins given through <see cref="GetReward"/> and taken through <see cref="SpendCurrency"/> in this run (the bot's tally).</summary>
    public static int CoinsGiven { get => TheCoinsGiven.Value; set => TheCoinsGiven.Value = value; }
    public static int CoinsSpent { get => TheCoinsSpent.Value; set => TheCoinsSpent.Value = value; }
    private static readonly WorldValue<int> TheCoinsGiven = new(), TheCoinsSpent = new();

    protected override void Awake()
    {
        // The purse's former key seeds the purse once.
        if (refs.Length == 0) return;
        var purse = refs[0];
        if (!PlayerPrefs.HasKey(purse.varName))
            PlayerPrefs.SetInt(purse.varName, PlayerPrefs.GetInt(SaveKeys.LegacyArtefacts));
        ShowStored(0);
    }

    /// <summary>Gives <paramref name="amount"/> of currency <paramref name="type"/>; the counter starts after <paramref name="delay"/> seconds.</summary>
    public void GetReward(int type, int amount, float delay)
    {
        if (type < 0 || type >= refs.Length) return;
        var r = refs[type];
        PlayerPrefs.AddInt(r.varName, amount);
        if (type == 0) CoinsGiven += amount;
        if (r.parent != null)
        {
            var t = r.parent.Transform;
            int c = t.ChildCount;
            for (int i = 0; i < c; i++) t.GetChild(i).GameObject.SetActive(amount >= c || i < amount);
        }
        StartCoroutine(UpdateText(type, amount, delay));
    }

    /// <summary>Takes |<paramref name="amount"/>| of currency <paramref name="type"/> and shows the new amount at once; the caller checks there is enough.</summary>
    public void SpendCurrency(int type, int amount, float delay)
    {
        if (type < 0 || type >= refs.Length) return;
        var r = refs[type];
        int take = Math.Abs(amount);
        PlayerPrefs.AddInt(r.varName, -take);
        if (type == 0) CoinsSpent += take;
        ShowStored(type);
    }

    /// <summary>Shows the stored amount now (after something else wrote the key).</summary>
    public void ShowStored(int type)
    {
        if (type < 0 || type >= refs.Length) return;
        SetCounter(refs[type], PlayerPrefs.GetInt(refs[type].varName));
    }

    public IEnumerator UpdateText(int type, int amount, float delay)
    {
        var r = refs[type];
        int end = PlayerPrefs.GetInt(r.varName);
        int start = end - amount;
        yield return new WaitForSeconds(delay);
        r.toShow?.Play();
        // With reduced motion the coins stay on the counter; the sound and the count-up tell the same.
        if (r.anim != null && !World.ReducedMotion)
        {
            r.anim.GameObject.SetActive(true);
            r.anim.RemoveClip(BurstClip);
            r.anim.AddClip(MakeBurst(r), BurstClip);
            r.anim.Play(BurstClip);
        }
        var sound = r.soundSource.Length > 0 ? r.soundSource[0] : null;
        sound?.PlayDelayed(SoundDelay);
        yield return new WaitForSeconds(BurstSeconds);
        sound?.Stop();
        float t = 0;
        while (true)
        {
            t = MathF.Min(t + Time.deltaTime, 1f);
            SetCounter(r, (int)(start + (end - start) * t));
            if (t >= 1f) yield break;
            yield return null;
        }
    }

    private static void SetCounter(References r, int value)
    {
        if (r.textAmount != null) r.textAmount.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The icons rest on the counter; the burst starts each from a scattered point round the middle of
    /// the screen, swells it, and sends it on a staggered way into the counter, where it shrinks away.
    /// </summary>
    private AnimationClip MakeBurst(References r)
    {
        var clip = new AnimationClip(BurstClip);
        var holder = r.parent?.Transform;
        if (holder == null) return clip;
        var toMiddle = FromCounterToMiddle(holder);
        int n = holder.ChildCount;
        for (int i = 0; i < n; i++)
        {
            string path = holder.GetChild(i).GameObject.Name;
            // A ring of starting points, evenly spread round the middle, each at its own distance.
            float angle = i * 2.399963f; // the golden angle: no two icons line up
            float radius = 90f + 40f * (i % 3);
            var start = toMiddle + new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0);
            float t0 = 0.05f * i, t1 = t0 + 0.25f, t2 = t1 + 0.55f;
            clip.Add(new PositionTrack(path, Key.At(0f, start), Key.At(t1, start, Curve.EaseIn), Key.At(t2, Vector3.Zero)));
            clip.Add(ScaleTrack.Uniform(path, Key.At(0f, 0f), Key.At(t0, 0f, Curve.EaseOut), Key.At(t1, 1.15f, Curve.EaseInOut), Key.At(t2 - 0.1f, 0.9f), Key.At(t2, 0f)));
        }
        return clip;
    }

    // The way from the counter's icons to the middle of the window, in the canvas's units (y up).
    private Vector3 FromCounterToMiddle(Transform holder)
    {
        var rt = holder.GameObject.GetComponent<RectTransform>();
        var canvas = holder.GameObject.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return new Vector3(-300, -700, 0);
        var at = rt.GetScreenRect().Center;
        var screen = World.ScreenSize;
        float scale = canvas.RootCanvas.ScaleFactor;
        return new Vector3((screen.X / 2 - at.X) / scale, -(screen.Y / 2 - at.Y) / scale, 0);
    }
}
