/*
 * Pins the exact mailto text MailLink produces, because the subject is left unescaped while the
 * body is percent-encoded.
 */
using Quillomar.Platform;

namespace Quillomar.Tests;

public sealed class PlatformMailLinkTests
{
    /// <summary>
    /// Text is encoded as UTF-8 bytes, so "ñ" becomes %C3%B1. A literal plus turns into %2B and a
    /// space into %20, which keeps the two distinguishable.
    /// </summary>
    [Theory]
    [InlineData("Write here your request", "Write%20here%20your%20request")]
    [InlineData("a+b c", "a%2Bb%20c")]
    [InlineData("", "")]
    [InlineData("ñandú & co", "%C3%B1and%C3%BA%20%26%20co")]
    [InlineData("50% = ½?#", "50%25%20%3D%20%C2%BD%3F%23")]
    [InlineData("line1\nline2", "line1%0Aline2")]
    [InlineData("safe-_.!*()", "safe-_.!*()")]
    public void Escape_is_form_encoding_with_spaces_as_percent_20(string text, string expected) =>
        Assert.Equal(expected, MailLink.Escape(text));

    [Fact]
    public void The_deletion_request_joins_an_unescaped_subject_and_an_escaped_body()
    {
        Assert.Equal("mailto:a@b.example?subject=S&body=B", MailLink.Compose("a@b.example", "S", "B"));
        Assert.Equal(
            "mailto:support@quillomar.example?subject=Request data deletion&body=Write%20here%20your%20request",
            MailLink.DataDeletionRequest("support@quillomar.example"));
    }
}
