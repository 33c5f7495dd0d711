using Hollerun.Game;
using Hollerun.Tests.Game;
using Hollerun.Tests.UI;
using Hollerun.Voice;

namespace Hollerun.Tests.Voice;

/// <summary>The running and leap thresholds a round reads: calibrated apart in the voice record, or the usual pair.</summary>
public class ThresholdTests
{
    /// <summary>Stored records as text, and the thresholds a round then uses at the slider's 0.25.</summary>
    [Theory]
    [InlineData("{\"sliderValue\":0.5}", 12f, 32f)]                                                      // an old record: the usual 3 ÷ v, 8 ÷ v
    [InlineData("{\"sliderValue\":0.5,\"steady\":true}", 12f, 32f)]
    [InlineData("{\"sliderValue\":0.5,\"runThreshold\":1.5,\"leapThreshold\":20}", 3f, 40f)]             // both follow the slider together
    [InlineData("{\"sliderValue\":0.25,\"runThreshold\":1.5,\"leapThreshold\":20}", 1.5f, 20f)]
    [InlineData("{\"sliderValue\":0.5,\"runThreshold\":1.5}", 12f, 32f)]                                  // half a pair is none
    [InlineData("{\"sliderValue\":0.5,\"runThreshold\":20,\"leapThreshold\":1.5}", 12f, 32f)]             // the wrong way round
    [InlineData("{\"sliderValue\":0.5,\"runThreshold\":0,\"leapThreshold\":10}", 12f, 32f)]               // nothing would stand
    [InlineData("{\"sliderValue\":0.5,\"runThreshold\":1.5,\"leapThreshold\":1e30}", 12f, 32f)]
    public void A_round_reads_the_stored_thresholds_or_the_usual_ones(string record, float run, float leap)
    {
        var t = new TestWorld(Screens.Store((VoiceSettings.SaveName, record)));
        var th = VoiceSettings.Thresholds;
        Assert.Equal(run, th.RunAt(0.25f), 4);
        Assert.Equal(leap, th.LeapAt(0.25f), 4);
        // The slider's clamp applies as in a round.
        Assert.Equal(th.RunAt(0.01f), th.RunAt(0.001f));
        Assert.Equal(th.LeapAt(1f), th.LeapAt(3f));
    }

    [Fact]
    public void A_check_stores_both_and_moving_the_slider_later_keeps_what_the_round_uses_at_each_value()
    {
        var t = new TestWorld();
        VoiceSettings.SaveCheck(0.8f, 100f, true, 1.2f, 24f);
        Assert.Equal((1.2f, 24f, true), (VoiceSettings.Load().runThreshold, VoiceSettings.Load().leapThreshold, VoiceSettings.Load().steady));
        var before = VoiceSettings.Thresholds;
        VoiceSettings.SaveSlider(0.4f);
        var after = VoiceSettings.Thresholds;
        foreach (float v in new[] { 0.1f, 0.4f, 0.8f, 1f })
        {
            Assert.Equal(before.RunAt(v), after.RunAt(v), 4);
            Assert.Equal(before.LeapAt(v), after.LeapAt(v), 4);
        }
        Assert.Equal(2.4f, after.RunAt(0.4f), 4);

        // A check without calibrated thresholds takes them away again; a pair that is not valid is not stored.
        VoiceSettings.SaveCheck(0.5f, 100f, false);
        Assert.False(VoiceSettings.Thresholds.Calibrated);
        VoiceSettings.SaveCheck(0.5f, 100f, true, 5f, 5f);
        Assert.False(VoiceSettings.Thresholds.Calibrated);
        Assert.DoesNotContain("Threshold", t.World.Preferences.GetString(VoiceSettings.SaveName), StringComparison.Ordinal);
    }

    /// <summary>
    /// With steady running off, or for the keyboard voice and the autopilot, the round is the band table of the newest
    /// 256 samples with 3 ÷ v and 8 ÷ v, whatever thresholds the voice record holds.
    /// </summary>
    [Theory]
    [InlineData(false, "file", 0.5f)]
    [InlineData(false, "device", 0.2f)]
    [InlineData(true, "keyboard", 0.5f)]
    [InlineData(true, "autopilot", 1f)]
    public void Without_steady_running_every_frame_is_the_band_table(bool steady, string voice, float slider)
    {
        var lab = new RunnerLab(micName: voice).Settle();
        lab.Runner.steadyRunning = steady;
        lab.Runner.thresholds = new VoiceThresholds(0.5f, 50f, 0.5f);
        lab.Slider.value = slider;
        float min = 3f / slider, max = 8f / slider;
        // Levels below, inside and above the band, and a steady level (which steady running would not take for a voice).
        foreach (float loudness in new[] { 0f, min * 0.5f, min, (min + max) / 2, (min + max) / 2, max * 0.99f, max, max * 2, min * 1.2f })
        {
            lab.Level = loudness / lab.Runner.sensitivity;
            bool grounded = lab.Body.velocity.Y == 0f;
            lab.Step();
            Assert.Equal(loudness, lab.Runner.loudness, 3);
            Assert.Equal((min, max), (lab.Runner.minVal, lab.Runner.maxVal));
            Assert.Equal(SoundSC.BandOf(lab.Runner.loudness, min, max, grounded), lab.Runner.band);
        }
    }
}
