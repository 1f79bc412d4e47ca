using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using Quillomar.Services;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>
/// The settings window: one window for both scenes, built once with its controller and kept across
/// scene loads, plus the pieces each scene brings (the home screen's gear button, the scene's volume
/// helper).
/// </summary>
public static class SettingsWindow
{
    /// <summary>
    /// The window at 50 lies over the gear's canvas at 10 and under SceneKit's loading, notice and
    /// consent orders of 100, 150 and 200.
    /// </summary>
    public const int SettingsOrder = 50;
    public const int SettingsButtonOrder = 10;

    /// <summary>The small windows stand out from the settings panel they open over.</summary>
    private static readonly Color PopupColor = Color.FromHex("#2B4A86");

    /// <summary>
    /// The home scene's part: the settings controller and its window (a later home scene's copy hands
    /// over to the survivor), the gear button that opens it and the home music under the volume helper.
    /// </summary>
    public static Settings_Controller Build(World world)
    {
        var settings = Controller();
        GearButton();
        var musicGo = new GameObject("HomeMusic");
        var music = musicGo.AddComponent<AudioSource>();
        music.clip = Music.Pieces.Home().Clip;
        music.loop = true;
        music.volume = Music.Pieces.TuneVolume;
        music.playOnAwake = true;
        musicGo.AddComponent(new Settings_VolumeHelper { music = music });
        _ = world;
        return settings;
    }

    /// <summary>
    /// The level scene's volume helper: the level music and the level's own sound-effect sources follow
    /// the two sliders. The lasers register themselves in the controller's laser list instead.
    /// </summary>
    public static Settings_VolumeHelper ForLevel(AudioSource? levelMusic, params AudioSource?[] sounds) =>
        new GameObject("Settings_VolumeHelper").AddComponent(new Settings_VolumeHelper { music = levelMusic, sounds = sounds });

    /// <summary>The surviving controller, or a new one with its window on the first start.</summary>
    public static Settings_Controller Controller()
    {
        // Scene building wakes components at its end, so the survivor is known before the copy wakes
        // and removes itself; only a first start builds the window.
        var survivor = Settings_Controller.instance;
        var go = new GameObject("Settings");
        var c = go.AddComponent<Settings_Controller>();
        // With a survivor, the new component gets no window and none of its fields set, so callers
        // must use the returned controller.
        if (survivor != null && survivor != c) return survivor;
        BuildWindow(go, c);
        return c;
    }

    // ---- the window ---------------------------------------------------------------------

    private static void BuildWindow(GameObject root, Settings_Controller c)
    {
        var canvasGo = root.CreateChild("Canvas_Settings");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent(new Canvas { sortingOrder = SettingsOrder });

        // The window slides in from the right; in a level it is the pause and says so.
        var w = WindowKit.Window(canvasGo, "SettingsWindow", "TXT_Settings", PanelWidth, c.OpenSettings, spacing: 24, titleSize: Ui.TitleSize, popClips: false);
        var window = w.Root;
        var anim = window.GetComponent<Engine.Animation.Animation>() ?? window.AddComponent<Engine.Animation.Animation>();
        anim.useUnscaledTime = true;
        anim.AddClip(StandardClips.WindowInCanvas(SlideEdge.Right));
        anim.AddClip(StandardClips.WindowOutCanvas(SlideEdge.Right, deactivateAtEnd: true));
        anim.clip = anim.GetClip("WindowInCanvas");
        c.settingsWindow = window;
        c.titleText = w.Title;
        var panel = w.Panel;
        // A window shorter than the settings sees all of them, a little smaller.
        panel.GameObject.AddComponent<FitInParent>();

        // Volumes.
        c.musicSlider = SliderRow(panel, "Music", "TXT_Music", c.music, () => c.ValueChanged(true));
        c.soundsSlider = SliderRow(panel, "Sounds", "TXT_Sounds", c.sounds, () => c.ValueChanged(false));

        // Language: the button shows the flag and the name of the language in use.
        var languages = Localization.Current.Languages;
        var flags = languages.Select(l => new Sprite(Flag(l), "flag-" + l.Code)).ToArray();
        c.flags = flags;
        var langRow = WindowKit.Row(panel, "LanguageRow", 110, spacing: 20);
        RowLabel(langRow, "LanguageLabel", "TXT_Language");
        var langButton = LButton(langRow, "LanguageButton", "TXT_LangName", AnchorPreset.Center, new Vector2(500, 110), Vector2.Zero, c.OpenLanguageWindow, UiColors.NavyLight);
        c.flagImage = IconOnLeft(langButton, "Flag", new Vector2(96, 64), flags[0], radius: 6);
        AntiAliasingRow(panel);
        SwitchRow(panel, "FullscreenRow", "TXT_Fullscreen", () => World.Current.Fullscreen, on => World.Current.Fullscreen = on);
        SwitchRow(panel, "SoundAwayRow", "TXT_SoundAway", () => c.soundOutOfFocus, c.SetSoundOutOfFocus);
        SwitchRow(panel, "GhostRow", "TXT_Ghosts", () => LevelGhost.On, on => LevelGhost.On = on);
        // The controls and the text and motion, each a window of its own.
        var comfortRow = WindowKit.Row(panel, "ComfortRow", 110, spacing: 20);
        LButton(comfortRow, "ControlsButton", "TXT_Controls", AnchorPreset.Center, new Vector2(400, 110), Vector2.Zero, c.OpenControlsWindow, UiColors.NavyLight, Ui.SmallSize * 1.2f);
        LButton(comfortRow, "ReadingButton", "TXT_Reading", AnchorPreset.Center, new Vector2(400, 110), Vector2.Zero, c.OpenReadingWindow, UiColors.NavyLight, Ui.SmallSize * 1.2f);

        WindowKit.Separator(panel, RowWidth);

        // Game services.
        var connect = LButton(panel, "ConnectButton", "cnctn", AnchorPreset.Top, new Vector2(RowWidth, 110), Vector2.Zero, c.ConnectGooglePlay, UiColors.NavyLight);
        c.connectedText = connect.Label;
        c.connectedStates = new[]
        {
            new Sprite(TextureFactory.RadialDisc(64, UiColors.Green, UiColors.Green.WithAlpha(0f), 0.25f), "connected"),
            new Sprite(TextureFactory.RadialDisc(64, UiColors.TextDim, UiColors.TextDim.WithAlpha(0f), 0.25f), "not-connected"),
        };
        c.connectedImage = IconOnLeft(connect, "State", new Vector2(56, 56), c.connectedStates[1]);
        var services = WindowKit.Row(panel, "ServicesRow", 110, spacing: 20);
        LButton(services, "AchievementsButton", "TXT_Achievements", AnchorPreset.Center, new Vector2(400, 110), Vector2.Zero, c.OpenAchievements, UiColors.NavyLight, Ui.SmallSize * 1.2f);
        LButton(services, "LeaderboardsButton", "TXT_Leaderboard", AnchorPreset.Center, new Vector2(400, 110), Vector2.Zero, c.OpenLeaderboards, UiColors.NavyLight, Ui.SmallSize * 1.2f);

        // Home only: support, privacy, the maker's other titles.
        var homeOnly = WindowKit.Section(panel, "HomeOnly", spacing: 20);
        WindowKit.Separator(homeOnly, RowWidth);
        LButton(homeOnly, "SupportButton", "TXT_Support", AnchorPreset.Top, new Vector2(RowWidth, 110), Vector2.Zero, c.SendSupportMail, UiColors.NavyLight);
        LButton(homeOnly, "PrivacyButton", "TXT_Privacy", AnchorPreset.Top, new Vector2(RowWidth, 110), Vector2.Zero, c.OpenUserConsent, UiColors.NavyLight);
        LText(homeOnly, "MoreGames", "TXT_MoreGames", AnchorPreset.Top, new Vector2(RowWidth, 56), fontSize: Ui.SmallSize, color: UiColors.TextDim);
        var games = GameSettings.Current.OtherGames;
        var gamesRow = WindowKit.Row(homeOnly, "GamesRow", 110, spacing: 20);
        for (int i = 0; i < games.Count && i < 2; i++)
        {
            int game = i;
            Ui.Button(gamesRow, "Game" + i + "Button", TitleOf(games[i]), AnchorPreset.Center, new Vector2(400, 110), Vector2.Zero,
                () => c.OpenLinkOtherGame(game), UiColors.NavyLight, Ui.SmallSize * 1.2f);
        }
        c.androidFeatures = new[] { homeOnly.GameObject };

        // The bottom row: quit the game at home; resume or give up in a level.
        WindowKit.Gap(panel, 8);
        var homeSection = WindowKit.Row(panel, "HomeSection", 130).GameObject;
        LButton(homeSection, "QuitGameButton", "TXT_Quit", AnchorPreset.Center, new Vector2(560, 130), Vector2.Zero, c.OpenQuitWindow, UiColors.Red);
        var levelSection = WindowKit.Row(panel, "LevelSection", 130, spacing: 20).GameObject;
        LButton(levelSection, "ResumeButton", "TXT_Resume", AnchorPreset.Center, new Vector2(400, 130), Vector2.Zero, c.OpenSettings);
        LButton(levelSection, "GiveUpButton", "TXT_GiveUp", AnchorPreset.Center, new Vector2(400, 130), Vector2.Zero, c.OpenQuitWindow, UiColors.Red);
        levelSection.SetActive(false);
        c.objectToEnableAtScene = new[] { homeSection, levelSection };

        BuildLanguageWindow(canvasGo, c, flags);
        c.controlsWindow = BuildControlsWindow(canvasGo, c);
        c.readingWindow = BuildReadingWindow(canvasGo, c);
        BuildQuitWindows(canvasGo, c);
        BuildSignOutWindow(canvasGo, c);
        BuildLinkWindows(canvasGo, root.AddComponent<Links_Controller>());
        c.userConsent = BuildConsentPanel(canvasGo);
        window.SetActive(false);
    }

    private const float PanelWidth = 940;
    /// <summary>
    /// A label of 300, a gap of 20 and a control of 500 make up the 820. Changing one of these
    /// widths means changing the others.
    /// </summary>
    private const float RowWidth = 820;

    /// <summary>
    /// Builds a label and a slider that starts at the given value. The slider's new value is
    /// dropped before the callback runs, so the handler has to read it from the slider itself.
    /// </summary>
    private static Slider SliderRow(UiParent panel, string name, string key, float value, Action changed)
    {
        var row = WindowKit.Row(panel, name + "Row", 100, spacing: 20);
        RowLabel(row, name + "Label", key);
        return Ui.Slider(row, name + "Slider", AnchorPreset.Center, new Vector2(500, 80), Vector2.Zero, value, _ => changed());
    }

    /// <summary>Anti-aliasing: off, 2× or 4×, one button each across the row's control half.</summary>
    private static Settings_AntiAliasing AntiAliasingRow(UiParent panel)
    {
        var row = WindowKit.Row(panel, "AntiAliasingRow", 100, spacing: 20);
        RowLabel(row, "AntiAliasingLabel", "TXT_AntiAliasing");
        var choices = WindowKit.Row(row, "Choices", 100, spacing: 16);
        choices.sizeDelta = new Vector2(500, 100);
        var look = row.GameObject.AddComponent<Settings_AntiAliasing>();
        var size = new Vector2((500 - 2 * 16) / 3f, 90);
        look.buttons = Multisampling.Choices.Select(choice => choice == AntiAliasing.Off
            ? LButton(choices, "Off", "TXT_AAOff", AnchorPreset.Center, size, Vector2.Zero, () => look.Choose(choice), UiColors.NavyLight, Ui.SmallSize * 1.2f)
            : Ui.Button(choices, "X" + (int)choice, (int)choice + "×", AnchorPreset.Center, size, Vector2.Zero, () => look.Choose(choice), UiColors.NavyLight, Ui.SmallSize * 1.2f))
            .ToArray();
        // What the driver cannot draw as named is dimmed the way an offer out of reach is.
        for (int i = 0; i < look.buttons.Length; i++)
        {
            var choice = Multisampling.Choices[i];
            WindowKit.Affordable(look.buttons[i], null, () => Multisampling.IsOffered(choice));
        }
        // Why a choice is dimmed, under the row, once the player presses one.
        // Room for two lines: a longer note (the Spanish one) wraps rather than shrinking out of reading.
        look.note = LText(panel, "AntiAliasingNote", "TXT_AANote", AnchorPreset.Top, new Vector2(RowWidth, 84), fontSize: Ui.SmallSize * 0.9f, color: UiColors.TextDim);
        look.note.GameObject.SetActive(false);
        return look;
    }

    /// <summary>A row of two buttons, off and on, across the row's control half.</summary>
    private static Settings_Switch SwitchRow(UiParent panel, string name, string key, Func<bool> read, Action<bool> write)
    {
        var row = WindowKit.Row(panel, name, 100, spacing: 20);
        RowLabel(row, name.Replace("Row", "Label"), key);
        var choices = WindowKit.Row(row, "Choices", 100, spacing: 16);
        choices.sizeDelta = new Vector2(500, 100);
        return Switch(row, choices, ("Off", "TXT_Off"), ("On", "TXT_On"), new Vector2((500 - 16) / 2f, 90), Ui.SmallSize * 1.2f, read, write);
    }

    /// <summary>
    /// Two buttons, off and on, in <paramref name="parent"/>, shown and pressed through a switch on
    /// <paramref name="holder"/> that reads and writes the setting.
    /// </summary>
    private static Settings_Switch Switch(UiParent holder, UiParent parent, (string name, string key) off, (string name, string key) on,
        Vector2 size, float fontSize, Func<bool> read, Action<bool> write)
    {
        var sw = holder.GameObject.AddComponent<Settings_Switch>();
        sw.read = read;
        sw.write = write;
        sw.buttons =
        [
            LButton(parent, off.name, off.key, AnchorPreset.Center, size, Vector2.Zero, () => sw.Choose(false), UiColors.NavyLight, fontSize),
            LButton(parent, on.name, on.key, AnchorPreset.Center, size, Vector2.Zero, () => sw.Choose(true), UiColors.NavyLight, fontSize),
        ];
        return sw;
    }

    /// <summary>
    /// Fixed at 300 wide and left aligned, so the controls in different rows start at the same
    /// place.
    /// </summary>
    private static void RowLabel(UiParent row, string name, string key) =>
        LText(row, name, key, AnchorPreset.Center, new Vector2(300, 100), align: TextAnchor.MiddleLeft);

    /// <summary>An icon at the left end of a button, its label moved clear of it.</summary>
    private static Image IconOnLeft(Button button, string name, Vector2 size, Sprite sprite, float radius = 0)
    {
        // Anchored by its left edge, 30 from the button's; the label starts 20 past its right edge.
        var icon = Ui.Image(button, name, AnchorPreset.Left, size, new Vector2(30, 0), radius: radius);
        icon.sprite = sprite;
        icon.raycastTarget = false;
        button.Label?.rectTransform.Stretch(size.X + 50, 10, 24, 10);
        return icon;
    }

    private static void BuildLanguageWindow(GameObject canvas, Settings_Controller c, Sprite[] flags)
    {
        var w = WindowKit.Popup(canvas, "LanguageWindow", "TXT_Language", 720, c.OpenLanguageWindow, PopupColor);
        // Each language is named in its own words, in the order the content lists them.
        var languages = Localization.Current.Languages;
        for (int i = 0; i < languages.Count; i++)
        {
            var code = languages[i].Code;
            var b = Ui.Button(w.Panel, LanguageButtonName(code), languages[i].Name, AnchorPreset.Top, new Vector2(560, 130), Vector2.Zero, () => c.ChooseLanguage(code), UiColors.Navy);
            IconOnLeft(b, "Flag", new Vector2(96, 64), flags[i], radius: 6);
        }
        c.languageWindow = w.Root.GetComponent<Engine.Animation.Animation>();
    }

    /// <summary>
    /// The controls: a row per action with its key and its pad button (a press waits for the new one),
    /// the stick's dead zone, the mouse's steering sensitivity, and a reset.
    /// </summary>
    private static GameObject BuildControlsWindow(GameObject canvas, Settings_Controller c)
    {
        const float width = 1000, labelW = 380, keyW = 300, padW = 220, rowH = 84;
        var w = WindowKit.Popup(canvas, "ControlsWindow", "TXT_Controls", width, c.OpenControlsWindow, PopupColor, spacing: 14, titleSize: Ui.TitleSize * 0.8f);
        var look = w.Panel.GameObject.AddComponent<Settings_Controls>();

        var head = WindowKit.Row(w.Panel, "Header", 56, spacing: 16);
        Ui.Rect(head, "Space", AnchorPreset.Center, new Vector2(labelW, 56));
        LText(head, "Keyboard", "CT_Keyboard", AnchorPreset.Center, new Vector2(keyW, 56), fontSize: Ui.SmallSize, color: UiColors.TextDim);
        LText(head, "Pad", "CT_Pad", AnchorPreset.Center, new Vector2(padW, 56), fontSize: Ui.SmallSize, color: UiColors.TextDim);

        var keys = new List<Button>();
        var pads = new List<Button>();
        foreach (var action in ControlSettings.Actions)
        {
            var a = action;
            var name = ControlSettings.Name(a);
            var row = WindowKit.Row(w.Panel, name, rowH, spacing: 16);
            LText(row, "Label", "CT_" + a, AnchorPreset.Center, new Vector2(labelW, rowH), fontSize: Ui.SmallSize * 1.15f, align: TextAnchor.MiddleLeft);
            // Labelled by the controls look from the bindings in use.
            keys.Add(Ui.Button(row, "Key", " ", AnchorPreset.Center, new Vector2(keyW, rowH), Vector2.Zero, () => look.WaitForKey(a), Settings_Controls.Idle, Ui.SmallSize * 1.1f));
            pads.Add(Ui.Button(row, "Pad", " ", AnchorPreset.Center, new Vector2(padW, rowH), Vector2.Zero, () => look.WaitForPad(a), Settings_Controls.Idle, Ui.SmallSize * 1.1f));
        }
        look.keyButtons = keys.ToArray();
        look.padButtons = pads.ToArray();

        WindowKit.Gap(w.Panel, 6);
        (look.deadZoneSlider, look.deadZoneValue) = ValueSliderRow(w.Panel, "DeadZone", "CT_DeadZone", look.DeadZoneChanged);
        (look.sensitivitySlider, look.sensitivityValue) = ValueSliderRow(w.Panel, "Sensitivity", "CT_Sensitivity", look.SensitivityChanged);
        LText(w.Panel, "Hint", "CT_Hint", AnchorPreset.Top, new Vector2(width - 2 * WindowKit.Padding, 90), fontSize: Ui.SmallSize * 0.95f, color: UiColors.TextDim);

        var buttons = WindowKit.Row(w.Panel, "Buttons", 120, spacing: 24);
        LButton(buttons, "ResetButton", "CT_Reset", AnchorPreset.Center, new Vector2(480, 120), Vector2.Zero, look.ResetToDefaults, UiColors.Navy);
        LButton(buttons, "BackButton", "TXT_Back", AnchorPreset.Center, new Vector2(340, 120), Vector2.Zero, c.OpenControlsWindow);
        return w.Root;
    }

    /// <summary>Text size (100 %, 125 %, 150 %) and reduced motion, one button a choice.</summary>
    private static GameObject BuildReadingWindow(GameObject canvas, Settings_Controller c)
    {
        const float width = 900;
        var w = WindowKit.Popup(canvas, "ReadingWindow", "TXT_Reading", width, c.OpenReadingWindow, PopupColor, titleSize: Ui.TitleSize * 0.8f);
        var look = w.Panel.GameObject.AddComponent<Settings_Reading>();

        LText(w.Panel, "SizeLabel", "RD_TextSize", AnchorPreset.Top, new Vector2(width - 2 * WindowKit.Padding, 70), align: TextAnchor.MiddleLeft);
        var sizes = WindowKit.Row(w.Panel, "Sizes", 110, spacing: 20);
        look.sizeButtons = GameSettings.TextSizes.Select(p =>
            Ui.Button(sizes, "Size" + p, p + " %", AnchorPreset.Center, new Vector2(240, 110), Vector2.Zero, () => look.ChooseTextSize(p), UiColors.NavyLight, Ui.BodySize * (p / 100f)))
            .ToArray();

        LText(w.Panel, "MotionLabel", "RD_Motion", AnchorPreset.Top, new Vector2(width - 2 * WindowKit.Padding, 70), align: TextAnchor.MiddleLeft);
        var motion = WindowKit.Row(w.Panel, "Motion", 110, spacing: 20);
        Switch(motion, motion, ("MotionOff", "RD_MotionOff"), ("MotionOn", "RD_MotionOn"), new Vector2(370, 110), Ui.BodySize,
            () => World.Current.ReducedMotion, GameSettings.ChooseReducedMotion);
        LText(w.Panel, "MotionHint", "RD_MotionHint", AnchorPreset.Top, new Vector2(width - 2 * WindowKit.Padding, 100), fontSize: Ui.SmallSize, color: UiColors.TextDim);
        LButton(w.Panel, "BackButton", "TXT_Back", AnchorPreset.Top, new Vector2(400, 120), Vector2.Zero, c.OpenReadingWindow);
        return w.Root;
    }

    private static (Slider, Text) ValueSliderRow(UiParent panel, string name, string key, Action changed)
    {
        var row = WindowKit.Row(panel, name + "Row", 90, spacing: 16);
        LText(row, "Label", key, AnchorPreset.Center, new Vector2(380, 90), fontSize: Ui.SmallSize * 1.15f, align: TextAnchor.MiddleLeft);
        var slider = Ui.Slider(row, "Slider", AnchorPreset.Center, new Vector2(360, 70), Vector2.Zero, 0.5f, _ => changed());
        var value = Ui.Text(row, "Value", "", AnchorPreset.Center, new Vector2(144, 90), fontSize: Ui.SmallSize * 1.1f, align: TextAnchor.MiddleRight);
        return (slider, value);
    }

    private static void BuildQuitWindows(GameObject canvas, Settings_Controller c)
    {
        // Home: leave the game.
        var home = WindowKit.Popup(canvas, "QuitWindowHome", null, 840, color: PopupColor);
        LText(home.Panel, "Question", "TXT_GUPH", AnchorPreset.Top, new Vector2(740, 200));
        LButton(home.Panel, "QuitConfirmButton", "TXT_QLH", AnchorPreset.Top, new Vector2(560, 130), Vector2.Zero, c.ExitGame, UiColors.Red);
        var homeCancel = LButton(home.Panel, "CancelButton", "TXT_Cancel", AnchorPreset.Top, new Vector2(560, 120), Vector2.Zero, c.OpenQuitWindow, UiColors.Navy);

        // Level: give up the attempt, and whether that costs the staked life.
        var level = WindowKit.Popup(canvas, "QuitWindowLevel", null, 840, color: PopupColor);
        c.giveUpQuestion = LText(level.Panel, "Question", "TXT_GUP", AnchorPreset.Top, new Vector2(740, 130), bold: true);
        c.heartStates = new[]
        {
            // The header's own hearts: the unlimited one with its ∞.
            new Sprite(HomeLives.HeartTexture(256, infinite: false), "heart"),
            new Sprite(HomeLives.HeartTexture(256, infinite: true), "heart-unlimited"),
        };
        c.heartImage = WindowKit.Picture(level.Panel, "Heart", new Vector2(170, 170), sprite: c.heartStates[0]);
        c.quitLivesText = LText(level.Panel, "LivesText", "QuSL", AnchorPreset.Top, new Vector2(740, 120), fontSize: Ui.SmallSize * 1.15f, color: UiColors.TextDim);
        c.quitButton = LButton(level.Panel, "QuitButton", "TXT_QL", AnchorPreset.Top, new Vector2(560, 130), Vector2.Zero, c.OnQuitConfirmed, UiColors.Red);
        c.giveUpButtonText = c.quitButton.Label;
        var levelCancel = LButton(level.Panel, "CancelButton", "TXT_Cancel", AnchorPreset.Top, new Vector2(560, 120), Vector2.Zero, c.OpenQuitWindow, UiColors.Navy);

        c.quitWindows = new[] { home.Root, level.Root };
        c.quitCancelButtons = new Button?[] { homeCancel, levelCancel };
    }

    /// <summary>Signing out asks first; the question starts on staying signed in.</summary>
    private static void BuildSignOutWindow(GameObject canvas, Settings_Controller c)
    {
        var w = WindowKit.Popup(canvas, "SignOutWindow", null, 840, color: PopupColor);
        LText(w.Panel, "Question", "SO_Q", AnchorPreset.Top, new Vector2(740, 260));
        c.stayButton = LButton(w.Panel, "StayButton", "SO_Stay", AnchorPreset.Top, new Vector2(560, 130), Vector2.Zero, c.CloseSignOutQuestion, UiColors.Navy);
        LButton(w.Panel, "SignOutButton", "SO_Out", AnchorPreset.Top, new Vector2(560, 120), Vector2.Zero, c.SignOut, UiColors.Red);
        c.signOutWindow = w.Root;
    }

    /// <summary>
    /// The links' windows: a page of text (the privacy policy, the terms), an address that could not be
    /// opened with its copy button, and the question before the player's records are deleted.
    /// </summary>
    private static void BuildLinkWindows(GameObject canvas, Links_Controller links)
    {
        var page = WindowKit.Popup(canvas, "PageWindow", "PP_Title", 960, () => links.Close(links.pageWindow), color: PopupColor, titleSize: Ui.TitleSize * 0.8f);
        links.pageTitle = page.Title;
        var body = LText(page.Panel, "Body", "PP_Body", AnchorPreset.Top, new Vector2(860, 980), fontSize: Ui.BodySize * 0.9f, align: TextAnchor.UpperLeft);
        body.bestFit = true;
        links.pageBody = body;
        links.pageWindow = page.Root;

        var address = WindowKit.Popup(canvas, "AddressWindow", "LK_Title", 900, () => links.Close(links.addressWindow), color: PopupColor, titleSize: Ui.TitleSize * 0.8f);
        LText(address.Panel, "Message", "LK_Cannot", AnchorPreset.Top, new Vector2(800, 130));
        var shown = Ui.Panel(address.Panel, "Address", AnchorPreset.Top, new Vector2(800, 110), color: UiColors.NavyDark, radius: 24);
        shown.raycastTarget = false;
        links.addressText = Ui.Text(shown, "Text", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: Ui.SmallSize * 1.1f, bold: true);
        links.addressText.rectTransform.Stretch(20, 6, 20, 6);
        links.addressText.bestFit = true;
        LButton(address.Panel, "CopyButton", "LK_Copy", AnchorPreset.Top, new Vector2(520, 130), Vector2.Zero, links.CopyAddress);
        links.copiedText = LText(address.Panel, "Copied", "LK_Copied", AnchorPreset.Top, new Vector2(800, 60), fontSize: Ui.SmallSize, color: UiColors.Gold);
        links.addressWindow = address.Root;

        var delete = WindowKit.Popup(canvas, "DeleteDataWindow", null, 860, color: PopupColor);
        LText(delete.Panel, "Question", "DD_Q", AnchorPreset.Top, new Vector2(760, 320));
        links.deleteCancel = LButton(delete.Panel, "CancelButton", "TXT_Cancel", AnchorPreset.Top, new Vector2(560, 130), Vector2.Zero, () => links.Close(links.deleteWindow), UiColors.Navy);
        LButton(delete.Panel, "DeleteButton", "DD_Delete", AnchorPreset.Top, new Vector2(560, 120), Vector2.Zero, links.DeleteData, UiColors.Red);
        links.deleteWindow = delete.Root;
    }

    private static SettingsUserConsent BuildConsentPanel(GameObject canvas)
    {
        SettingsUserConsent? consent = null;
        // Closed by the red ✕ of every window.
        var w = WindowKit.Popup(canvas, "ConsentPanel", "TXT_Privacy", 860,
            () => { Interscene_Sounds_Controller.instance?.PlaySound(Interscene_Sounds_Controller.ButtonSound); consent?.Close(); },
            color: PopupColor, titleSize: Ui.TitleSize * 0.8f);
        var p = w.Panel;
        consent = p.GameObject.AddComponent<SettingsUserConsent>();
        var toggle = Ui.Button(p, "PersonalizedAdsButton", Localization.Current.Get("CN_PADS_OFF"), AnchorPreset.Top, new Vector2(720, 120), Vector2.Zero,
            () => { Interscene_Sounds_Controller.instance?.PlaySound(Interscene_Sounds_Controller.ButtonSound); consent.TogglePersonalizedAdsPermission(); }, UiColors.Navy);
        consent.personalizedAdsButton = toggle.Label is { } label ? LocalizedText.Bind(label, "CN_PADS_OFF") : null;
        LButton(p, "PrivacyPolicyButton", "CN_PRIVACY", AnchorPreset.Top, new Vector2(720, 120), Vector2.Zero, consent.OpenPrivacyPolicyLink, UiColors.Navy);
        LButton(p, "TermsButton", "CN_TERMSBTN", AnchorPreset.Top, new Vector2(720, 120), Vector2.Zero, () => Links_Controller.instance?.ShowTerms(), UiColors.Navy);
        LButton(p, "DeleteDataButton", "CN_DELETE", AnchorPreset.Top, new Vector2(720, 120), Vector2.Zero, consent.OnRequestDataDeletion, UiColors.Navy);
        return consent;
    }

    /// <summary>The language window's button of one language ("Language_es-ES").</summary>
    public static string LanguageButtonName(string code) => "Language_" + code;

    /// <summary>The home screen's gear, top right under the top bar.</summary>
    private static void GearButton()
    {
        var canvas = Ui.Canvas("Canvas_SettingsButton", SettingsButtonOrder);
        // The controller is looked up at each press, not captured here. A gear built on a later
        // visit home therefore reaches the survivor and not the copy that removes itself.
        var b = Ui.Button(canvas, "SettingsButton", "", AnchorPreset.TopRight, new Vector2(140, 140), new Vector2(-40, -230),
            () => Settings_Controller.instance?.OpenSettings(), UiColors.NavyLight, radius: 70);
        var icon = Ui.Image(b, "Gear", AnchorPreset.Center, new Vector2(96, 96));
        icon.texture = Gear(Color.White);
        icon.raycastTarget = false;
    }

    /// <summary>"https://…/games/tidewatch" → "Tidewatch".</summary>
    public static string TitleOf(string url)
    {
        // For a full address only the path counts, so a query or fragment never gets into the
        // title. Text that does not parse is itself treated as a path.
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var last = path.TrimEnd('/').Split('/').LastOrDefault(s => s.Length > 0) ?? "";
        // An address with no path has just "/", which trims to nothing, so the host name is shown;
        // text that did not parse is returned unchanged.
        if (last.Length == 0) return uri?.Host ?? url;
        // Dropping empty entries ensures that w[0] below exists: "tide--watch" gives two words and
        // becomes "Tide Watch". A one-letter word works too, as w[1..] is then empty.
        var words = last.Replace('-', ' ').Replace('_', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(' ', words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }

    // ---- pictures drawn in code ------------------------------------------------------------

    /// <summary>A language's flag as its description paints it, 96 × 64.</summary>
    private static Texture Flag(LanguageInfo language) => TextureCache.Get(("flag", language.Code), () =>
    {
        var t = new Texture(96, 64, "flag-" + language.Code) { Mipmaps = false };
        // In flag units: 3 wide, 2 tall.
        return t.FillLazily((x, y) => language.FlagAt((x + 0.5f) / 96f * 3f, (y + 0.5f) / 64f * 2f));
    });

    /// <summary>A gear of eight teeth with a hole.</summary>
    private static Texture Gear(Color color) => TextureCache.Get(("gear", color), () => DrawGear(color));

    private static Texture DrawGear(Color color)
    {
        const int size = 96;
        // Shown at about its own size, as the other icons: no mipmaps to make.
        var t = new Texture(size, size, "gear") { Mipmaps = false };
        return t.FillLazily((x, y) =>
        {
            int inside = 0;
            for (int sy = 0; sy < 3; sy++)
                for (int sx = 0; sx < 3; sx++)
                {
                    // Maps the sample to -1 to 1 on both axes with the gear's centre at zero, so
                    // the radii below are fractions of half the picture.
                    float gx = (x + (sx + 0.5f) / 3f) / size * 2 - 1, gy = (y + (sy + 0.5f) / 3f) / size * 2 - 1;
                    float r = MathF.Sqrt(gx * gx + gy * gy), a = MathF.Atan2(gy, gx);
                    // The cosine of eight times the angle peaks eight times in a full turn, once
                    // for each tooth. At angle 0 it is 1 and the rim reaches 0.95; at 22.5 degrees
                    // it is -1 and the rim drops to 0.74. The threshold of 0.1 makes the teeth
                    // slightly narrower than the gaps.
                    float tooth = MathF.Cos(a * 8) > 0.1f ? 0.95f : 0.74f;
                    // The lower bound of 0.3 leaves the hole in the middle.
                    if (r <= tooth && r >= 0.3f) inside++;
                }
            return inside == 0 ? Color.Clear : color.WithAlpha(inside / 9f);
        });
    }
}
