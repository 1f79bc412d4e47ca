using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Services;

/// <summary>
/// Where the game's links lead. An address that is a real one opens in the system's browser or mail
/// program. The privacy policy and the terms of use are shown in the game when they have no real page;
/// the data deletion happens here, after a question; any other link that cannot be opened shows its
/// address, with a button that copies it. Lives on the settings object, which every scene keeps.
/// </summary>
public sealed class Links_Controller : Behaviour
{
    public static Links_Controller? instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly WorldValue<Links_Controller?> TheInstance = new();

    /// <summary>A page of text: its title and body follow the keys given.</summary>
    public GameObject? pageWindow;
    public Text? pageTitle, pageBody;
    /// <summary>An address that could not be opened, and the copy button's answer.</summary>
    public GameObject? addressWindow;
    public Text? addressText, copiedText;
    /// <summary>The question before deleting the player's records, and its safe answer.</summary>
    public GameObject? deleteWindow;
    public Button? deleteCancel;

    /// <summary>The address on show in the address window.</summary>
    public string ShownAddress { get; private set; } = "";

    protected override void Awake() => instance ??= this;

    // An opener that started and then found nothing to open the address with: the address is shown,
    // as for a link that cannot be opened (the privacy policy shows its page in the game).
    protected override void Update()
    {
        if (!Device.HasCurrent) return;
        while (Device.Current.TryTakeFailedOpen(out var url))
        {
            if (url == GameSettings.Current.PrivacyPolicyUrl) ShowPage("PP_Title", "PP_Body");
            else ShowAddress(url);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// True for an address that leads somewhere: not one of the names kept for examples and tests
    /// (example.com, *.example, *.invalid, *.test, localhost).
    /// </summary>
    public static bool IsReal(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        string host = MailAddress(url) is string address ? address[(address.IndexOf('@') + 1)..] : uri.Host;
        host = host.TrimEnd('.').ToLowerInvariant();
        if (host.Length == 0 || host == "localhost") return false;
        string[] reserved = [".example", ".invalid", ".test", ".localhost"];
        if (reserved.Any(r => host.EndsWith(r, StringComparison.Ordinal) || host == r[1..])) return false;
        string[] examples = ["example.com", "example.net", "example.org"];
        return !examples.Any(e => host == e || host.EndsWith("." + e, StringComparison.Ordinal));
    }

    /// <summary>The bare address of a mail link (what comes after "mailto:", without its subject and body); null for any other link.</summary>
    private static string? MailAddress(string url) =>
        url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? url["mailto:".Length..].Split('?')[0] : null;

    /// <summary>Opens a link; one that cannot be opened shows its address instead.</summary>
    public void Open(string url)
    {
        if (IsReal(url) && Device.Current.OpenUrl(url)) return;
        ShowAddress(url);
    }

    /// <summary>The privacy policy: its page, or what the game keeps and where when it has none.</summary>
    public void ShowPrivacyPolicy()
    {
        var url = GameSettings.Current.PrivacyPolicyUrl;
        if (IsReal(url) && Device.Current.OpenUrl(url)) return;
        ShowPage("PP_Title", "PP_Body");
    }

    /// <summary>The terms of use, shown in the game.</summary>
    public void ShowTerms() => ShowPage("TU_Title", "TU_Body");

    public void ShowPage(string titleKey, string bodyKey)
    {
        if (pageWindow == null) return;
        LocalizedText.SetKey(pageTitle, titleKey);
        LocalizedText.SetKey(pageBody, bodyKey);
        UiWindows.Show(pageWindow);
    }

    public void ShowAddress(string url)
    {
        if (addressWindow == null) return;
        // A mail link shows the bare address; a web link shows itself.
        ShownAddress = MailAddress(url) ?? url;
        if (addressText != null) addressText.text = ShownAddress;
        copiedText?.GameObject.SetActive(false);
        UiWindows.Show(addressWindow);
    }

    /// <summary>The address window's button: the address goes on the clipboard.</summary>
    public void CopyAddress()
    {
        Interscene_Sounds_Controller.instance?.PlaySound(Interscene_Sounds_Controller.ButtonSound);
        World.Clipboard = ShownAddress;
        copiedText?.GameObject.SetActive(true);
    }

    /// <summary>Asks before deleting; the question starts on Cancel.</summary>
    public void AskDataDeletion()
    {
        if (deleteWindow == null) return;
        UiWindows.Show(deleteWindow, focus: deleteCancel);
    }

    /// <summary>
    /// The question's yes: the analytics records and the game-services records kept on this machine are
    /// deleted (the progress in the save stays), and the player is told so.
    /// </summary>
    public void DeleteData()
    {
        Interscene_Sounds_Controller.instance?.PlaySound(Interscene_Sounds_Controller.ButtonSound);
        if (Analytics.HasSink) Analytics.Sink.DeleteRecords();
        if (GameServicesClient.HasCurrent) GameServicesClient.Current.DeleteRecords();
        Log.Info("privacy: the analytics and game-services records were deleted at the player's request");
        Close(deleteWindow);
        ShowPage("DD_DoneTitle", "DD_Done");
        Consent_Screen.MailDeletionRequest();
    }

    public void Close(GameObject? window)
    {
        if (window != null) UiWindows.Hide(window);
    }
}
