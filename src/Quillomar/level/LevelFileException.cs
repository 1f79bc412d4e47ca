namespace Quillomar.Level;

/// <summary>A catalogue that cannot be read or written; the message names the file, level and field.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, int? level, string? field, string problem, Exception? inner = null)
        : base(Compose(file, level, problem), inner)
    {
        File = file;
        Level = level;
        Field = field;
    }

    public string File { get; }
    /// <summary>Index of the broken level, when the problem is inside one.</summary>
    public int? Level { get; }
    /// <summary>Name of the broken field ("SX", "ob[2].pr[0]"), when there is one.</summary>
    public string? Field { get; }

    private static string Compose(string file, int? level, string problem) =>
        level is int n ? $"{file}: level {n}: {problem}" : $"{file}: {problem}";
}
