/*
 * Converts between WAV bytes and float samples, nominally in -1 to 1 with channels interleaved.
 * Parse walks the chunks, remembers the format fields and hands the first data chunk to Decode.
 * ToMono takes that result, averages the channels and then changes the rate, while Write16 builds
 * a file that Parse can read back. No state is kept between calls, and input that cannot be read
 * raises InvalidDataException.
 */
namespace Hollerun.Engine;

/// <summary>Reads RIFF WAVE files: PCM 8/16/24/32-bit and 32-bit float, any channel count and rate.</summary>
public static class WavFile
{
    public readonly record struct Data(float[] Samples, int Channels, int SampleRate);

    public static Data Parse(byte[] bytes)
    {
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F' ||
            bytes[8] != 'W' || bytes[9] != 'A' || bytes[10] != 'V' || bytes[11] != 'E')
            throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > bytes.Length) size = bytes.Length - body; // tolerate a truncated last chunk
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("short fmt chunk");
                format = BitConverter.ToUInt16(bytes, body);
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
                // The extensible format keeps its actual format code in the first two bytes of the
                // sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(bytes, body + 24);
                haveFmt = true;
            }
            else if (id == "data")
            {
                // Decode needs the format and bit depth, so the fmt chunk has to come first.
                if (!haveFmt) throw new InvalidDataException("data before fmt");
                if (channels <= 0 || rate <= 0) throw new InvalidDataException("bad channel count or rate");
                return new Data(Decode(bytes, body, size, format, bits), channels, rate);
            }
            // Chunks are padded to an even length that their size field leaves out: a body at 36
            // with size 5 puts the next header at 42.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static float[] Decode(byte[] b, int start, int size, int format, int bits)
    {
        int bytesPer = bits / 8;
        if (bytesPer <= 0) throw new InvalidDataException("bad sample size");
        // A trailing partial sample is dropped: 5 bytes at 16 bits give 2 samples.
        int n = size / bytesPer;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            int o = start + i * bytesPer;
            // 8-bit PCM is unsigned around 128, so 0 gives -1 and 128 gives 0; the wider ones are
            // signed. In the 24-bit case the sbyte cast extends the sign, so FF FF FF becomes -1
            // before scaling.
            s[i] = (format, bits) switch
            {
                (1, 8) => (b[o] - 128) / 128f,
                (1, 16) => BitConverter.ToInt16(b, o) / 32768f,
                (1, 24) => ((b[o] | (b[o + 1] << 8) | ((sbyte)b[o + 2] << 16))) / 8388608f,
                (1, 32) => BitConverter.ToInt32(b, o) / 2147483648f,
                (3, 32) => BitConverter.ToSingle(b, o),
                _ => throw new InvalidDataException("unsupported sample format " + format + "/" + bits),
            };
        }
        return s;
    }

    /// <summary>Mixes to mono and resamples linearly to <paramref name="targetRate"/>.</summary>
    public static float[] ToMono(Data d, int targetRate)
    {
        int frames = d.Samples.Length / d.Channels;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < d.Channels; c++) sum += d.Samples[f * d.Channels + c];
            mono[f] = sum / d.Channels;
        }
        if (d.SampleRate == targetRate || frames == 0) return mono;
        // The product is taken as long because frames times rate can exceed int. 100 frames from
        // 22050 to 44100 Hz give 200 frames at a step of 0.5.
        int outFrames = (int)((long)frames * targetRate / d.SampleRate);
        var res = new float[outFrames];
        double step = (double)d.SampleRate / targetRate;
        for (int i = 0; i < outFrames; i++)
        {
            double src = i * step;
            int a = (int)src;
            // The last output frames can lie past the final input frame: at 99.5 of 100 frames
            // both neighbours are 99, so the last sample is held.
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
        // The RIFF size leaves out its own 8-byte header, hence 36 rather than 44.
        Str(0, "RIFF"); BitConverter.TryWriteBytes(b.AsSpan(4), 36 + dataLen); Str(8, "WAVE");
        // The short casts here and below select the two-byte overload; an int would write four
        // bytes and run into the next field.
        Str(12, "fmt "); BitConverter.TryWriteBytes(b.AsSpan(16), 16); BitConverter.TryWriteBytes(b.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(22), (short)channels); BitConverter.TryWriteBytes(b.AsSpan(24), rate);
        BitConverter.TryWriteBytes(b.AsSpan(28), rate * channels * 2); BitConverter.TryWriteBytes(b.AsSpan(32), (short)(channels * 2));
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)16); Str(36, "data"); BitConverter.TryWriteBytes(b.AsSpan(40), dataLen);
        // Clamping comes before the cast so that loud samples saturate. Full scale is 32767 here
        // but 32768 in Decode, so 1.0 reads back as about 0.99997.
        for (int i = 0; i < samples.Length; i++)
            BitConverter.TryWriteBytes(b.AsSpan(44 + i * 2), (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f));
        return b;
    }
}
