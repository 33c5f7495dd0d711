namespace Hollerun.Engine.Audio;

/// <summary>
/// Samples from a WAV file, converted to mono at the capture rate and delivered at the pace of the frame clock,
/// so a headless run hears exactly the same thing every time. After the end it delivers silence. A file given by its
/// path is read from the disk as it is played (memory holds one block of it, whatever its length); one given as
/// decoded data is converted whole when the capture starts.
/// </summary>
public sealed class WavFileMicrophone : IMicrophoneSource, IDisposable
{
    private readonly WavFile.Data data;
    private readonly string? path;
    private ISampleStream? samples;
    private long pos;
    private double owed;
    private int rate;

    public WavFileMicrophone(WavFile.Data data) => this.data = data;

    /// <summary>
    /// The file at <paramref name="path"/>, checked now (an <see cref="InvalidDataException"/> or an I/O error for one
    /// that cannot be played) and read as it is played.
    /// </summary>
    public WavFileMicrophone(string path, int captureRate)
    {
        this.path = path;
        samples = WavCaptureStream.Open(path, captureRate);
        rate = captureRate;
    }

    public string Name => "file";
    public bool IsRealVoice => true;
    public string? Problem { get; private set; }
    public bool Loop { get; set; }

    public void Start(int sampleRate)
    {
        if (rate == sampleRate && samples is not null) return;
        if (path is null)
        {
            samples = new ArraySamples(WavFile.ToMono(data, sampleRate));
            rate = sampleRate;
            return;
        }
        // Another rate: the file again from its start, on to where it was.
        (samples as IDisposable)?.Dispose();
        samples = null;
        try
        {
            var s = WavCaptureStream.Open(path, sampleRate);
            Skip(s, pos);
            samples = s;
            rate = sampleRate;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Fail(e);
        }
    }

    public void Stop() { }

    public int Read(Span<float> dest, double frameSeconds)
    {
        if (rate == 0) return 0;
        owed += frameSeconds * rate;
        int n = (int)Math.Min(owed, dest.Length);
        owed -= n;
        int i = 0;
        while (i < n && samples is not null)
        {
            int got;
            try { got = samples.Read(dest[i..n]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
                break;
            }
            i += got;
            pos += got;
            if (i == n) break;
            if (!Loop || samples.Length == 0) break;
            samples.Rewind();
            pos = 0;
        }
        dest[i..n].Clear();
        return n;
    }

    /// <summary>A file that stops being readable while it plays is silent from there on, and says why.</summary>
    private void Fail(Exception e)
    {
        (samples as IDisposable)?.Dispose();
        samples = null;
        Problem = "The microphone file " + path + " cannot be read: " + e.Message;
    }

    private static void Skip(ISampleStream s, long count)
    {
        Span<float> sink = stackalloc float[256];
        while (count > 0)
        {
            int got = s.Read(sink[..(int)Math.Min(count, sink.Length)]);
            if (got == 0) return;
            count -= got;
        }
    }

    public void Dispose()
    {
        (samples as IDisposable)?.Dispose();
        samples = null;
    }

    private sealed class ArraySamples(float[] values) : ISampleStream
    {
        private int at;
        public long Length => values.Length;

        public int Read(Span<float> dest)
        {
            int n = Math.Min(dest.Length, values.Length - at);
            values.AsSpan(at, n).CopyTo(dest);
            at += n;
            return n;
        }

        public void Rewind() => at = 0;
    }
}
