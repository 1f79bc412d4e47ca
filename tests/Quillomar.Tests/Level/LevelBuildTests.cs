/*
 * Checks what the maze builder puts into a level: wall pieces, floor, placed objects, bonus room,
 * pad enclosures and time limit. Most tests create a BuildFixture, hand a small LevelData record
 * to Build and then look the results up by tag or name in the fixture's world. Tests that need the
 * start-up object or the full level scene use a GameHarness instead. Wall variants and turns come
 * from the shared random sequence, so the order of draws is part of what is checked.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Play;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Level;

/// <summary>
/// A level scene without the start-up object: the controller with its pads and ball, the level
/// templates and looks, and a builder on an object of its own. The tests drive the builder directly.
/// </summary>
internal sealed class BuildFixture : IDisposable
{
    public readonly World World;
    public readonly LevelEngine Engine;
    public readonly mazeManager Builder;
    public readonly GameObject Start, Player, End;

    /// <summary>
    /// Installs the static services (preferences, localization, device, analytics) along with the
    /// world, so each fixture starts with an empty save. Passing looks replaces the stage looks,
    /// which lets a test control the wall variants and their rotation.
    /// </summary>
    public BuildFixture(StageRefsHolder[]? looks = null)
    {
        World = new World { ThrowOnError = true };
        PlayerPrefs.Store = KeyValueStore.InMemory();
        Localization.Current = new Localization(new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["en"] = new Dictionary<string, string>(),
        });
        Device.Current = new DesktopDevice((_, _) => true); // the level keeps the screen awake
        Analytics.Sink = new DesktopAnalyticsSink();
        World.BeginBatch();
        var go = World.CreateObject("LevelEngine");
        Start = go.CreateChild("Start");
        Player = go.CreateChild("Player");
        End = go.CreateChild("End");
        Engine = go.AddComponent(new LevelEngine
        {
            stagesData = looks ?? StageLooks.Create(),
            mazeObjects = LevelTemplates.Create(),
            startObject = Start.Transform,
            endObject = End.Transform,
        });
        Builder = World.CreateObject("CurrentLevel").AddComponent<mazeManager>();
        World.EndBatch();
    }

    /// <summary>
    /// The record and the stage must be in place before createMaze runs. It can be called
    /// repeatedly on one fixture, and the later build replaces the earlier one.
    /// </summary>
    public void Build(LevelData record, int stage = 0)
    {
        Builder.lvlData = record;
        Builder.SetLoadedValues();
        Builder.currentStage = stage;
        Builder.createMaze(0, true);
    }

    /// <summary>
    /// Finds the pieces by tag, which the pad enclosures carry too, so after SwitchStartTiles this
    /// is more than the maze's own walls.
    /// </summary>
    public GameObject[] Pieces => World.FindGameObjectsWithTag(mazeManager.MazeElementTag);
    public GameObject[] Tagged(string tag) => World.FindGameObjectsWithTag(tag);

    public void Dispose() => World.Shutdown();
}

public sealed class LevelBuildTests
{
    private static LevelData Record(int bt = 0, int sx = 5, int sz = 8, int seed = 1234, ObjectType[]? ob = null) =>
        new() { BT = bt, MT = 30, SX = sx, SZ = sz, S = seed, ob = ob };

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reads the turn about the vertical from the forward vector: (1, 0, 0) gives 90 and (0, 0, -1)
    /// gives 180. Wrapping turns a negative angle such as -90 into 270.
    /// </summary>
    private static float YawOf(GameObject go)
    {
        var f = go.Transform.Forward;
        return MathX.Wrap360(MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg);
    }

    // ---- the time limit -----------------------------------------------------------------------

    [Theory]
    [InlineData(null, 20)]
    [InlineData(1, 10)]
    [InlineData(2, 0)]
    public void TheTimeLimitIsTheBaseTimePlusTenSecondsPerSkillStepBelowTwo(int? skill, int extra)
    {
        using var h = new GameHarness();
        h.App.Store.SetInt(SaveKeys.Consent, 1);
        // With null the key stays unset, and the expected extra of 20 seconds is that of skill 0:
        // (2 - 0) * 10.
        if (skill != null) h.App.Store.SetInt(SaveKeys.SkillLevel, skill.Value);
        h.Restart();
        h.Frames(3);
        FirebaseDataManager.instance!.PrepareCurrentLevel(0);
        LoadingScreen.instance!.LoadLevel(1);
        h.Until(() => h.World.Find("LevelEngine") != null, 120, "level scene");
        var engine = h.Object("LevelEngine").GetComponent<LevelEngine>()!;
        // Level index 0 was prepared above, so its base time is the one to compare with; skill 1
        // adds 10 seconds and skill 2 adds none.
        Assert.Equal(h.App.Catalogue.allLevels[0].MT + extra, engine.timeLimit);
    }

    [Fact]
    public void WithoutTheStartupObjectTheMazeIsBuiltButNoTimeLimitWritten()
    {
        using var f = new BuildFixture();
        f.Build(Record(ob: new[] { new ObjectType { pr = new[] { new Vector3(1, 0, 1) } } }));
        // The builder still takes the base time of 30 from the record, but the engine's limit
        // keeps its default of 0.
        Assert.Equal(0f, f.Engine.timeLimit);
        Assert.Equal(30, f.Builder.levelTime);
        Assert.Single(f.Tagged("Key"));
        Assert.NotEmpty(f.Pieces);
    }

    // ---- wall pieces --------------------------------------------------------------------------

    [Fact]
    public void EveryWallPositionGetsOnePieceNamedAfterItAndAnUnvisitedCellNone()
    {
        using var f = new BuildFixture();
        f.Build(Record(bt: 1, sx: 1, sz: 1, seed: 5)); // a one-cell backtracker keeps its cell at 2
        var grid = f.Builder.mazeGrid!;
        // A grid value of 1 marks a wall. This cell stays at 2, so it must get no piece.
        Assert.Equal(2, grid[1, 1]);
        Assert.Null(f.World.Find("mazeElement-1-1"));

        // This second build goes into the same world, so pieces left over from the first would
        // upset the count at the end.
        f.Build(Record(bt: 3, sx: 6, sz: 9, seed: 99));
        grid = f.Builder.mazeGrid!;
        int walls = 0;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
            {
                var piece = f.World.Find($"mazeElement-{x}-{z}");
                Assert.Equal(grid[x, z] == 1, piece != null);
                if (piece == null) continue;
                walls++;
                Assert.Equal(new Vector3(x, 0, z), piece.Transform.Position);
                Assert.Equal(new Vector3(1, 1, 1), piece.Transform.LocalScale);
            }
        // The loop proves that each wall has its piece; equal totals prove that no further tagged
        // piece exists.
        Assert.Equal(walls, f.Pieces.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachPieceDrawsItsVariantAndOnlyWithRandomRotationItsTurn(bool randomRotation)
    {
        var look = StageLooks.Create()[0];
        // Keeps the look's walls and floor and changes only the rotation flag, so both cases draw
        // from the same set of variants.
        var stage = new StageRefsHolder { walls = look.walls, floor = look.floor, randomRotation = randomRotation };
        using var f = new BuildFixture(new[] { stage });
        var record = Record(bt: 2, sx: 7, sz: 6, seed: 4321);
        f.Build(record);
        // One extra draw records where the build left the shared sequence. The replay ends with
        // the same draw, and the two match only if both used up the same number of values before
        // it.
        int nextAfterBuild = GameRandom.Range(0, 1 << 30);

        // Replay: the generator's draws, then one (or two) per piece in z-then-x order.
        var gen = MazeGenerators.Create(record.BT);
        // The replay has to use the same parameters as the build, since generating the maze
        // restarts the shared sequence from S and then takes draws of its own before the first
        // piece takes one.
        gen.setParameters(record.SX, record.SZ, 1, record.S, 1, 1, true, true);
        var grid = gen.createMaze();
        for (int z = 0; z < grid.GetLength(1); z++)
            for (int x = 0; x < grid.GetLength(0); x++)
            {
                if (grid[x, z] != 1) continue;
                // The variant is drawn before the turn; swapping the two draws would change every
                // later piece in the replay.
                int v = GameRandom.Range(0, stage.walls.Length);
                var piece = f.World.Find($"mazeElement-{x}-{z}")!;
                Assert.Equal($"wall-meadow-{v}", piece.GetComponent<MeshRenderer>()!.Material!.Name);
                // The conditional draws a number only when rotation is on, so fixed pieces use one
                // value and turned pieces two. The turn is 0, 90, 180 or 270 degrees.
                var expected = MathX.FromEuler(-90, randomRotation ? 90 * GameRandom.Range(0, 4) : 0, 0);
                // A quaternion and its negative are the same rotation, hence the absolute value of
                // the dot product.
                Assert.True(MathF.Abs(Quaternion.Dot(expected, piece.Transform.Rotation)) > 0.9999f, $"rotation of {piece.Name}");
            }
        Assert.Equal(GameRandom.Range(0, 1 << 30), nextAfterBuild);
    }

    [Fact]
    public void APieceStandsAsAUnitBoxOnTheFloorHoweverItIsTurned()
    {
        using var f = new BuildFixture();
        f.Build(Record(sx: 4, sz: 4, seed: 8), stage: 0); // the meadow turns its pieces
        foreach (var piece in f.Pieces)
        {
            var m = piece.Transform.WorldMatrix;
            var mesh = piece.GetComponent<MeshRenderer>()!.Mesh!;
            // The bounds start at the opposite extremes so that the first vertex replaces both of
            // them.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            var p = piece.Transform.Position;
            // A whole cell across, standing on the floor and as tall as the stage's walls are drawn.
            Near(p - new Vector3(0.5f), min);
            // For a piece at (2, 0, 3) the box runs from (1.5, -0.5, 2.5) to (2.5, WallTop, 3.5).
            // Quarter turns keep this footprint, so one expectation fits all the turned pieces.
            Near(p + new Vector3(0.5f, StageLooks.WallTop, 0.5f), max);
        }
        // The top of a piece faces up, so the light falls on it as on a wall top.
        var one = f.Pieces[0];
        var mr = one.GetComponent<MeshRenderer>()!.Mesh!;
        // TransformNormal leaves the translation out, so the piece's place in the maze does not
        // affect the direction tested.
        Assert.Contains(mr.Normals, n => Vector3.TransformNormal(n, one.Transform.WorldMatrix).Y > 0.999f);
        Assert.True(one.Transform.Position.Y - 0.5f <= LevelTemplates.FloorTop, "the piece reaches down to the floor");
    }

    [Fact]
    public void BuildingTheSameRecordTwiceLeavesOneFloorAndOneSetOfPieces()
    {
        using var f = new BuildFixture();
        var record = Record();
        f.Build(record);
        var names = f.Pieces.Select(p => p.Name).ToArray();
        f.Build(record);
        Assert.Single(f.Tagged(mazeManager.FloorTag));
        // The second build must give the same names in the same order. As the names are also
        // distinct, a leftover piece would show up as an extra or repeated entry.
        Assert.Equal(names, f.Pieces.Select(p => p.Name).ToArray());
        Assert.Equal(names.Length, names.Distinct().Count());
    }

    [Fact]
    public void TheSameRecordAlwaysBuildsTheSameGridAndPieces()
    {
        (int[,] grid, string[] pieces) BuildOnce()
        {
            // Each run gets a world of its own, so equality cannot come from objects that survived
            // the first build.
            using var f = new BuildFixture();
            GameRandom.InitState(777); // whatever came before, the seed decides
            f.Build(Record(bt: 1, sx: 9, sz: 11, seed: 2024), stage: 2);
            // Name, material and rotation go into one string per piece, so the comparison covers
            // the wall's place, its variant, its turn and the order of the pieces.
            var pieces = f.Pieces.Select(p => $"{p.Name}:{p.GetComponent<MeshRenderer>()!.Material!.Name}:{p.Transform.Rotation}").ToArray();
            return (f.Builder.mazeGrid!, pieces);
        }
        var a = BuildOnce();
        var b = BuildOnce();
        // xUnit compares the two arrays element by element, not by reference.
        Assert.Equal(a.grid, b.grid);
        Assert.Equal(a.pieces, b.pieces);
    }

    [Fact]
    public void TheFloorCoversTheMazeWithOneTextureRepeatPerUnit()
    {
        using var f = new BuildFixture();
        f.Build(Record(sx: 5, sz: 8));
        var floor = Assert.Single(f.Tagged(mazeManager.FloorTag));
        Assert.Equal("floor", floor.Name);
        // The expected sizes are 2 * 5 + 11 = 21 and 2 * 8 + 21 = 37. Centred on x = 5 and z = 8,
        // the floor spans -5.5 to 15.5 and -10.5 to 26.5, so it reaches well beyond the maze and
        // under both pads.
        Near(new Vector3(21, 0.01f, 37), floor.Transform.LocalScale);
        Near(new Vector3(5, 0.01f - 0.5f, 8), floor.Transform.Position);
        // The tiling equals the scale in x and z, which is what makes one repeat per unit; a
        // change in floor size has to change both.
        Assert.Equal(new Vector2(21, 37), floor.GetComponent<MeshRenderer>()!.Material!.Tiling);
        Assert.Null(floor.GetComponent<Quillomar.Engine.Physics.Collider>()); // the ball rolls on it, it does not block
    }

    [Fact]
    public void TheBonusRoomHasItsFillersCoinsWallsAndTwoOpenings()
    {
        using var f = new BuildFixture();
        // The bonus room is built without a record, so no lvlData is set here.
        f.Builder.CreateBonusLevel();
        // The room is 7 by 15 with a border one cell thick, leaving 5 * 13 = 65 inner cells: 59
        // fillers and 6 coins.
        Assert.Equal(59, f.Tagged("Energy").Length);
        var coins = f.Tagged("Artefact");
        Assert.Equal(6, coins.Length);
        // Odd x inside the room means 1, 3 or 5, and with rows 5 and 10 that makes the six coins.
        Assert.All(coins, c => Assert.True(((int)c.Transform.Position.X & 1) == 1 && c.Transform.Position.Z is 5 or 10));
        var walls = f.Pieces;
        // The border has 2 * 7 + 2 * 13 = 40 cells, less the two openings at x = 3.
        Assert.Equal(38, walls.Length);
        Assert.DoesNotContain(walls, w => w.Transform.Position == new Vector3(3, 0, 0) || w.Transform.Position == new Vector3(3, 0, 14));
        Assert.Equal(new Vector3(3, 0, -2), f.Start.Transform.Position);
        Assert.Equal(new Vector3(3, 0, -2), f.Player.Transform.Position);
        // Each pad lies two units outside its opening: the start at 0 - 2 = -2 and the end at 14 +
        // 2 = 16.
        Assert.Equal(new Vector3(3, 0, 16), f.End.Transform.Position);
        Assert.True(f.Engine.isBonusLevel);
        var floor = Assert.Single(f.Tagged(mazeManager.FloorTag));
        Assert.Equal(new Vector2(7, 15), floor.GetComponent<MeshRenderer>()!.Material!.Tiling);
        // The room's floor has its own material: the stage's shared one stays as it was.
        var shared = f.World.Instantiate(StageLooks.Create()[0].floor!).GetComponent<MeshRenderer>()!.Material;
        Assert.NotSame(shared, floor.GetComponent<MeshRenderer>()!.Material);
    }

    // ---- placed objects -----------------------------------------------------------------------

    public static readonly TheoryData<int, string> Slots = new()
    {
        { 0, "Key" }, { 1, "Lock" }, { 2, "Energy" }, { 3, "Artefact" }, { 4, "GroundArrow" }, { 5, "LaserObject" },
        { 6, "Pistol" }, { 7, "CheckPoint" }, { 8, "LosaTimer" }, { 9, "NormalObstacle" }, { 10, "Obstacle" },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void EachSlotPlacesItsKindAtItsPositionsTurnedAboutTheVertical(int slot, string tag)
    {
        var ob = new ObjectType[ObjectSlots.Count];
        // In each vector X and Z are the position and Y is the turn in degrees, not a height: (3,
        // 90, 5) stands at (3, 0, 5) facing 90. The 1.5 checks that positions are not snapped to
        // whole cells.
        ob[slot] = new ObjectType { pr = new[] { new Vector3(3, 90, 5), new Vector3(7, 180, 1.5f), new Vector3(1, 0, 9) } };
        using var f = new BuildFixture();
        f.Build(Record(sx: 6, sz: 6, ob: ob));
        var placed = f.Tagged(tag);
        Assert.Equal(3, placed.Length);
        var expected = ob[slot].pr!;
        for (int i = 0; i < 3; i++)
        {
            // Objects are matched by index, so the order of the record's list has to survive the
            // build.
            Assert.Equal(new Vector3(expected[i].X, 0, expected[i].Z), placed[i].Transform.Position);
            Assert.Equal(expected[i].Y, YawOf(placed[i]), 2);
            // Slot 7, the checkpoints, is named by its index in the list (0, 1, 2); the other
            // kinds keep their template's name.
            Assert.Equal(slot == 7 ? i.ToString() : f.Engine.mazeObjects[slot].Name, placed[i].Name);
            Assert.NotNull(placed[i].GetComponent<Quillomar.Engine.Physics.Collider>());
        }
        // Nothing of any other kind.
        foreach (var other in Slots.Select(r => (string)r[1]).Where(t => t != tag))
            Assert.Empty(f.Tagged(other));
    }

    [Fact]
    public void TemplateTagsAreDistinctAndTheirCollidersFitTheirKind()
    {
        var templates = LevelTemplates.Create();
        Assert.Equal(ObjectSlots.Count, templates.Length);
        // The tests count placed objects by tag, so two kinds sharing one could not be told apart.
        Assert.Equal(templates.Length, templates.Select(t => t.Tag).Distinct().Count());
        using var f = new BuildFixture();
        // The build functions give each kind the collider its entry in the table says it has.
        foreach (var kind in ObjectSlots.Table)
        {
            var go = f.World.Instantiate(templates[kind.Slot]);
            Assert.Equal(kind.Tag, go.Tag);
            var c = go.GetComponent<Quillomar.Engine.Physics.Collider>()!;
            Assert.True(kind.Trigger == c.isTrigger, $"{kind.Kind}: trigger {c.isTrigger}");
        }
        // The list follows the table's order as well as its content, so reordering the trigger
        // kinds fails here too.
        Assert.Equal(["Key", "Energy", "Artefact", "GroundArrow", "CheckPoint", "LosaTimer"], ObjectSlots.Where(k => k.Trigger).Select(k => k.Tag));
    }

    [Fact]
    public void AbsentOrEmptySlotsAndAnAbsentObjectListPlaceNothing()
    {
        var ob = new ObjectType[ObjectSlots.Count];
        // Three forms of "nothing here" are tried: a null position list, an empty one and a null
        // entry. Slot 3 holds a real object, to show that the builder carries on past them.
        ob[0] = new ObjectType { pr = null };
        ob[1] = new ObjectType { pr = Array.Empty<Vector3>() };
        ob[2] = null!;
        ob[3] = new ObjectType { pr = new[] { new Vector3(1, 0, 1) } };
        using (var f = new BuildFixture())
        {
            f.Build(Record(ob: ob));
            Assert.Empty(f.Tagged("Key"));
            Assert.Empty(f.Tagged("Lock"));
            Assert.Empty(f.Tagged("Energy"));
            Assert.Single(f.Tagged("Artefact"));
        }
        using (var f = new BuildFixture())
        {
            // A null object list is a valid record: the floor and walls must still appear.
            f.Build(Record(ob: null));
            foreach (var t in LevelTemplates.Create()) Assert.Empty(f.Tagged(t.Tag));
            Assert.Single(f.Tagged(mazeManager.FloorTag));
            Assert.NotEmpty(f.Pieces);
        }
    }

    // ---- the pads -----------------------------------------------------------------------------

    [Fact]
    public void TheEnclosuresCloseEachPadOnThreeSidesAndOpenTowardsTheMaze()
    {
        using var f = new BuildFixture();
        f.Build(Record());
        // Build alone does not put up the enclosures; this call adds them as children of the two
        // pads.
        f.Engine.SwitchStartTiles();
        var startLocal = f.Start.Transform.Children.Where(c => c.GameObject.Tag == mazeManager.MazeElementTag).Select(c => c.LocalPosition).ToArray();
        var endLocal = f.End.Transform.Children.Where(c => c.GameObject.Tag == mazeManager.MazeElementTag).Select(c => c.LocalPosition).ToArray();
        var expectedStart = new List<Vector3>();
        var expectedEnd = new List<Vector3>();
        // The closed side is a row of five at z = -2 for the start and z = 2 for the end. Two
        // sides of three pieces each bring a pad to 5 + 6 = 11, with the side facing the maze left
        // open.
        for (int x = -2; x <= 2; x++) { expectedStart.Add(new Vector3(x, 0, -2)); expectedEnd.Add(new Vector3(x, 0, 2)); }
        foreach (int x in new[] { -2, 2 })
            for (int z = -1; z <= 1; z++) { expectedStart.Add(new Vector3(x, 0, z)); expectedEnd.Add(new Vector3(x, 0, z)); }
        // Both lists are sorted because the order in which the pieces are created does not matter
        // here.
        static IEnumerable<Vector3> Sorted(IEnumerable<Vector3> v) => v.OrderBy(p => p.X).ThenBy(p => p.Z);
        Assert.Equal(Sorted(expectedStart), Sorted(startLocal));
        Assert.Equal(Sorted(expectedEnd), Sorted(endLocal));
        // Enclosure pieces get the upright rotation with no random turn, whatever the stage's look
        // says about its walls.
        foreach (var piece in f.Start.Transform.Children.Concat(f.End.Transform.Children))
            Assert.True(MathF.Abs(Quaternion.Dot(MathX.FromEuler(-90, 0, 0), piece.Rotation)) > 0.9999f);
    }

    [Fact]
    public void TheLevelSceneLooksAtTheBallOnTheStartPadBetweenItsEnclosures()
    {
        using var h = GameHarness.Consented();
        // Level indices start at 0, so index 1 is the one whose title reads "Level 2" below.
        h.OpenLevel(1);

        var player = h.Object("LevelEngine/Player");
        var start = h.Object("LevelEngine/Start");
        Assert.Equal(start.Transform.Position, player.Transform.Position);
        Assert.Equal(-2, start.Transform.Position.Z);
        Assert.Equal(11, start.Transform.Children.Count(c => c.GameObject.Tag == mazeManager.MazeElementTag));
        Assert.Equal(11, h.Object("LevelEngine/End").Transform.Children.Count(c => c.GameObject.Tag == mazeManager.MazeElementTag));
        Assert.True(player.GetComponent<Quillomar.Engine.Physics.Rigidbody>()!.isKinematic);

        var cam = Camera.main!;
        Near(player.Transform.Position + LevelScene.CameraOffset, cam.Transform.Position);
        // Both sides are unit vectors, so this compares the direction of view alone; the distance
        // is fixed by the offset checked above.
        Near(Vector3.Normalize(player.Transform.Position - cam.Transform.Position), cam.Transform.Forward);
        Assert.Equal(StageLooks.Sky(0), cam.ClearColor);
        Assert.Equal("Level 2", h.Object("Canvas_Level/TopBar/LevelTitle").GetComponent<Quillomar.Engine.UI.Text>()!.text);
        Assert.NotNull(h.World.Find("Canvas_Level/TopBar/PauseButton"));
        Assert.Equal(3, h.Object("LevelEngine").GetComponent<LevelEngine>()!.playerSkins.Count(s => s != null));
    }
}
