namespace Hollerun.Engine.Codecs;

/// <summary>
/// A WAV file read from the disk as it is played, holding one block of it at a time: mixed to mono, resampled down to
/// the capture rate when the file's rate is higher and then up to it when lower. Sample for sample it gives what
/// <see cref="WavFile.ReadFileForCapture"/> followed by <see cref="WavFile.ToMono"/> gives for the whole file.
/// </summary>
public sealed class WavCaptureStream : ISampleStream, IDisposable
{
    private readonly FileStream file;
    private readonly WavFile.Layout layout;
    private readonly byte[] buffer;
    private readonly float[] block;
    private readonly int channels;

    // The frames of the file, mixed to mono.
    private long framesLeft;
    private int blockFrames, blockAt;

    // Down to rateA = min(file rate, capture rate): output i lies between frames fi - 1 and fi.
    private readonly double stepA;
    private readonly long countA;
    private long producedA, fi;
    private float last, cur;
    private bool ended;

    // Up to the capture rate: output i lies between samples a and a + 1 of the first stage.
    private readonly bool upsample;
    private readonly double stepB;
    private long indexB = -1;
    private float m0, m1;
    private long position;

    private WavCaptureStream(FileStream file, WavFile.Layout layout, int captureRate)
    {
        this.file = file;
        this.layout = layout;
        channels = layout.Channels;
        int blockCap = Math.Max(1, 65536 / layout.BlockAlign);
        buffer = new byte[blockCap * layout.BlockAlign];
        block = new float[blockCap * channels];
        Rate = captureRate;
        int rateA = Math.Min(captureRate, layout.Rate);
        stepA = (double)layout.Rate / rateA;
        countA = layout.Frames * rateA / layout.Rate;
        upsample = rateA != captureRate && countA > 0;
        stepB = (double)rateA / captureRate;
        Length = upsample ? countA * captureRate / rateA : countA;
        Rewind();
    }

    /// <summary>Opens and checks a regular file of at most <see cref="WavFile.MaxFileBytes"/> for a capture at <paramref name="captureRate"/>.</summary>
    public static WavCaptureStream Open(string path, int captureRate)
    {
        if (captureRate < 1 || captureRate > WavFile.MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(captureRate));
        var fs = RegularFile.OpenRead(path, WavFile.MaxFileBytes);
        try { return new WavCaptureStream(fs, WavFile.ReadLayout(fs), captureRate); }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    public int Rate { get; }
    public long Length { get; }

    /// <summary>Samples read since the start (or the last rewind).</summary>
    public long Position => position;

    public void Rewind()
    {
        file.Position = layout.DataStart;
        framesLeft = layout.Frames;
        blockFrames = blockAt = 0;
        producedA = 0;
        fi = -1;
        last = cur = 0;
        ended = false;
        indexB = -1;
        m0 = m1 = 0;
        position = 0;
    }

    public int Read(Span<float> dest)
    {
        int n = 0;
        while (n < dest.Length && position < Length)
        {
            dest[n++] = upsample ? NextB() : (0f + NextA()) / 1f;
            position++;
        }
        return n;
    }

    /// <summary>The next frame of the file mixed to mono; false at the end of the sound.</summary>
    private bool NextFrame(out float v)
    {
        if (blockAt >= blockFrames)
        {
            blockAt = blockFrames = 0;
            if (framesLeft <= 0) { v = 0; return false; }
            int want = (int)Math.Min(framesLeft, buffer.Length / layout.BlockAlign);
            int got = WavFile.ReadFrames(file, buffer, block, want, layout);
            if (got == 0) { v = 0; framesLeft = 0; return false; }
            framesLeft -= got;
            blockFrames = got;
        }
        float sum = 0;
        int at = blockAt++ * channels;
        for (int c = 0; c < channels; c++) sum += block[at + c];
        v = sum / channels;
        return true;
    }

    /// <summary>The next sample of the first stage (mono, down to the capture rate at most).</summary>
    private float NextA()
    {
        if (producedA >= countA) return cur;
        while (!ended && (fi < 1 || (long)(producedA * stepA) > fi - 1))
        {
            if (!NextFrame(out float v)) { ended = true; break; }
            last = cur;
            cur = v;
            fi++;
        }
        float x;
        if (ended) x = cur;
        else
        {
            long a = fi - 1;
            float t = (float)(producedA * stepA - a);
            x = last + (cur - last) * t;
        }
        producedA++;
        return x;
    }

    /// <summary>The next sample resampled up from the first stage.</summary>
    private float NextB()
    {
        double src = position * stepB;
        long a = (long)src;
        long b = Math.Min(a + 1, countA - 1);
        while (indexB < b)
        {
            m0 = m1;
            m1 = (0f + NextA()) / 1f;
            indexB++;
        }
        // m1 is sample b; sample a is m0, or m1 itself at the last sample.
        float ma = a == b ? m1 : m0;
        float t = (float)(src - a);
        return ma + (m1 - ma) * t;
    }

    public void Dispose() => file.Dispose();
}
