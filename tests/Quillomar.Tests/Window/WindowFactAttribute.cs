namespace Quillomar.Tests.Window;

/// <summary>
/// A test that needs a real window (raylib under a display). Skipped when no display is available,
/// unless REQUIRE_WINDOW=1, which turns a missing display into a failure.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.DisplayAvailable && Environment.GetEnvironmentVariable("REQUIRE_WINDOW") != "1")
            Skip = "no display (set DISPLAY, or run under xvfb-run)";
    }
}
