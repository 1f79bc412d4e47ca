using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// How a surface looks: colour times an optional texture, repeated by <see cref="Tiling"/>, lit by
/// the scene light unless <see cref="Unlit"/>. A material is shared by reference: every renderer
/// that holds it changes with it (give a renderer its own with <see cref="Clone"/>).
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, Texture? texture = null, string name = "material")
    {
        Color = color;
        Texture = texture;
        Name = name;
    }

    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Texture repeats across the surface (u, v).</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;
    /// <summary>Texture shift, in repeats.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Drawn at full colour with no shading: glowing beams, sparks, markers.</summary>
    public bool Unlit { get; set; }
    /// <summary>Blended by its alpha and drawn after the solid surfaces, without writing depth.</summary>
    public bool Transparent { get; set; }
    /// <summary>Both sides drawn (flat cut-outs seen from either side).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// Among solid surfaces, later orders are drawn later. A surface most others stand on (the floor)
    /// goes last, so the pixels they hide fail the depth test before they are shaded.
    /// </summary>
    public int DrawOrder { get; set; }

    /// <summary>
    /// A picture laid over the surface from above (by world x and z, not by the surface's own texture
    /// coordinates): its alpha mixes the lit surface towards <see cref="OverlayColor"/>. This is how the
    /// walls' foot shadows lie in the floor without a second, blended layer over it.
    /// </summary>
    public Texture? Overlay { get; set; }
    /// <summary>Where the overlay lies: its x and z at the picture's left and far (+z) edge, then its size in x and z.</summary>
    public Vector4 OverlayRect { get; set; }
    public Color OverlayColor { get; set; } = Color.Black;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
