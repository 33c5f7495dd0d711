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
/// so a headless run hears exactly the same thing every time. After the end it delivers silence.
/// </summary>
public sealed class WavFileMicrophone : IMicrophoneSource
{
    private readonly WavFile.Data data;
    private float[] mono = Array.Empty<float>();
    private int pos;
    private double owed;
    private int rate;

    public WavFileMicrophone(string path) : this(WavFile.Parse(File.ReadAllBytes(path))) { }
    public WavFileMicrophone(WavFile.Data data) => this.data = data;

    public string Name => "file";
    public string? Problem => null;
    public bool Loop { get; set; }

    public void Start(int sampleRate)
    {
        if (rate != sampleRate) { mono = WavFile.ToMono(data, sampleRate); rate = sampleRate; }
    }

    public void Stop() { }

    public int Read(Span<float> dest, double frameSeconds)
    {
        if (rate == 0) return 0;
        owed += frameSeconds * rate;
        int n = (int)Math.Min(owed, dest.Length);
        owed -= n;
        for (int i = 0; i < n; i++)
        {
            if (pos >= mono.Length)
            {
                if (Loop && mono.Length > 0) pos = 0;
                else { dest[i] = 0; continue; }
            }
            dest[i] = mono[pos++];
        }
        return n;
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

/// <summary>Looping capture into a clip, with a capture position, fed by an <see cref="IMicrophoneSource"/>.</summary>
public sealed class MicrophoneService
{
    private readonly World owner;
    private IMicrophoneSource source = new SilentMicrophone();
    private float[] scratch = new float[8192];
    private AudioClip? clip;
    private int position;
    private bool recording;
    private bool loop;
    private static float[]? pooled;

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

    /// <summary>Starts capture into a new looping clip; a running capture restarts.</summary>
    public AudioClip Start(string? deviceName, bool loopCapture, int lengthSec, int frequency)
    {
        if (recording) source.Stop();
        int len = Math.Max(1, lengthSec) * frequency;
        // The capture buffer is large (minutes of audio); reuse it across restarts and scenes.
        float[] buffer;
        lock (typeof(MicrophoneService))
        {
            if (pooled is null || pooled.Length != len) pooled = new float[len];
            else Array.Clear(pooled);
            buffer = pooled;
        }
        clip = new AudioClip("Microphone", buffer, 1, frequency) { IsCapture = true };
        position = 0;
        SamplesWritten = 0;
        loop = loopCapture;
        recording = true;
        source.Start(frequency);
        return clip;
    }

    public void End(string? deviceName)
    {
        if (!recording) return;
        recording = false;
        source.Stop();
    }

    /// <summary>The write position in the clip, in samples.</summary>
    public int GetPosition(string? deviceName) => recording ? position : 0;

    internal void Pump(double frameSeconds)
    {
        if (!recording || clip is null) return;
        int want = (int)Math.Ceiling(frameSeconds * clip.frequency) + 4096;
        if (scratch.Length < want) scratch = new float[want];
        int n = source.Read(scratch.AsSpan(0, want), frameSeconds);
        if (n <= 0) return;
        var buf = clip.Samples;
        for (int i = 0; i < n; i++)
        {
            float a = Math.Abs(scratch[i]);
            if (a > PeakLevel) PeakLevel = a;
            if (position >= buf.Length)
            {
                if (!loop) { recording = false; break; }
                position = 0;
            }
            buf[position++] = scratch[i];
        }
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
