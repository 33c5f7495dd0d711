namespace Hollerun.Engine.Audio;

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
