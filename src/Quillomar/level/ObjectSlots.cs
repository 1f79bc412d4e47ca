using Quillomar.Engine.Core;
using Quillomar.Foundation;
using Quillomar.Scenes;

namespace Quillomar.Level;

/// <summary>The tags of the placed objects (and of the parts the game reacts to), exactly as the game matches them.</summary>
public static class ObjectTags
{
    public const string Key = "Key";
    public const string Lock = "Lock";
    public const string Energy = "Energy";
    public const string Coin = "Artefact";
    public const string GroundArrow = "GroundArrow";
    public const string Laser = "LaserObject";
    public const string Pistol = "Pistol";
    public const string CheckPoint = "CheckPoint";
    public const string LosaTimer = "LosaTimer";
    public const string NormalObstacle = "NormalObstacle";
    public const string Obstacle = "Obstacle";
    /// <summary>A laser's beam and a pistol's bullet (the bullet is also named "Bullet").</summary>
    public const string Beam = "Laser";
}

/// <summary>How a kind stands in the ball's way.</summary>
public enum WayBlock
{
    /// <summary>The ball passes (pickups, arrows, checkpoints; a timed tile blocks only for part of its cycle).</summary>
    No,
    /// <summary>Its position is closed for good (obstacles, the bodies of emitters).</summary>
    Cell,
    /// <summary>Its position and the beam it casts to the first wall are closed.</summary>
    CellAndBeam,
    /// <summary>Closed until a key opens it.</summary>
    UntilOpened,
}

/// <summary>Whether and how a kind hurts the ball.</summary>
public enum Harm
{
    No,
    /// <summary>Touching it costs a hit.</summary>
    OnContact,
    /// <summary>Its beam does (the beam part, tagged <see cref="ObjectTags.Beam"/>).</summary>
    Beam,
    /// <summary>Its bullets do (tagged <see cref="ObjectTags.Beam"/>, named "Bullet").</summary>
    Bullet,
}

/// <summary>What the skill measure counts a kind's instances as.</summary>
public enum SkillCount { No, Obstacle, LaserEmitter }

/// <summary>Where a kind may stand, beyond the rule for every kind (open floor inside the maze, alone on its position, not in a gap).</summary>
public enum Placement
{
    Anywhere,
    /// <summary>Facing along the grid with a wall ahead (it fires at that wall).</summary>
    FacingAWall,
    /// <summary>The list runs in the order the player meets them; instances are named "0", "1" ... by list position.</summary>
    InOrderMet,
}

/// <summary>
/// One kind of placed object: its slot in a level record's <c>ob</c>, its template, its tag and what
/// the game makes of it. Everything that treats kinds differently reads it from here.
/// </summary>
public sealed record ObjectKind
{
    public required int Slot { get; init; }
    /// <summary>What players and authors call it ("key", "timed tile").</summary>
    public required string Kind { get; init; }
    public required string Tag { get; init; }
    /// <summary>Its letter in <c>levels show</c>.</summary>
    public required char Symbol { get; init; }
    /// <summary>The template's name (the name of every instance, unless <see cref="Placement.InOrderMet"/>).</summary>
    public required string TemplateName { get; init; }
    /// <summary>Builds an instance's parts and collider.</summary>
    public required Action<GameObject> Build { get; init; }
    /// <summary>A trigger volume the ball runs through, or (false) a solid body it bumps into.</summary>
    public bool Trigger { get; init; }
    public WayBlock Blocks { get; init; }
    public Harm Hurts { get; init; }
    /// <summary>The lifetime play statistic (a saved counter) raised when the ball takes, opens or is hurt by it.</summary>
    public string? Statistic { get; init; }
    public SkillCount Skill { get; init; }
    public Placement Placement { get; init; }
    /// <summary>Its rotation matters to play (shown with its facing).</summary>
    public bool Turned { get; init; }
    /// <summary>The magnet booster pulls it to the ball.</summary>
    public bool Magnetic { get; init; }
    /// <summary>The first level (0-based) that has it; the proposer introduces kinds in this order.</summary>
    public int FirstLevel { get; init; } = int.MaxValue;

    public Template Template() => new(TemplateName, Build, Tag);
}

/// <summary>
/// The table of object kinds, in slot order: a level record's <c>ob</c> and the level scene's template
/// list follow it. Slot 2 doubles as the filler of the bonus layout, slot 3 holds the coins and slot 7 the
/// checkpoints. The level builder, the collision handler, the checker, the route planner, the proposer,
/// the editor, <c>levels show</c> and the skill measure all read it, so a new kind is one entry here and
/// its template's build function.
/// </summary>
public static class ObjectSlots
{
    public const int Key = 0;
    public const int Lock = 1;
    public const int Energy = 2;
    public const int Coin = 3;
    public const int GroundArrow = 4;
    public const int Laser = 5;
    public const int Pistol = 6;
    public const int CheckPoint = 7;
    public const int LosaTimer = 8;
    public const int NormalObstacle = 9;
    public const int Obstacle = 10;

    /// <summary>The filler of the bonus layout, which fills every inner cell of it but the coins'.</summary>
    public const int BonusFiller = Energy;

    private static readonly List<ObjectKind> GameKinds =
    [
        new() { Slot = Key, Kind = "key", Tag = ObjectTags.Key, Symbol = 'K', TemplateName = "Key", Build = LevelTemplates.BuildKey,
            Trigger = true, Statistic = SaveKeys.CollectedKeys, Magnetic = true, FirstLevel = 5 },
        new() { Slot = Lock, Kind = "lock", Tag = ObjectTags.Lock, Symbol = 'L', TemplateName = "Lock", Build = LevelTemplates.BuildLock,
            Blocks = WayBlock.UntilOpened, Statistic = SaveKeys.UnlockedLocks, FirstLevel = 5 },
        new() { Slot = Energy, Kind = "time bonus", Tag = ObjectTags.Energy, Symbol = 'T', TemplateName = "Energy", Build = LevelTemplates.BuildEnergy,
            Trigger = true, Magnetic = true, FirstLevel = 12 },
        new() { Slot = Coin, Kind = "coin", Tag = ObjectTags.Coin, Symbol = 'c', TemplateName = "Coin", Build = LevelTemplates.BuildCoin,
            Trigger = true, Statistic = SaveKeys.CollectedCoins, Magnetic = true, FirstLevel = 0 },
        new() { Slot = GroundArrow, Kind = "floor arrow", Tag = ObjectTags.GroundArrow, Symbol = '>', TemplateName = "GroundArrow", Build = LevelTemplates.BuildArrow,
            Trigger = true, Turned = true, FirstLevel = 16 },
        new() { Slot = Laser, Kind = "laser", Tag = ObjectTags.Laser, Symbol = 'Z', TemplateName = "LaserObject", Build = go => HazardParts.AddLaser(go),
            Blocks = WayBlock.CellAndBeam, Hurts = Harm.Beam, Statistic = SaveKeys.LaserHits, Skill = SkillCount.LaserEmitter,
            Placement = Placement.FacingAWall, Turned = true, FirstLevel = 25 },
        new() { Slot = Pistol, Kind = "pistol", Tag = ObjectTags.Pistol, Symbol = 'P', TemplateName = "Pistol", Build = go => HazardParts.AddPistol(go),
            Blocks = WayBlock.Cell, Hurts = Harm.Bullet, Statistic = SaveKeys.LaserHits, Placement = Placement.FacingAWall, Turned = true, FirstLevel = 43 },
        new() { Slot = CheckPoint, Kind = "checkpoint", Tag = ObjectTags.CheckPoint, Symbol = 'F', TemplateName = "CheckPoint", Build = LevelTemplates.BuildCheckPoint,
            Trigger = true, Placement = Placement.InOrderMet, FirstLevel = 22 },
        new() { Slot = LosaTimer, Kind = "timed tile", Tag = ObjectTags.LosaTimer, Symbol = 'X', TemplateName = "LosaTimer", Build = go => HazardParts.AddLosaTimer(go),
            Trigger = true, FirstLevel = 53 },
        new() { Slot = NormalObstacle, Kind = "obstacle", Tag = ObjectTags.NormalObstacle, Symbol = 'O', TemplateName = "NormalObstacle", Build = LevelTemplates.BuildSpikes,
            Blocks = WayBlock.Cell, Hurts = Harm.OnContact, Statistic = SaveKeys.ObstacleHits, FirstLevel = 33 },
        new() { Slot = Obstacle, Kind = "counted obstacle", Tag = ObjectTags.Obstacle, Symbol = 'o', TemplateName = "Obstacle", Build = LevelTemplates.BuildBlock,
            Blocks = WayBlock.Cell, Skill = SkillCount.Obstacle, FirstLevel = 36 },
    ];

    // Kinds tried for a while (ObjectSlots.Add) live on the world that added them, so worlds side by side
    // each see their own table. Added outside any world, a kind belongs to the thread or async flow that
    // added it, and a world made there starts with it (a test adds a kind, then builds the scene).
    private static readonly AsyncLocal<List<ObjectKind>?> FlowKinds = new();
    private static readonly WorldValue<List<ObjectKind>?> WorldKinds = new(static () => FlowKinds.Value is { } flow ? [.. flow] : null);

    private static List<ObjectKind> Kinds => (World.HasCurrent ? WorldKinds.Value : FlowKinds.Value) ?? GameKinds;

    /// <summary>Every kind, in slot order.</summary>
    public static IReadOnlyList<ObjectKind> Table => Kinds;

    /// <summary>Number of slots; a record's <c>ob</c> has at most this many entries.</summary>
    public static int Count => Kinds.Count;

    /// <summary>The slot's kind; slots past the table get a stand-in so broken records can still be described.</summary>
    public static ObjectKind Get(int slot)
    {
        var kinds = Kinds;
        return slot >= 0 && slot < kinds.Count ? kinds[slot]
            : new ObjectKind { Slot = slot, Kind = $"slot {slot}", Tag = "", Symbol = '?', TemplateName = $"slot {slot}", Build = static _ => { } };
    }

    /// <summary>The kind whose template carries <paramref name="tag"/>, if any.</summary>
    public static ObjectKind? ByTag(string tag)
    {
        foreach (var k in Kinds) if (k.Tag == tag) return k;
        return null;
    }

    /// <summary>The kinds that match <paramref name="test"/>, in slot order.</summary>
    public static IEnumerable<ObjectKind> Where(Func<ObjectKind, bool> test) => Kinds.Where(test);

    /// <summary>
    /// Adds a kind at the next slot, for as long as the result is not disposed (tests and tools try a kind
    /// this way; the game's kinds are the entries above). The kind is the current world's, or, outside any
    /// world, the calling flow's and that of the worlds it makes afterwards.
    /// </summary>
    public static IDisposable Add(ObjectKind kind)
    {
        var kinds = Kinds;
        if (kind.Slot != kinds.Count) throw new ArgumentException($"the next slot is {kinds.Count}, not {kind.Slot}", nameof(kind));
        if (ByTag(kind.Tag) != null) throw new ArgumentException($"the tag '{kind.Tag}' is taken: the editor tells kinds apart by tag", nameof(kind));
        // A new list each time: a flow's list is shared with what it started before, which keeps its own view.
        List<ObjectKind> added = [.. kinds, kind];
        if (World.HasCurrent) WorldKinds.Value = added;
        else FlowKinds.Value = added;
        return new Removal(kind);
    }

    private sealed class Removal(ObjectKind kind) : IDisposable
    {
        public void Dispose()
        {
            if (FlowKinds.Value is { } flow && flow.Contains(kind)) FlowKinds.Value = Without(flow);
            if (World.HasCurrent && WorldKinds.Value is { } own && own.Contains(kind)) WorldKinds.Value = Without(own);
        }

        private List<ObjectKind>? Without(List<ObjectKind> kinds)
        {
            var left = kinds.Where(k => !ReferenceEquals(k, kind)).ToList();
            return left.Count == GameKinds.Count ? null : left;
        }
    }

    /// <summary>The positions of one slot of a record (empty when the slot or its list is absent).</summary>
    public static System.Numerics.Vector3[] Positions(LevelData level, int slot) =>
        level.ob != null && slot < level.ob.Length && level.ob[slot]?.pr is { } pr ? pr : [];
}
