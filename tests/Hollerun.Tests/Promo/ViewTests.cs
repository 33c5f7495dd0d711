/*
 * Drives the promotion views on real scenes, from the served catalogue through gift icon,
 * interstitial and quit dialog to the opened links, ad events and host calls. Many tests start
 * from ReadyMenu, which steps frames until catalogue and pictures are in; the others build their
 * PromoRig by hand to catch an earlier state, another scene or a special host file. The views and
 * the ad SDK are reached through static instances, so a scene must be launched before Own or
 * Record is used. Game time moves on as the test steps frames, and checks made without a step in
 * between prove that something happens at once.
 */
using System.Numerics;
using Hollerun.Ads;
using Hollerun.CrossPromo;
using Hollerun.PhoneHost;
using Hollerun.Tests.UI;
using Hollerun.Ads.Networks;

namespace Hollerun.Tests.Promo;

/// <summary>
/// The promotion views and the "own" network on the real scenes, with the phone host and the sample configuration
/// server served on the loopback address.
/// </summary>
public sealed class ViewTests
{
    /// <summary>
    /// JSON text that HostJson puts in as the "installed" list. The tests count on it: the app
    /// named here must not be offered, so its name may not turn up in a shown link.
    /// </summary>
    private const string Installed = "[\"com.hollerun.towerstack\"]";

    /// <summary>The menu with the sample catalogue read and all its pictures cached.</summary>
    private static PromoRig ReadyMenu(string providers = "own=1")
    {
        var rig = new PromoRig();
        rig.Server.ServeFolder(PromoRig.SamplePromo);
        rig.Launch("MainMenu", rig.HostJson(providers, Installed));
        // With a list such as "admob=1" the catalogue is not even asked for, so this wait would
        // run out and fail. All three conditions are needed: DownloadsDone also holds before
        // anything is queued, and FetchDone says nothing about pictures still on their way.
        if (providers.Contains("own", StringComparison.Ordinal))
            rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone && rig.Promo.IsShowAd(), "the sample catalogue and its pictures");
        return rig;
    }

    /// <summary>
    /// Single makes a missing or doubled adapter fail here. The list is empty until the ad setup
    /// has been read, so call this after ReadyMenu or a similar wait.
    /// </summary>
    private static SelfAdWrapper Own() => (SelfAdWrapper)AdSdk.Instance!.adList.Single(a => a.ToString() == "own");

    /// <summary>
    /// Puts a recorder in front of the adapter's callback and passes each event on, so the rest of
    /// the ad code still reacts to it. The returned list is live: it starts empty and grows with
    /// later events, so a test can compare it again after more frames.
    /// </summary>
    private static List<AdBase.AdEvent> Record(SelfAdWrapper own)
    {
        var events = new List<AdBase.AdEvent>();
        var original = own.eventCallback;
        own.eventCallback = (ad, e) =>
        {
            events.Add(e);
            original?.Invoke(ad, e);
        };
        return events;
    }

    private static List<string> HostCalls(PromoRig rig) => rig.Phone!.Events.Written.Select(w => w.call).ToList();

    /// <summary>
    /// Reads each link from the first entry of "args" in the host's JSON line. The list keeps the
    /// order of opening and holds repeats, so comparing it whole also checks how many taps reached
    /// the host.
    /// </summary>
    private static List<string> OpenedUrls(PromoRig rig) =>
        rig.Phone!.Events.Written.Where(w => w.call == "openURL").Select(w => System.Text.Json.JsonDocument.Parse(w.line).RootElement.GetProperty("args")[0].GetString()!).ToList();

    [Fact]
    public void The_gift_icon_appears_when_its_pictures_arrive_and_a_tap_shows_its_app_and_draws_again()
    {
        using var rig = new PromoRig();
        rig.Server.ServeFolder(PromoRig.SamplePromo);
        rig.Launch("MainMenu", rig.HostJson("own=1", Installed));
        var gift = rig.World.FindObjectOfType<UIGiftIcon>()!;
        Assert.False(rig.T.Shown("GiftIcon"));

        rig.StepUntil(() => rig.T.Shown("GiftIcon"), "the gift icon");
        rig.StepUntil(() => gift.uiGift!.sprite!.texture.width == 192, "the icon picture");
        // The app's icon is offered once the app has pictures in both orientations.
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone, "every picture");

        Assert.True(rig.Promo.IsShowAd());
        var shownFirst = gift.Current!;
        Assert.NotEqual("icon_towerstack.png", shownFirst.icon); // its app is installed
        // Draws made during the launch are in the log too, so their number is kept and the check
        // at the end looks for exactly twelve more, one for each tap.
        int draws = rig.Log.Lines.Count(l => l.Text.StartsWith("GetRandomIcon icon_moonhopper.png", StringComparison.Ordinal));
        var seen = new HashSet<string>();
        // The rig's fixed seed repeats the same draws on each run, so twelve taps can be relied on
        // to bring up both icons expected in the set below.
        for (int tap = 0; tap < 12; tap++)
        {
            // Must be read before the click: the tap draws a new icon in the same frame, and
            // Current would then name the next icon instead of the one whose app is being shown.
            var tapped = gift.Current!;
            rig.T.Click("GiftIcon");
            var shown = rig.World.FindObjectOfType<SelfAdInterstitial>()!.Shown!;
            // The icon's app, with the icon's name as the campaign's occasion.
            Assert.EndsWith("%2C" + tapped.icon, shown.url);
            // An icon may have no app id of its own. Then the promotion is free to be for another
            // app, and just the ending of the link, %2C (an encoded comma) and the icon's name, is
            // checked.
            if (tapped.id.Length > 0) Assert.StartsWith("market://details?id=" + tapped.id + "&referrer=", shown.url);
            Assert.DoesNotContain("towerstack", shown.url);
            Assert.True(rig.T.Shown("GiftIcon"));
            seen.Add(gift.Current!.icon);
            rig.T.Step();
            // The promotion keeps what it shows while it is open: close it before the next tap.
            rig.StepUntil(() => rig.T.Shown("AdCloseButton"), "the promotion's picture");
            rig.T.Click("AdCloseButton");
            rig.StepUntil(() => !rig.T.Shown("UIAdsWindow"), "the close");
        }
        // Every tap drew again, in the same frame.
        Assert.Equal(draws + 12, rig.Log.Lines.Count(l => l.Text.StartsWith("GetRandomIcon icon_moonhopper.png", StringComparison.Ordinal)));
        Assert.Equal(new[] { "icon_gift.png", "icon_moonhopper.png" }, seen.Order());
    }

    /// <summary>Notes the catalogue as the frames see it, on the first frame that sees any of it.</summary>
    private sealed class CatalogueProbe : Component
    {
        /// <summary>
        /// Null until a frame sees an icon, then kept as it is. A catalogue taken over in pieces
        /// would leave a partial count such as (2, 0, 0) here, where the test wants (2, 2, 2).
        /// </summary>
        public (int icons, int portraits, int landscapes)? first;

        protected internal override void LateUpdate()
        {
            var promo = SelfAd.Instance!;
            if (first is null && promo.Icons.Count > 0) first = (promo.Icons.Count, promo.Portraits.Count, promo.Landscapes.Count);
        }
    }

    [Fact]
    public void On_a_launch_with_every_picture_cached_the_first_menu_sees_the_whole_catalogue_and_offers_icons_tied_to_apps()
    {
        using var rig = new PromoRig();
        // Only icons that stand for an app: offered once that app has a picture in both orientations.
        const string catalogue = """
            {"show":"true","icon":["icon_a.png,1,com.example.a","icon_b.png,1,com.example.b"],"app":[
              {"id":"com.example.a","url":"market://details?id=com.example.a","priority":1,"portrait_pic":["a_p.png"],"lanscape_pic":["a_l.png"]},
              {"id":"com.example.b","url":"market://details?id=com.example.b","priority":1,"portrait_pic":["b_p.png"],"lanscape_pic":["b_l.png"]}]}
            """;
        // Two icons, and two apps with one portrait and one landscape picture each: this is where
        // the expected (2, 2, 2) comes from. The six pictures have to be served as well, because
        // an icon is offered after its app's pictures are in.
        rig.Server.Set("/remote_config/conf/normal.conf", Answer.Text(catalogue));
        foreach (var path in new[] { "icon/icon_a.png", "icon/icon_b.png", "pic/a_p.png", "pic/a_l.png", "pic/b_p.png", "pic/b_l.png" })
            rig.Server.Set("/remote_config/" + path, Answer.Bytes(PromoRig.Png(4, 6)));
        rig.Launch("MainMenu", rig.HostJson());
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone && rig.Promo.Landscapes.Count == 2 && rig.Promo.Landscapes.All(l => l.IsLoaded()),
            "the first launch's downloads");
        // Taken when the first launch has everything. The second launch uses the same rig, and so
        // the same server and data folder, and may add one request to this number; a picture
        // fetched again would make it more.
        int requests = rig.Server.Requests.Count;

        // The next launch finds every picture in the cache.
        rig.Launch("MainMenu", rig.HostJson());
        // Added before any frame of the second launch is stepped by the test, so that the probe is
        // there when the catalogue comes in.
        var probe = rig.T.Object("Probe").AddComponent<CatalogueProbe>();
        rig.StepUntil(() => rig.Promo.FetchDone, "the catalogue");
        rig.T.Step(2);

        Assert.Equal((2, 2, 2), probe.first);
        Assert.Equal(requests + 1, rig.Server.Requests.Count); // only the catalogue
        Assert.True(rig.T.Shown("GiftIcon"));
        Assert.StartsWith("com.example.", rig.World.FindObjectOfType<UIGiftIcon>()!.Current!.id);
    }

    [Fact]
    public void Without_own_among_the_providers_the_gift_icon_never_shows()
    {
        // ReadyMenu returns here without waiting for a promotion, so the test runs the frames
        // itself. The empty request list shows that the promotion stays off at its source, not
        // merely that the icon is hidden.
        using var rig = ReadyMenu("admob=1");
        rig.StepFor(0.5);
        rig.T.Step(200);

        Assert.False(rig.T.Shown("GiftIcon"));
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void The_interstitial_opens_at_once_and_reports_its_close_only_after_the_close_animation()
    {
        using var rig = ReadyMenu();
        var own = Own();
        var events = Record(own);
        Assert.True(own.IsInterstitalLoaded());
        Assert.False(own.IsBannerLoaded());

        own.ShowInterstitial();
        // No frame has been stepped since the call, so both the event and the window must come
        // from ShowInterstitial itself. The picture may take longer, and its close button is the
        // sign that it is in place.
        Assert.Equal(new[] { AdBase.AdEvent.interstitial_opened }, events);
        Assert.True(rig.T.Shown("UIAdsWindow"));
        Assert.EndsWith("%2Cinterstitial", rig.World.FindObjectOfType<SelfAdInterstitial>()!.Shown!.url);
        rig.StepUntil(() => rig.T.Shown("AdCloseButton"), "the picture in place");
        Assert.Equal(480, rig.World.FindObjectOfType<SelfAdInterstitial>()!.uiAdImage!.sprite!.texture.width);

        rig.T.Click("AdImage");
        Assert.EndsWith("%2Cinterstitial", OpenedUrls(rig).Single());
        Assert.True(rig.T.Shown("UIAdsWindow"));

        // The second click lands while the window is already closing. It must not report another
        // close, which the count of two events at the very end confirms.
        rig.T.Click("AdCloseButton");
        rig.T.Click("AdCloseButton");
        // Stops three frames short of the animation's end, where the close must not be reported
        // yet; the six frames stepped next go three past it. The margin on both sides keeps the
        // test from hanging on the exact frame.
        rig.T.Step(Screens.Seconds(Scenes.Dialogs.OpenDuration) - 3);
        Assert.Single(events);
        Assert.True(rig.T.Shown("UIAdsWindow"));
        rig.T.Step(6);
        Assert.Equal(new[] { AdBase.AdEvent.interstitial_opened, AdBase.AdEvent.interstitial_closed }, events);
        Assert.False(rig.T.Shown("UIAdsWindow"));
        rig.T.Step(30);
        Assert.Equal(2, events.Count);
    }

    [Theory]
    [InlineData("GameScene", "AdCloseButton", 1f)]
    [InlineData("GameScene", "back key", 0.5f)]
    [InlineData("MainMenu", "AdCloseButton", 1f)]
    public void Over_a_round_the_promotion_pauses_it_and_its_close_gives_the_earlier_time_scale_back(string scene, string close, float scale)
    {
        using var rig = new PromoRig();
        rig.Server.ServeFolder(PromoRig.SamplePromo);
        rig.Launch(scene, rig.HostJson("own=1", Installed));
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone && rig.Promo.IsShowAd(), "the sample catalogue and its pictures");
        // Null in the menu, where there is no round to pause; the checks on the falling body are
        // then skipped and the time scale must simply stay as it was.
        var round = rig.World.FindObjectOfType<Hollerun.Game.SoundSC>();
        // Set before the show, since this is the value that has to come back. The 0.5 case tells a
        // real restore from a plain reset to 1.
        Time.timeScale = scale;

        Own().ShowInterstitial();
        rig.StepUntil(() => rig.T.Shown("AdCloseButton"), "the picture in place");
        bool overRound = scene == "GameScene";
        Assert.Equal(overRound ? 0f : scale, Time.timeScale);
        if (round is not null)
        {
            // Puts the body at a known height. With the time scale at 0, sixty frames must leave
            // it at exactly 4; after the close it has to be below 4, which shows that the round
            // really runs again.
            round.rb.position = new Vector2(round.rb.position.X, 4f);
            rig.T.Step(60);
            Assert.Equal(4f, round.rb.position.Y);
        }

        if (close == "back key") rig.T.PressBack();
        else rig.T.Click(close);
        // At once, so that the close animation runs on the game clock.
        Assert.Equal(scale, Time.timeScale);
        rig.StepUntil(() => !rig.T.Shown("UIAdsWindow"), "the close");
        Assert.Equal(scale, Time.timeScale);
        // The promotion is a dialog of the game, not another activity: no pause goes to the host.
        Assert.DoesNotContain("UMGameAgent.onPause", HostCalls(rig));
        if (round is not null) Assert.True(round.rb.position.Y < 4f);
    }

    [Theory]
    [InlineData("quit dialog")]
    [InlineData("interstitial")]
    public void A_second_show_while_open_keeps_the_picture_and_its_link_together(string view)
    {
        using var rig = ReadyMenu();
        bool quit = view == "quit dialog";
        string picture = quit ? "QuitAdImage" : "AdImage";
        // The picture is written into the cache beforehand, and texutre holds its file path. Its
        // width of 8 tells it apart from the sample pictures, so the later wait can see when the
        // dialog has changed over.
        var other = new SelfAdUnit { assetName = "other.jpg", url = "market://details?id=com.example.other", texutre = rig.CachePicture("https://example.invalid/other.jpg", 8, 12) };
        Image image;
        // Functions, so that the same steps serve both dialogs and Shown is read afresh at each
        // check instead of being fixed at the first show.
        Func<SelfAdUnit?> shown;
        Action showAgain;
        if (quit)
        {
            rig.T.PressBack();
            rig.StepUntil(() => rig.T.Shown("QuitAdContent"), "the quit dialog");
            var dialog = rig.World.FindObjectOfType<SelfAdQuitDialog>()!;
            (image, shown) = (dialog.uiAdImage!, () => dialog.Shown);
            // The quit dialog takes its promotion through SetAd before it is shown, while the
            // interstitial is handed the unit in the show call. Both orders must leave an open
            // dialog's picture and link alone.
            showAgain = () => { dialog.SetAd(other); dialog.ShowQuitDialog(); };
        }
        else
        {
            Own().ShowInterstitial();
            rig.StepUntil(() => rig.T.Shown("AdCloseButton"), "the promotion");
            var dialog = rig.World.FindObjectOfType<SelfAdInterstitial>()!;
            (image, shown) = (dialog.uiAdImage!, () => dialog.Shown);
            showAgain = () => Own().ShowInterstitial(other);
        }
        // Kept from before the second show. Comparing by reference catches a changed link under
        // the old picture as well as a changed picture over the old link.
        var first = shown()!;
        var sprite = image.sprite;

        showAgain();
        rig.T.Step(10);
        rig.T.Click(picture);

        // The tap opens the app that is shown.
        Assert.Same(first, shown());
        Assert.Same(sprite, image.sprite);
        Assert.Equal([first.url], OpenedUrls(rig));

        // Closed and opened again, the new promotion comes with its own picture.
        rig.T.Click(quit ? "QuitAdCloseButton" : "AdCloseButton");
        rig.StepUntil(() => !rig.T.Shown(quit ? "SelfAdQuitDialog" : "UIAdsWindow"), "the close");
        // The very same call that was without effect on the open dialog must now bring the other
        // promotion, so the close has to have finished first.
        showAgain();
        rig.StepUntil(() => image.sprite!.texture.width == 8, "the other picture");
        rig.T.Click(picture);
        Assert.Same(other, shown());
        Assert.Equal([first.url, other.url], OpenedUrls(rig));
    }

    [Fact]
    public void Each_tag_picture_is_shown_about_one_time_in_three()
    {
        using var rig = ReadyMenu();
        var own = Own();
        var dialogTags = new Dictionary<string, int>();
        const int shows = 150;
        for (int i = 0; i < shows; i++)
        {
            own.ShowInterstitial();
            rig.StepUntil(() => rig.T.Shown("AdCloseButton"), "the picture in place");
            var tag = rig.World.FindObjectOfType<SelfAdInterstitial>()!.uiAdTag!.sprite!.texture.name;
            dialogTags[tag] = dialogTags.GetValueOrDefault(tag) + 1;
            rig.T.Click("AdCloseButton");
            rig.StepUntil(() => !rig.T.Shown("UIAdsWindow"), "the close");
        }

        Assert.Equal(new[] { "Ads/ad_tip_free.png", "Ads/ad_tip_hot.png", "Ads/ad_tip_new.png" }, dialogTags.Keys.Order());
        // Out of 150 shows an even draw gives about 50 for each tag; 30 to 70 leaves room for
        // chance, and the rig's fixed seed makes the counts the same on each run.
        foreach (var (tag, n) in dialogTags) Assert.InRange(n, 30, 70);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_closes_the_interstitial_only_on_the_phone(bool phone)
    {
        using var rig = new PromoRig();
        // A null host file means that no phone host is installed, and that is the one difference
        // between the two cases.
        rig.Bare(phone ? rig.HostJson() : null);
        var canvas = Scenes.UiKit.Canvas(rig.World);
        var dialog = Hollerun.UI.UIDialog.Create<SelfAdInterstitial>(canvas.transform, "UIAdsWindow")!;
        int closed = 0;
        // No file of this name exists in the data folder. The dialog still has to bring up its
        // close button, so the test needs neither a catalogue nor a picture.
        dialog.SetAd(new SelfAdUnit { assetName = "x.png", url = "market://details?id=x", texutre = Path.Combine(rig.DataDir, "none") });
        dialog.ShowAdInterstitial(() => closed++);
        rig.StepUntil(() => rig.T.Shown("AdCloseButton"), "the parts");

        rig.T.PressBack();
        rig.T.Step(40);

        // Closing runs the callback once and leaves the object inactive. Without the phone the key
        // does nothing here: the count stays 0 and the dialog stays active after the same forty
        // frames.
        Assert.Equal(phone ? 1 : 0, closed);
        Assert.Equal(!phone, dialog.gameObject.activeSelf);
    }

    [Fact]
    public void After_a_scene_change_the_first_show_creates_the_dialog_on_the_new_canvas_and_the_next_reuses_it()
    {
        using var rig = ReadyMenu();
        var own = Own();
        // Written to the log at each creation, so its count tells a new dialog from a reused one:
        // one after two shows in the menu, two after the scene change, and still two after the
        // last show.
        const string line = "uiInterstitial == null create one!";
        own.ShowInterstitial();
        own.ShowInterstitial();
        Assert.Equal(1, rig.Log.CountOf(line));

        rig.World.LoadScene("GameScene");
        rig.T.Step(3);
        own.ShowInterstitial();
        Assert.Equal(2, rig.Log.CountOf(line));
        var dialog = rig.World.FindObjectOfType<SelfAdInterstitial>()!;
        Assert.Same(rig.World.FindObjectOfType<GameSceneControl>()!.canvas, dialog.transform.parent!.gameObject);
        // Closed and shown again with no frame in between; the dialog on the round's canvas must
        // be taken up again, not made anew.
        dialog.Close(false, false, null);
        own.ShowInterstitial();
        Assert.Equal(2, rig.Log.CountOf(line));
    }

    [Fact]
    public void A_game_over_shows_the_promotion_interstitial()
    {
        using var rig = ReadyMenu();
        rig.World.LoadScene("GameScene");
        rig.T.Step(30);
        var round = rig.World.FindObjectOfType<Hollerun.Game.SoundSC>()!;
        var body = round.GetComponent<Rigidbody2D>()!;
        // Far below the playing field, which ends the round without having to play it.
        body.position = new Vector2(body.position.X, -30);
        // The first game over of this player also asks for a rating: the promotion waits until it is answered.
        rig.T.Step(Screens.Seconds(3.5));
        Assert.True(rig.T.Shown("UITipRate"));
        // The dialog may be absent or present but inactive; both count as not shown. The pattern
        // covers the null case before activeInHierarchy is read.
        Assert.False(rig.World.FindObjectOfType<SelfAdInterstitial>() is { } early && early.gameObject.activeInHierarchy);
        rig.T.Click(Scenes.SocialUi.CloseButtonName);

        rig.StepUntil(() => rig.World.FindObjectOfType<SelfAdInterstitial>() is { } d && d.gameObject.activeInHierarchy, "the promotion after the game over", 30);
        Assert.False(rig.T.Shown("UITipRate"));

        Assert.True(rig.World.FindObjectOfType<SelfAdInterstitial>()!.IsShowing());
        Assert.EndsWith("%2Cinterstitial", rig.World.FindObjectOfType<SelfAdInterstitial>()!.Shown!.url);
    }

    [Fact]
    public void After_a_play_before_the_ad_setup_was_read_the_first_game_over_shows_the_promotion_on_the_rounds_canvas()
    {
        using var rig = new PromoRig();
        rig.Server.ServeFolder(PromoRig.SamplePromo);
        rig.Launch("MainMenu", rig.HostJson("own=1", Installed));
        // Remembered from the menu so that the test can show it is gone once the round runs. The
        // promotion must then open on the round's canvas, not on this dead one.
        var menuCanvas = AdSdk.Instance!.canvasGo;
        // Clicked straight after the launch, with no waiting frames, because the round has to
        // begin before the ad setup is read. Starting from ReadyMenu would miss this case.
        rig.T.Click("PlayButton");
        rig.StepUntil(() => rig.World.ActiveSceneName == "GameScene", "the round");
        Assert.Empty(AdSdk.Instance!.adList); // the adapters come after the round began
        Assert.False(EngineObject.IsAlive(menuCanvas));
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone && rig.Promo.IsShowAd(), "the sample catalogue and its pictures");

        var round = rig.World.FindObjectOfType<Hollerun.Game.SoundSC>()!;
        round.rb.position = new Vector2(round.rb.position.X, -30);
        rig.T.Step(Screens.Seconds(0.5));
        // The rating window is closed if it is up, since the promotion waits behind it.
        if (rig.T.Shown("UITipRate")) rig.T.Click(Scenes.SocialUi.CloseButtonName);
        rig.StepUntil(() => rig.World.FindObjectOfType<SelfAdInterstitial>() is { } d && d.gameObject.activeInHierarchy, "the promotion after the game over", 30);

        Assert.DoesNotContain("SelfAdWrapper: no canvas to show the promotion on", rig.Log.Lines.Select(l => l.Text));
        var dialog = rig.World.FindObjectOfType<SelfAdInterstitial>()!;
        Assert.Same(rig.World.FindObjectOfType<GameSceneControl>()!.canvas, dialog.transform.parent!.gameObject);
        Assert.EndsWith("%2Cinterstitial", dialog.Shown!.url);
    }

    [Fact]
    public void A_banner_that_loads_while_the_promotion_is_open_waits_for_its_close_and_the_card_stays_out_of_the_banner_strip()
    {
        using var rig = new PromoRig();
        rig.Server.ServeFolder(PromoRig.SamplePromo);
        // Written out because HostJson turns banners off and has no "networks" part. The fb banner
        // takes 12 seconds to load, long enough for the sample pictures to arrive and the
        // promotion to open first; the check before the show makes sure of that order.
        var host = $$"""
            {
              "params": {
                "ad_provider": "own=1;fb=1",
                "ad_opts": "banner_on=1;full_on=1;video_on=0;rewardedvideo_on=0",
                "full_opts_extra": "times=1;full_seq=f",
                "fb_ids": "fb_b=fbb",
                "banner_opts": "fb_b=100",
                "full_opts": "own_f=100"
              },
              "installed": {{Installed}},
              "config_server": "{{rig.Server.Base}}",
              "networks": { "fb": { "load_seconds": 12 } }
            }
            """;
        rig.Launch("MainMenu", host);
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone && rig.Promo.IsShowAd(), "the sample catalogue and its pictures");
        var fb = AdSdk.Instance!.adList.Single(a => a.ToString() == "fb");
        Assert.False(fb.IsBannerLoaded());

        Own().ShowInterstitial();
        rig.StepUntil(() => fb.IsBannerLoaded(), "the fb banner", 20);
        rig.T.Step(3);

        Assert.True(rig.T.Shown("AdCloseButton"));
        // Inactive objects are left out of the search, so a banner that is loaded but hidden
        // counts as not shown.
        bool BannerShown() => rig.World.Find("TestBanner_fb", includeInactive: false) is not null;
        Assert.False(BannerShown());
        Assert.Null(AdSdk.Instance!.currentBanner);
        var card = rig.World.FindObjectOfType<SelfAdInterstitial>()!.transform.Find("Window")!.gameObject.GetComponent<RectTransform>()!.CanvasRect();
        // The canvas is 720 high. The card may reach down to 720 less BannerStrip, which leaves
        // the strip free for a banner.
        Assert.True(card.yMax <= 720 - Scenes.PromoViews.BannerStrip, "the promotion reaches into the banner strip: " + card);

        rig.T.Click("AdCloseButton");
        rig.StepUntil(() => !rig.T.Shown("UIAdsWindow"), "the close");
        // The waiting banner gets one more frame after the window has gone before it must be on
        // screen and be the SDK's current one.
        rig.T.Step();
        Assert.True(BannerShown());
        Assert.Same(fb, AdSdk.Instance!.currentBanner);
    }

    [Fact]
    public void Escape_opens_the_plain_quit_window_until_a_promotion_is_ready_and_then_the_promotion_quit_dialog()
    {
        using var rig = new PromoRig();
        rig.Server.ServeFolder(PromoRig.SamplePromo);
        rig.Launch("MainMenu", rig.HostJson("own=1", Installed));
        // Pressed right after the launch, before the promotion is ready. The same key is pressed
        // again after the wait, so readiness is what decides between the two windows.
        rig.T.PressBack();
        Assert.True(rig.T.Shown("UIQuitWindow"));
        Assert.False(rig.T.Shown("SelfAdQuitDialog"));
        rig.T.Click("QuitCloseButton");
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone && rig.Promo.IsShowAd(), "the promotion");

        rig.T.PressBack();
        Assert.True(rig.T.Shown("SelfAdQuitDialog"));
        Assert.False(rig.T.Shown("UIQuitWindow"));
        rig.StepUntil(() => rig.T.Shown("QuitAdContent"), "the picture in place");
        var dialog = rig.World.FindObjectOfType<SelfAdQuitDialog>()!;
        Assert.Equal((480, 720), (dialog.uiAdImage!.sprite!.texture.width, dialog.uiAdImage.sprite.texture.height));

        rig.T.Click("QuitAdImage");
        var url = OpenedUrls(rig).Single();
        // One of three apps may be drawn; the installed one is missing from the pattern. In the
        // encoded referrer %3D is "=", %26 is "&" and %2C is a comma, so the campaign is the
        // picture's file name followed by "quit", as in "name.jpg,quit".
        Assert.Matches("^market://details\\?id=com\\.hollerun\\.(moonhopper|skyfisher|pixelgarden)&referrer=utm_source%3Dcom\\.hollerun\\.game%26utm_campaign%3D[a-z0-9_]+\\.jpg%2Cquit$", url);
        Assert.True(rig.T.Shown("QuitAdContent"));
    }

    [Theory]
    [InlineData("QuitAdExitButton", true)]
    [InlineData("QuitAdMoreButton", false)]
    [InlineData("QuitAdCloseButton", false)]
    public void The_quit_dialogs_exit_leaves_at_once_and_its_other_buttons_only_close_it(string button, bool leaves)
    {
        using var rig = ReadyMenu();
        rig.T.PressBack();
        rig.StepUntil(() => rig.T.Shown("QuitAdContent"), "the quit dialog");

        rig.T.Click(button);
        // Checked before any frame is stepped: leaving must not wait for the close animation. The
        // count after the animation then shows that its end does not send the call a second time.
        Assert.Equal(leaves, HostCalls(rig).Contains("activity.moveTaskToBack"));
        Assert.True(rig.T.Shown("SelfAdQuitDialog")); // still closing
        rig.T.Step(Screens.Seconds(Scenes.Dialogs.OpenDuration) + 2);

        Assert.False(rig.T.Shown("SelfAdQuitDialog"));
        Assert.Equal(leaves ? 1 : 0, HostCalls(rig).Count(c => c == "activity.moveTaskToBack"));
    }

    [Fact]
    public void Without_a_promotion_quit_dialog_on_the_canvas_escape_opens_the_plain_quit_window()
    {
        using var rig = ReadyMenu();
        // ReadyMenu has already waited until a promotion can be shown, so with the dialog
        // destroyed its absence is the one reason left for the plain window.
        EngineObject.Destroy(rig.World.FindObjectOfType<SelfAdQuitDialog>()!.gameObject);
        rig.T.Step();

        rig.T.PressBack();

        Assert.True(rig.T.Shown("UIQuitWindow"));
        Assert.Contains("ShowQuit: no promotion quit dialog on this canvas; the plain quit window opens", rig.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Back_on_a_new_menu_the_promotion_quit_dialog_is_found_on_that_menus_canvas()
    {
        using var rig = ReadyMenu();
        // Kept to prove that the first menu's canvas is dead after the trip through the round; a
        // dialog remembered from it would be of no use to the second menu.
        var first = AdSdk.Instance!.canvasGo;
        rig.World.LoadScene("GameScene");
        rig.T.Step(10);
        rig.World.LoadScene("MainMenu");
        rig.T.Step(3);
        Assert.False(EngineObject.IsAlive(first));

        rig.T.PressBack();

        Assert.True(rig.T.Shown("SelfAdQuitDialog"));
        // The dialog must hang on the canvas that the ad manager holds now, which ties the lookup
        // to the current menu.
        Assert.Same(AdManager.gadmanager!.canvas!.gameObject, rig.World.FindObjectOfType<SelfAdQuitDialog>()!.transform.parent!.gameObject);
    }

    [Fact]
    public void Without_own_escape_always_opens_the_plain_quit_window()
    {
        using var rig = ReadyMenu("admob=1");
        // Gives a promotion plenty of frames to turn up, so that the plain window is not just the
        // result of pressing the key too early.
        rig.T.Step(300);

        rig.T.PressBack();

        Assert.True(rig.T.Shown("UIQuitWindow"));
        Assert.False(rig.T.Shown("SelfAdQuitDialog"));
    }
}
