using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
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
    public const int SettingsOrder = 50;
    public const int SettingsButtonOrder = 10;

    private static readonly Vector2 PanelSize = new(940, 1640);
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
        music.clip = SoundBank.MusicHome;
        music.loop = true;
        music.volume = 0.45f;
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

        var window = Ui.Rect(canvasGo, "SettingsWindow", AnchorPreset.Stretch, Vector2.Zero).GameObject;
        var anim = window.AddComponent<Engine.Animation.Animation>();
        anim.useUnscaledTime = true;
        anim.AddClip(StandardClips.WindowInCanvas(SlideEdge.Right));
        anim.AddClip(StandardClips.WindowOutCanvas(SlideEdge.Right, deactivateAtEnd: true));
        anim.clip = anim.GetClip("WindowInCanvas");
        c.settingsWindow = window;

        Ui.Image(window, "Dim", AnchorPreset.Stretch, Vector2.Zero, color: new Color(0, 0, 0, 0.6f)).raycastTarget = true;
        var panel = Ui.Panel(window, "Panel", AnchorPreset.Center, PanelSize);
        LText(panel, "Title", "TXT_Settings", AnchorPreset.Top, new Vector2(640, 130), new Vector2(0, -70), fontSize: Ui.TitleSize, bold: true);
        Ui.Button(panel, "CloseButton", "X", AnchorPreset.TopRight, new Vector2(110, 110), new Vector2(-40, -40), c.OpenSettings, UiColors.Red, 56, radius: 55);

        // Volumes.
        c.musicSlider = SliderRow(panel, "Music", "TXT_Music", -290, c.music, () => c.ValueChanged(true));
        c.soundsSlider = SliderRow(panel, "Sounds", "TXT_Sounds", -410, c.sounds, () => c.ValueChanged(false));

        // Language: the button shows the flag and the name of the language in use.
        var flags = new[] { new Sprite(EnglishFlag(), "flag-en"), new Sprite(SpanishFlag(), "flag-es") };
        c.flags = flags;
        RowLabel(panel, "LanguageLabel", "TXT_Language", -540);
        var langButton = LButton(panel, "LanguageButton", "TXT_LangName", AnchorPreset.Top, new Vector2(500, 110), new Vector2(170, -485), c.OpenLanguageWindow, UiColors.NavyLight);
        c.flagImage = IconOnLeft(langButton, "Flag", new Vector2(96, 64), flags[0], radius: 6);

        Separator(panel, -625);

        // Game services.
        var connect = LButton(panel, "ConnectButton", "cnctn", AnchorPreset.Top, new Vector2(820, 110), new Vector2(0, -665), c.ConnectGooglePlay, UiColors.NavyLight);
        c.connectedText = connect.Label;
        c.connectedStates = new[]
        {
            new Sprite(TextureFactory.RadialDisc(64, UiColors.Green, UiColors.Green.WithAlpha(0f), 0.25f), "connected"),
            new Sprite(TextureFactory.RadialDisc(64, UiColors.TextDim, UiColors.TextDim.WithAlpha(0f), 0.25f), "not-connected"),
        };
        c.connectedImage = IconOnLeft(connect, "State", new Vector2(56, 56), c.connectedStates[1]);
        LButton(panel, "AchievementsButton", "TXT_Achievements", AnchorPreset.Top, new Vector2(400, 110), new Vector2(-210, -795), c.OpenAchievements, UiColors.NavyLight, Ui.SmallSize * 1.2f);
        LButton(panel, "LeaderboardsButton", "TXT_Leaderboard", AnchorPreset.Top, new Vector2(400, 110), new Vector2(210, -795), c.OpenLeaderboards, UiColors.NavyLight, Ui.SmallSize * 1.2f);

        // Home only: support, privacy, the maker's other titles.
        var homeOnly = Ui.Rect(panel, "HomeOnly", AnchorPreset.Top, new Vector2(PanelSize.X, 480), new Vector2(0, -930));
        Separator(homeOnly, -15);
        LButton(homeOnly, "SupportButton", "TXT_Support", AnchorPreset.Top, new Vector2(820, 110), new Vector2(0, -35), c.SendSupportMail, UiColors.NavyLight);
        LButton(homeOnly, "PrivacyButton", "TXT_Privacy", AnchorPreset.Top, new Vector2(820, 110), new Vector2(0, -160), c.OpenUserConsent, UiColors.NavyLight);
        LText(homeOnly, "MoreGames", "TXT_MoreGames", AnchorPreset.Top, new Vector2(820, 70), new Vector2(0, -275), fontSize: Ui.SmallSize, color: UiColors.TextDim);
        var games = GameSettings.Current.OtherGames;
        for (int i = 0; i < games.Count && i < 2; i++)
        {
            int game = i;
            Ui.Button(homeOnly, "Game" + i + "Button", TitleOf(games[i]), AnchorPreset.Top, new Vector2(400, 110), new Vector2(i == 0 ? -210 : 210, -345),
                () => c.OpenLinkOtherGame(game), UiColors.NavyLight, Ui.SmallSize * 1.2f);
        }
        c.androidFeatures = new[] { homeOnly.GameObject };

        // The bottom row: quit the game at home; resume or give up in a level.
        var homeSection = Ui.Rect(panel, "HomeSection", AnchorPreset.StretchBottom, new Vector2(0, 220)).GameObject;
        LButton(homeSection, "QuitGameButton", "TXT_Quit", AnchorPreset.Bottom, new Vector2(560, 130), new Vector2(0, 60), c.OpenQuitWindow, UiColors.Red);
        var levelSection = Ui.Rect(panel, "LevelSection", AnchorPreset.StretchBottom, new Vector2(0, 220)).GameObject;
        LButton(levelSection, "ResumeButton", "TXT_Resume", AnchorPreset.Bottom, new Vector2(400, 130), new Vector2(-210, 60), c.OpenSettings);
        LButton(levelSection, "GiveUpButton", "TXT_GiveUp", AnchorPreset.Bottom, new Vector2(400, 130), new Vector2(210, 60), c.OpenQuitWindow, UiColors.Red);
        levelSection.SetActive(false);
        c.objectToEnableAtScene = new[] { homeSection, levelSection };

        BuildLanguageWindow(canvasGo, c, flags);
        BuildQuitWindows(canvasGo, c);
        c.userConsent = BuildConsentPanel(canvasGo);
        window.SetActive(false);
    }

    // Rows are placed by their middle; a top-anchored rectangle is placed by its top edge.
    private static Slider SliderRow(UiParent panel, string name, string key, float middle, float value, Action changed)
    {
        RowLabel(panel, name + "Label", key, middle);
        return Ui.Slider(panel, name + "Slider", AnchorPreset.Top, new Vector2(500, 80), new Vector2(170, middle + 40), value, _ => changed());
    }

    private static void RowLabel(UiParent panel, string name, string key, float middle) =>
        LText(panel, name, key, AnchorPreset.Top, new Vector2(300, 100), new Vector2(-260, middle + 50), align: TextAnchor.MiddleLeft);

    private static void Separator(UiParent parent, float y) =>
        Ui.Image(parent, "Separator", AnchorPreset.Top, new Vector2(820, 4), new Vector2(0, y), color: UiColors.TextDim.WithAlpha(0.25f)).raycastTarget = false;

    /// <summary>An icon at the left end of a button, its label moved clear of it.</summary>
    private static Image IconOnLeft(Button button, string name, Vector2 size, Sprite sprite, float radius = 0)
    {
        var icon = Ui.Image(button, name, AnchorPreset.Left, size, new Vector2(30 + size.X / 2, 0), radius: radius);
        icon.sprite = sprite;
        icon.raycastTarget = false;
        button.Label?.rectTransform.Stretch(size.X + 50, 10, 24, 10);
        return icon;
    }

    private static void BuildLanguageWindow(GameObject canvas, Settings_Controller c, Sprite[] flags)
    {
        var w = Ui.Panel(canvas, "LanguageWindow", AnchorPreset.Center, new Vector2(720, 600), new Vector2(0, 100), color: PopupColor);
        WindowClips(w.GameObject);
        LText(w, "Title", "TXT_Language", AnchorPreset.Top, new Vector2(560, 110), new Vector2(0, -60), bold: true);
        Ui.Button(w, "CloseButton", "X", AnchorPreset.TopRight, new Vector2(90, 90), new Vector2(-30, -30), c.OpenLanguageWindow, UiColors.Red, 44, radius: 45);
        // Each language is named in its own words.
        var en = Ui.Button(w, "EnglishButton", "English", AnchorPreset.Top, new Vector2(560, 130), new Vector2(0, -220), () => c.ChooseLanguage(0), UiColors.Navy);
        IconOnLeft(en, "Flag", new Vector2(96, 64), flags[0], radius: 6);
        var es = Ui.Button(w, "SpanishButton", "Español", AnchorPreset.Top, new Vector2(560, 130), new Vector2(0, -390), () => c.ChooseLanguage(1), UiColors.Navy);
        IconOnLeft(es, "Flag", new Vector2(96, 64), flags[1], radius: 6);
        c.languageWindow = w.GameObject.GetComponent<Engine.Animation.Animation>();
        w.GameObject.SetActive(false);
    }

    private static void BuildQuitWindows(GameObject canvas, Settings_Controller c)
    {
        // Home: leave the game.
        var home = Ui.Panel(canvas, "QuitWindowHome", AnchorPreset.Center, new Vector2(840, 640), color: PopupColor);
        WindowClips(home.GameObject);
        LText(home, "Question", "TXT_GUPH", AnchorPreset.Top, new Vector2(740, 230), new Vector2(0, -50));
        LButton(home, "QuitConfirmButton", "TXT_QLH", AnchorPreset.Bottom, new Vector2(560, 130), new Vector2(0, 210), c.ExitGame, UiColors.Red);
        LButton(home, "CancelButton", "TXT_Cancel", AnchorPreset.Bottom, new Vector2(560, 120), new Vector2(0, 60), c.OpenQuitWindow, UiColors.Navy);
        home.GameObject.SetActive(false);

        // Level: give up the attempt, and whether that costs the staked life.
        var level = Ui.Panel(canvas, "QuitWindowLevel", AnchorPreset.Center, new Vector2(840, 900), color: PopupColor);
        WindowClips(level.GameObject);
        c.giveUpQuestion = LText(level, "Question", "TXT_GUP", AnchorPreset.Top, new Vector2(740, 150), new Vector2(0, -50), bold: true);
        c.heartStates = new[]
        {
            new Sprite(Heart(UiColors.Red, Color.FromHex("#FF8A8E")), "heart"),
            new Sprite(Heart(UiColors.Gold, Color.FromHex("#FFF1B8")), "heart-unlimited"),
        };
        c.heartImage = Ui.Image(level, "Heart", AnchorPreset.Top, new Vector2(170, 170), new Vector2(0, -230));
        c.heartImage.sprite = c.heartStates[0];
        c.heartImage.raycastTarget = false;
        c.quitLivesText = LText(level, "LivesText", "QuSL", AnchorPreset.Top, new Vector2(740, 130), new Vector2(0, -415), fontSize: Ui.SmallSize * 1.15f, color: UiColors.TextDim);
        c.quitButton = LButton(level, "QuitButton", "TXT_QL", AnchorPreset.Bottom, new Vector2(560, 130), new Vector2(0, 210), c.OnQuitConfirmed, UiColors.Red);
        c.giveUpButtonText = c.quitButton.Label;
        LButton(level, "CancelButton", "TXT_Cancel", AnchorPreset.Bottom, new Vector2(560, 120), new Vector2(0, 60), c.OpenQuitWindow, UiColors.Navy);
        level.GameObject.SetActive(false);

        c.quitWindows = new[] { home.GameObject, level.GameObject };
    }

    private static SettingsUserConsent BuildConsentPanel(GameObject canvas)
    {
        var p = Ui.Panel(canvas, "ConsentPanel", AnchorPreset.Center, new Vector2(860, 860), color: PopupColor);
        WindowClips(p.GameObject);
        var consent = p.GameObject.AddComponent<SettingsUserConsent>();
        LText(p, "Title", "TXT_Privacy", AnchorPreset.Top, new Vector2(700, 120), new Vector2(0, -60), fontSize: Ui.TitleSize * 0.8f, bold: true);
        var toggle = Ui.Button(p, "PersonalizedAdsButton", SettingsUserConsent.LabelPrefix + "Off", AnchorPreset.Top, new Vector2(720, 120), new Vector2(0, -220),
            () => { Interscene_Sounds_Controller.instance?.PlaySound(1); consent.TogglePersonalizedAdsPermission(); }, UiColors.Navy);
        consent.personalizedAdsButton = toggle.Label;
        LButton(p, "PrivacyPolicyButton", "CN_PRIVACY", AnchorPreset.Top, new Vector2(720, 120), new Vector2(0, -370), consent.OpenPrivacyPolicyLink, UiColors.Navy);
        LButton(p, "DeleteDataButton", "CN_DELETE", AnchorPreset.Top, new Vector2(720, 120), new Vector2(0, -520), consent.OnRequestDataDeletion, UiColors.Navy);
        LButton(p, "BackButton", "TXT_Back", AnchorPreset.Bottom, new Vector2(520, 120), new Vector2(0, 60),
            () => { Interscene_Sounds_Controller.instance?.PlaySound(1); consent.Close(); });
        p.GameObject.SetActive(false);
        return consent;
    }

    /// <summary>The home screen's gear, top right under the top bar.</summary>
    private static void GearButton()
    {
        var canvas = Ui.Canvas("Canvas_SettingsButton", SettingsButtonOrder);
        var b = Ui.Button(canvas, "SettingsButton", "", AnchorPreset.TopRight, new Vector2(140, 140), new Vector2(-40, -230),
            () => Settings_Controller.instance?.OpenSettings(), UiColors.NavyLight, radius: 70);
        var icon = Ui.Image(b, "Gear", AnchorPreset.Center, new Vector2(96, 96));
        icon.texture = Gear(Color.White);
        icon.raycastTarget = false;
    }

    /// <summary>"https://…/games/tidewatch" → "Tidewatch".</summary>
    public static string TitleOf(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var last = path.TrimEnd('/').Split('/').LastOrDefault(s => s.Length > 0) ?? "";
        if (last.Length == 0) return uri?.Host ?? url;
        var words = last.Replace('-', ' ').Replace('_', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(' ', words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }

    // ---- pictures drawn in code ------------------------------------------------------------

    private static Texture EnglishFlag()
    {
        var blue = Color.FromHex("#012169");
        var red = Color.FromHex("#C8102E");
        var t = new Texture(96, 64, "flag-en") { Mipmaps = false };
        return t.Fill((x, y) =>
        {
            // In flag units: 3 wide, 2 tall.
            float u = (x + 0.5f) / 96f * 3f, v = (y + 0.5f) / 64f * 2f;
            float d1 = MathF.Abs(2 * u - 3 * v) / MathF.Sqrt(13), d2 = MathF.Abs(2 * u + 3 * v - 6) / MathF.Sqrt(13);
            float dc = MathF.Min(MathF.Abs(u - 1.5f), MathF.Abs(v - 1f));
            if (dc < 0.2f) return red;
            if (dc < 0.33f) return Color.White;
            float dd = MathF.Min(d1, d2);
            if (dd < 0.07f) return red;
            if (dd < 0.2f) return Color.White;
            return blue;
        });
    }

    private static Texture SpanishFlag()
    {
        var red = Color.FromHex("#AA151B");
        var yellow = Color.FromHex("#F1BF00");
        var t = new Texture(96, 64, "flag-es") { Mipmaps = false };
        return t.Fill((_, y) => y < 16 || y >= 48 ? red : yellow);
    }

    /// <summary>A heart, supersampled for a soft edge.</summary>
    private static Texture Heart(Color fill, Color shine)
    {
        const int size = 128;
        var t = new Texture(size, size, "heart");
        return t.Fill((x, y) =>
        {
            int inside = 0;
            for (int sy = 0; sy < 3; sy++)
                for (int sx = 0; sx < 3; sx++)
                {
                    float hx = ((x + (sx + 0.5f) / 3f) / size - 0.5f) * 2.7f;
                    float hy = (0.5f - (y + (sy + 0.5f) / 3f) / size) * 2.7f + 0.15f;
                    float a = hx * hx + hy * hy - 1;
                    if (a * a * a - hx * hx * hy * hy * hy <= 0) inside++;
                }
            if (inside == 0) return Color.Clear;
            // A little light on the upper left lobe.
            float lx = x / (float)size - 0.32f, ly = y / (float)size - 0.3f;
            var c = Color.Lerp(shine, fill, Math.Clamp(MathF.Sqrt(lx * lx + ly * ly) * 5f, 0, 1));
            return c.WithAlpha(inside / 9f);
        });
    }

    /// <summary>A gear of eight teeth with a hole.</summary>
    private static Texture Gear(Color color)
    {
        const int size = 96;
        var t = new Texture(size, size, "gear");
        return t.Fill((x, y) =>
        {
            int inside = 0;
            for (int sy = 0; sy < 3; sy++)
                for (int sx = 0; sx < 3; sx++)
                {
                    float gx = (x + (sx + 0.5f) / 3f) / size * 2 - 1, gy = (y + (sy + 0.5f) / 3f) / size * 2 - 1;
                    float r = MathF.Sqrt(gx * gx + gy * gy), a = MathF.Atan2(gy, gx);
                    float tooth = MathF.Cos(a * 8) > 0.1f ? 0.95f : 0.74f;
                    if (r <= tooth && r >= 0.3f) inside++;
                }
            return inside == 0 ? Color.Clear : color.WithAlpha(inside / 9f);
        });
    }
}
