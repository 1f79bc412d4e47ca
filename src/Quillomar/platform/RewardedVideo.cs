using System.Diagnostics;
using Quillomar.Engine.Core;

namespace Quillomar.Platform;

/// <summary>
/// The ads service's rewarded-video object. Its events may be raised outside the game's frame loop
/// (on a timer thread of the service): a handler must only note what happened and leave the work to
/// its owner's next frame.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>Asks for a video for an ad unit; <paramref name="extras"/> carries "npa".</summary>
    void Load(string adUnitId, IReadOnlyDictionary<string, string> extras);
    bool IsLoaded { get; }
    /// <summary>The extras of the last request (for diagnostics and tests).</summary>
    IReadOnlyDictionary<string, string>? LastRequestExtras { get; }
    /// <summary>Shows the loaded video; does nothing when none is loaded.</summary>
    void Show();

    event Action? Loaded;
    event Action? FailedToLoad;
    event Action? Opened;
    event Action? Rewarded;
    event Action? Closed;
}

/// <summary>A video being shown by the desktop service, as its overlay draws it.</summary>
public interface IVideoPlayback
{
    bool IsShowing { get; }
    /// <summary>Seconds of the clip played so far.</summary>
    float Elapsed { get; }
    float Duration { get; }
    /// <summary>The clip has played to its end and paid out.</summary>
    bool HasRewarded { get; }
    /// <summary>The player closes the video; before its end this pays nothing.</summary>
    void Close();
}

/// <summary>The rewarded-video advertising service.</summary>
public interface IRewardedVideoService
{
    /// <summary>Starts the service; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action onComplete);
    IRewardedVideo RewardedVideo { get; }
}

/// <summary>How the desktop videos keep time.</summary>
public enum VideoTiming
{
    /// <summary>No videos: a request is noted and never loads (the bot, most tests).</summary>
    Off,
    /// <summary>
    /// Timed by the world's frame clock and reported at the end of a frame, so a headless run repeats
    /// frame for frame (headless runs and the video tests).
    /// </summary>
    WorldClock,
    /// <summary>Timed in real time on timer threads and reported from them (a player's window).</summary>
    Threads,
}

/// <summary>Runs actions later, on the service's own timeline.</summary>
public interface IVideoScheduler
{
    /// <summary>Seconds on this scheduler's timeline.</summary>
    double Now { get; }
    void After(double seconds, Action action);
}

/// <summary>Real time: each action runs on a timer thread, outside the frame loop.</summary>
public sealed class ThreadVideoScheduler : IVideoScheduler
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly List<Timer> _timers = new();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void After(double seconds, Action action)
    {
        Timer? timer = null;
        timer = new Timer(_ =>
        {
            lock (_timers) _timers.Remove(timer!);
            action();
        });
        lock (_timers) _timers.Add(timer); // kept alive until it has fired
        timer.Change(TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);
    }
}

/// <summary>
/// The world's clock: actions fall due by a time the owner feeds in and run when it calls
/// <see cref="Pump"/> (at the end of a frame), in the order they were scheduled.
/// </summary>
public sealed class ManualVideoScheduler : IVideoScheduler
{
    private readonly List<(double at, long seq, Action action)> _due = new();
    private long _seq;

    public double Now { get; private set; }

    public void After(double seconds, Action action)
    {
        lock (_due) _due.Add((Now + Math.Max(0, seconds), _seq++, action));
    }

    /// <summary>Moves the timeline to <paramref name="now"/> and runs what fell due.</summary>
    public void Pump(double now)
    {
        Now = Math.Max(Now, now);
        while (true)
        {
            Action? next = null;
            lock (_due)
            {
                int best = -1;
                for (int i = 0; i < _due.Count; i++)
                    if (_due[i].at <= Now + 1e-9 && (best < 0 || _due[i].at < _due[best].at || (_due[i].at == _due[best].at && _due[i].seq < _due[best].seq)))
                        best = i;
                if (best >= 0)
                {
                    next = _due[best].action;
                    _due.RemoveAt(best);
                }
            }
            if (next == null) return;
            next();
        }
    }
}

/// <summary>
/// The desktop service: a short clip made for this game stands in for an advertiser's video. A
/// request loads one after <see cref="LoadDelay"/> seconds; showing it plays it for
/// <see cref="ClipSeconds"/> seconds (the overlay draws it from <see cref="IVideoPlayback"/>); at its
/// end it pays out, and it closes by itself a moment later or when the player closes it. Every event
/// comes from the scheduler, that is from outside the frame loop. With <see cref="VideoTiming.Off"/>
/// nothing ever loads.
/// </summary>
public sealed class DesktopRewardedVideoService : IRewardedVideoService
{
    public const double LoadDelay = 3.0;
    public const double ClipSeconds = 6.0;
    /// <summary>How long the paid-out clip stays before it closes by itself.</summary>
    public const double LingerSeconds = 1.5;

    private sealed class Video(DesktopRewardedVideoService owner) : IRewardedVideo, IVideoPlayback
    {
        private readonly object _gate = new();
        private bool _loading, _loaded, _showing, _rewarded;
        private double _shownAt;
        private int _showing_id;
        // The events of one showing are reported in their order even when their timers fire out of it
        // (timer threads on a busy machine): opened always comes before rewarded and closed.
        private readonly object _report = new();
        private int _openedSaid;

        public IReadOnlyDictionary<string, string>? LastRequestExtras { get; private set; }
        public int Requests { get; private set; }
        public string LastAdUnit { get; private set; } = "";

        public bool IsLoaded { get { lock (_gate) return _loaded; } }
        public bool IsShowing { get { lock (_gate) return _showing; } }
        public bool HasRewarded { get { lock (_gate) return _rewarded; } }
        public float Duration => (float)owner.ClipLength;
        public float Elapsed
        {
            get
            {
                lock (_gate) return _showing ? (float)Math.Min(owner.ClipLength, owner.Scheduler!.Now - _shownAt) : 0f;
            }
        }

        public event Action? Loaded, Opened, Rewarded, Closed;
        /// <summary>The clip is part of the game: a load never fails.</summary>
        public event Action? FailedToLoad { add { } remove { } }

        public void Load(string adUnitId, IReadOnlyDictionary<string, string> extras)
        {
            lock (_gate)
            {
                LastRequestExtras = new Dictionary<string, string>(extras);
                LastAdUnit = adUnitId;
                Requests++;
                if (owner.Scheduler == null || _loading || _loaded || _showing) return;
                _loading = true;
            }
            owner.Scheduler.After(owner.LoadSeconds, () =>
            {
                lock (_gate)
                {
                    _loading = false;
                    _loaded = true;
                }
                Loaded?.Invoke();
            });
        }

        public void Show()
        {
            int id;
            lock (_gate)
            {
                if (!_loaded || _showing || owner.Scheduler == null) return;
                _loaded = false;
                _showing = true;
                _rewarded = false;
                _shownAt = owner.Scheduler.Now;
                id = ++_showing_id;
            }
            owner.Scheduler.After(0, () => SayOpened(id));
            owner.Scheduler.After(owner.ClipLength, () =>
            {
                lock (_gate)
                {
                    if (!_showing || _showing_id != id) return;
                    _rewarded = true;
                }
                SayOpened(id);
                lock (_report) Rewarded?.Invoke();
                owner.Scheduler.After(LingerSeconds, () => Finish(id));
            });
        }

        public void Close()
        {
            int id;
            lock (_gate)
            {
                if (!_showing) return;
                id = _showing_id;
            }
            // Reported like every other event: from the service's side, not from the click.
            owner.Scheduler!.After(0, () => Finish(id));
        }

        private void Finish(int id)
        {
            lock (_gate)
            {
                if (!_showing || _showing_id != id) return;
                _showing = false;
            }
            SayOpened(id);
            lock (_report) Closed?.Invoke();
        }

        private void SayOpened(int id)
        {
            lock (_report)
            {
                if (_openedSaid == id) return;
                _openedSaid = id;
                Opened?.Invoke();
            }
        }
    }

    private readonly Video _video;

    public DesktopRewardedVideoService(VideoTiming timing = VideoTiming.Off, double loadSeconds = LoadDelay, double clipSeconds = ClipSeconds)
    {
        Timing = timing;
        LoadSeconds = loadSeconds;
        ClipLength = clipSeconds;
        Scheduler = timing switch
        {
            VideoTiming.Threads => new ThreadVideoScheduler(),
            VideoTiming.WorldClock => new ManualVideoScheduler(),
            _ => null,
        };
        _video = new Video(this);
    }

    public VideoTiming Timing { get; }
    public double LoadSeconds { get; }
    public double ClipLength { get; }
    /// <summary>The service's timeline; null when videos are off.</summary>
    public IVideoScheduler? Scheduler { get; }
    /// <summary>Requests received so far.</summary>
    public int Requests => _video.Requests;

    public IRewardedVideo RewardedVideo => _video;
    public IVideoPlayback Playback => _video;
    public bool Initialized { get; private set; }

    public void Initialize(Action onComplete)
    {
        Initialized = true;
        onComplete();
    }
}

/// <summary>The rewarded-video service of this run.</summary>
public static class RewardedVideoService
{
    private static readonly WorldService<IRewardedVideoService> _current = new("no rewarded-video service is set"); // the current world's
    public static IRewardedVideoService Current
    {
        get => _current.Current;
        set => _current.Current = value;
    }
}
