/*
 * Turns the text of a JSON content file into a catalogue that is searched by identifier. Load
 * reads the file and hands the text to Parse, which walks the two lists through List and builds
 * each entry with Id and Name. The first broken rule throws, so a caller gets a complete catalogue
 * or none. The constructor then indexes both lists, and later lookups only read those indexes.
 */
using Quillomar.Engine.Storage;
using System.Text.Json;

namespace Quillomar.Platform;

/// <summary>
/// The inner exception holds the cause when reading or JSON parsing failed; it is null when the
/// JSON is well formed but breaks one of the catalogue's rules.
/// </summary>
public sealed class AchievementCatalogueException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A text in each of the game's languages.</summary>
public sealed record LocalizedName(IReadOnlyDictionary<string, string> ByCulture)
{
    /// <summary>The text for <paramref name="culture"/>, else the English one.</summary>
    public string In(string culture)
        => ByCulture.TryGetValue(culture, out var t) ? t : ByCulture.TryGetValue(Localization.English, out var en) ? en : "";
}

/// <summary>An achievement: its identifier, the steps it needs, and what the client's screen calls it.</summary>
public sealed record AchievementInfo(string Id, int Steps, LocalizedName Title, LocalizedName Description);

/// <summary>A leaderboard: its identifier and what the client's screen calls it.</summary>
public sealed record LeaderboardInfo(string Id, LocalizedName Title, LocalizedName Description);

/// <summary>
/// The achievements and leaderboards the game reports to, with their step counts and names, read from
/// content/achievements.json. Every problem names the file and the entry.
/// </summary>
public sealed class AchievementCatalogue
{
    public const string FileName = "achievements.json";

    private readonly Dictionary<string, AchievementInfo> _byId;
    private readonly Dictionary<string, LeaderboardInfo> _boards;

    /// <summary>
    /// Identifiers must be unique within each list, or ToDictionary throws an ArgumentException;
    /// Parse has checked this before it gets here. The lists are kept by reference while the
    /// indexes are built once, so an entry added to a list afterwards would not be found by
    /// identifier.
    /// </summary>
    public AchievementCatalogue(IReadOnlyList<AchievementInfo> achievements, IReadOnlyList<LeaderboardInfo> leaderboards)
    {
        Achievements = achievements;
        Leaderboards = leaderboards;
        _byId = achievements.ToDictionary(a => a.Id, StringComparer.Ordinal);
        _boards = leaderboards.ToDictionary(l => l.Id, StringComparer.Ordinal);
    }

    public IReadOnlyList<AchievementInfo> Achievements { get; }
    public IReadOnlyList<LeaderboardInfo> Leaderboards { get; }

    /// <summary>
    /// Gives null for an unknown identifier; the match is ordinal, so case counts.
    /// </summary>
    public AchievementInfo? Achievement(string id) => _byId.GetValueOrDefault(id);
    public LeaderboardInfo? Leaderboard(string id) => _boards.GetValueOrDefault(id);

    public static AchievementCatalogue Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        try
        {
            // An AchievementCatalogueException from Parse is neither of the types caught below, so
            // it leaves here unwrapped, with its own message.
            return Parse(SafeFiles.ReadAllText(path, SafeFiles.ContentLimit, "a content file"), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AchievementCatalogueException($"cannot read {path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The source only labels error messages; nothing is read from it.
    /// </summary>
    public static AchievementCatalogue Parse(string json, string source = FileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AchievementCatalogueException($"{source}: must be a JSON object");
            var achievements = new List<AchievementInfo>();
            // One set serves both lists, so a leaderboard can't reuse an achievement's identifier
            // either.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (e, i) in List(root, "achievements", source))
            {
                var where = $"{source}: achievements[{i}]";
                var id = Id(e, where, seen);
                // The kind is tested first because TryGetInt32 throws on a value that isn't a
                // number. It returns false for 1.5 or 3000000000, and the last test turns away 0
                // and negatives.
                if (!e.TryGetProperty("steps", out var st) || st.ValueKind != JsonValueKind.Number || !st.TryGetInt32(out var steps) || steps < 1)
                    throw new AchievementCatalogueException($"{where} ({id}): \"steps\" must be a whole number of at least 1");
                achievements.Add(new AchievementInfo(id, steps, Name(e, "title", where), Name(e, "description", where)));
            }
            var boards = new List<LeaderboardInfo>();
            foreach (var (e, i) in List(root, "leaderboards", source))
            {
                var where = $"{source}: leaderboards[{i}]";
                boards.Add(new LeaderboardInfo(Id(e, where, seen), Name(e, "title", where), Name(e, "description", where)));
            }
            return new AchievementCatalogue(achievements, boards);
        }
        catch (JsonException e)
        {
            throw new AchievementCatalogueException($"{source}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Being an iterator, this runs its checks only as the caller's foreach advances, so a bad
    /// third entry is reported, as index 2, after the first two have been handled. A missing list
    /// is an error, an empty one is not. The elements belong to the JsonDocument and must be used
    /// before it is disposed.
    /// </summary>
    private static IEnumerable<(JsonElement, int)> List(JsonElement root, string name, string source)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
            throw new AchievementCatalogueException($"{source}: \"{name}\" must be a list");
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new AchievementCatalogueException($"{source}: {name}[{i}] must be an object");
            yield return (e, i++);
        }
    }

    private static string Id(JsonElement e, string where, HashSet<string> seen)
    {
        if (!e.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(idEl.GetString()))
            throw new AchievementCatalogueException($"{where}: \"id\" must be a non-empty text");
        // The identifier is kept as written, without trimming, so "a" and "a " count as different.
        var id = idEl.GetString()!;
        if (!seen.Add(id)) throw new AchievementCatalogueException($"{where}: \"{id}\" is listed twice");
        return id;
    }

    /// <summary>
    /// Each known culture must have a non-blank text. Other languages are optional: a blank or
    /// non-text value is skipped without an error, and TryAdd never replaces a text already in the
    /// map.
    /// </summary>
    private static LocalizedName Name(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var n) || n.ValueKind != JsonValueKind.Object)
            throw new AchievementCatalogueException($"{where}: \"{field}\" must give a text per language");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var culture in Localization.KnownCultures)
        {
            if (!n.TryGetProperty(culture, out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString()))
                throw new AchievementCatalogueException($"{where}: \"{field}\" has no \"{culture}\" text");
            map[culture] = t.GetString()!;
        }
        // A language added later may bring its own names; without them it shows the English ones.
        foreach (var other in n.EnumerateObject())
            if (other.Value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(other.Value.GetString()))
                map.TryAdd(other.Name, other.Value.GetString()!);
        return new LocalizedName(map);
    }
}
