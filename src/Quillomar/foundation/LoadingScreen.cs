using System.Collections;
using Quillomar.Engine.Core;
using Quillomar.Engine.Timing;
using Quillomar.Missions;

namespace Quillomar.Foundation;

/// <summary>
/// The loading overlay: the only way the game switches scenes. It covers the switch with its
/// animation and records which scene is active.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const string ClipIn = "LoadingScreenIn";
    public const string ClipIdle = "LoadingScreenIdle";
    public const string ClipOut = "LoadingScreenOut";
    public const int SceneSwitchSound = Interscene_Sounds_Controller.SceneSwitchSound;

    public static LoadingScreen? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<LoadingScreen?> TheInstance = new();

    public int currentScene;
    public bool canLoadLevel = true;
    public Engine.Animation.Animation? anim;
    /// <summary>The overlay's canvas object, shown when the overlay is created.</summary>
    public GameObject? canvas;
    /// <summary>Takes the pointer while the overlay covers the screen, lets it through once it has faded out.</summary>
    public Engine.UI.CanvasGroup? group;
    public TipsController? tips;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        canvas?.SetActive(true);
        World.DontDestroyOnLoad(GameObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlayClip(string clip)
    {
        anim?.Play(clip);
        if (group != null) group.blocksRaycasts = clip != ClipOut;
    }

    public void PlayDefault()
    {
        anim?.Play();
        if (group != null) group.blocksRaycasts = true;
    }

    /// <summary>Switches to scene <paramref name="levelToLoad"/> (0 home, 1 level); ignored while a load runs.</summary>
    public void LoadLevel(int levelToLoad)
    {
        if (!canLoadLevel) return;
        canLoadLevel = false;
        StartCoroutine(Loading(levelToLoad));
        Interscene_Sounds_Controller.instance?.PlaySound(SceneSwitchSound);
    }

    private IEnumerator Loading(int target)
    {
        if (target == 1) tips?.NextTip();
        PlayClip(ClipIn);
        yield return new WaitForSeconds(0.8f);
        PlayClip(ClipIdle);
        yield return new WaitForSeconds(0.2f);
        var op = World.Scenes.LoadSceneAsync(target);
        op.AllowSceneActivation = false;
        currentScene = target;
        while (!op.IsDone)
        {
            if (op.Progress >= SceneLoadOperation.ReadyProgress) op.AllowSceneActivation = true;
            yield return null;
        }
        PlayClip(ClipOut);
        Interscene_Sounds_Controller.instance?.PlaySound(SceneSwitchSound);
        canLoadLevel = true;
        yield return new WaitForSeconds(0.2f);
    }
}
