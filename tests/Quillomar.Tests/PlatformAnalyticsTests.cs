/*
 * Exercises the desktop analytics sink through the events it keeps in memory and the lines it
 * writes to disk. The tests inject a clock returning a frame number and a time, so the stamps can
 * be compared exactly. CollectionEnabled decides only whether an event also goes to the collected
 * file in the data directory; the memory list and the events file take it either way. Where a file
 * is read back, the sink is disposed first.
 */
using System.Text.Json;
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests;

public sealed class PlatformAnalyticsTests
{
    [Fact]
    public void Events_are_kept_in_order_with_their_parameters_in_the_order_given()
    {
        // The clock lambda captures this variable, not its value, so setting it to 90 below moves
        // the sink's clock: the second event is stamped 90 / 30.0 = 3.0.
        var frame = 0;
        using var sink = new DesktopAnalyticsSink(now: () => (frame, frame / 30.0)) { CollectionEnabled = false };
        sink.LogEvent("Open_App", ("Level", 0));
        frame = 90;
        sink.LogEvent("Level_Done", ("Level", 3), ("Time_Left", 12), ("Collected_Coins", 7), ("Respawns_Left", 2));

        Assert.Equal(["Open_App", "Level_Done"], sink.Events.Select(e => e.Name));
        var done = sink.Events[1];
        Assert.Equal(["Level", "Time_Left", "Collected_Coins", "Respawns_Left"], done.Parameters.Select(p => p.Key));
        Assert.Equal(12, done["Time_Left"]);
        Assert.Null(done["Missing"]);
        Assert.Equal(90, done.Frame);
        Assert.Equal(3.0, done.Time, 6);
    }

    [Fact]
    public void The_events_file_gets_one_json_line_per_event_whatever_the_switches()
    {
        using var dir = new TempDir();
        var file = dir.File("out/events.jsonl");
        using (var sink = new DesktopAnalyticsSink(file, dir.Path, () => (12, 0.4)) { CollectionEnabled = false })
        {
            sink.LogEvent("Open_App", ("Level", 0));
            sink.LogEvent("Level_Done", ("Time_Left", 5), ("Level", 2));
            sink.LogEvent("Home_Start");
        }
        var lines = File.ReadAllLines(file);
        Assert.Equal(
        [
            """{"event":"Open_App","params":{"Level":0},"frame":12,"time":0.4}""",
            """{"event":"Level_Done","params":{"Time_Left":5,"Level":2},"frame":12,"time":0.4}""",
            """{"event":"Home_Start","params":{},"frame":12,"time":0.4}""",
        ], lines);
        // Parsing throws on a malformed line, which is the whole check; the document is disposed
        // because it rents pooled memory.
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        // Collection was off: nothing "uploaded".
        Assert.False(File.Exists(dir.File(DesktopAnalyticsSink.CollectedFileName)));
    }

    [Fact]
    public void With_collection_on_events_also_go_to_the_data_directory()
    {
        using var dir = new TempDir();
        using (var sink = new DesktopAnalyticsSink(dataDir: dir.Path, now: () => (0, 0)))
        {
            // The switch counts at the moment an event is logged: "Before" is not sent later when
            // collection comes on, so memory holds two events and the file one line.
            sink.CollectionEnabled = false;
            sink.LogEvent("Before", ("Level", 1));
            sink.CollectionEnabled = true;
            sink.LogEvent("After", ("Level", 2));
            Assert.Equal(2, sink.Events.Count);
        }
        var line = Assert.Single(File.ReadAllLines(dir.File(DesktopAnalyticsSink.CollectedFileName)));
        Assert.Contains("\"After\"", line);
    }

    [Fact]
    public void An_events_file_that_cannot_be_opened_leaves_the_events_in_memory()
    {
        using var dir = new TempDir();
        // A plain file sits where the path needs a directory, so opening fails without relying on
        // permissions.
        File.WriteAllText(dir.File("blocker"), "");
        using var sink = new DesktopAnalyticsSink(dir.File("blocker/events.jsonl"), now: () => (0, 0));
        sink.LogEvent("Open_App", ("Level", 0));
        Assert.Single(sink.Events);
    }
}
