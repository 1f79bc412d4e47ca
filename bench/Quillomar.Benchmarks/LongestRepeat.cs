using System.Globalization;
using Quillomar.Engine.Audio;

namespace Quillomar.Benchmarks;

/// <summary>
/// The longest stretch of a recording that comes again sample for sample later in it (a loop
/// heard twice, a bar copied exactly), found at any distance apart: windows of every offset are
/// hashed as they roll by and checked against windows taken every <see cref="Block"/> frames, and
/// each match is verified and grown both ways. Silence, which repeats trivially, is left out.
/// </summary>
public static class LongestRepeat
{
    public const int Block = 2048;
    private const ulong Mul = 1099511628211;

    /// <summary>Quillomar.Benchmarks sound-repeat FILE: prints "longest exact repeat S s (at A s, again B s later)", or "none".</summary>
    public static int Run(string file, TextWriter stdout, TextWriter stderr)
    {
        float[][] c;
        int rate;
        try { c = Wav.ReadChannels(file, out rate); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sound-repeat: {e.Message}");
            return 2;
        }
        var frames = new int[c[0].Length];
        for (int i = 0; i < frames.Length; i++)
        {
            int l = Wav.ToPcm16(c[0][i]), r = c.Length > 1 ? Wav.ToPcm16(c[1][i]) : 0;
            frames[i] = (l << 16) | (r & 0xFFFF);
        }
        var (length, at, lag) = Find(frames);
        stdout.WriteLine(length == 0
            ? string.Create(CultureInfo.InvariantCulture, $"longest exact repeat none (nothing of {Block / (double)rate * 1000:0} ms or more comes again)")
            : string.Create(CultureInfo.InvariantCulture,
                $"longest exact repeat {length / (double)rate:0.00} s (at {at / (double)rate:0.00} s, again {lag / (double)rate:0.00} s later)"));
        return 0;
    }

    /// <summary>The longest run of frames equal to the run <c>lag</c> frames later: its length, start and lag (0, 0, 0 when none).</summary>
    public static (int length, int at, int lag) Find(int[] x)
    {
        int n = x.Length;
        if (n < 2 * Block) return (0, 0, 0);
        ulong pow = 1;
        for (int i = 0; i < Block; i++) pow *= Mul;
        ulong Hash(int p)
        {
            ulong h = 0;
            for (int i = 0; i < Block; i++) h = h * Mul + (uint)x[p + i];
            return h;
        }
        var anchors = new Dictionary<ulong, List<int>>();
        for (int p = Block; p + Block <= n; p += Block)
        {
            if (Flat(x, p)) continue;
            ulong h = Hash(p);
            if (!anchors.TryGetValue(h, out var list)) anchors[h] = list = new List<int>();
            list.Add(p);
        }
        var covered = new Dictionary<int, int>(); // lag → where the run found at that lag ends
        (int length, int at, int lag) best = (0, 0, 0);
        ulong roll = Hash(0);
        for (int q = 0; q + Block <= n; q++)
        {
            if (anchors.TryGetValue(roll, out var list))
                foreach (int p in list)
                {
                    int lag = p - q;
                    if (lag <= 0 || (covered.TryGetValue(lag, out int end) && p < end)) continue;
                    if (!x.AsSpan(q, Block).SequenceEqual(x.AsSpan(p, Block))) continue;
                    int s = q;
                    while (s > 0 && x[s - 1] == x[s - 1 + lag]) s--;
                    int e = p + Block;
                    while (e < n && x[e] == x[e - lag]) e++;
                    int length = e - lag - s;
                    covered[lag] = e;
                    if (length > best.length) best = (length, s, lag);
                }
            if (q + Block < n) roll = roll * Mul - (uint)x[q] * pow + (uint)x[q + Block];
        }
        return best;
    }

    private static bool Flat(int[] x, int p)
    {
        for (int i = 1; i < Block; i++)
            if (x[p + i] != x[p]) return false;
        return true;
    }
}
