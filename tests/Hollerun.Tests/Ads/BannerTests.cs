/*
 * Follows banners and interstitials of two simulated networks, admob and fb, through loading,
 * showing, closing and failing, and checks which banner is on screen and what it covers. Host sets
 * load times and banner weights, and the tests choose their waits from these: adapters start at 2
 * s, so a load of 1 s is done at 3 s. A weight of 0 keeps a network's banner from being drawn,
 * which makes the outcome certain. Visible finds the simulated views by name, while DrawOrder,
 * IsUnder and Descendants walk the UI tree for the tests on layering and overlap.
 */
using Hollerun.Ads;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Ads;

public class BannerTests
{
    /// <summary>
    /// By default admob loads a second before fb. Tests that need both networks ready together pass
    /// fbLoad: 1, and those that need a certain banner give the other network weight 0.
    /// </summary>
    private static string Host(double fbLoad = 2, string banner = "admob_b=70;fb_b=30") =>
        Hosted.HostJson(new Dictionary<string, string>(Hosted.AllOn()) { ["banner_opts"] = banner },
            new { admob = new { load_seconds = 1 }, fb = new { load_seconds = fbLoad } });

    /// <summary>
    /// An object that exists but is inactive counts as not visible. Names are "TestBanner_" or
    /// "TestInterstitial_" followed by the network.
    /// </summary>
    private static bool Visible(Hosted h, string name) => h.World.Find(name, includeInactive: false) is not null;

    [Fact]
    public void The_first_banner_loaded_is_shown_and_a_second_networks_load_changes_nothing()
    {
        using var h = Hosted.Start(Host());
        // fb needs 2 s after its adapter and is done at 4 s, so 3.2 s falls between the two loads
        // and the next wait, up to 5.7 s, ends after both.
        h.Seconds(3.2); // adapters at 2 s, admob loads at 3 s
        Assert.Equal("admob", h.Sdk.currentBanner?.ToString());
        Assert.True(Visible(h, "TestBanner_admob"));

        h.Seconds(2.5); // fb's banner has loaded meanwhile
        // Confirms that fb really has loaded, so the unchanged banner below is not just a banner
        // still on its own.
        Assert.True(h.Sdk.adList[1].IsBannerLoaded());
        Assert.Equal("admob", h.Sdk.currentBanner?.ToString());
        Assert.False(Visible(h, "TestBanner_fb"));
        // A single refresh in the log shows that fb's load started no second draw.
        Assert.Equal(1, h.World.Log.CountOf("Refresh banner hide current banner"));
        // A freshly loaded banner hides itself before the service decides.
        Assert.Equal(["admob.loaded", "admob.hideBanner"], h.Calls().SkipWhile(c => c != "admob.loaded").Take(2));
    }

    [Fact]
    public void An_admob_interstitial_hides_the_banner_and_its_close_draws_one_again()
    {
        // The weight of 0 for admob puts fb's banner on screen, so the test shows an admob
        // interstitial hiding another network's banner.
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
        // The close draws again among the loaded banners, and with weights 0 and 10 the draw can
        // only give fb.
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
        // fb gives up its loaded state as soon as it shows, whereas admob keeps it until the
        // close.
        Assert.False(fb.IsInterstitalLoaded());
        Assert.Equal("admob", h.Sdk.currentBanner?.ToString());
        Assert.True(Visible(h, "TestBanner_admob"));

        h.T.Click("TestAdCloseButton");
        // Two seconds are twice fb's load time, so a reload started by the close would have
        // finished.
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
        // The click starts a load of 1 s, so 1.2 s is enough for it to finish.
        h.Seconds(1.2);
        Assert.True(fb.IsInterstitalLoaded());
        Assert.Contains("fb.clickInterstitial", h.Calls());
    }

    [Theory]
    [InlineData("admob", "fb")] // the admob interstitial hides the banner; the fb one loads under it and is shown
    [InlineData("fb", "admob")] // an fb interstitial leaves the banner; one that loads under it is shown as well
    public void A_banner_that_loads_while_an_interstitial_is_up_is_drawn_under_it(string interstitial, string banner)
    {
        // For the row admob, fb this gives "admob_b=0;fb_b=10": the network that shows the
        // interstitial can never supply the banner.
        var p = new Dictionary<string, string>(Hosted.AllOn()) { ["banner_opts"] = interstitial + "_b=0;" + banner + "_b=10" };
        // The interstitial is ready at about 3 s and the other network at about 6 s, which leaves
        // time to open the interstitial before the banner loads.
        var networks = new Dictionary<string, object> { [interstitial] = new { load_seconds = 1 }, [banner] = new { load_seconds = 4 } };
        using var h = Hosted.Start(Hosted.HostJson(p, networks));
        Assert.True(h.Until(() => h.Sdk.adList.Count == 2 && h.Sdk.adList.First(a => a.ToString() == interstitial).IsInterstitalLoaded()));
        h.Sdk.adList.First(a => a.ToString() == interstitial).ShowInterstitial();
        h.Step();
        // Null in both rows, though an fb interstitial hides nothing: the one network has weight 0
        // and the other has not loaded yet.
        Assert.Null(h.Sdk.currentBanner);
        Assert.True(h.Until(() => Visible(h, "TestBanner_" + banner), 6), "the banner never showed");

        var order = DrawOrder(h.World);
        var view = h.World.Find("TestInterstitial_" + interstitial, includeInactive: false)!;
        var bannerView = h.World.Find("TestBanner_" + banner, includeInactive: false)!;
        // A lower index is drawn earlier and so lies underneath.
        Assert.True(order.IndexOf(bannerView) < order.IndexOf(view), "the banner draws above the interstitial");
        // Whatever lies over the banner's middle belongs to the interstitial (its dim), not to the banner.
        var r = bannerView.GetComponent<Engine.UI.RectTransform>()!.CanvasRect();
        // Tested apart from the draw order, because a view can be drawn on top and still let taps
        // through. The point is the banner's centre, x plus half the width and y plus half the
        // height.
        var hit = h.World.Ui.Raycast(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Assert.True(IsUnder(hit?.transform, view.transform), "the banner takes the taps over the interstitial: " + hit?.name);

        h.T.Click("TestAdCloseButton");
        h.Step();
        Assert.True(Visible(h, "TestBanner_" + banner));
    }

    /// <summary>Active UI objects in the order they are drawn: canvases by sorting order, each depth first.</summary>
    internal static List<Engine.Core.GameObject> DrawOrder(Engine.Core.World world)
    {
        var list = new List<Engine.Core.GameObject>();
        void Visit(Engine.Core.Transform t)
        {
            // An inactive object ends the walk, so its children are left out even if they are
            // active themselves. A parent is added before its children: a canvas A with children B
            // and D, where B holds C, gives A, B, C, D.
            if (!t.gameObject.activeSelf) return;
            list.Add(t.gameObject);
            foreach (var c in t.Children) Visit(c);
        }
        foreach (var canvas in world.Ui.SortedCanvases().ToList()) Visit(canvas.transform);
        return list;
    }

    /// <summary>
    /// Walks up the parents, and root counts as under itself. A null start gives false, so a
    /// raycast that hits nothing fails the test.
    /// </summary>
    private static bool IsUnder(Engine.Core.Transform? t, Engine.Core.Transform root)
    {
        for (; t is not null; t = t.parent)
            if (t == root) return true;
        return false;
    }

    [Fact]
    public void An_fb_banner_without_id_requests_nothing()
    {
        // Replaces the fb ids with a list that has no banner entry, which is what makes the logged
        // banner id null.
        var p = new Dictionary<string, string>(Hosted.AllOn()) { ["fb_ids"] = "fb_f=x" };
        using var h = Hosted.Start(Hosted.HostJson(p));
        h.Seconds(5);
        Assert.Contains("RequestBanner banner id = null", h.World.Log.Lines.Select(l => l.Text));
        // Filters on both the prefix and the word, since fb may still make calls that have nothing
        // to do with banners.
        Assert.DoesNotContain(h.Calls(), c => c.StartsWith("fb.", StringComparison.Ordinal) && c.Contains("Banner", StringComparison.Ordinal));
        Assert.False(h.Sdk.adList[1].IsBannerLoaded());
    }

    [Fact]
    public void Failing_networks_retry_three_times_then_give_up()
    {
        var p = new Dictionary<string, string>(Hosted.AllOn()) { ["ad_provider"] = "fb=1" };
        using var h = Hosted.Start(Hosted.HostJson(p, new { fb = new { fill = 0, load_seconds = 0.5, error = "Simulated outage" } }));
        // Four loads of 0.5 s take far less than ten seconds, so a fifth attempt would have time
        // to show up in the counts.
        h.Seconds(10);
        var failures = h.World.Log.Lines.Count(l => l.Text == "fb RequestBanner failed error: Simulated outage");
        Assert.Equal(4, failures);
        // Banner and interstitial each: the first load and three re-requests.
        Assert.Equal(8, h.CountOf("fb.failed"));
        // Banner and interstitial keep separate failure counts, so one giving up does not use up
        // the other's retries; together they make the 8 above.
        Assert.Equal((4, 4), h.Sdk.adList[0].Failures);
        Assert.Null(h.Sdk.currentBanner);
    }

    /// <summary>
    /// Five screens with two networks give ten rows. The test reads the screen names itself: those
    /// starting with "menu" open MainMenu and the rest GameScene, so a new name needs its setup
    /// there.
    /// </summary>
    public static TheoryData<string, string> Screens_and_networks()
    {
        var d = new TheoryData<string, string>();
        foreach (var screen in new[] { "menu", "menu, first run", "round", "round, paused", "round, game over" })
            foreach (var net in new[] { "admob", "fb" }) d.Add(screen, net);
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens_and_networks))]
    public void A_banner_covers_no_control_and_no_text_of_a_screen(string screen, string network)
    {
        var p = new Dictionary<string, string>(Hosted.AllOn()) { ["banner_opts"] = network == "admob" ? "admob_b=10;fb_b=0" : "admob_b=0;fb_b=10" };
        // The first run starts from an empty preference store, the other screens from that of a
        // returning player.
        var store = screen == "menu, first run" ? new Engine.Services.MemoryPreferenceBackend() : Screens.Returning();
        using var h = Hosted.Start(Hosted.HostJson(p, new { admob = new { load_seconds = 0.5 }, fb = new { load_seconds = 0.5 } }),
            screen.StartsWith("menu", StringComparison.Ordinal) ? "MainMenu" : "GameScene", store);
        if (screen == "round, game over")
        {
            var round = h.World.FindObjectOfType<Hollerun.Game.SoundSC>()!;
            round.rb.position = new System.Numerics.Vector2(round.rb.position.X, -9);
        }
        // Adapters at 2 s plus a load of 0.5 s put the banner up at about 2.5 s, before the pause
        // button is clicked below.
        h.Seconds(3.5);
        if (screen == "round, paused")
        {
            h.T.Click("PauseButton");
            h.Seconds(1.5);
        }
        var banner = h.World.Find("TestBanner_" + network, includeInactive: false);
        Assert.NotNull(banner);
        var b = banner.GetComponent<Engine.UI.RectTransform>()!.CanvasRect();
        // y grows downwards on the 1280 by 720 canvas, so the banner must lie between y = 630 and
        // y = 720.
        Assert.True(b.y >= 720 - 90 && b.yMax <= 720, "banner outside the bottom strip: " + b);

        foreach (var canvas in h.World.Ui.SortedCanvases())
        {
            // The phone host's own overlay is not part of the game's screen and is not measured.
            if (canvas.gameObject.name == PhoneHost.Overlay.Name) continue;
            foreach (var go in Descendants(canvas.transform))
            {
                // Empty texts do not count, but a control counts even without a label. Plain
                // images may lie under the banner.
                bool text = go.GetComponent<Engine.UI.Text>() is { } t && t.text.Length > 0;
                bool control = go.GetComponent<Engine.UI.Selectable>() is not null;
                if (!text && !control) continue;
                var r = go.GetComponent<Engine.UI.RectTransform>()?.CanvasRect();
                if (r is not { } rect || rect.width >= 1280 && rect.height >= 720) continue; // full-screen tap areas
                // The comparisons are strict, so touching edges are allowed: a button that ends at
                // y = 630 passes against a banner that starts there.
                bool overlap = rect.x < b.xMax && b.x < rect.xMax && rect.y < b.yMax && b.y < rect.yMax;
                Assert.False(overlap, screen + ": the " + network + " banner covers " + go.name + " " + rect);
            }
        }
    }

    /// <summary>
    /// Yields what a player can see below t, depth first, without t itself.
    /// </summary>
    private static IEnumerable<Engine.Core.GameObject> Descendants(Engine.Core.Transform t)
    {
        foreach (var c in t.Children)
        {
            if (!c.gameObject.activeSelf) continue;
            // A group faded out to nothing is still active, so it is skipped by its alpha, and its
            // children go with it.
            if (c.gameObject.GetComponent<Engine.UI.CanvasGroup>() is { alpha: <= 0.001f }) continue;
            yield return c.gameObject;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
