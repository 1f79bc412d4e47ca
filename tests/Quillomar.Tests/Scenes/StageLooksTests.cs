using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Scenes;
using Quillomar.Level;

namespace Quillomar.Tests.Looks;

/// <summary>
/// Every stage keeps what makes its maze read: wall tops clearly lighter than the floor and of another
/// hue, the floor lighter than the wall sides (which the light also reaches least). The figures measured
/// on drawn frames are in the README (bench/maze-read.sh); this keeps the pictures from drifting.
/// </summary>
public sealed class StageLooksTests
{
    private static Color Mean(Texture t, int fromRow, int rows)
    {
        float r = 0, g = 0, b = 0;
        for (int y = fromRow; y < fromRow + rows; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                r += c.R; g += c.G; b += c.B;
            }
        float n = rows * t.Width;
        return new Color(r / n, g / n, b / n);
    }

    [Fact]
    public void OnEveryStageWallTopsAreClearlyLighterThanTheFloorInAnotherHueAndTheFloorLighterThanTheShadedSides()
    {
        var world = new World();
        world.MakeCurrent();
        try
        {
            var looks = StageLooks.Create();
            var faults = new List<string>();
            // What the scene's light does to a face turned up and to one turned towards the camera, roughly.
            const double up = 0.83, facing = 0.2;
            for (int s = 0; s < StageLooks.StageCount; s++)
            {
                var floorTex = world.Instantiate(looks[s].floor!).GetComponent<MeshRenderer>()!.Material!.Texture!;
                var floorColor = Mean(floorTex, 0, floorTex.Height);
                double floor = MazeReading.Luminance(floorColor) * up;
                foreach (var wall in looks[s].walls)
                {
                    var tex = world.Instantiate(wall).GetComponent<MeshRenderer>()!.Material!.Texture!;
                    int half = tex.Height / 2;
                    var topColor = Mean(tex, 0, half);
                    double top = MazeReading.Luminance(topColor) * up;
                    // The side as tall as a wall shows, from its top down.
                    double side = MazeReading.Luminance(Mean(tex, half, (int)(half * StageLooks.WallHeight))) * facing;
                    string where = $"{StageLooks.Names[s]} {tex.Name}";
                    if (top <= floor || MazeReading.Row.Contrast(top, floor) < 3) faults.Add($"{where}: top {top:0.000} against floor {floor:0.000}");
                    if (MazeReading.Row.HueGap(MazeReading.Hue(topColor), MazeReading.Hue(floorColor)) < 12) faults.Add($"{where}: top and floor are of one hue ({MazeReading.Hue(topColor):0}°, {MazeReading.Hue(floorColor):0}°)");
                    if (floor <= side) faults.Add($"{where}: floor {floor:0.000} is not lighter than the side {side:0.000}");
                }
            }
            Assert.Empty(faults);
        }
        finally { world.Shutdown(); }
    }
}

/// <summary>
/// The stage pictures are painted only when first shown, and must come out exactly as they always have:
/// a digest of every wall and floor picture, whichever is painted first and however often it is painted again.
/// </summary>
public sealed class StagePicturesTests
{
    // SHA-256 of each stage's pictures' pixels, the walls in order then the floor, first 16 hex digits.
    private static readonly string[] Digests =
    {
        "68227951B2F96B99 369931C9977E259E 99E35BBC15B2933B 2E509823EE2D9D5A",
        "0A9128768B24D48D 7CFC9A1CC3775450 31BACA00F6FD70C7",
        "83C6123D933479E5 164E4C84144D72C8 BB1DCB62875DA84A",
        "76B6BFB0C9D18388 47843D0D37B642B8 9DEE4FEABC17C94B",
        "434981CDD17E7F81 1DF57092C054CF6D 90F881BA80186E4D",
        "5176FDF6211A288F 6B3A0E066A5D4D84 60678688DC8D4967",
        "2A4588F396566925 6419E10E4429329F 9E48D384391BE123 95AECF44287C8C0C",
        "0EC2E73D0544BC29 9F351C748FD29FFA 3429220207010EA2",
        "C7E4E458D3BF26B1 6B990392936348C8 9B1B22AF41B544B8 82A2926961F74546"
    };

    private static string Digest(Texture t) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Pixels))[..16];

    private static string StageDigest(StageRefsHolder look, World world)
    {
        var pictures = look.walls.Append(look.floor!).Select(t => world.Instantiate(t).GetComponent<MeshRenderer>()!.Material!.Texture!);
        return string.Join(" ", pictures.Select(Digest));
    }

    [Fact]
    public void EveryStagesPicturesAreTheSameWhicheverIsShownFirstAndWhenPaintedAgain()
    {
        var world = new World();
        world.MakeCurrent();
        try
        {
            var looks = StageLooks.Create();
            // The last stage first, as a level of it would show it, then the rest.
            for (int s = StageLooks.StageCount - 1; s >= 0; s--)
                Assert.Equal(Digests[s], StageDigest(looks[s], world));
            foreach (var t in looks.SelectMany(l => l.walls.Append(l.floor!)).Select(t => world.Instantiate(t).GetComponent<MeshRenderer>()!.Material!.Texture!))
                t.ReleasePixels();
            for (int s = 0; s < StageLooks.StageCount; s++)
                Assert.Equal(Digests[s], StageDigest(looks[s], world));
            // The looks shown elsewhere (the tower) are the same pictures.
            Assert.Same(world.Instantiate(looks[3].walls[0]).GetComponent<MeshRenderer>()!.Material!.Texture, StageLooks.WallSideLook(3).Texture);
        }
        finally { world.Shutdown(); }
    }
}
