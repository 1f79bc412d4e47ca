using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;

namespace Quillomar.Services;

/// <summary>Settings: music and sound volumes, language, pause. Survives scene loads.</summary>
public sealed class Settings_Controller : Behaviour
{
    public static Settings_Controller? instance;

    public float music = 1f;
    public float sounds = 1f;
    public bool gamePaused;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        World.DontDestroyOnLoad(GameObject);
        music = PlayerPrefs.GetFloat(SaveKeys.Music, 1f);
        sounds = PlayerPrefs.GetFloat(SaveKeys.Sounds, 1f);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
