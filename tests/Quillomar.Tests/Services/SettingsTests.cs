/*
 * Drives the settings window inside a game run by GameHarness and checks what it changes: volumes,
 * language, pause, ads consent, links, data deletion, sign-in and quitting. A test reaches its
 * starting point through Started or StartedWithSettingsOpen, moves on with clicks, keys or direct
 * controller calls, then reads the result from labels, the save store and the controller's state.
 * Changes that take game time need frames or seconds advanced before the check, and a level is
 * entered with ToLevel, which waits for the load. Restart is used to tell what was stored from
 * what was only in memory.
 */
using Quillomar.Engine.Audio;
using Quillomar.Engine.Input;
using Quillomar.Engine.Timing;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Platform;
using Quillomar.Services;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Services;

public sealed class SettingsTests
{
    private const string Window = "Settings/Canvas_Settings/SettingsWindow";
    private const string Panel = Window + "/Panel";
    private const string Gear = "Canvas_SettingsButton/SettingsButton";

    /// <summary>
    /// Looked up at each use instead of being kept, so after a Restart the tests read whichever
    /// controller is current.
    /// </summary>
    private static Settings_Controller C => Settings_Controller.instance!;

    /// <summary>A second start with consent given: the home screen comes up at once.</summary>
    private static GameHarness Started(bool settle = true)
    {
        var h = new GameHarness();
        // Consent goes into the store before the restart, so that the start which follows finds it
        // there.
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        h.DailyTaken();
        h.Restart();
        h.Until(() => h.World.FindObjectOfType<GameManager>()!.initialized, 10, "home screen");
        // Settling lets game time pass; a test that must look at the first moments after the start
        // passes false.
        if (settle) h.SettleHome();
        return h;
    }

    /// <summary>Opens the settings from the home screen's gear, once the first set-up has run.</summary>
    private static GameHarness StartedWithSettingsOpen()
    {
        var h = GameHarness.AtRest();
        h.Click(Gear);
        Assert.True(C.gamePaused);
        return h;
    }

    /// <summary>
    /// Waits for both signs, the loading screen accepting another load and the scene manager being
    /// idle. Before a load has begun both can already hold, so call it only once the load is under
    /// way.
    /// </summary>
    private static void Settle(GameHarness h) =>
        h.Until(() => LoadingScreen.instance!.canLoadLevel && !h.World.Scenes.IsLoading, 120, "load finished");

    private static void ToLevel(GameHarness h)
    {
        h.Click("Canvas_Home/Home/PlayButton");
        h.Frames(10);
        h.Click(Game.SceneSwitchTests.PlayLevel);
        Settle(h);
        // Scene 1 is the level scene; checking it here makes a failed load show up at once and not
        // as a missing object later in the test.
        Assert.Equal(1, h.World.Scenes.ActiveSceneIndex);
    }

    private static void Back(GameHarness h)
    {
        // The key is fed into the input of the next frame, and the further frame gives the windows
        // time to react before the caller checks them.
        h.NextFrame(i => i.TapKey(Key.Escape));
        h.Frames(1);
    }

    private static string TextAt(GameHarness h, string path) => h.Object(path).GetComponent<Text>()!.text;

    [Fact]
    public void TheFirstSetUpStoresFullVolumesHalfASecondAfterStart()
    {
        // Not settled, because the next check has to look at the store before the delayed set-up
        // has written to it.
        using var h = Started(settle: false);
        Assert.False(h.App.Store.HasKey(SaveKeys.Music));
        // A little over the half second, so the set-up has run by the time the values are read.
        h.Seconds(0.6f);
        Assert.Equal(1f, h.App.Store.GetFloat(SaveKeys.Music));
        Assert.Equal(1f, h.App.Store.GetFloat(SaveKeys.Sounds));
        Assert.Equal(1f, C.musicSlider!.value);
        Assert.Equal(1f, C.soundsSlider!.value);
    }

    [Fact]
    public void SlidersApplyAtOnceAndAreStoredWhenTheWindowCloses()
    {
        using var h = StartedWithSettingsOpen();
        var music = h.Object("HomeMusic").GetComponent<AudioSource>()!;
        // The slider is a factor on this volume and not the volume itself: with an authored 0.8, a
        // slider at 0.25 gives 0.2.
        float authored = C.helper!.musicOriginalVolume;
        Assert.True(music.isPlaying);

        C.musicSlider!.value = 0.25f;
        C.soundsSlider!.value = 0.5f;
        Assert.Equal(authored * 0.25f, music.volume, 4);
        Assert.Equal(0.5f, C.sounds);
        var click = Interscene_Sounds_Controller.instance!;
        // The click sound is played first, so that its source is checked with the volume it gets
        // when used: its default value times the slider's 0.5.
        click.PlaySound(1);
        Assert.Equal(click.defaultValue[1] * 0.5f, click.sounds[1].volume, 4);
        Assert.Equal(1f, h.App.Store.GetFloat(SaveKeys.Music)); // not yet

        h.Click(Panel + "/CloseButton");
        Assert.False(C.gamePaused);
        Assert.Equal(0.25f, h.App.Store.GetFloat(SaveKeys.Music));
        Assert.Equal(0.5f, h.App.Store.GetFloat(SaveKeys.Sounds));
        // The pause flag drops with the click, but the window takes some frames to go, so it is
        // looked for only after them.
        h.Frames(12);
        Assert.Null(h.World.Find(Window));

        // The next start reads them back onto the sliders.
        h.Restart();
        // Long enough for the delayed set-up to run, which also shows that it does not put full
        // volume over the stored values.
        h.Seconds(0.8f);
        Assert.Equal(0.25f, C.musicSlider!.value);
        Assert.Equal(0.5f, C.soundsSlider!.value);
    }

    [Fact]
    public void TheLanguageSwitchesEveryTextAtOnceAndIsStored()
    {
        using var h = StartedWithSettingsOpen();
        const string play = "Canvas_Home/Home/PlayButton/Text";
        // The English text is checked first, so that the later change to Spanish is known to come
        // from the click.
        Assert.Equal("Play", TextAt(h, play));

        h.Click(Panel + "/LanguageRow/LanguageButton");
        Assert.True(h.Object("Settings/Canvas_Settings/LanguageWindow").ActiveInHierarchy);
        h.Click("Settings/Canvas_Settings/LanguageWindow/Language_es-ES");
        Assert.Equal("Jugar", TextAt(h, play));
        Assert.Equal("Ajustes", TextAt(h, Panel + "/Title"));
        Assert.Equal("Español", TextAt(h, Panel + "/LanguageRow/LanguageButton/Text"));
        // Index 0 of the flags is English and index 1 Spanish; the image must hold the very same
        // sprite object.
        Assert.Same(C.flags[1], C.flagImage!.sprite);
        Assert.Equal("es-ES", h.App.Store.GetString(SaveKeys.CurrLanguage));
        // Choosing a language also closes its window, which is why the way back to English has to
        // open it again.
        Assert.False(C.isLanguageWindowOpen);

        h.Click(Panel + "/LanguageRow/LanguageButton");
        h.Click("Settings/Canvas_Settings/LanguageWindow/Language_en");
        Assert.Equal("Play", TextAt(h, play));
        Assert.Equal("Settings", TextAt(h, Panel + "/Title"));
        Assert.Same(C.flags[0], C.flagImage!.sprite);
        Assert.Equal("en", h.App.Store.GetString(SaveKeys.CurrLanguage));

        // Spanish chosen here outlasts an English desktop.
        C.SetLanguage(Localization.Spanish);
        h.Restart();
        h.Frames(2);
        Assert.Equal(Localization.Spanish, Localization.Current.CurrentCulture);
        Assert.Equal("Jugar", TextAt(h, play));
    }

    [Fact]
    public void InALevelTheWindowIsThePauseAndHomeGetsItsOwnSectionBack()
    {
        using var h = Started();
        h.Seconds(0.6f);
        // Kept to compare after the trip through the level: the home screen must get this same
        // window back, not a new one.
        var window = C.settingsWindow;
        ToLevel(h);

        C.OpenSettings();
        h.Frames(1);
        Assert.True(C.gamePaused);
        Assert.True(h.Object(Panel + "/LevelSection").ActiveInHierarchy);
        // Find gives null for the home's parts here although they are found again after the
        // return, so they are out of reach in the level, not gone for good.
        Assert.Null(h.World.Find(Panel + "/HomeSection"));
        Assert.Null(h.World.Find(Panel + "/HomeOnly"));
        Assert.Equal("Give up", C.giveUpButtonText!.text);
        Assert.Equal("Paused", TextAt(h, Panel + "/Title"));
        // The level's buttons follow the rows above them, with no room left for the home's part.
        var services = h.Object(Panel + "/ServicesRow").GetComponent<RectTransform>()!.GetScreenRect();
        var buttons = h.Object(Panel + "/LevelSection").GetComponent<RectTransform>()!.GetScreenRect();
        var panel = h.Object(Panel).GetComponent<RectTransform>()!.GetScreenRect();
        // The lower bound rules out an overlap and the upper one a leftover gap: a distance of 15
        // passes, while -5 or 60 fails.
        Assert.InRange(buttons.Y - services.Bottom, 0, 40);
        Assert.InRange(panel.Bottom - buttons.Bottom, 0, 40);
        // The pause is the flag: time and sound go on, so the sliders can be heard.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);

        h.Click(Panel + "/LevelSection/ResumeButton");
        Assert.False(C.gamePaused);

        h.Object("LevelEngine").GetComponent<Quillomar.Play.LevelEngine>()!.ExitLevel();
        // Leaving the level starts the load only after HomeDelay. Without this wait Settle would
        // find nothing loading and return while the level is still up.
        h.Seconds(Quillomar.Play.LevelEngine.HomeDelay + 0.05f);
        Settle(h);
        h.Frames(2);
        Assert.Same(window, C.settingsWindow);
        // Coming home must not leave a second controller beside the one that lived through the
        // level.
        Assert.Single(h.World.FindObjectsOfType<Settings_Controller>());
        h.Click(Gear);
        Assert.True(h.Object(Panel + "/HomeSection").ActiveInHierarchy);
        Assert.True(h.Object(Panel + "/HomeOnly").ActiveInHierarchy);
        Assert.Null(h.World.Find(Panel + "/LevelSection"));
        Assert.Equal("Settings", TextAt(h, Panel + "/Title"));
        Assert.Equal(Settings_Controller.HomeScene, C.lastLoadedSettings);
    }

    [Fact]
    public void LasersFollowTheSoundsSliderFromTheVolumeTheyWereBuiltWith()
    {
        using var h = Started();
        h.Seconds(0.6f);
        ToLevel(h);
        var go = new Quillomar.Engine.Core.GameObject("Lasers");
        var a = go.AddComponent<AudioSource>();
        var b = go.AddComponent<AudioSource>();
        a.volume = 0.8f;
        b.volume = 0.4f;
        // Drops whatever lasers the level put in the list, so that only the two sources made here
        // are measured.
        C.laserSounds.Clear();
        C.laserSounds.AddRange(new[] { a, b });
        // Records 0.8 and 0.4 as the volumes to scale from, so it has to run before the slider
        // moves; at 0.5 they become 0.4 and 0.2.
        C.SaveLasersVolume();
        C.SetLaserSounds();

        C.soundsSlider!.value = 0.5f;
        Assert.Equal(0.4f, a.volume, 4);
        Assert.Equal(0.2f, b.volume, 4);
        // Going back to 1 must restore 0.8 and 0.4. A controller that scaled the current volumes
        // would stay at 0.4 and 0.2, which only this second move reveals.
        C.soundsSlider.value = 1f;
        Assert.Equal(0.8f, a.volume, 4);
        Assert.Equal(0.4f, b.volume, 4);
    }

    [Theory]
    [InlineData(true, "QuSI", 1)]
    [InlineData(false, "QuSL", 0)]
    public void TheLevelsQuitWindowTellsWhetherALifeIsAtStake(bool unlimited, string key, int heart)
    {
        using var h = Started();
        double now = h.Clock.UnixSeconds();
        // The stamp lies 300 seconds ahead on the harness's own clock, so unlimited lives are
        // still running when the window opens; "0" means that there are none. It is stored before
        // the level is entered.
        h.App.Store.SetString(SaveKeys.LivesUnlimitedTimestamp, unlimited ? TimeStamp.Format(now + 300) : "0");
        ToLevel(h);
        C.OpenSettings();
        h.Click(Panel + "/LevelSection/GiveUpButton");
        Assert.True(h.Object("Settings/Canvas_Settings/QuitWindowLevel").ActiveInHierarchy);
        // The expected text is looked up by key, so the test holds whatever the wording, as long
        // as the right key is used.
        Assert.Equal(Localization.Current.Get(key), C.quitLivesText!.text);
        Assert.Same(C.heartStates[heart], C.heartImage!.sprite);
    }

    [Fact]
    public void GivingUpClosesTheWindowsAndRunsOnlyTheLatestLevelAction()
    {
        using var h = Started();
        ToLevel(h);
        int first = 0, second = 0;
        // Wired twice on purpose: the second action must replace the first, or a level played
        // earlier would be quit along with the current one.
        C.WireQuitButton(() => first++);
        C.WireQuitButton(() => second++);
        C.OpenSettings();
        C.OpenQuitWindow();
        h.Frames(10);
        h.Click("Settings/Canvas_Settings/QuitWindowLevel/QuitButton");
        // One click gives 0 and 1; had the actions piled up, it would give 1 and 1.
        Assert.Equal((0, 1), (first, second));
        Assert.False(C.gamePaused);
        Assert.False(C.isQuitWindowOpen);
    }

    [Fact]
    public void QuittingFromTheHomeScreenQuitsTheGame()
    {
        using var h = StartedWithSettingsOpen();
        h.Click(Panel + "/HomeSection/QuitGameButton");
        Assert.Equal("Do you really want to leave the game?", TextAt(h, "Settings/Canvas_Settings/QuitWindowHome/Question"));
        // The first button only asks; the request to quit must wait for the confirm button.
        Assert.False(h.World.QuitRequested);
        h.Click("Settings/Canvas_Settings/QuitWindowHome/QuitConfirmButton");
        Assert.True(h.World.QuitRequested);
    }

    [Fact]
    public void TheBackKeyClosesTheTopmostWindowFirst()
    {
        using var h = StartedWithSettingsOpen();
        h.Click(Panel + "/LanguageRow/LanguageButton");
        // With the language window on top of the settings, the first press closes only that one
        // and the pause stays.
        Back(h);
        Assert.False(C.isLanguageWindowOpen);
        Assert.True(C.gamePaused);
        Back(h);
        Assert.False(C.gamePaused);
        Assert.Equal(1f, h.App.Store.GetFloat(SaveKeys.Music)); // closing stored the volumes
        Back(h);
        Assert.False(C.gamePaused); // a closed window stays closed
    }

    [Fact]
    public void ThePrivacyPanelFlipsPersonalisedAdsAndBack()
    {
        using var h = StartedWithSettingsOpen();
        const string consent = "Settings/Canvas_Settings/ConsentPanel";
        h.Click(Panel + "/HomeOnly/PrivacyButton");
        Assert.Equal("Personalised ads: off", TextAt(h, consent + "/PersonalizedAdsButton/Text"));

        h.Click(consent + "/PersonalizedAdsButton");
        Assert.Equal("Personalised ads: on", TextAt(h, consent + "/PersonalizedAdsButton/Text"));
        // The stored flag is the opposite of the label: 0 means personalised ads are on, 1 means
        // they are off. The store and the ads object must agree.
        Assert.Equal(0, h.App.Store.GetInt(SaveKeys.Npa));
        Assert.Equal(0, GoogleAds.Instance!.nonPersonalizedAds);

        h.Click(consent + "/PersonalizedAdsButton");
        Assert.Equal("Personalised ads: off", TextAt(h, consent + "/PersonalizedAdsButton/Text"));
        Assert.Equal(1, h.App.Store.GetInt(SaveKeys.Npa));
        Assert.Equal(1, GoogleAds.Instance.nonPersonalizedAds);
    }

    private const string Canvas = "Settings/Canvas_Settings/";

    private static void OpenLink(GameHarness h, string button)
    {
        // The consent panel's buttons can be clicked only once the panel is open, so it is opened
        // first. The settings window must already be open.
        if (button.StartsWith("ConsentPanel", StringComparison.Ordinal)) h.Click(Panel + "/HomeOnly/PrivacyButton");
        h.Click(Canvas + button);
        h.Frames(5);
    }

    /// <summary>The link's button, pressed: nothing is handed to the system, the window it names comes up.</summary>
    private static Links_Controller ShownInTheGame(GameHarness h, string button, string window)
    {
        OpenLink(h, button);
        // Checked before the window, so a link that reached the system is reported as such even if
        // a window came up as well.
        Assert.Empty(h.Opened);
        Assert.Equal(window, UiWindows.Top?.Name);
        return Links_Controller.instance!;
    }

    [Theory]
    [InlineData("SettingsWindow/Panel/HomeOnly/SupportButton", "support@quillomar.example")]
    [InlineData("SettingsWindow/Panel/HomeOnly/GamesRow/Game0Button", "https://quillomar.example/games/tidewatch")]
    [InlineData("SettingsWindow/Panel/HomeOnly/GamesRow/Game1Button", "https://quillomar.example/games/lanternfold")]
    public void ALinkWithNoRealAddressShowsItAndCopiesIt(string button, string shown)
    {
        using var h = StartedWithSettingsOpen();
        var links = ShownInTheGame(h, button, "AddressWindow");
        Assert.Equal(shown, links.addressText!.text);
        h.Click(Canvas + "AddressWindow/CopyButton");
        // The clipboard must hold exactly the text shown, without a mailto prefix for the support
        // address.
        Assert.Equal(shown, h.World.Clipboard);
        Assert.True(links.copiedText!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("ConsentPanel/PrivacyPolicyButton", "Privacy policy", "Nothing leaves the machine")]
    [InlineData("ConsentPanel/TermsButton", "Terms of use", "without any warranty")]
    public void ThePrivacyPolicyAndTheTermsWithNoPageAreShownInTheGame(string button, string title, string part)
    {
        using var h = StartedWithSettingsOpen();
        var links = ShownInTheGame(h, button, "PageWindow");
        Assert.Equal(title, links.pageTitle!.text);
        // Only a phrase is looked for, so the rest of the page can be reworded freely.
        Assert.Contains(part, links.pageBody!.text);
    }

    [Fact]
    public void RealAddressesOpenInTheSystemsHandler()
    {
        using var h = StartedWithSettingsOpen();
        // Changed while the game is already running, so the buttons must read the addresses when
        // pressed and not when the window was built.
        GameSettings.Current = GameSettings.Current with { SupportEmail = "help@quillomar.org", PrivacyPolicyUrl = "https://quillomar.org/privacy" };
        OpenLink(h, "SettingsWindow/Panel/HomeOnly/SupportButton");
        OpenLink(h, "ConsentPanel/PrivacyPolicyButton");
        // The list follows the order of the two clicks, and Single demands that the opener got
        // exactly one argument each time. The space in the mail's subject must arrive as %20.
        Assert.Equal(["mailto:help@quillomar.org?subject=Quillomar%20support&body=", "https://quillomar.org/privacy"], h.Opened.Select(o => o.args.Single()));
        // A handler that cannot start: the address shows.
        h.Opened.Clear();
        Links_Controller.instance!.Open("https://");
        Assert.Equal("AddressWindow", UiWindows.Top?.Name);
    }

    [Theory]
    [InlineData("SettingsWindow/Panel/HomeOnly/GamesRow/Game0Button", "AddressWindow")]
    [InlineData("ConsentPanel/PrivacyPolicyButton", "PageWindow")]
    public void AnOpenerThatFindsNoBrowserShowsWhatACannotOpenLinkShows(string button, string window)
    {
        using var h = StartedWithSettingsOpen();
        GameSettings.Current = GameSettings.Current with
        {
            PrivacyPolicyUrl = "https://quillomar.org/privacy",
            OtherGames = ["https://quillomar.org/games/tidewatch", "https://quillomar.org/games/lanternfold"],
        };
        // The opener starts, then ends with an error: no browser is set up.
        Device.Current = new DesktopDevice(onQuit: () => { }, watched: (_, _) => Task.FromResult(3));
        OpenLink(h, button);
        // The opener's failure, exit code 3, comes back through a task after the click, so the
        // window is waited for and not expected at once.
        h.Until(() => UiWindows.Top?.Name == window, 60, window);
        if (window == "AddressWindow") Assert.Equal("https://quillomar.org/games/tidewatch", Links_Controller.instance!.addressText!.text);
    }

    [Fact]
    public void DeletingTheDataAsksFirstAndThenDeletesTheLocalRecordsButNotTheProgress()
    {
        using var h = StartedWithSettingsOpen();
        // Collection is switched on so that there is an event to delete; the event and the
        // achievement step below are the two kinds of record at stake.
        h.App.AnalyticsSink.CollectionEnabled = true;
        Quillomar.Platform.Analytics.LogEvent("Level_Started", ("Level", 3));
        PlayGamesScript.IncrementAchievement(GPGSIds.achievement_collector_i, 1);
        h.App.GameServices.Flush();
        var analyticsFile = Path.Combine(h.DataDir, DesktopAnalyticsSink.CollectedFileName);
        Assert.True(File.Exists(analyticsFile));
        // Shows that there is something to lose, otherwise the zero steps at the end would prove
        // nothing.
        Assert.Equal(1, h.App.GameServices.Achievements.Single(a => a.Info.Id == GPGSIds.achievement_collector_i).Steps);
        // Stands for the player's progress: this 7 must still be there after the deletion.
        h.App.Store.SetInt(SaveKeys.CurrentLevel, 7);

        // The question starts on Cancel: Enter keeps everything.
        OpenLink(h, "ConsentPanel/DeleteDataButton");
        Assert.Empty(h.Opened);
        Assert.Equal("DeleteDataWindow", UiWindows.Top?.Name);
        h.NextFrame(i => i.TapKey(Key.Enter));
        h.Frames(5);
        Assert.NotEqual("DeleteDataWindow", UiWindows.Top?.Name);
        Assert.True(File.Exists(analyticsFile));

        OpenLink(h, "ConsentPanel/DeleteDataButton");
        h.Click(Canvas + "DeleteDataWindow/DeleteButton");
        // Flushed before the achievements are read, as was done when the step was added.
        h.App.GameServices.Flush();
        Assert.False(File.Exists(analyticsFile));
        Assert.Empty(h.App.AnalyticsSink.Events);
        Assert.All(h.App.GameServices.Achievements, a => Assert.Equal(0, a.Steps));
        Assert.Equal(7, h.App.Store.GetInt(SaveKeys.CurrentLevel));
        Assert.Equal("PageWindow", UiWindows.Top?.Name);
        Assert.Equal("Data deleted", Links_Controller.instance!.pageTitle!.text);
        Assert.Empty(h.Opened); // no mail to an address that is no real one
    }

    [Fact]
    public void TheConnectButtonSignsOutAndInAgain()
    {
        using var h = StartedWithSettingsOpen();
        const string label = Panel + "/ConnectButton/Text";
        // Signed in is the starting state, so the test goes from in to out and back in.
        Assert.True(C.connectedToGoogle); // the silent sign-in at start
        Assert.Equal("Game services: signed in", TextAt(h, label));
        // Signing out asks first, on the safe answer: Enter stays signed in.
        h.Click(Panel + "/ConnectButton");
        h.Frames(5);
        Assert.True(UiWindows.IsOpen(C.signOutWindow));
        h.NextFrame(i => i.TapKey(Quillomar.Engine.Input.Key.Enter));
        h.Frames(5);
        Assert.False(UiWindows.IsOpen(C.signOutWindow));
        Assert.True(C.connectedToGoogle);
        h.Click(Panel + "/ConnectButton");
        h.Frames(5);
        h.Click("Settings/Canvas_Settings/SignOutWindow/SignOutButton");
        Assert.False(C.connectedToGoogle);
        Assert.Equal("Game services: not signed in", TextAt(h, label));
        // Index 0 of the states is the signed-in picture and index 1 the signed-out one.
        Assert.Same(C.connectedStates[1], C.connectedImage!.sprite);
        h.Click(Panel + "/ConnectButton");
        // Signing in needs no confirmation, so a single click is enough, whereas signing out takes
        // two.
        Assert.True(C.connectedToGoogle);
        Assert.Same(C.connectedStates[0], C.connectedImage!.sprite);
    }
}
