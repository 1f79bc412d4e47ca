namespace Quillomar.Engine.Audio;

/// <summary>
/// The small room every sound of the mix is sent into a little of: a mono send in, a stereo return
/// out. It is a Schroeder network of the kind Freeverb made familiar (on each side four damped
/// feedback combs in parallel, then two all-passes in series, the right side's delays a few samples
/// longer than the left's so the room spreads), with short delays and a short decay so it reads as a
/// room, not a hall. Plain sample-by-sample arithmetic: the same send gives the same return.
/// </summary>
internal sealed class Reverb
{
    /// <summary>Seconds the room takes to fall by 60 dB.</summary>
    public const float DecaySeconds = 0.55f;
    /// <summary>How much of the high end each trip round a comb loses (0 keeps it all).</summary>
    public const float Damping = 0.35f;
    // Freeverb's tunings at 44.1 kHz, shortened: a room a few metres across.
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356];
    private static readonly int[] AllPassLengths = [556, 341];
    private const float Size = 0.62f;
    private const int Spread = 23;
    private const float AllPassFeedback = 0.5f;
    /// <summary>Level of the return for a send of 1 (the combs add up, so the input is taken down first).</summary>
    private const float InputGain = 0.04f;

    private readonly Comb[] _left, _right;
    private readonly AllPass[] _apLeft, _apRight;

    public Reverb(int rate)
    {
        float scale = rate / 44100f * Size;
        _left = CombLengths.Select(n => new Comb(Math.Max(1, (int)(n * scale)), rate)).ToArray();
        _right = CombLengths.Select(n => new Comb(Math.Max(1, (int)((n + Spread) * scale)), rate)).ToArray();
        _apLeft = AllPassLengths.Select(n => new AllPass(Math.Max(1, (int)(n * scale)))).ToArray();
        _apRight = AllPassLengths.Select(n => new AllPass(Math.Max(1, (int)((n + Spread) * scale)))).ToArray();
    }

    /// <summary>Adds the room's answer to <paramref name="send"/> (one sample a frame) into the interleaved stereo <paramref name="dst"/>.</summary>
    public void AddTo(ReadOnlySpan<float> send, Span<float> dst)
    {
        for (int i = 0; i < send.Length; i++)
        {
            float x = send[i] * InputGain, l = 0f, r = 0f;
            foreach (var c in _left) l += c.Next(x);
            foreach (var c in _right) r += c.Next(x);
            foreach (var a in _apLeft) l = a.Next(l);
            foreach (var a in _apRight) r = a.Next(r);
            dst[2 * i] += l;
            dst[2 * i + 1] += r;
        }
    }

    private sealed class Comb
    {
        private readonly float[] _buf;
        private readonly float _feedback;
        private int _at;
        private float _store;

        public Comb(int length, int rate)
        {
            _buf = new float[length];
            // Each trip round the loop takes its share of the room's decay.
            _feedback = MathF.Pow(10f, -3f * length / (DecaySeconds * rate));
        }

        public float Next(float x)
        {
            float y = _buf[_at];
            _store = y * (1f - Damping) + _store * Damping;
            // A tail that has died away is let go to zero instead of lingering in tiny numbers.
            if (Math.Abs(_store) < 1e-15f) _store = 0f;
            _buf[_at] = x + _store * _feedback;
            if (++_at == _buf.Length) _at = 0;
            return y;
        }
    }

    private sealed class AllPass
    {
        private readonly float[] _buf;
        private int _at;

        public AllPass(int length) { _buf = new float[length]; }

        public float Next(float x)
        {
            float b = _buf[_at];
            float y = b - x;
            float w = x + b * AllPassFeedback;
            _buf[_at] = Math.Abs(w) < 1e-15f ? 0f : w;
            if (++_at == _buf.Length) _at = 0;
            return y;
        }
    }
}
