namespace Quillomar;

/// <summary>The command line: play, headless runs, screenshots and the tools.</summary>
public static class Cli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        _ = args; _ = stdout; _ = stderr;
        return 0;
    }
}
