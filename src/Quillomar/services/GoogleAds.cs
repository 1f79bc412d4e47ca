using System.Collections;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>Ad unit settings for one platform.</summary>
public sealed class GoogleAdsIDHolders
{
    public string rewardedVideoId = "";
}

/// <summary>
/// The single gateway to the rewarded-video service for the whole run. Started once consent is known;
/// every request carries the personalised-ads choice as "npa". The service reports from outside the
/// frame loop, so its handlers only note what happened: a paid-out video raises the owner's
/// <c>rewardedWatched</c> flag, and the audio pause follows the video on this object's next frame.
/// </summary>
public sealed class GoogleAds : Behaviour
{
    public static GoogleAds? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<GoogleAds?> TheInstance = new();

    public List<GoogleAdsIDHolders> allIDS = new();
    public int currPlatform;
    public int nonPersonalizedAds = 1;
    public IRewardedVideo? rewardBasedVideo;
    public bool adsInited;
    public RewardVid? rewardVid;
    public Play.LevelEngine? lvleng;

    public int NonPersonalizedAds => nonPersonalizedAds;

    private IRewardedVideo? _handlersOn;
    // Written by the service's handlers (any thread), read on the main thread.
    private volatile int _audioWanted; // 0 no change, 1 pause, 2 resume

    protected override void Awake()
    {
        // A home scene loaded again brings its own copy; the running wrapper stays in charge.
        if (Instance != null && Instance != this) World.DestroyImmediate(GameObject);
    }

    public void StartAdsService()
    {
        if (Instance != null && Instance != this)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
        nonPersonalizedAds = PlayerPrefs.GetInt(SaveKeys.Npa, 1);
        currPlatform = Device.Current.PlatformName == "Android" ? 0 : 1;
        if (RewardedVideoService.Current is DesktopRewardedVideoService { Scheduler: ManualVideoScheduler manual })
            StartCoroutine(PumpAtEndOfFrame(manual));
        RewardedVideoService.Current.Initialize(() =>
        {
            rewardBasedVideo = RewardedVideoService.Current.RewardedVideo;
            RequestRewardBasedVideo();
            adsInited = true;
        });
    }

    /// <summary>Videos timed by the world's clock report between frames: after this frame's work, before the next.</summary>
    private static IEnumerator PumpAtEndOfFrame(ManualVideoScheduler scheduler)
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            scheduler.Pump(Time.unscaledTime);
        }
    }

    public void RequestRewardBasedVideo()
    {
        var video = rewardBasedVideo;
        if (video == null) return;
        AttachHandlers(video);
        string unit = currPlatform < allIDS.Count ? allIDS[currPlatform].rewardedVideoId : "";
        var extras = new Dictionary<string, string> { ["npa"] = nonPersonalizedAds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        video.Load(unit, extras);
    }

    public void FetchRewarded() => RequestRewardBasedVideo();

    public bool RewardedIsReady()
    {
        bool ready = readyAnswer?.Invoke() ?? rewardBasedVideo?.IsLoaded ?? false;
        ReadyAnswered?.Invoke(ready);
        return ready;
    }

    /// <summary>A replay answers whether a video is ready from its recording, as the attempt was answered.</summary>
    public Func<bool>? readyAnswer;
    /// <summary>Every answer of <see cref="RewardedIsReady"/> (a recording keeps those of its attempt).</summary>
    public event Action<bool>? ReadyAnswered;
    /// <summary>Raised when the level takes a paid-out video's reward (a recording keeps the frame).</summary>
    public event Action? LevelPaid;

    /// <summary>The level took a paid-out video's reward this frame.</summary>
    public void NoteLevelPaid() => LevelPaid?.Invoke();

    /// <summary>True while a video plays (the service takes no request then).</summary>
    public bool RewardedIsShowing => (rewardBasedVideo as IVideoPlayback)?.IsShowing ?? false;

    /// <summary>Finds who a paid-out video rewards: the level controller in a level, the home offers at home.</summary>
    public void SetReferences()
    {
        if (World.Scenes.ActiveSceneIndex != 0)
        {
            lvleng = World.Find("LevelEngine")?.GetComponent<Play.LevelEngine>();
            rewardVid = null;
        }
        else
        {
            rewardVid = World.Find(RewardVid.HolderName)?.GetComponent<RewardVid>();
            lvleng = null;
        }
    }

    /// <summary>Shows the loaded video; without one, asks for one and shows nothing now.</summary>
    public void WatchRewarded()
    {
        SetReferences();
        var video = rewardBasedVideo;
        if (video != null && video.IsLoaded)
        {
            AttachHandlers(video);
            video.Show();
            return;
        }
        Log.Info("rewarded video: none loaded; asking for one");
        RequestRewardBasedVideo();
    }

    private void AttachHandlers(IRewardedVideo video)
    {
        if (_handlersOn == video) return;
        if (_handlersOn != null)
        {
            _handlersOn.Loaded -= HandleRewardBasedVideoLoaded;
            _handlersOn.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            _handlersOn.Opened -= HandleRewardBasedVideoOpened;
            _handlersOn.Rewarded -= HandleRewardBasedVideoRewarded;
            _handlersOn.Closed -= HandleRewardBasedVideoClosed;
        }
        video.Loaded += HandleRewardBasedVideoLoaded;
        video.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.Opened += HandleRewardBasedVideoOpened;
        video.Rewarded += HandleRewardBasedVideoRewarded;
        video.Closed += HandleRewardBasedVideoClosed;
        _handlersOn = video;
    }

    // ---- the service's events (any thread) -----------------------------------------------

    public void HandleRewardBasedVideoLoaded() { }
    public void HandleRewardBasedVideoOpened() => _audioWanted = 1;
    public void HandleRewardBasedVideoClosed() => _audioWanted = 2;
    public void HandleRewardBasedVideoFailedToLoad() => _audioWanted = 2;

    /// <summary>The video paid out: only the owner's flag is raised; the owner pays in its next frame.</summary>
    public void HandleRewardBasedVideoRewarded()
    {
        var level = lvleng;
        var home = rewardVid;
        if (level != null) level.rewardedWatched = true;
        else if (home != null) home.rewardedWatched = true;
    }

    protected override void Update()
    {
        int wanted = _audioWanted;
        if (wanted == 0) return;
        _audioWanted = 0;
        Engine.Audio.AudioListener.pause = wanted == 1;
    }

    /// <summary>Stores the personalised-ads choice; the next request carries it.</summary>
    public static void SetNonPersonalizedAds(int value)
    {
        if (Instance != null) Instance.nonPersonalizedAds = value;
        PlayerPrefs.SetInt(SaveKeys.Npa, value);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
