using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Rendering;
using Quillomar.Level;
using Quillomar.Scenes;

namespace Quillomar.Tests.Looks;

public sealed class WallFootShadowsTests : IDisposable
{
    private readonly World _world = new() { ThrowOnError = true };
    private readonly HeadlessHost _host;

    public WallFootShadowsTests() { _host = new HeadlessHost(_world); }

    public void Dispose() => _world.Shutdown();

    /// <summary>The picture's alpha where the floor's shader reads it for a world point (x, z).</summary>
    private static float ShadowAt(Material floor, float x, float z)
    {
        var r = floor.OverlayRect;
        float u = (x - r.X) / r.Z, v = (r.Y - z) / r.W;
        if (u is < 0 or > 1 || v is < 0 or > 1) return 0;
        var t = floor.Overlay!;
        return t.GetPixel(Math.Min((int)(u * t.Width), t.Width - 1), Math.Min((int)(v * t.Height), t.Height - 1)).A;
    }

    [Fact]
    public void TheShadowsLieInTheLevelsOwnFloorUnderTheFootOfEachWall()
    {
        var shared = new Material(Color.White, name: "floor") { DrawOrder = 1 };
        var floorGo = _world.CreateObject("floor", new Vector3(0, -0.5f, 0));
        floorGo.Tag = mazeManager.FloorTag;
        var floor = floorGo.AddComponent(new MeshRenderer(StageLooks.FloorMesh, shared));
        // An L of walls, longer along z than x, so a picture laid the wrong way round shows.
        foreach (var (x, z) in new[] { (0, 0), (0, 1), (0, 2), (0, 3), (1, 0) })
        {
            var w = _world.CreateObject($"mazeElement-{x}-{z}", new Vector3(x, 0, z));
            w.Tag = mazeManager.MazeElementTag;
        }
        var shadows = _world.CreateObject("WallShadows").AddComponent<WallFootShadows>();
        _host.Step();

        var own = floor.Material!;
        Assert.NotSame(shared, own);
        Assert.Null(shared.Overlay);
        Assert.Same(shadows.picture, own.Overlay);
        Assert.Equal(1, own.DrawOrder);
        Assert.Null(shadows.overlay); // no blended layer over the floor

        // Right at the foot of a wall it is dark; a cell away from every wall there is none.
        Assert.True(ShadowAt(own, 0.6f, 3f) > 0.3f * WallFootShadows.Strength);
        Assert.True(ShadowAt(own, -0.6f, 2.5f) > 0.3f * WallFootShadows.Strength);
        Assert.True(ShadowAt(own, 1.6f, 0.1f) > 0.3f * WallFootShadows.Strength);
        Assert.Equal(0f, ShadowAt(own, 1.5f, 3.5f), 3);
        Assert.Equal(0f, ShadowAt(own, 6f, 6f), 3);
    }
}
