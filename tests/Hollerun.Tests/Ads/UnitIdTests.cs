/*
 * Runs a simulated phone host with its ad networks set up without ids, and checks that a load
 * fails visibly instead of silently. The first and third tests go through the host's parameters
 * and the SDK, the second calls the network object directly. Each starts a host, lets simulated
 * seconds pass, then compares callbacks, log lines and recorded calls with the one shared error
 * text. The admob test runs the two formats side by side, so a failure of one must not hold back
 * the other.
 */
using Hollerun.Ads;
using Hollerun.PhoneHost;
using Hollerun.Platform;

namespace Hollerun.Tests.Ads;

/// <summary>A network configured without an id: the simulated networks refuse it, so the mistake shows in testing.</summary>
public class UnitIdTests
{
    [Theory]
    [InlineData("admob", "interstitial")]
    [InlineData("admob", "banner")]
    public void An_admob_format_without_an_id_fails_at_the_network_and_runs_through_the_re_requests(string network, string format)
    {
        // Only the other format gets an id: for "banner" the ids hold just admob_f, which the last
        // assertion shows is enough for the interstitial to load.
        var parameters = new Dictionary<string, string>(Hosted.AllOn())
        {
            ["ad_provider"] = network + "=1",
            ["admob_ids"] = format == "banner" ? "admob_f=af" : "admob_b=ab",
        };
        using var h = Hosted.Start(Hosted.HostJson(parameters, new { admob = new { load_seconds = 0.5 } }));
        Assert.True(h.Until(() => h.Sdk.adList.Count == 1));
        // The list count only says that the ad object exists. The loads take 0.5 seconds each, so
        // time has to run on before all four refusals are recorded.
        h.Seconds(4);

        var failures = h.ArgsOf("admob.failed");
        // The first load and three re-requests, each refused with the network's own text.
        Assert.Equal(4, failures.Count);
        Assert.All(failures, a =>
        {
            Assert.Equal(format, a[0].GetString());
            Assert.Equal("", a[1].GetString());
            Assert.Equal(SimulatedNetworks.EmptyIdError, a[2].GetString());
        });
        var ad = h.Sdk.adList[0];
        Assert.False(format == "banner" ? ad.IsBannerLoaded() : ad.IsInterstitalLoaded());
        var line = format == "banner" ? "RequestBanner OnAdFailedToLoad error: " : "RequestInterstitial OnAdFailedToLoad error: ";
        Assert.Equal(4, h.World.Log.CountOf(line + SimulatedNetworks.EmptyIdError));
        // The other format, with its id, loads.
        Assert.True(format == "banner" ? ad.IsInterstitalLoaded() : ad.IsBannerLoaded());
    }

    [Fact]
    public void The_fb_network_refuses_a_load_without_an_id()
    {
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string>(), new { fb = new { load_seconds = 0.2 } }));
        // Starting from null separates a failure callback that never came from one that brought
        // the wrong text.
        string? bannerError = null, interstitialError = null;
        bool loaded = false;
        var banner = AdNetworks.Facebook!.CreateBanner("", 90);
        banner.OnLoaded = () => loaded = true;
        banner.OnFailed = e => bannerError = e;
        banner.Load();
        var interstitial = AdNetworks.Facebook.CreateInterstitial("");
        interstitial.OnLoaded = () => loaded = true;
        interstitial.OnFailed = e => interstitialError = e;
        interstitial.Load();
        h.Seconds(0.5);

        Assert.False(loaded);
        Assert.Equal(SimulatedNetworks.EmptyIdError, bannerError);
        Assert.Equal(SimulatedNetworks.EmptyIdError, interstitialError);
        Assert.Equal(["banner", "interstitial"], h.ArgsOf("fb.failed").Select(a => a[0].GetString()));
    }

    [Theory]
    [InlineData("vg", "vg_v=", false)]
    [InlineData("vg", "vg_v=app-vg", true)]
    [InlineData("u3d", "u3d_v=", false)]
    [InlineData("u3d", "u3d_v=game-u3d", true)]
    public void A_video_network_started_without_an_id_fails_with_the_networks_text_and_no_video_gets_ready(string network, string ids, bool ready)
    {
        // The ids are set after Params has built the dictionary, so the row's text replaces
        // whatever was there under that key.
        var parameters = Video.VideoHost.Params(network + "=1");
        parameters[network + "_ids"] = ids;
        using var h = Video.VideoHost.Start(Video.VideoHost.HostJson(parameters, new { ready_seconds = 1 }));
        Assert.True(h.Until(() => h.Sdk.adVideoList.Count == 1));
        h.Seconds(3);

        Assert.Equal(ready, h.Sdk.IsVideoReady());
        // One failure after three seconds means no further try was made in that time, unlike the
        // four attempts of the admob formats above.
        Assert.Equal(ready ? 0 : 1, h.ArgsOf(network + ".failed").Count);
        if (network == "vg")
            Assert.Equal(!ready, h.World.Log.Contains("vg log: initialisation failed: " + SimulatedNetworks.EmptyIdError));
        if (ready) return;
        Assert.Equal(["video", "", SimulatedNetworks.EmptyIdError], h.ArgsOf(network + ".failed")[0].EnumerateArray().Select(e => e.GetString()));
        // Asking for a video when none is ready must leave no trace: nothing plays, the count
        // stays 0 and no finished call is recorded.
        h.Sdk.ShowRewardedVideo();
        Assert.False(h.Player.IsPlaying);
        Assert.Equal(0, h.Sdk.PopVideoTimes);
        Assert.Empty(h.ArgsOf(network + ".videoFinished"));
    }
}
