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
