/*
 * Holds LevelCatalogue to its file format: what Save writes, what Parse and Load accept, and how a
 * fault is reported. Sample and AssertSame serve the round trip; the theories feed in broken input
 * and compare the level, field and message of the LevelFileException. LoadForPlay is held to
 * narrower ranges than Load, so some values that pass for the file are refused for play. The
 * saving tests compare the file's bytes before and after a refused or failed Save, with
 * FailingStream cutting one write short.
 */
using System.Numerics;
using System.Text.Json;
using Quillomar.Level;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.Level;

public sealed class LevelDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each has a directory of its own and the
    /// tests can count its files.
    /// </summary>
    private readonly TempDir _temp = new("quillomar-levels-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Values such as BT 7, MT 0 and SX 1000 fit the file although LevelChecker refuses them.
    /// Builds a new catalogue on each call, so a test can alter its own and still compare with an
    /// untouched one.
    /// </summary>
    private static AllLevels Sample() => new()
    {
        allLevels =
        [
            new LevelData
            {
                ob = [new ObjectType { pr = [new Vector3(1, 0, 3), new Vector3(-5, 270, 17)] }, new ObjectType(), new ObjectType { pr = [] }],
                BT = 0, MT = 30, SX = 5, SZ = 8, S = 123,
            },
            new LevelData { BT = 7, MT = 0, SX = 1000, SZ = 1, S = int.MinValue },
            new LevelData { ob = [], BT = 2, MT = 95, SX = 12, SZ = 40, S = -1 },
        ],
    };

    private static void AssertSame(AllLevels expected, AllLevels actual)
    {
        Assert.Equal(expected.allLevels.Length, actual.allLevels.Length);
        for (int i = 0; i < expected.allLevels.Length; i++)
        {
            var e = expected.allLevels[i];
            var a = actual.allLevels[i];
            Assert.Equal((e.BT, e.MT, e.SX, e.SZ, e.S), (a.BT, a.MT, a.SX, a.SZ, a.S));
            // Null and an empty array are different results here, so this check comes before the
            // early continue.
            Assert.Equal(e.ob == null, a.ob == null);
            if (e.ob == null) continue;
            Assert.Equal(e.ob.Length, a.ob!.Length);
            for (int k = 0; k < e.ob.Length; k++) Assert.Equal(e.ob[k].pr, a.ob[k].pr);
        }
    }

    [Fact]
    public void Save_then_load_gives_the_same_catalogue_in_the_documented_shape()
    {
        string path = Path.Combine(_dir, "levels.json");
        LevelCatalogue.Save(path, Sample());
        AssertSame(Sample(), LevelCatalogue.Load(path));

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var first = doc.RootElement.GetProperty("allLevels")[0];
        Assert.Equal(["ob", "BT", "MT", "SX", "SZ", "S"], first.EnumerateObject().Select(p => p.Name).ToArray());
        // Compares raw text, so whole numbers written as 1.0 or spaces between them would fail
        // too.
        Assert.Equal("[[1,0,3],[-5,270,17]]", first.GetProperty("ob")[0].GetProperty("pr").GetRawText());
        Assert.False(first.GetProperty("ob")[1].TryGetProperty("pr", out _));  // absent stays absent
        Assert.False(doc.RootElement.GetProperty("allLevels")[1].TryGetProperty("ob", out _));
        Assert.Single(Directory.GetFiles(_dir)); // no temporary file left behind
    }

    [Fact]
    public void Absent_or_null_objects_and_positions_mean_nothing_placed()
    {
        // The third level mixes an empty object, a null list, a null entry and a filled one; the
        // unknown note is passed over.
        var all = LevelCatalogue.Parse("""
            {"allLevels":[
              {"BT":0,"MT":30,"SX":5,"SZ":8,"S":123},
              {"ob":null,"BT":1,"MT":30,"SX":5,"SZ":8,"S":1},
              {"ob":[{}, {"pr":null}, null, {"pr":[[2,90,4]]}],"BT":3,"MT":30,"SX":5,"SZ":8,"S":2, "note":"ignored"}
            ]}
            """, "levels.json");
        Assert.Null(all.allLevels[0].ob);
        Assert.Null(all.allLevels[1].ob);
        var ob = all.allLevels[2].ob!;
        Assert.Equal(4, ob.Length);
        Assert.Null(ob[0].pr);
        Assert.Null(ob[1].pr);
        // The null entry at index 2 must have become an ObjectType, or reading pr here would
        // throw.
        Assert.Null(ob[2].pr);
        Assert.Equal([new Vector3(2, 90, 4)], ob[3].pr!);
    }

    /// <summary>
    /// The body of a sound level without its braces, so a case can put an ob in front. It has to be
    /// const to be used in attributes.
    /// </summary>
    private const string Good = "\"BT\":0,\"MT\":30,\"SX\":5,\"SZ\":8,\"S\":1";

    /// <summary>
    /// A case gives the JSON, the level index, the field and the start of the problem; the index is
    /// null when the fault lies in the catalogue itself. 4294967296 is 2 to the 32nd and overflows
    /// an int, and 1e999 is beyond what a float can hold.
    /// </summary>
    [Theory]
    [InlineData("{\"allLevels\":[{" + Good + "},{\"BT\":0,\"MT\":30,\"SX\":0,\"SZ\":8,\"S\":1}]}", 1, "SX", "SX must be 1 to 1000, got 0")]
    [InlineData("{\"allLevels\":[{\"BT\":0,\"MT\":30,\"SX\":1001,\"SZ\":8,\"S\":1}]}", 0, "SX", "SX must be 1 to 1000, got 1001")]
    [InlineData("{\"allLevels\":[{\"BT\":0,\"MT\":30,\"SX\":5,\"SZ\":-3,\"S\":1}]}", 0, "SZ", "SZ must be 1 to 1000, got -3")]
    [InlineData("{\"allLevels\":[{\"BT\":0,\"MT\":-1,\"SX\":5,\"SZ\":8,\"S\":1}]}", 0, "MT", "MT must be 0 or more, got -1")]
    [InlineData("{\"allLevels\":[{" + Good + "},{" + Good + "},{\"BT\":0,\"MT\":30,\"SZ\":8,\"S\":1}]}", 2, "SX", "SX is missing")]
    [InlineData("{\"allLevels\":[{\"BT\":0,\"MT\":30,\"SX\":\"five\",\"SZ\":8,\"S\":1}]}", 0, "SX", "SX must be a whole number, got \"five\"")]
    [InlineData("{\"allLevels\":[{\"BT\":0,\"MT\":30.5,\"SX\":5,\"SZ\":8,\"S\":1}]}", 0, "MT", "MT must be a whole number, got 30.5")]
    [InlineData("{\"allLevels\":[{\"BT\":0,\"MT\":30,\"SX\":5,\"SZ\":8,\"S\":4294967296}]}", 0, "S", "S must be a whole number")]
    [InlineData("{\"allLevels\":[{\"ob\":{},\"BT\":0,\"MT\":30,\"SX\":5,\"SZ\":8,\"S\":1}]}", 0, "ob", "ob must be an array")]
    [InlineData("{\"allLevels\":[{\"ob\":[7]," + Good + "}]}", 0, "ob[0]", "ob[0] must be an object")]
    [InlineData("{\"allLevels\":[{\"ob\":[{\"pr\":3}]," + Good + "}]}", 0, "ob[0].pr", "ob[0].pr must be an array")]
    [InlineData("{\"allLevels\":[{\"ob\":[{},{\"pr\":[[1,2,3],[1,2]]}]," + Good + "}]}", 0, "ob[1].pr[1]", "ob[1].pr[1] must be [x, y, z], got [1,2]")]
    [InlineData("{\"allLevels\":[{\"ob\":[{\"pr\":[[1,\"a\",3]]}]," + Good + "}]}", 0, "ob[0].pr[0]", "ob[0].pr[0] must be [x, y, z] numbers")]
    [InlineData("{\"allLevels\":[{\"ob\":[{\"pr\":[[1,1e999,3]]}]," + Good + "}]}", 0, "ob[0].pr[0]", "ob[0].pr[0] must be")]
    [InlineData("{\"allLevels\":[{" + Good + "}, 5]}", 1, null, "a level must be an object, got 5")]
    [InlineData("{\"levels\":[]}", null, "allLevels", "allLevels is missing")]
    [InlineData("{\"allLevels\":{}}", null, "allLevels", "allLevels must be an array")]
    [InlineData("[]", null, null, "the catalogue must be a JSON object")]
    public void Broken_levels_are_reported_with_file_level_and_field(string json, int? level, string? field, string problem)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelCatalogue.Parse(json, "levels.json"));
        Assert.Equal(level, e.Level);
        Assert.Equal(field, e.Field);
        // With level 1 the message must begin "levels.json: level 1: "; without a level the
        // problem follows the file name directly. StartsWith is needed because some cases give
        // just the first words of the problem.
        string prefix = level is int n ? $"levels.json: level {n}: " : "levels.json: ";
        Assert.StartsWith(prefix + problem, e.Message);
    }

    [Theory]
    [InlineData(1000, 1000, 30, "SX", "SX must be 2 to 60, got 1000")]
    [InlineData(61, 8, 30, "SX", "SX must be 2 to 60, got 61")]
    [InlineData(5, 1, 30, "SZ", "SZ must be 2 to 80, got 1")]
    [InlineData(5, 81, 30, "SZ", "SZ must be 2 to 80, got 81")]
    [InlineData(5, 8, 4, "MT", "MT must be 5 to 600 seconds, got 4")]
    [InlineData(5, 8, 100000, "MT", "MT must be 5 to 600 seconds, got 100000")]
    public void The_game_refuses_a_level_the_checker_refuses_naming_file_level_and_field(int sx, int sz, int mt, string field, string problem)
    {
        var path = Path.Combine(_dir, "levels.json");
        // Level 0 is sound, so the reported index must be 1. In the interpolated string a doubled
        // brace is one literal brace, and the third one opens the value.
        File.WriteAllText(path, $"{{\"allLevels\":[{{{Good}}},{{\"BT\":0,\"MT\":{mt},\"SX\":{sx},\"SZ\":{sz},\"S\":1}}]}}");
        Assert.Equal(2, LevelCatalogue.Load(path).allLevels.Length); // the tools still read it, to check or mend it
        var e = Assert.Throws<LevelFileException>(() => LevelCatalogue.LoadForPlay(path));
        Assert.Equal((1, field), (e.Level, e.Field));
        Assert.Equal($"{path}: level 1: {problem}", e.Message);
    }

    [Fact]
    public void A_catalogue_with_a_byte_order_mark_is_read()
    {
        var path = Path.Combine(_dir, "levels.json");
        File.WriteAllText(path, $"{{\"allLevels\":[{{{Good}}}]}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Proves that the mark is in the file; without it the test would pass and show nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);
        Assert.Equal(30, LevelCatalogue.LoadForPlay(path).allLevels[0].MT);
    }

    [Theory]
    [InlineData("{\"allLevels\":[\n  {\"BT\":0,,}\n]}", "line 2, position 11: ',' is an invalid start of a property name. Expected a '\"'.")]
    [InlineData("{\"allLevels\":[", "line 1")]
    [InlineData("", "line 1, position 1")]
    public void Malformed_json_reports_line_and_position(string json, string where)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelCatalogue.Parse(json, "levels.json"));
        Assert.StartsWith("levels.json: malformed JSON at " + where, e.Message);
        Assert.Null(e.Level);
        // System.Text.Json puts its own zero-based LineNumber into its messages, which would
        // contradict the position given here.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    [Fact]
    public void Load_names_the_file_it_read()
    {
        string path = Path.Combine(_dir, "broken.json");
        File.WriteAllText(path, "{\"allLevels\":[{\"BT\":0,\"MT\":30,\"SX\":5,\"SZ\":0,\"S\":1}]}");
        var e = Assert.Throws<LevelFileException>(() => LevelCatalogue.Load(path));
        Assert.Equal($"{path}: level 0: SZ must be 1 to 1000, got 0", e.Message);

        string missing = Path.Combine(_dir, "nope.json");
        e = Assert.Throws<LevelFileException>(() => LevelCatalogue.Load(missing));
        Assert.StartsWith($"{missing}: cannot read the file", e.Message);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_catalogue_whole()
    {
        string path = Path.Combine(_dir, "levels.json");
        LevelCatalogue.Save(path, Sample());
        byte[] before = File.ReadAllBytes(path);

        var bigger = Sample();
        // One level more, so the new content differs from the old and the byte comparison can tell
        // them apart.
        bigger.allLevels = [.. bigger.allLevels, new LevelData { BT = 1, MT = 40, SX = 9, SZ = 9, S = 5 }];
        // The stream fails after 20 bytes, well inside the JSON. CreateNew refuses a name in use,
        // so Save has to pass a new name and not that of the existing catalogue.
        var e = Assert.Throws<LevelFileException>(() =>
            LevelCatalogue.Save(path, bigger, p => new FailingStream(new FileStream(p, FileMode.CreateNew), failAfter: 20)));
        Assert.StartsWith($"{path}: cannot save:", e.Message);

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(_dir)); // the half-written temporary file is gone
    }

    [Fact]
    public void Saving_a_broken_catalogue_is_refused_before_the_file_is_touched()
    {
        string path = Path.Combine(_dir, "levels.json");
        LevelCatalogue.Save(path, Sample());
        byte[] before = File.ReadAllBytes(path);

        var broken = Sample();
        broken.allLevels[2].SZ = 0;
        var e = Assert.Throws<LevelFileException>(() => LevelCatalogue.Save(path, broken));
        Assert.Equal($"{path}: level 2: SZ must be 1 to 1000, got 0", e.Message);
        Assert.Equal(before, File.ReadAllBytes(path));

        // Save does not create the missing directory; the failure comes out as a
        // LevelFileException.
        string nowhere = Path.Combine(_dir, "no-such-dir", "levels.json");
        Assert.Throws<LevelFileException>(() => LevelCatalogue.Save(nowhere, Sample()));
    }

    /// <summary>Writes through to a real file until a byte budget runs out, then fails like a full disk.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        private int _left = failAfter;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Passes on what still fits before failing: with 20 left and 50 to write, 20 bytes
            // reach the file, the budget falls to 0 and the exception follows. The file is left
            // truly half written.
            int n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            _left -= n;
            if (n < buffer.Length) throw new IOException("No space left on device");
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Closes the real file; on some systems an open handle would keep it from being
            // deleted.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
