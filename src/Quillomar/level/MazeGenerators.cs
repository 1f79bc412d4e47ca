namespace Quillomar.Level;

/// <summary>Picks the generator for a level record's algorithm number (<c>BT</c>).</summary>
public static class MazeGenerators
{
    public const int BinaryTree = 0;
    public const int Backtracker = 1;
    public const int Division = 2;
    public const int Sidewinder = 3;

    /// <summary>1 backtracker, 2 division, 3 sidewinder; any other number builds a binary tree.</summary>
    public static BaseGenerator Create(int bt) => bt switch
    {
        Backtracker => new recursiveBacktracker(),
        Division => new recursiveDivisionMaze(),
        Sidewinder => new sideWinder(),
        _ => new binaryTree(),
    };
}
