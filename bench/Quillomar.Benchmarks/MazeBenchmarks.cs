/*
 * Times createMaze alone: Setup picks the generator for BT and passes its parameters once, so
 * every call reuses the same instance with the same size and arguments.
 */
using BenchmarkDotNet.Attributes;
using Quillomar.Level;

namespace Quillomar.Benchmarks;

/// <summary>The largest maze a level may have (1000 × 1000 cells), per algorithm.</summary>
[MemoryDiagnoser]
public class MazeBenchmarks
{
    [Params(0, 1, 2, 3)]
    public int BT;

    private BaseGenerator _generator = null!;

    [GlobalSetup]
    public void Setup()
    {
        _generator = MazeGenerators.Create(BT);
        _generator.setParameters(1000, 1000, 1f, 12345, 1f, 1f, true, true);
    }

    [Benchmark]
    public int[,] Generate1000x1000() => _generator.createMaze();
}
