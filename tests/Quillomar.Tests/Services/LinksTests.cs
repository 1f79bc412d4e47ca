/*
 * Checks which addresses count as real: the rows refuse names under example and invalid,
 * localhost, empty text and malformed text, while notexample.com passes, so a host that merely
 * ends in the same letters as example.com is not caught with it.
 */
using Quillomar.Services;

namespace Quillomar.Tests.Services;

public sealed class LinksTests
{
    [Theory]
    [InlineData("https://quillomar.org/privacy", true)]
    [InlineData("mailto:help@quillomar.org?subject=x", true)]
    [InlineData("https://quillomar.example/privacy", false)]
    [InlineData("mailto:support@quillomar.example?subject=x", false)]
    [InlineData("https://www.example.com/", false)]
    [InlineData("https://example.org", false)]
    [InlineData("https://shop.invalid/", false)]
    [InlineData("http://localhost:8080/", false)]
    [InlineData("https://notexample.com/", true)]
    [InlineData("", false)]
    [InlineData("not an address", false)]
    public void OnlyAnAddressOutsideTheNamesKeptForExamplesIsReal(string url, bool real) =>
        Assert.Equal(real, Links_Controller.IsReal(url));
}
