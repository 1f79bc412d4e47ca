/*
 * Turns two JSON files into one checked, read-only settings object that the rest of the game reads
 * through Current. Load first deserialises both files through Read into private nullable classes,
 * then checks the missions one by one and against the slot count, and finally has Dialogues check
 * and convert the bubbles. Nothing is returned until all checks pass, so a caller gets a complete
 * object or an exception. The first failure ends the load, and its message gives the path and,
 * where one applies, the zero-based index of the mission, dialogue or bubble.
 */
using Quillomar.Engine.Storage;
using Quillomar.Engine.Core;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quillomar.Missions;

/// <summary>
/// Carries a message already worded for whoever edits the content. The inner exception is set only
/// when Read wraps a parsing or file error; a failed content rule has none.
/// </summary>
public sealed class WorldContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One mission type as the content file gives it.</summary>
public sealed record MissionContent(string Title, string Description, string Icon, string Counter, string? Go, IReadOnlyList<(int Req, int Reward)> Levels);

/// <summary>One bubble as the content file gives it; controls are named by their path in the home scene.</summary>
public sealed record BubbleSpec(float[] Pos, float Scale, float Rot, Expression Face, string Message, string Answer, string? CopyCat, string? ReopenPrixie);

/// <summary>
/// The missions and the guide's dialogues, read from content/missions.json and content/dialogues.json
/// when the game starts; a broken file stops the game with its name and what is wrong.
/// </summary>
public sealed partial class WorldContent
{
    /// <summary>
    /// These initial values apply to an object built without Load; Load overwrites them all from
    /// the file classes, which repeat the same defaults for keys the JSON leaves out. A default
    /// changed in one place needs changing in the other.
    /// </summary>
    public bool HasSpecialMission { get; init; } = true;
    public int Slots { get; init; } = 3;
    public int TimeToWait { get; init; } = 14400;
    public int ReqVideoToSkip { get; init; } = 1;
    public IReadOnlyList<MissionContent> Missions { get; init; } = Array.Empty<MissionContent>();
    public int Etapa { get; init; }
    public IReadOnlyList<IReadOnlyList<BubbleSpec>> Story { get; init; } = Array.Empty<IReadOnlyList<BubbleSpec>>();
    public IReadOnlyList<IReadOnlyList<BubbleSpec>> AfterLevel { get; init; } = Array.Empty<IReadOnlyList<BubbleSpec>>();

    private static readonly WorldValue<WorldContent?> _current = new(); // the current world's
    /// <summary>The content the game started with (read from the build's content folder when no start has set it).</summary>
    public static WorldContent Current
    {
        // Loads on the first read in a world where nothing has been set, then keeps the result. If
        // Load throws, nothing is stored, so the next read tries again.
        get => _current.Value ??= Load(Path.Combine(AppContext.BaseDirectory, "content"));
        set => _current.Value = value;
    }

    /// <summary>
    /// Lets hand-edited files use any casing for keys, comments and trailing commas. Faces can be
    /// written by name, and an unknown name surfaces as a JsonException, which Read reports with
    /// its line. Types come from the generated context, so a new root file class must also be
    /// listed there.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter<Expression>() },
        TypeInfoResolver = ContentJson.Default,
    };

    [JsonSerializable(typeof(MissionsFile))]
    [JsonSerializable(typeof(DialoguesFile))]
    private sealed partial class ContentJson : JsonSerializerContext;

    private sealed class MissionsFile
    {
        public bool HasSpecialMission { get; set; } = true;
        public int Slots { get; set; } = 3;
        public int TimeToWait { get; set; } = 14400;
        public int ReqVideoToSkip { get; set; } = 1;
        public List<MissionJson>? Missions { get; set; }
    }

    /// <summary>
    /// Everything is nullable so that a missing key reaches Load as null and is reported with the
    /// mission's index.
    /// </summary>
    private sealed class MissionJson
    {
        public string? Title { get; set; }
        public string? Description { get; set; }
        public string? Icon { get; set; }
        public string? Counter { get; set; }
        public string? Go { get; set; }
        public List<LevelJson>? Levels { get; set; }
    }

    /// <summary>
    /// An omitted requirement stays 0 and is rejected by Load, while an omitted reward stays 0 and
    /// is accepted.
    /// </summary>
    private sealed class LevelJson { public int Req { get; set; } public int Reward { get; set; } }

    private sealed class DialoguesFile
    {
        public int Etapa { get; set; }
        public List<DialogueJson>? Story { get; set; }
        public List<DialogueJson>? AfterLevel { get; set; }
    }

    private sealed class DialogueJson { public List<BubbleJson>? Phases { get; set; } }

    /// <summary>
    /// An omitted scale is 1, an omitted rotation 0, and an omitted face the enum's zero value;
    /// only the position and message have to be given.
    /// </summary>
    private sealed class BubbleJson
    {
        public float[]? Pos { get; set; }
        public float Scale { get; set; } = 1;
        public float Rot { get; set; }
        public Expression Face { get; set; }
        public string? Message { get; set; }
        public string? Answer { get; set; }
        public string? CopyCat { get; set; }
        public string? ReopenPrixie { get; set; }
    }

    /// <summary>The one place a mission's "go" can send the player: the level the play button starts.</summary>
    public const string GoPlay = "play";

    public const string DialoguesFileName = "dialogues.json";

    public static WorldContent Load(string contentDir)
    {
        // Both files are parsed before any rule is checked, so a syntax error in the dialogues is
        // reported ahead of a bad mission.
        var missions = Read<MissionsFile>(Path.Combine(contentDir, "missions.json"));
        var dialogues = Read<DialoguesFile>(Path.Combine(contentDir, DialoguesFileName));
        string mf = Path.Combine(contentDir, "missions.json"), df = Path.Combine(contentDir, DialoguesFileName);

        var missionTypes = new List<MissionContent>();
        var list = missions.Missions ?? throw new WorldContentException($"{mf}: no \"missions\" list");
        for (int k = 0; k < list.Count; k++)
        {
            var m = list[k];
            string where = $"{mf}: mission {k}";
            if (string.IsNullOrWhiteSpace(m.Title) || string.IsNullOrWhiteSpace(m.Description)) throw new WorldContentException($"{where}: needs a title and a description key");
            if (string.IsNullOrWhiteSpace(m.Counter)) throw new WorldContentException($"{where}: needs the counter it counts");
            if (m.Levels is not { Count: > 0 }) throw new WorldContentException($"{where}: needs at least one level");
            foreach (var l in m.Levels)
                if (l.Req <= 0 || l.Reward < 0) throw new WorldContentException($"{where}: a level needs a requirement above 0 and a reward of 0 or more");
            if (!Foundation.SaveKeys.MissionCounters.Contains(m.Counter))
                throw new WorldContentException($"{where}, \"counter\": '{m.Counter}' is not a counter a mission can count ({string.Join(", ", Foundation.SaveKeys.MissionCounters)})");
            // An icon may be missing or empty and is then stored as an empty string; any other
            // text has to match a known name.
            if (!string.IsNullOrEmpty(m.Icon) && !Scenes.HomeWorldIcons.MissionIcons.Contains(m.Icon))
                throw new WorldContentException($"{where}, \"icon\": no icon named '{m.Icon}' ({string.Join(", ", Scenes.HomeWorldIcons.MissionIcons)})");
            // Only null means no destination. The comparison is exact, so an empty string or
            // "Play" is refused.
            if (m.Go != null && m.Go != GoPlay) throw new WorldContentException($"{where}, \"go\": '{m.Go}' is not a place to go (only \"{GoPlay}\")");
            missionTypes.Add(new MissionContent(m.Title, m.Description, m.Icon ?? "", m.Counter, m.Go, m.Levels.Select(l => (l.Req, l.Reward)).ToArray()));
        }
        if (missions.Slots < 1) throw new WorldContentException($"{mf}: needs at least one slot");
        // Every slot's draw must find a type not on show: types 1 onward serve the side slots.
        int needed = missions.HasSpecialMission ? missions.Slots : missions.Slots + 1;
        // With 3 slots, 3 types are enough when there is a special mission, since type 0 fills one
        // slot itself; without one, 4 are needed.
        if (missionTypes.Count < needed) throw new WorldContentException($"{mf}: {missions.Slots} slots need at least {needed} mission types, found {missionTypes.Count}");
        // Type 0 exists by this point, because the checks above guarantee at least one slot and at
        // least as many types.
        if (missions.HasSpecialMission && missionTypes[0].Levels.Any(l => l.Req != 3))
            throw new WorldContentException($"{mf}: the main mission (mission 0) shows three stars, so each of its levels needs a requirement of 3");
        if (missions.TimeToWait <= 0 || missions.ReqVideoToSkip <= 0) throw new WorldContentException($"{mf}: the wait and the videos to skip it must be above 0");

        return new WorldContent
        {
            HasSpecialMission = missions.HasSpecialMission,
            Slots = missions.Slots,
            TimeToWait = missions.TimeToWait,
            ReqVideoToSkip = missions.ReqVideoToSkip,
            Missions = missionTypes,
            Etapa = dialogues.Etapa,
            Story = Dialogues(dialogues.Story, df, "story"),
            AfterLevel = Dialogues(dialogues.AfterLevel, df, "afterLevel"),
        };
    }

    /// <summary>
    /// A missing list gives an empty result, unlike a missing missions list, which is an error. A
    /// dialogue that is present must hold at least one bubble.
    /// </summary>
    private static IReadOnlyList<IReadOnlyList<BubbleSpec>> Dialogues(List<DialogueJson>? list, string file, string kind)
    {
        var result = new List<IReadOnlyList<BubbleSpec>>();
        if (list == null) return result;
        for (int d = 0; d < list.Count; d++)
        {
            var phases = list[d].Phases;
            if (phases is not { Count: > 0 }) throw new WorldContentException($"{file}: {kind} dialogue {d} has no bubbles");
            var bubbles = new List<BubbleSpec>();
            for (int b = 0; b < phases.Count; b++)
            {
                var p = phases[b];
                if (string.IsNullOrWhiteSpace(p.Message)) throw new WorldContentException($"{file}: {kind} dialogue {d}, bubble {b}: needs a message key");
                if (p.Pos is not { Length: 2 or 3 }) throw new WorldContentException($"{file}: {kind} dialogue {d}, bubble {b}: \"pos\" needs two or three numbers");
                // Written as a negation so that NaN, which fails every comparison, would be
                // refused along with zero and negatives.
                if (!(p.Scale > 0)) throw new WorldContentException($"{file}: {kind} dialogue {d}, bubble {b}: \"scale\" must be above 0");
                // A missing answer becomes an empty string, while the two control paths stay null
                // when absent and are not checked here.
                bubbles.Add(new BubbleSpec(p.Pos, p.Scale, p.Rot, p.Face, p.Message, p.Answer ?? "", p.CopyCat, p.ReopenPrixie));
            }
            result.Add(bubbles);
        }
        return result;
    }

    private static T Read<T>(string path) where T : class
    {
        try
        {
            // Taking the type information from Json, not from the context's own default, is what
            // makes the lenient options apply. Deserialize returns null when the file holds just
            // the literal null, which is reported as empty; that exception matches neither catch
            // below and passes through unchanged.
            return JsonSerializer.Deserialize(SafeFiles.ReadAllText(path, SafeFiles.ContentLimit, "a content file"), (JsonTypeInfo<T>)Json.GetTypeInfo(typeof(T))) ?? throw new WorldContentException($"{path}: empty");
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so a fault on the file's fifth line arrives as 4 and is
            // shown as 5; an unknown line is shown as 1.
            throw new WorldContentException($"{path}: not valid (line {(e.LineNumber ?? 0) + 1}): {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WorldContentException($"cannot read {path}: {e.Message}", e);
        }
    }
}
