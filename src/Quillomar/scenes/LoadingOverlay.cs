/*
 * Builds the loading cover as one canvas and returns its LoadingScreen with its parts already
 * assigned. Build puts the controller on the canvas object first, then adds the backdrop, title,
 * ball and tip panel, and at the end hands over the animation, group, root object and tips. The
 * ball's pictures come from SceneKit.RoundBall, which keeps one texture for each skin index.
 */
using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Missions;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>The loading overlay: a full-window cover with the title, a pulsing ball and the tip of the load.</summary>
internal static class LoadingOverlay
{
    /// <summary>
    /// Tips count from 1, so the keys run from TIP_1 to TIP_15; raising this needs a text and a
    /// picture for each new number.
    /// </summary>
    public const int TipCount = 15;

    public static LoadingScreen Build()
    {
        var canvas = Ui.Canvas("LoadingScreen", OverlayOrder);
        var go = canvas.GameObject;
        var group = go.AddComponent<CanvasGroup>();
        var loading = go.AddComponent<LoadingScreen>(); // first, so a duplicate goes before its tips wake

        var bg = Ui.Image(canvas, "Cover", AnchorPreset.Stretch, Vector2.Zero);
        bg.texture = Gradient(Color.FromHex("#22386B"), Color.FromHex("#0B1226"), "loading-sky");
        // The cover takes the clicks itself, so they do not reach what lies under it during a
        // load.
        bg.raycastTarget = true;
        LText(canvas, "Title", "TXT_Title", AnchorPreset.Center, new Vector2(1000, 200), new Vector2(0, 420), fontSize: 140, color: UiColors.Gold, bold: true);
        var ball = Ui.Image(canvas, "Ball", AnchorPreset.Center, new Vector2(180, 180), new Vector2(0, 140), color: Color.White, radius: 90);
        ball.texture = SceneKit.RoundBall(BallSkins.Get(0)!, 0);
        ball.raycastTarget = false;
        // The ball in the middle shows the collection's skins in turn while the level loads.
        ball.color = Color.White;
        // RoundBall looks textures up by the index alone, so each skin must go in with its own
        // index or another skin's picture comes back.
        ball.GameObject.AddComponent(new SpriteSwitcher
        {
            sprites = Enumerable.Range(0, BallSkins.Count).Select(i => new Sprite(SceneKit.RoundBall(BallSkins.Get(i)!, i), "skin" + i)).ToArray(),
        });
        LText(canvas, "Loading", "TXT_Loading", AnchorPreset.Center, new Vector2(700, 90), new Vector2(0, -20), fontSize: Ui.BodySize, color: UiColors.TextDim);

        var tipPanel = Ui.Panel(canvas, "Tip", AnchorPreset.Bottom, new Vector2(940, 340), new Vector2(0, 120), color: UiColors.Navy.WithAlpha(0.85f));
        var icon = Ui.Image(tipPanel, "TipIcon", AnchorPreset.Left, new Vector2(150, 150), new Vector2(50, 0));
        icon.texture = HintArt.Bulb(160);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var text = Ui.Text(tipPanel, "TipText", "", AnchorPreset.Stretch, Vector2.Zero, fontSize: Ui.SmallSize * 1.15f, align: TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(240, 30, 40, 30);

        var tips = go.AddComponent(new TipsController { tipImage = icon, tipText = text });
        for (int i = 1; i <= TipCount; i++) tips.tips.Add(new Tip { info = "TIP_" + i, icon = new Sprite(HomeWorldIcons.Tip(i), "tip" + i) });

        var anim = go.AddComponent<Engine.Animation.Animation>();
        // Unscaled time keeps the clips moving while the game's time scale is zero.
        anim.useUnscaledTime = true;
        anim.AddClip(StandardClips.LoadingScreenIn());
        // The path names the "Ball" image built above; rename both together or the pulse loses its
        // target.
        anim.AddClip(StandardClips.LoadingScreenIdle(pulsePath: "Ball"));
        anim.AddClip(StandardClips.LoadingScreenOut());
        anim.clip = anim.GetClip(LoadingScreen.ClipIdle);
        anim.playAutomatically = true;

        loading.anim = anim;
        loading.group = group;
        loading.canvas = go;
        loading.tips = tips;
        return loading;
    }
}
