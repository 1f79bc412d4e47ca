/*
 * Checks the settings file and the data directory, the two things read from outside the game at
 * start. Settings tests take a valid document, spoil one field and expect an error naming it; the
 * shipped file must also pass the device's own address check. Path tests resolve the data
 * directory from an argument and an injected environment, inside a scratch directory, and confirm
 * that the folders are created.
 */
using Quillomar.Platform;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests;

public sealed class PlatformSettingsAndPathsTests
{
    [Fact]
    public void The_shipped_settings_load_and_their_links_pass_the_device_check()
    {
        var s = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.StartsWith("https://", s.PrivacyPolicyUrl);
        Assert.Equal(2, s.OtherGames.Count);
        // Runs the links through the same check that guards OpenUrl, including the mail address
        // once it is built into a deletion request, so a setting that loads but could not be
        // opened is caught here.
        foreach (var url in s.OtherGames.Append(s.PrivacyPolicyUrl).Append(s.RateUrl).Append(MailLink.DataDeletionRequest(s.SupportEmail)))
            Assert.True(DesktopDevice.IsAllowed(url, out var why), $"{url}: {why}");
    }

    /// <summary>
    /// A valid baseline; tests replace one field at a time, so an error can only come from that
    /// field.
    /// </summary>
    private const string Good = """
        { "privacyPolicyUrl": "https://q.example/p", "supportEmail": "s@q.example",
          "otherGames": ["https://q.example/a", "https://q.example/b"], "rateUrl": "https://q.example/r" }
        """;

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "JSON object")]
    [InlineData("""{ "supportEmail": "s@q.example", "otherGames": [], "rateUrl": "https://q.example/r" }""", "\"privacyPolicyUrl\" is missing")]
    [InlineData("privacyPolicyUrl|http://q.example/p", "\"privacyPolicyUrl\" must be an https address")]
    [InlineData("privacyPolicyUrl|javascript:alert(1)", "\"privacyPolicyUrl\" must be an https address")]
    [InlineData("supportEmail|support", "\"supportEmail\" is not a mail address")]
    [InlineData("supportEmail|s@q.example?cc=x@y", "\"supportEmail\" is not a mail address")]
    [InlineData("rateUrl|", "\"rateUrl\" is empty")]
    public void A_broken_settings_file_names_the_problem(string input, string expected)
    {
        var json = input;
        // A case is either a whole file text or "field|value", applied to the valid document. The
        // split is at the first bar: "rateUrl|" gives the field "rateUrl" and an empty value. A
        // whole-file case must therefore contain no bar.
        if (input.Contains('|'))
        {
            var (field, value) = (input[..input.IndexOf('|')], input[(input.IndexOf('|') + 1)..]);
            var doc = System.Text.Json.Nodes.JsonNode.Parse(Good)!;
            doc[field] = value;
            json = doc.ToJsonString();
        }
        var e = Assert.Throws<GameSettingsException>(() => GameSettings.Parse(json, "settings.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("settings.json", e.Message);
    }

    [Theory]
    [InlineData("""["https://q.example/a"]""", "exactly two")]
    [InlineData("""["https://q.example/a", 3]""", "must be texts")]
    [InlineData("\"https://q.example/a\"", "list of two")]
    public void Other_games_must_be_two_https_addresses(string value, string expected)
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(Good)!;
        // The value is parsed as JSON, not assigned as a string, so a case can supply a list, a
        // mixed list or a bare text.
        doc["otherGames"] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var e = Assert.Throws<GameSettingsException>(() => GameSettings.Parse(doc.ToJsonString()));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// An argument wins, then an absolute XDG_DATA_HOME, then HOME. A relative or empty XDG value
    /// is treated as unset, so both lead to .local/share under the home directory.
    /// </summary>
    [Theory]
    [InlineData("ARG", "/xdg", "/home/ann", "ARG")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/quillomar")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/quillomar")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/quillomar")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/quillomar")]
    public void The_data_directory_is_the_argument_then_xdg_then_home(string? arg, string? xdg, string home, string expected)
    {
        using var dir = new TempDir();
        // Joined as plain strings because the paths begin with a slash: Path.Combine would drop
        // the scratch directory and return the second path alone.
        string Under(string p) => dir.Path + p; // keep every case inside the scratch directory
        // A relative or empty XDG value is passed unprefixed, since the prefix would make it
        // absolute and spoil the case.
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = xdg is { Length: > 0 } && xdg.StartsWith('/') ? Under(xdg) : xdg,
            ["HOME"] = Under(home),
        };
        var argPath = arg == null ? null : dir.File(arg);
        var paths = DataPaths.Resolve(argPath, n => env.GetValueOrDefault(n));

        // The argument is used as given, while "quillomar" is appended to a directory taken from
        // the environment.
        Assert.Equal(arg == null ? Under(expected) : argPath, paths.Root);
        Assert.True(Directory.Exists(paths.Screenshots));
        Assert.True(Directory.Exists(paths.Notifications));
        Assert.Equal(Path.Combine(paths.Root, "save.db"), paths.SaveDb);
        Assert.Equal(Path.Combine(paths.Root, "quillomar.log"), paths.LogFile);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_is_a_clear_error()
    {
        using var dir = new TempDir();
        // The parent is a plain file, so creating a directory below it fails whatever rights the
        // test runs with.
        File.WriteAllText(dir.File("file"), "");
        var e = Assert.Throws<DataPathsException>(() => DataPaths.Resolve(dir.File("file/sub")));
        Assert.Contains("cannot create the data directory", e.Message);
    }
}
