using System.Collections;
using System.Numerics;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Play;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Ball;

/// <summary>
/// Everything the ball touches: pickups, locks, floor arrows, checkpoints, timed tiles, hazards, the
/// two pads. Reports to the level controller and keeps the player's lifetime counters.
/// </summary>
public sealed class Collisions : Behaviour
{
    /// <summary>Seconds a collected pickup stays (popping) before it is removed.</summary>
    public const float RemoveDelay = 1.5f;
    /// <summary>Seconds a lock's "key needed" sign shows.</summary>
    public const float HintSeconds = 1.5f;
    /// <summary>Seconds between a used key's icon popping and its hiding.</summary>
    public const float IconHideDelay = 0.3f;
    /// <summary>Seconds a time bonus adds to the countdown.</summary>
    public const float TimeBonusSeconds = 5f;
    /// <summary>Where the top bar's key icons live (the first icon; the others are its children 1 and 2).</summary>
    public const string KeysPath = "Canvas_Level/TopBar/Keys";

    public LevelEngine? lvlEngine;
    public MouseMove2D? movement;
    /// <summary>The first key icon; its children 1 and 2 are the second and third.</summary>
    public Transform? keysParent;
    public Vector3 LastLockPosition;
    /// <summary>The lit look of a floor arrow.</summary>
    public Sprite? arrowOn;
    public AudioSource? CoinSound, energySound, unlockSound, arrowSound, keySound, victorySound;
    public bool showingKey;
    public bool hitend;

    /// <summary>Hits reported to the controller in this scene (beam and bullet entries, each step in a beam, obstacles).</summary>
    public int DamageReports { get; private set; }

    private readonly Dictionary<Transform, Vector3> _iconRest = new();

    protected override void Start()
    {
        if (keysParent == null)
        {
            // The icons start hidden, so look them up from the canvas rather than by an active-only path.
            int slash = KeysPath.IndexOf('/');
            keysParent = World.Find(KeysPath[..slash])?.Transform.Find(KeysPath[(slash + 1)..]);
        }
        foreach (var icon in Icons()) _iconRest[icon] = icon.LocalScale;
    }

    // ---- triggers -------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        string tag = go.Tag, name = go.Name;
        var kind = ObjectSlots.ByTag(tag);

        if (tag == ObjectTags.Beam)
        {
            // A bullet has no emitter to cut short; a beam's emitter is its parent.
            if (name != "Bullet") go.Transform.Parent?.GameObject.GetComponent<LaserScript>()?.EnableScale();
            ReportDamage();
            if (lvlEngine?.difficulty != null) lvlEngine.difficulty.currentLaserHits++;
            Raise(SaveKeys.LaserHits);
        }
        if (name == "End" && !hitend)
        {
            movement?.OnHitEndColl();
            lvlEngine?.LevelDone();
            victorySound?.Play();
            Raise(SaveKeys.PlayTime, (int)Time.timeSinceLevelLoad);
            hitend = true;
        }
        if (tag == ObjectTags.Key)
        {
            Collect(other, "KeyOut", keySound, new Color(1f, 0.84f, 0.25f));
            AddKey(true);
            Raise(kind?.Statistic);
        }
        if (tag == ObjectTags.Energy)
        {
            Collect(other, "EnergyOut", energySound, new Color(0.35f, 0.9f, 1f));
            lvlEngine?.AddGameTime(TimeBonusSeconds);
        }
        if (tag == ObjectTags.Coin)
        {
            Collect(other, "ItemScaleOut", CoinSound, new Color(1f, 0.8f, 0.2f));
            LevelEngine.Artefacts++;
            lvlEngine?.AddCoin();
            Raise(kind?.Statistic);
        }
        if (tag == ObjectTags.GroundArrow)
        {
            if (go.Transform.ChildCount > 0 && arrowOn != null) ShowSprite(go.Transform.GetChild(0), arrowOn);
            other.Enabled = false;
            HazardSound.Place(arrowSound, go.Transform.Position);
            arrowSound?.Play();
        }
        if (tag == ObjectTags.CheckPoint) lvlEngine?.SetNewCheckpoint(go.Transform);
        if (tag == ObjectTags.LosaTimer) go.GetComponent<LosaTiming>()?.EnableTimer();
        if (kind is { Trigger: true, Hurts: Harm.OnContact }) HurtOnContact(kind);
    }

    protected override void OnTriggerStay(Collider other)
    {
        // The controller's protection decides which of these count.
        if (other.Tag == ObjectTags.Beam) ReportDamage();
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The attempt's clock starts when the ball leaves the start pad.
        if (other.Name == "Start" && lvlEngine != null && !lvlEngine.timerOn) lvlEngine.timerOn = true;
    }

    // ---- solid contacts -------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        var go = collision.gameObject;
        var kind = ObjectSlots.ByTag(go.Tag);
        if (go.Tag == ObjectTags.Lock)
        {
            int keys = lvlEngine?.keys ?? 0;
            var lockPos = go.Transform.Position;
            if (keys > 0 && lockPos != LastLockPosition)
            {
                // The clip folds the door away and switches it off, which removes its collider.
                go.GetComponent<Anim>()?.Play("LockOutAnim");
                AddKey(false);
                LastLockPosition = lockPos;
                HazardSound.Place(unlockSound, lockPos);
                unlockSound?.Play();
                Raise(kind?.Statistic);
            }
            else if (keys == 0 && !showingKey)
            {
                StartCoroutine(LockHint(go.Transform));
            }
        }
        if (kind is { Trigger: false, Hurts: Harm.OnContact }) HurtOnContact(kind);
    }

    /// <summary>A kind that hurts to touch: a hit, counted by the skill measure and in the player's statistics.</summary>
    private void HurtOnContact(ObjectKind kind)
    {
        ReportDamage();
        if (lvlEngine?.difficulty != null) lvlEngine.difficulty.currentObstacles++;
        Raise(kind.Statistic);
    }

    // ---- keys -----------------------------------------------------------------------------------

    /// <summary>Adds a key (showing its icon, at most three) or uses one (its icon pops and hides).</summary>
    public void AddKey(bool add)
    {
        if (lvlEngine == null) return;
        if (add)
        {
            int i = lvlEngine.keys;
            var icon = i <= 0 ? keysParent : i <= 2 ? Child(keysParent, i) : null;
            ShowIcon(icon);
            lvlEngine.keys++;
        }
        else
        {
            lvlEngine.keys--;
            StartCoroutine(HideUsedIcon());
        }
    }

    /// <summary>The icon of the key just used, for a key count of <paramref name="keys"/> after the use.</summary>
    private Transform? UsedIcon(int keys) => keys <= 0 ? keysParent : keys <= 2 ? Child(keysParent, keys) : null;

    private IEnumerator HideUsedIcon()
    {
        var icon = UsedIcon(lvlEngine!.keys);
        if (icon != null && icon.GameObject.ActiveInHierarchy)
            IconAnimation(icon).Play("ItemScaleOut");
        yield return new WaitForSeconds(IconHideDelay);
        UsedIcon(lvlEngine.keys)?.GameObject.SetActive(false);
    }

    private void ShowIcon(Transform? icon)
    {
        if (icon == null) return;
        // An icon that popped out earlier comes back at its own size.
        icon.GameObject.GetComponent<Anim>()?.Stop();
        if (_iconRest.TryGetValue(icon, out var rest)) icon.LocalScale = rest;
        icon.GameObject.SetActive(true);
    }

    private static Anim IconAnimation(Transform icon)
    {
        var anim = icon.GameObject.GetComponent<Anim>() ?? icon.GameObject.AddComponent<Anim>();
        if (anim.GetClip("ItemScaleOut") == null) anim.AddClip(Engine.Animation.StandardClips.ItemScaleOut());
        return anim;
    }

    private IEnumerable<Transform> Icons()
    {
        if (keysParent == null) yield break;
        yield return keysParent;
        for (int i = 1; i <= 2; i++)
            if (Child(keysParent, i) is { } c) yield return c;
    }

    private static Transform? Child(Transform? t, int index) =>
        t != null && index < t.ChildCount ? t.GetChild(index) : null;

    // ---- helpers --------------------------------------------------------------------------------

    // The lock's child 2 is its sign that a key is needed.
    private IEnumerator LockHint(Transform lockT)
    {
        showingKey = true;
        var hint = Child(lockT, 2);
        hint?.GameObject.SetActive(true);
        yield return new WaitForSeconds(HintSeconds);
        if (hint != null && !hint.GameObject.IsDestroyed) hint.GameObject.SetActive(false);
        showingKey = false;
    }

    /// <summary>Pops a pickup: its clip on child 0, its collider off at once, its sound, a burst; gone 1.5 s later.</summary>
    private void Collect(Collider trigger, string clip, AudioSource? sound, Color burst)
    {
        var go = trigger.GameObject;
        if (go.Transform.ChildCount > 0) go.Transform.GetChild(0).GameObject.GetComponent<Anim>()?.Play(clip);
        trigger.Enabled = false;
        HazardSound.Place(sound, go.Transform.Position);
        sound?.Play();
        // Thrown up from above the ball, so that the ball rolling through does not hide it.
        var pop = World.CreateObject("PickupBurst", go.Transform.Position + new Vector3(0, 0.45f, 0));
        pop.AddComponent(new ParticleBurst { Count = 20, Color = burst, Speed = 3.2f, Lifetime = 0.6f, Size = 0.13f, Gravity = 7f, Upwards = 1.2f, DestroyWhenDone = true });
        World.Destroy(go, RemoveDelay);
    }

    private void ReportDamage()
    {
        DamageReports++;
        lvlEngine?.RecieveDamage();
    }

    private void Raise(string? key, int by = 1)
    {
        // The maze of the day counts for no mission.
        if (key == null || !PlayerPrefs.HasStore || lvlEngine is { IsDaily: true }) return;
        PlayerPrefs.AddInt(key, by); // stops at its limit
    }

    /// <summary>Gives a part (and the parts under it) the picture of <paramref name="sprite"/>.</summary>
    private static void ShowSprite(Transform part, Sprite sprite)
    {
        foreach (var r in part.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = (r.Material ?? new Material()).Clone();
            m.Texture = sprite.Texture;
            m.Color = Color.White;
            m.Unlit = true;
            r.Material = m;
        }
    }
}
