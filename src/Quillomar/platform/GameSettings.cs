using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using System.Text.Json;

namespace Quillomar.Platform;

public sealed class GameSettingsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The addresses that belong to the deployment rather than the code: the privacy policy, the support mail,
/// the two other titles of the maker and the store page for rating. Read from content/settings.json.
/// </summary>
public sealed record GameSettings(string PrivacyPolicyUrl, string SupportEmail, IReadOnlyList<string> OtherGames, string RateUrl)
{
    public const string FileName = "settings.json";

    private static readonly WorldService<GameSettings> _current = new("GameSettings.Current is not set: the game loads content/settings.json at boot."); // the current world's

    /// <summary>The settings the game loaded at boot.</summary>
    public static GameSettings Current
    {
        get => _current.Current;
        set => _current.Current = value;
    }

    public static bool HasCurrent => _current.IsSet;

    // ---- the player's display choice, kept in the save with the volumes and the language ----

    /// <summary>
    /// The anti-aliasing the player chose; null when they never chose, or when the saved value is not one
    /// of the choices (then the driver's default applies, the log says so, and the value stays as it is
    /// until the player chooses).
    /// </summary>
    public static AntiAliasing? SavedAntiAliasing()
    {
        if (!PlayerPrefs.HasKey(SaveKeys.AntiAliasing)) return null;
        int samples = PlayerPrefs.GetInt(SaveKeys.AntiAliasing, -1);
        foreach (var choice in Multisampling.Choices)
            if ((int)choice == samples) return choice;
        Log.Warn($"settings: the saved \"{SaveKeys.AntiAliasing}\" is not 0, 2 or 4; the graphics driver's default applies");
        return null;
    }

    /// <summary>Applies and keeps the player's choice; the window draws with it from its next frame.</summary>
    public static void ChooseAntiAliasing(AntiAliasing choice)
    {
        Multisampling.Requested = choice;
        PlayerPrefs.SetInt(SaveKeys.AntiAliasing, (int)choice);
    }

    /// <summary>The saved choice (or none: the driver's default) for the window to draw with.</summary>
    public static void ApplySavedAntiAliasing() => Multisampling.Requested = SavedAntiAliasing();

    // ---- reading and comfort ----

    /// <summary>The text sizes offered, in percent of the game's own.</summary>
    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];

    /// <summary>The saved text size; 100 when none was chosen, or (logged once) when the value is not one offered.</summary>
    public static int SavedTextSize()
    {
        if (!PlayerPrefs.HasKey(SaveKeys.TextSize)) return 100;
        int v = PlayerPrefs.GetInt(SaveKeys.TextSize, 100);
        if (TextSizes.Contains(v)) return v;
        if (ReportedTextSize.Value != v)
        {
            ReportedTextSize.Value = v;
            Log.Warn($"settings: the saved \"{SaveKeys.TextSize}\" ({v}) is not 100, 125 or 150; texts are drawn at 100 %");
        }
        return 100;
    }

    private static readonly WorldValue<int?> ReportedTextSize = new();

    public static void ChooseTextSize(int percent)
    {
        if (!TextSizes.Contains(percent)) return;
        World.Current.TextScale = percent / 100f;
        PlayerPrefs.SetInt(SaveKeys.TextSize, percent);
    }

    public static bool SavedReducedMotion() => PlayerPrefs.GetInt(SaveKeys.ReducedMotion, 0) == 1;

    public static void ChooseReducedMotion(bool reduced)
    {
        World.Current.ReducedMotion = reduced;
        PlayerPrefs.SetInt(SaveKeys.ReducedMotion, reduced ? 1 : 0);
    }

    /// <summary>The saved text size and motion for the interface to draw with.</summary>
    public static void ApplySavedComfort()
    {
        World.Current.TextScale = SavedTextSize() / 100f;
        World.Current.ReducedMotion = SavedReducedMotion();
    }

    /// <summary>Reads settings.json in <paramref name="contentDir"/>; every problem names the file and the field.</summary>
    public static GameSettings Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        string json;
        try
        {
            json = SafeFiles.ReadAllText(path, SafeFiles.ContentLimit, "a content file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameSettingsException($"cannot read {path}: {e.Message}", e);
        }
        return Parse(json, path);
    }

    public static GameSettings Parse(string json, string source = FileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new GameSettingsException($"{source}: must be a JSON object");

            var privacy = WebAddress(root, "privacyPolicyUrl", source);
            var rate = WebAddress(root, "rateUrl", source);
            var email = Text(root, "supportEmail", source);
            var at = email.IndexOf('@');
            if (at <= 0 || at == email.Length - 1 || email.Any(c => char.IsWhiteSpace(c) || c is '?' or '&' or '#'))
                throw new GameSettingsException($"{source}: \"supportEmail\" is not a mail address: \"{email}\"");

            if (!root.TryGetProperty("otherGames", out var games) || games.ValueKind != JsonValueKind.Array)
                throw new GameSettingsException($"{source}: \"otherGames\" must be a list of two https addresses");
            var others = new List<string>();
            foreach (var g in games.EnumerateArray())
            {
                if (g.ValueKind != JsonValueKind.String) throw new GameSettingsException($"{source}: \"otherGames\" entries must be texts");
                others.Add(CheckHttps(g.GetString()!, "otherGames", source));
            }
            if (others.Count != 2)
                throw new GameSettingsException($"{source}: \"otherGames\" must hold exactly two addresses, not {others.Count}");

            return new GameSettings(privacy, email, others, rate);
        }
        catch (JsonException e)
        {
            throw new GameSettingsException($"{source}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
    }

    private static string Text(JsonElement root, string name, string source)
    {
        if (!root.TryGetProperty(name, out var value)) throw new GameSettingsException($"{source}: \"{name}\" is missing");
        if (value.ValueKind != JsonValueKind.String) throw new GameSettingsException($"{source}: \"{name}\" must be a text");
        var text = value.GetString()!.Trim();
        if (text.Length == 0) throw new GameSettingsException($"{source}: \"{name}\" is empty");
        return text;
    }

    private static string WebAddress(JsonElement root, string name, string source) =>
        CheckHttps(Text(root, name, source), name, source);

    private static string CheckHttps(string url, string name, string source)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
            throw new GameSettingsException($"{source}: \"{name}\" must be an https address: \"{url}\"");
        return url;
    }
}
