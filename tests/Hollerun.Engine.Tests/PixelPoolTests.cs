namespace Hollerun.Engine.Tests;

/// <summary>
/// Arrays of decoded pixels given back and taken again: a picture of a size seen before decodes into the array of
/// the last one, the pool stays within its bound, and pictures hand their pixels to it once on the card.
/// </summary>
public class PixelPoolTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(61 * 47 * 4)]
    [InlineData(PixelPool.MaxArrayBytes)]
    public void An_array_given_back_is_taken_again_at_its_length_with_nothing_allocated(int length)
    {
        var pool = new PixelPool();
        var first = pool.Take(length);
        Assert.Equal(length, first.Length);
        pool.Give(first);

        Assert.NotSame(first, pool.Take(length + 4));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = pool.Take(length);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, again);
        Assert.Equal(0, allocated);
        Assert.Equal(0, pool.KeptBytes);
        // Taken, it is the caller's: not handed out a second time.
        Assert.NotSame(first, pool.Take(length));
    }

    [Fact]
    public void The_pool_keeps_at_most_its_bound_letting_the_array_given_back_longest_ago_go()
    {
        var pool = new PixelPool();
        const int length = 100_000;
        var arrays = Enumerable.Range(0, 40).Select(_ => new byte[length]).ToList();
        foreach (var a in arrays)
        {
            pool.Give(a);
            Assert.InRange(pool.KeptBytes, 0, PixelPool.MaxBytes);
        }
        Assert.Equal(PixelPool.MaxBytes / length * length, pool.KeptBytes);

        // The newest come back first; the oldest were let go.
        Assert.Same(arrays[^1], pool.Take(length));
        Assert.Same(arrays[^2], pool.Take(length));
        var kept = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        while (pool.KeptBytes > 0) kept.Add(pool.Take(length));
        Assert.DoesNotContain(arrays[0], kept);
        Assert.Equal((int)(PixelPool.MaxBytes / length) - 2, kept.Count);
    }

    [Fact]
    public void Large_arrays_and_an_array_given_back_twice_are_not_kept_twice()
    {
        var pool = new PixelPool();
        pool.Give(new byte[PixelPool.MaxArrayBytes + 4]);
        Assert.Equal(0, pool.KeptBytes);

        var a = new byte[4096];
        pool.Give(a);
        pool.Give(a);
        Assert.Equal(4096, pool.KeptBytes);
        Assert.Same(a, pool.Take(4096));
        Assert.NotSame(a, pool.Take(4096));
    }

    private static Texture2D Picture(int w, int h, byte red)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = red; rgba[i + 3] = 128; }
        var png = TestPictures.Png(rgba, w, h);
        return Texture2D.Deferred($"pool-{red}", png, () => png)!;
    }

    [Theory]
    [InlineData(true)]  // uploaded: on the card
    [InlineData(false)] // read ahead and dropped before it was shown
    public void A_picture_done_with_its_pixels_hands_them_to_the_next_picture_of_its_size(bool onCard)
    {
        const int w = 61, h = 47;
        var first = Picture(w, h, 200);
        var next = Picture(w, h, 40);
        first.Prepare();
        var pixels = first.PremultipliedPixels();
        if (onCard) first.MarkOnCard();
        else first.DropPixels();
        Assert.False(first.HoldsPixels);

        long before = GC.GetAllocatedBytesForCurrentThread();
        next.Prepare();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var decoded = next.PremultipliedPixels();
        Assert.Same(pixels, decoded);
        // Its own pixels, premultiplied (40 × 128 / 255), not the last picture's.
        Assert.All(Enumerable.Range(0, w * h), p => Assert.Equal(new byte[] { 20, 0, 0, 128 }, decoded[(p * 4)..(p * 4 + 4)]));
        // The decoder's own work (its stream objects) only: no array of the picture's size.
        Assert.InRange(allocated, 0, w * h * 4 / 2);

        // What this test gave the shared pool goes again.
        next.MarkOnCard();
        PixelPool.Shared.Take(w * h * 4);
    }

    [Fact]
    public void Pixels_decoded_for_a_copy_are_the_callers_own_even_when_the_picture_holds_its_pixels()
    {
        var t = Picture(5, 3, 90);
        t.Prepare();
        var held = t.PremultipliedPixels();
        var copy = t.DecodePremultiplied();
        Assert.NotSame(held, copy);
        Assert.Equal(held, copy);

        // Once on the card, decoded afresh.
        t.MarkOnCard();
        var again = t.DecodePremultiplied();
        Assert.Equal(held.Length, again.Length);
        Assert.Equal(copy, again);
        PixelPool.Shared.Take(held.Length);
    }
}
