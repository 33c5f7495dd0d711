using System.Numerics;
using Hollerun.Game;
using Hollerun.UI;
using Hollerun.Voice;

namespace Hollerun.Scenes;

/// <summary>The game screen's canvas: score, pause, sensitivity slider, loudness meter and the game-over panel.</summary>
public sealed class GameHud
{
    public GameObject canvas = null!;
    public Text score = null!;
    public Text finalScore = null!;
    public Text bestScore = null!;
    public GameObject gameOverPanel = null!;
    public Slider slider = null!;
    public Button retry = null!;
    public Button pause = null!;
    public Button home = null!;
    public NoticeBar notices = null!;
    public LoudnessMeter meter = null!;
    /// <summary>The meter on the game-over panel (the live level while the round stands still).</summary>
    public LoudnessMeter overMeter = null!;
    public GameObject sharePlace = null!;

    /// <summary>The voice panel's top-left corner and size in canvas units (1280×720).</summary>
    public static readonly Vector2 VoicePanelAt = new(20, 116);

    /// <summary>The voice panel's opacity: the course behind it shows through.</summary>
    public const float VoicePanelAlpha = 0.4f;
    public static readonly Vector2 VoicePanelSize = new(560, 108);

    /// <summary>Where the notices hang from (top centre of the bar) and how wide the bar is.</summary>
    public static readonly Vector2 NoticesAt = new(650, 22);
    public const float NoticesWidth = 740;

    private static readonly Color Ink = UiKit.Ink;
    private static readonly Color Cream = UiKit.Cream;

    /// <summary>
    /// Builds the canvas; its game-over buttons call <paramref name="retry"/> and <paramref name="home"/>, its pause
    /// button <paramref name="pause"/>. <see cref="Attach"/> hands it to a round's runner.
    /// </summary>
    public static GameObject Build(World world, Action retry, Action home, Action pause, out GameHud hud)
    {
        var h = hud = new GameHud();
        var canvasGo = new GameObject("Canvas", world);
        canvasGo.AddComponent<Canvas>();
        hud.canvas = canvasGo;
        var root = canvasGo.transform;

        // Running score, top left.
        var scoreBox = UiKit.Element("ScoreBox", root, new Vector2(0, 0), new Vector2(230, 84), new Vector2(135, 62));
        scoreBox.gameObject.AddComponent<Image>(i => { i.sprite = UiKit.PanelSprite(); i.type = ImageType.Sliced; i.color = new Color(0.1f, 0.1f, 0.2f, 0.55f); i.raycastTarget = false; });
        var coinIcon = UiKit.Element("ScoreCoin", scoreBox.transform, new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(44, 0));
        coinIcon.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/coin.png"); i.raycastTarget = false; });
        hud.score = UiKit.Label(scoreBox.transform, "ScoreText", "0", 52, new Vector2(0.62f, 0.5f), new Vector2(140, 70), null, Color.White);
        hud.score.alignment = TextAnchor.MiddleLeft;

        // Pause, top right.
        hud.pause = UiKit.RoundButton(root, "PauseButton", "icon_pause", new Vector2(1, 0), new Vector2(88, 88), new Vector2(-64, 62), pause);

        // Sensitivity and loudness, top left under the score: behind and above the runner, where the course never is
        // (it climbs to the right, and what lies below the runner during a leap is below and right of it). The
        // bottom strip stays free for banners.
        var voice = UiKit.Element("VoicePanel", root, Vector2.Zero, VoicePanelSize, VoicePanelAt + VoicePanelSize / 2);
        // Light enough that a high platform or coin behind it stays in sight (the meter has its own dark track and
        // the texts their outline, so the sky does not blur them).
        voice.gameObject.AddComponent<Image>(i => { i.sprite = UiKit.PanelSprite(); i.type = ImageType.Sliced; i.color = new Color(0.08f, 0.07f, 0.18f, VoicePanelAlpha); i.raycastTarget = false; });
        var mic = UiKit.Element("MicIcon", voice.transform, new Vector2(0, 0.3f), new Vector2(36, 36), new Vector2(34, 0));
        mic.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/icon_mic.png"); i.raycastTarget = false; });
        var meter = BuildMeter(voice.transform, new Vector2(0, 0.3f), new Vector2(330, 26), new Vector2(231, 0), null);
        var meterLabel = meter.label;
        meterLabel.rectTransform.anchorMin = meterLabel.rectTransform.anchorMax = new Vector2(0, 0.3f);
        meterLabel.rectTransform.sizeDelta = new Vector2(150, 32);
        meterLabel.rectTransform.anchoredPosition = new Vector2(481, -1);
        meterLabel.alignment = TextAnchor.MiddleLeft;

        var sliderLabel = UiKit.Label(voice.transform, "SensitivityLabel", "Sensitivity", 22, new Vector2(0, 0.73f), new Vector2(140, 32), new Vector2(88, 0), Cream);
        sliderLabel.alignment = TextAnchor.MiddleLeft;
        var sliderRt = UiKit.Element("SensitivitySlider", voice.transform, new Vector2(0, 0.73f), new Vector2(370, 28), new Vector2(355, 0));
        var track = sliderRt.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_bg.png"); });
        var sFill = UiKit.Element("Fill", sliderRt.transform, Vector2.Zero, Vector2.Zero);
        sFill.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_fill.png"); i.raycastTarget = false; });
        var knob = UiKit.Element("Handle", sliderRt.transform, new Vector2(0.5f, 0.5f), new Vector2(40, 40));
        knob.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_knob.png"); i.raycastTarget = false; });
        hud.slider = sliderRt.gameObject.AddComponent<Slider>(s =>
        {
            s.minValue = 0f;
            s.maxValue = 1f;
            s.fillRect = sFill;
            s.handleRect = knob;
            s.targetGraphic = track;
        });
        hud.slider.value = Voice.VoiceSettings.DefaultSlider;
        // Every round starts from the stored value (the voice check sets it) and keeps what the player leaves it at.
        sliderRt.gameObject.AddComponent<SliderMemory>(m => m.slider = h.slider);

        // Notices along the top, between the score and the pause button, above the course.
        hud.notices = UiKit.Notices(root, NoticesAt, NoticesWidth);
        hud.meter = meter;

        // Game over, centre; inactive until the runner falls.
        var over = UiKit.Element("GameOverPanel", root, Vector2.Zero, Vector2.Zero);
        over.Stretch();
        hud.gameOverPanel = over.gameObject;
        over.gameObject.AddComponent<Image>(i => i.color = new Color(0.05f, 0.04f, 0.12f, 0.6f));
        // Tall enough that the share button has room below Retry and Home, clear of the card's edge.
        var card = UiKit.Element("GameOverCard", over.transform, new Vector2(0.5f, 0.5f), new Vector2(560, 600), new Vector2(0, -20));
        card.gameObject.AddComponent<Image>(i => { i.sprite = UiKit.PanelSprite(); i.type = ImageType.Sliced; });
        UiKit.Label(card.transform, "GameOverTitle", "Game Over", 64, new Vector2(0.5f, 0.115f), new Vector2(500, 80), null, Color.FromHex(0xE63946));
        UiKit.Label(card.transform, "ScoreCaption", "Score", 32, new Vector2(0.3f, 0.278f), new Vector2(220, 44), null, Ink).outlineColor = Color.Clear;
        UiKit.Label(card.transform, "BestCaption", "Best", 32, new Vector2(0.7f, 0.278f), new Vector2(220, 44), null, Ink).outlineColor = Color.Clear;
        hud.finalScore = UiKit.Label(card.transform, "FinalScoreText", "0", 72, new Vector2(0.3f, 0.411f), new Vector2(220, 90), null, Color.FromHex(0xF4A261));
        hud.bestScore = UiKit.Label(card.transform, "HighScoreText", "0", 72, new Vector2(0.7f, 0.411f), new Vector2(220, 90), null, Color.FromHex(0x2A9D8F));
        // The live level, so a player sees what their voice does before the next round.
        hud.overMeter = BuildMeterPlate(card.transform, "GameOverMeterPlate", new Vector2(0.5f, 0.567f), new Vector2(480, 60));
        hud.retry = UiKit.Button(card.transform, "RetryButton", "Retry", "icon_retry", new Vector2(0.5f, 0.72f), new Vector2(240, 96),
            new Vector2(128, 0), retry);
        hud.home = UiKit.Button(card.transform, "GameOverHomeButton", "Home", "icon_home", new Vector2(0.5f, 0.72f), new Vector2(240, 96),
            new Vector2(-128, 0), home);
        // Room for a share button beside retry.
        hud.sharePlace = UiKit.Element("SharePlace", card.transform, new Vector2(0.5f, 0.9f), new Vector2(280, 40)).gameObject;
        over.gameObject.SetActive(false);
        return canvasGo;
    }

    /// <summary>The round of <paramref name="runner"/> plays on this canvas: its meter and notices follow it, its labels and panel are the runner's.</summary>
    public void Attach(SoundSC runner)
    {
        meter.source = runner;
        notices.runner = runner;
        runner.currentScoreText = score;
        runner.FinalScoreText = finalScore;
        runner.highScoreText = bestScore;
        runner.gameOverPanel = gameOverPanel;
    }

    /// <summary>
    /// A dark plate with the microphone icon, a loudness meter and its band label to the right of the bar, for a
    /// dialog or panel; its source is set by whoever has the voice.
    /// </summary>
    public static LoudnessMeter BuildMeterPlate(Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var plate = UiKit.Element(name, parent, anchor, size);
        plate.gameObject.AddComponent<Image>(i => { i.sprite = UiKit.PanelSprite(); i.type = ImageType.Sliced; i.color = new Color(0.08f, 0.07f, 0.18f, 0.92f); i.raycastTarget = false; });
        var mic = UiKit.Element("MicIcon", plate.transform, new Vector2(0, 0.5f), new Vector2(32, 32), new Vector2(30, 0));
        mic.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/icon_mic.png"); i.raycastTarget = false; });
        float bar = size.X - 230;
        var meter = BuildMeter(plate.transform, new Vector2(0, 0.5f), new Vector2(bar, 24), new Vector2(58 + bar / 2, 0), null);
        var label = meter.label;
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0, 0.5f);
        label.rectTransform.sizeDelta = new Vector2(150, 32);
        label.rectTransform.anchoredPosition = new Vector2(58 + bar + 12 + 75, -1);
        label.alignment = TextAnchor.MiddleLeft;
        return meter;
    }

    /// <summary>
    /// A loudness bar with its run and leap marks, its peak tick and its band label (placed under the bar; callers
    /// may move it), fed by <paramref name="source"/>.
    /// </summary>
    public static LoudnessMeter BuildMeter(Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, IVoiceLevel? source)
    {
        var meterBack = UiKit.Element("LoudnessMeter", parent, anchor, size, offset);
        meterBack.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_bg.png"); i.color = new Color(0.15f, 0.15f, 0.25f, 0.95f); i.raycastTarget = false; });
        var fill = UiKit.Element("LoudnessFill", meterBack.transform, Vector2.Zero, Vector2.Zero);
        // A light picture under the band colour, so the bar shows the colour itself.
        var fillImage = fill.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_bg.png"); i.raycastTarget = false; });
        var peak = UiKit.Element("PeakMark", meterBack.transform, new Vector2(0, 0.5f), new Vector2(3, size.Y - 6));
        peak.gameObject.AddComponent<Image>(i => { i.color = Color.White.WithAlpha(0.7f); i.raycastTarget = false; });
        var runMark = UiKit.Element("RunMark", meterBack.transform, new Vector2(0.3f, 0.5f), new Vector2(5, size.Y + 10));
        runMark.gameObject.AddComponent<Image>(i => { i.color = LoudnessMeter.Run; i.raycastTarget = false; });
        var leapMark = UiKit.Element("LeapMark", meterBack.transform, new Vector2(0.6f, 0.5f), new Vector2(5, size.Y + 10));
        leapMark.gameObject.AddComponent<Image>(i => { i.color = LoudnessMeter.Leap; i.raycastTarget = false; });
        var label = UiKit.Label(parent, "LoudnessLabel", LoudnessMeter.QuietText, 22, anchor, new Vector2(size.X, 30),
            offset + new Vector2(0, size.Y / 2 + 18), UiColors.QuietLabel);
        return meterBack.gameObject.AddComponent<LoudnessMeter>(m =>
        {
            m.source = source;
            m.fill = fill;
            m.fillImage = fillImage;
            m.runMark = runMark;
            m.leapMark = leapMark;
            m.peakMark = peak;
            m.label = label;
        });
    }
}
