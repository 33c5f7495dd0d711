/*
 * Pins down how the runner turns loudness into movement, and how it treats its slider, sprites and
 * microphone. Most tests settle a RunnerLab, set its Level, step a known number of frames and
 * compare speeds exactly. Log lines serve as evidence of which branch ran and how often. The
 * microphone test skips settling, because it measures time from the first start.
 */
using System.Numerics;

namespace Hollerun.Tests.Game;

public class RunnerTests
{
    // A square wave of 0.5 averages to exactly 0.5, so loudness = 0.5 × sensitivity with no rounding.
    // With the slider at 0.5 the thresholds are 6 and 16.
    [Theory]
    [InlineData(10f, 0f, false, "")]                                                   // 5: quiet
    [InlineData(12f, 0f, false, "")]                                                   // 6 = minVal: still quiet
    [InlineData(12.5f, 5f, false, "(loudness > minVal && loudness < maxVal")]          // 6.25: run
    [InlineData(31.5f, 5f, false, "(loudness > minVal && loudness < maxVal")]          // 15.75: run
    [InlineData(32f, 6f, true, "loudness >= maxVal && rb.velocity.y == 0.0f")]          // 16 = maxVal: leap
    [InlineData(40f, 6f, true, "loudness >= maxVal && rb.velocity.y == 0.0f")]          // 20: leap
    public void Bands_at_their_thresholds(float sensitivity, float vx, bool leap, string line)
    {
        var lab = new RunnerLab(sensitivity).Settle();
        // Clearing after settling makes the counts below cover just the one step under test.
        lab.T.World.Log.Clear();
        lab.Level = 0.5f;
        lab.Step();
        Assert.Equal(0.5f * sensitivity, lab.Runner.loudness);
        Assert.Equal(6f, lab.Runner.minVal);
        Assert.Equal(16f, lab.Runner.maxVal);
        Assert.Equal(vx, lab.Body.velocity.X);
        // A leap's upward speed is half the loudness: 16 gives 8 and 20 gives 10. Below maxVal the
        // vertical speed stays 0.
        Assert.Equal(leap ? 0.5f * sensitivity * 0.5f : 0f, lab.Body.velocity.Y);
        if (line.Length > 0) Assert.Equal(1, lab.Count(line));
        else Assert.DoesNotContain(lab.T.World.Log.Lines, l => l.Text.Contains("minVal", StringComparison.Ordinal));
    }

    [Fact]
    public void Silence_stops_the_runner_and_leaves_the_vertical_speed()
    {
        var lab = new RunnerLab(20f).Settle();
        lab.Level = 0.5f; // 10: run
        lab.Step(20);
        Assert.Equal(5f, lab.Body.velocity.X);
        float x = lab.Body.position.X;
        lab.Level = 0;
        lab.Step(2);
        Assert.Equal(0f, lab.Body.velocity.X);
        Assert.Equal(0f, lab.Body.velocity.Y);
        // At 5 units a second and sixty frames a second, a step covers about 0.083, so even two
        // full steps stay under 0.2.
        Assert.True(lab.Body.position.X - x < 0.2f);
    }

    [Fact]
    public void Only_a_grounded_body_leaps_and_a_loud_voice_in_the_air_keeps_speed_six()
    {
        var lab = new RunnerLab(40f).Settle(); // loudness 20 ≥ 16
        lab.Level = 0.5f;
        lab.Step();
        // Loudness is 0.5 × 40 = 20, so the leap sets 6 sideways and 20 × 0.5 = 10 upwards.
        Assert.Equal(new Vector2(6f, 10f), lab.Body.velocity);
        lab.Step(); // rising: no second leap, vertical speed follows gravity
        var v = lab.Body.velocity;
        Assert.Equal(6f, v.X);
        Assert.True(v.Y < 10f && v.Y > 0f);
        Assert.Equal(1, lab.Count("loudness >= maxVal && rb.velocity.y == 0.0f"));
        // The second step is just as loud but the body is rising, so it takes a different branch,
        // which logs this line and leaves the vertical speed alone.
        Assert.Equal(1, lab.Count("loudness > minVal"));
    }

    [Fact]
    public void The_height_cap_fires_once_per_airborne_phase()
    {
        var lab = new RunnerLab(160f).Settle(); // loudness 80: leap at 40 units/s
        lab.Level = 0.5f;
        float ground = lab.Body.position.Y;
        var capped = new List<Vector2>();
        // The search ends at the first frame whose velocity is exactly the cap's (2.5, -0.1), or
        // after 200 frames. The exact match needs the cap to be the last change to velocity in
        // that step.
        for (int i = 0; i < 200 && capped.Count == 0; i++)
        {
            lab.Step();
            if (lab.Body.velocity == new Vector2(2.5f, -0.1f)) capped.Add(lab.Body.position);
        }
        Assert.Single(capped);
        Assert.True(capped[0].Y - ground > 5f);
        Assert.Equal(1, lab.Count("velocity = (2.5, -0.1)"));
        // Keep shouting until the runner lands: no second cap on the way down.
        lab.Level = 0;
        // The level is 0 by now, so the descent is silent; landing is taken as a vertical speed of
        // exactly 0, within 300 steps.
        Assert.True(lab.T.Until(() => lab.Body.velocity.Y == 0f, 300), "the runner never landed");
        Assert.Equal(1, lab.Count("velocity = (2.5, -0.1)"));
        Assert.True(lab.Runner.canMove); // re-armed on the ground
    }

    [Theory]
    [InlineData(-0.5f, 0.01f)]
    [InlineData(0.004f, 0.01f)]
    [InlineData(1.7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void The_slider_is_kept_within_its_range(float set, float expected)
    {
        // The slider's own range of -1 to 2 is wider than the expected 0.01 to 1, so the clamping
        // seen here must come from the runner.
        var lab = new RunnerLab(sliderMin: -1f, sliderMax: 2f).Settle();
        lab.Slider.value = set;
        lab.Step();
        Assert.Equal(expected, lab.Slider.value);
        // The thresholds are 3 and 8 divided by the clamped value: 0.25 gives 12 and 32. The lower
        // limit of 0.01 also keeps the divisor from reaching zero; it gives 300 and 800.
        Assert.Equal(1f / expected * 3f, lab.Runner.minVal, 4);
        Assert.Equal(1f / expected * 8f, lab.Runner.maxVal, 4);
    }

    [Theory]
    [InlineData(2, new[] { "s0", "s0", "s0", "s0" })]
    [InlineData(3, new[] { "s0", "s1", "s0", "s1" })]
    [InlineData(5, new[] { "s0", "s1", "s2", "s3", "s0" })]
    public void The_running_cycle_never_shows_the_last_sprite(int count, string[] shown)
    {
        var lab = new RunnerLab(cycle: RunnerLab.Sprites(count)).Settle();
        var seen = new List<string>();
        // Align on the cycle's own counter: record the sprite right after each change.
        for (int i = 0; i < 10 * shown.Length + 10 && seen.Count < shown.Length; i++)
        {
            lab.Step();
            // The counter is back at 0 on the step that changes the sprite, so each change is
            // recorded once.
            if (lab.Runner.frameCount == 0) seen.Add(lab.Runner.spriteRenderer.sprite!.name);
        }
        var expectedFirst = lab.Runner.currentIndex; // the cycle continues from wherever settling left it
        Assert.Equal(shown.Length, seen.Count);
        Assert.DoesNotContain("s" + (count - 1), seen);
        // Settling leaves the cycle at an arbitrary point, so the order in the data is not
        // compared: names must belong to the set, and neighbours must differ. With two sprites
        // just s0 is shown, so neighbours repeat.
        Assert.All(seen, s => Assert.Contains(s, shown));
        if (count == 2) Assert.All(seen, s => Assert.Equal("s0", s));
        else for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        _ = expectedFirst;
    }

    [Fact]
    public void The_jump_sprite_shows_while_the_body_moves_vertically()
    {
        var lab = new RunnerLab(40f).Settle();
        lab.Level = 0.5f;
        // Loudness 20 starts a leap at 10 units a second, so after three steps the body is still
        // rising.
        lab.Step(3);
        Assert.Equal("jump", lab.Runner.spriteRenderer.sprite!.name);
    }

    [Theory]
    [InlineData(0.2f, 1.0f)]  // focus change soon after the start waits for the second to pass
    [InlineData(3.0f, 3.0f)]  // later ones restart on the next frame
    public void The_microphone_restarts_a_second_after_the_last_start(float focusAt, float restartAt)
    {
        var lab = new RunnerLab();
        // One step starts the microphone, and Settle's 40 frames would already use up more than
        // the 0.2 seconds of the first case.
        lab.Step(1);
        // The field holds the moment of the last start, not an elapsed time, so it is subtracted
        // from Time.time.
        float started = lab.Runner.timeSinceRestart;
        while (Time.time - started < focusAt) lab.Step();
        lab.T.World.SendApplicationFocus(false);
        lab.T.World.SendApplicationFocus(true);
        // Losing and regaining focus are both logged, yet they lead to a single restart, as the
        // last assert checks.
        Assert.Equal(2, lab.T.World.Log.Lines.Count(l => l.Text.StartsWith("OnApplicationFocus", StringComparison.Ordinal)));
        // NaN means no restart seen yet; it also ends the loop once a real time replaces it.
        float restartedAt = float.NaN;
        for (int i = 0; i < 200 && float.IsNaN(restartedAt); i++)
        {
            lab.Step();
            if (lab.Count("openmic") > 0) restartedAt = Time.time - started;
        }
        // The margin of two and a half frames covers the step in which the restart is noticed.
        // With focus at 0.2 the restart waits until 1.0; at 3.0 the second has long passed.
        Assert.InRange(restartedAt, restartAt, restartAt + 2.5f / 60f);
        Assert.False(lab.Runner.OpenMic);
        Assert.Equal(1, lab.Count("openmic"));
    }
}
