using System.Runtime.CompilerServices;
using ETexture = Hollerun.Engine.Rendering.Texture2D;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// Which pictures are on the graphics card: uploads (small pictures into atlas pages, large ones on textures of their
/// own, very large ones a strip a frame), the pictures read ahead for the scene, the copies pre-scaled to the size a
/// picture is drawn at, and letting go the textures of large pictures no longer shown.
/// </summary>
internal sealed class PictureResidency : IDisposable
{
    private readonly Atlas atlas;
    private readonly ReadAhead readAhead = new(DecodeQueue.Add);
    // Made once: a lambda over this object would be a new delegate every frame.
    private readonly Action<ETexture> uploadAhead;
    private static readonly object LetGoMark = new();
    private readonly ConditionalWeakTable<ETexture, object> letGo = new();

    public PictureResidency(Atlas atlas)
    {
        this.atlas = atlas;
        uploadAhead = t => Upload(t);
    }

    /// <summary>Frames drawn so far (not counting a rehearsal).</summary>
    public int Frame { get; private set; }

    /// <summary>Pictures put on the graphics card since the start (each time one is uploaded again, too).</summary>
    public int PicturesUploaded { get; private set; }

    /// <summary>Ends a drawn frame: every 30 frames the textures of large pictures no longer shown are let go.</summary>
    public void EndFrame()
    {
        if (++Frame % 30 == 0) LetGo();
    }

    /// <summary>
    /// The engine texture on the graphics card (in an atlas page when small), uploaded on first use. A large picture
    /// whose texture was let go, and that the scene on now did not ask for, is decoded again on a worker and left out
    /// of the frames until it is ready (null).
    /// </summary>
    public GpuPicture? Upload(ETexture t)
    {
        if (t.HostHandle is GpuPicture cached && !cached.Texture.IsDisposed)
        {
            cached.LastDrawn = Frame;
            return cached;
        }
        // The scene's own pictures are waited for (they were queued when the scene asked for them), so that a scene
        // never shows without one; a promotion picture shown again appears when it is ready.
        if (letGo.TryGetValue(t, out _) && t.CanDecodeAgain && !t.IsPrepared && !t.IsDecoded && !t.AskedByThisScene)
        {
            DecodeQueue.Add(t);
            return null;
        }
        if (t.CanDecodeAgain && !t.AskedByThisScene && (long)t.width * t.height * 4 >= StripsFrom)
        {
            GoUpInStrips(t);
            return null;
        }
        return Uploaded(atlas.Add(t), t);
    }

    /// <summary>A picture now all on the graphics card: drawn from its texture from here on.</summary>
    private GpuPicture Uploaded(GpuPicture picture, ETexture t)
    {
        PicturesUploaded++;
        picture.LastDrawn = Frame;
        t.HostHandle = picture;
        // The graphics card holds the picture now; the engine decodes it again only if something else asks.
        t.ReleasePixels();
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

    private sealed class Strips(ETexture owner, XTexture texture, byte[] pixels)
    {
        public ETexture Owner { get; } = owner;
        public XTexture Texture { get; } = texture;
        public byte[] Pixels { get; } = pixels;
        public int Rows;
        public bool Opaque = true;
    }

    private readonly List<Strips> goingUp = new();

    private void GoUpInStrips(ETexture t)
    {
        foreach (var g in goingUp) if (ReferenceEquals(g.Owner, t)) return;
        // Its premultiplied pixels are made on a worker; until then it waits.
        if (!t.IsPrepared)
        {
            DecodeQueue.Add(t);
            return;
        }
        goingUp.Add(new Strips(t, atlas.NewOwnTexture(t.width, t.height), t.PremultipliedPixels()));
    }

    /// <summary>Puts up the next strip of the first picture going up in strips; a picture all up is drawn from then on.</summary>
    private void NextStrip()
    {
        if (goingUp.Count == 0) return;
        var g = goingUp[0];
        int w = g.Texture.Width, h = g.Texture.Height;
        int rows = Math.Min(h - g.Rows, Math.Max(1, StripBytes / (w * 4)));
        int start = g.Rows * w * 4, count = rows * w * 4;
        var px = g.Pixels;
        for (int i = start + 3; i < start + count && g.Opaque; i += 4) g.Opaque = px[i] == 255;
        g.Texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, g.Rows, w, rows), px, start, count);
        g.Rows += rows;
        if (g.Rows < h) return;
        goingUp.RemoveAt(0);
        Uploaded(atlas.Adopt(g.Texture, g.Owner, g.Opaque), g.Owner);
    }

    /// <summary>Pixels of a picture (in bytes) whose upload is followed by a background collection.</summary>
    public const long CollectAfterBytes = 8L << 20;

    /// <summary>
    /// Lets go the textures of large pictures that are no longer shown: those undrawn for <see cref="PictureBudget.KeepFrames"/> that
    /// the scene on now did not ask for (another scene's pictures, promotion pictures), and then, while the large
    /// pictures hold more than <see cref="PictureBudget.MaxBytes"/>, the longest undrawn of those not drawn in the last frames.
    /// Only pictures that can be decoded again go; the small ones stay in their pages.
    /// </summary>
    private void LetGo()
    {
        var own = atlas.Own;
        var state = new PictureBudget.Picture[own.Count];
        for (int i = 0; i < own.Count; i++)
        {
            var p = own[i];
            state[i] = new PictureBudget.Picture(p.LastDrawn, p.Owner!.AskedByThisScene, p.Owner.CanDecodeAgain, p.Bytes);
        }
        var gone = PictureBudget.LetGoOrder(state, Frame);
        var release = new GpuPicture[gone.Count];
        for (int i = 0; i < gone.Count; i++) release[i] = own[gone[i]];
        foreach (var p in release) Release(p);
    }

    private void Release(GpuPicture p)
    {
        var t = p.Owner!;
        atlas.Release(p);
        if (ReferenceEquals(t.HostHandle, p)) t.HostHandle = null;
        letGo.AddOrUpdate(t, LetGoMark);
    }

    /// <summary>Large pictures on the graphics card now, and their bytes (for tests and figures).</summary>
    public (int Count, long Bytes) LargePictures => (atlas.Own.Count, atlas.OwnBytes);

    /// <summary>Frames in a row a picture is drawn at one size before a copy pre-scaled to that size is made.</summary>
    public const int SteadyFrames = 30;

    /// <summary>Sizes looked at for one picture at most; a picture drawn at ever new sizes (a tween) starts over.</summary>
    private const int MaxSizes = 8;

    private readonly List<(GpuPicture Picture, int W, int H, DrawnSize Size)> toScale = new();
    private readonly List<(int W, int H)> staleSizes = new();

    /// <summary>Pre-scaled copies made since the start (for figures).</summary>
    public int PicturesScaled { get; private set; }

    /// <summary>
    /// The picture to draw at <paramref name="w"/> × <paramref name="h"/> target pixels: itself when that is its own
    /// size to half a pixel (the size is then made exact), its copy pre-scaled to that size when there is one, else
    /// itself, drawn filtered. A small picture drawn at one size for <see cref="SteadyFrames"/> frames in a row gets
    /// such a copy (made from its pixels, decoded again on a worker, with a good filter); pictures drawn at a changing
    /// size (tweens) keep being filtered as they are drawn. Only in a frame drawn one to one (<paramref name="identity"/>).
    /// </summary>
    public GpuPicture AtSize(GpuPicture pic, ref float w, ref float h, bool identity)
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
        var sizes = pic.Sizes ??= new Dictionary<(int W, int H), DrawnSize>();
        if (!sizes.TryGetValue((W, H), out var seen))
        {
            if (sizes.Count >= MaxSizes)
            {
                // Ever new sizes: forget those without a copy.
                foreach (var kv in sizes) if (kv.Value.Scaled is null && !kv.Value.Asked) staleSizes.Add(kv.Key);
                foreach (var key in staleSizes) sizes.Remove(key);
                staleSizes.Clear();
                if (sizes.Count >= MaxSizes) return pic;
            }
            seen = new DrawnSize();
            sizes[(W, H)] = seen;
        }
        if (seen.Scaled is { } scaled)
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
            toScale.Add((pic, W, H, seen));
            if (owner.CanDecodeAgain && !owner.IsPrepared && !owner.IsDecoded) DecodeQueue.Add(owner);
        }
        return pic;
    }

    /// <summary>Makes one pre-scaled copy whose picture's pixels are ready (a frame's share).</summary>
    private void ScaleOne()
    {
        for (int i = 0; i < toScale.Count; i++)
        {
            var (pic, w, h, seen) = toScale[i];
            var t = pic.Owner!;
            if (t.CanDecodeAgain && !t.IsPrepared && !t.IsDecoded) continue;
            toScale.RemoveAt(i);
            var px = t.PremultipliedPixels();
            seen.Scaled = atlas.Add(PictureScaler.Scale(px, t.width, t.height, w, h), w, h, t);
            seen.Scaled.LastDrawn = Frame;
            PicturesScaled++;
            // The card holds both now.
            if (t.HostHandle is not null) t.ReleasePixels();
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
        readAhead.Step(Assets.Loaded, uploadAhead, 1.0, static t => t.AskedByThisScene);
        ScaleOne();
        NextStrip();
    }

    public void Dispose()
    {
        foreach (var g in goingUp) g.Texture.Dispose();
        goingUp.Clear();
    }
}
