namespace Hollerun.Engine.Audio;

/// <summary>Plays a clip; keeps its own play head so that the latest output samples can be read without a device.</summary>
public sealed class AudioSource : Component, IEngineService
{
    private AudioSystem? system;
    private MicrophoneService? mic;
    private double head; // in sample frames
    private bool playing;
    private AudioClip? clipValue;
    private float vol = 1f;
    private bool muted;

    public AudioClip? clip
    {
        get => clipValue;
        set { clipValue = value; head = 0; }
    }

    public bool loop { get; set; }
    public bool playOnAwake { get; set; }

    /// <summary>Silent on the speakers; output samples are still reported.</summary>
    public bool mute
    {
        get => muted;
        set { muted = value; system?.Output?.Changed(this); }
    }

    public float volume
    {
        get => vol;
        set { vol = Math.Clamp(value, 0f, 1f); system?.Output?.Changed(this); }
    }

    public bool isPlaying => playing && enabled && gameObject.activeInHierarchy;
    public float time => clipValue is null ? 0 : (float)(head / clipValue.frequency);
    public int timeSamples => (int)head;

    /// <summary>One-shots started on this source that the host has not finished (for tests and summaries).</summary>
    public int OneShotCount { get; private set; }
    public AudioClip? LastOneShot { get; private set; }

    void IEngineService.Attach(World world)
    {
        system = world.Audio;
        mic = world.Microphone;
        system.sources.Add(this);
    }

    void IEngineService.Detach()
    {
        if (playing) system?.Output?.Stop(this);
        playing = false;
        system?.sources.Remove(this);
    }

    void IEngineService.Park() => system?.sources.Remove(this);
    void IEngineService.Unpark() => system?.sources.Add(this);

    internal override void SaveBuilt(ref BuiltState s)
    {
        s.o0 = clipValue; s.b0 = loop; s.b1 = playOnAwake; s.b2 = muted; s.f0 = vol;
    }

    internal override void RestoreBuilt(in BuiltState s)
    {
        if (playing) { playing = false; system?.Output?.Stop(this); }
        clipValue = (AudioClip?)s.o0;
        head = 0;
        loop = s.b0;
        playOnAwake = s.b1;
        if (muted != s.b2) mute = s.b2;
        if (vol != s.f0) volume = s.f0;
        OneShotCount = 0;
        LastOneShot = null;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        if (playing) { playing = false; system?.Output?.Stop(this); }
    }

    public void Play()
    {
        if (clipValue is null || !enabled || !gameObject.activeInHierarchy) return;
        playing = true;
        head = clipValue.IsCapture && mic is not null ? Math.Max(0, mic.GetPosition(null) - 1) : 0;
        system?.Output?.Play(this);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        head = 0;
        system?.Output?.Stop(this);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !enabled || !gameObject.activeInHierarchy) return;
        OneShotCount++;
        LastOneShot = oneShot;
        system?.Output?.PlayOneShot(this, oneShot, volumeScale * vol);
    }

    internal void Advance(double dt, MicrophoneService microphone)
    {
        if (!playing || clipValue is null || !enabled || !gameObject.activeInHierarchy) return;
        if (clipValue.IsCapture)
        {
            // A capture clip is played right behind the write position, so its output is the newest input.
            head = microphone.GetPosition(null);
            return;
        }
        head += dt * clipValue.frequency;
        int frames = clipValue.samples;
        if (head >= frames)
        {
            if (loop && frames > 0) head %= frames;
            else { head = 0; playing = false; }
        }
    }

    /// <summary>
    /// Fills <paramref name="samples"/> with the latest output of <paramref name="channel"/> (oldest first), after volume.
    /// A stopped source gives zeros.
    /// </summary>
    public void GetOutputData(float[] samples, int channel) => GetOutputData(samples.AsSpan(), channel);

    /// <summary>The latest <c>samples.Length</c> output samples of <paramref name="channel"/>, oldest first, after volume.</summary>
    public void GetOutputData(Span<float> samples, int channel)
    {
        samples.Clear();
        var c = clipValue;
        if (c is null || !isPlaying) return;
        int ch = c.channels;
        if (channel < 0 || channel >= ch) return;
        int frames = c.samples;
        if (frames == 0) return;
        long end = c.IsCapture && mic is not null ? mic.GetPosition(null) : (long)head;
        int n = samples.Length;
        for (int i = 0; i < n; i++)
        {
            long f = end - n + i;
            if (f < 0 && !(loop || c.IsCapture)) continue;
            samples[i] = c.Sample(f, channel) * vol;
        }
    }
}
