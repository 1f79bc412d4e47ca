namespace Quillomar.Engine.Animation;

/// <summary>How a key moves to the next one.</summary>
public enum Curve
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
    SmoothStep,
    /// <summary>Overshoots the next key a little and settles back on it (a lively pop-in).</summary>
    Back,
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}

public static class Ease
{
    private const float BackC1 = 1.70158f;
    private const float BackC3 = BackC1 + 1f;

    /// <summary>Maps progress <paramref name="u"/> (0..1) through a curve. 0 gives 0 and 1 gives 1, exactly.</summary>
    public static float Apply(Curve curve, float u)
    {
        if (u <= 0f) return 0f;
        if (u >= 1f) return 1f;
        switch (curve)
        {
            case Curve.Linear: return u;
            case Curve.EaseIn: return u * u;
            case Curve.EaseOut: return 1f - (1f - u) * (1f - u);
            case Curve.EaseInOut: return u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u);
            case Curve.SmoothStep: return u * u * (3f - 2f * u);
            case Curve.Back:
            {
                float v = u - 1f;
                return 1f + BackC3 * v * v * v + BackC1 * v * v;
            }
            case Curve.Constant: return 0f;
            default: return u;
        }
    }
}
