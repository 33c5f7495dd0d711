/*
 * Follows the way from the Play button to the first round when the preferences hold no voice
 * record. The tests launch the menu with a returning player's store, replace the microphone before
 * pressing Play and then see whether the voice check or GameScene comes up. A recorded voice
 * together with a missing VoiceSettings record brings up the check; skipping or finishing it leads
 * into the round, the back key does not. DataStatistics.playTimes tells whether a round has really
 * begun.
 */
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Tests.UI;
using Hollerun.Voice;

namespace Hollerun.Tests.Voice;

/// <summary>A player with a microphone whose voice the game has never heard meets the voice check before the first round.</summary>
public class FirstRoundCheckTests
{
    /// <summary>
    /// Of these sources the recording is the one that brings up the check. Names other than file
    /// and none go to the game's own factory, which needs the world of the launched test.
    /// </summary>
    private static IMicrophoneSource Voice(string kind, TestWorld t, float[]? recording = null) => kind switch
    {
        "file" => new WavFileMicrophone(VoiceSet.Data(recording ?? VoiceFixtures.Noise(10, VoiceFixtures.QuietRoom, 61))),
        "none" => new SilentMicrophone(),
        _ => HollerunGame.CreateMicrophone(kind, t.World)!,
    };

    private static UIVoiceCheck Check(TestWorld t) => t.Named("UIVoiceCheck").GetComponent<UIVoiceCheck>()!;

    [Theory]
    [InlineData("file", true)]
    [InlineData("keyboard", false)]
    [InlineData("autopilot", false)]
    [InlineData("none", false)]
    public void Play_opens_the_voice_check_first_only_for_a_microphone_with_no_voice_record(string voice, bool checkFirst)
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        t.World.Microphone.Source = Voice(voice, t);
        // The case rests on this: with a stored record the check would stay closed for the
        // recording too.
        Assert.False(t.World.Preferences.HasKey(VoiceSettings.SaveName));
        t.Click("PlayButton");
        t.Step(Screens.Seconds(0.5));
        if (!checkFirst)
        {
            // The usual flow: straight into the round.
            Assert.Equal("GameScene", t.World.ActiveSceneName);
            Assert.Equal(1, DataStatistics.Instance!.playTimes);
            return;
        }
        Assert.Equal("MainMenu", t.World.ActiveSceneName);
        Assert.Equal(0, DataStatistics.Instance!.playTimes);
        var check = Check(t);
        Assert.True(check.gameObject.activeInHierarchy && check.BeforeFirstRound);
        Assert.Equal(UIVoiceCheck.FirstRoundIntroText, check.stepText.text);
        Assert.True(t.Shown("VoiceCheckSkipButton") && t.Shown("VoiceCheckStartButton"));
        // Before the check is run the dialog offers skip where the menu's own button gives close.
        Assert.False(t.Shown("VoiceCheckCloseButton"));
    }

    [Fact]
    public void One_tap_skips_the_check_into_the_round_and_the_next_play_goes_straight_in()
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        t.World.Microphone.Source = Voice("file", t);
        t.Click("PlayButton");
        t.Step(Screens.Seconds(0.5));
        t.Click("VoiceCheckSkipButton");
        t.Step();
        Assert.Equal("GameScene", t.World.ActiveSceneName);
        Assert.Equal(1, DataStatistics.Instance!.playTimes);
        // The record is there, with nothing chosen: the round plays as it does without a check.
        var stored = VoiceSettings.Load();
        Assert.True(t.World.Preferences.HasKey(VoiceSettings.SaveName));
        // Skipping stores a record whose steady is null, meaning nothing chosen. Its mere presence
        // is what lets the next Play go straight in.
        Assert.Null(stored.steady);
        Assert.False(VoiceSettings.ThresholdsOf(stored).Calibrated);

        t.World.LoadSceneNow("MainMenu");
        t.Step();
        t.Click("PlayButton");
        t.Step();
        Assert.Equal("GameScene", t.World.ActiveSceneName);
        Assert.Equal(2, DataStatistics.Instance!.playTimes);
    }

    [Fact]
    public void After_a_check_before_the_first_round_its_play_button_starts_the_round_with_what_it_chose()
    {
        var set = VoiceFixtures.Set("first round", "talk_quiet.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom, 62);
        var t = Screens.Launch("MainMenu", Screens.Returning());
        t.World.Microphone.Source = Voice("file", t, set.Noise);
        t.Click("PlayButton");
        t.Step(Screens.Seconds(0.5));
        var check = Check(t);
        // The back key closes the check without playing; Play opens it again.
        t.PressBack();
        t.Step(Screens.Seconds(0.5));
        Assert.False(check.gameObject.activeInHierarchy);
        Assert.Equal("MainMenu", t.World.ActiveSceneName);
        t.Click("PlayButton");
        t.Step(Screens.Seconds(0.5));
        // Closing with the back key stored nothing that counts as a record, so Play leads into the
        // check once more.
        Assert.True(check.BeforeFirstRound);

        // Swapped in right before the start, so the check hears the recording from its beginning
        // and the wait until then uses up none of it.
        t.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(set.CheckRecording()));
        t.Click("VoiceCheckStartButton");
        t.StepUntil(() => check.phase == UIVoiceCheck.Phase.Done, "the check's result");
        var result = check.lastResult!.Value;
        Assert.Equal(VoiceCheckOutcome.Good, result.Outcome);
        Assert.True(t.Shown("VoiceCheckCloseButton"));
        Assert.False(t.Shown("VoiceCheckSkipButton"));
        Assert.Equal("Play", check.closeLabel!.text);
        t.Click("VoiceCheckCloseButton");
        t.Step();
        Assert.Equal("GameScene", t.World.ActiveSceneName);
        Assert.Equal(1, DataStatistics.Instance!.playTimes);
        var runner = t.World.FindObjectOfType<SoundSC>()!;
        // The round takes over the numbers of the result unchanged, and a good check turns steady
        // running on.
        Assert.Equal((result.RunThreshold, result.LeapThreshold, true), (runner.thresholds.Run, runner.thresholds.Leap, runner.steadyRunning));
    }

    [Fact]
    public void A_player_with_a_voice_record_plays_at_once_and_the_menus_check_button_has_no_skip()
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        // Saving the slider is enough to create the record, with no check ever run.
        VoiceSettings.SaveSlider(0.6f);
        t.World.Microphone.Source = Voice("file", t);
        t.Click("VoiceCheckButton");
        t.Step(Screens.Seconds(0.5));
        Assert.False(Check(t).BeforeFirstRound);
        Assert.False(t.Shown("VoiceCheckSkipButton"));
        Assert.True(t.Shown("VoiceCheckCloseButton"));
        t.Click("VoiceCheckCloseButton");
        t.Step(Screens.Seconds(0.5));
        t.Click("PlayButton");
        t.Step();
        Assert.Equal("GameScene", t.World.ActiveSceneName);
    }
}
