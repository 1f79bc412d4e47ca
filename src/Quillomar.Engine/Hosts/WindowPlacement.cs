using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Hosts;

/// <summary>
/// Where the window was and how it was when it last closed: its position and size as a window (what it
/// goes back to from maximised or full screen), and whether it was maximised or full screen. Kept as a
/// small JSON file that a person can read and mend.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximized, bool Fullscreen)
{
    public const int MinSide = 200;
    public const int MaxSide = 16384;
    /// <summary>The portrait window the game is laid out for, at a desktop scale of 1.</summary>
    public const int BaseWidth = 540, BaseHeight = 960;

    /// <summary>
    /// The remembered placement in <paramref name="path"/>; null when there is none yet, or when the file
    /// is damaged (then <paramref name="problem"/> says what is wrong, and the window opens as on a first start).
    /// </summary>
    public static WindowPlacement? Load(string path, out string? problem)
    {
        problem = null;
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = Storage.SafeFiles.ReadAllText(path, Storage.SafeFiles.MiB, "a window placement");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} cannot be read ({e.Message})";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            var p = new WindowPlacement(
                Int(root, "x", int.MinValue / 2, int.MaxValue / 2), Int(root, "y", int.MinValue / 2, int.MaxValue / 2),
                Int(root, "width", MinSide, MaxSide), Int(root, "height", MinSide, MaxSide),
                Bool(root, "maximized"), Bool(root, "fullscreen"));
            return p;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            problem = $"{path} is damaged ({e.Message}); the window opens as on a first start";
            return null;
        }
    }

    private static int Int(JsonElement root, string name, int min, int max)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new FormatException($"\"{name}\" is not a whole number");
        if (i < min || i > max) throw new FormatException($"\"{name}\" is {i}, outside {min} to {max}");
        return i;
    }

    private static bool Bool(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new FormatException($"\"{name}\" is not true or false");
        return v.GetBoolean();
    }

    /// <summary>Writes the placement through a temporary file, so that a crash mid-write leaves the old one.</summary>
    public void Save(string path)
    {
        var json = string.Create(CultureInfo.InvariantCulture,
            $"{{\n  \"x\": {X},\n  \"y\": {Y},\n  \"width\": {Width},\n  \"height\": {Height},\n  \"maximized\": {(Maximized ? "true" : "false")},\n  \"fullscreen\": {(Fullscreen ? "true" : "false")}\n}}\n");
        try
        {
            // Into the folder as it is: a data directory deleted while the game ran is not made anew.
            Storage.SafeFiles.ReplaceWhole(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"window: its placement could not be kept in {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The first window on a screen whose free area is <paramref name="areaWidth"/> × <paramref name="areaHeight"/>
    /// (frame included) at desktop scale <paramref name="scale"/>: the largest portrait window of the game's
    /// shape that fits, and at most <see cref="BaseWidth"/> × <see cref="BaseHeight"/> times the scale.
    /// </summary>
    public static (int width, int height) FirstSize(int areaWidth, int areaHeight, float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0) scale = 1;
        float h = Math.Min(BaseHeight * scale, areaHeight);
        float w = h * BaseWidth / BaseHeight;
        if (w > areaWidth)
        {
            w = areaWidth;
            h = w * BaseHeight / BaseWidth;
        }
        return (Math.Max(MinSide, (int)MathF.Floor(w)), Math.Max(MinSide, (int)MathF.Floor(h)));
    }

    /// <summary>
    /// This placement moved, and shrunk in its own shape, as little as needed to lie within the area
    /// (a remembered window from a larger screen, or one left where a monitor no longer is).
    /// </summary>
    public WindowPlacement FitInto(int areaX, int areaY, int areaWidth, int areaHeight)
    {
        float shrink = Math.Min(1f, Math.Min(areaWidth / (float)Width, areaHeight / (float)Height));
        int w = Math.Clamp((int)MathF.Floor(Width * shrink), MinSide, Math.Max(MinSide, areaWidth));
        int h = Math.Clamp((int)MathF.Floor(Height * shrink), MinSide, Math.Max(MinSide, areaHeight));
        int x = Math.Clamp(X, areaX, Math.Max(areaX, areaX + areaWidth - w));
        int y = Math.Clamp(Y, areaY, Math.Max(areaY, areaY + areaHeight - h));
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
