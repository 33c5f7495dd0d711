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
    private volatile bool prepared;
    /// <summary>Set once the picture is in the <see cref="DecodeQueue"/>: a picture is queued at most once until its pixels are let go.</summary>
    internal int decodeQueued;
    /// <summary>The scene (<see cref="Assets.Scene"/>) that last asked for this picture.</summary>
    internal int askedInScene = -1;

    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    private Texture2D(string name, int width, int height, byte[]? rgba, Func<bool, byte[]?> source)
    {
        pixels = rgba;
        this.name = name;
        this.width = width;
        this.height = height;
        this.source = source;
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

    /// <summary>Slot for the host's own copy (a GPU texture).</summary>
    public object? HostHandle { get; set; }

    /// <summary>Whether <see cref="Prepare"/> has run (or an upload took the pixels).</summary>
    public bool IsPrepared => prepared;

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool IsDecoded => Volatile.Read(ref pixels) is not null;

    /// <summary>Whether the pixels can be decoded again once let go (a picture from a file or from encoded bytes).</summary>
    public bool CanDecodeAgain => source is not null;

    /// <summary>Whether the scene on now asked for this picture (a picture of the game's assets).</summary>
    public bool AskedByThisScene => askedInScene == Assets.Scene;

    private byte[] Load()
    {
        if (pixels is not null) return pixels;
        var p = source!(false);
        // A file that stops being a picture after its header was read shows as magenta, at the size it promised.
        if (p is null || p.Length != width * height * 4) p = Fill(width, height, new Color(1, 0, 1));
        Volatile.Write(ref pixels, p);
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
            if (prepared) return;
            premultiplied ??= MakePremultiplied();
            prepared = true;
            // The host uploads the premultiplied copy; the straight pixels are decoded again if anything reads them.
            if (source is not null) Volatile.Write(ref pixels, null);
        }
    }

    /// <summary>The pixels with premultiplied alpha, for the host's upload; made once and kept until released.</summary>
    public byte[] PremultipliedPixels()
    {
        lock (gate)
        {
            premultiplied ??= MakePremultiplied();
            prepared = true;
            return premultiplied;
        }
    }

    /// <summary>
    /// Called by the host once it holds its own copy: a picture that can be decoded again frees its pixels (and may be
    /// queued for decoding again, should the host let its copy go too); one made in memory keeps them. Only the
    /// premultiplied copy is freed then.
    /// </summary>
    public void ReleasePixels()
    {
        lock (gate)
        {
            premultiplied = null;
            if (source is null) return;
            Volatile.Write(ref pixels, null);
            prepared = false;
            Volatile.Write(ref decodeQueued, 0);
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
        var data = new byte[px.Length];
        PremultipliedAlpha.Apply(px, data);
        return data;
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
            t.prepared = true;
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
            var px = PngDecoder.Decode(data, maxSide, premultiply, out _, out _);
            if (px is not null) return px;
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
