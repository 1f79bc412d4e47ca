using Quillomar.Engine.Core;

namespace Quillomar.Level;

/// <summary>
/// Recursive backtracker: a random walk to unvisited neighbours, backing up along its own trail
/// when stuck. The trail is an explicit stack, so a 1000 × 1000 maze does not touch the call stack.
/// </summary>
public class recursiveBacktracker : BaseGenerator
{
    private const int Unvisited = 2;

    public override void generateMaze()
    {
        base.generateMaze();
        addInnerWalls();
        addOuterWalls();
        carve();
        if (makeEntrance) addEntrance();
        if (makeExit) addExit();
    }

    /// <summary>Cells start unvisited (2), everything between them is wall.</summary>
    public new void addInnerWalls() => fillInside(Unvisited);

    private void carve()
    {
        int w = mWidth, h = mHeight;
        var g = mazeGrid;
        // Positions packed as x * h + z; the trail never holds more than one entry per cell.
        var stack = new int[Math.Max(1, mazeWidth * mazeLength)];
        int depth = 0;
        int x = 1, z = 1;
        Span<char> options = stackalloc char[4];
        while (true)
        {
            int n = 0;
            if (x <= w - 3 && g[x + 2, z] == Unvisited) options[n++] = 'E';
            if (x >= 3 && g[x - 2, z] == Unvisited) options[n++] = 'W';
            if (z <= h - 3 && g[x, z + 2] == Unvisited) options[n++] = 'N';
            if (z >= 3 && g[x, z - 2] == Unvisited) options[n++] = 'S';

            if (n == 0)
            {
                if (depth == 0) break;
                int p = stack[--depth];
                x = p / h;
                z = p % h;
                continue;
            }

            stack[depth++] = x * h + z;
            g[x, z] = 0;
            switch (options[GameRandom.Range(0, n)])
            {
                case 'E': g[x + 1, z] = 0; g[x + 2, z] = 0; x += 2; break;
                case 'W': g[x - 1, z] = 0; g[x - 2, z] = 0; x -= 2; break;
                case 'N': g[x, z + 1] = 0; g[x, z + 2] = 0; z += 2; break;
                default: g[x, z - 1] = 0; g[x, z - 2] = 0; z -= 2; break;
            }
        }
    }
}
