using Microsoft.Xna.Framework.Graphics;
using ETexture = Hollerun.Engine.Rendering.Texture2D;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>Where a picture is on the graphics card: a texture and the rectangle of it that holds the picture.</summary>
internal sealed class GpuPicture : CardPicture
{
    public GpuPicture(XTexture texture, Rectangle source, bool opaque, ETexture? owner, bool own)
        : base(source, opaque, owner, own ? (long)texture.Width * texture.Height * 4 : 0) => Texture = texture;

    /// <summary>A record made ahead for a picture in a page (<see cref="InPage"/>).</summary>
    public GpuPicture() => Texture = null!;

    public XTexture Texture { get; private set; }

    /// <summary>Makes this record made ahead the picture at <paramref name="source"/> of the page <paramref name="page"/>.</summary>
    public GpuPicture InPage(XTexture page, Rectangle source, bool opaque, ETexture? owner)
    {
        Texture = page;
        Set(source, opaque, owner, 0);
        return this;
    }
}

/// <summary>
/// Small pictures share a few large textures (pages), so that a frame of many different pictures is drawn in a few
/// batches instead of one per picture; large pictures get a texture of their own. Each picture in a page is
/// surrounded by a copy of its own edge pixels, so that filtering at its border never shows a neighbour. Where each
/// goes on its page: <see cref="ShelfPacker"/>.
/// </summary>
internal sealed class Atlas : IPictureCard<GpuPicture>, IDisposable
{
    public const int PageSize = 512;
    public const int MaxSide = 400;
    private const int Pad = 2;

    private readonly GraphicsDevice device;
    private readonly List<XTexture> textures = new();
    private readonly ShelfPacker packer = new(PageSize);
    private readonly List<XTexture> pages = new();
    private readonly List<GpuPicture> own = new();
    private byte[] scratch = Array.Empty<byte>();

    /// <summary>
    /// Records made ahead for the pictures that go into pages (which never leave them): a picture or copy that first
    /// goes up in the middle of a round adds nothing that lives on.
    /// </summary>
    private readonly Stack<GpuPicture> ahead = new(RecordsAhead);

    /// <summary>Records made ahead (a session puts about a hundred pictures and copies into its pages).</summary>
    public const int RecordsAhead = 160;

    public Atlas(GraphicsDevice device)
    {
        this.device = device;
        for (int i = 0; i < RecordsAhead; i++) ahead.Push(new GpuPicture());
    }

    /// <summary>Pages and own textures held now.</summary>
    public int TextureCount => textures.Count;

    /// <summary>The large pictures, each on a texture of its own.</summary>
    public IReadOnlyList<GpuPicture> Own => own;

    /// <summary>Bytes of the large pictures' textures.</summary>
    public long OwnBytes { get; private set; }

    /// <summary>Lets the texture of a large picture go.</summary>
    public void Release(GpuPicture picture)
    {
        if (!own.Remove(picture)) return;
        textures.Remove(picture.Texture);
        OwnBytes -= picture.Bytes;
        picture.Texture.Dispose();
    }

    public GpuPicture Add(ETexture t) => Add(t.PremultipliedPixels(), t.width, t.height, t);

    object IPictureCard<GpuPicture>.NewOwn(int w, int h) => NewOwnTexture(w, h);

    void IPictureCard<GpuPicture>.PutRows(object own, byte[] premultiplied, int firstRow, int rows)
    {
        var texture = (XTexture)own;
        int w = texture.Width;
        texture.SetData(0, new Rectangle(0, firstRow, w, rows), premultiplied, firstRow * w * 4, rows * w * 4);
    }

    GpuPicture IPictureCard<GpuPicture>.Adopt(object own, ETexture owner, bool opaque) => Adopt((XTexture)own, owner, opaque);

    void IPictureCard<GpuPicture>.Discard(object own) => ((XTexture)own).Dispose();

    /// <summary>
    /// A texture of its own for a large picture whose pixels go up later, a strip at a time (<see cref="Adopt"/> once
    /// they are all up).
    /// </summary>
    public XTexture NewOwnTexture(int w, int h) => new(device, w, h, false, SurfaceFormat.Color);

    /// <summary>Takes a texture from <see cref="NewOwnTexture"/>, its pixels all up, as the large picture of <paramref name="t"/>.</summary>
    public GpuPicture Adopt(XTexture texture, ETexture t, bool opaque)
    {
        textures.Add(texture);
        var picture = new GpuPicture(texture, new Rectangle(0, 0, texture.Width, texture.Height), opaque, t, own: true);
        own.Add(picture);
        OwnBytes += picture.Bytes;
        return picture;
    }

    /// <summary>Premultiplied pixels of <paramref name="t"/> (or of a copy of it at another size): the first w × h of <paramref name="data"/>.</summary>
    public GpuPicture Add(byte[] data, int w, int h, ETexture t)
    {
        bool opaque = true;
        for (int i = 3; i < w * h * 4 && opaque; i += 4) opaque = data[i] == 255;
        if (w > MaxSide || h > MaxSide)
        {
            var texture = NewOwnTexture(w, h);
            texture.SetData(0, null, data, 0, w * h * 4);
            return Adopt(texture, t, opaque);
        }
        int bw = w + 2 * Pad, bh = h + 2 * Pad;
        var (page, x, y) = packer.Place(bw, bh);
        if (page == pages.Count) NewPage();
        var at = pages[page];
        at.SetData(0, new Rectangle(x, y, bw, bh), Padded(data, w, h), 0, bw * bh * 4);
        var source = new Rectangle(x + Pad, y + Pad, w, h);
        return ahead.Count > 0 ? ahead.Pop().InPage(at, source, opaque, t) : new GpuPicture(at, source, opaque, t, own: false);
    }

    private void NewPage()
    {
        var page = new XTexture(device, PageSize, PageSize, false, SurfaceFormat.Color);
        textures.Add(page);
        pages.Add(page);
    }

    /// <summary>The picture with <see cref="Pad"/> pixels of its edge repeated around it.</summary>
    private byte[] Padded(byte[] src, int w, int h)
    {
        int bw = w + 2 * Pad, bh = h + 2 * Pad;
        if (scratch.Length < bw * bh * 4) scratch = new byte[bw * bh * 4];
        var dst = scratch;
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, h - 1);
            int row = y * bw * 4;
            Buffer.BlockCopy(src, sy * w * 4, dst, row + Pad * 4, w * 4);
            for (int p = 0; p < Pad; p++)
            {
                Buffer.BlockCopy(src, sy * w * 4, dst, row + p * 4, 4);
                Buffer.BlockCopy(src, (sy * w + w - 1) * 4, dst, row + (Pad + w + p) * 4, 4);
            }
        }
        return dst;
    }

    public void Dispose()
    {
        foreach (var t in textures) t.Dispose();
        textures.Clear();
        pages.Clear();
        own.Clear();
        OwnBytes = 0;
    }
}
