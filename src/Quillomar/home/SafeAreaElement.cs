using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Home;

/// <summary>
/// Moves an element that sits at the top (or the bottom) of the screen inside the safe area; only
/// its vertical position changes. On a desktop the safe area is the whole window and nothing moves.
/// </summary>
public sealed class SafeAreaElement : Behaviour
{
    public Canvas? ParentCanvas;
    public bool isTop;
    public float _screenHeightScaled;
    public float _screenSafeZoneScaled;

    protected override void Start()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        ParentCanvas ??= rt.Canvas;
        var world = World;
        var safe = SafeArea.Of(world);
        float H = world.ScreenSize.Y;
        if (H <= 0) return;
        float k = ParentCanvas?.ScaleFactor ?? 1f;
        float h = H / (k > 0 ? k : 1f);
        _screenHeightScaled = h;
        float shift;
        if (isTop)
        {
            // Down by the part of the canvas that the safe area does not cover.
            _screenSafeZoneScaled = safe.Height * h / H;
            shift = -(h - _screenSafeZoneScaled);
        }
        else
        {
            // Up by the inset below the safe area.
            _screenSafeZoneScaled = BotBarSafeZone.BottomInset(world, ParentCanvas).inset;
            shift = _screenSafeZoneScaled;
        }
        if (shift != 0) rt.anchoredPosition += new Vector2(0, shift);
    }
}
