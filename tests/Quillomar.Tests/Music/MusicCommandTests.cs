/*
 * Calls MusicCommand.Run directly with an argument array and two string writers, then judges it by
 * its exit code, its text and the file it leaves. A good run returns 0 and says nothing; a bad one
 * returns 2 with a single line on the error writer.
 */
using Quillomar.Engine.Audio;
using Quillomar.Music;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Music;

/// <summary>quillomar music: a piece recorded as the game plays it, and clear errors for what it cannot do.</summary>
public sealed class MusicCommandTests
{
    [Fact]
    public void It_records_a_piece_through_the_mixer_as_a_stereo_wav()
    {
        using var temp = new TempDir("quillomar-music-cmd-");
        var file = Path.Combine(temp.Path, "sting.wav");
        var (err, outw) = (new StringWriter(), new StringWriter());
        Assert.Equal(0, MusicCommand.Run(["--piece", "ice-sting", "--seconds", "2", "--out", file], outw, err));
        Assert.Equal("", err.ToString() + outw.ToString());
        var bytes = File.ReadAllBytes(file);
        // Read straight from the WAV header: the channel count is the 16-bit value at byte 22, the
        // sample rate the 32-bit value at byte 24.
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22)); // two channels
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        var s = Wav.Read(file, out _);
        // A silent recording would pass the header checks too, so the level of the samples is
        // measured as well.
        Assert.True(SoundAnalysis.Rms(s) > 0.01);
    }

    [Theory]
    [InlineData(new[] { "--piece", "lava", "--out", "x.wav" }, "no piece named 'lava'")]
    [InlineData(new[] { "--piece", "home" }, "usage: quillomar music")]
    [InlineData(new[] { "--piece", "home", "--out", "x.wav", "--seconds", "-3" }, "--seconds needs a number")]
    [InlineData(new[] { "--piece", "home", "--out", "x.wav", "--time-left", "soon" }, "--time-left needs a number")]
    [InlineData(new[] { "--piece", "home", "--out", "/no/such/folder/x.wav" }, "does not exist")]
    [InlineData(new[] { "--loud" }, "unknown argument '--loud'")]
    public void Bad_arguments_get_one_clear_line_and_write_nothing(string[] args, string said)
    {
        var err = new StringWriter();
        Assert.Equal(2, MusicCommand.Run(args, new StringWriter(), err));
        // Empty entries are dropped, so the line break that ends the message does not count as a
        // second line.
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(said, lines[0]);
        // The path is relative, so a file written by mistake would land in the working directory.
        Assert.False(File.Exists("x.wav"));
    }
}
