namespace Hollerun.Engine.Tests;

public class PictureScalerTests
{
    private static byte[] Fill(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> at)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = at(x, y);
                int o = (y * w + x) * 4;
                px[o] = c.R; px[o + 1] = c.G; px[o + 2] = c.B; px[o + 3] = c.A;
            }
        return px;
    }

    [Theory]
    [InlineData(360, 60, 236, 39)] // a platform in a round
    [InlineData(96, 96, 36, 36)]
    [InlineData(64, 64, 56, 56)]
    [InlineData(7, 3, 20, 11)] // up
    [InlineData(10, 10, 1, 1)]
    public void A_plain_colour_stays_that_colour_at_any_size(int sw, int sh, int dw, int dh)
    {
        var src = Fill(sw, sh, (_, _) => (60, 90, 120, 200));
        var dst = PictureScaler.Scale(src, sw, sh, dw, dh);
        Assert.Equal(dw * dh * 4, dst.Length);
        for (int i = 0; i < dst.Length; i += 4) Assert.Equal(new byte[] { 60, 90, 120, 200 }, dst[i..(i + 4)]);
    }

    [Fact]
    public void Going_down_each_pixel_is_the_mean_of_the_area_it_covers()
    {
        // Columns alternately white and clear: halved, every pixel is half white, premultiplied.
        var src = Fill(8, 4, (x, _) => x % 2 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        var half = PictureScaler.Scale(src, 8, 4, 4, 2);
        Assert.All(half, v => Assert.Equal(128, v));
        // Two thirds: a target pixel covers 1.5 columns (white, clear, white, clear, white, clear): one white and
        // half a clear, half a clear and one white, one clear and half a white, half a white and one clear.
        var third = PictureScaler.Scale(src, 6, 1, 4, 1);
        Assert.Equal(new byte[] { 170, 170, 85, 85 }, third.Where((_, i) => i % 4 == 3).ToArray());
    }

    [Fact]
    public void Going_up_interpolates_between_pixel_centres_and_keeps_the_edges()
    {
        var src = Fill(2, 1, (x, _) => x == 0 ? ((byte)0, (byte)0, (byte)0, (byte)0) : ((byte)200, (byte)200, (byte)200, (byte)200));
        var wide = PictureScaler.Scale(src, 2, 1, 4, 1);
        Assert.Equal(new byte[] { 0, 50, 150, 200 }, wide.Where((_, i) => i % 4 == 3).ToArray());
        Assert.All(Enumerable.Range(0, 4), p => Assert.True(wide[p * 4] <= wide[p * 4 + 3]));
    }

    [Theory]
    [InlineData(360, 60, 236, 39)]
    [InlineData(400, 400, 57, 130)]
    [InlineData(7, 3, 20, 11)]
    public void Scaling_into_a_buffer_of_the_callers_leaves_no_garbage(int sw, int sh, int dw, int dh)
    {
        var src = Fill(sw, sh, (x, y) => ((byte)(x % 200), (byte)(y % 200), 40, 220));
        var dst = new byte[dw * dh * 4];
        // The first scaling of a size may fill the pool with its work space; the next ones take it from there.
        PictureScaler.Scale(src, sw, sh, dw, dh, dst);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) PictureScaler.Scale(src, sw, sh, dw, dh, dst);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(PictureScaler.Scale(src, sw, sh, dw, dh), dst);
    }

    [Fact]
    public void A_target_smaller_than_the_size_is_refused()
    {
        var src = Fill(4, 4, (_, _) => (1, 2, 3, 4));
        Assert.Throws<ArgumentException>(() => PictureScaler.Scale(src, 4, 4, 2, 2, new byte[15]));
    }
}
