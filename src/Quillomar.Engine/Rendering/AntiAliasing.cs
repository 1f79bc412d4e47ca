using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>How many samples a pixel the window draws with (the value is the sample count, 0 for none).</summary>
public enum AntiAliasing
{
    Off = 0,
    X2 = 2,
    X4 = 4,
}

/// <summary>The GL driver the window got, as it names itself.</summary>
public sealed record GpuDriver(string Vendor, string Renderer, string Version)
{
    /// <summary>
    /// Names that only software rasterisers give themselves (Mesa's llvmpipe, softpipe and swrast, Vulkan's
    /// lavapipe behind zink, SwiftShader, Apple's and Microsoft's fallbacks). Matched in the renderer and
    /// the vendor, ignoring case. "llvm" alone is not one: hardware drivers built with LLVM say so too.
    /// </summary>
    private static readonly string[] SoftwareNames =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader",
        "apple software renderer", "microsoft basic render driver", "gdi generic",
    };

    /// <summary>True when the pictures are drawn by the processor, where every sample costs its time.</summary>
    public static bool IsSoftwareRenderer(string? vendor, string? renderer)
    {
        foreach (var name in SoftwareNames)
            if ((renderer?.Contains(name, StringComparison.OrdinalIgnoreCase) ?? false)
                || (vendor?.Contains(name, StringComparison.OrdinalIgnoreCase) ?? false))
                return true;
        return false;
    }

    /// <summary>
    /// What a player who never chose gets: 4× on a graphics card, none on a software renderer (there it
    /// costs more than the rest of the frame) or on a driver that does not say what it is.
    /// </summary>
    public static AntiAliasing DefaultFor(string? vendor, string? renderer) =>
        string.IsNullOrWhiteSpace(renderer) || IsSoftwareRenderer(vendor, renderer) ? AntiAliasing.Off : AntiAliasing.X4;

    public bool IsSoftware => IsSoftwareRenderer(Vendor, Renderer);
    public AntiAliasing DefaultAntiAliasing => DefaultFor(Vendor, Renderer);
}

/// <summary>
/// The anti-aliasing of the running world's window: what the player asked for (the game sets it from
/// its settings), and what the window found out once it had a GL context (the driver and the sample
/// counts it can draw with). The window host reads <see cref="Effective"/> before every frame, so a
/// change shows from the next frame on. Headless there is no driver: every choice counts as offered.
/// </summary>
public static class Multisampling
{
    private static readonly WorldValue<AntiAliasing?> TheRequested = new();
    private static readonly WorldValue<GpuDriver?> TheDriver = new();
    private static readonly WorldValue<IReadOnlyList<AntiAliasing>?> TheOffered = new();

    /// <summary>The player's choice; null: the driver's default.</summary>
    public static AntiAliasing? Requested { get => TheRequested.Value; set => TheRequested.Value = value; }

    /// <summary>The window's GL driver; null before a window has a context (and always headless).</summary>
    public static GpuDriver? Driver { get => TheDriver.Value; set => TheDriver.Value = value; }

    /// <summary>The choices this driver draws exactly as named (Off always); null: not known, every one.</summary>
    public static IReadOnlyList<AntiAliasing>? OfferedByDriver { get => TheOffered.Value; set => TheOffered.Value = value; }

    public static readonly IReadOnlyList<AntiAliasing> Choices = new[] { AntiAliasing.Off, AntiAliasing.X2, AntiAliasing.X4 };

    public static bool IsOffered(AntiAliasing choice) =>
        choice == AntiAliasing.Off || (OfferedByDriver?.Contains(choice) ?? true);

    /// <summary>The driver's default before the player chooses (off while the driver is not known).</summary>
    public static AntiAliasing Default => Driver?.DefaultAntiAliasing ?? AntiAliasing.Off;

    /// <summary>
    /// What the window draws with: the player's choice, or the default; a choice this driver does not
    /// offer falls to the most it offers below it, so it never costs more than asked.
    /// </summary>
    public static AntiAliasing Effective => Resolve(Requested ?? Default, OfferedByDriver);

    public static AntiAliasing Resolve(AntiAliasing wanted, IReadOnlyList<AntiAliasing>? offered)
    {
        if (offered == null || wanted == AntiAliasing.Off || offered.Contains(wanted)) return wanted;
        var below = offered.Where(c => c < wanted).DefaultIfEmpty(AntiAliasing.Off).Max();
        return below;
    }
}
