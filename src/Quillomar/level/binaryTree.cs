using Quillomar.Engine.Core;

namespace Quillomar.Level;

/// <summary>
/// Binary tree: every cell opens either east or north. The last cell row can only go east and the
/// last cell column only north, so both end up as straight corridors.
/// </summary>
public class binaryTree : CarvingGenerator
{
    protected override void carve()
    {
        int w = mWidth, h = mHeight;
        var g = mazeGrid;
        for (int z = 1; z <= h - 2; z += 2)
        {
            bool canNorth = z < h - 3;
            for (int x = 1; x <= w - 2; x += 2)
            {
                bool canEast = x < w - 3;
                int options = (canEast ? 1 : 0) + (canNorth ? 1 : 0);
                if (options == 0) continue; // the far corner: nothing to choose, no draw
                int pick = GameRandom.Range(0, options);
                // The option list is "E" first (when present), then "N".
                if (canEast && pick == 0) g[x + 1, z] = 0;
                else g[x, z + 1] = 0;
            }
        }
    }
}
