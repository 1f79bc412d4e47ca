[assembly: TestCollectionOrderer("Quillomar.Tests.WindowTestsFirst", "Quillomar.Tests")]

namespace Quillomar.Tests;

/// <summary>
/// Test classes run side by side, each world on the thread that runs it. The collections here hold the
/// tests that share something of the test process with one another, so they take turns.
/// </summary>
public static class Shared
{
    /// <summary>Opens raylib's window in the test process: raylib keeps one window and one sound device a process.</summary>
    public const string WindowInProcess = "raylib window in the test process";

    /// <summary>Points the process's one log file somewhere of its own: runs when nothing else runs.</summary>
    public const string LogFile = "the process's log file";
}

[CollectionDefinition(Shared.WindowInProcess)]
public sealed class WindowInProcessCollection { }

[CollectionDefinition(Shared.LogFile, DisableParallelization = true)]
public sealed class LogFileCollection { }

/// <summary>
/// Starts the collections that hold window tests before the rest. A window test runs the game in real
/// time for seconds on end while the others take milliseconds, so the suite ends soonest when the long
/// ones begin at once and the short ones fill the threads around them. The rest keep xunit's order.
/// </summary>
public sealed class WindowTestsFirst : ITestCollectionOrderer
{
    private const string PerClass = "Test collection for ";

    public IEnumerable<Xunit.Abstractions.ITestCollection> OrderTestCollections(IEnumerable<Xunit.Abstractions.ITestCollection> testCollections)
    {
        var ordered = new Xunit.Sdk.DefaultTestCollectionOrderer().OrderTestCollections(testCollections).ToList();
        var windowed = WindowedCollections();
        // OrderBy is stable: within each group xunit's own order stands.
        return ordered.OrderBy(c => windowed.Contains(c.DisplayName) ? 0 : 1).ToList();
    }

    /// <summary>The names of the collections with a window test: a class's own, or the one it names.</summary>
    private static HashSet<string> WindowedCollections()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(WindowTestsFirst).Assembly.GetTypes())
        {
            if (!type.GetMethods().Any(m => m.IsDefined(typeof(Window.WindowFactAttribute), inherit: false)
                    || m.IsDefined(typeof(Window.WindowManagerFactAttribute), inherit: false))) continue;
            var named = type.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute));
            names.Add(named?.ConstructorArguments[0].Value as string ?? PerClass + type.FullName);
        }
        return names;
    }
}
