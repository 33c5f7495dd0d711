/*
 * Plays rounds with gravity on, so that the voice level alone moves the runner through physics,
 * coins, falls and the game-over panel. Three tests use Course with hold off and steer by
 * assigning Level between steps: silence stands, 0.11 runs and 0.24 leaps. The last one builds its
 * own world, because there the autopilot takes the microphone's place and plays round after round.
 * Waits are bounded by a frame count, so a runner that gets stuck fails the test instead of
 * hanging it.
 */
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Voice;

namespace Hollerun.Tests.Game;

/// <summary>Rounds played on the real scene by a voice.</summary>
public class PlayTests
{
    [Fact]
    public void A_scripted_voice_stands_runs_leaps_onto_the_next_platform_and_collects_its_coin()
    {
        var c = new Course(seed: 11, hold: false);
        var r = c.Runner;
        var start = c.Platforms.GetChild(0);
        var next = c.Platforms.GetChild(1);
        float startEdge = CourseLayout.RightOf(start);
        float nextLeft = CourseLayout.LeftOf(next);
        float nextTop = next.localPosition.Y + CourseLayout.PlatformHalfHeight;
        const float talk = 0.11f, shout = 0.24f; // loudness 11 (run) and 24 (leap) with the slider at 0.5

        // Quiet: the runner stands.
        c.T.Step(40);
        // Measured after 40 quiet frames, so that any settling onto the platform is over before
        // the position is compared.
        float x0 = r.rb.position.X;
        c.T.Step(30);
        Assert.Equal(0f, r.rb.velocity.X);
        Assert.Equal(x0, r.rb.position.X, 3);

        // Talk: it runs to the edge.
        c.Level = talk;
        // Half a unit before the end leaves room to shout while there is still ground underfoot.
        Assert.True(c.T.Until(() => r.rb.position.X >= startEdge - 0.5f, 300), "the runner never came near the platform's end");
        Assert.Equal(5f, r.rb.velocity.X);

        // Shout: a leap; keep talking in the air until over the next platform, then go quiet and drop onto it.
        c.Level = shout;
        // One frame of shouting is enough for the leap; the level then drops back to talk, which
        // keeps the runner moving forward in the air.
        c.T.Step();
        Assert.Equal(12f, r.rb.velocity.Y, 3);
        c.Level = talk;
        bool landed = false;
        for (int i = 0; i < 400 && !landed; i++)
        {
            float feet = r.rb.position.Y - CourseLayout.RunnerHalfHeight;
            // Goes quiet only when the runner is 0.4 past the platform's left end and its feet are
            // above the top, so that it drops onto the surface and not against the side.
            if (r.rb.position.X > nextLeft + 0.4f && feet > nextTop) c.Level = 0;
            c.T.Step();
            // Requires silence as well as zero vertical speed, so a moment without vertical speed
            // before the drop does not count as a landing.
            landed = c.Level == 0 && r.rb.velocity.Y == 0f;
        }
        Assert.True(landed, "the runner did not land");
        Assert.Equal(nextTop + CourseLayout.RunnerHalfHeight, r.rb.position.Y, 1);
        // The runner comes down near the left end, short of the coin in the middle, so nothing is
        // scored yet.
        Assert.Equal(0, r.currentScore);

        // Run across the platform through its coin.
        c.Level = talk;
        Assert.True(c.T.Until(() => r.currentScore != 0, 120), "no coin was counted");
        Assert.Equal(10, r.currentScore);
        Assert.Equal("10", r.currentScoreText!.text);
        Assert.Equal("Audio/coin.wav", r.buttonAudioSource!.LastOneShot!.name);
        var coin = next.gameObject.transform.Find("coins")!;
        Assert.True(coin.gameObject.GetComponent<UICoin>()!.collected);
        Assert.True(coin.Find("Score")!.gameObject.activeSelf);
        // Collecting swaps the coin's picture for its score sign, while the parent object stays on
        // the platform.
        Assert.False(coin.Find("Coin")!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void The_starting_platform_carries_a_newcomer_two_and_a_half_seconds_of_running_before_the_first_gap(int seed)
    {
        var c = new Course(seed, hold: false);
        var r = c.Runner;
        var start = c.Platforms.GetChild(0);
        var first = c.Platforms.GetChild(1);
        float x0 = r.rb.position.X;
        // At a run speed of 5 this asks for at least 12.5 units of platform ahead of the runner.
        Assert.True(CourseLayout.RightOf(start) - x0 >= 2.5f * SoundSC.RunSpeed,
            "the runner starts " + (CourseLayout.RightOf(start) - x0) + " from the end of the starting platform");
        Assert.True(CourseLayout.LeftOf(start) < x0 - CourseLayout.RunnerHalfWidth, "the runner does not start on the platform");
        // The course goes on from the platform's end as from any platform: a gap, and a step up.
        Assert.InRange(CourseLayout.LeftOf(first) - CourseLayout.RightOf(start), 0.05f, 4f);
        Assert.True(first.localPosition.Y > start.localPosition.Y);

        // Talking from the first frame: after 2.5 s of running the runner still runs on the platform.
        c.Level = 0.11f;
        c.T.Step(Hollerun.Tests.UI.Screens.Seconds(2.5));
        // Zero vertical speed shows that it is still on the platform and not already falling.
        Assert.Equal((SoundSC.RunSpeed, 0f), (r.rb.velocity.X, r.rb.velocity.Y));
        // Compared to the nearest whole unit, which leaves room for a short delay before the run
        // starts.
        Assert.Equal(x0 + 2.5f * SoundSC.RunSpeed, r.rb.position.X, 0);
        Assert.False(r.gameOverPanel.activeSelf);
        // It runs on to the end and falls there.
        Assert.True(c.T.Until(() => r.gameOverPanel.activeSelf, 300), "no game over");
    }

    [Fact]
    public void Running_without_leaping_ends_in_a_fall_and_the_game_over_panel()
    {
        var c = new Course(seed: 5, hold: false, best: 30);
        c.Level = 0.11f;
        Assert.True(c.T.Until(() => c.Runner.gameOverPanel.activeSelf, 600), "no game over");
        // No coin was touched, so the round ends on 0 and the stored best of 30 must survive it.
        Assert.Equal("0", c.Runner.FinalScoreText!.text);
        Assert.Equal("30", c.Runner.highScoreText!.text);
        Assert.Equal(1, DataStatistics.Instance!.winTimes);
        Assert.False(c.Runner.spriteRenderer.enabled);
        Assert.False(c.Runner.mTrailRenderer!.enabled);
        Assert.True(c.Runner.buttonAudioSource!.OneShotCount >= 1);
        Assert.Equal("Audio/gameover.wav", c.Runner.buttonAudioSource.LastOneShot!.name);
    }

    [Fact]
    public void The_autopilot_plays_ten_thousand_frames_and_collects_coins()
    {
        var t = new TestWorld();
        Rng.Seed(3);
        HollerunGame.Register(t.World);
        var pilot = (Autopilot)HollerunGame.CreateMicrophone("autopilot", t.World)!;
        t.World.Microphone.Source = pilot;
        t.World.LoadSceneNow("GameScene");
        int best = 0, coins = 0, lastScore = 0;
        for (int i = 0; i < 10000; i++)
        {
            t.Step();
            var round = t.World.FindObjectOfType<SoundSC>(includeInactive: false);
            // Between rounds there may be no active runner; the last score is kept until the next
            // one appears.
            if (round is null) continue;
            // Adds only rises, at 10 points a coin. Going 30, 0, 10 across a retry adds nothing
            // for the drop and one coin for the rise.
            if (round.currentScore > lastScore) coins += (round.currentScore - lastScore) / 10;
            lastScore = round.currentScore;
            best = Math.Max(best, round.currentScore);
        }
        Assert.True(best >= 100, "best round score " + best);
        Assert.True(coins >= 10);
        // Pieces keep coming and going for 10000 frames, so a count below 200 shows that they do
        // not pile up.
        Assert.True(t.World.CountObjects() < 200, "live objects " + t.World.CountObjects());
    }
}
