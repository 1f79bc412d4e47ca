namespace Quillomar.Tests.Harness;

/// <summary>
/// Measures on recorded sound: loudness (K-weighted, as LUFS), the level of one frequency or a band,
/// and the largest step between neighbouring samples (a click shows as a step the music never makes).
/// </summary>
public static class SoundAnalysis
{
    public const int Rate = 44100;

    public static int At(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Slice(float[] s, double from, double to) =>
        s[Math.Clamp(At(from), 0, s.Length)..Math.Clamp(At(to), 0, s.Length)];

    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return Math.Sqrt(sum / s.Length);
    }

    public static double Db(double ratio) => 20 * Math.Log10(Math.Max(ratio, 1e-12));

    /// <summary>Integrated loudness of a mono signal: the K-weighting pre-filter and high-pass, then −0.691 + 10·log10(mean square).</summary>
    public static double Lufs(ReadOnlySpan<float> s)
    {
        var k = KWeight(s);
        double sum = 0;
        foreach (var v in k) sum += v * v;
        return -0.691 + 10 * Math.Log10(Math.Max(sum / Math.Max(1, k.Length), 1e-20));
    }

    /// <summary>Loudness in windows of <paramref name="window"/> seconds.</summary>
    public static double[] LufsWindows(float[] s, double window)
    {
        int w = At(window);
        var k = KWeight(s);
        var r = new double[k.Length / w];
        for (int i = 0; i < r.Length; i++)
        {
            double sum = 0;
            for (int j = i * w; j < (i + 1) * w; j++) sum += k[j] * k[j];
            r[i] = -0.691 + 10 * Math.Log10(Math.Max(sum / w, 1e-20));
        }
        return r;
    }

    private static double[] KWeight(ReadOnlySpan<float> s)
    {
        // The two stages of the loudness standard (a high shelf of about +4 dB and a high-pass near
        // 38 Hz), made for this sample rate from their analogue prototypes.
        double k = Math.Tan(Math.PI * 1681.9744509555319 / Rate), q = 0.7071752369554193;
        double vh = Math.Pow(10, 3.99984385397 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double[] shelfB = [(vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0];
        double[] shelfA = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        k = Math.Tan(Math.PI * 38.13547087613982 / Rate);
        q = 0.5003270373253953;
        a0 = 1 + k / q + k * k;
        double[] hpA = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        var x = new double[s.Length];
        for (int i = 0; i < s.Length; i++) x[i] = s[i];
        return Biquad(Biquad(x, shelfB, shelfA), [1.0, -2.0, 1.0], hpA);
    }

    private static double[] Biquad(double[] x, double[] b, double[] a)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b[0] * x[i] + b[1] * x1 + b[2] * x2 - a[0] * y1 - a[1] * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }

    /// <summary>Amplitude of the component at <paramref name="hz"/> (Goertzel, Hann window).</summary>
    public static double Tone(ReadOnlySpan<float> s, double hz)
    {
        int n = s.Length;
        if (n == 0) return 0;
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), q1 = 0, q2 = 0;
        for (int i = 0; i < n; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, n - 1));
            double q0 = c * q1 - q2 + s[i] * win;
            q2 = q1; q1 = q0;
        }
        double p = q1 * q1 + q2 * q2 - c * q1 * q2;
        return 2 * Math.Sqrt(Math.Max(p, 0)) / (n * 0.5);
    }

    /// <summary>
    /// Mean power per sample of the part of the signal between two frequencies: Hann-windowed blocks of
    /// 4096 samples (about 11 Hz a bin), the bins in the band summed, averaged over the blocks.
    /// </summary>
    public static double BandEnergy(ReadOnlySpan<float> s, double fromHz, double toHz)
    {
        const int n = 4096;
        if (s.Length < n) return 0;
        var re = new double[n];
        var im = new double[n];
        double total = 0;
        int blocks = 0;
        int lo = Math.Max(1, (int)Math.Ceiling(fromHz * n / Rate)), hi = Math.Min(n / 2, (int)Math.Floor(toHz * n / Rate));
        for (int start = 0; start + n <= s.Length; start += n / 2, blocks++)
        {
            for (int i = 0; i < n; i++)
            {
                re[i] = s[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = lo; k <= hi; k++) total += re[k] * re[k] + im[k] * im[k];
        }
        // Parseval with the window's mean square (3/8) and the two-sided spectrum.
        return 2 * total / (blocks * (double)n * n * 0.375);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                    double t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
    }

    /// <summary>
    /// The true peak in dBTP: the signal four times oversampled (a 64-tap windowed-sinc interpolator
    /// for each of the three points between two samples) and its largest magnitude, samples included.
    /// </summary>
    public static double TruePeakDb(ReadOnlySpan<float> s)
    {
        const int half = 32, over = 4;
        var phases = new double[over - 1][];
        for (int p = 1; p < over; p++)
        {
            phases[p - 1] = new double[2 * half];
            for (int k = 0; k < 2 * half; k++)
            {
                double x = k - (half - 1) - p / (double)over;
                double w = 0.42 + 0.5 * Math.Cos(Math.PI * x / half) + 0.08 * Math.Cos(2 * Math.PI * x / half); // Blackman
                phases[p - 1][k] = (Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x)) * w;
            }
        }
        double peak = 0;
        for (int i = 0; i < s.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(s[i]));
            foreach (var c in phases)
            {
                double v = 0;
                for (int k = 0; k < c.Length; k++)
                {
                    int j = i - (half - 1) + k;
                    if ((uint)j < (uint)s.Length) v += c[k] * s[j];
                }
                peak = Math.Max(peak, Math.Abs(v));
            }
        }
        return Db(peak);
    }

    /// <summary>The true peak of a stereo recording: the higher of its two sides.</summary>
    public static double TruePeakDb(Stereo s) => Math.Max(TruePeakDb(s.Left), TruePeakDb(s.Right));

    /// <summary>Loudness of a stereo signal: both sides K-weighted, their mean squares summed.</summary>
    public static double Lufs(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        double Power(ReadOnlySpan<float> x)
        {
            var k = KWeight(x);
            double sum = 0;
            foreach (var v in k) sum += v * v;
            return sum / Math.Max(1, k.Length);
        }
        return -0.691 + 10 * Math.Log10(Math.Max(Power(left) + Power(right), 1e-20));
    }

    public static double Lufs(Stereo s) => Lufs(s.Left, s.Right);

    /// <summary>Momentary loudness (400 ms windows, stepped by 100 ms) of a stereo signal: the loudest window.</summary>
    public static double MaxMomentary(Stereo s)
    {
        double best = double.NegativeInfinity;
        int w = At(0.4), step = At(0.1);
        for (int i = 0; i + w <= s.Length; i += step)
            best = Math.Max(best, Lufs(s.Left.AsSpan(i, w), s.Right.AsSpan(i, w)));
        return best;
    }

    /// <summary>The mean of the momentary loudness (400 ms windows, stepped by 100 ms), in LUFS.</summary>
    public static double MeanMomentary(Stereo s)
    {
        double sum = 0;
        int n = 0, w = At(0.4), step = At(0.1);
        for (int i = 0; i + w <= s.Length; i += step, n++)
            sum += Lufs(s.Left.AsSpan(i, w), s.Right.AsSpan(i, w));
        return n == 0 ? double.NegativeInfinity : sum / n;
    }

    /// <summary>
    /// Where the loudest <paramref name="seconds"/>-long stretch of a recording starts (on a 100 ms
    /// step), and its mean momentary loudness: the recording is K-weighted once, then every 400 ms
    /// window's loudness is read from 100 ms blocks of power.
    /// </summary>
    public static (double start, double lufs) LoudestStretch(Stereo s, double seconds)
    {
        var l = KWeight(s.Left);
        var r = KWeight(s.Right);
        int block = At(0.1);
        var power = new double[l.Length / block];
        for (int b = 0; b < power.Length; b++)
        {
            double sum = 0;
            for (int j = b * block; j < (b + 1) * block; j++) sum += l[j] * l[j] + r[j] * r[j];
            power[b] = sum / block;
        }
        var momentary = new double[Math.Max(0, power.Length - 3)];
        for (int b = 0; b < momentary.Length; b++)
            momentary[b] = -0.691 + 10 * Math.Log10(Math.Max((power[b] + power[b + 1] + power[b + 2] + power[b + 3]) / 4, 1e-20));
        int span = (int)Math.Round((seconds - 0.4) / 0.1) + 1;
        (double start, double lufs) best = (0, double.NegativeInfinity);
        for (int b = 0; b + span <= momentary.Length; b++)
        {
            double mean = 0;
            for (int k = b; k < b + span; k++) mean += momentary[k];
            mean /= span;
            if (mean > best.lufs) best = (b * 0.1, mean);
        }
        return best;
    }

    /// <summary>
    /// The power (mean square, both sides summed) of the part between <paramref name="fromHz"/> and
    /// <paramref name="toHz"/> in each <paramref name="window"/>-second stretch: a second-order
    /// high-pass at the lower edge, then a low-pass at the upper one, each applied twice.
    /// </summary>
    public static double[] BandPowers(Stereo s, double fromHz, double toHz, double window)
    {
        double[] Filter(float[] x)
        {
            var y = new double[x.Length];
            for (int i = 0; i < x.Length; i++) y[i] = x[i];
            for (int pass = 0; pass < 2; pass++)
            {
                y = Biquad(y, HighPass(fromHz, out var ha), ha);
                y = Biquad(y, LowPass(toHz, out var la), la);
            }
            return y;
        }
        var l = Filter(s.Left);
        var r = Filter(s.Right);
        int w = At(window);
        var p = new double[l.Length / w];
        for (int i = 0; i < p.Length; i++)
        {
            double sum = 0;
            for (int j = i * w; j < (i + 1) * w; j++) sum += l[j] * l[j] + r[j] * r[j];
            p[i] = sum / w;
        }
        return p;
    }

    private static double[] HighPass(double hz, out double[] a)
    {
        double k = Math.Tan(Math.PI * hz / Rate), q = Math.Sqrt(0.5), a0 = 1 + k / q + k * k;
        a = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        return [1 / a0, -2 / a0, 1 / a0];
    }

    private static double[] LowPass(double hz, out double[] a)
    {
        double k = Math.Tan(Math.PI * hz / Rate), q = Math.Sqrt(0.5), a0 = 1 + k / q + k * k;
        a = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        return [k * k / a0, 2 * k * k / a0, k * k / a0];
    }

    /// <summary>Reads a recording of the stereo mix.</summary>
    public static Stereo ReadStereo(string path)
    {
        var c = Quillomar.Engine.Audio.Wav.ReadChannels(path, out int rate);
        if (rate != Rate || c.Length != 2) throw new InvalidDataException($"{path}: {c.Length} channels at {rate} Hz, not stereo at {Rate}");
        return new Stereo(c[0], c[1]);
    }

    public static float MaxStep(ReadOnlySpan<float> s)
    {
        float m = 0;
        for (int i = 1; i < s.Length; i++) m = Math.Max(m, Math.Abs(s[i] - s[i - 1]));
        return m;
    }
}

/// <summary>A stereo recording, its two sides apart.</summary>
public sealed record Stereo(float[] Left, float[] Right)
{
    public int Length => Left.Length;

    public Stereo Slice(double from, double to) => new(SoundAnalysis.Slice(Left, from, to), SoundAnalysis.Slice(Right, from, to));

    /// <summary>The middle, (left + right) / √2: a sound in the centre reads at its own level.</summary>
    public float[] Mid()
    {
        var m = new float[Left.Length];
        for (int i = 0; i < m.Length; i++) m[i] = (Left[i] + Right[i]) * MathF.Sqrt(0.5f);
        return m;
    }
}
