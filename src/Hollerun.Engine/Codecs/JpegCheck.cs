namespace Hollerun.Engine.Codecs;

/// <summary>
/// Whether a JPEG file is whole, before it is kept for good. A general decoder shows a JPEG cut short as a picture
/// whose missing part is grey, so decoding is no test. This walks the file's segments, which must follow each other
/// without a gap and lie wholly in the file, up to its end-of-image marker, and checks that a frame and a scan come
/// before it. A sequential Huffman-coded scan (baseline and extended JPEG, the kinds cameras and image libraries
/// write) is read block by block to its last block, restart markers in their order included, so that picture data
/// cut short and closed with a stray end marker is found too; the scans of a progressive JPEG are only checked to
/// end at a marker.
/// </summary>
public static class JpegCheck
{
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Null when <paramref name="data"/> is a whole JPEG file, otherwise what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (!IsJpeg(data)) return "not a JPEG file";
        var dc = new Huffman?[4];
        var ac = new Huffman?[4];
        Frame? frame = null;
        int restartInterval = 0;
        bool scanned = false;
        int i = 2;
        while (true)
        {
            if (i >= data.Length) return "the file ends before its end-of-image marker";
            if (data[i] != 0xFF) return "bytes out of place at " + i;
            while (i < data.Length && data[i] == 0xFF) i++; // fill bytes
            if (i >= data.Length) return "the file ends before its end-of-image marker";
            byte marker = data[i++];
            if (marker == 0xD9) return frame is null || !scanned ? "no picture data before the end-of-image marker" : null;
            if (marker == 0xD8) return "a second start-of-image marker";
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue; // markers without a segment
            if (i + 2 > data.Length) return "the file ends inside a segment";
            int length = data[i] << 8 | data[i + 1];
            if (length < 2 || i + length > data.Length) return "the file ends inside a segment";
            var segment = data.Slice(i + 2, length - 2);
            i += length;
            switch (marker)
            {
                case 0xC0 or 0xC1 or 0xC2:
                    if (frame is not null) return "a second frame";
                    frame = Frame.Read(segment, progressive: marker == 0xC2);
                    if (frame is null) return "a damaged frame header";
                    break;
                case 0xC3 or >= 0xC5 and <= 0xC7 or >= 0xC9 and <= 0xCB or >= 0xCD and <= 0xCF:
                    return "a kind of JPEG the game does not show (marker " + marker.ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + ")";
                case 0xC4:
                    if (!Huffman.ReadTables(segment, dc, ac)) return "a damaged Huffman table";
                    break;
                case 0xDD:
                    if (segment.Length < 2) return "a damaged restart interval";
                    restartInterval = segment[0] << 8 | segment[1];
                    break;
                case 0xDA:
                    if (frame is null) return "picture data before the frame header";
                    var scan = Scan.Read(segment, frame);
                    if (scan is null) return "a damaged scan header";
                    string? problem;
                    (i, problem) = frame.Progressive
                        ? SkipEntropyData(data, i)
                        : ReadSequentialScan(data, i, frame, scan, dc, ac, restartInterval);
                    if (problem is not null) return problem;
                    scanned = true;
                    break;
            }
        }
    }

    /// <summary>The position of the marker that ends the entropy-coded data starting at <paramref name="i"/>.</summary>
    private static (int, string?) SkipEntropyData(ReadOnlySpan<byte> data, int i)
    {
        for (; i + 1 < data.Length; i++)
        {
            if (data[i] != 0xFF) continue;
            byte next = data[i + 1];
            if (next == 0x00 || next is >= 0xD0 and <= 0xD7 || next == 0xFF) continue;
            return (i, null);
        }
        return (i, "the file ends inside the picture data");
    }

    private const string CutShort = "the picture data ends before the last block";
    private const string Damaged = "damaged picture data";

    /// <summary>Reads every block of a sequential scan; the position after its data, or what is wrong.</summary>
    private static (int, string?) ReadSequentialScan(ReadOnlySpan<byte> data, int start, Frame frame, Scan scan,
        Huffman?[] dc, Huffman?[] ac, int restartInterval)
    {
        foreach (var c in scan.Components)
            if (dc[c.DcTable] is null || ac[c.AcTable] is null) return (start, "a scan uses a Huffman table that is not defined");
        int mcus, perMcu;
        if (scan.Components.Length == 1)
        {
            var c = frame.Components[scan.Components[0].Index];
            int w = (frame.Width * c.H + frame.MaxH - 1) / frame.MaxH, h = (frame.Height * c.V + frame.MaxV - 1) / frame.MaxV;
            mcus = ((w + 7) / 8) * ((h + 7) / 8);
            perMcu = 1;
        }
        else
        {
            mcus = ((frame.Width + 8 * frame.MaxH - 1) / (8 * frame.MaxH)) * ((frame.Height + 8 * frame.MaxV - 1) / (8 * frame.MaxV));
            perMcu = 0;
        }
        var bits = new BitReader(data, start);
        int nextRestart = 0;
        for (int m = 0; m < mcus; m++)
        {
            if (restartInterval > 0 && m > 0 && m % restartInterval == 0)
            {
                if (!bits.Restart(0xD0 + nextRestart)) return (bits.Position, "a restart marker missing or out of order");
                nextRestart = (nextRestart + 1) & 7;
            }
            foreach (var sc in scan.Components)
            {
                var fc = frame.Components[sc.Index];
                int blocks = perMcu == 1 ? 1 : fc.H * fc.V;
                for (int b = 0; b < blocks; b++)
                {
                    var problem = ReadBlock(ref bits, dc[sc.DcTable]!, ac[sc.AcTable]!);
                    if (problem is not null) return (bits.Position, problem);
                }
            }
        }
        // What follows the last block is padding up to the next marker.
        var (end, unended) = SkipEntropyData(data, bits.Position);
        return (end, unended is null ? null : "the file ends before its end-of-image marker");
    }

    private static string? ReadBlock(ref BitReader bits, Huffman dc, Huffman ac)
    {
        int t = dc.Decode(ref bits);
        if (t == -1) return CutShort;
        if (t is < 0 or > 15) return Damaged;
        if (!bits.Skip(t)) return CutShort;
        for (int k = 1; k < 64;)
        {
            int rs = ac.Decode(ref bits);
            if (rs == -1) return CutShort;
            if (rs < 0) return Damaged;
            int r = rs >> 4, s = rs & 15;
            if (s == 0)
            {
                if (r != 15) break; // end of block
                k += 16;
                continue;
            }
            k += r;
            if (k > 63) return Damaged;
            if (!bits.Skip(s)) return CutShort;
            k++;
        }
        return null;
    }

    private sealed class Frame
    {
        public bool Progressive;
        public int Width, Height, MaxH = 1, MaxV = 1;
        public (int Id, int H, int V)[] Components = [];

        public static Frame? Read(ReadOnlySpan<byte> s, bool progressive)
        {
            if (s.Length < 6) return null;
            var f = new Frame { Progressive = progressive, Height = s[1] << 8 | s[2], Width = s[3] << 8 | s[4] };
            int n = s[5];
            if (f.Width == 0 || f.Height == 0 || n == 0 || s.Length < 6 + 3 * n) return null;
            f.Components = new (int, int, int)[n];
            for (int c = 0; c < n; c++)
            {
                int h = s[7 + 3 * c] >> 4, v = s[7 + 3 * c] & 15;
                if (h is < 1 or > 4 || v is < 1 or > 4) return null;
                f.Components[c] = (s[6 + 3 * c], h, v);
                f.MaxH = Math.Max(f.MaxH, h);
                f.MaxV = Math.Max(f.MaxV, v);
            }
            return f;
        }
    }

    private sealed class Scan
    {
        public (int Index, int DcTable, int AcTable)[] Components = [];

        public static Scan? Read(ReadOnlySpan<byte> s, Frame frame)
        {
            if (s.Length < 1) return null;
            int n = s[0];
            if (n is < 1 or > 4 || s.Length < 1 + 2 * n + 3) return null;
            var scan = new Scan { Components = new (int, int, int)[n] };
            for (int c = 0; c < n; c++)
            {
                int id = s[1 + 2 * c];
                int index = Array.FindIndex(frame.Components, fc => fc.Id == id);
                int dcTable = s[2 + 2 * c] >> 4, acTable = s[2 + 2 * c] & 15;
                if (index < 0 || dcTable > 3 || acTable > 3) return null;
                scan.Components[c] = (index, dcTable, acTable);
            }
            return scan;
        }
    }

    /// <summary>The bits of entropy-coded data: stuffed zero bytes dropped, stopping at the first marker.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> data, int start)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int pos = start;
        private int current;
        private int left;

        public readonly int Position => pos;

        /// <summary>The next bit, or -1 when the data has ended (a marker or the end of the file).</summary>
        public int Bit()
        {
            if (left == 0)
            {
                if (pos >= data.Length) return -1;
                byte b = data[pos];
                if (b == 0xFF)
                {
                    if (pos + 1 >= data.Length || data[pos + 1] != 0x00) return -1;
                    pos += 2;
                }
                else pos++;
                current = b;
                left = 8;
            }
            left--;
            return current >> left & 1;
        }

        public bool Skip(int count)
        {
            for (int b = 0; b < count; b++)
                if (Bit() < 0) return false;
            return true;
        }

        /// <summary>Drops the padding bits and reads the restart marker <paramref name="marker"/>.</summary>
        public bool Restart(int marker)
        {
            left = 0;
            if (pos + 1 >= data.Length || data[pos] != 0xFF || data[pos + 1] != marker) return false;
            pos += 2;
            return true;
        }
    }

    private sealed class Huffman
    {
        private readonly int[] maxCode = new int[18];
        private readonly int[] valueOffset = new int[17];
        private readonly byte[] values;

        private Huffman(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> values)
        {
            this.values = values.ToArray();
            int code = 0, k = 0;
            for (int length = 1; length <= 16; length++)
            {
                valueOffset[length] = k - code;
                code += counts[length - 1];
                k += counts[length - 1];
                maxCode[length] = counts[length - 1] > 0 ? code - 1 : -1;
                code <<= 1;
            }
            maxCode[17] = int.MaxValue;
        }

        /// <summary>Reads the tables of a DHT segment into <paramref name="dc"/> and <paramref name="ac"/>.</summary>
        public static bool ReadTables(ReadOnlySpan<byte> s, Huffman?[] dc, Huffman?[] ac)
        {
            while (s.Length > 0)
            {
                if (s.Length < 17) return false;
                int tableClass = s[0] >> 4, id = s[0] & 15;
                if (tableClass > 1 || id > 3) return false;
                var counts = s.Slice(1, 16);
                int total = 0;
                foreach (var c in counts) total += c;
                if (total > 256 || s.Length < 17 + total) return false;
                var table = new Huffman(counts, s.Slice(17, total));
                if (tableClass == 0) dc[id] = table;
                else ac[id] = table;
                s = s[(17 + total)..];
            }
            return true;
        }

        /// <summary>The next symbol; -1 when the data has ended, -2 for a code the table does not have.</summary>
        public int Decode(ref BitReader bits)
        {
            int code = 0;
            for (int length = 1; length <= 16; length++)
            {
                int bit = bits.Bit();
                if (bit < 0) return -1;
                code = code << 1 | bit;
                if (code <= maxCode[length]) return values[valueOffset[length] + code];
            }
            return -2;
        }
    }
}
