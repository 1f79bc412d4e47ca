using Quillomar.Engine.Core;

namespace Quillomar.Engine.Audio;

/// <summary>The audio device side. Placeholder: silent.</summary>
public sealed class AudioSystem
{
    private readonly World _world;
    public AudioSystem(World world) { _world = world; }

    /// <summary>True once a sound device has been opened.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>Pause and resume of every source.</summary>
    public bool Paused { get; set; }

    /// <summary>Tries to open the sound device; with none the game runs silent.</summary>
    public void OpenDevice() { _ = _world; HasDevice = false; }

    public void Update() { }
    public void Shutdown() { }
}
