using ETexture = Hollerun.Engine.Rendering.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// Which pictures are on the graphics card: uploads (small pictures into atlas pages, large ones on textures of their
/// own, very large ones that the scene did not ask for a strip a frame), the pictures read ahead for the scene, the
/// copies pre-scaled to the size a picture is drawn at, and letting go the textures of large pictures no longer
/// shown. It decides by each picture's <see cref="PictureState"/> and by what the scene on now asked for
/// (<see cref="Scene"/>); the card itself is behind <see cref="IPictureCard{TPicture}"/>, so that it runs without a
/// window too.
/// </summary>
internal sealed class PictureResidency<TPicture> : IDisposable where TPicture : CardPicture
{
    private readonly IPictureCard<TPicture> card;
    private readonly Action<ETexture> decode;
    private readonly Action<ETexture, CopyRequest> decodeForCopy;
    private readonly PixelPool? copySources;
    private readonly ReadAhead readAhead;
    // Made once: a lambda over this object would be a new delegate every frame.
    private readonly Action<ETexture> uploadAhead;
    /// <summary>The pictures on the card, with room for a session's (the game has about a hundred) before the table grows.</summary>
    private readonly Dictionary<ETexture, TPicture> onCard = new(PicturesAhead, ReferenceEqualityComparer.Instance);

    /// <summary>Pictures the residency has room for before its table grows.</summary>
    public const int PicturesAhead = 256;

    /// <param name="card">Where pictures go up.</param>
    /// <param name="decode">Starts decoding a picture's pixels (on a worker in the game: <see cref="DecodeQueue.Add"/>).</param>
    /// <param name="decodeForCopy">
    /// Decodes a picture's premultiplied pixels for a pre-scaled copy (on a worker in the game) and answers the request
    /// with them.
    /// </param>
    /// <param name="copySources">
    /// Where the pixels <paramref name="decodeForCopy"/> decoded go back once their copy is made (arrays of the
    /// residency's own then, as <see cref="Texture2D.DecodePremultiplied"/> gives them), so that the next decode takes
    /// the array again; null when they are not the residency's to give.
    /// </param>
    public PictureResidency(IPictureCard<TPicture> card, Action<ETexture> decode, Action<ETexture, CopyRequest> decodeForCopy,
        PixelPool? copySources = null)
    {
        this.card = card;
        this.decode = decode;
        this.decodeForCopy = decodeForCopy;
        this.copySources = copySources;
        readAhead = new ReadAhead(decode);
        uploadAhead = t => Upload(t);
        for (int i = 0; i < SizesAhead; i++) spareSizes.Push(new DrawnSize());
        for (int i = 0; i < RequestsAhead; i++) spareRequests.Push(new CopyRequest());
    }

    /// <summary>The pictures the scene on now asked for: they are waited for, read ahead and let go last.</summary>
    public ScenePictures Scene { get; set; } = new();

    /// <summary>Frames drawn so far (not counting a rehearsal).</summary>
    public int Frame { get; private set; }

    /// <summary>Pictures put on the graphics card since the start (each time one is uploaded again, too).</summary>
    public int PicturesUploaded { get; private set; }

    /// <summary>
    /// Ends a drawn frame: pictures no longer shown leave the strip queue, and every 30 frames, or at once when the
    /// large pictures and the strip queue hold more than <see cref="PictureBudget.MaxBytes"/>, the textures of large
    /// pictures no longer shown are let go.
    /// </summary>
    public void EndFrame()
    {
        Frame++;
        DropUnshownStrips();
        if (Frame % 30 == 0 || grew && card.OwnBytes + StripQueue.Bytes > PictureBudget.MaxBytes) LetGo();
        grew = false;
    }

    /// <summary>Whether a large picture went up, or one joined the strip queue, in this frame.</summary>
    private bool grew;

    /// <summary>
    /// The picture on the graphics card (in an atlas page when small), uploaded on first use. A picture the scene on
    /// now did not ask for is not waited for: while its pixels are not decoded (a promotion picture let go and shown
    /// again) it is decoded on a worker, and a very large one goes up a strip a frame; until then it is left out of
    /// the frames (null). The scene's own pictures are waited for (they were queued when the scene asked for them),
    /// so that a scene never shows without one.
    /// </summary>
    /// <param name="t">The picture.</param>
    /// <param name="wait">
    /// False for a picture drawn where the frame does not show it (a platform built ahead of the view): one whose pixels
    /// are not decoded yet is left to the workers instead of being decoded on this thread, and goes up once they are.
    /// </param>
    public TPicture? Upload(ETexture t, bool wait = true)
    {
        if (onCard.TryGetValue(t, out var cached))
        {
            cached.LastDrawn = Frame;
            return cached;
        }
        if (!wait && t.State != PictureState.Ready)
        {
            decode(t);
            return null;
        }
        if (!Scene.Contains(t) && t.CanDecodeAgain)
        {
            var state = t.State;
            if (state is PictureState.LetGo or PictureState.Decoding)
            {
                decode(t);
                return null;
            }
            if ((long)t.width * t.height * 4 >= StripsFrom)
            {
                GoUpInStrips(t);
                return null;
            }
        }
        // A small picture not decoded yet is decoded here into the buffer kept for pixels going up, rather than into
        // an array of its own that is garbage once it is on the card.
        if (t.State != PictureState.Ready && t.width <= Atlas.MaxSide && t.height <= Atlas.MaxSide)
        {
            var buffer = PixelBuffer(t.width * t.height * 4);
            if (t.DecodePremultipliedInto(buffer)) return Uploaded(card.Add(buffer, t.width, t.height, t), t);
        }
        return Uploaded(card.Add(t.PremultipliedPixels(), t.width, t.height, t), t);
    }

    /// <summary>
    /// The buffer kept for pixels going up (copies, pictures decoded here), at least <paramref name="bytes"/> long; it
    /// grows to the next power of two, so that pictures a little larger one after the other (the platforms) grow it once.
    /// </summary>
    private byte[] PixelBuffer(int bytes)
    {
        if (scaledPixels.Length < bytes) scaledPixels = new byte[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)bytes)];
        return scaledPixels;
    }

    /// <summary>Whether the picture is on the graphics card now.</summary>
    public bool IsUp(ETexture t) => onCard.ContainsKey(t);

    /// <summary>A picture now all on the graphics card: drawn from its texture from here on.</summary>
    private TPicture Uploaded(TPicture picture, ETexture t)
    {
        PicturesUploaded++;
        grew |= picture.Bytes > 0;
        picture.LastDrawn = Frame;
        onCard[t] = picture;
        // The graphics card holds the picture now; the engine decodes it again only if something else asks.
        t.MarkOnCard();
        // The pixels of a very large picture (a promotion) are garbage now, and so are its decoder's buffers: a
        // background collection takes them back before the next one is decoded, instead of the heap growing.
        if ((long)t.width * t.height * 4 >= CollectAfterBytes && t.CanDecodeAgain) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        return picture;
    }

    /// <summary>
    /// Bytes of pixels from which a picture that the scene on now did not ask for (a promotion's, up to 2048 × 2048)
    /// goes up a strip a frame, so that no frame holds the whole upload. It is left out of the frames until it is all
    /// up, as when it is decoded again.
    /// </summary>
    public const long StripsFrom = 8L << 20;

    /// <summary>Bytes of such a picture put up in one frame (a 2048 × 2048 picture in eight frames).</summary>
    public const int StripBytes = 2 << 20;

    /// <summary>
    /// Pictures waiting to go up in strips at most (one going up, one next); others wait until there is room. Each
    /// holds its pixels and its texture: both count in the picture budget.
    /// </summary>
    public const int MaxStripPictures = 2;

    private sealed class Strips(ETexture owner, object texture, byte[] pixels)
    {
        public ETexture Owner { get; } = owner;
        /// <summary>The texture its rows go up into (made when it joins the queue, a frame before its first rows).</summary>
        public object Texture { get; } = texture;
        public byte[] Pixels { get; } = pixels;
        public int Rows;
        public bool Opaque = true;
        /// <summary>The frame that last drew (asked for) it.</summary>
        public int LastAsked;
        /// <summary>Its pixels and its texture.</summary>
        public long Bytes => 2L * Owner.width * Owner.height * 4;
    }

    private readonly List<Strips> goingUp = new();

    /// <summary>Pictures waiting to go up in strips now, and the bytes they hold (pixels and textures).</summary>
    public (int Count, long Bytes) StripQueue
    {
        get
        {
            long bytes = 0;
            foreach (var g in goingUp) bytes += g.Bytes;
            return (goingUp.Count, bytes);
        }
    }

    private void GoUpInStrips(ETexture t)
    {
        foreach (var g in goingUp)
            if (ReferenceEquals(g.Owner, t))
            {
                g.LastAsked = Frame;
                return;
            }
        // Its premultiplied pixels are made on a worker; until then it waits.
        if (t.State != PictureState.Ready)
        {
            decode(t);
            return;
        }
        if (goingUp.Count >= MaxStripPictures) return;
        goingUp.Add(new Strips(t, card.NewOwn(t.width, t.height), t.PremultipliedPixels()) { LastAsked = Frame });
        grew = true;
    }

    /// <summary>Puts up the next strip of the first picture going up in strips; a picture all up is drawn from then on.</summary>
    private void NextStrip()
    {
        if (goingUp.Count == 0) return;
        var g = goingUp[0];
        int w = g.Owner.width, h = g.Owner.height;
        int rows = Math.Min(h - g.Rows, Math.Max(1, StripBytes / (w * 4)));
        int start = g.Rows * w * 4, count = rows * w * 4;
        var px = g.Pixels;
        for (int i = start + 3; i < start + count && g.Opaque; i += 4) g.Opaque = px[i] == 255;
        card.PutRows(g.Texture, px, g.Rows, rows);
        g.Rows += rows;
        if (g.Rows < h) return;
        goingUp.RemoveAt(0);
        Uploaded(card.Adopt(g.Texture, g.Owner, g.Opaque), g.Owner);
    }

    /// <summary>
    /// A picture waiting to go up that the last frame did not draw (its promotion closed) leaves the queue: its
    /// texture is freed, and its pixels too (it is decoded again if it is shown again).
    /// </summary>
    private void DropUnshownStrips()
    {
        for (int i = goingUp.Count - 1; i >= 0; i--)
        {
            var g = goingUp[i];
            if (Frame - g.LastAsked <= 1) continue;
            goingUp.RemoveAt(i);
            card.Discard(g.Texture);
            g.Owner.DropPixels();
        }
    }

    /// <summary>Pixels of a picture (in bytes) whose upload is followed by a background collection.</summary>
    public const long CollectAfterBytes = 8L << 20;

    /// <summary>
    /// Lets go the textures of large pictures that are no longer shown: those undrawn for <see cref="PictureBudget.KeepFrames"/> that
    /// the scene on now did not ask for (another scene's pictures, promotion pictures), and then, while the large
    /// pictures and those going up in strips hold more than <see cref="PictureBudget.MaxBytes"/>, the longest undrawn
    /// of those not drawn in the last frames. Only pictures that can be decoded again go; the small ones stay in their pages.
    /// </summary>
    private void LetGo()
    {
        var own = card.Own;
        if (own.Count == 0) return;
        // Lists kept from pass to pass: a pass every 30 frames leaves no garbage.
        budgetState.Clear();
        for (int i = 0; i < own.Count; i++)
        {
            var p = own[i];
            budgetState.Add(new PictureBudget.Picture(p.LastDrawn, Scene.Contains(p.Owner!), p.Owner!.CanDecodeAgain, p.Bytes));
        }
        PictureBudget.LetGoOrder(budgetState, Frame, StripQueue.Bytes, budgetGone);
        for (int i = 0; i < budgetGone.Count; i++) release.Add(own[budgetGone[i]]);
        foreach (var p in release) Release(p);
        release.Clear();
    }

    private readonly List<PictureBudget.Picture> budgetState = new();
    private readonly List<int> budgetGone = new();
    private readonly List<TPicture> release = new();

    private void Release(TPicture p)
    {
        var t = p.Owner!;
        card.Release(p);
        if (onCard.TryGetValue(t, out var held) && ReferenceEquals(held, p)) onCard.Remove(t);
        t.MarkLetGo();
    }

    /// <summary>Large pictures on the graphics card now, and their bytes (for tests and figures).</summary>
    public (int Count, long Bytes) LargePictures => (card.Own.Count, card.OwnBytes);

    /// <summary>Frames in a row a picture is drawn at one size before a copy pre-scaled to that size is made.</summary>
    public const int SteadyFrames = 30;

    /// <summary>Sizes looked at for one picture at most; a picture drawn at ever new sizes (a tween) starts over.</summary>
    private const int MaxSizes = 8;

    private readonly List<(TPicture Picture, int W, int H, DrawnSize Size)> toScale = new(MaxSizes);

    /// <summary>
    /// Records of sizes made ahead, and those of sizes forgotten, for sizes seen from now on: a picture first drawn at
    /// a new size in the middle of a round adds nothing that lives on (until more than these are in use at once).
    /// </summary>
    private readonly Stack<DrawnSize> spareSizes = new(SizesAhead);

    /// <summary>Size records made ahead (a session's platforms, icons and panels at their sizes take about a hundred).</summary>
    public const int SizesAhead = 256;

    /// <summary>Requests for copies' pixels, made ahead and used again once answered (a few are out at once).</summary>
    private readonly Stack<CopyRequest> spareRequests = new(RequestsAhead);

    /// <summary>Requests made ahead.</summary>
    public const int RequestsAhead = 16;

    /// <summary>Pre-scaled copies made since the start (for figures).</summary>
    public int PicturesScaled { get; private set; }

    /// <summary>
    /// The picture to draw at <paramref name="w"/> × <paramref name="h"/> target pixels: itself when that is its own
    /// size to half a pixel (the size is then made exact), its copy pre-scaled to that size when there is one, else
    /// itself, drawn filtered. A small picture drawn at one size for <see cref="SteadyFrames"/> frames in a row gets
    /// such a copy (made from its pixels, decoded again on a worker, with a good filter); pictures drawn at a changing
    /// size (tweens) keep being filtered as they are drawn. Only in a frame drawn one to one (<paramref name="identity"/>).
    /// </summary>
    public TPicture AtSize(TPicture pic, ref float w, ref float h, bool identity)
    {
        int W = (int)MathF.Round(w), H = (int)MathF.Round(h);
        if (W == pic.Source.Width && H == pic.Source.Height)
        {
            w = W;
            h = H;
            return pic;
        }
        var owner = pic.Owner;
        if (!identity || W < 1 || H < 1 || owner is null || pic.Source.Width > Atlas.MaxSide || pic.Source.Height > Atlas.MaxSide ||
            W > Atlas.MaxSide || H > Atlas.MaxSide) return pic;
        var seen = pic.Sizes;
        while (seen is not null && (seen.W != W || seen.H != H)) seen = seen.Next;
        if (seen is null)
        {
            if (pic.SizeCount >= MaxSizes)
            {
                // Ever new sizes: forget those without a copy.
                ForgetUnscaledSizes(pic);
                if (pic.SizeCount >= MaxSizes) return pic;
            }
            seen = spareSizes.Count > 0 ? spareSizes.Pop() : new DrawnSize();
            seen.W = W;
            seen.H = H;
            seen.Next = pic.Sizes;
            pic.Sizes = seen;
            pic.SizeCount++;
        }
        if (seen.Scaled is TPicture scaled)
        {
            scaled.LastDrawn = Frame;
            w = W;
            h = H;
            return scaled;
        }
        if (seen.LastFrame != Frame)
        {
            seen.Streak = seen.LastFrame == Frame - 1 ? seen.Streak + 1 : 1;
            seen.LastFrame = Frame;
        }
        if (seen.Streak >= SteadyFrames && !seen.Asked)
        {
            seen.Asked = true;
            var request = spareRequests.Count > 0 ? spareRequests.Pop() : new CopyRequest();
            seen.Pixels = request;
            decodeForCopy(owner, request);
            toScale.Add((pic, W, H, seen));
        }
        return pic;
    }

    /// <summary>The sizes of <paramref name="pic"/> that have no copy and asked for none go back to the spare records.</summary>
    private void ForgetUnscaledSizes(TPicture pic)
    {
        DrawnSize? kept = null, last = null;
        for (var s = pic.Sizes; s is not null;)
        {
            var next = s.Next;
            if (s.Scaled is null && !s.Asked)
            {
                Spare(s);
                pic.SizeCount--;
            }
            else
            {
                s.Next = null;
                if (last is null) kept = s;
                else last.Next = s;
                last = s;
            }
            s = next;
        }
        pic.Sizes = kept;
    }

    private void Spare(DrawnSize s)
    {
        s.Next = null;
        s.Streak = 0;
        s.LastFrame = int.MinValue;
        s.Asked = false;
        s.Scaled = null;
        s.Pixels = null;
        spareSizes.Push(s);
    }

    /// <summary>
    /// The buffer pre-scaled copies are made in and small pictures decoded here go up from, grown to the largest; made
    /// at the start for 128 KB (the game's icons and buttons, and its platforms, up to 360 × 60), so that a picture
    /// first shown later in a round does not grow it.
    /// </summary>
    private byte[] scaledPixels = new byte[128 * 1024];

    /// <summary>Makes one pre-scaled copy whose picture's pixels are ready (a frame's share).</summary>

    private void ScaleOne()
    {
        for (int i = 0; i < toScale.Count; i++)
        {
            var (pic, w, h, seen) = toScale[i];
            var t = pic.Owner!;
            var request = seen.Pixels!;
            if (!request.IsCompleted) continue;
            toScale.RemoveAt(i);
            seen.Pixels = null;
            var px = request.Pixels ?? t.DecodePremultiplied();
            request.Reset();
            spareRequests.Push(request);
            // One buffer for every copy, grown to the largest (at most 640 KB): the card takes the pixels in at once,
            // and a copy made in a frame leaves no garbage on the game thread.
            var buffer = PixelBuffer(w * h * 4);
            PictureScaler.Scale(px, t.width, t.height, w, h, buffer);
            // The source's pixels are not needed again: the next picture of their size is decoded into them.
            copySources?.Give(px);
            var copy = card.Add(buffer, w, h, t);
            copy.LastDrawn = Frame;
            seen.Scaled = copy;
            PicturesScaled++;
            return;
        }
    }

    /// <summary>
    /// A frame's share of work ahead of drawing: uploads pictures that the scene on now asked for and that are not
    /// drawn yet, a few a frame, so that their first drawing costs nothing (the other scenes' pictures wait until a
    /// scene asks for them); makes one pre-scaled copy; puts up one strip.
    /// </summary>
    public void UploadAhead()
    {
        readAhead.Step(Assets.Loaded, uploadAhead, 1.0, Scene);
        ScaleOne();
        NextStrip();
    }

    public void Dispose()
    {
        foreach (var g in goingUp) card.Discard(g.Texture);
        goingUp.Clear();
    }
}
