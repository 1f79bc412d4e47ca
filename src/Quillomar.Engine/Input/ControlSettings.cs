using System.Text.Json;

namespace Quillomar.Engine.Input;

/// <summary>What the player can bind: the four steering directions, pressing the focused control, back (and pause), fullscreen and a screenshot.</summary>
public enum InputAction { SteerUp, SteerDown, SteerLeft, SteerRight, Press, Back, Fullscreen, Screenshot }

/// <summary>The keys and the pad button of one action; a key or a button serves one action at most.</summary>
public sealed record ActionBinding(IReadOnlyList<Key> Keys, PadButton? Pad)
{
    public bool Uses(Key k) => Keys.Contains(k);
}

public sealed class ControlSettingsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The player's controls: a binding per action, the stick's dead zone and how far a drag has to go for
/// full steering. Escape is the back key whatever the bindings say, so a window can always be left.
/// Immutable: each change makes new settings.
/// </summary>
public sealed class ControlSettings
{
    public const float DefaultDeadZone = 0.2f;
    public const float MinDeadZone = 0f, MaxDeadZone = 0.6f;
    public const float DefaultPointerSensitivity = 1f;
    public const float MinPointerSensitivity = 0.5f, MaxPointerSensitivity = 2f;
    /// <summary>The key that is always back, and cancels the wait for a new key.</summary>
    public const Key ReservedBack = Key.Escape;

    private readonly ActionBinding[] _bindings;

    private ControlSettings(ActionBinding[] bindings, float deadZone, float sensitivity)
    {
        _bindings = bindings;
        DeadZone = Math.Clamp(deadZone, MinDeadZone, MaxDeadZone);
        PointerSensitivity = Math.Clamp(sensitivity, MinPointerSensitivity, MaxPointerSensitivity);
    }

    public static IReadOnlyList<InputAction> Actions { get; } = Enum.GetValues<InputAction>();

    public static ControlSettings Default { get; } = new(
    [
        new([Key.Up, Key.W], PadButton.DpadUp),
        new([Key.Down, Key.S], PadButton.DpadDown),
        new([Key.Left, Key.A], PadButton.DpadLeft),
        new([Key.Right, Key.D], PadButton.DpadRight),
        new([Key.Enter, Key.Space], PadButton.A),
        new([Key.Escape], PadButton.B),
        new([Key.F11], null),
        new([Key.F12], null),
    ], DefaultDeadZone, DefaultPointerSensitivity);

    /// <summary>The stick's travel that counts as still, 0 to 0.6 of its reach.</summary>
    public float DeadZone { get; }
    /// <summary>1: a drag of the on-screen stick's radius steers fully; 2: half of it does.</summary>
    public float PointerSensitivity { get; }

    public ActionBinding this[InputAction a] => _bindings[(int)a];

    /// <summary>The action that <paramref name="k"/> drives, if any.</summary>
    public InputAction? ActionOf(Key k)
    {
        for (int i = 0; i < _bindings.Length; i++) if (_bindings[i].Uses(k)) return (InputAction)i;
        return null;
    }

    public InputAction? ActionOf(PadButton b)
    {
        for (int i = 0; i < _bindings.Length; i++) if (_bindings[i].Pad == b) return (InputAction)i;
        return null;
    }

    /// <summary>
    /// <paramref name="a"/> on the key <paramref name="k"/> alone; another action that used the key lets it go.
    /// Escape stays back's.
    /// </summary>
    public ControlSettings WithKey(InputAction a, Key k)
    {
        if (k == Key.None || (k == ReservedBack && a != InputAction.Back)) return this;
        var b = (ActionBinding[])_bindings.Clone();
        for (int i = 0; i < b.Length; i++)
            if (b[i].Uses(k)) b[i] = b[i] with { Keys = b[i].Keys.Where(x => x != k).ToArray() };
        // Back keeps Escape beside the key it is given.
        b[(int)a] = b[(int)a] with { Keys = a == InputAction.Back && k != ReservedBack ? [k, ReservedBack] : [k] };
        return new ControlSettings(b, DeadZone, PointerSensitivity);
    }

    /// <summary><paramref name="a"/> on the pad button <paramref name="p"/>; another action that used it lets it go.</summary>
    public ControlSettings WithPad(InputAction a, PadButton p)
    {
        var b = (ActionBinding[])_bindings.Clone();
        for (int i = 0; i < b.Length; i++)
            if (b[i].Pad == p) b[i] = b[i] with { Pad = null };
        b[(int)a] = b[(int)a] with { Pad = p };
        return new ControlSettings(b, DeadZone, PointerSensitivity);
    }

    public ControlSettings WithDeadZone(float deadZone) => new(_bindings, deadZone, PointerSensitivity);
    public ControlSettings WithPointerSensitivity(float sensitivity) => new(_bindings, DeadZone, sensitivity);

    /// <summary>The bindings as they were at first; the dead zone and the sensitivity stay.</summary>
    public ControlSettings WithDefaultBindings() => new(Default._bindings, DeadZone, PointerSensitivity);

    /// <summary>The stick after the dead zone: still below it, rescaled from zero above it.</summary>
    public System.Numerics.Vector2 DeadZoned(System.Numerics.Vector2 stick)
    {
        float len = stick.Length();
        if (len <= DeadZone || float.IsNaN(len)) return System.Numerics.Vector2.Zero;
        return stick / len * (MathF.Min(len, 1f) - DeadZone) / (1f - DeadZone);
    }

    // ---- as text ------------------------------------------------------------------------------

    /// <summary>The JSON name of an action ("steerUp").</summary>
    public static string Name(InputAction a)
    {
        var s = a.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>Writes the settings as one readable JSON object.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject("bindings");
        foreach (var a in Actions)
        {
            var b = this[a];
            w.WriteStartObject(Name(a));
            w.WriteStartArray("keys");
            foreach (var k in b.Keys) w.WriteStringValue(k.ToString());
            w.WriteEndArray();
            if (b.Pad is { } p) w.WriteString("pad", p.ToString());
            else w.WriteNull("pad");
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteNumber("deadZone", MathF.Round(DeadZone, 3));
        w.WriteNumber("mouseSensitivity", MathF.Round(PointerSensitivity, 3));
        w.WriteEndObject();
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true })) Write(w);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Reads what <see cref="Write"/> wrote. An action left out keeps its default binding; anything that
    /// does not read (an unknown key, a value of the wrong kind, a key bound twice) throws with the place.
    /// </summary>
    public static ControlSettings Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ControlSettingsException("the controls must be a JSON object");
        var b = (ActionBinding[])Default._bindings.Clone();
        if (root.TryGetProperty("bindings", out var bindings))
        {
            if (bindings.ValueKind != JsonValueKind.Object) throw new ControlSettingsException("\"bindings\" must be an object of actions");
            foreach (var prop in bindings.EnumerateObject())
            {
                var action = Actions.Cast<InputAction?>().FirstOrDefault(a => Name(a!.Value) == prop.Name)
                    ?? throw new ControlSettingsException($"\"{prop.Name}\" is not an action ({string.Join(", ", Actions.Select(Name))})");
                if (prop.Value.ValueKind != JsonValueKind.Object) throw new ControlSettingsException($"\"{prop.Name}\" must be an object with \"keys\" and \"pad\"");
                var keys = new List<Key>();
                if (prop.Value.TryGetProperty("keys", out var ks))
                {
                    if (ks.ValueKind != JsonValueKind.Array) throw new ControlSettingsException($"\"{prop.Name}\": \"keys\" must be a list");
                    foreach (var k in ks.EnumerateArray())
                        keys.Add(k.ValueKind == JsonValueKind.String && Enum.TryParse<Key>(k.GetString(), false, out var key) && Enum.IsDefined(key) && key != Key.None
                            ? key : throw new ControlSettingsException($"\"{prop.Name}\": {k.GetRawText()} is not a key"));
                }
                else keys.AddRange(b[(int)action].Keys);
                PadButton? pad = b[(int)action].Pad;
                if (prop.Value.TryGetProperty("pad", out var p))
                    pad = p.ValueKind == JsonValueKind.Null ? null
                        : p.ValueKind == JsonValueKind.String && Enum.TryParse<PadButton>(p.GetString(), false, out var button) && Enum.IsDefined(button) ? button
                        : throw new ControlSettingsException($"\"{prop.Name}\": {p.GetRawText()} is not a pad button");
                b[(int)action] = new ActionBinding(keys.Distinct().ToArray(), pad);
            }
        }
        // A key or a button with two actions cannot be what the player chose.
        for (int i = 0; i < b.Length; i++)
            for (int j = i + 1; j < b.Length; j++)
            {
                if (b[i].Keys.Intersect(b[j].Keys).FirstOrDefault() is var k && k != Key.None)
                    throw new ControlSettingsException($"the key {k} is bound to both {Name((InputAction)i)} and {Name((InputAction)j)}");
                if (b[i].Pad is { } pi && pi == b[j].Pad)
                    throw new ControlSettingsException($"the pad button {pi} is bound to both {Name((InputAction)i)} and {Name((InputAction)j)}");
            }
        if (b.Take((int)InputAction.Back).Concat(b.Skip((int)InputAction.Back + 1)).Any(x => x.Uses(ReservedBack)))
            throw new ControlSettingsException($"{ReservedBack} is the back key and cannot be bound to another action");
        if (!b[(int)InputAction.Back].Uses(ReservedBack))
            b[(int)InputAction.Back] = b[(int)InputAction.Back] with { Keys = [.. b[(int)InputAction.Back].Keys, ReservedBack] };
        return new ControlSettings(b, Number(root, "deadZone", DefaultDeadZone, MinDeadZone, MaxDeadZone),
            Number(root, "mouseSensitivity", DefaultPointerSensitivity, MinPointerSensitivity, MaxPointerSensitivity));
    }

    public static ControlSettings Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new ControlSettingsException($"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e);
        }
    }

    private static float Number(JsonElement root, string name, float fallback, float min, float max)
    {
        if (!root.TryGetProperty(name, out var n)) return fallback;
        if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out var v) || !float.IsFinite(v) || v < min || v > max)
            throw new ControlSettingsException($"\"{name}\" must be a number from {min} to {max}");
        return v;
    }

    public override bool Equals(object? obj) => obj is ControlSettings o && o.DeadZone == DeadZone && o.PointerSensitivity == PointerSensitivity
        && Actions.All(a => o[a].Pad == this[a].Pad && o[a].Keys.SequenceEqual(this[a].Keys));

    public override int GetHashCode() => HashCode.Combine(DeadZone, PointerSensitivity, _bindings.Length);
}
