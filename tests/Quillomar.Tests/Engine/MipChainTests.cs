using Quillomar.Engine.Rendering;

namespace Quillomar.Tests.Engine;

public sealed class MipChainTests
{
    [Fact]
    public void AClearPixelLendsNoColourToTheSmallerCopies()
    {
        // One opaque red pixel among three clear (black) ones: the half-size copy is red at a quarter
        // cover, not a dark red (as a plain average would make it).
        var pixels = new byte[] { 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        var chain = MipChain.Build(pixels, 2, 2);
        Assert.Equal(2, MipChain.Levels(2, 2));
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, chain[16..]);
        Assert.Equal(pixels, chain[..16]);
    }

    /// <summary>Each level halves the size (rounding down, never below one) to a single pixel, as the GPU counts them.</summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 256, 9, (4 * 256 + 2 * 128 + 64 + 32 + 16 + 8 + 4 + 2 + 1) * 4)]
    [InlineData(5, 3, 3, (15 + 2 + 1) * 4)]
    public void EveryLevelDownToOnePixel(int width, int height, int levels, int bytes)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)200);
        var chain = MipChain.Build(pixels, width, height);
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(bytes, chain.Length);
        Assert.All(chain, b => Assert.Equal(200, b)); // a flat picture stays flat at every level
    }
}
