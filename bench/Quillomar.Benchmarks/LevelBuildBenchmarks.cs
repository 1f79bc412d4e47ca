using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Play;
using Quillomar.Scenes;

namespace Quillomar.Benchmarks;

/// <summary>
/// Building a level in a world without a window: objects, grid, floor and every wall piece (with
/// their renderers and static colliders). 15 × 30 is the largest catalogue size; 60 × 80 a stress case.
/// Each build runs in a fresh level scene, as it does when the scene loads.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    [Params("15x30", "60x80")]
    public string Size = "15x30";

    [Params(0, 1)]
    public int BT;

    private World _world = null!;
    private mazeManager _builder = null!;
    private LevelData _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlayerPrefs.Store = KeyValueStore.InMemory();
        Localization.Current = new Localization(new Dictionary<string, IReadOnlyDictionary<string, string>> { ["en"] = new Dictionary<string, string>() });
        FirebaseDataManager.instance = null;
        var parts = Size.Split('x');
        int sx = int.Parse(parts[0]), sz = int.Parse(parts[1]);
        // Three objects of every kind, spread over the cells.
        var ob = new ObjectType[ObjectSlots.Count];
        for (int k = 0; k < ob.Length; k++)
        {
            var pr = new Vector3[3];
            for (int i = 0; i < 3; i++)
                pr[i] = new Vector3(2 * ((k * 3 + i) % sx) + 1, 90 * (i % 4), 2 * ((k * 7 + i * 5) % sz) + 1);
            ob[k] = new ObjectType { pr = pr };
        }
        _record = new LevelData { BT = BT, MT = 120, SX = sx, SZ = sz, S = 4242, ob = ob };
        StageLooks.Create();
    }

    [IterationSetup]
    public void NewScene()
    {
        _world = new World();
        _world.BeginBatch();
        var go = _world.CreateObject("LevelEngine");
        var start = go.CreateChild("Start");
        go.CreateChild("Player");
        var end = go.CreateChild("End");
        go.AddComponent(new LevelEngine
        {
            stagesData = StageLooks.Create(),
            mazeObjects = LevelTemplates.Create(),
            startObject = start.Transform,
            endObject = end.Transform,
        });
        _builder = _world.CreateObject("CurrentLevel").AddComponent<mazeManager>();
        _world.EndBatch();
        _builder.lvlData = _record;
        _builder.SetLoadedValues();
    }

    [IterationCleanup]
    public void EndScene() => _world.Shutdown();

    [Benchmark]
    public int BuildLevel()
    {
        _builder.createMaze(0, true);
        return _world.Objects.Count;
    }
}
