using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Benchmarks;

/// <summary>The CPU side of drawing a big maze: grouping 3000 wall pieces into batches and refreshing their matrices.</summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private World _world = null!;
    private RenderScene _scene = null!;
    private RenderBatcher _batcher = null!;
    private MeshRenderer _toggled = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var parent = _world.CreateObject("Maze");
        var looks = new[] { new Material(Color.Green), new Material(Color.Gray), new Material(Color.White) };
        for (int i = 0; i < 3000; i++)
        {
            var wall = parent.CreateChild($"Wall{i}", new Vector3(i % 60, 0.5f, i / 60));
            _toggled = wall.AddComponent(new MeshRenderer(Mesh.Cube, looks[i % looks.Length]));
        }
        _scene = RenderScene.For(_world);
        _batcher = new RenderBatcher();
        _batcher.Update(_scene);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    /// <summary>A frame where nothing was added or removed: only the matrices are refreshed.</summary>
    [Benchmark(Baseline = true)]
    public int SteadyFrame()
    {
        _batcher.Update(_scene);
        return _batcher.Batches.Count;
    }

    /// <summary>A frame after a renderer was switched off: everything is regrouped.</summary>
    [Benchmark]
    public int RegroupFrame()
    {
        _toggled.Enabled = !_toggled.Enabled;
        _batcher.Update(_scene);
        return _batcher.Batches.Count;
    }
}
