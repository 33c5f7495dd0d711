namespace Hollerun.Engine.Codecs;

/// <summary>
/// Whether a JPEG file is whole, before it is kept for good. A general decoder shows a JPEG cut short as a picture
/// whose missing part is grey, so decoding is no test. This walks the file's segments, which must follow each other
/// without a gap and lie wholly in the file, up to its end-of-image marker, and checks that a frame and a scan come
/// before it. A sequential Huffman-coded scan (baseline and extended JPEG, the kinds cameras and image libraries
/// write) is read block by block to its last block, restart markers in their order included, so that picture data
/// cut short and closed with a stray end marker is found too. A progressive JPEG is read the same way scan by scan
/// (its spectral bands and refinements, with end-of-band runs), and it is whole only when its scans bring every
/// coefficient of every component to full precision: one cut after a few scans and closed with an end marker
/// decodes to a blurred picture, and is not whole.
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
        Progression? progression = null;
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
            if (marker == 0xD9)
                return frame is null || !scanned ? "no picture data before the end-of-image marker" : progression?.Unfinished();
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
                    if (frame.Progressive)
                    {
                        progression = Progression.For(frame);
                        if (progression is null) return "a progressive picture too large to check";
                    }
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
                    (i, problem) = progression is not null
                        ? progression.ReadScan(data, i, scan, dc, ac, restartInterval)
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

    /// <summary>
    /// The scans of a progressive picture: which coefficients each component has had, to which bit, and which of each
    /// block's coefficients are non-zero so far (a refinement scan sends a correction bit for each of those).
    /// </summary>
    private sealed class Progression
    {
        /// <summary>Blocks the check keeps books for at most (a 2048 × 2048 picture in 4:4:4 has 196 608).</summary>
        private const long MaxBlocks = 4 * 1024 * 1024;

        private readonly Frame frame;
        /// <summary>Per component and coefficient (zigzag order): the lowest bit sent so far, or -1 before its first scan.</summary>
        private readonly int[][] low;
        /// <summary>Per component and block (in the order of a scan of that component alone): its non-zero coefficients.</summary>
        private readonly ulong[]?[] nonZero;
        private readonly (int Across, int Down)[] blocks;

        private Progression(Frame frame)
        {
            this.frame = frame;
            int n = frame.Components.Length;
            low = new int[n][];
            nonZero = new ulong[n][];
            blocks = new (int, int)[n];
            for (int c = 0; c < n; c++)
            {
                low[c] = Enumerable.Repeat(-1, 64).ToArray();
                var fc = frame.Components[c];
                int w = (frame.Width * fc.H + frame.MaxH - 1) / frame.MaxH, h = (frame.Height * fc.V + frame.MaxV - 1) / frame.MaxV;
                blocks[c] = ((w + 7) / 8, (h + 7) / 8);
            }
        }

        public static Progression? For(Frame frame)
        {
            long total = 0;
            var p = new Progression(frame);
            foreach (var (across, down) in p.blocks) total += (long)across * down;
            return total > MaxBlocks ? null : p;
        }

        /// <summary>Null when every coefficient of every component has been sent to its last bit; otherwise what is missing.</summary>
        public string? Unfinished()
        {
            for (int c = 0; c < low.Length; c++)
                for (int k = 0; k < 64; k++)
                    if (low[c][k] != 0)
                        return "the progressive picture ends before its last scan (component " + (c + 1) + ", coefficient " + k +
                               (low[c][k] < 0 ? " never sent)" : " short of " + low[c][k] + " bits)");
            return null;
        }

        /// <summary>Reads one scan to its last block; the position after its data, or what is wrong.</summary>
        public (int, string?) ReadScan(ReadOnlySpan<byte> data, int start, Scan scan, Huffman?[] dc, Huffman?[] ac, int restartInterval)
        {
            bool isDc = scan.Ss == 0;
            if (isDc ? scan.Se != 0 : scan.Se < scan.Ss || scan.Se > 63 || scan.Components.Length != 1) return (start, "a damaged scan header");
            if (scan.Al > 13 || (scan.Ah != 0 && scan.Al != scan.Ah - 1)) return (start, "a damaged scan header");
            foreach (var sc in scan.Components)
            {
                var bits = low[sc.Index];
                // Coefficients come in bands after the DC one, each first in full (down to Al), then one bit at a time.
                if (!isDc && bits[0] < 0) return (start, "a band of a component before its first scan");
                for (int k = scan.Ss; k <= scan.Se; k++)
                {
                    if (scan.Ah == 0 ? bits[k] != -1 : bits[k] != scan.Ah) return (start, "a scan that sends coefficients out of order");
                    bits[k] = scan.Al;
                }
                // A DC refinement is plain bits; every other scan is coded with its component's table.
                if (isDc ? scan.Ah == 0 && dc[sc.DcTable] is null : ac[sc.AcTable] is null)
                    return (start, "a scan uses a Huffman table that is not defined");
            }
            var reader = new BitReader(data, start);
            var problem = isDc ? ReadDc(ref reader, scan, dc, restartInterval) : ReadAc(ref reader, scan, ac[scan.Components[0].AcTable]!, restartInterval);
            if (problem is not null) return (reader.Position, problem);
            var (end, unended) = SkipEntropyData(data, reader.Position);
            return (end, unended is null ? null : "the file ends before its end-of-image marker");
        }

        private string? ReadDc(ref BitReader bits, Scan scan, Huffman?[] dc, int restartInterval)
        {
            int mcus, perMcu;
            if (scan.Components.Length == 1)
            {
                var (across, down) = blocks[scan.Components[0].Index];
                mcus = across * down;
                perMcu = 1;
            }
            else
            {
                mcus = ((frame.Width + 8 * frame.MaxH - 1) / (8 * frame.MaxH)) * ((frame.Height + 8 * frame.MaxV - 1) / (8 * frame.MaxV));
                perMcu = 0;
            }
            int nextRestart = 0;
            for (int m = 0; m < mcus; m++)
            {
                if (restartInterval > 0 && m > 0 && m % restartInterval == 0)
                {
                    if (!bits.Restart(0xD0 + nextRestart)) return "a restart marker missing or out of order";
                    nextRestart = (nextRestart + 1) & 7;
                }
                foreach (var sc in scan.Components)
                {
                    var fc = frame.Components[sc.Index];
                    int count = perMcu == 1 ? 1 : fc.H * fc.V;
                    for (int b = 0; b < count; b++)
                    {
                        if (scan.Ah > 0)
                        {
                            if (bits.Bit() < 0) return CutShort; // one correction bit a block
                            continue;
                        }
                        int t = dc[sc.DcTable]!.Decode(ref bits);
                        if (t == -1) return CutShort;
                        if (t is < 0 or > 15) return Damaged;
                        if (!bits.Skip(t)) return CutShort;
                    }
                }
            }
            return null;
        }

        /// <summary>A band of one component's AC coefficients, block after block, with the end-of-band runs that skip blocks.</summary>
        private string? ReadAc(ref BitReader bits, Scan scan, Huffman table, int restartInterval)
        {
            int c = scan.Components[0].Index;
            var (across, down) = blocks[c];
            int count = across * down;
            var seen = nonZero[c] ??= new ulong[count];
            int endRun = 0, nextRestart = 0;
            for (int b = 0; b < count; b++)
            {
                if (restartInterval > 0 && b > 0 && b % restartInterval == 0)
                {
                    if (!bits.Restart(0xD0 + nextRestart)) return "a restart marker missing or out of order";
                    nextRestart = (nextRestart + 1) & 7;
                    endRun = 0;
                }
                var problem = scan.Ah == 0
                    ? FirstBand(ref bits, scan, table, ref seen[b], ref endRun)
                    : Refinement(ref bits, scan, table, ref seen[b], ref endRun);
                if (problem is not null) return problem;
            }
            return null;
        }

        private static string? FirstBand(ref BitReader bits, Scan scan, Huffman table, ref ulong seen, ref int endRun)
        {
            if (endRun > 0)
            {
                endRun--;
                return null;
            }
            for (int k = scan.Ss; k <= scan.Se;)
            {
                int rs = table.Decode(ref bits);
                if (rs == -1) return CutShort;
                if (rs < 0) return Damaged;
                int r = rs >> 4, size = rs & 15;
                if (size == 0)
                {
                    if (r == 15)
                    {
                        k += 16;
                        continue;
                    }
                    int extra = r == 0 ? 0 : bits.Value(r);
                    if (extra < 0) return CutShort;
                    endRun = (1 << r) + extra - 1;
                    return null;
                }
                k += r;
                if (k > scan.Se) return Damaged;
                if (!bits.Skip(size)) return CutShort;
                seen |= 1UL << k;
                k++;
            }
            return null;
        }

        /// <summary>
        /// One block of a refinement scan: a correction bit for each coefficient of the band that is non-zero already,
        /// and coefficients that turn non-zero now (each placed after a run of zero ones).
        /// </summary>
        private static string? Refinement(ref BitReader bits, Scan scan, Huffman table, ref ulong seen, ref int endRun)
        {
            int k = scan.Ss;
            if (endRun == 0)
            {
                for (; k <= scan.Se; k++)
                {
                    int rs = table.Decode(ref bits);
                    if (rs == -1) return CutShort;
                    if (rs < 0) return Damaged;
                    int r = rs >> 4, size = rs & 15;
                    if (size != 0)
                    {
                        if (size != 1) return Damaged;
                        if (bits.Bit() < 0) return CutShort; // the sign of the new coefficient
                    }
                    else if (r != 15)
                    {
                        int extra = r == 0 ? 0 : bits.Value(r);
                        if (extra < 0) return CutShort;
                        endRun = (1 << r) + extra;
                        break;
                    }
                    // Past the non-zero coefficients (a correction bit each) and r zero ones, to where the new one goes.
                    for (; k <= scan.Se; k++)
                    {
                        if ((seen >> k & 1) != 0)
                        {
                            if (bits.Bit() < 0) return CutShort;
                        }
                        else if (--r < 0) break;
                    }
                    if (size != 0)
                    {
                        if (k > scan.Se) return Damaged;
                        seen |= 1UL << k;
                    }
                }
            }
            if (endRun > 0)
            {
                // The rest of the band in this block: correction bits only.
                for (; k <= scan.Se; k++)
                    if ((seen >> k & 1) != 0 && bits.Bit() < 0) return CutShort;
                endRun--;
            }
            return null;
        }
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
        /// <summary>Spectral selection (first and last coefficient, in zigzag order) and successive approximation (bit positions).</summary>
        public int Ss, Se, Ah, Al;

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
            scan.Ss = s[1 + 2 * n];
            scan.Se = s[2 + 2 * n];
            scan.Ah = s[3 + 2 * n] >> 4;
            scan.Al = s[3 + 2 * n] & 15;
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

        /// <summary>The next <paramref name="count"/> bits as a number, or -1 when the data has ended.</summary>
        public int Value(int count)
        {
            int v = 0;
            for (int b = 0; b < count; b++)
            {
                int bit = Bit();
                if (bit < 0) return -1;
                v = v << 1 | bit;
            }
            return v;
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
