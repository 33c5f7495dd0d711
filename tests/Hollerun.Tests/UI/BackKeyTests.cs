/*
 * Drives whole screens in simulated worlds, presses the back key and checks which layer closed and
 * which stayed. The stacked promotion cases run on a promotion rig serving a sample catalogue, the
 * interstitial and video cases on a host that records the calls it receives, and the quit window
 * and share sheet cases on a plainly launched screen. Each test first brings its layer up and
 * asserts that it is there, since a press on a bare screen opens something instead of closing it.
 * Frames are stepped between presses so that a delayed reaction has time to show.
 */
using System.Numerics;
using Hollerun.Ads;
using Hollerun.CrossPromo;
using Hollerun.Game;
using Hollerun.PhoneHost;
using Hollerun.Tests.Ads;
using Hollerun.Tests.Promo;
using Hollerun.UI;

namespace Hollerun.Tests.UI;

/// <summary>One press of the back key acts on the top layer of the real screens only.</summary>
public sealed class BackKeyTests
{
    private const string Installed = "[\"com.hollerun.towerstack\"]";

    /// <summary>A screen with the sample catalogue read and its pictures cached.</summary>
    private static PromoRig Promoting(string scene)
    {
        var rig = new PromoRig();
        rig.Server.ServeFolder(PromoRig.SamplePromo);
        rig.Launch(scene, rig.HostJson("own=1", Installed));
        // The catalogue and its pictures arrive over many frames, so launching is not enough: a
        // case that opened a promotion before all three conditions hold could find nothing to
        // show.
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone && rig.Promo.IsShowAd(), "the sample catalogue and its pictures");
        return rig;
    }

    /// <summary>A returning player whose next game over brings no rating prompt.</summary>
    private static MemoryPreferenceBackend NoPromptDue() => Screens.Played(1);

    /// <summary>
    /// Needs a launched rig, because Instance is read without a null check; Single also fails the
    /// test unless exactly one adapter calls itself "own".
    /// </summary>
    private static SelfAdWrapper Own() => (SelfAdWrapper)AdSdk.Instance!.adList.Single(a => a.ToString() == "own");

    /// <summary>
    /// The layers of each case: how the screen gets them, the one on top (which one press closes) and the one under
    /// it (which stays, and which the next press closes; null when the screen itself is under the top).
    /// </summary>
    public static TheoryData<string> Stacks() => ["gift-icon promotion", "promotion over the rating dialog", "promotion quit dialog"];

    /// <summary>
    /// For the rating case the first press takes UIAdsWindow and leaves UITipRate, and the second
    /// takes UITipRate. The other two cases have nothing below, so they end once no layer is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stacks))]
    public void One_press_closes_the_top_layer_only_and_the_next_press_the_one_below(string stack)
    {
        using var rig = Promoting(stack == "promotion over the rating dialog" ? "GameScene" : "MainMenu");
        var t = rig.T;
        // An empty below stands for the bare screen; only the rating case fills it in.
        string top, below = "";
        switch (stack)
        {
            case "gift-icon promotion":
                rig.StepUntil(() => t.Shown("GiftIcon"), "the gift icon");
                t.Click("GiftIcon");
                top = "UIAdsWindow";
                break;
            case "promotion over the rating dialog":
                // The rating dialog is opened first and given a second, so that the promotion
                // comes up over it and not the other way round.
                rig.World.FindObjectOfType<SoundSC>()!.uiTipRate!.Show(true, null, null);
                t.Step(Screens.Seconds(1));
                Own().ShowInterstitial();
                (top, below) = ("UIAdsWindow", "UITipRate");
                break;
            default:
                // With the promotion ready, a back press on the menu brings up SelfAdQuitDialog,
                // so this case has already used the key once before the press under test.
                t.PressBack();
                top = "SelfAdQuitDialog";
                break;
        }
        // Counted after the setup because the quit dialog case may have logged an Escape of its
        // own; only a rise from here on counts against the tested press.
        int escapes = rig.Log.CountOf("Escape");
        t.Step(Screens.Seconds(1));
        Assert.True(t.Shown(top));

        t.PressBack();
        t.Step(Screens.Seconds(0.5));

        Assert.False(t.Shown(top));
        if (below.Length > 0) Assert.True(t.Shown(below), stack + ": the press closed " + below + " too");
        else Assert.False(UILayers.AnyShown(rig.World), stack + ": the press opened another layer");
        // The quit flow was not asked again.
        Assert.Equal(escapes, rig.Log.CountOf("Escape"));
        Assert.False(t.Shown("UIQuitWindow"));

        if (below.Length == 0) return;
        t.PressBack();
        t.Step(Screens.Seconds(0.5));
        Assert.False(t.Shown(below));
        Assert.False(UILayers.AnyShown(rig.World));
    }

    [Fact]
    public void Escape_on_the_open_quit_window_closes_it_like_its_stay_button()
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        t.PressBack();
        t.Step(Screens.Seconds(1));
        Assert.True(t.Shown("UIQuitWindow"));

        t.PressBack();
        t.Step(Screens.Seconds(1));

        Assert.False(t.Shown("UIQuitWindow"));
        // Still 1 after two presses: the first opened the window and was logged, the second only
        // closed it.
        Assert.Equal(1, t.World.Log.CountOf("Escape"));
        Assert.False(t.World.Application.quitRequested);
    }

    [Fact]
    public void Escape_on_a_test_interstitial_over_the_game_over_panel_closes_the_ad_and_the_next_one_goes_home()
    {
        // Later entries override AllOn, leaving admob as the one provider, with banners off and
        // full-screen ads on. That is why the wait below expects exactly one adapter.
        var p = new Dictionary<string, string>(Hosted.AllOn()) { ["ad_provider"] = "admob=1", ["ad_opts"] = "banner_on=0;full_on=1" };
        using var h = Hosted.Start(Hosted.HostJson(p, new { admob = new { load_seconds = 0.5 } }), "GameScene", NoPromptDue());
        Assert.True(h.Until(() => h.Sdk.adList.Count == 1 && h.Sdk.adList[0].IsInterstitalLoaded()));
        var round = h.World.FindObjectOfType<SoundSC>()!;
        // Moving the runner below the course ends the round within the next frames, and the end of
        // the round is what brings the interstitial.
        round.rb.position = new Vector2(round.rb.position.X, -9f);
        Assert.True(h.Until(() => h.Phone.Covered, 5), "no interstitial after the game over");

        h.T.PressBack();

        Assert.False(h.Phone.Covered);
        // Single proves that one press sent one close call, and the argument at index 1 carries
        // the reason.
        Assert.Equal("back", h.ArgsOf("admob.closeInterstitial").Single()[1].GetString());
        Assert.True(h.Shown("GameOverPanel"));
        // A scene change can come with a delay, so a second passes before the test concludes that
        // the first press did not also go home.
        h.Seconds(1);
        Assert.Equal("GameScene", h.World.ActiveSceneName);

        h.T.PressBack();
        h.Seconds(1);
        Assert.Equal("MainMenu", h.World.ActiveSceneName);
    }

    [Fact]
    public void Escape_on_a_test_video_skips_it_once_the_skip_button_shows_and_before_that_lets_it_play()
    {
        var p = Video.VideoHost.Params("vg=1");
        using var h = Video.VideoHost.Start(Video.VideoHost.HostJson(p, new { ready_seconds = 0.5, video_seconds = 5 }), "GameScene");
        h.WaitForReadyVideo();
        h.Sdk.ShowRewardedVideo();
        Assert.True(h.Player.IsPlaying);

        // Pressed before the skip button is due: the video must keep playing, and the press must
        // not fall through and pause the round either.
        h.T.PressBack();
        Assert.True(h.Player.IsPlaying);
        Assert.False(h.Shown("UITipControl"));

        // The extra 0.1 s puts the press clearly past the threshold. The 5 second video has to
        // outlast this wait, or it would end by itself and there would be nothing to skip.
        h.Seconds(TestVideoPlayer.SkipAfter + 0.1);
        h.T.PressBack();
        Assert.False(h.Player.IsPlaying);
        Assert.Equal("back", h.ArgsOf("vg.videoSkipped").Single()[3].GetString());
        Assert.True(h.Adapter("vg").videoFail);
        h.Step();
        // The press went to the video, not to the round under it.
        Assert.False(h.Shown("UITipControl"));
        // Pausing the round sets the time scale to 0, so 1 shows that the round never got the
        // press.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Escape_on_the_share_sheet_cancels_it_and_leaves_the_game_over_panel()
    {
        var t = Screens.Launch("GameScene", NoPromptDue(), () => PhoneHostSetup.InstallDesktop(Runtime.World));
        var round = t.World.FindObjectOfType<SoundSC>()!;
        round.rb.position = new Vector2(round.rb.position.X, -9f);
        t.Step(2);
        t.Click(Scenes.SocialUi.ShareButtonName);
        t.Step();
        Assert.True(t.Shown(ShareSheet.Name));

        t.PressBack();
        t.Step(Screens.Seconds(1));

        // Searching inactive objects too means the sheet must be gone, not merely hidden.
        Assert.Null(t.World.Find(ShareSheet.Name, includeInactive: true));
        Assert.True(t.Shown("GameOverPanel"));
        Assert.Equal("GameScene", t.World.ActiveSceneName);
    }
}
