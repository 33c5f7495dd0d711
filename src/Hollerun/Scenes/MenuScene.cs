using System.Numerics;
using Hollerun.Game;
using Hollerun.Social;
using Hollerun.UI;
using Hollerun.Voice;

namespace Hollerun.Scenes;

/// <summary>
/// The scene "MainMenu": the ninja "mario" on a ledge, the title, the play, leaderboard and tutorial buttons, the
/// sound and music switches, the tutorial, the leaderboard and the quit window.
/// </summary>
public static class MenuScene
{
    public const string MusicClip = "Audio/music_menu.wav";

    /// <summary>World position of the menu character.</summary>
    public static readonly Vector3 NinjaAt = new(-5.2f, -1.55f, 0);

    /// <summary>The notices hang between the title and the play button.</summary>
    public static readonly Vector2 NoticesAt = new(650, 258);
    public const float NoticesWidth = 760;

    /// <summary>The menu's hint above the bottom strip, and what it says when the game hears no microphone.</summary>
    public const string HintText = "Talk to run, shout to jump";
    public const string HintWithoutMicrophone = "No microphone: hold Space to run, Up to jump";

    public static void Build(World world)
    {
        // The records exist from the first screen on.
        _ = Data.DataGameUser.Instance;
        _ = Data.DataSetting.Instance;
        _ = Data.DataStatistics.Instance;
        MicrophonePicker.ApplyStored(world);

        var cam = new GameObject("Main Camera", world);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = Color.FromHex(0x2B3A67); });
        var bg = new GameObject("Background", world);
        bg.transform.SetParent(cam.transform, false);
        bg.transform.localPosition = new Vector3(0, 0, 10);
        bg.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.Sprite("Sprites/background.png", 72f); s.sortingOrder = -100; });

        var ledge = new GameObject("Ledge", world);
        ledge.transform.localPosition = new Vector3(NinjaAt.X, NinjaAt.Y - 1.75f, 0);
        ledge.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.Sprite("Sprites/platform_k0_v3.png"); s.sortingOrder = 3; });

        var ninjaFrames = new List<Sprite>();
        for (int i = 0; i < 4; i++) ninjaFrames.Add(Assets.Sprite("Sprites/ninja_idle_" + i + ".png", 42f));
        // The cycle never shows the last sprite of its list, so the list ends with one extra frame.
        ninjaFrames.Add(ninjaFrames[0]);
        var mario = new GameObject("mario", world);
        mario.transform.localPosition = NinjaAt;
        mario.AddComponent<SpriteRenderer>(s => { s.sprite = ninjaFrames[0]; s.sortingOrder = 10; });

        // The controller's object carries the click source, which is also the scene's sound-effect source.
        var menuGo = new GameObject("MainMenu", world);
        var click = menuGo.AddComponent<AudioSource>(a => a.clip = AudioSystem.Clip("Audio/click.wav"));
        MainMenu menu = null!;

        var canvas = UiKit.Canvas(world);
        var root = canvas.transform;

        // Tapping anywhere else on the screen plays as well; the buttons on top take their own taps.
        var playArea = UiKit.Stretch("PlayArea", root);
        playArea.gameObject.AddComponent<Image>(i => i.color = Color.Clear);
        playArea.gameObject.AddComponent<Button>().onClick.AddListener(() => menu.PlayGame());

        UiKit.Picture(root, "Title", "title", new Vector2(0.5f, 0), new Vector2(720, 212), new Vector2(10, 150));
        UiKit.Button(root, "PlayButton", "Play", "icon_play", new Vector2(0.5f, 0), new Vector2(360, 124), new Vector2(70, 390),
            () => menu.PlayGame(), click, 54);
        var board = UiKit.RoundButton(root, "LeaderboardButton", "icon_leaderboard", new Vector2(0.5f, 0), new Vector2(112, 112),
            new Vector2(-90, 540), () => menu.ShowLeaderboard());
        var help = UiKit.RoundButton(root, "TutorialButton", "icon_help", new Vector2(0.5f, 0), new Vector2(112, 112),
            new Vector2(70, 540), () => menu.OpenTutorial(), click);
        UIVoiceCheck check = null!;
        UiKit.RoundButton(root, "VoiceCheckButton", "icon_mic", new Vector2(0.5f, 0), new Vector2(112, 112),
            new Vector2(230, 540), () => check.Show(true, null, null), click);
        // Above the bottom strip, where a phone host's banner goes.
        var hint = UiKit.Label(root, "Hint", HintText, 28, new Vector2(0.5f, 1), new Vector2(700, 36), new Vector2(70, -104), UiKit.Cream);

        // Notices between the title and the play button, built before the dialogs so it is under every dialog's dimming.
        UiKit.Notices(root, NoticesAt, NoticesWidth);

        // Sound and music switches, top right.
        var switches = UiKit.Panel(root, "SoundPanel", new Vector2(1, 0), new Vector2(250, 200), new Vector2(-145, 120));
        var soundToggle = UiKit.Toggle(switches.transform, "SoundToggle", "icon_sound_on", "icon_sound_off", new Vector2(0.5f, 0.3f),
            new Vector2(200, 76), null, click);
        var musicToggle = UiKit.Toggle(switches.transform, "MusicToggle", "icon_music_on", "icon_music_off", new Vector2(0.5f, 0.7f),
            new Vector2(200, 76), null, click);

        // The gift icon, top left; it stays hidden until a promotion is ready.
        PromoViews.AddGiftIcon(root, new Vector2(0, 0), new Vector2(110, 110));

        // The tutorial: the picture over a dim backdrop, and the guide with its OK button in front of it.
        var tutorial = UiKit.Stretch("TutorialImage", root);
        UiKit.Dim(tutorial.transform, "Dim", 0.7f);
        UiKit.Picture(tutorial.transform, "Picture", "tutorial", new Vector2(0.5f, 0.5f), new Vector2(900, 500), new Vector2(0, -85));
        tutorial.gameObject.SetActive(false);
        var guide = UIDialog.Create<UIGuide>(root, "UIGuide")!;
        // The hint sits where the guide's bar is: it stands aside while the guide is open.
        hint.gameObject.AddComponent<MicrophoneHint>(h =>
        {
            h.label = hint;
            h.withVoice = HintText;
            h.withoutMicrophone = HintWithoutMicrophone;
            h.hiddenUnder = guide.gameObject;
        });
        var ok = guide.transform.Find("Window/TutorialOkButton")!.gameObject.GetComponent<Button>()!;
        ok.onClick.AddListener(guide.DoClose);
        ok.onClick.AddListener(() => menu.TutorialOkPressed());
        check = UIDialog.Create<UIVoiceCheck>(root, "UIVoiceCheck")!;
        UiKit.AddClick(check.startButton, click);
        UiKit.AddClick(check.closeButton, click);
        if (check.skipButton is not null) UiKit.AddClick(check.skipButton, click);
        UiKit.AddClick(check.steadyToggle, click);
        // The tutorial ends with the offer: as OK does, then the check opens.
        var offer = guide.transform.Find("Window/TutorialVoiceCheckButton")!.gameObject.GetComponent<Button>()!;
        offer.onClick.AddListener(guide.DoClose);
        offer.onClick.AddListener(() => menu.TutorialOkPressed());
        offer.onClick.AddListener(() => check.Show(true, null, null));

        var leaderboard = UIDialog.Create<UILeaderboard>(root, LocalSocial.LeaderboardTemplate)!;
        if (leaderboard.closeButton is not null) UiKit.AddClick(leaderboard.closeButton, click);

        // After the rest of the canvas, so the quit windows draw on top and their first frame comes before the menu's.
        Dialogs.AddAdManager(world, canvas, MusicClip, null, click);
        PromoViews.AddQuitDialog(root, click);
        var home = switches.gameObject.AddComponent<UIHome>(h => { h.ToggleSound = soundToggle; h.ToggleMusic = musicToggle; });
        SocialUi.AddHomeShare(switches.transform, home);

        menu = menuGo.AddComponent<MainMenu>(m =>
        {
            m.ninjaSprites = ninjaFrames;
            m.tutorialImage = tutorial.gameObject;
            m.uiguide = guide;
            m.voiceCheck = check;
        });
        board.onPointerEnter.AddListener(menu.OnLeaderboardEnter);
        board.onPointerExit.AddListener(menu.OnLeaderboardExit);
        help.onPointerEnter.AddListener(menu.OnTutorialEnter);
        help.onPointerExit.AddListener(menu.OnTutorialExit);
    }
}
