using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Scenes;

namespace Quillomar.Tests.Looks;

/// <summary>
/// Every stage keeps the tone order that makes its maze read as relief: wall tops lightest, then the
/// floor, then the wall sides (which the light also reaches least). The figures measured in the
/// window are in the README; this keeps the pictures from drifting out of that order.
/// </summary>
[Collection("Engine")]
public sealed class StageLooksTests
{
    private static double Lin(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    private static double Luminance(Color c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);

    private static double Mean(Texture t, int fromRow, int rows)
    {
        double sum = 0;
        for (int y = fromRow; y < fromRow + rows; y++)
            for (int x = 0; x < t.Width; x++) sum += Luminance(t.GetPixel(x, y));
        return sum / (rows * t.Width);
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    [Fact]
    public void OnEveryStageWallTopsAreClearlyLighterThanTheFloorAndTheFloorThanTheShadedSides()
    {
        var world = new World();
        world.MakeCurrent();
        try
        {
        var looks = StageLooks.Create();
        // What the scene's light does to a face turned up and to one turned towards the camera, roughly.
        const double up = 0.83, facing = 0.29;
        for (int s = 0; s < StageLooks.StageCount; s++)
        {
            var floorTex = world.Instantiate(looks[s].floor!).GetComponent<MeshRenderer>()!.Material!.Texture!;
            double floor = Mean(floorTex, 0, floorTex.Height) * up;
            foreach (var wall in looks[s].walls)
            {
                var tex = world.Instantiate(wall).GetComponent<MeshRenderer>()!.Material!.Texture!;
                int half = tex.Height / 2;
                double top = Mean(tex, 0, half) * up, side = Mean(tex, half, half) * facing;
                string where = $"{StageLooks.Names[s]} {tex.Name}";
                Assert.True(Contrast(top, floor) >= 1.4, $"{where}: top {top:0.000} against floor {floor:0.000}");
                Assert.True(top > floor, $"{where}: the top is darker than the floor");
                Assert.True(Contrast(floor, side) >= 1.4, $"{where}: floor {floor:0.000} against side {side:0.000}");
            }
        }
        }
        finally { world.Shutdown(); }
    }
}
