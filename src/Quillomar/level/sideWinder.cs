using Quillomar.Engine.Core;

namespace Quillomar.Level;

/// <summary>
/// Sidewinder: each row is cut into runs of cells joined east to east; every closed run opens north
/// from one of its cells. The last cell row cannot open north and becomes one corridor.
/// </summary>
public class sideWinder : CarvingGenerator
{
    protected override void carve()
    {
        int w = mWidth, h = mHeight;
        var g = mazeGrid;
        for (int z = 1; z <= h - 2; z += 2)
        {
            int s = 1;
            bool canNorth = z < h - 3;
            for (int x = 1; x <= w - 2; x += 2)
            {
                if (canNorth && (x == w - 2 || GameRandom.Range(0, 3) == 0))
                {
                    int k = GameRandom.Range(0, x / 2 - s / 2 + 1);
                    g[s + 2 * k, z + 1] = 0;
                    s = x + 2;
                    continue;
                }
                if (x + 2 < w - 1) g[x + 1, z] = 0;
            }
        }
    }
}
