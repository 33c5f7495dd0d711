/*
 * Builds the game's pop-up windows in code and places two of them in a scene. RegisterTemplates
 * hands the world one builder per dialog. The builders share Frame for the root and panel, add
 * their widgets, and give the dialog's component references to the widgets it will drive.
 * AddAdManager and AddTipControl later create instances by template name and attach the sounds and
 * actions that belong to one scene, so registration has to come first. Most buttons leave their
 * builder with an empty handler; only the microphone picker and the voice check are wired inside
 * it, since all they need is in the template.
 */
using System.Numerics;
using Hollerun.Ads;
using Hollerun.Social;
using Hollerun.UI;
using Hollerun.Voice;

namespace Hollerun.Scenes;

/// <summary>
/// The dialog templates ("Prefabs/UIGuide", "Prefabs/UIQuitWindow", "Prefabs/UITipControl", "Prefabs/UILeaderboard")
/// and the scene pieces built from them. Every dialog is a full-screen root (hidden until shown) with a dim
/// backdrop and a "Window" panel that pops and fades in and out.
/// </summary>
public static class Dialogs
{
    /// <summary>The guide's caption, and what it says when the game hears no microphone.</summary>
    public const string GuideCaption = "Use your voice to move the ninja!";
    /// <summary>
    /// Both captions are shown in the same label, 500 by 100 at size 32, so a longer wording has to
    /// fit that box; the line break here splits the text into two lines.
    /// </summary>
    public const string GuideCaptionWithoutMicrophone = "No microphone: hold Space\nto run, press Up to jump!";

    /// <summary>
    /// The five builders pass this pair to UiKit.DialogTweens, so a change here alters the opening
    /// of all the dialogs at once.
    /// </summary>
    public const float OpenDelay = 0f;
    public const float OpenDuration = 0.3f;

    /// <summary>The caption of the steady-running switch, in the pause dialog and the voice check's result.</summary>
    public const string SteadyRunningCaption = "Steady running";

    /// <summary>
    /// Anchors are fractions of the parent, with y running downwards: titles sit at y 0 with a
    /// positive offset, bottom buttons at y 1 with a negative one.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Registers builders, not finished objects: nothing is made here, and each lambda keeps this
    /// world so that the objects it builds later belong to it. Call it before anything creates a
    /// dialog by name, as AddAdManager and AddTipControl do.
    /// </summary>
    public static void RegisterTemplates(World world)
    {
        world.RegisterTemplate("Prefabs/UIGuide", () => BuildGuide(world));
        world.RegisterTemplate("Prefabs/UIQuitWindow", () => BuildQuitWindow(world));
        world.RegisterTemplate("Prefabs/UITipControl", () => BuildTipControl(world));
        // The name comes from the constant in LocalSocial, so the two cannot drift apart. The
        // other names are literals: "UIQuitWindow" and "UITipControl" are repeated without the
        // "Prefabs/" prefix in the UIDialog.Create calls below and must be changed together with
        // them.
        world.RegisterTemplate("Prefabs/" + LocalSocial.LeaderboardTemplate, () => BuildLeaderboard(world));
        world.RegisterTemplate("Prefabs/UIVoiceCheck", () => BuildVoiceCheck(world));
    }

    /// <summary>
    /// The scene's "AdManager" object: a looping music source, the sound-effect source (<paramref name="sound"/>
    /// when given, else a new one playing <paramref name="clickClip"/>) and the plain quit window under the canvas.
    /// Build the rest of the canvas first so that the quit window draws on top.
    /// </summary>
    public static AdManager AddAdManager(World world, GameObject canvas, string musicClip, AudioClip? clickClip = null,
        AudioSource? sound = null)
    {
        var go = new GameObject("AdManager", world);
        var musicGo = new GameObject("Music", world);
        musicGo.transform.SetParent(go.transform, false);
        // The source is set to start by itself and to repeat, so no Play call follows.
        var music = musicGo.AddComponent<AudioSource>(a =>
        {
            a.clip = AudioSystem.Clip(musicClip);
            a.loop = true;
            a.playOnAwake = true;
            a.volume = 0.6f;
        });
        // A source passed in stays on its own object and is not moved under AdManager; clickClip
        // is then ignored. Without one, the new source uses clickClip, or the standard click when
        // that is null too.
        if (sound is null)
        {
            var soundGo = new GameObject("Sound", world);
            soundGo.transform.SetParent(go.transform, false);
            sound = soundGo.AddComponent<AudioSource>(a => a.clip = clickClip ?? AudioSystem.Clip("Audio/click.wav"));
        }
        // Created before the AdManager component, which takes a reference to it. A null window is
        // accepted: no click sounds are attached and the manager gets null.
        var quit = UIDialog.Create<UIQuitWindow>(canvas.transform, "UIQuitWindow");
        if (quit is not null)
        {
            if (quit.uiCloseBtn is not null) UiKit.AddClick(quit.uiCloseBtn, sound);
            if (quit.uiExitBtn is not null) UiKit.AddClick(quit.uiExitBtn, sound);
        }
        // Set in either case by now, to the caller's source or the new one; the manager and the
        // quit window's buttons share it.
        var mSound = sound;
        return go.AddComponent<AdManager>(m =>
        {
            m.mMusic = music;
            m.mSound = mSound;
            m.uiQuitWindow = quit;
            m.canvas = canvas.GetComponent<Canvas>();
        });
    }

    /// <summary>
    /// The in-game settings and pause dialog under <paramref name="canvas"/>, hidden until shown. Its toggles play
    /// <paramref name="click"/>; the three actions are expected to play their own click.
    /// Build it after the rest of the canvas so that it draws on top.
    /// </summary>
    public static UITipControl AddTipControl(Transform canvas, AudioSource music, Action resume, Action home, Action retry,
        AudioSource? click)
    {
        // Unlike the quit window, this dialog is required: the result is used without a null
        // check, so the template must be registered. Each call creates another dialog.
        var tip = UIDialog.Create<UITipControl>(canvas, "UITipControl")!;
        tip.Music = music;
        // The template's buttons carry empty handlers, so these listeners supply the whole action.
        tip.resumeButton!.onClick.AddListener(resume);
        tip.homeButton!.onClick.AddListener(home);
        tip.retryButton!.onClick.AddListener(retry);
        // With no click source the toggles still work, only silently.
        if (click is not null)
        {
            if (tip.ToggleSound is not null) UiKit.AddClick(tip.ToggleSound, click);
            if (tip.ToggleMusic is not null) UiKit.AddClick(tip.ToggleMusic, click);
            if (tip.ToggleSteady is not null) UiKit.AddClick(tip.ToggleSteady, click);
        }
        return tip;
    }

    // ----- templates -----

    /// <summary>A hidden full-screen dialog root with its dim backdrop and its window panel.</summary>
    private static (GameObject root, RectTransform window) Frame(World world, string name, Vector2 windowSize, Vector2? windowAnchor = null,
        Vector2? windowOffset = null, bool dim = true)
    {
        // The root is still active when it is returned; each builder hides it as its last step,
        // once the components are in place. The backdrop is added before the window because later
        // children draw on top. Passing dim as false, as the guide does, leaves what lies behind
        // uncovered.
        var root = new GameObject(name, world);
        root.AddComponent<RectTransform>(r => r.Stretch());
        if (dim) UiKit.Dim(root.transform, "Dim");
        var window = UiKit.Panel(root.transform, "Window", windowAnchor ?? Center, windowSize, windowOffset);
        return (root, window);
    }

    /// <summary>
    /// Takes the window's full width and keeps 120 of it free: a 640 wide window gets a title box
    /// of 520.
    /// </summary>
    private static Text Title(Transform window, string text, float width) =>
        UiKit.Label(window, "Title", text, 54, new Vector2(0.5f, 0), new Vector2(width - 120, 80), new Vector2(0, 70), UiKit.Gold);

    private static GameObject BuildGuide(World world)
    {
        // The tutorial picture sits above it on the menu; the guide is the caption with the OK button.
        var (root, window) = Frame(world, "UIGuide", new Vector2(1000, 112), new Vector2(0.5f, 1), new Vector2(0, -142), dim: false);
        var caption = UiKit.Label(window.transform, "Caption", GuideCaption, 32, new Vector2(0, 0.5f), new Vector2(500, 100),
            new Vector2(290, -4), UiKit.Ink, TextAnchor.MiddleLeft);
        // Ink-coloured labels in these dialogs have their outline cleared like this, while the
        // gold titles and values keep theirs.
        caption.outlineColor = Color.Clear;
        // The label starts with the voice wording; the hint holds the label and both texts, so it
        // can swap them without knowing the dialog.
        caption.gameObject.AddComponent<MicrophoneHint>(h =>
        {
            h.label = caption;
            h.withVoice = GuideCaption;
            h.withoutMicrophone = GuideCaptionWithoutMicrophone;
        });
        // The end of the tutorial offers the voice check; the menu binds it.
        UiKit.Button(window.transform, "TutorialVoiceCheckButton", "Voice check", "icon_mic", new Vector2(1, 0.5f), new Vector2(270, 90),
            new Vector2(-360, -2), () => { }, null, 32);
        // UIGuide is given no reference to this button or the one before it, so code that binds
        // them has to reach them through the hierarchy. Treat their object names as part of the
        // interface.
        UiKit.Button(window.transform, "TutorialOkButton", "OK", null, new Vector2(1, 0.5f), new Vector2(160, 90), new Vector2(-120, -2), () => { });
        root.AddComponent<UIGuide>(g => g.aniDialog = UiKit.DialogTweens(root, OpenDelay, OpenDuration, window.gameObject));
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Binds no action to its buttons. The references stored in UIQuitWindow are what AddAdManager
    /// uses to give them their click sound.
    /// </summary>
    private static GameObject BuildQuitWindow(World world)
    {
        var size = new Vector2(640, 360);
        var (root, window) = Frame(world, "UIQuitWindow", size);
        Title(window.transform, "Leaving already?", size.X);
        UiKit.Label(window.transform, "Message", "Your best score is saved.\nCome back and holler soon!", 34, Center,
            new Vector2(540, 110), new Vector2(0, -30), UiKit.Ink).outlineColor = Color.Clear;
        // The offsets of the two buttons lie 280 apart and each is 250 wide, which leaves a gap of
        // 30.
        var stay = UiKit.Button(window.transform, "QuitCloseButton", "Stay", "icon_play", new Vector2(0.5f, 1), new Vector2(250, 96),
            new Vector2(-140, -80), () => { });
        var exit = UiKit.Button(window.transform, "QuitExitButton", "Quit", "icon_exit", new Vector2(0.5f, 1), new Vector2(250, 96),
            new Vector2(140, -80), () => { });
        root.AddComponent<UIQuitWindow>(q =>
        {
            q.uiCloseBtn = stay;
            q.uiExitBtn = exit;
            q.aniDialog = UiKit.DialogTweens(root, OpenDelay, OpenDuration, window.gameObject);
        });
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Music, the three button actions and the click sounds are missing from the template because
    /// they differ by scene; AddTipControl adds them.
    /// </summary>
    private static GameObject BuildTipControl(World world)
    {
        var size = new Vector2(700, 680);
        var (root, window) = Frame(world, "UITipControl", size);
        var w = window.transform;
        Title(w, "Paused", size.X);
        // The odd fractions are rows counted from the top of the 680 high window: 0.2324 × 680 is
        // 158. The others come to 288 for steady running, 354 for the microphone, 420 for the
        // meter and 534 for the buttons. If the window's height changes, the rows move in
        // proportion while their sizes stay, so work the fractions out again.
        var switches = new Vector2(0.5f, 0.2324f);
        var soundToggle = UiKit.Toggle(w, "SoundToggle", "icon_sound_on", "icon_sound_off", switches, new Vector2(250, 100), new Vector2(-150, 0));
        var musicToggle = UiKit.Toggle(w, "MusicToggle", "icon_music_on", "icon_music_off", switches, new Vector2(250, 100), new Vector2(150, 0));
        // Shares the toggle's anchor, with an offset of 70 that puts the caption below it.
        UiKit.Label(w, "SoundLabel", "Sound", 30, switches, new Vector2(250, 40), new Vector2(-150, 70), UiKit.Ink).outlineColor = Color.Clear;
        UiKit.Label(w, "MusicLabel", "Music", 30, switches, new Vector2(250, 40), new Vector2(150, 70), UiKit.Ink).outlineColor = Color.Clear;
        var steadyToggle = UiKit.LabelToggle(w, "SteadyRunningToggle", SteadyRunningCaption, new Vector2(0.5f, 0.4235f), new Vector2(400, 76), null, null, 32);
        var actions = new Vector2(0.5f, 0.7853f);
        var home = UiKit.RoundButton(w, "HomeButton", "icon_home", actions, new Vector2(110, 110), new Vector2(-215, 0), () => { });
        var retry = UiKit.RoundButton(w, "RetryPauseButton", "icon_retry", actions, new Vector2(110, 110), new Vector2(-80, 0), () => { });
        var resume = UiKit.Button(w, "ResumeButton", "Resume", "icon_play", actions, new Vector2(280, 104), new Vector2(130, 0), () => { });
        // The capture devices, when there is more than one: a tap moves to the next.
        var micRow = UiKit.Element("MicrophoneRow", w, new Vector2(0.5f, 0.5206f), new Vector2(550, 50));
        var micButton = UiKit.Button(micRow.transform, "MicrophoneButton", "Microphone", "icon_mic", new Vector2(0.5f, 0.5f), new Vector2(550, 50),
            null, () => { }, null, 22);
        // Relies on UiKit.Button naming its caption child "Label"; under another name this line
        // throws while the dialog is being built. The voice check's start and close buttons depend
        // on the same name.
        var micLabel = micButton.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        // The picker stays on the holder, which stays active, so it hears each opening of the dialog.
        var picker = micRow.gameObject.AddComponent<MicrophonePicker>(m => { m.row = micButton.gameObject; m.button = micButton; m.label = micLabel; });
        // Can be bound here, unlike the dialog's other buttons, because the picker is part of the
        // same template.
        micButton.onClick.AddListener(picker.Next);
        // The live level while the round stands still; the round hands it its voice.
        var meter = GameHud.BuildMeterPlate(w, "PauseMeterPlate", new Vector2(0.5f, 0.6176f), new Vector2(560, 60));
        root.AddComponent<UITipControl>(t =>
        {
            t.ToggleSound = soundToggle;
            t.ToggleMusic = musicToggle;
            t.ToggleSteady = steadyToggle;
            t.meter = meter;
            t.homeButton = home;
            t.retryButton = retry;
            t.resumeButton = resume;
            t.aniDialog = UiKit.DialogTweens(root, OpenDelay, OpenDuration, window.gameObject);
        });
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Wires its own buttons, since every handler is a method of the UIVoiceCheck on the root. The
    /// order matters: widgets first, then the component that refers to them, then the listeners
    /// that refer to the component.
    /// </summary>
    private static GameObject BuildVoiceCheck(World world)
    {
        var size = new Vector2(840, 640);
        var (root, window) = Frame(world, "UIVoiceCheck", size);
        var w = window.transform;
        Title(w, "Voice check", size.X);
        var step = UiKit.Label(w, "VoiceCheckStep", UIVoiceCheck.IntroText, 32, new Vector2(0.5f, 0), new Vector2(740, 84), new Vector2(0, 150), UiKit.Ink);
        step.outlineColor = Color.Clear;
        var track = UiKit.Element("VoiceCheckProgress", w, new Vector2(0.5f, 0), new Vector2(620, 14), new Vector2(0, 212));
        track.gameObject.AddComponent<Image>(i => { i.color = UiKit.Ink.WithAlpha(0.18f); i.raycastTarget = false; });
        // Starts with no size, so the bar looks empty until the check, which receives it as
        // progress, gives it a width.
        var fill = UiKit.Element("VoiceCheckProgressFill", track.transform, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>(i => { i.color = UiKit.Gold; i.raycastTarget = false; });
        // The live meter, on a dark plate like the round's voice panel.
        var plate = UiKit.Element("VoiceCheckMeterPlate", w, new Vector2(0.5f, 0), new Vector2(680, 104), new Vector2(0, 290));
        plate.gameObject.AddComponent<Image>(i => { i.sprite = UiKit.PanelSprite(); i.type = ImageType.Sliced; i.color = new Color(0.08f, 0.07f, 0.18f, 0.92f); i.raycastTarget = false; });
        var meter = GameHud.BuildMeter(plate.transform, new Vector2(0.5f, 0.36f), new Vector2(600, 30), Vector2.Zero, null);
        // Up to three lines: the verdict (two for a long one, or with the microphone's gain) and steady running.
        var result = UiKit.Label(w, "VoiceCheckResult", "", 26, new Vector2(0.5f, 0), new Vector2(780, 100), new Vector2(0, 386), UiKit.Ink);
        result.outlineColor = Color.Clear;
        var steady = UiKit.LabelToggle(w, "SteadyRunningToggle", SteadyRunningCaption, new Vector2(0.5f, 0), new Vector2(400, 76), new Vector2(0, 480), null, 32);
        var start = UiKit.Button(w, "VoiceCheckStartButton", "Start", "icon_mic", new Vector2(0.5f, 1), new Vector2(260, 92), new Vector2(-150, -72), () => { });
        // Shares its x position with the skip button through UIVoiceCheck.CloseButtonX, so only
        // one of the two should be active at a time; skip starts hidden.
        var close = UiKit.Button(w, "VoiceCheckCloseButton", "Done", "icon_close", new Vector2(0.5f, 1), new Vector2(260, 92), new Vector2(UIVoiceCheck.CloseButtonX, -72), () => { });
        // Before a first round, in the close button's place until a result: play without the check.
        var skip = UiKit.Button(w, "VoiceCheckSkipButton", "Skip", "icon_play", new Vector2(0.5f, 1), new Vector2(260, 92), new Vector2(UIVoiceCheck.CloseButtonX, -72), () => { });
        skip.gameObject.SetActive(false);
        // Muted, so whatever clip the check gives it can run in a loop without being heard. No
        // clip is set here.
        var probe = root.AddComponent<AudioSource>(a => { a.loop = true; a.mute = true; });
        root.AddComponent<UIVoiceCheck>(c =>
        {
            c.stepText = step;
            c.resultText = result;
            c.startButton = start;
            // The label is handed over beside the button so that the check can change the wording;
            // the close button's is too.
            c.startLabel = start.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            c.closeButton = close;
            c.closeLabel = close.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            c.skipButton = skip;
            c.progress = fill;
            c.meter = meter;
            c.probe = probe;
            c.steadyToggle = steady;
            c.aniDialog = UiKit.DialogTweens(root, OpenDelay, OpenDuration, window.gameObject);
        });
        var check = root.GetComponent<UIVoiceCheck>()!;
        // The meter and the check refer to each other: the check took the meter while being added,
        // and the meter can take its source only now that the check exists.
        meter.source = check;
        start.onClick.AddListener(check.StartCheck);
        steady.onValueChanged.AddListener(check.ClickToggleSteady);
        close.onClick.AddListener(check.Close);
        skip.onClick.AddListener(check.Skip);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The texts set here are only starting values, an empty name and zeros; UILeaderboard receives
    /// the labels to fill in. The close button gets no action here either, just a reference.
    /// </summary>
    private static GameObject BuildLeaderboard(World world)
    {
        var size = new Vector2(660, 520);
        var (root, window) = Frame(world, "UILeaderboard", size);
        var w = window.transform;
        Title(w, "Leaderboard", size.X);
        UiKit.Picture(w, "Trophy", "icon_leaderboard", new Vector2(0.5f, 0), new Vector2(76, 76), new Vector2(0, 150)).color = Color.FromHex(0xF29A1F);
        var player = UiKit.Label(w, "PlayerName", "", 34, new Vector2(0.5f, 0), new Vector2(540, 50), new Vector2(0, 215), UiKit.Ink);
        player.outlineColor = Color.Clear;
        // Builds one line of the table and returns only its value label, the part that changes.
        // The key names the objects: "Best" gives "BestRow" holding "BestValue".
        Text Row(string key, string caption, float y)
        {
            var plate = UiKit.Element(key + "Row", w, new Vector2(0.5f, 0), new Vector2(540, 64), new Vector2(0, y));
            plate.gameObject.AddComponent<Image>(i =>
            {
                i.sprite = UiKit.ButtonSprite();
                i.type = ImageType.Sliced;
                i.color = UiKit.Soft;
                i.raycastTarget = false;
            });
            UiKit.Label(plate.transform, "Caption", caption, 32, new Vector2(0, 0.5f), new Vector2(340, 50), new Vector2(190, -2), UiKit.Ink,
                TextAnchor.MiddleLeft).outlineColor = Color.Clear;
            return UiKit.Label(plate.transform, key + "Value", "0", 40, new Vector2(1, 0.5f), new Vector2(160, 54), new Vector2(-100, -3),
                UiKit.Gold, TextAnchor.MiddleRight);
        }
        // The rows are 74 apart and 64 high, which leaves gaps of 10. A fourth would go at 512,
        // too low for a window 520 high, so it needs a taller one.
        var best = Row("Best", "Best score", 290);
        var played = Row("Played", "Rounds played", 364);
        var finished = Row("Finished", "Rounds finished", 438);
        var close = UiKit.RoundButton(w, "LeaderboardCloseButton", "icon_close", new Vector2(1, 0), new Vector2(84, 84), new Vector2(-24, 24), () => { });
        root.AddComponent<UILeaderboard>(b =>
        {
            b.playerText = player;
            b.bestText = best;
            b.playedText = played;
            b.finishedText = finished;
            b.closeButton = close;
            b.aniDialog = UiKit.DialogTweens(root, OpenDelay, OpenDuration, window.gameObject);
        });
        root.SetActive(false);
        return root;
    }
}
