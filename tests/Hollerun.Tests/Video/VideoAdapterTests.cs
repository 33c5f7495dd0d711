/*
 * Drives both video adapters end to end, from a host file to the flags a caller reads afterwards.
 * A test describes the simulated networks as JSON, starts the menu scene through VideoHost, waits
 * until a video is ready and then calls the adapter directly. The show call clears videoFinish and
 * videoFail at once, and the outcome arrives later, so a test has to step the host before it reads
 * them again. What happened is checked from several sides: the recorded network calls, the player
 * on screen and Time.timeScale, which is global and is back at 1 once the video is over.
 */
using Hollerun.Ads;
using Hollerun.PhoneHost;
using Hollerun.Platform;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Video;

/// <summary>The "vg" and "u3d" adapters against their simulated networks on the real menu scene.</summary>
public class VideoAdapterTests
{
    /// <summary>
    /// The property names become the JSON keys of the host file. result, supported and fill take
    /// theirs from the parameters, so renaming one of these parameters changes the key that is
    /// written.
    /// </summary>
    private static object Network(string result = "finished", double ready = 0.5, double seconds = 2, bool supported = true, double fill = 1) =>
        new { ready_seconds = ready, video_seconds = seconds, result, supported, fill };

    /// <summary>
    /// Of the three results just finished sets videoFinish; skipped and failed both end in
    /// videoFail. The rewarded column alternates between the rows, so both networks meet plain and
    /// rewarded shows within six cases.
    /// </summary>
    [Theory]
    [InlineData("vg", "finished", false, true, false, "vg.videoFinished")]
    [InlineData("vg", "skipped", true, false, true, "vg.videoSkipped")]
    [InlineData("vg", "failed", false, false, true, "vg.videoFailed")]
    [InlineData("u3d", "finished", true, true, false, "u3d.videoFinished")]
    [InlineData("u3d", "skipped", false, false, true, "u3d.videoSkipped")]
    [InlineData("u3d", "failed", true, false, true, "u3d.videoFailed")]
    public void The_end_of_a_video_sets_the_outcome_flags(string key, string result, bool rewarded, bool finish, bool fail, string recorded)
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params(key + "=1"), Network(result)));
        h.WaitForReadyVideo();
        var ad = h.Adapter(key);
        // Raised by hand as if left over from an earlier video: the asserts after the show prove
        // that the call clears them, which flags still at false could not.
        ad.videoFinish = true;
        ad.videoFail = true;

        if (rewarded) ad.ShowRewardedVideo(); else ad.ShowVideo();

        Assert.False(ad.videoFinish);
        Assert.False(ad.videoFail);
        // A video that shows stops the game until it is over; one that fails never covers it.
        Assert.Equal(result != "failed", h.Player.IsPlaying);
        Assert.Equal(result == "failed" ? 1f : 0f, Time.timeScale);
        // Even a failed play has no outcome yet when the show call returns. It puts up no player
        // whose end could be awaited, so a frame is stepped first.
        h.Step();
        h.WaitForVideoEnd();
        Assert.Equal((finish, fail), (ad.videoFinish, ad.videoFail));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, h.CountOf(key + ".showVideo"));
        Assert.Equal(1, h.CountOf(recorded));
        var shown = h.ArgsOf(key + ".showVideo")[0];
        // Both networks record whether the show was rewarded in their second argument, vg as a
        // boolean and u3d as the placement name.
        if (key == "vg") Assert.Equal(rewarded, shown[1].GetBoolean());
        else Assert.Equal(rewarded ? "rewardedVideo" : "video", shown[1].GetString());
        if (result == "skipped")
        {
            // The viewer of the host file skips as soon as the button shows, one second in.
            var skipped = h.ArgsOf(key + ".videoSkipped")[0];
            Assert.InRange(skipped[1].GetDouble(), 1.0, 1.05);
            Assert.Equal("viewer", skipped[3].GetString());
        }
    }

    [Theory]
    [InlineData("vg")]
    [InlineData("u3d")]
    public void A_rewarded_video_skipped_with_the_button_is_not_completed(string key)
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params(key + "=1"), Network(seconds: 5)));
        h.WaitForReadyVideo();
        var ad = h.Adapter(key);

        ad.ShowRewardedVideo();
        h.Seconds(0.5);
        Assert.True(h.Shown(TestVideoPlayer.Name));
        Assert.True(h.Shown("VideoRewardCaption"));
        Assert.Equal(TestVideoPlayer.RewardCaption, h.TextOf("VideoRewardCaption"));
        // The label rounds up: with 4.5 s left it reads 5 s, and after 1.1 s of play the remaining
        // 3.9 s read 4 s.
        Assert.Equal("5 s", h.TextOf("VideoSecondsLeft"));
        Assert.False(h.Shown(TestVideoPlayer.SkipButtonName));
        // A click on the hidden button must find nothing to press, or a viewer could skip before
        // the first second is over.
        Assert.False(h.World.Ui.Click(TestVideoPlayer.SkipButtonName));
        h.Seconds(0.6);
        Assert.True(h.Shown(TestVideoPlayer.SkipButtonName));
        Assert.Equal("4 s", h.TextOf("VideoSecondsLeft"));
        Assert.Equal(0f, Time.timeScale);

        h.T.Click(TestVideoPlayer.SkipButtonName);

        Assert.False(h.Player.IsPlaying);
        Assert.False(h.Shown(TestVideoPlayer.Name));
        Assert.Equal(1f, Time.timeScale);
        h.Step(2);
        Assert.Equal((false, true), (ad.videoFinish, ad.videoFail));
        var skipped = h.ArgsOf(key + ".videoSkipped").Single();
        Assert.Equal("button", skipped[3].GetString());
        // The click came 0.5 + 0.6 = 1.1 s into the video, and the range leaves a tenth of a
        // second either way; argument 2 is the full length.
        Assert.InRange(skipped[1].GetDouble(), 1.0, 1.2);
        Assert.Equal(5, skipped[2].GetDouble());
    }

    [Fact]
    public void A_plain_video_shows_no_reward_caption()
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1"), Network(seconds: 3)));
        h.WaitForReadyVideo();
        h.Adapter("vg").ShowVideo();
        h.Step();
        Assert.True(h.Shown(TestVideoPlayer.Name));
        Assert.False(h.Shown("VideoRewardCaption"));
    }

    [Fact]
    public void The_vg_finished_report_of_a_skipped_view_has_the_completed_flag_off()
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1"), Network("skipped", seconds: 4)));
        var reports = new List<VgAdFinished>();
        int started = 0;
        VideoNetworks.Vg!.AdFinished += reports.Add;
        VideoNetworks.Vg!.AdStarted += () => started++;
        h.WaitForReadyVideo();
        var ad = h.Adapter("vg");

        ad.ShowRewardedVideo();
        h.WaitForVideoEnd();
        h.Step();

        var report = Assert.Single(reports);
        Assert.Equal(1, started);
        // AdFinished is raised for a skipped view as well, so a listener has to read CompletedView
        // to tell a full view from a broken-off one.
        Assert.False(report.CompletedView);
        Assert.False(report.CallToActionClicked);
        Assert.Equal(4, report.TotalSeconds);
        Assert.InRange(report.WatchedSeconds, 1.0, 1.05);
        Assert.Equal((false, true), (ad.videoFinish, ad.videoFail));
        // The expected text is joined from the same double, so its digits and decimal sign match
        // the logged ones.
        Assert.True(h.World.Log.Contains("vg onAdFinishedEvent watched = " + report.WatchedSeconds + ", length = 4, wasCallToActionClicked = False, isCompletedView = False"));
    }

    [Theory]
    [InlineData("vg")]
    [InlineData("u3d")]
    public void A_rewarded_video_after_a_plain_one_starts_from_cleared_flags(string key)
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params(key + "=1"), Network(seconds: 1.5)));
        h.WaitForReadyVideo();
        var ad = h.Adapter(key);
        ad.ShowVideo();
        h.WaitForVideoEnd();
        h.Step();
        Assert.Equal((true, false), (ad.videoFinish, ad.videoFail));
        Assert.False(h.Shown("VideoRewardCaption"));
        // The second show needs a new video, which the network fetches after the first play; the
        // default fill of 1 makes sure that one comes.
        Assert.True(h.Until(() => ad.IsVideoLoaded()), "no second video became ready");

        ad.ShowRewardedVideo();

        // Read before any step. If the finish flag of the plain video survived the call, the
        // rewarded one would look completed while it is still playing.
        Assert.Equal((false, false), (ad.videoFinish, ad.videoFail));
        Assert.True(h.Player.IsPlaying);
        Assert.True(h.Shown("VideoRewardCaption"));
        var shows = h.ArgsOf(key + ".showVideo");
        Assert.Equal(2, shows.Count);
        if (key == "vg") Assert.Equal([false, true], shows.Select(s => s[1].GetBoolean()));
        else Assert.Equal(["video", "rewardedVideo"], shows.Select(s => s[1].GetString()));
        h.WaitForVideoEnd();
        h.Step();
        Assert.Equal((true, false), (ad.videoFinish, ad.videoFail));
        Assert.Equal(2, h.CountOf(key + ".videoFinished"));
    }

    [Theory]
    [InlineData(false, "u3d switched off: never initialised")]
    [InlineData(true, "initialised, placement not ready yet")]
    public void A_u3d_show_before_the_network_can_show_does_nothing(bool switchedOn, string why)
    {
        // With a ready time of 30 s the three seconds waited below cannot bring a video, so the
        // second case stays initialised but empty.
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("u3d=1", video: switchedOn, rewarded: switchedOn), Network(ready: 30)));
        Assert.True(h.Until(() => h.Sdk.adVideoList.Count > 0), why);
        var ad = h.Adapter("u3d");
        ad.videoFinish = true;
        ad.videoFail = true;

        ad.ShowRewardedVideo();
        h.Seconds(3);

        Assert.Equal((false, false), (ad.videoFinish, ad.videoFail));
        Assert.False(ad.IsVideoLoaded());
        Assert.False(h.Player.IsPlaying);
        Assert.Equal(0, h.CountOf("u3d.showVideo"));
        Assert.Equal(switchedOn ? 1 : 0, h.CountOf("u3d.initialize"));
        Assert.Equal(switchedOn, VideoNetworks.U3d!.IsInitialized);
    }

    [Fact]
    public void An_unsupported_u3d_platform_is_never_initialised_and_never_shows()
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("u3d=1"), Network(supported: false)));
        // The adapter is listed on an unsupported platform too; what is withheld is the
        // initialisation and, as a result, the video.
        Assert.True(h.Until(() => h.Sdk.adVideoList.Count > 0));
        h.Seconds(2);
        var ad = h.Adapter("u3d");

        ad.ShowRewardedVideo();
        ad.ShowVideo();
        h.Seconds(1);

        Assert.Equal(1, h.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text == "u3d: this platform is not supported"));
        Assert.Equal(0, h.CountOf("u3d.initialize"));
        Assert.False(ad.IsVideoLoaded());
        Assert.False(h.Sdk.IsVideoReady());
        Assert.Equal(0, h.CountOf("u3d.showVideo"));
        Assert.Equal((false, false), (ad.videoFinish, ad.videoFail));
    }

    [Fact]
    public void A_second_u3d_adapter_finds_the_network_initialised_and_leaves_it()
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("u3d=1;u3d=1"), Network()));
        // Two entries for one provider give two adapters that share a single network, so the
        // second must not initialise it again.
        Assert.True(h.Until(() => h.Sdk.adVideoList.Count == 2));

        Assert.Equal(1, h.CountOf("u3d.initialize"));
        Assert.Equal(1, h.World.Log.CountOf("u3d: already initialized"));
        Assert.Equal(1, h.World.Log.CountOf("u3d Initialize testMode = True"));
        Assert.True(h.ArgsOf("u3d.initialize")[0][1].GetBoolean());
        h.WaitForReadyVideo();
        Assert.All(h.Sdk.adVideoList, a => Assert.True(a.IsVideoLoaded()));
    }

    [Fact]
    public void A_vg_show_with_no_ad_available_only_clears_the_flags()
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1"), Network(ready: 30)));
        Assert.True(h.Until(() => h.Sdk.adVideoList.Count > 0));
        var ad = h.Adapter("vg");
        ad.videoFinish = true;
        ad.videoFail = true;

        ad.ShowVideo();
        h.Seconds(1);

        Assert.Equal((false, false), (ad.videoFinish, ad.videoFail));
        Assert.Equal(0, h.CountOf("vg.showVideo"));
        Assert.False(h.Player.IsPlaying);
        Assert.True(h.World.Log.Contains("vg IsVideoLoaded = False"));
    }

    [Fact]
    public void The_video_networks_keep_fetching_while_the_game_is_away()
    {
        // Ready 30 s after the start: a minute in the background brings the game back to a ready video.
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1;u3d=1"), Network(ready: 30)));
        Assert.True(h.Until(() => h.Sdk.adVideoList.Count == 2));
        Assert.False(h.Sdk.IsVideoReady());
        // 40 s is past the 30 s the networks need but under the minute after which a return plays
        // a rewarded video, which would use up one of the two.
        h.Background(40);
        Assert.All(h.Sdk.adVideoList, a => Assert.True(a.IsVideoLoaded()));
        Assert.Equal(1, h.CountOf("vg.videoReady"));
        Assert.Equal(1, h.CountOf("u3d.videoReady"));
    }

    /// <summary>
    /// The fill rate applies to refills, not to the first video: with rate 0 the first one still
    /// plays, the wait in the second pass runs out and the loop ends at one play.
    /// </summary>
    [Theory]
    [InlineData(1.0, 3)]
    [InlineData(0.0, 1)]
    public void After_each_play_the_network_fills_again_by_its_fill_rate(double fill, int plays)
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1"), Network(seconds: 0.5, fill: fill)));
        h.WaitForReadyVideo();
        var ad = h.Adapter("vg");
        for (int i = 0; i < 3; i++)
        {
            if (!h.Until(() => ad.IsVideoLoaded(), 3)) break;
            ad.ShowVideo();
            h.WaitForVideoEnd();
        }
        h.Seconds(2);
        Assert.Equal(plays, h.CountOf("vg.videoFinished"));
        Assert.Equal(plays < 3 ? 1 : 0, h.CountOf("vg.noFill"));
        Assert.Equal(plays < 3, !ad.IsVideoLoaded());
    }
}
