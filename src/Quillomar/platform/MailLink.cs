using System.Net;

namespace Quillomar.Platform;

/// <summary>Mail links as the game builds them (the data-deletion request, the support mail).</summary>
public static class MailLink
{
    /// <summary>"mailto:" + email + "?subject=" + subject + "&amp;body=" + body, joined as given (escape first where needed).</summary>
    public static string Compose(string email, string subject, string body) =>
        "mailto:" + email + "?subject=" + subject + "&body=" + body;

    /// <summary>
    /// Form-style URL encoding (UTF-8, reserved characters as %XX, a space as "+"), then every "+" as "%20":
    /// mail programs show a form-encoded "+" literally, so spaces must travel as %20. A real "+" is already
    /// %2B by then and is not touched.
    /// </summary>
    public static string Escape(string text) =>
        (WebUtility.UrlEncode(text) ?? "").Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>The data-deletion request to the support address, with its fixed subject and escaped body.</summary>
    public static string DataDeletionRequest(string supportEmail) =>
        Compose(supportEmail, "Request data deletion", Escape("Write here your request"));
}
