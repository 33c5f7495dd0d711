namespace Hollerun.Engine.Audio;

/// <summary>
/// The storage of a capture clip: a ring of the newest samples. The clip keeps its nominal length and capture
/// position, but only the last <see cref="Capacity"/> samples can be read back; older ones, and anything from
/// before the last start, read as silence. Nothing is cleared or reallocated when the capture restarts.
/// </summary>
internal sealed class CaptureRing
{
    /// <summary>About 0.74 s at 44 100 Hz: far more than one frame's samples or the 256 the runner reads.</summary>
    public const int Capacity = 1 << 15;
    private const int Mask = Capacity - 1;

    private readonly float[] ring = new float[Capacity];
    private long written;
    private int position;
    private int frames;

    /// <summary>Nominal length of the clip in samples.</summary>
    public int Frames => frames;

    /// <summary>Where the next sample goes in the clip, in [0, Frames]; Frames just before a wrap.</summary>
    public int Position => position;

    /// <summary>Samples written since the last <see cref="Reset"/>.</summary>
    public long Written => written;

    internal float[] Storage => ring;

    public void Reset(int nominalFrames)
    {
        frames = Math.Max(1, nominalFrames);
        position = 0;
        written = 0;
    }

    /// <summary>Appends samples; returns how many fit before the end of a non-looping clip.</summary>
    public int Write(ReadOnlySpan<float> src, bool loop)
    {
        for (int i = 0; i < src.Length; i++)
        {
            if (position >= frames)
            {
                if (!loop) return i;
                position = 0;
            }
            ring[written & Mask] = src[i];
            written++;
            position++;
        }
        return src.Length;
    }

    /// <summary>The sample at clip position <paramref name="frame"/> (taken modulo the nominal length) from the current pass.</summary>
    public float At(long frame)
    {
        if (written == 0) return 0f;
        long f = ((frame % frames) + frames) % frames;
        // How far behind the newest sample (at position - 1) this one is.
        long back = ((position - 1 - f) % frames + frames) % frames;
        if (back >= Capacity || back >= written) return 0f;
        return ring[(written - 1 - back) & Mask];
    }
}
