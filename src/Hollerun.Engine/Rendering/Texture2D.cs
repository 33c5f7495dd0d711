using System.Numerics;

namespace Hollerun.Engine.Rendering;

/// <summary>
/// RGBA pixels (straight alpha); the desktop host uploads them to the graphics card on first use. A picture from a
/// file knows its size from the file's header and decodes its pixels when they are first needed (or earlier, on
/// another thread, see <see cref="Prepare"/>); once the host holds its own copy it may let them go, and they are
/// decoded again if anything asks for them later.
/// </summary>
public sealed class Texture2D
{
    private readonly object gate = new();
    /// <summary>Decodes the file's pixels again: straight, or premultiplied when the argument is true.</summary>
    private readonly Func<bool, byte[]?>? source;
    private byte[]? pixels;
    private byte[]? premultiplied;
    private int state;

    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = rgba;
        state = (int)PictureState.Ready;
    }

    /// <summary>Decodes the file's premultiplied pixels into a caller's buffer (see <see cref="DecodePremultipliedInto"/>).</summary>
    private readonly Func<byte[], bool>? decodeInto;

    private Texture2D(string name, int width, int height, byte[]? rgba, Func<bool, byte[]?> source, Func<byte[], bool> decodeInto)
        : this(name, width, height, rgba, source) => this.decodeInto = decodeInto;

    private Texture2D(string name, int width, int height, byte[]? rgba, Func<bool, byte[]?> source)
    {
        pixels = rgba;
        this.name = name;
        this.width = width;
        this.height = height;
        this.source = source;
        state = (int)(rgba is null ? PictureState.Encoded : PictureState.Ready);
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    public byte[] Pixels
    {
        get
        {
            var p = Volatile.Read(ref pixels);
            if (p is not null) return p;
            lock (gate) return Load();
        }
    }

    /// <summary>Where its pixels are (see <see cref="PictureState"/>).</summary>
    public PictureState State => (PictureState)Volatile.Read(ref state);

    /// <summary>Whether the pixels can be decoded again once let go (a picture from a file or from encoded bytes).</summary>
    public bool CanDecodeAgain => source is not null;

    /// <summary>Whether pixels, straight or premultiplied, are in memory now (for tests of what is held).</summary>
    internal bool HoldsPixels => Volatile.Read(ref pixels) is not null || premultiplied is not null;

    /// <summary>Marks it queued for a worker when it is not decoded (nor on the card): true if it was not queued before.</summary>
    internal bool TryQueue()
    {
        while (true)
        {
            int s = Volatile.Read(ref state);
            if (s != (int)PictureState.Encoded && s != (int)PictureState.LetGo) return false;
            if (Interlocked.CompareExchange(ref state, (int)PictureState.Decoding, s) == s) return true;
        }
    }

    /// <summary>A decode that failed leaves it as it was, to be decoded again where it is used.</summary>
    internal void Unqueue() => Interlocked.CompareExchange(ref state, (int)PictureState.Encoded, (int)PictureState.Decoding);

    /// <summary>Becomes <see cref="PictureState.Ready"/> unless the host holds it by now.</summary>
    private void BecomeReady()
    {
        while (true)
        {
            int s = Volatile.Read(ref state);
            if (s == (int)PictureState.OnCard || s == (int)PictureState.Ready) return;
            if (Interlocked.CompareExchange(ref state, (int)PictureState.Ready, s) == s) return;
        }
    }

    private byte[] Load()
    {
        if (pixels is not null) return pixels;
        var p = source!(false);
        // A file that stops being a picture after its header was read shows as magenta, at the size it promised.
        if (p is null || p.Length != width * height * 4) p = Fill(width, height, new Color(1, 0, 1));
        Volatile.Write(ref pixels, p);
        BecomeReady();
        return p;
    }

    /// <summary>
    /// Decodes the pixels and their premultiplied copy now, unless that happened before (for a worker thread, so
    /// that the first drawing of the picture does not wait for it).
    /// </summary>
    public void Prepare()
    {
        lock (gate)
        {
            if (premultiplied is not null || State == PictureState.OnCard) return;
            premultiplied ??= MakePremultiplied();
            // The host uploads the premultiplied copy; the straight pixels are decoded again if anything reads them.
            if (source is not null) Volatile.Write(ref pixels, null);
            BecomeReady();
        }
    }

    /// <summary>The pixels with premultiplied alpha, for the host's upload; made once and kept until released.</summary>
    public byte[] PremultipliedPixels()
    {
        lock (gate)
        {
            premultiplied ??= MakePremultiplied();
            BecomeReady();
            return premultiplied;
        }
    }

    /// <summary>
    /// Premultiplied pixels decoded afresh and not kept (for a copy of a picture that is on the card already, such
    /// as one pre-scaled to the size it is drawn at): its state does not change. The array is the caller's own (a
    /// copy when the pixels are in memory), taken from <see cref="PixelPool.Shared"/>: once used it may be given back.
    /// </summary>
    public byte[] DecodePremultiplied()
    {
        lock (gate)
        {
            if (premultiplied is not null)
            {
                var own = PixelPool.Shared.Take(premultiplied.Length);
                premultiplied.CopyTo(own, 0);
                return own;
            }
            return MakePremultiplied();
        }
    }

    /// <summary>
    /// Decodes the premultiplied pixels of a picture from a file into <paramref name="buffer"/> (a buffer the caller
    /// reuses, at least width × height × 4 bytes), for an upload right now, and keeps nothing: no array is left behind
    /// once the picture is on the card. False when its pixels are in memory already (<see cref="PremultipliedPixels"/>
    /// hands them over), when it is on the card, or when the file is not one the quick decoder reads (or fails); the
    /// caller then takes <see cref="PremultipliedPixels"/>.
    /// </summary>
    public bool DecodePremultipliedInto(byte[] buffer)
    {
        if (decodeInto is null) return false;
        lock (gate)
        {
            if (premultiplied is not null || pixels is not null || State == PictureState.OnCard) return false;
            return decodeInto(buffer);
        }
    }

    /// <summary>
    /// Called by the host once the picture is on the graphics card: a picture that can be decoded again frees its
    /// pixels; one made in memory keeps them (only its premultiplied copy is freed). The premultiplied array goes back
    /// to <see cref="PixelPool.Shared"/>, for the next picture of its size: the host must keep no reference to it.
    /// </summary>
    public void MarkOnCard()
    {
        lock (gate)
        {
            GiveBackPremultiplied();
            if (source is not null) Volatile.Write(ref pixels, null);
            Volatile.Write(ref state, (int)PictureState.OnCard);
        }
    }

    /// <summary>
    /// Called by the host when it lets the picture's texture go: a picture that can be decoded again is
    /// <see cref="PictureState.LetGo"/> (decoded again if it is shown again); one made in memory is
    /// <see cref="PictureState.Ready"/> with the pixels it kept.
    /// </summary>
    public void MarkLetGo()
    {
        lock (gate) Volatile.Write(ref state, (int)(source is null ? PictureState.Ready : PictureState.LetGo));
    }

    /// <summary>
    /// Lets decoded pixels that are not on the card go (a picture kept for later whose memory is wanted now): it is
    /// <see cref="PictureState.Encoded"/> again and decoded again when it is shown. A picture made in memory keeps them.
    /// </summary>
    public void DropPixels()
    {
        lock (gate)
        {
            if (source is null || State != PictureState.Ready) return;
            GiveBackPremultiplied();
            Volatile.Write(ref pixels, null);
            Volatile.Write(ref state, (int)PictureState.Encoded);
        }
    }

    /// <summary>
    /// A picture from a file that is not in memory yet is decoded straight into premultiplied pixels: what the host
    /// uploads is then the only copy (the straight pixels are decoded again if anything reads them).
    /// </summary>
    private byte[] MakePremultiplied()
    {
        if (pixels is null && source is not null)
        {
            var p = source(true);
            if (p is not null && p.Length == width * height * 4) return p;
        }
        var px = Load();
        var data = PixelPool.Shared.Take(px.Length);
        PremultipliedAlpha.Apply(px, data);
        return data;
    }

    /// <summary>The premultiplied pixels, once on the card or let go, are no longer this picture's: another decode may take the array.</summary>
    private void GiveBackPremultiplied()
    {
        if (premultiplied is { } p) PixelPool.Shared.Give(p);
        premultiplied = null;
    }

    private static byte[] Fill(int w, int h, Color c)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
        }
        return px;
    }

    public static Texture2D Solid(string name, Color c, int w = 4, int h = 4) => new(name, w, h, Fill(w, h, c));

    /// <summary>
    /// Decodes a PNG or JPEG; returns null for data that is not a picture or exceeds the size cap. The picture keeps
    /// <paramref name="data"/>, so that its pixels can be let go and decoded again (see <see cref="ReleasePixels"/>).
    /// </summary>
    /// <param name="forUpload">
    /// Decoded straight into the premultiplied pixels a drawing host uploads (no straight copy is made; it is decoded
    /// again if anything reads it), or, headless, only checked: nothing is kept but <paramref name="data"/>.
    /// </param>
    public static Texture2D? Decode(string name, byte[] data, int maxSide = 4096, bool? forUpload = null)
    {
        if (!TryReadSize(data, maxSide, out int w, out int h)) return null;
        var px = DecodePixels(data, maxSide, premultiply: forUpload == true);
        if (px is null || px.Length != w * h * 4) return null;
        var t = new Texture2D(name, w, h, forUpload is null ? px : null, premultiply => DecodePixels(data, maxSide, premultiply));
        if (forUpload == true)
        {
            t.premultiplied = px;
            t.state = (int)PictureState.Ready;
        }
        return t;
    }

    /// <summary>
    /// A picture whose size is read from the header now and whose pixels are decoded from <paramref name="read"/> when
    /// needed; null when the data is not a picture or exceeds the size cap.
    /// </summary>
    public static Texture2D? Deferred(string name, byte[] header, Func<byte[]?> read, int maxSide = 4096)
    {
        if (!TryReadSize(header, maxSide, out int w, out int h)) return null;
        return new Texture2D(name, w, h, null, premultiply =>
        {
            var data = read();
            return data is null ? null : DecodePixels(data, maxSide, premultiply);
        }, into =>
        {
            var data = read();
            return data is not null && PngDecoder.DecodeInto(data, maxSide, true, into, out int dw, out int dh) && dw == w && dh == h;
        });
    }

    private static bool TryReadSize(byte[] data, int maxSide, out int w, out int h)
    {
        // A PNG the quick decoder takes has its size in its header chunk.
        if (PngDecoder.ReadLayout(data, maxSide, out w, out h, out _, out _)) return true;
        w = h = 0;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data));
            if (info is null) return false;
            w = info.Value.Width;
            h = info.Value.Height;
            return w > 0 && h > 0 && w <= maxSide && h <= maxSide;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>RGBA pixels, straight or premultiplied; the PNGs the game ships take the quick way, anything else StbImageSharp.</summary>
    private static byte[]? DecodePixels(byte[] data, int maxSide, bool premultiply)
    {
        try
        {
            // Premultiplied pixels go to the graphics card and are given back once there: the array is taken from the
            // pool of such arrays, and a small picture's decode leaves no new array behind.
            byte[]? px;
            if (premultiply && PngDecoder.ReadLayout(data, maxSide, out int w, out int h, out _, out _))
            {
                px = PixelPool.Shared.Take(checked(w * h * 4));
                if (PngDecoder.DecodeInto(data, maxSide, true, px, out _, out _)) return px;
                PixelPool.Shared.Give(px);
            }
            else
            {
                px = PngDecoder.Decode(data, maxSide, premultiply, out _, out _);
                if (px is not null) return px;
            }
            px = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
            if (premultiply && px is not null) PremultipliedAlpha.Apply(px, px);
            return px;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
