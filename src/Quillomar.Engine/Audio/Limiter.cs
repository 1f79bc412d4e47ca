namespace Quillomar.Engine.Audio;

/// <summary>
/// The last stage of the mix: a look-ahead peak limiter that keeps the output, including the peaks
/// between samples that a converter or a resampler reconstructs, under <see cref="Ceiling"/>. It
/// works on the interleaved stereo mix with the two channels linked: one gain, set by the louder
/// side, so a held-down peak on one side never pulls the picture towards the other.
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
    /// <summary>Frames from a frame going in to it coming out.</summary>
    public const int Latency = Taps / 2 + Window - 1;

    // Interpolators for the points between history[Taps/2 − 1] and history[Taps/2].
    private static readonly float[][] Phases = MakePhases();

    // No interpolated point can exceed the largest sample in reach times this (the largest sum of a
    // phase's coefficient magnitudes): below the ceiling by that bound, the points need no computing.
    private static readonly float Reach = Phases.Max(ph => ph.Sum(MathF.Abs));

    // Each channel's history is kept twice over, so its last Taps samples always stand in one run, oldest first.
    private readonly float[] _histL = new float[2 * Taps], _histR = new float[2 * Taps];
    private int _histAt;
    private float _lastPairL, _lastPairR;
    private readonly float[] _held = new float[Window];
    private float _min = 1f;
    private readonly float[] _smooth = new float[Window];
    private int _at;
    private double _sum = Window;
    private float _env = 1f;
    private readonly float[] _delay = new float[2 * Latency];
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

    /// <summary>Limits interleaved stereo frames (left, right, left, …) in place.</summary>
    public void Process(Span<float> s)
    {
        for (int i = 0; i + 1 < s.Length; i += 2) Next(ref s[i], ref s[i + 1]);
    }

    private void Next(ref float left, ref float right)
    {
        _histL[_histAt] = left;
        _histL[_histAt + Taps] = left;
        _histR[_histAt] = right;
        _histR[_histAt + Taps] = right;
        if (++_histAt == Taps) _histAt = 0;
        float peak = Math.Max(Peak(_histL.AsSpan(_histAt, Taps), ref _lastPairL), Peak(_histR.AsSpan(_histAt, Taps), ref _lastPairR));
        float need = peak > Ceiling ? Ceiling / peak : 1f;

        // Hold the smallest gain of the window, let it come back slowly, then average it over the window.
        float leaving = _held[_at];
        _held[_at] = need;
        if (need <= _min) _min = need;
        else if (leaving <= _min)
        {
            _min = 1f;
            foreach (var h in _held) _min = Math.Min(_min, h);
        }
        _env = Math.Min(_min, _env + (1f - _env) * _releaseK);
        _sum += _env - _smooth[_at];
        _smooth[_at] = _env;
        if (++_at == Window) _at = 0;
        float gain = (float)(_sum / Window);

        int d = 2 * _delayAt;
        float outL = _delay[d], outR = _delay[d + 1];
        _delay[d] = left;
        _delay[d + 1] = right;
        if (++_delayAt == Latency) _delayAt = 0;
        // The averaged sum can drift by a rounding error; never let that lift a sample past the ceiling.
        left = Math.Clamp(outL * gain, -Ceiling, Ceiling);
        right = Math.Clamp(outR * gain, -Ceiling, Ceiling);
    }

    /// <summary>The peak of one channel around the middle of its history: the sample there and the points on either side of it.</summary>
    private static float Peak(ReadOnlySpan<float> hist, ref float lastPair)
    {
        float mid = hist[Taps / 2 - 1];
        float reach = 0f;
        foreach (var h in hist) reach = Math.Max(reach, Math.Abs(h));
        float pair = reach * Reach;
        if (pair > Ceiling)
        {
            pair = 0f;
            foreach (var ph in Phases)
            {
                float v = 0f;
                for (int k = 0; k < Taps; k++) v += ph[k] * hist[k];
                pair = Math.Max(pair, Math.Abs(v));
            }
        }
        float peak = Math.Max(Math.Max(lastPair, pair), Math.Abs(mid));
        lastPair = pair;
        return peak;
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
