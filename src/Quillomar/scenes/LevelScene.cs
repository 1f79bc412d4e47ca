using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>Scene 1: a level. For now the ground of the maze and the way home.</summary>
public static class LevelScene
{
    public static void Build(World world, GameApp app)
    {
        CameraAndLight(new Vector3(5, 10, -4), new Vector3(5, 0, 4), Color.FromHex("#8EC5E8"));

        var floorTex = TextureFactory.Tiles(128, Color.FromHex("#CFE3B0"), Color.FromHex("#A9C98A"), seed: 7, tilesPerSide: 2);
        var floor = new GameObject("floor") { Tag = "floor" };
        floor.Transform.LocalScale = new Vector3(21, 0.01f, 37);
        floor.Transform.Position = new Vector3(5, 0.01f - 0.5f, 8);
        floor.AddComponent(new MeshRenderer(Mesh.Cube, new Material(Color.White, floorTex) { Tiling = new Vector2(21, 37) }));

        var canvas = Ui.Canvas("Canvas_Level");
        var bar = Ui.Panel(canvas, "TopBar", AnchorPreset.StretchTop, new Vector2(-40, 160), new Vector2(0, -20), radius: 36);
        int level = FirebaseDataManager.instance?.currentLevel ?? 0;
        Ui.Text(bar, "LevelTitle", $"{Localization.Current.Get("TXT_Level")} {level + 1}", AnchorPreset.Center, new Vector2(600, 120), fontSize: 64, bold: true);
        LButton(bar, "HomeButton", "TXT_Home", AnchorPreset.Left, new Vector2(240, 110), new Vector2(150, 0),
            () => LoadingScreen.instance?.LoadLevel(0), UiColors.NavyLight, Ui.SmallSize * 1.2f);
    }
}
