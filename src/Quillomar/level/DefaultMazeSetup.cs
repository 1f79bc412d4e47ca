namespace Quillomar.Level;

/// <summary>The build parameters of the level builder.</summary>
public sealed class DefaultMazeSetup
{
    public int buildMode;
    public int mazeWidth = 10;
    public int mazeLength = 10;
    public float mazeHeight = 1f;
    public int seed = 12345;
    public float wallWidth = 1f;
    public float tileSize = 1f;
}
