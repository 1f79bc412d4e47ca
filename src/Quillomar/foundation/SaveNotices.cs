using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;

namespace Quillomar.Foundation;

/// <summary>
/// Tells the player what became of their save. Once, in a window: that a damaged save was set aside, or
/// that the save was read but cannot be written. For as long as it holds, in a banner near the bottom of
/// the window in both scenes: that progress is not being saved (the store stands in memory, or a write
/// failed even after the store's retry). The window waits until the consent windows of a first start are
/// done, so that it is never hidden beneath them. Lives on a canvas that survives scene switches.
/// </summary>
public sealed class SaveNotices : Behaviour
{
    public static SaveNotices? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<SaveNotices?> TheInstance = new();

    public KeyValueStore? store;
    /// <summary>The banner saying progress is not being saved (inactive while all is well).</summary>
    public GameObject? banner;
    /// <summary>The one-time window of this home scene, when there is something to say.</summary>
    public GameObject? window;

    private bool _windowShown;

    protected override void Awake()
    {
        // The survivor takes this home scene's window; the copy goes.
        if (instance is { } kept && kept != this) kept.window = window ?? kept.window;
        if (!SingleObject.Keep(this, TheInstance)) return;
        banner?.SetActive(false);
    }

    protected override void OnDestroy() => SingleObject.Release(this, TheInstance);

    /// <summary>True while the banner says progress is not being saved.</summary>
    public bool NotSaving => store is { } s && (s.ProgressNotKept || s.FailureCount > 0);

    protected override void Update()
    {
        if (store == null) return;
        if (!_windowShown && window != null && store.RecoveryNotice != null && !ConsentShowing())
        {
            _windowShown = true;
            var shown = window;
            UiWindows.Show(shown, onClosed: () =>
            {
                store.AcknowledgeRecoveryNotice();
                shown.Transform.Parent?.GameObject.SetActive(false);
            });
        }
        bool windowUp = window != null && window.ActiveInHierarchy;
        banner?.SetActive(NotSaving && !windowUp);
    }

    private bool ConsentShowing() =>
        World.FindObjectOfType<FirebaseDataManager>() is { consentWindowOpen: true } || World.Find("Canvas_Consent/TermsWindow") != null || World.Find("Canvas_Consent/AdsWindow") != null;
}
