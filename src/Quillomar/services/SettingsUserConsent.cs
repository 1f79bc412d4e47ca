using Quillomar.Engine.Core;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// The privacy panel of the settings: flips the personalised-ads choice, shows the privacy policy again
/// and asks by mail for the player's data to be deleted.
/// </summary>
public sealed class SettingsUserConsent : Behaviour
{
    /// <summary>The label of the toggle button.</summary>
    public Text? personalizedAdsButton;

    public void Open()
    {
        UpdatePersonalizedAdsButton(CurrentNpa() == 1);
        UiWindows.Show(GameObject, opener: Settings_Controller.instance?.settingsWindow);
    }

    public void Close() => UiWindows.Hide(GameObject);

    public void TogglePersonalizedAdsPermission()
    {
        int next = CurrentNpa() == 1 ? 0 : 1;
        GoogleAds.SetNonPersonalizedAds(next);
        UpdatePersonalizedAdsButton(next == 1);
    }

    public void UpdatePersonalizedAdsButton(bool npa)
    {
        LocalizedText.SetKey(personalizedAdsButton, npa ? "CN_PADS_OFF" : "CN_PADS_ON");
    }

    public void OpenPrivacyPolicyLink() => Consent_Screen.OpenPrivacyPolicy();

    public void OnRequestDataDeletion() => Consent_Screen.RequestDataDeletion();

    // The wrapper holds the live choice; before it has started, the saved one counts.
    private static int CurrentNpa() => GoogleAds.Instance?.nonPersonalizedAds ?? PlayerPrefs.GetInt(SaveKeys.Npa, 1);
}
