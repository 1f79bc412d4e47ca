namespace Quillomar.Engine.Audio;

/// <summary>
/// Another game's mix played through this game's mixer (a replay's sound through the running game's):
/// the feeding mixer writes what its frames rendered (interleaved stereo, as it mixes), on its own
/// clock, and the mixer that plays it
/// takes the same amount on its clock. A short lead (<see cref="Lead"/>) absorbs the two clocks'
/// difference within a frame; when the feed runs low (paused, ended) it fades out over what is left
/// and waits for the lead again. Muted (<see cref="Heard"/> false) it fades out and what comes in is
/// dropped, so a feed running faster than the game is never heard and never piles up.
/// Both sides call in under their own mixer's lock; this one's guards the buffer between them.
/// </summary>
internal sealed class MixInput
{
    /// <summary>Seconds of sound held back before the feed is heard.</summary>
    public const float Lead = 0.08f;
    private const float Fade = 0.02f;
    private static readonly float FadeStep = 1f / (Fade * Mixer.Rate);
    /// <summary>A block that would leave less than this is the last one before the feed waits: it fades out.</summary>
    private const int Reserve = Mixer.Channels * (int)(Fade * Mixer.Rate);
    private const int Channels = Mixer.Channels;

    private readonly object _gate = new();
    private readonly float[] _ring = new float[Mixer.Channels * (Mixer.Rate / 2)];
    private int _start, _count;
    private bool _primed;
    private float _gain;
    private volatile bool _heard = true, _closed;

    /// <summary>False: the feed fades out and its sound is dropped until it is heard again.</summary>
    public bool Heard { get => _heard; set => _heard = value; }

    /// <summary>The feed is over; the mixer playing it lets it go at its next block.</summary>
    public bool Closed => _closed;
    public void Close() => _closed = true;

    /// <summary>Frames waiting to be played.</summary>
    public int Buffered { get { lock (_gate) return _count / Channels; } }

    /// <summary>The feeding mixer's freshly rendered frames (the oldest are dropped when no one takes them).</summary>
    public void Write(ReadOnlySpan<float> s)
    {
        if (_closed) return;
        lock (_gate)
        {
            if (s.Length >= _ring.Length) s = s[^_ring.Length..];
            int over = _count + s.Length - _ring.Length;
            if (over > 0) { _start = (_start + over) % _ring.Length; _count -= over; }
            int end = (_start + _count) % _ring.Length;
            int first = Math.Min(s.Length, _ring.Length - end);
            s[..first].CopyTo(_ring.AsSpan(end));
            s[first..].CopyTo(_ring);
            _count += s.Length;
        }
    }

    /// <summary>Adds the next <paramref name="dst"/>.Length / 2 frames of the feed into <paramref name="dst"/>.</summary>
    public void AddTo(Span<float> dst)
    {
        lock (_gate)
        {
            if (!_heard)
            {
                // Out over what is there, then nothing: muted sound is dropped as it comes.
                int n = Math.Min(dst.Length, _count) / Channels * Channels;
                for (int i = 0; i < n && _gain > 0; i += Channels)
                {
                    _gain = Math.Max(0, _gain - FadeStep);
                    dst[i] += Pop() * _gain;
                    dst[i + 1] += Pop() * _gain;
                }
                _gain = 0;
                _start = _count = 0;
                _primed = false;
                return;
            }
            if (!_primed)
            {
                if (_count < dst.Length + Channels * (int)(Lead * Mixer.Rate)) return;
                _primed = true;
            }
            int take = Math.Min(dst.Length, _count) / Channels * Channels;
            // Running low (nothing new comes): this block fades out over what it plays, so the feed
            // stops without a click, and it waits for the lead again.
            bool last = _count < dst.Length + Reserve;
            float outStep = last ? Math.Max(FadeStep, _gain / Math.Max(1, take / Channels)) : 0;
            for (int i = 0; i < take; i += Channels)
            {
                _gain = last ? Math.Max(0, _gain - outStep) : Math.Min(1, _gain + FadeStep);
                dst[i] += Pop() * _gain;
                dst[i + 1] += Pop() * _gain;
            }
            if (last) { _primed = false; _gain = 0; }
        }
    }

    private float Pop()
    {
        float x = _ring[_start];
        _start = (_start + 1) % _ring.Length;
        _count--;
        return x;
    }
}
