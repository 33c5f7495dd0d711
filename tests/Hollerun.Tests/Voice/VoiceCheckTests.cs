using Hollerun.Game;
using Hollerun.Tests.UI;
using Hollerun.UI;
using Hollerun.Voice;
using Hollerun.Tests.Game;

namespace Hollerun.Tests.Voice;

/// <summary>The voice check on the real menu, and the same recordings played afterwards as rounds.</summary>
public class VoiceCheckTests
{
    public static TheoryData<string> Sets => new(SetsByName.Keys);

    private static readonly Dictionary<string, Func<VoiceSet>> SetsByName = new()
    {
        ["quiet talk, near, quiet room"] = () => VoiceFixtures.Set("quiet talk, near, quiet room", "talk_quiet.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom),
        ["quiet talk, far, quiet room"] = () => VoiceFixtures.Set("quiet talk, far, quiet room", "talk_quiet.wav", VoiceFixtures.Far, VoiceFixtures.QuietRoom, 5),
        ["loud talk, near, noisy room"] = () => VoiceFixtures.Set("loud talk, near, noisy room", "talk_loud.wav", VoiceFixtures.Near, VoiceFixtures.NoisyRoom, 9),
        ["loud talk, far, noisy room"] = () => VoiceFixtures.Set("loud talk, far, noisy room", "talk_loud.wav", VoiceFixtures.Far, VoiceFixtures.NoisyRoom, 13),
    };

    /// <summary>Runs the check from the menu's button with <paramref name="recording"/> as the microphone.</summary>
    internal static (TestWorld t, UIVoiceCheck check) RunCheck(float[] recording, float storedSlider = 0.5f)
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        VoiceSettings.SaveSlider(storedSlider);
        // The check listens from the moment it opens; the recording plays from the tap on Start.
        t.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(recording[..Math.Min(recording.Length, VoiceSet.Rate)]));
        t.Click("VoiceCheckButton");
        t.Step(Screens.Seconds(0.5));
        var check = t.Named("UIVoiceCheck").GetComponent<UIVoiceCheck>()!;
        Assert.True(check.startButton.IsInteractable());
        t.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(recording));
        t.Click("VoiceCheckStartButton");
        for (int i = 0; i < Screens.Seconds(14) && check.phase != UIVoiceCheck.Phase.Done; i++) t.Step();
        Assert.Equal(UIVoiceCheck.Phase.Done, check.phase);
        return (t, check);
    }

    /// <summary>
    /// Plays a recording to the real runner on a long floor at a slider value, a sensitivity and with steady running
    /// on or off: frames run and leaps.
    /// </summary>
    public static (int runs, int leaps) PlayAsRound(float[] recording, float slider, float sensitivity = SoundSC.DefaultSensitivity, bool steady = false,
        VoiceThresholds? thresholds = null)
    {
        var lab = new RunnerLab(sensitivity).Settle();
        lab.Slider.value = slider;
        lab.Runner.steadyRunning = steady;
        lab.Runner.thresholds = thresholds ?? VoiceThresholds.Usual;
        lab.T.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(recording));
        int runs0 = lab.Runner.runFrames, leaps0 = lab.Runner.leaps;
        lab.Step(recording.Length / (VoiceSet.Rate / 60) + 1);
        return (lab.Runner.runFrames - runs0, lab.Runner.leaps - leaps0);
    }

    /// <summary>What the check stored (in the world that ran it), as a round starts from it.</summary>
    internal static (float slider, float sensitivity, bool steady, VoiceThresholds thresholds) Stored()
    {
        var d = VoiceSettings.Load();
        return (d.sliderValue, d.sensitivity ?? SoundSC.DefaultSensitivity, d.steady ?? false, VoiceSettings.ThresholdsOf(d));
    }

    internal static (int runs, int leaps) PlayAsRound(float[] recording, (float slider, float sensitivity, bool steady, VoiceThresholds thresholds) settings) =>
        PlayAsRound(recording, settings.slider, settings.sensitivity, settings.steady, settings.thresholds);

    /// <summary>The most frames the talking runs on without a leap and without steady running, over a sweep of the slider.</summary>
    private static (int runs, float slider) BestWithoutLeaps(float[] talk)
    {
        int best = 0;
        float at = 0;
        for (int i = 0; i <= 60; i++)
        {
            float v = 0.02f * MathF.Pow(50f, i / 60f); // 0.02 to 1, evenly on a log scale
            var (runs, leaps) = PlayAsRound(talk, v);
            if (leaps == 0 && runs > best) { best = runs; at = v; }
        }
        return (best, at);
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void After_the_check_the_room_stands_talking_runs_steadily_and_only_the_shout_leaps(string name)
    {
        var set = SetsByName[name]();
        var (t, check) = RunCheck(set.CheckRecording());
        var result = check.lastResult!.Value;
        Assert.True(result.Outcome == VoiceCheckOutcome.Good, name + ": " + result);
        Assert.StartsWith(VoiceCheck.GoodText, check.resultText.text, StringComparison.Ordinal);
        Assert.Equal(result.Message, check.resultText.text);
        // Talking with the gaps of speech runs clearly more with steady running: the check takes it, and says so.
        Assert.True(result.Steady, name + ": " + result);
        Assert.EndsWith(VoiceCheck.SteadyText(true, (int)MathF.Round(100f * result.SteadyRunFrames / result.TalkFrames),
            (int)MathF.Round(100f * result.PlainRunFrames / result.TalkFrames)), check.resultText.text, StringComparison.Ordinal);
        var stored = Stored();
        Assert.Equal((result.Slider, result.Sensitivity, true), (stored.slider, stored.sensitivity, stored.steady));
        Assert.True(check.steadyToggle.gameObject.activeInHierarchy && check.steadyToggle.isOn);

        Assert.Equal((0, 0), PlayAsRound(set.Noise, stored));
        var (talkRuns, talkLeaps) = PlayAsRound(set.Talk, stored);
        Assert.Equal(0, talkLeaps);
        var (_, shoutLeaps) = PlayAsRound(set.Shout, stored);
        Assert.True(shoutLeaps >= 1, "the shout did not leap with " + stored);

        // Frame by frame, even the best slider runs on a small part of the talking; held, the talking runs on most of it.
        var (best, bestAt) = BestWithoutLeaps(set.Talk);
        Assert.True(best > 0);
        Assert.True(talkRuns >= best + 0.25 * set.Talk.Length / 735 && talkRuns >= 0.6 * set.Talk.Length / 735,
            name + ": talking ran " + talkRuns + " of " + set.Talk.Length / 735 + " frames with " + stored + ", the best without steady running is " +
            best + " at " + bestAt.ToString("0.000"));
    }

    /// <summary>
    /// A sentence at a normal pace, at two levels: its peak at -6 dBFS, and at -14 dBFS (a quiet microphone). After the
    /// check, played as a round between stretches of the room: the room stands, the sentence runs on most of its
    /// frames and never leaps, and the runner stands within half a second of its end.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.3981f)]
    public void After_the_check_a_sentence_runs_on_most_of_its_frames_and_the_runner_stands_soon_after_it(float gain)
    {
        var sentence = VoiceFixtures.Voice("talk_normal.wav");
        var talk = new float[VoiceSet.Rate * 3];
        sentence.AsSpan(0, Math.Min(sentence.Length, talk.Length)).CopyTo(talk);
        var set = new VoiceSet("normal pace", VoiceFixtures.Noise(2, VoiceFixtures.QuietRoom, 51),
            VoiceFixtures.Mix(talk, gain, VoiceFixtures.Noise(3, VoiceFixtures.QuietRoom, 52)),
            VoiceFixtures.Mix(VoiceFixtures.Voice("shout.wav"), gain, VoiceFixtures.Noise(2, VoiceFixtures.QuietRoom, 53)));
        RunCheck(set.CheckRecording());
        var stored = Stored();
        Assert.True(stored.steady);

        // 1 s of room, the sentence, 1.5 s of room.
        int a = VoiceSet.Rate, b = a + sentence.Length;
        var round = VoiceFixtures.Mix(new float[a].Concat(sentence).Concat(new float[VoiceSet.Rate * 3 / 2]).ToArray(), gain,
            VoiceFixtures.Noise((b + VoiceSet.Rate * 1.5) / VoiceSet.Rate, VoiceFixtures.QuietRoom, 54));
        var lab = new RunnerLab(stored.sensitivity).Settle();
        lab.Slider.value = stored.slider;
        lab.Runner.steadyRunning = stored.steady;
        lab.Runner.thresholds = stored.thresholds;
        lab.T.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(round));
        int talking = 0, runs = 0, leaps = lab.Runner.leaps, roomMoved = 0, stoodAfter = -1;
        for (int i = 0; (i + 1) * 735 < round.Length; i++)
        {
            lab.Step();
            int heard = (i + 1) * 735; // the newest sample measured in this frame
            var band = lab.Runner.band;
            if (heard > 10 * 735 && heard <= a && band != VoiceBand.Stand) roomMoved++;
            if (heard > a && heard <= b) { talking++; if (band == VoiceBand.Run) runs++; }
            if (heard > b && stoodAfter < 0 && band == VoiceBand.Stand) stoodAfter = (heard - b) / 735;
            if (stoodAfter >= 0 && band != VoiceBand.Stand) roomMoved++;
        }
        Assert.Equal(0, roomMoved);
        Assert.Equal(leaps, lab.Runner.leaps);
        Assert.True(runs >= 0.85 * talking, "the sentence ran " + runs + " of " + talking + " frames with " + stored);
        Assert.InRange(stoodAfter, 0, 30);
    }

    /// <summary>The result's switch: the player tries steady running the other way; the choice is stored and the meter follows it.</summary>
    [Fact]
    public void The_steady_running_switch_of_the_result_stores_the_players_choice_and_the_meter_follows_it()
    {
        var set = SetsByName["quiet talk, near, quiet room"]();
        var (t, check) = RunCheck(set.CheckRecording());
        var result = check.lastResult!.Value;
        Assert.True(result.Steady);
        var before = Stored();
        t.Click("SteadyRunningToggle");
        Assert.False(check.steadyToggle.isOn);
        Assert.Equal(before with { steady = false }, Stored());
        IVoiceLevel meter = check;
        for (int i = 0; i < 10; i++)
        {
            t.Step();
            Assert.Equal(SoundSC.BandOf(meter.Loudness, SoundSC.MinValFor(before.slider), SoundSC.MaxValFor(before.slider), true), meter.Band);
        }
        t.Click("SteadyRunningToggle");
        Assert.Equal(before, Stored());
        // A new check hides the switch until its own result.
        t.Click("VoiceCheckStartButton");
        Assert.False(check.steadyToggle.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_check_that_hears_only_silence_says_so_and_changes_nothing()
    {
        var silence = new float[VoiceSet.Rate * 7];
        var (t, check) = RunCheck(silence, storedSlider: 0.37f);
        string before = t.World.Preferences.GetString(VoiceSettings.SaveName);
        Assert.Equal(VoiceCheckOutcome.Silent, check.lastResult!.Value.Outcome);
        Assert.Equal(VoiceCheck.SilentText, check.resultText.text);
        Assert.Equal(0.37f, VoiceSettings.SliderValue, 5);
        Assert.Equal(before, t.World.Preferences.GetString(VoiceSettings.SaveName));
        Assert.False(check.steadyToggle.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_room_as_loud_as_the_talking_is_too_loud_and_keeps_the_old_sensitivity()
    {
        // The room's noise at the talking's own mean level, in the speech band a round listens to.
        var talk = VoiceFixtures.Voice("talk_quiet.wav");
        float level = new SpeechLevel(VoiceSet.Rate).Measure(talk);
        var probe = VoiceFixtures.Noise(1, 0.01f, seed: 21);
        float inBand = new SpeechLevel(VoiceSet.Rate).Measure(probe) / 0.01f;
        var set = VoiceFixtures.Set("loud room", "talk_quiet.wav", VoiceFixtures.Near, level * 1.5f / inBand, seed: 21);
        var (t, check) = RunCheck(set.CheckRecording(), storedSlider: 0.62f);
        Assert.Equal(VoiceCheckOutcome.TooLoud, check.lastResult!.Value.Outcome);
        Assert.Equal(VoiceCheck.TooLoudText, check.resultText.text);
        Assert.Equal(0.62f, VoiceSettings.SliderValue, 5);
    }

    [Fact]
    public void A_shout_no_louder_than_the_talking_asks_for_a_louder_shout()
    {
        var set = VoiceFixtures.Set("talk only", "talk_loud.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom, 3);
        // Talking again where the shout should be.
        var weak = set with { Shout = VoiceFixtures.Mix(VoiceFixtures.Voice("talk_quiet.wav")[..set.Shout.Length], 1f, set.Noise) };
        var (_, check) = RunCheck(weak.CheckRecording());
        var result = check.lastResult!.Value;
        Assert.Equal(VoiceCheckOutcome.ShoutLouder, result.Outcome);
        Assert.StartsWith(VoiceCheck.ShoutLouderText + "\n", check.resultText.text, StringComparison.Ordinal);
        // The talking part still holds: it runs and never leaps with the settings stored.
        Assert.Equal(result.Slider, VoiceSettings.SliderValue, 4);
        var (runs, leaps) = PlayAsRound(set.Talk, Stored());
        Assert.True(runs > 0);
        Assert.Equal(0, leaps);
    }

    /// <summary>A microphone 18 dB quieter than the near one (across a room, or a quiet device).</summary>
    [Fact]
    public void A_quiet_microphone_is_turned_up_so_its_talking_runs_like_a_near_one_and_its_room_still_stands()
    {
        var near = VoiceFixtures.Set("near", "talk_quiet.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom, 17);
        var far = VoiceFixtures.Set("across the room", "talk_quiet.wav", VoiceFixtures.Distant / 2, VoiceFixtures.QuietRoom, 17);
        RunCheck(near.CheckRecording());
        var (nearRuns, _) = PlayAsRound(near.Talk, Stored());

        var (_, check) = RunCheck(far.CheckRecording(), storedSlider: 0.4f);
        var result = check.lastResult!.Value;
        Assert.True(result.Outcome == VoiceCheckOutcome.Good, result.ToString());
        Assert.StartsWith(VoiceCheck.GoodText + VoiceCheck.TurnedUpText(result.Sensitivity) + "\n", check.resultText.text, StringComparison.Ordinal);
        var stored = Stored();
        // The thresholds are set apart for this voice; the slider stays in its middle, free to nudge either way.
        Assert.Equal(VoiceSettings.DefaultSlider, stored.slider);
        Assert.True(stored.thresholds.Calibrated);
        Assert.InRange(stored.sensitivity, 2f * SoundSC.DefaultSensitivity, VoiceSettings.MaxGain * SoundSC.DefaultSensitivity);
        Assert.Equal(result.Sensitivity, stored.sensitivity);

        // The room's noise, turned up as much, stands; the talking runs as the near talking does; the shout leaps.
        Assert.Equal((0, 0), PlayAsRound(far.Noise, stored));
        var (runs, leaps) = PlayAsRound(far.Talk, stored);
        Assert.Equal(0, leaps);
        Assert.True(runs >= 0.9 * nearRuns, "turned up, the far talking ran " + runs + " frames, the near one " + nearRuns);
        Assert.True(PlayAsRound(far.Shout, stored).leaps >= 1);
        // Without the gain the slider's top would not do it.
        Assert.True(PlayAsRound(far.Talk, 1f, SoundSC.DefaultSensitivity, stored.steady).runs < 0.5 * runs);
    }

    [Fact]
    public void Talking_too_quiet_even_with_the_microphone_turned_up_all_the_way_asks_to_talk_louder_not_to_shout()
    {
        var set = VoiceFixtures.Set("whisper", "talk_quiet.wav", VoiceFixtures.Distant / 16, VoiceFixtures.QuietRoom / 20, 19);
        set = set with { Shout = VoiceFixtures.Mix(VoiceFixtures.Voice("shout.wav"), VoiceFixtures.Distant, set.Noise) };
        var (_, check) = RunCheck(set.CheckRecording(), storedSlider: 0.4f);
        var result = check.lastResult!.Value;
        Assert.True(result.Outcome == VoiceCheckOutcome.TalkLouder, result.ToString());
        Assert.StartsWith(VoiceCheck.TalkLouderText, check.resultText.text, StringComparison.Ordinal);
        Assert.DoesNotContain("Shout", check.resultText.text, StringComparison.Ordinal);
        // The settings still go as far as they can for that voice: the microphone turned up all the way.
        var stored = Stored();
        Assert.Equal(VoiceSettings.MaxGain * SoundSC.DefaultSensitivity, stored.sensitivity);
    }

    /// <summary>A voice that holds its level (a hum) runs frame by frame already: steady running would only add the stopping lag.</summary>
    [Fact]
    public void A_voice_that_holds_its_level_runs_as_well_without_steady_running_and_the_check_leaves_it_off()
    {
        var set = VoiceFixtures.Set("hum", "talk_quiet.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom, 23);
        var hum = new float[set.Talk.Length];
        for (int i = 0; i < hum.Length; i++) hum[i] = 0.12f * MathF.Sin(2 * MathF.PI * 180 * i / VoiceSet.Rate) + set.Noise[i % set.Noise.Length];
        set = set with { Talk = hum };
        var (_, check) = RunCheck(set.CheckRecording());
        var result = check.lastResult!.Value;
        Assert.True(result.Outcome == VoiceCheckOutcome.Good && !result.Steady, result.ToString());
        Assert.Equal(VoiceCheck.GoodText + "\n" + VoiceCheck.SteadyText(false, 0, 0), check.resultText.text);
        var stored = Stored();
        Assert.False(stored.steady);
        Assert.True(check.steadyToggle.gameObject.activeInHierarchy && !check.steadyToggle.isOn);
        var (runs, leaps) = PlayAsRound(set.Talk, stored);
        Assert.Equal(0, leaps);
        Assert.True(runs >= 0.95 * (hum.Length / 735 - 2), "the hum ran " + runs + " frames");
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
        Assert.False(t.World.Ui.Click("VoiceCheckStartButton"));
        // With nothing to start, the close button stands alone in the window's middle.
        Assert.Equal(0, t.Named("VoiceCheckCloseButton").GetComponent<RectTransform>()!.anchoredPosition.X);
        t.Step(Screens.Seconds(1));
        Assert.Equal(UIVoiceCheck.Phase.Idle, check.phase);
        Assert.False(t.World.Microphone.IsRecording(null));
    }

    [Fact]
    public void The_stored_sensitivity_starts_every_round_and_a_slider_the_player_moves_is_kept()
    {
        var set = SetsByName["quiet talk, near, quiet room"]();
        var (t, check) = RunCheck(set.CheckRecording());
        var chosenResult = check.lastResult!.Value;
        float chosen = chosenResult.Slider;
        Assert.Equal(UIVoiceCheck.CloseButtonX, t.Named("VoiceCheckCloseButton").GetComponent<RectTransform>()!.anchoredPosition.X);
        t.Click("VoiceCheckCloseButton");
        t.Step(Screens.Seconds(0.4));
        Assert.False(t.World.Microphone.IsRecording(null));
        t.Click("PlayButton");
        t.Step(2);
        var slider = t.Named("SensitivitySlider").GetComponent<Slider>()!;
        Assert.Equal(chosen, slider.value, 4);
        // The round takes the thresholds the check set apart.
        var inRound = t.World.FindObjectOfType<Hollerun.Game.SoundSC>()!;
        Assert.Equal((chosenResult.RunThreshold, chosenResult.LeapThreshold), (inRound.thresholds.Run, inRound.thresholds.Leap));
        Assert.Equal(chosenResult.Sensitivity, inRound.sensitivity);

        // The player drags the slider to the right end and lets go: the next round starts there.
        var r = slider.GetComponent<RectTransform>()!.CanvasRect();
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
        Assert.Equal(1f, t.Named("SensitivitySlider").GetComponent<Slider>()!.value, 3);
    }
}
