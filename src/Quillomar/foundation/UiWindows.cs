using Quillomar.Engine.Core;

namespace Quillomar.Foundation;

/// <summary>Windows come in with "BasicWindowIn" and leave with "BasicWindowOut".</summary>
public static class UiWindows
{
    public const string In = "BasicWindowIn";
    public const string Out = "BasicWindowOut";

    public static void Show(GameObject window)
    {
        window.SetActive(true);
        window.GetComponent<Engine.Animation.Animation>()?.Play(In);
    }

    public static void Hide(GameObject window)
    {
        var anim = window.GetComponent<Engine.Animation.Animation>();
        if (anim == null || anim.GetClip(Out) == null || !anim.Play(Out)) window.SetActive(false);
    }
}
