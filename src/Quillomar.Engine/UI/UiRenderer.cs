using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>Draws every canvas of the world over the 3D view. Placeholder.</summary>
public static class UiRenderer
{
    /// <summary>Called by the window host after the 3D pass, inside the frame's drawing.</summary>
    public static void Draw(World world) { _ = world; }
}
