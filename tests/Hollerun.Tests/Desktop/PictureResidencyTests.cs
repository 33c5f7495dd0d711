using Hollerun.Desktop.Rendering;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Hollerun.Tests.Desktop;

/// <summary>
/// Which pictures are on the graphics card, frame by frame, with a card that only counts: uploads, strips, letting
/// go, and the bound of the strip queue.
/// </summary>
public sealed class PictureResidencyTests
{
    /// <summary>A graphics card that keeps the rectangles and counts the bytes of the textures alive.</summary>
    private sealed class Card : IPictureCard<CardPicture>
    {
        private readonly List<CardPicture> own = new();
        public int Uploads, RowsPut;
        public long LiveStripBytes;
        public long MostHeld;

        private sealed class Rows(int w, int h)
        {
            public int W = w, H = h, Done;
        }

        public IReadOnlyList<CardPicture> Own => own;
        public long OwnBytes => own.Sum(p => p.Bytes);

        /// <summary>Every upload: the array handed over and the picture's own bytes as they were then.</summary>
        public readonly List<(byte[] Buffer, byte[] Pixels, int W, int H)> Added = new();

        public CardPicture Add(byte[] premultiplied, int w, int h, Texture2D owner)
        {
            // The picture is the first w × h pixels; the array may be a longer buffer that the caller uses again.
            Assert.InRange(premultiplied.Length, w * h * 4, int.MaxValue);
            Added.Add((premultiplied, premultiplied[..(w * h * 4)], w, h));
            Uploads++;
            bool large = w > Atlas.MaxSide || h > Atlas.MaxSide;
            var picture = new CardPicture(new Rectangle(0, 0, w, h), true, owner, large ? (long)w * h * 4 : 0);
            if (large) own.Add(picture);
            Held();
            return picture;
        }

        public object NewOwn(int w, int h)
        {
            LiveStripBytes += (long)w * h * 4;
            Held();
            return new Rows(w, h);
        }

        public void PutRows(object texture, byte[] premultiplied, int firstRow, int rows)
        {
            var r = (Rows)texture;
            Assert.Equal(r.Done, firstRow);
            r.Done += rows;
            RowsPut += rows;
        }

        public CardPicture Adopt(object texture, Texture2D owner, bool opaque)
        {
            var r = (Rows)texture;
            Assert.Equal(r.H, r.Done);
            LiveStripBytes -= (long)r.W * r.H * 4;
            var picture = new CardPicture(new Rectangle(0, 0, r.W, r.H), opaque, owner, (long)r.W * r.H * 4);
            own.Add(picture);
            Held();
            return picture;
        }

        public void Discard(object texture)
        {
            var r = (Rows)texture;
            LiveStripBytes -= (long)r.W * r.H * 4;
        }

        public void Release(CardPicture picture) => Assert.True(own.Remove(picture));

        private void Held() => MostHeld = Math.Max(MostHeld, OwnBytes + LiveStripBytes);
    }

    private readonly Card card = new();
    private readonly List<Texture2D> decoding = new();
    private readonly PictureResidency<CardPicture> residency;

    public PictureResidencyTests() =>
        residency = new PictureResidency<CardPicture>(card, decoding.Add, (t, into) => into.Complete(t.DecodePremultiplied()));

    /// <summary>A picture from encoded bytes, as the promotion cache or the asset folder has it.</summary>
    private static Texture2D Picture(int w, int h, byte red = 90)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 3] = 255; }
        var png = TestPng(px, w, h);
        return Texture2D.Deferred("p" + red + "-" + w + "x" + h, png, () => png, 4096)!;
    }

    private static byte[] TestPng(byte[] rgba, int w, int h)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>One frame: the work ahead, the walk asking for <paramref name="shown"/>, the frame's end; the workers finish by the next.</summary>
    private List<CardPicture?> Frame(params Texture2D[] shown)
    {
        residency.UploadAhead();
        var drawn = shown.Select(t => residency.Upload(t)).ToList();
        residency.EndFrame();
        foreach (var t in decoding.ToList()) t.Prepare();
        decoding.Clear();
        return drawn;
    }

    [Theory]
    [InlineData(64, 64, 1)]     // in a page: up at once
    [InlineData(1024, 600, 1)]  // a texture of its own, under the strip size: up at once
    [InlineData(2048, 2048, 9)] // a promotion's size: a strip a frame (eight), then drawn
    public void A_picture_the_scene_did_not_ask_for_is_drawn_once_it_is_all_on_the_card(int w, int h, int firstDrawnFrame)
    {
        var t = Picture(w, h);
        Assert.Equal(PictureState.Encoded, t.State);
        t.Prepare();

        int frame = 0;
        CardPicture? drawn = null;
        while (drawn is null && frame < 20) drawn = Frame(t)[0] is { } d ? d : null; 
        frame = residency.Frame;

        Assert.NotNull(drawn);
        Assert.Equal(firstDrawnFrame, frame);
        Assert.Equal(PictureState.OnCard, t.State);
        Assert.False(t.HoldsPixels);
        Assert.Equal(firstDrawnFrame > 1 ? h : 0, card.RowsPut);
    }

    [Fact]
    public void A_promotion_picture_no_longer_shown_is_let_go_and_decoded_again_when_it_is_shown_again()
    {
        var promo = Picture(1024, 600);
        promo.Prepare();
        Assert.NotNull(Frame(promo)[0]);
        Assert.Equal(1, residency.LargePictures.Count);

        // Closed: after the frames a picture is kept undrawn, its texture goes.
        for (int i = 0; i <= PictureBudget.KeepFrames + 30; i++) Frame();
        Assert.Equal(PictureState.LetGo, promo.State);
        Assert.Equal(0, residency.LargePictures.Count);

        // Shown again: left out while a worker decodes it, then up again.
        Assert.Null(Frame(promo)[0]);
        Assert.Equal(PictureState.Ready, promo.State);
        Assert.NotNull(Frame(promo)[0]);
        Assert.Equal(PictureState.OnCard, promo.State);
        Assert.Equal(2, card.Uploads);
    }

    [Fact]
    public void The_scenes_own_pictures_are_waited_for_and_kept_while_it_is_on()
    {
        var scene = new ScenePictures();
        residency.Scene = scene;
        var own = Picture(2048, 2048, 30);
        scene.Add(own);

        // Not decoded yet: the frame waits for it rather than showing the scene without it.
        Assert.NotNull(Frame(own)[0]);
        Assert.Equal(0, card.RowsPut);
        for (int i = 0; i <= PictureBudget.KeepFrames + 30; i++) Frame();
        Assert.Equal(PictureState.OnCard, own.State);

        scene.NewScene();
        for (int i = 0; i <= 30; i++) Frame();
        Assert.Equal(PictureState.LetGo, own.State);
    }

    [Fact]
    public void A_picture_drawn_steadily_at_two_sizes_gets_a_copy_at_each_and_is_drawn_from_them()
    {
        // A coin: on the heads-up display at one size, in the world at another.
        var coin = Picture(64, 64);
        var sizes = new[] { 56f, 40f };
        var drawnFrom = new CardPicture[2];
        for (int f = 0; f < PictureResidency<CardPicture>.SteadyFrames + 4; f++)
        {
            residency.UploadAhead();
            var pic = residency.Upload(coin)!;
            for (int i = 0; i < sizes.Length; i++)
            {
                float w = sizes[i], h = sizes[i];
                drawnFrom[i] = residency.AtSize(pic, ref w, ref h, identity: true);
            }
            residency.EndFrame();
        }

        Assert.Equal(2, residency.PicturesScaled);
        Assert.Equal(new[] { (56, 56), (40, 40) }, drawnFrom.Select(p => (p.Source.Width, p.Source.Height)));
        Assert.Equal(PictureState.OnCard, coin.State);
    }

    [Fact]
    public void Pre_scaled_copies_go_up_from_one_buffer_each_with_its_own_pixels()
    {
        var coin = Picture(64, 64, red: 200);
        var sizes = new[] { 56f, 40f, 30f };
        for (int f = 0; f < PictureResidency<CardPicture>.SteadyFrames + 5; f++)
        {
            residency.UploadAhead();
            var pic = residency.Upload(coin)!;
            foreach (var size in sizes)
            {
                float w = size, h = size;
                residency.AtSize(pic, ref w, ref h, identity: true);
            }
            residency.EndFrame();
        }

        var copies = card.Added.Where(a => a.W != 64).ToList();
        Assert.Equal(new[] { (56, 56), (40, 40), (30, 30) }, copies.Select(c => (c.W, c.H)));
        // One array for all three, the buffer the residency keeps, used again from copy to copy.
        Assert.All(copies, c => Assert.Same(copies[0].Buffer, c.Buffer));
        var source = coin.DecodePremultiplied();
        foreach (var c in copies) Assert.Equal(PictureScaler.Scale(source, 64, 64, c.W, c.H), c.Pixels);
    }

    [Fact]
    public void A_copy_is_decoded_into_the_array_the_last_copy_of_a_picture_of_its_size_gave_back()
    {
        // Two platforms of one size, each drawn smaller than it is; the second shows once the first has its copy.
        const int w = 52, h = 34;
        var platforms = new[] { Picture(w, h, red: 60), Picture(w, h, red: 180) };
        var decoded = new List<byte[]>();
        var pooled = new PictureResidency<CardPicture>(card, decoding.Add, (t, into) =>
        {
            var px = t.DecodePremultiplied();
            decoded.Add(px);
            into.Complete(px);
        }, PixelPool.Shared);
        foreach (var t in platforms)
        {
            for (int f = 0; f < PictureResidency<CardPicture>.SteadyFrames + 2; f++)
            {
                pooled.UploadAhead();
                var pic = pooled.Upload(t)!;
                float dw = 40, dh = 26;
                pooled.AtSize(pic, ref dw, ref dh, identity: true);
                pooled.EndFrame();
            }
        }

        Assert.Equal(2, pooled.PicturesScaled);
        Assert.Equal(2, decoded.Count);
        Assert.Same(decoded[0], decoded[1]);
        // Each copy from its own picture's pixels.
        var copies = card.Added.Where(a => a.W == 40).ToList();
        Assert.Equal(2, copies.Count);
        byte[] red = [60, 180];
        for (int i = 0; i < 2; i++)
        {
            var rgba = new byte[w * h * 4];
            for (int p = 0; p < rgba.Length; p += 4) { rgba[p] = red[i]; rgba[p + 3] = 255; }
            Assert.Equal(PictureScaler.Scale(rgba, w, h, 40, 26), copies[i].Pixels);
        }
        // What this test gave the shared pool goes again: the one array the two copies were decoded into.
        Assert.Same(decoded[1], PixelPool.Shared.Take(w * h * 4));
    }

    [Fact]
    public void Many_large_pictures_opened_and_closed_keep_the_strip_queue_bounded_and_within_the_budget()
    {
        // Distinct promotion pictures, each on screen for six frames (too short to go all up) and then closed.
        var pictures = Enumerable.Range(0, 48).Select(i => Picture(2048, 1024, (byte)i)).ToList();
        long one = 2048L * 1024 * 4;
        int mostQueued = 0;
        long mostQueuedBytes = 0;
        foreach (var t in pictures)
        {
            t.Prepare(); // decoded by the promotion cache before it is shown
            for (int f = 0; f < 6; f++)
            {
                Frame(t);
                mostQueued = Math.Max(mostQueued, residency.StripQueue.Count);
                mostQueuedBytes = Math.Max(mostQueuedBytes, residency.StripQueue.Bytes);
            }
        }
        for (int f = 0; f < 3; f++) Frame();

        Assert.InRange(mostQueued, 1, PictureResidency<CardPicture>.MaxStripPictures);
        Assert.InRange(mostQueuedBytes, one, PictureResidency<CardPicture>.MaxStripPictures * 2 * one);
        // Closed pictures left the queue: their textures are freed and their pixels too.
        Assert.Equal((0, 0L), residency.StripQueue);
        Assert.Equal(0, card.LiveStripBytes);
        Assert.All(pictures, t => Assert.False(t.HoldsPixels, t.name));
        // The textures going up and those up count together in the budget (one more picture in flight at most).
        Assert.InRange(card.MostHeld, one, PictureBudget.MaxBytes + PictureResidency<CardPicture>.MaxStripPictures * one);
    }

    /// <summary>A card that keeps what it must and nothing per call, so that what a frame allocates is the residency's own.</summary>
    private sealed class QuietCard : IPictureCard<CardPicture>
    {
        private readonly List<CardPicture> own = new();
        public IReadOnlyList<CardPicture> Own => own;
        public long OwnBytes { get; private set; }

        /// <summary>Pictures made before, handed out for the uploads of their size (a card's own bookkeeping, not the residency's).</summary>
        public readonly List<CardPicture> Ahead = new();

        public CardPicture Add(byte[] premultiplied, int w, int h, Texture2D owner)
        {
            for (int i = 0; i < Ahead.Count; i++)
            {
                var made = Ahead[i];
                if (made.Source.Width != w || made.Source.Height != h || made.Owner != owner) continue;
                Ahead.RemoveAt(i);
                return made;
            }
            bool large = w > Atlas.MaxSide || h > Atlas.MaxSide;
            var picture = new CardPicture(new Rectangle(0, 0, w, h), true, owner, large ? (long)w * h * 4 : 0);
            if (large)
            {
                own.Add(picture);
                OwnBytes += picture.Bytes;
            }
            return picture;
        }

        public object NewOwn(int w, int h) => throw new InvalidOperationException("no strips here");
        public void PutRows(object own, byte[] premultiplied, int firstRow, int rows) => throw new InvalidOperationException();
        public CardPicture Adopt(object own, Texture2D owner, bool opaque) => throw new InvalidOperationException();
        public void Discard(object own) => throw new InvalidOperationException();

        public void Release(CardPicture picture)
        {
            if (own.Remove(picture)) OwnBytes -= picture.Bytes;
        }
    }

    [Fact]
    public void Steady_frames_with_copies_and_large_pictures_allocate_nothing_once_warmed_up()
    {
        // The scene's pictures: a coin drawn smaller than it is (a pre-scaled copy), a panel at its own size and a
        // large background on a texture of its own, which every 30th frame's pass over the large pictures looks at.
        var coin = Picture(64, 64, 10);
        var panel = Picture(120, 80, 20);
        var background = Picture(1280, 720, 30);
        var scene = new ScenePictures();
        foreach (var t in new[] { coin, panel, background })
        {
            scene.Add(t);
            t.Prepare();
        }
        // The copy's pixels, decoded before (a worker's work in the game).
        var coinPixels = coin.DecodePremultiplied();
        var quiet = new PictureResidency<CardPicture>(new QuietCard(), _ => { }, (_, into) => into.Complete(coinPixels)) { Scene = scene };
        void Frame()
        {
            quiet.UploadAhead();
            var c = quiet.Upload(coin)!;
            float w = 40, h = 40;
            quiet.AtSize(c, ref w, ref h, identity: true);
            var p = quiet.Upload(panel)!;
            float pw = 120, ph = 80;
            quiet.AtSize(p, ref pw, ref ph, identity: true);
            quiet.Upload(background);
            quiet.EndFrame();
        }
        for (int f = 0; f < 2 * PictureResidency<CardPicture>.SteadyFrames; f++) Frame();
        Assert.Equal(1, quiet.PicturesScaled);
        Assert.Equal(1, quiet.LargePictures.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1, quiet.LargePictures.Count);
    }

    [Fact]
    public void Pictures_first_drawn_at_new_sizes_in_the_middle_of_a_round_allocate_nothing()
    {
        // A round's platforms and icons, drawn for a while at sizes that have copies; then, as the course goes on, at
        // sizes they were not drawn at before, long enough to get copies at those too.
        var coin = Picture(64, 64, 70);
        var platform = Picture(360, 60, 80);
        var scene = new ScenePictures();
        foreach (var t in new[] { coin, platform })
        {
            scene.Add(t);
            t.Prepare();
        }
        var pixels = new Dictionary<Texture2D, byte[]>
        {
            [coin] = coin.DecodePremultiplied(),
            [platform] = platform.DecodePremultiplied(),
        };
        var card = new QuietCard();
        var quiet = new PictureResidency<CardPicture>(card, _ => { }, (t, into) => into.Complete(pixels[t])) { Scene = scene };
        void Frame(float coinSize, float platformWidth)
        {
            quiet.UploadAhead();
            var c = quiet.Upload(coin)!;
            float w = coinSize, h = coinSize;
            quiet.AtSize(c, ref w, ref h, identity: true);
            var p = quiet.Upload(platform)!;
            float pw = platformWidth, ph = 50;
            quiet.AtSize(p, ref pw, ref ph, identity: true);
            quiet.EndFrame();
        }
        for (int f = 0; f < 2 * PictureResidency<CardPicture>.SteadyFrames; f++) Frame(40, 300);
        Assert.Equal(2, quiet.PicturesScaled);
        // What the card will hold for the new copies is the card's; the residency's records of the new sizes are its own.
        card.Ahead.Add(new CardPicture(new Rectangle(0, 0, 36, 36), true, coin, 0));
        card.Ahead.Add(new CardPicture(new Rectangle(0, 0, 320, 50), true, platform, 0));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 2 * PictureResidency<CardPicture>.SteadyFrames; f++) Frame(36, 320);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(4, quiet.PicturesScaled);
        Assert.Empty(card.Ahead);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(true, true)]   // in view: waited for, decoded here if need be
    [InlineData(false, false)] // out of view: left to the workers, up once they have decoded it
    public void A_picture_out_of_view_is_not_decoded_on_the_drawing_thread(bool wait, bool upAtOnce)
    {
        var scene = new ScenePictures();
        residency.Scene = scene;
        var platform = Picture(300, 60, 40);
        scene.Add(platform);
        Assert.Equal(PictureState.Encoded, platform.State);

        residency.UploadAhead();
        var first = residency.Upload(platform, wait);

        Assert.Equal(upAtOnce, first is not null);
        if (!upAtOnce)
        {
            Assert.False(platform.HoldsPixels);
            Assert.Equal([platform], decoding);
            // The worker decodes it; the next frame puts it up without decoding it again.
            platform.Prepare();
            decoding.Clear();
            Assert.NotNull(residency.Upload(platform, wait));
        }
        Assert.Equal(PictureState.OnCard, platform.State);
        Assert.Equal(1, card.Uploads);
    }

    [Fact]
    public void A_picture_waited_for_is_decoded_into_the_kept_buffer_and_leaves_no_pixels_behind()
    {
        var scene = new ScenePictures();
        var quiet = new PictureResidency<CardPicture>(new QuietCard(), _ => { }, (t, into) => into.Complete(t.DecodePremultiplied())) { Scene = scene };
        // The decoder's work space comes from the shared pool: one picture decoded first, as the game's start does.
        var first = Picture(300, 60, 50);
        var platform = Picture(300, 60, 60);
        scene.Add(first);
        scene.Add(platform);
        Assert.NotNull(quiet.Upload(first));

        long before = GC.GetAllocatedBytesForCurrentThread();
        var up = quiet.Upload(platform);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(up);
        Assert.Equal(PictureState.OnCard, platform.State);
        Assert.False(platform.HoldsPixels);
        // The decoder's own objects, not the picture's 72 000 bytes of pixels.
        Assert.InRange(allocated, 0, 300 * 60 * 4 / 8);
    }
}
