using System.Text.Json;
using Quillomar.Engine.Core;

namespace Quillomar.Platform;

/// <summary>
/// One layer of a flag as content describes it, painted in order on a field three units wide and two
/// tall: "field" (all of it), "bands" (equal stripes, "horizontal" or "vertical"; a colour given twice
/// takes twice the room), "cross" (an upright cross "width" units wide, its upright at "x", the middle
/// by default), "saltire" (a diagonal cross corner to corner) and "disc" (a circle of "radius" at "x", "y").
/// </summary>
public sealed record FlagLayer(string Kind, IReadOnlyList<Color> Colors, bool Vertical = false, float Width = 0, float X = 1.5f, float Y = 1f, float Radius = 0)
{
    public static readonly string[] Kinds = ["field", "bands", "cross", "saltire", "disc"];

    /// <summary>The colour of this layer at flag point (u, v), or null where it leaves what lies below.</summary>
    public Color? At(float u, float v)
    {
        switch (Kind)
        {
            case "field": return Colors[0];
            case "bands":
            {
                float t = Vertical ? u / 3f : v / 2f;
                return Colors[Math.Clamp((int)(t * Colors.Count), 0, Colors.Count - 1)];
            }
            case "cross":
                return MathF.Abs(u - X) < Width / 2 || MathF.Abs(v - Y) < Width / 2 ? Colors[0] : null;
            case "saltire":
            {
                float d1 = MathF.Abs(2 * u - 3 * v) / MathF.Sqrt(13), d2 = MathF.Abs(2 * u + 3 * v - 6) / MathF.Sqrt(13);
                return MathF.Min(d1, d2) < Width / 2 ? Colors[0] : null;
            }
            case "disc":
            {
                float du = u - X, dv = v - Y;
                return du * du + dv * dv < Radius * Radius ? Colors[0] : null;
            }
            default: return null;
        }
    }
}

/// <summary>A language the game offers: its table's code, its name in its own words, its plural rules and its flag.</summary>
public sealed record LanguageInfo(string Code, string Name, string Plurals, IReadOnlyList<FlagLayer> Flag)
{
    /// <summary>The lower-case language part of the code ("es" for "es-ES").</summary>
    public string LanguagePart => Code.Split('-', '_')[0].ToLowerInvariant();

    /// <summary>The flag's colour at flag point (u, v): the topmost layer that paints there.</summary>
    public Color FlagAt(float u, float v)
    {
        var c = Color.Clear;
        foreach (var layer in Flag)
            if (layer.At(u, v) is { } painted) c = painted;
        return c;
    }
}

/// <summary>
/// content/localization/languages.json: the languages in the order the settings offer them. Each has a
/// table of its own beside the list (code.json, and more tables in a folder named by the code).
/// </summary>
public static class LanguageList
{
    public const string FileName = "languages.json";

    public static IReadOnlyList<LanguageInfo> Load(string localizationDir)
    {
        var path = Path.Combine(localizationDir, FileName);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalizationException($"cannot read the language list {path}: {e.Message}", e);
        }
        // Each language is named in its own words: a window not yet drawing text rasterises their letters too.
        Engine.UI.FontMetrics.Require(json);
        return Parse(json, path);
    }

    public static IReadOnlyList<LanguageInfo> Parse(string json, string source = FileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("languages", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new LocalizationException($"{source}: must be an object with a \"languages\" list");
            var result = new List<LanguageInfo>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                var where = $"{source}: language {i++}";
                if (e.ValueKind != JsonValueKind.Object) throw new LocalizationException($"{where} must be an object");
                var code = Text(e, "code", where);
                if (code.IndexOfAny(['/', '\\', '.', ' ']) >= 0) throw new LocalizationException($"{where}: \"{code}\" is not a language code");
                if (!seen.Add(code)) throw new LocalizationException($"{where}: \"{code}\" is listed twice");
                where = $"{source}: language \"{code}\"";
                var name = Text(e, "name", where);
                var plurals = e.TryGetProperty("plurals", out _) ? Text(e, "plurals", where) : code;
                if (!PluralRules.Knows(plurals))
                    throw new LocalizationException($"{where}: no plural rules are known for \"{plurals}\"");
                result.Add(new LanguageInfo(code, name, plurals, Flag(e, where)));
            }
            if (result.Count == 0) throw new LocalizationException($"{source}: lists no language");
            return result;
        }
        catch (JsonException e)
        {
            throw new LocalizationException($"{source}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
    }

    private static IReadOnlyList<FlagLayer> Flag(JsonElement e, string where)
    {
        if (!e.TryGetProperty("flag", out var flag) || flag.ValueKind != JsonValueKind.Array || flag.GetArrayLength() == 0)
            throw new LocalizationException($"{where}: \"flag\" must be a list of layers");
        var layers = new List<FlagLayer>();
        foreach (var l in flag.EnumerateArray())
        {
            if (l.ValueKind != JsonValueKind.Object) throw new LocalizationException($"{where}: a flag layer must be an object");
            var kind = Text(l, "kind", where + " flag");
            if (!FlagLayer.Kinds.Contains(kind))
                throw new LocalizationException($"{where}: flag layer \"{kind}\" is not one of {string.Join(", ", FlagLayer.Kinds)}");
            var at = $"{where} flag layer \"{kind}\"";
            var colors = new List<Color>();
            if (kind == "bands")
            {
                if (!l.TryGetProperty("colors", out var cs) || cs.ValueKind != JsonValueKind.Array || cs.GetArrayLength() == 0)
                    throw new LocalizationException($"{at}: \"colors\" must be a list of colours");
                foreach (var c in cs.EnumerateArray()) colors.Add(ColorOf(c, at));
            }
            else
            {
                if (!l.TryGetProperty("color", out var c)) throw new LocalizationException($"{at}: \"color\" is missing");
                colors.Add(ColorOf(c, at));
            }
            bool vertical = false;
            if (kind == "bands" && l.TryGetProperty("direction", out var dir))
            {
                vertical = dir.ValueKind == JsonValueKind.String && dir.GetString() == "vertical";
                if (!vertical && !(dir.ValueKind == JsonValueKind.String && dir.GetString() == "horizontal"))
                    throw new LocalizationException($"{at}: \"direction\" must be \"horizontal\" or \"vertical\"");
            }
            float width = kind is "cross" or "saltire" ? Number(l, "width", at, required: true, 0) : 0;
            float radius = kind == "disc" ? Number(l, "radius", at, required: true, 0) : 0;
            layers.Add(new FlagLayer(kind, colors, vertical, width, Number(l, "x", at, false, 1.5f), Number(l, "y", at, false, 1f), radius));
        }
        return layers;
    }

    private static Color ColorOf(JsonElement c, string where)
    {
        try
        {
            if (c.ValueKind == JsonValueKind.String) return Color.FromHex(c.GetString()!);
        }
        catch (FormatException) { }
        throw new LocalizationException($"{where}: {c.GetRawText()} is not a colour (\"#RRGGBB\")");
    }

    private static float Number(JsonElement e, string name, string where, bool required, float fallback)
    {
        if (!e.TryGetProperty(name, out var n))
            return required ? throw new LocalizationException($"{where}: \"{name}\" is missing") : fallback;
        if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle()) || n.GetSingle() < 0)
            throw new LocalizationException($"{where}: \"{name}\" must be a number of flag units, 0 or more");
        return n.GetSingle();
    }

    private static string Text(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new LocalizationException($"{where}: \"{name}\" must be a non-empty text");
        return v.GetString()!.Trim();
    }
}
