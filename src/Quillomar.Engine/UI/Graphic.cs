using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Engine.UI;

/// <summary>Something drawn in a UI rectangle. Pure data; the renderer draws it. Tint clips drive its colour.</summary>
public abstract class Graphic : Component, Animation.IColorTarget
{
    public Color color = Color.White;
    /// <summary>Takes the pointer: a click on it goes to the control it belongs to, or stops here.</summary>
    public bool raycastTarget = true;
    /// <summary>Multiplier from the owning control's state (hover, pressed, disabled); set by the control.</summary>
    public Color stateTint = Color.White;

    public RectTransform rectTransform => GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"'{Name}' has no RectTransform");

    /// <summary>The colour after the control's state tint, before the canvas group alpha.</summary>
    Color Animation.IColorTarget.Color { get => color; set => color = value; }

    public Color TintedColor => new(color.R * stateTint.R, color.G * stateTint.G, color.B * stateTint.B, color.A * stateTint.A);
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A filled rectangle (optionally rounded, with a soft shadow), a picture, a bar or a ring.</summary>
public sealed class Image : Graphic, Animation.ISpriteTarget
{
    public Sprite? sprite;
    Sprite? Animation.ISpriteTarget.Sprite { get => sprite; set => sprite = value; }
    /// <summary>A whole texture, used when no sprite is set.</summary>
    public Texture? texture;
    /// <summary>Corner radius in reference units (0: square corners).</summary>
    public float cornerRadius;
    public bool shadow;
    public Color shadowColor = UiColors.Shadow;
    /// <summary>Shadow offset in reference units (y up, so a negative y drops it below).</summary>
    public Vector2 shadowOffset = new(0, -10);
    /// <summary>How far the shadow blurs out, in reference units.</summary>
    public float shadowSoftness = 24;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>0 to 1: how much of a bar or ring is shown.</summary>
    public float fillAmount = 1f;
    /// <summary>Horizontal fills grow from the left (or from the right when false); radial fills run clockwise from the top (or anticlockwise).</summary>
    public bool fillClockwise = true;
    /// <summary>Radial fills: the ring's thickness as a fraction of the radius (1 draws a pie).</summary>
    public float ringThickness = 1f;
    /// <summary>Keeps a picture's proportions inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>An outline drawn inside the edge, in reference units (0: none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.White;
}
