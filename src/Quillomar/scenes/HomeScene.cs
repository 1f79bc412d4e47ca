using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Missions;
using Quillomar.Services;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>Scene 0: the home screen, with the long-lived objects that the first start creates.</summary>
public static class HomeScene
{
    public static readonly Color Sky = Color.FromHex("#1B2A4E");

    public static void Build(World world, GameApp app)
    {
        CameraAndLight(new Vector3(0, 6, -6), Vector3.Zero, Sky);
        LoadingOverlay.Build();
        SharedSounds();
        var ads = new GameObject("GoogleAds").AddComponent(new GoogleAds
        {
            allIDS = { new GoogleAdsIDHolders { rewardedVideoId = "desktop-rewarded-android" }, new GoogleAdsIDHolders { rewardedVideoId = "desktop-rewarded" } },
        });
        SettingsWindow.Build(world);
        GameServicesWindows.Build();

        var gm = BuildHome();
        HomeLives.Build(gm);
        gm.notiffer = gm.GameObject.CreateChild("Notification_Controller").AddComponent(new Platform.Notification_Controller
        {
            notifications = app.Reminders.ToList(),
            rescheduleLivesReminder = () => gm.livesSys?.RescheduleFullLivesNotification(),
        });
        HomeExtras.Build(gm.homeRoot!);
        var worldParts = HomeWorld.Build(gm);
        HomeChain.Build(gm, gm.homeRoot!.Transform.Find("Ball")!.GameObject.GetComponent<Image>()!, worldParts);
        HomeBoosters.Build(gm); // after the streak and the missions, whose rows and video it wires
        Landscape(gm.homeRoot!);
        var consent = BuildConsent();

        var fdmGo = new GameObject("FirebaseDataManager");
        var builder = fdmGo.AddComponent<mazeManager>();
        var fdm = fdmGo.AddComponent(new FirebaseDataManager
        {
            allData = app.Catalogue,
            levelReference = builder,
            consentScreen = consent,
            gameManager = gm,
            googleAds = ads,
        });
        consent.firebaseDataManager = fdm;

        SaveNoticeParts.Build(app.Store);
    }

    private static GameManager BuildHome()
    {
        var canvas = Ui.Canvas("Canvas_Home");
        var bg = Ui.Image(canvas, "Background", AnchorPreset.Stretch, Vector2.Zero);
        bg.texture = Gradient(Color.FromHex("#2B4C8C"), Color.FromHex("#101A33"), "home-sky");
        bg.raycastTarget = false;

        var rootRect = Ui.Rect(canvas, "Home", AnchorPreset.Stretch, Vector2.Zero);
        SafeArea.Fit(rootRect); // the whole window on a desktop
        var root = rootRect.GameObject;
        LText(root, "Title", "TXT_Title", AnchorPreset.Top, new Vector2(1000, 220), new Vector2(0, -360), fontSize: 150, color: UiColors.Gold, bold: true);
        var ball = Ui.Image(root, "Ball", AnchorPreset.Center, new Vector2(260, 260), new Vector2(0, 90), color: Color.White, radius: 130, shadow: true);
        // The ball the player wears, as a shaded ball.
        int skin = Engine.Storage.PlayerPrefs.GetInt(SaveKeys.CurrBallSet) * 3;
        // A saved ball set of 2 gives skin index 6. When the table has nothing at that index the
        // look of skin 0 is used, so entry 0 has to exist.
        ball.texture = RoundBall(Ball.BallSkins.Get(skin) ?? Ball.BallSkins.Get(0)!, skin);
        // The radius of 130, half of 260, made a plain disc of the square image. The texture now
        // draws the ball itself, so the rounding and the shadow are dropped.
        ball.cornerRadius = 0;
        ball.shadow = false;
        ball.raycastTarget = false;
        var level = Ui.Text(root, "LevelText", "", AnchorPreset.Center, new Vector2(800, 100), new Vector2(0, -110), fontSize: 64, color: UiColors.TextDim);

        // Added before the play button because the button's handler is a method of this component;
        // playButton is then filled in afterwards.
        var gm = canvas.GameObject.AddComponent(new GameManager { homeRoot = root, levelText = level });
        gm.playButton = LButton(root, "PlayButton", "TXT_Play", AnchorPreset.Bottom, new Vector2(560, 180), new Vector2(0, 420), gm.ClickPlay, fontSize: 80);
        // The check is a callback, so it follows the current lives; while livesSys is null it
        // answers true and the button counts as affordable.
        WindowKit.Affordable(gm.playButton, null, () => gm.livesSys?.canPlay() ?? true); // dimmed with no life to stake
        return gm;
    }

    /// <summary>The home screen laid out for the window's shape: a column in portrait, the card beside the controls in landscape.</summary>
    private static void Landscape(GameObject root)
    {
        RectTransform Part(string path) => root.Transform.Find(path)?.GameObject.GetComponent<RectTransform>()
            ?? root.Transform.Parent?.Find(path)?.GameObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"the home screen has no {path}");
        root.AddComponent(new HomeLayout
        {
            card = Part("StageLayer/StageCard"),
            behindCard = new[] { Part("Ball"), Part("LevelText") },
            column = new[] { Part("ProgressButtons"), Part("PlayButton"), Part("Streak") },
        });
    }

    private static Consent_Screen BuildConsent()
    {
        var canvas = Ui.Canvas("Canvas_Consent", ConsentOrder);
        // The windows go on the stack, whose dim darkens and shields what is behind them.
        var screen = canvas.GameObject.AddComponent<Consent_Screen>();

        // Window 0: terms and privacy policy. Each window's column stacks its pieces, so a larger text
        // makes room for itself instead of running under the buttons.
        var w0 = WindowKit.Card(canvas, "TermsWindow", 920, new Vector2(0, 120));
        WindowClips(w0.GameObject);
        LText(w0, "Title", "CN_TITLE", AnchorPreset.Top, new Vector2(820, 140), fontSize: Ui.TitleSize * 0.8f, bold: true);
        LText(w0, "Body", "CN_TERMS", AnchorPreset.Top, new Vector2(800, 480), fontSize: Ui.BodySize, align: TextAnchor.UpperCenter);
        // The two texts the player is asked to read, side by side.
        var links = WindowKit.Row(w0, "Links", 130, spacing: 30);
        LButton(links, "PrivacyButton", "CN_PRIVACY", AnchorPreset.Center, new Vector2(400, 130), Vector2.Zero, screen.OpenPrivacyPolicyLink, UiColors.NavyLight, Ui.SmallSize * 1.2f);
        LButton(links, "TermsButton", "CN_TERMSBTN", AnchorPreset.Center, new Vector2(400, 130), Vector2.Zero, screen.OpenTerms, UiColors.NavyLight, Ui.SmallSize * 1.2f);
        LButton(w0, "AcceptButton", "CN_ACCEPT", AnchorPreset.Top, new Vector2(560, 150), Vector2.Zero, screen.AcceptTermsAndPrivacyPolicy);

        // Window 1: the personalised-ads choice: the question, then the note, then the two answers.
        var w1 = WindowKit.Card(canvas, "AdsWindow", 920, new Vector2(0, 120));
        WindowClips(w1.GameObject);
        LText(w1, "Question", "CN_ADS_Q", AnchorPreset.Top, new Vector2(800, 360), fontSize: Ui.BodySize, align: TextAnchor.UpperCenter);
        LText(w1, "Later", "CN_LATER", AnchorPreset.Top, new Vector2(800, 150), fontSize: Ui.SmallSize, color: UiColors.TextDim);
        LButton(w1, "AllowButton", "CN_ADS_YES", AnchorPreset.Top, new Vector2(620, 140), Vector2.Zero, () => screen.SetPersonalizedAdsPermission(true));
        LButton(w1, "RefuseButton", "CN_ADS_NO", AnchorPreset.Top, new Vector2(620, 140), Vector2.Zero, () => screen.SetPersonalizedAdsPermission(false), UiColors.NavyLight);

        screen.windows = new[] { w0.GameObject, w1.GameObject };
        canvas.GameObject.SetActive(false); // shown by the start-up object when consent is missing
        return screen;
    }
}
