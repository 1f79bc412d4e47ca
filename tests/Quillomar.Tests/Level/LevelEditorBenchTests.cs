/*
 * Adds a LevelController to a builder that already holds a record, and checks that running a frame
 * empties the store, builds the controller's own maze and places its coins alone, with a second
 * BuildLevel giving the same.
 */
using System.Numerics;
using Quillomar.Engine.Storage;
using Quillomar.Level;
using Quillomar.Scenes;

namespace Quillomar.Tests.Level;

public sealed class LevelEditorBenchTests
{
    /// <summary>
    /// Fills the coin slot and gives the other slots empty lists.
    /// </summary>
    private static LevelData WithCoins(params (int x, int z)[] at) => new()
    {
        SX = 5, SZ = 8, S = 77, MT = 30,
        ob = Enumerable.Range(0, ObjectSlots.Count)
            .Select(k => new ObjectType { pr = k == ObjectSlots.Coin ? at.Select(p => new Vector3(p.x, 0, p.z)).ToArray() : [] })
            .ToArray(),
    };

    [Fact]
    public void The_bench_clears_the_store_places_its_objects_once_and_builds_its_maze()
    {
        using var f = new BuildFixture();
        PlayerPrefs.SetInt("coins", 12);
        // The builder holds a record of its own: the bench must not place its objects as well.
        f.Builder.lvlData = WithCoins((1, 1), (3, 3), (5, 5));
        var bench = f.Builder.GameObject.AddComponent(new LevelController
        {
            buildType = MazeGenerators.Sidewinder, seed = 4321, sizeX = 6, sizeZ = 9,
            itemTypes = LevelTemplates.Create(),
            lvlData = WithCoins((1, 3), (5, 7)),
        });
        f.World.RunFrame(1 / 30f);

        Assert.False(PlayerPrefs.HasKey("coins"));
        var coins = f.Tagged("Artefact").Select(c => c.Transform.Position).OrderBy(p => p.Z).ToArray();
        Assert.Equal(new[] { new Vector3(1, 0, 3), new Vector3(5, 0, 7) }, coins);
        var s = f.Builder.mazeSetup;
        Assert.Equal((6, 9, 4321, 3), (s.mazeWidth, s.mazeLength, s.seed, s.buildMode));
        // The grid has a wall line between cells and at both edges: 2 * 6 + 1 = 13 by 2 * 9 + 1 =
        // 19.
        Assert.Equal((13, 19), (f.Builder.mazeGrid!.GetLength(0), f.Builder.mazeGrid.GetLength(1)));
        Assert.Equal(3, ObjectSlots.Positions(f.Builder.lvlData!, ObjectSlots.Coin).Length); // its record is left as it was

        // Building again must replace the two coins and the floor, not add to them.
        bench.BuildLevel();
        Assert.Equal(2, f.Tagged("Artefact").Length);
        Assert.Single(f.Tagged(mazeManager.FloorTag));
    }
}
