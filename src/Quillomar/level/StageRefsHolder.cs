using Quillomar.Engine.Core;

namespace Quillomar.Level;

/// <summary>
/// The look of one stage (ten levels): the wall-piece variants, the floor slab and the stage effect.
/// </summary>
public sealed class StageRefsHolder
{
    /// <summary>Wall-piece variants; every piece of a maze takes one at random.</summary>
    public Template[] walls = [];
    /// <summary>The floor slab under the maze.</summary>
    public Template? floor;
    /// <summary>The stage's ambient effect (drifting leaves, snow, embers...); the builder never reads it.</summary>
    public Template? VFX;
    /// <summary>When set, each wall piece is also turned by a random multiple of 90° about the vertical.</summary>
    public bool randomRotation;
}
