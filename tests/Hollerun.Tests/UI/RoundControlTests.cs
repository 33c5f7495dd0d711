using System.Numerics;
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.UI;
using uTools;

namespace Hollerun.Tests.UI;

/// <summary>Pausing, resuming and leaving a round on the real game scene: taps, keys, and the faults around them.</summary>
public class RoundControlTests
{
    private static SoundSC Runner(TestWorld t) => t.World.FindObjectOfType<SoundSC>(includeInactive: false)!;

    /// <summary>A press and release over the middle of an object, through the pointer (not a scripted click).</summary>
    private static void Tap(TestWorld t, string name)
    {
        var at = t.Named(name).GetComponent<RectTransform>()!.CanvasRect().center;
        // Press and release are both queued before the one frame runs, so a whole tap costs a
        // single step. Callers that count frames rely on this.
        t.World.Input.SetPointer(at, true);
        t.World.Input.SetPointer(at, false);
        t.Step();
    }

    /// <summary>
    /// The walk starts at the transform itself, so an object counts as within itself; a raycast may
    /// hit the dialog's own object or any child of it.
    /// </summary>
    private static bool Within(Transform t, Transform ancestor)
    {
        for (var x = t; x is not null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

    /// <summary>
    /// One frame runs with the key down and one with it up, so two calls in a row with the same key
    /// are two separate presses.
    /// </summary>
    private static void Key(TestWorld t, KeyCode key)
    {
        t.World.Input.SetKey(key, true);
        t.Step();
        t.World.Input.SetKey(key, false);
        t.Step();
    }

    private static TestWorld PausedRound()
    {
        var t = Screens.Launch("GameScene", Screens.Returning());
        t.Step(30);
        t.Click("PauseButton");
        // Frames are still stepped while the time scale is 0, which gives the dialog 0.9 s to
        // settle before a test acts on it.
        t.Step(Screens.Seconds(0.9));
        Assert.True(t.Shown("UITipControl"));
        return t;
    }

    [Theory]
    [InlineData("RetryPauseButton")]
    [InlineData("HomeButton")]
    public void A_coin_touched_while_the_pause_dialog_closes_is_not_scored_in_the_next_round(string button)
    {
        var t = PausedRound();
        var runner = Runner(t);
        var coin = t.World.FindObjectOfType<UICoin>(includeInactive: false)!;
        t.Click(button);
        // The round's update stands still while the dialog fades out, but physics runs: touch a coin now.
        var p = coin.transform.position;
        // The runner is set on the coin with no speed, so that it is not carried away before
        // physics sees the contact.
        runner.rb.position = new Vector2(p.X, p.Y);
        runner.rb.velocity = Vector2.Zero;
        t.Step(3);
        // Proves that the touch took place; without it the score of 0 would show nothing. The flag
        // is static and outlives the scene, which is how a late touch could reach the next round.
        Assert.True(UICoin.hitCoin, "the coin was not touched during the close");
        Assert.Equal(0, runner.currentScore);

        // Three frames of the delay have already passed, so another 0.3 s takes either button
        // beyond its scene change.
        t.Step(Screens.Seconds(0.3));
        if (button == "HomeButton")
        {
            Assert.Equal("MainMenu", t.World.ActiveSceneName);
            t.Click("PlayButton");
            t.Step();
        }
        Assert.Equal("GameScene", t.World.ActiveSceneName);
        t.Step(5);
        // Both routes end in a scene with the same name, so a different runner object is the proof
        // of a new round.
        var fresh = Runner(t);
        Assert.NotSame(runner, fresh);
        Assert.Equal(0, fresh.currentScore);
        Assert.Equal("0", fresh.currentScoreText!.text);
        Assert.False(UICoin.hitCoin);
    }

    public static TheoryData<int> FramesAfterResume => new(Enumerable.Range(1, 24));

    /// <summary>
    /// Runs once for each gap from 1 to 24 frames. No case has a fixed outcome: the raycast below
    /// decides which of the two endings to expect.
    /// </summary>
    [Theory]
    [MemberData(nameof(FramesAfterResume))]
    public void A_pause_tap_after_resume_pauses_as_soon_as_the_fading_dialog_stops_catching_taps(int framesAfterResume)
    {
        var t = PausedRound();
        t.Click("ResumeButton");
        // Tap steps a frame of its own, so the tap falls in frame n after the resume. For n = 1
        // nothing is stepped here.
        t.Step(framesAfterResume - 1);
        var pause = t.Named("PauseButton");
        var at = pause.GetComponent<RectTransform>()!.CanvasRect().center;
        // Asked before the tap, because the tap may change what lies on top. Going by the hit and
        // not by a frame number keeps the test valid if the fade's length changes.
        var hit = t.World.Ui.Raycast(at);
        bool dialogCatches = hit is not null && Within(hit.transform, t.Named("UITipControl").transform);

        Tap(t, "PauseButton");
        if (dialogCatches)
        {
            // The tap landed on the fading dialog: nothing happens, the round goes on.
            Assert.Equal(1f, t.World.Time.timeScale);
            // Long enough for the close to finish, so a dialog that the tap had wrongly reopened
            // would still be showing.
            t.Step(Screens.Seconds(0.5));
            Assert.False(t.Shown("UITipControl"));
            return;
        }
        Assert.Equal(0f, t.World.Time.timeScale);
        // The dialog is back and stays up: the close that was under way does not hide it.
        t.Step(Screens.Seconds(1));
        // A full second outlasts the 0.3 s close, so a leftover close would have taken effect by
        // now.
        Assert.True(t.Shown("UITipControl"));
        Assert.False(UITipControl.gUITipCountrol!.IsClosing);
        Assert.Equal(0f, t.World.Time.timeScale);
    }

    /// <summary>
    /// The mixed pairs show that either key resumes what the other paused. In the same-key pairs
    /// the second press must resume and not pause again.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, KeyCode.Escape)]
    [InlineData(KeyCode.P, KeyCode.P)]
    [InlineData(KeyCode.P, KeyCode.Escape)]
    [InlineData(KeyCode.Escape, KeyCode.P)]
    public void Esc_or_P_pauses_the_round_and_resumes_it_from_the_dialog(KeyCode pauseKey, KeyCode resumeKey)
    {
        var t = Screens.Launch("GameScene", Screens.Returning());
        t.Step(30);
        var clicks = Runner(t).buttonAudioSource!;
        int before = clicks.OneShotCount;

        Key(t, pauseKey);
        Assert.Equal(0f, t.World.Time.timeScale);
        Assert.True(t.Shown("UITipControl"));
        Assert.Equal(before + 1, clicks.OneShotCount); // the pause button's click
        t.Step(Screens.Seconds(0.9));
        Assert.True(t.Shown("UITipControl"));

        Key(t, resumeKey);
        Assert.Equal(1f, t.World.Time.timeScale);
        t.Step(Screens.Seconds(0.4));
        Assert.False(t.Shown("UITipControl"));
        // Resumed once: one close of the dialog, and the round plays on.
        Assert.Equal(1, t.World.Log.Lines.Count(l => l.Text.StartsWith("UIDialog OnClose UITipControl", StringComparison.Ordinal)));
        Assert.Equal("GameScene", t.World.ActiveSceneName);
    }

    private static TestWorld GameOver()
    {
        // One round played before this one, so that the rating prompt (due at a play count of 0) stays away.
        var t = Screens.Launch("GameScene", Screens.Store(
            ("DataGameUserSave", "{\"BestScore\":0,\"isFirstTime\":false}"),
            ("DataStatistics", "{\"isRated\":false,\"playtimes\":1,\"wintimes\":0}")));
        var runner = Runner(t);
        // Only the height changes: at -9 the runner is below the course, and two frames are enough
        // for the fall to be noticed and the panel shown.
        runner.rb.position = new Vector2(runner.rb.position.X, -9f);
        t.Step(2);
        Assert.True(runner.gameOverPanel.activeSelf);
        return t;
    }

    [Theory]
    [InlineData(KeyCode.P)]
    [InlineData(KeyCode.Escape)]
    public void A_key_pressed_and_released_between_two_frames_still_pauses_the_round(KeyCode key)
    {
        var t = Screens.Launch("GameScene", Screens.Returning());
        t.Step(30);

        // As the desktop passes on a tap shorter than a frame: both changes before the next frame.
        t.World.Input.SetKey(key, true);
        t.World.Input.SetKey(key, false);
        t.Step();

        Assert.True(RoundPause.Has(PauseReason.PauseDialog));
        Assert.Equal(0f, Time.timeScale);
        t.Step(Screens.Seconds(0.9));
        Assert.True(t.Shown("UITipControl"));
    }

    /// <summary>The sensitivity slider's track in canvas units: its left end, width and middle height.</summary>
    private static (float left, float width, float y) Track(TestWorld t)
    {
        var r = t.Named("SensitivitySlider").GetComponent<RectTransform>()!.CanvasRect();
        return (r.x, r.width, r.y + r.height / 2);
    }

    [Theory]
    // "d" press, "m" a move by a tenth of the track, "u" release; a space is a frame. Expected: the slider's value.
    [InlineData(0.5f, "d m m m u", 0.8f)]     // a press on the knob, dragged in three frames
    [InlineData(0.5f, "dmmmu", 0.8f)]         // the same drag between two frames
    [InlineData(0.5f, "d mmm mm u", 1.0f)]    // moves past the end stop at the end
    [InlineData(0.2f, "du", 0.2f)]            // a click on the track puts the knob there
    [InlineData(0.9f, "d u", 0.9f)]
    public void The_sensitivity_slider_follows_the_pointer_events_the_desktop_passes_on(float pressAt, string events, float expected)
    {
        var t = Screens.Launch("GameScene", Screens.Returning());
        t.Step(30);
        var slider = t.Named("SensitivitySlider").GetComponent<Slider>()!;
        var (left, width, y) = Track(t);
        float x = left + pressAt * width;
        t.World.Input.MovePointer(new Vector2(x, y));
        t.Step();
        foreach (char e in events)
        {
            switch (e)
            {
                case 'd': t.World.Input.PointerButton(new Vector2(x, y), true); break;
                case 'u': t.World.Input.PointerButton(new Vector2(x, y), false); break;
                case 'm':
                    x += width / 10;
                    t.World.Input.MovePointer(new Vector2(x, y));
                    break;
                case ' ': t.Step(); break;
            }
        }
        t.Step(2);

        Assert.Equal(expected, slider.value, 3);
    }

    [Fact]
    public void Home_on_the_game_over_panel_goes_back_to_the_menu_without_counting_a_round()
    {
        var t = GameOver();
        var runner = Runner(t);
        // A baseline is kept because the stored record starts the count at 1, not 0.
        int played = DataStatistics.Instance!.playTimes;
        var home = t.Named("GameOverHomeButton");
        var retry = t.Named("RetryButton");
        Assert.True(home.activeInHierarchy);
        // Beside Retry, on the same row.
        var h = home.GetComponent<RectTransform>()!.CanvasRect();
        var r = retry.GetComponent<RectTransform>()!.CanvasRect();
        // Compared to one decimal place, so tiny differences from the layout arithmetic do not
        // matter.
        Assert.Equal(h.center.Y, r.center.Y, 1);
        // True when the two rectangles do not overlap sideways, whichever is on the left; touching
        // edges pass.
        Assert.True(h.xMax <= r.x || r.xMax <= h.x);

        int clicks = runner.buttonAudioSource!.OneShotCount;
        Tap(t, "GameOverHomeButton");
        Assert.Equal(clicks + 1, runner.buttonAudioSource.OneShotCount);
        // Only the tap's own frame has run, and the scene change waits 0.3 s.
        Assert.Equal("GameScene", t.World.ActiveSceneName);
        t.Step(Screens.Seconds(0.3));
        Assert.Equal("MainMenu", t.World.ActiveSceneName);
        Assert.Equal(played, DataStatistics.Instance!.playTimes);
    }

    [Fact]
    public void Esc_on_the_game_over_panel_goes_home_and_P_does_nothing()
    {
        var t = GameOver();
        // P is tried first because Escape leaves the scene. The 0.5 s wait outlasts the scene
        // change delay, so a late effect of P would show as well.
        Key(t, KeyCode.P);
        t.Step(Screens.Seconds(0.5));
        Assert.Equal("GameScene", t.World.ActiveSceneName);
        Assert.False(t.Shown("UITipControl"));
        Key(t, KeyCode.Escape);
        t.Step(Screens.Seconds(0.3));
        Assert.Equal("MainMenu", t.World.ActiveSceneName);
    }

    [Fact]
    public void The_pause_dialog_has_one_music_control_whose_look_follows_its_value()
    {
        var t = PausedRound();
        var dialog = t.Named("UITipControl");
        // Inactive controls are included, so a hidden second music control would also break the
        // count of one.
        var musicControls = dialog.GetComponentsInChildren<Selectable>(includeInactive: true)
            .Where(s => s.gameObject.name.Contains("Music", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Single(musicControls);
        var toggle = Assert.IsType<Toggle>(musicControls[0]);

        // Starting from on, the first pass goes off, on, on and the second off, on, off, so the
        // silent set is tried both without and with a change of value.
        foreach (bool flip in new[] { true, false })
        {
            // From the pointer, from code with notice, and from code without: the look follows each time.
            t.Click("MusicToggle");
            t.Step();
            AssertLook(toggle);
            toggle.isOn = !toggle.isOn;
            t.Step();
            AssertLook(toggle);
            toggle.SetIsOnWithoutNotify(flip);
            t.Step();
            AssertLook(toggle);
        }
        // A further route to the same state: the method acts on the music, and the toggle's look
        // must follow.
        UITipControl.gUITipCountrol!.CloseAndOpenMusic();
        t.Step();
        AssertLook(toggle);
    }

    /// <summary>
    /// Both lists are compared with isOn, so a look that has switched only halfway fails.
    /// </summary>
    private static void AssertLook(Toggle toggle)
    {
        var looks = toggle.GetComponent<ToggleActiveObjects>()!;
        Assert.All(looks.actives, o => Assert.Equal(toggle.isOn, o.activeSelf));
        Assert.All(looks.inactives, o => Assert.Equal(!toggle.isOn, o.activeSelf));
    }
}
