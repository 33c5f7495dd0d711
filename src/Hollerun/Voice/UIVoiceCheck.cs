using Hollerun.Game;
using Hollerun.UI;

namespace Hollerun.Voice;

/// <summary>
/// The voice check: the player stays quiet for two seconds, talks for three and shouts for two, while the meter shows
/// the live level from the moment the check opens, as a round would take it with the settings stored (and, after a
/// result, with the settings chosen). The talking and the shouting are timed from the moment the player starts them
/// (the first sustained sound clearly above the room), so the reaction to the prompt is not counted as silence. The
/// check measures each frame's loudness as a round does, chooses the settings (<see cref="VoiceCheck"/>), stores them
/// for every round and says what it found. Its result carries the steady-running switch, for the player to try either
/// way. It needs a voice: with the keyboard voice or no microphone it says so.
/// <para>Before a player's first round with a microphone it opens in place of the round
/// (<see cref="ShowBeforeFirstRound"/>) with a skip button; its close button then plays.</para>
/// </summary>
public sealed class UIVoiceCheck : UIDialog, IVoiceLevel
{
    public const string IntroText = "Find the sensitivity that suits your voice and your room";
    public const string FirstRoundIntroText = "First, let the game hear your voice and your room";
    public const string FirstRoundDetail = "It takes about ten seconds. Skip plays at once";
    public const string QuietStep = "Stay quiet for 2 seconds";
    public const string TalkStep = "Now talk, as you would to a friend";
    public const string ShoutStep = "Now SHOUT!";
    public const string NeedsMicrophoneText = "The voice check needs a microphone";
    /// <summary>Where the close button stands beside Start (from the window's middle).</summary>
    public const float CloseButtonX = 150;

    public const string NeedsMicrophoneDetail = "With the keyboard voice, hold Space to talk and Up to shout";
    public const string TryText = "Try it: the meter shows what the ninja would do";
    public const string AgainText = "Nothing changed: press Again to run the check once more";
    public const string NoMicrophoneSoundText = "No sound came from the microphone";

    /// <summary>How long to wait for the microphone's first sample after Start before giving up.</summary>
    public const float FirstSampleTimeout = 3f;

    /// <summary>
    /// Sound in the first moments after Start is not measured: the tap on the button, or a device's opening click, is
    /// not the room.
    /// </summary>
    public const double SettleSeconds = 0.3;

    public enum Phase { Idle, Starting, Settling, Quiet, WaitTalk, Talk, WaitShout, Shout, Done }

    public Text stepText = null!;
    public Text resultText = null!;
    public Button startButton = null!;
    public Text startLabel = null!;
    public Button closeButton = null!;
    public Text? closeLabel;
    /// <summary>Shown only before a first round: plays without the check.</summary>
    public Button? skipButton;
    public RectTransform progress = null!;
    public LoudnessMeter meter = null!;
    public AudioSource probe = null!;
    /// <summary>The steady-running switch, shown with a result that changed the settings.</summary>
    public Toggle steadyToggle = null!;

    public Phase phase { get; private set; }
    public VoiceCheckResult? lastResult { get; private set; }

    /// <summary>The speech levels (usual sensitivity) of the last check's phases: the room, the talking from its first sustained frame, the shout.</summary>
    public IReadOnlyList<float> HeardQuiet => speechQuiet;
    public IReadOnlyList<float> HeardTalk => speechTalk;
    public IReadOnlyList<float> HeardShout => speechShout;

    /// <summary>Whether the check was opened in place of the first round (its close button plays).</summary>
    public bool BeforeFirstRound => play is not null;

    private readonly List<float> quiet = new(), talk = new(), shout = new();
    // The same phases heard as a round with steady running hears them: the speech level of every sample of the frame.
    private readonly List<float> speechQuiet = new(), speechTalk = new(), speechShout = new();
    // The loudest 5.8 ms of each talking and shouting frame, which a round with steady running leaps from.
    private readonly List<float> talkPeaks = new(), shoutPeaks = new();
    private readonly float[] samples = new float[SoundSC.LevelSamples];
    private readonly float[] frameSamples = new float[SoundSC.MaxFrameSamples];
    private readonly SpeechLevel speech = new(SoundSC.CaptureRate);
    private readonly float[] recentSpeech = new float[16];
    private int recentCount;
    private long samplesSeen;
    private float speechLoudness, framePeak;
    private int clippedFrames;
    private float startLevel;
    private double phaseStart, listenStart;
    private readonly HeldLevel held = new();
    // The meter follows the voice as a round with steady running would: the same floor, sustain and hold.
    private readonly SteadyVoice meterVoice = new();
    private Action? play;
    // The settings the meter shows the voice with: the stored ones, then those the check chose.
    private float slider;
    private float sensitivity = SoundSC.DefaultSensitivity;
    private bool steady;
    private VoiceThresholds thresholds = VoiceThresholds.Usual;
    // This frame's loudness at the usual sensitivity (what the check measures), and as the meter shows it.
    private float loudness;
    private float ownLevel, heldLevel;
    private VoiceBand meterBand;
    private bool listening, heard;

    float IVoiceLevel.Loudness => heard ? (steady ? meterVoice.Held : ownLevel) : 0;
    float IVoiceLevel.SliderValue => slider;
    VoiceBand IVoiceLevel.Band => heard ? meterBand : VoiceBand.Stand;
    float IVoiceLevel.RunThreshold => steady ? (heard ? meterVoice.RunThreshold : thresholds.RunAt(slider)) : SoundSC.MinValFor(slider);
    float IVoiceLevel.LeapThreshold => steady ? (heard ? meterVoice.LeapThreshold : thresholds.LeapAt(slider)) : SoundSC.MaxValFor(slider);

    /// <summary>A source that carries a voice: the capture device or a recording (not the keyboard, the autopilot or none).</summary>
    public static bool HearsAVoice(IMicrophoneSource source) => SoundSC.IsVoice(source);

    /// <summary>
    /// Opens the check in place of the first round: the skip button and, after a result, the close button start the
    /// round with <paramref name="startRound"/>.
    /// </summary>
    public void ShowBeforeFirstRound(Action startRound)
    {
        play = startRound;
        Show(true, null, null);
    }

    protected override void BeforeShow()
    {
        phase = Phase.Idle;
        loudness = 0;
        lastResult = null;
        TakeStoredSettings();
        steadyToggle.gameObject.SetActive(false);
        SetProgress(0);
        resultText.text = "";
        bool voice = HearsAVoice(gameObject.World.Microphone.Source);
        // Without a voice to hear there is nothing to start.
        startButton.gameObject.SetActive(voice);
        skipButton?.gameObject.SetActive(BeforeFirstRound);
        closeButton.gameObject.SetActive(!BeforeFirstRound);
        if (closeLabel is not null) closeLabel.text = BeforeFirstRound ? "Play" : "Done";
        // Beside Start when there is a voice to check; alone, in the middle.
        if (closeButton.GetComponent<RectTransform>() is { } closeRect)
            closeRect.anchoredPosition = new System.Numerics.Vector2(voice ? CloseButtonX : 0, closeRect.anchoredPosition.Y);
        if (voice)
        {
            stepText.text = BeforeFirstRound ? FirstRoundIntroText : IntroText;
            if (BeforeFirstRound) resultText.text = FirstRoundDetail;
            startLabel.text = "Start";
            startButton.interactable = true;
            // The meter is live from the start, and the device is open before the player asks for the check.
            StartListening();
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
        talkPeaks.Clear();
        shoutPeaks.Clear();
        clippedFrames = 0;
        lastResult = null;
        resultText.text = "";
        stepText.text = QuietStep;
        startButton.interactable = false;
        startLabel.text = "Listening";
        TakeStoredSettings();
        steadyToggle.gameObject.SetActive(false);
        if (BeforeFirstRound)
        {
            closeButton.gameObject.SetActive(false);
            skipButton?.gameObject.SetActive(true);
        }
        StartListening();
        phase = heard ? Phase.Settling : Phase.Starting;
        phaseStart = Now;
        SetProgress(0);
    }

    /// <summary>The skip button before a first round: the round starts without the check, as the game plays without one.</summary>
    public void Skip()
    {
        var startRound = play;
        if (startRound is null) return;
        Debug.Log("Voice check skipped");
        VoiceSettings.SaveSkipped();
        // The room as the check heard it while it was open: the round starts from it.
        if (recentCount > 0) RoomHeard.Instance!.Heard(recentSpeech.Take(Math.Min(recentCount, recentSpeech.Length)).Order().ElementAt(Math.Min(recentCount, recentSpeech.Length) / 2));
        play = null;
        StopListening();
        startRound();
    }

    /// <summary>The close button: closes the check, or before a first round, plays.</summary>
    public void Close()
    {
        var startRound = play;
        if (startRound is null) { DoClose(); return; }
        play = null;
        StopListening();
        startRound();
    }

    private void TakeStoredSettings()
    {
        var stored = VoiceSettings.Load();
        slider = stored.sliderValue;
        sensitivity = stored.sensitivity ?? SoundSC.DefaultSensitivity;
        steady = stored.steady ?? false;
        thresholds = VoiceSettings.ThresholdsOf(stored);
        meterVoice.Reset(Now);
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
        recentCount = 0;
        heard = false;
        probe.clip = Microphone.Start(null, true, SoundSC.CaptureSeconds, SoundSC.CaptureRate);
        listening = true;
        listenStart = Now;
    }

    private void StopListening()
    {
        if (!listening) return;
        listening = false;
        heard = false;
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
        heard = true;
        double now = Now;
        loudness = SoundSC.AveragedVolume(probe, samples) * SoundSC.DefaultSensitivity;
        speechLoudness = SpeechLoudness();
        recentSpeech[recentCount % recentSpeech.Length] = speechLoudness;
        recentCount++;
        float gain = sensitivity / SoundSC.DefaultSensitivity;
        ownLevel = loudness * gain;
        heldLevel = held.Add(now, ownLevel);
        meterBand = steady
            ? meterVoice.Step(now, speechLoudness * gain, thresholds.RunAt(slider), thresholds.LeapAt(slider), grounded: true, speech.Peak * sensitivity, speech.SoundsLikeMusic)
            : SoundSC.BandOf(ownLevel, SoundSC.MinValFor(slider), SoundSC.MaxValFor(slider), grounded: true);
        if (steady) ownLevel = speechLoudness * gain;
        Advance(now);
    }

    private void Advance(double now)
    {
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
                if (now - phaseStart >= VoiceCheck.QuietSeconds - 1e-4f)
                {
                    startLevel = VoiceCheck.StartLevel(speechQuiet, FrameSeconds(VoiceCheck.QuietSeconds, speechQuiet.Count));
                    Enter(Phase.WaitTalk, TalkStep, now);
                    Advance(now);
                }
                else Take(quiet, speechQuiet);
                break;
            case Phase.WaitTalk:
                if (Started()) { Enter(Phase.Talk, TalkStep, now); TakeTalk(); }
                else if (now - phaseStart >= VoiceCheck.TalkWaitSeconds - 1e-4f) Finish();
                break;
            case Phase.Talk:
                if (now - phaseStart >= VoiceCheck.TalkSeconds - 1e-4f) { Enter(Phase.WaitShout, ShoutStep, now); }
                else TakeTalk();
                break;
            case Phase.WaitShout:
                if (Started()) { Enter(Phase.Shout, ShoutStep, now); TakeShout(); }
                else if (now - phaseStart >= VoiceCheck.ShoutWaitSeconds - 1e-4f) Finish();
                break;
            case Phase.Shout:
                if (now - phaseStart >= VoiceCheck.ShoutSeconds - 1e-4f) Finish();
                else TakeShout();
                break;
        }
        if (phase is Phase.Settling or Phase.Quiet or Phase.WaitTalk or Phase.Talk or Phase.WaitShout or Phase.Shout)
        {
            // The bar moves while a phase is heard and waits while the check waits for the player.
            // The settling time belongs to the quiet part on the bar, which moves from the first frame after Start.
            double quietPart = SettleSeconds + VoiceCheck.QuietSeconds;
            double total = quietPart + VoiceCheck.TalkSeconds + VoiceCheck.ShoutSeconds;
            double done = phase switch
            {
                Phase.Settling => now - phaseStart,
                Phase.Quiet => SettleSeconds + now - phaseStart,
                Phase.WaitTalk => quietPart,
                Phase.Talk => quietPart + now - phaseStart,
                Phase.WaitShout => quietPart + VoiceCheck.TalkSeconds,
                _ => quietPart + VoiceCheck.TalkSeconds + now - phaseStart,
            };
            SetProgress((float)(done / total));
        }
    }

    /// <summary>Whether the player has started: a sustained sound (two frames of a sustain span) clearly above the room.</summary>
    private bool Started()
    {
        int k = VoiceCheck.SustainFrames(FrameSeconds(VoiceCheck.QuietSeconds, speechQuiet.Count));
        int above = 0;
        for (int i = 1; i <= Math.Min(k, recentCount); i++)
            if (recentSpeech[(recentCount - i) % recentSpeech.Length] > startLevel) above++;
        return above >= 2 && recentSpeech[(recentCount - 1) % recentSpeech.Length] > startLevel;
    }

    private static double FrameSeconds(double seconds, int frames) => seconds / Math.Max(frames, 1);

    private void TakeTalk()
    {
        Take(talk, speechTalk);
        talkPeaks.Add(speech.Peak * SoundSC.DefaultSensitivity);
        if (framePeak >= VoiceCheck.ClipLevel) clippedFrames++;
    }

    private void TakeShout()
    {
        Take(shout, speechShout);
        shoutPeaks.Add(speech.Peak * SoundSC.DefaultSensitivity);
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
        framePeak = 0;
        if (n > 0)
        {
            var span = frameSamples.AsSpan(0, n);
            probe.GetOutputData(span, 0);
            speech.Measure(span);
            for (int i = 0; i < span.Length; i++) framePeak = MathF.Max(framePeak, MathF.Abs(span[i]));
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
        // The talking phase's frames came at the dialog's frame rate; the sustain and the hold need their spacing.
        double frame = talk.Count > 0 ? VoiceCheck.TalkSeconds / talk.Count : FrameSeconds(VoiceCheck.QuietSeconds, quiet.Count);
        var result = VoiceCheck.Analyse(quiet, talk, shout, VoiceSettings.SliderValue, frame, (speechQuiet, speechTalk, speechShout), clippedFrames,
            (talkPeaks, shoutPeaks));
        lastResult = result;
        phase = Phase.Done;
        SetProgress(1);
        if (result.ChangesSettings)
        {
            VoiceSettings.SaveCheck(result.Slider, result.Sensitivity, result.Steady, result.RunThreshold, result.LeapThreshold);
            TakeStoredSettings();
            // The meter goes on from the room just heard.
            meterVoice.Reset(Now, Median(speechQuiet) * sensitivity / SoundSC.DefaultSensitivity);
            steadyToggle.SetIsOnWithoutNotify(result.Steady);
            steadyToggle.GetComponent<uTools.ToggleActiveObjects>()?.ActiveObject(result.Steady);
            steadyToggle.gameObject.SetActive(true);
            // Before a first round the close button, now "Play", takes the skip button's place.
            skipButton?.gameObject.SetActive(false);
            closeButton.gameObject.SetActive(true);
        }
        Debug.Log("Voice check: " + result.Outcome + ", slider " + result.Slider.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) +
                  ", noise " + Fmt(result.NoiseCeiling) + ", talk peak " + Fmt(result.TalkPeak) + ", shout peak " + Fmt(result.ShoutPeak) +
                  ", runs " + result.RunFrames + " of " + result.TalkFrames + ", shout frames " + result.ShoutLeapFrames +
                  ", sensitivity " + Fmt(result.Sensitivity) + ", steady " + result.Steady +
                  " (runs " + result.SteadyRunFrames + " with it, " + result.PlainRunFrames + " without)" +
                  (result.RunThreshold is float r && result.LeapThreshold is float l ? ", thresholds " + Fmt(r) + " and " + Fmt(l) : ""));
        resultText.text = result.Message;
        // The meter keeps listening with the chosen value, so the player can try it before playing.
        stepText.text = result.Outcome == VoiceCheckOutcome.Silent ? NoMicrophoneSoundText : result.ChangesSettings ? TryText : AgainText;
        startLabel.text = "Again";
        startButton.interactable = true;
    }

    private static float Median(List<float> xs)
    {
        if (xs.Count == 0) return 0;
        var sorted = xs.OrderBy(x => x).ToList();
        return sorted[(sorted.Count - 1) / 2];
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
        play = null;
        if (phase != Phase.Done) phase = Phase.Idle;
    }
}
