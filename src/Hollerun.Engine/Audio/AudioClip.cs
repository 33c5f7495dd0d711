namespace Hollerun.Engine.Audio;

/// <summary>
/// Samples in memory (interleaved floats in [-1, 1]); a microphone clip is written while it plays. A clip read from a
/// 16-bit file keeps the file's samples as they are (half the memory) and gives them as floats when read. A clip that
/// can read its file again may let its samples go while a host plays its own copy (<see cref="LetSamplesGo"/>).
/// </summary>
public sealed class AudioClip
{
    private readonly CaptureRing? ring;
    private readonly int frames;
    private readonly int count;
    private short[]? pcm16;
    private float[]? floats;
    private Func<byte[]>? readAgain;
    private readonly object gate = new();

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        floats = samples;
        count = samples.Length;
        this.channels = channels;
        this.frequency = frequency;
        frames = samples.Length / Math.Max(1, channels);
    }

    /// <summary>A clip of 16-bit samples (interleaved); each reads as the sample divided by 32768.</summary>
    public AudioClip(string name, short[] pcm16, int channels, int frequency)
    {
        this.name = name;
        this.pcm16 = pcm16;
        count = pcm16.Length;
        this.channels = channels;
        this.frequency = frequency;
        frames = pcm16.Length / Math.Max(1, channels);
    }

    /// <summary>A mono capture clip of the ring's nominal length that keeps only the ring's newest samples.</summary>
    internal AudioClip(string name, CaptureRing ring, int frequency)
    {
        this.name = name;
        this.ring = ring;
        floats = ring.Storage;
        count = ring.Storage.Length;
        channels = 1;
        this.frequency = frequency;
        frames = ring.Frames;
        IsCapture = true;
    }

    public string name { get; }
    /// <summary>
    /// The interleaved samples; for a capture clip, the ring storage (read it with <see cref="GetData"/>). A 16-bit
    /// clip makes this array when first asked (<see cref="SampleAt"/> reads without it).
    /// </summary>
    public float[] Samples
    {
        get
        {
            if (floats is { } f) return f;
            var p = Held();
            if (p is null) return floats!;
            var all = new float[p.Length];
            for (int i = 0; i < all.Length; i++) all[i] = p[i] / 32768f;
            floats = all;
            return all;
        }
    }

    /// <summary>Interleaved samples in the clip (frames times channels).</summary>
    public int SampleCount => count;

    /// <summary>The interleaved sample at <paramref name="index"/>, as a float in [-1, 1].</summary>
    public float SampleAt(int index)
    {
        if (pcm16 is { } p) return p[index] / 32768f;
        if (floats is { } f) return f[index];
        p = Held();
        return p is not null ? p[index] / 32768f : floats![index];
    }

    /// <summary>Bytes that the clip's samples take in memory now.</summary>
    public long SampleBytes => (floats?.Length ?? 0) * 4L + (pcm16?.Length ?? 0) * 2L;

    /// <summary>
    /// Where the clip's file can be read again (the bytes it was made from): with it the clip may let its samples go.
    /// </summary>
    public void ReadAgainWith(Func<byte[]> read)
    {
        if (!IsCapture) readAgain = read;
    }

    /// <summary>
    /// Lets the samples go, when the clip can read them again (a host that plays its own copy calls this); they are
    /// read again when asked for. False (and nothing changes) for a clip that cannot.
    /// </summary>
    public bool LetSamplesGo()
    {
        if (readAgain is null) return false;
        lock (gate)
        {
            pcm16 = null;
            floats = null;
        }
        return true;
    }

    /// <summary>
    /// The 16-bit samples held, read again if they were let go (or null when the clip holds floats). A file that can
    /// no longer be read, or reads as another sound, gives silence of the clip's length.
    /// </summary>
    private short[]? Held()
    {
        lock (gate)
        {
            if (pcm16 is not null || floats is not null) return pcm16;
            try
            {
                var bytes = readAgain!();
                if (WavFile.ParsePcm16(bytes) is { } pcm)
                {
                    if (pcm.Samples.Length == count && pcm.Channels == channels && pcm.SampleRate == frequency) pcm16 = pcm.Samples;
                }
                else if (WavFile.Parse(bytes) is var wav && wav.Samples.Length == count && wav.Channels == channels &&
                         wav.SampleRate == frequency) floats = wav.Samples;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { }
            if (pcm16 is null && floats is null) pcm16 = new short[count];
            return pcm16;
        }
    }

    public int channels { get; }
    public int frequency { get; }
    public int samples => frames;
    public float length => (float)samples / frequency;

    /// <summary>Set for a clip that a microphone fills; its write position lives in the microphone service.</summary>
    public bool IsCapture { get; }

    /// <summary>
    /// Copies interleaved samples starting at sample frame <paramref name="offsetSamples"/>, wrapping at the end.
    /// A capture clip gives silence for the parts it no longer keeps.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (frames == 0) return false;
        for (int i = 0; i < data.Length; i++)
        {
            long f = offsetSamples + (long)(i / channels);
            data[i] = Sample(f, i % channels);
        }
        return true;
    }

    /// <summary>Sample of <paramref name="channel"/> at frame <paramref name="frame"/>, modulo the length.</summary>
    internal float Sample(long frame, int channel)
    {
        if (ring is not null) return ring.At(frame);
        long f = ((frame % frames) + frames) % frames;
        return SampleAt((int)(f * channels + channel));
    }

    /// <summary>Slot for the host's own copy (a sound effect).</summary>
    public object? HostHandle { get; set; }

    public static AudioClip FromWav(string name, byte[] data)
    {
        if (WavFile.ParsePcm16(data) is { } pcm) return new AudioClip(name, pcm.Samples, pcm.Channels, pcm.SampleRate);
        var wav = WavFile.Parse(data);
        return new AudioClip(name, wav.Samples, wav.Channels, wav.SampleRate);
    }
}
