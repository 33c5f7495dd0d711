/*
 * Covers a round from scoring to game over and restart. The first tests drive a RunnerLab: they
 * place the body or set the coin flag, step, and read the panel, texts and stored data. The later
 * ones load the registered GameScene into a TestWorld, because a retry replaces the whole scene
 * and its runner. Results are read through static instances such as DataStatistics.Instance, so a
 * world must exist before they are used.
 */
using System.Numerics;
using Hollerun.Data;
using Hollerun.Game;

namespace Hollerun.Tests.Game;

public class RoundTests
{
    /// <summary>
    /// Gravity and speed are zeroed so the body stays at the given height; otherwise it would fall
    /// past the limit during the steps that follow.
    /// </summary>
    private static void Place(RunnerLab lab, float y)
    {
        lab.Body.gravityScale = 0;
        lab.Body.position = new Vector2(0, y);
        lab.Body.velocity = Vector2.Zero;
    }

    [Fact]
    public void The_round_ends_below_minus_seven_and_only_once()
    {
        var lab = new RunnerLab().Settle();
        // The limit is strict: at exactly -7.0 three steps change nothing, while -7.01 ends the
        // round in one.
        Place(lab, -7.0f);
        lab.Step(3);
        Assert.False(lab.Panel.activeSelf);
        Assert.Equal(0, DataStatistics.Instance!.winTimes);
        Place(lab, -7.01f);
        lab.Step();
        Assert.True(lab.Panel.activeSelf);
        Assert.False(lab.Runner.checkOnce);
        Assert.False(lab.Runner.spriteRenderer.enabled);
        Assert.Equal(1, DataStatistics.Instance!.winTimes);
        lab.Panel.SetActive(false); // even with the update running again, no second game over
        // Gravity is restored so the body keeps falling below the limit for 120 frames, which
        // gives a second game over every chance to be counted.
        lab.Body.gravityScale = 2;
        lab.Step(120);
        Assert.Equal(1, DataStatistics.Instance!.winTimes);
    }

    [Theory]
    [InlineData(30, 50, "30", "50", 50)]
    [InlineData(60, 50, "60", "60", 60)]
    [InlineData(0, 0, "0", "0", 0)]
    public void Game_over_stores_and_shows_the_best_score(int score, int best, string shownScore, string shownBest, int stored)
    {
        // One backend serves two worlds: the first stores the best score, and the runner of the
        // second must read it back as highScore.
        var prefs = new MemoryPreferenceBackend();
        new TestWorld(prefs);
        DataGameUser.Instance!.SetBestScore(best);
        var lab = new RunnerLab(prefs: prefs).Settle();
        Assert.Equal(best, lab.Runner.highScore);
        // The higher of the two scores is kept: 60 against 50 stores 60, while 30 against 50
        // leaves 50.
        lab.Runner.currentScore = score;
        Place(lab, -8f);
        lab.Step();
        Assert.Equal(shownScore, lab.Final.text);
        Assert.Equal(shownBest, lab.Best.text);
        Assert.Equal(stored, DataGameUser.Instance!.GetBestScore());
        Assert.Contains("\"BestScore\":" + stored, lab.T.World.Preferences.GetString("DataGameUserSave"));
    }

    [Fact]
    public void A_touched_coin_scores_ten_once_and_a_hit_waits_while_the_round_is_stopped()
    {
        var lab = new RunnerLab().Settle();
        // The flag is static and the runner consumes it, adding ten and setting it back to false,
        // so one touch cannot score twice.
        UICoin.hitCoin = true;
        lab.Step();
        Assert.Equal(10, lab.Runner.currentScore);
        Assert.Equal("10", lab.Score.text);
        Assert.False(UICoin.hitCoin);
        // An active panel stops the round, so the flag is still true after five frames and the
        // score stays at 10.
        lab.Panel.SetActive(true);
        UICoin.hitCoin = true;
        lab.Step(5);
        Assert.Equal(10, lab.Runner.currentScore);
        Assert.True(UICoin.hitCoin);
    }

    [Fact]
    public void Retry_counts_a_started_round_and_starts_again_at_zero()
    {
        var t = new TestWorld();
        HollerunGame.Register(t.World);
        t.World.LoadSceneNow("GameScene");
        t.Step(2);
        var round = t.World.FindObjectOfType<SoundSC>()!;
        round.currentScore = 40;
        round.gameOverPanel.SetActive(true);
        int played = DataStatistics.Instance!.playTimes;
        Time.timeScale = 0.5f; // retry sets it back to 1
        round.GameOverRetry();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(round.gameOverPanel.activeSelf);
        // The reload is delayed: after 17 steps the old runner is alive and nothing is counted,
        // and by the 19th both have changed.
        t.Step(17);
        Assert.Equal(played, DataStatistics.Instance!.playTimes);
        Assert.False(round.IsDestroyed);
        t.Step(2);
        Assert.Equal(played + 1, DataStatistics.Instance!.playTimes);
        Assert.True(round.IsDestroyed);
        var fresh = t.World.FindObjectOfType<SoundSC>()!;
        Assert.NotSame(round, fresh);
        Assert.Equal(0, fresh.currentScore);
        Assert.True(fresh.checkOnce);
    }

    [Theory]
    [InlineData(0, "MainMenu")]
    [InlineData(1, "GameScene")]
    [InlineData(7, "GameScene")] // any other index changes nothing
    public void StartAfterDelay_loads_by_index(int index, string expected)
    {
        var t = new TestWorld();
        HollerunGame.Register(t.World);
        t.World.LoadSceneNow("GameScene");
        t.Step(2);
        var round = t.World.FindObjectOfType<SoundSC>()!;
        int played = DataStatistics.Instance!.playTimes;
        round.StartCoroutine(round.StartAfterDelay(index));
        t.Step(20);
        Assert.Equal(expected, t.World.ActiveSceneName);
        // Index 1 reloads the scene already active, so its name cannot tell it from index 7; the
        // count of played rounds does.
        Assert.Equal(played + (index == 1 ? 1 : 0), DataStatistics.Instance!.playTimes);
        if (index == 7) Assert.False(round.IsDestroyed);
    }
}
