namespace Quillomar.Level;

/// <summary>
/// One authored level. The maze walls are not stored: they are generated again from
/// <see cref="S"/>, <see cref="BT"/>, <see cref="SX"/> and <see cref="SZ"/> every time.
/// </summary>
public sealed class LevelData
{
    /// <summary>Placed objects per object slot (index = slot); null places nothing.</summary>
    public ObjectType[]? ob;
    /// <summary>Maze algorithm: 0 binary tree, 1 backtracker, 2 division, 3 sidewinder; others build 0.</summary>
    public int BT;
    /// <summary>Base time of the level in seconds.</summary>
    public int MT;
    /// <summary>Maze width in cells.</summary>
    public int SX;
    /// <summary>Maze length in cells.</summary>
    public int SZ;
    /// <summary>Seed of the maze.</summary>
    public int S;
}

/// <summary>Levels are grouped ten to a stage; the stage chooses the look of walls, floor and effects.</summary>
public static class LevelStage
{
    public const int LevelsPerStage = 10;

    /// <summary>The stage of level <paramref name="level"/> (0-based both).</summary>
    public static int Of(int level) => level / LevelsPerStage;
}
