using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using Quillomar.Play;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>The level's interface: the top bar and the level's windows.</summary>
public static class LevelHud
{
    public static void Build(LevelEngine engine, int level)
    {
        _ = engine;
        var canvas = Ui.Canvas("Canvas_Level");
        var bar = Ui.Panel(canvas, "TopBar", AnchorPreset.StretchTop, new Vector2(-40, 160), new Vector2(0, -20), radius: 36);
        Ui.Text(bar, "LevelTitle", $"{Localization.Current.Get("TXT_Level")} {level + 1}", AnchorPreset.Center, new Vector2(600, 120), fontSize: 64, bold: true);
        LButton(bar, "HomeButton", "TXT_Home", AnchorPreset.Left, new Vector2(240, 110), new Vector2(150, 0),
            () => LoadingScreen.instance?.LoadLevel(0), UiColors.NavyLight, Ui.SmallSize * 1.2f);
    }
}
