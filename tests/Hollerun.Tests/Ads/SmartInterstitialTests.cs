/*
 * Checks when a game over brings up an interstitial, and from which network. Game starts the game
 * scene with a saved play count and ad parameters and waits for the loads, Fall ends the round,
 * and Shown reads the network from the recorded host calls. The ad opens after a random delay of
 * up to three seconds, so tests let that time pass before they judge the result.
 */
using System.Numerics;
using Hollerun.Ads;
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Tests.UI;
using Hollerun.Util;

namespace Hollerun.Tests.Ads;

public class SmartInterstitialTests
{
    private static Hosted Game(int playTimes, string times = "3", string seq = "f", object? networks = null, Dictionary<string, string>? extra = null)
    {
        var p = new Dictionary<string, string>(Hosted.AllOn(times, seq));
        // An entry replaces the whole value of its key, so a caller that overrides full_opts_extra
        // must repeat times and full_seq in it.
        if (extra is not null) foreach (var kv in extra) p[kv.Key] = kv.Value;
        // A player who has rated: no prompt opens at these game overs, and none holds the ad back.
        var store = Screens.Store(
            ("DataGameUserSave", "{\"BestScore\":0,\"isFirstTime\":false}"),
            ("DataStatistics", "{\"isRated\":true,\"playtimes\":" + playTimes + ",\"wintimes\":0}"));
        var h = Hosted.Start(Hosted.HostJson(p, networks ?? new { admob = new { load_seconds = 0.5 }, fb = new { load_seconds = 0.5 } }), "GameScene", store);
        h.Seconds(3); // adapters at 2 s, everything loaded at 2.5 s
        return h;
    }

    /// <summary>
    /// Puts the round's body at height -9 and lets two frames end the round. The assertion makes
    /// sure that an ad missing later is not just a round that never ended.
    /// </summary>
    private static void Fall(Hosted h)
    {
        var round = h.World.FindObjectOfType<SoundSC>()!;
        round.rb.position = new Vector2(round.rb.position.X, -9);
        h.Step(2);
        Assert.True(round.gameOverPanel.activeSelf);
    }

    /// <summary>
    /// Takes the part before the dot of the latest show call, so "admob.showInterstitial" gives
    /// "admob"; null when no interstitial was shown.
    /// </summary>
    private static string? Shown(Hosted h) =>
        h.Calls().Where(c => c.EndsWith(".showInterstitial", StringComparison.Ordinal)).Select(c => c.Split('.')[0]).LastOrDefault();

    /// <summary>
    /// An ad is due when the interval divides the play count: 3 divides 3 and 6 but not 4 or 8. An
    /// interval of 0 shows none, while the unreadable "x" still shows one at 6.
    /// </summary>
    [Theory]
    [InlineData("3", 3, true)]
    [InlineData("3", 6, true)]
    [InlineData("3", 4, false)]
    [InlineData("3", 8, false)]
    [InlineData("1", 5, true)]
    [InlineData("0", 3, false)]
    [InlineData("x", 6, true)]
    public void Only_game_overs_on_the_interval_show_an_interstitial(string times, int playTimes, bool shown)
    {
        using var h = Game(playTimes, times);
        Fall(h);
        // Longer than the greatest delay of 3 s, so an ad not seen by now is not coming.
        h.Seconds(4);
        Assert.Equal(shown, Shown(h) is not null);
    }

    [Fact]
    public void The_interstitial_opens_a_whole_number_of_seconds_from_zero_to_three_after_the_game_over()
    {
        var delays = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var h = Game(3);
            // Seeded after the start, so draws made while loading do not shift the one for the
            // delay.
            Utils.Seed(seed);
            Fall(h);
            int frames = h.T.StepUntil(() => Shown(h) is not null, "the interstitial", TestWorld.Frames(5));
            var line = h.World.Log.Lines.Last(l => l.Text.StartsWith("DelayShowInterstitial ", StringComparison.Ordinal)).Text;
            // The delay is the last word but one of the log line.
            int delay = int.Parse(line.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture);
            delays.Add(delay);
            // At 60 frames a second a delay of 2 must take 119 to 121 frames.
            Assert.InRange(frames, delay * 60 - 1, delay * 60 + 1);
        }
        Assert.Subset(new HashSet<int> { 0, 1, 2, 3 }, delays);
        // Twelve seeds must give at least three of the four possible delays, which rules out a
        // fixed one without relying on every value turning up.
        Assert.True(delays.Count >= 3, "delays seen: " + string.Join(",", delays));
    }

    /// <summary>
    /// An unknown entry such as x is passed over, and v finds no video ready, so both walks end at
    /// f. With both weights at 0 no network can be picked, although both have loaded.
    /// </summary>
    [Theory]
    [InlineData("x,f", "admob_f=50;fb_f=50", true)]
    [InlineData("", "admob_f=50;fb_f=50", false)]
    [InlineData("f", "admob_f=0;fb_f=0", false)]
    [InlineData("v,f", "admob_f=50;fb_f=50", true)]
    public void The_sequence_is_walked_until_a_kind_has_a_ready_network(string seq, string weights, bool shown)
    {
        using var h = Game(3, "3", seq, extra: new() { ["full_opts"] = weights, ["ad_opts"] = "banner_on=1;full_on=1;video_on=1" });
        Fall(h);
        h.Seconds(4);
        Assert.Equal(shown, Shown(h) is not null);
        for (int i = 0; i < h.Sdk.adConfg!.adSort.Length; i++)
            Assert.Contains("adConfg.adSort[" + i + "] = " + h.Sdk.adConfg.adSort[i] + "\n", h.World.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_video_entry_past_the_cap_tries_the_interstitial()
    {
        using var h = Game(3, "3", "v", extra: new() { ["ad_opts"] = "banner_on=1;full_on=1;video_on=1", ["full_opts_extra"] = "times=3;full_seq=v;video_cap=0" });
        // One video against a cap of 0 is past it. The sequence holds no f, so the interstitial
        // comes from the v entry itself, and the counter stays at 1.
        h.Sdk.PopVideoTimes = 1;
        Fall(h);
        h.Seconds(4);
        Assert.NotNull(Shown(h));
        Assert.Equal(1, h.Sdk.PopVideoTimes);
    }

    [Fact]
    public void An_admob_interstitial_at_game_over_closes_by_itself_and_the_banner_returns()
    {
        // The weights 10 and 0 leave admob as the only choice.
        using var h = Game(3, "3", "f", new { admob = new { load_seconds = 0.5, auto_close_seconds = 2 }, fb = new { load_seconds = 0.5 } },
            new() { ["full_opts"] = "admob_f=10;fb_f=0" });
        var banner = h.Sdk.currentBanner;
        Assert.NotNull(banner);
        Fall(h);
        // The ad must be open now and closed 2 s later. As it stays for 2 s, only a delay of 2 or
        // 3 s fits, which rests on the fixed seed of Hosted.Start.
        h.Seconds(3.2);
        Assert.Equal("admob", Shown(h));
        Assert.Null(h.Sdk.currentBanner);
        h.Seconds(2);
        Assert.Contains("admob.closeInterstitial", h.Calls());
        Assert.NotNull(h.Sdk.currentBanner);
        // The game-over panel is still there to retry from.
        Assert.True(h.World.FindObjectOfType<SoundSC>()!.gameOverPanel.activeSelf);
    }

    [Fact]
    public void The_request_comes_before_the_round_is_counted()
    {
        using var h = Game(3);
        var stats = DataStatistics.Instance!;
        int won = stats.winTimes;
        Fall(h);
        var lines = h.World.Log.Lines.Select(l => l.Text).ToList();
        int request = lines.FindIndex(l => l.StartsWith("ShowVideo adConfg.showVideo = ", StringComparison.Ordinal));
        Assert.True(request >= 0);
        Assert.Equal(won + 1, stats.winTimes);
        // The logged play count is still the stored 3, which is what lets the interval of 3 match.
        Assert.Contains("ShowInterstitial adConfg.showInterstitial = True, adConfg.showInterval = 3, DataStats.Instance.playTimes = 3", lines);
    }
}
