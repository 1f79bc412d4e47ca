using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Tests.Engine;

public sealed class UiPicturesTests
{
    private static float Area(IEnumerable<PicturePiece> pieces) => pieces.Sum(p => p.Dest.Width * p.Dest.Height);

    private static bool Overlap(UiRect a, UiRect b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.Left, b.Left) > 0.01f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Top, b.Top) > 0.01f;

    [Theory]
    [InlineData(300, 120, 20, 12)]   // a panel
    [InlineData(200, 60, 60, 7)]     // a pill: the radius is capped at half the height
    [InlineData(80, 80, 0, 10)]      // square corners
    public void A_shadow_is_nine_pieces_round_the_shape_and_leaves_out_what_the_panel_hides(float w, float h, float radius, float soft)
    {
        var shape = new UiRect(50, 40, w, h);
        var all = new List<PicturePiece>();
        var s = ShadowPicture.Pieces(shape, radius, soft, null, all);
        float k = soft / s.Soft, r = s.Radius * k, c = s.Corner * k;
        float outerW = 2 * c + MathF.Max(0, w - 2 * r), outerH = 2 * c + MathF.Max(0, h - 2 * r);
        Assert.Equal(outerW * outerH, Area(all), 1);
        // The falloff reaches past the shape by the softness (and a little), so the pieces do too.
        Assert.True(c - r >= soft, $"the pieces reach {c - r} px past the shape, the softness is {soft}");
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(Overlap(all[i].Dest, all[j].Dest), $"pieces {i} and {j} overlap");

        // What an opaque panel covers for sure: itself less its corners (a pill covers a band along its middle).
        var hidden = shape.Inflate(-Math.Min(radius, Math.Min(w, h) / 2) + (radius >= h / 2 ? 4 : -0.5f));
        var shown = new List<PicturePiece>();
        ShadowPicture.Pieces(shape, radius, soft, hidden, shown);
        Assert.All(shown, p => Assert.False(Overlap(p.Dest, hidden), $"{p.Dest} is under the panel"));
        Assert.Equal(outerW * outerH - hidden.Width * hidden.Height, Area(shown), 1);
        // A piece cut short shows the texels of its own part: pixels per texel stay those of the whole piece.
        foreach (var p in shown)
        {
            var whole = all.Single(a => a.Dest.Left <= p.Dest.Left + 0.01f && a.Dest.Right >= p.Dest.Right - 0.01f
                && a.Dest.Top <= p.Dest.Top + 0.01f && a.Dest.Bottom >= p.Dest.Bottom - 0.01f);
            Assert.Equal(whole.Source.Width / whole.Dest.Width, p.Source.Width / p.Dest.Width, 4);
            Assert.Equal(whole.Source.X + (p.Dest.X - whole.Dest.X) * whole.Source.Width / whole.Dest.Width, p.Source.X, 3);
        }
    }

    [Fact]
    public void A_shadow_picture_follows_the_shape_not_the_window_size()
    {
        // The same panel in a window twice as large has the same picture, drawn larger; another corner has another.
        Assert.Equal(ShadowPicture.ShapeFor(20, 12), ShadowPicture.ShapeFor(40, 24));
        Assert.NotEqual(ShadowPicture.ShapeFor(20, 12), ShadowPicture.ShapeFor(30, 12));
        var a = ShadowPicture.Picture(ShadowPicture.ShapeFor(20, 12));
        Assert.Same(a, ShadowPicture.Picture(ShadowPicture.ShapeFor(10, 6)));
        // Opaque inside, clear at the edge, and fading without a step back in between.
        int mid = a.Height / 2;
        Assert.Equal(255, a.GetPixel(mid, mid).A8);
        Assert.Equal(0, a.GetPixel(0, mid).A8);
        for (int x = 1; x <= mid; x++) Assert.True(a.GetPixel(x, mid).A >= a.GetPixel(x - 1, mid).A, $"the falloff steps back at {x}");
        // A huge radius against a small softness stays a picture of modest size.
        Assert.True(ShadowPicture.ShapeFor(400, 4).Size <= 420);
    }

    [Theory]
    [InlineData(300, 120, 20.4f)]   // a panel
    [InlineData(61, 61, 40)]        // a disc: the radius is capped at half the side
    [InlineData(200, 50, 25)]       // a pill
    public void A_rounded_fill_is_its_smoothed_edge_round_a_plain_middle(float w, float h, float radius)
    {
        var rect = new UiRect(10.3f, 20.7f, w, h);
        var pieces = new List<PicturePiece>();
        var shape = RoundPicture.Pieces(rect, radius, 0, pieces, out var middle);
        float r = MathF.Min(radius, MathF.Min(w, h) / 2), k = r / shape.Radius;
        // The pieces and the middle cover the rectangle and the texel of smoothing round it, once.
        var all = pieces.Select(p => p.Dest).Append(middle).Where(d => d.Width > 0 && d.Height > 0).ToList();
        Assert.Equal((w + 2 * k) * (h + 2 * k), all.Sum(d => d.Width * d.Height), 0);
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(Overlap(all[i], all[j]), $"{all[i]} and {all[j]} overlap");
        Assert.InRange(shape.Radius, r - 0.5f, r + 0.5f);
        var pic = RoundPicture.Picture(shape);
        int mid = pic.Height / 2;
        Assert.Equal(255, pic.GetPixel(mid, mid).A8);
        // The straight edge runs between the first two texels (filtering smooths it where it falls between
        // pixels); the corner's curve is smoothed in the picture itself.
        Assert.Equal((0, 255), (pic.GetPixel(mid, 0).A8, pic.GetPixel(mid, 1).A8));
        Assert.Equal(0, pic.GetPixel(0, 0).A8);
        var corner = Enumerable.Range(0, shape.Corner).SelectMany(y => Enumerable.Range(0, shape.Corner).Select(x => pic.GetPixel(x, y).A8));
        Assert.Contains(corner, a => a is > 20 and < 235);

        // As a band three pixels wide inside the edge (an outline), the middle is not drawn at all.
        var band = new List<PicturePiece>();
        var ring = RoundPicture.Pieces(rect, radius, 3 * k, band, out var hole);
        Assert.Equal(default, hole);
        Assert.Equal(pieces.Select(p => p.Dest), band.Select(p => p.Dest));
        var bp = RoundPicture.Picture(ring);
        Assert.Equal(new byte[] { 0, 255, 255, 255, 0, 0 }, Enumerable.Range(0, 6).Select(y => bp.GetPixel(mid, y).A8).ToArray());
        Assert.Equal(0, bp.GetPixel(mid, mid).A8);
    }

    private static Text OutlinedText(string s = "Level 13")
    {
        var go = new GameObject("T");
        var t = go.AddComponent<Text>();
        t.text = s;
        t.outline = true;
        return t;
    }

    [Fact]
    public void An_outlined_line_is_pictured_once_and_again_only_when_its_look_changes()
    {
        using var u = new UiWorld();
        var t = OutlinedText();
        var made = new List<LineKey>();
        var freed = new List<LineKey>();
        var cache = new FrameCache<LineKey, LineKey>(k => { made.Add(k); return k; }, freed.Add, idleFrames: 30);
        LineKey Ask(float px = 24, float scale = 0.5f) { var k = LineKey.For(t, t.text, px, 0, scale); cache.Get(k); cache.EndFrame(); return k; }

        var first = Ask();
        for (int i = 0; i < 10; i++) Ask();
        Assert.Single(made);
        // Fading the whole group or moving the line is not a new picture: neither is part of the key.
        t.GameObject.AddComponent<CanvasGroup>().alpha = 0.3f;
        Ask();
        Assert.Single(made);

        var changes = new (string what, Action change, Action undo)[]
        {
            ("text", () => t.text = "Level 14", () => t.text = "Level 13"),
            ("fill colour", () => t.color = UiColors.Gold, () => t.color = Color.White),
            ("state tint", () => t.stateTint = new Color(0.8f, 0.8f, 0.8f), () => t.stateTint = Color.White),
            ("outline colour", () => t.outlineColor = UiColors.Red, () => t.outlineColor = new Color(0, 0, 0, 0.85f)),
            ("outline width", () => t.outlineWidth = 5, () => t.outlineWidth = 3),
            ("shadow", () => t.shadow = true, () => t.shadow = false),
        };
        foreach (var (what, change, undo) in changes)
        {
            int before = made.Count;
            change();
            Ask();
            Assert.True(made.Count == before + 1, $"a new {what} drew no new picture");
            undo();
            Ask();
            Assert.True(made.Count == before + 1, $"going back from the {what} drew the old picture again while it was held");
        }
        int count = made.Count;
        Ask(px: 36, scale: 0.75f);       // the window grew
        Assert.Equal(count + 1, made.Count);
        Assert.Equal(3 * 0.75f, made[^1].OutlinePx, 3);

        // A picture not drawn for a while is let go, and made again when it shows again.
        for (int i = 0; i < 70; i++) Ask(px: 36, scale: 0.75f);
        Assert.Contains(first, freed);
        Assert.False(cache.Contains(first));
        Ask();
        Assert.Equal(first, made[^1]);
    }
}
