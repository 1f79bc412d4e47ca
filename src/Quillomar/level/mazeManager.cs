using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Level;

/// <summary>
/// The level builder. It lives on the start-up object and survives scene changes with it; the
/// level scene asks it to build the selected record.
/// </summary>
public sealed class mazeManager : Behaviour
{
    public int levelTime;
    public LevelData? lvlData;
    public DefaultMazeSetup mazeSetup = new();
    public int mWidth, mHeight;
    public int[,]? mazeGrid;
    public int currentStage;
    public bool makeEntrance = true, makeExit = true;
    public List<Vector2> solutionPath = new();
    public BaseGenerator? generator;

    /// <summary>Copies the record's size, seed and algorithm into the setup.</summary>
    public void SetLoadedValues()
    {
        if (lvlData == null) return;
        mazeSetup.mazeWidth = lvlData.SX;
        mazeSetup.mazeLength = lvlData.SZ;
        mazeSetup.seed = lvlData.S;
        mazeSetup.buildMode = lvlData.BT;
    }
}
