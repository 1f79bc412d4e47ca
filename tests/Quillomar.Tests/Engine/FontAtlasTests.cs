using Quillomar.Engine.UI;

namespace Quillomar.Tests.Engine;

public sealed class FontAtlasTests
{
    public static TheoryData<string, (int W, int H)[], int, int> Packings => new()
    {
        { "one box", [(10, 20)], 64, 2 },
        { "a row that just fits, then one more", [(12, 8), (12, 8), (12, 8), (12, 8)], 48, 0 },
        { "mixed heights over several rows", [(5, 9), (30, 3), (7, 14), (1, 1), (20, 14), (9, 9), (0, 0), (15, 2), (40, 6)], 64, 4 },
        { "a box as wide as the atlas", [(56, 3), (4, 4)], 64, 4 },
    };

    /// <summary>No box, with its padding, overlaps another or the atlas's edge, and the height covers the last row.</summary>
    [Theory]
    [MemberData(nameof(Packings))]
    public void BoxesKeepTheirPaddingClearAndInside(string what, (int W, int H)[] sizes, int width, int padding)
    {
        var at = FontAtlas.Pack(sizes, width, padding, out int height);
        Assert.Equal(sizes.Length, at.Length);
        Assert.True(height % 4 == 0, what);
        var cells = sizes.Select((s, i) => (X0: at[i].X - padding, Y0: at[i].Y - padding, X1: at[i].X + s.W + padding, Y1: at[i].Y + s.H + padding)).ToArray();
        foreach (var c in cells) Assert.True(c.X0 >= 0 && c.Y0 >= 0 && c.X1 <= width && c.Y1 <= height, $"{what}: {c} leaves the {width} × {height} atlas");
        for (int i = 0; i < cells.Length; i++)
            for (int j = i + 1; j < cells.Length; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                bool apart = a.X1 <= b.X0 || b.X1 <= a.X0 || a.Y1 <= b.Y0 || b.Y1 <= a.Y0;
                Assert.True(apart, $"{what}: boxes {i} and {j} overlap");
            }
        // Tight: no more than the last row's bottom rounded up to a multiple of four.
        Assert.True(height < cells.Max(c => c.Y1) + 4, what);
    }

    [Fact]
    public void TallestGlyphsGoFirstSoRowsWasteLittle()
    {
        // Heights alternating tall and short: sorted, two rows (tall, short); unsorted, each row would be tall.
        (int, int)[] sizes = [(30, 40), (30, 4), (30, 40), (30, 4), (30, 40), (30, 4)];
        FontAtlas.Pack(sizes, 90, 0, out int height);
        Assert.Equal(44, height);
    }

    [Fact]
    public void ABoxWiderThanTheAtlasIsRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => FontAtlas.Pack([(4, 4), (61, 4)], 64, 2, out _));
        Assert.Contains("box 1", e.Message);
    }

    [Fact]
    public void SmallerCopiesAverageTheirFourPixelsDownToOne()
    {
        // 4 × 2: the half-size copy is 2 × 1, each the rounded mean of its 2 × 2; the last level is their mean.
        byte[] top = [0, 255, 100, 100, 255, 0, 50, 51];
        var chain = new byte[FontAtlas.Bytes(4, 2)];
        top.CopyTo(chain, 0);
        FontAtlas.BuildLevels(chain, 4, 2);
        Assert.Equal(3, FontAtlas.Levels(4, 2));
        Assert.Equal(new byte[] { 128, 75, 102 }, chain[8..]);
        Assert.Equal(top, chain[..8]);
    }

    /// <summary>Odd sizes round down and never below one pixel, as the GPU counts levels; a flat picture stays flat.</summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(2048, 908, 12, 2048 * 908 + 1024 * 454 + 512 * 227 + 256 * 113 + 128 * 56 + 64 * 28 + 32 * 14 + 16 * 7 + 8 * 3 + 4 * 1 + 2 * 1 + 1)]
    public void EveryLevelDownToOnePixel(int width, int height, int levels, long bytes)
    {
        Assert.Equal(levels, FontAtlas.Levels(width, height));
        Assert.Equal(bytes, FontAtlas.Bytes(width, height));
        var chain = new byte[bytes];
        chain.AsSpan(0, width * height).Fill(77);
        FontAtlas.BuildLevels(chain, width, height);
        Assert.All(chain, b => Assert.Equal(77, b));
    }
}
