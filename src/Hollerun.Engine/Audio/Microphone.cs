namespace Hollerun.Engine;

/// <summary>
/// Something that delivers captured samples (mono, at the capture rate). The engine asks it once a frame
/// for what arrived during the frame.
/// </summary>
public interface IMicrophoneSource
{
    /// <summary>A short name for the summary and the screen ("device", "file", "keyboard", "none", ...).</summary>
    string Name { get; }

    /// <summary>Why the source cannot deliver, for the screen; null when it works.</summary>
    string? Problem { get; }

    void Start(int sampleRate);
    void Stop();

    /// <summary>Writes up to <c>dest.Length</c> samples that arrived during the last <paramref name="frameSeconds"/>; returns the count.</summary>
    int Read(Span<float> dest, double frameSeconds);
}

/// <summary>A source that never delivers.</summary>
public sealed class SilentMicrophone : IMicrophoneSource
{
    public string Name => "none";
    public string? Problem => null;
    public void Start(int sampleRate) { }
    public void Stop() { }
    public int Read(Span<float> dest, double frameSeconds) => 0;
}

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

/// <summary>
/// A source whose level is chosen by code each frame (keyboard voice, autopilot, tests): a square wave whose mean
/// absolute value is exactly the level, so the measured loudness is predictable.
/// </summary>
public abstract class GeneratedMicrophone : IMicrophoneSource
{
    private double owed;
    private int rate;
    private long phase;

    public abstract string Name { get; }
    public virtual string? Problem => null;

    /// <summary>The mean absolute sample value to produce for the coming frame.</summary>
    protected abstract float Level();

    public void Start(int sampleRate) => rate = sampleRate;
    public void Stop() { }

    public int Read(Span<float> dest, double frameSeconds)
    {
        if (rate == 0) return 0;
        owed += frameSeconds * rate;
        int n = (int)Math.Min(owed, dest.Length);
        owed -= n;
        float a = Math.Clamp(Level(), 0f, 1f);
        for (int i = 0; i < n; i++) dest[i] = ((phase++ / 50) & 1) == 0 ? a : -a;
        return n;
    }
}

/// <summary>A generated source driven by a function (for tests and scripts).</summary>
public sealed class FunctionMicrophone(Func<float> level, string name = "function") : GeneratedMicrophone
{
    public override string Name => name;
    protected override float Level() => level();
}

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

/// <summary>Looping capture into a clip, with a capture position, fed by an <see cref="IMicrophoneSource"/>.</summary>
public sealed class MicrophoneService
{
    private readonly World owner;
    private readonly CaptureRing ring = new();
    private IMicrophoneSource source = new SilentMicrophone();
    private float[] scratch = new float[8192];
    private AudioClip? clip;
    private bool recording;
    private bool loop;

    internal MicrophoneService(World owner) => this.owner = owner;

    public IMicrophoneSource Source
    {
        get => source;
        set
        {
            if (recording) source.Stop();
            source = value;
            if (recording && clip is not null) source.Start(clip.frequency);
        }
    }

    public bool IsRecording(string? device) => recording;

    /// <summary>Total samples written since the last start (for tests and measurements).</summary>
    public long SamplesWritten { get; private set; }

    /// <summary>Largest absolute sample value captured so far in this run.</summary>
    public float PeakLevel { get; private set; }

    /// <summary>Time (unscaled) at which the newest sample arrived, for latency measurements.</summary>
    public double LastArrival { get; private set; } = double.NegativeInfinity;

    /// <summary>
    /// Starts capture into a looping clip of the nominal length; a running capture restarts from position 0.
    /// The clip of the previous start is handed out again when its length and rate are the same.
    /// </summary>
    public AudioClip Start(string? deviceName, bool loopCapture, int lengthSec, int frequency)
    {
        if (recording) source.Stop();
        int rate = Math.Max(1, frequency);
        long len = Math.Clamp((long)Math.Max(1, lengthSec) * rate, 1, int.MaxValue);
        ring.Reset((int)len);
        if (clip is null || clip.samples != len || clip.frequency != rate)
            clip = new AudioClip("Microphone", ring, rate);
        SamplesWritten = 0;
        loop = loopCapture;
        recording = true;
        source.Start(rate);
        return clip;
    }

    public void End(string? deviceName)
    {
        if (!recording) return;
        recording = false;
        source.Stop();
    }

    /// <summary>The write position in the clip, in samples.</summary>
    public int GetPosition(string? deviceName) => recording ? ring.Position : 0;

    internal void Pump(double frameSeconds)
    {
        if (!recording || clip is null) return;
        int want = (int)Math.Ceiling(frameSeconds * clip.frequency) + 4096;
        if (scratch.Length < want) scratch = new float[want];
        int n = source.Read(scratch.AsSpan(0, want), frameSeconds);
        if (n <= 0) return;
        for (int i = 0; i < n; i++)
        {
            float a = Math.Abs(scratch[i]);
            if (a > PeakLevel) PeakLevel = a;
        }
        if (ring.Write(scratch.AsSpan(0, n), loop) < n) recording = false;
        SamplesWritten += n;
        LastArrival = owner.Time.realtimeSinceStartupAsDouble;
    }
}

public static class Microphone
{
    public static AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
        Runtime.World.Microphone.Start(deviceName, loop, lengthSec, frequency);

    public static int GetPosition(string? deviceName) => Runtime.World.Microphone.GetPosition(deviceName);
    public static bool IsRecording(string? deviceName) => Runtime.World.Microphone.IsRecording(deviceName);
    public static void End(string? deviceName) => Runtime.World.Microphone.End(deviceName);
}
