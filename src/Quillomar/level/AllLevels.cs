namespace Quillomar.Level;

/// <summary>The level catalogue, indexed by the 0-based level index.</summary>
public sealed class AllLevels
{
    public LevelData[] allLevels = [];
}
