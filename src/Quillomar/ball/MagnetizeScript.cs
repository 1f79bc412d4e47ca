using System.Collections;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Timing;

namespace Quillomar.Ball;

/// <summary>
/// The magnet booster's pull: a trigger volume on an object of its own that follows the ball and
/// draws coins, time bonuses and keys that come within reach towards it. It needs a kinematic body of
/// its own, as a trigger moved only by its transform meets nothing that stands still.
/// </summary>
public sealed class MagnetizeScript : Behaviour
{
    /// <summary>The ball.</summary>
    public Transform? Player;
    /// <summary>Pull speed in world units per second.</summary>
    public int speed = 6;

    private readonly HashSet<GameObject> _pulling = new();

    /// <summary>Items being pulled now.</summary>
    public int PullCount => _pulling.Count;

    public static bool Attracts(string tag) => Level.ObjectSlots.ByTag(tag) is { Magnetic: true };

    protected override void Update()
    {
        if (Player != null) Transform.Position = Player.Position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var item = other.GameObject;
        if (!Attracts(item.Tag) || !_pulling.Add(item)) return;
        StartCoroutine(Pull(item));
    }

    protected override void OnDisable() => _pulling.Clear();

    // Runs until the item is removed: after the ball collects it, it stays on the ball while it pops.
    private IEnumerator Pull(GameObject item)
    {
        while (!item.IsDestroyed)
        {
            var p = item.Transform.Position;
            var to = Transform.Position;
            // Along the floor: pickups keep their own hover height.
            item.Transform.Position = MathX.MoveTowards(p, new Vector3(to.X, p.Y, to.Z), speed * Time.deltaTime);
            yield return null;
        }
        _pulling.Remove(item);
    }
}
