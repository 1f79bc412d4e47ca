/*
 * Checks the two halves of TextureCache: KeyOf, which builds a comparable key from a painter and
 * its arguments, and Get, which makes a texture once per key and hands out the same frozen
 * instance afterwards. The key test compares freshly created delegates, so equality must come from
 * the painter's code and captured values and not from delegate identity. The sharing test counts
 * how often its factory runs and then tries each way of changing the result.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Tests.Engine;

public sealed class TextureCacheTests
{
    /// <summary>
    /// Each call returns a new delegate with its own captured tint and rings, which is why two
    /// calls with equal arguments are a real test of key equality.
    /// </summary>
    private static Func<float, float, Color> Tinted(Color tint, int rings) => (x, y) => tint.Scaled(rings * x * y);
    private static Func<float, float, Color> Other(Color tint, int rings) => (x, y) => tint.Scaled(rings * x - y);

    /// <summary>
    /// A class with a writable field: capturing it captures a reference, so its colour can change
    /// without the captured value changing.
    /// </summary>
    private sealed class Palette { public Color Tint = Color.Red; }

    [Fact]
    public void A_key_holds_the_painter_what_it_captured_and_the_arguments()
    {
        var red = TextureCache.KeyOf(Tinted(Color.Red, 3), 64, "tile");
        Assert.Equal(red, TextureCache.KeyOf(Tinted(Color.Red, 3), 64, "tile"));
        Assert.NotEqual(red, TextureCache.KeyOf(Tinted(Color.Blue, 3), 64, "tile"));   // a captured colour
        Assert.NotEqual(red, TextureCache.KeyOf(Tinted(Color.Red, 4), 64, "tile"));    // a captured number
        Assert.NotEqual(red, TextureCache.KeyOf(Other(Color.Red, 3), 64, "tile"));     // another painter, same captures
        Assert.NotEqual(red, TextureCache.KeyOf(Tinted(Color.Red, 3), 32, "tile"));    // another size
        Assert.NotEqual(red, TextureCache.KeyOf(Tinted(Color.Red, 3), 64, "floor"));   // another name

        // A painter that holds an object could paint differently next time: it gets no key.
        var palette = new Palette();
        Assert.Null(TextureCache.KeyOf((float x, float y) => palette.Tint, 64, "tile"));
    }

    [Fact]
    public void A_shared_texture_is_drawn_once_and_cannot_be_changed()
    {
        int drawn = 0;
        // The fresh Guid keeps the key from matching an entry left in the shared cache by another
        // test.
        var key = ("texture-cache-test", Guid.NewGuid());
        Texture Make() { drawn++; return new Texture(4, 4, "shared").Fill((_, _) => Color.White); }

        var a = TextureCache.Get(key, Make);
        var b = TextureCache.Get(key, Make);

        Assert.Same(a, b);
        Assert.Equal(1, drawn);
        Assert.True(a.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => a.SetPixel(0, 0, Color.Black));
        Assert.Throws<InvalidOperationException>(() => a.Fill((_, _) => Color.Black));
        Assert.Throws<InvalidOperationException>(() => a.MarkChanged());
        Assert.Throws<InvalidOperationException>(() => a.Smooth = false);
        Assert.Throws<InvalidOperationException>(() => a.Mipmaps = false);
        Assert.Equal(Color.White, a.GetPixel(0, 0));
    }
}
