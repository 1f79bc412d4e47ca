using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Home;

/// <summary>
/// Keeps the bottom bar clear of the screen's unsafe bottom edge: the bar grows by the bottom inset
/// (in canvas units). On a desktop the safe area is the whole window and nothing changes.
/// </summary>
public sealed class BotBarSafeZone : Behaviour
{
    public Canvas? ParentCanvas;
    public float screenHeightScaled;
    public float screenSafeZoneScaled;

    protected override void Start()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        ParentCanvas ??= rt.Canvas;
        var (h, inset) = BottomInset(World, ParentCanvas);
        screenHeightScaled = h;
        screenSafeZoneScaled = inset;
        if (inset > 0) rt.sizeDelta = new Vector2(rt.sizeDelta.X, rt.sizeDelta.Y + inset);
    }

    /// <summary>The canvas height and the safe area's bottom inset, both in canvas units.</summary>
    internal static (float canvasHeight, float inset) BottomInset(World world, Canvas? canvas)
    {
        var safe = SafeArea.Of(world);
        float H = world.ScreenSize.Y;
        float k = canvas?.ScaleFactor ?? 1f;
        float h = H / (k > 0 ? k : 1f);
        float bottom = H - (safe.Y + safe.Height); // pixels below the safe area
        return (h, H > 0 ? bottom * h / H : 0);
    }
}
