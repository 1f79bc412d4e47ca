using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Play;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Play;

/// <summary>Boots the game, goes through the home screen's play button into a level and hands back its controller.</summary>
internal static class PlayKit
{
    public const string PlayLevel = "Canvas_Boosters/Windows/PlayWindow/Panel/PlayLevelButton";

    public static (GameHarness h, LevelEngine e) ToLevel(int level = 1, Action<GameHarness>? before = null)
    {
        var h = new GameHarness();
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.App.Store.SetInt(SaveKeys.CurrentLevel, level);
        h.DailyTaken();
        before?.Invoke(h);
        bool unlimitedBefore = h.App.Store.GetString(SaveKeys.LivesUnlimitedTimestamp) is { Length: > 1 };
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        h.SettleHome();
        // Arriving at level index 1 gives ten minutes of unlimited lives; these attempts stake a life, so the ten minutes pass first.
        if (!unlimitedBefore && h.World.FindObjectOfType<LivesManager>() is { } lives && lives.isUnlimitedLives())
        {
            h.Clock.Advance(LMConfig.UNLIMITED_LIVES_SECONDS + 1);
            h.Seconds(1.5f);
        }
        return (h, Enter(h));
    }

    /// <summary>From the home screen into the level the play button offers.</summary>
    public static LevelEngine Enter(GameHarness h)
    {
        h.SettleHome();
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        h.Click(PlayLevel);
        h.Until(() => h.World.Scenes.ActiveSceneIndex == 1 && h.World.Find("LevelEngine") != null, 120, "level scene");
        h.Frames(2);
        return h.Object("LevelEngine").GetComponent<LevelEngine>()!;
    }

    /// <summary>Runs the intro out (for a level above 0 the timer is then on).</summary>
    public static void PastIntro(GameHarness h, LevelEngine e)
    {
        h.Until(() => !e.IntroRunning && e.IntroTime >= LevelEngine.IntroSeconds, 200, "intro over");
        h.Frames(2);
    }

    public static (GameHarness h, LevelEngine e) Playing(int level = 1, Action<GameHarness>? before = null)
    {
        var (h, e) = ToLevel(level, before);
        PastIntro(h, e);
        return (h, e);
    }

    public static int Count(GameHarness h, string name) => h.App.AnalyticsSink.Events.Count(ev => ev.Name == name);

    public static Quillomar.Platform.AnalyticsEvent Last(GameHarness h, string name) => h.App.AnalyticsSink.Events.Last(ev => ev.Name == name);

    public static string TextOf(GameHarness h, string path) => h.Object(path).GetComponent<Quillomar.Engine.UI.Text>()!.text;

    public static bool Shown(GameHarness h, string path) => h.World.Find(path)?.ActiveInHierarchy ?? false;

    public static int Coins => PlayerPrefs.GetInt(SaveKeys.Coins);
}
