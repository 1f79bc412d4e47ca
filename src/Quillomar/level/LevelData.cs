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
