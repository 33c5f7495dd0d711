/*
 * Checks in simulated phone scenes that a due ad holds back while a dialog is open and opens once
 * the dialog has gone. A test first waits until an ad is loaded, since otherwise "nothing opened"
 * would hold for want of an ad, then gets a dialog up with the ad due, lets time pass and closes
 * the dialog by a click. Interstitial tests build their host from AdmobOnly and read AdUp, while
 * the video tests use VideoHost and watch the player and the show counters.
 */
using Hollerun.Game;
using Hollerun.Tests.UI;
using Hollerun.Util;

namespace Hollerun.Tests.Ads;

/// <summary>An ad that is due while a dialog of ours is open waits until the dialog has gone, then shows if still due.</summary>
public class AdTurnTests
{
    /// <summary>
    /// Lists admob as the sole provider, which is why the tests can wait for exactly one entry in
    /// adList and use its first element. The indexers overwrite entries in a copy of AllOn.
    /// </summary>
    private static string AdmobOnly() => Hosted.HostJson(
        new Dictionary<string, string>(Hosted.AllOn()) { ["ad_provider"] = "admob=1", ["ad_opts"] = "banner_on=0;full_on=1" },
        new { admob = new { load_seconds = 0.5 } });

    private static bool AdUp(Hosted h) => h.Phone.Covered;

    [Theory]
    [InlineData("GameScene", "rating dialog", "RateCloseButton")]
    [InlineData("GameScene", "pause dialog", "ResumeButton")]
    [InlineData("MainMenu", "quit window", "QuitCloseButton")]
    [InlineData("MainMenu", "leaderboard", "LeaderboardCloseButton")]
    public void An_interstitial_due_while_a_dialog_is_open_waits_for_its_close(string scene, string dialog, string close)
    {
        using var h = Hosted.Start(AdmobOnly(), scene, Screens.Played(1));
        Assert.True(h.Until(() => h.Sdk.adList.Count == 1 && h.Sdk.adList[0].IsInterstitalLoaded()));
        switch (dialog)
        {
            // The rating dialog is shown by a direct call, the other three by the button or back
            // key a player would use.
            case "rating dialog": h.World.FindObjectOfType<SoundSC>()!.uiTipRate!.Show(true, null, null); break;
            case "pause dialog": h.T.Click("PauseButton"); break;
            case "quit window": h.T.PressBack(); break;
            default: h.T.Click("LeaderboardButton"); break;
        }
        h.Step();
        Assert.True(Hollerun.UI.UILayers.AnyShown(h.World));

        // Due at once (a delay of 0 s, which resumes in a paused round too), with the dialog up.
        var random = Utils.rng;
        try
        {
            // Utils.rng is static, so the finally block must put the old generator back even if
            // the call throws; otherwise code that draws later would keep getting zeros.
            Utils.rng = new FixedRandom(0);
            h.Sdk.ShowInterstitial();
        }
        finally
        {
            Utils.rng = random;
        }
        // With a delay of 0 s, four seconds leave the dialog as the thing holding the ad. The log
        // line shows that the request is waiting and was not dropped.
        h.Seconds(4);
        Assert.False(AdUp(h));
        Assert.Empty(h.ArgsOf("admob.showInterstitial"));
        Assert.True(h.World.Log.Contains("DelayShowInterstitial admob waits for the dialog on screen"));

        h.T.Click(close);
        Assert.True(h.Until(() => AdUp(h), 2), "the ad did not follow the dialog");
        Assert.Empty(h.World.FindObjectsOfType<Hollerun.UI.UIDialog>(includeInactive: false));
        Assert.Single(h.ArgsOf("admob.showInterstitial"));
    }

    [Fact]
    public void At_the_fifth_game_over_the_rating_prompt_is_answered_before_the_interstitial_opens()
    {
        using var h = Hosted.Start(AdmobOnly(), "GameScene", Screens.Played(5));
        Assert.True(h.Until(() => h.Sdk.adList.Count == 1 && h.Sdk.adList[0].IsInterstitalLoaded()));
        var round = h.World.FindObjectOfType<SoundSC>()!;
        // Moving the body down to y = -9 ends the round; X is kept.
        round.rb.position = new System.Numerics.Vector2(round.rb.position.X, -9f);
        h.Seconds(4);
        Assert.True(h.Shown("UITipRate"));
        Assert.False(AdUp(h));

        h.T.Click(Scenes.SocialUi.StarName(3));
        Assert.True(h.Until(() => AdUp(h), 2));
        Assert.False(h.Shown("UITipRate"));
        // The game over panel is still up under the ad, so it does not hold an ad back as the
        // rating prompt does.
        Assert.True(h.Shown("GameOverPanel"));
        // Rated after the close animation, before the ad covered the screen.
        var lines = h.World.Log.Lines.Select(l => l.Text).ToList();
        Assert.True(lines.IndexOf("RateController Rate star = 3") < lines.FindIndex(l => l.StartsWith("admob ShowInterstitial", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rewarded_video_after_a_long_absence_waits_for_the_pause_dialog_and_then_plays()
    {
        var p = Video.VideoHost.Params("vg=1");
        using var h = Video.VideoHost.Start(Video.VideoHost.HostJson(p, new { ready_seconds = 0.5 }), "GameScene", Screens.Played(1));
        h.WaitForReadyVideo();
        h.T.Click("PauseButton");
        h.Step();

        h.Background(61);
        h.Seconds(2);
        Assert.False(h.Player.IsPlaying);
        // PopVideoTimes stays 0 while the video waits and becomes 1 after the close, so being due
        // does not count as a show.
        Assert.Equal(0, h.Sdk.PopVideoTimes);

        h.T.Click("ResumeButton");
        Assert.True(h.Until(() => h.Player.IsPlaying, 2), "no video after the dialog closed");
        Assert.Equal(1, h.Sdk.PopVideoTimes);
        Assert.True(h.World.Log.Contains("ShowRewardedVideo waits for the dialog on screen"));
    }

    [Fact]
    public void A_video_that_is_gone_by_the_end_of_the_wait_is_not_asked_for()
    {
        var p = Video.VideoHost.Params("vg=1");
        // One video in the whole run: once it has played, none is ready again.
        using var h = Video.VideoHost.Start(Video.VideoHost.HostJson(p, new { ready_seconds = 0.5, fill = 0, video_seconds = 1 }), "GameScene", Screens.Played(1));
        h.WaitForReadyVideo();
        var vg = h.Adapter("vg");
        h.T.Click("PauseButton");
        h.Step();
        h.Sdk.StartCoroutine(h.Sdk.DelayShowVideo(vg));
        // Meanwhile the one video plays another way.
        h.Sdk.ShowRewardedVideo();
        h.WaitForVideoEnd();
        // Taken after the other video has ended, so that show is already in the number and any
        // increase would come from the waiting request.
        int shows = h.CountOf("vg.showVideo");

        h.T.Click("ResumeButton");
        h.Seconds(2);

        Assert.Equal(shows, h.CountOf("vg.showVideo"));
        Assert.True(h.World.Log.Contains("DelayShowVideo vg: no longer loaded after the wait"));
    }
}
