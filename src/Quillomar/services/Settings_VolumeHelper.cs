using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;

namespace Quillomar.Services;

/// <summary>
/// Applies the two volume factors to one scene's audio: its music source and its sound-effect
/// sources, each relative to the volume it had when the scene started.
/// </summary>
public sealed class Settings_VolumeHelper : Behaviour
{
    public AudioSource? music;
    /// <summary>The scene's sound-effect sources; entries may be empty.</summary>
    public AudioSource?[] sounds = Array.Empty<AudioSource?>();
    public float musicOriginalVolume = 1f;
    /// <summary>One per entry of <see cref="sounds"/>.</summary>
    public float[] orignalVolume = Array.Empty<float>();

    protected override void Start()
    {
        if (Settings_Controller.instance != null) Settings_Controller.instance.helper = this;
        musicOriginalVolume = music?.volume ?? 1f;
        orignalVolume = sounds.Select(s => s?.volume ?? 0f).ToArray();
        SetupVolumes();
    }

    public void SetupVolumes()
    {
        var settings = Settings_Controller.instance;
        float musicFactor = settings?.music ?? PlayerPrefs.GetFloat(SaveKeys.Music, 1f);
        float soundFactor = settings?.sounds ?? PlayerPrefs.GetFloat(SaveKeys.Sounds, 1f);
        if (music != null && !music.IsDestroyed) music.volume = musicOriginalVolume * musicFactor;
        int n = Math.Min(sounds.Length, orignalVolume.Length);
        for (int i = 0; i < n; i++)
        {
            var s = sounds[i];
            if (s != null && !s.IsDestroyed) s.volume = soundFactor * orignalVolume[i];
        }
    }

    protected override void OnDestroy()
    {
        if (Settings_Controller.instance?.helper == this) Settings_Controller.instance.helper = null;
    }
}
