using Quillomar.Engine.Core;

namespace Quillomar.Engine.Animation;

/// <summary>
/// One clip running on one object: its bound tracks, its play time and its events. Shared by the
/// animation player and the animator. Play time is kept unwrapped (it only grows) so events can be
/// placed on every lap of a looping clip.
/// </summary>
internal sealed class ClipPlayback
{
    private TrackBinding[]? _bindings;
    private bool _fromStartInclusive;
    private readonly List<AnimationEvent> _due = new();
    private readonly List<(float at, AnimationEvent e)> _found = new();

    public ClipPlayback(AnimationClip clip) { Clip = clip; }

    public AnimationClip Clip { get; }
    public WrapMode WrapMode { get; set; }
    public float Played { get; set; }
    public bool Playing { get; set; }
    public float Length => Clip.Length;

    /// <summary>The time inside the clip that <see cref="Played"/> maps to.</summary>
    public float ClipTime => Map(Played);

    public float Map(float played)
    {
        float len = Length;
        if (len <= 0) return 0;
        switch (WrapMode)
        {
            case WrapMode.Loop:
                return played >= len ? played % len : played;
            case WrapMode.PingPong:
            {
                float x = played % (2 * len);
                return x <= len ? x : 2 * len - x;
            }
            default:
                return Math.Min(played, len);
        }
    }

    public void Start(Transform root, string owner)
    {
        WrapMode = Clip.WrapMode;
        Bind(root, owner);
        foreach (var b in _bindings!) b.Rebase();
        Played = 0;
        Playing = true;
        _fromStartInclusive = true;
        Sample();
    }

    private void Bind(Transform root, string owner)
    {
        if (_bindings != null) return;
        var list = new List<TrackBinding>();
        foreach (var track in Clip.Tracks)
        {
            var b = track.Bind(root, out var problem);
            if (b != null) list.Add(b);
            else if (!track.Optional) Log.Warn($"animation '{Clip.Name}' on '{owner}': {track.Describe()} skipped: {problem}");
        }
        _bindings = list.ToArray();
    }

    public void Sample()
    {
        if (_bindings == null) return;
        float t = ClipTime;
        foreach (var b in _bindings) b.Apply(t);
    }

    /// <summary>
    /// Moves the play time on, applies the tracks and fires the events passed on the way. Returns the
    /// events to fire; the caller fires them after updating its own state, because a callback may
    /// well play another clip.
    /// </summary>
    public List<AnimationEvent> Advance(float dt)
    {
        _due.Clear();
        if (!Playing) return _due;
        float from = Played;
        float len = Length;
        float to = from + Math.Max(0, dt);
        bool once = WrapMode is WrapMode.Once or WrapMode.ClampForever;
        if (once && to >= len)
        {
            to = Math.Max(len, from);
            if (WrapMode == WrapMode.Once) Playing = false;
        }
        Played = to;
        Sample();
        CollectEvents(from, to, _fromStartInclusive);
        _fromStartInclusive = false;
        return _due;
    }

    private void CollectEvents(float from, float to, bool inclusive)
    {
        var events = Clip.Events;
        if (events.Count == 0) return;
        float len = Length;
        bool In(float t) => (t > from || (inclusive && t >= from)) && t <= to;

        if (WrapMode is WrapMode.Once or WrapMode.ClampForever || len <= 0)
        {
            foreach (var e in events) if (In(e.Time)) _due.Add(e);
            return;
        }
        float period = WrapMode == WrapMode.PingPong ? 2 * len : len;
        long k0 = (long)Math.Floor(from / period), k1 = (long)Math.Floor(to / period);
        if (k1 - k0 > 100) k0 = k1 - 100; // a huge step need not replay every lap
        _found.Clear();
        for (long k = k0; k <= k1; k++)
        {
            float lap = k * period;
            foreach (var e in events)
            {
                if (e.Time > len) continue;
                if (In(lap + e.Time)) _found.Add((lap + e.Time, e));
                if (WrapMode == WrapMode.PingPong && e.Time > 0 && e.Time < len && In(lap + period - e.Time))
                    _found.Add((lap + period - e.Time, e));
            }
        }
        if (_found.Count == 0) return;
        // In time order; equal times keep clip order (an insertion sort is stable, and the list is short).
        for (int i = 1; i < _found.Count; i++)
        {
            var item = _found[i];
            int j = i - 1;
            for (; j >= 0 && _found[j].at > item.at; j--) _found[j + 1] = _found[j];
            _found[j + 1] = item;
        }
        foreach (var (_, e) in _found) _due.Add(e);
    }
}
