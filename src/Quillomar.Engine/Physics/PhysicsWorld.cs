using Quillomar.Engine.Core;

namespace Quillomar.Engine.Physics;

/// <summary>The floor-plane physics world (world x, z). Placeholder; the full world lives here.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    public PhysicsWorld(World world) { _world = world; }

    /// <summary>Advances the simulation one fixed step and dispatches trigger and contact events.</summary>
    public void Step(float dt) { _ = _world; _ = dt; }

    /// <summary>Called when a scene is torn down.</summary>
    public void OnSceneCleared() { }
}
