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

/// <summary>
/// The single gateway to the rewarded-video service for the whole run. Started once consent is known;
/// every request carries the personalised-ads choice as "npa".
/// </summary>
public sealed class GoogleAds : Behaviour
{
    public static GoogleAds? Instance;

    public List<GoogleAdsIDHolders> allIDS = new();
    public int currPlatform;
    public int nonPersonalizedAds = 1;
    public IRewardedVideo? rewardBasedVideo;
    public bool adsInited;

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
