namespace Hollerun.Engine.Tests;

/// <summary>Pixels kept only as long as something needs them: pictures decoded from bytes, let go and decoded again.</summary>
public class PictureMemoryTests
{
    private static byte[] Png(byte red) => TestPictures.Png(Enumerable.Range(0, 16).SelectMany(_ => new byte[] { red, 20, 30, 128 }).ToArray(), 4, 4);

    [Fact]
    public void A_picture_decoded_for_a_window_holds_only_what_it_uploads_and_headless_only_its_bytes()
    {
        var png = Png(200);
        var plain = Texture2D.Decode("plain", png)!;
        var window = Texture2D.Decode("window", png, forUpload: true)!;
        var headless = Texture2D.Decode("headless", png, forUpload: false)!;

        Assert.Equal((PictureState.Ready, PictureState.Ready, PictureState.Encoded), (plain.State, window.State, headless.State));
        Assert.False(headless.HoldsPixels);
        // Whatever was kept, the pixels read the same (decoded again where they were not kept).
        Assert.Equal(plain.Pixels, window.Pixels);
        Assert.Equal(plain.Pixels, headless.Pixels);
        Assert.Equal(plain.PremultipliedPixels(), window.PremultipliedPixels());
        Assert.Equal(new byte[] { 100, 10, 15, 128 }, window.PremultipliedPixels()[..4]);
        Assert.Null(Texture2D.Decode("not a picture", [1, 2, 3], forUpload: true));
    }

    [Fact]
    public void A_picture_let_go_after_its_upload_is_queued_and_decoded_again_when_asked()
    {
        var held = HeldWorkers.Install();
        var png = Png(90);
        var t = Texture2D.Deferred("p", png, () => png)!;
        DecodeQueue.Add(t);
        held.RunAll();
        Assert.Equal(PictureState.Ready, t.State);
        // Uploaded: the host lets the pixels go, and the picture is not queued again while it is on the card.
        t.PremultipliedPixels();
        t.MarkOnCard();
        Assert.False(t.HoldsPixels);
        DecodeQueue.Add(t);
        Assert.Equal(0, held.RunAll());
        Assert.Equal(PictureState.OnCard, t.State);

        // The host lets its own copy go too, and the picture is shown again: it is decoded again on a worker.
        t.MarkLetGo();
        Assert.Equal(PictureState.LetGo, t.State);
        DecodeQueue.Add(t);
        Assert.Equal(1, held.RunAll());
        Assert.Equal(PictureState.Ready, t.State);
        Assert.Equal(45, t.PremultipliedPixels()[0]);
    }

    [Fact]
    public void A_picture_made_in_memory_keeps_its_pixels_when_the_host_lets_go()
    {
        var t = Texture2D.Solid("s", Color.White, 2, 2);
        t.PremultipliedPixels();
        t.MarkOnCard();
        t.MarkLetGo();
        Assert.True(t.HoldsPixels);
        Assert.Equal(PictureState.Ready, t.State);
        Assert.False(t.CanDecodeAgain);
    }
}
