namespace Hollerun.Engine.Audio;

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
    public virtual bool IsRealVoice => false;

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
