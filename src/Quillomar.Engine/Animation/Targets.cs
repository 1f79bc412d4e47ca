using Quillomar.Engine.Core;

namespace Quillomar.Engine.Animation;

/// <summary>A component whose opacity clips can drive (canvas groups, images, texts).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>A component whose tint clips can drive.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>A component whose picture clips can swap.</summary>
public interface ISpriteTarget
{
    Rendering.Sprite? Sprite { get; set; }
}
