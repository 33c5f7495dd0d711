using Hollerun.Game;
using Hollerun.Voice;
using Hollerun.Tests.Game;

namespace Hollerun.Tests.Voice;

/// <summary>The held level and the runner with steady running.</summary>
public class SteadyRunningTests
{
    /// <summary>"10x5 0x30": level 10 for five frames, then 0 for thirty.</summary>
    private static List<float> Frames(string pattern)
    {
        var xs = new List<float>();
        foreach (var part in pattern.Split(' '))
        {
            var lf = part.Split('x');
            float level = float.Parse(lf[0], System.Globalization.CultureInfo.InvariantCulture);
            xs.AddRange(Enumerable.Repeat(level, int.Parse(lf[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        return xs;
    }

    /// <summary>Bursts at 60 frames a second; the hold is 0.4 s (24 frames) unless given.</summary>
    [Theory]
    [InlineData("10x5 0x30", "10x29 0x6", 0.4f)]                  // a burst is held for 24 frames after its last one
    [InlineData("0x3 10x1 0x30", "0x3 10x25 0x6", 0.4f)]           // it rises in the frame the burst comes
    [InlineData("20x2 8x10 0x40", "20x26 8x10 0x16", 0.4f)]        // a louder one is held its full hold, then the quieter one the rest of its own
    [InlineData("10x3 0x20 10x3 0x30", "10x50 0x6", 0.4f)]         // a gap shorter than the hold (a pause between words) is bridged
    [InlineData("10x3 0x30 10x3 0x5", "10x27 0x6 10x8", 0.4f)]     // a longer one (the end of a sentence) is not
    [InlineData("6x4 12x1 6x4 0x30", "6x4 12x25 6x4 0x6", 0.4f)]       // a quieter level behind a louder one is held for its own hold
    [InlineData("10x1 0x20", "10x13 0x8", 0.2f)]
    [InlineData("10x2 0x2 4x1 0x1", "10x2 0x2 4x1 0x1", 0f)]        // no hold: the frame's own level
    public void The_held_level_rises_at_once_and_falls_the_hold_after_its_loudest_frame(string levels, string held, float hold)
    {
        var input = Frames(levels);
        var expected = Frames(held);
        Assert.Equal(input.Count, expected.Count);
        var h = new HeldLevel(hold);
        var actual = new List<float>();
        for (int i = 0; i < input.Count; i++) actual.Add(h.Add(i * TestWorld.Dt, input[i]));
        Assert.Equal(expected, actual);
        Assert.Equal(actual[^1], h.Value);
    }

    [Fact]
    public void Frames_of_any_length_hold_for_the_same_time()
    {
        // 144 frames a second, then 30: the burst is held 0.4 s either way.
        foreach (double dt in new[] { 1.0 / 144, 1.0 / 30 })
        {
            var h = new HeldLevel();
            double t = 0;
            h.Add(t, 10);
            double heldUntil = 0;
            for (int i = 1; i < 100; i++)
            {
                t += dt;
                if (h.Add(t, 0) == 10) heldUntil = t;
            }
            Assert.InRange(heldUntil, HeldLevel.DefaultHoldSeconds - dt, HeldLevel.DefaultHoldSeconds + 1e-3);
        }
    }

    [Fact]
    public void A_level_that_is_not_a_number_or_below_zero_counts_as_silence_and_clear_forgets_everything()
    {
        var h = new HeldLevel();
        Assert.Equal(0f, h.Value);
        Assert.Equal(0f, h.Add(0, float.NaN));
        Assert.Equal(0f, h.Add(0.1, -3f));
        Assert.Equal(0f, h.Add(0.2, float.NegativeInfinity));
        Assert.Equal(0f, h.Add(0.3, float.PositiveInfinity));
        Assert.Equal(7f, h.Add(0.4, 7f));
        h.Clear();
        Assert.Equal(0f, h.Value);
        Assert.Equal(2f, h.Add(0.45, 2f));
    }

    [Fact]
    public void More_falling_frames_than_it_keeps_within_one_hold_make_the_hold_shorter_never_longer()
    {
        // A hold of 10 s, which every frame stays within: more frames than the queue keeps, each quieter than the last.
        var h = new HeldLevel(10f);
        int n = HeldLevel.Capacity + 100;
        for (int i = 0; i < n; i++)
        {
            float held = h.Add(i * TestWorld.Dt, n - i);
            Assert.True(held <= n, "held above the loudest level");
            Assert.Equal(Math.Min(n, n - i + HeldLevel.Capacity - 1), held);
        }
    }

    /// <summary>Thresholds 6 and 16 (slider 0.5).</summary>
    [Theory]
    [InlineData(20f, 20f, true, VoiceBand.Leap)]
    [InlineData(16f, 16f, true, VoiceBand.Leap)]       // the leap threshold itself leaps
    [InlineData(20f, 20f, false, VoiceBand.LoudInAir)]
    [InlineData(3f, 20f, true, VoiceBand.Run)]          // a shout held after it ends runs on, it does not leap again
    [InlineData(3f, 20f, false, VoiceBand.Run)]
    [InlineData(3f, 10f, true, VoiceBand.Run)]          // a dip between words runs on
    [InlineData(3f, 6f, true, VoiceBand.Stand)]         // a held level at the running threshold stands, as a loudness there does
    [InlineData(0f, 0f, false, VoiceBand.Stand)]
    [InlineData(float.NaN, float.NaN, true, VoiceBand.Stand)]
    public void The_frames_own_loudness_leaps_and_the_held_level_runs_or_stands(float loudness, float held, bool grounded, VoiceBand band) =>
        Assert.Equal(band, SoundSC.BandOf(loudness, held, 6f, 16f, grounded));

    /// <summary>Without steady running the frame's own loudness decides alone: the band table, thresholds 6 and 16.</summary>
    [Theory]
    [InlineData(0f, true, VoiceBand.Stand)]
    [InlineData(6f, true, VoiceBand.Stand)]          // the running threshold itself stands
    [InlineData(6.25f, true, VoiceBand.Run)]
    [InlineData(10f, false, VoiceBand.Run)]          // in the air a talking level runs on
    [InlineData(15.75f, true, VoiceBand.Run)]
    [InlineData(16f, true, VoiceBand.Leap)]
    [InlineData(16f, false, VoiceBand.LoudInAir)]
    [InlineData(float.NaN, true, VoiceBand.Stand)]
    public void Without_a_held_level_the_frames_loudness_gives_the_band_table(float loudness, bool grounded, VoiceBand band) =>
        Assert.Equal(band, SoundSC.BandOf(loudness, 6f, 16f, grounded));

    /// <summary>The shout's frame: the leap comes in the frame the loud level arrives, with the same speed.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_shout_leaps_in_the_frame_it_arrives_with_steady_running_as_without(bool steady, bool talkingBefore)
    {
        var lab = new RunnerLab(micName: "file").Settle();
        lab.Runner.steadyRunning = steady;
        // Loudness about 10 runs at slider 0.5; with steady running the talking comes in syllables, as speech does.
        Talk(lab, talkingBefore ? 0.1f : 0f, syllables: 3, steady);
        Assert.Equal(talkingBefore ? SoundSC.RunSpeed : 0f, lab.Body.velocity.X);
        Assert.Equal(steady, lab.Runner.SteadyApplies);

        int leaps = lab.Runner.leaps, lines = lab.Count("loudness >= maxVal && rb.velocity.y == 0.0f");
        lab.Level = 0.3f; // loudness 30
        lab.Step();
        Assert.Equal(leaps + 1, lab.Runner.leaps);
        Assert.Equal(VoiceBand.Leap, lab.Runner.band);
        Assert.Equal(lines + 1, lab.Count("loudness >= maxVal && rb.velocity.y == 0.0f"));
        // The leap's speed is the frame's own loudness (with steady running, the speech band's level of its loudest part).
        Assert.Equal(lab.Runner.leapLoudness * SoundSC.LeapFactor, lab.Body.velocity.Y, 3);
        Assert.Equal(steady ? Math.Max(lab.Runner.loudness, lab.Runner.leapLoudness) : lab.Runner.loudness, lab.Runner.leapLoudness);
        Assert.InRange(lab.Runner.leapLoudness, steady ? 20f : 30f - 1e-3f, 30f + 1e-3f);
        Assert.Equal(SoundSC.AirSpeed, lab.Body.velocity.X);
    }

    /// <summary>
    /// Talking at <paramref name="level"/>: held for as many frames as the syllables would take, or with steady
    /// running (which does not take a level that never moves for a voice) in syllables of 8 frames with 4 quiet
    /// frames between them. It ends on the last frame of a syllable.
    /// </summary>
    private static void Talk(RunnerLab lab, float level, int syllables, bool asSpeech)
    {
        for (int i = 0; i < syllables * 12 - 4; i++)
        {
            lab.Level = !asSpeech || i % 12 < 8 ? level : 0f;
            lab.Step();
        }
    }

    /// <summary>Talking (loudness 10) then silence: frames the runner keeps running after the last word.</summary>
    [Theory]
    [InlineData(true, "file", 28)]      // the hold: 0.45 s (27 frames) after the last frame two frames reach
    [InlineData(true, "device", 28)]
    [InlineData(false, "file", 0)]
    [InlineData(true, "keyboard", 0)]   // the keyboard and the autopilot are steady already: no hold
    [InlineData(true, "autopilot", 0)]
    public void After_the_talking_stops_the_runner_stands_once_the_hold_is_over(bool steady, string voice, int runOn)
    {
        var lab = new RunnerLab(micName: voice).Settle();
        lab.Runner.steadyRunning = steady;
        Talk(lab, 0.1f, syllables: 3, lab.Runner.SteadyApplies);
        Assert.Equal(SoundSC.RunSpeed, lab.Body.velocity.X);
        int runs = lab.Runner.runFrames, lines = lab.Count("(loudness > minVal && loudness < maxVal");
        lab.Level = 0f;
        int frames = 0;
        while (lab.Body.velocity.X != 0f && frames < 100)
        {
            lab.Step();
            frames++;
        }
        Assert.Equal(runOn + 1, frames);
        Assert.True(runOn / 60f < 0.5f);
        // Every frame it ran on was a run of the band table, with its line.
        Assert.Equal(runs + runOn, lab.Runner.runFrames);
        Assert.Equal(lines + runOn, lab.Count("(loudness > minVal && loudness < maxVal"));
        lab.Step(60);
        Assert.Equal(0f, lab.Body.velocity.X);
    }

    /// <summary>
    /// A silent microphone and a room's noise, turned up as the voice check may (at most 8 times), still stand: the
    /// room as loud as the check lets it be at that gain (its mean level a fifth of the running threshold).
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(800f, 0f)]
    [InlineData(100f, 1f)]
    [InlineData(400f, 1f)]
    [InlineData(800f, 1f)]
    public void Silence_and_a_quiet_room_stand_with_the_microphone_turned_up(float sensitivity, float room)
    {
        var noise = VoiceFixtures.Noise(3, room * 0.006f * SoundSC.DefaultSensitivity / sensitivity, seed: 41);
        var lab = new RunnerLab(sensitivity, micName: "file").Settle();
        lab.Slider.value = 1f;
        lab.Runner.steadyRunning = true;
        lab.T.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(noise));
        int runs = lab.Runner.runFrames;
        float loudest = 0;
        for (int i = 0; i < 180; i++)
        {
            lab.Step();
            loudest = MathF.Max(loudest, lab.Runner.loudness);
            Assert.Equal(0f, lab.Body.velocity.X);
        }
        Assert.Equal(runs, lab.Runner.runFrames);
        Assert.Equal(0, lab.Runner.leaps);
        Assert.True(loudest * VoiceCheck.NoiseMargin < SoundSC.MinValFor(1f), "the room reached " + loudest);
        if (room > 0) Assert.True(loudest > 0.2f, "the room was not heard: " + loudest);
    }
}
