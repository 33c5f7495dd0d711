/*
 * Plays rounds in a simulated world and checks what the pause dialog does to the clock, the voice
 * settings, the scene and the play statistics. Pausing sets the time scale to 0, and each way out
 * must set it back to 1 at once, while the dialog's closing and any scene change follow about 0.3
 * s later. The tests therefore assert once right after the click and again after stepping frames.
 */
using System.Numerics;
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.UI;
using Hollerun.Voice;

namespace Hollerun.Tests.UI;

public class PauseDialogTests
{
    private static SoundSC Runner(TestWorld t) => t.World.FindObjectOfType<SoundSC>()!;

    /// <summary>
    /// A round starts with what the voice check stored (the sensitivity and steady running); the pause dialog's
    /// switch shows steady running, flips it for the round at once, and stores it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_steady_running_switch_shows_the_stored_choice_and_flipping_it_steers_the_round_and_is_stored(bool stored)
    {
        // The steady key is left out altogether in the false case, so this also covers a save
        // without it: a missing value must read as off.
        var store = Screens.Store(("DataGameUserSave", "{\"BestScore\":0,\"isFirstTime\":false}"),
            (VoiceSettings.SaveName, "{\"sliderValue\":1,\"device\":\"\",\"sensitivity\":300" + (stored ? ",\"steady\":true" : "") + "}"));
        var t = Screens.Launch("GameScene", store);
        var runner = Runner(t);
        Assert.Equal((300f, stored), (runner.sensitivity, runner.steadyRunning));

        t.Click("PauseButton");
        t.Step(30);
        var toggle = t.Named("SteadyRunningToggle").GetComponent<Toggle>()!;
        Assert.Equal(stored, toggle.isOn);
        t.Click("SteadyRunningToggle");
        Assert.Equal(!stored, toggle.isOn);
        Assert.Equal(!stored, runner.steadyRunning);
        var saved = VoiceSettings.Load();
        // Storing the switch must keep the other saved values, so the sensitivity of 300 and the
        // slider value of 1 are compared as well.
        Assert.Equal(((bool?)!stored, 300f, 1f), (saved.steady, saved.sensitivity, saved.sliderValue));

        // The next round starts with it.
        t.Click("RetryPauseButton");
        // The retry waits 0.3 s before it loads the scene; the two extra frames let the new round
        // start and read its settings.
        t.Step(Screens.Seconds(0.3) + 2);
        Assert.Equal(!stored, Runner(t).steadyRunning);
    }

    [Fact]
    public void Pause_while_the_game_over_panel_is_shown_leaves_the_time_scale_alone()
    {
        var t = Screens.Launch("GameScene", Screens.Returning());
        var runner = Runner(t);
        // Drop the runner below the course: a real game over.
        runner.rb.position = new Vector2(runner.rb.position.X, -9f);
        t.Step(2);
        Assert.True(runner.gameOverPanel.activeSelf);
        Assert.Equal(1, DataStatistics.Instance!.winTimes);

        // Called directly, since the case is about the handler: with the round over it must not
        // stop the clock.
        runner.PausePressed();
        Assert.Equal(1f, t.World.Time.timeScale);
    }

    /// <summary>
    /// Each row gives the button, the scene expected afterwards and the play count expected in the
    /// statistics, which only a retry raises.
    /// </summary>
    [Theory]
    [InlineData("HomeButton", "MainMenu", 0)]
    [InlineData("RetryPauseButton", "GameScene", 1)]
    [InlineData("ResumeButton", "GameScene", 0)]
    public void The_paused_dialogs_actions_restore_the_clock_at_once_and_close_the_dialog(string button, string scene, int retries)
    {
        var t = Screens.Launch("GameScene", Screens.Returning());
        // Kept to tell a reloaded scene from the same one: a retry ends in GameScene too, so the
        // scene's name alone would not show it.
        var start = t.Named("PlayerSprite");
        t.Click("PauseButton");
        Assert.Equal(0f, t.World.Time.timeScale);
        // Frames go on while the time scale is 0, and the dialog has to open during them.
        t.Step(30);
        Assert.True(t.Shown("UITipControl"));
        var tip = UITipControl.gUITipCountrol!;
        Assert.Same(t.Named("UITipControl").GetComponent<UITipControl>(), tip);

        t.Click(button);
        Assert.Equal(1f, t.World.Time.timeScale);
        // The dialog closes with its animation, and a scene change waits 0.3 s.
        Assert.True(tip.gameObject.activeSelf);
        // Stops one frame short of 0.3 s to show that nothing has changed yet; the single step
        // further down crosses the limit.
        t.Step(Screens.Seconds(0.3) - 1);
        Assert.Same(start, t.Named("PlayerSprite"));
        Assert.Equal("GameScene", t.World.ActiveSceneName);
        t.Step();
        // A scene change destroys the dialog, while resuming only deactivates it, so either counts
        // as closed.
        Assert.True(tip.IsDestroyed || !tip.gameObject.activeSelf);
        Assert.Equal(scene, t.World.ActiveSceneName);
        Assert.Equal(button == "ResumeButton", !start.IsDestroyed);
        Assert.Equal(retries, DataStatistics.Instance!.playTimes);
    }

    [Fact]
    public void The_back_key_on_the_paused_dialog_resumes_the_round()
    {
        var t = Screens.Launch("GameScene", Screens.Returning());
        var clicks = Runner(t).buttonAudioSource!;
        t.Click("PauseButton");
        t.Step(30);
        // Read after the pause button's own click, so the rise of one belongs to the back key,
        // which must sound like a button.
        int before = clicks.OneShotCount;
        t.PressBack();
        Assert.Equal(1f, t.World.Time.timeScale);
        Assert.Equal(before + 1, clicks.OneShotCount);
        t.Step(Screens.Seconds(0.3));
        Assert.False(t.Shown("UITipControl"));
        // One line in the log means the press closed the dialog once, not twice.
        Assert.Equal(1, t.World.Log.Lines.Count(l => l.Text.StartsWith("UIDialog OnClose UITipControl", StringComparison.Ordinal)));
        Assert.Equal("GameScene", t.World.ActiveSceneName);
    }
}
