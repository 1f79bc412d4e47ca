using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Scenes;
using Quillomar.Level;

namespace Quillomar.Tests.Looks;

/// <summary>
/// Every stage keeps the tone order that makes its maze read as relief: wall tops lightest, then the
/// floor, then the wall sides (which the light also reaches least). The figures measured in the
/// window are in the README; this keeps the pictures from drifting out of that order.
/// </summary>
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

/// <summary>
/// The stage pictures are painted only when first shown, and must come out exactly as they always have:
/// a digest of every wall and floor picture, whichever is painted first and however often it is painted again.
/// </summary>
public sealed class StagePicturesTests
{
    // SHA-256 of each stage's pictures' pixels, the walls in order then the floor, first 16 hex digits.
    private static readonly string[] Digests =
    {
        "63AB44DEC236C838 2078B88E7E0C92E9 EF7FCC3A5DAB02A9 ED1B8A3AFC38D60B",
        "164E565B5A288705 EEDDAA1A39F73814 DD94DCE9584C5AB3",
        "181000CCD5EC03E4 03008B842CB5873C 87A60129F0F79AA5",
        "024DA204DFB4F560 90DE9851DDFC5E3D C6E94D83165B2A77",
        "F696AE251B26E952 93E5F472F0CB870F 4CEEF6FB948234EC",
        "2D2A6DE068DF0574 0741503FD01161F7 DA1B09E297D54BB5",
        "17B3466941501C8C 7E8C00321CC52010 7F84F94D2E7495AF DDD1E6189D3A670F",
        "7D607296A585878F 045A3324FF421077 88B7D598A1D97B59",
        "CDA01AD8F0B8CE17 F5FA756275F89ED4 DA41AA6069F0907C D7C1F7AF833EF4D0"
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
