/*
 * Checks how the level editor command fails and how it finds its catalogue. Bad arguments are
 * tried in process, with exit code 2 and a single line on stderr; a missing display is tried in a
 * separate process and gives exit code 1.
 */
using Quillomar.Tests.Harness;
using Quillomar.Tests.Window;

namespace Quillomar.Tests.Level;

public sealed class EditCommandTests
{
    [Theory]
    [InlineData("--level")]
    [InlineData("--level", "x")]
    [InlineData("--level", "-1")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--catalogue", "/no/such/levels.json")]
    [InlineData("--screenshot", "/proc/x/shot.png", "--frames", "3")] // a path that cannot take a file
    [InlineData("--screenshot", "/tmp", "--frames", "3")]              // a folder
    [InlineData("--bogus")]
    public void Bad_arguments_exit_2_with_one_line(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = EditCommand.Run(args, stdout, stderr);

        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so the count is of
        // real message lines.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("quillomar edit: ", lines[0]);
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void The_source_catalogue_is_found_from_the_build_output()
    {
        var file = EditorApp.FindSourceCatalogue();
        Assert.NotNull(file);
        Assert.EndsWith(Path.Combine("src", "Quillomar", "content", "levels.json"), file);
        // Starting from the temp folder finds no source tree, and the result is null, not an
        // exception.
        Assert.Null(EditorApp.FindSourceCatalogue(Path.GetTempPath()));
    }

    [Fact]
    public void Without_a_display_the_editor_exits_1()
    {
        // Its own process, with the display taken away: the check runs under CI's virtual display too.
        using var temp = new TempDir("quillomar-edit-nodisplay-");
        // Both display variables are blanked for the child process only, so the environment of the
        // test run itself is left unchanged.
        var r = GameProcess.Run(["edit", "--data-dir", temp.Path], env: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("", r.StdOut);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }
}
