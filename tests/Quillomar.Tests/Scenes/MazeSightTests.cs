using System.Numerics;
using Quillomar.Level;
using Quillomar.Scenes;

namespace Quillomar.Tests.Looks;

public sealed class MazeSightTests
{
    private static readonly Vector2 Portrait = new(540, 960);

    // A corridor along x at z = 1 between two rows of walls, with an open field beyond z = 2.
    private static int[,] Corridor()
    {
        var grid = new int[14, 24];
        for (int x = 0; x < 14; x++) grid[x, 0] = grid[x, 2] = 1;
        return grid;
    }

    [Theory]
    // Walls as tall as the game draws them: the corridor four cells along shows well over half its floor.
    [InlineData(null, 6, 1, 0.5f, 1f)]
    // Walls three cells tall hide most of the corridor behind their camera-facing sides.
    [InlineData(2.5f, 6, 1, 0f, 0.5f)]
    // Open floor right ahead of the ball shows whole.
    [InlineData(null, 2, 5, 1f, 1f)]
    // Floor far up the maze lies under the top bar or off the window.
    [InlineData(null, 2, 23, 0f, 0f)]
    public void TheShareOfAFloorPositionTheCameraSees(float? wallTop, int x, int z, float atLeast, float atMost)
    {
        var view = MazeSight.View.Play(Portrait);
        if (wallTop is float top) view = view with { WallTop = top };
        float share = MazeSight.Visible(Corridor(), (2, 1), (x, z), view);
        Assert.InRange(share, atLeast, atMost);
    }

    [Fact]
    public void OnTheFirstLevelOfEveryStageEveryCorridorNearTheBallShowsAtLeastHalfItsFloor()
    {
        var catalogue = LevelCatalogue.Load(Cli.ShippedCatalogue);
        var view = MazeSight.View.Play(Portrait);
        for (int stage = 0; stage < StageLooks.StageCount; stage++)
        {
            var layout = LevelLayout.Generate(catalogue.allLevels[stage * 10]);
            // Wherever the ball can rest in the maze, and on the start pad before it.
            var from = MazeSight.OpenPositions(layout.Grid).Append((layout.EntranceX, -2));
            var worst = MazeSight.Least(layout.Grid, view, from: from);
            Assert.True(worst.Share >= 0.5f, $"{StageLooks.Names[stage]}: from {worst.Ball} only {worst.Share:P0} of {worst.Cell} shows");
        }
    }
}
