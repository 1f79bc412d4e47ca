namespace Quillomar.Level;

/// <summary>
/// The algorithms that walk the cell rows once and open passages as they go (binary tree, sidewinder):
/// the same outline, each with its own way of carving.
/// </summary>
public abstract class CarvingGenerator : BaseGenerator
{
    public override void generateMaze()
    {
        base.generateMaze();
        addInnerWalls();
        addOuterWalls();
        carve();
        if (makeEntrance) addEntrance();
        if (makeExit) addExit();
    }

    /// <summary>Every cell open, walls everywhere between cells: the passages are carved from there.</summary>
    public override void addInnerWalls() => fillInside(0);

    /// <summary>Opens the passages, drawing from the generator in the algorithm's own order.</summary>
    protected abstract void carve();
}
