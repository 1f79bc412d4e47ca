using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>Ad unit settings for one platform.</summary>
public sealed class GoogleAdsIDHolders
{
    public string rewardedVideoId = "";
}

/// <summary>A rewarded video that can be shown; the desktop service holds none, so it never reports one loaded.</summary>
public interface IShowableRewardedVideo : IRewardedVideo
{
    /// <summary>Shows the loaded video; <paramref name="rewarded"/> runs when it has paid out, <paramref name="closed"/> when it goes.</summary>
    void Show(Action rewarded, Action closed);
}

/// <summary>
/// The single gateway to the rewarded-video service for the whole run. Started once consent is known;
/// every request carries the personalised-ads choice as "npa".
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
    public Play.LevelEngine? lvleng;

    public int NonPersonalizedAds => nonPersonalizedAds;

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
        RewardedVideoService.Current.Initialize(() =>
        {
            rewardBasedVideo = RewardedVideoService.Current.RewardedVideo;
            RequestRewardBasedVideo();
            adsInited = true;
        });
    }

    public void RequestRewardBasedVideo()
    {
        var video = rewardBasedVideo;
        if (video == null) return;
        string unit = currPlatform < allIDS.Count ? allIDS[currPlatform].rewardedVideoId : "";
        var extras = new Dictionary<string, string> { ["npa"] = nonPersonalizedAds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        video.Load(unit, extras);
    }

    public void FetchRewarded() => RequestRewardBasedVideo();

    public bool RewardedIsReady() => rewardBasedVideo?.IsLoaded ?? false;

    /// <summary>In a level, the level controller is the one a paid-out video rewards.</summary>
    public void SetReferences()
    {
        lvleng = World.Scenes.ActiveSceneIndex != 0 ? World.Find("LevelEngine")?.GetComponent<Play.LevelEngine>() : null;
    }

    /// <summary>Shows the loaded video; without one, asks for one and shows nothing now.</summary>
    public void WatchRewarded()
    {
        SetReferences();
        if (RewardedIsReady() && rewardBasedVideo is IShowableRewardedVideo video)
        {
            HandleRewardBasedVideoOpened();
            video.Show(HandleRewardBasedVideoRewarded, HandleRewardBasedVideoClosed);
            return;
        }
        Log.Info("rewarded video: none loaded; asking for one");
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoOpened() => Engine.Audio.AudioListener.pause = true;
    public void HandleRewardBasedVideoClosed() => Engine.Audio.AudioListener.pause = false;
    public void HandleRewardBasedVideoFailedToLoad() => Engine.Audio.AudioListener.pause = false;

    /// <summary>The video paid out. It may come from outside the frame loop, so it only raises a flag.</summary>
    public void HandleRewardBasedVideoRewarded()
    {
        if (lvleng != null && !lvleng.IsDestroyed) lvleng.rewardedWatched = true;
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
