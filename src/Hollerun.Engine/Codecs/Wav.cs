namespace Hollerun.Engine.Codecs;

/// <summary>
/// Reads RIFF WAVE files as a stream, never whole: PCM 8/16/24/32-bit and 32/64-bit float, 1 to
/// <see cref="MaxChannels"/> channels at <see cref="MinSampleRate"/> to <see cref="MaxSampleRate"/> Hz, files of at
/// most <see cref="MaxFileBytes"/> and <see cref="MaxSeconds"/> of sound. Anything else is an
/// <see cref="InvalidDataException"/> with a one-line message. Float samples that are not finite read as 0 and the
/// rest are clipped to [-1, 1].
/// </summary>
public static class WavFile
{
    public const long MaxFileBytes = 200L * 1024 * 1024;
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;
    public const int MaxChannels = 8;
    public const int MaxSeconds = 600;

    public readonly record struct Data(float[] Samples, int Channels, int SampleRate);

    private readonly record struct Format(int Code, int Channels, int Rate, int Bits)
    {
        public int BytesPerSample => Bits / 8;
        public int BlockAlign => Channels * BytesPerSample;
    }

    /// <summary>A file in memory (the game's own sounds).</summary>
    public static Data Parse(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        return Read(ms, monoRate: null);
    }

    /// <summary>
    /// A file in memory whose sound is 16-bit PCM, as its samples (interleaved, as in the file); null for any other
    /// layout. Half the memory of <see cref="Parse"/>'s floats, which are these samples divided by 32768.
    /// </summary>
    public static (short[] Samples, int Channels, int SampleRate)? ParsePcm16(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        var (f, size) = FindData(ms);
        if (f.Code != 1 || f.Bits != 16) return null;
        var samples = new short[size / f.BlockAlign * f.Channels];
        var data = bytes.AsSpan((int)ms.Position, samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(data[2 * i] | (data[2 * i + 1] << 8));
        return (samples, f.Channels, f.Rate);
    }

    /// <summary>A regular file of at most <see cref="MaxFileBytes"/>, all channels at the file's own rate.</summary>
    public static Data ReadFile(string path)
    {
        using var fs = RegularFile.OpenRead(path, MaxFileBytes);
        return Read(fs, monoRate: null);
    }

    /// <summary>
    /// A regular file of at most <see cref="MaxFileBytes"/>, mixed to mono and resampled to <paramref name="rate"/>
    /// while it is read, so that memory holds only the result.
    /// </summary>
    public static Data ReadFileMono(string path, int rate)
    {
        using var fs = RegularFile.OpenRead(path, MaxFileBytes);
        return Read(fs, rate);
    }

    /// <summary>
    /// A regular file of at most <see cref="MaxFileBytes"/> for a capture at <paramref name="captureRate"/>: mixed to
    /// mono while it is read, and resampled down to the capture rate when the file's rate is higher; a file at a
    /// lower rate keeps it (the smaller of the two is what memory holds until the capture converts it).
    /// </summary>
    public static Data ReadFileForCapture(string path, int captureRate)
    {
        using var fs = RegularFile.OpenRead(path, MaxFileBytes);
        return Read(fs, captureRate, downOnly: true);
    }

    /// <summary>Reads a seekable stream from its current position.</summary>
    /// <param name="monoRate">Null keeps the channels and the rate; a rate mixes to mono and resamples to it.</param>
    public static Data Read(Stream stream, int? monoRate) => Read(stream, monoRate, downOnly: false);

    private static Data Read(Stream stream, int? monoRate, bool downOnly)
    {
        if (monoRate is { } mr && (mr < 1 || mr > MaxSampleRate)) throw new ArgumentOutOfRangeException(nameof(monoRate));
        var (f, size) = FindData(stream);
        if (downOnly && monoRate > f.Rate) monoRate = f.Rate;
        return Decode(stream, f, size, monoRate);
    }

    /// <summary>
    /// Reads the header and the chunks up to the data chunk, checks the format, and leaves the stream at the first
    /// sample; returns the format and the bytes of sound (a data chunk that claims more than the file holds is read as
    /// far as it goes: a truncated recording).
    /// </summary>
    private static (Format Format, long Size) FindData(Stream stream)
    {
        if (!stream.CanSeek) throw new ArgumentException("WAV data is read from a seekable stream", nameof(stream));
        var header = new byte[12];
        if (ReadFully(stream, header) < 12 || header[0] != 'R' || header[1] != 'I' || header[2] != 'F' || header[3] != 'F' ||
            header[8] != 'W' || header[9] != 'A' || header[10] != 'V' || header[11] != 'E')
            throw new InvalidDataException("not a RIFF WAVE file");
        Format? fmt = null;
        var chunk = new byte[8];
        while (ReadFully(stream, chunk) == 8)
        {
            string id = System.Text.Encoding.ASCII.GetString(chunk, 0, 4);
            long size = BitConverter.ToUInt32(chunk, 4);
            long left = stream.Length - stream.Position;
            if (id == "fmt ")
            {
                if (size < 16 || left < 16) throw new InvalidDataException("short fmt chunk");
                var body = new byte[(int)Math.Min(Math.Min(size, 40), left)];
                ReadFully(stream, body);
                int code = BitConverter.ToUInt16(body, 0);
                if (code == 0xFFFE && body.Length >= 26) code = BitConverter.ToUInt16(body, 24);
                fmt = new Format(code, BitConverter.ToUInt16(body, 2), BitConverter.ToInt32(body, 4), BitConverter.ToUInt16(body, 14));
                Skip(stream, size - body.Length + (size & 1));
            }
            else if (id == "data")
            {
                if (fmt is not { } f) throw new InvalidDataException("data before fmt");
                Validate(f);
                long bytes = Math.Min(size, left);
                long frames = bytes / f.BlockAlign;
                if (frames > (long)MaxSeconds * f.Rate)
                    throw new InvalidDataException("longer than the limit of " + MaxSeconds / 60 + " minutes (" + frames / f.Rate + " s)");
                return (f, bytes);
            }
            else Skip(stream, size + (size & 1));
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>Where the sound of a file is and how it is laid out (for reading it as it is played).</summary>
    internal readonly record struct Layout(int Code, int Channels, int Rate, int Bits, long DataStart, long Frames)
    {
        public int BlockAlign => Channels * (Bits / 8);
    }

    /// <summary>Checks the file's header and format and finds its sound; the stream is left at the first sample.</summary>
    internal static Layout ReadLayout(Stream stream)
    {
        var (f, size) = FindData(stream);
        return new Layout(f.Code, f.Channels, f.Rate, f.Bits, stream.Position, size / f.BlockAlign);
    }

    /// <summary>Reads and converts up to <paramref name="frames"/> frames (all channels) into <paramref name="dest"/>; returns the frames read.</summary>
    internal static int ReadFrames(Stream stream, byte[] buffer, float[] dest, int frames, Layout layout)
    {
        var f = new Format(layout.Code, layout.Channels, layout.Rate, layout.Bits);
        int got = ReadFully(stream, buffer.AsSpan(0, frames * f.BlockAlign)) / f.BlockAlign;
        DecodeBlock(buffer, dest.AsSpan(0, got * f.Channels), f);
        return got;
    }

    private static void Validate(Format f)
    {
        if (f.Channels < 1 || f.Channels > MaxChannels)
            throw new InvalidDataException("unsupported channel count " + f.Channels + " (1 to " + MaxChannels + ")");
        if (f.Rate < MinSampleRate || f.Rate > MaxSampleRate)
            throw new InvalidDataException("unsupported sample rate " + f.Rate + " Hz (" + MinSampleRate + " to " + MaxSampleRate + " Hz)");
        bool known = f.Code switch
        {
            1 => f.Bits is 8 or 16 or 24 or 32,
            3 => f.Bits is 32 or 64,
            _ => false,
        };
        if (!known) throw new InvalidDataException("unsupported sample format " + f.Code + "/" + f.Bits);
    }

    private static Data Decode(Stream stream, Format f, long size, int? monoRate)
    {
        long frames = size / f.BlockAlign;
        int channels = f.Channels;
        float[] output;
        long outCount;
        if (monoRate is { } target)
        {
            outCount = frames * target / f.Rate;
            output = new float[outCount];
        }
        else
        {
            outCount = frames * channels;
            output = new float[outCount];
        }

        // Linear resampling fed one frame at a time: output i lies between source frames a = floor(i * step) and a + 1.
        double step = monoRate is { } tr ? (double)f.Rate / tr : 1;
        long produced = 0, frameIndex = 0;
        float previous = 0;

        int blockFrames = Math.Max(1, 65536 / f.BlockAlign);
        var buffer = new byte[blockFrames * f.BlockAlign];
        var block = new float[blockFrames * channels];
        long remaining = frames;
        while (remaining > 0)
        {
            int want = (int)Math.Min(remaining, blockFrames);
            int got = ReadFully(stream, buffer.AsSpan(0, want * f.BlockAlign)) / f.BlockAlign;
            if (got == 0) break;
            int count = got * channels;
            if (monoRate is null)
            {
                DecodeBlock(buffer, output.AsSpan((int)produced, count), f);
                produced += count;
                remaining -= got;
                continue;
            }
            DecodeBlock(buffer, block.AsSpan(0, count), f);
            for (int fr = 0; fr < got; fr++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += block[fr * channels + c];
                float v = sum / channels;
                if (frameIndex > 0)
                {
                    long a = frameIndex - 1;
                    while (produced < outCount && (long)(produced * step) <= a)
                    {
                        float t = (float)(produced * step - a);
                        output[produced++] = previous + (v - previous) * t;
                    }
                }
                previous = v;
                frameIndex++;
            }
            remaining -= got;
        }
        if (monoRate is not null)
            while (produced < outCount) output[produced++] = previous;
        else if (produced < outCount) Array.Resize(ref output, (int)produced);
        return new Data(output, monoRate is null ? channels : 1, monoRate ?? f.Rate);
    }

    /// <summary>Converts <c>dest.Length</c> samples from the start of <paramref name="b"/>.</summary>
    private static void DecodeBlock(byte[] b, Span<float> dest, Format f)
    {
        switch (f.Code, f.Bits)
        {
            case (1, 8):
                for (int i = 0; i < dest.Length; i++) dest[i] = (b[i] - 128) / 128f;
                break;
            case (1, 16):
                for (int i = 0; i < dest.Length; i++) dest[i] = (short)(b[2 * i] | (b[2 * i + 1] << 8)) / 32768f;
                break;
            case (1, 24):
                for (int i = 0, o = 0; i < dest.Length; i++, o += 3) dest[i] = (b[o] | (b[o + 1] << 8) | ((sbyte)b[o + 2] << 16)) / 8388608f;
                break;
            case (1, 32):
                for (int i = 0; i < dest.Length; i++) dest[i] = BitConverter.ToInt32(b, 4 * i) / 2147483648f;
                break;
            case (3, 32):
                for (int i = 0; i < dest.Length; i++) dest[i] = Clip(BitConverter.ToSingle(b, 4 * i));
                break;
            default:
                for (int i = 0; i < dest.Length; i++) dest[i] = Clip((float)BitConverter.ToDouble(b, 8 * i));
                break;
        }
    }

    private static float Clip(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private static int ReadFully(Stream s, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer[total..]);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    private static void Skip(Stream s, long count)
    {
        // Past the end means there is nothing more to read; the chunk loop then ends.
        s.Position = Math.Min(s.Length, s.Position + count);
    }

    /// <summary>Mixes to mono and resamples linearly to <paramref name="targetRate"/>.</summary>
    public static float[] ToMono(Data d, int targetRate)
    {
        if (d.Channels < 1 || d.SampleRate < 1 || targetRate < 1) throw new InvalidDataException("bad channel count or rate");
        int frames = d.Samples.Length / d.Channels;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < d.Channels; c++) sum += d.Samples[f * d.Channels + c];
            mono[f] = sum / d.Channels;
        }
        if (d.SampleRate == targetRate || frames == 0) return mono;
        long outLong = (long)frames * targetRate / d.SampleRate;
        if (outLong > Array.MaxLength) throw new InvalidDataException("too long to resample to " + targetRate + " Hz");
        int outFrames = (int)outLong;
        var res = new float[outFrames];
        double step = (double)d.SampleRate / targetRate;
        for (int i = 0; i < outFrames; i++)
        {
            double src = i * step;
            int a = (int)src;
            int bIdx = Math.Min(a + 1, frames - 1);
            float t = (float)(src - a);
            res[i] = mono[a] + (mono[bIdx] - mono[a]) * t;
        }
        return res;
    }

    /// <summary>Writes 16-bit PCM (used by tests and tools).</summary>
    public static byte[] Write16(ReadOnlySpan<float> samples, int channels, int rate)
    {
        int dataLen = samples.Length * 2;
        var b = new byte[44 + dataLen];
        void Str(int o, string v) { for (int i = 0; i < 4; i++) b[o + i] = (byte)v[i]; }
        Str(0, "RIFF"); BitConverter.TryWriteBytes(b.AsSpan(4), 36 + dataLen); Str(8, "WAVE");
        Str(12, "fmt "); BitConverter.TryWriteBytes(b.AsSpan(16), 16); BitConverter.TryWriteBytes(b.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(22), (short)channels); BitConverter.TryWriteBytes(b.AsSpan(24), rate);
        BitConverter.TryWriteBytes(b.AsSpan(28), rate * channels * 2); BitConverter.TryWriteBytes(b.AsSpan(32), (short)(channels * 2));
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)16); Str(36, "data"); BitConverter.TryWriteBytes(b.AsSpan(40), dataLen);
        for (int i = 0; i < samples.Length; i++)
            BitConverter.TryWriteBytes(b.AsSpan(44 + i * 2), (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f));
        return b;
    }
}

/// <summary>
/// Mono samples at one rate, read in order (a WAV file played as a microphone, or samples in memory).
/// </summary>
public interface ISampleStream
{
    /// <summary>Samples in all.</summary>
    long Length { get; }

    /// <summary>Writes the next samples into <paramref name="dest"/>; fewer than asked only at the end.</summary>
    int Read(Span<float> dest);

    /// <summary>Back to the first sample.</summary>
    void Rewind();
}
