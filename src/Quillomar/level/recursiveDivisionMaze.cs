using Quillomar.Engine.Core;

namespace Quillomar.Level;

/// <summary>
/// Recursive division: starts from an open room and splits it by walls with one gap each,
/// alternating horizontal and vertical splits. The splitting is depth first (a wall, its gap, the
/// whole first half, then the whole second half); an explicit work stack keeps exactly that order of
/// draws without recursing, so 1000 × 1000 mazes cannot overflow the call stack.
/// </summary>
public class recursiveDivisionMaze : BaseGenerator
{
    private readonly record struct Area(bool Horizontal, int MinX, int MaxX, int MinZ, int MaxZ);

    public override void generateMaze()
    {
        base.generateMaze();
        addInnerWalls(true, 1, mWidth - 2, 1, mHeight - 2);
        addOuterWalls();
        if (makeEntrance) addEntrance();
        if (makeExit) addExit();
    }

    /// <summary>Divides the area between the given lines (inclusive), and everything inside it.</summary>
    public void addInnerWalls(bool horizontal, int minX, int maxX, int minZ, int maxZ)
    {
        var work = new Stack<Area>();
        work.Push(new Area(horizontal, minX, maxX, minZ, maxZ));
        while (work.Count > 0)
        {
            var a = work.Pop();
            // Halves go on the stack second-first, so the first half is finished before the second
            // one starts, just as the nested calls would do it.
            if (a.Horizontal)
            {
                // The horizontal split tests the extent across x, not along z. The authored levels
                // were made with this rule, so it stays.
                if (a.MaxX - a.MinX < 2) continue;
                int wz = 2 * (GameRandom.Range(a.MinZ, a.MaxZ + 1) / 2);
                addHorizontalWall(a.MinX, a.MaxX, wz);
                work.Push(new Area(false, a.MinX, a.MaxX, wz + 1, a.MaxZ));
                work.Push(new Area(false, a.MinX, a.MaxX, a.MinZ, wz - 1));
            }
            else
            {
                if (a.MaxZ - a.MinZ < 2) continue;
                int wx = 2 * (GameRandom.Range(a.MinX, a.MaxX + 1) / 2);
                addVerticalWall(a.MinZ, a.MaxZ, wx);
                work.Push(new Area(true, wx + 1, a.MaxX, a.MinZ, a.MaxZ));
                work.Push(new Area(true, a.MinX, wx - 1, a.MinZ, a.MaxZ));
            }
        }
    }

    private void addHorizontalWall(int minX, int maxX, int z)
    {
        int gap = 2 * (GameRandom.Range(minX, maxX + 1) / 2) + 1;
        var g = mazeGrid;
        for (int x = minX; x <= maxX; x++) g[x, z] = x == gap ? 0 : 1;
    }

    private void addVerticalWall(int minZ, int maxZ, int x)
    {
        int gap = 2 * (GameRandom.Range(minZ, maxZ + 1) / 2) + 1;
        var g = mazeGrid;
        for (int z = minZ; z <= maxZ; z++) g[x, z] = z == gap ? 0 : 1;
    }
}
