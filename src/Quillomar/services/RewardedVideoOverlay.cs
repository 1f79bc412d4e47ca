using System.Globalization;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// The desktop's video player: while the service shows a video it covers the whole window with the
/// clip, a countdown and a close control (Escape / B close it too). Closing before the end pays
/// nothing. It only mirrors the service's state; the service decides when the video starts, pays out
/// and ends. One instance survives scene changes.
/// </summary>
public sealed class RewardedVideoOverlay : Behaviour
{
    public static RewardedVideoOverlay? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<RewardedVideoOverlay?> TheInstance = new();

    /// <summary>The full-window content, shown while a video plays.</summary>
    public GameObject? root;
    public Button? closeButton;
    public Text? countdownText;
    public Image? countdownRing;
    public Image? progressFill;
    /// <summary>Shown once the clip has paid out.</summary>
    public GameObject? rewardBanner;
    public VideoClipView? clip;

    protected override void Awake()
    {
        if (!SingleObject.Keep(this, TheInstance)) return;
        root?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SingleObject.Release(this, TheInstance);
    }

    private static IVideoPlayback? Playback => (RewardedVideoService.Current as DesktopRewardedVideoService)?.Playback;

    /// <summary>The close control: ends the video (before its end, without a reward).</summary>
    public void Close() => Playback?.Close();

    protected override void Update()
    {
        var playback = Playback;
        bool showing = playback is { IsShowing: true };
        if (root == null) return;
        if (!showing)
        {
            if (root.ActiveSelf) UiWindows.Hide(root);
            return;
        }
        if (!root.ActiveSelf)
        {
            // On top of every window: the back key closes the video, not what is under it.
            UiWindows.Show(root, onBack: Close, inClip: null);
            if (closeButton != null) EventSystem.Current?.SetFocus(closeButton, EventSystem.Current.FocusVisible);
        }
        float t = playback!.Elapsed, length = playback.Duration;
        clip?.Show(t, length);
        int left = (int)MathF.Ceiling(MathF.Max(0, length - t));
        if (countdownText != null) countdownText.text = playback.HasRewarded ? "✓" : left.ToString(CultureInfo.InvariantCulture);
        if (countdownRing != null) countdownRing.fillAmount = length > 0 ? 1 - t / length : 0;
        if (progressFill != null) progressFill.fillAmount = length > 0 ? t / length : 1;
        rewardBanner?.SetActive(playback.HasRewarded);
    }
}

/// <summary>
/// The clip itself: a ball rolling through a little maze from its start to its end pad, picking up the
/// coins on its way, under the game's name and two lines that take turns. Drawn from the clip's time.
/// </summary>
public sealed class VideoClipView : Component
{
    public RectTransform? ball;
    /// <summary>The ball's way, in the maze's rectangle, from the start to the end pad.</summary>
    public Vector2[] path = [];
    public RectTransform?[] coins = [];
    /// <summary>Index into <see cref="path"/> at which each coin lies.</summary>
    public int[] coinAt = [];
    public Text? coinCount;
    public Text? title;
    public GameObject? lineA, lineB;
    public RectTransform? endGlow;

    /// <summary>Seconds of the clip the ball takes for the whole way.</summary>
    public const float RollStart = 0.4f, RollEnd = 4.6f;

    public void Show(float t, float length)
    {
        float u = Math.Clamp((t - RollStart) / (RollEnd - RollStart), 0, 1);
        // Eased at both ends, a steady roll in between.
        float s = u * u * (3 - 2 * u) * 0.35f + u * 0.65f;
        float along = s * (path.Length - 1);
        if (ball != null && path.Length > 1)
        {
            int i = Math.Min((int)along, path.Length - 2);
            var p = Vector2.Lerp(path[i], path[i + 1], along - i);
            ball.anchoredPosition = p;
            float bounce = 1 + 0.06f * MathF.Sin(t * 14f);
            ball.Transform.LocalScale = new Vector3(bounce, 2 - bounce, 1);
        }
        int taken = 0;
        for (int c = 0; c < coins.Length; c++)
        {
            if (coins[c] is not { } coin) continue;
            float since = along - coinAt[c];
            // A coin spins while it waits and pops as the ball reaches it.
            float scale = since < 0 ? 1 : MathF.Max(0, 1 - since * 2.5f) * (1 + since);
            if (since >= 0) taken++;
            coin.Transform.LocalScale = new Vector3(scale * MathF.Abs(MathF.Cos(t * 3f + c)) * 0.8f + scale * 0.2f, scale, 1);
        }
        // The clip's own score, coins picked up of those in its maze: not a reward, which depends on what the video pays.
        if (coinCount != null) coinCount.text = taken.ToString(CultureInfo.InvariantCulture) + "/" + coins.Length.ToString(CultureInfo.InvariantCulture);
        if (title != null)
        {
            float pop = 1 + 0.05f * MathF.Sin(t * 3.2f);
            title.Transform.LocalScale = new Vector3(pop, pop, 1);
        }
        bool second = t > length * 0.62f;
        lineA?.SetActive(!second);
        lineB?.SetActive(second);
        if (endGlow != null)
        {
            float g = u >= 1 ? 1 + 0.25f * MathF.Sin((t - RollEnd) * 8f) : 0.85f + 0.1f * MathF.Sin(t * 4f);
            endGlow.Transform.LocalScale = new Vector3(g, g, 1);
        }    }
}
