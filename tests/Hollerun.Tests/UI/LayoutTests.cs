/*
 * Opens each screen with both notices forced on and compares the canvas rectangles and the drawing
 * order of the notice bar, the voice panel, other text, dimming and dialogs. A second test
 * computes the contrast of the notice text against its plate. A third plays thousands of frames
 * with a generated voice, projects the runner, platforms and coins to screen pixels and checks
 * that they stay clear of the two panels. Rectangles are in 1280×720 screen units with y growing
 * downwards, so the banner strip begins at 720 - 90 = 630.
 */
using System.Numerics;
using Hollerun.Game;
using Hollerun.Scenes;
using Hollerun.UI;

namespace Hollerun.Tests.UI;

/// <summary>Where the voice panel, the notices and the dialogs sit on every screen, against the course and each other.</summary>
public class LayoutTests
{
    private const float Width = 1280, Height = 720;

    /// <summary>The strip along the bottom edge kept free for banners.</summary>
    private const float BannerStrip = 90;

    /// <summary>A microphone that reports a problem, so the notice bar has two lines to show (the worst case).</summary>
    private sealed class BrokenMicrophone : IMicrophoneSource
    {
        public string Name => "keyboard";
        public string? Problem => "No microphone found: hold Space to talk, Up to shout";
        public void Start(int sampleRate) { }
        public void Stop() { }
        public int Read(Span<float> dest, double frameSeconds) => 0;
    }

    private static void WithNotices(TestWorld t)
    {
        // One problem comes from the sound device and one from the microphone, which gives the bar
        // its two lines; the layout test asserts that count before measuring anything.
        t.World.Audio.Problem = "No sound device: playing silently";
        t.World.Microphone.Source = new BrokenMicrophone();
    }

    /// <summary>
    /// The values are functions, not worlds, so each case builds a fresh world when it runs and
    /// nothing carries over from another screen.
    /// </summary>
    private static readonly Dictionary<string, Func<TestWorld>> ScreensByName = new()
    {
        ["menu"] = () => Open("MainMenu", Screens.Returning()),
        ["menu, first run"] = () => Open("MainMenu", new MemoryPreferenceBackend()),
        ["menu, voice check"] = () => Open("MainMenu", Screens.Returning(), "VoiceCheckButton"),
        ["menu, leaderboard"] = () => Open("MainMenu", Screens.Returning(), "LeaderboardButton"),
        ["menu, quit window"] = () =>
        {
            var t = Open("MainMenu", Screens.Returning());
            t.PressBack();
            t.Step(Screens.Seconds(1));
            return t;
        },
        ["round"] = () => Open("GameScene", Screens.Returning()),
        ["round, paused"] = () => Open("GameScene", Screens.Returning(), "PauseButton"),
        ["round, game over"] = () =>
        {
            var t = Open("GameScene", Screens.Returning());
            var runner = t.World.FindObjectOfType<SoundSC>()!;
            // At -9 the runner is below the course, which ends the round; the second that follows
            // lets the panel come up before it is asserted.
            runner.rb.position = new Vector2(runner.rb.position.X, -9f);
            t.Step(Screens.Seconds(1));
            Assert.True(runner.gameOverPanel.activeSelf);
            return t;
        },
    };

    /// <summary>
    /// Only the names go to the test runner; the test looks the function up again by name, so a new
    /// entry in the dictionary becomes a new case without further work.
    /// </summary>
    public static TheoryData<string> ScreenNames => new(ScreensByName.Keys);

    private static TestWorld Open(string scene, MemoryPreferenceBackend store, string? click = null)
    {
        // The notices are set after the launch, so two frames pass for the bar to pick them up. A
        // click then gets a full second, so that the dialog it opens is measured at rest and not
        // in mid-animation.
        var t = Screens.Launch(scene, store, beforeLoad: null);
        WithNotices(t);
        t.Step(2);
        if (click is not null)
        {
            t.Click(click);
            t.Step(Screens.Seconds(1));
        }
        return t;
    }

    /// <summary>Every active object of the canvases in the order the screen draws them.</summary>
    private static List<GameObject> DrawOrder(World world)
    {
        // The walk lists a parent before its children and siblings in order, so a higher index
        // means drawn later, on top. An inactive object or a group faded to nothing drops out with
        // its whole subtree.
        var list = new List<GameObject>();
        foreach (var canvas in world.Ui.SortedCanvases()) Visit(canvas.transform);
        return list;

        void Visit(Transform t)
        {
            if (!t.gameObject.activeSelf || t.gameObject.IsDestroyed) return;
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.alpha <= 0.001f) return;
            list.Add(t.gameObject);
            foreach (var c in t.Children) Visit(c);
        }
    }

    private static Rect RectOf(GameObject go) => go.GetComponent<RectTransform>()!.CanvasRect();

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 fail at 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private static bool Within(GameObject go, GameObject ancestor)
    {
        // The walk starts at the object itself, so an object counts as within itself.
        for (var t = go.transform; t is not null; t = t.parent) if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>A full-screen picture that catches the pointer: the dimming of a modal dialog or panel.</summary>
    private static bool IsModalDim(GameObject go)
    {
        var img = go.GetComponent<Image>();
        // A picture fainter than 0.3 alpha, or one that lets the pointer through, does not count
        // as dimming even when it fills the screen.
        if (img is null || !img.enabled || !img.raycastTarget || img.color.a < 0.3f) return false;
        var r = RectOf(go);
        return r.x <= 0 && r.y <= 0 && r.xMax >= Width && r.yMax >= Height;
    }

    /// <summary>
    /// Everything is judged by position in one drawing order: text before the first dimming must
    /// keep clear of the notices, while dialog windows must come after them.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Notices_sit_under_modal_dimming_clear_of_other_text_and_the_voice_panel(string screen)
    {
        var t = ScreensByName[screen]();
        var bar = t.World.FindObjectOfType<NoticeBar>(includeInactive: false)!;
        Assert.Equal(2, bar.Lines.Count);
        var plate = bar.plate.gameObject;
        Assert.True(plate.activeInHierarchy);
        var notice = RectOf(plate);
        Assert.True(notice.x >= 0 && notice.y >= 0 && notice.xMax <= Width && notice.yMax <= Height - BannerStrip, screen + ": " + notice);

        var order = DrawOrder(t.World);
        int at = order.IndexOf(plate);
        // IndexOf gives -1 for an object that is not drawn, which would make the later order
        // comparisons pass or fail for the wrong reason.
        Assert.True(at >= 0);
        // Nothing modal is drawn before the notices: every dimming covers them.
        int firstDim = order.FindIndex(IsModalDim);
        // FindIndex gives -1 when the screen has no dimming, and that passes. Otherwise a plate at
        // index 12 needs the first dimming at 13 or later.
        Assert.True(firstDim < 0 || firstDim > at, screen + ": the notices are drawn over " + (firstDim < 0 ? "" : order[firstDim].name));
        // Without dimming the limit is the end of the list, so all drawn text is checked against
        // the notices.
        int modalFrom = firstDim < 0 ? order.Count : firstDim;

        // Text below the dimming must not lie under the notices (text above the dimming covers them instead).
        for (int i = 0; i < modalFrom; i++)
        {
            var text = order[i].GetComponent<Text>();
            // The plate's own label naturally lies on the plate, so text within it is left out, as
            // is text with nothing to read.
            if (text is null || string.IsNullOrEmpty(text.text) || Within(order[i], plate)) continue;
            Assert.False(Overlap(RectOf(order[i]), notice), screen + ": the notices cover '" + text.text + "'");
        }

        var voice = t.World.Find("VoicePanel", includeInactive: false);
        // Screens without a voice panel skip this block, including the checks against the score
        // box and the pause button.
        if (voice is not null)
        {
            var panel = RectOf(voice);
            Assert.False(Overlap(panel, notice), screen + ": notices over the voice panel");
            Assert.True(panel.yMax <= Height - BannerStrip && panel.x >= 0 && panel.y >= 0, screen + ": voice panel " + panel);
            foreach (var name in new[] { "ScoreBox", "PauseButton" })
            {
                Assert.False(Overlap(panel, RectOf(t.Named(name))), screen + ": voice panel over " + name);
                Assert.False(Overlap(notice, RectOf(t.Named(name))), screen + ": notices over " + name);
            }
        }

        // Every dialog shown lies inside the screen and is drawn above the notices and the voice panel.
        foreach (var dialog in t.World.FindObjectsOfType<UIDialog>(includeInactive: false))
        {
            var window = dialog.transform.Find("Window")?.gameObject;
            // A dialog may be active while its window is not, and then there is nothing on screen
            // to measure.
            if (window is null || !window.activeInHierarchy) continue;
            var r = RectOf(window);
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= Width && r.yMax <= Height, screen + ": " + dialog.name + " " + r);
            Assert.True(order.IndexOf(window) > at, screen + ": " + dialog.name + " is drawn under the notices");
            if (voice is not null) Assert.True(order.IndexOf(window) > order.IndexOf(voice));
        }
    }

    [Fact]
    public void Every_notice_reads_at_a_contrast_of_at_least_four_and_a_half_to_one()
    {
        var t = ScreensByName["round"]();
        var bar = t.World.FindObjectOfType<NoticeBar>(includeInactive: false)!;
        var plate = bar.plate.gameObject.GetComponent<Image>()!;
        // Without a sprite the plate is drawn in its plain colour, so the colour used for the
        // ratio is the one behind the text.
        Assert.Null(plate.sprite);
        // The plate is opaque, so whatever passes behind it the text keeps its contrast.
        Assert.Equal(1f, plate.color.a);
        Assert.Equal(1f, bar.label.color.a);
        double ratio = Contrast(bar.label.color, plate.color);
        // 4.5 to 1 is the usual accessibility minimum for normal-sized text.
        Assert.True(ratio >= 4.5, "contrast " + ratio.ToString("0.0"));
        foreach (var line in new[] { NoticeBar.SilentMicrophone, NoticeBar.KeyboardHint }) Assert.False(string.IsNullOrWhiteSpace(line));
    }

    /// <summary>
    /// Divides the lighter luminance by the darker, each raised by 0.05, so the order of the
    /// arguments does not matter. White on black gives 1.05 / 0.05 = 21. Alpha is ignored, so the
    /// result holds only for opaque colours.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        static double Lum(Color c)
        {
            // Turns an sRGB channel from 0 to 1 into linear light: 0.5 becomes about 0.21.
            // Averaging the raw channels would overrate dark colours.
            static double Ch(double v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            // The weights add up to 1, so white has luminance 1 and black 0.
            return 0.2126 * Ch(c.r) + 0.7152 * Ch(c.g) + 0.0722 * Ch(c.b);
        }
        double la = Lum(a), lb = Lum(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// A voice that plays the course with leaps of every height: it talks, and near the edge of a platform shouts at a
    /// loudness drawn from the leap threshold up to the loudest a voice measures.
    /// </summary>
    private sealed class WildVoice(World world, int seed) : GeneratedMicrophone
    {
        /// <summary>
        /// A generator of its own with a fixed seed makes the leaps repeat from run to run, so a
        /// failing case can be replayed.
        /// </summary>
        private readonly Random rng = new(seed);
        public override string Name => "wild";

        protected override float Level()
        {
            var r = world.FindObjectOfType<SoundSC>(includeInactive: false);
            // Silent until a round exists and its leap threshold is set, since the levels below
            // are worked out from that threshold.
            if (r?.rb is null || r.maxVal <= 0) return 0;
            if (r.gameOverPanel.activeSelf)
            {
                // Starts the next round by itself, so that one early fall does not use up the
                // frames of the test.
                world.Ui.Click("RetryButton");
                return 0;
            }
            // The thresholds are on the scale after sensitivity is applied, so the level is
            // divided by it. With minVal 10, maxVal 30 and sensitivity 100, talking is 20 / 100 =
            // 0.2.
            float talk = (r.minVal + r.maxVal) / 2 / r.sensitivity;
            // In the air about three draws in ten are silent and the rest talk, which varies the
            // flight and the landing.
            if (r.rb.velocity.Y != 0) return rng.NextDouble() < 0.3 ? 0 : talk;
            var platforms = world.Find("AllPlatforms", includeInactive: false)?.transform;
            if (platforms is null) return talk;
            float x = r.rb.position.X;
            for (int i = 0; i < platforms.childCount; i++)
            {
                var p = platforms.GetChild(i);
                float right = CourseLayout.RightOf(p);
                // Shouts only in the last 0.6 units of a platform: with the right edge at 5, from
                // just past 4.4 up to 5. The loudness runs from maxVal to just under 100, so with
                // maxVal 30 a draw of 0.5 gives 65.
                if (x <= right && right - x < 0.6f)
                    return (r.maxVal + (float)rng.NextDouble() * (100 - r.maxVal)) / r.sensitivity;
            }
            return talk;
        }
    }

    /// <summary>
    /// Two voices with two seeds each: the autopilot, and the wild voice, whose leaps reach heights
    /// that steady play may not.
    /// </summary>
    [Theory]
    [InlineData("autopilot", 1)]
    [InlineData("autopilot", 2)]
    [InlineData("wild", 3)]
    [InlineData("wild", 4)]
    public void In_play_the_runner_the_platforms_ahead_and_their_coins_never_pass_under_the_voice_panel_or_the_notices(string voice, int seed)
    {
        var t = new TestWorld(Screens.Returning());
        // The seed, the registration and the microphone are all in place before the scene loads,
        // so the round's random draws follow the seed from its first frame.
        Rng.Seed(seed);
        HollerunGame.Register(t.World);
        t.World.Microphone.Source = voice == "wild" ? new WildVoice(t.World, seed) : HollerunGame.CreateMicrophone(voice, t.World)!;
        t.World.LoadSceneNow("GameScene");
        var panel = new Rect(GameHud.VoicePanelAt.X, GameHud.VoicePanelAt.Y, GameHud.VoicePanelSize.X, GameHud.VoicePanelSize.Y);
        // The notice bar at its tallest: two lines.
        float noticeH = 2 * NoticeBar.LineHeight + 2 * NoticeBar.Padding;
        // NoticesAt.X is the centre of the bar and NoticesAt.Y its top edge, hence half the width
        // is taken off only the X.
        var notices = new Rect(GameHud.NoticesAt.X - GameHud.NoticesWidth / 2, GameHud.NoticesAt.Y, GameHud.NoticesWidth, noticeH);

        // Pieces seen since the runner last stood on a platform; a fall to the end of the round does not count.
        var pending = new List<string>();
        int checkedFrames = 0, leaps = 0, rounds = 0;
        // A reloaded scene has a new SoundSC, so a change of instance marks a new round.
        SoundSC? last = null;
        for (int frame = 0; frame < 4000; frame++)
        {
            t.Step();
            var r = t.World.FindObjectOfType<SoundSC>(includeInactive: false);
            if (r?.rb is null) continue;
            if (r != last) { last = r; rounds++; pending.Clear(); }
            // Overlaps gathered in a fall that ended the round are dropped here before they can be
            // asserted.
            if (r.gameOverPanel.activeSelf || !r.checkOnce) { pending.Clear(); continue; }
            var cam = t.World.Render.MainCamera!;
            foreach (var (what, rect) in Pieces(t.World, r, cam))
            {
                if (Overlap(rect, panel)) pending.Add("frame " + frame + ": " + what + " under the voice panel at " + rect);
                if (Overlap(rect, notices)) pending.Add("frame " + frame + ": " + what + " under the notices at " + rect);
            }
            checkedFrames++;
            // No vertical speed is taken as standing on a platform. Overlaps seen during the leap
            // are judged only now, when it is known that the runner landed.
            if (r.rb.velocity.Y == 0)
            {
                Assert.True(pending.Count == 0, string.Join("\n", pending.Take(5)));
                leaps = Math.Max(leaps, r.leaps);
            }
        }
        // Guards against an empty pass: a voice that hardly plays would otherwise find no overlap.
        // More than half of the 4000 frames must count, and one round must reach at least six
        // leaps.
        Assert.True(checkedFrames > 2000 && leaps > 5, "too little play to judge: " + checkedFrames + " frames, " + leaps + " leaps");
    }

    /// <summary>The runner, the platform it is on or left, every platform ahead and their coins, as drawn on the screen.</summary>
    private static IEnumerable<(string, Rect)> Pieces(World world, SoundSC runner, Camera cam)
    {
        if (runner.spriteRenderer.enabled) yield return ("the runner", Drawn(runner.spriteRenderer, cam));
        var platforms = world.Find("AllPlatforms", includeInactive: false)!.transform;
        float x = runner.rb.position.X;
        for (int i = 0; i < platforms.childCount; i++)
        {
            var p = platforms.GetChild(i);
            // A platform is kept until its right edge is more than half a unit behind the runner:
            // at x = 10 an edge at 9.6 still counts and one at 9.4 does not.
            if (p.gameObject.IsDestroyed || CourseLayout.RightOf(p) < x - 0.5f) continue;
            var sr = p.gameObject.GetComponent<SpriteRenderer>();
            if (sr is not null) yield return ("platform " + i, Drawn(sr, cam));
            foreach (var part in p.gameObject.GetComponentsInChildren<SpriteRenderer>())
                if (part.gameObject.name == "Coin") yield return ("coin of platform " + i, Drawn(part, cam));
                else if (part.gameObject.name.StartsWith("RunUp", StringComparison.Ordinal)) yield return (part.gameObject.name + " of platform " + i, Drawn(part, cam));
        }
    }

    /// <summary>A sprite's rectangle on the 1280×720 screen, as the renderer places it.</summary>
    private static Rect Drawn(SpriteRenderer s, Camera cam)
    {
        // Pixels per world unit. The orthographic size is half the visible height, so a size of 5
        // gives 720 / 10 = 72.
        float k = Height / (2f * cam.orthographicSize);
        var c = cam.transform.position;
        var pos = s.transform.position;
        var scale = s.transform.lossyScale;
        // A negative scale mirrors the sprite, and Abs keeps its width and height positive for the
        // overlap test.
        float w = MathF.Abs(s.sprite!.size.X * scale.X) * k, h = MathF.Abs(s.sprite.size.Y * scale.Y) * k;
        // The camera's centre lies at 640 across. A sprite there, 72 pixels wide with its pivot at
        // 0.5, starts at 640 - 36 = 604.
        float left = Width / 2 + (pos.X - c.X) * k - s.sprite.pivot.X * w;
        // World y grows upwards and screen y downwards, so the offset is subtracted, and the part
        // of the sprite above its pivot is taken off to reach the top edge.
        float top = Height / 2 - (pos.Y - c.Y) * k - (1 - s.sprite.pivot.Y) * h;
        return new Rect(left, top, w, h);
    }
}
