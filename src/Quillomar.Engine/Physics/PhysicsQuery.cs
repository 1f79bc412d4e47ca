using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Physics;

/// <summary>Ray casts against the current world's physics, for game code that has no world at hand.</summary>
public static class PhysicsQuery
{
    /// <summary>Casts a ray along the floor; the closest collider hit within <paramref name="maxDistance"/> wins.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false) =>
        World.Current.Physics.Raycast(origin, direction, maxDistance, out hit, hitTriggers);

    /// <summary>Casts a ray of unlimited length along the floor.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, bool hitTriggers = false) =>
        World.Current.Physics.Raycast(origin, direction, float.PositiveInfinity, out hit, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.Current.Physics.Raycast(origin, direction, maxDistance, out _, hitTriggers);
}
