using Hollerun.Ads;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Ads;

public class BannerTests
{
    private static string Host(double fbLoad = 2, string banner = "admob_b=70;fb_b=30") =>
        Hosted.HostJson(new Dictionary<string, string>(Hosted.AllOn()) { ["banner_opts"] = banner },
            new { admob = new { load_seconds = 1 }, fb = new { load_seconds = fbLoad } });

    private static bool Visible(Hosted h, string name) => h.World.Find(name, includeInactive: false) is not null;

    [Fact]
    public void The_first_banner_loaded_is_shown_and_a_second_networks_load_changes_nothing()
    {
        using var h = Hosted.Start(Host());
        h.Seconds(3.2); // adapters at 2 s, admob loads at 3 s
        Assert.Equal("admob", h.Sdk.currentBanner?.ToString());
        Assert.True(Visible(h, "TestBanner_admob"));

        h.Seconds(2.5); // fb's banner has loaded meanwhile
        Assert.True(h.Sdk.adList[1].IsBannerLoaded());
        Assert.Equal("admob", h.Sdk.currentBanner?.ToString());
        Assert.False(Visible(h, "TestBanner_fb"));
        Assert.Equal(1, h.World.Log.CountOf("Refresh banner hide current banner"));
        // A freshly loaded banner hides itself before the service decides.
        Assert.Equal(["admob.loaded", "admob.hideBanner"], h.Calls().SkipWhile(c => c != "admob.loaded").Take(2));
    }

    [Fact]
    public void An_admob_interstitial_hides_the_banner_and_its_close_draws_one_again()
    {
        using var h = Hosted.Start(Host(fbLoad: 1, banner: "admob_b=0;fb_b=10"));
        h.Seconds(3.5);
        Assert.Equal("fb", h.Sdk.currentBanner?.ToString());
        Assert.True(Visible(h, "TestBanner_fb"));

        var admob = h.Sdk.adList.First(a => a.ToString() == "admob");
        Assert.True(admob.IsInterstitalLoaded());
        admob.ShowInterstitial();
        h.Step();
        Assert.Null(h.Sdk.currentBanner);
        Assert.False(Visible(h, "TestBanner_fb"));
        Assert.True(Visible(h, "TestInterstitial_admob"));
        // Stays loaded until closed.
        Assert.True(admob.IsInterstitalLoaded());

        h.T.Click("TestAdCloseButton");
        h.Step();
        Assert.False(Visible(h, "TestInterstitial_admob"));
        Assert.False(admob.IsInterstitalLoaded());
        Assert.Equal("fb", h.Sdk.currentBanner?.ToString());
        Assert.True(Visible(h, "TestBanner_fb"));
        // The close starts a reload of the same interstitial.
        h.Seconds(1.2);
        Assert.True(admob.IsInterstitalLoaded());
    }

    [Fact]
    public void An_fb_interstitial_leaves_the_banner_and_reloads_only_after_a_click()
    {
        using var h = Hosted.Start(Host(fbLoad: 1));
        h.Seconds(3.5);
        Assert.Equal("admob", h.Sdk.currentBanner?.ToString());
        var fb = h.Sdk.adList.First(a => a.ToString() == "fb");
        fb.ShowInterstitial();
        h.Step();
        Assert.True(Visible(h, "TestInterstitial_fb"));
        Assert.False(fb.IsInterstitalLoaded());
        Assert.Equal("admob", h.Sdk.currentBanner?.ToString());
        Assert.True(Visible(h, "TestBanner_admob"));

        h.T.Click("TestAdCloseButton");
        h.Seconds(2);
        Assert.False(fb.IsInterstitalLoaded()); // closed without a click: nothing loads

        fb.ShowInterstitial(); // nothing loaded: no show
        h.Step();
        Assert.False(Visible(h, "TestInterstitial_fb"));
    }

    [Fact]
    public void An_fb_interstitial_clicked_loads_again()
    {
        using var h = Hosted.Start(Host(fbLoad: 1));
        h.Seconds(3.5);
        var fb = h.Sdk.adList.First(a => a.ToString() == "fb");
        fb.ShowInterstitial();
        h.Step();
        h.T.Click("TestAdBody");
        h.Seconds(1.2);
        Assert.True(fb.IsInterstitalLoaded());
        Assert.Contains("fb.clickInterstitial", h.Calls());
    }

    [Fact]
    public void An_fb_banner_without_id_requests_nothing()
    {
        var p = new Dictionary<string, string>(Hosted.AllOn()) { ["fb_ids"] = "fb_f=x" };
        using var h = Hosted.Start(Hosted.HostJson(p));
        h.Seconds(5);
        Assert.Contains("RequestBanner banner id = null", h.World.Log.Lines.Select(l => l.Text));
        Assert.DoesNotContain(h.Calls(), c => c.StartsWith("fb.", StringComparison.Ordinal) && c.Contains("Banner", StringComparison.Ordinal));
        Assert.False(h.Sdk.adList[1].IsBannerLoaded());
    }

    [Fact]
    public void Failing_networks_retry_three_times_then_give_up()
    {
        var p = new Dictionary<string, string>(Hosted.AllOn()) { ["ad_provider"] = "fb=1" };
        using var h = Hosted.Start(Hosted.HostJson(p, new { fb = new { fill = 0, load_seconds = 0.5, error = "Simulated outage" } }));
        h.Seconds(10);
        var failures = h.World.Log.Lines.Count(l => l.Text == "fb RequestBanner failed error: Simulated outage");
        Assert.Equal(4, failures);
        // Banner and interstitial each: the first load and three re-requests.
        Assert.Equal(8, h.CountOf("fb.failed"));
        Assert.Equal((4, 4), h.Sdk.adList[0].Failures);
        Assert.Null(h.Sdk.currentBanner);
    }
}
