using BenchmarkDotNet.Attributes;
using Quillomar.Engine.Storage;

namespace Quillomar.Benchmarks;

/// <summary>
/// What the game pays per store call. A file write includes its fsync (synchronous=FULL), which is the
/// price of losing nothing on a kill; reads should stay far below a frame.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string _dir = "";
    private KeyValueStore _file = null!;
    private KeyValueStore _memory = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "quillomar-bench-" + Guid.NewGuid().ToString("N"));
        _file = KeyValueStore.Open(_dir);
        _memory = KeyValueStore.InMemory();
        for (var i = 0; i < 200; i++)
        {
            _file.SetInt("ball" + i, 1);
            _memory.SetInt("ball" + i, 1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _file.Dispose();
        _memory.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark] public int FileGetInt() => _file.GetInt("ball57");
    [Benchmark] public void FileSetInt() => _file.SetInt("coins", _n++);
    [Benchmark] public int MemoryGetInt() => _memory.GetInt("ball57");
    [Benchmark] public void MemorySetInt() => _memory.SetInt("coins", _n++);
    [Benchmark] public int MemoryEntries() => _memory.Entries().Count;

    // The seven writes of a won level: one commit (and one fsync) each, or one for them all.
    [Benchmark] public void FileWinOneByOne() => WriteWin(_file);
    [Benchmark] public void FileWinTogether() => _file.InTransaction(() => WriteWin(_file));

    private void WriteWin(KeyValueStore s)
    {
        s.SetInt("lm_current_lives", 5);
        s.DeleteKey("RiskedStreak");
        s.AddInt("CurrentStreakProgress", 1);
        s.SetInt("skillLevel", 1);
        s.SetInt("restarts", 0);
        s.SetInt("currentLevel", _n++ % 90);
        s.AddInt("coins", 3);
    }
}
