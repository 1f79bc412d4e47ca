using System.Numerics;

namespace Quillomar.Engine.Rendering;

/// <summary>A rectangle of a texture used as a 2D picture (UI images, icons).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string name = "sprite")
    {
        Texture = texture;
        Name = name;
        Source = new Vector4(0, 0, texture.Width, texture.Height);
    }

    public Sprite(Texture texture, Vector4 source, string name = "sprite")
    {
        Texture = texture;
        Name = name;
        Source = source;
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>x, y, width, height in texture pixels.</summary>
    public Vector4 Source { get; }
    /// <summary>Borders (left, top, right, bottom) in pixels kept unscaled when drawn sliced.</summary>
    public Vector4 Border { get; init; }
}
