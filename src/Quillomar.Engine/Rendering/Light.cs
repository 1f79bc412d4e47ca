using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// The scene's directional light. <see cref="Direction"/> is the way the light travels; the default
/// comes from the upper left and front, so wall tops read lighter than their sides.
/// </summary>
public sealed class Light : Behaviour, IOrdered
{
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f));

    public Vector3 Direction = DefaultDirection;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Share of the colour every surface gets even facing away from the light.</summary>
    public float Ambient = 0.35f;

    public long Order { get; private set; }

    /// <summary>The first enabled light of the current world, or null (the renderer then uses the defaults).</summary>
    public static Light? main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var lights = RenderScene.For(World.Current).Lights;
            return lights.Count > 0 ? lights[0] : null;
        }
    }

    protected internal override void Awake() => Order = RenderScene.For(World).NextOrder();
    protected internal override void OnEnable() => RenderScene.For(World).Add(this);
    protected internal override void OnDisable() => RenderScene.For(World).Remove(this);

    /// <summary>Unit direction, falling back to the default for a zero vector.</summary>
    public Vector3 NormalizedDirection => Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : DefaultDirection;
}
