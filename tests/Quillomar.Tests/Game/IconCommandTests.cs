/*
 * Runs the icon command through the command line helper and judges it by exit code, both output
 * streams and what lands on disk. Good sizes must give a PNG whose pixels equal the picture the
 * window icon uses, and bad arguments must give code 2, one line on stderr and an untouched
 * directory. File names point into a temporary directory that belongs to the single test case.
 */
using Quillomar.Scenes;
using Quillomar.Tests.Harness;
using Raylib_cs;

namespace Quillomar.Tests.Game;

public sealed class IconCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// directory and the check for an empty one sees only that case's files.
    /// </summary>
    private readonly TempDir _temp = new("quillomar-icon-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    public void TheIconFileHoldsTheGamesOwnPictureAtThatSize(int size)
    {
        var file = Path.Combine(_dir, $"icon-{size}.png");
        var (code, stdout, stderr) = CliTests.Run("icon", "--size", size.ToString(), file);
        Assert.Equal((0, "", ""), (code, stdout, stderr));

        // Read back, the file has exactly the pixels the window's icon is made of.
        var image = Raylib.LoadImage(file);
        // The loaded image is native memory that the garbage collector does not free, so it is
        // released even when an assertion throws.
        try
        {
            Assert.Equal((size, size), (image.Width, image.Height));
            // Four bytes per pixel in the order R, G, B, A, row by row: at size 16 the pixel x=2,
            // y=1 starts at byte (16 + 2) * 4 = 72.
            var read = new byte[size * size * 4];
            for (int y = 0, i = 0; y < size; y++)
                for (int x = 0; x < size; x++, i += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    (read[i], read[i + 1], read[i + 2], read[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            Assert.Equal(AppIcon.Picture(size).Pixels, read);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void TheSizesAreTheIconThemesFromSixteenToFiveHundredTwelve()
    {
        var (code, stdout, _) = CliTests.Run("icon", "--sizes");
        Assert.Equal(0, code);
        var sizes = stdout.Trim().Split(' ').Select(int.Parse).ToArray();
        Assert.Equal(16, sizes[0]);
        Assert.Equal(512, sizes[^1]);
        // The first argument is the superset: each window size must be among the printed sizes,
        // which may hold more.
        Assert.Subset(sizes.ToHashSet(), AppIcon.WindowSizes.ToHashSet());
    }

    [Theory]
    [InlineData(new[] { "icon" }, "usage: quillomar icon --size N FILE")]
    [InlineData(new[] { "icon", "--size", "64" }, "usage: quillomar icon --size N FILE")]
    [InlineData(new[] { "icon", "--size", "x", "a.png" }, "--size needs a whole number from 8 to 1024, got 'x'")]
    [InlineData(new[] { "icon", "--size", "4", "a.png" }, "got '4'")]
    [InlineData(new[] { "icon", "--size", "2048", "a.png" }, "got '2048'")]
    [InlineData(new[] { "icon", "--size", "64", "a.bmp" }, "must end in .png")]
    [InlineData(new[] { "icon", "--size", "64", "no-such-dir/a.png" }, "no-such-dir/a.png' does not exist")]
    [InlineData(new[] { "icon", "--size", "64", "a.png", "b.png" }, "unknown argument '")]
    public void BadArgumentsExitTwoWithOneLineAndWriteNothing(string[] args, string message)
    {
        // File names are taken inside this test's own directory.
        var inDir = args.Select(a => a.Contains('.') ? Path.Combine(_dir, a) : a).ToArray();
        // Only arguments with a dot were moved into the directory, so the expected messages quote
        // just the part of a path that stays the same, such as its end.
        var (code, stdout, stderr) = CliTests.Run(inDir);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal(1, stderr.Count(c => c == '\n'));
        Assert.Contains(message, stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
    }
}
