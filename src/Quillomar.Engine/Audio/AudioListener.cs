using Quillomar.Engine.Core;

namespace Quillomar.Engine.Audio;

/// <summary>Global audio switches of the running world, in the names game code expects.</summary>
public static class AudioListener
{
    /// <summary>Pauses (true) or resumes (false) every sound source.</summary>
    public static bool pause
    {
        get => World.Current.Audio.Paused;
        set => World.Current.Audio.Paused = value;
    }

    /// <summary>Master volume 0..1.</summary>
    public static float volume
    {
        get => World.Current.Audio.MasterVolume;
        set => World.Current.Audio.MasterVolume = value;
    }
}
