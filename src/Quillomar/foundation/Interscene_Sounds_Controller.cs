using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Services;

namespace Quillomar.Foundation;

/// <summary>
/// Short sound effects that either scene plays. It survives scene switches, so a sound started just
/// before a switch plays on. Index 1 is the button sound, 3 the scene switch: the loading overlay
/// asks for it as its curtain closes and again as it opens, and the second time of a switch sounds
/// the opening (index 6) so that a start does not hear the same sweep twice. Every button the
/// player can see clicks with sound 1.
/// </summary>
public sealed class Interscene_Sounds_Controller : Behaviour
{
    public const int PopSound = 0, ButtonSound = 1, CoinSound = 2, SceneSwitchSound = 3, WinSound = 4, FailSound = 5;
    /// <summary>The curtain opening; played in place of the second scene-switch sound of a switch.</summary>
    public const int SceneRevealSound = 6;

    public static Interscene_Sounds_Controller? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<Interscene_Sounds_Controller?> TheInstance = new();

    public AudioSource[] sounds = Array.Empty<AudioSource>();
    public float[] defaultValue = Array.Empty<float>();

    private bool _curtainClosed;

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
        Button.AnyPressed += OnButtonPressed;
    }

    protected override void OnDestroy()
    {
        Button.AnyPressed -= OnButtonPressed;
        if (instance == this) instance = null;
    }

    // A button that shows clicks; a clear area laid over the screen to catch taps does not. Sounds
    // already asked for by the button's own handler restart on the same source, so one click is heard.
    private void OnButtonPressed(Button button)
    {
        if (button.IsDestroyed || button.World != World) return;
        if (button.GameObject.GetComponent<Image>() is { } look && look.color.A <= 0.01f) return;
        PlaySound(ButtonSound);
    }

    public void PlaySound(int index)
    {
        if (index == SceneSwitchSound)
        {
            if (_curtainClosed && SceneRevealSound < sounds.Length) index = SceneRevealSound;
            _curtainClosed = !_curtainClosed;
        }
        if (index < 0 || index >= sounds.Length) return;
        float authored = index < defaultValue.Length ? defaultValue[index] : sounds[index].volume;
        float factor = Settings_Controller.instance?.sounds ?? PlayerPrefs.GetFloat(SaveKeys.Sounds, 1f);
        sounds[index].volume = authored * factor;
        sounds[index].Play();
    }
}
