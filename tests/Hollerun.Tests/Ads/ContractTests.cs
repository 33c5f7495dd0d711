/*
 * Checks what the shared adapter base does for a network: reading ids and priorities from the
 * parameters, sending the first requests and repeating failed banner loads. Configured starts a
 * host and a ready AdConfig; a test then hands that to Init of a ScriptedAd, whose overrides count
 * the requests. Load results are fed in by hand through FinishBanner. The last test runs the real
 * admob adapter against a recording SDK to see the keywords it sends.
 */
using Hollerun.Ads;
using Hollerun.Platform;
using Hollerun.Ads.Networks;

namespace Hollerun.Tests.Ads;

public class ContractTests
{
    /// <summary>An adapter that answers every format with a scripted load result and counts its requests.</summary>
    private sealed class ScriptedAd(string key) : AdBase
    {
        public int bannerRequests, interstitialRequests, videoRequests;
        public Queue<bool> bannerResults = new();
        /// <summary>
        /// Filled by the callback that a test passes to Init; with a null callback it stays empty.
        /// </summary>
        public List<AdEvent> events = new();

        public override string ToString() => key;
        protected override void RequestBanner() => bannerRequests++;
        protected override void RequestInterstitial() => interstitialRequests++;
        protected override void RequestVideo() => videoRequests++;
        /// <summary>
        /// Returns the flag kept by the base, so a test sees the effect of the base's success and
        /// failure handling.
        /// </summary>
        public override bool IsBannerLoaded() => bannerLoaded;

        /// <summary>Finishes the outstanding banner load the way the network would.</summary>
        public void FinishBanner(bool ok)
        {
            // Both calls go into the base, which updates the failure count, raises the event and,
            // after a failure, may call RequestBanner again before returning. The tests can
            // therefore check the counters straight away, without running frames.
            if (ok) BannerLoadSucceeded();
            else BannerLoadFailed();
        }
    }

    /// <summary>
    /// The 0.2 s must pass before conf.Init, since the parameters read as empty until the host has
    /// delivered them. The caller owns the returned host and disposes it.
    /// </summary>
    private static (Hosted h, AdConfig conf) Configured(Dictionary<string, string> parameters)
    {
        var h = Hosted.Start(Hosted.HostJson(parameters));
        h.Seconds(0.2);
        var conf = new AdConfig();
        conf.Init();
        return (h, conf);
    }

    /// <summary>
    /// Keys are matched with their case, so "Admob_b" is ignored, as are other networks and the
    /// unknown ending "_x". A later id replaces an earlier one unless it is empty:
    /// "admob_b=good;admob_b=" keeps "good".
    /// </summary>
    [Theory]
    [InlineData("admob_b=B;admob_f=F;admob_v=V", "B|F|V")]
    [InlineData("", "||")]
    [InlineData("admob_b=one;admob_b=two", "two||")]
    [InlineData("admob_b=good;admob_b=", "good||")]
    [InlineData("fb_b=other;Admob_b=case;admob_x=1", "||")]
    public void Ids_come_from_the_networks_id_list(string ids, string expected)
    {
        var (h, conf) = Configured(new() { ["admob_ids"] = ids, ["ad_opts"] = "banner_on=1;full_on=1" });
        using var _ = h;
        var ad = new ScriptedAd("admob");
        ad.Init(null, conf, null);
        Assert.Equal(expected, ad.Ids.banner + "|" + ad.Ids.interstitial + "|" + ad.Ids.video);
        // Missing ids do not stop the requests.
        Assert.Equal((1, 1, 0), (ad.bannerRequests, ad.interstitialRequests, ad.videoRequests));
    }

    /// <summary>
    /// A later entry wins, so 30 then 50 gives 50. Text that is no number gives 0, as does a
    /// missing entry, and a negative priority is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("admob_b=30;admob_b=50", "admob_f=7", "admob_v=abc", 50, 7, 0)]
    [InlineData("fb_b=30", "", "", 0, 0, 0)]
    [InlineData("admob_b= 12 ", "admob_f=-3", "admob_v=9", 12, -3, 9)]
    public void Priorities_come_from_the_option_lists_last_one_winning(string banner, string full, string video, int b, int f, int v)
    {
        var (h, conf) = Configured(new() { ["banner_opts"] = banner, ["full_opts"] = full, ["video_opts"] = video });
        using var _ = h;
        var ad = new ScriptedAd("admob");
        ad.Init(null, conf, null);
        Assert.Equal((b, f, v), (ad.priorityBanner, ad.priorityInterstitial, ad.priorityVideo));
        Assert.Contains("GetPriority admob priorityBanner = " + b + ", priorityInterstitial = " + f + " priorityVideo = " + v,
            h.World.Log.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// Plain and rewarded videos share one request: both switches on still give 1, not 2.
    /// </summary>
    [Theory]
    [InlineData("video_on=1;rewardedvideo_on=1", 1)]
    [InlineData("video_on=0;rewardedvideo_on=1", 1)]
    [InlineData("video_on=1", 1)]
    [InlineData("banner_on=1", 0)]
    public void Videos_are_requested_once_when_either_switch_is_on(string opts, int requests)
    {
        var (h, conf) = Configured(new() { ["ad_opts"] = opts });
        using var _ = h;
        var ad = new ScriptedAd("vg");
        ad.Init(null, conf, null);
        Assert.Equal(requests, ad.videoRequests);
        Assert.Contains("conf.showBanner: " + (conf.showBanner ? "True" : "False") + "\nconf.showInterstitial: False\nconf.showVideo: " +
                        (conf.showVideo ? "True" : "False") + "\nconf.showRewardedVideo: " + (conf.showRewardedVideo ? "True" : "False"),
            h.World.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Four_failures_in_a_row_give_three_re_requests_and_a_success_resets_the_count()
    {
        var (h, conf) = Configured(new() { ["ad_opts"] = "banner_on=1" });
        using var _ = h;
        var ad = new ScriptedAd("admob");
        // The callback receives the adapter that raised the event, so the cast leads back to this
        // test's own list.
        ad.Init(null, conf, (a, e) => ((ScriptedAd)a).events.Add(e));
        Assert.Equal(1, ad.bannerRequests);

        // Request 1 came from Init. Failures 1 to 3 each send another, which makes 4; failure 4 is
        // still counted and reported but sends nothing.
        for (int i = 1; i <= 4; i++) ad.FinishBanner(false);
        Assert.Equal(4, ad.bannerRequests); // the first and three re-requests, none after the fourth failure
        Assert.Equal(Enumerable.Repeat(AdBase.AdEvent.banner_failed, 4), ad.events);
        Assert.Equal(4, ad.Failures.banner);
        Assert.False(ad.IsBannerLoaded());

        // A success (from a later load) resets the counter: three fresh re-requests again.
        ad.events.Clear();
        // The success sets the count to 0 and sends no request, so the total is still 4 here.
        // Three more failures raise it to 7, and the one after them leaves it there.
        ad.FinishBanner(true);
        Assert.Equal(0, ad.Failures.banner);
        Assert.True(ad.IsBannerLoaded());
        Assert.Equal([AdBase.AdEvent.banner_loaded], ad.events);
        for (int i = 1; i <= 3; i++) ad.FinishBanner(false);
        Assert.Equal(7, ad.bannerRequests);
        ad.FinishBanner(false);
        Assert.Equal(7, ad.bannerRequests);
    }

    /// <summary>
    /// Both "keyword" entries contribute, in order, and "children" adds none. The list ",ninja"
    /// splits into "" and "ninja", so the empty keyword is passed on too.
    /// </summary>
    [Fact]
    public void The_admob_request_carries_the_keywords_of_every_keyword_pair()
    {
        var requests = new List<AdRequest>();
        var (h, conf) = Configured(new() { ["ad_opts"] = "banner_on=1", ["ad_build"] = "keyword=run,voice;children=1;keyword=,ninja" });
        using var _ = h;
        // Has to be in place before Init, because the adapter creates and loads its banner through
        // this static during that call.
        AdNetworks.Admob = new RecordingAdmob(requests);
        new AdAdmob().Init(null, conf, null);
        Assert.Single(requests);
        Assert.Equal(["run", "voice", "", "ninja"], requests[0].Keywords);
    }

    /// <summary>An "admob" SDK that only records what it was asked to load.</summary>
    private sealed class RecordingAdmob(List<AdRequest> requests) : IAdmobNetwork
    {
        public IAdmobBanner CreateBanner(string unitId, int width, int height, BannerPosition position) => new Banner(requests);
        public IAdmobInterstitial CreateInterstitial(string unitId) => throw new InvalidOperationException("not asked for");

        private sealed class Banner(List<AdRequest> requests) : IAdmobBanner
        {
            /// <summary>
            /// The empty accessors drop the handlers, so a load here neither succeeds nor fails. No
            /// repeat can follow, which keeps the count of requests at one.
            /// </summary>
            public event Action? Loaded { add { } remove { } }
            public event Action<string>? FailedToLoad { add { } remove { } }
            public void Load(AdRequest request) => requests.Add(request);
            public void Show() { }
            public void Hide() { }
        }
    }
}
