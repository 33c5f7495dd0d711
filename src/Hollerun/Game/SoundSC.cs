using System.Collections;
using System.Numerics;
using Hollerun.Data;
using Hollerun.Voice;

namespace Hollerun.Game;

/// <summary>Which row of the band table set the runner's velocity in a frame.</summary>
public enum VoiceBand
{
    /// <summary>Quiet (loudness at or below the running threshold): the runner stands.</summary>
    Stand,
    /// <summary>Between the two thresholds: the runner runs.</summary>
    Run,
    /// <summary>At or above the leap threshold on the ground: the runner leaps.</summary>
    Leap,
    /// <summary>At or above the leap threshold in the air: it keeps moving, no leap.</summary>
    LoudInAir,
}

/// <summary>
/// The runner steered by the loudness of the voice, and the round it plays: score, game over, retry, and the
/// pause actions of the in-game dialog.
/// </summary>
public sealed class SoundSC : Component, IVoiceLevel
{
    public const int CaptureSeconds = 300;
    public const int CaptureRate = 44100;
    public const float RunSpeed = 5f;
    public const float AirSpeed = 6f;
    public const float LeapFactor = 0.5f;
    public const float HeightCap = 5f;
    public const float BottomBound = -7f;
    public const int PointsPerCoin = 10;
    public const float SceneChangeDelay = 0.3f;
    public const float DefaultSensitivity = 100f;
    public const int LevelSamples = 256;

    // Runner
    public float sensitivity;
    public float loudness;
    public AudioSource audioSource = null!;
    public float timeSinceRestart;
    public Rigidbody2D rb = null!;
    public bool canMove;
    public Vector2 rbPos;
    public List<Sprite> ninjaAnimation = new();
    public Sprite? ninjaAnimationJump;
    public SpriteRenderer spriteRenderer = null!;
    public int frameCount;
    public int currentIndex;
    public bool OpenMic;
    public Slider sensitivitySlider = null!;
    public GameObject? mUITipControl;
    public float minVal;
    public float maxVal;

    /// <summary>
    /// Steady running: the voice is heard as speech (<see cref="SteadyVoice"/>): each frame's level over every sample
    /// that arrived since the last frame, in the speech band; the band follows <see cref="heldLoudness"/> instead of
    /// the frame's own loudness, so the runner keeps running through the pauses of natural speech; the room's floor is
    /// followed all the time and only a voice clearly above it runs. A leap still comes from the frame's own loudness.
    /// It applies to a voice (a capture device or a recording), not to the keyboard or the autopilot, whose levels are
    /// steady already; for them, and with it off, every frame is the band table of the newest 256 samples. The scene
    /// sets it from the stored voice settings; the pause dialog switches it.
    /// </summary>
    public bool steadyRunning;
    /// <summary>With steady running, the held sustained loudness the band follows; otherwise the loudest loudness of the last <see cref="HeldLevel.DefaultHoldSeconds"/>.</summary>
    public float heldLoudness;
    /// <summary>
    /// The thresholds at the slider's stored value: calibrated apart by the voice check, or the usual 3 ÷ v and 8 ÷ v.
    /// They apply with steady running; without it the band table's own 3 ÷ v and 8 ÷ v do.
    /// </summary>
    public VoiceThresholds thresholds = VoiceThresholds.Usual;
    /// <summary>
    /// The loudness a leap is decided on and as high as: the frame's own loudness, or with steady running its loudest
    /// 5.8 ms (<see cref="SpeechLevel.Peak"/>), so a shout leaps in the frame it begins.
    /// </summary>
    public float leapLoudness;
    /// <summary>The room's level the round starts from with steady running (the voice check's or the menu's), 0 for none: the first frames are the room then.</summary>
    public float roomLevel;

    /// <summary>The most samples one frame measures with steady running (0.19 s): after a pause only the newest count.</summary>
    public const int MaxFrameSamples = 8192;

    // Round
    public bool checkOnce;
    public int currentScore;
    public int highScore;
    public Text? currentScoreText;
    public Text? FinalScoreText;
    public Text? highScoreText;
    public GameObject gameOverPanel = null!;
    public TrailRenderer? mTrailRenderer;
    public AudioSource? buttonAudioSource;
    public AudioClip? gameOverSound;
    /// <summary>Played when a coin's points are added (follows the sound switch like every effect).</summary>
    public AudioClip? coinSound;

    // Pause
    public GameObject? pausePanel;

    // End-of-round services
    public Social.UITipRate? uiTipRate;

    /// <summary>Set once the first captured sample has arrived (the microphone works).</summary>
    public bool micStarted { get; private set; }
    /// <summary>Frames in which the band table set a leap, for tests and the summary.</summary>
    public int leaps { get; private set; }
    /// <summary>Frames in which the band table set a run.</summary>
    public int runFrames { get; private set; }
    /// <summary>Captured samples the round measured with steady running (every one that arrived, at most <see cref="MaxFrameSamples"/> a frame).</summary>
    public long samplesMeasured { get; private set; }
    /// <summary>The row of the band table that ran in the last measured frame.</summary>
    public VoiceBand band { get; private set; }

    private readonly float[] samples = SpareSamples();
    private readonly HeldLevel held = SpareHeld();
    // Each round has a runner of its own (a retry makes a new one): the last round's hands its level buffers on to the
    // next one's, cleared, as new ones are.
    private static float[]? spareSamples;
    private static HeldLevel? spareHeld;
    // Steady running's own, made when it first applies (the keyboard and the autopilot never need them).
    private float[]? frameSamples;
    private SpeechLevel? speechLevel;
    private SteadyVoice? steady;
    private SpeechLevel speech => speechLevel ??= new SpeechLevel(CaptureRate);
    private SteadyVoice steadyVoice => steady ??= new SteadyVoice();
    private long samplesSeen;
    private bool steadyStarted;

    /// <summary>Whether this frame's band followed the held level (steady running on, and a voice to hear).</summary>
    public bool SteadyApplies => steadyRunning && IsVoice(gameObject.World.Microphone.Source);

    /// <summary>A source that carries a voice: the capture device or a recording (not the keyboard, the autopilot or none).</summary>
    public static bool IsVoice(IMicrophoneSource source) => source.Problem is null && source.IsRealVoice;

    /// <summary>The room's floor the round follows with steady running.</summary>
    public RoomFloor RoomFloor => steadyVoice.Floor;

    // The meter shows the level the band was chosen from.
    float IVoiceLevel.Loudness => SteadyApplies ? heldLoudness : loudness;
    float IVoiceLevel.SliderValue => sensitivitySlider is null ? VoiceSettings.DefaultSlider : sensitivitySlider.value;
    VoiceBand IVoiceLevel.Band => band;
    // The marks: the thresholds the last frame was decided with (before the first, those of the slider).
    float IVoiceLevel.RunThreshold => minVal > 0 ? minVal : MinValFor(((IVoiceLevel)this).SliderValue);
    float IVoiceLevel.LeapThreshold => maxVal > 0 ? maxVal : MaxValFor(((IVoiceLevel)this).SliderValue);

    static SoundSC() => Runtime.OnInstall(() =>
    {
        spareSamples = null;
        spareHeld = null;
    });

    private static float[] SpareSamples()
    {
        var s = spareSamples;
        spareSamples = null;
        if (s is null) return new float[LevelSamples];
        Array.Clear(s);
        return s;
    }

    private static HeldLevel SpareHeld()
    {
        var h = spareHeld;
        spareHeld = null;
        if (h is null) return new HeldLevel();
        h.Renew();
        return h;
    }

    protected override void OnDestroy()
    {
        spareSamples = samples;
        spareHeld = held;
    }

    public SoundSC()
    {
        sensitivity = DefaultSensitivity;
        timeSinceRestart = -0.75f;
        checkOnce = true;
    }

    protected override void Start()
    {
        sensitivitySlider = GameObject.Find("SensitivitySlider")!.GetComponent<Slider>()!;
        spriteRenderer = GetComponent<SpriteRenderer>()!;
        rb = GetComponent<Rigidbody2D>()!;
        highScore = DataGameUser.Instance!.GetBestScore();
        // The services the game over asks for, ready before it: a round started without the menu (a retry, a run
        // that opens the round directly) would otherwise make them, and read their records, in the game over's frame.
        _ = DataStatistics.Instance;
        _ = Social.RateController.Instance;
        // A coin touched after the last round's update stopped (while its dialog closed) belongs to no round.
        UICoin.hitCoin = false;
        timeSinceRestart = Time.time;
        ScoreTexts.Prepare();
        StartCoroutine(StartMicrophone(restart: false));
    }

    /// <summary>Starts the capture and plays it once the first sample has arrived (at start and at every restart).</summary>
    private IEnumerator StartMicrophone(bool restart)
    {
        audioSource.clip = Microphone.Start(null, true, CaptureSeconds, CaptureRate);
        while (!(Microphone.GetPosition(null) > 0)) yield return null;
        audioSource.Play();
        micStarted = true;
        if (restart) Debug.Log("openmic");
    }

    protected override void OnApplicationFocus(bool focused)
    {
        OpenMic = true;
        Debug.Log("OnApplicationFocus " + focused);
    }

    protected override void Update()
    {
        if ((mUITipControl is not null && mUITipControl.activeSelf) || gameOverPanel.activeSelf) return;

        Animate();

        if (Time.time - timeSinceRestart > 1.0f && OpenMic)
        {
            OpenMic = false;
            timeSinceRestart = Time.time;
            StartCoroutine(StartMicrophone(restart: true));
        }

        bool steady = SteadyApplies;
        double now = gameObject.World.Time.timeAsDouble;
        if (steady)
        {
            loudness = SpeechLoudness(now);
            leapLoudness = MathF.Max(loudness, speech.Peak * sensitivity);
        }
        else
        {
            steadyStarted = false;
            loudness = GetAveragedVolume() * sensitivity;
            leapLoudness = loudness;
            heldLoudness = held.Add(now, loudness);
        }

        float v = Math.Clamp(sensitivitySlider.value, 0.01f, 1f);
        sensitivitySlider.value = v;
        v = sensitivitySlider.value;
        minVal = 1f / v * 3f;
        maxVal = 1f / v * 8f;

        var vel = rb.velocity;
        if (vel.Y == 0f)
        {
            rbPos = rb.position;
            canMove = true;
        }

        if (steady)
        {
            band = steadyVoice.Step(now, loudness, thresholds.RunAt(v), thresholds.LeapAt(v), vel.Y == 0f, leapLoudness, speech.SoundsLikeMusic);
            heldLoudness = steadyVoice.Held;
            // The marks of the meter, and the keyboard voice and the autopilot should the source change, follow the
            // thresholds the band came from.
            minVal = steadyVoice.RunThreshold;
            maxVal = steadyVoice.LeapThreshold;
        }
        else band = BandOf(loudness, loudness, minVal, maxVal, vel.Y == 0f);
        switch (band)
        {
            case VoiceBand.Run:
                rb.velocity = new Vector2(RunSpeed, vel.Y);
                runFrames++;
                Debug.Log("(loudness > minVal && loudness < maxVal");
                break;
            case VoiceBand.Leap:
                // With steady running a leap comes from the frame's loudest part, and is as high as that is loud.
                rb.velocity = new Vector2(AirSpeed, leapLoudness * LeapFactor);
                leaps++;
                Debug.Log("loudness >= maxVal && rb.velocity.y == 0.0f");
                break;
            case VoiceBand.LoudInAir:
                rb.velocity = new Vector2(AirSpeed, vel.Y);
                Debug.Log("loudness > minVal");
                break;
            default:
                rb.velocity = new Vector2(0f, vel.Y);
                break;
        }

        if (rb.position.Y - rbPos.Y > HeightCap && canMove)
        {
            rb.velocity = new Vector2(2.5f, -0.1f);
            canMove = false;
            Debug.Log("velocity = " + Fmt(rb.velocity));
        }

        if (rb.velocity.Y != 0f && ninjaAnimationJump is not null) spriteRenderer.sprite = ninjaAnimationJump;

        if (transform.localPosition.Y < BottomBound && checkOnce) GameOver();

        if (UICoin.hitCoin)
        {
            currentScore += PointsPerCoin;
            if (currentScoreText is not null) currentScoreText.text = ScoreTexts.Of(currentScore);
            UICoin.hitCoin = false;
            buttonAudioSource?.PlayOneShot(coinSound);
        }
    }

    private static string Fmt(Vector2 v) =>
        "(" + v.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ", " +
        v.Y.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ")";

    public float GetAveragedVolume() => AveragedVolume(audioSource, samples);

    /// <summary>
    /// This frame's loudness with steady running: the speech level of every sample captured since the last frame
    /// (at most <see cref="MaxFrameSamples"/>), times the sensitivity.
    /// </summary>
    private float SpeechLoudness(double now)
    {
        var mic = gameObject.World.Microphone;
        long written = mic.SamplesWritten;
        if (!steadyStarted)
        {
            // The first frame with steady running (the round's start, or the switch turned on): from the room known.
            steadyStarted = true;
            steadyVoice.Reset(now, roomLevel);
            speech.Reset();
            samplesSeen = written;
        }
        long fresh = written - samplesSeen;
        if (fresh < 0) fresh = written; // the capture restarted
        samplesSeen = written;
        int n = (int)Math.Min(fresh, MaxFrameSamples);
        if (n > 0)
        {
            frameSamples ??= new float[MaxFrameSamples];
            var span = frameSamples.AsSpan(0, n);
            audioSource.GetOutputData(span, 0);
            speech.Measure(span);
            samplesMeasured += n;
        }
        return speech.Value * sensitivity;
    }

    /// <summary>
    /// The mean absolute value of the latest 256 output samples of <paramref name="source"/>: the level a round
    /// measures every frame (the voice check measures with this too).
    /// </summary>
    public static float AveragedVolume(AudioSource source, float[] buffer)
    {
        source.GetOutputData(buffer, 0);
        float a = 0;
        for (int i = 0; i < buffer.Length; i++) a += Math.Abs(buffer[i]);
        return a * 0.00390625f;
    }

    /// <summary>The running threshold for a slider value (clamped to [0.01, 1] as the round clamps it).</summary>
    public static float MinValFor(float slider) => 1f / Math.Clamp(slider, 0.01f, 1f) * 3f;

    /// <summary>The leap threshold for a slider value.</summary>
    public static float MaxValFor(float slider) => 1f / Math.Clamp(slider, 0.01f, 1f) * 8f;

    /// <summary>The band table's decision, in its order: run, leap (grounded only), loud in the air, stand.</summary>
    public static VoiceBand BandOf(float loudness, float min, float max, bool grounded) => BandOf(loudness, loudness, min, max, grounded);

    /// <summary>
    /// The band table's decision with steady running: the frame's own loudness leaps (or keeps a leap going) at
    /// once, as without it; below the leap threshold the <paramref name="held"/> level decides between running and
    /// standing. With <paramref name="held"/> equal to <paramref name="loudness"/> this is the band table itself.
    /// </summary>
    public static VoiceBand BandOf(float loudness, float held, float min, float max, bool grounded)
    {
        if (loudness >= max) return grounded ? VoiceBand.Leap : VoiceBand.LoudInAir;
        if (held > min) return VoiceBand.Run;
        return VoiceBand.Stand;
    }

    public void Animate()
    {
        frameCount += 1;
        if (frameCount % 10 != 0) return;
        frameCount = 0;
        spriteRenderer.sprite = ninjaAnimation[currentIndex];
        currentIndex += 1;
        if (currentIndex == ninjaAnimation.Count - 1) currentIndex = 0;
    }

    private void GameOver()
    {
        Ads.AdSdk.Instance?.ShowSmartInterstitial();
        DataStatistics.Instance!.WinBattle("Vexlor");
        // Asked after the round is counted; the dialog opens in this frame, above the game-over panel.
        if (Social.RateController.Instance!.IsShowRate()) uiTipRate?.Show(true, null, null);
        checkOnce = false;
        if (mTrailRenderer is not null) mTrailRenderer.enabled = false;
        spriteRenderer.enabled = false;
        gameOverPanel.SetActive(true);
        buttonAudioSource?.PlayOneShot(gameOverSound);
        UpdateGameOverUI();
    }

    public void UpdateGameOverUI()
    {
        DataGameUser.Instance!.SetBestScore(currentScore > highScore ? currentScore : highScore);
        if (FinalScoreText is not null) FinalScoreText.text = ScoreTexts.Of(currentScore);
        if (highScoreText is not null) highScoreText.text = ScoreTexts.Of(DataGameUser.Instance!.GetBestScore());
    }

    /// <summary>The game-over panel's share button.</summary>
    public void FBShare() => Social.FBSdk.Instance?.Share();

    public void GameOverRetry()
    {
        PlayClick();
        RoundPause.LeaveRound();
        gameOverPanel.SetActive(false);
        StartCoroutine(StartAfterDelay(1));
    }

    public IEnumerator StartAfterDelay(int index)
    {
        yield return new WaitForSeconds(SceneChangeDelay);
        if (index == 1)
        {
            DataStatistics.Instance!.StartBattle("retry");
            SceneManager.LoadScene("GameScene");
        }
        else if (index == 0)
        {
            SceneManager.LoadScene("MainMenu");
        }
    }

    // ----- pause actions -----

    public void PausePressed()
    {
        if (PausePanelShown() || gameOverPanel.activeSelf) return;
        RoundPause.Add(PauseReason.PauseDialog);
    }

    /// <summary>A pause dialog on its way out (closing after Resume) no longer counts as shown.</summary>
    private bool PausePanelShown() =>
        pausePanel is not null && pausePanel.activeSelf && pausePanel.GetComponent<UI.UIDialog>() is not { IsClosing: true };

    /// <summary>
    /// The game-over panel's Home button: back to the menu after the usual short delay. The panel stays up until the
    /// menu is loaded, so the round's update stays stopped.
    /// </summary>
    public void GameOverHome()
    {
        PlayClick();
        RoundPause.LeaveRound();
        StartCoroutine(StartAfterDelay(0));
    }

    public void Resume()
    {
        PlayClick();
        RoundPause.Remove(PauseReason.PauseDialog);
        CloseSettingsDialog();
    }

    public void Home()
    {
        PlayClick();
        RoundPause.LeaveRound();
        CloseSettingsDialog();
        StartCoroutine(StartAfterDelay(0));
    }

    public void Retry()
    {
        spriteRenderer.enabled = true;
        PlayClick();
        RoundPause.LeaveRound();
        CloseSettingsDialog();
        StartCoroutine(StartAfterDelay(1));
    }

    private static void CloseSettingsDialog() => UI.UITipControl.gUITipCountrol?.DoClose();

    private void PlayClick()
    {
        if (buttonAudioSource is not null) buttonAudioSource.PlayOneShot(buttonAudioSource.clip);
    }
}
