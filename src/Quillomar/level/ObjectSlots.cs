namespace Quillomar.Level;

/// <summary>One object slot of a level record: its index in <c>ob</c>, what it is, its template tag and its map letter.</summary>
public readonly record struct ObjectSlot(int Slot, string Kind, string Tag, char Symbol);

/// <summary>
/// The order of the object slots in a level record's <c>ob</c> array. The level scene's template
/// list must follow the same order. Slot 2 doubles as the filler of the bonus layout, slot 3 holds
/// the coins and slot 7 the checkpoints (named "0", "1" ... by list position, so the list runs in
/// the order the player meets them).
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

    /// <summary>Number of slots; a record's <c>ob</c> has at most this many entries.</summary>
    public const int Count = 11;

    public static readonly IReadOnlyList<ObjectSlot> Table =
    [
        new(Key, "key", "Key", 'K'),
        new(Lock, "lock", "Lock", 'L'),
        new(Energy, "time bonus", "Energy", 'T'),
        new(Coin, "coin", "Artefact", 'c'),
        new(GroundArrow, "floor arrow", "GroundArrow", '>'),
        new(Laser, "laser", "LaserObject", 'Z'),
        new(Pistol, "pistol", "Pistol", 'P'),
        new(CheckPoint, "checkpoint", "CheckPoint", 'F'),
        new(LosaTimer, "timed tile", "LosaTimer", 'X'),
        new(NormalObstacle, "obstacle", "NormalObstacle", 'O'),
        new(Obstacle, "counted obstacle", "Obstacle", 'o'),
    ];

    /// <summary>The slot's entry; slots past the table get a placeholder so broken records can still be described.</summary>
    public static ObjectSlot Get(int slot) =>
        slot >= 0 && slot < Table.Count ? Table[slot] : new ObjectSlot(slot, $"slot {slot}", "", '?');

    /// <summary>The positions of one slot of a record (empty when the slot or its list is absent).</summary>
    public static System.Numerics.Vector3[] Positions(LevelData level, int slot) =>
        level.ob != null && slot < level.ob.Length && level.ob[slot]?.pr is { } pr ? pr : [];
}
