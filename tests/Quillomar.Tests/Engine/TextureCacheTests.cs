/*
 * Checks that texture keys compare by the values of their parts, and that the cache draws a
 * texture on the first request, hands the same frozen instance to the next and refuses changes to
 * it.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Tests.Engine;

public sealed class TextureCacheTests
{
    [Fact]
    public void A_key_equals_another_only_when_every_part_does()
    {
        var key = TextureCache.KeyOf("tile", 64, Color.Red, null);
        Assert.Equal(key, TextureCache.KeyOf("tile", 64, Color.Red, null));
        Assert.Equal(key.GetHashCode(), TextureCache.KeyOf("tile", 64, Color.Red, null).GetHashCode());
        // Each key departs from the first in one part. The last one leaves the final part off,
        // which is not the same as passing null for it.
        foreach (var other in new[]
        {
            TextureCache.KeyOf("floor", 64, Color.Red, null),
            TextureCache.KeyOf("tile", 32, Color.Red, null),
            TextureCache.KeyOf("tile", 64, Color.Blue, null),
            TextureCache.KeyOf("tile", 64, Color.Red, true),
            TextureCache.KeyOf("tile", 64, Color.Red),
        })
            Assert.NotEqual(key, other);
    }

    [Fact]
    public void A_shared_texture_is_drawn_once_and_cannot_be_changed()
    {
        int drawn = 0;
        // The cache is static, so a new Guid makes a key that no earlier test can have filled.
        var key = ("texture-cache-test", Guid.NewGuid());
        Texture Make() { drawn++; return new Texture(4, 4, "shared").Fill((_, _) => Color.White); }

        var a = TextureCache.Get(key, Make);
        var b = TextureCache.Get(key, Make);

        Assert.Same(a, b);
        Assert.Equal(1, drawn);
        // Make could still fill the texture, so it is frozen only after it has been drawn.
        Assert.True(a.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => a.SetPixel(0, 0, Color.Black));
        Assert.Throws<InvalidOperationException>(() => a.Fill((_, _) => Color.Black));
        Assert.Throws<InvalidOperationException>(() => a.MarkChanged());
        Assert.Throws<InvalidOperationException>(() => a.Smooth = false);
        Assert.Throws<InvalidOperationException>(() => a.Mipmaps = false);
        Assert.Equal(Color.White, a.GetPixel(0, 0));
    }
}
