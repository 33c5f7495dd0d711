/*
 * Plays game over, quit, ad and absence sequences in simulated phone scenes and checks what opens,
 * and when, around a stay in the background. LeaveLikeTheHost installs the handler that loses
 * focus and pauses, so it must run before anything sends the game away; ComeBack undoes that
 * state. Interstitials supplies an admob host with an adjustable load time, and Lifecycle reduces
 * the recorded calls to the ones whose order matters. The last test uses VideoHost instead, to
 * tell a failed video from one that covered the screen.
 */
using System.Numerics;
using Hollerun.Game;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Ads;

/// <summary>
/// Nothing full-screen opens while the application is in the background, and the time away counts as an absence
/// only when no ad covered the screen: the real scenes with the simulated phone host.
/// </summary>
public sealed class AwayTests
{
    /// <summary>
    /// loadSeconds also governs how soon a used interstitial is ready again, which the test of a
    /// lost ad relies on.
    /// </summary>
    private static Hosted Interstitials(string scene, double loadSeconds = 0.5) => Hosted.Start(
        Hosted.HostJson(new Dictionary<string, string>(Hosted.AllOn()) { ["ad_provider"] = "admob=1", ["ad_opts"] = "banner_on=0;full_on=1" },
            new { admob = new { load_seconds = loadSeconds } }),
        scene, Screens.Played(1));

    /// <summary>Leaving as the desktop host does when the game sends itself to the background: focus lost, then the pause.</summary>
    private static void LeaveLikeTheHost(Hosted h)
    {
        // This assigns the handler and sends nothing yet. The game's own quit path or a test
        // invokes it later.
        h.World.Application.SendToBackground = () =>
        {
            h.World.SendApplicationFocus(false);
            h.World.SendApplicationPause(true);
        };
    }

    /// <summary>
    /// Ends the pause first and then gives focus back, the reverse of leaving. If an ad covers the
    /// screen by then, focus is withheld, because the game is not in front.
    /// </summary>
    private static void ComeBack(Hosted h)
    {
        h.World.SendApplicationPause(false);
        if (!h.Phone.Covered) h.World.SendApplicationFocus(true);
    }

    /// <summary>
    /// Keeps four call names and their order, so a test can compare the whole sequence without the
    /// loading and banner calls in between.
    /// </summary>
    private static List<string> Lifecycle(Hosted h) =>
        h.Calls().Where(c => c is "UMGameAgent.onPause" or "UMGameAgent.onResume" or "admob.showInterstitial" or "activity.moveTaskToBack").ToList();

    [Theory]
    [InlineData("game over, then the background")]
    [InlineData("quit while the ad waits for the quit window")]
    public void An_interstitial_due_while_the_game_is_away_waits_for_the_return_and_shows_then(string how)
    {
        bool quit = how.StartsWith("quit", StringComparison.Ordinal);
        using var h = Interstitials(quit ? "MainMenu" : "GameScene");
        LeaveLikeTheHost(h);
        Assert.True(h.Until(() => h.Sdk.adList.Count == 1 && h.Sdk.adList[0].IsInterstitalLoaded()), "no interstitial loaded");
        if (quit)
        {
            h.T.PressBack();
            Assert.True(h.Until(() => h.Shown("QuitExitButton"), 2));
            h.Sdk.ShowInterstitial();
            h.Seconds(4); // past any delay: the ad waits for the quit window
            Assert.Equal(0, h.CountOf("admob.showInterstitial"));
            // Confirming the quit runs the handler installed above, so this branch does not call
            // SendToBackground itself. From here the absence, no longer the quit window, holds the
            // ad.
            h.T.Click("QuitExitButton");
        }
        else
        {
            var round = h.World.FindObjectOfType<SoundSC>()!;
            round.rb.position = new Vector2(round.rb.position.X, -9f);
            Assert.True(h.Until(() => round.gameOverPanel.activeSelf, 2));
            // Shows that the delay had been started before the game left, so the absence
            // interrupts a pending ad.
            Assert.Contains(h.World.Log.Lines, l => l.Text.StartsWith("DelayShowInterstitial admob in ", StringComparison.Ordinal));
            h.World.Application.SendToBackground!();
        }

        // Thirty seconds outlast any delay, so an ad that ignored the background would have opened
        // by now.
        h.Seconds(30);
        Assert.False(h.Phone.Covered);
        Assert.Equal(0, h.CountOf("admob.showInterstitial"));
        Assert.True(RoundPause.Has(PauseReason.Background));

        ComeBack(h);
        Assert.True(h.Until(() => h.Phone.Covered, 4), "the ad did not show after the return");
        // The first pause is the departure and the resume is the return; the second pause comes
        // from the ad covering the screen. Quitting adds moveTaskToBack in front, because that
        // call is what starts the departure.
        var expected = new List<string> { "UMGameAgent.onPause", "UMGameAgent.onResume", "admob.showInterstitial", "UMGameAgent.onPause" };
        if (quit) expected.Insert(0, "activity.moveTaskToBack");
        Assert.Equal(expected, Lifecycle(h));
        h.T.Click("TestAdCloseButton");
        h.Step();
        // Both the background and the ad had paused the game, so closing the ad must leave no
        // pause reason behind and time running at full speed.
        Assert.False(RoundPause.Paused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void An_interstitial_that_lost_its_ad_while_the_game_was_away_does_not_show_on_the_return()
    {
        // Slow to load again, so that the ad taken meanwhile is not back by the time the delay has run out.
        using var h = Interstitials("GameScene", loadSeconds: 8);
        LeaveLikeTheHost(h);
        Assert.True(h.Until(() => h.Sdk.adList.Count == 1 && h.Sdk.adList[0].IsInterstitalLoaded()), "no interstitial loaded");
        var round = h.World.FindObjectOfType<SoundSC>()!;
        round.rb.position = new Vector2(round.rb.position.X, -9f);
        Assert.True(h.Until(() => round.gameOverPanel.activeSelf, 2));
        h.World.Application.SendToBackground!();
        h.Seconds(5);
        var admob = h.Sdk.adList[0];
        admob.ShowInterstitial(); // another show took the loaded ad meanwhile
        h.T.Click("TestAdCloseButton");
        Assert.False(admob.IsInterstitalLoaded());

        ComeBack(h);
        // The ad was taken just before the return and needs 8 s to load, so after 3.5 s the delay
        // is over and the ad is still missing.
        h.Seconds(3.5); // past any delay

        Assert.False(h.Phone.Covered);
        // The one show counted is the direct call above. The log line proves that the delayed
        // request did get its turn after the return and stopped at its own loaded check.
        Assert.Equal(1, h.CountOf("admob.showInterstitial"));
        Assert.Equal(1, h.World.Log.CountOf("admob ShowInterstitial IsInterstitalLoaded = False"));
    }

    [Fact]
    public void A_game_over_interstitial_drawn_with_no_delay_opens_in_the_next_frame_not_the_game_over_frame()
    {
        using var h = Interstitials("GameScene");
        Assert.True(h.Until(() => h.Sdk.adList.Count == 1 && h.Sdk.adList[0].IsInterstitalLoaded()), "no interstitial loaded");
        // Every draw gives 0: the network, then a delay of 0 s.
        Hollerun.Util.Utils.rng = new FixedRandom(0);
        var round = h.World.FindObjectOfType<SoundSC>()!;
        round.rb.position = new Vector2(round.rb.position.X, -9f);

        Assert.True(h.Until(() => round.gameOverPanel.activeSelf, 2));
        Assert.True(h.World.Log.Contains("DelayShowInterstitial admob in 0 s"));
        // The wait ends on the frame that opens the panel. Even a delay of 0 s gives up that
        // frame, so the count is still 0 here and becomes 1 after a single step.
        Assert.Equal(0, h.CountOf("admob.showInterstitial"));
        h.Step();
        Assert.Equal(1, h.CountOf("admob.showInterstitial"));
        Assert.True(h.Phone.Covered);
    }

    [Fact]
    public void A_cover_while_the_game_is_in_the_background_does_not_pause_it_a_second_time()
    {
        using var h = Interstitials("MainMenu");
        LeaveLikeTheHost(h);
        h.World.Application.SendToBackground!();
        Assert.Equal(1, h.CountOf("UMGameAgent.onPause"));

        // A cover normally pauses the game and an uncover resumes it. Here the background already
        // holds the pause, so neither may add a call: the counts stay at one onPause and no
        // onResume until ComeBack.
        h.Phone.Cover("a test ad");
        h.Phone.Uncover();

        Assert.Equal(1, h.CountOf("UMGameAgent.onPause"));
        Assert.Equal(0, h.CountOf("UMGameAgent.onResume"));
        Assert.False(h.World.Application.isFocused);
        ComeBack(h);
        Assert.Equal(1, h.CountOf("UMGameAgent.onResume"));
        Assert.True(h.World.Application.isFocused);
        Assert.False(RoundPause.Paused);
    }

    [Fact]
    public void A_long_absence_right_after_a_video_that_failed_to_show_still_brings_the_rewarded_video()
    {
        var p = Video.VideoHost.Params("vg=1");
        p["full_opts_extra"] = "times=1;full_seq=v;video_cap=5";
        using var h = Video.VideoHost.Start(Video.VideoHost.HostJson(p, new { ready_seconds = 0.5, result = "failed" }), "GameScene");
        h.WaitForReadyVideo();
        h.Sdk.ShowRewardedVideo();
        h.Step();
        Assert.Equal(1, h.CountOf("vg.videoFailed"));
        // The video was asked for but never covered the screen, so the absence that follows must
        // not be taken for time spent in an ad.
        Assert.False(h.Phone.Covered);

        // At once: no wall-clock time has passed since the video was asked for.
        h.Background(61);

        Assert.False(h.World.Log.Contains("OnResume: back from a full-screen ad"));
        // One show is the failed request and the other follows the return. PopVideoTimes also
        // reaches 2, so a show that fails is counted like one that plays.
        Assert.Equal(2, h.CountOf("vg.showVideo"));
        Assert.Equal(2, h.Sdk.PopVideoTimes);
    }
}
