/*
 * Runs the menu's voice check on prepared recordings, then plays those recordings to the runner to
 * see whether the stored slider value suits a round. RunCheck launches the menu, feeds one
 * recording through the check and returns the world with the finished check. PlayAsRound counts
 * run frames and leaps for one recording at one slider value, and BestWithoutLeaps sweeps it for a
 * yardstick. The chosen value travels through the static VoiceSettings; tests that use both read
 * it before PlayAsRound, which builds a RunnerLab of its own.
 */
using Hollerun.Engine;
using Hollerun.Engine.Tests;
using Hollerun.Game;
using Hollerun.Tests.UI;
using Hollerun.UI;

namespace Hollerun.Tests.Game;

/// <summary>The voice check on the real menu, and the same recordings played afterwards as rounds.</summary>
public class VoiceCheckTests
{
    /// <summary>
    /// A property, so SetsByName is read on access, after its initializer has run. Only names are
    /// passed to the theory, and the test looks the set up again by name.
    /// </summary>
    public static TheoryData<string> Sets => new(SetsByName.Keys);

    /// <summary>
    /// Each value is a function, so a set is built only when a case asks for it. The last number is
    /// the seed; the first entry leaves it at its default.
    /// </summary>
    private static readonly Dictionary<string, Func<VoiceSet>> SetsByName = new()
    {
        ["quiet talk, near, quiet room"] = () => VoiceFixtures.Set("quiet talk, near, quiet room", "talk_quiet.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom),
        ["quiet talk, far, quiet room"] = () => VoiceFixtures.Set("quiet talk, far, quiet room", "talk_quiet.wav", VoiceFixtures.Far, VoiceFixtures.QuietRoom, 5),
        ["loud talk, near, noisy room"] = () => VoiceFixtures.Set("loud talk, near, noisy room", "talk_loud.wav", VoiceFixtures.Near, VoiceFixtures.NoisyRoom, 9),
        ["loud talk, far, noisy room"] = () => VoiceFixtures.Set("loud talk, far, noisy room", "talk_loud.wav", VoiceFixtures.Far, VoiceFixtures.NoisyRoom, 13),
    };

    /// <summary>Runs the check from the menu's button with <paramref name="recording"/> as the microphone.</summary>
    private static (TestWorld t, UIVoiceCheck check) RunCheck(float[] recording, float storedSlider = 0.5f)
    {
        // The slider value is saved after the launch and before the check opens, so a test can
        // tell a value the check wrote from one it left alone.
        var t = Screens.Launch("MainMenu", Screens.Returning());
        VoiceSettings.SaveSlider(storedSlider);
        t.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(recording));
        t.Click("VoiceCheckButton");
        t.Step(Screens.Seconds(0.5));
        var check = t.Named("UIVoiceCheck").GetComponent<UIVoiceCheck>()!;
        Assert.True(check.startButton.IsInteractable());
        t.Click("VoiceCheckStartButton");
        // Steps until the check is done, but for ten seconds of frames at most, so a check that
        // never finishes fails at the assertion below instead of hanging.
        for (int i = 0; i < Screens.Seconds(10) && check.phase != UIVoiceCheck.Phase.Done; i++) t.Step();
        Assert.Equal(UIVoiceCheck.Phase.Done, check.phase);
        return (t, check);
    }

    /// <summary>Plays a recording to the real runner on a long floor at a slider value: frames run and leaps.</summary>
    public static (int runs, int leaps) PlayAsRound(float[] recording, float slider)
    {
        // The lab settles before the recording is attached, and the counters are read as a
        // baseline, so what the runner did earlier is not counted.
        var lab = new RunnerLab().Settle();
        lab.Slider.value = slider;
        lab.T.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(recording));
        int runs0 = lab.Runner.runFrames, leaps0 = lab.Runner.leaps;
        // One step uses Rate / 60 samples. The extra step covers the remainder that integer
        // division drops: with a Rate divisible by 60, seven seconds give 420 + 1 = 421 steps.
        lab.Step(recording.Length / (VoiceSet.Rate / 60) + 1);
        return (lab.Runner.runFrames - runs0, lab.Runner.leaps - leaps0);
    }

    /// <summary>The most frames the talking runs on without a leap, over a sweep of the slider.</summary>
    private static (int runs, float slider) BestWithoutLeaps(float[] talk)
    {
        // Stays 0 when each slider value either leaps or never runs, which the caller rules out
        // with its own assertion.
        int best = 0;
        float at = 0;
        for (int i = 0; i <= 60; i++)
        {
            // Each step multiplies the value by about 1.067, so low sensitivities are sampled as
            // finely as high ones; i = 30 gives about 0.141.
            float v = 0.02f * MathF.Pow(50f, i / 60f); // 0.02 to 1, evenly on a log scale
            var (runs, leaps) = PlayAsRound(talk, v);
            // The strict comparison keeps the lowest slider value when several run equally long.
            if (leaps == 0 && runs > best) { best = runs; at = v; }
        }
        return (best, at);
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void After_the_check_the_room_stands_talking_runs_near_the_best_and_only_the_shout_leaps(string name)
    {
        var set = SetsByName[name]();
        var (t, check) = RunCheck(set.CheckRecording());
        var result = check.lastResult!.Value;
        Assert.True(result.Outcome == VoiceCheckOutcome.Good, name + ": " + result);
        Assert.Equal(VoiceCheck.GoodText, check.resultText.text);
        // Read now, before PlayAsRound sets up its own lab.
        float v = VoiceSettings.SliderValue;
        Assert.Equal(result.Slider, v, 4);

        var (noiseRuns, noiseLeaps) = PlayAsRound(set.Noise, v);
        Assert.Equal((0, 0), (noiseRuns, noiseLeaps));
        var (talkRuns, talkLeaps) = PlayAsRound(set.Talk, v);
        Assert.Equal(0, talkLeaps);
        var (_, shoutLeaps) = PlayAsRound(set.Shout, v);
        Assert.True(shoutLeaps >= 1, "the shout did not leap at slider " + v);

        var (best, bestAt) = BestWithoutLeaps(set.Talk);
        Assert.True(best > 0);
        // Ten percent of slack against the sweep: if the best is 200 frames, the talking has to
        // run at least 180.
        Assert.True(talkRuns >= 0.9 * best,
            name + ": talking ran " + talkRuns + " frames at slider " + v.ToString("0.000") + ", the best is " + best + " at " + bestAt.ToString("0.000"));
    }

    [Fact]
    public void A_check_that_hears_only_silence_says_so_and_changes_nothing()
    {
        var silence = new float[VoiceSet.Rate * 7];
        var (t, check) = RunCheck(silence, storedSlider: 0.37f);
        string before = t.World.Preferences.GetString(VoiceSettings.SaveName);
        Assert.Equal(VoiceCheckOutcome.Silent, check.lastResult!.Value.Outcome);
        Assert.Equal(VoiceCheck.SilentText, check.resultText.text);
        // The 0.37 given to RunCheck is still there, so the check stored no value of its own.
        Assert.Equal(0.37f, VoiceSettings.SliderValue, 5);
        Assert.Equal(before, t.World.Preferences.GetString(VoiceSettings.SaveName));
    }

    [Fact]
    public void A_room_as_loud_as_the_talking_is_too_loud_and_keeps_the_old_sensitivity()
    {
        // The room's noise at the talking's own mean level.
        var talk = VoiceFixtures.Voice("talk_quiet.wav");
        // Averages absolute values, because the positive and negative halves of a wave would
        // cancel in a plain mean.
        float level = 0;
        for (int i = 0; i < talk.Length; i++) level += MathF.Abs(talk[i]);
        level /= talk.Length;
        // The noise argument is one and a half times the measured mean: a mean of 0.04 is passed
        // as 0.06.
        var set = VoiceFixtures.Set("loud room", "talk_quiet.wav", VoiceFixtures.Near, level * 1.5f, seed: 21);
        var (t, check) = RunCheck(set.CheckRecording(), storedSlider: 0.62f);
        Assert.Equal(VoiceCheckOutcome.TooLoud, check.lastResult!.Value.Outcome);
        Assert.Equal(VoiceCheck.TooLoudText, check.resultText.text);
        Assert.Equal(0.62f, VoiceSettings.SliderValue, 5);
    }

    [Fact]
    public void A_shout_no_louder_than_the_talking_asks_for_a_louder_shout()
    {
        // The copy made below replaces only the shout, cut to the old shout's length so the
        // recording keeps its timing; this set stays unchanged for the round played at the end.
        var set = VoiceFixtures.Set("talk only", "talk_loud.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom, 3);
        // Talking again where the shout should be.
        var weak = set with { Shout = VoiceFixtures.Mix(VoiceFixtures.Voice("talk_quiet.wav")[..set.Shout.Length], 1f, set.Noise) };
        var (_, check) = RunCheck(weak.CheckRecording());
        var result = check.lastResult!.Value;
        Assert.Equal(VoiceCheckOutcome.ShoutLouder, result.Outcome);
        Assert.Equal(VoiceCheck.ShoutLouderText, check.resultText.text);
        // The talking part still holds: it runs and never leaps at the value stored.
        Assert.Equal(result.Slider, VoiceSettings.SliderValue, 4);
        var (runs, leaps) = PlayAsRound(set.Talk, result.Slider);
        Assert.True(runs > 0);
        Assert.Equal(0, leaps);
    }

    /// <summary>
    /// The outcome is the same as for a weak shout. What tells this case apart is the slider, which
    /// moves from the stored 0.4 to its upper end.
    /// </summary>
    [Fact]
    public void Talking_too_quiet_for_the_slider_asks_the_player_to_come_closer()
    {
        var set = VoiceFixtures.Set("across the room", "talk_quiet.wav", VoiceFixtures.Distant, VoiceFixtures.QuietRoom, 17);
        var (_, check) = RunCheck(set.CheckRecording(), storedSlider: 0.4f);
        var result = check.lastResult!.Value;
        Assert.Equal(VoiceCheckOutcome.ShoutLouder, result.Outcome);
        Assert.Equal(VoiceCheck.ShoutLouderText, check.resultText.text);
        // The slider still goes as far as it can for that voice.
        Assert.Equal(1f, VoiceSettings.SliderValue, 4);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("none")]
    [InlineData("autopilot")]
    public void Without_a_microphone_the_check_says_it_needs_one(string voice)
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        t.World.Microphone.Source = voice == "none" ? new SilentMicrophone() : HollerunGame.CreateMicrophone(voice, t.World)!;
        t.Click("VoiceCheckButton");
        t.Step(Screens.Seconds(0.5));
        var check = t.Named("UIVoiceCheck").GetComponent<UIVoiceCheck>()!;
        Assert.Equal(UIVoiceCheck.NeedsMicrophoneText, check.stepText.text);
        // The click is made directly on the UI because its result matters here: false means that
        // the button did not take it.
        Assert.False(t.World.Ui.Click("VoiceCheckStartButton"));
        t.Step(Screens.Seconds(1));
        Assert.Equal(UIVoiceCheck.Phase.Idle, check.phase);
        Assert.False(t.World.Microphone.IsRecording(null));
    }

    [Fact]
    public void The_stored_sensitivity_starts_every_round_and_a_slider_the_player_moves_is_kept()
    {
        var set = SetsByName["quiet talk, near, quiet room"]();
        var (t, check) = RunCheck(set.CheckRecording());
        float chosen = check.lastResult!.Value.Slider;
        // Without this, a check that chose RunCheck's default of 0.5 would let the comparison in
        // the round pass even if nothing had been carried over.
        Assert.NotEqual(0.5f, chosen, 2);
        t.Click("VoiceCheckCloseButton");
        t.Step(Screens.Seconds(0.4));
        Assert.False(t.World.Microphone.IsRecording(null));
        t.Click("PlayButton");
        t.Step(2);
        var slider = t.Named("SensitivitySlider").GetComponent<Slider>()!;
        Assert.Equal(chosen, slider.value, 4);

        // The player drags the slider to the right end and lets go: the next round starts there.
        var r = slider.GetComponent<RectTransform>()!.CanvasRect();
        // Press, drag and release each get a frame of their own, so the slider sees them as
        // separate events. The press lands just inside the left edge, and the drag ends at the
        // right one.
        t.World.Input.SetPointer(new System.Numerics.Vector2(r.x + 2, r.center.Y), true);
        t.Step();
        t.World.Input.SetPointer(new System.Numerics.Vector2(r.xMax, r.center.Y), true);
        t.Step();
        t.World.Input.SetPointer(new System.Numerics.Vector2(r.xMax, r.center.Y), false);
        t.Step();
        Assert.Equal(1f, VoiceSettings.SliderValue, 3);
        Hollerun.Game.SoundSC runner = t.World.FindObjectOfType<Hollerun.Game.SoundSC>()!;
        runner.Retry();
        t.Step(Screens.Seconds(0.3) + 2);
        // The slider is looked up again after the retry, not read through the variable from the
        // round before.
        Assert.Equal(1f, t.Named("SensitivitySlider").GetComponent<Slider>()!.value, 3);
    }
}
