using System.Numerics;
using Hollerun.Game;
using Hollerun.UI;
using Hollerun.Voice;

namespace Hollerun.Scenes;

/// <summary>The scene "GameScene" and the templates of the course.</summary>
public static class GameSceneBuilder
{
    public const string SpikeTemplate = "Prefabs/spike";
    /// <summary>The template of a platform of this kind and variant ("Prefabs/platform_2_5").</summary>
    public static string PlatformTemplate(int kind, int variant) => platformTemplates[kind * PlatformSpawner.VariantsPerKind + variant];

    private const int PlatformTemplates = PlatformSpawner.Kinds * PlatformSpawner.VariantsPerKind;
    private static readonly string[] platformNames = new string[PlatformTemplates];
    private static readonly string[] platformTemplates = new string[PlatformTemplates];
    private static readonly string[] platformPaths = new string[PlatformTemplates];
    private static readonly string[] platformPictureNames = new string[PlatformTemplates];
    private static readonly Sprite?[] platformPictures = new Sprite?[PlatformTemplates];

    static GameSceneBuilder()
    {
        for (int k = 0; k < PlatformSpawner.Kinds; k++)
            for (int v = 0; v < PlatformSpawner.VariantsPerKind; v++)
            {
                int i = k * PlatformSpawner.VariantsPerKind + v;
                platformNames[i] = "Platform" + k + "_" + v;
                platformTemplates[i] = "Prefabs/platform_" + k + "_" + v;
                platformPictureNames[i] = "platform_k" + k + "_v" + v;
                platformPaths[i] = "Sprites/" + platformPictureNames[i] + ".png";
            }
        // The pictures come from the asset folder of the world that runs.
        Runtime.OnInstall(() => Array.Clear(platformPictures));
    }

    /// <summary>The name of a platform of this kind and variant ("Platform2_5").</summary>
    public static string PlatformName(int kind, int variant) => platformNames[kind * PlatformSpawner.VariantsPerKind + variant];

    /// <summary>
    /// The picture of a platform of this kind and variant, for a platform about to show it: one sprite shared by every
    /// platform that shows it, loaded as any picture the first time (decoded ahead in a window) and asked for by the
    /// scene each time, as a picture loaded for it is.
    /// </summary>
    public static Sprite PlatformPicture(int kind, int variant)
    {
        int i = kind * PlatformSpawner.VariantsPerKind + variant;
        var sprite = platformPictures[i];
        if (sprite is null) return platformPictures[i] = new Sprite(Assets.Texture(platformPaths[i]), 100f, null, platformPictureNames[i]);
        if (Runtime.HasWorld) Runtime.World.Render.Asked.Add(sprite.texture);
        return sprite;
    }

    public static readonly Vector3 StartPlatform = new(0, 0, 0);

    /// <summary>
    /// The starting platform is this many copies of its picture long, reaching left from its position (where the
    /// course goes on from, as from any platform): a newcomer runs for 2.7 s before the first gap, time to find the
    /// running band before the first leap.
    /// </summary>
    public const int StartPlatformTiles = 4;
    public const int StartPlatformVariant = 7;

    /// <summary>The starting platform's length and its middle relative to its position.</summary>
    public static float StartPlatformLength => StartPlatformTiles * CourseLayout.PlatformWidth(StartPlatformVariant);
    public static float StartPlatformCentre => -(StartPlatformLength - CourseLayout.PlatformWidth(StartPlatformVariant)) / 2;

    /// <summary>The runner starts 0.9 from the starting platform's left end.</summary>
    public static readonly Vector3 RunnerStart = new(StartPlatform.X + StartPlatformCentre - StartPlatformLength / 2 + 0.9f,
        CourseLayout.PlatformHalfHeight + CourseLayout.RunnerHalfHeight + 0.02f, 0);
    public static readonly Vector3 CameraOffset = new(5f, 1.6f, -10f);

    public static void RegisterTemplates(World world)
    {
        world.RegisterTemplate(UICoin.TemplatePath, () => BuildCoin(world));
        world.RegisterTemplate(SpikeTemplate, () => BuildSpike(world));
        for (int k = 0; k < PlatformSpawner.Kinds; k++)
            for (int v = 0; v < PlatformSpawner.VariantsPerKind; v++)
            {
                int kind = k, variant = v;
                world.RegisterTemplate(PlatformTemplate(k, v), () => BuildPlatform(world, kind, variant));
            }
    }

    private static GameObject BuildCoin(World world)
    {
        var coin = new GameObject("coins", world);
        coin.AddComponent<CircleCollider2D>(c => { c.radius = 0.32f; c.isTrigger = true; });
        var picture = new GameObject("Coin", world);
        picture.transform.SetParent(coin.transform, false);
        picture.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.Sprite("Sprites/coin.png"); s.sortingOrder = 5; });
        var score = new GameObject("Score", world);
        score.transform.SetParent(coin.transform, false);
        score.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.Sprite("Sprites/coin_plus10.png"); s.sortingOrder = 6; });
        score.AddComponent<FloatUp>();
        score.SetActive(false);
        coin.AddComponent<UICoin>(u => { u.mCoin = picture; u.mScore = score; });
        return coin;
    }

    private static GameObject BuildSpike(World world)
    {
        var spike = new GameObject("Spike", world);
        spike.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.Sprite("Sprites/spike.png"); s.sortingOrder = 2; });
        return spike;
    }

    private static GameObject BuildPlatform(World world, int kind, int variant)
    {
        float w = CourseLayout.PlatformWidth(variant);
        var p = new GameObject(PlatformName(kind, variant), world);
        p.AddComponent<SpriteRenderer>(s => { s.sprite = PlatformPicture(kind, variant); s.sortingOrder = 3; });
        p.AddComponent<BoxCollider2D>(c => c.size = new Vector2(w, CourseLayout.PlatformHalfHeight * 2));
        p.AddComponent<PlatformInfo>(i => { i.kind = kind; i.variant = variant; i.width = w; });
        return p;
    }

    /// <summary>More copies of the platform's picture to its left, and one collider under all of them.</summary>
    private static void LengthenStartPlatform(World world, GameObject platform)
    {
        float tile = CourseLayout.PlatformWidth(StartPlatformVariant);
        var picture = platform.GetComponent<SpriteRenderer>()!;
        for (int i = 1; i < StartPlatformTiles; i++)
        {
            var part = new GameObject("RunUp" + i, world);
            part.transform.SetParent(platform.transform, false);
            part.transform.localPosition = new Vector3(-tile * i, 0, 0);
            part.AddComponent<SpriteRenderer>(s => { s.sprite = picture.sprite; s.sortingOrder = picture.sortingOrder; });
        }
        var box = platform.GetComponent<BoxCollider2D>()!;
        box.size = new Vector2(StartPlatformLength, box.size.Y);
        box.offset = new Vector2(StartPlatformCentre, 0);
        var info = platform.GetComponent<PlatformInfo>()!;
        info.width = StartPlatformLength;
        info.centre = StartPlatformCentre;
    }

    public static void Build(World world)
    {
        MicrophonePicker.ApplyStored(world);
        // Course containers, with the starting platform and the first spike that new pieces line up after.
        var allPlatforms = new GameObject("AllPlatforms", world);
        var first = world.LoadTemplate(PlatformTemplate(0, StartPlatformVariant))!.Instantiate();
        first.transform.SetParent(allPlatforms.transform, false);
        first.transform.localPosition = StartPlatform;
        LengthenStartPlatform(world, first);
        var allSpikes = new GameObject("AllSpikes", world);
        var firstSpike = world.LoadTemplate(SpikeTemplate)!.Instantiate();
        firstSpike.transform.SetParent(allSpikes.transform, false);
        firstSpike.transform.localPosition = new Vector3(RunnerStart.X - 11.1f, PlatformSpawner.SpikeHeight, 0);

        // The runner.
        var player = new GameObject("PlayerSprite", world);
        player.transform.localPosition = RunnerStart;
        var sprite = player.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.Sprite("Sprites/ninja_run_4.png"); s.sortingOrder = 10; });
        player.AddComponent<Rigidbody2D>(r => r.gravityScale = CourseLayout.RunnerGravityScale);
        player.AddComponent<BoxCollider2D>(c => c.size = new Vector2(CourseLayout.RunnerHalfWidth * 2, CourseLayout.RunnerHalfHeight * 2));
        var trail = player.AddComponent<TrailRenderer>(t =>
        {
            t.time = 0.35f;
            t.startWidth = 0.35f;
            t.endWidth = 0.05f;
            t.startColor = Color.FromHex(0xE63946, 0.75f);
            t.endColor = Color.FromHex(0xFFB4A2, 0f);
            t.sortingOrder = 9;
        });
        // The captured voice is measured, not heard.
        var micSource = player.AddComponent<AudioSource>(a => { a.loop = true; a.mute = true; });

        // Camera behind the runner, looking ahead.
        var cam = new GameObject("Main Camera", world);
        cam.transform.localPosition = RunnerStart + CameraOffset;
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5.5f; c.backgroundColor = Color.FromHex(0x2B2D5C); });
        cam.AddComponent<CameraFollow>();
        var bg = new GameObject("Background", world);
        bg.transform.SetParent(cam.transform, false);
        bg.transform.localPosition = new Vector3(0, 0, 10);
        bg.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.Sprite("Sprites/background.png", 720f / 11f); s.sortingOrder = -100; });

        // The voice check's choices beyond the slider: a quiet microphone turned up, and steady running.
        var voice = VoiceSettings.Load();
        // A real voice that nobody has chosen steady running for yet (the check skipped) plays with it after the menu,
        // with thresholds from the room the menu heard; a round started without the menu keeps the usual mode.
        var room = RoomHeard.Instance!;
        bool fromRoom = voice.steady is null && room.MenuShown && SoundSC.IsVoice(world.Microphone.Source);
        var runner = player.AddComponent<SoundSC>(s =>
        {
            s.sensitivity = voice.sensitivity ?? SoundSC.DefaultSensitivity;
            s.steadyRunning = VoiceSettings.RoundSteady(voice, fromRoom);
            s.thresholds = fromRoom && !VoiceSettings.ThresholdsOf(voice).Calibrated
                ? room.Thresholds(s.sensitivity, voice.sliderValue)
                : VoiceSettings.ThresholdsOf(voice);
            if (fromRoom && room.Level is float heard) s.roomLevel = heard * s.sensitivity / SoundSC.DefaultSensitivity;
            s.audioSource = micSource;
            s.ninjaAnimation = new List<Sprite>
            {
                Assets.Sprite("Sprites/ninja_run_0.png"), Assets.Sprite("Sprites/ninja_run_1.png"),
                Assets.Sprite("Sprites/ninja_run_2.png"), Assets.Sprite("Sprites/ninja_run_3.png"),
                Assets.Sprite("Sprites/ninja_run_4.png"), // the cycle never shows the last one
            };
            s.ninjaAnimationJump = Assets.Sprite("Sprites/ninja_jump.png");
            s.spriteRenderer = sprite;
            s.mTrailRenderer = trail;
            s.gameOverSound = AudioSystem.Clip("Audio/gameover.wav");
            s.coinSound = AudioSystem.Clip("Audio/coin.wav");
        });

        // The round's screen: built with the first round, then taken back by each retry in the state a new build
        // leaves it, its buttons acting on the runner of the round now playing.
        var kept = world.Kept;
        var screen = kept.Reloading ? kept.Owner as RoundScreen : null;
        bool build = screen is null;
        screen ??= new RoundScreen();
        screen.runner = runner;
        var s = screen;
        GameObject canvas;
        if (build)
        {
            canvas = GameHud.Build(world, () => s.runner.GameOverRetry(), () => s.runner.GameOverHome(), s.Pause, out s.hud);
            kept.Keep(canvas);
        }
        else
        {
            canvas = s.hud.canvas;
            kept.Take(canvas);
        }
        var hud = s.hud;
        hud.Attach(runner);

        // Music and the sound-effect source follow the stored switches; the round's clicks play on the latter.
        if (build)
        {
            s.adManager = Dialogs.AddAdManager(world, canvas, "Audio/music_game.wav", AudioSystem.Clip("Audio/click.wav"));
            kept.Keep(s.adManager.gameObject);
            if (s.adManager.uiQuitWindow is { } quit) kept.Keep(quit.gameObject);
        }
        else kept.Take(s.adManager.gameObject, s.adManager.uiQuitWindow?.gameObject);
        var buttons = s.adManager.mSound!;
        runner.buttonAudioSource = buttons;
        if (build)
        {
            UiKit.AddClick(hud.pause, buttons);
            s.tip = Dialogs.AddTipControl(canvas.transform, s.adManager.mMusic!, () => s.runner.Resume(), () => s.runner.Home(), () => s.runner.Retry(), buttons);
            s.tip.steadyChanged = on => s.runner.steadyRunning = on;
            kept.Keep(s.tip.gameObject);
        }
        else kept.Take(s.tip.gameObject);
        var tip = s.tip;
        tip.steadyShown = runner.steadyRunning;
        // The pause dialog and the game-over panel go on showing the live level while the round stands still.
        var standby = player.AddComponent<StandbyVoiceLevel>(v => v.runner = runner);
        if (tip.meter is not null) tip.meter.source = standby;
        hud.overMeter.source = standby;
        runner.mUITipControl = tip.gameObject;
        runner.pausePanel = tip.gameObject;
        // Above the game-over panel and the pause dialog.
        if (build)
        {
            s.rate = SocialUi.AddTipRate(canvas.transform, buttons);
            kept.Keep(s.rate.gameObject);
        }
        else kept.Take(s.rate.gameObject);
        runner.uiTipRate = s.rate;
        if (build)
        {
            s.share = SocialUi.AddGameOverShare(hud.sharePlace, () => s.runner.FBShare()).gameObject;
            kept.Keep(s.share);
        }
        else kept.Take(s.share);
        if (build)
        {
            var keys = new GameObject("RoundKeys", world);
            var pauseButton = hud.pause;
            s.keys = keys.AddComponent<RoundKeys>(k =>
            {
                k.dialog = s.tip;
                k.canvas = canvas.transform;
                // As a tap on the pause button would, click included.
                k.pause = () => pauseButton.onClick.Invoke();
            });
            kept.Keep(keys);
        }
        else kept.Take(s.keys.gameObject);
        s.keys.runner = runner;

        if (build)
        {
            s.control = new GameObject("GameSceneControl", world);
            s.control.AddComponent<Ads.GameSceneControl>(c => c.canvas = canvas);
            kept.Keep(s.control);
            kept.Owner = s;
        }
        else kept.Take(s.control);

        var spawner = new GameObject("PlatformSpawner", world);
        spawner.AddComponent<PlatformSpawner>(p =>
        {
            p.platform.Capacity = PlatformTemplates;
            for (int k = 0; k < PlatformSpawner.Kinds; k++)
                for (int v = 0; v < PlatformSpawner.VariantsPerKind; v++)
                    p.platform.Add(world.LoadTemplate(PlatformTemplate(k, v))!);
            p.allSpikes = allSpikes.transform;
            p.spike = world.LoadTemplate(SpikeTemplate)!;
            p.mSoundSC = runner;
        });
    }

    /// <summary>
    /// The round's screen that a retry keeps: the canvas with its dialogs, the ad manager, the keys and the ads' hand-over.
    /// Its buttons act on <see cref="runner"/>, the runner of the round now playing.
    /// </summary>
    private sealed class RoundScreen
    {
        public SoundSC runner = null!;
        public GameHud hud = null!;
        public Ads.AdManager adManager = null!;
        public UITipControl tip = null!;
        public Social.UITipRate rate = null!;
        public GameObject share = null!;
        public RoundKeys keys = null!;
        public GameObject control = null!;

        public void Pause()
        {
            // Nothing to pause once the round is over; the game-over panel has its own buttons.
            if (runner.gameOverPanel.activeSelf) return;
            runner.PausePressed();
            // A dialog still fading out after Resume comes straight back.
            tip.ShowUITipControl();
        }
    }
}
