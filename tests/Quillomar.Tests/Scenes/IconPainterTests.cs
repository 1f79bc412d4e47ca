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

    /// <summary>
    /// A 3 × 3 icon whose shape is known sample by sample: green across the top third; below it red on
    /// the left, a blue band down the middle and nothing on the right. The middle column's three samples
    /// across fall one in each.
    /// </summary>
    private static Color Bands(float x, float y) =>
        y > 0.34f ? Color.Green : x < -0.1f ? Color.Red : x <= 0.1f ? Color.Blue : Color.Clear;

    [Theory]
    [InlineData(0, 0, 0, 255, 0, 255)] // the top row is the shape's top (+y)
    [InlineData(2, 0, 0, 255, 0, 255)]
    [InlineData(0, 1, 255, 0, 0, 255)]
    [InlineData(1, 1, 128, 0, 128, 170)] // red, blue and clear: two thirds covered, the colours' mean undimmed
    [InlineData(1, 2, 128, 0, 128, 170)]
    [InlineData(2, 2, 0, 0, 0, 0)]
    public void An_icon_pixel_is_its_nine_samples_averaged_by_coverage(int x, int y, byte r, byte g, byte b, byte a)
    {
        var icon = LevelIcons.Paint(3, "test-bands", Bands);
        int i = (y * 3 + x) * 4;
        Assert.Equal((r, g, b, a), (icon.Pixels[i], icon.Pixels[i + 1], icon.Pixels[i + 2], icon.Pixels[i + 3]));
        Assert.True(icon.Mipmaps); // icons are mostly drawn smaller than painted
    }
}
