using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Services;

namespace Quillomar.Foundation;

/// <summary>
/// Short sound effects that either scene plays. It survives scene switches, so a sound started just
/// before a switch plays on. Index 1 is the button sound, 3 the scene switch.
/// </summary>
public sealed class Interscene_Sounds_Controller : Behaviour
{
    public static Interscene_Sounds_Controller? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<Interscene_Sounds_Controller?> TheInstance = new();

    public AudioSource[] sounds = Array.Empty<AudioSource>();
    public float[] defaultValue = Array.Empty<float>();

    protected override void Start()
    {
        if (instance != null && instance != this)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        defaultValue = sounds.Select(s => s.volume).ToArray();
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlaySound(int index)
    {
        if (index < 0 || index >= sounds.Length) return;
        float authored = index < defaultValue.Length ? defaultValue[index] : sounds[index].volume;
        float factor = Settings_Controller.instance?.sounds ?? PlayerPrefs.GetFloat(SaveKeys.Sounds, 1f);
        sounds[index].volume = authored * factor;
        sounds[index].Play();
    }
}
