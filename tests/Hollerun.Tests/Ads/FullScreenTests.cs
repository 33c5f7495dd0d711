using System.Numerics;
using Hollerun.Game;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Ads;

/// <summary>
/// A network's full-screen ad is another activity on the phone: the round under it gets focus-lost and pause before
/// it, stands still while it is up, and gets resume and focus after it.
/// </summary>
public class FullScreenTests
{
    /// <summary>One network of full-screen ads, and "vg" videos beside it so that a resume could start a rewarded one.</summary>
    private static string Host(string network)
    {
        var p = new Dictionary<string, string>
        {
            ["ad_provider"] = network == "vg" ? "vg=1" : network + "=1;vg=1",
            ["ad_opts"] = "banner_on=0;full_on=1;video_on=1;rewardedvideo_on=1",
            ["full_opts_extra"] = "times=1;full_seq=f;video_cap=5",
            ["admob_ids"] = "admob_f=af",
            ["fb_ids"] = "fb_f=fbf",
            ["vg_ids"] = "vg_v=app-vg",
            ["full_opts"] = network + "_f=100",
            ["video_opts"] = "vg_v=100",
        };
        var networks = new Dictionary<string, object>
        {
            [network == "vg" ? "admob" : network] = new { load_seconds = 0.5 },
            ["vg"] = new { ready_seconds = 0.5, video_seconds = 62 },
        };
        return Hosted.HostJson(p, networks);
    }

    private static void Open(Hosted h, string network)
    {
        if (network == "vg")
        {
            h.WaitForReadyVideo();
            h.Sdk.ShowRewardedVideo();
        }
        else
        {
            Assert.True(h.Until(() => h.Sdk.adList.Count == 1 && h.Sdk.adList[0].IsInterstitalLoaded()), "no interstitial loaded");
            // The plain variant: the network drawn now, shown after the mediation's 0 to 3 s.
            h.Sdk.ShowInterstitial();
        }
        Assert.True(h.Until(() => h.Phone.Covered, 4), "no full-screen ad opened");
    }

    [Theory]
    [InlineData("admob")]
    [InlineData("fb")]
    [InlineData("vg")]
    public void The_round_stands_still_under_a_full_screen_ad_that_is_up_over_a_minute_and_no_absence_video_follows(string network)
    {
        using var h = Hosted.Start(Host(network), "GameScene");
        var round = h.World.FindObjectOfType<SoundSC>()!;
        int rewardedBefore = -1;
        Open(h, network);
        rewardedBefore = h.Sdk.PopVideoTimes;

        // Pause and focus-lost came with the ad, recorded like a stay in the background.
        var calls = h.Calls();
        int shown = calls.FindLastIndex(c => c is "admob.showInterstitial" or "fb.showInterstitial" or "vg.showVideo");
        Assert.True(shown >= 0);
        Assert.Equal("UMGameAgent.onPause", calls.Skip(shown).FirstOrDefault(c => c.StartsWith("UMGameAgent.", StringComparison.Ordinal)));
        Assert.False(h.World.Application.isFocused);
        Assert.Equal(0f, Time.timeScale);

        // A runner in mid-air stays there while the ad is up.
        round.rb.position = new Vector2(round.rb.position.X, 4f);
        round.rb.velocity = Vector2.Zero;
        h.Seconds(61);
        Assert.Equal(4f, round.rb.position.Y);
        Assert.True(round.checkOnce);

        if (network == "vg") h.WaitForVideoEnd(5);
        else h.T.Click("TestAdCloseButton");
        h.Step();

        Assert.False(h.Phone.Covered);
        Assert.Equal("UMGameAgent.onResume", h.Calls().Last(c => c.StartsWith("UMGameAgent.", StringComparison.Ordinal)));
        Assert.True(h.World.Application.isFocused);
        Assert.Equal(1f, Time.timeScale);
        // The minute was spent on the ad, not away from the game.
        Assert.True(h.World.Log.Contains("OnResume: back from a full-screen ad"));
        Assert.Equal(rewardedBefore, h.Sdk.PopVideoTimes);
        Assert.False(h.Player.IsPlaying);
        h.Seconds(0.5);
        Assert.True(round.rb.position.Y < 4f, "the round did not go on after the ad");
    }

    [Fact]
    public void A_real_stay_away_after_an_ad_still_brings_the_rewarded_video()
    {
        using var h = Hosted.Start(Host("admob"), "GameScene");
        Open(h, "admob");
        h.T.Click("TestAdCloseButton");
        h.WaitForReadyVideo();
        h.Seconds(3);

        h.Background(61);

        Assert.True(h.Player.IsPlaying);
        Assert.Equal(1, h.Sdk.PopVideoTimes);
        // The video that the resume opened is in front: the game stays paused and without focus.
        Assert.True(h.Phone.Covered);
        Assert.False(h.World.Application.isFocused);
        Assert.Equal(["UMGameAgent.onPause", "UMGameAgent.onResume", "UMGameAgent.onPause"],
            h.Calls().Where(c => c.StartsWith("UMGameAgent.on", StringComparison.Ordinal)).TakeLast(3));
    }
}
