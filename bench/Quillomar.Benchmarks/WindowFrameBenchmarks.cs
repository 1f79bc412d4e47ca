using BenchmarkDotNet.Attributes;
using Quillomar.Engine.UI;

namespace Quillomar.Benchmarks;

/// <summary>
/// One frame of the home screen at rest as the window host runs it, without the GPU: the event system's
/// layout as the input is read and the interface made ready for drawing (what the renderer does before
/// it draws), time and bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class HomeWindowFrameBenchmarks : HeadlessGame
{
    private Action _layOut = null!;

    [GlobalSetup]
    public void Setup()
    {
        Boot(12);
        Host.Run(300);
        _layOut = () => UiSystem.LayoutForDrawing(World);
    }

    [GlobalCleanup]
    public void Cleanup() => Shutdown();

    [Benchmark]
    public void HomeWindowFrame()
    {
        World.Input.BeginFrame();
        World.RunFrame(1f / 30f, _layOut);
    }
}
