using System.Runtime.CompilerServices;

namespace Quillomar.Engine.Core;

/// <summary>
/// A colour with float channels 0 to 1. Picture painters call its helpers for every pixel while the
/// game starts, before the runtime has had time to optimise them, so those are optimised from the start.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color FromHex(string hex)
    {
        // Painters call this for every pixel they shade, so it reads the characters in place.
        var h = hex.AsSpan().TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"not a colour: '{hex}'");
        return new Color(Channel(h, 0, hex) / 255f, Channel(h, 2, hex) / 255f, Channel(h, 4, hex) / 255f,
            h.Length == 8 ? Channel(h, 6, hex) / 255f : 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Channel(ReadOnlySpan<char> h, int i, string hex)
    {
        int hi = HexDigit(h[i]), lo = HexDigit(h[i + 1]);
        if (hi < 0 || lo < 0) throw new FormatException($"not a colour: '{hex}'");
        return hi * 16 + lo;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color Scaled(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);

    public byte R8 => (byte)Math.Clamp(MathF.Round(R * 255f), 0, 255);
    public byte G8 => (byte)Math.Clamp(MathF.Round(G * 255f), 0, 255);
    public byte B8 => (byte)Math.Clamp(MathF.Round(B * 255f), 0, 255);
    public byte A8 => (byte)Math.Clamp(MathF.Round(A * 255f), 0, 255);
}
