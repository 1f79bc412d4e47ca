/*
 * Drives whole games frame by frame through the harness, clicking objects by their path and
 * reading the results from the store, the analytics sink and the live scene. The first class
 * covers a fresh start: the two consent windows, the stored ads choice, the language, the links
 * and the first tip. The second begins mostly from a save that already holds consent and covers
 * moving between home and level, which objects survive that, and a damaged save. Restarting the
 * harness keeps the saved data, which is how the tests tell stored state from state that lives
 * only in memory.
 */
using System.Globalization;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Missions;
using Quillomar.Platform;
using Quillomar.Services;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Game;

public sealed class StartupTests
{
    private const string Terms = "Canvas_Consent/TermsWindow";
    private const string Ads = "Canvas_Consent/AdsWindow";

    private static int OpenAppEvents(GameHarness h) => h.App.AnalyticsSink.Events.Count(e => e.Name == "Open_App");

    /// <summary>
    /// Looked up again at each call, so the answer belongs to the world of the moment, also after a
    /// restart.
    /// </summary>
    private static GameManager Home(GameHarness h) => h.World.FindObjectOfType<GameManager>()!;

    /// <summary>Goes through both consent windows and waits for the home screen.</summary>
    internal static void PassConsent(GameHarness h, bool allowAds = false)
    {
        // The frames before each click give the window time to come up; the ads window appears
        // only some frames after the terms are accepted.
        h.Frames(2);
        h.Click(Terms + "/AcceptButton");
        h.Frames(8);
        h.Click(Ads + (allowAds ? "/AllowButton" : "/RefuseButton"));
        h.Until(() => Home(h).initialized, 60, "home screen");
    }

    [Fact]
    public void FirstStartRunsTheConsentSeriesBeforeAnythingElse()
    {
        using var h = new GameHarness();
        h.Frames(3);
        Assert.True(h.Object(Terms).ActiveInHierarchy);
        Assert.Null(h.World.Find(Ads));
        Assert.Equal(0, OpenAppEvents(h));
        Assert.Null(FirebaseDataManager.instance);
        Assert.False(Home(h).initialized);
        // The analytics switches stay off.
        Assert.False(h.App.AnalyticsSink.CollectionEnabled);
        Assert.False(h.App.AnalyticsSink.DeviceStatsEnabled);
        Assert.False(h.App.AnalyticsSink.InitializeOnStartup);

        h.Click(Terms + "/AcceptButton");
        h.Frames(8);
        Assert.Null(h.World.Find(Terms));
        Assert.True(h.Object(Ads).ActiveInHierarchy);
        // Consent is stored only after the second window, so a player who leaves between the two
        // has nothing saved and is asked again.
        Assert.False(h.App.Store.HasKey(SaveKeys.Consent));
        Assert.Equal(0, OpenAppEvents(h));

        h.Click(Ads + "/RefuseButton");
        // The click itself runs a frame, so the stored answer can be read without stepping
        // further.
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.Consent));
        Assert.Null(h.World.Find("Canvas_Consent"));
        Assert.Equal(0, OpenAppEvents(h)); // it comes with the home screen, a second later
    }

    [Fact]
    public void OpenAppAndTheHomeScreenComeOneSecondAfterTheLastWindow()
    {
        using var h = new GameHarness();
        h.Frames(2);
        h.Click(Terms + "/AcceptButton");
        h.Frames(8);
        h.Click(Ads + "/AllowButton");
        // The click's frame is the first; the accepted sequence waits 1 s (30 frames) and the
        // first-frame sequence brings the home screen up in the frame after.
        int frames = 0;
        // The cap of 100 frames turns a missing event into a failed range check instead of an
        // endless loop.
        while (OpenAppEvents(h) == 0 && frames < 100) { h.Frames(1); frames++; }
        // One second is 30 frames and the click already used the first, so about 29 remain; the
        // range leaves room for a frame or so of rounding.
        Assert.InRange(frames, 28, 31);
        // The event comes one frame ahead of the home screen, so the same flag is checked on both
        // sides of a single frame.
        Assert.False(Home(h).initialized);
        h.Frames(1);
        Assert.True(Home(h).initialized);
        var open = h.App.AnalyticsSink.Events.Single(e => e.Name == "Open_App");
        Assert.Equal(0, open["Level"]);
        Assert.Same(FirebaseDataManager.instance, h.World.FindObjectOfType<FirebaseDataManager>());
        Assert.True(FirebaseDataManager.instance!.GameObject.Survives);
        Assert.Equal(FirebaseDataManager.TargetFrameRate, h.World.Clock.TargetFrameRate);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void TheAdsChoiceIsStoredAsNpa(bool allow, int npa)
    {
        using var h = new GameHarness();
        PassConsent(h, allow);
        // The number is the inverse of the choice: allowing gives 0, refusing gives 1. It has to
        // agree in the save, in the ads object and, as text, in the extras of the last ad request.
        Assert.Equal(npa, h.App.Store.GetInt(SaveKeys.Npa));
        Assert.Equal(npa, GoogleAds.Instance!.nonPersonalizedAds);
        var extras = RewardedVideoService.Current.RewardedVideo.LastRequestExtras;
        Assert.Equal(npa.ToString(), extras!["npa"]);
    }

    [Fact]
    public void QuittingInTheMiddleOfTheSeriesAsksAgainFromTheStart()
    {
        using var h = new GameHarness();
        h.Frames(2);
        h.Click(Terms + "/AcceptButton");
        h.Frames(8);
        // Leaves after the first window was accepted but before the ads choice, the point where a
        // half-finished series could be mistaken for a finished one.
        h.Restart();
        h.Frames(3);
        Assert.True(h.Object(Terms).ActiveInHierarchy);
        Assert.Null(h.World.Find(Ads));
        Assert.False(h.App.Store.HasKey(SaveKeys.Consent));
        Assert.Equal(0, h.World.FindObjectOfType<Consent_Screen>(includeInactive: true)!.currentWindow);
    }

    [Theory]
    [InlineData("LANG", "es_ES.UTF-8", "es-ES")]
    [InlineData("LC_ALL", "es_AR.UTF-8", "es-ES")]
    [InlineData("LANG", "en_US.UTF-8", "en")]
    [InlineData("LANG", "C", "en")]
    [InlineData("LANG", "fr_FR.UTF-8", "en")]
    public void TheFirstStartWritesTheLanguageOnce(string variable, string value, string culture)
    {
        // The language part of the locale decides, not the region: es_AR gives es-ES. Locales
        // without a table of their own here, such as C and fr_FR, give en.
        using var h = new GameHarness(env: new Dictionary<string, string> { [variable] = value });
        h.Frames(1);
        Assert.Equal(culture, h.App.Store.GetString(SaveKeys.CurrLanguage));
        Assert.Equal(culture, Localization.Current.CurrentCulture);
        var title = h.Object(Terms + "/Title").GetComponent<Text>()!.text;
        Assert.Equal(Localization.Current.Table(culture)["CN_TITLE"], title);

        // A later start in another language keeps the player's stored choice.
        h.Env.Clear();
        // Picks the language opposite to the stored one, so a start that wrote the desktop's
        // language again would change the result: a stored es-ES meets en_GB, a stored en meets
        // es_ES.
        h.Env["LANG"] = culture == "es-ES" ? "en_GB.UTF-8" : "es_ES.UTF-8";
        h.Restart();
        h.Frames(1);
        Assert.Equal(culture, h.App.Store.GetString(SaveKeys.CurrLanguage));
        Assert.Equal(culture, Localization.Current.CurrentCulture);
    }

    /// <summary>Saves of the time the language was a number, and values that name no language.</summary>
    [Theory]
    [InlineData("int", "0", "en_US.UTF-8", "en", false)]
    [InlineData("int", "1", "en_US.UTF-8", "es-ES", false)]
    [InlineData("text", "es-ES", "en_US.UTF-8", "es-ES", false)]
    [InlineData("int", "7", "es_ES.UTF-8", "es-ES", true)]   // no such language: the desktop's, logged
    [InlineData("text", "xx-YY", "en_US.UTF-8", "en", true)]
    [InlineData("float", "1.5", "es_ES.UTF-8", "es-ES", true)]
    public void TheSavedLanguageReadsAsItsCodeAndIsLeftAsItIs(string type, string value, string lang, string culture, bool logged)
    {
        using var h = new GameHarness(env: new Dictionary<string, string> { ["LANG"] = lang });
        h.Frames(1);
        // The first start has already written a language, so the tested value replaces it
        // afterwards. The typed setters matter, because the number 1 and a text are read by
        // different rules.
        switch (type)
        {
            case "int": h.App.Store.SetInt(SaveKeys.CurrLanguage, int.Parse(value, CultureInfo.InvariantCulture)); break;
            case "float": h.App.Store.SetFloat(SaveKeys.CurrLanguage, float.Parse(value, CultureInfo.InvariantCulture)); break;
            default: h.App.Store.SetString(SaveKeys.CurrLanguage, value); break;
        }
        // The whole entry is kept for comparison, so turning an old number into its text code on
        // reading would be noticed.
        var before = h.App.Store.Entries().Single(e => e.Key == SaveKeys.CurrLanguage);
        // Drops what the first start logged, so the check at the end sees only lines from the
        // restart.
        Log.ClearRecent();
        h.Restart();
        h.Frames(2);
        Assert.Equal(culture, Localization.Current.CurrentCulture);
        Assert.Equal(Localization.Current.Table(culture)["CN_TITLE"], h.Object(Terms + "/Title").GetComponent<Text>()!.text);
        // Reading changes nothing stored: the value is the player's until they choose again.
        Assert.Equal(before, h.App.Store.Entries().Single(e => e.Key == SaveKeys.CurrLanguage));
        // Compared in both directions: a readable value must stay silent just as an unreadable one
        // must be reported.
        Assert.Equal(logged, Log.Recent().Any(l => l.Contains("names no language")));
    }

    [Fact]
    public void TheFirstScreensLinksShowTheirTextsOrOpenWithTheDesktopHandlerAndTheDeletionBodyKeepsItsSpaces()
    {
        using var h = new GameHarness();
        h.Frames(2);
        // The shipped addresses are no real ones: the policy and the terms are shown over the first screen.
        h.Click(Terms + "/Links/PrivacyButton");
        Assert.Equal("PageWindow", Quillomar.Foundation.UiWindows.Top?.Name);
        // The page lies over the consent window, so it is hidden and given 20 frames to go before
        // the next link is clicked.
        Quillomar.Foundation.UiWindows.Hide(Quillomar.Foundation.UiWindows.Top!);
        h.Frames(20);
        h.Click(Terms + "/Links/TermsButton");
        Assert.Equal("PageWindow", Quillomar.Foundation.UiWindows.Top?.Name);
        Quillomar.Foundation.UiWindows.Hide(Quillomar.Foundation.UiWindows.Top!);
        h.Frames(20);
        // Neither page went to the desktop handler. The empty list also lets the next step expect
        // exactly one entry.
        Assert.Empty(h.Opened);

        // Swaps in a usable address while the game runs, so the same button now has to take the
        // other path, to the desktop handler.
        GameSettings.Current = GameSettings.Current with { SupportEmail = "help@quillomar.org", PrivacyPolicyUrl = "https://quillomar.org/privacy" };
        h.Click(Terms + "/Links/PrivacyButton");
        var (file, args) = h.Opened.Single();
        Assert.Equal("xdg-open", file);
        Assert.Equal(new[] { GameSettings.Current.PrivacyPolicyUrl }, args);

        h.World.FindObjectOfType<Consent_Screen>()!.OnRequestDataDeletion();
        h.Frames(5);
        h.Click("Settings/Canvas_Settings/DeleteDataWindow/DeleteButton");
        // The privacy link is already in the list, so the mail is its last entry, passed as one
        // argument.
        var mail = h.Opened.Last().args.Single();
        Assert.Equal($"mailto:{GameSettings.Current.SupportEmail}?subject=Request data deletion&body=Write%20here%20your%20request", mail);
        // In a mailto address a plus sign is a literal plus, so form encoding would put plus signs
        // into the player's text; the body carries %20 instead.
        Assert.DoesNotContain("+", mail);
    }

    [Fact]
    public void TipsGoInOrderFromTheFirstStart()
    {
        using var h = new GameHarness();
        h.Frames(1);
        var tips = h.World.FindObjectOfType<TipsController>()!;
        // The shown index counts from 0 and the text from 1. The store holds the index of the tip
        // to come, so showing tip 0 leaves 1 there.
        Assert.Equal(0, tips.Shown);
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.TipsProgress));
        var text = tips.tipText!.text;
        Assert.StartsWith("Tip #1\n", text);
    }
}

/// <summary>
/// Starts from a finished home screen unless a test needs a save of its own, so that scene loads
/// can be watched without the consent series in between.
/// </summary>
public sealed class SceneSwitchTests
{
    internal const string PlayLevel = "Canvas_Boosters/Windows/PlayWindow/Panel/PlayLevelButton";

    /// <summary>
    /// The first game only provides a store to write consent into; the restart then reads it as a
    /// returning player's save. The caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness Started()
    {
        var h = new GameHarness();
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        h.SettleHome();
        return h;
    }

    // The level waits this long before it asks for the home scene.
    private const float LevelEngineDelay = Quillomar.Play.LevelEngine.HomeDelay + 0.05f;

    /// <summary>
    /// Waits for both conditions, since the scene may be loaded while the loading screen is not yet
    /// ready to take another request.
    /// </summary>
    private static void Settle(GameHarness h) =>
        h.Until(() => LoadingScreen.instance!.canLoadLevel && !h.World.Scenes.IsLoading, 120, "load finished");

    [Fact]
    public void WithConsentTheGameStartsAtOnce()
    {
        using var h = Started();
        Assert.Single(h.App.AnalyticsSink.Events, e => e.Name == "Open_App");
        Assert.NotNull(FirebaseDataManager.instance);
        Assert.Null(h.World.Find("Canvas_Consent"));
    }

    [Fact]
    public void PressingPlayTwiceLoadsTheLevelOnce()
    {
        using var h = Started();
        int loads = 0;
        int tipsBefore = h.App.Store.GetInt(SaveKeys.TipsProgress);
        // Attached once home is up, so the start's own load is not counted; index 1 is the level
        // scene.
        h.World.Scenes.SceneLoaded += i => { if (i == 1) loads++; };
        h.Click("Canvas_Home/Home/PlayButton");
        h.Click(PlayLevel);
        h.Click(PlayLevel); // the window is still on its way out: the second press is ignored
        Settle(h);
        Assert.Equal(1, loads);
        Assert.Equal(1, LoadingScreen.instance!.currentScene);
        Assert.NotNull(h.World.Find("Canvas_Level"));
        Assert.Equal(tipsBefore + 1, h.App.Store.GetInt(SaveKeys.TipsProgress)); // the level load showed the next tip
    }

    [Fact]
    public void ComingHomeHandsOverToTheSurvivorsAndPreparesTheSavedLevel()
    {
        using var h = Started();
        // These references are taken before the trip, so the later checks compare identity: an
        // equal but newly made object would fail.
        var fdm = FirebaseDataManager.instance!;
        var overlay = LoadingScreen.instance!;
        h.Frames(2);
        var sounds = Interscene_Sounds_Controller.instance!;
        var boosters = BoostersScript.instance!;
        h.Click("Canvas_Home/Home/PlayButton");
        h.Click(PlayLevel);
        Settle(h);

        h.App.Store.SetInt(SaveKeys.CurrentLevel, 1); // as a win of level 0 leaves it
        // Going home from a level: the pause menu's give-up, then the failed window's home button.
        h.Click("Canvas_Level/TopBar/PauseButton");
        Settings_Controller.instance!.OpenQuitWindow();
        h.Frames(1);
        h.Click("Settings/Canvas_Settings/QuitWindowLevel/QuitButton");
        h.Frames(10);
        h.Click("Canvas_Level/FailedWindow/Panel/HomeButton");
        // Passes the level's own delay first. Without it the wait below could end at once, as no
        // load would have been asked for yet.
        h.Seconds(LevelEngineDelay);
        Settle(h);
        h.Frames(2);

        Assert.Same(fdm, FirebaseDataManager.instance);
        Assert.Same(overlay, LoadingScreen.instance);
        Assert.Same(sounds, Interscene_Sounds_Controller.instance);
        // Home is loaded a second time here, so exactly one of each must remain: neither a
        // duplicate beside the survivor nor none at all.
        Assert.Single(h.World.FindObjectsOfType<FirebaseDataManager>());
        Assert.Single(h.World.FindObjectsOfType<LoadingScreen>(includeInactive: true));
        Assert.Single(h.World.FindObjectsOfType<Interscene_Sounds_Controller>());
        Assert.Single(h.World.FindObjectsOfType<Settings_Controller>());
        Assert.Single(h.World.FindObjectsOfType<GoogleAds>());
        Assert.Same(boosters, BoostersScript.instance);
        Assert.Single(h.World.FindObjectsOfType<BoostersScript>());
        Assert.Equal(1, fdm.currentLevel);
        // The saved number is an index into the catalogue: 1 picks the second entry, and the maze
        // takes its width from that same entry.
        Assert.Same(h.App.Catalogue.allLevels[1], fdm.levelReference!.lvlData);
        Assert.Equal(h.App.Catalogue.allLevels[1].SX, fdm.levelReference.mazeSetup.mazeWidth);
        Assert.Equal(0, LoadingScreen.instance!.currentScene);
        Assert.True(h.World.FindObjectOfType<GameManager>()!.initialized);
        // Still the one event from the start: coming home again is not another opening of the app.
        Assert.Equal(1, h.App.AnalyticsSink.Events.Count(e => e.Name == "Open_App"));
    }

    [Fact]
    public void ASwitchAskedForDuringALoadIsIgnored()
    {
        using var h = Started();
        LoadingScreen.instance!.LoadLevel(1);
        h.Frames(5);
        // Asked for five frames into the first load. Had it been queued or had it taken over, the
        // current scene would end as 0 instead of 1.
        LoadingScreen.instance.LoadLevel(0);
        Settle(h);
        Assert.Equal(1, LoadingScreen.instance.currentScene);
        Assert.NotNull(h.World.Find("Canvas_Level"));
    }

    [Fact]
    public void ADamagedSaveIsSetAsideAndThePlayerToldOnceWhereTheConsentWindowsDoNotHideIt()
    {
        using var h = new GameHarness();
        // The game is closed before its save is overwritten, so it neither holds the file open nor
        // writes to it after the damage.
        h.App.Dispose();
        File.WriteAllBytes(Path.Combine(h.DataDir, "save.db"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 });
        // Removes the files kept beside the save, so the 17 bytes are all the next start finds.
        // The set-aside copy has a dot after save.db and does not match this pattern.
        foreach (var f in Directory.GetFiles(h.DataDir, "save.db-*")) File.Delete(f);
        h.Restart();
        h.Frames(2);
        // The unreadable file is kept under another name, not deleted.
        Assert.Single(Directory.GetFiles(h.DataDir, "save.db.damaged-*"));
        // The fresh save asks for consent again; the notice waits for those windows instead of lying beneath them.
        Assert.Null(h.World.Find("Canvas_SaveNotice/NoticeWindow"));
        StartupTests.PassConsent(h);
        // The notice needs time after the last consent window, so it is waited for rather than
        // expected at once.
        h.Until(() => h.World.Find("Canvas_SaveNotice/NoticeWindow") != null, 60, "the notice");
        Assert.True(UiWindows.IsOpen(h.Object("Canvas_SaveNotice/NoticeWindow")));
        Assert.Contains("could not be read", h.Object("Canvas_SaveNotice/NoticeWindow/Message").GetComponent<Text>()!.text);
        Assert.Null(h.World.Find("Canvas_SaveBanner/Banner")); // a fresh save is being kept
        h.Click("Canvas_SaveNotice/NoticeWindow/OkButton");
        h.Until(() => h.World.Find("Canvas_SaveNotice") == null, 60, "the notice closing");
        // The replacement save reads well, so a further start has nothing to report and the notice
        // must stay away.
        h.Restart();
        h.Frames(2);
        Assert.Null(h.World.Find("Canvas_SaveNotice"));
    }
}
