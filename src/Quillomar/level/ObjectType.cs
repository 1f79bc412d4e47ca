using System.Numerics;

namespace Quillomar.Level;

/// <summary>
/// The placed instances of one object slot: x = world x, y = turn about the vertical axis in
/// degrees, z = world z. Null places nothing.
/// </summary>
public sealed class ObjectType
{
    public Vector3[]? pr;
}
