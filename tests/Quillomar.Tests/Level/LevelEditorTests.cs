/*
 * Drives the level editor from start-up to written file without a window. EditorFixture copies the
 * shipped catalogue, or writes a given JSON, into a temporary directory, boots EditorApp on it
 * with an in-memory store and steps a HeadlessHost once; tests then call LevelEditor, press
 * buttons or click cells. A level passes from the catalogue to the builder's record and the
 * scene's objects, and back on SaveLevelToAllLevels, while Save also writes the file. Log,
 * PlayerPrefs and the main camera are reached through statics, not through the fixture.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Scenes;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Level;

/// <summary>The authoring world on the headless host, editing a temporary copy of the shipped catalogue.</summary>
internal sealed class EditorFixture : IDisposable
{
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "content", "levels.json");

    private readonly TempDir _temp = new("quillomar-editor-");
    public readonly string Dir;
    public readonly string File;
    public EditorApp App { get; private set; }
    public HeadlessHost Host { get; private set; }

    public EditorFixture(int level = 0, string? catalogueJson = null)
    {
        // The log is static, so lines from an earlier test could otherwise satisfy a check such as
        // "info Saved level: 0".
        Log.ClearRecent();
        Dir = _temp.Path;
        File = Path.Combine(Dir, "levels.json");
        if (catalogueJson != null) System.IO.File.WriteAllText(File, catalogueJson);
        else System.IO.File.Copy(Shipped, File);
        (App, Host) = Boot(level);
    }

    private (EditorApp, HeadlessHost) Boot(int level)
    {
        var app = EditorApp.Start(new EditorOptions { CatalogueFile = File, InMemoryStore = true, Level = level });
        // Errors during start are counted, not thrown, so they are checked here; from the next
        // line on an error stops the test where it happens.
        Assert.Equal(0, app.World.ErrorCount);
        app.World.ThrowOnError = true;
        // Set before the first step, because ClickCell projects cells with this same size.
        app.World.ScreenSize = new Vector2(1280, 860);
        var host = new HeadlessHost(app.World);
        host.Step();
        app.Parts.View.Frame();
        return (app, host);
    }

    public LevelEditor Editor => App.Editor;
    public World World => App.World;
    /// <summary>
    /// Read through App, so after a Reopen it gives the new app's catalogue and not the old one.
    /// </summary>
    public AllLevels Catalogue => App.Parts.StartUp.allData;

    /// <summary>Closes the editor and opens the same file again.</summary>
    public void Reopen(int level)
    {
        // The old app goes first, and with it what was not saved; the new one starts from what the
        // file holds.
        App.Dispose();
        (App, Host) = Boot(level);
    }

    /// <summary>An open cell of the built maze that holds no object, nearest the middle.</summary>
    public (int x, int z) FreeCell()
    {
        var grid = App.Parts.Builder.mazeGrid!;
        var mid = new Vector2(grid.GetLength(0) / 2f, grid.GetLength(1) / 2f);
        var cells = new List<(int x, int z)>();
        // Leaves out the outer rows and columns, where the entrance and exit gaps lie, since the
        // checker wants the entrance gap free. In a 13 by 19 grid x runs 1 to 11 and z 1 to 17.
        for (int x = 1; x < grid.GetLength(0) - 1; x++)
            for (int z = 1; z < grid.GetLength(1) - 1; z++)
                if (grid[x, z] == 0 && Editor.ObjectAt(x, z) == null) cells.Add((x, z));
        // OrderBy is stable, so of two cells equally near the middle the one with the lower x,
        // then the lower z, wins. First throws when no cell is free.
        return cells.OrderBy(c => Vector2.Distance(new Vector2(c.x, c.z), mid)).First();
    }

    public (int x, int z) WallCell()
    {
        var grid = App.Parts.Builder.mazeGrid!;
        for (int x = 1; x < grid.GetLength(0) - 1; x++)
            for (int z = 1; z < grid.GetLength(1) - 1; z++)
                if (grid[x, z] == 1) return (x, z);
        throw new Xunit.Sdk.XunitException("no inner wall piece");
    }

    /// <summary>A left click at the screen point where the cell's centre is drawn.</summary>
    public void ClickCell(int x, int z)
    {
        // A cell's centre in the world is its own pair of indices, at height 0.
        var p = Camera.main!.WorldToScreenPoint(new Vector3(x, 0, z), World.ScreenSize);
        Host.BeforeFrame = w => w.Input.TapPointer(new Vector2(p.X, p.Y));
        Host.Step();
        // Left in place, the tap would be sent again on each later step.
        Host.BeforeFrame = null;
    }

    public GameObject[] Tagged(string tag) => World.FindGameObjectsWithTag(tag);

    public void Dispose()
    {
        App.Dispose();
        _temp.Dispose();
    }
}

public sealed class LevelEditorTests
{
    private static Vector3[] Slot(LevelData l, int k) => ObjectSlots.Positions(l, k);

    // ---- saving: what a scene object becomes in the record ------------------------------------

    [Theory]
    [InlineData(3.4f, 7.6f, 89.6f, 3, 8, 90)]
    [InlineData(2.5f, -0.5f, 359.7f, 3, -1, 0)]   // halves round away from zero; a full turn is 0
    [InlineData(5f, 9f, 180.4f, 5, 9, 180)]
    public void Save_rounds_position_and_turn_to_whole_numbers(float x, float z, float yaw, int ex, int ez, int eyaw)
    {
        using var f = new EditorFixture(level: 0);
        f.Editor.ClearObjects();
        // Instantiated straight from the template, so the position keeps its fractions until the
        // save rounds them; PlaceObject would put it on a whole cell.
        var coin = f.World.Instantiate(f.App.Parts.Engine.mazeObjects[ObjectSlots.Coin], new Vector3(x, 0, z), MathX.FromEuler(0, yaw, 0));
        Assert.NotNull(coin);

        Assert.True(f.Editor.SaveLevelToAllLevels());

        var saved = f.Catalogue.allLevels[0];
        // A stored vector carries the turn in Y: (3.4, 7.6) turned by 89.6 becomes (3, 90, 8).
        Assert.Equal(new[] { new Vector3(ex, eyaw, ez) }, Slot(saved, ObjectSlots.Coin));
        // The same instance, not just equal values: builder and catalogue share one record after a
        // save.
        Assert.Same(saved, f.App.Parts.Builder.lvlData);
        Assert.Contains("info Saved level: 0", Log.Recent());
    }

    [Fact]
    public void Save_takes_the_builders_settings_and_lists_every_slot()
    {
        using var f = new EditorFixture(level: 4);
        var e = f.Editor;
        e.SetSize(7, 12);
        e.SetSeed(4242);
        e.CycleAlgorithm();
        e.SetBaseTime(33);
        // Read back after the cycle, as the test does not depend on which algorithm comes next.
        int bt = f.App.Parts.Builder.mazeSetup.buildMode;

        Assert.True(e.SaveLevelToAllLevels());

        var l = f.Catalogue.allLevels[4];
        Assert.Equal((7, 12, 4242, bt, 33), (l.SX, l.SZ, l.S, l.BT, l.MT));
        Assert.Equal(f.App.Parts.Engine.mazeObjects.Length, l.ob!.Length);
    }

    [Fact]
    public void Two_templates_with_one_tag_get_every_such_object_in_both_slots()
    {
        using var f = new EditorFixture(level: 0);
        var engine = f.App.Parts.Engine;
        // The lock's template now carries the tag Key. Saving sorts scene objects into slots by
        // tag, so the two cannot be told apart and both slots list both positions.
        engine.mazeObjects[ObjectSlots.Lock] = new Template("KeyTwin", _ => { }, "Key");
        f.Editor.ClearObjects();
        f.World.Instantiate(engine.mazeObjects[ObjectSlots.Key], new Vector3(1, 0, 1), Quaternion.Identity);
        f.World.Instantiate(engine.mazeObjects[ObjectSlots.Lock], new Vector3(3, 0, 1), Quaternion.Identity);

        f.Editor.SaveLevelToAllLevels();

        var l = f.Catalogue.allLevels[0];
        var both = new[] { new Vector3(1, 0, 1), new Vector3(3, 0, 1) };
        Assert.Equal(both, Slot(l, ObjectSlots.Key));
        Assert.Equal(both, Slot(l, ObjectSlots.Lock));
        Assert.Equal(new[] { "Key", "Key" }, f.Editor.objectTags[..2]);
    }

    // ---- loading ----------------------------------------------------------------------------

    [Fact]
    public void Loading_builds_the_record_and_makes_the_game_start_there()
    {
        using var f = new EditorFixture(level: 0);
        var e = f.Editor;
        e.editorLevel = 23;
        Assert.True(e.LoadLevelFromAllLevels());

        // Loading also writes the place to the store; level 23 goes with stage 2.
        Assert.Equal(23, PlayerPrefs.GetInt(SaveKeys.CurrentLevel));
        Assert.Equal(2, PlayerPrefs.GetInt(SaveKeys.CurrentStage));
        var record = f.Catalogue.allLevels[23];
        Assert.Same(record, f.App.Parts.Builder.lvlData);
        Assert.Equal((record.SX, record.SZ, record.S), (f.App.Parts.Builder.mazeSetup.mazeWidth, f.App.Parts.Builder.mazeSetup.mazeLength, f.App.Parts.Builder.mazeSetup.seed));
        Assert.Equal(Slot(record, ObjectSlots.Coin).Length, f.Tagged("Artefact").Length);
        // 11 enclosure pieces round each pad.
        Assert.Equal(11, f.App.Parts.Engine.startObject!.ChildCount - 2);
        Assert.Contains("info Loaded level: 23", Log.Recent());

        // Loading again replaces the objects rather than doubling them.
        e.LoadLevelFromAllLevels();
        Assert.Equal(Slot(record, ObjectSlots.Coin).Length, f.Tagged("Artefact").Length);
    }

    [Fact]
    public void Indices_outside_the_catalogue_are_refused_and_change_nothing()
    {
        // 999 lies past the end of the shipped catalogue, so the load at start is refused and
        // loadedLevel stays -1.
        using var f = new EditorFixture(level: 999);
        var e = f.Editor;
        Assert.Contains("Cannot load level 999", e.status);
        Assert.Equal(-1, e.loadedLevel);
        Assert.NotNull(f.App.Parts.Builder.mazeGrid); // a maze to start from all the same

        // Takes the whole catalogue as text, so a change to whichever level shows up.
        string before = LevelCatalogue.ToJson(f.Catalogue);
        Assert.False(e.SaveLevelToAllLevels());
        Assert.Contains("Cannot save level 999", e.status);
        Assert.Equal(before, LevelCatalogue.ToJson(f.Catalogue));
        Assert.False(PlayerPrefs.HasKey(SaveKeys.CurrentLevel));

        // The index is brought into range before the step: with 30 levels, 999 counts as 29 and
        // one back gives 28. Clamping after the step would give 29.
        e.StepLevel(-1);
        Assert.Equal(e.LevelCount - 2, e.editorLevel);
        e.editorLevel = e.LevelCount - 1;
        e.StepLevel(1);
        Assert.Equal(e.LevelCount - 1, e.editorLevel);
        Assert.Contains("last level", e.status);
    }

    // ---- clearing and resetting ------------------------------------------------------------

    [Fact]
    public void Clear_objects_keeps_the_maze_and_clear_scene_removes_everything()
    {
        using var f = new EditorFixture(level: 5);
        Assert.NotEmpty(f.Tagged("Artefact"));
        f.Editor.ClearObjects();
        // PlacedObjects leaves out the maze pieces, which the next check still finds.
        Assert.Empty(f.Editor.PlacedObjects());
        Assert.NotEmpty(f.Tagged(mazeManager.MazeElementTag));

        f.Editor.ClearScene();
        Assert.Empty(f.Tagged(mazeManager.MazeElementTag));
        Assert.Empty(f.Tagged(mazeManager.FloorTag));
        Assert.Empty(f.Tagged("CheckPoint"));
    }

    [Fact]
    public void Reset_asks_first_then_empties_the_catalogue_and_the_store()
    {
        using var f = new EditorFixture(level: 3);
        // Puts in two entries, a number and a text, so that an empty store afterwards means
        // something.
        PlayerPrefs.SetInt("coins", 500);
        PlayerPrefs.SetString("Consent", "yes");
        Assert.NotEmpty(f.App.Store.Entries());

        Assert.True(f.World.Find("ResetAllButton")!.GetComponent<Button>()!.Press());
        Assert.NotNull(f.World.Find("ConfirmWindow"));
        // Cancelling must close the window and leave the levels alone, so the first round checks
        // that before the second one confirms.
        Assert.True(f.World.Find("CancelReset")!.GetComponent<Button>()!.Press());
        Assert.Null(f.World.Find("ConfirmWindow"));
        Assert.NotEmpty(f.Catalogue.allLevels);

        f.World.Find("ResetAllButton")!.GetComponent<Button>()!.Press();
        Assert.True(f.World.Find("ConfirmReset")!.GetComponent<Button>()!.Press());

        Assert.Empty(f.Catalogue.allLevels);
        Assert.Empty(f.App.Store.Entries());
        // No index is valid in an empty catalogue, so the load reports failure.
        Assert.False(f.Editor.LoadLevelFromAllLevels());
        Assert.Contains("catalogue is empty", f.Editor.status);
        // The file is only written on Save.
        Assert.Equal(System.IO.File.ReadAllText(EditorFixture.Shipped), System.IO.File.ReadAllText(f.File));
    }

    // ---- placing, turning, removing ---------------------------------------------------------

    [Fact]
    public void Placing_snaps_to_the_cell_and_is_refused_on_walls_outside_and_on_objects()
    {
        using var f = new EditorFixture(level: 0);
        var e = f.Editor;
        e.ClearObjects();
        // Chosen after clearing, since FreeCell skips cells that hold an object.
        var (x, z) = f.FreeCell();

        var key = e.PlaceObject(ObjectSlots.Key, x, z);
        Assert.NotNull(key);
        Assert.Equal("Key", key!.Tag);
        Assert.Equal(new Vector3(x, 0, z), key.Transform.Position);
        Assert.Equal(new Vector3(x, 0, z), LevelEditor.Stored(key.Transform));

        // A refused placement returns null and leaves the reason in status; the count at the end
        // shows that the key alone was placed.
        Assert.Null(e.PlaceObject(ObjectSlots.Coin, x, z));
        Assert.Contains("already holds a key", e.status);

        var (wx, wz) = f.WallCell();
        Assert.Null(e.PlaceObject(ObjectSlots.Coin, wx, wz));
        Assert.Contains("wall piece", e.status);

        Assert.Null(e.PlaceObject(ObjectSlots.Coin, -3, 2));
        Assert.Contains("outside the maze", e.status);
        Assert.Single(e.PlacedObjects());
    }

    [Fact]
    public void Clicks_on_the_maze_place_turn_and_remove_through_the_camera()
    {
        using var f = new EditorFixture(level: 0);
        var e = f.Editor;
        e.ClearObjects();
        var (x, z) = f.FreeCell();

        e.SelectSlot(ObjectSlots.Laser);
        f.ClickCell(x, z);
        var laser = Assert.Single(f.Tagged("LaserObject"));
        Assert.Equal(new Vector3(x, 0, z), LevelEditor.Stored(laser.Transform));
        var cursor = f.World.Find("EditorCursor")!;
        Assert.Equal((x, z), ((int)cursor.Transform.Position.X, (int)cursor.Transform.Position.Z));

        e.SelectTool(EditorTool.Rotate);
        f.ClickCell(x, z);
        f.ClickCell(x, z);
        // Each click turns the laser by 90 degrees, so two give 180.
        Assert.Equal(180f, LevelEditor.Stored(laser.Transform).Y);

        e.SelectTool(EditorTool.Remove);
        f.ClickCell(x, z);
        Assert.Empty(f.Tagged("LaserObject"));
        // The laser is gone, so the same click now finds an empty cell and must report it rather
        // than throw.
        f.ClickCell(x, z);
        Assert.Contains("Nothing to remove", e.status);
    }

    [Fact]
    public void A_click_on_the_panel_does_not_reach_the_maze()
    {
        using var f = new EditorFixture(level: 0);
        f.Editor.ClearObjects();
        var status = f.World.Find("StatusBox")!.GetComponent<RectTransform>()!;
        Ui.Refresh();
        // The node whose rectangle belongs to StatusBox gives its place on the screen, and the tap
        // goes to the centre of it.
        var rect = UiSystem.Collect(f.World).First(n => n.Rect == status).ScreenRect;
        f.Host.BeforeFrame = w => w.Input.TapPointer(rect.Center);
        f.Host.Step();
        Assert.Empty(f.Editor.PlacedObjects());
    }

    [Fact]
    public void Rebuilding_keeps_the_scenes_objects_and_places_no_second_set()
    {
        using var f = new EditorFixture(level: 5);
        var before = f.Editor.PlacedObjects().Select(o => LevelEditor.Stored(o.Transform)).ToList();
        // Cloned so that the comparison would hold even if the builder filled the same array
        // again.
        var grid = (int[,])f.App.Parts.Builder.mazeGrid!.Clone();

        // Changing the seed rebuilds the maze within this call; no frame is stepped before the
        // checks.
        f.Editor.SetSeed(f.App.Parts.Builder.mazeSetup.seed + 1);

        Assert.Equal(before, f.Editor.PlacedObjects().Select(o => LevelEditor.Stored(o.Transform)).ToList());
        Assert.NotEqual(grid.Cast<int>(), f.App.Parts.Builder.mazeGrid!.Cast<int>());
        Assert.Equal(11, f.App.Parts.Engine.endObject!.ChildCount - 2);
    }

    // ---- the catalogue file ------------------------------------------------------------------

    [Fact]
    public void Save_writes_the_file_and_loading_it_again_gives_the_same_scene()
    {
        using var f = new EditorFixture(level: 5);
        var e = f.Editor;
        var (x, z) = f.FreeCell();
        var laser = e.PlaceObject(ObjectSlots.Laser, x, z)!;
        e.RotateObject(laser);
        var original = LevelCatalogue.Load(EditorFixture.Shipped);

        Assert.True(e.Save());
        Assert.Contains("info Saved level: 5", Log.Recent());

        var written = LevelCatalogue.Load(f.File);
        Assert.Equal(original.allLevels.Length, written.allLevels.Length);
        // Level 5 is the edited one; the rest must match the shipped file value for value.
        for (int i = 0; i < written.allLevels.Length; i++)
            if (i != 5) Assert.Equal(LevelCatalogue.ToJson(original.allLevels[i]), LevelCatalogue.ToJson(written.allLevels[i]));
        Assert.Contains(new Vector3(x, 90, z), Slot(written.allLevels[5], ObjectSlots.Laser));
        // Sorted by text on both sides, so the comparison does not depend on the order in which
        // loading creates the objects.
        var scene = e.PlacedObjects().Select(o => (o.Tag, LevelEditor.Stored(o.Transform))).OrderBy(p => p.ToString()).ToList();

        f.Reopen(5);

        Assert.Equal(scene, f.Editor.PlacedObjects().Select(o => (o.Tag, LevelEditor.Stored(o.Transform))).OrderBy(p => p.ToString()).ToList());
        Assert.Equal(f.App.Parts.Builder.mazeSetup.seed, written.allLevels[5].S);
    }

    [Fact]
    public void Saving_shows_the_checkers_problems_and_saves_anyway()
    {
        using var f = new EditorFixture(level: 0);
        var e = f.Editor;
        e.ClearObjects();
        var (x, z) = LevelLayout.Generate(f.Catalogue.allLevels[0]).Entrance;
        Assert.NotNull(e.PlaceObject(ObjectSlots.Coin, x, z)); // open floor, but the checker wants the gap free

        Assert.True(e.Save());

        Assert.NotEmpty(e.problems);
        Assert.Contains("problem", e.status);
        // The editor's list must equal what the checker finds in the file just written, so it
        // describes the saved state.
        Assert.Equal(LevelChecker.CheckLevel(LevelCatalogue.Load(f.File).allLevels[0], 0), e.problems);
        // Refresh is called before the text is read, so that the panel shows the problems of this
        // save.
        f.App.Parts.Panel.Refresh();
        Assert.Contains(e.problems[0].Reason, f.App.Parts.Panel.statusText!.text);
    }

    [Fact]
    public void A_level_the_file_cannot_hold_is_not_written_and_the_old_file_stays_whole()
    {
        using var f = new EditorFixture(level: 2);
        byte[] before = System.IO.File.ReadAllBytes(f.File);
        f.App.Parts.Builder.mazeSetup.mazeWidth = 0; // past what any control allows

        // The file needs a width of at least 1, so saving fails before the existing file is
        // replaced.
        Assert.False(f.Editor.Save());

        Assert.StartsWith("Not written:", f.Editor.status);
        Assert.Equal(before, System.IO.File.ReadAllBytes(f.File));
        Assert.Equal(new[] { f.File }, Directory.GetFiles(f.Dir)); // no temporary file left behind
    }

    [Fact]
    public void Add_level_appends_an_empty_level_that_save_writes()
    {
        using var f = new EditorFixture(level: 0);
        var e = f.Editor;
        int count = e.LevelCount;
        var setup = f.App.Parts.Builder.mazeSetup;

        int index = e.AddLevel();

        // The new level goes to the end, so its index is the old count: with 30 levels it is 30.
        Assert.Equal(count, index);
        Assert.Equal(count + 1, e.LevelCount);
        Assert.Equal(index, e.editorLevel);
        Assert.Equal(index, e.loadedLevel);
        Assert.Empty(e.PlacedObjects());
        var added = f.Catalogue.allLevels[index];
        // The new level must have the size the builder is set to.
        Assert.Equal((setup.mazeWidth, setup.mazeLength), (added.SX, added.SZ));

        // Taken from the new level's maze, which AddLevel has already built.
        var (x, z) = f.FreeCell();
        e.PlaceObject(ObjectSlots.Coin, x, z);
        Assert.True(e.Save());
        var written = LevelCatalogue.Load(f.File);
        Assert.Equal(count + 1, written.allLevels.Length);
        Assert.Equal(new[] { new Vector3(x, 0, z) }, Slot(written.allLevels[index], ObjectSlots.Coin));
    }

    [Fact]
    public void An_empty_catalogue_grows_from_nothing()
    {
        // The file holds an empty list, so start-up finds nothing to load and the first added
        // level gets index 0.
        using var f = new EditorFixture(level: 0, catalogueJson: "{\"allLevels\":[]}");
        Assert.Contains("catalogue is empty", f.Editor.status);
        Assert.Equal(0, f.Editor.AddLevel());
        Assert.True(f.Editor.Save());
        Assert.Single(LevelCatalogue.Load(f.File).allLevels);
    }
}
