/*
 * Checks PngDecoder.Decode, PremultipliedAlpha.Apply and the Texture2D paths against
 * StbImageSharp, whose pixels are the reference throughout. Test files are built in steps: Pixels
 * makes samples, Filter turns them into PNG rows, Zlib compresses those, Chunk frames the result
 * and Png joins the chunks behind a signature and header. Sample is one such file, and Hostile
 * derives each damaged or unusual variant from it by name. A null from the quick decoder means it
 * declined the file, and Texture2D.Decode must then still show what StbImageSharp alone would
 * give, which Today works out.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Hollerun.Engine.Tests;

/// <summary>The quick PNG decoder gives StbImageSharp's pixels, and leaves to it whatever it does not handle.</summary>
public class PngDecoderTests
{
    /// <summary>
    /// The reference decoder. It asks for four channels whatever the file holds, so results compare
    /// byte for byte with the quick decoder's RGBA. Any exception becomes null, meaning the file
    /// cannot be read.
    /// </summary>
    private static byte[]? Stb(byte[] data)
    {
        try { return StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data; }
        catch (Exception) { return null; }
    }

    /// <summary>The premultiplication the renderer has always used, byte by byte.</summary>
    private static byte[] Premultiplied(byte[] px)
    {
        var data = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            // Adding 127 before the division rounds to nearest: 1 × 127 gives 254 / 255 = 0, while
            // 1 × 128 gives 255 / 255 = 1. The decoder must match this exactly, as the tests
            // compare bytes without tolerance.
            data[i] = (byte)((px[i] * a + 127) / 255);
            data[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
            data[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
            data[i + 3] = (byte)a;
        }
        return data;
    }

    /// <summary>
    /// Climbs from the folder the tests run in until a parent contains src/Hollerun/Assets, so the
    /// depth of the build output does not matter. Outside such a tree it throws, rather than
    /// leaving the asset test with no cases.
    /// </summary>
    private static string AssetRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Hollerun", "Assets");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("src/Hollerun/Assets");
    }

    public static TheoryData<string> AssetPictures()
    {
        var root = AssetRoot();
        var data = new TheoryData<string>();
        // GetFiles promises no order, so an ordinal sort keeps the list of cases the same on each
        // machine. Relative paths keep local folders out of the case names.
        foreach (var f in Directory.GetFiles(root, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, f));
        return data;
    }

    /// <summary>
    /// Each shipped picture must be taken by the quick decoder itself: the null check fails for a
    /// picture it would leave to StbImageSharp, such as one with a palette. Adding an asset in an
    /// unsupported PNG form therefore breaks this test even though the texture would still load.
    /// </summary>
    [Theory]
    [MemberData(nameof(AssetPictures))]
    public void Every_picture_the_game_ships_decodes_to_the_same_pixels_straight_and_premultiplied(string relative)
    {
        var data = File.ReadAllBytes(Path.Combine(AssetRoot(), relative));
        var expected = Stb(data)!;
        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data))!.Value;
        var straight = PngDecoder.Decode(data, 8192, premultiply: false, out int w, out int h);
        Assert.NotNull(straight);
        Assert.Equal((info.Width, info.Height), (w, h));
        Assert.Equal(expected, straight);
        Assert.Equal(Premultiplied(expected), PngDecoder.Decode(data, 8192, premultiply: true, out _, out _));
    }

    // ---- A small encoder for fixtures ----

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// For each byte value, the CRC-32 effect of shifting its eight bits through the reflected
    /// polynomial, so that Chunk can work a byte at a time.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Frames a body as length, type, body and CRC, hence the 12 extra bytes. The type must be four
    /// ASCII characters, because the body is always written from offset 8.
    /// </summary>
    private static byte[] Chunk(string type, ReadOnlySpan<byte> body)
    {
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)body.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        body.CopyTo(chunk.AsSpan(8));
        // The CRC covers the type and body but not the length, starts with all bits set and is
        // stored inverted. As the length is left out, SetLength can change it without touching the
        // checksum.
        uint crc = 0xFFFFFFFF;
        foreach (var b in chunk.AsSpan(4, 4 + body.Length)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), ~crc);
        return chunk;
    }

    /// <summary>
    /// Builds the 13-byte IHDR body without checking it, so that impossible headers can be made: a
    /// width of -5 is stored as 0xFFFFFFFB. Bytes 10 and 11, the compression and filter methods,
    /// stay 0, the only values PNG defines.
    /// </summary>
    private static byte[] Header(int w, int h, byte depth = 8, byte colour = 6, byte interlace = 0)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)h);
        b[8] = depth;
        b[9] = colour;
        b[12] = interlace;
        return b;
    }

    private static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The compressor must be disposed before ToArray, since only then does it write its last
        // block and checksum. Disposing it also closes the memory stream, which still allows
        // ToArray.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Picks whichever neighbour (left, above, above left) is nearest to a + b - c, with ties going
    /// to left, then above. For a = 10, b = 20, c = 15 the estimate is 15, so c is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Rows filtered as <paramref name="filterOf"/> says, each with its filter byte in front.</summary>
    private static byte[] Filter(byte[] px, int w, int h, int bpp, Func<int, int> filterOf)
    {
        int stride = w * bpp;
        var raw = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++)
        {
            int f = filterOf(y);
            raw[y * (stride + 1)] = (byte)f;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from the unfiltered pixels, as a decoder has already rebuilt
                // them when it reaches this byte. Those outside the picture count as 0.
                int x = px[y * stride + i];
                int a = i >= bpp ? px[y * stride + i - bpp] : 0;
                int b = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? px[(y - 1) * stride + i - bpp] : 0;
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // The difference wraps modulo 256: a value of 10 predicted as 250 is stored as 16,
                // and 16 + 250 wraps back to 10.
                raw[y * (stride + 1) + 1 + i] = (byte)(x - pred);
            }
        }
        return raw;
    }

    /// <summary>
    /// Writes the signature and IHDR, then the chunks exactly as given. They must already be framed
    /// by Chunk; order, repeats and a missing end are not checked, which Hostile relies on.
    /// </summary>
    private static byte[] Png(byte[] header, params byte[][] chunks)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        ms.Write(Chunk("IHDR", header));
        foreach (var c in chunks) ms.Write(c);
        return ms.ToArray();
    }

    /// <summary>
    /// Static fields are initialised from top to bottom, and Chunk reads CrcTable. This field must
    /// stay below that one, or the table would still be null here and the whole class would fail to
    /// initialise.
    /// </summary>
    private static readonly byte[] End = Chunk("IEND", []);

    /// <summary>Pixels with smooth gradients and noise, so that every filter has something to predict; alpha runs 0 to 255.</summary>
    private static byte[] Pixels(int w, int h, int bpp, int seed)
    {
        // A fixed seed gives the same picture on each run, so a failing case can be repeated.
        var rng = new Random(seed);
        var px = new byte[w * h * bpp];
        // In the alpha channel each fifth column is fully clear or fully opaque: 0 at x = 0 and
        // 10, 255 at x = 5 and 15. The other values wrap into a byte, which gives the filters
        // sharp jumps as well.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int k = 0; k < bpp; k++)
                    px[(y * w + x) * bpp + k] = k == 3 && x % 5 == 0 ? (byte)(x % 2 * 255) : (byte)(x * 37 + y * 11 + k * 60 + rng.Next(-20, 20));
        return px;
    }

    /// <summary>
    /// Takes 3 or 4 bytes a pixel only: 4 is written as colour type 6 (RGBA), anything else as type
    /// 2 (RGB).
    /// </summary>
    private static byte[] Fixture(int w, int h, int bpp, Func<int, int> filterOf, int seed = 1) =>
        Png(Header(w, h, colour: (byte)(bpp == 4 ? 6 : 2)), Chunk("IDAT", Zlib(Filter(Pixels(w, h, bpp, seed), w, h, bpp, filterOf))), End);

    /// <summary>
    /// Width 1 has no left neighbour and height 1 no row above, while 17 leaves one pixel over
    /// after groups of 4, 8 or 16. Six rows let the cycling case use each of the five filters, with
    /// filter 0 again on the last row.
    /// </summary>
    public static TheoryData<int, int, int, int> Fixtures()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (int bpp in new[] { 3, 4 })
            foreach (int w in new[] { 1, 3, 17, 64 })
                foreach (int h in new[] { 1, 6 })
                    for (int f = 0; f <= 5; f++) // 5: each row its own filter in turn
                        data.Add(bpp, w, h, f);
        // Taller than the rows inflated at a time, so that rows meet their row above across bands.
        data.Add(3, 301, 500, 5);
        data.Add(4, 301, 500, 5);
        return data;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Generated_pictures_of_each_filter_decode_as_StbImageSharp_decodes_them(int bpp, int w, int h, int filter)
    {
        var png = Fixture(w, h, bpp, y => filter == 5 ? y % 5 : filter, seed: w * 100 + h * 10 + filter);
        var expected = Stb(png)!;
        var straight = PngDecoder.Decode(png, 4096, premultiply: false, out int dw, out int dh);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(expected, straight);
        Assert.Equal(Premultiplied(expected), PngDecoder.Decode(png, 4096, premultiply: true, out _, out _));
        // RGB files carry no alpha, so the decoder has to fill in 255 itself.
        if (bpp == 3) for (int i = 3; i < straight!.Length; i += 4) Assert.Equal(255, straight[i]);
    }

    [Fact]
    public void Premultiplying_gives_the_renderers_rounding_for_every_colour_and_alpha_in_place_or_into_a_copy()
    {
        // Every (colour, alpha) pair, plus a few pixels more so that the part after the last whole vector is used too.
        var px = new byte[(256 * 256 + 3) * 4];
        // The low byte of i is the colour and the high byte the alpha. For i = 0x80C8 red is 200,
        // green 55, blue 120 and alpha 128, which premultiply to 100, 28 and 60.
        for (int i = 0; i < 256 * 256; i++)
        {
            px[i * 4] = (byte)(i & 0xFF);
            px[i * 4 + 1] = (byte)(255 - (i & 0xFF));
            px[i * 4 + 2] = (byte)(i * 7);
            px[i * 4 + 3] = (byte)(i >> 8);
        }
        for (int i = 256 * 256 * 4; i < px.Length; i++) px[i] = (byte)(i * 13);
        var expected = Premultiplied(px);
        var copy = new byte[px.Length];
        PremultipliedAlpha.Apply(px, copy);
        Assert.Equal(expected, copy);
        // The in-place call comes last because it overwrites the source that the expected values
        // and the copy were made from.
        PremultipliedAlpha.Apply(px, px);
        Assert.Equal(expected, px);
    }

    /// <summary>StbImageWriteSharp's PNG (any colour type) and JPEG: whichever decoder reads them, the texture shows the same.</summary>
    [Theory]
    [InlineData("png-rgba")]
    [InlineData("png-grey")]
    [InlineData("png-grey-alpha")]
    [InlineData("jpeg")]
    public void Pictures_from_elsewhere_give_the_same_texture_in_memory_and_deferred(string kind)
    {
        const int w = 19, h = 7;
        var comp = kind switch
        {
            "png-grey" => StbImageWriteSharp.ColorComponents.Grey,
            "png-grey-alpha" => StbImageWriteSharp.ColorComponents.GreyAlpha,
            _ => StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha,
        };
        int n = comp switch { StbImageWriteSharp.ColorComponents.Grey => 1, StbImageWriteSharp.ColorComponents.GreyAlpha => 2, _ => 4 };
        var src = Pixels(w, h, n, 7);
        using var ms = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        if (kind == "jpeg") writer.WriteJpg(src, w, h, comp, ms, 90);
        else writer.WritePng(src, w, h, comp, ms);
        var file = ms.ToArray();
        // The reference is decoded from the written file, not taken from src, because JPEG is
        // lossy and grey pictures expand to four channels.
        var expected = Stb(file)!;

        var made = Texture2D.Decode("made", file)!;
        Assert.Equal(expected, made.Pixels);
        Assert.Equal(Premultiplied(expected), made.PremultipliedPixels());
        var deferred = Texture2D.Deferred("deferred", file, () => file)!;
        Assert.Equal(Premultiplied(expected), deferred.PremultipliedPixels());
        // Once on the card the picture no longer holds its pixels, so reading Pixels must decode
        // the file again. Straight colours could not be recovered from premultiplied ones, where a
        // clear pixel has lost its colour.
        deferred.MarkOnCard();
        Assert.Equal(expected, deferred.Pixels);
    }

    // ---- Damaged and hostile files ----

    /// <summary>A 17×6 RGBA picture with every filter, its IDAT body and the whole file.</summary>
    private static (byte[] file, byte[] idat, byte[] raw) Sample()
    {
        // A row is 1 + 17 × 4 = 69 bytes and the whole 414. The filters run 0, 1, 2, 3, 4, 0.
        var raw = Filter(Pixels(17, 6, 4, 3), 17, 6, 4, y => y % 5);
        var idat = Zlib(raw);
        return (Png(Header(17, 6), Chunk("IDAT", idat), End), idat, raw);
    }

    /// <summary>
    /// Builds the file for a case name used by the theory below. An unknown name throws, so a
    /// misspelt case fails instead of testing nothing.
    /// </summary>
    private static byte[] Hostile(string name)
    {
        var (file, idat, raw) = Sample();
        var hdr = Header(17, 6);
        var idatChunk = Chunk("IDAT", idat);
        // Changes the rows before compressing, so both checksums are right and the filter byte is
        // the only thing wrong.
        byte[] WithRaw(Action<byte[]> change) { var r = (byte[])raw.Clone(); change(r); return Png(hdr, Chunk("IDAT", Zlib(r)), End); }
        // Offsets used here: 8 bytes of signature and 25 of IHDR put the IDAT length field at 33
        // and its body at 41. The body opens with a two-byte zlib header, so 41 + 2 is the first
        // deflate byte, whose lowest bit marks the last block.
        return name switch
        {
            "empty" => [],
            "signature only" => file[..8],
            "wrong signature" => [.. file[..7], 0, .. file[8..]],
            "cut in the header" => file[..20],
            "cut in the image data" => file[..(33 + 8 + idat.Length / 2)],
            "cut inside the end chunk" => file[..^4],
            "no end chunk" => Png(hdr, idatChunk),
            "no image data" => Png(hdr, End),
            "empty image data" => Png(hdr, Chunk("IDAT", []), End),
            "truncated compressed data" => Png(hdr, Chunk("IDAT", idat[..(idat.Length / 2)]), End),
            "too few rows" => Png(hdr, Chunk("IDAT", Zlib(raw[..(raw.Length - 69)])), End),
            "zero width" => Png(Header(0, 6), idatChunk, End),
            "zero height" => Png(Header(17, 0), idatChunk, End),
            "huge declared size" => Png(Header(100_000, 100_000), idatChunk, End),
            "largest size with little data" => Png(Header(8192, 8192), idatChunk, End),
            "negative size" => Png(Header(-5, 6), idatChunk, End),
            "filter byte 5" => WithRaw(r => r[69 * 2] = 5),
            "filter byte 255" => WithRaw(r => r[0] = 255),
            "zlib garbage" => Png(hdr, Chunk("IDAT", [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 97 + 13))]), End),
            "deflate garbage behind a good zlib header" => Png(hdr, Chunk("IDAT", [0x78, 0x9C, .. Enumerable.Range(0, 300).Select(i => (byte)(i * 31 + 7))]), End),
            "chunk length past the end" => SetLength(file, 33, 0x7FFF0000),
            "chunk length over 2^31" => SetLength(file, 33, 0xFFFFFFF0),
            "header chunk of the wrong length" => [.. file[..8], .. Chunk("IHDR", [.. hdr, 0]), .. file[33..]],
            "image data before the header" => [.. file[..8], .. idatChunk, .. Chunk("IHDR", hdr), .. End],
            "two headers" => Png(hdr, Chunk("IHDR", hdr), idatChunk, End),
            "unknown critical chunk" => Png(hdr, Chunk("ABCD", [1, 2, 3]), idatChunk, End),
            "transparency key" => Png(Header(17, 6, colour: 2), Chunk("tRNS", [0, 1, 0, 2, 0, 3]), Chunk("IDAT", Zlib(Filter(Pixels(17, 6, 3, 3), 17, 6, 3, _ => 0))), End),
            "palette colours" => Png(Header(17, 6, colour: 3), Chunk("PLTE", new byte[768]), Chunk("IDAT", Zlib(new byte[18 * 6])), End),
            "grey" => Png(Header(17, 6, colour: 0), Chunk("IDAT", Zlib(new byte[18 * 6])), End),
            "16 bits a channel" => Png(Header(17, 6, depth: 16), Chunk("IDAT", Zlib(new byte[(17 * 8 + 1) * 6])), End),
            "interlaced" => Png(Header(17, 6, interlace: 1), idatChunk, End),
            "bad checksums" => Png(hdr, BadCrc(idatChunk), End),
            "more data than the rows need" => Png(hdr, Chunk("IDAT", Zlib([.. raw, .. new byte[500]])), End),
            "far more data than the rows need" => Png(hdr, Chunk("IDAT", Zlib([.. raw, .. new byte[1 << 20]])), End),
            "image data in many chunks with others between" => Png(hdr, Chunk("tEXt", "a\0b"u8), Chunk("IDAT", idat[..1]), Chunk("IDAT", idat[1..3]),
                Chunk("IDAT", idat[3..10]), Chunk("zzZz", [9]), Chunk("IDAT", idat[10..]), End, Chunk("JUNK", [1])),
            // StbImageSharp declines an empty IDAT chunk, so the quick decoder does too.
            "an empty image data chunk among others" => Png(hdr, Chunk("IDAT", idat[..3]), Chunk("IDAT", []), Chunk("IDAT", idat[3..]), End),
            // The first deflate block no longer says it is the last one: the stream runs on into its checksum.
            "a stream that does not end after the rows" => Flipped(file, 41 + 2, 0x01),
            _ => throw new ArgumentException(name),
        };
    }

    private static byte[] Flipped(byte[] file, int at, byte flip)
    {
        var f = (byte[])file.Clone();
        f[at] ^= flip;
        return f;
    }

    /// <summary>
    /// Here at is the offset of a chunk's length field. 0x7FFF0000 is still positive as a signed
    /// 32-bit number, whereas 0xFFFFFFF0 would read as -16, so the two cases try different bounds
    /// checks.
    /// </summary>
    private static byte[] SetLength(byte[] file, int at, uint length)
    {
        var f = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), length);
        return f;
    }

    private static byte[] BadCrc(byte[] chunk)
    {
        var c = (byte[])chunk.Clone();
        // XOR with a non-zero value always changes the last CRC byte, so the checksum is sure to
        // be wrong while the body stays intact.
        c[^1] ^= 0x5A;
        return c;
    }

    /// <summary>Each damaged or unusual file: whether the quick decoder takes it (otherwise StbImageSharp gets it).</summary>
    [Theory]
    [InlineData("empty", false)]
    [InlineData("signature only", false)]
    [InlineData("wrong signature", false)]
    [InlineData("cut in the header", false)]
    [InlineData("cut in the image data", false)]
    [InlineData("cut inside the end chunk", false)]
    [InlineData("no end chunk", false)]
    [InlineData("no image data", false)]
    [InlineData("empty image data", false)]
    [InlineData("truncated compressed data", false)]
    [InlineData("too few rows", false)]
    [InlineData("zero width", false)]
    [InlineData("zero height", false)]
    [InlineData("huge declared size", false)]
    [InlineData("largest size with little data", false)]
    [InlineData("negative size", false)]
    [InlineData("filter byte 5", false)]
    [InlineData("filter byte 255", false)]
    [InlineData("zlib garbage", false)]
    [InlineData("deflate garbage behind a good zlib header", false)]
    [InlineData("chunk length past the end", false)]
    [InlineData("chunk length over 2^31", false)]
    [InlineData("header chunk of the wrong length", false)]
    [InlineData("image data before the header", false)]
    [InlineData("two headers", false)]
    [InlineData("unknown critical chunk", false)]
    [InlineData("transparency key", false)]
    [InlineData("palette colours", false)]
    [InlineData("grey", false)]
    [InlineData("16 bits a channel", false)]
    [InlineData("interlaced", false)]
    [InlineData("bad checksums", true)]
    [InlineData("more data than the rows need", true)]
    [InlineData("far more data than the rows need", false)]
    [InlineData("image data in many chunks with others between", true)]
    [InlineData("an empty image data chunk among others", false)]
    [InlineData("a stream that does not end after the rows", false)]
    public async Task Damaged_or_unusual_files_are_left_to_the_general_decoder_or_give_its_pixels(string name, bool handled)
    {
        var file = Hostile(name);
        // Runs on a worker with a time limit, so that a file which sends the decoder into an
        // endless loop fails this case instead of hanging the run.
        var fast = await Task.Run(() => PngDecoder.Decode(file, 8192, premultiply: false, out _, out _)).WaitAsync(TimeSpan.FromSeconds(30));
        // Both directions are pinned: declining a file that used to be taken fails as much as
        // accepting one that used to be declined. For surplus data, 500 bytes must pass and 1 MiB
        // must not.
        Assert.Equal(handled, fast is not null);
        if (fast is not null) Assert.Equal(Stb(file), fast);
        // The texture shows what it showed before the quick decoder existed.
        Assert.Equal(Today(file, 8192), Texture2D.Decode(name, file, 8192)?.Pixels);
    }

    /// <summary>What a texture decoded from memory held before the quick decoder: StbImageSharp's size check and pixels.</summary>
    private static byte[]? Today(byte[] data, int maxSide)
    {
        int w, h;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data));
            if (info is null) return null;
            (w, h) = (info.Value.Width, info.Value.Height);
            // Sizes are checked from the header before any pixels are decoded. With both sides at
            // most 8192, w * h * 4 below is at most 2^28 and fits an int.
            if (w <= 0 || h <= 0 || w > maxSide || h > maxSide) return null;
        }
        catch (Exception) { return null; }
        var px = Stb(data);
        return px is null || px.Length != w * h * 4 ? null : px;
    }

    [Fact]
    public void A_picture_over_the_callers_size_cap_is_declined_before_anything_is_decoded()
    {
        var (file, _, _) = Sample();
        // The sample is 17 wide, so the cap is inclusive: 16 declines it and 17 takes it.
        Assert.Null(PngDecoder.Decode(file, 16, premultiply: false, out _, out _));
        Assert.NotNull(PngDecoder.Decode(file, 17, premultiply: false, out _, out _));
        var huge = Hostile("huge declared size");
        // The file is built before this reading so that its own memory is not counted. The counter
        // covers this thread only, and 1024 bytes leaves room for small objects but not for
        // pixels.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(PngDecoder.Decode(huge, 8192, premultiply: false, out _, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024, "memory was taken for a size over the cap");
    }

    [Fact]
    public void Every_cut_and_every_changed_byte_of_a_file_is_declined_or_decoded_as_StbImageSharp_decodes_it()
    {
        var (file, _, _) = Sample();
        for (int n = 0; n <= file.Length; n++)
        {
            var cut = file[..n];
            var fast = PngDecoder.Decode(cut, 8192, premultiply: false, out _, out _);
            // Each shorter prefix must be declined, even one that lacks only part of the end
            // chunk. Just the whole file may give pixels.
            Assert.True(fast is null || n == file.Length, $"a file cut to {n} bytes was decoded");
        }
        // Starts behind the signature. The three flips change the lowest bit, the highest bit and
        // all bits of a byte.
        for (int i = 8; i < file.Length; i++)
        {
            foreach (byte flip in new byte[] { 0x01, 0x80, 0xFF })
            {
                var bad = (byte[])file.Clone();
                bad[i] ^= flip;
                // The cap of 64 turns away most altered sizes early: the low width byte 17 becomes
                // 16, 145 or 238, and only 16 gets past it.
                var fast = PngDecoder.Decode(bad, 64, premultiply: false, out _, out _);
                // Declining is fine here, but accepted bytes must match, and a file StbImageSharp
                // cannot read must not be accepted.
                if (fast is not null) Assert.True(Stb(bad) is { } s && s.AsSpan().SequenceEqual(fast), $"byte {i} changed by {flip:X2} decoded differently");
            }
        }
    }
}
