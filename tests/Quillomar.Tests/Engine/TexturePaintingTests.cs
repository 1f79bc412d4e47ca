/*
 * Checks textures painted on demand through PaintLazily: the painter runs at the first read, its
 * pixels can be released, and the next read paints them again. Release is refused once the pixels
 * hold something the painter could not reproduce. Most tests compare against the same Pattern
 * filled in eagerly, and the last one checks that concurrent readers wait for a single complete
 * painting.
 */
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;

namespace Quillomar.Tests.Engine;

public sealed class TexturePaintingTests
{
    /// <summary>
    /// The channels vary differently over x and y, so swapped axes or a shifted pixel would show up
    /// in the comparison.
    /// </summary>
    private static Color Pattern(int x, int y) => new(x / 7f, y / 5f, (x ^ y) / 8f, 1f - x / 16f);

    private static Texture Painted(Action onPaint, int width = 8, int height = 6) =>
        new Texture(width, height, "painted").PaintLazily(t =>
        {
            onPaint();
            t.Fill(Pattern);
        });

    [Fact]
    public void A_painted_picture_is_drawn_when_first_read_and_drawn_the_same_again_after_it_was_let_go()
    {
        int paints = 0;
        var eager = new Texture(8, 6).Fill(Pattern);
        var lazy = Painted(() => paints++);
        // The version is taken before any painting, so the final check covers both the first
        // painting and the repeat.
        int version = lazy.Version;

        Assert.Equal(0, paints);
        Assert.False(lazy.HasPixels);
        Assert.Equal(eager.Pixels, lazy.Pixels);
        Assert.Equal(1, paints);

        Assert.True(lazy.ReleasePixels());
        Assert.False(lazy.HasPixels);
        Assert.Equal(eager.GetPixel(3, 2), lazy.GetPixel(3, 2));
        Assert.Equal(eager.Pixels, lazy.Pixels);
        Assert.Equal(2, paints);
        // Drawing it again is no change: the window's copy stays as it is.
        Assert.Equal(version, lazy.Version);
    }

    [Fact]
    public void A_picture_changed_from_outside_keeps_its_pixels()
    {
        var changed = Painted(() => { });
        changed.SetPixel(1, 1, Color.Black);
        Assert.Equal(Pattern(0, 0).R8, changed.GetPixel(0, 0).R8);   // painted before the change
        // Painting again would lose the black pixel, so the release must be refused and report
        // false.
        Assert.False(changed.ReleasePixels());
        Assert.True(changed.HasPixels);
        Assert.Equal(Color.Black, changed.GetPixel(1, 1));

        var plain = new Texture(4, 4).Fill((_, _) => Color.White);
        Assert.False(plain.ReleasePixels());
        Assert.Equal(Color.White, plain.GetPixel(2, 2));
    }

    [Fact]
    public void A_shared_painted_picture_is_drawn_though_frozen_and_still_refuses_changes()
    {
        // The painter has not run when the cache freezes the texture, so painting must still be
        // let through while SetPixel from outside is refused.
        var shared = TextureCache.Get(("texture-painting-test", Guid.NewGuid()), () => Painted(() => { }));
        Assert.True(shared.IsFrozen);
        Assert.Equal(new Texture(8, 6).Fill(Pattern).Pixels, shared.Pixels);
        Assert.Throws<InvalidOperationException>(() => shared.SetPixel(0, 0, Color.Black));
        Assert.True(shared.ReleasePixels());
        Assert.Equal(Pattern(5, 4).G8, shared.GetPixel(5, 4).G8);
    }

    [Fact]
    public async Task Readers_on_other_threads_wait_for_the_whole_picture()
    {
        int paints = 0;
        using var started = new ManualResetEventSlim();
        var slow = new Texture(16, 16, "slow").PaintLazily(t =>
        {
            Interlocked.Increment(ref paints);
            var pixels = t.Pixels;
            // One byte is written before the signal and the rest after the pause, so a reader let
            // in too early would find zero bytes.
            pixels[0] = 255;
            started.Set();
            Thread.Sleep(50);
            for (int i = 1; i < pixels.Length; i++) pixels[i] = 255;
        });

        var first = Task.Run(() => slow.Pixels);
        // The other readers start only once painting is under way, so they arrive at a half-filled
        // picture and not before or after it.
        started.Wait();
        var others = Enumerable.Range(0, 4).Select(_ => Task.Run(() => slow.Pixels.All(b => b == 255))).ToArray();

        Assert.True((await first).All(b => b == 255));
        Assert.All(await Task.WhenAll(others), whole => Assert.True(whole, "a reader saw a half-drawn picture"));
        Assert.Equal(1, paints);
    }
}
