using System.Globalization;
using System.Numerics;
using Hollerun.Scenes;

namespace Hollerun.PhoneHost;

/// <summary>How a test video ended.</summary>
public enum VideoEnd { Finished, Skipped, Failed }

/// <summary>The end of a test video: how, and how many seconds of it were watched out of its length.</summary>
public readonly record struct VideoOutcome(VideoEnd End, double Watched, double Total, string How);

/// <summary>
/// The full-screen test video of the simulated video networks, on the host overlay: a little running scene, a
/// progress bar with the seconds left and, after one second, a skip button. The game stands still underneath, as
/// under every full-screen ad (<see cref="SimulatedPhone.Cover"/>). Nobody clicking, the viewer of the host file
/// watches to the end or skips as soon as the skip button shows.
/// </summary>
public sealed class TestVideoPlayer : Component, Hollerun.UI.IUILayer
{
    public const string Name = "TestVideoPlayer";
    public const string SkipButtonName = "VideoSkipButton";
    public const string RewardCaption = "Watch to the end for your reward";

    /// <summary>When the skip button appears, in seconds of the video.</summary>
    public const double SkipAfter = 1.0;

    private const float ScreenWidth = 1040, ScreenHeight = 470, BarWidth = 1040;

    private Text title = null!;
    private Text subtitle = null!;
    private Text reward = null!;
    private Text secondsLeft = null!;
    private RectTransform fill = null!;
    private RectTransform runner = null!;
    private Image runnerImage = null!;
    private Image screen = null!;
    private GameObject skip = null!;
    private Sprite[] frames = [];

    private double elapsed;
    private double total;
    private bool skipByViewer;
    private int shownSeconds = -1;
    private Action<VideoOutcome>? ended;

    /// <summary>A video is on screen.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds of the current video watched so far.</summary>
    public double Elapsed => elapsed;

    /// <summary>The player of this world's overlay, built on first use.</summary>
    public static TestVideoPlayer Of(World world)
    {
        var root = Overlay.Root(world);
        var found = root.gameObject.GetComponentInChildren<TestVideoPlayer>(includeInactive: true);
        return found is not null && !found.IsDestroyed ? found : Build(Overlay.FullScreenLayer(world));
    }

    /// <summary>
    /// Plays a video of <paramref name="seconds"/>; <paramref name="ended"/> is called once when it is over.
    /// The caller makes sure no other video is playing.
    /// </summary>
    public void Play(string network, string detail, bool incentivized, double seconds, bool viewerSkips, Color tone, Action<VideoOutcome> ended)
    {
        this.ended = ended;
        total = seconds;
        elapsed = 0;
        skipByViewer = viewerSkips;
        shownSeconds = -1;
        title.text = "Test video · " + network;
        subtitle.text = detail;
        screen.color = tone;
        reward.gameObject.SetActive(incentivized);
        skip.SetActive(false);
        IsPlaying = true;
        Runtime.World.Log.Info("host: test video of " + network + " (" + seconds.ToString(CultureInfo.InvariantCulture) + " s" +
                               (incentivized ? ", rewarded" : "") + "), the game stands still");
        Show(0);
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= total)
        {
            End(VideoEnd.Finished, total, "watched");
            return;
        }
        if (elapsed >= SkipAfter)
        {
            if (skipByViewer)
            {
                End(VideoEnd.Skipped, elapsed, "viewer");
                return;
            }
            if (!skip.activeSelf) skip.SetActive(true);
        }
        Show(elapsed);
    }

    /// <summary>The skip button: the video ends as skipped.</summary>
    public void Skip()
    {
        if (IsPlaying) End(VideoEnd.Skipped, elapsed, "button");
    }

    public bool TakesBackKey => IsPlaying;

    /// <summary>The back key: a skip once the skip button shows; before that the video goes on.</summary>
    public void OnBackKey()
    {
        if (IsPlaying && skip.activeSelf) End(VideoEnd.Skipped, elapsed, "back");
    }

    private void Show(double at)
    {
        float f = total <= 0 ? 1 : (float)Math.Clamp(at / total, 0, 1);
        fill.anchorMax = new Vector2(f, 1);
        int left = (int)Math.Ceiling(total - at);
        if (left != shownSeconds)
        {
            shownSeconds = left;
            secondsLeft.text = left.ToString(CultureInfo.InvariantCulture) + " s";
        }
        // The runner crosses the screen twice a video (at least once every four seconds), its legs on a 10 Hz cycle.
        double crossing = Math.Min(total / 2, 4);
        float across = (float)(at / crossing % 1.0);
        runner.anchoredPosition = new Vector2(-ScreenWidth / 2 + 80 + across * (ScreenWidth - 160), ScreenHeight / 2 - 130);
        if (frames.Length > 0) runnerImage.sprite = frames[(int)(at * 10) % frames.Length];
    }

    private void End(VideoEnd end, double watched, string how)
    {
        IsPlaying = false;
        gameObject.SetActive(false);
        var callback = ended;
        ended = null;
        // The network's end of the video brings the game back; the line says how it stands then.
        callback?.Invoke(new VideoOutcome(end, Math.Round(watched, 3), total, how));
        Runtime.World.Log.Info("host: test video " + (end == VideoEnd.Finished ? "finished" : "skipped (" + how + ")") +
                               ", time scale back to " + Time.timeScale.ToString(CultureInfo.InvariantCulture));
    }

    private static TestVideoPlayer Build(Transform overlay)
    {
        var root = UiKit.Stretch(Name, overlay).gameObject;
        // A black backdrop that takes every tap, as a phone's video activity does.
        root.AddComponent<Image>(i =>
        {
            i.color = Color.FromHex(0x0B0F1C);
            i.raycastTarget = true;
        });

        var screenRt = UiKit.Element("VideoScreen", root.transform, new Vector2(0.5f, 0.45f), new Vector2(ScreenWidth, ScreenHeight));
        var screen = screenRt.gameObject.AddComponent<Image>(i => i.raycastTarget = false);
        // Far hills and the ground of the little scene.
        var hills = UiKit.Element("VideoHills", screenRt.transform, new Vector2(0.5f, 0.78f), new Vector2(ScreenWidth, 60));
        hills.gameObject.AddComponent<Image>(i =>
        {
            i.color = Color.White.WithAlpha(0.12f);
            i.raycastTarget = false;
        });
        var ground = UiKit.Element("VideoGround", screenRt.transform, new Vector2(0.5f, 1f), new Vector2(ScreenWidth, 70), new Vector2(0, -35));
        ground.gameObject.AddComponent<Image>(i =>
        {
            i.color = UiKit.Ink.WithAlpha(0.55f);
            i.raycastTarget = false;
        });
        for (int c = 0; c < 5; c++)
            UiKit.Picture(screenRt.transform, "VideoCoin" + c, "coin", new Vector2(0.18f + c * 0.16f, 0.62f), new Vector2(46, 46));
        var runner = UiKit.Picture(screenRt.transform, "VideoRunner", "ninja_run_0", new Vector2(0.5f, 0.5f), new Vector2(120, 120));

        var titleText = UiKit.Label(screenRt.transform, "VideoTitle", "Test video", 60, new Vector2(0.5f, 0.2f), new Vector2(900, 80), null, Color.White);
        var subtitleText = UiKit.Label(screenRt.transform, "VideoDetail", "", 28, new Vector2(0.5f, 0.36f), new Vector2(900, 44), null, UiKit.Cream);

        var badge = UiKit.Element("AdBadge", screenRt.transform, new Vector2(0, 0), new Vector2(52, 30), new Vector2(44, 30));
        badge.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = UiKit.ButtonSprite();
            i.type = ImageType.Sliced;
            i.color = UiKit.Gold;
            i.raycastTarget = false;
        });
        UiKit.Label(badge.transform, "AdText", "AD", 20, new Vector2(0.5f, 0.5f), new Vector2(52, 30), new Vector2(0, -1), UiKit.Ink)
            .outlineColor = Color.Clear;

        var rewardText = UiKit.Label(root.transform, "VideoRewardCaption", RewardCaption, 34, new Vector2(0.5f, 0.82f),
            new Vector2(1000, 50), null, UiKit.Gold);

        var bar = UiKit.Element("VideoProgress", root.transform, new Vector2(0.5f, 0.9f), new Vector2(BarWidth, 16), new Vector2(-50, 0));
        bar.gameObject.AddComponent<Image>(i =>
        {
            i.color = Color.White.WithAlpha(0.18f);
            i.raycastTarget = false;
        });
        var fillRt = UiKit.Element("VideoProgressFill", bar.transform, new Vector2(0, 0), Vector2.Zero);
        fillRt.anchorMin = Vector2.Zero;
        fillRt.anchorMax = new Vector2(0, 1);
        fillRt.gameObject.AddComponent<Image>(i =>
        {
            i.color = UiKit.Gold;
            i.raycastTarget = false;
        });
        var secondsText = UiKit.Label(root.transform, "VideoSecondsLeft", "", 30, new Vector2(0.5f, 0.9f), new Vector2(100, 44),
            new Vector2(BarWidth / 2 + 10, 0), Color.White, TextAnchor.MiddleRight);

        TestVideoPlayer player = null!;
        var skipButton = UiKit.Button(root.transform, SkipButtonName, "Skip", null, new Vector2(1, 0), new Vector2(190, 70),
            new Vector2(-125, 55), () => player.Skip(), null, 32);

        player = root.AddComponent<TestVideoPlayer>(p =>
        {
            p.title = titleText;
            p.subtitle = subtitleText;
            p.reward = rewardText;
            p.secondsLeft = secondsText;
            p.fill = fillRt;
            p.runner = runner.GetComponent<RectTransform>()!;
            p.runnerImage = runner;
            p.screen = screen;
            p.skip = skipButton.gameObject;
            var frames = new Sprite[5];
            for (int f = 0; f < frames.Length; f++) frames[f] = UiKit.IconSprite("ninja_run_" + f);
            p.frames = frames;
        });
        root.SetActive(false);
        return player;
    }
}
