/*
 * Checks how the ad SDK comes up and stays in step with the application. It polls for the online
 * parameters, creates one adapter per known provider a second after they arrive, and later only
 * moves those adapters to the canvas of a new scene. Pause, resume and a move to the background
 * are passed on to the phone. The tests step frames at 60 a second and judge by the world's log,
 * the SDK's own state and the recorded host calls.
 */
using Hollerun.Ads;
using Hollerun.Tests.UI;
using Hollerun.Ads.Networks;

namespace Hollerun.Tests.Ads;

public class StartupTests
{
    /// <summary>
    /// Mixes a repeated provider, admob, with two that yield no adapter here, vg and zz, so that
    /// order, repeats and gaps all show in one list.
    /// </summary>
    private static readonly Dictionary<string, string> Providers = new()
    {
        ["ad_provider"] = "fb=1;vg=1;admob=1;own=1;admob=1;zz=1",
        ["ad_opts"] = "banner_on=0;full_on=0",
    };

    [Fact]
    public void Parameters_that_arrive_late_create_the_adapters_a_second_after_in_their_order()
    {
        using var h = Hosted.Start(Hosted.HostJson(Providers, delay: 3));
        var sdk = h.Sdk;
        Assert.NotNull(sdk.adConfg);
        var log = h.World.Log;

        // Polls once a second; the parameters are readable 3 s after the online configuration was asked for.
        int firstNonEmpty = -1, created = -1;
        // Stepping one frame at a time and keeping the first frame of each log line lets the gap
        // between them be checked to the frame.
        for (int frame = 1; frame <= 60 * 8; frame++)
        {
            h.Step();
            if (firstNonEmpty < 0 && log.Contains("ParseProvider providerStr = " + Providers["ad_provider"])) firstNonEmpty = frame;
            if (created < 0 && log.Contains("InitAds ad = fb")) created = frame;
        }
        Assert.True(firstNonEmpty > 0 && created > 0);
        // The parameters are there after 3 s and the next poll may be up to a second later, hence
        // a range instead of one value.
        Assert.InRange(firstNonEmpty / 60.0, 2.9, 4.05);
        Assert.Equal(60, created - firstNonEmpty);
        Assert.Equal(2, log.CountOf("ParseProvider providerStr = "));

        Assert.Equal(["fb", "admob", "own", "admob"], sdk.adList.Select(a => a.ToString()));
        Assert.IsType<AdAdmob>(sdk.adList[1]);
        Assert.IsType<CrossPromo.SelfAdWrapper>(sdk.adList[2]);
        // Each entry of the list gets its own adapter, so naming admob twice makes two objects.
        Assert.NotSame(sdk.adList[1], sdk.adList[3]);
        Assert.True(sdk.showSelfAd);
        // The prefix "InitAds ad = " is 13 characters long, which leaves the provider's name. vg
        // and zz are logged in their places although no adapter follows.
        var order = log.Lines.Where(l => l.Text.StartsWith("InitAds ad = ", StringComparison.Ordinal)).Select(l => l.Text[13..]);
        Assert.Equal(["fb", "vg", "admob", "own", "admob", "zz"], order);
        Assert.True(sdk.IsAdConfInited());
        Assert.True(sdk.IsShowProvider("admob"));
        Assert.False(sdk.IsShowProvider("Admob"));

        // Nothing polls after that.
        h.Seconds(3);
        Assert.Equal(2, log.CountOf("ParseProvider providerStr = "));
    }

    [Fact]
    public void A_provider_list_with_nothing_on_stops_polling_and_creates_nothing()
    {
        // The list is not empty, only switched off, so it counts as received: isInit is set and
        // the one ParseProvider line in 5 s shows no second poll.
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string> { ["ad_provider"] = "admob=0" }));
        h.Seconds(5);
        Assert.True(h.Sdk.adConfg!.isInit);
        Assert.Empty(h.Sdk.adList);
        Assert.Equal(1, h.World.Log.Lines.Count(l => l.Text.StartsWith("ParseProvider", StringComparison.Ordinal)));
    }

    [Fact]
    public void Later_scenes_only_move_the_adapters_and_the_bridge_is_set_up_once()
    {
        using var h = Hosted.Start(Hosted.HostJson(Hosted.AllOn()));
        // Both adapters must exist before the scene changes, or the checks below could not tell
        // moving them from creating them.
        h.Seconds(2.5);
        var sdk = h.Sdk;
        var config = sdk.adConfg;
        Assert.Equal(2, sdk.adList.Count);
        h.World.LoadScene("GameScene");
        h.Step(3);
        Assert.Same(config, sdk.adConfg);
        // The scene's AdManager and its GameSceneControl each hand over the canvas.
        Assert.Equal(2, h.World.Log.CountOf("Already init adsdk!"));
        Assert.Equal(1, h.CountOf("UMGameAgent.init"));
        Assert.Equal(1, h.CountOf("MobclickAgent.updateOnlineConfig"));
        // Only the first four agent calls are compared, which fixes their order at start-up and
        // leaves later ones free.
        Assert.Equal(["UMGameAgent.init", "UMGameAgent.setDebugMode", "MobclickAgent.updateOnlineConfig", "MobclickAgent.setDebugMode"],
            h.Calls().Where(c => c.StartsWith("UMGameAgent.", StringComparison.Ordinal) || c.StartsWith("MobclickAgent.", StringComparison.Ordinal)).Take(4));
        var gameCanvas = h.World.FindObjectOfType<GameSceneControl>()!.canvas;
        Assert.NotNull(gameCanvas);
        // Each adapter must now hang on the new scene's canvas, not on the one it was created
        // under.
        foreach (var ad in sdk.adList) Assert.Same(gameCanvas, ad.Parent);
    }

    [Fact]
    public void Pause_and_resume_reach_the_game_agent_and_the_pause_time_is_kept()
    {
        var clock = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Local);
        using var h = Hosted.Start(Hosted.HostJson(Hosted.AllOn()));
        // Replaces the clock that Hosted.Start installed, so it has to come after it. The lambda
        // reads the local variable, and assigning to that moves the time without a frame.
        h.World.Application.clock = () => clock;
        h.World.SendApplicationPause(true);
        Assert.Equal(clock, h.Sdk.pauseDT);
        clock = clock.AddSeconds(61);
        h.World.SendApplicationPause(false);
        Assert.Equal(["UMGameAgent.onPause", "UMGameAgent.onResume"], h.Calls().Where(c => c.Contains("onPause") || c.Contains("onResume")));
        Assert.Contains("AdManager: pause passed on to AdSdk", h.World.Log.Lines.Select(l => l.Text));
        // 61 s after 10:00:00 is 10:01:01. The text stops at the seconds, so whatever follows them
        // in the record does not matter.
        Assert.Contains(h.Phone.Events.Written, w => w.call == "UMGameAgent.onResume" && w.line.Contains("\"time\":\"2026-12-01T10:01:01", StringComparison.Ordinal));
    }

    [Fact]
    public void Sent_to_the_background_the_phone_is_asked_to_move_its_task_and_the_game_keeps_running()
    {
        using var h = Hosted.Start(Hosted.HostJson(Hosted.AllOn()));
        int backgrounded = 0;
        h.World.Application.SendToBackground = () => backgrounded++;
        // Back brings up the prompt that holds QuitExitButton, and two frames pass before it is
        // clicked.
        h.T.PressBack();
        h.Step(2);
        h.T.Click("QuitExitButton");
        h.Step();
        Assert.Equal(1, backgrounded);
        Assert.Contains(h.Phone.Events.Written, w => w.call == "activity.moveTaskToBack" && w.line.Contains("\"args\":[true]", StringComparison.Ordinal));
        // The exit button only sends the game away; a quit request would end it.
        Assert.False(h.World.Application.quitRequested);
    }
}
