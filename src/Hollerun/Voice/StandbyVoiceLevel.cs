using Hollerun.Game;

namespace Hollerun.Voice;

/// <summary>
/// The live level of a round's voice while the round stands still (the pause dialog is open or the game-over panel is
/// up): the runner does nothing then, but the meters of those screens go on showing what the player's voice would do,
/// as the band the runner would take on the ground with the round's own settings. It measures the round's capture the
/// way the runner does (with steady running the speech level through the same floor, sustain and hold, starting from
/// the round's floor; without it the newest 256 samples) on the real clock, which goes on while the game clock stands.
/// While the round plays it shows what the runner shows.
/// </summary>
public sealed class StandbyVoiceLevel : Component, IVoiceLevel
{
    public SoundSC runner = null!;

    // Made when the round first stands still (most rounds' scenes never need the steady ones: the keyboard, the
    // autopilot, a voice without steady running), not with every round's scene.
    private float[]? frameSamples;
    private SpeechLevel? speech;
    private SteadyVoice? voice;
    private long samplesSeen;
    private bool measuring;
    private float run, leap, slider = VoiceSettings.DefaultSlider;

    public float Loudness { get; private set; }
    public VoiceBand Band { get; private set; }
    float IVoiceLevel.SliderValue => slider;
    float IVoiceLevel.RunThreshold => run > 0 ? run : SoundSC.MinValFor(slider);
    float IVoiceLevel.LeapThreshold => leap > 0 ? leap : SoundSC.MaxValFor(slider);

    /// <summary>Whether the runner's update stands still (a dialog or the game-over panel is up).</summary>
    public bool RoundStopped => runner is not null && !runner.IsDestroyed &&
                                ((runner.mUITipControl is not null && runner.mUITipControl.activeSelf) || (runner.gameOverPanel is not null && runner.gameOverPanel.activeSelf));

    protected override void Update()
    {
        if (runner is null || runner.IsDestroyed) return;
        IVoiceLevel shown = runner;
        slider = shown.SliderValue;
        if (!RoundStopped)
        {
            measuring = false;
            Loudness = shown.Loudness;
            Band = shown.Band;
            run = shown.RunThreshold;
            leap = shown.LeapThreshold;
            return;
        }
        if (!runner.micStarted || runner.audioSource is null) return;
        float v = Math.Clamp(slider, 0.01f, 1f);
        double now = gameObject.World.Time.realtimeSinceStartupAsDouble;
        if (runner.SteadyApplies)
        {
            var mic = gameObject.World.Microphone;
            long written = mic.SamplesWritten;
            frameSamples ??= new float[SoundSC.MaxFrameSamples];
            speech ??= new SpeechLevel(SoundSC.CaptureRate);
            voice ??= new SteadyVoice();
            if (!measuring)
            {
                // From the room the round heard last, and from the newest samples on.
                measuring = true;
                voice.Reset(now, runner.RoomFloor.Value);
                speech.Reset();
                samplesSeen = written;
            }
            long fresh = written - samplesSeen;
            if (fresh < 0) fresh = written;
            samplesSeen = written;
            int n = (int)Math.Min(fresh, frameSamples.Length);
            if (n > 0)
            {
                var span = frameSamples.AsSpan(0, n);
                runner.audioSource.GetOutputData(span, 0);
                speech.Measure(span);
            }
            Band = voice.Step(now, speech.Value * runner.sensitivity, runner.thresholds.RunAt(v), runner.thresholds.LeapAt(v), grounded: true, music: speech.SoundsLikeMusic);
            Loudness = voice.Held;
            run = voice.RunThreshold;
            leap = voice.LeapThreshold;
        }
        else
        {
            measuring = false;
            // The runner's own buffer: its round has stopped, and the level is read the same way.
            float l = runner.GetAveragedVolume() * runner.sensitivity;
            run = SoundSC.MinValFor(v);
            leap = SoundSC.MaxValFor(v);
            Band = SoundSC.BandOf(l, run, leap, grounded: true);
            Loudness = l;
        }
    }
}
