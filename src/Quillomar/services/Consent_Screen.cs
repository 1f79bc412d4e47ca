using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// The first-start consent series: terms and privacy policy, then the personalised-ads choice.
/// "Consent" is stored only after the last window, so quitting midway asks again from the start.
/// </summary>
public sealed class Consent_Screen : Behaviour
{
    public const string DeletionSubject = "Request data deletion";
    public const string DeletionBody = "Write here your request";

    public GameObject[] windows = Array.Empty<GameObject>();
    public int currentWindow;
    public FirebaseDataManager? firebaseDataManager;

    /// <summary>The privacy-policy page, a deployment setting.</summary>
    public static string PRIVACY_POLICY_LINK => GameSettings.Current.PrivacyPolicyUrl;

    public void Initialize(FirebaseDataManager manager)
    {
        firebaseDataManager = manager;
        currentWindow = 0;
        foreach (var w in windows) w.SetActive(false);
        if (windows.Length > 0) UiWindows.Show(windows[0], back: BackKey.Ignored);
    }

    public void NextStep()
    {
        if (currentWindow < windows.Length) UiWindows.Hide(windows[currentWindow]);
        currentWindow++;
        if (currentWindow < windows.Length)
        {
            UiWindows.Show(windows[currentWindow], back: BackKey.Ignored);
            return;
        }
        PlayerPrefs.SetInt(SaveKeys.Consent, 1);
        firebaseDataManager?.AcceptedConsent();
        GameObject.SetActive(false);
    }

    public void AcceptTermsAndPrivacyPolicy() => NextStep();

    public void SetPersonalizedAdsPermission(bool isAccepted)
    {
        GoogleAds.SetNonPersonalizedAds(isAccepted ? 0 : 1);
        NextStep();
    }

    /// <summary>The privacy policy: its page, or shown in the game when it has none.</summary>
    public void OpenPrivacyPolicyLink() => OpenPrivacyPolicy();

    public static void OpenPrivacyPolicy()
    {
        if (Links_Controller.instance is { } links) links.ShowPrivacyPolicy();
        else Device.Current.OpenUrl(PRIVACY_POLICY_LINK);
    }

    /// <summary>The terms of use, shown in the game.</summary>
    public void OpenTerms() => Links_Controller.instance?.ShowTerms();

    public void OnRequestDataDeletion() => RequestDataDeletion();

    /// <summary>The deletion of the player's data: asked first, then done here; shared with the settings' consent panel.</summary>
    public static void RequestDataDeletion()
    {
        if (Links_Controller.instance is { } links) links.AskDataDeletion();
        else MailDeletionRequest();
    }

    /// <summary>The request by mail, for what the maker keeps; sent only to a real address.</summary>
    public static void MailDeletionRequest()
    {
        if (!Links_Controller.IsReal("mailto:" + GameSettings.Current.SupportEmail)) return;
        var link = MailLink.Compose(GameSettings.Current.SupportEmail, DeletionSubject, MailLink.Escape(DeletionBody));
        Device.Current.OpenUrl(link);
    }
}
