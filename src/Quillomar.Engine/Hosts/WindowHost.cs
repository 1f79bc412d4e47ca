using Quillomar.Engine.Core;

namespace Quillomar.Engine.Hosts;

/// <summary>Runs the engine in a raylib window. Placeholder.</summary>
public sealed class WindowHost
{
    public WindowHost(World world) { World = world; }
    public World World { get; }
}
