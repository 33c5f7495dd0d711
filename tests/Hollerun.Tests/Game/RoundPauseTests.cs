/*
 * Checks the pause bookkeeping through RoundPause's static calls, reading the outcome from
 * Time.timeScale, RoundPause.Paused and RoundPause.Reasons. Each test builds a TestWorld before it
 * touches that shared state, adds and removes reasons, and ends with a frame step.
 */
using Hollerun.Game;

namespace Hollerun.Tests.Game;

/// <summary>The reasons the round stands still: the clock runs only once every one of them has gone.</summary>
public sealed class RoundPauseTests
{
    /// <summary>
    /// Reasons act as a set, not a counter: in the fifth row PauseDialog arrives twice and one
    /// removal restarts the clock. In the last row, removing an absent reason leaves the scale at
    /// 1.
    /// </summary>
    [Theory]
    // "+R" a reason arrives, "-R" it goes; the time scale after each step.
    [InlineData("+PauseDialog -PauseDialog", "0 1")]
    [InlineData("+PauseDialog +FullScreenAd -PauseDialog -FullScreenAd", "0 0 0 1")]
    [InlineData("+Promotion +Background -Promotion -Background", "0 0 0 1")]
    [InlineData("+Background +FullScreenAd -Background +PauseDialog -FullScreenAd -PauseDialog", "0 0 0 0 0 1")]
    [InlineData("+PauseDialog +PauseDialog -PauseDialog", "0 0 1")]
    [InlineData("-Promotion +Promotion -Promotion -Promotion", "1 0 1 1")]
    public void The_clock_stops_with_the_first_reason_and_runs_again_after_the_last(string steps, string scales)
    {
        var t = new TestWorld();
        var expected = scales.Split(' ').Select(float.Parse).ToArray();
        var ops = steps.Split(' ');
        for (int i = 0; i < ops.Length; i++)
        {
            // The text after the sign must match a PauseReason name exactly, or Enum.Parse throws.
            var reason = Enum.Parse<PauseReason>(ops[i][1..]);
            if (ops[i][0] == '+') RoundPause.Add(reason);
            else RoundPause.Remove(reason);
            Assert.Equal(expected[i], Time.timeScale);
            Assert.Equal(expected[i] == 0, RoundPause.Paused);
        }
        t.Step();
    }

    [Fact]
    public void Leaving_the_round_ends_the_players_pause_and_keeps_the_others()
    {
        var t = new TestWorld();
        RoundPause.Add(PauseReason.PauseDialog);
        RoundPause.Add(PauseReason.FullScreenAd);
        RoundPause.LeaveRound();
        // Only PauseDialog is dropped, so the scale stays 0 until the ad's reason goes too.
        Assert.Equal([PauseReason.FullScreenAd], RoundPause.Reasons);
        Assert.Equal(0f, Time.timeScale);
        RoundPause.Remove(PauseReason.FullScreenAd);
        Assert.Equal(1f, Time.timeScale);
        t.Step();
    }
}
