using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Game;

[Collection("Engine")]
public sealed class CliTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames N")]
    [InlineData(new[] { "--headless", "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--headless", "--frames", "x" }, "positive whole number")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N")]
    [InlineData(new[] { "--headless", "--frames", "3", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--bogus" }, "unknown argument '--bogus'")]
    [InlineData(new[] { "--headless", "--frames", "3", "--audio-out" }, "--audio-out needs a value")]
    public void BadUsageExitsTwoWithOneClearLine(string[] args, string message)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err.Split('\n')[0]);
    }

    [Fact]
    public void HelpListsTheCommands()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless --frames N", output);
        Assert.Contains("store dump", output);
    }

    [Fact]
    public void TheStoreToolWorksOnTheDataDirectory()
    {
        var dir = Directory.CreateTempSubdirectory("quillomar-cli-").FullName;
        try
        {
            Assert.Equal(0, Run("--data-dir", dir, "store", "set", "coins", "int", "250").code);
            var (code, output, _) = Run("--data-dir", dir, "store", "get", "coins");
            Assert.Equal((0, "250"), (code, output.Trim()));
            Assert.Equal(1, Run("--data-dir", dir, "store", "get", "nothing").code);
            Assert.Equal(2, Run("--data-dir", dir, "store", "set", "coins", "int", "lots").code);
            Assert.Contains("coins int 250", Run("--data-dir", dir, "store", "dump").stdout);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AHeadlessRunPlaysFramesAndKeepsTheSave()
    {
        var dir = Directory.CreateTempSubdirectory("quillomar-cli-").FullName;
        var events = Path.Combine(dir, "events.jsonl");
        try
        {
            Assert.Equal(0, Run("--data-dir", dir, "store", "set", "Consent", "int", "1").code);
            var (code, _, err) = Run("--data-dir", dir, "--headless", "--frames", "20", "--events", events);
            Assert.True(code == 0, err);
            Assert.Contains("\"event\":\"Open_App\"", File.ReadAllText(events));
            Assert.Contains("currLanguage int", Run("--data-dir", dir, "store", "dump").stdout);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AudioOutRecordsTheGamesSoundOnItsOwnClockAndAPathItCannotWriteIsOneLine()
    {
        var dir = Directory.CreateTempSubdirectory("quillomar-cli-").FullName;
        try
        {
            var wav = Path.Combine(dir, "sound", "run.wav");
            var (code, _, err) = Run("--data-dir", dir, "--headless", "--frames", "45", "--audio-out", wav);
            Assert.True(code == 0, err);
            var samples = Quillomar.Engine.Audio.Wav.Read(wav, out int rate);
            Assert.Equal(44100 * 45 / 30, samples.Length);
            Assert.True(SoundAnalysis.Rms(samples) > 0.01, "the home screen's music is missing from the recording");

            File.WriteAllText(Path.Combine(dir, "afile"), "");
            (code, _, err) = Run("--data-dir", dir, "--headless", "--frames", "3", "--audio-out", Path.Combine(dir, "afile", "x.wav"));
            Assert.Equal(2, code);
            Assert.Single(err.Trim().Split('\n'));
            Assert.Contains("cannot write the sound", err);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ABrokenCatalogueStopsTheGameBeforeAnythingOpensNamingFileLevelAndField()
    {
        var content = Directory.CreateTempSubdirectory("quillomar-content-").FullName;
        var data = Directory.CreateTempSubdirectory("quillomar-cli-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(content, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            File.WriteAllText(Path.Combine(content, "levels.json"),
                "{\"allLevels\":[{\"BT\":1,\"MT\":30,\"SX\":5,\"SZ\":8,\"S\":1},{\"BT\":1,\"MT\":30,\"SX\":0,\"SZ\":8,\"S\":1}]}");
            var e = Assert.Throws<StartupException>(() => GameApp.Start(new GameOptions { DataDir = data, ContentDir = content }));
            Assert.Contains("levels.json", e.Message);
            Assert.Contains("level 1", e.Message);
            Assert.Contains("SX", e.Message);
            Assert.False(File.Exists(Path.Combine(data, "save.db")), "the save was opened before the content was checked");
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void TheMazeToolPrintsAGrid()
    {
        var (code, output, _) = Run("maze", "--algorithm", "1", "--width", "3", "--length", "2", "--seed", "5");
        Assert.Equal(0, code);
        Assert.Equal(5, output.Trim().Split('\n').Length);
    }
}
