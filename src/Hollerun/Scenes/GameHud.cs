using System.Numerics;
using Hollerun.Engine;
using Hollerun.Game;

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
    public Text micNotice = null!;
    public GameObject sharePlace = null!;

    private static readonly Color Ink = UiKit.Ink;
    private static readonly Color Cream = UiKit.Cream;

    /// <summary>Builds the canvas and hands its labels and panel to <paramref name="runner"/>.</summary>
    public static GameObject Build(World world, SoundSC runner, Action pause, out GameHud hud)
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

        // Sensitivity and loudness, bottom left.
        var voice = UiKit.Element("VoicePanel", root, new Vector2(0, 1), new Vector2(470, 150), new Vector2(255, -95));
        // Dark enough that the course passing behind it does not blur the meter.
        voice.gameObject.AddComponent<Image>(i => { i.sprite = UiKit.PanelSprite(); i.type = ImageType.Sliced; i.color = new Color(0.08f, 0.07f, 0.18f, 0.8f); i.raycastTarget = false; });
        var mic = UiKit.Element("MicIcon", voice.transform, new Vector2(0, 0.3f), new Vector2(44, 44), new Vector2(34, 0));
        mic.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/icon_mic.png"); i.raycastTarget = false; });
        var meterBack = UiKit.Element("LoudnessMeter", voice.transform, new Vector2(0, 0.3f), new Vector2(360, 30), new Vector2(250, 0));
        meterBack.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_bg.png"); i.color = new Color(0.15f, 0.15f, 0.25f, 0.9f); i.raycastTarget = false; });
        var fill = UiKit.Element("LoudnessFill", meterBack.transform, Vector2.Zero, Vector2.Zero);
        var fillImage = fill.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_fill.png"); i.raycastTarget = false; });
        var runMark = UiKit.Element("RunMark", meterBack.transform, new Vector2(0.3f, 0.5f), new Vector2(5, 38));
        runMark.gameObject.AddComponent<Image>(i => { i.color = LoudnessMeter.Run; i.raycastTarget = false; });
        var leapMark = UiKit.Element("LeapMark", meterBack.transform, new Vector2(0.6f, 0.5f), new Vector2(5, 38));
        leapMark.gameObject.AddComponent<Image>(i => { i.color = LoudnessMeter.Leap; i.raycastTarget = false; });
        var meterLabel = UiKit.Label(voice.transform, "LoudnessLabel", "Quiet: stand", 22, new Vector2(0, 0.3f), new Vector2(360, 26), new Vector2(250, -33), Cream);

        var sliderLabel = UiKit.Label(voice.transform, "SensitivityLabel", "Sensitivity", 24, new Vector2(0, 0.72f), new Vector2(150, 36), new Vector2(95, 0), Cream);
        sliderLabel.alignment = TextAnchor.MiddleLeft;
        var sliderRt = UiKit.Element("SensitivitySlider", voice.transform, new Vector2(0, 0.72f), new Vector2(270, 34), new Vector2(310, 0));
        var track = sliderRt.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_bg.png"); });
        var sFill = UiKit.Element("Fill", sliderRt.transform, Vector2.Zero, Vector2.Zero);
        sFill.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_fill.png"); i.raycastTarget = false; });
        var knob = UiKit.Element("Handle", sliderRt.transform, new Vector2(0.5f, 0.5f), new Vector2(46, 46));
        knob.gameObject.AddComponent<Image>(i => { i.sprite = Assets.Sprite("Sprites/slider_knob.png"); i.raycastTarget = false; });
        hud.slider = sliderRt.gameObject.AddComponent<Slider>(s =>
        {
            s.minValue = 0f;
            s.maxValue = 1f;
            s.fillRect = sFill;
            s.handleRect = knob;
            s.targetGraphic = track;
        });
        hud.slider.value = 0.5f;

        hud.micNotice = UiKit.Label(root, "MicNotice", "", 26, new Vector2(0.5f, 1), new Vector2(900, 40), new Vector2(0, -30), Color.FromHex(0xFFD166));

        // Game over, centre; inactive until the runner falls.
        var over = UiKit.Element("GameOverPanel", root, Vector2.Zero, Vector2.Zero);
        over.Stretch();
        hud.gameOverPanel = over.gameObject;
        over.gameObject.AddComponent<Image>(i => i.color = new Color(0.05f, 0.04f, 0.12f, 0.6f));
        var card = UiKit.Element("GameOverCard", over.transform, new Vector2(0.5f, 0.5f), new Vector2(560, 470));
        card.gameObject.AddComponent<Image>(i => { i.sprite = UiKit.PanelSprite(); i.type = ImageType.Sliced; });
        UiKit.Label(card.transform, "GameOverTitle", "Game Over", 64, new Vector2(0.5f, 0.14f), new Vector2(500, 80), null, Color.FromHex(0xE63946));
        UiKit.Label(card.transform, "ScoreCaption", "Score", 32, new Vector2(0.3f, 0.33f), new Vector2(220, 44), null, Ink).outlineColor = Color.Clear;
        UiKit.Label(card.transform, "BestCaption", "Best", 32, new Vector2(0.7f, 0.33f), new Vector2(220, 44), null, Ink).outlineColor = Color.Clear;
        hud.finalScore = UiKit.Label(card.transform, "FinalScoreText", "0", 72, new Vector2(0.3f, 0.49f), new Vector2(220, 90), null, Color.FromHex(0xF4A261));
        hud.bestScore = UiKit.Label(card.transform, "HighScoreText", "0", 72, new Vector2(0.7f, 0.49f), new Vector2(220, 90), null, Color.FromHex(0x2A9D8F));
        hud.retry = UiKit.Button(card.transform, "RetryButton", "Retry", "icon_retry", new Vector2(0.5f, 0.75f), new Vector2(280, 96), null,
            runner.GameOverRetry);
        // Room for a share button beside retry.
        hud.sharePlace = UiKit.Element("SharePlace", card.transform, new Vector2(0.5f, 0.93f), new Vector2(280, 40)).gameObject;
        over.gameObject.SetActive(false);

        runner.currentScoreText = hud.score;
        runner.FinalScoreText = hud.finalScore;
        runner.highScoreText = hud.bestScore;
        runner.gameOverPanel = hud.gameOverPanel;

        var meterGo = new GameObject("LoudnessMeterControl", world);
        meterGo.AddComponent<LoudnessMeter>(m =>
        {
            m.runner = runner;
            m.fill = fill;
            m.fillImage = fillImage;
            m.runMark = runMark;
            m.leapMark = leapMark;
            m.label = meterLabel;
            m.notice = h.micNotice;
        });
        return canvasGo;
    }
}
