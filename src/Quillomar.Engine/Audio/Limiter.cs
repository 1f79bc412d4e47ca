namespace Quillomar.Engine.Audio;

/// <summary>
/// The last stage of the mix: a look-ahead peak limiter that keeps the output, including the peaks
/// between samples that a converter or a resampler reconstructs, under <see cref="Ceiling"/>.
///
/// Each sample's peak is read with the three points a quarter, a half and three quarters of the way
/// to each neighbour (a windowed-sinc interpolator, four times oversampled). The gain a sample needs
/// is held as the minimum over the look-ahead window and then averaged over the same window, so the
/// gain starts to fall a window ahead of a peak and reaches its depth exactly on it: every output
/// sample gets no more than it may have, with no step in the gain. The gain comes back over
/// <see cref="Release"/> seconds. Everything is sample-by-sample state, so the result is the same
/// whatever blocks the mix is rendered in.
/// </summary>
internal sealed class Limiter
{
    /// <summary>The highest output level, below −1 dBTP with room for the 16-bit rounding and the gain's own ripple.</summary>
    public static readonly float Ceiling = MathF.Pow(10, -1.4f / 20);
    /// <summary>Samples the gain looks ahead (and so falls over) before a peak.</summary>
    public const int Window = 64;
    public const float Release = 0.08f;
    private const int Taps = 16;
    private const int Oversample = 4;
    /// <summary>Samples from a sample going in to it coming out.</summary>
    public const int Latency = Taps / 2 + Window - 1;

    // Interpolators for the points between history[Taps/2 − 1] and history[Taps/2].
    private static readonly float[][] Phases = MakePhases();

    private readonly float[] _hist = new float[Taps];
    private int _histAt;
    private float _lastPair;
    private readonly float[] _held = new float[Window];
    private readonly float[] _smooth = new float[Window];
    private int _at;
    private double _sum = Window;
    private float _env = 1f;
    private readonly float[] _delay = new float[Latency];
    private int _delayAt;
    private readonly float _releaseK;

    public Limiter(int rate)
    {
        Array.Fill(_held, 1f);
        Array.Fill(_smooth, 1f);
        _releaseK = 1f - MathF.Exp(-1f / (Release * rate));
    }

    /// <summary>The gain now applied (1 when nothing is being held down).</summary>
    public float Gain => (float)(_sum / Window);

    public void Process(Span<float> s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Next(s[i]);
    }

    private float Next(float x)
    {
        _hist[_histAt] = x;
        _histAt = (_histAt + 1) % Taps;

        // The sample in the middle of the history, and the peak between it and the one after.
        float mid = _hist[(_histAt + Taps / 2 - 1) % Taps];
        float pair = 0f;
        foreach (var ph in Phases)
        {
            float v = 0f;
            for (int k = 0; k < Taps; k++) v += ph[k] * _hist[(_histAt + k) % Taps];
            pair = Math.Max(pair, Math.Abs(v));
        }
        float peak = Math.Max(Math.Max(_lastPair, pair), Math.Abs(mid));
        _lastPair = pair;
        float need = peak > Ceiling ? Ceiling / peak : 1f;

        // Hold the smallest gain of the window, let it come back slowly, then average it over the window.
        _held[_at] = need;
        float min = 1f;
        foreach (var h in _held) min = Math.Min(min, h);
        _env = Math.Min(min, _env + (1f - _env) * _releaseK);
        _sum += _env - _smooth[_at];
        _smooth[_at] = _env;
        _at = (_at + 1) % Window;
        float gain = (float)(_sum / Window);

        float outSample = _delay[_delayAt];
        _delay[_delayAt] = x;
        _delayAt = (_delayAt + 1) % Latency;
        // The averaged sum can drift by a rounding error; never let that lift a sample past the ceiling.
        return Math.Clamp(outSample * gain, -Ceiling, Ceiling);
    }

    private static float[][] MakePhases()
    {
        var phases = new float[Oversample - 1][];
        for (int p = 1; p < Oversample; p++)
        {
            double t = p / (double)Oversample;
            var c = new float[Taps];
            double sum = 0;
            for (int k = 0; k < Taps; k++)
            {
                double x = k - (Taps / 2 - 1) - t; // distance from the point to tap k
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (Taps / 2.0)); // Hann over the taps
                c[k] = (float)(sinc * w);
                sum += c[k];
            }
            for (int k = 0; k < Taps; k++) c[k] = (float)(c[k] / sum);
            phases[p - 1] = c;
        }
        return phases;
    }
}
