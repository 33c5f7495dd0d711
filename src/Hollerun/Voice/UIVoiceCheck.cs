using Hollerun.Game;
using Hollerun.UI;

namespace Hollerun.Voice;

/// <summary>
/// The voice check: the player stays quiet for two seconds, talks for three and shouts for two while the meter shows
/// the live level; the check measures each frame's loudness as a round does, chooses the sensitivity slider, the
/// sensitivity multiplier and steady running (<see cref="VoiceCheck"/>), stores them for every round and says what
/// it found. Its result carries the steady-running switch, for the player to try either way. It needs a voice: with
/// the keyboard voice or no microphone it says so.
/// </summary>
public sealed class UIVoiceCheck : UIDialog, IVoiceLevel
{
    public const string IntroText = "Find the sensitivity that suits your voice and your room";
    public const string QuietStep = "Stay quiet for 2 seconds";
    public const string TalkStep = "Now talk, as you would to a friend";
    public const string ShoutStep = "Now SHOUT!";
    public const string NeedsMicrophoneText = "The voice check needs a microphone";
    public const string NeedsMicrophoneDetail = "With the keyboard voice, hold Space to talk and Up to shout";
    public const string TryText = "Try it: the meter shows what the ninja would do";
    public const string NoMicrophoneSoundText = "No sound came from the microphone";

    /// <summary>How long to wait for the microphone's first sample before giving up.</summary>
    public const float FirstSampleTimeout = 3f;

    /// <summary>
    /// Sound in the first moments after the microphone opens is not measured: a device's opening click, or sound
    /// it held from before, is not the room.
    /// </summary>
    public const double SettleSeconds = 0.3;

    public enum Phase { Idle, Starting, Settling, Quiet, Talk, Shout, Done }

    public Text stepText = null!;
    public Text resultText = null!;
    public Button startButton = null!;
    public Text startLabel = null!;
    public Button closeButton = null!;
    public RectTransform progress = null!;
    public LoudnessMeter meter = null!;
    public AudioSource probe = null!;
    /// <summary>The steady-running switch, shown with a result that changed the settings.</summary>
    public Toggle steadyToggle = null!;

    public Phase phase { get; private set; }
    public VoiceCheckResult? lastResult { get; private set; }

    private readonly List<float> quiet = new(), talk = new(), shout = new();
    // The same phases heard as a round with steady running hears them: the speech level of every sample of the frame.
    private readonly List<float> speechQuiet = new(), speechTalk = new(), speechShout = new();
    private readonly float[] samples = new float[SoundSC.LevelSamples];
    private readonly float[] frameSamples = new float[SoundSC.MaxFrameSamples];
    private readonly SpeechLevel speech = new(SoundSC.CaptureRate);
    private long samplesSeen;
    private float speechLoudness;
    private double phaseStart;
    private readonly HeldLevel held = new();
    // The settings the meter shows the voice with: the stored ones, then those the check chose.
    private float slider;
    private float sensitivity = SoundSC.DefaultSensitivity;
    private bool steady;
    // This frame's loudness at the usual sensitivity (what the check measures), and as the meter shows it.
    private float loudness;
    private float ownLevel, heldLevel;
    private bool listening;

    float IVoiceLevel.Loudness => listening ? (steady ? heldLevel : ownLevel) : 0;
    float IVoiceLevel.SliderValue => slider;
    VoiceBand IVoiceLevel.Band =>
        listening ? SoundSC.BandOf(ownLevel, steady ? heldLevel : ownLevel, SoundSC.MinValFor(slider), SoundSC.MaxValFor(slider), grounded: true) : VoiceBand.Stand;

    /// <summary>A source that carries a voice: the capture device or a recording (not the keyboard, the autopilot or none).</summary>
    public static bool HearsAVoice(IMicrophoneSource source) => SoundSC.IsVoice(source);

    protected override void BeforeShow()
    {
        phase = Phase.Idle;
        loudness = 0;
        TakeStoredSettings();
        steadyToggle.gameObject.SetActive(false);
        SetProgress(0);
        resultText.text = "";
        bool voice = HearsAVoice(gameObject.World.Microphone.Source);
        // Without a voice to hear there is nothing to start.
        startButton.gameObject.SetActive(voice);
        if (voice)
        {
            stepText.text = IntroText;
            startLabel.text = "Start";
            startButton.interactable = true;
        }
        else
        {
            stepText.text = NeedsMicrophoneText;
            resultText.text = NeedsMicrophoneDetail;
        }
    }

    /// <summary>The start button: listens from the beginning (again, after a check).</summary>
    public void StartCheck()
    {
        if (!HearsAVoice(gameObject.World.Microphone.Source)) return;
        quiet.Clear();
        talk.Clear();
        shout.Clear();
        speechQuiet.Clear();
        speechTalk.Clear();
        speechShout.Clear();
        lastResult = null;
        resultText.text = "";
        stepText.text = QuietStep;
        startButton.interactable = false;
        startLabel.text = "Listening";
        TakeStoredSettings();
        steadyToggle.gameObject.SetActive(false);
        StartListening();
        phase = Phase.Starting;
        phaseStart = Now;
    }

    private void TakeStoredSettings()
    {
        var stored = VoiceSettings.Load();
        slider = stored.sliderValue;
        sensitivity = stored.sensitivity ?? SoundSC.DefaultSensitivity;
        steady = stored.steady ?? false;
    }

    /// <summary>The result's steady-running switch: stored at once, and the meter follows it.</summary>
    public void ClickToggleSteady(bool isOn)
    {
        Debug.Log("SteadyRunning is " + isOn);
        steady = isOn;
        VoiceSettings.SaveSteady(isOn);
    }

    private void StartListening()
    {
        if (listening) return;
        held.Clear();
        speech.Reset();
        samplesSeen = 0;
        probe.clip = Microphone.Start(null, true, SoundSC.CaptureSeconds, SoundSC.CaptureRate);
        listening = true;
    }

    private void StopListening()
    {
        if (!listening) return;
        listening = false;
        probe.Stop();
        Microphone.End(null);
        loudness = 0;
    }

    protected override void Update()
    {
        if (!listening) return;
        if (!probe.isPlaying)
        {
            // Playback starts with the first captured sample, as in a round.
            if (Microphone.GetPosition(null) > 0) probe.Play();
            else
            {
                if (phase == Phase.Starting && Now - phaseStart > FirstSampleTimeout) Fail(NoMicrophoneSoundText);
                return;
            }
        }
        loudness = SoundSC.AveragedVolume(probe, samples) * SoundSC.DefaultSensitivity;
        speechLoudness = SpeechLoudness();
        double now = Now;
        ownLevel = loudness * sensitivity / SoundSC.DefaultSensitivity;
        heldLevel = held.Add(now, ownLevel);
        switch (phase)
        {
            case Phase.Starting:
                // The first sample: the room settles from here, the player already quiet.
                Enter(Phase.Settling, QuietStep, now);
                break;
            case Phase.Settling:
                // Frames of the settling time end at the same frame count whatever the order of clocks.
                if (now - phaseStart >= SettleSeconds - 1e-4f) { Enter(Phase.Quiet, QuietStep, now); Take(quiet, speechQuiet); }
                break;
            case Phase.Quiet:
                if (now - phaseStart >= VoiceCheck.QuietSeconds - 1e-4f) { Enter(Phase.Talk, TalkStep, now); Take(talk, speechTalk); }
                else Take(quiet, speechQuiet);
                break;
            case Phase.Talk:
                if (now - phaseStart >= VoiceCheck.TalkSeconds - 1e-4f) { Enter(Phase.Shout, ShoutStep, now); Take(shout, speechShout); }
                else Take(talk, speechTalk);
                break;
            case Phase.Shout:
                if (now - phaseStart >= VoiceCheck.ShoutSeconds - 1e-4f) Finish();
                else Take(shout, speechShout);
                break;
        }
        if (phase is Phase.Settling or Phase.Quiet or Phase.Talk or Phase.Shout)
        {
            float total = VoiceCheck.QuietSeconds + VoiceCheck.TalkSeconds + VoiceCheck.ShoutSeconds;
            float before = phase is Phase.Settling or Phase.Quiet ? 0 : phase == Phase.Talk ? VoiceCheck.QuietSeconds : VoiceCheck.QuietSeconds + VoiceCheck.TalkSeconds;
            SetProgress((float)((before + now - phaseStart) / total));
        }
    }

    private void Take(List<float> plain, List<float> heardAsSpeech)
    {
        plain.Add(loudness);
        heardAsSpeech.Add(speechLoudness);
    }

    /// <summary>The speech level of every sample that arrived since the last frame, at the usual sensitivity (as a round measures it).</summary>
    private float SpeechLoudness()
    {
        long written = gameObject.World.Microphone.SamplesWritten;
        long fresh = written - samplesSeen;
        if (fresh < 0) fresh = written;
        samplesSeen = written;
        int n = (int)Math.Min(fresh, frameSamples.Length);
        if (n > 0)
        {
            var span = frameSamples.AsSpan(0, n);
            probe.GetOutputData(span, 0);
            speech.Measure(span);
        }
        return speech.Value * SoundSC.DefaultSensitivity;
    }

    private void Enter(Phase p, string text, double now)
    {
        phase = p;
        phaseStart = now;
        stepText.text = text;
    }

    private void Finish()
    {
        // The talking phase's frames came at the dialog's frame rate; the held level needs their spacing.
        var result = VoiceCheck.Analyse(quiet, talk, shout, VoiceSettings.SliderValue, VoiceCheck.TalkSeconds / Math.Max(talk.Count, 1),
            (speechQuiet, speechTalk, speechShout));
        lastResult = result;
        phase = Phase.Done;
        SetProgress(1);
        if (result.ChangesSettings)
        {
            slider = result.Slider;
            sensitivity = result.Sensitivity;
            steady = result.Steady;
            VoiceSettings.SaveCheck(result.Slider, result.Sensitivity, result.Steady, result.RunThreshold, result.LeapThreshold);
            steadyToggle.SetIsOnWithoutNotify(result.Steady);
            steadyToggle.GetComponent<uTools.ToggleActiveObjects>()?.ActiveObject(result.Steady);
            steadyToggle.gameObject.SetActive(true);
        }
        Debug.Log("Voice check: " + result.Outcome + ", slider " + result.Slider.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) +
                  ", noise " + Fmt(result.NoiseCeiling) + ", talk peak " + Fmt(result.TalkPeak) + ", shout peak " + Fmt(result.ShoutPeak) +
                  ", runs " + result.RunFrames + " of " + result.TalkFrames + ", shout frames " + result.ShoutLeapFrames +
                  ", sensitivity " + Fmt(result.Sensitivity) + ", steady " + result.Steady +
                  " (runs " + result.SteadyRunFrames + " with it, " + result.PlainRunFrames + " without)");
        resultText.text = result.Message;
        // The meter keeps listening with the chosen value, so the player can try it before playing.
        stepText.text = result.Outcome == VoiceCheckOutcome.Silent ? NoMicrophoneSoundText : TryText;
        startLabel.text = "Again";
        startButton.interactable = true;
    }

    private void Fail(string why)
    {
        StopListening();
        phase = Phase.Done;
        stepText.text = why;
        resultText.text = VoiceCheck.SilentText;
        startLabel.text = "Again";
        startButton.interactable = true;
    }

    private static string Fmt(float x) => x.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private void SetProgress(float t)
    {
        t = Math.Clamp(t, 0, 1);
        progress.anchorMin = System.Numerics.Vector2.Zero;
        progress.anchorMax = new System.Numerics.Vector2(t, 1);
        progress.sizeDelta = System.Numerics.Vector2.Zero;
        progress.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    private double Now => gameObject.World.Time.realtimeSinceStartupAsDouble;

    // Closed (or its scene unloaded): the microphone is released.
    protected override void OnDisable()
    {
        StopListening();
        if (phase != Phase.Done) phase = Phase.Idle;
    }
}
