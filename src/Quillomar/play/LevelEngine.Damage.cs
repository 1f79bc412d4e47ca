using System.Collections;
using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Play;

// Hits, shields, death and revive, checkpoints and the failure of an attempt.
public sealed partial class LevelEngine
{
    public const float ProtectionSeconds = 1.2f;
    public const float DeathSeconds = 0.5f;
    public const float ReviveSeconds = 0.5f;
    public const float HeartSwitchSeconds = 1.1f;
    public static readonly Color ShieldTextColor = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Color HitColor = new(1f, 0f, 0f, 1f);

    private Coroutine? _shrink;

    /// <summary>
    /// Where the ball comes back: the last checkpoint touched, else the start pad where the attempt
    /// began. The pad stands in front of this level's entrance, whichever column the maze cut it in; a
    /// fixed point by the first column would leave the ball outside the start walls, or inside one.
    /// </summary>
    public Vector3 RespawnPoint => currentCheckPoint?.Position ?? startObject?.Position ?? DefaultRespawn;

    /// <summary>
    /// A hit from a laser, a bullet or an obstacle. Reports arrive every physics step while the ball is
    /// in a beam; the protection window makes all but the first of every 1.2 s do nothing.
    /// </summary>
    public void RecieveDamage()
    {
        // Nothing hurts while the level is paused.
        if (!canGetDamage || !timerOn || HazardClock.Paused) return;
        if (shieldsAmount > 0)
        {
            shieldsAmount--;
            ShowDamageImage();
            PlayShieldIcon(shieldsAmount);
            shieldProtectSound?.Play();
            StartCoroutine(DamageTimeRate());
            if (damageText != null)
            {
                damageText.text = Localization.Current.Get("Bshild");
                damageText.color = ShieldTextColor;
                RestartTextAnim(damageText);
            }
            return;
        }
        if (shieldsAmount == 0)
        {
            // The shields are used up: this hit ends the shield state and kills.
            if (damageImage?.GetComponent<Image>() is { } img) img.color = HitColor;
            shieldsAmount = -1;
        }
        ShowDamageImage();
        laserDamageSound?.Play();
        StartCoroutine(Die());
    }

    private void ShowDamageImage()
    {
        if (damageImage == null) return;
        damageImage.SetActive(true);
        damageImage.GetComponent<Anim>()?.Play();
    }

    private void PlayShieldIcon(int index)
    {
        if (shieldsParent == null || index < 0 || index >= shieldsParent.Transform.ChildCount) return;
        shieldsParent.Transform.GetChild(index).GameObject.GetComponent<Anim>()?.Play();
    }

    /// <summary>No damage for 1.2 s of play (a pause does not use it up).</summary>
    public IEnumerator DamageTimeRate()
    {
        canGetDamage = false;
        yield return HazardClock.Wait(ProtectionSeconds);
        damageImage?.SetActive(false);
        canGetDamage = true;
    }

    public IEnumerator Die()
    {
        // The camera goes back to the respawn point, the hit flash runs and the ball dies where it stands.
        camFollow?.Revive(RespawnPoint);
        StartCoroutine(DamageTimeRate());
        SetControl(false);
        var animator = BallAnimator;
        if (animator != null) animator.SetTrigger("Dead");
        else ShrinkBall();
        checkPointUIAnim?.Play();
        if (BallBody is { } body) body.constraints = RigidbodyConstraints.FreezeAll;
        yield return new WaitForSeconds(DeathSeconds);
        // Out of respawns, the continue offer; otherwise one respawn is spent.
        if (respawns <= 0)
        {
            shoudlEnableMovement = false;
            StartContinueOffer();
        }
        else
        {
            respawns--;
            SetText(respawnsText, respawns);
            shoudlEnableMovement = true;
            StartCoroutine(Revive());
        }
    }

    public IEnumerator Revive()
    {
        // The ball back at the respawn point, at rest, in a new skin.
        if (Ball is { } ball)
        {
            // The floor-plane body keeps its height: only the floor position of the point is taken.
            var p = RespawnPoint;
            ball.Position = new Vector3(p.X, ball.Position.Y, p.Z);
            if (BallBody is { } body) body.velocity = Vector3.Zero;
        }
        reviveSound?.Play();
        NewSkin();
        yield return new WaitForSeconds(ReviveSeconds);
        // Free to roll again.
        if (BallBody is { } b) b.constraints = rbc;
        if (shoudlEnableMovement) SetControl(true);
        if (!IsDaily) PlayerPrefs.AddInt(SaveKeys.RevivedTimes, 1);
    }

    /// <summary>
    /// Without an animator on the ball the death is drawn here: the ball shrinks away while it dies and
    /// grows back as it is revived.
    /// </summary>
    private void ShrinkBall()
    {
        if (ballMesh == null) return;
        if (_shrink != null) StopCoroutine(_shrink);
        _shrink = StartCoroutine(ShrinkAndGrow(ballMesh));
    }

    private Vector3 _ballMeshScale;

    private IEnumerator ShrinkAndGrow(Transform mesh)
    {
        if (_ballMeshScale == Vector3.Zero) _ballMeshScale = mesh.LocalScale;
        var full = _ballMeshScale;
        float t = 0f;
        while (t < DeathSeconds)
        {
            t += Time.deltaTime;
            float u = MathF.Min(t / DeathSeconds, 1f);
            mesh.LocalScale = full * (1f - u * u * 0.95f);
            yield return null;
        }
        t = 0f;
        while (t < ReviveSeconds)
        {
            t += Time.deltaTime;
            float u = MathF.Min(t / ReviveSeconds, 1f);
            // A little overshoot on the way back.
            float k = 0.05f + 0.95f * u + 0.25f * MathF.Sin(u * MathF.PI);
            mesh.LocalScale = full * k;
            yield return null;
        }
        mesh.LocalScale = full;
        _shrink = null;
    }

    /// <summary>The ball touched a checkpoint: it becomes the respawn point, the one before it shows as passed.</summary>
    public void SetNewCheckpoint(Transform checkPoint)
    {
        if (currentCheckPoint != null && currentCheckPoint != checkPoint) SetCheckpointLook(currentCheckPoint, 1);
        currentCheckPoint = checkPoint;
        if (checkPointParticles == null || checkPointParticles.Parent != checkPoint)
        {
            checkPointSound?.Play();
        }
        if (checkPointParticles != null)
        {
            checkPointParticles.SetParent(checkPoint);
            checkPointParticles.LocalPosition = new Vector3(0, -0.45f, 0);
            checkPointParticles.GameObject.SetActive(true);
            checkPointParticles.GameObject.GetComponent<ParticleBurst>()?.Play();
        }
        SetCheckpointLook(checkPoint, 0);
    }

    /// <summary>
    /// State 0 active, 1 passed. The flag's material is cloned the first time, so that one checkpoint's
    /// colour does not change every flag of the level.
    /// </summary>
    private void SetCheckpointLook(Transform checkPoint, int state)
    {
        var renderer = checkPoint.Find("Flag")?.GameObject.GetComponent<MeshRenderer>()
            ?? checkPoint.GameObject.GetComponentInChildren<MeshRenderer>();
        if (renderer?.Material == null) return;
        if (!_ownMaterials.Contains(renderer))
        {
            renderer.Material = renderer.Material.Clone();
            _ownMaterials.Add(renderer);
        }
        if (state < checkPointColors.Length) renderer.Material.Color = checkPointColors[state];
        if (state < checkPointStates.Length && checkPointStates[state] is { } sprite) renderer.Material.Texture = sprite.Texture;
    }

    private readonly HashSet<MeshRenderer> _ownMaterials = new();

    /// <summary>
    /// The attempt is lost: its reason goes to analytics and the failed window comes up. Analytics know
    /// two reasons, so a give-up with time on the clock counts as "Failed_ByRespawns"; the window says
    /// the player gave up.
    /// </summary>
    public void EndLevel()
    {
        bool byTime = currTimeLeft == 0;
        if (!IsDaily) Analytics.LogEvent(byTime ? "Failed_ByTime" : "Failed_ByRespawns", ("Level", currentLevel));
        SetKey(failedReasonText, _givingUp ? "G_FRQ" : byTime ? "G_FRT" : "G_FRR");
        _givingUp = false;
        currTimeLeft = 0;
        timerOn = false;
        SetTimerText();
        if (failedWindow != null) UiWindows.Show(failedWindow, onBack: ExitLevel);
        StartCoroutine(LevelEndHeartSpriteSwitch());
        SetControl(false);
        defeatSound?.Play();
    }

    /// <summary>The failed window's heart: broken, or the infinite heart while lives are unlimited.</summary>
    public IEnumerator LevelEndHeartSpriteSwitch()
    {
        // The maze of the day staked no life: the heart stays whole and the line says so.
        bool unlimited = Lives?.isUnlimitedLives() ?? false;
        if (lostLifeText != null)
        {
            var key = IsDaily ? "DM_NoLife" : unlimited ? "LFIL" : "LFYL";
            if (lostLifeText.GameObject.GetComponent<LocalizedText>() is { } lt)
            {
                lt.key = key;
                lt.Refresh();
            }
            else lostLifeText.text = Localization.Current.Get(key);
        }
        if (IsDaily) yield break;
        yield return new WaitForSeconds(HeartSwitchSeconds);
        if (brokenHeartImage != null) brokenHeartImage.sprite = unlimited ? infiniteHeartSprite : brokenHeartSprite;
    }
}
