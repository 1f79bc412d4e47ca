using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// A soft dark disc on the floor under its object (the ball's shadow). It sits at
/// <see cref="FloorY"/> below the object and fades as the object rises above the floor.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    public float Radius = 0.65f;
    public float Opacity = 0.6f;
    /// <summary>Height of the floor the disc lies on.</summary>
    public float FloorY;
    /// <summary>Height above the floor at which the shadow has faded out.</summary>
    public float FadeHeight = 4f;
    /// <summary>How far the disc slides away from the light, per unit of height of the object's centre.</summary>
    public float LightShift = 1f;

    protected internal override void OnEnable() => RenderScene.For(World).Add(this);
    protected internal override void OnDisable() => RenderScene.For(World).Remove(this);

    /// <summary>Where the disc's centre lies on the floor for light travelling along <paramref name="lightDirection"/>.</summary>
    public System.Numerics.Vector3 FloorPoint(System.Numerics.Vector3 lightDirection)
    {
        var p = Transform.Position;
        float h = MathF.Max(0, p.Y - FloorY);
        float down = MathF.Max(0.2f, -lightDirection.Y);
        return new(p.X + lightDirection.X / down * h * LightShift, FloorY, p.Z + lightDirection.Z / down * h * LightShift);
    }

    /// <summary>Opacity right now: full on the floor, none at <see cref="FadeHeight"/> above it.</summary>
    public float CurrentOpacity
    {
        get
        {
            float h = Transform.Position.Y - FloorY;
            if (FadeHeight <= 0) return Opacity;
            return Opacity * Math.Clamp(1f - h / FadeHeight, 0f, 1f);
        }
    }
}
