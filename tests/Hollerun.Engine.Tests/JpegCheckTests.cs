
/*
 * Checks that JpegCheck.Problem returns null for a complete JPEG and a text naming the trouble for
 * one that is cut, damaged or closed early. Intact pictures come by name from Pictures: the stb
 * writer, the hand-coded TinyJpeg, fixture files and a sample folder. Broken ones are made from
 * such pictures by cutting them or by swapping or dropping markers. TinyJpeg writes headers
 * straight to a byte list and scan data through Bits onto the same list, so bits must be padded
 * out before a marker follows.
 */
namespace Hollerun.Engine.Tests;

/// <summary>Only a JPEG file that is whole passes: cut short anywhere, or closed early with an end marker, it does not.</summary>
public sealed class JpegCheckTests
{
    private static byte[] Stb(int width, int height, int components, int quality)
    {
        var px = new byte[width * height * components];
        // A fixed pattern of values from 0 to 250, so that the blocks carry real detail and every
        // run encodes the same bytes.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 % 251);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(px, width, height,
            components == 1 ? StbImageWriteSharp.ColorComponents.Grey : StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    /// <summary>
    /// Each name selects an arm of Pictures. A name without an arm of its own falls to the default
    /// there, the picture with bytes after its end marker.
    /// </summary>
    public static TheoryData<string> Whole => new(
        "stb 4:2:0 17x9", "stb 4:2:0 1x1", "stb 4:2:0 333x250", "stb 4:4:4 64x48", "stb grey 31x7",
        "restarts every block", "restarts every 3 blocks", "progressive", "sample catalogue pictures", "bytes after the end marker",
        "progressive with refinements", "progressive grey, a restart every block");

    private static List<byte[]> Pictures(string name) => name switch
    {
        "stb 4:2:0 17x9" => [Stb(17, 9, 3, 50)],
        "stb 4:2:0 1x1" => [Stb(1, 1, 3, 50)],
        "stb 4:2:0 333x250" => [Stb(333, 250, 3, 60)],
        "stb 4:4:4 64x48" => [Stb(64, 48, 3, 95)],
        "stb grey 31x7" => [Stb(31, 7, 1, 80)],
        "restarts every block" => [TinyJpeg.Grey(5, 3, restartInterval: 1)],
        "restarts every 3 blocks" => [TinyJpeg.Grey(5, 3, restartInterval: 3)],
        "progressive" => [TinyJpeg.Grey(5, 3, progressive: true)],
        "sample catalogue pictures" => Directory.GetFiles(SamplePictures(), "*.jpg").Select(File.ReadAllBytes).ToList(),
        "progressive with refinements" => [Fixture("progressive-420.jpg")],
        "progressive grey, a restart every block" => [Fixture("progressive-grey-restarts.jpg")],
        _ => [[.. Stb(40, 30, 3, 70), 0x00, 0x12, 0xFF]],
    };

    [Theory]
    [MemberData(nameof(Whole))]
    public void A_whole_JPEG_passes_and_decodes(string name)
    {
        var pictures = Pictures(name);
        Assert.NotEmpty(pictures);
        foreach (var jpeg in pictures)
        {
            Assert.NotNull(Texture2D.Decode(name, jpeg, 4096));
            Assert.Null(JpegCheck.Problem(jpeg));
        }
    }

    /// <summary>The hand-written pictures are real JPEGs: the image library reads each block's grey as written.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    public void The_hand_written_pictures_decode_to_their_blocks(int restartInterval, bool progressive)
    {
        var picture = Texture2D.Decode("tiny", TinyJpeg.Grey(5, 3, restartInterval, progressive), 4096)!;
        for (int b = 0; b < 15; b++)
        {
            int x = b % 5 * 8 + 4, y = b / 5 * 8 + 4;
            // Samples the middle of each 8×8 block in a picture 40 pixels wide. Block 7 gives x =
            // 20, y = 12 and byte (12 * 40 + 20) * 4 = 2000, where the grey should be 113; the
            // margin of 2 allows for decoder rounding.
            Assert.InRange(picture.Pixels[(y * 40 + x) * 4], TinyJpeg.Grey(b) - 2, TinyJpeg.Grey(b) + 2);
        }
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "cut in half", "ends before the last block" },
        { "without its end marker", "ends before its end-of-image marker" },
        { "cut in half and closed with an end marker", "ends before the last block" },
        { "cut inside a header segment", "ends inside a segment" },
        { "restart marker out of order", "a restart marker missing or out of order" },
        { "restart marker missing", "a restart marker missing or out of order" },
        { "progressive cut in its last scan", "ends before the last block" },
        { "progressive without its end marker", "ends before its end-of-image marker" },
        // Closed early with an end marker, a progressive picture decodes, blurred: it is not whole.
        { "progressive closed after its first scan", "the progressive picture ends before its last scan (component 1, coefficient 0 short of 1 bits)" },
        { "progressive closed after three scans", "the progressive picture ends before its last scan" },
        { "progressive closed before its last refinement", "the progressive picture ends before its last scan" },
        { "progressive cut inside a refinement and closed", "the picture data ends before the last block" },
        { "progressive cut inside its first band and closed", "the picture data ends before the last block" },
        { "progressive grey cut between two restarts and closed", "the picture data ends before the last block" },
        { "no scan", "no picture data before the end-of-image marker" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_JPEG_that_is_not_whole_is_named_as_such_though_it_decodes(string how, string problem)
    {
        var whole = Stb(96, 64, 3, 75);
        // The first scan header. Cutting 3 bytes before it leaves the preceding segment short, and
        // closing right at it leaves a file with headers but no scan.
        int sos = IndexOf(whole, [0xFF, 0xDA]);
        // The second scan of the progressive TinyJpeg is 15 zero bits and one pad bit, two bytes
        // in all. Dropping 3 bytes from the file takes the end marker and the second of these,
        // leaving 8 of 15 blocks, while dropping 2 takes the marker alone. A restart interval of 2
        // over 15 blocks writes D0 to D6, so both markers to swap or drop are there.
        byte[] jpeg = how switch
        {
            "cut in half" => whole[..(whole.Length / 2)],
            "without its end marker" => whole[..^2],
            "cut in half and closed with an end marker" => [.. whole[..(whole.Length / 2)], 0xFF, 0xD9],
            "cut inside a header segment" => whole[..(sos - 3)],
            "restart marker out of order" => Swap(TinyJpeg.Grey(5, 3, restartInterval: 2), 0xD0, 0xD1),
            "restart marker missing" => Drop(TinyJpeg.Grey(5, 3, restartInterval: 2), 0xD1),
            "progressive cut in its last scan" => TinyJpeg.Grey(5, 3, progressive: true)[..^3],
            "progressive without its end marker" => TinyJpeg.Grey(5, 3, progressive: true)[..^2],
            "progressive closed after its first scan" => CloseBeforeScan(Fixture("progressive-420.jpg"), 1),
            "progressive closed after three scans" => CloseBeforeScan(Fixture("progressive-420.jpg"), 3),
            "progressive closed before its last refinement" => CloseBeforeScan(Fixture("progressive-420.jpg"), 9),
            "progressive cut inside a refinement and closed" => CloseInsideScan(Fixture("progressive-420.jpg"), 5),
            "progressive cut inside its first band and closed" => CloseInsideScan(Fixture("progressive-420.jpg"), 1),
            "progressive grey cut between two restarts and closed" => CloseInsideScan(Fixture("progressive-grey-restarts.jpg"), 2),
            _ => [.. whole[..sos], 0xFF, 0xD9],
        };

        // The expected text need only be a part of the message. A picture wrongly passed shows up
        // as "(whole)" in the failure.
        Assert.Contains(problem, JpegCheck.Problem(jpeg) ?? "(whole)", StringComparison.Ordinal);
        if (how.StartsWith("cut in half", StringComparison.Ordinal))
            Assert.NotNull(Texture2D.Decode(how, jpeg, 4096)); // a general decoder shows it, grey where it ends
    }

    /// <summary>A progressive picture cut at any byte, or cut and closed with an end marker, is never whole.</summary>
    [Theory]
    [InlineData("progressive-420.jpg")]
    [InlineData("progressive-grey-restarts.jpg")]
    public void A_progressive_picture_cut_anywhere_and_closed_is_never_whole(string name)
    {
        var whole = Fixture(name);
        Assert.Null(JpegCheck.Problem(whole));
        // Starts after the two-byte start marker and stops short of Length - 2, where adding the
        // end marker would rebuild the whole file.
        for (int length = 2; length < whole.Length - 2; length++)
        {
            Assert.NotNull(JpegCheck.Problem(whole.AsSpan(0, length)));
            Assert.True(JpegCheck.Problem([.. whole[..length], 0xFF, 0xD9]) is not null, "cut at " + length + " of " + whole.Length + " and closed, it passed");
        }
    }

    [Fact]
    public void A_picture_cut_at_any_byte_is_never_whole()
    {
        var whole = Stb(48, 40, 3, 70);
        // Tries every seventh length, beginning with an empty file, and adds no end marker.
        for (int length = 0; length < whole.Length - 1; length += 7)
            Assert.NotNull(JpegCheck.Problem(whole.AsSpan(0, length)));
        Assert.Null(JpegCheck.Problem(whole));
    }

    /// <summary>
    /// A picture of Pictures/: progressive JPEGs written by libjpeg (cjpeg 2.1 -progressive, whose scans refine the DC
    /// and AC coefficients bit by bit), of a 96×64 colour pattern at quality 75 and of a 40×24 grey one at quality
    /// 90 with a restart every block.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Pictures", name));

    /// <summary>
    /// Offsets of the scan headers in file order. In scan data an FF byte is followed by 00 or a
    /// restart marker, so the pair FF DA does not turn up inside it.
    /// </summary>
    private static List<int> ScanStarts(byte[] jpeg)
    {
        var starts = new List<int>();
        for (int i = 2; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDA) starts.Add(i);
        return starts;
    }

    /// <summary>
    /// The scan index counts from zero, so it is also the number of scans kept: 1 keeps the first
    /// scan only.
    /// </summary>
    private static byte[] CloseBeforeScan(byte[] jpeg, int scan) => [.. jpeg[..ScanStarts(jpeg)[scan]], 0xFF, 0xD9];

    private static byte[] CloseInsideScan(byte[] jpeg, int scan)
    {
        var starts = ScanStarts(jpeg);
        // The last scan has no successor, so it ends at the end marker, two bytes before the end
        // of the file.
        int end = scan + 1 < starts.Count ? starts[scan + 1] : jpeg.Length - 2;
        return [.. jpeg[..((starts[scan] + end) / 2)], 0xFF, 0xD9];
    }

    private static string SamplePictures()
    {
        // Climbs from the test's output folder to the one holding the solution file, so the tests
        // must run from somewhere beneath it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hollerun.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "samples", "promo", "remote_config", "pic");
    }

    private static int IndexOf(byte[] data, byte[] what)
    {
        for (int i = 0; i + what.Length <= data.Length; i++)
            if (data.AsSpan(i, what.Length).SequenceEqual(what)) return i;
        // Throwing makes a case fail if its marker is absent, instead of testing an undamaged
        // picture.
        throw new InvalidOperationException("not found");
    }

    private static byte[] Swap(byte[] data, byte a, byte b)
    {
        int i = IndexOf(data, [0xFF, a]), j = IndexOf(data, [0xFF, b]);
        var copy = data.ToArray();
        (copy[i + 1], copy[j + 1]) = (b, a);
        return copy;
    }

    /// <summary>
    /// Takes out both bytes of the marker, so the data of the two restart intervals run together.
    /// </summary>
    private static byte[] Drop(byte[] data, byte marker)
    {
        int i = IndexOf(data, [0xFF, marker]);
        return [.. data[..i], .. data[(i + 2)..]];
    }
}

/// <summary>
/// A small grey JPEG written by hand, block by block, with what the image library cannot write: restart markers,
/// and progressive scans (a DC scan, then one scan of the rest in which every block is empty).
/// </summary>
internal static class TinyJpeg
{
    // The usual luminance DC table: code lengths of the categories 0 to 11.
    private static readonly byte[] DcCounts = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Grey(int blocksX, int blocksY, int restartInterval = 0, bool progressive = false)
    {
        var o = new List<byte> { 0xFF, 0xD8 };
        Segment(o, 0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        // Height and width have a high byte of 0, so neither may exceed 31 blocks: 31 * 8 = 248
        // fits in the low byte, 32 * 8 = 256 would wrap to 0.
        Segment(o, progressive ? (byte)0xC2 : (byte)0xC0, [8, 0, (byte)(blocksY * 8), 0, (byte)(blocksX * 8), 1, 1, 0x11, 0]);
        // Two Huffman tables: the DC one with 12 categories, and an AC one with a single one-bit
        // code for symbol 0, end of block. That is why one 0 bit finishes a block further down.
        Segment(o, 0xC4, [0x00, .. DcCounts, .. Enumerable.Range(0, 12).Select(v => (byte)v), 0x10, 1, .. new byte[15], 0x00]);
        if (restartInterval > 0) Segment(o, 0xDD, [0, (byte)restartInterval]);
        int blocks = blocksX * blocksY;
        // The last coefficient of the scan is 0 for progressive, DC only, and 63 for baseline,
        // where a scan carries the full block.
        Segment(o, 0xDA, [1, 1, 0x00, 0, progressive ? (byte)0 : (byte)63, 0]);
        var bits = new Bits(o);
        int previous = 0, restarts = 0;
        for (int b = 0; b < blocks; b++)
        {
            if (restartInterval > 0 && b > 0 && b % restartInterval == 0)
            {
                bits.Pad();
                // Added to the list directly, because Bits would put a 00 after the FF and the
                // marker would read as data.
                o.Add(0xFF);
                // Restart numbers go round from D0 to D7; an interval of 1 over 15 blocks needs 14
                // markers, so the ninth is D0 again.
                o.Add((byte)(0xD0 + restarts++ % 8));
                // A decoder resets its DC prediction at a restart, so the next difference must
                // count from zero.
                previous = 0;
            }
            int dc = (Grey(b) - 128) * 8;
            // Only the change from the previous block is coded: block 0 (grey 113) has DC -120 and
            // block 1 (grey 128) has 0, so the second difference is +120.
            WriteDc(bits, dc - previous);
            previous = dc;
            if (!progressive) bits.Write(0, 1); // end of block
        }
        bits.Pad();
        if (progressive)
        {
            Segment(o, 0xDA, [1, 1, 0x00, 1, 63, 0]);
            for (int b = 0; b < blocks; b++) bits.Write(0, 1); // end of band, one block at a time
            bits.Pad();
        }
        o.Add(0xFF);
        o.Add(0xD9);
        return [.. o];
    }

    /// <summary>The grey of block <paramref name="b"/> (the quantiser is 1, so the DC value is 8 times its offset from 128).</summary>
    public static int Grey(int b) => 128 + (b * 3 % 7 - 3) * 5;

    private static void WriteDc(Bits bits, int diff)
    {
        // The category is the number of bits in the magnitude: 120 lies between 64 and 127, so it
        // is 7; a difference of 0 has category 0.
        int magnitude = Math.Abs(diff), category = 0;
        while (magnitude >> category != 0) category++;
        // Codes are counted upwards within a length and doubled on moving to the next. Category 0
        // gets 00, categories 1 to 5 get 010 to 110, 6 gets 1110 and 7 gets 11110.
        int code = 0, length = 1, k = 0;
        // The canonical code of the category.
        for (; length <= 16; length++, code <<= 1)
            for (int i = 0; i < DcCounts[length - 1]; i++, k++, code++)
                if (k == category) { bits.Write(code, length); goto found; }
        throw new InvalidOperationException("no code for category " + category);
        // A positive difference follows as it is, a negative one as the low bits of diff - 1: -120
        // in category 7 becomes -121 & 127 = 7, written 0000111. Category 0 needs no further bits.
        found:
        if (category > 0) bits.Write(diff >= 0 ? diff : diff - 1 & ((1 << category) - 1), category);
    }

    private static void Segment(List<byte> o, byte marker, byte[] body)
    {
        o.Add(0xFF);
        o.Add(marker);
        // The length, high byte first, counts its own two bytes but not the marker: a 65-byte body
        // gives 67.
        o.Add((byte)((body.Length + 2) >> 8));
        o.Add((byte)(body.Length + 2));
        o.AddRange(body);
    }

    private sealed class Bits(List<byte> o)
    {
        /// <summary>
        /// The bits not yet written out and how many there are, fewer than 8 between calls.
        /// </summary>
        private int current, count;

        public void Write(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                current = current << 1 | (value >> i & 1);
                if (++count == 8) Flush();
            }
        }

        /// <summary>
        /// Fills the open byte with ones, as JPEG asks before a marker, and adds nothing when the
        /// byte is already complete.
        /// </summary>
        public void Pad()
        {
            while (count != 0) Write(1, 1);
        }

        private void Flush()
        {
            o.Add((byte)current);
            // A 00 after an FF data byte tells the decoder that it is not the start of a marker.
            if (current == 0xFF) o.Add(0x00);
            current = count = 0;
        }
    }
}
