using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using Quillomar.Services;

namespace Quillomar.Home;

/// <summary>
/// The home screen's rewarded videos, on "Canvas_BotTop_Bars": a gift video earned every four levels
/// of progress (at most two held), paying 100 coins or, one time in five, unlimited lives; and the
/// video that ends a mission slot's wait. The wrapper raises <see cref="rewardedWatched"/> when a video
/// paid out (possibly from outside the frame loop); the payment runs in the next frame. A gift video
/// held while none is loaded shows its button once the one asked for has loaded.
/// </summary>
public sealed class RewardVid : Behaviour
{
    public const string HolderName = "Canvas_BotTop_Bars";
    public const int GiftCoins = 100;
    public const float GiftCoinsDelay = 1.0f;

    /// <summary>The gift-video button; its label (<see cref="videoLabel"/>) shows the videos held.</summary>
    public GameObject? videoButton;
    public Text? videoLabel;
    public LivesManager? lm;
    /// <summary>The purse on the same object; it pays the gift's coins with its reward burst.</summary>
    public UI_RewardGiver? rewGiver;
    /// <summary>The missions window; a mission video that paid out ends its slot's wait.</summary>
    public Missions.Missions_Controller? missions;

    /// <summary>What the next video pays: 0 a gift video, 1 a mission wait skip.</summary>
    public int typeOfRewarded;
    public int videos;
    public int currentLevel;
    public int repeatRate = 4;
    /// <summary>Set by the wrapper when a video paid out; handled on the next frame.</summary>
    public volatile bool rewardedWatched;

    public void Init(int currLvl)
    {
        currentLevel = currLvl;
        int m = PlayerPrefs.GetInt(SaveKeys.Lwl);
        // Never more than two held: older unwatched videos are dropped, four levels at a time.
        while ((currLvl + 1) / 4 - m / 4 > 2) m += 4;
        PlayerPrefs.SetInt(SaveKeys.Lwl, m);
        videos = (currLvl + 1) / repeatRate - m / repeatRate;
        FetchVideo();
    }

    /// <summary>Shows the button when a gift video is held and one is loaded; otherwise asks for one.</summary>
    public void FetchVideo()
    {
        if (videos <= 0) return;
        var ads = GoogleAds.Instance;
        if (ads != null && ads.RewardedIsReady()) EnableButton();
        else
        {
            ads?.RequestRewardBasedVideo();
            _awaitingLoad = ads != null;
            // Asked while the last video still plays, the service ignores it: ask again once it has closed.
            _askAgain = ads?.RewardedIsShowing ?? false;
        }
    }

    // A gift video is held and one was asked for: the button comes as soon as it has loaded, so a
    // second held video does not stay hidden until the next home start.
    private bool _awaitingLoad, _askAgain;

    public void EnableButton()
    {
        if (videoButton == null) return;
        videoButton.SetActive(true);
        if (videoLabel != null) videoLabel.text = videos.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The gift-video button.</summary>
    public void WatchCoinsRewarded()
    {
        typeOfRewarded = 0;
        ShowRewarded();
    }

    /// <summary>A mission slot's skip button.</summary>
    public void WatchMissionRewarded()
    {
        typeOfRewarded = 1;
        ShowRewarded();
    }

    public void ShowRewarded()
    {
        Interscene_Sounds_Controller.instance?.PlaySound(Interscene_Sounds_Controller.ButtonSound);
        var ads = GoogleAds.Instance;
        if (ads == null) return;
        if (!ads.RewardedIsReady()) ads.RequestRewardBasedVideo();
        ads.WatchRewarded();
    }

    protected override void Update()
    {
        if (_awaitingLoad && videos > 0 && GoogleAds.Instance is { } ads)
        {
            if (ads.RewardedIsReady())
            {
                _awaitingLoad = _askAgain = false;
                EnableButton();
            }
            else if (_askAgain && !ads.RewardedIsShowing)
            {
                _askAgain = false;
                ads.RequestRewardBasedVideo();
            }
        }
        if (!rewardedWatched) return;
        rewardedWatched = false;
        OnAdCompleted();
    }

    /// <summary>A video paid out: the gift or the mission skip, then the next offer and the video achievements.</summary>
    public void OnAdCompleted()
    {
        if (typeOfRewarded == 0)
        {
            Analytics.LogEvent("Gift_Video", ("Level", currentLevel), ("VideoNumber", PlayerPrefs.GetInt(SaveKeys.VidAmount)), ("AvailableVideos", videos));
            int r = GameRandom.Range(0, 100);
            if (r >= 80 && lm != null && lm.canGetUnlimitedLives()) lm.getUnlimitedLives();
            else GiveCoins(GiftCoins, GiftCoinsDelay);
            videoButton?.SetActive(false);
            videos--;
            PlayerPrefs.SetInt(SaveKeys.Lwl, PlayerPrefs.GetInt(SaveKeys.Lwl) + repeatRate);
        }
        else if (typeOfRewarded == 1)
        {
            missions?.RewardedDone();
        }
        FetchVideo();
        foreach (var id in GPGSIds.VideoAchievements) PlayGamesScript.IncrementAchievement(id, 1);
    }

    private void GiveCoins(int amount, float delay)
    {
        rewGiver ??= GetComponent<UI_RewardGiver>();
        if (rewGiver != null)
        {
            rewGiver.GetReward(0, amount, delay);
            return;
        }
        PlayerPrefs.SetInt(SaveKeys.Coins, PlayerPrefs.GetInt(SaveKeys.Coins) + amount);
        World.FindObjectOfType<GameManager>()?.RefreshCoins();
    }
}
