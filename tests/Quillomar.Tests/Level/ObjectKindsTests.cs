/*
 * Checks that an object kind registered in ObjectSlots is picked up by the level checker, the
 * route planner, the levels command and the editor with no further wiring. Boulder describes a
 * made-up kind for the next free slot, and BlockedLevel puts one in the middle of a maze's route.
 * ObjectSlots.Add returns a handle that takes the kind out again when disposed, so each use must
 * stay inside its using scope. The other tests cover how the table belongs to the current world
 * and which entries it refuses.
 */
using System.Numerics;
using Quillomar.Autoplay;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.UI;
using Quillomar.Level;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Level;

public sealed class ObjectKindsTests
{
    /// <summary>A new kind, given as a new author would: one entry and its template's build function.</summary>
    private static ObjectKind Boulder() => new()
    {
        Slot = ObjectSlots.Count, Kind = "boulder", Tag = "Boulder", Symbol = 'B', TemplateName = "Boulder",
        Build = go => go.AddComponent<BoxCollider>().size = new Vector3(0.9f, 1, 0.9f),
        Blocks = WayBlock.Cell, Hurts = Harm.OnContact, FirstLevel = 70,
    };

    /// <summary>A small level with the boulder in the middle of its only way, and that cell.</summary>
    private static (LevelData level, (int x, int z) cell) BlockedLevel(int slot)
    {
        var level = new LevelData { BT = 1, SX = 5, SZ = 6, S = 321, MT = 40 };
        var path = LevelLayout.Generate(level).ShortestPath()!;
        var cell = path[path.Count / 2];
        // The array is indexed by slot, so it needs slot + 1 entries; the kinds before the new one
        // get empty lists.
        level.ob = Enumerable.Range(0, slot + 1).Select(k => new ObjectType
        {
            pr = k == slot ? [new Vector3(cell.x, 0, cell.z)] : [],
        }).ToArray();
        return (level, cell);
    }

    [Fact]
    public void A_kind_added_to_the_table_alone_reaches_the_checker_the_planner_levels_show_and_the_editor()
    {
        using var added = ObjectSlots.Add(Boulder());
        int slot = ObjectSlots.Count - 1;
        var (level, cell) = BlockedLevel(slot);

        // The checker and the route planner take it for what blocks the way.
        Assert.Contains(LevelChecker.CheckLevel(level, 0), p => p.Reason == $"boulder at ({cell.x}, {cell.z}) blocks the only way");
        Assert.Null(RoutePlanner.Plan(level));
        // With the boulder gone the same level passes, which shows that nothing else in it caused
        // the complaint or the missing plan.
        level.ob![slot].pr = [];
        Assert.Empty(LevelChecker.CheckLevel(level, 0));
        Assert.NotNull(RoutePlanner.Plan(level));

        // levels show draws its letter and lists it.
        level.ob[slot].pr = [new Vector3(cell.x, 0, cell.z)];
        using var temp = new TempDir("quillomar-kinds-");
        var dir = temp.Path;
        var file = Path.Combine(dir, "levels.json");
        LevelCatalogue.Save(file, new AllLevels { allLevels = [level] });
        var stdout = new StringWriter();
        Assert.Equal(0, LevelsCommand.Run(["show", "0", file], file, stdout, new StringWriter()));
        var lines = stdout.ToString().Split('\n');
        Assert.Contains($"B boulder ×1: ({cell.x}, {cell.z})", lines);
        int h = LevelLayout.Generate(level).H;
        Assert.Equal('B', lines[1 + 1 + (h - 1 - cell.z)][cell.x]); // after the header and the end pad's row

        // The editor offers it in its palette and places it by its template.
        using var f = new EditorFixture();
        // The fixture is built while the kind is registered, and the palette is indexed by slot.
        var button = f.App.Parts.Panel.palette[slot];
        Assert.Equal("Boulder", button.GameObject.GetComponentInChildren<Text>()!.text);
        Assert.True(button.Press());
        Assert.Equal(slot, f.Editor.selectedSlot);
        var (x, z) = f.FreeCell();
        var placed = f.Editor.PlaceObject(slot, x, z)!;
        Assert.Equal("Boulder", placed.Tag);
        // The collider is solid, not a trigger, in keeping with a kind that blocks its cell.
        Assert.False(placed.GetComponent<Collider>()!.isTrigger);
    }

    [Fact]
    public void A_kind_added_in_one_world_is_not_in_a_world_beside_it()
    {
        int game = ObjectSlots.Count;
        var other = new World();
        var mine = new World();
        // The kind goes to the world made last, mine, and not to other.
        using (ObjectSlots.Add(Boulder()))
        {
            Assert.Equal(game + 1, ObjectSlots.Count);
            other.MakeCurrent();
            Assert.Equal(game, ObjectSlots.Count);
            Assert.Null(ObjectSlots.ByTag("Boulder"));
            // Switches back before the using block ends, so that the kind is removed with its own
            // world current.
            mine.MakeCurrent();
        }
        Assert.Equal(game, ObjectSlots.Count);
        other.Shutdown();
        mine.Shutdown();
    }

    [Fact]
    public void The_table_refuses_a_kind_out_of_slot_order_or_with_a_tag_already_taken()
    {
        // A slot of Count + 1 would leave a gap, since the next entry has to take slot Count.
        Assert.Throws<ArgumentException>(() => ObjectSlots.Add(Boulder() with { Slot = ObjectSlots.Count + 1 }));
        Assert.Throws<ArgumentException>(() => ObjectSlots.Add(Boulder() with { Tag = ObjectTags.Key }));
        int before = ObjectSlots.Count;
        using (ObjectSlots.Add(Boulder())) Assert.Equal(before + 1, ObjectSlots.Count);
        Assert.Equal(before, ObjectSlots.Count);
    }
}
