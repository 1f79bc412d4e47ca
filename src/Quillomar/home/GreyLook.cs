using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;

namespace Quillomar.Home;

/// <summary>
/// The grey look of a locked control: its image (picture and colour) drawn without colour. Taking
/// the grey off gives back the normal colours.
/// </summary>
public static class GreyLook
{
    private static readonly Dictionary<Texture, Texture> Greys = new(ReferenceEqualityComparer.Instance);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Image, Saved> Originals = new();

    private sealed class Saved { public Color color; public Texture? texture; public Sprite? sprite; public bool grey; }

    public static bool IsGrey(Image img) => Originals.TryGetValue(img, out var s) && s.grey;

    /// <summary>Puts the grey look on an image, or takes it off.</summary>
    public static void Set(Image? img, bool grey)
    {
        if (img == null) return;
        var saved = Originals.GetValue(img, _ => new Saved());
        if (grey == saved.grey) return;
        if (grey)
        {
            saved.color = img.color; saved.texture = img.texture; saved.sprite = img.sprite;
            img.color = Desaturate(img.color);
            if (img.texture != null) img.texture = Of(img.texture);
            if (img.sprite != null) img.sprite = new Sprite(Of(img.sprite.Texture), img.sprite.Source, img.sprite.Name + "-grey") { Border = img.sprite.Border };
        }
        else
        {
            img.color = saved.color;
            // A picture changed while grey keeps the new one.
            if (img.texture != null && saved.texture != null && ReferenceEquals(img.texture, Of(saved.texture))) img.texture = saved.texture;
            if (img.sprite != null && saved.sprite != null && img.sprite.Name == saved.sprite.Name + "-grey") img.sprite = saved.sprite;
        }
        saved.grey = grey;
    }

    public static Color Desaturate(Color c)
    {
        float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        l = 0.35f + l * 0.45f; // a soft, slightly dark grey
        return new Color(l, l, l, c.A);
    }

    /// <summary>The grey copy of a texture, made once.</summary>
    public static Texture Of(Texture t)
    {
        lock (Greys)
        {
            if (Greys.TryGetValue(t, out var g)) return g;
            g = new Texture(t.Width, t.Height, t.Name + "-grey") { Mipmaps = t.Mipmaps };
            g.FillLazily((x, y) =>
            {
                var c = t.GetPixel(x, y);
                float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
                return new Color(l, l, l, c.A);
            });
            Greys[t] = g;
            return g;
        }
    }
}
