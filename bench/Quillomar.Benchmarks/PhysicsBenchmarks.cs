using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;

namespace Quillomar.Benchmarks;

/// <summary>
/// One physics step of a large maze: 3000 static wall pieces under a maze root, one ball steered
/// by position requests along a lane, bouncing between its ends, and a bullet trigger flown by its
/// transform. Also the ray cast an emitter makes every frame.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private World _world = null!;
    private Rigidbody _ball = null!;
    private Transform _bullet = null!;
    private float _dir = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var maze = _world.CreateObject("Maze");
        // 60 × 50 pieces on a 2-unit grid: lanes 1 unit wide between them.
        for (int i = 0; i < 3000; i++)
        {
            var wall = maze.CreateChild("Wall", new Vector3(i % 60 * 2f, 0.5f, i / 60 * 2f));
            wall.Tag = "mazeElement";
            wall.AddComponent<BoxCollider>();
        }
        var ball = _world.CreateObject("Player", new Vector3(1f, 0.5f, 1f));
        ball.AddComponent<SphereCollider>().radius = 0.4f;
        _ball = ball.AddComponent<Rigidbody>();
        _ball.constraints = RigidbodyConstraints.FreezeRotation;
        var bullet = _world.CreateObject("Bullet", new Vector3(1f, 0.5f, 3f));
        bullet.Tag = "Laser";
        var sphere = bullet.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.2f;
        _bullet = bullet.Transform;
        _world.Physics.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark]
    public void StepMazeWithMovingBall()
    {
        var p = _ball.Transform.Position;
        if (p.Z > 95f) _dir = -1f;
        else if (p.Z < 2f) _dir = 1f;
        // Slightly into the lane's side walls, so that the ball slides along them.
        _ball.MovePosition(p + new Vector3(0.05f, 0f, 0.2f * _dir));
        var b = _bullet.Position;
        _bullet.Position = new Vector3(b.X, b.Y, b.Z > 95f ? 3f : b.Z + 0.3f);
        _world.Physics.Step(0.02f);
    }

    [Benchmark]
    public void StepMazeAtRest() => _world.Physics.Step(0.02f);

    [Benchmark]
    public bool RaycastAcrossTheMaze() =>
        _world.Physics.Raycast(new Vector3(1f, 0.5f, 1f), new Vector3(1f, 0f, 0.37f), float.PositiveInfinity, out _);
}
