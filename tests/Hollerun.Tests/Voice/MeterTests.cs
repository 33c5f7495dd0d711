using Hollerun.Game;
using Hollerun.Tests.UI;
using Hollerun.Voice;

namespace Hollerun.Tests.Voice;

public class MeterTests
{
    private static LoudnessMeter Meter(TestWorld t) => t.Named("VoicePanel").GetComponentInChildren<LoudnessMeter>()!;

    [Fact]
    public void Colour_label_bar_and_marks_follow_the_loudness_that_moved_the_runner_in_every_frame()
    {
        var set = VoiceFixtures.Set("round", "talk_quiet.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom, 31);
        var recording = set.CheckRecording();
        var t = Screens.Launch("MainMenu", Screens.Returning());
        VoiceSettings.SaveSlider(0.6f);
        // Steady running chosen off: every frame is the band table of its own loudness.
        VoiceSettings.SaveSteady(false);
        t.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(recording));
        t.World.LoadSceneNow("GameScene");
        var seen = new Dictionary<VoiceBand, int>();
        int frames = recording.Length / 735;
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            var runner = t.World.FindObjectOfType<SoundSC>(includeInactive: false)!;
            if (runner.gameOverPanel.activeSelf || runner.maxVal == 0) continue;
            var meter = Meter(t);
            float l = runner.loudness;
            var band = runner.band;
            // The band is the one the thresholds give for this frame's loudness...
            switch (band)
            {
                case VoiceBand.Stand: Assert.True(l <= runner.minVal, "stand at " + l); break;
                case VoiceBand.Run: Assert.True(l > runner.minVal && l < runner.maxVal, "run at " + l); break;
                default: Assert.True(l >= runner.maxVal, band + " at " + l); break;
            }
            // ...and the meter shows that same frame: colour, words, bar and marks.
            Assert.Equal(LoudnessMeter.ColorOf(band), meter.fillImage.color);
            Assert.Equal(LoudnessMeter.TextOf(band), meter.label.text);
            Assert.Equal(LoudnessMeter.Position(l), meter.ShownPosition, 5);
            Assert.Equal(meter.fill.anchorMax.X, meter.ShownPosition, 5);
            Assert.Equal(LoudnessMeter.Position(runner.minVal), meter.RunMarkPosition, 5);
            Assert.Equal(LoudnessMeter.Position(runner.maxVal), meter.LeapMarkPosition, 5);
            // The bar is past the run mark exactly when the voice is above the running threshold.
            Assert.Equal(band != VoiceBand.Stand, meter.ShownPosition > meter.RunMarkPosition);
            seen[band] = seen.GetValueOrDefault(band) + 1;
        }
        Assert.True(seen.GetValueOrDefault(VoiceBand.Stand) > 20 && seen.GetValueOrDefault(VoiceBand.Run) > 10 &&
                    seen.GetValueOrDefault(VoiceBand.Leap) + seen.GetValueOrDefault(VoiceBand.LoudInAir) > 3,
            "the round did not go through the three bands: " + string.Join(", ", seen));
    }

    /// <summary>With steady running the meter shows the held level the band was chosen from; the keyboard voice has no hold.</summary>
    [Theory]
    [InlineData(true, "file")]
    [InlineData(false, "file")]
    [InlineData(true, "keyboard")]
    public void With_steady_running_the_meter_shows_the_held_level_that_moved_the_runner(bool steady, string voice)
    {
        var set = VoiceFixtures.Set("round", "talk_normal.wav", VoiceFixtures.Near, VoiceFixtures.QuietRoom, 37);
        var t = Screens.Launch("MainMenu", Screens.Returning());
        VoiceSettings.SaveCheck(0.6f, SoundSC.DefaultSensitivity, steady);
        var file = new WavFileMicrophone(VoiceSet.Data(set.CheckRecording()));
        float level = 0;
        t.World.Microphone.Source = voice == "file" ? file : new FunctionMicrophone(() => level, "keyboard");
        t.World.LoadSceneNow("GameScene");
        int held = 0, frames = 0;
        for (int i = 0; i < 400; i++)
        {
            level = (i / 20) % 3 == 0 ? 0.12f : 0f;
            t.Step();
            var runner = t.World.FindObjectOfType<SoundSC>(includeInactive: false)!;
            if (runner.gameOverPanel.activeSelf || runner.maxVal == 0) continue;
            Assert.Equal(steady, runner.steadyRunning);
            Assert.Equal(steady && voice == "file", runner.SteadyApplies);
            float shown = runner.SteadyApplies ? runner.heldLoudness : runner.loudness;
            var meter = Meter(t);
            Assert.Equal(LoudnessMeter.Position(shown), meter.ShownPosition, 5);
            Assert.Equal(LoudnessMeter.ColorOf(runner.band), meter.fillImage.color);
            Assert.Equal(LoudnessMeter.Position(runner.minVal), meter.RunMarkPosition, 5);
            // Below the leap threshold the bar is past the run mark exactly when the runner runs.
            if (runner.leapLoudness < runner.maxVal) Assert.Equal(runner.band == VoiceBand.Run, meter.ShownPosition > meter.RunMarkPosition);
            if (runner.heldLoudness > runner.loudness) held++;
            frames++;
        }
        Assert.True(frames > 300);
        // The held level stays above the frame's own between the syllables.
        Assert.True(held > 50, held + " frames held above their own level");
    }

    [Fact]
    public void In_silence_the_marks_move_with_the_slider()
    {
        var t = Screens.Launch("GameScene", Screens.Returning());
        var slider = t.Named("SensitivitySlider").GetComponent<Slider>()!;
        var meter = Meter(t);
        float lastRun = 2, lastLeap = 2;
        foreach (float v in new[] { 0.05f, 0.1f, 0.25f, 0.5f, 0.75f, 1f })
        {
            slider.value = v;
            t.Step();
            Assert.Equal(LoudnessMeter.Position(SoundSC.MinValFor(v)), meter.RunMarkPosition, 5);
            Assert.Equal(LoudnessMeter.Position(SoundSC.MaxValFor(v)), meter.LeapMarkPosition, 5);
            Assert.Equal(meter.RunMarkPosition, meter.runMark.anchorMin.X, 5);
            // A higher slider reacts to a quieter voice: both marks move left, the run mark before the leap mark.
            Assert.True(meter.RunMarkPosition < lastRun && meter.LeapMarkPosition < lastLeap, "marks did not move at " + v);
            Assert.True(meter.RunMarkPosition < meter.LeapMarkPosition);
            lastRun = meter.RunMarkPosition;
            lastLeap = meter.LeapMarkPosition;
            Assert.Equal(LoudnessMeter.QuietText, meter.label.text);
            Assert.Equal(0f, meter.ShownPosition);
        }
    }
}

/// <summary>The meters of the pause dialog and the game-over panel show the live level while the round stands still.</summary>
public class StandbyMeterTests
{
    /// <summary>The room, then talking, then the room again, over and over: what a player does while the round waits.</summary>
    private static float[] TalkAndRoom(int seed)
    {
        var talk = VoiceFixtures.Voice("talk_loud.wav");
        var room = new float[VoiceSet.Rate];
        var one = room.Concat(talk).Concat(room).ToArray();
        var all = Enumerable.Repeat(one, 4).SelectMany(x => x).ToArray();
        return VoiceFixtures.Mix(all, 1f, VoiceFixtures.Noise(all.Length / (double)VoiceSet.Rate, VoiceFixtures.QuietRoom, seed));
    }

    public static TheoryData<bool, string> Screens_ => new()
    {
        { true, "pause" },
        { false, "pause" },
        { true, "game over" },
        { false, "game over" },
    };

    [Theory]
    [MemberData(nameof(Screens_))]
    public void While_the_round_stands_still_the_meter_shows_the_band_the_runner_would_take(bool steady, string screen)
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        VoiceSettings.SaveCheck(0.5f, SoundSC.DefaultSensitivity, steady, steady ? 1.5f : null, steady ? 60f : null);
        t.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(TalkAndRoom(71)));
        t.World.LoadSceneNow("GameScene");
        t.Step(Screens.Seconds(0.5));
        var runner = t.World.FindObjectOfType<SoundSC>(includeInactive: false)!;
        LoudnessMeter meter;
        if (screen == "pause")
        {
            t.Click("PauseButton");
            t.Step(Screens.Seconds(0.5));
            Assert.Equal(0f, t.World.Time.timeScale);
            meter = t.Named("PauseMeterPlate").GetComponentInChildren<LoudnessMeter>()!;
        }
        else
        {
            runner.transform.localPosition = new System.Numerics.Vector3(runner.transform.localPosition.X, SoundSC.BottomBound - 1, 0);
            runner.rb.position = new System.Numerics.Vector2(runner.rb.position.X, SoundSC.BottomBound - 1);
            t.StepUntil(() => runner.gameOverPanel.activeSelf, "the game over");
            meter = t.Named("GameOverMeterPlate").GetComponentInChildren<LoudnessMeter>()!;
        }
        Assert.True(meter.gameObject.activeInHierarchy);
        var level = (IVoiceLevel)meter.source!;
        var seen = new Dictionary<VoiceBand, int>();
        var body = runner.rb.position;
        int runs = runner.runFrames;
        for (int i = 0; i < Screens.Seconds(6); i++)
        {
            t.Step();
            seen[level.Band] = seen.GetValueOrDefault(level.Band) + 1;
            // The meter shows that level, in the band's colour, against the round's own thresholds.
            Assert.Equal(LoudnessMeter.Position(level.Loudness), meter.ShownPosition, 5);
            Assert.Equal(LoudnessMeter.ColorOf(level.Band), meter.fillImage.color);
            Assert.Equal(LoudnessMeter.Position(level.RunThreshold), meter.RunMarkPosition, 5);
            // The round's own threshold, or the room's floor above it, as the runner's gate takes it.
            if (steady) Assert.True(level.RunThreshold >= runner.thresholds.RunAt(0.5f) && level.LeapThreshold == runner.thresholds.LeapAt(0.5f));
            else Assert.Equal((SoundSC.MinValFor(0.5f), SoundSC.MaxValFor(0.5f)), (level.RunThreshold, level.LeapThreshold));
            if (level.Band == VoiceBand.Stand) Assert.True(level.Loudness <= level.RunThreshold * 1.0001f);
        }
        // The voice moved the meter through standing and running, and the runner did not move.
        Assert.True(seen.GetValueOrDefault(VoiceBand.Run) > 30 && seen.GetValueOrDefault(VoiceBand.Stand) > 30, string.Join(", ", seen));
        Assert.Equal(runs, runner.runFrames);
        if (screen == "pause") Assert.Equal(body, runner.rb.position);
    }
}
