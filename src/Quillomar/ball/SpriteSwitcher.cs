using System.Collections;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;

namespace Quillomar.Ball;

/// <summary>
/// Animates an image by showing its pictures in turn, a new one every 0.25 s, from the first again
/// after the last, for as long as the image is shown. With no pictures it leaves the image alone.
/// </summary>
public sealed class SpriteSwitcher : Behaviour
{
    public const float Interval = 0.25f;

    /// <summary>The pictures, in the order shown.</summary>
    public Sprite[] sprites = [];

    /// <summary>The picture showing now (-1 before the first).</summary>
    public int current { get; private set; } = -1;

    // Starts again each time the image is shown: hiding an object ends its sequences.
    protected override void OnEnable()
    {
        if (sprites.Length == 0) return;
        StartCoroutine(Cycle());
    }

    private IEnumerator Cycle()
    {
        var image = GetComponent<Image>();
        current = 0;
        // Switches are timed from the start, so rounding of frame times does not make the cycle drift.
        float start = Time.time;
        for (int n = 1; ; n++)
        {
            if (image != null) image.sprite = sprites[current];
            float until = start + Interval * n - 1e-4f;
            yield return new WaitUntil(() => Time.time >= until);
            if (sprites.Length == 0) yield break;
            current = (current + 1) % sprites.Length;
        }
    }
}
