using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Level;

/// <summary>
/// Common ground of the maze generators. A generator fills an int grid indexed [gx, gz] of
/// (2·width+1) × (2·length+1): cells at odd (gx, gz), wall lines at even indices; 0 is floor,
/// 1 is wall, 2 a cell the backtracker has not visited yet. Everything is drawn from the shared
/// <see cref="GameRandom"/> after re-seeding it, in a fixed order, so a seed always rebuilds the
/// same maze (and the builder's draws that follow stay the same too).
/// </summary>
public class BaseGenerator
{
    public const string StartPath = "LevelEngine/Start";
    public const string PlayerPath = "LevelEngine/Player";
    public const string EndPath = "LevelEngine/End";

    public int mazeWidth = 10;
    public int mazeLength = 10;
    public float mazeHeight = 1f;
    public int mWidth;
    public int mHeight;
    public int seed = 12345;
    public float wallWidth = 1f;
    public float tileSize = 1f;
    public int[,] mazeGrid = new int[0, 0];
    public Template? mazeElement;
    public Vector2 mazeEntrance;
    public Vector2 mazeExit;
    public bool makeEntrance;
    public bool makeExit;

    public virtual void setParameters(int mazeWidth, int mazeLength, float mazeHeight, int seed,
        float wallWidth, float tileSize, bool makeEntrance, bool makeExit)
    {
        this.mazeWidth = mazeWidth;
        this.mazeLength = mazeLength;
        this.mazeHeight = mazeHeight;
        this.seed = seed;
        this.wallWidth = wallWidth;
        this.tileSize = tileSize;
        this.makeEntrance = makeEntrance;
        this.makeExit = makeExit;
    }

    public virtual int[,] createMaze()
    {
        mWidth = 2 * mazeWidth + 1;
        mHeight = 2 * mazeLength + 1;
        generateMaze();
        return mazeGrid;
    }

    /// <summary>The base step every algorithm starts with: re-seed, and a fresh all-open grid.</summary>
    public virtual void generateMaze()
    {
        GameRandom.InitState(seed);
        mazeGrid = new int[mWidth, mHeight];
    }

    /// <summary>Cuts the opening in the near edge, in roughly the first quarter of the width.</summary>
    public virtual void addEntrance()
    {
        int r = GameRandom.Range(1, mWidth / 4);
        int bx = 2 * (r / 2) + 1;
        mazeGrid[bx, 0] = 0;
        mazeEntrance = new Vector2(bx, 1);
        var pad = new Vector3(bx, 0, -2);
        MoveSceneObject(StartPath, pad);
        MoveSceneObject(PlayerPath, pad);
    }

    /// <summary>Cuts the opening in the far edge, in roughly the last quarter of the width.</summary>
    public virtual void addExit()
    {
        int r = GameRandom.Range(mWidth / 4 * 3, mWidth - 1);
        int ex = 2 * (r / 2) + 1;
        mazeGrid[ex, mHeight - 1] = 0;
        mazeExit = new Vector2(ex, mHeight - 2);
        MoveSceneObject(EndPath, new Vector3(ex, 0, mHeight + 1));
    }

    public virtual void addInnerWalls() { }

    public virtual void addOuterWalls()
    {
        int w = mWidth, h = mHeight;
        var g = mazeGrid;
        for (int z = 0; z < h; z++)
        {
            g[0, z] = 1;
            g[w - 1, z] = 1;
        }
        for (int x = 1; x <= w - 2; x++)
        {
            g[x, 0] = 1;
            g[x, h - 1] = 1;
        }
    }

    public Vector2 getEntrance() => mazeEntrance;
    public Vector2 getExit() => mazeExit;

    /// <summary>
    /// Inside the border: <paramref name="cellValue"/> at every cell, wall everywhere between cells.
    /// </summary>
    protected void fillInside(int cellValue)
    {
        int w = mWidth, h = mHeight;
        var g = mazeGrid;
        for (int x = 1; x <= w - 2; x++)
        {
            bool oddX = (x & 1) == 1;
            for (int z = 1; z <= h - 2; z++)
                g[x, z] = oddX && (z & 1) == 1 ? cellValue : 1;
        }
    }

    /// <summary>
    /// Puts a level-scene object at the opening. Tools and benchmarks generate mazes with no world
    /// or no level scene, so a missing object is not an error.
    /// </summary>
    private static void MoveSceneObject(string path, Vector3 position)
    {
        if (!World.HasCurrent) return;
        var go = World.Current.Find(path);
        if (go != null) go.Transform.Position = position;
    }
}
