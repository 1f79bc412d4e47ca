using System.Reflection;

namespace Quillomar.Foundation;

/// <summary>The game's version, set once for the whole build (Directory.Build.props).</summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>What --version prints: the program's name and its version.</summary>
    public static string Line => $"quillomar {Current}";
}
