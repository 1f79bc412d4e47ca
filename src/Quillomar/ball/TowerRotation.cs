using System.Collections;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Ball;

/// <summary>
/// Turns a tower step by step about its vertical axis while a camera rises or sinks with it. Two
/// press-and-hold buttons drive it: <see cref="PressedButton"/> on press, <see cref="UnpressedButton"/>
/// on release. Each step takes 0.5 s; holding a button steps again right after, until the end of
/// the range (0 to <see cref="maxLevel"/>) or the release. A release lets a running step finish.
/// </summary>
public sealed class TowerRotation : Behaviour
{
    /// <summary>Degrees turned per step.</summary>
    public float rotateAmount = 40f;
    /// <summary>Camera height change per step.</summary>
    public float moveCamAmount = 1f;
    /// <summary>The camera that follows the steps; its default clip plays at each step.</summary>
    public Camera? camToMove;
    /// <summary>A step is in progress.</summary>
    public bool moving;
    /// <summary>The current step, 0 to <see cref="maxLevel"/>.</summary>
    public int level;
    /// <summary>The highest step.</summary>
    public int maxLevel = 8;
    /// <summary>A button is held.</summary>
    public bool rotating;

    /// <summary>A button went down.</summary>
    public void PressedButton(bool right)
    {
        rotating = true;
        StartCoroutine(Hold(right));
    }

    /// <summary>A button went up; both buttons share the hold, so either release stops it.</summary>
    public void UnpressedButton() => rotating = false;

    /// <summary>One step to the right (up) or left (down), unless a step runs or the range ends there.</summary>
    public void RotateSide(bool right)
    {
        if (moving) return;
        if (right && level >= maxLevel) return;
        if (!right && level <= 0) return;
        StartCoroutine(Step(right));
    }

    private IEnumerator Hold(bool right)
    {
        while (rotating)
        {
            if (!moving) RotateSide(right);
            yield return null;
        }
    }

    private IEnumerator Step(bool right)
    {
        moving = true;
        var cam = camToMove?.Transform;
        camToMove?.GameObject.GetComponent<Engine.Animation.Animation>()?.Play();
        level += right ? 1 : -1;
        float a0 = Transform.EulerAngles.Y;
        float h0 = cam?.Position.Y ?? 0f;
        float a1 = right ? a0 + rotateAmount : a0 - rotateAmount;
        float h1 = right ? h0 + moveCamAmount : h0 - moveCamAmount;
        float t = 0f;
        while (true)
        {
            t = MathF.Min(t + 2f * Engine.Timing.Time.deltaTime, 1f);
            if (t > 1f - 1e-5f) t = 1f; // float dust must not add a frame
            // A new value shows at the start of the next frame; the last one at once.
            if (t < 1f) yield return null;
            Transform.EulerAngles = new System.Numerics.Vector3(0f, a0 + (a1 - a0) * t, 0f);
            if (cam != null)
            {
                var p = cam.Position;
                cam.Position = new System.Numerics.Vector3(p.X, h0 + (h1 - h0) * t, p.Z);
            }
            if (t >= 1f) break;
        }
        moving = false;
    }
}
