/*
 * Covers textures that take their size from the encoded header and leave the pixels until
 * something reads them or Prepare runs. The Deferred helper counts how often the byte source is
 * read, so a test can tell a new decode from a kept result. The later tests hand over a source
 * that goes bad once the size is known, or data that is refused at creation.
 */
namespace Hollerun.Engine.Tests;

/// <summary>Pictures that know their size from the header and decode their pixels when needed.</summary>
public class DeferredPictureTests
{
    /// <summary>A 3×2 PNG: opaque red, green, blue on top; half-transparent orange, white, clear below.</summary>
    private static readonly byte[] Rgba =
    {
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        200, 100, 50, 128, 255, 255, 255, 255, 0, 0, 0, 0,
    };

    private static byte[] Png() => TestPictures.Png(Rgba, 3, 2);

    private static (Texture2D tex, Func<int> reads) Deferred(Func<byte[]?>? source = null)
    {
        var png = Png();
        int reads = 0;
        // The header always comes from the good PNG; a given source replaces only what the later
        // decode reads, null included, so a test can spoil the file after its size is known.
        var tex = Texture2D.Deferred("test", png, () => { reads++; return source is null ? png : source(); })!;
        return (tex, () => reads);
    }

    [Fact]
    public void The_size_is_known_at_once_and_the_pixels_are_decoded_on_first_read()
    {
        var (tex, reads) = Deferred();
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.False(tex.HoldsPixels);
        Assert.Equal(0, reads());
        Assert.Equal(Rgba, tex.Pixels);
        Assert.True(tex.HoldsPixels);
        Assert.Same(tex.Pixels, tex.Pixels);
        Assert.Equal(1, reads());
    }

    [Fact]
    public void Released_pixels_of_a_file_picture_are_decoded_again_but_pictures_made_in_memory_keep_theirs()
    {
        var (tex, reads) = Deferred();
        _ = tex.PremultipliedPixels();
        tex.MarkOnCard();
        Assert.False(tex.HoldsPixels);
        Assert.Equal(Rgba, tex.Pixels);
        Assert.Equal(2, reads());

        // The clone keeps the static Rgba array, which other tests compare against, out of this
        // texture's hands.
        var made = new Texture2D("made", 3, 2, (byte[])Rgba.Clone());
        var before = made.Pixels;
        made.MarkOnCard();
        Assert.True(made.HoldsPixels);
        Assert.Same(before, made.Pixels);
    }

    [Fact]
    public async Task Prepared_on_a_worker_the_premultiplied_copy_is_ready_and_correct()
    {
        var (tex, reads) = Deferred();
        await Task.Run(tex.Prepare);
        Assert.Equal(PictureState.Ready, tex.State);
        var p = tex.PremultipliedPixels();
        Assert.Equal(1, reads());
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, p[..4]);
        // Pixel 3 starts at byte 12 and has alpha 128: 200 * 128 / 255 gives 100, 100 gives 50 and
        // 50 gives 25, while alpha itself stays.
        Assert.Equal(new byte[] { 100, 50, 25, 128 }, p[12..16]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, p[20..24]);
        // A second prepare finds the work done.
        tex.Prepare();
        Assert.Equal(1, reads());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("gone")]
    public void A_file_that_stops_being_a_picture_after_its_header_shows_magenta_at_the_promised_size(string what)
    {
        var (tex, _) = Deferred(() => what == "gone" ? null : new byte[] { 1, 2, 3, 4, 5 });
        var px = tex.Pixels;
        Assert.Equal(3 * 2 * 4, px.Length);
        for (int i = 0; i < px.Length; i += 4) Assert.Equal(new byte[] { 255, 0, 255, 255 }, px[i..(i + 4)]);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, 4096)]
    [InlineData(null, 2)] // the real picture, over a size cap of 2
    public void Data_that_is_no_picture_or_too_large_gives_no_texture(byte[]? header, int maxSide)
    {
        var data = header ?? Png();
        Assert.Null(Texture2D.Deferred("bad", data, () => data, maxSide));
    }
}
