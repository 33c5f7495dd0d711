using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Social;
using Hollerun.UI;
using Hollerun.Voice;

namespace Hollerun.Tests.Game;

/// <summary>
/// A retry keeps the round's screen (the canvas with its dialogs, the ad manager, the keys) and puts it back as a
/// new build leaves it: the rounds after it are the rounds a scene built anew gives, frame by frame, field by field,
/// log line by log line.
/// </summary>
public class RetryScreenTests
{
    /// <summary>The game on a test world, its screen kept across retries or built anew each time, every log line written down; a silent voice or the autopilot plays.</summary>
    private sealed class Game
    {
        public readonly TestWorld T = new();
        public readonly List<string> Log = new();

        public Game(int seed, bool keep, bool autopilot = false)
        {
            Rng.Seed(seed);
            T.World.Kept.Enabled = keep;
            T.World.Log.AddSink(l => Log.Add(l.Text));
            HollerunGame.Register(T.World);
            T.World.Microphone.Source = autopilot
                ? HollerunGame.CreateMicrophone("autopilot", T.World)!
                : new FunctionMicrophone(() => 0f, "test");
            T.World.LoadSceneNow("GameScene");
        }

        public World W => T.World;
        public SoundSC Runner => W.FindObjectOfType<SoundSC>(includeInactive: false)!;
        public GameObject Canvas => GameObject.Find("Canvas")!;

        public void Click(string name)
        {
            Assert.True(W.Ui.Click(name), "nothing to click named " + name);
        }

        /// <summary>The runner falls off the world; the game-over panel is up a second and a half later.</summary>
        public void GameOver()
        {
            var r = Runner;
            r.rb.position = new System.Numerics.Vector2(r.rb.position.X, SoundSC.BottomBound - 2);
            T.StepUntil(() => r.gameOverPanel.activeSelf, "the game-over panel");
            T.Step(90);
        }

        /// <summary>Waits for the next round's runner and its first half second.</summary>
        public void NextRound(SoundSC before)
        {
            T.StepUntil(() => W.FindObjectOfType<SoundSC>(includeInactive: false) is { } r && r != before, "the next round");
            T.Step(30);
        }
    }

    private static long Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>The runner's position and every platform's name and position this frame, folded into one number.</summary>
    private static long Frame(World world)
    {
        long h = 1469598103934665603;
        void Mix(long v) => h = (h ^ v) * 1099511628211;
        var runner = world.FindObjectOfType<SoundSC>(includeInactive: false);
        if (runner?.rb is not null)
        {
            Mix(Bits(runner.rb.position.X));
            Mix(Bits(runner.rb.position.Y));
        }
        var platforms = world.Find("AllPlatforms", includeInactive: false)?.transform;
        if (platforms is not null)
            for (int i = 0; i < platforms.childCount; i++)
            {
                var p = platforms.GetChild(i);
                Mix(p.name.GetHashCode(StringComparison.Ordinal));
                Mix(Bits(p.localPosition.X));
                Mix(Bits(p.localPosition.Y));
            }
        Mix(world.CountObjects());
        return h;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Autopilot_rounds_with_the_screen_kept_play_the_course_of_rounds_built_anew_to_the_bit(int seed)
    {
        var frames = new List<long>[2];
        var logs = new List<string>[2];
        var summaries = new string[2];
        for (int run = 0; run < 2; run++)
        {
            var g = new Game(seed, keep: run == 0, autopilot: true);
            var firstCanvas = g.Canvas;
            var trace = frames[run] = new List<long>(6000);
            for (int i = 0; i < 6000; i++)
            {
                g.T.Step();
                trace.Add(Frame(g.W));
            }
            var pilot = (Autopilot)g.W.Microphone.Source;
            Assert.True(pilot.Retries >= 2, "the autopilot retried " + pilot.Retries + " times");
            // Kept, the first round's canvas is the one on screen; built anew, it went with the first round.
            Assert.Equal(run == 0, g.Canvas == firstCanvas);
            summaries[run] = g.Runner.currentScore + " " + DataGameUser.Instance!.GetBestScore() + " " + DataStatistics.Instance!.playTimes + " " +
                             DataStatistics.Instance.winTimes + " " + g.W.CountObjects();
            logs[run] = g.Log;
            Runtime.Uninstall();
        }
        int differs = frames[0].Zip(frames[1]).Select((p, i) => p.First == p.Second ? -1 : i).FirstOrDefault(i => i >= 0, -1);
        Assert.True(differs < 0, "the course differs from frame " + (differs + 1));
        Assert.Equal(summaries[1], summaries[0]);
        Assert.Equal(logs[1], logs[0]);
    }

    /// <summary>
    /// A round of pausing, switching sounds, scoring, a game over with the rating prompt and retries from the panel and
    /// from the pause dialog; <paramref name="checkpoint"/> is called after each retry's first half second.
    /// </summary>
    private static void PlayRounds(Game g, Action<string> checkpoint)
    {
        g.T.Step(30);
        checkpoint("first round");

        // The pause dialog: the switches flipped, then resumed; a coin; the slider moved.
        g.Click("PauseButton");
        g.T.Step(40);
        g.Click("SoundToggle");
        g.Click("MusicToggle");
        g.Click("SteadyRunningToggle");
        g.T.Step(5);
        g.Click("ResumeButton");
        g.T.Step(40);
        UICoin.hitCoin = true;
        g.T.Step(2);
        GameObject.Find("SensitivitySlider")!.GetComponent<Slider>()!.value = 0.7f;
        g.T.Step(2);
        var first = g.Runner;
        g.GameOver();
        g.Click("RetryButton");
        g.NextRound(first);
        checkpoint("after a retry from the game-over panel");

        // Paused again, and a retry from the dialog while it is open.
        g.Click("PauseButton");
        g.T.Step(40);
        var second = g.Runner;
        g.Click("RetryPauseButton");
        g.NextRound(second);
        checkpoint("after a retry from the pause dialog");

        // The rating prompt with the game-over panel (the fifth round played), closed unrated, then a retry.
        while (DataStatistics.Instance!.playTimes < RateController.RATE_NOTICE_1) DataStatistics.Instance.StartBattle("test");
        var third = g.Runner;
        g.GameOver();
        Assert.True(g.Runner.uiTipRate!.gameObject.activeSelf, "the rating prompt is not up");
        g.Click(Scenes.SocialUi.CloseButtonName);
        g.T.Step(60);
        Assert.False(g.Runner.uiTipRate!.gameObject.activeSelf);
        g.Click("RetryButton");
        g.NextRound(third);
        checkpoint("after the rating prompt and a retry");

        // And the menu: another scene takes nothing of the round's screen.
        var fourth = g.Runner;
        g.Click("PauseButton");
        g.T.Step(40);
        g.Click("HomeButton");
        g.T.StepUntil(() => g.W.ActiveSceneName == "MainMenu", "the menu");
        g.T.Step(30);
        Assert.True(fourth.IsDestroyed);
        checkpoint("the menu");
    }

    [Fact]
    public void Every_object_and_field_of_the_rounds_after_retries_is_as_a_scene_built_anew_leaves_it()
    {
        var tables = new List<(string when, List<string> table)>[2];
        var logs = new List<string>[2];
        for (int run = 0; run < 2; run++)
        {
            var g = new Game(seed: 5, keep: run == 0);
            var list = tables[run] = new();
            GameObject? canvas = null;
            PlayRounds(g, when =>
            {
                list.Add((when, SceneTable.Of(g.W)));
                // Kept, every round shows the first round's canvas; built anew, each its own.
                if (g.W.ActiveSceneName != "GameScene") return;
                canvas ??= g.Canvas;
                Assert.Equal(run == 0 || when == "first round", g.Canvas == canvas);
            });
            logs[run] = g.Log;
            Runtime.Uninstall();
        }
        Assert.Equal(tables[1].Count, tables[0].Count);
        for (int i = 0; i < tables[0].Count; i++)
        {
            var (when, kept) = tables[0][i];
            var built = tables[1][i].table;
            Assert.True(kept.SequenceEqual(built), when + ", kept against built anew:\n" + SceneTable.Difference(kept, built));
        }
        Assert.Equal(logs[1], logs[0]);
    }

    [Fact]
    public void After_two_retries_the_pause_dialog_the_game_over_panel_and_the_rating_prompt_work_on_the_kept_screen()
    {
        var g = new Game(seed: 4, keep: true);
        g.T.Step(30);
        var canvas = g.Canvas;
        for (int i = 0; i < 2; i++)
        {
            var before = g.Runner;
            g.GameOver();
            g.Click("RetryButton");
            g.NextRound(before);
        }
        Assert.Same(canvas, g.Canvas);
        var r = g.Runner;
        Assert.Equal("0", r.currentScoreText!.text);
        Assert.False(r.gameOverPanel.activeSelf);

        // Pause and resume: the clock stops and runs again, the dialog's buttons act on this round's runner.
        g.Click("PauseButton");
        g.T.Step(40);
        Assert.True(RoundPause.Has(PauseReason.PauseDialog));
        Assert.Equal(0f, Time.timeScale);
        Assert.Same(r.pausePanel, UITipControl.gUITipCountrol!.gameObject);
        g.Click("ResumeButton");
        g.T.Step(40);
        Assert.False(RoundPause.Paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(r.pausePanel!.activeSelf);

        // Score, game over: this round's score on the panel, the best beside it, the prompt above it on the fifth round.
        UICoin.hitCoin = true;
        g.T.Step(2);
        Assert.Equal("10", r.currentScoreText.text);
        while (DataStatistics.Instance!.playTimes < RateController.RATE_NOTICE_1) DataStatistics.Instance.StartBattle("test");
        g.GameOver();
        Assert.Equal("10", r.FinalScoreText!.text);
        Assert.Equal(DataGameUser.Instance!.GetBestScore().ToString(System.Globalization.CultureInfo.InvariantCulture), r.highScoreText!.text);
        Assert.True(r.uiTipRate!.gameObject.activeSelf);
        // A star rates once the prompt has closed.
        g.Click(Scenes.SocialUi.StarName(2));
        g.T.Step(60);
        Assert.False(r.uiTipRate.gameObject.activeSelf);
        Assert.True(DataStatistics.Instance!.isRated);

        // Home from the panel: the menu destroys the kept screen.
        g.Click("GameOverHomeButton");
        g.T.StepUntil(() => g.W.ActiveSceneName == "MainMenu", "the menu");
        g.T.Step(2);
        Assert.True(canvas.IsDestroyed);
        Assert.Equal(0, g.W.Kept.Count);
    }
}
