using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Hollerun.Engine.Codecs;

/// <summary>
/// The quick way in for the pictures the game ships: non-interlaced PNGs of 8 bits per channel, RGBA or RGB. The
/// compressed rows are inflated by the platform's zlib a band of rows at a time into a small scratch buffer, unfiltered
/// there and written out (straight or premultiplied) into the one array that is returned. Everything else (other
/// colour types or depths, interlacing, transparency keys, unknown critical chunks, damaged data) is left to the
/// general decoder: the answer is then null, never an exception.
/// <para>Pictures are decoded at start-up, before tiered compilation gets to these loops, so they are written for the
/// ahead-of-time (ReadyToRun) compiler of the published build to take every method: 128-bit vectors only, loads and
/// stores by reference, shuffles rather than vector shifts (a method it declines starts unoptimised). After a change,
/// <c>DOTNET_JitStdOutFile=F DOTNET_JitDisasmSummary=1</c> on the published benchmark lists what was compiled at run
/// time: nothing of this file should be there before its second pass.</para>
/// </summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Inflated bytes after the last row that are read (and ignored) before the file is left to the general decoder.</summary>
    private const int MaxTrailing = 64 * 1024;

    /// <summary>Inflated bytes asked of zlib at a time (whole rows).</summary>
    private const int BandBytes = 64 * 1024;

    private const uint IHDR = 0x49484452, IDAT = 0x49444154, IEND = 0x49454E44, tRNS = 0x74524E53;

    /// <summary>
    /// The pixels of <paramref name="data"/> as RGBA, premultiplied if asked, or null when this decoder does not
    /// handle the file (the caller then uses the general decoder). Nothing is allocated before the header has shown
    /// a size within <paramref name="maxSide"/>.
    /// </summary>
    public static byte[]? Decode(byte[] data, int maxSide, bool premultiply, out int width, out int height)
    {
        width = height = 0;
        if (!ReadLayout(data, maxSide, out int w, out int h, out _, out _)) return null;
        var output = GC.AllocateUninitializedArray<byte>(checked(w * h * 4));
        return DecodeInto(data, maxSide, premultiply, output, out width, out height) ? output : null;
    }

    /// <summary>
    /// The same into <paramref name="output"/> (at least width × height × 4 bytes; a buffer the caller reuses), false
    /// when this decoder does not handle the file or the buffer is too small.
    /// </summary>
    public static bool DecodeInto(byte[] data, int maxSide, bool premultiply, byte[] output, out int width, out int height)
    {
        width = height = 0;
        if (!ReadLayout(data, maxSide, out int w, out int h, out int channels, out int firstIdat)) return false;
        if (output.Length < (long)w * h * 4) return false;
        int stride = w * channels;
        // The row above, then a band of rows inflated in one call (about 64 KiB: few calls into zlib, and the band stays
        // in the cache while it is unfiltered); each row has its filter byte in front.
        int rowLength = stride + 1;
        int band = Math.Clamp(BandBytes / rowLength, 1, h);
        var scratch = ArrayPool<byte>.Shared.Rent((band + 1) * rowLength);
        try
        {
            Array.Clear(scratch, 0, rowLength);
            var idat = new IdatStream(data, firstIdat);
            using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
            for (int y0 = 0; y0 < h; y0 += band)
            {
                int rows = Math.Min(band, h - y0);
                if (inflater.ReadAtLeast(scratch.AsSpan(rowLength, rows * rowLength), rows * rowLength, throwOnEndOfStream: false) != rows * rowLength)
                    return false;
                for (int r = 1; r <= rows; r++)
                {
                    int at = r * rowLength;
                    if (!Unfilter(scratch, at + 1, at - rowLength + 1, stride, channels, scratch[at])) return false;
                    var pixels = scratch.AsSpan(at + 1, stride);
                    var into = output.AsSpan((y0 + r - 1) * w * 4, w * 4);
                    if (channels == 3) ExpandRgb(pixels, into);
                    else if (premultiply) PremultipliedAlpha.Apply(pixels, into);
                    else pixels.CopyTo(into);
                }
                // The band's last row is the row above the next band.
                scratch.AsSpan(rows * rowLength, rowLength).CopyTo(scratch);
            }
            // The compressed stream must end within the image data, as the general decoder expects: zlib asks for no
            // more input once it has seen the last block. Some slack for padding after the rows, no more.
            for (int drained = 0, n; (n = inflater.Read(scratch.AsSpan(0, rowLength))) > 0;)
                if ((drained += n) > MaxTrailing) return false;
            if (idat.RanDry) return false;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Damaged compressed data.
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
        width = w;
        height = h;
        return true;
    }

    /// <summary>
    /// Walks the chunks up to IEND without allocating: the header must be one this decoder handles, every chunk must lie
    /// within the data, and there must be image data. Ancillary chunks are skipped, except a transparency key.
    /// </summary>
    internal static bool ReadLayout(ReadOnlySpan<byte> data, int maxSide, out int width, out int height, out int channels, out int firstIdat)
    {
        width = height = channels = 0;
        firstIdat = -1;
        if (data.Length < 8 + 25 || !data[..8].SequenceEqual(Signature)) return false;
        int pos = 8;
        bool header = false, end = false;
        while (pos <= data.Length - 12)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 4)..]);
            if (length > int.MaxValue || (long)pos + 12 + length > data.Length) return false;
            var body = data.Slice(pos + 8, (int)length);
            if (!header)
            {
                if (type != IHDR || length != 13) return false;
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
                uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0 || w > (uint)maxSide || h > (uint)maxSide) return false;
                // 8 bits a channel, RGB or RGBA, deflate, the one filter method, no interlacing.
                if (body[8] != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0) return false;
                if (body[9] == 6) channels = 4;
                else if (body[9] == 2) channels = 3;
                else return false;
                // The output, and the scratch rows (at least two).
                if ((long)w * h * 4 > Array.MaxLength || ((long)w * channels + 1) * 2 > Array.MaxLength) return false;
                width = (int)w;
                height = (int)h;
                header = true;
            }
            else if (type == IDAT)
            {
                // An empty IDAT chunk is legal, but StbImageSharp declines it; so that a file shows the same whichever
                // decoder reads it, it is left to that one.
                if (length == 0) return false;
                if (firstIdat < 0) firstIdat = pos;
            }
            else if (type == IEND)
            {
                end = true;
                break;
            }
            else if (type == IHDR || type == tRNS || (type & 0x20000000) == 0)
            {
                // A second header, a transparency key or a critical chunk this decoder does not know.
                return false;
            }
            pos += 12 + (int)length;
        }
        return header && end && firstIdat >= 0;
    }

    /// <summary>Undoes the row's filter in place; <paramref name="prior"/> is the unfiltered row above (zeros above the first).</summary>
    private static bool Unfilter(byte[] buffer, int row, int prior, int stride, int bpp, byte filter)
    {
        ref byte cur = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), row);
        ref byte up = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), prior);
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                if (bpp == 4 && Vector128.IsHardwareAccelerated) SubRgba(ref cur, stride);
                else for (int i = bpp; i < stride; i++) Unsafe.Add(ref cur, i) += Unsafe.Add(ref cur, i - bpp);
                return true;
            case 2:
                Up(ref cur, ref up, stride);
                return true;
            case 3:
                if (bpp == 4) AverageRgba(ref cur, ref up, stride);
                else
                {
                    for (int i = 0; i < bpp; i++) Unsafe.Add(ref cur, i) += (byte)(Unsafe.Add(ref up, i) >> 1);
                    for (int i = bpp; i < stride; i++)
                        Unsafe.Add(ref cur, i) += (byte)((Unsafe.Add(ref cur, i - bpp) + Unsafe.Add(ref up, i)) >> 1);
                }
                return true;
            case 4:
                if (bpp == 4 && Vector128.IsHardwareAccelerated) PaethRgba(ref cur, ref up, stride);
                else PaethBytes(ref cur, ref up, stride, bpp);
                return true;
            default:
                return false;
        }
    }

    private static void Up(ref byte cur, ref byte up, int stride)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            for (; i <= stride - 16; i += 16)
                (Vector128.LoadUnsafe(ref cur, (nuint)i) + Vector128.LoadUnsafe(ref up, (nuint)i)).StoreUnsafe(ref cur, (nuint)i);
        }
        for (; i < stride; i++) Unsafe.Add(ref cur, i) += Unsafe.Add(ref up, i);
    }

    /// <summary>Sub with four bytes a pixel: a running sum of pixels, four pixels a step.</summary>
    private static void SubRgba(ref byte cur, int stride)
    {
        // Byte moves within a vector; an index of 0x80 gives zero.
        var shift4 = Vector128.Create((byte)0x80, 0x80, 0x80, 0x80, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11);
        var shift8 = Vector128.Create((byte)0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0, 1, 2, 3, 4, 5, 6, 7);
        var last = Vector128.Create((byte)12, 13, 14, 15, 12, 13, 14, 15, 12, 13, 14, 15, 12, 13, 14, 15);
        var carry = Vector128<byte>.Zero;
        int i = 0;
        for (; i <= stride - 16; i += 16)
        {
            var v = Vector128.LoadUnsafe(ref cur, (nuint)i);
            v += Vector128.Shuffle(v, shift4);
            v += Vector128.Shuffle(v, shift8);
            v += carry;
            v.StoreUnsafe(ref cur, (nuint)i);
            carry = Vector128.Shuffle(v, last);
        }
        for (i = Math.Max(i, 4); i < stride; i++) Unsafe.Add(ref cur, i) += Unsafe.Add(ref cur, i - 4);
    }

    private static Vector128<short> LoadPixel(ref byte at) =>
        Vector128.WidenLower(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(ref at)).AsByte()).AsInt16();

    private static void StorePixel(ref byte at, Vector128<short> v) =>
        Unsafe.WriteUnaligned(ref at, Vector128.Narrow(v.AsUInt16(), v.AsUInt16()).AsUInt32().ToScalar());

    /// <summary>Average with four bytes a pixel, one pixel a step: the four bytes in one integer, no carries between them.</summary>
    private static void AverageRgba(ref byte cur, ref byte up, int stride)
    {
        uint a = 0;
        for (int i = 0; i < stride; i += 4)
        {
            uint b = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref up, i));
            uint raw = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref cur, i));
            // (a + b) >> 1 in each byte, then raw + that in each byte, modulo 256.
            uint mean = (a & b) + (((a ^ b) & 0xFEFEFEFEu) >> 1);
            a = ((raw & 0x7F7F7F7Fu) + (mean & 0x7F7F7F7Fu)) ^ ((raw ^ mean) & 0x80808080u);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref cur, i), a);
        }
    }

    /// <summary>Paeth with four bytes a pixel, one pixel a step in 16-bit lanes, without branches.</summary>
    private static void PaethRgba(ref byte cur, ref byte up, int stride)
    {
        var mask = Vector128.Create((short)0xFF);
        var a = Vector128<short>.Zero;
        var c = Vector128<short>.Zero;
        for (int i = 0; i < stride; i += 4)
        {
            var b = LoadPixel(ref Unsafe.Add(ref up, i));
            var raw = LoadPixel(ref Unsafe.Add(ref cur, i));
            // With p = a + b - c: |p - a| = |b - c|, |p - b| = |a - c|, |p - c| = |(a - c) + (b - c)|.
            var bc = b - c;
            var ac = a - c;
            var pa = Vector128.Abs(bc);
            var pb = Vector128.Abs(ac);
            var pc = Vector128.Abs(ac + bc);
            var takeA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
            var takeB = Vector128.LessThanOrEqual(pb, pc);
            var predictor = Vector128.ConditionalSelect(takeA, a, Vector128.ConditionalSelect(takeB, b, c));
            a = (raw + predictor) & mask;
            StorePixel(ref Unsafe.Add(ref cur, i), a);
            c = b;
        }
    }

    private static void PaethBytes(ref byte cur, ref byte up, int stride, int bpp)
    {
        for (int i = 0; i < bpp; i++) Unsafe.Add(ref cur, i) += Unsafe.Add(ref up, i);
        for (int i = bpp; i < stride; i++)
        {
            int a = Unsafe.Add(ref cur, i - bpp), b = Unsafe.Add(ref up, i), c = Unsafe.Add(ref up, i - bpp);
            int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
            int predictor = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
            Unsafe.Add(ref cur, i) += (byte)predictor;
        }
    }

    private static void ExpandRgb(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        for (int i = 0, o = 0; i + 2 < rgb.Length && o + 3 < rgba.Length; i += 3, o += 4)
        {
            rgba[o] = rgb[i];
            rgba[o + 1] = rgb[i + 1];
            rgba[o + 2] = rgb[i + 2];
            rgba[o + 3] = 255;
        }
    }

    /// <summary>The concatenated bodies of the IDAT chunks from the first one on, read in place.</summary>
    private sealed class IdatStream(byte[] data, int chunk) : Stream
    {
        private int pos, left;

        /// <summary>Whether more was asked for after the last IDAT chunk: the compressed stream did not end in the data.</summary>
        public bool RanDry { get; private set; }

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                // The chunk layout was checked before: every chunk up to IEND lies within the data.
                if (chunk < 0) { RanDry = true; return 0; }
                uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(chunk));
                uint type = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(chunk + 4));
                if (type == IEND) { chunk = -1; RanDry = true; return 0; }
                if (type == IDAT) { pos = chunk + 8; left = (int)length; }
                chunk += 12 + (int)length;
            }
            int n = Math.Min(left, buffer.Length);
            data.AsSpan(pos, n).CopyTo(buffer);
            pos += n;
            left -= n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
