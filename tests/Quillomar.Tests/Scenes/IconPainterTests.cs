/*
 * Checks the pictures LevelIcons paints. The first test covers reuse: an equal request returns the
 * same frozen texture, while another colour, size or shape function gives a different one. The
 * second paints a shape again with a plain sampling loop of its own and demands identical pixels.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Scenes;

namespace Quillomar.Tests.Looks;

public sealed class IconPainterTests
{
    [Fact]
    public void An_icon_is_painted_once_per_shape_size_and_colour()
    {
        var white = LevelIcons.Timer(64, Color.White);
        Assert.Same(white, LevelIcons.Timer(64, Color.White));
        Assert.True(white.IsFrozen);

        var red = LevelIcons.Timer(64, Color.Red);
        Assert.NotSame(white, red);
        Assert.False(white.Pixels.AsSpan().SequenceEqual(red.Pixels));
        Assert.Equal(32, LevelIcons.Timer(32, Color.White).Width);

        // Two shapes that go by the same name stay two pictures.
        var one = LevelIcons.Paint(16, "same-name", (x, y) => x > 0 ? Color.Red : Color.Clear);
        // Size and name match the call above and only the function differs, so a lookup by those
        // two alone would return the first picture.
        var other = LevelIcons.Paint(16, "same-name", (x, y) => y > 0 ? Color.Red : Color.Clear);
        Assert.Equal(one.Name, other.Name);
        Assert.False(one.Pixels.AsSpan().SequenceEqual(other.Pixels));
    }

    [Fact]
    public void An_icon_has_the_pixels_of_nine_samples_averaged_by_coverage()
    {
        // A disc with a soft-edged ring in a colour that changes across it.
        static Color Shape(float x, float y)
        {
            float d = MathF.Sqrt(x * x + y * y);
            if (d > 0.9f) return Color.Clear;
            return d > 0.7f ? new Color(0.2f, 0.4f + x * 0.3f, 0.9f, 0.8f) : Color.Lerp(Color.Red, Color.White, (y + 1) / 2);
        }
        const int size = 40;
        var icon = LevelIcons.Paint(size, "test-disc", Shape);

        var expected = new Texture(size, size, "expected").Fill((x, y) =>
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < 3; sy++)
                for (int sx = 0; sx < 3; sx++)
                {
                    // Samples sit at the centres of a 3 by 3 grid in the pixel, mapped to -1..1
                    // with y upwards: the first has x = (1/6) / 40 * 2 - 1, about -0.992, and y
                    // about 0.992.
                    var c = Shape((x + (sx + 0.5f) / 3f) / size * 2 - 1, 1 - (y + (sy + 0.5f) / 3f) / size * 2);
                    // Colour is weighted by alpha so clear samples don't darken edges: three
                    // opaque red samples of nine give pure red at alpha 1/3.
                    r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                }
            return a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / 9f);
        });
        Assert.True(icon.Pixels.AsSpan().SequenceEqual(expected.Pixels));
        Assert.True(icon.Mipmaps); // icons are mostly drawn smaller than painted
    }
}
