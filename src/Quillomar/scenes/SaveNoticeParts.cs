using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>The save's notices: a window shown once, and a banner that stays while progress is not being saved.</summary>
internal static class SaveNoticeParts
{
    /// <summary>Above every other canvas, so nothing covers what the player must know about their save.</summary>
    public const int BannerOrder = ConsentOrder + 100;

    public static void Build(KeyValueStore store)
    {
        var canvas = Ui.Canvas("Canvas_SaveBanner", BannerOrder);
        var notices = canvas.GameObject.AddComponent(new SaveNotices { store = store });

        // A pill above the home screen's bottom bar; clicks and drags go through it to the game.
        var banner = Ui.Panel(canvas, "Banner", AnchorPreset.Bottom, new Vector2(760, 84), new Vector2(0, 262), color: UiColors.Red.WithAlpha(0.94f), radius: 42);
        banner.raycastTarget = false;
        var text = LText(banner, "Text", "TXT_SaveNotKept", AnchorPreset.Stretch, Vector2.Zero, fontSize: Ui.SmallSize, bold: true);
        text.rectTransform.Stretch(30, 8, 30, 8);
        text.raycastTarget = false;
        notices.banner = banner.GameObject;

        var key = store.RecoveryNotice == null ? null : store.Problem switch
        {
            StoreProblem.Recovered => "TXT_SaveRecovered",
            StoreProblem.ReadOnlyCopy => "TXT_SaveReadOnly",
            _ => "TXT_SaveNotOpened",
        };
        if (key != null) notices.window = BuildWindow(key);
    }

    private static GameObject BuildWindow(string key)
    {
        var canvas = Ui.Canvas("Canvas_SaveNotice", NoticeOrder);
        var panel = Ui.Panel(canvas, "NoticeWindow", AnchorPreset.Center, new Vector2(880, 620));
        WindowClips(panel.GameObject);
        LText(panel, "Message", key, AnchorPreset.Top, new Vector2(780, 340), new Vector2(0, -60), align: TextAnchor.MiddleCenter);
        LButton(panel, "OkButton", "TXT_OK", AnchorPreset.Bottom, new Vector2(420, 140), new Vector2(0, 60), () => UiWindows.Hide(panel.GameObject));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
