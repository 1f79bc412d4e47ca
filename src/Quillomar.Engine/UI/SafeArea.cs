using Quillomar.Engine.Core;

namespace Quillomar.Engine.UI;

/// <summary>
/// The part of the screen that controls may use without being covered by the device (notches,
/// rounded corners, system bars). On a desktop window that is the whole window.
/// </summary>
public static class SafeArea
{
    /// <summary>The safe rectangle in window pixels (origin top left).</summary>
    public static UiRect Of(World world) => new(0, 0, world.ScreenSize.X, world.ScreenSize.Y);

    /// <summary>Insets a stretched rectangle so that it keeps inside the safe area of its canvas.</summary>
    public static void Fit(RectTransform rect)
    {
        var world = rect.World;
        var safe = Of(world);
        float k = rect.Canvas?.ScaleFactor ?? 1f;
        if (k <= 0) k = 1f;
        // Distances from each window edge to the safe edge, in reference units.
        float left = safe.X / k, top = safe.Y / k;
        float right = (world.ScreenSize.X - safe.X - safe.Width) / k;
        float bottom = (world.ScreenSize.Y - safe.Y - safe.Height) / k;
        rect.anchorMin = System.Numerics.Vector2.Zero;
        rect.anchorMax = System.Numerics.Vector2.One;
        rect.Stretch(left, top, right, bottom);
    }
}
